namespace Engine;

/// <summary>
/// A resource load that completes in a later frame: the work runs on the main thread the first time
/// the operation is polled in a frame after the one that started it, so routines that wait on it
/// resume one frame later and tests see the same order every run. Main thread only.
/// </summary>
public abstract class ResourceOperation : IAsyncOperation
{
    private readonly long readyFrame;
    private readonly FrameClock clock;
    private bool done;

    protected ResourceOperation()
    {
        clock = World.Current?.Clock;
        readyFrame = (clock?.FrameCount ?? 0) + 1;
    }

    public bool IsDone
    {
        get
        {
            if (!done && (clock == null || clock.FrameCount >= readyFrame))
            {
                done = true;
                Complete();
            }
            return done;
        }
    }

    public bool isDone => IsDone;

    public float progress => IsDone ? 1f : 0f;

    public int priority { get; set; }

    public bool allowSceneActivation { get; set; } = true;

    protected abstract void Complete();
}

/// <summary>An asset of the built-in resources, loaded over frames.</summary>
public sealed class ResourceRequest : ResourceOperation
{
    private readonly Func<object> load;
    private object result;

    public ResourceRequest(Func<object> load) => this.load = load;

    public object asset => IsDone ? result : null;

    protected override void Complete() => result = load();
}

/// <summary>A bundle file, read and checked over frames.</summary>
public sealed class AssetBundleCreateRequest : ResourceOperation
{
    private readonly Func<AssetBundle> load;
    private AssetBundle result;

    public AssetBundleCreateRequest(Func<AssetBundle> load) => this.load = load;

    public AssetBundle assetBundle => IsDone ? result : null;

    protected override void Complete() => result = load();
}

/// <summary>An asset of a loaded bundle, taken over frames.</summary>
public sealed class AssetBundleRequest : ResourceOperation
{
    private readonly Func<object> load;
    private object result;

    public AssetBundleRequest(Func<object> load) => this.load = load;

    public object asset => IsDone ? result : null;

    protected override void Complete() => result = load();
}
