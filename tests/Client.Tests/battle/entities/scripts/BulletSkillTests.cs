/*
 * Runs bullet skills from the cast to the effect on their targets. A test registers bullet, buff,
 * terrain and cast rows in a ScriptArena, and Start then builds the battle and places the seats
 * along the x axis. Slot finds the skill slot that holds the wanted script, FireSkill casts it,
 * and frames of 0.1 s carry the bullets to their targets. HP, buffs, live attackors and the slot's
 * state show the result; the health bands alone are checked by a direct call.
 */
using System.Numerics;
using Table;
using Utils;
using War;
using War.AttackorScript;
using War.SkillScript;
using Fly = Table.SkillBulletItemTable.Config;
using S = War.SkillScript.SkillScriptLogicFactory.SkillType;
using T = War.SkillAttackorManager.TerrainItemType;

namespace Client.Tests.battle.entities.scripts;

/// <summary>Bullet skills cast by seat 0 (camp 0) at the enemies, seats 1 and 3.</summary>
public class BulletSkillTests
{
    /// <summary>
    /// Table id of the buff the skills add. The theory data for the tiny stone spells the same
    /// number out inside a string, so the two must change together.
    /// </summary>
    private const int SLOW = 6201;

    [Theory]
    [InlineData(1000, 1000, 0)]   // full health
    [InlineData(601, 1000, 0)]
    [InlineData(600, 1000, 1)]    // exactly 60 %: the middle band
    [InlineData(301, 1000, 1)]
    [InlineData(300, 1000, 2)]    // exactly 30 %: the low band
    [InlineData(1, 1000, 2)]
    [InlineData(3, 5, 1)]         // 0.6 in single precision is 0.600 in thousandths: the middle band
    public void The_ray_reads_the_health_band_with_limits_0_6_and_0_3(int hp, int maxHP, int band) =>
        Assert.Equal(band, RayBulletLogic.Band(hp, maxHP, new FFloat(0.6f), new FFloat(0.3f)));

    [Fact]
    public void A_ray_takes_the_amount_of_the_band_its_target_is_in_when_it_hits()
    {
        var arena = new ScriptArena();
        arena.AddBullet(7001, Fly.FLY_LINE, 20f);
        // The first three arguments are the amounts for bands 0, 1 and 2, the last two the band
        // limits. Value0 names the bullet row by its id.
        int row = arena.AddCast(900, (int)S.RAY_BULLET, "150|100|60|0.6|0.3", value0: 7001, targetCount: 2);
        arena.Start(4, 0f, 1.5f, 30f, 2f);
        WarRole near = arena.Seat(3), far = arena.Seat(1);
        // Multiplying before dividing keeps the integer result at or just under 60 %, which is
        // band 1 and costs 100. Seat 1 is at full health, band 0, and loses 150.
        near.hp = near.maxHP * 6 / 10;
        far.hp = far.maxHP;
        int nearHp = near.hp, farHp = far.hp;
        var (slot, _) = arena.Slot<RayBulletLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(4);
        Assert.Equal(nearHp - 100, near.hp);
        Assert.Equal(farHp - 150, far.hp);
    }

    [Fact]
    public void One_bullet_per_target_in_target_order_and_the_slot_is_handed_back_at_the_result()
    {
        var arena = new ScriptArena();
        arena.AddBullet(7001, Fly.FLY_LINE, 5f);
        int row = arena.AddCast(900, (int)S.DAMAGE_BULLET, "40", value0: 7001, targetCount: 3);
        // Seat 3 stands at 1.5, seat 1 at 3 and the caster's mate at 30. Three targets are allowed
        // but there are two enemies, so two bullets fly.
        arena.Start(4, 0f, 3f, 30f, 1.5f);
        // Indexed by seat; the zeros fill the places of the caster's camp.
        int[] hp = { 0, arena.Seat(1).hp, 0, arena.Seat(3).hp };
        var (slot, _) = arena.Slot<DamageAddBullet>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        List<LineBullet> bullets = arena.Live<LineBullet>();
        Assert.Equal(new[] { arena.Seat(3).index, arena.Seat(1).index }, bullets.Select(b => b.targetRoleIndex).ToArray());   // nearest first
        // After one frame at speed 5 both bullets are only 0.5 along, yet the slot is already on
        // cooldown: it does not wait for the hits.
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
        // At 0.5 per frame the longer flight of 3 needs at most six frames, so nine in all are
        // enough.
        arena.Frames(8);
        Assert.Equal(hp[1] - 40, arena.Seat(1).hp);
        Assert.Equal(hp[3] - 40, arena.Seat(3).hp);
    }

