using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using com.tavrin.message;
using com.tavrin.message.general;

namespace LocalPeers;

/// <summary>
/// A login server for tests and local play: answers HTTP POSTs on 127.0.0.1 whose body is one
/// payload (command id and body) with a payload. By default it accepts every account and names the
/// game peer as the game server. Scriptable with <see cref="On"/>. Accounts and tokens are kept in
/// memory; passwords and tokens are never written out.
/// </summary>
public sealed class LoginPeer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<int, Func<PeerMessage, byte[]>> handlers = new();
    private readonly ConcurrentDictionary<string, string> userIds = new();
    private int nextUser = 10000;

    public LoginPeer(string gameIp, int gamePort, int port = 0)
    {
        GameIp = gameIp;
        GamePort = gamePort;
        listener = Listening.Start(port, "login");
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        On((int)ProtobufMessageCommand.LoginRequest, AcceptLogin);
        _ = Accepting();
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + Port + "/login";

    public string GameIp { get; set; }

    public int GamePort { get; set; }

    /// <summary>Payloads received so far, in order.</summary>
    public ConcurrentQueue<PeerMessage> Received { get; } = new();

    /// <summary>Answers a command id with the payload the function returns (null: an empty reply).</summary>
    public void On(int cmd, Func<PeerMessage, byte[]> handler) => handlers[cmd] = handler;

    /// <summary>The answer given to a command id now (a test wraps it to delay or change it), or null.</summary>
    public Func<PeerMessage, byte[]> HandlerOf(int cmd) => handlers.TryGetValue(cmd, out var h) ? h : null;

    /// <summary>The token the peer handed out last for a user id (tests compare what the client sends).</summary>
    public ConcurrentDictionary<string, string> Tokens { get; } = new();

    private byte[] AcceptLogin(PeerMessage m)
    {
        var request = m.Get<LoginRequest>();
        string name = request.userName ?? string.Empty;
        string userId = userIds.GetOrAdd(name, _ => Interlocked.Increment(ref nextUser).ToString());
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        Tokens[userId] = token;
        return PeerMessage.Encode((int)ProtobufMessageCommand.LoginResponse, new LoginResponse
        {
            state = 0,
            userId = userId,
            token = token,
            serverNowTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ip = GameIp,
            port = GamePort,
        });
    }

    private Task Accepting() =>
        AcceptLoop.Run(listener.AcceptTcpClientAsync, client => _ = Task.Run(() => Serve(client)), stop.Token);

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (true)
                {
                    var (ok, body) = await ReadRequest(stream).ConfigureAwait(false);
                    if (!ok)
                        return;
                    byte[] reply = Array.Empty<byte>();
                    int status = 200;
                    if (body.Length >= 4)
                    {
                        var message = new PeerMessage(body);
                        Received.Enqueue(message);
                        if (handlers.TryGetValue(message.Cmd, out var h))
                        {
                            try
                            {
                                reply = h(message) ?? Array.Empty<byte>();
                            }
                            catch (Exception ex)
                            {
                                Console.Error.WriteLine("login peer: answering " + message.Cmd + " failed: " + ex.Message);
                                status = 500;
                            }
                        }
                        else
                        {
                            status = 404;
                        }
                    }
                    else
                    {
                        status = 400;
                    }
                    string head = "HTTP/1.1 " + status + (status == 200 ? " OK" : " Error") + "\r\nContent-Type: application/octet-stream\r\nContent-Length: " + reply.Length + "\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                    await stream.WriteAsync(reply).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is IOException || ex is SocketException || ex is ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Reads one request's head and body; false at the end of the connection or on a malformed head.</summary>
    internal static async Task<(bool, byte[])> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one).ConfigureAwait(false);
            if (n == 0)
                return (false, null);
            head.Add(one[0]);
            int c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n')
                break;
            if (c > 16384)
                return (false, null);
        }
        string text = Encoding.ASCII.GetString(head.ToArray());
        int length = 0;
        foreach (var line in text.Split("\r\n"))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line.Substring(0, colon).Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(line.Substring(colon + 1).Trim(), out length) || length < 0 || length > 1 << 20)
                    return (false, null);
            }
        }
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read)).ConfigureAwait(false);
            if (n == 0)
                return (false, null);
            read += n;
        }
        return (true, body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
