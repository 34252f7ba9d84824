using System.Numerics;
using Engine;
using Engine.Battle;
using Engine.UI;

namespace Common
{
    /// <summary>A soft shadow flat on the ground that follows a transform (or stays where it was put). Main thread only.</summary>
    public sealed class ShadowPlane : Component
    {
        public Transform followTransform;

        /// <summary>A shadow from the picture <paramref name="resName"/>, following <paramref name="followTransparent"/> when given.</summary>
        public static ShadowPlane Create(string resName, Transform followTransparent, float size = 1.3f, World world = null)
        {
            world ??= World.Current;
            var obj = War.Actor.Impl.ViewModels.NewObject(resName, world);
            var decal = obj.AddComponent<GroundDecal>();
            decal.Sprite = UIResources.Of(world).Sprites.Load(resName);
            decal.Size = new Vector2(size, size * 0.6f);
            var shadow = obj.AddComponent<ShadowPlane>();
            shadow.followTransform = followTransparent;
            if (followTransparent != null)
                shadow.Follow();
            return shadow;
        }

        public override void LateUpdate() => Follow();

        private void Follow()
        {
            if (followTransform == null || followTransform.GameObject.IsDestroyed)
                return;
            var p = followTransform.Position;
            Transform.Position = new Vector3(p.X, p.Y, p.Z + 0.01f);
        }

        public void Show(bool isShow) => GameObject.SetActive(isShow);
    }
}
