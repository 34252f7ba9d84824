using Engine;
using Engine.UI;
using Logic;

/// <summary>
/// The chat window. Of its tabs the online-friends tab is built: one row per cached friend with an
/// Invite button, to invite the friend into the player's room. Opened by the home screen's add
/// buttons with <see cref="type"/> 4; one at a time (the home screen keeps it). Main thread only.
/// </summary>
public class ChatUIPanel : Component
{
    public const string FRIEND_ITEM_PATH = "UI/Chat/FriendInvideUIItem";
    public const int TAB_FRIENDS = 4;
    public const int TEXT_NO_FRIENDS = 131129;

    public GameObject obj_Friend;
    public GameObject obj_FriendParent;
    public GameObject obj_Null;
    public Text txt_Null;

    /// <summary>The tab to open with, set by the opener before the window starts: 4 = online friends.</summary>
    [NotFromTemplate("the opener chooses the tab")]
    public int type;

    /// <summary>The friends' rows by player id.</summary>
    public readonly Dictionary<string, FriendInvideUIItem> playerDic = new Dictionary<string, FriendInvideUIItem>();

    private int __type;
    private FriendInfoManager __friends;

    public int shownTab => __type;

    public override void Start()
    {
        if (type == TAB_FRIENDS)
            OnClickFriend();
    }

    /// <summary>The online-friends tab: the cached friends at once, again when the list the tab asks for comes.</summary>
    public void OnClickFriend()
    {
        __type = TAB_FRIENDS;
        __ShowOnlineFriends();
        var friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (friends != null && __friends == null)
        {
            __friends = friends;
            __friends.PlayerFriends_Event += __OnFriendList;
            LobbyRequest.Send((int)com.tavrin.message.ProtobufMessageCommand.PlayerFriendListRequest, new com.tavrin.message.friend.PlayerFriendListRequest(), false);
        }
    }

    private void __OnFriendList()
    {
        if (__type == TAB_FRIENDS)
            __ShowOnlineFriends();
    }

    /// <summary>
    /// One row per cached friend: a row already shown is redrawn, not made anew (an invitation it
    /// sent is still waiting for its answer), a friend no longer cached loses its row.
    /// </summary>
    private void __ShowOnlineFriends()
    {
        obj_Friend?.SetActive(true);
        obj_Null?.SetActive(false);
        var map = GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
        foreach (var id in playerDic.Keys.ToList())
        {
            if (map == null || !map.ContainsKey(id))
            {
                var gone = playerDic[id];
                if (gone != null && !gone.IsDestroyed)
                    GameObject.Destroy(gone.GameObject);
                playerDic.Remove(id);
            }
        }
        if (map != null && obj_FriendParent != null)
        {
            foreach (var pair in map)
            {
                if (playerDic.TryGetValue(pair.Key, out var shown) && shown != null && !shown.IsDestroyed)
                {
                    shown.Init(pair.Key, this);
                    continue;
                }
                var row = UIScreens.Open<FriendInvideUIItem>(FRIEND_ITEM_PATH, obj_FriendParent.Transform);
                if (row == null)
                    continue;
                row.Init(pair.Key, this);
                playerDic[pair.Key] = row;
            }
        }
        if (playerDic.Count == 0)
        {
            obj_Null?.SetActive(true);
            if (txt_Null != null)
                txt_Null.text = RoomTexts.Of(TEXT_NO_FRIENDS);
        }
    }

    public void OnClickClose()
    {
        if (!GameObject.IsDestroyed)
            GameObject.Destroy(GameObject);
    }

    public override void OnDestroy()
    {
        if (__friends != null)
            __friends.PlayerFriends_Event -= __OnFriendList;
        __friends = null;
    }
}

/// <summary>
/// One friend in the chat window's friends tab: name, and Invite while the friend is neither invited
/// nor in the room already (else the reason). A successful invitation shows the pending invitation on
/// the home screen; either way the chat window closes. Main thread only.
/// </summary>
public class FriendInvideUIItem : Component
{
    public const int TEXT_INVITE = 131113;
    public const int TEXT_INVITED = 131119;
    public const int TEXT_IN_ROOM = 131110;
    public const string LOG_INVITED = "邀请发送成功";

    public Text txt_Name;
    public GameObject obj_Invite;
    public GameObject obj_Cannot;
    public Text txt_btnDesc;
    public Text txt_imgDesc;

    private FriendInfo __friendInfo;
    private ChatUIPanel __panel;
    private bool __isInvide;
    private bool __waiting;

    public string playerId => __friendInfo?.PlayerId;
    public bool canInvite => __isInvide;

    public void Init(string id, ChatUIPanel panel = null)
    {
        __panel = panel;
        var map = GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
        __friendInfo = map != null && map.TryGetValue(id ?? string.Empty, out var info) ? info : new FriendInfo { PlayerId = id };
        RoomNames.Show(txt_Name, RoomNames.Plain(__friendInfo.Name));
        ChangeState();
    }

    public void ChangeState()
    {
        var home = (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel;
        string id = __friendInfo?.PlayerId;
        if (home != null && home.inviteIdList.Contains(id))
            __Refuse(TEXT_INVITED);
        else if (home != null && home.teammateIdList.Contains(id))
            __Refuse(TEXT_IN_ROOM);
        else
        {
            obj_Invite?.SetActive(true);
            obj_Cannot?.SetActive(false);
            if (txt_btnDesc != null)
                txt_btnDesc.text = RoomTexts.Of(TEXT_INVITE);
            __isInvide = true;
        }
    }

    private void __Refuse(int text)
    {
        __isInvide = false;
        obj_Invite?.SetActive(false);
        obj_Cannot?.SetActive(true);
        if (txt_imgDesc != null)
            txt_imgDesc.text = RoomTexts.Of(text);
    }

    public void OnClickInvite()
    {
        if (!__isInvide || __waiting || __friendInfo == null)
            return;
        __waiting = true;
        RoomManager.Single.Invite_Event += Single_Invite_Event;
        RoomManager.Single.Request_BattleInvite(__friendInfo.PlayerId);
    }

    private void Single_Invite_Event(int state)
    {
        RoomManager.Single.Invite_Event -= Single_Invite_Event;
        __waiting = false;
        if (state != 0)
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
        else
        {
            PlatformLog.Info(LOG_INVITED);
            (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel?.ChangeInviteInfo(__friendInfo.PlayerId, __friendInfo.Name, true);
        }
        var panel = __panel ?? (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel?.chatPanel;
        panel?.OnClickClose();
    }

    public override void OnDestroy()
    {
        if (__waiting)
            RoomManager.Single.Invite_Event -= Single_Invite_Event;
    }
}
