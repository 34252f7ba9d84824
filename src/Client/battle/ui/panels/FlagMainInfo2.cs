using Audio;
using Common;
using Engine;
using Engine.UI;
using GameUtils;
using War.GameMode;

namespace War
{
    /// <summary>
    /// The score bar at the top of a flowers-and-boss or capture-the-flag battle: both teams' scores
    /// with their progress toward the winning score (the own camp first), the time left blinking red
    /// under 30 s with a count-down sound, and the double-score signal. It also has a boss mark per camp
    /// with the boss's seconds left and three flower marks coloured by their owner, whose handlers the
    /// battle does not connect today. Texts change only when their number does. Main thread only.
    /// </summary>
    public class FlagMainInfo2 : Component
    {
        public const string RES_NAME = "UI/War/FlagMainInfo02";
        public const string RES_REVERSE_NAME = "UI/War/FlagMainInfo01";
        public const float BLINK_BELOW = 30f;

        // Bound by the template: index 0 the own camp, 1 the other.
        public Image[] campFills;
        public Text[] campScores;
        public RectTransform[] campEffects;
        public Text uiTimeLast;
        public Text maxScore;
        public Text maxScore2;
        public UIClipCharge uiTimeAnimator;
        // Index 0 the own camp, 1 the other: the boss mark and its seconds left.
        public ScoreBarClip[] uiBossAnimators;
        public Text[] uiBossLastTime;
        // The flower marks of the time node and their pictures.
        public ScoreBarClip[] uiFlowerAnimators;
        public Image[] uiFlowerIcons;
        /// <summary>The flower pictures by <see cref="ComputeFlowerCampIndex"/>: own camp, other camp, nobody.</summary>
        public Image[] campFlowerIcon;

        public float totalEffectKeepTime = 1.5f;
        public float lastTimePlaySound = 10f;
        public float startEffectXPosition = -200f;
        public float endEffectXPosition = 0f;

        private AbstractCommonMode __gameMode;
        private int __currentBossCampIndex = -1;
        private int __shownBossSeconds = -1;
        private int __selfCamp;
        private readonly int[] __sourceScore = new int[2];
        private readonly float[] __effectFrom = new float[2];
        private readonly float[] __effectTo = new float[2];
        private readonly float[] __effectTime = { -1f, -1f };
        private readonly float[] __effectLength = new float[2];
        private float __lastTime = -1f;
        private int __shownSeconds = -1;
        private FrameEnter __onFrame;
        private WarLogic __logic;

        /// <summary>The battle's mode when it is flowers and boss, else null.</summary>
        public BossGameMode bossMode { get; private set; }

        /// <summary>The battle's mode when it is capture the flag, else null.</summary>
        public TakeFlagGameMode takeFlagMode { get; private set; }

        /// <summary>The camp node (0 own, 1 other) whose boss timer runs; −1 when none.</summary>
        public int currentBossCampIndex => __currentBossCampIndex;

        /// <summary>Opens the bar on UI layer 1: the layout mirrored for camp 0.</summary>
        public static FlagMainInfo2 Create(int camp) =>
            UIScreens.Open<FlagMainInfo2>(camp != 0 ? RES_NAME : RES_REVERSE_NAME, CommStaticVariable.PopUp_FirstHierarchy);

        public void OnInit(AbstractCommonMode mode, int selfCamp)
        {
            __gameMode = mode;
            __selfCamp = selfCamp;
            __logic = mode.mainLogic;
            bossMode = mode as BossGameMode;
            takeFlagMode = mode as TakeFlagGameMode;
            mode.teamScoreChangedHandler += OnTeamScoreChanged;
            if (bossMode != null)
                mode.quickenTimeStartHandler += OnDoubleScoreStart;
            OnTeamScoreChanged(0, mode.teamScore[0]);
            OnTeamScoreChanged(1, mode.teamScore[1]);
            string max = BattleTexts.Whole(mode.GetConfig().maxScore);
            if (maxScore != null)
                maxScore.text = max;
            if (maxScore2 != null)
                maxScore2.text = max;
            __onFrame = OnFrameChanged;
            __logic.endFrameHandler += __onFrame;
            __currentBossCampIndex = -1;
        }

