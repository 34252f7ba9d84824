using System.Buffers.Binary;

namespace Net;

/// <summary>Receives each datagram the control block wants on the wire (bytes 0..size of buffer).</summary>
public delegate void KcpOutput(byte[] buffer, int size);

/// <summary>
/// A KCP control block: one reliable, ordered message conversation carried over datagrams.
/// Speaks the standard KCP wire format (24-byte little-endian segment headers; push, ack,
/// window-probe ask and window-size tell commands), message mode only.
/// Not thread-safe: one thread drives input, send, receive and update.
/// Times are milliseconds on a free-running 32-bit clock; every comparison is a signed
/// difference so the clock may wrap.
/// </summary>
public sealed class Kcp
{
    public const int RTO_NDL = 30;
    public const int RTO_MIN = 100;
    public const int RTO_DEF = 200;
    public const int RTO_MAX = 60000;

    public const byte CMD_PUSH = 81;
    public const byte CMD_ACK = 82;
    public const byte CMD_WASK = 83;
    public const byte CMD_WINS = 84;

    private const uint ASK_SEND = 1;
    private const uint ASK_TELL = 2;

    public const int WND_SND = 32;
    public const int WND_RCV = 128;
    public const int MTU_DEF = 1400;
    public const int INTERVAL = 100;
    public const int OVERHEAD = 24;
    public const int DEADLINK = 20;
    private const uint THRESH_INIT = 2;
    private const uint THRESH_MIN = 2;
    public const int PROBE_INIT = 7000;
    public const int PROBE_LIMIT = 120000;
    private const int FASTACK_LIMIT = 5;

    private readonly uint conv;
    private int mtu;
    private int mss;
    private uint state;

    private uint snd_una;
    private uint snd_nxt;
    private uint rcv_nxt;

    private uint ssthresh;
    private int rx_rttval;
    private int rx_srtt;
    private int rx_rto;
    private int rx_minrto;

    private uint snd_wnd;
    private uint rcv_wnd;
    private uint rmt_wnd;
    private uint cwnd;
    private uint probe;

    private uint current;
    private uint interval;
    private uint ts_flush;
    private uint xmit;

    private int nodelay;
    private bool updated;
    private uint ts_probe;
    private uint probe_wait;
    private uint dead_link;
    private uint incr;

    private readonly KcpSegmentList snd_queue = new KcpSegmentList();
    private readonly KcpSegmentList rcv_queue = new KcpSegmentList();
    private readonly KcpSegmentList snd_buf = new KcpSegmentList();
    private readonly KcpSegmentList rcv_buf = new KcpSegmentList();

    // Pairs of (sn, ts) still to be acknowledged at the next flush.
    private uint[] acklist = new uint[64];
    private int ackcount;

    private byte[] buffer;
    private int fastresend;
    private int fastlimit;
    private bool nocwnd;

    private KcpSegment freeList;

    public KcpOutput Output;

    public Kcp(uint conv, KcpOutput output)
    {
        this.conv = conv;
        Output = output;
        snd_wnd = WND_SND;
        rcv_wnd = WND_RCV;
        rmt_wnd = WND_RCV;
        mtu = MTU_DEF;
        mss = mtu - OVERHEAD;
        buffer = new byte[(mtu + OVERHEAD) * 3];
        rx_rto = RTO_DEF;
        rx_minrto = RTO_MIN;
        interval = INTERVAL;
        ts_flush = INTERVAL;
        ssthresh = THRESH_INIT;
        fastlimit = FASTACK_LIMIT;
        dead_link = DEADLINK;
    }

    public uint Conv => conv;
    public int Mtu => mtu;
    public int Mss => mss;

    /// <summary>Set when some segment was sent <see cref="DEADLINK"/> times without an acknowledgement.</summary>
    public bool IsDeadLink => state != 0;

    /// <summary>Segments waiting to be sent or acknowledged.</summary>
    public int WaitSnd => snd_buf.Count + snd_queue.Count;

    /// <summary>The smoothed round-trip time in milliseconds; 0 before the first acknowledgement.</summary>
    public int SmoothedRtt => rx_srtt;

    /// <summary>Asks the peer for its window at the next flush; every peer answers with a window-size tell.</summary>
    public void AskWindow() => probe |= ASK_SEND;

