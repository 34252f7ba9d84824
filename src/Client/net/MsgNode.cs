using System.IO;

namespace Net
{
    /// <summary>The kind of a network event of the game-server connection.</summary>
    public enum NetEventType
    {
        CONNECT = 0,
        DATA_RECEIVE = 1,
        DIS_CONNECT = 2,
    }

    public enum ErrorType
    {
        NONE = 0,
        ERROR = 1,
    }

    /// <summary>
    /// One network event of the game-server connection: a finished connect, one received frame's
    /// payload, or a failure. Pooled by its connection; valid only while it is being dispatched.
    /// </summary>
    public sealed class MsgNode
    {
        public NetEventType eventType;

        /// <summary>Holds a data event's payload (command id and body) from offset 0; reused between uses.</summary>
        public MemoryStream msgBytes = new MemoryStream();

        public int length;

        public ErrorType error;

        /// <summary>The platform's socket error code of a failed connect or connection, 0 otherwise (for the log).</summary>
        public int socketError;
    }

    /// <summary>What the root and the game states need of the game-server connection.</summary>
    public interface IGameConnection
    {
        bool IsConnected();

        /// <summary>True while a connection attempt is under way; sends made meanwhile are held, not lost.</summary>
        bool IsConnecting() => false;

        void Connect(string ip, int port);

        /// <summary>How many connections this client has started: a new one is a new link, whatever the last one was allowed.</summary>
        int connectCount => 0;

        /// <summary>Frames the payload and sends it.</summary>
        void Send(byte[] buffer, int offset, int length);

        /// <summary>The oldest queued event, or null when none is queued.</summary>
        MsgNode GetMsgNode();

        void FreeMsgNode(MsgNode msgNode);

        void Close();
    }
}
