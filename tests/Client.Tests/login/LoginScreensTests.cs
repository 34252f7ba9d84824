/*
 * Drives the login panel, table loading, analytics, the publisher login and the agreement popup on
 * a headless client, then checks widgets, notices, boxes and log lines. PartialSource answers null
 * for a chosen table, and GatedSource holds table reads so that a test can look at the client in
 * mid-load. Start builds a host whose delegates collect notices and boxes, and runs frames on it;
 * Panel then fetches the login panel from the login state, so frames come first. The tests call
 * the panel's click handlers directly and run more frames where the effect needs them.
 */
using Engine;
using Login;
using SDK;
using Table;

namespace Client.Tests.login;

/// <summary>The account screens and platform bridges on a headless host without servers.</summary>
public class LoginScreensTests
{
    /// <summary>
    /// Resolved from the test binary's folder, not the working directory, so tables and
    /// config/scene.json are found wherever the runner starts.
    /// </summary>
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Serves the built-in tables, optionally without some of them.</summary>
    private sealed class PartialSource : ITableSource
    {
        private readonly ContentFolderTableSource inner = new ContentFolderTableSource(Content);
        /// <summary>
        /// Compared by exact, case-sensitive equality, so it must be spelled as the loader asks for
        /// it, such as "Temp/Role". Null leaves the tables complete.
        /// </summary>
        private readonly string missing;

        public PartialSource(string missing)
        {
            this.missing = missing;
        }

        /// <summary>
        /// A missing table is reported as null, not as an exception, and the login check has to
        /// turn that into a blocked login.
        /// </summary>
        public byte[] Load(string resourcePath) => resourcePath == missing ? null : inner.Load(resourcePath);
    }

    /// <summary>Holds every read until the test lets the load go on.</summary>
    private sealed class GatedSource : ITableSource
    {
        private readonly ITableSource inner;

        public GatedSource(ITableSource inner)
        {
            this.inner = inner;
        }

        /// <summary>
        /// Starts closed. Once set it stays set, so one Set releases the held read and lets later
        /// reads pass without waiting.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new ManualResetEventSlim();
        /// <summary>
        /// Set by the loading thread at its first table read, which tells the test that the load
        /// has really begun.
        /// </summary>
        public readonly ManualResetEventSlim Asked = new ManualResetEventSlim();

