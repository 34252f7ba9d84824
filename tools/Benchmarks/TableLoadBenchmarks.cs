using BenchmarkDotNet.Attributes;
using Table;

/// <summary>
/// The login's table loads over the shipped content, from memory (the files are read once in
/// set-up, so the figures are the parse, bind and index work alone).
/// </summary>
[MemoryDiagnoser]
public class TableLoadBenchmarks
{
    private MemoryTableSource source;

    [GlobalSetup]
    public void Setup()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var files = new ContentFolderTableSource(content);
        source = new MemoryTableSource();
        foreach (TableLoadEntry entry in TableLoadList.Entries)
        {
            string path = TableLoadList.Folder + entry.name;
            byte[] bytes = files.Load(path);
            if (bytes != null)
                source.Add(path, bytes);
        }
        string local = TableLoadList.LocalFolder + TableLoadList.LocalLanguage;
        source.Add(local, files.Load(local));
        TableLoadResult check = TableLoader.LoadAll(source, "des1", 0.066f);
        if (!check.success)
            throw new InvalidOperationException("shipped tables do not load: " + check.Describe());
    }

    [Benchmark(Baseline = true)]
    public TableLoadResult LoadAllTables() => TableLoader.LoadAll(source, "des1", 0.066f);

    [Benchmark]
    public TableLoadResult LoadLocalLanguage() => TableLoader.LoadLocalLanguage(source, "des1", 0.066f);
}
