namespace Engine;

/// <summary>
/// Where sounds are played: the sound device, or a silent recorder for machines and runs without one.
/// The host advances it once per rendered frame with the real (unscaled) frame time. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device, headless run).</summary>
    bool IsSilent { get; }

    /// <summary>Loads a WAV or OGG file once and keeps it; null (with a warning) when it is missing or unreadable.</summary>
    AudioClip LoadClip(string filePath);

    /// <summary>A new voice that plays <paramref name="clip"/>; stopped until <see cref="IAudioVoice.Play"/>.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Advances playback: ends finished voices and restarts looping ones.</summary>
    void Update(float seconds);
}

/// <summary>One playing instance of a clip. Disposing it stops it for good.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>True from <see cref="Play"/> until it is stopped or a non-looping clip has ended.</summary>
    bool IsPlaying { get; }

    /// <summary>Starts the clip from its beginning.</summary>
    void Play();

    void Stop();
}
