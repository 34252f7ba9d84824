/*
 * Checks how the attackor manager keeps removed bullets and hands them out again from
 * CreateSkillBulletAttackor. Battle sets up four seats and one bullet row, Shoot and PlayOut fly a
 * bullet to its end, and the tests then create another and compare object identity and field
 * values. A bullet comes back only if the manager made it, its listeners have let go and a further
 * attackor step has run, so the tests play one more frame after a removal before they expect
 * reuse.
 */
using Client.Tests.battle.entities.buffs;
using Client.Tests.battle.simulation.core;
using Table;
using Utils;
using War;
using War.AttackorScript;

namespace Client.Tests.battle.entities.attackors;

/// <summary>
/// A removed homing bullet serves a later shot: field for field what a new one is, and only when its
/// maker kept nothing but its handle.
/// </summary>
public class BulletReuseTests
{
    /// <summary>
    /// Returns the new row's index in the table, not its id 9001, because the bullet constructors
    /// and the manager take the index. Seats 0 and 1 are 4 apart and seats 2 and 3 are 6 apart; at
    /// speed 20 that is about 0.2 s and 0.3 s of flight, well within the keepTime of 3 s.
    /// </summary>
    private static (TestGameMode mode, WarLogic core, int row) Battle(int flyType = SkillBulletItemTable.Config.FLY_LINE)
    {
        var f = new BuffScriptFixture();
        f.bullets.configs.Add(new SkillBulletItemTable.Config { id = 9001, flyType = flyType, radius = new FFloat(0.3f), speed = new FFloat(20), keepTime = new FFloat(3) });
        f.bullets.OnReadComplete();
        TestGameMode mode = f.Start(seats: 4, openMap: true);
        mode.Seat(0).Place(0f, 0f);
        mode.Seat(1).Place(4f, 0f);
        mode.Seat(2).Place(0f, 10f);
        mode.Seat(3).Place(6f, 10f);
        return (mode, mode.core, f.bullets.configs.Count - 1);
    }

    // Fires a bullet from one seat at another and plays until it hits (or runs out of frames).
    private static (SkillBulletAttackor bullet, int hit) Shoot(TestGameMode mode, int row, WarRole from, WarRole at, bool listen = true)
    {
        // The hit stays at -1 if nothing is struck within 20 frames, so a caller has to compare it
        // with a seat's index to know that the shot landed.
        SkillBulletAttackor bullet = mode.core.skillManager.CreateSkillBulletAttackor(row, at.index, from.index);
        int hit = -1;
        SkillBulletAttackor.HitTargetRole onHit = null;
        onHit = (b, r) =>
        {
            // With listen true the handler detaches itself at the hit, which leaves the bullet
            // free for reuse; with listen false it stays attached and keeps the bullet from being
            // reused.
            hit = r;
            if (listen)
                bullet.hitTargetRoleHandler -= onHit;
        };
        bullet.hitTargetRoleHandler += onHit;
        mode.core.skillManager.AddSkillNode(bullet);
        for (int i = 0; i < 20 && hit < 0; i++)
            mode.Frames(1);
        return (bullet, hit);
    }

    [Fact]
    public void ARemovedBulletFliesTheNextShotFromItsNewSourceToItsNewTargetAsANewOne()
    {
        var (mode, core, row) = Battle();
        var (first, firstHit) = Shoot(mode, row, mode.Seat(0), mode.Seat(1));
        Assert.Equal(mode.Seat(1).index, firstHit);
        Assert.Null(core.skillManager.GetAttackor(first.index));
        // The removed bullet can be handed out only after the next attackor step, so this frame
        // has to pass before the next creation.
        mode.Frames(1);

        var again = (LineBullet)core.skillManager.CreateSkillBulletAttackor(row, mode.Seat(3).index, mode.Seat(2).index);
        Assert.Same(first, again);
        // The fresh bullet needs madeByManager set by hand, because the comparison covers that
        // field too. The fields are compared before the reused bullet is added to the battle,
        // while neither of the two has begun a flight.
        var fresh = new LineBullet(core, row, mode.Seat(2).camp, mode.Seat(2).index, mode.Seat(3).index) { madeByManager = true };
        Assert.Equal(BuffReuseTests.Fields(fresh), BuffReuseTests.Fields(again));

        // Equal fields are not the whole proof: a target left over from the first shot would show
        // here as a hit on seat 1 instead of seat 3.
        int hit = -1;
        again.hitTargetRoleHandler += (b, r) => hit = r;
        core.skillManager.AddSkillNode(again);
        for (int i = 0; i < 20 && hit < 0; i++)
            mode.Frames(1);
        Assert.Equal(mode.Seat(3).index, hit);
    }