        public byte[] Load(string resourcePath)
        {
            // The local language table is read before the check, on the main thread.
            if (resourcePath.StartsWith(TableLoadList.Folder, StringComparison.Ordinal))
            {
                // Signal before waiting: in the other order the test would wait for Asked while
                // the loader waits for Gate, until a timeout ends one of them.
                Asked.Set();
                // The result is ignored, so after 30 seconds the read goes on anyway. A test that
                // fails before opening the gate does not leave the loader stuck for good.
                Gate.Wait(TimeSpan.FromSeconds(30));
            }
            return inner.Load(resourcePath);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Temp/Role")]
    public void TablesLoadedOnTheirOwnThreadReachTheMainThreadAndAFailedLoadStillBlocksTheLogin(string missingTable)
    {
        LoginRoad.OnFreshThread(() =>
        {
            var boxes = new List<string>();
            // The gate wraps the partial source, so a read of the missing table is held like the
            // others before it yields null.
            var source = new GatedSource(new PartialSource(missingTable));
            using var host = new ClientTestHost(new GameRootServices
            {
                TableSource = source,
                LoadTablesInBackground = true,
                ShowNotice = _ => { },
                ShowOKBox = (t, ok) =>
                {
                    boxes.Add(t);
                    // The box is recorded but no box object comes back, and the ok callback is not
                    // invoked.
                    return null;
                },
            });
            host.Frames();
            var panel = Panel(host);
            // Without this wait the checks below could pass merely because the loader had not
            // started yet.
            Assert.True(source.Asked.Wait(TimeSpan.FromSeconds(30)));
            // The frames go on while the load waits; nothing of the login moves meanwhile.
            host.Frames(3);
            Assert.True(panel.IsLoadingTables);
            Assert.False(panel.panelLoginSelect.ActiveSelf);
            Assert.False(host.Root.IsEventEnabled());
            // Null here shows that nothing the loader holds is visible to this thread before the
            // load ends.
            Assert.Null(GameTableManager.Get<RoleTable>());

            source.Gate.Set();
            // Frames must keep running for the panel to take up the finished load. The 30 second
            // limit turns a hang into a failed assertion instead of an endless loop.
            long deadline = Environment.TickCount64 + 30000;
            while (panel.IsLoadingTables && Environment.TickCount64 < deadline)
                host.Frames();
            Assert.False(panel.IsLoadingTables);
            if (missingTable == null)
            {
                Assert.True(panel.panelLoginSelect.ActiveSelf);
                Assert.Equal("loading ok", LoginWidgets.GetText(panel.loading));
                // The registry positions are the main thread's: the tables answer here.
                Assert.NotNull(GameTableManager.Get<RoleTable>());
                Assert.NotNull(GameTableManager.Get<LanguageCnTable>());
                Assert.Empty(boxes);
            }
            else
            {
                Assert.True(panel.isLoginBlocked);
                Assert.Equal(new[] { "The game data could not be loaded, so you cannot log in." }, boxes);
                Assert.False(panel.panelLoginSelect.ActiveSelf);
                // A click on a blocked login repeats the message, so the box count goes from 1 to
                // 2.
                panel.OnQuickLoginClick();
                host.Frames();
                Assert.Equal(2, boxes.Count);
            }
            // Input returns after a failed load as well; otherwise the player could not click
            // anything on the blocked screen.
            Assert.True(host.Root.IsEventEnabled());
        });
    }

    /// <summary>
    /// Both lists are filled live, so messages raised after the return still show up in them. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static (ClientTestHost Host, List<string> Notices, List<string> Boxes) Start(string missingTable = null)
    {
        var notices = new List<string>();
        var boxes = new List<string>();
        var host = new ClientTestHost(new GameRootServices
        {
            TableSource = new PartialSource(missingTable),
            ShowNotice = notices.Add,
            ShowOKBox = (t, ok) =>
            {
                boxes.Add(t);
                return null;
            },
        });
        host.Frames();
        return (host, notices, boxes);
    }

    private static LoginMainPannel Panel(ClientTestHost host) => ((LoginSystem)host.Root.GetGameStateSystem(GameState.GAME_LOGIN)).mainPannel;

    [Fact]
    public void ATableThatFailsToLoadBlocksTheLoginWithAClearMessage()
    {
        LoginRoad.OnFreshThread(() =>
        {
            // Capture begins before Start because the table error is logged while Start runs its
            // frames.
            using var log = PlatformLog.Capture();
            var (host, notices, boxes) = Start(missingTable: "Temp/Role");
            // A deconstructed value cannot be declared with using, so this second variable
            // disposes the host. It goes before the log capture, in reverse order of declaration.
            using var _ = host;
            var panel = Panel(host);
            Assert.True(panel.isLoginBlocked);
            Assert.Equal(new[] { "The game data could not be loaded, so you cannot log in." }, boxes);
            Assert.False(panel.panelLoginSelect.ActiveSelf);
            Assert.False(panel.panelLogin.ActiveSelf);
            Assert.True(log.Contains(LogLevel.Error, "Temp/Role"));
            panel.OnQuickLoginClick();
            host.Frames(3);
            // One box came from the failed load and one from the click; the three frames add none.
            Assert.Equal(2, boxes.Count);
            Assert.Empty(notices);
        });
    }

    [Fact]
    public void WithTheTablesLoadedAndNoSavedAccountTheAccountChoiceShowsAndTheSignInRouteSaysItIsNotAvailable()
    {
        LoginRoad.OnFreshThread(() =>
        {
            using var log = PlatformLog.Capture();
            var (host, notices, _) = Start();
            using var __ = host;
            var panel = Panel(host);
            Assert.True(panel.panelLoginSelect.ActiveSelf);
            Assert.True(host.Root.IsEventEnabled());
            Assert.Equal("loading ok", LoginWidgets.GetText(panel.loading));
            panel.OnGoogleLogin();
            Assert.Equal(new[] { "Google sign-in is not available on this platform." }, notices);
            // Every analytics event so far went to the log by name, with no parameter values.
            Assert.True(log.Contains(LogLevel.Info, "analytics: event 打开客户端"));
            Assert.True(log.Contains(LogLevel.Info, "analytics: event 开始资源更新"));
            Assert.True(log.Contains(LogLevel.Info, "analytics: event 资源更新完成"));
            Assert.True(log.Contains(LogLevel.Info, "analytics: event 谷歌登录"));
        });
    }

    [Fact]
    public void TheAgreementNeedsItsToggleAndTheDebugSpotTurnsDebugOnAtTheConfiguredTap()
    {
        LoginRoad.OnFreshThread(() =>
        {
            var (host, notices, _) = Start();
            using var __ = host;
            var panel = Panel(host);
            panel.OnAgreementClick();
            Assert.False(panel.PanelLoginServiceAgreement.ActiveSelf);
            panel.OnClick_OK();
            Assert.Equal("Please read and accept the user agreement first.", notices.Last());
            // The fallback of -1 tells a stored 0 from a missing key, so this proves that 0 was
            // written and that the refused OK did not change it to 1.
            Assert.Equal(0, host.Host.Settings.GetInt(LoginMainPannel.SERVICE_IS_SHOW_KEY, -1));

            // Starts at 1 to stop one tap short: with a debugTapCount of 5, four taps leave debug
            // off and the next one turns it on.
            for (int i = 1; i < panel.debugTapCount; i++)
                panel.OnDebugModel();
            Assert.False(host.Root.debugMode);
            panel.OnDebugModel();
            Assert.True(host.Root.debugMode);
            Assert.Equal("Debug Model", notices.Last());
            // One tap beyond the threshold must not announce debug mode a second time.
            panel.OnDebugModel();
            Assert.Equal(1, notices.Count(n => n == "Debug Model"));
        });
    }

    [Fact]
    public void AnalyticsKeepTheAccountAndLevelOnlyOnceALoginSetIt()
    {
        PlatformLog.WriteToConsole = false;
        using var host = new ClientTestHost();
        host.Frames();
        var analytics = AnalyticsMain.instance;
        Assert.NotNull(analytics);
        // A level-up before any login must leave the account unset, not create one.
        Logic.LogicSystem.Single.RaisePlayerLvUp(5);
        Assert.Null(analytics.account);
        using var log = PlatformLog.Capture();
        analytics.SetLoginAccount("secret-user");
        Logic.LogicSystem.Single.RaisePlayerLvUp(6);
        // Level 6 comes from the event raised after the login; the earlier 5 was not kept.
        Assert.Equal(("中国", 11, 6), (analytics.account.GameServer, analytics.account.AccountType, analytics.account.Level));
        analytics.SendEvent("自动登录", new Dictionary<string, object> { ["username"] = "secret-user" });
        // The log may name a parameter, as in [username], but must not contain its value.
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("secret-user"));
        Assert.True(log.Contains(LogLevel.Info, "analytics: event 自动登录 [username]"));
    }

