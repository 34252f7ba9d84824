using System.Diagnostics;
using Engine;

/// <summary>
/// The whole battle frame in the window against its baselines, frame by frame in turn in one process
/// (so the machine's load falls on all alike): the battle as drawn ("battle"), the same with the mini
/// map's field picture drawn again ("redrawn"), and the window's own frame with every object switched
/// off ("empty", its clear and present). Switching happens between the timed frames. Prints the
/// medians, the ratios, and the bytes allocated per drawn frame and per logic frame.
/// Run: xvfb-run -a dotnet run -c Release --project tools/Benchmarks -- rotation [ROUNDS]
/// </summary>
public static class FrameRotation
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 600;
        var b = new RealBattleFrameBenchmarks { Backend = "window", Scene = "battle" };
        b.Setup();
        var roots = b.Host.World.Roots.ToArray();
        var times = new[] { new List<double>(), new List<double>(), new List<double>() };
        string[] names = { "battle", "redrawn", "empty" };
        long drawnBytes = 0, stepBytes = 0;
        int drawn = 0, steps = 0;
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < 3; i++)
            {
                int kind = (i + r) % 3;
                if (kind == 2)
                    foreach (var o in roots) o.SetActive(false);
                if (kind == 1)
                    b.Hud.tinyMap.tinyCamera.Invalidate();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                b.Frame();
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                times[kind].Add(ms);
                if (kind == 0)
                {
                    drawnBytes += bytes - b.lastStepBytes;
                    drawn++;
                }
                stepBytes += b.lastStepBytes;
                if (kind == 2)
                    foreach (var o in roots) o.SetActive(true);
            }
        }
        steps = b.StepsRun;
        double Median(List<double> l) { var s = l.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        double empty = Median(times[2]);
        for (int k = 0; k < 3; k++)
            Console.WriteLine($"{names[k],-8} median {Median(times[k]):F2} ms  ({Median(times[k]) / empty:F2} x empty)");
        Console.WriteLine($"battle / redrawn {Median(times[0]) / Median(times[1]):F2}");
        Console.WriteLine($"bytes per drawn frame (logic steps apart) {drawnBytes / (double)Math.Max(1, drawn):F1}; per logic frame {stepBytes / (double)Math.Max(1, steps):F1} over {steps} logic frames");
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        b.Cleanup();
        return 0;
    }
}
