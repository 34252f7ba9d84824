/*
 * Drives the buff manager inside a running battle logic: buffs are added by table row or as ready
 * objects, frames are stepped with `RunLogic`, and the outcome is read from handles, role states
 * and script calls. `Battle` edits the fixture's tables, starts one seat and then swaps in a
 * factory whose scripts write their callbacks to one shared list, so the order of calls can be
 * compared. Tests about real script behaviour put the default factory back or start a fixture of
 * their own.
 */
using Table;
using War;
using War.BuffScript;
using ActionType = Table.ActionDisableTable.ActionType;

namespace Client.Tests.battle.simulation.core;

/// <summary>
/// Adding returns a handle, or -1 when the buff is refused. `GetBuffer` turns a handle into the
/// live buff and gives null once that buff has ended.
/// </summary>
public class BuffManagerTests
{
    /// <summary>
    /// Notes each callback as a word in the list it is given, which it shares with the other
    /// scripts of its factory.
    /// </summary>
    private sealed class RecordingScript : BuffScriptLogic
    {
        public readonly List<string> log;

        public RecordingScript(List<string> log, WarLogic mainLogic) : base(mainLogic) => this.log = log;

        public override void OnStart(int index) => log.Add("start");

        public override void OnStateBreak()
        {
            // The word is written after the base call, so an "end" logged ahead of "break" would
            // reveal that the base call had already ended the buff.
            base.OnStateBreak();
            log.Add("break");
        }

        public override void OnEnd() => log.Add("end");

        /// <summary>
        /// Neither calls the base nor logs "end", so a buff that expires shows up as "time end"
        /// alone unless something else calls `OnEnd`.
        /// </summary>
        protected internal override void OnTimeEnd() => log.Add("time end");
    }

    /// <summary>
    /// Ignores the script type, so a buff of whatever row gets a recording script.
    /// </summary>
    private sealed class RecordingFactory : IBuffScriptFactory
    {
        public readonly List<string> log = new List<string>();

        public BuffScriptLogic Create(int scriptType, WarLogic mainLogic) => new RecordingScript(log, mainLogic);
    }

    /// <summary>
    /// The edit must run before `Start`, because the battle prepares data from the tables as it
    /// starts. The factory is set afterwards, so only buffs created from then on are recorded.
    /// </summary>
    private static (TestGameMode, WarPlayer, BuffManager, List<string>) Battle(Action<WarFixture> edit = null)
    {
        var f = new WarFixture { tick = 0.1f };
        edit?.Invoke(f);
        TestGameMode mode = f.Start(seats: 1);
        var factory = new RecordingFactory();
        mode.core.buffScriptFactory = factory;
        return (mode, mode.Seat(0), mode.core.bufferManager, factory.log);
    }

    [Fact]
    public void AStunBrokenByAStrongerStateRemovesItselfAndItsScriptSeesTheBreakThenOneEndPerLayer()
    {
        // The table is indexed by the held state first and the incoming one second: here FLY may
        // break the OUTOF_CONTROL that the stun holds.
        var (mode, p, buffs, log) = Battle(f => f.actions.actionDisableTable[(int)ActionType.OUTOF_CONTROL][(int)ActionType.FLY] = ActionDisableTable.DisableType.BREAK_ENABLE);
        int stun = buffs.AddBuffer(WarFixture.STUN, -1, p.index, true);
        // `OnStart` comes with the next frame and not with the add; without this step the log
        // would lack "start".
        mode.core.RunLogic();
        Assert.Equal(new[] { "start" }, log);

        // No frame is run after this, so the break, the end and the buff's removal must all happen
        // inside `AddState`.
        p.roleStateManager.AddState(ActionType.FLY, true);

        Assert.Equal(new[] { "start", "break", "end" }, log);
        Assert.Null(buffs.GetBuffer(stun));
        Assert.Empty(p.currentBuffIndices);
    }

    [Fact]
    public void AStunOnARoleWhoseStatesRefuseItIsNotAdded()
    {
        var (mode, p, buffs, log) = Battle();
        // Enough damage to kill the seat; a dead role's states refuse the stun, so no script
        // callback follows.
        p.OnLoseHP(100000, -1);
        Assert.Equal(-1, buffs.AddBuffer(WarFixture.STUN, -1, p.index, true));
        Assert.Empty(log);
    }