    [Fact]
    public void APublisherLoginFailureOnlyShowsItsMessage()
    {
        PlatformLog.WriteToConsole = false;
        using var host = new ClientTestHost();
        var sdk = VantorSDK.Instance;
        var toasts = new List<string>();
        sdk.showToast = toasts.Add;
        LoginVO raised = null;
        sdk.loginResultEvent += vo => raised = vo;
        sdk.LoginResult("{\"code\":0,\"msg\":\"\",\"uid\":\"u1\",\"token\":\"t1\"}");
        sdk.LoginResult("{\"code\":3,\"msg\":\"refused\",\"uid\":\"u2\",\"token\":\"t2\"}");
        // Unreadable input is swallowed: no exception, no toast and no change to the stored
        // identity.
        sdk.LoginResult("not json");
        Assert.Equal(("u1", "t1"), (sdk.Uid, sdk.Token));
        Assert.Equal(new[] { "登录成功", "refused" }, toasts);
        // The handler overwrites this on each event, so "u1" shows that the refused reply for "u2"
        // raised none.
        Assert.Equal("u1", raised.uid);
    }
    private sealed class StartRecorder : IAnalyticsService
    {
        /// <summary>
        /// Kept in call order, because the test checks that the start comes before the first event.
        /// </summary>
        public readonly List<string> Calls = new();

