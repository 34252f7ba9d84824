using BenchmarkDotNet.Attributes;
using ReplayRunner;
using War;

/// <summary>
/// One logic frame of a full battle (six seats on the sample map, seeded inputs standing in for the
/// bots), alone and with the replay runner's digest. Targets: a frame well under 1 % of the 66 ms
/// tick (660 µs), the runner at least 100× real time (a frame and its digest under 660 µs), and no
/// managed allocation per frame once the battle runs.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private ReplayBattle battle;
    private ReplayBattle quiet;

    [GlobalSetup]
    public void Setup()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        battle = ReplayBattle.Create(content, new ReplaySetup { seed = 9 }, null);
        // A battle whose inputs never end: its frames are the steady state of the lockstep.
        for (int i = 0; i < 1000; i++)
            battle.Step();
        quiet = ReplayBattle.Create(content, new ReplaySetup { seed = 9 }, new InputFile(new List<ReplayInput>()));
        for (int i = 0; i < 100; i++)
            quiet.Step();
    }

    [Benchmark]
    public void LogicFrameWithInputs() => battle.Step();

    [Benchmark]
    public void LogicFrameNoInputs() => quiet.logic.RunLogic();

    [Benchmark]
    public ulong ReplayFrameWithDigest()
    {
        battle.Step();
        return battle.Digest();
    }
}
