using System.Numerics;
using Engine.Geometry;
using War.AttackorScript;
using War.RoleAction;

// The dart (the darting heroes' common attack), the charge and the knock-back a hit puts on its
// target. A hit is not resolved inside the buff: a one-shot attackor, run later in the same logic
// frame by the attackor manager, reports it, deals the damage and adds the knock-backs.

namespace War.BuffScript
{
    /// <summary>
    /// The dash: the role runs along its facing for the buff's keep time; the first tick whose sweep
    /// finds targets ends the dash and hands the hit to a <see cref="DartResultDealyAttackor"/>.
    /// The dart skill subscribes the two result events and sets the sweep's attributes.
    /// </summary>
    public class DartScript : RadiusCheckBaseScript
    {
        public delegate void OnAttackSuccessful(List<LogicActionManager.RoleNode> targetNodes);

        public delegate void OnAttackFail();

        public const int REPEL_BUFF_ID_INDEX = 0;
        public const int DART_DISTANCE_INDEX = 1;
        public const int END_BUFF_ID_INDEX = 2;

        /// <summary>Raised (by the result attackor) with the targets the dash reached.</summary>
        public event OnAttackSuccessful attackSuccessfulHandler;

        /// <summary>Raised when the dash ended without a target, by its time or a break.</summary>
        public event OnAttackFail attackFailHandler;

        public TimeLineAction moveAction;
        // The dash's move, made with the script and kept for its next dashes: bound and set anew at every start.
        [NotInDigest(DigestReason.POOL)]
        private readonly TimeLineAction __move;
        // The hit's one-shot attackor, made with the script and added again at its next hits: by then it
        // has run and gone, in the frame of the hit before (a new one stands in should it not have).
        [NotInDigest(DigestReason.POOL)]
        private readonly DartResultDealyAttackor __result;

        public DartScript(WarLogic mainLogic) : base(mainLogic)
        {
            __move = new TimeLineAction(mainLogic, -1);
            if (mainLogic != null)
                __result = new DartResultDealyAttackor(mainLogic, -1, -1, -1, null);
        }

        protected override int argumentCount => 3;

        // The dart skill that listens to a dash hears it only while the dash's buff lasts; a reused
        // script is listened to anew by the skill that adds its next buff.
        protected internal override bool reusable => GetType() == typeof(DartScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            attackSuccessfulHandler = null;
            attackFailHandler = null;
            moveAction = null;
        }

        public override void OnStart(int index)
        {
            base.OnStart(index);
            Vector3 start = bindRole.GetPosition();
            FFloat distance = currentScriptValues[DART_DISTANCE_INDEX].fValue + bindRole.skillBag.dartAdditionDistance;
            Vector3 end = ScalarMath.Add(start, ScalarMath.Scale(bindRole.GetForward(), distance.toRoundFloat()));
            __move.Bind(bindRole.index);
            __move.SetAttribute(bindLogic.config.keepTime, start, end);
            moveAction = __move;
        }

        protected internal override void OnRun(FFloat elapse)
        {
            moveAction?.Run(elapse);
            base.OnRun(elapse);
        }

        protected override void OnTargetHit()
        {
            RemoveSelf();
            DartResultDealyAttackor result = ResultAttackors.Free(__result, mainLogic)
                ?? new DartResultDealyAttackor(mainLogic, -1, -1, -1, null);
            result.Restart(bindRole.camp, bindRole.index, attackSuccessfulHandler, BuffConfigIndex(currentScriptValues[REPEL_BUFF_ID_INDEX].nValue),
                bindRole.GetForward(), targetNodes);
            mainLogic.skillManager.AddSkillNode(result);
            mainLogic.bufferManager.AddBuffer(BuffConfigIndex(currentScriptValues[END_BUFF_ID_INDEX].nValue), bindRole.index, bindRole.index, true);
        }

        protected internal override void OnTimeEnd()
        {
            moveAction = null;
            attackFailHandler?.Invoke();
        }

        public override void OnStateBreak()
        {
            isBreak = true;
            attackFailHandler?.Invoke();
        }

        public override void OnEnd() => moveAction = null;

