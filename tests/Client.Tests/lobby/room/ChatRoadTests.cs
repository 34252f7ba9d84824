using Client.Tests.login;
using com.tavrin.message;
using Home;
using LocalPeers;
using Logic;
using Login;

namespace Client.Tests.lobby.room;

/// <summary>
/// Two clients, each on a thread of its own, in the lobby of the same local servers, through the chat
/// window: a world line and a private line, a room invitation posted to world chat and joined from the
/// other's card, the team's match started and cancelled on the overlay, a block and do-not-disturb
/// that keep invitations away, and a restart of the servers that keeps both.
/// </summary>
public sealed class ChatRoadTests : IDisposable
{
    // The match waits long enough to be cancelled.
    private readonly LobbyClients lobby = new("chatroad", w => w.Match.MatchDelayMs = 120_000);

    private LocalWorld world => lobby.World;

    public void Dispose() => lobby.Dispose();

    private ClientThread Client(string name) => lobby.Client(name);

    private static HomeSystem Home(LoginRoad road) => LobbyClients.Home(road);

    private static HomeRootPanelNew Screen(LoginRoad road) => Home(road).mainPannel;

    private static string[] Mates(LoginRoad road) =>
        new[] { Screen(road).mateLeft?.playerId, Screen(road).mateRight?.playerId }.Where(p => p != null).ToArray();

    private static ChatUIPanel OpenChat(LoginRoad road, int tab)
    {
        var chat = ChatUIPanel.Open(tab);
        Assert.NotNull(chat);
        road.Until(() => chat.shownTab == tab, "the chat window on tab " + tab);
        return chat;
    }

    private static List<T> Rows<T>(ChatUIPanel chat) where T : Engine.Component =>
        chat.shownRows.OfType<T>().ToList();

    private static void Close(LoginRoad road, ChatUIPanel chat)
    {
        chat.OnClickClose();
        road.Until(() => Screen(road).chatPanel == null, "the chat window closed");
    }

    private static int Invite(LoginRoad road, string friend)
    {
        int state = -1;
        RoomManager.State_EventHandler done = s => state = s;
        RoomManager.Single.Invite_Event += done;
        RoomManager.Single.Request_BattleInvite(friend);
        road.Until(() => state >= 0, "the invitation's answer");
        RoomManager.Single.Invite_Event -= done;
        return state;
    }

    private static void Ready(LoginRoad road)
    {
        int state = -1;
        RoomManager.State_EventHandler done = s => state = s;
        RoomManager.Single.Ready_Event += done;
        RoomManager.Single.Request_RoomChangeReady(null, true);
        road.Until(() => state >= 0, "the ready reply");
        RoomManager.Single.Ready_Event -= done;
        Assert.Equal(0, state);
    }

