using System.Globalization;
using Table;

namespace Logic
{
    /// <summary>
    /// Row lookups of the balance handling and the reward screens by the decimal ids the server and
    /// the reward texts carry; null for an id that is not a number or that its table lacks, so such an
    /// id makes no entry instead of failing the whole change.
    /// </summary>
    internal static class BalanceRows
    {
        public static bool TryId(string text, out int id) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);

        private static TConfig ById<T, TConfig>(string text)
            where T : IdTable<T, TConfig>, new()
            where TConfig : class, new()
        {
            if (!TryId(text, out int id))
                return null;
            return ById<T, TConfig>(id);
        }

        private static TConfig ById<T, TConfig>(int id)
            where T : IdTable<T, TConfig>, new()
            where TConfig : class, new()
        {
            var table = GameTableManager.Get<T>();
            if (table == null || !table.indexMap.TryGetValue(id, out int index))
                return null;
            return table.configs[index];
        }

        public static ItemProperty.Config Item(string id) => ById<ItemProperty, ItemProperty.Config>(id);

        public static ItemProperty.Config Item(int id) => ById<ItemProperty, ItemProperty.Config>(id);

        public static RoleTable.Config Role(string id) => ById<RoleTable, RoleTable.Config>(id);

        public static RoleTable.Config Role(int id) => ById<RoleTable, RoleTable.Config>(id);

        public static SkinShop.Config Skin(string id) => ById<SkinShop, SkinShop.Config>(id);

        public static SkinShop.Config Skin(int id) => ById<SkinShop, SkinShop.Config>(id);

        public static HeadDataTable.Config Head(string id) => ById<HeadDataTable, HeadDataTable.Config>(id);

        public static HeadBoxDataTable.Config HeadBox(string id) => ById<HeadBoxDataTable, HeadBoxDataTable.Config>(id);

        public static SkillTable.Config SkillRow(string id) => ById<SkillTable, SkillTable.Config>(id);

        public static PlayerExpTable.Config PlayerLevel(int level) => ById<PlayerExpTable, PlayerExpTable.Config>(level);

        public static HeroExp.Config HeroLevel(int level) => ById<HeroExp, HeroExp.Config>(level);

        /// <summary>The skill row of a family at a level, or null.</summary>
        public static SkillTable.Config Skill(string groupId, int level)
        {
            var table = GameTableManager.Get<SkillTable>();
            if (table == null || !TryId(groupId, out int group))
                return null;
            try
            {
                return table.configs[table.GetSkillConfigIndexByGroupIdAndLevel(group, level)];
            }
            catch (Exception ex) when (ex is KeyNotFoundException || ex is ArgumentOutOfRangeException)
            {
                return null;
            }
        }

        /// <summary>The first option row, or null.</summary>
        public static OptionTable.Config Option()
        {
            var table = GameTableManager.Get<OptionTable>();
            return table == null || table.configs.Count == 0 ? null : table.configs[0];
        }
    }
}
