using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.pvp;

namespace Logic;

/// <summary>
/// One seat's player of the team room, or the sender of an invitation or a join request. Names and
/// guild names come from other players: shown as plain text only.
/// </summary>
public class TeamPlayerInfo
{
    public const int TEXT_NO_GUILD = 139005;

    public string PlayerID;
    public string Name;
    private string __guildName;
    public int Level;
    public string Head;
    public int Cup;
    public string HeadFrame;
    public int SeatID;
    public bool IsReady;
    public string PlanID;
    public bool vipHid;
    public int vipLevel;
    public List<object> SkillPlanList = new List<object>();
    public DanInfo CurtDan;

    /// <summary>The guild's name; an empty one reads as (and becomes) the no-guild text.</summary>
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
}

/// <summary>The team room as the room screens and popups see it: an id, its leader, its mode and three seats (null = empty).</summary>
public class RoomInfo
{
    public const int SEATS = 3;

    public string RoomID;
    public string LeaderID;
    public int GameMod;
    public TeamPlayerInfo[] PlayerList = new TeamPlayerInfo[SEATS];

    public void AddPlayer(int Index, TeamPlayerInfo Info)
    {
        if (Index >= 0 && Index < SEATS)
            PlayerList[Index] = Info;
    }

    public void DelPlayer(int Index)
    {
        if (Index >= 0 && Index < SEATS)
            PlayerList[Index] = null;
    }
}

/// <summary>
/// The lobby's cache of the team room and its requests: create, enter, invite, answer an
/// invitation, ask to join, leave, kick and ready. Every request goes through the lobby request
/// queue; its reply raises the matching event with the reply's state (a failure leaves the cache as
/// it was). The room pushes that reach it change the seats and raise events for the screens. One per
/// process (per thread). Main thread only.
/// </summary>
public class RoomManager : BaseManager
{
    public delegate void RoomState_EventHandler(int state, RoomInfo Info);
    public delegate void State_EventHandler(int state);
    public delegate void Player_EventHandler(TeamPlayerInfo Info);
    public delegate void QuitMatch_EventHandler(string PlayerID, string PlayerName, string RoomID);
    public delegate void RejectInvite_EventHandler(string PlayerID, string PlayerName, string Reason);
    public delegate void SkillPlan_EventHandler(string PlayerID, string PlanID);

    public const string ANALYTICS_EXIT_ROOM = "退出房间成功";

    [ThreadStatic]
    private static RoomManager __single;

    /// <summary>The manager, made on first use; a room dropped by a screen is an empty room again on the next read.</summary>
    public static RoomManager Single
    {
        get
        {
            __single ??= new RoomManager();
            __single.Room ??= new RoomInfo();
            return __single;
        }
        set => __single = value;
    }

    public RoomInfo Room { get; set; }

    public event RoomState_EventHandler CreateRoom_Event;
    public event RoomState_EventHandler EnterRoom_Event;
    public event State_EventHandler Invite_Event;
    public event State_EventHandler Invite_Event1;
    public event State_EventHandler UnInvite_Event;
    public event State_EventHandler UnBegEnter_Event;
    public event State_EventHandler CancelInvite_Event;
    public event State_EventHandler ExitRoom_Event;
    public event State_EventHandler Gun_Event;
    public event State_EventHandler Ready_Event;
    public event State_EventHandler QuitMatch_Event;
#pragma warning disable CS0067 // raised by nothing: the game has no message for them, screens still subscribe
    public event State_EventHandler ChangeRoomLeader_Event;
    public event State_EventHandler ChangeRoomSeat_Event;
    public event State_EventHandler ChangeRoomSkillPlan_Event;
    public event Player_EventHandler NotifyEnterRoom_Event;
    public event RejectInvite_EventHandler NotifyRejectInvite;
    public event SkillPlan_EventHandler NotifyChangeRoomSkillPlan_Event;
#pragma warning restore CS0067
    public event Player_EventHandler NotifyInvite_Event;
    public event Player_EventHandler NotifyBeg_Ente;
    public event Player_EventHandler NotifyExitRoom_Event;
    public event Player_EventHandler NotifyChangeLeader_Event;
    public event Player_EventHandler NotifyReady_Event;
    public event Action NotifyMatch_Event;
    public event State_EventHandler BattleMatch_Event;
    public event QuitMatch_EventHandler NotifyQuitMatch_Event;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    /// <summary>
    /// Sends a request through the lobby request queue. The queue answers only this request with its
    /// reply and leaves other handlers of the id alone (the lobby's room-entered notice shares 40017);
    /// a request answered without its reply raises <paramref name="failed"/> with the no-answer state.
    /// </summary>
    private static void Send(ProtobufMessageCommand request, object msg, ProtobufMessageCommand reply, ProtoMsgFunMap.OnEventFire handler, Action<int> failed) =>
        LobbyRequest.Send((int)request, msg, (int)reply, handler, true, _ => failed?.Invoke(LobbyRequest.NO_ANSWER));

