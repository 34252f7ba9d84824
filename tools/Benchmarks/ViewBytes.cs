using System.Globalization;
using Engine;
using ReplayRunner;
using War.Actor.Impl;

/// <summary>
/// `Benchmarks.dll viewbytes [FROM [TO [SEED...]]]`: the bytes a six-bot battle allocates per logic
/// frame with a drawn frame after each, on the headless renderer with the battle's own views, against
/// the same battle with no views at all (the logic's own share), from logic frame FROM (default 1,000,
/// past the first loads) to TO (4,000). The battle is the same for every build given the seed (3, 5, 7
/// and 11 by default), so two builds compare exactly, whatever the machine's load. Each frame is also
/// sorted by what happened in it (see <see cref="EventFrames"/>): the steady frames' bytes, which must
/// be none, and each event kind's.
/// </summary>
internal static class ViewBytes
{
    public static int Run(string[] args)
    {
        int from = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        int to = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 4000;
        var seeds = args.Length > 3 ? args.Skip(3).Select(a => uint.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new uint[] { 3, 5, 7, 11 };
        PlatformLog.WriteToConsole = false;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (uint seed in seeds)
        {
            var withViews = new EventFrames();
            var alone = new EventFrames();
            var (viewBytes, frames) = Measure(content, seed, from, to, true, withViews);
            var (logicBytes, _) = Measure(content, seed, from, to, false, alone);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "seed {0,3}: frames {1}..{2}: with the views {3,8} B ({4,6:0.00} B a frame), logic alone {5,7} B ({6,5:0.00} B a frame), the views' share {7,6:0.00} B a frame",
                seed, from, frames, viewBytes, viewBytes / (double)(frames - from), logicBytes, logicBytes / (double)(frames - from),
                (viewBytes - logicBytes) / (double)(frames - from)));
            Console.WriteLine("  with the views, by what happened in each logic frame and the drawn frame after it:");
            withViews.Print(Console.Out, "frame", "    ");
            Console.WriteLine("  logic alone:");
            alone.Print(Console.Out, "frame", "    ");
        }
        return 0;
    }

    private static (long bytes, int frames) Measure(string content, uint seed, int from, int to, bool drawn, EventFrames sorted)
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = content });
        host.World.MakeCurrent();
        var views = drawn ? new ActorFactory(host.World).WithContainer() : null;
        var battle = ReplayBattle.Create(content, new ReplaySetup { seed = seed, seats = 6, bots = 6, actorFactory = views }, null);
        long start = 0;
        int f = 0;
        for (; f < to; f++)
        {
            if (f == from)
                start = GC.GetAllocatedBytesForCurrentThread();
            if (f >= from)
                sorted.Begin(battle.logic);
            battle.Step();
            host.RunFrame(1f / 30f);
            if (f >= from)
                sorted.End();
        }
        if (battle.logic.frameIndex < to)
            throw new InvalidOperationException("the battle of seed " + seed + " ended at logic frame " + battle.logic.frameIndex + ", before " + to);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        views?.Dispose();
        return (bytes, f);
    }
}
