/*
 * Drives a TakeFlagGameMode battle between two camps through takings, deliveries, drops and
 * returns, and checks percentages, events and scores after a counted number of frames. Start
 * builds the mode from a Config and runs the first frame, which brings out the flags; Carried goes
 * on from there until seat 3 holds camp 0's flag. Tests then move seats with Put and advance with
 * Run. A flag follows its carrier when a frame runs, so the tests give a moved carrier one frame
 * before killing it. The last test times the big heal items instead.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.GameMode;

namespace Client.Tests.battle.simulation.game_modes;

/// <summary>
/// Capture the flag frame by frame: taking, carrying, delivering, dropping and returning a flag,
/// its rates in the quicken phase, and the scores. Battles on the in-memory tables with a
/// hand-made map configuration; players are put where a test needs them.
/// </summary>
public class TakeFlagModeTests
{
    /// <summary>
    /// All starts lie at z 0 and both flag homes at z 10, so nobody is within the flag radius of
    /// 1.5 until a test moves a player there.
    /// </summary>
    private static readonly Vector3[] Six =
    {
        new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0),
        new Vector3(11, 0, 0), new Vector3(12, 0, 0), new Vector3(13, 0, 0),
    };

    private static readonly Vector3 Home0 = new Vector3(2, 0, 10);
    private static readonly Vector3 Home1 = new Vector3(12, 0, 10);
    /// <summary>
    /// About 11.2 from either home, so a flag dropped here counts as out of its camp.
    /// </summary>
    private static readonly Vector3 Field = new Vector3(7, 0, 20);

    /// <summary>
    /// The rates are percent a frame toward 100: occupy 10 takes a flag at home in 10 frames, win
    /// 20 returns one lying out in 5, and put 100 delivers in a single frame. The quicken time of
    /// 1000 keeps that phase out of the tests, while 0 starts it at once.
    /// </summary>
    private static TakeFlagConfig Config(int occupy = 10, int win = 20, int put = 100, int quickenAt = 1000, float multi = 1.5f) => new TakeFlagConfig
    {
        startPosition = Six,
        playerReliveTime = 100f,
        maxScore = 100000,
        flagPositions = new[] { Home0, Home1 },
        flagRadius = 1.5f,
        flagOccupyPercentPerFrame = occupy,
        flagWinPercentPerFrame = win,
        flagPutPercentPerFrame = put,
        startFlagRefreshTime = 0,
        quickenMultiPassSecond = quickenAt,
        quickenMulti = multi,
        addHPItemRefreshCD = 1000,
        bigAddHPItemRefreshTime = 1000,
    };

    /// <summary>
    /// Each character of camps is the camp digit of one seat, so "01" makes a battle of two
    /// players; startPosition offers six places. A fixture passed in keeps its own tick, which also
    /// goes to StartGame.
    /// </summary>
    private static TakeFlagGameMode Start(TakeFlagConfig config, string camps = "000111", WarFixture f = null)
    {
        f ??= new WarFixture { tick = 0.1f };
        f.modes.configs[0].type = WarModeTable.Config.TYPE_TAKE_FLAG;
        var users = new WarGameMode.UserInfo[camps.Length];
        for (int i = 0; i < users.Length; i++)
            users[i] = new WarGameMode.UserInfo { camp = camps[i] - '0', configIndex = WarFixture.HERO };
        var mode = new TakeFlagGameMode(f.Tables(), new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = config });
        mode.mainLogic.StartGame(5, f.tick);
        mode.mainLogic.RunLogic();   // the flags appear
        return mode;
    }

    private static void Put(TakeFlagGameMode mode, int seat, Vector3 at) => mode.mainLogic.GetWarPlayerByIndex(seat).SetPosition(at);

    private static void Run(TakeFlagGameMode mode, int frames)
    {
        for (int i = 0; i < frames; i++)
            mode.mainLogic.RunLogic();
    }

    /// <summary>
    /// Indexed by the camp the flag belongs to, not by the camp that is taking or carrying it.
    /// </summary>
    private static TakeFlagGameMode.Flag Flag(TakeFlagGameMode mode, int camp) => mode.flagLogic.flags[camp];

    /// <summary>
    /// Takes all the remaining hp in one blow in the killer's name. The killer's seat matters for
    /// the scores: its camp gains 10 points in the delivery test.
    /// </summary>
    private static void Kill(TakeFlagGameMode mode, int seat, int killerSeat)
    {
        WarPlayer p = mode.mainLogic.GetWarPlayerByIndex(seat);
        p.CheckLoseHP(p.hp, mode.mainLogic.GetWarPlayerByIndex(killerSeat).index, WarRole.SkillType.COMM_ATTACK);
    }

    [Fact]
    public void EnemiesAtAHomeFlagTakeItAtTheHomeRateTheLowerIndexBeingTheTakerAndCarryItOnTheTenthFrame()
    {
        TakeFlagGameMode mode = Start(Config());
        var log = new List<string>();
        mode.flagLogic.takeFlagingHandler += (flag, p) => log.Add("taking " + flag + " by " + p);
        mode.flagLogic.takeFlagPlayerHandler += (flag, p) => log.Add("carried " + flag + " by " + p);
        // Seat 5 is placed first, yet seat 4 is reported as the taker. Two takers are no faster
        // than one: 9 frames at 10 make 90, and the tenth completes the taking.
        Put(mode, 5, Home0);
        Put(mode, 4, Home0);
        Run(mode, 9);
        Assert.Equal((1, 90), (Flag(mode, 0).ownerCamp, Flag(mode, 0).ownerCampPercent));
        Run(mode, 1);
        Assert.Equal(new[] { "taking 0 by 4", "carried 0 by 4" }, log);
        Assert.True(Flag(mode, 0).isCarried);
        Put(mode, 4, Field);
        Run(mode, 1);
        Assert.Equal(Field, Flag(mode, 0).position);
    }

    [Fact]
    public void ItsOwnCampAtAFlagAtHomeChangesNothingButBringsBackAnEnemysHalfTakingAtTheRate()
    {
        TakeFlagGameMode mode = Start(Config());
        Put(mode, 0, Home0);
        Run(mode, 5);
        // Owner camp 2 is neither of the two camps; with 0 percent it marks a flag that nobody is
        // taking.
        Assert.Equal((2, 0), (Flag(mode, 0).ownerCamp, Flag(mode, 0).ownerCampPercent));
        Put(mode, 3, Home0);
        Run(mode, 3);
        Assert.Equal((2, 0), (Flag(mode, 0).ownerCamp, Flag(mode, 0).ownerCampPercent));   // contested
        Put(mode, 0, Six[0]);
        Run(mode, 5);
        Assert.Equal((1, 50), (Flag(mode, 0).ownerCamp, Flag(mode, 0).ownerCampPercent));
        var interrupted = new List<int>();
        mode.flagLogic.interruptTakeFlagingHandler += (flag, p) => interrupted.Add(p);
        // The taker leaves at 50 and the flag's own camp steps in. The percentage falls by 10 a
        // frame, reaches 0 in the fifth and stays there in the sixth, when the owner is 2 again.
        // The interruption is reported once and names the taker, seat 3.
        Put(mode, 3, Six[3]);
        Put(mode, 0, Home0);
        var seen = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            mode.mainLogic.RunLogic();
            seen.Add(Flag(mode, 0).ownerCampPercent);
        }
        Assert.Equal(new[] { 3 }, interrupted);
        Assert.Equal(new[] { 40, 30, 20, 10, 0, 0 }, seen);
        Assert.Equal(2, Flag(mode, 0).ownerCamp);
    }

    /// <summary>
    /// Needs an occupy rate of at least 10, because seat 3 gets only 10 frames to reach 100; the
    /// assertion stops a test with a slower config. Seat 3 is left standing at Home0.
    /// </summary>
    private static TakeFlagGameMode Carried(TakeFlagConfig config)
    {
        TakeFlagGameMode mode = Start(config);
        Put(mode, 3, Home0);
        Run(mode, 10);
        Assert.True(Flag(mode, 0).isCarried);
        return mode;
    }

    [Fact]
    public void ACarrierDeliversInTheFirstFrameAtItsHomeOnlyWhileItsOwnFlagIsNeitherCarriedNorOut()
    {
        TakeFlagGameMode mode = Carried(Config());
        // Camp 0's player 0 carries camp 1's flag at the same time.
        Put(mode, 0, Home1);
        Run(mode, 10);
        Assert.True(Flag(mode, 1).isCarried);
        // Each carrier now stands at its own home with the other camp's flag. Neither own flag is
        // there, so even a put rate of 100 adds nothing in three frames.
        Put(mode, 3, Home1);
        Put(mode, 0, Home0);
        Run(mode, 3);
        Assert.Equal(new[] { 0, 0 }, mode.teamScore);
        Assert.Equal(0, Flag(mode, 0).putFlagPercent);
        // Player 0 drops camp 1's flag far from camp 1's home: it lies out of its camp.
        Put(mode, 0, Field);
        // Lets the flag follow player 0 to Field before the kill, so that it drops there.
        Run(mode, 1);
        Kill(mode, 0, 4);
        Assert.True(Flag(mode, 1).isCampOut);
        Run(mode, 3);
        Assert.Equal(0, Flag(mode, 0).putFlagPercent);
        // These 10 points come from seat 4's kill; there has been no delivery yet.
        Assert.Equal(new[] { 0, 10 }, mode.teamScore);
        // Camp 1 returns its flag at the out-of-camp rate (20): reset home at 100 after 5 frames.
        var home = new List<int>();
        mode.flagLogic.flagGoHomeHandler += (flag, p) => home.Add(flag);
        Put(mode, 5, Field);
        Run(mode, 4);
        Assert.Empty(home);
        Run(mode, 1);
        Assert.Equal(new[] { 1 }, home);
        Assert.Equal(Home1, Flag(mode, 1).position);
        Assert.False(Flag(mode, 1).isCampOut);
        // Now the delivery: the next frame at home with nobody of camp 0 there.
        var wins = new List<(int flag, int player)>();
        mode.flagLogic.flagWinHandler += (flag, p) => wins.Add((flag, p));
        // Seat 3 has waited at Home1 with camp 0's flag all along, so one frame at 100 percent
        // delivers it now that its own flag is back. The camp goes from 10 to 110 and seat 3
        // itself gets 100.
        Put(mode, 5, Six[5]);
        Run(mode, 1);
        Assert.Equal(new[] { (0, 3) }, wins);
        Assert.Equal(new[] { 0, 110 }, mode.teamScore);
        Assert.Equal(100, mode.playersScore[3]);
        Assert.Equal(Home0, Flag(mode, 0).position);
        Assert.Equal(1, mode.flagLogic.campCount[1]);
    }

    [Fact]
    public void ACarrierKilledNearTheFlagsHomeLeavesItAtHomeWhereOnlyItsCampCanTakeItAgain()
    {
        TakeFlagGameMode mode = Carried(Config());
        // One unit from Home0 is inside the flag radius of 1.5, so the flag dropped here counts as
        // being at home, although it keeps the place where it fell.
        Put(mode, 3, Home0 + new Vector3(1f, 0, 0));
        Run(mode, 1);
        Kill(mode, 3, 0);
        TakeFlagGameMode.Flag flag = Flag(mode, 0);
        Assert.False(flag.isCarried);
        Assert.False(flag.isCampOut);
        Assert.Equal(Home0 + new Vector3(1f, 0, 0), flag.position);
        // The flag's own camp changes nothing here, not even the flag's place. An enemy then
        // reaches 30 in three frames; the out-of-camp rate of 20 would give 60.
        Put(mode, 0, flag.position);
        Run(mode, 3);
        Assert.Equal((2, 0), (flag.ownerCamp, flag.ownerCampPercent));
        Put(mode, 0, Six[0]);
        Put(mode, 4, flag.position);
        Run(mode, 3);
        Assert.Equal((1, 30), (flag.ownerCamp, flag.ownerCampPercent));   // the home rate
    }

    [Fact]
    public void AnEnemyKnockBackDropsTheFlagAndATeammatesDoesNot()
    {
        TakeFlagGameMode mode = Carried(Config());
        WarPlayer carrier = mode.mainLogic.GetWarPlayerByIndex(3);
        // Seat 4 is the carrier's teammate and seat 0 an enemy, so the same call has different
        // results. The drop happens within the call: no frame runs before the assertions.
        carrier.OnDarttedRepel(mode.mainLogic.GetWarPlayerByIndex(4));
        Assert.True(Flag(mode, 0).isCarried);
        carrier.OnDarttedRepel(mode.mainLogic.GetWarPlayerByIndex(0));
        Assert.False(Flag(mode, 0).isCarried);
        Assert.Equal(-1, Flag(mode, 0).ownerPlayerIndex);
    }

    // Rate, multiplier, the rate in the quicken phase (the float product cut toward zero).
    [Theory]
    [InlineData(7, 1.5f, 10)]
    [InlineData(9, 1.5f, 13)]
    [InlineData(10, 1.25f, 12)]
    public void TheQuickenPhaseMultipliesTheRates(int rate, float multi, int quick)
    {
        // The products are 10.5, 13.5 and 12.5, expected as 10, 13 and 12. The middle case tells
        // cutting from rounding to even, which would make it 14.
        TakeFlagGameMode mode = Start(Config(occupy: rate, quickenAt: 0, multi: multi));
        Run(mode, 1);
        Assert.True(mode.flagLogic.isQuickenTime);
        Put(mode, 3, Home0);
        Run(mode, 1);
        Assert.Equal(quick, Flag(mode, 0).ownerCampPercent);
    }

    // The heal period, the big item's wait and when the big items appear (seconds, at 0.5 s a frame).
    [Theory]
    // The heal items run before the arming in a frame, so each wait counts from the frame after it.
    [InlineData(30f, 10f, new[] { 10500, 40500, 70500 })]
    [InlineData(5f, 10f, new int[0])]
    public void BigHealItemsAreArmedInTheFirstFrameAndEveryHealPeriod(float cd, float wait, int[] expected)
    {
        var f = new WarFixture { tick = 0.5f };
        f.terrainItems.configs.Add(new SkillTerrainItemTable.Config
        {
            id = 7001, type = 3, attackType = 2, radius = new FFloat(1f), keepTime = new FFloat(-1), targetCount = 1,
            modelRes = "-1", removeEffectUrl = "-1", triggerModelRes = "-1", triggerBindBone = "-1", scriptType = 7, scriptArguments = "0.5|1",
        });
        // The new item is already in configs when OnReadComplete runs, and Start gets the fixture
        // only after that. Keep this order when adding items.
        f.terrainItems.manager = new GameTableManager("des", f.tick);
        f.terrainItems.OnReadComplete();
        TakeFlagConfig c = Config();
        c.addHPItemRefreshCD = cd;
        // Puts the start of the ordinary heal items far beyond the 80 seconds played here, so the
        // big item is the one being timed.
        c.addHPItemStartRefreshTime = 100000;
        c.addHPItemId = 7001;
        c.bigAddHPItemId = 7001;
        c.bigAddHPItemRefreshTime = wait;
        c.bigAddHPItemPositions = new[] { new Vector3(7, 0, 30) };
        TakeFlagGameMode mode = Start(c, "01", f);
        // Holds times in thousandths of a second. Armed at 0.5 s with a wait of 10 s, the item
        // shows at 10500; armings 30 s apart then give 40500 and 70500. With a period of 5 s the
        // next arming comes before the wait of 10 s is over, so nothing ever shows.
        var seen = new List<int>();
        // Start has already run one frame, so an item lying there now would be missed by the loop.
        int lying = mode.itemLogic.bigHpItemNodeList.Count;
        if (lying > 0)
            seen.Add(mode.currentTime.numerator);
        for (int i = 0; i < 2 * 80; i++)
        {
            mode.mainLogic.RunLogic();
            // Taken at once so that every arming shows.
            if (mode.itemLogic.bigHpItemNodeList.Count > 0)
            {
                seen.Add(mode.currentTime.numerator);
                // Walks a copy, so that removing nodes cannot disturb the loop. An item left lying
                // would be noted again in every following frame.
                foreach (var a in mode.mainLogic.skillManager.currentSkillNode.ToList())
                    mode.mainLogic.skillManager.RemoveSkillNode(a);
            }
        }
        Assert.Equal(expected, seen);
    }
}