    // ---- requests ----

    /// <summary>
    /// Creates a room of the game mode <paramref name="type"/>. The room's battle mode is the one the
    /// player's room already has, else the mode's number, so the server never gets a room without one.
    /// </summary>
    public void Request_CreateRoom(int type)
    {
        string mode = Player?.roomMsgInfo?.warModeId;
        if (string.IsNullOrEmpty(mode))
            mode = type.ToString(CultureInfo.InvariantCulture);
        Send(ProtobufMessageCommand.CreateRoomRequest, new CreateRoomRequest { warModeId = mode }, ProtobufMessageCommand.CreateRoomResponse, Response_CreateRoom, state => CreateRoom_Event?.Invoke(state, Single.Room));
    }

    private void Response_CreateRoom(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<CreateRoomResponse>(stream, length);
        var room = Single.Room;
        if (msg.state == ErrorCode.SUCCESS)
        {
            var player = Player;
            var self = new TeamPlayerInfo
            {
                PlayerID = player?.playerId,
                Name = player?.roleName,
                Level = player?.level ?? 0,
                Head = player?.HeadImg,
                HeadFrame = player?.HeadFrame,
                IsReady = true,
                SeatID = 0,
                CurtDan = player?.CurtDan,
                vipHid = player?.VipHid ?? false,
                vipLevel = player?.VipLevel ?? 0,
            };
            room.RoomID = msg.roomId;
            room.LeaderID = msg.leaderId;
            room.AddPlayer(0, self);
        }
        CreateRoom_Event?.Invoke((int)msg.state, room);
    }

    /// <summary>
    /// Enters the room <paramref name="RoomID"/>. The server finds a room by one of its members:
    /// <paramref name="memberId"/>, or the cached room's leader the screens set with the room id.
    /// </summary>
    public void Request_EnterRoom(string RoomID, string memberId = null)
    {
        string member = string.IsNullOrEmpty(memberId) ? Single.Room.LeaderID : memberId;
        Send(ProtobufMessageCommand.EnterRoomRequest, new EnterRoomRequest { playerId = member ?? string.Empty }, ProtobufMessageCommand.EnterRoomResponse, Response_EnterRoom, state => EnterRoom_Event?.Invoke(state, Single.Room));
    }

    private void Response_EnterRoom(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<EnterRoomResponse>(stream, length);
        EnterRoom_Event?.Invoke((int)msg.state, Single.Room);
    }

    /// <summary>
    /// Invites <paramref name="PlayerID"/>; <paramref name="answered"/> hears this request's reply
    /// alone (others waiting on <see cref="Invite_Event"/> hear every reply).
    /// </summary>
    public void Request_BattleInvite(string PlayerID, Action<int> answered)
    {
        Send(ProtobufMessageCommand.BattleInviteRequest, new BattleInviteRequest { inviteeId = PlayerID ?? string.Empty }, ProtobufMessageCommand.BattleInviteResponse, (s, l) =>
        {
            int state = (int)LobbyRequest.Receive<BattleInviteResponse>(s, l).state;
            answered?.Invoke(state);
            Invite_Event?.Invoke(state);
        }, state =>
        {
            answered?.Invoke(state);
            Invite_Event?.Invoke(state);
        });
    }

    public void Request_BattleInvite(string PlayerID)
    {
        Send(ProtobufMessageCommand.BattleInviteRequest, new BattleInviteRequest { inviteeId = PlayerID ?? string.Empty }, ProtobufMessageCommand.BattleInviteResponse, (s, l) =>
            Invite_Event?.Invoke((int)LobbyRequest.Receive<BattleInviteResponse>(s, l).state), state => Invite_Event?.Invoke(state));
    }