    [Fact]
    public void Two_players_chat_join_from_a_card_match_and_cancel_and_a_block_and_do_not_disturb_keep_invitations_away_across_a_restart()
    {
        ClientThread a = Client("A"), b = Client("B");
        string pa = a.Do(road => road.ReachLobbyAsGuest()), pb = b.Do(road => road.ReachLobbyAsGuest());
        world.Store.Run(tx => tx.AddFriendship(SamplePlayer.UserIdOf(pa), SamplePlayer.UserIdOf(pb)));
        foreach (var c in new[] { a, b })
            c.Do(road => road.Client.gamePlayer.friendsManager.Request_PlayerFriend(false));

        // A types a world line (markup and CJK as typed) and sends a private line; B sees the world line as a row of its chat.
        a.Do(road =>
        {
            var chat = OpenChat(road, 1);
            chat.inp_Chat.text = "hello <b>你好</b>";
            chat.OnClickSend();
            road.Until(() => Rows<ChatOneselfUIItem>(chat).Any(r => r.txt_Desc.text == "hello <b>你好</b>"), "A's own line back from the server");
            Assert.Equal("hello <b>你好</b>", chat.inp_Chat.text);
            ChatManager.Single.RequestSecretChat(pb, "just for you");
            road.Until(() => ChatManager.Single.PrivateChatMap.ContainsKey(pb), "the private line kept");
            // A, alone on its home screen, posts its room into world chat.
            chat.OnClickInviteWorld();
            road.Until(() => Rows<FormTeamMyUIItem>(chat).Count == 1, "A's own invitation card");
            Close(road, chat);
        });
        b.Do(road =>
        {
            road.Until(() => ChatManager.Single.PrivateChatMap.ContainsKey(pa), "A's private line");
            Assert.Equal("just for you", ChatManager.Single.PrivateChatMap[pa].Single().Content);
            var chat = OpenChat(road, 1);
            road.Until(() => !chat.isFilling && Rows<FormTeamElseUIItem>(chat).Count == 1, "A's invitation as a card");
            var line = Rows<ChatElsePlayerUIItem>(chat).Single();
            Assert.Equal("hello <b>你好</b>", line.txt_Desc.text);
            Assert.False(line.txt_Desc.RichText);
            var card = Rows<FormTeamElseUIItem>(chat).Single();
            Assert.Equal("1/3", card.txt_PlayerNum.text);
            card.OnClickJoin();
            road.Until(() => Screen(road).chatPanel == null, "the chat window closed by the sent request");
        });
        // A's join-request popup; A agrees and both are seated.
        a.Do(road =>
        {
            road.Until(() => Screen(road).inviteUI?.info?.PlayerID == pb, "B's join request");
            var popup = Screen(road).inviteUI;
            Assert.False(popup.isInvite);
            popup.OnClickConsent();
            road.Until(() => Mates(road).SequenceEqual(new[] { pb }), "B in A's room");
        });
        b.Do(road => road.Until(() => Mates(road).SequenceEqual(new[] { pa }), "B seated with A"));

        // A room line reaches the mate's room tab.
        b.Do(road =>
        {
            var chat = OpenChat(road, 2);
            chat.inp_Chat.text = "ready?";
            chat.OnClickSend();
            road.Until(() => Rows<ChatOneselfUIItem>(chat).Count == 1, "B's room line");
            Close(road, chat);
        });
        a.Do(road =>
        {
            var chat = OpenChat(road, 2);
            road.Until(() => Rows<ChatElsePlayerUIItem>(chat).Any(r => r.txt_Desc.text == "ready?"), "B's room line on A");
            Close(road, chat);
        });

        // Both get ready; the last one's match request starts matching, the other's overlay counts down and cancels.
        // (Both guests play the same hero, which the battle button refuses; readiness goes straight to the room.)
        a.Do(road => Ready(road));
        b.Do(road =>
        {
            road.Until(() => Screen(road).mateLeft?.ready == true || Screen(road).mateRight?.ready == true, "A ready on B's screen");
            Ready(road);
            road.Until(() => Home(road).isMatching, "B's match, asked by the ready reply that completes the team");
        });
        a.Do(road =>
        {
            road.Until(() => Screen(road).matchPanel != null && !Screen(road).matchPanel.IsDestroyed, "the matchmaking overlay");
            var overlay = Screen(road).matchPanel;
            overlay.Btn_CancelClick();   // locked: nothing goes
            road.Until(() => overlay.unlocked, "the cancel unlocked");
            overlay.Btn_CancelClick();
            road.Until(() => overlay.IsDestroyed, "the overlay closed by the quit");
        });
        b.Do(road => road.Until(() => !Home(road).isMatching, "B's match stopped by the server"));

        // B leaves the room; A invites B, B refuses with the block box: A's next invitation is refused.
        b.Do(road =>
        {
            road.Until(() => !Screen(road).isPreparedness, "B no longer ready");
            Screen(road).OnClickExit();
            road.Until(() => Mates(road).Length == 0, "B alone");
        });
        a.Do(road =>
        {
            road.Until(() => Mates(road).Length == 0, "A alone");
            Assert.Equal(0, Invite(road, pb));
        });
        b.Do(road =>
        {
            road.Until(() => Screen(road).inviteUI?.info?.PlayerID == pa, "A's invitation");
            var popup = Screen(road).inviteUI;
            popup.OnClickShield();
            popup.OnClickRefuse();
            road.Until(() => popup.IsDestroyed, "the popup answered");
        });
        a.Do(road => Assert.Equal((int)ErrorCode.FRIEND_SHIELD, Invite(road, pb)));

        // B turns do-not-disturb on; A's friends tab shows it on B's row.
        b.Do(road =>
        {
            var chat = OpenChat(road, 1);
            chat.OnClickNoDisturb();
            road.Until(() => road.Client.gamePlayer.isDoNotDisturb && chat.img_Select.ActiveSelf, "do-not-disturb on");
            Close(road, chat);
        });
        a.Do(road =>
        {
            var chat = OpenChat(road, 4);
            road.Until(() => chat.playerDic.TryGetValue(pb, out var row) && row.refusal == FriendInvideUIItem.TEXT_DO_NOT_DISTURB, "B's row refusing with 131108");
            Close(road, chat);
        });

        // A restart keeps both: B's do-not-disturb at login and on A's row, and the block after do-not-disturb is off.
        lobby.Restart();
        a = Client("A");
        b = Client("B");
        Assert.Equal(pa, a.Do(road => road.ReachLobbyAsGuest()));
        Assert.Equal(pb, b.Do(road => road.ReachLobbyAsGuest()));
        b.Do(road => Assert.True(road.Client.gamePlayer.isDoNotDisturb));
        a.Do(road =>
        {
            var chat = OpenChat(road, 4);
            road.Until(() => chat.playerDic.TryGetValue(pb, out var row) && row.refusal == FriendInvideUIItem.TEXT_DO_NOT_DISTURB, "B's row still refusing with 131108");
            Close(road, chat);
        });
        b.Do(road =>
        {
            var chat = OpenChat(road, 1);
            chat.OnClickNoDisturb();
            road.Until(() => !road.Client.gamePlayer.isDoNotDisturb, "do-not-disturb off");
            Close(road, chat);
        });
        a.Do(road => Assert.Equal((int)ErrorCode.FRIEND_SHIELD, Invite(road, pb)));
    }
}
