using com.tavrin.message;
using com.tavrin.message.player;
using Engine;

namespace Logic;

/// <summary>A gold offer of the older shop: <see cref="Gold"/> gold for <see cref="Diamond"/> diamonds, plus <see cref="Give"/> bonus gold.</summary>
public class Shop_GoldShopInfo
{
    public string ID { get; set; } = "";
    public int Gold { get; set; }
    public int Diamond { get; set; }
    public int Give { get; set; }
}

/// <summary>A diamond offer: <see cref="Diamond"/> diamonds for <see cref="Money"/> in real money, plus <see cref="Give"/>; <see cref="ID"/> is the store product.</summary>
public class Shop_DiamondShopInfo
{
    public string ID { get; set; } = "";
    public int Diamond { get; set; }
    public int Money { get; set; }
    public int Give { get; set; }
}

/// <summary>One group of the mystery shop as the server last told it.</summary>
public class Shop_MyStery
{
    public string GroupID { get; set; } = "";
    public int Gold { get; set; }
    public int FreeNum { get; set; }
    public int TotalGole { get; set; }
}

/// <summary>A box offer record; nothing fills one.</summary>
public class Shop_BoxItem
{
    public string BoxID { get; set; } = "";
    public int NameIndex { get; set; }
    public int Type { get; set; }
    public int WhiteItemNum { get; set; }
    public int BlueItemNum { get; set; }
    public int PurpleItemNum { get; set; }
    public int OrangeItemNum { get; set; }
    public int RewardGold { get; set; }
    public int PriceDiamond { get; set; }
}

/// <summary>One goods of the older mall: the mall row id as text, its badges and the older mall screen's sort key.</summary>
public class GoodsInfo
{
    public string id { get; set; } = "";
    public bool isHot { get; set; }
    public bool isNew { get; set; }
    public bool isOnSale { get; set; }
    public bool isLimitTime { get; set; }
    public int sortValue { get; set; }
    public bool isCanBuy { get; set; }
}

