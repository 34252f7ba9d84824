/*
 * Checks what terrain items laid on the ground do to the roles around them, frame by frame. Each
 * test builds a fresh arena with three known buffs, adds its terrain item rows, and only then
 * starts the battle with one x position per seat. Lay creates an item from a row, places it and
 * returns its handle. The test then runs frames and reads hp, buffs, and whether the handle still
 * resolves; a null from GetAttackor means the item has gone. Frames last 0.1 s, so every expected
 * frame number follows from a row's tick and keepTime.
 */
using System.Numerics;
using Table;
using Utils;
using War;
using War.AttackorScript;
using War.BuffScript;
using T = War.SkillAttackorManager.TerrainItemType;

namespace Client.Tests.battle.entities.scripts;

/// <summary>
/// Traps and trap effects laid by seat 0 (camp 0) at the origin unless a test says otherwise; the
/// enemies are seats 1 and 3 (camp 1), seat 2 is the layer's mate.
/// </summary>
public class TrapAndEffectTests
{
    private const int TRAP = SkillTerrainItemTable.Config.TYPE_TRAP;
    private const int EFFECT = SkillTerrainItemTable.Config.TYPE_EFFECT;
    /// <summary>
    /// These three ids are the ones Arena registers. The inline data repeats 6101 and 6102 as
    /// literals, so changing a constant means changing those strings too, and the ids 999 and 6999
    /// must stay unregistered for the unknown-buff cases to hold.
    /// </summary>
    private const int SLOW = 6101;
    private const int MARK = 6102;
    private const int PULL = 6103;

    private static ScriptArena Arena()
    {
        var arena = new ScriptArena();
        arena.AddBuff(SLOW, keepTime: 5f);
        arena.AddBuff(MARK, keepTime: 5f);
        // Only this buff carries a script type, which is what gives the pull test a
        // PullPeopleScript to inspect.
        arena.AddBuff(PULL, keepTime: 5f, scriptType: (int)BuffScriptLogicFactory.Type.PULL_PEOPLE, scriptArguments: "1|0");
        return arena;
    }

    /// <summary>
    /// Takes the row returned by AddTerrain, not the item id given to it. Camp and source role come
    /// from the seat but the position does not: the item lands at x even when the layer stands
    /// elsewhere. A left-out row makes the create call return null, so Lay is only for rows the
    /// tables accepted.
    /// </summary>
    private static int Lay(ScriptArena arena, int row, float x = 0f, int seat = 0)
    {
        WarRole by = arena.Seat(seat);
        SkillTerrainItemAttackor a = arena.attackors.CreateSkillTerrainAttackor(row, by.camp, by.index);
        a.position = new Vector3(x, 0f, 0f);
        return arena.attackors.AddSkillNode(a);
    }

    /// <summary>
    /// A buffer stores the row of its buff, not the id, so the id is translated first. An index
    /// whose buffer no longer exists compares as null and is not counted; two instances of the same
    /// buff count as two.
    /// </summary>
    private static int Buffs(ScriptArena arena, WarRole role, int buffId)
    {
        int row = arena.core.tables.buffTable.indexMap[buffId];
        int n = 0;
        for (var node = role.currentBuffIndices.First; node != null; node = node.Next)
            if (arena.core.bufferManager.GetBuffer(node.Value)?.configIndex == row)
                n++;
        return n;
    }

