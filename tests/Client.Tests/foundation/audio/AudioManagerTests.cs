/*
 * Tests background music, volume settings and sound effects by running an AudioScene frame by
 * frame and reading the voices of its audio backend. A test runs one frame before it plays
 * anything, because the root's start then writes the stored or default volumes into the manager. A
 * frame lasts a quarter of a second, so a one-second fade takes four steps, the first of them
 * inside PlayBackground. Effects sit in the manager's otherAudioSource list, which is pruned as
 * frames run, so the frame counts decide whether a finished or destroyed source is still listed.
 */
using Audio;
using Engine;

namespace Client.Tests.foundation.audio;

public class MusicTests
{
    [Fact]
    public void TheFirstTrackFadesInOverOneSecondAndLoops()
    {
        // The volume has to be in the settings before the first frame, which is when it is
        // applied.
        using var s = new AudioScene(st => st.SetFloat("mv_k", 0.8f));
        s.Frames(1);
        Assert.Equal(0.8f, s.Manager.musicVolume);
        s.Manager.PlayBackground("Audio/MusicA");
        var voice = Assert.Single(s.Voices("MusicA"));
        Assert.True(voice.Loop);
        Assert.True(voice.IsPlaying);
        // The first step runs at once, then one step per quarter-second frame.
        var seen = new List<float> { voice.Volume };
        for (int i = 0; i < 5; i++)
        {
            s.Frames(1);
            seen.Add(voice.Volume);
        }
        // Each step adds a quarter of the target, 0.8 / 4 = 0.2, and the volume then holds at 0.8.
        // Rounding hides the float error of the repeated sums.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 0.8f, 0.8f }, seen.Select(v => MathF.Round(v, 4)));
        Assert.Same(s.Manager.GetCurAudioSource().Voice, voice);
        s.Frames(60);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void ASwitchCrossFadesAndRemovesTheOldTrack()
    {
        using var s = new AudioScene();
        s.Frames(1);
        s.Manager.musicVolume = 1f;
        s.Manager.PlayBackground("Audio/MusicA");
        // Four steps would finish the fade-in; the extra frames make sure that the switch starts
        // from a settled volume of 1.
        s.Frames(8);
        var oldSource = s.Manager.GetCurAudioSource();
        var oldVoice = Assert.Single(s.Voices("MusicA"));
        Assert.Equal(1f, oldVoice.Volume);

        s.Manager.PlayBackground("Audio/MusicB");
        var newVoice = Assert.Single(s.Voices("MusicB"));
        // The new track gets a source of its own and becomes the current one at once, while the
        // old source lives on until its fade is over.
        Assert.NotSame(oldSource, s.Manager.GetCurAudioSource());
        var frames = new List<(float Old, float New)> { (oldVoice.Volume, newVoice.Volume) };
        for (int i = 0; i < 3; i++)
        {
            s.Frames(1);
            frames.Add((oldVoice.Volume, newVoice.Volume));
            Assert.True(oldVoice.IsPlaying, "both tracks sound during the fades");
        }
        // Both fades take their first step in PlayBackground, hence 0.75 and 0.25 before any frame
        // has run. The two volumes add up to 1 at each step.
        Assert.Equal(new[] { (0.75f, 0.25f), (0.5f, 0.5f), (0.25f, 0.75f), (0f, 1f) }, frames);
        Assert.False(oldSource.IsDestroyed);
        // The step that takes the fade past its end still waits one more step before the old source goes.
        s.Frames(1);
        Assert.False(oldSource.IsDestroyed);
        Assert.Equal(0f, oldVoice.Volume);
        s.Frames(1);
        Assert.True(oldSource.IsDestroyed);
        Assert.Empty(s.Voices("MusicA"));
        Assert.True(newVoice.IsPlaying);
        Assert.Equal(1f, newVoice.Volume);
    }

    /// <summary>
    /// The switch comes after one frame, when the first track is halfway up, so its fade-in is
    /// still running when its fade-out starts. The unfinished fade-in must not keep the old source
    /// alive: it is gone five frames after the switch, as in a switch between settled tracks.
    /// </summary>
    [Fact]
    public void ASwitchDuringAFadeInRunsBothFadesOnTheFirstTrack()
    {
        using var s = new AudioScene();
        s.Frames(1);
        s.Manager.musicVolume = 1f;
        s.Manager.PlayBackground("Audio/MusicA");
        s.Frames(1);
        var first = s.Manager.GetCurAudioSource();
        s.Manager.PlayBackground("Audio/MusicB");
        var second = s.Manager.GetCurAudioSource();
        s.Frames(2);
        Assert.False(first.IsDestroyed);
        Assert.True(first.IsPlaying);
        s.Frames(3);
        Assert.True(first.IsDestroyed);
        Assert.Empty(s.Voices("MusicA"));
        Assert.Equal(1f, second.Volume);
        Assert.True(second.IsPlaying);
    }

    /// <summary>
    /// PlayBackground compares the requested track with the current one and does not look at
    /// whether it sounds. Asking for the same name again therefore neither restarts the track nor
    /// revives a stopped source, and the play count stays at 1.
    /// </summary>
    [Fact]
    public void TheSameTrackGoesOnUntouchedEvenWhenStopped()
    {
        using var s = new AudioScene();
        s.Frames(1);
        s.Manager.PlayBackground("Audio/MusicA");
        s.Frames(6);
        var source = s.Manager.GetCurAudioSource();
        s.Manager.PlayBackground("Audio/MusicA");
        Assert.Same(source, s.Manager.GetCurAudioSource());
        Assert.Single(s.Voices("MusicA"));
        Assert.Equal(1, s.Plays("MusicA"));

        source.Stop();
        s.Manager.PlayBackground("Audio/MusicA");
        s.Frames(2);
        Assert.Same(source, s.Manager.GetCurAudioSource());
        Assert.False(source.IsPlaying);
        Assert.Equal(1, s.Plays("MusicA"));
    }

    /// <summary>
    /// Setting musicVolume writes to the voice directly, but a running fade writes its own value on
    /// the next frame. The fade also keeps the target it began with: it ends at the default 0.6
    /// although musicVolume was set to 0 meanwhile. Once the fade is over, a new volume lasts.
    /// </summary>
    [Fact]
    public void TheMusicVolumeReachesTheCurrentTrackAtOnceButAFadeOverwritesIt()
    {
        using var s = new AudioScene();
        s.Frames(1);
        s.Manager.PlayBackground("Audio/MusicA");
        var voice = Assert.Single(s.Voices("MusicA"));
        s.Manager.musicVolume = 0f;
        Assert.Equal(0f, voice.Volume);
        s.Frames(1);
        Assert.NotEqual(0f, voice.Volume);
        s.Frames(8);
        Assert.Equal(0.6f, voice.Volume, 4);
        s.Manager.musicVolume = 0f;
        Assert.Equal(0f, voice.Volume);
        s.Manager.musicVolume = 0.3f;
        Assert.Equal(0.3f, voice.Volume, 4);
    }
}

public class VolumeSettingTests
{
    /// <summary>
    /// With nothing stored, the defaults are 0.6 for music and 1 for effects.
    /// </summary>
    [Theory]
    [InlineData(false, 0.6f, 1f)]
    [InlineData(true, 0.25f, 0.5f)]
    public void TheRootsStartAppliesTheStoredVolumesToTheManager(bool stored, float music, float effects)
    {
        using var s = new AudioScene(st =>
        {
            if (stored)
            {
                st.SetFloat("mv_k", music);
                st.SetFloat("sev_k", effects);
            }
        });
        // When the caller gives no volume store, the manager itself takes that place in the
        // services.
        Assert.Same(s.Manager, s.Services.Audio);
        Assert.IsType<VEQAudioManager>(s.Manager);
        // Before the root's start the manager has its creation values.
        Assert.Equal(1f, s.Manager.musicVolume);
        s.Frames(1);
        Assert.Equal(music, s.Manager.musicVolume);
        Assert.Equal(effects, s.Manager.soundEffectVolume);
        s.Manager.PlayBackground("Audio/MusicA");
        s.Manager.AddSoundEffect("Audio/Long");
        // Five frames let the music fade reach its target; the effect has its full volume without
        // a fade.
        s.Frames(5);
        Assert.Equal(music, Assert.Single(s.Voices("MusicA")).Volume, 4);
        Assert.Equal(effects, Assert.Single(s.Voices("Long")).Volume, 4);
    }