    [Fact]
    public void StackingOnTheExistingBuffStopsAtTheMostLayersWithoutRefreshingAndEndsOncePerLayer()
    {
        // Two layers at most: the first add makes layer 1, the second makes layer 2, and the third
        // returns the same handle but changes nothing.
        var (mode, p, buffs, log) = Battle(f =>
        {
            BuffTable.Config b = f.buffs.configs[WarFixture.COMMON_LOOP];
            b.replaceType = BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME;
            b.maxReplaceCount = 2;
        });
        int first = buffs.AddBuffer(WarFixture.COMMON_LOOP, -1, p.index, true);
        mode.core.RunLogic();
        Assert.Equal(first, buffs.AddBuffer(WarFixture.COMMON_LOOP, -1, p.index, true));
        mode.core.RunLogic();
        // Read after a frame has used up part of the time, so a wrongly refreshed buff would show
        // a higher value below.
        FFloat keep = buffs.GetBuffer(first).currentKeepTime;
        Assert.Equal(first, buffs.AddBuffer(WarFixture.COMMON_LOOP, -1, p.index, true));

        BuffLogic buff = buffs.GetBuffer(first);
        Assert.Equal(2, buff.currentOverrideIndex);
        Assert.Equal(keep, buff.currentKeepTime);
        Assert.Single(p.currentBuffIndices);

        // One removal ends the whole stack, and the script hears "end" for each of the two layers.
        buffs.RemoveBuffer(first);
        Assert.Equal(new[] { "start", "start", "end", "end" }, log);
    }

    [Fact]
    public void ARefreshOnlyBuffRenewsTheAttachedOnesTimeAndMakesNoNewInstance()
    {
        var (mode, p, buffs, log) = Battle(f => f.buffs.configs[WarFixture.COMMON_LOOP].replaceType = BuffTable.Config.REFRESH_KEPP_TIME_ONLY);
        int first = buffs.AddBuffer(WarFixture.COMMON_LOOP, -1, p.index, true);
        for (int i = 0; i < 5; i++)
            mode.core.RunLogic();
        // The numerator counts thousandths: 3000 at the start, less five frames of 0.1 (500),
        // leaves 2500. The second add puts it back to 3000.
        Assert.Equal(2500, buffs.GetBuffer(first).currentKeepTime.numerator);
        Assert.Equal(first, buffs.AddBuffer(WarFixture.COMMON_LOOP, -1, p.index, true));
        Assert.Equal(3000, buffs.GetBuffer(first).currentKeepTime.numerator);
        Assert.Single(buffs.currentBufferNodes);
    }

    [Fact]
    public void ABuffWhoseTimeRunsOutEndsNormallyAndItsHandleThenNamesNothing()
    {
        var (mode, p, buffs, log) = Battle();
        int stun = buffs.AddBuffer(WarFixture.STUN, -1, p.index, true);
        // Ten frames of 0.1 cover one second, enough for the stun to run out.
        for (int i = 0; i < 10; i++)
            mode.core.RunLogic();
        Assert.Equal(new[] { "start", "time end" }, log);
        Assert.Null(buffs.GetBuffer(stun));
        Assert.False(p.roleStateManager.HasState(ActionType.OUTOF_CONTROL));
        buffs.RemoveBuffer(stun);   // a second removal does nothing
        mode.core.RunLogic();
        Assert.Empty(buffs.currentBufferNodes);
    }

    [Fact]
    public void ABuffRemovedBeforeItsFirstRunStillGetsItsEndCall()
    {
        var (mode, p, buffs, log) = Battle();
        int b = buffs.AddBuffer(WarFixture.TALENT_0, -1, p.index, true);
        // No frame has run, so "start" was never logged. A script's `OnEnd` therefore must not
        // rely on `OnStart` having happened.
        buffs.RemoveBuffer(b);
        Assert.Equal(new[] { "end" }, log);
    }

