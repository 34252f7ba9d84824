using Raylib_cs;

namespace Engine;

/// <summary>
/// The sound device through Raylib. Clips are decoded into memory once; every voice is an alias
/// of its clip's sound so the same clip can play several times at once. Raylib sounds do not loop
/// by themselves, so a looping voice is restarted when it runs out. Main thread only.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new();
    private bool disposed;

    private RaylibAudioBackend()
    {
    }

    public bool IsSilent => false;

    /// <summary>Opens the sound device; null when there is none (Raylib has then released what it opened).</summary>
    public static RaylibAudioBackend TryCreate()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return null;
        return new RaylibAudioBackend();
    }

    public AudioClip LoadClip(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || disposed)
            return null;
        string full = Path.GetFullPath(filePath);
        if (clips.TryGetValue(full, out var cached))
            return cached;
        if (!File.Exists(full))
        {
            PlatformLog.Warning("sound file missing: " + filePath);
            return null;
        }
        var sound = Raylib.LoadSound(full);
        if (!Raylib.IsSoundValid(sound))
        {
            PlatformLog.Warning("sound file unreadable: " + filePath);
            return null;
        }
        uint rate = sound.Stream.SampleRate;
        float length = rate == 0 ? 0f : (float)((double)sound.FrameCount / rate);
        var clip = new AudioClip(full, length, (int)sound.Stream.Channels, (int)rate, sound);
        clips[full] = clip;
        FirstLoads.Sound();
        return clip;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Handle is not Sound sound)
            throw new ArgumentException("the clip was not loaded by the sound device", nameof(clip));
        var voice = new Voice(this, clip, Raylib.LoadSoundAlias(sound));
        voices.Add(voice);
        return voice;
    }

    public void Update(float seconds)
    {
        foreach (var v in voices)
            v.Advance();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        foreach (var v in voices.ToArray())
            v.Dispose();
        foreach (var clip in clips.Values)
            Raylib.UnloadSound((Sound)clip.Handle);
        clips.Clear();
        Raylib.CloseAudioDevice();
        disposed = true;
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioBackend owner;
        private readonly Sound alias;
        private float volume = 1f;
        private bool playing;
        private bool disposed;

        public Voice(RaylibAudioBackend owner, AudioClip clip, Sound alias)
        {
            this.owner = owner;
            Clip = clip;
            this.alias = alias;
        }

        public AudioClip Clip { get; }

        public bool Loop { get; set; }

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (!disposed)
                    Raylib.SetSoundVolume(alias, volume);
            }
        }

        public bool IsPlaying => playing;

        public void Play()
        {
            if (disposed)
                return;
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            playing = true;
        }

        public void Stop()
        {
            if (disposed || !playing)
                return;
            Raylib.StopSound(alias);
            playing = false;
        }

        public void Advance()
        {
            if (!playing || Raylib.IsSoundPlaying(alias))
                return;
            if (Loop)
                Raylib.PlaySound(alias);
            else
                playing = false;
        }

        public void Dispose()
        {
            if (disposed)
                return;
            Stop();
            Raylib.UnloadSoundAlias(alias);
            disposed = true;
            owner.voices.Remove(this);
        }
    }
}

/// <summary>Chooses the audio backend for a platform backend.</summary>
public static class AudioBackends
{
    /// <summary>
    /// The sound device when there is a window and the device opens; otherwise the silent recorder,
    /// saying why in one information line. Never throws.
    /// </summary>
    public static IAudioBackend CreateFor(IPlatformBackend platform)
    {
        if (platform is not RaylibBackend || !platform.HasWindow)
        {
            PlatformLog.Info("audio: no window, sounds are recorded silently");
            return new RecordingAudioBackend();
        }
        try
        {
            var device = RaylibAudioBackend.TryCreate();
            if (device != null)
                return device;
            PlatformLog.Info("audio: no sound device, sounds are recorded silently");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            PlatformLog.Info("audio: the sound device could not be opened (" + ex.Message + "), sounds are recorded silently");
        }
        return new RecordingAudioBackend();
    }
}
