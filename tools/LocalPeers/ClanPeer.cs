/*
 * Answers the clan requests of logged-in sessions and turns what changes in a clan into notices
 * for its members. Install registers a handler for each request; the handlers go through Answer,
 * which finds the session's account, runs the request method and sends what it returns. Request
 * methods that change a clan do their checks and writes inside one store transaction and return an
 * outbox: entry 0 is the reply to the asker, later entries are pushes to members. Sending starts
 * after the transaction has ended. Chat and the stored notices bypass Answer and send for
 * themselves. Clan data lives in the store; the object itself remembers which sessions already got
 * their stored notices.
 */
using System.Text;
using System.Text.Json;
using com.tavrin.message;
using com.tavrin.message.friend;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The clans of the game server, kept in the lobby store: founding and the settings, recommended
/// pages, a name search, joining by the clan's rule (at once, closed, or an application that an
/// officer answers), titles, expulsion, leaving, clan chat and clan mail. What happens in a clan
/// reaches its online members as a clan notice (310043, one JSON text each); an application goes
/// to the officers and is sent again with its answer. A member gets the clan's stored notices with
/// the lobby's first friend list of its session. Titles run 0 (member) to 3 (the leader); from 2
/// up a member may change the settings, send mail, answer applications, and promote, demote or
/// expel a member below its own title (253 otherwise). The leader leaves only as the last member
/// (260); the clan goes with it. Names, descriptions, applications, lines and mail lose their
/// control characters and are refused past their byte caps.
/// </summary>
public sealed class ClanPeer
{
    /// <summary>Members a clan holds at most (the login data's member limit).</summary>
    public const int MAX_MEMBERS = 30;

    /// <summary>Clans on one recommended page, and at most in a search.</summary>
    public const int PAGE_SIZE = 10;
    public const int SEARCH_LIMIT = 20;

    /// <summary>Notices a member gets at the lobby entry, the newest.</summary>
    public const int STORED_NOTICES = 100;

    /// <summary>
    /// Emblem ids run from 1 to this number; Create refuses others.
    /// </summary>
    public const int EMBLEMS = 45;
    /// <summary>
    /// The highest cup limit a clan may set for joining; 0 to this value inclusive is accepted.
    /// </summary>
    public const int MAX_LIMIT_CUP = 15000;

    /// <summary>Caps in UTF-8 bytes, the same the client cuts its inputs to.</summary>
    public const int NAME_BYTES = 36;
    /// <summary>
    /// The caps count bytes, not characters: 150 bytes hold 150 ASCII letters, but 50 characters
    /// that take three bytes each.
    /// </summary>
    public const int DESC_BYTES = 150;
    public const int APPLY_BYTES = 90;
    public const int MAIL_BYTES = 600;
    public const int LINE_BYTES = 300;

    private readonly LocalWorld world;
    /// <summary>
    /// Sessions whose stored notices were already handled. StoredNoticesOnce adds to it and
    /// SessionEnded removes, both under the gate.
    /// </summary>
    private readonly HashSet<PeerSession> noticed = new();
    /// <summary>
    /// Guards the noticed set, and is held just for the set operation, not while the store is read
    /// or a message is sent.
    /// </summary>
    private readonly object gate = new();

    private ClanPeer(LocalWorld world)
    {
        this.world = world;
    }

