namespace Net
{
    /// <summary>
    /// A retry loop for one connection: one attempt at once, further attempts at a fixed interval up
    /// to a number of tries, and success or failure reported through the callback. The owner feeds it
    /// the connection's connect events and the frame time. Main thread only.
    /// </summary>
    public class NetReconnector
    {
        public interface INetConnector
        {
            void Connect(string ip, int port);
        }

        public delegate void OnReconnectComplete(bool isSuccessful);

        private int __maxTryCount;
        private readonly INetConnector __connector;
        private readonly OnReconnectComplete __sinker;
        private float __currentElapse;
        private readonly float __time;
        private string __ip;
        private int __port;

        public NetReconnector(float connectTime, INetConnector connector, int maxTryCount, OnReconnectComplete sinker)
        {
            __time = connectTime;
            __connector = connector;
            __maxTryCount = maxTryCount;
            __sinker = sinker;
            __currentElapse = -1f;
        }

        /// <summary>Attempts left; -1 after a success.</summary>
        public int maxTryCount => __maxTryCount;

        /// <summary>
        /// When set, a connect that succeeds does not end the loop: the owner is told (its callback
        /// gets true, to send its request on the link) and the loop keeps the link until the owner
        /// says the request was accepted (<see cref="Accepted"/>). A link that goes down before that
        /// (<see cref="OnLinkLost"/>), or stays unanswered for <see cref="acceptTime"/> seconds, is a
        /// failed attempt, so the bound of tries holds whatever the connects do.
        /// </summary>
        public bool holdsUntilAccepted;

        /// <summary>Seconds a held link waits for its acceptance before it counts as a failed attempt.</summary>
        public float acceptTime = 10f;

        private bool __linked;

        /// <summary>How many connects the loop has made.</summary>
        public int attempts { get; private set; }

        /// <summary>A held link waits for its acceptance.</summary>
        public bool isLinked => __linked;

        public void StartReConnect(string ip, int port)
        {
            __ip = ip;
            __port = port;
            __ReConnect();
        }

        private void __ReConnect()
        {
            __linked = false;
            attempts++;
            __connector.Connect(__ip, __port);
            __maxTryCount -= 1;
        }

        public void OnConnect(bool isError)
        {
            if (!isError && holdsUntilAccepted)
            {
                if (__maxTryCount < 0 || __linked)
                    return;
                __linked = true;
                __currentElapse = acceptTime;
                __sinker?.Invoke(true);
                return;
            }
            if (!isError)
            {
                __maxTryCount = -1;
                __currentElapse = -1f;
                __sinker?.Invoke(true);
                return;
            }
            __linked = false;
            if (__maxTryCount >= 1)
            {
                __currentElapse = __time;
                return;
            }
            __currentElapse = -1f;
            __sinker?.Invoke(false);
        }

        /// <summary>The owner's request on the held link was accepted: the loop is done.</summary>
        public void Accepted()
        {
            __linked = false;
            __maxTryCount = -1;
            __currentElapse = -1f;
        }

        /// <summary>The link the loop made went down before its acceptance: one more failed attempt.</summary>
        public void OnLinkLost()
        {
            if (__maxTryCount < 0)
                return;
            OnConnect(true);
        }

        public void Run(float elapse)
        {
            if (__currentElapse < 0f)
                return;
            __currentElapse -= elapse;
            if (__currentElapse > 0f)
                return;
            if (__maxTryCount >= 1)
            {
                if (__linked)
                    Engine.PlatformLog.Warning("a reconnected link had no answer within " + acceptTime + " s; trying again");
                __ReConnect();
                __currentElapse = __time;
            }
            else if (__linked)
            {
                // the last try's link was never answered
                __linked = false;
                __currentElapse = -1f;
                __sinker?.Invoke(false);
            }
        }
    }

    /// <summary>The retry loop over the game-server TCP connection.</summary>
    public class TCPReconnector : NetReconnector
    {
        public sealed class TCPConnector : INetConnector
        {
            private readonly IGameConnection __netClient;

            public TCPConnector(IGameConnection netClient)
            {
                __netClient = netClient;
            }

            public void Connect(string ip, int port)
            {
                if (__netClient == null)
                    return;
                try
                {
                    __netClient.Connect(ip, port);
                }
                catch (Exception ex) when (ex is FormatException || ex is ArgumentNullException)
                {
                    // A bad address is just a failed attempt; the interval brings the next one.
                    Engine.PlatformLog.Error("reconnect address is not a numeric address");
                }
            }
        }

        public TCPReconnector(float connectTime, IGameConnection netConnector, int maxTryCount, OnReconnectComplete sinker)
            : base(connectTime, new TCPConnector(netConnector), maxTryCount, sinker)
        {
        }
    }

    /// <summary>The retry loop over the older battle mode's UDP connector.</summary>
    public class UDPReconnector : NetReconnector
    {
        public sealed class UDPNetConnector : INetConnector
        {
            private readonly NetworkConnector __netConnector;

            public UDPNetConnector(NetworkConnector netConnector)
            {
                __netConnector = netConnector;
            }

            public void Connect(string ip, int port)
            {
                // Success and failure come only through the connect events.
                __netConnector?.Connect(ip, port, out byte _);
            }
        }

        public UDPReconnector(float connectTime, NetworkConnector netConnector, int maxTryCount, OnReconnectComplete sinker)
            : base(connectTime, new UDPNetConnector(netConnector), maxTryCount, sinker)
        {
        }
    }

    /// <summary>One TCP reconnector behind an enable flag; no flow creates it.</summary>
    public class ReconnectorLogic
    {
        public bool isRecconectEnable = true;
        private TCPReconnector __reconnector;

        public void StartReconnect(float connectTime, int maxTryCount, NetReconnector.OnReconnectComplete completeHandler, string connectIp, int port)
        {
            if (!isRecconectEnable)
                return;
            __reconnector ??= new TCPReconnector(connectTime, GameRoot.instance?.netClient, maxTryCount, completeHandler);
            __reconnector.StartReConnect(connectIp, port);
        }

        public void StartReconnect(float connectTime, int maxTryCount, NetReconnector.OnReconnectComplete completeHandler)
        {
            var define = GameRoot.instance?.constantDefine;
            StartReconnect(connectTime, maxTryCount, completeHandler, define?.connectIP, define?.connectPort ?? 0);
        }

        public void OnConnect(bool isError)
        {
            if (isRecconectEnable)
                __reconnector?.OnConnect(isError);
        }

        public void ResetReconnect()
        {
            __reconnector = null;
        }
    }
}
