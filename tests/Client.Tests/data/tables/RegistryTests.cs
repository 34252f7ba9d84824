/*
 * Pins how GameTableManager registers tables and how raw table bytes become rows. Most tests build
 * a tiny file with TableBytes and add it to a new manager; the later ones check the load list, a
 * full load of the shipped content and the folder source. Creating a manager also makes it the
 * static instance, and adding a table sets the static CONFIG_INDEX of its type, so the order of
 * these calls is part of what is tested.
 */
using Table;

namespace Client.Tests.data.tables;

public class RegistryTests
{
    /// <summary>
    /// Puts the names row and a second heading row before the data; called without rows it gives a
    /// header-only file.
    /// </summary>
    private static byte[] Keyed(params (string id, string name)[] rows)
    {
        var all = new List<string[]> { new[] { "id", "name" }, new[] { "key", "name" } };
        all.AddRange(rows.Select(r => new[] { r.id, r.name }));
        return TableBytes.Build(all.ToArray());
    }

    [Fact]
    public void PositionsFollowAddOrderAndEarlierManagersAnswerNone()
    {
        var first = new GameTableManager("des", 0.066f);
        Assert.Same(first, GameTableManager.instance);
        // Added first, this table takes position 0 and pushes KeyedTable to position 1.
        first.AddTable<OtherKeyedTable>(Keyed());
        first.AddTable<KeyedTable>(Keyed(("1", "a")));
        Assert.Equal(1, TGameTable<KeyedTable>.CONFIG_INDEX);
        Assert.NotNull(first.GetTable<KeyedTable>());

        var second = new GameTableManager("des", 0.066f);
        Assert.Same(second, GameTableManager.instance);
        // CONFIG_INDEX belongs to the table type, not to a manager, so this call changes it from 1
        // to 0 for the first manager's lookups as well.
        second.AddTable<KeyedTable>(Keyed(("2", "b")));
        Assert.Equal(0, TGameTable<KeyedTable>.CONFIG_INDEX);
        Assert.Equal(2, GameTableManager.Get<KeyedTable>().configs[0].id);
        // Loaded only by the earlier manager: its slot (0) now holds another type in no table of this one.
        Assert.Null(second.GetTable<OtherKeyedTable>());
        Assert.Null(GameTableManager.Get<PositionalTable>());

        // After Destroy the type still has its index, yet the lookup must answer null because the
        // list is empty.
        second.Destroy();
        Assert.Null(second.GetTable<KeyedTable>());
        Assert.Empty(second.tables);
    }

    [Fact]
    public void HeaderOnlyFileGivesAnEmptyTable()
    {
        var table = new GameTableManager("des", 0.066f).AddTable<KeyedTable>(Keyed());
        Assert.Empty(table.configs);
        Assert.Empty(table.indexMap);
        // Null bytes give no table at all, unlike a header-only file, which gives a table without
        // rows.
        Assert.Null(new GameTableManager("des", 0.066f).AddTable<KeyedTable>((byte[])null));
    }

    [Fact]
    public void UnknownColumnsAreIgnoredMissingFieldsKeepDefaultsAndTheLaterDuplicateColumnWins()
    {
        // Column names match by exact case, so Text is ignored like bogus. Both text columns bind
        // to the same field and are applied from left to right, leaving second.
        byte[] bytes = TableBytes.Build(
            new[] { "Text", "bogus", "text", "number", "text" },
            new[] { "", "", "", "", "" },
            new[] { "wrong case", "z", "first", "4", "second" });
        var table = new GameTableManager("des", 0.066f).AddTable<CellRowTable>(bytes);
        CellRowTable.Config row = Assert.Single(table.configs);
        Assert.Equal("second", row.text);
        Assert.Equal(4, row.number);
        Assert.Equal(0, row.after);
        Assert.False(row.flag);
    }

    [Fact]
    public void PositionalTableSeesEveryRowFromTheSecondOn()
    {
        // A positional table skips only the first row, so the row with a and b, a heading
        // elsewhere, arrives as row 0. The empty last cell is delivered too.
        byte[] bytes = TableBytes.Build(new[] { "h0", "h1" }, new[] { "a", "b" }, new[] { "c", "" });
        var table = new GameTableManager("des", 0.066f).AddTable<PositionalTable>(bytes);
        Assert.Equal(new[] { (0, 0, "a"), (0, 1, "b"), (1, 0, "c"), (1, 1, "") }, table.cells);
    }

    [Fact]
    public void LoadListHasFortyNamesInOrderAndFourNeverRead()
    {
        var names = TableLoadList.Entries.Select(e => e.name).ToArray();
        Assert.Equal(40, names.Length);
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.Equal(new[] { "ActionDisable", "Buff", "Role", "Skill", "WarMode" }, names[..5]);
        Assert.Equal("RewardOnline", names[^1]);
        Assert.Equal(8, Array.IndexOf(names, "SkillEffect"));
        Assert.Equal(9, Array.IndexOf(names, "LanguageCn"));
        // These names keep their place in the list but have no reader; SkillEffect still occupies
        // position 8.
        foreach (string never in new[] { "SkillEffect", "GoldShop", "DiamondShop", "Box" })
            Assert.Null(TableLoadList.Entries.Single(e => e.name == never).reader);
    }

    [Fact]
    public void FullLoadOfShippedContentRegistersInListOrderAndRunsDeferredSteps()
    {
        TableLoadResult result = TableLoader.LoadAll(new ContentFolderTableSource(TableBytes.ShippedContent), "des1", 0.066f);
        Assert.True(result.success, result.Describe());
        Assert.True(result.completed);
        Assert.Empty(result.cellIssues);
        Assert.Same(result.manager, GameTableManager.instance);
        var language = result.manager.GetTable<LanguageCnTable>();
        var names = result.manager.GetTable<NameTable>();
        Assert.True(TGameTable<LanguageCnTable>.CONFIG_INDEX < TGameTable<NameTable>.CONFIG_INDEX);
        Assert.NotEmpty(language.configs);
        Assert.NotEmpty(names.configs);
    }

    [Fact]
    public void ContentFolderSourceStaysInsideItsFolder()
    {
        // The random folder name keeps parallel or repeated runs apart.
        string root = Path.Combine(Path.GetTempPath(), "tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Temp"));
        try
        {
            File.WriteAllBytes(Path.Combine(root, "Temp", "A.bytes"), new byte[] { 1 });
            File.WriteAllBytes(Path.Combine(root, "secret.bytes"), new byte[] { 2 });
            var source = new ContentFolderTableSource(Path.Combine(root, "Temp"));
            Assert.Equal(new byte[] { 1 }, source.Load("A"));
            // The target file exists, so null here and on the next line, for a climbing and for an
            // absolute path, means the source refused it. Name B below is simply missing.
            Assert.Null(source.Load("../secret"));
            Assert.Null(source.Load(Path.Combine(root, "secret")));
            Assert.Null(source.Load("B"));
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(root, true);
        }
    }
}
