using System.Numerics;

namespace Engine;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>Channel-wise product, as tinting multiplies colours.</summary>
    public static Color32 operator *(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public Color32 WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (opaque when no alpha is given).</summary>
    public static bool TryParseHtml(ReadOnlySpan<char> html, out Color32 color)
    {
        color = default;
        if (html.Length != 7 && html.Length != 9 || html[0] != '#')
            return false;
        if (!uint.TryParse(html[1..], System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return false;
        if (html.Length == 7)
            v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHtml() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>
/// What a backend can draw; positions are window pixels from the top left (or pixels of the render
/// texture being drawn into). Quads are given corner by corner: top left, top right, bottom right,
/// bottom left. Main thread only.
/// </summary>
public interface IRenderer
{
    int Width { get; }

    int Height { get; }

    /// <summary>Glyph metrics and the set of characters the font atlas holds.</summary>
    IGlyphSource Glyphs { get; }

    void Clear(Color32 color);

    void FillRect(float x, float y, float width, float height, Color32 color);

    void DrawText(string text, float x, float y, float size, Color32 color);

    /// <summary>A solid or textured quad; <paramref name="texture"/> null fills with the colour.</summary>
    void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color);

    /// <summary>A textured (or, with a null texture, solid) triangle.</summary>
    void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color);

    /// <summary>
    /// Starts triangles given in world space that the graphics device projects itself, with
    /// <paramref name="worldToScreen"/> taking a world point (as a row vector) to homogeneous screen
    /// pixels (x·w, y·w, depth·w, w), depth 0 at the near clip and 1 at the far one, so pictures map
    /// perspective-correctly across large triangles. False when the renderer has no such path; the
    /// caller then projects on the CPU. Ends with <see cref="EndProjected"/>.
    /// </summary>
    bool BeginProjected(Matrix4x4 worldToScreen) => false;

    /// <summary>One world-space triangle between <see cref="BeginProjected"/> and <see cref="EndProjected"/>.</summary>
    void DrawProjectedTriangle(Texture texture, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
    }

    void EndProjected()
    {
    }

    /// <summary>
    /// Window pixels that something drawn later in this frame paints over with opaque colour, set
    /// before each part of the frame is drawn (empty when nothing later covers any): what is drawn
    /// on the screen before that may leave them out. The window's ground does.
    /// </summary>
    void CoveredLater(ReadOnlySpan<PixelRect> rects)
    {
    }

    /// <summary>
    /// Whether this renderer leaves out what <see cref="CoveredLater"/> tells it, and of each later
    /// root only its largest rectangle: only then does the world drawer work the covers out and tell it.
    /// </summary>
    bool UsesCoveredLater => false;

    /// <summary>
    /// One character: <paramref name="origin"/> is the screen point of the top left of its line cell,
    /// <paramref name="right"/> and <paramref name="down"/> the screen vectors of one text pixel across and down.
    /// A character the atlas lacks draws as a box.
    /// </summary>
    void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color);

    /// <summary>Draws in grey tones until switched off.</summary>
    void SetGrey(bool grey);

    /// <summary>Limits drawing to a rectangle (intersected with the current one) until the matching pop.</summary>
    void PushClip(float x, float y, float width, float height);

    void PopClip();

    /// <summary>Draws into the render texture (cleared to <paramref name="clear"/>) until the matching end.</summary>
    void BeginRenderTexture(RenderTexture target, Color32 clear);

    void EndRenderTexture();
}

/// <summary>A component that draws itself; drawn in tree order, so later siblings draw above earlier ones.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer);
}

/// <summary>A drawable that can hide everything drawn before it by covering the whole window with opaque colour.</summary>
public interface IWindowCover
{
    /// <summary>
    /// Asked before the frame is drawn. True when this frame's drawing lays one opaque colour over the
    /// whole window: the window is then cleared to that colour (the cheapest fill there is) and the
    /// cover leaves its own fill out when it draws in the same frame.
    /// </summary>
    bool CoversWindow(IRenderer renderer, out Color32 colour);
}

