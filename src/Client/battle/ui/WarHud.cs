using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using War.Actor;
using KTUI;
using War.ClientMode.FrameInput;
using War.GameMode;

namespace War
{
    /// <summary>
    /// The battle's screens beside the control overlay and the damage numbers (which the client mode
    /// keeps), made and wired when the game starts: the mini map, the battle camera that follows the
    /// local role, bars over roles drawn as plain markers, the talent window, and in the modes with
    /// scores and relives the score bar, the double-score effect, the small button bar, the event banner,
    /// the kill cards, the death screen and the dead player's free-camera panel. It reads the battle
    /// through its events and removes everything it made in <see cref="Destroy"/>. Main thread only.
    /// </summary>
    public sealed class WarHud
    {
        private WarLogic __logic;
        private WarPlayer __player;
        private AbstractCommonMode __commonMode;
        private readonly List<WarRoleHPController> __bars = new List<WarRoleHPController>();
        private OnRoleEvent __onDead;
        private OnRoleEvent __onRelive;
        private OnDeadRoleElapse __onDeadTime;
        private OnGameEnd __onGameEnd;
        private ISceneCamera __sceneCamera;
        private IWarFrameInput __frameInput;
        private OnPlayerEvent __onTalentCount;
        private ScreenShakeController __shake;

        public TinyMapUI tinyMap { get; private set; }
        public FlagMainInfo2 scoreBar { get; private set; }
        public WarTinyButtonUI tinyButtons { get; private set; }
        public WarEventShowUI eventBanner { get; private set; }
        public KillAnimationLogic killAnimation { get; private set; }
        public PlayerDeadUI deadUI { get; private set; }
        /// <summary>The dead player's free-camera panel (scoring modes); the client mode also hides it at the battle's end.</summary>
        public DragPannelUI deadDragPanel { get; private set; }
        public DoubleScoreUILogic doubleScore { get; private set; }
        public RoleCameraController cameraController { get; private set; }

        /// <summary>Where a role stands as the player sees it: its view, or its logic place while it has no drawing view.</summary>
        public static Vector3 ViewPosition(WarRole role)
        {
            IRoleActor view = role.roleActor;
            return view == null || view is NullRoleActor ? role.GetPosition() : view.GetPosition();
        }

        /// <summary>Makes and wires the screens for a started battle with its local player.</summary>
        public void Start(WarLogic logic, WarPlayer clientPlayer, GameObject sceneRoot, IWarFrameInput frameInput = null)
        {
            __logic = logic;
            __player = clientPlayer;
            __frameInput = frameInput;
            if (clientPlayer != null)
            {
                __onTalentCount = OnTalentCount;
                clientPlayer.playerTalentCountHandler += __onTalentCount;
            }
            tinyMap = TinyMapUI.Create();
            if (clientPlayer != null)
                tinyMap?.Init(logic, clientPlayer.playerIndex);
            BattleScene scene = sceneRoot?.GetComponent<BattleScene>();
            if (scene != null)
            {
                // The field is drawn first and the screens over it; bars and numbers project through its camera.
                sceneRoot.Transform.SetAsFirstSibling();
                cameraController = sceneRoot.GetComponent<RoleCameraController>() ?? sceneRoot.AddComponent<RoleCameraController>();
                RoleCameraController follow = cameraController;
                __sceneCamera = new War.Actor.Impl.BattleSceneCamera(scene.Camera, () =>
                {
                    if (follow.IsActiveAndEnabled)
                        follow.PlaceForFrame();
                });
                SceneCameras.main = __sceneCamera;
                if (clientPlayer != null)
                {
                    cameraController.SetLookTarget(clientPlayer, clientPlayer.roleHeight * 0.5f);
                    __shake = new ScreenShakeController(Table.GameTableManager.Get<Table.ShakeScreenTable>());
                    __shake.Init(clientPlayer, cameraController);
                }
            }

            // The players' bars; roles that join later (the boss, summons) get theirs from their views.
            for (int i = 0; i < logic.warPlayerIndices.Length; i++)
            {
                WarRole role = logic.GetWarPlayerByIndex(i);
                if (role == null)
                    continue;
                // Drawing views put up their own bars; roles drawn as plain markers get theirs here.
                if (role.roleActor == null || role.roleActor is NullRoleActor)
                {
                    var bar = new WarRoleHPController();
                    if (bar.BindRole(role, WarRoleHPController.CampType(role, clientPlayer)))
                        __bars.Add(bar);
                }
            }

            __commonMode = logic.warGameMode as AbstractCommonMode;
            if (__commonMode != null && clientPlayer != null)
            {
                scoreBar = FlagMainInfo2.Create(clientPlayer.camp);
                scoreBar?.OnInit(__commonMode, clientPlayer.camp);
                tinyButtons = WarTinyButtonUI.Create();
                tinyButtons?.Init(__commonMode, clientPlayer.camp);
                eventBanner = WarEventShowUI.Create();
                eventBanner?.Init(__commonMode, clientPlayer.camp);
                killAnimation = new KillAnimationLogic();
                killAnimation.OnInit(clientPlayer.camp, logic, __commonMode.killSystem);
                deadUI = PlayerDeadUI.Create();
                deadUI?.Show(false);
                doubleScore = DoubleScoreUILogic.Create();
                doubleScore?.Init(__commonMode);
                deadDragPanel = DragPannelUI.Create();
                deadDragPanel?.Show(false);
                __onGameEnd = OnGameEnd;
                __commonMode.gameEndHandler += __onGameEnd;
                __onDead = OnClientDead;
                __onRelive = OnClientRelive;
                __onDeadTime = OnDeadRoleTime;
                clientPlayer.roleDeadHandler += __onDead;
                clientPlayer.roleReliveHandler += __onRelive;
                __commonMode.deadRoleElapseHandler += __onDeadTime;
            }
        }

