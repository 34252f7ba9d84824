/*
 * Checks the life of a buff mainly through the ordered list of script calls it leaves in an
 * EventLog. Battle edits the test buff's row, starts the battle and swaps in a factory of logging
 * scripts; a test then adds buffs through the BuffManager, steps frames with RunLogic and compares
 * the log, the handles and the role's buff list. Two more script and factory pairs call back into
 * the manager from inside a buff's own start, run or end. In logged start and run lines the number
 * after the @ is the frame, counted from 1.
 */
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.BuffScript;
using ActionType = Table.ActionDisableTable.ActionType;

namespace Client.Tests.battle.entities.buffs;

/// <summary>How adding, ticking, stacking and removing a buff drive its script, on a one-seat battle at 0.1 s or 0.2 s frames.</summary>
public class BuffRulesTests
{
    /// <summary>
    /// The row is edited before the battle starts, and the factory is swapped before a test adds
    /// its buff, because a script comes from whichever factory is set at the moment of the add.
    /// </summary>
    private static (TestGameMode mode, WarPlayer p, BuffManager buffs, EventLog log) Battle(Action<BuffTable.Config> edit = null, float tick = 0.1f)
    {
        WarFixture f = EntityFixture.Tables(tick);
        edit?.Invoke(f.buffs.configs[EntityFixture.TEST_BUFF]);
        TestGameMode mode = f.Start(seats: 1);
        var log = new EventLog();
        mode.core.buffScriptFactory = new LoggingBuffScripts(log);
        return (mode, mode.Seat(0), mode.core.bufferManager, log);
    }

    /// <summary>
    /// The times follow from a 2000 ms row and 100 ms frames. In the fourth case the second add
    /// makes layer 2 and refreshes the time to 2000, a frame lowers it to 1900, and the third add,
    /// with the layers full, neither adds a layer nor refreshes, so 1900 stands.
    /// </summary>
    public static IEnumerable<object[]> ReplaceCases() => new[]
    {
        // replace type, max layers, adds, instances left, layers of the first, time of the first after the last add (ms), same handle
        new object[] { BuffTable.Config.REPLACE_OVERLYING, 1, 2, 2, 1, 1900, false },
        new object[] { BuffTable.Config.REPLACE_OVERLAP, 1, 2, 1, 1, 2000, false },
        new object[] { BuffTable.Config.ADD_DISABLE, 1, 2, 1, 1, 1900, false },
        new object[] { BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME, 2, 3, 1, 2, 1900, true },
        new object[] { BuffTable.Config.REFRESH_KEPP_TIME_ONLY, 1, 2, 1, 1, 2000, true },
    };

    [Theory]
    [MemberData(nameof(ReplaceCases))]
    public void AddingABuffOfTheSameGroupFollowsTheRowsReplaceType(int replaceType, int maxLayers, int adds, int instances, int layers, int keepMs, bool sameHandle)
    {
        var (mode, p, buffs, log) = Battle(b =>
        {
            b.replaceType = replaceType;
            b.maxReplaceCount = maxLayers;
        });
        var handles = new List<int>();
        for (int i = 0; i < adds; i++)
        {
            // The first argument is the row's index in the table, not its id, and -1 stands where
            // a source role's index would go. The result is a handle, or -1 when the add is
            // refused.
            handles.Add(buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true));
            mode.core.RunLogic();   // 0.1 s passes after every add
        }

