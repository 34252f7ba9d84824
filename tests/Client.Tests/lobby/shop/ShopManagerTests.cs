/*
 * Drives ShopManager without a server: a test calls a Request method, reads what the scripted
 * connection captured, then delivers a reply by its number and checks the maps and the raised
 * events. Apart from the store relay's cancel exchange, whose request is not looked at, the
 * replies used here are numbered one above their requests, as 30016 and 30017. A new ShopManager
 * goes into the static Instance before the first request, so nothing held by an earlier test is
 * seen. The diamond purchase runs on a different kit, because it passes through IAPPurchase and a
 * store bridge, and feeds its replies straight into LogicSystem's message map.
 */
using Client.Tests.lobby.services.balance;
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.shop;

/// <summary>The older shop's offers, gold and diamond purchases and the mystery shop, against a scripted connection.</summary>
public class ShopManagerTests
{
    private static GoldShopMsgInfo Gold(string id, int gold, int diamond, int give = 0) => new() { id = id, gold = gold, diamond = diamond, give = give };

    private static DiamondShopMsgInfo Gem(string id, int diamond, int money) => new() { id = id, diamond = diamond, money = money };

    /// <summary>
    /// The second reply carries gold offers only. The gold map is then replaced in the reply's own
    /// order (3, 1, 2, not sorted by id), while the diamond map keeps the two offers of the first
    /// reply.
    /// </summary>
    [Fact]
    public void AnEmptyListOfOneKindLeavesThatMapAsThePreviousReplyFilledIt()
    {
        using var kit = new LobbyTestKit();
        var shop = ShopManager.Instance = new ShopManager();
        int raised = 0;
        shop.CreateAllShop_Event += () => raised++;

        shop.Request_ShopInfo();
        Assert.Equal(30016, kit.SentCmd(0));
        kit.Deliver(30017, new ShopInfoResponse { goldInfos = { Gold("1", 100, 10) }, diamondInfos = { Gem("gems_a", 60, 99), Gem("gems_b", 300, 449) } });
        shop.Request_ShopInfo();
        // Offer 1 comes back with give 5, so a map that kept its old entry for a known id would
        // fail the check on Give.
        kit.Deliver(30017, new ShopInfoResponse { goldInfos = { Gold("3", 300, 30), Gold("1", 100, 10, give: 5), Gold("2", 200, 20) } });

        Assert.Equal(2, raised);
        Assert.Equal(new[] { "3", "1", "2" }, shop.GoldShopMap.Keys);
        Assert.Equal(5, shop.GoldShopMap["1"].Give);
        Assert.Equal(new[] { "gems_a", "gems_b" }, shop.DiamondShopMap.Keys);
        Assert.Equal((300, 449), (shop.GetDiamondShopInfo("gems_b").Diamond, shop.GetDiamondShopInfo("gems_b").Money));
        // An unknown id and a null id both give null instead of throwing.
        Assert.Null(shop.GetDiamondShopInfo("gems_c"));
        Assert.Null(shop.GetDiamondShopInfo(null));
    }

    /// <summary>
    /// Offer 1 arrives as 100/10 and again as 150/12. The later values win, but the key order stays
    /// 1, 2, so a repeat does not move an offer to the end.
    /// </summary>
    [Fact]
    public void ARepeatedOfferIdKeepsTheLastValuesInItsFirstPlaceAndIsLogged()
    {
        using var kit = new LobbyTestKit();
        using var log = PlatformLog.Capture();
        var shop = ShopManager.Instance = new ShopManager();
        shop.Request_ShopInfo();
        kit.Deliver(30017, new ShopInfoResponse { goldInfos = { Gold("1", 100, 10), Gold("2", 200, 20), Gold("1", 150, 12) } });
        Assert.Equal(new[] { "1", "2" }, shop.GoldShopMap.Keys);
        Assert.Equal((150, 12), (shop.GoldShopMap["1"].Gold, shop.GoldShopMap["1"].Diamond));
        Assert.True(log.Contains("gold offer 1 repeated"));
    }

