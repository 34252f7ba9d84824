using System.Numerics;
using Engine;

namespace Common
{
    /// <summary>
    /// Glides its object from where it is to the latest logic position over one logic tick of engine
    /// time, so a model moves smoothly between logic frames; a snap ends any glide. Main thread only.
    /// </summary>
    public sealed class RoleInterpolation : Component
    {
        private float __totalTime = 0.066f;
        private float __totalTimeInvert = 1f / 0.066f;
        private float __currentTime = -1f;
        private Vector3 __startPosition;
        private Vector3 __currentTarget;

        /// <summary>Seconds one glide lasts.</summary>
        public float totalTime
        {
            get => __totalTime;
            set
            {
                __totalTime = value;
                __totalTimeInvert = value > 0f ? 1f / value : 0f;
            }
        }

        public bool isGliding => __currentTime >= 0f;

        public Vector3 target => __currentTarget;

        public override void Awake() => __currentTarget = Transform.Position;

        /// <summary>Places the object at once and stops gliding.</summary>
        public void SetPosition(Vector3 position)
        {
            Transform.Position = position;
            __currentTarget = position;
            __currentTime = -1f;
        }

        /// <summary>Starts a glide from the current place to <paramref name="targetPosition"/>.</summary>
        public void Move(Vector3 targetPosition)
        {
            __startPosition = Transform.Position;
            __currentTarget = targetPosition;
            __currentTime = 0f;
        }

        public override void Update() => Step(World.Clock.DeltaTime);

        /// <summary>Advances the glide by <paramref name="deltaTime"/> seconds.</summary>
        public void Step(float deltaTime)
        {
            if (__currentTime < 0f)
                return;
            __currentTime += deltaTime;
            if (__currentTime >= __totalTime)
            {
                Transform.Position = __currentTarget;
                __currentTime = -1f;
                return;
            }
            float t = Math.Clamp(__currentTime * __totalTimeInvert, 0f, 1f);
            Transform.Position = Vector3.Lerp(__startPosition, __currentTarget, t);
        }
    }
}
