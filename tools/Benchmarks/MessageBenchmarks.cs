/*
 * Setup encodes one sample player and keeps the bytes, so Encode times only WriteMsg on a ready
 * object and Decode only GetMsg on ready bytes of the same player.
 */
using BenchmarkDotNet.Attributes;
using com.tavrin.message;
using com.tavrin.message.player;

/// <summary>Encoding and decoding the player data that arrives once per login, for a player some weeks in.</summary>
[MemoryDiagnoser]
public class MessageBenchmarks
{
    private InitGameDataResponse __player;
    private MemoryStream __payload;
    private int __length;

    [GlobalSetup]
    public void Setup()
    {
        ProtoMsgHeader.Warm();
        __player = MessageSamples.RealisticPlayer();
        var buffer = ProtoMsgHeader.WriteMsg((int)__player.cmd, __player, out ushort length);
        __length = length;
        // The copy is cut to the encoded length, and the stream's last argument lets its array be
        // read through GetBuffer.
        var copy = buffer.AsSpan(0, length).ToArray();
        __payload = new MemoryStream(copy, 0, copy.Length, false, true);
    }

    [Benchmark]
    public int Encode()
    {
        ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.InitGameDataResponse, __player, out ushort length);
        return length;
    }

    [Benchmark]
    public InitGameDataResponse Decode() => ProtoMsgHeader.GetMsg<InitGameDataResponse>(__payload, __length);
}
