using Engine;
using Log;
using Logic;
using Net;

namespace Common;

/// <summary>
/// The root of the client: owns the game-state machine, drains the game-server connection's event
/// queue once per rendered frame, shows the loading indicators, opens the quit box on the back key
/// and forwards pause to the heartbeat. Survives scene loads. Main thread only, except
/// <see cref="tcppingv"/>, which the connection's receive completions write.
/// </summary>
public partial class GameRoot : Component
{
    public const string MUSIC_VOLUME_KEY = "mv_k";
    public const string SOUND_EFFECT_VOLUME_KEY = "sev_k";
    public const string HIGH_FRAME_LEVEL_ENABLE_KEY = "hfle_k";
    public const string LANGUAGE_KEY = "lan_k";

    /// <summary>The language key the root stores when the settings hold none.</summary>
    public const string DefaultLanguageKey = "des1";

    /// <summary>The language key the root will read from these settings once it wakes.</summary>
    public static string LanguageKeyOf(DeviceSettings settings)
    {
        string stored = settings?.GetString(LANGUAGE_KEY, string.Empty);
        return string.IsNullOrEmpty(stored) ? DefaultLanguageKey : stored;
    }

    public delegate void StateChangEvent(int state);

    public StateChangEvent stateChangeHandler;
    public string version;

    [ThreadStatic]
    public static bool isReLogin;

    public int reconnectWaitTime = 20;

    /// <summary>Set once the player has been told that settings and credentials are kept for this session only.</summary>
    public bool storageWarningShown;

    [ThreadStatic]
    private static GameRoot __instance;

    public Component quitDialog;
    private int __currentState = -1;
    private long __tcppingv;
    private bool __debugMode;
    private IGameStateSystem[] __gameStateSystems;
    private LogSystem __currentLogSystem;
    public GameObject currentEventSystem;
    public IGameConnection netClient;
    public GameObject uiCamera;
    public GameObject uiRoot;
    public GamePlayer gamePlayer;
    public GameDefine constantDefine;
    public ILanguageTexts languageController;
    public GameObject Loading;
    public GameObject LoadingWar;
    public INetHeartBeat netHeartBeat;
    public Dictionary<string, string> TeamIconDic = new Dictionary<string, string>();
    private ICommonMsgLogic __commonMsgLogic;

    /// <summary>What the root builds its collaborators with.</summary>
    public GameRootServices services = new GameRootServices();

    public static GameRoot instance => __instance;

    public int currentState => __currentState;

    public long tcppingv
    {
        get => Interlocked.Read(ref __tcppingv);
        set => Interlocked.Exchange(ref __tcppingv, value);
    }

    public bool debugMode
    {
        get => __debugMode;
        set => __debugMode = value;
    }

    public LogSystem currentLogSystem => __currentLogSystem;

    public ICommonMsgLogic commonMsgLogic => __commonMsgLogic;

    public IGameStateSystem currentGameState =>
        __currentState >= 0 && __currentState < GameState.GAME_STATE_COUNT ? __gameStateSystems[__currentState] : null;

    /// <summary>The state object at an index (tests and flows that need a particular state).</summary>
    public IGameStateSystem GetGameStateSystem(int state) => __gameStateSystems[state];

    public DeviceSettings Settings => EngineHost.Current.Settings;

    /// <summary>
    /// The engine's wake-up step: runs once when the start scene is built, before any object starts.
    /// The scene builder passes what the scene would have assigned.
    /// </summary>
    public void Wake(GameRootServices rootServices, GameDefine define, GameObject camera, GameObject root, GameObject eventSystem)
    {
        services = rootServices ?? new GameRootServices();
        constantDefine = define;
        uiCamera = camera;
        uiRoot = root;
        currentEventSystem = eventSystem;

        // A desktop window keeps running when unfocused and never dims; there is no multi-touch to turn on.
        __gameStateSystems = new IGameStateSystem[GameState.GAME_STATE_COUNT];
        for (int i = 0; i < GameState.GAME_STATE_COUNT; i++)
            __gameStateSystems[i] = ClassFactory.CreateGameStateSystem(i);
        __currentState = -1;
        if (uiCamera != null)
            GameObject.DontDestroyOnLoad(uiCamera);
        if (uiRoot != null)
            GameObject.DontDestroyOnLoad(uiRoot);
        version = Application.version;
        InitTeamIcom();
        if (string.IsNullOrEmpty(Settings.GetString(LANGUAGE_KEY, string.Empty)))
            Settings.SetString(LANGUAGE_KEY, DefaultLanguageKey);
        PlatformLog.Info("客户端当前版本=" + version + "\t" + Application.version);
        __instance = this;
    }

    private void InitTeamIcom()
    {
        TeamIconDic.Clear();
        for (int i = 1; i <= 45; i++)
            TeamIconDic[i.ToString()] = "Art/BattleTeamIcon/" + i;
    }

