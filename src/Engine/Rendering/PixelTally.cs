using System.Numerics;

namespace Engine;

/// <summary>
/// Diagnostics of where a frame's pixels go: every draw handed to the device with the area it
/// covers (its quads clipped to the current clip and target, overlaps counted again), so overdraw
/// shows. Under a software renderer the covered area is the frame's cost. Set one on a renderer
/// (<see cref="RaylibBackend.Tally"/>, <see cref="NullRenderer.Tally"/>) and read it after a frame.
/// </summary>
public sealed class PixelTally
{
    public struct Draw
    {
        /// <summary>"screen" or the render texture's size.</summary>
        public string Target;

        /// <summary>The texture drawn with (a file name, "page", "plain", "render texture"), or "clear".</summary>
        public string Texture;

        public int Quads;

        public double Pixels;

        public bool Blended;

        /// <summary>The lowest and highest alpha of the colours its quads are drawn with.</summary>
        public byte MinAlpha, MaxAlpha;

        /// <summary>Texels a pixel spans along its quad's longer-sampled edge, times the quad's pixels, summed over the quads where known.</summary>
        public double TexelPixels;

        /// <summary>The pixels of the quads whose texels a pixel is known.</summary>
        public double TexelKnown;

        /// <summary>Texels a pixel spans, over the draw's pixels (over 1: its picture drawn minified, without mipmaps); 0 where not known.</summary>
        public readonly double TexelsPerPixel => TexelKnown > 0 ? TexelPixels / TexelKnown : 0;
    }

    private readonly List<Draw> draws = new List<Draw>();
    private float clipX0, clipY0, clipX1, clipY1;
    private string target = "screen";
    private Vector2[] polyA = new Vector2[16], polyB = new Vector2[16];

    public IReadOnlyList<Draw> Draws => draws;

    /// <summary>A quad of at least <see cref="LargeQuad"/> pixels: its draw's index, box, colour and area.</summary>
    public struct Large
    {
        public int Draw;
        public float MinX, MinY, MaxX, MaxY;
        public Color32 Color;
        public double Pixels;
    }

    /// <summary>Quads of this many pixels or more are listed one by one in <see cref="LargeQuads"/>.</summary>
    public double LargeQuad { get; set; } = double.MaxValue;

    public List<Large> LargeQuads { get; } = new List<Large>();

    public double TotalPixels
    {
        get
        {
            double sum = 0;
            foreach (var d in draws)
                sum += d.Pixels;
            return sum;
        }
    }

    /// <summary>Quads not handed to the device at all, by why (nothing of them would show).</summary>
    public Dictionary<string, int> LeftOut { get; } = new Dictionary<string, int>();

    internal void Leave(string why, int quads = 1)
    {
        if (quads > 0)
            LeftOut[why] = LeftOut.GetValueOrDefault(why) + quads;
    }

    public void Reset()
    {
        LeftOut.Clear();
        draws.Clear();
        LargeQuads.Clear();
    }

    internal void SetTarget(string name, float x0, float y0, float x1, float y1)
    {
        target = name;
        SetClip(x0, y0, x1, y1);
    }

    internal void SetClip(float x0, float y0, float x1, float y1)
    {
        clipX0 = x0;
        clipY0 = y0;
        clipX1 = x1;
        clipY1 = y1;
    }

    internal void Clear(string what) => draws.Add(new Draw { Target = target, Texture = what, Pixels = (double)(clipX1 - clipX0) * (clipY1 - clipY0) });

    internal void BeginDraw(string texture, bool blended) => draws.Add(new Draw { Target = target, Texture = texture, Blended = blended, MinAlpha = 255 });

    /// <summary>Adds a convex polygon (a quad or a triangle given as a quad with a repeated corner) to the latest draw.</summary>
    internal void Add(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color32 color = default, float texelsPerPixel = 0f)
    {
        if (draws.Count == 0)
            BeginDraw("?", true);
        var d = draws[^1];
        d.Quads++;
        d.MinAlpha = Math.Min(d.MinAlpha, color.A);
        d.MaxAlpha = Math.Max(d.MaxAlpha, color.A);
        double area = ClippedArea(p0, p1, p2, p3);
        d.Pixels += area;
        if (texelsPerPixel > 0f)
        {
            d.TexelPixels += texelsPerPixel * area;
            d.TexelKnown += area;
        }
        draws[^1] = d;
        if (area >= LargeQuad)
        {
            LargeQuads.Add(new Large
            {
                Draw = draws.Count - 1,
                MinX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)),
                MinY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)),
                MaxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)),
                MaxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)),
                Color = color,
                Pixels = area,
            });
        }
    }

    private double ClippedArea(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        polyA[0] = p0;
        polyA[1] = p1;
        polyA[2] = p2;
        polyA[3] = p3;
        int n = 4;
        n = ClipEdge(polyA, n, polyB, 0, clipX0, false);
        n = ClipEdge(polyB, n, polyA, 0, clipX1, true);
        n = ClipEdge(polyA, n, polyB, 1, clipY0, false);
        n = ClipEdge(polyB, n, polyA, 1, clipY1, true);
        double area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = polyA[i];
            var b = polyA[(i + 1) % n];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return Math.Abs(area) / 2;
    }

    // One Sutherland–Hodgman step: keeps the part of the polygon on the inner side of x (axis 0) or y (axis 1) = edge.
    private static int ClipEdge(Vector2[] src, int n, Vector2[] dst, int axis, float edge, bool keepBelow)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float va = axis == 0 ? a.X : a.Y, vb = axis == 0 ? b.X : b.Y;
            bool ina = keepBelow ? va <= edge : va >= edge;
            bool inb = keepBelow ? vb <= edge : vb >= edge;
            if (ina)
                dst[m++] = a;
            if (ina != inb)
            {
                float t = (edge - va) / (vb - va);
                dst[m++] = a + (b - a) * t;
            }
        }
        return m;
    }
}
