using Engine;
using Net;

/// <summary>The client's real collaborators of the root, wired in one place.</summary>
public static class ClientServices
{
    public static GameRootServices CreateDefault(EngineHost host)
    {
        return new GameRootServices
        {
            CreateNetClient = CreateNetClient,
            CreateCommonMsgLogic = root => new CommonMsgLogic(root),
            CreateHeartBeat = root => new NetHeartBeat(root),
            CreateLanguageController = root => new LanguageController(host.Settings),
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
}
