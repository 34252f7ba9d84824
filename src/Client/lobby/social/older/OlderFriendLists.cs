using System.Globalization;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using KTUI;
using Logic;

namespace Home;

/// <summary>The older friend lists' shared steps: the manager, a row made into the registry, and an offered player as a friend record.</summary>
internal static class OlderFriendPanels
{
    public const string ROW_PATH = "UI/FriendList/Item/{0}";

    public static FriendInfoManager Friends => GameRoot.instance?.gamePlayer?.friendsManager;

    public static T Row<T>(string template, GameObject parent, string playerId) where T : BaseFriendItem
    {
        var row = UIScreens.Open<T>(string.Format(CultureInfo.InvariantCulture, ROW_PATH, template), parent?.Transform);
        if (row != null && playerId != null)
            CommFriend.Instance().FriendItemMap[playerId] = row.GameObject;
        return row;
    }

    /// <summary>An offered player as the rows show it; null without a player id (it can be neither added nor answered).</summary>
    public static FriendInfo InfoOf(AddFriendMsgInfo e) =>
        string.IsNullOrEmpty(e?.playerId) ? null : new FriendInfo { PlayerId = e.playerId, Name = e.name, Head = e.head, CurCup = e.curCup, State = (int)FriendState.OFFLINE, GuildName = string.Empty };

    public static void Refused(int state) => Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));

    public static void Empty() => CommFriend.Instance().DelAllItem(CommFriend.Instance().FriendItemMap);
}

/// <summary>The older applications panel: the applications waiting for the player, each accepted or refused.</summary>
public class ApplyFriend : UINode
{
    public const string ROW = "Panel_ApplyFriendItem";

    public GameObject ScrollView_ApplyFriend;

    private FriendAnswer<(List<AddFriendMsgInfo> Applications, List<AddFriendMsgInfo> Recommended)> __list;

    public override void Start()
    {
        var friends = OlderFriendPanels.Friends;
        if (friends == null)
            return;
        Action<List<AddFriendMsgInfo>, List<AddFriendMsgInfo>> relay = null;
        __list = new(h => friends.ApplyFriendList_Event += relay = (a, r) => h((a, r)), h => friends.ApplyFriendList_Event -= relay);
        __list.Send(friends.Request_ApplyFriendList, got =>
            FriendsManager_ApplyFriendList_Event((got.Applications ?? new()).Select(OlderFriendPanels.InfoOf).Where(i => i != null).ToList()));
    }

    public void FriendsManager_ApplyFriendList_Event(List<FriendInfo> list)
    {
        OlderFriendPanels.Empty();
        foreach (var info in list)
            CreateApplyFriendItem(info);
    }

    public ApplyFriendItem CreateApplyFriendItem(FriendInfo info)
    {
        var row = OlderFriendPanels.Row<ApplyFriendItem>(ROW, ScrollView_ApplyFriend, info.PlayerId);
        if (row == null)
            return null;
        row.PlayerID = info.PlayerId;
        row.DataInfo = info;
        row.SetData();
        return row;
    }

    public override void OnDestroy() => __list?.Drop();
}

/// <summary>
/// An older application row: accept, or refuse after a confirmation. The answer carries no block, so
/// the block button is hidden. The applications dot goes once the list's last application is answered.
/// </summary>
public class ApplyFriendItem : BaseFriendItem
{
    public const int TEXT_REFUSE_ASK = 130601;

    public GameObject objVip;
    public Text textVipLv;
    public Button BtnYes;
    public Button BtnNo;
    public Button BtnShield;

    [NotFromTemplate("the applicant's player id, set by the list")]
    public string PlayerID;

    [NotFromTemplate("the applicant, set by the list")]
    public FriendInfo DataInfo;

    private FriendInfoManager __friends;
    private FriendAnswer<int> __yes;
    private FriendAnswer<int> __no;
    private OneConfirmation __ask;