/// <summary>
/// The older shop's server talk, shared by <see cref="ShopManager"/> and <see cref="SkinManager"/>:
/// the gold and diamond offers (30016/30017), gold bought with diamonds (30018/30019), diamonds
/// bought through the store purchase relay and the mystery shop (30026 to 30029). Every request
/// goes through the lobby request queue; a request without a reply raises its event with
/// <see cref="LobbyRequest.NO_ANSWER"/>. The offer maps keep the last non-empty list of each kind.
/// Main thread only.
/// </summary>
public abstract class OlderShopManager : BaseManager
{
    public Dictionary<string, Shop_GoldShopInfo> GoldShopMap { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Shop_DiamondShopInfo> DiamondShopMap { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Shop_BoxItem> BoxShopMap { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Shop_MyStery> MySteyMap { get; } = new(StringComparer.Ordinal);

    /// <summary>The offers' answer; raised also without a reply, over the maps as they were.</summary>
    public event Action CreateAllShop_Event;

    public event Action<int> PayGold_Event;

    /// <summary>A diamond order's end: 0 once the server granted it, else the state that ended it.</summary>
    public event Action<int> PayDiamond_Event;

    public event Action<int> MysteryShopInfo_Event;

    /// <summary>A mystery purchase's state and the group's updated entry (null for a group the map does not hold).</summary>
    public event Action<int, Shop_MyStery> PayMysteryShop_Event;

    /// <summary>Whether the mystery-shop information shows the loading indicator.</summary>
    protected abstract bool MysteryInfoShowsLoading { get; }

    // Diamond products whose store order is on its way, so an end of another game's order is not taken for ours.
    private readonly HashSet<string> __diamondOrders = new(StringComparer.Ordinal);
    private IAPPurchase __relay;

    public void Request_ShopInfo()
    {
        var request = new ShopInfoRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ShopInfoResponse, Response_ShopInfo, true,
            _ => CreateAllShop_Event?.Invoke());
    }

    public void Response_ShopInfo(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ShopInfoResponse>(stream, length);
        CreateAllShopMap(msg);
        CreateAllShop_Event?.Invoke();
    }

    public void CreateAllShopMap(ShopInfoResponse msg)
    {
        if (msg == null)
            return;
        if (msg.goldInfos.Count > 0)
            CreateGoldShop(msg.goldInfos);
        if (msg.diamondInfos.Count > 0)
            CreateDiamondShopMap(msg.diamondInfos);
    }

    public void CreateGoldShop(List<GoldShopMsgInfo> InfoList)
    {
        GoldShopMap.Clear();
        foreach (var info in InfoList)
        {
            string id = info.id ?? string.Empty;
            if (GoldShopMap.ContainsKey(id))
                PlatformLog.Info("gold offer " + id + " repeated in the shop reply; the last is kept");
            // A repeated id keeps its first place in the order and the last values.
            GoldShopMap[id] = new Shop_GoldShopInfo { ID = id, Gold = info.gold, Give = info.give, Diamond = info.diamond };
        }
    }

    public void CreateDiamondShopMap(List<DiamondShopMsgInfo> InfoList)
    {
        DiamondShopMap.Clear();
        foreach (var info in InfoList)
        {
            string id = info.id ?? string.Empty;
            if (DiamondShopMap.ContainsKey(id))
                PlatformLog.Info("diamond offer " + id + " repeated in the shop reply; the last is kept");
            DiamondShopMap[id] = new Shop_DiamondShopInfo { ID = id, Money = info.money, Give = info.give, Diamond = info.diamond };
        }
    }

    public void Request_PayGold(string ID)
    {
        var request = new PayGoldRequest { id = ID ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.PayGoldResponse, Response_PayGold, true,
            _ => PayGold_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_PayGold(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<PayGoldResponse>(stream, length);
        PayGold_Event?.Invoke((int)msg.state);
    }

    /// <summary>
    /// Buys the diamond offer <paramref name="ID"/> through the store purchase relay: the server opens
    /// the order, the store takes the payment and the server grants the diamonds only for a paid
    /// order. <see cref="PayDiamond_Event"/> follows the order's end. Without a relay the offer is not
    /// bought (logged, <see cref="IAPPurchase.PAY_FAILED_TEXT"/>).
    /// </summary>
    public void Request_PayDiamond(string ID)
    {
        string product = ID ?? string.Empty;
        var relay = IAPPurchase.instance;
        if (relay == null)
        {
            PlatformLog.Warning("no store purchase relay; diamond offer " + product + " not bought");
            PayDiamond_Event?.Invoke(IAPPurchase.PAY_FAILED_TEXT);
            return;
        }
        if (__relay != relay)
        {
            if (__relay != null)
                __relay.OrderEnded -= __OnOrderEnded;
            __relay = relay;
            relay.OrderEnded += __OnOrderEnded;
        }
        __diamondOrders.Add(product);
        relay.OnRequsetOrderMsg(product, product);
    }

    private void __OnOrderEnded(string product, int state)
    {
        if (product == null || !__diamondOrders.Remove(product))
            return;
        PayDiamond_Event?.Invoke(state);
    }

    public void Request_MysteryShopInfo()
    {
        var request = new MysteryShopInfoRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.MysteryShopInfoResponse, Response_MysteryShopInfo,
            MysteryInfoShowsLoading, _ => MysteryShopInfo_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_MysteryShopInfo(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<MysteryShopInfoResponse>(stream, length, hideLoading: MysteryInfoShowsLoading);
        MySteyMap.Clear();
        foreach (var item in msg.itemInfos)
        {
            string group = item.groupId ?? string.Empty;
            if (MySteyMap.ContainsKey(group))
                PlatformLog.Info("mystery group " + group + " repeated in the reply; the last is kept");
            MySteyMap[group] = new Shop_MyStery { Gold = item.gold, GroupID = group, FreeNum = item.freeNum, TotalGole = item.totalGold };
        }
        MysteryShopInfo_Event?.Invoke(msg.time);
    }

    public void Request_PayMysteryShop(string GroupID, int BuyNum)
    {
        var request = new PayMysteryShopRequest { groupId = GroupID ?? string.Empty, buyNum = BuyNum };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.PayMysteryShopResponse, Response_PayMysteryShop, true,
            _ => PayMysteryShop_Event?.Invoke(LobbyRequest.NO_ANSWER, null));
    }

    public void Response_PayMysteryShop(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<PayMysteryShopResponse>(stream, length);
        string group = msg.groupId ?? string.Empty;
        if (!MySteyMap.TryGetValue(group, out var entry))
        {
            PlatformLog.Info("mystery purchase reply for group " + group + " that the shop does not hold; skipped");
            PayMysteryShop_Event?.Invoke((int)msg.state, null);
            return;
        }
        entry.GroupID = group;
        entry.Gold = msg.gold;
        entry.FreeNum = msg.freeNum;
        entry.TotalGole = msg.totalGold;
        PayMysteryShop_Event?.Invoke((int)msg.state, entry);
    }

    /// <summary>Local bookkeeping of a gold offer's row; nothing calls it, the server's balance change is what counts.</summary>
    public void PayGold(string ID)
    {
        var player = Common.GameRoot.instance?.gamePlayer;
        if (player == null || !int.TryParse(ID, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
            return;
        var table = Table.GameTableManager.Get<Table.GoldShop>();
        if (table == null || !table.indexMap.TryGetValue(id, out int index))
            return;
        var row = table.configs[index];
        player.diamond -= row.diamond;
        player.gold += row.gold + (row.give > 0 ? row.give : 0);
    }

    /// <summary>Local bookkeeping of a diamond offer's row; nothing calls it.</summary>
    public void PayDiamond(string ID)
    {
        var player = Common.GameRoot.instance?.gamePlayer;
        var row = Table.GameTableManager.Get<Table.DiamondShop>()?.GetModelById(ID);
        if (player == null || row == null)
            return;
        player.diamond += row.diamond + (row.give > 0 ? row.give : 0);
    }

    /// <summary>Replaces the group's entry with <paramref name="Info"/> when the map holds that group.</summary>
    public void PayMysteryShop(Shop_MyStery Info)
    {
        if (Info != null && MySteyMap.ContainsKey(Info.GroupID ?? string.Empty))
            MySteyMap[Info.GroupID] = Info;
    }
}

/// <summary>The older gold and diamond shop's offers and purchases and the mystery shop. One per process.</summary>
public sealed class ShopManager : OlderShopManager
{
    [ThreadStatic]
    private static ShopManager __instance;

    public static ShopManager Instance
    {
        get => __instance ??= new ShopManager();
        set => __instance = value;
    }

    protected override bool MysteryInfoShowsLoading => false;

    /// <summary>The diamond offer of that id (the store product), or null.</summary>
    public Shop_DiamondShopInfo GetDiamondShopInfo(string id) =>
        id != null && DiamondShopMap.TryGetValue(id, out var info) ? info : null;
}

/// <summary>A second copy of the shop's talk, with the older hero skin page's cells by skin id. One per process.</summary>
public sealed class SkinManager : OlderShopManager
{
    [ThreadStatic]
    private static SkinManager __instance;

    public static SkinManager Instance
    {
        get => __instance ??= new SkinManager();
        set => __instance = value;
    }

    protected override bool MysteryInfoShowsLoading => true;

    public Dictionary<string, GameObject> SkinItemMap { get; } = new(StringComparer.Ordinal);
}