    [Theory]
    [InlineData(0.25f, 2f, new[] { 3, 6, 9, 12, 15, 18 })]   // a 0.25 s check at 0.1 s frames: every third frame, remainder dropped
    [InlineData(0.1f, 0.5f, new[] { 1, 2, 3, 4, 5 })]        // a check each frame, including the one the life ends in
    [InlineData(0.5f, 0.5f, new[] { 5 })]                    // check as long as the life: an explosion, once
    [InlineData(0.5f, 0.3f, new int[0])]                     // the life runs out before the first check
    public void An_effect_acts_at_every_check_within_its_life(float tick, float keep, int[] frames)
    {
        var arena = Arena();
        int row = arena.AddTerrain(1, EFFECT, (int)T.DAMAGE, "10", radius: 3f, keepTime: keep, tick: tick);
        arena.Start(2, 0f, 1f);
        WarRole enemy = arena.Seat(1);
        int handle = Lay(arena, row);
        var hits = new List<int>();
        for (int f = 1; f <= 20; f++)
        {
            // Sampled anew before each frame, so a loss is credited to the frame that caused it.
            // Twenty frames cover the longest life in the data, 2 s, which lets the handle be
            // checked for null afterwards in every case.
            int before = enemy.hp;
            arena.Frames(1);
            if (enemy.hp < before)
                hits.Add(f);
        }
        Assert.Equal(frames, hits.ToArray());
        Assert.Null(arena.attackors.GetAttackor(handle));
    }

    [Fact]
    public void A_trap_springs_on_the_check_of_the_frame_its_life_ends_and_buffs_the_roles_it_caught_nearest_first()
    {
        var arena = Arena();
        // Tick and life are both 0.3 s, so the first check and the end of the life meet in frame
        // 3. Seat 2 stands closest, at 0.5, yet gets nothing because it shares the layer's camp;
        // seats 3 and 1 follow at 1 and 2.5, both inside the radius of 3.
        int row = arena.AddTerrain(1, TRAP, (int)T.ADD_BUFF, SLOW.ToString(), radius: 3f, keepTime: 0.3f, tick: 0.3f, targetCount: 2);
        arena.Start(4, 0f, 2.5f, 0.5f, 1f);
        var removed = new List<string>();
        int handle = Lay(arena, row);
        // Subscribed while the handle still resolves; the single entry later shows that removal
        // was announced once.
        arena.Attackor<TrapAttackor>(handle).removeEventHandler += () => removed.Add("removed");
        arena.Frames(3);
        Assert.Null(arena.attackors.GetAttackor(handle));
        Assert.Single(removed);
        Assert.Equal(1, Buffs(arena, arena.Seat(3), SLOW));   // nearer enemy
        Assert.Equal(1, Buffs(arena, arena.Seat(1), SLOW));
        Assert.Equal(0, Buffs(arena, arena.Seat(2), SLOW));   // the layer's mate is not searched
    }

    [Fact]
    public void A_trap_only_for_two_serves_the_two_nearest_of_three()
    {
        var arena = Arena();
        int row = arena.AddTerrain(1, TRAP, (int)T.ADD_BUFF, SLOW.ToString(), radius: 5f, keepTime: 3f, tick: 0.1f, targetCount: 2, teamDamage: true);
        arena.Start(3, 0f, 2f, 1f);
        // Moving the layer to 4 leaves distances of 4, 2 and 1 from the trap at the origin, all
        // within the radius of 5. With teamDamage on, the layer's own camp can be caught as well,
        // so the limit of two is what leaves seat 0 out.
        ScriptArena.Place(arena.Seat(0), 4f, 0f);
        Lay(arena, row);
        arena.Frames(1);
        Assert.Equal(new[] { 0, 1, 1 }, new[] { 0, 1, 2 }.Select(s => Buffs(arena, arena.Seat(s), SLOW)).ToArray());
    }