    public void SetData()
    {
        __friends = OlderFriendPanels.Friends;
        var f = __friends;
        if (f != null && __yes == null)
        {
            __yes = new(h => f.FeedbackAddFriend_Yes_Event += h, h => f.FeedbackAddFriend_Yes_Event -= h);
            __no = new(h => f.FeedbackAddFriend_No_Event += h, h => f.FeedbackAddFriend_No_Event -= h);
        }
        BtnShield?.GameObject.SetActive(false);
        OlderFriendRows.Vip(objVip, textVipLv, DataInfo?.vipLevel ?? 0, DataInfo?.vipHid ?? false);
        CommFriend.Instance().SetFriendItem(DataInfo, this);
    }

    private bool Answering => __yes == null || __yes.waiting || __no.waiting;

    public void OnYesClick()
    {
        if (!Answering)
            __yes.Send(() => __friends.Request_FeedbackAddFriend(PlayerID, true, false), Answered);
    }

    public void OnNoClick()
    {
        if (!Answering)
            __ask = __no.SendOnOk(OlderFriendTexts.Of(TEXT_REFUSE_ASK), this, () => __friends.Request_FeedbackAddFriend(PlayerID, false, false), Answered);
    }

    private Action<int> Answered => FriendAnswer.OnSuccess(() =>
    {
        var map = CommFriend.Instance().FriendItemMap;
        map.Remove(PlayerID ?? string.Empty);
        GameObject.DestroyImmediate(GameObject);
        if (!map.Values.Any(go => go != null && !go.IsDestroyed && go.GetComponent<ApplyFriendItem>() != null))
            RedDotModel.Single.IsApplyFriend = false;
    });

    public override void OnDestroy()
    {
        __ask?.Drop();
        __yes?.Drop();
        __no?.Drop();
    }
}

/// <summary>The older search panel: players found by the typed name, each to be added through the add popup.</summary>
public class SearchFriend : UINode
{
    public const string ROW = "Panel_SearchFriendItem";
    public const int TEXT_NOBODY = 154;

    public InputField inputSearchContent;
    public Text inputText;
    public GameObject scroll_addFriend;

    private FriendInfoManager __friends;
    private FriendAnswer<List<AddFriendMsgInfo>> __find;

    public override void Start()
    {
        var f = __friends = OlderFriendPanels.Friends;
        if (f != null)
            __find = new(h => f.FindPlayer_Event += h, h => f.FindPlayer_Event -= h);
    }

    public void OnSearchClick()
    {
        PlatformLog.Info("older friend search");
        string name = RoomNames.Plain((inputSearchContent?.text ?? inputText?.text)?.Trim());
        OlderFriendPanels.Empty();
        if (__find == null || string.IsNullOrEmpty(name))
            return;
        __find.Send(() => __friends.Request_FindFriend(name),
            found => FriendsManager_FindPlayer_Event((found ?? new()).Select(OlderFriendPanels.InfoOf).Where(i => i != null).ToList()));
    }

    /// <summary>Enter in the name field searches.</summary>
    public void OnEndEdit(string text) => OnSearchClick();

    public void FriendsManager_FindPlayer_Event(List<FriendInfo> list)
    {
        OlderFriendPanels.Empty();
        if (list.Count == 0)
        {
            Login.LoginNotices.ShowMsgBoxText(OlderFriendTexts.Of(TEXT_NOBODY));
            return;
        }
        foreach (var info in list)
            CreateCommFriendItem(info);
    }

    public SearchFriendItem CreateCommFriendItem(FriendInfo info)
    {
        var row = OlderFriendPanels.Row<SearchFriendItem>(ROW, scroll_addFriend, info.PlayerId);
        if (row == null)
            return null;
        row.PlayerID = info.PlayerId;
        OlderFriendRows.Vip(row.objVip, row.textVipLv, info.vipLevel, info.vipHid);
        CommFriend.Instance().SetFriendItem(info, row);
        return row;
    }

    public override void OnDestroy() => __find?.Drop();
}

/// <summary>A found or recently met player: its add button opens the add popup (a new one each press).</summary>
public class SearchFriendItem : BaseFriendItem
{
    public GameObject objVip;
    public Text textVipLv;
    public Button Btn_AddFriend;

    [NotFromTemplate("the player's id, set by the list")]
    public string PlayerID;

    public void OnAddFriendClick()
    {
        var popup = PopUpFriendApplic.Open(PlayerID);
        if (popup == null)
            PlatformLog.Warning("the older add-friend popup is missing");
    }
}

