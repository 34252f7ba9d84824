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
/// The older liveness and growth screen of the footer's task tab: the liveness tab (the day's tasks,
/// the liveness bar and its five boxes) and the growth tab (level, experience and growth quests), one
/// at a time under the screen. Escape hides an open box's tips first, then closes the screen. Main
/// thread only.
/// </summary>
public class TaskMainUIScript : Component, IBackButtonScreen
{
    public const string RES_PATH = OlderTaskRules.UI_TASK + "Panel_MainTaskUI";
    public const string LIVENESS_PATH = OlderTaskRules.UI_TASK + "Liveness/Panel_LivenessTask";
    public const string GROWTH_PATH = OlderTaskRules.UI_TASK + "Growth/Panel_GrowthTaskUI";

    public Toggle Tog_LivenessTask;
    public Toggle Tog_GrowUpTask;
    public GameObject LivenessTask_RedDot;
    public GameObject GrowUp_RedDot;
    public Transform Panel_ShowTaskUI;

    public LivenessTask Panel_LivenessTask { get; private set; }

    public GrowthTaskUI Panel_GrowUpTask { get; private set; }

    public HomeSystem system { get; private set; }

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        if (Tog_LivenessTask == null)
            return;
        if (Tog_LivenessTask.isOn)
            OnChanged_LivenessTask(true);
        else
            Tog_LivenessTask.isOn = true;
    }

    public override void Update()
    {
        var dots = RedDotModel.Single;
        if (LivenessTask_RedDot != null && LivenessTask_RedDot.ActiveSelf != dots.LivenessQuest)
            LivenessTask_RedDot.SetActive(dots.LivenessQuest);
        if (GrowUp_RedDot != null && GrowUp_RedDot.ActiveSelf != dots.LevelQuest)
            GrowUp_RedDot.SetActive(dots.LevelQuest);
    }

    public void OnChanged_LivenessTask(bool Check)
    {
        if (Tog_LivenessTask != null)
            Tog_LivenessTask.interactable = !Check;
        if (!Check)
            return;
        ClearTabs();
        Panel_LivenessTask = UIScreens.Open<LivenessTask>(LIVENESS_PATH, Panel_ShowTaskUI);
    }

    public void OnChanged_GrowUpTask(bool Check)
    {
        if (Tog_GrowUpTask != null)
            Tog_GrowUpTask.interactable = !Check;
        if (!Check)
            return;
        ClearTabs();
        Panel_GrowUpTask = UIScreens.Open<GrowthTaskUI>(GROWTH_PATH, Panel_ShowTaskUI);
    }

    private void ClearTabs()
    {
        if (Panel_ShowTaskUI != null)
            HomeCommMethod.DestroyInObj(Panel_ShowTaskUI.GameObject, true);
        Panel_LivenessTask = null;
        Panel_GrowUpTask = null;
    }

    public void OnBackButton()
    {
        if (Panel_LivenessTask != null && !Panel_LivenessTask.IsDestroyed && Panel_LivenessTask.HideTips())
            return;
        OnClike_Close();
    }

    public void OnClike_Close()
    {
        var main = system?.mainPannel ?? HomeRootPanelNew.Current;
        main?.ResetToggle();
        main?.ResetButton();
        GameObject.Destroy(GameObject);
        // The footer's tab hid the home screen; with this screen gone it comes back.
        system?.IsShowMainUI(false);
        RedDotModel.Single.IsRefRedDot = true;
    }
}

/// <summary>
/// The liveness tab: the day's tasks (one row a frame), the liveness bar tweened to each new value in
/// 0.5 s with the boxes following it, and the five boxes. The rewards of a claim the server took show
/// once they arrive; a player update only moves the bar and opens the boxes it reaches.
/// </summary>
public class LivenessTask : Component
{
    public const string ITEM_PATH = OlderTaskRules.UI_TASK + "Liveness/Panel_LivenessTaskItem";

