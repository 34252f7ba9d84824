using System.Text.Json;
using Engine;
using LocalPeers;
using Login;

namespace Client.Tests.login;

/// <summary>
/// The client's start scene on a headless host against the local peers in this process: a real
/// login server, game server and resource server on 127.0.0.1 with ephemeral ports. Each run gets
/// a thread of its own, so the per-thread root, tables and hub start fresh as in a new process.
/// </summary>
internal sealed class LoginRoad : IDisposable
{
    public const string GuestPassword = "472958";

    public readonly string Root = Path.Combine(Path.GetTempPath(), "loginroad-" + Guid.NewGuid().ToString("N"));
    public readonly LocalWorld World;
    public readonly List<string> Notices = new();
    public readonly List<string> OkBoxes = new();
    public readonly List<Action> OkActions = new();
    public readonly List<int> States = new();

    /// <param name="pastTheTutorial">
    /// New accounts go straight to the lobby, as most roads want; false keeps the local servers' own
    /// rule (a new account plays the tutorial first).
    /// </param>
    public LoginRoad(bool pastTheTutorial = true)
    {
        PlatformLog.WriteToConsole = false;
        World = NewWorld(Root, null);
        if (pastTheTutorial)
            World.GuideStep = 0;
    }

    /// <summary>
    /// A client of its own against local servers that others share; the caller disposes the world.
    /// Its data folder is under <paramref name="root"/> (a new folder when null), so a client started
    /// again on the same root finds its saved account.
    /// </summary>
    public LoginRoad(LocalWorld shared, string root = null)
    {
        PlatformLog.WriteToConsole = false;
        World = shared;
        if (root != null)
            Root = root;
        __ownsWorld = false;
    }

    private readonly bool __ownsWorld = true;

    /// <summary>Local servers whose resource server serves a folder under <paramref name="folder"/>, on the lobby store in <paramref name="dataFolder"/> (a temporary one when null).</summary>
    public static LocalWorld NewWorld(string folder, string dataFolder)
    {
        string source = Path.Combine(folder, "source");
        string served = Path.Combine(folder, "served");
        if (!Directory.Exists(served))
        {
            Directory.CreateDirectory(Path.Combine(source, "ui"));
            File.WriteAllText(Path.Combine(source, "ui", "a.bundle"), "bundle A");
            ResourcePeer.BuildFolder(source, served);
        }
        return new LocalWorld(GuestPassword, served, dataFolder: dataFolder);
    }

    /// <summary>The scene set's battle tick length the client starts with.</summary>
    public float LogicElapse { get; set; } = ClientTestHost.DefaultConfig().logicElapse;

    public string DataFolder => Path.Combine(Root, "data");

    public EngineHost Host { get; private set; }

    public GameRoot Client { get; private set; }

    public LoginMainPannel Panel => (Client.GetGameStateSystem(GameState.GAME_LOGIN) as LoginSystem)?.mainPannel;

    public SceneConfiguration Config()
    {
        var c = ClientTestHost.DefaultConfig();
        c.loginServers[0] = World.Login.Url;
        c.resourceServers[0] = World.Resources.BaseUrl;
        c.connectPort = World.Game.Port;
        c.logicElapse = LogicElapse;
        c.extra = new Dictionary<string, JsonElement> { ["guestPassword"] = JsonSerializer.SerializeToElement(GuestPassword) };
        return c;
    }

    /// <summary>Starts the client as a fresh process would, on the data folder of earlier starts.</summary>
    public void Start()
    {
        Host?.Dispose();
        Notices.Clear();
        OkBoxes.Clear();
        States.Clear();
        Host = new EngineHost(Backend?.Invoke() ?? new HeadlessBackend(), new EngineOptions
        {
            DataFolder = DataFolder,
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            Version = "9.8.7",
        });
        var services = ClientServices.CreateDefault(Host);
        services.ShowNotice = Notices.Add;
        services.ShowOKBox = (text, ok) =>
        {
            OkBoxes.Add(text);
            OkActions.Add(ok);
            return null;
        };
        services.ShowOKCancelBox = (text, ok, cancel) =>
        {
            OkBoxes.Add(text);
            OkActions.Add(ok);
            return null;
        };
        Adjust?.Invoke(services);
        Client = StartScene.Build(Host.World, Config(), services);
        Client.stateChangeHandler += States.Add;
    }

    /// <summary>The backend of each start; a headless one when null.</summary>
    public Func<IPlatformBackend> Backend;

    /// <summary>Changes the client's services before each start (a test's stand-in for a platform fact).</summary>
    public Action<GameRootServices> Adjust;

