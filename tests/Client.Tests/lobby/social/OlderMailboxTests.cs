/*
 * Checks the older mailbox from the head bar press to listing, reading, collecting and deleting
 * mails, with each server answer fed by message id. Open sets up a new mail manager and the server
 * clock, presses the button and feeds the mail list, and the tests then act on the rows and the
 * detail view of that screen. Requests have odd ids and their answers the next even one: 32001
 * lists, 32003 reads, 32005 collects and 32007 deletes. The two time rules are tested directly
 * with a fixed clock, without a screen.
 */
using com.tavrin.message;
using com.tavrin.message.mail;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>The older mailbox of the head bar's mail button, through the mail manager, on the shipped content against a scripted game server.</summary>
public class OlderMailboxTests
{
    /// <summary>
    /// The result depends on the kind of the DateTime: one without a kind is taken as local time
    /// and would shift with the machine's time zone. Callers therefore pass a UTC value or mark it
    /// as UTC first.
    /// </summary>
    private static long Ms(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeMilliseconds();

    /// <summary>
    /// The defaults describe a read system mail, sent two hours ago, not collected and without
    /// attachments. A test names only what differs from that.
    /// </summary>
    private static MailMsgInfo Mail(string id, bool read = true, bool extract = false, string title = "T", string content = "body", string sender = "A", params string[] attachs)
    {
        var m = new MailMsgInfo { id = id, type = MailMsgType.SYSTEM, isRead = read, isExtract = extract, title = title, content = content, senderName = sender, sendtime = Ms(DateTime.UtcNow.AddHours(-2)) };
        m.attachs.AddRange(attachs);
        return m;
    }

    /// <summary>
    /// The order matters: manager and clock are set before the press, and the list reply is fed
    /// only after the screen exists and has sent its one list request. The last frame lets the rows
    /// settle.
    /// </summary>
    private static MailModeUILogic Open(Rig rig, params MailMsgInfo[] mails)
    {
        MailManager.SingleMail = new MailManager();
        rig.Root.constantDefine.SetServerTime(Ms(DateTime.UtcNow), DateTime.Now);
        rig.Home.panelHeadUI.onButtonMailClick();
        rig.Host.Frames(1, 0f);
        var screen = rig.Panel.mailPanel?.GetComponent<MailModeUILogic>();
        // A mailbox that fails to open is reported with the last five log entries, since a bare
        // null would not tell why.
        Assert.True(screen != null, "no mailbox: " + string.Join(" | ", rig.Log.TakeLast(5)));
        Assert.Equal(1, rig.SentIds().Count(id => id == 32001));
        var reply = new MailListResponse();
        reply.mailInfos.AddRange(mails);
        Assert.True(rig.Fire(32002, reply));
        rig.Host.Frames(1, 0f);
        return screen;
    }

    /// <summary>
    /// Feeds a balance reply directly to the logic system. The value is the new total and not the
    /// gain, so callers add to the player's present gold. The stream is made with a visible buffer,
    /// which lets a reader take the underlying array.
    /// </summary>
    private static void Balance(int gold)
    {
        var change = new BalanceMsgData();
        change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = gold });
        byte[] payload = LocalPeers.PeerMessage.Encode(30009, new ChangeBalanceResponse { balanceMsgs = change });
        LogicSystem.Single.ResponseChangeBalance(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    /// <summary>
    /// Gives null when no reward popup is on the layer, which one of the tests relies on.
    /// </summary>
    private static StoreSurplusDisplay Popup() =>
        UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy).GameObject.GetComponentInChildren<StoreSurplusDisplay>();

    [Fact]
    public void TheHeadBarOpensOneMailboxThatListsTheSystemMailsAndOpensAReadOneAtOnce()
    {
        using var rig = new Rig();
        // A body of "#" and a number stands for a language text: mail 1 gets its row title from
        // text 139009 with the sender filled in. "#12x" is not a number, so mail 2 keeps its own
        // title.
        var screen = Open(rig, Mail("1", content: "#139009", sender: "Ann"), Mail("2", content: "#12x", title: "Plain"), Mail("3", read: false));
        Assert.Equal(new[] { "1", "2", "3" }, screen.rows.Select(r => r.mailID));
        Assert.Equal(string.Format(MailTexts.Of(139009), "Ann"), screen.rows[0].title.text);
        Assert.Equal("Plain", screen.rows[1].title.text);
        Assert.True(screen.rows[0].imgSurplus.ActiveSelf);
        Assert.True(screen.btnAllDelete.GameObject.ActiveSelf);
        // None of the three mails carries an attachment, so there is nothing to collect in bulk
        // while deleting is still offered.
        Assert.False(screen.btnAllReceive.GameObject.ActiveSelf);

        // A second press keeps the one screen.
        rig.Home.panelHeadUI.onButtonMailClick();
        Assert.Equal(1, UIScreens.Layer(MailModeUILogic.LAYER).GameObject.GetComponentsInChildren<MailModeUILogic>().Count);

        // A read mail opens at once; a bad language id shows the body as it stands.
        screen.rows[1].OnClick();
        Assert.True(screen.objReceiveContent.ActiveSelf);
        Assert.Equal("#12x", screen.detail.mailNeiRong.text);
        Assert.Equal("Plain", screen.detail.mailTitle.text);
        Assert.Equal(0, rig.SentIds().Count(id => id == 32003));

        // An unread one asks first and opens on the read's success.
        screen.rows[2].OnClick();
        Assert.Equal(1, rig.SentIds().Count(id => id == 32003));
        // The click alone must not switch the detail view: it still shows mail 2 until the read is
        // confirmed, and only then moves to mail 3.
        Assert.Equal("2", screen.detail.mailID);
        Assert.True(rig.Fire(32004, new ReadMailResponse()));
        Assert.Equal("3", screen.detail.mailID);
        Assert.True(screen.rows[2].imgYiDu.ActiveSelf);
    }

