using com.tavrin.message;
using com.tavrin.message.friend;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The friends of the game server, kept in the lobby store: search by name, applications and their
/// answers, ending a friendship, the block list and unblocking, the daily gold gift, live states and a
/// player's details from its battle totals. A friend's login and logout are pushed to its online
/// friends as a one-entry state reply (31020). Each request runs in one store transaction; players are
/// named by their player ids and only accounts the store holds are answered for.
/// </summary>
public sealed class FriendPeer
{
    /// <summary>Gold one friend gives another, at most once a day (the server's UTC day).</summary>
    public const int GIFT_GOLD = 100;

    /// <summary>The most friends an account holds; a friendship past it is refused for either side.</summary>
    public const int MAX_FRIENDS = 100;

    // Which side is full, if either: the asker's own list first.
    private static ErrorCode FullSide(LobbyTransaction tx, string uid, string other)
    {
        if (tx.Friends(uid).Count >= MAX_FRIENDS)
            return ErrorCode.ONESELF_FRIEND_MAX;
        if (tx.Friends(other).Count >= MAX_FRIENDS)
            return ErrorCode.OTHER_FRIEND_MAX;
        return ErrorCode.SUCCESS;
    }

    /// <summary>How many players a search or the recommendations name at most.</summary>
    public const int LIST_LIMIT = 20;

    private readonly LocalWorld world;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> stateTimes = new(StringComparer.Ordinal);

    private FriendPeer(LocalWorld world)
    {
        this.world = world;
    }

