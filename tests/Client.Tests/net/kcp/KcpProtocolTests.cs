/*
 * Checks the KCP control block's behaviour on the wire and its return codes: splitting,
 * acknowledging, resending, window probing, refusal of forged input, wrap-around and allocation.
 * Many tests drive two endpoints by hand: Send queues a message, Update sets that side's clock and
 * flushes datagrams into Out, Take removes them, and Input hands them to the other side.
 * Acknowledgements leave at an Update of the receiving side, so the order of updates and
 * deliveries decides the round trips measured. A datagram is lost simply by not being delivered.
 * Tests that need delay or random loss use a simulated pair or link.
 */
using Net;

namespace Client.Tests.Net;

/// <summary>A control block with the battle settings whose datagrams the test moves by hand.</summary>
internal sealed class HandEndpoint
{
    public readonly Kcp Kcp;
    public readonly List<byte[]> Out = new();

    public HandEndpoint(uint conv = 1)
    {
        // Only the first size bytes of the buffer belong to the datagram; copying them out keeps
        // each entry independent of later output.
        Kcp = KCPProxy.CreateKcp(conv, (buf, size) => Out.Add(buf.AsSpan(0, size).ToArray()));
    }

    /// <summary>
    /// Hands over what was output since the last call and leaves Out empty. The result is a
    /// separate list, so clearing Out does not touch it.
    /// </summary>
    public List<byte[]> Take()
    {
        var list = new List<byte[]>(Out);
        Out.Clear();
        return list;
    }

    /// <summary>
    /// Flattens the datagrams, since one may carry several segments. This drains Out too, so the
    /// raw datagrams cannot be taken afterwards.
    /// </summary>
    public List<WireSegment> TakeSegments() => Take().SelectMany(WireSegment.Parse).ToList();

    /// <summary>
    /// For sound datagrams only: any result other than 0 from Input fails the test. Tests that
    /// expect a refusal call Input themselves.
    /// </summary>
    public static void Deliver(IEnumerable<byte[]> datagrams, HandEndpoint to)
    {
        foreach (byte[] d in datagrams)
            Assert.Equal(0, to.Kcp.Input(d));
    }
}

