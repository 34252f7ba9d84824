using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Table
{
    /// <summary>The field kinds a table cell converts into.</summary>
    public enum TableCellKind
    {
        Int,
        Float,
        Bool,
        FFloat,
        String,
    }

    /// <summary>
    /// One bindable public field of a row class. The cell is stored by reflection: a table is read
    /// once per process, and compiling a setter per field cost more than every store it would speed up
    /// (about half of a cold load).
    /// </summary>
    public sealed class TableFieldBinding
    {
        internal TableFieldBinding(FieldInfo field, TableCellKind kind)
        {
            Field = field;
            Kind = kind;
        }

        public FieldInfo Field { get; }

        public TableCellKind Kind { get; }

        /// <summary>
        /// Converts the cell and stores it. Returns false with the error when the text does not
        /// convert; the field is then left as it was.
        /// </summary>
        public bool TrySet(object row, string text, out Exception error)
        {
            error = null;
            try
            {
                object value = Kind switch
                {
                    TableCellKind.Int => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture),
                    TableCellKind.Float => ParseFloat(text),
                    TableCellKind.Bool => ParseBool(text.ToLowerInvariant()),
                    TableCellKind.FFloat => new FFloat(ParseFloat(text)),
                    _ => text,
                };
                Field.SetValue(row, value);
                return true;
            }
            catch (FormatException ex)
            {
                error = ex;
            }
            catch (OverflowException ex)
            {
                error = ex;
            }
            return false;
        }

        public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

        /// <summary>
        /// A short text (0 or 1 characters) is an integer that means true only when it is 1;
        /// a longer one is true only when it reads "true". The text is already lower-cased.
        /// </summary>
        public static bool ParseBool(string lower)
        {
            if (lower.Length < 2)
                return int.Parse(lower, NumberStyles.Integer, CultureInfo.InvariantCulture) == 1;
            return lower == "true";
        }
    }

    /// <summary>
    /// The bindable fields of one row class by exact (case-sensitive) name, built once per class
    /// and shared by every load. Fields of other types are not bindable and read as absent.
    /// </summary>
    public sealed class TableRowBinder
    {
        private static readonly ConcurrentDictionary<Type, TableRowBinder> Cache = new();

        private readonly Dictionary<string, TableFieldBinding> __fields = new(StringComparer.Ordinal);

        private TableRowBinder(Type rowType)
        {
            RowType = rowType;
            foreach (var field in rowType.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.IsInitOnly || field.IsLiteral)
                    continue;
                TableCellKind? kind = KindOf(field.FieldType);
                if (kind == null)
                    continue;
                // A field hidden by a derived class's field of the same name binds the derived one.
                if (__fields.TryGetValue(field.Name, out var existing) && existing.Field.DeclaringType != null
                    && existing.Field.DeclaringType.IsSubclassOf(field.DeclaringType))
                    continue;
                __fields[field.Name] = new TableFieldBinding(field, kind.Value);
            }
        }

        public Type RowType { get; }

        public static TableRowBinder For(Type rowType) => Cache.GetOrAdd(rowType, t => new TableRowBinder(t));

        /// <summary>The binding of a column name, or null when the row class has no such field.</summary>
        public TableFieldBinding Find(string columnName) =>
            columnName != null && __fields.TryGetValue(columnName, out var b) ? b : null;

        public static TableCellKind? KindOf(Type type)
        {
            if (type == typeof(int))
                return TableCellKind.Int;
            if (type == typeof(float))
                return TableCellKind.Float;
            if (type == typeof(bool))
                return TableCellKind.Bool;
            if (type == typeof(FFloat))
                return TableCellKind.FFloat;
            if (type == typeof(string))
                return TableCellKind.String;
            return null;
        }
    }
}
