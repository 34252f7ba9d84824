/*
 * Feeds damaged or missing table files to TableLoader.LoadAll and checks which faults end the load
 * and which are only recorded. Good builds a valid file, a test damages or replaces it, and Load
 * runs it beside a sound second table and returns the result with the log lines about it. A data
 * error stops reading at once, a missing file lets the other files be read but holds back the
 * deferred steps, and a bad cell lets the load complete.
 */
using Engine;
using Table;

namespace Client.Tests.data.tables;

public class BadInputTests
{
    /// <summary>
    /// Order matters: Keyed is read before Other, so an unread Other shows that the load stopped.
    /// The entry with a null table has no file in the source and yet adds no failure.
    /// </summary>
    private static readonly TableLoadEntry[] Entries =
    {
        new TableLoadEntry("Keyed", TableLoadList.Table<KeyedTable>()),
        new TableLoadEntry("Never", null),
        new TableLoadEntry("Other", TableLoadList.Table<OtherKeyedTable>()),
    };

    /// <summary>
    /// Two heading rows precede the data, so two ids make a four-row file. Each name is "n" plus
    /// the id, which gives the last cell of Good("1", "2") the text "n2".
    /// </summary>
    private static byte[] Good(params string[] ids)
    {
        var rows = new List<string[]> { new[] { "id", "name" }, new[] { "key", "name" } };
        rows.AddRange(ids.Select(id => new[] { id, "n" + id }));
        return TableBytes.Build(rows.ToArray());
    }

    /// <summary>
    /// Passing null for keyed leaves that file out of the source altogether. The filter also keeps
    /// lines naming OtherKeyedTable, since that name contains "KeyedTable".
    /// </summary>
    private static (TableLoadResult result, List<string> lines) Load(byte[] keyed, byte[] other = null)
    {
        PlatformLog.WriteToConsole = false;
        var source = new MemoryTableSource().Add("Temp/Other", other ?? Good("9"));
        if (keyed != null)
            source.Add("Temp/Keyed", keyed);
        using var capture = PlatformLog.Capture();
        TableLoadResult result = TableLoader.LoadAll(source, Entries, "des", 0.066f);
        var lines = capture.Lines.Select(l => l.Line)
            .Where(l => l.Contains("KeyedTable", StringComparison.Ordinal) || l.Contains("Temp/Keyed", StringComparison.Ordinal))
            .ToList();
        return (result, lines);
    }

    /// <summary>
    /// Each case holds a label, the file bytes and text expected in both the failure and the log.
    /// Cutting two bytes removes the text "n2" but keeps its length; cutting to six bytes splits
    /// the eight-byte header of row and column counts. The high byte comes first, so FF FE as a
    /// signed 16-bit length is -2.
    /// </summary>
    public static IEnumerable<object[]> EndingCases()
    {
        byte[] good = Good("1", "2");
        yield return new object[] { "truncated cell", good[..^2], "Client.Tests.data.tables.KeyedTable 4 rows 1 cols error   " };
        yield return new object[] { "truncated header", good[..6], "header error" };
        byte[] negative = (byte[])good.Clone();
        int lastLength = good.Length - 4; // the last cell is "n2": two length bytes and two text bytes
        negative[lastLength] = 0xFF;
        negative[lastLength + 1] = 0xFE;
        yield return new object[] { "negative length", negative, "Client.Tests.data.tables.KeyedTable 4 rows 1 cols error   cell length -2" };
        yield return new object[] { "duplicate key", Good("5", "5"), "Client.Tests.data.tables.KeyedTable 4 rows duplicate key 5" };
        yield return new object[] { "negative row count", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 1 }, "row count -1" };
    }

    [Theory]
    [MemberData(nameof(EndingCases))]
    public void DataErrorEndsTheLoadAndIsReported(string name, byte[] keyed, string fragment)
    {
        var (result, lines) = Load(keyed);
        Assert.False(result.success, name);
        Assert.False(result.completed);
        TableLoadIssue failure = Assert.Single(result.failures);
        Assert.Equal("Temp/Keyed", failure.table);
        Assert.Contains(fragment, failure.message);
        Assert.Contains(lines, l => l.Contains(fragment, StringComparison.Ordinal));
        // Nothing after the broken file is read, and the broken table is not registered.
        Assert.Null(result.manager.GetTable<KeyedTable>());
        Assert.Null(result.manager.GetTable<OtherKeyedTable>());
    }

    /// <summary>
    /// Row numbers in issues count from 1 and include both heading rows, while columns count from
    /// 0, so the second data row is row 4, column 0. The bad id stays 0 and the rest of its row is
    /// still bound.
    /// </summary>
    [Fact]
    public void NonNumberInANumberColumnIsLoggedAndTheLoadGoesOn()
    {
        var (result, lines) = Load(Good("1", "abc", "3"));
        Assert.True(result.success, result.Describe());
        Assert.True(result.completed);
        TableLoadIssue issue = Assert.Single(result.cellIssues);
        Assert.Equal(("Client.Tests.data.tables.KeyedTable", 4, 0), (issue.table, issue.row, issue.column));
        Assert.Equal("Client.Tests.data.tables.KeyedTable abc is error", lines[0]);
        Assert.StartsWith("Client.Tests.data.tables.KeyedTable 4 rows 0 cols abc error    ", lines[1]);
        var table = result.manager.GetTable<KeyedTable>();
        Assert.Equal(new[] { 1, 0, 3 }, table.configs.Select(c => c.id));
        Assert.Equal("nabc", table.configs[1].name);
        Assert.Equal(1, table.deferredRuns);
        // The other table saw this one in its deferred step, so that step ran after both were
        // registered.
        Assert.Same(table, result.manager.GetTable<OtherKeyedTable>().seenInDeferred);
    }

    [Fact]
    public void MissingFileIsReportedTheOthersAreStillReadAndNoDeferredStepRuns()
    {
        var (result, lines) = Load(null);
        Assert.False(result.success);
        TableLoadIssue failure = Assert.Single(result.failures);
        Assert.Equal("table file Temp/Keyed is missing", failure.message);
        Assert.Contains("table file Temp/Keyed is missing", lines);
        var other = result.manager.GetTable<OtherKeyedTable>();
        Assert.NotNull(other);
        Assert.Null(other.seenInDeferred);
        Assert.False(result.completed);
    }

    /// <summary>
    /// The file is written by hand because its last cell is not valid text: C3 starts a two-byte
    /// UTF-8 sequence, but 28 cannot continue one. The header gives three rows and two columns, and
    /// the final cell has length 2. Unlike a bad number, this leaves one log line, not two.
    /// </summary>
    [Fact]
    public void CellThatIsNotUtf8IsLoggedAsAReadFailureAndCountsAsEmpty()
    {
        var bytes = new List<byte>();
        TableBytes.AddInt(bytes, 3);
        TableBytes.AddInt(bytes, 2);
        foreach (string cell in new[] { "id", "name", "k", "n", "7" })
            TableBytes.AddCell(bytes, cell);
        bytes.AddRange(new byte[] { 0, 2, 0xC3, 0x28 });
        var (result, lines) = Load(bytes.ToArray());
        Assert.True(result.success, result.Describe());
        Assert.StartsWith("Client.Tests.data.tables.KeyedTable 3 rows 1 cols error   ", Assert.Single(lines));
        var row = Assert.Single(result.manager.GetTable<KeyedTable>().configs);
        Assert.Equal((7, string.Empty), (row.id, row.name));
        Assert.Single(result.cellIssues);
    }
}
