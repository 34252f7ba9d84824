using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Home;
using LocalPeers;
using Logic;
using Login;

namespace Client.Tests.lobby.room;

/// <summary>
/// Three clients, each on a thread of its own as a process of its own, in the lobby of the same local
/// servers: invitations through the chat window's friends tab answered in the invitation popup
/// (accept, refuse, withdrawn), a join request, a kick, the team's match started by the last member
/// to get ready, and a restart of the servers on the same data.
/// </summary>
public sealed class TeamRoomRoadTests : IDisposable
{
    // The match is made at once.
    private readonly LobbyClients lobby = new("teamroom", w => w.Match.MatchDelayMs = 0);

    private LocalWorld world => lobby.World;

    public void Dispose() => lobby.Dispose();

    private ClientThread Client(string name) => lobby.Client(name);

    private static string ReachLobby(ClientThread c) => LobbyClients.ReachLobby(c);

    private static HomeSystem Home(LoginRoad road) => LobbyClients.Home(road);

    private static HomeRootPanelNew Screen(LoginRoad road) => Home(road).mainPannel;

    private static string Text(int id) => RoomTexts.Of(id);

    private void Befriend(string pidA, string pidB) =>
        world.Store.Run(tx => tx.AddFriendship(SamplePlayer.UserIdOf(pidA), SamplePlayer.UserIdOf(pidB)));

    /// <summary>The inviter invites a friend from the chat window's friends tab; the invitation shows in a free seat.</summary>
    private static void InviteFromChat(ClientThread inviter, string friend) => inviter.Do(road =>
    {
        var chat = Screen(road).OpenInviteChat();
        Assert.NotNull(chat);
        road.Until(() => chat.playerDic.ContainsKey(friend), "the friend's row");
        Assert.Equal(ChatUIPanel.TAB_FRIENDS, chat.shownTab);
        Assert.True(chat.playerDic[friend].canInvite);
        int notices = road.Notices.Count;
        chat.playerDic[friend].OnClickInvite();
        road.Until(() => Screen(road).inviteIdList.Contains(friend) || road.Notices.Count > notices, "the invitation's answer");
        Assert.True(Screen(road).inviteIdList.Contains(friend), "refused: " + string.Join(" | ", road.Notices.Skip(notices)));
        road.Until(() => chat.IsDestroyed, "the chat window closed");
    });

    /// <summary>The invitation popup that reached the client, waited for.</summary>
    private static TeamInvideUIWindow Popup(LoginRoad road, string from)
    {
        road.Until(() => Screen(road).inviteUI?.info?.PlayerID == from, "the invitation popup from " + from);
        return Screen(road).inviteUI;
    }

    private static string[] Mates(LoginRoad road) =>
        new[] { Screen(road).mateLeft?.playerId, Screen(road).mateRight?.playerId }.Where(p => p != null).ToArray();

    private int Requests(int cmd) => world.Game.Sessions.Sum(s =>
    {
        lock (s.Log)
            return s.Log.Count(m => m.Cmd == cmd);
    });

