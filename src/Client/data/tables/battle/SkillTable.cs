/*
 * Stores skill rows and links the levels of a skill family into a chain. OnReadComplete walks the
 * rows twice: first it indexes ids and level-1 rows, then it caps delays, resolves nextId to a row
 * position and parses argument cells. GetSkillConfigIndexByGroupIdAndLevel starts at the level-1
 * map and follows those positions, so it needs OnReadComplete to have run. GetSkillInformation
 * works apart from the chain, putting values cut from levelDesc into a text from LanguageCnTable.
 */
using Utils;

namespace Table
{
    /// <summary>Skills, one row per level; each family's level-1 row is found through <see cref="groupIdIndexMap"/>.</summary>
    public class SkillTable : IdTable<SkillTable, SkillTable.Config>
    {
        public const string SKILL_SCRPIT_XML = "SkillScript";

        public class Config
        {
            public enum TargetFlag
            {
                SELF = 0,
                TEAM_FRIEND = 1,
                TEAM_ENEMEY = 2,
                CREEPS = 3,
                SELF_TRAP = 4,
                ENEMY_TRAP = 5,
                SELF_BOSS = 6,
                ENEMY_BOSS = 7,
            }

            public const int SCREEN_TYPE_TRAP = 1;
            public const int SCREEN_TYPE_THROW = 2;
            public const int SCREEN_TYPE_AUXILIARY = 3;
            public const int SCREEN_TYPE_RECREATION = 4;
            public const int SCREEN_TYPE_OTHER = -1;

            public const int PROP_TYPE_HARM = 1;
            public const int PROP_TYPE_TRAP = 2;
            public const int PROP_TYPE_ASSIST = 3;

            public const int COMPUTE_PREV_NONE = 0;
            public const int COMPUTE_PREV_UI = 1;

            public const int AUTO_SEARCH_TARGET = 0;
            public const int MANULA_SEARCH_TARGET = 1;

            public const int ACTIVE_SKILL = 1;
            public const int PASSIVE_SKILL = 2;
            public const int ITEM_SKILL = 3;
            public const int COMMON_ATTACK = 4;
            public const int TRANSLATE_SKILL = 5;

            public const int CLOSE_ATTACK = 1;
            public const int FAR_ATTACK = 2;

            public const int SKILL_TYPE_NONE = 0;
            public const int SKILL_TYPE_PERSISTENT = 1;

            public const int PERSISTENT_MAX_VALUE_INDEX = 0;
            public const int PERSISTENT_MIN_VALUE_INDEX = 1;
            public const int PERSISTENT_SUB_SPEED_VALUE_INDEX = 2;
            public const int PERSISTENT_ADD_SPEED_VALUE_INDEX = 3;
            public const int PERSISTENT_TICK_ELAPSE_VALUE_INDEX = 4;

            public int id;
            public int groupId;
            public int nameIndex;
            public int descriptionIndex;
            public string levelDesc;
            public int raity;
            public int screentype;
            public string icon;
            public string grayIcon;
            public int propType;
            public int level;
            public int itemrank;
            public int levelUpAddHeroExp;
            public int levelUpExp;
            public int levelUpCoin;
            public int delayComputePrevType;
            public int fireAction;
            public FFloat fireActionTime;
            public FFloat delayTime;
            public int fireRoleActionIndex;
            public bool roleActionLoopEnable;
            public string skillEffectUrl;
            public string effectBindBone;
            public float effectKeepTime;
            public FFloat fireRadius;
            public bool isMultiplySteps;
            public int targetType;
            public int targetFlag;
            public int targetCount;
            public int hitEffectType;
            public string hitEffectModelRes;
            public string hitEffectBindBone;
            public FFloat hitEffectKeepTime;
            public int lType;
            public int attackType;
            public int heroId;
            public FFloat cdTime;
            public int skillType;
            public string skillTypeArguments;
            public int scriptType;
            public string scriptArguments;
            public int value0;
            public int value1;
            public int nextId;

            /// <summary>
            /// Filled from skillTypeArguments by OnReadComplete, and only when skillType is not 0;
            /// otherwise it stays null, so check skillType before reading it.
            /// </summary>
            public ScriptValue[] skillTypeValues;
            /// <summary>
            /// Filled from scriptArguments by OnReadComplete, and left null when scriptType is -1.
            /// </summary>
            public ScriptValue[] scriptValues;
            /// <summary>
            /// Position in configs of the row whose id is nextId, or -1 when no row has that id. It
            /// is a position and not an id, so it is valid only while the order of configs stays
            /// the same.
            /// </summary>
            public int nextIndex = -1;
        }

