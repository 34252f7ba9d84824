using Client.Tests.lobby.room;
using Client.Tests.login;
using com.tavrin.message.friend;
using Engine;
using Friends;
using Home;
using LocalPeers;
using Logic;
using Login;

namespace Client.Tests.lobby.social;

/// <summary>
/// Two clients on the local servers befriend each other on the friend screen: A finds B by name and
/// adds; B sees the badge and accepts; each finds the other in its list; A gives B gold; B leaves and
/// A's row shows it offline; a restart of the servers keeps the friendship.
/// </summary>
public sealed class FriendRoadTests : IDisposable
{
    private readonly LobbyClients lobby = new("friendroad");

    private LocalWorld world => lobby.World;

    public void Dispose() => lobby.Dispose();

    private ClientThread Client(string name) => lobby.Client(name);

    private static FriendUIWidget OpenScreen(LoginRoad road)
    {
        var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
        home.panelFooterUI.OnValueCheanged_Friend(true);
        FriendUIPanel panel = home.mainPannel.friendListPanel;
        Assert.NotNull(panel);
        road.Until(() => panel.__go != null && panel.__go.__friendList != null, "the friends page");
        return panel.__go;
    }

    private static void CloseScreen(LoginRoad road)
    {
        var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
        var panel = home.mainPannel.friendListPanel;
        panel.onBackClick();
        road.Until(() => panel.IsDestroyed, "the friend screen's close");
    }

    private static FriendListUIItem Row(FriendUIWidget w, string playerId) =>
        w.__friendList.FirstOrDefault(r => r != null && !r.IsDestroyed && r.__friendInfo.PlayerId == playerId);

    private static List<T> Rows<T>(FriendUIWidget w) where T : Component =>
        w.shownRows.OfType<T>().Where(c => !c.IsDestroyed).ToList();

    [Fact]
    public void TwoPlayersBefriendOnTheScreenSeeEachOtherGiveGoldAndARestartKeepsThem()
    {
        ClientThread a = Client("A"), b = Client("B");
        string pa = a.Do(road => road.ReachLobbyAsGuest()), pb = b.Do(road => road.ReachLobbyAsGuest());
        string ub = SamplePlayer.UserIdOf(pb);
        world.Store.Run(tx =>
        {
            var row = tx.FindPlayer(ub);
            row.Name = "Bertram";
            tx.SavePlayer(row);
        });

        // A types part of B's name, presses Enter and adds the one found.
        a.Do(road =>
        {
            var w = OpenScreen(road);
            w.input_Name.text = "Bert";
            w.OnEndEditName(w.input_Name.text);
            road.Until(() => Rows<FriendAddUIItem>(w).Any(), "the search result");
            var found = Assert.Single(Rows<FriendAddUIItem>(w));
            Assert.Equal(pb, found.playerId);
            Assert.Equal("Bertram", found.txt_Name.text);
            found.OnClickAddFriend();
            road.Until(() => found.IsDestroyed, "the application sent");
            CloseScreen(road);
        });

        // B sees the badge, opens the applications and accepts; A is in B's list.
        b.Do(road =>
        {
            var w = OpenScreen(road);
            road.Until(() => w.obj_Apply.ActiveSelf, "the applications badge");
            Assert.Equal("1", w.txt_Num.text);
            w.tog_Request.isOn = true;
            var application = Assert.Single(Rows<FriendAddUIItem>(w));
            Assert.Equal(pa, application.playerId);
            application.OnClickConsent();
            road.Until(() => application.IsDestroyed, "the answer");
            Assert.False(w.obj_Apply.ActiveSelf);
            w.tog_List.isOn = true;
            Assert.NotNull(Row(w, pa));
        });

        // A reopens the screen, finds B online and gives B today's gold.
        int goldBefore = world.Store.Run(tx => tx.FindPlayer(ub).Gold);
        a.Do(road =>
        {
            var w = OpenScreen(road);
            road.Until(() => Row(w, pb) != null, "B in A's list");
            var row = Row(w, pb);
            Assert.Equal((int)FriendState.ONLINE, row.__friendInfo.State);
            row.OnClick();
            var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
            var popup = home.mainPannel.friendUi.GetComponent<FriendClickUIWindow>();
            popup.OnClickGift();
            road.Until(() => popup.IsDestroyed, "the gift's answer");
            Assert.True(row.__friendInfo.IsGiveGold);
        });
        Assert.Equal(goldBefore + FriendPeer.GIFT_GOLD, world.Store.Run(tx => tx.FindPlayer(ub).Gold));

        // B leaves: A's row turns to the time since B was online.
        lobby.Leave(b);
        a.Do(road =>
        {
            var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
            var w = home.mainPannel.friendListPanel.__go;
            road.Until(() => Row(w, pb)?.__friendInfo.State == (int)FriendState.OFFLINE, "B offline");
            // The page shows the list's new state once its 5 s refresh has run.
            road.Until(() => Row(w, pb)?.txt_State.text == FriendTexts.Of(FriendRules.TEXT_MINUTES, 1), "B's offline time");
        });

        // The servers restart on the same data: the friendship is still there.
        lobby.Restart();
        a = Client("A");
        Assert.Equal(pa, a.Do(road => road.ReachLobbyAsGuest()));
        a.Do(road =>
        {
            var w = OpenScreen(road);
            road.Until(() => Row(w, pb) != null, "B in A's list after the restart");
            Assert.Equal("Bertram", Row(w, pb).txt_Name.text);
        });
    }
}