public class KcpProtocolTests
{
    /// <summary>
    /// The same size and seed give the same bytes, so a test can rebuild the expected message
    /// instead of storing it.
    /// </summary>
    private static byte[] Pattern(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    private static byte[] ReceiveOne(Kcp kcp)
    {
        int size = kcp.PeekSize();
        // Zero counts as a waiting message, because an empty message has size 0; only a negative
        // size means that nothing whole is there.
        Assert.True(size >= 0, "no whole message waiting");
        var buf = new byte[size];
        Assert.Equal(size, kcp.Recv(buf));
        return buf;
    }

    /// <summary>
    /// A segment carries up to 1376 bytes, so 1376 fits in one and 1377 needs two. 5000 / 1376 is
    /// about 3.6, giving 4, and 20000 / 1376 is about 14.5, giving 15.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1376, 1)]
    [InlineData(1377, 2)]
    [InlineData(5000, 4)]
    [InlineData(20000, 15)]
    public void MessageIsSplitAtTheMssAndReassembledFromFragmentsInAnyOrder(int size, int fragments)
    {
        var a = new HandEndpoint();
        var b = new HandEndpoint();
        byte[] message = Pattern(size, size);
        Assert.Equal(0, a.Kcp.Send(message));
        a.Kcp.Update(0);

        List<WireSegment> pushes = a.TakeSegments();
        Assert.Equal(fragments, pushes.Count);
        for (int i = 0; i < fragments; i++)
        {
            Assert.Equal(Kcp.CMD_PUSH, pushes[i].Cmd);
            Assert.Equal((uint)i, pushes[i].Sn);
            // Fragment numbers count down to 0 at the last piece: four fragments carry 3, 2, 1, 0.
            // The receiver can tell from the first one how many must follow.
            Assert.Equal(fragments - 1 - i, pushes[i].Frg);
            Assert.True(pushes[i].Len <= 1376);
        }

        // Last fragment first: nothing is whole until the first one arrives.
        for (int i = fragments - 1; i >= 0; i--)
        {
            Assert.Equal(-1, b.Kcp.PeekSize());
            Assert.Equal(0, b.Kcp.Input(pushes[i].Encode()));
        }
        Assert.Equal(size, b.Kcp.PeekSize());
        Assert.Equal(message, ReceiveOne(b.Kcp));
        Assert.Equal(-1, b.Kcp.Recv(new byte[size]));
    }

    [Fact]
    public void RecvRefusesABufferSmallerThanTheMessageAndKeepsIt()
    {
        var a = new HandEndpoint();
        var b = new HandEndpoint();
        a.Kcp.Send(Pattern(3000, 1));
        a.Kcp.Update(0);
        HandEndpoint.Deliver(a.Take(), b);
        // One byte short is refused with -3, and the message must stay queued, so the read with a
        // buffer of the right size still gets all 3000 bytes.
        Assert.Equal(-3, b.Kcp.Recv(new byte[2999]));
        Assert.Equal(3000, ReceiveOne(b.Kcp).Length);
    }

    [Fact]
    public void AcknowledgementsAndUnaClearTheSendBuffer()
    {
        var a = new HandEndpoint();
        var b = new HandEndpoint();
        for (int i = 0; i < 3; i++)
            a.Kcp.Send(Pattern(10, i));
        a.Kcp.Update(0);
        Assert.Equal(3, a.Kcp.WaitSnd);

        HandEndpoint.Deliver(a.Take(), b);
        b.Kcp.Update(0);
        List<byte[]> acks = b.Take();
        Assert.All(acks.SelectMany(WireSegment.Parse), s => Assert.Equal(Kcp.CMD_ACK, s.Cmd));

        // Moves the sender's clock on before the acknowledgements arrive, as a real round trip
        // would.
        a.Kcp.Update(10);
        HandEndpoint.Deliver(acks, a);
        Assert.Equal(0, a.Kcp.WaitSnd);

        // Lost acknowledgements: the una of the peer's next data segment clears the buffer as well.
        for (int i = 0; i < 2; i++)
            a.Kcp.Send(Pattern(10, i));
        a.Kcp.Update(20);
        HandEndpoint.Deliver(a.Take(), b);
        b.Kcp.Update(20);
        // Throws the acknowledgements away, so that only the una in the next data segment can
        // report these two messages as received.
        b.Take();
        b.Kcp.Send(new byte[] { 7 });
        b.Kcp.Update(30);
        // Still 2 here, which proves that the following delivery is what clears the buffer.
        Assert.Equal(2, a.Kcp.WaitSnd);
        HandEndpoint.Deliver(b.Take(), a);
        Assert.Equal(0, a.Kcp.WaitSnd);
    }

    [Fact]
    public void FastResendAfterTwoSkippedAcknowledgementsBeforeTheTimeout()
    {
        var a = new HandEndpoint();
        var b = new HandEndpoint();
        for (int i = 0; i < 4; i++)
            a.Kcp.Send(new byte[] { (byte)i });
        a.Kcp.Update(0);
        List<WireSegment> sent = a.TakeSegments();
        Assert.Equal(4, sent.Count);

        // sn 0 is lost; sn 1 arrives and its acknowledgement skips sn 0 once.
        b.Kcp.Input(sent[1].Encode());
        b.Kcp.Update(10);
        a.Kcp.Update(10);
        HandEndpoint.Deliver(b.Take(), a);
        a.Kcp.Update(20);
        // One skip is below the threshold of two, so sn 0 must not go out again yet.
        Assert.DoesNotContain(a.TakeSegments(), s => s.Cmd == Kcp.CMD_PUSH);

        // sn 2's acknowledgement skips it a second time: resent at the next flush, long before the RTO.
        b.Kcp.Input(sent[2].Encode());
        b.Kcp.Update(20);
        HandEndpoint.Deliver(b.Take(), a);
        a.Kcp.Update(30);
        List<WireSegment> resent = a.TakeSegments().Where(s => s.Cmd == Kcp.CMD_PUSH).ToList();
        Assert.Single(resent);
        Assert.Equal(0u, resent[0].Sn);
        // The resent segment carries the time of this flush, not the 0 of its first sending.
        Assert.Equal(30u, resent[0].Ts);
    }

    [Fact]
    public void UnacknowledgedSegmentIsResentOnTimeoutWithGentleBackOff()
    {
        var a = new HandEndpoint();
        a.Kcp.Send(new byte[] { 1 });
        var times = new List<uint>();
        for (uint t = 0; t < 1000; t++)
        {
            a.Kcp.Update(t);
            foreach (WireSegment s in a.TakeSegments())
            {
                if (s.Cmd == Kcp.CMD_PUSH && s.Sn == 0)
                    times.Add(t);
            }
        }
        // Before any round trip the RTO is 200 ms; no-delay mode adds half the segment's RTO each time.
        Assert.Equal(new uint[] { 0, 200, 500, 950 }, times);
    }

    [Fact]
    public void TimeoutFollowsTheMeasuredRoundTrip()
    {
        var a = new HandEndpoint();
        var b = new HandEndpoint();
        a.Kcp.Send(new byte[] { 1 });
        a.Kcp.Update(0);
        HandEndpoint.Deliver(a.Take(), b);
        b.Kcp.Update(10);
        // The sample is the sender's clock at delivery minus the segment's timestamp, 20 - 0.
        // Delivering before this update would measure a different round trip.
        a.Kcp.Update(20);
        HandEndpoint.Deliver(b.Take(), a);
        // One sample of 20 ms: srtt 20, rttval 10, RTO = 20 + 4 * 10.
        Assert.Equal(60, a.Kcp.RxRto);

        a.Kcp.Send(new byte[] { 2 });
        var times = new List<uint>();
        for (uint t = 30; t < 200; t++)
        {
            a.Kcp.Update(t);
            times.AddRange(a.TakeSegments().Where(s => s.Cmd == Kcp.CMD_PUSH && s.Sn == 1).Select(_ => t));
        }
        // This message is never delivered, so it starts from the measured 60 ms: sent at 30,
        // resent at 90, then after 60 + 30 = 90 more at 180.
        Assert.Equal(new uint[] { 30, 90, 180 }, times);
    }

    [Fact]
    public void ZeroReceiveWindowStopsTheSenderUntilProbesReopenIt()
    {
        var pair = new KcpPair(new LinkConditions(0, 0, 0, 5, 0), seed: 3);
        for (int i = 0; i < 200; i++)
            Assert.Equal(0, pair.A.Send(BitConverter.GetBytes(i)));

        pair.Run(1000);
        // Nobody reads at B, so its 128-segment window fills up. Each message is one segment,
        // which leaves 200 - 128 = 72 waiting at A.
        Assert.Equal(128, pair.B.RecvQueueCount);
        Assert.Equal(0u, pair.A.RemoteWindow);
        Assert.Equal(72, pair.A.WaitSnd);

        // Recording starts only after the stall, so the lists hold no segments from the initial
        // burst and the absence of data pushes can be checked.
        pair.Record = true;
        pair.Run(8000);
        Assert.Equal(72, pair.A.WaitSnd);
        var asks = pair.SentByA.SelectMany(WireSegment.Parse).Where(s => s.Cmd == Kcp.CMD_WASK).ToList();
        var tells = pair.SentByB.SelectMany(WireSegment.Parse).Where(s => s.Cmd == Kcp.CMD_WINS).ToList();
        // A single probe in 8000 ms shows how long a sender could sit idle if the receiver did not
        // announce reopened room by itself.
        Assert.Single(asks);
        Assert.Single(tells);
        Assert.Equal(0, tells[0].Wnd);
        Assert.DoesNotContain(pair.SentByA.SelectMany(WireSegment.Parse), s => s.Cmd == Kcp.CMD_PUSH);

        // Reading makes room; the receiver tells the sender at once rather than waiting for its next probe.
        pair.SentByB.Clear();
        var got = new List<int>();
        var buf = new byte[16];
        while (pair.B.Recv(buf) > 0)
            got.Add(BitConverter.ToInt32(buf));
        pair.Run(20);
        Assert.Contains(pair.SentByB.SelectMany(WireSegment.Parse), s => s.Cmd == Kcp.CMD_WINS && s.Wnd == 128);
        pair.Run(200);
        while (pair.B.Recv(buf) > 0)
            got.Add(BitConverter.ToInt32(buf));
        Assert.Equal(Enumerable.Range(0, 200), got);
        Assert.Equal(0, pair.A.WaitSnd);
    }

    [Fact]
    public void LargestMessageTheFragmentCountAllowsGoesThroughAndOneByteMoreIsRefused()
    {
        var pair = new KcpPair(LinkConditions.Perfect, seed: 1);
        int max = pair.A.MaxMessageSize;
        // 127 * 1376 is 174,752 bytes. At 127 segments the message still fits the 128-segment
        // receive window, which it must, since it can only be read once all its fragments are
        // there.
        Assert.Equal(127 * 1376, max);

        Assert.Equal(-2, pair.A.Send(new byte[max + 1]));
        // The refusal comes before anything is queued; a partly queued message would leave
        // fragments that never complete.
        Assert.Equal(0, pair.A.WaitSnd);

        byte[] message = Pattern(max, 5);
        Assert.Equal(0, pair.A.Send(message));
        Assert.Equal(127, pair.A.WaitSnd);
        pair.Run(200);
        Assert.Equal(message, ReceiveOne(pair.B));
    }

    [Fact]
    public void EmptyMessageIsOneSegmentOfLengthZero()
    {
        var a = new HandEndpoint();
        var b = new HandEndpoint();
        a.Kcp.Send(ReadOnlySpan<byte>.Empty);
        a.Kcp.Send(new byte[] { 9 });
        a.Kcp.Update(0);
        HandEndpoint.Deliver(a.Take(), b);
        // Size 0 is a whole message waiting, unlike -1. A drain loop written as "Recv > 0" would
        // stop at it, so such loops suit only traffic without empty messages.
        Assert.Equal(0, b.Kcp.PeekSize());
        Assert.Equal(0, b.Kcp.Recv(Span<byte>.Empty));
        Assert.Equal(new byte[] { 9 }, ReceiveOne(b.Kcp));
    }

    /// <summary>Segments of the conversation with made-up counts and a shut window, as a forger who cannot see the link writes them.</summary>
    private static byte[] Forged(Random rng, byte cmd)
    {
        // The bytes not written below stay zero, so the segment claims fragment 0, a window of 0
        // and no data.
        var d = new byte[Kcp.OVERHEAD];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d, 1);
        d[4] = cmd;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), (uint)rng.Next());
        // Setting bit 16 puts sn, and una below, at 65,536 or more, far from the few serial
        // numbers this conversation has used. No random draw can then look plausible by chance.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), (uint)rng.Next() | 0x10000u);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), (uint)rng.Next() | 0x10000u);
        return d;
    }

    [Fact]
    public void ForgedSegmentsAreRefusedWholeAndLeaveNothingToSendAndTheWindowOpen()
    {
        var a = new HandEndpoint();
        var b = new HandEndpoint();
        uint now = 5000;
        a.Kcp.Update(now);
        b.Kcp.Update(now);
        a.Kcp.Send(new byte[] { 1 });
        a.Kcp.Update(now += 10);
        HandEndpoint.Deliver(a.Take(), b);
        b.Kcp.Update(now += 10);
        HandEndpoint.Deliver(b.Take(), a);
        a.Kcp.Update(now += 10);
        a.Take();
        // The genuine exchange must be fully settled first; otherwise later output from a could be
        // its own resend and not a result of the forgeries.
        Assert.Equal(0, a.Kcp.WaitSnd);
        uint window = a.Kcp.RemoteWindow;

        var rng = new Random(3);
        byte[] commands = { Kcp.CMD_ACK, Kcp.CMD_PUSH, Kcp.CMD_WASK, Kcp.CMD_WINS };
        for (int i = 0; i < 20; i++)
            Assert.Equal(Kcp.FORGED, a.Kcp.Input(Forged(rng, commands[i % 4])));
        // a forged segment behind a sound one makes the whole datagram junk
        Assert.Equal(0, b.Kcp.Send(new byte[] { 9 }));
        b.Kcp.Update(now += 10);
        byte[] mixed = b.Take().Single().Concat(Forged(rng, Kcp.CMD_WINS)).ToArray();
        Assert.Equal(Kcp.FORGED, a.Kcp.Input(mixed));
        // The sound data segment at the front of the mixed datagram was not taken either: input is
        // refused as a whole, not up to the first bad segment.
        Assert.Equal(-1, a.Kcp.PeekSize());

        a.Kcp.Update(now += 10);
        Assert.Empty(a.Take());                         // nothing to acknowledge, no probe: no output of their making
        Assert.Equal(window, a.Kcp.RemoteWindow);       // the shut window was not taken
        a.Kcp.Send(new byte[] { 2 });
        a.Kcp.Update(now += 10);
        Assert.Contains(a.TakeSegments(), seg => seg.Cmd == Kcp.CMD_PUSH && seg.Len == 1);   // goes out at the next flush
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(uint.MaxValue - 40)]
    public void SerialNumbersAndTimestampsCrossTheWrap(uint firstSn)
    {
        // The clock wraps about 300 ms into the run, while messages are still being sent every 5
        // ms until about 495 ms, so traffic crosses the wrap.
        const uint startMs = uint.MaxValue - 300;
        var pair = new KcpPair(new LinkConditions(0.1, 0.05, 0.1, 5, 5), seed: 11, startMs: startMs);
        // Both sides need the same starting number before the first send, or the receiver would
        // wait for serials that never come. The second case wraps after 41 segments, and 100
        // messages need at least 100.
        pair.A.SetSerialStart(firstSn);
        pair.B.SetSerialStart(firstSn);

        var got = new List<int>();
        var buf = new byte[4096];
        int sent = 0;
        for (int ms = 0; ms < 5000 && got.Count < 100; ms++)
        {
            if (sent < 100 && ms % 5 == 0)
            {
                byte[] m = Pattern(100 + sent * 30, sent);
                BitConverter.TryWriteBytes(m, sent);
                pair.A.Send(m);
                sent++;
            }
            pair.Tick();
            int n;
            while ((n = pair.B.Recv(buf)) > 0)
            {
                int index = BitConverter.ToInt32(buf);
                byte[] expect = Pattern(100 + index * 30, index);
                BitConverter.TryWriteBytes(expect, index);
                Assert.True(expect.AsSpan().SequenceEqual(buf.AsSpan(0, n)));
                got.Add(index);
            }
        }
        Assert.Equal(Enumerable.Range(0, 100), got);
        // A current time below the start is possible only once the counter has passed its maximum,
        // so this guards against a run that never tested the wrap.
        Assert.True(pair.Now < startMs, "the clock wrapped");
        if (firstSn != 0)
            Assert.True(pair.A.SendNext < firstSn, "the serial numbers wrapped");
    }

    /// <summary>
    /// One side updates every millisecond, its twin only when <c>Check</c> says so (and when
    /// something arrived or was sent). If <c>Check</c> ever named a time after the next flush the
    /// twin would put different bytes on the wire, or the same bytes later.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(uint.MaxValue - 2000, 2)]
    public void CheckNeverAsksForAnUpdateAfterTheNextFlush(uint startMs, int seed)
    {
        var rng = new Random(seed);
        var everyMs = new HandEndpoint();
        var byCheck = new HandEndpoint();
        var peer = new HandEndpoint();
        var toPeer = new LossyLink(new LinkConditions(0.2, 0, 0.2, 8, 6), seed);
        var back = new LossyLink(new LinkConditions(0.2, 0, 0.2, 8, 6), seed + 100);

        uint now = startMs;
        everyMs.Kcp.Update(now);
        byCheck.Kcp.Update(now);
        peer.Kcp.Update(now);
        uint next = byCheck.Kcp.Check(now);
        var peerBuf = new byte[8192];

        for (long ms = 1; ms <= 6000; ms++)
        {
            now++;
            var arrived = new List<byte[]>();
            while (back.TryReceive(ms, out byte[] d))
                arrived.Add(d);

            // Both twins are brought to the current time before input, because Input works with
            // the clock of the last Update; a stale clock in one would give it other round trips.
            everyMs.Kcp.Update(now);
            // The signed difference stays right across the wrap: with now at uint.MaxValue and
            // next at 5 it is -6, so not yet due, whereas comparing the raw values would call it
            // due.
            if (arrived.Count > 0 || (int)(now - next) >= 0)
                byCheck.Kcp.Update(now);
            foreach (byte[] d in arrived)
            {
                everyMs.Kcp.Input(d);
                byCheck.Kcp.Input(d);
            }
            // Sending stops at 4000 ms, which leaves 2000 ms for lost segments to be resent before
            // the final check for an empty send buffer.
            if (ms < 4000 && rng.Next(20) == 0)
            {
                byte[] m = Pattern(rng.Next(1, 3000), (int)ms);
                everyMs.Kcp.Send(m);
                byCheck.Kcp.Send(m);
            }
            next = byCheck.Kcp.Check(now);
            int ahead = (int)(next - now);
            Assert.InRange(ahead, 0, 10);

            List<byte[]> a = everyMs.Take();
            List<byte[]> b = byCheck.Take();
            // Comparing in every millisecond, not just at the end, also exposes a flush that has
            // the right bytes but comes late.
            Assert.Equal(a.Count, b.Count);
            for (int i = 0; i < a.Count; i++)
                Assert.Equal(a[i], b[i]);
            // Only one twin's output travels on; since both are equal, the peer's replies are
            // valid for either.
            foreach (byte[] d in a)
                toPeer.Send(d, ms);

            while (toPeer.TryReceive(ms, out byte[] d))
                peer.Kcp.Input(d);
            peer.Kcp.Update(now);
            while (peer.Kcp.Recv(peerBuf) > 0)
            {
            }
            foreach (byte[] d in peer.Take())
                back.Send(d, ms);
        }
        Assert.Equal(0, byCheck.Kcp.WaitSnd);
    }

    [Fact]
    public void SteadyTrafficAllocatesNothingPerSegment()
    {
        // Both are declared first because each output callback refers to the other side. Output
        // goes straight into the other's Input on the same thread, without the copies HandEndpoint
        // makes, which would count as allocations.
        Kcp a = null, b = null;
        a = KCPProxy.CreateKcp(1, (buf, size) => b.Input(new ReadOnlySpan<byte>(buf, 0, size)));
        b = KCPProxy.CreateKcp(1, (buf, size) => a.Input(new ReadOnlySpan<byte>(buf, 0, size)));
        var message = new byte[5000];
        var inbox = new byte[5000];
        uint now = 0;
        int delivered = 0;

        void Run(int messages)
        {
            for (int i = 0; i < messages; i++)
            {
                // Sizes run from 1 to 5000, so they mix single and multi-fragment messages and
                // always fit the inbox.
                a.Send(message.AsSpan(0, 1 + (i * 397) % 5000));
                if (i % 4 == 0)
                    b.Send(message.AsSpan(0, 16));
                now += 3;
                a.Update(now);
                b.Update(now);
                while (b.Recv(inbox) >= 0)
                    delivered++;
                while (a.Recv(inbox) >= 0)
                {
                }
            }
        }

        // A warm-up, so that one-time allocations and growing buffers are over before the
        // measurement begins.
        Run(2000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(5000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The runtime itself may allocate a few hundred bytes now and then (tiered compilation);
        // one allocation per segment would be hundreds of kilobytes over these 5000 messages.
        Assert.True(allocated < 4096, "5000 messages allocated " + allocated + " bytes");
        // Counts both runs, 7000 messages in all. It leaves room for some still in flight at the
        // end, but fails if the low allocation came from traffic that had stalled.
        Assert.True(delivered > 6000);
    }
}