        private readonly Dictionary<int, int> __groupIdIndexMap = new Dictionary<int, int>();

        /// <summary>Skill family id → position of its level-1 row.</summary>
        public Dictionary<int, int> groupIdIndexMap => __groupIdIndexMap;

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            indexMap.Clear();
            if (configs.Count == 0)
                return;
            for (int i = 0; i < configs.Count; i++)
            {
                Config config = configs[i];
                AddKey(indexMap, config.id, i);
                // Only level 1 enters the family map, since higher levels are reached through
                // nextIndex. A family without a level-1 row therefore counts as absent in the
                // level lookup.
                if (config.level == 1)
                    AddKey(__groupIdIndexMap, config.groupId, i, "groupIdIndexMap");
            }
            // This needs its own pass after the index is complete, because nextId may name a row
            // further down. With rows 101 (nextId 102) and 102, a single pass would look for 102
            // before it was added and end the chain at 101.
            foreach (Config config in configs)
            {
                // The effect cannot come after the action that fires it has ended.
                if (config.delayTime > config.fireActionTime)
                    config.delayTime = config.fireActionTime;
                config.nextIndex = indexMap.TryGetValue(config.nextId, out int next) ? next : -1;
                // The two argument cells use different markers for "nothing to parse": -1 for
                // scriptType but 0 for skillType. A scriptType of 0 is therefore parsed.
                if (config.scriptType != -1)
                    ParseScriptArguments(config.scriptArguments, out config.scriptValues);
                if (config.skillType != Config.SKILL_TYPE_NONE)
                    ParseScriptArguments(config.skillTypeArguments, out config.skillTypeValues);
            }
        }

        /// <summary>
        /// The row position of a family's skill at a level: the level-1 row, then the next-level link
        /// followed level − 1 times. An absent family is a not-found error; a level past the chain's
        /// end is a caller error.
        /// </summary>
        public int GetSkillConfigIndexByGroupIdAndLevel(int groupId, int level)
        {
            if (!__groupIdIndexMap.TryGetValue(groupId, out int index))
                throw new KeyNotFoundException("SkillTable has no skill family " + groupId);
            // Starting at 1 makes the number of steps level − 1: for level 3 the loop runs with i
            // = 1 and 2, going from the level-1 row to the second and then the third. A level of 1
            // or lower takes no step and returns the level-1 row.
            for (int i = 1; i < level; i++)
            {
                index = configs[index].nextIndex;
                // The check comes right after the step because -1 marks the chain's end and would
                // be an invalid position for the next read of configs.
                if (index < 0)
                    throw new ArgumentOutOfRangeException(nameof(level), level, "skill family " + groupId + " has fewer levels");
            }
            return index;
        }

        /// <summary>The skill's description with the level values of its first three entries filled in.</summary>
        public string GetSkillInformation(int skillId)
        {
            Config config = GetModelById(skillId);
            string[] parts = (config.levelDesc ?? string.Empty).Split('|');
            // Three slots are passed, so a description may use {0} to {2}; a higher placeholder
            // makes string.Format throw. Slots without a value stay null, which string.Format
            // prints as empty text.
            var args = new object[3];
            // Takes the second ':' piece of the first '#' entry in each part. For "a:10#b:20|c:30"
            // the parts are "a:10#b:20" and "c:30", giving "10", "30" and null.
            for (int i = 0; i < 3; i++)
                args[i] = i < parts.Length ? StrSplitAnotherLevelDesc(parts[i], 0, 1) : null;
            // Without a manager or a language table the format is empty, and so is the returned
            // text, whatever levelDesc holds.
            LanguageCnTable language = manager?.GetTable<LanguageCnTable>();
            string format = language != null ? language.GetStringById(config.descriptionIndex) : string.Empty;
            return string.Format(format, args);
        }

        /// <summary>
        /// Piece <paramref name="indexID"/> (split at ':') of entry <paramref name="index"/> (split at '#');
        /// null when either is not there.
        /// </summary>
        public string StrSplitAnotherLevelDesc(string levelDesc, int index, int indexID)
        {
            if (levelDesc == null)
                return null;
            // Entries are cut before pieces, so both indexes count from zero within their own
            // level: "a:1#b:2" with index 1 and indexID 0 gives "b", and with indexID 1 gives "2".
            string[] entries = levelDesc.Split('#');
            if (index < 0 || index >= entries.Length)
                return null;
            string[] pieces = entries[index].Split(':');
            return indexID >= 0 && indexID < pieces.Length ? pieces[indexID] : null;
        }
    }
}
