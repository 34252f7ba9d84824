using War.ClientMode.FrameInput;
using System.Collections;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Engine.Battle;
using Net;
using Table;
using War.Actor;
using War.Map;
using Common;
using GameUtils;

namespace War.ClientMode
{
    /// <summary>
    /// The battle's controller on the client, from the battle state's entry to the teardown: builds
    /// the game mode (which owns the core), loads the map over several frames, starts the battle,
    /// binds the local player's role, handles the game server's messages during the battle and tears
    /// everything down exactly once before entering the stored end state (the lobby after an exit,
    /// the login after a failed game-server reconnection). Concrete modes pace the logic frames:
    /// against a battle server, or on a local timer. Main thread only.
    /// </summary>
    public abstract class WarClientMode
    {
        public enum Flag
        {
            UI_ENABLE = 0,
            START_GAME = 1,
            ENABLE_BATTLE_FINISH = 2,
        }

        public enum State
        {
            UN_ENTER = 0,
            START_GAME = 1,
            END = 2,
        }

        public const float RECONNECT_PERIOD = 3f;
        public const int RECONNECT_TRIES = 15;
        public const string ROOT_SCENE_NAME = "RootScene";

        public readonly int configIndex;
        public readonly int configMapIndex;
        public readonly WarModeTable.Config modeConfig;
        protected readonly WarTables __tables;
        public WarGameMode gameMode;
        protected IWarFrameInput __warFrameInput;
        public readonly ProtoMsgFunMap netMsgMap = new ProtoMsgFunMap();
        public WarPlayer clientPlayer;
        public string pvpRoomId;
        public int roomId;
        private int __flag;
        protected IActorFactory __actorManager;
        protected int __lastProgress = -1;

        /// <summary>The staged map load while it runs (the scene and its configuration); null otherwise.</summary>
        protected WarMapLoad __asyncOperation;
        protected WarMapLoad __mapLoad;
        protected War.WarLoadingUI __loadingUI;
        private War.WarCountDownUI __warCountDownUI;
        private War.WarHud __hud;
        private IAsyncOperation __destroyOperation;
        private bool __unloadOperation;
        private bool __teardownStarted;
        private bool __destroyed;
        public readonly List<GameObject> gameEndDestroyObjects = new List<GameObject>();
        protected State __state = State.UN_ENTER;
        private int __endState = GameState.GAME_HOME;
        protected NetReconnector __reconnector;
        public bool isNotReachable;
        private GameObject __rootScene;
        protected InputUI __mainRoleUI;
        protected DamageShowManager __damageShowManager;
        private Coroutine __loadRoutine;

        /// <summary>Whether the device has a network; the engine's reachability, always true here until the engine reports it.</summary>
        public Func<bool> networkReachable = () => true;

        /// <summary>Raised once when the teardown has entered the end state, with that state.</summary>
        public event Action<int> teardownCompleteHandler;

        protected WarClientMode(WarTables tables, int modeConfigIndex, int modeMapIndex)
        {
            __tables = tables ?? throw new ArgumentNullException(nameof(tables));
            if (modeConfigIndex < 0 || modeConfigIndex >= tables.warModeTable.configs.Count)
                throw new ArgumentOutOfRangeException(nameof(modeConfigIndex), modeConfigIndex, "the battle-mode table has " + tables.warModeTable.configs.Count + " rows");
            configIndex = modeConfigIndex;
            configMapIndex = modeMapIndex;
            modeConfig = tables.warModeTable.configs[modeConfigIndex];
            netMsgMap.RegisterEvent((int)ProtobufMessageCommand.BattleFinishResponse, OnBattleFinishResponse);
            netMsgMap.RegisterEvent((int)ProtobufMessageCommand.ReWarInfoResponse, OnReWarInfoResponse);
        }

        public WarLogic mainLogic => gameMode?.mainLogic;

        public IWarFrameInput warFrameInput => __warFrameInput;

        public War.WarLoadingUI loadingUI => __loadingUI;

        /// <summary>The battle's screens while the game runs; null before the start and after the teardown.</summary>
        public War.WarHud hud => __hud;

        public WarMapLoad mapLoad => __mapLoad;

        public State state => __state;

        /// <summary>The game state the teardown enters.</summary>
        public int endState => __endState;

        public bool isTearingDown => __teardownStarted;

        public bool isDestroyed => __destroyed;

