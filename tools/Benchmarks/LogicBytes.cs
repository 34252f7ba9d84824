using System.Globalization;
using Engine;
using ReplayRunner;

/// <summary>
/// `Benchmarks.dll logicbytes [SET-UP...]`: the bytes a headless battle allocates per logic frame, over
/// 10 fresh battles (seeds 9 to 18) of 2,000 frames each, past their first frames (1,000 with seeded
/// inputs, 500 with bots), with each logic frame sorted by what happened in it (see
/// <see cref="EventFrames"/>): the steady frames' bytes, which must be none, and each event kind's.
/// A set-up is "seeded" (the replay's seeded inputs), "none" (no inputs), "botsK_M" (six bots of kind
/// K in the mode of row M) or "late" (seeded, from frame 10,000; 3 battles); all of them by default.
/// The battles are the same for every build, so two builds compare exactly whatever the load.
/// </summary>
internal static class LogicBytes
{
    private static readonly string[] AllSetUps = { "seeded", "bots1_1", "bots1_2", "bots2_1", "bots2_2", "bots3_1", "bots3_2", "none", "late" };

    public static int Run(string[] args)
    {
        PlatformLog.WriteToConsole = false;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var tables = ReplayBattle.LoadTables(content);
        foreach (string setUp in args.Length > 1 ? args.Skip(1) : AllSetUps)
        {
            int battles = setUp == "late" ? 3 : 10, frames = 2000;
            int warm = setUp == "late" ? 10000 : setUp.StartsWith("bots", StringComparison.Ordinal) ? 500 : 1000;
            var sorted = new EventFrames();
            long total = 0;
            for (int n = 0; n < battles; n++)
            {
                ReplayBattle b = Create(content, tables, setUp, (uint)(9 + n));
                for (int i = 0; i < warm; i++)
                    b.Step();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    sorted.Begin(b.logic);
                    b.Step();
                    sorted.End();
                }
                total += GC.GetAllocatedBytesForCurrentThread() - a0;
                if (b.ended || b.logic.faultFrame >= 0)
                    throw new InvalidOperationException("the battle " + setUp + " of seed " + (9 + n) + " ended or failed at logic frame " + b.logic.frameIndex);
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.000} B per logic frame ({2} battles x {3} frames from frame {4})",
                setUp, total / (double)battles / frames, battles, frames, warm));
            sorted.Print(Console.Out, "logic frame", "    ");
        }
        return 0;
    }

    private static ReplayBattle Create(string content, War.WarTables tables, string setUp, uint seed)
    {
        switch (setUp)
        {
            case "seeded":
            case "late":
                return ReplayBattle.Create(content, new ReplaySetup { seed = seed, timeLimit = 2000000 }, null);
            case "none":
                return ReplayBattle.Create(content, new ReplaySetup { seed = seed, timeLimit = 2000000 }, new InputFile(new List<ReplayInput>()));
        }
        if (!setUp.StartsWith("bots", StringComparison.Ordinal) || setUp.Length != 7 || setUp[5] != '_')
            throw new ArgumentException("unknown set-up: " + setUp + " (seeded, none, late or botsK_M)");
        int kind = setUp[4] - '0', mode = setUp[6] - '0';
        return ReplayBattle.Create(content, new ReplaySetup
        {
            seed = seed, seats = 6, bots = 6, botKind = kind, timeLimit = 2000000, modeIndex = ReplayBattle.ModeRow(tables, mode),
        }, new InputFile(new List<ReplayInput>()));
    }
}
