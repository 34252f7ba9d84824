using System.Numerics;
using Engine;
using War.GameMode;

namespace War.Robort
{
    /// <summary>
    /// Slot 1: fires the bot's skill slots (without turning or looking at the enemy) and then sends
    /// the bot for an HP item when its HP is below a fifth of its max HP, otherwise away to escape.
    /// The wait timer is never reset, so it carries its remainder from one fight to the next.
    /// </summary>
    public abstract class FightStateBase<TBot> : SlotState<TBot> where TBot : SlotRobort
    {
        public enum Enum_State
        {
            None = 0,
            Attack = 1,
            Skill = 2,
            Prop = 3,
        }

        protected bool __isStart;
        protected readonly FFloat __waitNextActionTime;
        protected FFloat __waitTimer;
        private Enum_State __currentState;

        protected FightStateBase(Robort robort, WarPlayer player, FFloat waitNextActionTime) : base(robort, player)
        {
            __waitNextActionTime = waitNextActionTime;
        }

        public FFloat waitTimer => __waitTimer;

        public Enum_State currentState
        {
            get => __currentState;
            set => __currentState = value;
        }

        public override void OnFirstEnter()
        {
            base.OnFirstEnter();
            __isStart = true;
            OnEnter();
        }

        /// <summary>Fires the first slot of this bot's order that can be cast; whether one was fired.</summary>
        protected abstract bool __FireSkill();

        /// <summary>Below 20 % of max HP (single-float product) an HP item, otherwise escape.</summary>
        protected void __EndFight() =>
            __SwitchBot(SlotRules.IsHpLow(__warPlayer.hp, __warPlayer.maxHP) ? SlotRobort.Enum_RobortState.FindHPItem : SlotRobort.Enum_RobortState.Escape);
    }

    /// <summary>The new-player bot's fight: one cast (common attack, hero skill, item skill), then the fight ends a second later.</summary>
    public sealed class FightState : FightStateBase<NewPlayerRobort>
    {
        private bool __isCheckNextAction;

        public FightState(Robort robort, WarPlayer player) : base(robort, player, new FFloat(1))
        {
        }

        public bool isCheckNextAction => __isCheckNextAction;

        protected override bool __FireSkill() => __FireFirst(__CommonSlot, __HeroSlot, __ItemSlot);

        public override void OnEnter()
        {
            if (__FireSkill())
                __isCheckNextAction = true;
            else
                __EndFight();
        }

        public override void OnExit()
        {
        }

        public override void Update(FFloat deltaTime)
        {
            if (!__isStart || !__isCheckNextAction)
                return;
            __waitTimer = __waitTimer - deltaTime;
            if (__waitTimer < default(FFloat))
            {
                __waitTimer = __waitTimer + __waitNextActionTime;
                __isCheckNextAction = false;
                __EndFight();
            }
        }
    }

    /// <summary>The normal bot's fight: casts (hero skill, item skill, common attack) every half second while any can be cast.</summary>
    public sealed class NormalFightState : FightStateBase<NormalRobot>
    {
        private bool __isHaveCanPlaySkill = true;

        public NormalFightState(Robort robort, WarPlayer player) : base(robort, player, new FFloat(0.5f))
        {
        }

        public bool isHaveCanPlaySkill => __isHaveCanPlaySkill;

        protected override bool __FireSkill() => __FireFirst(__HeroSlot, __ItemSlot, __CommonSlot);

        public override void OnEnter()
        {
            __isHaveCanPlaySkill = true;
            __CastOrEnd();
        }

        private void __CastOrEnd()
        {
            if (__FireSkill())
                return;
            __isHaveCanPlaySkill = false;
            __EndFight();
        }

        public override void OnExit() => __isHaveCanPlaySkill = true;

        public override void Update(FFloat deltaTime)
        {
            if (!__isStart || !__isHaveCanPlaySkill)
                return;
            __waitTimer = __waitTimer - deltaTime;
            if (__waitTimer < default(FFloat))
            {
                __waitTimer = __waitTimer + __waitNextActionTime;
                __CastOrEnd();
            }
        }
    }

