/*
 * Keeps store products under a text id, so it builds its own index where the IdTable classes
 * supply an integer key. OnReadComplete maps each id to its row position, and GetModelById reads
 * the row through that map. Products can be looked up only after it has run.
 */
namespace Table
{
    /// <summary>Store products keyed by their product id.</summary>
    public class RechargeTable : ConfigTable<RechargeTable, RechargeTable.Config>
    {
        public class Config
        {
            public string id;
            public string banner;
            public int type;
            public int currencyType;
            public int value;
            public string reward;
            public string rewardDisplay;
            public string dayRewardDisplay;
        }

        private readonly Dictionary<string, int> __indexMap = new Dictionary<string, int>(StringComparer.Ordinal);

        public Dictionary<string, int> indexMap => __indexMap;

        public override void OnReadComplete()
        {
            // A null id is indexed as empty text, because a Dictionary refuses a null key.
            for (int i = 0; i < configs.Count; i++)
                AddKey(__indexMap, configs[i].id ?? string.Empty, i);
        }

        /// <summary>The product of that id, or null.</summary>
        public Config GetModelById(string id) => OrNone(__indexMap, id);
    }
}
