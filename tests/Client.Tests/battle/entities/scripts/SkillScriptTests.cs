/*
 * Casts skill scripts in a small running battle and checks what they leave behind: terrain items,
 * buffs, bullets, hit points and the state of the skill slot. A test first adds its table rows to
 * a ScriptArena, then calls Start, which reads the tables and seats the players, and then Slot,
 * which puts the skill in seat 0's bag and returns its script. FireSkill is the press, and Frames
 * runs 0.1 s ticks until the delay is over and the result comes. Script arguments are texts split
 * by "|" that name other rows by id, while attackors report the row index that the Add methods
 * return. Some tests call script callbacks such as OnBreak or OnKillRole directly to reach one
 * case without playing it out.
 */
using System.Numerics;
using Table;
using Utils;
using War;
using War.AttackorScript;
using War.BuffScript;
using War.SkillScript;
using Fly = Table.SkillBulletItemTable.Config;
using S = War.SkillScript.SkillScriptLogicFactory.SkillType;
using T = War.SkillAttackorManager.TerrainItemType;

namespace Client.Tests.battle.entities.scripts;

/// <summary>Common, hero, two-step, glowworm and bubble skills cast by seat 0 (camp 0); seats 1 and 3 are its enemies, seat 2 its mate.</summary>
public class SkillScriptTests
{
    private const int EFFECT = SkillTerrainItemTable.Config.TYPE_EFFECT;
    /// <summary>
    /// Buff ids as written in script arguments, not row indices; ScriptArena.Buffs turns an id into
    /// its row before counting.
    /// </summary>
    private const int MARK = 6401;
    private const int MARK2 = 6402;

    /// <summary>
    /// Compares the ground position on both axes within 0.01 and ignores the height.
    /// </summary>
    private static bool Near(Vector3 a, float x, float z) => MathF.Abs(a.X - x) < 0.01f && MathF.Abs(a.Z - z) < 0.01f;

    // ---- common skills ----------------------------------------------------------------------

    [Fact]
    public void Terrain_items_go_under_every_target_where_it_stands_at_the_result_not_at_the_press()
    {
        var arena = new ScriptArena();
        // A 9 s life and a 9 s tick keep the item in place and idle for the few frames the test
        // runs.
        int item = arena.AddTerrain(6301, EFFECT, (int)T.ADD_BUFF_EFFECT_ATTACKOR, "999", keepTime: 9f, tick: 9f);
        // The skill names the item by its id 6301, while the variable item holds the row index
        // that is compared with configIndex later. A delay of 0.3 s puts the result three frames
        // after the press.
        int row = arena.AddCast(900, (int)S.PLACE_TERRAIN_ITEM, "-1", value0: 6301, delay: 0.3f);
        // Seat 3 at x 1 is the nearest enemy and seat 1 at x 2 the next; the mate in seat 2 stands
        // far off at 30.
        arena.Start(4, 0f, 2f, 30f, 1f);
        var (slot, _) = arena.Slot<AddTerrainItemLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        ScriptArena.Place(arena.Seat(1), 2f, 2f);   // walks between the press and the result
        arena.Frames(2);
        List<SkillTerrainItemAttackor> items = arena.Live<SkillTerrainItemAttackor>();
        Assert.Equal(2, items.Count);
        Assert.True(Near(items[0].position, 1f, 0f));   // nearest target first
        Assert.True(Near(items[1].position, 2f, 2f));
        Assert.All(items, i => Assert.Equal(arena.Seat(0).index, i.sourceRoleIndex));
        Assert.All(items, i => Assert.Equal(item, i.configIndex));
    }

    [Fact]
    public void Marked_ground_is_laid_at_the_press_and_hurts_only_who_is_inside_at_the_result()
    {
        var arena = new ScriptArena();
        arena.AddBuff(MARK, keepTime: 0.1f);
        // The arguments name the buff and the damage of 90 that is checked below. The radius of
        // 0.8 is small enough for a role to step out of its mark.
        arena.AddTerrain(6301, EFFECT, (int)T.DAMAGE_SUB_SPEED, MARK + "|90", radius: 0.8f, keepTime: 5f, tick: 0.1f);
        int row = arena.AddCast(900, (int)S.DAMAGE_AND_SUB_SPEED, "-1", value0: 6301, delay: 0.3f);
        arena.Start(4, 0f, 4f, 30f, 1f);
        int stayHp = arena.Seat(3).hp, leaveHp = arena.Seat(1).hp;
        var (slot, script) = arena.Slot<DamageAndSubSpeedLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        // No frame has run yet, so the two marks, one for each enemy, must have been laid by the
        // press itself.
        Assert.Equal(2, arena.Live<DamageSubSpeedAttackor>().Count);
        // Moves 5 away from the mark's centre, well beyond its radius of 0.8, before the result is
        // due.
        ScriptArena.Place(arena.Seat(1), 4f, 5f);   // walks out of its mark
        arena.Frames(3);
        Assert.Equal(stayHp - 90, arena.Seat(3).hp);
        Assert.Equal(leaveHp, arena.Seat(1).hp);
        Assert.Empty(arena.Live<DamageSubSpeedAttackor>());
        // The script must let go of the marks it tracked once they are gone, so that a later use
        // starts with an empty list.
        Assert.Empty(script.effectList);
    }

