/*
 * Checks the flight of each bullet type without a skill around it. The fly type of the row decides
 * which bullet CreateSkillBulletAttackor makes; Fire then listens to it and hands it to the
 * attackor manager, and each frame moves it by 0.1 s. A flight ends with a hit or a cancel, after
 * which the manager no longer finds the bullet. The polyline bullet differs: it rests on the role
 * it hit until it is reset, destroyed or out of time.
 */
using System.Numerics;
using Table;
using Utils;
using War;
using War.AttackorScript;
using Fly = Table.SkillBulletItemTable.Config;

namespace Client.Tests.battle.entities.scripts;

public class BulletTests
{
    /// <summary>Writes down a bullet's two events in the order they come.</summary>
    private sealed class Events
    {
        public readonly List<string> seen = new List<string>();

        /// <summary>
        /// Both events go into one list, so a comparison with it checks their order and number and
        /// that no other one came.
        /// </summary>
        public void Watch(SkillBulletAttackor bullet)
        {
            bullet.hitTargetRoleHandler += (b, r) => seen.Add("hit " + r);
            bullet.cancelHandler += b => seen.Add("cancel");
        }
    }

    /// <summary>
    /// Gives one seat per x position, or two seats at 0 and 2 if none are passed. The returned
    /// number is the bullet's table row, not a handle.
    /// </summary>
    private static (ScriptArena arena, int bullet) Arena(int flyType, float speed, float keepTime = 1f, float radius = 0.3f, params float[] xs)
    {
        var arena = new ScriptArena();
        int row = arena.AddBullet(7001, flyType, speed, radius, keepTime);
        arena.Start(xs.Length == 0 ? 2 : xs.Length, xs.Length == 0 ? new[] { 0f, 2f } : xs);
        return (arena, row);
    }

    /// <summary>
    /// Listens before the bullet is added, so no event can be missed. Returns the handle under
    /// which GetAttackor finds the bullet while it lives.
    /// </summary>
    private static int Fire(ScriptArena arena, SkillBulletAttackor bullet, Events events)
    {
        events.Watch(bullet);
        return arena.attackors.AddSkillNode(bullet);
    }

    [Fact]
    public void A_homing_bullet_steps_towards_its_target_and_hits_it_through_the_swept_cast()
    {
        var (arena, row) = Arena(Fly.FLY_LINE, 10f);
        var events = new Events();
        WarRole enemy = arena.Seat(1);
        int handle = Fire(arena, arena.attackors.CreateSkillBulletAttackor(row, enemy.index, arena.Seat(0).index), events);
        var bullet = arena.Attackor<LineBullet>(handle);
        arena.Frames(1);
        Assert.Empty(events.seen);                       // 0 → 1: the sphere reaches 1.3, the role starts at 1.5
        Assert.Equal(1f, bullet.position.X, 3);
        // The second step sweeps from 1 to 2 and the sphere would reach 2.3, past the role's edge
        // at 1.5, so this frame hits.
        arena.Frames(1);
        Assert.Equal(new[] { "hit " + enemy.index }, events.seen);
        // The hit also removes the bullet, in the same frame.
        Assert.Null(arena.attackors.GetAttackor(handle));
    }

    [Fact]
    public void A_homing_bullet_whose_target_is_gone_counts_as_arrived_and_one_that_never_arrives_is_cancelled()
    {
        // The keep time of 0.15 s survives one frame and runs out in the second. At 0.1 per frame
        // the target at 20 stays far out of reach.
        var (arena, row) = Arena(Fly.FLY_LINE, 1f, keepTime: 0.15f, xs: new[] { 0f, 20f });
        var missing = new Events();
        // No role in the arena has this index, so the bullet has nothing to fly to.
        Fire(arena, arena.attackors.CreateSkillBulletAttackor(row, 0x7FFF0FFF, arena.Seat(0).index), missing);
        var slow = new Events();
        int handle = Fire(arena, arena.attackors.CreateSkillBulletAttackor(row, arena.Seat(1).index, arena.Seat(0).index), slow);
        arena.Frames(1);
        // The hit carries the index of the missing role, so a listener has to expect an index
        // without a role behind it.
        Assert.Equal(new[] { "hit " + 0x7FFF0FFF }, missing.seen);
        Assert.Empty(slow.seen);
        arena.Frames(1);
        Assert.Equal(new[] { "cancel" }, slow.seen);
        Assert.Null(arena.attackors.GetAttackor(handle));
    }

