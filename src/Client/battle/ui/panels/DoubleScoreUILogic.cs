using System.Numerics;
using Common;
using Engine;
using War.GameMode;

namespace War
{
    /// <summary>
    /// The double-score effect of a scoring battle: hidden from the start until the mode's
    /// double-score phase begins, then shown and played once. Main thread only.
    /// </summary>
    public class DoubleScoreUILogic : Component
    {
        public const string RES_NAME = "UI/War/Double_integral";

        // Bound by the template: the played node; its first child is the effect.
        public UIClipDoubleScore uiPlay;

        private AbstractCommonMode __mode;

        /// <summary>Opens the effect on UI layer 0.</summary>
        public static DoubleScoreUILogic Create() =>
            UIScreens.Open<DoubleScoreUILogic>(RES_NAME, CommStaticVariable.PopUp_ZeroHierarchy);

        public GameObject effect => uiPlay != null && uiPlay.Transform.ChildCount > 0 ? uiPlay.Transform.GetChild(0).GameObject : null;

        public void Init(AbstractCommonMode mode)
        {
            Release();
            __mode = mode;
            if (mode != null)
                mode.quickenTimeStartHandler += OnDoubleScoreStart;
            effect?.SetActive(false);
        }

        public void OnDoubleScoreStart()
        {
            effect?.SetActive(true);
            uiPlay?.Play(UIClipDoubleScore.STATE);
        }

        private void Release()
        {
            if (__mode != null)
                __mode.quickenTimeStartHandler -= OnDoubleScoreStart;
            __mode = null;
        }

        public override void OnDestroy() => Release();
    }

    /// <summary>
    /// The double-score effect's one state: swells in with a fade, holds, then fades away. It waits
    /// to be played. Main thread only.
    /// </summary>
    public sealed class UIClipDoubleScore : UIClip
    {
        public const string STATE = "War_Double_integral";

        public override float length => 2.2f;

        /// <summary>How many times the state was played since the effect was made.</summary>
        public int playCount { get; private set; }

        public override void Awake() => JumpToEnd();

        public void Play(string state)
        {
            if (state != STATE)
                return;
            playCount++;
            Play();
        }

        protected override void ResetPose()
        {
            pose.LocalScale = new Vector3(0.3f);
            fade.Alpha = 0f;
        }

        protected override void EndPose()
        {
            pose.LocalScale = Vector3.One;
            fade.Alpha = 0f;
        }

        protected override Tween Build()
        {
            var group = fade;
            return tweens.Sequence()
                .Append(pose.DOScale(1f, 0.35f).SetEase(Ease.OutBack))
                .Join(tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.2f))
                .AppendInterval(1.45f)
                .Append(tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.4f))
                .SetTarget(pose);
        }
    }
}
