using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree: places every node under it (layout groups, size fitting, anchors) and then
/// draws the graphics in tree order, with group alpha and clipping masks. The canvas works in design
/// units of <see cref="ReferenceResolution"/>, scaled uniformly to fit the window. Objects under the
/// canvas without a <see cref="RectTransform"/> (plain layer objects) pass their parent's rectangle on.
/// Main thread only.
/// </summary>
public sealed class Canvas : Component, IDrawable
{
    private int stamp;

    public Vector2 ReferenceResolution = new(1136, 640);

    /// <summary>When off, one design unit is one window pixel.</summary>
    public bool ScaleWithScreen = true;

    /// <summary>The last computed scale from design units to window pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in design units, as of the last layout.</summary>
    public Vector2 Size { get; private set; }

    public RectTransform RectTransform { get; private set; }

    public override void Awake() => RectTransform = RectTransform.Of(GameObject);

    public void Draw(IRenderer renderer)
    {
        if (HasCanvasAncestor())
            return;
        UpdateLayout(renderer.Width, renderer.Height, renderer.Glyphs);
        // Texts shown for the first time brought new characters: build them now rather than show boxes for a frame.
        if (renderer.Glyphs != null && renderer.Glyphs.Refresh())
            UpdateLayout(renderer.Width, renderer.Height, renderer.Glyphs);
        UIPainter.DrawChildrenOf(GameObject, renderer, 1f, true);
    }

    private bool HasCanvasAncestor()
    {
        for (var p = Transform.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() != null)
                return true;
        }
        return false;
    }

    /// <summary>Places every node for a window of this size (the canvas does this itself before drawing).</summary>
    public void UpdateLayout(int windowWidth, int windowHeight, IGlyphSource glyphs)
    {
        float s = 1f;
        if (ScaleWithScreen && ReferenceResolution.X > 0 && ReferenceResolution.Y > 0)
            s = MathF.Min(windowWidth / ReferenceResolution.X, windowHeight / ReferenceResolution.Y);
        if (s <= 0)
            s = 1f;
        ScaleFactor = s;
        Size = new Vector2(windowWidth / s, windowHeight / s);
        RectTransform ??= RectTransform.Of(GameObject);
        RectTransform.Rect = new Rect(-Size.X * 0.5f, -Size.Y * 0.5f, Size.X, Size.Y);
        RectTransform.LocalToScreen = new Matrix3x2(s, 0, 0, -s, windowWidth * 0.5f, windowHeight * 0.5f);
        stamp++;
        RectTransform.LayoutStamp = stamp;
        UILayout.LayoutChildren(GameObject, RectTransform.Rect, RectTransform.LocalToScreen, glyphs, stamp);
    }
}

/// <summary>Draws a UI subtree: graphics in tree order, group alpha, masks as clip rectangles.</summary>
internal static class UIPainter
{
    public static void DrawChildrenOf(GameObject obj, IRenderer renderer, float alpha, bool skipOffscreen)
    {
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DrawNode(t.GetChild(i).GameObject, renderer, alpha, skipOffscreen);
    }

    public static void DrawNode(GameObject obj, IRenderer renderer, float alpha, bool skipOffscreen)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var comps = obj.Components;
        RectMask2D mask = null;
        RectTransform rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.Enabled)
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            else if (c is IOffscreenPass && c.Enabled && skipOffscreen)
                return;
            else if (c is RectMask2D m && m.Enabled)
                mask = m;
            else if (c is RectTransform r)
                rt = r;
        }
        if (alpha <= 0.002f)
            return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed)
                gr.Paint(renderer, alpha);
        }
        bool clipped = mask != null && rt != null;
        if (clipped)
        {
            rt.GetScreenBounds(out float x, out float y, out float w, out float h);
            renderer.PushClip(x, y, w, h);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DrawNode(t.GetChild(i).GameObject, renderer, alpha, true);
        if (clipped)
            renderer.PopClip();
    }
}
