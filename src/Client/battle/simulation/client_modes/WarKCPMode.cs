using System.Net;
using System.Net.Sockets;
using Common;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Net;
using SMessage;
using War.ClientMode.FrameInput;

namespace War.ClientMode
{
    /// <summary>
    /// The client mode of every battle played against a battle server: one KCP conversation
    /// (conversation 1) with the announced server; join, load with progress reports, start with the
    /// server's seed, then exactly one logic frame per frame message, hash answers, catch-up when the
    /// battle was joined running, re-joins after a lost link (16 within a battle; the next loss tears
    /// the battle down to the login), the result packet and the server's error. Only datagrams of the
    /// announced server's address and port reach the handlers, and each handler runs only in the state
    /// it belongs to. Main thread only; the transport's receive thread only queues datagrams.
    /// </summary>
    public abstract unsafe class WarKCPMode : WarServerMode
    {
        public delegate void XuLianDelegate();

        public const uint KCP_KEY = 1;
        public const int MAX_REJOINS = 16;
        public const int SILENCE_TIMEOUT_MS = 15000;

        public event XuLianDelegate OnXuLianStartEvent;
        public event XuLianDelegate OnXuLianEndEvent;

        protected KCPSocket m_Socket;
        protected IPEndPoint m_RemotePoint;
        private string __ip;
        private int __port;
        public int tryConnectNum;
        private readonly byte[] __sendBuffer = new byte[1024];

        private bool __rejoinDue;
        private byte[] __pendingResult;
        private byte[] __resultBytes;
        private KCPProxy __conversation;
        private KCPProxy __resultConversation;
        private uint __resultEnd;
        private readonly KCPSocket.KCPReceiveListener __onReceive;
        private readonly KCPSocket.KCPCloseListener __onClose;

        /// <summary>Milliseconds of silence before the link counts as lost.</summary>
        public int silenceTimeoutMs = SILENCE_TIMEOUT_MS;

        /// <summary>The clock the battle transport's limits are read on; tests step one of their own.</summary>
        public ITimeSource clock = SystemTimeSource.Instance;

        /// <summary>A loss was counted and the server has not been heard since: the reconnecting state shows.</summary>
        private bool __linkLost;
        private bool __leaveOffered;

        /// <summary>The link is lost and being joined again (the reconnecting state shows).</summary>
        public bool isLinkLost => __linkLost;

        protected WarKCPMode(WarTables tables, int modeConfigIndex, int modeMapIndex) : base(tables, modeConfigIndex, modeMapIndex)
        {
            __onReceive = OnReceiveAny;
            __onClose = OnConnectClose;
        }

        public IPEndPoint remotePoint => m_RemotePoint;

        /// <summary>A result the transport refused, waiting for the next re-join.</summary>
        public bool hasQueuedResult => __pendingResult != null;

        /// <summary>
        /// The battle server's transport acknowledged the result: from then on the server has it, and a
        /// silent server no longer means a lost link to re-join but a finish that did not come.
        /// </summary>
        public bool resultAcknowledged { get; private set; }

        /// <summary>Opens the battle connection with the announced server and joins.</summary>
        public void ConnectWarServer(string ip, int port)
        {
            __ip = ip;
            __port = port;
            __isXuLian = false;
            if (!IPAddress.TryParse(ip, out IPAddress address) || address.AddressFamily != AddressFamily.InterNetwork || port <= 0 || port > 65535)
            {
                FailBattle(WarNotices.BAD_BATTLE_SERVER, "the announced battle server '" + ip + ":" + port + "' is no IPv4 address and port");
                return;
            }
            m_RemotePoint = new IPEndPoint(address, port);
            m_Socket = new KCPSocket(null, 0, KCP_KEY, AddressFamily.InterNetwork, clock);
            // The socket keeps a conversation only with the end points it sends to, so nothing but the
            // announced server's datagrams is queued; the listener checks the sender once more.
            m_Socket.AddReceiveListener(__onReceive);
            __isReceiveEnable = true;
            OnUDPReConnectOK(m_RemotePoint);
        }

        /// <summary>Copies a packet into the send buffer and hands it to the transport: 0 sent, 2 no connection or refused.</summary>
        public override int Send(byte[] pMsgBytes, int length)
        {
            if (m_Socket == null || m_RemotePoint == null)
                return 2;
            if (length < 0 || length > __sendBuffer.Length)
            {
                PlatformLog.Error("a battle packet of " + length + " bytes does not fit the send buffer");
                return 2;
            }
            Buffer.BlockCopy(pMsgBytes, 0, __sendBuffer, 0, length);
            return m_Socket.SendTo(__sendBuffer, length, m_RemotePoint) ? 0 : 2;
        }