    /// <summary>The clock of the state time stamps and the gift day (server milliseconds); tests set it.</summary>
    public Func<long> Now { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static FriendPeer Install(LocalWorld world)
    {
        var f = new FriendPeer(world);
        GamePeer g = world.Game;
        g.On((int)ProtobufMessageCommand.FindFriendRequest, (s, m) => f.Answer(s, uid => (ProtobufMessageCommand.FindFriendResponse, f.Find(uid, m.Get<FindFriendRequest>().name))));
        g.On((int)ProtobufMessageCommand.AddFriendRequest, (s, m) =>
        {
            var q = m.Get<AddFriendRequest>();
            f.Answer(s, uid => (ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse { state = f.Apply(uid, q.playerId, q.addType) }));
        });
        g.On((int)ProtobufMessageCommand.DeleteFriendRequest, (s, m) =>
            f.Answer(s, uid => (ProtobufMessageCommand.DeleteFriendResponse, new DeleteFriendResponse { state = f.Delete(uid, m.Get<DeleteFriendRequest>().playerId) })));
        g.On((int)ProtobufMessageCommand.FeedbackAddFriendRequest, (s, m) =>
        {
            var q = m.Get<FeedbackAddFriendRequest>();
            f.Answer(s, uid => (ProtobufMessageCommand.FeedbackAddFriendResponse, new FeedbackAddFriendResponse { state = f.AnswerApplication(uid, q.playerId, q.agree) }));
        });
        g.On((int)ProtobufMessageCommand.AddFriendListRequest, (s, m) => f.Answer(s, uid => (ProtobufMessageCommand.AddFriendListResponse, f.Applications(uid))));
        g.On((int)ProtobufMessageCommand.ShieldAddListRequest, (s, m) => f.Answer(s, uid => (ProtobufMessageCommand.ShieldAddListResponse, f.BlockList(uid))));
        g.On((int)ProtobufMessageCommand.RemoveFeedbackFriendRequest, (s, m) =>
            f.Answer(s, uid => (ProtobufMessageCommand.RemoveFeedbackFriendResponse, new RemoveFeedbackFriendResponse { state = f.Unblock(uid, m.Get<RemoveFeedbackFriendRequest>().playerId) })));
        g.On((int)ProtobufMessageCommand.PlayerDetailsRequest, (s, m) => f.Answer(s, uid => (ProtobufMessageCommand.PlayerDetailsResponse, f.Details(m.Get<PlayerDetailsRequest>().playerId))));
        g.On((int)ProtobufMessageCommand.UpdatePlayerStateRequest, (s, m) => f.Answer(s, uid => (ProtobufMessageCommand.UpdatePlayerStateResponse, f.States(m.Get<UpdatePlayerStateRequest>().playerIds))));
        g.On((int)ProtobufMessageCommand.GiveFriendGoldRequest, (s, m) =>
            f.Answer(s, uid => (ProtobufMessageCommand.GiveFriendGoldResponse, new GiveFriendGoldResponse { state = f.GiveGold(uid, m.Get<GiveFriendGoldRequest>().playerId) })));
        world.Rooms.PresenceChanged += f.PresenceChanged;
        return f;
    }

    private void Answer(PeerSession s, Func<string, (ProtobufMessageCommand Cmd, object Reply)> request)
    {
        if (!world.SessionUsers.TryGetValue(s, out string uid))
            return;
        var (cmd, reply) = request(uid);
        try
        {
            s.Send((int)cmd, reply);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException)
        {
            // The asker left; its next request is answered afresh.
        }
    }

    /// <summary>The account behind a player id, when the store holds it; null for anything else.</summary>
    private static string UserOf(LobbyTransaction tx, string playerId)
    {
        if (string.IsNullOrEmpty(playerId) || playerId.Length < 2 || playerId[0] != 'p')
            return null;
        string uid = playerId.Substring(1);
        return tx.FindPlayer(uid) != null ? uid : null;
    }

    private static string Pid(string userId) => SamplePlayer.PlayerId(userId);

    private static AddFriendMsgInfo Card(PlayerRow p, AddFriedType type) =>
        new() { playerId = Pid(p.UserId), name = LocalWorld.NameOf(p), head = p.Head, curCup = p.Cups, type = type };

    public FindFriendResponse Find(string uid, string name)
    {
        var reply = new FindFriendResponse();
        if (string.IsNullOrWhiteSpace(name))
            return reply;
        world.Store.Run(tx =>
        {
            foreach (string id in tx.FindByName(name.Trim(), LIST_LIMIT + 1))
            {
                if (id != uid && reply.friendInfos.Count < LIST_LIMIT)
                    reply.friendInfos.Add(Card(tx.FindPlayer(id), AddFriedType.FIND));
            }
        });
        return reply;
    }

    /// <summary>An application to a player; a robot takes it at once, and a player who applied first is befriended.</summary>
    public ErrorCode Apply(string uid, string playerId, AddFriedType addType) => world.Store.Run(tx =>
    {
        world.PlayerIn(tx, uid);
        string target = UserOf(tx, playerId);
        if (target == null)
            return ErrorCode.PLAYER_NOT_EXIST;
        if (target == uid)
            return ErrorCode.COULD_NOT_ADD_ONESELF;
        if (tx.AreFriends(uid, target))
            return ErrorCode.FRIEND_EXIST;
        if (tx.Blocks(target, uid))
            return ErrorCode.FRIEND_SHIELD;
        ErrorCode full = FullSide(tx, uid, target);
        if (full != ErrorCode.SUCCESS)
            return full;
        if (tx.RemoveApplication(target, uid) || tx.FindPlayer(target).RobotOf != null)
        {
            tx.AddFriendship(uid, target);
            return ErrorCode.SUCCESS;
        }
        return tx.AddApplication(uid, target, (int)addType, Now()) ? ErrorCode.SUCCESS : ErrorCode.ALREADY_REQUEST_ADD_FRIEND;
    });

    public ErrorCode Delete(string uid, string playerId) => world.Store.Run(tx =>
    {
        string other = UserOf(tx, playerId);
        return other != null && tx.RemoveFriendship(uid, other) ? ErrorCode.SUCCESS : ErrorCode.FRIEND_NOT_EXIST;
    });

    public ErrorCode AnswerApplication(string uid, string playerId, bool agree) => world.Store.Run(tx =>
    {
        string applicant = UserOf(tx, playerId);
        if (applicant == null)
            return ErrorCode.DATA_NOT_EXIST;
        // A full list keeps the application: it can be accepted once a friend has gone.
        if (agree && tx.ApplicationsTo(uid).Any(a => a.Applicant == applicant))
        {
            ErrorCode full = FullSide(tx, uid, applicant);
            if (full != ErrorCode.SUCCESS)
                return full;
        }
        if (!tx.RemoveApplication(applicant, uid))
            return ErrorCode.DATA_NOT_EXIST;
        if (agree)
            tx.AddFriendship(uid, applicant);
        return ErrorCode.SUCCESS;
    });

    /// <summary>
    /// The applications waiting for the account, and players it might add (not friends, not itself,
    /// not applying, not blocked, no robots): those it met in its kept battles, as fought with, then
    /// other accounts, as found; at most <see cref="LIST_LIMIT"/>.
    /// </summary>
    public AddFriendListResponse Applications(string uid)
    {
        var reply = new AddFriendListResponse();
        world.Store.Run(tx =>
        {
            world.PlayerIn(tx, uid);
            var friends = new HashSet<string>(tx.Friends(uid), StringComparer.Ordinal);
            var applied = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (applicant, type) in tx.ApplicationsTo(uid))
            {
                PlayerRow p = tx.FindPlayer(applicant);
                if (p == null)
                    continue;
                applied.Add(applicant);
                reply.addFriendInfos.Add(Card(p, (AddFriedType)type));
            }
            var offered = new HashSet<string>(StringComparer.Ordinal);
            void Offer(string id, AddFriedType type)
            {
                if (id == null || reply.recommendFriendInfos.Count >= LIST_LIMIT || id == uid || offered.Contains(id) || friends.Contains(id) || applied.Contains(id))
                    return;
                PlayerRow p = tx.FindPlayer(id);
                if (p == null || p.RobotOf != null || tx.Blocks(uid, id))
                    return;
                offered.Add(id);
                reply.recommendFriendInfos.Add(Card(p, type));
            }
            // Players met in the account's battles first, the most recent battle first, then other accounts.
            foreach (var record in tx.Records(uid))
            {
                foreach (var group in new[] { record.groupInfos1, record.groupInfos2 })
                {
                    foreach (var member in group?.memberInfos ?? new List<com.tavrin.message.pvp.FightMemberMessage>())
                        Offer(UserOf(tx, member?.playerId), AddFriedType.FIGHTED);
                }
            }
            foreach (string id in tx.UserIds())
            {
                if (reply.recommendFriendInfos.Count >= LIST_LIMIT)
                    break;
                Offer(id, AddFriedType.FIND);
            }
        });
        return reply;
    }