    [Fact]
    public void A_homing_bullet_sitting_on_its_target_is_decided_by_the_distance()
    {
        // At speed 0 the step has no length and there is no path to sweep, so the distance check
        // alone can find the hit.
        var (arena, row) = Arena(Fly.FLY_LINE, 0f, xs: new[] { 0f, 0.7f });
        var events = new Events();
        Fire(arena, arena.attackors.CreateSkillBulletAttackor(row, arena.Seat(1).index, arena.Seat(0).index), events);
        arena.Frames(1);
        Assert.Equal(new[] { "hit " + arena.Seat(1).index }, events.seen);   // 0.7 <= 0.5 + 0.3
    }

    [Fact]
    public void A_target_position_bullet_flies_distance_over_speed_and_ends_with_a_cancel_where_its_target_stood()
    {
        var arena = new ScriptArena();
        int row = arena.AddBullet(7002, Fly.SPECIAL_POSITION, 10f, keepTime: 99f);
        arena.Start(2, 0f, 0f);
        // Moves the target to (3, 4) before the bullet is made: a distance of 5 and a direction of
        // (0.6, 0.8).
        ScriptArena.Place(arena.Seat(1), 3f, 4f);
        var events = new Events();
        var bullet = (TargetPositionBullet)arena.attackors.CreateSkillBulletAttackor(row, arena.Seat(1).index, arena.Seat(0).index);
        Assert.Equal(new FFloat(0.5f), bullet.lastTime);   // 5 units at 10 per second; the row's keep time is not used
        Fire(arena, bullet, events);
        ScriptArena.Place(arena.Seat(1), -3f, 0f);          // the point is fixed when the bullet is made
        arena.Frames(1);
        Assert.Equal(new Vector3(0.6f, 0f, 0.8f), bullet.position);
        // Four frames use 0.4 s of the 0.5 s flight; the fifth brings the bullet to its point.
        arena.Frames(3);
        Assert.Empty(events.seen);
        arena.Frames(1);
        // Arrival is raised as a cancel and not as a hit, so a listener that wants the landing has
        // to take it from there.
        Assert.Equal(new[] { "cancel" }, events.seen);
        Assert.Equal(3f, bullet.position.X, 3);
        Assert.Equal(4f, bullet.position.Z, 3);
    }

    [Fact]
    public void A_target_position_bullet_aimed_at_its_own_start_is_cancelled_in_its_first_frame()
    {
        var arena = new ScriptArena();
        int row = arena.AddBullet(7002, Fly.SPECIAL_POSITION, 10f);
        // Both seats stand at 0, so the distance and with it the flight time are zero. The bullet
        // has no direction to fly in but must still end, with one cancel.
        arena.Start(2, 0f, 0f);
        var events = new Events();
        Fire(arena, arena.attackors.CreateSkillBulletAttackor(row, arena.Seat(1).index, arena.Seat(0).index), events);
        arena.Frames(1);
        Assert.Equal(new[] { "cancel" }, events.seen);
    }

    [Theory]
    [InlineData(1f, 0f, 1.2f, 0f)]              // an axis of a whole unit: the full step
    [InlineData(0.70710677f, 0.70710677f, 0.848f, 0.848f)]   // 0.707 × 1.2 = 0.8484, kept as 0.848 on each axis
    [InlineData(0.6f, 0.8f, 0.72f, 0.96f)]
    public void Every_axis_of_a_step_is_the_direction_in_thousandths_times_tick_times_speed(float dx, float dz, float ex, float ez)
    {
        // The enemy at 40 is out of reach, so the position after one frame is the bare step: 12 ×
        // 0.1 = 1.2 times the direction, such as 0.6 × 1.2 = 0.72 on x.
        var (arena, row) = Arena(Fly.SPECIAL_POSITION_AUTO_CHECK_TARGET, 12f, xs: new[] { 0f, 40f });
        // This type is made with no target (-1). Direction, target flag and attack type are
        // therefore set by the caller before the bullet is added.
        var bullet = (AutoTargetTPBullet)arena.attackors.CreateSkillBulletAttackor(row, -1, arena.Seat(0).index);
        bullet.direction = new Vector3(dx, 0f, dz);
        bullet.targetFlag = 4;
        bullet.attackType = SkillTable.Config.FAR_ATTACK;
        arena.attackors.AddSkillNode(bullet);
        arena.Frames(1);
        Assert.Equal(new FFloat(ex).toRoundFloat(), bullet.position.X);   // exactly a whole number of thousandths
        Assert.Equal(new FFloat(ez).toRoundFloat(), bullet.position.Z);
    }