    /// <summary>
    /// Slot 2: walks to the nearest heal item of the scored mode and back to the enemy search on
    /// reaching it; an item taken by someone else is noticed at the next re-path and another is
    /// chosen, and the third choice since entry gives up (lost target).
    /// </summary>
    public abstract class HpItemStateBase<TBot> : SlotState<TBot> where TBot : SlotRobort
    {
        protected FFloat __refreshMove2TargetTimer;
        protected readonly FFloat __refreshMoveTime = new FFloat(1);
        protected GameItemLogic.Node __targetHpNode;
        protected bool __isBigNode;
        protected int __reSetTargetNum;

        protected HpItemStateBase(Robort robort, WarPlayer player) : base(robort, player)
        {
        }

        public GameItemLogic.Node targetHpNode => __targetHpNode;

        public bool isBigNode => __isBigNode;

        public int reSetTargetNum => __reSetTargetNum;

        /// <summary>The normal bot's common attack on a re-path; nothing for the new-player bot.</summary>
        protected abstract bool __attacksWhileWalking { get; }

        public override void OnFirstEnter()
        {
            base.OnFirstEnter();
            OnEnter();
        }

        public override void OnEnter()
        {
            __reSetTargetNum = 0;
            __Choose();
        }

        public override void OnExit()
        {
            __reSetTargetNum = 0;
            __isBigNode = false;
            __targetHpNode = null;
            __refreshMove2TargetTimer = default;
        }

        /// <summary>The nearest lying heal item by rounded distance, small ones first and the earlier one on a tie.</summary>
        private void __Choose()
        {
            if (__reSetTargetNum >= 2)
            {
                __SwitchBot(SlotRobort.Enum_RobortState.LostTarget);
                return;
            }
            __reSetTargetNum++;
            AbstractCommonMode mode = __ScoredMode();
            if (mode == null)
            {
                __SwitchBot(SlotRobort.Enum_RobortState.LostTarget);
                return;
            }
            GameItemLogic items = mode.itemLogic;
            if (items == null || (items.hpItemNodeList.Count == 0 && items.bigHpItemNodeList.Count == 0))
            {
                __SwitchBot(SlotRobort.Enum_RobortState.LostTarget);
                return;
            }
            __isBigNode = false;
            GameItemLogic.Node best = null;
            int bestDistance = 0;
            for (int list = 0; list < 2; list++)
            {
                List<GameItemLogic.Node> nodes = list == 0 ? items.hpItemNodeList : items.bigHpItemNodeList;
                for (int i = 0; i < nodes.Count; i++)
                {
                    int d = __RoundDistance(nodes[i].nodePos);
                    if (best == null || d < bestDistance)
                    {
                        best = nodes[i];
                        bestDistance = d;
                        __isBigNode = list == 1;
                    }
                }
            }
            if (best == null)
            {
                PlatformLog.Warning("没有满足条件的血球");
                __SwitchBot(SlotRobort.Enum_RobortState.LostTarget);
                return;
            }
            __targetHpNode = best;
            __MoveTo(best.nodePos);
        }

        public override void Update(FFloat deltaTime)
        {
            __refreshMove2TargetTimer = __refreshMove2TargetTimer - deltaTime;
            if (__refreshMove2TargetTimer < default(FFloat))
            {
                __refreshMove2TargetTimer = __refreshMove2TargetTimer + __refreshMoveTime;
                AbstractCommonMode mode = __ScoredMode();
                if (mode == null)
                {
                    __SwitchBot(SlotRobort.Enum_RobortState.LostTarget);
                    return;
                }
                if (__attacksWhileWalking)
                    __MaybeCommonAttack();
                GameItemLogic items = mode.itemLogic;
                List<GameItemLogic.Node> list = items == null ? null : __isBigNode ? items.bigHpItemNodeList : items.hpItemNodeList;
                if (__targetHpNode == null || list == null || GameItemLogic.Node.IndexIn(list, __targetHpNode) < 0)
                {
                    __Choose();
                    return;
                }
                __MoveTo(__targetHpNode.nodePos);
            }
            if (__targetHpNode != null && __IsNear(__targetHpNode.nodePos, 1f))
                __SwitchBot(SlotRobort.Enum_RobortState.FindEnemyState);
        }
    }

