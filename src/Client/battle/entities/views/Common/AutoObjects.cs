using System.Numerics;
using Engine;
using War.Actor.Impl;

namespace Common
{
    /// <summary>Switches its object off <see cref="keepTime"/> seconds after it was last reset. Main thread only.</summary>
    public sealed class AutoHideObject : Component
    {
        public float keepTime;
        private float __currentTime;

        /// <summary>Starts the time again and switches the object on.</summary>
        public void Reset()
        {
            __currentTime = 0f;
            GameObject.SetActive(true);
        }

        public override void Update()
        {
            __currentTime += World.Clock.DeltaTime;
            if (keepTime <= __currentTime)
                GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Destroys its object <see cref="keepTime"/> seconds after it was made; a one-shot effect of
    /// <see cref="Create"/> is handed back for the next of its kind instead. Main thread only.
    /// </summary>
    public sealed class AutoReleaseObject : Component
    {
        public float keepTime;
        private float __currentTime;
        private bool __parks;

        public override void Update()
        {
            __currentTime += World.Clock.DeltaTime;
            if (keepTime > __currentTime)
                return;
            if (__parks)
            {
                __parks = false;
                ViewModels.ParkModel(GameObject);
            }
            else
            {
                GameObject.Destroy(GameObject);
            }
        }

        /// <summary>
        /// Makes one-shot effects of <paramref name="url"/> ahead, ready to play, until
        /// <paramref name="count"/> wait for a <see cref="Create"/>.
        /// </summary>
        public static void MakeAhead(string url, int count, World world) =>
            ViewModels.ParkAhead(url, count, world, model => model.AddComponent<AutoReleaseObject>());

        /// <summary>Plays the one-shot effect <paramref name="url"/> at a place and removes it after <paramref name="keepTime"/> seconds; null when there is no such effect.</summary>
        public static AutoReleaseObject Create(string url, float keepTime, Vector3 position, World world = null)
        {
            var obj = ViewModels.TakeModel(url, world);
            if (obj == null)
                return null;
            obj.Transform.Position = position;
            var release = obj.GetComponent<AutoReleaseObject>() ?? obj.AddComponent<AutoReleaseObject>();
            release.keepTime = keepTime;
            release.__currentTime = 0f;
            release.__parks = true;
            return release;
        }
    }
}
