/*
 * Drives the older gold, diamond and mystery shops through real requests on a logged-in account
 * and checks the replies against the balances in the store. The small helpers each send one
 * request and take its reply, while Holding sets the starting balance directly in the store.
 * Diamond purchases also go through the local test store over HTTP, because a token settles only
 * after its order has been paid. The mystery shop test sets the shop's clock itself and restarts
 * the servers to see what was kept.
 */
using System.Net.Http;
using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers;
using Login;

namespace Client.Tests.tools;

/// <summary>The local game server's older gold and diamond shop and mystery shop over the lobby store, on a raw game connection.</summary>
public sealed class OlderShopPeerTests : IDisposable
{
    private readonly PeerFolder peers = new("older-shop-peer");

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Overwrites both balances, whatever the account started with. The player row must exist, so
    /// call it after the account has logged in.
    /// </summary>
    private static void Holding(LocalWorld world, string uid, int gold, int diamond) => world.Store.Run(tx =>
    {
        var p = tx.FindPlayer(uid);
        p.Gold = gold;
        p.Diamond = diamond;
        tx.SavePlayer(p);
    });

    /// <summary>
    /// Takes only the answer to the purchase; the balance change that follows a success is left for
    /// the caller to read.
    /// </summary>
    private static ErrorCode BuyGold(LobbyAccount a, string id)
    {
        a.Send(ProtobufMessageCommand.PayGoldRequest, new PayGoldRequest { id = id });
        return a.Next<PayGoldResponse>(ProtobufMessageCommand.PayGoldResponse).state;
    }

    [Fact]
    public void TheOffersComeFromTheServersOwnConfigurationInItsOrder()
    {
        var world = peers.World();
        var a = peers.LogIn(world, "53001");
        a.Send(ProtobufMessageCommand.ShopInfoRequest, new ShopInfoRequest());
        var offers = a.Next<ShopInfoResponse>(ProtobufMessageCommand.ShopInfoResponse);
        // The sequences are compared element by element, so a changed order fails as well as a
        // changed amount.
        Assert.Equal(OlderShopPeer.DefaultGold.Select(g => (g.Id, g.Gold, g.Diamond, g.Give)), offers.goldInfos.Select(g => (g.id, g.gold, g.diamond, g.give)));
        Assert.Equal(OlderShopPeer.DefaultDiamonds.Select(d => (d.Id, d.Diamond, d.Money, d.Give)), offers.diamondInfos.Select(d => (d.id, d.diamond, d.money, d.give)));
    }

    /// <summary>
    /// Offer 2 takes 50 diamonds and gives 5500 gold plus 500 extra, so 1000 gold becomes 7000 and
    /// 50 diamonds become 0. With 49 diamonds, or with an unknown or empty offer id, both balances
    /// stay as they were.
    /// </summary>
    [Theory]
    [InlineData("2", 50, ErrorCode.SUCCESS, 1000 + 5500 + 500, 0)]
    [InlineData("2", 49, ErrorCode.DIAMOND_NOT_ENOUGH, 1000, 49)]
    [InlineData("9", 500, ErrorCode.DATA_NOT_EXIST, 1000, 500)]
    [InlineData("", 500, ErrorCode.DATA_NOT_EXIST, 1000, 500)]
    public void GoldIsBoughtWithDiamondsAndARefusalChangesNothing(string offer, int diamonds, ErrorCode state, int goldAfter, int diamondsAfter)
    {
        var world = peers.World();
        var a = peers.LogIn(world, "53002");
        Holding(world, "53002", 1000, diamonds);
        Assert.Equal(state, BuyGold(a, offer));
        Assert.Equal((goldAfter, diamondsAfter), (world.PlayerOf("53002").Gold, world.PlayerOf("53002").Diamond));
        if (state == ErrorCode.SUCCESS)
        {
            var change = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
            // The message carries the new totals and not the differences: 7000 gold and 0
            // diamonds.
            Assert.Equal(new[] { (BalanceMsgType.GOLD, goldAfter), (BalanceMsgType.DIAMOND, 0) }, change.currencys.Select(c => (c.type, c.value)));
        }
    }

