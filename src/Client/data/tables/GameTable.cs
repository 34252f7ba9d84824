using System.Globalization;
using Utils;

namespace Table
{
    /// <summary>
    /// Base of every configuration table. The manager drives a table through these steps while it
    /// reads the table's file; afterwards the table is read-only. Main thread only.
    /// </summary>
    public abstract class GameTable
    {
        /// <summary>True when the table binds columns to row fields by name.</summary>
        public virtual bool IsReflectionEnable() => true;

        /// <summary>The object the next data row is bound into; normally also appended to the row list.</summary>
        public virtual object CreateConfig() => null;

        /// <summary>One cell of a positional table: data row number (file row − 1), column, text.</summary>
        public virtual void OnPraseLine(int rowIndex, int index, string values)
        {
        }

        /// <summary>After the last row: builds the key maps and derived fields.</summary>
        public virtual void OnReadComplete()
        {
        }

        /// <summary>After every listed file has been read: links between tables.</summary>
        public virtual void DefferedParse()
        {
        }

        /// <summary>The manager that is reading this table, or last read it.</summary>
        public GameTableManager manager { get; internal set; }

        /// <summary>
        /// Splits a script-argument cell at '|': items with a '.' are float values, the others
        /// integer values. An item that is not a number (the empty item included) is a data error.
        /// </summary>
        public void ParseScriptArguments(string scriptArguments, out ScriptValue[] values)
        {
            if (scriptArguments == null)
                throw new TableDataException(GetType().FullName + " script arguments missing");
            string[] items = scriptArguments.Split('|');
            var result = new ScriptValue[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                string item = items[i];
                if (item.Contains('.'))
                {
                    if (!float.TryParse(item, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                        throw MalformedItem(scriptArguments, i, item);
                    result[i] = new ScriptValue(f);
                }
                else
                {
                    if (!int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                        throw MalformedItem(scriptArguments, i, item);
                    result[i] = new ScriptValue(n);
                }
            }
            values = result;
        }

        /// <summary>Splits at '|' and converts every item to an integer; a bad item is a data error.</summary>
        public int[] ParseStringValuesToIntArray(string val)
        {
            if (val == null)
                throw new TableDataException(GetType().FullName + " integer list missing");
            string[] items = val.Split('|');
            var result = new int[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                if (!int.TryParse(items[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i]))
                    throw MalformedItem(val, i, items[i]);
            }
            return result;
        }

        /// <summary>
        /// Adds a key to a key map; a key that is already there is a data error naming the table,
        /// the key and the file row of the second occurrence (rows are counted from 1, data from 3).
        /// </summary>
        protected void AddKey<TKey>(Dictionary<TKey, int> map, TKey key, int position, string mapName = "indexMap")
        {
            if (!map.TryAdd(key, position))
            {
                throw new TableDataException(GetType().FullName + " " + (position + GameTableManager.FirstDataFileRow)
                    + " rows duplicate key " + key + " in " + mapName + " (first at row "
                    + (map[key] + GameTableManager.FirstDataFileRow) + ")");
            }
        }

        /// <summary>Sets this table type's registry position for the calling thread (a load made on another thread).</summary>
        internal virtual void RegisterOnThisThread(int index)
        {
        }

        private TableDataException MalformedItem(string cell, int index, string item) =>
            new TableDataException(GetType().FullName + " list item " + index + " '" + item + "' of '" + cell + "' is not a number");
    }

    /// <summary>
    /// A concrete table type T. <see cref="CONFIG_INDEX"/> is T's position in the current
    /// manager's registry, reassigned at each load.
    /// </summary>
    public abstract class TGameTable<T> : GameTable where T : TGameTable<T>, new()
    {
        // The registry belongs to the thread that loads and reads the tables (the main thread);
        // stored one higher so the default of a fresh thread reads as "never added" (-1).
        [ThreadStatic]
        private static int __configIndexPlusOne;

        public static int CONFIG_INDEX
        {
            get => __configIndexPlusOne - 1;
            set => __configIndexPlusOne = value + 1;
        }

        internal override void RegisterOnThisThread(int index) => CONFIG_INDEX = index;
    }

    /// <summary>A table file whose data breaks a rule that ends the load at that file.</summary>
    public sealed class TableDataException : Exception
    {
        public TableDataException(string message, Exception inner = null)
            : base(message, inner)
        {
        }
    }
}
