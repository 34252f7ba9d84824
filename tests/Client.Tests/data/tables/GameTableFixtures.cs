using System.Text;
using Table;

namespace Client.Tests.data.tables;

/// <summary>Small table files for one table class: a header of column names, then data rows.</summary>
internal static class GameTableFixtures
{
    /// <summary>A name-bound table file: the names, a description row, then the rows.</summary>
    public static byte[] File(string[] columns, params string[][] rows)
    {
        var all = new List<string[]> { columns, columns.Select(_ => "-").ToArray() };
        all.AddRange(rows);
        return TableBytes.Build(all.ToArray());
    }

    /// <summary>A manager that owns nothing else, with the shipped tick length.</summary>
    public static GameTableManager Manager(string xmlActionTree = null)
    {
        var manager = new GameTableManager("des", 0.066f);
        if (xmlActionTree != null)
            manager.resourceSource = new MemoryTableSource().Add("Temp/RoleActionTree", Encoding.UTF8.GetBytes(xmlActionTree));
        return manager;
    }

    public static T Load<T>(string[] columns, params string[][] rows) where T : TGameTable<T>, new() =>
        Manager().AddTable<T>(File(columns, rows));

    public static string[] Row(params object[] cells) => cells.Select(c => Convert.ToString(c, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
