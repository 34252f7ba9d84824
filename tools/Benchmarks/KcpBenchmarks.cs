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

/// <summary>
/// The round trip of one small message over two battle conversations on 127.0.0.1, both stepped
/// about every millisecond as the game steps its socket. With <see cref="Junk"/>, 20 forged
/// datagrams from each peer's address reach the other before every message: segments of the
/// conversation with made-up counts and a shut window, and plain bytes. Junk should cost its parse
/// and nothing more, so the two means should lie within a few milliseconds of each other.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class KcpJunkLatencyBenchmarks
{
    private const int JunkPerFlush = 20;

    [Params(false, true)]
    public bool Junk;

    private KCPSocket a;
    private KCPSocket b;
    private IPEndPoint aEP;
    private IPEndPoint bEP;
    private readonly byte[] message = new byte[32];
    private volatile bool echoed;
    private byte[][] forged;
    private int nextForged;

    [GlobalSetup]
    public void Setup()
    {
        a = new KCPSocket(IPAddress.Loopback, 0, 1, AddressFamily.InterNetwork, SystemTimeSource.Instance);
        b = new KCPSocket(IPAddress.Loopback, 0, 1, AddressFamily.InterNetwork, SystemTimeSource.Instance);
        aEP = new IPEndPoint(IPAddress.Loopback, a.LocalPort);
        bEP = new IPEndPoint(IPAddress.Loopback, b.LocalPort);
        b.AddReceiveListener(aEP, (buff, size, ep) => b.SendTo(buff, size, aEP));
        a.AddReceiveListener(bEP, (buff, size, ep) => echoed = true);
        var rng = new Random(37);
        byte[] commands = { Kcp.CMD_ACK, Kcp.CMD_PUSH, Kcp.CMD_WASK, Kcp.CMD_WINS };
        forged = new byte[256][];
        for (int i = 0; i < forged.Length; i++)
        {
            var d = new byte[i % 5 == 4 ? 40 : Kcp.OVERHEAD];
            if (i % 5 == 4)
            {
                rng.NextBytes(d);
            }
            else
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d, 1);
                d[4] = commands[i % 4];
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), (uint)rng.Next());
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), (uint)rng.Next());
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), (uint)rng.Next());
            }
            forged[i] = d;
        }
        // Both conversations open and in step before the first measured message.
        for (int i = 0; i < 20; i++)
            RoundTrip();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        a.Dispose();
        b.Dispose();
    }

    [Benchmark]
    public void RoundTrip()
    {
        if (Junk)
        {
            for (int i = 0; i < JunkPerFlush; i++)
            {
                b.SystemSocket.SendTo(forged[nextForged++ & 255], aEP);
                a.SystemSocket.SendTo(forged[nextForged++ & 255], bEP);
            }
        }
        echoed = false;
        a.SendTo(message, message.Length, bEP);
        while (!echoed)
        {
            a.Update();
            b.Update();
            if (!echoed)
                Thread.Sleep(1);
        }
    }
}
