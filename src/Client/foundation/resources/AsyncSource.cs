/*
 * Runs the load queue with the head as the name in progress. LoadRes starts a load only when its
 * name is alone in the queue; OnComplete drops the head and either loads the next name or reports
 * the asset. In immediate mode this whole chain runs inside LoadRes, so loadCompleteHandler must
 * be set before the call.
 */
using System.Collections;
using Engine;
using GameUtils;

namespace Common;

/// <summary>
/// The load queue of one battle view: names are loaded one after another, and only the asset of the
/// last name queued is reported, once. Main thread only.
/// </summary>
public class AsyncSource
{
    public delegate void OnLoadCompleteEvent(object asset);

    [ThreadStatic]
    private static bool __immediateLoad;

    /// <summary>
    /// Receives null when the last load failed; assets of earlier names are dropped without a call.
    /// </summary>
    public OnLoadCompleteEvent loadCompleteHandler;
    private bool __isDestroy;
    private readonly Component __behaviour;
    private readonly LinkedList<string> __resQueue = new LinkedList<string>();

    public AsyncSource(Component behaviour)
    {
        __behaviour = behaviour;
    }

    /// <summary>Asynchronous (true at start) or immediate loading for every source of this thread's game.</summary>
    public static bool IsAsyncLoad
    {
        get => !__immediateLoad;
        set => __immediateLoad = !value;
    }

    public int pendingCount => __resQueue.Count;

    public void LoadRes(string res)
    {
        if (__isDestroy)
            return;
        __resQueue.AddLast(res);
        // A count of 1 means nothing was in progress. With more, OnComplete reaches this name
        // later.
        if (__resQueue.Count == 1)
            __Load(res);
    }

    public void Destroy()
    {
        __isDestroy = true;
        __resQueue.Clear();
    }

    private void __Load(string res)
    {
        bool isBundle = GameTools.CheckIsAssetBundleResourceName(res);
        if (isBundle)
        {
            // The check above guarantees at least two parts: "a#b" gives bundle "a" and asset "b".
            var parts = res.Split('#');
            if (IsAsyncLoad)
                AssetBundleManager.getInstance.GetResourceAsync<WindowTemplate>(parts[0], parts[1], OnComplete);
            else
                OnComplete(GameTools.GetResource<WindowTemplate>(res));
            return;
        }
        if (IsAsyncLoad && __behaviour != null && !__behaviour.IsDestroyed)
            __behaviour.StartCoroutine(__LoadBuiltin(res));
        else
            OnComplete(GameTools.GetResource<WindowTemplate>(res));
    }

    private IEnumerator __LoadBuiltin(string res)
    {
        var req = BuiltinResources.LoadAsync<WindowTemplate>(res);
        yield return req;
        OnComplete(req.asset);
    }

    private void OnComplete(object asset)
    {
        // A load cannot be called back, so one that ends after Destroy arrives here and is
        // ignored.
        if (__isDestroy || __resQueue.Count == 0)
            return;
        __resQueue.RemoveFirst();
        // With A, B and C queued while A loads, the ends of A and B only start the next load; C's
        // end empties the queue and reports.
        if (__resQueue.Count > 0)
        {
            __Load(__resQueue.First.Value);
            return;
        }
        loadCompleteHandler?.Invoke(asset);
    }
}