    /// <summary>
    /// An effect takes its volume when it starts, so the first voice stays at 1 after the setting
    /// drops to 0, unlike music, which follows the setting. A volume of 0 does not stop the second
    /// effect from playing.
    /// </summary>
    [Fact]
    public void AnEffectVolumeChangeOnlyReachesNewEffects()
    {
        using var s = new AudioScene();
        s.Frames(1);
        s.Manager.AddSoundEffect("Audio/Long");
        s.Manager.soundEffectVolume = 0f;
        s.Manager.AddSoundEffect("Audio/Long");
        var voices = s.Voices("Long");
        Assert.Equal(new[] { 1f, 0f }, voices.Select(v => v.Volume));
        Assert.All(voices, v => Assert.True(v.IsPlaying));
    }

    [Fact]
    public void AVolumeStoreGivenByTheCallerIsKept()
    {
        var own = new Volumes();
        using var s = new AudioScene(services: new GameRootServices { Audio = own });
        s.Frames(1);
        Assert.Same(own, s.Services.Audio);
        // A new Volumes holds 0, so 0.6 can only have come from the root's start, which writes the
        // default into the caller's store too. The manager still exists beside it.
        Assert.Equal(0.6f, own.MusicVolume);
        Assert.NotNull(AudioManager.instance);
    }

