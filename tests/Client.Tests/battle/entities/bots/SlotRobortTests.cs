using System.Numerics;
using Client.Tests.battle.simulation.core;
using Engine;
using Table;
using Utils;
using War;
using War.GameMode;
using War.Robort;
using Slot = War.Robort.SlotRobort.Enum_RobortState;

namespace Client.Tests.battle.entities.bots;

/// <summary>
/// The six-slot bots (kinds 2 and 3) on the in-memory tables: the switch rule, the decisions of
/// their states, and which of their draws from the battle's generator are made and when. Most
/// tests run the bots without the roles' frames, so nothing but the bots draws and nobody moves.
/// </summary>
public class SlotRobortTests
{
    private static readonly FFloat Tick = new FFloat(0.066f);

    /// <summary>Words drawn from the battle's generator while <paramref name="action"/> runs.</summary>
    internal static int Draws(WarLogic logic, Action action)
    {
        int before = logic.logicRandom.left;
        action();
        int after = logic.logicRandom.left;
        return ((before - after) % MTRandom.N + MTRandom.N) % MTRandom.N;
    }

    /// <summary>Every skill slot of the player cooling down, so that nothing can be cast.</summary>
    internal static void CoolDown(WarPlayer p)
    {
        SkillBag bag = p.skillBag;
        foreach (int slot in new[] { bag.commonAttackNodeIndex, bag.heroSkillNodeIndex, bag.itemSkillNodeIndex })
        {
            if (slot != -1)
                bag.SetSkillNodeState(slot, SkillBag.State.CD, new FFloat(100));
        }
    }

    internal static void Place(WarPlayer p, float x, float z) => p.navAgentController.SetTransformPosition(new Vector3(x, 0f, z));

    private static int Target(StateBase s) => s switch
    {
        FindEnemyState a => a.targetPlayerIndex,
        NormalFindEnemyState b => b.targetPlayerIndex,
        _ => throw new ArgumentException("not an enemy search: " + s?.GetType().Name),
    };

    private static string Sub(StateBase s) => s switch
    {
        FindEnemyState a => a.currentState.ToString(),
        NormalFindEnemyState b => b.currentState.ToString(),
        _ => throw new ArgumentException("not an enemy search: " + s?.GetType().Name),
    };

    private static FFloat Follow(StateBase s) =>
        (s as EnemySearchState<NewPlayerRobort>)?.followTimer ?? ((EnemySearchState<NormalRobot>)s).followTimer;

    private static SlotRobort Bot(TestGameMode mode, int kind, int seat = 0) =>
        (SlotRobort)new RobortManager(mode.core).AddRobort(kind, seat, "-1");

    // ---- the switch rule --------------------------------------------------------------------------

    /// <summary>A bot whose states write what is called on them; a state may switch on from its entry.</summary>
    private sealed class RecordingRobort : SlotRobort
    {
        public readonly List<string> log = new List<string>();
        public readonly int[] chainFrom = new int[6];

        public RecordingRobort(RobortManager owner, WarLogic logic) : base(owner, logic)
        {
            Array.Fill(chainFrom, -1);
        }

        protected override StateBase[] __BuildStates(WarPlayer player)
        {
            var states = new StateBase[6];
            for (int i = 0; i < 6; i++)
            {
                if (i != 4)
                    states[i] = new RecordingState(this, i);
            }
            return states;
        }
    }

    private sealed class RecordingState : StateBase
    {
        private readonly int __slot;
        private RecordingRobort Bot => (RecordingRobort)robort;

        public RecordingState(RecordingRobort bot, int slot) : base(bot)
        {
            __slot = slot;
        }

        private void __Chain()
        {
            if (Bot.chainFrom[__slot] != -1)
                Bot.SwithState(Bot.chainFrom[__slot]);
        }

        public override void OnFirstEnter()
        {
            base.OnFirstEnter();
            Bot.log.Add("first " + __slot);
            __Chain();
        }

        public override void OnEnter()
        {
            Bot.log.Add("enter " + __slot);
            __Chain();
        }

        public override void OnExit() => Bot.log.Add("exit " + __slot);

        public override void Update(FFloat deltaTime) => Bot.log.Add("update " + __slot);

        public override void Dispose()
        {
            base.Dispose();
            Bot.log.Add("dispose " + __slot);
        }
    }

    private static List<string> Take(RecordingRobort bot)
    {
        var lines = bot.log.ToList();
        bot.log.Clear();
        return lines;
    }

