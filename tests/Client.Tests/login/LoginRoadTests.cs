/*
 * Drives the whole client from its start scene through the resource check, the login and the game
 * login, and checks both what the client shows and what the local servers received. A typical test
 * calls ReachAccountChoice, presses something on the panel, calls EnterGame and then waits with
 * Until for the state it expects. Frames run only when the test steps them, so nothing moves on
 * between two assertions on the client. Tests about a later start use one LoginRoad with two fresh
 * threads: the data folder and the servers carry over, while the per-thread client state does not.
 * The first of those threads ends with Stop, so that its client is gone before the next one
 * starts.
 */
using BeginnerGuide;
using com.tavrin.message;
using com.tavrin.message.general;
using com.tavrin.message.pvp;
using Home;
using Logic;
using Login;
using War;

namespace Client.Tests.login;

/// <summary>The login road end to end against the local peers: every route to the lobby, the battle and the tutorial.</summary>
public class LoginRoadTests
{
    /// <summary>
    /// The message ids the panel records in handledMessages on the way to the lobby or the
    /// tutorial. They are compared as a sequence, so a change in their order fails as surely as a
    /// missing one. A login that meets a running battle records a shorter list of its own.
    /// </summary>
    private static readonly int[] LobbyHandlers =
    {
        21002, 30002, 34031, 34035, 34053, 34019, 33002, 36012, 30040,
    };

    /// <summary>
    /// Starts the client and steps it until the resource check is over and the account choice
    /// shows. It suits only a data folder without a saved account, because a saved one logs in by
    /// itself and the choice does not appear.
    /// </summary>
    private static void ReachAccountChoice(LoginRoad road)
    {
        road.Start();
        road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
        // Input must be enabled again by the time the choice is visible, or the player could not
        // press anything on it.
        Assert.True(road.Client.IsEventEnabled());
    }

    /// <summary>
    /// Presses the button but does not wait for the outcome. The caller must wait for the state it
    /// expects, since the lobby, a running battle and the tutorial all begin here.
    /// </summary>
    private static void EnterGame(LoginRoad road)
    {
        road.Until(() => road.Active(road.Panel.enterGame), "the enter-game button");
        road.Panel.OnEnterGame();
    }

    /// <summary>
    /// The log belongs to the world and not to a client, so it keeps counting over later starts on
    /// the same road: index 1 is the login of the second start. The command is filtered before
    /// decoding, so only login requests are read as LoginRequest.
    /// </summary>
    private static LoginRequest[] LoginRequests(LoginRoad road) =>
        road.World.Login.Received.Where(m => m.Cmd == 20001).Select(m => m.Get<LoginRequest>()).ToArray();