    [Fact]
    public void TheScriptGetsItsOwnCopyOfTheRowArguments()
    {
        var (mode, p, buffs, _) = Battle(f => f.buffs.configs[WarFixture.TALENT_0].scriptValues = new[] { new Utils.ScriptValue(5) });
        // The recording factory is replaced because this test reads the arguments held by a real
        // script.
        mode.core.buffScriptFactory = BuffScriptLogicFactory.Default;
        int b = buffs.AddBuffer(WarFixture.TALENT_0, -1, p.index, true);
        BuffScriptLogic script = buffs.GetBuffer(b).scriptLogic;
        // Writing 9 into the script's copy must leave the table row at 5, or later buffs of the
        // row would inherit it.
        script.currentScriptValues[0].nValue = 9;
        Assert.Equal(5, buffs.GetBuffer(b).config.scriptValues[0].nValue);
        Assert.Same(p, script.bindRole);
    }

    // The rows' argument copies are made when the battle starts and shared by the buffs of a row; a
    // row changed afterwards must reach its next buff, and an unchanged one must not be copied again.
    [Theory]
    [InlineData("", 2)]
    [InlineData("float", 3)]
    [InlineData("int", 7)]
    [InlineData("longer", 2)]
    [InlineData("written", 2)]   // a script wrote into the shared copy: the next buff reads the row again
    public void ARowsArgumentsChangedAfterTheStartReachItsNextBuffAndUnchangedOnesAreShared(string change, int expected)
    {
        // 2.7 reads as 2 through `nValue`, which drops the fraction; likewise 3.2 in the "float"
        // case reads as 3.
        var (mode, p, buffs, _) = Battle(f => f.buffs.configs[WarFixture.TALENT_0].scriptValues = new[] { new Utils.ScriptValue(2.7f) });
        mode.core.buffScriptFactory = BuffScriptLogicFactory.Default;
        // Taken from the running battle's table, since that is the one the next buff is made from.
        Utils.ScriptValue[] row = mode.core.buffTable.configs[WarFixture.TALENT_0].scriptValues;
        BuffScriptLogic first = buffs.GetBuffer(buffs.AddBuffer(WarFixture.TALENT_0, -1, p.index, true)).scriptLogic;
        Utils.ScriptValue[] firstValues = first.currentScriptValues;
        Assert.Equal(2, firstValues[0].nValue);

        switch (change)
        {
            // Changes the element in place while the array stays the same object, so a check by
            // array reference alone would miss it.
            case "float": row[0].fValue = new FFloat(3.2f); break;
            case "int": mode.core.buffTable.configs[WarFixture.TALENT_0].scriptValues = new[] { new Utils.ScriptValue(7) }; break;
            // The first value is unchanged and only the length differs, so comparing the old
            // elements alone would not be enough.
            case "longer": mode.core.buffTable.configs[WarFixture.TALENT_0].scriptValues = new[] { row[0], new Utils.ScriptValue(4) }; break;
            case "written": firstValues[0].nValue = 9; break;
        }
        BuffScriptLogic second = buffs.GetBuffer(buffs.AddBuffer(WarFixture.TALENT_0, -1, p.index, true)).scriptLogic;

        Assert.Equal(expected, second.currentScriptValues[0].nValue);
        Assert.Equal(change == "longer" ? 2 : 1, second.currentScriptValues.Length);
        // Only the unchanged row may share its array. In the "written" case the second buff gets a
        // fresh array, and the first script keeps the 9 it wrote.
        Assert.Equal(change == "", ReferenceEquals(firstValues, second.currentScriptValues));
    }

