using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Net;
using Xunit.Abstractions;

namespace Client.Tests.Net;

public sealed class KCPSocketTests : IDisposable
{
    private readonly ManualTimeSource clock = new ManualTimeSource();
    private readonly KCPSocket socket;
    private readonly UdpKcpPeer server = new UdpKcpPeer();
    private readonly List<string> received = new();
    private readonly ITestOutputHelper output;

    public KCPSocketTests(ITestOutputHelper output)
    {
        this.output = output;
        socket = new KCPSocket(IPAddress.Loopback, 0, 1, AddressFamily.InterNetwork, clock);
        server.Target = UdpKcpPeer.Loopback(socket.LocalPort);
    }

    public void Dispose()
    {
        socket.Dispose();
        server.Dispose();
    }

    private IPEndPoint ServerEP => server.EndPoint;

    private KCPProxy Conversation => socket.GetKcp(ServerEP);

    private void Listen() =>
        socket.AddReceiveListener(ServerEP, (buff, size, from) => received.Add(Encoding.UTF8.GetString(buff, 0, size)));

    /// <summary>The server sends one message in a datagram of its own.</summary>
    private void ServerSends(string text)
    {
        server.Kcp.Send(Encoding.UTF8.GetBytes(text));
        server.Pump(clock.ClockMs);
    }

    private void Step(int ms)
    {
        clock.AdvanceMs(ms);
        socket.Update();
    }

    [Fact]
    public void FirstDatagramCompletesTheConnectionOnceEvenWhenKcpRejectsIt()
    {
        int connects = 0;
        socket.AddConnectCompleteListener(ServerEP, ep =>
        {
            Assert.Equal(ServerEP, ep);
            connects++;
        });
        Listen();
        using LogCapture log = PlatformLog.Capture();

        server.SendRaw(new byte[] { 1, 2, 3, 4, 5 });
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the raw datagram");
        Step(10);
        Assert.Equal(1, connects);
        Assert.True(Conversation.IsConnected);
        // Not KCP: dropped with one line naming sender and size, never handed to the battle.
        Assert.Empty(received);
        var lines = log.Lines.Where(l => l.Line.Contains("dropped a datagram of 5 bytes from " + ServerEP)).ToList();
        Assert.Single(lines);

        ServerSends("hello");
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the KCP datagram");
        Step(10);
        Assert.Equal(1, connects);
        Assert.Equal(new[] { "hello" }, received);
    }

