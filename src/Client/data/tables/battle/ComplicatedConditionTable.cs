/*
 * Keeps the quest and challenge conditions, indexed by id. After the rows are read, OnReadComplete
 * rebuilds the index over configs and parses the parameter text of the rows that have one into
 * scriptValues. Nothing here ties those values to a ConditionType; making sense of them is left to
 * the code that evaluates a condition.
 */
using Utils;

namespace Table
{
    /// <summary>Conditions of in-battle quests and challenge tasks.</summary>
    public class ComplicatedConditionTable : IdTable<ComplicatedConditionTable, ComplicatedConditionTable.Config>
    {
        public enum ConditionType
        {
            HERO_TYPE_SKILL_ACTION = 2001,
            HERO_SKILL_L_KILL = 2002,
            HERO_SKILL_DOUBLE_KILL = 2003,
            HERO_SKILL_HIT_ENEMY = 2004,
            SUMMON_BOSS = 2005,
            HERO_KILL_PEOPLE = 2006,
            GLOWWORM_BUFF_KILL_PEOPLE = 2007,
            COCKROACH_SKILL_RESTORE_HP_PERCENT = 2008,
            HERO_SKILL_KILL_PEOPLE = 2009,
            SOUL_LINK_TRANSLATE_TO_FRIEND = 2010,
            WATERMELON_L_KILL_PEOPLE = 2011,
            TRANSFIGURATION_RESTORE_HP_PERCENT = 2012,
            HERO_SKILL_TOTAL_HIT_PEOPLE = 2013,
            BEFORE_DOUBLE_TIME_WIN = 2014,
            OCCUPY_FLOWER = 2015,
            FIRST_BLOOD = 2016,
            HERO_SKILL_L_HIT_PEOPLE = 2017,
            SECONDS_AFTER_OWN_TALENT_POINTS = 2018,
        }

        public class Config
        {
            public int id;
            public string desc;
            public int appType;
            public int isModeType;
            public bool isAdd;
            public int type;
            public int value;
            public string parameter;

            public ScriptValue[] scriptValues;
        }

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            // Emptied first because the keys stand for positions in configs, which are assigned
            // anew below.
            indexMap.Clear();
            for (int i = 0; i < configs.Count; i++)
            {
                Config config = configs[i];
                AddKey(indexMap, config.id, i);
                // Only the parameter text decides whether to parse, whatever the row's type; a row
                // without one keeps scriptValues null.
                if (!IsNone(config.parameter))
                    ParseScriptArguments(config.parameter, out config.scriptValues);
            }
        }
    }
}
