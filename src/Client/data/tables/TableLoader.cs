using Engine;

namespace Table
{
    /// <summary>A full table load running on its own thread, with what it was started with.</summary>
    public sealed class StartedTableLoad
    {
        private StartedTableLoad(ITableSource source, string languageKey, float logicElapse)
        {
            Source = source;
            LanguageKey = languageKey;
            LogicElapse = logicElapse;
            Load = TableLoader.LoadAllInBackground(source, languageKey, logicElapse);
        }

        public ITableSource Source { get; }

        public string LanguageKey { get; }

        public float LogicElapse { get; }

        public Task<TableLoadResult> Load { get; }

        public static StartedTableLoad Start(ITableSource source, string languageKey, float logicElapse) =>
            new StartedTableLoad(source, languageKey ?? string.Empty, logicElapse);

        /// <summary>True when this load reads what a load of these would.</summary>
        public bool Matches(ITableSource source, string languageKey, float logicElapse) =>
            ReferenceEquals(source, Source) && (languageKey ?? string.Empty) == LanguageKey && logicElapse == LogicElapse;
    }

    /// <summary>
    /// The two loads of the login road: the small local language table before the resource check,
    /// and the full load list after it. Each builds a new manager, current on the thread that loads.
    /// </summary>
    public static class TableLoader
    {
        /// <summary>Loads "TempLocalTable/LanguageLocalCn" alone into a fresh manager with the client's language key and tick length.</summary>
        public static TableLoadResult LoadLocalLanguage(ITableSource source, string languageKey, float logicElapse)
        {
            var manager = new GameTableManager(languageKey, logicElapse);
            var result = new TableLoadResult(manager);
            string path = TableLoadList.LocalFolder + TableLoadList.LocalLanguage;
            if (Read(source, path, manager, result, TableLoadList.Table<LanguageCnTable>()) == ReadOutcome.Read)
                result.completed = true;
            return result;
        }

        /// <summary>
        /// Loads every file of the load list into a fresh manager, then runs the deferred steps.
        /// A data error stops the load at that file; a missing file is reported and the others are
        /// still read so that one run names every missing file. The deferred steps run only when
        /// nothing failed, since they link tables that must all be there.
        /// </summary>
        /// <param name="languageKey">The client's language key.</param>
        /// <param name="logicElapse">The scene set's battle tick length in seconds (see <see cref="GameTableManager.logicElapse"/>).</param>
        public static TableLoadResult LoadAll(ITableSource source, string languageKey, float logicElapse) =>
            LoadAll(source, TableLoadList.Entries, languageKey, logicElapse);

        /// <summary>
        /// <see cref="LoadAll(ITableSource, string, float)"/> on a thread of its own, so the frames go
        /// on meanwhile. The result's manager is current on no thread: the caller makes it current
        /// (<see cref="GameTableManager.MakeCurrent"/>) on the thread that reads the tables. A load that
        /// throws ends as a failed result.
        /// </summary>
        public static Task<TableLoadResult> LoadAllInBackground(ITableSource source, string languageKey, float logicElapse) =>
            LoadAllInBackground(source, TableLoadList.Entries, languageKey, logicElapse);

        public static Task<TableLoadResult> LoadAllInBackground(ITableSource source, IReadOnlyList<TableLoadEntry> entries, string languageKey, float logicElapse)
        {
            ArgumentNullException.ThrowIfNull(source);
            var done = new TaskCompletionSource<TableLoadResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            // A thread that ends with the load: the registry it fills is per thread and dies with it.
            var thread = new Thread(() =>
            {
                try
                {
                    done.SetResult(LoadAll(source, entries, languageKey, logicElapse));
                }
                catch (Exception ex)
                {
                    string line = "table load failed: " + ex.GetType().Name + ": " + ex.Message;
                    PlatformLog.Error(line);
                    var failed = new TableLoadResult(null);
                    failed.Fail(new TableLoadIssue("load", 0, -1, line));
                    done.SetResult(failed);
                }
            })
            {
                IsBackground = true,
                Name = "table load",
            };
            thread.Start();
            return done.Task;
        }

        public static TableLoadResult LoadAll(ITableSource source, IReadOnlyList<TableLoadEntry> entries, string languageKey, float logicElapse)
        {
            ArgumentNullException.ThrowIfNull(source);
            var manager = new GameTableManager(languageKey, logicElapse);
            manager.resourceSource = source;
            var result = new TableLoadResult(manager);
            foreach (TableLoadEntry entry in entries)
            {
                if (entry.reader == null)
                    continue;
                if (Read(source, TableLoadList.Folder + entry.name, manager, result, entry.reader) == ReadOutcome.Ended)
                    return result;
            }
            if (!result.success)
                return result;
            try
            {
                manager.ReadAllComplete();
            }
            catch (TableDataException ex)
            {
                PlatformLog.Error(ex.Message);
                result.Fail(new TableLoadIssue("deferred", 0, -1, ex.Message));
                return result;
            }
            result.completed = true;
            return result;
        }

        private enum ReadOutcome
        {
            Read,
            Missing,
            Ended,
        }

        private static ReadOutcome Read(ITableSource source, string path, GameTableManager manager, TableLoadResult result,
            Action<GameTableManager, byte[]> reader)
        {
            byte[] bytes = source.Load(path);
            if (bytes == null)
            {
                string line = "table file " + path + " is missing";
                PlatformLog.Error(line);
                result.Fail(new TableLoadIssue(path, 0, -1, line));
                return ReadOutcome.Missing;
            }
            try
            {
                reader(manager, bytes);
                return ReadOutcome.Read;
            }
            catch (TableDataException ex)
            {
                string line = path + ": " + ex.Message + " (load stopped)";
                PlatformLog.Error(line);
                result.Fail(new TableLoadIssue(path, 0, -1, line));
                return ReadOutcome.Ended;
            }
        }
    }
}