    /// <summary>The largest message <see cref="Send"/> accepts: fragments must number fewer than the default receive window.</summary>
    public int MaxMessageSize => (WND_RCV - 1) * mss;

    internal uint RemoteWindow => rmt_wnd;
    internal int RxRto => rx_rto;
    internal int RecvQueueCount => rcv_queue.Count;
    internal int SendBufferCount => snd_buf.Count;
    internal uint SendNext => snd_nxt;

    /// <summary>The sequence number the next message queued now will start at (after everything queued before it).</summary>
    public uint QueueEnd => snd_nxt + (uint)snd_queue.Count;

    /// <summary>
    /// The peer's count of our segments it has taken in order (the highest "una" it reported): every
    /// segment numbered below it has reached the peer's receiver, unlike one merely acknowledged out
    /// of order.
    /// </summary>
    public uint PeerUna => peer_una;

    private uint peer_una;
    internal uint SendUna => snd_una;

    // ---------------------------------------------------------------- settings

    /// <summary>
    /// nodelay: 0 off, 1 on (minimum RTO drops to <see cref="RTO_NDL"/>, retransmission back-off is gentle);
    /// interval: the flush period in ms (10..5000); resend: fast resend after that many skipped acks (0 off);
    /// nc: true turns congestion control off. Negative values leave a setting unchanged.
    /// </summary>
    public void NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            this.nodelay = nodelay;
            rx_minrto = nodelay != 0 ? RTO_NDL : RTO_MIN;
        }
        if (interval >= 0)
            this.interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0)
            fastresend = resend;
        if (nc >= 0)
            nocwnd = nc != 0;
    }

    /// <summary>Windows in segments; the receive window never goes below <see cref="WND_RCV"/> so a largest message still fits.</summary>
    public void WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0)
            snd_wnd = (uint)sndwnd;
        if (rcvwnd > 0)
            rcv_wnd = (uint)Math.Max(rcvwnd, WND_RCV);
    }

    public int MinRto
    {
        get => rx_minrto;
        set => rx_minrto = value;
    }

    public int SetMtu(int value)
    {
        if (value < 50 || value < OVERHEAD)
            return -1;
        mtu = value;
        mss = mtu - OVERHEAD;
        buffer = new byte[(mtu + OVERHEAD) * 3];
        return 0;
    }

    /// <summary>Starts both serial counters at <paramref name="sn"/>; both peers must agree, so only tests use it.</summary>
    internal void SetSerialStart(uint sn)
    {
        snd_una = snd_nxt = rcv_nxt = sn;
    }

    // ---------------------------------------------------------------- segments

    private KcpSegment NewSegment(int size)
    {
        KcpSegment seg = freeList;
        if (seg != null)
        {
            freeList = seg.Next;
            seg.Next = null;
        }
        else
        {
            seg = new KcpSegment(Math.Max(size, mss));
        }
        seg.EnsureCapacity(size);
        seg.len = size;
        seg.fastack = 0;
        seg.xmit = 0;
        return seg;
    }

    private void FreeSegment(KcpSegment seg)
    {
        seg.Prev = null;
        seg.Next = freeList;
        freeList = seg;
    }

    private static int TimeDiff(uint later, uint earlier) => (int)(later - earlier);

    // ---------------------------------------------------------------- user side

    /// <summary>Size of the next whole message waiting in the receive queue, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        KcpSegment seg = rcv_queue.First;
        if (seg == null)
            return -1;
        if (seg.frg == 0)
            return seg.len;
        if (rcv_queue.Count < seg.frg + 1)
            return -1;
        int length = 0;
        for (; seg != null; seg = seg.Next)
        {
            length += seg.len;
            if (seg.frg == 0)
                break;
        }
        return length;
    }

    /// <summary>
    /// Takes the next whole message into <paramref name="destination"/>. Returns its size,
    /// -1 when no message is complete, -2 when the queue is inconsistent, -3 when the buffer is too small.
    /// </summary>
    public int Recv(Span<byte> destination)
    {
        if (rcv_queue.IsEmpty)
            return -1;
        int peeksize = PeekSize();
        if (peeksize < 0)
            return -2;
        if (peeksize > destination.Length)
            return -3;

        bool recover = rcv_queue.Count >= rcv_wnd;

        int length = 0;
        KcpSegment seg = rcv_queue.First;
        while (seg != null)
        {
            KcpSegment next = seg.Next;
            seg.data.AsSpan(0, seg.len).CopyTo(destination.Slice(length));
            length += seg.len;
            int fragment = seg.frg;
            rcv_queue.Remove(seg);
            FreeSegment(seg);
            if (fragment == 0)
                break;
            seg = next;
        }

        MoveReadyToQueue();

        // The peer saw a full window and stopped; tell it at once that there is room again.
        if (rcv_queue.Count < rcv_wnd && recover)
            probe |= ASK_TELL;

        return length;
    }

    public int Recv(byte[] destination, int offset, int length) => Recv(destination.AsSpan(offset, length));

    /// <summary>
    /// Queues one message, split into fragments of at most the MSS. Returns 0, or -2 when the
    /// message needs more fragments than a receive window holds.
    /// </summary>
    public int Send(ReadOnlySpan<byte> message)
    {
        int len = message.Length;
        int count = len <= mss ? 1 : (len + mss - 1) / mss;
        if (count >= WND_RCV)
            return -2;

        int offset = 0;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(len - offset, mss);
            KcpSegment seg = NewSegment(size);
            message.Slice(offset, size).CopyTo(seg.data);
            seg.frg = (byte)(count - i - 1);
            snd_queue.AddLast(seg);
            offset += size;
        }
        return 0;
    }

    public int Send(byte[] message, int offset, int length) => Send(new ReadOnlySpan<byte>(message, offset, length));

    // ---------------------------------------------------------------- input

    private void UpdateAck(int rtt)
    {
        if (rx_srtt == 0)
        {
            rx_srtt = rtt;
            rx_rttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rx_srtt);
            rx_rttval = (3 * rx_rttval + delta) / 4;
            rx_srtt = (7 * rx_srtt + rtt) / 8;
            if (rx_srtt < 1)
                rx_srtt = 1;
        }
        int rto = rx_srtt + Math.Max((int)interval, 4 * rx_rttval);
        rx_rto = Math.Clamp(rto, rx_minrto, RTO_MAX);
    }

    private void ShrinkBuf()
    {
        snd_una = snd_buf.First != null ? snd_buf.First.sn : snd_nxt;
    }

    private void ParseAck(uint sn)
    {
        if (TimeDiff(sn, snd_una) < 0 || TimeDiff(sn, snd_nxt) >= 0)
            return;
        for (KcpSegment seg = snd_buf.First; seg != null; seg = seg.Next)
        {
            if (sn == seg.sn)
            {
                snd_buf.Remove(seg);
                FreeSegment(seg);
                break;
            }
            if (TimeDiff(sn, seg.sn) < 0)
                break;
        }
    }

    private void ParseUna(uint una)
    {
        KcpSegment seg = snd_buf.First;
        while (seg != null && TimeDiff(una, seg.sn) > 0)
        {
            KcpSegment next = seg.Next;
            snd_buf.Remove(seg);
            FreeSegment(seg);
            seg = next;
        }
    }

    private void ParseFastAck(uint sn)
    {
        if (TimeDiff(sn, snd_una) < 0 || TimeDiff(sn, snd_nxt) >= 0)
            return;
        for (KcpSegment seg = snd_buf.First; seg != null; seg = seg.Next)
        {
            if (TimeDiff(sn, seg.sn) < 0)
                break;
            if (sn != seg.sn)
                seg.fastack++;
        }
    }

    private void AckPush(uint sn, uint ts)
    {
        int need = (ackcount + 1) * 2;
        if (need > acklist.Length)
            Array.Resize(ref acklist, Math.Max(need, acklist.Length * 2));
        acklist[ackcount * 2] = sn;
        acklist[ackcount * 2 + 1] = ts;
        ackcount++;
    }

    private void ParseData(KcpSegment newseg)
    {
        uint sn = newseg.sn;
        if (TimeDiff(sn, rcv_nxt + rcv_wnd) >= 0 || TimeDiff(sn, rcv_nxt) < 0)
        {
            FreeSegment(newseg);
            return;
        }

        // The receive buffer is ordered by sn; most arrivals belong at its end.
        bool repeat = false;
        KcpSegment p = rcv_buf.Last;
        for (; p != null; p = p.Prev)
        {
            if (p.sn == sn)
            {
                repeat = true;
                break;
            }
            if (TimeDiff(sn, p.sn) > 0)
                break;
        }

        if (repeat)
            FreeSegment(newseg);
        else
            rcv_buf.InsertAfter(p, newseg);

        MoveReadyToQueue();
    }

    /// <summary>
    /// Segments of fragment chains that could never be delivered, dropped unread: a chain longer
    /// than the receive window (the queue holds at most a window, so such a message never becomes
    /// whole and its fragments would hold the window shut for good), or one whose fragment numbers
    /// do not count down to 0 in order.
    /// </summary>
    public long DroppedSegments { get; private set; }

    /// <summary>While dropping a hopeless chain: the sequence number of its last fragment.</summary>
    private uint __dropThrough;
    private bool __dropping;

    private void MoveReadyToQueue()
    {
        while (rcv_buf.First != null)
        {
            KcpSegment seg = rcv_buf.First;
            if (seg.sn != rcv_nxt || rcv_queue.Count >= rcv_wnd)
                break;
            rcv_buf.Remove(seg);
            rcv_nxt++;
            if (__dropping)
            {
                // the rest of a chain already given up: taken off the window and dropped
                DroppedSegments++;
                if (seg.frg == 0 || TimeDiff(seg.sn, __dropThrough) >= 0)
                    __dropping = false;
                FreeSegment(seg);
                continue;
            }
            rcv_queue.AddLast(seg);
            while (DropHopelessHead())
            {
            }
        }
    }

    /// <summary>Returned by <see cref="Input(ReadOnlySpan{byte})"/> for a datagram with a segment no peer of this conversation could have sent.</summary>
    public const int FORGED = -4;

    /// <summary>How far behind our counts a delayed datagram of the peer may still be (far more than any window).</summary>
    private const int STALE_SPAN = 4096;

    /// <summary>
    /// Gives up the chain at the head of the receive queue when it cannot become a message: more
    /// fragments than the window holds, or fragment numbers out of their count-down. Its segments
    /// in the queue go at once, the ones still to come as they arrive.
    /// </summary>
    private bool DropHopelessHead()
    {
        KcpSegment head = rcv_queue.First;
        if (head == null || head.frg == 0)
            return false;
        bool hopeless = head.frg + 1 > rcv_wnd;
        if (!hopeless)
        {
            int expected = head.frg;
            for (KcpSegment s = head; s != null; s = s.Next, expected--)
            {
                if (s.frg != expected)
                {
                    hopeless = true;
                    break;
                }
                if (s.frg == 0)
                    return false;
            }
            if (!hopeless)
                return false;
        }
        uint last = head.sn + head.frg;
        // The queue's segments of the chain go: up to its last fragment or the break in its count-down.
        int expect = head.frg;
        while (rcv_queue.First != null)
        {
            KcpSegment s = rcv_queue.First;
            if (s.frg != expect)
                break;
            rcv_queue.Remove(s);
            FreeSegment(s);
            DroppedSegments++;
            if (expect == 0)
                return true;
            expect--;
        }
        if (rcv_queue.IsEmpty && TimeDiff(rcv_nxt, last) <= 0)
        {
            __dropping = true;
            __dropThrough = last;
        }
        return true;
    }

    /// <summary>
    /// Feeds one received datagram (one or more segments). Returns 0, or below 0 when it is not
    /// a datagram of this conversation: -1 too short or another conversation id, -2 a length
    /// running past the datagram, -3 an unknown command. Segments before a bad one still count.
    /// A datagram holding a whole segment that no peer of this conversation could have sent (it
    /// acknowledges what we never sent, carries data far outside the receive window, or echoes a
    /// time still to come) is refused whole with <see cref="FORGED"/> before it changes anything:
    /// junk costs its parse and nothing more (no window, no acknowledgement, no flush).
    /// </summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        uint prev_una = snd_una;
        uint maxack = 0;
        bool flag = false;

        if (data.Length < OVERHEAD)
            return -1;
        if (!Plausible(data))
            return FORGED;

        while (data.Length >= OVERHEAD)
        {
            uint sconv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (sconv != conv)
                return -1;
            byte cmd = data[4];
            byte frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(6));
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(8));
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(12));
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(16));
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(20));
            data = data.Slice(OVERHEAD);

            if ((ulong)data.Length < len)
                return -2;
            if (cmd != CMD_PUSH && cmd != CMD_ACK && cmd != CMD_WASK && cmd != CMD_WINS)
                return -3;

            rmt_wnd = wnd;
            ParseUna(una);
            if (TimeDiff(una, peer_una) > 0 && TimeDiff(una, snd_nxt) <= 0)
                peer_una = una;
            ShrinkBuf();

            switch (cmd)
            {
                case CMD_ACK:
                    if (TimeDiff(current, ts) >= 0)
                        UpdateAck(TimeDiff(current, ts));
                    ParseAck(sn);
                    ShrinkBuf();
                    if (!flag)
                    {
                        flag = true;
                        maxack = sn;
                    }
                    else if (TimeDiff(sn, maxack) > 0)
                    {
                        maxack = sn;
                    }
                    break;

                case CMD_PUSH:
                    if (TimeDiff(sn, rcv_nxt + rcv_wnd) < 0)
                    {
                        AckPush(sn, ts);
                        if (TimeDiff(sn, rcv_nxt) >= 0)
                        {
                            KcpSegment seg = NewSegment((int)len);
                            seg.conv = sconv;
                            seg.cmd = cmd;
                            seg.frg = frg;
                            seg.wnd = wnd;
                            seg.ts = ts;
                            seg.sn = sn;
                            seg.una = una;
                            data.Slice(0, (int)len).CopyTo(seg.data);
                            ParseData(seg);
                        }
                    }
                    break;

                case CMD_WASK:
                    // The peer sees our window as shut; answer with its size at the next flush.
                    probe |= ASK_TELL;
                    break;

                case CMD_WINS:
                    // The window size is carried by every header and was taken above.
                    break;
            }

            data = data.Slice((int)len);
        }

        if (flag)
            ParseFastAck(maxack);

        if (TimeDiff(snd_una, prev_una) > 0 && cwnd < rmt_wnd)
        {
            uint mssu = (uint)mss;
            if (cwnd < ssthresh)
            {
                cwnd++;
                incr += mssu;
            }
            else
            {
                if (incr < mssu)
                    incr = mssu;
                incr += mssu * mssu / incr + mssu / 16;
                if ((cwnd + 1) * mssu <= incr)
                    cwnd = (incr + mssu - 1) / (mssu > 0 ? mssu : 1);
            }
            if (cwnd > rmt_wnd)
            {
                cwnd = rmt_wnd;
                incr = rmt_wnd * mssu;
            }
        }

        return 0;
    }

    public int Input(byte[] data, int offset, int size) => Input(new ReadOnlySpan<byte>(data, offset, size));

    /// <summary>
    /// Every whole segment of the datagram could come from the peer: its "una" lies between a little
    /// behind our oldest unacknowledged segment and our next one, an acknowledgement names a segment
    /// we sent and a time that has been, data lies around the receive window. Stops at what
    /// <see cref="Input(ReadOnlySpan{byte})"/> refuses on its own (another conversation, a cut
    /// segment, an unknown command), whose whole segments before it still count.
    /// </summary>
    private bool Plausible(ReadOnlySpan<byte> data)
    {
        while (data.Length >= OVERHEAD)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data) != conv)
                return true;
            byte cmd = data[4];
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(8));
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(12));
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(16));
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(20));
            if ((ulong)(data.Length - OVERHEAD) < len || (cmd != CMD_PUSH && cmd != CMD_ACK && cmd != CMD_WASK && cmd != CMD_WINS))
                return true;
            if (TimeDiff(una, snd_nxt) > 0 || TimeDiff(una, snd_una) < -STALE_SPAN)
                return false;
            if (cmd == CMD_ACK && (TimeDiff(sn, snd_nxt) >= 0 || TimeDiff(sn, snd_una) < -STALE_SPAN || TimeDiff(current, ts) < 0))
                return false;
            if (cmd == CMD_PUSH && (TimeDiff(sn, rcv_nxt + rcv_wnd) >= 0 || TimeDiff(sn, rcv_nxt) < -STALE_SPAN))
                return false;
            data = data.Slice(OVERHEAD + (int)len);
        }
        return true;
    }

    // ---------------------------------------------------------------- output

    private int WindowUnused() => rcv_queue.Count < rcv_wnd ? (int)(rcv_wnd - rcv_queue.Count) : 0;

    private int Encode(int offset, KcpSegment seg)
    {
        Span<byte> span = buffer.AsSpan(offset, OVERHEAD);
        BinaryPrimitives.WriteUInt32LittleEndian(span, seg.conv);
        span[4] = seg.cmd;
        span[5] = seg.frg;
        BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(6), seg.wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(8), seg.ts);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(12), seg.sn);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(16), seg.una);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(20), (uint)seg.len);
        return offset + OVERHEAD;
    }

    private int EncodeHeader(int offset, byte cmd, ushort wnd, uint ts, uint sn, uint una, int len, byte frg)
    {
        Span<byte> span = buffer.AsSpan(offset, OVERHEAD);
        BinaryPrimitives.WriteUInt32LittleEndian(span, conv);
        span[4] = cmd;
        span[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(20), (uint)len);
        return offset + OVERHEAD;
    }

    private void Emit(int size)
    {
        if (size > 0)
            Output?.Invoke(buffer, size);
    }

    /// <summary>
    /// Sends what is due now: acknowledgements, window probes, new segments the windows allow,
    /// retransmissions on time-out and fast resends. Does nothing before the first <see cref="Update"/>.
    /// </summary>
    public void Flush()
    {
        if (!updated)
            return;

        uint now = current;
        ushort wnd = (ushort)WindowUnused();
        int offset = 0;

        // Acknowledgements first, packed as many to a datagram as the MTU takes.
        for (int i = 0; i < ackcount; i++)
        {
            if (offset + OVERHEAD > mtu)
            {
                Emit(offset);
                offset = 0;
            }
            offset = EncodeHeader(offset, CMD_ACK, wnd, acklist[i * 2 + 1], acklist[i * 2], rcv_nxt, 0, 0);
        }
        ackcount = 0;

        // With the peer's window shut, nothing moves until it tells us otherwise; ask now and then.
        if (rmt_wnd == 0)
        {
            if (probe_wait == 0)
            {
                probe_wait = PROBE_INIT;
                ts_probe = now + probe_wait;
            }
            else if (TimeDiff(now, ts_probe) >= 0)
            {
                if (probe_wait < PROBE_INIT)
                    probe_wait = PROBE_INIT;
                probe_wait += probe_wait / 2;
                if (probe_wait > PROBE_LIMIT)
                    probe_wait = PROBE_LIMIT;
                ts_probe = now + probe_wait;
                probe |= ASK_SEND;
            }
        }
        else
        {
            ts_probe = 0;
            probe_wait = 0;
        }

        if ((probe & ASK_SEND) != 0)
        {
            if (offset + OVERHEAD > mtu)
            {
                Emit(offset);
                offset = 0;
            }
            offset = EncodeHeader(offset, CMD_WASK, wnd, 0, 0, rcv_nxt, 0, 0);
        }
        if ((probe & ASK_TELL) != 0)
        {
            if (offset + OVERHEAD > mtu)
            {
                Emit(offset);
                offset = 0;
            }
            offset = EncodeHeader(offset, CMD_WINS, wnd, 0, 0, rcv_nxt, 0, 0);
        }
        probe = 0;

        uint window = Math.Min(snd_wnd, rmt_wnd);
        if (!nocwnd)
            window = Math.Min(cwnd, window);

        while (TimeDiff(snd_nxt, snd_una + window) < 0)
        {
            KcpSegment seg = snd_queue.First;
            if (seg == null)
                break;
            snd_queue.Remove(seg);
            snd_buf.AddLast(seg);
            seg.conv = conv;
            seg.cmd = CMD_PUSH;
            seg.wnd = wnd;
            seg.ts = now;
            seg.sn = snd_nxt++;
            seg.una = rcv_nxt;
            seg.resendts = now;
            seg.rto = (uint)rx_rto;
            seg.fastack = 0;
            seg.xmit = 0;
        }

        uint resent = fastresend > 0 ? (uint)fastresend : 0xffffffff;
        uint rtomin = nodelay == 0 ? (uint)(rx_rto >> 3) : 0;
        bool change = false;
        bool lost = false;

        for (KcpSegment seg = snd_buf.First; seg != null; seg = seg.Next)
        {
            bool needsend = false;
            if (seg.xmit == 0)
            {
                needsend = true;
                seg.xmit++;
                seg.rto = (uint)rx_rto;
                seg.resendts = now + seg.rto + rtomin;
            }
            else if (TimeDiff(now, seg.resendts) >= 0)
            {
                needsend = true;
                seg.xmit++;
                xmit++;
                if (nodelay == 0)
                {
                    seg.rto += Math.Max(seg.rto, (uint)rx_rto);
                }
                else
                {
                    uint step = nodelay < 2 ? seg.rto : (uint)rx_rto;
                    seg.rto += step / 2;
                }
                seg.resendts = now + seg.rto;
                lost = true;
            }
            else if (seg.fastack >= resent)
            {
                if (seg.xmit <= fastlimit || fastlimit <= 0)
                {
                    needsend = true;
                    seg.xmit++;
                    seg.fastack = 0;
                    seg.resendts = now + seg.rto;
                    change = true;
                }
            }

            if (!needsend)
                continue;

            seg.ts = now;
            seg.wnd = wnd;
            seg.una = rcv_nxt;

            int need = OVERHEAD + seg.len;
            if (offset + need > mtu)
            {
                Emit(offset);
                offset = 0;
            }
            offset = Encode(offset, seg);
            if (seg.len > 0)
            {
                Buffer.BlockCopy(seg.data, 0, buffer, offset, seg.len);
                offset += seg.len;
            }
            if (seg.xmit >= dead_link)
                state = 0xffffffff;
        }

        Emit(offset);

        if (change)
        {
            uint inflight = snd_nxt - snd_una;
            ssthresh = inflight / 2;
            if (ssthresh < THRESH_MIN)
                ssthresh = THRESH_MIN;
            cwnd = ssthresh + resent;
            incr = cwnd * (uint)mss;
        }
        if (lost)
        {
            ssthresh = cwnd / 2;
            if (ssthresh < THRESH_MIN)
                ssthresh = THRESH_MIN;
            cwnd = 1;
            incr = (uint)mss;
        }
        if (cwnd < 1)
        {
            cwnd = 1;
            incr = (uint)mss;
        }
    }

    /// <summary>Advances the clock to <paramref name="now"/> (ms) and flushes when a flush period has come round.</summary>
    public void Update(uint now)
    {
        current = now;
        if (!updated)
        {
            updated = true;
            ts_flush = current;
        }

        int slap = TimeDiff(current, ts_flush);
        // A clock jump of more than 10 s (either way) restarts the flush schedule.
        if (slap >= 10000 || slap < -10000)
        {
            ts_flush = current;
            slap = 0;
        }

        if (slap >= 0)
        {
            ts_flush += interval;
            if (TimeDiff(current, ts_flush) >= 0)
                ts_flush = current + interval;
            Flush();
        }
    }

    /// <summary>
    /// When <see cref="Update"/> should next be called, given no input or send in between:
    /// the next flush period or the earliest retransmission, whichever is sooner, and never
    /// more than one interval ahead. Returns <paramref name="now"/> when an update is due at once.
    /// </summary>
    public uint Check(uint now)
    {
        if (!updated)
            return now;

        uint flushAt = ts_flush;
        int sinceFlush = TimeDiff(now, flushAt);
        if (sinceFlush >= 10000 || sinceFlush < -10000)
            flushAt = now;
        if (TimeDiff(now, flushAt) >= 0)
            return now;

        int tmFlush = TimeDiff(flushAt, now);
        int tmPacket = int.MaxValue;
        for (KcpSegment seg = snd_buf.First; seg != null; seg = seg.Next)
        {
            int diff = TimeDiff(seg.resendts, now);
            if (diff <= 0)
                return now;
            if (diff < tmPacket)
                tmPacket = diff;
        }

        int minimal = Math.Min(tmPacket, tmFlush);
        if (minimal >= interval)
            minimal = (int)interval;
        return now + (uint)minimal;
    }
}