    /// <summary>Blocks a player: its applications to the account go and no new ones are taken (the chat block).</summary>
    public ErrorCode Block(string uid, string playerId) => world.Store.Run(tx =>
    {
        world.PlayerIn(tx, uid);
        string other = UserOf(tx, playerId);
        if (other == null || other == uid)
            return ErrorCode.PLAYER_NOT_EXIST;
        tx.Block(uid, other);
        tx.RemoveApplication(other, uid);
        return ErrorCode.SUCCESS;
    });

    public ShieldAddListResponse BlockList(string uid)
    {
        var reply = new ShieldAddListResponse();
        world.Store.Run(tx =>
        {
            foreach (string id in tx.Blocked(uid))
            {
                PlayerRow p = tx.FindPlayer(id);
                if (p != null)
                    reply.friendInfos.Add(new PlayerFriendMsgInfo { playerId = Pid(id), name = LocalWorld.NameOf(p), head = p.Head, curCup = p.Cups, state = FriendState.OFFLINE });
            }
        });
        return reply;
    }

    public ErrorCode Unblock(string uid, string playerId) => world.Store.Run(tx =>
    {
        string other = UserOf(tx, playerId);
        return other != null && tx.Unblock(uid, other) ? ErrorCode.SUCCESS : ErrorCode.DATA_NOT_EXIST;
    });

