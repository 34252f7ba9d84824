using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// A downloaded archive of named data entries (templates, sprites, sounds, tables). The format is
/// ours and holds data only: "BHAB", a 16-bit version (1), 16 reserved bits, a 32-bit entry count,
/// then per entry a 16-bit name length, the UTF-8 name, a 32-bit data length and the data, all
/// little-endian. Entries are turned into assets by <see cref="AssetTypes"/>; nothing in a bundle is
/// ever run as code. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    public const int FormatVersion = 1;
    public const int MaxEntries = 65536;
    public const int MaxNameBytes = 512;
    public const long MaxFileBytes = 512L * 1024 * 1024;
    private static readonly byte[] Magic = { (byte)'B', (byte)'H', (byte)'A', (byte)'B' };

    private readonly Dictionary<string, byte[]> entries;
    private readonly Dictionary<string, object> loaded = new Dictionary<string, object>(StringComparer.Ordinal);

    private AssetBundle(string name, Dictionary<string, byte[]> entries)
    {
        this.name = name;
        this.entries = entries;
    }

    /// <summary>The file the bundle was read from.</summary>
    public string name { get; }

    public bool IsUnloaded { get; private set; }

    public bool Contains(string assetName) => !IsUnloaded && assetName != null && entries.ContainsKey(assetName);

    public string[] GetAllAssetNames() => IsUnloaded ? Array.Empty<string>() : entries.Keys.ToArray();

    /// <summary>The asset of that name as <typeparamref name="T"/>; null when absent or of another kind.</summary>
    public T LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object LoadAsset(string assetName, Type type)
    {
        if (IsUnloaded || assetName == null || !entries.TryGetValue(assetName, out var data))
            return null;
        string key = type.FullName + "|" + assetName;
        if (loaded.TryGetValue(key, out var asset))
            return asset;
        asset = AssetTypes.FromBytes(type, assetName, data);
        FirstLoads.Asset();
        if (asset != null)
            loaded[key] = asset;
        return asset;
    }

    /// <summary>The asset, ready from the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : class => new AssetBundleRequest(() => LoadAsset(assetName, typeof(T)));

    public AssetBundleRequest LoadAssetAsync(string assetName, Type type) => new AssetBundleRequest(() => LoadAsset(assetName, type));

    public void Unload(bool unloadAllLoadedObjects)
    {
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            loaded.Clear();
    }

    /// <summary>Reads a bundle file; null (with the reason logged) when it is missing or malformed.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                PlatformLog.Error("asset bundle " + path + " does not exist");
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                PlatformLog.Error("asset bundle " + path + " is too large (" + info.Length + " bytes)");
                return null;
            }
            return LoadFromMemory(File.ReadAllBytes(path), path);
        }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            PlatformLog.Error("asset bundle " + path + " cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The bundle file, read and checked in the next frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new AssetBundleCreateRequest(() => LoadFromFile(path));

    /// <summary>Parses an archive; null (logged) when it is not one.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name)
    {
        var entries = TryParse(bytes, out string error);
        if (entries == null)
        {
            PlatformLog.Error("asset bundle " + name + " is malformed: " + error);
            return null;
        }
        return new AssetBundle(name, entries);
    }

    /// <summary>True when the bytes begin as a bundle file does (whether or not the rest is whole).</summary>
    public static bool HasBundleMark(byte[] bytes) => bytes != null && bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual(Magic);

    /// <summary>Null when the bytes are a whole, well-formed bundle; otherwise what is wrong with them.</summary>
    public static string FindFault(byte[] bytes) => TryParse(bytes, out string error) == null ? error : null;

    private static Dictionary<string, byte[]> TryParse(byte[] b, out string error)
    {
        error = null;
        if (b == null || b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual(Magic))
        {
            error = "not an asset bundle";
            return null;
        }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(4));
        if (version != FormatVersion)
        {
            error = "unsupported version " + version;
            return null;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8));
        if (count < 0 || count > MaxEntries)
        {
            error = "bad entry count " + count;
            return null;
        }
        var entries = new Dictionary<string, byte[]>(Math.Min(count, 1024), StringComparer.Ordinal);
        int pos = 12;
        var utf8 = new UTF8Encoding(false, true);
        for (int i = 0; i < count; i++)
        {
            if (b.Length - pos < 2)
            {
                error = "entry " + i + " is cut off";
                return null;
            }
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos));
            pos += 2;
            if (nameLen == 0 || nameLen > MaxNameBytes || b.Length - pos < nameLen + 4)
            {
                error = "entry " + i + " has a bad name";
                return null;
            }
            string entryName;
            try
            {
                entryName = utf8.GetString(b, pos, nameLen);
            }
            catch (DecoderFallbackException)
            {
                error = "entry " + i + " name is not UTF-8";
                return null;
            }
            pos += nameLen;
            int len = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos));
            pos += 4;
            if (len < 0 || b.Length - pos < len)
            {
                error = "entry " + entryName + " is cut off";
                return null;
            }
            if (!entries.TryAdd(entryName, b.AsSpan(pos, len).ToArray()))
            {
                error = "entry " + entryName + " appears twice";
                return null;
            }
            pos += len;
        }
        if (pos != b.Length)
        {
            error = "trailing bytes after the last entry";
            return null;
        }
        return entries;
    }

    /// <summary>Writes an archive of the given entries (the content build and tests make bundles with it).</summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        var list = assets.ToList();
        using var ms = new MemoryStream();
        Span<byte> tmp = stackalloc byte[4];
        ms.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(tmp, FormatVersion);
        ms.Write(tmp[..2]);
        BinaryPrimitives.WriteUInt16LittleEndian(tmp, 0);
        ms.Write(tmp[..2]);
        BinaryPrimitives.WriteInt32LittleEndian(tmp, list.Count);
        ms.Write(tmp);
        foreach (var (key, data) in list)
        {
            var nameBytes = Encoding.UTF8.GetBytes(key);
            if (nameBytes.Length == 0 || nameBytes.Length > MaxNameBytes)
                throw new ArgumentException("bad asset name " + key);
            BinaryPrimitives.WriteUInt16LittleEndian(tmp, (ushort)nameBytes.Length);
            ms.Write(tmp[..2]);
            ms.Write(nameBytes);
            BinaryPrimitives.WriteInt32LittleEndian(tmp, data.Length);
            ms.Write(tmp);
            ms.Write(data);
        }
        return ms.ToArray();
    }
}