    [Fact]
    public void A_broken_marking_takes_its_marks_away_without_damage()
    {
        var arena = new ScriptArena();
        arena.AddBuff(MARK, keepTime: 0.1f);
        arena.AddTerrain(6301, EFFECT, (int)T.DAMAGE_SUB_SPEED, MARK + "|90", radius: 0.8f, keepTime: 5f, tick: 0.1f);
        int row = arena.AddCast(900, (int)S.DAMAGE_AND_SUB_SPEED, "-1", value0: 6301, delay: 0.3f);
        arena.Start(2, 0f, 1f);
        int hp = arena.Seat(1).hp;
        var (slot, script) = arena.Slot<DamageAndSubSpeedLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        // The break comes after one of the three frames of the delay. The three frames that follow
        // run past the moment the damage was due, so unchanged hit points show that it was dropped
        // and not just late.
        script.OnBreak();
        arena.Frames(3);
        Assert.Empty(arena.Live<DamageSubSpeedAttackor>());
        Assert.Equal(hp, arena.Seat(1).hp);
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
    }

    [Fact]
    public void The_curse_swaps_its_first_item_for_the_second_where_the_caster_stands_at_the_result()
    {
        var arena = new ScriptArena();
        int first = arena.AddTerrain(6301, EFFECT, (int)T.ADD_BUFF_EFFECT_ATTACKOR, "999", keepTime: 9f, tick: 9f);
        int second = arena.AddTerrain(6302, EFFECT, (int)T.CURSE_BOMB_ATTACKOR, "10|1.5", keepTime: 9f, tick: 9f);
        // The arguments give the item of the press, then the item of the result. The target flag
        // is 0 because the items follow the caster and need no target.
        int row = arena.AddCast(900, (int)S.CURSE_BOMB, "6301|6302", targetFlag: 0, delay: 0.3f);
        arena.Start(2, 0f, 20f);
        var (slot, _) = arena.Slot<CurseBombLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        SkillTerrainItemAttackor placed = Assert.Single(arena.Live<SkillTerrainItemAttackor>());
        Assert.Equal(first, placed.configIndex);
        Assert.True(Near(placed.position, 0f, 0f));
        // Moving the caster before the result tells the two places apart: the second item must lie
        // at (3, 1), not where the first one was laid.
        ScriptArena.Place(arena.Seat(0), 3f, 1f);
        arena.Frames(3);
        placed = Assert.Single(arena.Live<SkillTerrainItemAttackor>());
        Assert.Equal(second, placed.configIndex);
        Assert.True(Near(placed.position, 3f, 1f));
    }

    /// <summary>
    /// The second buff is left out when its id is 0 or -1; both forms are covered, next to a real
    /// id.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(-1, 1, 0)]
    [InlineData(MARK2, 1, 1)]
    public void Buffs_go_to_every_target_first_then_second_and_the_end_of_a_use_takes_them_all_back(int second, int firsts, int seconds)
    {
        var arena = new ScriptArena();
        arena.AddBuff(MARK, keepTime: 9f);
        arena.AddBuff(MARK2, keepTime: 9f);
        // The first buff id goes in value0 and the second in value1. With the default delay of 0.1
        // s one frame is enough for the result.
        int row = arena.AddCast(900, (int)S.ADD_BUFF, "-1", value0: MARK, value1: second);
        arena.Start(4, 0f, 2f, 30f, 1f);
        var (slot, script) = arena.Slot<AddBuffLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        foreach (int seat in new[] { 1, 3 })
        {
            Assert.Equal(firsts, arena.Buffs(arena.Seat(seat), MARK));
            Assert.Equal(seconds, arena.Buffs(arena.Seat(seat), MARK2));
        }
        // The script keeps one entry per buff and target: two enemies with one buff make 2, with
        // two buffs 4.
        Assert.Equal(2 * (firsts + seconds), script.buffTargets.Count);
        script.OnEndSkill();   // a persistent use ending
        // The buffs last 9 s, so they can be gone this early only because the script removed them.
        // Counts are not negative, so a sum of 0 means that none of the three is left.
        Assert.Equal(0, arena.Buffs(arena.Seat(1), MARK) + arena.Buffs(arena.Seat(3), MARK) + arena.Buffs(arena.Seat(3), MARK2));
        Assert.Empty(script.buffTargets);
    }

    [Fact]
    public void The_boss_places_its_item_under_itself()
    {
        var arena = new ScriptArena();
        int item = arena.AddTerrain(6301, EFFECT, (int)T.ADD_BUFF_EFFECT_ATTACKOR, "999", keepTime: 9f, tick: 9f);
        int row = arena.AddCast(900, (int)S.BOSS_SKILL_2, "-1", value0: 6301);
        // The caster starts at 4 and its enemy at 5, so the item's place shows that it went under
        // the caster, neither under the enemy nor at the origin.
        arena.Start(2, 4f, 5f);
        var (slot, _) = arena.Slot<AddTerrainItemRoleCenterLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        SkillTerrainItemAttackor placed = Assert.Single(arena.Live<SkillTerrainItemAttackor>());
        Assert.Equal(item, placed.configIndex);
        Assert.True(Near(placed.position, 4f, 0f));
    }

    // ---- hero skills with one result ----------------------------------------------------------

