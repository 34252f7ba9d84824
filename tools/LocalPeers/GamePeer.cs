using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using com.tavrin.message;
using com.tavrin.message.general;
using com.tavrin.message.player;

namespace LocalPeers;

/// <summary>
/// A game server for tests and local play: listens on a loopback address only (127.0.0.1 unless told ::1), speaks the client's frames
/// (16-bit little-endian payload length, then command id and body) and answers what the client's
/// flows need. Scriptable: <see cref="On"/> replaces the answer to one command id. Handlers run on
/// the session's receive thread. State lives in memory only.
/// </summary>
public sealed class GamePeer : IDisposable
{
    private readonly TcpListener listener;
    private readonly ConcurrentDictionary<int, Action<PeerSession, PeerMessage>> handlers = new();
    private readonly ConcurrentQueue<PeerSession> sessions = new();
    private readonly BlockingCollection<PeerSession> accepted = new();
    private readonly CancellationTokenSource stop = new();

    /// <param name="address">the loopback address to listen on: IPv4 unless a test asks for IPv6's</param>
    public GamePeer(int port = 0, IPAddress address = null)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException("the game peer listens on a loopback address only", nameof(address));
        Ip = address.ToString();
        listener = Listening.Start(port, "game", address);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        On((int)ProtobufMessageCommand.LoginGameRequest, (s, m) =>
            s.Send((int)ProtobufMessageCommand.LoginGameResponse, new LoginGameResponse { state = 0, serverNowTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), hasName = true }));
        On((int)ProtobufMessageCommand.HeartbeatRequest, (s, m) =>
            s.Send((int)ProtobufMessageCommand.HeartbeatResponse, new HeartbeatResponse()));
        On((int)ProtobufMessageCommand.ReconnectRequest, (s, m) =>
            s.Send((int)ProtobufMessageCommand.ReconnectResponse, new ReconnectResponse { state = 0 }));
        _ = Accepting();
    }

    public string Ip { get; }

    /// <summary>Whether sessions keep what they receive for tests to read (off for long runs).</summary>
    public bool RecordMessages { get; set; } = true;

    public int Port { get; }

    /// <summary>Answers a command id (replacing the answer given so far); null makes the peer ignore it.</summary>
    public void On(int cmd, Action<PeerSession, PeerMessage> handler)
    {
        if (handler == null)
            handlers.TryRemove(cmd, out _);
        else
            handlers[cmd] = handler;
    }

    /// <summary>The answer given to a command id now (a test wraps or moves it), or null.</summary>
    public Action<PeerSession, PeerMessage> HandlerOf(int cmd) => handlers.TryGetValue(cmd, out var h) ? h : null;

    /// <summary>Every session accepted so far, oldest first.</summary>
    public IReadOnlyCollection<PeerSession> Sessions => sessions.ToArray();

    /// <summary>Waits for the next accepted session; null when none arrives in time.</summary>
    public PeerSession WaitForSession(int timeoutMs = 60_000) => accepted.TryTake(out var s, timeoutMs) ? s : null;

    /// <summary>Raised on the session's receive thread once its connection has ended (closed, reset or failed).</summary>
    public event Action<PeerSession> SessionEnded;

    internal void Ended(PeerSession session)
    {
        try
        {
            SessionEnded?.Invoke(session);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("game peer: handling a session's end failed: " + ex.Message);
        }
    }

    internal void Dispatch(PeerSession session, PeerMessage message)
    {
        if (handlers.TryGetValue(message.Cmd, out var handler))
            handler(session, message);
    }

    private Task Accepting() =>
        AcceptLoop.Run(listener.AcceptSocketAsync, socket =>
        {
            socket.NoDelay = true;
            var session = new PeerSession(this, socket);
            sessions.Enqueue(session);
            accepted.Add(session);
            session.Start();
        }, stop.Token);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var s in sessions)
            s.Abort();
    }
}

/// <summary>One client connection of the game peer.</summary>
public sealed class PeerSession
{
    private readonly GamePeer peer;
    private readonly Socket socket;
    private readonly BlockingCollection<PeerMessage> received = new();
    private readonly object sendLock = new();

    internal PeerSession(GamePeer peer, Socket socket)
    {
        this.peer = peer;
        this.socket = socket;
    }

    /// <summary>True once the client closed the connection or it failed.</summary>
    public bool Ended { get; private set; }

    /// <summary>Every payload received so far, in order, handled or not.</summary>
    public List<PeerMessage> Log { get; } = new();

    internal void Start()
    {
        var thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "game peer session" };
        thread.Start();
    }

    /// <summary>Waits for the next received payload; null when none arrives in time.</summary>
    public PeerMessage WaitForMessage(int timeoutMs = 60_000) => received.TryTake(out var m, timeoutMs) ? m : null;

    /// <summary>Waits for the next received payload with that id, skipping others.</summary>
    public PeerMessage WaitFor(int cmd, int timeoutMs = 60_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0)
                return null;
            var m = WaitForMessage((int)left);
            if (m == null || m.Cmd == cmd)
                return m;
        }
    }

    public void Send(int cmd, object msg) => SendPayload(PeerMessage.Encode(cmd, msg));

    /// <summary>Frames a payload (any length up to 65,535) and sends it.</summary>
    public void SendPayload(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(payload));
        var frame = new byte[payload.Length + 2];
        frame[0] = (byte)payload.Length;
        frame[1] = (byte)(payload.Length >> 8);
        payload.CopyTo(frame.AsSpan(2));
        SendRaw(frame);
    }

    /// <summary>Sends bytes exactly as given (tests cut frames where they like).</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (sendLock)
        {
            while (bytes.Length > 0)
            {
                int n = socket.Send(bytes);
                bytes = bytes.Slice(n);
            }
        }
    }

    /// <summary>Closes in order: the client sees the end of its stream.</summary>
    public void Close()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        socket.Close();
    }

    /// <summary>Resets the connection: the client's pending operations fail.</summary>
    public void Abort()
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
        {
        }
        socket.Close();
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[4096];
        var pending = new MemoryStream();
        try
        {
            while (true)
            {
                int n = socket.Receive(buffer);
                if (n == 0)
                    break;
                pending.Write(buffer, 0, n);
                Cut(pending);
            }
        }
        catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
        {
        }
        finally
        {
            Ended = true;
            peer.Ended(this);
        }
    }

    private void Cut(MemoryStream pending)
    {
        byte[] data = pending.GetBuffer();
        int end = (int)pending.Length;
        int at = 0;
        while (end - at >= 2)
        {
            int len = data[at] | (data[at + 1] << 8);
            if (end - at - 2 < len)
                break;
            var payload = data.AsSpan(at + 2, len).ToArray();
            at += 2 + len;
            if (len == 0)
                continue;
            var message = new PeerMessage(payload);
            if (peer.RecordMessages)
            {
                lock (Log)
                    Log.Add(message);
                received.Add(message);
            }
            try
            {
                peer.Dispatch(this, message);
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine("game peer: answering " + message.Cmd + " failed: " + ex.Message);
            }
        }
        int rest = end - at;
        Buffer.BlockCopy(data, at, data, 0, rest);
        pending.SetLength(rest);
    }
}
