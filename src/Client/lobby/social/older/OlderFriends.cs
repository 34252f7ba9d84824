using System.Collections;
using System.Globalization;
using Common;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using KTUI;
using Logic;

namespace Home;

/// <summary>
/// The older friend screen: the friend count over 100 and the close friends over the level's
/// capacity, the applications dot, a tab column that swaps one content panel (game friends,
/// recently met, search, applications, blocked), and the game-friend list. Only a control a template
/// binds places it. Main thread only.
/// </summary>
public class FriendListModeUILogic : UINode
{
    public const string RES_PATH = "UI/FriendList/Panel_FriendListMode";

    public Image Img_ApplyFriend_RedDot;
    public Text Text_CloseFriend_Num;
    public Text Text_Friend_Num;

    [NotFromTemplate("the lobby state, taken when the screen is made")]
    public HomeSystem system;

    private static FriendInfoManager Friends => GameRoot.instance?.gamePlayer?.friendsManager;

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        SetData();
        system?.panelHeadUI?.IsSHowHeadTitle(true, false, false, false, true);
    }

    public void SetData()
    {
        var friends = Friends;
        if (Text_Friend_Num != null)
            Text_Friend_Num.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", friends?.FriendInfoMap.Count ?? 0, friends?.MaxFriendNum ?? 100);
        if (Text_CloseFriend_Num != null)
            Text_CloseFriend_Num.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", GetCloseFriendNum(), GetMaxCloseFriendNum());
    }

    /// <summary>The close friends the player's level allows; a level without a row allows the fewest.</summary>
    public static int GetMaxCloseFriendNum()
    {
        int level = GameRoot.instance?.gamePlayer?.level ?? 0;
        var table = Table.GameTableManager.Get<Table.PlayerExpTable>();
        var row = table != null && table.indexMap.ContainsKey(level) ? table.GetModelPlayerLv(level) : null;
        return OlderFriendRules.CloseFriendCapacity(row?.unlockLogic ?? 0);
    }

    /// <summary>No friend is marked close and no request makes one, so there are none.</summary>
    public static int GetCloseFriendNum() => 0;

    public override void Update()
    {
        if (Img_ApplyFriend_RedDot == null)
            return;
        bool apply = RedDotModel.Single.IsApplyFriend;
        if (Img_ApplyFriend_RedDot.GameObject.ActiveSelf != apply)
            Img_ApplyFriend_RedDot.GameObject.SetActive(apply);
    }

    public void OnBackClick()
    {
        var main = system?.mainPannel;
        GameObject.Destroy(GameObject);
        main?.ResetToggle();
        main?.ResetButton();
        system?.panelHeadUI?.IsSHowHeadTitle(true, false, true, false, true);
        RedDotModel.Single.IsRefRedDot = true;
    }
}

/// <summary>
/// The older friend screen's tab column: each tab, turned on, titles the screen, greens its label and
/// places its content panel; turned off, it takes its panel away. The game-friend tab is open at first.
/// </summary>
public class FriendLeftButton : Component
{
    public const string PANEL_PATH = "UI/FriendList/{0}";

    public GameObject Panel_Friend;
    public Toggle Toggle_GameFriend;
    public Toggle Toggle_NearestFriend;
    public Toggle Toggle_AddFriend;
    public Toggle Toggle_FriendRequest;
    public Toggle Toggle_MaskRequest;
    public Text[] Text_List;
    public Text TMP_UITitle;

    /// <summary>The label colours of the tab on and of the others.</summary>
    [NotFromTemplate("the label colours")]
    public Color32 materGreen = new(0x5C, 0xE0, 0x6C);

    [NotFromTemplate("the label colours")]
    public Color32 materBlue = new(0x7C, 0xB4, 0xF0);

    [NotFromTemplate("the content panel now shown")]
    public GameObject Panel_List;

    /// <summary>The tabs: handler order, content template, label index, title.</summary>
    public static readonly (string Panel, int Label, int Title)[] Tabs =
    {
        ("Panel_FriendList", 0, 130501),
        ("Panel_NearFriend", 1, 130502),
        ("Panel_SearchFriend", 2, 130504),
        ("Panel_ApplyFriend", 3, 130505),
        ("Panel_ShieldApply", 4, 130506),
    };

