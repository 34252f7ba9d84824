using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree: places every node under it (layout groups, size fitting, anchors) and then
/// draws the graphics in tree order, with group alpha and clipping masks. The canvas works in design
/// units of <see cref="ReferenceResolution"/>, scaled uniformly to fit the window. Objects under the
/// canvas without a <see cref="RectTransform"/> (plain layer objects) pass their parent's rectangle on.
/// Main thread only.
/// </summary>
public sealed class Canvas : Component, IDrawable, IWindowCover, IOpaqueCover
{
    private int stamp;
    private bool prepared;
    private bool clearedForCover;
    private Image cover;

    public Vector2 ReferenceResolution = new(1136, 640);

    /// <summary>When off, one design unit is one window pixel.</summary>
    public bool ScaleWithScreen = true;

    /// <summary>The last computed scale from design units to window pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in design units, as of the last layout.</summary>
    public Vector2 Size { get; private set; }

    public RectTransform RectTransform { get; private set; }

    /// <summary>
    /// The last image, in drawing order, that is plain, opaque and covers the whole window, as of the
    /// last layout; what comes before it is hidden and not drawn. Null when nothing covers the window.
    /// </summary>
    public Image WindowCover => cover;

    public override void Awake() => RectTransform = RectTransform.Of(GameObject);

    public void Draw(IRenderer renderer)
    {
        if (HasCanvasAncestor())
            return;
        if (!prepared)
            Prepare(renderer);
        prepared = false;
        // The frame's clear laid the cover's colour down already when the world drawer asked for it.
        var skip = clearedForCover ? cover : null;
        clearedForCover = false;
        if (!KeepPaint || !KeepsPaint || cover != null)
        {
            keptPass = -1;
            UIPainter.DrawChildrenOf(GameObject, renderer, 1f, true, cover?.GameObject, skip);
            return;
        }
        keptPaint ??= new KeptPaint();
        int glyphs = renderer.Glyphs?.Version ?? 0;
        // A canvas held for a while under another one was painted (and its marks taken) by that one's
        // passes, which leave their own number on it: its own list no longer knows what it shows.
        int last = renderer == keptFor && glyphs == keptGlyphs && GameObject.PaintPass == keptPass ? keptPass : -1;
        if (last >= 0 && !GameObject.PaintChanged)
        {
            keptPaint.ReplayAll(renderer);
            return;
        }
        keptPaint.Begin(renderer);
        int pass = ++passes;
        GameObject.PaintChanged = false;
        bool unkept = UIPainter.DrawKeptChildrenOf(GameObject, keptPaint, last, pass);
        if (unkept)
            GameObject.PaintChanged = true;
        (keptPass, keptFor, keptGlyphs) = (pass, renderer, glyphs);
        GameObject.PaintPass = pass;
    }

    /// <summary>
    /// Off, every frame walks and paints the whole tree again instead of replaying what did not
    /// change since the last frame (for comparisons).
    /// </summary>
    public static bool KeepPaint { get; set; } = true;

    /// <summary>This canvas's own switch of the same (both must be on).</summary>
    public bool KeepsPaint = true;

    // Paint passes of every canvas are numbered in one sequence, so a node moved from one canvas to
    // another can never take a range of the one list for a range of the other.
    private static int passes;
    private KeptPaint keptPaint;
    private int keptPass = -1;
    private IRenderer keptFor;
    private int keptGlyphs;

    /// <summary>How many draws this canvas's last kept paint handed the renderer, and how many of them it replayed.</summary>
    public (int Draws, int Replayed) LastPaint => keptPaint == null ? (0, 0) : (keptPaint.Count, keptPaint.Replayed);

    /// <summary>Lays the tree out for this frame and tells whether it hides everything drawn before it.</summary>
    public bool CoversWindow(IRenderer renderer, out Color32 colour)
    {
        colour = default;
        clearedForCover = false;
        if (HasCanvasAncestor())
            return false;
        Prepare(renderer);
        if (cover == null)
            return false;
        colour = cover.CoverColour;
        clearedForCover = true;
        return true;
    }

    /// <summary>The window pixels the plain opaque images of this frame's layout paint (none with a window cover, which the clear lays down).</summary>
    public void CollectOpaque(IRenderer renderer, List<PixelRect> into)
    {
        if (!prepared || cover != null)
            return;
        UIPainter.CollectOpaque(GameObject, renderer.Width, renderer.Height, into);
    }

    private void Prepare(IRenderer renderer)
    {
        UpdateLayout(renderer.Width, renderer.Height, renderer.Glyphs);
        // Texts shown for the first time brought new characters: build them now rather than show boxes for a frame.
        if (renderer.Glyphs != null && renderer.Glyphs.Refresh())
            UpdateLayout(renderer.Width, renderer.Height, renderer.Glyphs);
        cover = UIPainter.FindWindowCover(GameObject, renderer.Width, renderer.Height);
        prepared = true;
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
        UILayout.LayoutTree(GameObject, RectTransform.Rect, RectTransform.LocalToScreen, glyphs, stamp);
    }
}

