using com.tavrin.message;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using Engine;

namespace Logic;

/// <summary>The four purchases of the shop, each with its own pending request.</summary>
public enum ShopPurchase
{
    /// <summary>A special offer or box bought (36003/36004).</summary>
    Activity,

    /// <summary>An advert offer claimed (36005/36006).</summary>
    Advert,

    /// <summary>A refreshing goods bought (36007/36008).</summary>
    Refresh,

    /// <summary>A resource pack bought with a currency (36009/36010).</summary>
    Resource,
}

/// <summary>
/// The answer to one purchase: its kind, the goods the request named (not whatever was pressed
/// since), the reply's state (<see cref="LobbyRequest.NO_ANSWER"/> without a reply), the purchases
/// left and, for an advert offer, the seconds until the next claim.
/// </summary>
public readonly record struct ShopPurchaseAnswer(ShopPurchase Kind, string GoodsId, int State, int BuyCount, int AdCDTime);

/// <summary>
/// The live shop's server talk: the shop state (36001/36002), the four purchases, each kind with
/// one request at a time, and the skin trials (30100/30101) that the shop's skin offers and the
/// home screen's role card share. Every request goes through the lobby request queue; the answers
/// are events, raised with the goods the request named. A trial's success is written into the player
/// record (trials left, that goods' cooldown) before the event, so every listener redraws from it.
/// One per process. Main thread only.
/// </summary>
public class ShopGoodsManager
{
    [ThreadStatic]
    private static ShopGoodsManager __single;

    public static ShopGoodsManager Single
    {
        get => __single ??= new ShopGoodsManager();
        set => __single = value;
    }

    private readonly string[] __pendingGoods = new string[4];
    private readonly HashSet<string> __trialsPending = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The last shop state received with state 0.</summary>
    public MallInfoResponse mallInfo { get; private set; }

    /// <summary>The shop state's answer: its state (or <see cref="LobbyRequest.NO_ANSWER"/>) and the reply (null without one).</summary>
    public event Action<int, MallInfoResponse> MallInfo_Event;

    public event Action<ShopPurchaseAnswer> Purchase_Event;

    /// <summary>A trial's answer: the goods the request named, the state, the trials left and that goods' next allowed trial (server milliseconds).</summary>
    public event Action<ReceiveHeroSkinTryResponse> SkinTry_Event;

    public bool IsPending(ShopPurchase kind) => __pendingGoods[(int)kind] != null;

    public bool IsTrialPending(string goodsId) => goodsId != null && __trialsPending.Contains(goodsId);

