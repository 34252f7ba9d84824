/*
 * Shows the server's activities under two levels of tabs and carries claims and exchanges from a
 * row's button to the server and back to a redrawn row. ShowUI(true) subscribes to the
 * ActivityManager replies and asks for the list; the reply is grouped by label into __msgInfoMap,
 * and choosing a label, then a position in its list, leads to __RefreshUI, which rebuilds the
 * centre. A row's click goes through ClickCb to OnSubBtnClick, a successful reply changes the
 * model row, and the balance event or the timeout in Update redraws it. __curActivityId ties a
 * reply to the last click.
 */
using System.Numerics;
using com.tavrin.message.activity;
using Common;
using Engine;
using Engine.UI;
using KTUI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The activity screen: top tabs by label, the left column of the chosen tab's activities, and the
/// centre with one activity's picture, texts and its claim and exchange rows. A window node on the
/// full-screen layer, opened by the activity strip and the poster carousel; it asks for the list at
/// every opening and talks to the server through <see cref="ActivityManager"/>. After a successful
/// claim or exchange it waits for the balance change that carries the reward with input blocked, but
/// never for ever: after <see cref="BALANCE_WAIT_SECONDS"/> (and when it closes) input comes back,
/// with the no-answer text in the first case. Main thread only.
/// </summary>
public class ActivityUILogic : TUINode<ActivityUILogic>, IBackButtonScreen
{
    public const string RES_NAME = "UI/Activity/ActivityUI";
    public const string REWARD_ICON = "UI/Activity/RewardIcon";
    public const string LABEL_ITEM = "UI/Activity/ActivityLabelItem";
    public const string MAIN_ITEM = "UI/Activity/ActivityMainItem";
    public const string SUB_ITEM = "UI/Activity/ActivitySubItem";

    /// <summary>How long a successful claim or exchange waits for its balance change with input blocked.</summary>
    public const float BALANCE_WAIT_SECONDS = 10f;

    public GameObject uiLeftContent;
    public GameObject uiUpContent;
    public GameObject uiCenterContent;
    public GameObject uiLeftScrollView;
    public string labelItemFactory = LABEL_ITEM;
    public string mainItermFactory = MAIN_ITEM;
    public string subItemFactory = SUB_ITEM;
    public string rewardIconFactory = REWARD_ICON;
    public Button uiBtnClose;
    public Image uiPicture;
    public Text uiTitle;

    /// <summary>
    /// Activities by label. __currentSelectList refers to one of these lists, not to a copy of it.
    /// </summary>
    private Dictionary<int, List<ActivitySubMsgManager>> __msgInfoMap = new();
    private List<int> __lableList = new();
    private readonly List<ActivityLabelItem> __lableToggleTop = new();
    private readonly List<ActivityLabelItem> __lableToggleLeft = new();
    private List<ActivitySubMsgManager> __currentSelectList = new();
    /// <summary>
    /// Holds a label, not a position: with labels 3 and 7 and the second tab chosen it is 7. -1
    /// means none.
    /// </summary>
    private int __curTopLableId = -1;
    /// <summary>
    /// A position in __currentSelectList, -1 for none. It is set after a range check and put back
    /// to -1 before the tab handlers replace that list, so later redraws need to test only for a
    /// negative value.
    /// </summary>
    private int __curLefLableId = -1;
    /// <summary>
    /// The id of the row last clicked, not of an activity. The replies bring a state but no id, so
    /// this is what finds their row.
    /// </summary>
    private int __curActivityId;
    private HomeSystem __homeSystem;
    private bool __listening;
    /// <summary>
    /// Both the subscribed handler and the flag of a running wait: it is non-null while this screen
    /// listens to UpdateGamePlayer_Event.
    /// </summary>
    private LogicSystem.UpdateGamePlayer_EventHandler __afterBalance;
    /// <summary>
    /// Seconds left of the balance wait; a negative value means no wait and makes Update return at
    /// once.
    /// </summary>
    private float __balanceWaitLeft = -1f;

    private Action __msgReceiveFinish;
    private Action __onClosePanel;

