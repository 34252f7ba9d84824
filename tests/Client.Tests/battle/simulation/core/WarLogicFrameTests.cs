/*
 * Checks the battle's frame loop: the order of steps in a frame, when added callbacks and roles
 * take effect, role handles, the HP hash, the tick conversion, and how a battle stops on a failure
 * or is destroyed. Each test starts a battle through WarFixture, hooks handlers that write to
 * local lists and calls RunLogic by hand, one call per frame. No clock is involved, so times are
 * frame counts multiplied by the tick.
 */
using Engine;
using War;

namespace Client.Tests.battle.simulation.core;

public class WarLogicFrameTests
{
    /// <summary>
    /// Marks the moment in a frame when skill nodes run. It writes to the list it is given, so its
    /// line falls in order with those of the other steps.
    /// </summary>
    private sealed class RecordingAttackor : War.AttackorScript.SkillAttackor
    {
        private readonly List<string> __log;

        public RecordingAttackor(WarLogic logic, List<string> log) : base(logic, -1, -1, -1) => __log = log;

        public override void OnStart()
        {
        }

        public override void OnRemove()
        {
        }

        public override void Run(FFloat elapse) => __log.Add("attackor");
    }

    [Fact]
    public void OneFrameRunsItsStepsInOrderAndEveryStepGetsTheTick()
    {
        // A tick of 0.1 s is 100 thousandths, which makes the 1 s stun last a whole ten frames.
        var f = new WarFixture { tick = 0.1f };
        TestGameMode mode = f.Start(seats: 2);
        WarLogic core = mode.core;
        // The mode's own list, to which it adds its begin and end lines. Sharing it puts the
        // mode's steps and the handlers' lines into one sequence.
        List<string> log = mode.log;
        var ticks = new List<int>();
        core.beginFrameHandler += e => { log.Add("begin"); ticks.Add(e.numerator); };
        core.roleBeginFrameHandler += e => { log.Add("role begin"); ticks.Add(e.numerator); };
        for (int s = 0; s < 2; s++)
        {
            // A for loop has one variable for all its rounds, so handlers capturing s itself would
            // both log role 2.
            int seat = s;
            mode.Seat(s).roleEnterFrameHandler += e => { log.Add("role " + seat); ticks.Add(e.numerator); };
        }
        core.bufferManager.AddBuffer(WarFixture.STUN, -1, mode.Seat(1).index, true);
        mode.Seat(1).actionRemoveHandler += t => log.Add("buff ended " + t);
        core.roleEndFrameHandler += e => { log.Add("role end"); ticks.Add(e.numerator); };
        core.skillManager.AddSkillNode(new RecordingAttackor(core, log));
        core.endFrameHandler += e => { log.Add("end"); ticks.Add(e.numerator); };
        // Collects the tick only, since the mode writes its own log line before it calls this.
        mode.onBegin = e => ticks.Add(e.numerator);
        mode.onEnd = e => ticks.Add(e.numerator);

        // The stun keeps 1 s: it ends inside the buff step of the tenth frame.
        for (int i = 0; i < 10; i++)
        {
            // Clearing before each frame leaves only the tenth frame's lines for the comparison,
            // while ticks keeps the values of all ten.
            log.Clear();
            core.RunLogic();
        }

        Assert.Equal(new[] { "begin", "role begin", "mode begin", "role 0", "role 1", "buff ended OUTOF_CONTROL", "role end", "attackor", "mode end", "end" }, log);
        Assert.All(ticks, t => Assert.Equal(100, t));
        Assert.Equal(10, core.frameIndex);
    }

