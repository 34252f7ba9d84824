using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;

namespace Logic;

/// <summary>One friend or listed player as the friend screens show them.</summary>
public class FriendInfo
{
    /// <summary>The text a guild name reads while the player has none.</summary>
    public const int TEXT_NO_GUILD = 139005;

    private string __guildName;

    public string UserId { get; set; }
    public string PlayerId { get; set; }
    public string Name { get; set; }

    /// <summary>The guild's name; while empty it becomes, and reads, the no-guild text.</summary>
    public string GuildName
    {
        get
        {
            if (string.IsNullOrEmpty(__guildName))
                __guildName = CommMethod.GetStrLanguage(TEXT_NO_GUILD);
            return __guildName;
        }
        set => __guildName = value;
    }

    public int Level { get; set; }

    /// <summary>A <see cref="FriendState"/> value: 1 online … 5 offline.</summary>
    public int State { get; set; }
    public string Head { get; set; }
    public string HeadFrame { get; set; }
    public int CurCup { get; set; }

    /// <summary>The team room the player is in, and how many are in it.</summary>
    public string RoomId { get; set; }
    public int RoomNum { get; set; }
    public bool DoNotDisturb { get; set; }

    /// <summary>The server's time stamp of the state; the second sort key.</summary>
    public long Time { get; set; }
    public int Crown_Dan { get; set; }
    public int Crown_DanStars { get; set; }
    public bool IsGiveGold { get; set; }
    public int IntimacyNum { get; set; }
    public bool vipHid { get; set; }
    public int vipLevel { get; set; }
}

/// <summary>One player's live state from the state reply.</summary>
public class Friend_StateInfo
{
    public string PlayerID { get; set; }
    public int State { get; set; }
    public long Time { get; set; }
    public bool IsDoNotDisturb { get; set; }
    public string RoomId { get; set; }
    public int RoomNum { get; set; }
}

/// <summary>
/// The logged-in player's friends and recently met players, and the friend requests (list, find, add,
/// answer, delete, applications, block list, unblock, gold, live states, details). One per login, as
/// <see cref="GamePlayer.friendsManager"/>. The friend-list reply comes on the process-wide map
/// (<see cref="Net.CommonMsgLogic.InitGamePlayerListeners"/>); every other reply through the lobby
/// request queue, which keeps one handler per reply id while a request waits. A request answered
/// without its reply raises its state event with <see cref="LobbyRequest.NO_ANSWER"/>; the list events
/// are then not raised. Main thread only.
/// </summary>
public class FriendInfoManager : BaseManager
{
    /// <summary>The friend limit the friend screens show after the count; nothing enforces it here.</summary>
    public int MaxFriendNum = 100;

    /// <summary>All friends by player id, in the sorted order the last list reply gave.</summary>
    public OrderedDictionary<string, FriendInfo> FriendInfoMap = new OrderedDictionary<string, FriendInfo>();

    /// <summary>Players met recently; emptied when a match result arrives.</summary>
    public OrderedDictionary<string, FriendInfo> NearPlayerMap = new OrderedDictionary<string, FriendInfo>();

    /// <summary>The one record of the last player-details reply.</summary>
    public List<PlayerInfos> PlayerInfosList = new List<PlayerInfos>();

    /// <summary>The players the last block-list reply named, in its order.</summary>
    public List<FriendInfo> ShieldFriendList = new List<FriendInfo>();

    public List<AddFriendMsgInfo> ApplyFriendList = new List<AddFriendMsgInfo>();
    public List<FriendInfo> FindFriendList = new List<FriendInfo>();

