/*
 * Runs a local game server in the test process and drives it with request and response messages
 * from logged-in accounts. Each test sends a use, sale or purchase, checks the state in the reply,
 * then asks for the player data again to see what the server really holds. The backpack tests
 * compare with the balance read beforehand, while the purchase tests write a chosen balance into
 * the server's store first. Both classes keep their server's files under a temporary folder of
 * their own, and close accounts before servers and servers before deleting that folder.
 */
using com.tavrin.message;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>The backpack's use and sale on the local game server, on a raw game connection, with the shipped item table.</summary>
public sealed class BackPackPeerTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so accounts and balances saved by
    /// one case cannot show up in another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pack-peer-" + Guid.NewGuid().ToString("N"));
    private readonly LobbyAccounts accounts = new();
    /// <summary>
    /// World adds each server it starts here, so Dispose can close them even when an assertion has
    /// failed.
    /// </summary>
    private readonly List<LocalWorld> worlds = new();

    public BackPackPeerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "served"));
    }

    public void Dispose()
    {
        // Connections close first, then the servers, and the folder goes last because a running
        // server may still have files open in it.
        accounts.Dispose();
        foreach (var w in worlds)
            w.Dispose();
        // An IOException, such as a file still in use, leaves the folder behind instead of failing
        // a test whose assertions passed.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The data folder is the same for each call within a test, so a second server started after
    /// the first has closed finds what that one saved.
    /// </summary>
    private LocalWorld World()
    {
        var world = new LocalWorld("1", Path.Combine(root, "served"), contentFolder: Path.Combine(AppContext.BaseDirectory, "content"),
            dataFolder: Path.Combine(root, "data"));
        worlds.Add(world);
        return world;
    }

    private static Dictionary<string, int> Pack(LobbyAccount a)
    {
        a.Send(ProtobufMessageCommand.PackInfoRequest, new PackInfoRequest());
        // ToDictionary throws on a repeated key, so a reply listing the same item id twice fails
        // the test here.
        return a.Next<PackInfoResponse>(ProtobufMessageCommand.PackInfoResponse).itemInfos.ToDictionary(i => i.itemId, i => i.count);
    }

    // A new account holds 3 chests (9001: use only, 50 gold each), 5 tonics (9002: use for 100 shared
    // hero experience, or sell for 10 gold) and 25 skin shards (9003: sell only, 10 gold).
    [Theory]
    [InlineData(true, "9001", 2, ErrorCode.SUCCESS, 1, 100, 0)]
    [InlineData(true, "9002", 5, ErrorCode.SUCCESS, 0, 0, 500)]            // every unit held
    [InlineData(true, "9002", 6, ErrorCode.ITEM_NOT_ENOUGH, 5, 0, 0)]      // more than held
    [InlineData(true, "9003", 1, ErrorCode.ITEM_NOT_USE, 25, 0, 0)]        // the row forbids use
    [InlineData(true, "9002", 0, ErrorCode.ITEM_USE_NUM_ERROR, 5, 0, 0)]
    [InlineData(true, "5001", 1, ErrorCode.DATA_NOT_EXIST, 0, 0, 0)]       // no row in the item table
    [InlineData(false, "9003", 25, ErrorCode.SUCCESS, 0, 250, 0)]          // the row's gold for each unit
    [InlineData(false, "9002", 2, ErrorCode.SUCCESS, 3, 20, 0)]
    [InlineData(false, "9001", 1, ErrorCode.ITEM_NOT_SELL, 3, 0, 0)]       // the row forbids a sale
    [InlineData(false, "9003", 26, ErrorCode.ITEM_NOT_ENOUGH, 25, 0, 0)]
    [InlineData(false, "9003", -1, ErrorCode.ITEM_SELL_NUM_ERROR, 25, 0, 0)]
    public void UseAndSaleFollowTheItemTableAndTheCountHeld(bool use, string item, int num, ErrorCode state, int left, int goldGained, int expGained)
    {
        LocalWorld world = World();
        LobbyAccount a = accounts.LogIn(world, "46001");
        // Gains are measured against this reading, so the cases do not depend on the balance a new
        // account starts with.
        InitGameDataResponse before = a.PlayerData();
        a.Forget(); // the player data brings its own backpack reply

        if (use)
            a.Send(ProtobufMessageCommand.UseItemRequest, new UseItemRequest { itemId = item, num = num });
        else
            a.Send(ProtobufMessageCommand.SellItemRequest, new SellItemRequest { itemId = item, num = num });
        // The reply type must match the request sent above; waiting for the other one would never
        // be answered.
        ErrorCode answered = use
            ? a.Next<UseItemResponse>(ProtobufMessageCommand.UseItemResponse).state
            : a.Next<SellItemResponse>(ProtobufMessageCommand.SellItemResponse).state;
        Assert.Equal(state, answered);
        // A success also brings a balance change holding one item, whose count is what remains and
        // not what was taken: using 2 of 3 chests reports 1, and using all 5 tonics reports an
        // entry with 0.
        if (state == ErrorCode.SUCCESS)
        {
            BalanceMsgData change = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
            ItemMsgData changed = Assert.Single(change.items);
            Assert.Equal((item, left), (changed.itemId, changed.count));
        }
        a.Probe();
        // The change belonging to a success was taken by Next above. One found here would be a
        // second change, or a change sent for a refused request.
        Assert.DoesNotContain((int)ProtobufMessageCommand.ChangeBalanceResponse, a.Received());

        InitGameDataResponse after = a.PlayerData();
        a.Forget();
        // Two chests at 50 give 100 gold, and five tonics at 100 give 500 experience. A refused
        // case names 0 for both gains, so it checks that nothing moved.
        Assert.Equal((before.gold + goldGained, before.bugExp + expGained), (after.gold, after.bugExp));
        // An absent item leaves held at 0, so a used-up item passes whether the server lists it
        // with 0 or drops it, and so does 5001, which the account never had.
        Pack(a).TryGetValue(item, out int held);
        Assert.Equal(left, held);
    }

    [Fact]
    public void ARestartKeepsThePackAndTheBalanceAUseAndASaleLeft()
    {
        // Built here and not through World, because this server has to close at the end of the
        // block, before the next one opens the same data folder. The account inside is disposed
        // before it.
        using (LocalWorld world = new LocalWorld("1", Path.Combine(root, "served"), contentFolder: Path.Combine(AppContext.BaseDirectory, "content"), dataFolder: Path.Combine(root, "data")))
        {
            using var a = new LobbyAccount(world, "46002");
            a.PlayerData();
            a.Forget();
            a.Send(ProtobufMessageCommand.UseItemRequest, new UseItemRequest { itemId = "9001", num = 1 });
            Assert.Equal(ErrorCode.SUCCESS, a.Next<UseItemResponse>(ProtobufMessageCommand.UseItemResponse).state);
            a.Send(ProtobufMessageCommand.SellItemRequest, new SellItemRequest { itemId = "9003", num = 5 });
            Assert.Equal(ErrorCode.SUCCESS, a.Next<SellItemResponse>(ProtobufMessageCommand.SellItemResponse).state);
        }
        LocalWorld again = World();
        // The same login name as before the restart, so the player found is the one saved.
        LobbyAccount b = accounts.LogIn(again, "46002");
        var pack = Pack(b);
        // One of 3 chests used leaves 2, the 5 tonics are untouched, and 5 of 25 shards sold leave
        // 20.
        Assert.Equal((2, 5, 20), (pack["9001"], pack["9002"], pack["9003"]));
        // The starting gold comes from a fresh row's default, so a new default needs no change
        // here. The first 50 is the chest, the second is 5 shards at 10 each.
        Assert.Equal(new LocalPeers.Store.PlayerRow().Gold + 50 + 50, b.PlayerData().gold);
    }
}