    public sealed class FindHpItemState : HpItemStateBase<NewPlayerRobort>
    {
        public FindHpItemState(Robort robort, WarPlayer player) : base(robort, player)
        {
        }

        protected override bool __attacksWhileWalking => false;
    }

    public sealed class NormalFindHpItemState : HpItemStateBase<NormalRobot>
    {
        public NormalFindHpItemState(Robort robort, WarPlayer player) : base(robort, player)
        {
        }

        protected override bool __attacksWhileWalking => true;
    }

    /// <summary>Slot 3: one frame after entry, one draw picks the next activity: below 33 the enemy search, below 66 an HP item, otherwise escape.</summary>
    public abstract class LostTargetStateBase<TBot> : SlotState<TBot> where TBot : SlotRobort
    {
        protected FFloat __refreshMove2TargetTimer;
        protected readonly FFloat __refreshMoveTime = new FFloat(1);

        protected LostTargetStateBase(Robort robort, WarPlayer player) : base(robort, player)
        {
        }

        public override void OnFirstEnter()
        {
            base.OnFirstEnter();
            OnEnter();
        }

        public override void OnEnter() => __refreshMove2TargetTimer = default;

        public override void OnExit()
        {
        }

        public override void Update(FFloat deltaTime)
        {
            __refreshMove2TargetTimer = __refreshMove2TargetTimer - deltaTime;
            if (!(__refreshMove2TargetTimer < default(FFloat)))
                return;
            __refreshMove2TargetTimer = __refreshMove2TargetTimer + __refreshMoveTime;
            float r = __Draw(0f, 100f);
            __SwitchBot(SlotRules.LostTargetNext(r));
        }
    }

    public sealed class LostTargetState : LostTargetStateBase<NewPlayerRobort>
    {
        public LostTargetState(Robort robort, WarPlayer player) : base(robort, player)
        {
        }
    }

    public sealed class NormalLostTargetState : LostTargetStateBase<NormalRobot>
    {
        public NormalLostTargetState(Robort robort, WarPlayer player) : base(robort, player)
        {
        }
    }

    /// <summary>
    /// Slot 5: walks to the farthest friend or home to the relive place (one draw at entry) until a
    /// skill slot can be cast again or the goal is reached; a dead friend ends it (lost target).
    /// </summary>
    public abstract class EscapeStateBase<TBot> : SlotState<TBot> where TBot : SlotRobort
    {
        public enum Enum_State
        {
            None = 0,
            FindFriend = 1,
            FindHome = 2,
        }

        protected bool __isStart;
        protected Enum_State __currentState;
        protected int __firendPlayerIndex = -1;
        protected readonly Vector3 __revielPos;
        protected bool __isMoveTargetSetSuccess;
        protected FFloat __refreshMove2TargetTimer;
        protected readonly FFloat __refreshMoveTime = new FFloat(1);

        /// <summary>Asks the game mode for the player's relive place once, with what that asking does (a draw and a turn in the scored modes).</summary>
        protected EscapeStateBase(Robort robort, WarPlayer player) : base(robort, player)
        {
            WarGameMode mode = robort.mainLogic.warGameMode;
            __revielPos = mode == null ? Vector3.Zero : mode.GetRelivePosition(player);
        }

        public Enum_State currentState => __currentState;

        /// <summary>The seat of the friend the bot walks to; -1 when none.</summary>
        public int firendPlayerIndex => __firendPlayerIndex;

        public Vector3 revielPos => __revielPos;

        public override void OnFirstEnter()
        {
            base.OnFirstEnter();
            __isStart = true;
            OnEnter();
        }

        public override void OnEnter()
        {
            float r = __Draw(0f, 100f);
            __SwitchSub(SlotRules.EscapeToFriend(r) ? Enum_State.FindFriend : Enum_State.FindHome);
        }

        public override void OnExit()
        {
            __currentState = Enum_State.None;
            __firendPlayerIndex = -1;
            __isMoveTargetSetSuccess = false;
            __refreshMove2TargetTimer = default;
        }

