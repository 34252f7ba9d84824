/*
 * Turns a buff id or terrain item id into the camera shake row set for it. DefferedParse sorts the
 * row positions into two maps by the row's type, and GetShakeConfig picks between those maps with
 * the same type numbers. Both maps are empty until DefferedParse has run, so lookups made earlier
 * find nothing.
 */
namespace Table
{
    /// <summary>Camera shakes triggered by a buff or a terrain item; the maps are built once every table is there.</summary>
    public class ShakeScreenTable : ConfigTable<ShakeScreenTable, ShakeScreenTable.Config>
    {
        public class Config
        {
            public const int TYPE_BUFF = 1;
            public const int TYPE_SKILLTERRAIN_ITEM = 2;

            public const int BUFF_ADD_TYPE = 1;
            public const int BUFF_REMOVE_TYPE = 2;

            public int id;
            public int type;
            public int tableID;
            public int isPerBuff;
        }

        private readonly Dictionary<int, int> __buffId2Index = new Dictionary<int, int>();
        private readonly Dictionary<int, int> __skillTerrainItemId2Index = new Dictionary<int, int>();

        public Dictionary<int, int> buffId2Index => __buffId2Index;

        public Dictionary<int, int> skillTerrainItemId2Index => __skillTerrainItemId2Index;

        public override void DefferedParse()
        {
            // Clearing both maps first lets a repeated parse start afresh instead of keeping
            // positions from an earlier row list.
            __buffId2Index.Clear();
            __skillTerrainItemId2Index.Clear();
            for (int i = 0; i < configs.Count; i++)
            {
                Config config = configs[i];
                // The stored value is the position in configs, not the row's id: type 1 with
                // tableID 30 at position 4 gives __buffId2Index[30] = 4. A row of another type
                // enters neither map.
                if (config.type == Config.TYPE_SKILLTERRAIN_ITEM)
                    AddKey(__skillTerrainItemId2Index, config.tableID, i, "skillTerrainItemId2Index");
                else if (config.type == Config.TYPE_BUFF)
                    AddKey(__buffId2Index, config.tableID, i, "buffId2Index");
            }
        }

        /// <summary>The shake of a buff (type 1) or terrain item (type 2), or null.</summary>
        public Config GetShakeConfig(int tableId, int type) => type switch
        {
            Config.TYPE_SKILLTERRAIN_ITEM => OrNone(__skillTerrainItemId2Index, tableId),
            Config.TYPE_BUFF => OrNone(__buffId2Index, tableId),
            _ => null,
        };
    }
}