    [Fact]
    public void The_dash_radius_is_the_skills_2_5_plus_the_bags_0_5_and_the_dash_hits_up_to_255_close_enemies()
    {
        var arena = new ScriptArena();
        arena.AddBuff(MARK2, keepTime: 0.1f);
        arena.AddBuff(MARK, keepTime: 1f, scriptType: (int)BuffScriptLogicFactory.Type.DART, scriptArguments: MARK2 + "|2|" + MARK2);
        int row = arena.AddCast(900, (int)S.DART_SKILL, "2.5", value0: MARK, targetFlag: 0);
        arena.Start(2, 0f, 20f);
        // The bag's extra range is set before the slot is made, so the script has it from the
        // start: 2.5 + 0.5 = 3.
        arena.Seat(0).skillBag.dartRangeRadius = new FFloat(0.5f);
        var (slot, script) = arena.Slot<DartLogic>(0, row);
        Assert.Equal(new FFloat(3f), script.currentDartRdius);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        // The buff that the skill has just added is the last one in the role's list.
        BuffLogic dash = arena.core.bufferManager.GetBuffer(arena.Seat(0).currentBuffIndices.Last!.Value);
        var dart = Assert.IsAssignableFrom<DartScript>(dash.scriptLogic);
        // The flag 4 is the same bit as ScriptArena.ENEMIES. These values must reach the buff's
        // script from the skill, since the buff row's own arguments do not hold the radius of 3.
        Assert.Equal((4, 255, new FFloat(3f), 1), (dart.targetFlag, dart.targetCount, dart.checkRadius, dart.attackType));
    }

    [Fact]
    public void A_charge_aims_its_buff_at_where_the_first_target_stands_at_the_result()
    {
        var arena = new ScriptArena();
        arena.AddTerrain(6301, EFFECT, (int)T.DAMAGE, "1", keepTime: 0.1f, tick: 0.1f);   // where the jump lands
        arena.AddBuff(MARK, keepTime: 1f, scriptType: (int)BuffScriptLogicFactory.Type.HORNET_JUMP, scriptArguments: "6301|0|0");
        // Two frames of delay leave room to move the target after the press and before the result.
        int row = arena.AddCast(900, (int)S.ANT_CHARGE, MARK.ToString(), delay: 0.2f);
        arena.Start(2, 0f, 2f);
        var (slot, _) = arena.Slot<AntChargeLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        // The new place is about 3.2 from the caster, still inside the skill's radius of 5, so the
        // target is not lost by moving.
        ScriptArena.Place(arena.Seat(1), 3f, 1f);
        arena.Frames(1);
        BuffLogic charge = arena.core.bufferManager.GetBuffer(arena.Seat(0).currentBuffIndices.Last!.Value);
        Assert.True(Near(Assert.IsAssignableFrom<HornetScript>(charge.scriptLogic).targetPosition, 3f, 1f));
    }

    /// <summary>
    /// The last case is a mate's kill without the hornet among its assists, which must leave the
    /// cooldown running.
    /// </summary>
    [Theory]
    [InlineData("kill", true)]
    [InlineData("assist", true)]
    [InlineData("mate", false)]
    public void A_hornet_kill_or_assist_makes_its_skill_ready_at_once(string how, bool ready)
    {
        var arena = new ScriptArena();
        arena.AddBuff(MARK, keepTime: 1f);
        int row = arena.AddCast(900, (int)S.HORNET_SKILL, MARK.ToString());
        arena.Start(4, 0f, 2f, 30f, 40f);
        var (slot, script) = arena.Slot<HornetSkillLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(2);
        // The slot has to be cooling down first, or the check for a ready skill would prove
        // nothing. The cooldown row is 8 s, so two frames cannot end it.
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
        WarPlayer hornet = arena.Seat(0), mate = arena.Seat(2);
        // The killer is passed as a role index, but the victim and the assists as player indices;
        // mixing them up would test the wrong role.
        int killer = how == "kill" ? hornet.index : mate.index;
        var assists = how == "assist" ? new List<int> { hornet.playerIndex } : new List<int>();
        script.OnKillRole(killer, arena.Seat(1).playerIndex, assists);
        Assert.Equal(ready ? SkillBag.State.FIRE_ENABLE : SkillBag.State.CD, arena.State(0, slot));
    }