        /// <summary>The join or re-join step, after the conversation is opened or a lost one is dropped.</summary>
        public void OnUDPReConnectOK(IPEndPoint remote)
        {
            PlatformLog.Info(string.Format("与战斗服链接成功__state={0}, endPoint={1}", __state, remote));
            if (!__SendJoin())
                return;
            __WatchConversation();
            // The result goes again on the new conversation: one refused by the transport, and one
            // that was still unacknowledged when the old conversation was dropped, would otherwise be
            // lost and the player left waiting for the finish. The server takes one result per seat.
            if (__resultBytes != null)
                __SendResult(__resultBytes);
        }

        /// <summary>
        /// Every conversation the transport opens to the server gets the silence limit and the loss
        /// listener, so a loss of a re-opened one is counted too. While the battle runs the server
        /// sends a frame every tick: hearing nothing for the limit is a loss even when everything sent
        /// was acknowledged (the transport's own check only runs after a send).
        /// </summary>
        private void __WatchConversation()
        {
            KCPProxy proxy = m_Socket?.GetKcp(m_RemotePoint);
            if (proxy == null)
                return;
            __conversation = proxy;
            proxy.timeout = silenceTimeoutMs;
            proxy.idleTimeout = __state == State.START_GAME ? silenceTimeoutMs : 0;
            // A join nobody answers is a lost attempt after the same limit, not after KCP's ever wider retransmissions.
            proxy.joinTimeout = silenceTimeoutMs;
            proxy.RemoveCloseListener(__onClose);
            proxy.AddCloseListener(__onClose);
        }

        /// <summary>The silence limit from now on, also on the open conversation.</summary>
        public void SetSilenceTimeout(int ms)
        {
            silenceTimeoutMs = ms;
            __WatchConversation();
        }

        public void OnReceiveAny(byte[] buffer, int size, IPEndPoint remotePoint)
        {
            if (msgFunMap == null || remotePoint == null || !remotePoint.Equals(m_RemotePoint))
                return;
            if (size < 2 || size > buffer.Length)
                return;
            if (__linkLost)
                __OnLinkHeardAgain();
            int id = buffer[0] | (buffer[1] << 8);
            fixed (byte* p = buffer)
                msgFunMap.FireEvent(id, p, size);
        }

        /// <summary>Another player's loading progress as the server relays it (1008): that player's card on the loading screen.</summary>
        public void OnLoadingProgress(byte* bytes, int length)
        {
            if (__loadingUI == null || !SC2SLoadingProgress.TryRead(new ReadOnlySpan<byte>(bytes, length), out SC2SLoadingProgress p))
                return;
            __loadingUI.OnRoleLoadProgress(p.playerSid, Math.Min((int)p.loadingProgress, 100) * 0.01f);
        }

        /// <summary>The result screen of the battle is made with the map, before the load-complete message.</summary>
        protected override void OnMapLoaded()
        {
            resultLogic ??= new WarResultLogic(() => StartDestroy(GameState.GAME_HOME), Destroy);
        }

        /// <summary>The start also binds the result to the game mode's end and the kill cards to the catch-up.</summary>
        protected override void OnStarting(bool catchingUp)
        {
            BindGameEnd();
            __BindKillCards();
            if (!catchingUp)
                return;
            OnXuLianStartEvent?.Invoke();
            m_Socket?.XuLian(true, m_RemotePoint);
            PlatformLog.Info("战斗服续连开始");
        }

        /// <summary>Once the battle runs, the conversation's silence limit holds even while nothing is sent.</summary>
        public override void OnStartGame(byte* bytes, int length)
        {
            base.OnStartGame(bytes, length);
            __WatchConversation();
        }

        /// <summary>The catch-up's end: the kill cards show again and the transport leaves its catch-up pace.</summary>
        protected override void OnXuLianEnding()
        {
            OnXuLianEndEvent?.Invoke();
            m_Socket?.XuLian(false, m_RemotePoint);
        }