        // A new talent point: the talent window applies the lobby's choice for the level.
        private void OnTalentCount(WarPlayer player) => TalentSelectUI3.Open(player, __frameInput);

        private void OnClientDead(WarRole role)
        {
            deadUI.Show(true);
            deadUI.OnRoleReliveTimeChanged(__commonMode.GetConfig().playerReliveTime);
            cameraController?.SetLookTarget(null, 0f);
            ShowDragPanel(true);
        }

        private void OnClientRelive(WarRole role)
        {
            deadUI.Show(false);
            ShowDragPanel(false);
            cameraController?.SetLookTarget(role, role.roleHeight * 0.5f);
        }

        // The battle is decided: no more free camera.
        private void OnGameEnd(int winCamp) => ShowDragPanel(false);

        /// <summary>Shows or hides the dead player's free-camera panel (scoring modes only; nothing otherwise).</summary>
        public void ShowDragPanel(bool isShow)
        {
            if (deadDragPanel != null && !deadDragPanel.GameObject.IsDestroyed)
                deadDragPanel.Show(isShow);
        }

        private void OnDeadRoleTime(int roleIndex, FFloat lastTime)
        {
            if (__player != null && roleIndex == __player.index && deadUI.GameObject.ActiveSelf)
                deadUI.OnRoleReliveTimeChanged((float)lastTime);
        }

        /// <summary>Stops listening and destroys every screen it made.</summary>
        public void Destroy()
        {
            foreach (WarRoleHPController bar in __bars)
                bar.Destroy();
            __bars.Clear();
            __shake?.Release();
            __shake = null;
            if (__player != null && __onTalentCount != null)
                __player.playerTalentCountHandler -= __onTalentCount;
            var talent = UINodeSystem.instance?.GetUINode<TalentSelectUI3>();
            if (talent != null && !talent.GameObject.IsDestroyed)
                talent.DestroySelf();
            var heroSelect = UINodeSystem.instance?.GetUINode<FlagWarRoleSelectUI>();
            if (heroSelect != null && !heroSelect.GameObject.IsDestroyed)
                heroSelect.DestroySelf();
            if (__player != null && __onDead != null)
            {
                __player.roleDeadHandler -= __onDead;
                __player.roleReliveHandler -= __onRelive;
            }
            if (__commonMode != null && __onDeadTime != null)
                __commonMode.deadRoleElapseHandler -= __onDeadTime;
            if (__commonMode != null && __onGameEnd != null)
                __commonMode.gameEndHandler -= __onGameEnd;
            if (tinyMap != null && !tinyMap.GameObject.IsDestroyed)
                tinyMap.Destroy();
            Kill(deadUI?.GameObject);
            Kill(deadDragPanel?.GameObject);
            Kill(doubleScore?.GameObject);
            deadDragPanel = null;
            doubleScore = null;
            Kill(scoreBar?.GameObject);
            Kill(tinyButtons?.GameObject);
            tinyButtons = null;
            var team = UINodeSystem.instance?.GetUINode<TeamInfoUI>();
            if (team != null && !team.GameObject.IsDestroyed)
                team.DestroySelf();
            Kill(eventBanner?.GameObject);
            killAnimation?.Destroy();
            scoreBar = null;
            eventBanner = null;
            killAnimation = null;
            if (cameraController != null && !cameraController.GameObject.IsDestroyed)
                cameraController.SetLookTarget(null, 0f);
            if (__sceneCamera != null && SceneCameras.main == __sceneCamera)
                SceneCameras.main = null;
            __sceneCamera = null;
            tinyMap = null;
            deadUI = null;
            __logic = null;
            __player = null;
        }

        private static void Kill(GameObject obj)
        {
            if (obj != null && !obj.IsDestroyed)
                GameObject.Destroy(obj);
        }
    }
}
