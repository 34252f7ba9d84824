using System.Text;

namespace Home;

/// <summary>Texts from other players or the server, made fit to show: plain, one line, capped.</summary>
public static class HomeText
{
    /// <summary>
    /// The text without control characters and cut to <paramref name="maxLength"/> characters; null
    /// becomes empty. The widgets that show such texts are not rich text, so markup in them shows as typed.
    /// </summary>
    public static string Plain(string text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (char c in text)
        {
            if (sb.Length >= maxLength)
                break;
            if (!char.IsControl(c))
                sb.Append(c);
        }
        return sb.ToString();
    }
}
