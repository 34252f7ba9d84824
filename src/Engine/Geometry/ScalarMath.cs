using System.Numerics;

namespace Engine.Geometry;

/// <summary>
/// Scalar single-precision helpers of the battle geometry. <see cref="Vector3"/> is only a carrier
/// here: its own operators may run on vector units, where a fused or reordered sum rounds
/// differently from one machine to the next, so every sum and product is taken one component at
/// a time in a fixed order. The ground plane is X-Z; Y is height. Any thread (no state).
/// </summary>
public static class ScalarMath
{
    /// <summary>Below this length a direction is too short to normalise and becomes zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public static float Length(float x, float y, float z)
    {
        float xx = x * x;
        float yy = y * y;
        float zz = z * z;
        float s = xx + yy;
        s = s + zz;
        return MathF.Sqrt(s);
    }

    public static float Length(Vector3 v) => Length(v.X, v.Y, v.Z);

    public static float Distance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X;
        float dy = b.Y - a.Y;
        float dz = b.Z - a.Z;
        return Length(dx, dy, dz);
    }

    /// <summary>Distance in the ground plane (heights ignored).</summary>
    public static float GroundDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        return Length(dx, 0f, dz);
    }

    public static Vector3 Subtract(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X;
        float y = a.Y - b.Y;
        float z = a.Z - b.Z;
        return new Vector3(x, y, z);
    }

    public static Vector3 Add(Vector3 a, Vector3 b)
    {
        float x = a.X + b.X;
        float y = a.Y + b.Y;
        float z = a.Z + b.Z;
        return new Vector3(x, y, z);
    }

    public static Vector3 Scale(Vector3 v, float s)
    {
        float x = v.X * s;
        float y = v.Y * s;
        float z = v.Z * s;
        return new Vector3(x, y, z);
    }

    public static float Dot(float ax, float ay, float az, float bx, float by, float bz)
    {
        float xx = ax * bx;
        float yy = ay * by;
        float zz = az * bz;
        float s = xx + yy;
        s = s + zz;
        return s;
    }

    /// <summary>
    /// The unit vector of <paramref name="v"/>: each component divided by the length measured once;
    /// a vector shorter than <see cref="NormalizeEpsilon"/> becomes zero.
    /// </summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = Length(v.X, v.Y, v.Z);
        if (!(len > NormalizeEpsilon))
            return default;
        float x = v.X / len;
        float y = v.Y / len;
        float z = v.Z / len;
        return new Vector3(x, y, z);
    }

    /// <summary>The z-free cross product of two ground vectors: positive when b turns counter-clockwise from a.</summary>
    public static float Cross2(float ax, float az, float bx, float bz)
    {
        float l = ax * bz;
        float r = az * bx;
        return l - r;
    }

    /// <summary>Twice the signed area of triangle a, b, c in the ground plane (positive counter-clockwise).</summary>
    public static float TriArea2(float ax, float az, float bx, float bz, float cx, float cz)
    {
        float ux = bx - ax;
        float uz = bz - az;
        float vx = cx - ax;
        float vz = cz - az;
        return Cross2(ux, uz, vx, vz);
    }

    /// <summary>
    /// Squared ground distance from p to segment a-b and the nearest point of the segment. The
    /// parameter along the segment is clamped to [0, 1]; a zero-length segment is its end point.
    /// </summary>
    public static float DistanceSqToSegment(float px, float pz, float ax, float az, float bx, float bz, out float nx, out float nz)
    {
        float ex = bx - ax;
        float ez = bz - az;
        float wx = px - ax;
        float wz = pz - az;
        float ee = ex * ex;
        float ezz = ez * ez;
        ee = ee + ezz;
        float t = 0f;
        if (ee > 0f)
        {
            float we = wx * ex;
            float wez = wz * ez;
            we = we + wez;
            t = we / ee;
            if (t < 0f)
                t = 0f;
            else if (t > 1f)
                t = 1f;
        }
        float ox = ex * t;
        float oz = ez * t;
        nx = ax + ox;
        nz = az + oz;
        float dx = px - nx;
        float dz = pz - nz;
        float dd = dx * dx;
        float dzz = dz * dz;
        return dd + dzz;
    }
}
