using System.Numerics;

namespace War
{
    /// <summary>
    /// The range circle around the hero while a skill button is held: a ground circle of the skill's
    /// reach that follows the hero's view. The battle scene draws it from <see cref="isShow"/>,
    /// <see cref="position"/> and <see cref="scale"/>. Main thread only.
    /// </summary>
    public sealed class SkillRadiusPlane
    {
        private readonly WarRole __role;

        public SkillRadiusPlane(WarRole role) => __role = role;

        /// <summary>The resource drawn for the circle; empty until loaded.</summary>
        public string resourceName { get; private set; } = string.Empty;

        public bool isShow { get; private set; }

        /// <summary>The circle's scale on all three axes: the radius × 0.2.</summary>
        public float scale { get; private set; } = 1f;

        public Vector3 position { get; private set; }

        public bool isDestroyed { get; private set; }

        /// <summary>Loads the circle's resource, hidden.</summary>
        public void LoadRes(string name)
        {
            resourceName = name ?? string.Empty;
            isShow = false;
        }

        public void SetRadius(float r) => scale = r * 0.2f;

        public void Show(bool flag)
        {
            isShow = flag;
            if (flag)
                Run();
        }

        /// <summary>Places the circle at the hero view's position while shown; once per rendered frame.</summary>
        public void Run()
        {
            if (isShow && !isDestroyed && __role?.roleActor != null)
                position = __role.roleActor.GetPosition();
        }

        public void Destroy()
        {
            isShow = false;
            isDestroyed = true;
        }
    }
}
