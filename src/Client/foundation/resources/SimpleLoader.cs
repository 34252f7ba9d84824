/*
 * Steps through a fixed list of addresses, with Update as its only driver. The owner sets the
 * handlers, calls AddUrl for each address and then StartDownload; each Update polls the current
 * request and, once it is done, reports it and starts the next. The current index doubles as the
 * running flag, so the list cannot grow during a run. Clear drops the list and the handlers
 * together, so both must be set again before reuse.
 */
using Engine;

namespace Common;

/// <summary>
/// Downloads a list of addresses one after another, reporting each finished, failed or running
/// request to its handlers and the end of the list once. Its owner destroys its object. Main thread only.
/// </summary>
public class SimpleLoader : Component
{
    public delegate void LoaderHandler(int index, WebDownload request, SimpleLoader loader);

    public delegate void LoadAllCompleteHandler(SimpleLoader loader, string error);

    public LoaderHandler loadOK;
    public LoaderHandler loadError;
    public LoaderHandler loadProgress;
    public LoadAllCompleteHandler loadAllComplete;
    public object userData;

    /// <summary>
    /// -1 while idle, otherwise the position of the running request in __loaderData.
    /// </summary>
    private int __currentIndex = -1;
    private readonly List<LoaderData> __loaderData = new List<LoaderData>();

    private sealed class LoaderData
    {
        public string __url;
        public WebDownload __loader;
        public bool __isAutoDestroy;
    }

    public bool isRunning => __currentIndex >= 0;

    public static SimpleLoader CreateSimpleLoader() => new GameObject("SimpleLoader").AddComponent<SimpleLoader>();

    /// <summary>
    /// Refused with false while a run is in progress.
    /// </summary>
    public bool AddUrl(string url, bool isAutoDestroy)
    {
        if (__currentIndex >= 0)
            return false;
        __loaderData.Add(new LoaderData { __url = url, __isAutoDestroy = isAutoDestroy });
        return true;
    }

    /// <summary>
    /// False when already running or when the list is empty. The list outlives a finished run, so
    /// calling this again downloads it from index 0.
    /// </summary>
    public bool StartDownload()
    {
        if (__currentIndex >= 0 || __loaderData.Count == 0)
            return false;
        __currentIndex = 0;
        __loaderData[0].__loader = new WebDownload(__loaderData[0].__url);
        return true;
    }

    /// <summary>
    /// Null for an index out of range, a request not yet started, or one released by its
    /// auto-destroy flag.
    /// </summary>
    public WebDownload GetWWWData(int index) => index >= 0 && index < __loaderData.Count ? __loaderData[index].__loader : null;

    public override void Update()
    {
        if (__currentIndex < 0 || __currentIndex >= __loaderData.Count)
            return;
        var data = __loaderData[__currentIndex];
        var request = data.__loader;
        int index = __currentIndex;
        if (!request.isDone)
        {
            loadProgress?.Invoke(index, request, this);
            return;
        }
        // Read before the handlers run, because loadAllComplete still needs it after the request
        // may be released. A failure does not stop the list.
        string error = request.error;
        if (error != null)
            loadError?.Invoke(index, request, this);
        else
            loadOK?.Invoke(index, request, this);
        // A handler may have cleared the loader; the list is then gone.
        if (__currentIndex != index || index >= __loaderData.Count)
            return;
        // Released only after the handler returned, so a handler can read the body but must not
        // count on GetWWWData later.
        if (data.__isAutoDestroy)
        {
            request.Dispose();
            data.__loader = null;
        }
        __currentIndex++;
        if (__currentIndex >= __loaderData.Count)
        {
            // Set to idle before the call, so the handler can add addresses or start again. The
            // error passed is that of the last address; earlier failures went to loadError only.
            __currentIndex = -1;
            loadAllComplete?.Invoke(this, error);
        }
        else
        {
            var next = __loaderData[__currentIndex];
            next.__loader = new WebDownload(next.__url);
        }
    }

    public void Clear()
    {
        if (__currentIndex >= 0 && __currentIndex < __loaderData.Count)
            __loaderData[__currentIndex].__loader?.Dispose();
        loadOK = null;
        loadError = null;
        loadProgress = null;
        loadAllComplete = null;
        __currentIndex = -1;
        __loaderData.Clear();
    }

    public override void OnDestroy()
    {
        if (__currentIndex >= 0 && __currentIndex < __loaderData.Count)
            __loaderData[__currentIndex].__loader?.Dispose();
    }
}