    public int curTopLableId => __curTopLableId;
    public int curLefLableId => __curLefLableId;
    public IReadOnlyList<int> lableList => __lableList;
    public IReadOnlyList<ActivityLabelItem> topTabs => __lableToggleTop;
    public IReadOnlyList<ActivityLabelItem> leftTabs => __lableToggleLeft;
    public IReadOnlyList<ActivitySubMsgManager> currentSelectList => __currentSelectList;

    /// <summary>The activity in the centre, or null.</summary>
    public ActivitySubMsgManager shown =>
        __curLefLableId >= 0 && __curLefLableId < __currentSelectList.Count ? __currentSelectList[__curLefLableId] : null;

    /// <summary>The centre's rows in display order.</summary>
    public List<ActivitySubItem> rows { get; } = new();

    /// <summary>True while a successful claim or exchange waits for its balance change.</summary>
    public bool waitingForBalance => __afterBalance != null;

    /// <summary>
    /// These callbacks survive a closing, unlike the close callbacks, which ShowUI(false) drops. A
    /// caller that wants a single call must remove its own.
    /// </summary>
    public void AddMsgReceiveFinish(Action a) => __msgReceiveFinish += a;
    public void RemoveMsgReceiveFinish(Action a) => __msgReceiveFinish -= a;
    public void AddOnClosePanel(Action a) => __onClosePanel += a;
    public void RemoveOnClosePanel(Action a) => __onClosePanel -= a;

