/*
 * Pins the binary table format from both ends: the client's reader, and the builder that turns
 * tab-separated text into bytes. Bytes written by hand and by TableBytes serve as the reference,
 * so a mistake shared by reader and writer cannot hide. The remaining tests compare the shipped
 * tables with their sources in both directions and check that malformed text, overlong cells and
 * damaged files are refused.
 */
using System.Text;
using Table;
using TableBuilder;

namespace Client.Tests.data.tables;

public class TableFormatTests
{
    [Fact]
    public void HandBuiltBytesReadAsBigEndianCountsAndUtf8Cells()
    {
        // The row count includes the name and description rows, so 4 rows leave two configs. Cell
        // lengths count UTF-8 bytes, not characters: the two-symbol name takes 3 + 4 = 7.
        var bytes = new List<byte>
        {
            0, 0, 0, 4, // rows, big-endian
            0, 0, 0, 2, // columns
            0, 2, (byte)'i', (byte)'d', 0, 4, (byte)'n', (byte)'a', (byte)'m', (byte)'e',
            0, 0, 0, 0, // description row, two empty cells
            0, 2, (byte)'-', (byte)'7', 0, 7, 0xE8, 0x99, 0xAB, 0xF0, 0x9F, 0x90, 0x9E, // "虫🐞"
            0, 1, (byte)'8', 0x01, 0x2C, // a 300-byte cell: the length's high byte comes first
        };
        // One such character takes three bytes, so 100 of them fill the announced 0x012C = 300.
        bytes.AddRange(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("虫", 100))));

        var manager = new GameTableManager("des", 0.066f);
        KeyedTable table = manager.AddTable<KeyedTable>(bytes.ToArray());

        Assert.Equal(2, table.configs.Count);
        Assert.Equal(-7, table.configs[0].id);
        Assert.Equal("虫🐞", table.configs[0].name);
        Assert.Equal(8, table.configs[1].id);
        Assert.Equal(string.Concat(Enumerable.Repeat("虫", 100)), table.configs[1].name);
    }

    [Fact]
    public void ToolWrittenTableGivesTheClientTheSameCells()
    {
        // The text covers an empty last cell, the escapes for newline, tab and backslash, and a
        // final line ending in CRLF.
        string source = "a\tb\tc\ndesc a\tdesc b\tdesc c\n1\t虫 🐞\t\n-1\tline\\none\\ttab\\\\slash\tx\r\n";
        List<string[]> rows = TableText.Parse(source, "t.tsv");
        byte[] written = TableBinary.Write(rows);

        // The builder's bytes are exactly the format built by hand.
        Assert.Equal(TableBytes.Build(rows.ToArray()), written);

        var manager = new GameTableManager("des", 0.066f);
        PositionalTable table = manager.AddTable<PositionalTable>(written);
        var expected = new List<(int, int, string)>();
        // Starting at 1 skips the names but not the descriptions: a positional table receives the
        // description row as row 0, and data begins at row 1.
        for (int r = 1; r < rows.Count; r++)
        {
            for (int c = 0; c < 3; c++)
                expected.Add((r - 1, c, rows[r][c]));
        }
        Assert.Equal(expected, table.cells);
        Assert.Equal("line\none\ttab\\slash", rows[3][1]);
        Assert.Equal(string.Empty, rows[2][2]);
    }

    [Fact]
    public void ShippedBinaryTablesMatchTheirSourcesAndDumpBackToThem()
    {
        string sourceDir = TableBytes.SourceTables;
        string[] sources = Directory.GetFiles(sourceDir, "*.tsv", SearchOption.AllDirectories);
        // Without this check a wrong folder would let the loop run zero times and the test pass.
        Assert.NotEmpty(sources);
        foreach (string source in sources)
        {
            string relative = Path.ChangeExtension(Path.GetRelativePath(sourceDir, source), ".bytes");
            byte[] shipped = File.ReadAllBytes(Path.Combine(TableBytes.ShippedContent, relative));
            Assert.Equal(TableBuilder.Program.Pack(source), shipped);
            // Format emits bare newlines, so a checkout with CRLF endings has to be normalised
            // before comparing.
            Assert.Equal(File.ReadAllText(source).Replace("\r\n", "\n"), TableText.Format(TableBinary.Read(shipped)));
        }
    }

    [Theory]
    [InlineData("a\tb\nx\ty\n1\n", 3, "1 cells")]
    [InlineData("a\tb\nx\ty\n1\t\\q\n", 3, "unknown escape")]
    [InlineData("a\tb\n", 2, "description row")]
    public void MalformedSourceNamesFileAndLine(string text, int line, string fragment)
    {
        var ex = Assert.Throws<TableSourceException>(() => TableText.Parse(text, "x.tsv"));
        Assert.Equal(line, ex.Line);
        Assert.StartsWith("x.tsv(" + line + "): error", ex.Message);
        Assert.Contains(fragment, ex.Message);
    }

    [Fact]
    public void CellTooLongForASixteenBitLengthIsRefused()
    {
        var rows = new List<string[]> { new[] { "a" }, new[] { "d" }, new[] { new string('x', 32768) } };
        var ex = Assert.Throws<TableSourceException>(() => TableBinary.Write(rows, "big.tsv"));
        Assert.Equal(3, ex.Line);
        Assert.Equal(32767 + 1, Encoding.UTF8.GetByteCount(rows[2][0]));
        // Passing here means not throwing: the longest permitted cell is still written.
        TableBinary.Write(new List<string[]> { new[] { "a" }, new[] { "d" }, new[] { new string('x', 32767) } });
    }

    [Fact]
    public void DumpRefusesDamagedFiles()
    {
        // The intact file is 14 bytes: two four-byte counts and two three-byte cells. Both 13 and
        // 15 bytes must fail, so the reader has to end exactly at the last byte.
        byte[] good = TableBytes.Build(new[] { "a" }, new[] { "d" });
        Assert.Throws<InvalidDataException>(() => TableBinary.Read(good[..^1]));
        Assert.Throws<InvalidDataException>(() => TableBinary.Read(good.Concat(new byte[] { 0 }).ToArray()));
    }
}
