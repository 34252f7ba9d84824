using Engine;

namespace Common;

/// <summary>One resource load over frames: a bundle file or an asset (built-in or from a bundle).</summary>
public class ResourceLoadAsync : IAsyncOperation
{
    private readonly bool __isAssetBundle;
    private readonly ResourceOperation __operation;

    public ResourceLoadAsync(bool isAssetBundle, ResourceOperation operation)
    {
        __isAssetBundle = isAssetBundle;
        __operation = operation;
    }

    /// <summary>The loaded bundle for a bundle-file load, else the asset; null without an operation.</summary>
    public object asset => __operation switch
    {
        null => null,
        AssetBundleCreateRequest b when __isAssetBundle => b.assetBundle,
        ResourceRequest r => r.asset,
        AssetBundleRequest a => a.asset,
        _ => null,
    };

    public bool allowSceneActivation
    {
        get => __operation?.allowSceneActivation ?? true;
        set
        {
            if (__operation != null)
                __operation.allowSceneActivation = value;
        }
    }

    public bool isDone => __operation?.IsDone ?? false;

    bool IAsyncOperation.IsDone => isDone;

    public int priority
    {
        get => __operation?.priority ?? 0;
        set
        {
            if (__operation != null)
                __operation.priority = value;
        }
    }

    public float progress => __operation?.progress ?? 0f;
}
