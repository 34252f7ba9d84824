using System.Text;

namespace Engine;

/// <summary>
/// Character metrics of the UI font and the set of characters its atlas must hold. Texts add their
/// characters as they appear; a backend rebuilds its atlas when <see cref="Version"/> moves. Main thread only.
/// </summary>
public interface IGlyphSource
{
    /// <summary>Moves whenever characters were added.</summary>
    int Version { get; }

    /// <summary>Horizontal advance of a character at a pixel size.</summary>
    float Advance(int codepoint, float size);

    /// <summary>Distance between baselines of consecutive lines.</summary>
    float LineHeight(float size);

    bool HasGlyph(int codepoint);

    /// <summary>Asks the atlas to hold these characters (cheap when all are known already).</summary>
    void Require(string text);

    /// <summary>The characters the atlas is asked to hold.</summary>
    CodepointSet Wanted { get; }

    /// <summary>Builds the atlas now if characters were added; true when the metrics changed.</summary>
    bool Refresh();

    /// <summary>Asks for every character of the text files under a folder (a backend may read them while its window opens).</summary>
    void AddFolder(string folder) => Wanted.AddFolder(folder);
}

/// <summary>The characters wanted in the atlas, in the order they were first asked for.</summary>
public sealed class CodepointSet
{
    private readonly HashSet<int> known = new HashSet<int>();
    private readonly List<int> ordered = new List<int>();

    public CodepointSet()
    {
        for (int c = 32; c < 127; c++)
            Add(c);
        Add(0x20B9); // ₹
        Add(0xFFE5); // ￥
        Add(0x00A5); // ¥
    }

    public int Version { get; private set; }

    public int Count => ordered.Count;

    public IReadOnlyList<int> Codepoints => ordered;

    public bool Contains(int codepoint) => known.Contains(codepoint);

    public bool Add(int codepoint)
    {
        if (codepoint < 32 || !known.Add(codepoint))
            return false;
        ordered.Add(codepoint);
        Version++;
        return true;
    }

    public void AddText(string text)
    {
        if (text == null)
            return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (!known.Contains(cp))
                Add(cp);
        }
    }

    /// <summary>Adds every character of the text files (templates, tables, language texts) under a folder.</summary>
    public void AddFolder(string folder)
    {
        if (folder == null || !Directory.Exists(folder))
            return;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is ".json" or ".txt" or ".csv" or ".tsv" or ".xml")
                AddText(File.ReadAllText(file, Encoding.UTF8));
        }
    }
}

/// <summary>
/// Metrics without a font file: narrow characters half a pixel size wide, wide (CJK) ones a full size.
/// Layout in headless runs and tests is therefore exact and the same on every machine.
/// </summary>
public sealed class HeadlessGlyphs : IGlyphSource
{
    public CodepointSet Wanted { get; } = new CodepointSet();

    public int Version => Wanted.Version;

    public float Advance(int codepoint, float size) => IsWide(codepoint) ? size : size * 0.5f;

    public float LineHeight(float size) => size * 1.25f;

    public bool HasGlyph(int codepoint) => codepoint != 0xFFFD;

    public void Require(string text) => Wanted.AddText(text);

    public bool Refresh() => false;

    /// <summary>East Asian wide characters (CJK, kana, hangul, full-width forms).</summary>
    public static bool IsWide(int cp) =>
        cp >= 0x1100 && (cp <= 0x115F || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
                         (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
                         (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD));
}
