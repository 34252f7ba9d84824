using System.Numerics;

namespace Engine.Physics;

/// <summary>A ball: its centre in the world and its radius. The owner keeps the centre where its body is.</summary>
public sealed class SphereCollider : Collider
{
    private float radius;

    public Vector3 Center { get; set; }

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "a sphere radius is a finite number of at least 0");
            radius = value;
        }
    }
}
