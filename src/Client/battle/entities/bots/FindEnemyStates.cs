using System.Numerics;
using Engine;
using War.GameMode;

namespace War.Robort
{
    /// <summary>
    /// Slot 0 of the six-slot bots: walks to its lane first in the flowers-and-boss mode, then
    /// picks an enemy player, chases it with path moves and asks for the fight when it is near.
    /// The normal bot also walks to skill items lying on the map before it looks for an enemy.
    /// Only the sub-state, the target and the item fields are reset on exit; the re-path and follow
    /// timers carry over from one visit to the next.
    /// </summary>
    public abstract class EnemySearchState<TBot> : SlotState<TBot> where TBot : SlotRobort
    {
        protected const int NONE = 0, INIT_PATH = 1;

        protected int __targetPlayerIndex = -1;
        protected Vector3 __initRoadPath;
        protected bool __isStart;
        protected int __subState;
        protected bool __isMoveTargetSetSuccess;
        protected FFloat __refreshMove2TargetTimer;
        protected readonly FFloat __refreshMoveTime = new FFloat(1);
        protected FFloat __followTimer;
        protected readonly FFloat __followTime = new FFloat(4);
        private readonly int[] __candidates;

        protected EnemySearchState(Robort robort, WarPlayer player) : base(robort, player)
        {
            __candidates = new int[robort.mainLogic.warPlayerIndices.Length];
        }

        /// <summary>The seat of the enemy being chased; -1 when none.</summary>
        public int targetPlayerIndex => __targetPlayerIndex;

        public Vector3 initRoadPath => __initRoadPath;

        public FFloat followTimer => __followTimer;

        public FFloat refreshMove2TargetTimer => __refreshMove2TargetTimer;

        /// <summary>The chase's sub-state value of this class.</summary>
        protected abstract int __Chase { get; }

        /// <summary>The search's sub-state value of this class.</summary>
        protected abstract int __Search { get; }

        /// <summary>True: the normal bot's rules (lowest HP and defence first, items, casts while walking).</summary>
        protected abstract bool __isNormal { get; }

        public override void OnFirstEnter()
        {
            base.OnFirstEnter();
            int seat = robort.attachPlayerIndex;
            int facing = seat < 3 ? seat + 3 : seat - 3;
            // Below six seats the facing seat may be empty: then there is no first target and the
            // bot searches instead of chasing nobody.
            __targetPlayerIndex = __logic.GetWarPlayerByIndex(facing) != null ? facing : -1;
            if (__logic.warGameMode is BossGameMode)
            {
                if (seat >= 0 && seat < 6)
                    __initRoadPath = SlotRules.LaneOf(seat);
                __SwitchSub(INIT_PATH);
            }
            else
            {
                __ChaseOrSearch();
            }
            __isStart = true;
        }

        public override void OnExit()
        {
            __subState = NONE;
            __targetPlayerIndex = -1;
        }

        public override void Update(FFloat deltaTime)
        {
            if (!__isStart)
                return;
            if (__subState == INIT_PATH)
                __LaneStep();
            else if (__subState == __Chase)
                __ChaseStep(deltaTime);
            else
                __OtherStep(deltaTime);
        }

        /// <summary>The step of a sub-state of the derived class (the normal bot's items); nothing here.</summary>
        protected virtual void __OtherStep(FFloat deltaTime)
        {
        }

        /// <summary>Sets the sub-state and starts what it starts; nothing when it already is the sub-state.</summary>
        protected void __SwitchSub(int state)
        {
            if (state == __subState)
                return;
            __subState = state;
            if (state == INIT_PATH)
            {
                __isMoveTargetSetSuccess = __MoveTo(__initRoadPath);
            }
            else if (state == __Chase)
            {
                WarPlayer target = __logic.GetWarPlayerByIndex(__targetPlayerIndex);
                __isMoveTargetSetSuccess = target != null && __MoveTo(target.GetPosition());
            }
            else if (state == __Search)
            {
                __RunSearch();
            }
            else
            {
                __OnSubEntered(state);
            }
        }

        /// <summary>What entering a sub-state of the derived class starts.</summary>
        protected virtual void __OnSubEntered(int state)
        {
        }

        /// <summary>The chase when there is a target player, otherwise the search.</summary>
        private void __ChaseOrSearch() =>
            __SwitchSub(__logic.GetWarPlayerByIndex(__targetPlayerIndex) != null ? __Chase : __Search);

        private void __LaneStep()
        {
            if (!__isMoveTargetSetSuccess)
            {
                __isMoveTargetSetSuccess = __MoveTo(__initRoadPath);
                return;
            }
            if (__IsNear(__initRoadPath, 3f))
                __ChaseOrSearch();
        }

