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

/// <summary>
/// The battle frame drawn as it is and with one part left out or drawn another way, in blocks of
/// frames taken in turn (the first frames of a block, while a switch settles, left out): a frame's
/// pixels are finished by the renderer's threads while the next frame starts, so frames of
/// different kinds taken one after another share their costs, and blocks do not.
/// Run: xvfb-run -a dotnet tools/Benchmarks/bin/Release/net10.0/Benchmarks.dll blocks [ROUNDS] [WORD,WORD...]
/// </summary>
public static class FrameBlocks
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 40;
        var b = new RealBattleFrameBenchmarks { Backend = "window", Scene = "battle" };
        b.Setup();
        var world = b.Host.World;
        var window = (RaylibBackend)b.Host.Backend;
        var roots = world.Roots.ToArray();
        var ground = BattleScene.Of(world).Ground;
        var dead = b.Hud.deadUI ?? throw new InvalidOperationException("the battle's screens have no relive count-down");
        void Dead(bool shown)
        {
            dead.Show(shown);
            if (shown)
                dead.OnRoleReliveTimeChanged(4.5f);
        }
        var cases = new (string Name, Action On, Action Off)[]
        {
            ("as drawn (grouped)", () => { }, () => { }),
            ("draws in the order given", () => window.ReorderDraws = false, () => window.ReorderDraws = true),
            ("cleared as Raylib clears (colour and depth)", () => window.ClearColourOnly = false, () => window.ClearColourOnly = true),
            ("pictures drawn with their transparent margins", () => window.TrimPictures = false, () => window.TrimPictures = true),
            ("what opaque quads paint over drawn as well", () => window.SkipPaintedOver = false, () => window.SkipPaintedOver = true),
            ("the ground drawn under the screens' opaque fills too", () => window.SkipCoveredGround = false, () => window.SkipCoveredGround = true),
            ("the mini map's picture drawn over its backdrop every frame", () => RawImage.ComposeOverBackdrop = false, () => RawImage.ComposeOverBackdrop = true),
            ("the pointer's hit test made every frame, over every object", () => EventSystem.KeepHits = false, () => EventSystem.KeepHits = true),
            ("every component's steps called, the empty ones too", () => World.StepEveryComponent = true, () => World.StepEveryComponent = false),
            ("every object walked by the drawing, also those with nothing drawn", () => WorldDrawer.WalkEveryObject = true, () => WorldDrawer.WalkEveryObject = false),
            ("the screens painted again every frame, unchanged ones too", () => Canvas.KeepPaint = false, () => Canvas.KeepPaint = true),
            ("none of the three pixel savings", () => { window.ClearColourOnly = false; window.TrimPictures = false; window.SkipPaintedOver = false; }, () => { window.ClearColourOnly = true; window.TrimPictures = true; window.SkipPaintedOver = true; }),
            ("window only, cleared as Raylib clears", () => { window.ClearColourOnly = false; foreach (var o in roots) o.SetActive(false); }, () => { window.ClearColourOnly = true; foreach (var o in roots) o.SetActive(true); }),
            ("what pictures' opaque insides paint over drawn as well", () => window.CoverWithOpaqueInsides = false, () => window.CoverWithOpaqueInsides = true),
            ("opaque groups of quads drawn blended", () => window.UnblendOpaqueGroups = false, () => window.UnblendOpaqueGroups = true),
            ("the ground shaded with its colour, as everything else", () => window.PlainGround = false, () => window.PlainGround = true),
            ("quads handed to rlgl corner by corner", () => window.ManagedVertices = false, () => window.ManagedVertices = true),
            // While the local player is dead: the relive count-down over its full-window tint.
            ("the relive count-down shown (the local player dead)", () => Dead(true), () => Dead(false)),
            ("the relive count-down shown, its tint through the white texel", () => { Dead(true); window.FlatFills = false; }, () => { Dead(false); window.FlatFills = true; }),
            ("without the ground", () => BattleScene.Of(world).Ground = null, () => BattleScene.Of(world).Ground = ground),
            ("without the field (RootScene off)", () => world.Find("RootScene").SetActive(false), () => world.Find("RootScene").SetActive(true)),
            ("without the screens (UIRoot off)", () => world.Find("UIRoot").SetActive(false), () => world.Find("UIRoot").SetActive(true)),
            ("window only (every root off)", () => { foreach (var o in roots) o.SetActive(false); }, () => { foreach (var o in roots) o.SetActive(true); }),
        };
        // A third argument keeps only the cases whose names hold one of its comma-separated words
        // (the empty window, the last case, is always kept as the baseline).
        if (args.Length > 2)
        {
            var words = args[2].Split(',');
            cases = cases.Where((c, i) => i == cases.Length - 1 || words.Any(w => c.Name.Contains(w))).ToArray();
        }
        var times = cases.Select(_ => new List<double>()).ToArray();
        var drawTimes = cases.Select(_ => new List<double>()).ToArray();
        var swapTimes = cases.Select(_ => new List<double>()).ToArray();
        // The process's processor time over each block's measured frames (every thread: the
        // renderer's pixel threads too), which a loaded machine changes far less than the wall time.
        var cpu = new double[cases.Length];
        // The main thread's own processor time over the same frames: the frame's update, drawing and
        // hand-over to the renderer, without the renderer's pixel threads.
        var mainCpu = new double[cases.Length];
        // What the last frame of a case handed the device: quads (a projected triangle is one) and draws.
        var quads = new int[cases.Length];
        var draws = new int[cases.Length];
        // The renderer's own vertex array's uploads over the measured frames.
        var uploads = new long[cases.Length];
        var process = Process.GetCurrentProcess();
        // How much of the screens' drawing the first case replays from the last frame.
        var canvases = world.Roots.SelectMany(o => o.GetComponentsInChildren<Canvas>()).ToArray();
        long screenDraws = 0, screenReplayed = 0;
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < cases.Length; k++)
            {
                cases[k].On();
                for (int f = 0; f < 24; f++)
                {
                    if (f == 4)
                    {
                        process.Refresh();
                        cpu[k] -= process.TotalProcessorTime.TotalMilliseconds;
                        mainCpu[k] -= ThreadCpu.Milliseconds();
                        uploads[k] -= window.VertexUploads;
                    }
                    long t = Stopwatch.GetTimestamp();
                    b.Frame();
                    if (k == 0 && f >= 4)
                    {
                        foreach (var c in canvases)
                        {
                            screenDraws += c.LastPaint.Draws;
                            screenReplayed += c.LastPaint.Replayed;
                        }
                    }
                    if (f == 23)
                    {
                        process.Refresh();
                        cpu[k] += process.TotalProcessorTime.TotalMilliseconds;
                        mainCpu[k] += ThreadCpu.Milliseconds();
                        uploads[k] += window.VertexUploads;
                        quads[k] = window.QuadsHanded;
                        draws[k] = window.Draws;
                    }
                    if (f >= 4)
                    {
                        times[k].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                        drawTimes[k].Add(window.DrawTicks * 1000.0 / Stopwatch.Frequency);
                        swapTimes[k].Add(window.SwapTicks * 1000.0 / Stopwatch.Frequency);
                    }
                }
                cases[k].Off();
            }
        }
        static double Median(List<double> l) { var s = l.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        double empty = Median(times[^1]);
        for (int k = 0; k < cases.Length; k++)
            Console.WriteLine($"{cases[k].Name,-45} {Median(times[k]),6:F2} ms  ({Median(times[k]) / empty:F2} x window only)  drawing {Median(drawTimes[k]),5:F2} ms, end of frame {Median(swapTimes[k]),5:F2} ms, processor {cpu[k] / (rounds * 20.0),6:F2} ms ({cpu[k] / cpu[^1]:F2} x), main thread {mainCpu[k] / (rounds * 20.0),5:F2} ms, quads {quads[k]}, draws {draws[k]}, uploads {uploads[k] / (rounds * 20.0):F1}");
        if (screenDraws > 0)
            Console.WriteLine($"{cases[0].Name}: the screens' draws {screenDraws / (rounds * 20.0):F0} a frame, {screenReplayed * 100.0 / screenDraws:F1} % of them replayed from the last frame");
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        b.Cleanup();
        return 0;
    }
}

