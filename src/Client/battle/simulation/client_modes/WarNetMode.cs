using Common;
using com.tavrin.message.pvp;
using Engine;
using GameUtils;
using Net;
using SMessage;
using War.ClientMode.FrameInput;

namespace War.ClientMode
{
    /// <summary>
    /// The older client mode of battles against a battle server, over the low-level connector
    /// (<see cref="NetworkConnector"/>, here over our <see cref="KcpUdpTransport"/>) instead of a KCP
    /// conversation of its own. The same packets and handlers as <see cref="WarKCPMode"/>: join on the
    /// connect event, load with progress reports, seeded start, one logic frame per frame message,
    /// catch-up with the paused polling at ten times the clock, hash answers and the server's error.
    /// A lost link is retried by a reconnector (15 tries, 3 s apart) once the game-server link is up;
    /// when the tries run out the battle is torn down to the login. Nothing selects this mode; a
    /// concrete one derives from it. Main thread only.
    /// </summary>
    public abstract unsafe class WarNetMode : WarServerMode
    {
        public const int BUFFER_SIZE = 1024;

        private NetworkConnector __connector;
        private UDPReconnector __udpReconnector;
        private bool __isDisconnect;
        private string __ip;
        private int __port;

        /// <summary>The transport under the connector; ours over KCP by default.</summary>
        public Func<IUdpTransport> createTransport = () => new KcpUdpTransport();

        /// <summary>Seconds between reconnection tries, and how many.</summary>
        public float reconnectPeriod = RECONNECT_PERIOD;
        public int reconnectTries = RECONNECT_TRIES;

        protected WarNetMode(WarTables tables, int modeConfigIndex, int modeMapIndex) : base(tables, modeConfigIndex, modeMapIndex)
        {
        }

        public NetworkConnector connector => __connector;

        public bool isDisconnect => __isDisconnect;

        public UDPReconnector udpReconnector => __udpReconnector;

        /// <summary>Opens the connector to the announced server; the join follows its connect event.</summary>
        public void ConnectWarServer(string ip, int port)
        {
            __connector = new NetworkConnector(BUFFER_SIZE, BUFFER_SIZE, createTransport?.Invoke());
            __isXuLian = false;
            __isDisconnect = false;
            __ip = ip;
            __port = port;
            __connector.Connect(ip, port, out byte _);
            __isReceiveEnable = true;
        }

        /// <summary>Sends a packet on the connector: 0 handed over, 2 without a connection or refused.</summary>
        public override int Send(byte[] pMsgBytes, int length)
        {
            if (__connector == null || length < 0 || length > BUFFER_SIZE || length > pMsgBytes.Length)
                return 2;
            fixed (byte* p = pMsgBytes)
                return __connector.Send(p, length) == 0 && __connector.connectId >= 0 && !__isDisconnect ? 0 : 2;
        }

        /// <summary>The game server's link is up again (or was never lost): a battle link that is down is tried again.</summary>
        public override void OnTCPReConnectComplete()
        {
            if (!__isDisconnect || __state == State.END || __connector == null || isTearingDown)
                return;
            if (__udpReconnector == null)
                __udpReconnector = new UDPReconnector(reconnectPeriod, __connector, reconnectTries, OnUDPReConnectOK);
            __udpReconnector.StartReConnect(__ip, __port);
        }

        /// <summary>
        /// The reconnector's verdict. Success joins again (a running battle from the frames run so
        /// far); failure tears the battle down and enters the login.
        /// </summary>
        public void OnUDPReConnectOK(bool isOK)
        {
            if (!isOK)
            {
                PlatformLog.Info("与战斗服链接断开,返回登录");
                StartDestroy(GameState.GAME_LOGIN);
                return;
            }
            PlatformLog.Info(string.Format("与战斗服链接成功__state={0}", __state));
            __isDisconnect = false;
            __SendJoin();
        }

        /// <summary>A frame block or a catch-up payload; a frame that fails ends the battle with a notice.</summary>
        public bool ParseFrameBytes(ReadOnlySpan<byte> payload, bool catchUp)
        {
            return __RunFrames(payload, catchUp);
        }

        public override void CloseConnect(bool isShutDown)
        {
            __connector?.Close(true);
            __connector = null;
            __udpReconnector = null;
        }

        public override void Run(float elapse)
        {
            base.Run(elapse);
            while (__connector != null && __isReceiveEnable)
            {
                NetworkEventType kind = __connector.GetMsg(out byte[] bytes, out int size, out byte error);
                if (kind == NetworkEventType.Nothing)
                    break;
                switch (kind)
                {
                    case NetworkEventType.DataEvent:
                        if (error != 0 || msgFunMap == null || size < 2 || bytes == null || size > bytes.Length)
                        {
                            if (error != 0)
                                PlatformLog.Warning("a battle message the connector could not deliver whole ignored (" + error + ")");
                            break;
                        }
                        int id = bytes[0] | (bytes[1] << 8);
                        fixed (byte* p = bytes)
                            msgFunMap.FireEvent(id, p, size);
                        break;
                    case NetworkEventType.DisconnectEvent:
                        __connector.OnDisConnect();
                        __isDisconnect = true;
                        if (!isReconnecting)
                            OnTCPReConnectComplete();
                        PlatformLog.Info("network disconnect");
                        break;
                    case NetworkEventType.ConnectEvent:
                        bool failed = error != 0;
                        if (__udpReconnector == null)
                        {
                            if (!failed)
                            {
                                OnConnectSuccessful();
                                break;
                            }
                            // A first connect that fails is tried again like a lost link, so the
                            // player is not left in a battle that never begins.
                            __isDisconnect = true;
                            if (!isReconnecting)
                                OnTCPReConnectComplete();
                        }
                        else
                        {
                            // Into the log text that goes to the server with the next report.
                            GameTools.SendLogToServer("OnUDPReConnect " + (failed ? "True" : "False"));
                            __udpReconnector.OnConnect(failed);
                        }
                        break;
                }
                if (isTearingDown)
                    break;
            }
            EndXuLianFrame();
            ParseLoadingProgress();
            __udpReconnector?.Run(elapse);
            __HideLoadingAfterDelay(elapse);
        }
    }
}
