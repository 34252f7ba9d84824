/*
 * Tests the mail manager's handling of lists, reading, extraction and removal, the parsing of
 * attachment texts, and the mall manager's information request. Start builds a kit and a new
 * manager, fills it through a list reply and hands both to the test, which then sends a request,
 * delivers the numbered reply and compares the caches, events and notices. The kit belongs to the
 * test that asked for it and has to be disposed there. Mails sit in a map by id and, for system
 * mails, also in a list of the same objects, so the two are checked together.
 */
using com.tavrin.message;
using com.tavrin.message.mail;
using com.tavrin.message.mall;
using Engine;
using Logic;
using StringMail;

namespace Client.Tests.lobby.services;

/// <summary>The mail manager's caches, requests and attachment records, and the mall manager, against a scripted connection.</summary>
public class MailManagerTests
{
    /// <summary>
    /// The defaults describe an unread system mail with nothing taken and no attachments, so a test
    /// names only what matters to it.
    /// </summary>
    private static MailMsgInfo Info(string id, MailMsgType type = MailMsgType.SYSTEM, bool read = false, bool extract = false, params string[] attachs)
    {
        var info = new MailMsgInfo { id = id, type = type, isRead = read, isExtract = extract, title = "t" + id };
        info.attachs.AddRange(attachs);
        return info;
    }

    /// <summary>
    /// The notice hook is set before the request so that no text is missed. The sent messages are
    /// cleared at the end, so index 0 in a test is the first message the test itself caused and not
    /// the list request made here.
    /// </summary>
    private static (LobbyTestKit Kit, MailManager Mail, List<string> Notices) Start(params MailMsgInfo[] mails)
    {
        var kit = new LobbyTestKit();
        var notices = new List<string>();
        kit.Host.Root.services.ShowNotice = notices.Add;
        var mail = MailManager.SingleMail = new MailManager();
        mail.RequestMailList();
        var reply = new MailListResponse();
        reply.mailInfos.AddRange(mails);
        kit.Deliver(32002, reply);
        kit.Conn.Sent.Clear();
        return (kit, mail, notices);
    }

    /// <summary>
    /// Turns a record into one line so that the theory can state its expectation as text. null
    /// becomes "none", and a record type without an arm here shows its type name, which makes the
    /// failed comparison readable.
    /// </summary>
    private static string Describe(MailParent p) => p switch
    {
        null => "none",
        MailKey k => $"{k.typeEnum} {k.keyCount}",
        MailGold g => $"{g.typeEnum} {g.goldCount}",
        MailDiamond d => $"{d.typeEnum} {d.diamondCount}",
        MailSkinTicket t => $"{t.typeEnum} {t.goldCount}",
        MailHeroExp h => $"{h.typeEnum} {h.expCount}",
        MailExp e => $"{e.typeEnum} {e.expCount}",
        MailSkin s => $"{s.typeEnum} {s.skinId}",
        MailHero h => $"{h.typeEnum} {h.heroID} {h.heroCount}",
        MailItem i => $"{i.typeEnum} {i.itemID} {i.itemCount}",
        MailSkillItem i => $"{i.typeEnum} {i.itemID} {i.itemCount}",
        MailBox b => $"{b.typeEnum} {b.boxID} {b.boxCount}",
        _ => p.GetType().Name,
    };

