using System.Collections;
using Common;
using com.tavrin.message.pvp;
using Engine;
using Net;
using SMessage;
using War.ClientMode.FrameInput;

namespace War.ClientMode
{
    /// <summary>
    /// What every client mode played against a battle server shares, whatever carries its packets:
    /// the message map and the join, the load with progress reports, the frame runner fed one frame
    /// message at a time, the catch-up's paused polling at ten times the clock, the transition
    /// curtain, hash answers and the server's error. The transport, the start and the way a lost link
    /// is joined again belong to the concrete modes. Main thread only.
    /// </summary>
    public abstract unsafe class WarServerMode : WarClientMode, IWarFrameSender
    {
        public const int WAIT_FRAME_COUNT = 2;
        public const float WAIT_TIME_SCALE = 10.0f;

        protected MessageFunMap msgFunMap;
        private protected bool __isReceiveEnable;
        private int __waitFrameCount;
        private protected bool __isXuLian;
        private readonly float __xuLianTotole = 6000f;
        public bool delayHideXulian;
        public float delayFrameTotle = 1.0f;
        public float delayFrameCount;

        private protected WarFrameRunner __runner;
        private bool __loadStarted;
        private protected bool __loadComplete;
        private protected ZhuanchangUILogic __zhuanChangUI;
        private protected readonly byte[] __packet = new byte[64];

        /// <summary>
        /// Sets the engine's time scale (views, animations, timers and routines run that much faster;
        /// the logic never reads it): the frame clock of the calling thread's world by default.
        /// </summary>
        public Action<float> setTimeScale = SetEngineTimeScale;

        /// <summary>The time scale this mode set last; the teardown puts it back to 1.</summary>
        private protected float __timeScale = 1f;

        protected WarServerMode(WarTables tables, int modeConfigIndex, int modeMapIndex) : base(tables, modeConfigIndex, modeMapIndex)
        {
        }

        public static void SetEngineTimeScale(float scale)
        {
            World world = World.Current;
            if (world != null)
                world.Clock.TimeScale = scale;
        }

        private protected void __SetTimeScale(float scale)
        {
            __timeScale = scale;
            setTimeScale?.Invoke(scale);
        }

        /// <summary>Logic frames run since the start message.</summary>
        public int currentFrame => __runner?.currentFrame ?? 0;

        public bool isXuLian => __isXuLian;

        public bool isReceiveEnable => __isReceiveEnable;

        public ushort playerSid => unchecked((ushort)(gamePlayer?.warRoleSid ?? 0));

        protected override IWarFrameInput __CreateWarFrameInput() => new WarFrameInput(this, gameMode.mainLogic);

        /// <summary>Hands a packet to the transport: 0 sent, 2 no connection or refused.</summary>
        public abstract int Send(byte[] pMsgBytes, int length);

        private protected void __SendSidMsg(ushort msgId)
        {
            int n = new SSidMsg(msgId, playerSid).Write(__packet);
            Send(__packet, n);
        }

        private protected void __SendLoadComplete()
        {
            Analytics("加载战斗资源完成");
            __loadComplete = true;
            __loadingUI?.OnRoleLoadProgress(playerSid, 1f);
            __SendSidMsg(MessageId.MSG_C2S_LOAD_COMPLETE);
        }

        /// <summary>Builds the message map and joins.</summary>
        public virtual void OnConnectSuccessful()
        {
            msgFunMap = new MessageFunMap();
            msgFunMap.RegisterEvent(MessageId.MSG_S2C_START_LOADING, OnStartLoadMap);
            msgFunMap.RegisterEvent(MessageId.MSG_S2C_START_GAME, OnStartGame);
            msgFunMap.RegisterEvent(MessageId.MSG_S2C_INIT_FRAME, OnInitFrameReceived);
            msgFunMap.RegisterEvent(MessageId.MSG_S2C_ERROR, OnErrorCodeReceive);
            msgFunMap.RegisterEvent(MessageId.MSG_S2C_REQUEST_HASH_VALUE, OnHashValueRequest);
            __state = State.UN_ENTER;
            Analytics("进入战斗");
            __SendSidMsg(MessageId.MSG_C2S_ENTER_ROOM);
        }

