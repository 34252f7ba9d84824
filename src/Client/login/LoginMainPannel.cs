/*
 * Connects the login widgets to a LoginSequence, which holds the login's state and does its work.
 * Calls pass in both directions: public methods and properties here forward to the sequence, and
 * the sequence reaches the widgets through the explicitly implemented ILoginScreen members. Init
 * must run before anything that forwards, since it creates the account book and then the sequence.
 * Progress reports only store a value, and Update turns it into the bar's width frame by frame.
 * The static text and notice helpers forward to LoginNotices and need no Init.
 */
using com.tavrin.message.pvp;
using Engine;

namespace Login
{
    /// <summary>
    /// The login panel's script: the account screens (in this class's other files) and the screen
    /// of the login road. The road itself, from the resource check to the hand-over, is a
    /// <see cref="LoginSequence"/> this panel makes on every entry and drives; its state and its
    /// handlers are reachable here as before. Main thread only.
    /// </summary>
    public partial class LoginMainPannel : Component, ILoginScreen
    {
        /// <summary>
        /// These four are copied from LoginRoutes once, when the type is initialised. They are
        /// writable, and assigning one here does not change LoginRoutes.
        /// </summary>
        public static int QUEST_USER = LoginRoutes.QUEST_USER;
        public static int VEQ_USER = LoginRoutes.VEQ_USER;
        public static int GOOGLE_USER = LoginRoutes.GOOGLE_USER;
        public static int FACEBOOK_USER = LoginRoutes.FACEBOOK_USER;

        public const int TEXT_GUEST_NAME = 230001;
        /// <summary>
        /// An alias, like the other constants here that point at LoginSequence or LoginNotices:
        /// change the value there and this one follows at the next build.
        /// </summary>
        public const int TEXT_CONNECT_FAILED = LoginSequence.TEXT_CONNECT_FAILED;
        public const int TEXT_RESOURCE_CHECK_FAILED = LoginSequence.TEXT_RESOURCE_CHECK_FAILED;
        public const int TEXT_TABLES_FAILED = LoginSequence.TEXT_TABLES_FAILED;
        public const int TEXT_SIGN_IN_UNAVAILABLE = 230032;
        public const int TEXT_REFUSED_WITH_CODE = LoginNotices.TEXT_REFUSED_WITH_CODE;
        public const string TablesFailedFallback = LoginSequence.TablesFailedFallback;
        public const string RefusedWithCodeFallback = LoginNotices.RefusedWithCodeFallback;
        public const int TEXT_STORAGE_UNAVAILABLE = LoginNotices.TEXT_STORAGE_UNAVAILABLE;
        public const string StorageUnavailableFallback = LoginNotices.StorageUnavailableFallback;

        /// <summary>Seconds the game server has to finish its part of the login before the attempt is given up.</summary>
        public const float GameLoginTimeLimit = LoginSequence.GameLoginTimeLimit;
        public const string TOKEN_KEY = LoginSequence.TOKEN_KEY;
        public const string USER_ID_KEY = LoginSequence.USER_ID_KEY;
        /// <summary>
        /// Name under which DeviceUniqueIdentifier keeps the guest's identifier in the credential
        /// store.
        /// </summary>
        public const string DEVICE_ID_KEY = "deviceUniqueIdentifier";

        /// <summary>The login road of this panel; made by <see cref="Init"/>.</summary>
        public LoginSequence sequence { get; private set; }

