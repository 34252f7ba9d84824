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
    public int Draws => batcher.Draws + projectedRuns + flatSplits;

    /// <summary>
    /// Off, every quad's corners go to rlgl one call at a time into its own batch, as before the
    /// renderer wrote them into a vertex array of its own (for comparisons).
    /// </summary>
    public bool ManagedVertices
    {
        get => managedVertices;
        set
        {
            Flush();
            managedVertices = value;
        }
    }

    private bool managedVertices = true;

    // Quads handed to the device in one upload; more in one flush go in several.
    private VertexBatch vertexBatch = new VertexBatch(8192);

    /// <summary>For tests: a vertex buffer of this many quads, so a frame fills it many times.</summary>
    internal int VertexBatchQuads
    {
        get => vertexBatch.Capacity;
        set
        {
            Flush();
            var old = vertexBatch;
            vertexBatch = new VertexBatch(value);
            unsafe
            {
                vertexBatch.UseShader(activeShader.Id, activeShader.Locs);
            }
            old.Dispose();
        }
    }

    /// <summary>Quads (a projected triangle is one) handed to the device since the frame began.</summary>
    public int QuadsHanded { get; private set; }

    /// <summary>Uploads and draw calls of the renderer's own vertex array so far.</summary>
    public int VertexUploads => vertexBatch.Uploads;

    public int VertexDraws => vertexBatch.DrawCalls;

    // The shader rlgl draws with now (0: its default), kept so the renderer's own draws use it too.
    private Shader activeShader;

    private void BeginShader(Shader shader)
    {
        vertexBatch.Flush();
        Raylib.BeginShaderMode(shader);
        activeShader = shader;
        unsafe
        {
            vertexBatch.UseShader(shader.Id, shader.Locs);
        }
    }

    private void EndShader()
    {
        vertexBatch.Flush();
        Raylib.EndShaderMode();
        activeShader = default;
        unsafe
        {
            vertexBatch.UseShader(0, null);
        }
    }

    public void BeginFrame()
    {
        frame++;
        QuadsHanded = 0;
        CopyStillTargets();
        Fonts.Rebuild();
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        batcher.ResetCount();
        projectedRuns = 0;
        flatSplits = 0;
        Tally?.SetTarget("screen", 0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private string NameOf(uint id) =>
        id == Rlgl.GetTextureIdDefault() ? "plain" : names.TryGetValue(id, out var n) ? n : Fonts.IsPage(id) ? Fonts.PageName(id) : "texture " + id;

    /// <summary>Hands the queued quads to the device (before a change of state, and at the end of the frame).</summary>
    public void Flush()
    {
        if (batcher.Pending > 0)
        {
            if (Tally != null)
                Tally.Leave("painted over by a later opaque quad", batcher.PaintedOver);
            batcher.Flush(this);
        }
        vertexBatch.Flush();
        // Whatever is drawn next outside the groups (Raylib's own text, the projected pass's start)
        // expects blending on.
        Blending(false);
    }

    /// <summary>Switches blending off or on again, once what is queued so far is drawn with the blending it was queued under.</summary>
    private void Blending(bool off)
    {
        if (off == blendOff)
            return;
        vertexBatch.Flush();
        Rlgl.DrawRenderBatchActive();
        if (off)
            Rlgl.DisableColorBlend();
        else
            Rlgl.EnableColorBlend();
        blendOff = off;
    }

    // Diagnostics: how many texels a pixel of the quad spans along its longer-sampled edge (over 1,
    // the picture is drawn minified, without mipmaps, and its reads skip through memory).
    private float TexelsPerPixel(in QuadBatcher.Quad q)
    {
        if (!sizes.TryGetValue(groupTexture, out var size))
            return 0f;
        return MathF.Max(Along(q.P0, q.P1, q.Uv0, q.Uv1, size), Along(q.P0, q.P3, q.Uv0, q.Uv3, size));
    }

    private static float Along(Vector2 a, Vector2 b, Vector2 uvA, Vector2 uvB, (int W, int H) size)
    {
        float pixels = Vector2.Distance(a, b);
        var texels = new Vector2(size.W, size.H);
        return pixels > 0f ? Vector2.Distance(uvA * texels, uvB * texels) / pixels : 0f;
    }

    // Texture sizes for the pixel tally (diagnostics only).
    private readonly Dictionary<uint, (int W, int H)> sizes = new Dictionary<uint, (int, int)>();

    /// <summary>
    /// Off, a group of quads that each replace what lies under them is drawn blended all the same
    /// (for comparisons).
    /// </summary>
    public bool UnblendOpaqueGroups { get; set; } = true;

    // Below this many pixels a group's saving does not pay for the hand-over and state change that
    // switching blending off and on again costs.
    internal const float SmallestUnblended = 4096f;

    void IQuadSink.BeginGroup(uint texture, bool opaque, float area)
    {
        groupTexture = texture != 0 ? texture : Rlgl.GetTextureIdDefault();
        // Every texel and colour it draws with is opaque, so blending leaves the source as it is:
        // drawn without it, the software renderer need not read the pixels under it back.
        bool off = opaque && UnblendOpaqueGroups && area >= SmallestUnblended;
        Blending(off);
        runOpen = false;
        groupPieces = 0;
        if (managedVertices)
            vertexBatch.Texture(groupTexture);
    }

    void IQuadSink.Quad(in QuadBatcher.Quad q, Vector2 white, bool onWhite)
    {
        // A plain quad: on the group's white texel, or in a group of plain quads on the default white texture.
        if ((onWhite || q.Texture == 0) && managedVertices && FlatFills && activeShader.Id == 0 && BoxArea(in q) >= SmallestFlat && FlatFillShader().Id != 0)
        {
            FlatFill(in q, white);
            return;
        }
        if (!runOpen)
        {
            runOpen = true;
            GroupPiece();
            Tally?.BeginDraw(NameOf(groupTexture), !blendOff);
        }
        if (Tally != null)
            Tally.Add(q.P0, q.P1, q.P2, q.P3, q.Color, onWhite ? 0f : TexelsPerPixel(in q));
        QuadsHanded++;
        if (managedVertices)
        {
            if (onWhite)
                vertexBatch.Quad(q.P0, q.P1, q.P2, q.P3, white, white, white, white, q.Color);
            else
                vertexBatch.Quad(q.P0, q.P1, q.P2, q.P3, q.Uv0, q.Uv1, q.Uv2, q.Uv3, q.Color);
            return;
        }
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

    // A plain fill shaded by its colour alone. The default shader multiplies the colour by the white
    // texel, exactly 1 in every channel, so the pixels are the same; the software renderer then
    // reads no texture at any of the fill's pixels (a full-window translucent tint costs its texture
    // reads and filtering at every pixel of the window otherwise).
    private const string FlatFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main()
{
    finalColor = fragColor;
}";

    private Shader flatShader;
    private bool flatLoaded;

    /// <summary>Off, large plain fills are shaded as every other quad is, through the white texel (for comparisons).</summary>
    public bool FlatFills { get; set; } = true;

    // Below this many pixels a fill's saved texture reads do not pay for the two shader switches and
    // the extra draw around it.
    internal const float SmallestFlat = 65536f;

    private Shader FlatFillShader() => LoadedOnce(ref flatShader, ref flatLoaded, FlatFragment);

    // A fragment shader over Raylib's default vertex shader, compiled at its first use; its id is 0
    // when the device could not compile it (the caller then draws the default way).
    private static Shader LoadedOnce(ref Shader shader, ref bool loaded, string fragment)
    {
        if (!loaded)
        {
            loaded = true;
            unsafe
            {
                using var fs = new Utf8Buffer(fragment);
                shader = Raylib.LoadShaderFromMemory(null, fs.AsPointer());
            }
        }
        return shader;
    }

    private static float BoxArea(in QuadBatcher.Quad q)
    {
        float x0 = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
        float x1 = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
        float y0 = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
        float y1 = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
        return (x1 - x0) * (y1 - y0);
    }

    // The group's quads so far are drawn first, then the fill alone with the flat shader, and the
    // group goes on after it with the shader it had: the order of the pixels' writes is kept.
    private void FlatFill(in QuadBatcher.Quad q, Vector2 white)
    {
        runOpen = false;
        GroupPiece();
        Tally?.BeginDraw("plain fill (flat)", !blendOff);
        Tally?.Add(q.P0, q.P1, q.P2, q.P3, q.Color, 0f);
        QuadsHanded++;
        BeginShader(flatShader);
        vertexBatch.Texture(groupTexture);
        // The flat shader reads no texture coordinates.
        vertexBatch.Quad(q.P0, q.P1, q.P2, q.P3, white, white, white, white, q.Color);
        EndShader();
        vertexBatch.Texture(groupTexture);
    }

    // A group is one draw, unless flat fills split it: each fill is a draw of its own, and so is
    // each run of the group's other quads around them. A group's tally entry is opened at its
    // run's first quad, so the tally lists no draw the device is not given.
    private bool runOpen;
    private int groupPieces;
    private int flatSplits;

    private void GroupPiece()
    {
        if (groupPieces++ > 0)
            flatSplits++;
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
            nint fn = GlExport("glClear");
            if (fn != 0)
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

    // A call of the system GL library that Raylib does not wrap; 0 where the library or the call is missing.
    private static nint GlExport(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out var gl)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, name, out var fn) ? fn : 0;
    }

    private static unsafe delegate* unmanaged<void> glFinish;
    private static bool glFinishLooked;

    /// <summary>Hands the queued quads on and waits until the device has finished every pixel of the frame so far.</summary>
    internal static unsafe void Finish()
    {
        if (!glFinishLooked)
        {
            glFinishLooked = true;
            nint fn = GlExport("glFinish");
            if (fn != 0)
                glFinish = (delegate* unmanaged<void>)fn;
        }
        Rlgl.DrawRenderBatchActive();
        if (glFinish != null)
            glFinish();
    }

    /// <summary>Off, clears go through Raylib's own clear of colour and depth (for comparisons).</summary>
    public static bool ColourOnlyClear { get; set; } = true;

    private static unsafe bool ClearsDepth => glClear == null || !ColourOnlyClear;

    public void FillRect(float x, float y, float width, float height, Color32 color)
    {
        if (color.A == 0)
        {
            Tally?.Leave("drawn with alpha 0");
            return;
        }
        // Corners as Raylib's own rectangle winds them.
        var p0 = new Vector2(x, y);
        var p1 = new Vector2(x, y + height);
        var p2 = new Vector2(x + width, y + height);
        var p3 = new Vector2(x + width, y);
        var box = QuadBatcher.BoxOf(p0, p1, p2, p3);
        if (color.A == 255)
            batcher.AddOpaque(0, NoWhite, p0, Vector2.Zero, p1, new Vector2(0f, 1f), p2, Vector2.One, p3, new Vector2(1f, 0f), color, box);
        else
            batcher.Add(0, NoWhite, p0, Vector2.Zero, p1, new Vector2(0f, 1f), p2, Vector2.One, p3, new Vector2(1f, 0f), color, box);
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
                return TextureOf(rt);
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
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return LoadPicture(img);
        }
        finally
        {
            PicturesLoaded++;
            FirstLoads.Picture();
            PictureLoadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>Pictures read from their files and handed to the device so far, and the Stopwatch ticks that took (on the frame that first drew each).</summary>
    public int PicturesLoaded { get; private set; }

    public long PictureLoadTicks { get; private set; }

    private uint LoadPicture(ImageTexture img)
    {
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
            img.Visible = img.Opaque ? null : VisibleRegion(image);
            img.OpaqueInside = img.Opaque ? null : OpaqueInside(image);
            Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
            names[loaded.Id] = Path.GetFileName(img.FilePath) + (img.Opaque ? " (opaque)" : "");
            sizes[loaded.Id] = (loaded.Width, loaded.Height);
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

    /// <summary>
    /// The part of a picture outside which a drawn pixel is fully transparent; null when that is all of
    /// it. A pixel samples the two texels nearest its point on each axis (bilinear filtering), wrapping
    /// around the picture's edge (textures repeat), so the box of texels with any alpha is widened by a
    /// texel and a half on each side (half a texel is what the filter reaches, the rest a margin for
    /// rounding), and not cut at all on a side whose opposite edge has alpha.
    /// </summary>
    internal static unsafe TextureRegion? VisibleRegion(byte* rgba, int width, int height)
    {
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (int y = 0; y < height; y++)
        {
            byte* row = rgba + (long)y * width * 4;
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
            {
                if (row[x * 4 + 3] != 0)
                {
                    first = x;
                    break;
                }
            }
            if (first < 0)
                continue;
            for (int x = width - 1; x >= first; x--)
            {
                if (row[x * 4 + 3] != 0)
                {
                    last = x;
                    break;
                }
            }
            minX = Math.Min(minX, first);
            maxX = Math.Max(maxX, last);
            minY = Math.Min(minY, y);
            maxY = y;
        }
        if (maxX < 0)
            return new TextureRegion(0f, 0f, 0f, 0f);
        float u0 = maxX == width - 1 ? float.NegativeInfinity : (minX - 1.5f) / width;
        float u1 = minX == 0 ? float.PositiveInfinity : (maxX + 2.5f) / width;
        float v0 = maxY == height - 1 ? float.NegativeInfinity : (minY - 1.5f) / height;
        float v1 = minY == 0 ? float.PositiveInfinity : (maxY + 2.5f) / height;
        if (u0 <= 0f && u1 >= 1f && v0 <= 0f && v1 >= 1f)
            return null;
        return new TextureRegion(u0, v0, u1, v1);
    }

    private static unsafe TextureRegion? VisibleRegion(Image image)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            return null;
        return VisibleRegion((byte*)image.Data, image.Width, image.Height);
    }

    /// <summary>
    /// The largest upright rectangle of a picture's texels that are all opaque, as the texture
    /// coordinates where a bilinear sample reads only those texels (half a texel in from its edges,
    /// and a texel more for rounding); null where that leaves under <see cref="SmallestInside"/>
    /// texels a side.
    /// </summary>
    internal static TextureRegion? OpaqueInside(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // The largest rectangle under a histogram of opaque runs, row by row.
        var heights = new int[width];
        var stack = new int[width + 1];
        int bestArea = 0, bx0 = 0, by0 = 0, bx1 = -1, by1 = -1;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                heights[x] = rgba[(y * width + x) * 4 + 3] == 255 ? heights[x] + 1 : 0;
            int top = 0;
            for (int x = 0; x <= width; x++)
            {
                int h = x < width ? heights[x] : 0;
                while (top > 0 && heights[stack[top - 1]] >= h)
                {
                    int tall = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    int area = tall * (x - left);
                    if (area > bestArea)
                    {
                        bestArea = area;
                        (bx0, bx1, by0, by1) = (left, x - 1, y - tall + 1, y);
                    }
                }
                stack[top++] = x;
            }
        }
        if (bx1 - bx0 + 1 < SmallestInside || by1 - by0 + 1 < SmallestInside)
            return null;
        return new TextureRegion((bx0 + 1.5f) / width, (by0 + 1.5f) / height, (bx1 - 0.5f) / width, (by1 - 0.5f) / height);
    }

    // Below this many texels a side, the part left inside the filter's reach covers too little.
    internal const int SmallestInside = 6;

    private static unsafe TextureRegion? OpaqueInside(Image image)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            return null;
        return OpaqueInside(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
    }

    /// <summary>
    /// Where an upright quad drawn at full alpha with a picture shows it opaque, on the screen: the
    /// picture's opaque inside mapped through the quad's texture coordinates; false where the quad
    /// is not upright, its coordinates leave 0..1 (the picture repeats) or it shows none of the inside.
    /// </summary>
    internal static bool OpaqueCover(TextureRegion inside, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        // Corners top left, top right, bottom right, bottom left; u runs across, v down.
        if (p1.Y != p0.Y || p3.X != p0.X || p2.X != p1.X || p2.Y != p3.Y || p1.X == p0.X || p3.Y == p0.Y)
            return false;
        if (MathF.Min(uvMin.X, uvMax.X) < 0f || MathF.Max(uvMin.X, uvMax.X) > 1f || MathF.Min(uvMin.Y, uvMax.Y) < 0f || MathF.Max(uvMin.Y, uvMax.Y) > 1f)
            return false;
        if (uvMin.X == uvMax.X || uvMin.Y == uvMax.Y)
            return false;
        float u0 = MathF.Max(inside.U0, MathF.Min(uvMin.X, uvMax.X)), u1 = MathF.Min(inside.U1, MathF.Max(uvMin.X, uvMax.X));
        float v0 = MathF.Max(inside.V0, MathF.Min(uvMin.Y, uvMax.Y)), v1 = MathF.Min(inside.V1, MathF.Max(uvMin.Y, uvMax.Y));
        if (u0 >= u1 || v0 >= v1)
            return false;
        float X(float u) => p0.X + (u - uvMin.X) / (uvMax.X - uvMin.X) * (p1.X - p0.X);
        float Y(float v) => p0.Y + (v - uvMin.Y) / (uvMax.Y - uvMin.Y) * (p3.Y - p0.Y);
        min = new Vector2(MathF.Min(X(u0), X(u1)), MathF.Min(Y(v0), Y(v1)));
        max = new Vector2(MathF.Max(X(u0), X(u1)), MathF.Max(Y(v0), Y(v1)));
        return true;
    }

    /// <summary>
    /// Off, what the opaque inside of a picture with transparent parts paints over is drawn all
    /// the same (for comparisons).
    /// </summary>
    public bool CoverWithOpaqueInsides { get; set; } = true;

    /// <summary>Off, pictures are drawn over their whole quads, transparent margins included (for comparisons).</summary>
    public bool TrimPictures { get; set; } = true;

    /// <summary>Off, what an opaque colour or picture paints over is drawn all the same (for comparisons).</summary>
    public bool SkipPaintedOver
    {
        get => batcher.Occlude;
        set => batcher.Occlude = value;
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
        sizes[made.Texture.Id] = (rt.Width, rt.Height);
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        rt.Native = made;
        return made;
    }

    /// <summary>
    /// Off, a render texture is always drawn from itself, also long after anything was drawn into it
    /// (for comparisons).
    /// </summary>
    public bool DrawStillTargetsFromCopies { get; set; } = true;

    // The software renderer takes a texture that was once drawn into for one still being drawn, and
    // hands on all it has gathered each time such a texture is bound for drawing with, so a picture made
    // once (the mini map over its backdrop) split every frame in two and woke its pixel threads twice.
    // A render texture drawn in two frames with nothing drawn into it in between is therefore copied
    // into a plain texture before the next frame draws anything, and drawn from the copy until
    // something is drawn into it again. One drawn into every frame is never copied.
    private sealed class StillTarget
    {
        public Texture2D Copy;
        public int CopiedCount = -1;
        public int SeenCount = -1;
        public int SeenFrame;
        public bool Wanted;
        // The pixels the copy was asked for: drawn into after the asking, the texture is not still.
        public int WantedCount;
    }

    private readonly Dictionary<RenderTexture, StillTarget> stillTargets = new Dictionary<RenderTexture, StillTarget>();
    private readonly List<RenderTexture> copiesWanted = new List<RenderTexture>();
    private int frame;

    /// <summary>Plain copies made of render textures so far (each when its pixels had stayed the same for a frame).</summary>
    public int StillCopies { get; private set; }

    private uint TextureOf(RenderTexture rt)
    {
        uint own = TargetOf(rt).Texture.Id;
        // While drawing into a texture, what it shows is drawn from itself: its pass is under way.
        if (!DrawStillTargetsFromCopies || currentTarget != null)
            return own;
        if (!stillTargets.TryGetValue(rt, out var still))
            stillTargets[rt] = still = new StillTarget();
        if (still.CopiedCount == rt.RenderCount && still.Copy.Id != 0)
            return still.Copy.Id;
        if (still.SeenCount != rt.RenderCount)
        {
            still.SeenCount = rt.RenderCount;
            still.SeenFrame = frame;
        }
        else if (still.SeenFrame != frame && !still.Wanted)
        {
            still.Wanted = true;
            still.WantedCount = rt.RenderCount;
            copiesWanted.Add(rt);
        }
        return own;
    }

    // Before the frame draws anything, so the read back hands on nothing half-drawn.
    private void CopyStillTargets()
    {
        for (int i = 0; i < copiesWanted.Count; i++)
        {
            var rt = copiesWanted[i];
            var still = stillTargets[rt];
            still.Wanted = false;
            if (rt.Native is not RenderTexture2D own || rt.RenderCount != still.WantedCount)
                continue;
            var image = Raylib.LoadImageFromTexture(own.Texture);
            unsafe
            {
                if (image.Data == null)
                    continue;
            }
            if (still.Copy.Id == 0)
            {
                still.Copy = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(still.Copy, TextureFilter.Bilinear);
                names[still.Copy.Id] = names.TryGetValue(own.Texture.Id, out var name) ? name : "render texture";
                sizes[still.Copy.Id] = (still.Copy.Width, still.Copy.Height);
            }
            else
            {
                unsafe
                {
                    Raylib.UpdateTexture(still.Copy, image.Data);
                }
            }
            Raylib.UnloadImage(image);
            still.CopiedCount = rt.RenderCount;
            StillCopies++;
        }
        copiesWanted.Clear();
    }

    public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (color.A == 0)
        {
            Tally?.Leave("drawn with alpha 0");
            return;
        }
        uint id = Bind(texture, ref uvMin, ref uvMax, out bool flipped);
        if (flipped)
        {
            uvMin.Y = 1 - uvMin.Y;
            uvMax.Y = 1 - uvMax.Y;
        }
        // Grouping judges the quad as given, so the groups (and the draws) do not depend on the
        // trim; only the pixels handed to the device shrink.
        var box = QuadBatcher.BoxOf(p0, p1, p2, p3);
        if (TrimPictures && texture is ImageTexture { Visible: { } visible } && !Trim(visible, ref p0, ref p1, ref p2, ref p3, ref uvMin, ref uvMax))
        {
            batcher.AddHidden(id, NoWhite, box);
            Tally?.Leave("wholly transparent where drawn");
            return;
        }
        // What an opaque colour or picture drawn opaque paints over is left out.
        if (color.A == 255 && (texture == null || texture is ImageTexture { Opaque: true } || texture is RenderTexture { Opaque: true }))
        {
            batcher.AddOpaque(id, NoWhite,
                p0, uvMin,
                p3, new Vector2(uvMin.X, uvMax.Y),
                p2, uvMax,
                p1, new Vector2(uvMax.X, uvMin.Y), color, box);
            return;
        }
        // A picture with transparent corners still paints over what lies under its opaque inside.
        if (color.A == 255 && CoverWithOpaqueInsides && texture is ImageTexture { OpaqueInside: { } inside }
            && OpaqueCover(inside, p0, p1, p2, p3, uvMin, uvMax, out var coverMin, out var coverMax))
        {
            int hidden = batcher.PaintOver(coverMin, coverMax);
            if (Tally != null)
                Tally.Leave("under a later picture's opaque inside", hidden);
        }
        batcher.Add(id, NoWhite,
            p0, uvMin,
            p3, new Vector2(uvMin.X, uvMax.Y),
            p2, uvMax,
            p1, new Vector2(uvMax.X, uvMin.Y), color, box);
    }

    /// <summary>
    /// Cuts a quad (corners top left, top right, bottom right, bottom left; texture coordinates from
    /// <paramref name="uvMin"/> at the top left to <paramref name="uvMax"/>) down to the part where its
    /// picture is visible. The quad must be a parallelogram, where texture coordinates run linearly
    /// across it, so every pixel left keeps what it showed; others are left whole. False when
    /// nothing of it is visible.
    /// </summary>
    internal static bool Trim(TextureRegion visible, ref Vector2 p0, ref Vector2 p1, ref Vector2 p2, ref Vector2 p3, ref Vector2 uvMin, ref Vector2 uvMax)
    {
        if (visible.Empty)
            return false;
        var skew = p0 + p2 - p1 - p3;
        float size = MathF.Abs(p2.X - p0.X) + MathF.Abs(p2.Y - p0.Y) + MathF.Abs(p1.X - p3.X) + MathF.Abs(p1.Y - p3.Y);
        if (MathF.Abs(skew.X) + MathF.Abs(skew.Y) > size * 1e-5f)
            return true;
        if (!Span(uvMin.X, uvMax.X, visible.U0, visible.U1, out float s0, out float s1)
            || !Span(uvMin.Y, uvMax.Y, visible.V0, visible.V1, out float t0, out float t1))
            return false;
        if (s0 == 0f && s1 == 1f && t0 == 0f && t1 == 1f)
            return true;
        var across = p1 - p0;
        var down = p3 - p0;
        var origin = p0;
        p0 = origin + across * s0 + down * t0;
        p1 = origin + across * s1 + down * t0;
        p2 = origin + across * s1 + down * t1;
        p3 = origin + across * s0 + down * t1;
        var uvSize = uvMax - uvMin;
        var uvOrigin = uvMin;
        uvMin = new Vector2(uvOrigin.X + uvSize.X * s0, uvOrigin.Y + uvSize.Y * t0);
        uvMax = new Vector2(uvOrigin.X + uvSize.X * s1, uvOrigin.Y + uvSize.Y * t1);
        return true;
    }

    /// <summary>The part [<paramref name="s0"/>, <paramref name="s1"/>] of 0..1 where a coordinate running from <paramref name="from"/> to <paramref name="to"/> lies within [<paramref name="lo"/>, <paramref name="hi"/>].</summary>
    private static bool Span(float from, float to, float lo, float hi, out float s0, out float s1)
    {
        s0 = 0f;
        s1 = 1f;
        // Outside 0..1 the picture repeats: left whole.
        if (MathF.Min(from, to) < 0f || MathF.Max(from, to) > 1f)
            return true;
        float d = to - from;
        if (d == 0f)
            return from >= lo && from <= hi;
        float a = (lo - from) / d, b = (hi - from) / d;
        if (d < 0f)
            (a, b) = (b, a);
        if (a > 0f)
            s0 = a;
        if (b < 1f)
            s1 = b;
        return s0 < s1;
    }

    public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        if (color.A == 0)
        {
            Tally?.Leave("drawn with alpha 0");
            return;
        }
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
        emitTexture = uint.MaxValue;
        holding = HoleFor(out hole);
        return true;
    }

    /// <summary>Off, the ground is drawn under what later covers it opaquely as well (for comparisons).</summary>
    public bool SkipCoveredGround { get; set; } = true;

    // Only the largest rectangle told is used, so one a root is enough.
    public bool UsesCoveredLater => SkipCoveredGround;

    // The largest window rectangle painted opaque later in the frame, as told before this part is drawn.
    private PixelRect coveredLater;

    public void CoveredLater(ReadOnlySpan<PixelRect> rects)
    {
        coveredLater = default;
        for (int i = 0; i < rects.Length; i++)
        {
            if (rects[i].Area > coveredLater.Area)
                coveredLater = rects[i];
        }
    }

    // Below this many pixels a hole is not worth cutting the ground's triangles around it.
    private const int SmallestHole = 4096;

    /// <summary>
    /// The hole to leave in the ground: the cover told of, within the current clip, on the screen
    /// itself (a texture being drawn into is covered by nothing) whose pixels are the window's own
    /// (a scaled framebuffer's would not fall on whole pixels).
    /// </summary>
    private bool HoleFor(out PixelRect h)
    {
        h = default;
        if (!SkipCoveredGround || currentTarget != null || coveredLater.Area < SmallestHole)
            return false;
        if (Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != Raylib.GetScreenHeight())
            return false;
        h = coveredLater.Intersect(ClipRect());
        return h.Area >= SmallestHole;
    }

    private PixelRect ClipRect()
    {
        if (clips.Count == 0)
            return new PixelRect(0, 0, Width, Height);
        var (x, y, w, h) = clips[^1];
        return new PixelRect(x, y, x + w, y + h);
    }

    // While a hole is left in the ground, its triangles are cut around it.
    private bool holding;
    private PixelRect hole;
    private uint emitTexture;

    public void DrawProjectedTriangle(Texture texture, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        if (color.A == 0)
        {
            Tally?.Leave("drawn with alpha 0");
            return;
        }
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
        if (id != projectedTexture)
        {
            projectedTexture = id;
            projectedRuns++;
        }
        if (holding)
        {
            Span<HoleCut.Corner> pieces = stackalloc HoleCut.Corner[HoleCut.MaxCorners];
            int n = HoleCut.Cut(projection, hole, a, b, c, uvA, uvB, uvC, pieces);
            if (n >= 0)
            {
                for (int k = 0; k < n * 3; k += 3)
                    Emit(id, opaque, pieces[k].P, pieces[k + 1].P, pieces[k + 2].P, pieces[k].Uv, pieces[k + 1].Uv, pieces[k + 2].Uv, color);
                return;
            }
        }
        Emit(id, opaque, a, b, c, uvA, uvB, uvC, color);
    }

    // The ground's pictures drawn untinted: the picture's texel as it is, so the software renderer
    // has no colour to interpolate across the triangle and multiply in at every pixel.
    private const string PlainFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, fragTexCoord);
}";

    private Shader plainShader;
    private bool plainLoaded;
    private bool plainOn;

    /// <summary>Off, the ground's untinted triangles are shaded as everything else is, colour and all (for comparisons).</summary>
    public bool PlainGround { get; set; } = true;

    private Shader PlainGroundShader() => LoadedOnce(ref plainShader, ref plainLoaded, PlainFragment);

    private void Emit(uint id, bool opaque, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        Blending(opaque);
        bool plain = color.R == 255 && color.G == 255 && color.B == 255 && color.A == 255 && PlainGround && greyDepth == 0 && PlainGroundShader().Id != 0;
        if (plain != plainOn)
        {
            if (plain)
                BeginShader(plainShader);
            else
                EndShader();
            plainOn = plain;
        }
        if (id != emitTexture)
        {
            emitTexture = id;
            Tally?.BeginDraw(NameOf(id) + " (projected)", !opaque);
        }
        if (Tally != null)
            TallyProjected(id, a, b, c, uvA, uvB, uvC, color);
        QuadsHanded++;
        if (managedVertices)
        {
            vertexBatch.Texture(id);
            vertexBatch.Triangle(a, b, c, uvA, uvB, uvC, color);
            return;
        }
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

    // A projected triangle's corners on the screen; false when one lies behind the camera.
    private bool OnScreen(Vector3 a, Vector3 b, Vector3 c, out Vector2 sa, out Vector2 sb, out Vector2 sc)
    {
        var ha = Vector4.Transform(new Vector4(a, 1f), projection);
        var hb = Vector4.Transform(new Vector4(b, 1f), projection);
        var hc = Vector4.Transform(new Vector4(c, 1f), projection);
        sa = new Vector2(ha.X / ha.W, ha.Y / ha.W);
        sb = new Vector2(hb.X / hb.W, hb.Y / hb.W);
        sc = new Vector2(hc.X / hc.W, hc.Y / hc.W);
        return !(ha.W <= 0f || hb.W <= 0f || hc.W <= 0f);
    }

    private void TallyProjected(uint id, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        if (!OnScreen(a, b, c, out var sa, out var sb, out var sc))
            return;
        float texels = 0f;
        if (sizes.TryGetValue(id, out var size))
            texels = MathF.Max(Along(sa, sb, uvA, uvB, size), Along(sa, sc, uvA, uvC, size));
        Tally.Add(sa, sb, sc, sc, color, texels);
    }

    public void EndProjected()
    {
        if (!projected)
            return;
        projected = false;
        holding = false;
        vertexBatch.Flush();
        Rlgl.DrawRenderBatchActive();
        if (plainOn)
        {
            EndShader();
            plainOn = false;
        }
        Blending(false);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color)
    {
        if (color.A == 0)
        {
            Tally?.Leave("drawn with alpha 0");
            return;
        }
        if (!Fonts.TryGetGlyph(codepoint, out var font, out int index))
        {
            DrawMissingBox(origin, right, down, size, color);
            return;
        }
        if (!Ink(font, index, origin, right, down, size, out var p0, out var p1, out var p2, out var p3))
            return;
        Rectangle rec;
        unsafe
        {
            rec = font.Recs[index];
        }
        float tw = font.Texture.Width, th = font.Texture.Height;
        var uvMin = new Vector2(rec.X / tw, rec.Y / th);
        var uvMax = new Vector2((rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th);
        batcher.Add(font.Texture.Id, new Vector2(RaylibGlyphs.WhiteTexel / tw, RaylibGlyphs.WhiteTexel / th),
            p0, uvMin,
            p3, new Vector2(uvMin.X, uvMax.Y),
            p2, uvMax,
            p1, new Vector2(uvMax.X, uvMin.Y), color);
    }

    /// <summary>Where a character's picture lies on the screen (corners top left, top right, bottom right, bottom left); false for one without ink (a blank).</summary>
    internal static bool Ink(Font font, int index, Vector2 origin, Vector2 right, Vector2 down, float size, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        float scale = size / font.BaseSize;
        Rectangle rec;
        GlyphInfo info;
        unsafe
        {
            rec = font.Recs[index];
            info = font.Glyphs[index];
        }
        p0 = p1 = p2 = p3 = default;
        if (rec.Width <= 0 || rec.Height <= 0)
            return false;
        // Line cells are 1.25 sizes tall; the font's own box (size tall) sits in their middle.
        float x = info.OffsetX * scale;
        float y = info.OffsetY * scale + size * 0.125f;
        float w = rec.Width * scale;
        float h = rec.Height * scale;
        p0 = origin + right * x + down * y;
        p1 = p0 + right * w;
        p3 = p0 + down * h;
        p2 = p3 + right * w;
        return true;
    }

    /// <summary>A hollow box the size of a character, so a missing glyph is seen rather than silently dropped.</summary>
    private void DrawMissingBox(Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color)
    {
        Span<Vector2> corners = stackalloc Vector2[16];
        MissingBox(origin, right, down, size, corners);
        for (int e = 0; e < 4; e++)
            DrawQuad(null, corners[e * 4], corners[e * 4 + 1], corners[e * 4 + 2], corners[e * 4 + 3], Vector2.Zero, Vector2.One, color);
    }

    /// <summary>The four edges of a missing character's box, four corners each (top left, top right, bottom right, bottom left).</summary>
    internal static void MissingBox(Vector2 o, Vector2 r, Vector2 d, float size, Span<Vector2> corners)
    {
        float w = RaylibGlyphs.MissingAdvance(size);
        float x0 = w * 0.1f, x1 = w * 0.9f, y0 = size * 0.25f, y1 = size * 1.1f;
        float t = MathF.Max(1f, size / 16f);
        Edge(corners[..4], x0, y0, x1, y0 + t);
        Edge(corners[4..8], x0, y1 - t, x1, y1);
        Edge(corners[8..12], x0, y0, x0 + t, y1);
        Edge(corners[12..], x1 - t, y0, x1, y1);

        void Edge(Span<Vector2> c, float ex0, float ey0, float ex1, float ey1)
        {
            c[0] = o + r * ex0 + d * ey0;
            c[1] = o + r * ex1 + d * ey0;
            c[2] = o + r * ex1 + d * ey1;
            c[3] = o + r * ex0 + d * ey1;
        }
    }

    public void SetGrey(bool grey)
    {
        LoadedOnce(ref greyShader, ref greyLoaded, GreyFragment);
        Flush();
        if (grey)
        {
            if (greyDepth++ == 0 && greyShader.Id != 0)
                BeginShader(greyShader);
        }
        else if (greyDepth > 0 && --greyDepth == 0 && greyShader.Id != 0)
        {
            EndShader();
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
        // An opaque target keeps the alpha of its clear: what is drawn into it blends its colour alone.
        if (target.Opaque && clear.A == 255)
        {
            Rlgl.ColorMask(true, true, true, false);
            maskedAlpha = true;
        }
        Tally?.SetTarget("texture " + target.Width + "x" + target.Height, 0, 0, target.Width, target.Height);
        Tally?.Clear("clear");
        if (ClearsDepth)
            Tally?.Clear("clear of the depth");
        target.RenderCount++;
    }

    private bool maskedAlpha;

    public void EndRenderTexture()
    {
        if (currentTarget == null)
            return;
        Flush();
        Raylib.EndTextureMode();
        if (maskedAlpha)
        {
            Rlgl.ColorMask(true, true, true, true);
            maskedAlpha = false;
        }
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
        vertexBatch.Dispose();
        Fonts.Dispose();
    }

    private static RlColor ToRl(Color32 c) => new RlColor(c.R, c.G, c.B, c.A);
}