    /// <summary>Answers an invitation; the reason and the close flag have no place in the message.</summary>
    public void Request_FeedbackInvite(string ToPlayerID, bool IsAgree, bool IsShield, string Reason = null, bool IsClose = false)
    {
        var request = new FeedbackInviteRequest { inviterId = ToPlayerID ?? string.Empty, isAgree = IsAgree, shield = IsShield };
        Send(ProtobufMessageCommand.FeedbackInviteRequest, request, ProtobufMessageCommand.FeedbackInviteResponse, (s, l) =>
            UnInvite_Event?.Invoke((int)LobbyRequest.Receive<FeedbackInviteResponse>(s, l).state), state => UnInvite_Event?.Invoke(state));
    }

    /// <summary>Answers a request to join the player's room; <paramref name="IsShield"/> blocks that player's further requests.</summary>
    public void Request_FeedbackBegEnter(string PlayerID, bool IsAgree, bool IsShield)
    {
        var request = new FeedbackBegEnterRequest { playerId = PlayerID ?? string.Empty, isAgree = IsAgree, shield = IsShield };
        Send(ProtobufMessageCommand.FeedbackBegEnterRequest, request, ProtobufMessageCommand.FeedbackBegEnterResponse, (s, l) =>
            UnBegEnter_Event?.Invoke((int)LobbyRequest.Receive<FeedbackBegEnterResponse>(s, l).state), state => UnBegEnter_Event?.Invoke(state));
    }

    /// <summary>Withdraws the player's invitation to <paramref name="PlayerID"/>.</summary>
    public void Request_CancelInvite(string PlayerID)
    {
        Send(ProtobufMessageCommand.CancelInviteRequest, new CancelInviteRequest { inviteeId = PlayerID ?? string.Empty }, ProtobufMessageCommand.CancelInviteResponse, (s, l) =>
            CancelInvite_Event?.Invoke((int)LobbyRequest.Receive<CancelInviteResponse>(s, l).state), state => CancelInvite_Event?.Invoke(state));
    }

    /// <summary>Asks to join the room of the friend <paramref name="PlayerID"/>.</summary>
    public void BegEnterRoomRequest(string PlayerID)
    {
        Send(ProtobufMessageCommand.BegEnterRoomRequest, new BegEnterRoomRequest { playerId = PlayerID ?? string.Empty }, ProtobufMessageCommand.BegEnterRoomResponse, OnBegEnterRoomResponse, state => Invite_Event1?.Invoke(state));
    }

    private void OnBegEnterRoomResponse(MemoryStream stream, int length) =>
        Invite_Event1?.Invoke((int)LobbyRequest.Receive<BegEnterRoomResponse>(stream, length).state);

    public void Request_ExitRoom()
    {
        Send(ProtobufMessageCommand.ExitRoomRequest, new ExitRoomRequest(), ProtobufMessageCommand.ExitRoomResponse, (s, l) =>
        {
            var msg = LobbyRequest.Receive<ExitRoomResponse>(s, l);
            ExitRoom_Event?.Invoke((int)msg.state);
            if (msg.state == ErrorCode.SUCCESS)
                AnalyticsMain.Send(ANALYTICS_EXIT_ROOM);
        }, state => ExitRoom_Event?.Invoke(state));
    }

    public void Request_LeaderKickPlayer(string RoomID, string PlayerID)
    {
        var request = new LeaderKickPlayerRequest { roomId = RoomID ?? string.Empty, targetId = PlayerID ?? string.Empty };
        Send(ProtobufMessageCommand.LeaderKickPlayerRequest, request, ProtobufMessageCommand.LeaderKickPlayerResponse, (s, l) =>
            Gun_Event?.Invoke((int)LobbyRequest.Receive<LeaderKickPlayerResponse>(s, l).state), state => Gun_Event?.Invoke(state));
    }

    public void Request_RoomChangeReady(string RoomID, bool IsReady)
    {
        var request = new RoomChangeReadyRequest { roomId = RoomID ?? string.Empty, isReady = IsReady };
        Send(ProtobufMessageCommand.RoomChangeReadyRequest, request, ProtobufMessageCommand.RoomChangeReadyResponse, (s, l) =>
            Ready_Event?.Invoke((int)LobbyRequest.Receive<RoomChangeReadyResponse>(s, l).state), state => Ready_Event?.Invoke(state));
    }

