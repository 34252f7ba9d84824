/*
 * Helpers that turn hex text into message bytes and back, and that read raw protobuf wire data
 * without the serializer. Body encodes through the shared serializer, Decode goes the other way
 * through Payload and GetMsg, and FieldNumbers walks the encoded bytes itself, so tests can check
 * order and numbering independently.
 */
using System.Reflection;
using ProtoBuf;

/// <summary>Hex, payload and raw-wire helpers shared by the message tests.</summary>
internal static class WireKit
{
    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Norm(string hex) => hex.Replace(" ", "").ToUpperInvariant();

    /// <summary>The body alone, encoded through the serializer (no id).</summary>
    public static byte[] Body(object msg)
    {
        var ms = new MemoryStream();
        ProtoMsgHeader.serializer.Serialize(ms, msg);
        return ms.ToArray();
    }

    /// <summary>A received payload: any id, then the body, in a stream as the network layer hands it over.</summary>
    public static MemoryStream Payload(string bodyHex, int id = 0)
    {
        // Four id bytes come first, so a two-byte body gives a six-byte stream. The stream is
        // read-only, stands at position 0 and exposes its buffer to GetBuffer.
        var body = Bytes(bodyHex);
        var bytes = new byte[4 + body.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), id);
        body.CopyTo(bytes, 4);
        return new MemoryStream(bytes, 0, bytes.Length, false, true);
    }

    public static T Decode<T>(string bodyHex) where T : class, new()
    {
        // The length passed on counts the four id bytes as well as the body.
        var ms = Payload(bodyHex);
        return ProtoMsgHeader.GetMsg<T>(ms, (int)ms.Length);
    }

    public static T Decode<T>(byte[] body) where T : class, new() => Decode<T>(Hex(body));

    /// <summary>Top-level field numbers of a body in wire order.</summary>
    public static List<int> FieldNumbers(byte[] body)
    {
        var numbers = new List<int>();
        int i = 0;
        while (i < body.Length)
        {
            // A key holds the field number above its low three bits: 0x12 is field 2 with wire
            // type 2. A repeated field is listed once per occurrence.
            ulong key = Varint(body, ref i);
            numbers.Add((int)(key >> 3));
            switch ((int)(key & 7))
            {
                case 0: Varint(body, ref i); break;
                case 1: i += 8; break;
                case 2: { int len = (int)Varint(body, ref i); i += len; break; }
                case 5: i += 4; break;
                default: throw new InvalidDataException("wire type " + (key & 7));
            }
        }
        return numbers;
    }

    /// <summary>
    /// Reads seven bits per byte, lowest group first, until a byte below 0x80, and leaves i after
    /// it: AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300.
    /// </summary>
    private static ulong Varint(byte[] b, ref int i)
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte x = b[i++];
            v |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80)
                return v;
        }
    }

    public static IEnumerable<(PropertyInfo prop, ProtoMemberAttribute member)> Fields(Type t)
    {
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var m = p.GetCustomAttribute<ProtoMemberAttribute>();
            if (m != null)
                yield return (p, m);
        }
    }
}
