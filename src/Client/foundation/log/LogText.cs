using System.Globalization;
using System.Text;

/// <summary>Outside text made fit for one log line: control characters escaped, cut to a length.</summary>
public static class LogText
{
    /// <summary>
    /// The text with every control character (line breaks, escapes, NUL) written as \uXXXX and at
    /// most max characters kept, "..." marking a cut. Null reads as "(none)".
    /// </summary>
    public static string Shown(string text, int max = 120)
    {
        if (text == null)
            return "(none)";
        int n = Math.Min(text.Length, max);
        var sb = new StringBuilder(n + 8);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (char.IsControl(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        if (text.Length > max)
            sb.Append("...");
        return sb.ToString();
    }
}
