namespace Engine;

/// <summary>
/// A sound player on a scene object. It plays its clip through the world's audio backend and stops
/// when it is disabled or destroyed, or when its object is. The hearing distance is kept for the
/// scene's sake only: the desktop mixes every sound at its volume. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip clip;
    private IAudioVoice voice;
    private float volume = 1f;
    private bool loop;

    public AudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            ReleaseVoice();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != null)
                voice.Loop = value;
        }
    }

    /// <summary>0 to 1; a change reaches a playing sound at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice != null)
                voice.Volume = volume;
        }
    }

    /// <summary>The distance beyond which the sound would not be heard.</summary>
    public float MaxDistance { get; set; } = 500f;

    public bool IsPlaying => voice != null && voice.IsPlaying && !IsDestroyed;

    /// <summary>The voice this source plays through (null before the first play).</summary>
    public IAudioVoice Voice => voice;

    /// <summary>Starts the clip from its beginning; nothing without a clip, an audio backend or while inactive.</summary>
    public void Play()
    {
        if (clip == null || IsDestroyed || !IsActiveAndEnabled)
            return;
        var backend = World.Audio;
        if (backend == null)
            return;
        voice ??= backend.CreateVoice(clip);
        voice.Loop = loop;
        voice.Volume = volume;
        voice.Play();
    }

    public void Stop() => voice?.Stop();

    public override void OnDisable() => voice?.Stop();

    public override void OnDestroy() => ReleaseVoice();

    private void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
    }
}
