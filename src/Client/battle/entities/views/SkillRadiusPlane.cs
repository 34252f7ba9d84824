using System.Numerics;
using Engine;
using Engine.Battle;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The range circle around the hero while a skill button is held: a circle lying on the battle
    /// field, of the skill's reach, that follows the hero's view. Main thread only.
    /// </summary>
    public sealed class SkillRadiusPlane
    {
        /// <summary>The circle's width on the ground at scale 1: at the scale radius × 0.2 it is the radius's circle.</summary>
        public const float SIZE = 10f;

        private readonly WarRole __role;
        private GameObject __circle;
        private GroundDecal __decal;

        public SkillRadiusPlane(WarRole role) => __role = role;

        /// <summary>The resource drawn for the circle; empty until loaded.</summary>
        public string resourceName { get; private set; } = string.Empty;

        public bool isShow { get; private set; }

        /// <summary>The circle's scale on all three axes: the radius × 0.2.</summary>
        public float scale { get; private set; } = 1f;

        public Vector3 position { get; private set; }

        public bool isDestroyed { get; private set; }

        /// <summary>The circle's object on the field; none before <see cref="LoadRes"/> or after <see cref="Destroy"/>.</summary>
        public GameObject circle => __circle;

        /// <summary>Makes the circle on the field from its picture, hidden.</summary>
        public void LoadRes(string name, World world = null)
        {
            resourceName = name ?? string.Empty;
            isShow = false;
            Kill();
            world ??= World.Current;
            if (world == null)
                return;
            __circle = War.Actor.Impl.ViewModels.NewObject(resourceName, world);
            __decal = __circle.AddComponent<GroundDecal>();
            __decal.Sprite = UIResources.Of(world).Sprites.Load(resourceName);
            __decal.Size = new Vector2(SIZE, SIZE);
            __circle.SetActive(false);
        }

        public void SetRadius(float r)
        {
            scale = r * 0.2f;
            if (__circle != null && !__circle.IsDestroyed)
                __circle.Transform.LocalScale = new Vector3(scale, scale, scale);
        }

        public void Show(bool flag)
        {
            isShow = flag && !isDestroyed;
            if (isShow)
                Run();
            if (__circle != null && !__circle.IsDestroyed)
                __circle.SetActive(isShow);
        }

        /// <summary>Places the circle at the hero view's position while shown; once per rendered frame.</summary>
        public void Run()
        {
            if (!isShow || isDestroyed || __role?.roleActor == null)
                return;
            position = WarHud.ViewPosition(__role);
            if (__circle != null && !__circle.IsDestroyed)
                __circle.Transform.Position = position;
        }

        public void Destroy()
        {
            isShow = false;
            isDestroyed = true;
            Kill();
        }

        private void Kill()
        {
            if (__circle != null && !__circle.IsDestroyed)
                GameObject.Destroy(__circle);
            __circle = null;
            __decal = null;
        }
    }
}
