using War.GameMode;

namespace War.ClientMode
{
    /// <summary>Where the lesson's hints go: a talk window showing language texts in order, calling <c>endHandler</c> when it closes.</summary>
    public interface IGuideTalk
    {
        void ShowTalk(int[] languageIds, Action endHandler);
    }

    /// <summary>What the lesson asks of the battle interface; every member may do nothing.</summary>
    public interface IGuideHud
    {
        /// <summary>Shows or hides the skill buttons of a kind (0 common, 1 hero skill, 2 item).</summary>
        void ShowIcon(bool isShow, int kind);

        /// <summary>Points the guide's finger at the first skill button.</summary>
        void ShowFinger();

        void HideGuidePanel();
    }

    /// <summary>
    /// The tutorial's script on the local role and the tutorial mode: each hint waits on the event
    /// before it (a dash that hits, its knock-back's end, a hero skill that reports hits, the item's
    /// pick-up and its first hit, a kill), then flowers, the boss and the kill that ends the lesson.
    /// The lesson ends once: a second ending kill does not advance the guide again.
    /// </summary>
    public sealed class GuideLesson
    {
        public static readonly int[] ENTER_TALK = { 1100018, 1100001 };
        public static readonly int[] DASH_TALK = { 1100002, 1100003 };
        public static readonly int[] SKILL_TALK = { 1100004 };
        public static readonly int[] ITEM_TALK = { 1100005 };
        public static readonly int[] ITEM_HIT_TALK = { 1100006 };
        public static readonly int[] KILL_TALK = { 1100007 };
        public static readonly int[] END_TALK = { 1100019 };

        private readonly GuideWarMode __mode;
        private readonly WarRole __role;
        private readonly IGuideTalk __talk;
        private readonly IGuideHud __hud;
        private readonly Action<string> __analytics;
        private readonly Action __gameOver;
        private WarRole __repelTarget;
        private bool __isPickUpProp;
        private bool __isBossShow;
        private bool __isOver;

        public GuideLesson(GuideWarMode mode, WarRole localRole, IGuideTalk talk, IGuideHud hud, Action<string> analytics, Action gameOver)
        {
            __mode = mode ?? throw new ArgumentNullException(nameof(mode));
            __role = localRole ?? throw new ArgumentNullException(nameof(localRole));
            __talk = talk ?? throw new ArgumentNullException(nameof(talk));
            __hud = hud;
            __analytics = analytics;
            __gameOver = gameOver;
        }

        public bool isPickUpProp => __isPickUpProp;
        public bool isBossShow => __isBossShow;
        public bool isOver => __isOver;

        /// <summary>The battle has started: the role's events are watched and the hero skill and item buttons hidden.</summary>
        public void Bind()
        {
            __isPickUpProp = false;
            __isBossShow = false;
            __role.roleDartOKHandler += OnClientPlayerRepertOK;
            __role.roleItemHitTargetRoleHandler += OnClientPlpayerLoseHP;
            __role.killWarRoleHandler += killWarRoleHandler;
            __hud?.ShowIcon(false, 1);
            __hud?.ShowIcon(false, 2);
        }

        /// <summary>The view is in the battle: the first hints, then the finger on the first button.</summary>
        public void OnEnterWar() => __talk.ShowTalk(ENTER_TALK, () => __hud?.ShowFinger());

        public void OnClientPlayerRepertOK(List<LogicActionManager.RoleNode> targets)
        {
            if (targets == null || targets.Count == 0)
                return;
            __analytics?.Invoke("教学撞击");
            __role.roleDartOKHandler -= OnClientPlayerRepertOK;
            __repelTarget = __mode.mainLogic.GetWarRole(targets[0].index);
            if (__repelTarget != null)
                __repelTarget.roleEndDartRepelHandler += OnTargetReperlEnd;
        }

