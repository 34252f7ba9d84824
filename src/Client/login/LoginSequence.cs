using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using com.tavrin.message;
using com.tavrin.message.general;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Home;
using Table;
using static Login.LoginNotices;

namespace Login;

/// <summary>
/// The login road of one login state: the resource check and the table load, the HTTP login, the
/// game-server connection and login, the player data and the hand-over to the lobby, the guide or a
/// running battle. A plain object the login panel makes on entry and drives; it shows what happens
/// through <see cref="ILoginScreen"/>, so it runs without a window. Main thread only.
/// </summary>
public sealed partial class LoginSequence
{
    public const int TEXT_CONNECT_FAILED = 230026;
    public const int TEXT_RESOURCE_CHECK_FAILED = 230030;
    public const int TEXT_TABLES_FAILED = 230031;
    public const int TEXT_PASSWORD_LOST = 230050;
    public const string PasswordLostFallback = "The saved password could not be read on this device. Please enter it again.";
    public const string TablesFailedFallback = "配置表加载失败，无法登录";

    /// <summary>Seconds the game server has to finish its part of the login before the attempt is given up.</summary>
    public const float GameLoginTimeLimit = 15f;
    public const string TOKEN_KEY = "token";
    public const string USER_ID_KEY = "userId";

    private readonly ILoginScreen screen;
    private readonly LoginSystem system;
    private readonly AccountBook accountBook;
    private readonly ICredentialStore credentials;
    private string blockedText;

    public LoginSequence(ILoginScreen screen, LoginSystem system, AccountBook accountBook, ICredentialStore credentials)
    {
        this.screen = screen;
        this.system = system;
        this.accountBook = accountBook;
        this.credentials = credentials;
    }

    public string uname_;
    public string nickname;
    public string pwd;
    public int ct;
    public string token;
    public string userId;
    public int gameState;
    public bool isInitData;
    public bool isGuestLogin;
    public NotifyWarInfoResponse continuedMsg;
    public ResourceCheckScene checkScene;
    public List<string> configTableNames = new List<string>();
    public int currentConfigIndex;

    /// <summary>True once the full table load failed: no route may log in with half the tables.</summary>
    public bool isLoginBlocked;

    /// <summary>The command ids the login map's handlers took, in arrival order (diagnostics and tests).</summary>
    public readonly List<int> handledMessages = new List<int>();

    /// <summary>True from a login post until its reply: further routes are ignored meanwhile.</summary>
    public bool isLoginPending { get; private set; }

    /// <summary>Seconds since the game server was last asked for its part of the login; negative while nothing is awaited.</summary>
    public float gameLoginElapsed { get; private set; } = -1f;

    public bool IsGameLoginRunning => gameLoginElapsed >= 0f;

    private static GameRoot root => GameRoot.instance;

    /// <summary>Entry work: the resource check and tables on a first start or a re-login, the empty form otherwise; the saved accounts; the handlers.</summary>
    public void Init()
    {
        isGuestLogin = false;
        isLoginBlocked = false;
        WarnStorageOnce();
        SendAnalytics("开始资源更新");
        screen.ResetProgress();
        screen.ShowVersion("V " + root?.version);

        bool check = GameTableManager.instance == null || GameRoot.isReLogin;
        if (check)
        {
            LoadLocalLanguageTable();
            // The tables are built in: their load runs beside the resource check instead of after it.
            StartEarlyTableLoad();
            screen.ShowLoadingText("loading resource");
            root?.SetEventEnable(false);
        }
        else
        {
            screen.HideProgress();
            screen.ShowEmptyAccountForm();
        }

        accountBook.LoadUserList();
        RegisterHandlers(system.netMsgMap);

        // Started last, so a check that ends at once finds the handlers and the account list in place.
        if (check)
            StartResourceCheck();
    }

