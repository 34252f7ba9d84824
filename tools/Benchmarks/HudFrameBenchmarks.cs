using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Tests.battle.simulation.core;
using Engine;
using Engine.Battle;
using War;
using War.ClientMode.FrameInput;

/// <summary>
/// One rendered frame of a 6-player battle with the battle interface shown: the control overlay with
/// a hero skill counting down and the joystick held, the mini map with its top view and six icons,
/// six bars over roles that walk every frame, the camera following the local role; in the
/// flowers-and-boss battle ("flowers") also the score bar, the small button bar, the event banner,
/// the kill cards and the death screen, with a logic frame every fourth rendered frame. "Hud" false
/// is the same field without the interface, so the difference is what the interface adds; measured on the
/// counting renderer ("headless") and, when a display is there (run under xvfb-run for the software
/// renderer), in the real window with frame pacing off ("window"). A frame is 16.7 ms at 60 per
/// second; the interface should add less than 15 % of that and allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmarks
{
    [Params("headless", "window")]
    public string Backend;

    [Params(true, false)]
    public bool Hud;

    [Params("plain", "flowers")]
    public string Mode;

    private EngineHost host;
    private WarLogic logic;
    private War.GameMode.BossGameMode flowers;
    private InputUI input;
    private TinyMapUI map;
    private WarHud hud;
    private BattleScene scene;
    private int frame;
    private bool ended;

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
        var options = new EngineOptions { ContentFolder = Path.Combine(AppContext.BaseDirectory, "content") };
        if (Backend == "window")
        {
            host = WindowHost.TryOpen(options, out _, out var whyNot) ?? throw new InvalidOperationException(whyNot);
            host.TargetFrameRate = 0;
        }
        else
        {
            host = new EngineHost(new HeadlessBackend(), options);
        }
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
        // The root's device settings put the stored (30 fps) pacing back in its first frame: off again
        // for the window, or every row would time the frame wait.
        if (Backend == "window")
            host.TargetFrameRate = 0;
        BattleStage.Enter(host);

        var fixture = new WarFixture();
        fixture.roles.configs[WarFixture.HERO].eyeRadius = new FFloat(8);
        fixture.roles.configs[WarFixture.HERO].roleRadius = new FFloat(0.5f);
        if (Mode == "flowers")
        {
            flowers = Client.Tests.battle.ui.panels.ScoredModes.Boss(timeLimit: 1000000);
            // No experience over time: a level-up opens the talent window, an event's cost rather than a frame's.
            flowers.modeConfig.expPerSecond = 0;
            flowers.gameEndHandler += _ => ended = true;
            logic = flowers.mainLogic;
        }
        else
        {
            logic = fixture.Start(seats: 6).core;
        }
        scene = BattleStage.Scene(host.World);
        var sceneObj = scene.GameObject;
        scene.Ground = new GroundMesh(new[]
        {
            new GroundPolygon(new[] { new Vector3(-14, 0, -10), new Vector3(14, 0, -10), new Vector3(14, 0, 14), new Vector3(-14, 0, 14) }, new Color32(86, 140, 70)),
        });
        scene.Camera.LookAt(Camera3D.FollowOffset(55f, 24f), Vector3.Zero);
        WarPlayer me = logic.GetWarPlayerByIndex(0);
        if (Hud)
        {
            input = UIScreens.Open<InputUI>(InputUI.RES_NAME, CommStaticVariable.PopUp_FirstHierarchy);
            host.RunFrame(1f / 30f);
            input.Init(new NoInput(), me);
            hud = new WarHud();
            hud.Start(logic, me, sceneObj);
            map = hud.tinyMap;
            // A long cooldown (the longest whose seconds are in the number table) counting down, and the joystick held.
            me.skillBag.SetSkillNodeState(me.skillBag.heroSkillNodeIndex, SkillBag.State.CD, new FFloat(999));
            input.OnDragImageDown(new Vector2(200, 450));
            input.OnDragImageDrag(new Vector2(240, 420));
        }
        for (int i = 0; i < 30; i++)
            Frame();
        CheckPremise();
    }

    /// <summary>Fails the run when a row would not measure what it names: a frame wait, or a battle that stopped.</summary>
    private void CheckPremise()
    {
        if (Backend == "window" && (host.TargetFrameRate != 0 || host.World.Clock.TargetFrameRate != 0))
            throw new InvalidOperationException("the window's frame pacing is on (" + host.TargetFrameRate + " fps): the row would time the frame wait");
        BattleStage.CheckFieldDrawn(scene, host.World);
        if (ended || logic.faultFrame >= 0)
            throw new InvalidOperationException("the measured battle ended or failed (fault frame " + logic.faultFrame + ")");
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        for (int i = 0; i < 6; i++)
        {
            WarPlayer p = logic.GetWarPlayerByIndex(i);
            float a = (frame + i * 40) * 0.02f;
            p.SetPosition(new Vector3(MathF.Cos(a) * 8f, 0f, MathF.Sin(a) * 6f));
        }
        SkillNode hero = logic.GetWarPlayerByIndex(0).skillBag.GetHeroSkillNode();
        hero.time = hero.time - new FFloat(0.016f);
        // The screens follow logic frames: one every few rendered frames.
        if (frame % 4 == 0)
        {
            if (flowers != null)
                logic.RunLogic();
            else
                map?.OnEnterFrame(default);
        }
        host.RunFrame(1f / 60f);
        // Checked in the measured call itself (an iteration clean-up would turn it into one call per iteration).
        if ((frame & 63) == 0)
            CheckPremise();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        hud?.Destroy();
        host.Dispose();
    }
}
