/*
 * Drives one real client against local servers and checks how its home screen reacts to room
 * messages. Most steps push a scripted message through the game server's session, wait with Until
 * for the screen or the notices to change, then assert. Where the expected result is that nothing
 * changes, Settle sends a marker message and waits for its notice, so the earlier pushes are
 * handled before the assert. The last test instead sets up items on the client's own screen and
 * lets the server refuse its requests.
 */
using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Home;

namespace Client.Tests.lobby.room;

/// <summary>The lobby's room notices on one client in the lobby of the local servers, pushed by the game server as a test scripts them.</summary>
public class RoomNoticeTests
{
    /// <summary>
    /// Sends through the last entry of the game server's session list, so a client must have
    /// reached the lobby first; with one client running, that session is its own.
    /// </summary>
    private static void Push(LoginRoad road, ProtobufMessageCommand cmd, object msg) =>
        road.World.Game.Sessions.Last().Send((int)cmd, msg);

    /// <summary>Every push sent before has been handled: a join refusal sent after them has been told (one connection keeps the order).</summary>
    private static void Settle(LoginRoad road)
    {
        // The notice list keeps growing and may already hold this text, so its count is taken
        // before the push and the wait is for a higher one. With one such notice already told,
        // Settle returns at the second.
        string refused = Logic.RoomTexts.Of(HomeSystem.TEXT_JOIN_REFUSED);
        int before = road.Notices.Count(n => n == refused);
        Push(road, ProtobufMessageCommand.NotifyRejectBegEnterResponse, new NotifyRejectBegEnterResponse());
        road.Until(() => road.Notices.Count(n => n == refused) > before, "the marker notice");
    }

    /// <summary>
    /// The first id becomes the leader, so at least one must be given. Each room built here has the
    /// id r-other and differs only in its members; p-x is named np-x.
    /// </summary>
    private static RoomMsgInfo RoomOf(params string[] members) => new RoomMsgInfo
    {
        roomId = "r-other",
        leaderId = members[0],
        playerInfos = members.Select(m => new MemberMsgInfo { playerId = m, name = "n" + m }).ToList(),
    };

    [Fact]
    public void ARoomEnteredWithARefusalChangesNoSeatAndOneWithoutItsRoomIsAnEmptyRoom() => LoginRoad.Run(road =>
    {
        HomeSystem home = road.ReachLobby();
        var screen = home.mainPannel;
        Push(road, ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { state = ErrorCode.SUCCESS, roomInfo = RoomOf("p-x", "p-y") });
        road.Until(() => screen.mateLeft?.playerId == "p-x" && screen.mateRight?.playerId == "p-y", "the room's seats");

        // a refused entry leaves the seats and the player's room as they were
        Push(road, ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { state = ErrorCode.ROOM_FULL, roomInfo = RoomOf("p-z") });
        // The refused entry should leave the seats untouched, so there is no change to wait for;
        // without the marker the asserts could run before the message was handled.
        Settle(road);
        Assert.Equal(("p-x", "p-y"), (screen.mateLeft?.playerId, screen.mateRight?.playerId));
        Assert.Equal("r-other", road.Client.gamePlayer.roomMsgInfo.roomId);
        Assert.Contains(Login.LoginNotices.RefusalText((int)ErrorCode.ROOM_FULL), road.Notices);

        // an accepted entry without its room: an empty room, no crash
        Push(road, ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { state = ErrorCode.SUCCESS });
        road.Until(() => screen.mateLeft == null && screen.mateRight == null, "the empty room");
        Assert.NotNull(road.Client.gamePlayer.roomMsgInfo);
        Assert.Empty(road.Client.gamePlayer.roomMsgInfo.playerInfos);
        // The same screen object is still in place, so the seats read through the earlier
        // reference are the live ones.
        Assert.Same(screen, home.mainPannel);
    });

