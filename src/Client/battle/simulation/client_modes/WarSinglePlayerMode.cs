using War.ClientMode.FrameInput;
using com.tavrin.message.pvp;

namespace War.ClientMode
{
    /// <summary>
    /// A battle on this client alone (the tutorial and the trials): the logic frames run on a local
    /// timer, at most one per rendered frame, the first one tick after the start; rendering slower
    /// than the tick slows the battle down instead of running several frames at once. Input acts on
    /// the role at once and nothing is sent.
    /// </summary>
    public abstract class WarSinglePlayerMode : WarClientMode
    {
        /// <summary>The random seed of every local battle.</summary>
        public const uint LOCAL_SEED = 1000;

        private bool __isComplete;
        private float __currentElapse = -1f;

        protected WarSinglePlayerMode(WarTables tables, int modeConfigIndex) : base(tables, modeConfigIndex, 0)
        {
        }

        /// <summary>The logic timer runs.</summary>
        public bool isRunning => __isComplete;

        /// <summary>Seconds left until the next logic frame.</summary>
        public float currentElapse => __currentElapse;

        public override void OnInitComplete(NotifyWarInfoResponse msg) => LoadMap();

        public void StartLogic()
        {
            __isComplete = true;
            __currentElapse = __tables.logicElapse;
        }

        public void SetRunEnable(bool enable) => __isComplete = enable;

        /// <summary>The map load's progress in the local player's loading slot, while a loading screen exists.</summary>
        public void ParseLoadingProgress()
        {
            if (__loadingUI != null && __asyncOperation != null)
                __loadingUI.OnRoleLoadProgress(gamePlayer?.warRoleSid ?? 0, __asyncOperation.progress);
        }

        protected override IWarFrameInput __CreateWarFrameInput() => new WarSinglePlayerFrameInput(clientPlayer, gameMode.mainLogic);

        public override void Run(float elapse)
        {
            base.Run(elapse);
            if (__asyncOperation != null)
                ParseLoadingProgress();
            if (!__isComplete || gameMode == null)
                return;
            __currentElapse -= elapse;
            if (__currentElapse <= 0f)
            {
                RunLogicFrame();
                __currentElapse += __tables.logicElapse;
            }
        }

        /// <summary>One logic frame; a failing frame stops the battle and returns to the lobby.</summary>
        protected void RunLogicFrame()
        {
            try
            {
                gameMode.mainLogic.RunLogic();
            }
            catch (WarLogicFaultException e)
            {
                __isComplete = false;
                FailBattle(WarNotices.FAILED, e.Message);
            }
        }

        private Common.ZhuanchangUILogic __zhuanChangUI;

        /// <summary>
        /// The transition curtain closes over the loaded battle; once it covers the view
        /// <see cref="OnEnterWar"/> runs and the curtain opens on the field. Without a curtain it runs at once.
        /// </summary>
        protected void StartTransition()
        {
            __zhuanChangUI = Common.ZhuanchangUILogic.Create();
            if (__zhuanChangUI != null)
                __zhuanChangUI.enterEvent += __OnCurtainEnter;
            else
                OnEnterWar();
        }

        private void __OnCurtainEnter()
        {
            Common.ZhuanchangUILogic curtain = __zhuanChangUI;
            __zhuanChangUI = null;
            if (curtain != null)
                curtain.enterEvent -= __OnCurtainEnter;
            if (isTearingDown)
                return;
            OnEnterWar();
            if (curtain != null && !curtain.IsDestroyed)
                curtain.OnEnd();
        }

        /// <summary>The curtain covers the view: the loading cover goes.</summary>
        public virtual void OnEnterWar() => HideCover();

        /// <summary>A local battle has no use for the mini map: it is hidden once the battle's screens are up.</summary>
        protected void HideTinyMap()
        {
            var map = hud?.tinyMap;
            if (map != null && !map.GameObject.IsDestroyed)
                map.GameObject.SetActive(false);
        }

        public override void Destroy()
        {
            // The curtain is reused by the next transition, handlers included.
            if (__zhuanChangUI != null)
                __zhuanChangUI.enterEvent -= __OnCurtainEnter;
            __zhuanChangUI = null;
            base.Destroy();
            __isComplete = false;
        }
    }
}
