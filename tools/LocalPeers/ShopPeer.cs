using System.Globalization;
using System.Security.Cryptography;
using com.tavrin.message;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using LocalPeers.Store;
using Shop;
using Table;

namespace LocalPeers;

/// <summary>
/// The live shop of the game server. The shop state (36001) lists the special offers and boxes of the
/// shop-activity rows that the account has not bought out and that have not ended, with its purchases
/// left and advert cooldowns; the refreshing selection drawn for the account and the current period
/// (kept until the period ends, with its refresh time); and the resource packs. Purchases (36003,
/// 36005, 36007, 36009) are checked against the rows and the account's holdings and paid in one store
/// transaction, then granted by the balance change a real server sends. Real-money packs are store
/// orders (30074, 30076, 30078): an order is granted only once the test store marked it paid and its
/// receipt carries the test store's signature. Handlers run on the session's receive thread.
/// </summary>
public sealed class ShopPeer : IDisposable
{
    /// <summary>The refreshing selection, by account and period: the first goods is free, the others are drawn from <see cref="SelectionPool"/>.</summary>
    public const int SELECTION_SIZE = 6;

    /// <summary>What the selection is drawn from: reward, price and icon.</summary>
    public static readonly (string Item, string Price)[] SelectionPool =
    {
        ("currency#gold#500", "currency#diamond#5"),
        ("currency#diamond#20", "currency#gold#2000"),
        ("item#9001#2", "currency#gold#300"),
        ("item#9002#2", "currency#gold#300"),
        ("item#9003#1", "currency#diamond#10"),
        ("item#9004#1", "currency#diamond#10"),
        ("hero#1001#20", "currency#gold#800"),
        ("hero#1002#1", "currency#diamond#60"),
    };

    /// <summary>The free goods at the head of every selection.</summary>
    public static readonly (string Item, string Price) FreeGoods = ("currency#gold#100", "currency#gold#0");

    private readonly LocalWorld world;
    private readonly byte[] storeKey;

    private ShopPeer(LocalWorld world, byte[] storeKey, int storePort)
    {
        this.world = world;
        this.storeKey = storeKey;
        Store = new TestStorePeer(this, storePort);
    }

    /// <summary>The server clock in milliseconds (tests move it).</summary>
    public Func<long> Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>How long one refreshing selection lasts.</summary>
    public int SelectionSeconds = 4 * 3600;

    /// <summary>The wait after an advert claim before the next.</summary>
    public int AdvertCooldownSeconds = 300;

    /// <summary>When a special offer ends (server milliseconds), -1 for never; by default none ends.</summary>
    public Func<ShopActivityTable.Config, long> OfferEnd = _ => -1;

    /// <summary>
    /// Store products sold outside the shop's packs (the older shop's diamond offers), with what each
    /// grants ("currency#diamond#60"); their orders are opened, paid and settled as a pack's.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> OtherStoreProducts = new(StringComparer.Ordinal);

    /// <summary>The test store, the stand-in for the real-money store on loopback HTTP.</summary>
    public TestStorePeer Store { get; }

    /// <summary>
    /// The environment setting of the key the test store signs its receipts with (hex); without it a
    /// new random key is made at every start, so an order paid before a restart is not granted after it.
    /// </summary>
    public const string KEY_SETTING = "BUGHEROES_STORE_KEY";