    [Fact]
    public void AGuestLoginChecksResourcesLoadsTablesAndLandsInTheLobby()
    {
        LoginRoad.Run(road =>
        {
            ReachAccountChoice(road);
            // The resource check brought the served files into the data folder.
            Assert.Equal("bundle A", File.ReadAllText(Path.Combine(road.DataFolder, "ui", "a.bundle")));
            Assert.Equal("V 9.8.7", Login.LoginWidgets.GetText(road.Panel.versionText));
            var panel = road.Panel;
            Assert.Equal("Panel_Login(Clone)", panel.GameObject.Name);
            panel.OnQuickLoginClick();
            EnterGame(road);
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");

            var login = Assert.Single(LoginRequests(road));
            // Channel type 0 is the guest login; the other tests show 1 for an own account and 2
            // for a saved sign-in. The guest password is the one LoginRoad puts into the scene
            // configuration.
            Assert.Equal((0, LoginRoad.GuestPassword, 1, "9.8.7"), (login.channelType, login.password, login.deviceType, login.version));
            Assert.Equal(32, login.userName.Length);
            // The home screen asks for the friend list and its red dots as it opens.
            road.Until(() => road.GameRequests().Contains(30047), "the red-dot request");
            // The exact order is checked. GameRequests leaves out heartbeats because they come by
            // time and would make the sequence vary from run to run.
            Assert.Equal(new[] { 21001, 30001, 31001, 30047 }, road.GameRequests());
            // The game login is the first message of a session, so Log[0] can be decoded as one
            // without searching.
            var gameLogin = road.World.Game.Sessions.Last().Log[0].Get<LoginGameRequest>();
            // The game server must be shown the very token that the login server issued for this
            // user.
            Assert.Equal(road.World.Login.Tokens[gameLogin.userId], gameLogin.token);
            Assert.Equal(LobbyHandlers, panel.handledMessages);
            // States gets an entry at every state change, so this also proves that no other state
            // was entered on the way.
            Assert.Equal(new[] { GameState.GAME_LOGIN, GameState.GAME_HOME }, road.States);

            var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
            Assert.Equal("HomeRootPanelNew(Clone)", home.mainPannel.GameObject.Name);
            Assert.Equal("玩家" + gameLogin.userId, home.panelTopUI.playerName.text);
            Assert.Equal("1000", home.panelHeadUI.gold.text);
            Assert.Equal("100", home.panelHeadUI.gem.text);
            Assert.Equal(3, PackManager.SinglePack.GetPackCountById("9001"));
            Assert.Equal(1, road.Client.gamePlayer.SevenDayState);
            // The sample hero comes from the shipped role table, its default skin owned for good.
            var heroes = road.Client.gamePlayer.heroManager;
            Assert.Equal(road.World.Sample.HeroId, Assert.Single(heroes.HeroMap).Key);
            Assert.Equal(-1, heroes.HeroSkinMap[road.World.Sample.SkinId].time);

            // The token and user id never reach the settings file.
            string settings = File.ReadAllText(Path.Combine(road.DataFolder, "settings.json"));
            Assert.DoesNotContain(gameLogin.token, settings);
            Assert.DoesNotContain(LoginRoad.GuestPassword, settings);
            Assert.DoesNotContain(login.userName, settings);

            // Logging out from the settings returns to the login state with the empty own-account form, without a new check.
            Home.LobbyScreens.Settings.Open().OnExitLogin();
            road.Until(() => road.Panel != null && road.Active(road.Panel.panelLogin), "the own-account form after logout");
            Assert.Equal(GameState.GAME_LOGIN, road.Client.currentState);
            Assert.False(road.Active(road.Panel.panelLoginSelect));
            // Still one request: logging out must not log the guest in again by itself, as a new
            // start would.
            Assert.Single(LoginRequests(road));
        });
    }