    public override void Start()
    {
        var toggles = new[] { Toggle_GameFriend, Toggle_NearestFriend, Toggle_AddFriend, Toggle_FriendRequest, Toggle_MaskRequest };
        Action<bool>[] handlers = { OnGameFriendClick, OnGameNearestClick, OnAddFriendClick, OnFriendRequestClick, OnMeskFriendRequestClick };
        for (int i = 0; i < toggles.Length; i++)
            toggles[i]?.onValueChanged.AddListener(handlers[i]);
        for (int i = 0; i < (Text_List?.Length ?? 0); i++)
            Label(i, i == 0 ? materGreen : materBlue);
        Panel_List = Place(Tabs[0].Panel);
        if (TMP_UITitle != null)
            TMP_UITitle.text = OlderFriendTexts.Of(Tabs[0].Title);
    }

    public void OnGameFriendClick(bool isOn) => LoadPanel(isOn, 0);

    public void OnGameNearestClick(bool isOn) => LoadPanel(isOn, 1);

    public void OnAddFriendClick(bool isOn) => LoadPanel(isOn, 2);

    public void OnFriendRequestClick(bool isOn) => LoadPanel(isOn, 3);

    public void OnMeskFriendRequestClick(bool isOn) => LoadPanel(isOn, 4);

    public void OnWeChatClick() => PlatformLog.Info("older friend screen: the WeChat tab has nothing to show");

    private void LoadPanel(bool isOn, int tab)
    {
        var (panel, label, title) = Tabs[tab];
        if (isOn)
        {
            if (TMP_UITitle != null)
                TMP_UITitle.text = OlderFriendTexts.Of(title);
            Label(label, materGreen);
            if (Panel_List == null || Panel_List.IsDestroyed)
                Panel_List = Place(panel);
            return;
        }
        if (Panel_List != null && !Panel_List.IsDestroyed)
            GameObject.DestroyImmediate(Panel_List);
        Panel_List = null;
        Label(label, materBlue);
    }

    private GameObject Place(string panel)
    {
        var node = UIScreens.Open<UINode>(string.Format(CultureInfo.InvariantCulture, PANEL_PATH, panel), Panel_Friend?.Transform);
        return node?.GameObject;
    }

    private void Label(int index, Color32 colour)
    {
        if (Text_List != null && index >= 0 && index < Text_List.Length && Text_List[index] != null)
            Text_List[index].Color = colour;
    }
}

/// <summary>The fields every older friend row has; showing it without an argument hides it.</summary>
public class BaseFriendItem : TUINode<BaseFriendItem>
{
    public Image ImgHead;
    public Text textFriendName;
    [NotFromTemplate("the menu button, which only the game-friend row has")]
    public Button Btn_Menu;
    public Text TextState;
    public Image ImgHeadFrame;
    public Image Img_LV;
    public Text TMP_LV;
    public Image Img_Crown;
    public Text TMP_DanNum;
    public Image Img_ItemBG;

    public void ShowUI() => ShowUI(false);
}

/// <summary>An older friend row with nothing of its own.</summary>
public class CommFriendItem : BaseFriendItem
{
}

/// <summary>
/// What every older friend list shares: the one registry of the rows of the list now shown (so only
/// one such list is filled at a time), and the filling of a row from a friend record. Main thread only.
/// </summary>
public class CommFriend : UINode
{
    [ThreadStatic]
    private static CommFriend __friend;

    private Dictionary<string, GameObject> __map;

    public static CommFriend Friend => __friend;

    /// <summary>The one instance, made on a scene object of its own when there is none (or it was destroyed).</summary>
    public static CommFriend Instance()
    {
        if (__friend == null || __friend.IsDestroyed)
        {
            var go = new GameObject("CommFriend");
            __friend = go.AddComponent<CommFriend>();
        }
        return __friend;
    }

    /// <summary>Player id to the row object of the older friend list now shown.</summary>
    public Dictionary<string, GameObject> FriendItemMap => __map ??= new Dictionary<string, GameObject>(StringComparer.Ordinal);

    /// <summary>Destroys every row of the map and empties the registry.</summary>
    public void DelAllItem(Dictionary<string, GameObject> map)
    {
        if (map != null)
        {
            foreach (var row in map.Values.ToList())
            {
                if (row != null && !row.IsDestroyed)
                    GameObject.DestroyImmediate(row);
            }
        }
        FriendItemMap.Clear();
    }