        // ---- the road's state, kept by the sequence ----
        public string uname_ { get => sequence.uname_; set => sequence.uname_ = value; }
        /// <summary>
        /// The properties of this group keep no copy: each reads and writes the current sequence.
        /// Before Init there is no sequence and they throw, and after another Init they show the
        /// new sequence's values.
        /// </summary>
        public string nickname { get => sequence.nickname; set => sequence.nickname = value; }
        public string pwd { get => sequence.pwd; set => sequence.pwd = value; }
        public int ct { get => sequence.ct; set => sequence.ct = value; }
        public string token { get => sequence.token; set => sequence.token = value; }
        public string userId { get => sequence.userId; set => sequence.userId = value; }
        public int gameState { get => sequence.gameState; set => sequence.gameState = value; }
        public bool isInitData { get => sequence.isInitData; set => sequence.isInitData = value; }
        public bool isGuestLogin { get => sequence.isGuestLogin; set => sequence.isGuestLogin = value; }
        public NotifyWarInfoResponse continuedMsg { get => sequence.continuedMsg; set => sequence.continuedMsg = value; }
        public ResourceCheckScene checkScene { get => sequence.checkScene; set => sequence.checkScene = value; }
        public List<string> configTableNames { get => sequence.configTableNames; set => sequence.configTableNames = value; }
        public int currentConfigIndex { get => sequence.currentConfigIndex; set => sequence.currentConfigIndex = value; }
        public bool isLoginBlocked { get => sequence.isLoginBlocked; set => sequence.isLoginBlocked = value; }
        public List<int> handledMessages => sequence.handledMessages;
        public bool isLoginPending => sequence.isLoginPending;
        public float gameLoginElapsed => sequence.gameLoginElapsed;
        public bool IsGameLoginRunning => sequence.IsGameLoginRunning;

        // ---- account screens ----
        public AccountBook accountBook;
        /// <summary>
        /// Null before Init, unlike the properties above, which throw.
        /// </summary>
        public List<User> userList => accountBook?.userList;
        /// <summary>
        /// Drop-down rows by user name, cleared and refilled by OnPullClick.
        /// </summary>
        public Dictionary<string, GameObject> listAccountItem = new Dictionary<string, GameObject>();
        /// <summary>
        /// True once the agreement has been accepted through OnClick_OK; Init clears it.
        /// </summary>
        public bool isClick;
        /// <summary>
        /// Taps counted by OnDebugModel since the last Init.
        /// </summary>
        public int onDebugCount;
        /// <summary>
        /// Sent with the guest login; Init reads it from the constants, and it is empty when they
        /// give none.
        /// </summary>
        public string guestPassword;
        public int debugTapCount = 5;

        /// <summary>
        /// Made with the panel and not replaced by Init; ResetProgress is what takes it back to its
        /// start.
        /// </summary>
        public readonly LoginProgressBar progressBar = new LoginProgressBar();

        /// <summary>
        /// Looked up on every use, so a root that appears or goes away later is noticed. It can be
        /// null, which is why callers use null checks and have fallbacks.
        /// </summary>
        private GameRoot root => GameRoot.instance;

        /// <summary>
        /// Without a root, one store is made on first use and kept in the field, so that what one
        /// call puts the next call can get. As soon as a root supplies its own store, that one is
        /// returned instead.
        /// </summary>
        private ICredentialStore credentials => root?.services.Credentials ?? (__memoryCredentials ??= new CredentialStore(null));

        private ICredentialStore __memoryCredentials;

        /// <summary>
        /// Prepares the panel for a new entry to the login: clears the click state, reads the
        /// constants, then builds the account book and the sequence. Each call replaces both
        /// objects, so references to the earlier ones must not be kept.
        /// </summary>
        public void Init(LoginSystem system)
        {
            isClick = false;
            onDebugCount = 0;
            var define = root?.constantDefine;
            guestPassword = define?.GetExtraString("guestPassword", string.Empty) ?? string.Empty;
            // At least 1, because OnDebugModel counts up before comparing and would never meet 0.
            // A configured 0 therefore becomes 1, and missing constants give 5.
            debugTapCount = Math.Max(1, define?.GetExtraInt("debugTapCount", 5) ?? 5);
            // Comes before the sequence, which takes the book as an argument. The book and the
            // sequence get their credentials from the same property, so both work on the same
            // store.
            accountBook = new AccountBook(root != null ? root.Settings : new DeviceSettings(), credentials);
            sequence = new LoginSequence(this, system, accountBook, credentials);
            // Run last, when the sequence field is already assigned, so that a screen call coming
            // back into this panel finds the forwarding members usable.
            sequence.Init();
        }

        // ---- the road, as the login state and the screens call it ----
        public void OnLoadProgress(float progress, string resource) => sequence.OnLoadProgress(progress, resource);