        /// <summary>
        /// The transport found the conversation silent past its limit (or a join unanswered within it). Up
        /// to 16 losses re-join (after the transport has dropped the lost conversation, at the end of its
        /// step), the reconnecting state showing meanwhile; the next one tears the battle down into the
        /// lobby with the reason, or into the login when the game server's link is gone too.
        /// </summary>
        public void OnConnectClose(IPEndPoint remote)
        {
            if (resultAcknowledged)
            {
                // The server has the result; its silence now is the end of the room, not a link to mend.
                PlatformLog.Info("the battle server fell silent after taking the result, and no finish came; back to the lobby");
                ShowNotice(WarNotices.NO_FINISH);
                if (!isTearingDown)
                    StartDestroy(GameState.GAME_HOME);
                return;
            }
            tryConnectNum++;
            if (tryConnectNum <= MAX_REJOINS)
            {
                PlatformLog.Info(string.Format("与战斗服链接断开,重连num={0}", tryConnectNum));
                __rejoinDue = true;
                __ShowLinkLost();
                return;
            }
            // The battle server is gone; the game server may still be there: then the lobby, with why.
            if (!__IsGameLinkUp())
            {
                PlatformLog.Info("与战斗服链接断开,返回登录");
                StartDestroy(GameState.GAME_LOGIN);
                return;
            }
            PlatformLog.Info("与战斗服链接断开,返回大厅");
            bool joining = __state == State.UN_ENTER;
            ShowNotice(joining
                ? root?.languageController?.GetStrLanguage(GameRoot.CONNECTION_FAILED_TEXT) ?? WarNotices.BATTLE_SERVER_LOST
                : WarNotices.BATTLE_SERVER_LOST);
            StartDestroy(GameState.GAME_HOME);
        }

        private bool __IsGameLinkUp() => root?.netClient != null && root.IsConnected() && !isReconnecting;

        /// <summary>
        /// The reconnecting state from the first lost link: over the frozen field the battle's network
        /// indicator; while joining, the cover with the attempt under way.
        /// </summary>
        private void __ShowLinkLost()
        {
            __linkLost = true;
            if (__state == State.UN_ENTER)
            {
                if (root != null)
                    Logic.CommonLoadProgressLogic.instance.Show(joinText);
            }
            else if (__state == State.START_GAME)
            {
                root?.ShowLoadingWar();
            }
        }

        /// <summary>What the joining cover says: the attempt under way of all there are.</summary>
        public string joinText => string.Format(System.Globalization.CultureInfo.InvariantCulture, WarNotices.JOINING, tryConnectNum + 1, MAX_REJOINS + 1);

        private void __OnLinkHeardAgain()
        {
            __linkLost = false;
            if (__state == State.UN_ENTER)
                HideCover();
            root?.DestroyLoadingWar();
        }

        /// <summary>Escape while the battle is still being joined or loaded: the player may leave it for the lobby.</summary>
        public override bool OnBackKey()
        {
            if (__state != State.UN_ENTER || isTearingDown || __loadComplete)
                return false;
            if (__leaveOffered)
                return true;
            var box = root?.services.ShowOKCancelBox;
            if (box == null)
                return false;
            __leaveOffered = true;
            box(WarNotices.LEAVE_BATTLE, () =>
            {
                __leaveOffered = false;
                PlatformLog.Info("the player left the battle while joining");
                StartDestroy(GameState.GAME_HOME);
            }, () => __leaveOffered = false);
            return true;
        }

        /// <summary>
        /// Binds the result to the game mode's end, for modes with a win rule; the concrete modes call it
        /// once the game mode exists.
        /// </summary>
        protected void BindGameEnd()
        {
            if (gameMode is War.GameMode.AbstractCommonMode scored)
            {
                scored.gameEndHandler -= OnGameEndHandler;
                scored.gameEndHandler += OnGameEndHandler;
            }
        }

        /// <summary>
        /// The game mode decided the winner (inside the logic frame): no more input posts; the result
        /// request with every player's kills, deaths, assists, score, damage and ranks goes to the battle
        /// server in the result packet, once.
        /// </summary>
        public void OnGameEndHandler(int winCamp)
        {
            isUIEnable = false;
            hud?.deadDragPanel?.Show(false);
            if (gameMode is War.GameMode.AbstractCommonMode scored)
                scored.gameEndHandler -= OnGameEndHandler;
            WCBattleFinishRequest request = BuildFinishRequest(winCamp);
            byte[] buffer = FitResult(request, out ushort length);
            if (buffer == null)
            {
                // Input is already off: a result that cannot go would leave the player on a finished field.
                PlatformLog.Error("the battle result does not fit the result packet even with the player ids cut; back to the lobby");
                ShowNotice(WarNotices.RESULT_NOT_SENT);
                if (!isTearingDown)
                    StartDestroy(GameState.GAME_HOME);
                return;
            }
            SendWarResult(winCamp, buffer, length);
        }