    [Fact]
    public void ACallbackAddedOrRemovedWhileItsEventIsRaisedCountsFromTheNextRaising()
    {
        TestGameMode mode = new WarFixture().Start();
        WarLogic core = mode.core;
        var log = new List<string>();
        FrameEnter late = _ => log.Add("late");
        FrameEnter second = _ => log.Add("second");
        // Delegate lists are immutable in .NET: the two changes made here produce a new list,
        // while the current raising goes on with the one it started from. So second still runs in
        // this frame and late does not.
        core.endFrameHandler += _ =>
        {
            log.Add("first");
            core.endFrameHandler += late;
            core.endFrameHandler -= second;
        };
        core.endFrameHandler += second;

        core.RunLogic();
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        core.RunLogic();
        // The first handler adds late again at each raising, so the checks ask for its presence
        // and not for an exact list.
        Assert.Equal("first", log[0]);
        Assert.Contains("late", log);
        Assert.DoesNotContain("second", log);
    }

    [Fact]
    public void ASummonPushedDuringTheRoleWalkRunsInThatFrameAndOnePushedLaterRunsFromTheNext()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarLogic core = mode.core;
        var ran = new List<string>();
        // -1 means not pushed yet. The handlers run in every frame, and this guard limits each to
        // a single summon.
        int duringWalk = -1, afterWalk = -1;
        mode.Seat(0).roleEnterFrameHandler += _ =>
        {
            if (duringWalk != -1)
                return;
            duringWalk = core.PushWarRole(WarFixture.SUMMON, 1, 0);
            // Hooked right after the push, before the walk gets to the new role, so its run in
            // this same frame is caught.
            core.GetWarRole(duringWalk).roleEnterFrameHandler += e => ran.Add("during");
        };
        core.endFrameHandler += _ =>
        {
            if (afterWalk != -1)
                return;
            afterWalk = core.PushWarRole(WarFixture.SUMMON, 1, 0);
            core.GetWarRole(afterWalk).roleEnterFrameHandler += e => ran.Add("after");
        };

