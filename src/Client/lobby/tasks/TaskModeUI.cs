using System.Collections;
using System.Globalization;
using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using GameUtils;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The older challenge and achievement screen of the footer's achievement tab (and the go-to 11):
/// the achievement tab with its group columns and detail panel, and the challenge tab, shown only
/// from the level whose feature stage is above 0, which asks for the challenge list and shows none
/// of it. Its back runs the opener's close callback once. Main thread only.
/// </summary>
public class TaskModeUI : Component, ICloseCallbackScreen, IBackButtonScreen
{
    public const string RES_PATH = OlderTaskRules.UI_TASK + "Panel_Challenge_Achievement";
    public const string ACHIEVEMENT_PATH = OlderTaskRules.UI_TASK + "Achievement/Panel_Achievement";
    public const string CHALLENGE_PATH = OlderTaskRules.UI_TASK + "Challenge/Panel_ChallengeTask";

    public Toggle Tog_ChallengeTask;
    public Toggle Tog_Achievement;
    public GameObject Img_AchievementRedDot;
    public GameObject Img_ChallengeRedDot;
    public Transform Panel_UI;

    public GameObject Panel_ChallengeTask_UI { get; private set; }
    public GameObject panel_Achievement_UI { get; private set; }

    public HomeSystem System { get; private set; }

    public Action CloseCb { get; set; }

    public override void Start()
    {
        System = GameRoot.instance?.currentGameState as HomeSystem;
        if (Tog_ChallengeTask == null || !Tog_ChallengeTask.isOn)
        {
            if (Tog_Achievement != null && !Tog_Achievement.isOn)
                Tog_Achievement.isOn = true;
            else
                OnValueChange_Achievement(true);
        }
        Tog_ChallengeTask?.GameObject.SetActive(ChallengeUnlocked());
        var head = System?.panelHeadUI;
        head?.panelButton?.SetActive(false);
        head?.panelButton1?.SetActive(true);
    }

    /// <summary>True when the player's level row has a feature stage above 0 (a level without a row counts as locked).</summary>
    public static bool ChallengeUnlocked()
    {
        var player = GameRoot.instance?.gamePlayer;
        var table = GameTableManager.Get<PlayerExpTable>();
        if (player == null || table == null || !table.indexMap.ContainsKey(player.level))
            return false;
        return table.GetModelPlayerLv(player.level).unlockLogic > 0;
    }

    public override void Update()
    {
        var dots = RedDotModel.Single;
        if (Img_AchievementRedDot != null && Img_AchievementRedDot.ActiveSelf != dots.AchievementQuest)
            Img_AchievementRedDot.SetActive(dots.AchievementQuest);
        if (Img_ChallengeRedDot != null && Img_ChallengeRedDot.ActiveSelf != dots.ChallengeQuest)
            Img_ChallengeRedDot.SetActive(dots.ChallengeQuest);
    }

    public void OnValueChange_Achievement(bool IsOn)
    {
        if (Tog_Achievement != null)
            Tog_Achievement.interactable = !IsOn;
        if (IsOn)
        {
            if (panel_Achievement_UI == null || panel_Achievement_UI.IsDestroyed)
                panel_Achievement_UI = UIScreens.Open<AchievementScript>(ACHIEVEMENT_PATH, Panel_UI)?.GameObject;
        }
        else if (panel_Achievement_UI != null)
        {
            GameObject.Destroy(panel_Achievement_UI);
            panel_Achievement_UI = null;
        }
    }

    public void OnValueChange_ChallengeTask(bool IsOn)
    {
        if (Tog_ChallengeTask != null)
            Tog_ChallengeTask.interactable = !IsOn;
        if (IsOn)
        {
            if (Panel_ChallengeTask_UI == null || Panel_ChallengeTask_UI.IsDestroyed)
                Panel_ChallengeTask_UI = UIScreens.Open<ChallengeTaskScript>(CHALLENGE_PATH, Panel_UI)?.GameObject;
        }
        else if (Panel_ChallengeTask_UI != null)
        {
            GameObject.Destroy(Panel_ChallengeTask_UI);
            Panel_ChallengeTask_UI = null;
        }
    }