/// <summary>Whole window pixels from (<see cref="X0"/>, <see cref="Y0"/>) up to, not including, (<see cref="X1"/>, <see cref="Y1"/>).</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool Empty => X1 <= X0 || Y1 <= Y0;

    public long Area => Empty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public PixelRect Intersect(PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>The pixels wholly inside a box of the screen (each such pixel's centre is inside it, so a fill of the box paints it).</summary>
    public static PixelRect Inside(float minX, float minY, float maxX, float maxY) =>
        new((int)MathF.Ceiling(minX), (int)MathF.Ceiling(minY), (int)MathF.Floor(maxX), (int)MathF.Floor(maxY));
}

/// <summary>A root drawable that can tell, once laid out for the frame, which window pixels it will paint with opaque colour.</summary>
public interface IOpaqueCover
{
    /// <summary>
    /// Adds the window pixels this frame's drawing surely paints opaque (plain fills outside any fade
    /// or clip). Asked after <see cref="IWindowCover.CoversWindow"/> in the same frame, before anything is drawn.
    /// </summary>
    void CollectOpaque(IRenderer renderer, List<PixelRect> into);
}

/// <summary>
/// A component whose object's subtree is drawn away from the screen (into a texture) rather than in
/// the main pass; its pass runs before the screen is drawn.
/// </summary>
public interface IOffscreenPass
{
    void RenderOffscreen(IRenderer renderer);
}

/// <summary>Walks the world's active objects in tree order and draws every drawable component.</summary>
public static class WorldDrawer
{
    public static void Draw(World world, IRenderer renderer) => Draw(world, renderer, null);

    /// <summary>
    /// Draws the world, starting at the last root object that covers the whole window with one
    /// opaque colour: the window is cleared to that colour and what comes before it, which the cover
    /// would paint over, is not drawn. Without a cover the window is cleared with
    /// <paramref name="clear"/> (when given) and every root is drawn.
    /// </summary>
    public static void Draw(World world, IRenderer renderer, Color32? clear)
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            RenderOffscreen(roots[i], renderer);
        int start = -1;
        Color32 colour = default;
        for (int i = roots.Count - 1; i >= 0 && start < 0; i--)
        {
            if (CoversWindow(roots[i], renderer, out colour))
                start = i;
        }
        if (start >= 0)
            renderer.Clear(colour);
        else if (clear.HasValue)
            renderer.Clear(clear.Value);
        int first = Math.Max(start, 0);
        if (!renderer.UsesCoveredLater)
        {
            for (int i = first; i < roots.Count; i++)
                DrawObject(roots[i], renderer);
            return;
        }
        // What later roots paint opaque, root by root: each root is told of the ones after it. Only
        // roots asked about a window cover above were laid out for this frame.
        // Per thread: each host (tests run several side by side) draws on a thread of its own.
        var covers = coversOfThread ??= new List<PixelRect>();
        covers.Clear();
        if (coverStarts == null || coverStarts.Length < roots.Count + 1)
            coverStarts = new int[roots.Count * 2 + 1];
        for (int i = first; i < roots.Count; i++)
        {
            coverStarts[i] = covers.Count;
            if (i > first)
                CollectLargest(roots[i], renderer, covers);
        }
        coverStarts[roots.Count] = covers.Count;
        for (int i = first; i < roots.Count; i++)
        {
            if (covers.Count > 0)
                renderer.CoveredLater(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(covers)[coverStarts[i + 1]..]);
            DrawObject(roots[i], renderer);
        }
        if (covers.Count > 0)
            renderer.CoveredLater(default);
    }

    // A root's opaque rectangles, of which only the largest is kept.
    private static void CollectLargest(GameObject root, IRenderer renderer, List<PixelRect> covers)
    {
        int from = covers.Count;
        CollectOpaque(root, renderer, covers);
        if (covers.Count - from < 2)
            return;
        var largest = covers[from];
        for (int k = from + 1; k < covers.Count; k++)
        {
            if (covers[k].Area > largest.Area)
                largest = covers[k];
        }
        covers.RemoveRange(from + 1, covers.Count - from - 1);
        covers[from] = largest;
    }

    [ThreadStatic]
    private static List<PixelRect> coversOfThread;
    [ThreadStatic]
    private static int[] coverStarts;

    private static void CollectOpaque(GameObject root, IRenderer renderer, List<PixelRect> covers)
    {
        if (!InMainPass(root))
            return;
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i].Kinds & ComponentKinds.Kind.OpaqueCover) != 0 && comps[i].Enabled)
                ((IOpaqueCover)comps[i]).CollectOpaque(renderer, covers);
        }
    }

    private static bool CoversWindow(GameObject root, IRenderer renderer, out Color32 colour)
    {
        colour = default;
        if (!InMainPass(root))
            return false;
        var comps = root.Components;
        // The last cover of the object wins: its components draw in order.
        bool covered = false;
        for (int i = comps.Count - 1; i >= 0 && !covered; i--)
        {
            if ((comps[i].Kinds & ComponentKinds.Kind.WindowCover) != 0 && comps[i].Enabled)
                covered = ((IWindowCover)comps[i]).CoversWindow(renderer, out colour);
        }
        return covered;
    }

    /// <summary>
    /// Makes the drawing walk every object, also subtrees that hold nothing drawn or drawn into a
    /// texture, as it did before it skipped them: for comparisons in benchmarks.
    /// </summary>
    public static bool WalkEveryObject { get; set; }

    private static void RenderOffscreen(GameObject obj, IRenderer renderer)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || (obj.Holds & ComponentKinds.Kind.Offscreen) == 0 && !WalkEveryObject)
            return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i].Kinds & ComponentKinds.Kind.Offscreen) != 0 && comps[i].Enabled)
            {
                ((IOffscreenPass)comps[i]).RenderOffscreen(renderer);
                return;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            RenderOffscreen(t.GetChild(i).GameObject, renderer);
    }

    // An object the main pass draws: shown, and not one whose subtree goes into a texture of its own.
    private static bool InMainPass(GameObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i].Kinds & ComponentKinds.Kind.Offscreen) != 0 && comps[i].Enabled)
                return false;
        }
        return true;
    }

    /// <summary>Draws one object and its subtree as the main pass would (offscreen subtrees are skipped).</summary>
    public static void DrawObject(GameObject obj, IRenderer renderer)
    {
        if ((obj.Holds & ComponentKinds.Kind.Drawable) == 0 && !WalkEveryObject || !InMainPass(obj))
            return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i].Kinds & ComponentKinds.Kind.Drawable) != 0 && comps[i].Enabled)
                ((IDrawable)comps[i]).Draw(renderer);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DrawObject(t.GetChild(i).GameObject, renderer);
    }
}

