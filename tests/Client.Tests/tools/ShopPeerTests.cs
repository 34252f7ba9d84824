/*
 * Buys from a LocalWorld's shop as a client would and compares three things: the state in the
 * reply, the balance change pushed after it, and what the store then holds. Tests open a world
 * with World, connect with LogIn, set the purse with Holding and purchase through Buy. The shop's
 * clock is fixed, and a test that needs time to pass replaces it. Store packs take a longer path:
 * an order is opened on the game connection, paid over HTTP at the test store, and its receipt
 * handed in through Settle.
 */
using System.Net.Http;
using com.tavrin.message;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using LocalPeers;
using Login;

namespace Client.Tests.tools;

/// <summary>The local game server's shop over the lobby store, on a raw game connection with the shipped tables, and its test store.</summary>
public sealed class ShopPeerTests : IDisposable
{
    /// <summary>
    /// Held for the whole test and not per world, so a second world opened after the first is
    /// stopped finds what that one saved.
    /// </summary>
    private readonly PeerFolder peers = new("shop-peer");

    public void Dispose() => peers.Dispose();

    private LocalWorld World()
    {
        var world = peers.World();
        // A clock that stands still keeps the drawn selection, its refresh time and the cooldowns
        // from changing between two requests. The value is in milliseconds.
        world.Shop.Now = () => 1_000_000_000_000;
        return world;
    }

    private void Stop(LocalWorld world) => peers.Stop(world);

    private LobbyAccount LogIn(LocalWorld world, string userId) => peers.LogIn(world, userId);

    private static void Holding(LocalWorld world, string uid, int gold, int diamond) => world.Store.Run(tx =>
    {
        // Sets both balances to the given amounts and does not add to them, so what the account
        // had before plays no part in the expected sums.
        var p = tx.FindPlayer(uid);
        p.Gold = gold;
        p.Diamond = diamond;
        tx.SavePlayer(p);
    });

    private static MallInfoResponse Mall(LobbyAccount a)
    {
        a.Send(ProtobufMessageCommand.MallInfoRequest, new MallInfoRequest());
        return a.Next<MallInfoResponse>(ProtobufMessageCommand.MallInfoResponse);
    }

    private static ErrorCode Buy(LobbyAccount a, int request, string goodsId)
    {
        // The number chooses the request to send, and with it the kind of sale the server checks.
        // A number without a case of its own, such as 36009, goes out as a resource purchase. The
        // reply alone is taken; a balance change stays queued.
        switch (request)
        {
            case 36003:
                a.Send(ProtobufMessageCommand.ShopActivityBuyGoodsRequest, new ShopActivityBuyGoodsRequest { goodsId = goodsId });
                return a.Next<ShopActivityBuyGoodsResponse>(ProtobufMessageCommand.ShopActivityBuyGoodsResponse).state;
            case 36005:
                a.Send(ProtobufMessageCommand.ShopActivityADGoodsRequest, new ShopActivityADGoodsRequest { goodsId = goodsId });
                return a.Next<ShopActivityADGoodsResponse>(ProtobufMessageCommand.ShopActivityADGoodsResponse).state;
            case 36007:
                a.Send(ProtobufMessageCommand.ShopRefreshBuyGoodsRequest, new ShopRefreshBuyGoodsRequest { goodsId = goodsId });
                return a.Next<ShopRefreshBuyGoodsResponse>(ProtobufMessageCommand.ShopRefreshBuyGoodsResponse).state;
            default:
                a.Send(ProtobufMessageCommand.ShopResourceBuyGoodsRequest, new ShopResourceBuyGoodsRequest { goodsId = goodsId });
                return a.Next<ShopResourceBuyGoodsResponse>(ProtobufMessageCommand.ShopResourceBuyGoodsResponse).state;
        }
    }