    // The scripts of the talents a player may pick are made with the player; each pick must still
    // get a script of its own, acting on its own carrier alone.
    [Fact]
    public void EveryPickedTalentGetsAScriptOfItsOwnThatActsOnItsCarrierAlone()
    {
        // Builds its own fixture because it needs two seats and real scripts, where `Battle` gives
        // one seat and recorders.
        var f = new WarFixture { tick = 0.1f };
        foreach (int row in new[] { WarFixture.TALENT_0, WarFixture.TALENT_2 })
        {
            f.buffs.configs[row].scriptType = (int)BuffScriptLogicFactory.Type.ADD_CRIT_PERCENT;
            f.buffs.configs[row].scriptValues = new[] { new Utils.ScriptValue(0.25f) };
        }
        TestGameMode mode = f.Start(seats: 2);
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        // Starting values are kept so that the checks measure only what the talents add.
        FFloat pCrit = p.additionCritPercent, qCrit = q.additionCritPercent;
        var scripts = new List<BuffScriptLogic>();
        // The picks are interleaved, so p's second script is made after q's; a script shared or
        // handed out twice would show in the count or in the sums.
        foreach (WarPlayer r in new[] { p, q, p })
        {
            r.AddTalentPoint();
            r.SetTalent(0);
        }
        // The scripts start with this frame, so the added percentages are read only after it.
        mode.core.RunLogic();
        foreach (WarPlayer r in new[] { p, q })
            foreach (int talent in r.GetTanlentBuffIndices())
                scripts.Add(buffs.GetBuffer(talent).scriptLogic);

        Assert.Equal(3, scripts.Distinct().Count());
        Assert.All(scripts, s => Assert.IsType<AddCritPercentScript>(s));
        // p picked twice and gets 2 x 0.25 = 0.5, while q picked once and gets 0.25. Removing q's
        // buff must take back just that 0.25.
        Assert.Equal((pCrit + new FFloat(0.5f), qCrit + new FFloat(0.25f)), (p.additionCritPercent, q.additionCritPercent));
        buffs.RemoveBuffer(q.GetTanlentBuffIndices()[0]);
        Assert.Equal((pCrit + new FFloat(0.5f), qCrit), (p.additionCritPercent, q.additionCritPercent));
    }

    [Fact]
    public void ABuffWithAModelKindGetsItsViewToldOfAddLayersAndRemoval()
    {
        var f = new WarFixture();
        BuffTable.Config b = f.buffs.configs[WarFixture.COMMON_LOOP];
        b.modelType = 3;
        b.replaceType = BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME;
        b.maxReplaceCount = 3;
        var views = new RecordingActorFactory();
        TestGameMode mode = f.Start(seats: 1, actor: views);
        BuffManager buffs = mode.core.bufferManager;
        int h = buffs.AddBuffer(WarFixture.COMMON_LOOP, -1, mode.Seat(0).index, true);
        buffs.AddBuffer(WarFixture.COMMON_LOOP, -1, mode.Seat(0).index, true);
        buffs.RemoveBuffer(h);
        // No frame is run, so the view is told at once by each call: the first add gives "create
        // 3" (the row's model type) and "add", the second "override", the removal "remove".
        Assert.Equal(new[] { "create 3", "add", "override", "remove" }, views.buffViews);
    }

    [Fact]
    public void ABuffBuiltInMemoryHoldsItsStateForItsTimeAndIsRefusedLikeAnyOther()
    {
        var (mode, p, buffs, _) = Battle();
        // Made without a table row, hence the config index of -1. Its time of 0.3 lasts three
        // frames of 0.1, and the state is held from the add itself, before a frame has run.
        var held = new BuffLogic(mode.core, (int)ActionType.APPLY_SKILL, new FFloat(0.1f), new FFloat(0.3f), -1, false);
        int h = buffs.AddBuff(held, p.index);
        Assert.NotEqual(-1, h);
        Assert.Equal(-1, held.configIndex);
        Assert.True(p.roleStateManager.HasState(ActionType.APPLY_SKILL));
        for (int i = 0; i < 3; i++)
            mode.core.RunLogic();
        Assert.Null(buffs.GetBuffer(h));
        Assert.False(p.roleStateManager.HasState(ActionType.APPLY_SKILL));

        p.OnLoseHP(100000, -1);
        var late = new BuffLogic(mode.core, (int)ActionType.APPLY_SKILL, new FFloat(0.1f), new FFloat(0.3f), -1, false);
        // Refused because the role is dead, and below because -1 names no role.
        Assert.Equal(-1, buffs.AddBuff(late, p.index));
        Assert.Equal(-1, buffs.AddBuff(late, -1));
    }
}
