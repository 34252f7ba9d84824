using System.Net;
using System.Net.Sockets;
using Engine;
using Net;

namespace Net;

/// <summary>
/// One KCP conversation with one remote endpoint of a <see cref="KCPSocket"/>. The receive
/// thread only queues datagrams (<see cref="DoReceiveInThread"/>); everything else runs on
/// the main thread from <see cref="Update"/>.
/// </summary>
public sealed class KCPProxy
{
    private Kcp m_Kcp;
    private bool m_NeedKcpUpdateFlag;
    private uint m_NextKcpUpdateTime;
    /// <summary>
    /// Datagrams waiting for the main thread, per half of the queue. Far above what a peer in step
    /// sends between two frames (its window is 128 segments); only a flood reaches it.
    /// </summary>
    public const int MaxQueuedDatagrams = 1024;

    private readonly DoubleBufferedQueue m_RecvQueue = new DoubleBufferedQueue(128, MaxQueuedDatagrams);
    private int m_QueueOverflowed;
    private long m_ForeignDatagrams;
    private long m_UndeliverableSegments;

    /// <summary>Segments of undeliverable fragment chains dropped so far (counted as junk).</summary>
    public long UndeliverableSegments => m_UndeliverableSegments;

    /// <summary>
    /// Wall-clock ticks of the latest datagram sent since KCP traffic of this conversation last
    /// arrived; 0 once some has. Every send counts, retransmissions included, so a peer that has
    /// gone is noticed 15 s after the last retransmission (KCP spaces them ever wider), not 15 s
    /// after it went.
    /// </summary>
    internal long lastTime;

    /// <summary>Milliseconds of silence after a send before the link counts as dead; below 1 turns the check off.</summary>
    public int timeout;

    /// <summary>
    /// Milliseconds without any datagram of this conversation before the link counts as dead, whether or
    /// not anything was sent; below 1 (the default) turns the check off. For a peer that is expected to
    /// speak all the time (a battle server sends a frame every tick): a link whose last messages were all
    /// acknowledged sends nothing more and would never be found dead by <see cref="timeout"/> alone.
    /// </summary>
    public int idleTimeout;

    /// <summary>
    /// Milliseconds after the conversation's creation within which the peer must be heard at all
    /// before the link counts as dead; below 1 (the default) turns the check off. A peer that never
    /// answers would otherwise be found dead only 15 s after KCP's last retransmission, and KCP spaces
    /// those ever wider.
    /// </summary>
    public int joinTimeout;

    /// <summary>Wall-clock ticks of the latest datagram of this conversation, or of the conversation's creation.</summary>
    internal long lastHeard;

    private readonly IPEndPoint m_RemotePoint;
    private readonly SocketAddress m_RemoteAddress;
    private Socket m_Socket;

    private KCPSocket.KCPReceiveListener m_Listener;
    private KCPSocket.KCPCloseListener m_CloseListener;
    private KCPSocket.KCPConnectCompleteListener m_ConnectCompleteListener;

    private bool isConnected;
    private bool isXuLian;

    private readonly ITimeSource m_Clock;
    private readonly DatagramPool m_Pool;
    private readonly string m_LogTag;

    public KCPProxy(uint key, IPEndPoint remotePoint, Socket socket)
        : this(key, remotePoint, socket, SystemTimeSource.Instance, new DatagramPool())
    {
    }

    internal KCPProxy(uint key, IPEndPoint remotePoint, Socket socket, ITimeSource clock, DatagramPool pool)
    {
        m_RemotePoint = remotePoint;
        m_RemoteAddress = remotePoint.Serialize();
        m_Socket = socket;
        m_Clock = clock;
        m_Pool = pool;
        m_LogTag = "KCPProxy[" + remotePoint + "]";
        timeout = 15000;
        lastHeard = clock.UtcTicks;

        m_Kcp = CreateKcp(key, HandleKcpSend);
    }

    /// <summary>A control block with the battle link's settings: no delay, 10 ms flushes, fast resend after 2, no congestion window.</summary>
    public static Kcp CreateKcp(uint key, KcpOutput output)
    {
        var kcp = new Kcp(key, output);
        kcp.NoDelay(1, 10, 2, 1);
        kcp.MinRto = 30;
        kcp.WndSize(128, 128);
        return kcp;
    }

    public IPEndPoint RemotePoint => m_RemotePoint;

    public bool IsClose { get; private set; }

    public bool IsConnected => isConnected;

    internal bool IsDisposed => m_Kcp == null;

