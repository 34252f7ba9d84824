using System.Numerics;

namespace Engine;

/// <summary>
/// Quads (and triangles as quads with a repeated corner) queued between two changes of drawing
/// state, then handed to the device grouped by texture: a quad joins the latest earlier group of its
/// texture when no quad of the groups after that one overlaps it, so what lies on the screen does
/// not change, only the number of texture switches (each a separate draw, the software renderer's
/// costliest step after the pixels themselves). A quad without a texture (a plain colour) joins a
/// group whose texture has a white texel (a font page) or one of other plain quads. Both backends
/// queue their quads here, so the window and the counting renderer make the same groups. Main
/// thread only.
/// </summary>
internal sealed class QuadBatcher
{
    /// <summary>How many groups back a quad looks for its texture (bounds the work of a long run).</summary>
    private const int SearchDepth = 64;

    // Overlap is judged on boxes grown by this much, so corners that meet at a pixel edge keep their order.
    private const float Margin = 0.01f;

    internal struct Quad
    {
        public Vector2 P0, P1, P2, P3;
        public Vector2 Uv0, Uv1, Uv2, Uv3;
        public Color32 Color;

        /// <summary>The texture key; 0 for a plain colour.</summary>
        public uint Texture;

        /// <summary>A part of a hidden quad still showing: handed on in its place, but grouped by the quad it came from.</summary>
        public bool Piece;

        /// <summary>Every pixel it paints replaces what lies under it (an opaque colour, or an opaque picture drawn opaque).</summary>
        public bool Opaque;
    }

    // What the searches over the queue read of each quad, kept apart from its corners and texture
    // coordinates: a cover's search and a group's overlap test run through many quads, and read a
    // few bytes of each.
    private struct Place
    {
        public float MinX, MinY, MaxX, MaxY;
        public int Next;

        /// <summary>Nothing of it shows (transparent there, or painted over): it is grouped as given but not handed on.</summary>
        public bool Hidden;

        /// <summary>A part of a hidden quad still showing: grouping passes it by.</summary>
        public bool Piece;
    }

