/*
 * Takes a skill slot through the fire check, the delay, the result, the cool-down, a break and a
 * removal on a running battle. Battle() starts the match and hands back the live table row of the
 * hero's skill; tests shape that row, fire through the player and step time with RunLogic. The
 * outcome is read from the shared event log, the slot's state in the bag or the script's own
 * counters. The multi-step test builds its own battle, because its script factory must be in place
 * before its slot is added.
 */
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.SkillScript;
using ActionType = Table.ActionDisableTable.ActionType;
using DisableType = Table.ActionDisableTable.DisableType;

namespace Client.Tests.battle.entities.skills;

/// <summary>
/// One use of a skill, from the fire check to the hand-back, on a two-seat battle at 0.1 s frames:
/// seat 0 (camp 0) at the origin, its enemy seat 1 (camp 1) at (2, 0, 3), about 3.6 away.
/// </summary>
public class SkillScriptLifeTests
{
    private const int ENEMIES = 1 << (int)SkillTable.Config.TargetFlag.TEAM_ENEMEY;

    /// <summary>
    /// The row returned is the object in the running core's table, so a value written into it
    /// counts from the next check or fire. Both seats hold the same hero skill, so it changes for
    /// seat 1 as well.
    /// </summary>
    private static (TestGameMode mode, WarPlayer p, int slot, SkillTable.Config row, EventLog log) Battle()
    {
        WarFixture f = EntityFixture.Tables();
        var log = new EventLog();
        TestGameMode mode = f.Start(seats: 2, actor: new LoggingActorFactory(log));
        WarPlayer p = mode.Seat(0);
        int slot = p.skillBag.heroSkillNodeIndex;
        SkillTable.Config row = mode.core.skillTable.configs[p.skillBag.GetHeroSkillNode().skillConfigIndex];
        row.attackType = SkillTable.Config.FAR_ATTACK;
        row.targetCount = 3;
        return (mode, p, slot, row, log);
    }

    /// <summary>
    /// Looks the script up through the bag, so it works while the slot exists; a test that removes
    /// the slot has to take the script beforehand.
    /// </summary>
    private static SkillScriptLogic Script(WarPlayer p, int slot) => p.skillBag.GetSkillNode(slot).skillScriptLogic;

    /// <summary>
    /// The cases follow the order of the check: a refused state ends it before the target list is
    /// touched, a flag of 0 passes without a search, and a search replaces the list. The enemy
    /// stands at 3.6, so a radius of 1 finds nobody and empties the list, while 5 finds it.
    /// </summary>
    [Theory]
    [InlineData("refused", SkillTable.Config.AUTO_SEARCH_TARGET, ENEMIES, 5f, CheckFireRet.STATE_ERROR, "kept")]   // no search at all
    [InlineData("", SkillTable.Config.AUTO_SEARCH_TARGET, 0, 5f, CheckFireRet.FIRE_ENABLE, "kept")]             // no target flag: whatever was there
    [InlineData("", SkillTable.Config.AUTO_SEARCH_TARGET, ENEMIES, 1f, CheckFireRet.NO_TARGET, "")]
    [InlineData("", SkillTable.Config.AUTO_SEARCH_TARGET, ENEMIES, 5f, CheckFireRet.FIRE_ENABLE, "enemy")]
    [InlineData("", SkillTable.Config.MANULA_SEARCH_TARGET, ENEMIES, 5f, CheckFireRet.FIRE_ENABLE, "")]          // manual aim: always empty
    public void TheFireCheckReadsTheFireActionStateThenSearchesByTheRowsTargetRules(string state, int targetType, int targetFlag, float radius,
        CheckFireRet expected, string targets)
    {
        var (mode, p, slot, row, _) = Battle();
        row.targetType = targetType;
        row.targetFlag = targetFlag;
        row.fireRadius = new FFloat(radius);
        row.fireAction = (int)ActionType.MOVE;
        if (state == "refused")
            p.roleStateManager.AddState(ActionType.OUTOF_CONTROL, true);   // holds MOVE back
        SkillScriptLogic script = Script(p, slot);
        // A marker from an earlier use: afterwards the list shows whether the check kept it,
        // cleared it or put a new target in its place.
        var earlier = new LogicActionManager.RoleNode { index = 12345 };
        script.SetSkillTargets(new List<LogicActionManager.RoleNode> { earlier });

        Assert.Equal(expected, script.OnCheckFire());
        string seen = string.Join(' ', script.skillTargets.Select(n => n.Equals(earlier) ? "kept" : n.index == mode.Seat(1).index ? "enemy" : "?"));
        Assert.Equal(targets, seen);
    }

