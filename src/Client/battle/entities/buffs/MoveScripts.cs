/*
 * Carries out buffs that displace a role, hold it, or replace its attack. OnStart sets up a move
 * or pose, OnRun advances it by the elapsed time, OnTimeEnd does what belongs to a completed buff,
 * such as placing an item or teleporting, and OnEnd takes back what was set. Destinations are
 * fields filled from outside, and HornetScript needs its own before OnStart. The beetle scripts
 * work as a chain: the take-off adds an action layer that a break or one of the landings removes.
 * WatermelonCommonAttackScript moves nobody; it fires bullets and stays in use until the last has
 * reported back.
 */
using System.Numerics;
using Engine.Geometry;
using War.AttackorScript;
using War.RoleAction;

// Buff scripts that move their role or hold it in place outside its own steered movement: the
// hornet's jump, the beetle's flight and landings, a pull to a trap's centre, the spider's leash and
// the teleport.

namespace War.BuffScript
{
    /// <summary>A jump to <see cref="targetPosition"/> (set by the skill that added the buff) that leaves a terrain item there when it lands.</summary>
    public class HornetScript : BuffScriptLogic
    {
        public const int ADD_TERRAIN_ITEM_CONFIG_INDEX = 0;
        /// <summary>
        /// 0 picks the line and 1 the parabola. Another value gives no move, and the role stays put
        /// until OnTimeEnd places the item all the same.
        /// </summary>
        public const int MOVE_TYPE_INDEX = 1;
        /// <summary>
        /// Just the value 1 lets the role cross hazards during the jump. Both ways of ending turn
        /// that off again.
        /// </summary>
        public const int ACROSS_HAZARD_ENABLE_INDEX = 2;
        public static readonly FFloat GRAVITY = new FFloat(-90.8f);

        /// <summary>Where the jump lands.</summary>
        public Vector3 targetPosition;
        /// <summary>
        /// Whichever of __line and __arc this jump uses, or null for none.
        /// </summary>
        public KeepTimeAction moveAction;
        // The moves of the script's jumps, made with it and kept for its next ones: bound and set anew at every start.
        [NotInDigest(DigestReason.POOL)]
        private readonly TimeLineAction __line;
        [NotInDigest(DigestReason.POOL)]
        private readonly ParabolaAction __arc;

        public HornetScript(WarLogic mainLogic) : base(mainLogic)
        {
            __line = new TimeLineAction(mainLogic, -1);
            __arc = new ParabolaAction(mainLogic, -1);
        }

        /// <summary>
        /// An exact type test, so a subclass with fields of its own doesn't count as reusable
        /// unless it says so itself.
        /// </summary>
        protected internal override bool reusable => GetType() == typeof(HornetScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            targetPosition = default;
            moveAction = null;
        }

        protected override int argumentCount => 3;

        public override void OnStart(int index)
        {
            bindRole.SetAcrossHazardEnable(currentScriptValues[ACROSS_HAZARD_ENABLE_INDEX].nValue == 1);
            // The move gets the buff's own duration, so the role arrives as the buff runs out and
            // OnTimeEnd places the item.
            FFloat keepTime = bindLogic.config.keepTime;
            switch (currentScriptValues[MOVE_TYPE_INDEX].nValue)
            {
                case 0:
                {
                    TimeLineAction line = __line;
                    line.Bind(bindRole.index);
                    // The target is read at this point, so it must be set before the buff starts;
                    // a later change would shift the item but not the move.
                    line.SetAttribute(keepTime, bindRole.GetPosition(), targetPosition);
                    moveAction = line;
                    break;
                }
                case 1:
                {
                    ParabolaAction arc = __arc;
                    arc.Bind(bindRole.index);
                    arc.SetAttribute(keepTime, bindRole.GetPosition(), targetPosition, GRAVITY);
                    moveAction = arc;
                    break;
                }
                default:
                    moveAction = null;
                    break;
            }
        }

        protected internal override void OnRun(FFloat elapse) => moveAction?.Run(elapse);

