namespace Table
{
    /// <summary>Hero upgrade costs per hero level, by hero quality 1 to 4.</summary>
    public class HeroExp : IdTable<HeroExp, HeroExp.Config>
    {
        public class Config
        {
            public int herolv;
            public int exp1;
            public int gold1;
            public int exp2;
            public int gold2;
            public int exp3;
            public int gold3;
            public int exp4;
            public int gold4;
        }

        protected override int KeyOf(Config config) => config.herolv;

        public Config GetModelHeroLv(int heroLv) => GetModelById(heroLv);
    }

    /// <summary>Player levels: experience to complete each, what it unlocks and the weekly limit additions.</summary>
    public class PlayerExpTable : IdTable<PlayerExpTable, PlayerExpTable.Config>
    {
        public class Config
        {
            public int lv;
            public int exp;
            public int unlock;
            public int unlockLogic;
            public int expPerweekAddValue;
            public int goldPerweekAddValue;
            public int playerAddExpAndGoldLID;
        }

        protected override int KeyOf(Config config) => config.lv;

        public Config GetModelPlayerLv(int playerlv) => GetModelById(playerlv);
    }

    /// <summary>Dans of ranked play in rising trophy order.</summary>
    public class RankTable : IdTable<RankTable, RankTable.Config>
    {
        public class Config
        {
            public int id;
            public int bigRank;
            public int smallRank;
            public int cupCount;
            public int calculateLength;
            public int isLostCups;
            public int failureCups;
            public string icon;
            public string smallDanReward;
            public int templateType;
            public string rewardIcon;
            public int star;
            public string title;
            public int name;
            public int displaySmallRank;
        }

        protected override int KeyOf(Config config) => config.id;

        public int GetDisplaySmallRank(int id) => GetModelById(id).displaySmallRank;

        /// <summary>The dan of that id, or null.</summary>
        public Config GetRankConfigById(int id) => OrNone(indexMap, id);

        /// <summary>The dan of an id given as text, or null when the text is no integer or names no dan.</summary>
        public Config GetRankConfigById(string id) =>
            int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
                ? GetRankConfigById(n)
                : null;
    }
}
