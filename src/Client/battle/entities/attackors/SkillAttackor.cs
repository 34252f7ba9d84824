using System.Numerics;
using Engine.Geometry;
using Table;
using Utils;
using War.Actor;

namespace War.AttackorScript
{
    /// <summary>
    /// Anything a skill, a buff script or a game mode puts into the battle that then acts on its own
    /// for a while: a bullet, a trap, a trap effect or a terrain item. Made by the attackor manager's
    /// factories, started when added to the manager, run once per logic frame after the buffs in the
    /// order added, and removed only through the manager. Timers are fixed-point; positions are
    /// engine floats.
    /// </summary>
    public abstract class SkillAttackor
    {
        protected int __configIndex;
        [NotInDigest(DigestReason.LINK)]
        protected readonly WarLogic __warLogic;

        /// <summary>Made by one of the manager's factories, which may reuse it once it is removed.</summary>
        [NotInDigest("who made the object, not battle state")]
        internal bool madeByManager;

        /// <summary>The manager's run-list node; its value is the attackor's own handle. Set when added.</summary>
        [NotInDigest("its node in the battle's attackor list, which is digested in order")]
        public LinkedListNode<int> nodeData;

        /// <summary>Set when added and kept after the removal: the run-list node goes back to the manager for reuse.</summary>
        [NotInDigest("its handle, which the attackor list digests")]
        internal int handle = -1;

        /// <summary>World position. The creator of a terrain kind sets it before adding; a bullet starts at its source role.</summary>
        public Vector3 position { get; set; }

        protected SkillAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
        {
            __warLogic = warLogic ?? throw new ArgumentNullException(nameof(warLogic));
            __configIndex = configIndex;
            sourceCamp = camp;
            sourceRoleIndex = roleIndex;
        }

        /// <summary>
        /// Puts the fields of this class back as the constructor leaves them for a new attackor of a
        /// row: the step every reuse of a removed attackor starts with.
        /// </summary>
        protected void ResetAttackor(int configIndex, int camp, int roleIndex)
        {
            __configIndex = configIndex;
            nodeData = null;
            handle = -1;
            madeByManager = false;
            position = default;
            sourceCamp = camp;
            sourceRoleIndex = roleIndex;
        }

        /// <summary>Camp of the creator; -1: no camp, the attackor acts on every camp.</summary>
        public int sourceCamp { get; set; }

        /// <summary>Handle of the role that created it; -1 for none (a game mode's item).</summary>
        public int sourceRoleIndex { get; set; }

        public int configIndex => __configIndex;

        /// <summary>The attackor's pool handle; -1 before it is added.</summary>
        public int index => handle;

        public WarLogic warLogic => __warLogic;

        public abstract void OnStart();

        public abstract void OnRemove();

        public abstract void Run(FFloat elapse);

        /// <summary>Removes this attackor through its manager (a second request is ignored there).</summary>
        protected void __RemoveSelf() => __warLogic.skillManager?.RemoveSkillNode(index);

