using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.general;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using BeginnerGuide;
using Engine;
using Home;
using Logic;
using Net;
using Table;

namespace Login
{
    /// <summary>
    /// The login panel's script: holds the login sequence (resource check, table load, HTTP login,
    /// game-server connection and login, player data, hand-over) and the handlers of the account
    /// screens. Main thread only.
    /// </summary>
    public partial class LoginMainPannel : Component
    {
        public static int QUEST_USER = LoginRoutes.QUEST_USER;
        public static int VEQ_USER = LoginRoutes.VEQ_USER;
        public static int GOOGLE_USER = LoginRoutes.GOOGLE_USER;
        public static int FACEBOOK_USER = LoginRoutes.FACEBOOK_USER;

        public const int TEXT_GUEST_NAME = 230001;
        public const int TEXT_CONNECT_FAILED = 230026;
        public const int TEXT_RESOURCE_CHECK_FAILED = 230030;
        public const int TEXT_TABLES_FAILED = 230031;
        public const int TEXT_SIGN_IN_UNAVAILABLE = 230032;
        public const int TEXT_REFUSED_WITH_CODE = 230033;
        public const string TablesFailedFallback = "配置表加载失败，无法登录";
        public const string RefusedWithCodeFallback = "The server refused the request (code {0}).";

        /// <summary>Seconds the game server has to finish its part of the login before the attempt is given up.</summary>
        public const float GameLoginTimeLimit = 15f;
        public const string TOKEN_KEY = "token";
        public const string USER_ID_KEY = "userId";
        public const string DEVICE_ID_KEY = "deviceUniqueIdentifier";

        // ---- sequence state ----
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

        // ---- account screens ----
        public AccountBook accountBook;
        public List<User> userList => accountBook?.userList;
        public Dictionary<string, GameObject> listAccountItem = new Dictionary<string, GameObject>();
        public bool isClick;
        public int onDebugCount;
        public string guestPassword;
        public int debugTapCount = 5;

        public readonly LoginProgressBar progressBar = new LoginProgressBar();

        private LoginSystem __system;
        private string __blockedText;

        private GameRoot root => GameRoot.instance;

        private ICredentialStore credentials => root?.services.Credentials ?? (__memoryCredentials ??= new CredentialStore(null));

        private ICredentialStore __memoryCredentials;

        public void Init(LoginSystem system)
        {
            __system = system;
            isClick = false;
            onDebugCount = 0;
            isGuestLogin = false;
            isLoginBlocked = false;
            var define = root?.constantDefine;
            guestPassword = define?.GetExtraString("guestPassword", string.Empty) ?? string.Empty;
            debugTapCount = Math.Max(1, define?.GetExtraInt("debugTapCount", 5) ?? 5);
            accountBook = new AccountBook(root != null ? root.Settings : new DeviceSettings(), credentials);

            SendAnalytics("开始资源更新");
            progressBar.Reset();
            LoginWidgets.SetText(versionText, "V " + root?.version);

            bool check = GameTableManager.instance == null || GameRoot.isReLogin;
            if (check)
            {
                LoadLocalLanguageTable();
                LoginWidgets.SetText(loading, "loading resource");
                root?.SetEventEnable(false);
            }
            else
            {
                panelProgress?.SetActive(false);
                OnCancellationClick();
            }

            LoadUserList();
            var map = system.netMsgMap;
            map.RegisterEvent((int)ProtobufMessageCommand.LoginGameResponse, OnLoginGameResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.InitGameDataResponse, OnPlayerDataResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.SevenDayListResponse, SevenDayInfoResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.SignInListResponse, SignInfoResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.MonthQuestListResponse, OnMonthQuestListResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.ActivityPosterListResponse, OnActivityPosterListResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.EnterHomePanelResponse, OnEnterHomePanelResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.PackInfoResponse, OnPackInfoResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.OnlineRewardInfoResponse, OnOnlineRewardInfoResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyMatchResultResponse, OnMatchResultResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyWarInfoResponse, OnWarInfoReceived);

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
            checkScene.StartCheck(root.constantDefine.resourceUrl + "Android");
        }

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

