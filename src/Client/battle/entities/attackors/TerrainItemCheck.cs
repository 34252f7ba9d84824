using Table;
using Type = War.SkillAttackorManager.TerrainItemType;

namespace War.AttackorScript
{
    /// <summary>
    /// What the traps and trap effects read of their row's arguments, checked when the tables load: a
    /// row whose arguments are missing, or name a buff or terrain item the tables lack, is logged and
    /// left out (the manager makes no attackor of it), instead of failing in the middle of a frame.
    /// The map's pick-ups come with the game modes that place them and are not checked here.
    /// </summary>
    public static class TerrainItemCheck
    {
        private enum Arg
        {
            NUMBER,
            BUFF,
            BUFF_OR_NONE,     // an id the buff table lacks means none
            BUFF_OR_MINUS_1,  // -1 means none; any other id must exist
            TERRAIN,
        }

        private static Arg[] __Arguments(int scriptType)
        {
            switch ((Type)scriptType)
            {
                case Type.ADD_BUFF: return new[] { Arg.BUFF };
                case Type.ADD_TERRAINITEM: return new[] { Arg.TERRAIN };
                case Type.POISON: return new[] { Arg.NUMBER, Arg.BUFF_OR_NONE };
                case Type.TIMER_BOMB: return new[] { Arg.NUMBER, Arg.TERRAIN, Arg.BUFF_OR_MINUS_1 };
                case Type.DAMAGE: return new[] { Arg.NUMBER };
                case Type.PULL_PEOPLE_EFFECT: return new[] { Arg.BUFF };
                case Type.DAMAGE_SUB_SPEED: return new[] { Arg.BUFF, Arg.NUMBER };
                case Type.BOMB_ATTACKOR: return new[] { Arg.NUMBER, Arg.BUFF_OR_NONE };
                case Type.HORNET_SKILL_DAMAGE: return new[] { Arg.BUFF };
                case Type.BEETLE_ATTACKOR: return new[] { Arg.BUFF };
                case Type.ADD_BUFF_EFFECT_ATTACKOR: return new[] { Arg.BUFF_OR_NONE };
                case Type.CURSE_BOMB_ATTACKOR: return new[] { Arg.NUMBER, Arg.NUMBER };
                case Type.SUB_CD_SKILL_DAMAGE: return new[] { Arg.NUMBER };
                default: return Array.Empty<Arg>();
            }
        }

        /// <summary>Adds a line per problem of the row to <paramref name="problems"/>.</summary>
        public static void Check(SkillTerrainItemTable.Config row, WarTables tables, List<string> problems)
        {
            Arg[] args = __Arguments(row.scriptType);
            ScriptValue[] values = row.scriptValues;
            int have = values?.Length ?? 0;
            if (have < args.Length)
            {
                problems.Add("it has " + have + " arguments, its script reads " + args.Length);
                return;
            }
            for (int i = 0; i < args.Length; i++)
            {
                int id = values[i].nValue;
                switch (args[i])
                {
                    case Arg.BUFF:
                        if (!tables.buffTable.indexMap.ContainsKey(id))
                            problems.Add("its buff id " + id + " (argument " + i + ") is not in the buff table");
                        break;
                    case Arg.BUFF_OR_MINUS_1:
                        if (id != -1 && !tables.buffTable.indexMap.ContainsKey(id))
                            problems.Add("its buff id " + id + " (argument " + i + ") is not in the buff table");
                        break;
                    case Arg.TERRAIN:
                        if (!tables.terrainItemTable.indexMap.ContainsKey(id))
                            problems.Add("its terrain item id " + id + " (argument " + i + ") is not in the terrain item table");
                        break;
                }
            }
        }
    }
}
