using System.Collections;
using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Logic;

/// <summary>
/// The lobby's chat window: world, room and clan chat and the online friends with their invite
/// buttons. It shows the chat manager's cached lines, one row a frame, appends new ones of the open
/// tab, sends typed lines (Enter or the send button), posts the leader's room invitation into world
/// or clan chat, and switches do-not-disturb (locked for a second after each press). Every line and
/// name is another player's text: rows show it plain. One window at a time (the home screen keeps it).
/// Main thread only.
/// </summary>
public class ChatUIPanel : Component, Home.IBackButtonScreen
{
    public const string RES_PATH = "UI/Chat/ChatUIPanel";
    public const string FRIEND_ITEM_PATH = "UI/Chat/FriendInvideUIItem";
    public const string OWN_LINE_PATH = "UI/Chat/ChatOneselfUIItem";
    public const string OTHER_LINE_PATH = "UI/Chat/ChatElsePlayerUIItem";
    public const string SYSTEM_LINE_PATH = "UI/Chat/ChatSystemUIItem";
    public const string OWN_INVITE_PATH = "UI/Chat/FormTeamMyUIItem";
    public const string OTHER_INVITE_PATH = "UI/Chat/FormTeamElseUIItem";

    public const int TAB_FRIENDS = ChatRules.TAB_FRIENDS;
    public const int TEXT_NO_FRIENDS = 131129;
    public const int TEXT_NO_MATES = 131128;
    public const int TEXT_NO_CLAN = 132036;
    public const int TEXT_READY = 130126;

    /// <summary>Seconds between the friend-state refreshes of the friends tab.</summary>
    public const float STATE_PERIOD = 5f;

    /// <summary>Seconds the do-not-disturb button stays locked after a press.</summary>
    public const float NO_DISTURB_LOCK = 1f;

    public GameObject obj_Friend;
    public GameObject obj_Chat;
    public GameObject obj_FriendParent;
    public GameObject obj_ChatParent;
    public Toggle tog_Word;
    public Toggle tog_Troops;
    public Toggle tog_Team;
    public Toggle tog_Friend;
    public GameObject img_Select;
    public InputField inp_Chat;
    public GameObject obj_Null;
    public Text txt_Null;
    public GameObject obj_PrepareFriend;
    public ScrollRect scroll_Chat;

    /// <summary>The tab to open with, set by the opener before the window starts: 0 or 1 world, 2 room, 3 clan, 4 online friends.</summary>
    [NotFromTemplate("the opener chooses the tab")]
    public int type;

    /// <summary>What the last send was: 0 a typed line, 1 an invitation to world chat, 2 one to clan chat.</summary>
    [NotFromTemplate("set by the send buttons")]
    public int InviteType;

    /// <summary>The friends' rows by player id.</summary>
    public readonly Dictionary<string, FriendInvideUIItem> playerDic = new Dictionary<string, FriendInvideUIItem>();

    /// <summary>Raised when a chat window starts and when it goes: the head bar's unread count is 0 then.</summary>
    public static event Action UnreadCleared;

    private int __type;
    private bool __isStateTime;
    private float __timer;
    private bool __isNoDisturb = true;
    private float __noDisturbTimer;
    private Coroutine __fill;
    private FriendInfoManager __friends;
    private ProtoMsgFunMap __map;
    private bool __started;

    public int shownTab => __type;

    /// <summary>A list fill is still adding rows.</summary>
    public bool isFilling => __fill != null;

