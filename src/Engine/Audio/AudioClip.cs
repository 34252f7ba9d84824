namespace Engine;

/// <summary>
/// A loaded sound: the file it came from and its length. The backend that loaded it keeps the
/// decoded data; the same file loaded twice gives the same clip. Main thread only.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(string filePath, float length, int channels, int frequency, object handle)
    {
        FilePath = filePath;
        Name = Path.GetFileNameWithoutExtension(filePath);
        Length = length;
        Channels = channels;
        Frequency = frequency;
        Handle = handle;
    }

    /// <summary>The full path of the file the clip was loaded from.</summary>
    public string FilePath { get; }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>Seconds of one pass through the clip.</summary>
    public float Length { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>The backend's own data for the clip.</summary>
    internal object Handle { get; }

    public override string ToString() => Name;
}
