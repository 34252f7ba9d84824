using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine;

/// <summary>Drawing through Raylib: textured quads and triangles, glyphs from the font atlas, clipping, render textures, a grey shader.</summary>
internal sealed class RaylibRenderer : IRenderer, IQuadSink
{
    private const string GreyFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(g, g, g, c.a);
}";

    private readonly List<(int X, int Y, int W, int H)> clips = new List<(int, int, int, int)>();
    private readonly Stack<List<(int, int, int, int)>> savedClips = new Stack<List<(int, int, int, int)>>();
    // Lists of saved clips are reused, so a camera drawing into a texture every frame allocates nothing.
    private readonly Stack<List<(int, int, int, int)>> spareClipLists = new Stack<List<(int, int, int, int)>>();
    private Shader greyShader;
    private bool greyLoaded;
    private int greyDepth;
    private Texture2D placeholder;
    private bool placeholderLoaded;
    private RenderTexture currentTarget;
    private readonly QuadBatcher batcher = new QuadBatcher();
    private uint groupTexture;
    private int projectedRuns;
    private uint projectedTexture;
    private bool blendOff;
    private Matrix4x4 projection;
    // Texture names for the pixel tally (diagnostics only).
    private readonly Dictionary<uint, string> names = new Dictionary<uint, string>();

    /// <summary>Diagnostics: every draw and the pixels it covers, while set.</summary>
    public PixelTally Tally { get; set; }

    // Where a texture has no white texel to draw plain quads with.
    private static readonly Vector2 NoWhite = new Vector2(-1f, -1f);

    public RaylibRenderer(Func<string> contentFolder)
    {
        Fonts = new RaylibGlyphs(contentFolder);
        Fonts.BeforePageChange = Flush;
    }

    public RaylibGlyphs Fonts { get; }

    public IGlyphSource Glyphs => Fonts;

    /// <summary>The size asked for while the window is still opening on its own thread (nothing of it can be read yet).</summary>
    internal (int Width, int Height)? OpeningSize { get; set; }

    public int Width => currentTarget?.Width ?? OpeningSize?.Width ?? Raylib.GetScreenWidth();

    public int Height => currentTarget?.Height ?? OpeningSize?.Height ?? Raylib.GetScreenHeight();

    /// <summary>Off, quads are drawn in the order given (each texture switch a draw of its own): for comparing pictures.</summary>
    public bool Reorder
    {
        get => batcher.Reorder;
        set => batcher.Reorder = value;
    }

    /// <summary>Draws handed to the device this frame: the batcher's groups and the runs of one texture among projected triangles.</summary>
    public int Draws => batcher.Draws + projectedRuns;

    public void BeginFrame()
    {
        Fonts.Rebuild();
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        batcher.ResetCount();
        projectedRuns = 0;
        Tally?.SetTarget("screen", 0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private string NameOf(uint id) =>
        id == Rlgl.GetTextureIdDefault() ? "plain" : names.TryGetValue(id, out var n) ? n : Fonts.IsPage(id) ? "font page" : "texture " + id;

    /// <summary>Hands the queued quads to the device (before a change of state, and at the end of the frame).</summary>
    public void Flush()
    {
        if (batcher.Pending > 0)
            batcher.Flush(this);
    }

    void IQuadSink.BeginGroup(uint texture)
    {
        groupTexture = texture != 0 ? texture : Rlgl.GetTextureIdDefault();
        Tally?.BeginDraw(NameOf(groupTexture), true);
    }

    void IQuadSink.Quad(in QuadBatcher.Quad q, Vector2 white, bool onWhite)
    {
        Tally?.Add(q.P0, q.P1, q.P2, q.P3, q.Color);
        Rlgl.SetTexture(groupTexture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
        if (onWhite)
        {
            Rlgl.TexCoord2f(white.X, white.Y);
            Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        }
        else
        {
            Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y);
            Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y);
            Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y);
            Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y);
            Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        }
        Rlgl.End();
    }

    public void Clear(Color32 color)
    {
        Flush();
        ClearColour(color);
        Tally?.Clear("clear");
        if (ClearsDepth)
            Tally?.Clear("clear of the depth");
    }

    private const uint GlColorBufferBit = 0x4000;
    private static unsafe delegate* unmanaged<uint, void> glClear;
    private static bool glClearLooked;

    /// <summary>
    /// Clears the colour alone. Nothing here tests depth, and Raylib's own clear also clears the depth
    /// of a depth-and-stencil buffer, which the software renderer does by reading and writing every
    /// pixel again (more than the colour clear itself costs).
    /// </summary>
    private static unsafe void ClearColour(Color32 color)
    {
        if (!glClearLooked)
        {
            glClearLooked = true;
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1", out var gl)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glClear", out var fn))
                glClear = (delegate* unmanaged<uint, void>)fn;
        }
        if (ClearsDepth)
        {
            Raylib.ClearBackground(ToRl(color));
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        glClear(GlColorBufferBit);
    }

    /// <summary>Off, clears go through Raylib's own clear of colour and depth (for comparisons).</summary>
    public static bool ColourOnlyClear { get; set; } = true;

    private static unsafe bool ClearsDepth => glClear == null || !ColourOnlyClear;

    public void FillRect(float x, float y, float width, float height, Color32 color)
    {
        if (color.A == 0)
            return;
        // Corners as Raylib's own rectangle winds them.
        batcher.Add(0, NoWhite,
            new Vector2(x, y), Vector2.Zero,
            new Vector2(x, y + height), new Vector2(0f, 1f),
            new Vector2(x + width, y + height), Vector2.One,
            new Vector2(x + width, y), new Vector2(1f, 0f), color);
    }

    public void DrawText(string text, float x, float y, float size, Color32 color)
    {
        Flush();
        Raylib.DrawText(text, (int)x, (int)y, (int)size, ToRl(color));
    }

    private uint Bind(Texture texture, ref Vector2 uvMin, ref Vector2 uvMax, out bool flipped)
    {
        flipped = false;
        switch (texture)
        {
            case null:
                return 0;
            case ImageTexture img:
                return ImageId(img);
            case RenderTexture rt:
                flipped = true;
                return TargetOf(rt).Texture.Id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    private uint ImageId(ImageTexture img)
    {
        if (img.Native is Texture2D t)
            return t.Id;
        if (img.IsPlaceholder)
            return Placeholder().Id;
        var image = Raylib.LoadImage(img.FilePath);
        var loaded = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
        if (loaded.Id == 0)
        {
            PlatformLog.Warning("picture could not be loaded: " + img.FilePath);
            loaded = Placeholder();
        }
        else
        {
            img.Opaque = IsOpaque(image);
            Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
            names[loaded.Id] = Path.GetFileName(img.FilePath) + (img.Opaque ? " (opaque)" : "");
        }
        if (image.Width > 0)
            Raylib.UnloadImage(image);
        img.Native = loaded;
        return loaded.Id;
    }

    /// <summary>Whether every pixel of a picture is opaque (such a picture needs no blending where it is drawn opaque).</summary>
    private static unsafe bool IsOpaque(Image image)
    {
        if (image.Data == null)
            return false;
        if (image.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale)
            return true;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            return false;
        var bytes = (byte*)image.Data;
        long n = (long)image.Width * image.Height;
        for (long i = 0; i < n; i++)
        {
            if (bytes[i * 4 + 3] != 255)
                return false;
        }
        return true;
    }

    private Texture2D Placeholder()
    {
        if (!placeholderLoaded)
        {
            var image = Raylib.GenImageChecked(32, 32, 8, 8, new RlColor(255, 0, 255, 255), new RlColor(30, 0, 30, 255));
            placeholder = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            placeholderLoaded = true;
        }
        return placeholder;
    }

    private RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (rt.Native is RenderTexture2D r)
            return r;
        var made = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        names[made.Texture.Id] = "render texture " + rt.Width + "x" + rt.Height;
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        rt.Native = made;
        return made;
    }

    public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (color.A == 0)
            return;
        uint id = Bind(texture, ref uvMin, ref uvMax, out bool flipped);
        if (flipped)
        {
            uvMin.Y = 1 - uvMin.Y;
            uvMax.Y = 1 - uvMax.Y;
        }
        batcher.Add(id, NoWhite,
            p0, uvMin,
            p3, new Vector2(uvMin.X, uvMax.Y),
            p2, uvMax,
            p1, new Vector2(uvMax.X, uvMin.Y), color);
    }

    public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        if (color.A == 0)
            return;
        var dummyMin = Vector2.Zero;
        var dummyMax = Vector2.One;
        uint id = Bind(texture, ref dummyMin, ref dummyMax, out bool flipped);
        if (flipped)
        {
            uvA.Y = 1 - uvA.Y;
            uvB.Y = 1 - uvB.Y;
            uvC.Y = 1 - uvC.Y;
        }
        // rlgl draws textured triangles as degenerate quads.
        batcher.Add(id, NoWhite, a, uvA, b, uvB, c, uvC, c, uvC, color);
    }

    // rlgl's screen projection maps depth d to -2d - 1; depth 0..1 must come in negated to land in range.
    private static readonly Matrix4x4 NegateDepth = Matrix4x4.CreateScale(1f, 1f, -1f);
    private bool projected;

    public bool BeginProjected(Matrix4x4 worldToScreen)
    {
        if (projected)
            return false;
        Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // The projection takes the matrix first, then the screen's own projection; rlgl reads the
        // matrix as one that acts on column vectors, the transpose of a row-vector one.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(worldToScreen * NegateDepth));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        projected = true;
        projection = worldToScreen;
        projectedTexture = uint.MaxValue;
        return true;
    }

    public void DrawProjectedTriangle(Texture texture, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        if (color.A == 0)
            return;
        var dummyMin = Vector2.Zero;
        var dummyMax = Vector2.One;
        uint id = Bind(texture, ref dummyMin, ref dummyMax, out bool flipped);
        if (flipped)
        {
            uvA.Y = 1 - uvA.Y;
            uvB.Y = 1 - uvB.Y;
            uvC.Y = 1 - uvC.Y;
        }
        if (id == 0)
            id = Rlgl.GetTextureIdDefault();
        // An opaque picture drawn opaque is drawn without blending: the same pixels, and the
        // software renderer does not read the screen back under it.
        bool opaque = Reorder && color.A == 255 && texture is ImageTexture { Opaque: true };
        if (opaque != blendOff)
        {
            Rlgl.DrawRenderBatchActive();
            if (opaque)
                Rlgl.DisableColorBlend();
            else
                Rlgl.EnableColorBlend();
            blendOff = opaque;
        }
        if (id != projectedTexture)
        {
            projectedTexture = id;
            projectedRuns++;
            Tally?.BeginDraw(NameOf(id) + " (projected)", !opaque);
        }
        if (Tally != null)
            TallyProjected(a, b, c);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uvA.X, uvA.Y);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(uvB.X, uvB.Y);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(uvC.X, uvC.Y);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(uvC.X, uvC.Y);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void TallyProjected(Vector3 a, Vector3 b, Vector3 c)
    {
        var ha = Vector4.Transform(new Vector4(a, 1f), projection);
        var hb = Vector4.Transform(new Vector4(b, 1f), projection);
        var hc = Vector4.Transform(new Vector4(c, 1f), projection);
        if (ha.W <= 0f || hb.W <= 0f || hc.W <= 0f)
            return;
        var sa = new Vector2(ha.X / ha.W, ha.Y / ha.W);
        var sb = new Vector2(hb.X / hb.W, hb.Y / hb.W);
        var sc = new Vector2(hc.X / hc.W, hc.Y / hc.W);
        Tally.Add(sa, sb, sc, sc);
    }

    public void EndProjected()
    {
        if (!projected)
            return;
        projected = false;
        Rlgl.DrawRenderBatchActive();
        if (blendOff)
        {
            Rlgl.EnableColorBlend();
            blendOff = false;
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color)
    {
        if (color.A == 0)
            return;
        if (!Fonts.TryGetGlyph(codepoint, out var font, out int index))
        {
            DrawMissingBox(origin, right, down, size, color);
            return;
        }
        float scale = size / font.BaseSize;
        Rectangle rec;
        GlyphInfo info;
        unsafe
        {
            rec = font.Recs[index];
            info = font.Glyphs[index];
        }
        if (rec.Width <= 0 || rec.Height <= 0)
            return;
        // Line cells are 1.25 sizes tall; the font's own box (size tall) sits in their middle.
        float x = info.OffsetX * scale;
        float y = info.OffsetY * scale + size * 0.125f;
        float w = rec.Width * scale;
        float h = rec.Height * scale;
        var p0 = origin + right * x + down * y;
        var p1 = p0 + right * w;
        var p3 = p0 + down * h;
        var p2 = p3 + right * w;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var uvMin = new Vector2(rec.X / tw, rec.Y / th);
        var uvMax = new Vector2((rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th);
        batcher.Add(font.Texture.Id, new Vector2(RaylibGlyphs.WhiteTexel / tw, RaylibGlyphs.WhiteTexel / th),
            p0, uvMin,
            p3, new Vector2(uvMin.X, uvMax.Y),
            p2, uvMax,
            p1, new Vector2(uvMax.X, uvMin.Y), color);
    }

    /// <summary>A hollow box the size of a character, so a missing glyph is seen rather than silently dropped.</summary>
    private void DrawMissingBox(Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color)
    {
        float w = RaylibGlyphs.MissingAdvance(size);
        float x0 = w * 0.1f, x1 = w * 0.9f, y0 = size * 0.25f, y1 = size * 1.1f;
        float t = MathF.Max(1f, size / 16f);
        Edge(origin, right, down, x0, y0, x1, y0 + t, color);
        Edge(origin, right, down, x0, y1 - t, x1, y1, color);
        Edge(origin, right, down, x0, y0, x0 + t, y1, color);
        Edge(origin, right, down, x1 - t, y0, x1, y1, color);
    }

    private void Edge(Vector2 o, Vector2 r, Vector2 d, float x0, float y0, float x1, float y1, Color32 c) =>
        DrawQuad(null, o + r * x0 + d * y0, o + r * x1 + d * y0, o + r * x1 + d * y1, o + r * x0 + d * y1, Vector2.Zero, Vector2.One, c);

    public void SetGrey(bool grey)
    {
        if (!greyLoaded)
        {
            greyLoaded = true;
            unsafe
            {
                using var fs = new Utf8Buffer(GreyFragment);
                greyShader = Raylib.LoadShaderFromMemory(null, fs.AsPointer());
            }
        }
        Flush();
        if (grey)
        {
            if (greyDepth++ == 0 && greyShader.Id != 0)
                Raylib.BeginShaderMode(greyShader);
        }
        else if (greyDepth > 0 && --greyDepth == 0 && greyShader.Id != 0)
        {
            Raylib.EndShaderMode();
        }
    }

    public void PushClip(float x, float y, float width, float height)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        int x1 = (int)MathF.Ceiling(x + width), y1 = (int)MathF.Ceiling(y + height);
        if (clips.Count > 0)
        {
            var (px, py, pw, ph) = clips[^1];
            x0 = Math.Max(x0, px);
            y0 = Math.Max(y0, py);
            x1 = Math.Min(x1, px + pw);
            y1 = Math.Min(y1, py + ph);
        }
        clips.Add((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        ApplyClip();
    }

    public void PopClip()
    {
        if (clips.Count == 0)
            return;
        clips.RemoveAt(clips.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        Flush();
        Rlgl.DrawRenderBatchActive();
        if (clips.Count == 0)
        {
            Rlgl.DisableScissorTest();
            Tally?.SetClip(0, 0, Width, Height);
            return;
        }
        var (x, y, w, h) = clips[^1];
        Tally?.SetClip(x, y, x + w, y + h);
        // GL scissor rows count from the bottom of the target; the screen framebuffer may be scaled.
        float sx = 1f, sy = 1f;
        int targetH = Height;
        if (currentTarget == null)
        {
            sx = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
            sy = (float)Raylib.GetRenderHeight() / Math.Max(1, Raylib.GetScreenHeight());
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)(x * sx), (int)((targetH - y - h) * sy), (int)(w * sx), (int)(h * sy));
    }

    public void BeginRenderTexture(RenderTexture target, Color32 clear)
    {
        if (currentTarget != null)
            throw new InvalidOperationException("render textures do not nest");
        var rt = TargetOf(target);
        var saved = spareClipLists.Count > 0 ? spareClipLists.Pop() : new List<(int, int, int, int)>();
        saved.Clear();
        saved.AddRange(clips);
        savedClips.Push(saved);
        clips.Clear();
        Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(rt);
        currentTarget = target;
        ClearColour(clear);
        Tally?.SetTarget("texture " + target.Width + "x" + target.Height, 0, 0, target.Width, target.Height);
        Tally?.Clear("clear");
        if (ClearsDepth)
            Tally?.Clear("clear of the depth");
        target.RenderCount++;
    }

    public void EndRenderTexture()
    {
        if (currentTarget == null)
            return;
        Flush();
        Raylib.EndTextureMode();
        currentTarget = null;
        Tally?.SetTarget("screen", 0, 0, Width, Height);
        clips.Clear();
        if (savedClips.Count > 0)
        {
            var saved = savedClips.Pop();
            clips.AddRange(saved);
            spareClipLists.Push(saved);
        }
        ApplyClip();
    }

    public void Dispose()
    {
        Fonts.Dispose();
    }

    private static RlColor ToRl(Color32 c) => new RlColor(c.R, c.G, c.B, c.A);
}
