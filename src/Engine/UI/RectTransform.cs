using System.Numerics;

namespace Engine.UI;

/// <summary>A rectangle in a node's own space: origin at its pivot, x to the right, y upwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Rectangle placement of a UI node in its parent's rectangle. Anchors and pivot are fractions of the
/// parent's and own rectangle with (0, 0) at the bottom left; <see cref="AnchoredPosition"/> moves the
/// pivot away from the anchor point (y upwards); <see cref="SizeDelta"/> is the size beyond the span of
/// the anchors. Scale and rotation are the object's <see cref="Engine.Transform"/> ones, so anything that
/// animates a transform animates UI nodes too. The canvas computes <see cref="Rect"/> and the screen
/// matrix every frame before drawing. Main thread only.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    private Rect placed = new(-50, -50, 100, 100);
    private Matrix3x2 placedToScreen = Matrix3x2.Identity;
    private bool outOfView;

    /// <summary>The rectangle in own space, as of the last layout.</summary>
    public Rect Rect
    {
        get => placed;
        internal set
        {
            if (placed == value)
                return;
            placed = value;
            NotePlaceChange();
        }
    }

    /// <summary>Own space to window pixels (y down), as of the last layout.</summary>
    public Matrix3x2 LocalToScreen
    {
        get => placedToScreen;
        internal set
        {
            if (placedToScreen == value)
                return;
            placedToScreen = value;
            NotePlaceChange();
        }
    }

    // A node's place matters to what a pointer hits where the node catches pointers or clips them.
    private void NotePlaceChange()
    {
        GameObject.NotePaintChange();
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } or RectMask2D { Enabled: true })
            {
                World.NoteScreenChange();
                return;
            }
        }
    }

    /// <summary>The frame counter of the canvas pass that last placed this node.</summary>
    internal int LayoutStamp;

    /// <summary>A layout has placed the node at least once (before that its <see cref="Rect"/> is a placeholder).</summary>
    public bool IsPlaced => LayoutStamp != 0;

    /// <summary>
    /// The last layout placed the node well outside the view of a mask that skips what lies outside
    /// (<see cref="RectMask2D.SkipOutside"/>): its subtree kept its old places and is neither drawn nor hit.
    /// </summary>
    public bool OutOfView
    {
        get => outOfView;
        internal set
        {
            if (outOfView == value)
                return;
            outOfView = value;
            GameObject.NotePaintChange();
            World.NoteScreenChange();
        }
    }

    public Vector2 anchoredPosition
    {
        get => AnchoredPosition;
        set => AnchoredPosition = value;
    }

    public Vector2 sizeDelta
    {
        get => SizeDelta;
        set => SizeDelta = value;
    }

    public Rect rect => Rect;

    /// <summary>Anchors at one point, pivot and size together.</summary>
    public void SetPlacement(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Fills the parent rectangle, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
    }

    /// <summary>Sets the size along an axis (0 across, 1 up) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size, float parentSize)
    {
        float span = axis == 0 ? AnchorMax.X - AnchorMin.X : AnchorMax.Y - AnchorMin.Y;
        if (axis == 0)
            SizeDelta.X = size - span * parentSize;
        else
            SizeDelta.Y = size - span * parentSize;
    }

    public Vector2 ToScreen(float x, float y) => Vector2.Transform(new Vector2(x, y), LocalToScreen);

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>Window point to own space; false when the placement cannot be inverted (zero scale).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>
    /// Whether the rectangle stands upright on the window (no rotation or shear: its corners share
    /// their columns and rows exactly), with its top left and bottom right on screen.
    /// </summary>
    internal bool UprightOnScreen(out Vector2 min, out Vector2 max)
    {
        var r = Rect;
        var a = ToScreen(r.X, r.Y);
        var b = ToScreen(r.XMax, r.YMax);
        var c = ToScreen(r.X, r.YMax);
        min = Vector2.Min(a, b);
        max = Vector2.Max(a, b);
        return a.X == c.X && b.Y == c.Y;
    }

    /// <summary>The window-aligned bounds of the rectangle on screen.</summary>
    public void GetScreenBounds(out float x, out float y, out float width, out float height) =>
        Bounds(Rect, LocalToScreen, out x, out y, out width, out height);

    /// <summary>
    /// The window-aligned bounds the rectangle has where it is shown, or would have were it shown.
    /// The layout pass leaves hidden objects out, so a hidden one keeps its last placement (the
    /// default one when it was never shown, wherever its parents have moved since); here its place is
    /// worked out from its nearest shown ancestor down by anchors, pivot, size, scale and rotation
    /// (layout groups and size fitters inside the hidden part aside). Allocates nothing.
    /// </summary>
    public void GetPlacedScreenBounds(out float x, out float y, out float width, out float height)
    {
        PlacedAsShown(out Rect rect, out Matrix3x2 toScreen);
        Bounds(rect, toScreen, out x, out y, out width, out height);
    }

    private void PlacedAsShown(out Rect rect, out Matrix3x2 toScreen)
    {
        RectTransform parent = null;
        if (!GameObject.ActiveInHierarchy || !IsPlaced)
        {
            for (var t = Transform.Parent; t != null && parent == null; t = t.Parent)
                parent = t.GameObject.GetComponent<RectTransform>();
        }
        if (parent == null)
        {
            rect = Rect;
            toScreen = LocalToScreen;
            return;
        }
        parent.PlacedAsShown(out Rect parentRect, out Matrix3x2 parentToScreen);
        rect = Placement(parentRect, out Vector2 pivot);
        toScreen = LocalMatrix(pivot) * parentToScreen;
    }

    private static void Bounds(in Rect r, in Matrix3x2 toScreen, out float x, out float y, out float width, out float height)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), toScreen);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), toScreen);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), toScreen);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), toScreen);
        x = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        y = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        width = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) - x;
        height = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) - y;
    }

    /// <summary>Computes the own rectangle and the pivot's place in the parent's rectangle.</summary>
    internal void Place(in Rect parent, out Vector2 pivotInParent) => Rect = Placement(parent, out pivotInParent);

    private Rect Placement(in Rect parent, out Vector2 pivotInParent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height;
        float maxX = parent.X + AnchorMax.X * parent.Width;
        float maxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = maxX - minX + SizeDelta.X;
        float h = maxY - minY + SizeDelta.Y;
        pivotInParent = new Vector2(minX + (maxX - minX) * Pivot.X + AnchoredPosition.X,
            minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y);
        return new Rect(-Pivot.X * w, -Pivot.Y * h, w, h);
    }

    /// <summary>From the own space to the parent's: scale, then rotation, then the pivot's place.</summary>
    internal Matrix3x2 LocalMatrix(Vector2 pivotInParent)
    {
        var tr = Transform;
        var scale = tr.LocalScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (tr.LocalRotation != Quaternion.Identity)
            local *= Matrix3x2.CreateRotation(tr.LocalEulerZ * MathF.PI / 180f);
        return local * Matrix3x2.CreateTranslation(pivotInParent);
    }

    /// <summary>The node's RectTransform, added when it has none (every UI node has one).</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}