        private string LanguageKey() => root?.Settings.GetString(GameRoot.LANGUAGE_KEY, string.Empty) ?? string.Empty;

        // ---- resource check ----

        public void OnLoadProgress(float progress, string resource)
        {
            LoginWidgets.SetText(textFileDesc, resource);
            progressBar.progressReal = progress;
        }

        /// <summary>The end of the resource check: tables load, then the automatic login or the account choice.</summary>
        public void OnLoadComplete(bool succeeded)
        {
            // The tables are built in and a file is recorded as current only once written whole, so the
            // client goes on with what it has; the next start checks again.
            if (!succeeded)
                ShowMsgBoxText(GetText(TEXT_RESOURCE_CHECK_FAILED));
            root?.services.InitAssetManifest?.Invoke("ResourceOutput");
            // Taken while the local texts are still there: a failed load leaves no language table.
            __blockedText = GetText(TEXT_TABLES_FAILED, TablesFailedFallback);
            configTableNames.Clear();
            GameTableManager.instance?.Destroy();
            if (!LoadAllGameTables())
                return;
            AutoLogin();
        }

        /// <summary>Loads every configuration table; false (and the login blocked with a notice) when one fails.</summary>
        public bool LoadAllGameTables()
        {
            string blockedText = __blockedText ?? TablesFailedFallback;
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
            TableLoadResult result = TableLoader.LoadAll(source, LanguageKey(), root.constantDefine.logicElapse);
            currentConfigIndex = configTableNames.Count;
            if (!result.success)
            {
                isLoginBlocked = true;
                PlatformLog.Error("configuration tables did not load; login is blocked: " + result.Describe());
                LoginWidgets.SetText(loading, blockedText);
                panelLoginSelect?.SetActive(false);
                panelLogin?.SetActive(false);
                root?.SetEventEnable(true);
                ShowOKBoxText(blockedText, null);
                return false;
            }
            LoginWidgets.SetText(loading, "loading ok");
            panelProgress?.SetActive(false);
            root?.SetEventEnable(true);
            SendAnalytics("资源更新完成");
            return true;
        }

        public void AutoLogin()
        {
            var auto = accountBook.LoadAutoUser();
            if (auto == null || string.IsNullOrEmpty(auto.user))
            {
                ShowVEQLoginDialog(false);
                return;
            }
            SendAnalytics("自动登录", new Dictionary<string, object> { ["username"] = auto.user });
            PlatformLog.Info("用户登录=" + AccountBook.LogForm(auto));
            SendLoginMsg(auto.user, auto.name, auto.pwd, auto.ct);
        }

        // ---- HTTP login ----

        public void SendLoginMsg(string uname, string nickname, string pwd, int channelType)
        {
            if (isLoginBlocked)
            {
                ShowOKBoxText(__blockedText ?? TablesFailedFallback, null);
                return;
            }
            if (isLoginPending)
            {
                // A second click while the login server is slow would post the same login again.
                PlatformLog.Info("a login is already waiting for the login server; the request is ignored");
                return;
            }
            ShowMsgBox(NetworkInterface.GetIsNetworkAvailable() ? 140046 : 140044);
            uname_ = uname;
            this.nickname = nickname;
            this.pwd = pwd;
            ct = channelType;
            LoginWidgets.SetText(textPlayerName, nickname);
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
            if (IsDestroyed)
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
            }
            if (!string.IsNullOrEmpty(error))
            {
                PlatformLog.Info("账号登录错误" + error);
                ShowOKBox(TEXT_CONNECT_FAILED);
                panelLogin?.SetActive(true);
                return;
            }
            if (isGuestLogin)
                ShowEnterGamePanel();
            gameState = msg.gameState;
            PlatformLog.Info("玩家登录结果" + LoginWidgets.GetText(inputFieldUsername) + " " + (int)msg.state);
            if (!accepted)
            {
                ShowMsgBoxText(RefusalText((int)msg.state));
                PlatformLog.Error(string.Format("登录失败，state={0}", (int)msg.state));
                panelLogin?.SetActive(true);
                panelLoginSelect?.SetActive(false);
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
                ShowEnterGamePanel();
                credentials.Put(TOKEN_KEY, msg.token);
                credentials.Put(USER_ID_KEY, msg.userId);
                token = msg.token;
                userId = msg.userId;
                player.token = msg.token;
                player.userId = msg.userId;
            }
            if (!string.IsNullOrEmpty(msg.bulletinContent))
            {
                bulletin?.SetActive(true);
                LoginWidgets.SetText(bulletinText, msg.bulletinContent);
                LoginWidgets.SizeToPreferredHeight(bulletinText, 650f);
            }
        }

