using War.Map;

namespace War
{
    /// <summary>The scene data of a battle's map that the simulation reads: the walkable area and the grass groups.</summary>
    public sealed class WarScene
    {
        public WarScene(BattleMap map)
        {
            this.map = map ?? throw new ArgumentNullException(nameof(map));
        }

        public BattleMap map { get; }

        /// <summary>The grass groups of the map, read by the grass areas.</summary>
        public GrassGroup[] grassGroupConfigTables => map.grassGroups;
    }
}