    [Fact]
    public void OneInvitationPopupAtATimeShowingTheNameAsTypedAndAWithdrawalClosesIt() => LoginRoad.Run(road =>
    {
        HomeSystem home = road.ReachLobby();
        var screen = home.mainPannel;
        // no popup open: a withdrawal shows nothing
        Push(road, ProtobufMessageCommand.NotifyCancelInviteResponse, new NotifyCancelInviteResponse());
        Settle(road);
        string withdrawn = Logic.RoomTexts.Of(HomeSystem.TEXT_INVITE_WITHDRAWN);
        Assert.DoesNotContain(withdrawn, road.Notices);

        const string markup = "<color=red>Red</color>";
        Push(road, ProtobufMessageCommand.NotifyInviteResponse, new NotifyInviteResponse { playerId = "p-1", name = markup, cup = 88 });
        Push(road, ProtobufMessageCommand.NotifyBegEnterRoomResponse, new NotifyBegEnterRoomResponse { playerId = "p-2", name = "second" });
        road.Until(() => screen.inviteUI != null, "the popup");
        // The popup exists as soon as p-1's invitation is handled, perhaps before p-2's request
        // is. Waiting for the marker makes the next assert prove that p-2 did not replace p-1.
        Settle(road);
        var popup = screen.inviteUI;
        Assert.Equal(("p-1", true), (popup.info.PlayerID, popup.isInvite));
        Assert.False(popup.txt_Name.RichText);
        Assert.Equal(markup, popup.txt_Name.VisibleText);
        Assert.Equal("88", popup.txt_Cup.text);
        // a name is cut to its first characters
        Assert.Equal(Logic.RoomNames.MAX_LENGTH, Logic.RoomNames.Plain(new string('n', 100) + "\u0007").Length);
        // Control characters are dropped, not replaced: the four characters a, newline, b, NUL
        // become ab.
        Assert.Equal("ab", Logic.RoomNames.Plain("a\nb\u0000"));

        // withdrawn: closed with its notice; the next invitation opens a new popup
        Push(road, ProtobufMessageCommand.NotifyCancelInviteResponse, new NotifyCancelInviteResponse());
        // The screen's reference turns null on closing, so the popup kept from before is what
        // shows that the object itself was destroyed.
        road.Until(() => screen.inviteUI == null && popup.IsDestroyed, "the popup closed");
        Assert.Contains(withdrawn, road.Notices);
        Push(road, ProtobufMessageCommand.NotifyBegEnterRoomResponse, new NotifyBegEnterRoomResponse { playerId = "p-3", name = "third" });
        road.Until(() => screen.inviteUI?.info?.PlayerID == "p-3", "the next popup");
        Assert.False(screen.inviteUI.isInvite);
    });

    [Fact]
    public void ARefusedJoinRequestIsToldAndAMatesInvitationSitsBelowAFreeSeat() => LoginRoad.Run(road =>
    {
        HomeSystem home = road.ReachLobby();
        var screen = home.mainPannel;
        Push(road, ProtobufMessageCommand.NotifyRejectBegEnterResponse, new NotifyRejectBegEnterResponse());
        Push(road, ProtobufMessageCommand.NotifyOtherInviteResponse, new NotifyOtherInviteResponse { inviteeId = "p-9", inviteeName = "<b>nine</b>", type = 0 });
        road.Until(() => screen.elseInviteInfoLeft != null, "the mate's invitation");
        // No wait of its own is needed: the refusal was pushed before the mate's invitation, whose
        // item is already on screen.
        Assert.Contains(Logic.RoomTexts.Of(HomeSystem.TEXT_JOIN_REFUSED), road.Notices);
        var item = screen.elseInviteInfoLeft;
        Assert.Equal(HomeRootPanelNew.ElseInvitePosition, HomeRootPanelNew.PlaceOf(item));
        Assert.False(item.btn_Close.ActiveSelf);
        Assert.EndsWith("<b>nine</b>", item.txt_Desc.VisibleText);
        // Type 0 added the item above; type 1 for the same invitee takes away both the item and
        // its id in inviteIdList.
        Push(road, ProtobufMessageCommand.NotifyOtherInviteResponse, new NotifyOtherInviteResponse { inviteeId = "p-9", type = 1 });
        road.Until(() => screen.elseInviteInfoLeft == null && !screen.inviteIdList.Contains("p-9"), "the mate's invitation gone");
    });

    [Fact]
    public void ARefusedWithdrawalKeepsTheInvitationItemAndARefusedKickKeepsTheMenuOpen() => LoginRoad.Run(road =>
    {
        HomeSystem home = road.ReachLobby();
        var screen = home.mainPannel;
        // an invitation the server does not know: withdrawing it is refused, the item stays
        screen.ChangeInviteInfo("p-unknown", "someone", true);
        var item = screen.inviteInfoLeft;
        Assert.NotNull(item);
        Assert.True(item.btn_Close.ActiveSelf);
        // Counted before the click, so that only a notice told afterwards ends the wait.
        int notices = road.Notices.Count;
        item.OnClickClose();
        road.Until(() => road.Notices.Count > notices, "the refusal");
        Assert.Same(item, screen.inviteInfoLeft);
        Assert.False(item.IsDestroyed);
        Assert.Contains("p-unknown", screen.inviteIdList);

        // a mate the server does not seat: the kick is refused, the menu stays open
        screen.NotifyEnterRoom(new MemberMsgInfo { playerId = "p-ghost", name = "ghost" }, false);
        var menu = screen.ShowTeammateClick("p-ghost");
        Assert.True(menu.canKick);
        notices = road.Notices.Count;
        menu.OnClickKick();
        road.Until(() => road.Notices.Count > notices, "the kick's refusal");
        // One more frame runs after the notice, so a menu closing just behind it would be caught
        // by the assert.
        road.Host.RunFrame(0.01f);
        Assert.False(menu.IsDestroyed);
        Assert.NotNull(screen.GetPlayerInfo("p-ghost"));
    });
}
