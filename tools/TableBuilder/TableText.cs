using System.Text;

namespace TableBuilder;

/// <summary>A problem in a table source, named by file and line (1-based) in the compiler's format.</summary>
public sealed class TableSourceException : Exception
{
    public TableSourceException(string file, int line, string message)
        : base(file + "(" + line + "): error TABLE: " + message)
    {
        File = file;
        Line = line;
    }

    public string File { get; }

    public int Line { get; }
}

/// <summary>
/// The authored form of a table: UTF-8 text, one row per line, cells separated by a tab. Line 1
/// holds the column names, line 2 their descriptions, the rest the data rows. Inside a cell "\t",
/// "\n", "\r" and "\\" stand for a tab, a line break, a carriage return and a backslash, so
/// every row stays on one line and diffs stay row by row. Every line has as many cells as line 1.
/// </summary>
public static class TableText
{
    public static List<string[]> Parse(string text, string fileName)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text.Substring(1);
        var rows = new List<string[]>();
        string[] lines = text.Split('\n');
        int count = lines.Length;
        // The file's final line break leaves one empty piece behind; it is no row.
        if (count > 0 && lines[count - 1].Length == 0)
            count--;
        for (int i = 0; i < count; i++)
        {
            string line = lines[i];
            if (line.EndsWith('\r'))
                line = line.Substring(0, line.Length - 1);
            string[] raw = line.Split('\t');
            var cells = new string[raw.Length];
            for (int c = 0; c < raw.Length; c++)
                cells[c] = Unescape(raw[c], fileName, i + 1);
            if (rows.Count > 0 && cells.Length != rows[0].Length)
            {
                throw new TableSourceException(fileName, i + 1,
                    "row has " + cells.Length + " cells, the header has " + rows[0].Length);
            }
            rows.Add(cells);
        }
        if (rows.Count < 2)
            throw new TableSourceException(fileName, rows.Count + 1, "a table needs a name row and a description row");
        return rows;
    }

    public static string Format(IReadOnlyList<string[]> rows)
    {
        var sb = new StringBuilder();
        foreach (string[] row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                if (c > 0)
                    sb.Append('\t');
                Escape(sb, row[c]);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string Unescape(string cell, string fileName, int line)
    {
        int slash = cell.IndexOf('\\');
        if (slash < 0)
            return cell;
        var sb = new StringBuilder(cell.Length);
        for (int i = 0; i < cell.Length; i++)
        {
            char ch = cell[i];
            if (ch != '\\')
            {
                sb.Append(ch);
                continue;
            }
            if (i + 1 >= cell.Length)
                throw new TableSourceException(fileName, line, "a cell ends with a lone backslash");
            char next = cell[++i];
            sb.Append(next switch
            {
                't' => '\t',
                'n' => '\n',
                'r' => '\r',
                '\\' => '\\',
                _ => throw new TableSourceException(fileName, line, "unknown escape \\" + next + " (write \\\\ for a backslash)"),
            });
        }
        return sb.ToString();
    }

    private static void Escape(StringBuilder sb, string cell)
    {
        foreach (char ch in cell)
        {
            switch (ch)
            {
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                default:
                    sb.Append(ch);
                    break;
            }
        }
    }
}
