/*
 * Exercises the mailbox from the player's side: a test takes a LocalWorld from the PeerFolder,
 * logs accounts in, puts mails in with world.Mail.Send and checks the typed replies. The helpers
 * List, Read, Remove and UnreadDot each send one request and wait for its reply, so a test runs as
 * a fixed sequence of questions and answers. The accounts also hold a welcome mail, which is why
 * expected counts can be one higher than the mails a test sends. A restart is made by stopping the
 * world and taking a new one from the same folder.
 */
using com.tavrin.message;
using com.tavrin.message.mail;
using com.tavrin.message.player;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>The mailbox of the local game server on raw game connections, with the shipped tables and a data folder that outlives restarts.</summary>
public sealed class MailPeerTests : IDisposable
{
    /// <summary>
    /// The folder outlives any one world, so peers.Stop followed by peers.World is a restart on the
    /// same data. xunit builds a new instance of this class for each test case, so cases do not
    /// share a PeerFolder.
    /// </summary>
    private readonly PeerFolder peers = new("mail-peer");

    public void Dispose() => peers.Dispose();

    private static MailListResponse List(LobbyAccount a)
    {
        a.Send(ProtobufMessageCommand.MailListRequest, new MailListRequest());
        return a.Next<MailListResponse>(ProtobufMessageCommand.MailListResponse);
    }

    /// <summary>
    /// A mail the account does not hold comes back as MAIL_NOT_EXIST in the ordinary reply, so
    /// callers compare the state.
    /// </summary>
    private static ErrorCode Read(LobbyAccount a, string id)
    {
        a.Send(ProtobufMessageCommand.ReadMailRequest, new ReadMailRequest { mailId = id });
        return a.Next<ReadMailResponse>(ProtobufMessageCommand.ReadMailResponse).state;
    }

    /// <summary>
    /// The result is the ids the server names as deleted, not the ids asked for, so skipped and
    /// repeated ids show by their absence.
    /// </summary>
    private static List<string> Remove(LobbyAccount a, params string[] ids)
    {
        a.Send(ProtobufMessageCommand.RemoveMailRequest, new RemoveMailRequest { mailIds = ids.ToList() });
        return a.Next<RemoveMailResponse>(ProtobufMessageCommand.RemoveMailResponse).mailIds;
    }

    /// <summary>
    /// The number counts unread mails, not untaken rewards: reading a mail lowers it while its
    /// attachments are still there.
    /// </summary>
    private static int UnreadDot(LobbyAccount a)
    {
        a.Send(ProtobufMessageCommand.RedDotRequest, new RedDotRequest());
        return a.Next<RedDotResponse>(ProtobufMessageCommand.RedDotResponse).mail;
    }