        Assert.Equal(instances, p.currentBuffIndices.Count);
        BuffLogic first = buffs.GetBuffer(p.currentBuffIndices.First!.Value);
        Assert.Equal(layers, first.currentOverrideIndex);
        // The last add's frame has lowered the time once more.
        Assert.Equal(keepMs - 100, first.currentKeepTime.numerator);
        // A refresh hands back the handle of the buff already attached, so the handles match; a
        // new instance has its own handle and a refused add yields -1, so they differ.
        Assert.Equal(sameHandle, handles.TrueForAll(h => h == handles[0]));
        if (replaceType == BuffTable.Config.ADD_DISABLE)
            Assert.Equal(-1, handles[1]);
        if (replaceType == BuffTable.Config.REPLACE_OVERLAP)
            Assert.Contains("end", log.lines);   // the replaced buff ended as a break, not by time
    }

    [Fact]
    public void ABuffWhoseReplaceListNamesTwoAttachedGroupsRemovesBothBeforeItIsAttached()
    {
        // Only groups 900 and 901 are named, so the buff of group 902 is the control that must
        // survive.
        var (mode, p, buffs, log) = Battle(b => b.replaceBuffGroupIDArray = new[] { 900, 901 });
        int t0 = buffs.AddBuffer(WarFixture.TALENT_0, -1, p.index, true);   // group 900
        int t1 = buffs.AddBuffer(WarFixture.TALENT_1, -1, p.index, true);   // group 901
        int kept = buffs.AddBuffer(WarFixture.TALENT_2, -1, p.index, true); // group 902
        log.Clear();
        int h = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true);
        Assert.Null(buffs.GetBuffer(t0));
        Assert.Null(buffs.GetBuffer(t1));
        Assert.Equal(new[] { kept, h }, p.currentBuffIndices);
        // The bind comes last, which proves that both removals are complete, end calls included,
        // before the new script is attached.
        Assert.Equal(new[] { "break end event", "end", "break end event", "end", "bind" }, log.lines);
    }

    /// <summary>
    /// The count starts again from zero after a run. With 0.25 s at 0.1 s frames, 0.3 s is reached
    /// on frame 3 and the next run waits for frame 6; carrying the spare 0.05 s over would bring it
    /// on frame 5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, new[] { 3, 6, 9 })]        // 0.5 s at 0.2 s frames: the overshoot is dropped, not carried
    [InlineData(0.25f, 0.1f, new[] { 3, 6, 9 })]
    [InlineData(0.1f, 0.1f, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]   // one tick: every frame
    [InlineData(0.3f, 0.1f, new[] { 3, 6, 9 })]
    public void TheScriptRunsWithTheRowsTickLengthOnTheFramesTheTickRunsOut(float tickElapse, float frame, int[] frames)
    {
        var (mode, p, buffs, log) = Battle(b =>
        {
            b.tickElapse = new FFloat(tickElapse);
            // A keep time of -1 sets no limit. With the row's usual 2 s, ten frames of 0.2 s would
            // use up the time and mix end calls into the log.
            b.keepTime = new FFloat(-1f);
        }, frame);
        buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true);
        for (int i = 0; i < 10; i++)
            mode.core.RunLogic();

        // FFloat counts in thousandths, so 0.25 s is logged as "run 250", the row's tick length
        // and not the time that really passed.
        int ms = new FFloat(tickElapse).numerator;
        var expected = new List<string> { "bind", "start@1" };
        foreach (int f in frames)
            expected.Add("run " + ms + "@" + f);
        Assert.Equal(expected, log.lines);
    }

    /// <summary>
    /// The end event comes once for the whole buff, followed by one end call for each of the three
    /// layers. A broken state logs "state break" first and then goes the same way as a removal.
    /// </summary>
    public static IEnumerable<object[]> EndCases() => new[]
    {
        // how the buff ends, the script calls from the first end step on
        new object[] { "time", new[] { "time end event", "time end", "time end", "time end" } },
        new object[] { "removed", new[] { "break end event", "end", "end", "end" } },
        new object[] { "broken", new[] { "state break", "break end event", "end", "end", "end" } },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void AThreeLayerBuffEndsOncePerLayerWithTheEndThatFitsHowItEnded(string how, string[] expected)
    {
        var (mode, p, buffs, log) = Battle(b =>
        {
            b.replaceType = BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME;
            b.maxReplaceCount = 3;
            b.keepTime = new FFloat(0.5f);
            // A tick far longer than the test keeps run calls out of the log, so that just the end
            // calls follow the starting ones.
            b.tickElapse = new FFloat(10f);
            b.keepState = (int)ActionType.OUTOF_CONTROL;
        });
        // Lets FLY break OUTOF_CONTROL, the state this buff holds, so that adding FLY in the
        // "broken" case ends the buff through its state.
        mode.core.actionDisableTable.actionDisableTable[(int)ActionType.OUTOF_CONTROL][(int)ActionType.FLY] = ActionDisableTable.DisableType.BREAK_ENABLE;
        int h = 0;
        for (int i = 0; i < 3; i++)
            h = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true);
        mode.core.RunLogic();
        // Marks where the bind and start lines stop. One frame has already passed, so 0.4 s of the
        // 0.5 s are left and the five frames of the "time" case outlast the buff.
        int fromHere = log.lines.Count;
        switch (how)
        {
            case "time":
                for (int i = 0; i < 5; i++)
                    mode.core.RunLogic();
                break;
            case "removed":
                buffs.RemoveBuffer(h);
                break;
            case "broken":
                p.roleStateManager.AddState(ActionType.FLY, true);
                break;
        }
        Assert.Equal(expected, log.lines.Skip(fromHere));
        Assert.Null(buffs.GetBuffer(h));
        Assert.False(p.roleStateManager.HasState(ActionType.OUTOF_CONTROL));
    }

    [Fact]
    public void ABuffRemovedBeforeItsFirstRunGetsItsEndCallsWithoutEverStarting()
    {
        var (mode, p, buffs, log) = Battle(b =>
        {
            b.replaceType = BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME;
            b.maxReplaceCount = 2;
        });
        int h = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true);
        buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true);   // a layer, started at once
        buffs.RemoveBuffer(h);
        // The one start belongs to the second layer; the first layer would have started with a
        // frame, and none has run. Both layers still get their end call, so a script's end must
        // cope with a missing start.
        Assert.Equal(new[] { "bind", "start@1", "break end event", "end", "end" }, log.lines);
    }

    /// <summary>A script that ends its own buff from its end call and from its run.</summary>
    private sealed class SelfRemovingScript : BuffScriptLogic
    {
        public int ends;
        public bool removeOnRun;

        public SelfRemovingScript(WarLogic l) : base(l)
        {
        }

        /// <summary>
        /// Removes the buff while the manager is in the middle of running it, so the rest of that
        /// buff's step must cope with a handle that no longer resolves.
        /// </summary>
        protected internal override void OnRun(FFloat elapse)
        {
            if (removeOnRun)
                mainLogic.bufferManager.RemoveBuffer(bindIndex);
        }

        /// <summary>
        /// Asks for a removal that is already under way. Were the request carried out again, OnEnd
        /// would call itself through the manager and ends would rise above 1.
        /// </summary>
        public override void OnEnd()
        {
            ends++;
            mainLogic.bufferManager.RemoveBuffer(bindIndex);
        }
    }

    private sealed class OneScript : IBuffScriptFactory
    {
        /// <summary>
        /// Holds the newest script alone, so a test must read it before the next buff is added.
        /// </summary>
        public SelfRemovingScript last;

        public BuffScriptLogic Create(int scriptType, WarLogic mainLogic) => last = new SelfRemovingScript(mainLogic);
    }

    [Fact]
    public void AScriptThatEndsItsOwnBuffDuringItsRemovalOrItsRunEndsItOnceAndTheFrameGoesOn()
    {
        // Keep time and tick are both one frame long, so the run that removes the buff and the end
        // of its time fall in the same frame.
        var (mode, p, buffs, _) = Battle(b =>
        {
            b.keepTime = new FFloat(0.1f);
            b.tickElapse = new FFloat(0.1f);
        });
        var scripts = new OneScript();
        mode.core.buffScriptFactory = scripts;

        int a = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true);
        buffs.RemoveBuffer(a);
        Assert.Equal(1, scripts.last.ends);

        int b = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true);
        scripts.last.removeOnRun = true;
        mode.core.buffScriptFactory = scripts;
        SelfRemovingScript second = scripts.last;
        mode.core.RunLogic();   // runs at its first tick, removes itself; its time step then finds it gone, so no time end
        Assert.Equal(1, second.ends);
        Assert.Null(buffs.GetBuffer(b));
        Assert.Empty(p.currentBuffIndices);
    }

    /// <summary>A script that adds the test buff to its role when it starts.</summary>
    private sealed class AddingScript : LoggingBuffScript
    {
        public AddingScript(EventLog log, WarLogic l) : base(log, l)
        {
        }

        /// <summary>
        /// The base call logs the start before the nested add logs its bind, which fixes the order
        /// the test expects.
        /// </summary>
        public override void OnStart(int index)
        {
            base.OnStart(index);
            mainLogic.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, -1, bindRole.index, true);
        }
    }

    /// <summary>
    /// Chooses by order of creation and ignores the script type, so the buff that is to add another
    /// must be added first. The later scripts just log; otherwise the added buff would add one more
    /// at its own start.
    /// </summary>
    private sealed class AddingFirst : IBuffScriptFactory
    {
        private readonly EventLog __log;
        private bool __made;

        public AddingFirst(EventLog log) => __log = log;

        public BuffScriptLogic Create(int scriptType, WarLogic mainLogic)
        {
            bool first = !__made;
            __made = true;
            return first ? new AddingScript(__log, mainLogic) : new LoggingBuffScript(__log, mainLogic);
        }
    }

    [Fact]
    public void ABuffAddedDuringTheBuffStepStartsInThatStepAndOneAddedAfterItStartsInTheNextFrame()
    {
        var (mode, p, buffs, log) = Battle(b => b.keepTime = new FFloat(-1f));
        mode.core.buffScriptFactory = new AddingFirst(log);
        buffs.AddBuffer(WarFixture.TALENT_0, -1, p.index, true);   // adds the test buff from its first run
        mode.core.RunLogic();
        // The talent's tick of 66 ms is shorter than a frame, so it runs on frame 1. The buff it
        // added is bound between the talent's start and run, and then starts in the same frame.
        Assert.Equal(new[] { "bind", "start@1", "bind", "run 66@1", "start@1" }, log.lines);

        log.Clear();
        bool added = false;
        mode.core.roleEndFrameHandler += _ =>
        {
            // The handler stays attached and is called again in the next frame, so without this
            // flag a second buff would be added there.
            if (added)
                return;
            added = true;
            buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true);   // after this frame's buff step
        };
        mode.core.RunLogic();
        // No start follows the bind, so the buff is attached in frame 2 but waits for the buff
        // step of frame 3.
        Assert.Equal("bind", log.lines[^1]);
        log.Clear();
        mode.core.RunLogic();
        Assert.Contains("start@3", log.lines);
    }

    [Fact]
    public void ATalentBuffMayBeAddedToADeadRoleACommonBuffMayNot()
    {
        var (mode, p, buffs, _) = Battle();
        // The damage far exceeds the role's health, and -1 names no attacker.
        p.OnLoseHP(1000000, -1);
        Assert.True(p.isDead);
        Assert.Equal(-1, buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true));
        Assert.NotEqual(-1, buffs.AddBuffer(WarFixture.TALENT_0, -1, p.index, true));
    }
}
