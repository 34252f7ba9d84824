using System.Numerics;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The maths of the battle joystick, in screen pixels with the origin at the bottom left of the
    /// window (the window's pointer reports from the top left; the overlay flips y before calling).
    /// A press inside the inset touch rectangle places the joystick there; a press outside places it on
    /// the nearest point inside and steers toward the pointer at once. Every drag, however short, sets a
    /// direction: there is no dead zone. Main thread only.
    /// </summary>
    public sealed class BattleJoystick
    {
        /// <summary>How far the knob may leave the centre, in screen pixels.</summary>
        public float minRadius;

        /// <summary>The rectangle in which a press places the joystick, in layout units from the bottom left.</summary>
        public Rect clickRect;

        /// <summary>Layout units per screen pixel on each axis.</summary>
        public float widthDPI = 1f;
        public float heightDPI = 1f;

        /// <summary>The knob's resting place (screen pixels, bottom-left origin).</summary>
        public Vector2 restCentre;

        /// <summary>The current joystick centre.</summary>
        public Vector2 centre;

        /// <summary>Where the knob is drawn.</summary>
        public Vector2 knob;

        /// <summary>The background ring's rotation in degrees about the screen normal.</summary>
        public float ringDegrees;

        /// <summary>True while the joystick is being dragged.</summary>
        public bool isDownMove;

        /// <summary>The last joystick angle in radians, from −π to π, 0 pointing right and π/2 up.</summary>
        public float moveRoatate;

        /// <summary>
        /// Sets the geometry: <paramref name="ringRadius"/> and <paramref name="knobRadius"/> are half
        /// the widths of the ring and the knob (layout units), <paramref name="touchArea"/> the touch
        /// area's layout size, <paramref name="referenceResolution"/> the UI's design size and
        /// <paramref name="screenPixels"/> the window's size. Called at set-up and on every window resize.
        /// </summary>
        public void Configure(float ringRadius, float knobRadius, Vector2 touchArea, Vector2 referenceResolution, Vector2 screenPixels, Vector2 rest)
        {
            minRadius = ringRadius - knobRadius;
            clickRect = new Rect(minRadius, minRadius, touchArea.X - 2f * minRadius, touchArea.Y - 2f * minRadius);
            widthDPI = referenceResolution.X / screenPixels.X;
            heightDPI = referenceResolution.Y / screenPixels.Y;
            restCentre = rest;
            if (!isDownMove)
            {
                centre = rest;
                knob = rest;
            }
        }

        /// <summary>A press at <paramref name="p"/>; true when it also steered (a press outside the rectangle).</summary>
        public bool Press(Vector2 p)
        {
            var q = new Vector2(p.X * widthDPI, p.Y * heightDPI);
            if (clickRect.Contains(q))
            {
                centre = p;
                knob = p;
                return false;
            }
            q.X = Math.Clamp(q.X, clickRect.X, MathF.Max(clickRect.X, clickRect.XMax));
            q.Y = Math.Clamp(q.Y, clickRect.Y, MathF.Max(clickRect.Y, clickRect.YMax));
            centre = new Vector2(q.X / widthDPI, q.Y / heightDPI);
            knob = centre;
            Drag(p);
            return true;
        }

        /// <summary>A drag to <paramref name="p"/>: the angle, the ring's turn and the knob's place.</summary>
        public void Drag(Vector2 p)
        {
            Vector2 d = p - centre;
            float length = d.Length();
            Vector2 direction = length > 0f ? d / length : Vector2.Zero;
            // The angle becomes this client's move input for every client: take it from the same arc tangent the battle uses.
            float angle = DeterministicMath.Atan2(direction.Y, direction.X);
            ringDegrees = angle * 57.29578f - 90f;
            knob = centre + direction * MathF.Min(length, minRadius);
            moveRoatate = angle;
            isDownMove = true;
        }

        /// <summary>The end of a drag: the knob returns and the centre goes back to its resting place.</summary>
        public void Release()
        {
            isDownMove = false;
            centre = restCentre;
            knob = restCentre;
        }
    }
}
