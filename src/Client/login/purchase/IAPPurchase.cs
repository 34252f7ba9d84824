using System.Text.Json;
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Logic;
using Table;

/// <summary>
/// The relay of a paid purchase between the game server and the store: the server opens the order,
/// the store takes the payment, the server settles it. The relay examines nothing of the order or the
/// store's record; it only passes values along and shows the outcome. A result or a cancel is matched
/// to the order named in its payload, never to whichever order was opened last, and neither the order
/// text nor the store's record is written to the log. Lives on an object of the start scene for the
/// whole run. Main thread only.
/// </summary>
public class IAPPurchase : Component
{
    /// <summary>Shown for a result that cannot be read, and after a cancelled payment.</summary>
    public const int PAY_FAILED_TEXT = 214;

    /// <summary>Shown after a settled payment.</summary>
    public const int PAY_DONE_TEXT = 140047;

    [ThreadStatic]
    private static IAPPurchase __instance;

    public static IAPPurchase instance => __instance;

    public string iapid;
    public string orderId;
    public string token;

    /// <summary>The store payment; the desktop has none and refuses with a notice.</summary>
    public IStoreBridge store = new DesktopStoreBridge();

    /// <summary>The shop's diamond offers for the analytics amounts (money, diamonds); null when the shop has none.</summary>
    public Func<string, (double Money, double Diamond)?> diamondOffer;

    /// <summary>
    /// A purchase's end, with its store product: 0 once the server settled the order, else the state
    /// that ended it (a refusal, <see cref="PAY_FAILED_TEXT"/> for a cancelled payment,
    /// <see cref="LobbyRequest.NO_ANSWER"/> without a reply). Raised after the relay's own notice.
    /// </summary>
    public event Action<string, int> OrderEnded;

    // Orders sent for settling or cancelling (order id, product), oldest first: each reply answers the oldest one.
    private readonly Queue<(string Order, string Product)> __settling = new();
    private readonly Queue<(string Order, string Product)> __cancelling = new();

    public override void Awake()
    {
        __instance = this;
    }

    public override void OnDestroy()
    {
        if (__instance == this)
            __instance = null;
    }

    private static GameRoot Root => GameRoot.instance;

    private static void Toast(int languageId)
    {
        string text = CommMethod.GetStrLanguage(languageId);
        var show = Root?.services?.ShowNotice;
        if (show != null)
            show(text);
        else
            PlatformLog.Info(text);
    }

    private static IAnalyticsService Analytics => AnalyticsMain.instance?.service;

    /// <summary>Starts a purchase of the store product <paramref name="iapid"/>; <paramref name="goodsId"/> is not used.</summary>
    public void OnRequsetOrderMsg(string goodsId, string iapid)
    {
        Root?.ShowLoading();
        this.iapid = iapid ?? string.Empty;
        PlatformLog.Info("请充值金钱");
        LobbyRequest.Send((int)ProtobufMessageCommand.IAPBuyRequest, new IAPBuyRequest { iapid = this.iapid },
            (int)ProtobufMessageCommand.IAPBuyResponse, Response_IAPBuy, true, _ =>
            {
                Toast(PAY_FAILED_TEXT);
                OrderEnded?.Invoke(this.iapid, LobbyRequest.NO_ANSWER);
            });
    }

    public void Response_IAPBuy(MemoryStream stream, int length)
    {
        Root?.DestroyLoading();
        var msg = ProtoMsgHeader.GetMsg<IAPBuyResponse>(stream, length);
        if (msg.state != 0)
        {
            Toast((int)msg.state);
            OrderEnded?.Invoke(iapid, (int)msg.state);
            return;
        }
        orderId = msg.orderId ?? string.Empty;
        token = msg.token ?? string.Empty;
        string orderText = BuildOrderText(token, orderId, iapid);
        PlatformLog.Info("purchase order ready");

        var (money, virtualAmount) = Amounts(iapid);
        var analytics = Analytics;
        analytics?.ChargeRequest(orderId, iapid, money, "EN", virtualAmount, "PT");
        analytics?.ItemPurchase(iapid + ":Money", 1, money);

        SendToAndroid(orderText);
    }

    /// <summary>The order text the store carries back: a JSON object of "token", "orderId" and "iapid".</summary>
    public static string BuildOrderText(string token, string orderId, string iapid)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("token", token ?? string.Empty);
            w.WriteString("orderId", orderId ?? string.Empty);
            w.WriteString("iapid", iapid ?? string.Empty);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private (double, double) Amounts(string product)
    {
        var recharge = GameTableManager.Get<RechargeTable>()?.GetModelById(product);
        if (recharge != null)
            return (recharge.value, 1);
        var offer = diamondOffer?.Invoke(product);
        if (offer.HasValue)
            return (offer.Value.Money, offer.Value.Diamond);
        return (-1, -1);
    }

    /// <summary>Hands the order text to the store's payment.</summary>
    public void SendToAndroid(string orderText)
    {
        if (store == null)
        {
            PlatformLog.Error("获得不到JAVA对象");
            return;
        }
        store.Pay(orderText, this);
    }

