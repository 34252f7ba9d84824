using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net;

namespace Client.Tests.Net;

/// <summary>A wall clock the test moves by hand.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public ManualTimeSource(uint startClockMs = 1_000_000)
    {
        UtcTicks = KCPSocket.UTCTimeBegin.Ticks + startClockMs * TimeSpan.TicksPerMillisecond;
    }

    public long UtcTicks { get; set; }

    public uint ClockMs => (uint)((UtcTicks - KCPSocket.UTCTimeBegin.Ticks) / TimeSpan.TicksPerMillisecond);

    public void AdvanceMs(int ms) => UtcTicks += ms * TimeSpan.TicksPerMillisecond;
}

/// <summary>
/// The far end of a battle link on 127.0.0.1: a plain UDP socket with a KCP control block of the
/// battle settings, pumped by the test.
/// </summary>
public sealed class UdpKcpPeer : IDisposable
{
    public readonly Socket Socket;
    public readonly Kcp Kcp;
    public IPEndPoint Target;
    public readonly List<byte[]> Messages = new();
    private readonly byte[] buffer = new byte[65536];

    public UdpKcpPeer(uint conv = 1)
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)Socket.LocalEndPoint;
        Kcp = KCPProxy.CreateKcp(conv, (b, s) => Socket.SendTo(b, 0, s, SocketFlags.None, Target));
    }

    public IPEndPoint EndPoint { get; }

    public void SendRaw(byte[] datagram) => Socket.SendTo(datagram, Target);

    /// <summary>Reads what has arrived, updates KCP at <paramref name="nowMs"/> and collects whole messages. Returns datagrams read.</summary>
    public int Pump(uint nowMs)
    {
        int count = 0;
        while (Socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = Socket.ReceiveFrom(buffer, ref from);
            Kcp.Input(buffer.AsSpan(0, n));
            count++;
        }
        Kcp.Update(nowMs);
        int size;
        while ((size = Kcp.PeekSize()) >= 0)
        {
            var m = new byte[size];
            Kcp.Recv(m);
            Messages.Add(m);
        }
        return count;
    }

    public void Dispose() => Socket.Dispose();

    public static IPEndPoint Loopback(int port) => new IPEndPoint(IPAddress.Loopback, port);

    /// <summary>Waits (bounded) for something the receive thread does.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > 60_000)
                throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }
}
