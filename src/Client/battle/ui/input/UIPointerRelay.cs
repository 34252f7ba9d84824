using System.Numerics;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// Reports a node's press, every pointer movement while pressed and the release, each with the
    /// window position (pixels, top-left origin). Unlike a drag handler it reports movement from the
    /// first pixel, with no drag threshold: the joystick steers on the smallest move. Main thread only.
    /// </summary>
    public sealed class UIPointerRelay : Component, IPointerDownHandler, IPointerUpHandler
    {
        private bool __down;
        private Vector2 __last;

        public event Action<Vector2> down;
        public event Action<Vector2> drag;
        public event Action<Vector2> up;

        public bool isDown => __down;

        public void OnPointerDown(PointerEventData eventData)
        {
            __down = true;
            __last = eventData.Position;
            down?.Invoke(eventData.Position);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            if (!__down)
                return;
            __down = false;
            up?.Invoke(eventData.Position);
        }

        public override void Update()
        {
            if (!__down)
                return;
            var p = World.Input.PointerPosition;
            if (p == __last)
                return;
            __last = p;
            drag?.Invoke(p);
        }

        public override void OnDisable() => __down = false;
    }
}
