/*
 * Holds a ground polygon as two parallel coordinate arrays and answers whether a point or a circle
 * touches it. The constructor copies the corners, refuses unusable shapes and then fixes the
 * bounding box; nothing changes these afterwards. Queries reject against that box first and walk
 * the edges only when it is met. OverlapsCircle relies on Contains for a centre inside the area,
 * then measures the distance to each edge.
 */
using Engine.Geometry;

namespace Engine.Physics;

/// <summary>
/// An area of the ground (a simple polygon in X-Z) standing up without limit in height, such as a
/// patch of grass. Only overlap queries test it; casts pass through it.
/// </summary>
public sealed class PolygonCollider : Collider
{
    private readonly float[] xs;
    private readonly float[] zs;

    /// <summary>Refuses fewer than three corners, a corner that is not a finite point, no area, and crossing edges.</summary>
    public PolygonCollider(IReadOnlyList<float> x, IReadOnlyList<float> z)
    {
        if (x == null || z == null || x.Count != z.Count)
            throw new ArgumentException("corner coordinate lists are missing or differ in length");
        if (x.Count < 3)
            throw new ArgumentException("a ground area needs at least three corners");
        xs = new float[x.Count];
        zs = new float[z.Count];
        for (int i = 0; i < xs.Length; i++)
        {
            if (!float.IsFinite(x[i]) || !float.IsFinite(z[i]))
                throw new ArgumentException($"corner {i} is not a finite point");
            xs[i] = x[i];
            zs[i] = z[i];
        }
        float area2 = 0f;
        for (int i = 0; i < xs.Length; i++)
        {
            int j = (i + 1) % xs.Length;
            float c = ScalarMath.Cross2(xs[i], zs[i], xs[j], zs[j]);
            area2 = area2 + c;
        }
        // The sum is signed by winding, so its absolute value lets corners run either way round.
        // The negated comparison also refuses NaN, which finite but huge coordinates can produce
        // by overflow.
        if (!(MathF.Abs(area2) > 1e-4f))
            throw new ArgumentException("the ground area has no area");
        CheckSimple();
        for (int i = 0; i < xs.Length; i++)
        {
            // The first corner seeds the box; starting from the default 0 would stretch an area
            // spanning x 5 to 8 back to 0.
            MinX = i == 0 ? xs[i] : MathF.Min(MinX, xs[i]);
            MaxX = i == 0 ? xs[i] : MathF.Max(MaxX, xs[i]);
            MinZ = i == 0 ? zs[i] : MathF.Min(MinZ, zs[i]);
            MaxZ = i == 0 ? zs[i] : MathF.Max(MaxZ, zs[i]);
        }
    }

    public int CornerCount => xs.Length;

    public float CornerX(int i) => xs[i];

    public float CornerZ(int i) => zs[i];

    public float MinX { get; }

    public float MaxX { get; }

    public float MinZ { get; }

    public float MaxZ { get; }

    private void CheckSimple()
    {
        int n = xs.Length;
        for (int i = 0; i < n; i++)
        {
            int i2 = (i + 1) % n;
            for (int j = i + 1; j < n; j++)
            {
                int j2 = (j + 1) % n;
                // Neighbouring edges share a corner and are skipped, including the last edge
                // against edge 0. A triangle therefore has no pair to test.
                if (j == i2 || j2 == i)
                    continue;
                if (SegmentsCross(xs[i], zs[i], xs[i2], zs[i2], xs[j], zs[j], xs[j2], zs[j2]))
                    throw new ArgumentException($"edges {i} and {j} of the ground area cross");
            }
        }
    }

    private static bool SegmentsCross(float ax, float az, float bx, float bz, float cx, float cz, float dx, float dz)
    {
        float d1 = ScalarMath.TriArea2(ax, az, bx, bz, cx, cz);
        float d2 = ScalarMath.TriArea2(ax, az, bx, bz, dx, dz);
        float d3 = ScalarMath.TriArea2(cx, cz, dx, dz, ax, az);
        float d4 = ScalarMath.TriArea2(cx, cz, dx, dz, bx, bz);
        // Strict signs on both sides: edges that only touch or lie along each other give a zero
        // and do not count as crossing.
        bool straddle1 = (d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f);
        bool straddle2 = (d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f);
        return straddle1 && straddle2;
    }

    /// <summary>Whether the ground point lies inside or on the border (crossing count, fixed edge order).</summary>
    public bool Contains(float x, float z)
    {
        if (x < MinX || x > MaxX || z < MinZ || z > MaxZ)
            return false;
        bool inside = false;
        int n = xs.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float d = ScalarMath.DistanceSqToSegment(x, z, xs[j], zs[j], xs[i], zs[i], out _, out _);
            if (d == 0f)
                return true;
            bool zi = zs[i] > z;
            bool zj = zs[j] > z;
            // An edge counts only if one end is above z and the other is not. This keeps ez
            // non-zero for the division below and counts a corner exactly at z once where the
            // border passes through it.
            if (zi == zj)
                continue;
            float t = z - zs[i];
            float ex = xs[j] - xs[i];
            float ez = zs[j] - zs[i];
            float q = t / ez;
            // With corner i at (4, 0), corner j at (0, 4) and z = 1, q is 0.25 and the edge is met
            // at x = 3, so a point at x = 2 toggles.
            float cross = ex * q;
            cross = xs[i] + cross;
            if (x < cross)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Whether a ground circle touches the area: its centre inside, or an edge within the radius.</summary>
    public bool OverlapsCircle(float x, float z, float radius)
    {
        float r2 = radius * radius;
        if (x + radius < MinX || x - radius > MaxX || z + radius < MinZ || z - radius > MaxZ)
            return false;
        // A small circle deep inside the area reaches no edge, so the loop below would miss it.
        if (Contains(x, z))
            return true;
        int n = xs.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float d = ScalarMath.DistanceSqToSegment(x, z, xs[j], zs[j], xs[i], zs[i], out _, out _);
            if (d <= r2)
                return true;
        }
        return false;
    }
}
