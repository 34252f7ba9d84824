/*
 * Plays the activities from login to reward against local servers, then starts the servers and the
 * client again on the same folder. World builds the servers and LoginRoad runs a client against
 * them; the two halves of the test share only the folder and the user id. Each step acts on a
 * screen and then waits with road.Until, because the replies and balance changes arrive over later
 * frames. Top and CloseReceivePopups find and clear the popups between the steps.
 */
using Client.Tests.login;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.activity;

/// <summary>
/// The activities against the local servers: the login's posters in the carousel, a poster's link to
/// the activity screen at its activity, a claim and an exchange with their balance changes and the
/// receive popup, the month gift bought through the test store and claimed from the activity strip's
/// gifts; and a restart of the servers on the same data that keeps them.
/// </summary>
public sealed class ActivityRoadTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps runs apart. Both starts in the test use it, so the
    /// second finds the server data and the saved guest of the first.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "activity-road-" + Guid.NewGuid().ToString("N"));

    private string DataFolder => Path.Combine(folder, "lobby-data");

    private string ClientRoot => Path.Combine(folder, "client");

    public void Dispose()
    {
        // Cleanup is best effort: a file still in use, or a folder that was never made, raises an
        // IOException and must not fail the test.
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Called once per start with the same settings, so the claims and counts found after the
    /// restart can only come from the data folder.
    /// </summary>
    private LocalWorld World()
    {
        var w = LoginRoad.NewWorld(folder, DataFolder);
        w.GuideStep = 0;
        w.Activities.Posters = ActivityPeer.DefaultPosters();
        return w;
    }

    /// <summary>
    /// Searches a layer from its last child, the one added latest, and skips destroyed components.
    /// It returns null when there is none, so it can be polled inside road.Until.
    /// </summary>
    private static T Top<T>(int layer) where T : Component
    {
        var l = UIScreens.Layer(layer);
        for (int i = l.ChildCount - 1; i >= 0; i--)
        {
            var c = l.GetChild(i).GameObject.GetComponent<T>();
            if (c != null && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Run after each reward so that the next wait for a receive popup can't be met by the one
    /// before.
    /// </summary>
    private static void CloseReceivePopups()
    {
        foreach (var p in UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentsInChildren<StoreSurplusDisplay>())
            GameObject.Destroy(p.GameObject);
    }

    [Fact]
    public void PostersLeadToTheActivityWhereAClaimAndAnExchangeAreGrantedAMonthGiftIsBoughtAndClaimedAndARestartKeepsThem()
    {
        string userId = null;
        var world = World();
        try
        {
            // The process-wide managers live per thread, so a fresh thread gives the client the
            // empty state of a new process.
            LoginRoad.OnFreshThread(() =>
            {
                using var road = new LoginRoad(world, ClientRoot);
                var asked = new List<(string Text, Action Ok, Action Cancel)>();
                // Replaces the confirmation box with a recorder: the question is kept together
                // with its callbacks, and the test answers it later. It is set before the login so
                // that the client starts with it.
                road.Adjust = s => s.ShowOKCancelBox = (text, ok, cancel) =>
                {
                    asked.Add((text, ok, cancel));
                    return null;
                };
                road.ReachLobbyAsGuest();
                GamePlayer player = road.Client.gamePlayer;
                userId = player.userId;
                var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
                // Points purchases at the store of this test's own servers, so it has to come
                // before the buy button is pressed.
                IAPPurchase.instance.store = LocalTestStoreBridge.For(world.Shop.Store.Url);

                // The login's posters: the hidden one is gone, four pages and four dots.
                LoginAdPanel carousel = null;
                road.Until(() => (carousel = Top<LoginAdPanel>(CommStaticVariable.PopUp_FourthHierarchy)) != null, "the poster carousel");
                Assert.Equal(4, carousel.bottomToggles.Count);
                Assert.Equal("UI/LoginAd/Posters/poster_1", ActivityRules.PosterPath(ActivityManager.Single.ActivityPosterInfo_List[0].posterImage));

                // Its first poster leads to activity 102.
                carousel.adMain.GetComponentInChildren<Button>().onClick.Invoke();
                // The click opens the screen at once, but its shown activity stays null until the
                // list reply arrives, hence the null check in the wait below.
                ActivityUILogic screen = carousel.activityUI;
                road.Until(() => screen.shown?.msgInfo.id == "102", "the activity screen at the poster's activity");
                // The carousel is only hidden, because closing the activity screen has to bring it
                // back.
                Assert.False(carousel.GameObject.ActiveSelf);
                Assert.Equal(new[] { 1, 2 }, screen.lableList);

                // Activity 101: the login row is claimable, the shards buy diamonds.
                screen.leftTabs[0].uiToggle.isOn = true;
                Assert.Equal("101", screen.shown.msgInfo.id);
                int gold = player.gold;
                screen.rows.Single(r => r.itemType == ActivitySubMsgManager.CLAIM).OnBtnClick();
                // The claim's reply and the balance change are separate, so the wait covers both
                // the new gold and the end of the screen's own waiting state. Going on earlier
                // would press the next row while input is still held back.
                road.Until(() => player.gold == gold + 200 && !screen.waitingForBalance, "the claim's gold");
                road.Until(() => Top<StoreSurplusDisplay>(CommStaticVariable.PopUp_FourthHierarchy) != null, "the claim's receive popup");
                Assert.False(screen.rows.Single(r => r.itemType == ActivitySubMsgManager.CLAIM).uiBtnResultState.GameObject.ActiveSelf);
                CloseReceivePopups();

                int diamonds = player.diamond;
                screen.rows.Single(r => r.itemType == ActivitySubMsgManager.EXCHANGE).OnBtnClick();
                road.Until(() => player.diamond == diamonds + 20 && !screen.waitingForBalance, "the exchange's diamonds");
                Assert.Equal("1/3", screen.rows.Single(r => r.itemType == ActivitySubMsgManager.EXCHANGE).uiProgress.text);
                road.Until(() => Top<StoreSurplusDisplay>(CommStaticVariable.PopUp_FourthHierarchy) != null, "the exchange's receive popup");
                CloseReceivePopups();

                // Closing the screen brings the carousel back; closing that empties the posters.
                screen.OnCloseBtnClick();
                road.Until(() => carousel.GameObject.ActiveSelf, "the carousel again");
                carousel.CloseBtnClick();
                road.Until(() => carousel.IsDestroyed, "the carousel closed");
                // The list is emptied only when the carousel closes, not when a poster is
                // followed.
                Assert.Empty(ActivityManager.Single.ActivityPosterInfo_List);

                // The month gift, bought through the test store and claimed.
                var strip = (GameActivity)home.panelActivity;
                strip.OnRechargeClick();
                var gifts = home.mainPannel.panelActivityRecharge.GetComponent<ActivityModelUI>();
                road.Until(() => gifts.month != null && gifts.month.dataId == ActivityModelUI.GIFT_MONTH, "the gift list");
                Assert.True(gifts.month.btnRecharge.ActiveSelf);
                // The press only raises the store's question. Nothing is paid until the recorded
                // Ok callback runs below.
                gifts.month.OnBtnRechargeClick();
                road.Until(() => asked.Count == 1, "the test store's question");
                asked[0].Ok();
                road.Until(() => road.Notices.Contains(CommMethod.GetStrLanguage(IAPPurchase.PAY_DONE_TEXT)), "the gift paid");
                // Asks for the gift list again, since the button to claim shows only once the list
                // reports the gift as paid.
                gifts.GetActivityGiftList();
                road.Until(() => gifts.month.btnReceive.ActiveSelf, "the month gift to claim");
                // Read again just before the claim, because the exchange has changed the balance
                // since the first reading. The gift must add exactly 300.
                diamonds = player.diamond;
                gifts.month.OnBtnReceiveClick();
                road.Until(() => player.diamond == diamonds + 300 && gifts.month.textHave.ActiveSelf, "the month gift's diamonds");
                road.Until(() => Top<StoreSurplusDisplay>(CommStaticVariable.PopUp_FourthHierarchy) != null, "the gift's receive popup");
            });
        }
        finally
        {
            // The first servers must be down before new ones are built on the same data folder;
            // the finally block also stops them when a step fails.
            world.Dispose();
        }

        // The servers again on the same data.
        world = World();
        try
        {
            LoginRoad.OnFreshThread(() =>
            {
                using var road = new LoginRoad(world, ClientRoot);
                road.ReachLobbyAsGuest();
                // The same id shows that the saved guest signed in again. A new guest would have
                // no claims to compare.
                Assert.Equal(userId, road.Client.gamePlayer.userId);
                var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
                LoginAdPanel carousel = null;
                road.Until(() => (carousel = Top<LoginAdPanel>(CommStaticVariable.PopUp_FourthHierarchy)) != null, "the posters of this login");
                carousel.CloseBtnClick();

                var strip = (GameActivity)home.panelActivity;
                // Opened from the strip, not from a poster, so the screen starts at its first
                // activity, 101, and not at 102.
                strip.OnActivityClick();
                ActivityUILogic screen = null;
                road.Until(() => (screen = Top<ActivityUILogic>(CommStaticVariable.PopUp_FirstHierarchy)) != null && screen.shown != null, "the activity screen");
                Assert.Equal("101", screen.shown.msgInfo.id);
                Assert.True(home.mainPannel != null);
                var claim = screen.rows.Single(r => r.itemType == ActivitySubMsgManager.CLAIM);
                Assert.True(Client.Tests.lobby.home.HomeScreenTests.Rig.Is(ActivityRules.TEXT_CLAIMED, claim.uiTextGet.text));
                // One exchange of three was made before the restart, and the count must come back
                // from the servers.
                Assert.Equal("1/3", screen.rows.Single(r => r.itemType == ActivitySubMsgManager.EXCHANGE).uiProgress.text);
                screen.OnCloseBtnClick();

                strip.OnRechargeClick();
                var gifts = home.mainPannel.panelActivityRecharge.GetComponent<ActivityModelUI>();
                road.Until(() => gifts.month != null && gifts.month.dataId == ActivityModelUI.GIFT_MONTH, "the gift list");
                Assert.True(gifts.month.textHave.ActiveSelf);
            });
        }
        finally
        {
            world.Dispose();
        }
    }
}
