/*
 * Checks how a WarPlayer or WarRole in a running battle computes its stats, takes damage, dies,
 * revives, carries buffs and reports to its listeners. A test builds a WarFixture, lets Start turn
 * its tables into a TestGameMode with the wanted seats and level, and fetches a role through Seat.
 * It then calls the role directly, and runs a frame with RunLogic only where movement is at stake.
 * Handlers are attached after the setup steps, so the recorded lists hold just the events of the
 * call under test, in the order raised. Expected numbers rest on the fixture's tables, so changing
 * a row there moves the values here.
 */
using System.Numerics;
using GameUtils;
using Table;
using War;
using ActionType = Table.ActionDisableTable.ActionType;

namespace Client.Tests.battle.simulation.core;

public class WarRoleTests
{
    [Fact]
    public void LevelStatsFollowTheFormulaInFixedPointAndSingleSteps()
    {
        var f = new WarFixture();
        WarRoleLevelAttribute a = WarCalculation.ComputeWarRoleLevelAttribute(f.roles.configs[WarFixture.HERO], f.constants.constantConfig, 5);
        Assert.Equal(1400, a.hp);
        Assert.Equal(168, a.attack);
        Assert.Equal(70, a.defence);
        // FFloat keeps thousandths in its numerator, so 90 stands for 0.09. Comparing the integer
        // avoids any float tolerance.
        Assert.Equal(90, new FFloat(a.critPercent).numerator);
        Assert.Equal(1400, WarCalculation.ComputeWarRoleLevelAttributeWithConfigId(f.roles, f.constants, 1001, 5).hp);

        WarPlayer p = f.Start(seats: 1, level: 5).Seat(0);
        Assert.Equal(1400, p.maxHP);
        Assert.Equal(1400, p.hp);
        Assert.Equal(168, p.attack);
        Assert.Equal(292, p.skillAttack);
        Assert.Equal(90, p.critPercent.numerator);

        // A bonus to the maximum leaves current HP alone: 1400 × 1.1 gives a maximum of 1540 while
        // hp stays at 1400. The role is then wounded by 140 without having been hit.
        p.additionMaxHPPercent = new FFloat(0.1f);
        Assert.Equal(1540, p.maxHP);
        Assert.Equal(1400, p.hp);
    }

    /// <summary>
    /// The base attack at level 5 is 168. The flat bonus is added before any scaling, so the last
    /// row gives (168 + 32) × 1.5 = 300; scaling first would give 168 × 1.5 + 32 = 284.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 168)]
    [InlineData(0, 0.25f, 0f, 210)]       // 1.25 × 168
    [InlineData(32, 0f, 0.5f, 300)]       // 200 × 1.5
    public void AttackBonusesCombineAsFlatThenPercentThenTotalScale(int flat, float percent, float total, int expected)
    {
        WarPlayer p = new WarFixture().Start(seats: 1, level: 5).Seat(0);
        p.additionAttack = flat;
        p.additionAttackPercent = new FFloat(percent);
        p.attackTotalScale = new FFloat(total);
        Assert.Equal(expected, p.attack);
    }

