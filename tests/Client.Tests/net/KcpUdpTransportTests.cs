using System.Net;
using System.Net.Sockets;
using LocalPeers.Battle;
using Net;
using SMessage;

namespace Client.Tests.net;

/// <summary>
/// The older battle mode's connector over our KCP transport, against the local battle server on
/// loopback: the connect handshake, data both ways, failed connects, a lost link and the shut-down.
/// </summary>
public sealed class KcpUdpTransportTests : IDisposable
{
    // A connect nobody answers fails after this: short, so the test that waits for it is quick.
    private const int TIMEOUT_MS = 400;
    // Where a connect must succeed, the server gets this long: a loaded machine can keep the local
    // server from answering for more than the short one. Not much longer, because a silence is found
    // only once KCP's widening resends leave a gap this long (about 3 s here).
    private const int LOADED_TIMEOUT_MS = 1500;
    private readonly BattlePeer peer = new BattlePeer(tickMs: 5);

    public void Dispose() => peer.Dispose();

    private static NetworkConnector Connector(int receiveSize = 1024, int timeoutMs = LOADED_TIMEOUT_MS) =>
        new NetworkConnector(1024, receiveSize, new KcpUdpTransport(disconnectTimeoutMs: timeoutMs));

    /// <summary>Polls until an event other than "nothing" comes; fails after 10 s.</summary>
    private static NetworkEventType Next(NetworkConnector c, out byte[] bytes, out int size, out byte error)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 10_000)
        {
            NetworkEventType kind = c.GetMsg(out bytes, out size, out error);
            if (kind != NetworkEventType.Nothing)
                return kind;
            Thread.Sleep(2);
        }
        throw new Xunit.Sdk.XunitException("no event from the connector");
    }

    private static unsafe void SendSid(NetworkConnector c, ushort id, ushort sid)
    {
        var packet = new byte[SSidMsg.SIZE];
        new SSidMsg(id, sid).Write(packet);
        fixed (byte* p = packet)
            Assert.Equal(0, c.Send(p, packet.Length));
    }

    [Fact]
    public void AConnectIsAnsweredByTheServersKcpAndMessagesGoBothWays()
    {
        peer.OpenRoom(new ushort[] { 7 }, seed: 3);
        NetworkConnector c = Connector();
        Assert.Equal(0, c.GetRtt());
        c.Connect(peer.Ip, peer.Port, out byte error);
        Assert.Equal(0, error);

        Assert.Equal(NetworkEventType.ConnectEvent, Next(c, out _, out _, out error));
        Assert.Equal(KcpUdpTransport.OK, error);
        Assert.True(c.connectId >= 0);

        SendSid(c, MessageId.MSG_C2S_ENTER_ROOM, 7);
        Assert.Equal(NetworkEventType.DataEvent, Next(c, out byte[] bytes, out int size, out error));
        Assert.Equal(KcpUdpTransport.OK, error);
        Assert.Equal(MessageId.MSG_S2C_START_LOADING, bytes[0] | bytes[1] << 8);
        Assert.True(size >= 2);
        c.Close(true);
    }

    public static TheoryData<string, int> BadAddresses => new()
    {
        { "not an address", 1000 },
        { "::1", 1000 },
        { "127.0.0.1", 0 },
        { "127.0.0.1", 70000 },
        { null, 1000 },
    };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void ABadAddressFailsTheConnectAndNothingIsSent(string ip, int port)
    {
        NetworkConnector c = Connector();
        c.Connect(ip, port, out byte error);
        Assert.Equal(KcpUdpTransport.BAD_ADDRESS, error);
        Assert.Equal(NetworkEventType.ConnectEvent, Next(c, out _, out _, out error));
        Assert.Equal(KcpUdpTransport.BAD_ADDRESS, error);
        c.Send(new byte[] { 1, 2, 3 }, 3, out error);
        Assert.Equal(KcpUdpTransport.WRONG_CONNECTION, error);
        Assert.Equal(NetworkEventType.Nothing, c.GetMsg(out _, out _, out _));
    }

    [Fact]
    public void AConnectNobodyAnswersFailsAfterTheTimeOut()
    {
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)silent.Client.LocalEndPoint).Port;
        NetworkConnector c = Connector(timeoutMs: TIMEOUT_MS);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        c.Connect("127.0.0.1", port, out byte error);
        Assert.Equal(0, error);
        Assert.Equal(NetworkEventType.ConnectEvent, Next(c, out _, out _, out error));
        Assert.Equal(KcpUdpTransport.TIMEOUT, error);
        Assert.True(clock.ElapsedMilliseconds >= TIMEOUT_MS, "failed after " + clock.ElapsedMilliseconds + " ms");
        // the probes reached the port: the handshake is KCP of conversation 1
        Assert.True(silent.Available > 0);
    }

    [Fact]
    public void AServerThatStopsAnsweringIsADisconnectAndTheNextConnectIsANewConversation()
    {
        peer.OpenRoom(new ushort[] { 7 }, seed: 3);
        NetworkConnector c = Connector();
        c.Connect(peer.Ip, peer.Port, out _);
        Assert.Equal(NetworkEventType.ConnectEvent, Next(c, out _, out _, out _));
        SendSid(c, MessageId.MSG_C2S_ENTER_ROOM, 7);
        Assert.Equal(NetworkEventType.DataEvent, Next(c, out _, out _, out _));

        peer.Silence(7, true);
        SendSid(c, MessageId.MSG_C2S_LOAD_COMPLETE, 7);
        Assert.Equal(NetworkEventType.DisconnectEvent, Next(c, out _, out _, out byte error));
        Assert.Equal(KcpUdpTransport.TIMEOUT, error);
        c.OnDisConnect();
        c.Send(new byte[] { 1, 2 }, 2, out error);
        Assert.Equal(0, error); // no connection: nothing is sent

        // a new connect is a new socket: the silenced seat's old link is not it, so the server answers
        c.Connect(peer.Ip, peer.Port, out _);
        Assert.Equal(NetworkEventType.ConnectEvent, Next(c, out _, out _, out error));
        Assert.Equal(KcpUdpTransport.OK, error);
    }

    [Fact]
    public void AMessageLargerThanTheReceiveBufferIsReportedNotCut()
    {
        peer.OpenRoom(new ushort[] { 7 }, seed: 3);
        NetworkConnector c = Connector(receiveSize: 1);
        c.Connect(peer.Ip, peer.Port, out _);
        Assert.Equal(NetworkEventType.ConnectEvent, Next(c, out _, out _, out _));
        SendSid(c, MessageId.MSG_C2S_ENTER_ROOM, 7);
        Assert.Equal(NetworkEventType.DataEvent, Next(c, out _, out int size, out byte error));
        Assert.Equal(KcpUdpTransport.MESSAGE_TOO_LONG, error);
        Assert.Equal(0, size);
    }

    [Fact]
    public void AfterTheShutDownEveryOperationDoesNothing()
    {
        NetworkConnector c = Connector();
        c.Connect(peer.Ip, peer.Port, out _);
        Assert.Equal(NetworkEventType.ConnectEvent, Next(c, out _, out _, out _));
        c.Close(true);
        Assert.False(c.hasHost);
        c.Connect(peer.Ip, peer.Port, out byte error);
        Assert.Equal(0, error);
        Assert.Equal(NetworkEventType.Nothing, c.GetMsg(out byte[] bytes, out _, out _));
        Assert.Null(bytes);
        Assert.Equal(0, c.GetRtt());
    }
}
