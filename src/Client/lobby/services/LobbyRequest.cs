using Engine;

namespace Logic;

/// <summary>
/// The steps every lobby manager's request and reply pair shares. A request registers its reply
/// handler on the lobby message map as it stands at that moment (the lobby rebuilds the map at
/// every entry, dropping what is still pending) and hands the message to the game-server
/// connection. A reply hides the loading indicator when its request asked for it, is decoded,
/// and at the end unregisters every handler of its id. Main thread only.
/// </summary>
public static class LobbyRequest
{
    /// <summary>Registers <paramref name="reply"/> for <paramref name="replyId"/> and sends the request.</summary>
    public static void Send(int requestId, object request, int replyId, ProtoMsgFunMap.OnEventFire reply, bool showLoading = true)
    {
        if (reply != null)
            LogicSystem.Single.netMsgMap.RegisterEvent(replyId, reply);
        Send(requestId, request, showLoading);
    }

    /// <summary>Sends a request whose reply nobody waits for here; false when it could not go (no root, no accepted connection).</summary>
    public static bool Send(int requestId, object request, bool showLoading)
    {
        var root = GameRoot.instance;
        if (root == null)
        {
            PlatformLog.Error("request " + requestId + " not sent: the client has no root");
            return false;
        }
        return root.SendData(requestId, request, showLoading);
    }

    /// <summary>Decodes a reply, hiding the loading indicator first when its request showed one.</summary>
    public static T Receive<T>(MemoryStream memStream, int length, bool hideLoading = true) where T : class, new()
    {
        if (hideLoading)
            GameRoot.instance?.DestroyLoading(false);
        return ProtoMsgHeader.GetMsg<T>(memStream, length);
    }

    /// <summary>Drops every handler of the reply id, the last step of a reply.</summary>
    public static void Done(int replyId) => LogicSystem.Single.netMsgMap?.UnRegisterEvent(replyId);
}