    public static ShopPeer Install(LocalWorld world, int storePort = 0)
    {
        byte[] key = null;
        string configured = Environment.GetEnvironmentVariable(KEY_SETTING);
        if (!string.IsNullOrEmpty(configured))
        {
            try
            {
                key = Convert.FromHexString(configured);
            }
            catch (FormatException)
            {
                Console.Error.WriteLine("LocalPeers: " + KEY_SETTING + " is not hexadecimal; a random key is used");
            }
        }
        if (key == null || key.Length < 16)
            key = RandomNumberGenerator.GetBytes(32);
        var shop = new ShopPeer(world, key, storePort);
        GamePeer peer = world.Game;
        peer.On((int)ProtobufMessageCommand.MallInfoRequest, (s, m) => shop.Answer(s, () =>
        {
            string uid = shop.UserOf(s);
            s.Send((int)ProtobufMessageCommand.MallInfoResponse, uid == null ? new MallInfoResponse { state = ErrorCode.PLAYER_NOT_EXIST } : shop.MallInfo(uid));
        }));
        peer.On((int)ProtobufMessageCommand.ShopActivityBuyGoodsRequest, (s, m) => shop.Answer(s, () =>
        {
            var r = m.Get<ShopActivityBuyGoodsRequest>();
            var (state, left, _, change) = shop.BuyOffer(shop.UserOf(s), r.goodsId, advert: false);
            s.Send((int)ProtobufMessageCommand.ShopActivityBuyGoodsResponse, new ShopActivityBuyGoodsResponse { state = state, buyCount = left });
            SendChange(s, change);
        }));
        peer.On((int)ProtobufMessageCommand.ShopActivityADGoodsRequest, (s, m) => shop.Answer(s, () =>
        {
            var r = m.Get<ShopActivityADGoodsRequest>();
            var (state, left, cooldown, change) = shop.BuyOffer(shop.UserOf(s), r.goodsId, advert: true);
            s.Send((int)ProtobufMessageCommand.ShopActivityADGoodsResponse, new ShopActivityADGoodsResponse { state = state, buyCount = left, adCDTime = cooldown });
            SendChange(s, change);
        }));
        peer.On((int)ProtobufMessageCommand.ShopRefreshBuyGoodsRequest, (s, m) => shop.Answer(s, () =>
        {
            var r = m.Get<ShopRefreshBuyGoodsRequest>();
            var (state, change) = shop.BuySelection(shop.UserOf(s), r.goodsId);
            s.Send((int)ProtobufMessageCommand.ShopRefreshBuyGoodsResponse, new ShopRefreshBuyGoodsResponse { state = state });
            SendChange(s, change);
        }));
        peer.On((int)ProtobufMessageCommand.ShopResourceBuyGoodsRequest, (s, m) => shop.Answer(s, () =>
        {
            var r = m.Get<ShopResourceBuyGoodsRequest>();
            var (state, change) = shop.BuyPack(shop.UserOf(s), r.goodsId);
            s.Send((int)ProtobufMessageCommand.ShopResourceBuyGoodsResponse, new ShopResourceBuyGoodsResponse { state = state });
            SendChange(s, change);
        }));
        shop.InstallOrders();
        return shop;
    }

    /// <summary>
    /// The store orders of real-money packs: opened for a pack sold in the store, granted only with the
    /// test store's paid mark and signed receipt, cancelled while open. Called again after a peer that
    /// answers these ids for tests (the reward peer of the servers' own start) was installed.
    /// </summary>
    public void InstallOrders()
    {
        GamePeer peer = world.Game;
        peer.On((int)ProtobufMessageCommand.IAPBuyRequest, (s, m) => Answer(s, () =>
        {
            var r = m.Get<IAPBuyRequest>();
            s.Send((int)ProtobufMessageCommand.IAPBuyResponse, OpenOrder(UserOf(s), r.iapid));
        }));
        peer.On((int)ProtobufMessageCommand.IAPPayFinishRequest, (s, m) => Answer(s, () =>
        {
            var r = m.Get<IAPPayFinishRequest>();
            var (state, change) = Settle(UserOf(s), r);
            s.Send((int)ProtobufMessageCommand.IAPPayFinishResponse, new IAPPayFinishResponse { state = state });
            SendChange(s, change);
        }));
        peer.On((int)ProtobufMessageCommand.IAPPayCancelRequest, (s, m) => Answer(s, () =>
        {
            var r = m.Get<IAPPayCancelRequest>();
            s.Send((int)ProtobufMessageCommand.IAPPayCancelResponse, new IAPPayCancelResponse { state = Cancel(UserOf(s), r.orderId) });
        }));
    }

    private string UserOf(PeerSession s) => world.SessionUsers.TryGetValue(s, out string uid) ? uid : null;

    private static void SendChange(PeerSession s, BalanceMsgData change)
    {
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }

