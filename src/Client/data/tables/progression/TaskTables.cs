/*
 * Defines the row types and keyed tables for liveness, challenge, achievement and growth tasks,
 * and for seven-day and sign-in rewards. Each table derives from IdTable, passing itself and its
 * nested Config as type arguments, and its KeyOf override names the id column as the row's key.
 * ChallengeTask also works on its rows after reading: OnReadComplete runs the base step, then
 * splits the reward text. The two day-reward tables inherit their columns from DayRewardConfig, so
 * a column added there reaches both.
 */
namespace Table
{
    /// <summary>Daily liveness tasks.</summary>
    public class LivenessQuest : IdTable<LivenessQuest, LivenessQuest.Config>
    {
        public class Config
        {
            public int id;
            public int name;
            public string p0;
            public int maindesc;
            public int desc;
            public string icon;
            public int goToType;
            public int finishCondition;
            public string rewardDatas;
        }

        protected override int KeyOf(Config config) => config.id;
    }

    /// <summary>Challenge tasks.</summary>
    public class ChallengeTask : IdTable<ChallengeTask, ChallengeTask.Config>
    {
        public class Config
        {
            public int id;
            public int name;
            public int desc;
            public string icon;
            public string star;
            public int p1;
            public int finishCondition;
            public string rewardDatas;
            public int goToType;
            public int quality;

            /// <summary>The reward entries, <see cref="rewardDatas"/> split at ','.</summary>
            public string[] rewardDatasList;
        }

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            base.OnReadComplete();
            // Until this loop has run, rewardDatasList is null. "a,b" gives two entries; a null or
            // empty text gives one empty entry, not an empty array, so a reader must be ready for
            // a blank entry.
            foreach (Config config in configs)
                config.rewardDatasList = (config.rewardDatas ?? string.Empty).Split(',');
        }

        /// <summary>The task of that id; not-found error when absent.</summary>
        public Config GetStringById(int id) => GetModelById(id);
    }

    /// <summary>Achievements, in chains by <c>groupId</c>.</summary>
    public class AchievementTable : IdTable<AchievementTable, AchievementTable.Config>
    {
        /// <summary>
        /// Rows of one chain share groupId, but KeyOf gives only id as the key, so collecting a
        /// chain means walking the rows.
        /// </summary>
        public class Config
        {
            public int id;
            public int groupId;
            public int name;
            public string p0;
            public string icon;
            public int desc;
            public int finishCondition;
            public string rewardData;
        }

        protected override int KeyOf(Config config) => config.id;
    }

    /// <summary>Growth quests.</summary>
    public class GrowQuestTable : IdTable<GrowQuestTable, GrowQuestTable.Config>
    {
        public class Config
        {
            public int id;
            public int desc;
            public int finishCondition;
            public string rewardDatas;
        }

        protected override int KeyOf(Config config) => config.id;

        public Config GetModelGrowthId(int growId) => GetModelById(growId);
    }

    /// <summary>The columns of a day's reward, shared by the seven-day and the sign-in tables.</summary>
    public class DayRewardConfig
    {
        public int id;
        public string name;
        public string describe;
        public string banner;
        public string picture;
        public string reward;
    }

    /// <summary>Seven-day rewards by day number.</summary>
    public class SevenDaysReward : IdTable<SevenDaysReward, SevenDaysReward.Config>
    {
        /// <summary>
        /// Adds no columns but gives the table a row type of its own: a sign-in row cannot be
        /// passed where a seven-day row is expected, while code written for DayRewardConfig accepts
        /// both.
        /// </summary>
        public class Config : DayRewardConfig
        {
        }

        protected override int KeyOf(Config config) => config.id;
    }

    /// <summary>Sign-in rewards by day number.</summary>
    public class SignRewardTable : IdTable<SignRewardTable, SignRewardTable.Config>
    {
        public class Config : DayRewardConfig
        {
        }

        protected override int KeyOf(Config config) => config.id;
    }
}
