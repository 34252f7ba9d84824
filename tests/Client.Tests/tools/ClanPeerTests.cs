/*
 * Drives the clan server through raw game connections: a test logs accounts in, sends protobuf
 * requests and checks both the direct replies and the notices pushed to other members. The static
 * helpers wrap one request and its reply each, on top of Ask, while Notices and OneNotice read
 * pushes. Pushes must be taken in the order the server sends them, since one left unread would be
 * met by the next read. The test framework builds a new instance for each test, so peers, world
 * and mails are shared within one test but not between tests. Titles run from 0 for a plain member
 * to 3 for the leader.
 */
using System.Text.Json;
using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using com.tavrin.message.player;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>Clans on the local game server: accounts on raw game connections, the store kept in a data folder across a restart.</summary>
public sealed class ClanPeerTests : IDisposable
{
    /// <summary>
    /// Holds the data folder for the whole test, so a second world started from it finds what the
    /// first one stored.
    /// </summary>
    private readonly PeerFolder peers = new("clans");
    /// <summary>
    /// Not readonly, because the restart test replaces it; LogIn reads the field at call time and
    /// so connects to the current world.
    /// </summary>
    private LocalWorld world;
    /// <summary>
    /// Filled by the hook set in Start and kept across a restart, because it belongs to the test
    /// and not to the world.
    /// </summary>
    private readonly List<(string To, string Text)> mails = new();

    public ClanPeerTests() => world = Start();

    /// <summary>
    /// The mail hook sits on the world object, so it has to be set again for each world; that is
    /// why the restart goes through here and not straight to peers.World().
    /// </summary>
    private LocalWorld Start()
    {
        var w = peers.World();
        w.Clans.DeliverMail = (tx, member, sender, senderName, clan, text) =>
        {
            // The lock covers the adds alone. The tests read the list without it, after the reply
            // to the mail request has come in.
            lock (mails)
                mails.Add((member, clan + ": " + text));
        };
        return w;
    }

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Writes name and cups to the store before connecting, so the login already sees them. It
    /// overwrites on each call: a second login without the cups argument sets them back to 0. Use
    /// peers.LogIn where the stored values must stay as they are.
    /// </summary>
    private LobbyAccount LogIn(string userId, int cups = 0)
    {
        world.Store.Run(tx =>
        {
            var p = world.PlayerIn(tx, userId);
            p.Name = "N" + userId;
            p.Cups = cups;
            tx.SavePlayer(p);
        });
        return peers.LogIn(world, userId);
    }

    /// <summary>
    /// Sends one request and waits for its reply. Notices the request causes are separate messages
    /// and stay for the caller to read.
    /// </summary>
    private static TReply Ask<TReply>(LobbyAccount a, ProtobufMessageCommand cmd, object request, ProtobufMessageCommand reply) where TReply : class, new()
    {
        a.Send(cmd, request);
        return a.Next<TReply>(reply);
    }

    /// <summary>
    /// The same request founds a clan or, from an account already in one, changes that clan's
    /// settings. The tests use it both ways, and the permission check applies to the second.
    /// </summary>
    private static CreateUnionResponse Found(LobbyAccount a, string name, UnionAddType rule = UnionAddType.FREEDOM, int limitCup = 0, string head = "1", string desc = "d") =>
        Ask<CreateUnionResponse>(a, ProtobufMessageCommand.CreateUnionRequest,
            new CreateUnionRequest { name = name, desc = desc, headId = head, addType = rule, limitCup = limitCup }, ProtobufMessageCommand.CreateUnionResponse);

    /// <summary>
    /// SUCCESS has two meanings here: in a FREEDOM clan the account is now a member, in an AUDIT
    /// clan its application has been filed and waits for an answer.
    /// </summary>
    private static ErrorCode Join(LobbyAccount a, string unionId, string text = "") =>
        Ask<AddUnionResponse>(a, ProtobufMessageCommand.AddUnionRequest, new AddUnionRequest { unionId = unionId, addText = text }, ProtobufMessageCommand.AddUnionResponse).state;

