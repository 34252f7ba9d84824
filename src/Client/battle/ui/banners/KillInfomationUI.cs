using Common;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The kill feed: one line at a time, in the order the kills happened, each for its keep time:
    /// killer and victim on their camps' borders, a streak picture that grows every few kills and the
    /// streak count, "MAX" from the top count on. Main thread only.
    /// </summary>
    public class KillInfomationUI : Component
    {
        public const string RES_NAME = "UI/War/KillInfomationUI";
        public const string MAX_TEXT = "MAX";

        // Bound by the template.
        public Image uiKillRoleIcon;
        public Image uiKillRoleBorder;
        public Image uiDeadRoleIcon;
        public Image uiDeadRoleBorder;
        public Image uiKillSprite;
        public Text uiKillCount;
        public GameObject uiSelf;

        /// <summary>The own camp's border, then the other camp's.</summary>
        public Image[] campBorderSprite = Array.Empty<Image>();

        /// <summary>The streak pictures, one per <see cref="killSpriteRange"/> kills.</summary>
        public Image[] killSprites = Array.Empty<Image>();
        public int killSpriteRange = 2;
        public int maxKillPeopleCount = 5;
        public float keepTime = 2f;

        private readonly Queue<KillAnimationLogic.KillNode> __nodes = new Queue<KillAnimationLogic.KillNode>();
        private float __currentTime = -1f;
        private int __selfCamp = -1;
        private WarLogic __mainLogic;
        private PlayerKillSystem __killSystem;
        private OnKillRoleEvent __onKill;

        public int waiting => __nodes.Count;

        /// <summary>Opens the feed on UI layer 1.</summary>
        public static KillInfomationUI Create() => UIScreens.Open<KillInfomationUI>(RES_NAME, CommStaticVariable.PopUp_FirstHierarchy);

        public override void Awake() => uiSelf?.SetActive(false);

        public void OnInit(int selfCamp, WarLogic mainLogic, PlayerKillSystem killSystem)
        {
            Unsubscribe();
            __selfCamp = selfCamp;
            __mainLogic = mainLogic;
            __killSystem = killSystem;
            __nodes.Clear();
            __currentTime = -1f;
            __onKill = OnKillWarPlayer;
            if (killSystem != null)
                killSystem.killRoleHandler += __onKill;
        }

        public void OnKillWarPlayer(int sourceRoleIndex, int deadPlayerIndex)
        {
            if (KillAnimationLogic.TryMakeNode(__mainLogic, __killSystem, sourceRoleIndex, deadPlayerIndex, out var node))
                __nodes.Enqueue(node);
        }

        /// <summary>The streak picture's entry: one per <paramref name="range"/> kills, the last for every streak past them; a range of 0 gives the first.</summary>
        public static int StreakPicture(int streak, int range, int count)
        {
            if (count <= 0)
                return -1;
            if (range <= 0)
                return 0;
            return Math.Clamp(streak / range, 0, count - 1);
        }

        /// <summary>The streak as shown: its number, or "MAX" from <paramref name="max"/> on.</summary>
        public static string StreakText(int streak, int max) => streak >= max ? MAX_TEXT : BattleTexts.Whole(streak);

        public override void Update()
        {
            if (__currentTime < 0f)
            {
                if (__nodes.Count > 0)
                    Display(__nodes.Peek());
                return;
            }
            __currentTime -= World.Clock.DeltaTime;
            if (__currentTime > 0f)
                return;
            __nodes.Dequeue();
            __currentTime = -1f;
            if (__nodes.Count == 0)
                uiSelf?.SetActive(false);
        }

        private void Display(KillAnimationLogic.KillNode node)
        {
            uiSelf?.SetActive(true);
            SetPicture(uiKillRoleIcon, node.killIcon);
            SetPicture(uiDeadRoleIcon, node.deadIcon);
            int own = node.killCamp == __selfCamp ? 0 : 1;
            Copy(uiKillRoleBorder, campBorderSprite, own);
            Copy(uiDeadRoleBorder, campBorderSprite, 1 - own);
            Copy(uiKillSprite, killSprites, StreakPicture(node.corKillNum, killSpriteRange, killSprites.Length));
            if (uiKillCount != null)
                uiKillCount.text = StreakText(node.corKillNum, maxKillPeopleCount);
            __currentTime = keepTime;
        }

        private void SetPicture(Image image, string resource)
        {
            if (image == null)
                return;
            Sprite sprite = UIResources.Of(World).Sprites.TryLoad(resource);
            image.Sprite = sprite;
            image.Color = sprite != null ? Color32.White : new Color32(200, 200, 200);
        }

        private static void Copy(Image to, Image[] from, int index)
        {
            if (to == null || from == null || index < 0 || index >= from.Length || from[index] == null)
                return;
            to.Sprite = from[index].Sprite;
            to.Color = from[index].Color;
        }

        private void Unsubscribe()
        {
            if (__killSystem != null && __onKill != null)
                __killSystem.killRoleHandler -= __onKill;
            __killSystem = null;
        }

        public override void OnDestroy() => Unsubscribe();
    }
}
