/*
 * Builds small, fully specified battles for the score panel tests and gives them the means to
 * drive one. Boss and TakeFlag each create a WarFixture with a 0.1 s tick, adjust its mode table,
 * fill a config and start the battle with the same six players. A test then moves players with Put
 * and advances time with Run; nothing happens between Run calls. The expected texts and frame
 * counts in the panel tests follow from the numbers here, so changing one of these can break them.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using War;
using War.GameMode;

namespace Client.Tests.battle.ui.panels;

/// <summary>
/// Small flowers-and-boss and capture-the-flag battles on the in-memory tables for the score panels:
/// camp 0 at x 1..3, camp 1 at x 11..13, two flowers (or flag homes) far from everyone.
/// </summary>
internal static class ScoredModes
{
    /// <summary>
    /// Flowers lie at z 20 and the players start at z 0, far outside the 1.5 radius, so none is
    /// taken until a test puts a player on it.
    /// </summary>
    public static readonly Vector3 FlowerA = new Vector3(6, 0, 20);
    public static readonly Vector3 FlowerB = new Vector3(16, 0, 20);
    public static readonly Vector3 Home0 = new Vector3(2, 0, 10);
    public static readonly Vector3 Home1 = new Vector3(12, 0, 10);

    /// <summary>
    /// The index is the seat: 0 to 2 belong to camp 0 and 3 to 5 to camp 1. The order must agree
    /// with the camps given out in Users.
    /// </summary>
    private static readonly Vector3[] Six =
    {
        new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0),
        new Vector3(11, 0, 0), new Vector3(12, 0, 0), new Vector3(13, 0, 0),
    };

    private static WarGameMode.UserInfo[] Users()
    {
        var users = new WarGameMode.UserInfo[6];
        for (int i = 0; i < users.Length; i++)
            users[i] = new WarGameMode.UserInfo { playerId = "p" + i, camp = i < 3 ? 0 : 1, configIndex = WarFixture.HERO };
        return users;
    }

    /// <summary>Waves start at once; two flowers summon the boss for 2 s after a 0.5 s summon; 300 wins; double score from <paramref name="multiAt"/> s.</summary>
    public static BossGameMode Boss(int timeLimit = 300, int multiAt = 1000)
    {
        // With this tick ten logic frames make one second, which is how the tests turn frame
        // counts into time.
        var f = new WarFixture { tick = 0.1f };
        f.modes.configs[0].timeLimit = timeLimit;
        // The boss needs both flowers, as bossCreateFlowerCount equals the number of flower
        // positions. At 10 percent a frame, holding one takes about ten frames.
        var config = new BossConfig
        {
            startPosition = Six,
            playerReliveTime = 5f,
            maxScore = 300,
            flowerPositions = new[] { FlowerA, FlowerB },
            flowerRadius = 1.5f,
            bossCreateFlowerCount = 2,
            flowerOccupyPercentPerFrame = 10,
            startFlowerRefreshTime = 0,
            bossKeepTime = 2,
            bossReliveTime = 0.5f,
            bossDeadFlowerRefreshTime = 1,
            createBossAddScore = 50,
            killPlayerAddScore = 10,
            occupyFlowerAddScore = 30,
            scoreMultiPassSecond = multiAt,
            scoreMulti = 2f,
            bossId = 2001,
            bossPosition = new Vector3(20, 0, 20),
        };
        var mode = new BossGameMode(f.Tables(), new WarGameMode.ModeData { configIndex = 0, totalUserInfo = Users(), config = config });
        mode.mainLogic.StartGame(7, f.tick);
        return mode;
    }

    /// <param name="setUp">Changes the tables or the roster before the battle starts.</param>
    public static TakeFlagGameMode TakeFlag(int timeLimit = 300, Action<WarFixture, WarGameMode.UserInfo[]> setUp = null)
    {
        var f = new WarFixture { tick = 0.1f };
        f.modes.configs[0].timeLimit = timeLimit;
        // The table row's type has to agree with the TakeFlagGameMode built from it below.
        f.modes.configs[0].type = Table.WarModeTable.Config.TYPE_TAKE_FLAG;
        var config = new TakeFlagConfig
        {
            startPosition = Six,
            playerReliveTime = 100f,
            maxScore = 100000,
            flagPositions = new[] { Home0, Home1 },
            flagRadius = 1.5f,
            flagOccupyPercentPerFrame = 10,
            flagWinPercentPerFrame = 20,
            flagPutPercentPerFrame = 100,
            startFlagRefreshTime = 0,
            quickenMultiPassSecond = 1000,
            quickenMulti = 1.5f,
            addHPItemRefreshCD = 1000,
            bigAddHPItemRefreshTime = 1000,
        };
        WarGameMode.UserInfo[] users = Users();
        // Called once the roster and the table row are filled but before the battle is built from
        // them, so changes to either take effect. Without a callback the defaults stand.
        setUp?.Invoke(f, users);
        var mode = new TakeFlagGameMode(f.Tables(), new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = config });
        mode.mainLogic.StartGame(5, f.tick);
        // One frame is already run here, so the caller's first Run is the second frame; Boss
        // leaves the first frame to its caller.
        mode.mainLogic.RunLogic();
        return mode;
    }

    /// <summary>
    /// Only sets the position; captures and other effects show after the next Run.
    /// </summary>
    public static void Put(WarGameMode mode, int seat, Vector3 at) => mode.mainLogic.GetWarPlayerByIndex(seat).SetPosition(at);

    /// <summary>
    /// Each step is one 0.1 s tick, so Run(mode, 30) plays 3 s of battle.
    /// </summary>
    public static void Run(WarGameMode mode, int frames)
    {
        for (int i = 0; i < frames; i++)
            mode.mainLogic.RunLogic();
    }
}