    /// <summary>Asks for the shop's goods, with the loading indicator.</summary>
    public void Request_MallInfo()
    {
        var request = new MallInfoRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.MallInfoResponse, Response_MallInfo, true,
            _ => MallInfo_Event?.Invoke(LobbyRequest.NO_ANSWER, null));
    }

    public void Response_MallInfo(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<MallInfoResponse>(stream, length);
        if (msg.state == ErrorCode.SUCCESS)
            mallInfo = msg;
        MallInfo_Event?.Invoke((int)msg.state, msg);
    }

    /// <summary>
    /// Sends a purchase of <paramref name="goodsId"/>; while one of that kind is pending it only logs
    /// the busy line and sends nothing (false).
    /// </summary>
    public bool Request_Purchase(ShopPurchase kind, string goodsId)
    {
        if (IsPending(kind))
        {
            PlatformLog.Info(Shop.ShopRules.BUSY_LINE);
            return false;
        }
        string goods = goodsId ?? string.Empty;
        __pendingGoods[(int)kind] = goods;
        void Failed(LobbyRequestFailure _)
        {
            __pendingGoods[(int)kind] = null;
            Purchase_Event?.Invoke(new ShopPurchaseAnswer(kind, goods, LobbyRequest.NO_ANSWER, -1, 0));
        }
        switch (kind)
        {
            case ShopPurchase.Activity:
                LobbyRequest.Send((int)ProtobufMessageCommand.ShopActivityBuyGoodsRequest, new ShopActivityBuyGoodsRequest { goodsId = goods },
                    (int)ProtobufMessageCommand.ShopActivityBuyGoodsResponse, (s, l) =>
                    {
                        var r = LobbyRequest.Receive<ShopActivityBuyGoodsResponse>(s, l);
                        Answer(kind, (int)r.state, r.buyCount, 0);
                    }, true, Failed);
                break;
            case ShopPurchase.Advert:
                LobbyRequest.Send((int)ProtobufMessageCommand.ShopActivityADGoodsRequest, new ShopActivityADGoodsRequest { goodsId = goods },
                    (int)ProtobufMessageCommand.ShopActivityADGoodsResponse, (s, l) =>
                    {
                        var r = LobbyRequest.Receive<ShopActivityADGoodsResponse>(s, l);
                        Answer(kind, (int)r.state, r.buyCount, r.adCDTime);
                    }, true, Failed);
                break;
            case ShopPurchase.Refresh:
                LobbyRequest.Send((int)ProtobufMessageCommand.ShopRefreshBuyGoodsRequest, new ShopRefreshBuyGoodsRequest { goodsId = goods },
                    (int)ProtobufMessageCommand.ShopRefreshBuyGoodsResponse, (s, l) =>
                    {
                        var r = LobbyRequest.Receive<ShopRefreshBuyGoodsResponse>(s, l);
                        Answer(kind, (int)r.state, r.buyCount, 0);
                    }, true, Failed);
                break;
            default:
                LobbyRequest.Send((int)ProtobufMessageCommand.ShopResourceBuyGoodsRequest, new ShopResourceBuyGoodsRequest { goodsId = goods },
                    (int)ProtobufMessageCommand.ShopResourceBuyGoodsResponse, (s, l) =>
                    {
                        var r = LobbyRequest.Receive<ShopResourceBuyGoodsResponse>(s, l);
                        Answer(kind, (int)r.state, 0, 0);
                    }, true, Failed);
                break;
        }
        return true;
    }

    private void Answer(ShopPurchase kind, int state, int buyCount, int adCDTime)
    {
        string goods = __pendingGoods[(int)kind] ?? string.Empty;
        __pendingGoods[(int)kind] = null;
        Purchase_Event?.Invoke(new ShopPurchaseAnswer(kind, goods, state, buyCount, adCDTime));
    }

    /// <summary>Claims a skin trial of a goods; while a claim of that goods is pending it only logs the busy line (false).</summary>
    public bool Request_SkinTry(string goodsId)
    {
        string goods = goodsId ?? string.Empty;
        if (!__trialsPending.Add(goods))
        {
            PlatformLog.Info(Shop.ShopRules.BUSY_LINE);
            return false;
        }
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveHeroSkinTryRequest, new ReceiveHeroSkinTryRequest { goodsId = goods },
            (int)ProtobufMessageCommand.ReceiveHeroSkinTryResponse, (s, l) => Response_SkinTry(goods, s, l), true, _ =>
            {
                __trialsPending.Remove(goods);
                SkinTry_Event?.Invoke(new ReceiveHeroSkinTryResponse { state = (ErrorCode)LobbyRequest.NO_ANSWER, goodsId = goods });
            });
        return true;
    }

    private void Response_SkinTry(string goods, MemoryStream stream, int length)
    {
        __trialsPending.Remove(goods);
        var msg = LobbyRequest.Receive<ReceiveHeroSkinTryResponse>(stream, length);
        // The reply names its goods; one that does not is the request's.
        if (string.IsNullOrEmpty(msg.goodsId))
            msg.goodsId = goods;
        var player = Common.GameRoot.instance?.gamePlayer;
        if (msg.state == ErrorCode.SUCCESS && player != null)
        {
            player.adSkinCount = msg.adCount;
            if (player.skinIdADDic != null && player.skinIdADDic.TryGetValue(msg.goodsId, out var record) && record != null)
                record.adCDTime = msg.adCDTime;
        }
        SkinTry_Event?.Invoke(msg);
    }
}