    /// <summary>
    /// A text is kind#name or id#count. An unknown kind or currency gives no record and is not
    /// logged, while a missing or unreadable number gives none and is logged. 99999999999 fails
    /// because an int ends at 2147483647.
    /// </summary>
    [Theory]
    [InlineData("currency#seekKey#5", "MAILKEY 5", false)]
    [InlineData("currency#coin#5", "none", false)]
    [InlineData("Item#3#1", "none", false)]                      // kinds compared as they stand
    [InlineData("skin#7#0", "MAILSKIN 7", false)]
    [InlineData("hero#12#1#x", "MAILHERO 12 1", false)]          // fields after the third are ignored
    [InlineData("currency#gold#500", "MAILGOLD 500", false)]
    [InlineData("currency#diamond#50", "MAILDIAMOND 50", false)]
    [InlineData("currency#skinTicket#2", "MAILSKINTICKET 2", false)]
    [InlineData("currency#heroExp#40", "MAILHEROEXP 40", false)]
    [InlineData("currency#exp#30", "MAILEXP 30", false)]
    [InlineData("item#9001#2", "MAILITEM 9001 2", false)]
    [InlineData("skillItem#30001#3", "MAILSKILLITEM 30001 3", false)]
    [InlineData("box#4#2", "MAILBOX 4 2", false)]
    [InlineData("currency#gold#many", "none", true)]             // a count that is no number
    [InlineData("currency#gold# 5", "none", true)]               // nor one with a space
    [InlineData("hero#twelve#1", "none", true)]                  // an id that is no number
    [InlineData("item#99999999999#1", "none", true)]             // beyond 32 bits
    [InlineData("currency#gold", "none", true)]                  // no count at all
    [InlineData("", "none", true)]
    public void AnAttachmentTextBecomesItsRecordOrNone(string text, string expected, bool logged)
    {
        // The capture has to be open before the parse, since the log line is written during it.
        using var log = PlatformLog.Capture();
        Assert.Equal(expected, Describe(MailManager.mailStr(text)));
        Assert.Equal(logged, log.Contains("attachment \"" + text + "\""));
    }

    [Fact]
    public void AListReplyFillsTheMapWithEveryMailAndTheSystemListWithTheSystemMails()
    {
        var (kit, mail, _) = Start(Info("1"), Info("2", MailMsgType.UNION));
        using (kit)
        {
            // The union mail is in the map but in none of the three lists, so code that needs all
            // mails must go through the map.
            Assert.Equal(new[] { "1", "2" }, mail.mailMap.Keys);
            Assert.Equal(new[] { "1" }, mail.mailSystemList.Select(m => m.MailId));
            Assert.Empty(mail.mailFriendList);
            Assert.Empty(mail.mailNotifyList);

            // The next list replaces all of it, and an empty one still tells the screens.
            int raised = 0;
            mail.mailList_Event += () => raised++;
            mail.RequestMailList();
            Assert.Equal(32001, kit.SentCmd(0));
            kit.Deliver(32002, new MailListResponse());
            Assert.Equal((1, 0, 0), (raised, mail.mailMap.Count, mail.mailSystemList.Count));
        }
    }

