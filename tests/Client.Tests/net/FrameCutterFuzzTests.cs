/*
 * Feeds received bytes straight into NetClient and drains its event queue to check framing, buffer
 * growth, error handling and node reuse, and checks the frames it sends. A frame is a two-byte
 * little-endian length followed by that many payload bytes. The fuzz test builds a stream, cuts it
 * with an independent reference, passes it to the client in random chunks and compares the events
 * in order. It keeps one client for all cases and relies on Connect to empty the receive buffer
 * between them. Two small sockets serve the tests: one records sends and stops, the other delivers
 * bytes during Stop.
 */
using Net;

namespace Client.Tests.net;

/// <summary>
/// The frame cutter fed seeded random and mutated byte streams in random cuts, checked against a
/// plain reference cutter: no exception, every event exactly a frame's payload, memory bounded.
/// </summary>
public class FrameCutterFuzzTests
{
    /// <summary>
    /// The stream kind is the case number modulo 4, so each of the four kinds gets 25,000 streams.
    /// </summary>
    private const int Cases = 100_000;

    /// <summary>The frames a byte stream holds, the simple way; zero-length frames give nothing.</summary>
    private static List<byte[]> ReferenceCut(byte[] stream)
    {
        var frames = new List<byte[]>();
        int at = 0;
        while (stream.Length - at >= 2)
        {
            // Low byte first: 2C 01 gives 0x2C + 0x100 = 300.
            int len = stream[at] | (stream[at + 1] << 8);
            // An unfinished frame ends the cut. With a header of 5 and three bytes behind it, 3 <
            // 5, so nothing is added and the client must likewise give no event.
            if (stream.Length - at - 2 < len)
                break;
            if (len > 0)
                frames.Add(stream.AsSpan(at + 2, len).ToArray());
            // The header is skipped even for an empty frame, so 00 00 moves on by two bytes and
            // the loop always advances.
            at += 2 + len;
        }
        return frames;
    }

    /// <summary>
    /// Builds one to seven well-formed frames and then damages them by kind; kind 0 leaves them
    /// intact. The values come from the caller's generator, so adding or removing a draw here
    /// changes the cases that follow.
    /// </summary>
    private static byte[] MakeStream(Random rng, int kind)
    {
        var ms = new MemoryStream();
        int frames = rng.Next(1, 8);
        for (int f = 0; f < frames; f++)
        {
            // Next excludes its upper bound. Of 100 draws, 10 give an empty frame, 75 a length up
            // to 199, 14 up to 2999 and one up to 65535, the largest length two bytes can hold.
            int len = rng.Next(100) switch
            {
                < 10 => 0,
                < 85 => rng.Next(1, 200),
                < 99 => rng.Next(200, 3000),
                _ => rng.Next(3000, 65536),
            };
            ms.WriteByte((byte)len);
            ms.WriteByte((byte)(len >> 8));
            var body = new byte[len];
            rng.NextBytes(body);
            ms.Write(body);
        }
        var bytes = ms.ToArray();
        switch (kind)
        {
            case 1: // flipped bytes, length fields included
                // The XOR value is 1 to 255, so each flip changes its byte. The stream is never
                // empty here, because even one empty frame has its two length bytes.
                for (int i = rng.Next(1, 4); i > 0; i--)
                    bytes[rng.Next(bytes.Length)] ^= (byte)rng.Next(1, 256);
                break;
            case 2: // cut short
                // The + 1 makes the full length possible as well as zero, so a cut may leave the
                // stream whole or remove it entirely.
                Array.Resize(ref bytes, rng.Next(bytes.Length + 1));
                break;
            case 3: // pure noise, kept small so huge lengths stay incomplete instead of slow
                bytes = new byte[rng.Next(0, 64)];
                rng.NextBytes(bytes);
                break;
        }
        return bytes;
    }

