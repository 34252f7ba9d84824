/*
 * Plays a list of balance entries one after another as nested coroutines, then either closes
 * itself or leaves a summary row up until the close button is pressed. Init comes before
 * StartShow, as it stores the callback and resets the flags and the summary list. StartShow waits
 * on Reveal, which waits on Play for each item and calls itself for the contents of a box. Reveal
 * also collects the entries that ShowEnd later lays out as DisplayRewardItem cells. A box met on
 * the way switches the summary on, and BtnCloseClick does nothing until the finish flag is set.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Logic;

namespace CommonUI
{
    /// <summary>
    /// The base of the reveal items of the reward panel: one reward's animated reveal, which ends when
    /// the player closes it.
    /// </summary>
    public abstract class CommonRewardBase : Component
    {
        /// <summary>
        /// Play calls this once the item is parented and just before StartPlay; the param it passes
        /// is a CommonRewardPanel.RewardData.
        /// </summary>
        public abstract void Init(CommonRewardPanel rewardPanel, object param);

        /// <summary>Runs across frames until the item's reveal is over and it has closed.</summary>
        public abstract IEnumerator StartPlay();
    }

    /// <summary>
    /// The reward reveal panel over the latest balance change's reward list: each reward is revealed by
    /// an animated item, boxes open and then reveal their contents, and (for boxes) a summary row ends
    /// the show. The requesting screen runs <see cref="StartShow"/> as one of its routines. Main thread only.
    /// </summary>
    public class CommonRewardPanel : Component
    {
        public const string RES_PATH = "UI/Common/CommonRewardPanel";
        public const string SUMMARY_SOUND = "Audio/FruitAudio/ItemSummary";

        /// <summary>The reveal item's parameter: whether it came out of a box, and its entry.</summary>
        public sealed class RewardData
        {
            /// <summary>
            /// Copied from the panel's flag when the item is played. A box's own opening item gets
            /// true as well, because Reveal raises the flag before playing it.
            /// </summary>
            public bool isFromBox;
            public BaseBalanceInfo baseBalanceInfo;

            public RewardData(bool isFromBox, BaseBalanceInfo baseBalanceInfo)
            {
                this.isFromBox = isFromBox;
                this.baseBalanceInfo = baseBalanceInfo;
            }
        }

        public Image __imgBg;
        public Image __imgLight;
        public RawImage __rimgWatermask;
        public GameObject __objRewardPos;
        public GameObject __objRemain;
        public Text __txtMeshRemainCount;
        public GameObject __objShowEndPos;
        public Text __txtMeshGetItemCount;
        public GameObject __objShowEndTitle;
        public Button __btnClose;

        /// <summary>
        /// The item played last. It is kept after its reveal ends so that BtnCloseClick can destroy
        /// it if it is still alive.
        /// </summary>
        private CommonRewardBase __curReward;
        /// <summary>
        /// Set to the number of contents when a box is met, then lowered once for each entry that
        /// is not a box, before the label is written.
        /// </summary>
        private int __remainCount;
        private bool __isFromBox;
        /// <summary>
        /// Starts equal to the from-box flag and is also raised by a box in the list; it decides
        /// whether StartShow ends in the summary or closes at once.
        /// </summary>
        private bool __isShowEnd;
        private bool __isFinish;
        /// <summary>
        /// Entries with a reveal, in the order shown and with box contents flattened in; boxes
        /// themselves are left out.
        /// </summary>
        private List<BaseBalanceInfo> __balanceInfoWithoutBoxList = new List<BaseBalanceInfo>();
        /// <summary>
        /// Cell width and the gap added to it. The gap is negative, so neighbours overlap and sit
        /// 211 - 40 = 171 apart. SummaryX repeats both numbers as defaults, so a caller that omits
        /// them does not follow a change made here.
        /// </summary>
        public int width = 211;
        public int padding = -40;
        private Action __completeCallback;

        public CommonRewardBase curReward => __curReward;

        public bool isFinish => __isFinish;

        public IReadOnlyList<BaseBalanceInfo> summaryList => __balanceInfoWithoutBoxList;

        public static CommonRewardPanel Create() => UIScreens.Open<CommonRewardPanel>(RES_PATH, CommStaticVariable.PopUp_FifthHierarchy);

        public override void Start() => __btnClose?.onClick.AddListener(BtnCloseClick);

        public override void OnDestroy() => __btnClose?.onClick.RemoveListener(BtnCloseClick);

        public CommonRewardPanel Init(bool isFromBox, Action completeCallback)
        {
            __completeCallback = completeCallback;
            __isFromBox = isFromBox;
            __isShowEnd = isFromBox;
            __balanceInfoWithoutBoxList = new List<BaseBalanceInfo>();
            __isFinish = false;
            return this;
        }

        public Image GetImgBg() => __imgBg;

        public Image GetImgLight() => __imgLight;

        public RawImage GetRimgWatermask() => __rimgWatermask;

        /// <summary>
        /// With a summary the routine ends while the panel stays open, and the close button ends
        /// it. Without one the panel closes itself, so a null or empty list with no box flag
        /// reaches the callback without showing an item.
        /// </summary>
        public IEnumerator StartShow()
        {
            __objShowEndTitle?.SetActive(false);
            __objShowEndPos?.SetActive(false);
            yield return Reveal(UpdatePlayerDataModel.Single.RewardList);
            if (__isShowEnd)
            {
                yield return ShowEnd();
                __isFinish = true;
            }
            else
            {
                // Must be set before the call below, which returns early while the flag is false.
                __isFinish = true;
                BtnCloseClick();
            }
        }

        /// <summary>The kinds that have a reveal; the others are passed over.</summary>
        public static bool HasReveal(BalanceMsgType type) =>
            type == BalanceMsgType.GOLD || type == BalanceMsgType.DIAMOND || type == BalanceMsgType.SKILL_ITEM ||
            type == BalanceMsgType.HERO || type == BalanceMsgType.SKIN || type == BalanceMsgType.BUG_EXP ||
            type == BalanceMsgType.PROP_EXP;

        /// <summary>
        /// Handles one level of the list and recurses for a box, so a box inside a box plays fully
        /// before the entries after it.
        /// </summary>
        private IEnumerator Reveal(List<BaseBalanceInfo> list)
        {
            if (list == null)
                yield break;
            // A copy: the show must not trip over a balance change that arrives while it runs.
            var entries = list.ToArray();
            foreach (var entry in entries)
            {
                // Checked before each entry, since the routine belongs to the requesting screen
                // and can outlive the panel.
                if (IsDestroyed)
                    yield break;
                if (entry.isBox)
                {
                    __objRemain?.SetActive(false);
                    // Neither flag is lowered after the box, so entries that follow it in the
                    // outer list also count as coming from a box.
                    __isFromBox = true;
                    __isShowEnd = true;
                    var box = entry as BoxBalanceInfo;
                    // An entry marked as a box but of another class counts as having no contents:
                    // its opening still plays and nothing is revealed after it.
                    __remainCount = box?.boxContents.Count ?? 0;
                    var item = CommonBoxOpenUIItem.Create();
                    if (item != null)
                    {
                        yield return Play(item, entry);
                    }
                    if (box != null)
                        yield return Reveal(box.boxContents);
                    continue;
                }
                // Lowered before display, so the label shows what is left after this entry: a box
                // of three plain entries shows 2, 1, 0. Kinds without a reveal are counted too, as
                // the check for them comes later.
                __remainCount--;
                if (__isFromBox)
                {
                    __objRemain?.SetActive(true);
                    if (__txtMeshRemainCount != null)
                        __txtMeshRemainCount.text = __remainCount.ToString(CultureInfo.InvariantCulture);
                }
                if (!HasReveal(entry.type))
                    continue;
                var reveal = CommonCurrencyOpenUIItem.Create();
                // Added whether or not the reveal item could be created, so the summary still
                // lists the entry.
                __balanceInfoWithoutBoxList.Add(entry);
                if (reveal != null)
                    yield return Play(reveal, entry);
            }
        }

        private IEnumerator Play(CommonRewardBase item, BaseBalanceInfo entry)
        {
            if (__objRewardPos != null)
                item.Transform.SetParent(__objRewardPos.Transform, false);
            __curReward = item;
            item.Init(this, new RewardData(__isFromBox, entry));
            yield return item.StartPlay();
        }

        /// <summary>The x of summary entry <paramref name="i"/> of <paramref name="n"/>, in whole units.</summary>
        public static int SummaryX(int n, int i, int width = 211, int padding = -40)
        {
            // An odd count puts the middle cell at 0: three cells give -171, 0, 171. An even count
            // straddles the centre: for two, 105 + 20 - 211 - 0 = -86, then 85; for four, -257,
            // -86, 85, 256. The halves are integer divisions, so even rows sit half a unit off
            // centre.
            int step = width + padding;
            int first = n % 2 == 1
                ? -((n - 1) / 2) * step
                : width / 2 - padding / 2 - (width * n) / 2 - padding * (n / 2 - 1);
            return first + i * step;
        }

        /// <summary>
        /// Adds the cells one by one, 0.15 seconds apart, which is also how long each cell's own
        /// grow and fade lasts. StartShow sets the finish flag only after the last pause, so the
        /// row cannot be closed while it is filling.
        /// </summary>
        private IEnumerator ShowEnd()
        {
            __objShowEndTitle?.SetActive(true);
            __objShowEndPos?.SetActive(true);
            __rimgWatermask?.GameObject.SetActive(true);
            if (__imgBg != null)
                __imgBg.color = RewardUi.Color("#103882");
            if (__imgLight != null)
                __imgLight.color = RewardUi.Color("#00FFF4", 150);
            if (__rimgWatermask != null)
                __rimgWatermask.texture = RewardUi.Texture(ClientGlobalConfig.Gold_Watermask_Path);
            __objRemain?.SetActive(false);
            int n = __balanceInfoWithoutBoxList.Count;
            if (__txtMeshGetItemCount != null)
                __txtMeshGetItemCount.text = n.ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < n; i++)
            {
                var item = DisplayRewardItem.Create();
                if (item != null)
                {
                    item.Init(__balanceInfoWithoutBoxList[i]);
                    if (__objShowEndPos != null)
                        item.Transform.SetParent(__objShowEndPos.Transform, false);
                    RectTransform.Of(item.GameObject).AnchoredPosition = new Vector2(SummaryX(n, i, width, padding), 0);
                }
                RewardUi.PlaySound(SUMMARY_SOUND);
                yield return new WaitForSeconds(0.15f);
            }
        }

        /// <summary>
        /// Reached from the button and, when there is no summary, from StartShow. The callback runs
        /// last, after destruction of the item and the panel has been requested, so it should not
        /// rely on either.
        /// </summary>
        public void BtnCloseClick()
        {
            if (!__isFinish)
                return;
            if (__curReward != null && !__curReward.IsDestroyed)
                GameObject.Destroy(__curReward.GameObject);
            GameObject.Destroy(GameObject);
            __completeCallback?.Invoke();
        }
    }

    /// <summary>One entry of the reward panel's summary row: its picture, frame and count.</summary>
    public class DisplayRewardItem : Component
    {
        public const string RES_PATH = "UI/Common/DisplayRewardItem";
        public const string QUALITY_SET = "UI/SpriteManager/DisplayQualitySprites";
        public static int layer = 1;

        public Image __imgQuality;
        public Image __imgIcon;
        public Text __txtMeshCurrencyNum;
        public CanvasGroup __canvasGroup;
        public Sprite[] qualitySprites;
        public float scaleMin = 0.3f;
        public float scaleMax = 0.7f;

        public static DisplayRewardItem Create() => UIScreens.Open<DisplayRewardItem>(RES_PATH, layer);

        /// <summary>
        /// Loads the frames only if none were assigned. Their order in the set matters, because
        /// Look uses an entry's quality directly as the index.
        /// </summary>
        public override void Awake()
        {
            if (qualitySprites == null)
            {
                var names = RewardUi.SetNames(QUALITY_SET);
                qualitySprites = new Sprite[names.Count];
                for (int i = 0; i < names.Count; i++)
                    qualitySprites[i] = RewardUi.Sprite(QUALITY_SET + "/" + names[i]);
            }
        }

        /// <summary>
        /// The count is written first and some cases replace it. An entry that matches no case,
        /// including a skill or hero whose model is null, keeps the count and the picture and frame
        /// the cell already had.
        /// </summary>
        public void Init(BaseBalanceInfo baseBalanceInfo)
        {
            Transform.LocalScale = new Vector3(scaleMin);
            Transform.DOScale(scaleMax, 0.15f);
            if (__canvasGroup != null)
            {
                var group = __canvasGroup;
                group.Alpha = 0.2f;
                World.Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.15f).SetTarget(Transform);
            }
            SetLabel(baseBalanceInfo.Num.ToString(CultureInfo.InvariantCulture));
            switch (baseBalanceInfo.type)
            {
                case BalanceMsgType.GOLD:
                    Look("Art/Common/Item/shopHoneydew_2", 2, -4, 150);
                    break;
                case BalanceMsgType.DIAMOND:
                    Look("Art/Common/Item/shopDiamond_1", 2, -4, 170);
                    break;
                case BalanceMsgType.SKILL_ITEM when baseBalanceInfo is SkillItemBalanceInfo skill && skill.SkillModel != null:
                    Look(skill.SkillModel.icon, skill.SkillModel.raity, -6, 174);
                    // An entry not flagged as had shows its name in place of the count; heroes
                    // below follow the same rule.
                    if (!skill.isHave)
                        SetLabel(Common.LanguageController.GetText(skill.SkillModel.nameIndex));
                    break;
                case BalanceMsgType.HERO when baseBalanceInfo is HeroBalanceInfo hero && hero.RoleModel != null:
                    Look(hero.RoleModel.icon, hero.RoleModel.Quality, 0, 195);
                    if (!hero.isHave)
                        SetLabel(Common.LanguageController.GetText(hero.RoleModel.nameIndex));
                    break;
                case BalanceMsgType.BUG_EXP:
                    Look("Art/Common/Item/bugExpItem", 2, null, null);
                    break;
                case BalanceMsgType.PROP_EXP:
                    Look("Art/Common/Item/propExpItem", 2, null, null);
                    break;
            }
        }

        private void SetLabel(string text)
        {
            if (__txtMeshCurrencyNum != null)
                __txtMeshCurrencyNum.text = text;
        }

        /// <summary>
        /// A null x or size leaves that part of the icon's layout untouched, while a given x also
        /// sets y to 0. A quality outside the loaded frames leaves the frame as it is; quality 2,
        /// for example, needs at least three sprites.
        /// </summary>
        private void Look(string icon, int quality, float? x, float? size)
        {
            if (__imgIcon != null)
            {
                __imgIcon.sprite = RewardUi.Sprite(icon);
                var rt = RectTransform.Of(__imgIcon.GameObject);
                if (x.HasValue)
                    rt.AnchoredPosition = new Vector2(x.Value, 0);
                if (size.HasValue)
                    rt.SizeDelta = new Vector2(size.Value, size.Value);
            }
            if (__imgQuality != null && qualitySprites != null && quality >= 0 && quality < qualitySprites.Length)
                __imgQuality.sprite = qualitySprites[quality];
        }
    }
}
