/*
 * Drives the purchase flow of IAPPurchase from order request to settlement or cancel, with a
 * scripted connection for the server side and a scripted bridge for the store side. Relay starts a
 * game root, plugs both in and lets a test fire encoded replies at the client and read back what
 * it sent. The usual path is an order request, its reply, the store's outcome, then a finish or
 * cancel request and its reply. The local peer's test leaves the client out and speaks to GamePeer
 * over a TCP socket. IAPPurchase and the message map are reached through static members, so a
 * Relay is disposed at the end of its test.
 */
using System.Text.Json;
using Client.Tests.lobby.services.balance;
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using LocalPeers;
using Logic;

namespace Client.Tests.login.purchase;

public class PurchaseRelayTests
{
    private sealed class Relay : IDisposable
    {
        public readonly RewardTestKit Kit = new RewardTestKit();
        public readonly ScriptedConnection Connection = new ScriptedConnection { Connected = true };
        public readonly ScriptedStoreBridge Store = new ScriptedStoreBridge();
        public readonly List<string> Notices = new List<string>();
        public readonly IAPPurchase Iap;

        public Relay()
        {
            // The notice hook is in place before the first frame runs. The connection is assigned
            // after that frame and the store last, so an order made by a test goes to the scripted
            // pair and not to anything set during the start.
            Kit.Host.Services.ShowNotice = Notices.Add;
            Kit.Host.Frames(1);
            Kit.Host.Root.netClient = Connection;
            Iap = IAPPurchase.instance;
            Iap.store = Store;
        }

        /// <summary>
        /// Decodes the whole send history on each call and keeps the sending order, so
        /// Assert.Single on the result also proves that nothing was sent twice.
        /// </summary>
        public List<PeerMessage> Sent(ProtobufMessageCommand cmd) =>
            Connection.Sent.Select(b => new PeerMessage(b)).Where(m => m.Cmd == (int)cmd).ToList();

        /// <summary>
        /// Bypasses the connection: the message is encoded as a peer would encode it and fired at
        /// the handler registered under its command. The handler has run when this returns, so
        /// tests assert without stepping a frame. The stream is built publicly visible, which lets
        /// a reader call GetBuffer on it.
        /// </summary>
        public void Reply(ProtobufMessageCommand cmd, object msg)
        {
            byte[] payload = PeerMessage.Encode((int)cmd, msg);
            LogicSystem.Single.netMsgMap.FireEvent((int)cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
        }

        /// <summary>
        /// Runs a request and its accepted reply, with state left at its default. If a store is
        /// set, the order has been handed to it on return, and Iap's iapid, orderId and token
        /// describe this order until the next one replaces them.
        /// </summary>
        public void Order(string iapid, string orderId, string token)
        {
            Iap.OnRequsetOrderMsg("goods", iapid);
            Reply(ProtobufMessageCommand.IAPBuyResponse, new IAPBuyResponse { orderId = orderId, token = token });
        }

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void OrderPayAndSettleRelaysTheValuesAndTheWholeStoreRecord()
    {
        using var r = new Relay();
        using var log = PlatformLog.Capture();
        r.Iap.OnRequsetOrderMsg("goods", "pack_small");
        Assert.Equal("pack_small", Assert.Single(r.Sent(ProtobufMessageCommand.IAPBuyRequest)).Get<IAPBuyRequest>().iapid);
        // The reply's handler lives from the request to the reply: it is registered here and must
        // be gone once the reply has fired, so a repeated reply finds nothing to run.
        Assert.True(LogicSystem.Single.netMsgMap.HasEvent((int)ProtobufMessageCommand.IAPBuyResponse));

        r.Reply(ProtobufMessageCommand.IAPBuyResponse, new IAPBuyResponse { orderId = "order-7", token = "secret-token" });
        Assert.False(LogicSystem.Single.netMsgMap.HasEvent((int)ProtobufMessageCommand.IAPBuyResponse));
        // The store receives the order as one JSON text. Reading it by property name leaves the
        // order of the properties free.
        using (var order = JsonDocument.Parse(Assert.Single(r.Store.orders)))
        {
            Assert.Equal("secret-token", order.RootElement.GetProperty("token").GetString());
            Assert.Equal("order-7", order.RootElement.GetProperty("orderId").GetString());
            Assert.Equal("pack_small", order.RootElement.GetProperty("iapid").GetString());
        }

        // Both strings in the record contain a bar, the character that also separates the order
        // from the record in a store result. The finish request must carry the record unchanged,
        // so splitting at a later bar or into more than two pieces would fail the comparison
        // below.
        const string record = "{\"purchaseToken\":\"ptok-5c1e9|def\",\"signature\":\"x|y\"}";
        r.Store.Complete(record);
        var finish = Assert.Single(r.Sent(ProtobufMessageCommand.IAPPayFinishRequest)).Get<IAPPayFinishRequest>();
        Assert.Equal(("pack_small", "order-7", "secret-token", record), (finish.iapid, finish.orderId, finish.token, finish.mOriginalJson));

        r.Reply(ProtobufMessageCommand.IAPPayFinishResponse, new IAPPayFinishResponse { state = 0 });
        Assert.Equal(new[] { "Payment complete." }, r.Notices);
        Assert.False(LogicSystem.Single.netMsgMap.HasEvent((int)ProtobufMessageCommand.IAPPayFinishResponse));
        // Neither the order values nor the store's record reach the log; the analytics lines name only the product.
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("secret-token") || l.Line.Contains("order-7") || l.Line.Contains("ptok-5c1e9"));
        // Each line is compared whole, so an order id or amount appended to one of them would fail
        // here.
        foreach (string line in new[] { "analytics: charge request pack_small", "analytics: item purchase pack_small:Money x1", "analytics: charge success" })
            Assert.Contains(log.Lines, l => l.Line == line);
    }

