using Engine;
using Net;

namespace Common;

/// <summary>Measured round trip and the per-frame advance of the game-server heartbeat.</summary>
public interface INetHeartBeat
{
    void Run(float elapse);

    void SetPause(bool paused);
}

/// <summary>The process-wide message logic that sees every received event before the current state.</summary>
public interface ICommonMsgLogic
{
    /// <summary>True when a handler of the common map took the event.</summary>
    bool OnProcessMsg(MsgNode msgNode);

    /// <summary>The process-wide message map.</summary>
    ProtoMsgFunMap netMsgMap => null;

    /// <summary>The request queue over the process-wide map.</summary>
    Logic.LobbyRequestQueue requests => null;
}

/// <summary>Looks up language texts by id.</summary>
public interface ILanguageTexts
{
    string GetStrLanguage(int id);
}

/// <summary>The audio manager's two stored volumes.</summary>
public interface IAudioVolumes
{
    float MusicVolume { get; set; }

    float EffectVolume { get; set; }
}

/// <summary>
/// What the root builds its collaborators with. The composition root fills these with the real
/// connection, heartbeat, message hub, language controller and windows; tests script their own.
/// </summary>
public sealed class GameRootServices
{
    public Func<IGameConnection> CreateNetClient;

    public Func<GameRoot, ICommonMsgLogic> CreateCommonMsgLogic;

    public Func<GameRoot, INetHeartBeat> CreateHeartBeat;

    public Func<GameRoot, ILanguageTexts> CreateLanguageController;

    /// <summary>Instantiates a window template by resource path; null when it does not exist.</summary>
    public Func<string, GameObject> InstantiateTemplate;

    /// <summary>Shows the shared notice (a toast that closes by itself) with the text.</summary>
    public Action<string> ShowNotice;

    /// <summary>Opens an OK box with the text; the handler runs when it is confirmed. Returns the box's component.</summary>
    public Func<string, Action, Component> ShowOKBox;

    /// <summary>
    /// Opens the OK box whose confirmation returns to login. It takes over an OK box that is already
    /// open, so the way back is never lost behind another notice.
    /// </summary>
    public Action<string> ShowGoToLoginBox;

    /// <summary>Opens an OK/Cancel box with the text and the two handlers; returns the box's component.</summary>
    public Func<string, Action, Action, Component> ShowOKCancelBox;

    public IAudioVolumes Audio;

    /// <summary>Sends one analytics event by name.</summary>
    public Action<string> Analytics;

    /// <summary>Where the login keeps its token, user id, device identifier and saved passwords.</summary>
    public Login.ICredentialStore Credentials;

    /// <summary>The guest identifier of this machine and user when none is stored, or null; unset means the machine's own.</summary>
    public Func<string> DeviceIdentity;

    /// <summary>Why settings or credentials cannot be kept on the device, or null while they can; unset means they can.</summary>
    public Func<string> StorageProblem;

    /// <summary>The built-in table files.</summary>
    public Table.ITableSource TableSource;

    /// <summary>
    /// Whether the login reads the full table list on a thread of its own while the loading screen
    /// keeps drawing (the client does); otherwise it reads them inside one frame.
    /// </summary>
    public bool LoadTablesInBackground;

    /// <summary>
    /// A full table load started with the process, before the scene was built; the login's first
    /// check takes it in place of one of its own when it reads the same language and tick. Null when
    /// none was started.
    /// </summary>
    public Table.StartedTableLoad StartedTables;

    /// <summary>The resource check of the login; null skips it (a host with no data folder).</summary>
    public Func<Login.ResourceCheckScene> CreateResourceCheck;

    /// <summary>Creates the on-screen debug window.</summary>
    public Action CreateDebugWindow;

    /// <summary>Shows the shared load-progress panel with a tip.</summary>
    public Action<string> ShowLoadProgress;

    /// <summary>Loads the asset-bundle manifest once the resource check is over.</summary>
    public Action<string> InitAssetManifest;
}