        public void Start(string appId, string channelId) => Calls.Add("start " + appId + " " + channelId);

        public void End() => Calls.Add("end");

        /// <summary>
        /// Records the name alone; parameters are dropped.
        /// </summary>
        public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null) => Calls.Add("event " + name);

        public AnalyticsAccount CreateAccount(string accountId) => new AnalyticsAccount(accountId);

        public void ChargeRequest(string orderId, string productId, double money, string currencyType, double virtualCurrency, string paymentType)
        {
        }

        public void ChargeSuccess(string orderId)
        {
        }

        public void ItemPurchase(string item, int count, double price)
        {
        }

        public void MissionCompleted(string mission)
        {
        }
    }

    [Fact]
    public void TheAnalyticsServiceStartsWithTheIdsOfTheShippedSceneSetThenSendsTheOpeningEvent()
    {
        PlatformLog.WriteToConsole = false;
        var config = SceneConfiguration.Load(Path.Combine(Content, "config", "scene.json"));
        // The engine host is built directly so that the service can be replaced between building
        // the scene and running its first frame.
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions());
        StartScene.Build(host.World, config, new GameRootServices());
        var recorder = new StartRecorder();
        // Must happen before the first frame, which is when the start call and the opening event
        // are sent.
        AnalyticsMain.instance.service = recorder;
        host.RunFrame(1f / 30f);
        Assert.Equal("start", recorder.Calls[0].Split(' ')[0]);
        // The entry reads "start", app id, channel id, so splitting at spaces puts the ids at 1
        // and 2.
        string[] start = recorder.Calls[0].Split(' ');
        Assert.Matches("^[0-9a-f]{32}$", start[1]);
        Assert.NotEmpty(start[2]);
        Assert.Equal("event 打开客户端", recorder.Calls[1]);
    }
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheAgreementPopupPopsInKeepsItsSpacesFromBreakingAndStoresTheToggle(int stored, bool shownOn)
    {
        using var host = new ClientTestHost(presetSettings: s => s.SetInt(LoginMainPannel.SERVICE_IS_SHOW_KEY, stored));
        host.Frames();
        var popup = new GameObject("ServiceAgreement");
        var text = new GameObject("TextService");
        text.Transform.SetParent(popup.Transform, false);
        text.AddComponent<PlainText>().Text = "read these terms";
        var toggleObject = new GameObject("Tog_NeverShow");
        toggleObject.Transform.SetParent(popup.Transform, false);
        var toggle = toggleObject.AddComponent<Engine.UI.Toggle>();
        // Set to the opposite of the expected state, so the later check passes only if the popup
        // itself applies the stored setting.
        toggle.SetIsOnWithoutNotify(!shownOn);
        var agreement = popup.AddComponent<ServiceAgreement>();
        agreement.TextService = text;
        agreement.Tog_NeverShow = toggleObject;

        // After one short frame the popup is still at scale 0, yet its text and toggle are already
        // prepared.
        host.Frames(1, 0.05f);
        Assert.Equal(0f, popup.Transform.LocalScale.X);
        Assert.Equal("read\u00A0these\u00A0terms", LoginWidgets.GetText(text));
        Assert.Equal(shownOn, toggle.isOn);
        // Ten more frames of 0.05 add half a second, enough for the scale to reach 1 to three
        // decimals.
        host.Frames(10, 0.05f);
        Assert.Equal(1f, popup.Transform.LocalScale.X, 3);

        toggle.SetIsOnWithoutNotify(!shownOn);
        agreement.OnClick_OK();
        Assert.True(agreement.isTrue);
        // The toggle was flipped just before OK: a stored 1 shows as on, is flipped off and saves
        // 0, while a stored 0 ends as 1.
        Assert.Equal(shownOn ? 0 : 1, host.Host.Settings.GetInt(LoginMainPannel.SERVICE_IS_SHOW_KEY, -1));
        host.Frames();
        Assert.True(popup.IsDestroyed);
    }
}
