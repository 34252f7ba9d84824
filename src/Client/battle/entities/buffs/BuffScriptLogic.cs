using System.Numerics;
using Table;
using Utils;
using War.RoleAction;

namespace War.BuffScript
{
    /// <summary>
    /// What a buff does beyond its timing, stacking, held state and view: one script object per buff,
    /// made by <see cref="BuffScriptLogicFactory"/> from the buff row's script type when the buff binds.
    /// <see cref="BuffLogic"/> drives the hooks: <see cref="OnBind"/> once, <see cref="OnStart"/> at
    /// the buff's first run and again for every added layer, <see cref="OnRun"/> at every tick,
    /// <see cref="OnStateBreak"/> when the held state is broken, and at removal one
    /// <see cref="OnTimeEnd"/> (expired) or <see cref="OnEnd"/> (any other end) per layer.
    /// Pure battle logic, run inside logic frames.
    /// </summary>
    public class BuffScriptLogic
    {
        public delegate void buff_event();

        /// <summary>Raised when the buff ends because its keep time ran out.</summary>
        public event buff_event timeEndHandler;

        /// <summary>Raised when the buff ends in any other way (hit, break, replacement, removal).</summary>
        public event buff_event timeBreakEndHandler;

        [NotInDigest(DigestReason.LINK)]
        public readonly WarLogic mainLogic;
        [NotInDigest(DigestReason.LINK)]
        public BuffLogic bindLogic;
        [NotInDigest("the buff's handle, digested as the buff object's id")]
        public int bindIndex = -1;
        /// <summary>The row's arguments as a buff script reads them, shared by every buff of the row: read only.</summary>
        [NotInDigest(DigestReason.ROW)]
        public ScriptValue[] currentScriptValues;
        [NotInDigest("the role it is on, digested as the buff's role index")]
        public WarRole bindRole;
        public bool isBreak;

        /// <param name="mainLogic">The battle the script serves (none when it is made only to check a table row).</param>
        public BuffScriptLogic(WarLogic mainLogic)
        {
            this.mainLogic = mainLogic;
            isBreak = false;
            bindIndex = -1;
        }

        /// <summary>
        /// Whether a finished script of this exact type may serve a later buff of the same script type
        /// (<see cref="BuffManager"/> keeps it until the next buff step, then hands it out again after
        /// <see cref="ResetForReuse"/>). Only a type whose reset puts back every field it has says so.
        /// </summary>
        protected internal virtual bool reusable => GetType() == typeof(BuffScriptLogic);

        /// <summary>Someone still listens to this script's end events (and so may still hold it).</summary>
        internal bool hasWatchers => timeEndHandler != null || timeBreakEndHandler != null;

        /// <summary>
        /// Something the script put into the battle still calls it after its buff has gone (a bullet in
        /// flight): a finished script waits until that has ended before it serves another buff.
        /// </summary>
        protected internal virtual bool stillCalled => false;

        /// <summary>
        /// Puts the script back as it was made: everything a buff's life set is cleared; the battle link
        /// is kept. A type that says it is <see cref="reusable"/> clears its own fields too and calls this.
        /// </summary>
        protected internal virtual void ResetForReuse()
        {
            timeEndHandler = null;
            timeBreakEndHandler = null;
            bindLogic = null;
            bindIndex = -1;
            currentScriptValues = null;
            bindRole = null;
            isBreak = false;
            startedLayers = 0;
        }

        /// <summary>True once the script is bound to its role (whether or not it has started).</summary>
        public bool isStart => bindRole != null;

        /// <summary>Binds to the buff at a handle, once: a second call keeps the first binding.</summary>
        public virtual void OnBind(int index)
        {
            if (bindIndex != -1)
                return;
            bindIndex = index;
            bindLogic = mainLogic.bufferManager.GetBuffer(index);
            currentScriptValues = mainLogic.bufferManager.ScriptValuesOf(bindLogic);
            isBreak = false;
            bindRole = mainLogic.GetWarRole(bindLogic.roleIndex);
        }

        public virtual void OnStart(int index)
        {
        }

        public virtual void OnStateBreak() => isBreak = true;

        public virtual void OnEnd()
        {
        }

