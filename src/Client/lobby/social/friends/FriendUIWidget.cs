using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Friends;
using Home;
using Logic;

/// <summary>
/// The friends page: the friend list (online first, each friend's state refreshed every 5 s while the
/// list is shown), the recommended players and the applications received, under three toggles, and a
/// name search whose results go on top of the view shown. The application count lives here, in
/// <see cref="applyCount"/>, and the badge only shows it. Main thread only.
/// </summary>
public class FriendUIWidget : Component
{
    public const string LIST_ITEM_PATH = "UI/Friend/FriendListUIItem";
    public const string ADD_ITEM_PATH = "UI/Friend/FriendAddUIItem";
    public const float STATE_PERIOD = 5f;

    public const int VIEW_LIST = 1;
    public const int VIEW_RECOMMEND = 2;
    public const int VIEW_APPLY = 3;

    public Toggle tog_List;
    public Toggle tog_Add;
    public Toggle tog_Request;
    public Text txt_Desc;
    public GameObject obj_Content;
    public GameObject obj_Apply;
    public Text txt_Num;
    public GameObject obj_NoHave;
    public Text txt_NoHave;
    public InputField input_Name;
    public ScrollRect sro_Friend;

    public const float ROW_HEIGHT = 84f;
    public const float ROW_SPACING = 8f;

    public int __type { get; private set; }
    public List<AddFriendMsgInfo> applyInfo = new();
    public List<AddFriendMsgInfo> recommendInfo = new();
    public bool __isTime { get; private set; }
    public float __timer { get; private set; }

    // What the list holds: the search results on top (the last found first), then the view's entries.
    private readonly List<object> __searchEntries = new();
    private readonly List<object> __viewEntries = new();
    private ReusedRowList __list;

    private static readonly ReusedRowList.RowKind FriendRowKind =
        ReusedRowList.RowKind.Of<FriendListUIItem, FriendListUIItem.Entry>(LIST_ITEM_PATH, (r, e) => { Stretch(r); r.Show(e); }, ROW_HEIGHT);

    private static readonly ReusedRowList.RowKind OfferRowKind =
        ReusedRowList.RowKind.Of<FriendAddUIItem, FriendAddUIItem.Entry>(ADD_ITEM_PATH, (r, e) => { Stretch(r); r.Show(e); }, ROW_HEIGHT);

    // Rows exist only for the entries in view and pass to others as the list scrolls, so 500 friends
    // cost what a view of them shows.
    private ReusedRowList List => __list ??= new ReusedRowList(sro_Friend, obj_Content == null ? null : RectTransform.Of(obj_Content),
        e => e is FriendListUIItem.Entry ? FriendRowKind : e is FriendAddUIItem.Entry ? OfferRowKind : null, int.MaxValue, ROW_SPACING);

    private static void Stretch(Component row)
    {
        var rt = RectTransform.Of(row.GameObject);
        if (rt.AnchorMin.X == 0 && rt.AnchorMax.X == 1)
            return;
        rt.AnchorMin = new System.Numerics.Vector2(0, 1);
        rt.AnchorMax = new System.Numerics.Vector2(1, 1);
        rt.SizeDelta = new System.Numerics.Vector2(0, ROW_HEIGHT);
    }

    /// <summary>Friends the list view holds (rows exist only for those in view).</summary>
    public int friendCount { get; private set; }

    /// <summary>Search results on top of the view now.</summary>
    public int searchCount => __searchEntries.Count;

    /// <summary>The rows shown now, top down (for checks; it allocates).</summary>
    public List<Component> shownRows => List.ShownRows();

    /// <summary>The friend rows shown now, top down (for checks; it allocates).</summary>
    public List<FriendListUIItem> __friendList => shownRows.OfType<FriendListUIItem>().ToList();

    /// <summary>Applications still unanswered on this page; the badge shows it.</summary>
    public int applyCount { get; private set; }

    private FriendInfoManager __friends;
    private bool __waitList;
    private bool __waitApply;
    private bool __waitFind;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    public override void Start()
    {
        __friends = Player?.friendsManager;
        if (__friends == null)
            return;
        __friends.PlayerFriends_Event += FriendsManager_PlayerFriends_Event;
        __waitList = true;
        __friends.Request_PlayerFriend(true);
        __friends.ApplyFriendList_Event += FriendsManager_ApplyFriendList_Event;
        __waitApply = true;
        __friends.Request_ApplyFriendList();
        __friends.UpdatePlayerState_Event += FriendsManager_UpdatePlayerState_Event;
        Init();
    }

