/*
 * Checks how sound files are measured and found, how the recording audio backend keeps time and
 * logs events, and how AudioSource plays through a host. SoundFolder supplies silent WAV files of
 * a chosen length in a temporary folder, which is deleted when the test ends. Nothing has to be
 * audible: time moves only when a test calls Update on the backend or runs frames on a TestHost,
 * so the end of a clip can be predicted from its length. Sources reach the backend through the
 * world their object lives in.
 */
using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Audio;

/// <summary>A temporary folder of generated WAV files, removed afterwards.</summary>
internal sealed class SoundFolder : IDisposable
{
    public SoundFolder()
    {
        // A new GUID for each instance keeps tests that run side by side out of each other's
        // files.
        Root = Path.Combine(Path.GetTempPath(), "sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Writes a silent mono clip of the given length under a relative path (no extension) and returns its file.</summary>
    public string Wav(string relative, float seconds, int rate = 8000)
    {
        string path = Path.Combine(Root, relative + ".wav");
        // The length becomes a sample count, so 0.5 s at 8000 Hz is 4000 samples; a new array is
        // all zeros, which is silence.
        AudioFiles.WriteWav(path, new short[(int)Math.Round(seconds * rate)], rate);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

public class AudioFileTests
{
    [Theory]
    [InlineData(8000, 1, 0.5f)]
    [InlineData(22050, 1, 2f)]
    [InlineData(44100, 2, 0.25f)]
    public void WrittenWavReadsBackItsLength(int rate, int channels, float seconds)
    {
        using var folder = new SoundFolder();
        string path = Path.Combine(folder.Root, "a.wav");
        // Samples are interleaved, so the count per channel is multiplied by the channels: 0.25 s
        // at 44100 Hz is 11025 per channel and 22050 in all. A reader that forgot to divide by the
        // channels would report 0.5 s.
        AudioFiles.WriteWav(path, new short[(int)(rate * seconds) * channels], rate, channels);
        Assert.True(AudioFiles.TryReadInfo(path, out var info));
        Assert.Equal(channels, info.Channels);
        Assert.Equal(rate, info.Frequency);
        Assert.Equal(seconds, info.Length, 3);
    }

    [Fact]
    public void OggLengthComesFromTheLastPagesGranule()
    {
        // First page: a Vorbis identification packet (44.1 kHz stereo); last page: granule 88200.
        var first = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(first);
        // The page header is 27 bytes and byte 26 counts its segments. The single segment length
        // of 30 follows at 27, so the packet starts at 28 with its type byte 1.
        first[26] = 1;
        first[27] = 30;
        first[28] = 1;
        "vorbis"u8.CopyTo(first.AsSpan(29));
        // Within the packet, the type byte, "vorbis" and a four-byte version fill bytes 0 to 10,
        // which puts the channel count at 11 and the sample rate at 12.
        first[28 + 11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(28 + 12), 44100);
        var last = new byte[27];
        "OggS"u8.CopyTo(last);
        // The granule position sits at byte 6 of a page and counts samples per channel, so 88200
        // at 44100 Hz gives 2 s.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), 88200);
        using var folder = new SoundFolder();
        string path = Path.Combine(folder.Root, "m.ogg");
        // The 100 zero bytes belong to no page, so the last page must be found by its "OggS" mark
        // and not by stepping from page to page.
        File.WriteAllBytes(path, first.Concat(new byte[100]).Concat(last).ToArray());
        Assert.True(AudioFiles.TryReadInfo(path, out var info));
        Assert.Equal(2, info.Channels);
        Assert.Equal(2f, info.Length, 3);
    }

    /// <summary>
    /// The second text has a RIFF/WAVE start but no format chunk, so the opening marks alone must
    /// not be enough.
    /// </summary>
    [Theory]
    [InlineData("not audio at all")]
    [InlineData("RIFF\0\0\0\0WAVEdata")]
    public void OtherFilesAreNotSounds(string text)
    {
        using var folder = new SoundFolder();
        string path = Path.Combine(folder.Root, "x.wav");
        File.WriteAllText(path, text);
        Assert.False(AudioFiles.TryReadInfo(path, out _));
    }

    /// <summary>
    /// The extension is only a preference: a named file that exists wins, as with both.ogg and
    /// both.wav, and otherwise the other extension is tried, so click.ogg finds click.wav. Paths
    /// that leave the content folder give null, as do the empty path and names with no file.
    /// </summary>
    [Theory]
    [InlineData("Audio/click", "Audio/click.wav")]
    [InlineData("Audio/click.wav", "Audio/click.wav")]
    [InlineData("Audio/music", "Audio/music.ogg")]
    [InlineData("Audio/music.ogg", "Audio/music.ogg")]
    [InlineData("Audio/click.ogg", "Audio/click.wav")]
    [InlineData("Audio/music.wav", "Audio/music.ogg")]
    [InlineData("Audio/both.ogg", "Audio/both.ogg")]
    [InlineData("Audio/both.wav", "Audio/both.wav")]
    [InlineData("Audio/none.ogg", null)]
    [InlineData("../outside.wav", null)]
    [InlineData("Audio/none", null)]
    [InlineData("../outside", null)]
    [InlineData("Audio/../../outside", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("", null)]
    public void ContentSoundsAreFoundByResourcePathOnlyInsideTheFolder(string resource, string expected)
    {
        using var folder = new SoundFolder();
        string content = Path.Combine(folder.Root, "content");
        // This write has to come first, because it creates content/Audio and File.WriteAllBytes
        // does not create folders.
        AudioFiles.WriteWav(Path.Combine(content, "Audio", "click.wav"), new short[10], 8000);
        // Four zero bytes are no valid Ogg file, so the lookup has to go by name and not by
        // content.
        File.WriteAllBytes(Path.Combine(content, "Audio", "music.ogg"), new byte[4]);
        AudioFiles.WriteWav(Path.Combine(content, "Audio", "both.wav"), new short[10], 8000);
        File.WriteAllBytes(Path.Combine(content, "Audio", "both.ogg"), new byte[4]);
        // This file really exists beside the content folder, so null for "../outside" and
        // "../outside.wav" shows that the path was refused, not that the file was absent.
        AudioFiles.WriteWav(Path.Combine(folder.Root, "outside.wav"), new short[10], 8000);
        string found = AudioFiles.FindInContent(content, resource);
        Assert.Equal(expected == null ? null : Path.GetFullPath(Path.Combine(content, expected)), found);
    }
}

public class RecordingBackendTests
{
    [Fact]
    public void ClipsAreLoadedOnceAndMissingOnesWarn()
    {
        using var folder = new SoundFolder();
        using var audio = new RecordingAudioBackend();
        string file = folder.Wav("a", 0.5f);
        var clip = audio.LoadClip(file);
        Assert.NotNull(clip);
        Assert.Equal("a", clip.Name);
        Assert.Equal(0.5f, clip.Length, 3);
        // The extra "." spells the same file differently; getting the same clip back shows that
        // loaded clips are keyed by the resolved path.
        Assert.Same(clip, audio.LoadClip(Path.Combine(folder.Root, ".", "a.wav")));
        // Capturing has to begin before the load that is expected to warn.
        using var log = PlatformLog.Capture();
        Assert.Null(audio.LoadClip(Path.Combine(folder.Root, "missing.wav")));
        Assert.True(log.Contains(LogLevel.Warning, "missing.wav"));
    }

    [Fact]
    public void AOneShotEndsAfterItsLengthAndALoopGoesOn()
    {
        using var folder = new SoundFolder();
        using var audio = new RecordingAudioBackend();
        var clip = audio.LoadClip(folder.Wav("a", 0.5f));
        var once = audio.CreateVoice(clip);
        var loop = audio.CreateVoice(clip);
        loop.Loop = true;
        once.Volume = 0.4f;
        once.Play();
        loop.Play();
        audio.Update(0.3f);
        Assert.True(once.IsPlaying);
        // Both voices have now had 0.6 s of a 0.5 s clip: the one-shot has ended, and the loop has
        // wrapped round to 0.1 s.
        audio.Update(0.3f);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.1f, ((RecordingVoice)loop).Position, 3);
        // The loop's wrap adds no event, and neither did setting Loop or Volume; the only End
        // comes from the one-shot.
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Play, AudioEventKind.End }, audio.Events.Select(e => e.Kind));
        Assert.Equal(0.4f, audio.Events[0].Volume);
        loop.Dispose();
        Assert.DoesNotContain(loop, audio.Voices);
        Assert.Equal(AudioEventKind.Dispose, audio.Events[^1].Kind);
    }

    [Fact]
    public void ALongRunKeepsItsNewestEventsInOrderAndStopsAllocatingForThem()
    {
        using var folder = new SoundFolder();
        using var audio = new RecordingAudioBackend();
        var voice = audio.CreateVoice(audio.LoadClip(folder.Wav("a", 0.5f)));
        // Each update lasts twice the clip, so without looping End events would mix with the
        // plays.
        voice.Loop = true;
        // Each play at its own time, so the kept events tell which ones they are.
        void Plays(int count)
        {
            for (int i = 0; i < count; i++)
            {
                audio.Update(1f);
                voice.Play();
            }
        }
        // Warms up first: the event store reaches its full size and the code has already run, so
        // neither can allocate during the measured run.
        Plays(RecordingAudioBackend.MaxKeptEvents * 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The extra 7 plays end the run away from a whole multiple of the limit, so old events
        // must be dropped correctly at an uneven point too.
        Plays(RecordingAudioBackend.MaxKeptEvents * 2 + 7);
        // Read before the LINQ queries below, which allocate on this thread themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Updates are one second each, so the kept times must be consecutive whole seconds ending
        // at audio.Time. With five events kept at time 100 they would be 96, 97, 98, 99 and 100.
        var times = audio.Events.Select(e => e.Time).ToList();
        Assert.InRange(times.Count, RecordingAudioBackend.MaxKeptEvents / 2, RecordingAudioBackend.MaxKeptEvents);
        Assert.Equal(audio.Time, times[^1]);
        // Consecutive and newest last: what was dropped is only the oldest.
        Assert.Equal(Enumerable.Range(0, times.Count).Select(i => audio.Time - (times.Count - 1 - i)), times);
        Assert.All(audio.Events, e => Assert.Equal(AudioEventKind.Play, e.Kind));
    }
}

public class AudioSourceTests
{
    [Fact]
    public void AHeadlessHostRecordsSilentlyAndSaysSo()
    {
        // The message is logged while the host is being built, so the capture must be in place
        // before it.
        using var log = PlatformLog.Capture();
        using var t = new TestHost();
        Assert.IsType<RecordingAudioBackend>(t.Host.Audio);
        Assert.Same(t.Host.Audio, t.World.Audio);
        Assert.True(t.Host.Audio.IsSilent);
        Assert.True(log.Contains(LogLevel.Info, "audio: no window"));
    }

    [Fact]
    public void AGivenBackendIsUsed()
    {
        PlatformLog.WriteToConsole = false;
        var audio = new RecordingAudioBackend();
        using var host = new EngineHost(new HeadlessBackend(), null, audio);
        Assert.Same(audio, host.Audio);
        Assert.Same(audio, host.World.Audio);
    }

    [Fact]
    public void ASourcePlaysThroughTheHostAndFollowsItsObject()
    {
        using var folder = new SoundFolder();
        using var t = new TestHost();
        var audio = (RecordingAudioBackend)t.Host.Audio;
        var clip = audio.LoadClip(folder.Wav("music", 2f));
        var obj = new GameObject("speaker", t.World);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        var voice = Assert.Single(audio.Playing);
        Assert.True(voice.Loop);
        // The voice is already playing, so the new volume has to be passed on to it and not just
        // kept for the next Play.
        source.Volume = 0.2f;
        Assert.Equal(0.2f, voice.Volume);
        // Thirty frames are 3 s, longer than the 2 s clip, so only looping keeps the source
        // playing.
        t.Frames(30);
        Assert.True(source.IsPlaying);

        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        source.Play();
        Assert.True(source.IsPlaying);

        GameObject.Destroy(obj);
        // One frame is run so that the destruction has taken effect before the voices are counted.
        t.Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Empty(audio.Voices);
    }

    [Fact]
    public void ANonLoopingSourceStopsAtTheEndOfItsClip()
    {
        using var folder = new SoundFolder();
        using var t = new TestHost();
        var source = new GameObject("s", t.World).AddComponent<AudioSource>();
        source.Clip = t.Host.Audio.LoadClip(folder.Wav("click", 0.25f));
        source.Play();
        // Two frames are 0.2 s of the 0.25 s clip; the third passes its end at 0.3 s.
        t.Frames(2);
        Assert.True(source.IsPlaying);
        t.Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void WithoutAClipOrBackendNothingPlays()
    {
        PlatformLog.WriteToConsole = false;
        // This world is created without a host, so no backend is handed to it, and the source has
        // no clip either; Play must then do nothing and leave Voice null.
        var world = new World();
        var source = new GameObject("s", world).AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Null(source.Voice);
    }
}