    /// <summary>The clock of notices and joins (server milliseconds); tests set it.</summary>
    public Func<long> Now { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Hands one clan mail to one member's mailbox: (member's account, sender's account, sender's
    /// name, clan name, text). Null while no mailbox takes it; the mail is then refused.
    /// </summary>
    public Action<LobbyTransaction, string, string, string, string, string> DeliverMail { get; set; }

    /// <summary>
    /// Must run after the friend list handler is registered: that handler is looked up once here
    /// and wrapped, so one registered later would not be the one called.
    /// </summary>
    public static ClanPeer Install(LocalWorld world)
    {
        var c = new ClanPeer(world);
        GamePeer g = world.Game;
        // The account comes from the session through Answer, not from the message. The message is
        // decoded inside the inner function, so nothing is decoded for a session without an
        // account.
        g.On((int)ProtobufMessageCommand.CreateUnionRequest, (s, m) => c.Answer(s, uid => c.Create(uid, m.Get<CreateUnionRequest>())));
        g.On((int)ProtobufMessageCommand.FindUnionRequest, (s, m) => c.Answer(s, uid => One(uid, ProtobufMessageCommand.FindUnionResponse, c.Find(m.Get<FindUnionRequest>().name))));
        g.On((int)ProtobufMessageCommand.RecommendUnionListRequest, (s, m) => c.Answer(s, uid => One(uid, ProtobufMessageCommand.RecommendUnionListResponse, c.Page(m.Get<RecommendUnionListRequest>().page))));
        g.On((int)ProtobufMessageCommand.UnionDetailRequest, (s, m) => c.Answer(s, uid => One(uid, ProtobufMessageCommand.UnionDetailResponse, c.Detail(m.Get<UnionDetailRequest>().unionId))));
        g.On((int)ProtobufMessageCommand.AddUnionRequest, (s, m) => c.Answer(s, uid => c.Join(uid, m.Get<AddUnionRequest>())));
        g.On((int)ProtobufMessageCommand.UnionFeedbackAddRequest, (s, m) => c.Answer(s, uid => c.AnswerApplication(uid, m.Get<UnionFeedbackAddRequest>())));
        g.On((int)ProtobufMessageCommand.ModifyUnionTitleRequest, (s, m) => c.Answer(s, uid => c.ChangeTitle(uid, m.Get<ModifyUnionTitleRequest>())));
        g.On((int)ProtobufMessageCommand.UnionKickRequest, (s, m) => c.Answer(s, uid => c.Expel(uid, m.Get<UnionKickRequest>().playerId)));
        g.On((int)ProtobufMessageCommand.UnionExitRequest, (s, m) => c.Answer(s, uid => c.Leave(uid)));
        g.On((int)ProtobufMessageCommand.UnionPublishMailRequest, (s, m) => c.Answer(s, uid => c.Mail(uid, m.Get<UnionPublishMailRequest>().content)));
        // The lobby asks for the friend list as it enters: the member's stored notices follow that answer.
        var friendList = g.HandlerOf((int)ProtobufMessageCommand.PlayerFriendListRequest);
        // The handler found above runs first and the notices follow it; when none was registered,
        // the notices go out alone.
        g.On((int)ProtobufMessageCommand.PlayerFriendListRequest, (s, m) =>
        {
            friendList?.Invoke(s, m);
            c.StoredNoticesOnce(s);
        });
        // Without this the set would hold on to each session that ever asked for its friend list.
        g.SessionEnded += s =>
        {
            lock (c.gate)
                c.noticed.Remove(s);
        };
        return c;
    }

    /// <summary>
    /// A message held back until the store transaction is over. UserId decides the receiver for
    /// pushes; entry 0 of an outbox goes to the asking session whatever its UserId.
    /// </summary>
    private readonly record struct Outgoing(string UserId, ProtobufMessageCommand Cmd, object Message);

    /// <summary>
    /// An outbox with a reply and no pushes, for requests that produce no notices.
    /// </summary>
    private static List<Outgoing> One(string uid, ProtobufMessageCommand cmd, object reply) => new() { new(uid, cmd, reply) };

    // The reply first to the asker's session, then the notices to whoever is online.
    private void Answer(PeerSession s, Func<string, List<Outgoing>> request)
    {
        // A session without an account gets no reply at all.
        if (!world.SessionUsers.TryGetValue(s, out string uid))
            return;
        // The request's transaction is complete when this returns, and entry 0 must be filled by
        // then, because the next line sends it unchecked.
        List<Outgoing> outbox = request(uid);
        Send(s, outbox[0].Cmd, outbox[0].Message);
        // Read once, after the request, for the whole outbox. A member who is offline is skipped
        // here and can still get the notice from the store at a later lobby entry.
        var online = new HashSet<string>(world.Rooms.OnlineUsers(), StringComparer.Ordinal);
        // Starts at 1 because entry 0 was the reply. The asker may appear again among the pushes:
        // someone who joins an open clan gets the reply and then the notice of its own joining.
        for (int i = 1; i < outbox.Count; i++)
        {
            if (online.Contains(outbox[i].UserId))
                world.Rooms.Push(outbox[i].UserId, (int)outbox[i].Cmd, outbox[i].Message);
        }
    }

    /// <summary>
    /// Swallows the errors of a closed connection, so a vanished asker does not stop the pushes to
    /// the others; other exceptions reach the caller.
    /// </summary>
    private static void Send(PeerSession s, ProtobufMessageCommand cmd, object msg)
    {
        try
        {
            s.Send((int)cmd, msg);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException)
        {
            // The asker left; its next request is answered afresh.
        }
    }

    /// <summary>Input without control characters, trimmed; null when it is longer than its cap in UTF-8 bytes.</summary>
    public static string Clean(string text, int maxBytes)
    {
        // A null text counts as empty, so a null result means too long and nothing else. Callers
        // rely on that to tell an empty input from a refused one.
        var sb = new StringBuilder();
        foreach (char ch in text ?? string.Empty)
        {
            if (!char.IsControl(ch))
                sb.Append(ch);
        }
        // Control characters are dropped, not replaced by spaces, and the trim and the byte count
        // come after that: " a\nb " becomes "ab" and counts as 2 bytes.
        string clean = sb.ToString().Trim();
        return Encoding.UTF8.GetByteCount(clean) <= maxBytes ? clean : null;
    }

    private static string Pid(string userId) => SamplePlayer.PlayerId(userId);

    /// <summary>
    /// Gives back an account only when the store holds a player for it, so callers may look the
    /// player up without another check.
    /// </summary>
    private static string UserOf(LobbyTransaction tx, string playerId)
    {
        string uid = SamplePlayer.UserIdOf(playerId);
        return uid != null && tx.FindPlayer(uid) != null ? uid : null;
    }

    // ---- notices ----

    private static readonly JsonSerializerOptions json = new();

    private static string NoticeText(ClanNoticeRow n)
    {
        // The stored body is JSON text. Parsing it nests it as an object under sysMsg; passed as a
        // string it would arrive quoted and escaped. The document must stay open until the
        // serializer is done.
        using var body = JsonDocument.Parse(n.Body);
        return JsonSerializer.Serialize(new { id = n.Id, unionId = ClanIds.Clan(n.ClanSeq), type = n.Type, time = n.Time, sysMsg = body.RootElement }, json);
    }

    /// <summary>
    /// Stores a notice in the caller's transaction and returns it for pushing. The subject is the
    /// account the notice is about; AnswerApplication later reads the applicant from it.
    /// </summary>
    private ClanNoticeRow Notice(LobbyTransaction tx, long clanSeq, UnionSysMsgType type, string subject, object body)
    {
        // The parameter is typed object, so the serializer goes by the runtime type and writes the
        // properties of the anonymous objects passed in.
        var n = new ClanNoticeRow { ClanSeq = clanSeq, Type = (int)type, Time = Now(), SubjectId = subject ?? string.Empty, Body = JsonSerializer.Serialize(body, json) };
        tx.InsertClanNotice(n);
        return n;
    }

    /// <summary>
    /// Packs the notices into one message, one JSON text each: a single one for live news, the
    /// whole array for the stored ones.
    /// </summary>
    private static Outgoing Push(string uid, params ClanNoticeRow[] notices)
    {
        var push = new NotifyUnionSystemMsgResponse();
        foreach (var n in notices)
            push.systemMsgs.Add(NoticeText(n));
        return new Outgoing(uid, ProtobufMessageCommand.NotifyUnionSystemMsgResponse, push);
    }

    /// <summary>
    /// Queues a notice for the members as the transaction sees them at this moment, so its place
    /// before or after adding or removing a member decides whether that member hears it. A
    /// fromTitle of 2 limits it to officers.
    /// </summary>
    private static void ToMembers(LobbyTransaction tx, long clanSeq, List<Outgoing> outbox, ClanNoticeRow n, int fromTitle = 0)
    {
        foreach (var (u, title) in tx.ClanMembers(clanSeq))
        {
            if (title >= fromTitle)
                outbox.Add(Push(u, n));
        }
    }

    /// <summary>
    /// The body of an application: action 0 while it waits, 1 accepted, 2 refused. The manager is
    /// null until someone answers. The applicant must have a player row, as its head is read
    /// directly.
    /// </summary>
    private static object ApplicationBody(LobbyTransaction tx, string applicant, string text, int action, string manager)
    {
        PlayerRow p = tx.FindPlayer(applicant);
        PlayerRow m = manager == null ? null : tx.FindPlayer(manager);
        return new
        {
            playerId = Pid(applicant), playerName = LocalWorld.NameOf(p), playerHead = p.Head, addText = text, actionType = action,
            managerId = manager == null ? string.Empty : Pid(manager), managerName = m == null ? string.Empty : LocalWorld.NameOf(m),
        };
    }

    /// <summary>
    /// Who did something to whom. The names are written into the stored body, so a later rename
    /// does not alter old notices.
    /// </summary>
    private static object DeedBody(LobbyTransaction tx, string actor, string target) => new
    {
        playerId = Pid(actor), playerName = LocalWorld.NameOf(tx.FindPlayer(actor)),
        targetId = Pid(target), targetName = LocalWorld.NameOf(tx.FindPlayer(target)),
    };

    private static object MemberBody(LobbyTransaction tx, string uid) => new { playerId = Pid(uid), playerName = LocalWorld.NameOf(tx.FindPlayer(uid)) };

    private void StoredNoticesOnce(PeerSession s)
    {
        if (!world.SessionUsers.TryGetValue(s, out string uid))
            return;
        lock (gate)
        {
            // Add returns false for a session already marked. Marking comes before the store is
            // read, so two friend list requests at once cannot both send. A session is marked even
            // without a clan, so joining one later in the same session does not bring the older
            // notices.
            if (!noticed.Add(s))
                return;
        }
        ClanNoticeRow[] stored = world.Store.Run(tx =>
        {
            var (seq, title) = tx.MembershipOf(uid);
            if (seq == 0)
                return Array.Empty<ClanNoticeRow>();
            // Applications are the officers' business.
            return tx.ClanNotices(seq, STORED_NOTICES).Where(n => n.Type != (int)UnionSysMsgType.JOIN || title >= 2).ToArray();
        });
        if (stored.Length > 0)
            Send(s, ProtobufMessageCommand.NotifyUnionSystemMsgResponse, Push(uid, stored).Message);
    }

    // ---- login data ----

    /// <summary>The account's clan, title and the member limit for its login data.</summary>
    public (string UnionId, int Title, int MaxMembers) MembershipFor(string uid) => world.Store.Run(tx =>
    {
        var (seq, title) = tx.MembershipOf(uid);
        // A clan number of 0 means no clan, given as an empty id and title 0; the member limit is
        // filled in either way.
        return (seq == 0 ? string.Empty : ClanIds.Clan(seq), seq == 0 ? 0 : title, MAX_MEMBERS);
    });

    // ---- lists ----

    private static UnionMsgInfo Card(LobbyTransaction tx, ClanRow c, HashSet<string> online)
    {
        // Cups and counts are worked out from the member list on each call, not stored with the
        // clan. A member without a player row adds 0 cups but still counts as a member.
        var members = tx.ClanMembers(c.Seq);
        return new UnionMsgInfo
        {
            unionId = c.Id, name = c.Name, leaderId = Pid(c.LeaderId), desc = c.Desc, headId = c.HeadId,
            totalCup = members.Sum(m => tx.FindPlayer(m.UserId)?.Cups ?? 0),
            memberNum = members.Count,
            onlineNum = members.Count(m => online.Contains(m.UserId)),
        };
    }

    public RecommendUnionListResponse Page(int page)
    {
        var online = new HashSet<string>(world.Rooms.OnlineUsers(), StringComparer.Ordinal);
        return world.Store.Run(tx =>
        {
            int count = tx.ClanCount();
            // Division rounded up: 23 clans give (23 + 9) / 10 = 3 pages, numbered 0 to 2; no
            // clans give 0 pages.
            int pages = (count + PAGE_SIZE - 1) / PAGE_SIZE;
            var reply = new RecommendUnionListResponse { totalPage = pages };
            // With 3 pages, page 3 is refused. With no clans at all, a page of 0 or more passes
            // and yields an empty list, so the first look at an empty server is not an error. The
            // refusal still carries the page count.
            if (page < 0 || (page >= pages && pages > 0))
            {
                reply.state = ErrorCode.DATA_NOT_MACTH;
                return reply;
            }
            foreach (ClanRow c in tx.Clans(page * PAGE_SIZE, PAGE_SIZE))
                reply.unionInfos.Add(Card(tx, c, online));
            return reply;
        });
    }

    public FindUnionResponse Find(string name)
    {
        var reply = new FindUnionResponse();
        string text = Clean(name, NAME_BYTES);
        // Covers both refusals of Clean: null for a name that is too long, empty for one with
        // nothing left.
        if (string.IsNullOrEmpty(text))
        {
            reply.state = ErrorCode.DATA_NOT_MACTH;
            return reply;
        }
        var online = new HashSet<string>(world.Rooms.OnlineUsers(), StringComparer.Ordinal);
        world.Store.Run(tx =>
        {
            foreach (ClanRow c in tx.FindClans(text, SEARCH_LIMIT))
                reply.unionInfos.Add(Card(tx, c, online));
        });
        return reply;
    }

    public UnionDetailResponse Detail(string unionId)
    {
        var online = new HashSet<string>(world.Rooms.OnlineUsers(), StringComparer.Ordinal);
        return world.Store.Run(tx =>
        {
            // The letter is the kind of id expected: 'u' for a clan, 'n' for a notice as in
            // AnswerApplication.
            ClanRow c = tx.Clan(ClanIds.SeqOf(unionId, 'u'));
            if (c == null)
                return new UnionDetailResponse { state = ErrorCode.UNION_NOT_EXIST };
            var info = new UnionDetailMsgInfo
            {
                unionId = c.Id, name = c.Name, leaderId = Pid(c.LeaderId), desc = c.Desc, headId = c.HeadId,
                addType = (UnionAddType)c.AddType, limitCup = c.LimitCup,
            };
            foreach (var (u, title) in tx.ClanMembers(c.Seq))
            {
                PlayerRow p = tx.FindPlayer(u);
                // The time is when the member last came or went: for someone online that is the
                // arrival, and 0 means not seen since the server started.
                info.memberInfos.Add(new UnionMemberMsgInfo
                {
                    playerId = Pid(u), name = LocalWorld.NameOf(p), headId = p.Head, cup = p.Cups, title = title,
                    state = online.Contains(u) ? FriendState.ONLINE : FriendState.OFFLINE,
                    time = world.Friends.StateTime(u),
                });
            }
            return new UnionDetailResponse { state = ErrorCode.SUCCESS, unionInfo = info };
        });
    }

    // ---- founding and settings ----

    private List<Outgoing> Create(string uid, CreateUnionRequest q)
    {
        // One request serves two purposes: an account without a clan founds one, a member changes
        // the settings of its own.
        var (state, unionId) = world.Store.Run(tx =>
        {
            var (seq, title) = tx.MembershipOf(uid);
            string desc = Clean(q.desc, DESC_BYTES);
            string name = Clean(q.name, NAME_BYTES);
            // NumberStyles.None takes digits alone, so "+7", " 7" and an empty text become 0 and
            // fail the range check below. "007" becomes 7 and is stored as "7".
            int head = int.TryParse(q.headId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h) ? h : 0;
            // Checked before founding and settings part ways, so a settings change must also send
            // a valid emblem, join rule and cup limit. An empty description or name passes here.
            if (desc == null || name == null || head < 1 || head > EMBLEMS || (int)q.addType is < 1 or > 3 || q.limitCup < 0 || q.limitCup > MAX_LIMIT_CUP)
                return (ErrorCode.DATA_NOT_MACTH, string.Empty);
            if (seq != 0)
            {
                // The member's own clan: its settings.
                if (title < 2)
                    return (ErrorCode.UNION_PERMISSION_DENIED, string.Empty);
                ClanRow own = tx.Clan(seq);
                // An empty name keeps the present one, and an unchanged name skips the test for
                // names in use. The comparison is ordinal, so a change of case alone counts as a
                // new name.
                if (name.Length > 0 && !string.Equals(name, own.Name, StringComparison.Ordinal))
                {
                    if (tx.ClanNameTaken(name, seq))
                        return (ErrorCode.NAME_EXIST, string.Empty);
                    own.Name = name;
                }
                (own.Desc, own.HeadId, own.AddType, own.LimitCup) = (desc, head.ToString(System.Globalization.CultureInfo.InvariantCulture), (int)q.addType, q.limitCup);
                // The description, emblem, rule and limit are replaced together, so an empty
                // description clears the old one. Members get no notice of changed settings.
                tx.SaveClan(own);
                return (ErrorCode.SUCCESS, own.Id);
            }
            // Empty is allowed for settings, where it means no change, but a new clan needs a
            // name.
            if (name.Length == 0)
                return (ErrorCode.DATA_NOT_MACTH, string.Empty);
            var clan = new ClanRow { Name = name, LeaderId = uid, Desc = desc, HeadId = head.ToString(System.Globalization.CultureInfo.InvariantCulture), AddType = (int)q.addType, LimitCup = q.limitCup };
            // The insert itself decides whether the name is free. It also fills in the clan's
            // number, so the founder can be added only after it.
            if (!tx.InsertClan(clan))
                return (ErrorCode.NAME_EXIST, string.Empty);
            tx.AddClanMember(uid, clan.Seq, 3, Now());
            return (ErrorCode.SUCCESS, clan.Id);
        });
        return One(uid, ProtobufMessageCommand.CreateUnionResponse, new CreateUnionResponse { state = state, unionId = unionId });
    }

    // ---- joining ----

    private List<Outgoing> Join(string uid, AddUnionRequest q)
    {
        // Entry 0 is held open for the reply because the pushes are appended inside the
        // transaction, before the final state is known.
        var outbox = new List<Outgoing> { default };
        ErrorCode state = world.Store.Run(tx =>
        {
            if (tx.MembershipOf(uid).ClanSeq != 0)
                return ErrorCode.UNION_IS_MEMBER;
            ClanRow c = tx.Clan(ClanIds.SeqOf(q.unionId, 'u'));
            if (c == null)
                return ErrorCode.UNION_NOT_EXIST;
            if (c.AddType == (int)UnionAddType.CANNOT)
                return ErrorCode.UNION_CANNOT_ADD;
            // Meeting the limit exactly is enough: with a limit of 500, 500 cups pass and 499 do
            // not.
            if (tx.FindPlayer(uid).Cups < c.LimitCup)
                return ErrorCode.CONDITION_NOT_ENOUGH;
            // Checked for applications too, and again when one is accepted, since the clan may
            // fill up while it waits.
            if (tx.ClanMembers(c.Seq).Count >= MAX_MEMBERS)
                return ErrorCode.UNION_MEMBER_FULL;
            if (c.AddType == (int)UnionAddType.AUDIT)
            {
                // One waiting application per account and clan; applications to other clans are
                // not looked at.
                if (tx.WaitingApplication(c.Seq, uid) != null)
                    return ErrorCode.UNION_EXIST_JOIN;
                string text = Clean(q.addText, APPLY_BYTES);
                // An empty application text is accepted; null means it was too long.
                if (text == null)
                    return ErrorCode.DATA_NOT_MACTH;
                ClanNoticeRow n = Notice(tx, c.Seq, UnionSysMsgType.JOIN, uid, ApplicationBody(tx, uid, text, 0, null));
                ToMembers(tx, c.Seq, outbox, n, fromTitle: 2);
                return ErrorCode.SUCCESS;
            }
            // Added before the notice is queued, so the newcomer is among those who hear it.
            tx.AddClanMember(uid, c.Seq, 0, Now());
            ToMembers(tx, c.Seq, outbox, Notice(tx, c.Seq, UnionSysMsgType.PASS_IN, uid, MemberBody(tx, uid)));
            return ErrorCode.SUCCESS;
        });
        // Set on refusal as well. The refusals return before anything is queued, so the outbox
        // then holds the reply alone.
        outbox[0] = new Outgoing(uid, ProtobufMessageCommand.AddUnionResponse, new AddUnionResponse { state = state });
        return outbox;
    }

    private List<Outgoing> AnswerApplication(string uid, UnionFeedbackAddRequest q)
    {
        var outbox = new List<Outgoing> { default };
        ErrorCode state = world.Store.Run(tx =>
        {
            var (seq, title) = tx.MembershipOf(uid);
            ClanNoticeRow n = tx.ClanNotice(ClanIds.SeqOf(q.sysMsgId, 'n'));
            // A notice of another clan, or one that is not an application, is answered like one
            // that does not exist.
            if (seq == 0 || n == null || n.ClanSeq != seq || n.Type != (int)UnionSysMsgType.JOIN)
                return ErrorCode.DATA_NOT_EXIST;
            if (title < 2)
                return ErrorCode.UNION_PERMISSION_DENIED;
            // Already answered. When two officers answer the same application, the second ends
            // here and the first answer stands.
            if (n.Action != 0)
                return ErrorCode.DATA_NOT_MACTH;
            string applicant = n.SubjectId;
            // Accepting has conditions that refusing does not. If one fails, the application is
            // left unanswered, so an officer can still refuse it, or accept it once there is room.
            if (q.agree)
            {
                if (tx.MembershipOf(applicant).ClanSeq != 0)
                    return ErrorCode.UNION_IS_MEMBER;
                if (tx.ClanMembers(seq).Count >= MAX_MEMBERS)
                    return ErrorCode.UNION_MEMBER_FULL;
            }
            using (var body = JsonDocument.Parse(n.Body))
            {
                // The body is rebuilt with the officer's name and the applicant's present name and
                // head, so the applicant's own text has to be carried over from the old one.
                string text = body.RootElement.TryGetProperty("addText", out var t) ? t.GetString() ?? string.Empty : string.Empty;
                n.Action = q.agree ? 1 : 2;
                n.Body = JsonSerializer.Serialize(ApplicationBody(tx, applicant, text, n.Action, uid), json);
            }
            tx.SaveClanNotice(n);
            // The answered application goes to the officers again, in place of the waiting one.
            ToMembers(tx, seq, outbox, n, fromTitle: 2);
            // An accepted applicant is added first and so hears the notice with the whole clan. A
            // refused one is no member, so the notice is pushed to it directly and to nobody else,
            // though it is stored with the clan's notices.
            if (q.agree)
            {
                tx.AddClanMember(applicant, seq, 0, Now());
                ToMembers(tx, seq, outbox, Notice(tx, seq, UnionSysMsgType.AGREE_JOIN, applicant, DeedBody(tx, uid, applicant)));
            }
            else
                outbox.Add(Push(applicant, Notice(tx, seq, UnionSysMsgType.REJECT_JOIN, applicant, DeedBody(tx, uid, applicant))));
            return ErrorCode.SUCCESS;
        });
        outbox[0] = new Outgoing(uid, ProtobufMessageCommand.UnionFeedbackAddResponse, new UnionFeedbackAddResponse { state = state });
        return outbox;
    }

    // ---- titles, expulsion, leaving ----

    /// <summary>Whether an officer of a title may act on a member of another: only from 2 up, and only below its own title.</summary>
    public static bool MayManage(int actorTitle, int targetTitle) => actorTitle >= 2 && targetTitle < actorTitle;

    private List<Outgoing> ChangeTitle(string uid, ModifyUnionTitleRequest q)
    {
        var outbox = new List<Outgoing> { default };
        ErrorCode state = world.Store.Run(tx =>
        {
            var (seq, title) = tx.MembershipOf(uid);
            string target = UserOf(tx, q.playerId);
            var (targetSeq, targetTitle) = target == null ? (0, 0) : tx.MembershipOf(target);
            // Acting on oneself, on an unknown player or on someone from another clan gets the
            // same answer.
            if (seq == 0 || target == null || target == uid || targetSeq != seq)
                return ErrorCode.UNION_MEMBER_NOT_EXIST;
            // Action 1 promotes; any other value demotes.
            bool up = q.action == 1;
            // One step at a time. The leader (3) may raise a 1 to 2 but not a 2 to 3; an officer
            // (2) may raise a 0 to 1 but not a 1 to 2. Demoting a 0 gives -1 and is refused.
            int next = up ? targetTitle + 1 : targetTitle - 1;
            // A promotion stops below the officer's own title, and the leader's title is not given.
            if (!MayManage(title, targetTitle) || next < 0 || next >= title || next > 2)
                return ErrorCode.UNION_PERMISSION_DENIED;
            tx.SetClanTitle(target, next);
            ToMembers(tx, seq, outbox, Notice(tx, seq, up ? UnionSysMsgType.TITLE_LEVEL_UP : UnionSysMsgType.TITLE_LEVEL_DOWN, target, DeedBody(tx, uid, target)));
            return ErrorCode.SUCCESS;
        });
        outbox[0] = new Outgoing(uid, ProtobufMessageCommand.ModifyUnionTitleResponse, new ModifyUnionTitleResponse { state = state });
        return outbox;
    }

    private List<Outgoing> Expel(string uid, string playerId)
    {
        var outbox = new List<Outgoing> { default };
        ErrorCode state = world.Store.Run(tx =>
        {
            var (seq, title) = tx.MembershipOf(uid);
            string target = UserOf(tx, playerId);
            var (targetSeq, targetTitle) = target == null ? (0, 0) : tx.MembershipOf(target);
            if (seq == 0 || target == null || target == uid || targetSeq != seq)
                return ErrorCode.UNION_MEMBER_NOT_EXIST;
            // Nobody has a title above 3, so the leader cannot be expelled.
            if (!MayManage(title, targetTitle))
                return ErrorCode.UNION_PERMISSION_DENIED;
            ClanNoticeRow n = Notice(tx, seq, UnionSysMsgType.KICK_OUT, target, DeedBody(tx, uid, target));
            // The expelled member hears it too, then no more of the clan.
            ToMembers(tx, seq, outbox, n);
            // Comes after ToMembers, which reads the member list as it stands; removed earlier,
            // the target would be missed.
            tx.RemoveClanMember(target);
            return ErrorCode.SUCCESS;
        });
        outbox[0] = new Outgoing(uid, ProtobufMessageCommand.UnionKickResponse, new UnionKickResponse { state = state });
        return outbox;
    }

    private List<Outgoing> Leave(string uid)
    {
        var outbox = new List<Outgoing> { default };
        ErrorCode state = world.Store.Run(tx =>
        {
            var (seq, title) = tx.MembershipOf(uid);
            if (seq == 0)
                return ErrorCode.UNION_NOT_EXIST;
            // Counted before the removal, so 1 means the leaver is the last member.
            int members = tx.ClanMembers(seq).Count;
            if (title == 3 && members > 1)
                return ErrorCode.UNION_PLEASE_EXIT;
            // Removed before the notice is queued, so unlike an expelled member the leaver does
            // not get it. For the last member the clan is deleted and no notice is written.
            tx.RemoveClanMember(uid);
            if (members == 1)
                tx.DeleteClan(seq);
            else
                ToMembers(tx, seq, outbox, Notice(tx, seq, UnionSysMsgType.EXIT, uid, MemberBody(tx, uid)));
            return ErrorCode.SUCCESS;
        });
        outbox[0] = new Outgoing(uid, ProtobufMessageCommand.UnionExitResponse, new UnionExitResponse { state = state });
        return outbox;
    }

    // ---- chat and mail ----

    /// <summary>A clan chat line: a type-8 notice to every member online (the sender too); false when the sender has no clan.</summary>
    public bool Chat(string uid, string content)
    {
        // Has no reply entry, unlike the outboxes given to Answer, so the loop below sends from
        // the first entry on.
        var outbox = new List<Outgoing>();
        bool sent = world.Store.Run(tx =>
        {
            long seq = tx.MembershipOf(uid).ClanSeq;
            string line = Clean(content, LINE_BYTES);
            // False also for a line that is empty after cleaning or too long.
            if (seq == 0 || string.IsNullOrEmpty(line))
                return false;
            PlayerRow p = tx.FindPlayer(uid);
            // The line is stored like other notices, so members who are offline can read it at
            // their next lobby entry, and chat counts towards the limit of stored notices sent
            // there.
            ToMembers(tx, seq, outbox, Notice(tx, seq, UnionSysMsgType.CHAT, uid, new { playerId = Pid(uid), playerName = LocalWorld.NameOf(p), content = line, playerHead = p.Head }));
            return true;
        });
        var online = new HashSet<string>(world.Rooms.OnlineUsers(), StringComparer.Ordinal);
        foreach (var o in outbox.Where(o => online.Contains(o.UserId)))
            world.Rooms.Push(o.UserId, (int)o.Cmd, o.Message);
        // True says the line was stored, not that anyone was online to receive it.
        return sent;
    }

    private List<Outgoing> Mail(string uid, string content)
    {
        ErrorCode state = world.Store.Run(tx =>
        {
            var (seq, title) = tx.MembershipOf(uid);
            if (seq == 0)
                return ErrorCode.UNION_NOT_EXIST;
            if (title < 2)
                return ErrorCode.UNION_PERMISSION_DENIED;
            string text = Clean(content, MAIL_BYTES);
            if (string.IsNullOrEmpty(text))
                return ErrorCode.DATA_NOT_MACTH;
            // Read once into a local, so the null check and the calls below use the same delegate
            // even if the property changes meanwhile.
            var deliver = DeliverMail;
            if (deliver == null)
                return ErrorCode.DATA_NOT_EXIST;
            ClanRow c = tx.Clan(seq);
            string sender = LocalWorld.NameOf(tx.FindPlayer(uid));
            // The sender is a member too and gets a copy. The mailbox receives this transaction,
            // so it can write the mail together with the rest of the request.
            foreach (var (member, _) in tx.ClanMembers(seq))
                deliver(tx, member, uid, sender, c.Name, text);
            return ErrorCode.SUCCESS;
        });
        return One(uid, ProtobufMessageCommand.UnionPublishMailResponse, new UnionPublishMailResponse { state = state });
    }
}
