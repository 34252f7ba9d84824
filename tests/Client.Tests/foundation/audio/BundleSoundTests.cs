/*
 * Checks that the audio manager takes a name with a '#' from an asset bundle and a plain name from
 * the content folder. The constructor builds the start scene over a temporary folder holding one
 * content clip and runs a frame. The test then writes its bundles with Wav and WriteBundle, loads
 * the manifest, and only after that asks for sounds. Outcomes are read from the manager's source
 * list, the recording backend's events and the captured log.
 */
using Engine;

namespace Client.Tests.foundation.audio;

/// <summary>The start scene's audio manager loading sounds through the resource layer.</summary>
public class BundleSoundTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "bundle-sound-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingAudioBackend audio = new();
    private readonly EngineHost host;

    public BundleSoundTests()
    {
        PlatformLog.WriteToConsole = false;
        string data = Path.Combine(root, "data");
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(data);
        // 800 samples at 4000 Hz make a clip of 0.2 s.
        AudioFiles.WriteWav(Path.Combine(content, "Audio", "buttonOk.wav"), new short[800], 4000);
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { DataFolder = data, ContentFolder = content }, audio);
        StartScene.Build(host.World, ClientTestHost.DefaultConfig(), new GameRootServices());
        host.RunFrame(0.1f);
    }

    public void Dispose()
    {
        // The host is closed before its folders are deleted, and a folder that still cannot be
        // removed does not fail the test.
        host.Dispose();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// WriteWav writes to a path, so the bytes go through a uniquely named temporary file that is
    /// deleted once read.
    /// </summary>
    private static byte[] Wav(int samples)
    {
        string file = Path.Combine(Path.GetTempPath(), "wav-" + Guid.NewGuid().ToString("N") + ".wav");
        AudioFiles.WriteWav(file, new short[samples], 4000);
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }

    private void WriteBundle(string name, params (string Asset, byte[] Data)[] entries)
    {
        string path = Path.Combine(root, "data", name);
        // A bundle name can hold a folder, as "audio/sfx" does, and WriteAllBytes does not create
        // one.
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, AssetBundle.Build(entries.Select(e => new KeyValuePair<string, byte[]>(e.Asset, e.Data))));
    }

    [Fact]
    public void HashNamesPlayFromBundlesAndPlainNamesFromTheContentFolder()
    {
        WriteBundle("audio/sfx", ("win", Wav(8000)), ("../../evil name", Wav(400)), ("notes", System.Text.Encoding.UTF8.GetBytes("not a sound at all")));
        string manifest = AssetBundleManifest.ToJson(new[] { new KeyValuePair<string, string[]>("audio/sfx", Array.Empty<string>()) });
        // The manifest is itself an entry of a bundle, and it must be on disk before
        // InitAssetManifest is given that bundle's name.
        WriteBundle("ResourceOutput", (AssetBundleManager.MANIFEST_NAME, System.Text.Encoding.UTF8.GetBytes(manifest)));
        AssetBundleManager.getInstance.InitAssetManifest("ResourceOutput");
        var manager = Audio.AudioManager.instance;

        manager.AddSoundEffect("audio/sfx#win");
        manager.AddSoundEffect("Audio/buttonOk");
        var clips = manager.otherAudioSource.Select(s => s.Clip).ToArray();
        Assert.Equal(new[] { "win", "buttonOk" }, clips.Select(c => c?.Name));
        // The 8000 samples at 4000 Hz give 2 s, compared to three decimals.
        Assert.Equal(2f, clips[0].Length, 3);
        Assert.StartsWith(Path.GetFullPath(AudioClipAssets.CacheFolder), clips[0].FilePath);
        Assert.Equal(2, audio.Events.Count(e => e.Kind == AudioEventKind.Play));

        // An entry name cannot place the unpacked file anywhere but its own cache folder.
        manager.AddSoundEffect("audio/sfx#../../evil name");
        var evil = manager.otherAudioSource.Last.Value.Clip;
        // Going up twice from the file must give the cache folder, so the clip lies exactly one
        // folder below it despite the "../../" in its entry name.
        Assert.Equal(Path.GetFullPath(AudioClipAssets.CacheFolder), Path.GetDirectoryName(Path.GetDirectoryName(evil.FilePath)));

        // Three failures follow: an entry that is no sound, an entry not in the bundle, and a
        // missing content file. None may throw; each leaves a warning.
        using var log = PlatformLog.Capture();
        manager.AddSoundEffect("audio/sfx#notes");
        manager.AddSoundEffect("audio/sfx#missing");
        manager.AddSoundEffect("Audio/missing");
        Assert.Null(manager.otherAudioSource.Last.Value.Clip);
        Assert.True(log.Contains(LogLevel.Warning, "audio/sfx#missing"));
        Assert.True(log.Contains(LogLevel.Warning, "Audio/missing"));
        Assert.True(log.Contains(LogLevel.Warning, "notes"));
    }
}