        public void OnLoadComplete(bool succeeded) => sequence.OnLoadComplete(succeeded);

        public bool LoadAllGameTables() => sequence.LoadAllGameTables();

        public void AutoLogin() => sequence.AutoLogin();

        public void SendLoginMsg(string uname, string nickname, string pwd, int channelType) => sequence.SendLoginMsg(uname, nickname, pwd, channelType);

        public static string DeviceModel() => LoginSequence.DeviceModel();

        public void OnLoginResponse(string error, MemoryStream stream, int length) => sequence.OnLoginResponse(error, stream, length);

        /// <summary>
        /// Asks the sequence to show the panel. The switching of the widgets is done by
        /// ILoginScreen.ShowEnterGame below, which can be called only through the interface.
        /// </summary>
        public void ShowEnterGamePanel() => sequence.ShowEnterGamePanel();

        public void OnEnterGame() => sequence.OnEnterGame();

        /// <summary>
        /// Update does not call this, so the time limit advances only when the panel's owner passes
        /// in the elapsed seconds.
        /// </summary>
        public void RunGameLoginLimit(float elapse) => sequence.RunGameLoginLimit(elapse);

        /// <summary>
        /// Also not called by Update; whoever drives the panel has to poll while IsLoadingTables is
        /// true.
        /// </summary>
        public void PollTableLoad() => sequence.PollTableLoad();

        /// <summary>True while the table load runs on its own thread.</summary>
        public bool IsLoadingTables => sequence.IsLoadingTables;

        public void FailGameLogin(string reason) => sequence.FailGameLogin(reason);

        public void EndGameLogin(string reason) => sequence.EndGameLogin(reason);

        public void OnConnectOK() => sequence.OnConnectOK();

        public static DateTime GetServerTime(long serverMilliseconds) => LoginSequence.GetServerTime(serverMilliseconds);

        public void OnSetNameOK(string newName) => sequence.OnSetNameOK(newName);

        /// <summary>
        /// The response handlers from here on hand over stream and length untouched; reading the
        /// message is left to the sequence.
        /// </summary>
        public void OnLoginGameResponse(MemoryStream stream, int length) => sequence.OnLoginGameResponse(stream, length);

        public void OnPlayerDataResponse(MemoryStream stream, int length) => sequence.OnPlayerDataResponse(stream, length);

        public void SevenDayInfoResponse(MemoryStream stream, int length) => sequence.SevenDayInfoResponse(stream, length);

        public void SignInfoResponse(MemoryStream stream, int length) => sequence.SignInfoResponse(stream, length);

        public void OnMonthQuestListResponse(MemoryStream stream, int length) => sequence.OnMonthQuestListResponse(stream, length);

        public void OnActivityPosterListResponse(MemoryStream stream, int length) => sequence.OnActivityPosterListResponse(stream, length);

        public void OnEnterHomePanelResponse(MemoryStream stream, int length) => sequence.OnEnterHomePanelResponse(stream, length);

        public void OnPackInfoResponse(MemoryStream stream, int length) => sequence.OnPackInfoResponse(stream, length);

        public void OnOnlineRewardInfoResponse(MemoryStream stream, int length) => sequence.OnOnlineRewardInfoResponse(stream, length);

        public void OnMatchResultResponse(MemoryStream stream, int length) => sequence.OnMatchResultResponse(stream, length);

        public void OnWarInfoReceived(MemoryStream stream, int length) => sequence.OnWarInfoReceived(stream, length);

        public void OnCloseBulletin() => sequence.OnCloseBulletin();

        /// <summary>
        /// Advances the bar by the frame's time and applies the resulting width; the height is a
        /// constant. It touches only the bar and does not drive the sequence.
        /// </summary>
        public override void Update()
        {
            float width = progressBar.Step(World.Clock.DeltaTime);
            LoginWidgets.SetSize(imgProgress, width, LoginProgressBar.imgProgressHegith);
        }

        // ---- the screen the road shows ----
        bool ILoginScreen.IsClosed => IsDestroyed;