        public bool isUIEnable
        {
            get => (__flag & (1 << (int)Flag.UI_ENABLE)) != 0;
            set => __SetFlag(Flag.UI_ENABLE, value);
        }

        public bool isStartGame
        {
            get => (__flag & (1 << (int)Flag.START_GAME)) != 0;
            set => __SetFlag(Flag.START_GAME, value);
        }

        public bool isFinishResponeEnable
        {
            get => (__flag & (1 << (int)Flag.ENABLE_BATTLE_FINISH)) != 0;
            set => __SetFlag(Flag.ENABLE_BATTLE_FINISH, value);
        }

        private void __SetFlag(Flag flag, bool on)
        {
            if (on)
                __flag |= 1 << (int)flag;
            else
                __flag &= ~(1 << (int)flag);
        }

        protected static GameRoot root => GameRoot.instance;

        protected static GamePlayer gamePlayer => GameRoot.instance?.gamePlayer;

        /// <summary>Builds the game mode, fills the roster and starts connecting or loading.</summary>
        public void Init(NotifyWarInfoResponse msg)
        {
            ArgumentNullException.ThrowIfNull(msg);
            var modeData = new WarGameMode.ModeData { configIndex = configIndex };
            roomId = msg.roomId;
            __actorManager = CreateActorFactory();
            modeData.actor = __actorManager;
            modeData.skinTable = GameTableManager.instance?.GetTable<SkinShop>();
            GamePlayer player = gamePlayer;
            if (player != null)
            {
                modeData.playerOldLv = player.level;
                modeData.playerOldExp = player.exp;
            }
            gameMode = GetGameMode(modeData);
            OnPrcessMsg(modeData, msg);
            OnInitComplete(msg);
        }

        /// <summary>The views of this battle, drawn in the battle scene; their objects go when the battle ends.</summary>
        protected virtual IActorFactory CreateActorFactory() => new War.Actor.Impl.ActorFactory(World.Current).WithContainer();

        public abstract WarGameMode GetGameMode(WarGameMode.ModeData modeData);

        public abstract void OnInitComplete(NotifyWarInfoResponse msg);

        public abstract void OnPrcessMsg(WarGameMode.ModeData modeData, NotifyWarInfoResponse msg);

        protected abstract IWarFrameInput __CreateWarFrameInput();

        /// <summary>Runs a routine on the root's routine runner.</summary>
        protected Coroutine StartRoutine(IEnumerator routine)
        {
            return root?.StartCoroutine(routine);
        }

        /// <summary>
        /// The base loading: the map over several frames (its scene file, mesh, configuration, place
        /// check and the engine scene with the battle's ground). A map that does not load ends the
        /// battle with a notice and the teardown to the lobby.
        /// </summary>
        public virtual IEnumerator StartLoad()
        {
            BattleCodeProfile.Start();
            __lastProgress = -1;
            __mapLoad = new WarMapLoad(modeConfig, configMapIndex) { buildScene = BuildScene };
            __asyncOperation = __mapLoad;
            yield return __mapLoad.Run();
            __asyncOperation = null;
            if (__mapLoad.error != null)
            {
                FailBattle(WarNotices.MAP_NOT_LOADED, __mapLoad.error);
                yield break;
            }
            yield return null;
            __mainRoleUI = OpenHud<InputUI>(InputUI.RES_NAME, Logic.CommStaticVariable.PopUp_FirstHierarchy);
            __warCountDownUI = War.WarCountDownUI.Create();
            __damageShowManager = new DamageShowManager();
            __damageShowManager.MakeAhead(DamageShowManager.MADE_AHEAD);
        }

        /// <summary>A HUD screen of the battle; a battle without its screen (none in a world without the interface, a missing template logged with its path) goes on without it.</summary>
        protected static T OpenHud<T>(string path, int layer) where T : Component =>
            UIScreens.Layer(layer) == null ? null : UIScreens.Open<T>(path, layer);

        public InputUI mainRoleUI => __mainRoleUI;

        /// <summary>The battle's engine scene: an object named "RootScene" carrying the scene data and the ground.</summary>
        protected virtual void BuildScene(World world)
        {
            __rootScene = new GameObject(ROOT_SCENE_NAME, world);
            // Drawn first from its first frame on: the loading screen and every other screen stay over the field.
            __rootScene.Transform.SetAsFirstSibling();
            var scene = __rootScene.AddComponent<BattleScene>();
            scene.Ground = War.Actor.Impl.MapGround.Build(__mapLoad.map, Engine.UI.UIResources.Of(world).Sprites);
            LookAtWholeMap(scene);
        }

