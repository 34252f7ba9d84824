using BenchmarkDotNet.Attributes;
using LocalPeers;
using Net;

/// <summary>
/// Frames through the real loopback socket: framed and sent, echoed by the game peer, cut out of the
/// stream, queued and drained. One operation is one frame. The peer runs in this process, so the
/// allocations per frame include its own (it copies every payload it receives and sends).
/// </summary>
[MemoryDiagnoser]
public class NetBenchmarks
{
    private const int FramesPerInvoke = 1000;
    private const int EchoCmd = 77;

    private GamePeer __peer;
    private NetClient __client;
    private byte[] __payload;

    [Params(16, 512)]
    public int PayloadLength;

    [GlobalSetup]
    public void Setup()
    {
        __peer = new GamePeer { RecordMessages = false };
        __peer.On(EchoCmd, (s, m) => s.SendPayload(m.Payload));
        __client = new NetClient(GameDefine.NET_MAX_DATA_SIZE, GameDefine.NET_MAX_DATA_SIZE);
        __client.Connect(__peer.Ip, __peer.Port);
        while (true)
        {
            var node = __client.GetMsgNode();
            if (node == null)
            {
                Thread.Sleep(1);
                continue;
            }
            bool ok = node.eventType == NetEventType.CONNECT && node.error == ErrorType.NONE;
            __client.FreeMsgNode(node);
            if (!ok)
                throw new InvalidOperationException("the game peer refused the connection");
            break;
        }
        __payload = new byte[PayloadLength];
        BitConverter.TryWriteBytes(__payload, EchoCmd);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        __client.Close();
        __peer.Dispose();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public int SendCutQueueDrain()
    {
        int received = 0;
        int sent = 0;
        while (received < FramesPerInvoke)
        {
            // Keep a window in flight, as the lobby does with bursts of requests.
            while (sent < FramesPerInvoke && sent - received < 64)
            {
                __client.Send(__payload, 0, __payload.Length);
                sent++;
            }
            var node = __client.GetMsgNode();
            if (node == null)
            {
                Thread.SpinWait(20);
                continue;
            }
            received += node.length == __payload.Length ? 1 : 0;
            __client.FreeMsgNode(node);
        }
        return received;
    }
}
