using System.Net;
using System.Net.Sockets;
using Engine;

namespace Net
{
    /// <summary>
    /// The low-level transport the older battle mode's connector expects (one host, one reliable
    /// sequenced channel, one connection, polled events), over our KCP on conversation 1, so it talks
    /// to the same battle servers as the KCP battle. A connection is one fresh socket and conversation:
    /// connecting sends a KCP window probe, which every KCP peer answers, and the answer is the connect
    /// event; no answer within the disconnect time-out is a failed connect. A connected link whose
    /// sends stay unacknowledged past the time-out is a disconnect. Only the connected server's
    /// datagrams become data events. Main thread only (the socket's receive thread only queues).
    /// </summary>
    public sealed class KcpUdpTransport : IUdpTransport
    {
        public const uint CONVERSATION = 1;

        /// <summary>Error bytes of the transport's calls and events.</summary>
        public const byte OK = 0;
        public const byte WRONG_HOST = 1;
        public const byte WRONG_CONNECTION = 2;
        public const byte BAD_MESSAGE = 5;
        public const byte TIMEOUT = 6;
        public const byte MESSAGE_TOO_LONG = 7;
        public const byte BAD_ADDRESS = 11;

        /// <summary>Milliseconds between window probes while a connect waits for its answer.</summary>
        public const int PROBE_INTERVAL_MS = 250;

        private const int HOST_ID = 0;
        private const int CHANNEL_ID = 0;

        private readonly struct Event
        {
            public Event(NetworkEventType kind, int connectId, byte error, byte[] data)
            {
                Kind = kind;
                ConnectId = connectId;
                Error = error;
                Data = data;
            }

            public NetworkEventType Kind { get; }
            public int ConnectId { get; }
            public byte Error { get; }
            public byte[] Data { get; }
        }

        private readonly Queue<Event> __events = new Queue<Event>();
        private readonly ITimeSource __clock;
        private bool __hasHost;
        private int __disconnectTimeoutMs = 5000;
        private int __nextConnectId;
        private int __connectId = -1;
        private KCPSocket __socket;
        private IPEndPoint __remote;
        private KCPProxy __proxy;
        private bool __connecting;
        private bool __connected;
        private long __connectStartMs;
        private long __lastProbeMs;

        private readonly int __timeoutOverrideMs;

        /// <summary>A transport; <paramref name="disconnectTimeoutMs"/> above 0 replaces the host's own time-out.</summary>
        public KcpUdpTransport(ITimeSource clock = null, int disconnectTimeoutMs = 0)
        {
            __clock = clock ?? SystemTimeSource.Instance;
            __timeoutOverrideMs = disconnectTimeoutMs;
        }

        /// <summary>The local port of the current connection's socket; 0 without one.</summary>
        public int localPort => __socket?.LocalPort ?? 0;

        public bool isConnected => __connected;

        private long NowMs => __clock.UtcTicks / TimeSpan.TicksPerMillisecond;

        public void Init()
        {
        }

        public int AddHost(int disconnectTimeoutMs, int maxConnections, int receivedMessagePoolSize, out int channelId)
        {
            channelId = CHANNEL_ID;
            if (__hasHost)
                return -1;
            __hasHost = true;
            __disconnectTimeoutMs = __timeoutOverrideMs > 0 ? __timeoutOverrideMs : disconnectTimeoutMs > 0 ? disconnectTimeoutMs : 5000;
            return HOST_ID;
        }

        /// <summary>
        /// Starts a connection to an IPv4 address and port, dropping the one before; its outcome comes
        /// as a connect event. A bad address fails at once (the error here and in the event).
        /// </summary>
        public int Connect(int hostId, string ip, int port, out byte error)
        {
            if (!__hasHost || hostId != HOST_ID)
            {
                error = WRONG_HOST;
                return -1;
            }
            __DropConnection();
            int id = __nextConnectId++;
            __connectId = id;
            if (!IPAddress.TryParse(ip ?? string.Empty, out IPAddress address) || address.AddressFamily != AddressFamily.InterNetwork || port <= 0 || port > 65535)
            {
                error = BAD_ADDRESS;
                __events.Enqueue(new Event(NetworkEventType.ConnectEvent, id, BAD_ADDRESS, null));
                return id;
            }
            error = OK;
            __remote = new IPEndPoint(address, port);
            __socket = new KCPSocket(IPAddress.Any, 0, CONVERSATION, AddressFamily.InterNetwork, __clock);
            __socket.AddReceiveListener(OnReceive);
            __proxy = __socket.GetKcp(__remote);
            __proxy.timeout = __disconnectTimeoutMs;
            __proxy.AddConnectCompleteListener(OnHeard);
            __proxy.AddCloseListener(OnLost);
            __connecting = true;
            __connectStartMs = NowMs;
            __lastProbeMs = __connectStartMs;
            __proxy.Probe();
            __socket.Update();
            return id;
        }