        protected internal virtual void OnRun(FFloat elapse)
        {
        }

        protected internal virtual void OnTimeEnd()
        {
        }

        /// <summary>Raises the end event that fits how the buff ended.</summary>
        public void DispatchDeleteEvent(bool isNormalEnd)
        {
            if (isNormalEnd)
                timeEndHandler?.Invoke();
            else
                timeBreakEndHandler?.Invoke();
        }

        public void OnDelete(bool isNormalEnd)
        {
            if (isNormalEnd)
                OnTimeEnd();
            else
                OnEnd();
        }

        public void Tick(FFloat elapse) => OnRun(elapse);

        public void OnOverride(int overrideCount)
        {
        }

        /// <summary>
        /// Checks a buff row for this script when the tables load: a script that reads ids from its
        /// arguments names every one that is missing or of the wrong kind, so the row is left out
        /// instead of failing in the middle of a frame. The base reads no arguments.
        /// </summary>
        public virtual void CheckConfig(BuffTable.Config config, WarTables tables, List<string> problems)
        {
            int n = config.scriptValues?.Length ?? 0;
            if (n < argumentCount)
                problems.Add("needs " + argumentCount + " arguments, the row has " + n);
        }

        /// <summary>How many leading arguments the script reads; a row with fewer is left out when the tables load.</summary>
        protected virtual int argumentCount => 0;

