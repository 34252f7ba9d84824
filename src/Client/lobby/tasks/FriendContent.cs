using System.Collections;
using System.Globalization;
using Engine;
using GameUtils;
using Engine.UI;
using KTUI;
using Logic;

namespace Home;

/// <summary>
/// The team room's friend list: one row per friend, made one a frame and reused by player id, the
/// states asked for every 5 s and shown in the rows in state order; each row invites its player with
/// a cooldown of its own. Lives while it is in the team room's viewport. Main thread only.
/// </summary>
public class FriendContent : UINode
{
    public const string RES_PATH = "UI/TeamRoom/scroll_FriendContent";
    public const string ROW_PATH = "UI/TeamRoom/TeamRoom_FriendItem_Down";
    public const string EMPTY_PATH = "UI/TeamRoom/Img_FriendBG";

    /// <summary>Seconds between the state requests.</summary>
    public const float STATE_PERIOD = 5f;

    private const string REFRESH_TIMER = "RefreshFriendList";

    [NotFromTemplate("filled with the rows")]
    public readonly Dictionary<string, TeamRoom_FriendItem> ObjFriendMap = new Dictionary<string, TeamRoom_FriendItem>();

    [NotFromTemplate("the rows in the order they were made")]
    public readonly List<TeamRoom_FriendItem> ObjList = new List<TeamRoom_FriendItem>();

    /// <summary>The recently-met players instead of the friends (their states asked once, not every 5 s).</summary>
    [NotFromTemplate("set by its maker")]
    public bool near;

    private FriendInfoManager __friends;
    private Coroutine __build;

    public bool isBuilding => __build != null;

    private static FriendInfoManager Friends => GameRoot.instance?.gamePlayer?.friendsManager;

    /// <summary>The friend list in the room's viewport, or the empty picture (null) with no friend.</summary>
    public static FriendContent CreateFriendContent(FriendModeUILogic room) => Create(room, Friends?.FriendInfoMap.Count ?? 0, false);

    /// <summary>The recently-met list in the room's viewport, or the empty picture (null) with nobody.</summary>
    public static FriendContent CreateNearContent(FriendModeUILogic room) => Create(room, Friends?.NearPlayerMap.Count ?? 0, true);

    private static FriendContent Create(FriendModeUILogic room, int count, bool near)
    {
        var viewport = room?.ScrollView_Viewport?.Viewport;
        if (viewport == null)
            return null;
        if (count == 0)
        {
            var empty = GameTools.GetResource<Common.WindowTemplate>(EMPTY_PATH)?.Instantiate(viewport.Transform);
            if (empty == null)
                PlatformLog.Warning("the team room's empty-list picture " + EMPTY_PATH + " is missing");
            return null;
        }
        var content = UIScreens.Open<FriendContent>(near ? FriendModeUILogic.NEAR_PATH : RES_PATH, viewport.Transform);
        if (content == null)
            return null;
        content.near = near;
        room.ScrollView_Viewport.Content = RectTransform.Of(content.GameObject);
        return content;
    }

    public override void Start()
    {
        __friends = Friends;
        if (__friends == null)
            return;
        __friends.PlayerFriends_Event += ShowFriendList;
        if (near)
        {
            ShowFriendList();
            // The met players' states are as the battle left them: asked once, so that only those
            // online now can be invited.
            __friends.UpdatePlayerState_Event += OnNearStates;
            if (__friends.NearPlayerMap.Count > 0)
                __friends.Request_UpdatePlayerState(__friends.NearPlayerMap.Keys.ToList());
            return;
        }
        __friends.UpdatePlayerState_Event += FriendsManager_UpdatePlayerState_Event;
        __friends.Request_PlayerFriend(true);
        InvokeRepeating(REFRESH_TIMER, RefreshFriendList, STATE_PERIOD, STATE_PERIOD);
        ShowFriendList();
    }

    private OrderedDictionary<string, FriendInfo> Map => near ? __friends?.NearPlayerMap : __friends?.FriendInfoMap;

    /// <summary>Builds the rows again, one a frame, from a snapshot of the list; a build still running is replaced.</summary>
    public void ShowFriendList()
    {
        if (IsDestroyed || Map == null)
            return;
        if (__build != null)
            StopCoroutine(__build);
        __build = StartCoroutine(Build(Map.Values.Where(f => f != null && !string.IsNullOrEmpty(f.PlayerId)).ToList()));
    }

