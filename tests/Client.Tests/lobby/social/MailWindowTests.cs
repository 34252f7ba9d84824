/*
 * Drives the mail window through its real path, from the home header to the settings menu to the
 * mail button, and plays the server's part by hand. Open prepares the clock, opens the window and
 * answers its list request 32001 with 32002, so a test starts with the given mails as rows. From
 * there a test presses a button, looks at the request that went out, fires the matching reply and
 * checks the window, where read is 32003/32004, collect 32005/32006 and remove 32007/32008. Marks,
 * rewards and removals are checked after the reply, since a press by itself only sends. Tests that
 * check the mail counter set RedDotModel.Single themselves before opening.
 */
using com.tavrin.message;
using com.tavrin.message.mail;
using CommonUI;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>The mail window of the settings menu on the shipped content against a scripted game server.</summary>
public class MailWindowTests
{
    /// <summary>
    /// Mail times travel as milliseconds counted from this instant.
    /// </summary>
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// DateTime subtraction ignores Kind, so the argument must already be UTC; a local time would
    /// come out wrong by the zone's offset. The cast drops any fraction of a millisecond.
    /// </summary>
    private static long Ms(DateTime utc) => (long)(utc - Epoch).TotalMilliseconds;

    /// <summary>
    /// Defaults give an unread, untaken system mail sent a day ago that runs out in ten days, so a
    /// test names only what it is about. A null deadline means those ten days. Each attachment is a
    /// string split by '#', such as "currency#gold#5" for five gold.
    /// </summary>
    private static MailMsgInfo Mail(string id, MailMsgType type = MailMsgType.SYSTEM, bool read = false, bool extract = false, string sender = "",
        string content = "body", long? deadline = null, params string[] attachs)
    {
        var m = new MailMsgInfo
        {
            id = id, type = type, isRead = read, isExtract = extract, senderName = sender, content = content,
            sendtime = Ms(DateTime.UtcNow.AddDays(-1)), deadline = deadline ?? Ms(DateTime.UtcNow.AddDays(10)),
        };
        m.attachs.AddRange(attachs);
        return m;
    }

    /// <summary>The window opened from the settings menu, its list answered and its rows built.</summary>
    private static MailUIPanel Open(Rig rig, params MailMsgInfo[] mails)
    {
        // The clock the login takes: the server's now, on its own time zone.
        rig.Root.constantDefine.SetServerTime(Ms(DateTime.UtcNow), DateTime.Now);
        // The window is reached by the same clicks a player makes, with a frame after each so that
        // what the click opened exists before it is looked up.
        rig.Home.panelHeadUI.onButtonIntercalateClick();
        rig.Host.Frames(1, 0f);
        var menu = HomeSettingUIWidget.open;
        Assert.NotNull(menu);
        menu.OnClickMail();
        rig.Host.Frames(1, 0f);
        var window = UIScreens.Layer(MailUIPanel.LAYER).GameObject.GetComponentInChildren<MailUIPanel>();
        Assert.NotNull(window);
        // Opening must ask for the list exactly once; the reply below answers that one request.
        Assert.Equal(1, rig.SentIds().Count(id => id == 32001));
        var reply = new MailListResponse();
        reply.mailInfos.AddRange(mails);
        Assert.True(rig.Fire(32002, reply));
        // The frame count grows with the list, so that rows built over several frames are all
        // there on return: 30 mails get 32 frames. The zero step keeps time-driven animation from
        // moving on.
        rig.Host.Frames(mails.Length + 2, 0f);
        return window;
    }

    /// <summary>
    /// Counts over the whole life of the rig, so requests caused by Open are included: an unread
    /// first mail already makes one 32003 before the test presses anything.
    /// </summary>
    private static int Sent(Rig rig, int cmd) => rig.SentIds().Count(id => id == cmd);

