using Utils;
using Table;
using War.Actor;
using War.BuffScript;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War
{
    /// <summary>
    /// One buff on one role: binds itself to the role (held state, action, script, view), counts its
    /// tick and keep time, stacks layers, and undoes itself on removal. What the buff does beyond that
    /// is its script's (<see cref="BuffScriptLogic"/>).
    /// </summary>
    public class BuffLogic
    {
        /// <summary>The buff view kind whose view swaps the role's animation set while the buff lasts.</summary>
        public const int REPLACE_ACTION_TREE_MODEL = 2;

        [NotInDigest("its node in the battle's buff list, which is digested in order")]
        public LinkedListNode<int> nodeData;
        [NotInDigest("its node in its role's buff list, which is digested in order")]
        public LinkedListNode<int> roleNodeData;
        private int __roleIndex = -1;
        private int __sourceRoleIndex = -1;
        private int __configIndex;
        private BuffTable.Config __bufferConfig;
        [NotInDigest(DigestReason.LINK)]
        private readonly WarLogic __mainLogic;
        private BuffScriptLogic __scriptLogic;
        [NotInDigest(DigestReason.VIEW)]
        private IBuffActor __buffActor;
        private FFloat __currentTick;
        private FFloat __currentKeepTime;
        private bool __isNormalEnd;
        private int __currentOverrideIndex;
        private bool __isStart;
        private int __index = -1;
        [NotInDigest("the role it is on, digested as the buff's role index")]
        private WarRole __bindRole;
        private bool __isRemoved;
        // Bound to this object, so it serves every buff the object becomes.
        private readonly OnActionEvent __onBreak;

        /// <summary>A buff of a buff table row.</summary>
        public BuffLogic(WarLogic mainLogic, int configIndex)
        {
            __mainLogic = mainLogic;
            __configIndex = configIndex;
            __bufferConfig = mainLogic.buffTable.configs[configIndex];
            __isStart = false;
            __isNormalEnd = false;
            __onBreak = OnBreak;
        }

        /// <summary>
        /// A buff whose row is built in memory (a skill's fire action): it holds a state, plays an
        /// action and lasts a time; it has no group, no replace rule, no view and the plain script.
        /// </summary>
        public BuffLogic(WarLogic mainLogic, int keepState, FFloat tickTime, FFloat keepTime, int keepActionIndex, bool isLoop)
            : this(mainLogic, BuiltRow(keepState, tickTime, keepTime, keepActionIndex, isLoop))
        {
        }

        /// <summary>A buff on a row built by <see cref="BuiltRow"/>; rows are only read, so one row serves every buff of its fire action.</summary>
        public BuffLogic(WarLogic mainLogic, BuffTable.Config builtRow)
        {
            __mainLogic = mainLogic;
            __configIndex = -1;
            __bufferConfig = builtRow;
            __onBreak = OnBreak;
        }

        /// <summary>
        /// Makes a finished buff a new one of a row (an index, or -1 with a built row): every field is
        /// put back as the constructor leaves it; the break handler, bound to this object, is kept.
        /// </summary>
        internal void Reuse(int configIndex, BuffTable.Config row)
        {
            __configIndex = configIndex;
            __bufferConfig = row;
            nodeData = null;
            roleNodeData = null;
            __roleIndex = -1;
            __sourceRoleIndex = -1;
            __scriptLogic = null;
            __buffActor = null;
            __currentTick = default;
            __currentKeepTime = default;
            __isNormalEnd = false;
            __currentOverrideIndex = 0;
            __isStart = false;
            __index = -1;
            __bindRole = null;
            __isRemoved = false;
            madeByManager = false;
        }

        /// <summary>Made by the manager, which alone holds it (by handle): it may be reused once removed.</summary>
        [NotInDigest("who made the object, not battle state")]
        internal bool madeByManager;

        /// <summary>The in-memory row of a fire action's buff: it holds a state, plays an action and lasts a time.</summary>
        public static BuffTable.Config BuiltRow(int keepState, FFloat tickTime, FFloat keepTime, int keepActionIndex, bool isLoop) =>
            new BuffTable.Config
            {
                keepState = keepState,
                tickElapse = tickTime,
                keepTime = keepTime,
                keepActionIndex = keepActionIndex,
                isLoop = isLoop ? 1 : 0,
                keepActionLayerIndex = -1,
                targetFlag = 255,
                type = BuffTable.Config.COMMON_BUFF,
                modelType = -1,
            };

        public int index => __index;
        public int roleIndex => __roleIndex;
        public int sourceRoleIndex => __sourceRoleIndex;
        public int configIndex => __configIndex;
        public BuffTable.Config config => __bufferConfig;
        public BuffScriptLogic scriptLogic => __scriptLogic;
        public IBuffActor buffActor => __buffActor;
        public int currentOverrideIndex => __currentOverrideIndex;
        public bool isNormalEnd => __isNormalEnd;
        public bool isStart => __isStart;
        public FFloat currentTick => __currentTick;

        /// <summary>True from the start of its removal on; a removal asked for again is ignored.</summary>
        public bool isRemoved => __isRemoved;

        public FFloat currentKeepTime
        {
            get => __currentKeepTime;
            set => __currentKeepTime = value;
        }

        internal void SetIndex(int handle) => __index = handle;

        public bool OnBind(int sourceRoleIndex, int roleIndex)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null)
                return false;
            BuffTable.Config b = __bufferConfig;
            if (b.keepState != -1)
            {
                role.roleStateManager.AddState((ActionType)b.keepState, true);
                role.actionBreakHandler += __onBreak;
            }
            __bindRole = role;
            __roleIndex = roleIndex;
            __sourceRoleIndex = sourceRoleIndex;
            __currentTick = b.tickElapse;
            __currentOverrideIndex = 1;
            __currentKeepTime = b.keepTime;
            __scriptLogic = __mainLogic.bufferManager.TakeScript(b.scriptType);
            if (b.keepActionLayerIndex != -1)
                role.roleActor.AddActionLayerIndex(b.keepActionLayerIndex);
            if (b.keepActionIndex != -1)
            {
                if (b.isLoop != 0)
                    role.roleActor.PlayAction(b.keepActionIndex, true, 1f);
                else
                    role.roleActor.PlayTimeAction(b.keepActionIndex, false, b.keepTime.toRoundFloat());
            }
            __scriptLogic.OnBind(__index);
            if (b.modelType != -1)
            {
                __buffActor = __mainLogic.actorFactory.CreateBuffActor(__mainLogic, this, b.modelType);
                __buffActor?.OnAddBuff();
                __ReplaceActionTreeDefault(role);
            }
            role.RaiseBuffAdd(b.id);
            return true;
        }

        // A view that swaps the role's animation set ends in the role's default action. That one
        // effect on the logic is played here, not by the view, so a run without views does the same.
        private void __ReplaceActionTreeDefault(WarRole role)
        {
            if (__bufferConfig.modelType == REPLACE_ACTION_TREE_MODEL)
                role.PlayDefault();
        }

        /// <summary>
        /// One buff step: the script starts on the first run; the tick counts down and, when it has
        /// run out, the script runs once with the row's tick length and the tick restarts without the
        /// overshoot; then the keep time counts down and ends the buff when it runs out.
        /// </summary>
        public void Run(FFloat elapse)
        {
            if (!__isStart)
            {
                __isStart = true;
                __scriptLogic?.OnStart(__index);
                if (__isRemoved)
                    return;
            }
            __currentTick = __currentTick - elapse;
            if (__currentTick <= 0)
            {
                __scriptLogic?.OnRun(__bufferConfig.tickElapse);
                if (__isRemoved)
                    return;
                __currentTick = __bufferConfig.tickElapse;
            }
            if (__currentKeepTime >= 0)
            {
                __currentKeepTime = __currentKeepTime - elapse;
                if (__currentKeepTime <= 0)
                {
                    __isNormalEnd = true;
                    __mainLogic.bufferManager.RemoveBuffer(__index);
                }
            }
        }

        /// <summary>One more layer: time refreshed, the script started again; nothing at all at the most layers.</summary>
        public void OnOverride()
        {
            if (__currentOverrideIndex >= __bufferConfig.maxReplaceCount)
                return;
            RefreshKeepTime();
            __currentOverrideIndex++;
            __scriptLogic?.OnStart(__index);
            if (!__isRemoved)
                __buffActor?.OnOverride();
        }

        public void RefreshKeepTime() => __currentKeepTime = __bufferConfig.keepTime;

        public void OnBreak(ActionType actionType)
        {
            if ((int)actionType != __bufferConfig.keepState || __isRemoved)
                return;
            __scriptLogic?.OnStateBreak();
            __mainLogic.bufferManager.RemoveBuffer(__index);
        }

        /// <summary>Undoes the buff on its role; the manager frees the slot afterwards.</summary>
        public void OnRemove()
        {
            __isRemoved = true;
            WarRole role = __bindRole;
            BuffTable.Config b = __bufferConfig;
            if (role == null)
            {
                // Never bound: only the role list entry made when it was attached is left.
                roleNodeData?.List?.Remove(roleNodeData);
                roleNodeData = null;
                return;
            }
            if (b.keepState != -1)
            {
                role.actionBreakHandler -= __onBreak;
                role.RemoveBufferRoleState((ActionType)b.keepState);
            }
            if (roleNodeData != null)
                role.OnRemoveAttackedBuffer(__index);
            if (b.keepActionLayerIndex != -1)
            {
                role.roleActor.RemoveActionLayerIndex(b.keepActionLayerIndex);
                role.PlayDefault();
            }
            else if (b.keepActionIndex != -1)
            {
                role.PlayDefault();
            }
            BuffScriptLogic script = __scriptLogic;
            if (script != null)
            {
                script.DispatchDeleteEvent(__isNormalEnd);
                if (script.isStart)
                {
                    for (int i = 0; i < __currentOverrideIndex; i++)
                    {
                        if (__isNormalEnd)
                            script.OnTimeEnd();
                        else
                            script.OnEnd();
                    }
                }
            }
            if (b.modelType != -1)
            {
                __buffActor?.OnRemoveBuff();
                __ReplaceActionTreeDefault(role);
            }
            role.RaiseBuffRemove(b.id);
        }

        public void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.BUFF_HANDLE, __index);
            w.Write(WarStateField.BUFF_CONFIG, __configIndex);
            w.Write(WarStateField.BUFF_ROLE, __roleIndex);
            w.Write(WarStateField.BUFF_SOURCE, __sourceRoleIndex);
            w.Write(WarStateField.BUFF_TICK, __currentTick.numerator);
            w.Write(WarStateField.BUFF_KEEP_TIME, __currentKeepTime.numerator);
            w.Write(WarStateField.BUFF_LAYERS, __currentOverrideIndex);
            w.Write(WarStateField.BUFF_STARTED, (__isStart ? 1 : 0) | (__isNormalEnd ? 2 : 0));
            w.Write(WarStateField.REMOVED, WarStateField.Bit(__isRemoved));
            if (__configIndex == -1)
            {
                // A built buff's row is part of its state.
                w.Write(WarStateField.STATE_FLAG, __bufferConfig.keepState);
                w.Write(WarStateField.CONFIG, __bufferConfig.keepActionIndex);
            }
            __scriptLogic?.WriteState(w);
        }
    }

    /// <summary>
    /// The buffs of a battle in a generation-checked pool and a run list in add order; decides on
    /// adding whether a buff is refused, refreshes or stacks an existing one, or replaces others.
    /// Step 5 of the logic frame.
    /// </summary>
    public class BuffManager
    {
        // Room for the buffs of a six-seat battle's peaks (up to 32 at once in the sample battles), so
        // that a young battle's new highs do not grow the lists.
        private const int BUFF_CAPACITY = 64;
        // Buffs ended in one frame (a death ends a player's buffs at once), and finished scripts kept of one type.
        private const int RELEASED_CAPACITY = 16, FREE_SCRIPTS_PER_TYPE = 8;
        private readonly HashArrayPool<BuffLogic> __bufferPool = new HashArrayPool<BuffLogic>(null, BUFF_CAPACITY);
        private readonly LinkedList<int> __currentBufferNodes = new LinkedList<int>();
        private readonly LinkedNodeStore __freeBufferNodes = new LinkedNodeStore();
        private readonly WarLogic __mainLogic;
        private readonly List<int> __tempIndices = new List<int>();
        [NotInDigest(DigestReason.ROW)]
        private ScriptValue[][] __rowScriptValues;
        [NotInDigest(DigestReason.ROW)]
        private BuffTable.Config[] __fireActionRows;
        [NotInDigest(DigestReason.ROW)]
        private readonly List<BuffTable.Config> __builtFireActionRows = new List<BuffTable.Config>();
        [NotInDigest(DigestReason.POOL)]
        private readonly List<BuffLogic> __freeBuffs = new List<BuffLogic>(BUFF_CAPACITY);
        [NotInDigest(DigestReason.POOL)]
        private readonly List<BuffLogic> __releasedBuffs = new List<BuffLogic>(RELEASED_CAPACITY);
        [NotInDigest(DigestReason.POOL)]
        private readonly Dictionary<int, List<BuffScriptLogic>> __freeScripts = new Dictionary<int, List<BuffScriptLogic>>();
        [NotInDigest(DigestReason.POOL)]
        private readonly List<KeyValuePair<int, BuffScriptLogic>> __releasedScripts = new List<KeyValuePair<int, BuffScriptLogic>>(RELEASED_CAPACITY);
        [NotInDigest(DigestReason.POOL)]
        private readonly HashSet<int> __notReusedKinds = new HashSet<int>();

        public BuffManager(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
        }

        /// <summary>
        /// Makes buffs ahead of their first use: nodes of the running buffs' list (see
        /// <see cref="LinkedNodeStore.Reserve"/>), slot records of the pool and buff objects, which
        /// wait among the finished ones and are made a new buff as those are (<see cref="BuffLogic.Reuse"/>).
        /// </summary>
        public void ReserveNodes(int count)
        {
            __freeBufferNodes.Reserve(count);
            __bufferPool.ReserveRecords(count);
            // Room for every buff object made so far to be finished at once, and a frame's ended ones more.
            __freeBuffs.EnsureCapacity(__freeBuffs.Count + count + RELEASED_CAPACITY);
            for (int i = 0; i < count; i++)
                __freeBuffs.Add(new BuffLogic(__mainLogic, (BuffTable.Config)null));
        }

        /// <summary>
        /// Makes the scripts of the talents a player may pick, one for each talent row it is offered, and
        /// keeps them with the finished scripts: a talent lasts the battle, so none comes back for the
        /// next. A script kind that is not reused is made when it is picked, as before.
        /// </summary>
        internal void ReserveTalentScripts(int[][] talentRows)
        {
            for (int level = 0; talentRows != null && level < talentRows.Length; level++)
            {
                int[] choices = talentRows[level];
                for (int i = 0; choices != null && i < choices.Length; i++)
                    ReserveScripts(choices[i], 1);
            }
        }

        /// <summary>
        /// Makes <paramref name="count"/> scripts of a buff row's kind ahead of its buffs and keeps them
        /// with the finished ones (and room for as many more finished); nothing for a kind that is not
        /// reused, a row the tables lack or left out, or a battle with a factory of its own.
        /// </summary>
        internal void ReserveScripts(int row, int count)
        {
            List<BuffTable.Config> rows = __mainLogic.buffTable.configs;
            if (row < 0 || row >= rows.Count || __mainLogic.tables.IsBuffLeftOut(row) || __mainLogic.buffScriptFactory != BuffScriptLogicFactory.Default)
                return;
            int scriptType = rows[row].scriptType;
            if (!__freeScripts.TryGetValue(scriptType, out List<BuffScriptLogic> free))
                __freeScripts.Add(scriptType, free = new List<BuffScriptLogic>(FREE_SCRIPTS_PER_TYPE));
            for (int i = 0; i < count; i++)
            {
                BuffScriptLogic script = BuffScriptLogicFactory.Create(scriptType, __mainLogic);
                if (script == null || !script.reusable)
                    return;
                free.Add(script);
            }
            free.EnsureCapacity(free.Count + FREE_SCRIPTS_PER_TYPE);
        }

        /// <summary>
        /// Makes <paramref name="count"/> scripts of every reused kind that a common buff row or a fire
        /// action's row has, ahead of their first buffs: a young battle's buffs of each kind come for
        /// every player, not only once the first one of a kind has finished. Talents have their own.
        /// </summary>
        internal void ReserveCommonScripts(int count)
        {
            if (count <= 0 || __mainLogic.buffScriptFactory != BuffScriptLogicFactory.Default)
                return;
            var kinds = new List<int>();
            List<BuffTable.Config> rows = __mainLogic.buffTable?.configs;
            for (int i = 0; rows != null && i < rows.Count; i++)
            {
                if (rows[i] != null && rows[i].type != BuffTable.Config.TALENT_BUFF && !__mainLogic.tables.IsBuffLeftOut(i) && !kinds.Contains(rows[i].scriptType))
                    kinds.Add(rows[i].scriptType);
            }
            // A fire action's buff comes with nearly every skill use, also of the roles that are not
            // players (a boss): its kind gets twice as many.
            for (int i = 0; i < __builtFireActionRows.Count; i++)
            {
                if (!kinds.Contains(__builtFireActionRows[i].scriptType))
                    kinds.Add(__builtFireActionRows[i].scriptType);
            }
            // So does the plain kind (rows with no script of their own: a state, a figure), whose buffs
            // are many and overlap: a young six-seat battle held seven of them at once.
            for (int i = 0; i < kinds.Count; i++)
                __ReserveKind(kinds[i], __IsFireActionKind(kinds[i]) || __IsPlainKind(kinds[i]) ? 2 * count : count);
        }

        private static bool __IsPlainKind(int scriptType) =>
            BuffScriptLogicFactory.Create(scriptType, null).GetType() == typeof(BuffScriptLogic);

        private bool __IsFireActionKind(int scriptType)
        {
            for (int i = 0; i < __builtFireActionRows.Count; i++)
            {
                if (__builtFireActionRows[i].scriptType == scriptType)
                    return true;
            }
            return false;
        }

        private void __ReserveKind(int scriptType, int count)
        {
            if (__notReusedKinds.Contains(scriptType))
                return;
            if (!__freeScripts.TryGetValue(scriptType, out List<BuffScriptLogic> free))
                __freeScripts.Add(scriptType, free = new List<BuffScriptLogic>(FREE_SCRIPTS_PER_TYPE));
            for (int i = 0; i < count; i++)
            {
                BuffScriptLogic script = BuffScriptLogicFactory.Create(scriptType, __mainLogic);
                if (script == null || !script.reusable)
                {
                    __notReusedKinds.Add(scriptType);
                    return;
                }
                free.Add(script);
            }
            free.EnsureCapacity(free.Count + FREE_SCRIPTS_PER_TYPE);
        }

        /// <summary>Finished scripts of a script type waiting to serve buffs, those made ahead included.</summary>
        internal int FreeScripts(int scriptType) => __freeScripts.TryGetValue(scriptType, out List<BuffScriptLogic> free) ? free.Count : 0;

        public HashArrayPool<BuffLogic> bufferPool => __bufferPool;

        /// <summary>
        /// A buff's row arguments as its script reads them (<see cref="BuffScriptLogic.TruncatedClone"/>),
        /// made for every row when the battle starts (<see cref="BuildRowCopies"/>) and shared by every
        /// buff of it, so a new buff copies nothing. Scripts only read them; what a script derives from
        /// one (a row index) it keeps in a field of its own. A row changed since its copy was made is
        /// copied again, so a buff always reads its row as it is when the buff binds.
        /// </summary>
        public ScriptValue[] ScriptValuesOf(BuffLogic buff)
        {
            int row = buff.configIndex;
            if (row < 0)
                return TruncatedCopy(buff.config.scriptValues);
            return __RowScriptValues(row, buff.config.scriptValues);
        }

        private ScriptValue[] __RowScriptValues(int row, ScriptValue[] values)
        {
            if (__rowScriptValues == null || row >= __rowScriptValues.Length)
                Array.Resize(ref __rowScriptValues, Math.Max(row + 1, __mainLogic.buffTable.configs.Count));
            ScriptValue[] copy = __rowScriptValues[row];
            if (copy == null || !__IsTruncatedCopyOf(copy, values))
                __rowScriptValues[row] = copy = TruncatedCopy(values);
            return copy;
        }

        /// <summary>
        /// The built row (<see cref="BuffLogic.BuiltRow"/>) of a skill row's fire action. Built rows are
        /// only read, so one serves every skill row with the same fire action for the whole battle; they
        /// are made when the battle starts (<see cref="BuildRowCopies"/>), and a skill row whose fire
        /// action changed since gets the row of its new one.
        /// </summary>
        internal BuffTable.Config FireActionRow(int skillConfigIndex, SkillTable.Config s)
        {
            List<SkillTable.Config> rows = __mainLogic.skillTable.configs;
            FFloat tick = __mainLogic.logicElapase;
            if (skillConfigIndex < 0 || skillConfigIndex >= rows.Count || rows[skillConfigIndex] != s)
                return BuffLogic.BuiltRow(s.fireAction, tick, s.fireActionTime, s.fireRoleActionIndex, s.roleActionLoopEnable);
            if (__fireActionRows == null || skillConfigIndex >= __fireActionRows.Length)
                Array.Resize(ref __fireActionRows, rows.Count);
            BuffTable.Config built = __fireActionRows[skillConfigIndex];
            if (built != null && __IsFireActionOf(built, s, tick))
                return built;
            for (int i = 0; i < __builtFireActionRows.Count; i++)
            {
                if (__IsFireActionOf(__builtFireActionRows[i], s, tick))
                    return __fireActionRows[skillConfigIndex] = __builtFireActionRows[i];
            }
            built = BuffLogic.BuiltRow(s.fireAction, tick, s.fireActionTime, s.fireRoleActionIndex, s.roleActionLoopEnable);
            __builtFireActionRows.Add(built);
            return __fireActionRows[skillConfigIndex] = built;
        }

        /// <summary>
        /// Makes the fire-action rows and the buff rows' argument copies of the battle's tables, so that
        /// no skill's first fire and no row's first buff makes them inside a frame.
        /// </summary>
        internal void BuildRowCopies()
        {
            List<SkillTable.Config> skills = __mainLogic.skillTable?.configs;
            for (int i = 0; skills != null && i < skills.Count; i++)
            {
                if (skills[i] != null)
                    FireActionRow(i, skills[i]);
            }
            List<BuffTable.Config> buffs = __mainLogic.buffTable?.configs;
            for (int i = 0; buffs != null && i < buffs.Count; i++)
            {
                // A row left out when the tables loaded is never bound; its arguments may not even copy.
                if (buffs[i] != null && !__mainLogic.tables.IsBuffLeftOut(i) && __AllSet(buffs[i].scriptValues))
                    __RowScriptValues(i, buffs[i].scriptValues);
                // The list that keeps finished scripts of the row's type, made before the first one finishes.
                if (buffs[i] != null && !__freeScripts.ContainsKey(buffs[i].scriptType))
                    __freeScripts.Add(buffs[i].scriptType, new List<BuffScriptLogic>(FREE_SCRIPTS_PER_TYPE));
            }
        }

        private static bool __IsFireActionOf(BuffTable.Config built, SkillTable.Config s, FFloat tick) =>
            built.keepState == s.fireAction && built.tickElapse == tick && built.keepTime == s.fireActionTime
            && built.keepActionIndex == s.fireRoleActionIndex && built.isLoop == (s.roleActionLoopEnable ? 1 : 0);

        private static bool __AllSet(ScriptValue[] values)
        {
            for (int i = 0; values != null && i < values.Length; i++)
            {
                if (values[i] == null)
                    return false;
            }
            return true;
        }

        // Whether a copy holds what TruncatedCopy would make of the values now, without making it.
        private static bool __IsTruncatedCopyOf(ScriptValue[] copy, ScriptValue[] values)
        {
            int n = values?.Length ?? 0;
            if (copy.Length != n)
                return false;
            for (int i = 0; i < n; i++)
            {
                ScriptValue c = copy[i], v = values[i];
                if (v == null)
                    return false;
                bool same = v.valueType switch
                {
                    ScriptValue.Type.FLOAT => c.valueType == ScriptValue.Type.FLOAT && c.fValue == v.fValue
                        && c.nValue == v.fValue.numerator / FFloat.COMM_DENOMINATOR && c.strValue == null,
                    ScriptValue.Type.INT => c.valueType == ScriptValue.Type.INT && c.nValue == v.nValue && c.fValue == new FFloat(v.nValue) && c.strValue == null,
                    ScriptValue.Type.STRING => c.valueType == ScriptValue.Type.STRING && string.Equals(c.strValue, v.strValue, StringComparison.Ordinal),
                    _ => c.valueType == ScriptValue.Type.INT && c.nValue == 0 && c.fValue == default(FFloat) && c.strValue == null,
                };
                if (!same)
                    return false;
            }
            return true;
        }

        private static ScriptValue[] TruncatedCopy(ScriptValue[] values)
        {
            int n = values?.Length ?? 0;
            if (n == 0)
                return Array.Empty<ScriptValue>();
            var copy = new ScriptValue[n];
            for (int i = 0; i < n; i++)
                copy[i] = BuffScriptLogic.TruncatedClone(values[i]);
            return copy;
        }

        public LinkedList<int> currentBufferNodes => __currentBufferNodes;

        /// <summary>The buff a handle names; none for -1, a removed buff or a slot the pool never had.</summary>
        public BuffLogic GetBuffer(int handle) =>
            handle >= 0 && (handle & 0xFFFF) < __bufferPool.size ? __bufferPool[handle] : null;

        /// <summary>
        /// Adds a buff of a table row to a role, or refreshes, stacks or replaces by the row's rules;
        /// the handle of the new or refreshed buff, or -1 when the buff is refused (no row, a row left
        /// out when the tables loaded, a dead role for a common buff, a held state the role refuses,
        /// the role's own refusal).
        /// </summary>
        public int AddBuffer(int configIndex, int sourceRoleIndex, int roleIndex, bool isAutoBind)
        {
            if (configIndex == -1)
                return -1;
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null || __mainLogic.tables.IsBuffLeftOut(configIndex))
                return -1;
            BuffTable.Config b = __mainLogic.buffTable.configs[configIndex];
            if (!__CheckAdd(b, role))
                return -1;
            int refreshed = OnRefreshBuff(b, role);
            if (refreshed != -1)
                return refreshed;
            BuffLogic buff = TakeBuff(configIndex, b);
            int handle = __Attach(buff, role);
            if (!isAutoBind)
                return handle;
            return buff.OnBind(sourceRoleIndex, roleIndex) ? handle : -1;
        }

        /// <summary>Attaches a buff built in memory: the same refusals as a row's buff but no refresh step.</summary>
        public int AddBuff(BuffLogic buffLogic, int roleIndex)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null || !__CheckAdd(buffLogic.config, role))
                return -1;
            int handle = __Attach(buffLogic, role);
            return buffLogic.OnBind(-1, roleIndex) ? handle : -1;
        }

        /// <summary>
        /// Attaches a new buff of a row built in memory (<see cref="BuffLogic.BuiltRow"/>), made or
        /// reused by the manager: the caller keeps only the handle.
        /// </summary>
        public int AddBuiltBuff(BuffTable.Config builtRow, int roleIndex)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null || !__CheckAdd(builtRow, role))
                return -1;
            BuffLogic buff = TakeBuff(-1, builtRow);
            int handle = __Attach(buff, role);
            return buff.OnBind(-1, roleIndex) ? handle : -1;
        }

        // Buffs and scripts removed are kept aside until the next buff step, when nothing of the frame
        // that removed them is still running; then they serve new buffs. Only what no one else can
        // hold goes back: a buff the manager made whose view (if any) let go of it at its end, and a
        // script of a reusable type that no one watches.
        internal BuffLogic TakeBuff(int configIndex, BuffTable.Config row)
        {
            BuffLogic buff;
            int n = __freeBuffs.Count;
            if (n > 0)
            {
                buff = __freeBuffs[n - 1];
                __freeBuffs.RemoveAt(n - 1);
                buff.Reuse(configIndex, row);
            }
            else
            {
                buff = configIndex >= 0 ? new BuffLogic(__mainLogic, configIndex) : new BuffLogic(__mainLogic, row);
            }
            buff.madeByManager = true;
            return buff;
        }

        /// <summary>
        /// The buff of a handle, kept out of reuse for good: for a holder that reads the object after
        /// the buff has ended (a tool's record of what it added). None for a handle that names none.
        /// </summary>
        public BuffLogic KeepBuff(int handle)
        {
            BuffLogic buff = GetBuffer(handle);
            if (buff != null)
                buff.madeByManager = false;
            return buff;
        }

        /// <summary>The script for a new buff of a script type: a finished one of the type reset, or a new one from the battle's factory.</summary>
        internal BuffScriptLogic TakeScript(int scriptType)
        {
            if (__mainLogic.buffScriptFactory == BuffScriptLogicFactory.Default
                && __freeScripts.TryGetValue(scriptType, out List<BuffScriptLogic> free) && free.Count > 0)
            {
                BuffScriptLogic script = free[free.Count - 1];
                free.RemoveAt(free.Count - 1);
                script.ResetForReuse();
                return script;
            }
            return __mainLogic.buffScriptFactory.Create(scriptType, __mainLogic);
        }

        private void __Release(BuffLogic buff)
        {
            // A view may hold its buff past the removal, unless it says it lets go at the removal.
            if (!buff.madeByManager || buff.buffActor is { holdsBuffAfterRemoval: true })
                return;
            __releasedBuffs.Add(buff);
            BuffScriptLogic script = buff.scriptLogic;
            if (script != null && script.reusable && !script.hasWatchers && __mainLogic.buffScriptFactory == BuffScriptLogicFactory.Default)
                __releasedScripts.Add(new KeyValuePair<int, BuffScriptLogic>(buff.config.scriptType, script));
        }

        private void __TakeBackReleased()
        {
            for (int i = 0; i < __releasedBuffs.Count; i++)
                __freeBuffs.Add(__releasedBuffs[i]);
            __releasedBuffs.Clear();
            // One still called by what it put in waits here for a later step.
            int waiting = 0;
            for (int i = 0; i < __releasedScripts.Count; i++)
            {
                KeyValuePair<int, BuffScriptLogic> r = __releasedScripts[i];
                if (r.Value.stillCalled)
                {
                    __releasedScripts[waiting++] = r;
                    continue;
                }
                if (!__freeScripts.TryGetValue(r.Key, out List<BuffScriptLogic> free))
                    __freeScripts.Add(r.Key, free = new List<BuffScriptLogic>());
                free.Add(r.Value);
            }
            __releasedScripts.RemoveRange(waiting, __releasedScripts.Count - waiting);
        }

        private static bool __CheckAdd(BuffTable.Config b, WarRole role)
        {
            if (b.type == BuffTable.Config.COMMON_BUFF && role.roleStateManager.HasState(ActionType.DIE))
                return false;
            if (b.keepState != -1 && !role.roleStateManager.CheckAddState((ActionType)b.keepState))
                return false;
            return role.CheckAddBuff(b);
        }

        private int __Attach(BuffLogic buff, WarRole role)
        {
            int handle = __bufferPool.AddItem(buff);
            buff.SetIndex(handle);
            buff.nodeData = __freeBufferNodes.AddLast(__currentBufferNodes, handle);
            role.OnAttachedBuffer(handle);
            __mainLogic.eventCounts.buffsAdded++;
            return handle;
        }

        public int OnRefreshBuff(BuffTable.Config buffConfig, WarRole warRole)
        {
            __tempIndices.Clear();
            if (buffConfig.replaceBuffGroupIDArray != null)
            {
                for (LinkedListNode<int> n = warRole.currentBuffIndices.First; n != null; n = n.Next)
                {
                    BuffLogic attached = GetBuffer(n.Value);
                    if (attached != null && buffConfig.ReplaceEnable(attached.config.groupId))
                        __tempIndices.Add(n.Value);
                }
                for (int i = 0; i < __tempIndices.Count; i++)
                    RemoveBuffer(__tempIndices[i]);
                __tempIndices.Clear();
            }
            LinkedListNode<int> node = warRole.currentBuffIndices.First;
            while (node != null)
            {
                LinkedListNode<int> next = node.Next;
                BuffLogic attached = GetBuffer(node.Value);
                if (attached != null && attached.config.groupId == buffConfig.groupId)
                {
                    switch (buffConfig.replaceType)
                    {
                        case BuffTable.Config.REFRESH_KEPP_TIME_ONLY:
                            attached.RefreshKeepTime();
                            return attached.index;
                        case BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME:
                            attached.OnOverride();
                            return attached.index;
                        case BuffTable.Config.REPLACE_OVERLAP:
                            RemoveBuffer(attached.index);
                            return -1;
                    }
                }
                node = next;
            }
            return -1;
        }

        /// <summary>
        /// Removes a buff: it undoes itself, then its slot is freed. A handle of a removed buff, or of
        /// one whose removal is under way (a script ending its own buff from its end call), does nothing.
        /// </summary>
        public void RemoveBuffer(int index)
        {
            BuffLogic buff = GetBuffer(index);
            if (buff == null || buff.isRemoved)
                return;
            buff.OnRemove();
            __bufferPool.Remove(index);
            __Release(buff);
        }

        /// <summary>
        /// The buff step: every listed buff runs in add order; a node whose buff is gone is dropped.
        /// A buff added during the walk is appended and runs in it.
        /// </summary>
        public void Run(FFloat elapse)
        {
            __TakeBackReleased();
            LinkedListNode<int> n = __currentBufferNodes.First;
            while (n != null)
            {
                BuffLogic buff = GetBuffer(n.Value);
                if (buff == null)
                {
                    LinkedListNode<int> next = n.Next;
                    // A gone buff's node is held by nothing else: its buff never reads it again.
                    __freeBufferNodes.Remove(__currentBufferNodes, n);
                    n = next;
                    continue;
                }
                buff.Run(elapse);
                n = n.Next;
            }
        }
    }
}
