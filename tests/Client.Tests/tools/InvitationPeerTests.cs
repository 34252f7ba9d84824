/*
 * Checks when a local game server lets one player reach another: invitations, requests to join a
 * room and world chat. The constructor starts a world whose rooms and chat read the now field, so
 * a block or a chat window passes when a test moves that field. Small helpers send one request
 * each and return or check the sender's reply; what the other player receives is read from that
 * player's own connection. Restart closes the accounts and the world together, so a test has to
 * log its accounts in again before going on.
 */
using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using com.tavrin.message.pvp;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>
/// Do-not-disturb, blocked invitations and chat limits on the local game server, accounts on raw game
/// connections, the store kept in a data folder across a restart.
/// </summary>
public sealed class InvitationPeerTests : IDisposable
{
    private readonly PeerFolder peers = new("invites");
    /// <summary>
    /// Replaced by Restart, so it must be read anew after one; LogIn always uses the current world.
    /// </summary>
    private LocalWorld world;
    /// <summary>
    /// Read through a lambda at each call, so changing it moves rooms and chat together, also in a
    /// world that is started later.
    /// </summary>
    private long now = 1_000_000_000;

    public InvitationPeerTests() => world = Start();

    private LocalWorld Start()
    {
        var w = peers.World();
        w.Rooms.Now = () => now;
        w.Chat.Now = () => now;
        return w;
    }

    private void Restart()
    {
        // Everything open is closed before the new world starts on the same peers, which is how it
        // finds what the old one saved.
        peers.CloseAll();
        world = Start();
    }

    public void Dispose() => peers.Dispose();

    private LobbyAccount LogIn(string userId) => peers.LogIn(world, userId);

    /// <summary>
    /// Returns only what the inviter is told. When the invitation succeeds, its notice stays
    /// waiting at the invitee, where Refuse takes it.
    /// </summary>
    private static ErrorCode Invite(LobbyAccount from, LobbyAccount to)
    {
        from.Send(ProtobufMessageCommand.BattleInviteRequest, new BattleInviteRequest { inviteeId = to.PlayerId });
        return from.Next<BattleInviteResponse>(ProtobufMessageCommand.BattleInviteResponse).state;
    }

    private static ErrorCode AskToJoin(LobbyAccount from, LobbyAccount to)
    {
        from.Send(ProtobufMessageCommand.BegEnterRoomRequest, new BegEnterRoomRequest { playerId = to.PlayerId });
        return from.Next<BegEnterRoomResponse>(ProtobufMessageCommand.BegEnterRoomResponse).state;
    }

    /// <summary>
    /// Needs a successful Invite before it, since it first waits for that notice. Waiting for the
    /// reply as well means that the server has handled the refusal, and any block, before the next
    /// invitation goes out.
    /// </summary>
    private static void Refuse(LobbyAccount invitee, LobbyAccount inviter, bool shield)
    {
        invitee.Next<NotifyInviteResponse>(ProtobufMessageCommand.NotifyInviteResponse);
        invitee.Send(ProtobufMessageCommand.FeedbackInviteRequest, new FeedbackInviteRequest { inviterId = inviter.PlayerId, isAgree = false, shield = shield });
        Assert.Equal(ErrorCode.SUCCESS, invitee.Next<FeedbackInviteResponse>(ProtobufMessageCommand.FeedbackInviteResponse).state);
    }

