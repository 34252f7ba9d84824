namespace Engine;

/// <summary>
/// The frame clock: the rendered frame's duration (scaled and unscaled), the time scale, times since
/// start and the target frame rate. Advanced once per frame by the host. Main thread only.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Slack for due times, so a delay that is a whole number of frames ends on that frame.</summary>
    internal const double Epsilon = 1e-6;

    private float timeScale = 1f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    public int TargetFrameRate { get; set; } = 30;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
            unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }
}
