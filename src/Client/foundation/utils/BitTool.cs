/*
 * Reads and writes fixed-width numbers, and reads strings, at a moving position in a byte array.
 * The caller owns the offset and passes it by reference from call to call, so fields must be read
 * in the order and widths in which they were written. BinaryPrimitives fixes the byte order, which
 * makes the result the same on any host.
 */
using System.Buffers.Binary;

namespace Utils;

/// <summary>
/// Little-endian integer readers and writers over byte buffers. Each call advances the
/// offset past the bytes it covers. No length checks beyond the array's own bounds.
/// </summary>
public static class BitTool
{
    /// <summary>
    /// Tells the host's own byte order; the methods here do not consult it.
    /// </summary>
    public static readonly bool IsLittleEndian = BitConverter.IsLittleEndian;

    public static short ReadInt16(byte[] bytes, ref int offset)
    {
        // The span is taken before the offset moves, so a read past the end throws and leaves the
        // offset unchanged. Bytes 34 12 (hex) give 0x1234.
        short v = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset, 2));
        offset += 2;
        return v;
    }

    public static ushort ReadUInt16(byte[] bytes, ref int offset)
    {
        // The same two bytes FF FF give 65535 here and -1 in ReadInt16.
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset, 2));
        offset += 2;
        return v;
    }

    public static int ReadInt32(byte[] bytes, ref int offset)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset, 4));
        offset += 4;
        return v;
    }

    public static uint ReadUInt32(byte[] bytes, ref int offset)
    {
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset, 4));
        offset += 4;
        return v;
    }

    public static long ReadInt64(byte[] bytes, ref int offset)
    {
        long v = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(offset, 8));
        offset += 8;
        return v;
    }

    public static ulong ReadUInt64(byte[] bytes, ref int offset)
    {
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(offset, 8));
        offset += 8;
        return v;
    }

    public static float ReadFloat(byte[] bytes, ref int offset)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset, 4));
        offset += 4;
        return v;
    }

    /// <summary>A 32-bit count of UTF-16 code units, then the units; cut at the first NUL.</summary>
    public static string ReadString(byte[] bytes, ref int offset)
    {
        int count = ReadInt32(bytes, ref offset);
        // The offset has already moved past the four count bytes when this throws.
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(bytes), "negative string length " + count);
        var span = bytes.AsSpan(offset, count * 2);
        // Skips the full stored length even if a NUL cuts the text, so the next field is read from
        // the right place. A count of 3 holding A, NUL, B uses 4 + 6 = 10 bytes and returns "A".
        offset += count * 2;
        var chars = new char[count];
        int n = 0;
        for (; n < count; n++)
        {
            char c = (char)BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(n * 2, 2));
            if (c == '\0')
                break;
            chars[n] = c;
        }
        // Only the units before the NUL are used; a count of 0 gives an empty string.
        return new string(chars, 0, n);
    }

    public static void WriteInt16(short value, byte[] bytes, ref int offset)
    {
        // As in the readers, too little room throws before anything is written or the offset
        // moves.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(offset, 2), value);
        offset += 2;
    }

    public static void WriteUInt16(ushort value, byte[] bytes, ref int offset)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(offset, 2), value);
        offset += 2;
    }

    public static void WriteInt32(int value, byte[] bytes, ref int offset)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset, 4), value);
        offset += 4;
    }

    public static void WriteUInt32(uint value, byte[] bytes, ref int offset)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset, 4), value);
        offset += 4;
    }

    public static void WriteInt64(long value, byte[] bytes, ref int offset)
    {
        // Negative values are stored in two's complement: -2 becomes FE followed by seven FF
        // bytes.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(offset, 8), value);
        offset += 8;
    }

    public static void WriteUInt64(ulong value, byte[] bytes, ref int offset)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(offset, 8), value);
        offset += 8;
    }
}
