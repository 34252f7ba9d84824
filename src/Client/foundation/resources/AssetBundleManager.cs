/*
 * Serves bundles by two routes that share one record map. InitAssetManifest must succeed before
 * GetResourceImmediate gives anything; that route then loads the listed dependencies and the
 * bundle within the call. GetResourceAsync hands its requests to one coroutine, which works them
 * off one at a time and reports through callbacks. Both routes file their results with Record,
 * where the first load of a name wins, so they may interleave between frames. A failed load is
 * recorded too, and is not tried again until Destroy or Clear removes its record.
 */
using System.Collections;
using Engine;

namespace Common;

/// <summary>
/// Loads downloaded asset bundles from the writable data folder with their dependencies first, as
/// the bundle manifest lists them, and keeps them for the process. Every bundle name it gets (from
/// the manifest, a table cell or a message) is resolved under the data folder only. Main thread only.
/// </summary>
public class AssetBundleManager : Component
{
    public const string MANIFEST_NAME = "AssetBundleManifest";

    public delegate void OnLoadComplete<T>(T asset);

    /// <summary>
    /// Each thread has its own manager and starts with null, so getInstance creates one on the
    /// first use in that thread.
    /// </summary>
    [ThreadStatic]
    private static AssetBundleManager sm_this;

    // Bundle entries can be read as window templates from the first bundle loaded on.
    static AssetBundleManager() => WindowTemplate.Register();

    private string __baseResourceUrl;
    /// <summary>
    /// Null until a manifest has been read. GetResourceImmediate refuses to work without it, while
    /// the asynchronous route treats it as "no dependencies".
    /// </summary>
    private Dictionary<string, string[]> __assetBundleDepends;
    /// <summary>
    /// Keyed by bundle name, compared ordinally. An entry means that a load was tried, not that it
    /// worked: its assetBundle is null after a failure.
    /// </summary>
    private readonly Dictionary<string, AssetBundleRef> __assetBundleRefMap = new Dictionary<string, AssetBundleRef>(StringComparer.Ordinal);
    /// <summary>
    /// True from the first asynchronous request until the routine finds the queue empty; it keeps a
    /// second __LoadRoutine from starting.
    /// </summary>
    private bool __isLoading;
    private readonly Queue<DownloadNode> __loading = new Queue<DownloadNode>();

    /// <summary>One loaded (or failed) bundle.</summary>
    public sealed class AssetBundleRef
    {
        private readonly AssetBundleManager __parent;
        private readonly string __url;
        private AssetBundle __assetBundle;

        public AssetBundleRef(AssetBundleManager parent, string url, AssetBundle bundle)
        {
            __parent = parent;
            __url = url;
            __assetBundle = bundle;
        }

        public string url => __url;

        /// <summary>The bundle; null when its file could not be loaded.</summary>
        public AssetBundle assetBundle => __assetBundle;

        /// <summary>
        /// Takes the record out of the map and the order list before unloading, so the next request
        /// for this name reads the file again. The field is cleared last, so a second call unloads
        /// nothing.
        /// </summary>
        public void Destroy(bool isDestroyLoadedObjects)
        {
            __parent.__assetBundleRefMap.Remove(__url);
            __parent.__recordOrder.Remove(__url);
            __assetBundle?.Unload(isDestroyLoadedObjects);
            __assetBundle = null;
        }
    }

    /// <summary>An asynchronous request waiting for the running load routine.</summary>
    public sealed class DownloadNode
    {
        public string loadUrl;
        public string subName;
        public Type assetType;
        public Action<object> callback;
    }

    public static AssetBundleManager getInstance
    {
        get
        {
            // The manager belongs to one world: when it was destroyed or another world became
            // current, a new one is made, with no manifest and no records.
            if (sm_this == null || sm_this.IsDestroyed || sm_this.World != World.Current)
            {
                var obj = new GameObject("AssetBundleManager");
                GameObject.DontDestroyOnLoad(obj);
                sm_this = obj.AddComponent<AssetBundleManager>();
            }
            return sm_this;
        }
    }

    /// <summary>True once a manifest has been loaded.</summary>
    public bool hasManifest => __assetBundleDepends != null;

    private readonly List<string> __recordOrder = new List<string>();

    /// <summary>The bundles recorded so far, in the order they were recorded (tests and diagnostics).</summary>
    public IReadOnlyList<string> loadedBundleNames => __recordOrder;

    public override void Awake()
    {
        __baseResourceUrl = (Application.persistentDataPath ?? ".") + "/";
    }

    /// <summary>The file of a bundle name under the data folder, or null (logged) for an unsafe name.</summary>
    private string BundleFile(string url)
    {
        string full = BuiltinResources.ResolveUnder(__baseResourceUrl, url);
        if (full == null)
            PlatformLog.Error("asset bundle name refused (outside the data folder): " + url);
        return full;
    }