    [Fact]
    public void ASlotCoolingDownOrFiringAnswersCDToEveryCheck()
    {
        var (mode, p, slot, row, _) = Battle();
        row.targetFlag = 0;
        p.FireSkill(slot);
        Assert.Equal(SkillBag.State.FIRING, p.skillBag.GetSkillNode(slot).state);
        Assert.Equal(CheckFireRet.CD, Script(p, slot).OnCheckFire());
        // Moves the slot from FIRING to cool-down by hand; the answer stays CD although the state
        // behind it is another.
        p.skillBag.SetSkillNodeCD(slot);
        Assert.Equal(CheckFireRet.CD, Script(p, slot).OnCheckFire());
    }

    [Fact]
    public void AUseWithoutDelayResolvesAtTheRolesNextFrameAfterOneNegativeDelayUpdate()
    {
        var (mode, p, slot, row, log) = Battle();
        row.targetFlag = ENEMIES;
        row.fireRadius = new FFloat(5f);
        // A zero delay is not resolved inside FireSkill: the next frame takes 0.1 off, the view is
        // told -0.1, and the result follows in that same frame.
        row.delayTime = default;
        var completes = new List<(int, bool)>();
        p.skillBag.skillUseCompleteHandler += (s, b) => completes.Add((s, b));
        log.Clear();
        p.FireSkill(slot);
        Assert.Equal(new[] { "skill 5 view fire" }, log.lines);
        Assert.Equal(SkillBag.State.FIRING, p.skillBag.GetSkillNode(slot).state);
        // The angle runs from the x axis towards z: atan2(3, 2) is 56.31 degrees.
        Assert.Equal(56.31f, p.currentRotate.toRoundFloat(), 0.01f);   // turned towards the enemy at (2, 0, 3)
        Assert.Single(p.currentBuffIndices);                         // the fire action is held by a built buff

        mode.core.RunLogic();
        Assert.Equal(new[] { "skill 5 view fire", "skill 5 view delay -0.1", "skill 5 view result", "skill 5 view hit 1" }, log.lines);
        Assert.Equal(new[] { (slot, false) }, completes);
        Assert.Equal(SkillBag.State.CD, p.skillBag.GetSkillNode(slot).state);
        // The numerator counts thousandths, so this is -1, the resting value, and not the -0.1 the
        // countdown ended on.
        Assert.Equal(-1000, Script(p, slot).delayTime.numerator);
    }

    [Fact]
    public void ACastAtATrapTurnsTowardsTheTrapNotTowardsARoleWhoseHandleIsTheSame()
    {
        var (mode, p, slot, row, _) = Battle();
        WarLogic core = mode.core;
        // Fills the first slot of the attackor pool, far from the caster, so that the trap gets
        // the second one and its handle equals seat 1's index.
        core.skillManager.AddSkillNode(new War.AttackorScript.EffectAttackor(core, EntityFixture.EFFECT, 1, -1) { position = new System.Numerics.Vector3(40f, 0f, 40f) });
        var trap = new War.AttackorScript.TrapAttackor(core, EntityFixture.TRAP, 1, -1) { position = new System.Numerics.Vector3(-2f, 0f, 0f) };
        int handle = core.skillManager.AddSkillNode(trap);
        Assert.Equal(mode.Seat(1).index, handle);   // the second slot of each pool: the same number
        row.targetFlag = 1 << (int)SkillTable.Config.TargetFlag.ENEMY_TRAP;
        // The trap's centre is 2 away, farther than 1.5, yet it is expected as the target, so the
        // search counts more than the distance between centres.
        row.fireRadius = new FFloat(1.5f);
        p.FireSkill(slot);
        Assert.Equal(LogicActionManager.RoleNodeType.TERRAIN_ATTACKOR_TRAP, Script(p, slot).skillTargets[0].nodeType);
        // From the origin to (-2, 0, 0) is 180 degrees. Looking the handle up among the roles
        // would give seat 1 and 56.31 instead.
        Assert.Equal(180f, p.currentRotate.toRoundFloat(), 0.01f);
    }

