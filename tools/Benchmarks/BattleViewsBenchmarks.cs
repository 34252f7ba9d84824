using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Battle;
using Engine.UI;
using ReplayRunner;
using War;
using War.Actor;
using War.Actor.Impl;
using War.Map;

/// <summary>
/// One rendered frame of a battle drawn by its entity views: 6 role views walking and turning
/// (glide, facing, animation, shadow), 20 bullet views told of their next logic place, and 10
/// effects riding on the roles' points, on the map's ground. Measured on the counting renderer
/// ("headless") and, when a display is there (run under xvfb-run for the software renderer), in the
/// real window with frame pacing off ("window"). The aim is under a quarter of a 16.7 ms frame,
/// with nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class BattleViewsBenchmarks
{
    [Params("headless", "window")]
    public string Backend;

    private EngineHost host;
    private ActorFactory views;
    private readonly List<RoleActor> roles = new();
    private readonly List<IBulletActor> bullets = new();
    private readonly List<EffectNode> effects = new();
    private Vector3 centre;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.WriteToConsole = false;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var options = new EngineOptions { ContentFolder = content };
        if (Backend == "window")
        {
            host = WindowHost.TryOpen(options, out _, out var whyNot) ?? throw new InvalidOperationException(whyNot);
            host.TargetFrameRate = 0;
        }
        else
        {
            host = new EngineHost(new HeadlessBackend(), options);
        }
        var world = host.World;
        world.MakeCurrent();
        var tables = ReplayBattle.LoadTables(content);
        var map = BattleMapLoader.LoadScene(tables.warModeTable.configs[0].getSceneRes(0));
        var scene = new GameObject("battle", world).AddComponent<BattleScene>();
        scene.Ground = MapGround.Build(map, UIResources.Of(world).Sprites);
        views = new ActorFactory(world).WithContainer();
        var battle = ReplayBattle.Create(content, new ReplaySetup { seed = 3, seats = 6, actorFactory = views }, null);
        var logic = battle.logic;
        for (int s = 0; s < 6; s++)
            roles.Add((RoleActor)logic.GetWarPlayerByIndex(s).roleActor);
        centre = roles[0].GetPosition();
        scene.Camera.LookAt(centre + Camera3D.FollowOffset(55f, 22f), centre);
        int row = tables.bulletTable.configs.FindIndex(c => c.modelType == 0 && !ViewModels.IsNone(c.modelRes));
        for (int i = 0; i < 20; i++)
        {
            var b = logic.skillManager.CreateSkillBulletAttackor(row, logic.GetWarPlayerByIndex(5 - i % 3).index, logic.GetWarPlayerByIndex(i % 3).index);
            logic.skillManager.AddSkillNode(b);
            bullets.Add(b.bulletActor);
        }
        string[] fx = { "Effect/Haste", "Effect/Heal", "Effect/Stun", "Effect/LevelUp", "Effect/Crit" };
        for (int i = 0; i < 10; i++)
        {
            var e = new EffectNode();
            e.StartBind(fx[i % fx.Length], roles[i % 6], i % 2 == 0 ? "body" : "head");
            effects.Add(e);
        }
        for (int i = 0; i < 60; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        float t = frame * (1f / 30f);
        for (int i = 0; i < roles.Count; i++)
        {
            float a = t + i;
            roles[i].Rotate(a * 57.29578f);
            roles[i].MoveTo(centre + new Vector3(-6 + i * 2.5f + MathF.Sin(a) * 2, 0, MathF.Cos(a) * 2));
        }
        for (int i = 0; i < bullets.Count; i++)
            bullets[i].OnMove(centre + new Vector3(-8 + (i * 1.3f + t * 6) % 16, 1, -4 + i * 0.4f));
        host.RunFrame(1f / 30f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        views?.Dispose();
        host.Dispose();
    }
}
