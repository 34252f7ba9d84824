using System.Numerics;

namespace War
{
    /// <summary>
    /// Where the arrow of a hero who is off screen sits: on the border of its parent rectangle in the
    /// hero's direction from the centre, kept inside by half the arrow's size.
    /// </summary>
    public static class HeroNodeUI
    {
        public const string RES_NAME = "UI/War/HeroNodeUI";

        /// <summary>
        /// The arrow's anchored position (centre origin) for a hero at <paramref name="heroScreen"/>
        /// (parent pixels, origin at the lower left) in a parent of <paramref name="parentSize"/>.
        /// The border is walked in eight 45° sectors, each mapped linearly, so a hero straight above
        /// lands at the top edge's middle and one at a corner's angle in that corner.
        /// </summary>
        public static Vector2 BorderPosition(Vector2 heroScreen, Vector2 parentSize, Vector2 imageHalfSize, Vector2 inset)
        {
            float halfW = parentSize.X * 0.5f;
            float halfH = parentSize.Y * 0.5f;
            float dx = heroScreen.X - halfW;
            float dy = heroScreen.Y - halfH;
            // A hero exactly at the centre has no direction; the arrow then points right.
            float a = dx == 0f && dy == 0f ? 0f : MathF.Atan2(dy, dx) * (180f / MathF.PI);
            while (a < 0f)
                a += 360f;
            float x, y;
            if (a < 45f) { x = halfW; y = a / 45f * halfH; }
            else if (a < 90f) { x = (90f - a) / 45f * halfW; y = halfH; }
            else if (a < 135f) { x = -(a - 90f) / 45f * halfW; y = halfH; }
            else if (a < 180f) { x = -halfW; y = (180f - a) / 45f * halfH; }
            else if (a < 225f) { x = -halfW; y = -(a - 180f) / 45f * halfH; }
            else if (a < 270f) { x = -(270f - a) / 45f * halfW; y = -halfH; }
            else if (a < 315f) { x = (a - 270f) / 45f * halfW; y = -halfH; }
            else { x = halfW; y = -(360f - a) / 45f * halfH; }
            x -= MathF.Sign(x) * inset.X;
            y -= MathF.Sign(y) * inset.Y;
            float limitX = MathF.Max(0f, halfW - imageHalfSize.X);
            float limitY = MathF.Max(0f, halfH - imageHalfSize.Y);
            return new Vector2(Math.Clamp(x, -limitX, limitX), Math.Clamp(y, -limitY, limitY));
        }
    }
}
