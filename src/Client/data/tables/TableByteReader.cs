using System.Text;

namespace Table
{
    /// <summary>
    /// Reads a table file held in memory: big-endian integers and length-prefixed UTF-8 cells.
    /// A read past the end or a cell length with the top bit set throws; the position then
    /// no longer marks a cell boundary.
    /// </summary>
    public sealed class TableByteReader
    {
        private static readonly UTF8Encoding StrictUtf8 = new UTF8Encoding(false, true);

        private readonly byte[] __data;
        private readonly int __end;
        private int __position;

        public TableByteReader(byte[] data)
            : this(data, 0, data?.Length ?? 0)
        {
        }

        public TableByteReader(byte[] data, int offset, int count)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (offset < 0 || count < 0 || offset + count > data.Length)
                throw new ArgumentOutOfRangeException(nameof(count));
            __data = data;
            __position = offset;
            __end = offset + count;
        }

        public int Position => __position;

        public int Remaining => __end - __position;

        public int ReadInt32BigEndian()
        {
            Require(4, "a 32-bit count");
            int p = __position;
            __position += 4;
            return (__data[p] << 24) | (__data[p + 1] << 16) | (__data[p + 2] << 8) | __data[p + 3];
        }

        public short ReadInt16BigEndian()
        {
            Require(2, "a cell length");
            int p = __position;
            __position += 2;
            return (short)((__data[p] << 8) | __data[p + 1]);
        }

        /// <summary>
        /// One cell. Bytes that are not UTF-8 throw after the cell has been consumed, so the next
        /// cell can still be read.
        /// </summary>
        public string ReadCell()
        {
            int length = ReadInt16BigEndian();
            if (length < 0)
                throw new InvalidDataException("cell length " + length + " at byte " + (__position - 2) + " is negative");
            if (length == 0)
                return string.Empty;
            Require(length, "a cell of " + length + " bytes");
            int p = __position;
            __position += length;
            return StrictUtf8.GetString(__data, p, length);
        }

        private void Require(int count, string what)
        {
            if (__end - __position < count)
            {
                throw new EndOfStreamException("file ends at byte " + __end + " inside " + what + " starting at byte "
                    + __position);
            }
        }
    }
}
