namespace Engine;

/// <summary>
/// The resources shipped with the client: the content folder. A resource path has no extension
/// ("UI/Common/BagItemDescription"); the file is the one in that folder whose name without extension
/// matches (the first in ordinal order when several do). Paths are checked: absolute ones and ones
/// that climb out of the content folder are refused with a logged error. Main thread only.
/// </summary>
public static class BuiltinResources
{
    [ThreadStatic]
    private static List<Action> unloadListeners;

    /// <summary>The content folder of the calling thread's host.</summary>
    public static string ContentFolder => EngineHost.Current?.Options.ContentFolder;

    public static T Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object Load(string path, Type type)
    {
        if (!IsSafeRelativePath(path))
        {
            if (!string.IsNullOrEmpty(path))
                PlatformLog.Error("resource path refused: " + path);
            return null;
        }
        return AssetTypes.FromContent(type, path);
    }

    public static ResourceRequest LoadAsync<T>(string path) where T : class => new ResourceRequest(() => Load(path, typeof(T)));

    public static ResourceRequest LoadAsync(string path, Type type) => new ResourceRequest(() => Load(path, type));

    /// <summary>Asks every cache of this thread's world to drop what is no longer referenced.</summary>
    public static void UnloadUnusedAssets()
    {
        UnloadRequests++;
        if (unloadListeners == null)
            return;
        foreach (var l in unloadListeners.ToArray())
            l();
    }

    /// <summary>How many times the release of unused assets was asked for on this thread.</summary>
    [field: ThreadStatic]
    public static int UnloadRequests { get; private set; }

    public static void OnUnloadUnusedAssets(Action listener) => (unloadListeners ??= new List<Action>()).Add(listener);

    /// <summary>Relative, '/'-separated, without empty, "." or ".." parts, drive letters or backslashes.</summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 400 || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0'))
            return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        }
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="folder"/>, or null when the
    /// name is unsafe or would resolve outside the folder.
    /// </summary>
    public static string ResolveUnder(string folder, string relative)
    {
        if (string.IsNullOrEmpty(folder) || !IsSafeRelativePath(relative))
            return null;
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The content file of a resource path, or null.</summary>
    public static string FindFile(string path)
    {
        string folder = ContentFolder;
        string exact = ResolveUnder(folder, path);
        if (exact == null)
            return null;
        if (File.Exists(exact))
            return exact;
        string dir = Path.GetDirectoryName(exact);
        string stem = Path.GetFileName(exact);
        if (!Directory.Exists(dir))
            return null;
        string best = null;
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(f) == stem && (best == null || string.CompareOrdinal(f, best) < 0))
                best = f;
        }
        return best;
    }
}
