using System.Text;

namespace Logic;

/// <summary>
/// Chat lines and names are other players' input: kept without control characters and no longer than
/// a cap, shown on texts that do not read markup, and escaped where they go into a text that does.
/// </summary>
public static class ChatText
{
    /// <summary>The longest chat line kept, in characters.</summary>
    public const int MAX_LINE_LENGTH = 200;

    /// <summary>The longest name kept, in characters.</summary>
    public const int MAX_NAME_LENGTH = 24;

    /// <summary>Breaks a '&lt;' so that no markup tag can start there; the text reads the same.</summary>
    public const char TAG_BREAK = '\u200B';

    /// <summary>The text without control characters (line breaks among them), at most <paramref name="max"/> characters.</summary>
    public static string Plain(string text, int max = MAX_LINE_LENGTH)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (sb.Length >= max)
                break;
            if (!char.IsControl(c))
                sb.Append(c);
        }
        // A pair cut in half would leave a lone surrogate.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[sb.Length - 1]))
            sb.Length--;
        return sb.ToString();
    }

    /// <summary>A name as kept and shown.</summary>
    public static string Name(string name) => Plain(name, MAX_NAME_LENGTH);

    /// <summary>The text with every '&lt;' broken, for a text that reads markup.</summary>
    public static string EscapeMarkup(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0)
            return text ?? string.Empty;
        return text.Replace("<", "<" + TAG_BREAK, StringComparison.Ordinal);
    }
}