    [Fact]
    public void ACancelGoesToTheServerForItsOrder()
    {
        using var r = new Relay();
        r.Order("pack_small", "order-1", "t1");
        r.Store.Cancel("user backed out");
        var cancel = Assert.Single(r.Sent(ProtobufMessageCommand.IAPPayCancelRequest)).Get<IAPPayCancelRequest>();
        Assert.Equal(("pack_small", "order-1", "t1"), (cancel.iapid, cancel.orderId, cancel.token));
        // A cancel relays the bar and the reason behind it, while a finish request carries the
        // store's record alone. Checking just the ending leaves the text in front of the bar open.
        Assert.EndsWith("|user backed out", cancel.mOriginalJson);
        r.Reply(ProtobufMessageCommand.IAPPayCancelResponse, new IAPPayCancelResponse { state = 0 });
        Assert.Equal(new[] { "The payment failed." }, r.Notices);
        Assert.Empty(r.Sent(ProtobufMessageCommand.IAPPayFinishRequest));
    }

    [Fact]
    public void ALateCancelOfAnEarlierOrderLeavesTheCurrentOneAlone()
    {
        using var r = new Relay();
        r.Order("pack_small", "order-1", "t1");
        // The second order overwrites iapid, orderId and token on Iap while the first is still
        // pending in the store. A cancel of the first must therefore take its values from the text
        // the store hands back: order-1 with t1, although the fields now say order-2 with t2.
        r.Order("pack_big", "order-2", "t2");
        Assert.Equal(2, r.Store.pendingCount);

        r.Store.Cancel("timed out", index: 0);
        var cancel = Assert.Single(r.Sent(ProtobufMessageCommand.IAPPayCancelRequest)).Get<IAPPayCancelRequest>();
        Assert.Equal(("pack_small", "order-1", "t1"), (cancel.iapid, cancel.orderId, cancel.token));
        Assert.Equal(("pack_big", "order-2", "t2"), (r.Iap.iapid, r.Iap.orderId, r.Iap.token));

        // The current order still completes as itself.
        r.Store.Complete("{}");
        var finish = Assert.Single(r.Sent(ProtobufMessageCommand.IAPPayFinishRequest)).Get<IAPPayFinishRequest>();
        Assert.Equal(("pack_big", "order-2", "t2"), (finish.iapid, finish.orderId, finish.token));
    }

