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

        public BattleSceneCamera(Camera3D camera)
        {
            __camera = camera;
        }

        public Vector3 WorldToScreenPoint(Vector3 world) => __camera.WorldToScreenPoint(world);

        public Vector3 ScreenToWorldPoint(Vector3 screen) => __camera.ScreenToWorldPoint(screen);
    }
}