    /// <summary>
    /// Fills a new table and assigns it last, so a refused name, a missing bundle or an unreadable
    /// manifest leaves the earlier table in place. Bundles already recorded are kept when a new
    /// manifest replaces the old.
    /// </summary>
    public void InitAssetManifest(string url)
    {
        string file = BundleFile(url);
        if (file == null)
            return;
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle == null)
            return;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(MANIFEST_NAME);
        bundle.Unload(true);
        if (manifest == null)
        {
            PlatformLog.Error("asset bundle " + url + " holds no readable " + MANIFEST_NAME);
            return;
        }
        var depends = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in manifest.GetAllAssetBundles())
            depends[name] = manifest.GetAllDependencies(name);
        __assetBundleDepends = depends;
    }

    /// <summary>
    /// Gives an empty array, not null, for an unlisted name or a missing manifest, so callers can
    /// loop over it unchecked.
    /// </summary>
    private string[] DependsOf(string url) =>
        __assetBundleDepends != null && url != null && __assetBundleDepends.TryGetValue(url, out var d) ? d : Array.Empty<string>();

    /// <summary>
    /// Returns the record that counts for the name, which need not hold the bundle passed in.
    /// Callers must go on with the returned record, since the passed copy may just have been
    /// unloaded.
    /// </summary>
    private AssetBundleRef Record(string url, AssetBundle bundle)
    {
        if (__assetBundleRefMap.TryGetValue(url, out var existing))
        {
            // Another load got there first; the copy just read is not needed.
            if (bundle != null && bundle != existing.assetBundle)
                bundle.Unload(false);
            return existing;
        }
        var r = new AssetBundleRef(this, url, bundle);
        __assetBundleRefMap[url] = r;
        __recordOrder.Add(url);
        return r;
    }

    private AssetBundle LoadFileNow(string url)
    {
        string file = BundleFile(url);
        return file == null ? null : AssetBundle.LoadFromFile(file);
    }

    /// <summary>
    /// With isForceCreate false this is only a lookup. With true, a returned record can still hold
    /// a null bundle, so callers check assetBundle as well as the record.
    /// </summary>
    public AssetBundleRef GetResourceImmediate(string url, bool isForceCreate)
    {
        if (__assetBundleDepends == null || url == null)
            return null;
        if (__assetBundleRefMap.TryGetValue(url, out var r))
            return r;
        if (!isForceCreate)
            return null;
        // One flat pass: a dependency's own dependencies are loaded here only if the manifest
        // lists them for this bundle too.
        foreach (var dep in DependsOf(url))
        {
            if (!__assetBundleRefMap.ContainsKey(dep))
                Record(dep, LoadFileNow(dep));
        }
        return Record(url, LoadFileNow(url));
    }

    public void GetResourceAsync<T>(string url, string subName, OnLoadComplete<T> callback) where T : class
    {
        // The wrapper turns the untyped result into T; a failed load or an asset of another type
        // reaches the callback as null. A null callback stays null, which __LoadOne reads as "load
        // only".
        var node = new DownloadNode
        {
            loadUrl = url,
            subName = subName,
            assetType = typeof(T),
            callback = callback == null ? null : a => callback(a as T),
        };
        if (!__isLoading)
        {
            __isLoading = true;
            StartCoroutine(__LoadRoutine(node));
        }
        else
        {
            __loading.Enqueue(node);
        }
    }

    private IEnumerator __LoadRoutine(DownloadNode node)
    {
        while (true)
        {
            __isLoading = true;
            // Waits for the whole request, callback included, before looking at the queue. A
            // request made inside that callback therefore finds __isLoading true and is queued
            // behind the others.
            yield return __LoadOne(node);
            if (__loading.Count == 0)
            {
                __isLoading = false;
                yield break;
            }
            node = __loading.Dequeue();
        }
    }

    private IEnumerator __LoadOne(DownloadNode node)
    {
        string url = node.loadUrl;
        object asset = null;
        if (url != null && __assetBundleRefMap.TryGetValue(url, out var known))
        {
            // The bundle is already recorded and nobody waits for an asset, so nothing is left to
            // do.
            if (node.callback == null)
                yield break;
            if (known.assetBundle != null)
            {
                var req = known.assetBundle.LoadAssetAsync(node.subName, node.assetType);
                yield return req;
                asset = req.asset;
            }
            Callback(node, asset);
            yield break;
        }
        foreach (var dep in DependsOf(url))
        {
            // Looked up again for each dependency, because other code runs during the yields below
            // and may have recorded it in the meantime.
            if (__assetBundleRefMap.ContainsKey(dep))
                continue;
            string depFile = BundleFile(dep);
            AssetBundle depBundle = null;
            if (depFile != null)
            {
                var depReq = AssetBundle.LoadFromFileAsync(depFile);
                yield return depReq;
                depBundle = depReq.assetBundle;
            }
            Record(dep, depBundle);
        }
        string file = url == null ? null : BundleFile(url);
        AssetBundle bundle = null;
        if (file != null)
        {
            var fileReq = AssetBundle.LoadFromFileAsync(file);
            yield return fileReq;
            bundle = fileReq.assetBundle;
        }
        var record = url == null ? null : Record(url, bundle);
        // Uses the record's bundle, not the local one: if an immediate load recorded this name
        // during the yield, Record has unloaded the local copy.
        if (record?.assetBundle != null)
        {
            var req = record.assetBundle.LoadAssetAsync(node.subName, node.assetType);
            yield return req;
            asset = req.asset;
        }
        Callback(node, asset);
    }

    private static void Callback(DownloadNode node, object asset)
    {
        try
        {
            node.callback?.Invoke(asset);
        }
        catch (Exception ex)
        {
            // One caller's fault must not stall the requests queued behind it.
            PlatformLog.Error("asset load callback for " + node.loadUrl + "#" + node.subName + " failed: " + ex);
        }
    }

    /// <summary>Unloads every bundle; the returned operation is already complete.</summary>
    public IAsyncOperation Clear(bool isDestroyLoadedObject)
    {
        // Walks a copy, because each Destroy removes its own entry from the map.
        foreach (var r in __assetBundleRefMap.Values.ToArray())
            r.Destroy(isDestroyLoadedObject);
        __assetBundleRefMap.Clear();
        return CompletedOperation.Instance;
    }

    private sealed class CompletedOperation : IAsyncOperation
    {
        public static readonly CompletedOperation Instance = new CompletedOperation();

        public bool IsDone => true;
    }
}
