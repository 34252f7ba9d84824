/*
 * Covers the layer around the body: a payload is a 4-byte little-endian message id, an optional
 * 4-byte index, then the protobuf body. WriteMsg returns a buffer that later calls reuse, together
 * with the length that counts, so bytes must be read or copied before the next write. GetMsgId
 * reads the id, and GetMsg decodes the body from a stream and a given payload length. The tests
 * pin that layout, the size limit and what happens to the buffer when a message is refused.
 */
using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using com.tavrin.message.general;
using com.tavrin.message.player;
using com.tavrin.message.pvp;

public class PayloadTests
{
    /// <summary>
    /// Shows only the first length bytes, because the buffer may be longer and may still hold data
    /// from an earlier message.
    /// </summary>
    private static string Payload(byte[] buffer, ushort length) => WireKit.Hex(buffer.AsSpan(0, length));

    [Fact]
    public void ConstructedMessageIsItsIdAlone()
    {
        var buffer = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.HeartbeatRequest, new HeartbeatRequest(), out ushort length);
        Assert.Equal("0B520000", Payload(buffer, length));
    }

    /// <summary>
    /// 2003 is 0x07D3, so it travels as D3 07 00 00. The index -1 fills four bytes with FF, and the
    /// body 10 01 starts at byte 8.
    /// </summary>
    [Fact]
    public void IndexedFormPutsTheIndexAfterTheId()
    {
        var msg = new WCBattleFinishRequest { type = 1 };
        var buffer = ProtoMsgHeader.WriteMsg(2003, -1, msg, out ushort length);
        Assert.Equal("D3070000" + "FFFFFFFF" + "1001", Payload(buffer, length));
    }

    /// <summary>
    /// These ids do not fit in 16 bits: 310043 is 0x4BB1B and goes out as 1B BB 04 00. The payload
    /// is the id alone because cmd still equals its default.
    /// </summary>
    [Theory]
    [InlineData(ProtobufMessageCommand.NotifyUnionSystemMsgResponse, 310043, "1BBB0400")]
    [InlineData(ProtobufMessageCommand.NotifySecretChatResponse, 350010, "3A570500")]
    [InlineData(ProtobufMessageCommand.ShieldChatRequest, 350011, "3B570500")]
    [InlineData(ProtobufMessageCommand.ShieldChatResponse, 350012, "3C570500")]
    public void SixDigitIdsTravelAsTheyAre(ProtobufMessageCommand cmd, int id, string idHex)
    {
        Assert.Equal(id, (int)cmd);
        var type = MessageCatalogue.GetMessageType(id);
        Assert.Equal(cmd.ToString(), type.Name);
        var msg = Activator.CreateInstance(type);
        var buffer = ProtoMsgHeader.WriteMsg(id, msg, out ushort length);
        Assert.Equal(idHex, Payload(buffer, length));
        Assert.Equal(id, ProtoMsgHeader.GetMsgId(buffer, 0));
    }

    /// <summary>
    /// Each of these numbers is close to a real id, such as 31043 beside 310043. An unknown id must
    /// give null, not an exception or a near match.
    /// </summary>
    [Fact]
    public void NeighboursOfTheSixDigitIdsNameNoMessage()
    {
        foreach (int id in new[] { 31043, 35010, 35011, 35012, 30051, 30090, 35005 })
            Assert.Null(MessageCatalogue.GetMessageType(id));
        Assert.Equal(typeof(NotifyUnionSystemMsgResponse), MessageCatalogue.GetMessageType(310043));
    }

    [Fact]
    public void ShorterPayloadAfterALongerOneReusesTheBufferAndReportsItsOwnLength()
    {
        var first = ProtoMsgHeader.WriteMsg(30002, MessageSamples.RealisticPlayer(), out ushort longLength);
        var second = ProtoMsgHeader.WriteMsg(21003, new HeartbeatRequest(), out ushort shortLength);
        Assert.Same(first, second);
        Assert.Equal(4, shortLength);
        Assert.True(longLength > 500);

        // the stale tail is not part of the payload
        var ms = new MemoryStream(second, 0, longLength, false, true);
        Assert.Equal(21003, ProtoMsgHeader.GetMsgId(second));
        // The stream spans the longer, older payload, so only shortLength stops the decoder from
        // reading leftover player data as part of the heartbeat.
        var decoded = ProtoMsgHeader.GetMsg<HeartbeatRequest>(ms, shortLength);
        Assert.Equal(ProtobufMessageCommand.HeartbeatRequest, decoded.cmd);
    }

    [Fact]
    public void RefusedMessageLeavesTheSharedBufferAsItWas()
    {
        var buffer = ProtoMsgHeader.WriteMsg(30013, new SelectHeroResponse { state = ErrorCode.HERO_NOT_EXIST }, out ushort length);
        // Taken as text before the second call, since the buffer itself is shared and would show
        // any change on both sides of the comparison.
        string before = Payload(buffer, length);
        Assert.Throws<MessageEncodeException>(() =>
            ProtoMsgHeader.WriteMsg(30099, new NotifyPlayerStateResponse { playerId = "p", state = 0 }, out _));
        Assert.Equal(before, Payload(buffer, length));
    }

    [Fact]
    public void PayloadPastSixteenBitsIsRefusedRatherThanCut()
    {
        // The length is returned as a ushort. This payload would be 4 + 1 + 3 + 70000 = 70008
        // bytes, which would wrap to 4472 if it were simply cast.
        var big = new FrameInfoRequest { info = new string('x', 70000) };
        Assert.Throws<MessageEncodeException>(() => ProtoMsgHeader.WriteMsg(22222, big, out _));
        // the largest payload that still fits goes out whole
        var fits = new FrameInfoRequest { info = new string('x', ProtoMsgHeader.MaxPayloadLength - 4 - 1 - 3) };
        ProtoMsgHeader.WriteMsg(22222, fits, out ushort length);
        Assert.Equal(ProtoMsgHeader.MaxPayloadLength, length);
    }

    [Fact]
    public void RoundTripThroughThePayload()
    {
        var sent = MessageSamples.RealisticPlayer();
        var buffer = ProtoMsgHeader.WriteMsg((int)sent.cmd, sent, out ushort length);
        var bytes = buffer.AsSpan(0, length).ToArray();
        var ms = new MemoryStream(bytes);
        Assert.Equal(30002, ProtoMsgHeader.GetMsgId(bytes));
        var got = ProtoMsgHeader.GetMsg<InitGameDataResponse>(ms, length);
        Assert.Equal(length, ms.Position);
        Assert.Equal(12, got.heroInfos.Count);
        Assert.Equal(FriendState.TEAMING, got.roomInfo.playerInfos[2].state);
        Assert.Equal(WireKit.Hex(WireKit.Body(sent)), WireKit.Hex(WireKit.Body(got)));

        // a second handler of the same event decodes the same stream again
        var again = ProtoMsgHeader.GetMsg<InitGameDataResponse>(ms, length);
        Assert.Equal("Beetle Bailey", again.name);
    }

    [Fact]
    public void DecodingReadsOnlyTheGivenLength()
    {
        // trailing bytes past the payload are not read (here they would break the body)
        var ms = new MemoryStream(WireKit.Bytes("0B520000" + "10 04 FF"), 0, 7, false, true);
        var m = ProtoMsgHeader.GetMsg<LoginGameResponse>(ms, 4);
        Assert.Equal(ErrorCode.SUCCESS, m.state);
    }

    [Fact]
    public void StreamWithoutVisibleBufferDecodesToo()
    {
        // This constructor does not expose the underlying array, so GetBuffer would throw and the
        // bytes have to be obtained another way.
        var ms = new MemoryStream(WireKit.Bytes("AA520000 10 50 20 01"), false);
        var m = ProtoMsgHeader.GetMsg<LoginGameResponse>(ms, 8);
        Assert.Equal(ErrorCode.PASSWORD_ERROR, m.state);
        Assert.True(m.hasName);
    }

    /// <summary>
    /// A length of 3 is shorter than the id itself, and -1 is no length at all. Both must end in
    /// the decode error and not in an argument or range exception.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(8, 9)]
    [InlineData(-1, 8)]
    public void PayloadLengthsThatCannotHoldABodyAreDecodeErrors(int length, int streamLength)
    {
        var ms = new MemoryStream(new byte[streamLength], 0, streamLength, false, true);
        Assert.Throws<MessageDecodeException>(() => ProtoMsgHeader.GetMsg<HeartbeatResponse>(ms, length));
    }

    [Fact]
    public void GetMsgIdReadsAtTheOffset()
    {
        var bytes = WireKit.Bytes("FFFF 1BBB0400");
        int offset = 2;
        Assert.Equal(310043, ProtoMsgHeader.GetMsgId(bytes, offset));
        Assert.Equal(2, offset);
        // Four bytes are needed from the offset onward: offset 3 in a six-byte array leaves three,
        // and so does a three-byte array read from its start.
        Assert.Throws<MessageDecodeException>(() => ProtoMsgHeader.GetMsgId(bytes, 3));
        Assert.Throws<MessageDecodeException>(() => ProtoMsgHeader.GetMsgId(new byte[3]));
    }

    [Fact]
    public void SenderPassesTheIdNotTheCmd()
    {
        // the id on the wire is what the caller passes; field 1 follows the message's own cmd
        var msg = new ChatRequest { cmd = ProtobufMessageCommand.ChatResponse };
        var buffer = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.ChatRequest, msg, out ushort length);
        // BA 88 00 00 is 35002, the id passed in, while 08 BB 91 02 is field 1 holding 35003. The
        // body carries cmd here only because it was changed from the class default.
        Assert.Equal("BA880000" + "08BB9102", Payload(buffer, length));
    }
}