    private void StartResourceCheck()
    {
        root?.SetEventEnable(false);
        checkScene = root?.services.CreateResourceCheck?.Invoke();
        if (checkScene == null)
        {
            OnLoadComplete(true);
            return;
        }
        checkScene.resourceLoadProgressEvent += OnLoadProgress;
        checkScene.resourceLoadOKEvent += OnLoadComplete;
        checkScene.StartCheck(CheckAddress(root.constantDefine.resourceUrl));
    }

    /// <summary>Where the resource check looks under a resource server's address.</summary>
    public static string CheckAddress(string resourceUrl) => resourceUrl + "Android";

    private void LoadLocalLanguageTable()
    {
        configTableNames = new List<string> { TableLoadList.LocalLanguage };
        currentConfigIndex = 0;
        var source = root?.services.TableSource;
        if (source == null)
            return;
        var result = TableLoader.LoadLocalLanguage(source, LanguageKey(), root.constantDefine.logicElapse);
        if (!result.success)
            PlatformLog.Error("local language table did not load: " + result.Describe());
    }

    private static string LanguageKey() => root?.Settings.GetString(GameRoot.LANGUAGE_KEY, string.Empty) ?? string.Empty;

    // ---- resource check ----

    public void OnLoadProgress(float progress, string resource) => screen.ShowProgress(progress, resource);

    /// <summary>The end of the resource check: tables load, then the automatic login or the account choice.</summary>
    public void OnLoadComplete(bool succeeded)
    {
        // The tables are built in and a file is recorded as current only once written whole, so the
        // client goes on with what it has; the next start checks again.
        if (!succeeded)
            ShowMsgBoxText(GetText(TEXT_RESOURCE_CHECK_FAILED));
        root?.services.InitAssetManifest?.Invoke("ResourceOutput");
        // Taken while the local texts are still there: a failed load leaves no language table.
        blockedText = GetText(TEXT_TABLES_FAILED, TablesFailedFallback);
        configTableNames.Clear();
        var source = root?.services.TableSource;
        var early = earlyTables;
        earlyTables = null;
        if (source != null && root.services.LoadTablesInBackground)
        {
            // The loading screen keeps drawing, with the local texts until the load is taken over;
            // PollTableLoad takes the result on the main thread.
            configTableNames = TableLoadList.Entries.Select(e => e.name).ToList();
            currentConfigIndex = 0;
            // A table the check has just written may replace a built-in one: the early load read
            // the old file, so it is dropped and the tables are read again.
            if (early == null || WroteATable(checkScene))
                early = TableLoader.LoadAllInBackground(source, LanguageKey(), root.constantDefine.logicElapse);
            pendingTables = early;
            // Taken in this very frame when the load is already over, not a frame later.
            PollTableLoad();
            return;
        }
        GameTableManager.instance?.Destroy();
        if (!LoadAllGameTables())
            return;
        AutoLogin();
    }

    private Task<TableLoadResult> pendingTables;

    /// <summary>The tables came in: the message contracts' preparation starts in the next frame.</summary>
    private bool contractsDue;

    /// <summary>The load started with the resource check; null when none runs or once it is taken over.</summary>
    private Task<TableLoadResult> earlyTables;

    /// <summary>The table load the login will take, while one runs (tests watch it end).</summary>
    public Task<TableLoadResult> RunningTableLoad => pendingTables ?? earlyTables;

    private void StartEarlyTableLoad()
    {
        earlyTables = null;
        var source = root?.services.TableSource;
        // Only the first check may take the load started with the process: a later one (a re-login)
        // reads the tables again.
        var started = root?.services.StartedTables;
        if (root != null)
            root.services.StartedTables = null;
        if (source == null || !root.services.LoadTablesInBackground || root.services.CreateResourceCheck == null)
            return;
        earlyTables = started != null && started.Matches(source, LanguageKey(), root.constantDefine.logicElapse)
            ? started.Load
            : TableLoader.LoadAllInBackground(source, LanguageKey(), root.constantDefine.logicElapse);
    }

