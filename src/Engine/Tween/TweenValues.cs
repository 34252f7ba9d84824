using System.Numerics;

namespace Engine;

/// <summary>
/// Interpolation of the value kinds tweens animate. Progress 0 and 1 give the start and end values
/// exactly, so a tween that ends (or yoyos back) lands precisely where it should. Pure; any thread.
/// </summary>
internal static class TweenValues
{
    internal static float Lerp(in float a, in float b, float t) => t == 1f ? b : t == 0f ? a : a + (b - a) * t;

    internal static Vector2 Lerp(in Vector2 a, in Vector2 b, float t) => t == 1f ? b : t == 0f ? a : a + (b - a) * t;

    internal static Vector3 Lerp(in Vector3 a, in Vector3 b, float t) => t == 1f ? b : t == 0f ? a : a + (b - a) * t;

    internal static Color32 Lerp(in Color32 a, in Color32 b, float t)
    {
        if (t == 1f)
            return b;
        if (t == 0f)
            return a;
        return new Color32(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));
    }

    // Overshooting curves (back, elastic) would leave 0..255; clamp instead of wrapping around.
    private static byte Channel(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0f, 255f);

    /// <summary>
    /// A punch: from the start toward start + punch and back, swinging past the start by
    /// <paramref name="elasticity"/> of each swing, fading out linearly so it ends exactly at the start.
    /// </summary>
    internal static Vector3 Punch(in Vector3 start, in Vector3 punch, float t, int swings, float elasticity)
    {
        if (t <= 0f || t >= 1f)
            return start;
        float wave = MathF.Sin(MathF.PI * swings * t);
        if (wave < 0f)
            wave *= elasticity;
        return start + punch * (wave * (1f - t));
    }

    /// <summary>
    /// The offsets a shake jolts to, one per jolt, the last always zero: the first in a random
    /// direction, each next turned from the opposite of the last by a random angle of at most
    /// <paramref name="randomness"/> degrees, at full strength fading linearly to nothing.
    /// </summary>
    internal static Vector3[] ShakeOffsets(Vector3 strength, int jolts, float randomness, Random random)
    {
        var offsets = new Vector3[jolts + 1];
        float angle = (float)(random.NextDouble() * 2.0 * Math.PI);
        float spread = randomness * MathF.PI / 180f;
        for (int k = 0; k < jolts; k++)
        {
            if (k > 0)
                angle += MathF.PI + (float)((random.NextDouble() * 2.0 - 1.0) * spread);
            float fade = 1f - (float)k / jolts;
            // One unit circle scaled per axis; z follows the angle's other harmonic so a 3D strength moves in depth too.
            offsets[k] = new Vector3(MathF.Cos(angle) * strength.X, MathF.Sin(angle) * strength.Y, MathF.Sin(angle * 0.5f) * strength.Z) * fade;
        }
        offsets[jolts] = Vector3.Zero;
        return offsets;
    }

    /// <summary>The shaken value at progress t: from rest through each jolt in turn and back to rest (the last offset) at the end.</summary>
    internal static Vector3 Shake(in Vector3 start, Vector3[] offsets, float t)
    {
        if (t <= 0f || t >= 1f || offsets.Length == 0)
            return start;
        int legs = offsets.Length;
        float at = t * legs;
        int k = Math.Min(legs - 1, (int)at);
        Vector3 from = k == 0 ? Vector3.Zero : offsets[k - 1];
        return start + Lerp(from, offsets[k], at - k);
    }
}
