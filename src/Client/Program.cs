using Engine;

/// <summary>
/// Starts the client: opens the window (or runs headless with --headless), builds the start scene
/// and runs the frame loop until the window is closed.
/// Options: --headless, --frames N (stop after N frames), --screenshot FILE (window only, after the
/// last frame), --data DIR (the writable data folder), --frame-report (prints a line when the first
/// frame is presented and the frame and update times once a second, for the start-up timer in tools/),
/// --window-inline (the window opens on the main thread when the host is made, not on a thread of its
/// own from the start: for comparing the two), --frames-after-login N (stop N frames after the login
/// screen has settled; with --frames, whichever comes first).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        bool headless = false;
        int frames = -1;
        int framesAfterLogin = -1;
        string screenshot = null;
        bool frameReport = false;
        bool windowInline = false;
        string data = Environment.GetEnvironmentVariable("BUGHEROES_DATA");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n):
                    frames = n;
                    i++;
                    break;
                case "--frames-after-login" when i + 1 < args.Length && int.TryParse(args[i + 1], out int after) && after >= 0:
                    framesAfterLogin = after;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--frame-report":
                    frameReport = true;
                    break;
                case "--window-inline":
                    windowInline = true;
                    break;
                case "--data" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }
        // Without a display the window library would end the process on its own (a crash), not say why.
        if (!headless && WindowHost.MissingDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine("the game window could not start: " + noDisplay);
            return 1;
        }
        var options = new EngineOptions { Version = ClientVersion.Current };
        // First of all: the window and its GL set-up take about as long as the rest of the start
        // together, so they run on a thread of their own while the scene is built and first updated.
        var window = headless ? null : windowInline ? new RaylibBackend() : RaylibBackend.OpenInBackground(options.WindowWidth, options.WindowHeight, options.Title);
        data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "BugHeroes");
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        options.DataFolder = data;
        options.ContentFolder = content;
        // Read on a pool thread while the window opens (the first JSON read costs tens of milliseconds).
        // Started here, not on the warm-up thread: the early resource list waits for it, and started
        // later it came in after the first update more often, the account choice a frame or two later.
        var configLoad = Task.Run(() => SceneConfiguration.Load(Path.Combine(content, "config", "scene.json")));
        if (!headless)
        {
            ClientStart.WarmUpInBackground(content);
            ClientStart.PrefetchResourceListAfter(configLoad, data, content);
        }
        IPlatformBackend backend = headless ? new HeadlessBackend() : window;
        try
        {
            using var host = new EngineHost(backend, options);
            // The first frame does not wait for the settings file to reach the disk: what the start
            // changes (the language it settles on) is written once it is on screen.
            using var firstFrameSaves = host.Settings.HoldSaves();
            var config = configLoad.GetAwaiter().GetResult();
            var root = ClientStart.Build(host, config);
            int run = 0;
            var report = frameReport ? new FrameReport(host.World.FrameTimes, () => ClientStart.LoginSettled(root)) : null;
            int sinceSettled = -1;
            while (!host.QuitRequested && !host.Backend.CloseRequested && (frames < 0 || run < frames) && (framesAfterLogin < 0 || sinceSettled < framesAfterLogin))
            {
                host.RunFrame(headless ? 1f / 30f : null);
                if (run++ == 0)
                {
                    firstFrameSaves.Dispose();
                    ClientStart.AfterFirstFrame(root);
                }
                report?.AfterFrame();
                if (framesAfterLogin >= 0 && (sinceSettled >= 0 || ClientStart.LoginSettled(root)))
                    sinceSettled++;
            }
            if (screenshot != null && backend is RaylibBackend rl)
                rl.SaveScreenshot(screenshot);
            host.Shutdown();
        }
        catch (InvalidOperationException ex) when (!headless)
        {
            Console.Error.WriteLine("the game window could not start: " + ex.Message);
            return 1;
        }
        return 0;
    }
}

/// <summary>What the client does on a host before its first frame (also used by the tools that time it).</summary>
public static class ClientStart
{
    /// <summary>
    /// Pays the first-use costs of the first frame's work (the HTTP stack of the resource check,
    /// loading the types and building the caches of the table binder, the login screen's members and
    /// the template reader) on a thread of its own while the window opens. It only reads the content
    /// folder, sends nothing and keeps nothing but those process-wide caches: the table registry it
    /// fills is the thread's and ends with it.
    /// </summary>
    public static void WarmUpInBackground(string contentFolder)
    {
        var thread = new Thread(() =>
        {
            try
            {
                // First: the resource check's request goes out in the login's first frame.
                Login.ResourceDownloader.WarmUp();
            }
            catch (Exception ex)
            {
                // A stack that cannot be warmed is only slower on its first request; the rest still warms.
                PlatformLog.Warning("start-up warm-up of the HTTP stack: " + ex.GetType().Name + ": " + ex.Message);
            }
            try
            {
                // Any language key and tick length: only the reading is warmed.
                Table.TableLoader.LoadLocalLanguage(new Table.ContentFolderTableSource(contentFolder), string.Empty, 0.066f);
                const System.Reflection.BindingFlags members = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
                for (var t = typeof(Login.LoginMainPannel); t != null && t != typeof(Component); t = t.BaseType)
                {
                    t.GetFields(members);
                    t.GetProperties(members);
                    t.GetMethods(members);
                }
                new Engine.UI.TemplateLoader(Engine.UI.TemplateLoader.FolderSource(() => contentFolder), new Engine.UI.ComponentRegistry()).Validate(Login.LoginSystem.PanelTemplate);
            }
            catch (Exception ex)
            {
                // Only a warm-up: the first frame does the same work again and reports what fails.
                PlatformLog.Warning("start-up warm-up: " + ex.GetType().Name + ": " + ex.Message);
            }
        })
        {
            IsBackground = true,
            Name = "start-up warm-up",
        };
        thread.Start();
    }

