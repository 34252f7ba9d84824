using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using War.GameMode;

namespace War
{
    /// <summary>
    /// The older score bar of the flowers-and-boss battle: both teams' scores and fills toward the
    /// winning score, the time left, a flower mark for each flower a side took in the current wave, a
    /// boss mark that slides out while that side's boss fights, with the boss's seconds left, and a
    /// changed time background in the double-score phase. Texts change only when their number does.
    /// Main thread only.
    /// </summary>
    public class FlagMainInfo : Component
    {
        public const string RES_NAME = "UI/War/FlagMainInfo";

        // Bound by the template.
        public Text uiSelfScore;
        public Text uiEnemyScore;
        public Image uiSelfFront;
        public Image uiEnemyFront;
        public Text uiLastTime;
        public Image uiTimeBk;
        public RectTransform uiSelfBoss;
        public RectTransform uiEnemyBoss;
        public Text uiSelfBossTime;
        public Text uiEnemyBossTime;
        public GameObject[] uiSelfFlowers;
        public GameObject[] uiEnemyFlowers;

        /// <summary>The time background's picture in the double-score phase.</summary>
        public string lastTimeSprite = string.Empty;
        public float startBossIconY;
        public float endBossIconY = -40f;
        public float animKeepTime = 0.3f;

        private BossGameMode __mode;
        private WarLogic __logic;
        private FrameEnter __onFrame;
        private int __selfCamp;
        private int __bossCamp = -1;
        private int __shownSeconds = -1;
        private int __shownBossSeconds = -1;

        /// <summary>The camp whose boss fights now, −1 when none.</summary>
        public int bossCamp => __bossCamp;

        /// <summary>Opens the bar on UI layer 1.</summary>
        public static FlagMainInfo Create() => UIScreens.Open<FlagMainInfo>(RES_NAME, CommStaticVariable.PopUp_FirstHierarchy);

        public void OnInit(BossGameMode mode, int selfCamp)
        {
            Unsubscribe();
            __mode = mode;
            __logic = mode.mainLogic;
            __selfCamp = selfCamp;
            mode.teamScoreChangedHandler += OnTeamScoreChanged;
            mode.quickenTimeStartHandler += OnQuickenTime;
            mode.flowerStartHandler += OnFlowerStart;
            mode.flowerCampChangedHandler += OnFlowerCampChanged;
            mode.bossStartHandler += OnBossStart;
            mode.bossDeadHandler += OnBossDead;
            __onFrame = OnFrameChanged;
            __logic.endFrameHandler += __onFrame;
            OnTeamScoreChanged(0, mode.teamScore[0]);
            OnTeamScoreChanged(1, mode.teamScore[1]);
            __bossCamp = -1;
        }

        private bool IsSelf(int camp) => camp == __selfCamp;

        public void OnTeamScoreChanged(int camp, int score)
        {
            int max = __mode?.GetConfig().maxScore ?? 0;
            float progress = max > 0 ? MathF.Min(1f, (float)score / max) : 0f;
            Text text = IsSelf(camp) ? uiSelfScore : uiEnemyScore;
            Image fill = IsSelf(camp) ? uiSelfFront : uiEnemyFront;
            if (text != null)
                text.text = BattleTexts.Whole(score);
            if (fill != null)
                fill.FillAmount = progress;
        }

        public void OnQuickenTime()
        {
            if (uiTimeBk == null)
                return;
            Sprite sprite = UIResources.Of(World).Sprites.TryLoad(lastTimeSprite);
            if (sprite != null)
                uiTimeBk.Sprite = sprite;
        }

        /// <summary>A wave comes: each side shows a flower mark for each flower it already holds.</summary>
        public void OnFlowerStart(int[] initCampCounts)
        {
            for (int camp = 0; camp < 2; camp++)
            {
                int count = initCampCounts != null && camp < initCampCounts.Length ? initCampCounts[camp] : 0;
                GameObject[] icons = IsSelf(camp) ? uiSelfFlowers : uiEnemyFlowers;
                if (icons == null)
                    continue;
                for (int i = 0; i < icons.Length; i++)
                    icons[i]?.SetActive(i < count);
            }
        }

        /// <summary>A side took its <paramref name="count"/>-th flower of the wave. A flower going back to nobody changes no side.</summary>
        public void OnFlowerCampChanged(int camp, int count)
        {
            if (camp != 0 && camp != 1)
                return;
            GameObject[] icons = IsSelf(camp) ? uiSelfFlowers : uiEnemyFlowers;
            if (icons != null && count >= 1 && count <= icons.Length)
                icons[count - 1]?.SetActive(true);
        }

        public void OnBossStart(int roleIndex, int camp)
        {
            HideFlowers(uiSelfFlowers);
            HideFlowers(uiEnemyFlowers);
            __bossCamp = camp;
            __shownBossSeconds = -1;
            Slide(BossIcon(camp), endBossIconY);
        }

        public void OnBossDead(int roleIndex)
        {
            if (__bossCamp >= 0)
                Slide(BossIcon(__bossCamp), startBossIconY);
            __bossCamp = -1;
        }

        private RectTransform BossIcon(int camp) => IsSelf(camp) ? uiSelfBoss : uiEnemyBoss;

        private Text BossTime(int camp) => IsSelf(camp) ? uiSelfBossTime : uiEnemyBossTime;

        private void Slide(RectTransform icon, float y)
        {
            if (icon == null)
                return;
            World.Tweens.Kill(icon);
            icon.DOAnchorPos(new Vector2(icon.AnchoredPosition.X, y), animKeepTime);
        }

        private static void HideFlowers(GameObject[] icons)
        {
            if (icons == null)
                return;
            foreach (GameObject icon in icons)
                icon?.SetActive(false);
        }

        /// <summary>The boss's seconds left as shown: rounded up.</summary>
        public static int BossSeconds(float lastTime) => (int)MathF.Ceiling(MathF.Max(0f, lastTime));

        public void OnFrameChanged(FFloat elapse)
        {
            if (__mode == null)
                return;
            float t = (float)__mode.timeLast;
            int whole = (int)MathF.Floor(MathF.Max(0f, t));
            if (uiLastTime != null && whole != __shownSeconds)
            {
                __shownSeconds = whole;
                uiLastTime.text = FlagMainInfo2.TimeText(t);
            }
            if (__bossCamp < 0 || __mode.bossLogic == null || __mode.bossLogic.currentState == BossGameMode.BossLogic.State.DEAD)
                return;
            int seconds = BossSeconds((float)__mode.bossLogic.GetCurrentBossLastTime());
            Text text = BossTime(__bossCamp);
            if (text != null && seconds != __shownBossSeconds)
            {
                __shownBossSeconds = seconds;
                text.text = BattleTexts.Whole(seconds);
            }
        }

        private void Unsubscribe()
        {
            if (__mode != null)
            {
                __mode.teamScoreChangedHandler -= OnTeamScoreChanged;
                __mode.quickenTimeStartHandler -= OnQuickenTime;
                __mode.flowerStartHandler -= OnFlowerStart;
                __mode.flowerCampChangedHandler -= OnFlowerCampChanged;
                __mode.bossStartHandler -= OnBossStart;
                __mode.bossDeadHandler -= OnBossDead;
            }
            if (__logic != null && __onFrame != null)
                __logic.endFrameHandler -= __onFrame;
            __mode = null;
            __logic = null;
        }

        public override void OnDestroy() => Unsubscribe();
    }
}
