using Engine;
using Engine.UI;
using Net;

/// <summary>The client's real collaborators of the root, wired in one place.</summary>
public static class ClientServices
{
    public static GameRootServices CreateDefault(EngineHost host)
    {
        var templates = UIResources.Of(host.World).Templates;
        ClientTemplateTypes.Register(templates.Registry);
        return new GameRootServices
        {
            CreateNetClient = CreateNetClient,
            CreateCommonMsgLogic = root => new CommonMsgLogic(root),
            CreateHeartBeat = root => new NetHeartBeat(root),
            CreateLanguageController = root => new LanguageController(host.Settings),
            InstantiateTemplate = path => InstantiateOrNull(templates, path),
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
}