    /// <summary>
    /// These have to be compile-time constants, since they serve as InlineData arguments and as
    /// switch patterns.
    /// </summary>
    private const int LINE = SkillBulletItemTable.Config.FLY_LINE, POINT = SkillBulletItemTable.Config.SPECIAL_POSITION,
        DIRECTION = SkillBulletItemTable.Config.SPECIAL_POSITION_AUTO_CHECK_TARGET, POLYLINE = SkillBulletItemTable.Config.POLYLINE_LINE;

    /// <summary>
    /// The last arm takes every fly type not named above it, so a new kept kind needs its own arm
    /// or it would read the direction bullets' count.
    /// </summary>
    private static int Free(WarLogic core, int flyType) => flyType switch
    {
        LINE => core.skillManager.freeLineBullets,
        POINT => core.skillManager.freePointBullets,
        POLYLINE => core.skillManager.freePolylineBullets,
        _ => core.skillManager.freeDirectionBullets,
    };

    // What the factory makes for a shot from one seat at another, made directly.
    private static SkillBulletAttackor New(WarLogic core, int flyType, int row, WarRole from, WarRole at) => flyType switch
    {
        LINE => new LineBullet(core, row, from.camp, from.index, at.index) { madeByManager = true },
        POINT => new TargetPositionBullet(core, row, from.camp, from.index, at.GetPosition()) { madeByManager = true },
        POLYLINE => new PolylineLineBullet(core, row, from.camp, from.index, at.index) { madeByManager = true },
        _ => new AutoTargetTPBullet(core, row, from.camp, from.index) { madeByManager = true },
    };

    // A shot of any kind, played out; its maker's listeners let go at its hit or its end, and a bouncing
    // one's maker ends it at its hit, as its skill does at the chain's last.
    private static SkillBulletAttackor PlayOut(TestGameMode mode, int row, WarRole from, WarRole at)
    {
        SkillBulletAttackor bullet = mode.core.skillManager.CreateSkillBulletAttackor(row, at.index, from.index);
        // A direction bullet is created without using the target role, so its maker gives it a
        // heading, a target mask and an attack type before it is added. The mask is a bit set: the
        // enum value is the position of the bit.
        if (bullet is AutoTargetTPBullet direction)
        {
            direction.direction = System.Numerics.Vector3.Normalize(at.GetPosition() - from.GetPosition());
            direction.targetFlag = 1 << (int)SkillTable.Config.TargetFlag.TEAM_ENEMEY;
            direction.attackType = SkillTable.Config.FAR_ATTACK;
        }
        SkillBulletAttackor.HitTargetRole onHit = null;
        SkillBulletAttackor.Cancel onCancel = null;
        // A shot may end by a hit or by a cancel, and either one has to detach both handlers; one
        // left behind would count as a listener and block the reuse.
        void LetGo()
        {
            bullet.cancelHandler -= onCancel;
            bullet.hitTargetRoleHandler -= onHit;
        }
        onHit = (b, r) =>
        {
            // The handlers go first, so that when DestroySelf ends a bouncing bullet nothing of
            // this maker is still attached to it.
            LetGo();
            if (bullet is PolylineLineBullet polyline)
                polyline.DestroySelf();
        };
        onCancel = b => LetGo();
        bullet.hitTargetRoleHandler += onHit;
        bullet.cancelHandler += onCancel;
        mode.core.skillManager.AddSkillNode(bullet);
        for (int i = 0; i < 40 && mode.core.skillManager.GetAttackor(bullet.index) != null; i++)
            mode.Frames(1);
        // The loop gives up after 40 frames, so this tells a bullet that ended from one still
        // flying.
        Assert.Null(mode.core.skillManager.GetAttackor(bullet.index));
        return bullet;
    }

