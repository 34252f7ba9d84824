using System.Numerics;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The motion of a damage number: "normal" rises and fades; "crit" pops up large first, then rises
    /// and fades. Its end calls the number's completion. Sampled by hand each frame, so playing
    /// allocates nothing. Main thread only.
    /// </summary>
    public class RoleDamageAni : Component
    {
        public float normalLength = 0.8f;
        public float critLength = 1.0f;
        public float rise = 60f;

        private Action __onPlayComplete;
        private int __state = -1;
        private float __time;
        private float __length;
        private CanvasGroup __group;

        public bool isPlaying => __state >= 0;

        public void Init(Action onPlayComplete) => __onPlayComplete = onPlayComplete;

        public void Play(int stateId)
        {
            __group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            __state = stateId;
            __time = 0f;
            __length = stateId == RoleDamageUIShow.STATE_CRIT ? critLength : normalLength;
            Sample();
        }

        public override void Update()
        {
            if (__state < 0)
                return;
            __time += World.Clock.DeltaTime;
            if (__time >= __length)
            {
                OnAniFinish();
                return;
            }
            Sample();
        }

        private void Sample()
        {
            float t = __length > 0f ? Math.Clamp(__time / __length, 0f, 1f) : 1f;
            float scale = 1f;
            if (__state == RoleDamageUIShow.STATE_CRIT)
                scale = t < 0.2f ? 1.8f - t / 0.2f * 0.5f : 1.3f;
            Transform.LocalScale = new Vector3(scale, scale, 1f);
            var rt = RectTransform.Of(GameObject);
            rt.Pivot = new Vector2(0.5f, 0.5f - rise / MathF.Max(1f, rt.SizeDelta.Y) * Easing.Evaluate(Ease.OutQuad, t));
            __group.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        }

        /// <summary>The clip's end.</summary>
        public void OnAniFinish()
        {
            __state = -1;
            __onPlayComplete?.Invoke();
        }

        public override void OnDisable() => __state = -1;
    }
}
