using System.Text;

namespace TableBuilder;

/// <summary>
/// Turns the authored tables (content/tables/**.tsv) into the binary files the client ships, and
/// reads a binary file back to text for checking.
///   build SOURCE_DIR OUT_DIR   every SOURCE_DIR/a/B.tsv becomes OUT_DIR/a/B.bytes; stale .bytes are removed
///   pack FILE.tsv FILE.bytes   one table
///   dump FILE.bytes [FILE.tsv] the text form of a binary table (to standard output without FILE.tsv)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            switch (args.Length > 0 ? args[0] : string.Empty)
            {
                case "build" when args.Length == 3:
                    Build(args[1], args[2]);
                    return 0;
                case "pack" when args.Length == 3:
                    WriteIfChanged(args[2], Pack(args[1]));
                    return 0;
                case "dump" when args.Length is 2 or 3:
                    string text = TableText.Format(TableBinary.Read(File.ReadAllBytes(args[1])));
                    if (args.Length == 3)
                        File.WriteAllText(args[2], text, new UTF8Encoding(false));
                    else
                        Console.Out.Write(text);
                    return 0;
                default:
                    Console.Error.WriteLine("usage: TableBuilder build SOURCE_DIR OUT_DIR | pack FILE.tsv FILE.bytes | dump FILE.bytes [FILE.tsv]");
                    return 2;
            }
        }
        catch (TableSourceException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Console.Error.WriteLine("TableBuilder: error TABLE: " + ex.Message);
            return 1;
        }
    }

    public static byte[] Pack(string sourceFile)
    {
        string text = File.ReadAllText(sourceFile, new UTF8Encoding(false, true));
        return TableBinary.Write(TableText.Parse(text, sourceFile), sourceFile);
    }

    public static void Build(string sourceDir, string outDir)
    {
        sourceDir = Path.GetFullPath(sourceDir);
        outDir = Path.GetFullPath(outDir);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (string source in Directory.EnumerateFiles(sourceDir, "*.tsv", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(sourceDir, source);
            string target = Path.Combine(outDir, Path.ChangeExtension(relative, ".bytes"));
            WriteIfChanged(target, Pack(source));
            written.Add(target);
        }
        if (!Directory.Exists(outDir))
            return;
        foreach (string old in Directory.EnumerateFiles(outDir, "*.bytes", SearchOption.AllDirectories))
        {
            if (!written.Contains(old))
                File.Delete(old);
        }
    }

    /// <summary>
    /// Replaces the file in one step so a reader never sees half a table; an unchanged file is only
    /// touched, which keeps the build's up-to-date check true without rewriting it.
    /// </summary>
    public static void WriteIfChanged(string target, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target)));
        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
        {
            File.SetLastWriteTimeUtc(target, DateTime.UtcNow);
            return;
        }
        string temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, target, overwrite: true);
    }
}