    /// <summary>Head, frame (kept when the friend has none), plain capped name, crown, small dan, level, then the state.</summary>
    public void SetFriendItem(FriendInfo info, BaseFriendItem row)
    {
        if (info == null || row == null)
            return;
        if (row.ImgHead != null && HomeCommMethod.GetHeadSprite(info.Head) is { } head)
            row.ImgHead.sprite = head;
        if (!string.IsNullOrEmpty(info.HeadFrame) && row.ImgHeadFrame != null && HomeCommMethod.GetHeadFrameSprite(info.HeadFrame) is { } frame)
            row.ImgHeadFrame.sprite = frame;
        RoomNames.Show(row.textFriendName, RoomNames.Plain(info.Name));
        if (row.Img_Crown != null && HomeCommMethod.GetBigDanSprite(info.Crown_Dan) is { } crown)
        {
            row.Img_Crown.sprite = crown;
            row.Img_Crown.color = new Color32(255, 255, 255);
        }
        if (row.TMP_DanNum != null)
            row.TMP_DanNum.text = RankedGameManager.Single.GetSmallDanNum(info.Crown_Dan).ToString(CultureInfo.InvariantCulture);
        if (row.TMP_LV != null)
            row.TMP_LV.text = info.Level.ToString(CultureInfo.InvariantCulture);
        SetFriendState(info, row);
    }

    public static readonly Color32 OfflineGrey = new(128, 128, 128);

    /// <summary>The state's text, and the head tinted white online, grey offline.</summary>
    public void SetFriendState(FriendInfo info, BaseFriendItem row)
    {
        if (info == null || row == null)
            return;
        var (text, tint) = OlderFriendRules.StateLook(info.State);
        if (row.TextState != null)
            row.TextState.text = OlderFriendTexts.Of(text);
        if (row.ImgHead != null && tint != OlderFriendRules.HeadTint.Unchanged)
            row.ImgHead.color = tint == OlderFriendRules.HeadTint.White ? new Color32(255, 255, 255) : OfflineGrey;
    }

    public override void OnDestroy()
    {
        if (__friend == this)
            __friend = null;
    }
}

/// <summary>
/// The older game-friend list: asks for the friends, builds one row a frame in the friend map's
/// order into the shared registry, asks for their states every 5 s and moves each row to its place
/// in state order. Main thread only.
/// </summary>
public class FriendList : UINode
{
    public const string ROW_PATH = "UI/FriendList/Item/Panel_FriendListItem";
    public const float STATE_PERIOD = 5f;

    public GameObject scroll_FriendList;
    public GameObject Img_None;

    private FriendInfoManager __friends;
    private Coroutine __show;
    private float __timer;

    public bool filling => __show != null;

    public override void Start()
    {
        __friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (__friends == null)
            return;
        __friends.PlayerFriends_Event += OnPlayerFriends;
        __friends.UpdatePlayerState_Event += OnStates;
        __friends.Request_PlayerFriend(true);
    }

    public override void Update()
    {
        __timer += World.Clock.DeltaTime;
        if (__timer < STATE_PERIOD)
            return;
        __timer = 0f;
        RefreshFriendList();
    }

    private void OnPlayerFriends()
    {
        if (__friends.FriendInfoMap.Count == 0)
        {
            Img_None?.SetActive(true);
            return;
        }
        Img_None?.SetActive(false);
        if (__show != null)
            StopCoroutine(__show);
        __show = StartCoroutine(ShowFriend());
    }

    private IEnumerator ShowFriend()
    {
        var registry = CommFriend.Instance();
        registry.DelAllItem(registry.FriendItemMap);
        foreach (var info in __friends.FriendInfoMap.Values.ToList())
        {
            CreateFriendItem(info);
            yield return null;
        }
        __show = null;
    }

    public FriendItem CreateFriendItem(FriendInfo info)
    {
        if (info?.PlayerId == null)
            return null;
        var map = CommFriend.Instance().FriendItemMap;
        FriendItem row = map.TryGetValue(info.PlayerId, out var go) && go != null && !go.IsDestroyed ? go.GetComponent<FriendItem>() : null;
        if (row == null)
        {
            row = UIScreens.Open<FriendItem>(ROW_PATH, scroll_FriendList?.Transform);
            if (row == null)
                return null;
            map[info.PlayerId] = row.GameObject;
        }
        row.PlayerID = info.PlayerId;
        row.Info = info;
        row.Panel_FriendList = this;
        row.SetData();
        return row;
    }

    /// <summary>Asks for the states of the friends, when there are any.</summary>
    public void RefreshFriendList()
    {
        if (__friends != null && __friends.FriendInfoMap.Count > 0)
            __friends.Request_UpdatePlayerState(__friends.FriendInfoMap.Keys.ToList());
    }

