namespace War.Map
{
    /// <summary>A map or map configuration that cannot be used; the message names the file and the field.</summary>
    public sealed class BattleMapException : Exception
    {
        public BattleMapException(string mapName, string field, string problem)
            : base($"map {mapName}: {(string.IsNullOrEmpty(field) ? "" : field + ": ")}{problem}")
        {
            this.mapName = mapName;
            this.field = field;
        }

        public string mapName { get; }

        /// <summary>The path of the bad field ("walkable[3]", "startPosition[2]"), empty for the whole file.</summary>
        public string field { get; }
    }
}