/// <summary>Draws a UI subtree: graphics in tree order, group alpha, masks as clip rectangles.</summary>
internal static class UIPainter
{
    public static void DrawChildrenOf(GameObject obj, IRenderer renderer, float alpha, bool skipOffscreen) =>
        DrawChildrenOf(obj, renderer, alpha, skipOffscreen, null, null);

    /// <summary>
    /// Draws the subtree from <paramref name="from"/> on (in drawing order; null draws all of it),
    /// leaving out the one graphic <paramref name="skip"/>.
    /// </summary>
    public static void DrawChildrenOf(GameObject obj, IRenderer renderer, float alpha, bool skipOffscreen, GameObject from, Graphic skip)
    {
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DrawNode(t.GetChild(i).GameObject, renderer, alpha, skipOffscreen, ref from, skip);
    }

    public static void DrawNode(GameObject obj, IRenderer renderer, float alpha, bool skipOffscreen)
    {
        GameObject from = null;
        DrawNode(obj, renderer, alpha, skipOffscreen, ref from, null);
    }

    /// <summary>
    /// Paints the children of a canvas through <paramref name="kept"/>: a child whose subtree changed
    /// nothing it paints since pass <paramref name="last"/> (and meets the same fade) is replayed from
    /// that pass's list. True when something painted cannot be replayed, so the caller paints again
    /// next frame.
    /// </summary>
    public static bool DrawKeptChildrenOf(GameObject obj, KeptPaint kept, int last, int pass)
    {
        bool unkept = false;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            unkept |= DrawKeptNode(t.GetChild(i).GameObject, kept, 1f, last, pass);
        return unkept;
    }

    private static bool DrawKeptNode(GameObject obj, KeptPaint kept, float alpha, int last, int pass)
    {
        int start = kept.Count;
        if (!obj.PaintChanged && obj.PaintPass == last && last >= 0 && obj.PaintAlpha == alpha)
        {
            kept.Replay(obj.PaintStart, obj.PaintCount);
            obj.PaintPass = pass;
            obj.PaintStart = start;
            return false;
        }
        obj.PaintChanged = false;
        bool unkept = PaintKeptNode(obj, kept, alpha, last, pass);
        obj.PaintPass = pass;
        obj.PaintStart = start;
        obj.PaintCount = kept.Count - start;
        obj.PaintAlpha = alpha;
        if (unkept)
            obj.PaintChanged = true;
        return unkept;
    }

