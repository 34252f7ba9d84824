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
    /// under 30 s with a count-down sound, and the double-score signal. Texts change only when their
    /// number does. Main thread only.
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

        public float totalEffectKeepTime = 1.5f;
        public float lastTimePlaySound = 10f;
        public float startEffectXPosition = -200f;
        public float endEffectXPosition = 0f;

        private AbstractCommonMode __gameMode;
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

        /// <summary>Opens the bar on UI layer 1: the layout mirrored for camp 0.</summary>
        public static FlagMainInfo2 Create(int camp) =>
            UIScreens.Open<FlagMainInfo2>(camp != 0 ? RES_NAME : RES_REVERSE_NAME, CommStaticVariable.PopUp_FirstHierarchy);

        public void OnInit(AbstractCommonMode mode, int selfCamp)
        {
            __gameMode = mode;
            __selfCamp = selfCamp;
            __logic = mode.mainLogic;
            mode.teamScoreChangedHandler += OnTeamScoreChanged;
            if (mode is BossGameMode)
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
        }

        public int ComputeCampIndexByCamp(int camp) => camp == __selfCamp ? 0 : 1;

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
                AudioManager.instance?.AddSoundEffect("chargenumber");
        }

        public void OnDoubleScoreStart()
        {
            uiTimeAnimator?.Play(UIClipCharge.STATE);
            AudioManager.instance?.AddSoundEffect("doublestart");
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
            float t = (float)__gameMode.timeLast;
            if (CountDownSounds(t, __lastTime, lastTimePlaySound))
            {
                __lastTime = t;
                AudioManager.instance?.AddSoundEffect("countdown");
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