/// <summary>
/// A renderer that draws nothing and counts calls (headless runs and tests). It groups its quads
/// as the window's renderer does, so <see cref="Draws"/> is the number of draws the window would
/// hand its device for the same frame.
/// </summary>
public sealed class NullRenderer : IRenderer, IQuadSink
{
    private int clipDepth;
    private int textureDepth;
    private readonly QuadBatcher batcher = new QuadBatcher();
    // Stand-in texture keys, one per texture drawn (the window uses the device's own names).
    private readonly Dictionary<Texture, uint> keys = new Dictionary<Texture, uint>();
    // The glyphs' page: the headless glyphs have one, with a white texel as the window's pages have.
    private const uint GlyphPage = 1;

    // Keys of a window's font pages (their device names in this range, apart from the stand-in keys).
    private const uint WindowPages = 0x80000000;
    private static readonly Vector2 PageWhite = new Vector2(0.5f, 0.5f);
    private static readonly Vector2 NoWhite = new Vector2(-1f, -1f);

    public NullRenderer()
        : this(new HeadlessGlyphs())
    {
    }

    /// <summary>A counting renderer that measures characters with <paramref name="glyphs"/> (a window's, to count a frame laid out in the window as the window groups it).</summary>
    public NullRenderer(IGlyphSource glyphs)
    {
        Glyphs = glyphs;
    }

    public int Width { get; set; } = 1136;

    public int Height { get; set; } = 640;

    public IGlyphSource Glyphs { get; }

    public int DrawCalls { get; private set; }

    /// <summary>Characters drawn since the last clear (tests check text reached the renderer).</summary>
    public int GlyphCalls { get; private set; }

    /// <summary>Draws (groups of quads of one texture) the last frame handed on, render textures included, and the runs of one texture among projected triangles.</summary>
    public int Draws => batcher.Draws + projectedRuns;

    private int projectedRuns;
    private bool projected;
    private Texture projectedTexture;

    /// <summary>
    /// On (the default), the ground's triangles come whole, as the window's device takes them, and
    /// are counted as it counts them: one draw per run of one texture. Off, they are projected and
    /// cut by the caller and grouped as other quads are.
    /// </summary>
    public bool ProjectsGround { get; set; } = true;

    public bool BeginProjected(Matrix4x4 worldToScreen)
    {
        if (!ProjectsGround || projected)
            return false;
        Flush();
        projected = true;
        runStarted = false;
        return true;
    }

    private bool runStarted;

    public void DrawProjectedTriangle(Texture texture, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        DrawCalls++;
        if (color.A == 0 || !projected)
            return;
        if (!runStarted || texture != projectedTexture)
        {
            projectedRuns++;
            runStarted = true;
            projectedTexture = texture;
        }
    }

    public void EndProjected() => projected = false;

    /// <summary>Off, every quad is counted in the order given, as <see cref="RaylibBackend.ReorderDraws"/> off draws it.</summary>
    public bool Reorder
    {
        get => batcher.Reorder;
        set => batcher.Reorder = value;
    }

