/*
 * Checks how markup for colour, size and bold becomes visible text plus styled runs, and that
 * anything unknown, malformed or unpaired stays in the text as typed. Most tests call
 * RichTextParser.Parse and flatten the result with Describe to compare it as one string; the last
 * goes through a Text label and its drawn glyphs.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextParserTests
{
    /// <summary>
    /// Joins the runs with "|", each as its piece of the visible text followed by the styles it
    /// has. A size of 0 means none was set, so "R c=#FF0000 s=30" is a red R at size 30 that is not
    /// bold.
    /// </summary>
    private static string Describe(RichTextResult r) =>
        string.Join("|", r.Runs.Select(run =>
            r.Text.Substring(run.Start, run.Length) +
            (run.Color.HasValue ? " c=" + run.Color.Value.ToHtml() : "") +
            (run.Size > 0 ? " s=" + run.Size : "") +
            (run.Bold ? " b" : "")));

    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("", "", "")]
    [InlineData("a<b>bold</b>c", "aboldc", "a|bold b|c")]
    [InlineData("<color=#FFA61A>gold</color> coins", "gold coins", "gold c=#FFA61A| coins")]
    [InlineData("<color=#1aff0080>half</color>", "half", "half c=#1AFF0080")]
    [InlineData("<color=red>r<size=30>R<b>B</b></size>r</color>", "rRBr", "r c=#FF0000|R c=#FF0000 s=30|B c=#FF0000 s=30 b|r c=#FF0000")]
    [InlineData("<color=#FF0000>outer<color=#00FF00>inner</color>back</color>", "outerinnerback", "outer c=#FF0000|inner c=#00FF00|back c=#FF0000")]
    [InlineData("<size=\"12\">q</size>", "q", "q s=12")]
    [InlineData("<#55B0FD>4</color>/5", "4/5", "4 c=#55B0FD|/5")]   // the short colour form
    public void MarkupBecomesStyledRuns(string markup, string visible, string runs)
    {
        var r = RichTextParser.Parse(markup);
        Assert.Equal(visible, r.Text);
        Assert.Equal(runs, Describe(r));
    }

    [Theory]
    [InlineData("<i>x</i>")] // not one of ours
    [InlineData("a < b > c")]
    [InlineData("<color=notacolour>x</color>")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("<b>never closed")]
    [InlineData("closed only</b>")]
    [InlineData("<color=#12345>x</color>")]
    [InlineData("<#12345>x</color>")]
    [InlineData("<#55B0FD>never closed")]
    [InlineData("1 <3 you")]
    [InlineData("<>")]
    public void UnknownMalformedOrUnpairedTagsStayAsText(string markup)
    {
        var r = RichTextParser.Parse(markup);
        Assert.Equal(markup, r.Text);
        Assert.All(r.Runs, run => Assert.False(run.Bold || run.Color.HasValue || run.Size > 0));
    }

    [Fact]
    public void AResultParsedAgainKeepsOnlyTheNewTextsRuns()
    {
        var r = new RichTextResult();
        RichTextParser.Parse("<b>x</b>y", r);
        // The second parse reuses the result object, so a bold run left over from "x" would show
        // up in Describe.
        RichTextParser.Parse("12", r);
        Assert.Equal(("12", "12"), (r.Text, Describe(r)));
        RichTextParser.Parse("<color=red>3</color>", r);
        Assert.Equal("3 c=#FF0000", Describe(r));
    }

    [Fact]
    public void AnUnpairedTagDoesNotSpoilThePairedOnes()
    {
        // The i tags are not known markup and stay as text, so the bold pair still closes around
        // "x<i>y" and leaves "</i>" as a plain run.
        var r = RichTextParser.Parse("<b>x<i>y</b></i>");
        Assert.Equal("x<i>y</i>", r.Text);
        Assert.Equal("x<i>y b|</i>", Describe(r));
    }

    [Fact]
    public void ATextLabelWithMarkupOffShowsPlayerTextAsTyped()
    {
        using var ui = new UIKit();
        var label = ui.Widget<Text>("name", size: new System.Numerics.Vector2(400, 40));
        label.Value = "<color=#FF0000>me</color>";
        Assert.Equal("me", label.VisibleText);
        label.RichText = false;
        Assert.Equal("<color=#FF0000>me</color>", label.VisibleText);
        ui.Frame();
        // With markup off the 25 typed characters, tags included, are drawn one glyph each; with
        // it on there would be 2.
        Assert.Equal(label.VisibleText.Length, ui.Renderer.GlyphCalls);
    }
}