        /// <summary>Feeds the attackor's logic state to the battle digest.</summary>
        public virtual void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.CONFIG, __configIndex);
            w.Write(WarStateField.CAMP, sourceCamp);
            w.Write(WarStateField.BUFF_SOURCE, sourceRoleIndex);
            WarStateField.WritePosition(w, position);
        }
    }

    /// <summary>
    /// An attackor of the terrain-item table (trap, effect, item): a life time and a periodic check
    /// whose remainder below zero is dropped, a target search around its position, and a view.
    /// </summary>
    public class SkillTerrainItemAttackor : SkillAttackor
    {
        public delegate void OnRemoveEvent();

        public delegate void OnAttackTargetEvent(List<LogicActionManager.RoleNode> targetNodes);

        /// <summary>Raised when the attackor is removed.</summary>
        public event OnRemoveEvent removeEventHandler;

        /// <summary>Raised after a target search that found at least one target.</summary>
        public event OnAttackTargetEvent attackTargerEventHandler;

        protected FFloat __currentTime;
        protected FFloat __currentTickTime;
        [NotInDigest(DigestReason.ROW)]
        protected ScriptValue[] __scriptValues;
        [NotInDigest(DigestReason.ROW)]
        protected SkillTerrainItemTable.Config __skillItemConfig;
        protected readonly List<LogicActionManager.RoleNode> __attackorTargets;

        public SkillTerrainItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            __StartRow(configIndex);
            // Room for the row's targets, so the first search does not grow the list.
            __attackorTargets = new List<LogicActionManager.RoleNode>(Math.Clamp(__skillItemConfig.targetCount, 1, 64));
        }

        private void __StartRow(int configIndex)
        {
            __skillItemConfig = __warLogic.tables.terrainItemTable.configs[configIndex];
            __scriptValues = __skillItemConfig.scriptValues;
            __currentTime = __skillItemConfig.keepTime;
            __currentTickTime = __skillItemConfig.tickElapse;
        }

        /// <summary>
        /// Whether a removed attackor of this exact class may serve a later placement (the manager's
        /// terrain factory keeps it until the next attackor step, then hands it out after
        /// <see cref="Reuse"/>). Only a class whose reuse puts back every field it has says so.
        /// </summary>
        protected internal virtual bool reusable => false;

        /// <summary>Made ahead of its first placement, which makes its view: none is made with it.</summary>
        protected bool madeAhead => __warLogic.skillManager?.makingAhead == true;

        /// <summary>Someone still listens to this attackor's events (and so may still hold it).</summary>
        internal virtual bool hasListeners => removeEventHandler != null || attackTargerEventHandler != null;

        /// <summary>
        /// Makes a removed attackor the one the constructor makes for a new placement of a row: every
        /// field of this class and of <see cref="SkillAttackor"/> set anew or cleared (the target list
        /// kept, emptied). A <see cref="reusable"/> class puts back its own fields too and calls this.
        /// </summary>
        protected internal virtual void Reuse(int configIndex, int camp, int roleIndex)
        {
            ResetAttackor(configIndex, camp, roleIndex);
            removeEventHandler = null;
            attackTargerEventHandler = null;
            __attackorTargets.Clear();
            __StartRow(configIndex);
        }

        public SkillTerrainItemTable.Config skillItemConfig => __skillItemConfig;

        public List<LogicActionManager.RoleNode> attackorTargets => __attackorTargets;

        /// <summary>Remaining life; negative: no end by time.</summary>
        public FFloat currentTime => __currentTime;

        public override void OnStart()
        {
            if (sourceRoleIndex != -1)
                __warLogic.GetWarRole(sourceRoleIndex)?.RaiseSkillTerrainItemAdd(__skillItemConfig.id);
        }

        public override void OnRemove() => removeEventHandler?.Invoke();

        /// <summary>
        /// The periodic check first (so a check due in the frame the life ends still happens), with the
        /// row's tick as its elapse; then the life, which removes the attackor when it runs out.
        /// </summary>
        public override void Run(FFloat elapse)
        {
            __currentTickTime = __currentTickTime - elapse;
            if (__currentTickTime <= 0)
            {
                __OnRunLogic(__skillItemConfig.tickElapse);
                __currentTickTime = __skillItemConfig.tickElapse;
            }
            if (__currentTime >= 0)
            {
                __currentTime = __currentTime - elapse;
                if (__currentTime <= 0)
                    __RemoveSelf();
            }
        }

        /// <summary>Searches the roles (players and monsters) around the position, every camp but the creator's unless it has none or the row hurts its own team.</summary>
        protected virtual void __FindTargets()
        {
            int campMask = 0xFF;
            if (sourceCamp != -1 && !__skillItemConfig.teamDamage)
                campMask &= ~(1 << (sourceCamp & 31));
            __warLogic.logicActionManager.GetTargetRoles(position, __skillItemConfig.radius, __attackorTargets, __skillItemConfig.targetCount, 1, campMask,
                __skillItemConfig.attackType, -1, true);
            if (__attackorTargets.Count > 0)
                attackTargerEventHandler?.Invoke(__attackorTargets);
        }

        protected virtual void __OnRunLogic(FFloat elapse)
        {
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.BUFF_KEEP_TIME, __currentTime.numerator);
            w.Write(WarStateField.BUFF_TICK, __currentTickTime.numerator);
            WarStateField.WriteTargets(w, __attackorTargets);
        }
    }

    /// <summary>A trap: waits until a target comes within its radius, then springs once and goes; it can be broken.</summary>
    public class TrapAttackor : SkillTerrainItemAttackor, ITrapAttackor
    {
        public enum State
        {
            NORMAL = 0,
            TRIGGERRED = 1,
            BREAK = 2,
        }

        [NotInDigest(DigestReason.VIEW)]
        protected ITrapActor __trapActor;

        public TrapAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            state = State.NORMAL;
            if (!madeAhead)
                OnCreateActor();
        }

        public State state { get; protected set; }

        protected virtual void OnCreateActor() => __trapActor = __warLogic.actorFactory.CreateTrapActor(__warLogic.skillManager, __warLogic);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            state = State.NORMAL;
            __trapActor = null;
            OnCreateActor();
        }

        public override void OnStart()
        {
            base.OnStart();
            __trapActor?.OnStart(index);
        }

        protected override void __OnRunLogic(FFloat elapse)
        {
            if (state != State.NORMAL)
                return;
            __FindTargets();
            if (__attackorTargets.Count > 0)
                __OnTriggerred();
        }

        protected virtual void __OnTriggerred()
        {
            state = State.TRIGGERRED;
            __trapActor?.OnTriggerred();
            __RemoveSelf();
        }

        /// <summary>Breaks the trap (a buff that destroys traps around its role): it tells its view and goes.</summary>
        public void OnBreak()
        {
            state = State.BREAK;
            __trapActor?.OnBreak();
            __RemoveSelf();
        }

        public override void OnRemove()
        {
            base.OnRemove();
            // A sprung or broken trap has told its view already.
            if (state == State.NORMAL)
                __trapActor?.OnRemove();
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.SLOT_STATE, (int)state);
        }
    }

    /// <summary>
    /// An area that acts on the roles inside it at every check while its life lasts: at a check that
    /// finds targets it triggers (its view shows it); its view of kind <typeparamref name="TActor"/> is
    /// made with it and goes with it.
    /// </summary>
    public abstract class AreaAttackor<TActor> : SkillTerrainItemAttackor where TActor : class, IAreaAttackorActor
    {
        [NotInDigest(DigestReason.VIEW)]
        protected TActor __effectActor;

        protected AreaAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            if (!madeAhead)
                OnCreateActor();
        }

        /// <summary>Makes the view; runs in the constructor (unless the area is made ahead) and when a removed or made-ahead area is reused.</summary>
        protected abstract void OnCreateActor();

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __effectActor = null;
            OnCreateActor();
        }

        public override void OnStart()
        {
            base.OnStart();
            __effectActor?.OnStart(index);
        }

        protected override void __OnRunLogic(FFloat elapse)
        {
            __FindTargets();
            if (__attackorTargets.Count > 0)
                __OnTriggerred();
        }

        protected virtual void __OnTriggerred() => __effectActor?.OnTrigger();

        public override void OnRemove()
        {
            base.OnRemove();
            __effectActor?.OnRemove();
            __effectActor = null;
        }
    }

    /// <summary>An area that acts on the roles inside it at every check while its life lasts.</summary>
    public class EffectAttackor : AreaAttackor<IEffectActor>
    {
        public EffectAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected override void OnCreateActor() => __effectActor = __warLogic.actorFactory.CreateEffectActor(__warLogic.skillManager, __warLogic);
    }

    /// <summary>A pick-up lying on the map; game modes listen to <see cref="itemRemoveHandler"/> to place it again.</summary>
    public class TerrainItemAttackor : AreaAttackor<ITerrainItemActor>
    {
        public delegate void OnTerrainItemHandler();

        /// <summary>Raised last when the item is removed.</summary>
        public event OnTerrainItemHandler itemRemoveHandler;

        public TerrainItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected override void OnCreateActor() => __effectActor = __warLogic.actorFactory.CreateTerrainItemActor(__warLogic.skillManager, __warLogic);

        internal override bool hasListeners => base.hasListeners || itemRemoveHandler != null;

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            itemRemoveHandler = null;
        }

        public override void OnRemove()
        {
            base.OnRemove();
            itemRemoveHandler?.Invoke();
        }
    }

    /// <summary>A bullet: flies until it hits a role or its flight time runs out; either removes it.</summary>
    public class SkillBulletAttackor : SkillAttackor
    {
        public delegate void Cancel(int bulletIndex);

        public delegate void HitTargetRole(int bulletIndex, int targetRoleIndex);

        /// <summary>Raised when the flight time runs out.</summary>
        public event Cancel cancelHandler;

        /// <summary>Raised when the bullet hits a role; the subscribers do the hit.</summary>
        // Held in a listener list rather than a delegate: the shooting skill subscribes first and the
        // bullet's view after it, and each such second subscriber made a combined delegate. The
        // skill unsubscribes inside the hit it hears, so the list comes with the copy that needs.
        public event HitTargetRole hitTargetRoleHandler { add => __hitTargetRoleListeners.Add(value); remove => __hitTargetRoleListeners.Remove(value); }

        [NotInDigest(DigestReason.LISTENERS)]
        private readonly BattleEvent<HitTargetRole> __hitTargetRoleListeners = new BattleEvent<HitTargetRole>(2, 2);

        protected FFloat __lastTime;
        [NotInDigest(DigestReason.VIEW)]
        protected IBulletActor __bulletActor;
        [NotInDigest(DigestReason.ROW)]
        protected SkillBulletItemTable.Config __config;

        public SkillBulletAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            __StartAt(roleIndex);
        }

        private void __StartAt(int roleIndex)
        {
            __config = __warLogic.tables.bulletTable.configs[__configIndex];
            WarRole source = __warLogic.GetWarRole(roleIndex);
            if (source != null)
                position = source.GetPosition();
            __lastTime = __config.keepTime;
        }

        /// <summary>Someone still listens to this bullet's events (and so may still hold it).</summary>
        internal virtual bool hasListeners => cancelHandler != null || __hitTargetRoleListeners.count > 0;

        /// <summary>
        /// Puts a removed bullet back as the constructor makes it for a new shot: every field of this
        /// class and of <see cref="SkillAttackor"/> is set anew or cleared.
        /// </summary>
        protected void ResetBullet(int configIndex, int camp, int roleIndex)
        {
            ResetAttackor(configIndex, camp, roleIndex);
            cancelHandler = null;
            __hitTargetRoleListeners.Clear();
            __bulletActor = null;
            __StartAt(roleIndex);
        }

        public FFloat lastTime => __lastTime;

        public IBulletActor bulletActor => __bulletActor;

        public SkillBulletItemTable.Config config => __config;

        public override void OnStart()
        {
            __bulletActor = __warLogic.actorFactory.CreateBulletActor(__warLogic, index, __config.modelType);
            __bulletActor?.OnStart(__config.modelRes);
        }

        public override void OnRemove()
        {
        }

        public override void Run(FFloat elapse)
        {
            if (__lastTime >= 0)
            {
                __lastTime = __lastTime - elapse;
                if (__lastTime <= 0)
                    OnTimeEnd();
            }
        }

        protected virtual void OnHitTargetRole(int targetRoleIndex)
        {
            __RaiseHitTargetRole(targetRoleIndex);
            __RemoveSelf();
        }

        /// <summary>Tells the subscribers of a hit, without removing the bullet.</summary>
        protected void __RaiseHitTargetRole(int targetRoleIndex)
        {
            foreach (HitTargetRole listener in __hitTargetRoleListeners.Raise())
                listener(index, targetRoleIndex);
        }

        protected virtual void OnTimeEnd()
        {
            __bulletActor?.OnCancel();
            cancelHandler?.Invoke(index);
            __RemoveSelf();
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.BUFF_KEEP_TIME, __lastTime.numerator);
        }
    }

    /// <summary>A bullet that flies at one role; without a movement of its own it hits in its first frame.</summary>
    public class TargetRoleAttackor : SkillBulletAttackor
    {
        protected int __targetRoleIndex;

        public TargetRoleAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex, int targetRoleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            __targetRoleIndex = targetRoleIndex;
        }

        public int targetRoleIndex => __targetRoleIndex;

        protected virtual bool CheckMoveEnd(FFloat elapse) => true;

        /// <summary>
        /// One homing step: turns towards the target's current position, moves, and tells whether the
        /// swept sphere reached it. A target that is gone counts as reached.
        /// </summary>
        protected bool __ChaseTarget(FFloat elapse)
        {
            WarRole target = __warLogic.GetWarRole(__targetRoleIndex);
            if (target == null)
                return true;
            Vector3 targetPosition = target.GetPosition();
            Vector3 d = ScalarMath.Normalize(ScalarMath.Subtract(targetPosition, position));
            Vector3 old = position;
            position = BulletStep.Move(old, d, elapse, __config.speed);
            __bulletActor?.OnMove(position);
            bool hit = __warLogic.logicActionManager.CheckRoleCollideForMovedObject(old, position, __config.radius, __targetRoleIndex, out bool moved);
            if (moved)
                return hit;
            // No step at all (sitting on the target, or no speed): the distance decides.
            FFloat distance = new FFloat(ScalarMath.Distance(position, targetPosition));
            FFloat reach = target.roleRadius + __config.radius;
            return distance <= reach;
        }

        public override void OnRemove()
        {
        }

        public override void Run(FFloat elapse)
        {
            if (CheckMoveEnd(elapse))
            {
                OnHitTargetRole(__targetRoleIndex);
                return;
            }
            base.Run(elapse);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.BUFF_ROLE, __targetRoleIndex);
        }
    }
}
