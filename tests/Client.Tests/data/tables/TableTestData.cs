/*
 * Supplies the table tests with input bytes, folder locations and small table classes that record
 * what the loader does to them. TableBytes encodes rows as two big-endian counts followed by
 * length-prefixed UTF-8 cells. The table classes keep their rows, cells or call counts in public
 * fields, so a test can load bytes through a manager and inspect the outcome directly.
 */
using System.Buffers.Binary;
using System.Text;
using Table;

namespace Client.Tests.data.tables;

/// <summary>Table files built byte by byte, independent of the table builder.</summary>
internal static class TableBytes
{
    /// <summary>
    /// The first two rows should be the names and descriptions. The column count comes from the
    /// first row and later rows are not compared with it, so keep them equally long or the cells
    /// will shift for the reader.
    /// </summary>
    public static byte[] Build(params string[][] rows)
    {
        var bytes = new List<byte>();
        AddInt(bytes, rows.Length);
        AddInt(bytes, rows.Length == 0 ? 0 : rows[0].Length);
        foreach (string[] row in rows)
        {
            foreach (string cell in row)
                AddCell(bytes, cell);
        }
        return bytes.ToArray();
    }

    public static void AddInt(List<byte> bytes, int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        bytes.AddRange(b);
    }

    public static void AddCell(List<byte> bytes, string cell)
    {
        // The length must be taken after encoding, since one character may need several bytes. It
        // is stored high byte first, so 300 becomes 1, 44; a cell must therefore stay within 65535
        // bytes.
        byte[] text = Encoding.UTF8.GetBytes(cell);
        bytes.Add((byte)(text.Length >> 8));
        bytes.Add((byte)text.Length);
        bytes.AddRange(text);
    }

    /// <summary>A language file: names, descriptions, then (id, Chinese, English) rows.</summary>
    public static byte[] Language(params (string id, string cn, string en)[] rows)
    {
        var all = new List<string[]> { new[] { "id", "simpleChinese", "english" }, new[] { "key", "cn", "en" } };
        foreach (var r in rows)
            all.Add(new[] { r.id, r.cn, r.en });
        return Build(all.ToArray());
    }

    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    public static string SourceTables
    {
        get
        {
            // Climbs from the test output folder until a folder holds Game.slnx. GetDirectoryName
            // returns null above the root, which ends the loop and leads to the exception below.
            string dir = AppContext.BaseDirectory;
            while (dir != null && !File.Exists(Path.Combine(dir, "Game.slnx")))
                dir = Path.GetDirectoryName(dir);
            return Path.Combine(dir ?? throw new DirectoryNotFoundException("repository root"), "content", "tables");
        }
    }
}

/// <summary>A row class with one field of every kind the binder converts.</summary>
public sealed class CellRowTable : TGameTable<CellRowTable>
{
    public class Config
    {
        public int number;
        public float real;
        public bool flag;
        public FFloat fixedValue;
        /// <summary>
        /// The non-empty default lets a test tell a field that was never written from one set to an
        /// empty string.
        /// </summary>
        public string text = "unset";
        public int after;
    }

    public readonly List<Config> configs = new();

    public override object CreateConfig()
    {
        // The list and the caller share the same object, so values filled in after this returns
        // are visible through configs.
        var c = new Config();
        configs.Add(c);
        return c;
    }
}

/// <summary>A keyed table used by the registry and bad-input tests.</summary>
public sealed class KeyedTable : TGameTable<KeyedTable>
{
    public class Config
    {
        public int id;
        public string name;
    }

    public readonly List<Config> configs = new();
    public readonly Dictionary<int, int> indexMap = new();
    public int deferredRuns;

    public override object CreateConfig()
    {
        var c = new Config();
        configs.Add(c);
        return c;
    }

    public override void OnReadComplete()
    {
        // Maps an id to its position in configs, not to the row itself. This has to wait until
        // reading is complete, because CreateConfig adds rows whose id is not yet filled.
        for (int i = 0; i < configs.Count; i++)
            AddKey(indexMap, configs[i].id, i);
    }

    /// <summary>
    /// Counting the runs, rather than setting a flag, also exposes a step that is run twice.
    /// </summary>
    public override void DefferedParse() => deferredRuns++;
}

/// <summary>A second keyed table type, to see positions and deferred steps across tables.</summary>
public sealed class OtherKeyedTable : TGameTable<OtherKeyedTable>
{
    public readonly List<KeyedTable.Config> configs = new();
    public KeyedTable seenInDeferred;

    public override object CreateConfig()
    {
        var c = new KeyedTable.Config();
        configs.Add(c);
        return c;
    }

    /// <summary>
    /// Stores what the manager returns for another table at this moment, so a test can check which
    /// tables are reachable during the deferred step.
    /// </summary>
    public override void DefferedParse() => seenInDeferred = manager.GetTable<KeyedTable>();
}

/// <summary>A table that binds by position and records every cell it is given.</summary>
public sealed class PositionalTable : TGameTable<PositionalTable>
{
    public readonly List<(int row, int col, string text)> cells = new();

    /// <summary>
    /// Returning false selects delivery through OnPraseLine, so this class needs neither a row type
    /// nor CreateConfig.
    /// </summary>
    public override bool IsReflectionEnable() => false;

    public override void OnPraseLine(int rowIndex, int index, string values) => cells.Add((rowIndex, index, values));
}
