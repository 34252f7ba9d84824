using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Net;

/// <summary>
/// Messages through two battle conversations on 127.0.0.1 (one socket each way), and the bare
/// KCP control blocks joined in memory. Time and allocations are per message.
/// </summary>
[MemoryDiagnoser]
public class KcpBenchmarks
{
    private const int Batch = 1000;

    [Params(32, 400, 3000)]
    public int MessageSize;

    private KCPSocket sender;
    private KCPSocket receiver;
    private IPEndPoint senderEP;
    private IPEndPoint receiverEP;
    private byte[] message;
    private int received;

    private Kcp memA;
    private Kcp memB;
    private byte[] inbox;
    private uint memNow;

    [GlobalSetup]
    public void Setup()
    {
        message = new byte[MessageSize];
        inbox = new byte[MessageSize];
        sender = new KCPSocket(IPAddress.Loopback, 0, 1, AddressFamily.InterNetwork, SystemTimeSource.Instance);
        receiver = new KCPSocket(IPAddress.Loopback, 0, 1, AddressFamily.InterNetwork, SystemTimeSource.Instance);
        senderEP = new IPEndPoint(IPAddress.Loopback, sender.LocalPort);
        receiverEP = new IPEndPoint(IPAddress.Loopback, receiver.LocalPort);
        sender.GetKcp(receiverEP);
        receiver.AddReceiveListener(senderEP, (buff, size, ep) => received++);

        memA = KCPProxy.CreateKcp(1, (buf, size) => memB.Input(new ReadOnlySpan<byte>(buf, 0, size)));
        memB = KCPProxy.CreateKcp(1, (buf, size) => memA.Input(new ReadOnlySpan<byte>(buf, 0, size)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        sender.Dispose();
        receiver.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void LoopbackSockets()
    {
        int target = received + Batch;
        int queued = 0;
        while (received < target)
        {
            // Keep within the send window so the run measures throughput, not queueing.
            while (queued < Batch && sender.GetKcp(receiverEP).WaitSnd < 200)
            {
                sender.SendTo(message, message.Length, receiverEP);
                queued++;
            }
            sender.Update();
            receiver.Update();
            Thread.Yield();
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void InMemoryControlBlocks()
    {
        int got = 0;
        int queued = 0;
        while (got < Batch)
        {
            while (queued < Batch && memA.WaitSnd < 200)
            {
                memA.Send(message);
                queued++;
            }
            memNow += 10;
            memA.Update(memNow);
            memB.Update(memNow);
            while (memB.Recv(inbox) > 0)
                got++;
        }
    }
}
