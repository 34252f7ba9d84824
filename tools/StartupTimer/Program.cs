using System.Diagnostics;
using System.Globalization;
using Engine;
using LocalPeers;

// Start-up and idle cost of the client against a minimal Raylib-cs program (MinimalWindow beside it).
//
//   StartupTimer startup [--runs N] [--idle SECONDS] [--settle SECONDS] [--client PATH/Client.dll ...]
//       Starts the local servers, then alternately the minimal program and the client (each with a
//       fresh data folder, so the client makes its first start), N times each. Reports the medians of
//       the time from process start to the first presented frame and of the CPU used while idle,
//       measured from --settle s (default 6: the message warm-up on a pool thread is over by then)
//       after the first frame for --idle s (default 8). Each --client adds a build of the client to
//       the rotation (default: the client's own build output, src/Client/bin/Release), for comparing
//       builds in the same conditions. The servers take free ports; each build runs from a copy of its
//       folder whose scene set names them.
//   StartupTimer road [--idle SECONDS] [--battle SECONDS]
//       Runs the client in this process on the window against in-process local servers: start to the
//       account choice, idle there, a guest login into the lobby, idle in the lobby. Reports the frame
//       and update times (mean, worst) and the CPU of each stretch. With --battle, also the empty
//       window before the client starts and a network battle of six seats after the lobby, each for
//       SECONDS, with the bytes allocated per frame. The battle's first 2 x SECONDS come first, in
//       stretches of its age (--ages N stretches of --age-seconds S, default 5), each alternating
//       half-second blocks of battle frames with the same window empty (--empty-blocks S, 0 for none)
//       and split into the step, the drawing and the frame's end, with the collections and the main
//       thread's compiling; --age-finish on waits for the pixels before the present to show that wait
//       apart, --age-pixels on adds the pixels drawn, --age-steps on the components' slowest steps. --data DIR runs the client on that data folder
//       (a new one each run by default; a kept one is not a first start).
//
// Run under a display, e.g. xvfb-run -a -s "-screen 0 1280x800x24" dotnet tools/StartupTimer/bin/Release/net10.0/StartupTimer.dll startup
internal static class Program
{
    private const string FirstFrameLine = "[frames] first frame presented";
    private const string LoginSettledLine = "[frames] login settled";

    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "startup";
        int runs = 7;
        double idle = 8;
        double settle = 6;
        double battle = 0;
        int ages = -1;
        double ageSeconds = 5, emptyBlocks = 0.5;
        bool agePixels = false, ageFinish = false, ageSteps = false;
        string data = null;
        var clientDlls = new List<string>();
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--idle": idle = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--client": clientDlls.Add(args[i + 1]); break;
                case "--age-seconds": ageSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--empty-blocks": emptyBlocks = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--age-pixels": agePixels = args[i + 1] == "on"; break;
                case "--age-finish": ageFinish = args[i + 1] == "on"; break;
                case "--data": data = args[i + 1]; break;
                case "--age-steps": ageSteps = args[i + 1] == "on"; break;
                case "--ages": ages = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--battle": battle = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--settle": settle = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }
        return mode switch
        {
            "startup" => Startup(runs, idle, settle, clientDlls),
            "road" => Road.Run(idle, battle, ages, ageSeconds, emptyBlocks, agePixels, ageFinish, data, ageSteps),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: StartupTimer startup [--runs N] [--idle SECONDS] | road [--idle SECONDS] [--battle SECONDS] [--ages N] [--age-seconds S] [--empty-blocks S] [--age-finish on] [--age-pixels on] [--age-steps on] [--data DIR]");
        return 2;
    }

    private static string Here => AppContext.BaseDirectory;

    /// <summary>
    /// The client's own build output (its packages' assemblies are compiled ahead there too, unlike in
    /// the copy beside the timer); the copy beside the timer where the repository's layout is not around it.
    /// </summary>
    private static string PlainBuild()
    {
        string own = Path.GetFullPath(Path.Combine(Here, "..", "..", "..", "..", "..", "src", "Client", "bin", "Release", "net10.0", "Client.dll"));
        return File.Exists(own) ? own : Path.Combine(Here, "Client.dll");
    }

    private static int Startup(int runs, double idle, double settle, List<string> clientDlls)
    {
        var clients = clientDlls.Count > 0 ? clientDlls : new List<string> { PlainBuild() };
        string minimal = Path.GetFullPath(Path.Combine(Here, "..", "..", "..", "MinimalWindow", "bin", "Release", "net10.0", "MinimalWindow.dll"));
        if (!File.Exists(minimal))
            minimal = Path.GetFullPath(Path.Combine(Here, "..", "..", "..", "MinimalWindow", "bin", "Debug", "net10.0", "MinimalWindow.dll"));
        foreach (var f in clients.Append(minimal))
        {
            if (!File.Exists(f))
            {
                Console.Error.WriteLine("not built: " + f);
                return 1;
            }
        }
        string content = Path.Combine(Here, "content");
        string resources = Path.Combine(Path.GetTempPath(), "startup-timer-resources-" + Environment.ProcessId);
        ResourcePeer.BuildFolder(Path.Combine(content, "ResourceOutput"), resources);
        // On ports of their own (./run.sh's servers or another timer may hold the scene set's), so each
        // build runs from a copy of its folder whose scene set names them.
        // Timed to the lobby: the players start past the tutorial.
        using var peers = new LocalWorld(LocalWorldSetup.GuestPasswordOf(content), resources, contentFolder: content) { GuideStep = 0 };
        string copies = Path.Combine(Path.GetTempPath(), "startup-timer-clients-" + Environment.ProcessId);
        var timed = clients;
        clients = clients.Select((c, i) => CopyPointedAt(c, Path.Combine(copies, (i + 1).ToString(CultureInfo.InvariantCulture)), peers)).ToList();
        var minimalFirst = new List<double>();
        var minimalCpu = new List<double>();
        var first = clients.Select(_ => new List<double>()).ToList();
        var settled = clients.Select(_ => new List<double>()).ToList();
        var cpu = clients.Select(_ => new List<double>()).ToList();
        // One unmeasured start of each warms the file cache.
        Measure("dotnet", minimal, null, 0, 0);
        foreach (var c in clients)
            Measure("dotnet", c, "--frame-report", 0, 0);
        for (int r = 0; r < runs; r++)
        {
            var m = Measure("dotnet", minimal, null, idle, settle);
            minimalFirst.Add(m.FirstFrameMs);
            minimalCpu.Add(m.IdleCpu);
            var line = string.Format(CultureInfo.InvariantCulture, "run {0}: minimal {1:0} ms {2:0.0}% cpu", r + 1, m.FirstFrameMs, m.IdleCpu * 100);
            for (int c = 0; c < clients.Count; c++)
            {
                var s = Measure("dotnet", clients[c], "--frame-report", idle, settle);
                first[c].Add(s.FirstFrameMs);
                settled[c].Add(s.SettledMs);
                cpu[c].Add(s.IdleCpu);
                line += string.Format(CultureInfo.InvariantCulture, ", client {0} {1:0} ms (login settled {2:0} ms) {3:0.0}% cpu", c + 1, s.FirstFrameMs, s.SettledMs, s.IdleCpu * 100);
            }
            Console.WriteLine(line);
        }
        double mf = Median(minimalFirst), mc = Median(minimalCpu);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "minimal: first frame {0:0} ms, idle cpu {1:0.0}% (medians of {2})", mf, mc * 100, runs));
        for (int c = 0; c < clients.Count; c++)
        {
            double cf = Median(first[c]), cc = Median(cpu[c]), cs = Median(settled[c]);
            // Each run's settled time over the minimal first frame of its own pair, then the median.
            double pairRatio = Median(settled[c].Zip(minimalFirst, (a, b) => a / b).ToList());
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "client {0} ({1}): first frame {2:0} ms, ratio {3:0.00}; login settled {6:0} ms, ratio {7:0.00} (median of the pairs' ratios {8:0.00}); idle cpu at the login screen {4:0.0}%, ratio {5:0.00}",
                c + 1, timed[c], cf, cf / mf, cc * 100, mc > 0 ? cc / mc : double.NaN, cs, cs / mf, pairRatio));
        }
        foreach (var folder in new[] { resources, copies })
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>A copy of the build's folder whose scene set names the given servers; the path of its Client.dll.</summary>
    private static string CopyPointedAt(string dll, string folder, LocalWorld peers)
    {
        string from = Path.GetDirectoryName(Path.GetFullPath(dll));
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(folder, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(folder, Path.GetRelativePath(from, file)), true);
        string scene = Path.Combine(folder, "content", "config", "scene.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(scene));
        json["loginServers"][0] = peers.Login.Url;
        json["resourceServers"][0] = peers.Resources.BaseUrl;
        json["connectPort"] = peers.Game.Port;
        File.WriteAllText(scene, json.ToJsonString());
        return Path.Combine(folder, Path.GetFileName(dll));
    }

    private readonly record struct Sample(double FirstFrameMs, double SettledMs, double IdleCpu);

    private static Sample Measure(string exe, string dll, string extra, double idleSeconds, double settleSeconds)
    {
        string data = Path.Combine(Path.GetTempPath(), "startup-timer-data-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        if (extra != null)
            info.ArgumentList.Add(extra);
        info.Environment["BUGHEROES_DATA"] = data;
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var firstFrame = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        double firstMs = double.NaN;
        double settledMs = double.NaN;
        var settledSeen = new ManualResetEventSlim();
        bool wantsSettled = extra == "--frame-report";
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == FirstFrameLine && !firstFrame.IsSet)
            {
                firstMs = clock.Elapsed.TotalMilliseconds;
                firstFrame.Set();
            }
            else if (e.Data == LoginSettledLine && !settledSeen.IsSet)
            {
                settledMs = clock.Elapsed.TotalMilliseconds;
                settledSeen.Set();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double cpu = double.NaN;
        try
        {
            if (!firstFrame.Wait(TimeSpan.FromSeconds(30)))
                throw new InvalidOperationException(dll + " drew no frame within 30 s");
            if (wantsSettled && !settledSeen.Wait(TimeSpan.FromSeconds(30)))
                throw new InvalidOperationException(dll + " showed no account choice within 30 s");
            if (idleSeconds > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
                var t0 = p.TotalProcessorTime;
                var w0 = Stopwatch.GetTimestamp();
                Thread.Sleep(TimeSpan.FromSeconds(idleSeconds));
                p.Refresh();
                var used = p.TotalProcessorTime - t0;
                cpu = used.TotalSeconds / Stopwatch.GetElapsedTime(w0).TotalSeconds;
            }
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(true);
            p.WaitForExit();
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return new Sample(firstMs, settledMs, cpu);
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToList();
        if (sorted.Count == 0)
            return double.NaN;
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
