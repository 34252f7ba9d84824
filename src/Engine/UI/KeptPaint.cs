using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What a canvas handed the renderer in its last paint, draw by draw, and the list this paint hands
/// on: a subtree that painted nothing new since is replayed from its range of the kept list instead
/// of being walked and painted again. Everything passes through to the renderer as it is recorded,
/// so a frame draws exactly what the walk would have drawn. Main thread only.
/// </summary>
internal sealed class KeptPaint : IRenderer
{
    private enum Op : byte
    {
        Quad,
        Triangle,
        Glyph,
        Fill,
        Text,
        Grey,
        PushClip,
        PopClip,
    }

    private struct Draw
    {
        public Op Op;
        public Texture Texture;
        public string Text;
        public Vector2 A, B, C, D, E, F;
        public Color32 Colour;
        public int Codepoint;
        public float Size;
    }

    private Draw[] kept = new Draw[64];
    private Draw[] next = new Draw[64];
    private int keptCount;
    private int nextCount;
    private IRenderer target;

    /// <summary>Something was drawn in a way the list cannot hold (a texture pass, a clear): what drew it is painted again next frame.</summary>
    public bool Unkept;

    /// <summary>How many draws this paint has handed on so far.</summary>
    public int Count => nextCount;

    /// <summary>How many of this paint's draws were replayed rather than painted.</summary>
    public int Replayed { get; private set; }

    /// <summary>Starts a paint into <paramref name="renderer"/>: the list being made becomes the kept one.</summary>
    public void Begin(IRenderer renderer)
    {
        (kept, next) = (next, kept);
        keptCount = nextCount;
        nextCount = 0;
        target = renderer;
        Unkept = false;
        Replayed = 0;
    }

    /// <summary>Hands the renderer the whole last paint again; the kept list stays as it is.</summary>
    public void ReplayAll(IRenderer renderer)
    {
        // The list made last is the one to replay: it has not been swapped in yet.
        for (int i = 0; i < nextCount; i++)
            Emit(renderer, in next[i]);
        Replayed = nextCount;
    }

    /// <summary>Hands the renderer a range of the kept list again and adds it to the list being made.</summary>
    public void Replay(int start, int count)
    {
        if (nextCount + count > next.Length)
            Array.Resize(ref next, Math.Max(next.Length * 2, nextCount + count));
        Array.Copy(kept, start, next, nextCount, count);
        for (int i = 0; i < count; i++)
            Emit(target, in next[nextCount + i]);
        nextCount += count;
        Replayed += count;
    }

    private static void Emit(IRenderer r, in Draw d)
    {
        switch (d.Op)
        {
            case Op.Quad:
                r.DrawQuad(d.Texture, d.A, d.B, d.C, d.D, d.E, d.F, d.Colour);
                break;
            case Op.Triangle:
                r.DrawTriangle(d.Texture, d.A, d.B, d.C, d.D, d.E, d.F, d.Colour);
                break;
            case Op.Glyph:
                r.DrawGlyph(d.Codepoint, d.A, d.B, d.C, d.Size, d.Colour);
                break;
            case Op.Fill:
                r.FillRect(d.A.X, d.A.Y, d.B.X, d.B.Y, d.Colour);
                break;
            case Op.Text:
                r.DrawText(d.Text, d.A.X, d.A.Y, d.Size, d.Colour);
                break;
            case Op.Grey:
                r.SetGrey(d.Codepoint != 0);
                break;
            case Op.PushClip:
                r.PushClip(d.A.X, d.A.Y, d.B.X, d.B.Y);
                break;
            case Op.PopClip:
                r.PopClip();
                break;
        }
    }

    private ref Draw Add(Op op)
    {
        if (nextCount == next.Length)
            Array.Resize(ref next, next.Length * 2);
        ref var d = ref next[nextCount++];
        d = default;
        d.Op = op;
        return ref d;
    }

    public int Width => target.Width;

    public int Height => target.Height;

    public IGlyphSource Glyphs => target.Glyphs;

    public bool UsesCoveredLater => target.UsesCoveredLater;

    public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        ref var d = ref Add(Op.Quad);
        (d.Texture, d.A, d.B, d.C, d.D, d.E, d.F, d.Colour) = (texture, p0, p1, p2, p3, uvMin, uvMax, color);
        target.DrawQuad(texture, p0, p1, p2, p3, uvMin, uvMax, color);
    }

    public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        ref var d = ref Add(Op.Triangle);
        (d.Texture, d.A, d.B, d.C, d.D, d.E, d.F, d.Colour) = (texture, a, b, c, uvA, uvB, uvC, color);
        target.DrawTriangle(texture, a, b, c, uvA, uvB, uvC, color);
    }

    public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color)
    {
        ref var d = ref Add(Op.Glyph);
        (d.Codepoint, d.A, d.B, d.C, d.Size, d.Colour) = (codepoint, origin, right, down, size, color);
        target.DrawGlyph(codepoint, origin, right, down, size, color);
    }

    public void FillRect(float x, float y, float width, float height, Color32 color)
    {
        ref var d = ref Add(Op.Fill);
        (d.A, d.B, d.Colour) = (new Vector2(x, y), new Vector2(width, height), color);
        target.FillRect(x, y, width, height, color);
    }

    public void DrawText(string text, float x, float y, float size, Color32 color)
    {
        ref var d = ref Add(Op.Text);
        (d.Text, d.A, d.Size, d.Colour) = (text, new Vector2(x, y), size, color);
        target.DrawText(text, x, y, size, color);
    }

    public void SetGrey(bool grey)
    {
        Add(Op.Grey).Codepoint = grey ? 1 : 0;
        target.SetGrey(grey);
    }

    public void PushClip(float x, float y, float width, float height)
    {
        ref var d = ref Add(Op.PushClip);
        (d.A, d.B) = (new Vector2(x, y), new Vector2(width, height));
        target.PushClip(x, y, width, height);
    }

    public void PopClip()
    {
        Add(Op.PopClip);
        target.PopClip();
    }

    public void Clear(Color32 color)
    {
        Unkept = true;
        target.Clear(color);
    }

    public bool BeginProjected(Matrix4x4 worldToScreen)
    {
        Unkept = true;
        return target.BeginProjected(worldToScreen);
    }

    public void DrawProjectedTriangle(Texture texture, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        Unkept = true;
        target.DrawProjectedTriangle(texture, a, b, c, uvA, uvB, uvC, color);
    }

    public void EndProjected()
    {
        Unkept = true;
        target.EndProjected();
    }

    public void CoveredLater(ReadOnlySpan<PixelRect> rects)
    {
        Unkept = true;
        target.CoveredLater(rects);
    }

    public void BeginRenderTexture(RenderTexture rt, Color32 clear)
    {
        Unkept = true;
        target.BeginRenderTexture(rt, clear);
    }

    public void EndRenderTexture()
    {
        Unkept = true;
        target.EndRenderTexture();
    }
}
