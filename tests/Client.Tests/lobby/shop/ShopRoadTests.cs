/*
 * Plays the shop through a real client and local servers: a test reaches the lobby, opens the shop
 * with Open, finds cells with Cell and presses them. Requests and replies need frames to travel,
 * so road.Until keeps running the client until a condition holds. Results are checked in the
 * player's balance, the screens, the notices and the game session's message log. The purchase test
 * uses two worlds in turn on the same folders to see what survives a restart; the other two use a
 * single road and steer its payment store or its clock.
 */
using Client.Tests.login;
using com.tavrin.message;
using Common;
using CommonUI;
using Engine;
using Home;
using LocalPeers;
using Login;
using Logic;

namespace Client.Tests.lobby.shop;

/// <summary>The shop on the local servers, from the lobby: each purchase kind, its rewards and balance, the selection's countdown, the test store, and a restart.</summary>
public class ShopRoadTests
{
    /// <summary>
    /// Returns only when the offers, the selection and the packs all have at least one child,
    /// because callers look up cells straight away and would otherwise get null.
    /// </summary>
    private static MallModeUINew Open(LoginRoad road, HomeSystem home, bool resources = false)
    {
        // The head bar's gold button opens the shop on its resources, the footer's tab on its offers.
        if (resources)
            home.panelHeadUI.OnButtonGoldClick();
        else
            home.panelFooterUI.OnValueCheanged_Shopping(true);
        var shop = home.mainPannel.panelStore?.GetComponent<MallModeUINew>();
        Assert.NotNull(shop);
        Assert.Equal(resources, shop.isResource);
        road.Until(() => shop.obj_Tehui.Transform.ChildCount > 0 && shop.obj_Jingxuan.Transform.ChildCount > 0 && shop.obj_ResourceProp.Transform.ChildCount > 0,
            "the shop's goods");
        return shop;
    }

    /// <summary>
    /// Searches inactive cells too, and skips destroyed ones that may still be found in the
    /// hierarchy. Null means there is no such cell, which is how callers check that a sold-out
    /// offer has gone. Predicates on MallCurrencyUIItem use ?. because such a cell may carry a pack
    /// or a selection goods and leave the other null.
    /// </summary>
    private static T Cell<T>(MallModeUINew shop, Func<T, bool> which) where T : Component =>
        shop.GameObject.GetComponentsInChildren<T>(true).FirstOrDefault(c => !c.IsDestroyed && !c.GameObject.IsDestroyed && which(c));

    /// <summary>
    /// Counts over the whole life of the newest game session, so callers compare with an earlier
    /// count or with a running total. The log is locked so that the count is taken over a list that
    /// holds still.
    /// </summary>
    private static int Sent(LoginRoad road, ProtobufMessageCommand cmd)
    {
        var session = road.World.Game.Sessions.Last();
        lock (session.Log)
            return session.Log.Count(m => m.Cmd == (int)cmd);
    }

