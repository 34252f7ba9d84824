using Common;
using Engine;

namespace War
{
    /// <summary>
    /// The named motions of the score bar's boss and flower marks: the boss mark grows in when its boss
    /// comes ("Boss_chuxian") and shrinks away when it ends ("Boss_Over"); a flower mark pops in with
    /// its wave ("Main"), pulses while a flower is being taken ("Flower_Grow") and swells once when it
    /// is taken ("Flower_GrowFinish"). Until a state plays the mark keeps its template pose. Main thread only.
    /// </summary>
    public sealed class ScoreBarClip : UIClip
    {
        public const string BOSS_SHOW = "Boss_chuxian";
        public const string BOSS_OVER = "Boss_Over";
        public const string FLOWER_SHOW = "Main";
        public const string FLOWER_GROW = "Flower_Grow";
        public const string FLOWER_GROW_FINISH = "Flower_GrowFinish";

        private string __state;

        /// <summary>The state played last; null before the first.</summary>
        public string state => __state;

        /// <summary>How many times a state was played since the mark was made.</summary>
        public int playCount { get; private set; }

        public override float length => __state == FLOWER_GROW ? 0.4f : 0.3f;

        public override void Awake() => JumpToEnd();

        /// <summary>Plays a state from its start; an unknown name plays nothing.</summary>
        public void Play(string stateName)
        {
            if (stateName != BOSS_SHOW && stateName != BOSS_OVER && stateName != FLOWER_SHOW
                && stateName != FLOWER_GROW && stateName != FLOWER_GROW_FINISH)
                return;
            __state = stateName;
            playCount++;
            Play();
        }

        protected override void ResetPose()
        {
            if (__state == BOSS_SHOW || __state == FLOWER_SHOW)
                pose.LocalScale = new System.Numerics.Vector3(0f, 0f, 1f);
            else if (__state != null)
                pose.LocalScale = System.Numerics.Vector3.One;
        }

        protected override void EndPose()
        {
            if (__state == BOSS_OVER)
                pose.LocalScale = new System.Numerics.Vector3(0f, 0f, 1f);
            else if (__state != null)
                pose.LocalScale = System.Numerics.Vector3.One;
        }

        protected override Tween Build() => __state switch
        {
            BOSS_SHOW or FLOWER_SHOW => pose.DOScale(1f, 0.3f).SetEase(Ease.OutBack).SetTarget(pose),
            BOSS_OVER => pose.DOScale(new System.Numerics.Vector3(0f, 0f, 1f), 0.3f).SetEase(Ease.InBack).SetTarget(pose),
            FLOWER_GROW => tweens.Sequence()
                .Append(pose.DOScale(1.15f, 0.2f).SetEase(Ease.OutQuad))
                .Append(pose.DOScale(1f, 0.2f).SetEase(Ease.InQuad))
                .SetTarget(pose),
            FLOWER_GROW_FINISH => tweens.Sequence()
                .Append(pose.DOScale(1.4f, 0.12f).SetEase(Ease.OutQuad))
                .Append(pose.DOScale(1f, 0.18f).SetEase(Ease.InQuad))
                .SetTarget(pose),
            _ => null,
        };
    }
}