    public void ShowChallengeTaskUI()
    {
        if (Tog_ChallengeTask != null)
            Tog_ChallengeTask.isOn = true;
    }

    public void OnHelpClick() => HomeCommMethod.GetHelpClick(OlderTaskRules.TEXT_HELP_TITLE, OlderTaskRules.TEXT_HELP_BODY);

    public void OnBackButton() => buttonBackClick();

    public void buttonBackClick()
    {
        var callbacks = CloseCb;
        CloseCb = null;
        callbacks?.Invoke();
        GameObject.Destroy(GameObject);
        var main = System?.mainPannel ?? HomeRootPanelNew.Current;
        main?.ResetToggle();
        main?.ResetButton();
        // The footer's tab hid the home screen; with this screen gone it comes back.
        System?.IsShowMainUI(false);
        var head = System?.panelHeadUI;
        head?.panelButton?.SetActive(true);
        head?.panelButton1?.SetActive(false);
        GameRoot.instance?.gamePlayer?.itemManager?.setItemPromptDate();
        RedDotModel.Single.IsRefRedDot = true;
    }
}

/// <summary>
/// The achievement tab: the groups in columns of seven toggles, each with its icon, name, stars and
/// red dot, and the detail panel of the selected group. Hidden until the first list arrives; every
/// list shows the groups again (toggles made one a frame, those made before reused) and selects the
/// first group. Main thread only.
/// </summary>
public class AchievementScript : Component
{
    public const string COLUMN_PATH = OlderTaskRules.UI_TASK + "Achievement/Panel_LeftList";
    public const string ITEM_PATH = OlderTaskRules.UI_TASK + "Achievement/Tog_AchievementItem";

    /// <summary>The star pictures by grade (index 0 is never shown).</summary>
    public const string STAR_SET = "UI/SpriteManager/AchievementStarSprites";

    public ScrollRect ScrollView;
    public Transform ScrollContent;
    public ToggleGroup Group;
    public AchievementRight Right;

    public AchievementTable Achievement_Table { get; private set; }

    /// <summary>The star sprites, indexed by grade.</summary>
    public Sprite[] StarArray { get; private set; } = Array.Empty<Sprite>();

    /// <summary>The group toggles in list order.</summary>
    public List<AchievementItemScript> Items { get; } = new();

    /// <summary>The columns in order.</summary>
    public List<GameObject> Columns { get; } = new();

    private static TaskManager Manager => TaskManager.Single;

    public override void Start()
    {
        GameObject.SetActive(false);
        Achievement_Table = GameTableManager.Get<AchievementTable>();
        var stars = new List<Sprite>();
        for (int i = 0; ; i++)
        {
            var s = RewardUi.SpriteFromSet(STAR_SET, i);
            if (s == null)
                break;
            stars.Add(s);
        }
        StarArray = stars.ToArray();
        if (Right != null)
            Right.Tab = this;
        Manager.AchievementList_Event += OnAchievementList;
        Manager.Request_AchievementList();
    }

    public override void OnDestroy() => Manager.AchievementList_Event -= OnAchievementList;

    /// <summary>True while toggles are still being made for the last list.</summary>
    public bool placing => __placing != null;

    private Coroutine __placing;

    /// <summary>
    /// A list: the toggles already made show it in place (a list again costs no new objects), the
    /// missing ones are made one a frame, and those past its end go; the first group is selected.
    /// </summary>
    private void OnAchievementList()
    {
        if (__placing != null)
        {
            StopCoroutine(__placing);
            __placing = null;
        }
        var groups = new List<AchievementGroupInfo>(Manager.AchievementGroupInfoList);
        for (int i = Items.Count - 1; i >= groups.Count; i--)
        {
            GameObject.Destroy(Items[i].GameObject);
            Items.RemoveAt(i);
        }
        int columns = (groups.Count + OlderTaskRules.COLUMN_CELLS - 1) / OlderTaskRules.COLUMN_CELLS;
        for (int c = Columns.Count - 1; c >= columns; c--)
        {
            GameObject.Destroy(Columns[c]);
            Columns.RemoveAt(c);
        }
        for (int i = 0; i < Items.Count; i++)
            Show(Items[i], groups[i], i);
        if (Items.Count < groups.Count)
            __placing = StartCoroutine(Place(groups));
        GameObject.SetActive(true);
    }