    /// <summary>Creates or reuses the screen on the full-screen layer and shows it.</summary>
    public static ActivityUILogic Open()
    {
        var system = UINodeSystem.instance;
        var screen = system?.CreateUINode<ActivityUILogic>(RES_NAME, UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy));
        screen?.ShowUI(true);
        return screen;
    }

    public override void ShowUI(bool isShow)
    {
        if (isShow)
        {
            base.ShowUI(true);
            __homeSystem = GameRoot.instance?.currentGameState as HomeSystem;
            __lableList = new List<int>();
            __lableToggleTop.Clear();
            __lableToggleLeft.Clear();
            // The node may be reused from an earlier opening. With the old label left here, a new
            // first tab of the same label would be refused as already current and its page would
            // not be built.
            __curTopLableId = -1;
            __curLefLableId = -1;
            // Subscribing comes before the request, so a reply raised during the request itself
            // would still be heard.
            Listen(true);
            PostActivityList();
            return;
        }
        Listen(false);
        EndBalanceWait(false);
        base.ShowUI(false);
        // The callbacks are moved to a local and the field is cleared before the call. They
        // therefore serve one closing, and a handler that removes itself or registers again
        // changes the field, not the calls in progress.
        var closed = __onClosePanel;
        __onClosePanel = null;
        closed?.Invoke();
    }

    public override void OnDestroy()
    {
        // Without this the singletons' events would keep calling a screen destroyed while open.
        // Both calls do nothing when ShowUI(false) has already run.
        Listen(false);
        EndBalanceWait(false);
    }

    private void Listen(bool on)
    {
        var m = ActivityManager.Single;
        // Repeating the current state does nothing, so two openings in a row do not subscribe
        // twice and handle one reply twice.
        if (on == __listening)
            return;
        __listening = on;
        if (on)
        {
            m.ActivityListReply_Event += OnActivityListResponse;
            m.receiveActivity_EventHandler += OnReceiveActivityResponse;
            m.ExchangeActivity_Event += OnExchangeActivityResponse;
        }
        else
        {
            m.ActivityListReply_Event -= OnActivityListResponse;
            m.receiveActivity_EventHandler -= OnReceiveActivityResponse;
            m.ExchangeActivity_Event -= OnExchangeActivityResponse;
        }
    }

    private void SetClose(bool interactable)
    {
        if (uiBtnClose != null)
            uiBtnClose.interactable = interactable;
    }

    private void PostActivityList()
    {
        SetClose(false);
        ActivityManager.Single.Request_ActivityList();
    }

    public void OnCloseBtnClick() => ShowUI(false);

    public void OnBackButton()
    {
        // Escape is the close button, and like it waits for a request's reply.
        if (uiBtnClose == null || uiBtnClose.interactable)
            OnCloseBtnClick();
    }

    // ---- the list ----

    private void OnActivityListResponse(ActivityListResponse msg)
    {
        if (IsDestroyed)
            return;
        __msgInfoMap = ActivityRules.Group(msg?.activityList);
        ClearChildren(uiUpContent);
        __lableToggleTop.Clear();
        __lableList = ActivityRules.Labels(msg?.activityList);
        ToggleGroup topGroup = uiUpContent?.GetComponent<ToggleGroup>();
        // The loop relies on Labels and Group having read the same list: a label without an entry
        // in the map, or with an empty one, would throw here. The label's first activity supplies
        // the tab's caption.
        foreach (int label in __lableList)
        {
            var first = __msgInfoMap[label][0].msgInfo;
            var tab = MakeTab(uiUpContent, topGroup, label, ActivityRules.Text(first.labelIcon));
            if (tab == null)
                continue;
            tab.itemClickHandler += OnUpLableItemValueClick;
            __lableToggleTop.Add(tab);
        }
        if (__lableToggleTop.Count > 0)
        {
            // Setting isOn may itself report the tab. The direct call below then finds the label
            // already current and returns, so the page is built once either way.
            __lableToggleTop[0].uiToggle.isOn = true;
            OnUpLableItemValueClick(__lableList[0]);
        }
        SetClose(true);
        // Called after the map and the tabs are filled, because a listener such as
        // LoginAdPanel.OpenActivity goes on to search them by activity id. It is called for an
        // empty list too.
        __msgReceiveFinish?.Invoke();
    }

    /// <summary>
    /// The index is what the tab stands for: a label in the top row, a position in the list in the
    /// left column. Callers attach their click handler after this returns, so switching the toggle
    /// off here cannot reach it. A null result means a missing parent or template, and callers skip
    /// that tab.
    /// </summary>
    private ActivityLabelItem MakeTab(GameObject parent, ToggleGroup group, int index, string caption)
    {
        if (parent == null)
            return null;
        var tab = UIScreens.Open<ActivityLabelItem>(labelItemFactory, parent.Transform);
        if (tab == null)
            return null;
        tab.index = index;
        if (tab.uiToggle != null)
        {
            tab.uiToggle.group = group;
            tab.uiToggle.isOn = false;
        }
        if (tab.uiLabel != null)
            tab.uiLabel.text = caption;
        return tab;
    }

    private static void ClearChildren(GameObject parent)
    {
        if (parent == null)
            return;
        var t = parent.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            // Hidden first, so the old child is out of sight even if its destruction takes effect
            // later than this call.
            child.SetActive(false);
            GameObject.Destroy(child);
        }
    }

    /// <summary>A top tab chosen: its label becomes current, the left column is built and its first activity shown.</summary>
    public void OnUpLableItemValueClick(int index)
    {
        if (index == __curTopLableId)
            return;
        __curTopLableId = index;
        // Without this reset, going from one label's activity 0 to another label would end in the
        // call for position 0 being refused as already shown, and the old activity would stay in
        // the centre.
        __curLefLableId = -1;
        CreateLeftPage(index);
        OnLeftLableItemValueClick(0);
    }

    public void CreateLeftPage(int index)
    {
        __lableToggleLeft.Clear();
        ClearChildren(uiLeftContent);
        // An unknown label gives a new empty list, so the column is empty and the map is left
        // unchanged.
        __currentSelectList = __msgInfoMap.TryGetValue(index, out var list) ? list : new List<ActivitySubMsgManager>();
        // The left tabs' toggle group sits on the parent of the scroll view, not on the content
        // that holds the tabs.
        ToggleGroup group = uiLeftScrollView?.Transform.Parent?.GameObject.GetComponent<ToggleGroup>();
        for (int i = 0; i < __currentSelectList.Count; i++)
        {
            var tab = MakeTab(uiLeftContent, group, i, ActivityRules.Text(__currentSelectList[i].msgInfo.name));
            if (tab == null)
                continue;
            tab.itemClickHandler += OnLeftLableItemValueClick;
            __lableToggleLeft.Add(tab);
        }
    }

    /// <summary>An activity of the left column chosen: the centre draws it (nothing for the one shown).</summary>
    public void OnLeftLableItemValueClick(int index)
    {
        // The range test also covers an empty column: position 0 with a count of 0 returns here,
        // before input is blocked.
        if (index == __curLefLableId || index < 0 || index >= __currentSelectList.Count)
            return;
        GameRoot.instance?.SetEventEnable(false);
        __curLefLableId = index;
        if (uiCenterContent != null && uiCenterContent.GetComponent<RectTransform>() is RectTransform rt)
            rt.AnchoredPosition = Vector2.Zero;
        __RefreshUI(index);
    }

    /// <summary>
    /// Rebuilds the centre from the model, so a changed row shows up only after a call to this. The
    /// index must be valid for __currentSelectList. It ends by enabling input and the close button,
    /// so a block meant to last has to be set after the redraw, as WaitForBalance does.
    /// </summary>
    private void __RefreshUI(int index)
    {
        ClearChildren(uiCenterContent);
        rows.Clear();
        var model = __currentSelectList[index];
        var info = model.msgInfo;
        if (uiPicture != null)
        {
            var sprite = ActivityRules.PosterSprite(info.picture);
            // When no sprite is found the picture keeps the one it had.
            if (sprite != null)
                uiPicture.sprite = sprite;
            uiPicture.Color = new Color32(255, 255, 255, 255);
        }
        if (uiTitle != null)
            uiTitle.text = ActivityRules.Text(info.title);
        if (uiCenterContent != null)
        {
            var header = UIScreens.Open<ActivityMainItem>(mainItermFactory, uiCenterContent.Transform);
            if (header != null)
            {
                if (header.uiTimeValue != null)
                    header.uiTimeValue.text = HomeText.Plain(info.time, 64);
                if (header.uiDescriptionValue != null)
                    header.uiDescriptionValue.text = ActivityRules.Text(info.desc);
                if (header.GetComponent<RectTransform>() is RectTransform hr)
                {
                    // The header grows with its texts so that the rows below it are not
                    // overlapped: a title of 30 and a description of 120 give 30 + 120 + 40 = 190.
                    // A missing text counts as 0.
                    float h = (uiTitle?.preferredHeight ?? 0f) + (header.uiDescriptionValue?.preferredHeight ?? 0f) + 40f;
                    hr.SizeDelta = new Vector2(hr.SizeDelta.X, h);
                }
            }
            // This list sets the display order across both kinds of row. An entry's type picks the
            // source list and its index the element: a CLAIM entry with index 2 shows
            // info.itemList[2], and any other type reads exchangeList.
            foreach (var order in model.itemInfoLsit)
            {
                var row = UIScreens.Open<ActivitySubItem>(subItemFactory, uiCenterContent.Transform);
                if (row == null)
                    continue;
                row.Init();
                row.ClickCb = OnSubBtnClick;
                // The id and type come back through ClickCb on a click and decide which request is
                // sent.
                row.itemId = order.id;
                row.itemType = order.orderType;
                if (order.orderType == ActivitySubMsgManager.CLAIM)
                    FillClaim(row, info, info.itemList[order.index]);
                else
                    FillExchange(row, info, info.exchangeList[order.index]);
                rows.Add(row);
            }
        }
        GameRoot.instance?.SetEventEnable(true);
        SetClose(true);
    }

    private void FillClaim(ActivitySubItem row, ActivityMsgInfo info, ActivityItemMsgInfo item)
    {
        SetReward(row.uiIconPos, item.rewardDatas, false);
        if (row.uiCondition != null)
            row.uiCondition.text = ActivityRules.Text(item.desc);
        if (row.uiProgress != null)
            row.uiProgress.text = ActivityRules.Progress(item.num, Goal(item.conditionId));
        row.uiExchangePos?.SetActive(false);
        row.Show(ActivityRules.ClaimLook(info.isStart, item.state));
    }

    private void FillExchange(ActivitySubItem row, ActivityMsgInfo info, ActivityExchangeMsgInfo item)
    {
        // Hidden before Show is called, because a null look makes Show leave the text and the
        // button untouched.
        row.uiTextGet?.GameObject.SetActive(false);
        if (row.uiProgress != null)
            row.uiProgress.text = ActivityRules.Progress(item.num, item.total);
        row.uiCondition?.GameObject.SetActive(false);
        SetReward(row.uiIconPos, item.rewardDatas, false);
        SetReward(row.uiExchangePos, item.consumeDatas, true);
        row.Show(ActivityRules.ExchangeLook(info.isStart, item.num, item.total));
    }

    /// <summary>A claim row's goal: the value of its condition row; 0 (logged) when the table lacks the row.</summary>
    private static int Goal(string conditionId)
    {
        var table = GameTableManager.Get<ComplicatedConditionTable>();
        // The same fallback serves an id that does not parse, a missing table and a missing row.
        // TryId has to stay first, since the lookup uses the id it yields; indexMap then turns
        // that id into a position in configs.
        if (!ActivityRules.TryId(conditionId, "activity condition", out int id) || table == null || !table.indexMap.TryGetValue(id, out int i))
        {
            PlatformLog.Warning("activity condition '" + conditionId + "' has no condition row; goal 0");
            return 0;
        }
        return table.configs[i].value;
    }

    private void SetReward(GameObject parent, string rewards, bool cost)
    {
        if (parent == null)
            return;
        foreach (var parts in ActivityRules.Entries(rewards))
        {
            var icon = RewardIcon.Create(rewardIconFactory, parent.Transform, parts);
            // Only an item entry on the cost side gets the owned/needed caption: owning 3 of an
            // item with parts[2] equal to "5" shows "3/5". The length test comes before the parts
            // are read, and other entries keep the count that RewardIcon.Create gave them.
            if (icon == null || !cost || parts.Length < 3 || parts[0] != "item" || icon.uiCount == null)
                continue;
            icon.uiCount.text = PackManager.SinglePack.GetPackCountById(parts[1]).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + parts[2];
        }
    }

    // ---- claims and exchanges ----

    public void OnSubBtnClick(int subId, int subType)
    {
        // Stored before the request goes out, so that even an immediate reply finds the right row.
        __curActivityId = subId;
        if (subType == ActivitySubMsgManager.EXCHANGE)
            ActivityManager.Single.ExchangeActivityRequest(subId);
        else if (subType == ActivitySubMsgManager.CLAIM)
            ActivityManager.Single.ReceiveActivityRequest(subId);
        else
            return;
        // Closing, by button or by Escape, waits until a reply handler enables it again. An
        // unknown type has returned above and leaves the button as it was.
        SetClose(false);
    }

    private void OnReceiveActivityResponse(int state)
    {
        if (IsDestroyed)
            return;
        SetClose(true);
        if (state != 0)
        {
            MonthCardUIPanel.Notice(state);
            return;
        }
        // The row is looked up in the activity now in the centre; when that has no such row,
        // nothing changes and no wait starts.
        var row = shown?.ClaimRow(__curActivityId);
        if (row == null)
            return;
        // Marked in the model because FillClaim takes the row's look from this state at the next
        // redraw, which comes when the wait ends.
        row.state = 2;
        WaitForBalance();
    }

    private void OnExchangeActivityResponse(int state, int num)
    {
        if (IsDestroyed)
            return;
        SetClose(true);
        if (state != 0)
        {
            MonthCardUIPanel.Notice(ActivityRules.TEXT_EXCHANGE_FAILED);
            return;
        }
        var row = shown?.ExchangeRow(__curActivityId);
        if (row == null)
            return;
        // The reply carries the new count itself, so it replaces the old one and is not added to
        // it.
        row.num = num;
        WaitForBalance();
    }

    private void WaitForBalance()
    {
        // Ends any earlier wait first, so there is at most one subscription and the full time
        // starts anew. This must come before blocking input, since ending a wait enables it.
        EndBalanceWait(false);
        GameRoot.instance?.SetEventEnable(false);
        var logic = LogicSystem.Single;
        __afterBalance = __RewardPanelEvent;
        logic.UpdateGamePlayer_Event += __afterBalance;
        __balanceWaitLeft = BALANCE_WAIT_SECONDS;
    }

    private void EndBalanceWait(bool timedOut)
    {
        // With no wait running this leaves the input state alone, which lets closing, destroying
        // and starting a wait call it freely.
        if (__afterBalance == null)
            return;
        LogicSystem.Single.UpdateGamePlayer_Event -= __afterBalance;
        __afterBalance = null;
        __balanceWaitLeft = -1f;
        GameRoot.instance?.SetEventEnable(true);
        if (timedOut)
            MonthCardUIPanel.Notice(LobbyRequest.NO_ANSWER);
    }

    private void __RewardPanelEvent()
    {
        // Unsubscribes first, so a later balance change does not redraw the screen or open the
        // popup again. Any player update arriving during the wait ends it, whatever caused it.
        EndBalanceWait(false);
        if (IsDestroyed || __curLefLableId < 0)
            return;
        __RefreshUI(__curLefLableId);
        var popup = StoreSurplusDisplay.Create(CommStaticVariable.PopUp_FourthHierarchy);
        popup?.GetUpdateData(UpdatePlayerDataModel.Single, StoreSurplusDisplay.BoxType.NO);
    }

    public override void Update()
    {
        if (__balanceWaitLeft < 0f)
            return;
        __balanceWaitLeft -= World.Clock.DeltaTime;
        if (__balanceWaitLeft <= 0f)
        {
            EndBalanceWait(true);
            // The server had accepted the request and the model row was already changed, so the
            // redraw shows that state although no balance change came.
            if (!IsDestroyed && __curLefLableId >= 0)
                __RefreshUI(__curLefLableId);
        }
    }

    /// <summary>Shows the activity with that id at its tab; nothing when no activity has it.</summary>
    public void OpenByActivityId(string activityId)
    {
        foreach (var (label, list) in __msgInfoMap)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].msgInfo.id != activityId)
                    continue;
                // Set directly, because going through OnUpLableItemValueClick would draw the
                // label's first activity before the wanted one. The reset to -1 keeps the wanted
                // position from being refused as already shown.
                __curTopLableId = label;
                __curLefLableId = -1;
                CreateLeftPage(label);
                // There can be fewer tabs than activities when a tab could not be created, hence
                // the test. If isOn reports the tab itself, the direct call below returns without
                // a second redraw.
                if (i < __lableToggleLeft.Count && __lableToggleLeft[i].uiToggle != null)
                    __lableToggleLeft[i].uiToggle.isOn = true;
                OnLeftLableItemValueClick(i);
                return;
            }
        }
    }
}