        core.RunLogic();
        Assert.Equal(new[] { "during" }, ran);
        core.RunLogic();
        // The second frame adds one run of each: during had already run in frame 1, while after
        // was pushed at the end of that frame, behind the role walk.
        Assert.Equal(new[] { "during", "during", "after" }, ran);
    }

    [Fact]
    public void ARemovedRoleFreesItsSlotForTheNextRoleWithANewGenerationAndTheOldHandleNamesNoRole()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarLogic core = mode.core;
        int a = core.PushWarRole(WarFixture.SUMMON, 1, 0);
        int b = core.PushWarRole(WarFixture.SUMMON, 1, 0);
        // b is removed last, so its slot is the first to be handed out again.
        core.RemoveWarRole(a);
        core.RemoveWarRole(b);

        int c = core.PushWarRole(WarFixture.SUMMON, 1, 0);

        // A handle carries the slot in its low 16 bits and the generation above them. c has b's
        // slot but the next generation, which is why the old handle b no longer finds a role.
        Assert.Equal(b & 0xFFFF, c & 0xFFFF);        // most recently freed slot first
        Assert.NotEqual(b, c);
        Assert.Equal((b >> 16) + 1, c >> 16);         // one generation per insertion, pool-wide
        Assert.Null(core.GetWarRole(a));
        Assert.Null(core.GetWarRole(b));
        Assert.Same(core.GetWarRole(c), core.warRoles[c]);
        Assert.DoesNotContain(b, core.currentWarRoles);
        Assert.Null(core.GetWarRole(-1));
        Assert.Null(core.GetWarRole(0x7FFF0000 | 999));  // a slot the pool never had
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void ASeatOutsideTheBattleGivesNoPlayer(int seat)
    {
        // Valid seats are 0 to 5, so 6 is the first one past the end.
        TestGameMode mode = new WarFixture().Start(seats: 6);
        Assert.Null(mode.core.GetWarPlayerByIndex(seat));
    }

    [Fact]
    public void TheHashSumsTheSeatsHPInSeatOrder()
    {
        TestGameMode mode = new WarFixture().Start(seats: 6);
        int[] hp = { 1200, 0, 950, 3000, 3000, 1 };
        for (int s = 0; s < 6; s++)
        {
            // The maximum is raised first so that values up to 3000 fit under it; the hero row
            // alone starts from 1000.
            mode.Seat(s).additionMaxHP = 5000;
            mode.Seat(s).hp = hp[s];
        }
        // A summon's HP is not part of the hash.
        mode.core.PushWarRole(WarFixture.SUMMON, 1, 0);

        // 1200 + 0 + 950 + 3000 + 3000 + 1 = 8151. The summon pushed above would make the sum
        // larger if it counted.
        Assert.Equal(8151, mode.core.hashValue);
    }

    /// <summary>
    /// Seconds times 1000, rounded and not cut off: 0.0015 gives 1.5 and becomes 2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 100)]
    [InlineData(0.066f, 66)]
    [InlineData(0.0015f, 2)]
    public void TheTickIsTheFixedPointOfTheSceneTickLength(float seconds, int numerator)
    {
        var f = new WarFixture { tick = seconds };
        TestGameMode mode = f.Start(seats: 1);
        Assert.Equal(numerator, mode.core.logicElapase.numerator);
    }

    [Fact]
    public void ATickBelowAThousandthIsRefusedAtStart()
    {
        // 0.0004 s is 0.4 thousandths, which rounds to a tick of zero.
        var f = new WarFixture { tick = 0.0004f };
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Start(seats: 1));
    }

    [Fact]
    public void AFailureInsideAFrameStopsTheBattleAtThatFrameWithAnErrorLineNamingIt()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarLogic core = mode.core;
        int endCalls = 0;
        core.endFrameHandler += _ => endCalls++;
        mode.onBegin = _ =>
        {
            // frameIndex counts finished frames, so it reads 2 while the third frame runs. That is
            // why the fault is reported as frame 3.
            if (core.frameIndex == 2)
                throw new InvalidOperationException("scripted failure");
        };
        var faults = new List<int>();
        core.logicFaultHandler += (frame, ex) => faults.Add(frame);
        PlatformLog.WriteToConsole = false;
        using LogCapture capture = PlatformLog.Capture();

        core.RunLogic();
        core.RunLogic();
        var error = Assert.Throws<WarLogicFaultException>(() => core.RunLogic());

        Assert.Equal(3, error.frame);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal(new[] { 3 }, faults);
        Assert.True(capture.Contains(LogLevel.Error, "logic frame 3 failed"));
        Assert.True(capture.Contains(LogLevel.Error, "scripted failure"));
        // Only the first two frames reached their end step; the third broke off in the mode's
        // begin step.
        Assert.Equal(2, endCalls);

        // Nothing runs after the failed frame, however often the client mode asks.
        var again = Assert.Throws<WarLogicFaultException>(() => core.RunLogic());
        // A later call throws again with the same frame number and changes neither the counter nor
        // the end calls.
        Assert.Equal(3, again.frame);
        Assert.Equal(2, endCalls);
        Assert.Equal(2, core.frameIndex);
        Assert.Equal(3, core.faultFrame);
    }

    [Fact]
    public void DestroyRemovesEveryRolesBuffsBeforeAnyRoleIsDestroyed()
    {
        var actors = new RecordingActorFactory();
        TestGameMode mode = new WarFixture().Start(seats: 2, actor: actors);
        WarLogic core = mode.core;
        // Each seat gets a talent buff cast by the other one, so both have something to remove.
        core.bufferManager.AddBuffer(WarFixture.TALENT_0, mode.Seat(1).index, mode.Seat(0).index, true);
        core.bufferManager.AddBuffer(WarFixture.TALENT_1, mode.Seat(0).index, mode.Seat(1).index, true);
        var order = new List<string>();
        mode.Seat(0).buffRemoveHandler += id => order.Add("buff 0");
        mode.Seat(1).buffRemoveHandler += id => order.Add("buff 1");
        // The player objects are fetched before Destroy, so the checks need no seat lookup in a
        // destroyed battle.
        WarPlayer p0 = mode.Seat(0), p1 = mode.Seat(1);

        core.Destroy();

        Assert.Equal(new[] { "buff 0", "buff 1" }, order);
        Assert.Equal("Destroy", actors.actors[p0].calls[^1]);
        Assert.Equal("Destroy", actors.actors[p1].calls[^1]);
        Assert.Empty(p0.currentBuffIndices);
    }
}
