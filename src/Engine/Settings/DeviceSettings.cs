using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value settings stored on the device: int, float and string values by key. Every change is
/// written through to one JSON file in the user's data folder by writing a temporary file and
/// renaming it over the old one, so a crash or a full disk leaves the old or the new content, never a
/// broken file. A file that does not parse gives empty settings and a logged warning, and a copy of
/// it is kept beside it before anything is written over it (it may hold the saved accounts). A file
/// that exists but cannot be read is never written over. When changes cannot reach the file they are
/// kept in memory for the session and <see cref="Problem"/> says why. Main thread only.
/// </summary>
public sealed class DeviceSettings
{
    private readonly Dictionary<string, Entry> values = new Dictionary<string, Entry>(StringComparer.Ordinal);
    private readonly string path;

    // Set when the file is there but could not be read or backed up: writing would destroy it.
    private bool keepFile;

    // Holds on writing (HoldSaves) and whether a change waits for their end.
    private int holds;
    private bool unsaved;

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

    /// <summary>Why changes do not reach the file (they are kept in memory meanwhile), or null while they do.</summary>
    public string Problem { get; private set; }

    /// <summary>Where the copy of a file that did not parse was kept, or null.</summary>
    public string DamagedCopyPath { get; private set; }

    /// <summary>Test hook: throws between writing the temporary file and renaming it.</summary>
    internal Action BeforeCommit;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// Puts off writing the file until the returned handle is disposed, and then writes it once if
    /// anything changed meanwhile; changes read back at once. Each write waits for the disk to keep
    /// it, which a program's first frame need not wait for. <see cref="Problem"/> reports a write
    /// that fails only once it is made.
    /// </summary>
    public IDisposable HoldSaves()
    {
        holds++;
        return new SaveHold(this);
    }

    private sealed class SaveHold : IDisposable
    {
        private DeviceSettings settings;

        public SaveHold(DeviceSettings settings) => this.settings = settings;

        public void Dispose()
        {
            var s = settings;
            settings = null;
            if (s != null && --s.holds == 0 && s.unsaved)
                s.Save();
        }
    }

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
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            keepFile = true;
            Problem = "the settings file cannot be read (" + ex.Message + ")";
            PlatformLog.Warning("settings file " + path + " could not be read, using defaults for this session and leaving the file as it is: " + ex.Message);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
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
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            values.Clear();
            PlatformLog.Warning("settings file " + path + " could not be read, using defaults: " + ex.Message);
            KeepDamagedCopy(bytes);
        }
    }

    /// <summary>Copies a file that did not parse beside it, so the next save does not destroy what it held.</summary>
    private void KeepDamagedCopy(byte[] bytes)
    {
        if (bytes.Length == 0)
            return;
        string copy = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            File.Copy(path, copy, false);
            DamagedCopyPath = copy;
            PlatformLog.Warning("the damaged settings file was kept as " + copy);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            keepFile = true;
            Problem = "the damaged settings file could not be copied aside (" + ex.Message + ")";
            PlatformLog.Warning("the damaged settings file could not be copied aside, so it is left as it is: " + ex.Message);
        }
    }

    private void Save()
    {
        if (path == null || keepFile)
            return;
        if (holds > 0)
        {
            unsaved = true;
            return;
        }
        unsaved = false;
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
            Problem = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Logged once per run of failures: an unwritable folder would otherwise log every change.
            if (Problem == null)
                PlatformLog.Error("settings could not be saved to " + path + ", keeping them in memory: " + ex.Message);
            Problem = "the settings cannot be saved (" + ex.Message + ")";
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