    /// <summary>
    /// A plain store that plays nothing, so the test sees exactly what was written to it.
    /// </summary>
    private sealed class Volumes : IAudioVolumes
    {
        public float MusicVolume { get; set; }

        public float EffectVolume { get; set; }
    }
}

public class SoundEffectTests
{
    // A sound nobody stops early is played on a finished one's source and list node, as a new sound.
    [Fact]
    public void ASoundPlayedAndForgottenServesTheNextAsANewSoundButNeverWhileItPlays()
    {
        using var s = new AudioScene();
        s.Frames(1);
        s.Manager.soundEffectVolume = 0.5f;
        s.Manager.PlaySoundEffect("Audio/buttonOk");
        Assert.Single(s.Manager.otherAudioSource);
        var node = s.Manager.otherAudioSource.First;
        var source = node.Value;
        Assert.Equal(0.5f, source.Volume);
        s.Frames(2);
        // The finished sound leaves the list, but its source is not destroyed; it is kept for the
        // next PlaySoundEffect.
        Assert.Empty(s.Manager.otherAudioSource);
        Assert.False(source.IsDestroyed);
        Assert.DoesNotContain(s.Audio.Voices, v => v.IsPlaying);

        s.Manager.soundEffectVolume = 1f;
        s.Manager.PlaySoundEffect("Audio/Long");
        Assert.Same(node, s.Manager.otherAudioSource.First);
        Assert.Same(source, node.Value);
        // Reuse has to set the clip and volume afresh: the source last played buttonOk at 0.5 and
        // must now play Long at 1.
        Assert.Equal(("Long", 1f, false, true), (source.Clip.Name, source.Volume, source.Loop, source.IsPlaying));
        Assert.Equal(1, s.Plays("Long"));
        // Another one while the first plays gets a source of its own; the playing one goes on.
        s.Manager.PlaySoundEffect("Audio/buttonOk");
        Assert.Equal(2, s.Manager.otherAudioSource.Count);
        Assert.NotSame(source, s.Manager.otherAudioSource.Last.Value);
        Assert.Equal("Long", source.Clip.Name);
        s.Frames(1);
        Assert.True(source.IsPlaying);
        // The two plays are the first sound of the test and the one just started beside Long.
        Assert.Equal(2, s.Plays("buttonOk"));
        // Sixteen frames are four seconds, enough for both sounds to end and be pruned.
        s.Frames(16);
        Assert.Empty(s.Manager.otherAudioSource);
        Assert.DoesNotContain(s.Audio.Voices, v => v.IsPlaying);
    }