    [Fact]
    public void TheWelcomeMailIsListedReadTakenAndDeletedOnceAndARestartKeepsTheMailbox()
    {
        LocalWorld world = peers.World();
        LobbyAccount a = peers.LogIn(world, "52000");
        Assert.Equal(1, UnreadDot(a));
        MailMsgInfo welcome = Assert.Single(List(a).mailInfos);
        Assert.Equal((MailMsgType.SYSTEM, MailPeer.WELCOME_TITLE, false, false), (welcome.type, welcome.title, welcome.isRead, welcome.isExtract));
        Assert.Equal(MailPeer.WelcomeAttachs, welcome.attachs);
        // Both values are moments in milliseconds, so their difference is the lifetime the mail
        // was given.
        Assert.Equal(MailPeer.LIFETIME_MS, welcome.deadline - welcome.sendtime);
        string other = world.Mail.Send("52000", new NewMail { Title = "second", Attachs = { "currency#gold#7" } });

        Assert.Equal(ErrorCode.SUCCESS, Read(a, welcome.id));
        // Two mails were unread, the welcome mail and the second one; reading the first leaves 1.
        Assert.Equal(1, UnreadDot(a));
        InitGameDataResponse before = a.PlayerData();
        // The same id is named twice on purpose: the reward must be granted once, so gold rises by
        // 500 and not by 1000, and the reply names the id once.
        a.Send(ProtobufMessageCommand.ExtractMailRequest, new ExtractMailRequest { mailIds = { welcome.id, welcome.id } });
        // The holdings come first, so the reward the reply opens finds them changed.
        Assert.Equal(new[] { (int)ProtobufMessageCommand.ChangeBalanceResponse, (int)ProtobufMessageCommand.ExtractMailResponse }, NextTwo(a));
        BalanceMsgData change = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
        // The change carries new totals, not the amounts added: with 200 gold before, the entry
        // would read GOLD=700.
        Assert.Equal(new[] { "GOLD=" + (before.gold + 500), "DIAMOND=" + (before.diamond + 50) }, change.currencys.Select(c => c.type + "=" + c.value));
        Assert.Equal(("9001", 4), (Assert.Single(change.items).itemId, change.items[0].count));
        var reply = a.Next<ExtractMailResponse>(ProtobufMessageCommand.ExtractMailResponse);
        Assert.Equal(ErrorCode.SUCCESS, reply.state);
        Assert.Equal(new[] { welcome.id }, reply.mailIds);

        // Taken once: a second extraction grants nothing and names nothing.
        a.Send(ProtobufMessageCommand.ExtractMailRequest, new ExtractMailRequest { mailIds = { welcome.id } });
        reply = a.Next<ExtractMailResponse>(ProtobufMessageCommand.ExtractMailResponse);
        Assert.Equal((ErrorCode.SUCCESS, 0), (reply.state, reply.mailIds.Count));
        a.Probe();
        // Received() lists what Next has not taken yet. The first extraction's change was taken
        // above, so one found here could come only from the second extraction.
        Assert.DoesNotContain((int)ProtobufMessageCommand.ChangeBalanceResponse, a.Received());
        Assert.Equal((before.gold + 500, before.diamond + 50), (a.PlayerData().gold, a.PlayerData().diamond));

        peers.Stop(world);
        world = peers.World();
        a = peers.LogIn(world, "52000");
        List<MailMsgInfo> kept = List(a).mailInfos;
        // Newest first: the second mail was sent after the welcome mail and stands before it,
        // still unread and untaken, while the welcome mail keeps both its marks across the
        // restart.
        Assert.Equal(new[] { (other, false, false), (welcome.id, true, true) }, kept.Select(m => (m.id, m.isRead, m.isExtract)));

        Assert.Equal(new List<string> { welcome.id }, Remove(a, welcome.id, welcome.id));
        // A deleted welcome mail is not sent again, before or after a restart.
        Assert.Equal(new[] { other }, List(a).mailInfos.Select(m => m.id));
        peers.Stop(world);
        world = peers.World();
        Assert.Equal(new[] { other }, List(peers.LogIn(world, "52000")).mailInfos.Select(m => m.id));
    }

    /// <summary>
    /// Keeps the order of arrival and drops other commands, so the caller can compare the order
    /// with a plain array. Looking at Received() does not consume: Next still finds both messages
    /// afterwards.
    /// </summary>
    private static int[] NextTwo(LobbyAccount a)
    {
        a.Probe();
        int[] mail = { (int)ProtobufMessageCommand.ChangeBalanceResponse, (int)ProtobufMessageCommand.ExtractMailResponse };
        return a.Received().Where(mail.Contains).ToArray();
    }

    [Fact]
    public void IdsTheAccountDoesNotHoldAreSkippedOrRefusedAndChangeNothing()
    {
        LocalWorld world = peers.World();
        LobbyAccount a = peers.LogIn(world, "52010"), b = peers.LogIn(world, "52011");
        string mine = world.Mail.Send("52010", new NewMail { Title = "a's", Attachs = { "currency#gold#100" } });
        // The other account's welcome mail serves as an id that exists but belongs to someone
        // else.
        string theirs = Assert.Single(List(b).mailInfos).id;
        int gold = a.PlayerData().gold;

        foreach (string id in new[] { theirs, "999999", "not-a-number", "" })
            Assert.Equal(ErrorCode.MAIL_NOT_EXIST, Read(a, id));
        // None of these ids can be taken, so the request as a whole is refused; the mixed list
        // further down succeeds because one of its ids can.
        a.Send(ProtobufMessageCommand.ExtractMailRequest, new ExtractMailRequest { mailIds = { theirs, "999999" } });
        var refused = a.Next<ExtractMailResponse>(ProtobufMessageCommand.ExtractMailResponse);
        Assert.Equal((ErrorCode.MAIL_NOT_EXIST, 0), (refused.state, refused.mailIds.Count));
        Assert.Empty(Remove(a, theirs, "999999"));

        a.Send(ProtobufMessageCommand.ExtractMailRequest, new ExtractMailRequest { mailIds = { "999999", mine, theirs } });
        var taken = a.Next<ExtractMailResponse>(ProtobufMessageCommand.ExtractMailResponse);
        Assert.Equal(ErrorCode.SUCCESS, taken.state);
        Assert.Equal(new[] { mine }, taken.mailIds);
        Assert.Equal(gold + 100, a.PlayerData().gold);
        // An empty extraction is answered, and grants nothing.
        a.Send(ProtobufMessageCommand.ExtractMailRequest, new ExtractMailRequest());
        Assert.Equal(ErrorCode.SUCCESS, a.Next<ExtractMailResponse>(ProtobufMessageCommand.ExtractMailResponse).state);

        // The taken mail is deleted and named once, although it is listed twice; the unknown id
        // and the other account's id are passed over.
        Assert.Equal(new List<string> { mine }, Remove(a, "999999", mine, theirs, mine));
        MailMsgInfo left = Assert.Single(List(b).mailInfos);
        Assert.Equal((theirs, false, false), (left.id, left.isRead, left.isExtract));
    }