    /// <summary>The opened boxes' pictures, "CompleteIcon_" and the box's number.</summary>
    public const string COMPLETE_ICON = "CompleteIcon_";

    public const int BOXES = 5;

    public Slider LivenessSlider;
    public Transform ScrollContent;
    public Text CurLivenessNumText;
    public LivenessBoxScript[] LivenessBoxes;

    /// <summary>The five boxes' records in the manager's order, lowest threshold first; null past the list.</summary>
    public LivenessBoxInfo[] Boxes { get; } = new LivenessBoxInfo[BOXES];

    public List<LivenessTaskItem> ItemList { get; } = new();

    public HomeSystem system { get; private set; }

    /// <summary>True while the rows are still being placed.</summary>
    public bool placing => __rows != null;

    private Coroutine __rows;
    private LogicSystem __logic;
    private LogicSystem.UpdateGamePlayer_EventHandler __updated;

    private static TaskManager Manager => TaskManager.Single;

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        for (int i = 0; LivenessBoxes != null && i < LivenessBoxes.Length; i++)
        {
            var box = LivenessBoxes[i];
            if (box == null)
                continue;
            int at = i;
            box.Index = i + 1;
            box.onClick += () => OnClike_LivenessBox(at);
            box.onLongPress += box.ShowTips;
            // The boxes stand in the box table's order.
            var tips = box.LivenessBoxTips?.GetComponent<LivenessBoxTipsScript>();
            if (tips != null)
                tips.LivenessBoxIndex = i;
        }
        __logic = LogicSystem.Single;
        __updated = OnPlayerUpdated;
        __logic.UpdateGamePlayer_Event += __updated;
        Manager.LivenessTaskData_Event += OnList;
        Manager.Request_LivenessQuestList();
    }

    public override void OnDestroy()
    {
        Manager.LivenessTaskData_Event -= OnList;
        if (__logic != null)
            __logic.UpdateGamePlayer_Event -= __updated;
        foreach (var row in ItemList)
        {
            if (row != null && !row.IsDestroyed)
                GameObject.Destroy(row.GameObject);
        }
        ItemList.Clear();
    }

    private void OnList(int curLiveness)
    {
        var list = Manager.LivenessBoxList;
        for (int i = 0; i < BOXES; i++)
        {
            Boxes[i] = i < list.Count ? list[i] : null;
            if (LivenessBoxes != null && i < LivenessBoxes.Length && LivenessBoxes[i] != null)
                LivenessBoxes[i].Info = Boxes[i];
        }
        SetNumber(curLiveness);
        TweenBar(curLiveness);
        PlaceRows();
    }

    /// <summary>The bar moves from where it is to <paramref name="to"/> in 0.5 s, the number and boxes following every step.</summary>
    public void TweenBar(int to)
    {
        if (LivenessSlider == null)
        {
            UpdateBoxes(to);
            return;
        }
        if (LivenessSlider.MaxValue < to)
            LivenessSlider.MaxValue = Math.Max(to, MaxThreshold());
        World.Tweens.Kill(LivenessSlider);
        World.Tweens.To(() => LivenessSlider.value, v =>
        {
            LivenessSlider.value = v;
            UpdateBoxes(v);
        }, to, OlderTaskRules.BAR_SECONDS).SetTarget(LivenessSlider);
    }

    private int MaxThreshold()
    {
        int max = 0;
        foreach (var b in Boxes)
            max = Math.Max(max, b?.Liveness ?? 0);
        return max;
    }

    private void SetNumber(float v)
    {
        if (CurLivenessNumText != null)
            CurLivenessNumText.text = v.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>The number shows <paramref name="v"/>; a claimable box the value reaches pulses, an opened one shows its opened picture.</summary>
    public void UpdateBoxes(float v)
    {
        SetNumber(v);
        for (int i = 0; i < BOXES; i++)
        {
            var info = Boxes[i];
            var box = LivenessBoxes != null && i < LivenessBoxes.Length ? LivenessBoxes[i] : null;
            if (info == null || box == null)
                continue;
            if (OlderTaskRules.Reached(v, info.Liveness) && info.state == 1)
                box.Play(LivenessBoxScript.SCALE);
            if (info.state == 2)
                box.ShowOpened();
        }
    }

    private void OnPlayerUpdated()
    {
        if (Manager.ReceiveAction != TaskManager.RECEIVED_TASK)
            return;
        int cur = Manager.CurLiveness;
        foreach (var info in Boxes)
        {
            if (info != null && info.Liveness <= cur && info.state != 2)
                info.state = 1;
        }
        TweenBar(cur);
    }

    private void PlaceRows()
    {
        if (__rows != null)
            StopCoroutine(__rows);
        if (ScrollContent != null)
            HomeCommMethod.DestroyInObj(ScrollContent.GameObject, true);
        ItemList.Clear();
        __rows = StartCoroutine(Rows(new List<LivenessTaskInfo>(Manager.LivenessTaskInfoList)));
    }

    private IEnumerator Rows(List<LivenessTaskInfo> tasks)
    {
        foreach (var task in tasks)
        {
            var row = UIScreens.Open<LivenessTaskItem>(ITEM_PATH, ScrollContent);
            if (row != null)
            {
                row.Tab = this;
                row.SetData(task);
                ItemList.Add(row);
            }
            yield return null;
        }
        __rows = null;
    }

    /// <summary>Box <paramref name="index"/> (0 to 4) clicked: a claimable box is claimed; otherwise its threshold or its opening is told.</summary>
    public void OnClike_LivenessBox(int index)
    {
        var info = index >= 0 && index < BOXES ? Boxes[index] : null;
        var box = LivenessBoxes != null && index < LivenessBoxes.Length ? LivenessBoxes[index] : null;
        if (info == null || box == null)
            return;
        switch (OlderTaskRules.ClickBox(info.state, Manager.CurLiveness, info.Liveness))
        {
            case OlderTaskRules.BoxClick.Claim:
                box.Claim();
                break;
            case OlderTaskRules.BoxClick.NotEnough:
                Login.LoginNotices.ShowMsgBox(OlderTaskRules.TEXT_NOT_ENOUGH_LIVENESS);
                break;
            case OlderTaskRules.BoxClick.Opened:
                Login.LoginNotices.ShowMsgBox(OlderTaskRules.TEXT_BOX_OPENED);
                break;
        }
    }

    /// <summary>Hides a box's tips if one shows; true when one did.</summary>
    public bool HideTips()
    {
        bool hid = false;
        foreach (var box in LivenessBoxes ?? Array.Empty<LivenessBoxScript>())
        {
            if (box?.LivenessBoxTips != null && box.LivenessBoxTips.ActiveSelf)
            {
                box.LivenessBoxTips.SetActive(false);
                hid = true;
            }
        }
        return hid;
    }

    public void OnClike_Close()
    {
        var main = system?.mainPannel ?? HomeRootPanelNew.Current;
        main?.ResetToggle();
        main?.ResetButton();
        GameObject.Destroy(GameObject);
    }
}