    [Fact]
    public void An_add_terrain_item_trap_leaves_its_follow_up_at_its_own_position_and_the_follow_up_acts_in_the_same_frame()
    {
        var arena = Arena();
        int boom = arena.AddTerrain(2, EFFECT, (int)T.DAMAGE, "25", radius: 3f, keepTime: 1f, tick: 0.1f);
        // The argument "2" is the follow-up's item id, whereas boom holds its row. The enemy at
        // 1.5 is 0.5 from the trap at 1, so the first check springs it. The follow-up's life of 1
        // s keeps it alive to be inspected after that frame.
        int row = arena.AddTerrain(1, TRAP, (int)T.ADD_TERRAINITEM, "2", radius: 1f, keepTime: 3f, tick: 0.1f);
        arena.Start(2, 0f, 1.5f);
        int hp = arena.Seat(1).hp;
        Lay(arena, row, x: 1f);
        arena.Frames(1);
        Assert.Equal(hp - 25, arena.Seat(1).hp);
        // The node list can hold handles that no longer resolve, hence the null filter before
        // looking for the follow-up by row.
        SkillAttackor followUp = arena.attackors.currentSkillNode.Select(arena.attackors.GetAttackor).Where(a => a != null).Single(a => a.configIndex == boom);
        Assert.Equal(new Vector3(1f, 0f, 0f), followUp.position);
        Assert.Equal(arena.Seat(0).index, followUp.sourceRoleIndex);
    }

    [Theory]
    [InlineData(0f, 4)]     // a fuse of 0 explodes at the check after the one that sprang it
    [InlineData(0.2f, 4)]   // sprung at the check of frame 2, one tick of 0.2 burns it at frame 4
    [InlineData(0.3f, 6)]   // 0.3 is rounded up to two whole ticks of 0.2
    public void A_timer_bomb_stays_after_springing_and_explodes_when_its_fuse_has_burnt_down_at_the_checks(float fuse, int explodeFrame)
    {
        var arena = Arena();
        arena.AddTerrain(2, EFFECT, (int)T.DAMAGE, "30", radius: 3f, keepTime: 0.1f, tick: 0.1f);
        // The arguments are the fuse in seconds, the id of the item to explode into, and the buff
        // given on springing. Invariant formatting keeps the decimal point under a culture that
        // would write 0,2.
        int row = arena.AddTerrain(1, TRAP, (int)T.TIMER_BOMB, fuse.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|2|" + MARK,
            radius: 1f, keepTime: 10f, tick: 0.2f);
        arena.Start(2, 0f, 1f);
        WarRole enemy = arena.Seat(1);
        int hp = enemy.hp;
        int handle = Lay(arena, row);
        // With a tick of 0.2 s the first check falls in frame 2. The bomb springs there and hands
        // out its buff, but its handle must still resolve, unlike that of a plain trap.
        arena.Frames(2);
        var bomb = arena.Attackor<TimerBombAttackor>(handle);
        Assert.Equal(TrapAttackor.State.TRIGGERRED, bomb.state);
        Assert.Equal(1, Buffs(arena, enemy, MARK));
        // Stays -1 if no damage is seen by frame 10, which fails the comparison instead of looping
        // on.
        int exploded = -1;
        for (int f = 3; f <= 10 && exploded == -1; f++)
        {
            arena.Frames(1);
            if (enemy.hp < hp)
                exploded = f;
        }
        Assert.Equal(explodeFrame, exploded);
        Assert.Null(arena.attackors.GetAttackor(handle));
    }

    [Fact]
    public void A_timer_bomb_without_a_buff_springs_bare_and_one_broken_or_expired_while_sprung_leaves_nothing()
    {
        var arena = Arena();
        arena.AddTerrain(2, EFFECT, (int)T.DAMAGE, "30", radius: 3f, keepTime: 0.1f, tick: 0.1f);
        // A buff id of -1 means no buff. The fuse of 1 s needs ten checks after the one in frame
        // 1, so an undisturbed bomb would explode in frame 11; the 0.3 s life of the second bomb
        // ends long before that.
        int row = arena.AddTerrain(1, TRAP, (int)T.TIMER_BOMB, "1|2|-1", radius: 1f, keepTime: 10f, tick: 0.1f);
        int shortLived = arena.AddTerrain(3, TRAP, (int)T.TIMER_BOMB, "1|2|-1", radius: 1f, keepTime: 0.3f, tick: 0.1f);
        arena.Start(2, 0f, 1f);
        WarRole enemy = arena.Seat(1);
        int hp = enemy.hp;
        int broken = Lay(arena, row);
        int expired = Lay(arena, shortLived);
        arena.Frames(1);
        Assert.Empty(enemy.currentBuffIndices);
        arena.Attackor<TimerBombAttackor>(broken).OnBreak();
        // Sixteen frames in total, well past the point where either fuse would have burnt down, so
        // unchanged hp proves that neither bomb exploded.
        arena.Frames(15);
        Assert.Null(arena.attackors.GetAttackor(broken));
        Assert.Null(arena.attackors.GetAttackor(expired));
        Assert.Equal(hp, enemy.hp);
    }