        /// <summary>The camera over the whole field, tilted as the battle camera is.</summary>
        private static void LookAtWholeMap(BattleScene scene)
        {
            System.Numerics.Vector4 b = scene.Ground.Bounds;
            var centre = new System.Numerics.Vector3((b.X + b.Z) * 0.5f, 0f, (b.Y + b.W) * 0.5f);
            float span = Math.Max(b.Z - b.X, b.W - b.Y);
            scene.Camera.FieldOfView = 40f;
            scene.Camera.LookAt(centre + Camera3D.FollowOffset(55f, span * 1.5f), centre);
        }

        public GameObject rootScene => __rootScene;

        /// <summary>Starts the battle once the map is loaded: the core's seed, the roles on the map's mesh.</summary>
        public virtual void OnClientStartGame(uint randomSeed)
        {
            isUIEnable = true;
            isStartGame = true;
            gameMode.pushPlayerCompleteHandler += OnFillClientRole;
            WarLogic logic = gameMode.mainLogic;
            BattleMap map = __mapLoad?.map;
            if (map != null)
                logic.roleBodyFactory = new NavMeshRoleBodyFactory(map.navMesh);
            logic.StartGame(randomSeed, __tables.logicElapse, map == null ? null : new WarScene(map));
            gameMode.pushPlayerCompleteHandler -= OnFillClientRole;
            __hud = new War.WarHud();
            __hud.Start(logic, clientPlayer, __rootScene, __warFrameInput);
            if (clientPlayer == null)
                return;
            __mainRoleUI?.Init(__warFrameInput, clientPlayer);
            ComplicatedConditionTable conditions = GameTableManager.instance?.GetTable<ComplicatedConditionTable>();
            if (conditions != null)
            {
                questManager = new Quest.WarQuestManager();
                questManager.Init(logic, clientPlayer.playerIndex, conditions);
            }
            clientPlayer.roleItemHitTargetRoleHandler += OnItemHitTargetRole;
            clientPlayer.roleSkillHitTargetRoleHandler += OnSkillHitTargetRole;
            clientPlayer.roleResboundHitTargetRoleHandler += OnResboundHitTargetRole;
            clientPlayer.roleAddHPEventHandler += OnRoleAddHPHandler;
            clientPlayer.roleLoseHPHandler += OnClientRoleItemHit;
            clientPlayer.roleResboundLoseHandler += OnClientRoleResboundHit;
            clientPlayer.roleHitDamageHandler += OnClientRoleSkillHit;
            clientPlayer.actionAddHandler += OnMainRoleStateChanged;
            clientPlayer.actionRemoveHandler += OnMainRoleStateChanged;
            clientPlayer.actionBreakHandler += OnMainRoleStateChanged;
        }

        /// <summary>
        /// The local role's skill buttons follow its state: out of control locks all three, silence
        /// only the hero skill.
        /// </summary>
        public void OnMainRoleStateChanged(ActionDisableTable.ActionType actionType)
        {
            if (clientPlayer?.skillBag == null)
                return;
            bool outOfControl = clientPlayer.roleStateManager.HasState(ActionDisableTable.ActionType.OUTOF_CONTROL);
            bool silent = clientPlayer.roleStateManager.HasState(ActionDisableTable.ActionType.SILENT);
            SkillBag bag = clientPlayer.skillBag;
            if (bag.commonAttackNodeIndex != -1)
                bag.SetSkillNodeDisableState(bag.commonAttackNodeIndex, outOfControl);
            if (bag.heroSkillNodeIndex != -1)
                bag.SetSkillNodeDisableState(bag.heroSkillNodeIndex, outOfControl || silent);
            if (bag.itemSkillNodeIndex != -1)
                bag.SetSkillNodeDisableState(bag.itemSkillNodeIndex, outOfControl);
        }

        /// <summary>A floating number over a role of this battle; none for a role that is gone.</summary>
        protected virtual void ShowDamage(int roleIndex, int hp, bool isCrit, bool isResbound)
        {
            WarRole role = mainLogic?.GetWarRole(roleIndex);
            if (role != null)
                __damageShowManager?.Show(role, hp, isCrit, isResbound);
        }

