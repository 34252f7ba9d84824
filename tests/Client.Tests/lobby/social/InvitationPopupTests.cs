/*
 * Drives the lobby's invitation popups in a headless home screen by firing server notices at the
 * client, letting a frame run, pressing the popup's handlers directly and decoding the packets the
 * rig's connection recorded. Invited brings a popup up and SentOf reads back what it answered. No
 * server stands behind the rig, so a test that needs a reply fires it by hand. The tests for the
 * tags and the older popups open their windows directly, without a notice.
 */
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>The invitation popups on the shipped templates in a headless lobby: what each answer sends, one popup at a time, the tags, the older popups.</summary>
public sealed class InvitationPopupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no popup or
    /// recorded packet carries over from one case to the next.
    /// </summary>
    private readonly Rig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The command id sits in the first four bytes of a packet. Filtering on it comes before
    /// decoding, so only packets of that command are parsed as T. With no match the list is empty,
    /// which is how the tests prove that nothing was sent.
    /// </summary>
    private List<T> SentOf<T>(ProtobufMessageCommand cmd) where T : class, new() =>
        rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)cmd).Select(p => new PeerMessage(p).Get<T>()).ToList();

    /// <summary>
    /// Returns the popup the panel holds after the notice and one frame. If one was already open
    /// that is the earlier popup, not one for this caller's arguments.
    /// </summary>
    private TeamInvideUIWindow Invited(string from = "p-in", string name = "Ina")
    {
        rig.Fire((int)ProtobufMessageCommand.NotifyInviteResponse, new NotifyInviteResponse { playerId = from, name = name, head = "1", cup = 321, roomId = "r1", warModeId = "1" });
        rig.Host.Frames(1);
        return rig.Panel.inviteUI;
    }

    /// <summary>
    /// The rows show that the answer and the block box are independent: accepting with the box
    /// ticked still sends isAgree true together with shield true. Close and escape must give the
    /// same packet as refuse.
    /// </summary>
    [Theory]
    [InlineData("refuse", false, false, false)]
    [InlineData("refuse", true, false, true)]
    [InlineData("close", true, false, true)]
    [InlineData("close", false, false, false)]
    [InlineData("escape", true, false, true)]
    [InlineData("accept", false, true, false)]
    [InlineData("accept", true, true, true)]
    public void An_invitation_is_answered_with_40011_carrying_the_block_box_and_closing_refuses(string answer, bool block, bool agree, bool shield)
    {
        TeamInvideUIWindow popup = Invited();
        Assert.NotNull(popup);
        rig.Shown(131115, popup.txt_Desc.text);
        Assert.Equal(("Ina", "321"), (popup.txt_Name.text, popup.txt_Cup.text));
        // The expected line is built from the same text table and formatter as the lobby uses, so
        // rewording the text does not break the test, but passing another name or number does.
        Assert.Equal(ChatRules.Format(RoomTexts.Of(131117), "Ina", 5), popup.txt_Shield.text);
        // One press flips the box. The rows without a press also prove that it starts unticked.
        if (block)
            popup.OnClickShield();
        Assert.Equal(block, popup.img_Select.ActiveSelf);
        switch (answer)
        {
            case "refuse": popup.OnClickRefuse(); break;
            case "close": popup.OnClickClose(); break;
            // Escape goes through the home screen rather than the popup, and the true result means
            // the key was consumed.
            case "escape": Assert.True(rig.Home.OnBackKey()); break;
            default: popup.OnClickConsent(); break;
        }
        var sent = Assert.Single(SentOf<FeedbackInviteRequest>(ProtobufMessageCommand.FeedbackInviteRequest));
        Assert.Equal(("p-in", agree, shield), (sent.inviterId, sent.isAgree, sent.shield));
        Assert.Empty(SentOf<FeedbackBegEnterRequest>(ProtobufMessageCommand.FeedbackBegEnterRequest));
        // A second press while the answer is out sends nothing more; the reply closes the popup, refused or not.
        popup.OnClickRefuse();
        Assert.Single(SentOf<FeedbackInviteRequest>(ProtobufMessageCommand.FeedbackInviteRequest));
        rig.Fire((int)ProtobufMessageCommand.FeedbackInviteResponse, new FeedbackInviteResponse { state = ErrorCode.ROOM_FULL });
        rig.Host.Frames(1);
        Assert.True(popup.IsDestroyed);
        Assert.Null(rig.Panel.inviteUI);
    }

    /// <summary>
    /// The same popup class serves both kinds of notice, so the kind must decide the text and the
    /// command of the answer. The box is ticked in both rows, which shows that closing a join
    /// request also carries the block.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_join_request_shows_131116_and_is_answered_with_40041_never_40011(bool agree)
    {
        rig.Fire((int)ProtobufMessageCommand.NotifyBegEnterRoomResponse, new NotifyBegEnterRoomResponse { playerId = "p-ask", name = "Ask", head = "1", cup = 10 });
        rig.Host.Frames(1);
        TeamInvideUIWindow popup = rig.Panel.inviteUI;
        rig.Shown(131116, popup.txt_Desc.text);
        popup.OnClickShield();
        if (agree)
            popup.OnClickConsent();
        else
            popup.OnClickClose();
        var sent = Assert.Single(SentOf<FeedbackBegEnterRequest>(ProtobufMessageCommand.FeedbackBegEnterRequest));
        Assert.Equal(("p-ask", agree, true), (sent.playerId, sent.isAgree, sent.shield));
        Assert.Empty(SentOf<FeedbackInviteRequest>(ProtobufMessageCommand.FeedbackInviteRequest));
    }

    [Fact]
    public void A_second_notice_while_the_popup_is_open_is_dropped_unanswered()
    {
        TeamInvideUIWindow first = Invited("p-1", "One");
        // The second notice leaves the first popup in place, so this call returns the same object
        // and the name stays "One".
        TeamInvideUIWindow second = Invited("p-2", "Two");
        Assert.Same(first, second);
        Assert.Equal("One", first.txt_Name.text);
        // A notice of the other kind is held back by the open popup as well.
        rig.Fire((int)ProtobufMessageCommand.NotifyBegEnterRoomResponse, new NotifyBegEnterRoomResponse { playerId = "p-3", name = "Three" });
        rig.Host.Frames(1);
        Assert.Same(first, rig.Panel.inviteUI);
        // Counting in the layer catches a second popup that was opened without the panel's field
        // pointing to it.
        Assert.Single(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).Children, t => t.GameObject.GetComponent<TeamInvideUIWindow>() != null);
        Assert.Empty(SentOf<FeedbackInviteRequest>(ProtobufMessageCommand.FeedbackInviteRequest));
        Assert.Empty(SentOf<FeedbackBegEnterRequest>(ProtobufMessageCommand.FeedbackBegEnterRequest));
    }

    [Fact]
    public void Only_the_players_own_tag_cancels_and_its_cancel_sends_40044_for_the_invitee()
    {
        var own = UIScreens.Open<InviteInfoUIItem>("UI/HomeUI/InviteInfoUIItem", UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy));
        // The last argument marks the tag as the player's own and decides whether the close button
        // shows. The name contains markup on purpose: it must appear literally, with rich text
        // off.
        own.Init("p-x", "<i>Xu</i>", true);
        var theirs = UIScreens.Open<InviteInfoUIItem>("UI/HomeUI/InviteInfoUIItem", UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy));
        theirs.Init("p-y", "Yu", false);
        Assert.True(own.btn_Close.ActiveSelf);
        Assert.False(theirs.btn_Close.ActiveSelf);
        Assert.EndsWith("<i>Xu</i>", own.txt_Desc.text);
        Assert.False(own.txt_Desc.RichText);
        own.OnClickClose();
        Assert.Equal("p-x", Assert.Single(SentOf<CancelInviteRequest>(ProtobufMessageCommand.CancelInviteRequest)).inviteeId);
    }

    [Fact]
    public void The_older_invitation_popup_opened_directly_greys_accept_while_blocking_and_refuses_with_the_block()
    {
        var info = new TeamPlayerInfo { PlayerID = "p-old", Name = "Old\u0007Timer", Head = "1", Level = 7, GuildName = "Bugs" };
        InvitPopUp popup = MessageBox.Instance().ShowInvitPopUp(info);
        Assert.NotNull(popup);
        Assert.Same(UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy), popup.Transform.Parent);
        Assert.Equal(("OldTimer", "Bugs", "7", "p-old"), (popup.Name.text, popup.Union.text, popup.TMP_LV.text, popup.InvitPlayerID));
        Assert.Equal(ChatRules.Format(RoomTexts.Of(120001), ""), popup.InvitTxt.text);
        var cancelled = new List<(string, bool)>();
        // Subscribed before the cancel press, because the test expects both this event and a
        // packet from that one press.
        popup.BtnCancel_Event += (id, shield) => cancelled.Add((id, shield));
        // Ticked, unticked and ticked again, to show that the accept button follows the box both
        // ways and that the refusal then goes out with the block set.
        popup.Tog_Shield.isOn = true;
        Assert.False(popup.ButOK.interactable);
        popup.Tog_Shield.isOn = false;
        Assert.True(popup.ButOK.interactable);
        popup.Tog_Shield.isOn = true;
        popup.OnClickCancel();
        Assert.Equal(new[] { ("p-old", true) }, cancelled);
        var sent = Assert.Single(SentOf<FeedbackInviteRequest>(ProtobufMessageCommand.FeedbackInviteRequest));
        Assert.Equal(("p-old", false, true), (sent.inviterId, sent.isAgree, sent.shield));
        rig.Host.Frames(1);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void The_older_refusal_popup_sends_its_message_or_the_default_one()
    {
        // The popup is opened with only a player id, so the name "Fay" it shows has to come from
        // this friend entry.
        rig.Player.friendsManager.FriendInfoMap["p-f"] = new FriendInfo { PlayerId = "p-f", Name = "Fay", Head = "1" };
        RejectInvitPopUp popup = MessageBox.Instance().ShowRejectPopUp("p-f", true);
        Assert.Equal(("Fay", "p-f", true), (popup.Name.text, popup.ToPlayerID, popup.IsShield));
        var answers = new List<(string, bool, bool, string)>();
        popup.BtnOk_Event += (id, agree, shield, reason) => answers.Add((id, agree, shield, reason));
        // No reason is entered before the press, so the event must hand over text 140019 as the
        // default, with agree false and the shield flag given at opening.
        popup.OnClickOk();
        Assert.Equal(new[] { ("p-f", false, true, RoomTexts.Of(140019)) }, answers);
    }
}
