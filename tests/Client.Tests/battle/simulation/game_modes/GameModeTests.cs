/*
 * Runs small battles on in-memory tables and checks the results of the rules frame by frame. A
 * test shapes the fixture's mode row, builds a mode from it and a roster string, calls StartGame
 * on mainLogic and then steps RunLogic. Deaths and scores are injected through the begin-frame and
 * end-frame handlers, where frameIndex is still one less than the number of the running frame.
 * Where a rule draws random numbers, a second MTRandom with the battle's seed repeats the draws
 * and gives the expected seat.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using Utils;
using War;
using War.GameMode;

namespace Client.Tests.battle.simulation.game_modes;

/// <summary>
/// The game mode rules every client must agree on: seats by camp, relive timing and seats, the
/// clock, and who wins. Battles on the in-memory tables with a hand-made map configuration.
/// </summary>
public class GameModeTests
{
    /// <summary>
    /// The first three places belong to camp 0 and the last three to camp 1. Each has its own X, so
    /// a test can tell from X alone where a player stands.
    /// </summary>
    private static readonly Vector3[] Six =
    {
        new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0),
        new Vector3(11, 0, 0), new Vector3(12, 0, 0), new Vector3(13, 0, 0),
    };

    private static BossConfig Config(float relive = 5f, int maxScore = 500) => new BossConfig
    {
        startPosition = Six,
        playerReliveTime = relive,
        maxScore = maxScore,
        killPlayerAddScore = 10,
        bossId = 2001,
    };

    /// <summary>
    /// Each character of the string is one player: its position is the player index and its digit
    /// the camp, so "0011" seats players 0 and 1 in camp 0 and players 2 and 3 in camp 1. The map
    /// configuration is an object because each mode brings its own type.
    /// </summary>
    private static WarGameMode.ModeData Data(string camps, object config)
    {
        var users = new WarGameMode.UserInfo[camps.Length];
        for (int i = 0; i < users.Length; i++)
            users[i] = new WarGameMode.UserInfo { playerId = "p" + i, sid = i, camp = camps[i] - '0', configIndex = WarFixture.HERO, titleLevel = 1 };
        return new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = config };
    }

    /// <summary>
    /// Changes row 0 of the mode table, the row that the configIndex 0 in Data selects. The changes
    /// are made before a test calls Tables() and builds its mode.
    /// </summary>
    private static WarFixture Fixture(float tick = 0.1f, int timeLimit = 300, int modeType = WarModeTable.Config.TYPE_MATCH)
    {
        var f = new WarFixture { tick = tick };
        f.modes.configs[0].timeLimit = timeLimit;
        f.modes.configs[0].type = modeType;
        return f;
    }

    /// <summary>
    /// Starts the battle with the fixture's own tick, so frame counts in the tests are seconds
    /// divided by f.tick. The seed is fixed, which makes the random draws repeatable.
    /// </summary>
    private static BossGameMode Boss(WarFixture f, string camps, BossConfig config, uint seed = 7)
    {
        var mode = new BossGameMode(f.Tables(), Data(camps, config));
        mode.mainLogic.StartGame(seed, f.tick);
        return mode;
    }

    [Theory]
    [InlineData("000111")]
    [InlineData("111000")]
    [InlineData("010101")]
    [InlineData("101100")]
    public void EachCampFillsItsHalfOfTheSeatsInPlayerIndexOrder(string camps)
    {
        BossGameMode mode = Boss(Fixture(), camps, Config());
        // The next free place of each camp: camp 0 counts up from 0, camp 1 from 3. For "101100",
        // players 0, 2 and 3 get places 3, 4 and 5, and players 1, 4 and 5 get places 0, 1 and 2.
        int[] next = { 0, 3 };
        for (int i = 0; i < camps.Length; i++)
        {
            int camp = camps[i] - '0';
            Vector3 expected = Six[next[camp]++];
            Vector3 at = mode.mainLogic.GetWarPlayerByIndex(i).GetPosition();
            Assert.True(expected.X == at.X && expected.Z == at.Z, $"player {i} of camp {camp} stands at {at}, not {expected}");
        }
    }

    [Fact]
    public void ARosterWithMorePlayersThanStartPlacesFailsAtTheStart()
    {
        var f = Fixture();
        // Seven players for six places. The constructor stands outside the assertion, so it has to
        // accept the roster; only StartGame may throw.
        var mode = new BossGameMode(f.Tables(), Data("0000000", Config()));
        Assert.Throws<InvalidOperationException>(() => mode.mainLogic.StartGame(7, f.tick));
    }

    /// <summary>
    /// Takes all HP from the player in the given seat at the beginning of the given frame. A
    /// negative killerSeat passes -1, a kill by nobody. Seats are turned into role handles inside
    /// the handler, because CheckLoseHP wants the handle and not the seat. Each call adds its own
    /// handler, so deaths set for the same frame happen in the order of the calls.
    /// </summary>
    private static void KillInFrame(WarLogic logic, int frame, int seat, int killerSeat)
    {
        logic.roleBeginFrameHandler += _ =>
        {
            if (logic.frameIndex + 1 == frame)
            {
                WarPlayer dead = logic.GetWarPlayerByIndex(seat);
                dead.CheckLoseHP(dead.hp, killerSeat < 0 ? -1 : logic.GetWarPlayerByIndex(killerSeat).index, WarRole.SkillType.COMM_ATTACK);
            }
        };
    }

    // The countdown already shrinks at the end of the death frame: relive time / tick frames,
    // counting the death frame.
    [Theory]
    [InlineData(2f, 0.1f, 20)]
    [InlineData(0.15f, 0.1f, 2)]
    [InlineData(0.1f, 0.1f, 1)]
    [InlineData(1f, 0.125f, 8)]
    public void ADeadPlayerRelivesAtTheEndOfTheFrameInWhichTheTicksSinceItsDeathReachTheReliveTime(float relive, float tick, int frames)
    {
        // With 2 s at 0.1 s there are 20 countdown steps: a death in frame 5 takes the first step
        // in that frame and the twentieth in frame 24, which is 5 + 20 - 1. With 0.15 s, 0.05 s is
        // left after the first step and the second step passes zero, so it takes 2 frames.
        var f = Fixture(tick);
        BossGameMode mode = Boss(f, "0011", Config(relive));
        const int deathFrame = 5;
        KillInFrame(mode.mainLogic, deathFrame, 2, 0);
        WarPlayer p = mode.mainLogic.GetWarPlayerByIndex(2);
        var countdown = new List<int>();
        // Collects one entry for each frame in which the player waits. The last one must be 0 even
        // for 0.15 s at 0.1 s, where the time does not divide evenly.
        mode.deadRoleElapseHandler += (role, left) => countdown.Add(left.numerator);
        int relivedAt = -1;
        p.roleReliveHandler += _ => relivedAt = mode.mainLogic.frameIndex + 1;
        // Three frames more than needed, so a countdown that went on after the relive would show
        // up as extra entries.
        for (int i = 0; i < deathFrame + frames + 3; i++)
            mode.mainLogic.RunLogic();
        Assert.Equal(deathFrame + frames - 1, relivedAt);
        Assert.False(p.isDead);
        Assert.Equal(frames, countdown.Count);
        Assert.Equal(0, countdown[^1]);
        Assert.Equal(p.maxHP, p.hp);
    }

    [Fact]
    public void AKillByAPlayerScoresForItAndItsCampAndAReliveTakesTwoDrawsInTheBossMode()
    {
        // A relive time of one tick lets player 4 die and come back within frame 1, so a single
        // RunLogic covers the kill score, the relive and its draws.
        var f = Fixture();
        BossGameMode mode = Boss(f, "000111", Config(relive: 0.1f), seed: 3);
        KillInFrame(mode.mainLogic, 1, 4, 1);
        // The relive seat is the second of two draws from the battle's generator.
        var mirror = new MTRandom(3);
        // The first draw is thrown away here, but it must be made: without it the mirror would be
        // one number behind the battle and give another seat.
        mirror.NextFloat(0f, 2f);
        // The draw from 0 to 2 is rounded to a seat within the camp, with halves going to the even
        // number: 0.5 gives 0 and 1.5 gives 2. Player 4 is in camp 1, whose places start at 3,
        // hence Six[3 + seat] below.
        int seat = (int)MathF.Round(mirror.NextFloat(0f, 2f), MidpointRounding.ToEven);
        mode.mainLogic.RunLogic();
        Assert.Equal(new[] { 10, 0 }, mode.teamScore);
        Assert.Equal(new[] { 0, 10, 0, 0, 0, 0 }, mode.playersScore);
        Vector3 at = mode.mainLogic.GetWarPlayerByIndex(4).GetPosition();
        Assert.Equal(Six[3 + seat].X, at.X);
        // Equal counters and an equal next number show that the battle drew exactly as often as
        // the mirror. An added or dropped draw would shift all later random results.
        Assert.Equal(mirror.left, mode.mainLogic.logicRandom.left);
        Assert.Equal(mirror.NextUnit(), mode.mainLogic.logicRandom.NextUnit());
    }

    [Fact]
    public void ACaptureTheFlagReliveTakesOneDraw()
    {
        // The same death and relive as in the boss mode, but the mirror draws once. The two modes
        // must keep their different numbers of draws, or their generators run out of step with
        // other clients.
        var f = Fixture(modeType: WarModeTable.Config.TYPE_TAKE_FLAG);
        var config = new TakeFlagConfig { startPosition = Six, playerReliveTime = 0.1f, maxScore = 500, flagPositions = new[] { new Vector3(5, 0, 9), new Vector3(9, 0, 9) }, flagRadius = 1 };
        var mode = new TakeFlagGameMode(f.Tables(), Data("000111", config));
        mode.mainLogic.StartGame(3, f.tick);
        KillInFrame(mode.mainLogic, 1, 4, 1);
        mode.mainLogic.RunLogic();
        var mirror = new MTRandom(3);
        int seat = (int)MathF.Round(mirror.NextFloat(0f, 2f), MidpointRounding.ToEven);
        Assert.Equal(Six[3 + seat].X, mode.mainLogic.GetWarPlayerByIndex(4).GetPosition().X);
        Assert.Equal(mirror.NextUnit(), mode.mainLogic.logicRandom.NextUnit());
        Assert.Equal(new[] { 10, 0 }, mode.teamScore);   // the kill
    }

    // score0, score1 set in the frame in which the clock reaches the limit (or not), and the winner.
    [Theory]
    [InlineData(50, 50, true, -1)]
    [InlineData(60, 50, true, 0)]
    [InlineData(40, 50, true, 1)]
    [InlineData(0, 0, true, -1)]
    [InlineData(500, 500, false, 0)]   // both at the limit in one frame: camp 0
    [InlineData(499, 500, false, 1)]
    [InlineData(700, 500, false, 0)]
    [InlineData(550, 600, true, 1)]    // the time rule runs before the score rule
    public void TheWinnerByScoreLimitAndByTime(int score0, int score1, bool timeUp, int winner)
    {
        // A 1 s limit at 0.1 s: the clock reaches it in frame 10.
        var f = Fixture(0.1f, timeLimit: 1);
        // The score limit is 500 from Config. With 550 to 600 at the time limit, the time rule
        // gives the higher score, camp 1, while the score rule would have given camp 0, which wins
        // when both camps are at the limit.
        BossGameMode mode = Boss(f, "0011", Config());
        int frame = timeUp ? 10 : 4;
        // The scores arrive through the end-of-frame handler and must still count in that same
        // frame: the end has to be reported in the frame in which they were added.
        mode.mainLogic.roleEndFrameHandler += _ =>
        {
            if (mode.mainLogic.frameIndex + 1 == frame)
            {
                mode.AddTeamScore(0, score0);
                mode.AddTeamScore(1, score1);
            }
        };
        var ends = new List<(int frame, int camp)>();
        mode.gameEndHandler += camp => ends.Add((mode.mainLogic.frameIndex + 1, camp));
        // Stops right at the deciding frame. The time rule reports again in each later frame,
        // which would add entries to the list that is compared.
        for (int i = 0; i < frame; i++)
            mode.mainLogic.RunLogic();
        Assert.Equal(new[] { (frame, winner) }, ends);
        Assert.Equal(AbstractCommonMode.State.END, mode.state);
    }

    [Fact]
    public void NothingEndsBeforeTheLimitAndFromTheLimitOnTheTimeRuleIsRaisedEveryFrame()
    {
        var f = Fixture(0.1f, timeLimit: 1);
        BossGameMode mode = Boss(f, "0011", Config());
        var ends = new List<int>();
        mode.gameEndHandler += camp => ends.Add(mode.mainLogic.frameIndex + 1);
        for (int i = 0; i < 12; i++)
            mode.mainLogic.RunLogic();
        Assert.Equal(new[] { 10, 11, 12 }, ends);
        // Twelve ticks of 0.1 s have passed a limit of 1 s: the clock goes on to 1.2 s and the
        // time left goes below zero to -0.2 s, without being held at 0.
        Assert.Equal(new FFloat(1.2f), mode.currentTime);
        Assert.Equal(new FFloat(-0.2f), mode.timeLast);
    }

    [Fact]
    public void TheQueueEntryOfAPlayerWhoCameBackServesTheNextDeathWithTheNewPlayersOwnWait()
    {
        // Player 3 dies in frame 2 and is back in frame 6: 0.45 s takes five ticks and ends at
        // -0.05 s. Players 2 and 1 die in frame 12, in that order because their handlers were
        // added in that order.
        var f = Fixture(0.1f, timeLimit: 100);
        BossGameMode mode = Boss(f, "0011", Config(relive: 0.45f));   // the countdown ends below zero
        KillInFrame(mode.mainLogic, 2, 3, 0);
        KillInFrame(mode.mainLogic, 12, 2, 0);
        KillInFrame(mode.mainLogic, 12, 1, 0);
        for (int i = 0; i < 2; i++)
            mode.mainLogic.RunLogic();
        LinkedListNode<AbstractCommonMode.DeadRoleNode> first = mode.deadRoles.First;
        // The wait after the death frame, one tick already taken off. The later deaths are
        // compared with it after their own death frame, so a reused entry that kept its old
        // remainder of -0.05 s would fail.
        FFloat wait = first.Value.currentTime;
        for (int i = 0; i < 10; i++)
            mode.mainLogic.RunLogic();

        Assert.False(mode.mainLogic.GetWarPlayerByIndex(3).isDead);
        // The same list node that served player 3 now stands first for player 2. Both new entries
        // show the full wait less one tick, so nothing of the old entry's time is carried over.
        Assert.Same(first, mode.deadRoles.First);
        Assert.Equal(new[] { (mode.mainLogic.GetWarPlayerByIndex(2).index, wait), (mode.mainLogic.GetWarPlayerByIndex(1).index, wait) },
            mode.deadRoles.Select(d => (d.roleIndex, d.currentTime)));
        // Frames 13 to 17. Both players come back in frame 16, the fifth tick of their wait, and
        // the queue is empty after it.
        for (int i = 0; i < 5; i++)
            mode.mainLogic.RunLogic();
        Assert.Empty(mode.deadRoles);
        Assert.False(mode.mainLogic.GetWarPlayerByIndex(2).isDead || mode.mainLogic.GetWarPlayerByIndex(1).isDead);
    }

    [Fact]
    public void PlayersWaitingToReliveWhenTheBattleEndsStayDead()
    {
        // The battle ends in frame 10. A death in frame 8 with a wait of 0.5 s would be over in
        // frame 12, so the end comes first, and the player must still be dead and queued after 20
        // frames.
        var f = Fixture(0.1f, timeLimit: 1);
        BossGameMode mode = Boss(f, "0011", Config(relive: 0.5f));
        KillInFrame(mode.mainLogic, 8, 3, 0);
        for (int i = 0; i < 20; i++)
            mode.mainLogic.RunLogic();
        Assert.True(mode.mainLogic.GetWarPlayerByIndex(3).isDead);
        Assert.Single(mode.deadRoles);
    }

    [Fact]
    public void TheTrialRelivesAPlayerAtTheCampZeroSeatOfItsIndexAfterItsWait()
    {
        // Player 3 is the second of camp 1 and starts at place 3, X = 8. A wait of 0.3 s is three
        // ticks: dead in frame 2, still dead after frame 3, back in frame 4. Its relive place is
        // the one of its own index, also 3 here.
        var f = Fixture(0.1f, modeType: WarModeTable.Config.TYPE_FREEDOM);
        var config = new TryConfig
        {
            initPositions = new[] { new Vector3(1, 0, 1), new Vector3(2, 0, 1), new Vector3(7, 0, 1), new Vector3(8, 0, 1) },
            reliveTime = 0.3f,
        };
        var mode = new TryGameMode(f.Tables(), Data("0011", config));
        mode.mainLogic.StartGame(1000, f.tick);
        Assert.Equal(8f, mode.mainLogic.GetWarPlayerByIndex(3).GetPosition().X);
        KillInFrame(mode.mainLogic, 2, 3, 0);
        for (int i = 0; i < 3; i++)
            mode.mainLogic.RunLogic();
        Assert.True(mode.mainLogic.GetWarPlayerByIndex(3).isDead);
        mode.mainLogic.RunLogic();
        Assert.False(mode.mainLogic.GetWarPlayerByIndex(3).isDead);
        Assert.Equal(8f, mode.mainLogic.GetWarPlayerByIndex(3).GetPosition().X);
    }

    [Fact]
    public void TheStartBuffOfTheModeRowIsGivenToEveryPlayerAndTheRosterIsSeatedBeforePlacing()
    {
        var f = Fixture();
        f.modes.configs[0].roleInit = WarFixture.COMMON_LOOP;
        var mode = new BossGameMode(f.Tables(), Data("01", Config()));
        // Stays -1 if the handler never runs. It becomes 0 when the handler runs while player 1 is
        // still missing or has no HP, which puts the event before the placing that fills in the
        // HP.
        int pushed = -1;
        mode.pushPlayerCompleteHandler += () => pushed = mode.mainLogic.GetWarPlayerByIndex(1) == null ? 0 : mode.mainLogic.GetWarPlayerByIndex(1).hp;
        mode.mainLogic.StartGame(7, f.tick);
        Assert.Equal(0, pushed);
        for (int i = 0; i < 2; i++)
            Assert.Single(mode.mainLogic.GetWarPlayerByIndex(i).currentBuffIndices);
    }

    // the skin's bonus kind and value, and what the role gains in attack and in maximum HP
    [Theory]
    [InlineData(1, 25, 25, 0)]
    [InlineData(2, 300, 0, 300)]
    [InlineData(3, 40, 0, 0)]
    [InlineData(0, 40, 0, 0)]
    public void ASkinAddsItsBonusToAttackOrMaximumHP(int property, int value, int attack, int maxHP)
    {
        // Kind 1 adds the value to attack and kind 2 adds it to maximum HP. Kinds 3 and 0 change
        // neither, even with a value of 40.
        var f = Fixture();
        var skins = new SkinShop();
        skins.configs.Add(new SkinShop.Config { id = 1, additionalProperty = property, additionalPropertyValue = value });
        WarGameMode.ModeData data = Data("01", Config());
        data.skinTable = skins;
        // This is the position of the row in skins.configs, not its id, which is 1. Only player 0
        // is given a skin, so player 1, with the same hero and title level, serves as the base for
        // the comparison.
        data.totalUserInfo[0].skinConfigIndex = 0;
        var mode = new BossGameMode(f.Tables(), data);
        mode.mainLogic.StartGame(7, f.tick);
        WarPlayer skinned = mode.mainLogic.GetWarPlayerByIndex(0), plain = mode.mainLogic.GetWarPlayerByIndex(1);
        Assert.Equal((attack, maxHP), (skinned.additionAttack, skinned.additionMaxHP));
        Assert.Equal(plain.maxHP + maxHP, skinned.maxHP);
        Assert.Equal((0, 0), (plain.additionAttack, plain.additionMaxHP));
    }
}