        /// <summary>
        /// Returned as typed, without the trimming OnLogin applies before sending.
        /// </summary>
        string ILoginScreen.TypedUserName => LoginWidgets.GetText(inputFieldUsername);

        void ILoginScreen.ShowVersion(string text) => LoginWidgets.SetText(versionText, text);

        void ILoginScreen.ShowLoadingText(string text) => LoginWidgets.SetText(loading, text);

        /// <summary>
        /// Resets the bar's own state only; the resource text and the visibility of the progress
        /// panel stay as they are.
        /// </summary>
        void ILoginScreen.ResetProgress() => progressBar.Reset();

        void ILoginScreen.ShowProgress(float progress, string resource)
        {
            LoginWidgets.SetText(textFileDesc, resource);
            // Only records the reported value; the image changes its width at the next Update.
            progressBar.progressReal = progress;
        }

        void ILoginScreen.HideProgress() => panelProgress?.SetActive(false);

        void ILoginScreen.ShowEmptyAccountForm() => OnCancellationClick();

        void ILoginScreen.ShowAccountChoice() => ShowVEQLoginDialog(false);

        /// <summary>
        /// With hideChoice false the account choice is left as it is, not switched on, so both
        /// panels can be visible together.
        /// </summary>
        void ILoginScreen.ShowAccountForm(bool hideChoice)
        {
            panelLogin?.SetActive(true);
            if (hideChoice)
                panelLoginSelect?.SetActive(false);
        }

        void ILoginScreen.AskPassword(string userName)
        {
            panelLogin?.SetActive(true);
            panelLoginSelect?.SetActive(false);
            // A temporary User carries the name into the form and is not added to the account
            // book. For "bob" the name field shows bob, while the password field and its asterisks
            // are empty.
            SelectUserItem(new User(userName, string.Empty, userName, LoginRoutes.VEQ_USER));
        }

        void ILoginScreen.HideAccountScreens()
        {
            panelLoginSelect?.SetActive(false);
            panelLogin?.SetActive(false);
        }

        void ILoginScreen.ShowPlayerName(string name) => LoginWidgets.SetText(textPlayerName, name);

        /// <summary>
        /// Reverses what OnCancellationClick does to the panels, so the two must be kept in step
        /// when a panel is added.
        /// </summary>
        void ILoginScreen.ShowEnterGame()
        {
            panelPlayerName?.SetActive(true);
            enterGame?.SetActive(true);
            panelLogin?.SetActive(false);
            panelLoginSelect?.SetActive(false);
        }

        /// <summary>
        /// Leaves panelPlayerName visible, so the player's name stays on screen after the button
        /// has gone.
        /// </summary>
        void ILoginScreen.HideEnterGameButton() => enterGame?.SetActive(false);

        void ILoginScreen.ShowBulletin(string text)
        {
            bulletin?.SetActive(true);
            LoginWidgets.SetText(bulletinText, text);
            // Sized after the text is set, because the preferred height depends on the text.
            LoginWidgets.SizeToPreferredHeight(bulletinText, 650f);
        }

        void ILoginScreen.HideBulletin() => bulletin?.SetActive(false);

        // ---- shared texts and notices ----
        private static void SendAnalytics(string name, IReadOnlyDictionary<string, object> parameters = null) => LoginNotices.SendAnalytics(name, parameters);

        /// <summary>
        /// The helpers from here on are static, so they work without a panel instance and before
        /// Init.
        /// </summary>
        public static string GetText(int id, string fallback = null) => LoginNotices.GetText(id, fallback);

        public static string RefusalText(int code) => LoginNotices.RefusalText(code);

        public static void ShowMsgBox(int textId) => LoginNotices.ShowMsgBox(textId);

        public static void ShowMsgBoxText(string text) => LoginNotices.ShowMsgBoxText(text);

        public static void ShowOKBox(int textId, Action onOk = null) => LoginNotices.ShowOKBox(textId, onOk);

        public static void ShowOKBoxText(string text, Action onOk) => LoginNotices.ShowOKBoxText(text, onOk);
    }
}
