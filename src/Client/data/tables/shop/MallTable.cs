/*
 * Holds the mall goods with two ways in: by row id through IdTable, and by related id through a
 * second index. OnReadComplete fills that index, so it must run before GetModelByRelationId. The
 * index stores row positions, so the order of configs must not change afterwards.
 */
namespace Table
{
    /// <summary>Goods of the mall screens; each relates to one thing (for example a skin) through <see cref="relationMap"/>.</summary>
    public class MallTable : IdTable<MallTable, MallTable.Config>
    {
        public class Config
        {
            public int id;
            public string remark;
            public string openResult;
            public string goodsType;
            public string itemDisplay;
            public string consumeDatas;
            public int relationid;
            public int limitCondition;
            public int parameter;
        }

        private readonly Dictionary<int, int> __relationMap = new Dictionary<int, int>();

        /// <summary>Related id → row position.</summary>
        public Dictionary<int, int> relationMap => __relationMap;

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            // With no rows, both the base step and the relation index are skipped.
            if (configs.Count == 0)
                return;
            base.OnReadComplete();
            for (int i = 0; i < configs.Count; i++)
                AddKey(__relationMap, configs[i].relationid, i, "relationMap");
        }

        public Config GetModelByRelationId(int relatedId) => Strict(__relationMap, relatedId);
    }
}