/// <summary>One liveness task: name, description, icon, progress, currency rewards, and its claim or go-to.</summary>
public class LivenessTaskItem : Component
{
    public Text TMP_LivenessTaskTitle;
    public Text TMP_LivenessTaskDesc;
    public Image Img_LivenessTaskIcon;
    public Text TMP_ProgressNum;
    public GameObject ObjEXP;
    public Text TMP_EXPText;
    public GameObject ObjLiveness;
    public Text TMP_LivenessText;
    public GameObject ObjMilu;
    public Text TMP_MiluText;
    public GameObject ObjDiamond;
    public Text TMP_DiamondText;
    public GameObject ObjSeekKey;
    public Text TMP_SeekKeyText;
    public Button Btn_Receive;
    public Button Btn_GoTo;
    public GameObject TMPText_State_Not;
    public GameObject TMPText_State_Complete;

    public LivenessTaskInfo Info { get; private set; }

    public LivenessTask Tab { get; set; }

    public OlderTaskRules.TaskFace face { get; private set; }

    private bool __claiming, __creating;

    private static TaskManager Manager => TaskManager.Single;

    public override void OnDestroy()
    {
        if (__claiming)
            Manager.ReceiveLivenessTask_Event -= OnReceive;
        if (__creating)
            RoomManager.Single.CreateRoom_Event -= OnCreateRoom;
    }

