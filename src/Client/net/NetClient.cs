using Engine;

namespace Net
{
    /// <summary>
    /// The game-server connection: frames outgoing payloads (16-bit little-endian payload length, then
    /// the payload), cuts incoming frames out of the byte stream, and turns every socket completion
    /// into an event on a queue that the main thread drains once per frame.
    /// Main thread: Connect, Send, Close, GetMsgNode, FreeMsgNode. Pool threads: the handler operations.
    /// </summary>
    public sealed class NetClient : INetSocketHandler, IGameConnection
    {
        public const int PACKET_HEADER = 2;

        private readonly INetSocket __netPeer;
        private readonly Queue<MsgNode> __msgNodes = new Queue<MsgNode>();
        private readonly Stack<MsgNode> __freeMsgNodes = new Stack<MsgNode>();
        private readonly int __maxSendSize;
        private MemoryStream __sendStream;
        private BinaryWriter __sendWriter;
        private MemoryStream __receiveStream;
        private int __readOffset;
        private ushort __currentPackSize;

        // The receive state is swapped by Connect on the main thread while a receive may be completing.
        private readonly object __receiveLock = new object();

        public NetClient(int maxSendSize, int maxReceiveSize)
            : this(maxSendSize, new AsyncSocket(maxSendSize, maxReceiveSize))
        {
        }

        /// <summary>A client over another socket (tests feed the handler operations by hand).</summary>
        public NetClient(int maxSendSize, INetSocket socket)
        {
            __maxSendSize = maxSendSize;
            __netPeer = socket;
            ResetStreams();
        }

        public INetSocket netPeer => __netPeer;

        /// <summary>Bytes held by the receive stream (what a stream of bad frames could make grow).</summary>
        public int receiveCapacity => __receiveStream.Capacity;

        public bool IsConnected() => __netPeer.IsConnected();

        public bool IsConnecting() => __netPeer is AsyncSocket s && s.IsConnecting();

        private int __connectCount;

        public int connectCount => Volatile.Read(ref __connectCount);

        public void Connect(string ip, int port)
        {
            Interlocked.Increment(ref __connectCount);
            // The old socket stops first: once it has, none of its receives reaches this client, so
            // the fresh stream holds only the new connection's bytes.
            __netPeer.Stop();
            lock (__receiveLock)
                ResetStreams();
            __netPeer.Connect(this, ip, port);
        }

        private void ResetStreams()
        {
            __sendStream = new MemoryStream(__maxSendSize);
            __sendWriter = new BinaryWriter(__sendStream);
            __receiveStream = new MemoryStream();
            __readOffset = 0;
            __currentPackSize = 0;
        }

        /// <summary>Sends the payload as one frame; a frame past the send size is refused and nothing is sent.</summary>
        public void Send(byte[] msgBytes, int offset, int length)
        {
            if (length < 0 || length > ushort.MaxValue || length + PACKET_HEADER > __maxSendSize)
                throw new ArgumentOutOfRangeException(nameof(length), length,
                    "a frame holds at most " + (__maxSendSize - PACKET_HEADER) + " payload bytes");
            __sendStream.Position = 0;
            __sendWriter.Write((ushort)length);
            __sendWriter.Write(msgBytes, offset, length);
            __sendWriter.Flush();
            __netPeer.Send(__sendStream.GetBuffer(), 0, length + PACKET_HEADER);
        }

        public void Close() => __netPeer.Stop();

        public MsgNode GetMsgNode()
        {
            lock (__msgNodes)
                return __msgNodes.Count > 0 ? __msgNodes.Dequeue() : null;
        }

        public void FreeMsgNode(MsgNode msgNode)
        {
            if (msgNode == null)
                return;
            lock (__freeMsgNodes)
                __freeMsgNodes.Push(msgNode);
        }

        public MsgNode AllocateMsgNode()
        {
            lock (__freeMsgNodes)
            {
                if (__freeMsgNodes.Count > 0)
                    return __freeMsgNodes.Pop();
            }
            return new MsgNode();
        }

        public void PushMsgNode(MsgNode msgNode)
        {
            lock (__msgNodes)
                __msgNodes.Enqueue(msgNode);
        }

        private void PushEvent(NetEventType type, ErrorType error, int socketError = 0)
        {
            var node = AllocateMsgNode();
            node.eventType = type;
            node.error = error;
            node.socketError = socketError;
            node.length = 0;
            PushMsgNode(node);
        }

        public void OnConnect(int socketError)
        {
            PushEvent(NetEventType.CONNECT, socketError != 0 ? ErrorType.ERROR : ErrorType.NONE, socketError);
        }

        public void OnDataSend(int socketError)
        {
            if (socketError == 0)
                return;
            PushEvent(NetEventType.DIS_CONNECT, ErrorType.ERROR, socketError);
            Close();
        }

        /// <summary>Cuts frames out of the received bytes. One receive completion runs at a time.</summary>
        public void OnDataReceived(byte[] bytes, int offset, int length, int socketError)
        {
            lock (__receiveLock)
                CutFrames(bytes, offset, length, socketError);
        }

        private void CutFrames(byte[] bytes, int offset, int length, int socketError)
        {
            if (length == 0)
            {
                // An orderly close by the server (no error) is noticed by the heartbeat, not here.
                if (socketError != 0)
                    PushEvent(NetEventType.DIS_CONNECT, ErrorType.ERROR, socketError);
                return;
            }
            if (socketError != 0)
                return;

            var stream = __receiveStream;
            stream.Position = stream.Length;
            stream.Write(bytes, offset, length);
            byte[] buffer = stream.GetBuffer();
            int end = (int)stream.Length;
            while (__readOffset < end)
            {
                int remain = end - __readOffset;
                if (__currentPackSize == 0)
                {
                    if (remain < PACKET_HEADER)
                        break;
                    __currentPackSize = (ushort)(buffer[__readOffset] | (buffer[__readOffset + 1] << 8));
                    __readOffset += PACKET_HEADER;
                }
                else
                {
                    if (remain < __currentPackSize)
                        break;
                    var node = AllocateMsgNode();
                    node.eventType = NetEventType.DATA_RECEIVE;
                    node.error = ErrorType.NONE;
                    node.socketError = 0;
                    node.length = __currentPackSize;
                    node.msgBytes.Position = 0;
                    node.msgBytes.Write(buffer, __readOffset, __currentPackSize);
                    PushMsgNode(node);
                    __readOffset += __currentPackSize;
                    __currentPackSize = 0;
                }
            }

            if (__readOffset == end)
            {
                stream.SetLength(0);
                __readOffset = 0;
            }
            else if (__readOffset > 0)
            {
                // Move the unconsumed tail to the front: a stream that never ends on a frame boundary
                // would otherwise grow without bound.
                int tail = end - __readOffset;
                Buffer.BlockCopy(buffer, __readOffset, buffer, 0, tail);
                stream.SetLength(tail);
                __readOffset = 0;
            }
        }
    }
}
