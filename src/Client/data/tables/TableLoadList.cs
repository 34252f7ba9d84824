namespace Table
{
    /// <summary>One name of the load list and the reader of its file; null when the file has no reader.</summary>
    public sealed class TableLoadEntry
    {
        public TableLoadEntry(string name, Action<GameTableManager, byte[]> reader)
        {
            this.name = name;
            this.reader = reader;
        }

        public readonly string name;

        /// <summary>Reads the file's bytes into the manager; may throw <see cref="TableDataException"/>.</summary>
        public readonly Action<GameTableManager, byte[]> reader;
    }

    /// <summary>
    /// The files of a full load, in load order (the order fixes the registry positions). Every name
    /// is a built-in resource under "Temp/". A table class joins the load by naming its reader here.
    /// </summary>
    public static class TableLoadList
    {
        public const string Folder = "Temp/";

        public const string LocalFolder = "TempLocalTable/";

        public const string LocalLanguage = "LanguageLocalCn";

        public static readonly IReadOnlyList<TableLoadEntry> Entries = new[]
        {
            Entry("ActionDisable", null),
            Entry("Buff", null),
            Entry("Role", null),
            Entry("Skill", null),
            Entry("WarMode", null),
            Entry("BattleOption", null),
            Entry("SkillBulletItem", null),
            Entry("SkillTerrainItem", null),
            Entry("SkillEffect", null), // never read
            Entry("LanguageCn", Table<LanguageCnTable>()),
            Entry("GoldShop", null), // never read
            Entry("DiamondShop", null), // never read
            Entry("HeroExp", null),
            Entry("AIConfig", null), // XML, read by the AI configuration manager
            Entry("SkinShop", null),
            Entry("Rank", null),
            Entry("PlayerExp", null),
            Entry("Box", null), // never read
            Entry("LivenessBox", null),
            Entry("ItemProperty", null),
            Entry("ChallengeTask", null),
            Entry("Achievement", null),
            Entry("GrowQuest", null),
            Entry("Mall", null),
            Entry("LivenessQuest", null),
            Entry("ComplicatedCondition", null),
            Entry("FirstCharge", null),
            Entry("CameraShake", null),
            Entry("NameTable", Table<NameTable>()),
            Entry("SevenDaysReward", null),
            Entry("Option", null),
            Entry("RechargeData", null),
            Entry("VipData", null),
            Entry("HeadData", null),
            Entry("HeadBoxData", null),
            Entry("SignReward", null),
            Entry("ShopResource", null),
            Entry("ShopActivity", null),
            Entry("MonthCard", null),
            Entry("RewardOnline", null),
        };

        /// <summary>The reader of a binary table file of class T.</summary>
        public static Action<GameTableManager, byte[]> Table<T>() where T : TGameTable<T>, new() =>
            (manager, bytes) => manager.AddTable<T>(bytes);

        private static TableLoadEntry Entry(string name, Action<GameTableManager, byte[]> reader) =>
            new TableLoadEntry(name, reader);
    }
}
