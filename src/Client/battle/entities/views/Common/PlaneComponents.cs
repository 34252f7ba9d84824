using System.Numerics;
using Engine;
using Engine.Battle;
using War.Actor.Impl;

namespace Common
{
    /// <summary>
    /// Stretches a textured strip between two moving points (a web spun from one role to another):
    /// the strip sits at the midpoint, turns along the line and repeats its texture instead of
    /// stretching it. Main thread only; engine time only.
    /// </summary>
    public sealed class AutoScaleUVPlane : Component
    {
        /// <summary>The strip's width at scale 1 (from its mesh).</summary>
        public float initWidth = 1f;

        private Transform __startTransform;
        private Transform __endTransform;
        private Quaternion __initRotate;

        /// <summary>How often the texture repeats along and across the strip.</summary>
        public Vector2 textureScale { get; private set; } = Vector2.One;

        private GroundDecal __decal;

        public override void Awake()
        {
            __initRotate = Transform.LocalRotation;
            // A strip drawn as a picture on the plane repeats the picture along its length.
            __decal = GetComponent<GroundDecal>();
            if (__decal != null)
                initWidth = __decal.Size.X;
        }

        public void SetAutoAttach(Transform startNode, Transform endNode)
        {
            __startTransform = startNode;
            __endTransform = endNode;
        }

        public override void Update()
        {
            if (__startTransform == null || __endTransform == null
                || __startTransform.GameObject.IsDestroyed || __endTransform.GameObject.IsDestroyed)
                return;
            var start = __startTransform.Position;
            var end = __endTransform.Position;
            var d = end - start;
            Transform.Position = (start + end) * 0.5f;
            float degrees = MathF.Atan2(d.Z, d.X) * (-180f / MathF.PI);
            Transform.LocalRotation = __initRotate * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
            if (initWidth <= 0f)
                return;
            float stretch = d.Length() / initWidth;
            var scale = Transform.LocalScale;
            Transform.LocalScale = new Vector3(stretch, scale.Y, scale.Z);
            textureScale = new Vector2(stretch, 1f);
            if (__decal != null)
                __decal.UvScale = textureScale;
        }
    }

    /// <summary>
    /// Turns a model that moves by itself (not a role of the battle) to one of the four facings of
    /// the way it travels, once it has gone at least <see cref="minDistance"/> since it last turned.
    /// Main thread only; engine time only.
    /// </summary>
    public sealed class AutoRotateRole : Component
    {
        public const int TOP_RIGHT = RoleFacing.TOP_RIGHT;
        public const int TOP_LEFT = RoleFacing.TOP_LEFT;
        public const int BOTTOM_LEFT = RoleFacing.BOTTOM_LEFT;
        public const int BOTTOM_RIGHT = RoleFacing.BOTTOM_RIGHT;

        public int currentRotateIndex = BOTTOM_RIGHT;
        public float minDistance;

        private ClipAnimation __skeletonAnimation;
        private Vector3 __position;
        private Quaternion __cameraRotate;

        public override void Awake() =>
            __skeletonAnimation = GetComponent<ClipAnimation>() ?? GameObject.GetComponentInChildren<ClipAnimation>();

        public override void Start()
        {
            __cameraRotate = Transform.LocalRotation;
            if (__skeletonAnimation != null)
                __skeletonAnimation.FlipX = RoleFacing.IsMirrored(currentRotateIndex);
            __position = Transform.Position;
        }

        public override void Update()
        {
            var p = Transform.Position;
            var d = p - __position;
            if (d.Length() > minDistance)
            {
                __position = p;
                // The same turn a battle role makes toward the point it walks to.
                int facing = RoleFacing.FromAngle(RoleFacing.AngleOf(d.X, d.Z));
                if (facing != currentRotateIndex)
                {
                    if (__skeletonAnimation != null)
                        __skeletonAnimation.FlipX = RoleFacing.IsMirrored(facing);
                    currentRotateIndex = facing;
                }
            }
            Transform.LocalRotation = __cameraRotate;
        }
    }
}