    [Theory]
    [InlineData((int)T.ADD_BUFF, "6999", "its buff id 6999 (argument 0) is not in the buff table")]
    [InlineData((int)T.TIMER_BOMB, "1|77", "it has 2 arguments, its script reads 3")]
    [InlineData((int)T.TIMER_BOMB, "1|77|-1", "its terrain item id 77 (argument 1) is not in the terrain item table")]
    [InlineData((int)T.DAMAGE_SUB_SPEED, "6101", "it has 1 arguments, its script reads 2")]
    public void A_trap_or_effect_row_its_script_cannot_read_is_logged_and_left_out_and_what_would_place_it_places_nothing(int script, string args, string problem)
    {
        var arena = Arena();
        // The row is still added and numbered; being left out shows only in the logged problem,
        // the IsTerrainItemLeftOut flag and the null from the create call. Argument positions in
        // the messages count from 0.
        int bad = arena.AddTerrain(5, TRAP, script, args);
        // Refers to the bad item by its id, 5. This trap's own row stays valid: a reference to a
        // left-out item does not spread the exclusion.
        int trap = arena.AddTerrain(1, TRAP, (int)T.ADD_TERRAINITEM, "5", radius: 2f, keepTime: 3f, tick: 0.1f);
        arena.Start(2, 0f, 1f);
        Assert.Contains("terrain item 5: " + problem + "; the item is left out", arena.problems);
        Assert.True(arena.core.tables.IsTerrainItemLeftOut(bad));
        Assert.False(arena.core.tables.IsTerrainItemLeftOut(trap));
        Assert.Null(arena.attackors.CreateSkillTerrainAttackor(bad, 0, arena.Seat(0).index));
        int handle = Lay(arena, trap);
        arena.Frames(2);                                     // the trap springs; its follow-up is not made
        Assert.Null(arena.attackors.GetAttackor(handle));
        Assert.Empty(arena.Live<SkillTerrainItemAttackor>());
    }

    [Theory]
    [InlineData(3, 10, 1.5f, 45)]
    [InlineData(1, 10, 1.5f, 15)]
    [InlineData(2, 5, 1.25f, 12)]   // 12.5 rounds half to even
    [InlineData(3, 5, 1.25f, 19)]   // 18.75
    public void A_curse_bomb_takes_the_same_amount_from_each_the_more_it_catches(int caught, int baseHp, float multi, int each)
    {
        // The amount is caught × base × multiplier, rounded, and each role loses all of it rather
        // than a share: 3 × 10 × 1.5 = 45 apiece. It is checked first on the bare formula, then
        // through a laid effect.
        Assert.Equal(each, CurseBombAttackor.HpSub(caught, baseHp, new FFloat(multi)));
        var arena = Arena();
        int row = arena.AddTerrain(1, EFFECT, (int)T.CURSE_BOMB_ATTACKOR, baseHp + "|" + multi.ToString(System.Globalization.CultureInfo.InvariantCulture),
            radius: 3f, keepTime: 0.1f, tick: 0.1f, teamDamage: true);
        // Everyone starts at 9, outside the radius of 3, and the loop brings in just the number to
        // be caught. Seats 0 and 2 belong to the layer's camp, so the row needs teamDamage for
        // them to count.
        arena.Start(4, 9f, 9f, 9f, 9f);
        int[] hp = new int[4];
        for (int i = 0; i < caught; i++)
        {
            ScriptArena.Place(arena.Seat(i), i * 0.5f, 0f);
            hp[i] = arena.Seat(i).hp;
        }
        Lay(arena, row);
        arena.Frames(1);
        for (int i = 0; i < caught; i++)
            Assert.Equal(hp[i] - each, arena.Seat(i).hp);
    }

