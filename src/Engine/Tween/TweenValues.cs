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
}
