using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The free camera while the local player is dead: a full-screen panel whose drags pull the
    /// ground, so the battle camera moves against the pointer over x and z inside the template's
    /// limits and never changes its height. The battle camera stands still while it has no role to
    /// follow, so the panel moves it freely until the relive points it at the hero again. Main thread only.
    /// </summary>
    public class DragPannelUI : Component, IBeginDragHandler, IDragHandler, IDeadDragPanel
    {
        public const string RES_NAME = "UI/War/DeadDragPannel";

        // Template values: world units per pointer pixel, and the camera's x range (x of both) and z range (y of both).
        public float unitsDragPerPixel = 0.03f;
        public Vector2 minXZ = new Vector2(-1000f, -1000f);
        public Vector2 maxXZ = new Vector2(1000f, 1000f);

        private Vector2 __lastPosition;
        private Camera3D __cameraTransform;

        /// <summary>The camera the panel moves: the battle field's.</summary>
        public Camera3D cameraTransform => __cameraTransform;

        /// <summary>Opens the panel on UI layer 2; the battle keeps it hidden until the local player dies.</summary>
        public static DragPannelUI Create() =>
            UIScreens.Open<DragPannelUI>(RES_NAME, CommStaticVariable.PopUp_SecondHierarchy);

        public override void Awake() => __cameraTransform = BattleScene.Of(World)?.Camera;

        public void Show(bool isShow) => GameObject.SetActive(isShow);

        // Window pixels run down from the top; the drag maths wants y up, like the screen of the field.
        private static Vector2 Up(Vector2 windowPosition) => new Vector2(windowPosition.X, -windowPosition.Y);

        public void OnBeginDrag(PointerEventData eventData) => __lastPosition = Up(eventData.Position);

        public void OnDrag(PointerEventData eventData)
        {
            Vector2 p = Up(eventData.Position);
            if (__cameraTransform != null)
                __cameraTransform.Position = Dragged(__cameraTransform.Position, __lastPosition, p, unitsDragPerPixel, minXZ, maxXZ);
            __lastPosition = p;
        }

        /// <summary>The camera's place after the pointer moved from <paramref name="last"/> to <paramref name="pointer"/> (y up).</summary>
        public static Vector3 Dragged(Vector3 camera, Vector2 last, Vector2 pointer, float unitsPerPixel, Vector2 minXZ, Vector2 maxXZ)
        {
            float x = Math.Clamp(camera.X - (pointer.X - last.X) * unitsPerPixel, minXZ.X, maxXZ.X);
            float z = Math.Clamp(camera.Z - (pointer.Y - last.Y) * unitsPerPixel, minXZ.Y, maxXZ.Y);
            return new Vector3(x, camera.Y, z);
        }
    }
}
