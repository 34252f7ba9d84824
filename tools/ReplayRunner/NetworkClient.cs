using System.Net;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Net;
using SMessage;
using War;
using War.ClientMode.FrameInput;

namespace ReplayRunner
{
    /// <summary>
    /// A headless client of a battle server: joins with its seat id, loads at once, starts its battle
    /// with the server's seed, runs one logic frame per frame message, answers hash requests, posts its
    /// seat's inputs after each live frame, re-joins after a lost link and sends the result when the
    /// game mode decides the winner. Used to load-test and to check a battle server, and by the tests to
    /// play matches on loopback. Driven by <see cref="Step"/> on one thread.
    /// </summary>
    public sealed class NetworkClient : IWarFrameSender, IDisposable
    {
        public enum State
        {
            UN_ENTER,
            START_GAME,
            END,
        }

        /// <summary>Lost links re-joined within one battle; the next loss gives up (the game goes to the login).</summary>
        public const int MAX_REJOINS = 16;

        private readonly IPEndPoint __remote;
        private readonly ushort __sid;
        private readonly int __seatIndex;
        private readonly Func<uint, ReplayBattle> __startBattle;
        private int __linkTimeoutMs;
        private readonly byte[] __sendBuffer = new byte[1024];
        private readonly List<ReplayInput> __inputs = new List<ReplayInput>();
        private readonly List<string> __log = new List<string>();
        private KCPSocket __socket;
        private WarFrameRunner __runner;
        private WarFrameInput __input;
        private SeededInputScript __script;
        private bool __loaded;
        private bool __rejoinDue;
        private byte[] __pendingResult;
        private byte[] __resultBytes;
        private bool __resultSent;
        private KCPProxy __resultConversation;
        private uint __resultEnd;

        /// <param name="startBattle">makes the battle from the server's seed</param>
        /// <param name="inputSeed">seeds this seat's inputs; null sends none but the first all-zero record</param>
        public NetworkClient(IPEndPoint server, ushort sid, int seatIndex, Func<uint, ReplayBattle> startBattle, uint? inputSeed = null,
            int linkTimeoutMs = 15000)
        {
            __remote = server;
            __sid = sid;
            __seatIndex = seatIndex;
            __startBattle = startBattle;
            __linkTimeoutMs = linkTimeoutMs;
            this.inputSeed = inputSeed;
        }

        public uint? inputSeed { get; }

        public State state { get; private set; } = State.UN_ENTER;

        public ReplayBattle battle { get; private set; }

        /// <summary>The hash after each frame run, in frame order.</summary>
        public List<int> frameHashes { get; } = new List<int>();

        /// <summary>Losses of the battle link so far.</summary>
        public int tryConnectNum { get; private set; }

        /// <summary>The 17th loss: the client gave the battle up (the game would go to the login).</summary>
        public bool gaveUp { get; private set; }

        /// <summary>The error code of a 5000, if one came.</summary>
        public int? errorCode { get; private set; }

        public bool resultSent => __resultSent;

        /// <summary>The frame this client had reached when it sent its result (0 before).</summary>
        public int resultFrame { get; private set; }

        /// <summary>
        /// The server's receiver took the result in order on the conversation that carried it: the
        /// server has it. Until then the client goes on flushing (and re-joining after a loss), so a
        /// result lost on the way is sent again.
        /// </summary>
        public bool resultAcknowledged { get; private set; }

        public int currentFrame => __runner?.currentFrame ?? 0;

        public bool catchingUp { get; private set; }

        public string[] log => __log.ToArray();

        public bool isStartGame => state == State.START_GAME;

        public ushort playerSid => __sid;

        public int Send(byte[] pMsgBytes, int length)
        {
            if (__socket == null)
                return 2;
            return __socket.SendTo(pMsgBytes, length, __remote) ? 0 : 2;
        }

        /// <summary>Opens the conversation with the battle server and joins.</summary>
        public void Connect()
        {
            __socket = new KCPSocket(0, BattleConversation);
            __socket.AddReceiveListener(OnReceiveAny);
            Join();
        }

        public const uint BattleConversation = 1;

        /// <summary>One step: the transport's receive and timers, then a re-join the step made due.</summary>
        public void Step()
        {
            __socket?.Update();
            CheckResultAcknowledged();
            if (__rejoinDue && __socket != null)
            {
                __rejoinDue = false;
                Join();
            }
        }