    [Fact]
    public void The_mantis_remembers_the_first_lowest_defence_and_leaps_onto_it_when_its_area_goes_and_every_kill_adds_attack()
    {
        var arena = new ScriptArena();
        arena.AddBuff(MARK, keepTime: 0.2f);
        arena.AddBuff(MARK2, keepTime: 0.2f);
        arena.AddTerrain(6301, EFFECT, (int)T.SKILL_DAMAGE, "-1", radius: 5f, keepTime: 0.3f, tick: 0.1f);
        // The arguments are the area's id, the buff of the result, the buff of the leap, the
        // damage multiplier and the attack gained per kill.
        int row = arena.AddCast(900, (int)S.MANTIS_SKILL, "6301|" + MARK + "|" + MARK2 + "|1.5|10", targetFlag: 0);
        arena.Start(4, 0f, 1f, 30f, 2f);
        ScriptArena.Place(arena.Seat(2), 0f, 30f);
        var (slot, script) = arena.Slot<MantisSkillLogic>(0, row);
        WarPlayer mantis = arena.Seat(0);
        int attack = mantis.additionAttack;
        script.OnKillRole(mantis.index, 1, new List<int>());
        // The mate is the killer here and the mantis just assists, which must pay the same bonus
        // as a kill.
        script.OnKillRole(arena.Seat(2).index, 1, new List<int> { mantis.playerIndex });
        script.OnKillRole(mantis.index, 3, new List<int>());
        // Two kills and one assist at 10 each make 30.
        Assert.Equal(attack + 30, mantis.additionAttack);

        // Adding the negated own defence plus 20 leaves a total of 20 whatever the base value is.
        // With both enemies equal, the order of the list has to decide.
        arena.Seat(1).additionDefence = -arena.Seat(1).defence + 20;    // seat 1 at 1: defence 20, nearest
        arena.Seat(3).additionDefence = -arena.Seat(3).defence + 20;    // seat 3 at 2: defence 20 too, later in the list
        var added = new List<int>();
        // Records ids in the order the buffs are added, which the last check of the test relies
        // on.
        mantis.buffAddHandler += id => added.Add(id);
        mantis.FireSkill(slot);
        arena.Frames(1);
        SkillDamageAttackor area = Assert.Single(arena.Live<SkillDamageAttackor>());
        Assert.Equal(new FFloat(1.5f), area.skillMulti);
        arena.Frames(1);
        // The area appears with the result in the first frame, and the role to leap at is known
        // after the next one.
        Assert.Equal(arena.Seat(1).index, script.minDefenceRoleIndex);
        // The chosen enemy moves from 1 to 4 while the area is still there, so landing at 4 shows
        // that the leap reads the role's place at the end, not a stored one.
        ScriptArena.Place(arena.Seat(1), 4f, 0f);
        int hp = arena.Seat(1).hp;
        // Three more frames run past the rest of the area's 0.3 s, so the leap and its damage have
        // happened by then.
        arena.Frames(3);
        Assert.Empty(arena.Live<SkillDamageAttackor>());
        Assert.True(Near(mantis.GetPosition(), 4f, 0f));
        Assert.True(arena.Seat(1).hp < hp);
        // The filter keeps other buffs that the battle may add to the mantis out of the
        // comparison.
        Assert.Equal(new[] { MARK, MARK2 }, added.Where(id => id == MARK || id == MARK2).ToArray());   // at the result, then at the leap
    }

    [Fact]
    public void A_watermelon_puts_its_attack_in_the_common_slot_while_its_buff_lasts_and_starts_its_cooldown_when_it_ends()
    {
        var arena = new ScriptArena();
        arena.AddBuff(MARK, keepTime: 0.5f);
        // The row is a common attack, as it has to take the place of the one in the common slot.
        int melon = arena.AddCast(901, (int)S.DAMAGE_BULLET, "5", lType: SkillTable.Config.COMMON_ATTACK);
        int row = arena.AddCast(900, (int)S.WATERMELON_SKILL, "901|" + MARK, targetFlag: 0);
        arena.Start(2, 0f, 20f);
        SkillBag bag = arena.Seat(0).skillBag;
        // Remembers which row the slot held, to prove that the same one comes back.
        int common = bag.GetCommonAttackNode().skillConfigIndex;
        var (slot, script) = arena.Slot<WatermelonLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        Assert.Equal(melon, bag.GetCommonAttackNode().skillConfigIndex);
        // The slot stays in FIRING as long as the buff lasts, so the cooldown does not start with
        // the result.
        Assert.Equal(SkillBag.State.FIRING, arena.State(0, slot));
        // Six frames are 0.6 s, just over the buff's 0.5 s. Its end must both restore the slot and
        // start the cooldown.
        arena.Frames(6);
        Assert.Equal(common, bag.GetCommonAttackNode().skillConfigIndex);
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
        // An index of -1 means that the script holds no buff, so a later removal cannot touch a
        // stranger's.
        Assert.Equal(-1, script.buffIndex);
    }

    // ---- two-step skills ----------------------------------------------------------------------

    [Fact]
    public void A_second_cricket_press_strikes_through_its_buff_removes_it_and_hands_the_slot_back_once()
    {
        var arena = new ScriptArena();
        int strike = arena.AddTerrain(6301, EFFECT, (int)T.SKILL_DAMAGE, "-1", radius: 3f, keepTime: 0.1f, tick: 0.1f);
        // The buff's script is what knows the strike item 6301; the skill's arguments name just
        // the buff, so the second press has to go through it.
        arena.AddBuff(MARK, keepTime: 3f, scriptType: (int)BuffScriptLogicFactory.Type.CRICKET, scriptArguments: "0.2|6301");
        int row = arena.AddCast(900, (int)S.CRICKET_SKILL, MARK.ToString(), multiStep: true, targetFlag: ScriptArena.SELF);
        arena.Start(2, 0f, 1f);
        var (slot, script) = arena.Slot<CricketSkillLogic>(0, row);
        var completes = new List<bool>();
        // Collects the broken flag of each completion. The list's length thus shows how often the
        // slot was handed back, and its value whether the use counted as broken.
        arena.Seat(0).skillBag.skillUseCompleteHandler += (s, broken) => completes.Add(broken);
        int waits = 0, ends = 0;
        script.beginLastTimeHandler += t => waits++;
        script.endLastTimeHandler += () => ends++;
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        Assert.True(script.isOpen);
        // After the first result the slot waits for a second press for a limited time instead of
        // cooling down.
        Assert.Equal(SkillBag.State.TIME_LIMIT_FIRE, arena.State(0, slot));
        Assert.Equal(1, waits);
        int hp = arena.Seat(1).hp;
        // The checks that follow run before another frame, so closing the use, removing the buff
        // and placing the strike must all happen inside this press.
        arena.Seat(0).FireSkill(slot);
        Assert.False(script.isOpen);
        Assert.Equal(0, arena.Buffs(arena.Seat(0), MARK));
        Assert.Single(arena.Live<SkillDamageAttackor>(), a => a.configIndex == strike);
        Assert.Equal(new[] { false }, completes);
        Assert.Equal(1, ends);
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
        // The strike item exists since the press, but it needs a frame of its own to deal damage.
        arena.Frames(1);
        Assert.True(arena.Seat(1).hp < hp);
    }

