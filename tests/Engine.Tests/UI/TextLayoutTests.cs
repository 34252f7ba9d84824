/*
 * Checks how a Text widget wraps, aligns, colours and draws its characters, using headless metrics
 * that make each expected number computable by hand. Label builds a widget in a fresh UIKit and
 * lays it out; the tests then read lines, glyphs or carets from it. Tests that look at draw calls
 * or at the font atlas run a whole frame first, because layout alone does not draw.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Headless metrics: narrow characters are half the size wide, CJK a full size, lines 1.25 sizes.</summary>
public class TextLayoutTests
{
    private static Text Label(UIKit ui, string text, float width, float height = 200, int size = 20)
    {
        var t = ui.Widget<Text>("label", size: new Vector2(width, height));
        t.FontSize = size;
        t.Value = text;
        ui.Layout();
        return t;
    }

    /// <summary>
    /// Glyphs is one flat list and each line is a range in it, so joining the ranges with bars
    /// shows where the breaks fell. A space at a break stays in the line it ends.
    /// </summary>
    private static string Lines(Text t)
    {
        var parts = new List<string>();
        foreach (var line in t.Lines)
        {
            var sb = new System.Text.StringBuilder();
            for (int g = line.First; g < line.First + line.Count; g++)
                sb.Append(char.ConvertFromUtf32(t.Glyphs[g].Codepoint));
            parts.Add(sb.ToString());
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// At size 20 a narrow character takes 10 and a wide one 20. "OK " takes 30, so the first wide
    /// character ends at 50: too far for 45, but fine for 60, where the second would reach 70.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100f, "one two |three")]
    [InlineData("abcdefghijkl", 100f, "abcdefghij|kl")] // no space: broken where it overflows
    [InlineData("中文字符换行测试", 100f, "中文字符换|行测试")]
    [InlineData("OK 中文", 45f, "OK |中文")]
    [InlineData("OK 中文", 60f, "OK 中|文")]
    [InlineData("a\nb", 500f, "a|b")]
    public void LinesWrapAtSpacesOrBetweenWideCharacters(string text, float width, string expected)
    {
        using var ui = new UIKit();
        Assert.Equal(expected, Lines(Label(ui, text, width)));
    }

    [Fact]
    public void Spans_built_in_code_colour_their_parts_and_never_read_a_part_as_markup()
    {
        var ui = new UIKit();
        var t = Label(ui, "", 2000);
        var red = new Color32(255, 0, 0);
        t.SetSpans(new (string, Color32?)[] { ("<color=blue>Bo</color>", red), (":<b>hi</b>", null), ("", red) });
        ui.Layout();
        Assert.Equal("<color=blue>Bo</color>:<b>hi</b>", t.VisibleText);
        Assert.False(t.RichText);
        int name = "<color=blue>Bo</color>".Length;
        // Tag-like text in a part stays literal, so there is one glyph per source character; the
        // empty third part adds none.
        Assert.Equal(Enumerable.Repeat<Color32?>(red, name).Concat(Enumerable.Repeat<Color32?>(null, ":<b>hi</b>".Length)), t.Glyphs.Select(g => g.Color));

        // A plain text set afterwards has no coloured parts left; markup switched on drops them too.
        t.Value = "plain";
        ui.Layout();
        Assert.All(t.Glyphs, g => Assert.Null(g.Color));
        t.SetSpans(new (string, Color32?)[] { ("<color=blue>x</color>", red) });
        t.RichText = true;
        ui.Layout();
        Assert.Equal("x", t.VisibleText);
        Assert.All(t.Glyphs, g => Assert.Equal(new Color32(0, 0, 255), g.Color));
    }

    [Fact]
    public void OverflowKeepsOneLineAndTruncateDropsLinesBelow()
    {
        using var ui = new UIKit();
        // Width 50 holds five narrow characters, so each word gets its own line; height 30 holds
        // one line of 25.
        var t = Label(ui, "one two three four", 50, 30);
        Assert.Equal(1, t.LineCount); // three lines would not fit in 30
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.LineCount);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.LineCount);
        // Unwrapped, the 18 characters take 10 each.
        Assert.Equal(180f, t.preferredWidth, 2);
    }

    /// <summary>
    /// The text is 40 by 25 in a 200 by 200 box: centring leaves 160 / 2 = 80 and 175 / 2 = 87.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 80f, 87.5f)]
    [InlineData(TextAnchor.LowerRight, 160f, 175f)]
    public void AlignmentPlacesTheLines(TextAnchor anchor, float x, float top)
    {
        using var ui = new UIKit();
        var t = Label(ui, "abcd", 200, 200);
        t.Alignment = anchor;
        t.GetCaret(0, out float cx, out float ct, out float h);
        Assert.Equal((x, top, 25f), (cx, ct, h));
    }

    [Fact]
    public void SizeTagsGrowTheirLineAndCaretsFollowCharacters()
    {
        using var ui = new UIKit();
        var t = Label(ui, "a<size=40>B</size>c", 500);
        Assert.Equal("aBc", t.VisibleText);
        // The tallest character sets the line height: 40 * 1.25 = 50. Caret indices count visible
        // characters, not tags.
        Assert.Equal(50f, t.preferredHeight, 2);
        t.GetCaret(2, out float x, out _, out _);
        Assert.Equal(10f + 20f, x, 2);
        Assert.Equal(2, t.GetCharIndexAt(31, 10));
    }

    [Fact]
    public void OutlineAndBoldDrawExtraCopies()
    {
        using var ui = new UIKit();
        var t = Label(ui, "ab <b>c</b>", 500);
        ui.Frame();
        Assert.Equal(4, ui.Renderer.GlyphCalls); // a, b, c twice; spaces draw nothing
        t.OutlineWidth = 1;
        ui.Frame();
        // The count is for the latest frame only; a running total would be 24 here.
        Assert.Equal(4 + 4 * 4, ui.Renderer.GlyphCalls); // four outline copies of each drawn glyph
    }

    [Fact]
    public void NewCharactersAreAskedOfTheFontAtlas()
    {
        using var ui = new UIKit();
        var glyphs = ui.Renderer.Glyphs;
        Assert.False(glyphs.Wanted.Contains('龙'));
        Label(ui, "龙", 100);
        ui.Frame();
        Assert.True(glyphs.Wanted.Contains('龙'));
        // Neither code point is in the label, so they are wanted independently of its text.
        Assert.True(glyphs.Wanted.Contains(0x20B9) && glyphs.Wanted.Contains(0xFFE5));
    }
}