        private void OnHeard(IPEndPoint remote)
        {
            if (!__connecting)
                return;
            __connecting = false;
            __connected = true;
            __events.Enqueue(new Event(NetworkEventType.ConnectEvent, __connectId, OK, null));
        }

        private void OnReceive(byte[] buffer, int size, IPEndPoint remote)
        {
            if (!__connected || remote == null || !remote.Equals(__remote) || size <= 0)
                return;
            var copy = new byte[size];
            Buffer.BlockCopy(buffer, 0, copy, 0, size);
            __events.Enqueue(new Event(NetworkEventType.DataEvent, __connectId, OK, copy));
        }

        private void OnLost(IPEndPoint remote)
        {
            if (!__connected)
                return;
            __connected = false;
            __events.Enqueue(new Event(NetworkEventType.DisconnectEvent, __connectId, TIMEOUT, null));
        }

        public bool Send(int hostId, int connectId, int channelId, byte[] buffer, int size, out byte error)
        {
            if (!__hasHost || hostId != HOST_ID)
            {
                error = WRONG_HOST;
                return false;
            }
            if (!__connected || connectId != __connectId || __socket == null)
            {
                error = WRONG_CONNECTION;
                return false;
            }
            if (buffer == null || size <= 0 || size > buffer.Length)
            {
                error = BAD_MESSAGE;
                return false;
            }
            if (!__socket.SendTo(buffer, size, __remote))
            {
                error = MESSAGE_TOO_LONG;
                return false;
            }
            error = OK;
            return true;
        }

        public NetworkEventType ReceiveFromHost(int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error)
        {
            connectId = -1;
            channelId = CHANNEL_ID;
            dataSize = 0;
            error = OK;
            if (!__hasHost || hostId != HOST_ID)
                return NetworkEventType.Nothing;
            if (__events.Count == 0)
                __Step();
            if (__events.Count == 0)
                return NetworkEventType.Nothing;
            Event e = __events.Dequeue();
            connectId = e.ConnectId;
            error = e.Error;
            if (e.Kind == NetworkEventType.DataEvent)
            {
                if (buffer == null || e.Data.Length > Math.Min(bufferSize, buffer.Length))
                {
                    // Never cut short: a message that does not fit is reported, not delivered in part.
                    error = MESSAGE_TOO_LONG;
                    return NetworkEventType.DataEvent;
                }
                Buffer.BlockCopy(e.Data, 0, buffer, 0, e.Data.Length);
                dataSize = e.Data.Length;
            }
            return e.Kind;
        }

        public NetworkEventType Receive(out int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error)
        {
            hostId = __hasHost ? HOST_ID : -1;
            return ReceiveFromHost(HOST_ID, out connectId, out channelId, buffer, bufferSize, out dataSize, out error);
        }

        /// <summary>The transport's step: KCP's timers and delivery, the connect's probes and time-out.</summary>
        private void __Step()
        {
            if (__socket == null)
                return;
            __socket.Update();
            if (!__connecting)
                return;
            long now = NowMs;
            if (now - __connectStartMs > __disconnectTimeoutMs)
            {
                int id = __connectId;
                __DropConnection();
                __connectId = id;
                __events.Enqueue(new Event(NetworkEventType.ConnectEvent, id, TIMEOUT, null));
                return;
            }
            // A lost probe (or its lost answer) is not repeated by KCP itself.
            if (now - __lastProbeMs >= PROBE_INTERVAL_MS)
            {
                __lastProbeMs = now;
                __proxy?.Probe();
            }
        }

        public int GetCurrentRtt(int hostId, int connectId, out byte error)
        {
            if (!__hasHost || hostId != HOST_ID || connectId != __connectId || !__connected)
            {
                error = WRONG_CONNECTION;
                return 0;
            }
            error = OK;
            return __proxy?.Rtt ?? 0;
        }

        public void Disconnect(int hostId, int connectId, out byte error)
        {
            if (!__hasHost || hostId != HOST_ID || connectId != __connectId)
            {
                error = WRONG_CONNECTION;
                return;
            }
            error = OK;
            __DropConnection();
        }

        public void Shutdown()
        {
            __DropConnection();
            __events.Clear();
            __hasHost = false;
        }

        private void __DropConnection()
        {
            __connecting = false;
            __connected = false;
            __connectId = -1;
            __proxy = null;
            __remote = null;
            __socket?.Dispose();
            __socket = null;
            // Events of the dropped connection would name a connection that is gone.
            __events.Clear();
        }
    }
}
