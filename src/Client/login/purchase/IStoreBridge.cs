using Engine;

namespace Login;

/// <summary>
/// The platform's store payment as the purchase relay uses it. <see cref="Pay"/> receives the order
/// text; the store later calls <see cref="IAPPurchase.PurchaseResult"/> with that text, a '|' and its
/// purchase record, or <see cref="IAPPurchase.PurchaseCancelPay"/> with that text (optionally a '|' and
/// its reason). Both carry the order text back so the relay can tell which order they are about.
/// Main thread only.
/// </summary>
public interface IStoreBridge
{
    void Pay(string orderText, IAPPurchase relay);
}

/// <summary>
/// The desktop has no store: every payment is refused with a clear notice and reported as a cancel
/// of that order, so the server can close it.
/// </summary>
public sealed class DesktopStoreBridge : IStoreBridge
{
    public const string NOT_AVAILABLE_TEXT = "purchases are not available on this platform";

    public void Pay(string orderText, IAPPurchase relay)
    {
        var services = GameRoot.instance?.services;
        if (services?.ShowOKBox != null)
            services.ShowOKBox(NOT_AVAILABLE_TEXT, null);
        else if (services?.ShowNotice != null)
            services.ShowNotice(NOT_AVAILABLE_TEXT);
        else
            PlatformLog.Info(NOT_AVAILABLE_TEXT);
        relay?.PurchaseCancelPay(orderText + "|" + NOT_AVAILABLE_TEXT);
    }
}

/// <summary>
/// A store for tests and local play that completes or cancels on command. Orders wait, oldest
/// first, until <see cref="Complete"/> or <see cref="Cancel"/> answers one of them.
/// </summary>
public sealed class ScriptedStoreBridge : IStoreBridge
{
    private readonly List<(string OrderText, IAPPurchase Relay)> __pending = new List<(string, IAPPurchase)>();

    /// <summary>Order texts handed to the store, in order, answered or not.</summary>
    public List<string> orders { get; } = new List<string>();

    public int pendingCount => __pending.Count;

    public void Pay(string orderText, IAPPurchase relay)
    {
        orders.Add(orderText);
        __pending.Add((orderText, relay));
    }

    /// <summary>Reports the order at <paramref name="index"/> of the waiting ones as paid with that purchase record.</summary>
    public void Complete(string purchaseRecord, int index = 0)
    {
        var (text, relay) = Take(index);
        relay.PurchaseResult(text + "|" + purchaseRecord);
    }

    /// <summary>Reports the order at <paramref name="index"/> of the waiting ones as cancelled.</summary>
    public void Cancel(string reason = "cancelled", int index = 0)
    {
        var (text, relay) = Take(index);
        relay.PurchaseCancelPay(text + "|" + reason);
    }

    private (string, IAPPurchase) Take(int index)
    {
        var e = __pending[index];
        __pending.RemoveAt(index);
        return e;
    }
}
