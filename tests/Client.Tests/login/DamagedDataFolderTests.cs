/*
 * Starts the client on data folders where a file is missing, cut short or cannot be written, and
 * follows the login to see what is kept and what the player is told. Tests about a later start
 * share one LoginRoad between two runs, each on a fresh thread: the first run leaves good files,
 * the test damages one of them, and the second run must cope. Damage is made by putting a file
 * where a folder belongs or a folder where a file belongs. The peers record what they receive, so
 * a token or identifier is compared as the servers saw it.
 */
using com.tavrin.message;
using com.tavrin.message.general;
using Engine;
using Login;

namespace Client.Tests.login;

/// <summary>The client on data folders that cannot be written or have lost files: it starts, says so once, and loses nothing it can keep.</summary>
public class DamagedDataFolderTests
{
    private static string StorageText => LoginMainPannel.GetText(LoginMainPannel.TEXT_STORAGE_UNAVAILABLE, LoginMainPannel.StorageUnavailableFallback);

    private static string CredentialFolder(LoginRoad road) => Path.Combine(road.DataFolder, ClientServices.CredentialFolderName);

    /// <summary>
    /// The id is checked before decoding, because other messages do not hold a LoginRequest.
    /// Channel type 0 then narrows the list to the guest logins.
    /// </summary>
    private static LoginRequest[] GuestLogins(LoginRoad road) =>
        road.World.Login.Received.Where(m => m.Cmd == 20001).Select(m => m.Get<LoginRequest>()).Where(r => r.channelType == 0).ToArray();

