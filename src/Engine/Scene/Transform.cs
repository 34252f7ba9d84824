using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object in its parent: local position, rotation (degrees about the view axis
/// plus a full quaternion for 3D use) and scale, and the parent/children links. Main thread only.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new List<Transform>();

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }

    public Transform Parent { get; private set; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// Makes room for <paramref name="count"/> children in all, so objects hung here later (a role's
    /// effects on its attachment points) do not grow the list while the game runs.
    /// </summary>
    public void ReserveChildren(int count)
    {
        if (children.Capacity < count)
            children.Capacity = count;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
                t = t.Parent;
            return t;
        }
    }

    /// <summary>Rotation about the Z axis in degrees (what 2D screens use).</summary>
    public float LocalEulerZ
    {
        get
        {
            var q = LocalRotation;
            double siny = 2.0 * (q.W * q.Z + q.X * q.Y);
            double cosy = 1.0 - 2.0 * (q.Y * q.Y + q.Z * q.Z);
            return (float)(Math.Atan2(siny, cosy) * 180.0 / Math.PI);
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorld);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public int GetSiblingIndex() => Parent == null ? GameObject.World.RootIndexOf(GameObject) : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        GameObject.NoteScreenChange();
        if (Parent == null)
        {
            GameObject.World.MoveRoot(GameObject, index);
            return;
        }
        Parent.children.Remove(this);
        index = Math.Clamp(index, 0, Parent.children.Count);
        Parent.children.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: a root of the world). With
    /// <paramref name="worldPositionStays"/> false the local placement is kept as it is.
    /// </summary>
    public void SetParent(Transform parent, bool worldPositionStays = false)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException("cannot parent " + GameObject.Name + " under its own child");
        }
        Vector3 world = worldPositionStays ? Position : default;
        bool wasActive = GameObject.ActiveInHierarchy;
        // The old parent's children change: what it painted is not what it paints now.
        if (GameObject.HoldsScreens)
            Parent?.GameObject.NotePaintChange();
        if (Parent != null)
            Parent.children.Remove(this);
        else
            GameObject.World.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null)
            parent.children.Add(this);
        else
            GameObject.World.AddRoot(GameObject);
        if (worldPositionStays)
            Position = world;
        if (GameObject.Holds != 0)
            parent?.GameObject.MarkHolds(GameObject.Holds);
        if (GameObject.HoldsScreens)
        {
            parent?.GameObject.MarkHoldsScreens();
            GameObject.NoteScreenChange();
        }
        GameObject.OnHierarchyActiveChanged(wasActive);
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Transform Find(string path)
    {
        var t = this;
        // Walked part by part over the path itself, so a lookup makes no strings.
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            Transform next = null;
            foreach (var c in t.children)
            {
                if (c.GameObject.Name is { } name && part.SequenceEqual(name))
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            t = next;
            if (slash < 0)
                return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search for a descendant with this name.</summary>
    public Transform FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name)
                return c;
            var d = c.FindDeep(name);
            if (d != null)
                return d;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        if (Parent != null)
            Parent.children.Remove(this);
        Parent = null;
    }
}