    /// <summary>
    /// The level-5 defence is 70, so an extra of -70 cancels it and isolates the reduction.
    /// Rounding applies to the part removed and not to what remains: 301 loses 150 and leaves 151,
    /// 303 loses 152 and also leaves 151. Rounding the remainder half to even would give 150 and
    /// 152 instead.
    /// </summary>
    [Theory]
    [InlineData(100, 80, 0f, 10)]        // 100 against defence 150: the correction floor
    [InlineData(301, -70, 0.5f, 151)]    // 301 × 0.5 = 150.5 rounds to 150 (half to even)
    [InlineData(303, -70, 0.5f, 151)]    // 151.5 rounds to 152
    [InlineData(200, 30, 0.25f, 75)]     // 200 − 100 = 100, 25 removed
    public void HitDamageTakesDefenceTheFloorAndTheReductionRoundedHalfToEven(int damage, int extraDefence, float sub, int expected)
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 5);
        WarPlayer target = mode.Seat(0);
        target.additionDefence = extraDefence;
        target.damageSubPercent = new FFloat(sub);

        int taken = target.OnHitDamage(damage, mode.Seat(1).index, false, false);

        Assert.Equal(expected, taken);
        Assert.Equal(1400 - expected, target.hp);
    }

    /// <summary>
    /// The shield pays first and only the rest reaches HP: 40 against 100 leaves 60 to lose, 40
    /// against 30 leaves a shield of 10. Both events fire in every row, so listeners must cope with
    /// "shield 0" from a role that had none and with an HP change from 1400 to 1400.
    /// </summary>
    [Theory]
    [InlineData(40, 100, 0, 60)]
    [InlineData(40, 30, 10, 0)]
    [InlineData(0, 30, 0, 30)]
    public void TheShieldAbsorbsFirstAndHPIsAssignedOnEveryHit(int shield, int loss, int shieldLeft, int hpLost)
    {
        TestGameMode mode = new WarFixture().Start(seats: 1, level: 5);
        WarPlayer p = mode.Seat(0);
        p.shieldValue = shield;
        var log = new List<string>();
        p.shiledUsedHandler += s => log.Add("shield " + s);
        p.roleHPChangedHandler += (old, now, who) => log.Add("hp " + old + ">" + now);

        p.OnLoseHP(loss, -1);

        Assert.Equal(new[] { "shield " + shieldLeft, "hp 1400>" + (1400 - hpLost) }, log);
        Assert.Equal(shieldLeft, p.shieldValue);
    }

    /// <summary>
    /// Pins the order that listeners see on a kill. HP is reported once for the loss and again as 0
    /// to 0, then the victim announces its death, then the core reports the player kill, and the
    /// killer's own event comes last. OnLoseHP is given no skill kind here, and the kill is
    /// reported as ITEM_SKILL.
    /// </summary>
    [Fact]
    public void ALethalHitRaisesTwoHPEventsThenDeathThenTheKillEvents()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 5);
        WarPlayer victim = mode.Seat(0), killer = mode.Seat(1);
        victim.hp = 50;
        var log = new List<string>();
        victim.roleHPChangedHandler += (old, now, who) => log.Add("hp " + old + ">" + now);
        victim.roleDeadHandler += r => log.Add("dead");
        killer.killWarRoleHandler += (dead, kind) => log.Add("killed " + (dead == victim.index) + " " + kind);
        mode.core.killWarPlayerHandler += (k, d, a) => log.Add("player killed by " + (k == killer.index) + " seat " + d);

        victim.OnLoseHP(50, killer.index);

        Assert.Equal(new[] { "hp 50>0", "hp 0>0", "dead", "player killed by True seat 0", "killed True ITEM_SKILL" }, log);
        Assert.Equal(new[] { (killer.index, victim.index) }, mode.deaths);
        Assert.True(victim.isDead);
    }

    /// <summary>
    /// The first hit of 500 far exceeds the 10 HP left even after 70 defence, so it kills and HP
    /// stops at 0. The second must pass without effect on the kill event, the mode's death list and
    /// the kill count of seat 1, three records that are kept separately.
    /// </summary>
    [Fact]
    public void ASecondHitOnARoleThatAlreadyDiedCountsNoSecondDeathOrKill()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 5);
        WarPlayer victim = mode.Seat(0), killer = mode.Seat(1);
        victim.hp = 10;
        int kills = 0;
        mode.core.killWarPlayerHandler += (k, d, a) => kills++;

        victim.OnHitDamage(500, killer.index, false, true);
        victim.OnHitDamage(500, killer.index, false, true);

        Assert.Equal(0, victim.hp);
        Assert.Equal(1, kills);
        Assert.Single(mode.deaths);
        Assert.Equal(1, mode.killSystem.playerNodes[1].playerKillNum);
    }

    /// <summary>
    /// Death is a state of its own and is not read from hp. Writing 0 to hp leaves isDead false;
    /// the loss path is what notices the empty HP and carries out the death, even though there is
    /// nothing left to lose.
    /// </summary>
    [Fact]
    public void AFeignedDeathRoleAtZeroHPDiesOnItsNextHit()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 5);
        WarPlayer p = mode.Seat(0);
        p.hp = 0;
        Assert.False(p.isDead);
        p.OnLoseHP(1, mode.Seat(1).index);
        Assert.True(p.isDead);
        Assert.Single(mode.deaths);
    }

    [Fact]
    public void LoweringTheMaxHPBonusClampsHPToTheNewMaximumWithAnEvent()
    {
        WarPlayer p = new WarFixture().Start(seats: 1, level: 5).Seat(0);
        p.additionMaxHPPercent = new FFloat(0.1f);
        // HP is raised to the boosted maximum before the handler is attached, so the list holds
        // only the clamp from 1540 to 1400 that removing the bonus causes.
        p.hp = 1540;
        var events = new List<(int, int)>();
        p.roleHPChangedHandler += (old, now, who) => events.Add((old, now));

        p.additionMaxHPPercent = default;

        Assert.Equal(1400, p.maxHP);
        Assert.Equal(new[] { (1540, 1400) }, events);
    }

    [Fact]
    public void MoveWhileStunnedChangesNeitherFacingNorState()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        p.Move(1.0f);
        FFloat facing = p.currentRotate;
        // Standing first clears the MOVE state left by the first Move. Without it, the later check
        // could not tell a refused move from an old one.
        p.Stand();
        Assert.NotEqual(-1, mode.core.bufferManager.AddBuffer(WarFixture.STUN, -1, p.index, true));

        p.Move(2.5f);

        Assert.Equal(facing, p.currentRotate);
        Assert.False(p.roleStateManager.HasState(ActionType.MOVE));
        Assert.Equal(57296, facing.numerator);   // 1 rad × 57.29578 as FFloat degrees
    }

    /// <summary>
    /// Move only sets direction and state; the position changes when RunLogic runs. Facing 0 points
    /// along X, and one frame covers speed times tick, 3.5 × 0.066 = 0.231. After Stand, a further
    /// frame leaves the position exactly equal.
    /// </summary>
    [Fact]
    public void AMoveInputTurnsTheRoleAndTheMoverStepsAlongTheFacingEachFrame()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        Vector3 start = p.GetPosition();
        p.Move(0f);
        mode.core.RunLogic();
        Vector3 after = p.GetPosition();
        Assert.Equal(3.5f * 0.066f, after.X - start.X, 5);
        Assert.Equal(start.Z, after.Z, 5);
        p.Stand();
        mode.core.RunLogic();
        Assert.Equal(after, p.GetPosition());
    }

    /// <summary>
    /// Dying and reviving is no way to reset a cooldown. Relive without a configuration keeps the
    /// same SkillNode object, still in CD with its full 8 seconds (8000 thousandths), while HP
    /// returns to the maximum.
    /// </summary>
    [Fact]
    public void ARevivalWithTheSameConfigurationKeepsTheSkillBagAndItsCooldowns()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1, level: 5);
        WarPlayer p = mode.Seat(0);
        SkillBag bag = p.skillBag;
        int heroSlot = bag.heroSkillNodeIndex;
        SkillNode node = bag.GetHeroSkillNode();
        bag.SetSkillNodeCD(heroSlot);
        p.OnLoseHP(5000, -1);

        p.Relive(new Vector3(1f, 0f, 1f));

        Assert.Same(node, bag.GetHeroSkillNode());
        Assert.Equal(SkillBag.State.CD, node.state);
        Assert.Equal(8000, node.time.numerator);
        Assert.False(p.isDead);
        Assert.Equal(p.maxHP, p.hp);
    }

    [Fact]
    public void ARevivalWithAnotherConfigurationRebuildsTheNonItemSkillsAtTheHeroLevelAndKeepsTheItem()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1, level: 5);
        WarPlayer p = mode.Seat(0);
        SkillBag bag = p.skillBag;
        Assert.Equal(WarFixture.HERO_SKILL_L1 + 4, bag.GetHeroSkillNode().skillConfigIndex);   // the level-5 row
        Assert.Equal(WarFixture.COMMON_SKILL, bag.GetCommonAttackNode().skillConfigIndex);    // common attacks stay at level 1
        // The item is pushed before the change so that its survival can be checked by identity.
        // The final count of 3 is the common attack, the hero skill and this item, which shows
        // that the old hero's nodes were replaced and not added to.
        p.PushSkillItemNode(0, WarFixture.ITEM_SKILL);
        SkillNode item = bag.GetItemSkillNode();

        p.Relive(Vector3.Zero, WarFixture.HERO_B);

        Assert.Equal(WarFixture.HERO_SKILL_B_L5, bag.GetHeroSkillNode().skillConfigIndex);
        Assert.Same(item, bag.GetItemSkillNode());
        Assert.Equal(2000 + 400, p.maxHP);
        Assert.Equal(3, bag.skillList.Count);
    }

    /// <summary>
    /// TALENT_0, of group 900, is attached before each check. ADD_DISABLE refuses a candidate only
    /// when its own group is already present, so 900 fails and 77 passes. The forbidden list works
    /// from the other side: the attached buff refuses group 77 even though the candidate's
    /// replaceType is 0.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 0, true)]
    [InlineData(254, 0, 0, 0, false)]                         // bit 0 (players) clear
    [InlineData(255, BuffTable.Config.ADD_DISABLE, 900, 0, false)]  // same group attached
    [InlineData(255, BuffTable.Config.ADD_DISABLE, 77, 0, true)]
    [InlineData(255, 0, 77, 77, false)]                       // the attached buff forbids group 77
    public void BuffAdmissionReadsTheTargetFlagTheDisableRuleAndTheForbiddenGroups(int targetFlag, int replaceType, int group, int forbidden, bool expected)
    {
        var f = new WarFixture();
        f.buffs.configs[WarFixture.TALENT_0].forbidBuffGroupIDArray = forbidden == 0 ? null : new[] { forbidden };
        TestGameMode mode = f.Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        mode.core.bufferManager.AddBuffer(WarFixture.TALENT_0, p.index, p.index, true);   // group 900
        var candidate = new BuffTable.Config { targetFlag = targetFlag, replaceType = replaceType, groupId = group };
        Assert.Equal(expected, p.CheckAddBuff(candidate));
    }

    /// <summary>
    /// The damage of 10000 is far above the role's HP, so death is certain. The common buff must
    /// vanish both from the role's index list and from the manager, where looking up its index then
    /// gives null.
    /// </summary>
    [Fact]
    public void DeathRemovesCommonBuffsAndKeepsTalents()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        BuffManager buffs = mode.core.bufferManager;
        int talent = buffs.AddBuffer(WarFixture.TALENT_0, p.index, p.index, true);
        int common = buffs.AddBuffer(WarFixture.COMMON_LOOP, p.index, p.index, true);

        p.OnLoseHP(10000, -1);

        Assert.Equal(new[] { talent }, p.currentBuffIndices);
        Assert.Null(buffs.GetBuffer(common));
        Assert.Equal(new[] { talent }, p.GetTanlentBuffIndices());
    }

    [Fact]
    public void PlayDefaultPlaysTheNewestLoopingBuffActionOrStands()
    {
        var actors = new RecordingActorFactory();
        TestGameMode mode = new WarFixture().Start(seats: 1, actor: actors);
        WarPlayer p = mode.Seat(0);
        int loop = mode.core.bufferManager.AddBuffer(WarFixture.COMMON_LOOP, p.index, p.index, true);
        List<string> calls = actors.actors[p].calls;
        // Setting up the role and attaching the buff may already have recorded actions, so the
        // list is emptied to leave only what PlayDefault does. Action 7 comes from the looping
        // buff and 0 is standing.
        calls.Clear();
        p.PlayDefault();
        Assert.Equal(new[] { "PlayAction 7" }, calls);

        calls.Clear();
        mode.core.bufferManager.RemoveBuffer(loop);   // removal itself plays the default: now standing
        Assert.Equal(new[] { "PlayAction 0" }, calls);
    }

    /// <summary>
    /// Sneaking is counted, not switched. Two SetSneak(true) calls need two SetSneak(false) calls
    /// before the role is a target again, and a surplus one leaves the count at 0, not -1.
    /// SneakShow opens and closes a reveal without touching that count.
    /// </summary>
    [Fact]
    public void ASneakingRoleIsNoTargetUntilARevealOpens()
    {
        WarPlayer p = new WarFixture().Start(seats: 1).Seat(0);
        p.SetSneak(true);
        p.SetSneak(true);
        Assert.False(p.isTarget);
        p.SneakShow(true);
        Assert.True(p.isTarget);
        p.SneakShow(false);
        p.SetSneak(false);
        Assert.False(p.isTarget);
        p.SetSneak(false);
        Assert.True(p.isTarget);
        p.SetSneak(false);
        Assert.Equal(0, p.sneakCount);
    }

    /// <summary>
    /// One heal raises one event, on the healed role if it is the local player's and otherwise on
    /// the healer. HP is capped at maxHP, yet the event carries the full 5000 and not the amount
    /// actually restored.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHealIsToldToTheLocalPlayersOwnRoleOrElseToTheHealer(bool healedIsLocal)
    {
        TestGameMode mode = new WarFixture().Start(seats: 2);
        WarPlayer healed = mode.Seat(0), healer = mode.Seat(1);
        mode.core.localPlayerRoleIndex = healedIsLocal ? healed.index : healer.index;
        healed.hp = 100;
        var own = new List<(int, int, bool)>();
        var healers = new List<(int, int, bool)>();
        healed.roleAddHPEventHandler += (a, r, c) => own.Add((a, r, c));
        healer.roleAddHPEventHandler += (a, r, c) => healers.Add((a, r, c));

        healed.OnAddHp(5000, healer.index, true);

        Assert.Equal(healed.maxHP, healed.hp);
        Assert.Equal(new[] { (5000, healed.index, true) }, healedIsLocal ? own : healers);
        Assert.Empty(healedIsLocal ? healers : own);
    }

    [Fact]
    public void ACampChangeIsShownOnlyOnceTheRoleHadACamp()
    {
        var views = new RecordingActorFactory();
        TestGameMode mode = new WarFixture().Start(seats: 1, actor: views);
        int boss = mode.core.PushWarRole(WarFixture.BOSS, 1, 2);
        WarRole role = mode.core.GetWarRole(boss);
        // The boss is created in camp 2, and this first assignment must not reach the view. Only
        // the later SetCamp(1) is shown as a change.
        Assert.DoesNotContain("ChangeCamp 2", views.actors[role].calls);
        role.SetCamp(1);
        Assert.Contains("ChangeCamp 1", views.actors[role].calls);
        Assert.Equal(1, mode.core.GetRoleCamp(boss));
    }
}
