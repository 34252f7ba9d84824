/*
 * Checks how single cell texts become typed values, and how script values are parsed, cloned and
 * copied. For cell tests, Load builds a file with the tested column followed by one known integer
 * column, binds it, and returns the row with the log lines of that table. It also checks on each
 * call that binding went on after the tested cell and that the recorded issues agree with the log.
 * List parsing and script values are tested directly, without a file.
 */
using Engine;
using Table;
using Utils;

namespace Client.Tests.data.tables;

public class CellConversionTests
{
    private const string TableName = "Client.Tests.data.tables.CellRowTable";

    /// <summary>
    /// The tested cell is in the third row and first column, which is why messages read "3 rows 0
    /// cols".
    /// </summary>
    private static (CellRowTable.Config row, List<string> lines) Load(string column, string cell)
    {
        PlatformLog.WriteToConsole = false;
        byte[] bytes = TableBytes.Build(new[] { column, "after" }, new[] { "d", "d" }, new[] { cell, "5" });
        using var capture = PlatformLog.Capture();
        var manager = new GameTableManager("des", 0.066f);
        CellRowTable table = manager.AddTable<CellRowTable>(bytes);
        var lines = capture.Lines.Select(l => l.Line).Where(l => l.StartsWith(TableName, StringComparison.Ordinal)).ToList();
        Assert.Equal(5, table.configs[0].after); // binding always goes on with the next column
        // Only lines giving a position count as issues; the "is error" line from the integer
        // pre-check does not.
        Assert.Equal(lines.Count(l => l.Contains(" cols ")), manager.cellIssues.Count);
        return (table.configs[0], lines);
    }

    /// <summary>
    /// Unrecognised text is not always an error: "2", "10" and "yes" are silently false, while an
    /// empty cell and "X" are logged. The log shows the cell in lower case, hence the conversion in
    /// the expected text.
    /// </summary>
    [Theory]
    [InlineData("1", true, false)]
    [InlineData("0", false, false)]
    [InlineData("2", false, false)]
    [InlineData("True", true, false)]
    [InlineData("TRUE", true, false)]
    [InlineData("yes", false, false)]
    [InlineData("10", false, false)]
    [InlineData("", false, true)]
    [InlineData("X", false, true)]
    public void BoolCells(string cell, bool expected, bool fails)
    {
        var (row, lines) = Load("flag", cell);
        Assert.Equal(expected, row.flag);
        if (fails)
            Assert.StartsWith(TableName + " 3 rows 0 cols " + cell.ToLowerInvariant() + " error    ", Assert.Single(lines));
        else
            Assert.Empty(lines);
    }

    /// <summary>
    /// 0.0004 is 0.4 thousandths and rounds to 0; 0.0006 is 0.6 and rounds to 1.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2500)]
    [InlineData("-1", -1000)]
    [InlineData("0.0004", 0)]
    [InlineData("0.0006", 1)]
    [InlineData(" 1.25 ", 1250)]
    public void FFloatCellsAreNearestThousandths(string cell, int numerator)
    {
        var (row, lines) = Load("fixedValue", cell);
        Assert.Equal(numerator, row.fixedValue.numerator);
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("+7", 7)]
    [InlineData("-13", -13)]
    [InlineData("\t-2\t", -2)]
    public void IntCellsAllowSignAndWhiteSpace(string cell, int expected)
    {
        var (row, lines) = Load("number", cell);
        Assert.Equal(expected, row.number);
        Assert.Empty(lines);
    }

    /// <summary>
    /// A bad integer logs two lines and leaves the field at 0. The eleven-digit case is all digits
    /// but exceeds the int range.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    [InlineData("")]
    public void BadIntCellLogsPreCheckThenConversionFailure(string cell)
    {
        var (row, lines) = Load("number", cell);
        Assert.Equal(0, row.number);
        Assert.Equal(2, lines.Count);
        Assert.Equal(TableName + " " + cell + " is error", lines[0]);
        Assert.StartsWith(TableName + " 3 rows 0 cols " + cell + " error    ", lines[1]);
        // Only the presence of further text is checked, since its wording comes from the
        // exception.
        Assert.True(lines[1].Length > (TableName + " 3 rows 0 cols " + cell + " error    ").Length, "the error's message follows");
    }

    /// <summary>
    /// A bad float logs one line, because it has no pre-check as integers do.
    /// </summary>
    [Theory]
    [InlineData("2.25", 2.25f, false)]
    [InlineData("-0.5", -0.5f, false)]
    [InlineData("x", 0f, true)]
    public void FloatCells(string cell, float expected, bool fails)
    {
        var (row, lines) = Load("real", cell);
        Assert.Equal(expected, row.real);
        Assert.Equal(fails ? 1 : 0, lines.Count);
    }