    [Fact]
    public void DatagramFromAnEndpointWithoutAConversationIsDropped()
    {
        Listen();
        using var stranger = new UdpKcpPeer();
        stranger.Target = server.Target;
        stranger.Kcp.Send(Encoding.UTF8.GetBytes("intruder"));
        stranger.Pump(clock.ClockMs);

        ServerSends("battle");
        // Both datagrams read: the stranger's cannot still be on its way.
        UdpKcpPeer.WaitUntil(() => socket.DatagramsRead == 2, "both datagrams");
        Step(10);

        Assert.Equal(new[] { "battle" }, received);
        Assert.Single(socket.Conversations);
        Assert.Equal(0, Conversation.QueuedDatagrams);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 1)]
    public void CatchUpHandsOneQueuedDatagramToKcpPerStep(bool catchUp, int stepsNeeded)
    {
        Listen();
        for (int i = 0; i < 10; i++)
        {
            clock.AdvanceMs(10);
            ServerSends("frame" + i);
        }
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 10, "ten datagrams");
        socket.XuLian(catchUp, ServerEP);

        for (int step = 1; step <= stepsNeeded; step++)
        {
            Step(1);
            int expected = catchUp ? step : 10;
            Assert.Equal(expected, received.Count);
            Assert.Equal(10 - expected, Conversation.QueuedDatagrams);
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "frame" + i), received);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JunkDatagramsAreDroppedInTheSameStepAsTheKcpDatagramAfterThem(bool catchUp)
    {
        Listen();
        ServerSends("first");
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the first datagram");
        Step(10);
        socket.XuLian(catchUp, ServerEP);
        for (int i = 0; i < 5; i++)
            server.SendRaw(new byte[] { 7, 7, (byte)i });
        clock.AdvanceMs(10);
        ServerSends("second");
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 6, "five junk datagrams and the second");
        Step(10);
        Assert.Equal(new[] { "first", "second" }, received);
        Assert.Equal(0, Conversation.QueuedDatagrams);
    }

    [Fact]
    public void JunkFromThePeersAddressDoesNotKeepADeadLinkOpen()
    {
        int closes = 0;
        socket.AddCloseListener(ServerEP, ep => closes++);
        Assert.True(socket.SendTo(new byte[] { 1, 2, 3 }, 3, ServerEP));
        // One junk byte a second from the peer's address, no KCP answer at all.
        for (int second = 0; second < 300 && closes == 0; second++)
        {
            long read = socket.DatagramsRead;
            server.SendRaw(new byte[] { 0x5a });
            UdpKcpPeer.WaitUntil(() => socket.DatagramsRead > read, "the junk byte");
            Step(1000);
        }
        Assert.Equal(1, closes);
    }

    [Fact]
    public void AWholeSegmentFollowedByACutOneIsDeliveredAtOnce()
    {
        Listen();
        var datagrams = new List<byte[]>();
        var sender = KCPProxy.CreateKcp(1, (b, n) => datagrams.Add(b.AsSpan(0, n).ToArray()));
        sender.Send(Encoding.UTF8.GetBytes("whole"));
        sender.Update(clock.ClockMs);
        var cut = new byte[Kcp.OVERHEAD + 10];
        BitConverter.TryWriteBytes(cut.AsSpan(0), 1u);
        cut[4] = Kcp.CMD_PUSH;
        BitConverter.TryWriteBytes(cut.AsSpan(12), 1u);   // the next sequence number
        BitConverter.TryWriteBytes(cut.AsSpan(20), 100u); // claims 100 bytes, carries 10
        server.SendRaw(Assert.Single(datagrams).Concat(cut).ToArray());
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the datagram");
        Step(10);
        Assert.Equal(new[] { "whole" }, received);
    }

    [Fact]
    public void ADatagramLargerThanFourKilobytesArrivesWhole()
    {
        Listen();
        // A peer with a larger transmission unit puts a 7000-byte message in one datagram.
        server.Kcp.SetMtu(9000);
        string big = new string('k', 7000);
        ServerSends(big);
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the large datagram");
        Step(10);
        Assert.Equal(new[] { big }, received);
    }

    [Fact]
    public void MessagesOfOneStepArriveWholeInOneReusedBufferEachReadToItsOwnSize()
    {
        var texts = new List<string>();
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        socket.AddReceiveListener(ServerEP, (buff, size, from) =>
        {
            texts.Add(Encoding.UTF8.GetString(buff, 0, size));
            buffers.Add(buff);
        });
        // A long message, a short one after it (the buffer still holds the long one's tail), a longer one.
        string[] sent = { new string('a', 900), "bb", new string('c', 3000), "d" };
        // One datagram for all four, so one step delivers them.
        server.Kcp.SetMtu(9000);
        foreach (string t in sent)
            server.Kcp.Send(Encoding.UTF8.GetBytes(t));
        server.Pump(clock.ClockMs);
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the datagram");
        Step(10);
        Assert.Equal(sent, texts);
        // No array per message: one buffer, made larger once a message needs it.
        Assert.True(buffers.Count <= 2, buffers.Count + " buffers for " + sent.Length + " messages");
    }

    [Fact]
    public void AFloodLosesTheOldestQueuedDatagramsWithOneWarning()
    {
        using LogCapture log = PlatformLog.Capture();
        var remote = new IPEndPoint(IPAddress.Loopback, 9);
        var proxy = new KCPProxy(1, remote, null, clock, new DatagramPool());
        var got = new List<string>();
        proxy.AddReceiveListener((b, n, ep) => got.Add(Encoding.UTF8.GetString(b, 0, n)));
        var datagrams = new List<byte[]>();
        var sender = KCPProxy.CreateKcp(1, (b, n) => datagrams.Add(b.AsSpan(0, n).ToArray()));
        sender.Send(Encoding.UTF8.GetBytes("oldest"));
        sender.Update(clock.ClockMs);
        byte[] good = Assert.Single(datagrams);

        proxy.DoReceiveInThread(good, good.Length);
        for (int i = 0; i < KCPProxy.MaxQueuedDatagrams + 5; i++)
            proxy.DoReceiveInThread(new byte[] { 1 }, 1);
        Assert.Equal(KCPProxy.MaxQueuedDatagrams, proxy.QueuedDatagrams);
        proxy.Update(clock.ClockMs);
        // The oldest datagram made room; nothing of it reached KCP.
        Assert.Empty(got);
        Assert.Equal(0, proxy.QueuedDatagrams);
        proxy.DoReceiveInThread(good, good.Length);
        proxy.Update(clock.ClockMs);
        Assert.Equal(new[] { "oldest" }, got);
        Assert.Single(log.Lines, l => l.Line.Contains("KCPProxy[" + remote + "] receive queue full"));
    }

    [Fact]
    public void SilenceOfMoreThanFifteenSecondsAfterASendClosesAndRemovesTheConversation()
    {
        int closes = 0;
        int removedAfterClose = -1;
        socket.AddCloseListener(ServerEP, ep => closes++);
        KCPProxy first = Conversation;
        using LogCapture log = PlatformLog.Capture();

        Assert.True(socket.SendTo(new byte[] { 1, 2, 3 }, 3, ServerEP));
        long lastSend = 0;
        for (int i = 0; i < 1000 && closes == 0; i++)
        {
            long before = first.lastTime;
            Step(100);
            if (closes == 0)
            {
                // KCP keeps retransmitting with growing gaps; each send restarts the silence.
                Assert.NotEqual(0, first.lastTime);
                lastSend = first.lastTime;
                Assert.True((clock.UtcTicks - lastSend) / TimeSpan.TicksPerMillisecond <= 15000);
            }
            else
            {
                Assert.True((clock.UtcTicks - before) / TimeSpan.TicksPerMillisecond > 15000);
                removedAfterClose = socket.Conversations.Count;
            }
        }
        Assert.Equal(1, closes);
        Assert.Equal(0, removedAfterClose);
        Assert.True(first.IsClose);
        Assert.True(first.IsDisposed);
        Assert.Contains(log.Lines, l => l.Line.Contains("KCPProxy[" + ServerEP + "] 连接超时关闭currentTicks=") &&
                                        l.Line.Contains(",timeout=15000"));

        // Naming the endpoint again starts over with a fresh conversation.
        KCPProxy fresh = Conversation;
        Assert.NotSame(first, fresh);
        Assert.False(fresh.IsConnected);
        Assert.Equal(0u, fresh.Kcp.SendNext);
    }

    [Fact]
    public void ConversationThatHeardBackAfterItsSendIsNeverClosed()
    {
        int closes = 0;
        socket.AddCloseListener(ServerEP, ep => closes++);
        Listen();
        socket.SendTo(Encoding.UTF8.GetBytes("input"), 5, ServerEP);
        Step(10);

        UdpKcpPeer.WaitUntil(() => server.Socket.Available > 0, "the client's segment");
        clock.AdvanceMs(10);
        server.Pump(clock.ClockMs);
        Assert.Equal("input", Encoding.UTF8.GetString(Assert.Single(server.Messages)));
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the acknowledgement");
        Step(10);
        Assert.Equal(0, Conversation.Kcp.WaitSnd);
        Assert.Equal(0, Conversation.lastTime);

        for (int i = 0; i < 600; i++)
            Step(100);
        Assert.Equal(0, closes);
        Assert.Single(socket.Conversations);
    }

    [Fact]
    public void WithAnIdleLimitAConversationThatHeardNothingSinceItsLastAnswerIsClosedAndEveryDatagramRestartsIt()
    {
        int closes = 0;
        socket.AddCloseListener(ServerEP, ep => closes++);
        Listen();
        Conversation.idleTimeout = 1000;
        socket.SendTo(Encoding.UTF8.GetBytes("input"), 5, ServerEP);
        Step(10);
        UdpKcpPeer.WaitUntil(() => server.Socket.Available > 0, "the client's segment");
        clock.AdvanceMs(10);
        server.Pump(clock.ClockMs);
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the acknowledgement");
        Step(10);
        Assert.Equal(0, Conversation.lastTime);      // all acknowledged: the send limit alone never fires

        // a frame now and then keeps it open
        for (int i = 0; i < 3; i++)
        {
            Step(900);
            ServerSends("frame" + i);
            UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "frame " + i);
            Step(1);
        }
        Assert.Equal(0, closes);
        KCPProxy first = Conversation;
        for (int i = 0; i < 11 && closes == 0; i++)
            Step(100);
        Assert.Equal(1, closes);
        Assert.True(first.IsDisposed);
        Assert.Empty(socket.Conversations);
    }

    [Theory]
    [InlineData("receive")]
    [InlineData("connect")]
    public void DisposingTheSocketInsideAListenerEndsTheStepSafely(string where)
    {
        var other = UdpKcpPeer.Loopback(server.EndPoint.Port == 1 ? 2 : 1);
        int calls = 0;
        if (where == "receive")
            socket.AddReceiveListener(ServerEP, (b, s, ep) => { calls++; socket.Dispose(); });
        else
            socket.AddConnectCompleteListener(ServerEP, ep => { calls++; socket.Dispose(); });
        socket.GetKcp(other);
        Assert.Equal(2, socket.Conversations.Count);

        ServerSends("one");
        clock.AdvanceMs(10);
        ServerSends("two");
        UdpKcpPeer.WaitUntil(() => socket.GetKcp(ServerEP).QueuedDatagrams == 2, "two datagrams");

        Step(10);
        Assert.Equal(1, calls);
        Assert.False(socket.IsRunning);
        Assert.Empty(socket.Conversations);
        Assert.Null(socket.SystemSocket);
        Step(10);
        Assert.False(socket.SendTo(new byte[1], 1, ServerEP));
        Assert.Null(socket.GetKcp(ServerEP));
    }

    [Fact]
    public void DisposingTheSocketInsideACloseListenerEndsTheStepSafely()
    {
        int calls = 0;
        socket.AddCloseListener(ServerEP, ep => { calls++; socket.Dispose(); });
        socket.SendTo(new byte[] { 1 }, 1, ServerEP);
        for (int i = 0; i < 1000 && calls == 0; i++)
            Step(100);
        Assert.Equal(1, calls);
        Assert.False(socket.IsRunning);
        Assert.Empty(socket.Conversations);
        Step(100);
    }

    [Fact]
    public void ReceiveThreadLogsItsBeginningAndEnd()
    {
        using LogCapture log = PlatformLog.Capture();
        var own = new KCPSocket(IPAddress.Loopback, 0, 9, AddressFamily.InterNetwork, clock);
        string tag = "KCPSocket[" + own.LocalPort + "-9]";
        Assert.Equal(tag, own.LOG_TAG);
        UdpKcpPeer.WaitUntil(() => log.Contains(tag + " Thread_Recv() Begin ......"), "the thread to start");
        own.Dispose();
        UdpKcpPeer.WaitUntil(() => log.Contains(tag + " Thread_Recv() End!"), "the thread to end");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(tag));
    }

    [Fact]
    public void EmptyMessageDoesNotHoldBackTheNextOne()
    {
        Listen();
        server.Kcp.Send(ReadOnlySpan<byte>.Empty);
        ServerSends("after");
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the datagram");
        Step(10);
        Assert.Equal(new[] { "after" }, received);
    }

    [Fact]
    public void EndpointsThatCannotHaveAConversationSendNothing()
    {
        var heard = new List<string>();
        socket.AddReceiveListener(KCPSocket.IPEP_Any, (b, s, ep) => heard.Add(Encoding.UTF8.GetString(b, 0, s)));

        Assert.Null(socket.GetKcp(null));
        Assert.Null(socket.GetKcp(KCPSocket.IPEP_Any));
        Assert.Null(socket.GetKcp(KCPSocket.IPEP_IPv6Any));
        Assert.Null(socket.GetKcp(new IPEndPoint(IPAddress.Loopback, 0)));
        Assert.False(socket.SendTo(new byte[1], 1, new IPEndPoint(IPAddress.Loopback, 0)));
        Assert.Empty(socket.Conversations);

        // The any-endpoint chain hears every conversation's messages.
        Assert.NotNull(Conversation);
        ServerSends("x");
        UdpKcpPeer.WaitUntil(() => Conversation.QueuedDatagrams == 1, "the datagram");
        Step(10);
        Assert.Equal(new[] { "x" }, heard);
    }

    [Fact]
    public void ConversationKeepsWorkingAcrossTheWrapOfTheMillisecondClock()
    {
        clock.UtcTicks = KCPSocket.UTCTimeBegin.Ticks + (long)(uint.MaxValue - 500) * TimeSpan.TicksPerMillisecond;
        Listen();
        int sent = 0;
        for (int ms = 0; ms < 3000; ms += 10)
        {
            if (ms % 50 == 0 && sent < 40)
            {
                byte[] up = Encoding.UTF8.GetBytes("up" + sent);
                socket.SendTo(up, up.Length, ServerEP);
                server.Kcp.Send(Encoding.UTF8.GetBytes("down" + sent));
                sent++;
            }
            // Give the loopback a moment so each step sees what the other side sent.
            Thread.Sleep(ms % 100 == 0 ? 2 : 0);
            Step(10);
            server.Pump(clock.ClockMs);
        }
        UdpKcpPeer.WaitUntil(() =>
        {
            Step(10);
            server.Pump(clock.ClockMs);
            return received.Count == 40 && server.Messages.Count == 40;
        }, "all messages");
        Assert.True(socket.GetClockMS() < 10_000, "the clock wrapped");
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "down" + i), received);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "up" + i), server.Messages.Select(m => Encoding.UTF8.GetString(m)));
    }

    [Fact]
    public void MessagesBothWaysSurviveALossyLoopbackRelay()
    {
        using var realSocket = new KCPSocket(IPAddress.Loopback, 0, 1, AddressFamily.InterNetwork, SystemTimeSource.Instance);
        using var relay = new LossyUdpRelay(server.EndPoint, new LinkConditions(0.1, 0.02, 0.1, 5, 5), seed: 42);
        // The relay learns the client from its first datagram and holds the server's until then.
        server.Target = relay.EndPoint;
        var got = new List<int>();
        realSocket.AddReceiveListener(relay.EndPoint, (b, s, ep) => got.Add(BitConverter.ToInt32(b)));

        const int Count = 300;
        var sw = Stopwatch.StartNew();
        int sent = 0;
        while (got.Count < Count || server.Messages.Count < Count)
        {
            if (sent < Count)
            {
                var m = new byte[4 + (sent * 37) % 3000];
                BitConverter.TryWriteBytes(m, sent);
                Assert.True(realSocket.SendTo(m, m.Length, relay.EndPoint));
                server.Kcp.Send(m);
                sent++;
            }
            realSocket.Update();
            relay.Pump();
            server.Pump((uint)sw.ElapsedMilliseconds);
            relay.Pump();
            Thread.Sleep(1);
            Assert.True(sw.ElapsedMilliseconds < 90_000, $"stalled: {got.Count} down, {server.Messages.Count} up");
        }
        Assert.Equal(Enumerable.Range(0, Count), got);
        Assert.Equal(Enumerable.Range(0, Count), server.Messages.Select(m => BitConverter.ToInt32(m)));
        output.WriteLine($"{Count} messages each way in {sw.ElapsedMilliseconds} ms; to server {relay.ToServer.Dropped} of " +
                         $"{relay.ToServer.Datagrams} lost, to client {relay.ToClient.Dropped} of {relay.ToClient.Datagrams} lost");
    }
}