    [Fact]
    public void An_auto_target_bullet_hits_the_first_admitted_role_on_its_path_and_passes_its_own_camp()
    {
        // Seat 2 (the caster's mate) stands at 1, the enemy (seat 1) at 2.
        var (arena, row) = Arena(Fly.SPECIAL_POSITION_AUTO_CHECK_TARGET, 10f, keepTime: 0.2f, xs: new[] { 0f, 2f, 1f });
        var events = new Events();
        var bullet = (AutoTargetTPBullet)arena.attackors.CreateSkillBulletAttackor(row, -1, arena.Seat(0).index);
        bullet.direction = new Vector3(1f, 0f, 0f);
        // This flag admits the enemy but not the mate, so the bullet flies through the nearer seat
        // 2.
        bullet.targetFlag = 4;
        bullet.attackType = SkillTable.Config.FAR_ATTACK;
        Fire(arena, bullet, events);
        // The first frame reaches 1.3, short of the enemy's edge at 1.5. The second hits just as
        // the 0.2 s are used up.
        arena.Frames(2);
        // The hit comes in the frame its time runs out: only the hit is raised.
        Assert.Equal(new[] { "hit " + arena.Seat(1).index }, events.seen);
    }

    [Fact]
    public void An_auto_target_bullet_that_meets_nobody_is_cancelled_at_its_time_out()
    {
        var (arena, row) = Arena(Fly.SPECIAL_POSITION_AUTO_CHECK_TARGET, 10f, keepTime: 0.3f, xs: new[] { 0f, 0f });
        // Moves the enemy 5 to the side, clear of the path along x.
        ScriptArena.Place(arena.Seat(1), 0f, 5f);
        var events = new Events();
        var bullet = (AutoTargetTPBullet)arena.attackors.CreateSkillBulletAttackor(row, -1, arena.Seat(0).index);
        bullet.direction = new Vector3(1f, 0f, 0f);
        bullet.targetFlag = 4;
        bullet.attackType = SkillTable.Config.FAR_ATTACK;
        Fire(arena, bullet, events);
        // Two frames use 0.2 s of the 0.3 s, so the bullet must still be flying silently.
        arena.Frames(2);
        Assert.Empty(events.seen);
        arena.Frames(1);
        Assert.Equal(new[] { "cancel" }, events.seen);
    }

    [Fact]
    public void A_polyline_bullet_rests_on_the_role_it_hit_until_reset_towards_another_and_goes_only_when_destroyed()
    {
        var (arena, row) = Arena(Fly.POLYLINE_LINE, 10f, keepTime: 1f, xs: new[] { 0f, 2f, 2f });
        // The second role goes to (2, 2), 2 units from the first, so the later leg takes two
        // frames like the first one.
        ScriptArena.Place(arena.Seat(2), 2f, 2f);
        var events = new Events();
        WarRole first = arena.Seat(1), second = arena.Seat(2);
        var bullet = (PolylineLineBullet)arena.attackors.CreateSkillBulletAttackor(row, first.index, arena.Seat(0).index);
        var destroyed = new List<int>();
        // This event passes the bullet's handle, the same number that adding it returned.
        bullet.onDestroyHandler += b => destroyed.Add(b);
        int handle = Fire(arena, bullet, events);
        arena.Frames(2);
        Assert.Equal(new[] { "hit " + first.index }, events.seen);
        Assert.True(bullet.isStopMove);
        // The bullet is moved onto the role's own position and does not stay where the sweep
        // touched it, so the next leg starts from there.
        Assert.Equal(first.GetPosition(), bullet.position);
        arena.Frames(3);
        Assert.Single(events.seen);                          // resting: no further hit
        Assert.Same(bullet, arena.attackors.GetAttackor(handle));

        bullet.Reset(-1);                                     // refused, logged
        // A reset to no role changes nothing: the bullet goes on resting and can still be sent on.
        Assert.True(bullet.isStopMove);
        bullet.Reset(second.index);
        Assert.Equal(new FFloat(1f), bullet.lastTime);       // a full flight time again
        arena.Frames(2);
        Assert.Equal(new[] { "hit " + first.index, "hit " + second.index }, events.seen);

        // Takes the bullet out at once, without waiting for a frame.
        bullet.DestroySelf();
        Assert.Equal(new[] { handle }, destroyed);
        Assert.Null(arena.attackors.GetAttackor(handle));
    }

    [Fact]
    public void A_polyline_bullet_left_resting_is_cancelled_when_its_time_runs_out()
    {
        var (arena, row) = Arena(Fly.POLYLINE_LINE, 10f, keepTime: 0.5f, xs: new[] { 0f, 1.5f });
        var events = new Events();
        Fire(arena, arena.attackors.CreateSkillBulletAttackor(row, arena.Seat(1).index, arena.Seat(0).index), events);
        // The hit comes early and the bullet then rests, but its 0.5 s go on running and end
        // within the six frames. One bullet can thus raise a hit and later a cancel, and a
        // listener must handle both.
        arena.Frames(6);
        Assert.Equal(new[] { "hit " + arena.Seat(1).index, "cancel" }, events.seen);
    }
}