/// <summary>The older blocked-players panel: each blocked player unblocked after a confirmation.</summary>
public class ShieldApply : UINode
{
    public const string ROW = "Panel_ShieldItem";

    public GameObject ScrollView_ShieldApply;

    private FriendAnswer<List<FriendInfo>> __list;

    public override void Start()
    {
        var f = OlderFriendPanels.Friends;
        if (f == null)
            return;
        __list = new(h => f.ShieldList_Event += h, h => f.ShieldList_Event -= h);
        __list.Send(f.Request_ShieldAddList, FriendsManager_ShieldApplyList_Event);
    }

    public void FriendsManager_ShieldApplyList_Event(List<FriendInfo> list)
    {
        OlderFriendPanels.Empty();
        foreach (var info in list ?? new())
            CreateShieldItem(info);
    }

    public ShieldItem CreateShieldItem(FriendInfo info)
    {
        if (info?.PlayerId == null)
            return null;
        var row = OlderFriendPanels.Row<ShieldItem>(ROW, ScrollView_ShieldApply, info.PlayerId);
        if (row == null)
            return null;
        row.ThisNode = row.GameObject;
        row.PlayerID = info.PlayerId;
        CommFriend.Instance().SetFriendItem(info, row);
        return row;
    }

    public override void OnDestroy() => __list?.Drop();
}

/// <summary>A blocked player: unblock after a confirmation; the row goes once the server agrees.</summary>
public class ShieldItem : BaseFriendItem
{
    public const int TEXT_UNBLOCK_ASK = 130604;

    [NotFromTemplate("the player's id, set by the list")]
    public string PlayerID;

    [NotFromTemplate("the row object, set by the list")]
    public GameObject ThisNode;

    private FriendAnswer<int> __unblock;
    private OneConfirmation __ask;

    public void OnUnShield()
    {
        var f = OlderFriendPanels.Friends;
        if (f == null)
            return;
        __unblock ??= new(h => f.UnShield_Event += h, h => f.UnShield_Event -= h);
        __ask = __unblock.SendOnOk(OlderFriendTexts.Of(TEXT_UNBLOCK_ASK), this, () => f.Request_RemoveFeedbackFriend(PlayerID), FriendAnswer.OnSuccess(() =>
        {
            CommFriend.Instance().FriendItemMap.Remove(PlayerID ?? string.Empty);
            GameObject.DestroyImmediate(ThisNode ?? GameObject);
        }));
    }

    public override void OnDestroy()
    {
        __ask?.Drop();
        __unblock?.Drop();
    }
}

/// <summary>
/// The older recently-met panel: the players of the friend manager's recently-met map, their states
/// asked for every second and shown in their rows.
/// </summary>
public class NearFriend : UINode
{
    public const float STATE_PERIOD = 1f;

    public GameObject ScrollView_NearFriend;

    private FriendInfoManager __friends;
    private float __timer;

    public override void Start()
    {
        __friends = OlderFriendPanels.Friends;
        if (__friends == null)
            return;
        __friends.UpdatePlayerState_Event += OnStates;
        ShowNearPlayerList();
    }

    public void ShowNearPlayerList()
    {
        OlderFriendPanels.Empty();
        foreach (var info in __friends.NearPlayerMap.Values.ToList())
        {
            if (info?.PlayerId == null)
                continue;
            var row = OlderFriendPanels.Row<SearchFriendItem>(SearchFriend.ROW, ScrollView_NearFriend, info.PlayerId);
            if (row == null)
                continue;
            row.PlayerID = info.PlayerId;
            CommFriend.Instance().SetFriendItem(info, row);
        }
    }

    public override void Update()
    {
        if (__friends == null)
            return;
        __timer += World.Clock.DeltaTime;
        if (__timer < STATE_PERIOD)
            return;
        __timer = 0f;
        RefreshFriendList();
    }

    public void RefreshFriendList() => __friends?.Request_UpdatePlayerState(__friends.NearPlayerMap.Keys.ToList());