/// <summary>A tab of the activity screen: a toggle reporting its index, with its caption.</summary>
public class ActivityLabelItem : CommonIndexToggleItem
{
    public Text uiLabel;
}

/// <summary>The header of the activity screen's centre: the period and the description.</summary>
public class ActivityMainItem : Component
{
    public Text uiTimeValue;
    public Text uiDescriptionValue;
}

/// <summary>One claim or exchange row of the activity screen.</summary>
public class ActivitySubItem : Component
{
    public GameObject uiIconPos;
    public Text uiCondition;
    public Text uiProgress;
    public Button uiBtnResultState;
    public GameObject uiExchangePos;
    public Text uiTextGet;
    public Action<int, int> ClickCb;
    public int itemId;
    public int itemType;

    private bool __bound;

    public void Init()
    {
        // A second listener would send every click twice, so binding happens once per row.
        if (__bound || uiBtnResultState == null)
            return;
        __bound = true;
        uiBtnResultState.onClick.AddListener(OnBtnClick);
    }

    /// <summary>
    /// The fields are read at the click, so they may be filled in after Init.
    /// </summary>
    public void OnBtnClick() => ClickCb?.Invoke(itemId, itemType);

    /// <summary>The button's caption: the first text on the button or below it.</summary>
    public Text caption => uiBtnResultState?.GameObject.GetComponentInChildren<Text>();

    /// <summary>Shows the button with its caption or the status text; null leaves both as they are.</summary>
    public void Show(ActivityRowLook? look)
    {
        if (look == null)
            return;
        var l = look.Value;
        uiBtnResultState?.GameObject.SetActive(l.button);
        if (l.button && caption is Text c)
            c.text = CommMethod.GetStrLanguage(l.caption);
        if (uiTextGet != null)
        {
            // Button and status text exclude each other: whichever the look does not ask for is
            // hidden.
            uiTextGet.GameObject.SetActive(!l.button);
            if (!l.button)
                uiTextGet.text = CommMethod.GetStrLanguage(l.status);
        }
    }
}