    [Theory]
    [InlineData("25|-1", 0)]
    [InlineData("25|6201", 1)]
    public void A_tiny_stone_adds_its_buff_before_its_damage_and_with_buff_id_minus_1_only_hurts(string args, int buffsAtDamage)
    {
        var arena = new ScriptArena();
        arena.AddBullet(7001, Fly.FLY_LINE, 20f);
        arena.AddBuff(SLOW, keepTime: 3f);
        int row = arena.AddCast(900, (int)S.TINY_STONE, args, value0: 7001, targetCount: 1);
        arena.Start(2, 0f, 1.5f);
        WarRole enemy = arena.Seat(1);
        // Starts at -1, a value no count can give, so a handler that did not run would be noticed.
        int seen = -1, hp = enemy.hp;
        // The buffs are counted at the moment the HP changes. A buff added after the damage would
        // be seen as 0 here, though it would be present at the end.
        enemy.roleHPChangedHandler += (from, to, r) => seen = arena.Buffs(enemy, SLOW);
        var (slot, _) = arena.Slot<TinyStoneBulletLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(3);
        Assert.Equal(hp - 25, enemy.hp);
        Assert.Equal(buffsAtDamage, seen);
    }

    [Theory]
    [InlineData(false, 80)]
    [InlineData(true, 200)]
    public void A_star_chestnut_hurts_a_role_using_an_item_with_the_big_amount(bool usingItem, int lost)
    {
        var arena = new ScriptArena();
        arena.AddBullet(7001, Fly.FLY_LINE, 5f);
        int row = arena.AddCast(900, (int)S.STAR_CHESTNUT, "80|200", value0: 7001, targetCount: 1);
        arena.Start(2, 0f, 1.5f);
        WarRole enemy = arena.Seat(1);
        var (slot, _) = arena.Slot<StarChestnutLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        // The state is set while the bullet is in the air, so the big amount must be chosen at the
        // hit and not at the cast.
        if (usingItem)
            enemy.roleStateManager.AddState(ActionDisableTable.ActionType.USE_ITEM, true);
        int hp = enemy.hp;
        arena.Frames(3);
        Assert.Equal(hp - lost, enemy.hp);
    }

    [Fact]
    public void A_bomb_with_two_targets_throws_two_bullets_and_each_landing_places_two_items_where_it_landed()
    {
        var arena = new ScriptArena();
        arena.AddBullet(7002, Fly.SPECIAL_POSITION, 10f);
        // The items live 5 s, so all of them are still there when counted. AddTerrain returns the
        // row that configIndex is compared with, while the skill's argument holds the id.
        int boom = arena.AddTerrain(6301, SkillTerrainItemTable.Config.TYPE_EFFECT, (int)T.DAMAGE, "5", radius: 0.1f, keepTime: 5f, tick: 5f);
        int row = arena.AddCast(900, (int)S.BOMB_BULLET, "6301", value0: 7002, targetCount: 2);
        arena.Start(4, 0f, 2f, 30f, 0f);
        ScriptArena.Place(arena.Seat(3), 0f, 1f);
        var (slot, _) = arena.Slot<BombBulletLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        // At 1 unit per frame the flights of 2 and 1 are over well within five frames. Two bullets
        // with two items each make four.
        arena.Frames(5);
        List<SkillTerrainItemAttackor> items = arena.Live<SkillTerrainItemAttackor>();
        Assert.Equal(4, items.Count);
        Assert.All(items, i => Assert.Equal(boom, i.configIndex));
        // The small tolerance allows for flight steps kept in thousandths.
        Assert.Equal(2, items.Count(i => MathF.Abs(i.position.X - 2f) < 0.01f && MathF.Abs(i.position.Z) < 0.01f));
        Assert.Equal(2, items.Count(i => MathF.Abs(i.position.X) < 0.01f && MathF.Abs(i.position.Z - 1f) < 0.01f));
    }

    [Fact]
    public void A_web_flies_along_the_casters_facing_and_the_first_enemy_it_meets_gets_the_buff_and_counts_one_hit()
    {
        var arena = new ScriptArena();
        arena.AddBullet(7004, Fly.SPECIAL_POSITION_AUTO_CHECK_TARGET, 10f, keepTime: 1f);
        arena.AddBuff(SLOW, keepTime: 3f);
        int row = arena.AddCast(900, (int)S.SPIDER_SKILL, SLOW.ToString(), value0: 7004, targetCount: 1, targetType: SkillTable.Config.MANULA_SEARCH_TARGET);
        arena.Start(4, 0f, 3f, 30f, 0f);
        // Puts the second enemy far off the x axis, along which the web flies, so seat 1 at 3 is
        // the one it can meet.
        ScriptArena.Place(arena.Seat(3), 0f, 30f);
        // The facing must be set before the cast, since the web takes its direction from it.
        arena.Seat(0).LookAt(new Vector3(5f, 0f, 0f));
        var counts = new List<int>();
        arena.Seat(0).skillHitTargetCountHandler += n => counts.Add(n);
        var (slot, _) = arena.Slot<SpiderSkill>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(5);
        Assert.Equal(1, arena.Buffs(arena.Seat(1), SLOW));
        Assert.Equal(0, arena.Buffs(arena.Seat(3), SLOW));
        // One entry of 1 means a single report for the cast; a report of zero or a second report
        // would fail as well.
        Assert.Equal(new[] { 1 }, counts);
    }
}
