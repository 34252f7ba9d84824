using System.Numerics;
using Engine;
using Engine.Battle;

namespace War
{
    /// <summary>
    /// The battle camera: a fixed tilt and distance from the local player's role, followed every frame
    /// after the world has moved, and a vertical shake on request that grows over its length. Without
    /// a look target (the role is dead) the camera stands still. Lives on the battle scene's object and
    /// moves its camera. Main thread only.
    /// </summary>
    public class RoleCameraController : Component
    {
        /// <summary>Tilt in degrees: 90 looks straight down, 0 level.</summary>
        public float rotate = 55f;
        public float distance = 24f;
        public bool isTimeCompute;
        public float shakeTotalTime = 0.3f;
        public float shakeDistance = 0.25f;

        /// <summary>The followed role (none: the camera stands still).</summary>
        public WarRole lookTarget;
        public float yOffset;
        public Vector3 offsetPosition;
        public float currentShakeTime = -1f;
        public float shakeYPosition;

        /// <summary>The screen-side random source of the shake (never the battle's).</summary>
        public Random random = Random.Shared;

        private Camera3D __camera;

        public Camera3D mainCamera => __camera ??= GameObject.GetComponent<BattleScene>()?.Camera;

        public override void OnEnable() => currentShakeTime = -1f;

        // Aimed at the first frame, so values set right after the component was added count.
        public override void Start()
        {
            Aim();
            __aimed = true;
        }

        private bool __aimed;

        /// <summary>Where the camera stands for a followed point: the offset, lifted by the point's height offset and the shake.</summary>
        public static Vector3 FollowPosition(Vector3 offsetPosition, Vector3 target, float yOffset, float shakeY) =>
            offsetPosition + new Vector3(target.X, target.Y + yOffset + shakeY, target.Z);

        private void Aim()
        {
            offsetPosition = Camera3D.FollowOffset(rotate, distance);
            mainCamera?.LookAt(offsetPosition, Vector3.Zero);
        }

        private long __placedFrame = -1;

        public override void LateUpdate() => PlaceForFrame();

        /// <summary>
        /// This frame's shake and follow, done once, by whichever comes first: the controller's own
        /// late update, or a screen element that projects through the camera before it (the roles'
        /// bars are made with the roles, before this controller, so their late updates run first and
        /// would otherwise stand where the field was a frame ago).
        /// </summary>
        public void PlaceForFrame()
        {
            long frame = World.Clock.FrameCount;
            if (!__aimed || frame == __placedFrame)
                return;
            __placedFrame = frame;
            if (currentShakeTime >= 0f)
            {
                float amplitude = shakeTotalTime > 0f ? shakeDistance * currentShakeTime / shakeTotalTime : 0f;
                shakeYPosition = ((float)random.NextDouble() * 2f - 1f) * amplitude;
                currentShakeTime += World.Clock.DeltaTime;
                if (currentShakeTime >= shakeTotalTime)
                {
                    shakeYPosition = 0f;
                    currentShakeTime = -1f;
                }
            }
            if (lookTarget == null || mainCamera == null)
                return;
            if (isTimeCompute)
                Aim();
            mainCamera.Position = FollowPosition(offsetPosition, WarHud.ViewPosition(lookTarget), yOffset, shakeYPosition);
        }

        /// <summary>Starts a shake unless one runs; a running shake is neither restarted nor lengthened.</summary>
        public void Shake()
        {
            if (currentShakeTime < 0f)
                currentShakeTime = 0f;
        }

        public void SetLookTarget(WarRole target, float yOffset)
        {
            lookTarget = target;
            this.yOffset = yOffset;
        }

        public void LookAt(float x, float y, float z, float yOffset)
        {
            Aim();
            this.yOffset = yOffset;
            if (mainCamera != null)
                mainCamera.Position = offsetPosition + new Vector3(x, y + yOffset, z);
        }
    }
}