/// <summary>
/// Where the battle frame's pixels go: one frame of <see cref="RealBattleFrameBenchmarks"/> with
/// every draw the window hands its device and the area it covers (clipped, overlaps counted again),
/// summed per texture, against the window's own area; and a screenshot of the frame.
/// Run: xvfb-run -a dotnet tools/Benchmarks/bin/Release/net10.0/Benchmarks.dll pixels [PNG]
/// </summary>
public static class FramePixels
{
    public static int Run(string[] args)
    {
        var b = new RealBattleFrameBenchmarks { Backend = "window", Scene = "battle" };
        b.Setup();
        var window = (RaylibBackend)b.Host.Backend;
        if (args.Length > 2 && int.TryParse(args[2], out int frames))
        {
            // For a profiler: the frame drawn over and over.
            static long Switches() => File.ReadAllLines("/proc/thread-self/status").Where(l => l.StartsWith("voluntary_ctxt_switches")).Select(l => long.Parse(l.Split(':')[1])).First();
            var roots = b.Host.World.Roots.ToArray();
            if (args.Length > 3)
            {
                foreach (var o in roots)
                    o.SetActive(args[3] != "empty" && o.Name != args[3]);
            }
            long before = Switches();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
                b.Frame();
            Console.WriteLine($"{frames} frames, {watch.Elapsed.TotalMilliseconds / frames:F2} ms a frame, {(Switches() - before) / (double)frames:F1} waits of the main thread a frame");
            foreach (var o in roots)
                o.SetActive(true);
        }
        var tally = new PixelTally { LargeQuad = 1500 };
        window.Tally = tally;
        b.Frame();
        window.Tally = null;
        var (w, h) = window.WindowSize;
        double screen = (double)w * h;
        Console.WriteLine($"window {w}x{h} = {screen:F0} px; draws {window.Draws}");
        foreach (var d in tally.Draws)
            Console.WriteLine($"  {d.Target,-18} {d.Texture,-44} quads {d.Quads,5}  px {d.Pixels,9:F0} ({d.Pixels / screen:F3} windows) {(d.Blended ? "blended " : "blend off")} alpha {d.MinAlpha,3}-{d.MaxAlpha,3}{(d.TexelsPerPixel > 0 ? $"  {d.TexelsPerPixel:F2} texels a pixel" : "")}{(d.Blended && d.MinAlpha == 255 && d.Texture.Contains("(opaque)") ? "  opaque in fact" : "")}");
        foreach (var g in tally.Draws.GroupBy(d => d.Target + " " + d.Texture).OrderByDescending(g => g.Sum(d => d.Pixels)))
            Console.WriteLine($"{g.Key,-64} {g.Sum(d => d.Pixels) / screen:F3} windows");
        Console.WriteLine($"total {tally.TotalPixels / screen:F3} windows");
        foreach (var (why, n) in tally.LeftOut)
            Console.WriteLine($"left out: {n} quads {why}");
        foreach (var q in tally.LargeQuads)
            Console.WriteLine($"  draw {q.Draw,3} {tally.Draws[q.Draw].Texture,-36} ({q.MinX:F0},{q.MinY:F0})-({q.MaxX:F0},{q.MaxY:F0}) {q.Color.ToHtml(),-10} px {q.Pixels:F0}");
        if (args.Length > 1 && args[1] != "-")
            window.SaveScreenshot(args[1]);
        b.Cleanup();
        return 0;
    }
}