    public void SetData(LivenessTaskInfo info)
    {
        Info = info;
        if (TMP_LivenessTaskTitle != null)
            TMP_LivenessTaskTitle.text = info.Name;
        if (TMP_LivenessTaskDesc != null)
            TMP_LivenessTaskDesc.text = info.Desc;
        if (Img_LivenessTaskIcon != null)
            Img_LivenessTaskIcon.sprite = OlderTaskRules.Picture(info.Icon) ?? Img_LivenessTaskIcon.sprite;
        if (TMP_ProgressNum != null)
            TMP_ProgressNum.text = OlderTaskRules.Progress(CommMethod.GetStrLanguage(OlderTaskRules.TEXT_PROGRESS), info.Num, info.Total);
        foreach (string entry in (info.RewardDatas ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] p = entry.Split('#');
            if (p.Length < 3 || p[0] != "currency")
                continue;
            var (obj, text) = OlderTaskRules.LivenessSlot(p[1]) switch
            {
                "gold" => (ObjMilu, TMP_MiluText),
                "liveness" => (ObjLiveness, TMP_LivenessText),
                "exp" => (ObjEXP, TMP_EXPText),
                "diamond" => (ObjDiamond, TMP_DiamondText),
                "seekKey" => (ObjSeekKey, TMP_SeekKeyText),
                _ => (null, null),
            };
            if (text != null)
            {
                text.RichText = false;
                text.text = p[2];
            }
            obj?.SetActive(true);
        }
        SetState();
    }

    public void SetState()
    {
        Btn_GoTo?.GameObject.SetActive(false);
        TMPText_State_Not?.SetActive(false);
        TMPText_State_Complete?.SetActive(false);
        Btn_Receive?.GameObject.SetActive(false);
        face = OlderTaskRules.LivenessFace(Info.state, Info.GotoType);
        switch (face)
        {
            case OlderTaskRules.TaskFace.NotDone:
                TMPText_State_Not?.SetActive(true);
                break;
            case OlderTaskRules.TaskFace.GoTo:
                Btn_GoTo?.GameObject.SetActive(true);
                break;
            case OlderTaskRules.TaskFace.Claim:
                Btn_Receive?.GameObject.SetActive(true);
                break;
            case OlderTaskRules.TaskFace.Received:
                TMPText_State_Complete?.SetActive(true);
                break;
        }
    }

    public void OnClike_Receive()
    {
        if (Info == null || __claiming)
            return;
        __claiming = true;
        Manager.ReceiveLivenessTask_Event += OnReceive;
        Manager.Request_ReceiveLivenessTask(Info.ID);
    }