    internal int QueuedDatagrams => m_RecvQueue.Count;

    internal Kcp Kcp => m_Kcp;

    /// <summary>Where the next message queued now will end: compare with <see cref="PeerTookUpTo"/> later.</summary>
    public uint QueueEnd => m_Kcp?.QueueEnd ?? 0;

    /// <summary>Whether the peer has taken, in order, every segment before <paramref name="end"/> (false once disposed).</summary>
    public bool PeerTookUpTo(uint end) => m_Kcp != null && (int)(m_Kcp.PeerUna - end) >= 0;

    /// <summary>Segments not yet acknowledged or not yet sent; 0 once disposed.</summary>
    public int WaitSnd => m_Kcp?.WaitSnd ?? 0;

    public void Dispose()
    {
        m_Socket = null;
        if (m_Kcp != null)
            m_Kcp.Output = null;
        m_Kcp = null;
        m_Listener = null;
        // Buffers still queued go back for the next datagrams.
        m_RecvQueue.Switch();
        while (m_RecvQueue.TryPop(out Datagram d))
            m_Pool.Return(d.Buffer);
        m_RecvQueue.Switch();
        while (m_RecvQueue.TryPop(out Datagram d))
            m_Pool.Return(d.Buffer);
    }

    /// <summary>
    /// Makes the peer answer without a message of ours: a window probe, which every KCP peer answers
    /// at once, so the conversation is heard (<see cref="IsConnected"/>) before anything is sent.
    /// </summary>
    public void Probe()
    {
        if (m_Kcp == null)
            return;
        m_Kcp.AskWindow();
        m_NeedKcpUpdateFlag = true;
    }

    /// <summary>The smoothed round-trip time in milliseconds; 0 before anything was acknowledged.</summary>
    public int Rtt => m_Kcp?.SmoothedRtt ?? 0;

    public void XuLian(bool isXuLian)
    {
        this.isXuLian = isXuLian;
    }

    /// <summary>The KCP output: every datagram KCP emits goes to the remote endpoint.</summary>
    public void HandleKcpSend(byte[] buff, int size)
    {
        Socket socket = m_Socket;
        if (socket == null)
            return;
        lastTime = m_Clock.UtcTicks;
        SendRaw(socket, buff, size);
    }

    /// <summary>Sends like <see cref="HandleKcpSend"/> without counting towards the dead-link check.</summary>
    public void HandleKcpSend_Hook(byte[] buff, int size)
    {
        Socket socket = m_Socket;
        if (socket != null)
            SendRaw(socket, buff, size);
    }