    // Each built row takes its friend's place in the whole sorted list.
    private void OnStates(List<Friend_StateInfo> states)
    {
        var sorted = __friends.UpdatePlayerState(__friends.FriendInfoMap, states);
        var map = CommFriend.Instance().FriendItemMap;
        for (int i = 0; i < sorted.Count; i++)
        {
            if (!map.TryGetValue(sorted[i].PlayerId, out var go) || go == null || go.IsDestroyed || go.GetComponent<FriendItem>() is not { } row)
                continue;
            CommFriend.Instance().SetFriendState(sorted[i], row);
            go.Transform.SetSiblingIndex(i);
        }
    }

    /// <summary>The picture of an empty list, once the last row has gone.</summary>
    public void ShowNoneIfEmpty()
    {
        if (CommFriend.Instance().FriendItemMap.Count == 0)
            Img_None?.SetActive(true);
    }

    public override void OnDestroy()
    {
        if (__friends == null)
            return;
        __friends.PlayerFriends_Event -= OnPlayerFriends;
        __friends.UpdatePlayerState_Event -= OnStates;
    }
}

/// <summary>
/// An older game-friend row: VIP badge, head, name, crown, level and state, the gift button, the
/// intimacy bar on the option row's steps, delete after a confirmation, send gold and private chat.
/// The intimacy is shown from a copy: the friend's own value is never changed here.
/// </summary>
public class FriendItem : BaseFriendItem
{
    public const int TEXT_DELETE_ASK = 130603;
    public const int TEXT_GIFT_SENT = 907;
    public const int TEXT_NOT_A_FRIEND = 154;
    public const int TEXT_CLOSE_REMOVE_ASK = 930;
    public const string EFFECT_STATE = "Panel_FriendListItem";

    public static readonly Color32 LockedTint = new(200, 200, 200);

    public Button BtnDelCloseFriend;
    public Button BtnAddCloseFriend;
    public Button BtnDelNormalFriend;
    public Button BtnGiveGold;
    public GameObject objVip;
    public Text textVipLv;
    public Image Img_Fill;
    public Text Txt_IntimacyNum;
    public Text Txt_MiluPercent;
    public GameObject Img_Milu_Icon;
    public GameObject Animator_IntimacyEffect;

    [NotFromTemplate("the friend's player id, set by the list")]
    public string PlayerID;

    [NotFromTemplate("the row background's sprite")]
    public string Img_NormalFriend = "Art/Bg/kuang";

    [NotFromTemplate("the gift button's sprites")]
    public string Img_True_GiveGold = "Art/Bg/kuang.pnghui";

    [NotFromTemplate("the gift button's sprites")]
    public string Img_False_GiveGold = "Art/Bg/btn_y";

    [NotFromTemplate("the friend shown, set by the list")]
    public FriendInfo Info;

    [NotFromTemplate("the owning list, set by the list")]
    public FriendList Panel_FriendList;

    [NotFromTemplate("the intimacy steps of the option row")]
    public List<(int Threshold, int Percent)> DataArray = new();

    /// <summary>The effect state played when the first intimacy step is reached; null while it is not.</summary>
    public string effectPlayed { get; private set; }

    private FriendInfoManager __friends;
    private FriendAnswer<int> __delete;
    private FriendAnswer<int> __gift;
    private OneConfirmation __ask;

    public void SetData()
    {
        var f = Info;
        if (f == null)
            return;
        var friends = __friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (friends != null && __delete == null)
        {
            __delete = new(h => friends.DeleteFriend_Event += h, h => friends.DeleteFriend_Event -= h);
            __gift = new(h => friends.GiveFriendGold_Event += h, h => friends.GiveFriendGold_Event -= h);
        }
        OlderFriendRows.Vip(objVip, textVipLv, f.vipLevel, f.vipHid);
        CommFriend.Instance().SetFriendItem(f, this);
        if (BtnGiveGold != null)
        {
            BtnGiveGold.interactable = !f.IsGiveGold;
            if (BtnGiveGold.GameObject.GetComponent<Image>() is { } gift)
                gift.SpritePath = f.IsGiveGold ? Img_True_GiveGold : Img_False_GiveGold;
        }
        DataArray = OlderFriendRules.Steps(BalanceRows.Option()?.bestFriendArea);
        if (Img_ItemBG != null)
            Img_ItemBG.SpritePath = Img_NormalFriend;
        BtnDelCloseFriend?.GameObject.SetActive(false);
        BtnDelNormalFriend?.GameObject.SetActive(true);
        var look = OlderFriendRules.Intimacy(f.IntimacyNum, DataArray);
        bool reached = look?.Reached ?? false;
        if (BtnAddCloseFriend != null)
        {
            BtnAddCloseFriend.GameObject.SetActive(true);
            if (BtnAddCloseFriend.GameObject.GetComponent<Image>() is { } add)
                add.color = reached ? new Color32(255, 255, 255) : LockedTint;
        }
        Animator_IntimacyEffect?.SetActive(true);
        Img_Milu_Icon?.SetActive(false);
        effectPlayed = reached ? EFFECT_STATE : null;
        if (look is { } l)
        {
            if (Img_Fill != null)
                Img_Fill.FillAmount = l.Fill;
            if (Txt_IntimacyNum != null)
                Txt_IntimacyNum.text = l.Progress;
            if (Txt_MiluPercent != null)
                Txt_MiluPercent.text = l.Percent;
        }
        CommFriend.Instance().SetFriendState(f, this);
    }