    [Fact]
    public void A_cricket_charge_that_runs_out_hands_the_slot_back()
    {
        var arena = new ScriptArena();
        arena.AddBuff(MARK, keepTime: 0.3f);
        int row = arena.AddCast(900, (int)S.CRICKET_SKILL, MARK.ToString(), multiStep: true, targetFlag: ScriptArena.SELF);
        arena.Start(2, 0f, 1f);
        var (slot, script) = arena.Slot<CricketSkillLogic>(0, row);
        arena.Seat(0).FireSkill(slot);
        // One frame brings the result and three use up the 0.3 s buff; the other two are spare. No
        // second press is made, so the buff's end alone must close the use.
        arena.Frames(6);
        Assert.False(script.isOpen);
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
    }

    [Theory]
    [InlineData("press", "hit")]
    [InlineData("run out", "normal")]
    public void A_flying_beetle_cannot_be_found_by_close_attacks_and_lands_by_how_its_flight_ended(string how, string landing)
    {
        var arena = new ScriptArena();
        arena.AddBuff(6501, keepTime: 0.4f);   // flight
        arena.AddBuff(6502, keepTime: 0.2f);   // normal landing
        arena.AddBuff(6503, keepTime: 0.2f);   // hit landing
        // The arguments are the flight, the normal landing and the hit landing, in that order.
        int row = arena.AddCast(900, (int)S.BEETLE_SKILL, "6501|6502|6503", multiStep: true, targetFlag: 0);
        arena.Start(2, 0f, 1f);
        WarPlayer beetle = arena.Seat(0);
        // The flag is set by hand so that the test can see the flight clear it.
        beetle.SetFlag(WarRole.RoleFlagIndex.CLOSE_ATTACK_SHIFT, true);
        var (slot, script) = arena.Slot<BeetleSkillLogic>(0, row);
        var added = new List<int>();
        beetle.buffAddHandler += id => added.Add(id);
        beetle.FireSkill(slot);
        arena.Frames(1);
        Assert.Equal(BeetleSkillLogic.State.FLY, script.state);
        Assert.False(beetle.HasFlag(WarRole.RoleFlagIndex.CLOSE_ATTACK_SHIFT));
        // A press must land the beetle at once, without a frame. The other case lets five frames
        // pass, 0.5 s against a flight of 0.4 s.
        if (how == "press")
            beetle.FireSkill(slot);
        else
            arena.Frames(5);
        Assert.Equal(BeetleSkillLogic.State.EMPTY, script.state);
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
        Assert.Equal(0, arena.Buffs(beetle, 6501));
        // The filter drops buffs with lower ids, and the order shows one flight followed by
        // exactly one landing.
        Assert.Equal(new[] { 6501, landing == "hit" ? 6503 : 6502 }, added.Where(id => id >= 6501).ToArray());
    }

    /// <summary>
    /// Sets up the cockroach for both tests. Its buff lasts 5 s, so it does not run out by itself
    /// while they run, and the two items live 9 s, so they can still be counted after the teleport.
    /// </summary>
    private static (ScriptArena arena, int slot, CockroachSkillLogic script) Cockroach()
    {
        var arena = new ScriptArena();
        arena.AddBuff(MARK, keepTime: 5f);
        int left = arena.AddTerrain(6301, EFFECT, (int)T.ADD_BUFF_EFFECT_ATTACKOR, "999", keepTime: 9f, tick: 9f);
        int arrive = arena.AddTerrain(6302, EFFECT, (int)T.ADD_BUFF_EFFECT_ATTACKOR, "998", keepTime: 9f, tick: 9f);
        int row = arena.AddCast(900, (int)S.COCKROACH_SKILL, "3001|" + MARK + "|6301|6302", multiStep: true, targetFlag: 0);
        arena.Start(2, 0f, 20f);
        var (slot, script) = arena.Slot<CockroachSkillLogic>(0, row);
        return (arena, slot, script);
    }