    private void SendRaw(Socket socket, byte[] buff, int size)
    {
        try
        {
            socket.SendTo(new ReadOnlySpan<byte>(buff, 0, size), SocketFlags.None, m_RemoteAddress);
        }
        catch (SocketException e)
        {
            // KCP retransmits what the network loses; a refused send is one more loss.
            PlatformLog.Warning(m_LogTag + " SendTo() " + e.SocketErrorCode + " " + e.Message);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Queues a message for KCP; false when KCP refuses it (too large) or the conversation is disposed.</summary>
    public bool DoSend(byte[] buff, int size)
    {
        Kcp kcp = m_Kcp;
        if (kcp == null)
            return false;
        m_NeedKcpUpdateFlag = true;
        int ret = kcp.Send(buff, 0, size);
        if (ret < 0)
            PlatformLog.Warning(m_LogTag + " DoSend() refused a message of " + size + " bytes (" + ret + ")");
        return ret >= 0;
    }

    /// <summary>Receive thread: copies the datagram and queues it for the next main-thread step.</summary>
    public void DoReceiveInThread(byte[] buffer, int size)
    {
        byte[] copy = m_Pool.Rent(size);
        Buffer.BlockCopy(buffer, 0, copy, 0, size);
        if (!m_RecvQueue.Push(new Datagram(copy, size), out Datagram dropped))
            return;
        m_Pool.Return(dropped.Buffer);
        // KCP resends what it never took in; one line says the queue overflowed, not every loss.
        if (Interlocked.Exchange(ref m_QueueOverflowed, 1) == 0)
            PlatformLog.Warning(m_LogTag + " receive queue full (" + MaxQueuedDatagrams + " datagrams): dropping the oldest");
    }

    /// <summary>
    /// How many whole segments of this conversation a datagram starts with, read the way KCP reads
    /// them: a segment counts when its header names this conversation and a known command and its
    /// data is all there. 0: nothing in it is KCP of this conversation.
    /// </summary>
    internal static int WholeSegments(ReadOnlySpan<byte> data, uint conv)
    {
        int count = 0;
        while (data.Length >= Kcp.OVERHEAD)
        {
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data) != conv)
                break;
            byte cmd = data[4];
            if (cmd != Kcp.CMD_PUSH && cmd != Kcp.CMD_ACK && cmd != Kcp.CMD_WASK && cmd != Kcp.CMD_WINS)
                break;
            uint len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(20));
            if ((ulong)(data.Length - Kcp.OVERHEAD) < len)
                break;
            data = data.Slice(Kcp.OVERHEAD + (int)len);
            count++;
        }
        return count;
    }

    /// <summary>Whether a datagram from <paramref name="address"/> belongs to this conversation (receive thread).</summary>
    internal bool Matches(SocketAddress address) => SameEndpoint(m_RemoteAddress, address);

    /// <summary>
    /// Hands every queued datagram to KCP (in catch-up mode one datagram of this conversation per
    /// step) and delivers each message that becomes whole at once. A datagram with nothing of this
    /// conversation in it is dropped and does not count as hearing from the peer.
    /// </summary>
    public void HandleRecvQueue()
    {
        m_RecvQueue.Switch();
        while (m_Kcp != null && m_RecvQueue.TryPop(out Datagram datagram))
        {
            int size = datagram.Size;
            int whole = WholeSegments(new ReadOnlySpan<byte>(datagram.Buffer, 0, size), m_Kcp.Conv);
            long droppedBefore = m_Kcp.DroppedSegments;
            int ret = m_Kcp.Input(datagram.Buffer, 0, size);
            // Fragments of a message that can never be whole are junk: they deliver nothing, so they
            // are no sign that the peer is still there either.
            long undeliverable = m_Kcp.DroppedSegments - droppedBefore;
            if (undeliverable > 0)
            {
                long chains = m_UndeliverableSegments += undeliverable;
                // the first time, then once a hundred segments, so a flood cannot fill the log
                if (chains == undeliverable || chains / 100 != (chains - undeliverable) / 100)
                    PlatformLog.Warning(m_LogTag + " dropped " + undeliverable + " fragment(s) of a message from " + m_RemotePoint +
                                        " that cannot be delivered (longer than the receive window, or out of order); " + chains + " so far");
                if (undeliverable >= whole)
                    whole = 0;
            }
            m_Pool.Return(datagram.Buffer);

            // The first datagram completes the connection whatever it holds.
            if (!isConnected)
            {
                isConnected = true;
                m_ConnectCompleteListener?.Invoke(m_RemotePoint);
                if (m_Kcp == null)
                    return;
            }

            if (whole == 0 || ret == Kcp.FORGED)
            {
                // Only KCP traffic of this conversation reaches the battle's handlers; logged at the
                // 1st, 10th, 100th... so a flood cannot fill the log.
                long foreign = ++m_ForeignDatagrams;
                if (IsPowerOfTen(foreign))
                    PlatformLog.Warning(m_LogTag + " dropped a datagram of " + size + " bytes from " + m_RemotePoint +
                                        " that is not KCP of this conversation (" + ret + "); " + foreign + " so far");
                continue;
            }

            lastTime = 0;
            lastHeard = m_Clock.UtcTicks;
            m_NeedKcpUpdateFlag = true;
            if (ret < 0)
                PlatformLog.Warning(m_LogTag + " a datagram of " + size + " bytes from " + m_RemotePoint + " ends in a broken segment (" +
                                    ret + "); the " + whole + " whole segment(s) before it were taken");

            while (m_Kcp != null)
            {
                int messageSize = m_Kcp.PeekSize();
                if (messageSize < 0)
                    break;
                if (messageSize == 0)
                {
                    // An empty message carries nothing, but left at the head it would hold back every later one.
                    m_Kcp.Recv(Span<byte>.Empty);
                    continue;
                }
                // One buffer for every message: the listeners read it during the call (the transport
                // copies what it keeps). A delivery inside a listener's call gets one of its own.
                byte[] message = m_Delivering ? new byte[messageSize] : MessageBuffer(messageSize);
                int n = m_Kcp.Recv(message.AsSpan(0, messageSize));
                if (n > 0)
                {
                    bool outer = !m_Delivering;
                    m_Delivering = true;
                    try
                    {
                        m_Listener?.Invoke(message, n, m_RemotePoint);
                    }
                    finally
                    {
                        if (outer)
                            m_Delivering = false;
                    }
                }
            }

            if (isXuLian)
                break;
        }
    }

    private byte[] m_MessageBuffer = new byte[2048];
    private bool m_Delivering;

    private byte[] MessageBuffer(int size)
    {
        if (m_MessageBuffer.Length < size)
            m_MessageBuffer = new byte[Math.Max(size, m_MessageBuffer.Length * 2)];
        return m_MessageBuffer;
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0)
            n /= 10;
        return n == 1;
    }

    public void Update(uint currentTimeMS)
    {
        HandleRecvQueue();
        if (m_Kcp == null)
            return;

        if (m_NeedKcpUpdateFlag || (int)(currentTimeMS - m_NextKcpUpdateTime) >= 0)
        {
            m_Kcp.Update(currentTimeMS);
            m_NextKcpUpdateTime = m_Kcp.Check(currentTimeMS);
            m_NeedKcpUpdateFlag = false;
        }

        if (joinTimeout >= 1 && !isConnected && !IsClose)
        {
            long currentTicks = m_Clock.UtcTicks;
            long waited = (currentTicks - lastHeard) / TimeSpan.TicksPerMillisecond;
            if (waited > joinTimeout)
            {
                PlatformLog.Info(m_LogTag + " the peer was not heard within " + joinTimeout + " ms of the first send");
                lastHeard = currentTicks;
                if (m_CloseListener != null)
                {
                    m_CloseListener(m_RemotePoint);
                    IsClose = true;
                    return;
                }
            }
        }

        if (idleTimeout >= 1 && !IsClose)
        {
            long currentTicks = m_Clock.UtcTicks;
            long idle = (currentTicks - lastHeard) / TimeSpan.TicksPerMillisecond;
            if (idle > idleTimeout)
            {
                PlatformLog.Info(m_LogTag + " nothing heard for " + idle + " ms (limit " + idleTimeout + " ms)");
                lastHeard = currentTicks;
                if (m_CloseListener != null)
                {
                    m_CloseListener(m_RemotePoint);
                    IsClose = true;
                    return;
                }
            }
        }

        if (timeout >= 1 && lastTime != 0)
        {
            long currentTicks = m_Clock.UtcTicks;
            long offset = (currentTicks - lastTime) / TimeSpan.TicksPerMillisecond;
            if (offset > timeout)
            {
                PlatformLog.Info(m_LogTag + " " + string.Format(
                    "连接超时关闭currentTicks={0},lastTime={1},offset={2},timeout={3}",
                    currentTicks, lastTime, offset, timeout));
                lastTime = currentTicks;
                if (m_CloseListener != null)
                {
                    m_CloseListener(m_RemotePoint);
                    IsClose = true;
                }
            }
        }
    }

    public void AddReceiveListener(KCPSocket.KCPReceiveListener listener) => m_Listener += listener;

    public void RemoveReceiveListener(KCPSocket.KCPReceiveListener listener) => m_Listener -= listener;

    public void AddCloseListener(KCPSocket.KCPCloseListener listener) => m_CloseListener += listener;

    public void RemoveCloseListener(KCPSocket.KCPCloseListener listener) => m_CloseListener -= listener;

    public void AddConnectCompleteListener(KCPSocket.KCPConnectCompleteListener listener) =>
        m_ConnectCompleteListener += listener;

    public void RemoveConnectCompleteListener(KCPSocket.KCPConnectCompleteListener listener) =>
        m_ConnectCompleteListener -= listener;

    /// <summary>
    /// Same family, port and address. Compared field by field because the bytes the system
    /// writes around them (padding, length prefixes) need not match a serialized endpoint.
    /// </summary>
    internal static bool SameEndpoint(SocketAddress a, SocketAddress b)
    {
        if (a.Family != b.Family)
            return false;
        // sockaddr_in: port at 2..3, address at 4..7; sockaddr_in6: port at 2..3, address at 8..23.
        int addrStart, addrEnd;
        if (a.Family == AddressFamily.InterNetwork)
        {
            addrStart = 4;
            addrEnd = 8;
        }
        else if (a.Family == AddressFamily.InterNetworkV6)
        {
            addrStart = 8;
            addrEnd = 24;
        }
        else
        {
            return a.Equals(b);
        }
        if (a.Size < addrEnd || b.Size < addrEnd)
            return false;
        if (a[2] != b[2] || a[3] != b[3])
            return false;
        for (int i = addrStart; i < addrEnd; i++)
        {
            if (a[i] != b[i])
                return false;
        }
        return true;
    }
}