    [Theory]
    [InlineData((int)T.POISON, "0.05|999")]         // an unknown buff id: only the damage
    [InlineData((int)T.BOMB_ATTACKOR, "40|999")]
    [InlineData((int)T.POISON, "0.05|6102")]
    [InlineData((int)T.BOMB_ATTACKOR, "40|6102")]
    public void Poison_and_bomb_damage_every_role_inside_and_add_their_buff_only_when_it_exists(int script, string args)
    {
        var arena = Arena();
        int row = arena.AddTerrain(1, EFFECT, script, args, radius: 3f, keepTime: 0.1f, tick: 0.1f);
        arena.Start(2, 0f, 1f);
        WarRole enemy = arena.Seat(1);
        int hp = enemy.hp, max = enemy.maxHP;
        Lay(arena, row);
        arena.Frames(1);
        // Poison takes a fraction of maxHP, not of current hp, so a maximum of 1000 would lose 50;
        // the bomb's 40 is a flat amount.
        int expected = script == (int)T.POISON ? FFloat.RoundToInt(max * 0.05f) : 40;
        Assert.Equal(hp - expected, enemy.hp);
        Assert.Equal(args.EndsWith("6102") ? 1 : 0, Buffs(arena, enemy, MARK));
    }

    [Theory]
    [InlineData("999", 0)]
    [InlineData("6102", 1)]
    public void An_add_buff_effect_with_an_unknown_buff_only_shows_its_trigger(string args, int buffs)
    {
        var arena = Arena();
        // An unknown buff id does not get this row left out, unlike an ADD_BUFF trap: Lay would
        // fail on a null attackor if it did. The effect runs, adds no buff and costs no hp.
        int row = arena.AddTerrain(1, EFFECT, (int)T.ADD_BUFF_EFFECT_ATTACKOR, args, radius: 3f, keepTime: 0.1f, tick: 0.1f);
        arena.Start(2, 0f, 1f);
        int hp = arena.Seat(1).hp;
        Lay(arena, row);
        arena.Frames(1);
        Assert.Equal(buffs, Buffs(arena, arena.Seat(1), MARK));
        Assert.Equal(hp, arena.Seat(1).hp);
    }

    [Fact]
    public void A_pull_lasts_as_long_as_its_area_and_pulls_towards_its_centre_and_a_refused_pull_is_skipped()
    {
        var arena = Arena();
        // The first check comes in frame 3, when about 0.8 s of the area's 1 s remain. The pull
        // must take that remainder in place of the 5 s in its buff row. Seat 3, at 2, is well
        // inside the radius, so only its death explains the missing buff.
        int row = arena.AddTerrain(1, EFFECT, (int)T.PULL_PEOPLE_EFFECT, PULL.ToString(), radius: 3f, keepTime: 1f, tick: 0.3f, targetCount: 5);
        arena.Start(4, 0f, 1f, 9f, 2f);
        arena.Seat(3).OnDead();                     // a dead role refuses the buff
        int handle = Lay(arena, row, x: 0.5f);
        arena.Frames(3);
        var area = arena.Attackor<PullPeopleAttackor>(handle);
        BuffLogic pull = arena.core.bufferManager.GetBuffer(arena.Seat(1).currentBuffIndices.Last!.Value);
        Assert.IsType<PullPeopleScript>(pull.scriptLogic);
        // Coupled at the check, before the area's life took this frame's tick.
        Assert.Equal(area.currentTime + new FFloat(ScriptArena.TICK), pull.currentKeepTime);
        // The centre is the area's own position, 0.5, not the layer's at 0.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), ((PullPeopleScript)pull.scriptLogic).centerPosition);
        Assert.Equal(0, Buffs(arena, arena.Seat(3), PULL));
    }