    /// <summary>
    /// Steps frames until the condition holds; fails the test when it does not within the limit. The limit
    /// is generous (it returns as soon as the condition holds): a loaded machine can stall this process for
    /// seconds. While the game login waits on the server the frames are short, so the login's own time
    /// limit is not used up by frames stepped faster than the clock while the answer is on its way.
    /// </summary>
    public void Until(Func<bool> condition, string what, int limitMs = 60_000)
    {
        long deadline = Environment.TickCount64 + limitMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                throw new Xunit.Sdk.XunitException("timed out waiting for " + what + "; notices: " + string.Join(" | ", Notices) + "; boxes: " + string.Join(" | ", OkBoxes));
            LongerRequestLimit();
            Host.RunFrame(GameLoginRunning() ? 0.001f : 0.01f);
            Thread.Sleep(1);
        }
        LongerRequestLimit();
    }

    /// <summary>A lobby request's time limit on the road, in the client's frame time.</summary>
    public const float REQUEST_LIMIT_SECONDS = 120f;

    // The lobby's request queue counts its time limit on the frame clock, which the road runs several
    // times faster than real time: a local server held up for a few seconds by a loaded machine would
    // otherwise have its answer counted as missing. No road test waits for a request to time out.
    private static void LongerRequestLimit()
    {
        var queue = Logic.LogicSystem.Single.requests;
        if (queue.timeoutSeconds < REQUEST_LIMIT_SECONDS)
            queue.timeoutSeconds = REQUEST_LIMIT_SECONDS;
    }

    private bool GameLoginRunning() => Client != null && Panel?.sequence?.IsGameLoginRunning == true;

    /// <summary>Runs a scenario on a thread of its own and rethrows what it threw.</summary>
    public static void Run(Action<LoginRoad> scenario)
    {
        using var road = new LoginRoad();
        OnFreshThread(() => scenario(road));
    }

    /// <summary>Runs an action on a new thread (a fresh process as far as per-thread state goes) and rethrows its failure.</summary>
    public static void OnFreshThread(Action action)
    {
        Exception failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }, 4 * 1024 * 1024);
        thread.Start();
        thread.Join();
        if (failure != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>Ends the running client as a process exit would.</summary>
    public void Stop()
    {
        Client?.netClient?.Close();
        Host?.Dispose();
        Host = null;
        Client = null;
    }

    /// <summary>
    /// Ends the running client as a killed process ends: its sockets go (the system closes them) and
    /// nothing else runs, no teardown of its battle, its screens or its host.
    /// </summary>
    public void Kill()
    {
        Client?.netClient?.Close();
        if (Client?.GetGameStateSystem(GameState.GAME_WAR) is War.GameWarSystem war && war.clientMode is War.ClientMode.WarKCPMode battle)
            battle.CloseConnect(true);
        Host = null;
        Client = null;
    }

    public bool Active(GameObject go) => go != null && !go.IsDestroyed && go.ActiveSelf;

    /// <summary>From the start through the guest's quick login and the enter-game button into the lobby; the lobby's state system.</summary>
    public Home.HomeSystem ReachLobby()
    {
        Start();
        Until(() => Panel != null && Active(Panel.panelLoginSelect), "the account choice");
        Panel.OnQuickLoginClick();
        Until(() => Active(Panel.enterGame), "the enter-game button");
        Panel.OnEnterGame();
        Until(() => Client.currentState == GameState.GAME_HOME, "the lobby");
        return (Home.HomeSystem)Client.GetGameStateSystem(GameState.GAME_HOME);
    }

    /// <summary>
    /// Into the lobby with its home screen built, as a start on this client's data folder goes: a first
    /// start chooses the guest login, a later one logs the saved guest in by itself; the player id.
    /// </summary>
    public string ReachLobbyAsGuest()
    {
        Start();
        Until(() => Panel != null && (Active(Panel.panelLoginSelect) || Active(Panel.enterGame)), "the account choice or the enter-game button");
        if (!Active(Panel.enterGame))
            Panel.OnQuickLoginClick();
        Until(() => Active(Panel.enterGame), "the enter-game button");
        Panel.OnEnterGame();
        Until(() => Client.currentState == GameState.GAME_HOME && (Client.GetGameStateSystem(GameState.GAME_HOME) as Home.HomeSystem)?.mainPannel != null, "the lobby");
        return Client.gamePlayer.playerId;
    }

    /// <summary>The login-road command ids a game session received, leaving out heartbeats.</summary>
    public int[] GameRequests()
    {
        var session = World.Game.Sessions.LastOrDefault();
        if (session == null)
            return Array.Empty<int>();
        lock (session.Log)
            return session.Log.Select(m => m.Cmd).Where(c => c != (int)com.tavrin.message.ProtobufMessageCommand.HeartbeatRequest).ToArray();
    }

    public void Dispose()
    {
        Stop();
        if (__ownsWorld)
            World.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
