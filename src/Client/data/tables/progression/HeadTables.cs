/*
 * Stores head icons and head frames in two independent tables. HeadDataTable builds two indexes
 * over the same rows, one by id and one by headMapping, so it overrides OnReadComplete;
 * HeadBoxDataTable needs only the id key and relies on IdTable. Lookups by headMapping work once
 * OnReadComplete has run.
 */
namespace Table
{
    /// <summary>Head icons, also keyed by what they belong to in <see cref="headMap"/>.</summary>
    public class HeadDataTable : IdTable<HeadDataTable, HeadDataTable.Config>
    {
        public enum LimitCondition
        {
            OWN_HERO = 1,
            OWN_SKIN = 2,
            VIP_LEVEL = 3,
        }

        public class Config
        {
            public int id;
            public int headMapping;
            public int limitCondition;
            public string parameter;
            public string resourceAdress;
        }

        private readonly Dictionary<int, int> __headMap = new Dictionary<int, int>();

        /// <summary><c>headMapping</c> → row position.</summary>
        public Dictionary<int, int> headMap => __headMap;

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            indexMap.Clear();
            // Both indexes are cleared together because they hold positions in the same configs
            // list and must describe the same set of rows.
            __headMap.Clear();
            for (int i = 0; i < configs.Count; i++)
            {
                AddKey(indexMap, configs[i].id, i);
                AddKey(__headMap, configs[i].headMapping, i, "headMap");
            }
        }

        /// <summary>
        /// The argument is a headMapping value, not a row id. An absent one is a not-found error
        /// and does not come back as null.
        /// </summary>
        public Config GetModelByHeadMap(int id) => Strict(__headMap, id);
    }

    /// <summary>Head frames.</summary>
    public class HeadBoxDataTable : IdTable<HeadBoxDataTable, HeadBoxDataTable.Config>
    {
        public class Config
        {
            public int id;
            public int name;
            public int state;
            public int limitCondition;
            public string parameter;
            public string resourceAdress;
        }

        protected override int KeyOf(Config config) => config.id;
    }
}