    /// <summary>True when the check wrote a file whose name, less its extension, is a table of the load list.</summary>
    public static bool WroteATable(ResourceCheckScene check)
    {
        if (check == null)
            return false;
        foreach (string path in check.writtenPaths)
        {
            int dot = path.LastIndexOf('.');
            string name = dot > path.LastIndexOf('/') ? path.Substring(0, dot) : path;
            if (!name.StartsWith(TableLoadList.Folder, StringComparison.Ordinal))
                continue;
            name = name.Substring(TableLoadList.Folder.Length);
            if (TableLoadList.Entries.Any(e => e.name == name))
                return true;
        }
        return false;
    }

    /// <summary>True while the table load runs on its own thread.</summary>
    public bool IsLoadingTables => pendingTables != null;

    /// <summary>
    /// Once a frame: when the table load on its own thread has ended, its tables become this
    /// thread's and the login goes on (or, when it failed, is blocked).
    /// </summary>
    public void PollTableLoad()
    {
        if (contractsDue)
        {
            contractsDue = false;
            ProtoMsgHeader.WarmInBackground().ContinueWith(t => PlatformLog.Error("preparing the message contracts failed: " + t.Exception?.GetBaseException().Message), TaskContinuationOptions.OnlyOnFaulted);
        }
        if (pendingTables == null || !(EngineHost.Current?.WaitWhileWindowOpens(pendingTables) ?? pendingTables.IsCompleted))
            return;
        var result = pendingTables.GetAwaiter().GetResult();
        pendingTables = null;
        GameTableManager.instance?.Destroy();
        result.manager?.MakeCurrent();
        if (FinishTableLoad(result))
            AutoLogin();
    }

    /// <summary>Loads every configuration table; false (and the login blocked with a notice) when one fails.</summary>
    public bool LoadAllGameTables()
    {
        configTableNames = TableLoadList.Entries.Select(e => e.name).ToList();
        currentConfigIndex = 0;
        var source = root?.services.TableSource;
        if (source == null)
        {
            // A host built without tables (a test of another part) has nothing to load or to block.
            root?.SetEventEnable(true);
            return true;
        }
        // The tick length is the scene set's one value, the same the battle runs at.
        return FinishTableLoad(TableLoader.LoadAll(source, LanguageKey(), root.constantDefine.logicElapse));
    }

    private bool FinishTableLoad(TableLoadResult result)
    {
        // The message contracts take most of a second of a core to prepare: started in the frame after
        // the tables came in (PollTableLoad), so they compete neither with the check and the table
        // load nor with the drawing of the frame that shows the account choice, and still well before
        // the first message (after the account choice, or the automatic login's reply) needs them.
        contractsDue = true;
        string text = blockedText ?? TablesFailedFallback;
        currentConfigIndex = configTableNames.Count;
        if (!result.success)
        {
            isLoginBlocked = true;
            PlatformLog.Error("configuration tables did not load; login is blocked: " + result.Describe());
            screen.ShowLoadingText(text);
            screen.HideAccountScreens();
            root?.SetEventEnable(true);
            ShowOKBoxText(text, null);
            return false;
        }
        screen.ShowLoadingText("loading ok");
        screen.HideProgress();
        root?.SetEventEnable(true);
        SendAnalytics("资源更新完成");
        return true;
    }

    public void AutoLogin()
    {
        var auto = accountBook.LoadAutoUser();
        if (auto == null || string.IsNullOrEmpty(auto.user))
        {
            screen.ShowAccountChoice();
            return;
        }
        if (auto.pwd == null && auto.ct == LoginRoutes.VEQ_USER)
        {
            // Its password went with the credential key: the player types it, nothing is sent for it.
            PlatformLog.Warning("the automatic account has no readable password; asking for it");
            screen.AskPassword(auto.user);
            ShowOKBoxText(GetText(TEXT_PASSWORD_LOST, PasswordLostFallback), null);
            return;
        }
        SendAnalytics("自动登录", new Dictionary<string, object> { ["username"] = auto.user });
        PlatformLog.Info("用户登录=" + AccountBook.LogForm(auto));
        SendLoginMsg(auto.user, auto.name, auto.pwd ?? string.Empty, auto.ct);
    }

