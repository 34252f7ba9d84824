using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Net;

namespace Client.Tests.Net;

/// <summary>
/// A battle server that sends a message of 255 fragments (far more than a receive window holds,
/// so it can never become whole) and then an ordinary one: the chain is dropped as junk, the
/// conversation goes on, and the junk is no sign of the server being there.
/// </summary>
public sealed class OversizeChainTests : IDisposable
{
    private readonly ManualTimeSource clock = new ManualTimeSource();
    private readonly KCPSocket socket;
    private readonly Socket hostile = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly List<string> received = new();
    private readonly IPEndPoint server;
    private readonly IPEndPoint client;
    private uint una;

    public OversizeChainTests()
    {
        socket = new KCPSocket(IPAddress.Loopback, 0, 1, AddressFamily.InterNetwork, clock);
        hostile.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        server = (IPEndPoint)hostile.LocalEndPoint;
        client = new IPEndPoint(IPAddress.Loopback, socket.LocalPort);
        socket.AddReceiveListener(server, (b, n, _) => received.Add(Encoding.UTF8.GetString(b, 0, n)));
    }

    public void Dispose()
    {
        socket.Dispose();
        hostile.Dispose();
    }

    private KCPProxy Conversation => socket.GetKcp(server);

    /// <summary>One data segment of conversation 1, as a server writes it, in a datagram of its own.</summary>
    private void Push(uint sn, byte frg, byte[] data)
    {
        var d = new byte[Kcp.OVERHEAD + data.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(d, 1);
        d[4] = Kcp.CMD_PUSH;
        d[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), clock.ClockMs);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(20), (uint)data.Length);
        data.CopyTo(d, Kcp.OVERHEAD);
        hostile.SendTo(d, client);
    }

    /// <summary>Steps the client until it has read <paramref name="datagrams"/> datagrams in all.</summary>
    private void Take(long datagrams)
    {
        UdpKcpPeer.WaitUntil(() => socket.DatagramsRead >= datagrams, datagrams + " datagrams");
        clock.AdvanceMs(10);
        socket.Update();
    }

    [Fact]
    public void AChainLongerThanTheWindowIsDroppedAsJunkAndTheNextMessageArrives()
    {
        // the client's first send opens the conversation (and tells the server where it is)
        Assert.True(socket.SendTo(Encoding.UTF8.GetBytes("join"), 4, server));
        socket.Update();
        var fragment = new byte[1000];
        long sent = 0;
        // the whole window of the chain, then the rest as the window lets it in
        for (uint sn = 0; sn < 255; sn++)
        {
            Push(sn, (byte)(254 - sn), fragment);
            sent++;
            if (sn % 64 == 63)
                Take(sent);
        }
        Take(sent);
        Push(255, 0, Encoding.UTF8.GetBytes("after"));
        Take(++sent);

        Assert.Equal(new[] { "after" }, received);
        Assert.Equal(255, Conversation.UndeliverableSegments);
        Assert.Equal(255, Conversation.Kcp.DroppedSegments);
    }

    [Fact]
    public void AChainWhoseFragmentNumbersBreakOffIsDroppedAndTheChainAfterItDelivered()
    {
        Assert.True(socket.SendTo(Encoding.UTF8.GetBytes("join"), 4, server));
        socket.Update();
        Push(0, 2, Encoding.UTF8.GetBytes("a"));
        Push(1, 1, Encoding.UTF8.GetBytes("b"));
        // where fragment 0 of that chain belongs, a new chain of eight begins
        for (uint sn = 2; sn < 10; sn++)
            Push(sn, (byte)(9 - sn), Encoding.UTF8.GetBytes("x"));
        Take(10);
        Assert.Equal(new[] { "xxxxxxxx" }, received);
        Assert.Equal(2, Conversation.Kcp.DroppedSegments);
    }

    [Fact]
    public void UndeliverableFragmentsDoNotCountAsHearingTheServer()
    {
        Assert.True(socket.SendTo(Encoding.UTF8.GetBytes("join"), 4, server));
        socket.Update();
        int closes = 0;
        Conversation.idleTimeout = 1000;
        Conversation.AddCloseListener(_ => closes++);
        var fragment = new byte[100];
        long sent = 0;
        // the server says only junk, for longer than the silence limit
        for (uint sn = 0; sn < 200 && closes == 0; sn++)
        {
            Push(sn, (byte)(254 - sn), fragment);
            Take(++sent);
        }
        Assert.Equal(1, closes);
        Assert.Empty(received);
    }
}