        private void __SwitchSub(Enum_State state)
        {
            if (state == __currentState)
                return;
            __currentState = state;
            if (state == Enum_State.FindHome)
            {
                __isMoveTargetSetSuccess = __MoveTo(__revielPos);
            }
            else if (state == Enum_State.FindFriend)
            {
                __firendPlayerIndex = __ChooseFriend();
                // A bot without a friend in the battle walks home instead.
                if (__firendPlayerIndex == -1)
                    __SwitchSub(Enum_State.FindHome);
            }
        }

        /// <summary>The only friend, or the farthest by rounded-up distance (the earlier seat on a tie); dead friends count.</summary>
        private int __ChooseFriend()
        {
            int seats = __logic.warPlayerIndices.Length;
            int chosen = -1, count = 0, farthest = 0;
            for (int i = 0; i < seats; i++)
            {
                WarPlayer p = __logic.GetWarPlayerByIndex(i);
                if (p == null || p == __warPlayer || p.camp != __warPlayer.camp)
                    continue;
                count++;
                int d = __CeilDistance(p.GetPosition());
                if (chosen == -1 || d > farthest)
                {
                    chosen = i;
                    farthest = d;
                }
            }
            return count == 0 ? -1 : chosen;
        }

        /// <summary>Back to the enemy search as soon as the common attack, hero skill or item skill can be cast; nothing is cast.</summary>
        private bool __SkillReady()
        {
            if (!__CanFire(__CommonSlot) && !__CanFire(__HeroSlot) && !__CanFire(__ItemSlot))
                return false;
            __SwitchBot(SlotRobort.Enum_RobortState.FindEnemyState);
            return true;
        }

        public override void Update(FFloat deltaTime)
        {
            if (!__isStart)
                return;
            if (__currentState == Enum_State.FindFriend)
                __FriendStep(deltaTime);
            else if (__currentState == Enum_State.FindHome)
                __HomeStep(deltaTime);
        }

        private void __FriendStep(FFloat deltaTime)
        {
            if (__SkillReady())
                return;
            // A friend whose role is gone counts as dead.
            WarPlayer friend = __logic.GetWarPlayerByIndex(__firendPlayerIndex);
            if (friend == null || friend.isDead)
            {
                __SwitchBot(SlotRobort.Enum_RobortState.LostTarget);
                return;
            }
            if (!__isMoveTargetSetSuccess)
            {
                __isMoveTargetSetSuccess = __MoveTo(friend.GetPosition());
                return;
            }
            __refreshMove2TargetTimer = __refreshMove2TargetTimer - deltaTime;
            if (__refreshMove2TargetTimer < default(FFloat))
            {
                __refreshMove2TargetTimer = __refreshMove2TargetTimer + __refreshMoveTime;
                __isMoveTargetSetSuccess = __MoveTo(friend.GetPosition());
            }
            if (__IsNear(friend.GetPosition(), 2f))
                __SwitchBot(SlotRobort.Enum_RobortState.FindEnemyState);
        }

        private void __HomeStep(FFloat deltaTime)
        {
            if (!__isMoveTargetSetSuccess)
            {
                __isMoveTargetSetSuccess = __MoveTo(__revielPos);
                return;
            }
            if (__SkillReady())
                return;
            __refreshMove2TargetTimer = __refreshMove2TargetTimer - deltaTime;
            if (__refreshMove2TargetTimer < default(FFloat))
            {
                __refreshMove2TargetTimer = __refreshMove2TargetTimer + __refreshMoveTime;
                __isMoveTargetSetSuccess = __MoveTo(__revielPos);
            }
            if (__IsNear(__revielPos, 2f))
                __SwitchBot(SlotRobort.Enum_RobortState.FindEnemyState);
        }
    }

    public sealed class EscapeState : EscapeStateBase<NewPlayerRobort>
    {
        public EscapeState(Robort robort, WarPlayer player) : base(robort, player)
        {
        }
    }

    public sealed class NormalEscapeState : EscapeStateBase<NormalRobot>
    {
        public NormalEscapeState(Robort robort, WarPlayer player) : base(robort, player)
        {
        }
    }
}
