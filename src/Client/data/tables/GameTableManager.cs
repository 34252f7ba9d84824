using System.Text;
using Engine;

namespace Table
{
    /// <summary>
    /// The registry of the loaded configuration tables. Constructing a manager makes it the current
    /// one; a login builds a fresh manager and fills it through <see cref="TableLoader"/>. Tables are
    /// reached by type through <see cref="GetTable{T}"/>. Main thread only.
    /// </summary>
    public partial class GameTableManager
    {
        /// <summary>The stored language key that picks the text column of the language tables.</summary>
        public const string LANGUAGE_KEY = "lan_k";

        /// <summary>File row number (counted from 1) of the first data row of a table that binds by name.</summary>
        public const int FirstDataFileRow = 3;

        // One registry per thread that loads tables: the client's main thread (and each test host's own).
        [ThreadStatic]
        private static GameTableManager sm_this;

        private readonly List<GameTable> __tables = new List<GameTable>();
        private readonly List<TableLoadIssue> __cellIssues = new List<TableLoadIssue>();

        /// <param name="languageKey">The language key for the language rule (the client's stored one).</param>
        /// <param name="logicElapse">
        /// The battle's logic tick length in seconds, the scene set's one value for the whole client:
        /// buff and terrain-item times are raised to at least one tick while they load.
        /// </param>
        public GameTableManager(string languageKey, float logicElapse)
        {
            ArgumentNullException.ThrowIfNull(languageKey);
            if (!(logicElapse > 0f) || float.IsInfinity(logicElapse))
                throw new ArgumentOutOfRangeException(nameof(logicElapse), logicElapse, "the tick length must be a positive number of seconds");
            this.languageKey = languageKey;
            this.logicElapse = logicElapse;
            sm_this = this;
        }

        public static GameTableManager instance => sm_this;

        /// <summary>
        /// Makes this manager the calling thread's current one, with its tables' registry positions:
        /// the main thread takes over a load that ran on a thread of its own this way.
        /// </summary>
        public void MakeCurrent()
        {
            sm_this = this;
            for (int i = 0; i < __tables.Count; i++)
                __tables[i].RegisterOnThisThread(i);
        }

        /// <summary>The language key the language tables of this manager are read with.</summary>
        public string languageKey { get; }

        /// <summary>The registered tables in the order they were added.</summary>
        public IReadOnlyList<GameTable> tables => __tables;

        /// <summary>Cells that were logged and left unset while this manager read its files.</summary>
        public IReadOnlyList<TableLoadIssue> cellIssues => __cellIssues;

        /// <summary>The table of type T in this registry, or null.</summary>
        public T GetTable<T>() where T : TGameTable<T>, new()
        {
            int index = TGameTable<T>.CONFIG_INDEX;
            if (index < 0 || index >= __tables.Count)
                return null;
            return __tables[index] as T;
        }

        /// <summary>The table of type T in the current manager, or null when there is no manager.</summary>
        public static T Get<T>() where T : TGameTable<T>, new() => sm_this?.GetTable<T>();

        public T AddTable<T>(byte[] bytes) where T : TGameTable<T>, new() =>
            bytes == null ? null : AddTable<T>(new TableByteReader(bytes));

        /// <summary>
        /// Reads one table file, binds its rows, completes the table and registers it. A null reader
        /// does nothing. Throws <see cref="TableDataException"/> for data that ends the load.
        /// </summary>
        public T AddTable<T>(TableByteReader reader) where T : TGameTable<T>, new()
        {
            if (reader == null)
                return null;
            var table = new T();
            table.manager = this;
            string tableName = typeof(T).FullName;
            try
            {
                ReadRows(table, tableName, reader);
                table.OnReadComplete();
            }
            catch (TableDataException)
            {
                throw;
            }
            catch (Exception ex)
            {
                throw new TableDataException(tableName + " " + ex.Message, ex);
            }
            if (reader.Remaining > 0)
                PlatformLog.Warning(tableName + " " + reader.Remaining + " bytes after the last cell");
            TGameTable<T>.CONFIG_INDEX = __tables.Count;
            __tables.Add(table);
            return table;
        }

