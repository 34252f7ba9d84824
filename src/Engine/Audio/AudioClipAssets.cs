using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Makes <see cref="AudioClip"/> a resource kind: a built-in path is the content folder's sound file
/// (as <see cref="AudioFiles.FindInContent"/> finds it), a bundle entry is WAV or OGG bytes. The audio
/// backends play files, so a bundle's sound is first written, once, to a cache file named after a hash
/// of its bytes. Clips come from the calling thread's world's backend. Main thread only.
/// </summary>
public static class AudioClipAssets
{
    /// <summary>Where bundle sounds are unpacked; one folder per distinct sound.</summary>
    public static string CacheFolder => Path.Combine(Path.GetTempPath(), "bundle-sounds");

    internal static void Register() => AssetTypes.Register(FromBytes, FromContent);

    private static IAudioBackend Backend => World.Current?.Audio ?? EngineHost.Current?.Audio;

    private static AudioClip FromContent(string path)
    {
        var backend = Backend;
        string file = AudioFiles.FindInContent(BuiltinResources.ContentFolder, path);
        return backend == null || file == null ? null : backend.LoadClip(file);
    }

    private static AudioClip FromBytes(string name, byte[] data)
    {
        var backend = Backend;
        string ext = Sniff(data);
        if (backend == null)
            return null;
        if (ext == null)
        {
            PlatformLog.Warning("bundle entry " + name + " is not a WAV or OGG sound");
            return null;
        }
        string folder = Path.Combine(CacheFolder, Convert.ToHexString(SHA256.HashData(data)));
        // The entry name only labels the clip; anything that is not a plain file-name character goes.
        string file = Path.Combine(folder, SafeStem(name) + ext);
        try
        {
            if (!File.Exists(file))
            {
                Directory.CreateDirectory(folder);
                string temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
                File.WriteAllBytes(temp, data);
                try
                {
                    File.Move(temp, file, false);
                }
                catch (IOException) when (File.Exists(file))
                {
                    // Another loader unpacked the same bytes first.
                    File.Delete(temp);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("cannot unpack bundle sound " + name + ": " + ex.Message);
            return null;
        }
        return backend.LoadClip(file);
    }

    private static string Sniff(byte[] data)
    {
        if (data == null || data.Length < 12)
            return null;
        if (data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F' && data[8] == 'W' && data[9] == 'A' && data[10] == 'V' && data[11] == 'E')
            return ".wav";
        if (data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S')
            return ".ogg";
        return null;
    }

    private static string SafeStem(string name)
    {
        string stem = Path.GetFileNameWithoutExtension(name ?? "");
        var chars = stem.Where(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-').Take(64).ToArray();
        return chars.Length == 0 ? "sound" : new string(chars);
    }
}
