using System.Collections;
using Engine;
using com.tavrin.message.pvp;
using Table;
using War.GameMode;
using UserInfo = War.WarGameMode.UserInfo;

namespace War.ClientMode
{
    /// <summary>
    /// The tutorial battle: the new player against one robot on the tutorial map, paced locally.
    /// <see cref="GuideLesson"/> runs the lesson's hints, item, flowers and boss;
    /// <see cref="OnGameOver"/> ends it into the lobby and advances the beginner guide.
    /// </summary>
    public class NewGuideClientMode : WarSinglePlayerMode, IGuideTalk, IGuideHud
    {
        public const int PLAYER_ROLE_ID = 4;
        public const int PLAYER_SKIN_ID = 4;
        public const int ROBOT_ROLE_ID = 1;
        public const int ROBOT_SKIN_ID = 1;
        public const string ROBOT_NAME = "ANT";
        public const string ROBOT_PLAYER_ID = "guide_ant";

        private GuideWarMode __guideWarMode;
        private GuideLesson __lesson;
        private readonly Queue<(int[] texts, Action end)> __talks = new Queue<(int[], Action)>();

        public GuideLesson lesson => __lesson;

        /// <summary>The texts of the talk being shown; null when none.</summary>
        public int[] currentTalk => __talks.Count > 0 ? __talks.Peek().texts : null;

        /// <summary>Where the hints go; by default the mode's own window stand-in.</summary>
        public IGuideTalk talk;

        public NewGuideClientMode(WarTables tables, int modeConfigIndex) : base(tables, modeConfigIndex)
        {
        }

        public override WarGameMode GetGameMode(WarGameMode.ModeData modeData) => __guideWarMode = new GuideWarMode(__tables, modeData);

        public override void OnPrcessMsg(WarGameMode.ModeData modeData, NotifyWarInfoResponse msg)
        {
            GamePlayer player = gamePlayer;
            if (player != null)
            {
                player.warRoleSid = 0;
                player.warRoleIndex = 0;
                player.warCamp = 0;
            }
            RoleTable roles = __tables.roleTable;
            modeData.totalUserInfo = new[]
            {
                new UserInfo
                {
                    configIndex = WarRoster.LocalRoleRow(roles, PLAYER_ROLE_ID, 0),
                    skinConfigIndex = WarRoster.LocalSkinRow(modeData.skinTable, PLAYER_SKIN_ID),
                    titleLevel = 1, level = 1, camp = 0, sid = 0,
                    playerId = player?.playerId ?? string.Empty,
                    playerName = player?.roleName ?? string.Empty,
                },
                new UserInfo
                {
                    configIndex = WarRoster.LocalRoleRow(roles, ROBOT_ROLE_ID, 1),
                    skinConfigIndex = WarRoster.LocalSkinRow(modeData.skinTable, ROBOT_SKIN_ID),
                    titleLevel = 1, level = 1, camp = 1, sid = 1, robort = true,
                    playerId = ROBOT_PLAYER_ID, playerName = ROBOT_NAME,
                },
            };
        }

        public override IEnumerator StartLoad()
        {
            yield return base.StartLoad();
            if (isTearingDown)
                yield break;
            StartLogic();
            OnClientStartGame(LOCAL_SEED);
            HideCover();
        }

        public override void OnClientStartGame(uint randomSeed)
        {
            Analytics("战斗教学开始");
            base.OnClientStartGame(randomSeed);
            if (__guideWarMode == null || clientPlayer == null)
                return;
            __lesson = new GuideLesson(__guideWarMode, clientPlayer, talk ?? this, this, Analytics, OnGameOver);
            __lesson.Bind();
            __lesson.OnEnterWar();
        }

        /// <summary>
        /// The talk window's stand-in: a talk is logged and closes on the next rendered frame, so its
        /// end handler never runs inside a logic frame.
        /// </summary>
        public void ShowTalk(int[] languageIds, Action endHandler)
        {
            PlatformLog.Info("tutorial talk " + string.Join(",", languageIds));
            __talks.Enqueue((languageIds, endHandler));
        }

        /// <summary>Closes the talk being shown and runs its end handler.</summary>
        public void CloseTalk()
        {
            if (__talks.Count == 0)
                return;
            (int[] _, Action end) = __talks.Dequeue();
            end?.Invoke();
        }

        public void ShowIcon(bool isShow, int kind) => __mainRoleUI?.ShowIcon(isShow, kind);

        public void ShowFinger()
        {
        }

        public void HideGuidePanel()
        {
        }

        public override void Destroy()
        {
            __lesson?.Unbind();
            __talks.Clear();
            base.Destroy();
        }

        /// <summary>The tutorial is over: back to the lobby, unless a teardown already runs, and the guide's next step.</summary>
        public void OnGameOver()
        {
            Analytics("战斗教学结束");
            if (!isTearingDown)
                StartDestroy(GameState.GAME_HOME);
            BeginnerGuide.GuideSystem.instance?.NextStep();
        }

        public override void Run(float elapse)
        {
            base.Run(elapse);
            if (!isTearingDown && __talks.Count > 0)
                CloseTalk();
            if (__asyncOperation != null)
                SetCoverProgress(__asyncOperation.progress);
        }
    }
}