    /// <summary>A player's card with its battle totals; the win rate in hundredths of a percent.</summary>
    public PlayerDetailsResponse Details(string playerId) => world.Store.Run(tx =>
    {
        string uid = UserOf(tx, playerId);
        if (uid == null)
            return new PlayerDetailsResponse { state = ErrorCode.PLAYER_NOT_EXIST };
        PlayerRow p = tx.FindPlayer(uid);
        var t = tx.BattleTotals(uid);
        var (clanSeq, title) = tx.MembershipOf(uid);
        ClanRow clan = clanSeq == 0 ? null : tx.Clan(clanSeq);
        return new PlayerDetailsResponse
        {
            state = ErrorCode.SUCCESS,
            friendInfos = new PlayerDetailsMsgInfo
            {
                playerId = Pid(uid),
                name = LocalWorld.NameOf(p),
                level = p.Level,
                head = p.Head,
                exp = p.Exp,
                mvpNum = t.Mvps,
                pkNum = t.Battles,
                killNum = t.Kills,
                assistNum = t.Assists,
                winRate = t.Battles == 0 ? 0 : (int)((long)t.Wins * 10000 / t.Battles),
                curCup = p.Cups,
                maxCup = p.MaxCups,
                unionId = clanSeq == 0 ? string.Empty : ClanIds.Clan(clanSeq),
                unionName = clan?.Name ?? string.Empty,
                unionHead = clan?.HeadId ?? string.Empty,
                untionTitle = clanSeq == 0 ? 0 : title,
            },
        };
    });

    /// <summary>When the account last came or went (server milliseconds); 0 when not seen since the start.</summary>
    public long StateTime(string uid) => stateTimes.GetValueOrDefault(uid);

    private PlayerStateMsgInfo StateEntry(string uid)
    {
        var (state, roomId, roomNum) = world.Rooms.StateOf(uid);
        return new PlayerStateMsgInfo
        {
            playerId = Pid(uid), state = state, time = stateTimes.GetValueOrDefault(uid), roomId = roomId, roomNum = roomNum,
            isDoNotDisturb = world.Store.Run(tx => tx.DoNotDisturb(uid)),
        };
    }

    /// <summary>The live state of every listed player the store holds, in the order asked.</summary>
    public UpdatePlayerStateResponse States(List<string> playerIds)
    {
        var reply = new UpdatePlayerStateResponse();
        var users = world.Store.Run(tx => playerIds.Take(500).Select(id => UserOf(tx, id)).Where(u => u != null).ToList());
        foreach (string u in users)
            reply.playerStateInfos.Add(StateEntry(u));
        return reply;
    }

    /// <summary>Gives a friend gold once a day: the friend's balance grows, the giver's does not shrink.</summary>
    public ErrorCode GiveGold(string uid, string playerId) => world.Store.Run(tx =>
    {
        string friend = UserOf(tx, playerId);
        if (friend == null || !tx.AreFriends(uid, friend))
            return ErrorCode.FRIEND_NOT_EXIST;
        string day = DateTimeOffset.FromUnixTimeMilliseconds(Now()).UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        if (!tx.AddGoldGift(uid, friend, day))
            return ErrorCode.GIVE_GOLD_FRIEND_EXIST;
        PlayerRow p = tx.FindPlayer(friend);
        p.Gold += GIFT_GOLD;
        tx.SavePlayer(p);
        return ErrorCode.SUCCESS;
    });

    /// <summary>A player came or went: each of its friends online gets its new state.</summary>
    private void PresenceChanged(string uid, bool here)
    {
        stateTimes[uid] = Now();
        List<string> friends = world.Store.Run(tx => tx.FindPlayer(uid) == null ? new List<string>() : tx.Friends(uid));
        if (friends.Count == 0)
            return;
        var online = new HashSet<string>(world.Rooms.OnlineUsers(), StringComparer.Ordinal);
        PlayerStateMsgInfo entry = StateEntry(uid);
        foreach (string f in friends)
        {
            if (!online.Contains(f))
                continue;
            var push = new UpdatePlayerStateResponse();
            push.playerStateInfos.Add(entry);
            world.Rooms.Push(f, (int)ProtobufMessageCommand.UpdatePlayerStateResponse, push);
        }
    }
}