    public void OnClick_DelNormalFriend()
    {
        if (__delete != null)
            __ask = __delete.SendOnOk(OlderFriendTexts.Of(TEXT_DELETE_ASK), this, () => __friends.Request_DeleteFriend(PlayerID), FriendAnswer.OnSuccess(() =>
            {
                var list = Panel_FriendList;
                CommFriend.Instance().FriendItemMap.Remove(PlayerID ?? string.Empty);
                __friends.RemoveFriendInfoMap(PlayerID);
                GameObject.DestroyImmediate(GameObject);
                if (list != null && !list.IsDestroyed)
                    list.ShowNoneIfEmpty();
            }));
    }

    public void OnClick_SendGold() => __gift?.Send(() => __friends.Request_GiveFriendGold(PlayerID), FriendAnswer.OnSuccess(() =>
    {
        if (BtnGiveGold != null)
            BtnGiveGold.interactable = false;
        Login.LoginNotices.ShowMsgBoxText(OlderFriendTexts.Of(TEXT_GIFT_SENT));
    }));

    public void OnClick_OpenPrivateChat()
    {
        var map = GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
        if (map == null || PlayerID == null || !map.ContainsKey(PlayerID))
        {
            Login.LoginNotices.ShowMsgBoxText(OlderFriendTexts.Of(TEXT_NOT_A_FRIEND));
            return;
        }
        Chat.Open(ChatEntranceEnum.EntranceFriend, PlayerID);
    }

    /// <summary>Close friends cannot be asked for: the confirmation only asks, and nothing answers it.</summary>
    public void OnClick_DelCloseFriend() => new OneConfirmation(() => { }).Ask(OlderFriendTexts.Of(TEXT_CLOSE_REMOVE_ASK));

    public override void OnDestroy()
    {
        __ask?.Drop();
        __delete?.Drop();
        __gift?.Drop();
    }
}

/// <summary>What the older friend rows show alike.</summary>
public static class OlderFriendRows
{
    /// <summary>Hides the add button of the player's found row, when the registry holds one.</summary>
    public static void HideAddButton(string playerId)
    {
        if (playerId != null && CommFriend.Instance().FriendItemMap.TryGetValue(playerId, out var go) && go != null && !go.IsDestroyed
            && go.GetComponent<SearchFriendItem>() is { Btn_AddFriend: { } add })
            add.GameObject.SetActive(false);
    }

    /// <summary>The VIP badge with its level, for a VIP who does not hide it.</summary>
    public static void Vip(GameObject badge, Text level, int vipLevel, bool hidden)
    {
        bool vip = vipLevel > 0 && !hidden;
        badge?.SetActive(vip);
        if (vip && level != null)
            level.text = vipLevel.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The older friend screens' texts: the language table's, or the screens' own while it has none.</summary>
public static class OlderFriendTexts
{
    private static readonly Dictionary<int, string> Fallbacks = new()
    {
        [154] = "对方不是你的好友  That player is not your friend.",
        [155] = "好友申请已发送  Friend request sent",
        [907] = "赠送成功  Gift sent",
        [130501] = "游戏好友  Game friends",
        [130502] = "最近玩家  Recently met",
        [130504] = "添加好友  Add friends",
        [130505] = "好友申请  Friend requests",
        [130506] = "屏蔽列表  Blocked players",
    };

    public static string Of(int id) => Login.LoginNotices.GetText(id, Fallbacks.TryGetValue(id, out var text) ? text : null);
}
