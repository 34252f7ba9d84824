using com.tavrin.message;
using com.tavrin.message.general;
using com.tavrin.message.player;
using LocalPeers;
using Net;

namespace Client.Tests.tools;

/// <summary>
/// One account's raw game connection to the local game server, as the client's lobby would hold it:
/// logged in with a token the login server handed out, sending requests and reading every message
/// it is sent, in order.
/// </summary>
internal sealed class LobbyAccount : IDisposable
{
    private readonly NetClient client = new(4096, 65536);
    private readonly List<byte[]> unread = new();

    public LobbyAccount(LocalWorld world, string userId)
    {
        UserId = userId;
        string token = "token-" + userId;
        world.Login.Tokens[userId] = token;
        client.Connect(world.Game.Ip, world.Game.Port);
        Assert.Equal(NetEventType.CONNECT, Assert.Single(global::Client.Tests.net.NetTestKit.Take(client, 1, 60_000)).Type);
        Send(ProtobufMessageCommand.LoginGameRequest, new LoginGameRequest { userId = userId, token = token });
        Assert.Equal(ErrorCode.SUCCESS, Next<LoginGameResponse>(ProtobufMessageCommand.LoginGameResponse).state);
    }

    public string UserId { get; }

    public string PlayerId => SamplePlayer.PlayerId(UserId);

    public void Send(ProtobufMessageCommand cmd, object msg)
    {
        byte[] payload = ProtoMsgHeader.WriteMsg((int)cmd, msg, out ushort length);
        client.Send(payload, 0, length);
    }

    /// <summary>The player data of a login (21001 is done by the constructor).</summary>
    public InitGameDataResponse PlayerData()
    {
        Send(ProtobufMessageCommand.InitGameDataRequest, new InitGameDataRequest());
        return Next<InitGameDataResponse>(ProtobufMessageCommand.InitGameDataResponse);
    }

    /// <summary>Reads on until a message with that id arrives (earlier ones stay to be read) and takes it.</summary>
    public T Next<T>(ProtobufMessageCommand cmd, int timeoutMs = 60_000) where T : class, new()
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            lock (unread)
            {
                int at = unread.FindIndex(p => Cmd(p) == (int)cmd);
                if (at >= 0)
                {
                    byte[] found = unread[at];
                    unread.RemoveAt(at);
                    return Body<T>(found);
                }
            }
            if (Environment.TickCount64 > deadline)
                throw new Xunit.Sdk.XunitException(UserId + ": no " + cmd + " within " + timeoutMs + " ms; got " + string.Join(",", Received()));
            Pump(20);
        }
    }

    /// <summary>
    /// A heartbeat round trip: every message the server sent this connection before it answered the
    /// heartbeat has been read. The server finishes a request's notices before it takes the next
    /// message of the same connection, so a probe of the asking account and then of another one
    /// leaves nothing of that request on its way.
    /// </summary>
    public void Probe()
    {
        Send(ProtobufMessageCommand.HeartbeatRequest, new HeartbeatRequest());
        Next<HeartbeatResponse>(ProtobufMessageCommand.HeartbeatResponse);
    }

    /// <summary>The ids of the messages received and not taken yet.</summary>
    public List<int> Received()
    {
        Pump(0);
        lock (unread)
            return unread.Select(Cmd).ToList();
    }

    /// <summary>Takes every message received so far without looking at it.</summary>
    public void Forget()
    {
        Pump(0);
        lock (unread)
            unread.Clear();
    }

    private void Pump(int waitMs)
    {
        foreach (var e in global::Client.Tests.net.NetTestKit.Take(client, int.MaxValue, waitMs))
        {
            if (e.Type == NetEventType.DATA_RECEIVE)
            {
                lock (unread)
                    unread.Add(e.Payload);
            }
        }
    }

    private static int Cmd(byte[] payload) => BitConverter.ToInt32(payload, 0);

    private static T Body<T>(byte[] payload) where T : class, new() =>
        ProtoMsgHeader.GetMsg<T>(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);

    public void Dispose() => client.Close();
}

/// <summary>The account connections a test has open, each closed when the test ends or its servers restart.</summary>
internal sealed class LobbyAccounts : IDisposable
{
    private readonly List<LobbyAccount> open = new();

    /// <summary>A connection of its own for the account, logged in, its player data read and what came with the login taken.</summary>
    public LobbyAccount LogIn(LocalWorld world, string userId)
    {
        var a = Add(new LobbyAccount(world, userId));
        a.PlayerData();
        a.Forget();
        return a;
    }

    public LobbyAccount Add(LobbyAccount a)
    {
        open.Add(a);
        return a;
    }

    /// <summary>Leaves the connection to the test, which closes it itself.</summary>
    public void Remove(LobbyAccount a) => open.Remove(a);

    /// <summary>Closes every connection still open; the list takes new ones after.</summary>
    public void Dispose()
    {
        foreach (LobbyAccount a in open)
            a.Dispose();
        open.Clear();
    }
}