    // ---- HTTP login ----

    public void SendLoginMsg(string uname, string nickname, string pwd, int channelType)
    {
        if (isLoginBlocked)
        {
            ShowOKBoxText(blockedText ?? TablesFailedFallback, null);
            return;
        }
        if (isLoginPending)
        {
            // A second click while the login server is slow would post the same login again.
            PlatformLog.Info("a login is already waiting for the login server; the request is ignored");
            return;
        }
        ShowMsgBox(NetworkInterface.GetIsNetworkAvailable() ? 140046 : 140044);
        // The identity is the accepted reply's of this login; an earlier login's must not be sent for it.
        token = null;
        userId = null;
        uname_ = uname;
        this.nickname = nickname;
        this.pwd = pwd;
        ct = channelType;
        screen.ShowPlayerName(nickname);
        var request = new LoginRequest
        {
            channelType = channelType,
            userName = uname,
            password = pwd,
            deviceType = 1,
            version = root?.version ?? string.Empty,
            deviceName = DeviceModel(),
        };
        isLoginPending = true;
        root.ShowLoading();
        ProtoMsgHttpPost.CreatePost(root.constantDefine.Host, (int)ProtobufMessageCommand.LoginRequest, request, OnLoginResponse);
    }

    /// <summary>The operating system and processor, not the machine's name (which often names its owner).</summary>
    public static string DeviceModel() => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;

    public void OnLoginResponse(string error, MemoryStream stream, int length)
    {
        if (screen.IsClosed)
            return;
        isLoginPending = false;
        root?.DestroyLoading();
        LoginResponse msg = null;
        if (string.IsNullOrEmpty(error))
        {
            try
            {
                msg = ProtoMsgHeader.GetReply<LoginResponse>(stream, length);
            }
            catch (MessageDecodeException ex)
            {
                error = "reply does not decode: " + ex.Message;
            }
        }
        bool accepted = msg != null && msg.state == 0 && msg.gameState == 0;
        if (string.IsNullOrEmpty(error) && accepted)
        {
            // Checked here, where the reply is read: a bad address would otherwise fail inside the enter-game handler.
            string fault = GameServerAddress.Check(msg.ip, msg.port);
            if (fault != null)
                error = "the reply names no usable game server: " + fault;
            else if (string.IsNullOrEmpty(msg.token) || string.IsNullOrEmpty(msg.userId))
                error = "the reply carries no user id or token";
        }
        if (!string.IsNullOrEmpty(error))
        {
            PlatformLog.Info("账号登录错误" + error);
            ShowOKBox(TEXT_CONNECT_FAILED);
            screen.ShowAccountForm(hideChoice: false);
            return;
        }
        // The enter-game panel waits for an accepted login, a guest's too: over a refused one it
        // would send a game login without a user id or token.
        gameState = msg.gameState;
        PlatformLog.Info("玩家登录结果" + screen.TypedUserName + " " + (int)msg.state);
        if (!accepted)
        {
            ShowMsgBoxText(RefusalText((int)msg.state));
            PlatformLog.Error(string.Format("登录失败，state={0}", (int)msg.state));
            screen.HideEnterGameButton();
            screen.ShowAccountForm(hideChoice: true);
        }
        else
        {
            AnalyticsMain.instance?.SetLoginAccount(uname_);
            root.constantDefine.connectIP = msg.ip;
            root.constantDefine.connectPort = msg.port;
            var player = new GamePlayer();
            root.gamePlayer = player;
            (root.commonMsgLogic as CommonMsgLogic)?.InitGamePlayerListeners(player.friendsManager.Response_PlayerFriend);
            var user = new User(uname_, pwd, nickname, ct);
            accountBook.OnLoginAccepted(user);
            token = msg.token;
            userId = msg.userId;
            player.token = msg.token;
            player.userId = msg.userId;
            // Kept in memory above whatever the store manages to write.
            credentials.Put(TOKEN_KEY, msg.token);
            credentials.Put(USER_ID_KEY, msg.userId);
            WarnStorageOnce();
            // Last: a re-login enters the game from here at once, with the token it was just given.
            ShowEnterGamePanel();
        }
        if (!string.IsNullOrEmpty(msg.bulletinContent))
            screen.ShowBulletin(msg.bulletinContent);
    }