    /// <summary>
    /// A result is an order object, a bar and the store's record. The cases break this in turn: no
    /// bar, empty, null, a front part that is not JSON, JSON that is not an object, and an object
    /// that lacks orderId.
    /// </summary>
    [Theory]
    [InlineData("no bar at all")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not json|{}")]
    [InlineData("[1,2]|{}")]
    [InlineData("{\"iapid\":\"p\",\"token\":\"t\"}|{}")]
    public void AResultThatCannotBeMatchedShowsText214AndSendsNothing(string paras)
    {
        using var r = new Relay();
        r.Order("pack_small", "order-1", "t1");
        r.Iap.PurchaseResult(paras);
        Assert.Equal(new[] { "The payment failed." }, r.Notices);
        Assert.Empty(r.Sent(ProtobufMessageCommand.IAPPayFinishRequest));
        // With no request sent, no handler may be left waiting for an answer to it.
        Assert.False(LogicSystem.Single.netMsgMap.HasEvent((int)ProtobufMessageCommand.IAPPayFinishResponse));
    }

    [Fact]
    public void ACancelThatNamesNoOrderIsDropped()
    {
        using var r = new Relay();
        r.Order("pack_small", "order-1", "t1");
        // The text has no bar, so no order can be read from it. Unlike an unreadable result, an
        // unreadable cancel also shows no notice.
        r.Iap.PurchaseCancelPay("something went wrong");
        Assert.Empty(r.Sent(ProtobufMessageCommand.IAPPayCancelRequest));
        Assert.Empty(r.Notices);
    }

    [Fact]
    public void ARefusedOrderShowsItsStateAndNeverReachesTheStore()
    {
        using var r = new Relay();
        r.Iap.OnRequsetOrderMsg("goods", "pack_small");
        // The refusal uses the same response type as an accepted order, and the state tells them
        // apart. A non-zero state has to stop the flow before the store sees an order, and one
        // notice tells the player.
        r.Reply(ProtobufMessageCommand.IAPBuyResponse, new IAPBuyResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.Single(r.Notices);
        Assert.Empty(r.Store.orders);
    }

    [Fact]
    public void TheDesktopStoreSaysPurchasesAreNotAvailableAndReportsACancel()
    {
        using var r = new Relay();
        var boxes = new List<string>();
        r.Kit.Host.Services.ShowOKBox = (text, ok) =>
        {
            boxes.Add(text);
            return null;
        };
        // Replaces the scripted store set by Relay, so it must come before the order. The test
        // triggers no cancel itself: the desktop bridge answers the order on its own, inside the
        // reply, and the cancel request is already sent when Order returns.
        r.Iap.store = new DesktopStoreBridge();
        r.Order("pack_small", "order-1", "t1");
        Assert.Equal(new[] { "purchases are not available on this platform" }, boxes);
        var cancel = Assert.Single(r.Sent(ProtobufMessageCommand.IAPPayCancelRequest)).Get<IAPPayCancelRequest>();
        Assert.Equal("order-1", cancel.orderId);
    }

    [Fact]
    public void WithoutAStoreThePurchaseWaitsAndTheFaultIsLogged()
    {
        using var r = new Relay();
        using var log = PlatformLog.Capture();
        // The order is still opened with the server, but there is nothing to hand it to. The fault
        // goes to the log, nothing is thrown, and no cancel is sent, so the order stays open.
        r.Iap.store = null;
        r.Order("pack_small", "order-1", "t1");
        Assert.Contains(log.Lines, l => l.Line == "获得不到JAVA对象");
        Assert.Empty(r.Sent(ProtobufMessageCommand.IAPPayCancelRequest));
    }

    [Fact]
    public void TheLocalPeerOpensSettlesAndCancelsOrders()
    {
        using var peer = new GamePeer();
        // The reward handlers are installed before the client connects, so they are there when its
        // first request arrives.
        var rewards = RewardPeer.Install(peer);
        using var client = new System.Net.Sockets.TcpClient("127.0.0.1", peer.Port);
        var session = peer.WaitForSession();
        var stream = client.GetStream();
        // Writes the two-byte little-endian length and then the payload: 300 bytes would be
        // announced as 2C 01. The length must fit in 16 bits, which these small messages do.
        void Send(int cmd, object msg)
        {
            byte[] p = PeerMessage.Encode(cmd, msg);
            stream.Write(new[] { (byte)p.Length, (byte)(p.Length >> 8) });
            stream.Write(p);
        }
        // TCP may deliver a message in pieces, so header and body are read with ReadExactly, which
        // waits for the full count and throws if the peer closes first.
        PeerMessage Read()
        {
            var head = new byte[2];
            stream.ReadExactly(head);
            var body = new byte[head[0] | (head[1] << 8)];
            stream.ReadExactly(body);
            return new PeerMessage(body);
        }
        // In milliseconds: a reply that never comes becomes an exception after five seconds
        // instead of a hanging test.
        client.ReceiveTimeout = 5000;
        Send((int)ProtobufMessageCommand.IAPBuyRequest, new IAPBuyRequest { iapid = "pack_small" });
        var opened = Read().Get<IAPBuyResponse>();
        Assert.Equal(("order-1", "token-1"), (opened.orderId, opened.token));
        Send((int)ProtobufMessageCommand.IAPPayFinishRequest, new IAPPayFinishRequest { iapid = "pack_small", orderId = "order-1", token = "token-1" });
        Assert.Equal((int)ProtobufMessageCommand.IAPPayFinishResponse, Read().Cmd);
        // Settling brings two messages, the finish response and then the new balance, so they have
        // to be read in that order.
        var balance = Read();
        Assert.Equal((int)ProtobufMessageCommand.ChangeBalanceResponse, balance.Cmd);
        Assert.Equal(200, balance.Get<ChangeBalanceResponse>().balanceMsgs.currencys[0].value);
        Assert.Single(rewards.settled);
    }

    /// <summary>
    /// Turns four of the service's calls into text lines, so that one list shows both their
    /// arguments and their order. The remaining calls are accepted and leave no trace in the list.
    /// </summary>
    private sealed class RecordingAnalytics : IAnalyticsService
    {
        public readonly List<string> Calls = new List<string>();

        public void Start(string appId, string channelId) { }

        public void End() { }

        public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null) { }

        public AnalyticsAccount CreateAccount(string accountId) => new AnalyticsAccount(accountId);

        public void ChargeRequest(string orderId, string productId, double money, string currencyType, double virtualCurrency, string paymentType) =>
            Calls.Add($"charge {orderId} {productId} {money} {currencyType} {virtualCurrency} {paymentType}");

        public void ChargeSuccess(string orderId) => Calls.Add("success " + orderId);

        public void ItemPurchase(string item, int count, double price) => Calls.Add($"purchase {item} {count} {price}");

        public void MissionCompleted(string mission) => Calls.Add("mission " + mission);
    }

    [Fact]
    public void AProductOfNoTableOrOfferStillOrdersAndPaysWithMinusOneAmounts()
    {
        using var r = new Relay();
        var analytics = new RecordingAnalytics();
        var main = AnalyticsMain.instance;
        Assert.NotNull(main);
        // AnalyticsMain is reached through a static instance, so the service found here is put
        // back in the finally block, even after a failed assertion, and later tests do not report
        // to this recorder.
        var before = main.service;
        main.service = analytics;
        try
        {
            // With no diamond offer to find, the product is unknown to both sources of prices. The
            // purchase must go on regardless, with -1 as its money and virtual currency amounts.
            r.Iap.diamondOffer = _ => null;
            r.Order("unknown_product", "order-9", "t9");
            Assert.Single(r.Store.orders);
            // Both calls are made while the order is opened, before the store has reported
            // anything. The success call below follows the server's finish response.
            Assert.Equal(new[]
            {
                "charge order-9 unknown_product -1 EN -1 PT",
                "purchase unknown_product:Money 1 -1",
            }, analytics.Calls);
            r.Store.Complete("{}");
            Assert.Single(r.Sent(ProtobufMessageCommand.IAPPayFinishRequest));
            r.Reply(ProtobufMessageCommand.IAPPayFinishResponse, new IAPPayFinishResponse { state = 0 });
            Assert.Equal("success order-9", analytics.Calls[^1]);
        }
        finally
        {
            main.service = before;
        }
    }
}
