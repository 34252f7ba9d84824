using Engine;
using Engine.UI;
using Login;
using Net;
using Table;

namespace Common;

/// <summary>The client's real collaborators of the root, wired in one place.</summary>
public static class ClientServices
{
    /// <summary>The client's own files in the data folder, which no resource list may name.</summary>
    public static readonly string[] ReservedDataNames = { "settings.json", "settings.json.tmp", "settings.json.damaged-*", ".write-check-*", CredentialFolderName, ResourceCheckScene.RESOURCE_LIST_TXT };

    /// <summary>The folder under the data folder that holds the credential store.</summary>
    public const string CredentialFolderName = "credentials";

    public static GameRootServices CreateDefault(EngineHost host) => CreateDefault(host, prepareCredentialsNow: true);

    /// <param name="prepareCredentialsNow">
    /// False leaves opening the credential store (the process's first cryptographic call) to
    /// <see cref="PrepareInBackground"/> later, or to the login's first need of a secret.
    /// </param>
    public static GameRootServices CreateDefault(EngineHost host, bool prepareCredentialsNow)
    {
        string data = host?.Options.DataFolder;
        string content = host?.Options.ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "content");
        var credentials = new CredentialStore(data == null ? null : Path.Combine(data, CredentialFolderName));
        PlatformLog.Info("credentials: " + credentials.Protection);
        if (prepareCredentialsNow)
            PrepareInBackground(credentials);
        var dataFolderProblem = new Lazy<string>(() => ProbeDataFolder(data));
        var templates = UIResources.Of(host?.World ?? World.Current).Templates;
        ClientTemplateTypes.Register(templates.Registry);
        FoundationTemplateTypes.Register(templates.Registry);
        return new GameRootServices
        {
            CreateNetClient = CreateNetClient,
            CreateCommonMsgLogic = root => new CommonMsgLogic(root),
            CreateHeartBeat = root => new NetHeartBeat(root),
            CreateLanguageController = root => new LanguageController(host?.Settings),
            Credentials = credentials,
            DeviceIdentity = DeviceIdentity.ForThisMachine,
            // The store's problem only once it is open (after the first frame, or at the login's first
            // secret): the login screen's first look would otherwise open it inside its first frame.
            StorageProblem = () => credentials.ProblemSoFar ?? host?.Settings.Problem ?? dataFolderProblem.Value,
            TableSource = new ContentFolderTableSource(content),
            LoadTablesInBackground = true,
            // A listed name may never replace the settings, the credentials or the list itself.
            CreateResourceCheck = data == null ? null : () => NewResourceCheck(data, content),
            Analytics = name => AnalyticsMain.Send(name),
            InitAssetManifest = name => AssetBundleManager.getInstance.InitAssetManifest(name),
            InstantiateTemplate = path => InstantiateOrNull(templates, path),
            ShowOKCancelBox = ShowQuitBox,
            ShowNotice = text => Home.MessageBox.Instance().ShowMsgBox(text),
            ShowOKBox = ShowOKBox,
            ShowGoToLoginBox = text => Home.MessageBox.Instance().ShowOKMsgBox(text, false, true),
            ShowLoadProgress = tip => Logic.CommonLoadProgressLogic.instance.Show(tip),
            CreateDebugWindow = () => Common.DebugModel.Create(),
        };
    }

    /// <summary>
    /// Opens the credential store on a pool thread while frames draw; the login waits for it only if
    /// it needs a secret sooner.
    /// </summary>
    public static void PrepareInBackground(ICredentialStore credentials)
    {
        if (credentials is CredentialStore store)
            Task.Run(store.Prepare).ContinueWith(t => PlatformLog.Error("the credential store could not be opened: " + t.Exception?.GetBaseException().Message), TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>The login's resource check on these folders, as the client makes it.</summary>
    public static ResourceCheckScene NewResourceCheck(string data, string content) =>
        new ResourceCheckScene(data, Path.Combine(content, "packaged"), null, ReservedDataNames);

    /// <summary>Null when a file can be made in the data folder (made and removed at once); otherwise why not.</summary>
    public static string ProbeDataFolder(string data)
    {
        if (string.IsNullOrEmpty(data))
            return null;
        try
        {
            Directory.CreateDirectory(data);
            string probe = Path.Combine(data, ".write-check-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "the data folder " + data + " cannot be written (" + ex.Message + ")";
        }
    }

    /// <summary>A game-server connection whose measured round trip reaches the root's ping display.</summary>
    public static IGameConnection CreateNetClient()
    {
        var root = GameRoot.instance;
        var socket = new AsyncSocket(GameDefine.NET_MAX_DATA_SIZE, GameDefine.NET_MAX_DATA_SIZE);
        if (root != null)
            socket.onRoundTrip = ms => root.tcppingv = ms;
        return new NetClient(GameDefine.NET_MAX_DATA_SIZE, socket);
    }

    /// <summary>The template's instance, or null (with the reason logged) when it is missing or broken.</summary>
    public static GameObject InstantiateOrNull(TemplateLoader templates, string path)
    {
        if (!templates.Exists(path))
            return null;
        try
        {
            return templates.Instantiate(path, null);
        }
        catch (TemplateException ex) when (ex.TemplatePath == path)
        {
            PlatformLog.Error(ex.Message);
            return null;
        }
    }

    /// <summary>The shared OK box; the handler runs when this request's box is confirmed (a request dropped behind an open box gets none).</summary>
    public static Component ShowOKBox(string text, Action ok)
    {
        var nodes = KTUI.UINodeSystem.instance;
        bool wasOpen = nodes?.GetUINode<Home.OKMsgBox>() != null;
        Home.MessageBox.Instance().ShowOKMsgBox(text, false, false);
        var box = KTUI.UINodeSystem.instance?.GetUINode<Home.OKMsgBox>();
        if (box != null && !wasOpen && ok != null)
            box.Confirmed += ok;
        return box;
    }

    /// <summary>
    /// The shared OK/Cancel box with the two handlers on its own events; Cancel takes both handlers
    /// off again, so a box that stays open for another screen never calls them later.
    /// </summary>
    public static Component ShowQuitBox(string text, Action ok, Action cancel)
    {
        var box = Home.MessageBox.Instance().ShowOKCancelMsgBox(text);
        if (box == null)
            return null;
        Home.BtnOK_EventHandler onOk = null;
        Home.BtnCancel_EventHandler onCancel = null;
        onOk = () => ok?.Invoke();
        onCancel = () =>
        {
            box.BtnOK_Event -= onOk;
            box.BtnCancel_Event -= onCancel;
            cancel?.Invoke();
        };
        box.BtnOK_Event += onOk;
        box.BtnCancel_Event += onCancel;
        return box;
    }
}