        public void OnItemHitTargetRole(int targetRoleIndex, int loseHP, int roleIndex) => ShowDamage(targetRoleIndex, -loseHP, false, false);

        public void OnSkillHitTargetRole(int targetRoleIndex, int damage, bool isCrit, int roleIndex) => ShowDamage(targetRoleIndex, -damage, isCrit, false);

        public void OnResboundHitTargetRole(int targetRoleIndex, int damage, int roleIndex) => ShowDamage(targetRoleIndex, -damage, false, true);

        public void OnRoleAddHPHandler(int addHP, int roleIndex, bool isCrit)
        {
            if (addHP > 0)
                ShowDamage(roleIndex, addHP, isCrit, false);
        }

        public void OnClientRoleItemHit(int sourceRoleIndex, int loseHP) => ShowDamage(clientPlayer.index, -loseHP, false, false);

        public void OnClientRoleResboundHit(int sourceRoleIndex, int loseHP) => ShowDamage(clientPlayer.index, -loseHP, false, true);

        public void OnClientRoleSkillHit(int sourceRoleIndex, int damage, int destDamage, bool isCrit) => ShowDamage(clientPlayer.index, -destDamage, isCrit, false);

        public virtual void OnCreateLoadingUI() =>
            __loadingUI = War.WarLoadingUI.Create(gameMode.modeData.totalUserInfo ?? Array.Empty<WarGameMode.UserInfo>(), gamePlayer?.warRoleIndex ?? 0);

        /// <summary>The start count-down, made hidden while loading; it plays once and goes by itself.</summary>
        public virtual void OnStartCountDown()
        {
            if (__warCountDownUI != null && !__warCountDownUI.GameObject.IsDestroyed)
                __warCountDownUI.GameObject.SetActive(true);
        }

        /// <summary>The start count-down while it exists.</summary>
        public War.WarCountDownUI warCountDownUI => __warCountDownUI != null && !__warCountDownUI.GameObject.IsDestroyed ? __warCountDownUI : null;

        /// <summary>The local player's role, input and camera side, when every seat has its role.</summary>
        public virtual void OnFillClientRole()
        {
            int index = gamePlayer?.warRoleIndex ?? 0;
            clientPlayer = gameMode.mainLogic.GetWarPlayerByIndex(index < 0 ? 0 : index);
            if (clientPlayer == null)
                return;
            __warFrameInput = __CreateWarFrameInput();
            gameMode.mainLogic.localPlayerRoleIndex = clientPlayer.index;
            gameMode.mainLogic.localCamp = clientPlayer.camp;
            (__actorManager as IActorManager)?.SetClientPlayerChanged(clientPlayer.index);
        }

        /// <summary>Sends the collected input while the HUD is enabled.</summary>
        public void RunUIInput()
        {
            if (isUIEnable && __warFrameInput != null)
                __warFrameInput.Post();
        }

        /// <summary>A game-server event during the battle: messages through the mode's map, a lost connection starts the reconnection.</summary>
        public virtual void OnPushMsgNode(MsgNode msgNode)
        {
            switch (msgNode.eventType)
            {
                case NetEventType.DATA_RECEIVE:
                    if (msgNode.length < 4)
                        return;
                    int cmd = ProtoMsgHeader.GetMsgId(msgNode.msgBytes.GetBuffer());
                    netMsgMap.FireEvent(cmd, msgNode.msgBytes, msgNode.length);
                    break;
                case NetEventType.DIS_CONNECT:
                    if (__state == State.END || __teardownStarted)
                        return;
                    if (__reconnector != null)
                    {
                        // A link of the loop's own went down (a server that takes a connection and resets
                        // it): one failed attempt of its bounded tries, the next after its interval.
                        __reconnector.OnLinkLost();
                        return;
                    }
                    __reconnector = new TCPReconnector(RECONNECT_PERIOD, root?.netClient, RECONNECT_TRIES, OnReConnectComplete) { holdsUntilAccepted = true };
                    GameDefine define = root?.constantDefine;
                    __reconnector.StartReConnect(define?.connectIP ?? string.Empty, define?.connectPort ?? 0);
                    break;
                case NetEventType.CONNECT:
                    __reconnector?.OnConnect(msgNode.error == ErrorType.ERROR);
                    break;
            }
        }

