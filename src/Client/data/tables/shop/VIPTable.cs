namespace Table
{
    /// <summary>VIP levels; ids run from 1, and a player of level 0 reads row 1.</summary>
    public class VIPTable : IdTable<VIPTable, VIPTable.Config>
    {
        public class Config
        {
            public int id;
            public string banner;
            public int value;
            public int state;
            public int specilId;
            public string giftReward;
            public string weekReward;
            public string giftRewardShow;
            public string weekRewardShow;
        }

        protected override int KeyOf(Config config) => config.id;

        /// <summary>
        /// The row of a level id; an id above the row count reads the row one below the row count
        /// (the VIP screen's rule for levels past the table). An absent id is a not-found error.
        /// </summary>
        public new Config GetModelById(int id)
        {
            if (id > configs.Count)
                id = configs.Count - 1;
            return base.GetModelById(id);
        }
    }
}
