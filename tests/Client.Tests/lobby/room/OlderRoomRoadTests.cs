using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.chat;
using Engine;
using Home;
using LocalPeers;
using Logic;
using Login;

namespace Client.Tests.lobby.room;

/// <summary>
/// Three clients, each on a thread of its own, on the same local servers: the older team room from
/// creation to the leader's match with both invited friends ready, and the older chat's private line,
/// a chat block and a restart that keeps it.
/// </summary>
public sealed class OlderRoomRoadTests : IDisposable
{
    private readonly LobbyClients lobby = new("olderroom", w => w.Match.MatchDelayMs = 0);

    private LocalWorld world => lobby.World;

    public void Dispose() => lobby.Dispose();

    private static HomeRootPanelNew Screen(LoginRoad road) => LobbyClients.Home(road).mainPannel;

    private void Befriend(string pidA, string pidB) =>
        world.Store.Run(tx => tx.AddFriendship(SamplePlayer.UserIdOf(pidA), SamplePlayer.UserIdOf(pidB)));

    private int Requests(int cmd) => world.Game.Sessions.Sum(s =>
    {
        lock (s.Log)
            return s.Log.Count(m => m.Cmd == cmd);
    });

    private static void KnowFriends(LoginRoad road, params string[] friends)
    {
        road.Client.gamePlayer.friendsManager.Request_PlayerFriend(false);
        road.Until(() => friends.All(road.Client.gamePlayer.friendsManager.FriendInfoMap.ContainsKey), "the friend list");
    }

    private static void Invite(ClientThread leader, string friend) => leader.Do(road =>
    {
        var room = Screen(road).zuduimoshiJiemian;
        road.Until(() => room.inviteList is FriendContent list && list.ObjFriendMap.ContainsKey(friend) && !list.isBuilding, "the friend's row in the room");
        var row = ((FriendContent)room.inviteList).ObjFriendMap[friend];
        Assert.True(row.Invitation.interactable, "an online friend can be invited");
        int notices = road.Notices.Count;
        row.OnInvite();
        road.Until(() => road.Notices.Count > notices, "the invitation's answer");
        Assert.Contains(RoomTexts.Of(TeamRoomRules.TEXT_INVITED), road.Notices.Skip(notices));
    });

    private static void Accept(ClientThread invitee, string inviter) => invitee.Do(road =>
    {
        road.Until(() => Screen(road).inviteUI?.info?.PlayerID == inviter, "the invitation popup");
        Screen(road).inviteUI.OnClickConsent();
        road.Until(() => Screen(road).mateLeft?.playerId == inviter || Screen(road).mateRight?.playerId == inviter, "the inviter's room");
    });

