using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Battle;
using Engine.UI;
using ReplayRunner;
using War;
using War.Actor.Impl;
using War.ClientMode.FrameInput;
using War.Map;

/// <summary>
/// The battle's whole frame as the player sees it: a six-seat battle of the first mode row on its
/// shipped map (the map's ground), played by seeded inputs with a logic frame every fourth rendered
/// frame, drawn by its entity views (six roles with their bars), with the battle interface over it
/// (the control overlay, the mini map with its top view and icons) and the camera following seat 0.
/// "empty" is the backend's own frame with nothing in the world (its clear and present), the
/// baseline the battle's frame is read against. Measured on the counting renderer ("headless") and,
/// under xvfb-run, in the real window with frame pacing off ("window"). The aim is a battle frame
/// under a quarter of 16.7 ms with nothing allocated per frame. The run fails if the battle stops or
/// the pacing comes back on.
/// </summary>
[MemoryDiagnoser]
public class RealBattleFrameBenchmarks
{
    [Params("headless", "window")]
    public string Backend;

    /// <summary>"battle redrawn" draws the mini map's field picture again every frame (as before it was kept).</summary>
    [Params("battle", "battle redrawn", "empty")]
    public string Scene;

    private EngineHost host;
    private ActorFactory views;
    private ReplayBattle battle;
    private WarHud hud;
    private BattleScene scene;
    private int frame;

    private sealed class NoInput : IWarFrameInput
    {
        public void BeginMove() { }
        public void Move(float rad) { }
        public void EndMove() { }
        public void OnSkillInput(int index) { }
        public void OnAddTalent(int index) { }
        public void Post() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.WriteToConsole = false;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var options = new EngineOptions { ContentFolder = content };
        if (Backend == "window")
            host = WindowHost.TryOpen(options, out _, out var whyNot) ?? throw new InvalidOperationException(whyNot);
        else
            host = new EngineHost(new HeadlessBackend(), options);
        host.TargetFrameRate = 0;
        if (Scene != "empty")
            Build(content);
        for (int i = 0; i < 60; i++)
            Frame();
    }

    private void Build(string content)
    {
        var config = new SceneConfiguration
        {
            logicElapse = 0.066f,
            heartBeatElapse = 5f,
            IntervalTime = 60f,
            connectIP = "127.0.0.1",
            connectPort = 1,
            loginServers = new[] { "http://127.0.0.1/login" },
            resourceServers = new[] { "http://127.0.0.1/res/" },
        };
        StartScene.Build(host.World, config, new GameRootServices());
        host.RunFrame(1f / 30f);
        // The root's device settings put the stored pacing back in its first frame.
        host.TargetFrameRate = 0;
        var world = host.World;
        BattleStage.Enter(host);
        var tables = ReplayBattle.LoadTables(content);
        var map = BattleMapLoader.LoadScene(tables.warModeTable.configs[0].getSceneRes(0));
        scene = BattleStage.Scene(world);
        var sceneObj = scene.GameObject;
        scene.Ground = MapGround.Build(map, UIResources.Of(world).Sprites);
        views = new ActorFactory(world).WithContainer();
        // A time limit far off, so that no measured frame is past the end of the battle.
        battle = ReplayBattle.Create(content, new ReplaySetup { seed = 3, seats = 6, actorFactory = views, timeLimit = 2000000 }, null);
        WarPlayer me = battle.logic.GetWarPlayerByIndex(0);
        var input = UIScreens.Open<InputUI>(InputUI.RES_NAME, CommStaticVariable.PopUp_FirstHierarchy);
        host.RunFrame(1f / 30f);
        input.Init(new NoInput(), me);
        hud = new WarHud();
        hud.Start(battle.logic, me, sceneObj);
        if (hud.tinyMap == null || hud.tinyMap.tinyCamera == null)
            throw new InvalidOperationException("the battle's mini map has no top view");
    }

    internal EngineHost Host => host;
    internal WarHud Hud => hud;

    /// <summary>Bytes the last frame's logic step allocated (0 in a frame without one).</summary>
    internal long lastStepBytes;

    internal int StepsRun { get; private set; }

    [Benchmark]
    public void Frame()
    {
        frame++;
        lastStepBytes = 0;
        if (battle != null && frame % 4 == 0)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            battle.Step();
            lastStepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            StepsRun++;
        }
        if (Scene == "battle redrawn")
            hud.tinyMap.tinyCamera.Invalidate();
        host.RunFrame(1f / 60f);
        // Checked in the measured call (an iteration clean-up would make it one call per iteration).
        if ((frame & 63) == 0)
            CheckPremise();
    }

    private void CheckPremise()
    {
        if (host.TargetFrameRate != 0 || host.World.Clock.TargetFrameRate != 0)
            throw new InvalidOperationException("the frame pacing is on (" + host.TargetFrameRate + " fps): the row would time the frame wait");
        BattleStage.CheckFieldDrawn(scene, host.World);
        if (battle != null && (battle.ended || battle.logic.faultFrame >= 0))
            throw new InvalidOperationException("the measured battle ended (frame " + battle.endFrame + ") or failed (frame " + battle.logic.faultFrame + ")");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        hud?.Destroy();
        views?.Dispose();
        host.Dispose();
    }
}
