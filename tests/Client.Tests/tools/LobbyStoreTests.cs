/*
 * Runs the local servers' SQLite store through real files in a temporary folder. Some tests open
 * LobbyStore directly, some start a LocalWorld over it in this process, and two start
 * LocalPeers.dll as a process of its own and judge it by its output and files. WriteRefused
 * prepares the stores that must be turned down, and the refusal tests compare their bytes before
 * and after. A store is closed before a test opens its file again, so what the later open reads
 * comes from disk and not from memory.
 */
using System.Diagnostics;
using com.tavrin.message;
using com.tavrin.message.friend;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using LocalPeers;
using LocalPeers.Store;
using Microsoft.Data.Sqlite;

namespace Client.Tests.tools;

/// <summary>The local servers' lobby store: made and migrated on start, refused when it cannot be read, and every account's state kept across a restart.</summary>
public sealed class LobbyStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each row of a theory, so the random name keeps
    /// their stores apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lobby-store-" + Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(root, "data");

    private string DbFile => Path.Combine(Data, LobbyStore.FileName);

    public LobbyStoreTests()
    {
        // The data folder is left unmade, so opening a store on it has to work when the folder
        // does not exist yet.
        Directory.CreateDirectory(Path.Combine(root, "served"));
    }

    public void Dispose()
    {
        // A file still held open makes the delete fail with an IOException. Swallowing it keeps
        // the cleanup from failing a test that passed, at the price of a folder left behind.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each call uses the same data folder, so a second call after the first world is disposed acts
    /// as a restart.
    /// </summary>
    private LocalWorld World() => new("1", Path.Combine(root, "served"), dataFolder: Data);

    /// <summary>Writes a store file that this server must refuse.</summary>
    private void WriteRefused(string kind)
    {
        // The garbage case writes its file without going through LobbyStore.Open, so the folder
        // must exist first.
        Directory.CreateDirectory(Data);
        switch (kind)
        {
            case "garbage":
                // The bytes run 11, 48, 85 and so on, so the file lacks the text "SQLite format 3"
                // that a database starts with.
                File.WriteAllBytes(DbFile, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
                break;
            case "damaged":
                // A real store whose pages after the header were overwritten.
                using (LobbyStore.Open(Data))
                {
                }
                byte[] bytes = File.ReadAllBytes(DbFile);
                // The first 100 bytes are SQLite's file header. They stay, so the file still looks
                // like a database until its pages are read. Byte 100, the type of the first page,
                // becomes 1300 mod 256 = 20, which is no page type of SQLite.
                for (int i = 100; i < bytes.Length; i++)
                    bytes[i] = (byte)(i * 13);
                File.WriteAllBytes(DbFile, bytes);
                break;
            case "newer":
                using (LobbyStore.Open(Data))
                {
                }
                // Without pooling, disposing the connection closes the file, so this connection no
                // longer holds it when the servers start.
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbFile, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var set = c.CreateCommand();
                    set.CommandText = "PRAGMA user_version = " + (LobbyMigrations.All.Count + 1);
                    set.ExecuteNonQuery();
                }
                break;
        }
    }

    [Theory]
    [InlineData("garbage", "not an SQLite database")]
    [InlineData("damaged", "")]
    [InlineData("newer", "is newer than this server's")]
    public void AStoreThatCannotBeReadStopsTheServersNamingItsFileAndIsLeftAsItWas(string kind, string why)
    {
        WriteRefused(kind);
        // Read before the servers start, so that the comparison below shows whether the refused
        // start changed a single byte.
        byte[] before = File.ReadAllBytes(DbFile);
        var error = Assert.Throws<LobbyStoreException>(World);
        Assert.Equal(DbFile, error.Path);
        Assert.Contains(DbFile, error.Message);
        Assert.Contains(why, error.Message);
        Assert.Equal(before, File.ReadAllBytes(DbFile));
        // SQLite keeps a rollback journal beside the database while it writes, so one left here
        // would point to a write that was begun and not finished.
        Assert.False(File.Exists(DbFile + "-journal"));
    }

    [Fact]
    public void TheProgramRefusesADamagedStoreWithAMessageNamingItsFileAndWithoutAStackTrace()
    {
        WriteRefused("garbage");
        byte[] before = File.ReadAllBytes(DbFile);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LocalPeers.dll"));
        // Port 0 lets the system choose a free port, so a port held by another program cannot be
        // what stops this run.
        foreach (string p in new[] { "login", "game", "resource", "battle", "store" })
        {
            start.ArgumentList.Add("--" + p + "-port");
            start.ArgumentList.Add("0");
        }
        start.ArgumentList.Add("--content");
        start.ArgumentList.Add(Path.Combine(root, "no-content"));
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(Data);
        using var process = Process.Start(start);
        // Both streams are read from the start, because a child whose pipe is full blocks on its
        // next write and would not exit in time.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            Assert.Fail("the program kept running on a damaged store");
        }
        string error = stderr.Result;
        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains(DbFile, error);
        // The lines of a .NET stack trace start with three spaces and "at", which tells a printed
        // exception from a plain message.
        Assert.DoesNotContain("   at ", error);
        Assert.DoesNotContain("login server:", stdout.Result);
        Assert.Equal(before, File.ReadAllBytes(DbFile));
    }

    [Fact]
    public void TheProgramKeepsItsStoreInTheDataFolderGivenAndTakesTheRobotMatesOption()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LocalPeers.dll"));
        foreach (string p in new[] { "login", "game", "resource", "battle", "store" })
        {
            start.ArgumentList.Add("--" + p + "-port");
            start.ArgumentList.Add("0");
        }
        start.ArgumentList.Add("--robot-mates");
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(Data);
        start.ArgumentList.Add("--content");
        start.ArgumentList.Add(Path.Combine(root, "no-content"));
        using var process = Process.Start(start);
        try
        {
            string line;
            // This program keeps running, so the test reads up to the store's line and does not
            // wait for the output to end. ReadLine gives null once the output is closed.
            while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("lobby store:", StringComparison.Ordinal))
            {
            }
            // Without the line the program ended early: what it said on its error stream tells why.
            if (line == null)
                Assert.Fail("no store line; the program's errors: " + process.StandardError.ReadToEnd());
            Assert.Contains(DbFile, line);
            Assert.Contains("robot mates", line);
            Assert.True(File.Exists(DbFile));
        }
        finally
        {
            // Reached after a failed assertion too, so no servers are left running. Waiting for
            // the exit lets the system release the store file before Dispose deletes the folder.
            process.Kill(true);
            process.WaitForExit();
        }
    }

    [Fact]
    public void AStoreOfAnOlderSchemaIsMigratedInOrderKeepingItsRows()
    {
        // With only the first migration the store stops at version 1, and closing it leaves that
        // schema on disk for the insert below.
        using (LobbyStore first = LobbyStore.Open(Data, LobbyMigrations.All.Take(1).ToList()))
            Assert.Equal(1, first.Version);
        // A row as the servers of the first schema wrote it.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbFile, Pooling = false }.ToString()))
        {
            c.Open();
            using var insert = c.CreateCommand();
            // The ad skin count is not among these columns, so the 0 read after the migration is
            // not a value written here.
            insert.CommandText = "INSERT INTO player (user_id, level, exp, cups, max_cups, gold, diamond, vip_level, vip_hidden, hero_id, skin_id, " +
                                 "skill_group1, skill_group2, head, frame, item_time) VALUES ('old', 1, 0, 0, 0, 77, 0, 0, 0, '1001', '100101', '', '', '1', '', 1)";
            insert.ExecuteNonQuery();
        }
        using LobbyStore store = LobbyStore.Open(Data);
        // The version counts the steps applied: 1 before this open, all of them after it.
        Assert.Equal(LobbyMigrations.All.Count, store.Version);
        store.Run(tx =>
        {
            PlayerRow old = tx.FindPlayer("old");
            Assert.Equal((77, 0), (old.Gold, old.AdSkinCount));
            // The table of the later step is there.
            tx.SetTrialCooldown("old", "801", 5);
            Assert.Equal(5, tx.TrialCooldowns("old")["801"]);
        });
    }

    [Fact]
    public void ARequestThatFailsHalfWayLeavesNothingOfItWritten()
    {
        using LobbyStore store = LobbyStore.Open(Data);
        store.Run(tx => tx.InsertPlayer(new PlayerRow { UserId = "u", Gold = 500, HeroId = "1001", SkinId = "100101" }));
        // Gold is saved as 500 - 300 = 200 and a hero is added before the throw, so both writes
        // are pending when the request fails. Run has to undo them and still let the exception
        // reach its caller.
        Assert.Throws<InvalidOperationException>(() => store.Run(tx =>
        {
            PlayerRow p = tx.FindPlayer("u");
            p.Gold -= 300;
            tx.SavePlayer(p);
            tx.AddHero("u", "1004");
            throw new InvalidOperationException("the grant failed");
        }));
        store.Run(tx =>
        {
            Assert.Equal(500, tx.FindPlayer("u").Gold);
            Assert.Empty(tx.Heroes("u"));
        });
    }

    [Fact]
    public void ARestartOnTheSameDataFolderFindsEachAccountAsItWasLeft()
    {
        int gold;
        using (LocalWorld world = World())
        {
            // Set before the accounts log in and not repeated for the second world, where the 40
            // cups have to come from the store.
            world.Match.StartingCups = 40;
            using var a = new LobbyAccount(world, "30001");
            using var b = new LobbyAccount(world, "30002");
            gold = a.PlayerData().gold;
            b.PlayerData();
            world.Store.Run(tx =>
            {
                var row = tx.FindPlayer("30001");
                // The restarted server is expected to report the starting gold again, so buying
                // the hero has to use up exactly these 8000. The 300 in the request is not what is
                // charged.
                row.Gold = gold + 8000;
                tx.SavePlayer(row);
            });
            a.Send(ProtobufMessageCommand.PayHeroRequest, new PayHeroRequest { dataId = "1004", currencyData = new CurrencyMsgData { type = BalanceMsgType.GOLD, value = 300 } });
            Assert.Equal(ErrorCode.SUCCESS, a.Next<PayHeroResponse>(ProtobufMessageCommand.PayHeroResponse).state);
            // No answer is awaited here. The server takes one connection's messages in order, so
            // the guide step is done once the hero choice sent after it is answered.
            a.Send(ProtobufMessageCommand.UpdateGuideRequest, new UpdateGuideRequest { nextGuideId = 4 });
            a.Send(ProtobufMessageCommand.SelectHeroRequest, new SelectHeroRequest { heroId = "1004" });
            Assert.Equal(ErrorCode.SUCCESS, a.Next<SelectHeroResponse>(ProtobufMessageCommand.SelectHeroResponse).state);
            b.Send(ProtobufMessageCommand.ModifyPhotoFrameRequest, new ModifyPhotoFrameRequest { photoFrame = "2" });
            b.Next<ModifyPhotoFrameResponse>(ProtobufMessageCommand.ModifyPhotoFrameResponse);
            b.Send(ProtobufMessageCommand.ModifyNameRequest, new ModifyNameRequest { newName = "Beetle" });
            b.Next<ModifyNameResponse>(ProtobufMessageCommand.ModifyNameResponse);
            // The checks after the restart expect 2 * 10 more gold and 23 items left, so the
            // account has to start with 25.
            b.Send(ProtobufMessageCommand.SellItemRequest, new SellItemRequest { itemId = "9003", num = 2 });
            b.Next<SellItemResponse>(ProtobufMessageCommand.SellItemResponse);
            world.Store.Run(tx => tx.AddFriendship("30001", "30002"));
        }

        using (LocalWorld again = World())
        {
            using var a = new LobbyAccount(again, "30001");
            using var b = new LobbyAccount(again, "30002");
            InitGameDataResponse da = a.PlayerData();
            Assert.Equal((gold, 4, "1004", 40), (da.gold, da.guideId, da.heroId, da.curCup));
            // A new account that starts the guide also holds the hero lesson's hero.
            Assert.Equal(new[] { "1001", "1004", LocalWorld.GUIDE_HERO_ID }, da.heroInfos.Select(h => h.index).OrderBy(x => x, StringComparer.Ordinal));
            InitGameDataResponse db = b.PlayerData();
            // Both accounts are expected to start with the same gold, so the first one's amount
            // serves here too. Hero 1001 shows that the other account's choice of 1004 stayed its
            // own.
            Assert.Equal(("2", "Beetle", gold + 2 * 10, "1001"), (db.photoFrame, db.name, db.gold, db.heroId));
            b.Send(ProtobufMessageCommand.PackInfoRequest, new PackInfoRequest());
            Assert.Equal(23, b.Next<PackInfoResponse>(ProtobufMessageCommand.PackInfoResponse).itemInfos.Single(i => i.itemId == "9003").count);
            b.Send(ProtobufMessageCommand.PlayerFriendListRequest, new PlayerFriendListRequest());
            PlayerFriendMsgInfo friend = Assert.Single(b.Next<PlayerFriendListResponse>(ProtobufMessageCommand.PlayerFriendListResponse).friendInfos);
            // The friend shows as online because the first account is still connected to this
            // world.
            Assert.Equal((a.PlayerId, FriendState.ONLINE), (friend.playerId, friend.state));
        }
    }
}