/// <summary>Hero and skin purchases on the local game server are charged the tables' prices, whatever price the request names.</summary>
public sealed class PurchasePricePeerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each data row, so each case gets an empty folder and server
    /// and can reuse the login 46010.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "price-peer-" + Guid.NewGuid().ToString("N"));
    private readonly LobbyAccounts accounts = new();
    private readonly LocalWorld world;

    public PurchasePricePeerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "served"));
        world = new LocalWorld("1", Path.Combine(root, "served"), contentFolder: Path.Combine(AppContext.BaseDirectory, "content"), dataFolder: Path.Combine(root, "data"));
    }

    public void Dispose()
    {
        accounts.Dispose();
        // The server must stop before its folder is deleted below.
        world.Dispose();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    // Hero 1002 is 4000 gold or 200 diamonds in the role table; skin 100102 300 diamonds in the mall.
    [Theory]
    [InlineData(true, "1002", BalanceMsgType.GOLD, 1, 5000, 0, ErrorCode.SUCCESS, 1000, 0)]          // a price of 1 named: 4000 taken
    [InlineData(true, "1002", BalanceMsgType.GOLD, 4000, 3999, 0, ErrorCode.GOLD_NOT_ENOUGH, 3999, 0)]
    [InlineData(true, "1002", BalanceMsgType.GOLD, -5, 4000, 0, ErrorCode.SUCCESS, 0, 0)]            // equal to the balance is enough on the server
    [InlineData(true, "1002", BalanceMsgType.DIAMOND, 1, 0, 5000, ErrorCode.SUCCESS, 0, 4800)]          // its diamond price
    [InlineData(true, "9999", BalanceMsgType.GOLD, 1, 5000, 0, ErrorCode.DATA_NOT_MACTH, 5000, 0)]    // no such hero
    [InlineData(false, "100102", BalanceMsgType.DIAMOND, 0, 0, 1000, ErrorCode.SUCCESS, 0, 700)]
    [InlineData(false, "100102", BalanceMsgType.DIAMOND, 300, 0, 299, ErrorCode.DIAMOND_NOT_ENOUGH, 0, 299)]
    [InlineData(false, "100102", BalanceMsgType.GOLD, 1, 5000, 0, ErrorCode.DATA_NOT_MACTH, 5000, 0)]
    public void APurchaseCostsTheTablesPrice(bool hero, string id, BalanceMsgType type, int named, int gold, int diamond, ErrorCode state, int goldAfter, int diamondAfter)
    {
        LobbyAccount a = accounts.LogIn(world, "46010");
        // Sets the exact balance straight in the store, after the login because the row is looked
        // up by the account's user id. Both currencies are written, so nothing from the starting
        // balance remains.
        world.Store.Run(tx =>
        {
            var row = tx.FindPlayer(a.UserId);
            (row.Gold, row.Diamond) = (gold, diamond);
            // The edited row is handed back inside the same Run call; the purchase below has to be
            // judged against this balance.
            tx.SavePlayer(row);
        });
        // The type picks the currency to pay in, while the value is the price the client claims.
        // Naming 1 for hero 1002 with 5000 gold still leaves 1000, and naming 4000 with 3999 is
        // refused.
        var price = new CurrencyMsgData { type = type, value = named };
        if (hero)
        {
            a.Send(ProtobufMessageCommand.PayHeroRequest, new PayHeroRequest { dataId = id, currencyData = price });
            Assert.Equal(state, a.Next<PayHeroResponse>(ProtobufMessageCommand.PayHeroResponse).state);
        }
        else
        {
            a.Send(ProtobufMessageCommand.PaySkinRequest, new PaySkinRequest { dataId = id, currencyData = price });
            Assert.Equal(state, a.Next<PaySkinResponse>(ProtobufMessageCommand.PaySkinResponse).state);
        }
        InitGameDataResponse data = a.PlayerData();
        // Both currencies are compared in each case, so a charge to the wrong one shows up, as
        // does a charge made for a refused purchase.
        Assert.Equal((goldAfter, diamondAfter), (data.gold, data.diamond));
    }
}
