/*
 * Plays whole battles from the content directory and checks how they end. The first class goes
 * through ReplayLoop.Run with toEnd and compares the printed lines with the battle's own end frame
 * and winner. The second steps the battle itself until it has ended or 20000 frames have passed,
 * then inspects scores, bots and flags on the mode object. Mode ids are first turned into table
 * rows by ReplayBattle.ModeRow, and fixed seeds set up each match.
 */
using System.Numerics;
using ReplayRunner;
using War.GameMode;

namespace Client.Tests.battle.replay;

/// <summary>The runner plays every shipped mode row to its end and names the winner.</summary>
public class RunToEndTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    // mode id, whether the mode has a win rule
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    public void EveryModeRowRunsToItsEndAndTheLastLineNamesTheWinner(int modeId, bool scored)
    {
        // These tables are loaded apart from the battle, to find the row of the mode id and,
        // further down, its time limit.
        var tables = ReplayBattle.LoadTables(Content);
        var setup = new ReplaySetup { seed = 5, modeIndex = ReplayBattle.ModeRow(tables, modeId) };
        ReplayBattle battle = ReplayBattle.Create(Content, setup, null);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ReplayLoop.Run(battle, 20000, -1, output, error, toEnd: true));
        string[] lines = output.ToString().TrimEnd().Split('\n');
        // The clock ends every shipped battle here: no seeded battle reaches a score limit.
        int limitFrame = (int)Math.Ceiling(tables.warModeTable.configs[setup.modeIndex].timeLimit / 0.066);
        // A frame counts as 0.066 seconds and the battle ends on the first frame that reaches the
        // limit, hence the rounding up: a limit of 300 would give 4545.45 and so frame 4546.
        Assert.Equal(limitFrame, battle.endFrame);
        // One line per frame plus the closing "# end" line, which is why the last frame's line is
        // the one before the last.
        Assert.Equal(limitFrame + 1, lines.Length);
        Assert.StartsWith(limitFrame + " ", lines[^2]);
        Assert.Equal(scored, battle.mode is AbstractCommonMode);
        // The cast of winCamp is evaluated only for scored modes, so a mode without a win rule may
        // leave it null.
        string winner = scored ? ((int)battle.winCamp!).ToString() : "none";
        Assert.Equal("# end " + limitFrame + " winner " + winner, lines[^1].TrimEnd('\r'));
        if (scored)
        {
            int[] s = ((AbstractCommonMode)battle.mode).teamScore;
            // The higher team score wins and a tie gives -1: 7 to 5 expects camp 0, 5 to 7 camp 1,
            // 7 to 7 -1.
            Assert.Equal(s[0] > s[1] ? 0 : s[0] < s[1] ? 1 : -1, battle.winCamp);
        }
    }

    [Fact]
    public void ABattleThatDoesNotEndWithinTheFrameCapFails()
    {
        ReplayBattle battle = ReplayBattle.Create(Content, new ReplaySetup { seed = 5 }, null);
        var error = new StringWriter();
        // The cap is far below the length of the match, so reaching it has to count as a failure
        // with code 1, not as an end.
        Assert.Equal(1, ReplayLoop.Run(battle, 50, -1, new StringWriter(), error, toEnd: true));
        Assert.Contains("did not end within 50 frames", error.ToString());
    }
}