        /// <summary>Feeds the script's own logic state to the battle digest; the base has none beyond its buff's.</summary>
        public virtual void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.BREAK, isBreak ? 1 : 0);
            w.Write(WarStateField.BUFF_LAYERS, startedLayers);
        }

        /// <summary>
        /// A script's own copy of a row argument. A buff script reads the whole-number side of a
        /// fixed-point argument with its fraction cut off (toward zero), not rounded: 2.7 reads as 2.
        /// </summary>
        public static ScriptValue TruncatedClone(ScriptValue value)
        {
            ScriptValue copy = value.Clone();
            if (copy.valueType == ScriptValue.Type.FLOAT)
                copy.nValue = copy.fValue.numerator / FFloat.COMM_DENOMINATOR;
            return copy;
        }

        /// <summary>Layers whose start has run and whose end has not yet: an end undoes only what a start did.</summary>
        protected int startedLayers;

        protected void MarkLayerStarted() => startedLayers++;

        /// <summary>True (and one layer fewer) when a started layer is left to undo.</summary>
        protected bool TakeStartedLayer()
        {
            if (startedLayers <= 0)
                return false;
            startedLayers--;
            return true;
        }

        /// <summary>
        /// Counts one more; when the count reaches <paramref name="needed"/> the bound role gives itself
        /// the buff of row <paramref name="buffConfigIndex"/> and the count starts again.
        /// </summary>
        protected void CountToSelfBuff(ref int count, int needed, int buffConfigIndex)
        {
            count++;
            if (count != needed)
                return;
            mainLogic.bufferManager.AddBuffer(buffConfigIndex, bindRole.index, bindRole.index, true);
            count = 0;
        }

        /// <summary>The row index of a buff id; -1 when the tables have none.</summary>
        protected int BuffConfigIndex(int id) => mainLogic.buffTable.indexMap.TryGetValue(id, out int i) ? i : -1;

        /// <summary>The row index of a terrain item id; -1 when the tables have none.</summary>
        protected int TerrainItemConfigIndex(int id) => mainLogic.tables.terrainItemTable.indexMap.TryGetValue(id, out int i) ? i : -1;

        /// <summary>The row index of a bullet id; -1 when the tables have none.</summary>
        protected int BulletConfigIndex(int id) => mainLogic.tables.bulletTable.indexMap.TryGetValue(id, out int i) ? i : -1;

        /// <summary>Places a terrain item of a row at a point for a camp and source, unless the row is -1.</summary>
        protected AttackorScript.SkillTerrainItemAttackor PlaceTerrainItem(int configIndex, int camp, int sourceRoleIndex, Vector3 at)
        {
            if (configIndex < 0)
                return null;
            AttackorScript.SkillTerrainItemAttackor item = mainLogic.skillManager.CreateSkillTerrainAttackor(configIndex, camp, sourceRoleIndex);
            if (item == null)
                return null;   // a row left out when the tables loaded
            item.position = at;
            mainLogic.skillManager.AddSkillNode(item);
            return item;
        }

        /// <summary>An HP amount times a fraction: a single-precision product rounded to the nearest integer, halves to even.</summary>
        public static int Share(int amount, FFloat fraction)
        {
            float f = fraction.toRoundFloat();
            float a = amount;
            float product = a * f;
            return FFloat.RoundToInt(product);
        }

        /// <summary>The role that put the buff on (may be none).</summary>
        protected WarRole sourceRole => mainLogic.GetWarRole(bindLogic.sourceRoleIndex);

        /// <summary>Ends this script's own buff (as a break).</summary>
        protected void RemoveSelf() => mainLogic.bufferManager.RemoveBuffer(bindIndex);

        /// <summary>Adds a problem when argument <paramref name="position"/> is missing or names no row of a table's id map.</summary>
        public static void RequireId(Dictionary<int, int> indexMap, ScriptValue[] values, int position, string what, List<string> problems)
        {
            if (values == null || position >= values.Length)
                problems.Add("argument " + position + " (" + what + " id) is missing");
            else if (indexMap == null || !indexMap.ContainsKey(values[position].nValue))
                problems.Add("argument " + position + " names " + what + " " + values[position].nValue + ", which the tables do not have");
        }
    }

    /// <summary>
    /// A script whose targets are swept by a sphere moving from where its role stood at the last run
    /// to the role's (or a subclass's) current centre, so a moving centre never skips ground.
    /// </summary>
    public class RadiusCheckBaseScript : BuffScriptLogic
    {
        [NotInDigest(DigestReason.ROW)]
        public int targetFlag;
        [NotInDigest(DigestReason.ROW)]
        public int targetCount;
        [NotInDigest(DigestReason.ROW)]
        public FFloat checkRadius;
        [NotInDigest(DigestReason.ROW)]
        public int attackType;
        public List<LogicActionManager.RoleNode> targetNodes;
        public Vector3 sourcePosition;
        // The targets' list, made with the script and kept for its later starts and uses: cleared at every start.
        [NotInDigest(DigestReason.POOL)]
        private readonly List<LogicActionManager.RoleNode> __targetRoom = new List<LogicActionManager.RoleNode>(4);

        public RadiusCheckBaseScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            targetFlag = 0;
            targetCount = 0;
            checkRadius = default;
            attackType = 0;
            targetNodes = null;
            sourcePosition = default;
        }

        public void SetRadiusAttributes(int targetFlag, int targetCount, FFloat checkRadius, int attackType)
        {
            this.targetFlag = targetFlag;
            this.targetCount = targetCount;
            this.checkRadius = checkRadius;
            this.attackType = attackType;
        }

        public override void OnStart(int index)
        {
            __targetRoom.Clear();
            targetNodes = __targetRoom;
            sourcePosition = bindRole.GetPosition();
        }

        public override void OnEnd()
        {
        }

        protected internal override void OnRun(FFloat elapse)
        {
            targetNodes.Clear();
            mainLogic.logicActionManager.GetTargetFlagRolesForMovedObjects(sourcePosition, GetCenterPosition(), bindRole.camp, checkRadius, targetNodes,
                targetCount, targetFlag, attackType, bindRole.index);
            if (targetNodes.Count > 0)
                OnTargetHit();
            sourcePosition = GetCenterPosition();
        }

        public virtual Vector3 GetCenterPosition() => bindRole.GetPosition();

        protected virtual void OnTargetHit()
        {
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.POSITION_X, BitConverter.SingleToInt32Bits(sourcePosition.X));
            w.Write(WarStateField.POSITION_Y, BitConverter.SingleToInt32Bits(sourcePosition.Y));
            w.Write(WarStateField.POSITION_Z, BitConverter.SingleToInt32Bits(sourcePosition.Z));
            WarStateField.WriteTargets(w, targetNodes);
        }
    }

    /// <summary>A sweeping script whose radius, target flag, count and attack type are its first four arguments.</summary>
    public class RadiusCheckScript : RadiusCheckBaseScript
    {
        public const int CHECK_RADIUS_INDEX = 0;
        public const int TARGET_FLAG_INDEX = 1;
        public const int TARGET_COUNT = 2;
        public const int ATTACK_TYPE = 3;

        public RadiusCheckScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        public override void OnStart(int index)
        {
            base.OnStart(index);
            checkRadius = currentScriptValues[CHECK_RADIUS_INDEX].fValue;
            targetFlag = currentScriptValues[TARGET_FLAG_INDEX].nValue;
            targetCount = currentScriptValues[TARGET_COUNT].nValue;
            attackType = currentScriptValues[ATTACK_TYPE].nValue;
        }

        public override void CheckConfig(BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            if ((config.scriptValues?.Length ?? 0) <= ATTACK_TYPE)
                problems.Add("needs radius, target flag, target count and attack type as its first four arguments");
        }
    }

    /// <summary>
    /// A scripted role action that runs while the buff lasts. With the base action (script type 0)
    /// nothing moves: the buff only holds its row's keep state and keep action.
    /// </summary>
    public class SetRoleStateScript : BuffScriptLogic
    {
        public SingleAction currentAction;

        public SetRoleStateScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        public override void OnStart(int index) => currentAction = GetAction();

        // Only this exact type: a derived script has fields of its own.
        protected internal override bool reusable => GetType() == typeof(SetRoleStateScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            currentAction = null;
        }

        protected internal override void OnRun(FFloat elapse) => currentAction?.Run(elapse);

        public override void OnEnd() => currentAction = null;

        protected internal override void OnTimeEnd() => OnEnd();

        public virtual SingleAction GetAction() => null;

        public void OnSetRoleState() => currentAction = GetAction();

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.KEEP_ACTION, WarStateField.Bit(currentAction != null));
        }
    }

    /// <summary>A sweep whose radius and target rules come from a skill row; no script type makes it.</summary>
    public class SkillRadiusScript : RadiusCheckBaseScript
    {
        [NotInDigest(DigestReason.ROW)]
        public FFloat radius;
        [NotInDigest(DigestReason.ROW)]
        public int skillConfigIndex;
        [NotInDigest(DigestReason.ROW)]
        public SkillTable.Config skillConfig;

        public SkillRadiusScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        public void SetSkillConfigIndex(int configIndex, FFloat radius)
        {
            skillConfigIndex = configIndex;
            this.radius = radius;
        }

        public override void OnStart(int index)
        {
            base.OnStart(index);
            checkRadius = radius;
            skillConfig = mainLogic.skillTable.configs[skillConfigIndex];
            targetFlag = skillConfig.targetFlag;
            targetCount = skillConfig.targetCount;
            attackType = skillConfig.attackType;
        }
    }

    /// <summary>Kept in the class set; no script type makes it and it does nothing.</summary>
    public class SealSkillScript : BuffScriptLogic
    {
        public const int DAMAGE_INDEX = 0;
        public int skillIndex;

        public SealSkillScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        public override void OnStart(int index)
        {
        }

        public override void OnEnd()
        {
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.SKILL, skillIndex);
        }
    }

    /// <summary>Takes away the role's use of teleport points while it lasts; no script type makes it.</summary>
    public class ForbidTranslatePointScript : BuffScriptLogic
    {
        public bool isUseTranslatePoint;

        public ForbidTranslatePointScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        public override void OnBind(int index)
        {
            base.OnBind(index);
            isUseTranslatePoint = bindRole.HasFlag(WarRole.RoleFlagIndex.USE_TRANSLATE_POINT);
            bindRole.SetFlag(WarRole.RoleFlagIndex.USE_TRANSLATE_POINT, false);
        }

        public override void OnEnd() => bindRole.SetFlag(WarRole.RoleFlagIndex.USE_TRANSLATE_POINT, isUseTranslatePoint);

        protected internal override void OnTimeEnd() => bindRole.SetFlag(WarRole.RoleFlagIndex.USE_TRANSLATE_POINT, isUseTranslatePoint);

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.FLAG, WarStateField.Bit(isUseTranslatePoint));
        }
    }
}