    /// <summary>
    /// The room's match (40001). A refusal raises <see cref="BattleMatch_Event"/> with its state; the
    /// server's acceptance raises <see cref="NotifyMatch_Event"/>, as the other members' match notice
    /// (40003) does for them, so the one who started sees the match run as they do.
    /// </summary>
    public void Request_BattleMatch()
    {
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest(), ProtobufMessageCommand.BattleMatchResponse, (s, l) =>
        {
            int state = (int)LobbyRequest.Receive<BattleMatchResponse>(s, l).state;
            BattleMatch_Event?.Invoke(state);
            if (state == 0)
                NotifyMatch_Event?.Invoke();
        }, state => BattleMatch_Event?.Invoke(state));
    }

    /// <summary>Stops the room's match (40004); the reply (40005) raises <see cref="QuitMatch_Event"/>.</summary>
    public void Request_BattleQuitMatch() =>
        Send(ProtobufMessageCommand.BattleQuitMatchRequest, new BattleQuitMatchRequest(), ProtobufMessageCommand.BattleQuitMatchResponse,
            Response_BattleQuitMatch, state => QuitMatch_Event?.Invoke(state));

    public void Response_BattleQuitMatch(MemoryStream stream, int length) =>
        QuitMatch_Event?.Invoke((int)LobbyRequest.Receive<BattleQuitMatchResponse>(stream, length).state);

    // Room operations the game has no message for: they send nothing and change nothing.
    public void Request_ChangeRoomLeader(string RoomID, string NewLeaderID) { }
    public void Response_ChangeRoomLeader(MemoryStream stream, int length) { }
    public void Request_ChangeRoomSeat(string RoomID, int NewSeatID) { }
    public void Response_ChangeRoomSeat(MemoryStream stream, int length) { }
    public void Request_ChangeRoomSkillPlan(string RoomID, string PlanID) { }
    public void Response_ChangeRoomSkillPlan(MemoryStream stream, int length) { }
    public void Response_NotifyChangeRoomSkillPlan(MemoryStream stream, int length) { }
    /// <summary>A member entered (40018): seated in the first empty seat (or their own, when seated already).</summary>
    public void Response_NotifyEnterRoom(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyEnterRoomResponse>(stream, length);
        if (msg.playerInfo == null || string.IsNullOrEmpty(msg.playerInfo.playerId))
            return;
        var room = Single.Room;
        int seat = Seat(room, msg.playerInfo.playerId);
        if (seat < 0)
            seat = Array.IndexOf(room.PlayerList, null);
        if (seat < 0)
        {
            Engine.PlatformLog.Warning("a member entered a full room; not seated");
            return;
        }
        var info = Member(msg.playerInfo, seat);
        room.AddPlayer(seat, info);
        NotifyEnterRoom_Event?.Invoke(info);
    }
    public void CreateTeamPlayerInfoList(object msg) { }

    // ---- pushes ----

    /// <summary>An invitation (40010): the inviter to whoever waits for it; nothing is built for nobody.</summary>
    public void Response_NotifyInvite(MemoryStream stream, int length)
    {
        if (NotifyInvite_Event == null)
            return;
        var msg = ProtoMsgHeader.GetMsg<NotifyInviteResponse>(stream, length);
        NotifyInvite_Event?.Invoke(new TeamPlayerInfo { PlayerID = msg.playerId, Name = msg.name, Head = msg.head, Cup = msg.cup });
    }

    /// <summary>A join request (40040): the asking player to whoever waits for it.</summary>
    public void NotifyBegEnterRoomResponse(MemoryStream stream, int length)
    {
        if (NotifyBeg_Ente == null)
            return;
        var msg = ProtoMsgHeader.GetMsg<com.tavrin.message.pvp.NotifyBegEnterRoomResponse>(stream, length);
        NotifyBeg_Ente?.Invoke(new TeamPlayerInfo { PlayerID = msg.playerId, Name = msg.name, Head = msg.head, Cup = msg.cup });
    }

    public void Response_NotifyRejectInvite(MemoryStream stream, int length) =>
        ProtoMsgHeader.GetMsg<NotifyRejectInviteResponse>(stream, length);

    /// <summary>A member left (40021): its seat is emptied.</summary>
    public void Response_NotifyExitRoom(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyExitRoomResponse>(stream, length);
        var room = Single.Room;
        int seat = Seat(room, msg.playerId);
        TeamPlayerInfo info = null;
        if (seat >= 0)
        {
            info = room.PlayerList[seat];
            room.DelPlayer(seat);
        }
        NotifyExitRoom_Event?.Invoke(info);
    }

    /// <summary>A new leader (40027): stored even when no seat holds it.</summary>
    public void Response_NotifyChangeRoomLeader(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyChangeRoomLeaderResponse>(stream, length);
        var room = Single.Room;
        room.LeaderID = msg.leaderId;
        int seat = Seat(room, msg.leaderId);
        NotifyChangeLeader_Event?.Invoke(seat >= 0 ? room.PlayerList[seat] : null);
    }

    /// <summary>A member's readiness (40032).</summary>
    public void Response_NotifyChangeRoomReady(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyChangeRoomReadyResponse>(stream, length);
        var room = Single.Room;
        int seat = Seat(room, msg.playerId);
        TeamPlayerInfo info = null;
        if (seat >= 0)
        {
            info = room.PlayerList[seat];
            info.IsReady = msg.ready;
        }
        NotifyReady_Event?.Invoke(info);
    }

    public void Response_NotifyMatch(MemoryStream stream, int length) => NotifyMatch_Event?.Invoke();

    public void Response_NotifyQuitMatch(MemoryStream stream, int length) =>
        NotifyQuitMatch_Event?.Invoke(string.Empty, string.Empty, string.Empty);

    // ---- the cache ----

    /// <summary>A room member of the server's room record as a seat.</summary>
    public static TeamPlayerInfo Member(MemberMsgInfo m, int seat) => new TeamPlayerInfo
    {
        PlayerID = m.playerId,
        Name = m.name,
        Level = m.level,
        Head = m.head,
        HeadFrame = m.headBox,
        IsReady = m.ready,
        SeatID = seat,
        Cup = m.heroInfo?.cup ?? 0,
    };

    /// <summary>
    /// The player's room as the server last gave it (<see cref="GamePlayer.roomMsgInfo"/>) in the room
    /// cache: its id, leader and mode, the members in the server's order from seat 0 with the player
    /// among them; more than three are not seated.
    /// </summary>
    public RoomInfo RoomFrom(RoomMsgInfo msg)
    {
        var room = new RoomInfo();
        if (msg == null)
            return room;
        room.RoomID = msg.roomId;
        room.LeaderID = msg.leaderId;
        room.GameMod = int.TryParse(msg.warModeId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int mode) ? mode : 0;
        // The server's room lists the other members; the player takes its place among them (the
        // leader's seat is the first).
        var player = Player;
        var members = msg.playerInfos.Where(m => m != null && !string.IsNullOrEmpty(m.playerId) && m.playerId != player?.playerId).ToList();
        if (!string.IsNullOrEmpty(player?.playerId))
        {
            var self = new MemberMsgInfo { playerId = player.playerId, name = player.roleName, level = player.level, head = player.HeadImg, headBox = player.HeadFrame, ready = msg.leaderId == player.playerId };
            members.Insert(msg.leaderId == player.playerId ? 0 : members.Count, self);
        }
        for (int seat = 0; seat < members.Count && seat < RoomInfo.SEATS; seat++)
            room.AddPlayer(seat, Member(members[seat], seat));
        return room;
    }

    /// <summary>The first occupied seat, from 0, whose player has that id; -1 when none.</summary>
    public static int Seat(RoomInfo room, string playerId)
    {
        if (room == null)
            return -1;
        for (int i = 0; i < room.PlayerList.Length; i++)
        {
            var p = room.PlayerList[i];
            if (p != null && p.PlayerID == playerId)
                return i;
        }
        return -1;
    }

    public void AddTeamPlayerInfoBySelf(int Index)
    {
        var player = Player;
        Single.Room.AddPlayer(Index, new TeamPlayerInfo
        {
            PlayerID = player?.playerId,
            Name = player?.roleName,
            Level = player?.level ?? 0,
            Head = player?.HeadImg,
            HeadFrame = player?.HeadFrame,
            SeatID = Index,
            vipHid = player?.VipHid ?? false,
            vipLevel = player?.VipLevel ?? 0,
        });
    }

    /// <summary>The name of the seated player with that id (the last such seat); empty when none.</summary>
    public string GetPlayerNameByPlayerID(string PlayerID) => GetTeamPlayerInfoByPlayerID(PlayerID)?.Name ?? string.Empty;

    /// <summary>The seated player with that id (the last such seat); null when none.</summary>
    public TeamPlayerInfo GetTeamPlayerInfoByPlayerID(string PlayerID)
    {
        TeamPlayerInfo found = null;
        foreach (var p in Single.Room.PlayerList)
        {
            if (p != null && p.PlayerID == PlayerID)
                found = p;
        }
        return found;
    }

    public void ChangeRoomLeader(string NewLeaderID)
    {
        if (!string.IsNullOrEmpty(NewLeaderID))
            Single.Room.LeaderID = NewLeaderID;
    }
}
