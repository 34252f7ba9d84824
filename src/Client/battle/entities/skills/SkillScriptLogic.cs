using Table;
using Utils;
using War.Actor;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War.SkillScript
{
    /// <summary>The answer of a skill script's fire check.</summary>
    public enum CheckFireRet
    {
        FIRE_ENABLE = 0,
        NO_TARGET = 1,
        STATE_ERROR = 2,
        CD = 3,
    }

    public delegate void OnBeginLastTime(FFloat keepTime);

    public delegate void OnLastTimeElpase(FFloat currentKeepTime);

    public delegate void OnEndLastTime();

    /// <summary>Makes the script of a skill slot from its row's script type; none for a type without one.</summary>
    public interface ISkillScriptFactory
    {
        SkillScriptLogic Create(int scriptType);
    }

    /// <summary>
    /// Base of every skill script: bound to one slot of one role's skill bag, it decides whether the
    /// skill may fire, finds its targets, starts the fire action, counts down the delay, resolves the
    /// result and hands the slot back, which starts the cooldown. The derived scripts override the
    /// hooks to place bullets, buffs and terrain items. Pure battle logic, run inside logic frames; it
    /// talks to its view only through <see cref="ISkillActor"/>, which never reports back.
    /// </summary>
    public class SkillScriptLogic
    {
        /// <summary>Raised when a multi-step wait starts, with its length.</summary>
        public event OnBeginLastTime beginLastTimeHandler;

        /// <summary>Raised every frame of a multi-step wait with the time left.</summary>
        public event OnLastTimeElpase lastTimeKeepHandler;

        /// <summary>Raised when a multi-step wait ends or is cut short.</summary>
        public event OnEndLastTime endLastTimeHandler;

        [NotInDigest("the owner's index, fixed at bind; the slot is digested under its role")]
        protected int __roleIndex = -1;
        [NotInDigest("the owner, fixed at bind; the slot is digested under its role")]
        protected WarRole __bindRole;
        [NotInDigest(DigestReason.ROW)]
        protected SkillTable.Config __skillConfig;
        [NotInDigest(DigestReason.ROW)]
        protected ScriptValue[] __scriptValues;
        [NotInDigest(DigestReason.LINK)]
        protected WarLogic __mainLogic;
        private FFloat __delayTime = new FFloat(-1);
        protected ActionType __keepAction;
        [NotInDigest(DigestReason.VIEW)]
        protected ISkillActor __skillActor;
        protected List<LogicActionManager.RoleNode> __skillTargets;
        protected FFloat __currentMultiplyKeepTime = new FFloat(-1);
        private readonly FrameEnter __onRoleStateRun;
        private readonly OnActionEvent __onCommActionBreak;

        public SkillScriptLogic()
        {
            __onRoleStateRun = OnRoleStateRun;
            __onCommActionBreak = OnCommActionBreak;
        }
        private bool __breakSubscribed;

        [field: NotInDigest("the slot it sits in, digested as the slot object's id")]
        public int skillBagIndex { get; private set; } = -1;

        /// <summary>The script type the battle's pool made it for; -1 for a script the pool does not keep.</summary>
        [NotInDigest(DigestReason.POOL)]
        internal int scriptType = -1;

        /// <summary>The frame count when it went back to the pool; -1 while it is in use.</summary>
        [NotInDigest(DigestReason.POOL)]
        internal int releasedAtFrame = -1;

        /// <summary>
        /// Whether a script that let go of its slot may serve a later slot of its script type (the
        /// battle's <see cref="SkillScriptPool"/> keeps it, then <see cref="ResetForReuse"/>). Only a
        /// class whose reset puts back every field it has says so.
        /// </summary>
        protected internal virtual bool reusable => false;

        /// <summary>Work of the script still runs after it let go of its slot (a bullet in flight), so it is not kept yet.</summary>
        protected internal virtual bool stillWorking => false;

        /// <summary>Someone still listens to the script's own events (a view of its wait), and so may still hold it.</summary>
        internal bool hasWatchers => beginLastTimeHandler != null || lastTimeKeepHandler != null || endLastTimeHandler != null;

        /// <summary>
        /// Makes a finished script the one the factory makes: every field of this class cleared, as it
        /// is before its first bind (the target list and copied values are kept, to be filled again at
        /// the bind). A <see cref="reusable"/> class clears its own fields too and calls this.
        /// </summary>
        protected internal virtual void ResetForReuse()
        {
            beginLastTimeHandler = null;
            lastTimeKeepHandler = null;
            endLastTimeHandler = null;
            __roleIndex = -1;
            __bindRole = null;
            __skillConfig = null;
            __mainLogic = null;
            __delayTime = new FFloat(-1);
            __keepAction = default;
            __skillActor = null;
            __skillTargets?.Clear();
            __currentMultiplyKeepTime = new FFloat(-1);
            __breakSubscribed = false;
            skillBagIndex = -1;
            releasedAtFrame = -1;
        }

        /// <summary>Time left until the result; -1 when no result is pending.</summary>
        public FFloat delayTime
        {
            get => __delayTime;
            set => __delayTime = value;
        }

        public SkillTable.Config skillConfig => __skillConfig;

        public WarRole bindRole => __bindRole;

        public ISkillActor skillActor => __skillActor;

        public List<LogicActionManager.RoleNode> skillTargets => __skillTargets;

        /// <summary>Time left of the multi-step wait; -1 when none runs.</summary>
        public FFloat currentMultiplyKeepTime => __currentMultiplyKeepTime;

        public virtual void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            __roleIndex = roleIndex;
            skillBagIndex = bagIndex;
            __mainLogic = mainLogic;
            __bindRole = mainLogic.GetWarRole(roleIndex)
                ?? throw new InvalidOperationException("skill script bound to role " + roleIndex + ", which the battle does not have");
            SkillNode node = __bindRole.skillBag.GetSkillNode(bagIndex)
                ?? throw new InvalidOperationException("skill script bound to empty slot " + bagIndex);
            __skillConfig = mainLogic.skillTable.configs[node.skillConfigIndex];
            ScriptValue[] values = __skillConfig.scriptValues;
            if (values != null && values.Length > 0)
            {
                // A reused script copies into the copies it has when they are as many.
                if (__scriptValues == null || __scriptValues.Length != values.Length)
                    __scriptValues = new ScriptValue[values.Length];
                for (int i = 0; i < values.Length; i++)
                {
                    if (__scriptValues[i] == null)
                        __scriptValues[i] = values[i].Clone();
                    else
                        __scriptValues[i].CopyFrom(values[i]);
                }
            }
            else
            {
                __scriptValues = null;
            }
            // Room for the row's targets, so the first search does not grow the list.
            int room = Math.Clamp(__skillConfig.targetCount, 1, 64);
            if (__skillTargets == null || __skillTargets.Capacity < room)
                __skillTargets = new List<LogicActionManager.RoleNode>(room);
            else
                __skillTargets.Clear();
            __delayTime = new FFloat(-1);
            __skillActor = mainLogic.actorFactory.CreateSkillAcor(node.skillConfigIndex, roleIndex);
            __bindRole.roleEnterFrameHandler += __onRoleStateRun;
            __currentMultiplyKeepTime = new FFloat(-1);
        }

        /// <summary>Whether the skill may fire now, by the slot's state.</summary>
        public CheckFireRet OnCheckFire()
        {
            SkillNode node = __bindRole?.skillBag.GetSkillNode(skillBagIndex);
            if (node == null)
                return CheckFireRet.STATE_ERROR;
            switch (node.state)
            {
                case SkillBag.State.TIME_LIMIT_FIRE:
                    return __CheckMultiyStepFireEnable();
                case SkillBag.State.FIRE_ENABLE:
                    return __CheckFireEnable();
                default:
                    return CheckFireRet.CD;
            }
        }

        protected virtual CheckFireRet __CheckMultiyStepFireEnable() => CheckFireRet.FIRE_ENABLE;

        protected virtual CheckFireRet __CheckFireEnable()
        {
            SkillTable.Config s = __skillConfig;
            if (s.fireAction != -1 && !__bindRole.roleStateManager.CheckAddState((ActionType)s.fireAction))
                return CheckFireRet.STATE_ERROR;
            bool auto = s.targetType == SkillTable.Config.AUTO_SEARCH_TARGET;
            if (auto && s.targetFlag != 0)
                FindTargets(s.targetFlag);
            if (!auto)
                __skillTargets.Clear();
            if (auto && s.targetFlag != 0 && __skillTargets.Count == 0)
                return CheckFireRet.NO_TARGET;
            return CheckFireRet.FIRE_ENABLE;
        }

        /// <summary>Replaces the targets with a skill search around the bound role, by the row's own target flag.</summary>
        public void FindTargets(int targetFlag)
        {
            SkillTable.Config s = __skillConfig;
            __skillTargets.Clear();
            __mainLogic.logicActionManager.GetSkillTargetRoles(__bindRole.GetPosition(), __bindRole.camp, s.fireRadius, __skillTargets,
                s.targetCount, s.targetFlag, s.attackType, __bindRole.index);
        }

        /// <summary>Replaces the targets with the given nodes (the same node objects).</summary>
        public void SetSkillTargets(List<LogicActionManager.RoleNode> skillNodes)
        {
            __skillTargets.Clear();
            for (int i = 0; i < skillNodes.Count; i++)
                __skillTargets.Add(skillNodes[i]);
        }

        /// <summary>Fires on the first press; a later press (or a persistent skill's empty gauge) ends the use.</summary>
        public void OnFire()
        {
            SkillBag bag = __bindRole.skillBag;
            SkillNode node = bag.GetSkillNode(skillBagIndex);
            if (node == null)
                return;
            SkillTable.Config s = __skillConfig;
            if (node.state == SkillBag.State.TIME_LIMIT_FIRE)
            {
                if (s.skillType == SkillTable.Config.SKILL_TYPE_PERSISTENT)
                {
                    bag.SetSkillNodeCD(skillBagIndex);
                    OnEndSkill();
                }
                else
                {
                    OnSkillResult();
                }
                return;
            }
            if (node.state != SkillBag.State.FIRE_ENABLE)
                return;
            if (s.fireActionTime > 0)
            {
                BuffManager buffs = __mainLogic.bufferManager;
                buffs.AddBuiltBuff(buffs.FireActionRow(node.skillConfigIndex, s), __bindRole.index);
                SetKeepState((ActionType)s.fireAction);
            }
            __delayTime = s.delayTime;
            if (__skillTargets.Count > 0 && __skillTargets[0].index != __bindRole.index && __TryTargetPosition(__skillTargets[0], out System.Numerics.Vector3 at))
                __bindRole.LookAt(at);
            __skillActor?.OnFire();
            bag.SetSkillNodeState(skillBagIndex, s.isMultiplySteps ? SkillBag.State.TIME_LIMIT_FIRE : SkillBag.State.FIRING, default);
            OnBeginFire();
        }

        // A node names a role or, for a trap, an attackor: the two pools' handles may coincide.
        private bool __TryTargetPosition(LogicActionManager.RoleNode node, out System.Numerics.Vector3 position)
        {
            if (node.nodeType == LogicActionManager.RoleNodeType.TERRAIN_ATTACKOR_TRAP)
            {
                War.AttackorScript.SkillAttackor trap = __mainLogic.skillManager.GetAttackor(node.index);
                position = trap?.position ?? default;
                return trap != null;
            }
            WarRole role = __mainLogic.GetWarRole(node.index);
            position = role?.GetPosition() ?? default;
            return role != null;
        }

        /// <summary>Watches the fire action's role state: a break of it ends the use as broken.</summary>
        public void SetKeepState(ActionType actionType)
        {
            if (!__breakSubscribed)
            {
                __bindRole.actionBreakHandler += __onCommActionBreak;
                __breakSubscribed = true;
            }
            __keepAction = actionType;
        }

        public void OnCommActionBreak(ActionType actionType)
        {
            if (actionType == __keepAction)
                OnBreak();
        }

        private void __UnsubscribeBreak()
        {
            if (!__breakSubscribed)
                return;
            __bindRole.actionBreakHandler -= __onCommActionBreak;
            __breakSubscribed = false;
        }

        /// <summary>Ends the use as broken: no result, the slot is handed back marked as broken.</summary>
        public virtual void OnBreak()
        {
            __skillActor?.OnSkillBreak();
            __UnsubscribeBreak();
            __delayTime = new FFloat(-1);
            __bindRole.SetSkillComplete(skillBagIndex, true);
        }

        public virtual void OnBeginFire()
        {
        }

        public virtual void OnEndSkill()
        {
        }

        /// <summary>Per-frame countdowns; runs from the bound role's enter-frame event, also while it is dead.</summary>
        public virtual void OnRoleStateRun(FFloat elapse)
        {
            if (__delayTime >= 0)
            {
                __delayTime = __delayTime - elapse;
                __skillActor?.OnDelayTimeUpdate(__delayTime.toRoundFloat());
                if (__delayTime <= 0)
                {
                    __delayTime = new FFloat(-1);
                    OnSkillResult();
                }
            }
            MultiplyKeepTime(elapse);
        }

        public void StartMultiplyKeepTime(FFloat keepTime)
        {
            __currentMultiplyKeepTime = keepTime;
            beginLastTimeHandler?.Invoke(keepTime);
        }

        public void MultiplyKeepTime(FFloat elapse)
        {
            if (!(__currentMultiplyKeepTime > 0))
                return;
            __currentMultiplyKeepTime = __currentMultiplyKeepTime - elapse;
            if (__currentMultiplyKeepTime <= 0)
                EndMultiplyKeepTime();
            else
                lastTimeKeepHandler?.Invoke(__currentMultiplyKeepTime);
        }

        public void EndMultiplyKeepTime()
        {
            __currentMultiplyKeepTime = new FFloat(-1);
            endLastTimeHandler?.Invoke();
        }

        /// <summary>Tells the view the current targets were hit.</summary>
        public virtual void OnSkillHit() => __skillActor?.OnSkillHit(__skillTargets);

        /// <summary>The normal end of a use: the derived scripts do their work first, then call this.</summary>
        public virtual void OnSkillResult()
        {
            __UnsubscribeBreak();
            if (__skillConfig.fireActionTime <= 0 && __skillConfig.fireRoleActionIndex != -1)
                __bindRole.PlayDefault();
            __skillActor?.OnSkillResult();
            OnSkillHit();
            __bindRole.SetSkillComplete(skillBagIndex, false);
        }

        /// <summary>Unbinds: the frame step stops and the view goes. The skill bag calls it when the slot is removed.</summary>
        public virtual void Destroy()
        {
            if (__bindRole != null)
            {
                if (__onRoleStateRun != null)
                    __bindRole.roleEnterFrameHandler -= __onRoleStateRun;
                __UnsubscribeBreak();
            }
            __skillActor?.Destroy();
            __skillActor = null;
            // Let go of everything now: it may serve a later slot.
            __mainLogic?.skillScripts.Release(this);
        }

        /// <summary>
        /// Checks a skill row for this script when the tables load: a script that reads ids from its
        /// arguments names every one that is missing, so the row is left out instead of failing in the
        /// middle of a frame. The base reads none.
        /// </summary>
        public virtual void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
        }

        /// <summary>Feeds the use in progress to the battle digest: delay, wait, held state and targets.</summary>
        public virtual void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.SLOT_DELAY, __delayTime.numerator);
            w.Write(WarStateField.MULTIPLY_KEEP_TIME, __currentMultiplyKeepTime.numerator);
            w.Write(WarStateField.KEEP_ACTION, __breakSubscribed ? (int)__keepAction : -1);
            WarStateField.WriteTargets(w, __skillTargets);
        }
    }
}