    [Fact]
    public void FinishedEffectsArePrunedAndLoopsKept()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var click = s.Manager.AddSoundEffect("Audio/buttonOk");
        var loop = s.Manager.AddSoundEffect("Audio/buttonNo", true);
        var clickSource = click.Value;
        // Without a holder, an effect plays on the manager's own object, and its reach is the
        // manager's dropDistance.
        Assert.Equal(s.Manager.GameObject, clickSource.GameObject);
        Assert.Equal(s.Manager.dropDistance, clickSource.MaxDistance);
        Assert.Equal(2, s.Manager.otherAudioSource.Count);
        s.Frames(1);
        // The click has ended on the backend; the next frame's pruning removes it.
        s.Frames(1);
        // A source from AddSoundEffect is destroyed when pruned, not kept for reuse as one from
        // PlaySoundEffect is, so a caller's node must not be counted on after its sound ends.
        Assert.True(clickSource.IsDestroyed);
        Assert.Same(loop, s.Manager.otherAudioSource.First);
        Assert.Single(s.Manager.otherAudioSource);
        s.Frames(20);
        Assert.True(loop.Value.IsPlaying);
        // A loop does not end by itself, so its caller has to keep the node and remove it. The
        // list entry goes at once; the voice is checked after another frame.
        s.Manager.RemoveSoundEffect(loop);
        Assert.Empty(s.Manager.otherAudioSource);
        s.Frames(1);
        Assert.Empty(s.Audio.Voices);
    }

