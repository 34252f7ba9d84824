/*
 * Runs the bots of kinds 2 and 3 inside a real BossGameMode built on in-memory tables, where heal
 * items and skill items can lie on the map. Start builds and starts a six-seat mode; Bot then puts
 * one bot on a seat, and the tests place its player by hand, switch its state and advance it with
 * single calls of bot.Run. Because a state picks its aim on entry, items and positions have to be
 * set up before the switch. Except in the test of the mode row's kind, the battle's own frames do
 * not run, so nothing changes between ticks but what the bot or the test does. Draws counts the
 * random words used, which pins down when a bot consults the battle's generator.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Engine;
using Table;
using Utils;
using War;
using War.GameMode;
using War.Robort;
using static Client.Tests.battle.entities.bots.SlotRobortTests;
using Slot = War.Robort.SlotRobort.Enum_RobortState;

namespace Client.Tests.battle.entities.bots;

/// <summary>
/// The six-slot bots in the flowers-and-boss mode: the lanes of the first entry, the walks to
/// heal items and skill items, and the draws these make.
/// </summary>
public class SlotRobortMapTests
{
    /// <summary>
    /// Each id has to match in two places, the terrain item row and the BossConfig field that names
    /// it; Start fills in both from these constants.
    /// </summary>
    private const int HEAL = 7001, SKILL_ITEM = 7002;
    private static readonly FFloat Tick = new FFloat(0.066f);

    /// <summary>
    /// The two rows differ only in id, script type and script arguments; everything else, such as
    /// the radius of 1 that enters the reach distances below, is shared.
    /// </summary>
    private static SkillTerrainItemTable.Config Item(int id, int scriptType, string arguments) => new SkillTerrainItemTable.Config
    {
        id = id,
        type = SkillTerrainItemTable.Config.TYPE_ITEM,
        attackType = 2,
        radius = new FFloat(1f),
        keepTime = new FFloat(-1),
        targetCount = 5,
        modelRes = "-1",
        removeEffectUrl = "-1",
        triggerModelRes = "-1",
        triggerBindBone = "-1",
        tickElapse = new FFloat(0.1f),
        scriptType = scriptType,
        scriptArguments = arguments,
    };

    /// <summary>Six seats (camp 0 first), heal places and skill places as given, nothing else coming for a long while.</summary>
    private static BossGameMode Start(Vector3[] heal = null, Vector3[] bigHeal = null, Vector3[] skillPlaces = null, string robots = "000000", int aiType = 0)
    {
        var f = new WarFixture();
        f.modes.configs[0].aiType = aiType;
        f.modes.configs[0].aiTypeArguments = "-1";
        // The rows go in before the table gets its new manager and OnReadComplete runs, so that
        // the completed table includes them.
        f.terrainItems.configs.Add(Item(HEAL, 7, "0.5|1"));
        f.terrainItems.configs.Add(Item(SKILL_ITEM, 11, "0"));
        f.terrainItems.manager = new GameTableManager("des", f.tick);
        f.terrainItems.OnReadComplete();
        // The times of 100000 keep flowers and items from arriving by themselves, so a test
        // decides what lies on the map. Small and big heal items share one id here; a test tells
        // them apart by place and isBig.
        var config = new BossConfig
        {
            startPosition = new[]
            {
                new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0),
                new Vector3(11, 0, 0), new Vector3(12, 0, 0), new Vector3(13, 0, 0),
            },
            playerReliveTime = 5f,
            maxScore = 100000,
            bossId = 2001,
            startFlowerRefreshTime = 100000,
            scoreMultiPassSecond = 100000,
            addHPItemStartRefreshTime = 100000,
            addRoleItemStartRefreshTime = 100000,
            addHPItemId = HEAL,
            bigAddHPItemId = HEAL,
            addRoleItemId = SKILL_ITEM,
            addHPItemPositions = heal,
            bigAddHPItemPositions = bigHeal,
            addRoleItemPositions = skillPlaces,
        };
        // Seats 0 to 2 are camp 0 and seats 3 to 5 camp 1, so the facing seat is always three
        // away. The robots string needs a character for each of the six seats, a '1' marking a
        // bot: "010011" flags seats 1, 4 and 5.
        var users = new WarGameMode.UserInfo[6];
        for (int i = 0; i < users.Length; i++)
            users[i] = new WarGameMode.UserInfo { camp = i < 3 ? 0 : 1, configIndex = WarFixture.HERO, titleLevel = 1, robort = robots[i] == '1' };
        var mode = new BossGameMode(f.Tables(), new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = config });
        mode.mainLogic.skillScriptFactory = PlainSkillScripts.Instance;
        mode.mainLogic.StartGame(11, f.tick);
        return mode;
    }

    /// <summary>
    /// The bot gets a manager of its own instead of the mode's robortManager, and the tests advance
    /// it themselves with bot.Run.
    /// </summary>
    private static SlotRobort Bot(BossGameMode mode, int kind, int seat = 0) =>
        (SlotRobort)new RobortManager(mode.mainLogic).AddRobort(kind, seat, "");

    /// <summary>
    /// The seat number serves directly as the player index, which is why tests can compare
    /// targetPlayerIndex with a seat.
    /// </summary>
    private static WarPlayer Seat(BossGameMode mode, int seat) => mode.mainLogic.GetWarPlayerByIndex(seat);

    // bot kind of the mode row
    [Theory]
    [InlineData(2, typeof(NewPlayerRobort))]
    [InlineData(3, typeof(NormalRobot))]
    public void TheModeRowsKindDrivesTheFlaggedSeatsFromTheStartOnInEveryFrame(int kind, Type type)
    {
        BossGameMode mode = Start(robots: "010011", aiType: kind);
        Robort[] bots = mode.robortManager.roborts.ToArray();
        Assert.Equal(new[] { 1, 4, 5 }, bots.Select(b => b.attachPlayerIndex));
        Assert.All(bots, b => Assert.IsType(type, b));
        // Both positions are read before the first frame; seat 0 has no bot flag and is the
        // control that must stay where it started.
        Vector3 start0 = Seat(mode, 0).GetPosition(), start1 = Seat(mode, 1).GetPosition();
        for (int f = 0; f < 10; f++)
            mode.mainLogic.RunLogic();
        Assert.NotEqual(start1, Seat(mode, 1).GetPosition());  // walking to its lane
        Assert.Equal(start0, Seat(mode, 0).GetPosition());     // no driver
    }

    // seat, lane (z of the lane point at x 0)
    [Theory]
    [InlineData(0, 17f)]
    [InlineData(3, 17f)]
    [InlineData(1, 0f)]
    [InlineData(4, 0f)]
    [InlineData(2, -17f)]
    [InlineData(5, -17f)]
    public void InTheFlowersModeEachSeatWalksItsLaneFirstAndChasesTheFacingSeatWithinRadiusPlusThree(int seat, float lane)
    {
        BossGameMode mode = Start();
        SlotRobort bot = null;
        // The only draws of the start are the escape state's asking for its relive place (two in this mode).
        Assert.Equal(2, Draws(mode.mainLogic, () => bot = Bot(mode, 2, seat)));
        var search = (FindEnemyState)bot.currentState;
        Assert.Equal(FindEnemyState.Enum_State.InitPath, search.currentState);
        // The lane follows the seat's place within its camp: seats 0 and 3 get z 17, 1 and 4 get
        // 0, 2 and 5 get -17, so facing seats head for the same point.
        Assert.Equal(new Vector3(0, 0, lane), search.initRoadPath);

        WarPlayer me = Seat(mode, seat);
        // The lane point is at x 0, so 3.6 is just outside the reach of 3.5 and the walk goes on;
        // at exactly 3.5 the point counts as reached.
        Place(me, 3.6f, lane);
        bot.Run(Tick);
        Assert.Equal(FindEnemyState.Enum_State.InitPath, search.currentState);
        Place(me, 3.5f, lane);                                  // radius 0.5 + 3.0
        bot.Run(Tick);
        Assert.Equal(FindEnemyState.Enum_State.Move2Target, search.currentState);
        Assert.Equal(seat < 3 ? seat + 3 : seat - 3, search.targetPlayerIndex);
    }

    // kind, draws of the two re-paths that notice the aimed items were taken
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    public void TheBotWalksToTheNearestHealItemNoticesItTakenAtTheRepathAndGivesUpAtTheThirdChoice(int kind, int draws)
    {
        BossGameMode mode = Start(heal: new[] { new Vector3(5, 0, 0), new Vector3(9, 0, 0) }, bigHeal: new[] { new Vector3(-3, 0, 0) });
        mode.itemLogic.RefreshAddHPItem(false);
        mode.itemLogic.RefreshAddHPItem(true);
        SlotRobort bot = Bot(mode, kind);
        // The player is moved before the switch because entering the state chooses the item: from
        // x 1 the places 5, 9 and -3 are 4, 8 and 4 away.
        Place(Seat(mode, 0), 1f, 0f);
        bot.SwithState((int)Slot.FindHPItem);
        // The node is read afresh at each call, since a re-path replaces it. The two kinds close
        // the generic state base over different bot types, so each needs its own cast.
        GameItemLogic.Node Aim() => kind == 2
            ? ((HpItemStateBase<NewPlayerRobort>)bot.currentState).targetHpNode
            : ((HpItemStateBase<NormalRobot>)bot.currentState).targetHpNode;
        // 4 to the small place at 5 and to the big place at -3: the small list wins the tie.
        Assert.Equal(new Vector3(5, 0, 0), Aim().nodePos);
        Assert.False(Aim().isBig);

        int made = Draws(mode.mainLogic, () =>
        {
            Aim().OnRemoved();                                  // someone else picks it up
            bot.Run(Tick);                                      // the timer starts at 0: a re-path at once
            Assert.Equal(new Vector3(-3, 0, 0), Aim().nodePos);
            Assert.True(Aim().isBig);
            Aim().OnRemoved();
            // Fourteen ticks add up to 0.924 s and do not reach the next re-path, so the bot still
            // stands in this state although its item is gone; the fifteenth tick notices it.
            for (int f = 0; f < 14; f++)
                bot.Run(Tick);
            Assert.Same(bot.GetState((int)Slot.FindHPItem), bot.currentState);
            bot.Run(Tick);                                      // the next re-path: the third choice
        });
        // The place at 9 was never aimed at: the limit on choices ends the walk. The normal bot
        // made one draw at each of the two re-paths, the new player's bot none.
        Assert.Same(bot.GetState((int)Slot.LostTarget), bot.currentState);
        Assert.Equal(draws, made);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void ReachingTheHealItemGoesBackToTheEnemySearch(int kind)
    {
        BossGameMode mode = Start(heal: new[] { new Vector3(5, 0, 0) });
        mode.itemLogic.RefreshAddHPItem(false);
        SlotRobort bot = Bot(mode, kind);
        bot.SwithState((int)Slot.FindHPItem);
        // At 3.4 the item at 5 is 1.6 away, outside the reach of 1.5, so the state holds; at 3.5
        // the distance is exactly 1.5 and counts as reached.
        Place(Seat(mode, 0), 3.4f, 0f);
        bot.Run(Tick);
        Assert.Same(bot.GetState((int)Slot.FindHPItem), bot.currentState);
        Place(Seat(mode, 0), 3.5f, 0f);                         // radius 0.5 + 1.0
        bot.Run(Tick);
        Assert.Same(bot.GetState((int)Slot.FindEnemyState), bot.currentState);
    }

    [Fact]
    public void WithoutHealItemsOrOutsideAScoredModeTheHpItemStatePassesToTheLostTargetState()
    {
        // RefreshAddHPItem is not called, so the place exists but holds no item.
        BossGameMode mode = Start(heal: new[] { new Vector3(5, 0, 0) });
        SlotRobort bot = Bot(mode, 2);
        // Bots of the battles other tests play at the same time write these lines to the same log.
        using (LogCapture log = PlatformLog.CaptureThisThread())
        {
            bot.SwithState((int)Slot.FindHPItem);               // places, but nothing lying
            // The text says that no heal item meets the conditions. Its absence shows that an
            // empty map is an ordinary case, passed on silently.
            Assert.False(log.Contains("没有满足条件的血球"));
        }
        Assert.Same(bot.GetState((int)Slot.LostTarget), bot.currentState);

        TestGameMode plain = new WarFixture().Start(seats: 2, level: 1);
        var other = (SlotRobort)new RobortManager(plain.core).AddRobort(3, 0, "");
        // This check wants a line to be present, so extra lines from other tests cannot make it
        // fail. The text says that TestGameMode cannot be converted to AbstractCommonMode, the
        // mode type the state needs to find items.
        using (LogCapture log = PlatformLog.Capture())
        {
            other.SwithState((int)Slot.FindHPItem);
            Assert.True(log.Contains("无法将TestGameMode 转换成 AbstractCommonMode"));
        }
        Assert.Same(other.GetState((int)Slot.LostTarget), other.currentState);
    }

    /// <summary>
    /// Adding the bot has already entered the search once, so this is a repeated entry, the one
    /// that looks for skill items. The state is taken from slot 0 instead of currentState, so the
    /// result does not depend on where the entry led. Only a bot of kind 3 fits the cast.
    /// </summary>
    private static NormalFindEnemyState EnterSearch(SlotRobort bot)
    {
        bot.SwithState((int)Slot.FindEnemyState);
        return (NormalFindEnemyState)bot.GetState(0);
    }

    [Fact]
    public void WithNoSkillItemLyingTheNormalBotSearchesInTheSameCallWithoutALogLine()
    {
        BossGameMode mode = Start(skillPlaces: new[] { new Vector3(5, 0, 0) });
        mode.skillItemRefreshLogic.refreshNodes[0].currentCDTime = new FFloat(5);     // waiting to refresh
        SlotRobort bot = Bot(mode, 3);
        using LogCapture log = PlatformLog.CaptureThisThread();
        NormalFindEnemyState search = EnterSearch(bot);
        Assert.False(log.Contains("没有满足条件的技能道具"));
        // No tick has run since the switch, so the entry itself fell through from the item choice
        // to the enemy search.
        Assert.Equal(-1, search.targetPropIndex);
        Assert.Equal(NormalFindEnemyState.Enum_State.Move2EnemyTarget, search.currentState);
    }

    [Fact]
    public void TheNormalBotWalksToTheNearestSkillItemAndChoosesAgainWhenItIsTakenUntilTheThirdChoice()
    {
        BossGameMode mode = Start(skillPlaces: new[] { new Vector3(5, 0, 0), new Vector3(-3, 0, 0), new Vector3(9, 0, 0) });
        // The nodes are in the order of the places given to Start, so targetPropIndex 0, 1 and 2
        // mean x 5, -3 and 9. A positive currentCDTime means the place is waiting, a negative one
        // that an item lies there.
        RoleItemRefreshLogic.Node[] places = mode.skillItemRefreshLogic.refreshNodes;
        foreach (RoleItemRefreshLogic.Node n in places)
            n.currentCDTime = new FFloat(-1);                   // an item lies on every place
        SlotRobort bot = Bot(mode, 3);
        Place(Seat(mode, 0), 1f, 0f);
        NormalFindEnemyState search = EnterSearch(bot);
        Assert.Equal(NormalFindEnemyState.Enum_State.FindPropItem, search.currentState);
        Assert.Equal(0, search.targetPropIndex);                // 4 to both 5 and -3: the lower index

        places[0].currentCDTime = new FFloat(5);                // taken
        Assert.Equal(1, Draws(mode.mainLogic, () => bot.Run(Tick)));   // the re-path's draw, then a new choice
        Assert.Equal(1, search.targetPropIndex);
        // The choice on entry counted as the first and this one as the second.
        Assert.Equal(2, search.reSetTargetNum);

        places[1].currentCDTime = new FFloat(5);
        for (int f = 0; f < 15; f++)
            bot.Run(Tick);
        // Place 2 still holds its item, as its time stays at -1 while the mode's frames do not
        // run; the bot turns to enemies because its choices are used up.
        Assert.Equal(NormalFindEnemyState.Enum_State.Move2EnemyTarget, search.currentState);     // the third choice searches
        Assert.Equal(-1, search.targetPropIndex);
    }

    /// <summary>
    /// Unlike the heal item walk, which is a slot of its own, the walk to a skill item is a
    /// sub-state of the enemy search, so the test checks search.currentState and not the bot's
    /// slot.
    /// </summary>
    [Fact]
    public void ReachingTheSkillItemTurnsTheNormalBotToTheSearch()
    {
        BossGameMode mode = Start(skillPlaces: new[] { new Vector3(5, 0, 0) });
        mode.skillItemRefreshLogic.refreshNodes[0].currentCDTime = new FFloat(-1);
        SlotRobort bot = Bot(mode, 3);
        NormalFindEnemyState search = EnterSearch(bot);
        Place(Seat(mode, 0), 3.5f, 0f);                         // radius 0.5 + 1.0
        bot.Run(Tick);
        Assert.Equal(NormalFindEnemyState.Enum_State.Move2EnemyTarget, search.currentState);
    }
}
