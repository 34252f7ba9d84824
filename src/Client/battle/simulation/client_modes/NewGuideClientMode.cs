using System.Collections;
using Engine;
using Engine.UI;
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

        /// <summary>The hint the guide arrow shows again: how to dash with the first button.</summary>
        public static readonly int[] GUIDE_ARROW_TALK = { 1100001 };

        private GuideWarMode __guideWarMode;
        private GuideLesson __lesson;
        // Hints wait their turn: a hint asked while another shows comes after it, so no hint's end
        // handler (the flowers, the hand-back) is lost to the one that follows.
        private readonly Queue<(int[] texts, Action end)> __talks = new Queue<(int[], Action)>();
        private BeginnerGuide.NPCTalkUI __talkUI;
        private BeginnerGuide.GuidePannelAnim __guideNode;
        private GameObject __imgGuideBg;
        private RectTransform __fingerAttachNode;
        private bool __listensToButtons;
        // The guide arrow is offered once, while the first button's lesson is open: a click shows
        // that hint and the finger again and retires the arrow.
        private Button __guideArrow;
        private bool __guideArrowOffered;

        public GuideLesson lesson => __lesson;

        /// <summary>The texts of the talk being shown; null when none.</summary>
        public int[] currentTalk => __talks.Count > 0 ? __talks.Peek().texts : null;

        /// <summary>The talk window showing the hints; null without one (the hints then close on the next rendered frame).</summary>
        public BeginnerGuide.NPCTalkUI talkUI => __talkUI;

        /// <summary>The guide's spotlight with its finger.</summary>
        public BeginnerGuide.GuidePannelAnim guideNode => __guideNode;

        /// <summary>Where the finger points: the button of the first skill-bag slot.</summary>
        public RectTransform fingerAttachNode => __fingerAttachNode;

        /// <summary>The HUD's guide arrow button; null when the HUD has none.</summary>
        public Button guideArrow => __guideArrow;

        /// <summary>The guide arrow is on the screen and can be clicked.</summary>
        public bool isGuideArrowShown => __guideArrow != null && !__guideArrow.IsDestroyed && __guideArrow.interactable
            && __guideArrow.GameObject.ActiveInHierarchy;

        /// <summary>Where the hints go; by default the talk window.</summary>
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
            __guideNode = BeginnerGuide.GuidePannelAnim.Create(null, -1f);
            __imgGuideBg = __guideNode?.uiImageNode;
            __guideNode?.ShowUI(false);
            StartLogic();
            if (__mainRoleUI != null)
            {
                foreach (SkillButton b in __mainRoleUI.skillButton)
                    b.onSkillButtonClick += OnSkillBtn1Click;
                __listensToButtons = true;
                __guideArrow = __mainRoleUI.btnGuideArrow?.GetComponent<Button>();
                if (__guideArrow != null)
                {
                    __guideArrow.onClick.AddListener(OnGuideArrowClick);
                    ShowGuideArrow(false);
                }
            }
            OnClientStartGame(LOCAL_SEED);
            StartTransition();
        }

        /// <summary>The curtain covers the view: the loading cover goes, the tutorial's music starts and the first hints show.</summary>
        public override void OnEnterWar()
        {
            base.OnEnterWar();
            if (!string.IsNullOrEmpty(modeConfig.bgm))
                Audio.AudioManager.instance?.PlayBackground(modeConfig.bgm);
            __lesson?.OnEnterWar();
        }

        /// <summary>
        /// The first slot's button was pressed: the darkness around it goes, the finger stays, and the
        /// guide arrow comes (once) so a player whose dash missed can have the hint again.
        /// </summary>
        public void OnSkillBtn1Click(int skillBagIndex)
        {
            if (skillBagIndex != 0 || __imgGuideBg == null || __imgGuideBg.IsDestroyed || !__imgGuideBg.ActiveSelf)
                return;
            __imgGuideBg.SetActive(false);
            if (!__guideArrowOffered && __guideArrow != null && !__guideArrow.IsDestroyed && !isTearingDown)
            {
                __guideArrowOffered = true;
                ShowGuideArrow(true);
            }
        }

        /// <summary>The guide arrow was clicked: it goes for good, and the first hint and the finger on the first button come again.</summary>
        public void OnGuideArrowClick()
        {
            if (!isGuideArrowShown)
                return;
            ShowGuideArrow(false);
            HideSpotlight();
            ShowTalk(GUIDE_ARROW_TALK, ShowFinger);
        }

        /// <summary>Shows or hides the arrow's node; a hidden arrow does not take clicks.</summary>
        private void ShowGuideArrow(bool show)
        {
            if (__guideArrow == null || __guideArrow.IsDestroyed)
                return;
            __guideArrow.interactable = show;
            GameObject holder = __guideArrow.GameObject.Transform.Parent?.GameObject ?? __guideArrow.GameObject;
            if (!holder.IsDestroyed)
                holder.SetActive(show);
        }

        private void StopListeningToButtons()
        {
            if (!__listensToButtons)
                return;
            __listensToButtons = false;
            if (__mainRoleUI == null || __mainRoleUI.GameObject.IsDestroyed)
                return;
            foreach (SkillButton b in __mainRoleUI.skillButton)
                b.onSkillButtonClick -= OnSkillBtn1Click;
        }

        /// <summary>The button of the first skill-bag slot (the common attack's when no button holds it yet).</summary>
        private RectTransform FingerTarget()
        {
            if (__mainRoleUI?.skillButton == null)
                return null;
            SkillButton found = null;
            foreach (SkillButton b in __mainRoleUI.skillButton)
            {
                if (b.skillBagIndex == 0)
                {
                    found = b;
                    break;
                }
            }
            if (found == null && __mainRoleUI.skillButton.Length > 1)
                found = __mainRoleUI.skillButton[1];
            return found != null ? RectTransform.Of(found.GameObject) : null;
        }

        public override void OnClientStartGame(uint randomSeed)
        {
            Analytics("战斗教学开始");
            base.OnClientStartGame(randomSeed);
            HideTinyMap();
            if (__guideWarMode == null || clientPlayer == null)
                return;
            __lesson = new GuideLesson(__guideWarMode, clientPlayer, talk ?? this, this, Analytics, OnGameOver);
            __lesson.Bind();
        }

        /// <summary>
        /// Shows a hint in the talk window (half a second later), or after the hint being shown. Its
        /// end handler runs when the player has pressed through its lines, never inside a logic frame.
        /// </summary>
        public void ShowTalk(int[] languageIds, Action endHandler)
        {
            PlatformLog.Info("tutorial talk " + string.Join(",", languageIds));
            __talks.Enqueue((languageIds, endHandler));
            if (__talks.Count == 1)
                ShowHeadTalk();
        }

        private void ShowHeadTalk()
        {
            __talkUI = BeginnerGuide.NPCTalkUI.ShowTalkUI(__talks.Peek().texts, OnTalkClosed, true);
        }

        private void OnTalkClosed()
        {
            if (__talks.Count == 0)
                return;
            (int[] _, Action end) = __talks.Dequeue();
            end?.Invoke();
            if (__talks.Count > 0 && !isTearingDown)
                ShowHeadTalk();
        }

        /// <summary>Presses through the talk being shown, as the player would, and runs its end handler.</summary>
        public void CloseTalk()
        {
            if (__talks.Count == 0)
                return;
            int[] shown = __talks.Peek().texts;
            if (__talkUI == null || __talkUI.IsDestroyed || __talkUI.GameObject.IsDestroyed)
            {
                OnTalkClosed();
                return;
            }
            for (int i = 0; i < 4 * shown.Length + 4 && __talks.Count > 0 && __talks.Peek().texts == shown; i++)
                __talkUI.OnBKClick();
        }

        public void ShowIcon(bool isShow, int kind) => __mainRoleUI?.ShowIcon(isShow, kind);

        /// <summary>The finger on the first slot's button, a tenth of a second from now.</summary>
        public void ShowFinger()
        {
            __fingerAttachNode = FingerTarget();
            if (__guideNode == null || __guideNode.IsDestroyed || __guideNode.GameObject.IsDestroyed)
                __guideNode = BeginnerGuide.GuidePannelAnim.Create(__fingerAttachNode, 0.1f);
            else
                __guideNode.ResetDelayShow(__fingerAttachNode, 0.1f);
        }

        /// <summary>The first button's lesson is over: the spotlight goes, and so does the guide arrow, whose hint no longer applies.</summary>
        public void HideGuidePanel()
        {
            HideSpotlight();
            __guideArrowOffered = true;
            ShowGuideArrow(false);
        }

        private void HideSpotlight()
        {
            if (__guideNode != null && !__guideNode.IsDestroyed && !__guideNode.GameObject.IsDestroyed)
                __guideNode.ShowUI(false);
        }

        public override void Destroy()
        {
            __lesson?.Unbind();
            __talks.Clear();
            StopListeningToButtons();
            if (__guideArrow != null && !__guideArrow.IsDestroyed)
                __guideArrow.onClick.RemoveListener(OnGuideArrowClick);
            ShowGuideArrow(false);
            __guideArrow = null;
            if (__talkUI != null && !__talkUI.IsDestroyed && !__talkUI.GameObject.IsDestroyed)
                __talkUI.Close();
            __talkUI = null;
            if (__imgGuideBg != null && !__imgGuideBg.IsDestroyed)
                __imgGuideBg.SetActive(true);
            HideGuidePanel();
            __guideNode = null;
            __imgGuideBg = null;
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
            // Without a talk window a hint closes on the next rendered frame, so the lesson goes on.
            if (!isTearingDown && __talks.Count > 0 && __talkUI == null)
                OnTalkClosed();
            if (__imgGuideBg != null && __imgGuideBg.ActiveSelf && World.Current?.Input.GetKeyUp(Key.J) == true)
                OnSkillBtn1Click(0);
            if (__asyncOperation != null)
                SetCoverProgress(__asyncOperation.progress);
        }
    }
}
