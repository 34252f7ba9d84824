using System.Numerics;
using Engine;
using Engine.Navigation;
using Table;
using War.GameMode;
using War.Map;
using War.Robort;
using Client.Tests.data.tables;

namespace Client.Tests.battle.map;

/// <summary>
/// The bots of the flowers-and-boss mode walk to three fixed lane points before anything else: on
/// every map of that mode each lane point must be on the walkable area and reachable from every seat,
/// or the bots of that lane never leave their first walk.
/// </summary>
public class LaneContentTests
{
    [Fact]
    public void EveryLanePointOfEveryFlowersMapIsWalkableAndReachableFromEverySeat()
    {
        PlatformLog.WriteToConsole = false;
        var tables = TableLoader.LoadAll(new ContentFolderTableSource(TableBytes.ShippedContent), "des", 0.066f);
        Assert.True(tables.success, tables.Describe());
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = ClientTestHost.ShippedContent });
        var broken = new List<string>();
        int maps = 0;
        var path = new NavMeshPath();

        foreach (WarModeTable.Config mode in tables.manager.GetTable<WarModeTable>().configs)
        {
            if (BattleMapLoader.ConfigTypeOfMode(mode.type) != typeof(BossConfig))
                continue;
            for (int scene = 0; scene < mode.sceneResList.Count; scene++)
            {
                var setup = BattleMapLoader.LoadForMode(mode, scene);
                var seats = ((BossConfig)setup.config).startPosition;
                maps++;
                foreach (Vector3 lane in SlotRules.lanePositions)
                {
                    string where = $"mode {mode.id} on {setup.map.name}: lane point ({lane.X}, {lane.Z})";
                    if (!setup.map.IsWalkable(lane.X, lane.Z))
                    {
                        broken.Add(where + " is off the walkable area");
                        continue;
                    }
                    for (int s = 0; s < seats.Length; s++)
                    {
                        // The path must end on the point itself, not on a point snapped next to it.
                        bool found = setup.map.navMesh.CalculatePath(seats[s], lane, path);
                        Vector3 end = found ? path.GetCorner(path.CornerCount - 1) : default;
                        if (!found || MathF.Abs(end.X - lane.X) > 1e-3f || MathF.Abs(end.Z - lane.Z) > 1e-3f)
                            broken.Add($"{where} is not reachable from seat {s}");
                    }
                }
            }
        }
        Assert.True(maps >= 2, "no flowers maps were checked");
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }
}
