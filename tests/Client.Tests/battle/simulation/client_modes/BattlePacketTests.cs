/*
 * Checks the battle packets' wire layout against hand-written hex, low byte first. Golden pairs a
 * packet name with its bytes; Write builds the named packet from fields, and TryRoundTrip parses
 * given bytes and writes the parsed packet again. A name added to Golden therefore needs a case in
 * both switches, or they throw. The remaining tests work outside that table: they read fields out
 * of fixed bytes and probe payload lengths that disagree with the room or with the bytes that
 * arrived.
 */
using SMessage;
using War.ClientMode.FrameInput;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>Every battle packet against its bytes, written and read back, and cut short.</summary>
public class BattlePacketTests
{
    private static string Hex(ReadOnlySpan<byte> b) => Convert.ToHexString(b);

    /// <summary>
    /// Spaces in the hex only separate fields for the reader; they are stripped because
    /// FromHexString throws on them.
    /// </summary>
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Multi-byte numbers are little-endian: in the hash row, 0x1234 is 3412, -2 is FEFFFFFF and
    /// 300 is 2C010000. The input row's 0600 is the length of the six bytes after it: 01, the four
    /// bytes of 471, and 05.
    /// </summary>
    public static TheoryData<string, string> Golden => new()
    {
        // name, bytes as sent (1001 is E9 03, 1107 is 53 04, 5000 is 88 13)
        { "enter", "EB03 3412" },
        { "load complete", "ED03 3412" },
        { "progress", "F003 3412 2A" },
        { "start", "EF03 01 78563412" },
        { "catch-up start", "EF03 00 FFFFFFFF" },
        { "hash", "5304 3412 FEFFFFFF 2C010000" },
        { "reconnect", "5404 3412 64000000" },
        { "error", "8813 39300000" },
        { "input", "E903 3412 0600 01 D7010000 05" },
        { "result", "5104 3412 F6FFFFFF FF 0300 AABBCC" },
    };

    private static byte[] Write(string name)
    {
        var buffer = new byte[1024];
        int size = name switch
        {
            "enter" => new SSidMsg(global::Net.MessageId.MSG_C2S_ENTER_ROOM, 0x1234).Write(buffer),
            "load complete" => new SSidMsg(global::Net.MessageId.MSG_C2S_LOAD_COMPLETE, 0x1234).Write(buffer),
            "progress" => new SC2SLoadingProgress(0x1234, 42).Write(buffer),
            "start" => new SS2CStartGame(1, 0x12345678).Write(buffer),
            "catch-up start" => new SS2CStartGame(0, uint.MaxValue).Write(buffer),
            "hash" => new SC2SHashValue(0x1234, -2, 300).Write(buffer),
            "reconnect" => new SC2SReconnectMsg(0x1234, 100).Write(buffer),
            "error" => new SS2CErrorMsg(12345).Write(buffer),
            "input" => new SC2SBytessMsg(0x1234, new FrameInputMsg(1, 471, 5)).Write(buffer),
            "result" => new SC2SWarResult(0x1234, -10, 255, 3, new byte[] { 0xAA, 0xBB, 0xCC }).Write(buffer),
            _ => throw new ArgumentException(name),
        };
        // The slice is cut at the size Write returned, so a wrong size fails the comparison as
        // surely as a wrong byte.
        return buffer.AsSpan(0, size).ToArray();
    }

