using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message.player;
using Engine;
using Home;
using Logic;
using Table;

/// <summary>
/// Headless frames of the home screen while a flight of 200 rare keys is in the air and the gold
/// (10,000) and diamond (5,000) count-ups run, and frames of a battle's cups counting up on the top
/// bar: every icon launched before the measured frames. A frame should take well under 2 ms and
/// allocate nothing once the flight runs (the count-ups make the texts they will show when they start).
/// </summary>
[MemoryDiagnoser]
public class HomeFlightBenchmarks
{
    private ClientTestHost host;
    private HomeRootPanelNew panel;
    private GamePlayer player;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        host.Frames(1, 0f);
        player = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001", skillGroupId1 = "30001", skillGroupId2 = "30002", gold = 20_000, diamond = 9_000 };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, cup = 50, honor = 1 };
        player.roomMsgInfo = new RoomMsgInfo { leaderId = "me" };
        host.Root.gamePlayer = player;
        host.Root.SetGameState(GameState.GAME_HOME);
        panel = ((HomeSystem)host.Root.GetGameStateSystem(GameState.GAME_HOME)).mainPannel;
        host.Frames(30, 1f / 60f);
    }

    /// <summary>A new flight and count-ups, run until every icon is in the air.</summary>
    [IterationSetup(Target = nameof(Frame))]
    public void Launch()
    {
        for (int i = 0; i < 600 && !(panel.isFlayRare && panel.isFlayEpic); i++)
            host.Frames(1, 1f / 60f);
        player.rareKey += 200;
        HomeDataManager.Single.rareKeyCount = 200;
        HomeDataManager.Single.goldCount = 10_000;
        HomeDataManager.Single.diamondCount = 5_000;
        panel.UpdateCurrencyAni();
        for (int i = 0; i < 600 && panel.rareFlight != null && panel.rareFlight.launchedCount < panel.rareFlight.num; i++)
            host.Frames(1, 1f / 60f);
        if (panel.rareFlight == null || panel.rareFlight.launchedCount != 200 || !panel.goldCountUp.Running)
            throw new InvalidOperationException("no 200-icon flight with count-ups in the air");
    }

    /// <summary>One frame of the flight's second half (the icons take 1 s, 30 frames are measured per flight).</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(30)]
    public void Frame() => host.Frames(1, 1f / 60f);

    /// <summary>
    /// The cups of a battle: 30 fly to the top bar (0.03 s apart) and count up there over 1.3 s from
    /// the first arrival; run until every cup icon is in the air while the count-up runs.
    /// </summary>
    [IterationSetup(Target = nameof(CupFrame))]
    public void LaunchCups()
    {
        for (int i = 0; i < 600 && (panel.cupFlight != null || panel.cupCountUp.Running || !(panel.isFlayRare && panel.isFlayEpic)); i++)
            host.Frames(1, 1f / 60f);
        player.curCup += 30;
        HomeDataManager.Single.cupCount = 30;
        panel.UpdateCup();
        for (int i = 0; i < 600 && panel.cupFlight != null && (panel.cupFlight.launchedCount < panel.cupFlight.num || !panel.cupCountUp.Running); i++)
            host.Frames(1, 1f / 60f);
        if (panel.cupFlight == null || panel.cupFlight.launchedCount != 30 || !panel.cupCountUp.Running)
            throw new InvalidOperationException("no cup count-up with its flight in the air");
    }

    /// <summary>One frame of the cup count-up with its icons arriving (the count-up lasts 1.3 s, 30 frames are measured).</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(30)]
    public void CupFrame() => host.Frames(1, 1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
