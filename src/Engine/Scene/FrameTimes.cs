namespace Engine;

/// <summary>Last, mean and worst of one measured duration over the frames of the last second, in seconds.</summary>
public readonly record struct FrameTimeReading(float Last, float Mean, float Worst);

/// <summary>
/// The frame and update times of the last second of frames: the frame time is the duration each
/// frame reports (what the frame clock advances by, pacing included); the update time is the work the
/// host does inside the frame (scene update, audio and drawing). "The last second" is counted on the
/// frame durations, so a stepped clock gives the same readings on every machine. Records without
/// allocating. Main thread only.
/// </summary>
public sealed class FrameTimes
{
    // Enough for a second at several hundred frames per second; older frames fall out of the ring.
    private const int Capacity = 512;

    private readonly float[] frame = new float[Capacity];
    private readonly float[] update = new float[Capacity];
    private int next;
    private int count;

    /// <summary>Frames recorded since the start.</summary>
    public long Frames { get; private set; }

    /// <summary>The longest frame since the start (or since <see cref="ResetWorst"/>).</summary>
    public float WorstEver { get; private set; }

    public void Record(float frameSeconds, float updateSeconds)
    {
        frame[next] = frameSeconds;
        update[next] = updateSeconds;
        next = (next + 1) % Capacity;
        if (count < Capacity)
            count++;
        Frames++;
        if (frameSeconds > WorstEver)
            WorstEver = frameSeconds;
    }

    /// <summary>Starts the all-time worst afresh (a tool measuring one stretch of a run).</summary>
    public void ResetWorst() => WorstEver = 0f;

    public FrameTimeReading Frame => Read(frame);

    public FrameTimeReading Update => Read(update);

    private FrameTimeReading Read(float[] values)
    {
        if (count == 0)
            return default;
        int last = (next - 1 + Capacity) % Capacity;
        float sum = 0f, worst = 0f, covered = 0f;
        int taken = 0;
        // Newest first, until the frames taken cover a second (the newest frame always counts).
        for (int i = 0; i < count; i++)
        {
            int at = (last - i + Capacity) % Capacity;
            if (taken > 0 && covered >= 1f)
                break;
            covered += frame[at];
            float v = values[at];
            sum += v;
            if (v > worst)
                worst = v;
            taken++;
        }
        return new FrameTimeReading(values[last], sum / taken, worst);
    }
}
