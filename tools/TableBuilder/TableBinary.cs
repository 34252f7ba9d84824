/*
 * Converts table rows to the shipped bytes and back. Write gets its rows from TableText.Parse when
 * a table is packed, and Read feeds TableText.Format for a dump. Both walk the cells in the same
 * order and the file holds no offsets or row marks, so a layout change in one must be matched in
 * the other.
 */
using System.Buffers.Binary;
using System.Text;

namespace TableBuilder;

/// <summary>
/// The shipped table file: big-endian signed 32-bit row count and column count, then every cell
/// row by row as a big-endian signed 16-bit byte length and that many bytes of UTF-8.
/// </summary>
public static class TableBinary
{
    /// <summary>
    /// The limit comes from the signed 16-bit length prefix and counts UTF-8 bytes, not characters:
    /// 11000 three-byte characters make 33000 bytes and are refused.
    /// </summary>
    public const int MaxCellBytes = short.MaxValue;

    /// <summary>
    /// The second argument makes malformed text throw instead of turning into replacement
    /// characters; on reading that is a DecoderFallbackException.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new UTF8Encoding(false, true);

    public static byte[] Write(IReadOnlyList<string[]> rows, string fileName = "table")
    {
        int columns = rows.Count == 0 ? 0 : rows[0].Length;
        using var stream = new MemoryStream();
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(head, rows.Count);
        stream.Write(head);
        BinaryPrimitives.WriteInt32BigEndian(head, columns);
        stream.Write(head);
        for (int r = 0; r < rows.Count; r++)
        {
            string[] row = rows[r];
            // Row lengths are not stored, so an uneven row would shift every later cell on
            // reading.
            if (row.Length != columns)
                throw new TableSourceException(fileName, r + 1, "row has " + row.Length + " cells, the header has " + columns);
            for (int c = 0; c < columns; c++)
            {
                // A null cell is stored with length 0 and reads back as an empty string.
                byte[] bytes = Utf8.GetBytes(row[c] ?? string.Empty);
                if (bytes.Length > MaxCellBytes)
                    throw new TableSourceException(fileName, r + 1, "cell " + c + " has " + bytes.Length + " bytes, at most " + MaxCellBytes + " fit");
                BinaryPrimitives.WriteInt16BigEndian(head, (short)bytes.Length);
                stream.Write(head.Slice(0, 2));
                stream.Write(bytes);
            }
        }
        return stream.ToArray();
    }

    /// <summary>Reads a table file back into rows; throws <see cref="InvalidDataException"/> for a damaged file.</summary>
    public static List<string[]> Read(byte[] data)
    {
        int pos = 0;
        int rowCount = ReadInt32(data, ref pos);
        int columns = ReadInt32(data, ref pos);
        if (rowCount < 0 || columns < 0)
            throw new InvalidDataException("row count " + rowCount + " or column count " + columns + " is negative");
        // Each cell needs at least its 2-byte length, so this bounds the row array before it is
        // allocated: a 20-byte file has 12 bytes after the header, room for 6 columns. Dividing
        // avoids the overflow that columns * 2 could cause.
        if (rowCount > 0 && columns > (data.Length - pos) / 2)
            throw new InvalidDataException(columns + " columns do not fit in the file");
        var rows = new List<string[]>();
        for (int r = 0; r < rowCount; r++)
        {
            var row = new string[columns];
            for (int c = 0; c < columns; c++)
            {
                if (data.Length - pos < 2)
                    throw new InvalidDataException("file ends in row " + (r + 1) + " cell " + c);
                int length = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(pos, 2));
                pos += 2;
                if (length < 0)
                    throw new InvalidDataException("negative cell length in row " + (r + 1) + " cell " + c);
                if (data.Length - pos < length)
                    throw new InvalidDataException("file ends in row " + (r + 1) + " cell " + c);
                row[c] = Utf8.GetString(data, pos, length);
                pos += length;
            }
            rows.Add(row);
        }
        // The counts must account for the whole file, so leftover bytes are an error too.
        if (pos != data.Length)
            throw new InvalidDataException((data.Length - pos) + " bytes after the last cell");
        return rows;
    }

    private static int ReadInt32(byte[] data, ref int pos)
    {
        if (data.Length - pos < 4)
            throw new InvalidDataException("file ends inside the header");
        int v = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos, 4));
        pos += 4;
        return v;
    }
}