    public override void Start()
    {
        __currentLogSystem = new LogSystem();
        if (currentEventSystem != null)
            GameObject.DontDestroyOnLoad(currentEventSystem);
        GameObject.DontDestroyOnLoad(GameObject);
        languageController = services.CreateLanguageController?.Invoke(this);
        __commonMsgLogic = services.CreateCommonMsgLogic?.Invoke(this);
        netHeartBeat = services.CreateHeartBeat?.Invoke(this);
        ParseLocalSettings();
        SetGameState(GameState.GAME_LOGIN);
    }

    /// <summary>Applies the stored frame-rate and volume settings; writes nothing back.</summary>
    public void ParseLocalSettings()
    {
        var s = Settings;
        int fps = 30;
        if (s.HasKey(HIGH_FRAME_LEVEL_ENABLE_KEY))
            fps = s.GetInt(HIGH_FRAME_LEVEL_ENABLE_KEY, 0) != 0 ? 60 : 30;
        Application.targetFrameRate = fps;
        if (services.Audio != null)
        {
            services.Audio.MusicVolume = s.HasKey(MUSIC_VOLUME_KEY) ? s.GetFloat(MUSIC_VOLUME_KEY, 0.6f) : 0.6f;
            services.Audio.EffectVolume = s.HasKey(SOUND_EFFECT_VOLUME_KEY) ? s.GetFloat(SOUND_EFFECT_VOLUME_KEY, 1f) : 1f;
        }
    }

    public void SetGameState(int state) => SetGameState(state, null);

    public void SetGameState(int state, object parameters)
    {
        currentGameState?.OnExit();
        __currentState = state;
        currentGameState?.OnEnter(parameters);
        stateChangeHandler?.Invoke(__currentState);
    }

    public override void Update()
    {
        var state = currentGameState;
        float elapse = World.Clock.DeltaTime;
        if (netClient != null)
        {
            netHeartBeat?.Run(elapse);
            if (state == null)
                return;
            while (true)
            {
                var client = netClient;
                if (client == null)
                    break;
                var node = client.GetMsgNode();
                if (node == null)
                    break;
                try
                {
                    if (__commonMsgLogic == null || !__commonMsgLogic.OnProcessMsg(node))
                        state.OnPushMsgNode(node);
                }
                catch (Exception ex)
                {
                    // One bad message must not stop the frame loop or the messages behind it.
                    LogDispatchFailure(node, ex);
                }
                finally
                {
                    netClient?.FreeMsgNode(node);
                }
                state = currentGameState;
                if (state == null)
                    return;
            }
        }
        currentGameState?.Run(elapse);
        CheckBackKey();
    }

    private void CheckBackKey()
    {
        if (!World.Input.GetKey(Key.Escape))
            return;
        if (quitDialog != null && !quitDialog.IsDestroyed)
            return;
        if (currentGameState != null && currentGameState.OnBackKey())
            return;
        if (!IsEventEnabled())
            return;
        if (services.ShowOKCancelBox == null)
            return;
        string text = languageController?.GetStrLanguage(140070) ?? "140070";
        quitDialog = services.ShowOKCancelBox(text, OnQuitGame, OnCancelQuitGame);
    }

    public void OnQuitGame()
    {
        // The game server sees the connection end now rather than at its silence limit.
        netClient?.Close();
        netClient = null;
        Application.Quit();
    }

    public void OnCancelQuitGame()
    {
        quitDialog = null;
    }

    public bool IsConnected() => netClient != null && netClient.IsConnected();

    /// <summary>Replaces the current game-server connection with a new one; the old one is dropped unclosed.</summary>
    public void ResetNetClient()
    {
        netClient = services.CreateNetClient?.Invoke();
        if (netClient == null)
            PlatformLog.Error("no game-server connection can be made");
    }

    /// <summary>
    /// False from the moment a game-server connection is made until its login or reconnect request
    /// is accepted (<see cref="OnLinkAccepted"/>): a link the server has not taken as this player's
    /// carries nothing else.
    /// </summary>
    public bool linkAccepted
    {
        get
        {
            IGameConnection client = netClient;
            if (client == null)
                return false;
            int made = client.connectCount;
            // A connection that counts none has no link of its own making to guard (a stand-in that is up by itself).
            return made == 0 || (ReferenceEquals(client, __acceptedClient) && made == __acceptedConnect);
        }
    }

    private IGameConnection __acceptedClient;
    private int __acceptedConnect;

    /// <summary>The game server took the login or the reconnect request on the current connection.</summary>
    public void OnLinkAccepted()
    {
        __acceptedClient = netClient;
        __acceptedConnect = netClient?.connectCount ?? 0;
    }

    /// <summary>The requests a connection carries before it is accepted: the ones that get it accepted.</summary>
    public static bool OpensLink(int msgId) =>
        msgId == (int)ProtobufMessageCommand.LoginGameRequest || msgId == (int)ProtobufMessageCommand.ReconnectRequest;

