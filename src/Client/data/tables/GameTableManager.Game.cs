namespace Table
{
    public partial class GameTableManager
    {
        /// <summary>The configuration of the bots' behaviour trees, set by its manager's constructor.</summary>
        public AIConfigManager aiConfigManager;

        /// <summary>
        /// Where the tables that read a further built-in file while they load (the role action tree)
        /// find it; the full load sets it. Null: such files are not read.
        /// </summary>
        public ITableSource resourceSource { get; set; }

        /// <summary>The battle's logic tick length in seconds this manager's tables were read with.</summary>
        public float logicElapse { get; }
    }
}