        private void __OnRemove() => moveAction = null;

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.MOVE_TIME, moveAction?.currentTime.numerator ?? -2);
        }

        /// <summary>The dash's hit, resolved once in the attackor run: success event, damage, knock-backs.</summary>
        public class DartResultDealyAttackor : SkillAttackor
        {
            [NotInDigest(DigestReason.LINK)]
            public WarLogic mainLogic;
            [NotInDigest(DigestReason.ROW)]
            public int repelBuffConfigIndex = -1;
            public Vector3 forward;
            public List<LogicActionManager.RoleNode> targetNodes = new List<LogicActionManager.RoleNode>(4);
            private OnAttackSuccessful __attackSuccessfulHandler;

            public DartResultDealyAttackor(WarLogic mainLogic, int configIndex, int camp, int roleIndex, OnAttackSuccessful attackSuccessfulHandler)
                : base(mainLogic, configIndex, camp, roleIndex)
            {
                this.mainLogic = mainLogic;
                __attackSuccessfulHandler = attackSuccessfulHandler;
            }

            /// <summary>Made the one a new hit makes: of a role and its camp, with the hit's targets copied.</summary>
            internal void Restart(int camp, int roleIndex, OnAttackSuccessful attackSuccessfulHandler, int repelRow, Vector3 forward,
                List<LogicActionManager.RoleNode> targets)
            {
                ResetAttackor(-1, camp, roleIndex);
                __attackSuccessfulHandler = attackSuccessfulHandler;
                repelBuffConfigIndex = repelRow;
                this.forward = forward;
                targetNodes.Clear();
                targetNodes.AddRange(targets);
            }

            public override void OnStart()
            {
            }

            public override void OnRemove()
            {
            }

            public override void Run(FFloat elapse)
            {
                WarLogic l = mainLogic;
                __attackSuccessfulHandler?.Invoke(targetNodes);
                for (int i = 0; i < targetNodes.Count; i++)
                {
                    int target = targetNodes[i].index;
                    if (l.isCommonAttackDamage)
                        l.logicActionManager.OnAttack(sourceRoleIndex, target, FFloat.ONE);
                    int h = l.bufferManager.AddBuffer(repelBuffConfigIndex, sourceRoleIndex, target, true);
                    if (h == -1)
                        l.GetWarRole(target)?.OnDartReplEndError();
                    else if (l.bufferManager.GetBuffer(h)?.scriptLogic is RepelStateScript repel)
                        repel.forward = forward;
                }
                __RemoveSelf();
            }

            public override void WriteState(IWarStateWriter w)
            {
                base.WriteState(w);
                WarStateField.WriteTargets(w, targetNodes);
                WarStateField.WriteVector(w, forward);
            }
        }
    }

    /// <summary>A faster run that hits the first enemy touched, then ends.</summary>
    public class ChargeScript : RadiusCheckBaseScript
    {
        public const int ADD_SPEED_INDEX = 0;
        public const int ADD_BUFF_CONFIG_ID_INDEX = 1;

        // The hit's one-shot attackor, kept as the dash keeps its own.
        [NotInDigest(DigestReason.POOL)]
        private readonly ChargeResultDealyAttackor __result;

        public ChargeScript(WarLogic mainLogic) : base(mainLogic)
        {
            if (mainLogic != null)
                __result = new ChargeResultDealyAttackor(mainLogic, -1, -1, -1, -1, -1);
        }

        protected internal override bool reusable => GetType() == typeof(ChargeScript);

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            base.OnStart(index);
            MarkLayerStarted();
            checkRadius = bindRole.roleRadius;
            targetFlag = 4;
            targetCount = 1;
            attackType = 1;
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent + currentScriptValues[ADD_SPEED_INDEX].fValue;
        }

        protected override void OnTargetHit()
        {
            ChargeResultDealyAttackor result = ResultAttackors.Free(__result, mainLogic)
                ?? new ChargeResultDealyAttackor(mainLogic, -1, -1, -1, -1, -1);
            result.Restart(bindRole.camp, bindRole.index, targetNodes[0].index, BuffConfigIndex(currentScriptValues[ADD_BUFF_CONFIG_ID_INDEX].nValue),
                bindRole.GetForward());
            mainLogic.skillManager.AddSkillNode(result);
            RemoveSelf();
        }

        public override void OnEnd()
        {
            if (TakeStartedLayer())
                bindRole.additionSpeedPercent = bindRole.additionSpeedPercent - currentScriptValues[ADD_SPEED_INDEX].fValue;
        }

        protected internal override void OnTimeEnd() => OnEnd();

        /// <summary>The charge's hit, resolved once in the attackor run: skill damage, the hit buff, the hit count.</summary>
        public class ChargeResultDealyAttackor : SkillAttackor
        {
            [NotInDigest(DigestReason.LINK)]
            public WarLogic mainLogic;
            public int targetRoleIndex;
            [NotInDigest(DigestReason.ROW)]
            public int buffConfigIndex;
            public Vector3 forward;

            public ChargeResultDealyAttackor(WarLogic mainLogic, int configIndex, int camp, int roleIndex, int targetRoleIndex, int buffConfigIndex)
                : base(mainLogic, configIndex, camp, roleIndex)
            {
                this.mainLogic = mainLogic;
                this.targetRoleIndex = targetRoleIndex;
                this.buffConfigIndex = buffConfigIndex;
            }

            /// <summary>Made the one a new hit makes: of a role and its camp, on a target.</summary>
            internal void Restart(int camp, int roleIndex, int targetRoleIndex, int buffConfigIndex, Vector3 forward)
            {
                ResetAttackor(-1, camp, roleIndex);
                this.targetRoleIndex = targetRoleIndex;
                this.buffConfigIndex = buffConfigIndex;
                this.forward = forward;
            }

            public override void OnStart()
            {
            }

            public override void OnRemove()
            {
            }

            public override void Run(FFloat elapse)
            {
                mainLogic.logicActionManager.OnSkillAttack(sourceRoleIndex, targetRoleIndex, FFloat.ONE);
                int h = mainLogic.bufferManager.AddBuffer(buffConfigIndex, sourceRoleIndex, targetRoleIndex, true);
                if (h != -1 && mainLogic.bufferManager.GetBuffer(h)?.scriptLogic is RepelStateScript repel)
                    repel.forward = forward;
                __RemoveSelf();
                mainLogic.GetWarRole(sourceRoleIndex)?.OnSkillHitTargetRoleCount(1);
            }

            public override void WriteState(IWarStateWriter w)
            {
                base.WriteState(w);
                w.Write(WarStateField.TARGET, targetRoleIndex);
                WarStateField.WriteVector(w, forward);
            }
        }
    }

    internal static class ResultAttackors
    {
        /// <summary>A script's kept hit attackor when it is out of the battle (added before and gone since, or never added); none otherwise.</summary>
        public static T Free<T>(T kept, WarLogic logic) where T : AttackorScript.SkillAttackor =>
            kept != null && (kept.index == -1 || !ReferenceEquals(logic.skillManager.GetAttackor(kept.index), kept)) ? kept : null;
    }

    /// <summary>
    /// The knock-back: the role is pushed along <see cref="forward"/> for the buff's keep time and
    /// reports the end of the knock-back however the buff ends. Whoever adds the buff sets
    /// <see cref="forward"/> before its first start; left unset, the role stays where it is.
    /// </summary>
    public class RepelStateScript : SetRoleStateScript
    {
        public const int REPEL_DISTANCE_INDEX = 0;
        public const string REPEL_ANIMATOR_STATE = "JFweiyi";
        public Vector3 forward;
        // The push, made with the script and kept for its next knock-backs: bound and set anew at every start.
        [NotInDigest(DigestReason.POOL)]
        private readonly TimeLineAction __push;

        public RepelStateScript(WarLogic mainLogic) : base(mainLogic)
        {
            __push = new TimeLineAction(mainLogic, -1);
        }

        protected override int argumentCount => 1;

        protected internal override bool reusable => GetType() == typeof(RepelStateScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            forward = default;
        }

        public override SingleAction GetAction()
        {
            FFloat keepTime = bindLogic.config.keepTime;
            Vector3 start = bindRole.GetPosition();
            Vector3 end = ScalarMath.Add(start, ScalarMath.Scale(forward, currentScriptValues[REPEL_DISTANCE_INDEX].fValue.toRoundFloat()));
            TimeLineAction action = __push;
            action.Bind(bindRole.index);
            action.SetAttribute(keepTime, start, end);
            bindRole.roleActor.PlayAnimatorName(REPEL_ANIMATOR_STATE, keepTime.toRoundFloat());
            return action;
        }

        public override void OnEnd()
        {
            currentAction = null;
            bindRole.OnDartReplEnd();
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WritePosition(w, forward);
        }
    }
}