    [Theory]
    [InlineData(LINE)]
    [InlineData(POINT)]
    [InlineData(DIRECTION)]
    [InlineData(POLYLINE)]
    public void EachPlayerBringsABulletOfEveryKeptKindAndAPlayedOutOneServesTheNextShotOfItsKindAsANewOne(int flyType)
    {
        var (mode, core, row) = Battle(flyType);
        WarRole a = mode.Seat(0), b = mode.Seat(1), c = mode.Seat(2), d = mode.Seat(3);
        Assert.Equal(4, Free(core, flyType));   // one per seat

        // This bullet is never added to the battle, so it does not return to the free ones: the
        // count drops from 4 to 3 and stays down by one.
        SkillBulletAttackor ahead = core.skillManager.CreateSkillBulletAttackor(row, b.index, a.index);
        Assert.Equal(3, Free(core, flyType));
        Assert.Equal(BuffReuseTests.Fields(New(core, flyType, row, a, b)), BuffReuseTests.Fields(ahead));

        SkillBulletAttackor used = PlayOut(mode, row, a, b);
        mode.Frames(1);
        SkillBulletAttackor again = core.skillManager.CreateSkillBulletAttackor(row, d.index, c.index);
        // Bullets made ahead are still free at this point, so the test also relies on the manager
        // handing out the one returned last.
        Assert.Same(used, again);
        // For a direction bullet this also shows that the heading, mask and attack type set in
        // PlayOut were cleared, since New sets none of them.
        Assert.Equal(BuffReuseTests.Fields(New(core, flyType, row, c, d)), BuffReuseTests.Fields(again));
    }

    /// <summary>
    /// Each case breaks one condition for reuse and keeps the other two.
    /// </summary>
    [Theory]
    [InlineData("still listened to")]
    [InlineData("made by its caller")]
    [InlineData("before the next attackor step")]
    public void ABulletSomeoneMayStillHoldIsNotReused(string why)
    {
        var (mode, core, row) = Battle();
        SkillBulletAttackor first;
        if (why == "made by its caller")
        {
            // Made with the constructor and without madeByManager; nobody listens to it and a
            // frame passes afterwards, so its maker is the only reason left to refuse it.
            first = new LineBullet(core, row, mode.Seat(0).camp, mode.Seat(0).index, mode.Seat(1).index);
            core.skillManager.AddSkillNode(first);
            for (int i = 0; i < 20 && core.skillManager.GetAttackor(first.index) != null; i++)
                mode.Frames(1);
        }
        else
        {
            first = Shoot(mode, row, mode.Seat(0), mode.Seat(1), listen: why != "still listened to").bullet;
        }
        // The bullet is gone from the manager in all three cases, so a different object below is
        // not explained by the first one still flying.
        Assert.Null(core.skillManager.GetAttackor(first.index));
        if (why != "before the next attackor step")
            mode.Frames(1);

        Assert.NotSame(first, core.skillManager.CreateSkillBulletAttackor(row, mode.Seat(3).index, mode.Seat(2).index));
    }

    [Fact]
    public void ABouncingBulletWhoseEndIsStillListenedToIsNotReused()
    {
        var (mode, core, row) = Battle(POLYLINE);
        var first = (PolylineLineBullet)core.skillManager.CreateSkillBulletAttackor(row, mode.Seat(1).index, mode.Seat(0).index);
        // The end of a bouncing bullet has an event of its own, apart from hit and cancel. This
        // listener does nothing and is never detached, yet its presence alone must prevent the
        // reuse.
        first.onDestroyHandler += _ => { };
        core.skillManager.AddSkillNode(first);
        first.DestroySelf();
        Assert.Null(core.skillManager.GetAttackor(first.index));
        mode.Frames(1);

        Assert.NotSame(first, core.skillManager.CreateSkillBulletAttackor(row, mode.Seat(3).index, mode.Seat(2).index));
    }
}
