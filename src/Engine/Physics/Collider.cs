namespace Engine.Physics;

/// <summary>
/// A shape the physics queries test, on one named layer (see <see cref="LayerMask"/>), with the
/// object it stands for (a role, a grass group). Added to a <see cref="PhysicsScene"/>, it is found in
/// the order it was added. Main thread only.
/// </summary>
public abstract class Collider
{
    private int layer;

    /// <summary>The layer number, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "a layer is a number from 0 to 31");
            layer = value;
        }
    }

    /// <summary>What the collider belongs to; the queries hand it back untouched.</summary>
    public object Owner { get; set; }

    /// <summary>A disabled collider is skipped by every query.</summary>
    public bool Enabled { get; set; } = true;

    public PhysicsScene Scene { get; internal set; }
}