    [Fact]
    public void TheShopStateListsTheOffersBoxesADrawnSelectionWithItsRefreshTimeAndThePacks()
    {
        var world = World();
        var a = LogIn(world, "52001");

        MallInfoResponse mall = Mall(a);

        Assert.Equal(ErrorCode.SUCCESS, mall.state);
        Assert.Equal(world.Tables.Offers.Select(o => o.id.ToString()), mall.shopActivity.goodsInfos.Select(g => g.goodsId));
        Assert.All(mall.shopActivity.goodsInfos, g => Assert.Equal((-1, 0), (g.endTime, g.adCDTime)));
        // buyCount is what is left to buy, not what was bought: it falls with a purchase, as the
        // restart test shows for offer 904.
        Assert.Equal(99, mall.shopActivity.goodsInfos.Single(g => g.goodsId == "1").buyCount);
        Assert.Equal(ShopPeer.SELECTION_SIZE, mall.shopRefresh.goodsInfos.Count);
        // The first place of the selection is the free goods; the drawn ones come after it.
        Assert.Equal((ShopPeer.FreeGoods.Item, ShopPeer.FreeGoods.Price), (mall.shopRefresh.goodsInfos[0].item, mall.shopRefresh.goodsInfos[0].price));
        Assert.InRange(mall.shopRefresh.refreshTime, 1, world.Shop.SelectionSeconds);
        Assert.Equal(world.Tables.Packs.Select(p => p.id.ToString()), mall.shopResource.goodsInfos.Select(g => g.goodsId));

        // The next period draws a new selection; the same account and period always draw the same one.
        Assert.Equal(ShopPeer.Draw("52001", 7).Select(g => g.Item), ShopPeer.Draw("52001", 7).Select(g => g.Item));
        // Adding exactly one period lands in the following one, wherever in the current period the
        // clock stood. Place 1 is compared because place 0 holds the free goods in both.
        long later = 1_000_000_000_000 + world.Shop.SelectionSeconds * 1000L;
        world.Shop.Now = () => later;
        Assert.NotEqual(mall.shopRefresh.goodsInfos[1].goodsId, Mall(a).shopRefresh.goodsInfos[1].goodsId);
    }

