using System.Numerics;
using Common;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The game-over animation over the battle's end: a dark band sweeps in, the title drops onto it
    /// and holds, and at the end the play-complete event goes out. It starts over each time it is
    /// shown. Main thread only.
    /// </summary>
    public class WarGameOverUI : AnimationCompleteUI
    {
        public const string RES_NAME = "UI/War/GameOver02";

        /// <summary>Seconds from showing to the play-complete event.</summary>
        public const float PLAY_SECONDS = 1.6f;

        // Bound by the template.
        public CanvasGroup group;
        public Transform band;
        public Transform title;

        private Animator __animator;

        public Animator animator => __animator;

        public static WarGameOverUI Create() => UIScreens.Open<WarGameOverUI>(RES_NAME, CommStaticVariable.PopUp_ThirdHierarchy);

        public override void Awake() => __animator = AddPlayState(PLAY_SECONDS, Pose);

        private void Pose(float f)
        {
            float t = f * PLAY_SECONDS;
            if (group != null)
                group.alpha = System.Math.Clamp(t / 0.2f, 0f, 1f);
            if (band != null)
                band.LocalScale = new Vector3(Easing.Evaluate(Ease.OutQuad, System.Math.Clamp(t / 0.3f, 0f, 1f)), 1f, 1f);
            if (title != null)
            {
                // Falls from three times its size onto the band, with a small bounce.
                float drop = System.Math.Clamp((t - 0.2f) / 0.35f, 0f, 1f);
                float s = 3f - 2f * Easing.Evaluate(Ease.OutBack, drop);
                title.LocalScale = new Vector3(t < 0.2f ? 0f : s);
            }
        }
    }
}
