using System.Numerics;

namespace War
{
    /// <summary>
    /// The free camera while the local player is dead: dragging pulls the ground, so the camera moves
    /// against the pointer over x and z inside fixed limits and never changes its height.
    /// </summary>
    public static class DragPannelUI
    {
        public const string RES_NAME = "UI/War/DeadDragPannel";

        /// <summary>The camera's place after the pointer moved from <paramref name="last"/> to <paramref name="pointer"/>.</summary>
        public static Vector3 Dragged(Vector3 camera, Vector2 last, Vector2 pointer, float unitsPerPixel, Vector2 minXZ, Vector2 maxXZ)
        {
            float x = Math.Clamp(camera.X - (pointer.X - last.X) * unitsPerPixel, minXZ.X, maxXZ.X);
            float z = Math.Clamp(camera.Z - (pointer.Y - last.Y) * unitsPerPixel, minXZ.Y, maxXZ.Y);
            return new Vector3(x, camera.Y, z);
        }
    }
}
