using System.Net;
using System.Net.Sockets;
using Engine;
using Net;

namespace Net;

/// <summary>
/// The battle's UDP socket: one bound socket, one background receive thread, and one KCP
/// conversation (<see cref="KCPProxy"/>) per remote endpoint. The receive thread only queues
/// datagrams from endpoints that already have a conversation; KCP work, delivery, timers and
/// the dead-link check run on the main thread in <see cref="Update"/>, once per rendered frame.
/// </summary>
public sealed class KCPSocket : IDisposable
{
    /// <summary>A whole message in the first <paramref name="size"/> bytes of <paramref name="buff"/>, which is reused once the call returns: a listener that keeps the bytes copies them.</summary>
    public delegate void KCPReceiveListener(byte[] buff, int size, IPEndPoint remotePoint);

    public delegate void KCPConnectCompleteListener(IPEndPoint remotePoint);

    public delegate void KCPCloseListener(IPEndPoint remotePoint);

    public static readonly IPEndPoint IPEP_Any = new IPEndPoint(IPAddress.Any, 0);
    public static readonly IPEndPoint IPEP_IPv6Any = new IPEndPoint(IPAddress.IPv6Any, 0);
    public static readonly DateTime UTCTimeBegin = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Windows reports an ICMP port-unreachable as an error on the next receive; a battle link
    // must ride over such blips.
    private const int SIO_UDP_CONNRESET = -1744830452;

    public string LOG_TAG = "KCPSocket";

    private volatile bool m_IsRunning;
    private Socket m_SystemSocket;
    private readonly AddressFamily m_AddrFamily;
    private Thread m_ThreadRecv;
    /// <summary>Room for the largest UDP datagram of either family, so none is ever cut short.</summary>
    public const int ReceiveBufferSize = 65536;

    private readonly byte[] m_RecvBufferTemp = new byte[ReceiveBufferSize];
    private long m_DatagramsRead;
    private readonly List<KCPProxy> m_ListKcp = new List<KCPProxy>();
    private readonly object m_ListLock = new object();
    private readonly uint m_KcpKey;
    private KCPReceiveListener m_AnyEPListener;
    private readonly int m_LocalPort;

    private readonly ITimeSource m_Clock;
    private readonly DatagramPool m_Pool = new DatagramPool();
    private readonly KCPReceiveListener m_OnReceiveAny;

    public KCPSocket(int bindPort, uint kcpKey, AddressFamily family = AddressFamily.InterNetwork)
        : this(null, bindPort, kcpKey, family, SystemTimeSource.Instance)
    {
    }

    /// <summary>Binds to <paramref name="bindAddress"/> (the family's any address when null) and reads time from <paramref name="clock"/>.</summary>
    public KCPSocket(IPAddress bindAddress, int bindPort, uint kcpKey, AddressFamily family, ITimeSource clock)
    {
        m_AddrFamily = family;
        m_KcpKey = kcpKey;
        m_Clock = clock ?? SystemTimeSource.Instance;
        m_OnReceiveAny = OnReceiveAny;

        m_SystemSocket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        if (OperatingSystem.IsWindows())
            m_SystemSocket.IOControl(SIO_UDP_CONNRESET, new byte[4], null);
        IPAddress any = family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
        m_SystemSocket.Bind(new IPEndPoint(bindAddress ?? any, bindPort));
        m_LocalPort = ((IPEndPoint)m_SystemSocket.LocalEndPoint).Port;
        LOG_TAG = "KCPSocket[" + m_LocalPort + "-" + kcpKey + "]";

        m_IsRunning = true;
        m_ThreadRecv = new Thread(Thread_Recv) { IsBackground = true, Name = LOG_TAG };
        m_ThreadRecv.Start();
    }

    public int LocalPort => m_LocalPort;

    /// <summary>Datagrams the receive thread has read so far, taken or dropped (tests wait on it).</summary>
    internal long DatagramsRead => Interlocked.Read(ref m_DatagramsRead);

    public Socket SystemSocket => m_SystemSocket;

    public bool IsRunning => m_IsRunning;

    public bool EnableBroadcast
    {
        get => m_SystemSocket != null && m_SystemSocket.EnableBroadcast;
        set
        {
            if (m_SystemSocket != null)
                m_SystemSocket.EnableBroadcast = value;
        }
    }