    private IEnumerator Place(List<AchievementGroupInfo> groups)
    {
        for (int i = Items.Count; i < groups.Count; i++)
        {
            var (column, cell) = OlderTaskRules.Place(i);
            while (Columns.Count <= column)
            {
                var made = UIScreens.OpenObject(COLUMN_PATH, ScrollContent);
                if (made == null)
                {
                    __placing = null;
                    yield break;
                }
                Columns.Add(made);
            }
            var col = Columns[column].Transform;
            Transform at = cell < col.ChildCount ? col.GetChild(cell) : col;
            var item = UIScreens.Open<AchievementItemScript>(ITEM_PATH, at);
            if (item == null)
            {
                __placing = null;
                yield break;
            }
            if (item.Tog_AchievementItem != null)
                item.Tog_AchievementItem.group = Group;
            Items.Add(item);
            Show(item, groups[i], i);
            yield return null;
        }
        __placing = null;
    }

    private void Show(AchievementItemScript item, AchievementGroupInfo group, int index)
    {
        item.Fill(group, this);
        // A toggle shown again tells exactly whether its group has something to claim.
        item.Img_RedDot?.SetActive(group.HasNoReceive);
        if (index != 0 || item.Tog_AchievementItem == null)
            return;
        if (item.Tog_AchievementItem.isOn)
            item.OnChangeValue_Select(true);
        else
            item.Tog_AchievementItem.isOn = true;
    }

    /// <summary>The star sprite of a grade; null for none.</summary>
    public Sprite Star(int star)
    {
        int index = OlderTaskRules.StarPicture(star, StarArray.Length);
        return index < 0 ? null : StarArray[index];
    }
}

/// <summary>One group toggle: icon, name, star grade and red dot; turned on it fills the detail panel.</summary>
public class AchievementItemScript : Component
{
    public Toggle Tog_AchievementItem;
    public Image Background;
    public Image Img_Icon;
    public Image Img_Star;
    public Text TMP_Name;
    public GameObject Img_RedDot;

    public AchievementRight Right { get; private set; }

    public AchievementGroupInfo GroupItem { get; private set; }

    public AchievementScript Panel_Achievement { get; private set; }

    public void Fill(AchievementGroupInfo group, AchievementScript tab)
    {
        GroupItem = group;
        Panel_Achievement = tab;
        Right = tab.Right;
        if (Img_Star != null)
            Img_Star.Color = Color32.White;
        if (TMP_Name != null)
            TMP_Name.text = CommMethod.GetStrLanguage(group.Name);
        if (Img_Icon != null)
            Img_Icon.sprite = OlderTaskRules.Picture(group.Icon) ?? Img_Icon.sprite;
        if (group.HasNoReceive)
            Img_RedDot?.SetActive(true);
        SetStar(group.Star);
    }

    /// <summary>The star picture of a grade; a grade below 1 shows none (the image made fully transparent).</summary>
    public void SetStar(int star)
    {
        if (Img_Star == null)
            return;
        var sprite = Panel_Achievement?.Star(star);
        if (sprite == null)
        {
            Img_Star.Color = new Color32(0, 0, 0, 0);
            return;
        }
        Img_Star.sprite = sprite;
        Img_Star.Color = Color32.White;
    }

    public void OnChangeValue_Select(bool IsOn)
    {
        if (Tog_AchievementItem != null)
            Tog_AchievementItem.interactable = !IsOn;
        if (!IsOn || GroupItem == null || Right == null)
            return;
        Right.ItemScript = this;
        Right.SetData(GroupItem.AchievementInfoList);
    }
}

/// <summary>The detail panel: its achievement rows (their number fixed by the template) show the selected group's achievements.</summary>
public class AchievementRight : Component
{
    public AchievementItemScript ItemScript { get; set; }