        public bool isReconnecting => __reconnector != null;

        /// <summary>The back key in this battle: true when the mode took it (the root then opens no quit box).</summary>
        public virtual bool OnBackKey() => false;

        /// <summary>The game-server reconnection of this battle while one runs (for tests: its attempts).</summary>
        public NetReconnector reconnector => __reconnector;

        /// <summary>
        /// The reconnection connected (the rejoin request goes on the new link; the loop keeps the link
        /// until the rejoin reply accepts it) or ran out of tries (the battle is torn down to the login).
        /// </summary>
        public void OnReConnectComplete(bool isOK)
        {
            if (isOK)
            {
                GameUtils.GameTools.SendReconnctRequest(3, false);
            }
            else
            {
                __reconnector = null;
                StartDestroy(GameState.GAME_LOGIN);
            }
        }

        public virtual void OnTCPReConnectComplete()
        {
        }

        public void OnReWarInfoResponse(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<ReWarInfoResponse>(memStream, length);
            if (msg == null)
                return;
            if (msg.state == 0)
            {
                root?.OnLinkAccepted();
                __reconnector?.Accepted();
                __reconnector = null;
                root?.DestroyLoadingWar();
                OnTCPReConnectComplete();
                return;
            }
            int state = (int)msg.state;
            ShowNotice(root?.languageController?.GetStrLanguage(state) ?? state.ToString(System.Globalization.CultureInfo.InvariantCulture));
            StartDestroy(GameState.GAME_HOME);
        }

        /// <summary>
        /// Whether a finish is this battle's: its result request names this battle's room. Another
        /// room's (a late finish of the battle before Again, or one sent to the wrong player) is
        /// logged and changes nothing.
        /// </summary>
        protected bool IsThisBattlesFinish(BattleFinishResponse response)
        {
            int room = response?.finishReq?.roomId ?? 0;
            if (room == roomId)
                return true;
            PlatformLog.Warning("a battle finish for room " + room + " ignored: this battle is room " + roomId);
            return false;
        }

        /// <summary>The game server's verdict after the result was sent, when it is this battle's: the battle is over.</summary>
        public void OnBattleFinishResponse(MemoryStream memStream, int length)
        {
            var response = ProtoMsgHeader.GetMsg<BattleFinishResponse>(memStream, length);
            if (IsThisBattlesFinish(response))
                OnThisBattlesFinish(response);
        }

        /// <summary>This battle's finish: the state ends, the quests go; the network modes close their link and show the result.</summary>
        protected virtual void OnThisBattlesFinish(BattleFinishResponse response)
        {
            Analytics("战斗结束");
            // The battle is over: a talent choice still open has nothing left to choose for.
            War.TalentSelectUI3 talent = KTUI.UINodeSystem.instance?.GetUINode<War.TalentSelectUI3>();
            if (talent != null && !talent.GameObject.IsDestroyed && talent.isShow)
                talent.ShowUI(false);
            __state = State.END;
            lastFinishResponse = response;
            // The quests go after the reply reached the result screens; an empty report is sent too.
            if (questManager != null && root != null)
                questManager.PostToServer(root);
        }

        /// <summary>The local player's in-battle quests; none before the battle started or without the condition table.</summary>
        public Quest.WarQuestManager questManager { get; private set; }

        /// <summary>The last battle-finish reply, for the result screens.</summary>
        public BattleFinishResponse lastFinishResponse { get; private set; }

        /// <summary>Starts the teardown into <paramref name="lastState"/>; a teardown already running ignores further calls.</summary>
        public void StartDestroy(int lastState)
        {
            if (__teardownStarted)
                return;
            __teardownStarted = true;
            __endState = lastState;
            OnDestroyZhuanChangEnter();
        }

        public void OnDestroyZhuanChangEnter()
        {
            Destroy();
            ShowCover();
            World world = World.Current;
            __destroyOperation = world != null ? world.LoadSceneAsync(World.EmptySceneName) : new DoneOperation();
        }

        private sealed class DoneOperation : IAsyncOperation
        {
            public bool IsDone => true;
        }