        private void __ChaseStep(FFloat deltaTime)
        {
            if (__isNormal && __targetPlayerIndex == -1)
                return;
            WarPlayer target = __logic.GetWarPlayerByIndex(__targetPlayerIndex);
            if (target == null)
            {
                __RunSearch();
                return;
            }
            if (target.isDead)
            {
                __SwitchBot(SlotRobort.Enum_RobortState.LostTarget);
                return;
            }
            if (!__isMoveTargetSetSuccess)
            {
                __isMoveTargetSetSuccess = __MoveTo(target.GetPosition());
                return;
            }
            __followTimer = __followTimer + deltaTime;
            if (__followTimer > __followTime)
            {
                __RunSearch();
                return;
            }
            __refreshMove2TargetTimer = __refreshMove2TargetTimer - deltaTime;
            if (__refreshMove2TargetTimer < default(FFloat))
            {
                __refreshMove2TargetTimer = __refreshMove2TargetTimer + __refreshMoveTime;
                __isMoveTargetSetSuccess = __MoveTo(target.GetPosition());
                if (__isNormal)
                    __MaybeCommonAttack();
            }
            if (target.isDead)
                __SwitchBot(SlotRobort.Enum_RobortState.LostTarget);
            else if (__IsNear(target.GetPosition(), 3f))
                __SwitchBot(SlotRobort.Enum_RobortState.FightState);
        }

        /// <summary>
        /// Picks the target among the living, visible enemy players in seat order: by HP, then by
        /// defence, then by the rounded-up distance, and the rest by one draw; with nobody to pick
        /// the bot has lost its target.
        /// </summary>
        protected void __RunSearch()
        {
            __followTimer = default;
            int count = 0;
            int seats = __logic.warPlayerIndices.Length;
            for (int i = 0; i < seats; i++)
            {
                WarPlayer p = __logic.GetWarPlayerByIndex(i);
                if (p == null || p == __warPlayer || p.camp == __warPlayer.camp || p.isDead || !p.isTarget)
                    continue;
                if (count < __candidates.Length)
                    __candidates[count++] = i;
            }
            if (count == 0)
            {
                __SwitchBot(SlotRobort.Enum_RobortState.LostTarget);
                return;
            }
            if (count > 1)
                count = __Narrow(count, 0);
            if (count > 1)
                count = __Narrow(count, 1);
            if (count > 1)
                count = __Narrow(count, 2);
            int chosen = 0;
            if (count > 1)
            {
                float last = count - 1;
                float r = __Draw(0f, last);
                chosen = SlotRules.PickCandidate(r, count);
            }
            __targetPlayerIndex = __candidates[chosen];
            __SwitchSub(__Chase);
        }

        /// <summary>Keeps the candidates (in seat order) sharing the best value of a measure: 0 HP, 1 defence, 2 distance.</summary>
        private int __Narrow(int count, int measure)
        {
            int best = 0;
            for (int i = 0; i < count; i++)
            {
                int v = __Measure(__candidates[i], measure);
                if (i == 0 || __Better(v, best, measure))
                    best = v;
            }
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                if (__Measure(__candidates[i], measure) == best)
                    __candidates[kept++] = __candidates[i];
            }
            return kept;
        }

        private int __Measure(int seat, int measure)
        {
            WarPlayer p = __logic.GetWarPlayerByIndex(seat);
            if (measure == 0)
                return p.hp;
            if (measure == 1)
                return p.defence;
            return __CeilDistance(p.GetPosition());
        }

