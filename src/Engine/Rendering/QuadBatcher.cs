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

        public float MinX, MinY, MaxX, MaxY;
        public int Next;
    }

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
    private Group[] groups = new Group[64];
    private int quadCount;
    private int groupCount;

    /// <summary>
    /// Off, a quad only joins the group just before it (what the device merges by itself): every
    /// quad is drawn in the order given, for comparing pictures.
    /// </summary>
    public bool Reorder { get; set; } = true;

    public int Pending => quadCount;

    /// <summary>Groups handed to the device since the last <see cref="ResetCount"/>.</summary>
    public int Draws { get; private set; }

    public void ResetCount() => Draws = 0;

    /// <summary>
    /// Queues a quad, corners in drawing order; <paramref name="texture"/> 0 is a plain colour;
    /// <paramref name="white"/> is a white texel of the texture (negative for none).
    /// </summary>
    public void Add(uint texture, Vector2 white, Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Vector2 p3, Vector2 uv3, Color32 color)
    {
        if (quadCount == quads.Length)
            Array.Resize(ref quads, quads.Length * 2);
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
        q.MinX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)) - Margin;
        q.MinY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)) - Margin;
        q.MaxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)) + Margin;
        q.MaxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)) + Margin;
        q.Next = -1;
        int target = -1;
        int stop = Reorder ? Math.Max(0, groupCount - SearchDepth) : Math.Max(0, groupCount - 1);
        for (int g = groupCount - 1; g >= stop; g--)
        {
            if (Joins(ref groups[g], texture, white))
            {
                target = g;
                break;
            }
            if (Overlaps(in groups[g], in q))
                break;
        }
        if (target < 0)
        {
            if (groupCount == groups.Length)
                Array.Resize(ref groups, groups.Length * 2);
            target = groupCount++;
            groups[target] = new Group { Texture = texture, White = white, Head = index, Tail = index, Count = 1, MinX = q.MinX, MinY = q.MinY, MaxX = q.MaxX, MaxY = q.MaxY };
            return;
        }
        ref var group = ref groups[target];
        quads[group.Tail].Next = index;
        group.Tail = index;
        group.Count++;
        group.MinX = MathF.Min(group.MinX, q.MinX);
        group.MinY = MathF.Min(group.MinY, q.MinY);
        group.MaxX = MathF.Max(group.MaxX, q.MaxX);
        group.MaxY = MathF.Max(group.MaxY, q.MaxY);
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

    private bool Overlaps(in Group group, in Quad q)
    {
        if (!Boxes(group.MinX, group.MinY, group.MaxX, group.MaxY, in q))
            return false;
        for (int i = group.Head; i >= 0; i = quads[i].Next)
        {
            ref var other = ref quads[i];
            if (Boxes(other.MinX, other.MinY, other.MaxX, other.MaxY, in q))
                return true;
        }
        return false;
    }

    private static bool Boxes(float minX, float minY, float maxX, float maxY, in Quad q) =>
        minX < q.MaxX && q.MinX < maxX && minY < q.MaxY && q.MinY < maxY;

    /// <summary>Hands the queued quads to <paramref name="sink"/> group by group and empties the queue.</summary>
    public void Flush(IQuadSink sink)
    {
        for (int g = 0; g < groupCount; g++)
        {
            ref var group = ref groups[g];
            sink.BeginGroup(group.Texture);
            for (int i = group.Head; i >= 0; i = quads[i].Next)
            {
                ref var q = ref quads[i];
                // A plain quad in a textured group samples the white texel at every corner.
                if (q.Texture == 0 && group.Texture != 0)
                    sink.Quad(in q, group.White, true);
                else
                    sink.Quad(in q, default, false);
            }
        }
        Draws += groupCount;
        quadCount = 0;
        groupCount = 0;
    }
}

/// <summary>Where a <see cref="QuadBatcher"/> hands its groups: the device, or a counter.</summary>
internal interface IQuadSink
{
    void BeginGroup(uint texture);

    /// <summary>One quad of the group; with <paramref name="onWhite"/> every corner samples <paramref name="white"/>.</summary>
    void Quad(in QuadBatcher.Quad quad, Vector2 white, bool onWhite);
}