    /// <summary>
    /// Action 1 raises the target's title by one step and 0 lowers it by one; reaching title 2 from
    /// 0 takes two calls.
    /// </summary>
    private static ErrorCode Title(LobbyAccount a, LobbyAccount target, int action) =>
        Ask<ModifyUnionTitleResponse>(a, ProtobufMessageCommand.ModifyUnionTitleRequest, new ModifyUnionTitleRequest { playerId = target.PlayerId, action = action },
            ProtobufMessageCommand.ModifyUnionTitleResponse).state;

    private static ErrorCode Expel(LobbyAccount a, LobbyAccount target) =>
        Ask<UnionKickResponse>(a, ProtobufMessageCommand.UnionKickRequest, new UnionKickRequest { playerId = target.PlayerId }, ProtobufMessageCommand.UnionKickResponse).state;

    /// <summary>
    /// Fails the test unless the clan exists, so a check for a missing clan has to send the request
    /// through Ask itself.
    /// </summary>
    private static UnionDetailMsgInfo Detail(LobbyAccount a, string unionId)
    {
        var r = Ask<UnionDetailResponse>(a, ProtobufMessageCommand.UnionDetailRequest, new UnionDetailRequest { unionId = unionId }, ProtobufMessageCommand.UnionDetailResponse);
        Assert.Equal(ErrorCode.SUCCESS, r.state);
        return r.unionInfo;
    }

