namespace LocalPeers;

/// <summary>One payload a peer received: the command id and the whole payload (id and body).</summary>
public sealed class PeerMessage
{
    public PeerMessage(byte[] payload)
    {
        Payload = payload;
        Cmd = payload.Length >= 4 ? BitConverter.ToInt32(payload, 0) : 0;
    }

    public int Cmd { get; }

    public byte[] Payload { get; }

    /// <summary>Decodes the body as T.</summary>
    public T Get<T>() where T : class, new()
    {
        var stream = new MemoryStream(Payload, 0, Payload.Length, false, true);
        return ProtoMsgHeader.GetMsg<T>(stream, Payload.Length);
    }

    /// <summary>A payload of id and body for a message.</summary>
    public static byte[] Encode(int cmd, object msg)
    {
        byte[] buffer = ProtoMsgHeader.WriteMsg(cmd, msg, out ushort length);
        return buffer.AsSpan(0, length).ToArray();
    }
}
