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
            Entry("ActionDisable", Table<ActionDisableTable>()),
            Entry("Buff", Table<BuffTable>()),
            Entry("Role", Table<RoleTable>()),
            Entry("Skill", Table<SkillTable>()),
            Entry("WarMode", Table<WarModeTable>()),
            Entry("BattleOption", Table<ConstantTable>()),
            Entry("SkillBulletItem", Table<SkillBulletItemTable>()),
            Entry("SkillTerrainItem", Table<SkillTerrainItemTable>()),
            Entry("SkillEffect", null), // never read
            Entry("LanguageCn", Table<LanguageCnTable>()),
            Entry("GoldShop", null), // never read
            Entry("DiamondShop", null), // never read
            Entry("HeroExp", Table<HeroExp>()),
            Entry("AIConfig", AIConfigManager.Read), // XML text
            Entry("SkinShop", Table<SkinShop>()),
            Entry("Rank", Table<RankTable>()),
            Entry("PlayerExp", Table<PlayerExpTable>()),
            Entry("Box", null), // never read
            Entry("LivenessBox", Table<LivenessBox>()),
            Entry("ItemProperty", Table<ItemProperty>()),
            Entry("ChallengeTask", Table<ChallengeTask>()),
            Entry("Achievement", Table<AchievementTable>()),
            Entry("GrowQuest", Table<GrowQuestTable>()),
            Entry("Mall", Table<MallTable>()),
            Entry("LivenessQuest", Table<LivenessQuest>()),
            Entry("ComplicatedCondition", Table<ComplicatedConditionTable>()),
            Entry("FirstCharge", Table<FirstChargeTable>()),
            Entry("CameraShake", Table<ShakeScreenTable>()),
            Entry("NameTable", Table<NameTable>()),
            Entry("SevenDaysReward", Table<SevenDaysReward>()),
            Entry("Option", Table<OptionTable>()),
            Entry("RechargeData", Table<RechargeTable>()),
            Entry("VipData", Table<VIPTable>()),
            Entry("HeadData", Table<HeadDataTable>()),
            Entry("HeadBoxData", Table<HeadBoxDataTable>()),
            Entry("SignReward", Table<SignRewardTable>()),
            Entry("ShopResource", Table<ShopResourceTable>()),
            Entry("ShopActivity", Table<ShopActivityTable>()),
            Entry("MonthCard", Table<MonthCardTable>()),
            Entry("RewardOnline", Table<RewardOnlineTable>()),
        };

        /// <summary>The reader of a binary table file of class T.</summary>
        public static Action<GameTableManager, byte[]> Table<T>() where T : TGameTable<T>, new() =>
            (manager, bytes) => manager.AddTable<T>(bytes);

        private static TableLoadEntry Entry(string name, Action<GameTableManager, byte[]> reader) =>
            new TableLoadEntry(name, reader);
    }
}
