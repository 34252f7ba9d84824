using Engine;

/// <summary>
/// Starts the analytics service when the start scene starts and holds the analytics account of the
/// logged-in user (null until the first accepted login, kept after a logout). Main thread only.
/// </summary>
public class AnalyticsMain : Component
{
    [ThreadStatic]
    private static AnalyticsMain __instance;

    public static AnalyticsMain instance => __instance;

    public IAnalyticsService service = new LogAnalyticsService();
    public string appId = string.Empty;
    public string channelId = string.Empty;
    public AnalyticsAccount account;

    public override void Awake()
    {
        __instance = this;
    }

    public override void Start()
    {
        service.Start(appId, channelId);
        Logic.LogicSystem.Single.Player_LvUp_Event += PlayerLevelUp;
        SendEvent("打开客户端");
    }

    public AnalyticsAccount GetAccount() => account;

    public void SetAccount(AnalyticsAccount value) => account = value;

    /// <summary>The account of an accepted login: game server "中国", the first custom account type.</summary>
    public void SetLoginAccount(string userName)
    {
        var acc = service.CreateAccount(userName);
        acc.GameServer = "中国";
        acc.AccountType = AnalyticsAccount.AccountTypeCustom1;
        SetAccount(acc);
    }

    public void SetAccountName(string name)
    {
        if (account != null)
            account.AccountName = name;
    }

    public void PlayerLevelUp(int level)
    {
        if (account != null)
            account.Level = level;
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, object> parameters = null) => service.CustomEvent(name, parameters);

    /// <summary>Sends an event through the one analytics object of the start scene, when there is one.</summary>
    public static void Send(string name, IReadOnlyDictionary<string, object> parameters = null) => __instance?.SendEvent(name, parameters);

    /// <summary>Records an item use through the one analytics object of the start scene, when there is one.</summary>
    public static void SendItemUse(string item, int count) => __instance?.service.ItemUse(item, count);

    /// <summary>Records a purchase in a game currency through the one analytics object of the start scene, when there is one.</summary>
    public static void SendItemPurchase(string item, int count, double price) => __instance?.service.ItemPurchase(item, count, price);

    public override void OnDestroy()
    {
        Logic.LogicSystem.Single.Player_LvUp_Event -= PlayerLevelUp;
        service.End();
        PlatformLog.Info("onDestroy");
        if (__instance == this)
            __instance = null;
    }
}
