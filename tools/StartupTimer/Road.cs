using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using LocalPeers;
using Common;
using Login;

/// <summary>
/// A scripted run of the client on the window, in this process, against local servers on ephemeral
/// ports: the frame and update times and the CPU of each stretch of the road to the lobby.
/// </summary>
internal static class Road
{
    public static int Run(double idleSeconds, double battleSeconds = 0, int ageStretches = 0, double ageSeconds = 5, double emptySeconds = 0.5, bool agePixels = false, bool ageFinish = false, string dataFolder = null, bool ageSteps = false)
    {
        PlatformLog.WriteToConsole = false;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        string root = Path.Combine(Path.GetTempPath(), "startup-timer-road-" + Guid.NewGuid().ToString("N"));
        string resources = Path.Combine(root, "served");
        ResourcePeer.BuildFolder(Path.Combine(content, "ResourceOutput"), resources);
        string guestPassword = LocalWorldSetup.GuestPasswordOf(content);
        using var peers = new LocalWorld(guestPassword, resources, 0, 0, 0, content) { GuideStep = 0 };
        if (dataFolder != null)
            Directory.CreateDirectory(dataFolder);
        var host = WindowHost.TryOpen(new EngineOptions
        {
            DataFolder = dataFolder ?? Path.Combine(root, "data"),
            ContentFolder = content,
            Version = ClientVersion.Current,
        }, out _, out string whyNot);
        if (host == null)
        {
            Console.Error.WriteLine(whyNot);
            return 1;
        }
        try
        {
            var config = SceneConfiguration.Load(Path.Combine(content, "config", "scene.json"));
            config.loginServers[0] = peers.Login.Url;
            config.resourceServers[0] = peers.Resources.BaseUrl;
            config.connectPort = peers.Game.Port;
            config.extra ??= new Dictionary<string, JsonElement>();
            config.extra["guestPassword"] = JsonSerializer.SerializeToElement(guestPassword);
            var stretch = new Stretch(host);
            if (battleSeconds > 0)
            {
                // The baseline of the battle's frame: the same window with nothing in it (its clear
                // and present), at the pacing the client runs at.
                host.TargetFrameRate = 30;
                // The first frame builds the font atlas from the glyphs rasterised meanwhile (about
                // 100 KB once): in a stretch of its own, so the empty frame's figures are a steady frame's.
                int first = 0;
                stretch.Until(() => ++first > 1, "empty window, first frame");
                stretch.For(battleSeconds, "empty window (clear and present)");
                // And cleared as Raylib's own clear does, colour and depth (a minimal Raylib program's frame).
                if (host.Backend is RaylibBackend empty)
                {
                    empty.ClearColourOnly = false;
                    stretch.For(battleSeconds, "empty window, cleared as Raylib clears");
                    empty.ClearColourOnly = true;
                }
            }
            var client = ClientStart.Build(host, config);
            LoginMainPannel Panel() => (client.GetGameStateSystem(GameState.GAME_LOGIN) as LoginSystem)?.mainPannel;
            bool Active(GameObject go) => go != null && !go.IsDestroyed && go.ActiveSelf;

            // The first frame's work shows in the second frame's duration.
            int frame = 0;
            stretch.Until(() => ++frame > 2, "first frame and the one after");
            stretch.Until(() => Panel() != null && Active(Panel().panelLoginSelect), "then to the account choice");
            // The message warm-up runs on a pool thread meanwhile.
            stretch.For(5.0, "first 5 s at the account choice");
            stretch.For(idleSeconds, "idle at the account choice");
            Panel().OnQuickLoginClick();
            stretch.Until(() => Active(Panel().enterGame), "guest login to the enter-game button");
            Panel().OnEnterGame();
            stretch.Until(() => client.currentState == GameState.GAME_HOME, "entering the lobby");
            stretch.For(1.0, "first second in the lobby");
            stretch.For(idleSeconds, "idle in the lobby");
            if (battleSeconds > 0)
            {
                // A network battle on the local battle server: six seats, the player's and five robots.
                peers.Match.MatchDelayMs = 0;
                var home = (Home.HomeSystem)client.GetGameStateSystem(GameState.GAME_HOME);
                home.mainPannel.OnBattleClick();
                var war = (War.GameWarSystem)client.GetGameStateSystem(GameState.GAME_WAR);
                bool Running() => client.currentState == GameState.GAME_WAR && war.clientMode is War.ClientMode.WarServerMode m
                    && m.state == War.ClientMode.WarClientMode.State.START_GAME && m.currentFrame > 30;
                stretch.Until(Running, "the match to 30 battle frames");
                // The battle by its age, each stretch against the empty window in turn: the window's own
                // cost moves with the machine's load, so a baseline taken minutes earlier skews the ratio.
                if (ageStretches < 0)
                    ageStretches = (int)Math.Ceiling(2 * battleSeconds / ageSeconds);
                if (ageStretches > 0)
                {
                    // The relive count-down's full-window tint is drawn while the local player is dead.
                    bool Dead() => war.clientMode?.hud?.deadUI is War.PlayerDeadUI d && !d.GameObject.IsDestroyed && d.GameObject.ActiveSelf;
                    new BattleStretches(host, agePixels, ageFinish, ageSteps).Run(ageStretches, ageSeconds, 0.5, emptySeconds, Running, Dead);
                }
                stretch.For(1.0, "first second in the battle");
                // Each frame sorted by what happened in it: a steady frame must allocate nothing, a
                // frame with a new buff, bullet, kill or first picture may make what the event needs.
                var sorted = new EventFrames();
                stretch.For(battleSeconds, "in the battle (six seats)", sorted, () => war.mainLogic);
                Console.WriteLine("  the same frames, sorted by what happened in them (bytes of the whole drawn frame):");
                sorted.Print(Console.Out, "drawn frame", "    ");
                // The bytes per component and step in a stretch of their own: the tally's own
                // bookkeeping at every component step is not the frame's work.
                // Each frame is tallied apart, then added to the whole stretch's tally and, for a
                // steady frame, to the steady frames' own, so what a steady frame makes shows by itself.
                var tally = new AllocationTally();
                var steadyTally = new AllocationTally();
                var frameTally = new AllocationTally();
                var talliedSorted = new EventFrames { Tally = frameTally, Whole = tally, Steady = steadyTally };
                host.World.Allocations = frameTally;
                var (tallied, talliedFrames) = stretch.For(battleSeconds, "the same, allocations tallied", talliedSorted, () => war.mainLogic);
                host.World.Allocations = null;
                foreach (var (type, step, bytes) in tally.Largest(8))
                    Console.WriteLine("  allocated " + bytes.ToString(CultureInfo.InvariantCulture).PadLeft(9) + " B  " + type + "." + step);
                talliedSorted.Print(Console.Out, "drawn frame", "    ");
                Console.WriteLine("  in the steady frames alone:");
                foreach (var (type, step, bytes) in steadyTally.Largest(8))
                    Console.WriteLine("  allocated " + bytes.ToString(CultureInfo.InvariantCulture).PadLeft(9) + " B  " + type + "." + step);
                // What the battle's events make runs inside the logic frames a received frame block
                // runs; the rest is what every drawn frame costs whatever happens in the battle.
                long inFrames = tally.Of(typeof(War.ClientMode.WarServerMode), War.ClientMode.WarServerMode.FrameRunStep);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "  per drawn frame: {0:0.0} B inside the battle's logic frames, {1:0.0} B in the rest of the frame",
                    inFrames / (double)Math.Max(talliedFrames, 1), (tallied - inFrames) / (double)Math.Max(talliedFrames, 1)));
                // The same battle with the draws in the order given (not grouped by texture), in
                // blocks of a second taken in turn with the frame as drawn, so the load falls on both.
                // And without the pixel savings (Raylib's clear of colour and depth, pictures with
                // their transparent margins, what opaque quads paint over drawn as well), with every
                // quad's corners handed to rlgl one call at a time, and with opaque groups drawn blended
                // and what pictures' opaque insides paint over drawn as well.
                if (host.Backend is RaylibBackend window)
                {
                    var asDrawn = new List<float>();
                    var ungrouped = new List<float>();
                    var unsaved = new List<float>();
                    var byCorner = new List<float>();
                    var blended = new List<float>();
                    int quads = 0, draws = 0;
                    // Each kind's draws in its last frame: what a draw costs shows from the kinds that make more of them.
                    var kindDraws = new int[5];
                    var cpu = new double[5];
                    var cpuFrames = new int[5];
                    for (int block = 0; block < (int)battleSeconds; block++)
                    {
                        int kind = block % 5;
                        window.ReorderDraws = kind != 1;
                        window.ClearColourOnly = window.TrimPictures = window.SkipPaintedOver = kind != 2;
                        window.ManagedVertices = kind != 3;
                        window.UnblendOpaqueGroups = window.CoverWithOpaqueInsides = kind != 4;
                        stretch.Collect(1.0, kind == 0 ? asDrawn : kind == 1 ? ungrouped : kind == 2 ? unsaved : kind == 3 ? byCorner : blended);
                        cpu[kind] += stretch.LastBlockCpu;
                        cpuFrames[kind] += stretch.LastBlockFrames;
                        kindDraws[kind] = window.Draws;
                        if (kind == 0)
                        {
                            quads = window.QuadsHanded;
                            draws = window.Draws;
                        }
                    }
                    window.ReorderDraws = true;
                    window.ClearColourOnly = window.TrimPictures = window.SkipPaintedOver = true;
                    window.ManagedVertices = true;
                    window.UnblendOpaqueGroups = window.CoverWithOpaqueInsides = true;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "battle in blocks: update median as drawn {0:0.00} ms, draws in the order given {1:0.00} ms, without the pixel savings {2:0.00} ms, quads handed to rlgl corner by corner {3:0.00} ms, opaque groups blended and opaque insides covering nothing {6:0.00} ms; as drawn {4} quads in {5} draws a frame",
                        Stretch.Median(asDrawn) * 1000, Stretch.Median(ungrouped) * 1000, Stretch.Median(unsaved) * 1000, Stretch.Median(byCorner) * 1000, quads, draws, Stretch.Median(blended) * 1000));
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "battle in blocks, the main thread's processor time a frame: as drawn {0:0.00} ms, draws in the order given {1:0.00} ms, without the pixel savings {2:0.00} ms, quads handed to rlgl corner by corner {3:0.00} ms, opaque groups blended and opaque insides covering nothing {4:0.00} ms",
                        cpu[0] / Math.Max(1, cpuFrames[0]), cpu[1] / Math.Max(1, cpuFrames[1]), cpu[2] / Math.Max(1, cpuFrames[2]), cpu[3] / Math.Max(1, cpuFrames[3]), cpu[4] / Math.Max(1, cpuFrames[4])));
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "battle in blocks, draws a frame: as drawn {0}, in the order given {1}, without the pixel savings {2}, corner by corner {3}, opaque groups blended {4}",
                        kindDraws[0], kindDraws[1], kindDraws[2], kindDraws[3], kindDraws[4]));
                }
                if (!Running())
                    throw new InvalidOperationException("the battle stopped during the measured stretch");
            }
            host.Shutdown();
        }
        finally
        {
            host.Dispose();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>Runs frames for one stretch and prints its frame readings and CPU use.</summary>
    private sealed class Stretch
    {
        private readonly EngineHost host;
        // Made once, with room for minutes of frames, so that the measuring allocates nothing per frame.
        private readonly List<float> updates = new List<float>(1 << 16);

        /// <summary>Runs frames for a while, adding each frame's update time (past its first frames) to <paramref name="into"/>.</summary>
        public void Collect(double seconds, List<float> into)
        {
            long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            int n = 0;
            double start = 0;
            while (Stopwatch.GetTimestamp() < end)
            {
                host.RunFrame();
                // A frame's pixels are finished while the next one starts: the first frames of a block settle the switch.
                if (++n > 3)
                    into.Add(host.World.FrameTimes.Update.Last);
                else if (n == 3)
                    start = ThreadCpu.Milliseconds();
            }
            LastBlockFrames = Math.Max(0, n - 3);
            LastBlockCpu = n > 3 ? ThreadCpu.Milliseconds() - start : 0;
        }

        /// <summary>The last block's measured frames and the main thread's processor time over them.</summary>
        public int LastBlockFrames { get; private set; }

        public double LastBlockCpu { get; private set; }

        public static float Median(List<float> values)
        {
            if (values.Count == 0)
                return 0f;
            values.Sort();
            return values[values.Count / 2];
        }

        public Stretch(EngineHost host)
        {
            this.host = host;
        }

        public void Until(Func<bool> done, string what) => Measure(what, () => !done(), 60);

        /// <summary>Runs frames for a while; gives the bytes the main thread allocated and the frames run.</summary>
        public (long Bytes, int Frames) For(double seconds, string what, EventFrames sorted = null, Func<War.WarLogic> battle = null)
        {
            long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            return Measure(what, () => Stopwatch.GetTimestamp() < end, seconds + 30, sorted, battle);
        }

        private (long Bytes, int Frames) Measure(string what, Func<bool> more, double limitSeconds, EventFrames sorted = null, Func<War.WarLogic> battle = null)
        {
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var pause0 = GC.GetTotalPauseDuration();
            int collections0 = GC.CollectionCount(0);
            long wall0 = Stopwatch.GetTimestamp();
            int frames = 0;
            double frameSum = 0, frameWorst = 0, updateSum = 0, updateWorst = 0;
            var times = host.World.FrameTimes;
            updates.Clear();
            while (more())
            {
                if (Stopwatch.GetElapsedTime(wall0).TotalSeconds > limitSeconds)
                    throw new TimeoutException("timed out: " + what);
                if (host.QuitRequested || host.Backend.CloseRequested)
                    throw new InvalidOperationException("the client quit during: " + what);
                sorted?.Begin(battle?.Invoke());
                host.RunFrame();
                sorted?.End();
                frames++;
                var f = times.Frame.Last;
                var u = times.Update.Last;
                frameSum += f;
                updateSum += u;
                updates.Add(u);
                frameWorst = Math.Max(frameWorst, f);
                updateWorst = Math.Max(updateWorst, u);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            process.Refresh();
            double wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
            double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / Math.Max(wall, 1e-9);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-40} {1,5} frames in {2,6:0.00} s  frame mean {3,5:0.0} worst {4,6:0.0} ms  update mean {5,5:0.00} median {8,5:0.00} worst {6,6:0.0} ms  cpu {7,5:0.0}%  {9,8:0.0} B/frame",
                what, frames, wall, frames > 0 ? frameSum / frames * 1000 : 0, frameWorst * 1000, frames > 0 ? updateSum / frames * 1000 : 0, updateWorst * 1000, cpu * 100,
                Median(updates) * 1000, frames > 0 ? bytes / (double)frames : 0)
                + string.Format(CultureInfo.InvariantCulture, "  {0} collections, paused {1:0.0} ms  load {2}",
                    GC.CollectionCount(0) - collections0, (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, BattleStretches.LoadAverage()));
            return (bytes, frames);
        }
    }
}