    /// <summary>The enter-game panel; during a re-login (a language change) the game login starts at once.</summary>
    public void ShowEnterGamePanel()
    {
        screen.ShowEnterGame();
        if (GameRoot.isReLogin)
            OnEnterGame();
    }

    /// <summary>The bulletin's close: with the server closed to play the application quits, otherwise the bulletin goes.</summary>
    public void OnCloseBulletin()
    {
        if (gameState != 0)
        {
            SendAnalytics("退出游戏");
            Application.Quit();
            return;
        }
        screen.HideBulletin();
    }

    // ---- game server ----

    public void OnEnterGame()
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token))
        {
            // No accepted login: a game login without its identity is never sent.
            PlatformLog.Warning("enter game without an accepted login; the account form instead");
            screen.HideEnterGameButton();
            screen.ShowAccountForm(hideChoice: false);
            return;
        }
        isInitData = false;
        root.ShowLoading();
        SendAnalytics("登录游戏");
        root.netClient?.Close();
        root.ResetNetClient();
        if (system != null)
            system.isCanConnect = true;
        gameLoginElapsed = 0f;
        try
        {
            root.netClient?.Connect(root.constantDefine.connectIP, root.constantDefine.connectPort);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or SocketException or NotSupportedException)
        {
            FailGameLogin("the connection could not start: " + ex.Message);
        }
    }

    /// <summary>Advances the game login's time limit; called by the login state once per frame.</summary>
    public void RunGameLoginLimit(float elapse)
    {
        if (!IsGameLoginRunning)
            return;
        gameLoginElapsed += elapse;
        if (gameLoginElapsed >= GameLoginTimeLimit)
            FailGameLogin("the game server did not complete the login within " + GameLoginTimeLimit.ToString(CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>
    /// Gives the game login up: the connection is closed and the connection-failed box shows,
    /// with the login screen and its enter-game button usable again.
    /// </summary>
    public void FailGameLogin(string reason)
    {
        if (system != null)
            system.isCanConnect = false;
        root?.netClient?.Close();
        EndGameLogin(reason);
    }

    /// <summary>A game login that ended without reaching the game: logged with the address, spinner off, input on, the connection-failed box.</summary>
    public void EndGameLogin(string reason)
    {
        gameLoginElapsed = -1f;
        var define = root?.constantDefine;
        PlatformLog.Error("game-server login at " + define?.connectIP + ":" + define?.connectPort + " failed: " + reason);
        root?.DestroyLoading(false);
        root?.SetEventEnable(true);
        ShowOKBox(TEXT_CONNECT_FAILED);
    }

    private void StopGameLoginLimit() => gameLoginElapsed = -1f;

    public void OnConnectOK()
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token))
        {
            FailGameLogin("no accepted login to send");
            return;
        }
        PlatformLog.Info("游戏服连接成功，并发送登录游戏服消息");
        root.SendData((int)ProtobufMessageCommand.LoginGameRequest, new LoginGameRequest { userId = userId, token = token, version = root.version });
    }

    /// <summary>Server milliseconds since 1970-01-01 as the server's wall-clock time (UTC+8, no zone).</summary>
    public static DateTime GetServerTime(long serverMilliseconds) =>
        new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddMilliseconds(serverMilliseconds).AddHours(8);

    public void OnSetNameOK(string newName)
    {
        PlatformLog.Info("发送初始化游戏数据");
        gameLoginElapsed = 0f;
        root.SendData((int)ProtobufMessageCommand.InitGameDataRequest, new InitGameDataRequest());
    }
}
