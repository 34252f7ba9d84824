using BenchmarkDotNet.Attributes;
using ReplayRunner;
using War;

/// <summary>
/// One logic frame of a full battle (six seats on the sample map, seeded inputs standing in for the
/// bots), alone and with the replay runner's digest, and the same battle with no inputs at all.
/// Each iteration plays a fresh battle from frame 1000 for 2000 frames with a time limit far off, so
/// every measured frame is one of a running battle (an ended battle's step returns at once); the
/// iteration fails loudly if the battle ended or failed within its frames. Targets: a frame well
/// under 1 % of the 66 ms tick (660 µs), the runner at least 100× real time (a frame and its digest
/// under 660 µs), and no managed allocation per frame once the battle runs.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private const int WARM_FRAMES = 1000;
    private const int MEASURED_FRAMES = 2000;

    private ReplayBattle battle;

    [IterationSetup(Targets = new[] { nameof(LogicFrameWithInputs), nameof(ReplayFrameWithDigest) })]
    public void WithInputs() => battle = Start(null);

    [IterationSetup(Target = nameof(LogicFrameNoInputs))]
    public void NoInputs() => battle = Start(new InputFile(new List<ReplayInput>()));

    private static ReplayBattle Start(IReplayInputSource inputs)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        // Far past the measured frames (a frame is 66 ms), so that no measured step is past the end.
        var b = ReplayBattle.Create(content, new ReplaySetup { seed = 9, timeLimit = 2000000 }, inputs);
        for (int i = 0; i < WARM_FRAMES; i++)
            b.Step();
        Check(b);
        return b;
    }

    private static void Check(ReplayBattle b)
    {
        if (b.ended || b.logic.faultFrame >= 0)
            throw new InvalidOperationException("the measured battle ended (frame " + b.endFrame + ") or failed (frame " + b.logic.faultFrame + ") within its frames");
    }

    [Benchmark(OperationsPerInvoke = MEASURED_FRAMES)]
    public void LogicFrameWithInputs()
    {
        for (int i = 0; i < MEASURED_FRAMES; i++)
            battle.Step();
    }

    [Benchmark(OperationsPerInvoke = MEASURED_FRAMES)]
    public void LogicFrameNoInputs()
    {
        for (int i = 0; i < MEASURED_FRAMES; i++)
            battle.Step();
    }

    [Benchmark(OperationsPerInvoke = MEASURED_FRAMES)]
    public ulong ReplayFrameWithDigest()
    {
        ulong d = 0;
        for (int i = 0; i < MEASURED_FRAMES; i++)
        {
            battle.Step();
            d ^= battle.Digest();
        }
        return d;
    }

    [IterationCleanup]
    public void After() => Check(battle);
}
