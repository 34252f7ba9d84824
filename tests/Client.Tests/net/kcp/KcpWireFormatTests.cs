/*
 * Checks the KCP segment format byte by byte, with the clock passed in by hand through Update, so
 * each expected timestamp is known in advance. The path is the same in most tests: Send or Input
 * queues work, Update writes it out as datagrams, and Take hands those over for comparison.
 * Deliver carries one endpoint's datagrams to the other when an answer is wanted.
 */
using Net;

namespace Client.Tests.Net;

/// <summary>The bytes on the wire, which the battle server's KCP must read exactly as we write them.</summary>
public class KcpWireFormatTests
{
    /// <summary>
    /// Spaces and bars just mark the field borders and are dropped; other characters that are not
    /// hex make FromHexString throw.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "").Replace("|", ""));

    [Fact]
    public void PushSegmentHeaderFieldsSitAtTheirOffsetsLittleEndian()
    {
        // The bytes of the conversation number and of the clock below all differ, so a swapped
        // byte order or a shifted field shows at once.
        var a = new HandEndpoint(0x11223344);
        a.Kcp.Send("abc"u8);
        a.Kcp.Update(0x0A0B0C0D);

        byte[] d = Assert.Single(a.Take());
        //                  conv       cmd frg wnd   ts         sn         una        len        data
        Assert.Equal(Hex("44332211 | 51 | 00 | 8000 | 0D0C0B0A | 00000000 | 00000000 | 03000000 | 616263"), d);
    }

    [Fact]
    public void AckEchoesTimestampAndSerialWithTheRemainingWindowAndNextExpectedSerial()
    {
        var a = new HandEndpoint(0x11223344);
        var b = new HandEndpoint(0x11223344);
        a.Kcp.Send("abc"u8);
        a.Kcp.Update(0x0A0B0C0D);
        HandEndpoint.Deliver(a.Take(), b);
        // This clock differs from the sender's, so the expected 0D0C0B0A can only be the echoed
        // timestamp.
        b.Kcp.Update(0x0A0B0C20);

        byte[] d = Assert.Single(b.Take());
        // One message waits unread, so 127 of 128 window slots remain.
        Assert.Equal(Hex("44332211 | 52 | 00 | 7F00 | 0D0C0B0A | 00000000 | 01000000 | 00000000"), d);
    }

    [Fact]
    public void FragmentsCountDownToZeroAndAFullSegmentFillsTheMtuExactly()
    {
        var a = new HandEndpoint(7);
        a.Kcp.Send(new byte[2000]);
        a.Kcp.Update(100);
        List<byte[]> d = a.Take();
        // A full segment holds 1400 - 24 = 1376 bytes (0x0560), which leaves 2000 - 1376 = 624
        // (0x0270), sent as 648 with its header.
        Assert.Equal(new[] { 1400, 648 }, d.Select(x => x.Length));
        Assert.Equal(Hex("07000000 | 51 | 01 | 8000 | 64000000 | 00000000 | 00000000 | 60050000"), d[0][..24]);
        Assert.Equal(Hex("07000000 | 51 | 00 | 8000 | 64000000 | 01000000 | 00000000 | 70020000"), d[1][..24]);
    }

    /// <summary>
    /// Each message takes 600 + 24 = 624 bytes. Two make 1248, and a third would make 1872, past
    /// the 1400 limit.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 624 })]
    [InlineData(2, new[] { 1248 })]
    [InlineData(3, new[] { 1248, 624 })]
    [InlineData(5, new[] { 1248, 1248, 624 })]
    public void DataSegmentsArePackedIntoDatagramsUpToTheMtu(int messages, int[] datagramSizes)
    {
        var a = new HandEndpoint();
        for (int i = 0; i < messages; i++)
            a.Kcp.Send(new byte[600]);
        a.Kcp.Update(0);
        List<byte[]> d = a.Take();
        Assert.Equal(datagramSizes, d.Select(x => x.Length));
        Assert.Equal(Enumerable.Range(0, messages).Select(i => (uint)i),
            d.SelectMany(WireSegment.Parse).Select(s => s.Sn));
    }

    [Fact]
    public void AcknowledgementsArePackedFiftyEightToADatagram()
    {
        var a = new HandEndpoint();
        var b = new HandEndpoint();
        for (int i = 0; i < 60; i++)
            a.Kcp.Send(new byte[1]);
        a.Kcp.Update(5);
        HandEndpoint.Deliver(a.Take(), b);
        b.Kcp.Update(9);

        List<byte[]> d = b.Take();
        // 58 headers of 24 bytes make 1392; one more would make 1416, past 1400.
        Assert.Equal(new[] { 58 * 24, 2 * 24 }, d.Select(x => x.Length));
        List<WireSegment> acks = d.SelectMany(WireSegment.Parse).ToList();
        Assert.All(acks, s =>
        {
            Assert.Equal(Kcp.CMD_ACK, s.Cmd);
            Assert.Equal(5u, s.Ts);
            Assert.Equal(60u, s.Una);
            // Sixty unread messages leave 128 - 60 = 68 slots.
            Assert.Equal(68, s.Wnd);
        });
        Assert.Equal(Enumerable.Range(0, 60).Select(i => (uint)i), acks.Select(s => s.Sn));
    }

    [Fact]
    public void WindowAskIsAnsweredWithAWindowTell()
    {
        var b = new HandEndpoint(1);
        b.Kcp.Update(0);
        var ask = new WireSegment(1, Kcp.CMD_WASK, 0, 0, 0, 0, 0, 0, Array.Empty<byte>());
        Assert.Equal(0, b.Kcp.Input(ask.Encode()));
        b.Kcp.Update(10);
        Assert.Equal(Hex("01000000 | 54 | 00 | 8000 | 00000000 | 00000000 | 00000000 | 00000000"), Assert.Single(b.Take()));
    }

    [Theory]
    [InlineData("too short", -1)]
    [InlineData("other conversation", -1)]
    [InlineData("length past the end", -2)]
    [InlineData("unknown command", -3)]
    public void InputRejectsWhatIsNotASegmentOfThisConversation(string what, int expected)
    {
        // A valid segment with one thing spoiled per case, so each code has one cause; 23 bytes is
        // one short of a header.
        var seg = new WireSegment(1, Kcp.CMD_PUSH, 0, 128, 0, 0, 0, 2, new byte[] { 1, 2 });
        byte[] d = what switch
        {
            "too short" => new byte[23],
            "other conversation" => (seg with { Conv = 2 }).Encode(),
            "length past the end" => (seg with { Len = 3 }).Encode(),
            _ => (seg with { Cmd = 99 }).Encode(),
        };
        var b = new HandEndpoint(1);
        Assert.Equal(expected, b.Kcp.Input(d));
        // A refused segment must leave no message to read.
        Assert.Equal(-1, b.Kcp.PeekSize());
    }
}