    private void OnReceive(int state)
    {
        Manager.ReceiveLivenessTask_Event -= OnReceive;
        __claiming = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBox(state);
            return;
        }
        RewardPopup.AfterClaim();
        Info.state = 2;
        Manager.SetLivenessTaskByID(Info.ID);
        Manager.SetLivenessTaskRedDot();
        SetState();
        int index = Manager.LivenessTaskInfoList.IndexOf(Info);
        if (index >= 0 && Transform.Parent != null)
        {
            Transform.SetSiblingIndex(Math.Min(index, Transform.Parent.ChildCount - 1));
            if (Tab != null)
            {
                Tab.ItemList.Remove(this);
                Tab.ItemList.Insert(Math.Min(index, Tab.ItemList.Count), this);
            }
        }
    }

    public void OnClike_GoTo()
    {
        if (Info == null)
            return;
        switch ((GoToUI)Info.GotoType)
        {
            case GoToUI.NormalGameUI:
                if (__creating)
                    return;
                __creating = true;
                RoomManager.Single.CreateRoom_Event += OnCreateRoom;
                RoomManager.Single.Request_CreateRoom((int)GameMode.MATCH);
                break;
            case GoToUI.ChallengeTaskUI when !TaskModeUI.ChallengeUnlocked():
                Login.LoginNotices.ShowMsgBox(OlderTaskRules.TEXT_CHALLENGE_LOCKED);
                break;
            default:
                HomeCommMethod.LoadUI(Tab?.system ?? GameRoot.instance?.currentGameState as HomeSystem, Info.GotoType);
                break;
        }
    }

    private void OnCreateRoom(int state, RoomInfo room)
    {
        RoomManager.Single.CreateRoom_Event -= OnCreateRoom;
        __creating = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        if (layer != null)
            HomeCommMethod.DestroyInObj(layer.GameObject, true);
        var screen = FriendModeUILogic.Open();
        if (screen == null)
            return;
        screen.Entrance = EntranceEnum.Normal;
        screen.SetData_CreateRoom(0, room);
    }
}

/// <summary>
/// One liveness box: a click claims it (or tells why not); a press held more than 0.5 s shows its
/// tips instead, hidden again at release. Its claim marks it opened and shows the rewards once they arrive.
/// </summary>
public class LivenessBoxScript : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public const string SCALE = "Scale", STANDBY = "Standby";

    public GameObject LivenessBoxTips;
    public Image BoxComplete_Icon;

    public LongPress press { get; } = new();

    public float durationThreshold
    {
        get => press.durationThreshold;
        set => press.durationThreshold = value;
    }

    public event Action onLongPress;
    public event Action onClick;

    /// <summary>The box's number, 1 to 5.</summary>
    public int Index { get; set; }

    public LivenessBoxInfo Info { get; set; }

    /// <summary>The animation state playing ("Scale" for a box to claim, "Standby" once opened), or none.</summary>
    public string playing { get; private set; }

    private bool __claiming;

    private static TaskManager Manager => TaskManager.Single;

    public override void OnDestroy()
    {
        if (__claiming)
            Manager.ReceiveLivenessBox_Event -= OnReceive;
    }

    public void OnPointerDown(PointerEventData eventData) => press.Down(World.Clock.Time);

    public void OnPointerUp(PointerEventData eventData)
    {
        press.Up();
        LivenessBoxTips?.SetActive(false);
    }

    public void OnPointerExit(PointerEventData eventData) => press.Exit();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (press.Clicks)
            onClick?.Invoke();
    }

    public override void Update()
    {
        if (press.Tick(World.Clock.Time))
            onLongPress?.Invoke();
    }

    public void ShowTips() => LivenessBoxTips?.SetActive(true);

    public void Play(string state)
    {
        if (playing == state)
            return;
        playing = state;
        Transform.DOKill();
        Transform.LocalScale = Vector3.One;
        if (state == SCALE)
            Transform.DOScale(1.15f, 0.3f);
    }

    /// <summary>True once the box shows its opened picture.</summary>
    public bool opened { get; private set; }

    public void ShowOpened()
    {
        if (BoxComplete_Icon == null || opened)
            return;
        opened = true;
        var sprite = HomeCommMethod.GetLivenessBoxIcon_CompleteIcon(LivenessTask.COMPLETE_ICON + Index.ToString(CultureInfo.InvariantCulture));
        if (sprite != null)
            BoxComplete_Icon.sprite = sprite;
    }

    public void Claim()
    {
        if (Info == null || __claiming)
            return;
        __claiming = true;
        Manager.ReceiveLivenessBox_Event += OnReceive;
        Manager.Request_ReceiveLivenessBox(Info.ID);
    }

    private void OnReceive(int state)
    {
        Manager.ReceiveLivenessBox_Event -= OnReceive;
        __claiming = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBox(state);
            return;
        }
        RewardPopup.AfterClaim();
        Manager.SetLivenessBoxByID(Info.ID);
        Manager.SetLivenessTaskRedDot();
        Play(STANDBY);
        ShowOpened();
    }
}