    private void FriendsManager_PlayerFriends_Event()
    {
        __friends.PlayerFriends_Event -= FriendsManager_PlayerFriends_Event;
        __waitList = false;
        if (__type == VIEW_LIST)
            Init();
    }

    /// <summary>Shows the friend list in the manager's order.</summary>
    public void Init()
    {
        __isTime = true;
        __type = VIEW_LIST;
        ClearContent();
        var map = __friends?.FriendInfoMap;
        string title = FriendTexts.Of(FriendRules.TEXT_LIST_CAPTION);
        if (map == null || map.Count == 0)
        {
            ShowNoHave(FriendRules.TEXT_LIST_EMPTY);
            SetDesc(FriendRules.ListCaption(title, 0));
            return;
        }
        int index = 0;
        foreach (var id in map.Keys)
            __viewEntries.Add(new FriendListUIItem.Entry(id, index++, this));
        friendCount = index;
        Rebuild();
        obj_NoHave?.SetActive(false);
        SetDesc(FriendRules.ListCaption(title, map.Count));
    }

    // The list anew: search results first, then the view's entries.
    private void Rebuild()
    {
        var list = List;
        list.Clear();
        foreach (var e in __searchEntries)
            list.Add(e);
        foreach (var e in __viewEntries)
            list.Add(e);
    }

    /// <summary>A row's entry leaves the list (an answered application, an added player); the rows below move up.</summary>
    public void RowLeft(object entry)
    {
        if (entry == null)
            return;
        __searchEntries.Remove(entry);
        __viewEntries.Remove(entry);
        __list?.Remove(entry);
    }

    public override void Update()
    {
        __list?.Update();
        if (!__isTime)
            return;
        __timer += World.Clock.DeltaTime;
        if (__timer >= STATE_PERIOD)
        {
            __timer = 0f;
            RefreshFriendList();
        }
    }

    /// <summary>Asks for the live state of every friend (also with none), without the loading indicator.</summary>
    public void RefreshFriendList()
    {
        var map = __friends?.FriendInfoMap;
        if (map != null)
            __friends.Request_UpdatePlayerState(map.Keys.ToList());
    }

    private void FriendsManager_UpdatePlayerState_Event(List<Friend_StateInfo> states) => ApplyStates(states);

