namespace Table
{
    /// <summary>One problem met while loading tables: which table (or file), where, and the logged line.</summary>
    public sealed class TableLoadIssue
    {
        public TableLoadIssue(string table, int row, int column, string message)
        {
            this.table = table;
            this.row = row;
            this.column = column;
            this.message = message;
        }

        /// <summary>The table's full type name, or the resource path when the file itself is the problem.</summary>
        public readonly string table;

        /// <summary>File row counted from 1; 0 when the problem is not in one row.</summary>
        public readonly int row;

        /// <summary>Column counted from 0; -1 when the problem is not in one cell.</summary>
        public readonly int column;

        public readonly string message;

        public override string ToString() => message;
    }

    /// <summary>
    /// What a table load did. <see cref="success"/> is false when a file was missing or its data
    /// ended the load; the caller must then not go on with the tables it has. Cells that were only
    /// logged and left unset are listed in <see cref="cellIssues"/> and do not fail the load.
    /// </summary>
    public sealed class TableLoadResult
    {
        private readonly List<TableLoadIssue> __failures = new List<TableLoadIssue>();

        public TableLoadResult(GameTableManager manager)
        {
            this.manager = manager;
        }

        public readonly GameTableManager manager;

        public bool success => __failures.Count == 0;

        /// <summary>True when every listed file was handled and the deferred steps ran.</summary>
        public bool completed { get; internal set; }

        public IReadOnlyList<TableLoadIssue> failures => __failures;

        public IReadOnlyList<TableLoadIssue> cellIssues => manager?.cellIssues ?? Array.Empty<TableLoadIssue>();

        internal void Fail(TableLoadIssue issue) => __failures.Add(issue);

        /// <summary>The failures as one text for a message or a log line.</summary>
        public string Describe() => string.Join("\n", __failures);
    }
}