        public int ComputeCampIndexByCamp(int camp) => camp == __selfCamp ? 0 : 1;

        /// <summary>The flower picture of an owner camp: 2 for nobody, else 0 for the own camp and 1 for the other.</summary>
        public int ComputeFlowerCampIndex(int camp) =>
            camp == BossGameMode.NON_ALIGNED_CAMP_INDEX ? 2 : ComputeCampIndexByCamp(camp);

        public void OnBossStart(int roleIndex, int camp)
        {
            __currentBossCampIndex = ComputeCampIndexByCamp(camp);
            __shownBossSeconds = -1;
            At(uiBossAnimators, __currentBossCampIndex)?.Play(ScoreBarClip.BOSS_SHOW);
        }

        public void OnBossDead(int roleIndex)
        {
            if (__currentBossCampIndex >= 0)
                At(uiBossAnimators, __currentBossCampIndex)?.Play(ScoreBarClip.BOSS_OVER);
            __currentBossCampIndex = -1;
        }

        /// <summary>A wave opens: every flower mark shows its flower's owner and pops in.</summary>
        public void OnFlowerStartShow()
        {
            int count = uiFlowerIcons?.Length ?? 0;
            for (int i = 0; i < count; i++)
            {
                Image icon = uiFlowerIcons[i];
                if (icon == null)
                    continue;
                icon.GameObject.SetActive(true);
                SetFlowerPicture(icon, OwnerCamp(i));
                At(uiFlowerAnimators, i)?.Play(ScoreBarClip.FLOWER_SHOW);
            }
        }

        /// <summary>A flower is being taken.</summary>
        public void OnFlowerOcc(int flowerIndex) => At(uiFlowerAnimators, flowerIndex)?.Play(ScoreBarClip.FLOWER_GROW);

        /// <summary>A flower was taken by <paramref name="camp"/> (2 when it went back to nobody).</summary>
        public void OnFlowerCampChanged(int flowerIndex, int camp)
        {
            Image icon = At(uiFlowerIcons, flowerIndex);
            if (icon != null)
                SetFlowerPicture(icon, camp);
            At(uiFlowerAnimators, flowerIndex)?.Play(ScoreBarClip.FLOWER_GROW_FINISH);
        }

        public void OnFlowerHide()
        {
            int count = uiFlowerIcons?.Length ?? 0;
            for (int i = 0; i < count; i++)
                uiFlowerIcons[i]?.GameObject.SetActive(false);
        }

        private int OwnerCamp(int flowerIndex)
        {
            FlowerManager.Flower[] flowers = bossMode?.flowerManager?.currentFlowers;
            return flowers != null && flowerIndex < flowers.Length ? flowers[flowerIndex].ownerCamp : BossGameMode.NON_ALIGNED_CAMP_INDEX;
        }

        private void SetFlowerPicture(Image icon, int camp)
        {
            Image picture = At(campFlowerIcon, ComputeFlowerCampIndex(camp));
            if (picture == null)
                return;
            icon.Sprite = picture.Sprite;
            icon.Color = picture.Color;
        }

        private static T At<T>(T[] items, int i) where T : class => items != null && i >= 0 && i < items.Length ? items[i] : null;

        public void OnTeamScoreChanged(int camp, int score)
        {
            int i = ComputeCampIndexByCamp(camp);
            int max = __gameMode?.GetConfig().maxScore ?? 0;
            float progress = max > 0 ? MathF.Min(1f, (float)score / max) : 0f;
            if (campScores != null && i < campScores.Length && campScores[i] != null && score != __sourceScore[i])
                campScores[i].text = BattleTexts.Whole(score);
            if (campFills != null && i < campFills.Length && campFills[i] != null)
                campFills[i].FillAmount = progress;
            if (campEffects != null && i < campEffects.Length && campEffects[i] != null)
            {
                __effectFrom[i] = campEffects[i].AnchoredPosition.X;
                __effectTo[i] = startEffectXPosition + (endEffectXPosition - startEffectXPosition) * progress;
                __effectLength[i] = progress * totalEffectKeepTime;
                __effectTime[i] = 0f;
            }
            __sourceScore[i] = score;
            if (i == 0 && score > 0)
                AudioManager.instance?.PlaySoundEffect("chargenumber");
        }

