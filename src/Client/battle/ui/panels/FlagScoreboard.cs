using Audio;
using Common;
using Engine;
using Engine.UI;
using War.GameMode;

namespace War
{
    /// <summary>
    /// The older score bar of the capture-the-flag battle: each side's delivered score and the time
    /// left, which blinks red under 30 s with a count-down sound once a second near the end. Texts
    /// change only when their number does. Main thread only.
    /// </summary>
    public class FlagScoreboard : Component
    {
        public const string RES_NAME = "UI/War/FlagScoreboard02";
        public const string RES_REVERSE_NAME = "UI/War/FlagScoreboard01";

        // Bound by the template.
        public Text selfScore;
        public Text enemyScore;
        public Text uiTimeLast;

        public float lastTimePlaySound = 10f;

        private TakeFlagGameMode __mode;
        private WarLogic __logic;
        private FrameEnter __onFrame;
        private int __selfCamp;
        private float __lastTime = -1f;
        private int __shownSeconds = -1;

        /// <summary>Opens the bar on UI layer 1: the layout mirrored for camp 0.</summary>
        public static FlagScoreboard Create(int camp) =>
            UIScreens.Open<FlagScoreboard>(camp != 0 ? RES_NAME : RES_REVERSE_NAME, CommStaticVariable.PopUp_FirstHierarchy);

        public void OnInit(TakeFlagGameMode mode, int selfCamp)
        {
            Unsubscribe();
            __mode = mode;
            __logic = mode.mainLogic;
            __selfCamp = selfCamp;
            mode.campWinHandler += OnFlagCampWin;
            __onFrame = OnFrameChanged;
            __logic.endFrameHandler += __onFrame;
        }

        public void OnFlagCampWin(int camp, int score)
        {
            Text text = camp == __selfCamp ? selfScore : enemyScore;
            if (text != null)
                text.text = BattleTexts.Whole(score);
        }

        public void OnFrameChanged(FFloat elapse)
        {
            if (__mode == null)
                return;
            float t = (float)__mode.timeLast;
            if (FlagMainInfo2.CountDownSounds(t, __lastTime, lastTimePlaySound))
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
                uiTimeLast.text = FlagMainInfo2.TimeText(t);
            }
            uiTimeLast.Color = FlagMainInfo2.TimeColour(t, uiTimeLast.Color);
        }

        private void Unsubscribe()
        {
            if (__mode != null)
                __mode.campWinHandler -= OnFlagCampWin;
            if (__logic != null && __onFrame != null)
                __logic.endFrameHandler -= __onFrame;
            __mode = null;
            __logic = null;
        }

        public override void OnDestroy() => Unsubscribe();
    }
}