        public void ShowEnterGamePanel()
        {
            panelPlayerName?.SetActive(true);
            enterGame?.SetActive(true);
            if (GameRoot.isReLogin)
                OnEnterGame();
            panelLogin?.SetActive(false);
            panelLoginSelect?.SetActive(false);
        }

        // ---- game server ----

        public void OnEnterGame()
        {
            isInitData = false;
            root.ShowLoading();
            SendAnalytics("登录游戏");
            root.netClient?.Close();
            root.ResetNetClient();
            if (__system != null)
                __system.isCanConnect = true;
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
            if (__system != null)
                __system.isCanConnect = false;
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
            PlatformLog.Info("游戏服连接成功，并发送登录游戏服消息");
            root.SendData((int)ProtobufMessageCommand.LoginGameRequest, new LoginGameRequest { userId = userId, token = token, version = root.version });
        }

        public void OnLoginGameResponse(MemoryStream stream, int length)
        {
            handledMessages.Add((int)ProtobufMessageCommand.LoginGameResponse);
            LoginGameResponse msg;
            try
            {
                msg = ProtoMsgHeader.GetReply<LoginGameResponse>(stream, length);
            }
            catch (MessageDecodeException ex)
            {
                // Not "no answer yet": the server answered with something that is no login reply.
                if (IsGameLoginRunning)
                    FailGameLogin("the game-server login reply does not decode: " + ex.Message);
                else
                    PlatformLog.Error("a game-server login reply does not decode: " + ex.Message);
                return;
            }
            PlatformLog.Info("登录游戏服state=" + (int)msg.state);
            if (msg.state != 0)
            {
                // The refusal is the answer: the spinner goes and the enter-game button works again.
                StopGameLoginLimit();
                root.DestroyLoading();
                root.SetEventEnable(true);
                ShowMsgBoxText(RefusalText((int)msg.state));
                return;
            }
            var define = root.constantDefine;
            define.SetServerTime(msg.serverNowTime, DateTime.Now);
            if (msg.hasName)
            {
                OnSetNameOK(null);
                return;
            }
            // The player is typing a name now: no time limit until the name is taken.
            StopGameLoginLimit();
            root.DestroyLoading();
            enterGame?.SetActive(false);
            ChangePlayerNameUI.ShowChangePlayerName(__system.netMsgMap, OnSetNameOK, true);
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

        public void OnPlayerDataResponse(MemoryStream stream, int length)
        {
            handledMessages.Add((int)ProtobufMessageCommand.InitGameDataResponse);
            try
            {
                var msg = ProtoMsgHeader.GetMsg<InitGameDataResponse>(stream, length);
                var player = root.gamePlayer;
                player.ApplyInitGameData(msg);
                player.ComputeWeekExpAndGold();
                AnalyticsMain.instance?.SetAccountName(msg.name);
                isInitData = true;
                PlatformLog.Info("初始化玩家数据完成");
            }
            catch (Exception ex)
            {
                PlatformLog.Info("初始化玩家数据异常" + ex);
                // Without player data the login cannot end; waiting would only keep the spinner turning.
                if (IsGameLoginRunning)
                    FailGameLogin("the player data does not decode or apply: " + ex.Message);
            }
        }

        public void SevenDayInfoResponse(MemoryStream stream, int length)
        {
            if (!isInitData)
                return;
            handledMessages.Add((int)ProtobufMessageCommand.SevenDayListResponse);
            PlatformLog.Info("收到七日签到");
            var msg = ProtoMsgHeader.GetMsg<SevenDayListResponse>(stream, length);
            root.gamePlayer.SevenDayState = 1;
            ActivityManager.Single.SevenDayDataList = msg.msgList.Select(CopySevenDay).ToList();
        }

        private static SevenDayMsgInfo CopySevenDay(SevenDayMsgInfo e) => new SevenDayMsgInfo
        {
            id = e.id, name = e.name, desc = e.desc, banner = e.banner, picture = e.picture, reward = e.reward, state = e.state,
        };

        public void SignInfoResponse(MemoryStream stream, int length)
        {
            if (!isInitData)
                return;
            handledMessages.Add((int)ProtobufMessageCommand.SignInListResponse);
            PlatformLog.Info("收到签到消息");
            var msg = ProtoMsgHeader.GetMsg<SignInListResponse>(stream, length);
            root.gamePlayer.WeekDayState = 1;
            ActivityManager.Single.SignInList = msg.msgList.Select(e => new SignInMsgInfo
            {
                id = e.id, name = e.name, desc = e.desc, banner = e.banner, picture = e.picture, reward = e.reward, state = e.state,
            }).ToList();
        }

        public void OnMonthQuestListResponse(MemoryStream stream, int length)
        {
            __system?.netMsgMap?.UnRegisterMessage((int)ProtobufMessageCommand.MonthQuestListResponse, OnMonthQuestListResponse);
            handledMessages.Add((int)ProtobufMessageCommand.MonthQuestListResponse);
            var msg = ProtoMsgHeader.GetMsg<MonthQuestListResponse>(stream, length);
            if (msg.state != 0 || root.gamePlayer == null)
                return;
            root.gamePlayer.freeMedals = new List<MedalRewardMsgInfo>(msg.freeMedals);
            root.gamePlayer.monthCardIcon = msg.icon;
            root.gamePlayer.monthCardMedal = msg.medal;
        }

        public void OnActivityPosterListResponse(MemoryStream stream, int length)
        {
            if (!isInitData)
                return;
            handledMessages.Add((int)ProtobufMessageCommand.ActivityPosterListResponse);
            PlatformLog.Info("收到活动大图");
            ActivityManager.Single.Response_ActivityPosterList(stream, length);
        }

        public void OnEnterHomePanelResponse(MemoryStream stream, int length)
        {
            if (!isInitData)
            {
                PlatformLog.Info("玩家未收到初始化数据，要进入主界面");
                return;
            }
            handledMessages.Add((int)ProtobufMessageCommand.EnterHomePanelResponse);
            StopGameLoginLimit();
            root.DestroyLoading(true);
            var player = root.gamePlayer;
            SendAnalytics("登录到主界面", new Dictionary<string, object>
            {
                ["userId"] = player.userId,
                ["playerId"] = player.playerId,
                ["roleName"] = player.roleName,
            });
            ChatManager.Single.ClearChat();
            ProtoMsgHeader.GetMsg<EnterHomePanelResponse>(stream, length);
            PlatformLog.Info("收到进入主界面消息" + player.roleName);
            int step = player.guideStep;
            if (step < 1 || step > 7)
            {
                root.SetGameState(GameState.GAME_HOME, null);
                return;
            }
            var guide = GuideSystem.Create();
            PlatformLog.Info("guide step " + step);
            guide.Reset(step);
            if (step != 1)
                root.SetGameState(GameState.GAME_HOME, null);
        }

        public void OnPackInfoResponse(MemoryStream stream, int length)
        {
            handledMessages.Add((int)ProtobufMessageCommand.PackInfoResponse);
            var msg = ProtoMsgHeader.GetMsg<PackInfoResponse>(stream, length);
            var pack = PackManager.SinglePack;
            pack.packItemMap.Clear();
            foreach (var item in msg.itemInfos)
                pack.packItemMap[item.itemId] = pack.CreatePackInfo(item);
            pack.SortItemList();
        }

        public void OnOnlineRewardInfoResponse(MemoryStream stream, int length)
        {
            __system?.netMsgMap?.UnRegisterMessage((int)ProtobufMessageCommand.OnlineRewardInfoResponse, OnOnlineRewardInfoResponse);
            handledMessages.Add((int)ProtobufMessageCommand.OnlineRewardInfoResponse);
            var msg = ProtoMsgHeader.GetMsg<OnlineRewardInfoResponse>(stream, length);
            if (msg.state != 0 || root.gamePlayer == null)
                return;
            root.gamePlayer.rewardInfosDic.Clear();
            foreach (var r in msg.rewardInfos)
                root.gamePlayer.rewardInfosDic[r.index] = r;
            root.gamePlayer.resetTime = msg.resetTime;
        }

        public void OnMatchResultResponse(MemoryStream stream, int length)
        {
            handledMessages.Add((int)ProtobufMessageCommand.NotifyMatchResultResponse);
            SendAnalytics("匹配成功");
            var msg = ProtoMsgHeader.GetMsg<NotifyMatchResultResponse>(stream, length);
            root.gamePlayer?.friendsManager.CreateNearPlayerMap(msg);
            root.SetEventEnable(false);
        }

        public void OnWarInfoReceived(MemoryStream stream, int length)
        {
            handledMessages.Add((int)ProtobufMessageCommand.NotifyWarInfoResponse);
            continuedMsg = ProtoMsgHeader.GetMsg<NotifyWarInfoResponse>(stream, length);
            StopGameLoginLimit();
            SendAnalytics("加载战斗");
            var r = root;
            if (r.uiRoot != null && r.uiRoot.Transform.ChildCount > CommStaticVariable.PopUp_FifthHierarchy)
            {
                var layer = r.uiRoot.Transform.GetChild(CommStaticVariable.PopUp_FifthHierarchy);
                for (int i = layer.ChildCount - 1; i >= 0; i--)
                    GameObject.Destroy(layer.GetChild(i).GameObject);
            }
            r.SetGameState(GameState.GAME_WAR, continuedMsg);
            r.DestroyLoading();
            r.services.ShowLoadProgress?.Invoke(string.Empty);
        }

        public void OnCloseBulletin()
        {
            if (gameState != 0)
            {
                SendAnalytics("退出游戏");
                Application.Quit();
                return;
            }
            bulletin?.SetActive(false);
        }

        public override void Update()
        {
            float width = progressBar.Step(World.Clock.DeltaTime);
            LoginWidgets.SetSize(imgProgress, width, LoginProgressBar.imgProgressHegith);
        }

        // ---- shared helpers ----

        private static void SendAnalytics(string name, IReadOnlyDictionary<string, object> parameters = null)
        {
            if (AnalyticsMain.instance != null)
                AnalyticsMain.Send(name, parameters);
            else
                GameRoot.instance?.services.Analytics?.Invoke(name);
        }

        public static string GetText(int id, string fallback = null)
        {
            string text = CommMethod.GetStrLanguage(id);
            if (fallback != null && text.EndsWith(CommMethod.MISSING_TEXT_SUFFIX, StringComparison.Ordinal))
                return fallback;
            return text;
        }

        /// <summary>
        /// The text of a server's refusal code; a code this client has no text for shows the generic
        /// refusal text with the code, so the player can report it.
        /// </summary>
        public static string RefusalText(int code)
        {
            string text = CommMethod.GetStrLanguage(code);
            if (!text.EndsWith(CommMethod.MISSING_TEXT_SUFFIX, StringComparison.Ordinal))
                return text;
            string generic = GetText(TEXT_REFUSED_WITH_CODE, RefusedWithCodeFallback);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, generic, code);
            }
            catch (FormatException)
            {
                return string.Format(CultureInfo.InvariantCulture, RefusedWithCodeFallback, code);
            }
        }

        /// <summary>A toast with the language text of an id.</summary>
        public static void ShowMsgBox(int textId) => ShowMsgBoxText(GetText(textId));

        public static void ShowMsgBoxText(string text)
        {
            var show = GameRoot.instance?.services.ShowNotice;
            if (show != null)
                show(text);
            else
                PlatformLog.Info("notice: " + text);
        }

        public static void ShowOKBox(int textId, Action onOk = null) => ShowOKBoxText(GetText(textId), onOk);

        public static void ShowOKBoxText(string text, Action onOk)
        {
            var show = GameRoot.instance?.services.ShowOKBox;
            if (show != null)
                show(text, onOk);
            else
                PlatformLog.Info("box: " + text);
        }
    }
}
