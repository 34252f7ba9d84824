using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Net;

namespace Home
{
    /// <summary>The lobby reconnect loop: started at the heartbeat's silence limit, bounded by the root's wait time.</summary>
    public partial class HomeSystem
    {
        public const int ReconnectGiveUpText = 230026;

        /// <summary>Seconds the game server has to answer the reconnect request before the attempt counts as failed.</summary>
        public const float ReconnectReplyTimeLimit = 10f;

        public TCPReconnector reconnector;
        public bool isreconnect;
        public float reconnectTimer;
        public bool isStopReconncet;

        /// <summary>Set from the reconnect request until its reply; the reconnection is not over meanwhile.</summary>
        public bool isWaitingReconnectReply;
        public float reconnectReplyTimer;

        public event Action disConnectHandler;

        private void ResetReconnect()
        {
            isreconnect = false;
            isStopReconncet = false;
            reconnector = null;
            reconnectTimer = 0f;
            isWaitingReconnectReply = false;
            reconnectReplyTimer = 0f;
        }

        /// <summary>Starts a reconnection; nothing while one is in progress. The series starts at the next step.</summary>
        public void StartReconnect()
        {
            if (isreconnect || isWaitingReconnectReply)
                return;
            isreconnect = true;
            reconnectTimer = 0f;
            var root = GameRoot.instance;
            root?.SetEventEnable(false);
            root?.ShowLoading();
        }

        // Set by the system's network notices (pool threads), acted on at the next lobby step.
        private volatile bool __networkChanged;
        private bool __watchingNetwork;

        private void WatchNetwork(bool on)
        {
            if (on == __watchingNetwork)
                return;
            __watchingNetwork = on;
            __networkChanged = false;
            if (on)
            {
                System.Net.NetworkInformation.NetworkChange.NetworkAvailabilityChanged += OnNetworkAvailabilityChanged;
                System.Net.NetworkInformation.NetworkChange.NetworkAddressChanged += OnNetworkAddressChanged;
            }
            else
            {
                System.Net.NetworkInformation.NetworkChange.NetworkAvailabilityChanged -= OnNetworkAvailabilityChanged;
                System.Net.NetworkInformation.NetworkChange.NetworkAddressChanged -= OnNetworkAddressChanged;
            }
        }

        private void OnNetworkAvailabilityChanged(object sender, System.Net.NetworkInformation.NetworkAvailabilityEventArgs e) => __networkChanged = true;

        private void OnNetworkAddressChanged(object sender, EventArgs e) => __networkChanged = true;

        /// <summary>
        /// The network went away or changed kind: the connection is dead or bound to an old address,
        /// so it is closed and the lobby reconnects.
        /// </summary>
        public void OnNetworkChanged()
        {
            if (isreconnect || isWaitingReconnectReply)
                return;
            GameRoot.instance?.netClient?.Close();
            StartReconnect();
        }

        private void RunReconnect(float elapse)
        {
            var root = GameRoot.instance;
            if (root == null)
                return;
            if (__networkChanged)
            {
                __networkChanged = false;
                OnNetworkChanged();
            }
            if (!isStopReconncet && isreconnect && reconnector == null)
            {
                disConnectHandler?.Invoke();
                reconnector = new TCPReconnector(5f, root.netClient, 9999, OnReconnectComplete);
                reconnector.StartReConnect(root.constantDefine.connectIP, root.constantDefine.connectPort);
            }
            if (!isStopReconncet && isWaitingReconnectReply)
                RunReconnectReplyLimit(elapse);
            // The wait bounds the whole reconnection, the wait for the request's reply included.
            if (!isStopReconncet && (isreconnect || isWaitingReconnectReply))
            {
                reconnectTimer += elapse;
                if (reconnectTimer > root.reconnectWaitTime)
                {
                    reconnectTimer = 0f;
                    isStopReconncet = true;
                    isWaitingReconnectReply = false;
                    // The box leads to login: a series left running behind it would reconnect and
                    // send a reconnect request the player has already given up on.
                    reconnector = null;
                    isreconnect = false;
                    root.DestroyLoading();
                    root.SetEventEnable(true);
                    string text = root.languageController?.GetStrLanguage(ReconnectGiveUpText) ?? ReconnectGiveUpText.ToString();
                    if (root.services.ShowGoToLoginBox != null)
                        root.services.ShowGoToLoginBox(text);
                    else
                        root.SetGameState(GameState.GAME_LOGIN);
                }
            }
            reconnector?.Run(elapse);
        }

        public void OnReconnectComplete(bool isOK)
        {
            var root = GameRoot.instance;
            root?.DestroyLoading();
            isreconnect = false;
            reconnector = null;
            if (root == null)
                return;
            if (isOK)
            {
                // Input stays blocked until the reply arrives, or until its time limit makes this a failed attempt.
                isWaitingReconnectReply = true;
                reconnectReplyTimer = 0f;
                GameUtils.GameTools.SendReconnctRequest(0);
            }
            else
            {
                root.SetGameState(GameState.GAME_LOGIN);
            }
        }

        /// <summary>
        /// A connection that takes the reconnect request but never answers it is no reconnection: the
        /// attempt counts as failed, the connection is closed and the loop tries again, still bounded
        /// by the wait that ends in the box going to login.
        /// </summary>
        private void RunReconnectReplyLimit(float elapse)
        {
            reconnectReplyTimer += elapse;
            if (reconnectReplyTimer < ReconnectReplyTimeLimit)
                return;
            var root = GameRoot.instance;
            PlatformLog.Warning("the game server did not answer the reconnect request within " + ReconnectReplyTimeLimit + " s; trying again");
            isWaitingReconnectReply = false;
            reconnectReplyTimer = 0f;
            root?.netClient?.Close();
            isreconnect = true;
            root?.ShowLoading();
        }

        public void OnReconnectResponse(MemoryStream memStream, int length)
        {
            var root = GameRoot.instance;
            var reply = ProtoMsgHeader.GetMsg<ReconnectResponse>(memStream, length);
            isWaitingReconnectReply = false;
            if (root == null)
                return;
            root.DestroyLoading();
            root.SetEventEnable(true);
            (root.netHeartBeat as NetHeartBeat)?.Reset();
            if (reply.state == 0)
                root.OnLinkAccepted();
            if (reply.state != 0)
            {
                string text = root.languageController?.GetStrLanguage((int)reply.state) ?? ((int)reply.state).ToString();
                root.services.ShowNotice?.Invoke(text);
                root.SetGameState(GameState.GAME_LOGIN);
            }
        }
    }
}