    /// <summary>The text the lobby shows when the game server cannot be reached.</summary>
    public const int CONNECTION_FAILED_TEXT = 230026;

    /// <summary>
    /// Sends one request to the game server. With no connection yet it only makes one (the request is
    /// lost). It never connects by itself: a connection is made by the login or a reconnection, whose
    /// request goes first. So with the socket down, or on a connection whose login or reconnect request
    /// is not yet accepted, a request is not sent: the player gets the connection-failed text (a
    /// heartbeat goes unsent quietly; the silence it leaves is what starts the lobby's reconnection).
    /// With IsLoading the lobby loading indicator shows 0.3 s later unless a hide comes first.
    /// </summary>
    public bool SendData(int msgId, object msg, bool IsLoading = false)
    {
        if (netClient == null)
        {
            ResetNetClient();
            return false;
        }
        bool up = netClient.IsConnected();
        if (!OpensLink(msgId) && (!up || !linkAccepted))
        {
            if (msgId == (int)ProtobufMessageCommand.HeartbeatRequest)
                return false;
            PlatformLog.Warning("request " + msgId + " not sent: the game-server connection is " + (up ? "not yet accepted" : "down"));
            services.ShowNotice?.Invoke(languageController?.GetStrLanguage(CONNECTION_FAILED_TEXT) ?? CONNECTION_FAILED_TEXT.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }
        // A connection attempt ends on a socket thread and may end between the two looks: asked
        // in this order (connecting, then up), a link that came up meanwhile is never taken for down.
        if (!up && !netClient.IsConnecting() && !netClient.IsConnected())
        {
            PlatformLog.Warning("request " + msgId + " not sent: the game-server connection is down");
            return false;
        }
        byte[] buffer = ProtoMsgHeader.WriteMsg(msgId, msg, out ushort length);
        netClient.Send(buffer, 0, length);
        if (IsLoading)
            ScheduleShowLoading();
        return true;
    }

    private static void LogDispatchFailure(MsgNode node, Exception ex)
    {
        string what = node.eventType.ToString();
        if (node.eventType == NetEventType.DATA_RECEIVE && node.length >= 4 && node.msgBytes.TryGetBuffer(out var b) && b.Count >= 4)
            what = "message " + BitConverter.ToInt32(b.Array, b.Offset);
        if (ex is MessageDecodeException)
            PlatformLog.Error(what + " does not decode and was dropped: " + ex.Message);
        else
            PlatformLog.Error("handling " + what + " failed: " + ex);
    }

    /// <summary>Blocks or allows every touch; while blocked the back key opens no quit box.</summary>
    public void SetEventEnable(bool isEnable)
    {
        currentEventSystem?.SetActive(isEnable);
    }

    public bool IsEventEnabled() => currentEventSystem != null && currentEventSystem.ActiveSelf && !currentEventSystem.IsDestroyed;

    /// <summary>Shows the lobby loading indicator 0.3 s from now unless a hide comes first.</summary>
    public void ScheduleShowLoading() => Invoke(nameof(ShowLoading), ShowLoading, 0.3f);

    public void ShowLoading()
    {
        ShowIndicator(ref Loading, "Img_Loading", CommStaticVariable.PopUp_FifthHierarchy);
    }

    public void DestroyLoading(bool IsKill = false)
    {
        HideIndicator(ref Loading, IsKill);
        CancelInvoke(nameof(ShowLoading));
    }

    public void ShowLoadingWar()
    {
        ShowIndicator(ref LoadingWar, "Img_WarWifiLoading", CommStaticVariable.PopUp_FourthHierarchy);
    }

    public void DestroyLoadingWar(bool IsKill = false)
    {
        HideIndicator(ref LoadingWar, IsKill);
        CancelInvoke(nameof(ShowLoadingWar));
    }

    private void ShowIndicator(ref GameObject indicator, string name, int layer)
    {
        if (indicator != null && !indicator.IsDestroyed)
        {
            indicator.SetActive(true);
            return;
        }
        indicator = services.InstantiateTemplate?.Invoke(CommStaticVariable.RootUIPath + name);
        if (indicator == null)
        {
            PlatformLog.Error("loading indicator template " + CommStaticVariable.RootUIPath + name + " is missing");
            return;
        }
        if (uiRoot != null && uiRoot.Transform.ChildCount > layer)
        {
            indicator.Transform.SetParent(uiRoot.Transform.GetChild(layer), false);
            indicator.Transform.SetAsLastSibling();
        }
    }

    private static void HideIndicator(ref GameObject indicator, bool kill)
    {
        if (indicator == null || indicator.IsDestroyed)
            return;
        if (kill)
        {
            GameObject.Destroy(indicator);
            indicator = null;
        }
        else
        {
            indicator.SetActive(false);
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        netHeartBeat?.SetPause(paused);
    }

    public override void OnApplicationQuit()
    {
        netClient?.Close();
        netClient = null;
    }
}