    [Fact]
    public void ThreeAccountsInviteRefuseWithdrawAskToJoinKickAndTheLastReadyMemberStartsTheTeamsBattle()
    {
        ClientThread a = Client("A"), b = Client("B"), c = Client("C");
        string pa = ReachLobby(a), pb = ReachLobby(b), pc = ReachLobby(c);
        Assert.Equal(3, new[] { pa, pb, pc }.Distinct().Count());
        Befriend(pa, pb);
        Befriend(pa, pc);
        Assert.Equal(new[] { SamplePlayer.UserIdOf(pb), SamplePlayer.UserIdOf(pc) }, world.Store.Run(tx => tx.Friends(SamplePlayer.UserIdOf(pa))));
        string nameA = a.Do(road => road.Client.gamePlayer.roleName);

        // A invites B from the friends tab; B's popup names A (as typed, not as markup) and B accepts
        InviteFromChat(a, pb);
        b.Do(road =>
        {
            var popup = Popup(road, pa);
            Assert.Equal(nameA, popup.txt_Name.text);
            Assert.False(popup.txt_Name.RichText);
            Assert.Equal(RoomTexts.Of(TeamInvideUIWindow.TEXT_INVITE), popup.txt_Desc.text);
            popup.OnClickConsent();
            road.Until(() => popup.IsDestroyed && Mates(road).SequenceEqual(new[] { pa }), "A's room");
        });
        a.Do(road => road.Until(() => Mates(road).SequenceEqual(new[] { pb }), "B in A's room"));

        // A invites C, C refuses: A is told (922) and its invitation item goes; B saw A's invitation and sees it go
        InviteFromChat(a, pc);
        b.Do(road => road.Until(() => Screen(road).elseInviteInfoRight?.playerId == pc || Screen(road).elseInviteInfoLeft?.playerId == pc, "A's invitation of C on B's screen"));
        c.Do(road => Popup(road, pa).OnClickRefuse());
        a.Do(road =>
        {
            road.Until(() => !Screen(road).inviteIdList.Contains(pc), "the refused invitation gone");
            Assert.Contains(Text(HomeSystem.TEXT_INVITE_REFUSED), road.Notices);
        });
        b.Do(road => road.Until(() => Screen(road).elseInviteInfoLeft == null && Screen(road).elseInviteInfoRight == null, "the mate's invitation gone"));
        c.Do(road => road.Until(() => Screen(road).inviteUI == null, "the refused popup closed"));

        // A invites C again and withdraws it from the invitation item: C's popup closes with 140071
        InviteFromChat(a, pc);
        c.Do(road => Popup(road, pa));
        a.Do(road =>
        {
            var item = new[] { Screen(road).inviteInfoLeft, Screen(road).inviteInfoRight }.Single(i => i != null && i.playerId == pc);
            Assert.True(item.btn_Close.ActiveSelf);
            item.OnClickClose();
            road.Until(() => !Screen(road).inviteIdList.Contains(pc), "the withdrawn invitation gone");
        });
        c.Do(road =>
        {
            road.Until(() => Screen(road).inviteUI == null, "the withdrawn popup closed");
            Assert.Contains(Text(HomeSystem.TEXT_INVITE_WITHDRAWN), road.Notices);
        });

        // C asks to join A's room; A's popup is the join-request one, A agrees: all three in one room
        c.Do(road => RoomManager.Single.BegEnterRoomRequest(pa));
        a.Do(road =>
        {
            var popup = Popup(road, pc);
            Assert.False(popup.isInvite);
            Assert.Equal(RoomTexts.Of(TeamInvideUIWindow.TEXT_JOIN_REQUEST), popup.txt_Desc.text);
            popup.OnClickConsent();
            road.Until(() => Mates(road).SequenceEqual(new[] { pb, pc }), "C in A's room");
        });
        c.Do(road => road.Until(() => Mates(road).SequenceEqual(new[] { pa, pb }), "C's seats"));
        b.Do(road => road.Until(() => Mates(road).SequenceEqual(new[] { pa, pc }), "B's seats"));

        // A kicks C from the mate's menu: C is told (130113) and is alone, A and B see C go
        a.Do(road =>
        {
            var menu = Screen(road).ShowTeammateClick(pc);
            Assert.True(menu.canKick);
            menu.OnClickKick();
            road.Until(() => Mates(road).SequenceEqual(new[] { pb }) && menu.IsDestroyed, "C kicked");
        });
        c.Do(road =>
        {
            road.Until(() => Mates(road).Length == 0, "C alone");
            Assert.Contains(Text(HomeRootPanelNew.TEXT_KICKED), road.Notices);
        });
        b.Do(road => road.Until(() => Mates(road).SequenceEqual(new[] { pa }), "C gone from B's seats"));

        // B, not the leader, may not kick
        b.Do(road =>
        {
            var menu = Screen(road).ShowTeammateClick(pa);
            Assert.False(menu.canKick);
            menu.OnClickKick();
            Assert.Contains(Text(TeammateClickUIWindow.TEXT_NOT_LEADER), road.Notices);
        });

        // C comes back on a new invitation; B and C get ready, A last: A's one match request starts the team's battle
        InviteFromChat(a, pc);
        c.Do(road =>
        {
            Popup(road, pa).OnClickConsent();
            road.Until(() => Mates(road).Length == 2, "C back in the room");
        });
        a.Do(road => road.Until(() => Mates(road).Length == 2, "C back in A's room"));
        foreach (var member in new[] { b, c })
        {
            member.Do(road =>
            {
                int state = -1;
                RoomManager.State_EventHandler done = s => state = s;
                RoomManager.Single.Ready_Event += done;
                RoomManager.Single.Request_RoomChangeReady(null, true);
                road.Until(() => state == 0, "the ready reply");
                RoomManager.Single.Ready_Event -= done;
            });
        }
        a.Do(road =>
        {
            road.Until(() => Screen(road).mateLeft.ready && Screen(road).mateRight.ready, "both mates ready on A's screen");
            int state = -1;
            RoomManager.State_EventHandler done = s => state = s;
            RoomManager.Single.Ready_Event += done;
            RoomManager.Single.Request_RoomChangeReady(null, true);
            road.Until(() => state == 0, "A's ready reply");
            RoomManager.Single.Ready_Event -= done;
            // The home screen's ready reply completes the team and asks for the match by itself.
            road.Until(() => Home(road).isMatching || road.States.Contains(GameState.GAME_WAR), "A's match request");
        });
        foreach (var member in new[] { a, b, c })
            member.Do(road => road.Until(() => road.States.Contains(GameState.GAME_WAR), "the battle state"));
        Assert.Equal(1, Requests((int)ProtobufMessageCommand.BattleMatchRequest));
        var announced = Assert.Single(world.Match.Announced);
        Assert.Equal(new[] { pa, pb, pc }.OrderBy(p => p), announced.groupInfos1.memberInfos.Where(m => !m.robot).Select(m => m.playerId).OrderBy(p => p));
    }