    [Fact]
    public void The_leader_opens_the_older_room_invites_two_friends_who_get_ready_and_the_leaders_match_takes_all_three_into_one_battle()
    {
        ClientThread a = lobby.Client("A"), b = lobby.Client("B"), c = lobby.Client("C");
        string pa = LobbyClients.ReachLobby(a), pb = LobbyClients.ReachLobby(b), pc = LobbyClients.ReachLobby(c);
        Befriend(pa, pb);
        Befriend(pa, pc);

        // A chooses the team pattern: a room is created and the older room shows A in seat 0 as leader.
        a.Do(road =>
        {
            KnowFriends(road, pb, pc);
            var mode = UIScreens.Open<PlayerModeUI>(PlayerModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
            road.Until(() => mode.system != null, "the mode choice");
            mode.OnClick_Pattern();
            road.Until(() => Screen(road).zuduimoshiJiemian?.Seat(0)?.PlayerID == pa, "the room with A seated");
            var room = Screen(road).zuduimoshiJiemian;
            Assert.True(room.Seat(0).Img_Leader.ActiveSelf);
            Assert.True(room.BtnPiPei.GameObject.ActiveSelf);
            road.Until(() => room.Text_S_Title.text == "2/100", "the friend counter of two friends");
        });

        // A invites B and C from the room's friend list; each accepts and A's room seats them.
        foreach (var (friend, client, seat) in new[] { (pb, b, 1), (pc, c, 2) })
        {
            Invite(a, friend);
            Accept(client, pa);
            a.Do(road => road.Until(() => Screen(road).zuduimoshiJiemian.Seat(seat).PlayerID == friend
                && Screen(road).zuduimoshiJiemian.Seat(seat).Panel_TeamItem.ActiveSelf, "the friend seated in A's room"));
        }

        // A's match before the others are ready is refused on the spot; nothing is sent.
        a.Do(road =>
        {
            int notices = road.Notices.Count;
            Screen(road).zuduimoshiJiemian.OnStartFight();
            Assert.Contains(RoomTexts.Of(TeamRoomRules.TEXT_NOT_ALL_READY), road.Notices.Skip(notices));
        });
        Assert.Equal(0, Requests((int)ProtobufMessageCommand.BattleMatchRequest));

        // B and C open the older room by its go-to and get ready there.
        foreach (var (member, pid) in new[] { (b, pb), (c, pc) })
        {
            member.Do(road =>
            {
                HomeCommMethod.LoadUI(LobbyClients.Home(road), (int)GoToUI.RecreationGame);
                var room = Screen(road).zuduimoshiJiemian;
                Assert.NotNull(room);
                road.Until(() => RoomManager.Seat(RoomManager.Single.Room, pid) >= 0 && room.BtnReady.GameObject.ActiveSelf, "the member's seat in the room");
                room.OnReady();
                road.Until(() => RoomManager.Single.Room.PlayerList[RoomManager.Seat(RoomManager.Single.Room, pid)].IsReady, "the ready reply");
                Assert.Equal(RoomTexts.Of(TeamRoomRules.TEXT_CANCEL_READY), room.BtnReadyText.text);
            });
        }

        // A sees both ready and starts: one match request, and all three enter the same battle.
        a.Do(road =>
        {
            var room = Screen(road).zuduimoshiJiemian;
            road.Until(() => room.AllIsReady() && room.Seat(1).Img_Ready.Color.A == 255 && room.Seat(2).Img_Ready.Color.A == 255, "both members ready in A's room");
            room.OnStartFight();
        });
        foreach (var member in new[] { a, b, c })
            member.Do(road => road.Until(() => road.States.Contains(GameState.GAME_WAR), "the battle state"));
        Assert.Equal(1, Requests((int)ProtobufMessageCommand.BattleMatchRequest));
        var announced = Assert.Single(world.Match.Announced);
        Assert.Equal(new[] { pa, pb, pc }.OrderBy(p => p), announced.groupInfos1.memberInfos.Where(m => !m.robot).Select(m => m.playerId).OrderBy(p => p));
        // Each has met the other two (the robots and himself left out), for the room's recently-met list.
        foreach (var (member, own) in new[] { (a, pa), (b, pb), (c, pc) })
            member.Do(road => Assert.Equal(new[] { pa, pb, pc }.Where(p => p != own).OrderBy(p => p), road.Client.gamePlayer.friendsManager.NearPlayerMap.Keys.OrderBy(p => p)));
    }

    [Fact]
    public void A_friends_private_line_reaches_the_older_chat_a_strangers_is_refused_and_a_block_stops_a_players_lines_across_a_restart()
    {
        ClientThread a = lobby.Client("A"), b = lobby.Client("B"), c = lobby.Client("C");
        string pa = LobbyClients.ReachLobby(a), pb = LobbyClients.ReachLobby(b), pc = LobbyClients.ReachLobby(c);
        Befriend(pa, pb);
        a.Do(road => KnowFriends(road, pb));

        // B's private line shows in A's older chat, opened on B's conversation.
        b.Do(road =>
        {
            int state = -1;
            ChatManager.Single.Send_SecretChat_Complete_Event += (s, _) => state = s;
            ChatManager.Single.RequestSecretChat(pa, "私聊 just for you");
            road.Until(() => state >= 0, "the private reply");
            Assert.Equal(0, state);
        });
        a.Do(road =>
        {
            road.Until(() => ChatManager.Single.PrivateChatMap.ContainsKey(pb), "B's private line");
            var chat = Chat.Open(ChatEntranceEnum.EntranceFriend, pb);
            road.Until(() => chat.ScrollView is PrivateChatContent p && p.Rows.Count == 1, "B's line in A's conversation");
            Assert.Equal("私聊 just for you", ((ChatInfo)((PrivateChatContent)chat.ScrollView).Rows.EntryAt(0)).Content);
            chat.OnCloseChat();
        });

        // C is no friend of A: its private line is refused.
        c.Do(road =>
        {
            int state = -1;
            ChatManager.Single.Send_SecretChat_Complete_Event += (s, _) => state = s;
            ChatManager.Single.RequestSecretChat(pa, "hello stranger");
            road.Until(() => state >= 0, "the private reply");
            Assert.Equal((int)ErrorCode.FRIEND_NOT_EXIST, state);
        });

        // A blocks C from the older chat's player menu; C's next world line reaches B but not A.
        WorldLine(c, "before the block");
        a.Do(road =>
        {
            road.Until(() => ChatManager.Single.WorldChatList.Any(l => l.PlayerID == pc), "C's world line");
            var chat = Chat.Open(ChatEntranceEnum.EntranceMainUI);
            road.Until(() => chat.ScrollView != null, "the older chat");
            chat.ShowChatMenu(ChatManager.Single.WorldChatList.Last(l => l.PlayerID == pc));
            int notices = road.Notices.Count;
            chat.OnClick_ShieldChat();
            MessageBox.Instance().OKCancelBox.OnOK();
            road.Until(() => road.Notices.Count > notices, "the block's answer");
            Assert.Contains(RoomTexts.Of(Chat.TEXT_BLOCKED), road.Notices.Skip(notices));
            chat.OnCloseChat();
        });
        AssertBlocked(a, b, c, pc, "after the block");

        // The servers restart on the same data: the block holds.
        lobby.Restart();
        a = lobby.Client("A2");
        b = lobby.Client("B2");
        c = lobby.Client("C2");
        Assert.Equal(pa, LobbyClients.ReachLobby(a));
        Assert.Equal(pb, LobbyClients.ReachLobby(b));
        Assert.Equal(pc, LobbyClients.ReachLobby(c));
        AssertBlocked(a, b, c, pc, "after the restart");
    }

    private static void WorldLine(ClientThread sender, string text) => sender.Do(road =>
    {
        int state = -1;
        ChatManager.Single.SendChat_Complete_Event += s => state = s;
        ChatManager.Single.Request_Chat(1, text);
        road.Until(() => state >= 0, "the chat reply");
        Assert.Equal(0, state);
    });

    /// <summary>C's world line reaches B (the marker that it was delivered) and never A.</summary>
    private static void AssertBlocked(ClientThread a, ClientThread b, ClientThread c, string pc, string text)
    {
        WorldLine(c, text);
        b.Do(road => road.Until(() => ChatManager.Single.WorldChatList.Any(l => l.PlayerID == pc && l.Content == text), "C's line at B"));
        WorldLine(b, "marker " + text);
        a.Do(road =>
        {
            road.Until(() => ChatManager.Single.WorldChatList.Any(l => l.Content == "marker " + text), "B's later line at A");
            Assert.DoesNotContain(ChatManager.Single.WorldChatList, l => l.Content == text);
        });
    }
}
