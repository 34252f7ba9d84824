using BenchmarkDotNet.Attributes;
using ReplayRunner;

/// <summary>
/// One logic frame of a six-seat battle on the sample map in which bots play every seat (their
/// searches, paths and casts), the worst case of the bots' work. Target: a frame under 1 % of the
/// 66 ms tick (660 µs).
/// </summary>
[MemoryDiagnoser]
public class BotFrameBenchmarks
{
    private ReplayBattle battle;

    [GlobalSetup]
    public void Setup()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        // A time limit far off (30 million frames), so that every measured frame is a running battle.
        battle = ReplayBattle.Create(content, new ReplaySetup { seed = 9, seats = 6, bots = 6, timeLimit = 2000000 }, new InputFile(new List<ReplayInput>()));
        for (int i = 0; i < 500; i++)
            battle.Step();
        if (battle.ended || battle.logic.faultFrame >= 0 || battle.mode.robortManager.roborts.Count() != 6)
            throw new InvalidOperationException("the measured battle must be running with six bots");
    }

    [Benchmark]
    public void LogicFrameWithSixBots() => battle.Step();
}
