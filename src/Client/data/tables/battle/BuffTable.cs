/*
 * Keeps the buff and talent rows and prepares them for lookup by id and for the group checks. The
 * columns land in Config as plain numbers and text; OnReadComplete then walks configs in one pass,
 * adjusts the two times against the logic tick, indexes the row and parses the script and group
 * columns into arrays. CheckBuffAddEnable and ReplaceEnable read those arrays, so they depend on
 * that pass: while both are null, the first says yes and the second no to any group.
 */
using Utils;

namespace Table
{
    /// <summary>Buffs and talents: timing, stacking rules, the action state they hold, script and view.</summary>
    public class BuffTable : IdTable<BuffTable, BuffTable.Config>
    {
        public const string SCRIPT_XML = "BuffScript";

        public class Config
        {
            public const int COMMON_BUFF = 0;
            public const int TALENT_BUFF = 1;

            public const int REPLACE_OVERLYING = 1;
            public const int REPLACE_OVERLAP = 2;
            public const int ADD_DISABLE = 3;
            public const int REPLACE_OVERLYING_REFRESH_KEEPTIME = 4;
            public const int REFRESH_KEPP_TIME_ONLY = 5;

            public const int TICK_ELAPSE = 0;

            public int id;
            public int nameIndex;
            public int level;
            public int bufftype;
            public int targetFlag;
            public int type;
            public int descriptionIndex;
            public string icon;
            public int groupId;
            public int replaceType;
            public int maxReplaceCount;
            public string forbidBuffGroupID;
            public string replaceBuffGroupID;
            public FFloat keepTime;
            public FFloat tickElapse;
            public int keepState;
            public int keepActionIndex;
            public int isLoop;
            public int keepActionLayerIndex;
            public int scriptType;
            public string scriptArguments;
            public int modelType;
            public string modelRes;
            public string bindBone;
            public string stringValue;
            public string removeModelRes;
            public string removeBindBone;
            public FFloat removeModelKeepTime;

            /// <summary>
            /// Stays null when the row lists no groups. With {3, 7}, Array.IndexOf gives 1 for
            /// group 7, so CheckBuffAddEnable(7) is false, and -1 for group 5, so
            /// CheckBuffAddEnable(5) is true.
            /// </summary>
            public int[] forbidBuffGroupIDArray;
            public int[] replaceBuffGroupIDArray;
            public ScriptValue[] scriptValues;

            /// <summary>False while this buff holds and keeps out buffs of <paramref name="groupId"/>.</summary>
            public bool CheckBuffAddEnable(int groupId) =>
                forbidBuffGroupIDArray == null || Array.IndexOf(forbidBuffGroupIDArray, groupId) < 0;

            /// <summary>True when adding this buff removes buffs of <paramref name="groupId"/>.</summary>
            public bool ReplaceEnable(int groupId) =>
                replaceBuffGroupIDArray != null && Array.IndexOf(replaceBuffGroupIDArray, groupId) >= 0;
        }

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            // The index stores positions in configs, so it is emptied and rebuilt together with
            // the list it points into.
            indexMap.Clear();
            float tick = LogicElapse;
            for (int i = 0; i < configs.Count; i++)
            {
                Config config = configs[i];
                config.tickElapse = AtLeastOneTick(config.tickElapse, tick);
                // A negative keepTime skips the tick minimum and keeps its sign; 0 goes through it
                // like a positive time.
                if (config.keepTime >= 0)
                    config.keepTime = AtLeastOneTick(config.keepTime, tick);
                AddKey(indexMap, config.id, i);
                // A scriptType of -1 leaves scriptValues null, so readers must allow for that.
                if (config.scriptType != -1)
                    ParseScriptArguments(config.scriptArguments, out config.scriptValues);
                if (!IsNone(config.forbidBuffGroupID))
                    config.forbidBuffGroupIDArray = ParseStringValuesToIntArray(config.forbidBuffGroupID);
                if (!IsNone(config.replaceBuffGroupID))
                    config.replaceBuffGroupIDArray = ParseStringValuesToIntArray(config.replaceBuffGroupID);
            }
        }
    }
}
