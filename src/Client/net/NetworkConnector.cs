namespace Net
{
    /// <summary>The kind of one polled event of the low-level UDP transport.</summary>
    public enum NetworkEventType
    {
        DataEvent = 0,
        ConnectEvent = 1,
        DisconnectEvent = 2,
        Nothing = 3,
    }

    /// <summary>
    /// A low-level UDP transport of hosts, connections and channels with polled events: what the
    /// older battle mode's connector expects of the engine. The engine offers no such layer (the
    /// battle runs over KCP); <see cref="KcpUdpTransport"/> is ours over KCP, and a connector made
    /// without a transport has no host and does nothing.
    /// </summary>
    public interface IUdpTransport
    {
        void Init();

        /// <summary>One reliable sequenced channel, a disconnect time-out and one connection; the host id or -1.</summary>
        int AddHost(int disconnectTimeoutMs, int maxConnections, int receivedMessagePoolSize, out int channelId);

        int Connect(int hostId, string ip, int port, out byte error);

        bool Send(int hostId, int connectId, int channelId, byte[] buffer, int size, out byte error);

        NetworkEventType ReceiveFromHost(int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error);

        NetworkEventType Receive(out int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error);

        int GetCurrentRtt(int hostId, int connectId, out byte error);

        void Disconnect(int hostId, int connectId, out byte error);

        void Shutdown();
    }

    /// <summary>The connector's send buffer.</summary>
    public sealed class NetSenderHelper
    {
        private readonly IUdpTransport __transport;
        private readonly byte[] __sendBuffer;

        public NetSenderHelper(IUdpTransport transport, int size)
        {
            __transport = transport;
            __sendBuffer = new byte[size];
        }

        public unsafe bool Send(int hostId, int connectId, int channelId, byte* pBytes, int size, out byte error)
        {
            error = 0;
            if (__transport == null || size < 0 || size > __sendBuffer.Length)
                return false;
            new ReadOnlySpan<byte>(pBytes, size).CopyTo(__sendBuffer);
            return __transport.Send(hostId, connectId, channelId, __sendBuffer, size, out error);
        }

        public bool Send(int hostId, int connectId, int channelId, byte[] bytes, int size, out byte error)
        {
            error = 0;
            return __transport != null && __transport.Send(hostId, connectId, channelId, bytes, size, out error);
        }
    }

    /// <summary>The connector's receive buffer.</summary>
    public sealed class NetReceiverHelper
    {
        private readonly IUdpTransport __transport;
        private readonly int __bufferSize;
        private readonly byte[] __receiveBuffer;

        public NetReceiverHelper(IUdpTransport transport, int size)
        {
            __transport = transport;
            __bufferSize = size;
            __receiveBuffer = new byte[size];
        }

        public byte[] receiveBuffer => __receiveBuffer;

        public NetworkEventType Receive(out int hostId, out int connectId, out int channelId, out int dataSize, out byte error)
        {
            hostId = connectId = channelId = dataSize = 0;
            error = 0;
            if (__transport == null)
                return NetworkEventType.Nothing;
            return __transport.Receive(out hostId, out connectId, out channelId, __receiveBuffer, __bufferSize, out dataSize, out error);
        }

        public NetworkEventType ReceiveFromHost(int hostId, out int connectId, out int channelId, out int dataSize, out byte error)
        {
            connectId = channelId = dataSize = 0;
            error = 0;
            if (__transport == null)
                return NetworkEventType.Nothing;
            return __transport.ReceiveFromHost(hostId, out connectId, out channelId, __receiveBuffer, __bufferSize, out dataSize, out error);
        }
    }

    /// <summary>
    /// One connection of the older battle mode to a battle server over the low-level UDP transport.
    /// No flow creates that mode; without a transport the connector has no host, every operation does
    /// nothing and polling reports nothing. Main thread only.
    /// </summary>
    public sealed class NetworkConnector
    {
        private readonly IUdpTransport __transport;
        private int __hostId = -1;
        private int __channelId;
        private int __connectId = -1;
        private readonly NetSenderHelper __netSender;
        private readonly NetReceiverHelper __netReceiver;

        public NetworkConnector(int maxSendSize, int maxReceiveSize, IUdpTransport transport = null)
        {
            __transport = transport;
            if (__transport != null)
            {
                __transport.Init();
                __hostId = __transport.AddHost(5000, 1, 65535, out __channelId);
            }
            __netSender = new NetSenderHelper(__transport, maxSendSize);
            __netReceiver = new NetReceiverHelper(__transport, maxReceiveSize);
        }

        public bool hasHost => __hostId >= 0;

        public int connectId => __connectId;

        public void Connect(string ip, int port, out byte error)
        {
            error = 0;
            if (__hostId >= 0)
                __transport.Connect(__hostId, ip, port, out error);
        }

        public unsafe byte Send(byte* pMsgBytes, int length)
        {
            // A shut-down connector has no host to send on.
            if (__hostId < 0)
                return 0;
            __netSender.Send(__hostId, __connectId, __channelId, pMsgBytes, length, out byte error);
            return error;
        }

        public void Send(byte[] msgBytes, int length, out byte error)
        {
            error = 0;
            if (__hostId >= 0 && __connectId >= 0)
                __netSender.Send(__hostId, __connectId, __channelId, msgBytes, length, out error);
        }

        public NetworkEventType GetMsg(out byte[] bytes, out int dataSize, out byte error)
        {
            dataSize = 0;
            error = 0;
            if (__hostId < 0)
            {
                bytes = null;
                return NetworkEventType.Nothing;
            }
            var kind = __netReceiver.ReceiveFromHost(__hostId, out int connection, out int channel, out dataSize, out error);
            if (kind != NetworkEventType.Nothing)
            {
                __connectId = connection;
                __channelId = channel;
            }
            bytes = __netReceiver.receiveBuffer;
            return kind;
        }

        public int GetRtt()
        {
            if (__hostId < 0 || __connectId < 0)
                return 0;
            return __transport.GetCurrentRtt(__hostId, __connectId, out _);
        }

        public void OnDisConnect()
        {
            __connectId = -1;
        }

        public void Close(bool isShutDown)
        {
            if (__hostId < 0)
                return;
            if (__connectId >= 0)
                __transport.Disconnect(__hostId, __connectId, out _);
            if (isShutDown)
            {
                __transport.Shutdown();
                __hostId = -1;
            }
            __connectId = -1;
        }
    }

    /// <summary>A shared stream and writer for building UDP messages; no flow uses it.</summary>
    public static class UDPMsgHelper
    {
        public static readonly MemoryStream memStream = new MemoryStream();
        public static readonly BinaryWriter memWriter = new BinaryWriter(memStream);
    }
}