    private static void DoNotDisturb(LobbyAccount a, bool on)
    {
        a.Send(ProtobufMessageCommand.SettingDoNotDisturbRequest, new SettingDoNotDisturbRequest { isDoNotDisturb = on });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<SettingDoNotDisturbResponse>(ProtobufMessageCommand.SettingDoNotDisturbResponse).state);
    }

    /// <summary>
    /// Asks for the same setting in two ways, the friend list and the state query, so a test can
    /// see that both agree. The two must already be friends, as Single throws when the list has no
    /// entry for the friend.
    /// </summary>
    private static (bool InList, bool InStates) SeenDoNotDisturb(LobbyAccount viewer, LobbyAccount friend)
    {
        // States pushed at a friend's login or logout are not the answer.
        viewer.Probe();
        viewer.Forget();
        viewer.Send(ProtobufMessageCommand.PlayerFriendListRequest, new PlayerFriendListRequest());
        var list = viewer.Next<PlayerFriendListResponse>(ProtobufMessageCommand.PlayerFriendListResponse).friendInfos;
        viewer.Send(ProtobufMessageCommand.UpdatePlayerStateRequest, new UpdatePlayerStateRequest { playerIds = { friend.PlayerId } });
        var states = viewer.Next<UpdatePlayerStateResponse>(ProtobufMessageCommand.UpdatePlayerStateResponse).playerStateInfos;
        return (list.Single(f => f.playerId == friend.PlayerId).doNotDisturb, states.Single().isDoNotDisturb);
    }

    [Fact]
    public void Do_not_disturb_is_reported_to_friends_refuses_invitations_and_join_requests_and_survives_a_restart()
    {
        LobbyAccount a = LogIn("71001"), b = LogIn("71002");
        // The friendship is written straight to the store, which spares the test the request and
        // its answer.
        world.Store.Run(tx => tx.AddFriendship("71001", "71002"));
        Assert.Equal((false, false), SeenDoNotDisturb(a, b));
        DoNotDisturb(b, true);
        Assert.Equal((true, true), SeenDoNotDisturb(a, b));
        Assert.Equal(ErrorCode.FRIEND_SHIELD, Invite(a, b));
        Assert.Equal(ErrorCode.FRIEND_SHIELD, AskToJoin(a, b));
        // Telling a that b is shielded is not enough: b must not have been sent a notice of the
        // invitation or of the join request either.
        b.Probe();
        Assert.DoesNotContain((int)ProtobufMessageCommand.NotifyInviteResponse, b.Received());
        Assert.DoesNotContain((int)ProtobufMessageCommand.NotifyBegEnterRoomResponse, b.Received());

        Restart();
        a = LogIn("71001");
        b = peers.Add(new LobbyAccount(world, "71002"));
        Assert.True(b.PlayerData().isDoNotDisturb);
        b.Forget();
        Assert.Equal((true, true), SeenDoNotDisturb(a, b));
        Assert.Equal(ErrorCode.FRIEND_SHIELD, Invite(a, b));
        // Switching it off again shows that the refusals came from this setting, as the same
        // invitation now succeeds.
        DoNotDisturb(b, false);
        Assert.Equal((false, false), SeenDoNotDisturb(a, b));
        Assert.Equal(ErrorCode.SUCCESS, Invite(a, b));
    }

    [Fact]
    public void A_refusal_with_the_block_box_keeps_that_players_invitations_and_join_requests_away_for_five_minutes_across_a_restart()
    {
        // c is the comparison: b refuses both a and c, but only a's refusal has the box ticked, so
        // c can invite again at once.
        LobbyAccount a = LogIn("72001"), b = LogIn("72002"), c = LogIn("72003");
        Assert.Equal(ErrorCode.SUCCESS, Invite(a, b));
        Refuse(b, a, shield: true);
        Assert.Equal(ErrorCode.FRIEND_SHIELD, Invite(a, b));
        Assert.Equal(ErrorCode.FRIEND_SHIELD, AskToJoin(a, b));
        // Only the blocked player is kept away, and a refusal without the box blocks nobody.
        Assert.Equal(ErrorCode.SUCCESS, Invite(c, b));
        Refuse(b, c, shield: false);
        Assert.Equal(ErrorCode.SUCCESS, Invite(c, b));
        Refuse(b, c, shield: false);

        Restart();
        a = LogIn("72001");
        b = LogIn("72002");
        // The clock stood still through the restart, so the block has run since the refusal. It
        // holds one millisecond before SHIELD_MS has passed and is gone at exactly SHIELD_MS.
        now += RoomPeer.SHIELD_MS - 1;
        Assert.Equal(ErrorCode.FRIEND_SHIELD, Invite(a, b));
        now += 1;
        Assert.Equal(ErrorCode.SUCCESS, Invite(a, b));
        b.Next<NotifyInviteResponse>(ProtobufMessageCommand.NotifyInviteResponse);
    }

    private static ErrorCode Say(LobbyAccount a, string content)
    {
        a.Send(ProtobufMessageCommand.ChatRequest, new ChatRequest { type = ChatType.WORLD, content = content });
        return a.Next<ChatResponse>(ProtobufMessageCommand.ChatResponse).state;
    }

    [Fact]
    public void A_sender_beyond_five_lines_in_five_seconds_is_refused_and_the_accepted_lines_arrive_in_order()
    {
        LobbyAccount a = LogIn("73001"), b = LogIn("73002");
        // All 200 lines are sent before a reply is read, and the clock does not move, so they fall
        // into one window however slow the machine is.
        for (int i = 0; i < 200; i++)
            a.Send(ProtobufMessageCommand.ChatRequest, new ChatRequest { type = ChatType.WORLD, content = "line " + i });
        // ToList is needed: without it, Take and Skip below would each run the query again and
        // wait for replies that were already taken.
        var states = Enumerable.Range(0, 200).Select(_ => a.Next<ChatResponse>(ProtobufMessageCommand.ChatResponse).state).ToList();
        Assert.Equal(Enumerable.Repeat(ErrorCode.SUCCESS, ChatPeer.BURST), states.Take(ChatPeer.BURST));
        Assert.All(states.Skip(ChatPeer.BURST), s => Assert.Equal(ErrorCode.CHAT_FREQUENT, s));
        a.Probe();
        b.Probe();
        var heard = new List<string>();
        for (int i = 0; i < ChatPeer.BURST; i++)
            heard.Add(b.Next<BroadcastChatResponse>(ProtobufMessageCommand.BroadcastChatResponse).content);
        // Exactly the accepted lines reach b, in the order they were sent; none of the 195 refused
        // ones may follow.
        Assert.Equal(Enumerable.Range(0, ChatPeer.BURST).Select(i => "line " + i), heard);
        Assert.DoesNotContain((int)ProtobufMessageCommand.BroadcastChatResponse, b.Received());

        // Another sender is not held back, and the first may talk again once the window has passed.
        Assert.Equal(ErrorCode.SUCCESS, Say(b, "me too"));
        // The clock has not moved, so a's window is still full, and b's line did not free it. Only
        // after BURST_MS may a speak again.
        Assert.Equal(ErrorCode.CHAT_FREQUENT, Say(a, "still?"));
        now += ChatPeer.BURST_MS;
        Assert.Equal(ErrorCode.SUCCESS, Say(a, "later"));
    }

    /// <summary>
    /// Control characters are dropped one by one, not as whole sequences: from a colour code only
    /// the escape character goes and "[31m" remains as text. Outer spaces are trimmed, while inner
    /// spaces and Chinese characters stay as they are.
    /// </summary>
    [Theory]
    [InlineData("he\u0007llo\r\n", "hello")]
    [InlineData("  \u001b[31mred\u001b[0m  ", "[31mred[0m")]
    [InlineData("汉字 ok", "汉字 ok")]
    public void A_line_loses_its_control_characters_on_the_way(string sent, string heard)
    {
        LobbyAccount a = LogIn("74001"), b = LogIn("74002");
        Assert.Equal(ErrorCode.SUCCESS, Say(a, sent));
        Assert.Equal(heard, b.Next<BroadcastChatResponse>(ProtobufMessageCommand.BroadcastChatResponse).content);
    }

    /// <summary>
    /// The bell and backspace line has nothing left once they are removed, so it is refused just
    /// like a line sent empty.
    /// </summary>
    [Theory]
    [InlineData("\u0007\u0008")]
    [InlineData("")]
    public void A_line_of_nothing_but_control_characters_is_refused(string sent)
    {
        LobbyAccount a = LogIn("75001");
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Say(a, sent));
    }
}
