using System.Numerics;
using Common;
using Engine;

namespace War
{
    /// <summary>
    /// The "Charge" flash of a skill button coming back from cooldown: a short swell and settle. Unlike
    /// the effect clips it waits to be played. Main thread only.
    /// </summary>
    public sealed class UIClipCharge : UIClip
    {
        public const string STATE = "Charge";

        public override float length => 0.35f;

        /// <summary>How many times the clip was played since it was made.</summary>
        public int playCount { get; private set; }

        public override void Awake() => JumpToEnd();

        public void Play(string state)
        {
            if (state != STATE)
                return;
            playCount++;
            Play();
        }

        protected override void ResetPose() => pose.LocalScale = Vector3.One;

        protected override void EndPose() => pose.LocalScale = Vector3.One;

        protected override Tween Build() =>
            tweens.Sequence()
                .Append(pose.DOScale(1.25f, 0.15f).SetEase(Ease.OutQuad))
                .Append(pose.DOScale(1f, 0.2f).SetEase(Ease.InQuad))
                .SetTarget(pose);
    }
}