    /// <summary>
    /// Pays an opened order by posting its id and token as JSON to the test store's address. The
    /// reply holds the receipt that the finish request has to present. The calls block, since the
    /// tests are synchronous.
    /// </summary>
    private static LocalStorePayResponse PayAtTestStore(LocalWorld world, IAPBuyResponse order, string iapid)
    {
        using var http = new HttpClient();
        using var body = new ByteArrayContent(new LocalStorePayRequest { orderId = order.orderId, token = order.token, iapid = iapid }.ToJson());
        using var reply = http.PostAsync(world.Shop.Store.Url, body).GetAwaiter().GetResult();
        return LocalStorePayResponse.Read(reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
    }

    private static IAPBuyResponse Open(LobbyAccount a, string iapid)
    {
        a.Send(ProtobufMessageCommand.IAPBuyRequest, new IAPBuyRequest { iapid = iapid });
        return a.Next<IAPBuyResponse>(ProtobufMessageCommand.IAPBuyResponse);
    }

    private static ErrorCode PayDiamond(LobbyAccount a, string id, string token)
    {
        a.Send(ProtobufMessageCommand.PayDiamondRequest, new PayDiamondRequest { id = id, token = token });
        return a.Next<PayDiamondResponse>(ProtobufMessageCommand.PayDiamondResponse).state;
    }

    [Fact]
    public void ADiamondOfferIsGrantedOnlyForAPaidStoreOrderAndOnlyOnce()
    {
        var world = peers.World();
        var a = peers.LogIn(world, "53003");
        // Starting from zero makes the final 420 diamonds the sum of the two paid orders alone.
        Holding(world, "53003", 0, 0);
        // The unpaid request of the older window: nothing.
        Assert.Equal(ErrorCode.ILLEGAL_PAY_TOKEN, PayDiamond(a, "gems_330", ""));

        IAPBuyResponse order = Open(a, "gems_330");
        Assert.Equal(ErrorCode.SUCCESS, order.state);
        // Opening an order yields a token but no payment, so the token is recognised and still
        // refused.
        Assert.Equal(ErrorCode.PAY_UNFINISHED, PayDiamond(a, "gems_330", order.token));
        // A token counts only for the offer its order was opened for.
        Assert.Equal(ErrorCode.ILLEGAL_PAY_TOKEN, PayDiamond(a, "gems_60", order.token));
        var paid = PayAtTestStore(world, order, "gems_330");
        Assert.Equal(0, paid.state);

        // Another account holding the token gets nothing.
        var b = peers.LogIn(world, "53004");
        Assert.Equal(ErrorCode.ILLEGAL_PAY_TOKEN, PayDiamond(b, "gems_330", order.token));

        // Settled through the relay with the signed receipt: the offer's diamonds and bonus, once.
        a.Send(ProtobufMessageCommand.IAPPayFinishRequest, new IAPPayFinishRequest { iapid = "gems_330", orderId = order.orderId, token = order.token, mOriginalJson = paid.receipt });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<IAPPayFinishResponse>(ProtobufMessageCommand.IAPPayFinishResponse).state);
        // The account held 0 diamonds, so the new total of 360 is the whole grant of this offer.
        Assert.Equal(360, a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs.currencys.Single().value);
        // Both ways of settling share one record of the order: once the finish request has granted
        // it, the older request cannot grant it again.
        Assert.Equal(ErrorCode.ORDER_REPETITION, PayDiamond(a, "gems_330", order.token));

        // The older request settles a paid order by its token, once.
        IAPBuyResponse second = Open(a, "gems_60");
        PayAtTestStore(world, second, "gems_60");
        Assert.Equal(ErrorCode.SUCCESS, PayDiamond(a, "gems_60", second.token));
        Assert.Equal(ErrorCode.ORDER_REPETITION, PayDiamond(a, "gems_60", second.token));
        // 360 from the first order and 60 from the second; the repeated and refused requests added
        // nothing.
        Assert.Equal(420, world.PlayerOf("53003").Diamond);
    }

    private static PayMysteryShopResponse BuyMystery(LobbyAccount a, string group, int count)
    {
        a.Send(ProtobufMessageCommand.PayMysteryShopRequest, new PayMysteryShopRequest { groupId = group, buyNum = count });
        return a.Next<PayMysteryShopResponse>(ProtobufMessageCommand.PayMysteryShopResponse);
    }

    [Fact]
    public void TheMysteryShopSpendsTheDaysFreePurchasesFirstAndKeepsItsStateAcrossARestart()
    {
        var world = peers.World();
        long day = 1_700_000_000_000;
        // The shop's day is held still, so the free purchase cannot come back in the middle of the
        // test. The value is in milliseconds.
        world.OlderShop.Now = () => day;
        var a = peers.LogIn(world, "53005");
        Holding(world, "53005", 100, 0);

        var bought = BuyMystery(a, "1", 2);
        // One of the two pieces is free and the other costs 50, so 100 gold falls to 50, no free
        // purchase is left and the gold spent stands at 50.
        Assert.Equal((ErrorCode.SUCCESS, 50, 0, 50), (bought.state, bought.gold, bought.freeNum, bought.totalGold));
        var change = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
        Assert.Equal((50, "9001"), (change.currencys.Single().value, change.items.Single().itemId));
        // Two pieces now cost 100 against the 50 gold left. The request is refused as a whole and
        // not cut down to the one piece that could be paid for.
        var refused = BuyMystery(a, "1", 2);
        Assert.Equal((ErrorCode.GOLD_NOT_ENOUGH, 0, 50), (refused.state, refused.freeNum, refused.totalGold));
        // A count must lie between 1 and MAX_BUY; both neighbours of that range are refused with
        // the same state.
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, BuyMystery(a, "1", 0).state);
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, BuyMystery(a, "1", OlderShopPeer.MAX_BUY + 1).state);
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, BuyMystery(a, "zz", 1).state);
        Assert.Equal(50, world.PlayerOf("53005").Gold);

        // The first servers are stopped before others open the same data folder, so what is read
        // below comes from stored data.
        peers.Stop(world);
        world = peers.World();
        // The clock belongs to one world's shop and has to be set again after a restart, here
        // exactly one day later.
        world.OlderShop.Now = () => day + 24 * 3600_000L;
        a = peers.LogIn(world, "53005");
        a.Send(ProtobufMessageCommand.MysteryShopInfoRequest, new MysteryShopInfoRequest());
        var info = a.Next<MysteryShopInfoResponse>(ProtobufMessageCommand.MysteryShopInfoResponse);
        // A new day gives the free purchase back; the gold spent stays.
        Assert.Equal(new[] { ("1", 50, 1, 50), ("2", 120, 0, 0) }, info.itemInfos.Select(i => (i.groupId, i.gold, i.freeNum, i.totalGold)));
        // The value depends on where the clock stands within its day, so only the bounds are
        // checked: at least 1 and at most the 86400 seconds of a day.
        Assert.InRange(info.time, 1, 24 * 3600);
    }
}