    // DrawNode's walk, through the kept list, under a canvas (where texture passes are never drawn).
    private static bool PaintKeptNode(GameObject obj, KeptPaint kept, float alpha, int last, int pass)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return false;
        var comps = obj.Components;
        if (!ReadNode(comps, true, ref alpha, out var mask, out var rt))
            return false;
        bool unkept = false;
        kept.Unkept = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed)
            {
                gr.Paint(kept, alpha);
                unkept |= !gr.PaintSignalled;
            }
        }
        unkept |= kept.Unkept;
        bool clipped = mask != null && rt != null;
        if (clipped)
        {
            rt.GetScreenBounds(out float x, out float y, out float w, out float h);
            kept.PushClip(x, y, w, h);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            unkept |= DrawKeptNode(t.GetChild(i).GameObject, kept, alpha, last, pass);
        if (clipped)
            kept.PopClip();
        return unkept;
    }

    // A node's fade, mask and rectangle from its components; false when nothing under it is drawn here
    // (faded out, out of view, or drawn by a texture pass of its own that is skipped).
    private static bool ReadNode(IReadOnlyList<Component> comps, bool skipOffscreen, ref float alpha, out RectMask2D mask, out RectTransform rt)
    {
        mask = null;
        rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.Enabled)
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            else if ((c.Kinds & ComponentKinds.Kind.Offscreen) != 0 && c.Enabled && skipOffscreen)
                return false;
            else if (c is RectMask2D m && m.Enabled)
                mask = m;
            else if (c is RectTransform r)
                rt = r;
        }
        return !(alpha <= 0.002f || rt != null && rt.OutOfView);
    }

    private static bool IsAncestorOf(GameObject obj, GameObject node)
    {
        for (var p = node.Transform.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject == obj)
                return true;
        }
        return false;
    }

    // from: the node drawing starts at, until it is reached; nodes before it are hidden under it.
    private static void DrawNode(GameObject obj, IRenderer renderer, float alpha, bool skipOffscreen, ref GameObject from, Graphic skip)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        bool paint = true;
        if (from != null)
        {
            if (obj == from)
                from = null;
            else if (IsAncestorOf(obj, from))
                paint = false;
            else
                return;
        }
        var comps = obj.Components;
        if (!ReadNode(comps, skipOffscreen, ref alpha, out var mask, out var rt))
            return;
        if (paint)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed && gr != skip)
                    gr.Paint(renderer, alpha);
            }
        }
        bool clipped = mask != null && rt != null;
        if (clipped)
        {
            rt.GetScreenBounds(out float x, out float y, out float w, out float h);
            renderer.PushClip(x, y, w, h);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DrawNode(t.GetChild(i).GameObject, renderer, alpha, true, ref from, skip);
        if (clipped)
            renderer.PopClip();
    }

    /// <summary>
    /// The last node, in drawing order, with a plain (sprite-less, simple) fully opaque image whose
    /// rectangle is window-aligned and covers the whole window, outside any mask and fade. Null when none.
    /// </summary>
    public static Image FindWindowCover(GameObject root, int width, int height)
    {
        Image found = null;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            FindCover(t.GetChild(i).GameObject, width, height, ref found);
        return found;
    }

    private static void FindCover(GameObject obj, int width, int height, ref Image found)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var comps = obj.Components;
        Image covers = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Kinds & ComponentKinds.Kind.Offscreen) != 0 && c.Enabled)
                return;
            // Under a fade or a mask nothing hides the whole window; a fade hides nothing.
            if ((c is CanvasGroup g && g.Enabled && g.Alpha < 1f) || (c is RectMask2D m && m.Enabled))
                return;
            // Only the node's first graphic may cover: graphics before it on the node would be painted over.
            if (c is Graphic gr && gr.Enabled && !gr.IsDestroyed && covers == null && !SeenGraphic(comps, i))
            {
                if (gr is Image img && Covers(img, width, height))
                    covers = img;
            }
        }
        if (covers != null)
            found = covers;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            FindCover(t.GetChild(i).GameObject, width, height, ref found);
    }

    /// <summary>
    /// Adds the window pixels that the plain (sprite-less, simple), fully opaque, window-aligned images
    /// of a subtree paint, where nothing fades or clips them and they are drawn at all.
    /// </summary>
    public static void CollectOpaque(GameObject root, int width, int height, List<PixelRect> into)
    {
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            CollectOpaqueOf(t.GetChild(i).GameObject, new PixelRect(0, 0, width, height), into);
    }

    private static void CollectOpaqueOf(GameObject obj, PixelRect window, List<PixelRect> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Kinds & ComponentKinds.Kind.Offscreen) != 0 && c.Enabled)
                return;
            if ((c is CanvasGroup g && g.Enabled && g.Alpha < 1f) || (c is RectMask2D m && m.Enabled) || (c is RectTransform rt && rt.OutOfView))
                return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            PixelRect box = default;
            bool opaque = comps[i] is Graphic { Enabled: true, IsDestroyed: false } g
                && (g is Image img ? Plain(img, out box) : g is RawImage raw && raw.Composes(1f) && Upright(raw, out box));
            if (opaque)
            {
                var r = box.Intersect(window);
                if (!r.Empty)
                    into.Add(r);
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            CollectOpaqueOf(t.GetChild(i).GameObject, window, into);
    }

    // A plain opaque image upright on the window, and the pixels it wholly covers.
    private static bool Plain(Image img, out PixelRect pixels)
    {
        pixels = default;
        if (img.Sprite != null || img.Type != Image.ImageType.Simple || img.Grey || img.CoverColour.A != 255)
            return false;
        return Upright(img, out pixels);
    }

    private static bool Upright(Graphic img, out PixelRect pixels)
    {
        pixels = default;
        if (!img.RectTransform.UprightOnScreen(out var min, out var max))
            return false;
        pixels = PixelRect.Inside(min.X, min.Y, max.X, max.Y);
        return !pixels.Empty;
    }

    private static bool SeenGraphic(IReadOnlyList<Component> comps, int before)
    {
        for (int i = 0; i < before; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed)
                return true;
        }
        return false;
    }

    private static bool Covers(Image img, int width, int height)
    {
        if (img.Sprite != null || img.Type != Image.ImageType.Simple || img.Grey || img.CoverColour.A != 255)
            return false;
        var rt = img.RectTransform;
        var r = rt.Rect;
        var a = rt.ToScreen(r.X, r.Y);
        var b = rt.ToScreen(r.XMax, r.YMax);
        var c = rt.ToScreen(r.X, r.YMax);
        // Window-aligned: the corners share their columns and rows (no rotation or shear).
        if (MathF.Abs(a.X - c.X) > 0.01f || MathF.Abs(b.Y - c.Y) > 0.01f)
            return false;
        return MathF.Min(a.X, b.X) <= 0f && MathF.Min(a.Y, b.Y) <= 0f && MathF.Max(a.X, b.X) >= width && MathF.Max(a.Y, b.Y) >= height;
    }
}