    private IEnumerator Build(List<FriendInfo> friends)
    {
        var order = new List<TeamRoom_FriendItem>();
        foreach (var friend in friends)
        {
            if (!ObjFriendMap.TryGetValue(friend.PlayerId, out var row) || row == null || row.IsDestroyed)
            {
                row = UIScreens.Open<TeamRoom_FriendItem>(ROW_PATH, Transform);
                if (row == null)
                    continue;
                ObjFriendMap[friend.PlayerId] = row;
            }
            row.SetData(friend, true);
            if (!order.Contains(row))
                order.Add(row);
            yield return null;
        }
        ObjList.Clear();
        foreach (var row in ObjFriendMap.Values)
        {
            if (row != null && !row.IsDestroyed)
                ObjList.Add(row);
        }
        __build = null;
    }

    private void RefreshFriendList()
    {
        var map = __friends?.FriendInfoMap;
        if (map == null || map.Count == 0)
            return;
        __friends.Request_UpdatePlayerState(map.Keys.ToList());
    }

    /// <summary>
    /// New states: the friends in state order (then time) are written into the rows by position, so
    /// the rows keep their places and show the friends sorted; crown, dan and badge are left.
    /// </summary>
    private void FriendsManager_UpdatePlayerState_Event(List<Friend_StateInfo> states)
    {
        if (IsDestroyed || __friends == null)
            return;
        var sorted = __friends.UpdatePlayerState(__friends.FriendInfoMap, states);
        for (int k = 0; k < sorted.Count && k < ObjList.Count; k++)
        {
            var friend = sorted[k];
            if (friend?.PlayerId == null || !ObjFriendMap.ContainsKey(friend.PlayerId))
                continue;
            ObjList[k].SetData(friend, false);
        }
    }

    /// <summary>New states of the met players: each row of one shows its state; rows keep their places.</summary>
    private void OnNearStates(List<Friend_StateInfo> states)
    {
        if (IsDestroyed || __friends == null)
            return;
        foreach (var player in __friends.UpdatePlayerState(__friends.NearPlayerMap, states))
        {
            if (player?.PlayerId != null && ObjFriendMap.TryGetValue(player.PlayerId, out var row) && row != null && !row.IsDestroyed)
                row.SetFriendState(player.State);
        }
    }

    public override void OnDestroy()
    {
        if (__friends != null)
        {
            __friends.UpdatePlayerState_Event -= OnNearStates;
            __friends.PlayerFriends_Event -= ShowFriendList;
            __friends.UpdatePlayerState_Event -= FriendsManager_UpdatePlayerState_Event;
        }
        ObjFriendMap.Clear();
        CancelInvoke();
    }
}

/// <summary>
/// A player of the team room's invite lists: head, frame, name (plain text), level, dan, VIP badge,
/// the state text and look, and the invite button with a cooldown kept by player id; only the row
/// that sent an invitation hears its reply. Main thread only.
/// </summary>
public class TeamRoom_FriendItem : UINode
{
    public const int TEXT_ONLINE = 130509;
    public const int TEXT_PLAYING = 130516;
    public const int TEXT_LOOKING = 130517;
    public const int TEXT_TEAMING = 130519;
    public const int TEXT_OFFLINE = 130510;

    private const string COOLDOWN_TIMER = "UpdateInviteButton";

    public Image ImgHead;
    public Image Img_HeadFrame;
    public Text TextName;
    public Text TextUnion;
    public Button Invitation;
    public Text TextTime;
    public Text TMPText_Lv;
    public Image Img_Crown;
    public Text TMP_DanStar;
    public GameObject Img_OffLine_BG;
    public GameObject objVip;
    public Text textVipLv;

    [NotFromTemplate("the row's player")]
    public string PlayerID;

    [NotFromTemplate("the notice box of the cooldown while it is open")]
    public MsgBox Box;

    /// <summary>Invite cooldowns by player id: a row given another player keeps each player's own (per game thread).</summary>
    [ThreadStatic]
    private static Dictionary<string, DateTime> __cooldownEnds;

    private static Dictionary<string, DateTime> cooldownEnds => __cooldownEnds ??= new Dictionary<string, DateTime>();

    [NotFromTemplate("the invite cooldown")]
    public TimeSpan InitTimeSpan = TimeSpan.Zero;

    private string __invited;

    public bool isInviting => __invited != null;