    private static bool RewardShown() =>
        UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy)?.GameObject.GetComponentInChildren<CommonRewardPanel>() != null;

    private static void CloseRewards()
    {
        foreach (var panel in UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).GameObject.GetComponentsInChildren<CommonRewardPanel>())
            GameObject.Destroy(panel.GameObject);
    }

    /// <summary>
    /// Gives the user behind the newest session, the key under which the servers' store holds the
    /// player.
    /// </summary>
    private static string UserOf(LoginRoad road) => road.World.SessionUsers[road.World.Game.Sessions.Last()];

    [Fact]
    public void EachPurchaseKindIsPaidGrantedAndShownAndARestartKeepsTheCounts()
    {
        // A new name for each run keeps parallel or aborted runs from sharing data.
        string folder = Path.Combine(Path.GetTempPath(), "shop-road-" + Guid.NewGuid().ToString("N"));
        string client = Path.Combine(folder, "client");
        string freeId = null;
        try
        {
            // This world has to be disposed before the next one opens the same folders. The client
            // folder is shared as well, so the second guest login comes back to the same player.
            using (var world = LoginRoad.NewWorld(Path.Combine(folder, "servers"), Path.Combine(folder, "store")))
            {
                world.GuideStep = 0;
                LoginRoad.OnFreshThread(() => freeId = BuyEachKind(new LoginRoad(world, client)));
            }
            // The servers and the client start again on the same data.
            using (var world = LoginRoad.NewWorld(Path.Combine(folder, "servers"), Path.Combine(folder, "store")))
            {
                world.GuideStep = 0;
                LoginRoad.OnFreshThread(() =>
                {
                    var road = new LoginRoad(world, client);
                    try
                    {
                        road.ReachLobbyAsGuest();
                        var shop = Open(road, (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME));
                        // Offer 904 was bought twice before the restart, which used it up, so the
                        // shop must leave it out from the start.
                        Assert.Null(Cell<MallActivityUIItem>(shop, c => c.goods.goodsId == "904"));
                        var again = Cell<MallCurrencyUIItem>(shop, c => c.refreshGoods?.goodsId == freeId);
                        // The free goods, in contrast, stays in the selection under the same id
                        // and is only marked as sold out.
                        Assert.True(again.isNo && again.obj_No.ActiveSelf);
                    }
                    finally
                    {
                        road.Stop();
                    }
                });
            }
        }
        finally
        {
            // A file still in use makes the delete throw an IOException; it is swallowed so that
            // cleaning up cannot fail the test or hide its real error.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Buys one goods of each kind on a fresh client; the free selection goods it took.</summary>
    private static string BuyEachKind(LoginRoad road)
    {
        // The client is stopped even when an assertion fails, before the caller disposes the world
        // it is connected to.
        try
        {
            return BuyEachKindIn(road);
        }
        finally
        {
            road.Stop();
        }
    }

    /// <summary>
    /// The purchases build on one another, so their order matters. Gold runs 1000, 700, 400 (the
    /// offer twice at 300), 500 (free goods, +100), 380 (box, -120) and 1380 (gold pack, +1000);
    /// diamonds go from 100 to 90 with the pack. Adding or moving a purchase shifts the balances
    /// expected after it.
    /// </summary>
    private static string BuyEachKindIn(LoginRoad road)
    {
        road.ReachLobbyAsGuest();
        var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
        GamePlayer player = road.Client.gamePlayer;
        Assert.Equal((1000, 100), (player.gold, player.diamond));
        var shop = Open(road, home);

        // A plain offer is bought on its press; the rewards follow the next player update.
        var offer = Cell<MallActivityUIItem>(shop, c => c.goods.goodsId == "904");
        offer.OnClick();
        road.Until(() => player.gold == 700 && PackManager.SinglePack.packItemMap.ContainsKey("9002"), "the offer's gold paid and its items in the backpack");
        // Read after the first purchase, which leaves the offer in place, and before the second,
        // which removes its cell and takes 310 off both widths.
        float offers = shop.strip.offers, wide2 = shop.__wide2;
        Cell<MallActivityUIItem>(shop, c => c.goods.goodsId == "904").OnClick();
        road.Until(() => player.gold == 400 && Cell<MallActivityUIItem>(shop, c => c.goods.goodsId == "904") == null, "the offer bought out and gone");
        Assert.Equal((offers - 310f, wide2 - 310f), (shop.strip.offers, shop.__wide2));

        // The free goods of the selection goes at once and is marked sold out.
        var free = Cell<MallCurrencyUIItem>(shop, c => c.refreshGoods?.price == ShopPeer.FreeGoods.Price);
        free.OnClick();
        road.Until(() => free.isNo && free.obj_No.ActiveSelf && player.gold == 500 && RewardShown(), "the free goods taken, marked and its gold shown");
        // Once the popup has shown the gold, the home screen counts up to the new balance.
        // The player taps through the popup; then the home screen counts up to the new balance.
        road.Until(() =>
        {
            // The condition also acts: each check taps the reward being shown if it is a currency,
            // and it holds once the popup is gone. The layer is known to exist because RewardShown
            // has just been true.
            var panel = UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).GameObject.GetComponentInChildren<CommonRewardPanel>();
            (panel?.curReward as CommonCurrencyOpenUIItem)?.Btn_TouchClick();
            return panel == null;
        }, "the rewards tapped through");
        road.Until(() => home.mainPannel.shownGold == HomeWidgetRules.CurrencyText(500), "the home screen's gold counted to 500");
        // Emptied so that Assert.Single sees only the notice raised by pressing the sold-out
        // goods.
        road.Notices.Clear();
        free.OnClick();
        Assert.Equal(MallArt.Text(130413), Assert.Single(road.Notices));

        // A box is confirmed first; two quick presses of Buy send one request.
        int before = Sent(road, ProtobufMessageCommand.ShopActivityBuyGoodsRequest);
        Cell<MallBoxUIItem>(shop, c => c.goods.goodsId == "1" && !c.isTow).OnClick();
        var window = shop.plainWindow;
        Assert.NotNull(window);
        // The window shows the full 150, while the sale price of 120 is what gets paid: 500
        // becomes 380 below.
        Assert.Equal("150", window.txt_CurrencyNum.text);
        window.OnClickBuy();
        window.OnClickBuy();
        road.Until(() => player.gold == 380 && window.IsDestroyed, "the box paid at its sale and the confirmation closed");
        Assert.Equal(before + 1, Sent(road, ProtobufMessageCommand.ShopActivityBuyGoodsRequest));

        // A gold pack for diamonds, through its confirmation.
        Cell<MallCurrencyUIItem>(shop, c => c.packGoods?.goodsId == "1").OnClick();
        shop.plainWindow.OnClickBuy();
        road.Until(() => player.gold == 1380 && player.diamond == 90, "the gold pack");

        // The server refuses what the client let through: its text is shown, the window stays, nothing is lost.
        road.World.Store.Run(tx =>
        {
            // Changed directly in the servers' store, so the client still believes it has 90
            // diamonds and its own check lets the purchase through. Only the server can then
            // refuse it.
            var p = tx.FindPlayer(UserOf(road));
            p.Diamond = 0;
            tx.SavePlayer(p);
        });
        road.Notices.Clear();
        Cell<MallBoxUIItem>(shop, c => c.goods.goodsId == "2" && !c.isTow).OnClick();
        var refused = shop.plainWindow;
        refused.OnClickBuy();
        road.Until(() => road.Notices.Contains(MallArt.Text(101)), "the server's refusal");
        Assert.False(refused.IsDestroyed);
        // Still 90, the client's own figure: a refusal changes no balance, and the edit in the
        // store was not sent to the client.
        Assert.Equal((1380, 90), (player.gold, player.diamond));
        refused.OnClickClose();

        // Handed back so that the second world can look for the same goods after the restart.
        return free.refreshGoods.goodsId;
    }

    /// <summary>
    /// Three attempts on the same pack: the player cancels, the store refuses after OK, and the
    /// payment succeeds. The request counts run on through all three, and neither failure may block
    /// the next attempt.
    /// </summary>
    [Fact]
    public void APackThroughTheTestStoreIsGrantedOnOKWhileACancelOrARefusedPaymentLeavesTheBalance() => LoginRoad.Run(road =>
    {
        var asked = new List<(string Text, Action Ok, Action Cancel)>();
        // Set before the lobby is reached. The box is replaced by a list of its texts and
        // callbacks, so the test itself decides when to press OK or Cancel.
        road.Adjust = s => s.ShowOKCancelBox = (text, ok, cancel) =>
        {
            asked.Add((text, ok, cancel));
            return null;
        };
        HomeSystem home = road.ReachLobby();
        GamePlayer player = road.Client.gamePlayer;
        IAPPurchase.instance.store = LocalTestStoreBridge.For(road.World.Shop.Store.Url);
        var shop = Open(road, home, resources: true);
        Assert.Equal(Shop.ShopTab.Resources, shop.tab);
        MallCurrencyUIItem Pack() => Cell<MallCurrencyUIItem>(shop, c => c.packGoods?.goodsId == "3");

        Pack().OnClick();
        road.Until(() => asked.Count == 1, "the test store's question");
        Assert.Equal("pay $99 with the local test store?", asked[0].Text);
        asked[0].Cancel();
        road.Until(() => Sent(road, ProtobufMessageCommand.IAPPayCancelRequest) == 1 && road.Notices.Contains(MallArt.Text(214)), "the cancel reported");

        // The player presses OK but the store turns the payment down. The client must report this
        // as a cancel, the second one, and send no finish request, since nothing was paid.
        road.World.Shop.Store.RefuseWith = (int)ErrorCode.ILLEGAL_PAY_TOKEN;
        Pack().OnClick();
        road.Until(() => asked.Count == 2, "the second question");
        asked[1].Ok();
        road.Until(() => Sent(road, ProtobufMessageCommand.IAPPayCancelRequest) == 2, "the refused payment reported as cancelled");
        Assert.Equal(0, Sent(road, ProtobufMessageCommand.IAPPayFinishRequest));
        Assert.Equal(100, player.diamond);

        road.World.Shop.Store.RefuseWith = 0;
        Pack().OnClick();
        road.Until(() => asked.Count == 3, "the third question");
        asked[2].Ok();
        road.Until(() => player.diamond == 160 && road.Notices.Contains(MallArt.Text(140047)), "the pack granted once paid");
        // The client's 160 (100 plus the pack's 60) is compared with the servers' own record, so
        // the grant is not merely a figure on the screen.
        Assert.Equal(160, road.World.PlayerOf(UserOf(road)).Diamond);
    });

    [Fact]
    public void TheSelectionsCountdownAsksOnceWhenItEndsAndTheRebuiltShopReturnsToTheResources() => LoginRoad.Run(road =>
    {
        long length = road.World.Shop.SelectionSeconds * 1000L;
        // Places the shop's clock two seconds before the next selection period. With a length of
        // 10000 ms and a time of 23000, this gives (2 + 1) * 10000 - 2000 = 28000.
        long now = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / length + 1) * length - 2000;
        // The clock stands still until the test moves it. Interlocked keeps reads and writes of
        // the long whole when the servers read it from another thread.
        road.World.Shop.Now = () => Interlocked.Read(ref now);
        HomeSystem home = road.ReachLobby();
        var shop = Open(road, home, resources: true);
        Assert.Equal(1, Sent(road, ProtobufMessageCommand.MallInfoRequest));
        Assert.InRange(shop.refresh.left, 0f, 2f);
        string first = Cell<MallCurrencyUIItem>(shop, c => c.refreshGoods != null)?.refreshGoods.goodsId;
        // Moves the clock one second into the next period before the client's countdown ends, so
        // the request it sends is answered with a new selection.
        Interlocked.Exchange(ref now, now + 3000);

        // Presses another tab, so the later wait for the resources tab shows that the rebuild went
        // back to it.
        shop.OnClickTehui();
        road.Until(() => Sent(road, ProtobufMessageCommand.MallInfoRequest) == 2, "the countdown's shop-state request");
        road.Until(() => shop.refresh.left > 60f, "the rebuilt selection");
        string rebuilt = Cell<MallCurrencyUIItem>(shop, c => c.refreshGoods != null)?.refreshGoods.goodsId;
        Assert.NotEqual(first, rebuilt);
        road.Until(() => shop.tab == Shop.ShopTab.Resources, "the resources shown again");
        // Runs 2.5 more seconds, longer than the first countdown had left, to show that the
        // answered countdown does not ask again.
        for (int i = 0; i < 50; i++)
            road.Host.RunFrame(0.05f);
        Assert.Equal(2, Sent(road, ProtobufMessageCommand.MallInfoRequest));
    });
}
