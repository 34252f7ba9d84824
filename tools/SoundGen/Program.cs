using Engine;

namespace SoundGen;

/// <summary>
/// Writes the client's placeholder sounds: short synthesised clicks, chimes and jingles, and a few
/// seamless music loops, as mono 16-bit WAV files at 22.05 kHz. The output depends on nothing but
/// this program, so running it again gives the same bytes.
/// Usage: SoundGen [content folder] (default: the repository's content folder).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string content = args.Length > 0 ? args[0] : FindContent();
        if (content == null)
        {
            Console.Error.WriteLine("content folder not found; pass it as the first argument");
            return 2;
        }
        foreach (var sound in Catalogue.All())
        {
            string path = Path.Combine(content, sound.Path.Replace('/', Path.DirectorySeparatorChar) + ".wav");
            var samples = sound.Render();
            AudioFiles.WriteWav(path, samples, Synth.Rate);
            Console.WriteLine($"{sound.Path}.wav  {samples.Length / (float)Synth.Rate:0.00} s");
        }
        return 0;
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        return null;
    }
}

/// <summary>One note of a sound: when, how long, which pitch and wave, how loud.</summary>
internal readonly record struct Note(double Start, double Length, double Frequency, Wave Wave, double Gain, double Slide = 0);

internal enum Wave
{
    Sine,
    Triangle,
    Square,
    Noise,
}

/// <summary>A sound to write: its resource path, its length and its notes.</summary>
internal sealed class Sound
{
    public Sound(string path, double length, bool loop, params Note[] notes)
    {
        Path = path;
        Length = length;
        Loop = loop;
        Notes = notes;
    }

    public string Path { get; }

    public double Length { get; }

    /// <summary>A loop's notes wrap around its end so the join is seamless.</summary>
    public bool Loop { get; }

    public Note[] Notes { get; }

    public short[] Render() => Synth.Render(this);
}

internal static class Synth
{
    public const int Rate = 22050;

    public static short[] Render(Sound sound)
    {
        int count = (int)Math.Round(sound.Length * Rate);
        var mix = new double[count];
        foreach (var note in sound.Notes)
            AddNote(mix, note, sound.Loop);
        double peak = 0;
        foreach (var v in mix)
            peak = Math.Max(peak, Math.Abs(v));
        double scale = peak > 0 ? 0.7 / Math.Max(peak, 1.0) : 0;
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            double v = mix[i] * scale;
            if (!sound.Loop)
            {
                // Short fades at both ends so a clip never starts or stops with a click.
                double edge = Math.Min(i, count - 1 - i) / (0.004 * Rate);
                v *= Math.Min(1.0, edge);
            }
            samples[i] = (short)Math.Round(Math.Clamp(v, -1.0, 1.0) * short.MaxValue);
        }
        return samples;
    }

    private static void AddNote(double[] mix, Note note, bool wrap)
    {
        int start = (int)Math.Round(note.Start * Rate);
        int length = (int)Math.Round(note.Length * Rate);
        uint noise = 0x9E3779B9u ^ (uint)(note.Frequency * 1000);
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            int at = start + i;
            if (at >= mix.Length)
            {
                if (!wrap)
                    break;
                at %= mix.Length;
            }
            double t = (double)i / Rate;
            double f = note.Frequency * (1 + note.Slide * t / note.Length);
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            double s = note.Wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * p),
                Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
                Wave.Square => p < 0.5 ? 0.6 : -0.6,
                _ => NextNoise(ref noise),
            };
            double attack = Math.Min(1.0, t / 0.006);
            double release = Math.Min(1.0, (note.Length - t) / 0.03);
            double decay = Math.Exp(-3.0 * t / note.Length);
            mix[at] += s * note.Gain * attack * release * decay;
        }
    }

    private static double NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }
}