        /// <summary>
        /// The join step on a link that is up (again): before the start the join (the message map
        /// first, if there is none yet), in a running battle the re-join from the frames run so far.
        /// False in any other state, where nothing is sent.
        /// </summary>
        private protected bool __SendJoin()
        {
            switch (__state)
            {
                case State.UN_ENTER:
                    if (msgFunMap != null)
                        __SendSidMsg(MessageId.MSG_C2S_ENTER_ROOM);
                    else
                        OnConnectSuccessful();
                    return true;
                case State.START_GAME:
                    int n = new SC2SReconnectMsg(playerSid, currentFrame).Write(__packet);
                    Send(__packet, n);
                    return true;
                default:
                    return false;
            }
        }

        public virtual void OnStartLoadMap(byte* bytes, int length)
        {
            if (__loadStarted || __state != State.UN_ENTER)
            {
                PlatformLog.Warning("a second start-loading from the battle server ignored (state " + __state + ")");
                return;
            }
            __loadStarted = true;
            __OpenLoadingUI();
            // The match a matchmaking overlay waited for is loading: from its first frame the loading screen is on top.
            RemoveMatchPanels();
            LoadMap();
        }

        /// <summary>The loading screen with every player's card; a client without its template loads without it (the log says why).</summary>
        private void __OpenLoadingUI()
        {
            if (__loadingUI != null || UIScreens.Layer(Logic.CommStaticVariable.PopUp_FourthHierarchy) == null)
                return;
            OnCreateLoadingUI();
        }

        /// <summary>
        /// The start (1007) once the map is loaded: the server's seed starts the battle, the frame runner
        /// is made and frame messages are taken from now on. A normal start counts down, plays the
        /// music and opens the curtain onto the field; a start into a running battle catches up first.
        /// A start in any other state, or one that does not read, is ignored.
        /// </summary>
        public virtual void OnStartGame(byte* bytes, int length)
        {
            if (__state != State.UN_ENTER || !__loadComplete || __runner != null)
            {
                PlatformLog.Warning("a start from the battle server ignored (state " + __state + (__loadComplete ? "" : ", not loaded") + ")");
                return;
            }
            if (!SS2CStartGame.TryRead(new ReadOnlySpan<byte>(bytes, length), out SS2CStartGame start))
            {
                PlatformLog.Warning("a start of " + length + " bytes ignored");
                return;
            }
            PlatformLog.Info("OnStartGame");
            Analytics("开始战斗");
            OnClientStartGame(start.randomSeed);
            if (gameMode == null)
                return;
            __runner = new WarFrameRunner(gameMode.mainLogic);
            __isXuLian = start.isNormalStart == 0;
            OnStarting(__isXuLian);
            // What the loading made (the map, the roles' models and screens) is collected and settled
            // now, behind the loading screen; else the battle's first young collection, some seconds
            // in, copies all of it (5 MB, a 45 ms pause in one frame on a software-rendered window).
            GC.Collect();
            __state = State.START_GAME;
            msgFunMap.RegisterEvent(MessageId.MSG_S2C_UPDATE_FRAME, OnServerUpdateFrame);
            if (__isXuLian)
                return;
            OnStartCountDown();
            PlayBattleMusic();
            __zhuanChangUI = ZhuanchangUILogic.Create();
            if (__zhuanChangUI != null)
                __zhuanChangUI.enterEvent += OnEnterWar;
            else
                OnEnterWar();
        }

        /// <summary>The start was taken and the frame runner made, before frames are taken: what the concrete mode adds.</summary>
        protected virtual void OnStarting(bool catchingUp)
        {
        }

        /// <summary>The catch-up frames (1009) of a battle joined running: run at once, then the paused polling.</summary>
        public void OnInitFrameReceived(byte* bytes, int length)
        {
            if (__runner == null || __state != State.START_GAME)
            {
                PlatformLog.Warning("catch-up frames before the start ignored");
                return;
            }
            SS2CBytesMsg.TryGetPayload(new ReadOnlySpan<byte>(bytes, length), out _, out ReadOnlySpan<byte> payload);
            if (payload.Length == 0)
                return;
            PlatformLog.Info("catch-up frames from frame " + currentFrame);
            if (!__RunFrames(payload, catchUp: true))
                return;
            BeginXuLian();
        }