    /// <summary>The store reports a completed payment: the order text, a '|' and the store's purchase record.</summary>
    public void PurchaseResult(string paras)
    {
        int bar = paras == null ? -1 : paras.IndexOf('|');
        if (bar < 0)
        {
            Toast(PAY_FAILED_TEXT);
            return;
        }
        // Only the first '|' separates: the store's record may itself contain one.
        string payload = paras.Substring(0, bar);
        string record = paras.Substring(bar + 1);
        if (!TryReadOrder(payload, out string payIapid, out string payToken, out string payOrderId))
        {
            PlatformLog.Info("purchase result does not name its order");
            Toast(PAY_FAILED_TEXT);
            return;
        }
        var request = new IAPPayFinishRequest { iapid = payIapid, token = payToken, orderId = payOrderId, mOriginalJson = record };
        __settling.Enqueue((payOrderId, payIapid));
        LobbyRequest.Send((int)ProtobufMessageCommand.IAPPayFinishRequest, request,
            (int)ProtobufMessageCommand.IAPPayFinishResponse, Response_IAPPayFinish, true, f => __Unanswered(__settling, f, payIapid));
    }

    public void Response_IAPPayFinish(MemoryStream stream, int length)
    {
        Root?.DestroyLoading();
        var msg = ProtoMsgHeader.GetMsg<IAPPayFinishResponse>(stream, length);
        var (settled, product) = __settling.Count > 0 ? __settling.Dequeue() : (orderId, iapid);
        if (msg.state != 0)
        {
            Toast((int)msg.state);
            OrderEnded?.Invoke(product, (int)msg.state);
            return;
        }
        Toast(PAY_DONE_TEXT);
        Analytics?.ChargeSuccess(settled);
        OrderEnded?.Invoke(product, 0);
    }

    /// <summary>
    /// The store reports a cancelled or failed payment: the order text, optionally a '|' and the
    /// store's reason. The cancel goes to the server for the order it names; a cancel that names no
    /// order cannot be matched and is dropped.
    /// </summary>
    public void PurchaseCancelPay(string msgInfo)
    {
        string text = msgInfo ?? string.Empty;
        int bar = text.IndexOf('|');
        string payload = bar < 0 ? text : text.Substring(0, bar);
        if (!TryReadOrder(payload, out string payIapid, out string payToken, out string payOrderId))
        {
            PlatformLog.Info("purchase cancel does not name its order; dropped");
            return;
        }
        var request = new IAPPayCancelRequest { iapid = payIapid, token = payToken, orderId = payOrderId, mOriginalJson = text };
        __cancelling.Enqueue((payOrderId, payIapid));
        LobbyRequest.Send((int)ProtobufMessageCommand.IAPPayCancelRequest, request,
            (int)ProtobufMessageCommand.IAPPayCancelResponse, Response_IAPPayCancel, true, f => __Unanswered(__cancelling, f, payIapid));
    }

    public void Response_IAPPayCancel(MemoryStream stream, int length)
    {
        Root?.DestroyLoading();
        var msg = ProtoMsgHeader.GetMsg<IAPPayCancelResponse>(stream, length);
        string product = __cancelling.Count > 0 ? __cancelling.Dequeue().Product : iapid;
        if (msg.state != 0)
        {
            Toast((int)msg.state);
            OrderEnded?.Invoke(product, (int)msg.state);
            return;
        }
        Toast(PAY_FAILED_TEXT);
        Analytics?.MissionCompleted(product + "支付失败");
        OrderEnded?.Invoke(product, PAY_FAILED_TEXT);
    }

    // An order whose settling or cancel got no answer leaves the orders waiting, so the next reply is
    // matched to its own order: a time-out is the oldest one's (replies come in order), a refusal the
    // one just sent. The player is told it did not go through.
    private void __Unanswered(Queue<(string Order, string Product)> orders, LobbyRequestFailure failure, string sentProduct)
    {
        string product = sentProduct;
        if (orders.Count > 0 && failure == LobbyRequestFailure.TimedOut)
        {
            product = orders.Dequeue().Product;
        }
        else if (orders.Count > 0)
        {
            var kept = orders.ToArray();
            orders.Clear();
            for (int i = 0; i < kept.Length - 1; i++)
                orders.Enqueue(kept[i]);
        }
        Toast(PAY_FAILED_TEXT);
        OrderEnded?.Invoke(product, LobbyRequest.NO_ANSWER);
    }

    /// <summary>The three order values of a payload; false unless it is a JSON object holding all three as text.</summary>
    public static bool TryReadOrder(string payload, out string iapid, out string token, out string orderId)
    {
        iapid = token = orderId = null;
        if (string.IsNullOrEmpty(payload))
            return false;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return false;
            if (!TryText(root, "iapid", out iapid) || !TryText(root, "token", out token) || !TryText(root, "orderId", out orderId))
                return false;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryText(JsonElement obj, string name, out string value)
    {
        value = null;
        if (!obj.TryGetProperty(name, out var e))
            return false;
        value = e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        return true;
    }
}
