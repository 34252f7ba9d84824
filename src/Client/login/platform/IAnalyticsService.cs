namespace SDK;

/// <summary>
/// The analytics service as the client uses it: custom events and the account of the logged-in
/// user. A desktop build has no analytics backend, so <see cref="LogAnalyticsService"/> stands in.
/// </summary>
public interface IAnalyticsService
{
    void Start(string appId, string channelId);

    void End();

    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null);

    AnalyticsAccount CreateAccount(string accountId);

    void ChargeRequest(string orderId, string productId, double money, string currencyType, double virtualCurrency, string paymentType);

    void ChargeSuccess(string orderId);

    void ItemPurchase(string item, int count, double price);

    void MissionCompleted(string mission);

    /// <summary>Records that the player used items; services without such a record ignore it.</summary>
    void ItemUse(string item, int count)
    {
    }
}

/// <summary>The analytics account of one logged-in user.</summary>
public sealed class AnalyticsAccount
{
    public const int AccountTypeCustom1 = 11;

    public AnalyticsAccount(string accountId)
    {
        AccountId = accountId;
    }

    public string AccountId { get; }

    public string AccountName { get; set; }

    public int AccountType { get; set; }

    public int Level { get; set; }

    public string GameServer { get; set; }
}

/// <summary>
/// Writes every analytics call to the platform log at information level: the event name and the
/// names of its parameters, never their values, account ids or names (they identify the player).
/// </summary>
public sealed class LogAnalyticsService : IAnalyticsService
{
    public void Start(string appId, string channelId) => Engine.PlatformLog.Info("analytics: started");

    public void End() => Engine.PlatformLog.Info("analytics: ended");

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null)
    {
        string line = "analytics: event " + name;
        if (parameters != null && parameters.Count > 0)
            line += " [" + string.Join(",", parameters.Keys) + "]";
        Engine.PlatformLog.Info(line);
    }

    public AnalyticsAccount CreateAccount(string accountId)
    {
        Engine.PlatformLog.Info("analytics: account set");
        return new AnalyticsAccount(accountId);
    }

    public void ChargeRequest(string orderId, string productId, double money, string currencyType, double virtualCurrency, string paymentType) =>
        Engine.PlatformLog.Info("analytics: charge request " + productId);

    public void ChargeSuccess(string orderId) => Engine.PlatformLog.Info("analytics: charge success");

    public void ItemPurchase(string item, int count, double price) => Engine.PlatformLog.Info("analytics: item purchase " + item + " x" + count);

    public void MissionCompleted(string mission) => Engine.PlatformLog.Info("analytics: mission completed " + mission);

    public void ItemUse(string item, int count) => Engine.PlatformLog.Info("analytics: item use " + item + " x" + count);
}