    /// <summary>
    /// One push carries a list of JSON texts. Clone detaches the root element from its
    /// JsonDocument, so the result does not depend on the document's lifetime.
    /// </summary>
    private static List<JsonElement> Notices(LobbyAccount a)
    {
        var push = a.Next<NotifyUnionSystemMsgResponse>(ProtobufMessageCommand.NotifyUnionSystemMsgResponse);
        return push.systemMsgs.Select(t => JsonDocument.Parse(t).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Takes the next push and requires exactly one notice of the given type in it, so a call also
    /// serves to clear a notice the test has no further use for.
    /// </summary>
    private static JsonElement OneNotice(LobbyAccount a, int type)
    {
        JsonElement n = Assert.Single(Notices(a));
        Assert.Equal(type, n.GetProperty("type").GetInt32());
        return n;
    }

    /// <summary>
    /// Follows one clan through its life: application, approval, chat, promotion, new settings,
    /// mail, restart and expulsion. The steps build on each other, and the stored notices checked
    /// after the restart are the sum of the earlier ones, so adding or moving a step changes that
    /// list.
    /// </summary>
    [Fact]
    public void AnAuditedClanTakesAnApplicationTheLeaderAgreesPromotesExpelsAndARestartKeepsIt()
    {
        LobbyAccount a = LogIn("61001", cups: 500), b = LogIn("61002", cups: 300);
        var founded = Found(a, "Wolves", UnionAddType.AUDIT, limitCup: 200);
        Assert.Equal(ErrorCode.SUCCESS, founded.state);
        string id = founded.unionId;

        // With 300 cups b is above the limit of 200, so the application is accepted for review;
        // the second attempt below is refused because the first still waits.
        Assert.Equal(ErrorCode.SUCCESS, Join(b, id, "let me in"));
        JsonElement application = OneNotice(a, 1);
        Assert.Equal(id, application.GetProperty("unionId").GetString());
        Assert.Equal("let me in", application.GetProperty("sysMsg").GetProperty("addText").GetString());
        Assert.Equal(ErrorCode.UNION_EXIST_JOIN, Join(b, id, "again"));

        var answer = Ask<UnionFeedbackAddResponse>(a, ProtobufMessageCommand.UnionFeedbackAddRequest,
            new UnionFeedbackAddRequest { sysMsgId = application.GetProperty("id").GetString(), agree = true }, ProtobufMessageCommand.UnionFeedbackAddResponse);
        Assert.Equal(ErrorCode.SUCCESS, answer.state);
        // The answered application comes back under its id, then the join reaches every member.
        JsonElement answered = OneNotice(a, 1);
        Assert.Equal(application.GetProperty("id").GetString(), answered.GetProperty("id").GetString());
        Assert.Equal(1, answered.GetProperty("sysMsg").GetProperty("actionType").GetInt32());
        Assert.Equal("N61001", answered.GetProperty("sysMsg").GetProperty("managerName").GetString());
        Assert.Equal(b.PlayerId, OneNotice(a, 3).GetProperty("sysMsg").GetProperty("targetId").GetString());
        Assert.Equal(b.PlayerId, OneNotice(b, 3).GetProperty("sysMsg").GetProperty("targetId").GetString());

        b.Send(ProtobufMessageCommand.ChatRequest, new ChatRequest { type = ChatType.UNION, content = "hello\u0007 clan" });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<ChatResponse>(ProtobufMessageCommand.ChatResponse).state);
        Assert.Equal("hello clan", OneNotice(a, 8).GetProperty("sysMsg").GetProperty("content").GetString());
        OneNotice(b, 8);

        // Two promotions take b from 0 to 1 and then to 2, the title that lets the settings
        // request below succeed; another test shows title 1 being refused.
        Assert.Equal(ErrorCode.SUCCESS, Title(a, b, 1));
        OneNotice(b, 5);
        Assert.Equal(ErrorCode.SUCCESS, Title(a, b, 1));
        OneNotice(b, 5);
        // Sending the clan's own name again is no NAME_EXIST, and the reply carries the old id,
        // which shows that no second clan was founded.
        var settings = Found(b, "Wolves", UnionAddType.FREEDOM, limitCup: 0, head: "7", desc: "new rules");
        Assert.Equal((ErrorCode.SUCCESS, id), (settings.state, settings.unionId));
        var d = Detail(a, id);
        Assert.Equal(("Wolves", "7", UnionAddType.FREEDOM, "new rules"), (d.name, d.headId, d.addType, d.desc));
        Assert.Equal(new[] { (a.PlayerId, 3, 500), (b.PlayerId, 2, 300) }, d.memberInfos.Select(m => (m.playerId, m.title, m.cup)));

        // The mail goes to both members, its sender included. Sorting by recipient keeps the check
        // independent of the order of delivery.
        var mail = Ask<UnionPublishMailResponse>(a, ProtobufMessageCommand.UnionPublishMailRequest, new UnionPublishMailRequest { content = "meet at nine" },
            ProtobufMessageCommand.UnionPublishMailResponse);
        Assert.Equal(ErrorCode.SUCCESS, mail.state);
        Assert.Equal(new[] { ("61001", "Wolves: meet at nine"), ("61002", "Wolves: meet at nine") }, mails.OrderBy(m => m.To));

        // The old world is closed before a new one opens the same folder. The accounts logged in
        // before belong to the closed world, so both are logged in again.
        peers.CloseAll();
        world = Start();
        a = LogIn("61001", cups: 500);
        Assert.Equal("Wolves", Detail(a, id).name);
        // Goes round the LogIn helper to leave b's record untouched and to get the login data,
        // which must already name the clan, the title and the member limit.
        b = peers.LogIn(world, "61002", out InitGameDataResponse bData);
        Assert.Equal((id, 2, ClanPeer.MAX_MEMBERS), (bData.unionId, bData.untionTitle, bData.unionMaxNum));
        // The lobby's first friend list brings the stored notices: the chat line among them, the application (an officer's) too.
        b.Send(ProtobufMessageCommand.PlayerFriendListRequest, new PlayerFriendListRequest());
        var stored = Notices(b).Select(n => n.GetProperty("type").GetInt32()).ToList();
        // The order is that of the events: application, join, chat line, two promotions. The first
        // was filed before b was a member and was pushed to the leader then; b gets it now as an
        // officer.
        Assert.Equal(new[] { 1, 3, 8, 5, 5 }, stored);

        // The expelled player is told too. Afterwards the clan lists one member, and a new login
        // of b carries no clan id.
        Assert.Equal(ErrorCode.SUCCESS, Expel(a, b));
        Assert.Equal(b.PlayerId, OneNotice(b, 7).GetProperty("sysMsg").GetProperty("targetId").GetString());
        Assert.Single(Detail(a, id).memberInfos);
        peers.LogIn(world, "61002", out InitGameDataResponse after);
        Assert.Equal(string.Empty, after.unionId);
    }

    // Titles: the officer's, the member's, the request; and what the server answers.
    [Theory]
    [InlineData(3, 0, "up", ErrorCode.SUCCESS)]
    [InlineData(3, 2, "up", ErrorCode.UNION_PERMISSION_DENIED)]
    [InlineData(2, 0, "up", ErrorCode.SUCCESS)]
    [InlineData(2, 1, "up", ErrorCode.UNION_PERMISSION_DENIED)]
    [InlineData(2, 1, "down", ErrorCode.SUCCESS)]
    [InlineData(2, 1, "expel", ErrorCode.SUCCESS)]
    [InlineData(2, 2, "down", ErrorCode.UNION_PERMISSION_DENIED)]
    [InlineData(2, 2, "expel", ErrorCode.UNION_PERMISSION_DENIED)]
    [InlineData(1, 0, "up", ErrorCode.UNION_PERMISSION_DENIED)]
    [InlineData(1, 0, "expel", ErrorCode.UNION_PERMISSION_DENIED)]
    [InlineData(3, 0, "down", ErrorCode.UNION_PERMISSION_DENIED)]
    public void TitlesAndExpulsionNeedTheTitleAboveTheMembers(int actorTitle, int targetTitle, string what, ErrorCode expected)
    {
        // The clan is open, so both joins take effect at once and the titles can then be set as
        // the row asks.
        LobbyAccount leader = LogIn("62001"), actor = LogIn("62002"), target = LogIn("62003");
        string id = Found(leader, "Titles").unionId;
        Assert.Equal(ErrorCode.SUCCESS, Join(actor, id));
        Assert.Equal(ErrorCode.SUCCESS, Join(target, id));
        // Title 3 belongs to the founder, so those rows act through the leader's connection and
        // leave 62002 out of it.
        LobbyAccount who = actorTitle == 3 ? leader : actor;
        // Titles are written straight to the store, which reaches any starting pair without
        // depending on the promotion rules under test.
        world.Store.Run(tx =>
        {
            if (actorTitle < 3)
                tx.SetClanTitle("62002", actorTitle);
            tx.SetClanTitle("62003", targetTitle);
        });
        // A raise must end below the actor's own title: 2 may lift 0 to 1, but not 1 to 2. Title 1
        // can neither raise nor expel, and a title of 0 cannot be lowered.
        ErrorCode got = what == "expel" ? Expel(who, target) : Title(who, target, what == "up" ? 1 : 0);
        Assert.Equal(expected, got);
        int title = world.Store.Run(tx => tx.MembershipOf("62003")).Title;
        // A refusal must leave the title as it was. On success (2, 0, "up") gives 1, (2, 1,
        // "down") gives 0, and an expulsion resets it to 0.
        int expectedTitle = expected != ErrorCode.SUCCESS ? targetTitle : what == "up" ? targetTitle + 1 : what == "down" ? targetTitle - 1 : 0;
        Assert.Equal(expectedTitle, title);
        // Title 0 alone cannot tell an expelled player from a plain member, so the clan number is
        // checked too: it must be 0 after a successful expulsion and nonzero in the other rows.
        Assert.Equal(what == "expel" && expected == ErrorCode.SUCCESS ? 0 : 1, world.Store.Run(tx => tx.MembershipOf("62003")).ClanSeq == 0 ? 0 : 1);
    }

    /// <summary>
    /// Sets up a member of title 1 and a second application still waiting, then tries the officers'
    /// requests as that member, and last has the leader try to leave before and after the other
    /// member does.
    /// </summary>
    [Fact]
    public void OnlyOfficersChangeSettingsAnswerOrMailAndTheLeaderLeavesLast()
    {
        LobbyAccount a = LogIn("63001"), b = LogIn("63002"), c = LogIn("63003");
        string id = Found(a, "Gate", UnionAddType.AUDIT).unionId;
        Assert.Equal(ErrorCode.SUCCESS, Join(b, id, "hi"));
        string application = OneNotice(a, 1).GetProperty("id").GetString();
        Assert.Equal(ErrorCode.SUCCESS, Ask<UnionFeedbackAddResponse>(a, ProtobufMessageCommand.UnionFeedbackAddRequest,
            new UnionFeedbackAddRequest { sysMsgId = application, agree = true }, ProtobufMessageCommand.UnionFeedbackAddResponse).state);
        // Both notices have to be read before c applies; otherwise the read after c's application
        // would return the answered one, which has type 1 as well.
        OneNotice(a, 1);
        OneNotice(a, 3);
        Assert.Equal(ErrorCode.SUCCESS, Join(c, id, "me too"));
        string second = OneNotice(a, 1).GetProperty("id").GetString();
        world.Store.Run(tx => tx.SetClanTitle("63002", 1));

        // From a member this is a settings change, not a founding. The clan detail below confirms
        // that the rule stayed AUDIT.
        Assert.Equal(ErrorCode.UNION_PERMISSION_DENIED, Found(b, "Gate", UnionAddType.FREEDOM).state);
        Assert.Equal(ErrorCode.UNION_PERMISSION_DENIED, Ask<UnionFeedbackAddResponse>(b, ProtobufMessageCommand.UnionFeedbackAddRequest,
            new UnionFeedbackAddRequest { sysMsgId = second, agree = true }, ProtobufMessageCommand.UnionFeedbackAddResponse).state);
        Assert.Equal(ErrorCode.UNION_PERMISSION_DENIED, Ask<UnionPublishMailResponse>(b, ProtobufMessageCommand.UnionPublishMailRequest,
            new UnionPublishMailRequest { content = "x" }, ProtobufMessageCommand.UnionPublishMailResponse).state);
        Assert.Empty(mails);
        Assert.Equal(UnionAddType.AUDIT, Detail(a, id).addType);

        // The leader is refused while b is still a member; the identical request succeeds two
        // lines on, once b has left.
        Assert.Equal(ErrorCode.UNION_PLEASE_EXIT, Ask<UnionExitResponse>(a, ProtobufMessageCommand.UnionExitRequest, new UnionExitRequest(), ProtobufMessageCommand.UnionExitResponse).state);
        Assert.Equal(ErrorCode.SUCCESS, Ask<UnionExitResponse>(b, ProtobufMessageCommand.UnionExitRequest, new UnionExitRequest(), ProtobufMessageCommand.UnionExitResponse).state);
        Assert.Equal(ErrorCode.SUCCESS, Ask<UnionExitResponse>(a, ProtobufMessageCommand.UnionExitRequest, new UnionExitRequest(), ProtobufMessageCommand.UnionExitResponse).state);
        // The last member took the clan with it: the waiting application cannot join anything.
        Assert.Equal(ErrorCode.UNION_NOT_EXIST, Ask<UnionDetailResponse>(c, ProtobufMessageCommand.UnionDetailRequest, new UnionDetailRequest { unionId = id },
            ProtobufMessageCommand.UnionDetailResponse).state);
    }

    /// <summary>
    /// Names are compared without regard to case, so "wolves" collides with "Wolves". Of the two
    /// long names, the one of 16 characters is refused and the one of 12 accepted. Emblems 0 and 46
    /// and limits of -200 and 15200 are out of range.
    /// </summary>
    [Theory]
    [InlineData("wolves", "1", 1, 0, ErrorCode.NAME_EXIST)]
    [InlineData("", "1", 1, 0, ErrorCode.DATA_NOT_MACTH)]
    [InlineData("Emblem", "46", 1, 0, ErrorCode.DATA_NOT_MACTH)]
    [InlineData("Emblem", "0", 1, 0, ErrorCode.DATA_NOT_MACTH)]
    [InlineData("Limit", "1", 1, -200, ErrorCode.DATA_NOT_MACTH)]
    [InlineData("Limit", "1", 1, 15200, ErrorCode.DATA_NOT_MACTH)]
    [InlineData("一二三四五六七八九十十一十二十三", "1", 1, 0, ErrorCode.DATA_NOT_MACTH)]
    [InlineData("一二三四五六七八九十十一", "1", 1, 0, ErrorCode.SUCCESS)]
    public void FoundingChecksTheNameEmblemRuleAndLimit(string name, string head, int rule, int limit, ErrorCode expected)
    {
        // Another account founds "Wolves" first in each row, which gives the duplicate name
        // something to collide with.
        Assert.Equal(ErrorCode.SUCCESS, Found(LogIn("64001"), "Wolves").state);
        Assert.Equal(expected, Found(LogIn("64002"), name, (UnionAddType)rule, limit, head).state);
    }

    [Fact]
    public void JoinsFollowTheRuleTheCupsAndTheClanAsked()
    {
        // The cups of b and c lie on either side of the limit of 200 used below: 199 is refused
        // and 200 is enough.
        LobbyAccount a = LogIn("65001"), b = LogIn("65002", cups: 199), c = LogIn("65003", cups: 200);
        string closed = Found(a, "Closed", UnionAddType.CANNOT).unionId;
        Assert.Equal(ErrorCode.UNION_CANNOT_ADD, Join(b, closed));
        // An id that no clan has and a text that is no id get the same answer.
        Assert.Equal(ErrorCode.UNION_NOT_EXIST, Join(b, "u999"));
        Assert.Equal(ErrorCode.UNION_NOT_EXIST, Join(b, "not a clan"));
        LobbyAccount d = LogIn("65004");
        string open = Found(d, "Open", UnionAddType.FREEDOM, limitCup: 200).unionId;
        Assert.Equal(ErrorCode.CONDITION_NOT_ENOUGH, Join(b, open));
        Assert.Equal(ErrorCode.SUCCESS, Join(c, open));
        Assert.Equal(9, OneNotice(d, 9).GetProperty("type").GetInt32());
        Assert.Equal(ErrorCode.UNION_IS_MEMBER, Join(c, open));
        // Here a leads another clan and has 0 cups, yet the answer is UNION_IS_MEMBER and not
        // CONDITION_NOT_ENOUGH: membership is judged before the cups.
        Assert.Equal(ErrorCode.UNION_IS_MEMBER, Join(a, open));
    }

    [Fact]
    public void PagesCoverEveryClanAndTheSearchMatchesTheTextLiterally()
    {
        // Each clan needs its own founder, since a founding request from a member would change the
        // existing clan. The account x stays without a clan and does the asking.
        for (int i = 0; i < 25; i++)
            Assert.Equal(ErrorCode.SUCCESS, Found(LogIn((66000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)), "Clan_" + i).state);
        LobbyAccount x = LogIn("66100");
        var seen = new List<string>();
        // Pages count from 0, so three pages are 0 to 2 and page 3 is refused. The names from the
        // three must add up to 25 different ones, which shows that no clan is skipped.
        for (int page = 0; page < 3; page++)
        {
            var r = Ask<RecommendUnionListResponse>(x, ProtobufMessageCommand.RecommendUnionListRequest, new RecommendUnionListRequest { page = page }, ProtobufMessageCommand.RecommendUnionListResponse);
            Assert.Equal((ErrorCode.SUCCESS, 3), (r.state, r.totalPage));
            seen.AddRange(r.unionInfos.Select(u => u.name));
        }
        Assert.Equal(25, seen.Distinct().Count());
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Ask<RecommendUnionListResponse>(x, ProtobufMessageCommand.RecommendUnionListRequest, new RecommendUnionListRequest { page = 3 },
            ProtobufMessageCommand.RecommendUnionListResponse).state);

        var found = Ask<FindUnionResponse>(x, ProtobufMessageCommand.FindUnionRequest, new FindUnionRequest { name = "n_1" }, ProtobufMessageCommand.FindUnionResponse);
        // The text may stand anywhere in the name: "n_1" is in Clan_1 and in Clan_10 to Clan_19,
        // but not in Clan_21, where "n_" is followed by 2.
        Assert.Equal(new[] { "Clan_1", "Clan_10", "Clan_11", "Clan_12", "Clan_13", "Clan_14", "Clan_15", "Clan_16", "Clan_17", "Clan_18", "Clan_19" }, found.unionInfos.Select(u => u.name));
        Assert.Equal((1, 1), (found.unionInfos[0].memberNum, found.unionInfos[0].onlineNum));
        // As an SQL LIKE wildcard "%" would match all 25 clans; taken as plain text it matches
        // none.
        Assert.Empty(Ask<FindUnionResponse>(x, ProtobufMessageCommand.FindUnionRequest, new FindUnionRequest { name = "%" }, ProtobufMessageCommand.FindUnionResponse).unionInfos);
    }
}