    public AchievementScript Tab { get; set; }

    public List<AchievementChildItem> Rows
    {
        get
        {
            var rows = new List<AchievementChildItem>();
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var row = Transform.GetChild(i).GameObject.GetComponent<AchievementChildItem>();
                if (row != null)
                    rows.Add(row);
            }
            return rows;
        }
    }

    /// <summary>Row k shows achievement k, as far as both go; rows past the list keep what they showed.</summary>
    public void SetData(List<AchievementInfo> list)
    {
        var rows = Rows;
        for (int k = 0; k < Math.Min(list.Count, rows.Count); k++)
        {
            rows[k].Right = this;
            rows[k].SetData(list[k]);
        }
    }

    /// <summary>The selected group's new grade: its toggle pulses and shows the stars.</summary>
    public void SetItemStar(int star)
    {
        if (ItemScript == null || ItemScript.IsDestroyed)
            return;
        var t = ItemScript.Transform;
        t.DOKill();
        t.LocalScale = new Vector3(1.5f);
        t.DOScale(1f, 0.2f);
        ItemScript.SetStar(star);
    }
}

/// <summary>
/// One achievement row: title, description, progress, rewards and the claim of a finished one. A
/// claim that succeeds marks it received, scores its group again and shows the rewards once they
/// arrive; a refused one shows its text and nothing else.
/// </summary>
public class AchievementChildItem : Component
{
    public const string REWARD_PATH = OlderTaskRules.UI_TASK + "Achievement/Icon_RewardItem";

    public Text TMP_Title;
    public Text Text_Desc;
    public Transform Panel_Reward;
    public Slider SliderNum;
    public Text TMP_SliderNum;
    public GameObject TMP_Complete;
    public GameObject TMP_NoComplete;
    public Button Btn_Receive;

    public AchievementRight Right { get; set; }

    public AchievementInfo Info { get; private set; }

    private bool __claiming;

    private static TaskManager Manager => TaskManager.Single;

    // The row is a part of its tab's template, whose operations are the tab's: it wires its own button.
    public override void Start() => Btn_Receive?.onClick.AddListener(OnClike_Receive);

    public override void OnDestroy()
    {
        if (__claiming)
            Manager.ReceiveAchievement_Event -= OnReceive;
    }

    public void SetData(AchievementInfo info)
    {
        Info = info;
        if (TMP_Title != null)
            TMP_Title.text = CommMethod.GetStrLanguage(info.Name);
        if (Text_Desc != null)
            Text_Desc.text = CommMethod.GetStrLanguage(info.Desc);
        if (SliderNum != null)
        {
            SliderNum.MaxValue = Math.Max(info.Total, 0);
            SliderNum.value = info.Num;
        }
        if (TMP_SliderNum != null)
            TMP_SliderNum.text = info.Num.ToString(CultureInfo.InvariantCulture) + "/" + info.Total.ToString(CultureInfo.InvariantCulture);
        switch (info.state)
        {
            case 0:
                Show(noComplete: true, complete: false, receive: false);
                break;
            case 1:
                Show(noComplete: false, complete: false, receive: true);
                break;
            case 2:
                Show(noComplete: false, complete: true, receive: false);
                break;
        }
        Rewards(info.RewardData);
    }

    private void Show(bool noComplete, bool complete, bool receive)
    {
        TMP_NoComplete?.SetActive(noComplete);
        TMP_Complete?.SetActive(complete);
        Btn_Receive?.GameObject.SetActive(receive);
    }

