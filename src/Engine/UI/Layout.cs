/*
 * Places a tree of UI nodes in one top-down walk: a node's rectangle is worked out from its
 * parent's, and its children are then visited with the new rectangle and screen matrix. UILayout
 * drives the walk. A LayoutGroup writes anchors, size and position into its children just before
 * they are visited, and their own placement turns those into rectangles. Sizes flow the other way:
 * fitters and groups ask ILayoutSource components, and nested groups answer by asking their
 * children. Inside a mask that skips what lies outside it, per-thread view bounds stop the walk at
 * nodes out of view.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Where content sits in a rectangle (text, layout group children).</summary>
public enum TextAnchor
{
    /// <summary>
    /// The order matters: three per row, top row first, because the extensions below take the value
    /// modulo 3 as the column and divided by 3 as the row. MiddleRight is 5, so 5 % 3 gives 1
    /// (right) and 5 / 3 gives 0.5 (middle).
    /// </summary>
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public static float Vertical(this TextAnchor a) => (int)a / 3 * 0.5f;
}

/// <summary>Inner margins of a layout group.</summary>
public struct Padding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    /// <summary>
    /// Both horizontal margins come first, then both vertical ones. All four are floats, so a
    /// swapped pair still compiles.
    /// </summary>
    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }
}

/// <summary>The placement pass of a canvas: anchors, size fitting and layout groups, top down.</summary>
internal static class UILayout
{
    // The window-pixel bounds, margin included, of the innermost mask that skips what lies outside
    // it, while inside one. Kept per thread: the game lays out on its main thread only, but several
    // hosts (tests, tools) lay out on threads of their own at once, and one's mask must not hide
    // another's nodes.
    [ThreadStatic] private static bool inView;
    /// <summary>
    /// Meaningful only while inView is true; LayoutNode sets, saves and restores the flag and the
    /// bounds together.
    /// </summary>
    [ThreadStatic] private static float viewMinX, viewMinY, viewMaxX, viewMaxY;

    /// <summary>Counts this thread's layout passes: what is worked out from a layout holds until the next one.</summary>
    [ThreadStatic] internal static int Passes;

    /// <summary>One layout pass over the children of a root placed at <paramref name="rect"/> (a canvas, a texture camera).</summary>
    public static void LayoutTree(GameObject obj, in Rect rect, in Matrix3x2 toScreen, IGlyphSource glyphs, int stamp)
    {
        // Raised before the walk, so code that runs during the pass already reads the new number.
        Passes++;
        LayoutChildren(obj, rect, toScreen, glyphs, stamp);
    }

    /// <summary>
    /// Looks the group up itself, for callers that have not walked the node's components. It does
    /// not raise Passes; only LayoutTree does.
    /// </summary>
    public static void LayoutChildren(GameObject obj, in Rect rect, in Matrix3x2 toScreen, IGlyphSource glyphs, int stamp)
    {
        var group = obj.GetComponent<LayoutGroup>();
        LayoutChildren(obj, obj.GetComponent<RectTransform>() != null ? group : null, rect, toScreen, glyphs, stamp);
    }

    // group: the node's first layout group, found by the caller's own walk over its components (a
    // node without a rectangle arranges nothing).
    private static void LayoutChildren(GameObject obj, LayoutGroup group, in Rect rect, in Matrix3x2 toScreen, IGlyphSource glyphs, int stamp)
    {
        // Must run before the loop: it writes the children's anchors and sizes, which LayoutNode
        // reads when it places them. With no enabled group the children keep the values they have.
        if (group != null && group.Enabled)
            group.Arrange(rect);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            LayoutNode(t.GetChild(i).GameObject, rect, toScreen, glyphs, stamp);
    }

    /// <summary>
    /// The steps depend on each other: gather components, place, fit and place again, build the
    /// screen matrix, stamp, test against the view, then descend. Children need this node's final
    /// rectangle and matrix.
    /// </summary>
    public static void LayoutNode(GameObject obj, in Rect parentRect, in Matrix3x2 parentToScreen, IGlyphSource glyphs, int stamp)
    {
        // The whole subtree is skipped and keeps the rectangles and stamps of its last visit.
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var comps = obj.Components;
        RectTransform rt = null;
        ContentSizeFitter fitter = null;
        LayoutGroup group = null;
        RectMask2D mask = null;
        bool offscreen = false;
        // One walk gathers everything. The first undestroyed mask and group are taken even when
        // disabled, and their Enabled flag is checked later; of several enabled fitters the last
        // wins. Graphics are prepared here so that a fitter on the same node measures them
        // afterwards.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform r)
                rt = r;
            else if (c is RectMask2D m)
            {
                if (mask == null && !m.Destroyed)
                    mask = m;
            }
            else if (c is LayoutGroup lg)
            {
                if (group == null && !lg.Destroyed)
                    group = lg;
            }
            else if (c is Graphic g)
                g.PrepareLayout(glyphs);
            else if (c is ContentSizeFitter f && f.Enabled)
                fitter = f;
            else if ((c.Kinds & ComponentKinds.Kind.Offscreen) != 0 && c.Enabled)
                offscreen = true;
        }
        // A node without a rectangle is transparent to layout: its children are placed against the
        // parent's rectangle and matrix, and null is passed so that a group on it arranges
        // nothing.
        if (rt == null)
        {
            // A subtree drawn into a texture is placed by its camera, against the texture.
            if (!offscreen)
                LayoutChildren(obj, null, parentRect, parentToScreen, glyphs, stamp);
            return;
        }
        // Placed before fitting because measuring can read the node's own rectangle, through
        // CurrentSize on a stretched axis. If the fitter then changes the size, rectangle and
        // pivot are stale and are worked out again.
        rt.Place(parentRect, out var pivot);
        if (fitter != null && fitter.Apply(rt, parentRect))
            rt.Place(parentRect, out pivot);
        var tr = obj.Transform;
        // With row vectors the left matrix applies first: node space to parent space, then on to
        // the screen.
        rt.LocalToScreen = rt.LocalMatrix(pivot) * parentToScreen;
        // Read before the stamp is overwritten. Zero means never laid out, and such a node is not
        // tested against the view, so a first visit can reach its children wherever it lies.
        bool placedBefore = rt.LayoutStamp != 0;
        rt.LayoutStamp = stamp;
        // X and Y follow the pivot, while Z keeps the value already set on the transform. The
        // setter runs only when something moved.
        var local = new Vector3(pivot.X, pivot.Y, tr.LocalPosition.Z);
        if (tr.LocalPosition != local)
            tr.LocalPosition = local;
        // By now the node's own rectangle and matrix are current, so it is tested afresh each
        // visit and can come back into view. Only its descendants are skipped, keeping their last
        // placement.
        rt.OutOfView = placedBefore && inView && OutsideView(rt);
        if (offscreen || rt.OutOfView)
            return;
        // No new bounds here, but those of an enclosing mask stay in force for the children.
        if (mask == null || !mask.Enabled || !mask.SkipOutside)
        {
            LayoutChildren(obj, group, rt.Rect, rt.LocalToScreen, glyphs, stamp);
            return;
        }
        // Kept so that the siblings visited after this node are tested against the outer mask
        // again.
        bool outerIn = inView;
        float outerMinX = viewMinX, outerMinY = viewMinY, outerMaxX = viewMaxX, outerMaxY = viewMaxY;
        // The margin is half the mask's size on each side: x = 100 and w = 200 give a view from 0
        // to 400. These bounds replace an outer mask's; they are not intersected with them.
        rt.GetScreenBounds(out float x, out float y, out float w, out float h);
        (viewMinX, viewMaxX) = (x - w * 0.5f, x + w * 1.5f);
        (viewMinY, viewMaxY) = (y - h * 0.5f, y + h * 1.5f);
        inView = true;
        // An exception below must not leave this mask's bounds on the thread, where they would
        // hide nodes of later passes.
        try
        {
            LayoutChildren(obj, group, rt.Rect, rt.LocalToScreen, glyphs, stamp);
        }
        finally
        {
            inView = outerIn;
            (viewMinX, viewMinY, viewMaxX, viewMaxY) = (outerMinX, outerMinY, outerMaxX, outerMaxY);
        }
    }

    /// <summary>
    /// The comparisons are strict, so a node that only touches the edge is still in view: with a
    /// view starting at 0, one at x = -50 and 50 wide is kept.
    /// </summary>
    private static bool OutsideView(RectTransform rt)
    {
        rt.GetScreenBounds(out float x, out float y, out float w, out float h);
        return x + w < viewMinX || x > viewMaxX || y + h < viewMinY || y > viewMaxY;
    }

    /// <summary>The size a node has now along an axis (its last rectangle, or its size when anchored to a point).</summary>
    public static float CurrentSize(RectTransform rt, int axis)
    {
        // With equal anchors SizeDelta is the size itself. With a stretched axis it is only a
        // difference from the anchored span, so the last placed rectangle is used, which may date
        // from an earlier pass.
        if (axis == 0)
            return rt.AnchorMin.X == rt.AnchorMax.X ? rt.SizeDelta.X : rt.Rect.Width;
        return rt.AnchorMin.Y == rt.AnchorMax.Y ? rt.SizeDelta.Y : rt.Rect.Height;
    }

    /// <summary>The size a node would like: its layout hint, else its content's, else its current size.</summary>
    public static float PreferredSize(RectTransform rt, int axis)
    {
        // Hints get a loop of their own so that they beat content whatever the component order. A
        // negative value means no opinion on that axis; zero is a real answer.
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutElement e && e.Enabled)
            {
                float p = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
                if (p >= 0)
                    return p;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutSource s && comps[i].Enabled)
            {
                // A nested layout group answers by measuring its own children, so this can recurse
                // down the tree.
                float p = s.GetPreferredSize(axis);
                if (p >= 0)
                    return p;
            }
        }
        return CurrentSize(rt, axis);
    }

    /// <summary>
    /// An ignoring child is left out of its group but is still visited by the walk, placed by its
    /// own anchors.
    /// </summary>
    public static bool IgnoresLayout(GameObject obj)
    {
        var e = obj.GetComponent<LayoutElement>();
        return e != null && e.Enabled && e.IgnoreLayout;
    }

    /// <summary>Places a child by its top-left corner, measured down from its parent's top left.</summary>
    public static void SetChildTopLeft(RectTransform child, float x, float y, float w, float h)
    {
        // Both anchors sit at the parent's top left, so SizeDelta is the plain size.
        // AnchoredPosition locates the pivot with Y up, hence the minus: x 10, y 20, w 100, h 40
        // and a centred pivot give (60, -40).
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * w, -(y + (1 - child.Pivot.Y) * h));
    }
}

/// <summary>Base of the layout groups: arranges the active children of its node each frame.</summary>
public abstract class LayoutGroup : Component, ILayoutSource
{
    /// <summary>
    /// Reused by each LayoutChildren call, so a returned list holds only until the next call on the
    /// same group.
    /// </summary>
    private readonly List<RectTransform> children = new List<RectTransform>();

    public Padding Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    public TextAnchor childAlignment
    {
        get => ChildAlignment;
        set => ChildAlignment = value;
    }

    /// <summary>
    /// Gathers the children to arrange, in sibling order. Skipped children leave no gap, so an
    /// index in the list may differ from the child index.
    /// </summary>
    protected List<RectTransform> LayoutChildren()
    {
        children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var obj = t.GetChild(i).GameObject;
            if (!obj.ActiveSelf || obj.IsDestroyed || UILayout.IgnoresLayout(obj))
                continue;
            var rt = obj.GetComponent<RectTransform>();
            if (rt != null)
                children.Add(rt);
        }
        return children;
    }

    protected RectTransform Own => RectTransform.Of(GameObject);

    public abstract void Arrange(in Rect own);

    /// <summary>
    /// Axis 0 is width, 1 is height. Callers take a negative result as no preference and look
    /// further.
    /// </summary>
    public abstract float GetPreferredSize(int axis);
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing and padding.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth;
    public bool ChildControlHeight;
    public bool ChildForceExpandWidth;
    public bool ChildForceExpandHeight;

    public float spacing
    {
        get => Spacing;
        set => Spacing = value;
    }

    protected abstract bool IsVertical { get; }

    private float ChildSize(RectTransform child, int axis)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        return control ? UILayout.PreferredSize(child, axis) : UILayout.CurrentSize(child, axis);
    }

    /// <summary>
    /// Written once for both directions: main is the axis children follow each other on, cross the
    /// other one, with 0 for X and 1 for Y.
    /// </summary>
    public override void Arrange(in Rect own)
    {
        var list = LayoutChildren();
        int main = IsVertical ? 1 : 0;
        int cross = 1 - main;
        float innerW = own.Width - Padding.Left - Padding.Right;
        float innerH = own.Height - Padding.Top - Padding.Bottom;
        float innerMain = main == 0 ? innerW : innerH;
        float innerCross = main == 0 ? innerH : innerW;
        bool controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        bool forceMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool controlCross = cross == 0 ? ChildControlWidth : ChildControlHeight;
        bool forceCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float total = 0;
        for (int i = 0; i < list.Count; i++)
            total += ChildSize(list[i], main);
        // n children have n - 1 gaps; the Max keeps an empty list from counting a negative one.
        total += Spacing * Math.Max(0, list.Count - 1);
        float extra = innerMain - total;
        // Spare space is shared equally: 60 left over among three children adds 20 to each. It
        // needs control of the main axis, since an uncontrolled child's size is read back from
        // what was last written and would grow again on each pass.
        float grow = controlMain && forceMain && extra > 0 && list.Count > 0 ? extra / list.Count : 0;
        float alignMain = main == 0 ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        float alignCross = cross == 0 ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        // Alignment applies only to space nobody took: 60 spare and centred starts at 30. Children
        // that overflow start at the leading edge whatever the alignment.
        float pos = grow > 0 || extra <= 0 ? 0 : extra * alignMain;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            float m = ChildSize(c, main) + grow;
            // Stretching across needs both control and force. Otherwise the child keeps its size,
            // and a larger one sticks out by its alignment: 140 in 100, centred, gives an offset
            // of -20.
            float x = controlCross && forceCross ? innerCross : ChildSize(c, cross);
            float crossOffset = (innerCross - x) * alignCross;
            if (main == 1)
                UILayout.SetChildTopLeft(c, Padding.Left + crossOffset, Padding.Top + pos, x, m);
            else
                UILayout.SetChildTopLeft(c, Padding.Left + pos, Padding.Top + crossOffset, m, x);
            pos += m + Spacing;
        }
    }

    /// <summary>
    /// Sizes add up along the main axis and the largest counts across it. A column of 100x20 and
    /// 80x30 with spacing 5 wants 100 by 55, plus padding. An empty group wants its padding alone.
    /// </summary>
    public override float GetPreferredSize(int axis)
    {
        var list = LayoutChildren();
        int main = IsVertical ? 1 : 0;
        float sum = 0;
        for (int i = 0; i < list.Count; i++)
        {
            float s = ChildSize(list[i], axis);
            sum = axis == main ? sum + s : MathF.Max(sum, s);
        }
        if (axis == main)
            sum += Spacing * Math.Max(0, list.Count - 1);
        return sum + (axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom);
    }
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum ConstraintMode
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>
    /// Arrange gives each child this size; the children's own sizes and hints are not consulted.
    /// </summary>
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public ConstraintMode Constraint;
    public int ConstraintCount = 2;
    public Axis StartAxis;

    /// <summary>
    /// Splits n children into columns and rows, rounding up: 7 in 3 columns is (7 + 2) / 3 = 3
    /// rows. Both results are at least 1, even for no children, so callers can divide by them.
    /// </summary>
    private void Count(int n, float innerW, float innerH, out int cols, out int rows)
    {
        switch (Constraint)
        {
            case ConstraintMode.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
            case ConstraintMode.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                if (StartAxis == Axis.Horizontal)
                {
                    // n cells need only n - 1 gaps, so one gap is added to the width before
                    // dividing: 320 wide, cells of 100 and spacing 10 give 330 / 110 = 3. The
                    // small term absorbs rounding just below a whole number.
                    cols = Math.Max(1, (int)MathF.Floor((innerW + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    rows = Math.Max(1, (n + cols - 1) / cols);
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((innerH + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    cols = Math.Max(1, (n + rows - 1) / rows);
                }
                break;
        }
    }

    public override void Arrange(in Rect own)
    {
        var list = LayoutChildren();
        float innerW = own.Width - Padding.Left - Padding.Right;
        float innerH = own.Height - Padding.Top - Padding.Bottom;
        Count(list.Count, innerW, innerH, out int cols, out int rows);
        // Alignment centres the block really filled, not the capacity: two children where five
        // columns fit count as two columns.
        int usedCols = Math.Min(cols, Math.Max(1, list.Count));
        int usedRows = Math.Min(rows, Math.Max(1, list.Count));
        // The fill direction decides how many lines are used. Five children with a fixed row count
        // of 4 get 2 columns, and filled row by row they take 3 rows, not 4.
        if (StartAxis == Axis.Horizontal)
            usedRows = (list.Count + cols - 1) / Math.Max(1, cols);
        else
            usedCols = (list.Count + rows - 1) / Math.Max(1, rows);
        float w = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        float h = usedRows * CellSize.Y + Math.Max(0, usedRows - 1) * Spacing.Y;
        // Spare space is clamped at zero, so a grid too big for its node starts at the padding and
        // overflows right and down.
        float ox = Padding.Left + MathF.Max(0, innerW - w) * ChildAlignment.Horizontal();
        float oy = Padding.Top + MathF.Max(0, innerH - h) * ChildAlignment.Vertical();
        for (int i = 0; i < list.Count; i++)
        {
            int col, row;
            // Horizontal fills a row before starting the next: child 5 with 3 columns lands in
            // column 2, row 1. Vertical swaps the roles.
            if (StartAxis == Axis.Horizontal)
            {
                col = i % cols;
                row = i / cols;
            }
            else
            {
                row = i % rows;
                col = i / rows;
            }
            UILayout.SetChildTopLeft(list[i], ox + col * (CellSize.X + Spacing.X), oy + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }

    public override float GetPreferredSize(int axis)
    {
        var list = LayoutChildren();
        // A flexible grid's line count depends on the node's present size, so its preferred height
        // follows its width, or the reverse when it fills by columns.
        var own = Own;
        float innerW = UILayout.CurrentSize(own, 0) - Padding.Left - Padding.Right;
        float innerH = UILayout.CurrentSize(own, 1) - Padding.Top - Padding.Bottom;
        Count(list.Count, innerW, innerH, out int cols, out int rows);
        // Counted anew without the minimum of 1, so an empty grid filled by rows wants no cell
        // height, though its width still covers the columns from Count.
        if (StartAxis == Axis.Horizontal)
            rows = (list.Count + cols - 1) / cols;
        else
            cols = (list.Count + rows - 1) / rows;
        if (axis == 0)
            return Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        return Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }
}

/// <summary>Sizes its node to its content (a layout group's children or a text) along the chosen axes.</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode HorizontalFit;
    public FitMode VerticalFit;

    /// <summary>Resizes the node; true when its size changed.</summary>
    internal bool Apply(RectTransform rt, in Rect parent)
    {
        bool changed = false;
        // Width goes first, so a source measured for height can already see the new SizeDelta.
        for (int axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? HorizontalFit : VerticalFit;
            if (mode == FitMode.Unconstrained)
                continue;
            // Stays zero when no source answers, which collapses the node on this axis.
            float size = 0;
            var comps = GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is ILayoutSource s && comps[i].Enabled)
                {
                    float p = s.GetPreferredSize(axis);
                    if (p >= 0)
                    {
                        size = p;
                        break;
                    }
                }
            }
            // The minimum replaces the measured size; a negative minimum or a missing
            // LayoutElement gives zero.
            if (mode == FitMode.MinSize)
            {
                var e = GameObject.GetComponent<LayoutElement>();
                size = e != null ? MathF.Max(0, axis == 0 ? e.MinWidth : e.MinHeight) : 0;
            }
            // SizeDelta is compared around the call, and the result tells LayoutNode to place the
            // node again. A change on either axis is enough.
            float before = axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y;
            rt.SetSizeWithCurrentAnchors(axis, size, axis == 0 ? parent.Width : parent.Height);
            float after = axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y;
            changed |= before != after;
        }
        return changed;
    }
}
