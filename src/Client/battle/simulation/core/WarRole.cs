/*
 * Keeps one battle role's numbers and drives its body, view and listeners from them. The
 * constructor makes the body and the actor, Init makes a new state manager and skill bag, and
 * Reset or Relive then loads a table row, so they have to run in that order before Run does any
 * work. Stat setters store a bonus and recompute the final figure from the base values Reset
 * worked out. Damage enters through OnHitDamage, OnLoseHP or OnReboundHPHit, goes through
 * listeners and the shield, and meets in CheckLoseHP, which runs the death and the kill credit.
 * Movement asks the state manager first, then sets the state, the mover and the actor together.
 */
using System.Numerics;
using Engine;
using GameUtils;
using Table;
using War.Actor;
using War.SkillScript;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War
{
    /// <summary>
    /// One simulated role of a battle: a seat's hero (<see cref="WarPlayer"/>), the boss or a summon.
    /// Holds its stats and their level formula, HP and shield, action states, skill bag, attached
    /// buffs, facing and position, and the events through which scripts, game modes and views follow
    /// it. Everything here runs inside a logic frame or while the frame's inputs are applied.
    /// </summary>
    public class WarRole : IStateSinker
    {
        /// <summary>The kind of hit that killed, passed with kill events.</summary>
        public enum SkillType
        {
            COMM_ATTACK = 1,
            HERO_SKILL = 2,
            /// <summary>
            /// Covers more than item hits: OnLoseHP and OnReboundHPHit both hand this kind to
            /// CheckLoseHP, so a kill by rebound damage is reported as ITEM_SKILL too.
            /// </summary>
            ITEM_SKILL = 3,
        }

        /// <summary>Bit numbers of <see cref="roleFlag"/>.</summary>
        public enum RoleFlagIndex
        {
            CLOSE_ATTACK_SHIFT = 0,
            /// <summary>
            /// Off after construction and switched on by WarPlayer.Init, while CLOSE_ATTACK_SHIFT
            /// is switched on by Reset for whatever role is reset.
            /// </summary>
            USE_TRANSLATE_POINT = 1,
        }

        /// <summary>
        /// Directions arrive as radians or vectors, but __currentRotate holds degrees. This is 180
        /// / pi, used on the way in; DEG_TO_RAD is used on the way out in GetForward.
        /// </summary>
        private const float RAD_TO_DEG = 57.29578f;
        private const float DEG_TO_RAD = 0.017453292f;

        // Skills and buffs subscribe to a role's events and leave them many times a second: the listeners
        // are kept in a BattleEvent each (made at the first subscription), which changes without allocating.
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<FrameEnter> __roleEnterFrameHandlerListeners;
        /// <summary>
        /// Removing from an event that nobody has subscribed to does nothing, because its list is
        /// still null. The events below repeat this pattern.
        /// </summary>
        public event FrameEnter roleEnterFrameHandler { add => (__roleEnterFrameHandlerListeners ??= new BattleEvent<FrameEnter>()).Add(value); remove => __roleEnterFrameHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnActionEvent> __actionBreakHandlerListeners;
        public event OnActionEvent actionBreakHandler { add => (__actionBreakHandlerListeners ??= new BattleEvent<OnActionEvent>()).Add(value); remove => __actionBreakHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnActionEvent> __actionRemoveHandlerListeners;
        public event OnActionEvent actionRemoveHandler { add => (__actionRemoveHandlerListeners ??= new BattleEvent<OnActionEvent>()).Add(value); remove => __actionRemoveHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnActionEvent> __actionAddHandlerListeners;
        public event OnActionEvent actionAddHandler { add => (__actionAddHandlerListeners ??= new BattleEvent<OnActionEvent>()).Add(value); remove => __actionAddHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleHPChanged> __roleHPChangedHandlerListeners;
        public event OnRoleHPChanged roleHPChangedHandler { add => (__roleHPChangedHandlerListeners ??= new BattleEvent<OnRoleHPChanged>()).Add(value); remove => __roleHPChangedHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleAddHP> __roleAddHPEventHandlerListeners;
        /// <summary>
        /// Raised on a single role per heal: on the healed role when it is the local player's,
        /// otherwise on the healer. See OnAddHp.
        /// </summary>
        public event OnRoleAddHP roleAddHPEventHandler { add => (__roleAddHPEventHandlerListeners ??= new BattleEvent<OnRoleAddHP>()).Add(value); remove => __roleAddHPEventHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnSkillSlotEvent> __fireSkillHandlerListeners;
        public event OnSkillSlotEvent fireSkillHandler { add => (__fireSkillHandlerListeners ??= new BattleEvent<OnSkillSlotEvent>()).Add(value); remove => __fireSkillHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleEvent> __roleDeadHandlerListeners;
        public event OnRoleEvent roleDeadHandler { add => (__roleDeadHandlerListeners ??= new BattleEvent<OnRoleEvent>()).Add(value); remove => __roleDeadHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleEvent> __roleReliveHandlerListeners;
        public event OnRoleEvent roleReliveHandler { add => (__roleReliveHandlerListeners ??= new BattleEvent<OnRoleEvent>()).Add(value); remove => __roleReliveHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleEvent> __roleEndDartRepelHandlerListeners;
        public event OnRoleEvent roleEndDartRepelHandler { add => (__roleEndDartRepelHandlerListeners ??= new BattleEvent<OnRoleEvent>()).Add(value); remove => __roleEndDartRepelHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleEvent> __roleEndDartRepelErrorHandlerListeners;
        public event OnRoleEvent roleEndDartRepelErrorHandler { add => (__roleEndDartRepelErrorHandlerListeners ??= new BattleEvent<OnRoleEvent>()).Add(value); remove => __roleEndDartRepelErrorHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleEvent> __roleDartFailHandlerListeners;
        public event OnRoleEvent roleDartFailHandler { add => (__roleDartFailHandlerListeners ??= new BattleEvent<OnRoleEvent>()).Add(value); remove => __roleDartFailHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleDartted> __roleDarttedRepelHandlerListeners;
        public event OnRoleDartted roleDarttedRepelHandler { add => (__roleDarttedRepelHandlerListeners ??= new BattleEvent<OnRoleDartted>()).Add(value); remove => __roleDarttedRepelHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleDartOK> __roleDartOKHandlerListeners;
        public event OnRoleDartOK roleDartOKHandler { add => (__roleDartOKHandlerListeners ??= new BattleEvent<OnRoleDartOK>()).Add(value); remove => __roleDartOKHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleHitDamage> __roleHitDamageHandlerListeners;
        public event OnRoleHitDamage roleHitDamageHandler { add => (__roleHitDamageHandlerListeners ??= new BattleEvent<OnRoleHitDamage>()).Add(value); remove => __roleHitDamageHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleChangeValue> __roleChangedHitDamageHandlerListeners;
        /// <summary>
        /// Listeners get the amount by ref, so one sees what those before it left. It is raised
        /// ahead of roleHitDamageHandler, which therefore reports the changed amount. The loss and
        /// rebound pairs below work the same way.
        /// </summary>
        public event OnRoleChangeValue roleChangedHitDamageHandler { add => (__roleChangedHitDamageHandlerListeners ??= new BattleEvent<OnRoleChangeValue>()).Add(value); remove => __roleChangedHitDamageHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleLoseHP> __roleLoseHPHandlerListeners;
        public event OnRoleLoseHP roleLoseHPHandler { add => (__roleLoseHPHandlerListeners ??= new BattleEvent<OnRoleLoseHP>()).Add(value); remove => __roleLoseHPHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleChangeValue> __roleChangedLoseHPHandlerListeners;
        public event OnRoleChangeValue roleChangedLoseHPHandler { add => (__roleChangedLoseHPHandlerListeners ??= new BattleEvent<OnRoleChangeValue>()).Add(value); remove => __roleChangedLoseHPHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleLoseHP> __roleResboundLoseHandlerListeners;
        public event OnRoleLoseHP roleResboundLoseHandler { add => (__roleResboundLoseHandlerListeners ??= new BattleEvent<OnRoleLoseHP>()).Add(value); remove => __roleResboundLoseHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleChangeValue> __roleChangedResboundLoseHandlerListeners;
        public event OnRoleChangeValue roleChangedResboundLoseHandler { add => (__roleChangedResboundLoseHandlerListeners ??= new BattleEvent<OnRoleChangeValue>()).Add(value); remove => __roleChangedResboundLoseHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleAttack> __beginAttackHandlerListeners;
        public event OnRoleAttack beginAttackHandler { add => (__beginAttackHandlerListeners ??= new BattleEvent<OnRoleAttack>()).Add(value); remove => __beginAttackHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleAttack> __endAttackHandlerListeners;
        public event OnRoleAttack endAttackHandler { add => (__endAttackHandlerListeners ??= new BattleEvent<OnRoleAttack>()).Add(value); remove => __endAttackHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleSkillHitTarget> __roleSkillHitTargetRoleHandlerListeners;
        public event OnRoleSkillHitTarget roleSkillHitTargetRoleHandler { add => (__roleSkillHitTargetRoleHandlerListeners ??= new BattleEvent<OnRoleSkillHitTarget>()).Add(value); remove => __roleSkillHitTargetRoleHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleHitTarget> __roleItemHitTargetRoleHandlerListeners;
        public event OnRoleHitTarget roleItemHitTargetRoleHandler { add => (__roleItemHitTargetRoleHandlerListeners ??= new BattleEvent<OnRoleHitTarget>()).Add(value); remove => __roleItemHitTargetRoleHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnRoleHitTarget> __roleResboundHitTargetRoleHandlerListeners;
        public event OnRoleHitTarget roleResboundHitTargetRoleHandler { add => (__roleResboundHitTargetRoleHandlerListeners ??= new BattleEvent<OnRoleHitTarget>()).Add(value); remove => __roleResboundHitTargetRoleHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnIntEvent> __shiledUsedHandlerListeners;
        /// <summary>
        /// Carries the shield that is left, not the amount used up, and is raised even when the
        /// role had no shield to begin with.
        /// </summary>
        public event OnIntEvent shiledUsedHandler { add => (__shiledUsedHandlerListeners ??= new BattleEvent<OnIntEvent>()).Add(value); remove => __shiledUsedHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnCorrectPosition> __correctPositionHandlerListeners;
        /// <summary>
        /// The target is passed by ref, so a listener can replace it before MoveTo hands it to the
        /// mover. SetPosition does not raise this.
        /// </summary>
        public event OnCorrectPosition correctPositionHandler { add => (__correctPositionHandlerListeners ??= new BattleEvent<OnCorrectPosition>()).Add(value); remove => __correctPositionHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnKillWarRole> __killWarRoleHandlerListeners;
        public event OnKillWarRole killWarRoleHandler { add => (__killWarRoleHandlerListeners ??= new BattleEvent<OnKillWarRole>()).Add(value); remove => __killWarRoleHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnIntEvent> __skillHitTargetCountHandlerListeners;
        public event OnIntEvent skillHitTargetCountHandler { add => (__skillHitTargetCountHandlerListeners ??= new BattleEvent<OnIntEvent>()).Add(value); remove => __skillHitTargetCountHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnIntEvent> __buffAddHandlerListeners;
        public event OnIntEvent buffAddHandler { add => (__buffAddHandlerListeners ??= new BattleEvent<OnIntEvent>()).Add(value); remove => __buffAddHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnIntEvent> __buffRemoveHandlerListeners;
        public event OnIntEvent buffRemoveHandler { add => (__buffRemoveHandlerListeners ??= new BattleEvent<OnIntEvent>()).Add(value); remove => __buffRemoveHandlerListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnIntEvent> __skillTerrainItemAddListeners;
        public event OnIntEvent skillTerrainItemAdd { add => (__skillTerrainItemAddListeners ??= new BattleEvent<OnIntEvent>()).Add(value); remove => __skillTerrainItemAddListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnVoidEvent> __ShowCommonAttackTipEventListeners;
        public event OnVoidEvent ShowCommonAttackTipEvent { add => (__ShowCommonAttackTipEventListeners ??= new BattleEvent<OnVoidEvent>()).Add(value); remove => __ShowCommonAttackTipEventListeners?.Remove(value); }
        [NotInDigest(DigestReason.LISTENERS)] private BattleEvent<OnVoidEvent> __HideCommonAttackTipEventListeners;
        public event OnVoidEvent HideCommonAttackTipEvent { add => (__HideCommonAttackTipEventListeners ??= new BattleEvent<OnVoidEvent>()).Add(value); remove => __HideCommonAttackTipEventListeners?.Remove(value); }

        /// <summary>
        /// A count rather than a flag, so that overlapping reveals nest: the role is hidden again
        /// only when the last one ends.
        /// </summary>
        private int __showSneakCount;
        private int __sneakCount;
        /// <summary>
        /// The role's handle is read through this node by index. Init copies that handle into the
        /// skill bag, so a node set after Init would leave the bag bound to -1.
        /// </summary>
        public LinkedListNode<int> bindNodeData;
        protected int level;
        /// <summary>
        /// -1 means no camp has been given yet, which SetCamp uses to tell the first assignment
        /// from a later change.
        /// </summary>
        private int __camp = -1;
        private int __maxHP;
        /// <summary>
        /// Bonuses stay apart from the base values in the __init fields, so a stat can be computed
        /// afresh whenever one of them changes instead of being adjusted and drifting by rounding.
        /// </summary>
        private int __additionMaxHP;
        private FFloat __additionMaxHPPercent;
        private int __hp;
        private int __defence;
        private int __additionDefence;
        private FFloat __additionDefencePercent;
        private int __skillAttack;
        private int __attack;
        private int __additionAttack;
        private FFloat __additionAttackPercent;
        /// <summary>
        /// A second multiplier on attack, applied after the flat and percent bonuses rather than
        /// added to the percent.
        /// </summary>
        private FFloat __attackTotalScale;
        private FFloat __critPercent;
        private FFloat __additionCritPercent;
        private FFloat __damageSubPercent;
        private FFloat __additionSpeedPercent;
        private int __shieldValue;
        /// <summary>
        /// -1 until the first Reset. Until then roleConfig is null, Run does nothing, and speed and
        /// skill attack are not computed.
        /// </summary>
        private int __configIndex = -1;
        [NotInDigest("the role's body; its mover writes its own state")]
        private readonly IRoleBody __body;
        private readonly IRoleMover __navAgentController;
        /// <summary>
        /// Facing in degrees, measured from the X axis towards the Z axis.
        /// </summary>
        private FFloat __currentRotate;
        private SkillBag __skillBag;
        [NotInDigest("the text of the last refused slot's debug line, kept so a repeated refusal logs without making it again")]
        private string __refusedSlotLine;
        [NotInDigest("the slot and bag size the kept refusal line names")]
        private long __refusedSlotKey = -1;
        private readonly LinkedList<int> __currentBufferIndices = new LinkedList<int>();
        [NotInDigest(DigestReason.POOL)]
        private readonly LinkedNodeStore __freeBufferNodes = new LinkedNodeStore();
        /// <summary>
        /// Null until Init, and isDead answers false while it is.
        /// </summary>
        private RoleStateManager __roleStateManager;
        [NotInDigest(DigestReason.LINK)]
        protected readonly WarLogic __mainLogic;
        private FFloat __roleRadius;
        private float __roleHeight;
        [NotInDigest(DigestReason.VIEW)]
        private IRoleActor __roleActor;
        private int __roleFlag;
        /// <summary>
        /// Base stats for the current row and level, worked out in Reset when the row changes.
        /// Bonuses do not touch them.
        /// </summary>
        private int __initMaxHP;
        private int __initAttack;
        private int __initDefence;
        private FFloat __initCritPercent;
        [NotInDigest(DigestReason.ROW)]
        private readonly int __reliveBuffConfigIndex;

        [NotInDigest(DigestReason.SCRATCH)]
        private readonly List<int> __tempBuffIndices = new List<int>();
        [NotInDigest(DigestReason.SCRATCH)]
        private readonly List<int> __tempSkillSlots = new List<int>();
        /// <summary>
        /// Kept as fields so that Reset can unsubscribe and subscribe the same delegate without
        /// making a new one at each change of row.
        /// </summary>
        private readonly OnRoleMove __onStartMove;
        private readonly OnMoveTargetEnd __onStartMoveEnd;

        /// <summary>The creation step: a role made by the core, not yet in its pool.</summary>
        /// <summary>
        /// Makes the nodes of the role's buff list, and room in the list its death walks, ahead of its
        /// first peaks (a player holds up to ten buffs at once in the sample battles).
        /// </summary>
        protected void ReserveBufferNodes(int count)
        {
            __freeBufferNodes.Reserve(count);
            // Math.Max keeps a smaller reservation from shrinking a list that already has more
            // room.
            __tempBuffIndices.Capacity = Math.Max(__tempBuffIndices.Capacity, count);
        }

        /// <summary>
        /// Makes the listener lists that a player's skills, buffs and talents fill all battle, with the
        /// room the sample battles reach (a break or a hit that ends buffs while it is raised also
        /// needs the copy the listeners move to), so a young battle's new highs do not grow them.
        /// </summary>
        protected void ReserveListeners()
        {
            // The ??= keeps a list that an earlier subscription already made, so calling this late
            // loses no listener.
            __roleEnterFrameHandlerListeners ??= new BattleEvent<FrameEnter>(4);
            __actionBreakHandlerListeners ??= new BattleEvent<OnActionEvent>(8, 8);
            __fireSkillHandlerListeners ??= new BattleEvent<OnSkillSlotEvent>(4);
            __roleDeadHandlerListeners ??= new BattleEvent<OnRoleEvent>(4);
            __roleDarttedRepelHandlerListeners ??= new BattleEvent<OnRoleDartted>(4);
            __roleHitDamageHandlerListeners ??= new BattleEvent<OnRoleHitDamage>(4, 4);
            __endAttackHandlerListeners ??= new BattleEvent<OnRoleAttack>(4);
            __roleSkillHitTargetRoleHandlerListeners ??= new BattleEvent<OnRoleSkillHitTarget>(4);
            __roleItemHitTargetRoleHandlerListeners ??= new BattleEvent<OnRoleHitTarget>(4);
            __roleResboundHitTargetRoleHandlerListeners ??= new BattleEvent<OnRoleHitTarget>(4);
        }

        public WarRole(WarLogic mainLogic)
        {
            __mainLogic = mainLogic ?? throw new ArgumentNullException(nameof(mainLogic));
            __currentRotate = default;
            // The factory receives a role that is only partly built: __mainLogic is set, but index
            // is -1 and the state manager and skill bag are still null. The mover is taken from
            // the body, so the body has to come first.
            __body = mainLogic.roleBodyFactory.CreateBody(this);
            __navAgentController = __body.mover;
            __camp = -1;
            // The null actor stands in when no view is made, which lets the rest of the class call
            // __roleActor without testing it.
            __roleActor = mainLogic.actorFactory.CreateRoleActor(mainLogic, this) ?? NullRoleActor.Instance;
            __configIndex = -1;
            // -1, from the row or for want of a mode row, means that a revival brings no buff.
            __reliveBuffConfigIndex = mainLogic.warGameMode?.modeConfig?.roleReborn ?? -1;
            __initCritPercent = default;
            __onStartMove = OnWarRoleStartMove;
            __onStartMoveEnd = OnWarRoleStartMoveEnd;
        }

        // ---- identity and stats -------------------------------------------------------------

        /// <summary>The role's pool handle; -1 before it is pushed.</summary>
        public int index => bindNodeData?.Value ?? -1;

        public WarLogic mainLogic => __mainLogic;
        public int roleLevel => level;
        public int camp => __camp;
        public int maxHP => __maxHP;
        public int defence => __defence;
        public int attack => __attack;
        public int skillAttack => __skillAttack;
        public FFloat critPercent => __critPercent;
        public int configIndex => __configIndex;
        public FFloat roleRadius => __roleRadius;
        public float roleHeight => __roleHeight;
        public IRoleActor roleActor => __roleActor;
        public int roleFlag => __roleFlag;
        public int initAttack => __initAttack;
        public int initMaxHP => __initMaxHP;
        public int initDefence => __initDefence;
        public FFloat initCritPercent => __initCritPercent;
        public int reliveBuffConfigIndex => __reliveBuffConfigIndex;
        public SkillBag skillBag => __skillBag;
        public RoleStateManager roleStateManager => __roleStateManager;
        public LinkedList<int> currentBuffIndices => __currentBufferIndices;
        public FFloat currentRotate => __currentRotate;
        public IRoleMover navAgentController => __navAgentController;
        public IRoleBody body => __body;
        public int sneakCount => __sneakCount;
        public int showSneakCount => __showSneakCount;

        /// <summary>A role is a target unless it sneaks with no reveal open.</summary>
        public bool isTarget => __sneakCount == 0 || __showSneakCount > 0;

        /// <summary>
        /// Death is the DIE state, not zero HP. CheckLoseHP relies on the difference: HP reaches 0
        /// first and the state follows in OnDead, so it can tell the killing hit from a later one.
        /// </summary>
        public bool isDead => __roleStateManager != null && __roleStateManager.HasState(ActionType.DIE);

        public RoleTable.Config roleConfig => __configIndex == -1 ? null : __mainLogic.roleTable.configs[__configIndex];

        /// <summary>
        /// Keeps HP between 0 and __maxHP: with a maximum of 100, setting 120 stores 100 and
        /// setting -5 stores 0. The actor and the listeners are told at each assignment, even when
        /// the value stays the same.
        /// </summary>
        public int hp
        {
            get => __hp;
            set
            {
                int old = __hp;
                int v = value;
                // The upper limit is applied first, so that a maximum pushed below zero by
                // penalties still ends at 0 HP.
                if (v > __maxHP)
                    v = __maxHP;
                if (v < 0)
                    v = 0;
                __hp = v;
                __roleActor?.SetHP(old, v);
                foreach (OnRoleHPChanged listener in __roleHPChangedHandlerListeners.Raise())
                    listener(old, v, index);
            }
        }

        /// <summary>
        /// A fraction in which 1 is full health. It divides by __maxHP, which is 0 until a row has
        /// been loaded, so it needs a Reset first.
        /// </summary>
        public FFloat currentHPPercent => new FFloat(__hp) / new FFloat(__maxHP);

        /// <summary>
        /// Setting replaces the whole flat bonus. A caller that wants to add its share writes the
        /// value it read plus its own, and takes the same amount off later. The other bonus setters
        /// work alike.
        /// </summary>
        public int additionMaxHP
        {
            get => __additionMaxHP;
            set
            {
                __additionMaxHP = value;
                __ComputeMaxHP();
            }
        }

        /// <summary>
        /// A fraction: 0.5 means half as much again on top of the base and the flat bonus.
        /// </summary>
        public FFloat additionMaxHPPercent
        {
            get => __additionMaxHPPercent;
            set
            {
                __additionMaxHPPercent = value;
                __ComputeMaxHP();
            }
        }

        public int additionDefence
        {
            get => __additionDefence;
            set
            {
                __additionDefence = value;
                __ComputeDefence();
            }
        }

        public FFloat additionDefencePercent
        {
            get => __additionDefencePercent;
            set
            {
                __additionDefencePercent = value;
                __ComputeDefence();
            }
        }

        public int additionAttack
        {
            get => __additionAttack;
            set
            {
                __additionAttack = value;
                __ComputeAttack();
            }
        }

        public FFloat additionAttackPercent
        {
            get => __additionAttackPercent;
            set
            {
                __additionAttackPercent = value;
                __ComputeAttack();
            }
        }

        public FFloat attackTotalScale
        {
            get => __attackTotalScale;
            set
            {
                __attackTotalScale = value;
                __ComputeAttack();
            }
        }

        /// <summary>
        /// Added to the base chance rather than multiplied with it: a base of 0.1 and a bonus of
        /// 0.25 give 0.35.
        /// </summary>
        public FFloat additionCritPercent
        {
            get => __additionCritPercent;
            set
            {
                __additionCritPercent = value;
                __critPercent = __initCritPercent + __additionCritPercent;
            }
        }

        /// <summary>
        /// The share of a direct hit that OnHitDamage takes off, so 0.25 turns 100 into 75. A
        /// negative value is stored as 0 and cannot raise damage. OnLoseHP and OnReboundHPHit do
        /// not use it.
        /// </summary>
        public FFloat damageSubPercent
        {
            get => __damageSubPercent;
            set => __damageSubPercent = value < 0 ? default : value;
        }

        /// <summary>
        /// A fraction of the row's move speed. Negative values slow the role, and __ComputeSpeed
        /// stops the result at 0.
        /// </summary>
        public FFloat additionSpeedPercent
        {
            get => __additionSpeedPercent;
            set
            {
                __additionSpeedPercent = value;
                __ComputeSpeed();
            }
        }

        /// <summary>
        /// Absorbs damage ahead of HP. OnShieldProcess writes the field directly and raises
        /// shiledUsedHandler, while a set through here raises nothing.
        /// </summary>
        public int shieldValue
        {
            get => __shieldValue;
            set => __shieldValue = value < 0 ? 0 : value;
        }

        /// <summary>The mover's speed in units per second.</summary>
        public float moveSpeed
        {
            get => __navAgentController.speed;
            set => __navAgentController.speed = value;
        }

        /// <summary>
        /// The enum value is a shift, not a mask: USE_TRANSLATE_POINT is 1, so it tests 1 &lt;&lt;
        /// 1 = 2, and with both flags set roleFlag is 3.
        /// </summary>
        public bool HasFlag(RoleFlagIndex flag) => (__roleFlag & (1 << (int)flag)) != 0;

        public void SetFlag(RoleFlagIndex flag, bool enable)
        {
            if (enable)
                __roleFlag |= 1 << (int)flag;
            else
                __roleFlag &= ~(1 << (int)flag);
        }

        private void __ComputeMaxHP()
        {
            // (base + flat) * (1 + percent), cut to an int. A base of 1000 with a flat 200 and a
            // percent of 0.5 gives 1200 * 1.5 = 1800.
            FFloat scale = FFloat.ONE + __additionMaxHPPercent;
            int baseHP = __initMaxHP + __additionMaxHP;
            __maxHP = (scale * baseHP).toInt();
            // Assigning HP to itself runs the setter's limits again: 1500 HP falls to 1200 when
            // the maximum drops to 1200. A rising maximum does not heal.
            hp = __hp;
        }

        private void __ComputeDefence()
        {
            FFloat scale = FFloat.ONE + __additionDefencePercent;
            int baseDefence = __initDefence + __additionDefence;
            __defence = (scale * baseDefence).toInt();
        }

        private void __ComputeAttack()
        {
            // The two percentages multiply. With a base of 100, a flat 20, a percent of 0.5 and a
            // total scale of 0.5, attack is 120 * 1.5 * 1.5 = 270, where adding the percentages
            // would give 240.
            FFloat scale = FFloat.ONE + __additionAttackPercent;
            int baseAttack = __initAttack + __additionAttack;
            FFloat scaled = scale * baseAttack;
            FFloat total = FFloat.ONE + __attackTotalScale;
            __attack = (scaled * total).toInt();
            RoleTable.Config r = roleConfig;
            // Attack is already stored at this point, but without a row there are no skill
            // factors, so skill attack keeps its old value.
            if (r == null)
                return;
            // Skill attack follows from the final attack, so attack bonuses raise it too. With
            // attack 270, skillMulti 0.5, skillCorrect 10, skillCorrectGrowth 5 and level 3, it is
            // 135 + 10 + 5 * 2 = 155. Level 1 gets no growth.
            FFloat skillPart = r.skillMulti * __attack;
            int growth = r.skillCorrectGrowth * (level - 1);
            int correct = r.skillCorrect + growth;
            __skillAttack = (skillPart + correct).toInt();
        }

        private void __ComputeSpeed()
        {
            RoleTable.Config r = roleConfig;
            if (r == null)
                return;
            FFloat factor = __additionSpeedPercent + FFloat.ONE;
            FFloat speed = r.moveSpeed * factor;
            // A slow of more than 100 percent would turn the speed negative. A row speed of 4 with
            // a bonus of -1.5 gives -2, which becomes 0, so the role stops instead of going
            // backwards.
            if (speed < 0)
                speed = default;
            __navAgentController.speed = speed.toRoundFloat();
        }

        // ---- life cycle ---------------------------------------------------------------------

        public virtual void Init(int level)
        {
            // Built anew at each Init with this role as its sink, so its changes come back through
            // OnActionAdd, OnActionRemove and OnActionBreak. Reset needs both this and the skill
            // bag.
            __roleStateManager = new RoleStateManager(this, __mainLogic.actionDisableTable.actionDisableTable);
            __skillBag = new SkillBag(__mainLogic) { bindRoleIndex = index };
            __currentBufferIndices.Clear();
            // The fields are written directly rather than through their setters, so no stat is
            // recomputed and no HP change is reported until Reset.
            __additionMaxHP = 0;
            __additionAttack = 0;
            __additionDefence = 0;
            __additionMaxHPPercent = default;
            __additionAttackPercent = default;
            __additionDefencePercent = default;
            __attackTotalScale = default;
            __damageSubPercent = default;
            __additionSpeedPercent = default;
            __additionCritPercent = default;
            // Only stored here. Reset reads it for the base stats and the skill levels, so it has
            // to be set before a row is loaded.
            this.level = level;
        }

        public void SetCamp(int camp)
        {
            int old = __camp;
            __camp = camp;
            // The first camp is stored without telling the actor; only a later call is passed on
            // as a change of camp.
            if (old != -1)
                __roleActor.ChangeCamp(camp);
        }

        /// <summary>
        /// Makes the role whole again: full HP and no action states. A new row also replaces base
        /// stats, skills, size and sneak counts, while the same row, as in a later revival, keeps
        /// the skills and their slots.
        /// </summary>
        public void Reset(int configIndex)
        {
            bool changed = configIndex != __configIndex;
            RoleTable.Config r;
            if (changed)
            {
                // Stored before the stats are computed, because __ComputeAttack reads the row
                // through roleConfig, which goes by this index.
                __configIndex = configIndex;
                r = __mainLogic.roleTable.configs[configIndex];
                WarRoleLevelAttribute a = WarCalculation.ComputeWarRoleLevelAttribute(r, __mainLogic.constantConfig, level);
                __initMaxHP = a.hp;
                __initAttack = a.attack;
                __initDefence = a.defence;
                __ComputeMaxHP();
                __ComputeAttack();
                __ComputeDefence();
                __initCritPercent = new FFloat(a.critPercent);
                // Only the base chance for now. The assignment to additionCritPercent further down
                // adds the bonus back.
                __critPercent = __initCritPercent;
                __body.colliderRadius = r.roleRadius.toRoundFloat();
            }
            r = __mainLogic.roleTable.configs[__configIndex];
            // Fills HP from __maxHP, so for a new row __ComputeMaxHP has to have run by now; with
            // the old maximum the role would start at the wrong HP.
            hp = __maxHP;
            // Assigning the bonus to itself looks idle but runs the setter, which applies the
            // row's move speed to the mover. The next line does the same for the crit chance.
            additionSpeedPercent = __additionSpeedPercent;
            additionCritPercent = __additionCritPercent;
            __ComputeMaxHP();
            __ComputeAttack();
            __ComputeDefence();
            // DIE goes with the other states here. If it stayed, isDead would remain true and Run
            // would not move a revived role.
            __roleStateManager.Clear();
            if (changed)
            {
                __skillBag.RemoveOtherSkills();
                // Only the skills added here are bound: the item skills that stay in the bag were
                // bound when they were picked up, and a second binding would run their frame step twice.
                __tempSkillSlots.Clear();
                int[] groups = r.logicSkillIndices ?? Array.Empty<int>();
                SkillTable skills = __mainLogic.skillTable;
                for (int i = 0; i < groups.Length; i++)
                {
                    // A family the skill table lacks was logged when the tables were checked; the role goes without it.
                    if (!skills.groupIdIndexMap.ContainsKey(groups[i]))
                        continue;
                    // The level 1 row is looked up first just to learn the kind of skill. A common
                    // attack stays at level 1, while the others are looked up again at the role's
                    // level: a level 5 role gets its hero skills at 5 and its common attack at 1.
                    int skillIndex = skills.GetSkillConfigIndexByGroupIdAndLevel(groups[i], 1);
                    if (skills.configs[skillIndex].lType != SkillTable.Config.COMMON_ATTACK)
                        skillIndex = skills.GetSkillConfigIndexByGroupIdAndLevel(groups[i], level);
                    __tempSkillSlots.Add(__skillBag.AddSkillNode(skillIndex, false));
                }
                // Binding waits until the whole set is in the bag, so a script bound early already
                // finds the others there.
                for (LinkedListNode<int> n = __skillBag.skillList.First; n != null; n = n.Next)
                {
                    if (__tempSkillSlots.Contains(n.Value))
                        __skillBag.skillNodes[n.Value].skillScriptLogic?.OnBind(__mainLogic, index, n.Value);
                }
                __tempSkillSlots.Clear();
                __roleRadius = r.roleRadius;
                __roleHeight = r.roleHeight;
                // A change of row ends sneaking and reveals outright. A SetSneak(false) that comes
                // later finds 0 and is held at 0.
                __sneakCount = 0;
                __showSneakCount = 0;
                __navAgentController.radius = r.roleRadius.toRoundFloat();
                // Unsubscribing first keeps one subscription however many times the row changes.
                // Without it, the second change would turn and stand the role twice per mover
                // event.
                __navAgentController.roleStartMoveHandler -= __onStartMove;
                __navAgentController.roleStartMoveHandler += __onStartMove;
                __navAgentController.roleMoveTargetEndHandler -= __onStartMoveEnd;
                __navAgentController.roleMoveTargetEndHandler += __onStartMoveEnd;
                __roleActor.Reset(configIndex);
            }
            SetFlag(RoleFlagIndex.CLOSE_ATTACK_SHIFT, true);
            __roleActor.OnRelive();
            __roleActor.AddActionLayerIndex(0);
        }

        /// <summary>First placement with a configuration.</summary>
        public void Relive(Vector3 relivePosition, int configIndex)
        {
            // The listeners come last, so they see a role that is alive, at full HP and already at
            // its new place.
            Reset(configIndex);
            __Place(relivePosition);
            Stand();
            foreach (OnRoleEvent listener in __roleReliveHandlerListeners.Raise())
                listener(this);
        }

        /// <summary>A later revival with the role's own configuration and the mode's revival buff.</summary>
        public void Relive(Vector3 relivePosition)
        {
            Reset(__configIndex);
            __Place(relivePosition);
            // Only this overload counts a revival; a first placement through the other one does
            // not.
            __mainLogic.eventCounts.revivals++;
            // Given after Reset, whose clearing of action states would wipe out any state the buff
            // brings. The role is both source and target.
            if (__reliveBuffConfigIndex != -1)
                __mainLogic.bufferManager.AddBuffer(__reliveBuffConfigIndex, index, index, true);
            Stand();
            foreach (OnRoleEvent listener in __roleReliveHandlerListeners.Raise())
                listener(this);
        }

        private void __Place(Vector3 position)
        {
            // With the agent off, SetPosition writes the transform directly. Switching it on again
            // sends the position through MoveTo, so the agent takes up the new place and the
            // correction listeners run on a placement as well.
            SetAcrossHazardEnable(true);
            SetPosition(position);
            SetAcrossHazardEnable(false);
        }

        public virtual void Destroy()
        {
            // Buffs go first, while the actor and body still exist, so that what runs on their
            // removal has something to act on.
            RemoveAllBuffer();
            __roleActor?.Destroy();
            // Calls that arrive after the role is destroyed reach the null actor instead of a
            // destroyed view.
            __roleActor = NullRoleActor.Instance;
            __body.Destroy();
        }

        // ---- state sink ---------------------------------------------------------------------

        public virtual void OnActionAdd(ActionType actionType)
        {
            foreach (OnActionEvent listener in __actionAddHandlerListeners.Raise())
                listener(actionType);
        }

        public virtual void OnActionRemove(ActionType actionType)
        {
            foreach (OnActionEvent listener in __actionRemoveHandlerListeners.Raise())
                listener(actionType);
        }

        public virtual void OnActionBreak(ActionType actionType)
        {
            // The mover is stopped before the listeners are called, so they find a role at rest.
            // OnActionRemove does not stop it; Stand, which removes MOVE itself, does so on its
            // own.
            if (actionType == ActionType.MOVE)
                __navAgentController.Stop();
            foreach (OnActionEvent listener in __actionBreakHandlerListeners.Raise())
                listener(actionType);
        }

        // ---- skills -------------------------------------------------------------------------

        public bool CheckFireSkill(int skillNodeIndex)
        {
            // Asks the script the same question as FireSkill, but fires nothing. It needs a skill
            // bag, so Init must have run.
            SkillNode node = __skillBag.GetSkillNode(skillNodeIndex);
            if (node?.skillScriptLogic == null)
                return false;
            return node.skillScriptLogic.OnCheckFire() == CheckFireRet.FIRE_ENABLE;
        }

        /// <summary>
        /// The skill input. A slot the bag does not have is refused here with a debug line and no
        /// change; nothing is caught, so a script that fails stops the frame instead of leaving a
        /// half-done change behind.
        /// </summary>
        public void FireSkill(int skillNodeIndex)
        {
            if (__skillBag == null || skillNodeIndex < 0 || skillNodeIndex >= __skillBag.size)
            {
                int size = __skillBag?.size ?? 0;
                // Packs both numbers into one key, the slot in the upper 32 bits and the size in
                // the lower: slot 9 with size 4 gives 9 * 4294967296 + 4 = 38654705668. Any change
                // in either number makes a new key and so a new line.
                long key = ((long)(uint)skillNodeIndex << 32) | (uint)size;
                if (key != __refusedSlotKey || __refusedSlotLine == null)
                {
                    __refusedSlotKey = key;
                    __refusedSlotLine = "fire skill error: " + skillNodeIndex + " " + size;
                }
                PlatformLog.Info(__refusedSlotLine);
                return;
            }
            SkillNode node = __skillBag.GetSkillNode(skillNodeIndex);
            if (node?.skillScriptLogic == null)
                return;
            // The script is asked again as the input is applied, so a skill that is not ready is
            // dropped with no change and no event.
            if (node.skillScriptLogic.OnCheckFire() != CheckFireRet.FIRE_ENABLE)
                return;
            // The script fires before the listeners are called, so they find the skill already
            // under way.
            node.skillScriptLogic.OnFire();
            foreach (OnSkillSlotEvent listener in __fireSkillHandlerListeners.Raise())
                listener(skillNodeIndex);
        }

        /// <summary>
        /// WarPlayer overrides this for item skills, which leave the bag once used and make room
        /// for the next one queued.
        /// </summary>
        public virtual void SetSkillComplete(int skillNodeIndex, bool isBreak) =>
            __skillBag.SetSkillNodeUseComplete(skillNodeIndex, isBreak);

        public virtual void OnCommonAttackSuccessful(List<LogicActionManager.RoleNode> targets)
        {
            // The targets hear of the hit before the attacker's own event goes out, and a handle
            // that no longer names a role is skipped. WarPlayer's override adds experience once
            // per call, however many targets were hit.
            for (int i = 0; i < targets.Count; i++)
                __mainLogic.GetWarRole(targets[i].index)?.OnDarttedRepel(this);
            foreach (OnRoleDartOK listener in __roleDartOKHandlerListeners.Raise())
                listener(targets);
        }

        public void OnCommonAttackFail()
        {
            foreach (OnRoleEvent listener in __roleDartFailHandlerListeners.Raise())
                listener(this);
        }

        /// <summary>
        /// Runs on the role that was hit; sourceRole is the attacker, and listeners get the two in
        /// that order.
        /// </summary>
        public void OnDarttedRepel(WarRole sourceRole)
        {
            foreach (OnRoleDartted listener in __roleDarttedRepelHandlerListeners.Raise())
                listener(sourceRole, this);
        }

        public void OnDartReplEnd()
        {
            foreach (OnRoleEvent listener in __roleEndDartRepelHandlerListeners.Raise())
                listener(this);
        }

        public void OnDartReplEndError()
        {
            foreach (OnRoleEvent listener in __roleEndDartRepelErrorHandlerListeners.Raise())
                listener(this);
        }

        /// <summary>
        /// Raised on the attacker: listeners get the target as a role and the attacker as a handle.
        /// </summary>
        public void OnBeginAttack(WarRole targetRole)
        {
            foreach (OnRoleAttack listener in __beginAttackHandlerListeners.Raise())
                listener(targetRole, index);
        }

        public void OnEndAttack(WarRole targetRole)
        {
            foreach (OnRoleAttack listener in __endAttackHandlerListeners.Raise())
                listener(targetRole, index);
        }

        public void OnSkillHitTargetRole(int targetRoleIndex, int damage, bool isCrit)
        {
            foreach (OnRoleSkillHitTarget listener in __roleSkillHitTargetRoleHandlerListeners.Raise())
                listener(targetRoleIndex, damage, isCrit, index);
        }

        public void OnItemHitTargetRole(int targetRoleIndex, int damage)
        {
            foreach (OnRoleHitTarget listener in __roleItemHitTargetRoleHandlerListeners.Raise())
                listener(targetRoleIndex, damage, index);
        }

        public void OnResboundHitTargetRole(int targetRoleIndex, int damage)
        {
            foreach (OnRoleHitTarget listener in __roleResboundHitTargetRoleHandlerListeners.Raise())
                listener(targetRoleIndex, damage, index);
        }

        public void OnSkillHitTargetRoleCount(int targetCount)
        {
            foreach (OnIntEvent listener in __skillHitTargetCountHandlerListeners.Raise())
                listener(targetCount);
        }

        public void RaiseSkillTerrainItemAdd(int terrainItemId)
        {
            foreach (OnIntEvent listener in __skillTerrainItemAddListeners.Raise())
                listener(terrainItemId);
        }

        public void ShowCommonAttackTip()
        {
            foreach (OnVoidEvent listener in __ShowCommonAttackTipEventListeners.Raise())
                listener();
        }

        public void HideCommonAttackTip()
        {
            foreach (OnVoidEvent listener in __HideCommonAttackTipEventListeners.Raise())
                listener();
        }

        // ---- damage and healing -------------------------------------------------------------

        public virtual int OnHitDamage(int damage, int sourceRoleIndex, bool isCrit, bool isSkill)
        {
            // Damage 100 against defence 30 leaves 70, a damageSubPercent of 0.2 takes 14 off, and
            // a shield of 20 absorbs part of the 56, so 36 reaches HP and is returned. Listeners
            // may change the 56 before the shield does its part.
            int afterDefence = damage - __defence;
            // attackCorrect is the least a hit can do before the percentage: with a value of 5,
            // damage 100 against defence 98 counts as 5, not 2.
            int d = afterDefence > __mainLogic.constantConfig.attackCorrect ? afterDefence : __mainLogic.constantConfig.attackCorrect;
            float fd = d;
            float sub = __damageSubPercent.toRoundFloat();
            float removed = fd * sub;
            // The part taken off is rounded, not the result: 7 at 0.25 removes 1.75, rounded to 2,
            // and leaves 5.
            d = d - FFloat.RoundToInt(removed);
            foreach (OnRoleChangeValue listener in __roleChangedHitDamageHandlerListeners.Raise())
                listener(sourceRoleIndex, ref d);
            // Listeners get the raw damage and the reduced amount, both from before the shield.
            // The attacker's event below carries what got through it.
            foreach (OnRoleHitDamage listener in __roleHitDamageHandlerListeners.Raise())
                listener(sourceRoleIndex, damage, d, isCrit);
            OnShieldProcess(ref d);
            CheckLoseHP(d, sourceRoleIndex, isSkill ? SkillType.HERO_SKILL : SkillType.COMM_ATTACK);
            if (isCrit)
                __roleActor.PlayCritEffect();
            // Told after the damage is settled, so this role may be dead by now. An attacker that
            // is no longer in the battle is skipped.
            __mainLogic.GetWarRole(sourceRoleIndex)?.OnSkillHitTargetRole(index, d, isCrit);
            return d;
        }

        public virtual void OnLoseHP(int lostHP, int sourceRoleIndex)
        {
            // Neither defence nor damageSubPercent applies to this kind of loss; only listeners
            // and the shield can lower it. WarPlayer's override then notes the source for assists.
            int loss = lostHP;
            foreach (OnRoleChangeValue listener in __roleChangedLoseHPHandlerListeners.Raise())
                listener(sourceRoleIndex, ref loss);
            foreach (OnRoleLoseHP listener in __roleLoseHPHandlerListeners.Raise())
                listener(sourceRoleIndex, loss);
            OnShieldProcess(ref loss);
            CheckLoseHP(loss, sourceRoleIndex, SkillType.ITEM_SKILL);
            __mainLogic.GetWarRole(sourceRoleIndex)?.OnItemHitTargetRole(index, loss);
        }

        /// <summary>
        /// Takes the source first and the amount second, the reverse of OnLoseHP. Both are ints, so
        /// a mix-up would compile. It is not virtual and WarPlayer notes no assist for it, but the
        /// loss still enters the damage totals through OnCheckLoseHP.
        /// </summary>
        public void OnReboundHPHit(int sourceRoleIndex, int lostHP)
        {
            int loss = lostHP;
            foreach (OnRoleChangeValue listener in __roleChangedResboundLoseHandlerListeners.Raise())
                listener(sourceRoleIndex, ref loss);
            foreach (OnRoleLoseHP listener in __roleResboundLoseHandlerListeners.Raise())
                listener(sourceRoleIndex, loss);
            OnShieldProcess(ref loss);
            CheckLoseHP(loss, sourceRoleIndex, SkillType.ITEM_SKILL);
            __mainLogic.GetWarRole(sourceRoleIndex)?.OnResboundHitTargetRole(index, loss);
        }

        /// <summary>
        /// Takes the loss out of the shield and leaves in loseHP what gets through. A shield of 30
        /// against 50 ends at 0 with 20 through; a shield of 50 against 30 ends at 20 with 0
        /// through.
        /// </summary>
        public void OnShieldProcess(ref int loseHP)
        {
            int s = __shieldValue;
            int a = loseHP;
            int shieldLeft = s - a;
            __shieldValue = shieldLeft > 0 ? shieldLeft : 0;
            int through = a - s;
            loseHP = through > 0 ? through : 0;
            foreach (OnIntEvent listener in __shiledUsedHandlerListeners.Raise())
                listener(__shieldValue);
        }

        public void CheckLoseHP(int lostHP, int sourceRoleIndex, SkillType skillType)
        {
            // Read before anything else, because OnDead below sets the state and would hide
            // whether this hit was the killing one.
            bool wasDead = isDead;
            // Damage is counted only while the role has HP left, and in full: a loss of 50 on a
            // role with 10 HP adds 50 to the totals. It runs before HP changes, so overrides still
            // see the old value.
            if (__hp > 0)
                OnCheckLoseHP(lostHP, sourceRoleIndex);
            hp = __hp - lostHP;
            if (__hp > 0)
                return;
            hp = 0;
            // A second hit on a role that already died in this frame leaves HP at 0 but does not
            // run the death and the kill credit again: the kill was counted once.
            if (wasDead)
                return;
            // The order matters: the role takes its dead state and drops its common buffs, then
            // the mode and WarPlayer's override hand out credit, and the killer's event comes
            // last, when both are done.
            OnDead();
            OnKillWarRole(sourceRoleIndex);
            __mainLogic.GetWarRole(sourceRoleIndex)?.RaiseKillWarRole(index, skillType);
        }

        /// <summary>
        /// Runs on the killer and is called by the role that died, so deadRoleIndex names the
        /// caller.
        /// </summary>
        private void RaiseKillWarRole(int deadRoleIndex, SkillType skillType)
        {
            foreach (OnKillWarRole listener in __killWarRoleHandlerListeners.Raise())
                listener(deadRoleIndex, skillType);
        }

        public virtual void OnCheckLoseHP(int loseHP, int sourceRoleIndex) =>
            __mainLogic.warGameMode?.AddTotalDamage(loseHP);

        /// <summary>
        /// Does the role's own part of a death. The kill credit is not handled here but in
        /// OnKillWarRole, which CheckLoseHP calls next.
        /// </summary>
        public void OnDead()
        {
            // If the state manager refuses DIE, this stops with no kill counted, no buff removed
            // and no event raised.
            if (!__roleStateManager.CheckAddState(ActionType.DIE))
                return;
            __mainLogic.eventCounts.kills++;
            // Set before the buffs go, so that code run by their removal finds isDead true;
            // PlayDefault, for one, then returns instead of making the role stand.
            __roleStateManager.AddState(ActionType.DIE, true);
            // The handles are copied first because removing a buff can unlink its node from the
            // list, which would break a walk over the list itself.
            __tempBuffIndices.Clear();
            for (LinkedListNode<int> n = __currentBufferIndices.First; n != null; n = n.Next)
                __tempBuffIndices.Add(n.Value);
            BuffManager buffs = __mainLogic.bufferManager;
            for (int i = 0; i < __tempBuffIndices.Count; i++)
            {
                BuffLogic b = buffs.GetBuffer(__tempBuffIndices[i]);
                // Only common buffs end with a death; talents and other kinds stay for the
                // revival. A null means an earlier removal in this loop already took the buff
                // away.
                if (b != null && b.config.type == BuffTable.Config.COMMON_BUFF)
                    buffs.RemoveBuffer(__tempBuffIndices[i]);
            }
            __tempBuffIndices.Clear();
            __roleActor.OnDead();
            foreach (OnRoleEvent listener in __roleDeadHandlerListeners.Raise())
                listener(this);
        }

        /// <summary>
        /// Despite the name, this runs on the role that died: sourceRoleIndex is the killer and
        /// index the dead role. WarPlayer adds experience and assists on top.
        /// </summary>
        public virtual void OnKillWarRole(int sourceRoleIndex) =>
            __mainLogic.warGameMode?.OnRoleDead(sourceRoleIndex, index);

        public void OnAddHp(int adHp, int sourceRoleIndex, bool iscrite)
        {
            // The setter stops at the maximum, but the event carries the amount asked for: healing
            // 20 at 95 of 100 HP ends at 100 and still reports 20.
            hp = __hp + adHp;
            // The local player's own heals are reported on its role and anyone else's on the
            // healer, so a heal that the local player gives or receives reaches the local role's
            // listeners.
            if (index == __mainLogic.localPlayerRoleIndex)
                foreach (OnRoleAddHP listener in __roleAddHPEventHandlerListeners.Raise())
                    listener(adHp, index, iscrite);
            else
                __mainLogic.GetWarRole(sourceRoleIndex)?.RaiseAddHP(adHp, index, iscrite);
        }

        private void RaiseAddHP(int adHp, int roleIndex, bool iscrite)
        {
            foreach (OnRoleAddHP listener in __roleAddHPEventHandlerListeners.Raise())
                listener(adHp, roleIndex, iscrite);
        }

        // ---- buffs --------------------------------------------------------------------------

        public bool CheckAddBuff(int buffConfigIndex) => CheckAddBuff(__mainLogic.buffTable.configs[buffConfigIndex]);

        /// <summary>
        /// Answers whether the buff may be attached and changes nothing. The role type must be
        /// allowed, then no attached buff may object; with none attached, the type decides alone.
        /// </summary>
        public bool CheckAddBuff(BuffTable.Config buffConfig)
        {
            // A role that has no row yet counts as a player.
            int type = roleConfig?.type ?? RoleTable.Config.PLAYER;
            // One bit per role type: a targetFlag of 5, binary 101, lets in types 0 and 2 and
            // refuses type 1.
            if (((buffConfig.targetFlag >> type) & 1) == 0)
                return false;
            BuffManager buffs = __mainLogic.bufferManager;
            for (LinkedListNode<int> n = __currentBufferIndices.First; n != null; n = n.Next)
            {
                BuffLogic attached = buffs.GetBuffer(n.Value);
                if (attached == null)
                    continue;
                // A buff of this kind is refused only while one of its own group is attached. For
                // the other kinds, the attached buffs are asked whether they let the new group in.
                if (buffConfig.replaceType == BuffTable.Config.ADD_DISABLE)
                {
                    if (attached.config.groupId == buffConfig.groupId)
                        return false;
                }
                else if (!attached.config.CheckBuffAddEnable(buffConfig.groupId))
                {
                    return false;
                }
            }
            return true;
        }

        public void OnAttachedBuffer(int bufferIndex)
        {
            BuffLogic buff = __mainLogic.bufferManager.GetBuffer(bufferIndex);
            // The node is kept on the buff, so OnRemoveAttackedBuffer can unlink it without
            // searching the list.
            LinkedListNode<int> node = __freeBufferNodes.AddLast(__currentBufferIndices, bufferIndex);
            if (buff != null)
                buff.roleNodeData = node;
        }

        public void OnRemoveAttackedBuffer(int bufferIndex)
        {
            BuffLogic buff = __mainLogic.bufferManager.GetBuffer(bufferIndex);
            // A node that was already unlinked has no list, and one from another role has a
            // different list. Both are left alone. The manager must still know the buff at this
            // point, or its handle stays in the list.
            if (buff?.roleNodeData == null || buff.roleNodeData.List != __currentBufferIndices)
                return;
            LinkedListNode<int> node = buff.roleNodeData;
            // Cleared before the node goes back to the store, which may give it to another buff; a
            // kept reference could then unlink the wrong one.
            buff.roleNodeData = null;
            __freeBufferNodes.Remove(__currentBufferIndices, node);
        }

        public void RemoveAllBuffer()
        {
            // Removes buffs of every type, talents included, unlike a death, which takes only the
            // common ones. The handles are copied first for the same reason as in OnDead.
            BuffManager buffs = __mainLogic.bufferManager;
            if (buffs != null)
            {
                __tempBuffIndices.Clear();
                for (LinkedListNode<int> n = __currentBufferIndices.First; n != null; n = n.Next)
                    __tempBuffIndices.Add(n.Value);
                for (int i = 0; i < __tempBuffIndices.Count; i++)
                    buffs.RemoveBuffer(__tempBuffIndices[i]);
                __tempBuffIndices.Clear();
            }
            // Drops handles that the manager did not unlink itself, so the list is empty whatever
            // happened above.
            __currentBufferIndices.Clear();
        }

        public void RemoveBufferRoleState(ActionType actionType) => __roleStateManager.RemoveState(actionType);

        internal void RaiseBuffAdd(int buffId)
        {
            foreach (OnIntEvent listener in __buffAddHandlerListeners.Raise())
                listener(buffId);
        }

        internal void RaiseBuffRemove(int buffId)
        {
            foreach (OnIntEvent listener in __buffRemoveHandlerListeners.Raise())
                listener(buffId);
        }

        public void PlayDefault()
        {
            // A dead role keeps its current pose instead of going back to a buff's loop or to
            // standing.
            if (isDead)
                return;
            BuffManager buffs = __mainLogic.bufferManager;
            // Walks from the newest buff to the oldest, so with two looping actions the one
            // attached last is shown. Buffs with a keepActionIndex of -1 or no loop are passed
            // over.
            for (LinkedListNode<int> n = __currentBufferIndices.Last; n != null; n = n.Previous)
            {
                BuffLogic b = buffs.GetBuffer(n.Value);
                if (b != null && b.config.keepActionIndex != -1 && b.config.isLoop != 0)
                {
                    __roleActor.PlayAction(b.config.keepActionIndex, true, 1f);
                    return;
                }
            }
            Stand();
        }

        // ---- movement -----------------------------------------------------------------------

        /// <summary>The move input: a facing in radians.</summary>
        public void Move(float rotateRad)
        {
            // Tested before the facing changes, so a role that may not move does not turn either.
            if (!__roleStateManager.CheckAddState(ActionType.MOVE))
                return;
            float deg = rotateRad * RAD_TO_DEG;
            __currentRotate = new FFloat(deg);
            // The view gets the stored value read back, not deg, so it shows the same angle that
            // the logic goes on using.
            __roleActor.Rotate(__currentRotate.toRoundFloat());
            __Move();
        }

        /// <summary>
        /// Height is ignored. The angle runs from X towards Z, so a direction along X is 0 and one
        /// along Z is a quarter turn, 90 degrees.
        /// </summary>
        public void Move(Vector3 dir) => Move(DeterministicMath.Atan2(dir.Z, dir.X));

        /// <summary>
        /// Moves on in the present facing, where the other overloads set a new one first.
        /// </summary>
        public void Move()
        {
            if (__roleStateManager.CheckAddState(ActionType.MOVE))
                __Move();
        }

        private float MoveAnimationFactor()
        {
            float speed = __navAgentController.speed;
            // Plays the walk in step with the real speed: a speed of 6 with a moveAnimationSpeed
            // of 4 plays it at 1.5 times.
            return speed / __mainLogic.constantConfig.moveAnimationSpeed;
        }

        private void __Move()
        {
            // Makes no check of its own; both callers ask CheckAddState for MOVE first.
            __roleActor.PlayAction((int)RoleTable.ACTION_KEY.MOVE, true, MoveAnimationFactor());
            __roleStateManager.AddState(ActionType.MOVE, true);
            __navAgentController.MoveStep(__currentRotate.toRoundFloat(), true);
        }

        public void Stand()
        {
            // A refusal leaves a moving role moving: neither the state nor the mover is touched.
            if (!__roleStateManager.CheckAddState(ActionType.STAND))
                return;
            __roleStateManager.AddState(ActionType.STAND, true);
            __roleActor.PlayAction((int)RoleTable.ACTION_KEY.STAND, true, 1f);
            // Run moves the role only while this state is on, so it has to go together with the
            // mover's own stop.
            __roleStateManager.RemoveState(ActionType.MOVE);
            __navAgentController.Stop();
        }

        public void OnEmptyFrame()
        {
            // A walk begun by MoveToWithAutoPath is in MOVE as well, so this ends it too. Roles in
            // other states are left as they are.
            if (__roleStateManager.HasState(ActionType.MOVE))
                Stand();
        }

        public bool MoveToWithAutoPath(Vector3 targetPosition)
        {
            // False means the walk was refused and nothing changed. The facing is not set here; it
            // follows from OnWarRoleStartMove when the mover reports a direction.
            if (!__roleStateManager.CheckAddState(ActionType.MOVE))
                return false;
            __roleActor.PlayAction((int)RoleTable.ACTION_KEY.MOVE, true, MoveAnimationFactor());
            // Goes on before the mover starts. If the mover reported its end during MoveTo, Stand
            // would take the state off; added afterwards, it would stay on with no walk behind it.
            __roleStateManager.AddState(ActionType.MOVE, true);
            __navAgentController.MoveTo(targetPosition);
            return true;
        }

        public void OnWarRoleStartMove(Vector3 dir)
        {
            // Called by the mover through the delegate that Reset subscribes, with the direction
            // of travel, so the role faces along its path.
            Rotate(dir);
            __roleActor.PlayAction((int)RoleTable.ACTION_KEY.MOVE, true, MoveAnimationFactor());
        }

        public void OnWarRoleStartMoveEnd() => Stand();

        public void Rotate(Vector3 dir)
        {
            // The same conversion as in Move, but with no state check, so a role that may not move
            // can still be turned.
            float rad = DeterministicMath.Atan2(dir.Z, dir.X);
            float deg = rad * RAD_TO_DEG;
            __currentRotate = new FFloat(deg);
            __roleActor.Rotate(__currentRotate.toRoundFloat());
        }

        public void LookAt(Vector3 targetPosition)
        {
            Vector3 p = GetPosition();
            float dx = targetPosition.X - p.X;
            float dy = targetPosition.Y - p.Y;
            float dz = targetPosition.Z - p.Z;
            // The height difference is passed along, but Rotate uses only X and Z, so the role
            // turns on the ground plane.
            Rotate(new Vector3(dx, dy, dz));
        }

        public Vector3 GetForward()
        {
            // The reverse of Rotate: 0 degrees gives (1, 0, 0) and 90 degrees gives about (0, 0,
            // 1). The result has no height and a length of about 1.
            float deg = __currentRotate.toRoundFloat();
            float a = deg * DEG_TO_RAD;
            return new Vector3(DeterministicMath.Cos(a), 0f, DeterministicMath.Sin(a));
        }

        public Vector3 GetPosition() => __navAgentController.position;

        /// <summary>
        /// A plain placement. MoveTo differs in two ways: it lets listeners correct the target, and
        /// it calls the actor's MoveTo instead of its SetPosition.
        /// </summary>
        public void SetPosition(Vector3 position)
        {
            if (__navAgentController.agentEnabled)
                __navAgentController.SetPosition(position);
            else
                __navAgentController.SetTransformPosition(position);
            // The position is read back from the mover, so view and logic agree even if the mover
            // settled somewhere other than asked.
            __roleActor.SetPosition(__navAgentController.position);
        }

        /// <summary>A teleport: subscribers may correct the target first.</summary>
        public void MoveTo(Vector3 position)
        {
            // Works on a copy that the listeners change by ref.
            Vector3 target = position;
            foreach (OnCorrectPosition listener in __correctPositionHandlerListeners.Raise())
                listener(ref target);
            if (__navAgentController.agentEnabled)
                __navAgentController.SetPosition(target);
            else
                __navAgentController.SetTransformPosition(target);
            __roleActor.MoveTo(__navAgentController.position);
        }

        public void SetAcrossHazardEnable(bool isEnable)
        {
            // True switches the agent off, so positions are written directly to the transform;
            // false switches it on again.
            __navAgentController.agentEnabled = !isEnable;
            // Sends the current position through the agent now that it is on, with the correction
            // listeners having their say first.
            if (!isEnable)
                MoveTo(GetPosition());
        }

        // ---- sneaking -----------------------------------------------------------------------

        private bool IsLocalCamp => __camp == __mainLogic.localCamp;

        public void SetSneak(bool enable)
        {
            if (enable)
            {
                __sneakCount++;
                // Only the first of several overlapping sneaks changes the view; the others just
                // raise the count.
                if (__sneakCount != 1)
                    return;
                // The local player's camp and anyone with a reveal open see a transparent role;
                // otherwise it is hidden altogether.
                if (__showSneakCount > 0 || IsLocalCamp)
                    __roleActor.SetSkeletonRoleTransparent();
                else
                    __roleActor.Show(false);
                return;
            }
            bool last = __sneakCount <= 1;
            __sneakCount--;
            if (!last)
                return;
            // Holds the count at 0 after a call too many, where it would be -1 and the next sneak
            // would not be seen as the first.
            __sneakCount = 0;
            if (__showSneakCount <= 0)
            {
                // A role of the local camp was only made transparent, so its material is restored;
                // an enemy was hidden, so it is shown.
                if (IsLocalCamp)
                    __roleActor.ResotreRoleDefaultMaterial();
                else
                    __roleActor.Show(true);
            }
            else
            {
                __roleActor.ResotreRoleDefaultMaterial();
                __roleActor.Show(true);
            }
        }

        public void SneakShow(bool isShow)
        {
            if (isShow)
            {
                __showSneakCount++;
                // Only an enemy that is sneaking looks any different when revealed, since the
                // local camp already sees its own sneakers as transparent.
                if (__showSneakCount == 1 && __sneakCount > 0 && !IsLocalCamp)
                    __roleActor.SetSkeletonRoleTransparent();
                return;
            }
            bool last = __showSneakCount <= 1;
            __showSneakCount--;
            if (!last)
                return;
            __showSneakCount = 0;
            // The last reveal has ended while an enemy still sneaks, so it is hidden again. Its
            // material is restored as well, so that it is not still transparent when the sneak
            // ends and it is shown.
            if (__sneakCount > 0 && !IsLocalCamp)
            {
                __roleActor.ResotreRoleDefaultMaterial();
                __roleActor.Show(false);
            }
        }

        // ---- frame --------------------------------------------------------------------------

        public virtual void Run(FFloat elapse)
        {
            // A role with no row loaded has no skills or speed to run.
            if (__configIndex == -1)
                return;
            foreach (FrameEnter listener in __roleEnterFrameHandlerListeners.Raise())
                listener(elapse);
            // Comes after the frame listeners and before the movement, so a change that a buff or
            // skill makes to state or speed takes effect in the same frame.
            __skillBag.Run(elapse);
            // Tested after the listeners and skills have run, so a role they killed or stopped
            // does not take another step.
            if (!isDead && __roleStateManager.HasState(ActionType.MOVE))
                __navAgentController.Run(elapse);
        }

        /// <summary>Feeds the role's logic state to the battle digest, in a fixed order.</summary>
        public virtual void WriteState(IWarStateWriter w)
        {
            // The digest depends on the order of the writes: moving, adding or dropping one
            // changes it for the same battle. WarPlayer's override calls this first and then
            // writes its own fields.
            w.BeginObject(WarStateField.ROLE, index);
            w.Write(WarStateField.CONFIG, __configIndex);
            w.Write(WarStateField.CAMP, __camp);
            w.Write(WarStateField.LEVEL, level);
            w.Write(WarStateField.HP, __hp);
            w.Write(WarStateField.MAX_HP, __maxHP);
            w.Write(WarStateField.ATTACK, __attack);
            w.Write(WarStateField.SKILL_ATTACK, __skillAttack);
            w.Write(WarStateField.DEFENCE, __defence);
            // Fixed-point values go in as their raw numerator, so a difference too small to show
            // in a rounded number still shows in the digest.
            w.Write(WarStateField.CRIT, __critPercent.numerator);
            w.Write(WarStateField.SHIELD, __shieldValue);
            w.Write(WarStateField.DAMAGE_SUB, __damageSubPercent.numerator);
            w.Write(WarStateField.ROTATE, __currentRotate.numerator);
            w.Write(WarStateField.FLAG, __roleFlag);
            w.Write(WarStateField.SNEAK, __sneakCount);
            w.Write(WarStateField.SHOW_SNEAK, __showSneakCount);
            // Floats go in as their bit pattern, so two values match only if they are the same bit
            // for bit.
            w.Write(WarStateField.SPEED, BitConverter.SingleToInt32Bits(__navAgentController.speed));
            w.Write(WarStateField.ADD_MAX_HP, __additionMaxHP);
            w.Write(WarStateField.ADD_MAX_HP_PERCENT, __additionMaxHPPercent.numerator);
            w.Write(WarStateField.ADD_DEFENCE, __additionDefence);
            w.Write(WarStateField.ADD_DEFENCE_PERCENT, __additionDefencePercent.numerator);
            w.Write(WarStateField.ADD_ATTACK, __additionAttack);
            w.Write(WarStateField.ADD_ATTACK_PERCENT, __additionAttackPercent.numerator);
            w.Write(WarStateField.ATTACK_SCALE, __attackTotalScale.numerator);
            w.Write(WarStateField.ADD_CRIT, __additionCritPercent.numerator);
            w.Write(WarStateField.ADD_SPEED, __additionSpeedPercent.numerator);
            w.Write(WarStateField.INIT_MAX_HP, __initMaxHP);
            w.Write(WarStateField.INIT_ATTACK, __initAttack);
            w.Write(WarStateField.INIT_DEFENCE, __initDefence);
            w.Write(WarStateField.INIT_CRIT, __initCritPercent.numerator);
            w.Write(WarStateField.RADIUS, __roleRadius.numerator);
            w.Write(WarStateField.HEIGHT, BitConverter.SingleToInt32Bits(__roleHeight));
            // The count goes ahead of the handles, so lists of different length differ in the
            // digest from here on. The handles follow in the order of attachment, which
            // PlayDefault also depends on.
            w.Write(WarStateField.BUFF_COUNT, __currentBufferIndices.Count);
            for (LinkedListNode<int> b = __currentBufferIndices.First; b != null; b = b.Next)
                w.Write(WarStateField.BUFF_HANDLE, b.Value);
            if (__roleStateManager != null)
            {
                w.Write(WarStateField.STATE_FLAG, __roleStateManager.stateFlag);
                // Counts are written next to the flags because two roles can show the same states
                // while holding a different number of claims on them.
                for (int i = 0; i < __roleStateManager.stateCount; i++)
                    w.Write(WarStateField.STATE_COUNT, __roleStateManager.GetRefCount((ActionType)i));
            }
            __navAgentController.WriteState(w);
            // Before Init there is no bag, and the role's part ends here.
            if (__skillBag == null)
                return;
            __skillBag.WriteState(w);
            for (LinkedListNode<int> n = __skillBag.skillList.First; n != null; n = n.Next)
            {
                SkillNode node = __skillBag.skillNodes[n.Value];
                w.BeginObject(WarStateField.SKILL, n.Value);
                w.Write(WarStateField.CONFIG, node.skillConfigIndex);
                w.Write(WarStateField.SLOT_STATE, (int)node.state);
                w.Write(WarStateField.SLOT_TIME, node.time.numerator);
                w.Write(WarStateField.SLOT_FILL, node.currentFillAmount);
                w.Write(WarStateField.DISABLED, WarStateField.Bit(node.isDisable));
                // A slot with no script writes -1, so the slot still leaves a mark of its own in
                // the digest.
                if (node.skillScriptLogic != null)
                    node.skillScriptLogic.WriteState(w);
                else
                    w.Write(WarStateField.SLOT_DELAY, -1);
            }
        }
    }
}
