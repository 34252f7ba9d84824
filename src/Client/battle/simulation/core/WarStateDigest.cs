namespace War
{
    /// <summary>
    /// Receives the logic state of a battle as a sequence of named 32-bit words, in a fixed order
    /// (roles in list order, then buffs, attackors and the generator). Floats are given as their raw
    /// bits and fixed-point values as their numerators, so the sequence is the same on every runtime.
    /// </summary>
    public interface IWarStateWriter
    {
        /// <summary>Starts the words of one object (a role, a skill slot, a buff).</summary>
        void BeginObject(string kind, int id);

        void Write(string field, int value);

        /// <summary>Words of one field in order, each as <see cref="Write"/> takes it (a block such as the generator's state).</summary>
        void WriteWords(string field, ReadOnlySpan<uint> words)
        {
            foreach (uint word in words)
                Write(field, unchecked((int)word));
        }
    }

    /// <summary>The field names of the state sequence (constants, so writing one allocates nothing).</summary>
    public static class WarStateField
    {
        public const string ROLE = "role";
        public const string SKILL = "skill";
        public const string BUFF = "buff";
        public const string ATTACKOR = "attackor";
        public const string RANDOM = "random";
        public const string PLAYER = "player";
        public const string KILLS = "kills";
        public const string BATTLE = "battle";
        public const string TICK = "tick";
        public const string FRAME = "frame";

        public const string CONFIG = "config";
        public const string CAMP = "camp";
        public const string LEVEL = "level";
        public const string HP = "hp";
        public const string MAX_HP = "maxHP";
        public const string ATTACK = "attack";
        public const string SKILL_ATTACK = "skillAttack";
        public const string DEFENCE = "defence";
        public const string CRIT = "crit";
        public const string SHIELD = "shield";
        public const string DAMAGE_SUB = "damageSub";
        public const string ROTATE = "rotate";
        public const string FLAG = "flag";
        public const string SNEAK = "sneak";
        public const string SHOW_SNEAK = "showSneak";
        public const string STATE_FLAG = "stateFlag";
        public const string STATE_COUNT = "stateCount";
        public const string POSITION_X = "x";
        public const string POSITION_Y = "y";
        public const string POSITION_Z = "z";
        public const string VELOCITY_X = "vx";
        public const string VELOCITY_Z = "vz";
        public const string MOVE_TYPE = "moveType";
        public const string MOVE_TIME = "moveTime";
        public const string PATH_CORNER = "pathCorner";
        public const string SPEED = "speed";

        public const string SLOT_STATE = "state";
        public const string SLOT_TIME = "time";
        public const string SLOT_FILL = "fill";
        public const string SLOT_DELAY = "delay";

        public const string PLAYER_LEVEL = "playerLevel";
        public const string EXP = "exp";
        public const string EXP_TIME = "expTime";
        public const string TALENT_COUNT = "talentCount";
        public const string USED_TALENT = "usedTalent";
        public const string USEFUL_DAMAGE = "usefulDamage";
        public const string BEAR_DAMAGE = "bearDamage";
        public const string ASSIST = "assist";
        public const string ASSIST_TIME = "assistTime";
        public const string ITEMS = "items";

        public const string BUFF_HANDLE = "handle";
        public const string BUFF_CONFIG = "config";
        public const string BUFF_ROLE = "role";
        public const string BUFF_SOURCE = "source";
        public const string BUFF_TICK = "tick";
        public const string BUFF_KEEP_TIME = "keepTime";
        public const string BUFF_LAYERS = "layers";
        public const string BUFF_STARTED = "started";
        public const string BREAK = "break";
        public const string MULTIPLY_KEEP_TIME = "multiplyKeepTime";
        public const string KEEP_ACTION = "keepAction";
        public const string TARGET = "target";
        public const string TARGET_COUNT = "targetCount";
        public const string BULLETS = "bullets";

        public const string RANDOM_LEFT = "left";
        public const string RANDOM_NEXT = "next";
        public const string RANDOM_WORD = "word";

        public const string KILL_NUM = "kill";
        public const string DEAD_NUM = "dead";
        public const string ASSIST_NUM = "assistNum";
        public const string STREAK = "streak";
        public const string MAX_STREAK = "maxStreak";

        public const string MODE = "mode";
        public const string CLOCK = "clock";
        public const string MODE_STATE = "modeState";
        public const string TEAM_SCORE = "teamScore";
        public const string PLAYER_SCORE = "playerScore";
        public const string DEAD_ROLE = "deadRole";
        public const string PERCENT = "percent";
        public const string PUT_PERCENT = "putPercent";
        public const string SHOW = "show";
        public const string CARRIER = "carrier";
        public const string TIMER = "timer";
        public const string BOSS_STATE = "bossState";
        public const string ITEM = "item";
        public const string DEAD_TIME = "deadTime";

        public const string ADD_MAX_HP = "addMaxHP";
        public const string ADD_MAX_HP_PERCENT = "addMaxHPPercent";
        public const string ADD_DEFENCE = "addDefence";
        public const string ADD_DEFENCE_PERCENT = "addDefencePercent";
        public const string ADD_ATTACK = "addAttack";
        public const string ADD_ATTACK_PERCENT = "addAttackPercent";
        public const string ATTACK_SCALE = "attackScale";
        public const string ADD_CRIT = "addCrit";
        public const string ADD_SPEED = "addSpeed";
        public const string INIT_MAX_HP = "initMaxHP";
        public const string INIT_ATTACK = "initAttack";
        public const string INIT_DEFENCE = "initDefence";
        public const string INIT_CRIT = "initCrit";
        public const string RADIUS = "radius";
        public const string HEIGHT = "height";
        public const string BUFF_COUNT = "buffCount";
        public const string VELOCITY_Y = "vy";
        public const string PATH_COUNT = "pathCount";
        public const string COMMON_SUB_CD = "commonSubCD";
        public const string ITEM_FRONT_CD = "itemFrontCD";
        public const string HERO_SUB_CD = "heroSubCD";
        public const string COMMON_SLOT = "commonSlot";
        public const string HERO_SLOT = "heroSlot";
        public const string ITEM_SLOT = "itemSlot";
        public const string DART_RADIUS = "dartRadius";
        public const string DART_DISTANCE = "dartDistance";
        public const string DISABLED = "disabled";
        public const string REMOVED = "removed";
        public const string HANDLES = "handles";
        public const string HANDLE = "handle";
        public const string WATCH = "watch";
        public const string COUNT = "count";
        public const string FORWARD_X = "fx";
        public const string FORWARD_Y = "fy";
        public const string FORWARD_Z = "fz";
        public const string PLAYERS = "players";
        public const string COMMON_ATTACK_DAMAGE = "commonAttackDamage";
        public const string ITEM_SLOTS = "itemSlots";

        /// <summary>A position as the raw bits of its three floats.</summary>
        public static void WritePosition(IWarStateWriter w, System.Numerics.Vector3 p)
        {
            w.Write(POSITION_X, BitConverter.SingleToInt32Bits(p.X));
            w.Write(POSITION_Y, BitConverter.SingleToInt32Bits(p.Y));
            w.Write(POSITION_Z, BitConverter.SingleToInt32Bits(p.Z));
        }

        /// <summary>A direction or a velocity as the raw bits of its three floats.</summary>
        public static void WriteVector(IWarStateWriter w, System.Numerics.Vector3 v)
        {
            w.Write(FORWARD_X, BitConverter.SingleToInt32Bits(v.X));
            w.Write(FORWARD_Y, BitConverter.SingleToInt32Bits(v.Y));
            w.Write(FORWARD_Z, BitConverter.SingleToInt32Bits(v.Z));
        }

        /// <summary>A list of handles or indices: its length, then each in list order.</summary>
        public static void WriteHandles(IWarStateWriter w, IReadOnlyList<int> handles)
        {
            int n = handles?.Count ?? 0;
            w.Write(HANDLES, n);
            for (int i = 0; i < n; i++)
                w.Write(HANDLE, handles[i]);
        }

        public static int Bit(bool b) => b ? 1 : 0;

        /// <summary>A target list: its length, then each node's handle and kind in list order.</summary>
        public static void WriteTargets(IWarStateWriter w, List<LogicActionManager.RoleNode> targets)
        {
            int n = targets?.Count ?? 0;
            w.Write(TARGET_COUNT, n);
            for (int i = 0; i < n; i++)
            {
                w.Write(TARGET, targets[i].index);
                w.Write(TARGET, (int)targets[i].nodeType);
            }
        }
    }

    /// <summary>
    /// A 64-bit digest of the state sequence: each word (and each object header) is folded in by
    /// h = (h XOR word) × an odd constant, which for a fixed rest of the sequence is one-to-one in
    /// every single word, so a change confined to any one word always changes the digest; a final
    /// one-to-one scramble spreads it over all bits.
    /// </summary>
    public sealed class WarStateDigest : IWarStateWriter
    {
        private const ulong OFFSET = 14695981039346656037UL;
        private const ulong PRIME = 1099511628211UL;

        private ulong __h = OFFSET;

        public void Reset() => __h = OFFSET;

        public void BeginObject(string kind, int id)
        {
            Fold((uint)kind.Length);
            Fold(kind[0]);
            Fold((uint)id);
        }

        public void Write(string field, int value) => Fold((uint)value);

        private void Fold(uint word) => __h = unchecked((__h ^ word) * PRIME);

        /// <summary>The same folds as one <see cref="Write"/> a word, with the running value held in a register.</summary>
        public void WriteWords(string field, ReadOnlySpan<uint> words)
        {
            ulong h = __h;
            foreach (uint word in words)
                h = unchecked((h ^ word) * PRIME);
            __h = h;
        }

        /// <summary>The digest of the words written since the last reset.</summary>
        public ulong value
        {
            get
            {
                ulong z = __h;
                z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
                z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
                return z ^ (z >> 31);
            }
        }

        /// <summary>The digest of a battle's state now.</summary>
        public static ulong Of(WarLogic logic)
        {
            var d = new WarStateDigest();
            logic.WriteState(d);
            return d.value;
        }
    }
}