    [Fact]
    public void TheSettingsMenuOpensTheWindowFullScreenAndTheFirstMailOpensWithOneRead()
    {
        using var rig = new Rig();
        var window = Open(rig, Mail("1"), Mail("2", read: true), Mail("3"));
        Assert.NotNull(window);
        Assert.True(FullScreen.IsStacked(window.GameObject));
        // Rows keep the order of the server's list.
        Assert.Equal(new[] { "1", "2", "3" }, window.rows.Select(r => r.mailInfo.id));
        Assert.Equal("1", window.openMail.id);
        Assert.True(window.rows[0].obj_Pick.ActiveSelf);
        Assert.Equal("1", rig.LastSent<ReadMailRequest>(32003).mailId);
        // Mail 3 is unread too, yet only the mail that was opened is reported as read.
        Assert.Equal(1, Sent(rig, 32003));

        // The open mail's row again changes nothing; a read mail sends no read.
        window.rows[0].OnClick();
        window.rows[1].OnClick();
        Assert.Equal(1, Sent(rig, 32003));
        Assert.False(window.rows[0].obj_Pick.ActiveSelf);
        Assert.True(window.rows[1].obj_Pick.ActiveSelf);

        // Escape closes it and gives the home screen back (the menu has slid away by then).
        rig.Host.Frames(20, 0.05f);
        Assert.Null(HomeSettingUIWidget.open);
        Assert.True(rig.Home.OnBackKey());
        // Destruction is checked after one more frame, not straight after the key.
        rig.Host.Frames(1, 0f);
        Assert.True(window.IsDestroyed);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The look follows isRead alone. In the unread case the window has opened the mail and sent
    /// its read request, but no 32004 is fired, so the row must still be black on the plain
    /// background.
    /// </summary>
    [Theory]
    [InlineData(false, "Art/Bg/kuang", false)]
    [InlineData(true, "Art/Bg/kuang.pnghui", true)]
    public void ARowShowsItsReadOrUnreadLookTypeAndDate(bool read, string background, bool white)
    {
        using var rig = new Rig();
        var clan = Mail("1", MailMsgType.UNION, read: read);
        // A fixed send time makes the date predictable. The expected text goes through
        // ToLocalTime, so the test holds in any time zone: 13 hours ahead of UTC, noon on the 4th
        // is shown as the 5th.
        clan.sendtime = Ms(new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc));
        var window = Open(rig, clan);
        var row = window.rows.Single();
        Assert.Equal(background, row.background);
        Assert.Equal(white ? Color32.White : Color32.Black, row.txt_Type.color);
        Assert.Equal(MailTexts.Of(130702), row.txt_Type.text);
        Assert.Equal(new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc).ToLocalTime().ToString("yyyy/MM/dd"), row.txt_Time.text);
    }

    /// <summary>
    /// Of the four combinations only attachments that are not yet extracted give the collect
    /// button. The second case shows that the extracted flag means nothing without attachments, and
    /// the fourth that taken attachments turn the button back to delete.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Art/Bg/btn_Read", 139023)]
    [InlineData(false, true, "Art/Bg/btn_Read", 139023)]
    [InlineData(true, false, "Art/Bg/btn_Bule", 170006)]
    [InlineData(true, true, "Art/Bg/btn_Read", 139023)]
    public void TheActionButtonCollectsOnlyUntakenAttachmentsAndOtherwiseDeletes(bool attachments, bool extracted, string sprite, int label)
    {
        using var rig = new Rig();
        var window = Open(rig, attachments ? Mail("1", read: true, extract: extracted, attachs: "currency#gold#5") : Mail("1", read: true, extract: extracted));
        Assert.Equal(sprite, window.actionSprite);
        Assert.Equal(MailTexts.Of(label), window.txt_RightBtn.text);
        window.OnClickRightBtn();
        // The label picks the expected request: 170006 goes with collecting, 32005, and the other
        // label with removing, 32007. The second count makes sure that one press never sends both.
        int sent = label == 170006 ? 32005 : 32007;
        Assert.Equal(1, Sent(rig, sent));
        Assert.Equal(0, Sent(rig, sent == 32005 ? 32007 : 32005));
    }

    [Fact]
    public void TheDetailShowsTypeTimeLeftBodySenderAndOneCellPerKnownAttachment()
    {
        using var rig = new Rig();
        // Capturing has to start before the window opens, because the unknown attachment is
        // reported while the first mail's cells are built.
        using var log = PlatformLog.Capture();
        var window = Open(rig,
            Mail("1", MailMsgType.UNION, sender: "A", content: "<color=red>hi</color>\u0007 there", deadline: Ms(DateTime.UtcNow.AddSeconds(-30)),
                attachs: new[] { "currency#gold#1", "currency#diamond#50", "hero#1002#3", "box#4#1", "item#9001#2" }),
            Mail("2", content: "system"));
        Assert.Equal(MailTexts.Of(130702), window.txt_RightTop.text);
        // The deadline passed 30 seconds ago, yet the text reads one minute: the time left never
        // shows as zero or negative here.
        Assert.Equal(MailTexts.Of(130711) + "1m", window.txt_OverTime.text);
        Assert.Equal("<color=red>hi</color> there", window.txt_Desc.text);
        Assert.False(window.txt_Desc.RichText);
        Assert.Equal("\u2014A", window.txt_Name.text);
        var cells = window.cells.ToList();
        // Five attachments give four cells in the order they were listed. The box entry has no
        // known kind, so it is logged and skipped without holding up the item after it.
        Assert.Equal(new[] { "MallCurrencyUIItem", "MallCurrencyUIItem", "MallHeroAndSkillUIItem", "MallCurrencyUIItem" }, cells.Select(c => c.GetType().Name));
        var gold = (MallCurrencyUIItem)cells[0];
        // An amount of one leaves the number empty, while the 50 diamonds below show theirs.
        Assert.Equal(string.Empty, gold.txt_Num.text);
        rig.Shown(130422, gold.txt_CurrencyNum.text);
        Assert.False(gold.obj_No.ActiveSelf);
        Assert.Equal("50", ((MallCurrencyUIItem)cells[1]).txt_Num.text);
        Assert.Equal("0/15", ((MallHeroAndSkillUIItem)cells[2]).txt_Exp.text);
        Assert.True(log.Contains("box#4#1"));

        // Moving to a mail without sender or attachments must clear what the first one left: no
        // dash in the name field and no old cells.
        window.rows[1].OnClick();
        Assert.Equal(MailTexts.Of(130701), window.txt_RightTop.text);
        Assert.Equal(string.Empty, window.txt_Name.text);
        Assert.Empty(window.cells);
    }

    [Fact]
    public void AReadReplyMarksTheMailItsRequestNamedAndLowersTheCounter()
    {
        using var rig = new Rig();
        // Both mails are unread, so the counter starts at two; the home header shows the same
        // number.
        RedDotModel.Single.Mail_RedDot = 2;
        var window = Open(rig, Mail("1"), Mail("2"));
        // The second mail is opened before the first one's read is answered.
        window.rows[1].OnClick();
        Assert.Equal(2, Sent(rig, 32003));
        // The reply is built with a state only and names no mail, so the window has to match
        // replies to its requests in the order they were sent. Two are open here, for mail 1 and
        // then mail 2, and this first reply belongs to mail 1 although mail 2 is on screen.
        Assert.True(rig.Fire(32004, new ReadMailResponse { state = 0 }));
        Assert.Equal((true, false), (window.rows[0].mailInfo.isRead, window.rows[1].mailInfo.isRead));
        Assert.Equal("Art/Bg/kuang.pnghui", window.rows[0].background);
        Assert.Equal(1, RedDotModel.Single.Mail_RedDot);
        Assert.Equal("1", rig.Home.panelHeadUI.txt_MailNum.text);

        // A refused read shows its text and leaves the mail unread.
        Assert.True(rig.Fire(32004, new ReadMailResponse { state = ErrorCode.MAIL_NOT_EXIST }));
        Assert.False(window.rows[1].mailInfo.isRead);
        Assert.Equal(1, RedDotModel.Single.Mail_RedDot);
        Assert.Equal(MailTexts.Of(120), rig.Notices.Last());
    }

    [Fact]
    public void ACollectionMarksItsMailsAndOpensTheRewardsOnlyAfterTheBalanceChange()
    {
        using var rig = new Rig();
        RedDotModel.Single.Mail_RedDot = 1;
        var window = Open(rig, Mail("1", attachs: "currency#gold#5"), Mail("2", read: true, attachs: "currency#gold#7"));
        // A reply with the default state counts as success and marks mail 1 read, which takes the
        // counter from one to zero before anything is collected.
        rig.Fire(32004, new ReadMailResponse());
        Assert.Equal(0, RedDotModel.Single.Mail_RedDot);

        window.OnClickAllReceive();
        Assert.Equal(new[] { "1", "2" }, rig.LastSent<ExtractMailRequest>(32005).mailIds);
        // A refusal changes nothing and opens nothing.
        Assert.True(rig.Fire(32006, new ExtractMailResponse { state = ErrorCode.DATA_NOT_EXIST, mailIds = { "1", "2" } }));
        // A player update is raised on purpose after the refusal: had the refused collection left
        // rewards waiting, this would open them.
        LogicSystem.Single.RaiseUpdateGamePlayer();
        rig.Host.Frames(1, 0f);
        Assert.False(window.rows.Any(r => r.mailInfo.isExtract));
        Assert.Null(UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).GameObject.GetComponentInChildren<CommonRewardPanel>());

        window.OnClickAllReceive();
        // An id the window does not hold is passed over, and the two known mails are still marked.
        Assert.True(rig.Fire(32006, new ExtractMailResponse { mailIds = { "1", "2", "unknown" } }));
        Assert.All(window.rows, r => Assert.True(r.mailInfo.isExtract));
        Assert.Equal("Art/Bg/btn_Read", window.actionSprite);
        var cell = (MallCurrencyUIItem)window.cells.Single();
        rig.Shown(139040, cell.txt_CurrencyNum.text);
        Assert.True(cell.obj_No.ActiveSelf);
        // Both mails were read already, so collecting must not lower the counter a second time.
        Assert.Equal(0, RedDotModel.Single.Mail_RedDot);
        Assert.Null(Rewards());
        // 12 is the sum of the two mails' gold, 5 and 7. The reply alone opened nothing; the
        // rewards come up once this change has arrived and a frame has run.
        Balance(rig.Player.gold + 12);
        rig.Host.Frames(1, 0f);
        Assert.NotNull(Rewards());
    }

    /// <summary>
    /// Gives null as long as no reward panel is open on the fifth popup layer, so it serves for
    /// both the "not yet" and the "now" checks.
    /// </summary>
    private static CommonRewardPanel Rewards() =>
        UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).GameObject.GetComponentInChildren<CommonRewardPanel>();

    // The balance change as the lobby applies it.
    private static void Balance(int gold)
    {
        // The value is the new total and not the difference, which is why callers pass the
        // player's present gold plus the gain.
        var change = new com.tavrin.message.player.BalanceMsgData();
        change.currencys.Add(new com.tavrin.message.player.CurrencyMsgData { type = com.tavrin.message.player.BalanceMsgType.GOLD, value = gold });
        byte[] payload = LocalPeers.PeerMessage.Encode(30009, new com.tavrin.message.player.ChangeBalanceResponse { balanceMsgs = change });
        // The last argument makes the stream's buffer publicly visible; without it a reader that
        // calls GetBuffer would get an exception.
        LogicSystem.Single.ResponseChangeBalance(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    /// <summary>
    /// The opposite order to the test above: the balance change lands between the request and its
    /// reply. It must be remembered, since no second change follows to set the rewards off, but it
    /// may not open them before the reply confirms the collection.
    /// </summary>
    [Fact]
    public void ABalanceChangeThatCameBeforeTheCollectionsReplyIsTheOneTheRewardsShow()
    {
        using var rig = new Rig();
        var window = Open(rig, Mail("1", read: true, attachs: "currency#gold#5"));
        window.OnClickRightBtn();
        Balance(rig.Player.gold + 5);
        Assert.Null(Rewards());
        Assert.True(rig.Fire(32006, new ExtractMailResponse { mailIds = { "1" } }));
        rig.Host.Frames(1, 0f);
        Assert.NotNull(Rewards());
    }

    [Fact]
    public void BulkButtonsTakeOnlyWhatMayGoAndSayWhenNothingDoes()
    {
        using var rig = new Rig();
        var window = Open(rig,
            Mail("1", read: true),                                            // read, nothing attached: deletable
            Mail("2", read: true, extract: true, attachs: "item#9001#1"),     // read, taken: deletable
            Mail("3", read: true, attachs: "item#9001#1"),                    // untaken: collectable only
            Mail("4", read: false));                                          // unread: stays
        // Both bulk requests go out before either is answered, so each must choose its mails by
        // their own read and extracted state.
        window.OnClickAllRemove();
        Assert.Equal(new[] { "1", "2" }, rig.LastSent<RemoveMailRequest>(32007).mailIds);
        window.OnClickAllReceive();
        Assert.Equal(new[] { "3" }, rig.LastSent<ExtractMailRequest>(32005).mailIds);

        // The removal names only what went, once; the open mail gone, the first remaining row opens.
        Assert.True(rig.Fire(32008, new RemoveMailResponse { mailIds = { "1", "unknown", "2" } }));
        rig.Host.Frames(1, 0f);
        Assert.Equal(new[] { "3", "4" }, window.rows.Select(r => r.mailInfo.id));
        Assert.Equal("3", window.openMail.id);
        Assert.True(window.rows[0].obj_Pick.ActiveSelf);
    }

    [Fact]
    public void AnEmptyMailboxShowsItsEmptyStateAndTheBulkButtonsSendNothing()
    {
        using var rig = new Rig();
        // The reply still comes, with an empty list; the empty state is the answer to it and not a
        // sign of waiting.
        var window = Open(rig);
        Assert.True(window.obj_NoLeft.ActiveSelf && window.obj_NoRight.ActiveSelf);
        Assert.False(window.img_RightBtn.GameObject.ActiveSelf);
        window.OnClickAllReceive();
        window.OnClickAllRemove();
        // Comparing the whole list proves one notice per press and nothing else, collecting first
        // and removing second.
        Assert.Equal(new[] { MailTexts.Of(130712), MailTexts.Of(130713) }, rig.Notices);
        Assert.Equal(0, Sent(rig, 32005) + Sent(rig, 32007));
    }

    [Fact]
    public void RemovingTheLastMailShowsTheEmptyState()
    {
        using var rig = new Rig();
        var window = Open(rig, Mail("1", read: true));
        window.OnClickRightBtn();
        Assert.True(rig.Fire(32008, new RemoveMailResponse { mailIds = { "1" } }));
        // No frame runs between the reply and these checks, so the empty state has to be in place
        // when the reply's handling returns.
        Assert.Empty(window.rows);
        Assert.True(window.obj_NoLeft.ActiveSelf && window.obj_NoRight.ActiveSelf);
        Assert.False(window.img_RightBtn.GameObject.ActiveSelf);
        Assert.Equal(string.Empty, window.txt_Desc.text);
    }
    [Fact]
    public void TheListScrollsByTheWheelAndADragAndRowsOutOfSightSwitchOff()
    {
        using var rig = new Rig();
        // Thirty rows are more than the view can hold, which the switched-off last row confirms
        // below. All are read, so opening the first sends no read request.
        var window = Open(rig, Enumerable.Range(1, 30).Select(i => Mail(i.ToString(), read: true)).ToArray());
        var scroll = window.GameObject.GetComponentsInChildren<ScrollRect>().First(s => s.Vertical);
        var content = RectTransform.Of(window.tran_LeftParent.GameObject);
        rig.Host.Frames(1, 0f);
        Assert.Equal(0f, content.anchoredPosition.Y);
        Assert.False(window.rows[29].GameObject.ActiveSelf);

        // A wheel step toward the user shows what is below.
        scroll.OnScroll(new PointerEventData { ScrollDelta = new System.Numerics.Vector2(0f, -3f) });
        rig.Host.Frames(1, 0f);
        float wheeled = content.anchoredPosition.Y;
        Assert.True(wheeled > 0f, "the wheel did not scroll: " + wheeled);

        // Dragging upward moves the list further down, to its end at most, and the last rows come into sight.
        RectTransform.Of(scroll.GameObject).GetScreenBounds(out float x, out float y, out float w, out float h);
        // The drag starts in the middle of the list's area on screen. Screen Y grows downward, so
        // subtracting from it moves the pointer up.
        var from = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        scroll.OnBeginDrag(new PointerEventData { PressPosition = from, Position = from });
        // 100000 is far more than the list's length, so the content has to stop at its end; the
        // last row in sight and the first one off show that it did.
        scroll.OnDrag(new PointerEventData { PressPosition = from, Position = from - new System.Numerics.Vector2(0f, 100000f) });
        scroll.OnEndDrag(new PointerEventData());
        rig.Host.Frames(2, 0.02f);
        Assert.True(content.anchoredPosition.Y > wheeled);
        Assert.True(window.rows[29].GameObject.ActiveSelf);
        Assert.False(window.rows[0].GameObject.ActiveSelf);
    }
}
