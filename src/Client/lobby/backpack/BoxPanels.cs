using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using KTUI;
using Logic;
using Table;
using TreeRoom;

namespace Home
{
    /// <summary>
    /// A box detail panel of the backpack: its open button opens one box through the pack manager's
    /// use request and, once the balance change is in, shows the rewards in the shared receive panel and
    /// counts the box down (its cell goes with the last one). A refusal shows its text. Main thread only.
    /// </summary>
    public class BoxInformation : Component
    {

        // Bound by the template.
        public Text textCount;

        [NotFromTemplate("the backpack entry of the box, set by whoever opens the panel")]
        public PackInfo packInfo;

        private bool __waitingUse;
        private bool __waitingBalance;

        public void OnOpenButtonClick()
        {
            if (packInfo == null || __waitingUse || __waitingBalance)
                return;
            __waitingUse = true;
            PackManager.SinglePack.UsePackBox_EventHandler += OnBoxUsed;
            PackManager.SinglePack.UseItemRequest(packInfo.itemId, 1);
        }

        private void OnBoxUsed(int state)
        {
            if (state != 0)
            {
                // Kept: the next press's answer comes the same way.
                EndUse();
                GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(state));
                return;
            }
            EndUse();
            __waitingBalance = true;
            LogicSystem.Single.UpdateGamePlayer_Event += OnBalance;
        }

        private void OnBalance()
        {
            LogicSystem.Single.UpdateGamePlayer_Event -= OnBalance;
            __waitingBalance = false;
            if (IsDestroyed || packInfo == null)
                return;
            HomeCommMethod.CreateCommonReceiveUI();
            PlatformLog.Info("boxitemID " + packInfo.itemId);
            PlatformLog.Info("boxitemCount " + packInfo.count.ToString(CultureInfo.InvariantCulture));
            var pack = PackManager.SinglePack;
            if (packInfo.count < 1)
            {
                if (pack.Obj_PackList.Count > 0 && pack.Obj_PackList[0] != null && !pack.Obj_PackList[0].IsDestroyed)
                    GameObject.Destroy(pack.Obj_PackList[0]);
                pack.packItemMap.Remove(packInfo.itemId);
            }
            else
                textCount.text = "X" + packInfo.count.ToString(CultureInfo.InvariantCulture);
        }

        private void EndUse()
        {
            if (__waitingUse)
                PackManager.SinglePack.UsePackBox_EventHandler -= OnBoxUsed;
            __waitingUse = false;
        }

        public void onButtonBack() => GameObject.Destroy(GameObject);

        public override void OnDestroy()
        {
            EndUse();
            if (__waitingBalance)
                LogicSystem.Single.UpdateGamePlayer_Event -= OnBalance;
            __waitingBalance = false;
        }
    }

    /// <summary>A cell of a box's contents: a skill item at a level, whose click raises its rarity's effect. Main thread only.</summary>
    public class BoxOpenItem : UINode
    {
        // Bound by the template.
        public Text textLv;
        public Transform panelAction;

        public string itemId = string.Empty;

        /// <summary>The template paths of the rarity effects, rarity 1 first (set by whoever fills the cell).</summary>
        public string[] boxOpenAction = Array.Empty<string>();

        public void onItemClick()
        {
            PlatformLog.Info("itemId   sss  " + itemId);
            int.TryParse(textLv?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level);
            var row = GameRoot.instance?.gamePlayer?.itemManager?.GetSkillModel(itemId, level);
            if (row == null || row.raity < 1 || row.raity > boxOpenAction.Length || string.IsNullOrEmpty(boxOpenAction[row.raity - 1]))
            {
                PlatformLog.Warning("box item " + itemId + " at level " + level + " has no rarity effect");
                return;
            }
            UIScreens.OpenObject(boxOpenAction[row.raity - 1], Transform);
        }

        public void getAction(string exterior)
        {
            HomeCommMethod.DestroyInObj(panelAction.GameObject, false);
            UIScreens.OpenObject(exterior ?? string.Empty, panelAction);
        }
    }
}

namespace TreeRoom
{
    /// <summary>A step-through panel that counts the items of an opened box. Main thread only.</summary>
    public class OpenBoxUIPanel : Component
    {
        public const string BLUE_IDLE = "UI/AniPreabs/baoxiangdaiji/baoxiangdaiji.lan";
        public const string PURPLE_IDLE = "UI/AniPreabs/baoxiangdaiji/baoxiangdaiji.zi";

        public enum BoxType
        {
            BLUE = 0,
            PURPLE = 1,
            ORANGE = 2,
            NO = 3,
        }

        // Bound by the template.
        public GameObject btn_Box;
        public GameObject btn_Item;
        public GameObject btn_Show;
        public Text txt_Num;
        public Text txt_Name;

        public int count;
        public int index_;

        public void Init(BoxType boxType)
        {
            switch (boxType)
            {
                case BoxType.BLUE:
                    UIScreens.OpenObject(BLUE_IDLE, btn_Box.Transform);
                    break;
                case BoxType.PURPLE:
                    UIScreens.OpenObject(PURPLE_IDLE, btn_Box.Transform);
                    break;
                case BoxType.NO:
                    btn_Box.SetActive(false);
                    btn_Item.SetActive(true);
                    break;
            }
        }

        public void OnClickBox()
        {
            btn_Box.SetActive(false);
            btn_Item.SetActive(true);
            ShowCounts();
        }

        public void OnClickItem()
        {
            index_++;
            if (index_ > count)
            {
                btn_Show.SetActive(true);
                btn_Item.SetActive(false);
            }
            ShowCounts();
        }

        private void ShowCounts()
        {
            txt_Name.text = index_.ToString(CultureInfo.InvariantCulture);
            txt_Num.text = (count - index_).ToString(CultureInfo.InvariantCulture);
        }

        public void OnClickShow() => GameObject.Destroy(GameObject);
    }
}