    /// <summary>Starts a frame's count (a host's own present does this).</summary>
    public void BeginFrame()
    {
        batcher.ResetCount();
        projectedRuns = 0;
        Tally?.SetTarget("screen", 0, 0, Width, Height);
    }

    /// <summary>Hands on what is queued (the end of a frame).</summary>
    public void Flush()
    {
        if (batcher.Pending > 0)
            batcher.Flush(this);
    }

    /// <summary>Diagnostics: every group handed on, with the area its quads cover, while set.</summary>
    public PixelTally Tally { get; set; }

    private readonly Dictionary<uint, string> names = new Dictionary<uint, string>();

    void IQuadSink.BeginGroup(uint texture, bool opaque, float area) =>
        Tally?.BeginDraw(texture == 0 ? "plain" : texture == GlyphPage || (texture & WindowPages) != 0 ? "font page" : names.TryGetValue(texture, out var n) ? n : "texture", true);

    void IQuadSink.Quad(in QuadBatcher.Quad quad, Vector2 white, bool onWhite) => Tally?.Add(quad.P0, quad.P1, quad.P2, quad.P3, quad.Color);

    private uint Key(Texture texture)
    {
        if (texture == null)
            return 0;
        if (!keys.TryGetValue(texture, out uint key))
        {
            key = (uint)keys.Count + 2;
            keys.Add(texture, key);
            names[key] = texture is ImageTexture img ? Path.GetFileName(img.FilePath ?? "placeholder") : "render texture " + texture.Width + "x" + texture.Height;
        }
        return key;
    }

    public void Clear(Color32 color)
    {
        Flush();
        DrawCalls = 0;
        GlyphCalls = 0;
    }

    public void FillRect(float x, float y, float width, float height, Color32 color)
    {
        DrawCalls++;
        if (color.A != 0)
            batcher.Add(0, NoWhite, new Vector2(x, y), default, new Vector2(x, y + height), default, new Vector2(x + width, y + height), default, new Vector2(x + width, y), default, color);
    }

    public void DrawText(string text, float x, float y, float size, Color32 color)
    {
        DrawCalls++;
        Flush();
    }

    public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        DrawCalls++;
        if (color.A != 0)
            batcher.Add(Key(texture), NoWhite, p0, default, p3, default, p2, default, p1, default, color);
    }

    public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        DrawCalls++;
        if (color.A != 0)
            batcher.Add(Key(texture), NoWhite, a, default, b, default, c, default, c, default, color);
    }

    public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color)
    {
        DrawCalls++;
        GlyphCalls++;
        if (color.A == 0)
            return;
        if (!Glyphs.HasGlyph(codepoint))
        {
            // The window draws a missing character as the four plain edges of a box.
            Span<Vector2> c = stackalloc Vector2[16];
            RaylibRenderer.MissingBox(origin, right, down, size, c);
            for (int e = 0; e < 4; e++)
                batcher.Add(0, NoWhite, c[e * 4], default, c[e * 4 + 3], default, c[e * 4 + 2], default, c[e * 4 + 1], default, color);
            return;
        }
        // Grouped by where the character's picture lies, as the window groups it: with a window's
        // glyphs that is its ink (none for a blank); the headless glyphs have no ink, so their cell.
        Vector2 p0, p1, p2, p3;
        uint page = GlyphPage;
        if (Glyphs is RaylibGlyphs window && window.TryGetGlyph(codepoint, out var font, out int index))
        {
            if (!RaylibRenderer.Ink(font, index, origin, right, down, size, out p0, out p1, out p2, out p3))
                return;
            // The window's fonts have a page per font file and growth pages: each a texture of its own.
            page = WindowPages | font.Texture.Id;
        }
        else
        {
            float w = Glyphs.Advance(codepoint, size);
            p0 = origin + down * (size * 0.125f);
            p1 = p0 + right * w;
            p3 = p0 + down * size;
            p2 = p3 + right * w;
        }
        batcher.Add(page, PageWhite, p0, default, p3, default, p2, default, p1, default, color);
    }

    public void SetGrey(bool grey) => Flush();

    public void PushClip(float x, float y, float width, float height)
    {
        Flush();
        clipDepth++;
    }

    public void PopClip()
    {
        Flush();
        if (--clipDepth < 0)
            throw new InvalidOperationException("clip popped more often than pushed");
    }

    public void BeginRenderTexture(RenderTexture target, Color32 clear)
    {
        Flush();
        textureDepth++;
        target.RenderCount++;
    }

    public void EndRenderTexture()
    {
        Flush();
        if (--textureDepth < 0)
            throw new InvalidOperationException("render texture ended more often than begun");
    }
}
