/*
 * Stores terrain item rows and prepares them for battle use. OnReadComplete passes their times
 * through AtLeastOneTick with the table's LogicElapse, indexes them by id and parses script
 * arguments. Code that reads the times or scriptValues should do so only after that step.
 */
using Utils;

namespace Table
{
    /// <summary>Traps, ground effects and items placed in a battle.</summary>
    public class SkillTerrainItemTable : IdTable<SkillTerrainItemTable, SkillTerrainItemTable.Config>
    {
        public const string SCRIPT_XML = "TerrainItemScript";

        public class Config
        {
            public const int TYPE_TRAP = 1;
            public const int TYPE_EFFECT = 2;
            public const int TYPE_ITEM = 3;

            public int id;
            public int type;
            public int attackType;
            public FFloat radius;
            public FFloat keepTime;
            public int targetCount;
            public string modelRes;
            public string removeEffectUrl;
            public FFloat removeEffectKeepTime;
            public string triggerModelRes;
            public string triggerBindBone;
            public FFloat triggerModelKeepTime;
            public bool teamDamage;
            public FFloat tickElapse;
            public int scriptType;
            public string scriptArguments;

            /// <summary>
            /// Stays null for a row whose scriptType is -1, so test scriptType before using it.
            /// </summary>
            public ScriptValue[] scriptValues;
        }

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            indexMap.Clear();
            float tick = LogicElapse;
            for (int i = 0; i < configs.Count; i++)
            {
                Config config = configs[i];
                config.tickElapse = AtLeastOneTick(config.tickElapse, tick);
                // A negative keepTime skips the tick adjustment and keeps its authored value, so
                // it remains distinguishable from a short duration. Zero is not exempt and goes
                // through AtLeastOneTick; tickElapse has no such exception.
                if (config.keepTime >= 0)
                    config.keepTime = AtLeastOneTick(config.keepTime, tick);
                AddKey(indexMap, config.id, i);
                if (config.scriptType != -1)
                    ParseScriptArguments(config.scriptArguments, out config.scriptValues);
            }
        }
    }
}
