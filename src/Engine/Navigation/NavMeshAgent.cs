using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// One body that stands and moves on a <see cref="NavMesh"/>: it keeps its place on the walkable
/// area (<see cref="NextPosition"/>, height 0), moves by an offset and slides along walls, and can be
/// switched off so its owner may place the body across obstacles. Plain object, no engine clock;
/// main thread only.
/// </summary>
public sealed class NavMeshAgent
{
    private float x;
    private float z;
    private int polygon = -1;

    public NavMeshAgent(NavMesh mesh)
    {
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
    }

    public NavMesh Mesh { get; }

    /// <summary>While false, <see cref="Move"/> does nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Where the agent stands on the walkable area.</summary>
    public Vector3 NextPosition => new Vector3(x, 0f, z);

    /// <summary>The polygon under the agent, -1 before it was first placed.</summary>
    public int CurrentPolygon => polygon;

    /// <summary>Places the agent on the walkable point nearest to <paramref name="position"/>.</summary>
    public void Warp(Vector3 position)
    {
        float px = float.IsFinite(position.X) ? position.X : 0f;
        float pz = float.IsFinite(position.Z) ? position.Z : 0f;
        polygon = Mesh.ClosestPoint(px, pz, out x, out z);
    }

    /// <summary>
    /// Moves by the ground part of <paramref name="offset"/>; a wall in the way stops the move at the wall
    /// point nearest to the goal, which slides the agent along the wall.
    /// </summary>
    public void Move(Vector3 offset)
    {
        if (!Enabled)
            return;
        if (polygon < 0)
            Warp(NextPosition);
        if (polygon < 0 || !float.IsFinite(offset.X) || !float.IsFinite(offset.Z))
            return;
        float tx = x + offset.X;
        float tz = z + offset.Z;
        polygon = Mesh.MoveAlongSurface(polygon, x, z, tx, tz, out x, out z);
    }

    /// <summary>A path from where the agent stands; see <see cref="NavMesh.CalculatePath"/>.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path) => Mesh.CalculatePath(NextPosition, target, path);
}
