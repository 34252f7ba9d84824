using System.Net;
using System.Net.Sockets;
using LocalPeers;
using Net;

namespace Client.Tests.net;

/// <summary>Waiting on a real connection's event queue, and the small fakes the connection tests share.</summary>
internal static class NetTestKit
{
    /// <summary>Takes events until count have arrived (or the wait ends); returns copies of them.</summary>
    public static List<(NetEventType Type, ErrorType Error, byte[] Payload)> Take(NetClient client, int count, int timeoutMs = 60_000)
    {
        var got = new List<(NetEventType, ErrorType, byte[])>();
        long deadline = Environment.TickCount64 + timeoutMs;
        while (got.Count < count)
        {
            var node = client.GetMsgNode();
            if (node == null)
            {
                if (Environment.TickCount64 >= deadline)
                    break;
                Thread.Sleep(1);
                continue;
            }
            got.Add((node.eventType, node.error, node.msgBytes.GetBuffer().AsSpan(0, node.length).ToArray()));
            client.FreeMsgNode(node);
        }
        return got;
    }

    /// <summary>Waits (bounded) for something the socket's threads do; fails the test when it does not happen.</summary>
    public static void WaitFor(Func<bool> condition, string what, int timeoutMs = 60_000)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 >= deadline)
                throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>The client's own socket (its counters tell when a receive has been handed over).</summary>
    public static AsyncSocket Socket(NetClient client) => (AsyncSocket)client.netPeer;

    /// <summary>
    /// Proves that nothing is queued ahead of a later frame: the session sends one more frame and
    /// it must be the very next event.
    /// </summary>
    public static void NextEventIsALaterFrame(NetClient client, PeerSession session, int cmd = 4242)
    {
        var later = Payload(cmd, 3, 9);
        session.SendPayload(later);
        var ev = Assert.Single(Take(client, 1));
        Assert.Equal(NetEventType.DATA_RECEIVE, ev.Type);
        Assert.Equal(later, ev.Payload);
    }

    public static (NetClient Client, PeerSession Session) Connected(GamePeer peer)
    {
        var client = new NetClient(1024, 1024);
        client.Connect(peer.Ip, peer.Port);
        var ev = Take(client, 1);
        Assert.Single(ev);
        Assert.Equal((NetEventType.CONNECT, ErrorType.NONE), (ev[0].Type, ev[0].Error));
        var session = peer.WaitForSession();
        Assert.NotNull(session);
        return (client, session);
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static byte[] Payload(int cmd, int bodyLength, int seed = 0)
    {
        var p = new byte[4 + bodyLength];
        BitConverter.TryWriteBytes(p, cmd);
        for (int i = 0; i < bodyLength; i++)
            p[4 + i] = (byte)(i * 31 + seed);
        return p;
    }

    public static byte[] Frame(byte[] payload)
    {
        var f = new byte[payload.Length + 2];
        f[0] = (byte)payload.Length;
        f[1] = (byte)(payload.Length >> 8);
        payload.CopyTo(f, 2);
        return f;
    }
}

/// <summary>A socket that records what it is asked to do and completes nothing by itself.</summary>
internal sealed class RecordingSocket : INetSocket
{
    public readonly List<byte[]> Sent = new();
    public int Connects;
    public int Stops;

    public void Connect(INetSocketHandler netHandler, string ip, int port) => Connects++;

    public bool IsConnected() => false;

    public void Send(byte[] msgBytes, int offset, int length) => Sent.Add(msgBytes.AsSpan(offset, length).ToArray());

    public void Stop() => Stops++;
}
