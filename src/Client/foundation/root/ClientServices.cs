using Engine;
using Engine.UI;
using Login;
using Net;
using Table;

/// <summary>The client's real collaborators of the root, wired in one place.</summary>
public static class ClientServices
{
    /// <summary>The folder under the data folder that receives the downloaded resource files.</summary>
    public const string ResourceFolderName = "resources";

    /// <summary>The folder under the data folder that holds the credential store.</summary>
    public const string CredentialFolderName = "credentials";

    public static GameRootServices CreateDefault(EngineHost host)
    {
        string data = host?.Options.DataFolder;
        string content = host?.Options.ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "content");
        var credentials = new CredentialStore(data == null ? null : Path.Combine(data, CredentialFolderName));
        PlatformLog.Info("credentials: " + credentials.Protection);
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
            TableSource = new ContentFolderTableSource(content),
            // Downloads go to a folder of their own, so a listed name can never replace the settings or the credentials.
            CreateResourceCheck = data == null ? null : () => new ResourceCheckScene(Path.Combine(data, ResourceFolderName), Path.Combine(content, "packaged")),
            Analytics = name => AnalyticsMain.Send(name),
            InstantiateTemplate = path => InstantiateOrNull(templates, path),
            ShowOKCancelBox = ShowQuitBox,
        };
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
        catch (TemplateException ex)
        {
            PlatformLog.Error(ex.Message);
            return null;
        }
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
