namespace Common
{
    /// <summary>
    /// The four facings of a flat model seen from above at an angle, and how a heading picks one.
    /// Headings are degrees in the ground plane from +x toward +z (+z is up the screen). The left-hand
    /// facings are the right-hand pictures mirrored; the top facings show the model's back.
    /// </summary>
    public static class RoleFacing
    {
        public const int TOP_RIGHT = 0;
        public const int TOP_LEFT = 1;
        public const int BOTTOM_LEFT = 2;
        public const int BOTTOM_RIGHT = 3;

        /// <summary>
        /// The facing of a heading: brought into 0..360 first (360 counts as 0); down-right for
        /// [0, 45) and [270, 360), up-right for [45, 90), up-left for [90, 135), down-left for
        /// [135, 270). A heading that is not a number faces down-right.
        /// </summary>
        public static int FromAngle(float degrees)
        {
            if (!float.IsFinite(degrees))
                return BOTTOM_RIGHT;
            float a = degrees % 360f;
            if (a < 0f)
                a += 360f;
            if (a >= 360f)
                a = 0f;
            if (a < 45f)
                return BOTTOM_RIGHT;
            if (a < 90f)
                return TOP_RIGHT;
            if (a < 135f)
                return TOP_LEFT;
            if (a < 270f)
                return BOTTOM_LEFT;
            return BOTTOM_RIGHT;
        }

        /// <summary>The picture is mirrored for the left-hand facings.</summary>
        public static bool IsMirrored(int facing) => facing == TOP_LEFT || facing == BOTTOM_LEFT;

        /// <summary>The model faces up the screen (its back-facing, "B_" clips play).</summary>
        public static bool IsBack(int facing) => facing == TOP_RIGHT || facing == TOP_LEFT;

        /// <summary>The heading, in degrees, of a step of (<paramref name="dx"/>, <paramref name="dz"/>) on the ground.</summary>
        public static float AngleOf(float dx, float dz) => MathF.Atan2(dz, dx) * (180f / MathF.PI);
    }
}
