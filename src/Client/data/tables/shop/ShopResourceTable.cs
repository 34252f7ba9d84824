/*
 * Holds the resource packs and finds them by row id or by store product id. OnReadComplete builds
 * both indexes in one pass and splits the item and price texts of each row; it does not call the
 * base step, so it fills indexMap itself. GetConfigByProductId then reads the product index.
 */
namespace Table
{
    /// <summary>Resource packs bought with a game currency or in the platform store.</summary>
    public class ShopResourceTable : IdTable<ShopResourceTable, ShopResourceTable.Config>
    {
        public class Config
        {
            public int id;
            public string productId;
            public string icon;
            public string item;
            public int getWay;
            public string consume;

            /// <summary><see cref="item"/> split at '#': kind, id, count.</summary>
            public string[] items;

            /// <summary><see cref="consume"/> split at '#': kind, currency, amount.</summary>
            public string[] consumes;
        }

        private readonly Dictionary<string, Config> __productDic = new Dictionary<string, Config>(StringComparer.Ordinal);

        /// <summary>Store product id → row; packs not sold in the store are absent.</summary>
        public Dictionary<string, Config> productDic => __productDic;

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            // Both indexes are emptied first, so reading again does not collide with the entries
            // of an earlier read.
            indexMap.Clear();
            __productDic.Clear();
            for (int i = 0; i < configs.Count; i++)
            {
                Config config = configs[i];
                AddKey(indexMap, config.id, i);
                config.items = (config.item ?? string.Empty).Split('#');
                config.consumes = (config.consume ?? string.Empty).Split('#');
                // This check comes after the splits, so a pack without a product id still gets its
                // items and consumes.
                if (IsNone(config.productId))
                    continue;
                if (!__productDic.TryAdd(config.productId, config))
                    throw new TableDataException(GetType().FullName + " " + (i + GameTableManager.FirstDataFileRow) + " rows duplicate product " + config.productId);
            }
        }

        public Config GetConfigByProductId(string productId)
        {
            // Null is tested first because TryGetValue would throw ArgumentNullException for it;
            // this way null and unknown ids give the same not-found error.
            if (productId == null || !__productDic.TryGetValue(productId, out var config))
                throw new KeyNotFoundException("ShopResourceTable has no product " + productId);
            return config;
        }
    }
}
