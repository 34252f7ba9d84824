using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.friend;
using com.tavrin.message.general;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The team rooms of the game server, across the sessions of all accounts: create and enter, invite,
/// answer, withdraw, ask to join and answer that, leave, kick, get ready and the only-captain setting,
/// each answered and told to the players it concerns (the invitee, the inviter, the room mates). A room
/// holds up to three players; its leader is its first member until that one leaves. A player's state
/// goes to its room mates when its connection ends or it comes back (30099), and a hero or skill
/// choice when it makes one (30086, 30087). The account that logs in again on another connection has
/// its older session told so (30049). With <see cref="LocalWorld.RobotMates"/>, the two robot friends
/// of an account take its invitations, choose a hero that the room does not use yet and get ready.
/// Rooms live in memory; the accounts and friendships they are made of are the store's rows.
/// </summary>
public sealed class RoomPeer : IDisposable
{
    public const int ROOM_SIZE = 3;

    private readonly object gate = new();
    private readonly LocalWorld world;
    private readonly Dictionary<string, PeerSession> online = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Room> roomOf = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Inviter, string Invitee), Room> invites = new();
    private readonly HashSet<(string Asker, string Target)> joinRequests = new();
    /// <summary>
    /// How long a refusal with the block box ticked keeps that player's invitations and join requests
    /// away: the 5 minutes the popup's block label promises.
    /// </summary>
    public const long SHIELD_MS = 5 * 60_000;

    /// <summary>The clock of the blocks, in milliseconds since 1970 (tests step it).</summary>
    public Func<long> Now { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The account keeps invitations and join requests away: do-not-disturb, or a block of that asker still running.</summary>
    private bool Refuses(string target, string asker) =>
        world.Store.Run(tx => tx.DoNotDisturb(target) || tx.ShieldsInvitations(target, asker, Now()));

    private void Shield(string blocker, string blocked)
    {
        long until = Now() + SHIELD_MS;
        world.Store.Run(tx => tx.ShieldInvitations(blocker, blocked, until));
    }
    private readonly CancellationTokenSource stop = new();
    private int nextRoom = 1;

    private sealed class Room
    {
        public string Id;
        public string LeaderId;
        public string WarModeId = "1";
        public bool IsInvite = true;
        public readonly List<Member> Members = new();
    }

    private sealed class Member
    {
        public string UserId;
        public bool Ready;
    }

    /// <summary>A push or reply for one account, delivered once the rooms are no longer locked.</summary>
    private readonly record struct Outgoing(string UserId, int Cmd, object Message);

    private RoomPeer(LocalWorld world)
    {
        this.world = world;
    }

    /// <summary>Milliseconds a robot mate waits before each of its steps (answer, hero choice, ready).</summary>
    public int RobotStepMs { get; set; } = 400;

    /// <summary>One member of a team room as the match sees it.</summary>
    public sealed record TeamMember(string UserId, bool Robot, PeerSession Session, bool Ready);

    /// <summary>A team room's members (the leader first) and whether all are ready.</summary>
    public sealed record Team(string RoomId, IReadOnlyList<TeamMember> Members)
    {
        public bool AllReady => Members.All(m => m.Ready);

        /// <summary>Ready for <paramref name="userId"/>'s match request: every member ready, the leader who asks counted ready (the older team room's leader starts without a ready of their own).</summary>
        public bool ReadyFor(string userId) => Members.Select((m, i) => m.Ready || (i == 0 && m.UserId == userId)).All(r => r);
    }

    public static RoomPeer Install(LocalWorld world)
    {
        var r = new RoomPeer(world);
        GamePeer g = world.Game;
        g.On((int)ProtobufMessageCommand.CreateRoomRequest, (s, m) => r.Answer(s, uid => r.Create(uid, m.Get<CreateRoomRequest>().warModeId)));
        g.On((int)ProtobufMessageCommand.EnterRoomRequest, (s, m) => r.Answer(s, uid => r.Enter(uid, m.Get<EnterRoomRequest>().playerId)));
        g.On((int)ProtobufMessageCommand.BattleInviteRequest, (s, m) => r.Answer(s, uid => r.Invite(uid, m.Get<BattleInviteRequest>().inviteeId)));
        g.On((int)ProtobufMessageCommand.FeedbackInviteRequest, (s, m) =>
        {
            var q = m.Get<FeedbackInviteRequest>();
            r.Answer(s, uid => r.AnswerInvite(uid, q.inviterId, q.isAgree, q.shield));
        });
        g.On((int)ProtobufMessageCommand.CancelInviteRequest, (s, m) => r.Answer(s, uid => r.CancelInvite(uid, m.Get<CancelInviteRequest>().inviteeId)));
        g.On((int)ProtobufMessageCommand.BegEnterRoomRequest, (s, m) => r.Answer(s, uid => r.AskToJoin(uid, m.Get<BegEnterRoomRequest>().playerId)));
        g.On((int)ProtobufMessageCommand.FeedbackBegEnterRequest, (s, m) =>
        {
            var q = m.Get<FeedbackBegEnterRequest>();
            r.Answer(s, uid => r.AnswerJoin(uid, q.playerId, q.isAgree, q.shield));
        });
        g.On((int)ProtobufMessageCommand.ExitRoomRequest, (s, m) => r.Answer(s, r.Exit));
        g.On((int)ProtobufMessageCommand.BattleChangeModeRequest, (s, m) => r.Answer(s, uid => r.ChangeMode(uid, m.Get<BattleChangeModeRequest>().warModeId)));
        g.On((int)ProtobufMessageCommand.LeaderKickPlayerRequest, (s, m) =>
        {
            var q = m.Get<LeaderKickPlayerRequest>();
            r.Answer(s, uid => r.Kick(uid, q.roomId, q.targetId));
        });
        g.On((int)ProtobufMessageCommand.RoomChangeReadyRequest, (s, m) =>
        {
            var q = m.Get<RoomChangeReadyRequest>();
            r.Answer(s, uid => r.Ready(uid, q.roomId, q.isReady));
        });
        g.On((int)ProtobufMessageCommand.BattleInviteSettingRequest, (s, m) => r.Answer(s, uid => r.InviteSetting(uid, m.Get<BattleInviteSettingRequest>().isInvite)));
        g.On((int)ProtobufMessageCommand.SettingDoNotDisturbRequest, (s, m) =>
        {
            if (!world.SessionUsers.TryGetValue(s, out string uid))
                return;
            bool on = m.Get<SettingDoNotDisturbRequest>().isDoNotDisturb;
            world.Store.Run(tx => tx.SetDoNotDisturb(uid, on));
            s.Send((int)ProtobufMessageCommand.SettingDoNotDisturbResponse, new SettingDoNotDisturbResponse { state = ErrorCode.SUCCESS });
        });
        g.On((int)ProtobufMessageCommand.PlayerFriendListRequest, (s, m) =>
        {
            if (world.SessionUsers.TryGetValue(s, out string uid))
                s.Send((int)ProtobufMessageCommand.PlayerFriendListResponse, r.FriendList(uid));
        });
        g.SessionEnded += r.Ended;
        return r;
    }

    /// <summary>
    /// Runs a request of a logged-in session and delivers what it produced: its reply first, then the
    /// pushes. A session that has not logged in is ignored.
    /// </summary>
    private void Answer(PeerSession s, Func<string, List<Outgoing>> request)
    {
        if (!world.SessionUsers.TryGetValue(s, out string uid))
            return;
        List<Outgoing> outbox;
        lock (gate)
            outbox = request(uid);
        // The reply goes to the asking session itself, even if a newer one of the account exists.
        if (outbox.Count > 0 && outbox[0].UserId == uid)
        {
            Send(s, outbox[0].Cmd, outbox[0].Message);
            outbox.RemoveAt(0);
        }
        Deliver(outbox);
    }

    private static void Send(PeerSession s, int cmd, object message)
    {
        try
        {
            s.Send(cmd, message);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException)
        {
            // The player's connection is gone; it learns the room's state at its next login.
        }
    }

    private void Deliver(List<Outgoing> outbox)
    {
        foreach (Outgoing o in outbox)
        {
            if (stop.IsCancellationRequested)
                return;
            PeerSession s;
            lock (gate)
                online.TryGetValue(o.UserId, out s);
            if (s != null)
                Send(s, o.Cmd, o.Message);
            else if (IsRobot(o.UserId))
                RobotHears(o.UserId, o.Cmd, o.Message);
        }
    }

    private bool IsRobot(string userId) => world.Store.Run(tx => tx.FindPlayer(userId)?.RobotOf != null);

    private static string Pid(string userId) => SamplePlayer.PlayerId(userId);

    private Room RoomWithMates(string userId) => roomOf.TryGetValue(userId, out Room r) && r.Members.Count > 1 ? r : null;

    private Room OwnRoom(string userId)
    {
        if (roomOf.TryGetValue(userId, out Room r))
            return r;
        r = new Room { Id = "room" + nextRoom++, LeaderId = userId };
        r.Members.Add(new Member { UserId = userId });
        roomOf[userId] = r;
        return r;
    }

    private static IEnumerable<string> Others(Room room, params string[] leaving) =>
        room.Members.Select(m => m.UserId).Where(u => !leaving.Contains(u)).ToList();

    /// <summary>A room member's card as its mates see it.</summary>
    public MemberMsgInfo MemberInfo(string userId, bool ready)
    {
        PlayerRow p = world.PlayerOf(userId);
        bool here = p.RobotOf != null;
        lock (gate)
            here |= online.ContainsKey(userId);
        return new MemberMsgInfo
        {
            playerId = Pid(userId),
            name = LocalWorld.NameOf(p),
            level = p.Level,
            head = p.Head,
            headBox = p.Frame,
            ready = ready,
            state = here ? FriendState.ONLINE : FriendState.OFFLINE,
            skillInfos = world.Skills.MemberSkills(p),
            heroInfo = HeroOf(p),
        };
    }

    /// <summary>A member's battle hero as its mates see it: its level and talent choices (a mate's talent panel shows them).</summary>
    private MemberHeroMsgInfo HeroOf(PlayerRow p)
    {
        HeroRow hero = string.IsNullOrEmpty(p.HeroId) ? null : world.Store.Run(tx => tx.Hero(p.UserId, p.HeroId));
        var info = new MemberHeroMsgInfo
        {
            heroId = p.HeroId,
            skin = p.SkinId,
            level = hero?.Level ?? 1,
            cup = p.Cups,
            honor = Battle.MatchPeer.HonourOf(p.Cups, world.Match.HonourCups),
        };
        if (hero != null)
            info.talentList.AddRange(hero.Talents.Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return info;
    }

    /// <summary>The battle mode of the player's room (a player alone is in a room of the default mode).</summary>
    public string ModeOf(string userId)
    {
        lock (gate)
            return roomOf.TryGetValue(userId, out Room r) ? r.WarModeId : new Room().WarModeId;
    }

    /// <summary>The room a player data reply carries: the player's team room with its other members, or one with only the mode the player plays alone.</summary>
    public RoomMsgInfo RoomInfoFor(string userId)
    {
        lock (gate)
        {
            Room room = RoomWithMates(userId);
            // Alone the player still plays a mode (the one a new room starts in): its talents count.
            return room == null ? new RoomMsgInfo { warModeId = ModeOf(userId) } : RoomInfo(room, userId);
        }
    }

    private RoomMsgInfo RoomInfo(Room room, string forUser)
    {
        var info = new RoomMsgInfo { roomId = room.Id, leaderId = Pid(room.LeaderId), warModeId = room.WarModeId, isInvite = room.IsInvite };
        foreach (Member m in room.Members.Where(m => m.UserId != forUser))
            info.playerInfos.Add(MemberInfo(m.UserId, m.Ready));
        return info;
    }

    /// <summary>The team room of a player with mates, or null when it plays alone.</summary>
    public Team TeamOf(string userId)
    {
        lock (gate)
        {
            Room room = RoomWithMates(userId);
            if (room == null)
                return null;
            return new Team(room.Id, room.Members.Select(m => new TeamMember(m.UserId, IsRobot(m.UserId),
                online.TryGetValue(m.UserId, out PeerSession s) ? s : null, m.Ready)).ToList());
        }
    }

    /// <summary>A team's match has started: its players are no longer ready (its robots stay so for the next one).</summary>
    public void MatchStarted(Team team)
    {
        lock (gate)
        {
            if (!roomOf.TryGetValue(team.Members[0].UserId, out Room room) || room.Id != team.RoomId)
                return;
            foreach (Member m in room.Members)
            {
                if (!IsRobot(m.UserId))
                    m.Ready = false;
            }
        }
    }

    /// <summary>
    /// A player left a battle's result for the lobby: the robot mates of its room tell it again that
    /// they are ready, since what they said during the battle did not reach its lobby.
    /// </summary>
    public void BackInLobby(string userId)
    {
        List<string> robots;
        lock (gate)
        {
            Room room = RoomWithMates(userId);
            if (room == null)
                return;
            robots = room.Members.Where(m => m.Ready && m.UserId != userId && IsRobot(m.UserId)).Select(m => m.UserId).ToList();
        }
        foreach (string robot in robots)
        {
            Later(() => Deliver(new List<Outgoing>
            {
                new(userId, (int)ProtobufMessageCommand.NotifyChangeRoomReadyResponse, new NotifyChangeRoomReadyResponse { playerId = Pid(robot), ready = true }),
            }));
        }
    }

    // ---- requests; each returns the reply to the asking player first, then the pushes ----

    private List<Outgoing> Create(string uid, string warModeId)
    {
        var reply = new CreateRoomResponse();
        if (RoomWithMates(uid) != null)
        {
            reply.state = ErrorCode.ROOM_IN;
            return new List<Outgoing> { new(uid, (int)ProtobufMessageCommand.CreateRoomResponse, reply) };
        }
        Room room = OwnRoom(uid);
        if (!string.IsNullOrEmpty(warModeId))
            room.WarModeId = warModeId;
        reply.roomId = room.Id;
        reply.leaderId = Pid(room.LeaderId);
        return new List<Outgoing> { new(uid, (int)ProtobufMessageCommand.CreateRoomResponse, reply) };
    }

    /// <summary>The room leader picks the mode of the next match (one the mode table offers); the mates hear it.</summary>
    private List<Outgoing> ChangeMode(string uid, string warModeId)
    {
        const int reply = (int)ProtobufMessageCommand.BattleChangeModeResponse;
        var modes = world.Tables.Modes;
        bool offered = modes != null && int.TryParse(warModeId, NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            && modes.configs.Exists(c => c.id == id && c.battleType != -1)
            && id.ToString(CultureInfo.InvariantCulture) == warModeId;
        if (!offered)
            return new List<Outgoing> { new(uid, reply, new BattleChangeModeResponse { state = ErrorCode.DATA_NOT_EXIST }) };
        Room room = OwnRoom(uid);
        if (room.LeaderId != uid)
            return new List<Outgoing> { new(uid, reply, new BattleChangeModeResponse { state = ErrorCode.ROOM_PERMISSION_DENIED }) };
        room.WarModeId = warModeId;
        var outbox = new List<Outgoing> { new(uid, reply, new BattleChangeModeResponse { state = ErrorCode.SUCCESS }) };
        foreach (string mate in Others(room, uid))
            outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifyChangeModeResponse, new NotifyChangeModeResponse { warModeId = warModeId }));
        return outbox;
    }

    private List<Outgoing> Enter(string uid, string targetPid)
    {
        var outbox = new List<Outgoing>();
        string target = SamplePlayer.UserIdOf(targetPid);
        Room room = target != null && roomOf.TryGetValue(target, out Room r) ? r : null;
        ErrorCode state = room == null ? ErrorCode.ROOM_NOT_EXIST
            : room.Members.Exists(m => m.UserId == uid) ? ErrorCode.ROOM_IN
            : room.Members.Count >= ROOM_SIZE ? ErrorCode.ROOM_FULL
            : ErrorCode.SUCCESS;
        if (state != ErrorCode.SUCCESS)
        {
            outbox.Add(new(uid, (int)ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { state = state }));
            return outbox;
        }
        var pushes = new List<Outgoing>();
        Join(uid, room, pushes);
        outbox.Add(new(uid, (int)ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { state = 0, roomInfo = RoomInfo(room, uid) }));
        outbox.AddRange(pushes);
        return outbox;
    }

    /// <summary>Moves a player into a room: out of its former one, its invitations there withdrawn; the members are told (40018).</summary>
    private void Join(string uid, Room room, List<Outgoing> outbox)
    {
        Leave(uid, outbox);
        foreach (Member m in room.Members)
            outbox.Add(new(m.UserId, (int)ProtobufMessageCommand.NotifyEnterRoomResponse, new NotifyEnterRoomResponse { playerInfo = MemberInfo(uid, false) }));
        // Invitations of the others to this player are answered by its coming.
        foreach (var key in invites.Keys.Where(k => k.Invitee == uid && invites[k] == room).ToList())
        {
            invites.Remove(key);
            foreach (string mate in Others(room, key.Inviter))
                outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifyOtherInviteResponse, OtherInvite(key.Inviter, uid, 1)));
        }
        room.Members.Add(new Member { UserId = uid });
        roomOf[uid] = room;
        RobotsSettle(room);
    }

    /// <summary>Takes a player out of its room (if any): the others are told (40021) with the leader after it.</summary>
    private void Leave(string uid, List<Outgoing> outbox, string toldNot = null)
    {
        if (!roomOf.Remove(uid, out Room room))
            return;
        WithdrawInvitations(uid, room, outbox);
        room.Members.RemoveAll(m => m.UserId == uid);
        if (room.Members.Count == 0)
            return;
        if (room.LeaderId == uid)
            room.LeaderId = room.Members[0].UserId;
        foreach (Member m in room.Members)
        {
            m.Ready = false;
            if (m.UserId != toldNot)
                outbox.Add(new(m.UserId, (int)ProtobufMessageCommand.NotifyExitRoomResponse, new NotifyExitRoomResponse { playerId = Pid(uid), leaderId = Pid(room.LeaderId) }));
        }
        RobotsSettle(room);
    }

    private void WithdrawInvitations(string uid, Room room, List<Outgoing> outbox)
    {
        foreach (var key in invites.Keys.Where(k => k.Inviter == uid).ToList())
        {
            invites.Remove(key);
            outbox.Add(new(key.Invitee, (int)ProtobufMessageCommand.NotifyCancelInviteResponse, new NotifyCancelInviteResponse()));
            foreach (string mate in Others(room, uid))
                outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifyOtherInviteResponse, OtherInvite(uid, key.Invitee, 1)));
        }
    }

    private NotifyOtherInviteResponse OtherInvite(string inviter, string invitee, int type) => new()
    {
        playerId = Pid(inviter),
        inviteeId = Pid(invitee),
        inviteeName = LocalWorld.NameOf(world.PlayerOf(invitee)),
        type = type,
    };

    private bool Here(string userId) => online.ContainsKey(userId) || IsRobot(userId);

    private List<Outgoing> Invite(string uid, string inviteePid)
    {
        string invitee = SamplePlayer.UserIdOf(inviteePid);
        bool known = invitee != null && world.Store.Run(tx => tx.FindPlayer(invitee) != null);
        roomOf.TryGetValue(uid, out Room current);
        ErrorCode state = !known ? ErrorCode.PLAYER_NOT_EXIST
            : invitee == uid ? ErrorCode.DATA_NOT_MACTH
            : !Here(invitee) ? ErrorCode.PLAYER_OFFLINE
            : Refuses(invitee, uid) ? ErrorCode.FRIEND_SHIELD
            : current != null && current.Members.Exists(m => m.UserId == invitee) ? ErrorCode.ROOM_IN
            : current != null && current.Members.Count >= ROOM_SIZE ? ErrorCode.ROOM_FULL
            : current != null && !current.IsInvite && current.LeaderId != uid ? ErrorCode.ROOM_PERMISSION_DENIED
            : ErrorCode.SUCCESS;
        var outbox = new List<Outgoing> { new(uid, (int)ProtobufMessageCommand.BattleInviteResponse, new BattleInviteResponse { state = state }) };
        if (state != ErrorCode.SUCCESS)
            return outbox;
        Room room = OwnRoom(uid);
        invites[(uid, invitee)] = room;
        PlayerRow me = world.PlayerOf(uid);
        outbox.Add(new(invitee, (int)ProtobufMessageCommand.NotifyInviteResponse, new NotifyInviteResponse
        {
            playerId = Pid(uid),
            name = LocalWorld.NameOf(me),
            head = me.Head,
            cup = me.Cups,
            roomId = room.Id,
            warModeId = room.WarModeId,
        }));
        foreach (string mate in Others(room, uid))
            outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifyOtherInviteResponse, OtherInvite(uid, invitee, 0)));
        return outbox;
    }

    private List<Outgoing> AnswerInvite(string uid, string inviterPid, bool agree, bool shield)
    {
        string inviter = SamplePlayer.UserIdOf(inviterPid);
        var outbox = new List<Outgoing>();
        if (inviter == null || !invites.Remove((inviter, uid), out Room room))
        {
            outbox.Add(new(uid, (int)ProtobufMessageCommand.FeedbackInviteResponse, new FeedbackInviteResponse { state = ErrorCode.DATA_NOT_EXIST }));
            return outbox;
        }
        if (shield)
            Shield(uid, inviter);
        var pushes = new List<Outgoing>();
        ErrorCode state = ErrorCode.SUCCESS;
        if (!agree)
        {
            pushes.Add(new(inviter, (int)ProtobufMessageCommand.NotifyRejectInviteResponse,
                new NotifyRejectInviteResponse { inviteeId = Pid(uid), inviteeName = LocalWorld.NameOf(world.PlayerOf(uid)) }));
            foreach (string mate in Others(room, inviter))
                pushes.Add(new(mate, (int)ProtobufMessageCommand.NotifyOtherInviteResponse, OtherInvite(inviter, uid, 1)));
        }
        else if (!room.Members.Exists(m => m.UserId == inviter))
            state = ErrorCode.ROOM_NOT_EXIST;
        else if (room.Members.Count >= ROOM_SIZE)
            state = ErrorCode.ROOM_FULL;
        else if (room.Members.Exists(m => m.UserId == uid))
            state = ErrorCode.ROOM_IN;
        else
        {
            Join(uid, room, pushes);
            pushes.Insert(0, new(uid, (int)ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { state = 0, roomInfo = RoomInfo(room, uid) }));
            foreach (string mate in Others(room, inviter, uid))
                pushes.Add(new(mate, (int)ProtobufMessageCommand.NotifyOtherInviteResponse, OtherInvite(inviter, uid, 1)));
        }
        outbox.Add(new(uid, (int)ProtobufMessageCommand.FeedbackInviteResponse, new FeedbackInviteResponse { state = state }));
        outbox.AddRange(pushes);
        return outbox;
    }

    private List<Outgoing> CancelInvite(string uid, string inviteePid)
    {
        string invitee = SamplePlayer.UserIdOf(inviteePid);
        var outbox = new List<Outgoing>();
        if (invitee == null || !invites.Remove((uid, invitee), out Room room))
        {
            outbox.Add(new(uid, (int)ProtobufMessageCommand.CancelInviteResponse, new CancelInviteResponse { state = ErrorCode.DATA_NOT_EXIST }));
            return outbox;
        }
        outbox.Add(new(uid, (int)ProtobufMessageCommand.CancelInviteResponse, new CancelInviteResponse { state = 0 }));
        outbox.Add(new(invitee, (int)ProtobufMessageCommand.NotifyCancelInviteResponse, new NotifyCancelInviteResponse()));
        foreach (string mate in Others(room, uid))
            outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifyOtherInviteResponse, OtherInvite(uid, invitee, 1)));
        return outbox;
    }

    private List<Outgoing> AskToJoin(string uid, string targetPid)
    {
        string target = SamplePlayer.UserIdOf(targetPid);
        bool known = target != null && world.Store.Run(tx => tx.FindPlayer(target) != null);
        Room room = target != null && roomOf.TryGetValue(target, out Room r) ? r : null;
        ErrorCode state = !known ? ErrorCode.PLAYER_NOT_EXIST
            : target == uid ? ErrorCode.DATA_NOT_MACTH
            : !Here(target) ? ErrorCode.PLAYER_OFFLINE
            : Refuses(target, uid) ? ErrorCode.FRIEND_SHIELD
            : room != null && room.Members.Exists(m => m.UserId == uid) ? ErrorCode.ROOM_IN
            : room != null && room.Members.Count >= ROOM_SIZE ? ErrorCode.ROOM_FULL
            : ErrorCode.SUCCESS;
        var outbox = new List<Outgoing> { new(uid, (int)ProtobufMessageCommand.BegEnterRoomResponse, new BegEnterRoomResponse { state = state }) };
        if (state != ErrorCode.SUCCESS)
            return outbox;
        joinRequests.Add((uid, target));
        PlayerRow me = world.PlayerOf(uid);
        outbox.Add(new(target, (int)ProtobufMessageCommand.NotifyBegEnterRoomResponse,
            new NotifyBegEnterRoomResponse { playerId = Pid(uid), name = LocalWorld.NameOf(me), head = me.Head, cup = me.Cups }));
        return outbox;
    }

    private List<Outgoing> AnswerJoin(string uid, string askerPid, bool agree, bool shield)
    {
        string asker = SamplePlayer.UserIdOf(askerPid);
        var outbox = new List<Outgoing>();
        if (asker == null || !joinRequests.Remove((asker, uid)))
        {
            outbox.Add(new(uid, (int)ProtobufMessageCommand.FeedbackBegEnterResponse, new FeedbackBegEnterResponse { state = ErrorCode.DATA_NOT_EXIST }));
            return outbox;
        }
        if (shield)
            Shield(uid, asker);
        var pushes = new List<Outgoing>();
        ErrorCode state = ErrorCode.SUCCESS;
        if (!agree)
            pushes.Add(new(asker, (int)ProtobufMessageCommand.NotifyRejectBegEnterResponse, new NotifyRejectBegEnterResponse { playerId = Pid(uid) }));
        else
        {
            Room room = OwnRoom(uid);
            if (room.Members.Exists(m => m.UserId == asker))
                state = ErrorCode.ROOM_IN;
            else if (room.Members.Count >= ROOM_SIZE)
                state = ErrorCode.ROOM_FULL;
            else
            {
                Join(asker, room, pushes);
                pushes.Insert(0, new(asker, (int)ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { state = 0, roomInfo = RoomInfo(room, asker) }));
            }
        }
        outbox.Add(new(uid, (int)ProtobufMessageCommand.FeedbackBegEnterResponse, new FeedbackBegEnterResponse { state = state }));
        outbox.AddRange(pushes);
        return outbox;
    }

    private List<Outgoing> Exit(string uid)
    {
        Room room = RoomWithMates(uid);
        var outbox = new List<Outgoing>
        {
            new(uid, (int)ProtobufMessageCommand.ExitRoomResponse, new ExitRoomResponse
            {
                state = room == null ? ErrorCode.ROOM_NOT_IN : ErrorCode.SUCCESS,
                warModeId = room?.WarModeId ?? string.Empty,
            }),
        };
        if (room != null)
            Leave(uid, outbox);
        return outbox;
    }

    private List<Outgoing> Kick(string uid, string roomId, string targetPid)
    {
        string target = SamplePlayer.UserIdOf(targetPid);
        Room room = RoomWithMates(uid);
        ErrorCode state = room == null ? ErrorCode.ROOM_NOT_IN
            : !string.IsNullOrEmpty(roomId) && roomId != room.Id ? ErrorCode.ROOM_NOT_EXIST
            : room.LeaderId != uid ? ErrorCode.ROOM_PERMISSION_DENIED
            : target == null || target == uid || !room.Members.Exists(m => m.UserId == target) ? ErrorCode.ROOM_NOT_IN
            : ErrorCode.SUCCESS;
        var outbox = new List<Outgoing> { new(uid, (int)ProtobufMessageCommand.LeaderKickPlayerResponse, new LeaderKickPlayerResponse { state = state }) };
        if (state != ErrorCode.SUCCESS)
            return outbox;
        outbox.Add(new(target, (int)ProtobufMessageCommand.NotifyKickRoomResponse, new NotifyKickRoomResponse { state = 0, playerId = Pid(target) }));
        // The leader's own screen removes the card on its reply; the other members are told as of a departure.
        Leave(target, outbox, toldNot: uid);
        return outbox;
    }

    private List<Outgoing> Ready(string uid, string roomId, bool ready)
    {
        Room room = RoomWithMates(uid);
        ErrorCode state = room == null ? ErrorCode.ROOM_NOT_IN
            : !string.IsNullOrEmpty(roomId) && roomId != room.Id ? ErrorCode.ROOM_NOT_EXIST
            : ErrorCode.SUCCESS;
        var outbox = new List<Outgoing> { new(uid, (int)ProtobufMessageCommand.RoomChangeReadyResponse, new RoomChangeReadyResponse { state = state }) };
        if (state != ErrorCode.SUCCESS)
            return outbox;
        room.Members.First(m => m.UserId == uid).Ready = ready;
        foreach (string mate in Others(room, uid))
            outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifyChangeRoomReadyResponse, new NotifyChangeRoomReadyResponse { playerId = Pid(uid), ready = ready }));
        return outbox;
    }

    private List<Outgoing> InviteSetting(string uid, bool isInvite)
    {
        Room room = RoomWithMates(uid);
        ErrorCode state = room == null ? ErrorCode.ROOM_NOT_IN : room.LeaderId != uid ? ErrorCode.ROOM_PERMISSION_DENIED : ErrorCode.SUCCESS;
        var outbox = new List<Outgoing> { new(uid, (int)ProtobufMessageCommand.BattleInviteSettingResponse, new BattleInviteSettingResponse { state = state }) };
        if (state != ErrorCode.SUCCESS)
            return outbox;
        room.IsInvite = isInvite;
        foreach (string mate in Others(room, uid))
            outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifyInviteSettingResponse, new NotifyInviteSettingResponse { isInvite = isInvite }));
        return outbox;
    }

    /// <summary>A player chose a hero: its room mates get its new hero (30086).</summary>
    public void HeroChosen(string uid)
    {
        var outbox = new List<Outgoing>();
        lock (gate)
        {
            Room room = RoomWithMates(uid);
            if (room == null)
                return;
            MemberHeroMsgInfo hero = HeroOf(world.PlayerOf(uid));
            foreach (string mate in Others(room, uid))
                outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifySelectHeroResponse, new NotifySelectHeroResponse { playerId = Pid(uid), heroInfo = hero }));
        }
        Deliver(outbox);
    }

    /// <summary>A player chose its skill items: its room mates get them (30087).</summary>
    public void SkillsChosen(string uid)
    {
        var outbox = new List<Outgoing>();
        lock (gate)
        {
            Room room = RoomWithMates(uid);
            if (room == null)
                return;
            PlayerRow p = world.PlayerOf(uid);
            foreach (string mate in Others(room, uid))
            {
                outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifySelectSkillResponse, new NotifySelectSkillResponse
                {
                    playerId = Pid(uid),
                    skillInfos = world.Skills.MemberSkills(p),
                }));
            }
        }
        Deliver(outbox);
    }

    // ---- presence ----

    /// <summary>
    /// An account logged in (or reconnected) on a session: pushes go there from now on. A login
    /// while an older session of the account is still connected tells that one (30049); the room
    /// mates of a player who was away are told it is back (30099).
    /// </summary>
    public void LoggedIn(PeerSession s, string uid, bool reconnect = false)
    {
        PeerSession older;
        var outbox = new List<Outgoing>();
        lock (gate)
        {
            online.TryGetValue(uid, out older);
            online[uid] = s;
            Room room = RoomWithMates(uid);
            if (older == null && room != null)
            {
                // Each mate's screen takes a member's return as the end of its own readiness.
                foreach (Member m in room.Members)
                    m.Ready = false;
                RobotsSettle(room);
                foreach (string mate in Others(room, uid))
                    outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifyPlayerStateResponse, new NotifyPlayerStateResponse { playerId = Pid(uid), state = FriendState.ONLINE }));
            }
        }
        if (older != null && older != s && !older.Ended)
        {
            // The older session no longer speaks for the account.
            world.SessionUsers.TryRemove(older, out _);
            if (!reconnect)
                Send(older, (int)ProtobufMessageCommand.NotifyUserOtherLoginResponse, new NotifyUserOtherLoginResponse { state = ErrorCode.USER_OTHER_LOGIN });
        }
        Deliver(outbox);
        if (older == null)
            Presence(uid, true);
    }

    /// <summary>Raised outside the rooms' lock when an account comes online (true) or its current connection ends (false).</summary>
    public event Action<string, bool> PresenceChanged;

    private void Presence(string uid, bool here)
    {
        try
        {
            PresenceChanged?.Invoke(uid, here);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException || ex is InvalidOperationException)
        {
            // The world went away meanwhile.
        }
    }

    /// <summary>Whether the account has a current connection (robots count as here).</summary>
    public bool IsHere(string userId)
    {
        bool robot = world.PlayerOf(userId).RobotOf != null;
        lock (gate)
            return robot || online.ContainsKey(userId);
    }

    /// <summary>Sends a push to the account's current connection, if it has one.</summary>
    public void Push(string userId, int cmd, object message) => Deliver(new List<Outgoing> { new(userId, cmd, message) });

    /// <summary>The accounts with a current connection.</summary>
    public List<string> OnlineUsers()
    {
        lock (gate)
            return online.Keys.ToList();
    }

    /// <summary>The account's live state as friends see it: offline, in a team room, or online; with its room.</summary>
    public (FriendState State, string RoomId, int RoomNum) StateOf(string userId)
    {
        bool robot = world.PlayerOf(userId).RobotOf != null;
        lock (gate)
        {
            Room room = RoomWithMates(userId);
            FriendState state = !(online.ContainsKey(userId) || robot) ? FriendState.OFFLINE : room != null ? FriendState.TEAMING : FriendState.ONLINE;
            return (state, room?.Id ?? string.Empty, room?.Members.Count ?? 0);
        }
    }

    /// <summary>The members of the account's team room (itself among them), or none.</summary>
    public List<string> RoomMembersOf(string userId)
    {
        lock (gate)
            return roomOf.TryGetValue(userId, out Room r) ? r.Members.Select(m => m.UserId).ToList() : new List<string>();
    }

    /// <summary>A connection ended: when it was its account's current one, the room mates see the player offline and no longer ready.</summary>
    private void Ended(PeerSession s)
    {
        if (stop.IsCancellationRequested)
            return;
        var outbox = new List<Outgoing>();
        string uid;
        lock (gate)
        {
            uid = online.FirstOrDefault(p => p.Value == s).Key;
            if (uid == null)
                return;
            online.Remove(uid);
            Room room = RoomWithMates(uid);
            if (room != null)
            {
                room.Members.First(m => m.UserId == uid).Ready = false;
                foreach (string mate in Others(room, uid))
                    outbox.Add(new(mate, (int)ProtobufMessageCommand.NotifyPlayerStateResponse, new NotifyPlayerStateResponse { playerId = Pid(uid), state = FriendState.OFFLINE }));
            }
        }
        Deliver(outbox);
        Presence(uid, false);
    }

    /// <summary>The account's friends with whether they are here and the size of their room.</summary>
    public PlayerFriendListResponse FriendList(string uid)
    {
        var reply = new PlayerFriendListResponse();
        List<string> friends = world.Store.Run(tx =>
        {
            world.PlayerIn(tx, uid);
            return tx.Friends(uid);
        });
        foreach (string f in friends)
        {
            PlayerRow p = world.PlayerOf(f);
            var info = new PlayerFriendMsgInfo { playerId = Pid(f), name = LocalWorld.NameOf(p), head = p.Head, curCup = p.Cups, doNotDisturb = world.Store.Run(tx => tx.DoNotDisturb(f)) };
            lock (gate)
            {
                Room room = RoomWithMates(f);
                info.state = !(online.ContainsKey(f) || p.RobotOf != null) ? FriendState.OFFLINE : room != null ? FriendState.TEAMING : FriendState.ONLINE;
                info.roomId = room?.Id ?? string.Empty;
                info.roomNum = room?.Members.Count ?? 0;
            }
            reply.friendInfos.Add(info);
        }
        return reply;
    }

    // ---- robot mates ----

    /// <summary>
    /// What a robot mate does with a push: it accepts an invitation or a join request, and once in a
    /// room with a person it chooses a hero the room does not use yet and gets ready.
    /// </summary>
    private void RobotHears(string robot, int cmd, object message)
    {
        switch (message)
        {
            case NotifyInviteResponse invite:
                Later(() => RobotRequest(robot, uid => AnswerInvite(uid, invite.playerId, true, false)));
                break;
            case NotifyBegEnterRoomResponse ask:
                Later(() => RobotRequest(robot, uid => AnswerJoin(uid, ask.playerId, true, false)));
                break;
        }
    }

    private void RobotRequest(string robot, Func<string, List<Outgoing>> request)
    {
        List<Outgoing> outbox;
        lock (gate)
            outbox = request(robot);
        if (outbox.Count > 0 && outbox[0].UserId == robot)
            outbox.RemoveAt(0);
        Deliver(outbox);
    }

    /// <summary>Every robot of the room that is not ready picks its hero and gets ready, a step later.</summary>
    private void RobotsSettle(Room room)
    {
        foreach (Member m in room.Members.Where(m => !m.Ready).ToList())
        {
            if (IsRobot(m.UserId))
                Later(() => RobotPickAndReady(m.UserId));
        }
    }

    private void RobotPickAndReady(string robot)
    {
        string[] used;
        lock (gate)
        {
            Room room = RoomWithMates(robot);
            if (room == null || room.Members.First(m => m.UserId == robot).Ready)
                return;
            used = room.Members.Where(m => m.UserId != robot).Select(m => world.PlayerOf(m.UserId).HeroId).ToArray();
        }
        PlayerRow me = world.PlayerOf(robot);
        if (used.Contains(me.HeroId))
        {
            SampleHero pick = world.Tables.Heroes.FirstOrDefault(h => !used.Contains(h.HeroId));
            if (pick != null)
            {
                world.Store.Run(tx =>
                {
                    tx.AddHero(robot, pick.HeroId);
                    tx.SetSkin(robot, pick.SkinId, -1);
                });
                world.Lobby.SelectHero(robot, pick.HeroId, pick.SkinId);
                HeroChosen(robot);
            }
        }
        Later(() => RobotRequest(robot, uid => RoomWithMates(uid) == null ? new List<Outgoing>() : Ready(uid, null, true)));
    }

    private void Later(Action step)
    {
        CancellationToken token = stop.Token;
        _ = Task.Delay(Math.Max(0, RobotStepMs), token).ContinueWith(t =>
        {
            if (t.IsCanceled || token.IsCancellationRequested)
                return;
            try
            {
                step();
            }
            catch (Exception ex) when (ex is ObjectDisposedException || ex is InvalidOperationException)
            {
                // The world went away meanwhile.
            }
        }, TaskScheduler.Default);
    }

    public void Dispose() => stop.Cancel();
}
