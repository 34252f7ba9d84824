using System.Text;

namespace Logic;

/// <summary>
/// Names of other players as the room screens show them: no control characters, at most
/// <see cref="MAX_LENGTH"/> characters, and set on texts that do not read markup (a name is another
/// player's input; read as markup it could colour, enlarge or hide what is around it).
/// </summary>
public static class RoomNames
{
    public const int MAX_LENGTH = 24;

    /// <summary>Shows a name (or a text holding one) on a text that draws it as typed.</summary>
    public static void Show(Engine.UI.Text text, string value)
    {
        if (text == null)
            return;
        text.RichText = false;
        text.text = value ?? string.Empty;
    }

    public static string Plain(string name)
    {
        if (string.IsNullOrEmpty(name))
            return string.Empty;
        var sb = new StringBuilder(Math.Min(name.Length, MAX_LENGTH));
        foreach (char c in name)
        {
            if (sb.Length >= MAX_LENGTH)
                break;
            if (char.IsControl(c))
                continue;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
