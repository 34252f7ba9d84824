using Table;

namespace War
{
    /// <summary>
    /// The tables a battle reads, taken once when the core is made, and the scene-set tick length.
    /// The battle never changes a table. Tables loaded from files are checked for the scripts' needs
    /// first (<see cref="WarTableCheck"/>): a row a script cannot run is left out with an error line,
    /// instead of failing in the middle of a frame.
    /// </summary>
    public sealed class WarTables
    {
        private bool[] __leftOutSkills = Array.Empty<bool>();
        private bool[] __leftOutBuffs = Array.Empty<bool>();
        private bool[] __leftOutTerrainItems = Array.Empty<bool>();

        public WarTables(RoleTable roleTable, SkillTable skillTable, BuffTable buffTable, ActionDisableTable actionDisableTable,
            ConstantTable constantTable, WarModeTable warModeTable, float logicElapse,
            SkillTerrainItemTable terrainItemTable = null, SkillBulletItemTable bulletTable = null)
        {
            this.roleTable = roleTable ?? throw new ArgumentNullException(nameof(roleTable));
            this.skillTable = skillTable ?? throw new ArgumentNullException(nameof(skillTable));
            this.buffTable = buffTable ?? throw new ArgumentNullException(nameof(buffTable));
            this.actionDisableTable = actionDisableTable ?? throw new ArgumentNullException(nameof(actionDisableTable));
            this.constantTable = constantTable ?? throw new ArgumentNullException(nameof(constantTable));
            this.warModeTable = warModeTable ?? throw new ArgumentNullException(nameof(warModeTable));
            this.terrainItemTable = terrainItemTable ?? new SkillTerrainItemTable();
            this.bulletTable = bulletTable ?? new SkillBulletItemTable();
            this.logicElapse = logicElapse;
        }

        public RoleTable roleTable { get; }
        public SkillTable skillTable { get; }
        public BuffTable buffTable { get; }
        public ActionDisableTable actionDisableTable { get; }
        public ConstantTable constantTable { get; }
        public WarModeTable warModeTable { get; }
        public SkillTerrainItemTable terrainItemTable { get; }
        public SkillBulletItemTable bulletTable { get; }

        /// <summary>The behaviour trees by AI name; none when the registry has no AI configuration.</summary>
        public AIConfigManager aiConfigManager { get; set; }

        /// <summary>Seconds of one logic frame: the scene-set value every client of a battle shares.</summary>
        public float logicElapse { get; }

        /// <summary>True for a skill row left out when the tables were checked: its slots get no script.</summary>
        public bool IsSkillLeftOut(int configIndex) => configIndex >= 0 && configIndex < __leftOutSkills.Length && __leftOutSkills[configIndex];

        /// <summary>True for a buff row left out when the tables were checked: adding it is refused.</summary>
        public bool IsBuffLeftOut(int configIndex) => configIndex >= 0 && configIndex < __leftOutBuffs.Length && __leftOutBuffs[configIndex];

        /// <summary>True for a terrain-item row left out when the tables were checked: the attackor manager makes nothing of it.</summary>
        public bool IsTerrainItemLeftOut(int configIndex) => configIndex >= 0 && configIndex < __leftOutTerrainItems.Length && __leftOutTerrainItems[configIndex];

        internal void SetLeftOutTerrainItems(bool[] rows) => __leftOutTerrainItems = rows;

        internal void SetLeftOut(bool[] skills, bool[] buffs)
        {
            __leftOutSkills = skills;
            __leftOutBuffs = buffs;
        }

        /// <summary>
        /// The battle tables of a loaded registry, checked; fails naming the first one it lacks.
        /// The problems found are logged and returned through <paramref name="problems"/>.
        /// </summary>
        public static WarTables From(GameTableManager manager) => From(manager, out _);

        public static WarTables From(GameTableManager manager, out List<string> problems)
        {
            var tables = new WarTables(Require<RoleTable>(manager), Require<SkillTable>(manager), Require<BuffTable>(manager),
                Require<ActionDisableTable>(manager), Require<ConstantTable>(manager), Require<WarModeTable>(manager), manager.logicElapse,
                manager.GetTable<SkillTerrainItemTable>(), manager.GetTable<SkillBulletItemTable>())
            {
                aiConfigManager = manager.aiConfigManager,
            };
            problems = WarTableCheck.Check(tables);
            return tables;
        }

        private static T Require<T>(GameTableManager manager) where T : TGameTable<T>, new() =>
            manager.GetTable<T>() ?? throw new InvalidOperationException("the battle needs the " + typeof(T).Name + " table");
    }
}
