using System.Numerics;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War.GameMode
{
    /// <summary>
    /// What a mode's boss does whatever the mode: the boss role is added at the start dead and
    /// hidden; summoned for a camp it plays its coming for its summon time, then fights under its
    /// behaviour tree for its keep time; its end is the mode's. The role is never removed. The
    /// modes' own boss logics derive from it with their configuration and what the boss's coming
    /// and end mean to them.
    /// </summary>
    public abstract class BossRoleLogic
    {
        public enum State
        {
            DEAD = 0,
            RELIVING = 1,
            NORMAL = 2,
        }

        /// <summary>The view action played while the boss is being summoned.</summary>
        public const int RELIVE_ACTION_INDEX = 6;

        [NotInDigest(DigestReason.LINK)]
        private readonly WarLogic __logic;
        [NotInDigest(DigestReason.ROW)]
        private readonly int __bossConfigIndex;
        [NotInDigest("the camp the boss is added to, fixed when made")]
        private readonly int __loadCamp;
        private protected FFloat __currentTime;
        private readonly War.AI.AIManager __aiManager = new War.AI.AIManager();
        public State currentState = State.DEAD;
        public int bossRoleIndex = -1;

        private protected BossRoleLogic(WarLogic logic, int bossId, string treeName, int loadCamp)
        {
            __logic = logic;
            __loadCamp = loadCamp;
            if (!logic.tables.roleTable.indexMap.TryGetValue(bossId, out __bossConfigIndex))
                throw new InvalidOperationException("the boss role " + bossId + " is not in the role table");
            // The tree is built now, for no role: the boss does not exist before LoadBoss.
            __aiManager.LoadConfig(treeName, -1, logic, logic.tables.aiConfigManager);
        }

        /// <summary>Seconds the boss takes to come.</summary>
        private protected abstract float reliveTime { get; }

        /// <summary>Seconds the boss fights once it has come.</summary>
        private protected abstract int keepTime { get; }

        /// <summary>Where the boss comes.</summary>
        private protected abstract Vector3 bossPosition { get; }

        /// <summary>The boss's behaviour tree; it steers the boss only while it fights.</summary>
        public War.AI.AIManager aiManager => __aiManager;

        public FFloat currentTime => __currentTime;

        internal void LoadBoss()
        {
            bossRoleIndex = __logic.PushWarRole(__bossConfigIndex, 1, __loadCamp);
            WarRole boss = __logic.GetWarRole(bossRoleIndex);
            boss.roleStateManager.AddState(ActionType.DIE, true);
            boss.roleActor.Show(false);
        }

        public void StartBoss(int camp)
        {
            WarRole boss = __logic.GetWarRole(bossRoleIndex);
            if (boss == null)
                return;
            float relive = reliveTime;
            boss.SetCamp(camp);
            boss.roleActor.Show(true);
            boss.roleActor.PlayTimeAction(RELIVE_ACTION_INDEX, false, relive);
            currentState = State.RELIVING;
            __currentTime = new FFloat(relive);
            OnSummoned(camp);
        }

        /// <summary>The boss has begun to come for <paramref name="camp"/>: what that means to the mode.</summary>
        private protected abstract void OnSummoned(int camp);

        public void Run(FFloat elapse)
        {
            if (currentState == State.DEAD || bossRoleIndex == -1)
                return;
            __currentTime = __currentTime - elapse;
            if (currentState == State.RELIVING)
            {
                if (__currentTime <= default(FFloat))
                    __Relive();
            }
            else if (__currentTime <= default(FFloat))
            {
                OnKeepTimeOver();
            }
            else
            {
                __aiManager.Run(elapse);
            }
        }

        /// <summary>The boss's keep time is over: the mode ends it.</summary>
        private protected abstract void OnKeepTimeOver();

        private void __Relive()
        {
            WarRole boss = __logic.GetWarRole(bossRoleIndex);
            boss.Relive(bossPosition);
            currentState = State.NORMAL;
            __currentTime = new FFloat(keepTime);
            if (__aiManager.aiObject != null)
                __aiManager.aiObject.roleIndex = bossRoleIndex;
        }

        /// <summary>The boss ends: its tree lets go, the role dies and its camp's players lose the boss mark.</summary>
        private protected void __End()
        {
            currentState = State.DEAD;
            if (__aiManager.aiObject != null)
                __aiManager.aiObject.roleIndex = -1;
            WarRole boss = __logic.GetWarRole(bossRoleIndex);
            boss?.OnDead();
            if (boss != null)
                __SetBossMarks(boss.camp, false);
        }

        /// <summary>The boss mark on every player of <paramref name="camp"/>.</summary>
        private protected void __SetBossMarks(int camp, bool on)
        {
            int[] seats = __logic.warPlayerIndices;
            for (int i = 0; i < seats.Length; i++)
            {
                WarRole p = __logic.GetWarRole(seats[i]);
                if (p != null && p.camp == camp)
                    p.roleActor.SetBossActive(on);
            }
        }

        internal void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.BOSS_STATE, (int)currentState);
            w.Write(WarStateField.TIMER, __currentTime.numerator);
            w.Write(WarStateField.ROLE, bossRoleIndex);
            __aiManager.WriteState(w);
        }
    }
}
