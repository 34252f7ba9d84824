using System.Numerics;

namespace Engine;

/// <summary>
/// Cuts a projected triangle into the convex pieces of it that lie outside a rectangle of the screen
/// (the hole left in the ground under what is painted opaque over it later), so the ground goes to
/// the device in one pass. The cuts are made in the triangle's own space, where the projection is
/// linear in homogeneous coordinates: every new corner lies on the triangle with its picture
/// coordinates interpolated there, so each piece shows the very pixels the triangle showed, and two
/// pieces share the same corners along a cut, leaving no seam.
/// </summary>
internal static class HoleCut
{
    public struct Corner
    {
        public Vector3 P;
        public Vector2 Uv;
        // The signed distance of the current cut, in homogeneous units.
        internal float F;
    }

    /// <summary>Corners <see cref="Cut"/> may write: at most 14 triangles.</summary>
    public const int MaxCorners = 42;

    /// <summary>
    /// Writes the pieces of triangle <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>
    /// outside <paramref name="hole"/> (screen pixels, shrunk by a pixel on each side: the hole's edge
    /// pixels are drawn, so rounding never leaves a pixel outside it unpainted) to
    /// <paramref name="triangles"/>, three corners a triangle, and returns how many triangles.
    /// Returns -1 when the triangle is to be drawn whole: it misses the hole, or a corner lies behind
    /// the camera (the hole is only a saving; what is drawn into it is painted over).
    /// </summary>
    public static int Cut(in Matrix4x4 projection, PixelRect hole, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Span<Corner> triangles)
    {
        float x0 = hole.X0 + 1, y0 = hole.Y0 + 1, x1 = hole.X1 - 1, y1 = hole.Y1 - 1;
        if (x1 <= x0 || y1 <= y0)
            return -1;
        var ha = Vector4.Transform(new Vector4(a, 1f), projection);
        var hb = Vector4.Transform(new Vector4(b, 1f), projection);
        var hc = Vector4.Transform(new Vector4(c, 1f), projection);
        if (!(ha.W > 0f && hb.W > 0f && hc.W > 0f))
            return -1;
        float ax = ha.X / ha.W, bx = hb.X / hb.W, cx = hc.X / hc.W;
        float ay = ha.Y / ha.W, by = hb.Y / hb.W, cy = hc.Y / hc.W;
        float minX = MathF.Min(ax, MathF.Min(bx, cx)), maxX = MathF.Max(ax, MathF.Max(bx, cx));
        float minY = MathF.Min(ay, MathF.Min(by, cy)), maxY = MathF.Max(ay, MathF.Max(by, cy));
        if (maxX <= x0 || minX >= x1 || maxY <= y0 || minY >= y1)
            return -1;
        if (minX >= x0 && maxX <= x1 && minY >= y0 && maxY <= y1)
            return 0;
        Span<Corner> rest = stackalloc Corner[8];
        Span<Corner> inside = stackalloc Corner[8];
        Span<Corner> piece = stackalloc Corner[8];
        rest[0] = new Corner { P = a, Uv = uvA };
        rest[1] = new Corner { P = b, Uv = uvB };
        rest[2] = new Corner { P = c, Uv = uvC };
        int n = 3;
        int written = 0;
        // Above the hole, below it, then left and right of it within its rows: each cut takes the
        // piece on the far side of one edge and keeps the rest for the next.
        for (int side = 0; side < 4 && n >= 3; side++)
        {
            for (int k = 0; k < n; k++)
            {
                var p = Vector4.Transform(new Vector4(rest[k].P, 1f), projection);
                rest[k].F = side switch
                {
                    0 => p.Y - y0 * p.W,
                    1 => y1 * p.W - p.Y,
                    2 => p.X - x0 * p.W,
                    _ => x1 * p.W - p.X,
                };
            }
            Split(rest[..n], piece, out int outside, inside, out int kept);
            for (int k = 1; k + 1 < outside; k++)
            {
                triangles[written++] = piece[0];
                triangles[written++] = piece[k];
                triangles[written++] = piece[k + 1];
            }
            inside[..kept].CopyTo(rest);
            n = kept;
        }
        return written / 3;
    }

    /// <summary>A convex polygon split along F = 0: the part where F is below zero, and the rest.</summary>
    private static void Split(ReadOnlySpan<Corner> polygon, Span<Corner> below, out int nBelow, Span<Corner> rest, out int nRest)
    {
        nBelow = nRest = 0;
        for (int k = 0; k < polygon.Length; k++)
        {
            var p = polygon[k];
            var q = polygon[(k + 1) % polygon.Length];
            if (p.F < 0f)
                below[nBelow++] = p;
            else
                rest[nRest++] = p;
            if ((p.F < 0f) != (q.F < 0f))
            {
                float t = p.F / (p.F - q.F);
                var m = new Corner { P = p.P + (q.P - p.P) * t, Uv = p.Uv + (q.Uv - p.Uv) * t, F = 0f };
                below[nBelow++] = m;
                rest[nRest++] = m;
            }
        }
    }
}
