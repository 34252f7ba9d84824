using System.Numerics;
using BenchmarkDotNet.Attributes;
using ReplayRunner;
using War;
using War.AttackorScript;

/// <summary>
/// The buff and attackor steps under load: a battle of six seats with two never-ending buffs on every
/// seat and a dozen ground effects that search for roles at every frame, run one logic frame at a
/// time. Target: the frame stays well under 1 % of the 66 ms tick (660 µs) and, apart from the target
/// nodes the searches hand out, allocates nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class BattleEntityBenchmarks
{
    private ReplayBattle battle;

    [GlobalSetup]
    public void Setup()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        battle = ReplayBattle.Create(content, new ReplaySetup { seed = 9 }, new InputFile(new List<ReplayInput>()));
        WarLogic logic = battle.logic;
        Table.BuffTable buffs = logic.buffTable;
        for (int seat = 0; seat < 6; seat++)
        {
            int role = logic.GetWarPlayerByIndex(seat).index;
            int added = 0;
            for (int row = 0; row < buffs.configs.Count && added < 2; row++)
            {
                if (buffs.configs[row].type == Table.BuffTable.Config.TALENT_BUFF && logic.bufferManager.AddBuffer(row, role, role, true) != -1)
                    added++;
            }
        }
        Table.SkillTerrainItemTable terrain = logic.tables.terrainItemTable;
        terrain.configs[0].keepTime = new FFloat(-1);
        terrain.configs[0].tickElapse = new FFloat(0.066f);
        for (int i = 0; i < 12; i++)
        {
            var effect = new EffectAttackor(logic, 0, i % 2, -1);
            Vector3 at = logic.GetWarPlayerByIndex(i % 6).GetPosition();
            effect.position = at;
            logic.skillManager.AddSkillNode(effect);
        }
        for (int i = 0; i < 50; i++)
            battle.Step();
    }

    [Benchmark]
    public void LogicFrameWithBuffsAndEffects() => battle.logic.RunLogic();
}