    /// <summary>
    /// The reply's state reaches the event unchanged, whether it is success or a refusal.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public void AGoldPurchaseReplyRaisesItsStateOnce(int state)
    {
        using var kit = new LobbyTestKit();
        var shop = ShopManager.Instance = new ShopManager();
        var states = new List<int>();
        shop.PayGold_Event += states.Add;
        shop.Request_PayGold("2");
        Assert.Equal("2", kit.Sent<PayGoldRequest>(0).id);
        kit.Deliver(30019, new PayGoldResponse { state = (ErrorCode)state });
        // No purchase is waiting any more when this reply arrives, so it must raise nothing;
        // otherwise the list would hold a second entry, 0.
        kit.Deliver(30019, new PayGoldResponse { state = 0 });
        Assert.Equal(new[] { state }, states);
    }

    [Fact]
    public void AGoldPurchaseWithoutAReplyIsAnsweredAsUnanswered()
    {
        using var kit = new LobbyTestKit();
        var shop = ShopManager.Instance = new ShopManager();
        var states = new List<int>();
        shop.PayGold_Event += states.Add;
        shop.Request_PayGold("2");
        // Twenty frames of one second pass with no reply. The wait must end within them and raise
        // NO_ANSWER exactly once, so a screen waiting on the event is released.
        kit.Host.Frames(20, 1f);
        Assert.Equal(new[] { LobbyRequest.NO_ANSWER }, states);
    }

