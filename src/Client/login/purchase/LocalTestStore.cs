using System.Globalization;
using System.Text.Json;
using Common;
using Engine;
using Net;
using Table;

namespace Login;

/// <summary>
/// A payment asked of the local test store, posted as JSON: the order the game server opened, named
/// by its id and token, and its product. The store marks the order paid and hands back its receipt.
/// </summary>
public sealed class LocalStorePayRequest
{
    public string orderId { get; set; } = "";
    public string token { get; set; } = "";
    public string iapid { get; set; } = "";

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this);

    /// <summary>The request of a posted body; null for one that is not such a JSON object.</summary>
    public static LocalStorePayRequest Read(ReadOnlySpan<byte> body) => LocalTestStoreJson.Read<LocalStorePayRequest>(body);
}

/// <summary>The test store's answer, as JSON: 0 and the receipt of the paid order, or the refusal's state.</summary>
public sealed class LocalStorePayResponse
{
    public int state { get; set; }
    public string receipt { get; set; } = "";

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this);

    public static LocalStorePayResponse Read(ReadOnlySpan<byte> body) => LocalTestStoreJson.Read<LocalStorePayResponse>(body);
}

internal static class LocalTestStoreJson
{
    public static T Read<T>(ReadOnlySpan<byte> body) where T : class
    {
        try
        {
            return body.IsEmpty ? null : JsonSerializer.Deserialize<T>(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>
/// The store of the desktop against the local servers: no real payment. It asks the player to pay the
/// pack's price with the local test store; OK asks the test store (a loopback HTTP peer of the local
/// servers) to mark the order paid and hands its receipt to the relay, which has the game server
/// check it; Cancel, a refusal or an unreachable store reports the order cancelled. Only a loopback
/// address is taken. Main thread only.
/// </summary>
public sealed class LocalTestStoreBridge : IStoreBridge
{
    /// <summary>The environment setting that names the test store's address; the local servers' start turns it on.</summary>
    public const string SETTING = "BUGHEROES_LOCAL_STORE";

    public const string ASK_TEXT = "pay {0} with the local test store?";

    public readonly string url;

    private LocalTestStoreBridge(string url) => this.url = url;

    /// <summary>The bridge of a loopback http address; null for anything else (the desktop then keeps its notice).</summary>
    public static LocalTestStoreBridge For(string address)
    {
        if (string.IsNullOrEmpty(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || !uri.IsLoopback || !string.IsNullOrEmpty(uri.UserInfo))
            return null;
        return new LocalTestStoreBridge(uri.AbsoluteUri);
    }

    /// <summary>The price the question names: the pack's dollars, else the recharge row's, else the older shop's diamond offer's rupees, else the product id.</summary>
    public static string PriceOf(string iapid)
    {
        var packs = GameTableManager.Get<ShopResourceTable>();
        if (packs != null && iapid != null && packs.productDic.TryGetValue(iapid, out var pack) && Shop.ShopRules.TryDollarPrice(pack.consume, out int dollars))
            return "$" + dollars.ToString(CultureInfo.InvariantCulture);
        var recharge = GameTableManager.Get<RechargeTable>()?.GetModelById(iapid);
        if (recharge != null)
            return "$" + recharge.value.ToString(CultureInfo.InvariantCulture);
        var offer = Logic.ShopManager.Instance.GetDiamondShopInfo(iapid);
        if (offer != null)
            return Shop.OlderShopRules.Money(offer.Money);
        return iapid ?? string.Empty;
    }

    public void Pay(string orderText, IAPPurchase relay)
    {
        if (!IAPPurchase.TryReadOrder(orderText, out string iapid, out string token, out string orderId))
        {
            relay?.PurchaseCancelPay(orderText + "|unreadable order");
            return;
        }
        string question = string.Format(CultureInfo.InvariantCulture, ASK_TEXT, PriceOf(iapid));
        var ask = GameRoot.instance?.services?.ShowOKCancelBox;
        if (ask == null)
        {
            relay?.PurchaseCancelPay(orderText + "|no window to ask");
            return;
        }
        ask(question, () => AskStore(orderText, orderId, token, iapid, relay), () => relay?.PurchaseCancelPay(orderText + "|cancelled"));
    }

    private void AskStore(string orderText, string orderId, string token, string iapid, IAPPurchase relay)
    {
        GameRoot.instance?.ShowLoading();
        var post = new GameObject("LocalTestStorePayment").AddComponent<ProtoMsgHttpPost>();
        byte[] body = new LocalStorePayRequest { orderId = orderId, token = token, iapid = iapid }.ToJson();
        post.Post(url, body, body.Length, (error, stream, length) =>
            {
                GameRoot.instance?.DestroyLoading();
                LocalStorePayResponse reply = string.IsNullOrEmpty(error) ? LocalStorePayResponse.Read(stream.GetBuffer().AsSpan(0, length)) : null;
                if (reply == null || reply.state != 0 || string.IsNullOrEmpty(reply.receipt))
                {
                    PlatformLog.Info("the local test store did not take the payment");
                    relay?.PurchaseCancelPay(orderText + "|refused by the test store");
                    return;
                }
                relay?.PurchaseResult(orderText + "|" + reply.receipt);
            });
    }
}