    [Fact]
    public void TheFireActionsOfOneSkillRowHoldItsStateForItsTimeOnOneRowBuiltForTheBattle()
    {
        var (mode, p, slot, row, _) = Battle();
        WarPlayer q = mode.Seat(1);
        Assert.Equal(p.skillBag.GetHeroSkillNode().skillConfigIndex, q.skillBag.GetHeroSkillNode().skillConfigIndex);
        row.targetFlag = 0;
        row.fireAction = (int)ActionType.APPLY_SKILL;
        row.fireActionTime = new FFloat(0.5f);
        BuffLogic Held(WarPlayer r) => mode.core.bufferManager.GetBuffer(Assert.Single(r.currentBuffIndices));

        p.FireSkill(slot);
        q.FireSkill(q.skillBag.heroSkillNodeIndex);

        Assert.Same(Held(p).config, Held(q).config);
        // The held row takes its state and time from the skill row; its index is -1 because it was
        // built and is no row of the buff table.
        Assert.Equal(((int)ActionType.APPLY_SKILL, new FFloat(0.5f), -1), (Held(p).config.keepState, Held(p).config.keepTime, Held(p).configIndex));
        Assert.True(p.roleStateManager.HasState(ActionType.APPLY_SKILL) && q.roleStateManager.HasState(ActionType.APPLY_SKILL));
    }

    // The fire-action rows are built when the battle starts; a skill row changed afterwards must not
    // leave its next fire on the row built from its old values.
    [Theory]
    [InlineData("")]
    [InlineData("state")]
    [InlineData("time")]
    [InlineData("action")]
    [InlineData("loop")]
    public void AFireActionChangedAfterTheStartHoldsItsNewValuesAndAnUnchangedOneKeepsItsBuiltRow(string change)
    {
        var (mode, p, slot, row, _) = Battle();
        WarPlayer q = mode.Seat(1);
        row.targetFlag = 0;
        row.fireAction = (int)ActionType.APPLY_SKILL;
        row.fireActionTime = new FFloat(0.5f);
        BuffLogic Held(WarPlayer r) => mode.core.bufferManager.GetBuffer(Assert.Single(r.currentBuffIndices));
        p.FireSkill(slot);
        BuffTable.Config first = Held(p).config;

        // The empty case matches no label and leaves the row alone; the others change one field
        // each, so a change that goes unnoticed fails under its own name.
        switch (change)
        {
            case "state": row.fireAction = (int)ActionType.MOVE; break;
            case "time": row.fireActionTime = new FFloat(0.7f); break;
            case "action": row.fireRoleActionIndex = 2; break;
            case "loop": row.roleActionLoopEnable = !row.roleActionLoopEnable; break;
        }
        q.FireSkill(q.skillBag.heroSkillNodeIndex);

        BuffTable.Config second = Held(q).config;
        Assert.Equal((row.fireAction, row.fireActionTime, row.fireRoleActionIndex, row.roleActionLoopEnable ? 1 : 0),
            (second.keepState, second.keepTime, second.keepActionIndex, second.isLoop));
        // A changed value has to give a new row object instead of rewriting the old one, which
        // seat 0's running buff still points to.
        Assert.Equal(change == "", ReferenceEquals(first, second));
        Assert.Equal(((int)ActionType.APPLY_SKILL, new FFloat(0.5f)), (first.keepState, first.keepTime));   // the first use's row is left as it was
    }

    [Fact]
    public void BreakingTheFireActionsStateDuringTheDelayHandsTheSlotBackAsBrokenWithoutAResult()
    {
        var (mode, p, slot, row, log) = Battle();
        row.targetFlag = 0;
        row.fireAction = (int)ActionType.APPLY_SKILL;
        row.fireActionTime = new FFloat(0.5f);
        // The delay of 0.4 takes four frames and the action is held for 0.5, so after one frame
        // the state is still there to be broken.
        row.delayTime = new FFloat(0.4f);
        // The first index is the state held, the second the one arriving: FLY now breaks a held
        // APPLY_SKILL.
        mode.core.actionDisableTable.actionDisableTable[(int)ActionType.APPLY_SKILL][(int)ActionType.FLY] = DisableType.BREAK_ENABLE;
        var completes = new List<(int, bool)>();
        p.skillBag.skillUseCompleteHandler += (s, b) => completes.Add((s, b));
        p.FireSkill(slot);
        Assert.True(p.roleStateManager.HasState(ActionType.APPLY_SKILL));
        mode.core.RunLogic();

        p.roleStateManager.AddState(ActionType.FLY, true);
        // Six more frames go past the 0.3 left of the delay, so a result still pending would have
        // been logged by then.
        for (int i = 0; i < 6; i++)
            mode.core.RunLogic();

        Assert.Equal(new[] { (slot, true) }, completes);
        Assert.Contains("skill 5 view break", log.lines);
        Assert.DoesNotContain("skill 5 view result", log.lines);
        Assert.Equal(SkillBag.State.CD, p.skillBag.GetSkillNode(slot).state);
        Assert.Empty(p.currentBuffIndices);   // the held fire action went with the break
    }