    /// <summary>
    /// Asks for the resource list the login's first resource check starts with as soon as the scene
    /// set names its server, while the window opens, so the check finds its answer in its first frame
    /// instead of waiting a round trip and a frame after it (the check takes it only if it asks for
    /// the same address soon; a failed early request is asked again). On a first start the first
    /// files of that list are asked for as soon as it is in, for the same reason, and before the list
    /// is handed on, so a check that takes the list at once finds them asked for and does not ask
    /// again. Returns the early list.
    /// </summary>
    public static Task<byte[]> PrefetchResourceListAfter(Task<SceneConfiguration> configLoad, string dataFolder, string contentFolder) =>
        configLoad.ContinueWith(t =>
        {
            SceneConfiguration c = t.Result;
            string url = Login.LoginSequence.CheckAddress(GameDefine.ResourceUrlOf(c.resourceServers, c.resouceType));
            return Login.ResourceDownloader.Prefetch(Login.ResourceCheckScene.ListUrl(url), Login.ResourceCheckScene.MaxListBytes,
                answer => ClientServices.NewResourceCheck(dataFolder, contentFolder).PrefetchFirstFiles(url, System.Text.Encoding.UTF8.GetString(answer), EarlyFiles));
        }, TaskContinuationOptions.OnlyOnRanToCompletion).Unwrap();

    /// <summary>How many of the files a first start's list names are asked for before the check gets to them.</summary>
    public const int EarlyFiles = 2;

    /// <summary>
    /// Battles against the battle server are played by the team modes. The factory is kept per
    /// thread, so this runs on the thread that runs the frames.
    /// </summary>
    public static void InstallBattleModes() => War.GameWarSystem.networkModeFactory = War.ClientMode.TeamClientModes.Create;

    /// <summary>
    /// What waits for the first frame to be on screen: the work of the start that the first picture
    /// does not need, kept off the cores the window's opening and the first frame use.
    /// </summary>
    public static void AfterFirstFrame(GameRoot root) => ClientServices.PrepareInBackground(root?.services.Credentials);

    /// <summary>True once the login screen waits on the player with the account choice.</summary>
    public static bool LoginSettled(GameRoot root)
    {
        var panel = (root?.GetGameStateSystem(GameState.GAME_LOGIN) as Login.LoginSystem)?.mainPannel;
        if (panel == null)
            return false;
        static bool Shown(GameObject go) => go != null && !go.IsDestroyed && go.ActiveInHierarchy;
        return Shown(panel.panelLoginSelect);
    }

    public static GameRoot Build(EngineHost host, SceneConfiguration config)
    {
        // The credential store opens after the first frame (AfterFirstFrame): no secret is needed before.
        var services = ClientServices.CreateDefault(host, prepareCredentialsNow: false);
        // The tables are built in: their load starts before the scene, so the login's first check
        // finds it over.
        if (services.LoadTablesInBackground && services.CreateResourceCheck != null)
            services.StartedTables = Table.StartedTableLoad.Start(services.TableSource, GameRoot.LanguageKeyOf(host.Settings), config.logicElapse);
        var root = StartScene.Build(host.World, config, services);
        InstallBattleModes();
        // The message contracts are prepared by the login once its tables are in (LoginSequence).
        return root;
    }
}

public static class ClientVersion
{
    public const string Current = "1.0.0";
}

/// <summary>The frame lines of --frame-report on standard output: the first presented frame, then a reading a second.</summary>
internal sealed class FrameReport
{
    public const string FirstFrameLine = "[frames] first frame presented";

    public const string LoginSettledLine = "[frames] login settled";

    private readonly FrameTimes times;
    private readonly Func<bool> loginSettled;
    private bool settledReported;
    private float sinceReading;

    public FrameReport(FrameTimes times, Func<bool> loginSettled = null)
    {
        this.times = times;
        this.loginSettled = loginSettled;
    }

    public void AfterFrame()
    {
        // Checked after the frame is presented, so the line follows the first frame that shows it.
        if (!settledReported && loginSettled != null && loginSettled())
        {
            settledReported = true;
            Console.WriteLine(LoginSettledLine);
            Console.Out.Flush();
        }
        if (times.Frames == 1)
        {
            Console.WriteLine(FirstFrameLine);
            Console.Out.Flush();
            return;
        }
        sinceReading += times.Frame.Last;
        if (sinceReading < 1f)
            return;
        sinceReading = 0f;
        Console.WriteLine(Line(times));
        Console.Out.Flush();
    }

    /// <summary>"[frames] frame last/mean/worst ms update last/mean/worst ms worst-ever ms".</summary>
    public static string Line(FrameTimes t)
    {
        static string Ms(float s) => (s * 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        var f = t.Frame;
        var u = t.Update;
        return "[frames] frame " + Ms(f.Last) + "/" + Ms(f.Mean) + "/" + Ms(f.Worst) + " ms update " + Ms(u.Last) + "/" + Ms(u.Mean) + "/" + Ms(u.Worst) + " ms worst " + Ms(t.WorstEver) + " ms";
    }
}