    [Fact]
    public void AMailPastItsDeadlineLeavesTheMailbox()
    {
        LocalWorld world = peers.World();
        long now = 1_800_000_000_000;
        // The lambda reads the local variable at each call, so raising now later moves the
        // server's clock. It is set before the login so that mail sent on login is stamped by this
        // clock too.
        world.Mail.Now = () => now;
        LobbyAccount a = peers.LogIn(world, "52020");
        string brief = world.Mail.Send("52020", new NewMail { Title = "brief", LifetimeMs = 60_000, Attachs = { "currency#gold#100" } });
        Assert.Equal(2, List(a).mailInfos.Count);

        // Exactly the lifetime passes: sent at 1_800_000_000_000 with 60_000 ms, the mail must
        // already be gone at 1_800_000_060_000, not one millisecond later.
        now += 60_000;
        Assert.Equal(new[] { MailPeer.WELCOME_TITLE }, List(a).mailInfos.Select(m => m.title));
        Assert.Equal(ErrorCode.MAIL_NOT_EXIST, Read(a, brief));
        a.Send(ProtobufMessageCommand.ExtractMailRequest, new ExtractMailRequest { mailIds = { brief } });
        Assert.Equal(ErrorCode.MAIL_NOT_EXIST, a.Next<ExtractMailResponse>(ProtobufMessageCommand.ExtractMailResponse).state);
        // The expired mail was not read, yet it no longer counts; the 1 is the welcome mail.
        Assert.Equal(1, UnreadDot(a));
    }

    [Fact]
    public void AClanMailKeepsItsSenderAndItsTextsArriveCleanedAndCapped()
    {
        LocalWorld world = peers.World();
        LobbyAccount b = peers.LogIn(world, "52031");
        world.Mail.Send("52031", new NewMail
        {
            Type = MailMsgType.UNION,
            SenderId = "52030",
            SenderName = "A\u0007<b>" + new string('n', 40),
            Title = "clan\r\nnews",
            Content = "line 1\nline\u0000 2" + new string('x', 2000),
        });
        // The newest mail comes first, so this is the clan mail and not the welcome mail b also
        // holds.
        MailMsgInfo clan = List(b).mailInfos.First();
        Assert.Equal((MailMsgType.UNION, "52030"), (clan.type, clan.senderId));
        // Cleaning comes before cutting: the control character is dropped, the four characters
        // left before the letters n take 4 places, and the letters fill the rest up to NAME_CAP.
        // Cutting first would leave one letter fewer. The title loses its line break altogether.
        Assert.Equal(("A<b>" + new string('n', MailPeer.NAME_CAP - 4), "clannews"), (clan.senderName, clan.title));
        // Content is cleaned less strictly than a title: its line feed stays, while the null
        // character goes.
        Assert.StartsWith("line 1\nline 2xx", clan.content);
        Assert.Equal(MailPeer.CONTENT_CAP, clan.content.Length);
        Assert.Empty(clan.attachs);
    }

    [Fact]
    public void AClanMailReachesEveryMemberAsAClanMailFromItsSender()
    {
        LocalWorld world = peers.World();
        // The names are stored before the accounts log in, because the clan mail must carry N52050
        // as its sender's name.
        world.Store.Run(tx =>
        {
            foreach (string uid in new[] { "52050", "52051" })
            {
                var p = world.PlayerIn(tx, uid);
                p.Name = "N" + uid;
                tx.SavePlayer(p);
            }
        });
        LobbyAccount a = peers.LogIn(world, "52050"), b = peers.LogIn(world, "52051");
        a.Send(ProtobufMessageCommand.CreateUnionRequest, new com.tavrin.message.friend.CreateUnionRequest { name = "Wolves", desc = "d", headId = "1", addType = com.tavrin.message.friend.UnionAddType.FREEDOM });
        string clan = a.Next<com.tavrin.message.friend.CreateUnionResponse>(ProtobufMessageCommand.CreateUnionResponse).unionId;
        // With FREEDOM, b's own request is enough: SUCCESS comes back with no step by a in
        // between. b has to be a member before the mail is published to receive it.
        b.Send(ProtobufMessageCommand.AddUnionRequest, new com.tavrin.message.friend.AddUnionRequest { unionId = clan });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<com.tavrin.message.friend.AddUnionResponse>(ProtobufMessageCommand.AddUnionResponse).state);

