namespace com.tavrin.message;

/// <summary>
/// Writes and reads a payload: the signed 32-bit little-endian command id, in the indexed form a
/// 32-bit index, then the Protocol Buffers body running to the end of the payload.
/// Encoding reuses one growable stream, so a send allocates no buffer once the stream has grown to
/// the largest payload; the returned buffer is that stream's own and is overwritten by the next
/// write. The stream is per thread: the game writes on the main thread only, and other threads
/// (tests, tools) get a stream of their own instead of overwriting the game's.
/// </summary>
public static class ProtoMsgHeader
{
    /// <summary>Largest payload: its length travels as an unsigned 16-bit count.</summary>
    public const int MaxPayloadLength = ushort.MaxValue;

    // Building the model takes a few hundred milliseconds: it is made on first use, which the game
    // arranges to be the warm-up on a pool thread rather than its first frame.
    private static readonly Lazy<PBMessageSerializer> __serializer = new Lazy<PBMessageSerializer>(() => new PBMessageSerializer(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly object __warmLock = new object();
    private static Task __warming;

    /// <summary>The one serializer; the first caller builds it (others wait for that build).</summary>
    public static PBMessageSerializer serializer => __serializer.Value;

    [ThreadStatic] private static MemoryStream t_stream;
    [ThreadStatic] private static BinaryWriter t_writer;

    /// <summary>The writer over the shared stream of the calling thread.</summary>
    public static BinaryWriter memWriter
    {
        get
        {
            if (t_writer == null)
            {
                t_stream = new MemoryStream(1024);
                t_writer = new BinaryWriter(t_stream);
            }
            return t_writer;
        }
    }

    /// <summary>Prepares every message class's encoder and decoder; call behind the loading screen.</summary>
    public static void Warm() => serializer.Warm();

    /// <summary>
    /// Builds the serializer and prepares every class on a pool thread, so the calling thread goes on
    /// at once; messages may be sent and received meanwhile. Later calls return the same task.
    /// </summary>
    public static Task WarmInBackground()
    {
        lock (__warmLock)
            return __warming ??= Task.Run(() => serializer.WarmInBackground());
    }

    /// <summary>
    /// Writes id and body; returns the shared buffer whose first length bytes are the payload.
    /// Throws <see cref="MessageEncodeException"/> for a message that may not travel or a payload
    /// past 65,535 bytes; the length would otherwise wrap and cut the payload short.
    /// </summary>
    public static byte[] WriteMsg(int msgId, object msg, out ushort length) => Write(msgId, false, 0, msg, out length);

    /// <summary>The indexed form: id, index, body.</summary>
    public static byte[] WriteMsg(int msgId, int index, object msg, out ushort length) => Write(msgId, true, index, msg, out length);

    private static byte[] Write(int msgId, bool indexed, int index, object msg, out ushort length)
    {
        length = 0;
        // Checked before the stream is touched, so a refused message leaves the buffer as it was.
        serializer.Check(msg);
        var writer = memWriter;
        var stream = t_stream;
        // Seek back without shortening: bytes of a longer earlier payload stay behind this one.
        stream.Position = 0;
        writer.Write(msgId);
        if (indexed)
            writer.Write(index);
        writer.Flush();
        serializer.WriteChecked(stream, msg);
        long end = stream.Position;
        if (end > MaxPayloadLength)
            throw new MessageEncodeException(msg.GetType().Name + " needs " + end + " bytes, more than a payload holds");
        length = (ushort)end;
        return stream.GetBuffer();
    }

    /// <summary>The command id at offset; the caller's offset is not moved.</summary>
    public static int GetMsgId(byte[] msgBytes, int offset = 0)
    {
        if (msgBytes == null || offset < 0 || offset > msgBytes.Length - 4)
            throw new MessageDecodeException("A payload holds no command id at offset " + offset);
        return BitTool.ReadInt32(msgBytes, ref offset);
    }

    /// <summary>
    /// Decodes the body of the payload that msgMem holds from its start (length bytes in all, the
    /// command id first) into a new T. Leaves the stream at the payload's end.
    /// Throws <see cref="MessageDecodeException"/> for a payload that does not decode as T.
    /// </summary>
    public static T GetMsg<T>(MemoryStream msgMem, int length) where T : class, new() => GetMsg<T>(msgMem, length, null);

    /// <summary>
    /// Decodes a reply as <see cref="GetMsg{T}(MemoryStream, int)"/> does, except that its result
    /// code <c>state</c> may be a code this client has no member for (the caller shows it as a refusal).
    /// </summary>
    public static T GetReply<T>(MemoryStream msgMem, int length) where T : class, new() => GetMsg<T>(msgMem, length, "state");

    private static T GetMsg<T>(MemoryStream msgMem, int length, string openField) where T : class, new()
    {
        if (msgMem == null)
            throw new MessageDecodeException("No payload stream");
        if (length < 4 || length > msgMem.Length)
            throw new MessageDecodeException("Payload length " + length + " does not fit a command id and a stream of " + msgMem.Length + " bytes");
        T msg;
        if (msgMem.TryGetBuffer(out var buffer))
        {
            msg = serializer.Deserialize<T>(buffer.AsSpan(4, length - 4), openField);
        }
        else
        {
            // A stream over a hidden buffer: copy the body out once.
            var body = new byte[length - 4];
            msgMem.Position = 4;
            msgMem.ReadExactly(body);
            msg = serializer.Deserialize<T>(body, openField);
        }
        msgMem.Position = length;
        return msg;
    }
}