    [Fact]
    public void AListRepeatingAnIdKeepsTheLastInTheFirstPlaceAndIsLogged()
    {
        // Opened before Start, because the repeated ids are logged while the list reply is handled
        // there.
        using var log = PlatformLog.Capture();
        var second = Info("1", read: true);
        // Mail 1 comes back as read and mail 3 as a union mail. The last version wins in each
        // case, so 3 has to leave the system list as well, while both keep their first place in
        // the map.
        var (kit, mail, _) = Start(Info("1"), Info("2"), Info("3"), second, Info("3", MailMsgType.UNION));
        using (kit)
        {
            Assert.Equal(new[] { "1", "2", "3" }, mail.mailMap.Keys);
            Assert.True(mail.mailMap["1"].IsRead);
            Assert.Equal(new[] { "1", "2" }, mail.mailSystemList.Select(m => m.MailId));
            // List and map must share one object, or a mail marked as read in the map would still
            // look unread in the list.
            Assert.Same(mail.mailMap["1"], mail.mailSystemList[0]);
            Assert.Equal(2, mail.mailMap["3"].MaileType);
            Assert.True(log.Contains("mail 1 repeated"));
            Assert.True(log.Contains("mail 3 repeated"));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public void AReadReplyMarksThePendingMailOnlyOnSuccessElseShowsItsText(int state)
    {
        var (kit, mail, notices) = Start(Info("1"), Info("2"));
        using (kit)
        {
            var events = new List<int>();
            mail.ReadMail_Event += events.Add;
            mail.Request_ReadMail("2");
            Assert.Equal("2", kit.Sent<ReadMailRequest>(0).mailId);
            // The reply is given only a state and no id, so the manager has to remember that mail
            // 2 was asked for.
            kit.Deliver(32004, new ReadMailResponse { state = (ErrorCode)state });
            Assert.Equal((false, state == 0), (mail.mailMap["1"].IsRead, mail.mailMap["2"].IsRead));
            Assert.Equal(state == 0 ? new[] { 0 } : Array.Empty<int>(), events);
            // A failure shows the text for its number and does not raise the event; a success does
            // the reverse. Screens waiting for the event hear nothing of a refusal.
            Assert.Equal(state == 0 ? Array.Empty<string>() : new[] { CommMethod.GetStrLanguage(state) }, notices);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(120, false)]   // a refused extraction leaves the mails as they were
    public void AnExtractReplyMarksItsMailsTakenOnlyOnSuccess(int state, bool taken)
    {
        var (kit, mail, _) = Start(Info("1", attachs: "currency#gold#5"), Info("2", attachs: "currency#gold#5"));
        using (kit)
        {
            var events = new List<(int, List<string>)>();
            mail.ExtractMail_Event += (s, ids) => events.Add((s, ids));
            mail.RequestExtractMail("1");
            Assert.Equal(new[] { "1" }, kit.Sent<ExtractMailRequest>(0).mailIds);
            // "gone" is no known mail. It must neither stop the marking of mail 1 nor be dropped
            // from the ids handed to the event.
            kit.Deliver(32006, new ExtractMailResponse { state = (ErrorCode)state, mailIds = { "1", "gone" } });
            Assert.Equal((taken, false), (mail.mailMap["1"].IsExtract, mail.mailMap["2"].IsExtract));
            // Taking the attachments does not mark the mail as read. The event, unlike that of
            // reading, is raised for a refusal too, so its subscribers have to check the state.
            Assert.False(mail.mailMap["1"].IsRead);
            var (raisedState, raisedIds) = Assert.Single(events);
            Assert.Equal(state, raisedState);
            Assert.Equal(new[] { "1", "gone" }, raisedIds);
        }
    }

    [Fact]
    public void AnExtractionWithNothingToTakeIsStillSent()
    {
        var (kit, mail, _) = Start(Info("1", extract: true), Info("2", MailMsgType.UNION));
        using (kit)
        {
            // Mail 1 is already taken and mail 2 is of another type, so no id is left. The request
            // still goes out with an empty list, where a deletion without mails is stopped on the
            // client.
            mail.Request_QuickExtract(new[] { MailMsgType.SYSTEM });
            Assert.Equal(32005, kit.SentCmd(0));
            Assert.Empty(kit.Sent<ExtractMailRequest>(0).mailIds);
            Assert.Empty(mail.MailIDs);
        }
    }

    // Mails: 1 read and taken, without attachments (deletable on both counts); 2 read, not taken,
    // with attachments; 3 read, taken, with attachments; 4 unread; 5 a read clan mail without attachments.
    [Theory]
    [InlineData(new[] { MailMsgType.SYSTEM }, new[] { "1", "3" }, new[] { "2", "4" })]
    [InlineData(new[] { MailMsgType.SYSTEM, MailMsgType.UNION }, new[] { "1", "3", "5" }, new[] { "2", "4", "5" })]
    [InlineData(new[] { MailMsgType.UNION, MailMsgType.SYSTEM }, new[] { "5", "1", "3" }, new[] { "2", "4", "5" })]
    [InlineData(new[] { MailMsgType.SYSTEM, MailMsgType.SYSTEM }, new[] { "1", "3" }, new[] { "2", "4" })]
    public void AllOfSomeTypesNameEachMailOnceByTheTypeRules(MailMsgType[] types, string[] deleted, string[] extracted)
    {
        // Deletion takes read mails with no attachment still to take, so 2 and 4 stay. Extraction
        // takes system mails not yet taken that have attachments, and names clan mail 5 although
        // it has none. With UNION before SYSTEM the deletion gives 5, 1, 3, following the order of
        // the types, while the extraction keeps 2, 4, 5. Repeating a type repeats no id.
        var (kit, mail, _) = Start(
            Info("1", read: true, extract: true),
            Info("2", read: true, attachs: "currency#gold#5"),
            Info("3", read: true, extract: true, attachs: "currency#gold#5"),
            Info("4", attachs: "currency#gold#5"),
            Info("5", MailMsgType.UNION, read: true));
        using (kit)
        {
            mail.Request_QuickDel(types);
            Assert.Equal(deleted, kit.Sent<RemoveMailRequest>(0).mailIds);
            Assert.Equal(deleted, mail.MailIDs);
            // Sent as the second message of the test, hence index 1 below.
            mail.Request_QuickExtract(types);
            Assert.Equal(extracted, kit.Sent<ExtractMailRequest>(1).mailIds);
        }
    }

    [Fact]
    public void ADeletionOfNoMailShowsItsTextAndSendsNothing()
    {
        var (kit, mail, notices) = Start(Info("1"), Info("2", read: true, attachs: "item#9001#1"));
        using (kit)
        {
            // Mail 1 is unread and mail 2 still holds its attachment, so neither can go. This call
            // and the one with an empty list each show the same text, which makes two notices.
            mail.Request_QuickDel(new[] { MailMsgType.SYSTEM });
            mail.RemoveMails(new List<string>());
            Assert.Empty(kit.Conn.Sent);
            Assert.Equal(new[] { MailTexts.Of(140050), MailTexts.Of(140050) }, notices);
        }
    }

    [Fact]
    public void ARemovalReplyIsToldAndTheCachesAreLeftToTheScreen()
    {
        var (kit, mail, _) = Start(Info("1"), Info("2"));
        using (kit)
        {
            int raised = 0;
            mail.RemoveMail_Event += () => raised++;
            mail.Request_RemoveMail("2");
            Assert.Equal(new[] { "2" }, kit.Sent<RemoveMailRequest>(0).mailIds);
            kit.Deliver(32008, new RemoveMailResponse { mailIds = { "2" } });
            Assert.Equal(1, raised);
            // The reply only raises the event, so both mails are still cached and the subscriber
            // has to remove them. RemoveMail then tells by its result whether the id was there.
            Assert.Equal(2, mail.mailMap.Count);
            Assert.True(mail.RemoveMail("2"));
            Assert.False(mail.RemoveMail("2"));
            // The unknown 9 is passed over and mail 1 is still removed.
            mail.RemoveMails1(new List<string> { "1", "9" });
            Assert.Empty(mail.mailMap);
        }
    }

    [Fact]
    public void TheMallInformationIsToldAndLeavesTheGoodsListsEmpty()
    {
        using var kit = new LobbyTestKit();
        // A new manager is installed so that the lists start empty and the reply alone could have
        // filled them.
        var mall = MallManager.Single = new MallManager();
        int raised = 0;
        mall.MallQuestList_Event += () => raised++;
        mall.Request_MallInfoList();
        Assert.Equal(36001, kit.SentCmd(0));
        kit.Deliver(36002, new MallInfoResponse { shopActivity = new ShopActivityMessage() });
        Assert.Equal(1, raised);
        // Joins the five goods lists so that one check covers them and an entry in any would fail
        // it.
        Assert.Empty(mall.ActivityList.Concat(mall.BoxList).Concat(mall.HeroList).Concat(mall.SkinList).Concat(mall.GroceriesList));
    }
}