/// <summary>A box's tips: the box's description and one cell per reward, filled when the tips first show.</summary>
public class LivenessBoxTipsScript : Component
{
    public const string CELL_PATH = OlderTaskRules.UI_TASK + "Liveness/Panel_TipsReceive";

    public Text TipsTitle;
    public Transform Cells;

    /// <summary>The row index of the box in the box table, set in the template.</summary>
    public int LivenessBoxIndex;

    public override void Start()
    {
        var row = TaskManager.Single.GetLivenessBoxTableConfig(LivenessBoxIndex);
        if (row == null)
            return;
        if (TipsTitle != null)
            TipsTitle.text = CommMethod.GetStrLanguage(row.desc);
        foreach (string entry in (row.rewardDatas ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var cell = UIScreens.OpenObject(CELL_PATH, Cells ?? Transform);
            if (cell == null)
                continue;
            string[] p = entry.Split('#');
            string kind = p[0], id = p.Length > 1 ? p[1] : string.Empty, count = p.Length > 2 ? p[2] : string.Empty;
            var icon = cell.GetComponent<Image>();
            var text = cell.Transform.ChildCount > 0 ? cell.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
            if (kind == "item")
            {
                var items = GameTableManager.Get<ItemProperty>();
                if (icon != null && items != null && int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int itemId) && items.indexMap.TryGetValue(itemId, out int at))
                    icon.sprite = OlderTaskRules.Picture(items.configs[at].icon) ?? icon.sprite;
                count = OlderTaskRules.ItemCount(count);
            }
            else if (kind == "currency" && OlderTaskRules.TipsCurrencyIcon(id) is string name && icon != null)
            {
                icon.sprite = HomeCommMethod.GetCurrencySmallIconSprite(name) ?? icon.sprite;
            }
            if (text != null)
            {
                text.RichText = false;
                text.text = count;
            }
        }
    }
}

/// <summary>
/// The growth tab: the player's level and experience, and the growth quests, one row a frame in the
/// manager's order.
/// </summary>
public class GrowthTaskUI : Component
{
    public const string ITEM_PATH = OlderTaskRules.UI_TASK + "Growth/PanelGrowthItem";

    public Text textNum;
    public Image imgFilled;
    public Text tmpHeroLv;
    public Transform scrollGrwoth;

    public List<GrowthItem> rows { get; } = new();

    public bool placing => __rows != null;

    private Coroutine __rows;
    private bool __listening;

    private static TaskManager Manager => TaskManager.Single;

    public override void Start()
    {
        ShowExperience();
        __listening = true;
        Manager.growQuestList_Event += OnList;
        Manager.Request_GrowQuestList();
    }

    public override void OnDestroy()
    {
        if (__listening)
            Manager.growQuestList_Event -= OnList;
    }

    public void ShowExperience()
    {
        var player = GameRoot.instance?.gamePlayer;
        if (player == null)
            return;
        if (tmpHeroLv != null)
            tmpHeroLv.text = player.level.ToString(CultureInfo.InvariantCulture);
        int need = player.heroManager?.GetPlayerTableModel(player.level)?.exp ?? 0;
        if (imgFilled != null)
            imgFilled.fillAmount = OlderTaskRules.GrowthFill(player.exp, need);
        if (textNum != null)
            textNum.text = OlderTaskRules.GrowthNumber(player.exp, need);
    }