    public event Action PlayerFriends_Event;
    public event Action<List<AddFriendMsgInfo>> FindPlayer_Event;
    public event Action<int> AddFriend_Event;
    public event Action<int> DeleteFriend_Event;
    public event Action<int> FeedbackAddFriend_Yes_Event;
    public event Action<int> FeedbackAddFriend_No_Event;
    public event Action<int> FeedbackAddFriend_Shield_Event;
    public event Action<List<AddFriendMsgInfo>, List<AddFriendMsgInfo>> ApplyFriendList_Event;
    public event Action<int> UnShield_Event;
    public event Action<int> GiveFriendGold_Event;
    public event Action<int> PlayerDetails_Event;
    public event Action<List<Friend_StateInfo>> UpdatePlayerState_Event;

    /// <summary>The block list as <see cref="ShieldFriendList"/> holds it after its reply.</summary>
    public event Action<List<FriendInfo>> ShieldList_Event;

#pragma warning disable CS0067 // declared for screens that subscribe; nothing raises them
    /// <summary>Declared for the application screens; nothing raises it.</summary>
    public event Action<List<AddFriendMsgInfo>, List<AddFriendMsgInfo>> ShieldApplyList_Event;

    /// <summary>Declared for the older friend item's close-friend button; nothing raises it.</summary>
    public event Action<int> DelCloseFriend_Event;
#pragma warning restore CS0067

    // ---- requests ----

    /// <summary>Asks for the friend list; the reply comes on the process-wide map to <see cref="Response_PlayerFriend"/>.</summary>
    public void Request_PlayerFriend(bool IsLoading) =>
        LobbyRequest.Send((int)ProtobufMessageCommand.PlayerFriendListRequest, new PlayerFriendListRequest(), IsLoading);

    public void Request_FindFriend(string PlayerName)
    {
        var request = new FindFriendRequest { name = PlayerName ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.FindFriendResponse, Response_FindFriend);
    }

    public void Request_AddFriend(string PlayerID, AddFriedType addType)
    {
        var request = new AddFriendRequest { playerId = PlayerID ?? string.Empty, addType = addType };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.AddFriendResponse, Response_AddFriend, failed: _ => AddFriend_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Request_DeleteFriend(string PlayerID)
    {
        var request = new DeleteFriendRequest { playerId = PlayerID ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.DeleteFriendResponse, Response_DeleteFriend, failed: _ => DeleteFriend_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    /// <summary>
    /// Answers an application; the block choice travels in no field. The reply raises the event of the
    /// answer given (accept or refuse) and no other: replies come in the order of their requests.
    /// </summary>
    public void Request_FeedbackAddFriend(string PlayerID, bool Agree, bool Shield)
    {
        var request = new FeedbackAddFriendRequest { playerId = PlayerID ?? string.Empty, agree = Agree };
        __answers.Enqueue(Agree);
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.FeedbackAddFriendResponse, Response_FeedbackAddFriend, failed: _ => __RaiseFeedback(LobbyRequest.NO_ANSWER));
    }

    private readonly Queue<bool> __answers = new();

    public void Request_ApplyFriendList()
    {
        var request = new AddFriendListRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.AddFriendListResponse, Response_ApplyFriendList);
    }

    public void Request_ShieldAddList()
    {
        var request = new ShieldAddListRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ShieldAddListResponse, Response_ShieldAddList);
    }