    [Fact]
    public void A_cockroach_at_800_lays_its_egg_drops_to_300_and_comes_back_to_the_egg_at_800()
    {
        var (arena, slot, script) = Cockroach();
        WarPlayer roach = arena.Seat(0);
        // The hit points are set before the first press, because the value at that time is what
        // the second press gives back.
        roach.hp = 800;
        var restored = new List<(int, int)>();
        roach.skillBag.skillRestoreHPHandler += (now, then) => restored.Add((now, then));
        roach.FireSkill(slot);
        arena.Frames(1);
        WarRole egg = arena.core.GetWarRole(script.eggRoleIndex);
        Assert.NotNull(egg);
        Assert.Equal(roach.camp, egg.camp);
        Assert.Equal(roach.roleLevel, egg.roleLevel);
        Assert.True(Near(egg.GetPosition(), 0f, 0f));
        // The roach is moved and weakened between the presses, so that a return in place and in
        // hit points can both be seen.
        ScriptArena.Place(roach, 6f, 2f);
        roach.hp = 300;
        // The second press works at once: hit points, position, items and the egg's death are
        // checked without running a frame.
        roach.FireSkill(slot);
        Assert.Equal(800, roach.hp);
        Assert.True(Near(roach.GetPosition(), 0f, 0f));
        // The event carries the hit points before and after the return, and must come once.
        Assert.Equal(new[] { (300, 800) }, restored);
        List<SkillTerrainItemAttackor> items = arena.Live<SkillTerrainItemAttackor>();
        Assert.Equal(2, items.Count);
        Assert.True(Near(items[0].position, 6f, 2f));   // left behind
        Assert.True(Near(items[1].position, 0f, 0f));   // where it arrives
        Assert.True(egg.isDead);
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
    }

    [Fact]
    public void Killing_the_egg_first_ends_the_use_without_a_teleport()
    {
        var (arena, slot, script) = Cockroach();
        WarPlayer roach = arena.Seat(0);
        roach.FireSkill(slot);
        arena.Frames(1);
        WarRole egg = arena.core.GetWarRole(script.eggRoleIndex);
        ScriptArena.Place(roach, 6f, 2f);
        // The egg's death is triggered directly and must reach the script without a frame. The use
        // is closed and its buff removed, and the roach stays at (6, 2).
        egg.OnDead();
        Assert.Equal(0, script.step);
        Assert.Equal(0, arena.Buffs(roach, MARK));
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
        Assert.True(Near(roach.GetPosition(), 6f, 2f));
        // The two items belong to the teleport, so none may appear when there is no teleport.
        Assert.Empty(arena.Live<SkillTerrainItemAttackor>());
    }

    // ---- glowworm -------------------------------------------------------------------------

    private static (ScriptArena arena, int slot, GlowwormLogic script) Glowworm(float interval = 0.3f)
    {
        // Builds a worm with a common attack and the glowworm skill. Uses of the common attack lay
        // the layers of the charge buff, which holds three at most, and a cast of the skill turns
        // the layers into volleys.
        var arena = new ScriptArena();
        arena.AddBullet(7001, Fly.FLY_LINE, 5f);
        arena.AddBuff(MARK, keepTime: 20f, maxLayers: 3);
        // The interval is written in the invariant culture, so that 0.3 does not become "0,3" on a
        // machine with another locale. The arguments are the bullet, the time between volleys and
        // the charge buff.
        int row = arena.AddCast(900, (int)S.GLOWWORM_SKILL, "7001|" + interval.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + MARK, targetCount: 1);
        int common = arena.AddCast(901, (int)S.DAMAGE_BULLET, "1", value0: 7001, targetCount: 1, lType: SkillTable.Config.COMMON_ATTACK);
        arena.Start(2, 0f, 2f);
        arena.Slot<DamageAddBullet>(0, common);
        var (slot, script) = arena.Slot<GlowwormLogic>(0, row);
        return (arena, slot, script);
    }

    [Fact]
    public void A_glowworm_cast_without_a_charge_goes_into_cooldown_and_lays_the_first_layer()
    {
        var (arena, slot, script) = Glowworm();
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
        // The cast is itself a skill use, so with no charge to spend it lays a layer like any
        // other use.
        Assert.Equal(1, script.GetCurrentBuffLayerCount());
        Assert.False(script.IsMaxBuffLayerCount());
    }

    [Fact]
    public void Three_other_skill_uses_lay_three_layers_and_the_cast_fires_three_volleys_an_interval_apart_then_cools_down()
    {
        var (arena, slot, script) = Glowworm();
        WarPlayer worm = arena.Seat(0);
        SkillBag bag = worm.skillBag;
        for (int i = 0; i < 3; i++)
        {
            // The common attack has an 8 s cooldown from AddCast, so its slot is made ready by
            // hand before each use.
            bag.SetSkillNodeState(bag.commonAttackNodeIndex, SkillBag.State.FIRE_ENABLE, new FFloat(0));
            worm.FireSkill(bag.commonAttackNodeIndex);
            arena.Frames(1);
        }
        Assert.Equal(3, script.GetCurrentBuffLayerCount());
        Assert.True(script.IsMaxBuffLayerCount());
        worm.FireSkill(slot);
        var volleys = new List<int>();
        int before = 0;
        // The limit of 30 frames ends the loop if the cooldown does not come; the checks below
        // then fail instead of the test hanging.
        for (int f = 1; f <= 30 && arena.State(0, slot) != SkillBag.State.CD; f++)
        {
            arena.Frames(1);
            // currentFireCount holds the volleys still to come and counts down from 3, so the
            // difference is the number fired so far.
            int fired = 3 - script.currentFireCount;
            if (fired != before)
                volleys.Add(f);
            before = fired;
            if (script.isFiring && f > 1)
            {
                // Makes a further use possible during the volleys. If it laid a layer, the count
                // of 0 at the end would not hold.
                bag.SetSkillNodeState(bag.commonAttackNodeIndex, SkillBag.State.FIRE_ENABLE, new FFloat(0));
                worm.FireSkill(bag.commonAttackNodeIndex);   // uses during the volleys add no layer
            }
        }
        // An interval of 0.3 s is three frames, which leads from frame 2 to 5 and 8.
        Assert.Equal(new[] { 2, 5, 8 }, volleys);   // the next enter-frame after the result, then every 0.3 s
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
        Assert.Equal(0, script.GetCurrentBuffLayerCount());
        Assert.False(script.isFiring);
    }

