/*
 * Turns a string into positioned glyphs and paints them through an IRenderer. Setters store a
 * value and raise parseDirty or layoutDirty; EnsureParsed then turns the content into visible text
 * plus style runs, and EnsureLayout has Lay break those into lines and Align place them in the
 * rectangle. Painting, caret placement and hit testing go through EnsureLayout first, because they
 * read the shared glyphs and lines lists that Lay clears and refills on each pass. PrepareLayout
 * supplies the glyph source that gives advances and line heights.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Whether lines longer than the rectangle wrap.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>Whether lines below the rectangle are dropped.</summary>
public enum VerticalWrapMode
{
    /// <summary>
    /// Drops whole lines from the end, but the first line stays even when it is taller than the
    /// rectangle.
    /// </summary>
    Truncate,
    Overflow,
}

/// <summary>
/// A text label: size, colour, alignment, wrapping and overflow, an outline, and markup tags (see
/// <see cref="RichTextParser"/>) unless <see cref="RichText"/> is off, which shows player-written text
/// exactly as typed. Layout is cached and redone only when the text, size or rectangle changes, so a
/// steady label costs no allocation per frame. Main thread only.
/// </summary>
public sealed class Text : Graphic, ILayoutSource
{
    internal struct PlacedGlyph
    {
        public int Codepoint;
        /// <summary>
        /// UTF-16 index into the visible text, not the markup; for a surrogate pair it is the index
        /// of the first half.
        /// </summary>
        public int CharIndex;
        /// <summary>
        /// Measured from the line's own start while Lay runs; Align then shifts it to the
        /// rectangle's left edge.
        /// </summary>
        public float X;
        /// <summary>
        /// Stays 0 until Align sets it, so it means something only after a layout pass with keep
        /// on.
        /// </summary>
        public float Y;
        public float Advance;
        public float Size;
        public Color32? Color;
        public bool Bold;
    }

    internal struct Line
    {
        /// <summary>
        /// Index into glyphs, not into the text. Lines follow one another without gaps, so a line's
        /// First is also the end of the line before; Count is 0 for an empty line.
        /// </summary>
        public int First;
        public int Count;
        public float Width;
        public float Top;
        public float Height;
    }

    private readonly RichTextResult parsed = new RichTextResult();
    private readonly List<PlacedGlyph> glyphs = new List<PlacedGlyph>();
    private readonly List<Line> lines = new List<Line>();
    private string content = string.Empty;
    private bool parseDirty = true;
    private bool layoutDirty = true;
    private IGlyphSource metrics;
    private int metricsVersion = -1;
    /// <summary>
    /// NaN equals nothing, itself included, so the first size comparison in EnsureLayout cannot
    /// match.
    /// </summary>
    private float laidWidth = float.NaN;
    private float laidHeight = float.NaN;
    private int fontSize = 24;
    private bool richText = true;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private float lineSpacing = 1f;
    private float unwrappedWidth;
    /// <summary>
    /// Rewritten by each Lay call, and again by Align when it drops lines.
    /// </summary>
    private float totalHeight;

    /// <summary>The font family; one CJK-capable family is shipped, so this only names it.</summary>
    public string Font = "default";

    private Color32 outlineColour = new(0, 0, 0, 200);
    private float outlineWidth;

    public Color32 OutlineColor
    {
        // Outline values are read only while painting, so these setters use SetPainted and leave
        // layoutDirty alone.
        get => outlineColour;
        set => SetPainted(ref outlineColour, value);
    }

    /// <summary>Outline thickness in pixels of the text; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set => SetPainted(ref outlineWidth, value);
    }

    internal override bool PaintSignalled => true;

    public string text
    {
        get => content;
        set => Value = value;
    }

    /// <summary>The text as set (markup included).</summary>
    public string Value
    {
        get => content;
        set
        {
            value ??= string.Empty;
            if (ReferenceEquals(value, content) || value == content)
                return;
            content = value;
            // Run offsets from SetSpans fit only the string they were built with, so new content
            // discards them.
            spans = null;
            parseDirty = true;
            layoutDirty = true;
            NotePaintChange();
        }
    }

    private List<TextRun> spans;

    /// <summary>
    /// Shows <paramref name="parts"/> one after the other, each in its colour (null: the text's own),
    /// as typed: a part is never read as markup, so another player's words can be coloured in code
    /// without being able to colour, size or hide anything themselves.
    /// </summary>
    public void SetSpans(IReadOnlyList<(string text, Color32? colour)> parts)
    {
        var all = new System.Text.StringBuilder();
        var runs = new List<TextRun>();
        foreach (var (part, colour) in parts ?? Array.Empty<(string, Color32?)>())
        {
            if (string.IsNullOrEmpty(part))
                continue;
            // The run starts where the builder ends now, so it must be added before the part is
            // appended. Parts "Al" and ": hi" give runs (0, 2) and (2, 4) over "Al: hi". Size 0
            // means the label's font size.
            runs.Add(new TextRun(all.Length, part.Length, colour, 0, false));
            all.Append(part);
        }
        content = all.ToString();
        // Markup stays off after this call, so a later Value is shown as typed until RichText is
        // turned on again.
        richText = false;
        spans = runs;
        parseDirty = layoutDirty = true;
        NotePaintChange();
    }

    public int FontSize
    {
        get => fontSize;
        // Clamped to at least 1, so a size of 0 or below is stored as 1.
        set => Set(ref fontSize, Math.Max(1, value));
    }

    public bool RichText
    {
        get => richText;
        set
        {
            if (richText == value)
                return;
            richText = value;
            // With markup on, the runs come from the parser, so the spans are dropped; turning it
            // off later shows the content as one plain run.
            if (value)
                spans = null;
            parseDirty = layoutDirty = true;
            NotePaintChange();
        }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Set(ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Set(ref verticalOverflow, value);
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value);
    }

    /// <summary>The text as shown (markup removed).</summary>
    public string VisibleText
    {
        get
        {
            EnsureParsed();
            return parsed.Text;
        }
    }

    internal IReadOnlyList<PlacedGlyph> Glyphs
    {
        get
        {
            EnsureLayout();
            return glyphs;
        }
    }

    internal IReadOnlyList<Line> Lines
    {
        get
        {
            EnsureLayout();
            return lines;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return lines.Count;
        }
    }

    public float preferredWidth => GetPreferredSize(0);

    public float preferredHeight => GetPreferredSize(1);

    /// <summary>
    /// The height the text takes wrapped at <paramref name="width"/> design units, whatever its
    /// rectangle is now: a row sized by its text before the first layout has placed it.
    /// </summary>
    public float PreferredHeightAt(float width)
    {
        EnsureParsed();
        // This pass overwrites the shared glyph and line lists with keep off, so every line counts
        // towards the height, without truncation. When overflow is allowed the width is infinite
        // and only newlines add lines.
        Lay(Metrics, horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity, false);
        float height = totalHeight;
        // The lines are laid out again for the real rectangle when next drawn or measured.
        layoutDirty = true;
        return height;
    }

    /// <summary>
    /// For values that affect placement but not parsing: the runs stay valid, so only the layout is
    /// marked dirty. Assigning an equal value costs nothing.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        layoutDirty = true;
        NotePaintChange();
    }

    private void EnsureParsed()
    {
        if (!parseDirty)
            return;
        parseDirty = false;
        if (richText)
        {
            RichTextParser.Parse(content, parsed);
        }
        else
        {
            // The result object is reused between parses, so old runs must be cleared before new
            // ones are added. Empty content leaves no runs, which Lay handles with a default
            // style.
            parsed.Runs.Clear();
            parsed.Text = content;
            if (spans != null)
                parsed.Runs.AddRange(spans);
            else if (content.Length > 0)
                parsed.Runs.Add(new TextRun(0, content.Length, null, 0, false));
        }
        // The source may still be null here, when the text is parsed before PrepareLayout; that
        // method then requests the characters itself once it receives a source.
        metrics?.Require(parsed.Text);
    }

    internal override void PrepareLayout(IGlyphSource glyphSource)
    {
        if (metrics != glyphSource)
        {
            metrics = glyphSource;
            layoutDirty = true;
            NotePaintChange();
            metrics?.Require(VisibleText);
        }
        // A changed text asks for its characters here, in the layout pass, so the atlas holds them
        // before anything is drawn; parsed only at drawing, they would draw as boxes for a frame.
        EnsureParsed();
    }

    /// <summary>
    /// Lets a label be measured before PrepareLayout has run. The fallback is stored, so when a
    /// different source arrives PrepareLayout sees the change and forces a new layout with its
    /// advances.
    /// </summary>
    private IGlyphSource Metrics => metrics ??= new HeadlessGlyphs();

    private void EnsureLayout()
    {
        EnsureParsed();
        var rect = RectTransform.Rect;
        var m = Metrics;
        // The version is compared too, so a glyph source that changes its version triggers a new
        // layout even if the text and rectangle are the same.
        if (!layoutDirty && rect.Width == laidWidth && rect.Height == laidHeight && m.Version == metricsVersion)
            return;
        layoutDirty = false;
        laidWidth = rect.Width;
        laidHeight = rect.Height;
        metricsVersion = m.Version;
        // The unlimited pass must come first: it only measures the natural width, and the second
        // pass replaces its glyphs and lines with those that are painted.
        unwrappedWidth = Lay(m, float.PositiveInfinity, false);
        Lay(m, horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity, true);
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="maxWidth"/>; returns the widest line.</summary>
    private float Lay(IGlyphSource m, float maxWidth, bool keep)
    {
        glyphs.Clear();
        lines.Clear();
        string s = parsed.Text;
        var runs = parsed.Runs;
        int lineFirst = 0;
        int breakAt = -1; // first glyph of the next line if we wrap here
        float x = 0;
        float lineMax = fontSize;
        float widest = 0;
        float top = 0;
        int run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Moves forward only, so runs must be in ascending order of Start. The last run also
            // covers any text beyond its end.
            while (run < runs.Count - 1 && i >= runs[run].Start + runs[run].Length)
                run++;
            var style = runs.Count > 0 ? runs[run] : default;
            int cp = s[i];
            int charIndex = i;
            // Joins a surrogate pair into one code point and steps over its second half; a lone
            // surrogate goes through as it is.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp == '\n')
            {
                EndLine(ref top, lineFirst, x, lineMax, m, ref widest);
                lineFirst = glyphs.Count;
                x = 0;
                // Starting from the base size means a line holding only smaller glyphs, or none,
                // keeps the normal line height.
                lineMax = fontSize;
                breakAt = -1;
                continue;
            }
            // Makes no glyph, so "\r\n" breaks the line once.
            if (cp == '\r')
                continue;
            float size = style.Size > 0 ? style.Size : fontSize;
            float adv = m.Advance(cp, size);
            bool wide = HeadlessGlyphs.IsWide(cp);
            // A wide character may be split from the one before it without a space. The check on
            // lineFirst avoids a break that would leave an empty line.
            if (wide && glyphs.Count > lineFirst)
                breakAt = glyphs.Count;
            // The 0.01 tolerance keeps rounding from wrapping text in a rectangle exactly as wide
            // as it. A space never triggers a wrap, it hangs past the edge; nor does the first
            // glyph of a line, so each line takes at least one glyph however narrow the width.
            if (x + adv > maxWidth + 0.01f && glyphs.Count > lineFirst && cp != ' ')
            {
                // With no break point on this line, a long word is cut right before the current
                // glyph.
                int cut = breakAt > lineFirst ? breakAt : glyphs.Count;
                // Lay the glyphs after the break on a new line.
                float width = cut > 0 ? glyphs[cut - 1].X + glyphs[cut - 1].Advance : 0;
                // With advances of 10 and a width of 45, "ab cd" overflows at d: cut is 3, the
                // first line is 30 wide with its space, and shift is 30. So c moves from 30 to 0,
                // x falls from 40 to 10, and d lands beside it. If nothing was placed after the
                // cut, shift is x and the new line starts at 0.
                float shift = cut < glyphs.Count ? glyphs[cut].X : x;
                float maxBefore = fontSize;
                for (int g = lineFirst; g < cut; g++)
                    maxBefore = MathF.Max(maxBefore, glyphs[g].Size);
                EndLineAt(ref top, lineFirst, cut, width, maxBefore, m, ref widest);
                lineFirst = cut;
                lineMax = fontSize;
                for (int g = cut; g < glyphs.Count; g++)
                {
                    var pg = glyphs[g];
                    pg.X -= shift;
                    glyphs[g] = pg;
                    lineMax = MathF.Max(lineMax, pg.Size);
                }
                x -= shift;
                breakAt = -1;
            }
            glyphs.Add(new PlacedGlyph
            {
                Codepoint = cp,
                CharIndex = charIndex,
                X = x,
                Advance = adv,
                Size = size,
                Color = style.Color,
                Bold = style.Bold,
            });
            x += adv;
            lineMax = MathF.Max(lineMax, size);
            if (cp == ' ' || wide)
                breakAt = glyphs.Count;
        }
        // Runs for empty text too, so there is at least one line, and a trailing newline adds an
        // empty one.
        EndLine(ref top, lineFirst, x, lineMax, m, ref widest);
        totalHeight = top;
        if (keep)
            Align(m);
        return widest;
    }

    private void EndLine(ref float top, int first, float width, float maxSize, IGlyphSource m, ref float widest) =>
        EndLineAt(ref top, first, glyphs.Count, width, maxSize, m, ref widest);

    private void EndLineAt(ref float top, int first, int end, float width, float maxSize, IGlyphSource m, ref float widest)
    {
        float h = m.LineHeight(maxSize) * lineSpacing;
        lines.Add(new Line { First = first, Count = end - first, Width = width, Top = top, Height = h });
        widest = MathF.Max(widest, width);
        top += h;
    }

    private void Align(IGlyphSource m)
    {
        var rect = RectTransform.Rect;
        int keepLines = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            while (keepLines > 1 && lines[keepLines - 1].Top + lines[keepLines - 1].Height > rect.Height + 0.01f)
                keepLines--;
            if (keepLines < lines.Count)
            {
                int cut = lines[keepLines].First;
                glyphs.RemoveRange(cut, glyphs.Count - cut);
                lines.RemoveRange(keepLines, lines.Count - keepLines);
                totalHeight = lines[^1].Top + lines[^1].Height;
            }
        }
        // Computed after truncation, so only the kept lines are aligned. The leftover space is
        // negative when the text is larger than the rectangle.
        float oy = (rect.Height - totalHeight) * alignment.Vertical();
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float ox = (rect.Width - line.Width) * alignment.Horizontal();
            line.Top += oy;
            // Line and PlacedGlyph are structs, so the changed copy has to be written back to the
            // list.
            lines[l] = line;
            for (int g = line.First; g < line.First + line.Count; g++)
            {
                var pg = glyphs[g];
                pg.X += ox;
                pg.Y = line.Top + line.Height - m.LineHeight(pg.Size) * lineSpacing;
                glyphs[g] = pg;
            }
        }
    }

    public float GetPreferredSize(int axis)
    {
        EnsureLayout();
        // The width comes from the unlimited pass and so ignores wrapping, while the height is
        // that of the lines as laid out in the current rectangle.
        if (axis == 0)
            return unwrappedWidth;
        return totalHeight;
    }

    /// <summary>
    /// Where a caret before character <paramref name="charIndex"/> of the visible text goes: x and the
    /// line's top, measured from the rectangle's top left (y down), and the line height.
    /// </summary>
    public void GetCaret(int charIndex, out float x, out float top, out float height)
    {
        EnsureLayout();
        x = 0;
        top = 0;
        height = Metrics.LineHeight(fontSize) * lineSpacing;
        if (lines.Count > 0)
        {
            top = lines[0].Top;
            height = lines[0].Height;
            // Gives the caret a place when there are no glyphs: on an empty line the width is 0,
            // so alignment alone decides x.
            x = (RectTransform.Rect.Width - lines[0].Width) * alignment.Horizontal();
        }
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            for (int g = line.First; g < line.First + line.Count; g++)
            {
                var pg = glyphs[g];
                if (pg.CharIndex >= charIndex)
                {
                    x = pg.X;
                    top = line.Top;
                    height = line.Height;
                    return;
                }
                // Remembers the trailing edge of each glyph passed, so an index beyond the last
                // glyph puts the caret right after it.
                x = pg.X + pg.Advance;
                top = line.Top;
                height = line.Height;
            }
        }
    }

    /// <summary>The character index nearest to a point given like <see cref="GetCaret"/>.</summary>
    public int GetCharIndexAt(float x, float y)
    {
        EnsureLayout();
        if (lines.Count == 0)
            return 0;
        int li = 0;
        // Points above the text pick the first line and points below it the last.
        while (li < lines.Count - 1 && y > lines[li].Top + lines[li].Height)
            li++;
        var line = lines[li];
        for (int g = line.First; g < line.First + line.Count; g++)
        {
            var pg = glyphs[g];
            // Splits each glyph at its middle: for one at 10 with advance 10, x = 14 gives its own
            // index and x = 16 moves on to the next.
            if (x < pg.X + pg.Advance * 0.5f)
                return pg.CharIndex;
        }
        int last = line.First + line.Count - 1;
        if (last < 0 || line.Count == 0)
            return line.First < glyphs.Count ? glyphs[line.First].CharIndex : parsed.Text.Length;
        // Code points above 0xFFFF take two chars, so the index after one must skip both halves.
        int end = glyphs[last].CharIndex + (glyphs[last].Codepoint > 0xFFFF ? 2 : 1);
        return end;
    }

    protected override void OnPaint(IRenderer r, float groupAlpha)
    {
        EnsureLayout();
        if (glyphs.Count == 0)
            return;
        var rt = RectTransform;
        var rect = rt.Rect;
        var mtx = rt.LocalToScreen;
        var right = new Vector2(mtx.M11, mtx.M12);
        // Negated because layout y grows downwards while the rectangle's local y grows upwards;
        // DrawGlyphs subtracts from YMax for the same reason.
        var down = new Vector2(-mtx.M21, -mtx.M22);
        var baseColor = DrawColor(Color, groupAlpha);
        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            // Takes in both the group's alpha and the text's own, so the outline fades along with
            // the letters.
            var oc = OutlineColor.WithAlpha(groupAlpha * (Color.A / 255f));
            // The two low bits of k choose the signs, giving four copies shifted to the diagonal
            // corners. They are drawn before the face so that it lies on top.
            for (int k = 0; k < 4; k++)
            {
                float dx = (k & 1) == 0 ? -OutlineWidth : OutlineWidth;
                float dy = (k & 2) == 0 ? -OutlineWidth : OutlineWidth;
                DrawGlyphs(r, rt, rect, right, down, dx, dy, oc, true);
            }
        }
        DrawGlyphs(r, rt, rect, right, down, 0, 0, baseColor, false);
    }

    private void DrawGlyphs(IRenderer r, RectTransform rt, Rect rect, Vector2 right, Vector2 down, float dx, float dy, Color32 baseColor, bool fixedColor)
    {
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ')
                continue;
            var c = baseColor;
            // A run's colour replaces the label's but keeps its fading: a run alpha of 128 under a
            // base alpha of 128 gives 64. Outline copies pass fixedColor, so they ignore run
            // colours.
            if (!fixedColor && g.Color.HasValue)
                c = (g.Color.Value * StateTint) with { A = (byte)(g.Color.Value.A * baseColor.A / 255) };
            var origin = rt.ToScreen(rect.X + g.X + dx, rect.YMax - g.Y - dy);
            r.DrawGlyph(g.Codepoint, origin, right, down, g.Size, c);
            // Bold is a second copy moved along the text's own right axis, so it follows rotation.
            // The shift is 2 at size 48 and never below 1; the advance used in layout does not
            // change.
            if (g.Bold)
                r.DrawGlyph(g.Codepoint, origin + right * MathF.Max(1f, g.Size / 24f), right, down, g.Size, c);
        }
    }
}