    [Fact]
    public void RandomAndMutatedStreamsAreCutExactlyAndMemoryStaysBounded()
    {
        // The fixed seed repeats the same cases on each run, so the case number in a failure
        // message is enough to find the stream again.
        var rng = new Random(20261226);
        var socket = new RecordingSocket();
        var client = new NetClient(1024, socket);
        int maxCapacity = 0;
        long events = 0;
        for (int c = 0; c < Cases; c++)
        {
            // A new connection starts with an empty receive buffer.
            client.Connect("127.0.0.1", 1);
            var stream = MakeStream(rng, c % 4);
            var expected = ReferenceCut(stream);
            int got = 0;
            int at = 0;
            while (at < stream.Length)
            {
                // One chunk in four has just 1 to 3 bytes, which splits length fields between
                // receives. The others reach up to 1024 bytes, the size given to the client.
                int n = Math.Min(stream.Length - at, rng.Next(4) == 0 ? rng.Next(1, 4) : rng.Next(1, 1025));
                // The eight spare bytes leave room for an offset of 0 to 7. A client that ignored
                // the offset or read past n would pick up bytes that are not part of the stream.
                var chunk = new byte[n + 8];
                int offset = rng.Next(8);
                Buffer.BlockCopy(stream, at, chunk, offset, n);
                client.OnDataReceived(chunk, offset, n, 0);
                at += n;
                // The queue is emptied after each chunk, so events are compared in arrival order
                // and the freed nodes can be used again for the next chunk.
                for (var node = client.GetMsgNode(); node != null; node = client.GetMsgNode())
                {
                    Assert.Equal(NetEventType.DATA_RECEIVE, node.eventType);
                    Assert.True(got < expected.Count, "case " + c + ": more events than frames");
                    Assert.Equal(expected[got].Length, node.length);
                    // Only the first node.length bytes count, since GetBuffer returns the whole
                    // underlying array, which may be longer than the payload.
                    Assert.True(expected[got].AsSpan().SequenceEqual(node.msgBytes.GetBuffer().AsSpan(0, node.length)), "case " + c + ": payload differs");
                    got++;
                    client.FreeMsgNode(node);
                }
                maxCapacity = Math.Max(maxCapacity, client.receiveCapacity);
            }
            Assert.Equal(expected.Count, got);
            events += got;
        }
        // Guards against a run that proves nothing: if the streams held hardly any complete
        // frames, the comparisons above would pass without testing much.
        Assert.True(events > Cases, "the streams should carry frames");
        // The largest frame plus one receive, with the stream's doubling.
        Assert.True(maxCapacity <= 2 * (65537 + 1024), "receive buffer grew to " + maxCapacity);
    }

    [Fact]
    public void StreamThatNeverEndsOnAFrameBoundaryDoesNotGrow()
    {
        var client = new NetClient(1024, new RecordingSocket());
        client.Connect("127.0.0.1", 1);
        // 1000-byte receives of 300-byte frames: almost every receive ends inside a frame.
        var frame = NetTestKit.Frame(NetTestKit.Payload(7, 294));
        var stream = new byte[frame.Length * 10_000];
        // 10,000 frames of 300 bytes make 3,000,000 bytes. The limit of 8 KB checked at the end
        // can hold only if consumed bytes leave the receive buffer along the way.
        for (int i = 0; i < 10_000; i++)
            frame.CopyTo(stream, i * frame.Length);
        int events = 0;
        for (int at = 0; at < stream.Length; at += 1000)
        {
            client.OnDataReceived(stream, at, Math.Min(1000, stream.Length - at), 0);
            for (var node = client.GetMsgNode(); node != null; node = client.GetMsgNode())
            {
                events++;
                client.FreeMsgNode(node);
            }
        }
        Assert.Equal(10_000, events);
        Assert.True(client.receiveCapacity < 8 * 1024, "receive buffer grew to " + client.receiveCapacity);
    }

