using System.Globalization;

namespace Table
{
    /// <summary>Discounted and advert goods of the shop page.</summary>
    public class ShopActivityTable : IdTable<ShopActivityTable, ShopActivityTable.Config>
    {
        public class Config
        {
            public const int SALE_DENOMINATOR = 10000;

            public int id;
            public string goodsPic;
            public string item;
            public int getWay;
            public string consume;
            public int sale;
            public int buyTimes;
            public int isNew;
            public int display;

            /// <summary><see cref="consume"/> split at '#': kind, currency, amount.</summary>
            public string[] consumes;

            /// <summary><see cref="item"/> split at ',' and each entry at '#'.</summary>
            public List<string[]> items = new List<string[]>();

            /// <summary>The amount of the price before the discount; 0 when the price names none.</summary>
            public int GetOriginalPrice() =>
                consumes != null && consumes.Length >= 3 && int.TryParse(consumes[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount)
                    ? amount
                    : 0;

            /// <summary>The price to pay: the amount scaled by <see cref="sale"/> parts of 10000 when a discount is set.</summary>
            public int GetSalePrice()
            {
                int amount = GetOriginalPrice();
                return sale > 0 ? (int)((long)amount * sale / SALE_DENOMINATOR) : amount;
            }
        }

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            indexMap.Clear();
            for (int i = 0; i < configs.Count; i++)
            {
                Config config = configs[i];
                AddKey(indexMap, config.id, i);
                config.consumes = (config.consume ?? string.Empty).Split('#');
                config.items.Clear();
                foreach (string entry in (config.item ?? string.Empty).Split(','))
                    config.items.Add(entry.Split('#'));
            }
        }
    }
}