    /// <summary>
    /// Opens the chat window on a tab, through the lobby's screen table; the open one when there is one
    /// (it keeps its tab). Null outside the lobby or when the template fails.
    /// </summary>
    public static ChatUIPanel Open(int type = 0)
    {
        var home = (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel;
        if (home?.chatPanel != null)
            return home.chatPanel;
        var panel = Home.LobbyScreens.Chat.Open();
        if (panel == null)
            return null;
        panel.type = type;
        if (home != null)
            home.chatPanel = panel;
        return panel;
    }

    public override void Start()
    {
        __started = true;
        __map = (GameRoot.instance?.currentGameState as Home.HomeSystem)?.netMsgMap ?? LogicSystem.Single.netMsgMap;
        var chat = ChatManager.Single;
        chat.ReceiveChat_Event += OnReceiveChat;
        chat.notifyUnionSystem_Handler += OnNotifyUnionSystem;
        __friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (__friends != null)
        {
            __friends.UpdatePlayerState_Event += OnUpdatePlayerState;
            __friends.PlayerFriends_Event += OnFriendList;
        }
        RefreshFriendList();
        SelectTab(ChatRules.StartTab(type));
        UnreadCleared?.Invoke();
        var home = HomePanel;
        obj_PrepareFriend?.SetActive(home != null && home.isPreparedness);
    }

    private static Home.HomeRootPanelNew HomePanel => (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    private void SelectTab(int tab)
    {
        Toggle toggle = tab switch
        {
            ChatRules.TAB_ROOM => tog_Troops,
            ChatRules.TAB_CLAN => tog_Team,
            ChatRules.TAB_FRIENDS => tog_Friend,
            _ => tog_Word,
        };
        foreach (var t in new[] { tog_Word, tog_Troops, tog_Team, tog_Friend })
            t?.SetIsOnWithoutNotify(t == toggle);
        switch (tab)
        {
            case ChatRules.TAB_ROOM:
                OnClickTroops();
                break;
            case ChatRules.TAB_CLAN:
                OnClickTeam();
                break;
            case ChatRules.TAB_FRIENDS:
                OnClickFriend();
                break;
            default:
                OnClickWord();
                break;
        }
    }

    private bool Acts(Toggle toggle, int tab) => (toggle == null || toggle.isOn) && __type != tab;

    // ---- tabs (the toggles call them on value change) ----

    public void OnClickWord()
    {
        if (!Acts(tog_Word, ChatRules.TAB_WORLD))
            return;
        __type = ChatRules.TAB_WORLD;
        __isStateTime = false;
        ShowChatList(ChatManager.Single.WorldChatList, null);
    }

    public void OnClickTroops()
    {
        if (!Acts(tog_Troops, ChatRules.TAB_ROOM))
            return;
        __type = ChatRules.TAB_ROOM;
        __isStateTime = false;
        if ((HomePanel?.GetPlayerNum() ?? 1) < 2)
            ShowEmpty(TEXT_NO_MATES);
        else
            ShowChatList(ChatManager.Single.TeamChatList, null);
    }

    public void OnClickTeam()
    {
        if (!Acts(tog_Team, ChatRules.TAB_CLAN))
            return;
        __type = ChatRules.TAB_CLAN;
        __isStateTime = false;
        if (string.IsNullOrEmpty(Player?.unionId))
            ShowEmpty(TEXT_NO_CLAN);
        else
            ShowChatList(null, ChatManager.Single.unionSystemInfos);
    }

    public void OnClickFriend()
    {
        if (!Acts(tog_Friend, ChatRules.TAB_FRIENDS))
            return;
        __type = ChatRules.TAB_FRIENDS;
        __isStateTime = true;
        StopFill();
        __ShowOnlineFriends();
        // The tab shows the cache at once and again when the fresh list comes.
        if (__friends != null)
            LobbyRequest.Send((int)ProtobufMessageCommand.PlayerFriendListRequest, new PlayerFriendListRequest(), false);
    }

    /// <summary>The tab's content hidden and its empty text shown (the tab stays current).</summary>
    private void ShowEmpty(int text)
    {
        StopFill();
        obj_Friend?.SetActive(false);
        obj_Chat?.SetActive(false);
        obj_Null?.SetActive(true);
        RoomNames.Show(txt_Null, RoomTexts.Of(text));
    }

    private void StopFill()
    {
        if (__fill != null)
            StopCoroutine(__fill);
        __fill = null;
    }

    private void ShowChatList(List<ChatInfo> lines, List<UnionSystemInfo> notices)
    {
        StopFill();
        obj_Friend?.SetActive(true);
        obj_Chat?.SetActive(true);
        obj_Null?.SetActive(false);
        Lines.Clear();
        Clear(obj_FriendParent);
        playerDic.Clear();
        img_Select?.SetActive(Player?.isDoNotDisturb ?? false);
        // An empty history starts no fill: one that ends before it is kept would look unfinished forever.
        if ((lines?.Count ?? notices?.Count ?? 0) > 0)
            __fill = StartCoroutine(Fill(lines?.ToArray(), notices?.ToArray()));
    }

    private static void Clear(GameObject parent)
    {
        if (parent == null)
            return;
        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--)
            GameObject.Destroy(parent.Transform.GetChild(i).GameObject);
    }

    /// <summary>The entries as they were when the fill started, oldest first, the first at once and one more each frame.</summary>
    private IEnumerator Fill(ChatInfo[] lines, UnionSystemInfo[] notices)
    {
        int count = lines?.Length ?? notices?.Length ?? 0;
        for (int i = 0; i < count; i++)
        {
            if (lines != null)
                CreatChatItem(lines[i]);
            else
                CreatTeamSysItem(notices[i]);
            if (i + 1 < count)
                yield return null;
        }
        __fill = null;
    }

    /// <summary>Space between two chat rows.</summary>
    public const float LINE_SPACING = 6f;

    private ReusedRowList __lines;

    /// <summary>The open tab's lines: at most the chat manager's cap, shown through the rows in view.</summary>
    public ReusedRowList Lines => __lines ??= new ReusedRowList(scroll_Chat, obj_ChatParent == null ? null : RectTransform.Of(obj_ChatParent),
        RowKindOf, ChatManager.Single?.MaxChatCount ?? 100, LINE_SPACING);

    /// <summary>The rows shown now, oldest first.</summary>
    public List<Component> shownRows => Lines.ShownRows();

    private static readonly ReusedRowList.RowKind RoomNoticeRow = ReusedRowList.RowKind.Of<ChatSystemUIItem, ChatInfo>(SYSTEM_LINE_PATH, (r, e) => r.Init(e));
    private static readonly ReusedRowList.RowKind OwnInviteRow = ReusedRowList.RowKind.Of<FormTeamMyUIItem, ChatInfo>(OWN_INVITE_PATH, (r, e) => r.Init(e));
    private static readonly ReusedRowList.RowKind OwnLineRow = ReusedRowList.RowKind.Of<ChatOneselfUIItem, ChatInfo>(OWN_LINE_PATH, (r, e) => r.Init(e));
    private static readonly ReusedRowList.RowKind OtherInviteRow = ReusedRowList.RowKind.Of<FormTeamElseUIItem, ChatInfo>(OTHER_INVITE_PATH, (r, e) => r.Init(e));
    private static readonly ReusedRowList.RowKind OtherLineRow = ReusedRowList.RowKind.Of<ChatElsePlayerUIItem, ChatInfo>(OTHER_LINE_PATH, (r, e) => r.Init(e));

    /// <summary>The clan tab's notice rows (other than clan chat lines, which are chat rows).</summary>
    private static readonly ReusedRowList.RowKind ClanNoticeRow = ReusedRowList.RowKind.Of<ChatSystemUIItem, UnionSystemInfo>(SYSTEM_LINE_PATH, (r, e) => r.Init(e));

    /// <summary>
    /// The clan tab's rows by the notice's body: a new kind of clan row is one entry here. A body named
    /// with no row is not shown (logged); a body not named is a notice line.
    /// </summary>
    public static readonly Dictionary<Type, ReusedRowList.RowKind> ClanRows = new Dictionary<Type, ReusedRowList.RowKind>
    {
        [typeof(UnionAddSystemMsg)] = ReusedRowList.RowKind.Of<TeamAddSysUIItem, UnionSystemInfo>(TeamAddSysUIItem.PATH, (r, e) => r.Init(e as UnionSystemInfo<UnionAddSystemMsg>)),
    };

    private static ReusedRowList.RowKind RowKindOf(object entry)
    {
        switch (entry)
        {
            case ChatInfo info:
                return ChatRules.RowKind(info, Player?.playerId) switch
                {
                    ChatRowKind.RoomNotice => RoomNoticeRow,
                    ChatRowKind.OwnInvite => OwnInviteRow,
                    ChatRowKind.OwnLine => OwnLineRow,
                    ChatRowKind.OtherInvite => OtherInviteRow,
                    _ => OtherLineRow,
                };
            case UnionSystemInfo notice:
                if (notice.body != null && ClanRows.TryGetValue(notice.body.GetType(), out var kind))
                {
                    if (kind == null)
                        PlatformLog.Info("clan notice " + notice.id + " of type " + notice.type + " has no chat row");
                    return kind;
                }
                return ClanNoticeRow;
            default:
                return null;
        }
    }

    private void ScrollToNewest() => Lines.ScrollToNewest();

    /// <summary>Adds a line after the shown ones, scrolled to; the row showing it (null when it has none).</summary>
    public Component CreatChatItem(ChatInfo info)
    {
        if (info == null || obj_ChatParent == null || !Lines.Add(info))
            return null;
        ScrollToNewest();
        return Lines.RowAt(Lines.Count - 1);
    }

    /// <summary>Adds a clan entry: a clan chat line (or invitation) as a chat line, any other notice by its row in <see cref="ClanRows"/>.</summary>
    public Component CreatTeamSysItem(UnionSystemInfo notice)
    {
        if (notice == null || obj_ChatParent == null)
            return null;
        if (notice.body is UnionChatSystemMsg chat)
        {
            var line = new ChatInfo
            {
                type = 3,
                PlayerID = chat.playerId,
                Name = ChatText.Name(chat.playerName),
                Content = chat.content,
                HeadIcon = chat.playerHead,
                initialTime = DateTime.UtcNow,
            };
            if (ChatRules.TryReadInvitation(chat.content, out int cup, out int team, out int mode))
                (line.Cup, line.TeamNum, line.ModeId, line.isInvite) = (cup, team, mode, true);
            return CreatChatItem(line);
        }
        if (!Lines.Add(notice))
            return null;
        ScrollToNewest();
        return Lines.RowAt(Lines.Count - 1);
    }

    // ---- incoming ----

    private void OnReceiveChat(ChatInfo info)
    {
        if (info == null || !ChatRules.ShownOn(__type, info.type))
            return;
        CreatChatItem(info);
    }

    private void OnNotifyUnionSystem(List<UnionSystemInfo> notices)
    {
        if (__type != ChatRules.TAB_CLAN || notices == null)
            return;
        foreach (var n in notices)
            CreatTeamSysItem(n);
    }

    // ---- sending ----

    /// <summary>The send button: the typed text, which stays in the field.</summary>
    public void OnClickSend()
    {
        string text = inp_Chat?.text;
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(ChatText.Plain(text).Trim()))
            return;
        InviteType = ChatRules.INVITE_NONE;
        Send(text);
    }