    [Fact]
    public void A_damage_and_slow_area_slows_at_its_checks_and_deals_its_damage_only_when_told_then_goes()
    {
        var arena = Arena();
        // The arguments join into "6101|70": the slowing buff, then the damage held back until
        // SetDamageAndRemove is called.
        int row = arena.AddTerrain(1, EFFECT, (int)T.DAMAGE_SUB_SPEED, SLOW + "|70", radius: 2f, keepTime: 5f, tick: 0.1f);
        arena.Start(2, 0f, 1f);
        WarRole enemy = arena.Seat(1);
        int hp = enemy.hp;
        int handle = Lay(arena, row);
        arena.Frames(1);
        Assert.Equal(hp, enemy.hp);
        Assert.True(Buffs(arena, enemy, SLOW) >= 1);
        // Damage and removal both happen inside the call, with no frame run in between.
        arena.Attackor<DamageSubSpeedAttackor>(handle).SetDamageAndRemove();
        Assert.Equal(hp - 70, enemy.hp);
        Assert.Null(arena.attackors.GetAttackor(handle));

        // Laid at 30, far from the enemy at 1, and told to finish before any frame has run: it
        // must still go away, and hurt nobody.
        int empty = Lay(arena, row, x: 30f);
        arena.Attackor<DamageSubSpeedAttackor>(empty).SetDamageAndRemove();
        Assert.Null(arena.attackors.GetAttackor(empty));
        Assert.Equal(hp - 70, enemy.hp);
    }

    [Theory]
    [InlineData(SkillBag.State.CD, 2, 8f, 7f)]             // 0.5 s per role hit × 2 roles off an 8 s cooldown
    [InlineData(SkillBag.State.FIRE_ENABLE, 2, 0f, 0f)]
    [InlineData(SkillBag.State.FIRING, 2, 0f, 0f)]
    [InlineData(SkillBag.State.TIME_LIMIT_FIRE, 2, 3f, 3f)]
    public void A_cooldown_cut_effect_shortens_only_a_hero_skill_in_cooldown_by_its_time_per_role_hit(SkillBag.State state, int enemies, float before, float after)
    {
        var arena = Arena();
        int row = arena.AddTerrain(1, EFFECT, (int)T.SUB_CD_SKILL_DAMAGE, "0.5", radius: 3f, keepTime: 0.1f, tick: 0.1f);
        // Seats 1 and 3 are enemies within the radius of 3, while seat 2 waits at 9, so two roles
        // are hit.
        arena.Start(4, 0f, 1f, 9f, 1.5f);
        SkillBag bag = arena.Seat(0).skillBag;
        var counts = new List<int>();
        arena.Seat(0).skillHitTargetCountHandler += n => counts.Add(n);
        // State and time are set before the effect is laid, so the single frame that follows meets
        // exactly this cooldown.
        bag.SetSkillNodeState(bag.heroSkillNodeIndex, state, new FFloat(before));
        Lay(arena, row);
        arena.core.RunLogic();
        FFloat expectedAfter = new FFloat(after);
        // In cooldown the skill also loses the frame's own 0.1 s, so 8 becomes 7 by the cut and
        // 6.9 by the end of the frame. In the other states the time stays as it was set.
        if (state == SkillBag.State.CD)
            expectedAfter = expectedAfter - new FFloat(ScriptArena.TICK);   // the bag's own run of that frame
        Assert.Equal(expectedAfter, bag.GetHeroSkillNode().time);
        // One entry holding 2 means the hits were reported once as a total, not role by role, and
        // in every state, even where no cooldown was cut.
        Assert.Equal(new[] { enemies }, counts);
    }
}