    /// <summary>A two-step skill: the first result leaves the slot open, the second press resolves.</summary>
    private sealed class TwoStep : SkillScriptLogic
    {
        public int results;

        /// <summary>
        /// The base method is what ends the use, so holding it back on the first call keeps the
        /// slot waiting for a second press.
        /// </summary>
        public override void OnSkillResult()
        {
            results++;
            if (results > 1)
                base.OnSkillResult();
        }
    }

    private sealed class TwoSteps : ISkillScriptFactory
    {
        public SkillScriptLogic Create(int scriptType) => new TwoStep();
    }

    [Fact]
    public void ASecondPressOfAMultiStepSkillGoesStraightToTheResultWithoutANewCheckOrDelay()
    {
        WarFixture f = EntityFixture.Tables();
        f.skills.configs[5].isMultiplySteps = true;   // the hero's level-5 skill
        f.skills.configs[5].targetFlag = 0;
        TestGameMode mode = f.Start(seats: 2);
        // Has to be set before the slot is added, since that is when the slot gets its script. The
        // hero slot filled at the start already has one, so the test adds a slot of its own.
        mode.core.skillScriptFactory = new TwoSteps();
        WarPlayer p = mode.Seat(0);
        int slot = p.skillBag.AddSkillNode(5, true);
        var script = (TwoStep)Script(p, slot);

        p.FireSkill(slot);
        for (int i = 0; i < 3; i++)
            mode.core.RunLogic();
        Assert.Equal(1, script.results);
        Assert.Equal(SkillBag.State.TIME_LIMIT_FIRE, p.skillBag.GetSkillNode(slot).state);

        f.skills.configs[5].fireAction = (int)ActionType.MOVE;
        p.roleStateManager.AddState(ActionType.OUTOF_CONTROL, true);   // a first press would now be refused
        Assert.Equal(CheckFireRet.FIRE_ENABLE, script.OnCheckFire());
        p.FireSkill(slot);
        // No frame has run since the press, so the second result came from inside FireSkill.
        Assert.Equal(2, script.results);
        Assert.Equal(-1000, script.delayTime.numerator);
        Assert.Equal(SkillBag.State.CD, p.skillBag.GetSkillNode(slot).state);
    }

    [Fact]
    public void TheMultiStepWaitCountsDownEachFrameAndEndsOnce()
    {
        var (mode, p, slot, _, _) = Battle();
        SkillScriptLogic script = Script(p, slot);
        var events = new List<string>();
        script.beginLastTimeHandler += t => events.Add("begin " + t.numerator);
        script.lastTimeKeepHandler += t => events.Add("left " + t.numerator);
        script.endLastTimeHandler += () => events.Add("end");
        // Starts the wait without a shot. From 250 thousandths a frame takes 100: 150, 50, and the
        // third would give -50, so it reports the end instead; frames four and five must stay
        // silent.
        script.StartMultiplyKeepTime(new FFloat(0.25f));
        for (int i = 0; i < 5; i++)
            mode.core.RunLogic();
        Assert.Equal(new[] { "begin 250", "left 150", "left 50", "end" }, events);
        Assert.Equal(-1000, script.currentMultiplyKeepTime.numerator);
    }

    [Fact]
    public void ARemovedSlotsScriptStopsCountingAndItsViewGoes()
    {
        var (mode, p, slot, row, log) = Battle();
        row.targetFlag = 0;
        p.FireSkill(slot);
        SkillScriptLogic script = Script(p, slot);
        // The shot is still in its delay when the slot goes, so a script still counting would show
        // a smaller delayTime after the next frame.
        p.skillBag.RemoveSkillNode(slot);
        Assert.Equal("skill 5 view destroy", log.lines[^1]);
        FFloat left = script.delayTime;
        mode.core.RunLogic();
        Assert.Equal(left, script.delayTime);   // no longer subscribed to the role's frame
    }
}
