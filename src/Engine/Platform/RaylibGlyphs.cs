using Raylib_cs;

namespace Engine;

/// <summary>
/// The UI font for Raylib: atlas pages per font file of the fallback chain, holding the wanted
/// characters that file has. Each font file is read once; each character is rasterised once, when it
/// is first wanted. The characters known before the window opens are rasterised on a pool thread
/// while it opens; later characters go to a small growth page of their file, which is packed again
/// from the glyph images it already has (nothing is rasterised again). Main thread only, apart from
/// that first preparation (the pages live in GL).
/// </summary>
internal sealed class RaylibGlyphs : IGlyphSource, IDisposable
{
    public const int AtlasSize = 40;
    private const int Padding = 4;

    // Every atlas page starts with a small opaque white block: plain quads are drawn with it, so a
    // text and the plain fills around it share one texture and one draw. Its middle is sampled.
    private const int WhiteBlock = 4;

    /// <summary>The texel coordinate (x and y alike) on every atlas page where the texture is white and opaque.</summary>
    public const float WhiteTexel = WhiteBlock * 0.5f;

    // A growth page is packed again at every growth; past this size it stays and a new one starts.
    internal const int GrowthPageLimit = 256;

    private readonly Func<string> contentFolder;
    private readonly List<Page> pages = new List<Page>();
    private readonly Dictionary<int, (int Page, int Index)> map = new Dictionary<int, (int, int)>();
    private readonly HashSet<int> absent = new HashSet<int>();
    private readonly HashSet<int> covered = new HashSet<int>();
    private List<FontFile> files;
    private Task<Rasterised> preparing;
    private string pendingFolder;
    private int coveredVersion = -1;
    private bool built;
    private int version;

    public RaylibGlyphs(Func<string> contentFolder)
    {
        this.contentFolder = contentFolder;
    }

    private sealed class FontFile
    {
        public string Path;
        public byte[] Bytes;
        public bool Unreadable;
    }

    private struct Page
    {
        public Font Font;
        public int File;
        public bool Growth;
    }

    /// <summary>Glyphs of one file, rasterised and not yet packed: a Raylib-owned array with its images.</summary>
    private unsafe struct FileGlyphs
    {
        public int File;
        public GlyphInfo* Glyphs;
        public int Count;
    }

    private sealed class Rasterised
    {
        public readonly List<FileGlyphs> PerFile = new List<FileGlyphs>();
        public readonly List<int> Absent = new List<int>();

        /// <summary>Every character the rasterising was asked for, in the order asked.</summary>
        public List<int> Asked;
    }

    public CodepointSet Wanted { get; } = new CodepointSet();

    /// <summary>Called before a page's texture is let go: whoever queues quads hands them on first.</summary>
    public Action BeforePageChange { get; set; }

    public int Version => version;

    public int MissingCount => absent.Count;

    /// <summary>Atlas pages in use (one per font file, plus a growth page where characters came later).</summary>
    public int PageCount => pages.Count;

    /// <summary>Glyphs rasterised and kept since the start; each wanted character a font has counts once.</summary>
    public int RasterisedCount { get; private set; }

    public static float MissingAdvance(float size) => size * 0.6f;

    /// <summary>Whether a device texture is one of the atlas pages.</summary>
    public bool IsPage(uint textureId)
    {
        foreach (var p in pages)
        {
            if (p.Font.Texture.Id == textureId)
                return true;
        }
        return false;
    }

    /// <summary>
    /// An atlas page's name for diagnostics: "font page" with its place among the pages, its font file
    /// of the fallback chain and whether it is that file's growth page (text whose characters lie on
    /// several pages is drawn in as many draws).
    /// </summary>
    public string PageName(uint textureId)
    {
        for (int i = 0; i < pages.Count; i++)
        {
            if (pages[i].Font.Texture.Id == textureId)
                return "font page " + i + " (file " + pages[i].File + (pages[i].Growth ? ", growth)" : ")");
        }
        return "font page";
    }

    public bool HasGlyph(int codepoint) => map.ContainsKey(codepoint);

    public void Require(string text) => Wanted.AddText(text);

    public float LineHeight(float size) => size * 1.25f;

    public float Advance(int codepoint, float size)
    {
        if (!map.TryGetValue(codepoint, out var at))
            return !built ? (HeadlessGlyphs.IsWide(codepoint) ? size : size * 0.5f) : MissingAdvance(size);
        var font = pages[at.Page].Font;
        unsafe
        {
            var info = font.Glyphs[at.Index];
            float adv = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[at.Index].Width;
            return adv * size / font.BaseSize;
        }
    }

    public bool TryGetGlyph(int codepoint, out Font font, out int index)
    {
        if (map.TryGetValue(codepoint, out var at))
        {
            font = pages[at.Page].Font;
            index = at.Index;
            return true;
        }
        font = default;
        index = -1;
        return false;
    }

    public bool Refresh() => Rebuild();

