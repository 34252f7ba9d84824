using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value settings stored on the device: int, float and string values by key. Every change is
/// written through to one JSON file in the user's data folder by writing a temporary file and
/// renaming it over the old one, so a crash or a full disk leaves the old or the new content, never a
/// broken file. A file that cannot be read gives empty settings and a logged warning. Main thread only.
/// </summary>
public sealed class DeviceSettings
{
    private readonly Dictionary<string, Entry> values = new Dictionary<string, Entry>(StringComparer.Ordinal);
    private readonly string path;

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, string Text);

    /// <summary>Settings kept in memory only (tests, headless runs without a data folder).</summary>
    public DeviceSettings()
    {
    }

    public DeviceSettings(string filePath)
    {
        path = filePath;
        Load();
    }

    public string FilePath => path;

    /// <summary>Test hook: throws between writing the temporary file and renaming it.</summary>
    internal Action BeforeCommit;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (values.TryGetValue(key, out var e) && e.Kind == Kind.Int &&
            int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            return v;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (values.TryGetValue(key, out var e) && e.Kind == Kind.Float &&
            float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            return v;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (values.TryGetValue(key, out var e) && e.Kind == Kind.String)
            return e.Text;
        return defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
            Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == entry)
            return;
        values[key] = entry;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var kind = p.Value.GetProperty("t").GetString() switch
                {
                    "i" => Kind.Int,
                    "f" => Kind.Float,
                    "s" => Kind.String,
                    var other => throw new FormatException("unknown value kind " + other),
                };
                values[p.Name] = new Entry(kind, p.Value.GetProperty("v").GetString() ?? string.Empty);
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            PlatformLog.Warning("settings file " + path + " could not be read, using defaults: " + ex.Message);
        }
    }

    private void Save()
    {
        if (path == null)
            return;
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs))
                {
                    w.WriteStartObject();
                    foreach (var kv in values)
                    {
                        w.WritePropertyName(kv.Key);
                        w.WriteStartObject();
                        w.WriteString("t", kv.Value.Kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" });
                        w.WriteString("v", kv.Value.Text);
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                fs.Flush(true);
            }
            BeforeCommit?.Invoke();
            File.Move(tmp, path, true);
        }
        catch (IOException ex)
        {
            PlatformLog.Error("settings could not be saved to " + path + ": " + ex.Message);
            TryDelete(tmp);
        }
        catch (UnauthorizedAccessException ex)
        {
            PlatformLog.Error("settings could not be saved to " + path + ": " + ex.Message);
            TryDelete(tmp);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