        /// <summary>
        /// The result request as a lobby payload that fits the result packet: whole when it fits, else
        /// with the player ids cut by <see cref="WarResultIds"/>, which the game server undoes with its
        /// roster; null when even that does not fit.
        /// </summary>
        public byte[] FitResult(WCBattleFinishRequest request, out ushort length)
        {
            byte[] buffer = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.WCBattleFinishRequest, -1, request, out length);
            if (length <= SC2SWarResult.MAX_BYTES)
                return buffer;
            int whole = length;
            var roster = new List<string>();
            foreach (WarGameMode.UserInfo u in gameMode?.modeData.totalUserInfo ?? Array.Empty<WarGameMode.UserInfo>())
                roster.Add(u.playerId ?? string.Empty);
            WarResultIds.CutAll(request, roster);
            buffer = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.WCBattleFinishRequest, -1, request, out length);
            if (length > SC2SWarResult.MAX_BYTES)
                return null;
            PlatformLog.Info("the battle result of " + whole + " bytes goes with its player ids cut, in " + length + " bytes");
            return buffer;
        }

        /// <summary>The result request of the battle as it stands, for the winning camp (0 or 1; anything else a draw).</summary>
        public WCBattleFinishRequest BuildFinishRequest(int winCamp)
        {
            var scored = gameMode as War.GameMode.AbstractCommonMode;
            var request = new WCBattleFinishRequest
            {
                type = modeConfig.id,
                roomId = roomId,
                time = gameMode.currentTime.toInt(),
                groupInfo1 = new WCBattleFinishGroupInfo { teamScore = scored?.teamScore[0] ?? 0, winState = winCamp == 0 ? 0 : winCamp == 1 ? 1 : 2 },
                groupInfo2 = new WCBattleFinishGroupInfo { teamScore = scored?.teamScore[1] ?? 0, winState = winCamp == 1 ? 0 : winCamp == 0 ? 1 : 2 },
            };
            WarGameMode.UserInfo[] users = gameMode.modeData.totalUserInfo ?? Array.Empty<WarGameMode.UserInfo>();
            WarLogic logic = gameMode.mainLogic;
            int n = users.Length;
            var damage = new int[n];
            var bear = new int[n];
            for (int i = 0; i < n; i++)
            {
                WarPlayer p = logic.GetWarPlayerByIndex(i);
                damage[i] = p?.currentUsefulDamage ?? 0;
                bear[i] = p?.currentBearDamage ?? 0;
            }
            int[] damageRank = ComputeRank(damage);
            int[] bearRank = ComputeRank(bear);
            PlayerKillSystem.PlayerNode[] nodes = gameMode.killSystem.playerNodes;
            for (int i = 0; i < n; i++)
            {
                WarPlayer p = logic.GetWarPlayerByIndex(i);
                PlayerKillSystem.PlayerNode k = i < nodes.Length ? nodes[i] : null;
                var info = new WCBattleFinishPlayerInfo
                {
                    playerId = users[i].playerId ?? string.Empty,
                    killNum = k?.playerKillNum ?? 0,
                    deathNum = k?.deadNum ?? 0,
                    assistNum = k?.playerAssisNum ?? 0,
                    maxMultiKill = k?.maxContinuousKillNum ?? 0,
                    score = scored != null && i < scored.playersScore.Length ? scored.playersScore[i] : 0,
                    damage = damage[i],
                    bearDamage = bear[i],
                    damageRank = damageRank[i],
                    bearDamageRank = bearRank[i],
                };
                int camp = p?.camp ?? users[i].camp;
                (camp == 1 ? request.groupInfo2 : request.groupInfo1).playerInfos.Add(info);
            }
            return request;
        }

        /// <summary>
        /// Ranks by a value, 1 the highest: the player indexes grouped by value in ascending order, each
        /// group in ascending index order, the whole list reversed; so among equal values the higher
        /// index ranks first.
        /// </summary>
        public static int[] ComputeRank(int[] values)
        {
            int n = values.Length;
            var order = new int[n];
            for (int i = 0; i < n; i++)
                order[i] = i;
            // insertion sort by (value, index) ascending: stable and explicit
            for (int i = 1; i < n; i++)
            {
                int x = order[i];
                int j = i - 1;
                while (j >= 0 && (values[order[j]] > values[x] || (values[order[j]] == values[x] && order[j] > x)))
                {
                    order[j + 1] = order[j];
                    j--;
                }
                order[j + 1] = x;
            }
            var rank = new int[n];
            for (int pos = 0; pos < n; pos++)
                rank[order[n - 1 - pos]] = pos + 1;
            return rank;
        }

        /// <summary>
        /// Sends the result with the embedded result request (command id, index -1, body). A payload
        /// past the packet's room is an error and is not sent cut short; a result the transport refuses
        /// is kept and sent again after the next re-join (as is any result, in case the lost conversation
        /// had not delivered it).
        /// </summary>
        public bool SendWarResult(int winCamp, byte[] payload, int length)
        {
            if (length > SC2SWarResult.MAX_BYTES)
            {
                PlatformLog.Error("the battle result needs " + length + " bytes, more than the " + SC2SWarResult.MAX_BYTES + " the result packet holds; not sent");
                return false;
            }
            var result = new SC2SWarResult(playerSid, gameMode?.mainLogic.hashValue ?? 0, unchecked((byte)winCamp), (ushort)length, payload);
            var bytes = new byte[result.GetSize()];
            result.Write(bytes);
            __resultBytes = bytes;
            __SendResult(bytes);
            return true;
        }

        private void __SendResult(byte[] bytes)
        {
            KCPProxy conversation = m_Socket?.GetKcp(m_RemotePoint);
            if (Send(bytes, bytes.Length) == 0)
            {
                __pendingResult = null;
                __resultConversation = conversation;
                __resultEnd = conversation?.QueueEnd ?? 0;
                return;
            }
            PlatformLog.Warning("the battle result could not be sent; it goes again after the next re-join");
            __pendingResult = bytes;
        }

        protected override void OnThisBattlesFinish(BattleFinishResponse response)
        {
            base.OnThisBattlesFinish(response);
            resultLogic?.OnBattleResultReceive(lastFinishResponse, gameMode, clientPlayer?.playerIndex ?? gamePlayer?.warRoleIndex ?? -1);
        }

        /// <summary>The result screen of this battle, made while it loads.</summary>
        public WarResultLogic resultLogic { get; private set; }

        public override void CloseConnect(bool isShutDown)
        {
            m_Socket?.Dispose();
            m_Socket = null;
        }

        public override void Run(float elapse)
        {
            base.Run(elapse);
            if (__isReceiveEnable && m_Socket != null)
                m_Socket.Update();
            __CheckResultAcknowledged();
            if (__rejoinDue && m_Socket != null && !isTearingDown)
            {
                __rejoinDue = false;
                OnUDPReConnectOK(m_RemotePoint);
            }
            EndXuLianFrame();
            ParseLoadingProgress();
            __HideLoadingAfterDelay(elapse);
        }

        /// <summary>
        /// The server's receiver has taken the result in order on the conversation that carried it (an
        /// acknowledgement alone is not enough: a conversation the server opened afresh acknowledges
        /// segments it will never deliver).
        /// </summary>
        private void __CheckResultAcknowledged()
        {
            KCPProxy c = __resultConversation;
            if (resultAcknowledged || c == null || m_Socket == null || c != __conversation || c.IsClose || c.IsDisposed)
                return;
            if (!c.PeerTookUpTo(__resultEnd))
                return;
            resultAcknowledged = true;
            PlatformLog.Info("the battle server acknowledged the result");
        }

        // Kills replayed while a re-join catches up are old news: the kill cards skip them.
        private War.KillAnimationLogic __killCards;

        private void __BindKillCards()
        {
            __killCards = hud?.killAnimation;
            if (__killCards == null)
                return;
            OnXuLianStartEvent += __killCards.OnNoShow;
            OnXuLianEndEvent += __killCards.OnShow;
        }

        public override void Destroy()
        {
            if (__killCards != null)
            {
                OnXuLianStartEvent -= __killCards.OnNoShow;
                OnXuLianEndEvent -= __killCards.OnShow;
                __killCards = null;
            }
            resultLogic?.Destroy();
            resultLogic = null;
            base.Destroy();
        }
    }
}
