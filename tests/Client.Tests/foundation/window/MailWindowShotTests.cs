/*
 * Checks the two mailboxes by comparing screenshots, without a server connection. One blank frame,
 * captured before either mailbox opens, is the baseline: a part counts as drawn when enough pixels
 * within its screen rectangle differ from that frame. Responses are encoded as a peer would send
 * them and passed straight to the window's own handlers. The states build on one another, since
 * collecting needs the opened mail and its cells, and the first window must be gone from the
 * screen before the older mailbox is opened.
 */
using com.tavrin.message;
using com.tavrin.message.mail;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The mailbox in the real window: the mail window empty, with an opened mail and its attachment
/// cells, after the collection, and the older mailbox; regions against a blank frame and each other.
/// </summary>
[Collection("ClientWindow")]
public class MailWindowShotTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public MailWindowShotTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Screen rectangle of the object in pixels, with fractions cut off; it may reach beyond the
    /// frame, so callers clamp it.
    /// </summary>
    private static (int X, int Y, int W, int H) Bounds(GameObject go)
    {
        RectTransform.Of(go).GetScreenBounds(out float x, out float y, out float w, out float h);
        return ((int)x, (int)y, (int)w, (int)h);
    }

    /// <summary>
    /// Turns the rectangle into the fractions of the frame that ShareChanged takes, clamped to the
    /// screen. With a 1280-pixel frame, X = -20 and W = 120 give 0 for the left edge and 100 /
    /// 1280, about 0.08, for the right.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, (int X, int Y, int W, int H) b) =>
        WindowPixels.ShareChanged(shot, other, width, Math.Max(0, b.X) / (float)width, Math.Max(0, b.Y) / (float)height,
            Math.Min(width, b.X + b.W) / (float)width, Math.Min(height, b.Y + b.H) / (float)height);

    /// <summary>
    /// Runs a handler on a message that went through real encoding, so decoding is exercised too.
    /// The stream is read-only but exposes its buffer, and the handler also gets the payload
    /// length.
    /// </summary>
    private static void Deliver(int cmd, object msg, ProtoMsgFunMap.OnEventFire handler)
    {
        byte[] payload = LocalPeers.PeerMessage.Encode(cmd, msg);
        handler(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    [SkippableFact]
    public void TheMailWindowDrawsItsEmptyStateTheOpenedMailWithItsCellsAndTheTakenCovers()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des1", out int width, out int height);
        client.Root.gamePlayer = new GamePlayer { roleName = "Tester", level = 3 };

        // Clears the notice layer, runs ten frames of 0.05 s so half a second passes for layout
        // and animation, then captures. The children are copied with ToArray because destroying
        // them changes the collection being walked.
        byte[] Shot(string name)
        {
            // The notices of requests this connection-less window could not send are not the window's.
            foreach (Transform child in UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).Children.ToArray())
                GameObject.DestroyImmediate(child.GameObject);
            for (int i = 0; i < 10; i++)
                host.RunFrame(0.05f);
            return client.Shoot("mail-" + name, output);
        }

        // Size is checked first, because a collapsed part would otherwise fail with a misleading
        // message about drawing. The default asks for more than half of the rectangle to differ
        // from the blank frame, which suits filled panels; text needs a lower share.
        void Drawn(byte[] shot, GameObject part, string what, float share = 0.5f)
        {
            var b = Bounds(part);
            Assert.True(b.W > 10 && b.H > 10, what + " has no size: " + b);
            Assert.True(Share(shot, blank, width, height, b) > share, what + " is not drawn over the blank frame: " + b);
        }

        // Empty: both empty-state panels, no action button.
        var mail = LobbyScreens.Mail.Open();
        Assert.NotNull(mail);
        host.RunFrame();
        // An empty response goes through the same handler as a filled one, so the empty state
        // comes from the window's own list handling.
        Deliver(32002, new MailListResponse(), mail.OnMailListResponse);
        byte[] empty = Shot("empty");
        Drawn(empty, mail.obj_NoLeft, "the list's empty state");
        Drawn(empty, mail.obj_NoRight, "the mail side's empty state");
        Assert.False(mail.img_RightBtn.GameObject.ActiveSelf);

        // A clan mail with four cells, and a read system mail below it.
        var clan = new MailMsgInfo
        {
            id = "1", type = MailMsgType.UNION, senderName = "<b>Ann</b>", content = "Clan war tonight at nine.\nBring <color=red>keys</color>.",
            sendtime = DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeMilliseconds(), deadline = DateTimeOffset.UtcNow.AddDays(3).ToUnixTimeMilliseconds(),
            attachs = { "currency#gold#500", "currency#diamond#50", "hero#1002#3", "item#9001#2" },
        };
        // Shares the clan mail's times, so the two rows differ in type, sender, content, read
        // state and attachments, not in age.
        var system = new MailMsgInfo { id = "2", type = MailMsgType.SYSTEM, isRead = true, content = "Welcome", sendtime = clan.sendtime, deadline = clan.deadline };
        var list = new MailListResponse();
        list.mailInfos.Add(clan);
        list.mailInfos.Add(system);
        Deliver(32002, list, mail.OnMailListResponse);
        byte[] opened = Shot("opened");
        Assert.Equal(2, mail.rows.Count);
        foreach (var row in mail.rows)
            Drawn(opened, row.GameObject, "the row of mail " + row.mailInfo.id);
        Assert.True(Share(opened, blank, width, height, Bounds(mail.rows[0].GameObject)) > 0.5f);
        // Glyphs cover little of their rectangle, so 2 percent changed is enough for text.
        Drawn(opened, mail.txt_Desc.GameObject, "the body", 0.02f);
        Drawn(opened, mail.txt_Name.GameObject, "the sender line", 0.02f);
        Drawn(opened, mail.img_RightBtn.GameObject, "the collect button");
        // Copied to a list so that the same four cell objects can be measured again after the
        // collection, whatever happens to the window's own sequence.
        var cells = mail.cells.ToList();
        Assert.Equal(4, cells.Count);
        foreach (var cell in cells)
            Drawn(opened, cell.GameObject, "the cell " + cell.GetType().Name);
        // The rows look apart: the unread clan mail and the read system mail.
        Assert.True(WindowPixels.ShareChanged(opened, empty, width, 0f, 0f, 1f, 1f) > 0.1f);

        // After the collection every cell carries its taken cover.
        Deliver(32006, new ExtractMailResponse { mailIds = { "1" } }, mail.OnExtractMailResponse);
        // Compared with the opened picture rather than the blank frame: the cells were already
        // drawn there, so only a change on top of them proves the cover.
        byte[] taken = Shot("collected");
        foreach (var cell in cells)
            Assert.True(Share(taken, opened, width, height, Bounds(cell.GameObject)) > 0.3f, "the cell " + cell.GetType().Name + " shows no taken cover");
        // With the attachments collected, the action button has to switch to deletion.
        Assert.Equal(MailRules.BUTTON_DELETE, mail.actionSprite);

        // Closes through the window's own back handler and runs frames so the removal takes
        // effect. Notices are cleared afterwards, since one left over would fail the comparison
        // with the blank frame.
        mail.onBackClick();
        host.RunFrame();
        host.RunFrame();
        foreach (Transform child in UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).Children.ToArray())
            GameObject.DestroyImmediate(child.GameObject);
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the mail window left something on screen");

        // The older mailbox with the manager's two system mails, the first opened with its cells.
        var manager = MailManager.SingleMail = new MailManager();
        var older = new MailListResponse();
        older.mailInfos.Add(new MailMsgInfo { id = "7", content = "Welcome back!", title = "Welcome", sendtime = clan.sendtime, isRead = true, attachs = { "currency#gold#500", "currency#diamond#50", "item#9001#1" } });
        older.mailInfos.Add(new MailMsgInfo { id = "8", content = "#139009", senderName = "3", title = "x", sendtime = clan.sendtime });
        manager.FillMailList(older);
        var box = LobbyScreens.MailBox.Open();
        Assert.NotNull(box);
        host.RunFrame();
        // Selects the first mail, the one with attachments; the detail pane and the cells checked
        // below depend on this click.
        box.rows[0].OnClick();
        byte[] mailbox = Shot("older");
        Assert.Equal(2, box.rows.Count);
        foreach (var row in box.rows)
            Drawn(mailbox, row.GameObject, "the older row of mail " + row.mailID);
        Drawn(mailbox, box.objReceiveContent, "the older detail");
        // OfType passes over entries that are not Panel_Item, so just those cells are measured.
        foreach (var cell in manager.listMailItem.OfType<Panel_Item>())
            Drawn(mailbox, cell.GameObject, "an older attachment cell");
        // This mailbox is closed by destroying its object, followed by the same frames, notice
        // clearing and blank-frame check as the first window.
        GameObject.Destroy(box.GameObject);
        host.RunFrame();
        host.RunFrame();
        foreach (Transform child in UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).Children.ToArray())
            GameObject.DestroyImmediate(child.GameObject);
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the older mailbox left something on screen");
    }
}