    /// <summary>The folder's characters are read by <see cref="StartPreparing"/> when it comes before the first build.</summary>
    public void AddFolder(string folder)
    {
        if (built || preparing != null)
            Wanted.AddFolder(folder);
        else
            pendingFolder = folder;
    }

    /// <summary>
    /// Starts reading the characters of the folder given to <see cref="AddFolder"/> and rasterising
    /// them with the ones wanted so far, on a pool thread (no GL is touched there); the first
    /// <see cref="Rebuild"/> takes the result and makes the textures.
    /// </summary>
    public void StartPreparing()
    {
        if (preparing != null || built)
            return;
        // The font list (the process's first JSON read) is read there too, off the thread that builds the scene.
        string content = files == null ? contentFolder() : null;
        var codepoints = new List<int>(Wanted.Codepoints);
        string folder = pendingFolder;
        pendingFolder = null;
        preparing = Task.Run(() =>
        {
            // Seen by the frame thread once it has waited for this task (Rebuild, Dispose).
            files ??= LoadFileList(content);
            if (folder != null)
            {
                var fromFolder = new CodepointSet();
                fromFolder.AddFolder(folder);
                var known = new HashSet<int>(codepoints);
                foreach (int cp in fromFolder.Codepoints)
                {
                    if (known.Add(cp))
                        codepoints.Add(cp);
                }
            }
            var r = Rasterise(codepoints);
            r.Asked = codepoints;
            return r;
        });
    }

    /// <summary>Adds the characters wanted since the last call; true when the metrics changed.</summary>
    public bool Rebuild()
    {
        bool changed = false;
        if (preparing != null)
        {
            var ready = preparing.GetAwaiter().GetResult();
            preparing = null;
            // The folder's characters join the wanted ones; none of them is rasterised again.
            foreach (int cp in ready.Asked)
            {
                Wanted.Add(cp);
                covered.Add(cp);
            }
            Apply(ready);
            changed = true;
        }
        else if (pendingFolder != null)
        {
            Wanted.AddFolder(pendingFolder);
            pendingFolder = null;
        }
        if (coveredVersion != Wanted.Version || !built)
        {
            coveredVersion = Wanted.Version;
            var codepoints = new List<int>();
            foreach (int cp in Wanted.Codepoints)
            {
                if (covered.Add(cp))
                    codepoints.Add(cp);
            }
            if (codepoints.Count > 0 || !built)
            {
                files ??= LoadFileList(contentFolder());
                Apply(Rasterise(codepoints));
                changed = true;
            }
        }
        if (changed)
            version++;
        return changed;
    }

    private static List<FontFile> LoadFileList(string folder) =>
        FontFiles.Find(folder).Select(p => new FontFile { Path = p }).ToList();

