/*
 * Checks the small popups of the older mailbox: the received confirmation, the quick collect
 * chain, the collect-all control and the deleted notice. Each test builds its own rig, opens the
 * mailbox through the head bar and then opens a popup from its template under the mailbox. Popups
 * are clicked by calling their handlers, and a frame of zero length follows so that closing takes
 * effect before the checks.
 */
using Engine;
using Home;
using Home.MailSystem;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>The older mailbox's popups on their templates, on the shipped content against a scripted game server.</summary>
public class OlderMailPopupTests
{
    /// <summary>
    /// A new manager is set before the press, so no mail of an earlier test is carried over. No
    /// mail list is fed here: the popups are tested on the bare mailbox screen.
    /// </summary>
    private static MailModeUILogic Mailbox(Rig rig)
    {
        MailManager.SingleMail = new MailManager();
        rig.Home.panelHeadUI.onButtonMailClick();
        rig.Host.Frames(1, 0f);
        return rig.Panel.mailPanel.GetComponent<MailModeUILogic>();
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]      // both set: only the system branch runs
    [InlineData(false, true, false)]
    public void TheReceivedConfirmationClosesAndShowsTheSystemDetailAsTaken(bool system, bool friend, bool detailTaken)
    {
        using var rig = new Rig();
        var mailbox = Mailbox(rig);
        var detail = mailbox.detail;
        // The detail starts in its "not yet taken" state, with the collect button shown and the
        // delete button hidden, so a swap of the two is visible.
        detail.buttonLingQu.GameObject.SetActive(true);
        detail.buttonDeltet.GameObject.SetActive(false);
        var popup = UIScreens.Open<MailReceiveSuccess>("UI/EmailPrefabs/Panel_mailReceive", mailbox.Transform);
        popup.mFriendReceive = detail;
        (popup.isSystemClick, popup.isFriendClick) = (system, friend);
        popup.OnTrueClick();
        rig.Host.Frames(1, 0f);
        Assert.True(popup.IsDestroyed);
        Assert.Equal(detailTaken, detail.buttonDeltet.GameObject.ActiveSelf);
        Assert.Equal(!detailTaken, detail.buttonLingQu.GameObject.ActiveSelf);
        // The system flag ends false in all four cases. With both flags set the friend flag stays
        // true, because its branch did not run; with the friend flag alone it is cleared.
        Assert.Equal((false, system ? friend : false), (popup.isSystemClick, popup.isFriendClick));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AQuickCollectChainOpensOnePopupPerIdAndTheLastClickOnlyCloses(int ids)
    {
        using var rig = new Rig();
        var mailbox = Mailbox(rig);
        var first = UIScreens.Open<MailQuickExtract>(MailQuickExtract.RES_PATH, mailbox.Transform);
        // Three ids become "1", "2", "3". A click closes its popup and opens the next while ids
        // remain, so three ids mean three further popups after the first, and none means the first
        // only closes.
        first.mailIdList = Enumerable.Range(1, ids).Select(i => i.ToString()).ToList();
        int opened = 0;
        var current = first;
        while (current != null)
        {
            current.quickExtractClick();
            rig.Host.Frames(1, 0f);
            Assert.True(current.IsDestroyed);
            // Finds the successor among the live popups under the mailbox. When there is none,
            // current becomes null and the loop ends.
            current = mailbox.GameObject.GetComponentsInChildren<MailQuickExtract>().FirstOrDefault(p => !p.IsDestroyed);
            if (current != null)
                opened++;
        }
        Assert.Equal(ids, opened);
        // 32005 is the id of the collect request. The chain only shows what was received, so
        // clicking through it must not collect again.
        Assert.DoesNotContain(32005, rig.SentIds());
    }

    [Fact]
    public void TheCollectAllControlAsksForEverySystemMailAndTheDeletedPopupCloses()
    {
        using var rig = new Rig();
        var mailbox = Mailbox(rig);
        var collect = UIScreens.Open<MailCollect>("UI/EmailPrefabs/Panel_MailCollect", mailbox.Transform);
        rig.Host.Frames(1, 0f);
        collect.QuickCollectClick();
        // The control sends the collect request although no mail list was fed here, unlike the
        // mailbox's own collect button, which sends nothing when the mailbox is empty.
        Assert.Equal(32005, BitConverter.ToInt32(rig.Conn.Sent.Last(), 0));
        var deleted = UIScreens.Open<MailQuickDeleteSuccess>("UI/EmailPrefabs/Panel_mailQuickDelete", mailbox.Transform);
        deleted.deleteMailClick();
        rig.Host.Frames(1, 0f);
        Assert.True(deleted.IsDestroyed);
        Assert.NotNull(mailbox.objReceiveContent.GetComponent<MailReceiveLogic>()?.buttonDeltet);
    }
}