        a.Send(ProtobufMessageCommand.UnionPublishMailRequest, new com.tavrin.message.friend.UnionPublishMailRequest { content = "meet at nine" });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<com.tavrin.message.friend.UnionPublishMailResponse>(ProtobufMessageCommand.UnionPublishMailResponse).state);
        foreach (LobbyAccount member in new[] { a, b })
        {
            // The sender is a member too and gets a copy. The title is the clan's name, which the
            // publish request does not carry.
            MailMsgInfo got = List(member).mailInfos.First();
            Assert.Equal((MailMsgType.UNION, a.PlayerId, "N52050", "Wolves", "meet at nine"), (got.type, got.senderId, got.senderName, got.title, got.content));
        }
        // Listing does not mark a mail as read, so b still has two unread: the welcome mail and
        // the clan mail.
        Assert.Equal(2, UnreadDot(b));
    }

    [Fact]
    public void AMailboxLargerThanOneFrameListsItsNewestMailsThatFit()
    {
        LocalWorld world = peers.World();
        long now = 1_800_000_000_000;
        world.Mail.Now = () => now;
        LobbyAccount a = peers.LogIn(world, "52060");
        world.Store.Run(tx =>
        {
            for (int i = 0; i < 120; i++)
            {
                // The clock moves 1 ms per mail, so each has its own send time and newest first is
                // a definite order.
                now++;
                world.Mail.Send(tx, "52060", new NewMail { Title = "m" + i, Content = new string('x', 900), Attachs = { "currency#gold#1" } });
            }
        });
        List<MailMsgInfo> listed = List(a).mailInfos;
        // The contents alone come to 120 times 900, or 108,000 characters. At most 119 listed
        // proves that mails were left out; at least 30 proves that the list was not cut to a
        // handful.
        Assert.InRange(listed.Count, 30, 119);
        // The titles must run down from m119 without a gap: with 50 listed, m119 to m70. The mails
        // left out are therefore the oldest.
        Assert.Equal(Enumerable.Range(0, listed.Count).Select(i => "m" + (119 - i)), listed.Select(m => m.title));
    }

    // What one attachment grants, as its balance change lists it; kinds not kept here grant nothing.
    [Theory]
    [InlineData("hero#1002#1", "HERO 1002 1 0")]
    [InlineData("skin#100402#0", "SKIN 100402")]
    [InlineData("skillItem#30002#5", "SKILL 30002 1 35")]
    [InlineData("skillItem#30009#5", "SKILL 30009 1 5")]
    [InlineData("currency#heroExp#40", "BUG_EXP")]
    [InlineData("currency#exp#30", "PLAYER_EXP 30")]
    [InlineData("currency#seekKey#5", "")]
    [InlineData("box#7#1", "")]
    [InlineData("hero#nohero#1", "")]
    [InlineData("item#9002#x", "")]
    public void AnAttachmentOfEachKindIsGrantedAsItsBalanceChangeTellsIt(string attach, string expected)
    {
        LocalWorld world = peers.World();
        LobbyAccount a = peers.LogIn(world, "52040");
        InitGameDataResponse before = a.PlayerData();
        string id = world.Mail.Send("52040", new NewMail { Attachs = { attach } });
        a.Send(ProtobufMessageCommand.ExtractMailRequest, new ExtractMailRequest { mailIds = { id } });
        var reply = a.Next<ExtractMailResponse>(ProtobufMessageCommand.ExtractMailResponse);
        // Even an attachment that grants nothing counts as taken: the reply names the mail in each
        // case, and the difference shows in whether a balance change was sent.
        Assert.Equal(new List<string> { id }, reply.mailIds);
        a.Probe();
        bool changed = a.Received().Contains((int)ProtobufMessageCommand.ChangeBalanceResponse);
        Assert.Equal(expected.Length > 0, changed);
        // Next would wait for a message that is not coming, so the cases without a change end
        // here.
        if (!changed)
            return;
        BalanceMsgData c = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
        // Flattens the lists into one text, so an extra entry in any of them fails the comparison.
        // Hero and skill figures are as the message gives them: 5 of skillItem 30002 shows as 35,
        // of 30009 as 5. Player experience is turned into the gain over before.
        string told = string.Join(";", c.heroInfos.Select(h => $"HERO {h.heroId} {h.level} {h.exp}")
            .Concat(c.datas.Select(d => $"{d.type} {d.dataId}"))
            .Concat(c.skillItems.Select(s => $"SKILL {s.groupId} {s.level} {s.exp}"))
            .Concat(c.currencys.Select(x => x.type.ToString()))
            .Concat(c.exps.Select(e => $"{e.type} {e.exp - before.exp}")));
        Assert.Equal(expected, told);
    }
}
