using System.Numerics;
using Common;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The count-down at a battle's start: "3", "2", "1", each for a second, then "GO!". Every figure
    /// pops in large and settles; at the end the play-complete event goes out and, as its template
    /// asks, the object removes itself. It starts over each time it is shown. Main thread only.
    /// </summary>
    public class WarCountDownUI : AnimationCompleteUI
    {
        public const string RES_NAME = "UI/War/WarCountDown";

        /// <summary>Seconds each figure shows.</summary>
        public const float STEP_SECONDS = 1f;

        /// <summary>Seconds "GO!" shows before the end.</summary>
        public const float GO_SECONDS = 0.6f;

        public const float PLAY_SECONDS = 3 * STEP_SECONDS + GO_SECONDS;

        public static readonly string[] TEXTS = { "3", "2", "1", "GO!" };

        // Bound by the template.
        public Text uiNumber;
        public CanvasGroup group;

        /// <summary>The text on show at <paramref name="seconds"/> into the count-down.</summary>
        public static string TextAt(float seconds) => TEXTS[Math.Clamp((int)MathF.Floor(seconds / STEP_SECONDS), 0, TEXTS.Length - 1)];

        /// <summary>Made hidden under UI layer 3; null (with an error line naming the path) when the template is missing.</summary>
        public static WarCountDownUI Create()
        {
            if (UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy) == null)
                return null;
            try
            {
                WarCountDownUI ui = UIScreens.Open<WarCountDownUI>(RES_NAME, CommStaticVariable.PopUp_ThirdHierarchy);
                ui.GameObject.SetActive(false);
                return ui;
            }
            catch (InvalidOperationException e)
            {
                PlatformLog.Error("count-down missing: " + e.Message);
                return null;
            }
        }

        public override void Awake() => AddPlayState(PLAY_SECONDS, Pose);

        private void Pose(float f)
        {
            float t = f * PLAY_SECONDS;
            if (uiNumber != null)
            {
                string text = TextAt(t);
                if (uiNumber.text != text)
                    uiNumber.text = text;
                // Each figure drops from twice its size onto its place in its first fifth of a second.
                float into = t - MathF.Min(MathF.Floor(t / STEP_SECONDS), TEXTS.Length - 1) * STEP_SECONDS;
                float s = 2f - Easing.Evaluate(Ease.OutBack, Math.Clamp(into / 0.2f, 0f, 1f));
                uiNumber.Transform.LocalScale = new Vector3(s);
            }
            if (group != null)
                group.alpha = t > PLAY_SECONDS - 0.2f ? Math.Clamp((PLAY_SECONDS - t) / 0.2f, 0f, 1f) : 1f;
        }
    }
}
