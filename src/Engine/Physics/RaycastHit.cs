using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One hit of a ray or sphere cast: the collider, how far along the cast it was met, the contact
/// point and the surface normal there. A collider already touching the cast's start is met at
/// distance 0 with the zero point and the normal against the cast direction.
/// </summary>
public struct RaycastHit
{
    public Collider collider;
    public float distance;
    public Vector3 point;
    public Vector3 normal;
}
