namespace Engine;

/// <summary>What a silent voice was asked to do, in order.</summary>
public enum AudioEventKind
{
    Play,
    Stop,
    End,
    Dispose,
}

/// <summary>One recorded request: what happened to which clip, at which volume and backend time.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string ClipPath, float Volume, bool Loop, double Time);

/// <summary>
/// Plays nothing and records what would have played: clip loads, voices with their volume and loop
/// flag, and every play, stop and end. Time is the frame time the host reports, so a non-looping
/// clip ends after its file's length. Used for headless runs, tests and machines with no sound
/// device; it keeps the last <see cref="MaxKeptEvents"/> events or more. Main thread only.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly List<RecordingVoice> voices = new();
    private readonly List<AudioEvent> events = new();

    public bool IsSilent => true;

    /// <summary>Seconds advanced so far.</summary>
    public double Time { get; private set; }

    /// <summary>Voices not yet disposed, in order of creation.</summary>
    public IReadOnlyList<RecordingVoice> Voices => voices;

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Voices that are playing now.</summary>
    public IEnumerable<RecordingVoice> Playing => voices.Where(v => v.IsPlaying);

    public void ClearEvents() => events.Clear();

    public AudioClip LoadClip(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return null;
        string full = Path.GetFullPath(filePath);
        if (clips.TryGetValue(full, out var cached))
            return cached;
        if (!File.Exists(full) || !AudioFiles.TryReadInfo(full, out var info))
        {
            PlatformLog.Warning("sound file missing or unreadable: " + filePath);
            return null;
        }
        var clip = new AudioClip(full, info.Length, info.Channels, info.Frequency, null);
        clips[full] = clip;
        FirstLoads.Sound();
        return clip;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new RecordingVoice(this, clip);
        voices.Add(voice);
        return voice;
    }

    public void Update(float seconds)
    {
        if (seconds > 0f && !float.IsNaN(seconds))
            Time += seconds;
        foreach (var v in voices)
            v.Advance(seconds);
    }

    public void Dispose()
    {
        foreach (var v in voices.ToArray())
            v.Dispose();
        clips.Clear();
    }

    /// <summary>
    /// The most events kept: past it the older half goes, so a long game on a machine with no sound
    /// device neither grows its record for good nor allocates for it once the record is full.
    /// </summary>
    public const int MaxKeptEvents = 4096;

    internal void Record(AudioEventKind kind, RecordingVoice voice)
    {
        if (events.Count == MaxKeptEvents)
            events.RemoveRange(0, MaxKeptEvents / 2);
        events.Add(new AudioEvent(kind, voice.Clip.FilePath, voice.Volume, voice.Loop, Time));
    }

    internal void Forget(RecordingVoice voice) => voices.Remove(voice);
}

/// <summary>A voice of the silent backend; its state is what a real device would be doing.</summary>
public sealed class RecordingVoice : IAudioVoice
{
    private readonly RecordingAudioBackend owner;

    internal RecordingVoice(RecordingAudioBackend owner, AudioClip clip)
    {
        this.owner = owner;
        Clip = clip;
    }

    public AudioClip Clip { get; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Play()
    {
        if (IsDisposed)
            return;
        Position = 0f;
        IsPlaying = true;
        owner.Record(AudioEventKind.Play, this);
    }

    public void Stop()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        owner.Record(AudioEventKind.Stop, this);
    }

    internal void Advance(float seconds)
    {
        if (!IsPlaying || seconds <= 0f)
            return;
        Position += seconds;
        if (Position < Clip.Length)
            return;
        if (Loop && Clip.Length > 0f)
        {
            Position %= Clip.Length;
            return;
        }
        Position = Clip.Length;
        IsPlaying = false;
        owner.Record(AudioEventKind.End, this);
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        Stop();
        IsDisposed = true;
        owner.Record(AudioEventKind.Dispose, this);
        owner.Forget(this);
    }
}