    /// <summary>Reads the bytes back into the packet and writes it again; false when the reader refuses them.</summary>
    private static bool TryRoundTrip(string name, byte[] message, out byte[] again)
    {
        var buffer = new byte[1024];
        // Set before the switch because a refusal returns early and an out parameter has to be
        // assigned by then.
        again = null;
        int size;
        switch (name)
        {
            case "enter":
            case "load complete":
                // Both packets share one layout and differ only in their id, so the id has to
                // survive the read for the second write to give EB03 or ED03 again.
                if (!SSidMsg.TryRead(message, out SSidMsg sid)) return false;
                size = sid.Write(buffer);
                break;
            case "progress":
                if (!SC2SLoadingProgress.TryRead(message, out SC2SLoadingProgress p)) return false;
                size = p.Write(buffer);
                break;
            case "start":
            case "catch-up start":
                if (!SS2CStartGame.TryRead(message, out SS2CStartGame s)) return false;
                size = s.Write(buffer);
                break;
            case "hash":
                if (!SC2SHashValue.TryRead(message, out SC2SHashValue h)) return false;
                size = h.Write(buffer);
                break;
            case "reconnect":
                if (!SC2SReconnectMsg.TryRead(message, out SC2SReconnectMsg r)) return false;
                size = r.Write(buffer);
                break;
            case "error":
                if (!SS2CErrorMsg.TryRead(message, out SS2CErrorMsg e)) return false;
                size = e.Write(buffer);
                break;
            case "input":
                // An input is read in two stages, the envelope with its sid and then the record
                // inside it; a refusal by either counts as a refusal of the message.
                if (!SC2SBytessMsg.TryRead(message, out ushort sidIn, out ReadOnlySpan<byte> record)) return false;
                if (!FrameInputMsg.TryRead(record, out FrameInputMsg input)) return false;
                size = new SC2SBytessMsg(sidIn, input).Write(buffer);
                break;
            case "result":
                if (!SC2SWarResult.Create(message, out SC2SWarResult w)) return false;
                size = w.Write(buffer);
                break;
            default:
                throw new ArgumentException(name);
        }
        again = buffer.AsSpan(0, size).ToArray();
        return true;
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void APacketIsWrittenAsItsBytesAndReadBackToTheSameBytes(string name, string hex)
    {
        byte[] expected = Bytes(hex);
        // Comparing hex text instead of arrays makes a failure show the differing bytes.
        Assert.Equal(Hex(expected), Hex(Write(name)));
        Assert.True(TryRoundTrip(name, expected, out byte[] again));
        Assert.Equal(Hex(expected), Hex(again));
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void APacketOneByteShortIsRefused(string name, string hex)
    {
        byte[] full = Bytes(hex);
        // Cutting the last byte leaves id and leading fields intact. The result row, for example,
        // still states a payload of 3 while only AA BB follow.
        Assert.False(TryRoundTrip(name, full.AsSpan(0, full.Length - 1).ToArray(), out _));
    }

    [Fact]
    public void TheReadFieldsAreThoseOfTheLayout()
    {
        Assert.True(SS2CStartGame.TryRead(Bytes("EF03 00 78563412"), out SS2CStartGame start));
        Assert.Equal((0, 0x12345678u), (start.isNormalStart, start.randomSeed));
        Assert.True(SC2SWarResult.Create(Bytes("5104 0700 F6FFFFFF 01 0200 AABB"), out SC2SWarResult result));
        // The values come from 0700, F6FFFFFF, 01 and 0200 in that order, so swapped fields or a
        // wrong sign would show.
        Assert.Equal((7, -10, 1, 2), (result.playerSid, result.hashId, result.winCamp, result.length));
        Assert.Equal("AABB", Hex(result.GetPayload()));
        Assert.True(SS2CErrorMsg.TryRead(Bytes("8813 FFFFFFFF"), out SS2CErrorMsg error));
        Assert.Equal(-1, error.errorCode);
    }

    [Fact]
    public void AResultPayloadPastItsRoomIsRefusedNeverCut()
    {
        byte[] payload = new byte[SC2SWarResult.MAX_BYTES + 1];
        Assert.Throws<ArgumentOutOfRangeException>(() => new SC2SWarResult(1, 0, 0, (ushort)payload.Length, payload));
        // The same oversized array is accepted when the stated length is MAX_BYTES: the length
        // argument is what is checked against the room, not the array's own length.
        var full = new SC2SWarResult(1, 0, 0, SC2SWarResult.MAX_BYTES, payload);
        Assert.Equal(471, full.GetSize());

        // a received result whose length field names more than its room or more than arrived
        var message = new byte[SC2SWarResult.HEADER_SIZE + SC2SWarResult.MAX_BYTES + 1];
        // The array holds the header plus one byte more than the room, so the stated payload has
        // fully arrived and only the room limit can refuse it.
        Bytes("5104 0100 00000000 00").CopyTo(message, 0);
        // The length field sits at offsets 9 and 10, after id (2), sid (2), hash (4) and camp (1),
        // with the low byte first.
        message[9] = unchecked((byte)(SC2SWarResult.MAX_BYTES + 1));
        message[10] = (byte)((SC2SWarResult.MAX_BYTES + 1) >> 8);
        Assert.False(SC2SWarResult.Create(message, out _));
        // Here the length 5 fits the room, but two payload bytes arrived.
        Assert.False(SC2SWarResult.Create(Bytes("5104 0100 00000000 00 0500 AABB"), out _));
    }

    [Theory]
    [InlineData("EA03 0000", true, "")]
    [InlineData("EA03 0300 AABBCC", true, "AABBCC")]
    [InlineData("EA03 0500 AABBCC", false, "AABBCC")]   // states more than arrived: only what is there
    [InlineData("EA03", false, "")]
    public void ABytesMessageYieldsItsPayloadOnlyWithinTheMessage(string hex, bool whole, string payload)
    {
        // The span is checked even when the call returns false: a length of 5 with three bytes
        // present still yields AABBCC, and a message without a length field yields an empty span.
        Assert.Equal(whole, SS2CBytesMsg.TryGetPayload(Bytes(hex), out _, out ReadOnlySpan<byte> got));
        Assert.Equal(payload, Hex(got));
    }

    [Fact]
    public void ABytesMessageCarriesAPayloadLongerThanItsDeclaredRoom()
    {
        byte[] payload = new byte[SS2CBytesMsg.DECLARED_BYTES + 50];
        // The marker in the last byte shows that the tail past the declared room travels too, not
        // just the length.
        payload[^1] = 0x7F;
        var buffer = new byte[1024];
        int size = SS2CBytesMsg.Write(buffer, global::Net.MessageId.MSG_S2C_INIT_FRAME, payload);
        Assert.True(SS2CBytesMsg.TryGetPayload(buffer.AsSpan(0, size), out ushort id, out ReadOnlySpan<byte> got));
        Assert.Equal((global::Net.MessageId.MSG_S2C_INIT_FRAME, 350, 0x7F), (id, got.Length, got[^1]));
    }
}
