using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>What a sound file's header says about it.</summary>
public readonly record struct AudioFileInfo(int Channels, int Frequency, float Length);

/// <summary>
/// Sound files on disk: finding a built-in sound by its resource path, reading the length of a WAV
/// or OGG file without decoding it, and writing plain 16-bit WAV files. Any thread.
/// </summary>
public static class AudioFiles
{
    /// <summary>The extensions tried, in order, for a resource path given without one.</summary>
    public static readonly string[] Extensions = { ".wav", ".ogg" };

    /// <summary>
    /// The file of a built-in sound such as "Audio/buttonOk" under the content folder, or null when
    /// there is none. A path may end in ".wav" or ".ogg": the file of that name is taken first, then
    /// the sound of the same stem in any format. Paths that would leave the content folder find nothing.
    /// </summary>
    public static string FindInContent(string contentFolder, string resourcePath)
    {
        if (string.IsNullOrEmpty(contentFolder) || string.IsNullOrWhiteSpace(resourcePath))
            return null;
        string relative = resourcePath.Replace('\\', '/');
        if (Path.IsPathRooted(relative) || relative.Contains(':'))
            return null;
        foreach (var part in relative.Split('/'))
        {
            if (part == "..")
                return null;
        }
        string root = Path.GetFullPath(contentFolder);
        string basePath = Path.GetFullPath(Path.Combine(root, relative));
        if (!basePath.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        if (Extensions.Contains(Path.GetExtension(basePath).ToLowerInvariant()))
        {
            if (File.Exists(basePath))
                return basePath;
            // A name with an extension ("bgmfinish.ogg") still finds the sound shipped in another format.
            basePath = basePath[..^Path.GetExtension(basePath).Length];
        }
        foreach (var ext in Extensions)
        {
            string candidate = basePath + ext;
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>Reads the channel count, rate and length of a WAV or OGG Vorbis file; false when it is neither.</summary>
    public static bool TryReadInfo(string filePath, out AudioFileInfo info)
    {
        info = default;
        try
        {
            var bytes = File.ReadAllBytes(filePath);
            return TryReadWav(bytes, out info) || TryReadOgg(bytes, out info);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryReadWav(ReadOnlySpan<byte> b, out AudioFileInfo info)
    {
        info = default;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            return false;
        int channels = 0, rate = 0, blockAlign = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || blockAlign <= 0)
                    return false;
                long dataBytes = Math.Min(size, (uint)(b.Length - body));
                info = new AudioFileInfo(channels, rate, (float)((double)(dataBytes / blockAlign) / rate));
                return true;
            }
            long next = (long)body + size + (size & 1);
            if (next > b.Length)
                break;
            pos = (int)next;
        }
        return false;
    }

    private static bool TryReadOgg(ReadOnlySpan<byte> b, out AudioFileInfo info)
    {
        info = default;
        // The first page carries the Vorbis identification header; the last page's granule
        // position is the total sample count.
        if (b.Length < 58 || !b[..4].SequenceEqual("OggS"u8))
            return false;
        int segments = b[26];
        int packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || !b.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            return false;
        int channels = b[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(packet + 12, 4));
        if (channels <= 0 || rate <= 0)
            return false;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == (byte)'O' && b.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(i + 6, 8));
                if (granule < 0)
                    return false;
                info = new AudioFileInfo(channels, rate, (float)((double)granule / rate));
                return true;
            }
        }
        return false;
    }

    /// <summary>Writes 16-bit PCM samples (interleaved when there are several channels) as a WAV file.</summary>
    public static void WriteWav(string filePath, ReadOnlySpan<short> samples, int frequency, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        string dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(filePath, bytes);
    }
}