    // A session that left while it was answered is answered no more.
    private void Answer(PeerSession s, Action answer)
    {
        try
        {
            answer();
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException || ex is IOException)
        {
        }
    }

    private ShopActivityTable.Config OfferRow(string goodsId) =>
        goodsId == null ? null : world.Tables.Offers.FirstOrDefault(o => o.id.ToString(CultureInfo.InvariantCulture) == goodsId);

    private ShopResourceTable.Config PackRow(string goodsId) =>
        goodsId == null ? null : world.Tables.Packs.FirstOrDefault(o => o.id.ToString(CultureInfo.InvariantCulture) == goodsId);

    /// <summary>The shop state of an account now.</summary>
    public MallInfoResponse MallInfo(string uid) => world.Store.Run(tx =>
    {
        world.PlayerIn(tx, uid);
        long now = Now();
        var reply = new MallInfoResponse
        {
            shopActivity = new ShopActivityMessage(),
            shopRefresh = new ShopRefreshMessage(),
            shopResource = new ShopResourceMessage(),
        };
        foreach (var row in world.Tables.Offers)
        {
            string id = row.id.ToString(CultureInfo.InvariantCulture);
            var (bought, until) = tx.ShopOffer(uid, id);
            int left = row.buyTimes - bought;
            long end = OfferEnd(row);
            if (left < 1 || (end != -1 && end <= now))
                continue;
            reply.shopActivity.goodsInfos.Add(new ShopActivityMsgInfo
            {
                goodsId = id,
                buyCount = left,
                endTime = end == -1 ? -1 : (int)Math.Min(int.MaxValue, (end - now) / 1000),
                adCDTime = until > now ? (int)((until - now + 999) / 1000) : 0,
            });
        }
        var (period, ends) = Period(now);
        foreach (var goods in CurrentSelection(tx, uid, period))
        {
            reply.shopRefresh.goodsInfos.Add(new ShopRefreshMsgInfo
            {
                goodsId = goods.GoodsId, item = goods.Item, price = goods.Price, rewardIcon = goods.RewardIcon, buyCount = goods.BuyCount, maxCount = 1,
            });
        }
        reply.shopRefresh.refreshTime = (int)((ends - now + 999) / 1000);
        foreach (var pack in world.Tables.Packs)
            reply.shopResource.goodsInfos.Add(new ShopResourceMsgInfo { goodsId = pack.id.ToString(CultureInfo.InvariantCulture) });
        return reply;
    });

    private (long Period, long Ends) Period(long now)
    {
        long length = Math.Max(1, SelectionSeconds) * 1000L;
        long period = now / length;
        return (period, (period + 1) * length);
    }

    /// <summary>The account's selection of a period; a new period draws a new one, so the old goods and their counts go.</summary>
    private List<SelectionRow> CurrentSelection(LobbyTransaction tx, string uid, long period)
    {
        List<SelectionRow> rows = tx.Selection(uid);
        if (rows.Count > 0 && rows.All(r => r.Period == period))
            return rows;
        rows = Draw(uid, period);
        tx.SetSelection(uid, rows);
        return rows;
    }

    /// <summary>The selection of an account and a period: the free goods, then goods of the pool drawn by a generator seeded with both.</summary>
    public static List<SelectionRow> Draw(string uid, long period)
    {
        // A stable seed (not string.GetHashCode, which changes per process): the same account and period draw the same goods after a restart.
        uint seed = 2166136261;
        foreach (char c in uid + ":" + period.ToString(CultureInfo.InvariantCulture))
            seed = (seed ^ c) * 16777619;
        var random = new Random((int)(seed & 0x7FFFFFFF));
        var pool = SelectionPool.ToList();
        var rows = new List<SelectionRow> { new(0, period, period + "-0", FreeGoods.Item, FreeGoods.Price, "-1", 1) };
        for (int slot = 1; slot < SELECTION_SIZE && pool.Count > 0; slot++)
        {
            int pick = random.Next(pool.Count);
            var (item, price) = pool[pick];
            pool.RemoveAt(pick);
            rows.Add(new SelectionRow(slot, period, period + "-" + slot, item, price, "-1", 1));
        }
        return rows;
    }