    [Fact]
    public void A_charge_that_runs_out_during_the_volleys_stops_them_and_starts_the_cooldown()
    {
        // With 1 s between volleys, three frames after the press the firing is still under way and
        // volleys are left to stop.
        var (arena, slot, script) = Glowworm(interval: 1f);
        WarPlayer worm = arena.Seat(0);
        SkillBag bag = worm.skillBag;
        for (int i = 0; i < 3; i++)
        {
            bag.SetSkillNodeState(bag.commonAttackNodeIndex, SkillBag.State.FIRE_ENABLE, new FFloat(0));
            worm.FireSkill(bag.commonAttackNodeIndex);
            arena.Frames(1);
        }
        worm.FireSkill(slot);
        arena.Frames(3);
        Assert.True(script.isFiring);
        // Removing the buff by hand has the part of its running out. The charge is taken as the
        // last buff in the worm's list, and the script must react before the next frame.
        arena.core.bufferManager.RemoveBuffer(worm.currentBuffIndices.Last!.Value);
        Assert.False(script.isFiring);
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
        int left = script.currentFireCount;
        // Twenty frames are 2 s, two whole intervals, so a volley that was still scheduled would
        // change the count.
        arena.Frames(20);
        Assert.Equal(left, script.currentFireCount);
    }

    /// <summary>A charge view that hands out one mark place per bullet, and bullet views that write where they are put.</summary>
    private sealed class MarkViews : War.Actor.NullActorFactory
    {
        /// <summary>
        /// Both kinds of view write to this one list, so it shows the order between hiding a mark
        /// and placing a bullet.
        /// </summary>
        public readonly List<string> log = new List<string>();

        /// <summary>
        /// A buff whose model type is not a buff actor type gets no view, so plain buffs write
        /// nothing to the log.
        /// </summary>
        protected override War.Actor.IBuffActor NewBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType) =>
            IsBuffActorType(modeType) ? new Marks(log) : null;

        protected override War.Actor.IBulletActor NewBulletActor(WarLogic warLogic, int bulletIndex, int modelType) => new Bullet(log);

        private sealed class Marks : War.Actor.IBuffActor, War.Actor.IMultiActor
        {
            private readonly List<string> __log;
            private int __hidden;

            public Marks(List<string> log) => __log = log;

            public void OnAddBuff() { }
            public void OnOverride() { }
            public void OnRemoveBuff() { }

            /// <summary>
            /// Counts its calls and uses the count as the x of the place it gives out: the second
            /// call returns (2, 9, 0). The bullet's log line can then tell which mark it started
            /// from.
            /// </summary>
            public void HideOnce(out Vector3 position)
            {
                __hidden++;
                __log.Add("hide mark " + __hidden);
                position = new Vector3(__hidden, 9f, 0f);
            }
        }

        private sealed class Bullet : War.Actor.IBulletActor
        {
            private readonly List<string> __log;

            public Bullet(List<string> log) => __log = log;

