using System.Diagnostics;
using Engine;
using Engine.Battle;
using Engine.UI;

/// <summary>
/// Where the battle frame's time goes: the whole frame of <see cref="RealBattleFrameBenchmarks"/>
/// against the same frame with one part left out (each root object in turn, the ground, the
/// standing things), frame by frame in turn in one process, so the machine's load falls on all
/// alike. Prints each part's median share over the window's own frame (every root off), and the
/// draws the renderer handed its device in the last frame of each case.
/// Run: xvfb-run -a dotnet tools/Benchmarks/bin/Release/net10.0/Benchmarks.dll ablation [ROUNDS] [window|headless]
/// </summary>
public static class FrameAblation
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 300;
        string backend = args.Length > 2 ? args[2] : "window";
        var b = new RealBattleFrameBenchmarks { Backend = backend, Scene = "battle" };
        b.Setup();
        var world = b.Host.World;
        var roots = world.Roots.ToArray();
        var scene = BattleScene.Of(world);
        var ground = scene.Ground;
        var cases = new List<(string Name, Action Off, Action On)>
        {
            ("whole frame", () => { }, () => { }),
            ("window only (every root off)", () => { foreach (var o in roots) o.SetActive(false); }, () => { foreach (var o in roots) o.SetActive(true); }),
            ("without the ground", () => scene.Ground = null, () => scene.Ground = ground),
        };
        if (b.Host.Backend is RaylibBackend window)
            cases.Add(("draws in the order given, not grouped", () => window.ReorderDraws = false, () => window.ReorderDraws = true));
        var layers = world.Find("UIRoot").Transform;
        for (int l = 0; l < layers.ChildCount; l++)
        {
            var layer = layers.GetChild(l);
            for (int c = 0; c < layer.ChildCount; c++)
            {
                var screen = layer.GetChild(c).GameObject;
                if (!screen.ActiveSelf)
                    continue;
                cases.Add(("without screen " + layer.GameObject.Name + "/" + screen.Name, () => screen.SetActive(false), () => screen.SetActive(true)));
            }
        }
        foreach (var root in roots)
        {
            if (!root.ActiveSelf)
                continue;
            var r = root;
            string kinds = string.Join(",", r.Components.Select(c => c.GetType().Name).Distinct());
            cases.Add(("without root " + r.Name + " [" + kinds + "]", () => r.SetActive(false), () => r.SetActive(true)));
        }
        var times = cases.Select(_ => new List<double>()).ToArray();
        var draws = new int[cases.Count];
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < cases.Count; i++)
            {
                int k = (i + round) % cases.Count;
                cases[k].Off();
                long t = Stopwatch.GetTimestamp();
                b.Frame();
                times[k].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                draws[k] = b.Host.Backend is RaylibBackend rb ? rb.Draws : ((NullRenderer)b.Host.Backend.Renderer).Draws;
                cases[k].On();
            }
        }
        static double Median(List<double> l) { var s = l.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        double whole = Median(times[0]);
        double empty = Median(times[1]);
        for (int k = 0; k < cases.Count; k++)
        {
            double m = Median(times[k]);
            Console.WriteLine($"{cases[k].Name,-70} {m,6:F2} ms  part {whole - m,6:F2} ms  ({m / empty:F2} x empty)  draws {draws[k]}");
        }
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        b.Cleanup();
        return 0;
    }
}
