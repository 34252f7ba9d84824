using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Navigation;
using Engine.Physics;
using War.Map;

/// <summary>
/// The battle geometry on the sample maps: a path across the flowers-and-boss map and across the
/// capture-the-flag map, an agent's step that slides along a wall, and a sphere cast and a grass
/// overlap against six roles. Targets: a path query well under 50 µs, a cast under 1 µs, and no
/// managed allocation in any of them.
/// </summary>
[MemoryDiagnoser]
public class GeometryBenchmarks
{
    private BattleMap garden;
    private BattleMap flag;
    private NavMeshPath path;
    private NavMeshAgent agent;
    private PhysicsScene physics;
    private RaycastHit[] hits;
    private Collider[] overlaps;

    private static BattleMap Load(string scene)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "content", "Scenes", scene + ".json");
        return BattleMapLoader.ParseScene(scene, File.ReadAllText(file));
    }

    [GlobalSetup]
    public void Setup()
    {
        garden = Load("Scene_Garden_1");
        flag = Load("Scene_Flag_1");
        path = new NavMeshPath();
        garden.navMesh.CalculatePath(new Vector3(2, 0, 6), new Vector3(38, 0, 18), path);
        agent = new NavMeshAgent(garden.navMesh);
        physics = new PhysicsScene();
        for (int i = 0; i < 6; i++)
            physics.Add(new SphereCollider { Center = new Vector3(4 + i * 5, 0, 12), Radius = 0.5f, Layer = 9 });
        foreach (GrassGroup g in garden.grassGroups)
        {
            foreach (PolygonCollider c in g.CreateColliders(10, g))
                physics.Add(c);
        }
        hits = new RaycastHit[10];
        overlaps = new Collider[4];
    }

    [Benchmark]
    public bool PathAcrossTheGarden() => garden.navMesh.CalculatePath(new Vector3(2, 0, 6), new Vector3(38, 0, 18), path);

    [Benchmark]
    public bool PathAcrossTheFlagMap() => flag.navMesh.CalculatePath(new Vector3(2, 0, 7), new Vector3(42, 0, 13), path);

    [Benchmark]
    public Vector3 AgentStepIntoAWall()
    {
        agent.Warp(new Vector3(16.5f, 0, 12));
        agent.Move(new Vector3(0.23f, 0, 0.1f));
        return agent.NextPosition;
    }

    [Benchmark]
    public int SphereCastPastSixRoles() => physics.SphereCastNonAlloc(new Vector3(0, 0, 12.3f), 0.3f, new Vector3(1, 0, 0), hits, 40f, 1 << 9);

    [Benchmark]
    public int GrassOverlapForSixRoles()
    {
        int n = 0;
        for (int i = 0; i < 6; i++)
            n += physics.OverlapSphereNonAlloc(new Vector3(4 + i * 5, 0, 12), 0.5f, overlaps, 1 << 10);
        return n;
    }
}