    /// <summary>Copies each friend's state and time into the record and redraws the rows in view (the others show it when they come into view).</summary>
    public void ApplyStates(List<Friend_StateInfo> states)
    {
        var map = __friends?.FriendInfoMap;
        if (map == null || states == null)
            return;
        foreach (var s in states)
        {
            if (s?.PlayerID != null && map.TryGetValue(s.PlayerID, out var info) && info != null)
            {
                info.State = s.State;
                info.Time = s.Time;
            }
        }
        var list = __list;
        if (list == null)
            return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list.RowAt(i) is FriendListUIItem row && !row.IsDestroyed)
                row.UpdateState();
        }
    }

    private void FriendsManager_ApplyFriendList_Event(List<AddFriendMsgInfo> applications, List<AddFriendMsgInfo> recommended)
    {
        __friends.ApplyFriendList_Event -= FriendsManager_ApplyFriendList_Event;
        __waitApply = false;
        applyInfo = Valid(applications);
        recommendInfo = Valid(recommended);
        SetApplyCount(applyInfo.Count);
        if (__type == VIEW_APPLY)
            ShowApply(applyInfo);
        else if (__type == VIEW_RECOMMEND)
            ShowRecommend(recommendInfo);
    }

    // An entry without a player id can be neither added nor answered: it gets no row.
    private static List<AddFriendMsgInfo> Valid(List<AddFriendMsgInfo> list)
    {
        var result = new List<AddFriendMsgInfo>(list?.Count ?? 0);
        if (list == null)
            return result;
        foreach (var e in list)
        {
            if (!string.IsNullOrEmpty(e?.playerId))
                result.Add(e);
        }
        if (result.Count < list.Count)
            PlatformLog.Warning("friend screen: " + (list.Count - result.Count) + " offered players without an id skipped");
        return result;
    }

    /// <summary>Sets the count of unanswered applications; the badge shows it, or hides at 0.</summary>
    public void SetApplyCount(int count)
    {
        applyCount = Math.Max(0, count);
        obj_Apply?.SetActive(applyCount > 0);
        if (txt_Num != null)
            txt_Num.text = applyCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnClickList()
    {
        if ((tog_List != null && !tog_List.isOn) || __type == VIEW_LIST)
            return;
        PlatformLog.Info("点击好友列表");
        Init();
        CloseFriendUI();
    }

    public void OnClickAdd()
    {
        if ((tog_Add != null && !tog_Add.isOn) || __type == VIEW_RECOMMEND)
            return;
        __type = VIEW_RECOMMEND;
        PlatformLog.Info("点击添加好友");
        SetDesc(string.Empty);
        ShowRecommend(recommendInfo);
        CloseFriendUI();
    }

    public void OnClickRequest()
    {
        if ((tog_Request != null && !tog_Request.isOn) || __type == VIEW_APPLY)
            return;
        __type = VIEW_APPLY;
        PlatformLog.Info("点击好友请求");
        SetDesc(string.Empty);
        ShowApply(applyInfo);
        CloseFriendUI();
    }

    public void ShowRecommend(List<AddFriendMsgInfo> list)
    {
        __isTime = false;
        SetDesc(FriendTexts.Of(FriendRules.TEXT_RECOMMEND_CAPTION));
        ClearContent();
        if (list == null || list.Count == 0)
        {
            ShowNoHave(FriendRules.TEXT_RECOMMEND_EMPTY);
            return;
        }
        obj_NoHave?.SetActive(false);
        foreach (var e in list)
            __viewEntries.Add(new FriendAddUIItem.Entry(1, e, this));
        Rebuild();
    }

    public void ShowApply(List<AddFriendMsgInfo> list)
    {
        __isTime = false;
        SetDesc(FriendTexts.Of(FriendRules.TEXT_APPLY_CAPTION));
        ClearContent();
        if (list == null || list.Count == 0)
        {
            ShowNoHave(FriendRules.TEXT_APPLY_EMPTY);
            SetApplyCount(0);
            return;
        }
        obj_NoHave?.SetActive(false);
        SetApplyCount(list.Count);
        foreach (var e in list)
            __viewEntries.Add(new FriendAddUIItem.Entry(2, e, this));
        Rebuild();
    }

    /// <summary>Enter in the name field: searches by the typed name.</summary>
    public void EndInputFiele()
    {
        PlatformLog.Info("编辑结束");
        string name = input_Name?.text?.Trim();
        if (string.IsNullOrEmpty(name))
        {
            PlatformLog.Info("请输入名字");
            return;
        }
        if (__friends == null || __waitFind)
            return;
        __waitFind = true;
        __friends.FindPlayer_Event += FriendsManager_FindPlayer_Event;
        __friends.Request_FindFriend(RoomNames.Plain(name));
    }

    /// <summary>The name field's end of editing (Enter, or leaving the field).</summary>
    public void OnEndEditName(string text) => EndInputFiele();

    public void OnClickSearch()
    {
        if (tog_Add != null && !tog_Add.isOn)
            tog_Add.isOn = true;
        CloseFriendUI();
        EndInputFiele();
    }

    private void FriendsManager_FindPlayer_Event(List<AddFriendMsgInfo> found)
    {
        __friends.FindPlayer_Event -= FriendsManager_FindPlayer_Event;
        __waitFind = false;
        __searchEntries.Clear();
        var list = Valid(found);
        if (list.Count == 0)
        {
            Rebuild();
            FriendTexts.Show(FriendRules.TEXT_SEARCH_NONE);
            return;
        }
        // Each result goes on top of the ones before it: the last found ends first.
        for (int i = list.Count - 1; i >= 0; i--)
            __searchEntries.Add(new FriendAddUIItem.Entry(0, list[i], this));
        Rebuild();
        obj_NoHave?.SetActive(false);
    }

    public void OnChange()
    {
        if (sro_Friend != null && Math.Abs(sro_Friend.verticalNormalizedPosition) > 0.3f)
            CloseFriendUI();
    }

    public void CloseFriendUI() => HomeRootPanelNew.Current?.CloseFriendUi();

    public void ShowNoHave(int text)
    {
        obj_NoHave?.SetActive(true);
        if (txt_NoHave != null)
            txt_NoHave.text = FriendTexts.Of(text);
    }

    private void SetDesc(string text)
    {
        if (txt_Desc != null)
            txt_Desc.text = text;
    }

    private void ClearContent()
    {
        __searchEntries.Clear();
        __viewEntries.Clear();
        friendCount = 0;
        __list?.Clear();
    }

    public override void OnDestroy()
    {
        if (__friends == null)
            return;
        __friends.UpdatePlayerState_Event -= FriendsManager_UpdatePlayerState_Event;
        if (__waitList)
            __friends.PlayerFriends_Event -= FriendsManager_PlayerFriends_Event;
        if (__waitApply)
            __friends.ApplyFriendList_Event -= FriendsManager_ApplyFriendList_Event;
        if (__waitFind)
            __friends.FindPlayer_Event -= FriendsManager_FindPlayer_Event;
    }
}
