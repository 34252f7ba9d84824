/*
 * Turns marked-up text into the visible string plus a list of styled stretches that index into
 * that string. Parse first collects everything that reads as a tag, then pairs closing tags with
 * opening ones, then copies the text between paired tags while a stack of open tags gives the
 * style of each stretch. TryReadTag decides what counts as a tag, and Flush turns the current
 * stack into a run. The caller's result object is refilled on each parse, so runs read from it
 * earlier do not survive the next one.
 */
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of visible text with one style.</summary>
public readonly record struct TextRun(int Start, int Length, Color32? Color, float Size, bool Bold);

/// <summary>Visible text and its styled stretches, as parsed from marked-up text.</summary>
public sealed class RichTextResult
{
    public string Text { get; internal set; } = string.Empty;

    /// <summary>
    /// Runs follow text order without gaps or overlaps, and neighbours differ in style. Start and
    /// Length count characters of Text, not of the markup; empty text has no runs.
    /// </summary>
    public List<TextRun> Runs { get; } = new List<TextRun>();
}

/// <summary>
/// Our markup: &lt;color=#RRGGBB[AA]&gt;, &lt;#RRGGBB[AA]&gt; or &lt;color=name&gt;, &lt;size=N&gt; and &lt;b&gt;, each closed by its
/// &lt;/…&gt;, nested in any depth. A tag that is not one of these, is malformed, or has no partner
/// stays in the text as typed, so a stray "&lt;" never hides anything.
/// </summary>
public static class RichTextParser
{
    private enum Kind
    {
        Color,
        Size,
        Bold,
    }

    private struct Tag
    {
        public int Start;
        public int End; // index after '>'
        public Kind Kind;
        public bool Close;
        public Color32 Color;
        public float Size;
        /// <summary>
        /// Index in the tag list of the matching tag, or -1 when unpaired. It has to be set
        /// explicitly, because the default 0 would name the first tag.
        /// </summary>
        public int Partner;
    }

    public static RichTextResult Parse(string markup)
    {
        var result = new RichTextResult();
        Parse(markup, result);
        return result;
    }

    /// <summary>
    /// Shared by every parse of untagged text, so nothing may be added to it; Flush only reads the
    /// stack it is given.
    /// </summary>
    private static readonly List<Tag> NoTags = new List<Tag>();

    public static void Parse(string markup, RichTextResult result)
    {
        result.Runs.Clear();
        // Null is parsed as empty text, which leaves an empty string and no runs.
        markup ??= string.Empty;
        if (markup.IndexOf('<') < 0)
        {
            // No tag can start: the text as it stands in one plain run, with nothing made (numbers
            // that change every second are set this way).
            Flush(result, NoTags, 0, markup.Length);
            result.Text = markup;
            return;
        }
        var tags = new List<Tag>();
        for (int i = 0; i < markup.Length; i++)
        {
            if (markup[i] != '<')
                continue;
            int close = markup.IndexOf('>', i + 1);
            // Without a '>' after this point no later '<' can be closed either, so the search
            // ends.
            if (close < 0)
                break;
            if (TryReadTag(markup.AsSpan(i + 1, close - i - 1), out var tag))
            {
                tag.Start = i;
                tag.End = close + 1;
                tag.Partner = -1;
                tags.Add(tag);
                // Only an accepted tag is jumped over. After a rejected one the scan goes on at
                // the next character, so in "a < b <b>x</b>" the first '<' fails with the body " b
                // <b" and the real tag inside that stretch is still found.
                i = close;
            }
        }
        // Pair each closing tag with the innermost open tag of its kind.
        var open = new List<int>();
        for (int t = 0; t < tags.Count; t++)
        {
            if (!tags[t].Close)
            {
                open.Add(t);
                continue;
            }
            // Open tags of other kinds are skipped, not closed, so tags may cross. In
            // "<b><size=20>x</b>y</size>" the "</b>" passes over the size tag to reach its
            // partner: x is bold at 20, y only at 20.
            for (int k = open.Count - 1; k >= 0; k--)
            {
                if (tags[open[k]].Kind == tags[t].Kind)
                {
                    // Tag is a struct, so the list hands out a copy that must be written back to
                    // keep the partner.
                    var a = tags[open[k]];
                    a.Partner = t;
                    tags[open[k]] = a;
                    var b = tags[t];
                    b.Partner = open[k];
                    tags[t] = b;
                    open.RemoveAt(k);
                    break;
                }
            }
        }
        var text = new StringBuilder(markup.Length);
        var stack = new List<Tag>();
        int runStart = 0;
        int pos = 0;
        // The loop takes one step past the last tag to copy the text that follows it.
        for (int t = 0; t <= tags.Count; t++)
        {
            int upTo = t < tags.Count ? tags[t].Start : markup.Length;
            // The position stays put, so the unpaired tag's characters are copied along with the
            // next stretch.
            if (t < tags.Count && tags[t].Partner < 0)
                continue; // unpaired: stays as text
            text.Append(markup, pos, upTo - pos);
            if (t == tags.Count)
                break;
            // The run must be closed before the stack changes, as its text still has the style
            // from before this tag.
            Flush(result, stack, runStart, text.Length);
            runStart = text.Length;
            var tag = tags[t];
            if (tag.Close)
            {
                for (int k = stack.Count - 1; k >= 0; k--)
                {
                    // Crossing tags mean the partner need not be on top of the stack, so it is
                    // found by the index of its closing tag.
                    if (stack[k].Partner == t)
                    {
                        stack.RemoveAt(k);
                        break;
                    }
                }
            }
            else
            {
                stack.Add(tag);
            }
            pos = tag.End;
        }
        Flush(result, stack, runStart, text.Length);
        result.Text = text.ToString();
    }

