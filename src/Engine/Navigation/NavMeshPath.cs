using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A computed path: its corners from the start (on the walkable area) to the end. The corner
/// buffer is kept and reused by the next computation into the same path, so a path held by a
/// mover allocates only while it grows. Main thread only.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] corners;

    public NavMeshPath() : this(8)
    {
    }

    /// <param name="capacity">Corners held before the path grows.</param>
    public NavMeshPath(int capacity) => corners = new Vector3[Math.Max(1, capacity)];

    public int CornerCount { get; private set; }

    /// <summary>Whether the last computation into this path found one.</summary>
    public bool IsValid { get; internal set; }

    public Vector3 GetCorner(int index)
    {
        if ((uint)index >= (uint)CornerCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        return corners[index];
    }

    public ReadOnlySpan<Vector3> Corners => new ReadOnlySpan<Vector3>(corners, 0, CornerCount);

    public void Clear()
    {
        CornerCount = 0;
        IsValid = false;
    }

    internal void Add(float x, float y, float z)
    {
        if (CornerCount == corners.Length)
            Array.Resize(ref corners, corners.Length * 2);
        corners[CornerCount++] = new Vector3(x, y, z);
    }
}
