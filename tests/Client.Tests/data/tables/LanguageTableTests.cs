/*
 * Checks how the language and name tables turn ids and random draws into text. A test builds a few
 * rows in memory with TableBytes, adds them to a fresh GameTableManager and queries the typed
 * table that AddTable returns. The manager's first argument is the stored language key, fixed
 * before the rows are read, so trying another language takes another manager and another load.
 */
using Table;

namespace Client.Tests.data.tables;

public class LanguageTableTests
{
    /// <summary>
    /// Id 6 has an empty English text on purpose: under des1 it must come back empty, with no fall
    /// back to the Chinese column.
    /// </summary>
    private static readonly byte[] TwoTexts = TableBytes.Language(("5", "你好", "Hello"), ("6", "空", ""));

    /// <summary>
    /// Only the exact key des1 selects English. Other listed keys such as des8, the empty key and
    /// the differently cased DES1 end up with Chinese.
    /// </summary>
    [Theory]
    [InlineData("des1", "Hello", "")]
    [InlineData("des", "你好", "空")]
    [InlineData("des2", "你好", "空")]
    [InlineData("des8", "你好", "空")]
    [InlineData("", "你好", "空")]
    [InlineData("DES1", "你好", "空")]
    public void StoredKeyPicksTheTextColumnAtLoad(string key, string five, string six)
    {
        var table = new GameTableManager(key, 0.066f).AddTable<LanguageCnTable>(TwoTexts);
        Assert.Equal(five, table.GetStringById(5));
        Assert.Equal(six, table.GetStringById(6));
        Assert.Equal("Hello", table.configs[0].english);
        // indexMap leads from a text id to a position in configs, so id 6, the second row, gives
        // 1.
        Assert.Equal(1, table.indexMap[6]);
        Assert.Throws<KeyNotFoundException>(() => table.GetStringById(7));
    }

    [Fact]
    public void LanguageKeysAndPicturesInSettingsOrder()
    {
        var table = new GameTableManager("des", 0.066f).AddTable<LanguageCnTable>(TableBytes.Language());
        Assert.Equal(new[] { "des", "des1", "des2", "des3", "des4", "des5", "des6", "des7", "des8" }, table.languageDic.Keys);
        Assert.Equal("Art/Language/English", table.languageDic["des1"]);
        Assert.Equal("Art/Language/xibanya", table.languageDic["des8"]);
    }

    [Fact]
    public void DuplicateTextIdEndsTheFile()
    {
        var ex = Assert.Throws<TableDataException>(() =>
            new GameTableManager("des", 0.066f).AddTable<LanguageCnTable>(TableBytes.Language(("5", "a", "a"), ("5", "b", "b"))));
        // The row number counts from 1 and includes the two heading rows, so the second data row
        // is row 4.
        Assert.Contains("Table.LanguageCnTable 4 rows duplicate key 5", ex.Message);
    }

    [Fact]
    public void EnglishOnlyTableLooksUpItsOneColumn()
    {
        var table = new GameTableManager("des", 0.066f).AddTable<LanguageEnTable>(
            TableBytes.Build(new[] { "id", "des" }, new[] { "", "" }, new[] { "3", "three" }));
        Assert.Equal("three", table.GetStringById(3));
        Assert.Throws<KeyNotFoundException>(() => table.GetStringById(4));
    }

    [Fact]
    public void RandomNamesJoinTwoIndependentDraws()
    {
        // With a single row both draws are forced, which makes even the overload without a seeded
        // generator predictable.
        byte[] one = TableBytes.Build(new[] { "firstName", "secondName" }, new[] { "", "" }, new[] { "Brave", "Beetle" });
        Assert.Equal("BraveBeetle", new GameTableManager("des", 0.066f).AddTable<NameTable>(one).GetRandomName());

        byte[] two = TableBytes.Build(new[] { "firstName", "secondName" }, new[] { "", "" }, new[] { "A", "x" }, new[] { "B", "y" });
        var table = new GameTableManager("des", 0.066f).AddTable<NameTable>(two);
        var seen = new HashSet<string>();
        // The fixed seed keeps the 200 draws repeatable. Ay and Bx can only turn up if the first
        // and second name come from separately drawn rows.
        var random = new Random(17);
        for (int i = 0; i < 200; i++)
            seen.Add(table.GetRandomName(random));
        Assert.Equal(new[] { "Ax", "Ay", "Bx", "By" }, seen.Order());

        var empty = new GameTableManager("des", 0.066f).AddTable<NameTable>(TableBytes.Build(new[] { "firstName" }, new[] { "" }));
        Assert.Throws<InvalidOperationException>(() => empty.GetRandomName());
    }
}
