using System.Numerics;
using Common;
using Engine.Battle;

namespace War.Actor.Impl
{
    /// <summary>
    /// The battle scene's camera seen as the scene's main camera (<see cref="SceneCameras.main"/>):
    /// world points to window pixels from the top left with their distance, and back, so world bars,
    /// gauges and damage numbers find their places over the field.
    /// </summary>
    public sealed class BattleSceneCamera : ISceneCamera
    {
        private readonly Camera3D __camera;
        private readonly System.Action __place;

        /// <param name="place">Brings the camera to this frame's place before a projection (the battle camera's follow), or none.</param>
        public BattleSceneCamera(Camera3D camera, System.Action place = null)
        {
            __camera = camera;
            __place = place;
        }

        public Vector3 WorldToScreenPoint(Vector3 world)
        {
            __place?.Invoke();
            return __camera.WorldToScreenPoint(world);
        }

        public Vector3 ScreenToWorldPoint(Vector3 screen)
        {
            __place?.Invoke();
            return __camera.ScreenToWorldPoint(screen);
        }
    }
}
