/*
 * Shows received rewards one at a time, using the model's own RewardList as the queue.
 * GetUpdateData comes first: it stores the model and either shows a box or, for BoxType.NO, the
 * first row at once. Each onNextClick then removes the front entry, fills a row from it and
 * reveals it by coroutine, or starts the closing tween when the list is empty. Once closing has
 * begun, further taps and close calls do nothing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using GameUtils;

namespace Home
{
    /// <summary>One row of the receive popup: frame, icon, name and amount; the popup fills it.</summary>
    public class CommReceiveItem : Component
    {
        public Image Img_BG;
        public Image Img_Icon;
        public Text Text_Name;
        public Text TMP_Num;

        public void SetData()
        {
        }
    }

    /// <summary>
    /// The receive popup: shows the latest rewards one row per tap, taking each entry out of the
    /// shared reward list, and closes (its closing animation, then itself) on the tap after the last.
    /// Main thread only.
    /// </summary>
    public class StoreSurplusDisplay : Component
    {
        public const string RES_PATH = "UI/Common/ReceiveUI/Panel_CommReceiveUI";
        public const string ROW_PATH = "UI/Common/ReceiveUI/Panel_ReceiveItem";
        public const string HIDE_STATE = "Panel_CommReceiveUI_Hide";
        public const string ROLE_FRAME = "UI/CommUI/Di_icon_role";
        public const float HIDE_TIME = 0.25f;

        public enum BoxType
        {
            BLUE = 0,
            PURPLE = 1,
            ORANGE = 2,
            NO = 3,
        }

        /// <summary>
        /// Held by reference, so entries taken here also vanish from the caller's RewardList. Null
        /// is treated like an empty list.
        /// </summary>
        public UpdatePlayerDataModel Model;
        public BoxType boxType;
        public GameObject Panel_ReceiveList;
        public GameObject obj_Items;
        public GameObject obj_Box;
        public GameObject img_BoxBg;
        public Text TMP_Title;
        public List<CommReceiveItem> ReceiveItemList = new List<CommReceiveItem>();
        /// <summary>
        /// Set when closing starts and not cleared again, so a popup instance serves for one
        /// showing.
        /// </summary>
        private bool __hiding;

        public bool isHiding => __hiding;

        /// <summary>The popup on a layer (3 or 4, the screen's choice).</summary>
        public static StoreSurplusDisplay Create(int layer) => UIScreens.Open<StoreSurplusDisplay>(RES_PATH, layer);

        /// <summary>
        /// With BoxType.NO and two rewards, this call shows the first, the next tap the second, and
        /// the tap after that closes. With no rewards it starts closing straight away.
        /// </summary>
        public void GetUpdateData(UpdatePlayerDataModel Model, BoxType boxType)
        {
            this.Model = Model;
            this.boxType = boxType;
            switch (boxType)
            {
                case BoxType.BLUE:
                    obj_Box?.SetActive(true);
                    UIScreens.OpenObject("UI/AniPreabs/baoxiangdaiji/baoxiangdaiji.lan", img_BoxBg?.Transform);
                    break;
                case BoxType.PURPLE:
                    obj_Box?.SetActive(true);
                    UIScreens.OpenObject("UI/AniPreabs/baoxiangdaiji/baoxiangdaiji.zi", img_BoxBg?.Transform);
                    break;
                case BoxType.ORANGE:
                    obj_Box?.SetActive(true);
                    break;
                case BoxType.NO:
                    obj_Items?.SetActive(true);
                    // Needs Model, which is why the fields are stored before the switch.
                    onNextClick();
                    break;
            }
        }

        public void onNextClick()
        {
            if (__hiding)
                return;
            if (Model == null || Model.RewardList.Count == 0)
            {
                OnClick_AnimatorClose();
                return;
            }
            __NoBox();
        }

        /// <summary>Plays the closing animation; its end destroys the popup.</summary>
        public void OnClick_AnimatorClose()
        {
            // Keeps a second call from starting another sequence on the same popup.
            if (__hiding)
                return;
            __hiding = true;
            // The fade drives a CanvasGroup's Alpha, so one is added when the popup has none.
            var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
            // Join runs the shrink beside the fade, so the popup is destroyed after 0.25, not 0.5.
            World.Tweens.Sequence()
                .Append(World.Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, HIDE_TIME))
                .Join(Transform.DOScale(0.8f, HIDE_TIME))
                .AppendCallback(OnClick_Close)
                .SetTarget(Transform);
        }

        public void OnClick_Close()
        {
            if (!IsDestroyed)
                GameObject.Destroy(GameObject);
        }

        /// <summary>
        /// Replaces the row on show with one for the front entry. Model must not be null here;
        /// onNextClick checks that first.
        /// </summary>
        private void __NoBox()
        {
            if (Panel_ReceiveList != null)
            {
                // Goes from last to first, so the indexes still to visit stay valid even if a
                // child leaves the parent at once.
                for (int i = Panel_ReceiveList.Transform.ChildCount - 1; i >= 0; i--)
                    GameObject.Destroy(Panel_ReceiveList.Transform.GetChild(i).GameObject);
            }
            ReceiveItemList.Clear();
            if (Model.RewardList.Count == 0)
                return;
            var row = UIScreens.Open<CommReceiveItem>(ROW_PATH, Panel_ReceiveList?.Transform);
            var entry = Model.RewardList[0];
            // Removed before the row is checked, so the list shrinks on each pass and taps reach
            // the end even when a row cannot be opened.
            Model.RewardList.RemoveAt(0);
            if (row != null)
            {
                ReceiveItemList.Add(row);
                Fill(row, entry);
                // Filled while hidden; ShowRewardList switches it on.
                row.GameObject.SetActive(false);
            }
            StartCoroutine(ShowRewardList());
        }

        private static void Fill(CommReceiveItem row, BaseBalanceInfo entry)
        {
            // Types 11, 12 and 15 upwards leave the row exactly as its template has it; 13 and 14
            // are still filled.
            int type = (int)entry.type;
            if (type == 11 || type == 12 || type >= 15)
                return;
            if (row.Text_Name != null)
                row.Text_Name.text = entry.Name;
            // A Num of 5 reads "x5"; the invariant culture keeps the device's locale out of the
            // number.
            if (row.TMP_Num != null)
                row.TMP_Num.text = "x" + entry.Num.ToString(CultureInfo.InvariantCulture);
            // An entry whose config model is null matches no case: it has its name and amount by
            // now but keeps the template's pictures. Coins and the two head kinds set only the
            // icon, leaving the frame alone.
            switch (entry)
            {
                case CoinBalanceInfo:
                    SetIcon(row.Img_Icon, RewardUi.SpriteFromSet(RewardIcon.CURRENCY_SPRITE_SET, entry.Icon));
                    break;
                case ItemBalanceInfo item when item.ItemModel != null:
                    SetIcon(row.Img_Icon, RewardUi.Sprite(item.ItemModel.icon));
                    SetIcon(row.Img_BG, RewardUi.GetPackItemTypeSprite(item.ItemModel.quality));
                    break;
                case SkillItemBalanceInfo skill when skill.SkillModel != null:
                    SetIcon(row.Img_Icon, RewardUi.Sprite(skill.SkillModel.icon));
                    SetIcon(row.Img_BG, RewardUi.GetSkillRaitySprite(skill.SkillModel.raity));
                    break;
                case HeroBalanceInfo hero when hero.RoleModel != null:
                    SetIcon(row.Img_Icon, RewardUi.Sprite(hero.RoleModel.icon));
                    SetIcon(row.Img_BG, RewardUi.Sprite(ROLE_FRAME));
                    break;
                case SkinBalanceInfo skin when skin.SkinModel != null:
                    SetIcon(row.Img_Icon, RewardUi.Sprite(skin.SkinModel.icon));
                    SetIcon(row.Img_BG, RewardUi.Sprite(ROLE_FRAME));
                    break;
                case HeadBalanceInfo head when head.headDataModel != null:
                    SetIcon(row.Img_Icon, RewardUi.Sprite(head.headDataModel.resourceAdress));
                    break;
                case HeadBoxBalanceInfo frame when frame.headBoxDataModel != null:
                    SetIcon(row.Img_Icon, RewardUi.Sprite(frame.headBoxDataModel.resourceAdress));
                    break;
            }
        }

        private static void SetIcon(Image image, Sprite sprite)
        {
            // A sprite that was not found leaves the template's picture in place instead of
            // blanking it.
            if (image != null && sprite != null)
                image.sprite = sprite;
        }

        public IEnumerator ShowRewardList()
        {
            // Loops over a copy, because a tap during the wait makes __NoBox clear the list, and
            // changing a List while enumerating it throws.
            foreach (var row in ReceiveItemList.ToArray())
            {
                // That same tap may have destroyed a row which the copy still holds.
                if (row != null && !row.IsDestroyed)
                    row.GameObject.SetActive(true);
                yield return new WaitForSeconds(0.1f);
            }
        }
    }
}