    /// <summary>
    /// Fits a start that shows the account choice. After a guest has been saved, the next start
    /// logs in by itself, so the second runs wait for the enter-game button instead.
    /// </summary>
    private static void GuestToLobby(LoginRoad road)
    {
        road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
        road.Panel.OnQuickLoginClick();
        road.Until(() => road.Active(road.Panel.enterGame), "the enter-game button");
        road.Panel.OnEnterGame();
        road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeStartsTellsThePlayerOnceAndEndsTheResourceCheck()
    {
        LoginRoad.Run(road =>
        {
            // A regular file where the data folder should be: nothing can be written under it.
            Directory.CreateDirectory(road.Root);
            File.WriteAllText(road.DataFolder, "not a folder");
            road.Start();
            // The check has to end even though it can write nothing; a check that kept running
            // would hold the player before the account choice.
            road.Until(() => road.Panel?.checkScene != null && !road.Panel.checkScene.IsRunning, "the end of the resource check");
            // Counts the boxes with this text and leaves others out, so the test is about the
            // storage notice alone.
            Assert.Equal(1, road.OkBoxes.Count(b => b == StorageText));
            // Settings still work for the session.
            road.Host.Settings.SetString("probe", "kept");
            Assert.Equal("kept", road.Host.Settings.GetString("probe"));
            Assert.NotNull(road.Host.Settings.Problem);
            road.Host.RunFrame(0.1f);
            Assert.Equal(1, road.OkBoxes.Count(b => b == StorageText));
            // The client goes on with what it has: a guest plays with the token kept in memory.
            GuestToLobby(road);
            // The first message of the newest session is the game login. Its token must equal the
            // one the login peer issued for that user, which shows that it came through without
            // being saved.
            var gameLogin = road.World.Game.Sessions.Last().Log[0].Get<LoginGameRequest>();
            Assert.Equal(road.World.Login.Tokens[gameLogin.userId], gameLogin.token);
            Assert.Equal(1, road.OkBoxes.Count(b => b == StorageText));
        });
    }

    [Fact]
    public void AGoodSessionWhoseResourceListCannotBeRewrittenStillLogsInByItself()
    {
        using var road = new LoginRoad();
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            GuestToLobby(road);
            // The first run has to stop before its files are changed, so that the second start
            // reads them afresh.
            road.Stop();
        });
        // The check writes its list through a temporary file, which can no longer be made.
        Directory.CreateDirectory(Path.Combine(road.DataFolder, ResourceCheckScene.RESOURCE_LIST_TXT + ".part"));
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            // Nobody clicks here: the enter-game button appears because the saved session logs in
            // again, although the check has failed.
            road.Until(() => road.Panel != null && road.Active(road.Panel.enterGame), "the automatic login after the failed check");
            Assert.False(road.Panel.checkScene.IsRunning);
            road.Panel.OnEnterGame();
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
        });
    }

    [Fact]
    public void ACredentialStoreThatCannotBeWrittenKeepsTheTokenForTheGameLoginAndWarnsOnce()
    {
        using var road = new LoginRoad();
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            GuestToLobby(road);
            road.Stop();
        });
        // The store's temporary file cannot be made any more (the folder lost its write right).
        Directory.CreateDirectory(Path.Combine(CredentialFolder(road), CredentialStore.SecretsFileName + ".tmp"));
        LoginRoad.OnFreshThread(() =>
        {
            using var log = PlatformLog.Capture();
            road.Start();
            // The saved guest logs in by itself; its token must still reach the game server.
            road.Until(() => road.Panel != null && road.Active(road.Panel.enterGame), "the automatic login");
            road.Panel.OnEnterGame();
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby with the token kept in memory");
            var gameLogin = road.World.Game.Sessions.Last().Log[0].Get<LoginGameRequest>();
            // The first run's token is no proof here, since the new login's token cannot be
            // written. The match shows that it was passed on from memory.
            Assert.Equal(road.World.Login.Tokens[gameLogin.userId], gameLogin.token);
            // Other tests log the same warning at the same time: count only the lines that name this store's folder.
            string folder = CredentialFolder(road);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("the login token is kept for this session only") && l.Line.Contains(folder));
            Assert.Equal(1, road.OkBoxes.Count(b => b == StorageText));
        });
    }

    [Fact]
    public void ALostCredentialStoreKeepsTheGuestsDeviceIdentifier()
    {
        using var road = new LoginRoad();
        // Fixed machine and user names make the derived identifier the same on each computer that
        // runs the test.
        road.Adjust = services => services.DeviceIdentity = () => DeviceIdentity.Derive("machine-of-the-test", "player");
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            GuestToLobby(road);
            road.Stop();
        });
        // Only the secrets go. The key and the settings stay, so the client still knows its saved
        // guest and logs in by itself.
        File.Delete(Path.Combine(CredentialFolder(road), CredentialStore.SecretsFileName));
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            road.Until(() => road.Panel != null && road.Active(road.Panel.enterGame), "the automatic login");
            // The saved automatic login sends the identifier it saved; a click of Guest asks the store.
            road.Panel.OnCancellationClick();
            road.Panel.ShowVEQLoginDialog(false);
            road.Panel.OnQuickLoginClick();
            // Three logins are expected: the click in the first run, the automatic login of the
            // second run, and the click just made.
            road.Until(() => GuestLogins(road).Length == 3, "the guest login after the lost store");
            var logins = GuestLogins(road);
            // One distinct name over the three logins means that the identifier derived again
            // after the loss equals the first one, so the guest keeps the same account.
            Assert.Single(logins.Select(l => l.userName).Distinct());
            Assert.Equal(DeviceIdentity.Derive("machine-of-the-test", "player"), logins[0].userName);
        });
    }

    [Fact]
    public void AStoredDeviceIdentifierIsKeptOverTheDerivedOne()
    {
        LoginRoad.Run(road =>
        {
            road.Adjust = services =>
            {
                services.DeviceIdentity = () => DeviceIdentity.Derive("machine-of-the-test", "player");
                // Stored while the services are being set up, before the login asks for an
                // identifier. The derived one is available too, so the test shows which of the two
                // wins.
                services.Credentials.Put(LoginMainPannel.DEVICE_ID_KEY, "0123456789abcdef0123456789abcdef");
            };
            road.Start();
            GuestToLobby(road);
            Assert.Equal("0123456789abcdef0123456789abcdef", Assert.Single(GuestLogins(road)).userName);
        });
    }

    [Fact]
    public void ADamagedSettingsFileIsKeptBesideTheNewOne()
    {
        using var road = new LoginRoad();
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
            // An account login is made first so that the settings file has real content, longer
            // than the 40 characters kept below.
            road.Panel.ShowVEQLoginDialog(true);
            LoginWidgets.SetText(road.Panel.inputFieldUsername, "carol1");
            LoginWidgets.SetText(road.Panel.inputFieldPassWord, "pw1234");
            road.Panel.OnDetermineLogin();
            road.Until(() => road.Active(road.Panel.enterGame), "the accepted login");
            road.Stop();
        });
        string settings = Path.Combine(road.DataFolder, "settings.json");
        // Cutting at 40 characters ends the JSON in the middle, so it no longer parses. Substring
        // would throw if the file were shorter.
        string damaged = File.ReadAllText(settings).Substring(0, 40);
        File.WriteAllText(settings, damaged);
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            // The saved login was in the damaged file, so this start shows the account choice and
            // not an automatic login.
            road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
            // Changing a setting makes the client write a new file, which is the moment when the
            // damaged one could be lost.
            road.Host.Settings.SetInt("written", 1);
            road.Stop();
        });
        // One copy must exist with exactly the damaged text, so whatever can still be read from it
        // stays available.
        string copy = Assert.Single(Directory.GetFiles(road.DataFolder, "settings.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(copy));
        Assert.Contains("written", File.ReadAllText(settings));
    }
}