    /// <summary>Conversations in creation order (main thread).</summary>
    internal IReadOnlyList<KCPProxy> Conversations => m_ListKcp;

    /// <summary>Milliseconds since 1970 UTC, truncated to 32 bits: the KCP clock.</summary>
    public uint GetClockMS() => (uint)((m_Clock.UtcTicks - UTCTimeBegin.Ticks) / TimeSpan.TicksPerMillisecond);

    public void Dispose()
    {
        if (!m_IsRunning && m_SystemSocket == null)
            return;
        m_IsRunning = false;
        m_AnyEPListener = null;
        // The receive thread polls with a short time-out and sees the flag (or the closed socket).
        m_ThreadRecv = null;

        lock (m_ListLock)
        {
            for (int i = 0; i < m_ListKcp.Count; i++)
                m_ListKcp[i].Dispose();
            m_ListKcp.Clear();
        }

        Socket socket = m_SystemSocket;
        if (socket == null)
            return;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.NotConnected)
        {
            // A connectionless socket has nothing to shut down on some systems.
        }
        catch (Exception e)
        {
            PlatformLog.Error(LOG_TAG + " " + string.Format("Close() {0}, {1}", e.Message, e.StackTrace));
        }
        socket.Close();
        m_SystemSocket = null;
    }

    private static bool CanHaveConversation(IPEndPoint ipep) =>
        ipep != null && ipep.Port != 0 && !ipep.Address.Equals(IPAddress.Any) && !ipep.Address.Equals(IPAddress.IPv6Any);

    private KCPProxy FindKcp(IPEndPoint ipep)
    {
        for (int i = 0; i < m_ListKcp.Count; i++)
        {
            if (m_ListKcp[i].RemotePoint.Equals(ipep))
                return m_ListKcp[i];
        }
        return null;
    }

    /// <summary>Receive thread, under the list lock.</summary>
    private KCPProxy FindKcp(SocketAddress address)
    {
        for (int i = 0; i < m_ListKcp.Count; i++)
        {
            if (m_ListKcp[i].Matches(address))
                return m_ListKcp[i];
        }
        return null;
    }

    /// <summary>The conversation for an endpoint, made when missing; none for an endpoint that cannot have one or a disposed socket.</summary>
    public KCPProxy GetKcp(IPEndPoint ipep)
    {
        if (!CanHaveConversation(ipep))
            return null;
        KCPProxy proxy = FindKcp(ipep);
        if (proxy != null || m_SystemSocket == null)
            return proxy;

        // Our own copy: the caller may reuse its endpoint object.
        var remote = new IPEndPoint(ipep.Address, ipep.Port);
        proxy = new KCPProxy(m_KcpKey, remote, m_SystemSocket, m_Clock, m_Pool);
        proxy.AddReceiveListener(m_OnReceiveAny);
        lock (m_ListLock)
            m_ListKcp.Add(proxy);
        return proxy;
    }

    public bool SendTo(byte[] buffer, int size, IPEndPoint remotePoint)
    {
        if (remotePoint == null)
            return false;
        if (remotePoint.Address.Equals(IPAddress.Broadcast))
        {
            Socket socket = m_SystemSocket;
            if (socket == null)
                return false;
            try
            {
                return socket.SendTo(buffer, 0, size, SocketFlags.None, remotePoint) > 0;
            }
            catch (SocketException e)
            {
                PlatformLog.Warning(LOG_TAG + " SendTo() " + e.SocketErrorCode + " " + e.Message);
                return false;
            }
        }
        KCPProxy proxy = GetKcp(remotePoint);
        return proxy != null && proxy.DoSend(buffer, size);
    }

    public bool SendTo(string message, IPEndPoint remotePoint)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(message ?? string.Empty);
        return SendTo(bytes, bytes.Length, remotePoint);
    }

    public void Update()
    {
        if (!m_IsRunning)
            return;
        uint now = GetClockMS();

        for (int i = 0; i < m_ListKcp.Count; i++)
        {
            m_ListKcp[i].Update(now);
            if (!m_IsRunning)
                return;
        }

        for (int i = m_ListKcp.Count - 1; i >= 0; i--)
        {
            KCPProxy proxy = m_ListKcp[i];
            if (!proxy.IsClose)
                continue;
            proxy.Dispose();
            lock (m_ListLock)
                m_ListKcp.RemoveAt(i);
        }
    }

    public void AddReceiveListener(IPEndPoint remotePoint, KCPReceiveListener listener)
    {
        KCPProxy proxy = GetKcp(remotePoint);
        if (proxy != null)
            proxy.AddReceiveListener(listener);
        else
            m_AnyEPListener += listener;
    }

    public void RemoveReceiveListener(IPEndPoint remotePoint, KCPReceiveListener listener)
    {
        KCPProxy proxy = GetKcp(remotePoint);
        if (proxy != null)
            proxy.RemoveReceiveListener(listener);
        else
            m_AnyEPListener -= listener;
    }

    public void AddReceiveListener(KCPReceiveListener listener) => m_AnyEPListener += listener;

    public void RemoveReceiveListener(KCPReceiveListener listener) => m_AnyEPListener -= listener;

    public void OnReceiveAny(byte[] buffer, int size, IPEndPoint remotePoint) =>
        m_AnyEPListener?.Invoke(buffer, size, remotePoint);

    public void AddCloseListener(IPEndPoint remotePoint, KCPCloseListener listener) =>
        GetKcp(remotePoint)?.AddCloseListener(listener);

    public void RemoveCloseListener(IPEndPoint remotePoint, KCPCloseListener listener) =>
        GetKcp(remotePoint)?.RemoveCloseListener(listener);

    public void AddConnectCompleteListener(IPEndPoint remotePoint, KCPConnectCompleteListener listener) =>
        GetKcp(remotePoint)?.AddConnectCompleteListener(listener);

    public void RemoveConnectCompleteListener(IPEndPoint remotePoint, KCPConnectCompleteListener listener) =>
        GetKcp(remotePoint)?.RemoveConnectCompleteListener(listener);

    /// <summary>
    /// The smoothed round-trip time in milliseconds of the socket's first conversation (a battle
    /// holds one, with its server); 0 before anything was acknowledged or without a conversation.
    /// </summary>
    public int Rtt
    {
        get
        {
            lock (m_ListLock)
                return m_ListKcp.Count > 0 ? m_ListKcp[0].Rtt : 0;
        }
    }

    public void XuLian(bool isXuLian, IPEndPoint remotePoint) => GetKcp(remotePoint)?.XuLian(isXuLian);

    private void Thread_Recv()
    {
        PlatformLog.Info(LOG_TAG + " Thread_Recv() Begin ......");
        var sender = new SocketAddress(m_AddrFamily);
        while (m_IsRunning)
        {
            try
            {
                Socket socket = m_SystemSocket;
                if (socket == null)
                    break;
                if (!socket.Poll(20_000, SelectMode.SelectRead))
                    continue;
                if (!m_IsRunning)
                    break;
                int size = socket.ReceiveFrom(m_RecvBufferTemp, SocketFlags.None, sender);
                if (size > 0)
                {
                    KCPProxy proxy;
                    lock (m_ListLock)
                        proxy = FindKcp(sender);
                    proxy?.DoReceiveInThread(m_RecvBufferTemp, size);
                }
                // Counted once the datagram is queued or dropped, so a reader of the count finds it there.
                Interlocked.Increment(ref m_DatagramsRead);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize && m_IsRunning)
            {
                // A datagram larger than the buffer (where the system reports it rather than cutting
                // it): dropped whole, since a cut one would only look like a broken segment.
                Interlocked.Increment(ref m_DatagramsRead);
                PlatformLog.Warning(LOG_TAG + " dropped a datagram larger than " + ReceiveBufferSize + " bytes");
            }
            catch (Exception e)
            {
                // Closing the socket under a pending poll or receive is how Dispose ends the thread.
                if (!m_IsRunning)
                    break;
                PlatformLog.Error(LOG_TAG + " " + string.Format("Thread_Recv() {0}\n {1}", e.Message, e.StackTrace));
                Thread.Sleep(10);
            }
        }
        PlatformLog.Info(LOG_TAG + " Thread_Recv() End!");
    }
}