    [Fact]
    public void AnEffectOnADestroyedObjectIsUnlinked()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var holder = new GameObject("holder", s.Host.World);
        var node = s.Manager.AddSoundEffect("Audio/Long", true, holder);
        Assert.Same(holder, node.Value.GameObject);
        GameObject.Destroy(holder);
        s.Frames(1);
        Assert.Empty(s.Audio.Voices);
        // The destroyed holder takes the voice with it first; the list is checked a frame later,
        // after pruning has met the dead source.
        s.Frames(1);
        Assert.Empty(s.Manager.otherAudioSource);
    }

    [Fact]
    public void RemovingAForeignOrDeadNodeDoesNothing()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var kept = s.Manager.AddSoundEffect("Audio/Long", true);
        var stranger = new GameObject("other", s.Host.World).AddComponent<AudioSource>();
        var foreign = new LinkedList<AudioSource>().AddLast(stranger);
        // LinkedList.Remove throws on null and on a node of another list, so the manager has to
        // check the node before it unlinks anything. The stranger's source must survive as well.
        s.Manager.RemoveSoundEffect(foreign);
        s.Manager.RemoveSoundEffect(null);
        Assert.False(stranger.IsDestroyed);

        var holder = new GameObject("holder", s.Host.World);
        var dead = s.Manager.AddSoundEffect("Audio/Long", true, holder);
        GameObject.DestroyImmediate(holder);
        s.Manager.RemoveSoundEffect(dead);
        // The dead node is still listed after the call, which ignores it; the next frame's pruning
        // takes it out and leaves the kept loop alone.
        Assert.Equal(2, s.Manager.otherAudioSource.Count);
        s.Frames(1);
        Assert.Same(kept.Value, Assert.Single(s.Manager.otherAudioSource));
        Assert.True(kept.Value.IsPlaying);

        // A node already removed is no longer the manager's.
        s.Manager.RemoveSoundEffect(kept);
        s.Manager.RemoveSoundEffect(kept);
        Assert.Empty(s.Manager.otherAudioSource);
    }

    [Fact]
    public void NoEffectStartsOnAHiddenObject()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var hidden = new GameObject("hidden", s.Host.World) { Layer = LayerMask.NameToLayer("Hidden") };
        Assert.Equal(hidden.Layer, s.Manager.cullLayer);
        // A hidden object gives a null node, so callers must allow for null. The check comes
        // before a source is added, which is why the object has no AudioSource afterwards.
        Assert.Null(s.Manager.AddSoundEffect("Audio/Long", false, hidden));
        Assert.Empty(s.Audio.Voices);
        Assert.Null(hidden.GetComponent<AudioSource>());
    }

    [Fact]
    public void AMissingSoundWarnsAndIsPrunedWithoutPlaying()
    {
        using var s = new AudioScene();
        s.Frames(1);
        using var log = PlatformLog.Capture();
        // Unlike a hidden object, a missing sound still returns a node, with a source that does
        // not play and is pruned on the next frame.
        var node = s.Manager.AddSoundEffect("Audio/NoSuchSound");
        Assert.True(log.Contains(LogLevel.Warning, "Audio/NoSuchSound"));
        Assert.False(node.Value.IsPlaying);
        s.Frames(1);
        Assert.Empty(s.Manager.otherAudioSource);
    }

    [Fact]
    public void BundleNamesGoThroughTheResolverOnceItIsSet()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var manager = (VEQAudioManager)s.Manager;
        using (var log = PlatformLog.Capture())
        {
            // Without a resolver, a bundle name gives null and a warning, while a plain content
            // path loads either way.
            Assert.Null(manager.GetResource("audio#bgmmain"));
            Assert.True(log.Contains(LogLevel.Warning, "audio#bgmmain"));
        }
        Assert.Equal("buttonOk", manager.GetResource("Audio/buttonOk").Name);
        var asked = new List<string>();
        var music = s.Audio.LoadClip(Path.Combine(s.Content, "Audio", "MusicB.wav"));
        manager.resourceResolver = name =>
        {
            asked.Add(name);
            return music;
        };
        manager.PlayBackground("audio#bgmmain");
        // The resolver gets the whole name, prefix included, and is asked once for one play.
        // Whatever clip it returns is played, here MusicB.
        Assert.Equal(new[] { "audio#bgmmain" }, asked);
        Assert.Single(s.Voices("MusicB"));
    }

    /// <summary>
    /// The extension in the name does not have to match the file: names ending in .ogg find .wav
    /// clips. A bare name is looked up under Audio/Bundle, and a name with a path is taken from the
    /// content's top.
    /// </summary>
    [Theory]
    [InlineData("bgmfinish.ogg", "bgmfinish")]
    [InlineData("bgmfinish", "bgmfinish")]
    [InlineData("countdown.wav", "countdown")]
    [InlineData("Audio/Bundle/bgmfinish.ogg", "bgmfinish")]
    [InlineData("Audio/buttonOk.ogg", "buttonOk")]
    [InlineData("Audio/buttonOk", "buttonOk")]
    public void AudioBundleAssetNamesAndPathsFindTheirSoundWithOrWithoutAnExtension(string played, string clip)
    {
        using var s = new AudioScene();
        s.Clip("Audio/Bundle/bgmfinish", 2f);
        s.Clip("Audio/Bundle/countdown", 0.5f);
        // A bare name at the content's top level is not the bundle's asset of that name.
        s.Clip("countdown", 0.5f);
        s.Frames(1);
        // Other tests' hosts play sounds their content lacks at the same time, into the same log.
        using var log = PlatformLog.CaptureThisThread();
        s.Manager.AddSoundEffect(played);
        var voice = Assert.Single(s.Voices(clip));
        // Both countdown clips have the same name and length, so the file path alone tells which
        // was found. Separators are unified because they differ between platforms.
        Assert.EndsWith(clip == "buttonOk" ? "Audio/buttonOk.wav" : "Audio/Bundle/" + clip + ".wav", voice.Clip.FilePath.Replace('\\', '/'));
        Assert.False(log.Contains(LogLevel.Warning, "sound not found"));
    }

    [Fact]
    public void AnAudioBundleNameWithoutASoundIsReportedByTheNamePlayed()
    {
        using var s = new AudioScene();
        s.Frames(1);
        using var log = PlatformLog.Capture();
        var node = s.Manager.AddSoundEffect("nosuchsound.ogg");
        Assert.False(node.Value.IsPlaying);
        // The warning must hold the name as the caller gave it, extension included, and not the
        // form used for the search.
        Assert.True(log.Contains(LogLevel.Warning, "nosuchsound.ogg"));
    }
}