        public void OnDoubleScoreStart()
        {
            uiTimeAnimator?.Play(UIClipCharge.STATE);
            AudioManager.instance?.PlaySoundEffect("doublestart");
        }

        /// <summary>Whether the count-down sound plays at <paramref name="timeLeft"/> given the time of its last play (−1 none).</summary>
        public static bool CountDownSounds(float timeLeft, float lastPlayed, float from) =>
            timeLeft <= from && (lastPlayed < 0f || lastPlayed - timeLeft >= 1f);

        /// <summary>The time text's colour: under 30 s red for the first 0.4 of each second, else white.</summary>
        public static Color32 TimeColour(float timeLeft, Color32 current)
        {
            if (timeLeft >= BLINK_BELOW)
                return current;
            float fraction = timeLeft - MathF.Floor(timeLeft);
            return fraction < 0.4f ? new Color32(255, 0, 0) : Color32.White;
        }

        /// <summary>"m:ss" of the time left (the minutes' leading digit dropped).</summary>
        public static string TimeText(float timeLeft) => BattleTexts.Clock(timeLeft);

        public void OnFrameChanged(FFloat elapse)
        {
            if (__gameMode == null)
                return;
            ShowBossTime();
            float t = (float)__gameMode.timeLast;
            if (CountDownSounds(t, __lastTime, lastTimePlaySound))
            {
                __lastTime = t;
                AudioManager.instance?.PlaySoundEffect("countdown");
            }
            if (uiTimeLast == null)
                return;
            int whole = (int)MathF.Floor(MathF.Max(0f, t));
            if (whole != __shownSeconds)
            {
                __shownSeconds = whole;
                uiTimeLast.text = TimeText(t);
            }
            uiTimeLast.Color = TimeColour(t, uiTimeLast.Color);
        }

        /// <summary>While a boss timer runs, that camp's boss text shows the boss's seconds left rounded up.</summary>
        private void ShowBossTime()
        {
            BossGameMode.BossLogic boss = bossMode?.bossLogic;
            Text text = At(uiBossLastTime, __currentBossCampIndex);
            if (boss == null || text == null)
                return;
            int seconds = FlagMainInfo.BossSeconds((float)boss.GetCurrentBossLastTime());
            if (seconds == __shownBossSeconds)
                return;
            __shownBossSeconds = seconds;
            text.text = BattleTexts.Whole(seconds);
        }

        public override void Update()
        {
            float dt = World.Clock.DeltaTime;
            for (int i = 0; i < 2; i++)
            {
                if (__effectTime[i] < 0f || campEffects == null || i >= campEffects.Length || campEffects[i] == null)
                    continue;
                __effectTime[i] += dt;
                float k = __effectLength[i] > 0f ? MathF.Min(1f, __effectTime[i] / __effectLength[i]) : 1f;
                var p = campEffects[i].AnchoredPosition;
                campEffects[i].AnchoredPosition = new System.Numerics.Vector2(__effectFrom[i] + (__effectTo[i] - __effectFrom[i]) * k, p.Y);
                if (k >= 1f)
                    __effectTime[i] = -1f;
            }
        }

        public override void OnDestroy()
        {
            if (__gameMode != null)
            {
                __gameMode.teamScoreChangedHandler -= OnTeamScoreChanged;
                __gameMode.quickenTimeStartHandler -= OnDoubleScoreStart;
            }
            if (__logic != null && __onFrame != null)
                __logic.endFrameHandler -= __onFrame;
        }
    }
}