        /// <summary>
        /// Releases the battle's screen elements, the objects views registered, the loading routine
        /// and the game mode with its core and roles. Concrete modes release their own first (the
        /// network modes their socket and receive thread) and end with this. Runs once.
        /// </summary>
        public virtual void Destroy()
        {
            if (__destroyed)
                return;
            __destroyed = true;
            if (__loadRoutine != null)
            {
                root?.StopCoroutine(__loadRoutine);
                __loadRoutine = null;
            }
            for (int i = 0; i < gameEndDestroyObjects.Count; i++)
            {
                GameObject go = gameEndDestroyObjects[i];
                if (go != null && !go.IsDestroyed)
                    GameObject.DestroyImmediate(go);
            }
            gameEndDestroyObjects.Clear();
            __hud?.Destroy();
            __hud = null;
            if (__loadingUI != null)
                War.WarLoadingUI.Close();
            __loadingUI = null;
            if (__mainRoleUI != null && !__mainRoleUI.GameObject.IsDestroyed)
                GameObject.DestroyImmediate(__mainRoleUI.GameObject);
            __mainRoleUI = null;
            if (__warCountDownUI != null && !__warCountDownUI.GameObject.IsDestroyed)
                GameObject.DestroyImmediate(__warCountDownUI.GameObject);
            __warCountDownUI = null;
            __damageShowManager?.Clear();
            __damageShowManager = null;
            if (__rootScene != null && !__rootScene.IsDestroyed)
                GameObject.DestroyImmediate(__rootScene);
            __rootScene = null;
            isStartGame = false;
            __reconnector = null;
            gameMode?.Destroy();
            gameMode = null;
            (__actorManager as IDisposable)?.Dispose();
            clientPlayer = null;
            __warFrameInput = null;
            __mapLoad?.Cancel();
            __mapLoad = null;
            __asyncOperation = null;
            BattleCodeProfile.Stop();
        }

        /// <summary>Keeps the routine of the map load, so a teardown during loading stops it.</summary>
        protected void LoadMap()
        {
            __loadRoutine = StartRoutine(StartLoad());
        }

        /// <summary>Once per rendered frame: the reconnection, the teardown's steps, the network indicator.</summary>
        public virtual void Run(float elapse)
        {
            __reconnector?.Run(elapse);
            if (__destroyOperation != null)
            {
                if (!__destroyOperation.IsDone)
                {
                    SetCoverProgress(0.5f);
                }
                else
                {
                    __destroyOperation = null;
                    BuiltinResources.UnloadUnusedAssets();
                    __unloadOperation = true;
                    SetCoverProgress(1f);
                    return;
                }
            }
            else if (__unloadOperation)
            {
                __unloadOperation = false;
                HideCover();
                int end = __endState;
                root?.SetGameState(end);
                teardownCompleteHandler?.Invoke(end);
                return;
            }
            CheckNetConnect();
        }

        public void CheckNetConnect()
        {
            bool reachable = networkReachable == null || networkReachable();
            if (!reachable && !isNotReachable)
            {
                root?.ShowLoadingWar();
                isNotReachable = true;
            }
            else if (reachable && isNotReachable)
            {
                root?.DestroyLoadingWar();
                isNotReachable = false;
            }
        }

        /// <summary>
        /// Ends a battle that cannot go on (a map or roster that does not load): the player is told
        /// why, the reason is logged, and the teardown returns to the lobby.
        /// </summary>
        protected void FailBattle(string notice, string reason)
        {
            PlatformLog.Error("battle ended before it started: " + reason);
            ShowNotice(notice);
            StartDestroy(GameState.GAME_HOME);
        }

        protected static void ShowNotice(string text) => root?.services.ShowNotice?.Invoke(text);

        protected static void Analytics(string name)
        {
            if (AnalyticsMain.instance != null)
                AnalyticsMain.Send(name);
            else
                root?.services.Analytics?.Invoke(name);
        }

        protected static void ShowCover()
        {
            if (root != null)
                Logic.CommonLoadProgressLogic.instance.Show(string.Empty);
        }

        protected static void SetCoverProgress(float progress)
        {
            if (root != null && Logic.CommonLoadProgressLogic.instance.isActive)
                Logic.CommonLoadProgressLogic.instance.SetProgress(progress);
        }

        /// <summary>The common loading cover is up.</summary>
        protected static bool CoverShown => root != null && Logic.CommonLoadProgressLogic.instance.isActive;

        protected static void HideCover()
        {
            if (root != null)
                Logic.CommonLoadProgressLogic.instance.Hide();
        }
    }
}
