/*
 * Tests the shop's requests against a scripted connection: a test sends through ShopGoodsManager,
 * reads what went out, and delivers the reply itself. Requests and replies are paired by command
 * number, such as 36003 with 36004, and results come back as events. A kind of purchase stays
 * pending from its request until it is answered, and the next one of that kind is accepted only
 * then.
 */
using com.tavrin.message;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using Engine;
using Logic;

namespace Client.Tests.lobby.shop;

/// <summary>The shop's requests through the lobby request queue, against a scripted connection.</summary>
public class ShopGoodsManagerTests
{
    /// <summary>
    /// Single is replaced so that no pending request carries over from another test. The answer
    /// list is subscribed before any request is made, so it also catches answers raised within the
    /// request call.
    /// </summary>
    private static (LobbyTestKit Kit, ShopGoodsManager Shop, List<ShopPurchaseAnswer> Answers) Kit()
    {
        var kit = new LobbyTestKit();
        var shop = ShopGoodsManager.Single = new ShopGoodsManager();
        var answers = new List<ShopPurchaseAnswer>();
        shop.Purchase_Event += answers.Add;
        return (kit, shop, answers);
    }

    [Fact]
    public void AnAnswerCarriesTheGoodsItsRequestNamedAndAKindWaitsForItsReplyWhileOthersGo()
    {
        var (kit, shop, answers) = Kit();
        using var _ = kit;
        using var log = PlatformLog.Capture();

        Assert.True(shop.Request_Purchase(ShopPurchase.Activity, "901"));
        // Activity is still waiting for its reply, so this call is refused. Only the busy line is
        // logged and nothing is sent, while Refresh may go out alongside.
        Assert.False(shop.Request_Purchase(ShopPurchase.Activity, "904"));
        Assert.True(shop.Request_Purchase(ShopPurchase.Refresh, "r1"));
        Assert.Equal(new[] { 36003, 36007 }, Enumerable.Range(0, kit.Conn.Sent.Count).Select(kit.SentCmd));
        Assert.Equal("901", kit.Sent<ShopActivityBuyGoodsRequest>(0).goodsId);
        Assert.Equal((1, "r1"), (kit.Sent<ShopRefreshBuyGoodsRequest>(1).buyNum, kit.Sent<ShopRefreshBuyGoodsRequest>(1).goodsId));
        Assert.True(log.Contains(Shop.ShopRules.BUSY_LINE));

        // The reply is given no goods id; the "901" in the answer below comes from the pending
        // request.
        kit.Deliver(36004, new ShopActivityBuyGoodsResponse { state = 0, buyCount = 0 });
        kit.Deliver(36008, new ShopRefreshBuyGoodsResponse { state = ErrorCode.GOLD_NOT_ENOUGH });

        Assert.Equal(new[]
        {
            new ShopPurchaseAnswer(ShopPurchase.Activity, "901", 0, 0, 0),
            new ShopPurchaseAnswer(ShopPurchase.Refresh, "r1", 100, 0, 0),
        }, answers);
        // Answered, whatever the state: the kind may go again.
        Assert.False(shop.IsPending(ShopPurchase.Activity) || shop.IsPending(ShopPurchase.Refresh));
        Assert.True(shop.Request_Purchase(ShopPurchase.Refresh, "r2"));
    }

    [Fact]
    public void AnAdvertAnswerCarriesItsCooldownAndAPurchaseWithoutAReplyIsAnsweredAsUnanswered()
    {
        var (kit, shop, answers) = Kit();
        using var _ = kit;
        shop.Request_Purchase(ShopPurchase.Advert, "902");
        // The advert's reply also fills the last field, the cooldown of 300, which the other kinds
        // leave at 0.
        kit.Deliver(36006, new ShopActivityADGoodsResponse { state = 0, buyCount = 2, adCDTime = 300 });
        Assert.Equal(new ShopPurchaseAnswer(ShopPurchase.Advert, "902", 0, 2, 300), answers.Single());

        shop.Request_Purchase(ShopPurchase.Resource, "1");
        // Twenty seconds pass without a reply. The request is then closed with NO_ANSWER and a
        // count of -1, and its kind is free again.
        kit.Host.Frames(20, 1f);
        Assert.Equal(new ShopPurchaseAnswer(ShopPurchase.Resource, "1", LobbyRequest.NO_ANSWER, -1, 0), answers[1]);
        Assert.False(shop.IsPending(ShopPurchase.Resource));

        // Without a connection the answer comes within the request call itself, as no frame is run
        // before it is read.
        kit.Conn.Connected = false;
        int before = answers.Count;
        shop.Request_Purchase(ShopPurchase.Resource, "2");
        Assert.Equal(LobbyRequest.NO_ANSWER, answers[before].State);
    }

    [Fact]
    public void TheShopStateIsKeptOnlyWhenGrantedAndEveryAnswerIsRaised()
    {
        var (kit, shop, _) = Kit();
        using var __ = kit;
        var states = new List<int>();
        shop.MallInfo_Event += (state, _) => states.Add(state);

        shop.Request_MallInfo();
        kit.Deliver(36002, new MallInfoResponse { state = 0, shopRefresh = new ShopRefreshMessage { refreshTime = 60 } });
        shop.Request_MallInfo();
        // A refused reply without refresh data. Its event is still raised, but the refresh time of
        // 60 from the granted one must survive.
        kit.Deliver(36002, new MallInfoResponse { state = ErrorCode.DATA_NOT_EXIST });

        Assert.Equal(new[] { 0, 1 }, states);
        Assert.Equal(60, shop.mallInfo.shopRefresh.refreshTime);
    }

    [Fact]
    public void ATrialsSuccessIsWrittenToThePlayerBeforeItsEventAndARefusalChangesNothing()
    {
        var (kit, shop, _) = Kit();
        using var __ = kit;
        kit.Player.adSkinCount = 3;
        kit.Player.skinIdADDic = new Dictionary<string, SkinADMsgData> { ["801"] = new() { goodsId = "801", skinId = "100102" } };
        var seen = new List<(ErrorCode, int, long)>();
        // The handler reads the player and not the reply, so it records what had already been
        // written when the event was raised.
        shop.SkinTry_Event += r => seen.Add((r.state, kit.Player.adSkinCount, kit.Player.skinIdADDic["801"].adCDTime));

        Assert.True(shop.Request_SkinTry("801"));
        Assert.False(shop.Request_SkinTry("801"));
        // The refusal carries a count of 0 and a cooldown of 99 that must not be taken over: the
        // player keeps 3 and 0. It still counts as an answer, so the next try is accepted.
        kit.Deliver(30101, new ReceiveHeroSkinTryResponse { state = ErrorCode.GOODS_AD_CDING, adCount = 0, adCDTime = 99 });
        shop.Request_SkinTry("801");
        // The goods id in the reply names the entry of skinIdADDic that gets the new cooldown.
        kit.Deliver(30101, new ReceiveHeroSkinTryResponse { state = 0, adCount = 2, adCDTime = 5000, goodsId = "801" });

        Assert.Equal(new[] { (ErrorCode.GOODS_AD_CDING, 3, 0L), (ErrorCode.SUCCESS, 2, 5000L) }, seen);
        // Three tries were made but only two were sent, because the one made while the first was
        // pending never left.
        Assert.Equal(new[] { 30100, 30100 }, Enumerable.Range(0, kit.Conn.Sent.Count).Select(kit.SentCmd));
    }
}
