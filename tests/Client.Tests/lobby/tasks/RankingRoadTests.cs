/*
 * Runs two clients against local servers and reads the ranking screen's widgets directly.
 * Trophies, names and a clan are written to the server's store once both clients have reached the
 * lobby, and the screen is then driven on client A's road. OpenBoard returns after the rows have
 * been built, so the asserts that follow it need no wait of their own.
 */
using Client.Tests.lobby.room;
using com.tavrin.message.friend;
using Home;
using LocalPeers;
using LocalPeers.Store;

namespace Client.Tests.lobby.tasks;

/// <summary>
/// Two clients on the local servers: B has more trophies, so A's trophy board shows B first and A
/// second; A befriends B from B's row; the clan board shows their clan with A's own clan strip; a
/// restart of the servers keeps the boards' order.
/// </summary>
public sealed class RankingRoadTests : IDisposable
{
    private readonly LobbyClients lobby = new("ranking");

    public void Dispose() => lobby.Dispose();

    private static TopUIPanel OpenBoard(Client.Tests.login.LoginRoad road)
    {
        var screen = LobbyScreens.Ranking.Open();
        // Rows are added over several frames, so a count above zero could still be a half-built
        // list; filling has to be false as well.
        road.Until(() => screen.cupWidget != null && !screen.cupWidget.filling && screen.cupWidget.rows.Count > 0, "the trophy board");
        return screen;
    }

    [Fact]
    public void TheBoardsFollowTheStoredTrophiesARowBefriendsAndARestartKeepsTheOrder()
    {
        var a = lobby.Client("A");
        var b = lobby.Client("B");
        string pa = LobbyClients.ReachLobby(a), pb = LobbyClients.ReachLobby(b);
        string ua = SamplePlayer.UserIdOf(pa), ub = SamplePlayer.UserIdOf(pb);
        // The player rows are fetched by user id and changed at once, so both clients must have
        // reached the lobby first.
        lobby.World.Store.Run(tx =>
        {
            var ra = tx.FindPlayer(ua);
            (ra.Cups, ra.Name) = (300, "Annabel");
            tx.SavePlayer(ra);
            var rb = tx.FindPlayer(ub);
            (rb.Cups, rb.Name) = (800, "Bosco");
            tx.SavePlayer(rb);
            var clan = new ClanRow { Name = "Hive", LeaderId = ua };
            Assert.True(tx.InsertClan(clan));
            tx.AddClanMember(ua, clan.Seq, 3, 0);
            tx.AddClanMember(ub, clan.Seq, 0, 0);
        });

        a.Do(road =>
        {
            var screen = OpenBoard(road);
            var rows = screen.cupWidget.rows.Cast<CupUIItem>().ToList();
            Assert.Equal(new[] { ("Bosco", "1"), ("Annabel", "2") }, rows.Select(r => (r.txt_Name.text, r.txt_Top.text)));
            Assert.Equal("2", screen.cupWidget.txt_Top.text);

            // B's row: the quick actions, then add
            rows[0].OnClick();
            var popup = LobbyClients.Home(road).mainPannel.friendUi?.GetComponent<FriendClickUIWindow>();
            Assert.NotNull(popup);
            popup.OnClickAddFriend();
            // The application is looked up in the server's store, so the wait ends when the server
            // has recorded it, not when the client has sent it.
            road.Until(() => lobby.World.Store.Run(tx => tx.ApplicationsTo(ub).Any(x => x.Item1 == ua)), "A's application to B");

            screen.OnClickTeam();
            road.Until(() => screen.shownTab == TopUIPanel.TAB_CLANS && !screen.cupWidget.filling && screen.cupWidget.rows.Count == 1, "the clan board");
            Assert.Equal("Hive", screen.cupWidget.txt_TeamName.text);
            // The clan's trophies are the sum of its two members: 300 + 800 = 1100.
            Assert.Equal("1100", screen.cupWidget.txt_CupNum.text);
            Assert.Equal("1", screen.cupWidget.txt_Index.text);
            screen.onBackClick();
        });

        // Nothing is seeded again after the restart, so the order must come from what the store
        // kept.
        lobby.Restart();
        a = lobby.Client("A");
        LobbyClients.ReachLobby(a);
        a.Do(road =>
        {
            var screen = OpenBoard(road);
            Assert.Equal(new[] { "Bosco", "Annabel" }, screen.cupWidget.rows.Cast<CupUIItem>().Select(r => r.txt_Name.text));
        });
    }
}