    /// <summary>The input's end of editing: Enter sends, leaving the field by a click does not.</summary>
    public void OnEndEditChat(string text)
    {
        if (World.Input.GetKeyDown(Key.Enter))
            OnClickSend();
    }

    public void OnClickInviteWorld()
    {
        InviteType = ChatRules.INVITE_WORLD;
        PostInvitation();
    }

    public void OnClickInviteTeam()
    {
        InviteType = ChatRules.INVITE_CLAN;
        PostInvitation();
    }

    private void PostInvitation()
    {
        var player = Player;
        if (player == null || !ChatRules.LeadsRoom(player.roomMsgInfo?.leaderId, player.playerId))
        {
            RoomTexts.Show(ChatRules.TEXT_NOT_LEADER);
            return;
        }
        int cup = player.heroManager.HeroMap.TryGetValue(player.heroId ?? string.Empty, out var hero) && hero != null ? hero.cup : 0;
        int players = HomePanel?.GetPlayerNum() ?? 1;
        Send(ChatRules.InvitationText(cup, players, ChatRules.RoomModeId(player.roomMsgInfo?.warModeId)));
    }

    private void Send(string content)
    {
        var request = new ChatRequest { type = (ChatType)ChatRules.Channel(__type, InviteType), content = ChatRules.FitToSend(content) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ChatResponse, OnChatResponse, true,
            _ => Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(LobbyRequest.NO_ANSWER)));
    }

    private void OnChatResponse(MemoryStream stream, int length)
    {
        var reply = LobbyRequest.Receive<ChatResponse>(stream, length);
        if (IsDestroyed)
            return;
        if (reply.state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText((int)reply.state));
            return;
        }
        if (InviteType == ChatRules.INVITE_CLAN)
            SelectTab(ChatRules.TAB_CLAN);
        else if (InviteType == ChatRules.INVITE_WORLD)
            SelectTab(ChatRules.TAB_WORLD);
    }

    // ---- do-not-disturb ----

    public void OnClickNoDisturb()
    {
        if (!__isNoDisturb)
        {
            PlatformLog.Info("do-not-disturb pressed again within a second; ignored");
            return;
        }
        __isNoDisturb = false;
        __noDisturbTimer = 0f;
        var request = new SettingDoNotDisturbRequest { isDoNotDisturb = !(Player?.isDoNotDisturb ?? false) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.SettingDoNotDisturbResponse, OnDoNotDisturbResponse, true,
            _ => Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(LobbyRequest.NO_ANSWER)));
    }

    private void OnDoNotDisturbResponse(MemoryStream stream, int length)
    {
        var reply = LobbyRequest.Receive<SettingDoNotDisturbResponse>(stream, length);
        if (reply.state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText((int)reply.state));
            return;
        }
        var player = Player;
        if (player == null)
            return;
        player.isDoNotDisturb = !player.isDoNotDisturb;
        if (!IsDestroyed)
            img_Select?.SetActive(player.isDoNotDisturb);
    }

    public bool noDisturbLocked => !__isNoDisturb;

    public void OnClickPrepare() => RoomTexts.Show(TEXT_READY);

    // ---- friends tab ----

    /// <summary>Asks for the live state of every cached friend.</summary>
    private void RefreshFriendList()
    {
        var map = __friends?.FriendInfoMap;
        if (map == null || map.Count == 0)
            return;
        __friends.Request_UpdatePlayerState(map.Keys.ToList());
    }

    public override void LateUpdate() => __lines?.Update();

    public override void Update()
    {
        float dt = World.Clock.DeltaTime;
        if (__isStateTime)
        {
            __timer += dt;
            if (__timer >= STATE_PERIOD)
            {
                __timer = 0f;
                RefreshFriendList();
            }
        }
        if (!__isNoDisturb)
        {
            __noDisturbTimer += dt;
            if (__noDisturbTimer >= NO_DISTURB_LOCK)
            {
                __noDisturbTimer = 0f;
                __isNoDisturb = true;
            }
        }
    }

    private void OnFriendList()
    {
        if (__type == TAB_FRIENDS)
            __ShowOnlineFriends();
    }

    private void OnUpdatePlayerState(List<Friend_StateInfo> states)
    {
        if (__type != TAB_FRIENDS || states == null)
            return;
        var map = __friends?.FriendInfoMap;
        if (map == null)
            return;
        foreach (var s in states)
        {
            if (s?.PlayerID == null || !map.TryGetValue(s.PlayerID, out var f) || f == null)
                continue;
            (f.State, f.Time, f.DoNotDisturb, f.RoomId, f.RoomNum) = (s.State, s.Time, s.IsDoNotDisturb, s.RoomId, s.RoomNum);
        }
        __ShowOnlineFriends();
    }

    /// <summary>
    /// One row per cached friend who is not offline: a row already shown is redrawn, not made anew (an
    /// invitation it sent is still waiting for its answer); a friend gone offline or no longer cached
    /// loses its row.
    /// </summary>
    private void __ShowOnlineFriends()
    {
        obj_Friend?.SetActive(true);
        obj_Chat?.SetActive(false);
        obj_Null?.SetActive(false);
        __lines?.Clear();
        var map = __friends?.FriendInfoMap ?? GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
        foreach (var id in playerDic.Keys.ToList())
        {
            if (map == null || !map.TryGetValue(id, out var f) || f == null || f.State == (int)FriendState.OFFLINE)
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
                if (pair.Value == null || pair.Value.State == (int)FriendState.OFFLINE)
                    continue;
                if (playerDic.TryGetValue(pair.Key, out var shown) && shown != null && !shown.IsDestroyed)
                {
                    shown.ChangeState();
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
            RoomNames.Show(txt_Null, RoomTexts.Of(TEXT_NO_FRIENDS));
        }
        img_Select?.SetActive(Player?.isDoNotDisturb ?? false);
    }

    // ---- closing ----

    public void OnClickClose()
    {
        if (!GameObject.IsDestroyed)
            GameObject.Destroy(GameObject);
    }

    void Home.IBackButtonScreen.OnBackButton() => OnClickClose();

    public override void OnDestroy()
    {
        StopFill();
        if (!__started)
            return;
        var chat = ChatManager.Single;
        chat.ReceiveChat_Event -= OnReceiveChat;
        chat.notifyUnionSystem_Handler -= OnNotifyUnionSystem;
        if (__friends != null)
        {
            __friends.UpdatePlayerState_Event -= OnUpdatePlayerState;
            __friends.PlayerFriends_Event -= OnFriendList;
        }
        __friends = null;
        UnreadCleared?.Invoke();
    }
}