    [Fact]
    public void AnEmptyMailboxShowsItsNoticeAndNoBulkButton()
    {
        using var rig = new Rig();
        var screen = Open(rig);
        Assert.True(screen.textNullMail.GameObject.ActiveSelf && screen.imgNullMail.GameObject.ActiveSelf);
        Assert.False(screen.btnAllReceive.GameObject.ActiveSelf || screen.btnAllDelete.GameObject.ActiveSelf);
        // The handler is called although its button is hidden, to show that an empty mailbox sends
        // no collect request.
        screen.QuickCollectClick();
        Assert.Equal(0, rig.SentIds().Count(id => id == 32005));
    }

    /// <summary>
    /// The lifetime passed in is 30 days in milliseconds: 30 x 86,400,000 = 2,592,000,000. A mail
    /// sent 30 days less 5 hours ago has 5 hours left and uses the hours text; one sent 31 days ago
    /// is a day over and reads -1440 minutes, not held at zero.
    /// </summary>
    [Theory]
    [InlineData(-30 * 24 * 60, "139035+139007:0")]          // sent 30 days ago: nothing left
    [InlineData(-31 * 24 * 60, "139035+139007:-1440")]      // past it
    [InlineData(-29 * 24 * 60, "139035+139009:1")]
    [InlineData(-(30 * 24 - 5) * 60, "139035+139008:5")]
    public void TheLifeLeftCountsThirtyDaysFromTheSendTime(int sentMinutesAgo, string expected)
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0);
        // The rule reads now as a clock eight hours ahead of UTC, so eight hours come off before
        // the moment is turned into a UTC stamp.
        long sent = Ms(DateTime.SpecifyKind(now, DateTimeKind.Utc).AddHours(-8).AddMinutes(sentMinutesAgo));
        // Splitting "139035+139007:-1440" gives the prefix text, the unit text and the number. The
        // minus sign is part of the number, not a separator.
        string[] parts = expected.Split('+', ':');
        string want = MailTexts.Of(int.Parse(parts[0])) + string.Format(MailTexts.Of(int.Parse(parts[1])), int.Parse(parts[2]));
        Assert.Equal(want, MailRulesOld.LifeLeft(sent, 2_592_000_000L, now));
    }

    /// <summary>
    /// The unit grows with the age: 59 x 60 s reads as 59 minutes, 2 x 3600 s as 2 hours and 3 x
    /// 86400 s as 3 days. Anything under a minute, even a send time in the future, is raised to 1
    /// minute.
    /// </summary>
    [Theory]
    [InlineData(0, 130520, 1)]          // under a minute: one minute
    [InlineData(-10, 130520, 1)]        // a send time ahead of the clock
    [InlineData(59 * 60, 130520, 59)]
    [InlineData(2 * 3600, 130512, 2)]
    [InlineData(3 * 86400, 130518, 3)]
    public void TheSentAgoTextsCountFromTheServersClock(int secondsAgo, int text, int n)
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0);
        long sent = Ms(DateTime.SpecifyKind(now, DateTimeKind.Utc).AddHours(-8).AddSeconds(-secondsAgo));
        Assert.Equal(string.Format(MailTexts.Of(text), n), MailRulesOld.SentAgo(sent, now));
    }

    [Fact]
    public void ACollectionMarksTheMailAndItsCellsAndShowsTheRewardsAfterTheBalanceChange()
    {
        using var rig = new Rig();
        // Captured so the test can see that the attachment of unknown kind was reported and not
        // dropped silently.
        using var log = PlatformLog.Capture();
        var screen = Open(rig, Mail("1", attachs: new[] { "currency#gold#5", "currency#skinTicket#2", "weird#1#1" }), Mail("2", attachs: "hero#1002#1"));
        screen.rows[0].OnClick();
        var cells = MailManager.SingleMail.listMailItem.OfType<Panel_Item>().ToList();
        // The third field of an attachment is its count. Three attachments give two cells, as the
        // unknown one gets none.
        Assert.Equal(new[] { "5", "2" }, cells.Select(c => c.itemCount.text));
        Assert.True(log.Contains("weird#1#1"));
        Assert.True(screen.detail.buttonLingQu.GameObject.ActiveSelf);

        screen.detail.receiveRewards();
        Assert.Equal(new[] { "1" }, rig.LastSent<ExtractMailRequest>(32005).mailIds);
        // Here the balance arrives ahead of the collect answer; the second mail below gets them
        // the other way round.
        Balance(rig.Player.gold + 5);
        Assert.True(rig.Fire(32006, new ExtractMailResponse { mailIds = { "1" } }));
        Assert.True(MailManager.SingleMail.mailMap["1"].IsExtract);
        Assert.All(cells, c => Assert.True(c.imgReceive.ActiveSelf));
        Assert.False(screen.detail.buttonLingQu.GameObject.ActiveSelf);
        Assert.True(screen.detail.buttonDeltet.GameObject.ActiveSelf);
        Assert.False(screen.rows[0].imgSurplus.ActiveSelf);
        rig.Host.Frames(1, 0f);
        Assert.NotNull(Popup());
        // Removed at once, so the last check of the test cannot find this popup and take it for
        // one of the second mail.
        GameObject.DestroyImmediate(Popup().GameObject);

        // A mail of heroes only brings no popup.
        screen.rows[1].OnClick();
        screen.detail.receiveRewards();
        Assert.True(rig.Fire(32006, new ExtractMailResponse { mailIds = { "2" } }));
        Balance(rig.Player.gold);
        rig.Host.Frames(1, 0f);
        Assert.Null(Popup());
    }

    [Fact]
    public void ARefusedCollectionChangesNothingAndShowsNothing()
    {
        using var rig = new Rig();
        var screen = Open(rig, Mail("1", attachs: "currency#gold#5"));
        screen.rows[0].OnClick();
        screen.detail.receiveRewards();
        // The refusal still names mail 1, so the screen has to judge by the state and not by the
        // ids in the answer.
        Assert.True(rig.Fire(32006, new ExtractMailResponse { state = ErrorCode.MAIL_NOT_EXIST, mailIds = { "1" } }));
        Assert.False(MailManager.SingleMail.mailMap["1"].IsExtract);
        Assert.True(screen.detail.buttonLingQu.GameObject.ActiveSelf);
        Assert.Empty(rig.Notices);
    }

    [Fact]
    public void DeletingOneMailAndAllOfThemTellsAndRebuilds()
    {
        using var rig = new Rig();
        var screen = Open(rig, Mail("1", extract: true), Mail("2", read: false));
        screen.rows[0].OnClick();
        screen.detail.OnDeleteClick();
        Assert.Equal(new[] { "1" }, rig.LastSent<RemoveMailRequest>(32007).mailIds);
        Assert.True(rig.Fire(32008, new RemoveMailResponse { mailIds = { "1" } }));
        // The confirmed delete has to reach the rows, the manager's map and its system list
        // together. If one were missed, the mail could come back when the list is next drawn.
        Assert.Equal(new[] { "2" }, screen.rows.Select(r => r.mailID));
        Assert.False(MailManager.SingleMail.mailMap.ContainsKey("1"));
        Assert.DoesNotContain(MailManager.SingleMail.mailSystemList, m => m.MailId == "1");
        Assert.False(screen.objReceiveContent.ActiveSelf);
        Assert.Equal(MailTexts.Of(140037), rig.Notices.Last());

        // Nothing else may go: the manager says so and nothing is sent.
        screen.QuickDeleteClick();
        // Mail 2 is unread, so it does not qualify for the bulk delete. The request count stays at
        // 1, from the single delete above.
        Assert.Equal(MailTexts.Of(140050), rig.Notices.Last());
        Assert.Equal(1, rig.SentIds().Count(id => id == 32007));
    }

    [Fact]
    public void BackClosesTheMailboxButNotWhileTheHeroScreenIsOpen()
    {
        using var rig = new Rig();
        var screen = Open(rig, Mail("1"));
        // Only the reference on the home panel matters to the back check, so a bare object with
        // the hero component is enough.
        var heroes = new GameObject("hero screen").AddComponent<HeroUIModeNew>();
        rig.Panel.panelTreeRoom = heroes;
        screen.OnBack();
        // Closing shows after a frame, so without this step the mailbox would seem to have stayed
        // open in either case.
        rig.Host.Frames(1, 0f);
        Assert.False(screen.IsDestroyed);

        rig.Panel.panelTreeRoom = null;
        GameObject.DestroyImmediate(heroes.GameObject);
        // This time the home screen's back key is used, which must report the press as handled and
        // reach the mailbox. The panel's reference has to be cleared along with the screen.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(screen.IsDestroyed);
        Assert.Null(rig.Panel.mailPanel);
    }
}