        /// <summary>Steps until the condition holds; false when the time runs out.</summary>
        public bool RunUntil(Func<bool> condition, int timeoutMs)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.ElapsedMilliseconds > timeoutMs)
                    return false;
                Step();
                Thread.Sleep(1);
            }
            return true;
        }

        public void Dispose()
        {
            __socket?.Dispose();
            __socket = null;
        }

        private void Note(string line) => __log.Add(line);

        private void Join()
        {
            Note("join in state " + state + " at frame " + currentFrame);
            switch (state)
            {
                case State.UN_ENTER:
                    SendSid(MessageId.MSG_C2S_ENTER_ROOM);
                    break;
                case State.START_GAME:
                    int n = new SC2SReconnectMsg(__sid, currentFrame).Write(__sendBuffer);
                    Send(__sendBuffer, n);
                    break;
                default:
                    return;
            }
            // Each conversation the transport opens gets the silence limits and the loss listener.
            KCPProxy proxy = __socket.GetKcp(__remote);
            if (proxy != null)
            {
                proxy.timeout = __linkTimeoutMs;
                proxy.idleTimeout = RunningIdleLimit();
            }
            __socket.AddCloseListener(__remote, OnConnectClose);
            // Again on the new conversation: the lost one may not have delivered it.
            if (__resultBytes != null)
                SendResult(__resultBytes);
        }

        /// <summary>
        /// While the battle runs the server sends a frame every tick, so hearing nothing for the silence
        /// limit is a loss even when everything we sent was acknowledged (and so nothing would be resent).
        /// </summary>
        private int RunningIdleLimit() => state == State.START_GAME && !resultAcknowledged ? __linkTimeoutMs : 0;

        /// <summary>
        /// The silence limit of the link from now on, also on the open conversation: lets a load test or
        /// a check join on a patient link and only then tighten it.
        /// </summary>
        public void SetLinkTimeout(int ms)
        {
            __linkTimeoutMs = ms;
            KCPProxy proxy = __socket?.GetKcp(__remote);
            if (proxy != null)
            {
                proxy.timeout = ms;
                proxy.idleTimeout = RunningIdleLimit();
            }
        }

        private void SetIdleLimit()
        {
            KCPProxy proxy = __socket?.GetKcp(__remote);
            if (proxy != null)
                proxy.idleTimeout = RunningIdleLimit();
        }

        private void SendSid(ushort id)
        {
            int n = new SSidMsg(id, __sid).Write(__sendBuffer);
            Send(__sendBuffer, n);
        }

        private void OnConnectClose(IPEndPoint remote)
        {
            tryConnectNum++;
            if (tryConnectNum <= MAX_REJOINS)
            {
                Note("link lost, re-join " + tryConnectNum);
                // The transport drops the lost conversation at the end of this step; the re-join opens a new one after it.
                __rejoinDue = true;
                return;
            }
            Note("link lost " + tryConnectNum + " times: giving up");
            gaveUp = true;
            state = State.END;
            __socket.Dispose();
            __socket = null;
        }

        private void OnReceiveAny(byte[] buffer, int size, IPEndPoint remotePoint)
        {
            var message = new ReadOnlySpan<byte>(buffer, 0, size);
            if (!PacketId.TryRead(message, out ushort id))
                return;
            switch (id)
            {
                case MessageId.MSG_S2C_START_LOADING: OnStartLoadMap(); break;
                case MessageId.MSG_S2C_START_GAME: OnStartGame(message); break;
                case MessageId.MSG_S2C_UPDATE_FRAME: OnServerUpdateFrame(message); break;
                case MessageId.MSG_S2C_INIT_FRAME: OnInitFrameReceived(message); break;
                case MessageId.MSG_S2C_REQUEST_HASH_VALUE: OnHashValueRequest(); break;
                case MessageId.MSG_S2C_ERROR: OnErrorCodeReceive(message); break;
                case MessageId.MSG_C2S_LOADING_PROGRESS: break;
                default: Note("unknown packet " + id); break;
            }
        }

        private void OnStartLoadMap()
        {
            if (__loaded || state != State.UN_ENTER)
            {
                Note("a second start-loading ignored");
                return;
            }
            __loaded = true;
            int n = new SC2SLoadingProgress(__sid, 100).Write(__sendBuffer);
            Send(__sendBuffer, n);
            SendSid(MessageId.MSG_C2S_LOAD_COMPLETE);
        }

        private void OnStartGame(ReadOnlySpan<byte> message)
        {
            if (state != State.UN_ENTER || !__loaded)
            {
                Note("a start in state " + state + (__loaded ? "" : " before loading") + " ignored");
                return;
            }
            if (!SS2CStartGame.TryRead(message, out SS2CStartGame start))
                return;
            battle = __startBattle(start.randomSeed);
            __runner = new WarFrameRunner(battle.logic);
            __input = new WarFrameInput(this, battle.logic);
            if (inputSeed != null)
                __script = new SeededInputScript(inputSeed.Value, battle.logic.warPlayerIndices.Length);
            catchingUp = start.isNormalStart == 0;
            state = State.START_GAME;
            SetIdleLimit();
            Note("started with seed " + start.randomSeed + (catchingUp ? " into a running battle" : ""));
        }

        private void OnServerUpdateFrame(ReadOnlySpan<byte> message)
        {
            if (state != State.START_GAME)
            {
                Note("a frame in state " + state + " ignored");
                return;
            }
            SS2CBytesMsg.TryGetPayload(message, out _, out ReadOnlySpan<byte> payload);
            RunFrame(payload);
            catchingUp = false;
            PostInput();
            CheckEnd();
        }

        private void OnInitFrameReceived(ReadOnlySpan<byte> message)
        {
            if (state != State.START_GAME)
            {
                Note("catch-up frames before the start ignored");
                return;
            }
            SS2CBytesMsg.TryGetPayload(message, out _, out ReadOnlySpan<byte> payload);
            if (payload.Length == 0)
                return;
            int frames = payload[0];
            int offset = 1;
            for (int i = 0; i < frames && offset < payload.Length; i++)
            {
                __runner.ParseFrameBytes(payload, ref offset);
                frameHashes.Add(battle.logic.hashValue);
            }
            CheckEnd();
        }

        private void RunFrame(ReadOnlySpan<byte> block)
        {
            __runner.ParseFrameBytes(block);
            frameHashes.Add(battle.logic.hashValue);
        }

        private void PostInput()
        {
            if (__script != null)
            {
                __inputs.Clear();
                __script.GetInputs(currentFrame + 1, __inputs);
                foreach (ReplayInput input in __inputs)
                {
                    if (input.seat != __seatIndex)
                        continue;
                    switch (input.kind)
                    {
                        case ReplayInput.Kind.Move: __input.Move(input.rotateRad); break;
                        case ReplayInput.Kind.Stand: __input.EndMove(); break;
                        case ReplayInput.Kind.Skill: __input.OnSkillInput(input.value); break;
                        case ReplayInput.Kind.Talent: __input.OnAddTalent(input.value); break;
                    }
                }
            }
            if (!battle.ended)
                __input.Post();
        }

        private void OnHashValueRequest()
        {
            if (state != State.START_GAME)
                return;
            int n = new SC2SHashValue(__sid, battle.logic.hashValue, currentFrame).Write(__sendBuffer);
            Send(__sendBuffer, n);
        }

        private void OnErrorCodeReceive(ReadOnlySpan<byte> message)
        {
            if (SS2CErrorMsg.TryRead(message, out SS2CErrorMsg e))
                errorCode = e.errorCode;
            Note("error " + errorCode);
            state = State.END;
        }

        private void CheckEnd()
        {
            if (__resultSent || __pendingResult != null || !battle.ended || battle.winCamp == null)
                return;
            int camp = battle.winCamp.Value;
            var request = new WCBattleFinishRequest
            {
                type = battle.logic.warModeTable.configs[battle.mode.configIndex].id,
                time = battle.mode.currentTime.toInt(),
                groupInfo1 = new WCBattleFinishGroupInfo { winState = camp == 0 ? 0 : camp == 1 ? 1 : 2 },
                groupInfo2 = new WCBattleFinishGroupInfo { winState = camp == 1 ? 0 : camp == 0 ? 1 : 2 },
            };
            byte[] payload = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.WCBattleFinishRequest, -1, request, out ushort length)
                .AsSpan(0, length).ToArray();
            if (payload.Length > SC2SWarResult.MAX_BYTES)
            {
                Note("the result request needs " + payload.Length + " bytes, more than the result packet holds; not sent");
                return;
            }
            var result = new SC2SWarResult(__sid, battle.logic.hashValue, unchecked((byte)camp), (ushort)payload.Length, payload);
            var bytes = new byte[result.GetSize()];
            result.Write(bytes);
            __resultBytes = bytes;
            SendResult(bytes);
        }

        private void CheckResultAcknowledged()
        {
            KCPProxy c = __resultConversation;
            if (resultAcknowledged || c == null || __socket == null || c.IsClose || c != __socket.GetKcp(__remote) || !c.PeerTookUpTo(__resultEnd))
                return;
            resultAcknowledged = true;
            SetIdleLimit();
            Note("result taken by the server");
        }

        private void SendResult(byte[] bytes)
        {
            KCPProxy conversation = __socket?.GetKcp(__remote);
            if (Send(bytes, bytes.Length) == 0)
            {
                __resultConversation = conversation;
                __resultEnd = conversation?.QueueEnd ?? 0;
                __pendingResult = null;
                __resultSent = true;
                resultFrame = currentFrame;
                SetIdleLimit();
                Note("result sent at frame " + currentFrame);
                return;
            }
            // Sent again after the next re-join, so the result is not lost with the link.
            __pendingResult = bytes;
            Note("result queued at frame " + currentFrame);
        }
    }
}