        public void OnTargetReperlEnd(WarRole warRole)
        {
            __analytics?.Invoke("教学撞击完成");
            if (__repelTarget != null)
                __repelTarget.roleEndDartRepelHandler -= OnTargetReperlEnd;
            __repelTarget = null;
            __hud?.HideGuidePanel();
            __hud?.ShowIcon(false, 0);
            __talk.ShowTalk(DASH_TALK, OnHeroSkillTalkComplete);
        }

        public void OnHeroSkillTalkComplete()
        {
            __analytics?.Invoke("教学主动技能");
            __hud?.ShowIcon(true, 1);
            __role.skillHitTargetCountHandler += OnPlayerFireSkill;
        }

        public void OnPlayerFireSkill(int targetCount)
        {
            __analytics?.Invoke("教学主动技能完成");
            __role.skillHitTargetCountHandler -= OnPlayerFireSkill;
            __talk.ShowTalk(SKILL_TALK, null);
            __hud?.ShowIcon(false, 0);
            __hud?.ShowIcon(false, 1);
            __hud?.ShowIcon(true, 2);
            __mode.StartRefreshItem(OnAddPlayerItem);
        }

        public void OnAddPlayerItem()
        {
            __analytics?.Invoke("教学拾取道具完成");
            __talk.ShowTalk(ITEM_TALK, null);
            __isPickUpProp = true;
        }

        public void OnClientPlpayerLoseHP(int targetRoleIndex, int lostHP, int sourceRoleIndex)
        {
            __role.roleItemHitTargetRoleHandler -= OnClientPlpayerLoseHP;
            if (!__isPickUpProp)
                return;
            __analytics?.Invoke("教学使用道具完成");
            __talk.ShowTalk(ITEM_HIT_TALK, null);
            __hud?.ShowIcon(true, 0);
            __hud?.ShowIcon(true, 1);
        }

        public void killWarRoleHandler(int targetRoleIndex, WarRole.SkillType skillType) => RoleDeadHandler();

        public void RoleDeadHandler()
        {
            if (__isOver)
                return;
            if (__isBossShow)
            {
                // The ending kill: later kills while the last hint shows must not end it again.
                __isOver = true;
                __talk.ShowTalk(END_TALK, OnGameOver);
            }
            else
            {
                __talk.ShowTalk(KILL_TALK, OnRefreshFlower);
            }
        }

        public void OnRefreshFlower()
        {
            __mode.OnRefreshFlower();
            __mode.bossStartHandler -= OnBossStartEventHandler;
            __mode.bossStartHandler += OnBossStartEventHandler;
        }

        public void OnBossStartEventHandler(int camp)
        {
            WarLogic logic = __mode.mainLogic;
            int[] seats = logic.warPlayerIndices;
            for (int i = 0; i < seats.Length; i++)
            {
                WarRole p = logic.GetWarRole(seats[i]);
                if (p != null && p.camp != camp)
                    p.Relive(__mode.config.enemyPositions);
            }
            __mode.bossKillRoleHandler += OnRoleDeadHandler;
            __isBossShow = true;
        }

        public void OnRoleDeadHandler(int killedRoleIndex, int roleIndex)
        {
            if (__isBossShow)
                __mode.bossKillRoleHandler -= OnRoleDeadHandler;
            RoleDeadHandler();
        }

        private void OnGameOver() => __gameOver?.Invoke();

        /// <summary>Lets go of every event it watches.</summary>
        public void Unbind()
        {
            __role.roleDartOKHandler -= OnClientPlayerRepertOK;
            __role.roleItemHitTargetRoleHandler -= OnClientPlpayerLoseHP;
            __role.killWarRoleHandler -= killWarRoleHandler;
            __role.skillHitTargetCountHandler -= OnPlayerFireSkill;
            if (__repelTarget != null)
                __repelTarget.roleEndDartRepelHandler -= OnTargetReperlEnd;
            __mode.bossStartHandler -= OnBossStartEventHandler;
            __mode.bossKillRoleHandler -= OnRoleDeadHandler;
        }
    }
}