    /// <summary>The screen box a quad is grouped by (its corners' bounds, grown by the margin).</summary>
    internal readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY);

    public static Box BoxOf(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3) => new Box(
        MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)) - Margin,
        MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)) - Margin,
        MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)) + Margin,
        MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)) + Margin);

    internal struct Group
    {
        /// <summary>0 while the group holds plain quads only.</summary>
        public uint Texture;

        /// <summary>A texel of the group's texture that is white and opaque (plain quads drawn with it); negative when it has none.</summary>
        public Vector2 White;

        public int Head, Tail, Count;
        public float MinX, MinY, MaxX, MaxY;

    }

    private Quad[] quads = new Quad[256];
    private Place[] places = new Place[256];
    private Group[] groups = new Group[64];
    private int quadCount;
    private int groupCount;

    /// <summary>
    /// Off, a quad only joins the group just before it (what the device merges by itself): every
    /// quad is drawn in the order given, for comparing pictures.
    /// </summary>
    public bool Reorder { get; set; } = true;

    public int Pending => quadCount;

    /// <summary>Queued quads left out wholly under a later opaque one, since the last flush.</summary>
    public int PaintedOver { get; private set; }

    /// <summary>Groups handed to the device since the last <see cref="ResetCount"/>.</summary>
    public int Draws { get; private set; }

    public void ResetCount() => Draws = 0;

    /// <summary>
    /// Queues a quad, corners in drawing order; <paramref name="texture"/> 0 is a plain colour;
    /// <paramref name="white"/> is a white texel of the texture (negative for none).
    /// </summary>
    public void Add(uint texture, Vector2 white, Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Vector2 p3, Vector2 uv3, Color32 color) =>
        Add(texture, white, p0, uv0, p1, uv1, p2, uv2, p3, uv3, color, BoxOf(p0, p1, p2, p3));

    /// <summary>Queues a quad grouped by <paramref name="box"/> (the quad as given, where its corners were cut down to what shows).</summary>
    public void Add(uint texture, Vector2 white, Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Vector2 p3, Vector2 uv3, Color32 color, Box box) =>
        Queue(texture, white, p0, uv0, p1, uv1, p2, uv2, p3, uv3, color, box, false, false);

    /// <summary>A quad of which nothing shows: grouped as if drawn (so the groups stay those of the quads as given), never handed on.</summary>
    public void AddHidden(uint texture, Vector2 white, Box box) =>
        Queue(texture, white, default, default, default, default, default, default, default, default, default, box, true, true);

    /// <summary>
    /// Queues a quad whose every pixel replaces what lies under it (an opaque colour or picture drawn
    /// opaque). Where it is an upright rectangle, what it paints over is not drawn: earlier queued
    /// quads wholly under it are left out, and plain upright rectangles partly under it are cut down
    /// to the strips around it. Edges are the rectangle's own coordinates, so the strips and the cover
    /// meet without a gap or a pixel drawn twice. The groups stay those of the quads as given.
    /// </summary>
    public void AddOpaque(uint texture, Vector2 white, Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Vector2 p3, Vector2 uv3, Color32 color, Box box)
    {
        if (Occlude && Reorder && IsRect(p0, p1, p2, p3, out var cover))
            PaintOver(cover);
        Queue(texture, white, p0, uv0, p1, uv1, p2, uv2, p3, uv3, color, box, false, true);
    }

    /// <summary>
    /// What the next quad queued paints opaque on the screen, where it is not opaque throughout (a
    /// picture with transparent corners): earlier quads wholly under the rectangle are left out, and
    /// plain upright ones partly under it cut to the strips around it, as under an opaque quad.
    /// The quads left out wholly (a count for the pixel tally).
    /// </summary>
    public int PaintOver(Vector2 min, Vector2 max)
    {
        if (!Occlude || !Reorder || min.X >= max.X || min.Y >= max.Y)
            return 0;
        int before = PaintedOver;
        PaintOver(new Rect(min.X, min.Y, max.X, max.Y));
        int hidden = PaintedOver - before;
        PaintedOver = before;
        return hidden;
    }

    /// <summary>Off, quads painted over are drawn all the same (for comparisons).</summary>
    public bool Occlude { get; set; } = true;

    // Plain quads are cut only where this much of them (in pixels) lies under the cover.
    private const float CutArea = 256f;

    private readonly record struct Rect(float X0, float Y0, float X1, float Y1);

    private static bool IsRect(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, out Rect rect)
    {
        rect = new Rect(MathF.Min(p0.X, p2.X), MathF.Min(p0.Y, p2.Y), MathF.Max(p0.X, p2.X), MathF.Max(p0.Y, p2.Y));
        if (rect.X0 == rect.X1 || rect.Y0 == rect.Y1)
            return false;
        // Opposite corners p0 and p2; p1 and p3 are the other two, in either winding.
        return (p1 == new Vector2(p2.X, p0.Y) && p3 == new Vector2(p0.X, p2.Y))
            || (p1 == new Vector2(p0.X, p2.Y) && p3 == new Vector2(p2.X, p0.Y));
    }

    private void PaintOver(Rect cover)
    {
        int queued = quadCount;
        for (int i = 0; i < queued; i++)
        {
            ref var at = ref places[i];
            // Most queued quads lie elsewhere: their boxes (grown by the margin) tell at once.
            if (at.Hidden || at.MaxX <= cover.X0 || at.MinX >= cover.X1 || at.MaxY <= cover.Y0 || at.MinY >= cover.Y1)
                continue;
            ref var q = ref quads[i];
            if (!IsRect(q.P0, q.P1, q.P2, q.P3, out var r))
                continue;
            if (r.X0 >= cover.X0 && r.X1 <= cover.X1 && r.Y0 >= cover.Y0 && r.Y1 <= cover.Y1)
            {
                at.Hidden = true;
                PaintedOver++;
                continue;
            }
            if (q.Texture != 0)
                continue;
            float ix0 = MathF.Max(r.X0, cover.X0), ix1 = MathF.Min(r.X1, cover.X1);
            float iy0 = MathF.Max(r.Y0, cover.Y0), iy1 = MathF.Min(r.Y1, cover.Y1);
            if (ix1 <= ix0 || iy1 <= iy0 || (ix1 - ix0) * (iy1 - iy0) < CutArea)
                continue;
            // The strips above, below, left and right of the cover, in the quad's place.
            int after = i;
            Color32 color = q.Color;
            bool opaque = q.Opaque;
            at.Hidden = true;
            if (iy0 > r.Y0)
                after = Piece(after, color, opaque, r.X0, r.Y0, r.X1, iy0);
            if (iy1 < r.Y1)
                after = Piece(after, color, opaque, r.X0, iy1, r.X1, r.Y1);
            if (ix0 > r.X0)
                after = Piece(after, color, opaque, r.X0, iy0, ix0, iy1);
            if (ix1 < r.X1)
                Piece(after, color, opaque, ix1, iy0, r.X1, iy1);
        }
    }

    /// <summary>A plain rectangle linked in after quad <paramref name="after"/> of the same group; its index.</summary>
    private int Piece(int after, Color32 color, bool opaque, float x0, float y0, float x1, float y1)
    {
        Grow();
        int index = quadCount++;
        ref var q = ref quads[index];
        q = default;
        q.P0 = new Vector2(x0, y0);
        q.P1 = new Vector2(x0, y1);
        q.P2 = new Vector2(x1, y1);
        q.P3 = new Vector2(x1, y0);
        q.Uv1 = new Vector2(0f, 1f);
        q.Uv2 = Vector2.One;
        q.Uv3 = new Vector2(1f, 0f);
        q.Color = color;
        q.Piece = true;
        q.Opaque = opaque;
        ref var at = ref places[index];
        at.Hidden = false;
        at.Piece = true;
        // Its own box, for later covers (grouping passes pieces by).
        at.MinX = x0 - Margin;
        at.MinY = y0 - Margin;
        at.MaxX = x1 + Margin;
        at.MaxY = y1 + Margin;
        at.Next = places[after].Next;
        places[after].Next = index;
        for (int g = 0; g < groupCount; g++)
        {
            if (groups[g].Tail == after)
            {
                groups[g].Tail = index;
                groups[g].Count++;
                break;
            }
        }
        return index;
    }

    private void Queue(uint texture, Vector2 white, Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Vector2 p3, Vector2 uv3, Color32 color, Box box, bool hidden, bool opaque)
    {
        Grow();
        int index = quadCount++;
        ref var q = ref quads[index];
        q.P0 = p0;
        q.P1 = p1;
        q.P2 = p2;
        q.P3 = p3;
        q.Uv0 = uv0;
        q.Uv1 = uv1;
        q.Uv2 = uv2;
        q.Uv3 = uv3;
        q.Color = color;
        q.Texture = texture;
        q.Piece = false;
        q.Opaque = opaque;
        ref var at = ref places[index];
        at.MinX = box.MinX;
        at.MinY = box.MinY;
        at.MaxX = box.MaxX;
        at.MaxY = box.MaxY;
        at.Next = -1;
        at.Hidden = hidden;
        at.Piece = false;
        int target = -1;
        int stop = Reorder ? Math.Max(0, groupCount - SearchDepth) : Math.Max(0, groupCount - 1);
        for (int g = groupCount - 1; g >= stop; g--)
        {
            if (Joins(ref groups[g], texture, white))
            {
                target = g;
                break;
            }
            if (Overlaps(in groups[g], in at))
                break;
        }
        if (target < 0)
        {
            if (groupCount == groups.Length)
                Array.Resize(ref groups, groups.Length * 2);
            target = groupCount++;
            groups[target] = new Group { Texture = texture, White = white, Head = index, Tail = index, Count = 1, MinX = at.MinX, MinY = at.MinY, MaxX = at.MaxX, MaxY = at.MaxY };
            return;
        }
        ref var group = ref groups[target];
        places[group.Tail].Next = index;
        group.Tail = index;
        group.Count++;
        group.MinX = MathF.Min(group.MinX, at.MinX);
        group.MinY = MathF.Min(group.MinY, at.MinY);
        group.MaxX = MathF.Max(group.MaxX, at.MaxX);
        group.MaxY = MathF.Max(group.MaxY, at.MaxY);
    }

    private void Grow()
    {
        if (quadCount < quads.Length)
            return;
        Array.Resize(ref quads, quads.Length * 2);
        Array.Resize(ref places, quads.Length);
    }

    private bool Joins(ref Group group, uint texture, Vector2 white)
    {
        if (group.Texture == texture)
            return true;
        if (!Reorder)
            return false;
        // A plain quad is drawn with the group's white texel.
        if (texture == 0)
            return group.White.X >= 0f;
        // A group of plain quads takes on a texture that has a white texel.
        if (group.Texture == 0 && white.X >= 0f)
        {
            group.Texture = texture;
            group.White = white;
            return true;
        }
        return false;
    }

    private bool Overlaps(in Group group, in Place q)
    {
        if (!Boxes(group.MinX, group.MinY, group.MaxX, group.MaxY, in q))
            return false;
        for (int i = group.Head; i >= 0; i = places[i].Next)
        {
            ref var other = ref places[i];
            if (other.Piece)
                continue;
            if (Boxes(other.MinX, other.MinY, other.MaxX, other.MaxY, in q))
                return true;
        }
        return false;
    }

    private static bool Boxes(float minX, float minY, float maxX, float maxY, in Place q) =>
        minX < q.MaxX && q.MinX < maxX && minY < q.MaxY && q.MinY < maxY;

    /// <summary>Hands the queued quads to <paramref name="sink"/> group by group and empties the queue.</summary>
    public void Flush(IQuadSink sink)
    {
        for (int g = 0; g < groupCount; g++)
        {
            ref var group = ref groups[g];
            // Judged on what is handed on: a translucent quad left out under a cover lets nothing show.
            bool opaque = true;
            float area = 0f;
            for (int i = group.Head; i >= 0; i = places[i].Next)
            {
                ref var at = ref places[i];
                if (at.Hidden)
                    continue;
                opaque &= quads[i].Opaque;
                area += (at.MaxX - at.MinX) * (at.MaxY - at.MinY);
            }
            sink.BeginGroup(group.Texture, opaque, area);
            for (int i = group.Head; i >= 0; i = places[i].Next)
            {
                if (places[i].Hidden)
                    continue;
                ref var q = ref quads[i];
                // A plain quad in a textured group samples the white texel at every corner.
                if (q.Texture == 0 && group.Texture != 0)
                    sink.Quad(in q, group.White, true);
                else
                    sink.Quad(in q, default, false);
            }
        }
        Draws += groupCount;
        PaintedOver = 0;
        quadCount = 0;
        groupCount = 0;
    }
}

/// <summary>Where a <see cref="QuadBatcher"/> hands its groups: the device, or a counter.</summary>
internal interface IQuadSink
{
    /// <summary>
    /// A group starts; <paramref name="opaque"/> when every quad of it replaces what lies under it, so
    /// it shows the same pixels drawn without blending; <paramref name="area"/> its quads' screen area.
    /// </summary>
    void BeginGroup(uint texture, bool opaque, float area);

    /// <summary>One quad of the group; with <paramref name="onWhite"/> every corner samples <paramref name="white"/>.</summary>
    void Quad(in QuadBatcher.Quad quad, Vector2 white, bool onWhite);
}
