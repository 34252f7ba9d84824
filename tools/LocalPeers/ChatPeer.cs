using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The chat of the game server: a world line goes to every account online, a team line to the
/// sender's room, a private line to its target when the two are friends (154 otherwise), none to a player who blocks the sender; the chat block
/// (350011) is the friends' block list. A line loses its control characters; one left empty or longer
/// than <see cref="MAX_LINE_LENGTH"/> characters is refused, and so is a sender's line beyond
/// <see cref="BURST"/> in <see cref="BURST_MS"/> (106, chatting too often). A clan line goes to the sender's
/// clan as a clan notice (refused without a clan); <see cref="PushClanNotices"/> hands an account notices of its own.
/// </summary>
public sealed class ChatPeer
{
    public const int MAX_LINE_LENGTH = 200;

    /// <summary>Lines a sender may send within <see cref="BURST_MS"/>; further ones are refused.</summary>
    public const int BURST = 5;
    public const long BURST_MS = 5_000;

    /// <summary>The clock of the rate limit, in milliseconds (tests step it).</summary>
    public Func<long> Now { get; set; } = () => Environment.TickCount64;

    private readonly Dictionary<string, Queue<long>> sent = new();

    private readonly LocalWorld world;

    private ChatPeer(LocalWorld world)
    {
        this.world = world;
    }

    public static ChatPeer Install(LocalWorld world)
    {
        var c = new ChatPeer(world);
        GamePeer g = world.Game;
        g.On((int)ProtobufMessageCommand.ChatRequest, (s, m) => c.Chat(s, m.Get<ChatRequest>()));
        g.On((int)ProtobufMessageCommand.SecretChatRequest, (s, m) => c.SecretChat(s, m.Get<SecretChatRequest>()));
        g.On((int)ProtobufMessageCommand.ShieldChatRequest, (s, m) =>
        {
            if (world.SessionUsers.TryGetValue(s, out string uid))
                Send(s, ProtobufMessageCommand.ShieldChatResponse, new ShieldChatResponse { state = world.Friends.Block(uid, m.Get<ShieldChatRequest>().playerId) });
        });
        return c;
    }

    private static void Send(PeerSession s, ProtobufMessageCommand cmd, object msg)
    {
        try
        {
            s.Send((int)cmd, msg);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException)
        {
            // The asker left.
        }
    }