        /// <summary>The base map load as a nested wait, then the load-complete message (unless the battle is being torn down).</summary>
        public override IEnumerator StartLoad()
        {
            IEnumerator inner = base.StartLoad();
            while (inner.MoveNext())
                yield return inner.Current;
            if (isTearingDown)
                yield break;
            OnMapLoaded();
            __SendLoadComplete();
        }

        /// <summary>The map is loaded, before the load-complete message goes: what the concrete mode adds.</summary>
        protected virtual void OnMapLoaded()
        {
        }

        /// <summary>Ends the battle link.</summary>
        public abstract void CloseConnect(bool isShutDown);

        /// <summary>The game server finished the battle: the battle link is no longer needed.</summary>
        protected override void OnThisBattlesFinish(BattleFinishResponse response)
        {
            base.OnThisBattlesFinish(response);
            CloseConnect(true);
        }

        public override void Destroy()
        {
            // A teardown during the catch-up's pause must not leave the lobby running fast.
            if (__timeScale != 1f)
                __SetTimeScale(1f);
            CloseConnect(true);
            __ReleaseCurtain();
            msgFunMap?.Clear();
            msgFunMap = null;
            __runner = null;
            base.Destroy();
        }

        /// <summary>The mode row's battle music.</summary>
        protected void PlayBattleMusic()
        {
            if (!string.IsNullOrEmpty(modeConfig.bgm))
                Audio.AudioManager.instance?.PlayBackground(modeConfig.bgm);
        }

        /// <summary>
        /// The transition curtain covers the view: the loading screen gives way to the battle, a
        /// matchmaking overlay still open goes, and the curtain opens on the field.
        /// </summary>
        public void OnEnterWar()
        {
            ZhuanchangUILogic curtain = __zhuanChangUI;
            if (curtain != null)
            {
                curtain.enterEvent -= OnEnterWar;
                curtain.endCompleteEvent -= OnEndCompleteEvent;
                curtain.endCompleteEvent += OnEndCompleteEvent;
            }
            if (__loadingUI != null && !__isXuLian)
            {
                War.WarLoadingUI.Close();
                __loadingUI = null;
            }
            RemoveMatchPanels();
            // A login into a battle still loading put the loading cover up; the field is ready now.
            if (!__isXuLian && CoverShown)
                HideCover();
            // The curtain stays closed until told: the battle beneath is ready now.
            if (curtain != null && !curtain.IsDestroyed)
                curtain.OnEnd();
        }

        public void OnEndCompleteEvent()
        {
            if (__zhuanChangUI != null)
                __zhuanChangUI.endCompleteEvent -= OnEndCompleteEvent;
            __zhuanChangUI = null;
        }

        /// <summary>The curtain's events unbound and the curtain let go, for the teardown.</summary>
        private protected void __ReleaseCurtain()
        {
            if (__zhuanChangUI == null)
                return;
            __zhuanChangUI.enterEvent -= OnEnterWar;
            __zhuanChangUI.endCompleteEvent -= OnEndCompleteEvent;
            __zhuanChangUI = null;
        }

        /// <summary>Every matchmaking overlay on the pop-up layer: the match it waited for has begun.</summary>
        public static int RemoveMatchPanels()
        {
            Transform layer = UIScreens.Layer(Logic.CommStaticVariable.PopUp_FifthHierarchy);
            if (layer == null)
                return 0;
            var panels = new List<GameObject>();
            foreach (Transform child in layer.Children)
            {
                if (!child.GameObject.IsDestroyed && child.GameObject.GetComponent<Home.MatchPanelNew>() != null)
                    panels.Add(child.GameObject);
            }
            foreach (GameObject go in panels)
                GameObject.DestroyImmediate(go);
            return panels.Count;
        }

        /// <summary>The step under which an allocation tally counts the logic frames run from the battle server's frame blocks.</summary>
        public const string FrameRunStep = "logic frames run";

