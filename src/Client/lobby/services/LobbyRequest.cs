using Engine;

namespace Logic;

/// <summary>How a request was answered without its reply.</summary>
public enum LobbyRequestFailure
{
    /// <summary>No reply came within the queue's time-out.</summary>
    TimedOut,

    /// <summary>The request could not be handed to the game-server connection.</summary>
    Refused,
}

/// <summary>
/// The requests sent over one message map that wait for their replies. It keeps one handler per
/// reply id on the map, registered while a request of that id waits, and the waiting requests in the
/// order they were sent: a reply answers the oldest request of its id and no other, a request that
/// was not sent is answered at once as refused, and one whose reply does not come within
/// <see cref="timeoutSeconds"/> of the client's clock is answered as timed out (a reply that comes
/// later finds no request and is dropped). Handlers that others registered on the map for the same
/// id are left alone. Main thread only.
/// </summary>
public sealed class LobbyRequestQueue
{
    /// <summary>Seconds a request waits for its reply.</summary>
    public const float TIMEOUT_SECONDS = 15f;

    private sealed class Request
    {
        public int requestId;
        public int replyId;
        public ProtoMsgFunMap.OnEventFire reply;
        public Action<LobbyRequestFailure> failed;
        public bool showLoading;
        public string timer;
    }

    private readonly ProtoMsgFunMap __map;
    private readonly List<Request> __waiting = new List<Request>();
    private readonly Dictionary<int, ProtoMsgFunMap.OnEventFire> __handlers = new Dictionary<int, ProtoMsgFunMap.OnEventFire>();
    private long __serial;

    // Time-outs are timed calls of the root, cancelled by name: the names of every queue's requests differ.
    private readonly string __timerPrefix = "lobby request " + Guid.NewGuid().ToString("N") + " ";

    public float timeoutSeconds = TIMEOUT_SECONDS;

    public LobbyRequestQueue(ProtoMsgFunMap map)
    {
        __map = map;
    }

    /// <summary>The map the queue's reply handlers go on.</summary>
    public ProtoMsgFunMap map => __map;

    /// <summary>Requests of a reply id still waiting.</summary>
    public int Waiting(int replyId)
    {
        int n = 0;
        foreach (var w in __waiting)
        {
            if (w.replyId == replyId)
                n++;
        }
        return n;
    }

    /// <summary>Every request still waiting.</summary>
    public int waitingCount => __waiting.Count;

    /// <summary>
    /// Sends a request whose reply <paramref name="replyId"/> goes to <paramref name="reply"/>; a
    /// time-out or a refusal goes to <paramref name="failed"/> instead (after the loading indicator the
    /// request asked for is hidden). Exactly one of the two is called, once.
    /// </summary>
    public void Send(int requestId, object request, int replyId, ProtoMsgFunMap.OnEventFire reply, bool showLoading = true, Action<LobbyRequestFailure> failed = null)
    {
        var root = GameRoot.instance;
        var w = new Request
        {
            requestId = requestId,
            replyId = replyId,
            reply = reply,
            failed = failed,
            showLoading = showLoading,
            timer = __timerPrefix + (++__serial),
        };
        if (__map == null || root == null)
        {
            PlatformLog.Error("request " + requestId + " not sent: " + (root == null ? "the client has no root" : "no message map takes its reply"));
            __Fail(w, LobbyRequestFailure.Refused);
            return;
        }
        __waiting.Add(w);
        __Listen(replyId);
        if (!root.SendData(requestId, request, showLoading))
        {
            __Remove(w);
            __Fail(w, LobbyRequestFailure.Refused);
            return;
        }
        root.Invoke(w.timer, () => __TimeOut(w), timeoutSeconds);
    }

    /// <summary>Forgets every waiting request without answering it (their map is being dropped) and takes the queue's handlers off it.</summary>
    public void Drop()
    {
        var root = GameRoot.instance;
        foreach (var w in __waiting)
            root?.CancelInvoke(w.timer);
        __waiting.Clear();
        if (__map != null)
        {
            foreach (var pair in __handlers)
                __map.UnRegisterMessage(pair.Key, pair.Value);
        }
        __handlers.Clear();
    }

    private void __Listen(int replyId)
    {
        if (__handlers.ContainsKey(replyId))
            return;
        ProtoMsgFunMap.OnEventFire handler = (stream, length) => __OnReply(replyId, stream, length);
        __handlers[replyId] = handler;
        __map.RegisterEvent(replyId, handler);
    }

    private void __OnReply(int replyId, MemoryStream stream, int length)
    {
        Request w = null;
        foreach (var candidate in __waiting)
        {
            if (candidate.replyId == replyId)
            {
                w = candidate;
                break;
            }
        }
        if (w == null)
            return;
        // Taken off before its handler runs: a request the handler sends again waits for the next reply.
        __Remove(w);
        GameRoot.instance?.CancelInvoke(w.timer);
        w.reply?.Invoke(stream, length);
    }

    private void __TimeOut(Request w)
    {
        if (!__waiting.Contains(w))
            return;
        __Remove(w);
        PlatformLog.Warning("request " + w.requestId + ": no reply " + w.replyId + " within " + timeoutSeconds + " s");
        __Fail(w, LobbyRequestFailure.TimedOut);
    }

    private void __Remove(Request w)
    {
        __waiting.Remove(w);
        if (Waiting(w.replyId) > 0 || !__handlers.TryGetValue(w.replyId, out var handler))
            return;
        __handlers.Remove(w.replyId);
        __map.UnRegisterMessage(w.replyId, handler);
    }

    private static void __Fail(Request w, LobbyRequestFailure failure)
    {
        if (w.showLoading)
            GameRoot.instance?.DestroyLoading(false);
        w.failed?.Invoke(failure);
    }
}

/// <summary>
/// The lobby managers' request and reply steps over the lobby request queue of
/// <see cref="LogicSystem"/>: a request waits in the queue for its reply on the lobby message map of
/// the latest lobby entry (a new entry drops what still waits); its reply, or its time-out or
/// refusal, answers it. A reply hides the loading indicator when its request showed it and is
/// decoded. Main thread only.
/// </summary>
public static class LobbyRequest
{
    /// <summary>
    /// The state a manager raises for a request that was answered without its reply (no reply in time,
    /// or not sent): the language text that asks the player to check the connection and try again.
    /// </summary>
    public const int NO_ANSWER = 230026;

    /// <summary>The queue of the lobby message map as it stands now.</summary>
    public static LobbyRequestQueue Queue => LogicSystem.Single.requests;

    /// <summary>Sends a request; its reply, or a time-out or refusal, answers it (see <see cref="LobbyRequestQueue.Send"/>).</summary>
    public static void Send(int requestId, object request, int replyId, ProtoMsgFunMap.OnEventFire reply, bool showLoading = true, Action<LobbyRequestFailure> failed = null) =>
        Queue.Send(requestId, request, replyId, reply, showLoading, failed);

    /// <summary>Sends a request whose reply nobody waits for here; false when it could not be sent.</summary>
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
}