    [Fact]
    public void AnOwnAccountLogsInIsSavedAndLogsInByItselfAtTheNextStart()
    {
        // The road lives outside both threads so that the second start finds the data folder and
        // the servers of the first.
        using var road = new LoginRoad();
        LoginRoad.OnFreshThread(() =>
        {
            ReachAccountChoice(road);
            road.Panel.ShowVEQLoginDialog(true);
            // The form refuses the spaces instead of trimming them, so the player sees why the
            // name is not taken.
            Login.LoginWidgets.SetText(road.Panel.inputFieldUsername, " alice1 ");
            Login.LoginWidgets.SetText(road.Panel.inputFieldPassWord, "pw1234");
            road.Panel.OnDetermineLogin();
            // A leading space fails the name rule (text 904) and nothing is sent.
            Assert.Contains("The account may not contain spaces or punctuation.", road.Notices);
            Login.LoginWidgets.SetText(road.Panel.inputFieldUsername, "alice1");
            road.Panel.OnDetermineLogin();
            EnterGame(road);
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
            // A single request also proves that the refused press before it sent nothing.
            var first = Assert.Single(LoginRequests(road));
            Assert.Equal(("alice1", "pw1234", 1), (first.userName, first.password, first.channelType));
            road.Stop();
        });

        // The next start: the check runs again, then the saved account logs in without a press.
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            road.Until(() => road.Panel != null && road.Active(road.Panel.enterGame), "the automatic login");
            // Two in all: one from the first start and one from this automatic login.
            var requests = LoginRequests(road);
            Assert.Equal(2, requests.Length);
            Assert.Equal(("alice1", "pw1234", 1), (requests[1].userName, requests[1].password, requests[1].channelType));
            Assert.Equal("alice1", Assert.Single(road.Panel.userList).user);
            var panel = road.Panel;
            // The drop-down lists the saved account; choosing it fills the form.
            panel.OnPullClick();
            var dropDown = panel.PanelDropDown.GetComponent<Engine.UI.RectTransform>();
            // The drop-down moves on frame time, resting at -1 when open and 178 when closed.
            // After 0.05 seconds it is still between the two; the next 0.1 seconds bring it to
            // rest. The steps are fixed, so a slow machine does not change the result.
            road.Host.RunFrame(0.05f);
            Assert.InRange(dropDown.AnchoredPosition.Y, 0f, 177f);
            road.Host.RunFrame(0.1f);
            Assert.Equal(-1f, dropDown.AnchoredPosition.Y);
            var row = Assert.Single(panel.listAccountItem).Value.GetComponent<AccountItem>();
            Assert.Equal("alice1", Login.LoginWidgets.GetText(row.textAccountName));
            row.OnAccountNameClick();
            road.Host.RunFrame(0.2f);
            Assert.Equal(178f, dropDown.AnchoredPosition.Y);
            Assert.Equal("pw1234", Login.LoginWidgets.GetText(panel.inputFieldPassWord));
            // The input field keeps the real password for the login, while the visible label shows
            // one asterisk for each of its six characters.
            Assert.Equal("******", Login.LoginWidgets.GetText(panel.passWord));
            EnterGame(road);
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby again");
            Assert.Equal(LobbyHandlers, panel.handledMessages);
            road.Stop();
        });
    }

    [Fact]
    public void ALostCredentialKeyDropsTheSavedPasswordAndAsksForItInsteadOfSendingAnEmptyOne()
    {
        using var road = new LoginRoad();
        LoginRoad.OnFreshThread(() =>
        {
            ReachAccountChoice(road);
            road.Panel.ShowVEQLoginDialog(true);
            Login.LoginWidgets.SetText(road.Panel.inputFieldUsername, "alice1");
            Login.LoginWidgets.SetText(road.Panel.inputFieldPassWord, "pw1234");
            road.Panel.OnDetermineLogin();
            EnterGame(road);
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
            road.Stop();
        });
        // The account records are in the settings and the key is in a file of its own, so deleting
        // the file leaves records whose password can no longer be opened. It is done between the
        // two starts, while no client is running.
        File.Delete(Path.Combine(road.DataFolder, "credentials", Login.CredentialStore.KeyFileName));

        // The next start: the saved account's name is there, its password is not, and nothing is sent for it.
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            string asked = Login.LoginNotices.GetText(Login.LoginSequence.TEXT_PASSWORD_LOST, Login.LoginSequence.PasswordLostFallback);
            road.Until(() => road.OkBoxes.Contains(asked), "the request for the password");
            // The only request is that of the first start; the automatic login stopped before
            // sending anything.
            Assert.Single(LoginRequests(road));
            Assert.True(road.Active(road.Panel.panelLogin));
            Assert.False(road.Active(road.Panel.panelLoginSelect));
            Assert.Equal("alice1", Login.LoginWidgets.GetText(road.Panel.inputFieldUsername));
            // An empty field may read as null or as an empty string, and both count as empty here.
            Assert.Equal("", Login.LoginWidgets.GetText(road.Panel.inputFieldPassWord) ?? "");
            // the dead password is gone from the saved records, not re-sealed as an empty one
            foreach (string key in new[] { Login.AccountBook.AUTO_USER_KEY, Login.AccountBook.USER_DATA_KEY })
                Assert.DoesNotContain("\"pwd\"", road.Host.Settings.GetString(key));

            Login.LoginWidgets.SetText(road.Panel.inputFieldPassWord, "pw1234");
            road.Panel.OnDetermineLogin();
            EnterGame(road);
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby with the typed password");
            // Index 1 is the login made with the retyped password; index 0 belongs to the first
            // start.
            Assert.Equal(("alice1", "pw1234"), (LoginRequests(road)[1].userName, LoginRequests(road)[1].password));
            road.Stop();
        });
    }

    [Fact]
    public void ASavedSignInAccountLogsInByItselfWithItsProfileIdWithoutTheSignInService()
    {
        using var road = new LoginRoad();
        LoginRoad.OnFreshThread(() =>
        {
            // The client is started only to get a settings store on this data folder; nobody logs
            // in during this start.
            ReachAccountChoice(road);
            // Written as an older client would: the password member in the clear.
            road.Host.Settings.SetString(Login.AccountBook.AUTO_USER_KEY,
                "{\"user\":\"gp-profile-1\",\"pwd\":\"gp-profile-1\",\"name\":\"Gina\",\"ct\":2}");
            // The next start reads the record from the data folder, so it must have been written
            // there by the time Stop returns.
            road.Stop();
        });
        // The next start of the process.
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            // The wait is on the server's log and not on the panel, because the request itself is
            // what the test is about. The saved "ct" of 2 arrives as channel type 2.
            road.Until(() => road.World.Login.Received.Any(m => m.Get<LoginRequest>().channelType == 2), "the saved sign-in login");
            var sent = road.World.Login.Received.Select(m => m.Get<LoginRequest>()).Last(r => r.channelType == 2);
            // A sign-in account has no password of its own, so its profile id is sent in both
            // places.
            Assert.Equal(("gp-profile-1", "gp-profile-1"), (sent.userName, sent.password));
            // The label shows the record's "name" and not the id, and it does so without waiting
            // for the server's reply.
            Assert.Equal("Gina", Login.LoginWidgets.GetText(road.Panel.textPlayerName));
        });
    }

    [Theory]
    [InlineData("wrong", "Wrong password.")]
    [InlineData("banned", "The account is banned from logging in.")]
    [InlineData("closed", "The server is under maintenance.")]
    public void ARefusedLoginShowsItsTextAndTheFormAgain(string refusal, string text)
    {
        LoginRoad.Run(road =>
        {
            string pwd = "right1";
            if (refusal == "wrong")
            {
                // The first check of an unknown name sets its password, so bob123 now belongs to
                // "right1" and the "wrong1" typed later is refused.
                road.World.Accounts.Check(new LoginRequest { userName = "bob123", password = "right1", channelType = 1 }, out _, out _, out _);
                pwd = "wrong1";
            }
            else if (refusal == "banned")
            {
                // The password stays one the server would accept, so the ban alone causes the
                // refusal.
                road.World.Accounts.Banned["bob123"] = true;
            }
            else
            {
                road.World.Accounts.ClosedBulletin = "停服维护";
            }
            // The server is prepared before the client starts, so the first login already meets
            // the refusal.
            ReachAccountChoice(road);
            road.Panel.ShowVEQLoginDialog(true);
            Login.LoginWidgets.SetText(road.Panel.inputFieldUsername, "bob123");
            Login.LoginWidgets.SetText(road.Panel.inputFieldPassWord, pwd);
            road.Panel.OnDetermineLogin();
            road.Until(() => road.Notices.Contains(text), "the refusal text " + text);
            Assert.True(road.Active(road.Panel.panelLogin));
            Assert.False(road.Active(road.Panel.enterGame));
            // A refused login must not open a connection to the game server.
            Assert.Empty(road.World.Game.Sessions);
            Assert.Equal(GameState.GAME_LOGIN, road.Client.currentState);
            // The refused account is not saved, so it is neither offered in the drop-down nor
            // tried at the next start.
            Assert.Empty(road.Panel.userList);
            if (refusal == "closed")
            {
                Assert.True(road.Active(road.Panel.bulletin));
                Assert.Equal("停服维护", Login.LoginWidgets.GetText(road.Panel.bulletinText));
                // Closing the bulletin of a closed server ends the client, since there is nothing
                // to go on to.
                road.Panel.OnCloseBulletin();
                Assert.True(road.Host.QuitRequested);
            }
        });
    }

    [Fact]
    public void ARefusedGuestLoginShowsTheFormWithoutTheEnterPanelAndEnterSendsNoGameLogin()
    {
        LoginRoad.Run(road =>
        {
            // a login server that refuses every guest
            road.World.Login.On((int)ProtobufMessageCommand.LoginRequest, m =>
                LocalPeers.PeerMessage.Encode((int)ProtobufMessageCommand.LoginResponse, new LoginResponse { state = ErrorCode.USER_BANNED_LOGIN }));
            ReachAccountChoice(road);
            road.Panel.OnQuickLoginClick();
            road.Until(() => road.Active(road.Panel.panelLogin), "the form after the refusal");
            Assert.False(road.Active(road.Panel.enterGame));
            Assert.False(road.Active(road.Panel.panelPlayerName) && road.Active(road.Panel.enterGame));
            // Without a player there is no user id or token for a game login; the press below
            // relies on this.
            Assert.Null(road.Client.gamePlayer);

            // even pressed, Enter has no identity to send
            road.Panel.OnEnterGame();
            // Until can only wait for something to happen, so the test steps twenty frames of 0.05
            // seconds, one second of client time, in which a wrongly sent login could start a
            // session.
            for (int i = 0; i < 20; i++)
                road.Host.RunFrame(0.05f);
            Assert.Empty(road.World.Game.Sessions);
            Assert.True(road.Active(road.Panel.panelLogin));
        });
    }

    [Fact]
    public void ALobbyReconnectionTakesTheLoginOverWithThePlayersIdsAndToken()
    {
        LoginRoad.Run(road =>
        {
            ReachAccountChoice(road);
            road.Panel.OnQuickLoginClick();
            EnterGame(road);
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
            // Taken before the connection changes, because Sessions.Last() then becomes the
            // reconnected session.
            var gameLogin = road.World.Game.Sessions.Last().Log[0].Get<LoginGameRequest>();

            // The count is kept so that a notice caused by the reconnection shows up as a
            // difference, whatever was shown during the login.
            int notices = road.Notices.Count;
            var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
            home.OnNetworkChanged();
            // GameRequests reads the newest session only. Waiting for the second session as well
            // makes sure that the request came over the new connection.
            road.Until(() => road.World.Game.Sessions.Count == 2 && road.GameRequests().Contains(30022), "the reconnect request");
            // Input is off while the reconnection is under way, so its return marks the reply as
            // handled. Checking earlier could miss a notice or a state change that the reply
            // causes.
            road.Until(() => road.Client.IsEventEnabled(), "the reconnect reply");

            var request = road.World.Game.Sessions.Last().Log.First(m => m.Cmd == 30022).Get<com.tavrin.message.player.ReconnectRequest>();
            // The local game server's player id is the user id with a "p" in front, so the two ids
            // in the request cannot be swapped unnoticed.
            Assert.Equal((0, gameLogin.userId, "p" + gameLogin.userId, gameLogin.token), (request.flag, request.userId, request.playerId, request.token));
            // The server took the login over: the player stays in the lobby with no notice.
            Assert.Equal(notices, road.Notices.Count);
            Assert.Equal(GameState.GAME_HOME, road.Client.currentState);
            Assert.Equal(new[] { GameState.GAME_LOGIN, GameState.GAME_HOME }, road.States);
        });
    }

    [Fact]
    public void TheTablesLoadWithTheScenesTickLengthAndTheStoredLanguageKey()
    {
        LoginRoad.Run(road =>
        {
            // Must be set before the start, because Config copies it into the scene configuration
            // there.
            road.LogicElapse = 0.1f;
            ReachAccountChoice(road);
            // The tables are kept per thread, so they have to be read on the thread that ran the
            // client.
            var tables = Table.GameTableManager.instance;
            Assert.Equal(0.1f, tables.logicElapse);
            Assert.Equal(road.Client.Settings.GetString(GameRoot.LANGUAGE_KEY, string.Empty), tables.languageKey);
            // The lookup above falls back to an empty string, so an unset key on both sides would
            // pass as equal without this check.
            Assert.NotEmpty(tables.languageKey);
            Assert.NotNull(tables.GetTable<Table.BuffTable>());
        });
    }

    [Fact]
    public void ARunningBattleDuringLoginHandsItsNoticeToTheBattleState()
    {
        LoginRoad.Run(road =>
        {
            // Set before the login, so that the game server reports the battle while the login is
            // still running.
            road.World.RunningBattle = new NotifyWarInfoResponse { dataId = "3", ip = "127.0.0.1", port = 7777 };
            ReachAccountChoice(road);
            var panel = road.Panel;
            panel.OnQuickLoginClick();
            EnterGame(road);
            road.Until(() => road.Client.currentState == GameState.GAME_WAR, "the battle state");
            // The battle notice 40034 ends the login after the first two replies, so the lobby's
            // further messages are not handled.
            Assert.Equal(new[] { 21002, 30002, 40034 }, panel.handledMessages);
            // The requests 31001 and 30047 of the lobby route are missing, which shows that the
            // lobby was not opened on the way.
            Assert.Equal(new[] { 21001, 30001 }, road.GameRequests());
            var notice = Assert.IsType<NotifyWarInfoResponse>(((GameWarSystem)road.Client.GetGameStateSystem(GameState.GAME_WAR)).enterNotice);
            Assert.Equal(("3", 7777), (notice.dataId, notice.port));
            Assert.Equal(new[] { GameState.GAME_LOGIN, GameState.GAME_WAR }, road.States);
        });
    }

    [Fact]
    public void ANewGuestOnTheLocalServersStartsTheTutorialBattleWithoutTheLobby()
    {
        // LoginRoad.Run cannot be used here, since its road sets the world's GuideStep to 0 and
        // sends new accounts straight to the lobby.
        using var road = new LoginRoad(pastTheTutorial: false);
        LoginRoad.OnFreshThread(() =>
        {
            ReachAccountChoice(road);
            var panel = road.Panel;
            panel.OnQuickLoginClick();
            EnterGame(road);
            road.Until(() => road.Client.currentState == GameState.GAME_WAR, "the tutorial battle");
            // Unlike a login into a running battle, the tutorial begins only after the full
            // sequence of lobby messages has been handled.
            Assert.Equal(LobbyHandlers, panel.handledMessages);
            Assert.Equal(new[] { GameState.GAME_LOGIN, GameState.GAME_WAR }, road.States);
            var notice = Assert.IsType<NotifyWarInfoResponse>(((GameWarSystem)road.Client.GetGameStateSystem(GameState.GAME_WAR)).enterNotice);
            Assert.Equal("5", notice.dataId);
            Assert.NotNull(GuideSystem.instance);
            // Step 1 is the tutorial under way; its end moves the guide to step 2, which sends
            // later logins to the lobby.
            Assert.Equal(1, GuideSystem.instance.currentStep);
        });
    }

    [Fact]
    public void TheEndOfTheTutorialTellsTheGameServerSoTheNextLoginGoesToTheLobby()
    {
        using var road = new LoginRoad(pastTheTutorial: false);
        LoginRoad.OnFreshThread(() =>
        {
            ReachAccountChoice(road);
            road.Panel.OnQuickLoginClick();
            EnterGame(road);
            // The battle's state system can be fetched before the client enters that state; the
            // wait below watches this same object until its clientMode is filled in.
            var war = (GameWarSystem)road.Client.GetGameStateSystem(GameState.GAME_WAR);
            // Waiting for isStartGame keeps OnGameOver from being called on a battle that has not
            // begun, and the pattern makes the cast that follows certain to succeed.
            road.Until(() => war.clientMode is War.ClientMode.NewGuideClientMode { isStartGame: true }, "the tutorial's start");
            ((War.ClientMode.NewGuideClientMode)war.clientMode).OnGameOver();
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby after the tutorial");
            Assert.Equal(2, GuideSystem.instance.currentStep);
            // The client's own step changes before the server has heard of it. Stopping without
            // this wait could cut the message off, and the next login would play the tutorial
            // again.
            road.Until(() => road.World.GuideSteps.Values.Contains(2), "the guide step at the game server");
            road.Stop();
        });

        // The next start logs the saved guest in; the guide is past the tutorial.
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            road.Until(() => road.Panel != null && road.Active(road.Panel.enterGame), "the automatic login");
            road.Panel.OnEnterGame();
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby at the next login");
            // Start clears States, so this covers the second start only and not the tutorial
            // played in the first.
            Assert.DoesNotContain(GameState.GAME_WAR, road.States);
            road.Stop();
        });
    }

    /// <summary>
    /// The same text serves for a missing list and for a missing file, and it must match what the
    /// client shows to the letter.
    /// </summary>
    private const string ResourcesNotUpdated = "The resources could not be updated. The game goes on with the ones it has and tries again at the next start.";

    [Theory]
    [InlineData(true)]  // the resource server is gone: no list
    [InlineData(false)] // the list names a file the server cannot give
    public void AFailedResourceCheckTellsThePlayerAndGoesOnToTheLobby(bool serverGone)
    {
        LoginRoad.Run(road =>
        {
            // The two failures come at different stages. A disposed server gives no list at all,
            // while a file deleted from the served folder is still named in the list and fails
            // only when it is fetched.
            if (serverGone)
                road.World.Resources.Dispose();
            else
                File.Delete(Path.Combine(road.World.Resources.Folder, "ui", "a.bundle"));
            ReachAccountChoice(road);
            Assert.Contains(ResourcesNotUpdated, road.Notices);
            // The failure is told in a notice and not in a box, so the player has nothing to
            // confirm before going on.
            Assert.Empty(road.OkBoxes);
            Assert.False(File.Exists(Path.Combine(road.DataFolder, "ui", "a.bundle")));
            road.Panel.OnQuickLoginClick();
            EnterGame(road);
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
        });
    }

    [Fact]
    public void AFileThatFailedIsNotRecordedAndIsFetchedAtTheNextStart()
    {
        using var road = new LoginRoad();
        string served = Path.Combine(road.World.Resources.Folder, "ui", "a.bundle");
        string list = Path.Combine(road.DataFolder, ResourceCheckScene.RESOURCE_LIST_TXT);
        // The bytes are kept so that exactly the same file can be put back later; the served list
        // still describes that content.
        byte[] bytes = File.ReadAllBytes(served);
        File.Delete(served);
        LoginRoad.OnFreshThread(() =>
        {
            ReachAccountChoice(road);
            // The client's own list must exist even after the failure, since reading a missing
            // file would throw. An entry for the failed file would make the next start believe it
            // already has it.
            Assert.DoesNotContain("ui/a.bundle", File.ReadAllText(list));
            // A failed download must leave no partial file behind in any folder below the data
            // folder.
            Assert.Empty(Directory.GetFiles(road.DataFolder, "*.part", SearchOption.AllDirectories));
            road.Stop();
        });

        // The file returns while no client is running, so only the check of the next start can
        // fetch it.
        File.WriteAllBytes(served, bytes);
        LoginRoad.OnFreshThread(() =>
        {
            road.Start();
            road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice at the next start");
            Assert.Equal("bundle A", File.ReadAllText(Path.Combine(road.DataFolder, "ui", "a.bundle")));
            // An entry is the path followed by "#", so the match covers the whole file name and
            // not just its beginning.
            Assert.Contains("ui/a.bundle#", File.ReadAllText(list));
            // Start clears the notices, so a match here could come only from the second check.
            Assert.DoesNotContain(ResourcesNotUpdated, road.Notices);
        });
    }
}
