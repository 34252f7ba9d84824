using System.Numerics;
using Engine.Geometry;

namespace Engine.Physics;

/// <summary>
/// The colliders of one battle and the queries over them: ray casts and sphere casts against
/// spheres, and sphere overlaps against spheres and ground areas, each restricted to a layer mask
/// (bit n for layer n). Hits come in the order the colliders were added and stop when the caller's
/// buffer is full; nothing is allocated per query. The maths is exact single-precision scalar code
/// in a fixed order (a cast against a ball is solved as a ray against the ball grown by the cast's
/// radius), so every machine finds the same hits. Main thread only.
/// </summary>
public sealed class PhysicsScene
{
    private readonly List<Collider> colliders = new List<Collider>();

    public int ColliderCount => colliders.Count;

    public Collider GetCollider(int index) => colliders[index];

    public void Add(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.Scene != null)
            throw new InvalidOperationException("the collider already belongs to a physics scene");
        collider.Scene = this;
        colliders.Add(collider);
    }

    /// <summary>Takes a collider out; the others keep their order.</summary>
    public bool Remove(Collider collider)
    {
        if (collider == null || collider.Scene != this)
            return false;
        collider.Scene = null;
        return colliders.Remove(collider);
    }

    public void Clear()
    {
        foreach (var c in colliders)
            c.Scene = null;
        colliders.Clear();
    }

    private static bool InMask(Collider c, int layerMask) => c.Enabled && ((layerMask >> c.Layer) & 1) != 0;

    /// <summary>
    /// Sweeps a ball of <paramref name="radius"/> from <paramref name="origin"/> along the unit vector
    /// <paramref name="direction"/> for up to <paramref name="maxDistance"/> and reports the spheres it
    /// touches (distance inclusive), those touching at the start at distance 0. Returns the hit count.
    /// </summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        int count = 0;
        for (int i = 0; i < colliders.Count && count < results.Length; i++)
        {
            var c = colliders[i];
            if (!InMask(c, layerMask) || c is not SphereCollider s)
                continue;
            float sum = radius + s.Radius;
            if (CastSphere(origin, direction, maxDistance, s, sum, true, ref results[count]))
                count++;
        }
        return count;
    }

    /// <summary>
    /// The spheres a ray from <paramref name="origin"/> along the unit vector <paramref name="direction"/>
    /// meets within <paramref name="maxDistance"/> (inclusive). A sphere holding the origin is not met.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        int count = 0;
        for (int i = 0; i < colliders.Count && count < results.Length; i++)
        {
            var c = colliders[i];
            if (!InMask(c, layerMask) || c is not SphereCollider s)
                continue;
            if (CastSphere(origin, direction, maxDistance, s, s.Radius, false, ref results[count]))
                count++;
        }
        return count;
    }

    /// <summary>The colliders a ball at <paramref name="center"/> touches: spheres in space, ground areas in the ground plane.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        int count = 0;
        for (int i = 0; i < colliders.Count && count < results.Length; i++)
        {
            var c = colliders[i];
            if (!InMask(c, layerMask))
                continue;
            bool touch;
            if (c is SphereCollider s)
            {
                float dx = s.Center.X - center.X;
                float dy = s.Center.Y - center.Y;
                float dz = s.Center.Z - center.Z;
                float d2 = ScalarMath.Dot(dx, dy, dz, dx, dy, dz);
                float sum = radius + s.Radius;
                float sum2 = sum * sum;
                touch = d2 <= sum2;
            }
            else if (c is PolygonCollider p)
            {
                touch = p.OverlapsCircle(center.X, center.Z, radius);
            }
            else
            {
                touch = false;
            }
            if (touch)
                results[count++] = c;
        }
        return count;
    }

    /// <summary>
    /// Ray o + t·d against the ball of radius <paramref name="reach"/> around the sphere's centre:
    /// |m + t·d|² = reach² with m = o − centre, b = m·d, c = m·m − reach², first root t = −b − √(b² − c).
    /// </summary>
    private static bool CastSphere(Vector3 o, Vector3 d, float maxDistance, SphereCollider s, float reach, bool startOverlapHits, ref RaycastHit hit)
    {
        var centre = s.Center;
        float mx = o.X - centre.X;
        float my = o.Y - centre.Y;
        float mz = o.Z - centre.Z;
        float b = ScalarMath.Dot(mx, my, mz, d.X, d.Y, d.Z);
        float mm = ScalarMath.Dot(mx, my, mz, mx, my, mz);
        float rr = reach * reach;
        float c = mm - rr;
        if (c <= 0f)
        {
            if (!startOverlapHits)
                return false;
            hit.collider = s;
            hit.distance = 0f;
            hit.point = default;
            hit.normal = new Vector3(-d.X, -d.Y, -d.Z);
            return true;
        }
        if (b > 0f)
            return false;
        float bb = b * b;
        float disc = bb - c;
        if (disc < 0f)
            return false;
        float root = MathF.Sqrt(disc);
        float t = -b;
        t = t - root;
        if (t < 0f)
            t = 0f;
        if (!(t <= maxDistance))
            return false;
        float px = d.X * t;
        px = o.X + px;
        float py = d.Y * t;
        py = o.Y + py;
        float pz = d.Z * t;
        pz = o.Z + pz;
        // Normal: from the centre to the moving centre at contact, over the contact distance.
        float nx = px - centre.X;
        float ny = py - centre.Y;
        float nz = pz - centre.Z;
        float inv = reach > 0f ? 1f / reach : 0f;
        nx = nx * inv;
        ny = ny * inv;
        nz = nz * inv;
        float r = s.Radius;
        float cx = nx * r;
        cx = centre.X + cx;
        float cy = ny * r;
        cy = centre.Y + cy;
        float cz = nz * r;
        cz = centre.Z + cz;
        hit.collider = s;
        hit.distance = t;
        hit.point = new Vector3(cx, cy, cz);
        hit.normal = new Vector3(nx, ny, nz);
        return true;
    }
}