    public void Request_RemoveFeedbackFriend(string PlayerID)
    {
        var request = new RemoveFeedbackFriendRequest { playerId = PlayerID ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.RemoveFeedbackFriendResponse, Response_RemoveFeedbackFriend, failed: _ => UnShield_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Request_PlayerDetails(string playerId)
    {
        var request = new PlayerDetailsRequest { playerId = playerId ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.PlayerDetailsResponse, Response_PlayerDetails, failed: _ => PlayerDetails_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    /// <summary>Asks for the live state of every listed player, without the loading indicator.</summary>
    public void Request_UpdatePlayerState(List<string> PlayerIDList)
    {
        var request = new UpdatePlayerStateRequest();
        if (PlayerIDList != null)
            request.playerIds.AddRange(PlayerIDList.Where(id => id != null));
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.UpdatePlayerStateResponse, Response_UpdatePlayerState, false);
    }

    public void Request_GiveFriendGold(string PlayerID)
    {
        var request = new GiveFriendGoldRequest { playerId = PlayerID ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.GiveFriendGoldResponse, Response_GiveFriendGold, failed: _ => GiveFriendGold_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    // ---- replies ----

    /// <summary>Rebuilds <see cref="FriendInfoMap"/> from the friend list, online first, then by time.</summary>
    public void Response_PlayerFriend(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<PlayerFriendListResponse>(stream, length);
        FriendInfoMap.Clear();
        var received = new List<PlayerFriendMsgInfo>(msg.friendInfos.Count);
        int skipped = 0;
        foreach (var f in msg.friendInfos)
        {
            // A friend without a player id cannot be keyed or asked about; the others still count.
            if (string.IsNullOrEmpty(f?.playerId))
            {
                skipped++;
                continue;
            }
            received.Add(f);
        }
        if (skipped > 0)
            PlatformLog.Warning("friend list: " + skipped + " entr" + (skipped == 1 ? "y" : "ies") + " without a player id skipped");
        foreach (var f in received.OrderBy(f => (int)f.state).ThenBy(f => f.time))
        {
            Add_FriendInfoMap(new FriendInfo
            {
                PlayerId = f.playerId,
                Name = f.name,
                CurCup = f.curCup,
                GuildName = "None",
                State = (int)f.state,
                Head = f.head,
                HeadFrame = string.Empty,
                Time = f.time,
                RoomId = f.roomId,
                RoomNum = f.roomNum,
                DoNotDisturb = f.doNotDisturb,
            });
        }
        PlayerFriends_Event?.Invoke();
    }

    public void Response_FindFriend(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<FindFriendResponse>(stream, length);
        FindPlayer_Event?.Invoke(msg.friendInfos);
    }

    public void Response_AddFriend(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<AddFriendResponse>(stream, length);
        AddFriend_Event?.Invoke((int)msg.state);
    }

    public void Response_DeleteFriend(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<DeleteFriendResponse>(stream, length);
        DeleteFriend_Event?.Invoke((int)msg.state);
    }

    public void Response_FeedbackAddFriend(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<FeedbackAddFriendResponse>(stream, length);
        __RaiseFeedback((int)msg.state);
    }

    private void __RaiseFeedback(int state)
    {
        if (!__answers.TryDequeue(out bool agree))
            return;
        if (agree)
            FeedbackAddFriend_Yes_Event?.Invoke(state);
        else
            FeedbackAddFriend_No_Event?.Invoke(state);
    }

    public void Response_ApplyFriendList(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<AddFriendListResponse>(stream, length);
        ApplyFriendList_Event?.Invoke(msg.addFriendInfos, msg.recommendFriendInfos);
    }

    /// <summary>Keeps the blocked players (entries without an id skipped) and hands them to the block-list screen.</summary>
    public void Response_ShieldAddList(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ShieldAddListResponse>(stream, length);
        ShieldFriendList.Clear();
        foreach (var f in msg.friendInfos)
        {
            if (string.IsNullOrEmpty(f?.playerId))
                continue;
            var info = CreateFriendInfo(f);
            info.CurCup = f.curCup;
            ShieldFriendList.Add(info);
        }
        if (ShieldFriendList.Count < msg.friendInfos.Count)
            PlatformLog.Warning("block list: " + (msg.friendInfos.Count - ShieldFriendList.Count) + " entries without a player id skipped");
        ShieldList_Event?.Invoke(ShieldFriendList);
    }

    public void Response_RemoveFeedbackFriend(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<RemoveFeedbackFriendResponse>(stream, length);
        UnShield_Event?.Invoke((int)msg.state);
    }

    public void Response_GiveFriendGold(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<GiveFriendGoldResponse>(stream, length);
        GiveFriendGold_Event?.Invoke((int)msg.state);
    }

    /// <summary>The whole record of the last details reply (null before one, or after a refusal).</summary>
    public PlayerDetailsMsgInfo LastDetails { get; private set; }

    public void Response_PlayerDetails(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<PlayerDetailsResponse>(stream, length);
        PlayerInfosList.Clear();
        var d = msg.friendInfos;
        LastDetails = msg.state == 0 ? d : null;
        if (d != null)
        {
            PlayerInfosList.Add(new PlayerInfos
            {
                playerId = d.playerId,
                name = d.name,
                level = d.level,
                head = d.head,
                mvpNum = d.mvpNum,
                pkNum = d.pkNum,
                killNum = d.killNum,
                assistNum = d.assistNum,
                winRate = d.winRate,
            });
        }
        PlayerDetails_Event?.Invoke((int)msg.state);
    }

    public void Response_UpdatePlayerState(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<UpdatePlayerStateResponse>(stream, length, false);
        var list = new List<Friend_StateInfo>(msg.playerStateInfos.Count);
        foreach (var s in msg.playerStateInfos)
        {
            if (s == null)
                continue;
            list.Add(new Friend_StateInfo
            {
                PlayerID = s.playerId,
                IsDoNotDisturb = s.isDoNotDisturb,
                State = (int)s.state,
                Time = s.time,
                RoomId = s.roomId,
                RoomNum = s.roomNum,
            });
        }
        UpdatePlayerState_Event?.Invoke(list);
    }

    /// <summary>The lobby state's push of a friend's new state (at its login or logout), registered at every entry.</summary>
    public void RegisterPushes(ProtoMsgFunMap map) =>
        map?.RegisterEvent((int)ProtobufMessageCommand.UpdatePlayerStateResponse, Response_NotifyPlayerState);

    /// <summary>
    /// A state list nobody asked for: the server's word that friends came or went. It is applied to
    /// <see cref="FriendInfoMap"/>, which is put back in its sorted order, and the friend list is
    /// announced again. While a state request waits, the list is its reply and the request takes it.
    /// </summary>
    public void Response_NotifyPlayerState(MemoryStream stream, int length)
    {
        if (LobbyRequest.Queue.Waiting((int)ProtobufMessageCommand.UpdatePlayerStateResponse) > 0)
            return;
        var msg = LobbyRequest.Receive<UpdatePlayerStateResponse>(stream, length, false);
        var list = new List<Friend_StateInfo>(msg.playerStateInfos.Count);
        foreach (var s in msg.playerStateInfos)
        {
            if (s != null)
                list.Add(new Friend_StateInfo { PlayerID = s.playerId, State = (int)s.state, Time = s.time, IsDoNotDisturb = s.isDoNotDisturb, RoomId = s.roomId, RoomNum = s.roomNum });
        }
        var sorted = UpdatePlayerState(FriendInfoMap, list);
        foreach (var s in list)
        {
            if (s.PlayerID != null && FriendInfoMap.TryGetValue(s.PlayerID, out var info) && info != null)
                (info.DoNotDisturb, info.RoomId, info.RoomNum) = (s.IsDoNotDisturb, s.RoomId, s.RoomNum);
        }
        FriendInfoMap.Clear();
        foreach (var info in sorted)
            Add_FriendInfoMap(info);
        PlayerFriends_Event?.Invoke();
    }

    // ---- cache ----

    /// <summary>
    /// Copies state and time of every listed player the map holds (others are ignored) and returns all the
    /// map's players, online first, then by time.
    /// </summary>
    public List<FriendInfo> UpdatePlayerState(OrderedDictionary<string, FriendInfo> Map, List<Friend_StateInfo> StateList)
    {
        var result = new List<FriendInfo>(Map?.Count ?? 0);
        if (Map == null)
            return result;
        if (StateList != null)
        {
            foreach (var s in StateList)
            {
                if (s?.PlayerID != null && Map.TryGetValue(s.PlayerID, out var info) && info != null)
                {
                    info.State = s.State;
                    info.Time = s.Time;
                }
            }
        }
        foreach (var info in Map.Values)
        {
            if (info != null)
                result.Add(info);
        }
        result.Sort(CompareByStateThenTime);
        return result;
    }

    private static int CompareByStateThenTime(FriendInfo a, FriendInfo b)
    {
        int c = a.State.CompareTo(b.State);
        return c != 0 ? c : a.Time.CompareTo(b.Time);
    }

    /// <summary>Inserts under the record's id, or replaces the record there in its place.</summary>
    public void Add_FriendInfoMap(FriendInfo Info) => __Put(FriendInfoMap, Info);

    public void Add_NearFriendInfoMap(FriendInfo Info) => __Put(NearPlayerMap, Info);

    private static void __Put(OrderedDictionary<string, FriendInfo> map, FriendInfo info)
    {
        if (info?.PlayerId == null)
            return;
        map[info.PlayerId] = info;
    }

    public void RemoveFriendInfoMap(string key)
    {
        if (key != null)
            FriendInfoMap.Remove(key);
    }

    public void RemoveNearPlayerMap(string key)
    {
        if (key != null)
            NearPlayerMap.Remove(key);
    }

    public string GetFriendName(string PlayerID) =>
        PlayerID != null && FriendInfoMap.TryGetValue(PlayerID, out var info) ? info?.Name ?? string.Empty : string.Empty;

    public void CreateNearPlayerMap(com.tavrin.message.pvp.NotifyMatchResultResponse msg) => NearPlayerMap.Clear();

    /// <summary>The most recently met players kept.</summary>
    public const int MAX_NEAR_PLAYERS = 20;

    /// <summary>
    /// The people of a battle that starts become the recently met, the newest first: every player of
    /// both camps but the player himself and the robots (names as plain text, the state playing until
    /// asked). Any still listed (a battle that no match result came before) stay behind them, up to
    /// <see cref="MAX_NEAR_PLAYERS"/> in all.
    /// </summary>
    public void AddBattleMates(com.tavrin.message.pvp.NotifyWarInfoResponse msg, string ownPlayerId)
    {
        if (msg == null)
            return;
        var met = new List<FriendInfo>();
        foreach (var group in new[] { msg.groupInfos1, msg.groupInfos2 })
        {
            foreach (var m in group?.memberInfos ?? new List<com.tavrin.message.pvp.BattleMemberMessage>())
            {
                if (m == null || m.robot || string.IsNullOrEmpty(m.playerId) || m.playerId == ownPlayerId || met.Exists(f => f.PlayerId == m.playerId))
                    continue;
                met.Add(new FriendInfo
                {
                    PlayerId = m.playerId,
                    Name = ChatText.Name(m.name),
                    Head = m.head,
                    HeadFrame = m.photoFrame,
                    Level = m.level,
                    CurCup = m.heroInfo?.cup ?? 0,
                    State = (int)FriendState.PLAYING,
                });
            }
        }
        if (met.Count == 0)
            return;
        var older = NearPlayerMap.Values.Where(f => f != null && !met.Exists(m => m.PlayerId == f.PlayerId)).ToList();
        NearPlayerMap.Clear();
        foreach (var f in met.Concat(older).Take(MAX_NEAR_PLAYERS))
            __Put(NearPlayerMap, f);
    }

    /// <summary>A record from a list entry with its id, head, name, state and time; no guild yet.</summary>
    public FriendInfo CreateFriendInfo(PlayerFriendMsgInfo item) => new FriendInfo
    {
        PlayerId = item.playerId,
        Head = item.head,
        Name = item.name,
        State = (int)item.state,
        Time = item.time,
        GuildName = string.Empty,
    };

    public void CreateApplyFriendInfoList(List<AddFriendMsgInfo> FriendList) => ApplyFriendList.Clear();

    public void CreateFindFriendInfoList(List<AddFriendMsgInfo> FriendList) => FindFriendList.Clear();
}