    /// <summary>
    /// Adds the visible text from start up to, not including, end as one run. Later stack entries
    /// overwrite earlier ones, so the innermost colour and size win, while any bold tag makes it
    /// bold. A null colour or a size of 0 means that no tag set one.
    /// </summary>
    private static void Flush(RichTextResult result, List<Tag> stack, int start, int end)
    {
        if (end <= start)
            return;
        Color32? color = null;
        float size = 0;
        bool bold = false;
        foreach (var s in stack)
        {
            switch (s.Kind)
            {
                case Kind.Color:
                    color = s.Color;
                    break;
                case Kind.Size:
                    size = s.Size;
                    break;
                default:
                    bold = true;
                    break;
            }
        }
        var runs = result.Runs;
        if (runs.Count > 0)
        {
            var last = runs[^1];
            // An empty tag pair must not split a run: "a<b></b>b" yields one run of length 2,
            // since the empty bold stretch was dropped above and the second plain stretch
            // continues the first.
            if (last.Start + last.Length == start && last.Color == color && last.Size == size && last.Bold == bold)
            {
                runs[^1] = last with { Length = last.Length + end - start };
                return;
            }
        }
        runs.Add(new TextRun(start, end - start, color, size, bold));
    }

    /// <summary>
    /// Reads what stands between '&lt;' and '&gt;'. Only kind, closing flag and value are filled
    /// in; the place and partner are the caller's to set.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Length == 0)
            return false;
        if (body[0] == '/')
        {
            tag.Close = true;
            var name = body[1..];
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
                tag.Kind = Kind.Bold;
            else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
                tag.Kind = Kind.Color;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
                tag.Kind = Kind.Size;
            else
                return false;
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = Kind.Bold;
            return true;
        }
        // The short colour form "<#RRGGBB>", closed by "</color>" like the long one.
        if (body[0] == '#')
        {
            tag.Kind = Kind.Color;
            return Color32.TryParseHtml(body, out tag.Color);
        }
        int eq = body.IndexOf('=');
        if (eq <= 0)
            return false;
        var key = body[..eq];
        var value = body[(eq + 1)..].Trim();
        // The length check keeps a lone quote from counting as both its opening and closing mark.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            value = value[1..^1];
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = Kind.Color;
            return TryParseColor(value, out tag.Color);
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = Kind.Size;
            // The invariant culture makes "1.5" read alike everywhere. Sizes must be above 0,
            // which keeps them distinct from the 0 that stands for no size in a run.
            return float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out tag.Size)
                   && tag.Size > 0 && tag.Size <= 500;
        }
        return false;
    }

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        if (value.Length > 0 && value[0] == '#')
            return Color32.TryParseHtml(value, out color);
        color = default;
        // The buffer is capped at 16 characters, so long input cannot grow the stack; anything
        // longer is turned down before it is copied.
        Span<char> lower = stackalloc char[Math.Min(value.Length, 16)];
        if (value.Length > 16)
            return false;
        value.ToLowerInvariant(lower);
        switch (lower)
        {
            case "red": color = new Color32(255, 0, 0); return true;
            case "green": color = new Color32(0, 128, 0); return true;
            case "lime": color = new Color32(0, 255, 0); return true;
            case "blue": color = new Color32(0, 0, 255); return true;
            case "white": color = new Color32(255, 255, 255); return true;
            case "black": color = new Color32(0, 0, 0); return true;
            case "yellow": color = new Color32(255, 255, 0); return true;
            case "orange": color = new Color32(255, 165, 0); return true;
            case "purple": color = new Color32(128, 0, 128); return true;
            case "cyan": case "aqua": color = new Color32(0, 255, 255); return true;
            case "magenta": color = new Color32(255, 0, 255); return true;
            case "grey": case "gray": color = new Color32(128, 128, 128); return true;
            case "brown": color = new Color32(165, 42, 42); return true;
            default: return false;
        }
    }
}
