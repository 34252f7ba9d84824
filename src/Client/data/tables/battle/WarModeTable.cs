/*
 * Stores battle modes and resolves their text cells in two stages. OnReadComplete needs only this
 * table: it indexes the ids and splits the scene list. DefferedParse needs BuffTable to be indexed
 * already, because it replaces buff ids with row positions in that table and also parses the
 * experience limits. Config's lookups depend on these stages, getSceneRes on the first and
 * GetLevelExpValue on the second.
 */
namespace Table
{
    /// <summary>Battle modes: kind, length, scenes, experience, talents and the buffs given at start and respawn.</summary>
    public class WarModeTable : IdTable<WarModeTable, WarModeTable.Config>
    {
        public class Config
        {
            public const int TYPE_MATCH = 1;
            public const int TYPE_TAKE_FLAG = 2;
            public const int TYPE_DAN = 3;
            public const int TYPE_MONEY = 4;
            public const int TYPE_FREEDOM = 5;
            public const int TYPE_GUIDE = 6;

            public int id;
            public int nameIndex;
            public string battleBanner;
            public string battleIcon;
            public int battleType;
            public string sceneRes;
            public int type;
            public int timeLimit;
            public string configTemplate;
            public string bgm;
            public int dartExp;
            public int assistsExp;
            public int killPlayerExp;
            public int expPerSecond;
            public string levelExpLimit;
            public string talentIds;
            /// <summary>
            /// Holds a buff id as read, but a row position in BuffTable after DefferedParse; -1
            /// means no buff in both states. The same applies to roleReborn.
            /// </summary>
            public int roleInit;
            public int roleReborn;
            public int aiType;
            public string aiTypeArguments;

            public List<string> sceneResList = new List<string>();
            public int[] levelExpLimitValue;
            /// <summary>
            /// Row positions in BuffTable, with the '|' group as first index and the ',' entry
            /// within it as second. It stays null when IsNone accepts the talentIds cell.
            /// </summary>
            public int[][] talentLevelIndices;

            /// <summary>The scene of a map variant; the first one for a variant the mode does not have.</summary>
            public string getSceneRes(int index)
            {
                if (sceneResList.Count == 0)
                    return null;
                // With two scenes, index 1 gives the second, while -1 or 2 falls back to the
                // first.
                return index >= 0 && index < sceneResList.Count ? sceneResList[index] : sceneResList[0];
            }

            /// <summary>Experience needed for an in-battle level; levels past the list need the last value.</summary>
            public int GetLevelExpValue(int levelIndex)
            {
                if (levelExpLimitValue == null || levelExpLimitValue.Length == 0)
                    throw new InvalidOperationException("battle mode " + id + " has no level limits before the tables are linked");
                // Out-of-range levels are clamped at both ends. With limits 100, 250 and 400,
                // index -1 gives 100, index 1 gives 250 and index 7 gives 400.
                if (levelIndex < 0)
                    return levelExpLimitValue[0];
                return levelIndex < levelExpLimitValue.Length ? levelExpLimitValue[levelIndex] : levelExpLimitValue[^1];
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
                // The list is emptied before it is filled so that repeating this step does not
                // append the same scenes again. A null sceneRes leaves it empty, and getSceneRes
                // then returns null.
                config.sceneResList.Clear();
                if (config.sceneRes != null)
                    config.sceneResList.AddRange(config.sceneRes.Split('|'));
            }
        }

        public override void DefferedParse()
        {
            // A missing buff table is tolerated here and becomes an error in BuffPosition, so it
            // matters only if some mode names a buff.
            BuffTable buffs = manager?.GetTable<BuffTable>();
            foreach (Config config in configs)
            {
                if (!IsNone(config.talentIds))
                {
                    string[] groups = config.talentIds.Split('|');
                    // Groups may differ in length, hence the jagged array: "11,12|13" gives a
                    // first row of two positions and a second row of one.
                    var indices = new int[groups.Length][];
                    for (int g = 0; g < groups.Length; g++)
                    {
                        string[] ids = groups[g].Split(',');
                        indices[g] = new int[ids.Length];
                        for (int k = 0; k < ids.Length; k++)
                            indices[g][k] = BuffPosition(buffs, ParseListInt(ids[k], config.talentIds), config, "talentIds");
                    }
                    // Assigned only after the whole cell has resolved, so an unknown buff id
                    // throws without leaving a half-filled array on the row.
                    config.talentLevelIndices = indices;
                }
                string[] limits = (config.levelExpLimit ?? string.Empty).Split('|');
                config.levelExpLimitValue = new int[limits.Length];
                for (int k = 0; k < limits.Length; k++)
                    config.levelExpLimitValue[k] = ParseListInt(limits[k], config.levelExpLimit);
                // The id is overwritten in place, so this must run once per read: a second run
                // would look up the stored position as if it were a buff id. For example, buff 500
                // at position 7 turns roleInit from 500 into 7.
                config.roleInit = config.roleInit == -1 ? -1 : BuffPosition(buffs, config.roleInit, config, "roleInit");
                config.roleReborn = config.roleReborn == -1 ? -1 : BuffPosition(buffs, config.roleReborn, config, "roleReborn");
            }
        }

        /// <summary>
        /// Fails loading with the mode, column and buff id in the message, so a bad reference shows
        /// up at link time and not when a battle applies the buff.
        /// </summary>
        private int BuffPosition(BuffTable buffs, int buffId, Config config, string column)
        {
            if (buffs == null || !buffs.indexMap.TryGetValue(buffId, out int position))
                throw new TableDataException(GetType().FullName + " mode " + config.id + " " + column + " names buff " + buffId + ", which the buff table does not have");
            return position;
        }
    }
}
