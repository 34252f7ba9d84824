using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Battle;
using Engine.UI;

/// <summary>
/// One battle frame on the field: 6 roles with shadows (four heroes, two more, the boss among them)
/// walking, 20 darts in flight and 10 effects (5 spark emitters riding on roles' heads, 5 looping
/// bursts), over a textured ground, with the mini map's top view drawn into its texture. Measured on
/// the counting renderer ("headless") and, when a display is there (run under xvfb-run for the
/// software renderer), in the real window with frame pacing off ("window"). A frame is 16.7 ms at
/// 60 per second; the aim is under a quarter of that, with nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class BattleSceneBenchmarks
{
    [Params("headless", "window")]
    public string Backend;

    /// <summary>False measures the backend's own frame (clear and present) with nothing on the field.</summary>
    [Params(true, false)]
    public bool Field;

    private EngineHost host;
    private readonly List<ClipAnimation> roles = new();
    private readonly List<GroundDecal> shadows = new();
    private readonly List<ClipAnimation> darts = new();
    private int frame;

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
        if (!Field)
            return;
        var world = host.World;
        var ui = UIResources.Of(world);
        var models = ClipSetLibrary.Of(world);
        var scene = new GameObject("battle", world).AddComponent<BattleScene>();
        scene.Camera.LookAt(Camera3D.FollowOffset(50f, 16f), Vector3.Zero);
        scene.Ground = new GroundMesh(new[]
        {
            new GroundPolygon(new[] { new Vector3(-14, 0, -10), new Vector3(14, 0, -10), new Vector3(14, 0, 14), new Vector3(-14, 0, 14) }, Color32.White, ui.Sprites.Load("Ground/Grass")),
        });
        string[] kinds = { "War/Ant", "War/Cricket", "War/Beetle", "War/Hornet", "War/Ant", "War/SpiderKing" };
        for (int i = 0; i < 6; i++)
        {
            var o = new GameObject("role" + i, world);
            var a = o.AddComponent<ClipAnimation>();
            a.Data = models.Load(kinds[i]);
            a.State.SetAnimation(i % 2 == 0 ? "F_walk" : "B_idle", true);
            a.FlipX = i % 3 == 0;
            roles.Add(a);
            var s = new GameObject("shadow" + i, world).AddComponent<GroundDecal>();
            s.Sprite = ui.Sprites.Load("Others/Shadow");
            shadows.Add(s);
            if (i < 5)
            {
                var fx = new GameObject("sparks" + i, world);
                fx.Transform.SetParent(a.FindPoint("F_head"), false);
                var p = fx.AddComponent<ParticleEmitter>();
                p.Sprite = ui.Sprites.Load("Effect/Spark");
                p.Looping = true;
                p.Rate = 30;
                p.Seed = (uint)(i + 1);
            }
        }
        for (int i = 0; i < 5; i++)
        {
            var burst = new GameObject("burst" + i, world).AddComponent<ClipAnimation>();
            burst.Data = models.Load("Effect/DartHit");
            burst.State.SetAnimation("play", true);
            burst.Transform.Position = new Vector3(-6 + i * 3, 0.5f, 4);
        }
        for (int i = 0; i < 20; i++)
        {
            var d = new GameObject("dart" + i, world).AddComponent<ClipAnimation>();
            d.Data = models.Load("Bullet/Dart");
            d.State.SetAnimation("fly", true);
            darts.Add(d);
        }
        var top = new GameObject("minimap camera", world).AddComponent<TopViewCamera>();
        top.Target = new RenderTexture(256, 256);
        top.LookDown(new Vector3(0, 0, 2), 13f);
        Place();
        for (int i = 0; i < 60; i++)
            Frame();
    }

    private void Place()
    {
        float t = frame * (1f / 30f);
        for (int i = 0; i < roles.Count; i++)
        {
            var at = new Vector3(-8 + i * 3 + MathF.Sin(t + i) * 2, 0, -4 + (i % 3) * 4 + MathF.Cos(t + i));
            roles[i].Transform.Position = at;
            shadows[i].Transform.Position = at;
        }
        for (int i = 0; i < darts.Count; i++)
            darts[i].Transform.Position = new Vector3(-10 + (i * 1.3f + t * 6) % 20, 1, -6 + i * 0.6f);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        Place();
        host.RunFrame(1f / 30f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