    /// <summary>
    /// The order of messages is 30074 to open the order, 30075 with its order id and token, the
    /// store's own payment, then 30076 to finish and 30077 as the result. Only that last step
    /// raises PayDiamond_Event, and 30020 must not be sent at any point.
    /// </summary>
    [Fact]
    public void ADiamondOfferGoesThroughTheStoreRelayNeverAsAnUnpaidDiamondRequest()
    {
        using var kit = new RewardTestKit();
        var conn = new ScriptedConnection { Connected = true };
        kit.Host.Frames(1);
        kit.Host.Root.netClient = conn;
        var store = new ScriptedStoreBridge();
        IAPPurchase.instance.store = store;
        var shop = ShopManager.Instance = new ShopManager();
        var states = new List<int>();
        shop.PayDiamond_Event += states.Add;
        // Decodes everything sent so far on each call, so the counts are cumulative: Assert.Single
        // on 30074 holds only because it runs before the second purchase.
        List<PeerMessage> Sent(int cmd) => conn.Sent.Select(b => new PeerMessage(b)).Where(m => m.Cmd == cmd).ToList();
        void Reply(int cmd, object msg)
        {
            byte[] payload = PeerMessage.Encode(cmd, msg);
            // The last argument makes the buffer publicly visible; without it a handler calling
            // GetBuffer on the stream would get an exception.
            LogicSystem.Single.netMsgMap.FireEvent(cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
        }

        shop.Request_PayDiamond("gems_a");
        Assert.Empty(Sent(30020));
        Assert.Equal("gems_a", Assert.Single(Sent(30074)).Get<IAPBuyRequest>().iapid);
        Reply(30075, new IAPBuyResponse { orderId = "o1", token = "t1" });
        // Another screen's store pack ends first: not this offer's answer.
        IAPPurchase.instance.OnRequsetOrderMsg("goods", "pack_small");
        // This failure belongs to pack_small, ordered while gems_a was still being paid. If the
        // manager took it for its own answer, states would already hold an entry here.
        Reply(30075, new IAPBuyResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.Empty(states);

        store.Complete("{\"receipt\":\"r\"}");
        // The finish request still names gems_a, so the other order in between has not displaced
        // the one being paid.
        Assert.Equal("gems_a", Assert.Single(Sent(30076)).Get<IAPPayFinishRequest>().iapid);
        Reply(30077, new IAPPayFinishResponse { state = 0 });
        Assert.Equal(new[] { 0 }, states);

        // A cancelled payment ends the next order with the payment-failed state.
        shop.Request_PayDiamond("gems_a");
        Reply(30075, new IAPBuyResponse { orderId = "o2", token = "t2" });
        store.Cancel();
        Reply(30079, new IAPPayCancelResponse { state = 0 });
        // The second entry is the payment-failed state although the server acknowledged the cancel
        // with state 0: the event reports the payment's outcome, not the acknowledgement's.
        Assert.Equal(new[] { 0, IAPPurchase.PAY_FAILED_TEXT }, states);
        Assert.Empty(Sent(30020));
    }

    [Fact]
    public void MysteryInformationReplacesTheGroupsAndOnlyTheSkinManagerShowsTheIndicator()
    {
        using var kit = new LobbyTestKit();
        var shop = ShopManager.Instance = new ShopManager();
        var skins = SkinManager.Instance = new SkinManager();
        var times = new List<int>();
        shop.MysteryShopInfo_Event += times.Add;
        // Seeded so that its absence after the reply proves the map is replaced, not merged.
        shop.MySteyMap["old"] = new Shop_MyStery { GroupID = "old" };

        shop.Request_MysteryShopInfo();
        // The request stays unanswered for 0.6 seconds of frames, and nothing may be instantiated
        // meanwhile.
        kit.Host.Frames(2, 0.3f);
        Assert.Empty(kit.Instantiated);
        kit.Deliver(30027, new MysteryShopInfoResponse
        {
            time = 3600,
            itemInfos = { new PlayerMysteryShopItem { groupId = "g1", gold = 50, freeNum = 1, totalGold = 0 }, new PlayerMysteryShopItem { groupId = "g2", gold = 80, freeNum = 0, totalGold = 160 } },
        });
        Assert.Equal(new[] { 3600 }, times);
        Assert.Equal(new[] { "g1", "g2" }, shop.MySteyMap.Keys);
        Assert.Equal((80, 0, 160), (shop.MySteyMap["g2"].Gold, shop.MySteyMap["g2"].FreeNum, shop.MySteyMap["g2"].TotalGole));

        // The same wait through SkinManager does instantiate something, which shows that the 0.6
        // seconds above were long enough for an indicator to appear.
        skins.Request_MysteryShopInfo();
        kit.Host.Frames(2, 0.3f);
        Assert.NotEmpty(kit.Instantiated);
    }

    [Fact]
    public void AMysteryPurchaseUpdatesItsGroupWhateverItsStateAndAReplyForAnUnknownGroupIsSkipped()
    {
        using var kit = new LobbyTestKit();
        using var log = PlatformLog.Capture();
        var shop = ShopManager.Instance = new ShopManager();
        var answers = new List<(int, Shop_MyStery)>();
        shop.PayMysteryShop_Event += (s, e) => answers.Add((s, e));
        // The reference is kept to show that the group is updated in place: if the reply put a new
        // object into the map, held would still read 50 and 1.
        var held = shop.MySteyMap["g1"] = new Shop_MyStery { GroupID = "g1", Gold = 50, FreeNum = 1 };

        shop.Request_PayMysteryShop("g1", 2);
        Assert.Equal(("g1", 2), (kit.Sent<PayMysteryShopRequest>(0).groupId, kit.Sent<PayMysteryShopRequest>(0).buyNum));
        // A refusal (state 100) still brings current values, and they are written to the group:
        // gold 50 becomes 55, freeNum 1 becomes 0 and the total becomes 50.
        kit.Deliver(30029, new PayMysteryShopResponse { state = ErrorCode.GOLD_NOT_ENOUGH, groupId = "g1", gold = 55, freeNum = 0, totalGold = 50 });
        shop.Request_PayMysteryShop("zz", 1);
        kit.Deliver(30029, new PayMysteryShopResponse { state = 0, groupId = "zz", gold = 1 });

        Assert.Equal(2, answers.Count);
        Assert.Equal((100, held), answers[0]);
        Assert.Equal((55, 0, 50), (held.Gold, held.FreeNum, held.TotalGole));
        // For a group the map lacks, the event still fires with the reply's state but a null
        // group, so handlers must accept null. The group is not added to the map.
        Assert.Equal((0, (Shop_MyStery)null), answers[1]);
        Assert.Equal(new[] { "g1" }, shop.MySteyMap.Keys);
        Assert.True(log.Contains("group zz that the shop does not hold"));
    }
}
