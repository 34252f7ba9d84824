namespace Engine.Battle;

/// <summary>Called when a clip starts or completes, with the player and the clip.</summary>
public delegate void ClipEventHandler(ClipPlayer player, ClipData clip);

/// <summary>
/// Plays the named clips of a sprite model on one track, as a skeleton's animation state would:
/// set a clip (restarting it), queue clips to follow the current one with no gap, loop, a time scale,
/// and start and complete events. A clip starts when it is set (the start event is raised before
/// <see cref="SetAnimation"/> returns) or when the clip before it in the queue reaches its end; a
/// looping clip completes at the end of every pass, a clip that does not loop completes once and
/// then holds its last frame. Time only moves in <see cref="Update"/>, so the events fall on the
/// same frames whether or not anything is drawn. Main thread only.
/// </summary>
public sealed class ClipPlayer
{
    private readonly List<(ClipData Clip, bool Loop)> queue = new List<(ClipData, bool)>(4);
    private ClipSet data;
    private float timeScale = 1f;
    private bool completeRaised;
    private int generation;

    public ClipPlayer(ClipSet data = null)
    {
        this.data = data;
    }

    /// <summary>The model whose clips are played; changing it stops the track.</summary>
    public ClipSet Data
    {
        get => data;
        set
        {
            if (ReferenceEquals(data, value))
                return;
            data = value;
            ClearTrack();
        }
    }

    /// <summary>Playback rate of the track; 0 holds it, negative values count as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0f ? value : 0f;
    }

    public ClipData Current { get; private set; }

    public string CurrentName => Current?.Name;

    public bool Loop { get; private set; }

    /// <summary>Seconds into the current clip's pass.</summary>
    public float Time { get; private set; }

    /// <summary>True once a clip that does not loop has reached its end (and nothing followed it).</summary>
    public bool IsComplete => Current != null && !Loop && completeRaised;

    public int QueueCount => queue.Count;

    /// <summary>The frame of the current clip to show.</summary>
    public int Frame => Current?.FrameAt(Time) ?? 0;

    public event ClipEventHandler Started;

    public event ClipEventHandler Completed;

    /// <summary>Plays the named clip from its start, dropping the queue; null (and no change) when the model has no such clip.</summary>
    public ClipData SetAnimation(string name, bool loop)
    {
        var clip = data?.FindClip(name);
        if (clip == null)
            return null;
        queue.Clear();
        Begin(clip, loop, 0f);
        return clip;
    }

    /// <summary>
    /// Queues the named clip to start when the last queued one (or the current one) reaches the end
    /// of its pass; with nothing playing it starts at once. Null when the model has no such clip.
    /// </summary>
    public ClipData AddAnimation(string name, bool loop)
    {
        var clip = data?.FindClip(name);
        if (clip == null)
            return null;
        if (Current == null)
            Begin(clip, loop, 0f);
        else
            queue.Add((clip, loop));
        return clip;
    }

    /// <summary>Stops the track: no current clip, nothing queued, no events.</summary>
    public void ClearTrack()
    {
        queue.Clear();
        Current = null;
        Time = 0f;
        Loop = false;
        completeRaised = false;
        generation++;
    }

    /// <summary>Advances the track by <paramref name="deltaTime"/> seconds × the time scale, raising the events that fall in that time.</summary>
    public void Update(float deltaTime)
    {
        if (Current == null)
            return;
        float dt = deltaTime * timeScale;
        if (dt > 0f && !float.IsNaN(dt))
            Time += dt;
        int gen = generation;
        // A bound on passes per update, so clips of no length cannot spin forever.
        for (int guard = 0; guard < 64 && Current != null; guard++)
        {
            var clip = Current;
            float duration = clip.Duration;
            if (Time < duration)
                return;
            if (!completeRaised || Loop)
            {
                completeRaised = true;
                Completed?.Invoke(this, clip);
                if (gen != generation)
                    return;
            }
            if (queue.Count > 0)
            {
                var next = queue[0];
                queue.RemoveAt(0);
                Begin(next.Clip, next.Loop, Time - duration);
                if (gen + 1 != generation)
                    return;
                gen = generation;
                continue;
            }
            if (!Loop)
            {
                Time = duration;
                return;
            }
            if (duration <= 0f)
            {
                Time = 0f;
                return;
            }
            Time -= duration;
            completeRaised = false;
        }
    }

    private void Begin(ClipData clip, bool loop, float time)
    {
        Current = clip;
        Loop = loop;
        Time = time;
        completeRaised = false;
        generation++;
        Started?.Invoke(this, clip);
    }
}