    public void SetData(FriendInfo friend, bool full)
    {
        if (friend == null)
            return;
        if (PlayerID != friend.PlayerId)
        {
            if (!string.IsNullOrEmpty(PlayerID))
                KeepCooldown();
            PlayerID = friend.PlayerId;
            TakeCooldown();
        }
        if (ImgHead != null)
            ImgHead.sprite = HomeCommMethod.GetHeadSprite(friend.Head);
        if (Img_HeadFrame != null && !string.IsNullOrEmpty(friend.HeadFrame))
            Img_HeadFrame.sprite = HomeCommMethod.GetHeadFrameSprite(friend.HeadFrame);
        RoomNames.Show(TextName, ChatText.Name(friend.Name));
        if (TMPText_Lv != null)
            TMPText_Lv.text = friend.Level.ToString(CultureInfo.InvariantCulture);
        if (full)
        {
            if (Img_Crown != null)
                Img_Crown.sprite = HomeCommMethod.GetBigDanSprite(friend.Crown_Dan);
            if (TMP_DanStar != null)
                TMP_DanStar.text = RankedGameManager.Single.GetSmallDanNum(friend.Crown_Dan).ToString(CultureInfo.InvariantCulture);
            bool vip = friend.vipLevel != 0 && !friend.vipHid;
            objVip?.SetActive(vip);
            if (vip && textVipLv != null)
                textVipLv.text = friend.vipLevel.ToString(CultureInfo.InvariantCulture);
        }
        SetFriendState(friend.State);
    }

    /// <summary>The state's look: only an online player can be invited; others are greyed (offline keeps the button's colour).</summary>
    public void SetFriendState(int state)
    {
        int text = state switch
        {
            (int)FriendState.ONLINE => TEXT_ONLINE,
            (int)FriendState.PLAYING => TEXT_PLAYING,
            (int)FriendState.OBSERVER => TEXT_LOOKING,
            (int)FriendState.TEAMING => TEXT_TEAMING,
            _ => TEXT_OFFLINE,
        };
        bool online = state == (int)FriendState.ONLINE;
        if (Invitation != null)
        {
            Invitation.interactable = online;
            if (state != (int)FriendState.OFFLINE && Invitation.GetComponent<Image>() is Image image)
                image.Color = online ? Color32.White : new Color32(128, 128, 128);
        }
        Img_OffLine_BG?.SetActive(!online);
        RoomNames.Show(TextTime, RoomTexts.Of(text));
    }

    /// <summary>Invites the row's player, or during the cooldown shows the time left (one notice at a time).</summary>
    public void OnInvite()
    {
        if (string.IsNullOrEmpty(PlayerID))
            return;
        if (InitTimeSpan <= TimeSpan.Zero)
        {
            if (__invited != null)
                return;
            __invited = PlayerID;
            RoomManager.Single.Request_BattleInvite(PlayerID, Single_Invite_Event);
            return;
        }
        if (Box == null || Box.isClosing || Box.IsDestroyed)
            Box = MessageBox.Instance().ShowMsgBox(TeamRoomRules.Clock(InitTimeSpan));
    }

    private void Single_Invite_Event(int state)
    {
        string invited = __invited;
        if (invited == null)
            return;
        __invited = null;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        cooldownEnds[invited] = DateTime.UtcNow + TimeSpan.FromSeconds(TeamRoomRules.INVITE_COOLDOWN - 1);
        if (IsDestroyed || invited != PlayerID || InitTimeSpan > TimeSpan.Zero)
            return;
        InitTimeSpan = TimeSpan.FromSeconds(TeamRoomRules.INVITE_COOLDOWN);
        UpdateInviteButton();
        InvokeRepeating(COOLDOWN_TIMER, UpdateInviteButton, 1f, 1f);
        RoomTexts.Show(TeamRoomRules.TEXT_INVITED);
    }

    private void UpdateInviteButton()
    {
        InitTimeSpan -= TimeSpan.FromSeconds(1);
        if (Box != null && !Box.isClosing && !Box.IsDestroyed && Box.Text_Msg != null)
            Box.Text_Msg.text = TeamRoomRules.Clock(InitTimeSpan);
        if (InitTimeSpan <= TimeSpan.Zero)
        {
            if (Box != null && !Box.isClosing && !Box.IsDestroyed)
                Box.Close();
            Box = null;
            CancelInvoke(COOLDOWN_TIMER);
            if (PlayerID != null)
                cooldownEnds.Remove(PlayerID);
        }
    }

    private void KeepCooldown()
    {
        CancelInvoke(COOLDOWN_TIMER);
        InitTimeSpan = TimeSpan.Zero;
    }

    private void TakeCooldown()
    {
        if (PlayerID == null || !cooldownEnds.TryGetValue(PlayerID, out var end))
            return;
        var left = end - DateTime.UtcNow;
        if (left <= TimeSpan.Zero)
        {
            cooldownEnds.Remove(PlayerID);
            return;
        }
        InitTimeSpan = TimeSpan.FromSeconds(Math.Ceiling(left.TotalSeconds));
        InvokeRepeating(COOLDOWN_TIMER, UpdateInviteButton, 1f, 1f);
    }

}