    /// <summary>
    /// A special offer bought (or an advert offer claimed): its row must exist and be sold that way
    /// (198), not bought out (244) nor ended (243), an advert one not cooling down (245), a priced one
    /// paid from the balance (100, 101); rewards that cannot be granted refuse it (2) before anything
    /// is paid. Returns the purchases left and, for an advert claim, the seconds of its new cooldown.
    /// </summary>
    public (ErrorCode State, int Left, int Cooldown, BalanceMsgData Change) BuyOffer(string uid, string goodsId, bool advert)
    {
        if (uid == null)
            return (ErrorCode.PLAYER_NOT_EXIST, 0, 0, null);
        ShopActivityTable.Config row = OfferRow(goodsId);
        if (row == null)
            return (ErrorCode.GOODS_NOT_EXIST, 0, 0, null);
        // A dollar offer is paid in the store, never by this request.
        if (row.getWay != (advert ? 2 : 1))
            return (ErrorCode.GOODS_NOT_BUY, 0, 0, null);
        BalanceMsgData change = null;
        int left = 0, cooldown = 0;
        ErrorCode state = world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            long now = Now();
            var (bought, until) = tx.ShopOffer(uid, goodsId);
            if (bought >= row.buyTimes)
                return ErrorCode.GOODS_SELL_OUT;
            long end = OfferEnd(row);
            if (end != -1 && end <= now)
                return ErrorCode.GOODS_COLSE;
            if (advert && until > now)
                return ErrorCode.GOODS_AD_CDING;
            var grant = new Grant(world, tx, uid, p);
            ErrorCode paid = advert ? ErrorCode.SUCCESS : grant.Pay(row.consume, row.sale);
            if (paid != ErrorCode.SUCCESS)
                return paid;
            ErrorCode granted = grant.Give(row.item);
            if (granted != ErrorCode.SUCCESS)
                return granted;
            bought++;
            if (advert)
            {
                until = now + AdvertCooldownSeconds * 1000L;
                cooldown = AdvertCooldownSeconds;
            }
            tx.SetShopOffer(uid, goodsId, bought, until);
            left = row.buyTimes - bought;
            change = grant.Commit();
            return ErrorCode.SUCCESS;
        });
        return (state, left, cooldown, change);
    }

    /// <summary>A goods of the account's current selection bought: 242 for one not in it, 244 once bought, then paid and granted.</summary>
    public (ErrorCode State, BalanceMsgData Change) BuySelection(string uid, string goodsId)
    {
        if (uid == null)
            return (ErrorCode.PLAYER_NOT_EXIST, null);
        BalanceMsgData change = null;
        ErrorCode state = world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            var (period, _) = Period(Now());
            SelectionRow goods = CurrentSelection(tx, uid, period).FirstOrDefault(g => g.GoodsId == goodsId);
            if (goods == null)
                return ErrorCode.GOODS_NOT_EXIST;
            if (goods.BuyCount < 1)
                return ErrorCode.GOODS_SELL_OUT;
            var grant = new Grant(world, tx, uid, p);
            ErrorCode paid = grant.Pay(goods.Price, 0);
            if (paid != ErrorCode.SUCCESS)
                return paid;
            ErrorCode granted = grant.Give(goods.Item);
            if (granted != ErrorCode.SUCCESS)
                return granted;
            tx.SetSelectionBuyCount(uid, goodsId, goods.BuyCount - 1);
            change = grant.Commit();
            return ErrorCode.SUCCESS;
        });
        return (state, change);
    }

    /// <summary>A pack bought with a currency: 242 without a row, 198 for a store pack, then paid and granted.</summary>
    public (ErrorCode State, BalanceMsgData Change) BuyPack(string uid, string goodsId)
    {
        if (uid == null)
            return (ErrorCode.PLAYER_NOT_EXIST, null);
        ShopResourceTable.Config row = PackRow(goodsId);
        if (row == null)
            return (ErrorCode.GOODS_NOT_EXIST, null);
        if (row.getWay != 1)
            return (ErrorCode.GOODS_NOT_BUY, null);
        BalanceMsgData change = null;
        ErrorCode state = world.Store.Run(tx =>
        {
            var grant = new Grant(world, tx, uid, world.PlayerIn(tx, uid));
            ErrorCode paid = grant.Pay(row.consume, 0);
            if (paid != ErrorCode.SUCCESS)
                return paid;
            ErrorCode granted = grant.Give(row.item);
            if (granted != ErrorCode.SUCCESS)
                return granted;
            change = grant.Commit();
            return ErrorCode.SUCCESS;
        });
        return (state, change);
    }

    /// <summary>A store order for a pack sold in the store (1 for any other product), with a random id and token.</summary>
    public IAPBuyResponse OpenOrder(string uid, string iapid)
    {
        if (uid == null)
            return new IAPBuyResponse { state = ErrorCode.PLAYER_NOT_EXIST };
        if (string.IsNullOrEmpty(iapid) || !(world.Tables.Packs.Any(p => p.getWay == 3 && p.productId == iapid) || OtherStoreProducts.ContainsKey(iapid) || world.Activities.IsGift(iapid)))
            return new IAPBuyResponse { state = ErrorCode.DATA_NOT_EXIST };
        var order = new StoreOrderRow("order-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)), uid, iapid,
            Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), LobbyTransaction.ORDER_OPEN);
        world.Store.Run(tx =>
        {
            world.PlayerIn(tx, uid);
            tx.InsertOrder(order);
        });
        return new IAPBuyResponse { state = ErrorCode.SUCCESS, orderId = order.OrderId, token = order.Token };
    }

    /// <summary>
    /// The store's payment of an order settled: only the account's own order, with its token and
    /// product (213), marked paid by the test store with a receipt it signed for that order (214),
    /// once (212). The pack's goods are granted then.
    /// </summary>
    public (ErrorCode State, BalanceMsgData Change) Settle(string uid, IAPPayFinishRequest r)
    {
        if (uid == null)
            return (ErrorCode.PLAYER_NOT_EXIST, null);
        BalanceMsgData change = null;
        ErrorCode state = world.Store.Run(tx =>
        {
            StoreOrderRow order = string.IsNullOrEmpty(r.orderId) ? null : tx.Order(r.orderId);
            if (order == null || order.UserId != uid || !FixedEquals(order.Token, r.token) || order.Iapid != r.iapid)
                return ErrorCode.ILLEGAL_PAY_TOKEN;
            if (order.State == LobbyTransaction.ORDER_SETTLED)
                return ErrorCode.ORDER_REPETITION;
            if (order.State != LobbyTransaction.ORDER_PAID || !TestStorePeer.ReceiptHolds(storeKey, r.mOriginalJson, order))
                return ErrorCode.PAY_UNFINISHED;
            if (world.Activities.IsGift(order.Iapid))
            {
                // A recharge gift is granted by its own claim; settling only marks it bought.
                world.Activities.Bought(tx, uid, order.Iapid);
                world.Activities.Recharged(tx, uid);
                tx.SetOrderState(order.OrderId, LobbyTransaction.ORDER_SETTLED);
                return ErrorCode.SUCCESS;
            }
            string goods = GoodsOf(order.Iapid);
            if (goods == null)
                return ErrorCode.DATA_NOT_EXIST;
            world.Activities.Recharged(tx, uid);
            var grant = new Grant(world, tx, uid, world.PlayerIn(tx, uid));
            ErrorCode granted = grant.Give(goods);
            if (granted != ErrorCode.SUCCESS)
                return granted;
            tx.SetOrderState(order.OrderId, LobbyTransaction.ORDER_SETTLED);
            change = grant.Commit();
            return ErrorCode.SUCCESS;
        });
        return (state, change);
    }

    private string GoodsOf(string iapid) =>
        world.Tables.Packs.FirstOrDefault(p => p.productId == iapid)?.item ?? (OtherStoreProducts.TryGetValue(iapid, out string goods) ? goods : null);

    /// <summary>
    /// An order settled by its token alone, as the older diamond request names it: granted only for the
    /// account's own order of that product that the test store marked paid (214 while unpaid, 213 for
    /// another's or an unknown token, 212 once settled).
    /// </summary>
    public (ErrorCode State, BalanceMsgData Change) SettlePaid(string uid, string iapid, string token)
    {
        if (uid == null)
            return (ErrorCode.PLAYER_NOT_EXIST, null);
        BalanceMsgData change = null;
        ErrorCode state = world.Store.Run(tx =>
        {
            StoreOrderRow order = string.IsNullOrEmpty(token) ? null : tx.OrderByToken(token);
            if (order == null || order.UserId != uid || order.Iapid != iapid)
                return ErrorCode.ILLEGAL_PAY_TOKEN;
            if (order.State == LobbyTransaction.ORDER_SETTLED)
                return ErrorCode.ORDER_REPETITION;
            if (order.State != LobbyTransaction.ORDER_PAID)
                return ErrorCode.PAY_UNFINISHED;
            string goods = GoodsOf(order.Iapid);
            if (goods == null)
                return ErrorCode.DATA_NOT_EXIST;
            var grant = new Grant(world, tx, uid, world.PlayerIn(tx, uid));
            ErrorCode granted = grant.Give(goods);
            if (granted != ErrorCode.SUCCESS)
                return granted;
            tx.SetOrderState(order.OrderId, LobbyTransaction.ORDER_SETTLED);
            change = grant.Commit();
            return ErrorCode.SUCCESS;
        });
        return (state, change);
    }

    /// <summary>An open (or paid, unsettled) order of the account cancelled; nothing is granted.</summary>
    public ErrorCode Cancel(string uid, string orderId)
    {
        if (uid == null)
            return ErrorCode.PLAYER_NOT_EXIST;
        return world.Store.Run(tx =>
        {
            StoreOrderRow order = string.IsNullOrEmpty(orderId) ? null : tx.Order(orderId);
            if (order == null || order.UserId != uid)
                return ErrorCode.ILLEGAL_PAY_TOKEN;
            if (order.State == LobbyTransaction.ORDER_SETTLED)
                return ErrorCode.ORDER_REPETITION;
            tx.SetOrderState(order.OrderId, LobbyTransaction.ORDER_CANCELLED);
            return ErrorCode.SUCCESS;
        });
    }

    /// <summary>The test store's payment of an order: an open order with its token is marked paid and its signed receipt returned.</summary>
    internal Login.LocalStorePayResponse Pay(Login.LocalStorePayRequest r) => world.Store.Run(tx =>
    {
        StoreOrderRow order = string.IsNullOrEmpty(r.orderId) ? null : tx.Order(r.orderId);
        if (order == null || !FixedEquals(order.Token, r.token) || order.Iapid != r.iapid)
            return new Login.LocalStorePayResponse { state = (int)ErrorCode.ILLEGAL_PAY_TOKEN };
        if (order.State != LobbyTransaction.ORDER_OPEN && order.State != LobbyTransaction.ORDER_PAID)
            return new Login.LocalStorePayResponse { state = (int)ErrorCode.ORDER_REPETITION };
        tx.SetOrderState(order.OrderId, LobbyTransaction.ORDER_PAID);
        return new Login.LocalStorePayResponse { state = 0, receipt = TestStorePeer.Receipt(storeKey, order) };
    });

    internal static bool FixedEquals(string a, string b) =>
        a != null && b != null && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    public void Dispose() => Store.Dispose();

    /// <summary>
    /// One purchase's payment and grants inside its transaction: every change is checked before the
    /// first is made, and the balance change lists the new absolute values.
    /// </summary>
    internal sealed class Grant
    {
        private readonly LocalWorld world;
        private readonly LobbyTransaction tx;
        private readonly string uid;
        private readonly PlayerRow p;
        private readonly BalanceMsgData change = new();
        private bool gold, diamond;

        public Grant(LocalWorld world, LobbyTransaction tx, string uid, PlayerRow p)
        {
            this.world = world;
            this.tx = tx;
            this.uid = uid;
            this.p = p;
        }

        /// <summary>Takes a currency price ("currency#gold#150", with a sale in parts of 10000) from the balance: 100 or 101 when short.</summary>
        public ErrorCode Pay(string consume, int sale)
        {
            if (!ShopRules.TryCurrencyPrice(consume, out string currency, out int price))
                return ErrorCode.DATA_NOT_MACTH;
            int due = ShopRules.EffectivePrice(price, sale);
            if (currency == ShopRules.GOLD)
            {
                if (p.Gold < due)
                    return ErrorCode.GOLD_NOT_ENOUGH;
                p.Gold -= due;
                gold = true;
                return ErrorCode.SUCCESS;
            }
            if (currency == ShopRules.DIAMOND)
            {
                if (p.Diamond < due)
                    return ErrorCode.DIAMOND_NOT_ENOUGH;
                p.Diamond -= due;
                diamond = true;
                return ErrorCode.SUCCESS;
            }
            return ErrorCode.DATA_NOT_MACTH;
        }

        /// <summary>Takes <paramref name="count"/> of a held item: 102 when short.</summary>
        public ErrorCode PayItem(string itemId, int count)
        {
            int held = tx.Items(uid).TryGetValue(itemId, out int n) ? n : 0;
            if (count <= 0 || held < count)
                return ErrorCode.ITEM_NOT_ENOUGH;
            tx.SetItem(uid, itemId, held - count);
            p.ItemTime++;
            change.items.Add(new ItemMsgData { itemId = itemId, count = held - count, time = p.ItemTime });
            return ErrorCode.SUCCESS;
        }

        /// <summary>Grants reward entries joined by ','; an entry that does not parse, a kind not kept here or a skin held for good refuses them all (2).</summary>
        public ErrorCode Give(string rewards)
        {
            var entries = new List<ShopEntry>();
            foreach (string text in (rewards ?? string.Empty).Split(','))
            {
                if (!ShopEntry.TryParse(text, out var e))
                    return ErrorCode.DATA_NOT_MACTH;
                bool known = e.Kind switch
                {
                    "currency" => e.Id == ShopRules.GOLD || e.Id == ShopRules.DIAMOND,
                    "item" => true,
                    "hero" => world.Tables.HeroQuality.ContainsKey(e.Id),
                    "skin" => tx.SkinExpiry(uid, e.Id) != -1,
                    _ => false,
                };
                if (!known)
                    return ErrorCode.DATA_NOT_MACTH;
                entries.Add(e);
            }
            foreach (var e in entries)
            {
                switch (e.Kind)
                {
                    case "currency" when e.Id == ShopRules.GOLD:
                        p.Gold += e.Count;
                        gold = true;
                        break;
                    case "currency":
                        p.Diamond += e.Count;
                        diamond = true;
                        break;
                    case "item":
                        int held = tx.Items(uid).TryGetValue(e.Id, out int n) ? n : 0;
                        tx.SetItem(uid, e.Id, held + e.Count);
                        p.ItemTime++;
                        change.items.Add(new ItemMsgData { itemId = e.Id, count = held + e.Count, time = p.ItemTime });
                        break;
                    case "hero":
                        HeroRow hero = tx.Hero(uid, e.Id);
                        if (hero == null)
                        {
                            tx.AddHero(uid, e.Id);
                            change.heroInfos.Add(new HeroMsgData { heroId = e.Id, level = 1 });
                        }
                        else
                        {
                            tx.SetHeroLevel(uid, e.Id, hero.Level, hero.Exp + e.Count);
                            change.heroInfos.Add(new HeroMsgData { heroId = e.Id, level = hero.Level, exp = hero.Exp + e.Count });
                        }
                        break;
                    case "skin":
                        tx.SetSkin(uid, e.Id, -1);
                        change.datas.Add(new DataMsgData { type = BalanceMsgType.SKIN, dataId = e.Id });
                        break;
                }
            }
            return ErrorCode.SUCCESS;
        }

        /// <summary>Saves the account's record and gives the balance change to send.</summary>
        public BalanceMsgData Commit()
        {
            tx.SavePlayer(p);
            if (gold)
                change.currencys.Insert(0, new CurrencyMsgData { type = BalanceMsgType.GOLD, value = p.Gold });
            if (diamond)
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.DIAMOND, value = p.Diamond });
            return change;
        }
    }
}