/// <summary>What a seeded full match of each team mode leaves behind: scores from its own rules.</summary>
public class TeamModeMatchTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private static ReplayBattle Play(int modeId, uint seed)
    {
        var tables = ReplayBattle.LoadTables(Content);
        ReplayBattle battle = ReplayBattle.Create(Content, new ReplaySetup { seed = seed, modeIndex = ReplayBattle.ModeRow(tables, modeId) }, null);
        // The cap keeps a battle that never ends from hanging the test; the assertion on ended
        // then reports it.
        while (!battle.ended && battle.logic.frameIndex < 20000)
            battle.Step();
        Assert.True(battle.ended);
        Assert.True(battle.logic.faultFrame < 0);
        return battle;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ASixSeatMatchWithFiveBotsRunsToItsResultWithEveryBotSeatDriven(int modeId)
    {
        var tables = ReplayBattle.LoadTables(Content);
        var setup = new ReplaySetup { seed = 9, seats = 6, bots = 5, modeIndex = ReplayBattle.ModeRow(tables, modeId) };
        ReplayBattle battle = ReplayBattle.Create(Content, setup, null);
        War.Robort.Robort[] bots = battle.mode.robortManager.roborts.ToArray();
        // Five bots in six seats leave seat 0 without one, so bot i sits in seat i + 1.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, bots.Select(b => b.attachPlayerIndex));
        var starts = Enumerable.Range(1, 5).Select(i => battle.logic.GetWarPlayerByIndex(i).GetPosition()).ToArray();
        var moved = new bool[5];
        while (!battle.ended && battle.logic.frameIndex < 20000)
        {
            battle.Step();
            // The flag latches, since a bot may be back at its start place when the match ends.
            for (int i = 1; i <= 5; i++)
                moved[i - 1] |= starts[i - 1] != battle.logic.GetWarPlayerByIndex(i).GetPosition();
        }
        Assert.True(battle.ended);
        Assert.True(battle.logic.faultFrame < 0);
        // A draw passes too, as it is reported as -1 and not as null.
        Assert.NotNull(battle.winCamp);
        // The bots walked: every bot seat left its start place at some point of the match.
        Assert.All(moved, Assert.True);
    }

    // mode, bot kind, map of the mode: the six-slot bots in every seat but the first, each bot going through its states
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(2, 3, 0)]
    public void ASixSeatMatchWithFiveSixSlotBotsRunsToItsResultWithTheBotsReachingTheirLanesAndFighting(int modeId, int kind, int scene)
    {
        var tables = ReplayBattle.LoadTables(Content);
        var setup = new ReplaySetup { seed = 9, seats = 6, bots = 5, botKind = kind, modeIndex = ReplayBattle.ModeRow(tables, modeId), sceneIndex = scene };
        ReplayBattle battle = ReplayBattle.Create(Content, setup, null);
        var bots = battle.mode.robortManager.roborts.Cast<War.Robort.SlotRobort>().ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, bots.Select(b => b.attachPlayerIndex));
        Assert.All(bots, b => Assert.IsType(kind == 2 ? typeof(War.Robort.NewPlayerRobort) : typeof(War.Robort.NormalRobot), b));
        bool lanes = battle.mode is BossGameMode;
        var fought = new bool[5];
        var arrived = new int[5];
        // -1 stands for a bot still on its lane walk. Modes without lanes start at 0, which counts
        // as arrived, so their fights are looked for from the first frame.
        Array.Fill(arrived, lanes ? -1 : 0);
        // In the flowers mode every bot walks to its lane point first, the third lane's (seats 2 and 5)
        // far down the garden's southern path.
        Assert.All(bots, b => Assert.Equal(lanes, OnLaneWalk(b)));
        while (!battle.ended && battle.logic.frameIndex < 20000)
        {
            battle.Step();
            for (int i = 0; i < bots.Length; i++)
            {
                // Taken once per bot: after the arrival frame is stored, a later return to the
                // same search state is not measured again.
                if (arrived[i] < 0 && !OnLaneWalk(bots[i]))
                {
                    arrived[i] = battle.logic.frameIndex;
                    Vector3 lane = War.Robort.SlotRules.LaneOf(bots[i].attachPlayerIndex);
                    Vector3 at = battle.logic.GetWarPlayerByIndex(bots[i].attachPlayerIndex).GetPosition();
                    float dx = at.X - lane.X, dz = at.Z - lane.Z;
                    // Compares squares and ignores height, with a radius of 4: offsets of 3 and 2
                    // give 13 and pass, 3 and 3 give 18 and fail against 16.
                    Assert.True(dx * dx + dz * dz <= 4f * 4f, $"seat {bots[i].attachPlayerIndex} left its lane walk at ({at.X}, {at.Z}), away from its lane point");
                }
                // Checked after the arrival step, so a fight on the arrival frame counts, while
                // one during the lane walk does not.
                if (arrived[i] >= 0)
                    fought[i] |= bots[i].currentState == bots[i].GetState((int)War.Robort.SlotRobort.Enum_RobortState.FightState);
            }
        }
        Assert.True(battle.ended);
        Assert.True(battle.logic.faultFrame < 0);
        Assert.NotNull(battle.winCamp);
        for (int i = 0; i < bots.Length; i++)
        {
            int seat = bots[i].attachPlayerIndex;
            Assert.True(arrived[i] >= 0, "seat " + seat + " never reached its lane point");
            Assert.True(fought[i], "seat " + seat + " never fought after its lane walk");
        }
    }

    /// <summary>Whether a six-slot bot is still on its first walk to its lane point.</summary>
    private static bool OnLaneWalk(War.Robort.SlotRobort bot)
    {
        var search = bot.GetState((int)War.Robort.SlotRobort.Enum_RobortState.FindEnemyState);
        // Both levels must match: the bot is in its search state, and that state is itself in
        // InitPath. The two search classes have separate enums, hence one arm each; another class
        // counts as not walking.
        return bot.currentState == search && search switch
        {
            War.Robort.FindEnemyState f => f.currentState == War.Robort.FindEnemyState.Enum_State.InitPath,
            War.Robort.NormalFindEnemyState n => n.currentState == War.Robort.NormalFindEnemyState.Enum_State.InitPath,
            _ => false,
        };
    }

    [Fact]
    public void AFlowersAndBossMatchScoresAndWarnsBeforeItsEnd()
    {
        ReplayBattle battle = Play(1, 9);
        var mode = (BossGameMode)battle.mode;
        // One point by either camp is enough, since the test does not depend on who wins.
        Assert.True(mode.teamScore[0] + mode.teamScore[1] > 0, "nothing scored");
        Assert.True(mode.isHintGameEnd);
        Assert.NotNull(mode.flowerManager);
    }

    [Fact]
    public void ACaptureTheFlagMatchEndsWithTheScoresOfItsKillsAndDeliveries()
    {
        ReplayBattle battle = Play(2, 9);
        var mode = (TakeFlagGameMode)battle.mode;
        int[] deliveries = mode.flagLogic.campCount;
        for (int camp = 0; camp < 2; camp++)
        {
            int members = 0;
            int players = 0;
            for (int i = 0; i < mode.playersScore.Length; i++)
            {
                // Scores are indexed by seat, so the camp is looked up from the player in that
                // seat before adding to the camp's sum.
                if (battle.logic.GetWarPlayerByIndex(i).camp == camp)
                {
                    members++;
                    players += mode.playersScore[i];
                }
            }
            // Guards the next comparison, which an empty camp would pass with 0 against 0.
            Assert.True(members > 0);
            // Every team point of this mode is some player's delivery or kill.
            Assert.Equal(players, mode.teamScore[camp]);
            // Once the delivery points are taken off, the rest must divide evenly into kills; a
            // leftover means points came from some other source.
            Assert.Equal(0, (mode.teamScore[camp] - deliveries[camp] * TakeFlagGameMode.DELIVERY_SCORE) % TakeFlagGameMode.KILL_SCORE);
        }
    }
}
