using Client.Tests.data.tables;
using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers;
using Logic;
using Table;
using Engine.UI;

namespace Client.Tests.lobby.services.balance;

/// <summary>
/// A headless client with a logged-in player and the few table rows the reward flows read: items,
/// heroes, player levels, and the option row. Each test makes its own.
/// </summary>
internal sealed class RewardTestKit : IDisposable
{
    /// <param name="withContent">The engine reads the shipped content too (sounds play on the recording backend).</param>
    public RewardTestKit(bool withContent = false)
    {
        Host = new ClientTestHost(contentFolder: withContent ? ClientTestHost.ShippedContent : null);
        Host.Root.gamePlayer = new GamePlayer();
        // The reward windows are templates of the shipped content.
        var ui = UIResources.Of(Host.Host.World);
        ui.ContentFolder = Path.Combine(AppContext.BaseDirectory, "content");
        RewardTemplateTypes.Register(ui.Templates.Registry);
        Tables = new GameTableManager("des1", 0.066f);
        Tables.AddTable<LanguageCnTable>(TableBytes.Language(
            ("139007", "{0}分钟前", "{0} minutes ago"), ("139008", "{0}小时前", "{0} hours ago"), ("139009", "{0}天前", "{0} days ago"),
            ("130520", "{0}分钟前在线", "Online {0} minutes ago"), ("130512", "{0}小时前在线", "Online {0} hours ago"),
            ("130518", "{0}天前在线", "Online {0} days ago"), ("214", "支付失败", "The payment failed."),
            ("140047", "支付成功", "Payment complete."), ("100000", "金币", "Gold"), ("100001", "钻石", "Diamonds"),
            ("900", "金币", "Gold"), ("901", "钻石", "Diamonds"), ("700", "钥匙", "Key"), ("800", "蚂蚁", "Ant")));
        Tables.AddTable<ItemProperty>(Table(new[] { "id", "name", "icon", "quality", "outlineColor" },
            new[] { "5001", "700", "Art/Common/Currency/seekKey", "2", "255|255|255|255" },
            new[] { "5002", "701", "Art/Common/Box/box_purple", "3", "255|255|255|255" },
            new[] { "5003", "701", "Art/Common/Box/box_purple", "1", "255|255|255|255" }));
        Tables.AddTable<PlayerExpTable>(Table(new[] { "lv", "exp" }, new[] { "1", "100" }, new[] { "2", "200" }, new[] { "3", "300" }));
        Tables.AddTable<RoleTable>(Table(new[] { "id", "Quality", "nameIndex", "icon", "uiRes", "initTalent" },
            new[] { "1001", "2", "800", "Art/Common/Hero/hero_2", "1001", "7,8" },
            new[] { "1004", "4", "800", "Art/Common/Hero/hero_4", "1004", "-1" },
            new[] { "1005", "1", "800", "Art/Common/Hero/hero_2", "-1", "-1" },
            new[] { "1006", "1", "800", "Art/Common/Hero/hero_2", "100602", "-1" }));
        Tables.AddTable<HeroExp>(Table(new[] { "herolv", "exp1", "exp2", "exp3", "exp4" }, new[] { "1", "10", "20", "30", "40" }));
        Tables.AddTable<OptionTable>(Table(new[] { "id", "goldName", "diamondName", "seekKeyName" }, new[] { "0", "900", "901", "902" }));
        // Reward lists and red dots live per thread; start every test from empty ones.
        UpdatePlayerDataModel.Single.RewardList.Clear();
        UpdatePlayerDataModel.Single.curStackInfo = null;
        PackManager.SinglePack.packItemMap.Clear();
        PackManager.SinglePack.packInfoList.Clear();
        LogicSystem.Single.netMsgMap = new ProtoMsgFunMap();
    }

    public ClientTestHost Host { get; }

    public GameTableManager Tables { get; }

    public GamePlayer Player => Host.Root.gamePlayer;

    public List<BaseBalanceInfo> Rewards => UpdatePlayerDataModel.Single.RewardList;

    /// <summary>A table file: the field names, a row of descriptions, then the data rows.</summary>
    public static byte[] Table(string[] names, params string[][] rows)
    {
        var all = new List<string[]> { names, names };
        all.AddRange(rows);
        return TableBytes.Build(all.ToArray());
    }

    /// <summary>Runs the 30009 handler on an encoded notice, as the common map would.</summary>
    public void Apply(BalanceMsgData data)
    {
        byte[] payload = PeerMessage.Encode((int)ProtobufMessageCommand.ChangeBalanceResponse, new ChangeBalanceResponse { balanceMsgs = data });
        LogicSystem.Single.ResponseChangeBalance(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    public static CurrencyMsgData Coin(BalanceMsgType type, int value) => new CurrencyMsgData { type = type, value = value };

    public static BalanceMsgData Coins(params CurrencyMsgData[] coins)
    {
        var d = new BalanceMsgData();
        d.currencys.AddRange(coins);
        return d;
    }

    public void Dispose() => Host.Dispose();
}
