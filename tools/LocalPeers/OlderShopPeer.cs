using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The older gold and diamond shop and the mystery shop of the game server. The offers (30016) come
/// from this peer's own configuration, as the shipped tables carry none: gold offers bought with
/// diamonds (30018), and diamond offers that are store products, sold only through store orders
/// (the shop's 30074/30076, settled once the test store marked them paid); the older diamond
/// request (30020) grants only an order of the account that the test store marked paid, named by
/// its token. The mystery shop (30026, 30028) sells each group's goods for gold, with free
/// purchases each UTC day. Every purchase is one store transaction followed by the balance change.
/// Handlers run on the session's receive thread.
/// </summary>
public sealed class OlderShopPeer
{
    /// <summary>A gold offer: gold for a price in diamonds, plus bonus gold.</summary>
    public sealed record GoldOffer(string Id, int Gold, int Diamond, int Give);

    /// <summary>A diamond offer: its store product, the diamonds, the price in whole rupees and bonus diamonds.</summary>
    public sealed record DiamondOffer(string Id, int Diamond, int Money, int Give);

    /// <summary>A mystery group: what one purchase grants, its gold price and the free purchases each day.</summary>
    public sealed record MysteryGroup(string Id, string ItemId, int Gold, int FreePerDay);

    public static readonly GoldOffer[] DefaultGold =
    {
        new("1", 1000, 10, 0),
        new("2", 5500, 50, 500),
        new("3", 12000, 100, 1500),
    };

    public static readonly DiamondOffer[] DefaultDiamonds =
    {
        new("gems_60", 60, 99, 0),
        new("gems_330", 330, 449, 30),
        new("gems_700", 700, 899, 80),
        new("gems_1500", 1500, 1799, 200),
    };

    public static readonly MysteryGroup[] DefaultMystery =
    {
        new("1", "9001", 50, 1),
        new("2", "9002", 120, 0),
    };

    /// <summary>The most of one group bought at once.</summary>
    public const int MAX_BUY = 99;

    private readonly LocalWorld world;

    private OlderShopPeer(LocalWorld world)
    {
        this.world = world;
        Diamonds = DefaultDiamonds;
    }

    public IReadOnlyList<GoldOffer> Gold { get; set; } = DefaultGold;

    /// <summary>The diamond offers; setting them names their products to the shop's store orders.</summary>
    public IReadOnlyList<DiamondOffer> Diamonds
    {
        get => __diamonds;
        set
        {
            if (__diamonds != null)
            {
                foreach (var old in __diamonds)
                    world.Shop.OtherStoreProducts.TryRemove(old.Id, out _);
            }
            __diamonds = value ?? Array.Empty<DiamondOffer>();
            foreach (var offer in __diamonds)
                world.Shop.OtherStoreProducts[offer.Id] = "currency#diamond#" + (offer.Diamond + Math.Max(0, offer.Give)).ToString(CultureInfo.InvariantCulture);
        }
    }

    private IReadOnlyList<DiamondOffer> __diamonds;

    public IReadOnlyList<MysteryGroup> Mystery { get; set; } = DefaultMystery;

    /// <summary>The server clock in milliseconds (tests move it).</summary>
    public Func<long> Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static OlderShopPeer Install(LocalWorld world)
    {
        var shop = new OlderShopPeer(world);
        GamePeer peer = world.Game;
        peer.On((int)ProtobufMessageCommand.ShopInfoRequest, (s, m) => Answer(s, () =>
            s.Send((int)ProtobufMessageCommand.ShopInfoResponse, shop.Offers())));
        peer.On((int)ProtobufMessageCommand.PayGoldRequest, (s, m) => Answer(s, () =>
        {
            var (state, change) = shop.BuyGold(shop.UserOf(s), m.Get<PayGoldRequest>().id);
            s.Send((int)ProtobufMessageCommand.PayGoldResponse, new PayGoldResponse { state = state });
            SendChange(s, change);
        }));
        peer.On((int)ProtobufMessageCommand.PayDiamondRequest, (s, m) => Answer(s, () =>
        {
            var r = m.Get<PayDiamondRequest>();
            var (state, change) = shop.Diamonds.Any(d => d.Id == r.id)
                ? world.Shop.SettlePaid(shop.UserOf(s), r.id, r.token)
                : (ErrorCode.DATA_NOT_EXIST, null);
            s.Send((int)ProtobufMessageCommand.PayDiamondResponse, new PayDiamondResponse { state = state });
            SendChange(s, change);
        }));
        peer.On((int)ProtobufMessageCommand.MysteryShopInfoRequest, (s, m) => Answer(s, () =>
            s.Send((int)ProtobufMessageCommand.MysteryShopInfoResponse, shop.MysteryInfo(shop.UserOf(s)))));
        peer.On((int)ProtobufMessageCommand.PayMysteryShopRequest, (s, m) => Answer(s, () =>
        {
            var r = m.Get<PayMysteryShopRequest>();
            var (reply, change) = shop.BuyMystery(shop.UserOf(s), r.groupId, r.buyNum);
            s.Send((int)ProtobufMessageCommand.PayMysteryShopResponse, reply);
            SendChange(s, change);
        }));
        return shop;
    }

    private string UserOf(PeerSession s) => world.SessionUsers.TryGetValue(s, out string uid) ? uid : null;

    private static void SendChange(PeerSession s, BalanceMsgData change)
    {
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }

    // A session that left while it was answered is answered no more.
    private static void Answer(PeerSession s, Action answer)
    {
        try
        {
            answer();
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException || ex is IOException)
        {
        }
    }

    public ShopInfoResponse Offers()
    {
        var reply = new ShopInfoResponse();
        foreach (var g in Gold)
            reply.goldInfos.Add(new GoldShopMsgInfo { id = g.Id, gold = g.Gold, diamond = g.Diamond, give = g.Give });
        foreach (var d in Diamonds)
            reply.diamondInfos.Add(new DiamondShopMsgInfo { id = d.Id, diamond = d.Diamond, money = d.Money, give = d.Give });
        return reply;
    }

    /// <summary>A gold offer paid in diamonds: its gold and bonus granted; 1 for an unknown offer, 101 short of diamonds.</summary>
    public (ErrorCode State, BalanceMsgData Change) BuyGold(string uid, string offerId)
    {
        if (uid == null)
            return (ErrorCode.PLAYER_NOT_EXIST, null);
        GoldOffer offer = Gold.FirstOrDefault(g => g.Id == offerId);
        if (offer == null)
            return (ErrorCode.DATA_NOT_EXIST, null);
        BalanceMsgData change = null;
        ErrorCode state = world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            if (p.Diamond < offer.Diamond)
                return ErrorCode.DIAMOND_NOT_ENOUGH;
            p.Diamond -= offer.Diamond;
            p.Gold += offer.Gold + Math.Max(0, offer.Give);
            tx.SavePlayer(p);
            change = Currencies(p);
            return ErrorCode.SUCCESS;
        });
        return (state, change);
    }

    private static BalanceMsgData Currencies(PlayerRow p)
    {
        var change = new BalanceMsgData();
        change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = p.Gold });
        change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.DIAMOND, value = p.Diamond });
        return change;
    }

    private string Today() => DateTimeOffset.FromUnixTimeMilliseconds(Now()).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private int SecondsToTomorrow()
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(Now()).UtcDateTime;
        return (int)Math.Ceiling((now.Date.AddDays(1) - now).TotalSeconds);
    }

    private static int FreeLeft(MysteryGroup g, (int FreeUsed, int TotalGold, string Day) held, string today) =>
        Math.Max(0, g.FreePerDay - (held.Day == today ? held.FreeUsed : 0));

    /// <summary>The mystery groups of an account today: price, free purchases left, gold spent there, and the seconds to the next day.</summary>
    public MysteryShopInfoResponse MysteryInfo(string uid)
    {
        var reply = new MysteryShopInfoResponse { time = SecondsToTomorrow() };
        if (uid == null)
            return reply;
        string today = Today();
        world.Store.Run(tx =>
        {
            world.PlayerIn(tx, uid);
            foreach (var g in Mystery)
            {
                var held = tx.Mystery(uid, g.Id);
                reply.itemInfos.Add(new PlayerMysteryShopItem { groupId = g.Id, gold = g.Gold, freeNum = FreeLeft(g, held, today), totalGold = held.TotalGold });
            }
        });
        return reply;
    }

    /// <summary>
    /// Buys <paramref name="buyNum"/> of a group's goods, the day's free purchases first and the rest
    /// for gold: 1 for an unknown group, 2 for a count outside 1 to <see cref="MAX_BUY"/>, 100 short of
    /// gold; a refusal changes nothing. The reply carries the group's state after the request.
    /// </summary>
    public (PayMysteryShopResponse Reply, BalanceMsgData Change) BuyMystery(string uid, string groupId, int buyNum)
    {
        var reply = new PayMysteryShopResponse { groupId = groupId ?? string.Empty };
        if (uid == null)
        {
            reply.state = ErrorCode.PLAYER_NOT_EXIST;
            return (reply, null);
        }
        MysteryGroup g = Mystery.FirstOrDefault(x => x.Id == groupId);
        if (g == null)
        {
            reply.state = ErrorCode.DATA_NOT_EXIST;
            return (reply, null);
        }
        string today = Today();
        BalanceMsgData change = null;
        reply.state = world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            var held = tx.Mystery(uid, g.Id);
            int free = FreeLeft(g, held, today);
            reply.gold = g.Gold;
            reply.freeNum = free;
            reply.totalGold = held.TotalGold;
            if (buyNum < 1 || buyNum > MAX_BUY)
                return ErrorCode.DATA_NOT_MACTH;
            int freeTaken = Math.Min(free, buyNum);
            int due = (buyNum - freeTaken) * g.Gold;
            if (p.Gold < due)
                return ErrorCode.GOLD_NOT_ENOUGH;
            p.Gold -= due;
            int count = (tx.Items(uid).TryGetValue(g.ItemId, out int n) ? n : 0) + buyNum;
            tx.SetItem(uid, g.ItemId, count);
            p.ItemTime++;
            tx.SavePlayer(p);
            int usedToday = (held.Day == today ? held.FreeUsed : 0) + freeTaken;
            tx.SetMystery(uid, g.Id, today, usedToday, held.TotalGold + due);
            reply.freeNum = free - freeTaken;
            reply.totalGold = held.TotalGold + due;
            change = new BalanceMsgData();
            change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = p.Gold });
            change.items.Add(new ItemMsgData { itemId = g.ItemId, count = count, time = p.ItemTime });
            return ErrorCode.SUCCESS;
        });
        return (reply, change);
    }
}