        protected internal override void OnTimeEnd()
        {
            int item = TerrainItemConfigIndex(currentScriptValues[ADD_TERRAIN_ITEM_CONFIG_INDEX].nValue);
            // The source may be gone. The item then takes the role's own camp, but keeps the
            // source's index as its owner.
            WarRole source = sourceRole;
            // Placed at the target itself, not at the role's position, so the spot doesn't depend
            // on how exactly the move ended.
            PlaceTerrainItem(item, source?.camp ?? bindRole.camp, bindLogic.sourceRoleIndex, targetPosition);
            bindRole.SetAcrossHazardEnable(false);
        }

        /// <summary>
        /// A jump removed early leaves no item; it just loses the right to cross hazards.
        /// </summary>
        public override void OnEnd() => bindRole.SetAcrossHazardEnable(false);

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.terrainItemTable.indexMap, config.scriptValues, ADD_TERRAIN_ITEM_CONFIG_INDEX, "terrain item", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WritePosition(w, targetPosition);
            // Written as the fixed-point numerator, so no rounding comes in; -2 says that there is
            // no move.
            w.Write(WarStateField.MOVE_TIME, moveAction?.currentTime.numerator ?? -2);
        }
    }

    /// <summary>The beetle's take-off: the flight pose while it lasts; a break lands the beetle at once.</summary>
    public class BeetleFlyScript : BuffScriptLogic
    {
        public const int FLY_ACTION_INDEX = 0;
        public const int FLY_LAYER_SET_INDEX = 1;

        public BeetleFlyScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(BeetleFlyScript);

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            bindRole.roleActor.PlayAction(currentScriptValues[FLY_ACTION_INDEX].nValue, true, 1f);
            bindRole.roleActor.PlayAnimatorName("shangsheng");
            // This class removes the layer just in OnStateBreak. Otherwise a landing script does
            // it, reading the layer from its own config, so the configs of these buffs must name
            // the same one.
            bindRole.roleActor.AddActionLayerIndex(currentScriptValues[FLY_LAYER_SET_INDEX].nValue);
        }

        public override void OnStateBreak()
        {
            // Set before the try, so that it holds even when a call on the actor throws.
            isBreak = true;
            try
            {
                bindRole.roleActor.RemoveActionLayerIndex(currentScriptValues[FLY_LAYER_SET_INDEX].nValue);
                bindRole.PlayDefault();
                bindRole.roleActor.PlayAnimatorName("xialuo", 0.2f);
                bindRole.SetFlag(WarRole.RoleFlagIndex.CLOSE_ATTACK_SHIFT, true);
            }
            catch (Exception e)
            {
                // The exception ends here and the caller goes on. The steps after the failing one
                // are skipped, which can include the close-attack flag.
                Engine.PlatformLog.Info(e.Message);
            }
        }
    }

    /// <summary>The beetle's plain landing: the landing pose, then the ground set and close attacks again.</summary>
    public class BeetleNormalDownScript : BuffScriptLogic
    {
        /// <summary>
        /// The layer sits in slot 0 here, but in slot 1 for the take-off and the slam.
        /// </summary>
        public const int FLY_LAYER_SET_INDEX = 0;

        public BeetleNormalDownScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(BeetleNormalDownScript);

        protected override int argumentCount => 1;

        /// <summary>
        /// The pose gets the buff's duration, so the animation is timed by the config.
        /// </summary>
        public override void OnStart(int index) =>
            bindRole.roleActor.PlayAnimatorName("xialuo", bindLogic.config.keepTime.toRoundFloat());

        public override void OnEnd()
        {
            // Undoes the layer that BeetleFlyScript.OnStart added; the default pose comes after
            // it, so that it plays without the flight layer.
            bindRole.roleActor.RemoveActionLayerIndex(currentScriptValues[FLY_LAYER_SET_INDEX].nValue);
            bindRole.PlayDefault();
            bindRole.SetFlag(WarRole.RoleFlagIndex.CLOSE_ATTACK_SHIFT, true);
        }

        /// <summary>
        /// A landing that runs its full time and one that is removed early both leave the beetle on
        /// the ground set.
        /// </summary>
        protected internal override void OnTimeEnd() => OnEnd();
    }

    /// <summary>The beetle's slam: the slam pose, a terrain item where it lands when the time runs out, then the ground set.</summary>
    public class BeetleHitDownScript : BuffScriptLogic
    {
        public const int TERRAIN_ITEM_CONFIG_ID_INDEX = 0;
        public const int FLY_LAYER_SET_INDEX = 1;

        public BeetleHitDownScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(BeetleHitDownScript);

        protected override int argumentCount => 2;

        public override void OnStart(int index) =>
            bindRole.roleActor.PlayAnimatorName("zadi", bindLogic.config.keepTime.toRoundFloat());

        protected internal override void OnTimeEnd()
        {
            // Just a slam that runs its full time places the item. A removal calls OnEnd alone,
            // which restores the ground set without it.
            PlaceTerrainItem(TerrainItemConfigIndex(currentScriptValues[TERRAIN_ITEM_CONFIG_ID_INDEX].nValue), bindRole.camp, bindRole.index, bindRole.GetPosition());
            OnEnd();
        }

        public override void OnEnd()
        {
            bindRole.roleActor.RemoveActionLayerIndex(currentScriptValues[FLY_LAYER_SET_INDEX].nValue);
            bindRole.PlayDefault();
            bindRole.SetFlag(WarRole.RoleFlagIndex.CLOSE_ATTACK_SHIFT, true);
        }

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.terrainItemTable.indexMap, config.scriptValues, TERRAIN_ITEM_CONFIG_ID_INDEX, "terrain item", problems);
        }
    }

    /// <summary>Drags the role to <see cref="centerPosition"/> (set by the pulling area) at one unit per second, costing HP every tick.</summary>
    public class PullPeopleScript : BuffScriptLogic
    {
        public const int SPEED_VALUE_INDEX = 0;
        /// <summary>
        /// An index like the one above, in spite of its name: slot 1 holds the HP taken at each
        /// run.
        /// </summary>
        public const int SUB_HP_VALUE = 1;
        /// <summary>
        /// A step has a length set by time, so close to the centre it could pass it and swing back.
        /// Within this distance the role is put right on the centre.
        /// </summary>
        public const float SNAP_DISTANCE = 0.3f;

        /// <summary>Where the pull leads.</summary>
        public Vector3 centerPosition;
        /// <summary>
        /// The unit direction to the centre, worked out again at each run, so it follows a centre
        /// that is changed during the pull.
        /// </summary>
        public Vector3 currentSpeed;

        public PullPeopleScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(PullPeopleScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            centerPosition = default;
            currentSpeed = default;
        }

        protected override int argumentCount => 2;

        /// <summary>
        /// Nothing to prepare: OnRun works from the current position and centre alone.
        /// </summary>
        public override void OnStart(int index)
        {
        }

        protected internal override void OnRun(FFloat elapse)
        {
            Vector3 p = bindRole.GetPosition();
            currentSpeed = ScalarMath.Normalize(ScalarMath.Subtract(centerPosition, p));
            Vector3 next;
            if (ScalarMath.Distance(p, centerPosition) <= SNAP_DISTANCE)
            {
                next = centerPosition;
            }
            else
            {
                // The direction has length 1, so the elapsed time is the length of the step: with
                // (0.6, 0, 0.8) and 0.5 seconds the role goes 0.3 in X and 0.4 in Z. Y stays as it
                // is until the snap.
                FFloat fx = elapse * new FFloat(currentSpeed.X);
                FFloat fz = elapse * new FFloat(currentSpeed.Z);
                float x = p.X + fx.toRoundFloat();
                float z = p.Z + fz.toRoundFloat();
                next = new Vector3(x, p.Y, z);
            }
            bindRole.MoveTo(next);
            // Taken at each run whatever the elapsed time, and also once the role sits on the
            // centre, so the total depends on the number of runs.
            mainLogic.logicActionManager.OnSubHP(bindRole.index, bindLogic.sourceRoleIndex, currentScriptValues[SUB_HP_VALUE].nValue);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WritePosition(w, centerPosition);
            WarStateField.WriteVector(w, currentSpeed);
        }
    }

    /// <summary>
    /// The spider's web: the role is held within a radius of the spider (its buff's source); a tick
    /// that finds it beyond drags it back at the speed that covers the distance in the drag time, and
    /// the spider bites at a fixed rate.
    /// </summary>
    public class CobwebScript : BuffScriptLogic
    {
        public const int RADIUS_VALUE_INDEX = 0;
        public const int DRAG_TIME_INDEX = 1;
        public const int DAMAGE_TICK_INDEX = 2;

        /// <summary>
        /// While set, OnPlayerMove corrects nothing and __Drag keeps the speed it began with.
        /// </summary>
        public bool isDragging;
        public FFloat dragSpeed;
        /// <summary>
        /// Time left until the next bite, counted down in OnRun.
        /// </summary>
        public FFloat damageTickTime;
        private readonly OnCorrectPosition __onMove;

        public CobwebScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onMove = OnPlayerMove;
        }

        protected internal override bool reusable => GetType() == typeof(CobwebScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            isDragging = false;
            dragSpeed = default;
            damageTickTime = default;
        }

        protected override int argumentCount => 3;

        public override void OnStart(int index)
        {
            isDragging = false;
            bindRole.correctPositionHandler += __onMove;
            // Starts at a full interval, so the first bite comes one interval after the start and
            // not at once.
            damageTickTime = currentScriptValues[DAMAGE_TICK_INDEX].fValue;
        }

        /// <summary>
        /// Corrects a position of the role through the ref before it is used: a point beyond the
        /// radius is brought back to the rim.
        /// </summary>
        public void OnPlayerMove(ref Vector3 position)
        {
            WarRole source = sourceRole;
            // During a drag __Drag alone decides, and without a source there is no centre to hold
            // the role to.
            if (isDragging || source == null)
                return;
            Vector3 s = source.GetPosition();
            FFloat d = new FFloat(ScalarMath.Distance(s, position));
            FFloat radius = currentScriptValues[RADIUS_VALUE_INDEX].fValue;
            if (d <= radius)
                return;
            // Same direction from the spider, shortened to the radius: with the spider at the
            // origin and a radius of 5, (6, 0, 8) at distance 10 becomes (3, 0, 4).
            Vector3 dir = ScalarMath.Normalize(ScalarMath.Subtract(position, s));
            position = ScalarMath.Add(s, ScalarMath.Scale(dir, radius.toRoundFloat()));
        }

        protected internal override void OnRun(FFloat elapse)
        {
            WarRole source = sourceRole;
            // Without the source the drag rests, but the countdown to the bites below goes on.
            if (source != null)
                __Drag(source, elapse);
            damageTickTime = damageTickTime - elapse;
            if (damageTickTime <= 0)
            {
                // Adding the interval keeps the overshoot: at -0.1 with an interval of 0.5 the
                // next bite is due in 0.4, so the mean rate holds. One run gives one bite at most.
                damageTickTime = damageTickTime + currentScriptValues[DAMAGE_TICK_INDEX].fValue;
                mainLogic.logicActionManager.OnSkillAttack(bindLogic.sourceRoleIndex, bindRole.index, FFloat.ONE);
            }
        }

        private void __Drag(WarRole source, FFloat elapse)
        {
            Vector3 p = bindRole.GetPosition();
            Vector3 s = source.GetPosition();
            FFloat d = new FFloat(ScalarMath.Distance(p, s));
            FFloat radius = currentScriptValues[RADIUS_VALUE_INDEX].fValue;
            // OnPlayerMove limits just the role's own positions; the distance can still grow when
            // the spider moves away, and that starts a drag.
            if (!isDragging)
            {
                if (d <= radius)
                    return;
                // Fixed once for the whole drag: at a distance of 6 and a drag time of 2 the role
                // moves 3 units per second, even if the spider moves meanwhile.
                dragSpeed = d / currentScriptValues[DRAG_TIME_INDEX].fValue;
                isDragging = true;
            }
            Vector3 dir = ScalarMath.Normalize(ScalarMath.Subtract(s, p));
            FFloat step = elapse * dragSpeed;
            Vector3 next = ScalarMath.Add(p, ThunderstormScript.StepAlong(dir, step));
            // The distance was measured before this step, so the drag goes on until a run finds
            // the role already inside, and that run still takes one last step.
            if (d <= radius)
                isDragging = false;
            bindRole.MoveTo(next);
        }

        /// <summary>
        /// The handler sits on the role, which outlasts the buff; left there, it would go on
        /// holding the role to the spider.
        /// </summary>
        public override void OnEnd() => bindRole.correctPositionHandler -= __onMove;

        protected internal override void OnTimeEnd() => OnEnd();

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            // The flag and the speed go out together, since the next run of a drag depends on
            // both.
            w.Write(WarStateField.FLAG, isDragging ? 1 : 0);
            w.Write(WarStateField.SPEED, dragSpeed.numerator);
            w.Write(WarStateField.SLOT_TIME, damageTickTime.numerator);
        }
    }

    /// <summary>The teleport: when the buff's time runs out the role is placed at <see cref="targetPosition"/> (set by the teleport point).</summary>
    public class TranslateActionScript : BuffScriptLogic
    {
        /// <summary>Where the role goes.</summary>
        public Vector3 targetPosition;

        public TranslateActionScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(TranslateActionScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            targetPosition = default;
        }

        public override void OnStart(int index)
        {
        }

        /// <summary>
        /// A buff removed before its time runs out leaves the role where it is.
        /// </summary>
        public override void OnEnd()
        {
        }

        protected internal override void OnTimeEnd()
        {
            // The permission must be on while SetPosition runs, so that a hazard doesn't stand in
            // the way of the new place. Afterwards it is off, whatever it was before.
            bindRole.SetAcrossHazardEnable(true);
            bindRole.SetPosition(targetPosition);
            bindRole.SetAcrossHazardEnable(false);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WritePosition(w, targetPosition);
        }
    }

    /// <summary>
    /// The watermelon's seed volley in place of its common attack: one auto-targeting bullet per tick
    /// in the direction the role faced when the volley began; a seed that hits is a successful common
    /// attack and takes time off the hero skill's cooldown.
    /// </summary>
    public class WatermelonCommonAttackScript : BuffScriptLogic
    {
        public const int SUB_CD_INDEX = 0;
        public const int BULLET_CONFIG_ID_INDEX = 1;
        public const int ATTACK_MULTI_INDEX = 2;
        public const int ATTACK_TYPE_INDEX = 3;
        public const int TARGET_FLAG_INDEX = 4;

        [NotInDigest(DigestReason.ROW)]
        public int bulletConfigIndex = -1;
        /// <summary>
        /// Taken once at the start, so all seeds of the volley leave in that direction even if the
        /// role turns.
        /// </summary>
        public Vector3 forward;
        public List<LogicActionManager.RoleNode> targetNodes;
        private readonly SkillBulletAttackor.Cancel __onCancel;
        private readonly SkillBulletAttackor.HitTargetRole __onHit;
        // The target list's storage, kept from the first start on for every later one.
        [NotInDigest(DigestReason.POOL)]
        private List<LogicActionManager.RoleNode> __targetStore;
        // Seeds still flying: each ends in a hit or a miss that this script hears, after its buff too.
        [NotInDigest("its seeds in flight, which the attackor list digests")]
        private int __seedsInFlight;

        public WatermelonCommonAttackScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onCancel = OnBulletCancel;
            __onHit = OnBulletHitRole;
        }

        protected internal override bool reusable => GetType() == typeof(WatermelonCommonAttackScript);

        /// <summary>
        /// Seeds in flight still call handlers that read bindRole and the script values, so the
        /// script must not go to another buff until the count is back at 0.
        /// </summary>
        protected internal override bool stillCalled => __seedsInFlight > 0;

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            bulletConfigIndex = -1;
            forward = default;
            targetNodes = null;
        }

        protected override int argumentCount => 5;

        public override void OnStart(int index)
        {
            forward = bindRole.GetForward();
            bulletConfigIndex = BulletConfigIndex(currentScriptValues[BULLET_CONFIG_ID_INDEX].nValue);
            __targetStore ??= new List<LogicActionManager.RoleNode>(1);
            __targetStore.Clear();
            // The list gets its one entry here, because a hit overwrites slot 0 and adds nothing.
            __targetStore.Add(new LogicActionManager.RoleNode());
            targetNodes = __targetStore;
        }

        protected internal override void OnRun(FFloat elapse)
        {
            // A negative index means that no bullet row is known, and the volley then fires
            // nothing.
            if (bulletConfigIndex < 0)
                return;
            SkillBulletAttackor bullet = mainLogic.skillManager.CreateSkillBulletAttackor(bulletConfigIndex, -1, bindRole.index);
            // Another kind of bullet is dropped before it is hooked, counted or added.
            if (bullet is not AutoTargetTPBullet seed)
                return;
            seed.attackType = currentScriptValues[ATTACK_TYPE_INDEX].nValue;
            seed.targetFlag = currentScriptValues[TARGET_FLAG_INDEX].nValue;
            seed.direction = forward;
            seed.cancelHandler += __onCancel;
            seed.hitTargetRoleHandler += __onHit;
            // Handlers and count are in place before the seed is added, since it can report from
            // then on; a report ahead of the count would take it below 0.
            __seedsInFlight++;
            mainLogic.skillManager.AddSkillNode(seed);
        }

        // A seed is heard once, at its hit or its miss, and goes right after: it lets go of the seed
        // then, so the seed can serve a later shot and this script a later buff.
        private void __LetGo(int bulletIndex)
        {
            // Handlers and count change together or not at all: if the index leads to no bullet,
            // both stay as they are.
            if (mainLogic.skillManager.GetAttackor(bulletIndex) is not SkillBulletAttackor seed)
                return;
            seed.cancelHandler -= __onCancel;
            seed.hitTargetRoleHandler -= __onHit;
            __seedsInFlight--;
        }

        public void OnBulletHitRole(int bulletIndex, int roleIndex)
        {
            // The seed is let go before the attack, so that whatever the attack sets off finds it
            // already unhooked.
            __LetGo(bulletIndex);
            mainLogic.logicActionManager.OnAttack(bindRole.index, roleIndex, currentScriptValues[ATTACK_MULTI_INDEX].fValue);
            targetNodes[0] = new LogicActionManager.RoleNode { index = roleIndex, nodeType = LogicActionManager.RoleNodeType.PLAYER };
            SkillNode hero = bindRole.skillBag.GetHeroSkillNode();
            // Just a hero skill that is cooling down is shortened: with 3 seconds left and 0.5 in
            // slot 0, 2.5 remain. In another state its time means something else and is left
            // alone.
            if (hero != null && hero.state == SkillBag.State.CD)
                hero.time = hero.time - currentScriptValues[SUB_CD_INDEX].fValue;
            // The list belongs to the script and is overwritten at the next hit, so a listener
            // that needs it later has to copy it.
            bindRole.OnCommonAttackSuccessful(targetNodes);
        }

        /// <summary>
        /// A seed that ends without a hit is reported as a failed common attack, the counterpart of
        /// the success reported above.
        /// </summary>
        public void OnBulletCancel(int bulletIndex)
        {
            __LetGo(bulletIndex);
            bindRole.OnCommonAttackFail();
        }

        /// <summary>
        /// Seeds already fired keep their handlers past this point; they still hit or miss for the
        /// role, and each lets go of itself.
        /// </summary>
        public override void OnEnd()
        {
        }

        protected internal override void OnTimeEnd()
        {
        }

        private void __Removed()
        {
        }

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            // OnStart turns slot 1 into bulletConfigIndex, so the id there must be known to the
            // bullet table.
            RequireId(tables.bulletTable.indexMap, config.scriptValues, BULLET_CONFIG_ID_INDEX, "bullet", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            // A direction, though written with the same helper as a position.
            WarStateField.WritePosition(w, forward);
            WarStateField.WriteTargets(w, targetNodes);
        }
    }
}
