using LocalPeers;
using Net;
using static Client.Tests.net.NetTestKit;

namespace Client.Tests.net;

/// <summary>The connection over a real loopback socket against the game peer.</summary>
public class NetClientLoopbackTests : IDisposable
{
    private readonly GamePeer peer = new GamePeer();

    public void Dispose() => peer.Dispose();

    [Fact]
    public void TwoFramesInOneReadGiveTwoEventsInOrder()
    {
        var (client, session) = Connected(peer);
        var a = Payload(111, 10, 1);
        var b = Payload(222, 300, 2);
        session.SendRaw(Frame(a).Concat(Frame(b)).ToArray());
        var ev = Take(client, 2);
        Assert.Equal(2, ev.Count);
        Assert.All(ev, e => Assert.Equal(NetEventType.DATA_RECEIVE, e.Type));
        Assert.Equal(a, ev[0].Payload);
        Assert.Equal(b, ev[1].Payload);
        client.Close();
    }

    [Theory]
    [InlineData(1)] // inside the length field
    [InlineData(2)] // right after it
    [InlineData(7)] // inside the payload
    public void FrameSplitAcrossReadsGivesOneEventWhenComplete(int cut)
    {
        var (client, session) = Connected(peer);
        var frame = Frame(Payload(333, 40));
        session.SendRaw(frame.AsSpan(0, cut));
        // The cut has been read on its own and gave nothing.
        WaitFor(() => Socket(client).receivesHandedOver == 1, "the first part");
        Assert.Null(client.GetMsgNode());
        session.SendRaw(frame.AsSpan(cut));
        var ev = Take(client, 1);
        Assert.Single(ev);
        Assert.Equal(frame.AsSpan(2).ToArray(), ev[0].Payload);
        NextEventIsALaterFrame(client, session);
        client.Close();
    }

    [Theory]
    [InlineData(1025)]
    [InlineData(5000)]
    [InlineData(65535)]
    public void PayloadLongerThanTheReceiveBufferIsAssembled(int length)
    {
        var (client, session) = Connected(peer);
        var payload = Payload(444, length - 4, 3);
        session.SendPayload(payload);
        session.SendPayload(Payload(445, 0));
        var ev = Take(client, 2);
        Assert.Equal(2, ev.Count);
        Assert.Equal(payload, ev[0].Payload);
        Assert.Equal(445, BitConverter.ToInt32(ev[1].Payload));
        client.Close();
    }

    [Fact]
    public void ZeroLengthFrameGivesNoEventAndTheNextFrameStillArrives()
    {
        var (client, session) = Connected(peer);
        var next = Payload(555, 5);
        session.SendRaw(new byte[] { 0, 0, 0, 0 }.Concat(Frame(next)).ToArray());
        var ev = Take(client, 1);
        Assert.Equal(next, Assert.Single(ev).Payload);
        NextEventIsALaterFrame(client, session);
        client.Close();
    }

    [Fact]
    public void PayloadOf1022IsSentAnd1023IsRefusedWithNothingSent()
    {
        var (client, session) = Connected(peer);
        var big = Payload(666, 1018, 4);
        client.Send(big, 0, big.Length);
        var got = session.WaitForMessage();
        Assert.Equal(big, got.Payload);

        var tooBig = Payload(667, 1019);
        Assert.Throws<ArgumentOutOfRangeException>(() => client.Send(tooBig, 0, tooBig.Length));
        var after = Payload(668, 1);
        client.Send(after, 0, after.Length);
        // The next thing on the wire is the frame sent after the refusal.
        Assert.Equal(after, session.WaitForMessage().Payload);
        Assert.Equal(2, session.Log.Count);
        Assert.True(client.IsConnected());
        client.Close();
    }