    private void OnList()
    {
        Manager.growQuestList_Event -= OnList;
        __listening = false;
        Fill(new List<GrowthTaskInfo>(Manager.GrowQuestInfoList));
    }

    /// <summary>Places one row a frame for <paramref name="quests"/>, after clearing the list.</summary>
    public void Fill(List<GrowthTaskInfo> quests)
    {
        if (__rows != null)
            StopCoroutine(__rows);
        if (scrollGrwoth != null)
            HomeCommMethod.DestroyInObj(scrollGrwoth.GameObject, true);
        rows.Clear();
        __rows = StartCoroutine(Rows(quests));
    }

    private IEnumerator Rows(List<GrowthTaskInfo> quests)
    {
        foreach (var quest in quests)
        {
            var row = UIScreens.Open<GrowthItem>(ITEM_PATH, scrollGrwoth);
            if (row != null)
            {
                row.Tab = this;
                row.SetData(quest);
                rows.Add(row);
            }
            yield return null;
        }
        __rows = null;
    }
}

/// <summary>
/// One growth quest: the level it asks for, its rewards and its claim. A claim the server took marks
/// it received and, once the rewards arrive, shows them (or, for a hero already owned, text 130206).
/// </summary>
public class GrowthItem : Component
{
    public const string CELL_PATH = OlderTaskRules.UI_TASK + "Growth/ImgIcon";

    public Text textLv;
    public Text textDesc;
    public Transform objGroup;
    public Button btnReceive;
    public GameObject textCompleted;
    public GameObject textNotReached;

    public GrowthTaskInfo Info { get; private set; }

    public GrowQuestTable.Config GrowTable { get; private set; }

    public GrowthTaskUI Tab { get; set; }

    /// <summary>The hero id of a hero reward.</summary>
    public string heroId { get; private set; }

    /// <summary>The '#'-parts of the reward entry read last.</summary>
    public string[] RewardData { get; private set; } = Array.Empty<string>();

    public List<ObtainItem> cells { get; } = new();

    private bool __claiming;
    private LogicSystem __logic;
    private LogicSystem.UpdateGamePlayer_EventHandler __updated;

    private static TaskManager Manager => TaskManager.Single;

    public override void OnDestroy()
    {
        if (__claiming)
            Manager.ReceiveGrow_Event -= OnReceive;
        if (__logic != null && __updated != null)
            __logic.UpdateGamePlayer_Event -= __updated;
    }

