/*
 * Plays whole battles of the flower and boss mode frame by frame and checks scores, states and
 * event order. Config supplies the rules, Start builds and starts a mode from a string of camps,
 * Put moves a player at once, and Run advances the logic by a number of frames. A battle follows
 * one cycle: a wave shows the flowers, a camp fills one, enough filled flowers summon a boss for
 * that camp, and the boss's end leads to the next wave. Because progress is counted in frames, the
 * frame numbers in the tests follow from the tick and the times in Config; changing either means
 * recounting them.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.GameMode;

namespace Client.Tests.battle.simulation.game_modes;

/// <summary>
/// Flowers and boss: occupation of a flower frame by frame, the camp shares of its score, the boss
/// summoned by a wave, the kill scores with the boss out and in the multiplier phase, the warning
/// before the end. Battles on the in-memory tables with a hand-made map configuration.
/// </summary>
public class BossModeTests
{
    // Seats: camp 0 at x 1..3, camp 1 at x 11..13; flowers far from all of them unless a test moves a player in.
    private static readonly Vector3[] Six =
    {
        new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0),
        new Vector3(11, 0, 0), new Vector3(12, 0, 0), new Vector3(13, 0, 0),
    };

    /// <summary>
    /// Both flowers lie 20 away in Z from the starting row, far outside the radius of 1.5. FlowerA
    /// becomes index 0 in currentFlowers and FlowerB index 1.
    /// </summary>
    private static readonly Vector3 FlowerA = new Vector3(6, 0, 20);
    private static readonly Vector3 FlowerB = new Vector3(16, 0, 20);

    /// <summary>
    /// At the usual tick of 0.1 s these values give 10 frames to fill a flower, 5 for the boss to
    /// arrive, 20 for it to fight and 10 until the next wave. The default multiAt of 1000 s lies
    /// beyond the 300 s limit of Start, so the multiplier phase stays out unless a test lowers it.
    /// </summary>
    private static BossConfig Config(int bossCount = 2, float multi = 1.5f, int multiAt = 1000) => new BossConfig
    {
        startPosition = Six,
        playerReliveTime = 5f,
        maxScore = 100000,
        flowerPositions = new[] { FlowerA, FlowerB },
        flowerRadius = 1.5f,
        bossCreateFlowerCount = bossCount,
        flowerOccupyPercentPerFrame = 10,
        startFlowerRefreshTime = 0,
        bossKeepTime = 2,
        bossReliveTime = 0.5f,
        bossDeadFlowerRefreshTime = 1,
        createBossAddScore = 50,
        killPlayerAddScore = 10,
        occupyFlowerAddScore = 30,
        createBossKillPlayerExternalScore = 5,
        scoreMultiPassSecond = multiAt,
        scoreMulti = multi,
        bossId = 2001,
        bossPosition = new Vector3(20, 0, 20),
    };

    /// <summary>
    /// Each character of camps is one seat, in order: "0011" puts seats 0 and 1 in camp 0 and seats
    /// 2 and 3 in camp 1. The battle has already started on return, so handlers that a test
    /// attaches see only what later frames or calls raise.
    /// </summary>
    private static BossGameMode Start(string camps, BossConfig config, float tick = 0.1f, int timeLimit = 300)
    {
        var f = new WarFixture { tick = tick };
        f.modes.configs[0].timeLimit = timeLimit;
        var users = new WarGameMode.UserInfo[camps.Length];
        for (int i = 0; i < users.Length; i++)
            users[i] = new WarGameMode.UserInfo { playerId = "p" + i, camp = camps[i] - '0', configIndex = WarFixture.HERO };
        var mode = new BossGameMode(f.Tables(), new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = config });
        mode.mainLogic.StartGame(7, tick);
        return mode;
    }

    /// <summary>
    /// The move happens between frames, so a flower notices the player when its logic next runs.
    /// </summary>
    private static void Put(BossGameMode mode, int seat, Vector3 at) => mode.mainLogic.GetWarPlayerByIndex(seat).SetPosition(at);

    private static void Run(BossGameMode mode, int frames)
    {
        for (int i = 0; i < frames; i++)
            mode.mainLogic.RunLogic();
    }

    [Fact]
    public void AFlowerHeldAloneReachesFullOnTheTenthFrameAndScoresForTheCampAndEachMemberItsShare()
    {
        // Three players a camp make the member share 30 / 3 = 10, which cannot be mistaken for the
        // camp's 30.
        BossGameMode mode = Start("000111", Config());
        Put(mode, 1, FlowerA);
        var percents = new List<int>();
        mode.flowerOccEventHandler += i => percents.Add(mode.flowerManager.currentFlowers[i].ownerCampPercent);
        Run(mode, 1);   // the wave starts; flowers first run in the next frame
        Assert.True(mode.flowerManager.currentFlowers[0].isShow);
        Assert.Empty(percents);
        // Frames 2 to 10 bring the flower to 90, and holding it that far earns nothing. Only frame
        // 11, which reaches 100, pays out.
        Run(mode, 9);
        Assert.Equal(0, mode.teamScore[0]);
        Run(mode, 1);
        Assert.Equal(new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, percents);
        Assert.Equal(0, mode.flowerManager.currentFlowers[0].ownerCamp);
        // 30 for the camp; 30 / (6 / 2) = 10 for each of its players, not again for the team.
        Assert.Equal(new[] { 30, 0 }, mode.teamScore);
        Assert.Equal(new[] { 10, 10, 10, 0, 0, 0 }, mode.playersScore);
        // Held for good: an enemy standing in it changes nothing.
        Put(mode, 4, FlowerA);
        Run(mode, 5);
        Assert.Equal(100, mode.flowerManager.currentFlowers[0].ownerCampPercent);
        Assert.Equal(0, mode.flowerManager.currentFlowers[0].ownerCamp);
    }

    /// <summary>
    /// Camp 2 means nobody. A lone enemy takes off 10 a frame; the frame that reaches 0 only makes
    /// the flower neutral, and the enemy's own 10 comes one frame later. From 40 this gives 30, 20,
    /// 10, neutral 0, then 10 for camp 1.
    /// </summary>
    [Fact]
    public void AnEnemyInAHalfTakenFlowerBringsItBackToNeutralAndThenTakesItBothCampsInsideFreezeIt()
    {
        BossGameMode mode = Start("0011", Config());
        var camps = new List<(int camp, int count)>();
        mode.flowerCampChangedHandler += (camp, count) => camps.Add((camp, count));
        FlowerManager.Flower flower = mode.flowerManager.currentFlowers[0];
        Put(mode, 0, FlowerA);
        Run(mode, 5);   // wave + 4 frames: 40 for camp 0
        Assert.Equal((0, 40), (flower.ownerCamp, flower.ownerCampPercent));
        // Seat 2 joins while seat 0 is still inside, so three frames pass with no gain or loss for
        // either camp.
        Put(mode, 2, FlowerA);
        Run(mode, 3);
        Assert.Equal((0, 40), (flower.ownerCamp, flower.ownerCampPercent));
        Put(mode, 0, Six[0]);
        var seen = new List<(int, int)>();
        for (int i = 0; i < 5; i++)
        {
            mode.mainLogic.RunLogic();
            seen.Add((flower.ownerCamp, flower.ownerCampPercent));
        }
        Assert.Equal(new[] { (0, 30), (0, 20), (0, 10), (2, 0), (1, 10) }, seen);
        // The one event recorded carries camp 2, so neither camp 0's first hold nor camp 1's first
        // 10 percent is announced through this handler.
        Assert.Equal(new[] { (2, 1) }, camps);
    }

    [Fact]
    public void TheWaveThatReachesTheCountSummonsTheBossWhichComesFightsItsTimeAndEndsIntoTheNextWave()
    {
        BossGameMode mode = Start("0011", Config(bossCount: 1));
        var log = new List<string>();
        mode.teamScoreChangedHandler += (camp, score) => log.Add("team " + camp + " " + score);
        mode.bossStartHandler += (role, camp) => log.Add("boss " + camp);
        mode.flowerHideEventHandler += () => log.Add("hide");
        mode.bossDeadHandler += role => log.Add("boss end");
        mode.flowerStartEventHandler += () => log.Add("wave");
        Put(mode, 2, FlowerB);
        Run(mode, 11);
        // Frame 11 does it all in a fixed order: 30 for the filled flower, 50 more for the
        // summoning (hence 80), the boss start, and last the hiding of the flowers. The boss
        // already belongs to camp 1 but counts as dead until it has arrived.
        Assert.Equal(new[] { "wave", "team 1 30", "team 1 80", "boss 1", "hide" }, log);
        BossGameMode.BossLogic boss = mode.bossLogic;
        WarRole bossRole = mode.mainLogic.GetWarRole(boss.bossRoleIndex);
        Assert.Equal(BossGameMode.BossLogic.State.RELIVING, boss.currentState);
        Assert.Equal(1, bossRole.camp);
        Assert.True(bossRole.isDead);
        Assert.False(mode.flowerManager.currentFlowers[0].isShow);
        // The boss's own step ran after the flowers in the summoning frame: 0.4 s to come, then 2 s.
        Assert.Equal(new FFloat(2.4f), boss.GetCurrentBossLastTime());
        // Of the 0.4 s left, three frames leave 0.1 s and the fourth brings the boss in at its
        // configured place with X = 20.
        Run(mode, 3);
        Assert.Equal(BossGameMode.BossLogic.State.RELIVING, boss.currentState);
        Run(mode, 1);
        Assert.Equal(BossGameMode.BossLogic.State.NORMAL, boss.currentState);
        Assert.False(bossRole.isDead);
        Assert.Equal(20f, bossRole.GetPosition().X);
        log.Clear();
        // The fight lasts 2 s, which is 20 frames: nineteen pass without an event and the
        // twentieth ends it. The role is then dead again but keeps camp 1.
        Run(mode, 19);
        Assert.Empty(log);
        Run(mode, 1);
        Assert.Equal(new[] { "boss end" }, log);
        Assert.Equal(BossGameMode.BossLogic.State.DEAD, boss.currentState);
        Assert.True(bossRole.isDead);
        Assert.Equal(1, bossRole.camp);
        // The next wave resets every flower and both counts after its own countdown.
        Put(mode, 2, Six[2]);
        // Ten frames use up the 1 s of bossDeadFlowerRefreshTime, and the new wave is raised in
        // the tenth.
        Run(mode, 10);
        Assert.Equal(new[] { "boss end", "wave" }, log);
        Assert.All(mode.flowerManager.currentFlowers, fl => Assert.Equal((2, 0, true), (fl.ownerCamp, fl.ownerCampPercent, fl.isShow)));
        Assert.Equal(new[] { 0, 0 }, mode.flowerLogic.campCount);
    }

    /// <summary>
    /// The battle is built by hand instead of through Start, so that the AI configuration is on the
    /// tables before the mode is created and the skill scripts are set before StartGame. The tree's
    /// one firing node names skill bag index 0, the slot expected in every recorded shot.
    /// </summary>
    [Fact]
    public void TheBossFiresThroughItsTreeOnlyWhileItFights()
    {
        var f = new WarFixture { tick = 0.1f };
        var users = new WarGameMode.UserInfo[4];
        for (int i = 0; i < users.Length; i++)
            users[i] = new WarGameMode.UserInfo { playerId = "p" + i, camp = i / 2, configIndex = WarFixture.HERO };
        var ai = new AIConfigManager(null);
        ai.Init("<root><ai name=\"boss\" type=\"1\"><node scriptType=\"0\"><node scriptType=\"2\" skillBagIndex=\"0\"/></node></ai></root>");
        WarTables tables = f.Tables();
        tables.aiConfigManager = ai;
        BossConfig c = Config(bossCount: 1);
        c.bossAI = "boss";
        var mode = new BossGameMode(tables, new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = c });
        mode.mainLogic.skillScriptFactory = PlainSkillScripts.Instance;
        mode.mainLogic.StartGame(7, 0.1f);
        WarRole boss = mode.mainLogic.GetWarRole(mode.bossLogic.bossRoleIndex);
        var fired = new List<(BossGameMode.BossLogic.State, int)>();
        boss.fireSkillHandler += slot => fired.Add((mode.bossLogic.currentState, slot));
        Put(mode, 0, FlowerA);
        // The boss is summoned in frame 11 and turns NORMAL in frame 15, so its first shot can
        // come in frame 16 at the earliest.
        Run(mode, 15);      // summoned and coming: the tree is not bound yet
        Assert.Empty(fired);
        // The boss fights up to frame 35, and these frames run one past that. The ten that follow
        // must add no shot, which shows that the tree stops with the fight.
        Run(mode, 21);      // fights its 2 s and goes
        Assert.Equal(BossGameMode.BossLogic.State.DEAD, mode.bossLogic.currentState);
        Assert.NotEmpty(fired);
        Assert.All(fired, x => Assert.Equal((BossGameMode.BossLogic.State.NORMAL, 0), x));
        int count = fired.Count;
        Run(mode, 10);
        Assert.Equal(count, fired.Count);
    }

    // A bot's only draws come through the relive place it asks for on entering the friend search.
    [Theory]
    [InlineData(1000, false)]   // hunting: no draw
    [InlineData(100, true)]     // below the HP share: the relive place draws
    public void ASimpleBotDrawsOnlyWhenItStartsLookingForAFriend(int hp, bool draws)
    {
        BossGameMode mode = Start("0011", Config());
        War.Robort.Robort bot = mode.robortManager.AddRobort(1, 0, "4|4|0.5|0.5");
        Assert.NotNull(bot);
        mode.mainLogic.GetWarPlayerByIndex(0).hp = hp;
        // The pair marks the generator's position, so a draw shows up as a changed pair without
        // the drawn value being known. The bots are run directly and not through RunLogic, which
        // keeps other battle logic from drawing in between.
        MTRandom random = mode.mainLogic.logicRandom;
        (int, uint) before = (random.left, random.next);
        mode.robortManager.Run(new FFloat(0.1f));
        Assert.Equal(draws, before != (random.left, random.next));
    }

    // Kill score with and without the boss out, before and in the multiplier phase (halves to even).
    [Theory]
    [InlineData(7, 0, 1.5f, false, 7)]
    [InlineData(7, 0, 1.5f, true, 10)]    // 10.5 → 10
    [InlineData(9, 0, 1.5f, true, 14)]    // 13.5 → 14
    [InlineData(5, 4, 1.5f, true, 14)]    // (5 + 4) × 1.5 with the boss out
    [InlineData(5, 4, 1.5f, false, 9)]
    [InlineData(11, 0, 1.5f, true, 16)]   // 16.5 → 16
    public void TheKillScore(int kill, int extra, float multi, bool inPhase, int expected)
    {
        // A multiAt of 0 starts the phase in the first frame. The score is (kill + extra) × multi,
        // rounded half to even, and extra counts only while a boss is out.
        BossConfig c = Config(bossCount: 1, multi: multi, multiAt: inPhase ? 0 : 1000);
        c.killPlayerAddScore = kill;
        c.createBossKillPlayerExternalScore = extra;
        BossGameMode mode = Start("0011", c);
        var shown = new List<int>();
        Run(mode, 1);
        Assert.Equal(inPhase, mode.isDoubleScore);
        // A non-zero extra also tells the test to bring the boss out: with the frame already run,
        // ten more fill the flower and summon it. It is still on its way then, so the extra score
        // applies from the summoning and not only during the fight.
        if (extra > 0)
        {
            Put(mode, 0, FlowerA);
            Run(mode, 10);
            Assert.NotEqual(BossGameMode.BossLogic.State.DEAD, mode.bossLogic.currentState);
        }
        Assert.Equal(expected, mode.GetKillPlayerScore());
    }

    /// <summary>
    /// With the boss out, a kill is worth 10 + 5 = 15. Seat 0 took the flower, so the boss fights
    /// for camp 0. Its kill adds 15 to that team and nothing to any player; the kill by seat 1 adds
    /// 15 to the team, making 30, and 15 to seat 1 itself.
    /// </summary>
    [Fact]
    public void APlayerKilledByTheBossGivesTheBossCampTeamScoreOnlyAndAPlayerKillScoresForKillerAndTeam()
    {
        BossGameMode mode = Start("0011", Config(bossCount: 1));
        Put(mode, 0, FlowerA);
        Run(mode, 16);
        int bossIndex = mode.bossLogic.bossRoleIndex;
        Assert.Equal(BossGameMode.BossLogic.State.NORMAL, mode.bossLogic.currentState);
        int before = mode.teamScore[0];
        // The copy matters: a plain reference would be compared with itself if the mode updates
        // its score array in place.
        int[] players = (int[])mode.playersScore.Clone();
        WarPlayer victim = mode.mainLogic.GetWarPlayerByIndex(3);
        victim.CheckLoseHP(victim.hp, bossIndex, WarRole.SkillType.COMM_ATTACK);
        Assert.Equal(before + 15, mode.teamScore[0]);
        Assert.Equal(players, mode.playersScore);
        WarPlayer second = mode.mainLogic.GetWarPlayerByIndex(2);
        second.CheckLoseHP(second.hp, mode.mainLogic.GetWarPlayerByIndex(1).index, WarRole.SkillType.COMM_ATTACK);
        Assert.Equal(before + 30, mode.teamScore[0]);
        Assert.Equal(players[1] + 15, mode.playersScore[1]);
    }

    /// <summary>
    /// Seat 2 is an enemy of the boss's camp, so this is a genuine kill, yet neither team's score
    /// moves. No frame runs after the damage, so the end of the phase and its single event happen
    /// inside the CheckLoseHP call.
    /// </summary>
    [Fact]
    public void TheBossKilledByDamageEndsItsPhaseAndScoresNothing()
    {
        BossGameMode mode = Start("0011", Config(bossCount: 1));
        Put(mode, 0, FlowerA);
        Run(mode, 16);
        var ends = new List<int>();
        mode.bossDeadHandler += r => ends.Add(r);
        int[] team = (int[])mode.teamScore.Clone();
        WarRole boss = mode.mainLogic.GetWarRole(mode.bossLogic.bossRoleIndex);
        boss.CheckLoseHP(boss.hp, mode.mainLogic.GetWarPlayerByIndex(2).index, WarRole.SkillType.COMM_ATTACK);
        Assert.Equal(new[] { mode.bossLogic.bossRoleIndex }, ends);
        Assert.Equal(BossGameMode.BossLogic.State.DEAD, mode.bossLogic.currentState);
        Assert.Equal(team, mode.teamScore);
        Assert.True(mode.flowerLogic.isCheck);
    }

    // Team scores 30 s before the end, and the camp the warning carries (a tie carries camp 1).
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(40, 40, 1)]
    [InlineData(41, 40, 0)]
    [InlineData(10, 40, 1)]
    public void TheWarningThirtySecondsBeforeTheEnd(int score0, int score1, int camp)
    {
        // 31 s at 0.5 s: the clock reaches 1 s (limit − 30) in frame 2.
        BossGameMode mode = Start("0011", Config(), tick: 0.5f, timeLimit: 31);
        // The rows show that camp 0 is carried only when it is strictly ahead, as with 41 to 40.
        // Equal scores, 0 to 0 included, give camp 1.
        mode.AddTeamScore(0, score0);
        mode.AddTeamScore(1, score1);
        var warnings = new List<(int frame, int camp)>();
        // During a frame frameIndex still holds the number of frames finished before it, so 1 is
        // added to count from one: the warning in the second frame reads 1 + 1 = 2.
        mode.forthcomingGameEndHandler += c => warnings.Add((mode.mainLogic.frameIndex + 1, c));
        Run(mode, 6);
        // Six frames reach 3 s, well past the 1 s mark, so a single entry also proves that the
        // warning is not repeated.
        Assert.Equal(new[] { (2, camp) }, warnings);
        Assert.True(mode.isHintGameEnd);
    }

    /// <summary>
    /// At 0.1 s a frame the clock reaches 1 s in the tenth, so nine frames are still too early.
    /// Five more do not raise the event again. Occupying a flower is then worth 30 × 1.5 = 45.
    /// </summary>
    [Fact]
    public void TheMultiplierPhaseStartsOnceAtItsSecondAndRaisesTheQuickenEvent()
    {
        BossGameMode mode = Start("0011", Config(multiAt: 1));
        int raised = 0;
        mode.quickenTimeStartHandler += () => raised++;
        Run(mode, 9);
        Assert.False(mode.isDoubleScore);
        Run(mode, 1);
        Assert.True(mode.isDoubleScore);
        Run(mode, 5);
        Assert.Equal(1, raised);
        Assert.Equal(45, mode.GetOccupyFlowerScore());
    }
}