    [Fact]
    public void AServerRestartOnTheSameDataKeepsEachAccountAndItsFriends()
    {
        ClientThread a = Client("A"), b = Client("B"), c = Client("C");
        string[] before = { ReachLobby(a), ReachLobby(b), ReachLobby(c) };
        string[] names = { a.Do(r => r.Client.gamePlayer.roleName), b.Do(r => r.Client.gamePlayer.roleName), c.Do(r => r.Client.gamePlayer.roleName) };
        Befriend(before[0], before[1]);
        Befriend(before[0], before[2]);
        lobby.Restart();
        a = Client("A");
        b = Client("B");
        c = Client("C");
        string[] after = { ReachLobby(a), ReachLobby(b), ReachLobby(c) };
        Assert.Equal(before, after);
        Assert.Equal(names, new[] { a.Do(r => r.Client.gamePlayer.roleName), b.Do(r => r.Client.gamePlayer.roleName), c.Do(r => r.Client.gamePlayer.roleName) });
        // A's friends tab lists both friends again, B's only A
        a.Do(road =>
        {
            var chat = Screen(road).OpenInviteChat();
            road.Until(() => chat.playerDic.Count == 2, "A's two friends");
            Assert.Equal(new[] { after[1], after[2] }.OrderBy(p => p), chat.playerDic.Keys.OrderBy(p => p));
        });
        b.Do(road =>
        {
            var chat = Screen(road).OpenInviteChat();
            road.Until(() => chat.playerDic.Count == 1, "B's friend");
            Assert.Equal(after[0], chat.playerDic.Keys.Single());
        });
    }
}
