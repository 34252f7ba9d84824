using BenchmarkDotNet.Attributes;
using ReplayRunner;

/// <summary>
/// Logic frames of a six-seat battle on the sample maps in which bots of one kind play every seat
/// (their searches, paths and casts), the worst case of the bots' work: the table-tuned bot (1),
/// the new-player bot (2) and the normal bot (3), in the flowers-and-boss row (1) and the
/// capture-the-flag row (2). Each iteration plays a fresh battle from frame 500 for 2000 frames,
/// so every measured frame is one of a running battle (an ended battle's frames cost nothing).
/// Target: a frame under 1 % of the 66 ms tick (660 µs).
/// </summary>
[MemoryDiagnoser]
public class BotFrameBenchmarks
{
    private const int WARM_FRAMES = 500;
    private const int MEASURED_FRAMES = 2000;

    private ReplayBattle battle;

    [Params(1, 2, 3)]
    public int kind;

    [Params(1, 2)]
    public int modeId;

    [IterationSetup]
    public void Setup()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var tables = ReplayBattle.LoadTables(content);
        // A time limit far off, so that no measured frame is past the end of the battle.
        var setup = new ReplaySetup { seed = 9, seats = 6, bots = 6, botKind = kind, timeLimit = 2000000, modeIndex = ReplayBattle.ModeRow(tables, modeId) };
        battle = ReplayBattle.Create(content, setup, new InputFile(new List<ReplayInput>()));
        for (int i = 0; i < WARM_FRAMES; i++)
            battle.Step();
        if (battle.mode.robortManager.roborts.Count() != 6)
            throw new InvalidOperationException("the measured battle must have six bots");
    }

    [Benchmark(OperationsPerInvoke = MEASURED_FRAMES)]
    public void LogicFrameWithSixBots()
    {
        for (int i = 0; i < MEASURED_FRAMES; i++)
            battle.Step();
    }

    [IterationCleanup]
    public void Check()
    {
        if (battle.ended || battle.logic.faultFrame >= 0)
            throw new InvalidOperationException("the measured battle ended or failed within its frames");
    }
}
