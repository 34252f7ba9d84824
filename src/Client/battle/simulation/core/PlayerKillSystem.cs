/*
 * Tallies combat results per seat and removes dead roles after a delay, both driven by battle
 * events. The tally needs Reset first: it sizes the per-seat array and subscribes to the core's
 * kill event, whose handler updates the counts before telling its own listeners. The delayed
 * removal is wired in its constructor instead: the role's death starts a countdown, each end of
 * frame shortens it, and when it runs out the role is removed and both subscriptions are dropped.
 */
namespace War
{
    /// <summary>
    /// Kills, deaths, assists and kill streaks per seat, counted from the core's kill event and passed
    /// on through two events of its own. The result report and the interface read the counts.
    /// </summary>
    public class PlayerKillSystem
    {
        public sealed class PlayerNode
        {
            public int playerKillNum;
            public int deadNum;
            public int playerAssisNum;
            public int continuousKillNum;
            public int maxContinuousKillNum;
        }

        public event OnKillRoleEvent killRoleHandler;
        public event OnKillRoleCompleteEvent killRoleCompleteHandler;

        /// <summary>
        /// Indexed by seat. Empty until Reset, so the range checks in OnKillRole skip all counting
        /// and WriteState writes nothing before then.
        /// </summary>
        private PlayerNode[] __playerNodes = Array.Empty<PlayerNode>();
        [NotInDigest(DigestReason.LINK)]
        private readonly WarLogic __mainLogic;
        private OnKillWarPlayer __onKillRole;

        public PlayerKillSystem(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
        }

        public PlayerNode[] playerNodes => __playerNodes;

        /// <summary>Zeroed counts for every seat; subscribes to the core's kill event (once).</summary>
        public void Reset()
        {
            int n = __mainLogic.warPlayerIndices.Length;
            __playerNodes = new PlayerNode[n];
            for (int i = 0; i < n; i++)
                __playerNodes[i] = new PlayerNode();
            __onKillRole ??= OnKillRole;
            // Removing first keeps a repeated Reset from subscribing twice, which would count each
            // kill double; on the first call the removal does nothing.
            __mainLogic.killWarPlayerHandler -= __onKillRole;
            __mainLogic.killWarPlayerHandler += __onKillRole;
        }

        /// <summary>
        /// The killer comes as a role index and must be looked up to find its seat, while the
        /// victim and the assistants come as seat indices.
        /// </summary>
        public void OnKillRole(int killRoleIndex, int deadPlayerIndex, List<int> assisPlayerIndices)
        {
            // A killer handle of -1 (nobody behind the hit) names no role and counts no kill.
            if (__mainLogic.GetWarRole(killRoleIndex) is WarPlayer killer && killer.playerIndex >= 0 && killer.playerIndex < __playerNodes.Length)
            {
                PlayerNode k = __playerNodes[killer.playerIndex];
                k.playerKillNum++;
                k.continuousKillNum++;
                if (k.continuousKillNum > k.maxContinuousKillNum)
                    k.maxContinuousKillNum = k.continuousKillNum;
            }
            if (deadPlayerIndex >= 0 && deadPlayerIndex < __playerNodes.Length)
            {
                PlayerNode d = __playerNodes[deadPlayerIndex];
                // Runs after the killer's block, so if both are the same seat with a streak of 2,
                // the streak and its maximum reach 3, then the streak drops to 0 and the maximum
                // stays.
                d.continuousKillNum = 0;
                d.deadNum++;
            }
            if (assisPlayerIndices != null)
            {
                for (int i = 0; i < assisPlayerIndices.Count; i++)
                {
                    int a = assisPlayerIndices[i];
                    if (a >= 0 && a < __playerNodes.Length)
                        __playerNodes[a].playerAssisNum++;
                }
            }
            // Raised after all counts are updated, so listeners read totals that include this
            // kill.
            killRoleHandler?.Invoke(killRoleIndex, deadPlayerIndex);
            killRoleCompleteHandler?.Invoke(killRoleIndex, deadPlayerIndex, assisPlayerIndices);
        }

        /// <summary>
        /// Writes five values per seat in seat order; reordering them changes the sequence the
        /// writer receives.
        /// </summary>
        public void WriteState(IWarStateWriter w)
        {
            for (int i = 0; i < __playerNodes.Length; i++)
            {
                PlayerNode p = __playerNodes[i];
                w.Write(WarStateField.KILL_NUM, p.playerKillNum);
                w.Write(WarStateField.DEAD_NUM, p.deadNum);
                w.Write(WarStateField.ASSIST_NUM, p.playerAssisNum);
                w.Write(WarStateField.STREAK, p.continuousKillNum);
                w.Write(WarStateField.MAX_STREAK, p.maxContinuousKillNum);
            }
        }
    }

    /// <summary>
    /// Removes a summoned role from the battle a fixed time after it died, checked at the end of
    /// every frame; the frame of the death counts.
    /// </summary>
    public class AutoDeadLogic
    {
        private readonly WarLogic __mainLogic;
        private WarRole __warRole;
        /// <summary>
        /// Below zero means no countdown is running. Zero still counts as running, so a configured
        /// delay of 0 removes the role at the next Run.
        /// </summary>
        private FFloat __currentDeadTime = new FFloat(-1);
        private readonly OnRoleEvent __onDead;
        private readonly FrameEnter __run;

        public AutoDeadLogic(WarLogic mainLogic, WarRole warRole)
        {
            __mainLogic = mainLogic;
            __warRole = warRole;
            __onDead = OnDead;
            __run = Run;
            warRole.roleDeadHandler += __onDead;
            mainLogic.endFrameHandler += __run;
        }

        public FFloat currentDeadTime => __currentDeadTime;

        public WarRole warRole => __warRole;

        public void OnDead(WarRole warRole) => __currentDeadTime = __mainLogic.constantConfig.deadAutoRemoveTime;

        public void Run(FFloat elapse)
        {
            if (__currentDeadTime < 0 || __warRole == null)
                return;
            __currentDeadTime = __currentDeadTime - elapse;
            if (__currentDeadTime > 0)
                return;
            __currentDeadTime = new FFloat(-1);
            // Unsubscribed before the removal, so a death event raised during it cannot restart
            // the countdown.
            __warRole.roleDeadHandler -= __onDead;
            __mainLogic.RemoveWarRole(__warRole.index);
            __warRole = null;
            __mainLogic.endFrameHandler -= __run;
        }
    }
}
