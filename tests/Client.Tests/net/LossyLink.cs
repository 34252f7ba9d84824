using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Net;

namespace Client.Tests.Net;

/// <summary>What a link does to datagrams: each is lost, duplicated or held back with these chances.</summary>
public readonly record struct LinkConditions(double Loss, double Duplicate, double Reorder, int DelayMs, int JitterMs)
{
    public static readonly LinkConditions Perfect = new LinkConditions(0, 0, 0, 0, 0);
}

/// <summary>
/// One direction of a bad network: datagrams go in with the current time and come out when due,
/// some dropped, some twice, some overtaken by later ones. Seeded, so a failing run replays exactly.
/// </summary>
public sealed class LossyLink
{
    private readonly LinkConditions conditions;
    private readonly Random random;
    private readonly PriorityQueue<byte[], (long Due, long Seq)> inFlight = new();
    private long seq;

    public LossyLink(LinkConditions conditions, int seed)
    {
        this.conditions = conditions;
        random = new Random(seed);
    }

    public long Datagrams { get; private set; }
    public long Bytes { get; private set; }
    public long Dropped { get; private set; }
    public long Duplicated { get; private set; }
    public long Reordered { get; private set; }
    public int InFlight => inFlight.Count;

    public void Send(ReadOnlySpan<byte> datagram, long nowMs)
    {
        Datagrams++;
        Bytes += datagram.Length;
        if (random.NextDouble() < conditions.Loss)
        {
            Dropped++;
            return;
        }
        int copies = random.NextDouble() < conditions.Duplicate ? 2 : 1;
        if (copies == 2)
            Duplicated++;
        for (int i = 0; i < copies; i++)
        {
            long due = nowMs + conditions.DelayMs + (conditions.JitterMs > 0 ? random.Next(conditions.JitterMs + 1) : 0);
            if (random.NextDouble() < conditions.Reorder)
            {
                Reordered++;
                due += 1 + random.Next(3 * (conditions.DelayMs + conditions.JitterMs) + 20);
            }
            inFlight.Enqueue(datagram.ToArray(), (due, seq++));
        }
    }

    public bool TryReceive(long nowMs, out byte[] datagram)
    {
        if (inFlight.TryPeek(out datagram, out var key) && key.Due <= nowMs)
        {
            inFlight.Dequeue();
            return true;
        }
        datagram = null;
        return false;
    }
}

/// <summary>
/// Two KCP endpoints with the battle settings joined by a lossy link in each direction and
/// driven by a virtual millisecond clock (which may start anywhere, the wrap included).
/// </summary>
public sealed class KcpPair
{
    public readonly Kcp A;
    public readonly Kcp B;
    public readonly LossyLink AtoB;
    public readonly LossyLink BtoA;
    public uint Now;
    private long elapsed;

    /// <summary>Every datagram each side put on the wire, when recording is on.</summary>
    public readonly List<byte[]> SentByA = new();
    public readonly List<byte[]> SentByB = new();
    public bool Record;

    public KcpPair(LinkConditions conditions, int seed, uint startMs = 0, uint conv = 1)
    {
        Now = startMs;
        AtoB = new LossyLink(conditions, seed);
        BtoA = new LossyLink(conditions, seed * 7919 + 1);
        A = KCPProxy.CreateKcp(conv, (buf, size) =>
        {
            if (Record) SentByA.Add(buf.AsSpan(0, size).ToArray());
            AtoB.Send(buf.AsSpan(0, size), elapsed);
        });
        B = KCPProxy.CreateKcp(conv, (buf, size) =>
        {
            if (Record) SentByB.Add(buf.AsSpan(0, size).ToArray());
            BtoA.Send(buf.AsSpan(0, size), elapsed);
        });
        A.Update(Now);
        B.Update(Now);
    }

    public long BytesOnWire => AtoB.Bytes + BtoA.Bytes;

    /// <summary>Advances one millisecond: due datagrams are fed in, then both sides update.</summary>
    public void Tick()
    {
        Now++;
        elapsed++;
        while (AtoB.TryReceive(elapsed, out byte[] d))
            B.Input(d);
        while (BtoA.TryReceive(elapsed, out byte[] d))
            A.Input(d);
        A.Update(Now);
        B.Update(Now);
    }

    public void Run(int ms)
    {
        for (int i = 0; i < ms; i++)
            Tick();
    }
}

/// <summary>Header fields of one encoded segment.</summary>
public readonly record struct WireSegment(uint Conv, byte Cmd, byte Frg, ushort Wnd, uint Ts, uint Sn, uint Una, uint Len, byte[] Data)
{
    /// <summary>Splits a datagram into its segments, checking that the lengths add up exactly.</summary>
    public static List<WireSegment> Parse(byte[] datagram)
    {
        var list = new List<WireSegment>();
        int offset = 0;
        while (offset < datagram.Length)
        {
            ReadOnlySpan<byte> h = datagram.AsSpan(offset, 24);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(20));
            list.Add(new WireSegment(
                BinaryPrimitives.ReadUInt32LittleEndian(h), h[4], h[5],
                BinaryPrimitives.ReadUInt16LittleEndian(h.Slice(6)),
                BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(8)),
                BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(12)),
                BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(16)),
                len, datagram.AsSpan(offset + 24, (int)len).ToArray()));
            offset += 24 + (int)len;
        }
        Assert.Equal(datagram.Length, offset);
        return list;
    }

    public byte[] Encode()
    {
        var b = new byte[24 + Data.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b, Conv);
        b[4] = Cmd;
        b[5] = Frg;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), Wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), Ts);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), Sn);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), Una);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), Len);
        Data.CopyTo(b, 24);
        return b;
    }
}

/// <summary>
/// A UDP relay on 127.0.0.1 that puts a <see cref="LossyLink"/> in each direction between a
/// client and a server. Pumped from the test's own loop (no thread of its own).
/// </summary>
public sealed class LossyUdpRelay : IDisposable
{
    private readonly Socket socket;
    private readonly IPEndPoint server;
    private IPEndPoint client;
    private readonly LossyLink toServer;
    private readonly LossyLink toClient;
    private readonly byte[] buffer = new byte[65536];
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public LossyUdpRelay(IPEndPoint server, LinkConditions conditions, int seed)
    {
        this.server = server;
        toServer = new LossyLink(conditions, seed);
        toClient = new LossyLink(conditions, seed + 1);
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)socket.LocalEndPoint;
    }

    /// <summary>Where the client sends to reach the server.</summary>
    public IPEndPoint EndPoint { get; }

    public LossyLink ToServer => toServer;
    public LossyLink ToClient => toClient;

    public void Pump()
    {
        long now = clock.ElapsedMilliseconds;
        while (socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = socket.ReceiveFrom(buffer, ref from);
            var sender = (IPEndPoint)from;
            if (sender.Equals(server))
                toClient.Send(buffer.AsSpan(0, n), now);
            else
            {
                client ??= sender;
                toServer.Send(buffer.AsSpan(0, n), now);
            }
        }
        while (toServer.TryReceive(now, out byte[] d))
            socket.SendTo(d, server);
        while (client != null && toClient.TryReceive(now, out byte[] d))
            socket.SendTo(d, client);
    }

    public void Dispose() => socket.Dispose();
}
