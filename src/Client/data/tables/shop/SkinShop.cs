/*
 * Holds the hero skins and groups them by hero. OnReadComplete runs the base step, then rebuilds
 * the groups from configs, and getSkinList reads them. The groups hold the same Config objects as
 * configs, so a change to a row shows in both.
 */
namespace Table
{
    /// <summary>Hero skins, grouped by hero in <see cref="heroMap"/>.</summary>
    public class SkinShop : IdTable<SkinShop, SkinShop.Config>
    {
        public class Config
        {
            public const int ADDITION_PROPERTY_ATTACK_VALUE = 1;
            public const int ADDITION_PROPERTY_HP_VALUE = 2;

            public int id;
            public int heroId;
            public int name;
            public int description;
            public string icon;
            public string bodyRes;
            public string grayIcon;
            public string exterior;
            public string action;
            public string interior;
            public int getPath;
            public string warRes;
            public string price;
            public int additionalProperty;
            public int additionalPropertyValue;
        }

        private readonly Dictionary<int, List<Config>> __heroMap = new Dictionary<int, List<Config>>();

        /// <summary>Hero id → that hero's skins in file order.</summary>
        public Dictionary<int, List<Config>> heroMap => __heroMap;

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            base.OnReadComplete();
            // Without this, a second read would append to the old lists and leave skins of the
            // earlier rows in them.
            __heroMap.Clear();
            foreach (Config config in configs)
            {
                // The first skin of a hero creates the list and later ones join it: rows for
                // heroes 3, 5, 3 give 3 → two skins and 5 → one.
                if (!__heroMap.TryGetValue(config.heroId, out var list))
                    __heroMap.Add(config.heroId, list = new List<Config>());
                list.Add(config);
            }
        }

        /// <summary>The hero's skins, or null when the hero has none.</summary>
        public List<Config> getSkinList(int heroId) => __heroMap.TryGetValue(heroId, out var list) ? list : null;
    }
}
