/*
 * Takes friendship steps through real client screens and local servers, so that a click on one
 * client must show up on another client's widgets or in the store. Each step is a block given to a
 * client's Do, where road.Until waits for an answer before the next check. The steps build on each
 * other: the lobby gives the player ids, the search needs the renamed player, and the gift needs
 * the accepted application. Both scenarios end with a restart and a new client A, so the last
 * checks rest on saved data and not on client memory.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test method, so the two scenarios don't
    /// share clients, and Dispose runs after each.
    /// </summary>
    private readonly LobbyClients lobby = new("friendroad");

    /// <summary>
    /// Asked of the lobby at each use instead of being kept, so a read after Restart gets the world
    /// the lobby holds then.
    /// </summary>
    private LocalWorld world => lobby.World;

    public void Dispose() => lobby.Dispose();

    private ClientThread Client(string name) => lobby.Client(name);

    /// <summary>
    /// The panel is there as soon as the footer toggle returns, but its page and list come later,
    /// hence the wait on both. The list may still lack a given friend, so callers wait for the row
    /// they need.
    /// </summary>
    private static FriendUIWidget OpenScreen(LoginRoad road)
    {
        var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
        home.panelFooterUI.OnValueCheanged_Friend(true);
        FriendUIPanel panel = home.mainPannel.friendListPanel;
        Assert.NotNull(panel);
        road.Until(() => panel.__go != null && panel.__go.__friendList != null, "the friends page");
        return panel.__go;
    }

    /// <summary>
    /// Returns only once the panel is destroyed, so that a following OpenScreen can't pick up the
    /// panel that is still closing.
    /// </summary>
    private static void CloseScreen(LoginRoad road)
    {
        var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
        var panel = home.mainPannel.friendListPanel;
        panel.onBackClick();
        road.Until(() => panel.IsDestroyed, "the friend screen's close");
    }

    /// <summary>
    /// Gives null while the player has no live row, which lets callers poll with it. It searches
    /// anew on each call, so a replaced row is not missed.
    /// </summary>
    private static FriendListUIItem Row(FriendUIWidget w, string playerId) =>
        w.__friendList.FirstOrDefault(r => r != null && !r.IsDestroyed && r.__friendInfo.PlayerId == playerId);

    /// <summary>
    /// A snapshot in shown order. The type argument separates search results and applications from
    /// friend rows, since shownRows holds them together.
    /// </summary>
    private static List<T> Rows<T>(FriendUIWidget w) where T : Component =>
        w.shownRows.OfType<T>().Where(c => !c.IsDestroyed).ToList();

    [Fact]
    public void TwoPlayersBefriendOnTheScreenSeeEachOtherGiveGoldAndARestartKeepsThem()
    {
        ClientThread a = Client("A"), b = Client("B");
        string pa = a.Do(road => road.ReachLobbyAsGuest()), pb = b.Do(road => road.ReachLobbyAsGuest());
        // The store finds players by user id, while the widgets show player ids, so both forms are
        // needed.
        string ub = SamplePlayer.UserIdOf(pb);
        // Written straight to the store so that the search has a known name to match.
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
            // Waits for at least one result; the Single after it then fails if the search brought
            // more than B.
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
            // The applications come in a reply of their own, which OpenScreen does not wait for.
            road.Until(() => w.obj_Apply.ActiveSelf, "the applications badge");
            Assert.Equal("1", w.txt_Num.text);
            // The toggle changes the view within the assignment, so the rows can be read on the
            // next line without a wait.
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
            // The row was taken before the gift, so the answer has to reach the friend info that
            // an already open list shows.
            Assert.True(row.__friendInfo.IsGiveGold);
        });
        // Compared with the amount read before the gift, so a gift booked twice would fail as well
        // as one not booked.
        Assert.Equal(goldBefore + FriendPeer.GIFT_GOLD, world.Store.Run(tx => tx.FindPlayer(ub).Gold));

        // B leaves: A's row turns to the time since B was online.
        lobby.Leave(b);
        // A's screen was left open after the gift, so its page is read directly; this also shows
        // that the change arrives without reopening.
        a.Do(road =>
        {
            var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
            var w = home.mainPannel.friendListPanel.__go;
            // The state changes first and the text later. B has only just left, and less than a
            // minute offline still reads as 1 minute.
            road.Until(() => Row(w, pb)?.__friendInfo.State == (int)FriendState.OFFLINE, "B offline");
            // The page shows the list's new state once its 5 s refresh has run.
            road.Until(() => Row(w, pb)?.txt_State.text == FriendTexts.Of(FriendRules.TEXT_MINUTES, 1), "B's offline time");
        });

        // The servers restart on the same data: the friendship is still there.
        lobby.Restart();
        // The restart calls for a new client. Under the same name it must reach the lobby as the
        // same guest, or the friend list below would belong to someone else.
        a = Client("A");
        Assert.Equal(pa, a.Do(road => road.ReachLobbyAsGuest()));
        a.Do(road =>
        {
            var w = OpenScreen(road);
            road.Until(() => Row(w, pb) != null, "B in A's list after the restart");
            Assert.Equal("Bertram", Row(w, pb).txt_Name.text);
        });
    }

    [Fact]
    public void ABattleMateIsRecommendedFirstAddedAndAnsweredOnTheOlderScreenWhoseRowThenRemovesTheFriendAcrossARestart()
    {
        ClientThread a = Client("A"), b = Client("B"), c = Client("C");
        string pa = a.Do(road => road.ReachLobbyAsGuest()), pb = b.Do(road => road.ReachLobbyAsGuest()), pc = c.Do(road => road.ReachLobbyAsGuest());
        // C is needed only as an existing account: though offline, it must still be offered to A.
        lobby.Leave(c);
        // A and B fought in one battle; C never met A.
        world.Store.Run(tx =>
        {
            // The battle record is built by hand, with A in one group and B in the other, and
            // saved under A's user id alone, as only A's recommendations are checked.
            var team = new com.tavrin.message.pvp.FightGroupMessage();
            team.memberInfos.Add(new com.tavrin.message.pvp.FightMemberMessage { playerId = pa });
            var enemies = new com.tavrin.message.pvp.FightGroupMessage();
            enemies.memberInfos.Add(new com.tavrin.message.pvp.FightMemberMessage { playerId = pb });
            tx.AddRecord(SamplePlayer.UserIdOf(pa), new com.tavrin.message.pvp.FightRecordMsgInfo { groupInfos1 = team, groupInfos2 = enemies });
        });

        a.Do(road =>
        {
            var w = OpenScreen(road);
            w.tog_Add.isOn = true;
            // Two rows are needed, B and C. Only B's place at the top is fixed; C may stand
            // anywhere below.
            road.Until(() => Rows<FriendAddUIItem>(w).Count >= 2, "the recommendations");
            var offered = Rows<FriendAddUIItem>(w);
            Assert.Equal(pb, offered[0].playerId);
            Assert.Equal(FriendTexts.Of(FriendRules.TEXT_FOUGHT), offered[0].txt_State.text);
            Assert.Contains(offered, o => o.playerId == pc && o.txt_State.text == FriendTexts.Of(FriendRules.TEXT_FOUND));
            offered[0].OnClickAddFriend();
            road.Until(() => offered[0].IsDestroyed, "the application sent");
            CloseScreen(road);
        });

        // B answers on the older screen's applications panel, then finds A in its game-friend panel and removes A there.
        b.Do(road =>
        {
            var screen = UIScreens.Open<FriendListModeUILogic>(FriendListModeUILogic.RES_PATH, CommStaticVariable.PopUp_SecondHierarchy);
            Assert.NotNull(screen);
            road.Until(() => screen.GameObject.GetComponent<FriendLeftButton>()?.Panel_List != null, "the older screen");
            var tabs = screen.GameObject.GetComponent<FriendLeftButton>();
            tabs.Toggle_FriendRequest.isOn = true;
            // The same Panel_List property gives the applications here and the friend list further
            // down, so it must be read again after each toggle.
            var apply = tabs.Panel_List.GetComponent<ApplyFriend>();
            road.Until(() => apply.ScrollView_ApplyFriend.Transform.Children.Any(t => t.GameObject.GetComponent<ApplyFriendItem>() != null), "A's application");
            var application = apply.ScrollView_ApplyFriend.Transform.Children.Select(t => t.GameObject.GetComponent<ApplyFriendItem>()).Single(r => r != null);
            Assert.Equal(pa, application.PlayerID);
            application.OnYesClick();
            road.Until(() => application.IsDestroyed, "the answer");

            tabs.Toggle_GameFriend.isOn = true;
            var list = tabs.Panel_List.GetComponent<FriendList>();
            // Looks the row up on each call, so the waits below see it appear, change its text and
            // vanish.
            FriendItem Mine() => list.scroll_FriendList.Transform.Children.Select(t => t.GameObject.GetComponent<FriendItem>()).FirstOrDefault(r => r != null && !r.IsDestroyed && r.PlayerID == pa);
            road.Until(() => Mine() != null, "A in B's older list");
            road.Until(() => Mine().TextState.text == OlderFriendTexts.Of(OlderFriendRules.TEXT_ONLINE), "A online in B's row");
            Mine().OnClick_DelNormalFriend();
            // The click on the row only asks; OK in the shared message box confirms the removal.
            MessageBox.Instance().OKCancelBox.OnOK();
            road.Until(() => Mine() == null && list.Img_None.ActiveSelf, "A removed");
            screen.OnBackClick();
        });

        lobby.Restart();
        // Read before any client is back. B did the removing, so an empty list on A's side shows
        // that both directions were deleted and saved.
        Assert.Empty(world.Store.Run(tx => tx.Friends(SamplePlayer.UserIdOf(pa))));
        a = Client("A");
        Assert.Equal(pa, a.Do(road => road.ReachLobbyAsGuest()));
        a.Do(road =>
        {
            var w = OpenScreen(road);
            w.tog_Add.isOn = true;
            road.Until(() => Rows<FriendAddUIItem>(w).Any(), "the recommendations after the restart");
            // No longer a friend, B is offered again, and still first, so the battle record
            // outlived both the removal and the restart.
            Assert.Equal(pb, Rows<FriendAddUIItem>(w)[0].playerId);
        });
    }
}