    private void OnStates(List<Friend_StateInfo> states)
    {
        var map = CommFriend.Instance().FriendItemMap;
        foreach (var info in __friends.UpdatePlayerState(__friends.NearPlayerMap, states))
        {
            if (map.TryGetValue(info.PlayerId ?? string.Empty, out var go) && go != null && !go.IsDestroyed && go.GetComponent<BaseFriendItem>() is { } row)
                CommFriend.Instance().SetFriendState(info, row);
        }
    }

    public override void OnDestroy()
    {
        if (__friends != null)
            __friends.UpdatePlayerState_Event -= OnStates;
    }
}

/// <summary>
/// The older add-friend popup of a found player: the typed message (plain text, capped), OK asks to
/// add the player (the request carries no message), Back closes. A refusal shows its text and closes;
/// an add hides that player's add button in the shared registry, closes and shows text 155.
/// </summary>
public class PopUpFriendApplic : UINode
{
    public const string RES_PATH = "UI/FriendList/PopUp/Panel_FriendApplic";
    public const int LAYER = 3;
    public const int TEXT_APPLIED = 155;

    public Text InputText;

    [NotFromTemplate("the player to add, set by the opener")]
    public string PlayerID;

    [NotFromTemplate("the popup object, set by the opener")]
    public GameObject ThisNode;

    private FriendAnswer<int> __add;

    /// <summary>A new popup for the player under UI layer 3.</summary>
    public static PopUpFriendApplic Open(string playerId)
    {
        var popup = UIScreens.Open<PopUpFriendApplic>(RES_PATH, LAYER);
        if (popup == null)
            return null;
        popup.PlayerID = playerId;
        popup.ThisNode = popup.GameObject;
        return popup;
    }

    /// <summary>The typed message as it may be shown: plain text, capped.</summary>
    public string message => RoomNames.Plain(InputText?.text);

    /// <summary>Asks once; the popup takes only the answer to its own request.</summary>
    public void OnOk()
    {
        var f = OlderFriendPanels.Friends;
        if (f == null || __add != null || string.IsNullOrEmpty(PlayerID))
            return;
        __add = new(h => f.AddFriend_Event += h, h => f.AddFriend_Event -= h);
        __add.Send(() => f.Request_AddFriend(PlayerID, AddFriedType.FIND), FriendsManager_AddFriend_Event);
    }

    public void OnBack() => GameObject.Destroy(ThisNode ?? GameObject);

    private void FriendsManager_AddFriend_Event(int state)
    {
        if (state != 0)
        {
            OlderFriendPanels.Refused(state);
            GameObject.Destroy(ThisNode ?? GameObject);
            return;
        }
        OlderFriendRows.HideAddButton(PlayerID);
        GameObject.Destroy(ThisNode ?? GameObject);
        Login.LoginNotices.ShowMsgBoxText(OlderFriendTexts.Of(TEXT_APPLIED));
    }

    public override void OnDestroy() => __add?.Drop();
}

/// <summary>
/// The older player card of a template: its add button asks to add the player and shows the answer
/// (listening for that one answer only); its block button would send an unblock, so it is hidden;
/// details, team invite and report do nothing.
/// </summary>
public class HeadMessage : UINode
{
    public const string RES_PATH = "UI/FriendList/PopUp/HeadMessage";

    public Button Btn_Shield;

    [NotFromTemplate("the player shown, set by the template's owner")]
    public string PlayerID;

    private FriendAnswer<int> __add;

    public override void Start() => Btn_Shield?.GameObject.SetActive(false);

    public void OnAddFriendClick()
    {
        var f = OlderFriendPanels.Friends;
        if (f == null || string.IsNullOrEmpty(PlayerID))
            return;
        __add ??= new(h => f.AddFriend_Event += h, h => f.AddFriend_Event -= h);
        __add.Send(() => f.Request_AddFriend(PlayerID, AddFriedType.FIND), FriendAnswer.OnSuccess(() =>
        {
            OlderFriendRows.HideAddButton(PlayerID);
            Login.LoginNotices.ShowMsgBoxText(OlderFriendTexts.Of(PopUpFriendApplic.TEXT_APPLIED));
        }));
    }

    public void OnShieldPlayerClick()
    {
    }

    public void OnDetailsClick()
    {
    }

    public void OnTeamInviteClick()
    {
    }

    public void OnReportClick()
    {
    }

    public override void OnDestroy() => __add?.Drop();
}
