using System.Numerics;
using Engine;
using Engine.Battle;
using Engine.UI;

namespace War.Actor.Impl
{
    /// <summary>
    /// An aiming plane under a role: a range disc and an aiming needle that turns to the aimed
    /// direction. Main thread only.
    /// </summary>
    public sealed class SkillPlane : Component
    {
        public const string RES_NAME = "Others/SkillPlane";
        private const string DISC_PICTURE = "Others/SkillRange";

        /// <summary>The range disc.</summary>
        public Transform plane;

        /// <summary>The aiming needle.</summary>
        public Transform zhizhen;

        /// <summary>A new hidden-or-shown plane under <paramref name="roleTransform"/>, keeping its own placement.</summary>
        public static SkillPlane LoadRes(Transform roleTransform, World world = null)
        {
            world ??= roleTransform?.GameObject.World ?? World.Current;
            var obj = ViewModels.NewObject(RES_NAME, world);
            var disc = new GameObject("plane", world);
            disc.Transform.SetParent(obj.Transform, false);
            var decal = disc.AddComponent<GroundDecal>();
            decal.Sprite = UIResources.Of(world).Sprites.Load(DISC_PICTURE);
            decal.Size = new Vector2(5f, 5f);
            var needle = new GameObject("zhizhen", world);
            needle.Transform.SetParent(obj.Transform, false);
            var skillPlane = obj.AddComponent<SkillPlane>();
            skillPlane.plane = disc.Transform;
            skillPlane.zhizhen = needle.Transform;
            if (roleTransform != null)
                obj.Transform.SetParent(roleTransform, false);
            return skillPlane;
        }

        public void Show(bool isShow) => GameObject.SetActive(isShow);

        /// <summary>The disc's scale for a range radius: 0.2 r across the ground, 1 up.</summary>
        public void SetRadius(float radius)
        {
            if (plane != null)
                plane.LocalScale = new Vector3(0.2f * radius, 1f, 0.2f * radius);
        }

        /// <summary>The needle's length for an inner radius: 0.2 r along its own z.</summary>
        public void SetInnerRaidus(float radius)
        {
            if (zhizhen == null)
                return;
            var s = zhizhen.LocalScale;
            zhizhen.LocalScale = new Vector3(s.X, s.Y, 0.2f * radius);
        }

        /// <summary>Turns the needle about the up axis; screen angles turn the other way round.</summary>
        public void SetDegree(float degree, bool isUIDegree)
        {
            if (zhizhen == null)
                return;
            float d = isUIDegree ? -degree : degree;
            zhizhen.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d * MathF.PI / 180f);
        }

        public void Destroy()
        {
            if (!GameObject.IsDestroyed)
                GameObject.Destroy(GameObject);
        }
    }
}
