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

    private FriendInfoManager __friends;
    private bool __waiting;

    public override void Start()
    {
        __friends = OlderFriendPanels.Friends;
        if (__friends == null)
            return;
        __waiting = true;
        __friends.ApplyFriendList_Event += OnApplications;
        __friends.Request_ApplyFriendList();
    }

    private void OnApplications(List<AddFriendMsgInfo> applications, List<AddFriendMsgInfo> recommended)
    {
        __friends.ApplyFriendList_Event -= OnApplications;
        __waiting = false;
        FriendsManager_ApplyFriendList_Event((applications ?? new()).Select(OlderFriendPanels.InfoOf).Where(i => i != null).ToList());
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

    public override void OnDestroy()
    {
        if (__waiting)
            __friends.ApplyFriendList_Event -= OnApplications;
    }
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
    private bool __yes;
    private bool __no;
    private OneConfirmation __ask;

    public void SetData()
    {
        __friends = OlderFriendPanels.Friends;
        BtnShield?.GameObject.SetActive(false);
        OlderFriendRows.Vip(objVip, textVipLv, DataInfo?.vipLevel ?? 0, DataInfo?.vipHid ?? false);
        CommFriend.Instance().SetFriendItem(DataInfo, this);
    }

    public void OnYesClick()
    {
        if (__friends == null || __yes || __no)
            return;
        __yes = true;
        __friends.FeedbackAddFriend_Yes_Event += OnAccepted;
        __friends.Request_FeedbackAddFriend(PlayerID, true, false);
    }

    public void OnNoClick()
    {
        if (__friends == null || __yes || __no)
            return;
        __ask = new OneConfirmation(() =>
        {
            if (IsDestroyed || __yes || __no)
                return;
            __no = true;
            __friends.FeedbackAddFriend_No_Event += OnRefused;
            __friends.Request_FeedbackAddFriend(PlayerID, false, false);
        });
        __ask.Ask(OlderFriendTexts.Of(TEXT_REFUSE_ASK));
    }

    private void OnAccepted(int state)
    {
        __friends.FeedbackAddFriend_Yes_Event -= OnAccepted;
        __yes = false;
        if (state != 0)
        {
            OlderFriendPanels.Refused(state);
            return;
        }
        Leave();
    }

    private void OnRefused(int state)
    {
        __friends.FeedbackAddFriend_No_Event -= OnRefused;
        __no = false;
        if (state != 0)
        {
            OlderFriendPanels.Refused(state);
            return;
        }
        Leave();
    }

    private void Leave()
    {
        var map = CommFriend.Instance().FriendItemMap;
        map.Remove(PlayerID ?? string.Empty);
        GameObject.DestroyImmediate(GameObject);
        if (!map.Values.Any(go => go != null && !go.IsDestroyed && go.GetComponent<ApplyFriendItem>() != null))
            RedDotModel.Single.IsApplyFriend = false;
    }

    public override void OnDestroy()
    {
        __ask?.Drop();
        if (__friends == null)
            return;
        if (__yes)
            __friends.FeedbackAddFriend_Yes_Event -= OnAccepted;
        if (__no)
            __friends.FeedbackAddFriend_No_Event -= OnRefused;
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
    private bool __waiting;

    public override void Start() => __friends = OlderFriendPanels.Friends;

    public void OnSearchClick()
    {
        PlatformLog.Info("older friend search");
        string name = RoomNames.Plain((inputSearchContent?.text ?? inputText?.text)?.Trim());
        OlderFriendPanels.Empty();
        if (__friends == null || __waiting || string.IsNullOrEmpty(name))
            return;
        __waiting = true;
        __friends.FindPlayer_Event += OnFound;
        __friends.Request_FindFriend(name);
    }

    /// <summary>Enter in the name field searches.</summary>
    public void OnEndEdit(string text) => OnSearchClick();

    private void OnFound(List<AddFriendMsgInfo> found)
    {
        __friends.FindPlayer_Event -= OnFound;
        __waiting = false;
        FriendsManager_FindPlayer_Event((found ?? new()).Select(OlderFriendPanels.InfoOf).Where(i => i != null).ToList());
    }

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

    public override void OnDestroy()
    {
        if (__waiting)
            __friends.FindPlayer_Event -= OnFound;
    }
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

    private FriendInfoManager __friends;
    private bool __waiting;

    public override void Start()
    {
        __friends = OlderFriendPanels.Friends;
        if (__friends == null)
            return;
        __waiting = true;
        __friends.ShieldList_Event += FriendsManager_ShieldApplyList_Event;
        __friends.Request_ShieldAddList();
    }

    public void FriendsManager_ShieldApplyList_Event(List<FriendInfo> list)
    {
        if (__waiting)
            __friends.ShieldList_Event -= FriendsManager_ShieldApplyList_Event;
        __waiting = false;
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

    public override void OnDestroy()
    {
        if (__waiting)
            __friends.ShieldList_Event -= FriendsManager_ShieldApplyList_Event;
    }
}

/// <summary>A blocked player: unblock after a confirmation; the row goes once the server agrees.</summary>
public class ShieldItem : BaseFriendItem
{
    public const int TEXT_UNBLOCK_ASK = 130604;

    [NotFromTemplate("the player's id, set by the list")]
    public string PlayerID;

    [NotFromTemplate("the row object, set by the list")]
    public GameObject ThisNode;

    private FriendInfoManager __friends;
    private bool __waiting;
    private OneConfirmation __ask;

    public void OnUnShield()
    {
        __friends = OlderFriendPanels.Friends;
        if (__friends == null || __waiting)
            return;
        __ask = new OneConfirmation(() =>
        {
            if (IsDestroyed || __waiting)
                return;
            __waiting = true;
            __friends.UnShield_Event += OnUnblocked;
            __friends.Request_RemoveFeedbackFriend(PlayerID);
        });
        __ask.Ask(OlderFriendTexts.Of(TEXT_UNBLOCK_ASK));
    }

    private void OnUnblocked(int state)
    {
        __friends.UnShield_Event -= OnUnblocked;
        __waiting = false;
        if (state != 0)
        {
            OlderFriendPanels.Refused(state);
            return;
        }
        CommFriend.Instance().FriendItemMap.Remove(PlayerID ?? string.Empty);
        GameObject.DestroyImmediate(ThisNode ?? GameObject);
    }

    public override void OnDestroy()
    {
        __ask?.Drop();
        if (__waiting)
            __friends.UnShield_Event -= OnUnblocked;
    }
}

/// <summary>
/// The older recently-met panel: the players of the friend manager's recently-met map (which nothing
/// fills yet), their states asked for every second and shown in their rows.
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

    private FriendInfoManager __friends;
    private bool __listening;
    private bool __asked;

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

    public override void Start()
    {
        __friends = OlderFriendPanels.Friends;
        if (__friends == null)
            return;
        __friends.AddFriend_Event += FriendsManager_AddFriend_Event;
        __listening = true;
    }

    /// <summary>The typed message as it may be shown: plain text, capped.</summary>
    public string message => RoomNames.Plain(InputText?.text);

    public void OnOk()
    {
        if (__friends == null || __asked || string.IsNullOrEmpty(PlayerID))
            return;
        __asked = true;
        __friends.Request_AddFriend(PlayerID, AddFriedType.FIND);
    }

    public void OnBack() => GameObject.Destroy(ThisNode ?? GameObject);

    private void FriendsManager_AddFriend_Event(int state)
    {
        if (!__asked)
            return;
        Stop();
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

    private void Stop()
    {
        if (__listening)
            __friends.AddFriend_Event -= FriendsManager_AddFriend_Event;
        __listening = false;
    }

    public override void OnDestroy() => Stop();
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

    private FriendInfoManager __friends;
    private bool __waiting;

    public override void Start() => Btn_Shield?.GameObject.SetActive(false);

    public void OnAddFriendClick()
    {
        __friends = OlderFriendPanels.Friends;
        if (__friends == null || __waiting || string.IsNullOrEmpty(PlayerID))
            return;
        __waiting = true;
        __friends.AddFriend_Event += OnAdded;
        __friends.Request_AddFriend(PlayerID, AddFriedType.FIND);
    }

    private void OnAdded(int state)
    {
        __friends.AddFriend_Event -= OnAdded;
        __waiting = false;
        if (state != 0)
        {
            OlderFriendPanels.Refused(state);
            return;
        }
        OlderFriendRows.HideAddButton(PlayerID);
        Login.LoginNotices.ShowMsgBoxText(OlderFriendTexts.Of(PopUpFriendApplic.TEXT_APPLIED));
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

    public override void OnDestroy()
    {
        if (__waiting)
            __friends.AddFriend_Event -= OnAdded;
    }
}