    /// <summary>
    /// -1 has no special meaning in a text column, and outer spaces are kept.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("  spaced  ")]
    public void StringCellsAreKeptUnchanged(string cell)
    {
        var (row, lines) = Load("text", cell);
        Assert.Equal(cell, row.text);
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("1.5|2|-1", "F1500/2 I2 I-1")]
    [InlineData("-1", "I-1")]
    [InlineData("0.0004", "F0/0")]
    [InlineData("3|2.5", "I3 F2500/2")]
    [InlineData("-0.25| 4 ", "F-250/0 I4")]
    public void ScriptArgumentLists(string cell, string expected)
    {
        new KeyedTable().ParseScriptArguments(cell, out ScriptValue[] values);
        // An integer value must also carry its fixed-point form, a thousand times larger; a "?"
        // marks a mismatch and fails the comparison.
        string Describe(ScriptValue v) => v.valueType == ScriptValue.Type.FLOAT
            ? "F" + v.fValue.numerator + "/" + v.nValue
            : "I" + v.nValue + (v.fValue.numerator == v.nValue * 1000 ? string.Empty : "?");
        Assert.Equal(expected, string.Join(" ", values.Select(Describe)));
    }

    /// <summary>
    /// One bad or empty piece rejects the whole list, and the message names the table type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1||2")]
    [InlineData("1|")]
    [InlineData("a|1")]
    [InlineData("1.2.3")]
    public void MalformedScriptArgumentIsADataError(string cell)
    {
        var ex = Assert.Throws<TableDataException>(() => new KeyedTable().ParseScriptArguments(cell, out _));
        Assert.Contains("KeyedTable", ex.Message);
    }

    [Fact]
    public void IntegerListsAndTheirBadItems()
    {
        Assert.Equal(new[] { 1, -2, 3 }, new KeyedTable().ParseStringValuesToIntArray("1|-2|3"));
        Assert.Throws<TableDataException>(() => new KeyedTable().ParseStringValuesToIntArray("1|x"));
    }

    /// <summary>
    /// Number kinds keep both forms when cloned. An unknown kind, here 7, is cloned as the integer
    /// 0 and its text is not carried over.
    /// </summary>
    [Fact]
    public void ScriptValuesCloneByKind()
    {
        var f = new ScriptValue(1.5f).Clone();
        Assert.Equal((ScriptValue.Type.FLOAT, 1500, 2), (f.valueType, f.fValue.numerator, f.nValue));
        var i = new ScriptValue(-3).Clone();
        Assert.Equal((ScriptValue.Type.INT, -3000, -3), (i.valueType, i.fValue.numerator, i.nValue));
        var s = new ScriptValue("a").Clone();
        Assert.Equal((ScriptValue.Type.STRING, "a"), (s.valueType, s.strValue));
        var odd = new ScriptValue("a") { valueType = (ScriptValue.Type)7 }.Clone();
        Assert.Equal((ScriptValue.Type.INT, 0), (odd.valueType, odd.nValue));
    }

    public static TheoryData<string, string> UsedValues => new()
    {
        // the value copied, the value copied into (what it held before)
        { "float", "text" },
        { "int", "text" },
        { "text", "float" },
        { "odd", "text" },
        { "text", "int" },
        { "float", "int" },
    };

    [Theory]
    [MemberData(nameof(UsedValues))]
    public void AValueCopiedIntoAUsedOneIsItsCloneWithNothingOfTheOldOneLeft(string source, string target)
    {
        // Each kind fills different fields, so a target of another kind holds something that could
        // be left behind. The odd kind also sets nValue to 9, to show that this number is not
        // copied.
        static ScriptValue Of(string kind) => kind switch
        {
            "float" => new ScriptValue(1.5f),
            "int" => new ScriptValue(-3),
            "text" => new ScriptValue("a"),
            _ => new ScriptValue("b") { valueType = (ScriptValue.Type)7, nValue = 9 },
        };
        // All four fields are compared, and null text is written as "(none)" to keep it apart from
        // an empty string.
        static string Fields(ScriptValue v) => $"{v.valueType} {v.nValue} {v.fValue.numerator} {v.strValue ?? "(none)"}";
        var from = Of(source);
        var into = Of(target);
        into.CopyFrom(from);
        Assert.Equal(Fields(from.Clone()), Fields(into));
    }
}