    /// <summary>Rasterises each character from the first file that has it. CPU only: any thread, one at a time.</summary>
    private unsafe Rasterised Rasterise(List<int> codepoints)
    {
        var result = new Rasterised();
        var remaining = codepoints;
        for (int f = 0; f < files.Count && remaining.Count > 0; f++)
        {
            var file = files[f];
            if (file.Unreadable)
                continue;
            if (file.Bytes == null)
            {
                try
                {
                    file.Bytes = File.ReadAllBytes(file.Path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    PlatformLog.Warning("font file unreadable: " + file.Path + " (" + ex.Message + ")");
                    file.Unreadable = true;
                    continue;
                }
            }
            var cps = remaining.ToArray();
            GlyphInfo* glyphs;
            fixed (byte* d = file.Bytes)
            fixed (int* c = cps)
                glyphs = Raylib.LoadFontData(d, file.Bytes.Length, AtlasSize, c, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                PlatformLog.Warning("font file unusable: " + file.Path);
                file.Unreadable = true;
                continue;
            }
            // A glyph with neither advance nor image is one the file does not have.
            int present = 0;
            for (int i = 0; i < cps.Length; i++)
            {
                if (glyphs[i].AdvanceX > 0 || glyphs[i].Image.Width > 0)
                    present++;
            }
            var next = new List<int>(cps.Length - present);
            GlyphInfo* kept = present > 0 ? (GlyphInfo*)Raylib.MemAlloc((uint)(present * sizeof(GlyphInfo))) : null;
            int k = 0;
            for (int i = 0; i < cps.Length; i++)
            {
                if (glyphs[i].AdvanceX > 0 || glyphs[i].Image.Width > 0)
                {
                    kept[k++] = glyphs[i];
                }
                else
                {
                    if (glyphs[i].Image.Data != null)
                        Raylib.UnloadImage(glyphs[i].Image);
                    next.Add(cps[i]);
                }
            }
            Raylib.MemFree(glyphs);
            RasterisedCount += present;
            if (present > 0)
                result.PerFile.Add(new FileGlyphs { File = f, Glyphs = kept, Count = present });
            remaining = next;
        }
        result.Absent.AddRange(remaining);
        return result;
    }

    /// <summary>Packs rasterised glyphs into pages and makes their textures. Main thread.</summary>
    private unsafe void Apply(Rasterised r)
    {
        built = true;
        foreach (var cp in r.Absent)
            absent.Add(cp);
        foreach (var fg in r.PerFile)
        {
            int at = FindPage(fg.File, out bool hasBase);
            if (at < 0)
            {
                // The file's first glyphs form its base page; later ones its growth page.
                pages.Add(MakePage(fg.File, fg.Glyphs, fg.Count, growth: hasBase));
                at = pages.Count - 1;
                MapGlyphs(at, 0, fg.Count);
                continue;
            }
            var old = pages[at];
            int before = old.Font.GlyphCount;
            int n = before + fg.Count;
            var all = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
            Buffer.MemoryCopy(old.Font.Glyphs, all, (long)n * sizeof(GlyphInfo), (long)before * sizeof(GlyphInfo));
            Buffer.MemoryCopy(fg.Glyphs, all + before, (long)fg.Count * sizeof(GlyphInfo), (long)fg.Count * sizeof(GlyphInfo));
            // The images moved to the new array: free only the old arrays, the rectangles and the texture.
            Raylib.MemFree(old.Font.Glyphs);
            Raylib.MemFree(fg.Glyphs);
            Raylib.MemFree(old.Font.Recs);
            // Quads already queued may still use the old texture.
            BeforePageChange?.Invoke();
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(old.Font.Texture);
            pages[at] = MakePage(fg.File, all, n, growth: true);
            MapGlyphs(at, before, n);
        }
    }

    /// <summary>The growth page of a file that may take more glyphs, or -1.</summary>
    private int FindPage(int file, out bool hasBase)
    {
        hasBase = false;
        for (int i = pages.Count - 1; i >= 0; i--)
        {
            if (pages[i].File != file)
                continue;
            hasBase = true;
            if (pages[i].Growth && pages[i].Font.GlyphCount < GrowthPageLimit)
                return i;
        }
        return -1;
    }

    private unsafe void MapGlyphs(int page, int from, int to)
    {
        var font = pages[page].Font;
        for (int g = from; g < to; g++)
            map.TryAdd(font.Glyphs[g].Value, (page, g));
    }

    private static unsafe Page MakePage(int file, GlyphInfo* glyphs, int count, bool growth)
    {
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        var atlas = PackAtlas(glyphs, recs, count);
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Page { Font = font, File = file, Growth = growth };
    }

    /// <summary>
    /// Places every glyph image in rows with padding around each, in the smallest power-of-two atlas
    /// they all fit, and draws them into it (white, the glyph's coverage as alpha). Raylib's own atlas
    /// maker guesses the size from the glyphs' area and leaves the rectangles of glyphs that do not fit
    /// unset, so those drew some other part of the atlas until a later growth made it bigger.
    /// </summary>
    internal static unsafe Image PackAtlas(GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        long area = (WhiteBlock + 2 * Padding) * (WhiteBlock + 2 * Padding);
        for (int i = 0; i < count; i++)
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        int width = 64, height = 64;
        while ((long)width * height < area)
        {
            if (height < width)
                height *= 2;
            else
                width *= 2;
        }
        while (!PlaceInRows(glyphs, recs, count, width, height))
        {
            if (height < width)
                height *= 2;
            else
                width *= 2;
        }
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int p = 0; p < width * height; p++)
            data[p * 2] = 255;
        for (int y = 0; y < WhiteBlock; y++)
        {
            for (int x = 0; x < WhiteBlock; x++)
                data[(y * width + x) * 2 + 1] = 255;
        }
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            if (source == null || image.Format != PixelFormat.UncompressedGrayscale)
                continue;
            int x0 = (int)recs[i].X, y0 = (int)recs[i].Y;
            for (int y = 0; y < image.Height; y++)
            {
                byte* row = data + ((y0 + y) * width + x0) * 2 + 1;
                for (int x = 0; x < image.Width; x++)
                    row[x * 2] = source[y * image.Width + x];
            }
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Rows left to right, top to bottom; false when the glyphs need a larger atlas.</summary>
    private static unsafe bool PlaceInRows(GlyphInfo* glyphs, Rectangle* recs, int count, int width, int height)
    {
        // The white block and its padding come first.
        int x = WhiteBlock + 2 * Padding, y = 0, rowHeight = WhiteBlock + 2 * Padding;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * Padding;
            int h = glyphs[i].Image.Height + 2 * Padding;
            if (w > width)
                return false;
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            if (y + h > height)
                return false;
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return true;
    }

    public unsafe void Dispose()
    {
        if (preparing != null)
        {
            // Glyphs still waiting for their pages: free them with their images.
            var waiting = preparing.GetAwaiter().GetResult();
            preparing = null;
            foreach (var fg in waiting.PerFile)
                Raylib.UnloadFontData(fg.Glyphs, fg.Count);
        }
        foreach (var p in pages)
            Raylib.UnloadFont(p.Font);
        pages.Clear();
        map.Clear();
    }
}