        /// <summary>One frame block: one logic frame, the local input, the end of a catch-up.</summary>
        public void OnServerUpdateFrame(byte* bytes, int length)
        {
            if (__runner == null || __state != State.START_GAME)
                return;
            SS2CBytesMsg.TryGetPayload(new ReadOnlySpan<byte>(bytes, length), out _, out ReadOnlySpan<byte> payload);
            // A tool's tally of the main thread's bytes (null otherwise) sets the logic frames and
            // what their events make apart from the rest of the drawn frame.
            var tally = World.Current?.Allocations;
            long at = tally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            bool ran = __RunFrames(payload, catchUp: false);
            tally?.AddSince(typeof(WarServerMode), FrameRunStep, at);
            if (!ran)
                return;
            RunUIInput();
            EndXuLian();
        }

        /// <summary>A frame block or a catch-up payload; a frame that fails ends the battle with a notice.</summary>
        private protected bool __RunFrames(ReadOnlySpan<byte> payload, bool catchUp)
        {
            try
            {
                if (catchUp)
                    __runner.RunCatchUp(payload, frame =>
                    {
                        __loadingUI?.OnRoleLoadProgress(playerSid, frame / __xuLianTotole);
                        SetCoverProgress(frame / __xuLianTotole);
                    });
                else
                    __runner.ParseFrameBytes(payload);
                return true;
            }
            catch (WarLogicFaultException e)
            {
                isUIEnable = false;
                FailBattle(WarNotices.FAILED, e.Message);
                return false;
            }
        }

        public void BeginXuLian()
        {
            PlatformLog.Info("BeginXuLian");
            __waitFrameCount = WAIT_FRAME_COUNT;
            __isReceiveEnable = false;
            __SetTimeScale(WAIT_TIME_SCALE);
        }

        public void EndXuLianFrame()
        {
            if (__isReceiveEnable)
                return;
            __waitFrameCount--;
            if (__waitFrameCount < 0)
            {
                __isReceiveEnable = true;
                __SetTimeScale(1f);
            }
        }

        public void EndXuLian()
        {
            if (!__isXuLian)
                return;
            PlatformLog.Info("EndXuLian");
            OnXuLianEnding();
            // The loading screen, and the loading cover a login into the running battle put up, show
            // the catch-up full and go a moment later: the battle beneath is the running one now.
            bool cover = CoverShown;
            if (__loadingUI != null || cover)
            {
                __loadingUI?.OnRoleLoadProgress(playerSid, 1f);
                SetCoverProgress(1f);
                delayHideXulian = true;
            }
            PlayBattleMusic();
            BuiltinResources.UnloadUnusedAssets();
            __isXuLian = false;
        }

        /// <summary>A catch-up ends, before the loading screen is told: what the concrete mode does about it.</summary>
        protected virtual void OnXuLianEnding()
        {
        }

        public void ParseLoadingProgress()
        {
            if (__isXuLian || __asyncOperation == null)
                return;
            __loadingUI?.OnRoleLoadProgress(playerSid, __asyncOperation.progress);
            int percent = (int)(__asyncOperation.progress * 100f);
            if (percent - __lastProgress < 5)
                return;
            __lastProgress = percent;
            int n = new SC2SLoadingProgress(playerSid, (byte)Math.Clamp(percent, 0, 100)).Write(__packet);
            Send(__packet, n);
        }

        /// <summary>The loading screen kept a moment after a catch-up, then closed.</summary>
        private protected void __HideLoadingAfterDelay(float elapse)
        {
            if (!delayHideXulian)
                return;
            delayFrameCount += elapse;
            if (delayFrameCount > delayFrameTotle)
            {
                delayFrameCount = 0f;
                delayHideXulian = false;
                if (__loadingUI != null)
                    War.WarLoadingUI.Close();
                __loadingUI = null;
                HideCover();
            }
        }

        public void OnHashValueRequest(byte* bytes, int length)
        {
            if (__runner == null || __state != State.START_GAME)
                return;
            int n = new SC2SHashValue(playerSid, gameMode.mainLogic.hashValue, currentFrame).Write(__packet);
            Send(__packet, n);
        }

        public void OnErrorCodeReceive(byte* bytes, int length)
        {
            int code = SS2CErrorMsg.TryRead(new ReadOnlySpan<byte>(bytes, length), out SS2CErrorMsg e) ? e.errorCode : 0;
            PlatformLog.Warning("battle server error " + code);
            ShowNotice(CommMethod.GetStrLanguage(code));
            if (!isTearingDown)
                StartDestroy(GameState.GAME_HOME);
        }
    }
}