    /// <summary>The line without control characters; null when it is longer than a line may be.</summary>
    private static string Clean(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in text ?? string.Empty)
        {
            if (!char.IsControl(c))
                sb.Append(c);
        }
        string clean = sb.ToString().Trim();
        return clean.Length <= MAX_LINE_LENGTH ? clean : null;
    }

    /// <summary>Counts a line of the sender; false when it is one too many for now.</summary>
    private bool Allowed(string uid)
    {
        long now = Now();
        lock (sent)
        {
            if (!sent.TryGetValue(uid, out var times))
                sent[uid] = times = new Queue<long>();
            while (times.Count > 0 && now - times.Peek() >= BURST_MS)
                times.Dequeue();
            if (times.Count >= BURST)
                return false;
            times.Enqueue(now);
            return true;
        }
    }

    private void Chat(PeerSession s, ChatRequest q)
    {
        if (!world.SessionUsers.TryGetValue(s, out string uid))
            return;
        string content = Clean(q.content);
        List<string> to;
        ErrorCode state = ErrorCode.SUCCESS;
        if (string.IsNullOrEmpty(content))
        {
            state = ErrorCode.DATA_NOT_MACTH;
            to = new List<string>();
        }
        else if (q.type == ChatType.WORLD)
            to = world.Rooms.OnlineUsers();
        else if (q.type == ChatType.TEAM)
        {
            to = world.Rooms.RoomMembersOf(uid);
            if (to.Count < 2)
                state = ErrorCode.ROOM_NOT_EXIST;
        }
        else
        {
            to = new List<string>();
            if (world.Clans.MembershipFor(uid).UnionId.Length == 0)
                state = ErrorCode.UNION_NOT_EXIST;
        }
        if (state == ErrorCode.SUCCESS && !Allowed(uid))
            state = ErrorCode.CHAT_FREQUENT;
        Send(s, ProtobufMessageCommand.ChatResponse, new ChatResponse { state = state });
        if (state != ErrorCode.SUCCESS)
            return;
        if (q.type == ChatType.UNION)
        {
            world.Clans.Chat(uid, content);
            return;
        }
        PlayerRow me = world.PlayerOf(uid);
        var line = new BroadcastChatResponse { type = q.type, playerId = SamplePlayer.PlayerId(uid), name = LocalWorld.NameOf(me), head = me.Head, content = content };
        List<string> listeners = world.Store.Run(tx => to.Where(u => !tx.Blocks(u, uid)).ToList());
        foreach (string u in listeners)
            world.Rooms.Push(u, (int)ProtobufMessageCommand.BroadcastChatResponse, line);
    }

    private void SecretChat(PeerSession s, SecretChatRequest q)
    {
        if (!world.SessionUsers.TryGetValue(s, out string uid))
            return;
        string content = Clean(q.content) ?? string.Empty;
        var (state, target) = world.Store.Run(tx =>
        {
            string t = q.playerId is { Length: > 1 } id && id[0] == 'p' && tx.FindPlayer(id.Substring(1)) != null ? id.Substring(1) : null;
            if (t == null || t == uid)
                return (ErrorCode.PLAYER_NOT_EXIST, (string)null);
            if (content.Length == 0)
                return (ErrorCode.DATA_NOT_MACTH, t);
            // Private lines pass between friends only: a stranger cannot write into anyone's private chat.
            if (!tx.AreFriends(uid, t))
                return (ErrorCode.FRIEND_NOT_EXIST, t);
            if (tx.Blocks(t, uid))
                return (ErrorCode.FRIEND_SHIELD, t);
            return (ErrorCode.SUCCESS, t);
        });
        if (state == ErrorCode.SUCCESS && !world.Rooms.OnlineUsers().Contains(target))
            state = ErrorCode.PLAYER_OFFLINE;
        if (state == ErrorCode.SUCCESS && !Allowed(uid))
            state = ErrorCode.CHAT_FREQUENT;
        Send(s, ProtobufMessageCommand.SecretChatResponse, new SecretChatResponse
        {
            state = state,
            content = state == ErrorCode.SUCCESS ? content : string.Empty,
            targetId = state == ErrorCode.SUCCESS ? q.playerId : string.Empty,
        });
        if (state == ErrorCode.SUCCESS)
            world.Rooms.Push(target, (int)ProtobufMessageCommand.NotifySecretChatResponse, new NotifySecretChatResponse { playerId = SamplePlayer.PlayerId(uid), content = content });
    }

    /// <summary>Pushes an announcement (35001) to every account online now.</summary>
    public void PushMarquee(string text)
    {
        var push = new BroadcastMarqueeResponse { content = text ?? string.Empty };
        foreach (string u in world.Rooms.OnlineUsers())
            world.Rooms.Push(u, (int)ProtobufMessageCommand.BroadcastMarqueeResponse, push);
    }

    private CancellationTokenSource marqueeLoop;

    /// <summary>
    /// Announces <paramref name="text"/> to everyone online every <paramref name="everyMs"/>
    /// milliseconds until the world stops (the servers' --marquee); null stops it.
    /// </summary>
    public void RepeatMarquee(string text, int everyMs = 20_000)
    {
        marqueeLoop?.Cancel();
        marqueeLoop = null;
        if (string.IsNullOrEmpty(text))
            return;
        var stop = marqueeLoop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(Math.Max(100, everyMs), stop.Token);
                    PushMarquee(text);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException || ex is ObjectDisposedException || ex is InvalidOperationException)
            {
                // Stopped, or the world went away.
            }
        });
    }

    /// <summary>Pushes clan notices (JSON texts, oldest first) to the account's current connection, as a clan would.</summary>
    public void PushClanNotices(string userId, params string[] notices)
    {
        var push = new NotifyUnionSystemMsgResponse();
        push.systemMsgs.AddRange(notices);
        world.Rooms.Push(userId, (int)ProtobufMessageCommand.NotifyUnionSystemMsgResponse, push);
    }
}