        private void ReadRows(GameTable table, string tableName, TableByteReader reader)
        {
            int rowCount, columnCount;
            try
            {
                rowCount = ReadInt(reader);
                columnCount = ReadInt(reader);
            }
            catch (Exception ex) when (ex is EndOfStreamException)
            {
                throw new TableDataException(tableName + " header error " + ex.Message, ex);
            }
            if (rowCount < 0 || columnCount < 0)
                throw new TableDataException(tableName + " header error row count " + rowCount + ", column count " + columnCount);
            // Every cell takes at least its two length bytes: this bounds the name array by the file size.
            if (rowCount > 0 && columnCount > reader.Remaining / 2)
                throw new TableDataException(tableName + " header error " + columnCount + " columns do not fit in " + reader.Remaining + " bytes");

            var names = new string[columnCount];
            TableRowBinder binder = null;
            TableFieldBinding[] columns = null;
            for (int r = 0; r < rowCount; r++)
            {
                bool byName = table.IsReflectionEnable();
                if (r == 0 || (r == 1 && byName))
                {
                    for (int c = 0; c < columnCount; c++)
                    {
                        string text = ReadHeaderCell(reader, tableName, r, c);
                        if (r == 0)
                            names[c] = byName ? text : null;
                    }
                }
                else if (byName)
                {
                    object row = table.CreateConfig();
                    if (row != null && (binder == null || binder.RowType != row.GetType()))
                    {
                        binder = TableRowBinder.For(row.GetType());
                        columns = new TableFieldBinding[columnCount];
                        for (int c = 0; c < columnCount; c++)
                            columns[c] = binder.Find(names[c]);
                    }
                    for (int c = 0; c < columnCount; c++)
                    {
                        string text = ReadDataCell(reader, tableName, r, c);
                        if (row == null)
                            continue;
                        TableFieldBinding field = columns[c];
                        if (field != null)
                            Bind(tableName, row, field, text, r, c);
                    }
                }
                else
                {
                    for (int c = 0; c < columnCount; c++)
                    {
                        string text;
                        try
                        {
                            text = ReadString(reader);
                        }
                        catch (Exception ex) when (IsReadFailure(ex))
                        {
                            throw new TableDataException(tableName + " " + (r + 1) + " rows " + c + " cols error   " + ex.Message, ex);
                        }
                        table.OnPraseLine(r - 1, c, text);
                    }
                }
            }
        }

        private static string ReadHeaderCell(TableByteReader reader, string tableName, int r, int c)
        {
            try
            {
                return ReadString(reader);
            }
            catch (Exception ex) when (IsReadFailure(ex))
            {
                throw new TableDataException(tableName + " header " + (r + 1) + " rows " + c + " cols error   " + ex.Message, ex);
            }
        }

        private string ReadDataCell(TableByteReader reader, string tableName, int r, int c)
        {
            try
            {
                return ReadString(reader);
            }
            catch (Exception ex) when (IsReadFailure(ex))
            {
                string line = tableName + " " + (r + 1) + " rows " + c + " cols error   " + ex.Message;
                PlatformLog.Info(line);
                // Bytes that are not UTF-8 leave the reader on the next cell; an early end or a bad
                // length leaves it nowhere, and every later cell would be misread.
                if (ex is DecoderFallbackException)
                {
                    __cellIssues.Add(new TableLoadIssue(tableName, r + 1, c, line));
                    return string.Empty;
                }
                throw new TableDataException(line, ex);
            }
        }

        private void Bind(string tableName, object row, TableFieldBinding field, string text, int r, int c)
        {
            if (field.Kind == TableCellKind.Int && !int.TryParse(text, System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out _))
                PlatformLog.Info(tableName + " " + text + " is error");
            if (!field.TrySet(row, text, out Exception error))
            {
                string shown = field.Kind == TableCellKind.Bool ? text.ToLowerInvariant() : text;
                string line = tableName + " " + (r + 1) + " rows " + c + " cols " + shown + " error    " + error.Message;
                PlatformLog.Info(line);
                __cellIssues.Add(new TableLoadIssue(tableName, r + 1, c, line));
            }
        }

        private static bool IsReadFailure(Exception ex) =>
            ex is EndOfStreamException || ex is InvalidDataException || ex is DecoderFallbackException;

        /// <summary>Reads 4 bytes as a big-endian signed integer.</summary>
        public static int ReadInt(TableByteReader reader) => reader.ReadInt32BigEndian();

        /// <summary>Reads a big-endian 16-bit length and that many bytes of UTF-8.</summary>
        public static string ReadString(TableByteReader reader) => reader.ReadCell();

        /// <summary>Runs every table's deferred step in registration order.</summary>
        public void ReadAllComplete()
        {
            for (int i = 0; i < __tables.Count; i++)
            {
                GameTable table = __tables[i];
                try
                {
                    table.DefferedParse();
                }
                catch (TableDataException)
                {
                    throw;
                }
                catch (Exception ex)
                {
                    throw new TableDataException(table.GetType().FullName + " " + ex.Message, ex);
                }
            }
        }

        public void Destroy()
        {
            __tables.Clear();
        }
    }
}