    private void Rewards(string rewards)
    {
        if (Panel_Reward == null)
            return;
        HomeCommMethod.DestroyInObj(Panel_Reward.GameObject, true);
        foreach (string entry in (rewards ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
            RewardCell(REWARD_PATH, Panel_Reward, entry);
    }

    /// <summary>A reward icon for one "kind#id#count" entry: a currency's icon and count, an item's icon and count ("??" for -1); other kinds keep the template's icon and show no count.</summary>
    internal static GameObject RewardCell(string path, Transform parent, string entry)
    {
        GameObject cell = UIScreens.OpenObject(path, parent);
        if (cell == null)
            return null;
        string[] p = entry.Split('#');
        string kind = p[0], id = p.Length > 1 ? p[1] : string.Empty, count = p.Length > 2 ? p[2] : string.Empty;
        var icon = cell.GetComponent<Image>();
        var text = cell.Transform.ChildCount > 0 ? cell.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
        switch (kind)
        {
            case "currency":
                SetIcon(icon, HomeCommMethod.GetCurrencyIconSprite("Icon_" + id));
                SetCount(text, count);
                break;
            case "item":
                var items = GameTableManager.Get<ItemProperty>();
                if (items != null && int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int itemId) && items.indexMap.TryGetValue(itemId, out int at))
                    SetIcon(icon, OlderTaskRules.Picture(items.configs[at].icon));
                SetCount(text, OlderTaskRules.ItemCount(count));
                break;
            default:
                SetCount(text, string.Empty);
                break;
        }
        return cell;
    }

    private static void SetIcon(Image image, Sprite sprite)
    {
        if (image != null && sprite != null)
            image.sprite = sprite;
    }

    private static void SetCount(Text text, string count)
    {
        if (text == null)
            return;
        // A count is a number, never markup.
        text.RichText = false;
        text.text = count;
    }

    public void OnClike_Receive()
    {
        if (Info == null || __claiming)
            return;
        __claiming = true;
        Manager.ReceiveAchievement_Event += OnReceive;
        Manager.Request_ReceiveAchievement(Info.ID);
    }

    private void OnReceive(int state)
    {
        Manager.ReceiveAchievement_Event -= OnReceive;
        __claiming = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBox(state);
            return;
        }
        // Only a claim the server took brings rewards to show.
        RewardPopup.AfterClaim();
        int id = int.TryParse(Info.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        var group = Manager.SetAchievementGroupByID(id);
        if (Info.state != 2)
            Info.state = 2;
        SetData(Info);
        if (group != null && Right != null)
        {
            Right.SetItemStar(group.Star);
            var item = Right.ItemScript;
            if (item != null && !item.IsDestroyed)
            {
                item.Img_RedDot?.SetActive(group.HasNoReceive);
                PlaceAt(item, Manager.AchievementGroupInfoList.IndexOf(group));
            }
        }
        Manager.SetAchievementTaskRedDot();
    }

    // The toggle's place among the groups follows the group's index in the re-sorted list.
    private static void PlaceAt(AchievementItemScript item, int index)
    {
        if (index < 0)
            return;
        var tab = item.Panel_Achievement;
        if (tab == null || tab.ScrollContent == null)
            return;
        var (column, cell) = OlderTaskRules.Place(index);
        if (column >= tab.Columns.Count)
            return;
        var col = tab.Columns[column];
        if (col == null || col.IsDestroyed || cell >= col.Transform.ChildCount)
            return;
        var target = col.Transform.GetChild(cell);
        var from = item.Transform.Parent;
        if (target == from)
            return;
        // The toggle standing there takes this one's old cell.
        int mine = tab.Items.IndexOf(item);
        for (int i = target.ChildCount - 1; i >= 0; i--)
        {
            var other = target.GetChild(i);
            if (other == item.Transform)
                continue;
            other.SetParent(from, false);
            var otherItem = other.GameObject.GetComponent<AchievementItemScript>();
            int theirs = otherItem != null ? tab.Items.IndexOf(otherItem) : -1;
            if (mine >= 0 && theirs >= 0)
                (tab.Items[mine], tab.Items[theirs]) = (tab.Items[theirs], tab.Items[mine]);
        }
        item.Transform.SetParent(target, false);
    }
}

/// <summary>
/// The challenge tab of the older screen: it asks for the challenge list when it opens; nothing in
/// this generation shows that list, so its slots and detail keep the template's look.
/// </summary>
public class ChallengeTaskScript : Component
{
    public float SubTime { get; } = 1f;

    public bool IsOn_DefFrist { get; set; } = true;

    public override void Start() => TaskManager.Single.Request_ChallengeQuestList();
}
