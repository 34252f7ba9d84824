using Common;
using Engine;
using Table;

namespace War
{
    /// <summary>
    /// Plays a card for every kill, one after another in the order they happened, each with the
    /// killer's streak at the moment of the kill (a boss or other role counts 1). Kills replayed while
    /// a rejoin catches up are not queued. Main thread only.
    /// </summary>
    public sealed class KillAnimationLogic
    {
        /// <summary>One waiting kill.</summary>
        public struct KillNode
        {
            public string killIcon;
            public string deadIcon;
            public int killCamp;
            public int corKillNum;
        }

        private KillAnimationUI __killUI;
        private int __selfCamp = -1;
        private WarLogic __mainLogic;
        private PlayerKillSystem __killSystem;
        private readonly Queue<KillNode> __killNodes = new Queue<KillNode>();
        private OnKillRoleEvent __onKill;

        public bool isShowAnim = true;

        public KillAnimationUI killUI => __killUI;

        public int waiting => __killNodes.Count;

        /// <summary>Makes the card on UI layer 1, hidden.</summary>
        public KillAnimationLogic()
        {
            __killUI = UIScreens.Open<KillAnimationUI>(KillAnimationUI.RES_NAME, CommStaticVariable.PopUp_FirstHierarchy);
            if (__killUI == null)
                return;
            __killUI.ownerLogic = this;
            __killUI.MakeTextsAhead();
            __killUI.GameObject.SetActive(false);
        }

        public void OnInit(int selfCamp, WarLogic mainLogic, PlayerKillSystem killSystem)
        {
            __selfCamp = selfCamp;
            __mainLogic = mainLogic;
            __killSystem = killSystem;
            __killNodes.Clear();
            __onKill = OnKillWarPlayer;
            if (killSystem != null)
                killSystem.killRoleHandler += __onKill;
        }

        /// <summary>
        /// The card of a kill: both heroes' pictures, the killer's camp and its streak now (a boss or
        /// other role counts 1); false when the killer does not exist.
        /// </summary>
        public static bool TryMakeNode(WarLogic mainLogic, PlayerKillSystem killSystem, int sourceRoleIndex, int deadPlayerIndex, out KillNode node)
        {
            node = default;
            WarRole killer = mainLogic?.GetWarRole(sourceRoleIndex);
            if (killer == null)
                return false;
            WarPlayer dead = mainLogic.GetWarPlayerByIndex(deadPlayerIndex);
            int streak = 1;
            if (killer is WarPlayer kp && killSystem != null && kp.playerIndex >= 0 && kp.playerIndex < killSystem.playerNodes.Length)
                streak = killSystem.playerNodes[kp.playerIndex].continuousKillNum;
            node = new KillNode
            {
                killIcon = killer.roleConfig?.icon,
                deadIcon = dead?.roleConfig?.icon,
                killCamp = killer.camp,
                corKillNum = streak,
            };
            return true;
        }

        public void OnKillWarPlayer(int sourceRoleIndex, int deadPlayerIndex)
        {
            if (!isShowAnim || !TryMakeNode(__mainLogic, __killSystem, sourceRoleIndex, deadPlayerIndex, out KillNode node))
                return;
            __killNodes.Enqueue(node);
            if (__killUI != null && !__killUI.GameObject.ActiveSelf)
            {
                __killUI.GameObject.SetActive(true);
                Play(__killNodes.Dequeue());
            }
        }

        private void Play(KillNode node) =>
            __killUI.PlayKillAnimation(node.killCamp == __selfCamp ? 0 : 1, node.killIcon, node.deadIcon, node.corKillNum);

        /// <summary>The card ended: the next kill, or the card hides.</summary>
        public void PlayComplete()
        {
            if (__killUI == null)
                return;
            if (__killNodes.Count == 0)
                __killUI.GameObject.SetActive(false);
            else
                Play(__killNodes.Dequeue());
        }

        public void OnNoShow() => isShowAnim = false;

        public void OnShow() => isShowAnim = true;

        public void Destroy()
        {
            if (__killSystem != null && __onKill != null)
                __killSystem.killRoleHandler -= __onKill;
            __killNodes.Clear();
            if (__killUI != null && !__killUI.GameObject.IsDestroyed)
                GameObject.Destroy(__killUI.GameObject);
            __killUI = null;
        }
    }
}