    [Fact]
    public void FramesSentOneAfterAnotherAllocateNothingAndArriveAsSent()
    {
        var (client, session) = Connected(peer);
        // Lengths that grow and shrink, so a send record reused after a longer frame would show its leftovers.
        byte[][] frames = Enumerable.Range(0, 240).Select(i => Payload(800 + i % 7, i * 37 % 300, i)).ToArray();
        for (int i = 0; i < 40; i++)
            client.Send(frames[i], 0, frames[i].Length);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 40; i < frames.Length; i++)
            client.Send(frames[i], 0, frames[i].Length);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var frame in frames)
            Assert.Equal(frame, session.WaitForMessage()?.Payload);
        // Room for one send that the socket finishes later, whose record the next send cannot take back yet.
        Assert.True(allocated < 2048, "200 sends allocated " + allocated + " bytes");
        client.Close();
    }

    [Fact]
    public void OrderlyCloseByTheServerGivesNoEvent()
    {
        var (client, session) = Connected(peer);
        session.SendPayload(Payload(777, 2));
        session.Close();
        // Once the end of the stream has been read, everything the close could give is queued.
        WaitFor(() => Socket(client).receiveLoopsEnded == 1, "the end of the stream");
        var ev = Take(client, int.MaxValue, 0);
        Assert.Equal(NetEventType.DATA_RECEIVE, Assert.Single(ev).Type);
        client.Close();
    }

    [Fact]
    public void FailedConnectionGivesExactlyOneDisconnectAndStopsTheSocket()
    {
        var (client, session) = Connected(peer);
        session.Abort();
        var frame = Payload(888, 100);
        var events = new List<(NetEventType Type, ErrorType Error, byte[] Payload)>();
        // Keep sending until the reset is noticed; every send after that must stay silent.
        for (int i = 0; i < 200 && events.Count == 0; i++)
        {
            client.Send(frame, 0, frame.Length);
            events.AddRange(Take(client, 1, 20));
        }
        for (int i = 0; i < 20; i++)
            client.Send(frame, 0, frame.Length);
        // The reported failure stopped the socket: its receiving has ended and later sends are dropped at once.
        WaitFor(() => Socket(client).receiveLoopsEnded == 1, "the receive to end");
        events.AddRange(Take(client, int.MaxValue, 0));
        var only = Assert.Single(events);
        Assert.Equal((NetEventType.DIS_CONNECT, ErrorType.ERROR), (only.Type, only.Error));
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void SendsMadeWhileConnectingArriveInOrder()
    {
        var client = new NetClient(1024, 1024);
        client.Connect(peer.Ip, peer.Port);
        for (int i = 0; i < 30; i++)
        {
            var p = Payload(1000 + i, i);
            client.Send(p, 0, p.Length);
        }
        var session = peer.WaitForSession();
        for (int i = 0; i < 30; i++)
            Assert.Equal(1000 + i, session.WaitForMessage()?.Cmd);
        Assert.Equal(NetEventType.CONNECT, Take(client, 1)[0].Type);
        client.Close();
    }

    [Fact]
    public void RefusedConnectionReportsFailure()
    {
        var client = new NetClient(1024, 1024);
        client.Connect("127.0.0.1", ClosedPort());
        var ev = Assert.Single(Take(client, 1));
        Assert.Equal((NetEventType.CONNECT, ErrorType.ERROR), (ev.Type, ev.Error));
        Assert.False(client.IsConnected());
        // Anything more from the refused attempt would come before the next connection's event.
        client.Connect(peer.Ip, peer.Port);
        var next = Assert.Single(Take(client, 1));
        Assert.Equal((NetEventType.CONNECT, ErrorType.NONE), (next.Type, next.Error));
        client.Close();
    }

    [Fact]
    public void ConnectOnAConnectedClientStopsTheOldSocketAndStartsClean()
    {
        var (client, first) = Connected(peer);
        // Half a frame left behind on the old connection must not leak into the new one.
        first.SendRaw(new byte[] { 50, 0, 1, 2 });
        WaitFor(() => Socket(client).receivesHandedOver == 1, "the half frame");
        client.Connect(peer.Ip, peer.Port);
        Assert.Equal(NetEventType.CONNECT, Assert.Single(Take(client, 1)).Type);
        var second = peer.WaitForSession();
        var p = Payload(999, 3);
        second.SendPayload(p);
        Assert.Equal(p, Assert.Single(Take(client, 1)).Payload);
        long deadline = Environment.TickCount64 + 60_000;
        while (!first.Ended && Environment.TickCount64 < deadline)
            Thread.Sleep(5);
        Assert.True(first.Ended);
        client.Close();
    }

    [Fact]
    public void NonNumericAddressRaisesToTheCaller()
    {
        var client = new NetClient(1024, 1024);
        Assert.Throws<FormatException>(() => client.Connect("localhost", 1));
        Assert.False(client.IsConnected());
    }
}
