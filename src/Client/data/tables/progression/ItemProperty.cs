/*
 * Stores backpack items and converts their outline colour from text while indexing them.
 * OnReadComplete calls ParseColor for each row before adding its key, so outlineColorValue is
 * ready once that pass is over.
 */
using System.Numerics;

namespace Table
{
    /// <summary>Items of the backpack.</summary>
    public class ItemProperty : IdTable<ItemProperty, ItemProperty.Config>
    {
        public class Config
        {
            public int id;
            public int name;
            public string icon;
            public string resourceDescription;
            public int description;
            public string outlineColor;
            public string act;
            public int openType;
            public int type;
            public int quality;
            public int minNum;
            public int maxNum;
            public int itemPr;
            public int dropLevel;
            public int useLevel;
            public bool canSell;
            public int sellGold;
            public int ceiling;
            public bool canConsume;
            public int CDType;
            public bool canUse;
            public int audio;
            public int timeStartMode;
            public int timeStartDelay;

            /// <summary>The outline colour, red, green, blue and alpha from 0 to 1.</summary>
            public Vector4 outlineColorValue;
        }

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            indexMap.Clear();
            for (int i = 0; i < configs.Count; i++)
            {
                Config config = configs[i];
                // There is no default colour: an exception from ParseColor leaves the loop at
                // once, so this row and those after it are not indexed. An item that needs no
                // visible outline must still have four channels in its cell.
                config.outlineColorValue = ParseColor(config.outlineColor);
                AddKey(indexMap, config.id, i);
            }
        }

        /// <summary>Four channels of 0 to 255 joined by '|'; fewer than four, or one that is no number, is a data error.</summary>
        public Vector4 ParseColor(string cell)
        {
            // A null cell is treated as empty text, which splits into one part and so ends in the
            // TableDataException below instead of a null reference error.
            string[] parts = (cell ?? string.Empty).Split('|');
            if (parts.Length < 4)
                throw new TableDataException(GetType().FullName + " colour '" + cell + "' has fewer than four channels");
            // Dividing by 255 maps the authored range to 0 to 1: "255|51|0|255" gives (1, 0.2, 0,
            // 1). Parts after the fourth are ignored.
            return new Vector4(
                ParseListFloat(parts[0], cell) / 255f,
                ParseListFloat(parts[1], cell) / 255f,
                ParseListFloat(parts[2], cell) / 255f,
                ParseListFloat(parts[3], cell) / 255f);
        }
    }
}
