/*
 * Defines the tables behind the first-charge gift, month cards, online-time rewards, liveness
 * chests, gold and diamond offers, and boxes. All but DiamondShop derive from IdTable and only
 * have to name their integer id in KeyOf. DiamondShop has text ids, so it derives from
 * ConfigTable, fills its own index in OnReadComplete and answers GetModelById from it. Reward
 * columns are kept here as raw text; none of these classes splits them.
 */
namespace Table
{
    /// <summary>The first-charge gift; the screen shows the rewards of row 1.</summary>
    public class FirstChargeTable : IdTable<FirstChargeTable, FirstChargeTable.Config>
    {
        public class Config
        {
            public int id;
            public string name;
            public string describe;
            public string banner;
            public string picture;
            public string reward;
        }

        protected override int KeyOf(Config config) => config.id;
    }

    /// <summary>Month cards; loaded and indexed, read by no screen.</summary>
    public class MonthCardTable : IdTable<MonthCardTable, MonthCardTable.Config>
    {
        public class Config
        {
            public int id;
            public string remark;
            public string banner;
            public string title;
            public string startTime;
            public string lastTime;
            public string monthCardReward;
            public int levelPrice;
        }

        protected override int KeyOf(Config config) => config.id;
    }

    /// <summary>Online-time rewards: the online seconds needed for each.</summary>
    public class RewardOnlineTable : IdTable<RewardOnlineTable, RewardOnlineTable.Config>
    {
        public class Config
        {
            public int id;
            public string reward;
            public int receiveTime;
        }

        protected override int KeyOf(Config config) => config.id;
    }

    /// <summary>Chests of the daily liveness bar.</summary>
    public class LivenessBox : IdTable<LivenessBox, LivenessBox.Config>
    {
        public class Config
        {
            public int id;
            public string name;
            public int desc;
            public string icon;
            public int liveness;
            public string rewardDatas;
        }

        /// <summary>
        /// The key is id and not liveness, so finding a row by its liveness value means walking the
        /// table.
        /// </summary>
        protected override int KeyOf(Config config) => config.id;
    }

    /// <summary>Gold offers; the load list has no reader for it.</summary>
    public class GoldShop : IdTable<GoldShop, GoldShop.Config>
    {
        public class Config
        {
            public int id;
            public string name;
            public int gold;
            public int diamond;
            public int give;
        }

        protected override int KeyOf(Config config) => config.id;
    }

    /// <summary>Diamond offers keyed by text; the load list has no reader for it.</summary>
    public class DiamondShop : ConfigTable<DiamondShop, DiamondShop.Config>
    {
        public class Config
        {
            public string id;
            public string name;
            public int gold;
            public int diamond;
            public int give;
        }

        /// <summary>
        /// Ordinal comparison makes the ids case-sensitive and independent of the device's
        /// language: "A1" and "a1" are two different offers.
        /// </summary>
        private readonly Dictionary<string, int> __indexMap = new Dictionary<string, int>(StringComparer.Ordinal);

        /// <summary>
        /// Hands out the live dictionary, not a copy, so a change made by a caller also changes
        /// what GetModelById finds.
        /// </summary>
        public Dictionary<string, int> indexMap => __indexMap;

        public override void OnReadComplete()
        {
            // Stores positions in configs, not the rows themselves, so the list must keep its
            // order afterwards. If the third row has the id "d3", the entry is d3 → 2. A null id
            // is indexed as empty text, because a Dictionary refuses a null key.
            for (int i = 0; i < configs.Count; i++)
                AddKey(__indexMap, configs[i].id ?? string.Empty, i);
        }

        /// <summary>The offer of that id, or null.</summary>
        public Config GetModelById(string id) => OrNone(__indexMap, id);
    }

    /// <summary>Boxes; the load list has no reader for it.</summary>
    public class BoxTable : IdTable<BoxTable, BoxTable.Config>
    {
        public class Config
        {
            public int id;
            public string name;
            public string act;
            public string icon;
            public string outlineColor;
            public System.Numerics.Vector4 outlineColorValue;
            public int type;
            public int level;
            public int itemNum;
            public int whiteItemNum;
            public int blueItemNum;
            public int purpleItemNum;
            public int purpleItemPr;
            public int orangeItemPr;
            public int gold;
            public int diamond;
            public int skinTicket;
            public int priceDiamond;
        }

        protected override int KeyOf(Config config) => config.id;
    }
}