    [Fact]
    public void EachStateIsEnteredFirstOnceThenAgainAndASwitchTakesEffectInsideTheAskingCall()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        var bot = new RecordingRobort(new RobortManager(mode.core), mode.core);
        bot.Attach(0);
        Assert.Equal(new[] { "first 0" }, Take(bot));

        bot.SwithState(1);
        Assert.Equal(new[] { "exit 0", "first 1" }, Take(bot));
        bot.SwithState(0);
        Assert.Equal(new[] { "exit 1", "enter 0" }, Take(bot));
        bot.SwithState(0);                                      // to itself: out and in again
        Assert.Equal(new[] { "exit 0", "enter 0" }, Take(bot));

        bot.chainFrom[3] = 5;                                   // an entry that switches on at once
        bot.SwithState(3);
        Assert.Equal(new[] { "exit 0", "first 3", "exit 3", "first 5" }, Take(bot));
        bot.Run(Tick);
        Assert.Equal(new[] { "update 5" }, Take(bot));

        bot.SwithState(4);                                      // the empty slot: no state, nothing runs
        Assert.Equal(new[] { "exit 5" }, Take(bot));
        Assert.Null(bot.currentState);
        bot.Run(Tick);
        Assert.Empty(Take(bot));

        bot.SwithState(2);
        bot.log.Clear();
        bot.UnAttach();
        Assert.Equal(new[] { "exit 2", "dispose 0", "dispose 1", "dispose 2", "dispose 3", "dispose 5" }, Take(bot));
        Assert.Equal(-1, bot.attachPlayerIndex);
        Assert.Null(bot.currentState);
        bot.Run(Tick);
        Assert.Empty(Take(bot));
    }

    [Fact]
    public void AStateOfTheOtherFamilyLogsAndSwitchesNothing()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        SlotRobort normal = Bot(mode, 3);
        StateBase before = normal.currentState;
        CoolDown(mode.Seat(0));
        var foreign = new FightState(normal, mode.Seat(0));
        using LogCapture log = PlatformLog.Capture();
        foreign.OnFirstEnter();                                 // nothing to cast: the fight ends at once
        Assert.True(log.Contains(LogLevel.Error, "the bot of a FightState is not a NewPlayerRobort"));
        Assert.Same(before, normal.currentState);
    }

    [Theory]
    [InlineData(2, typeof(NewPlayerRobort), typeof(FindEnemyState), typeof(FightState), typeof(FindHpItemState), typeof(LostTargetState), typeof(EscapeState))]
    [InlineData(3, typeof(NormalRobot), typeof(NormalFindEnemyState), typeof(NormalFightState), typeof(NormalFindHpItemState), typeof(NormalLostTargetState), typeof(NormalEscapeState))]
    public void EachKindBuildsItsOwnStatesAndStartsInTheEnemySearch(int kind, Type bot, Type s0, Type s1, Type s2, Type s3, Type s5)
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        var bots = new RobortManager(mode.core);
        Robort added = bots.AddRobort(kind, 1, "ignored|text");
        var slots = Assert.IsAssignableFrom<SlotRobort>(added);
        Assert.IsType(bot, added);
        Assert.Equal(1, added.attachPlayerIndex);
        Assert.Same(added, Assert.Single(bots.roborts));
        Assert.Equal(new[] { s0, s1, s2, s3, null, s5 }, Enumerable.Range(0, 6).Select(i => slots.GetState(i)?.GetType()));
        Assert.Same(slots.GetState(0), slots.currentState);
        Assert.False(slots.GetState(0).isInit);
        Assert.All(new[] { 1, 2, 3, 5 }, i => Assert.True(slots.GetState(i).isInit));
    }

    // ---- the decisions ------------------------------------------------------------------------------

    // hp, max HP, whether the fight's end looks for an HP item (below 20 %, single-float product)
    [Theory]
    [InlineData(199, 1000, true)]
    [InlineData(200, 1000, false)]      // exactly 20 %: escape
    [InlineData(201, 1000, false)]
    [InlineData(246, 1234, true)]       // 246.8
    [InlineData(247, 1234, false)]
    [InlineData(0, 1, true)]
    [InlineData(0, 0, false)]           // no max HP: nothing is below 0
    public void TheFightEndsForAnHpItemOnlyBelowAFifthOfMaxHp(int hp, int maxHP, bool hpItem) =>
        Assert.Equal(hpItem, SlotRules.IsHpLow(hp, maxHP));

    // draw, slot the lost-target state asks for
    [Theory]
    [InlineData(0f, Slot.FindEnemyState)]
    [InlineData(32.99f, Slot.FindEnemyState)]
    [InlineData(33f, Slot.FindHPItem)]
    [InlineData(65.99f, Slot.FindHPItem)]
    [InlineData(66f, Slot.Escape)]
    [InlineData(100f, Slot.Escape)]
    public void ALostTargetDrawPicksTheNextActivity(float r, Slot next) => Assert.Equal(next, SlotRules.LostTargetNext(r));

    [Theory]
    [InlineData(50f, false, false, false)]      // escape: exactly 50 walks home
    [InlineData(50.01f, true, false, false)]
    [InlineData(19.99f, false, true, true)]     // items below 20, the common attack below 40
    [InlineData(20f, false, false, true)]
    [InlineData(40f, false, false, false)]
    public void TheThresholdsOfTheDraws(float r, bool friend, bool items, bool attack)
    {
        Assert.Equal(friend, SlotRules.EscapeToFriend(r));
        Assert.Equal(items, SlotRules.GoesForItems(r));
        Assert.Equal(attack, SlotRules.AttacksOnRepath(r));
    }

    // draw in [0, count - 1], count, position picked (rounded half to even)
    [Theory]
    [InlineData(0.49f, 2, 0)]
    [InlineData(0.5f, 2, 0)]        // exactly half: the first
    [InlineData(0.51f, 2, 1)]
    [InlineData(1.5f, 3, 2)]
    [InlineData(2f, 3, 2)]
    public void EqualCandidatesAreSettledByTheRoundedDraw(float r, int count, int picked) =>
        Assert.Equal(picked, SlotRules.PickCandidate(r, count));

    // kind, hp of the bot, whether the HP item state was asked for (else escape)
    [Theory]
    [InlineData(2, 199, true)]
    [InlineData(2, 200, false)]
    [InlineData(3, 199, true)]
    [InlineData(3, 200, false)]
    [InlineData(3, 1000, false)]
    public void AFightWithNothingToCastEndsAtOnceByTheHpRule(int kind, int hp, bool hpItem)
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        SlotRobort bot = Bot(mode, kind);
        WarPlayer me = mode.Seat(0);
        Assert.Equal(1000, me.maxHP);
        me.hp = hp;
        CoolDown(me);
        bot.SwithState((int)Slot.FightState);
        // This mode has no HP items, so the HP item state passes on to the lost-target state in the same call.
        Assert.Equal(hpItem, !bot.GetState((int)Slot.FindHPItem).isInit);
        Assert.Equal(hpItem ? bot.GetState((int)Slot.LostTarget) : bot.GetState((int)Slot.Escape), bot.currentState);
    }

    [Fact]
    public void TheNewPlayerBotsFirstFightEndsTheFrameAfterItsCastAndLaterOnesASecondAfter()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        SlotRobort bot = Bot(mode, 2);
        var fight = (FightState)bot.GetState((int)Slot.FightState);
        int Frames()
        {
            bot.SwithState((int)Slot.FightState);
            Assert.True(fight.isCheckNextAction);               // one cast made
            int frames = 0;
            while (bot.currentState == fight && frames < 100)
            {
                bot.Run(Tick);
                frames++;
            }
            return frames;
        }
        Assert.Equal(1, Frames());
        mode.Seat(0).skillBag.SetSkillNodeState(mode.Seat(0).skillBag.commonAttackNodeIndex, SkillBag.State.FIRE_ENABLE, default);
        Assert.Equal(15, Frames());                             // 0.934 s left of the period: 15 ticks
        Assert.Equal(944, fight.waitTimer.numerator);
    }

    [Fact]
    public void TheNormalBotCastsEveryHalfSecondWhileItCanAndLeavesWhenNothingCanBeCast()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        SlotRobort bot = Bot(mode, 3);
        WarPlayer me = mode.Seat(0);
        var fires = new List<int>();
        me.fireSkillHandler += slot => fires.Add(slot);
        bot.SwithState((int)Slot.FightState);
        Assert.Equal(new[] { me.skillBag.heroSkillNodeIndex }, fires);     // hero skill first
        bot.Run(Tick);                                                      // the timer starts at 0: a repeat at once
        Assert.Equal(2, fires.Count);
        Assert.Equal(me.skillBag.itemSkillNodeIndex == -1 ? me.skillBag.commonAttackNodeIndex : me.skillBag.itemSkillNodeIndex, fires[1]);
        Assert.Same(bot.GetState((int)Slot.FightState), bot.currentState);
        CoolDown(me);
        for (int i = 0; i < 8 && bot.currentState == bot.GetState((int)Slot.FightState); i++)
            bot.Run(Tick);
        Assert.Same(bot.GetState((int)Slot.Escape), bot.currentState);
        Assert.True(((NormalFightState)bot.GetState((int)Slot.FightState)).isHaveCanPlaySkill);     // reset on exit
    }

    // ---- first target, search and chase --------------------------------------------------------------

    // kind, seats, bot seat, first target seat: the facing seat (seat ± 3) when it has a player,
    // otherwise the search's pick
    [Theory]
    [InlineData(2, 6, 0, 3)]
    [InlineData(3, 6, 4, 1)]
    [InlineData(2, 4, 0, 3)]
    [InlineData(2, 2, 0, 1)]        // seat 3 is empty: the only enemy
    [InlineData(3, 2, 1, 0)]        // seat 4 is empty
    public void TheFirstTargetIsTheFacingSeatAndWithoutOneTheSearchsPick(int kind, int seats, int seat, int target)
    {
        TestGameMode mode = new WarFixture().Start(seats: seats, level: 1);
        SlotRobort bot = Bot(mode, kind, seat);
        Assert.Equal(target, Target(bot.currentState));
        Assert.Equal(kind == 2 ? "Move2Target" : "Move2EnemyTarget", Sub(bot.currentState));
        bot.Run(Tick);
    }

    [Fact]
    public void OutsideTheFlowersModeTheFacingPlayerIsChasedEvenWhenHidden()
    {
        TestGameMode mode = new WarFixture().Start(seats: 6, level: 1);
        mode.Seat(3).SetSneak(true);
        Assert.False(mode.Seat(3).isTarget);
        SlotRobort bot = Bot(mode, 2);
        var state = (FindEnemyState)bot.currentState;
        Assert.Equal(3, state.targetPlayerIndex);
        Assert.Equal(FindEnemyState.Enum_State.Move2Target, state.currentState);
    }

    // kind, HP of seats 1, 3 and 5 (the bot's enemies), whether they stand at one distance, target (-1: one of them), draws
    [Theory]
    [InlineData(2, 900, 1000, 1000, false, 3, 0)]     // highest HP, then the nearer
    [InlineData(3, 900, 1000, 1000, false, 1, 0)]     // lowest HP
    [InlineData(2, 1000, 1000, 1000, false, 1, 0)]    // the distance settles it
    [InlineData(2, 1000, 1000, 1000, true, -1, 1)]    // all equal: one draw
    [InlineData(3, 500, 500, 1000, true, -1, 1)]      // two equal: one draw
    [InlineData(3, 500, 600, 700, true, 1, 0)]
    public void TheSearchNarrowsByHpDefenceAndDistanceAndDrawsOnlyForATie(int kind, int hp1, int hp3, int hp5, bool equalDistance, int target, int draws)
    {
        TestGameMode mode = new WarFixture().Start(seats: 6, level: 1);
        SlotRobort bot = Bot(mode, kind);
        mode.Seat(1).hp = hp1;
        mode.Seat(3).hp = hp3;
        mode.Seat(5).hp = hp5;
        if (equalDistance)
        {
            Place(mode.Seat(1), 0f, 5f);
            Place(mode.Seat(3), 5f, 0f);
            Place(mode.Seat(5), 0f, -5f);
        }
        // Back into the search: the normal bot without an item skill goes for items first, which
        // this mode has not, and then searches, without a draw of its own.
        Assert.Equal(draws, Draws(mode.core, () => bot.SwithState((int)Slot.FindEnemyState)));
        int picked = Target(bot.currentState);
        if (target == -1)
            Assert.Contains(picked, kind == 3 && hp5 > hp1 ? new[] { 1, 3 } : new[] { 1, 3, 5 });
        else
            Assert.Equal(target, picked);
    }

    [Fact]
    public void ASearchWithEveryEnemyDeadOrHiddenAsksForTheLostTargetStateInTheSameCall()
    {
        TestGameMode mode = new WarFixture().Start(seats: 6, level: 1);
        SlotRobort bot = Bot(mode, 2);
        mode.Seat(1).OnDead();
        mode.Seat(3).SetSneak(true);
        mode.core.RemoveWarRole(mode.Seat(5).index);            // a freed role is no candidate either
        bot.SwithState((int)Slot.FindEnemyState);
        Assert.Same(bot.GetState((int)Slot.LostTarget), bot.currentState);
    }

    // kind, draws in the first 30 chase frames (re-paths at frames 1 and 16)
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    public void OnlyTheNormalBotDrawsAtEachRepathOfItsChase(int kind, int draws)
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        Place(mode.Seat(1), 30f, 0f);
        SlotRobort bot = Bot(mode, kind);
        StateBase state = bot.currentState;
        Assert.Equal(1, Target(state));
        Assert.Equal(draws, Draws(mode.core, () =>
        {
            for (int f = 0; f < 30; f++)
                bot.Run(Tick);
        }));
        Assert.Same(bot.GetState(0), bot.currentState);
        Assert.Equal(1980, Follow(state).numerator);
    }

    [Fact]
    public void TheChaseEndsInTheFightNearTheTargetInTheLostTargetStateAtItsDeathAndSearchesAfterFourSeconds()
    {
        TestGameMode near = new WarFixture().Start(seats: 2, level: 1);
        Place(near.Seat(1), 3.5f, 0f);                          // radius 0.5 + 3.0
        SlotRobort a = Bot(near, 2);
        a.Run(Tick);
        Assert.Same(a.GetState((int)Slot.FightState), a.currentState);

        TestGameMode dead = new WarFixture().Start(seats: 2, level: 1);
        Place(dead.Seat(1), 30f, 0f);
        SlotRobort b = Bot(dead, 2);
        dead.Seat(1).OnDead();
        b.Run(Tick);
        Assert.Same(b.GetState((int)Slot.LostTarget), b.currentState);

        TestGameMode far = new WarFixture().Start(seats: 4, level: 1);
        Place(far.Seat(3), 30f, 0f);
        SlotRobort c = Bot(far, 2);
        var state = (FindEnemyState)c.currentState;
        Assert.Equal(3, state.targetPlayerIndex);
        int frames = 0;
        while (state.targetPlayerIndex == 3 && frames < 100)
        {
            c.Run(Tick);
            frames++;
        }
        Assert.Equal(61, frames);                               // 61 ticks are past 4 s
        Assert.Equal(1, state.targetPlayerIndex);               // the nearer enemy
        Assert.Equal(default, state.followTimer);
    }

    [Fact]
    public void AChasedPlayerWhoseRoleWasFreedMakesTheBotSearchAgain()
    {
        TestGameMode mode = new WarFixture().Start(seats: 4, level: 1);
        Place(mode.Seat(3), 30f, 0f);
        Place(mode.Seat(1), 30f, 5f);
        SlotRobort bot = Bot(mode, 2);
        mode.core.RemoveWarRole(mode.Seat(3).index);
        bot.Run(Tick);
        Assert.Equal(1, ((FindEnemyState)bot.currentState).targetPlayerIndex);
    }

    // whether the normal bot holds an item skill, draws on re-entering the search (one enemy: no search draw)
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheNormalBotDrawsOnEnteringTheSearchOnlyWithAnItemSkill(bool item, int draws)
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        SlotRobort bot = Bot(mode, 3);
        if (item)
            mode.Seat(0).skillBag.AddSkillNode(WarFixture.ITEM_SKILL, true);
        Assert.Equal(draws, Draws(mode.core, () => bot.SwithState((int)Slot.FindEnemyState)));
        Assert.Equal(NormalFindEnemyState.Enum_State.Move2EnemyTarget, ((NormalFindEnemyState)bot.currentState).currentState);
    }

    // ---- lost target and escape ------------------------------------------------------------------------

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void ALostTargetVisitLastsOneFrameWithOneDrawAndOnlyAnEscapeDrawsAgain(int kind)
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        Place(mode.Seat(1), 30f, 0f);
        SlotRobort bot = Bot(mode, kind);
        var next = new HashSet<Type>();
        for (int visit = 0; visit < 12; visit++)
        {
            Assert.Equal(0, Draws(mode.core, () => bot.SwithState((int)Slot.LostTarget)));
            int draws = Draws(mode.core, () => bot.Run(Tick));
            // The escape draws on its entry; the search (one enemy) does not, nor does the HP item
            // state, which in this mode without items passes straight back to the lost-target state.
            bool escaped = bot.currentState == bot.GetState((int)Slot.Escape);
            Assert.Equal(escaped ? 2 : 1, draws);
            next.Add(bot.currentState.GetType());
        }
        Assert.True(next.Count >= 2, "twelve draws all chose " + string.Join(", ", next.Select(t => t.Name)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void ADeadBotKeepsRunningItsStates(int kind)
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        SlotRobort bot = Bot(mode, kind);
        mode.Seat(0).OnDead();
        bot.SwithState((int)Slot.LostTarget);
        // The lost-target draw is made (and the escape's, when it is chosen).
        Assert.InRange(Draws(mode.core, () => bot.Run(Tick)), 1, 2);
    }

    private static EscapeStateBase<T> EscapeUntil<T>(SlotRobort bot, Func<EscapeStateBase<T>, bool> done) where T : SlotRobort
    {
        var escape = (EscapeStateBase<T>)bot.GetState((int)Slot.Escape);
        for (int i = 0; i < 60; i++)
        {
            bot.SwithState((int)Slot.Escape);
            if (done(escape))
                return escape;
        }
        throw new InvalidOperationException("sixty escape entries never met the condition");
    }

    [Fact]
    public void AnEscapeDrawsOnceAtEachEntryAndWalksToTheFarthestFriendOrHome()
    {
        TestGameMode mode = new WarFixture().Start(seats: 6, level: 1);     // the bot's friends: seats 2 (4, 0, 0) and 4 (8, 0, 0)
        SlotRobort bot = Bot(mode, 2);
        Assert.Equal(1, Draws(mode.core, () => bot.SwithState((int)Slot.Escape)));
        EscapeStateBase<NewPlayerRobort> friend = EscapeUntil<NewPlayerRobort>(bot, e => e.currentState == EscapeStateBase<NewPlayerRobort>.Enum_State.FindFriend);
        Assert.Equal(4, friend.firendPlayerIndex);
        EscapeStateBase<NewPlayerRobort> home = EscapeUntil<NewPlayerRobort>(bot, e => e.currentState == EscapeStateBase<NewPlayerRobort>.Enum_State.FindHome);
        Assert.Equal(-1, home.firendPlayerIndex);
    }

    [Fact]
    public void ABotWithoutAFriendThatGoesForOneWalksHomeInstead()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2, level: 1);
        SlotRobort bot = Bot(mode, 3);
        CoolDown(mode.Seat(0));
        var escape = (EscapeStateBase<NormalRobot>)bot.GetState((int)Slot.Escape);
        for (int i = 0; i < 30; i++)
        {
            bot.SwithState((int)Slot.Escape);
            Assert.Equal(EscapeStateBase<NormalRobot>.Enum_State.FindHome, escape.currentState);
            Assert.Equal(-1, escape.firendPlayerIndex);
            bot.Run(Tick);
        }
    }

    [Fact]
    public void AnEscapeEndsInTheSearchWhenASkillIsReadyAndInTheLostTargetStateWhenTheFriendDies()
    {
        TestGameMode mode = new WarFixture().Start(seats: 6, level: 1);
        SlotRobort bot = Bot(mode, 2);
        EscapeUntil<NewPlayerRobort>(bot, e => e.currentState == EscapeStateBase<NewPlayerRobort>.Enum_State.FindFriend);
        bot.Run(Tick);                                          // the common attack is ready
        Assert.Same(bot.GetState(0), bot.currentState);

        CoolDown(mode.Seat(0));
        EscapeUntil<NewPlayerRobort>(bot, e => e.currentState == EscapeStateBase<NewPlayerRobort>.Enum_State.FindFriend);
        bot.Run(Tick);
        Assert.Same(bot.GetState((int)Slot.Escape), bot.currentState);
        mode.Seat(4).OnDead();
        bot.Run(Tick);
        Assert.Same(bot.GetState((int)Slot.LostTarget), bot.currentState);

        EscapeUntil<NewPlayerRobort>(bot, e => e.currentState == EscapeStateBase<NewPlayerRobort>.Enum_State.FindHome);
        Place(mode.Seat(0), 2.5f, 0f);                          // the relive place of this mode is the origin: radius 0.5 + 2.0
        bot.Run(Tick);
        Assert.Same(bot.GetState(0), bot.currentState);
    }
}