        /// <summary>The distance is always better smaller; HP and defence higher for the new-player bot, lower for the normal bot.</summary>
        private bool __Better(int value, int best, int measure)
        {
            if (measure == 2 || __isNormal)
                return value < best;
            return value > best;
        }
    }

    /// <summary>The new-player bot's enemy search: the strongest enemy first.</summary>
    public sealed class FindEnemyState : EnemySearchState<NewPlayerRobort>
    {
        public enum Enum_State
        {
            None = 0,
            InitPath = 1,
            Move2Target = 2,
            ReserchEnemy = 3,
        }

        public FindEnemyState(Robort robort, WarPlayer player) : base(robort, player)
        {
        }

        public Enum_State currentState => (Enum_State)__subState;

        protected override int __Chase => (int)Enum_State.Move2Target;

        protected override int __Search => (int)Enum_State.ReserchEnemy;

        protected override bool __isNormal => false;

        public override void OnEnter() => __SwitchSub((int)Enum_State.ReserchEnemy);
    }

    /// <summary>
    /// The normal bot's enemy search: the weakest enemy first, a common attack now and then while
    /// it chases, and skill items lying on the map before enemies.
    /// </summary>
    public sealed class NormalFindEnemyState : EnemySearchState<NormalRobot>
    {
        public enum Enum_State
        {
            None = 0,
            InitPath = 1,
            FindPropItem = 2,
            Move2EnemyTarget = 3,
            ReserchEnemy = 4,
        }

        private int __targetPropIndex = -1;
        private int __reSetTargetNum;

        public NormalFindEnemyState(Robort robort, WarPlayer player) : base(robort, player)
        {
        }

        public Enum_State currentState => (Enum_State)__subState;

        /// <summary>The skill item place the bot walks to; -1 when none.</summary>
        public int targetPropIndex => __targetPropIndex;

        public int reSetTargetNum => __reSetTargetNum;

        protected override int __Chase => (int)Enum_State.Move2EnemyTarget;

        protected override int __Search => (int)Enum_State.ReserchEnemy;

        protected override bool __isNormal => true;

        /// <summary>Items first without an item skill; with one, items on a draw below 20.</summary>
        public override void OnEnter()
        {
            __reSetTargetNum = 0;
            if (__ItemSlot == -1)
            {
                __SwitchSub((int)Enum_State.FindPropItem);
                return;
            }
            float r = __Draw(0f, 100f);
            __SwitchSub(SlotRules.GoesForItems(r) ? (int)Enum_State.FindPropItem : (int)Enum_State.ReserchEnemy);
        }

        public override void OnExit()
        {
            base.OnExit();
            __targetPropIndex = -1;
            __reSetTargetNum = 0;
        }

        protected override void __OnSubEntered(int state)
        {
            if (state == (int)Enum_State.FindPropItem)
                __ChooseProp();
        }

        /// <summary>The nearest place with an item lying (rounded distance, the lower index on a tie); the third choice since entry searches instead.</summary>
        private void __ChooseProp()
        {
            __targetPropIndex = -1;
            if (__reSetTargetNum >= 2)
            {
                __SwitchSub((int)Enum_State.ReserchEnemy);
                return;
            }
            __reSetTargetNum++;
            AbstractCommonMode mode = __ScoredMode();
            if (mode == null)
            {
                __SwitchSub((int)Enum_State.ReserchEnemy);
                return;
            }
            RoleItemRefreshLogic.Node[] nodes = mode.skillItemRefreshLogic?.refreshNodes ?? Array.Empty<RoleItemRefreshLogic.Node>();
            bool anyLying = false;
            for (int i = 0; i < nodes.Length && !anyLying; i++)
                anyLying = nodes[i].currentCDTime < default(FFloat);
            if (!anyLying)
            {
                __SwitchSub((int)Enum_State.ReserchEnemy);
                return;
            }
            int best = -1, bestDistance = 0;
            for (int i = 0; i < nodes.Length; i++)
            {
                if (nodes[i].currentCDTime > default(FFloat))
                    continue;
                int d = __RoundDistance(nodes[i].nodePos);
                if (best == -1 || d < bestDistance)
                {
                    best = i;
                    bestDistance = d;
                }
            }
            if (best == -1)
            {
                PlatformLog.Warning("没有满足条件的技能道具,切换重新索敌状态");
                __SwitchSub((int)Enum_State.ReserchEnemy);
                return;
            }
            __targetPropIndex = best;
            __MoveTo(nodes[best].nodePos);
        }

        protected override void __OtherStep(FFloat deltaTime)
        {
            if (__subState != (int)Enum_State.FindPropItem || __targetPropIndex == -1)
                return;
            AbstractCommonMode mode = __ScoredMode();
            if (mode == null)
            {
                __SwitchSub((int)Enum_State.ReserchEnemy);
                return;
            }
            RoleItemRefreshLogic.Node[] nodes = mode.skillItemRefreshLogic?.refreshNodes;
            if (nodes == null || __targetPropIndex >= nodes.Length)
            {
                __SwitchSub((int)Enum_State.ReserchEnemy);
                return;
            }
            RoleItemRefreshLogic.Node node = nodes[__targetPropIndex];
            __refreshMove2TargetTimer = __refreshMove2TargetTimer - deltaTime;
            if (__refreshMove2TargetTimer < default(FFloat))
            {
                __refreshMove2TargetTimer = __refreshMove2TargetTimer + __refreshMoveTime;
                __MaybeCommonAttack();
                if (!(node.currentCDTime < default(FFloat)))
                {
                    __ChooseProp();
                    return;
                }
                __MoveTo(node.nodePos);
            }
            if (__IsNear(node.nodePos, 1f))
                __SwitchSub((int)Enum_State.ReserchEnemy);
        }
    }
}