            public void OnStart(string resUrl) { }
            /// <summary>
            /// The x of the place is the number of the mark. OnMove stays silent, so the flight
            /// adds no lines to the log.
            /// </summary>
            public void SetPosition(Vector3 position) => __log.Add("bullet view at mark " + position.X);
            public void OnMove(Vector3 position) { }
            public void OnCancel() { }
        }
    }

    [Fact]
    public void Each_volley_bullet_leaves_from_a_mark_the_charge_view_hides()
    {
        // The view factory has to be there before Start, which hands it to the game mode.
        var arena = new ScriptArena { views = new MarkViews() };
        arena.AddBullet(7001, Fly.FLY_LINE, 5f);
        // The model type is what makes the factory above return a Marks view for the charge.
        arena.AddBuff(MARK, keepTime: 20f, maxLayers: 3, modelType: (int)War.Actor.Impl.ActorFactoryBase.BuffActorType.GLOWWORM_ACTOR);
        int row = arena.AddCast(900, (int)S.GLOWWORM_SKILL, "7001|0.2|" + MARK, targetCount: 1);
        int common = arena.AddCast(901, (int)S.DAMAGE_BULLET, "1", value0: 7001, targetCount: 1, lType: SkillTable.Config.COMMON_ATTACK);
        arena.Start(2, 0f, 2f);
        arena.Slot<DamageAddBullet>(0, common);
        var (slot, _) = arena.Slot<GlowwormLogic>(0, row);
        WarPlayer worm = arena.Seat(0);
        SkillBag bag = worm.skillBag;
        // Two uses lay two layers, so the cast below fires two volleys.
        for (int i = 0; i < 2; i++)
        {
            bag.SetSkillNodeState(bag.commonAttackNodeIndex, SkillBag.State.FIRE_ENABLE, new FFloat(0));
            worm.FireSkill(bag.commonAttackNodeIndex);
            arena.Frames(1);
        }
        var log = ((MarkViews)arena.views).log;
        // Bullets of the two common attacks may have written to the log already, so it is emptied
        // before the cast.
        log.Clear();
        worm.FireSkill(slot);
        // One second covers the 0.1 s delay and the 0.2 s interval with room to spare.
        arena.Frames(10);
        // Within a volley the mark is hidden first, because its place is where the bullet then
        // starts.
        Assert.Equal(new[] { "hide mark 1", "bullet view at mark 1", "hide mark 2", "bullet view at mark 2" }, log);
    }

    // ---- bubble ---------------------------------------------------------------------------

    private static (ScriptArena arena, int slot) Bubble(int bounces, params float[] xs)
    {
        // Seats one player per given x and gives seat 0 the bubble skill with the wanted number of
        // bounces. The search radius is 3, so an enemy at 1.5 is in reach of the caster and one at
        // 4 is not.
        var arena = new ScriptArena();
        arena.AddBullet(7005, Fly.POLYLINE_LINE, 10f, keepTime: 2f);
        int row = arena.AddCast(900, (int)S.BUBBLE_SKILL, "7005|" + bounces + "|5|1.0|0.5", radius: 3f);
        arena.Start(xs.Length, xs);
        var (slot, _) = arena.Slot<BubbleSkillLogic>(0, row);
        return (arena, slot);
    }

    [Fact]
    public void With_one_bounce_the_bubble_hits_once_and_goes()
    {
        var (arena, slot) = Bubble(1, 0f, 1.5f);
        int hp = arena.Seat(1).hp;
        arena.Seat(0).FireSkill(slot);
        // The first frame is the delay. The bubble then needs 0.15 s for a distance of 1.5 at
        // speed 10, so four frames are enough.
        arena.Frames(4);
        Assert.True(arena.Seat(1).hp < hp);
        Assert.Empty(arena.Live<PolylineLineBullet>());
        Assert.Equal(SkillBag.State.CD, arena.State(0, slot));
    }

    [Fact]
    public void Destroying_the_bubble_while_its_chain_runs_keeps_the_chain_and_unbinds_when_it_ends()
    {
        var (arena, slot) = Bubble(3, 0f, 1.5f, 2.5f, 4f);
        var script = (BubbleSkillLogic)arena.Seat(0).skillBag.GetSkillNode(slot).skillScriptLogic;
        // Seat 3 is the last stop of the chain and out of the caster's own reach, so its loss of
        // hit points proves that the chain ran on to the end.
        int e2hp = arena.Seat(3).hp;
        arena.Seat(0).FireSkill(slot);
        arena.Frames(1);
        Assert.NotNull(script.skillActor);
        // Called after one frame, with the result out and the bubble still on its way. The script
        // must put off unbinding its view until the chain is over.
        script.Destroy();
        Assert.NotNull(script.skillActor);                  // still bound while the chain runs
        arena.Frames(15);
        Assert.True(arena.Seat(3).hp < e2hp);               // the third bounce still landed
        Assert.Null(script.skillActor);                     // unbound when the chain ended
        Assert.Empty(arena.Live<PolylineLineBullet>());
    }

    [Fact]
    public void Three_bounces_hurt_the_nearest_enemy_heal_the_mate_nearest_it_then_hurt_the_enemy_nearest_the_mate()
    {
        // The row targets enemies, read from the side of the role just hit: caster at 0, enemy seat 1 at
        // 1.5, mate seat 2 at 2.5 (nearer to seat 1 than the caster), enemy seat 3 at 4 (out of the
        // caster's reach, 1.5 from the mate).
        var (arena, slot) = Bubble(3, 0f, 1.5f, 2.5f, 4f);
        WarRole e1 = arena.Seat(1), mate = arena.Seat(2), e2 = arena.Seat(3);
        // At half its hit points the mate has room for the heal to show as a change.
        mate.hp = mate.maxHP / 2;
        int e1hp = e1.hp, matehp = mate.hp, e2hp = e2.hp;
        var order = new List<string>();
        // The handler gets the hit points before and after the change, so a smaller second value
        // is a hurt. The shared list keeps the order across the three roles.
        e1.roleHPChangedHandler += (a, b, r) => order.Add("e1 " + (b < a ? "hurt" : "healed"));
        mate.roleHPChangedHandler += (a, b, r) => order.Add("mate " + (b < a ? "hurt" : "healed"));
        e2.roleHPChangedHandler += (a, b, r) => order.Add("e2 " + (b < a ? "hurt" : "healed"));
        arena.Seat(0).FireSkill(slot);
        // The path is 1.5 + 1 + 1.5 = 4 long, 0.4 s of flight at speed 10. Fifteen frames leave
        // ample time, so a fourth hit would show up in the list as well.
        arena.Frames(15);
        Assert.Equal(new[] { "e1 hurt", "mate healed", "e2 hurt" }, order);
        Assert.Empty(arena.Live<PolylineLineBullet>());
    }
}
