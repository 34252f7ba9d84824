/*
 * Plays music and a click sound through the game's own AudioManager in the shared window, and
 * checks that a machine without a sound device gets a silent backend instead of errors. Both tests
 * judge the outcome partly by captured log lines, so the capture has to begin before the audio
 * work does.
 */
using Audio;
using Engine;

namespace Client.Tests.foundation.window;

/// <summary>
/// Classes in one collection do not run in parallel, which tests sharing a window depend on.
/// </summary>
[Collection("ClientWindow")]
public class AudioWindowTests
{
    private readonly ClientWindowFixture window;

    public AudioWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    [SkippableFact]
    public void MusicAndClicksPlayInTheRealWindowWithOrWithoutASoundDevice()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        // Hosts of earlier tests that are still winding down write to the same log.
        using var log = PlatformLog.CaptureThisThread();
        var root = StartScene.Build(window.Host.World, ClientTestHost.DefaultConfig(), new GameRootServices());
        window.Host.RunFrame();
        Assert.Equal(GameState.GAME_LOGIN, root.currentState);
        var manager = AudioManager.instance;
        Assert.IsType<VEQAudioManager>(manager);
        manager.PlayBackground("Audio/Bundle/bgmmain");
        manager.AddSoundEffect(Logic.CommStaticVariable.Click_normalAudio);
        for (int i = 0; i < 10; i++)
            window.Host.RunFrame();
        var music = manager.GetCurAudioSource();
        Assert.NotNull(music.Clip);
        Assert.True(music.IsPlaying);
        manager.PlayBackground("Audio/Bundle/bgmchoose");
        for (int i = 0; i < 5; i++)
            window.Host.RunFrame();
        // Holds with or without a device: a line mentioning sound may only be informational.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info && l.Line.Contains("sound", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // The manager lives in the shared window's world and would otherwise stay there for later
        // tests.
        GameObject.Destroy(manager.GameObject);
        window.Host.RunFrame();
    }

    [SkippableFact]
    public void WithoutASoundDeviceTheWindowFallsBackToSilenceSayingSo()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        Skip.IfNot(window.Host.Audio.IsSilent, "this machine has a sound device");
        using var log = PlatformLog.Capture();
        // The window's own backend was chosen before the capture began, so a second one is created
        // to have the message logged again.
        using var again = AudioBackends.CreateFor(window.Backend);
        Assert.IsType<RecordingAudioBackend>(again);
        Assert.True(log.Contains(LogLevel.Info, "audio: no sound device"));
    }
}
