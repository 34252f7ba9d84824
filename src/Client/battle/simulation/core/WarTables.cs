using Table;

namespace War
{
    /// <summary>
    /// The tables a battle reads, taken once when the core is made, and the scene-set tick length.
    /// The battle never changes a table.
    /// </summary>
    public sealed class WarTables
    {
        public WarTables(RoleTable roleTable, SkillTable skillTable, BuffTable buffTable, ActionDisableTable actionDisableTable,
            ConstantTable constantTable, WarModeTable warModeTable, float logicElapse)
        {
            this.roleTable = roleTable ?? throw new ArgumentNullException(nameof(roleTable));
            this.skillTable = skillTable ?? throw new ArgumentNullException(nameof(skillTable));
            this.buffTable = buffTable ?? throw new ArgumentNullException(nameof(buffTable));
            this.actionDisableTable = actionDisableTable ?? throw new ArgumentNullException(nameof(actionDisableTable));
            this.constantTable = constantTable ?? throw new ArgumentNullException(nameof(constantTable));
            this.warModeTable = warModeTable ?? throw new ArgumentNullException(nameof(warModeTable));
            this.logicElapse = logicElapse;
        }

        public RoleTable roleTable { get; }
        public SkillTable skillTable { get; }
        public BuffTable buffTable { get; }
        public ActionDisableTable actionDisableTable { get; }
        public ConstantTable constantTable { get; }
        public WarModeTable warModeTable { get; }

        /// <summary>Seconds of one logic frame: the scene-set value every client of a battle shares.</summary>
        public float logicElapse { get; }

        /// <summary>The battle tables of a loaded registry; fails naming the first one it lacks.</summary>
        public static WarTables From(GameTableManager manager) =>
            new WarTables(Require<RoleTable>(manager), Require<SkillTable>(manager), Require<BuffTable>(manager),
                Require<ActionDisableTable>(manager), Require<ConstantTable>(manager), Require<WarModeTable>(manager), manager.logicElapse);

        private static T Require<T>(GameTableManager manager) where T : TGameTable<T>, new() =>
            manager.GetTable<T>() ?? throw new InvalidOperationException("the battle needs the " + typeof(T).Name + " table");
    }
}
