using Engine;

namespace Common;

/// <summary>Asks the engine, every so often, to release the assets nothing references any more.</summary>
public class ResourcesUtils
{
    [ThreadStatic]
    private static ResourcesUtils _single;

    public float TotalTime;

    public static ResourcesUtils Single => _single ??= new ResourcesUtils();

    /// <summary>Once per lobby frame with the frame time and the scene-set interval.</summary>
    public void UnResources(float elpase, float IntervalTime)
    {
        TotalTime += elpase;
        if (TotalTime >= IntervalTime)
        {
            TotalTime = 0;
            BuiltinResources.UnloadUnusedAssets();
        }
    }
}
