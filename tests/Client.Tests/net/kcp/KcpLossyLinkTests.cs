/*
 * Sends ten thousand numbered messages through a simulated pair of control blocks in virtual time
 * and checks that the far side reads them whole, unaltered and in order. Size and content both
 * follow from a message's index, so the receiver rebuilds what to expect from the index in the
 * first four bytes. Each pass of the loop offers at most one message, ticks the pair and drains
 * what has become readable. Latency and overhead are only logged, not asserted.
 */
using Net;
using Xunit.Abstractions;

namespace Client.Tests.Net;

/// <summary>Long runs of mixed-size messages over links that lose, duplicate and reorder datagrams.</summary>
public class KcpLossyLinkTests
{
    private readonly ITestOutputHelper output;

    public KcpLossyLinkTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>
    /// Seeding by index gives the same size on every call, so sender and receiver agree without a
    /// shared table. Sizes run from 4, which leaves room for the index, to 5,999, which fits the
    /// 6,000-byte buffers.
    /// </summary>
    private static int MessageSize(int index)
    {
        // Mostly small frame inputs, some a segment or so, a few of several fragments.
        var r = new Random(index * 7 + 1);
        int kind = r.Next(100);
        if (kind < 70)
            return r.Next(4, 200);
        if (kind < 95)
            return r.Next(200, 1500);
        return r.Next(1500, 6000);
    }

    private static void Fill(Span<byte> message, int index)
    {
        BitConverter.TryWriteBytes(message, index);
        for (int i = 4; i < message.Length; i++)
            message[i] = (byte)(index * 31 + i * 7);
    }

    [Theory]
    [InlineData(0.0, 101)]
    [InlineData(0.1, 202)]
    [InlineData(0.3, 303)]
    public void TenThousandMessagesArriveWholeAndInOrder(double loss, int seed)
    {
        const int Count = 10_000;
        var pair = new KcpPair(new LinkConditions(loss, 0.02, 0.1, 10, 10), seed);
        var sentAt = new long[Count];
        var latency = new long[Count];
        long deliveredBytes = 0;
        int sent = 0, received = 0;
        var outBuf = new byte[6000];
        var inBuf = new byte[6000];
        long ms = 0;

        while (received < Count)
        {
            // A steady game-like pace with a cap on what waits, as a battle sends per frame.
            for (int k = 0; k < 1 && sent < Count && pair.A.WaitSnd < 256; k++)
            {
                int size = MessageSize(sent);
                Fill(outBuf.AsSpan(0, size), sent);
                Assert.Equal(0, pair.A.Send(outBuf.AsSpan(0, size)));
                sentAt[sent++] = ms;
            }

            pair.Tick();
            ms++;

            int n;
            while ((n = pair.B.Recv(inBuf)) > 0)
            {
                int index = BitConverter.ToInt32(inBuf);
                // Comparing with the running count catches a lost, repeated or overtaken message
                // as soon as the next one is read.
                Assert.Equal(received, index);
                Assert.Equal(MessageSize(index), n);
                var expect = new byte[n];
                Fill(expect, index);
                Assert.True(expect.AsSpan().SequenceEqual(inBuf.AsSpan(0, n)), $"message {index} corrupted");
                latency[index] = ms - sentAt[index];
                deliveredBytes += n;
                received++;
            }
            // A stuck link would loop forever; this bound allows 60 virtual ms per message on
            // average.
            Assert.True(ms < 600_000, $"stalled at {received} of {Count} (seed {seed})");
        }

        output.WriteLine($"loss {loss:P0}, seed {seed}: {Count} messages in {ms} ms virtual time");
        output.WriteLine($"latency mean {latency.Average():F1} ms, worst {latency.Max()} ms");
        output.WriteLine($"bytes sent per byte delivered {(double)pair.BytesOnWire / deliveredBytes:F3} " +
                         $"(A->B {pair.AtoB.Datagrams} datagrams, {pair.AtoB.Dropped} lost, {pair.AtoB.Duplicated} doubled, " +
                         $"{pair.AtoB.Reordered} held back)");
    }
}