    public void SetData(GrowthTaskInfo info)
    {
        Info = info;
        int id = int.TryParse(info.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        GrowTable = Manager.GetGrowQuestTableConfig(id);
        int v = GrowTable != null ? Manager.GetComplicatedConditionModelByID(GrowTable.finishCondition)?.value ?? 0 : 0;
        if (textLv != null)
            textLv.text = v.ToString(CultureInfo.InvariantCulture);
        // The quest's own description, with the level it asks for in place of "{0}": the one shared
        // text id of this row in the older screens is the task panel's re-roll hint.
        if (textDesc != null)
            textDesc.text = GrowTable != null ? CommMethod.GetStrLanguage(GrowTable.desc).Replace("{0}", v.ToString(CultureInfo.InvariantCulture)) : string.Empty;
        SetState();
        Rewards(GrowTable?.rewardDatas);
    }

    public void SetState()
    {
        switch (Info.state)
        {
            case 0:
                Show(notReached: true, receive: false, completed: false);
                break;
            case 1:
                Show(notReached: false, receive: true, completed: false);
                break;
            case 2:
                Show(notReached: false, receive: false, completed: true);
                break;
        }
    }

    private void Show(bool notReached, bool receive, bool completed)
    {
        textNotReached?.SetActive(notReached);
        btnReceive?.GameObject.SetActive(receive);
        textCompleted?.SetActive(completed);
    }

    private void Rewards(string rewards)
    {
        cells.Clear();
        if (objGroup == null)
            return;
        foreach (string entry in (rewards ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
            RewardData = entry.Split('#');
        var layout = objGroup.GameObject.GetComponent<HorizontalLayoutGroup>();
        foreach (var reward in OlderTaskRules.GrowthRewards(rewards))
        {
            var cell = UIScreens.Open<ObtainItem>(CELL_PATH, objGroup);
            if (cell == null)
                continue;
            cells.Add(cell);
            switch (reward.kind)
            {
                case "currency":
                    if (reward.count != null)
                    {
                        cell.SetCount(reward.count);
                        cell.SetIcon(HomeCommMethod.GetCurrencyIconSprite("Icon_" + reward.id));
                    }
                    break;
                case "hero":
                    heroId = reward.id;
                    int hero = int.TryParse(reward.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ? h : 0;
                    var role = GameRoot.instance?.gamePlayer?.heroManager?.GetHeroTableData(hero);
                    cell.SetIcon(role != null ? OlderTaskRules.Picture(role.icon) : null);
                    cell.SetCount(reward.count);
                    cell.strName = "4";
                    cell.heroId = reward.id;
                    break;
                case "skillItem":
                    var skills = GameTableManager.Get<SkillTable>();
                    int skill = int.TryParse(reward.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;
                    if (skills != null && skills.indexMap.TryGetValue(skill, out int at))
                        cell.SetIcon(OlderTaskRules.Picture(skills.configs[at].icon));
                    cell.SetCount(reward.count);
                    cell.strName = "4";
                    break;
            }
            if (reward.wide && layout != null)
                layout.Padding = layout.Padding with { Right = OlderTaskRules.WIDE_REWARD_PADDING };
        }
    }

    public void OnReceiveClick()
    {
        if (Info == null || __claiming)
            return;
        __claiming = true;
        Manager.ReceiveGrow_Event += OnReceive;
        Manager.Request_ReceiveGrowQuest(Info.ID);
    }

    private void OnReceive(int state)
    {
        Manager.ReceiveGrow_Event -= OnReceive;
        __claiming = false;
        if (state != 0)
            return;
        Info.state = 2;
        SetState();
        Manager.SetLivenTaskByID(Info.ID);
        Manager.SetGrowUpRedDot();
        int index = Manager.GrowQuestInfoList.IndexOf(Info);
        if (index >= 0 && Transform.Parent != null)
            Transform.SetSiblingIndex(Math.Min(index, Transform.Parent.ChildCount - 1));
        __logic = LogicSystem.Single;
        __updated = OnPlayerUpdated;
        __logic.UpdateGamePlayer_Event += __updated;
    }

    private void OnPlayerUpdated()
    {
        __logic.UpdateGamePlayer_Event -= __updated;
        __updated = null;
        if (RewardData.Length == 0 || RewardData[0] != "hero")
        {
            var popup = HomeCommMethod.CreateCommonReceiveUI();
            popup?.GetUpdateData(UpdatePlayerDataModel.Single, StoreSurplusDisplay.BoxType.NO);
            return;
        }
        if (heroId != null && GameRoot.instance?.gamePlayer?.heroManager?.HeroMap.ContainsKey(heroId) == true)
            Login.LoginNotices.ShowMsgBox(OlderTaskRules.TEXT_HERO_OWNED);
    }
}

/// <summary>A growth reward cell: icon and count; its press and tips do nothing.</summary>
public class ObtainItem : Component
{
    public Image imgIcon;
    public Text textCount;

    public string strName { get; set; }

    public string heroId { get; set; }

    public float durationThreshold { get; set; } = 0.5f;

    public void SetIcon(Sprite sprite)
    {
        if (imgIcon != null && sprite != null)
            imgIcon.sprite = sprite;
    }

    public void SetCount(string count)
    {
        if (textCount == null)
            return;
        textCount.RichText = false;
        textCount.text = count;
    }
}
