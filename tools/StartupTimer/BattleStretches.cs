/*
 * Measures how a battle's frame cost changes as it ages. Run goes through the stretches,
 * alternating BattleBlock and EmptyBlock, which add their frames to a shared Readings; Print then
 * turns that into one line, and the frame times are also pooled into two halves for the closing
 * summary. BattleFrames takes counters before and after a host frame and books the differences.
 * The optional tallies are created in the constructor and filled while frames run, so they must be
 * reset or cleared between the spans they describe.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

/// <summary>
/// A running battle measured in stretches of its age (seconds 0 to 5, 5 to 10, ...), each frame split
/// into its blocks: the world's step (logic frames, views, screens), the drawing handed to the device,
/// and the frame's end (the renderer finishing its pixels, the present), with the collections and the
/// main thread's compiling that fell into it. Each stretch alternates short blocks of battle frames
/// with blocks of the same window empty (cleared and presented, the world not stepped), so the
/// machine's load falls on the battle and its baseline alike.
/// </summary>
internal sealed class BattleStretches
{
    // Frames of a block left out at its start: the renderer finishes a frame's pixels while the next
    // one starts, and the first battle frame after an empty block runs the logic frames that came meanwhile.
    private const int Settle = 3;

    private readonly EngineHost host;
    /// <summary>
    /// Null when the backend is not a RaylibBackend; the battle blocks then record whole update
    /// times but no split into step, drawing, finish and end.
    /// </summary>
    private readonly RaylibBackend window;
    private readonly World empty = new World();
    private readonly InputState emptyInput = new InputState();

    /// <summary>
    /// Set only if pixels were asked for and the backend is a RaylibBackend. A non-null tally
    /// therefore implies a non-null window, which ScreenPixels relies on.
    /// </summary>
    private PixelTally tally;
    private double ScreenPixels => window.WindowSize.Width * (double)window.WindowSize.Height;

    /// <summary>
    /// Null unless step times were asked for; BattleBlock hands it to the world as it is, so null
    /// leaves that tally off.
    /// </summary>
    private readonly AllocationTally steps;

    public BattleStretches(EngineHost host, bool pixels = false, bool finish = false, bool stepTimes = false)
    {
        if (stepTimes)
            steps = new AllocationTally();
        if (finish && host.Backend is RaylibBackend f)
            f.FinishBeforePresent = true;
        // The backend and this class share one tally: the backend gets it here, and BattleFrames
        // resets and reads it around a frame.
        if (pixels && host.Backend is RaylibBackend w)
            w.Tally = tally = new PixelTally();
        this.host = host;
        window = host.Backend as RaylibBackend;
    }

    /// <summary>Frame readings of one stretch, in milliseconds.</summary>
    private sealed class Readings
    {
        /// <summary>
        /// The frame-time lists leave out a block's settling frames when empty blocks are on, while
        /// the counts and sums below include them. Frames can thus be larger than Update.Count.
        /// </summary>
        public readonly List<float> Update = new List<float>(1024);
        public readonly List<float> Step = new List<float>(1024);
        public readonly List<float> Draw = new List<float>(1024);
        public readonly List<float> End = new List<float>(1024);
        public readonly List<float> Finish = new List<float>(1024);
        public readonly List<float> Empty = new List<float>(1024);
        public int Frames;
        public int Gen0, Gen1, Gen2;
        public readonly List<string> Collections = new List<string>();
        public double GcPauseMs;
        /// <summary>
        /// Sum of the whole update times of frames with a collection pause, not of the pauses;
        /// Print divides it by GcFrames. JitFrameMs works the same way for frames that compiled.
        /// </summary>
        public double GcFrameMs;
        public int GcFrames;
        public long JitMethods;
        public double JitMs;
        public double JitFrameMs;
        public int JitFrames;
        /// <summary>
        /// Summed milliseconds of the frames over 8 ms; the mean printed is this over Spikes.
        /// </summary>
        public double Spike;
        public readonly List<float> Pixels = new List<float>(1024);
        /// <summary>
        /// Window areas drawn, summed per draw key over the stretch; Run divides by Frames when
        /// printing.
        /// </summary>
        public readonly Dictionary<string, double> ByTexture = new Dictionary<string, double>();
        public int Spikes;
        public int Pictures, PictureFrames;
        public double PictureMs;
        public int DeadFrames;
    }

    /// <summary>
    /// Runs <paramref name="stretches"/> stretches of <paramref name="seconds"/> each and prints a line
    /// for each, then the two halves of the run (update medians, the battle's against the empty window's).
    /// </summary>
    public void Run(int stretches, double seconds, double blockSeconds, double emptySeconds, Func<bool> running, Func<bool> dead = null)
    {
        // Kept in fields because BattleFrames reads both, so they must be set before the first
        // block.
        this.emptySeconds = emptySeconds;
        this.dead = dead;
        Console.WriteLine("battle by age: update median (empty window median in turn, ratio), mean; medians of the step, the drawing, the wait for the pixels (with --age-finish on) and the frame's end; frames over 8 ms; collections and their pauses; the main thread's compiling");
        var halves = new[] { new Readings(), new Readings() };
        for (int s = 0; s < stretches; s++)
        {
            var r = new Readings();
            // Passing false counts the methods of all threads, unlike the main-thread counts taken
            // per frame.
            if (Environment.GetEnvironmentVariable("DOTNET_JitStdOutFile") != null)
                Console.WriteLine("    methods compiled so far, all threads: " + System.Runtime.JitInfo.GetCompiledMethodCount(false));
            long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            // The clock is checked only between pairs of blocks, so a stretch can overrun by part
            // of a pair. The ages printed are multiples of the nominal seconds and do not include
            // that overrun.
            while (Stopwatch.GetTimestamp() < end)
            {
                BattleBlock(blockSeconds, r);
                if (emptySeconds > 0)
                    EmptyBlock(emptySeconds, r);
                if (!running())
                    throw new InvalidOperationException("the battle stopped during the measured stretches");
            }
            Print(s * seconds, (s + 1) * seconds, r);
            if (dead != null && r.DeadFrames > 0)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    the local player dead (the relive count-down shown) in {0} of {1} battle frames",
                    r.DeadFrames, r.Frames));
            foreach (string c in r.Collections)
                Console.WriteLine("    collection: " + c);
            if (tally != null)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    pixels per frame {0:0.000} windows (median); per frame by draw:", Median(r.Pixels)));
                foreach (var kv in r.ByTexture.OrderByDescending(kv => kv.Value).Take(12))
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "      {0,7:0.0000}  {1}", kv.Value / r.Frames, kv.Key));
                // The stretch's last frame draw by draw, in the order handed to the device: what splits its draws.
                Console.WriteLine("    the last frame's draws in order (target, texture, quads):");
                foreach (var d in tally.Draws)
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "      {0,-18} {1,-48} {2,5}", d.Target, d.Texture + (d.Blended ? "" : " (blend off)"), d.Quads));
            }
            if (steps != null)
            {
                // The ticks are totals for the stretch, turned into milliseconds and shared over
                // its battle frames.
                foreach (var (type, step, ticks) in steps.Slowest(8))
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "      {0,7:0.000} ms a frame  {1}.{2}", ticks * 1000.0 / Stopwatch.Frequency / r.Frames, type, step));
                // Without this the next stretch would also report this one's ticks.
                steps.Clear();
            }
            // An odd count gives the extra stretch to the first half: of 5, stretches 0 to 2 go
            // there and 3 and 4 to the second.
            var half = halves[s < (stretches + 1) / 2 ? 0 : 1];
            half.Update.AddRange(r.Update);
            half.Empty.AddRange(r.Empty);
        }
        // A single stretch has no second half to compare with, so the summary is skipped. Medians
        // are taken over the pooled frames, not over the stretches' medians.
        for (int h = 0; h < 2 && stretches > 1; h++)
        {
            int from = h == 0 ? 0 : (stretches + 1) / 2, to = h == 0 ? (stretches + 1) / 2 : stretches;
            float u = Median(halves[h].Update), e = Median(halves[h].Empty);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "battle {0:0}-{1:0} s: update median {2:0.00} ms, mean {3:0.00} ms; the empty window in turn {4:0.00} ms; {5:0.00}x",
                from * seconds, to * seconds, u, Mean(halves[h].Update), e, e > 0 ? u / e : 0));
        }
    }

    private double emptySeconds;
    private Func<bool> dead;

    /// <summary>
    /// Attaches the step tally for the battle frames only. The finally detaches it even if a frame
    /// throws, so the empty frames that follow are not counted.
    /// </summary>
    private void BattleBlock(double seconds, Readings r)
    {
        host.World.Allocations = steps;
        try
        {
            BattleFrames(seconds, r);
        }
        finally
        {
            host.World.Allocations = null;
        }
    }

    private void BattleFrames(double seconds, Readings r)
    {
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        int n = 0;
        while (Stopwatch.GetTimestamp() < end)
        {
            // Baselines for this frame: the counters only grow, so they are read before RunFrame
            // and subtracted after it. Compiling is read for the current thread alone.
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var pause0 = GC.GetTotalPauseDuration();
            long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            // Starts the tally afresh, so after RunFrame it describes this frame and Run can print
            // the last one draw by draw.
            tally?.Reset();
            int pictures0 = window?.PicturesLoaded ?? 0;
            long pictureTicks0 = window?.PictureLoadTicks ?? 0;
            host.RunFrame();
            if (dead != null && dead())
                r.DeadFrames++;
            if (window != null && window.PicturesLoaded > pictures0)
            {
                r.Pictures += window.PicturesLoaded - pictures0;
                r.PictureMs += (window.PictureLoadTicks - pictureTicks0) * 1000.0 / Stopwatch.Frequency;
                r.PictureFrames++;
            }
            if (tally != null)
            {
                // In units of the window's area: 1.5 means one and a half times as many pixels
                // drawn as the window has.
                r.Pixels.Add((float)(tally.TotalPixels / ScreenPixels));
                foreach (var d in tally.Draws)
                {
                    // Target, blending and alpha range are part of the key, so one texture drawn
                    // in different ways gets separate rows.
                    string key = d.Target + " " + d.Texture + (d.Blended ? " blended" : "") + " alpha " + d.MinAlpha + "-" + d.MaxAlpha;
                    r.ByTexture[key] = r.ByTexture.GetValueOrDefault(key) + d.Pixels / ScreenPixels;
                }
            }
            float update = host.World.FrameTimes.Update.Last * 1000f;
            double pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
            long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0;
            double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime0).TotalMilliseconds;
            r.Frames++;
            // The runtime counts a collection of a higher generation in the lower ones too, so one
            // gen2 collection adds 1 to all three.
            r.Gen0 += GC.CollectionCount(0) - g0;
            r.Gen1 += GC.CollectionCount(1) - g1;
            r.Gen2 += GC.CollectionCount(2) - g2;
            r.GcPauseMs += pause;
            if (pause > 0)
            {
                // Describes the latest collection only; if several fell into the frame, the pause
                // printed beside it is their sum.
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                r.Collections.Add(string.Format(CultureInfo.InvariantCulture, "gen{0} {1:0.0} ms promoted {2:0.0} MB heap {3:0.0} MB", info.Generation,
                    pause, info.PromotedBytes / 1048576.0, info.HeapSizeBytes / 1048576.0));
                r.GcFrames++;
                r.GcFrameMs += update;
            }
            r.JitMethods += jit;
            r.JitMs += jitMs;
            if (jit > 0)
            {
                r.JitFrames++;
                r.JitFrameMs += update;
            }
            if (update > 8f)
            {
                r.Spikes++;
                r.Spike += update;
            }
            // Placed after the counters so that pauses, compiling and spikes in settling frames
            // still count; only the time lists skip them. With Settle at 3 the fourth frame is the
            // first kept. Without empty blocks there is nothing to settle from, so no frame is
            // skipped.
            if (++n <= Settle && emptySeconds > 0)
                continue;
            r.Update.Add(update);
            if (window != null)
            {
                float draw = (float)(window.DrawTicks * 1000.0 / Stopwatch.Frequency);
                float swap = (float)(window.SwapTicks * 1000.0 / Stopwatch.Frequency);
                float finish = (float)(window.FinishTicks * 1000.0 / Stopwatch.Frequency);
                r.Draw.Add(draw);
                r.End.Add(swap);
                r.Finish.Add(finish);
                // The step has no timer of its own: it is what remains of the update after the
                // drawing, the swap and the finish. Anything else inside the update is booked
                // here.
                r.Step.Add(update - draw - swap - finish);
            }
        }
    }

    private void EmptyBlock(double seconds, Readings r)
    {
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        int n = 0;
        while (Stopwatch.GetTimestamp() < end)
        {
            host.Backend.BeginFrame(emptyInput);
            // Started after BeginFrame, so the reading covers only the presenting of the empty
            // world.
            long t0 = Stopwatch.GetTimestamp();
            host.Backend.Present(empty);
            float ms = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (++n > Settle)
                r.Empty.Add(ms);
        }
        // The world's current again for the battle's next frame (the drawing of the empty one made none current).
        host.World.MakeCurrent();
    }

    /// <summary>
    /// Sorts a copy and leaves the readings in frame order. An even count gives the upper of the
    /// two middle values: 1, 2, 3, 4 gives 3. An empty list gives 0, which the ratios check for
    /// before dividing.
    /// </summary>
    private static float Median(List<float> values)
    {
        if (values.Count == 0)
            return 0f;
        var sorted = new List<float>(values);
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }

    private static double Mean(List<float> values) => values.Count == 0 ? 0 : values.Average();

    private static void Print(double from, double to, Readings r)
    {
        float update = Median(r.Update), emptyMs = Median(r.Empty);
        // The placeholders are not in argument order: 25 to 30 (load, finish median and mean,
        // pictures) sit among or after the others. A new argument belongs at the end, or the later
        // numbers shift.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0,3:0}-{1,3:0} s {2,4} frames  update {3,5:0.00} ms (empty {4,4:0.00}, {5,4:0.00}x) mean {6,5:0.00}  step {7,4:0.00} draw {8,4:0.00} finish {26,4:0.00} end {9,4:0.00} (means {10,4:0.00} {11,4:0.00} {27,4:0.00} {12,4:0.00})  >8 ms {13,3} (mean {14,5:0.0})  gc {15}/{16}/{17} pause {18,5:0.0} ms in {19} frames (mean {20,5:0.0})  jit {21,5} methods {22,6:0.0} ms in {23} frames (mean {24,5:0.0})  pictures loaded {28} ({29:0.0} ms in {30} frames)  load {25}",
            from, to, r.Frames, update, emptyMs, emptyMs > 0 ? update / emptyMs : 0, Mean(r.Update),
            Median(r.Step), Median(r.Draw), Median(r.End), Mean(r.Step), Mean(r.Draw), Mean(r.End),
            r.Spikes, r.Spikes > 0 ? r.Spike / r.Spikes : 0,
            r.Gen0, r.Gen1, r.Gen2, r.GcPauseMs, r.GcFrames, r.GcFrames > 0 ? r.GcFrameMs / r.GcFrames : 0,
            r.JitMethods, r.JitMs, r.JitFrames, r.JitFrames > 0 ? r.JitFrameMs / r.JitFrames : 0,
            LoadAverage(), Median(r.Finish), Mean(r.Finish), r.Pictures, r.PictureMs, r.PictureFrames));
    }

    /// <summary>
    /// The first field of /proc/loadavg, the one-minute average. Where the file does not exist, the
    /// read throws an IOException subclass and the line shows "?" instead.
    /// </summary>
    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
