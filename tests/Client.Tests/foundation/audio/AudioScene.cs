using Audio;
using Engine;

namespace Client.Tests.foundation.audio;

/// <summary>
/// The start scene on a headless host with the silent recording backend and a content folder of
/// generated clips: "Audio/MusicA" and "Audio/MusicB" (10 s), "Audio/buttonOk" and "Audio/buttonNo"
/// (0.2 s), "Audio/Long" (3 s). Frames are a quarter second unless said otherwise, so fades step exactly.
/// </summary>
internal sealed class AudioScene : IDisposable
{
    public const float Frame = 0.25f;

    public AudioScene(Action<DeviceSettings> presetSettings = null, GameRootServices services = null)
    {
        PlatformLog.WriteToConsole = false;
        Content = Path.Combine(Path.GetTempPath(), "audio-content-" + Guid.NewGuid().ToString("N"));
        Clip("Audio/MusicA", 10f);
        Clip("Audio/MusicB", 10f);
        Clip("Audio/buttonOk", 0.2f);
        Clip("Audio/buttonNo", 0.2f);
        Clip("Audio/Long", 3f);
        Audio = new RecordingAudioBackend();
        Host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Content }, Audio);
        presetSettings?.Invoke(Host.Settings);
        Services = services ?? new GameRootServices();
        Root = StartScene.Build(Host.World, ClientTestHost.DefaultConfig(), Services);
        Manager = AudioManager.instance;
    }

    public string Content { get; }

    public RecordingAudioBackend Audio { get; }

    public EngineHost Host { get; }

    public GameRootServices Services { get; }

    public GameRoot Root { get; }

    public AudioManager Manager { get; }

    public void Clip(string path, float seconds)
    {
        const int rate = 4000;
        AudioFiles.WriteWav(Path.Combine(Content, path + ".wav"), new short[(int)(seconds * rate)], rate);
    }

    public void Frames(int count = 1, float seconds = Frame)
    {
        for (int i = 0; i < count; i++)
            Host.RunFrame(seconds);
    }

    /// <summary>The live voices playing a clip of this name.</summary>
    public RecordingVoice[] Voices(string clipName) => Audio.Voices.Where(v => v.Clip.Name == clipName).ToArray();

    public int Plays(string clipName) =>
        Audio.Events.Count(e => e.Kind == AudioEventKind.Play && Path.GetFileNameWithoutExtension(e.ClipPath) == clipName);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Content, true);
        }
        catch (IOException)
        {
        }
    }
}