    // Each purchase kind checked on the server: the price with its sale, the way it is sold, counts and cooldowns.
    [Theory]
    [InlineData(36003, "904", 300, 0, ErrorCode.SUCCESS, 0, 0)]
    [InlineData(36003, "904", 299, 0, ErrorCode.GOLD_NOT_ENOUGH, 299, 0)]
    [InlineData(36003, "901", 0, 160, ErrorCode.SUCCESS, 0, 0)]
    [InlineData(36003, "901", 0, 159, ErrorCode.DIAMOND_NOT_ENOUGH, 0, 159)]
    [InlineData(36003, "1", 120, 0, ErrorCode.SUCCESS, 0, 0)]
    [InlineData(36003, "902", 1000, 0, ErrorCode.GOODS_NOT_BUY, 1000, 0)]
    [InlineData(36005, "904", 1000, 0, ErrorCode.GOODS_NOT_BUY, 1000, 0)]
    [InlineData(36003, "777", 1000, 0, ErrorCode.GOODS_NOT_EXIST, 1000, 0)]
    [InlineData(36009, "1", 0, 10, ErrorCode.SUCCESS, 1000, 0)]
    [InlineData(36009, "1", 0, 9, ErrorCode.DIAMOND_NOT_ENOUGH, 0, 9)]
    [InlineData(36009, "3", 0, 1000, ErrorCode.GOODS_NOT_BUY, 0, 1000)]
    [InlineData(36009, "99", 0, 1000, ErrorCode.GOODS_NOT_EXIST, 0, 1000)]
    [InlineData(36007, "no-such-goods", 0, 0, ErrorCode.GOODS_NOT_EXIST, 0, 0)]
    public void APurchaseIsCheckedAndPaidOnTheServerAndARefusalLosesNothing(int request, string goods, int gold, int diamond, ErrorCode state, int goldAfter, int diamondAfter)
    {
        // The rows come in pairs around a price: offer 904 costs 300, so 300 gold leaves 0 while
        // 299 is refused and stays 299. Offer 901 does the same with 160 diamonds. For resource 1,
        // 10 diamonds turn into 1000 gold. Offers 902 and 904 each go through the wrong request,
        // where even 1000 gold does not help.
        var world = World();
        var a = LogIn(world, "52002");
        Holding(world, "52002", gold, diamond);

        Assert.Equal(state, Buy(a, request, goods));

        // The purse is read from the world and not from a message, so a refusal that charged
        // anything would show here.
        var p = world.PlayerOf("52002");
        Assert.Equal((goldAfter, diamondAfter), (p.Gold, p.Diamond));
        if (state == ErrorCode.SUCCESS)
            Assert.NotNull(a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse));
    }

    [Fact]
    public void GrantsReachTheHoldingsAndTheBalanceChangeCarriesTheNewValues()
    {
        var world = World();
        var a = LogIn(world, "52003");
        Holding(world, "52003", 120, 1000);

        Assert.Equal(ErrorCode.SUCCESS, Buy(a, 36003, "901"));
        BalanceMsgData change = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
        // Of 1000 diamonds the offer takes 160, which leaves 840. Gold is not in the list, since
        // this purchase did not change it.
        Assert.Equal(new[] { (BalanceMsgType.DIAMOND, 840) }, change.currencys.Select(c => (c.type, c.value)));
        Assert.Equal("1004", Assert.Single(change.heroInfos).heroId);
        Assert.Equal("100401", Assert.Single(change.datas).dataId);
        world.Store.Run(tx =>
        {
            Assert.NotNull(tx.Hero("52003", "1004"));
            // An expiry of -1 marks a skin that is kept, as opposed to one lent for a time.
            Assert.Equal(-1, tx.SkinExpiry("52003", "100401"));
        });
        // Bought out: the offer leaves the shop state, and a second purchase is refused.
        Assert.DoesNotContain(Mall(a).shopActivity.goodsInfos, g => g.goodsId == "901");
        Assert.Equal(ErrorCode.GOODS_SELL_OUT, Buy(a, 36003, "901"));
        // A skin held for good is not sold again: nothing is paid.
        Assert.Equal(ErrorCode.SUCCESS, Buy(a, 36003, "1"));
        a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse);
        // The skin is given through the store, so that offer 801 is refused for what the account
        // holds and not for an earlier purchase of the same offer. The 800 gold must be untouched
        // afterwards.
        world.Store.Run(tx => tx.SetSkin("52003", "100102", -1));
        Holding(world, "52003", 800, 0);
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Buy(a, 36003, "801"));
        Assert.Equal(800, world.PlayerOf("52003").Gold);
    }

    [Fact]
    public void AnAdvertOfferCoolsDownAfterEachClaimUntilItsClaimsAreGone()
    {
        var world = World();
        long now = 1_000_000_000_000;
        // Set after World, which installs its own fixed clock and would otherwise overwrite this
        // one.
        world.Shop.Now = () => now;
        var a = LogIn(world, "52004");

        a.Send(ProtobufMessageCommand.ShopActivityADGoodsRequest, new ShopActivityADGoodsRequest { goodsId = "902" });
        var first = a.Next<ShopActivityADGoodsResponse>(ProtobufMessageCommand.ShopActivityADGoodsResponse);
        // Two claims are left after the first, so the offer has three. The cooldown is given in
        // seconds still to wait, and it is the full one because the clock has not moved.
        Assert.Equal((ErrorCode.SUCCESS, 2, world.Shop.AdvertCooldownSeconds), (first.state, first.buyCount, first.adCDTime));
        Assert.Equal(ErrorCode.GOODS_AD_CDING, Buy(a, 36005, "902"));
        Assert.Equal(world.Shop.AdvertCooldownSeconds, Mall(a).shopActivity.goodsInfos.Single(g => g.goodsId == "902").adCDTime);
        // The remaining two claims, for left = 1 and 0, each made at the exact end of the cooldown
        // before it.
        for (int left = 1; left >= 0; left--)
        {
            now += world.Shop.AdvertCooldownSeconds * 1000L;
            Assert.Equal(ErrorCode.SUCCESS, Buy(a, 36005, "902"));
        }
        Assert.DoesNotContain(Mall(a).shopActivity.goodsInfos, g => g.goodsId == "902");
        // No time has passed since the last claim, so the cooldown is still running, yet the
        // answer is GOODS_SELL_OUT: being sold out counts before cooling.
        Assert.Equal(ErrorCode.GOODS_SELL_OUT, Buy(a, 36005, "902"));
    }

    [Fact]
    public void BuyCountsAndTheBoughtSelectionOutliveARestart()
    {
        var world = World();
        var a = LogIn(world, "52005");
        Holding(world, "52005", 10_000, 0);
        string free = Mall(a).shopRefresh.goodsInfos[0].goodsId;
        Assert.Equal(ErrorCode.SUCCESS, Buy(a, 36007, free));
        Assert.Equal(ErrorCode.SUCCESS, Buy(a, 36003, "904"));
        Assert.Equal(1, Mall(a).shopActivity.goodsInfos.Single(g => g.goodsId == "904").buyCount);
        // The first world is stopped before a second one opens the same folder. The old account
        // belonged to it, so a new login is needed as well.
        Stop(world);

        world = World();
        a = LogIn(world, "52005");
        MallInfoResponse mall = Mall(a);
        Assert.Equal(1, mall.shopActivity.goodsInfos.Single(g => g.goodsId == "904").buyCount);
        // Both worlds run on the same fixed time and so in the same selection period. The free
        // goods are therefore the same ones, with none left to buy.
        Assert.Equal((free, 0), (mall.shopRefresh.goodsInfos[0].goodsId, mall.shopRefresh.goodsInfos[0].buyCount));
        Assert.Equal(ErrorCode.GOODS_SELL_OUT, Buy(a, 36007, free));
        // Offer 904 took 300 and the free goods gave 100, so 9,800 gold remains, and the refused
        // second purchase added nothing.
        Assert.Equal(10_000 - 300 + 100, world.PlayerOf("52005").Gold);
    }

    private static LocalStorePayResponse PayAtTestStore(LocalWorld world, LocalStorePayRequest request)
    {
        using var http = new HttpClient();
        using var body = new ByteArrayContent(request.ToJson());
        using var reply = http.PostAsync(world.Shop.Store.Url, body).GetAwaiter().GetResult();
        // A refused payment also comes back with a successful HTTP status; whether the store
        // accepted it is in the state of the body.
        Assert.True(reply.IsSuccessStatusCode);
        return LocalStorePayResponse.Read(reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
    }

    private static IAPPayFinishResponse Settle(LobbyAccount a, IAPBuyResponse order, string receipt)
    {
        // The order supplies its id and token, and the receipt is passed separately, so a test can
        // pair a genuine order with a made-up receipt or send both from another account.
        a.Send(ProtobufMessageCommand.IAPPayFinishRequest, new IAPPayFinishRequest
        {
            iapid = "com.bugheroes.diamond60", orderId = order.orderId, token = order.token, mOriginalJson = receipt,
        });
        return a.Next<IAPPayFinishResponse>(ProtobufMessageCommand.IAPPayFinishResponse);
    }

    [Fact]
    public void AStorePackIsGrantedOnlyForAnOrderTheTestStorePaidWithItsOwnReceiptAndOnlyOnce()
    {
        var world = World();
        var a = LogIn(world, "52006");
        Holding(world, "52006", 0, 0);
        a.Send(ProtobufMessageCommand.IAPBuyRequest, new IAPBuyRequest { iapid = "no-such-product" });
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, a.Next<IAPBuyResponse>(ProtobufMessageCommand.IAPBuyResponse).state);
        a.Send(ProtobufMessageCommand.IAPBuyRequest, new IAPBuyRequest { iapid = "com.bugheroes.diamond60" });
        IAPBuyResponse order = a.Next<IAPBuyResponse>(ProtobufMessageCommand.IAPBuyResponse);
        Assert.Equal(ErrorCode.SUCCESS, order.state);

        // Not paid yet; a receipt made up by the client does not pass.
        string forged = "{\"orderId\":\"" + order.orderId + "\",\"iapid\":\"com.bugheroes.diamond60\",\"signature\":\"00\"}";
        Assert.Equal(ErrorCode.PAY_UNFINISHED, Settle(a, order, forged).state);
        // The attempt with a wrong token leaves the order usable: the same order is paid with the
        // right token straight after.
        Assert.Equal((int)ErrorCode.ILLEGAL_PAY_TOKEN, PayAtTestStore(world, new LocalStorePayRequest { orderId = order.orderId, token = "wrong", iapid = "com.bugheroes.diamond60" }).state);
        LocalStorePayResponse paid = PayAtTestStore(world, new LocalStorePayRequest { orderId = order.orderId, token = order.token, iapid = "com.bugheroes.diamond60" });
        Assert.Equal(0, paid.state);
        Assert.Equal(ErrorCode.PAY_UNFINISHED, Settle(a, order, forged).state);
        Assert.Equal(0, world.PlayerOf("52006").Diamond);

        Assert.Equal(ErrorCode.SUCCESS, Settle(a, order, paid.receipt).state);
        Assert.Equal(60, a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs.currencys.Single().value);
        // The same valid receipt a second time is recognised as a repeat, and the 60 diamonds are
        // not added again.
        Assert.Equal(ErrorCode.ORDER_REPETITION, Settle(a, order, paid.receipt).state);
        Assert.Equal(60, world.PlayerOf("52006").Diamond);

        // Another account cannot settle an order it did not open, even with its receipt.
        var b = LogIn(world, "52007");
        // Having bought the product once does not prevent a second order for it. This one is paid
        // but not settled, ready for the two refusals that follow.
        a.Send(ProtobufMessageCommand.IAPBuyRequest, new IAPBuyRequest { iapid = "com.bugheroes.diamond60" });
        IAPBuyResponse second = a.Next<IAPBuyResponse>(ProtobufMessageCommand.IAPBuyResponse);
        LocalStorePayResponse secondPaid = PayAtTestStore(world, new LocalStorePayRequest { orderId = second.orderId, token = second.token, iapid = "com.bugheroes.diamond60" });
        // Token and receipt are both genuine here, so the refusal comes from the account that
        // sends them.
        Assert.Equal(ErrorCode.ILLEGAL_PAY_TOKEN, Settle(b, second, secondPaid.receipt).state);
        // A cancelled order is never granted.
        a.Send(ProtobufMessageCommand.IAPPayCancelRequest, new IAPPayCancelRequest { orderId = second.orderId });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<IAPPayCancelResponse>(ProtobufMessageCommand.IAPPayCancelResponse).state);
        // The order was paid before it was cancelled, and the cancellation still wins. The balance
        // below is the 60 of the first order.
        Assert.Equal(ErrorCode.PAY_UNFINISHED, Settle(a, second, secondPaid.receipt).state);
        Assert.Equal(60, world.PlayerOf("52006").Diamond);
    }
}
