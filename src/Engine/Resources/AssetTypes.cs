using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>A data entry read as bytes and text.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public string name { get; }

    public byte[] bytes { get; }

    public string text => Encoding.UTF8.GetString(bytes);
}

/// <summary>
/// How stored data becomes an asset of a given type, for bundle entries (bytes) and for the built-in
/// resources (a content path). The engine knows bytes, text, <see cref="TextAsset"/>, manifests and sounds;
/// the game registers its own kinds (window templates). Registration is process-wide and idempotent.
/// </summary>
public static class AssetTypes
{
    private static readonly ConcurrentDictionary<Type, Func<string, byte[], object>> FromData = new();
    private static readonly ConcurrentDictionary<Type, Func<string, object>> FromPath = new();

    static AssetTypes()
    {
        Register<byte[]>((_, b) => b);
        Register<string>((_, b) => Encoding.UTF8.GetString(b));
        Register<TextAsset>((n, b) => new TextAsset(n, b));
        Register<AssetBundleManifest>((_, b) => AssetBundleManifest.Parse(Encoding.UTF8.GetString(b)));
        AudioClipAssets.Register();
    }

    /// <summary>
    /// Registers a kind: <paramref name="fromBytes"/> makes it from a bundle entry; <paramref name="fromContent"/>,
    /// when given, makes it from a built-in path (otherwise the content file's bytes are used).
    /// </summary>
    public static void Register<T>(Func<string, byte[], T> fromBytes, Func<string, T> fromContent = null) where T : class
    {
        FromData[typeof(T)] = (n, b) => fromBytes(n, b);
        if (fromContent != null)
            FromPath[typeof(T)] = p => fromContent(p);
    }

    internal static object FromBytes(Type type, string name, byte[] data)
    {
        foreach (var (t, make) in FromData)
        {
            if (t == type)
                return make(name, data);
        }
        foreach (var (t, make) in FromData)
        {
            if (type.IsAssignableFrom(t) && type != typeof(object))
                return make(name, data);
        }
        return null;
    }

    internal static object FromContent(Type type, string path)
    {
        FirstLoads.Asset();
        if (FromPath.TryGetValue(type, out var make))
            return make(path);
        var file = BuiltinResources.FindFile(path);
        return file == null ? null : FromBytes(type, path, File.ReadAllBytes(file));
    }
}
