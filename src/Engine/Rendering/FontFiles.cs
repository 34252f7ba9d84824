using System.Text.Json;

namespace Engine;

/// <summary>
/// The font files of the UI font, in fallback order: a character is taken from the first file that has
/// it. Listed in content/fonts/fonts.json ({"default": ["path", ...]}); paths are relative to the
/// content folder or absolute (fonts installed by the set-up script). Files that are not there are skipped.
/// </summary>
public static class FontFiles
{
    /// <summary>Latin, Cyrillic, "₹" and symbols from DejaVu Sans, Chinese and "￥" from Droid Sans Fallback.</summary>
    public static readonly string[] Defaults =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    public static List<string> Find(string contentFolder, string family = "default")
    {
        var listed = new List<string>();
        string config = contentFolder == null ? null : Path.Combine(contentFolder, "fonts", "fonts.json");
        if (config != null && File.Exists(config))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(config));
                if (doc.RootElement.TryGetProperty(family, out var files) && files.ValueKind == JsonValueKind.Array)
                {
                    foreach (var f in files.EnumerateArray())
                    {
                        string p = f.GetString();
                        if (!string.IsNullOrEmpty(p))
                            listed.Add(Path.IsPathRooted(p) ? p : Path.Combine(contentFolder, p));
                    }
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
            {
                PlatformLog.Warning("font list unreadable: " + config + " (" + ex.Message + ")");
            }
        }
        if (listed.Count == 0)
            listed.AddRange(Defaults);
        var found = new List<string>();
        foreach (var p in listed)
        {
            if (File.Exists(p))
                found.Add(p);
        }
        if (found.Count == 0)
            PlatformLog.Warning("no UI font file found (looked for " + string.Join(", ", listed) + "); texts draw as boxes");
        return found;
    }
}