    [Theory]
    [InlineData(0, 10054, true)]  // receive error: one failure event
    [InlineData(0, 0, false)]     // orderly close: nothing
    [InlineData(5, 10054, false)] // bytes with an error are dropped
    public void ReceiveEndings(int length, int error, bool disconnect)
    {
        var client = new NetClient(1024, new RecordingSocket());
        // The array holds one complete frame, length 3 and the bytes 1, 2, 3. In the case with
        // five bytes and an error, accepting the data would therefore produce an event and fail
        // the null check.
        client.OnDataReceived(new byte[] { 3, 0, 1, 2, 3 }, 0, length, error);
        var node = client.GetMsgNode();
        if (disconnect)
        {
            Assert.Equal((NetEventType.DIS_CONNECT, ErrorType.ERROR, 0), (node.eventType, node.error, node.length));
            Assert.Null(client.GetMsgNode());
        }
        else
        {
            Assert.Null(node);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(10054, true)]
    public void AFailedSendGivesOneDisconnectAndStopsTheSocket(int error, bool fails)
    {
        var socket = new RecordingSocket();
        var client = new NetClient(1024, socket);
        client.OnDataSend(error);
        var node = client.GetMsgNode();
        // Reading a second time before looking at the first node shows that at most one event was
        // queued.
        Assert.Null(client.GetMsgNode());
        Assert.Equal(fails ? 1 : 0, socket.Stops);
        if (fails)
            Assert.Equal((NetEventType.DIS_CONNECT, ErrorType.ERROR, 0), (node.eventType, node.error, node.length));
        else
            Assert.Null(node);
    }

    [Fact]
    public void EventNodesAreReusedSoSteadyTrafficAllocatesNoNodes()
    {
        var client = new NetClient(1024, new RecordingSocket());
        var frame = NetTestKit.Frame(NetTestKit.Payload(9, 20));
        client.OnDataReceived(frame, 0, frame.Length, 0);
        var first = client.GetMsgNode();
        client.FreeMsgNode(first);
        client.OnDataReceived(frame, 0, frame.Length, 0);
        // Assert.Same compares references, so this must be the very node freed above. It follows
        // that a node and its bytes must not be used after FreeMsgNode, because the next message
        // fills them again.
        Assert.Same(first, client.GetMsgNode());
    }

    [Fact]
    public void SendFramesWithALittleEndianLength()
    {
        var socket = new RecordingSocket();
        var client = new NetClient(1024, socket);
        // The payload is longer than 255 bytes, so the high length byte is not zero and a swapped
        // byte order would show.
        var payload = NetTestKit.Payload(0x01020304, 300);
        client.Send(payload, 0, payload.Length);
        Assert.Equal(NetTestKit.Frame(payload), Assert.Single(socket.Sent));
        // 1023 payload bytes and the two length bytes make 1025, one more than the 1024 given to
        // the client. The refusal comes before anything reaches the socket, so the sent list still
        // holds one entry.
        Assert.Throws<ArgumentOutOfRangeException>(() => client.Send(new byte[1023], 0, 1023));
        Assert.Single(socket.Sent);
    }

    /// <summary>An old connection whose last receive completes while it is being stopped.</summary>
    private sealed class LateReceiveSocket : INetSocket
    {
        public INetSocketHandler Handler;
        public byte[] LateBytes;

        // As the real socket: a connect first stops the connection it replaces.
        public void Connect(INetSocketHandler netHandler, string ip, int port)
        {
            Stop();
            Handler = netHandler;
        }

        public bool IsConnected() => Handler != null;

        public void Send(byte[] msgBytes, int offset, int length)
        {
        }

        /// <summary>
        /// Clears LateBytes before delivering them, so a further Stop delivers nothing again.
        /// During a reconnect this runs while Handler is still the one from the previous
        /// connection; on the first connect there is neither a handler nor late data.
        /// </summary>
        public void Stop()
        {
            var late = LateBytes;
            LateBytes = null;
            if (late != null)
                Handler?.OnDataReceived(late, 0, late.Length, 0);
        }
    }

    [Fact]
    public void AReconnectStartsFromAnEmptyStreamEvenWhenTheOldConnectionDeliversWhileStopping()
    {
        var socket = new LateReceiveSocket();
        var client = new NetClient(1024, socket);
        client.Connect("127.0.0.1", 1);
        // The old connection's last bytes: the start of a frame that will never be finished.
        var cut = NetTestKit.Frame(NetTestKit.Payload(7, 40)).AsSpan(0, 10).ToArray();
        // The bytes arrive inside the second Connect. If the client emptied its buffer before the
        // socket stopped the old connection, these ten bytes would remain, the next frame would be
        // taken for the rest of the unfinished one, and no event would come.
        socket.LateBytes = cut;
        client.Connect("127.0.0.1", 1);
        var frame = NetTestKit.Frame(NetTestKit.Payload(8, 5, seed: 3));
        client.OnDataReceived(frame, 0, frame.Length, 0);
        var node = client.GetMsgNode();
        Assert.NotNull(node);
        Assert.Equal(NetTestKit.Payload(8, 5, seed: 3), node.msgBytes.ToArray().AsSpan(0, node.length).ToArray());
        Assert.Null(client.GetMsgNode());
    }
}