/// <summary>
/// The bundle list of a manifest bundle: every bundle's dependencies, direct and indirect, in load
/// order. Stored as the JSON {"bundles": {"name": ["dep", ...], ...}}.
/// </summary>
public sealed class AssetBundleManifest
{
    private readonly Dictionary<string, string[]> depends = new Dictionary<string, string[]>(StringComparer.Ordinal);
    private readonly List<string> order = new List<string>();

    public static AssetBundleManifest Parse(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != System.Text.Json.JsonValueKind.Object)
                return null;
            var m = new AssetBundleManifest();
            foreach (var p in bundles.EnumerateObject())
            {
                if (p.Value.ValueKind != System.Text.Json.JsonValueKind.Array)
                    return null;
                var deps = new List<string>();
                foreach (var d in p.Value.EnumerateArray())
                {
                    if (d.ValueKind != System.Text.Json.JsonValueKind.String)
                        return null;
                    deps.Add(d.GetString());
                }
                if (m.depends.TryAdd(p.Name, deps.ToArray()))
                    m.order.Add(p.Name);
            }
            return m;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    public string[] GetAllAssetBundles() => order.ToArray();

    /// <summary>A copy of the bundle's dependency list; empty for a bundle the manifest does not list.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        bundleName != null && depends.TryGetValue(bundleName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    public static string ToJson(IEnumerable<KeyValuePair<string, string[]>> bundles) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["bundles"] = bundles.ToDictionary(kv => kv.Key, kv => kv.Value) });
}
