/*
 * Pins how message bodies are read, using hand-written protobuf bytes passed to WireKit.Decode.
 * The first tests cover well-formed input: defaults for absent fields, packed and unpacked lists,
 * unknown fields, and repeated or merged ones. The later tests cover damaged input, where the only
 * failure allowed is MessageDecodeException. Where a test re-encodes the decoded message, it shows
 * which bytes survive the trip and in what order. NestedBoxes and Len build the one body too deep
 * to write out by hand.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using com.tavrin.message.general;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using com.tavrin.message.pvp;

public class DecodingRuleTests
{
    /// <summary>
    /// An empty body is valid input, since a message holding only defaults encodes to nothing. Enum
    /// fields must come out at their declared default, because 0 is not a FriendState.
    /// </summary>
    [Fact]
    public void EmptyBodyDecodesToConstructorDefaults()
    {
        var m = WireKit.Decode<NotifyPlayerStateResponse>("");
        Assert.Equal(ProtobufMessageCommand.NotifyPlayerStateResponse, m.cmd);
        Assert.Equal(FriendState.ONLINE, m.state);
        Assert.Null(m.playerId);

        var init = WireKit.Decode<InitGameDataResponse>("");
        Assert.Equal("", init.name);
        Assert.Empty(init.heroInfos);
        Assert.Null(init.roomInfo);
    }

    [Fact]
    public void AbsentFieldsReadAsTheirDefaults()
    {
        // 18 05 sets field 3 only, while state travels as field 9, so state has to come from the
        // default.
        Assert.Equal(FriendState.ONLINE, WireKit.Decode<MemberMsgInfo>("18 05").state);
        Assert.Equal(ChatType.WORLD, WireKit.Decode<BroadcastChatResponse>("2A 01 78").type);
        Assert.Null(WireKit.Decode<MallInfoResponse>("").shopRefresh);
        Assert.Null(WireKit.Decode<UpdateChallengeQuestResponse>("").questInfo);
        Assert.NotNull(WireKit.Decode<ActivityListResponse>("").activityList);
        Assert.Equal(0, WireKit.Decode<MyWayMsgInfo>("0A 01 31").state);
        Assert.Equal(0, WireKit.Decode<ChallengeQuestMsgInfo>("0A 01 33").position);
        Assert.Equal(ActivityType.NORMAL, WireKit.Decode<ActivityPosterMsgInfo>("").type);
        Assert.Equal(BalanceMsgType.GOLD, WireKit.Decode<ExpMsgData>("10 03").type);
        Assert.Equal(1, WireKit.Decode<ShopRefreshBuyGoodsRequest>("").buyNum);
    }

    /// <summary>
    /// 0A 00 is field 1 with length zero. The decoder must return "" for it and null for a missing
    /// field, or the two cases would re-encode differently.
    /// </summary>
    [Theory]
    [InlineData("0A 00", "")]
    [InlineData("", null)]
    public void WrittenEvenWhenEmptyKeepsEmptyApartFromAbsent(string body, string playerId)
    {
        Assert.Equal(playerId, WireKit.Decode<PlayerFriendMsgInfo>(body).playerId);
    }

    [Fact]
    public void AnyCommandIdIsAcceptedInCmd()
    {
        // 8B A4 01 is 11 + 36 * 128 + 1 * 16384 = 21003, the request's id inside a response.
        // Decoding requires cmd to be some catalogue id, not the id of the class being read.
        var m = WireKit.Decode<HeartbeatResponse>("08 8B A4 01");
        Assert.Equal(ProtobufMessageCommand.HeartbeatRequest, m.cmd);
    }

    [Fact]
    public void HiddenPosterArrivesAs999()
    {
        // E7 07 is 103 + 7 * 128 = 999.
        Assert.Equal(ActivityType.HIDE, WireKit.Decode<ActivityPosterMsgInfo>("20 E7 07").type);
    }

    /// <summary>
    /// Field 9 arrives as one packed block (key 4A), as single values (key 48) and as a mix of both
    /// in one body. All must be appended to the same list, and writing uses only the single-value
    /// form.
    /// </summary>
    [Theory]
    [InlineData("4A 03 01 02 03")]
    [InlineData("48 01 48 02 48 03")]
    [InlineData("4A 02 01 02 48 03")]
    public void RepeatedInt32PackedOrNotDecodesAlikeAndReencodesUnpacked(string body)
    {
        var m = WireKit.Decode<RedDotResponse>(body);
        Assert.Equal(new[] { 1, 2, 3 }, m.challengeStates);
        Assert.Equal("480148024803", WireKit.Hex(WireKit.Body(m)));
    }

    [Fact]
    public void UnknownFieldsRoundTripAfterKnownFieldsInArrivalOrder()
    {
        // field 9 (varint) and field 12 (string) are not LoginGameResponse's; they arrive first
        var m = WireKit.Decode<LoginGameResponse>("48 07 62 02 68 69 10 50 20 01");
        Assert.Equal(ErrorCode.PASSWORD_ERROR, m.state);
        Assert.True(m.hasName);
        // Known fields are written first by number and the unknown ones follow with their bytes
        // unchanged, so re-encoding keeps the data but not the original order.
        Assert.Equal("10502001" + "4807" + "62026869", WireKit.Hex(WireKit.Body(m)));
    }

    [Fact]
    public void NumbersBetweenKnownFieldsStayAsExtensionData()
    {
        // Fields 2 and 5 are not declared here although fields on either side of them are. They
        // must be kept as extension data and move behind field 6 on output.
        var m = WireKit.Decode<AchievementMsgInfo>("0A 01 31 10 05 28 01 30 02");
        Assert.Equal(2, m.state);
        Assert.Equal("0A0131" + "3002" + "1005" + "2801", WireKit.Hex(WireKit.Body(m)));
    }

    [Fact]
    public void SecondCopyOfAMessageFieldMergesIntoTheFirst()
    {
        // roomInfo (105) twice: first the id and one member, then the leader, the flag and another member
        var m = WireKit.Decode<InitGameDataResponse>("CA 06 08 0A 01 61 92 03 02 0A 00" + "CA 06 0B 12 01 62 20 01 92 03 03 0A 01 7A");
        Assert.Equal("a", m.roomInfo.roomId);
        Assert.Equal("b", m.roomInfo.leaderId);
        Assert.True(m.roomInfo.isInvite);
        // List entries from both copies are appended in order, and the first member's empty id
        // stays "" instead of turning into null.
        Assert.Equal(new[] { "", "z" }, m.roomInfo.playerInfos.Select(p => p.playerId));
    }

    [Fact]
    public void RepeatedScalarKeepsTheLastValue()
    {
        var m = WireKit.Decode<LoginResponse>("1A 01 61 58 05 1A 01 62 58 06");
        Assert.Equal("b", m.userId);
        Assert.Equal(6, m.port);
    }

    /// <summary>
    /// Each decode is wrapped in a function so that it fails inside the test and not while the
    /// table is being built. In the room case, CA 06 opens roomInfo (105), 92 03 opens a member
    /// (50) and 48 00 sets its state to 0, so enum checks must reach nested records. The record
    /// length case announces nine bytes where three follow.
    /// </summary>
    public static TheoryData<string, Func<object>> BadBodies => new()
    {
        { "key without value", () => WireKit.Decode<LoginResponse>("10") },
        { "cut-off varint", () => WireKit.Decode<LoginResponse>("10 80") },
        { "length past the body", () => WireKit.Decode<LoginResponse>("1A 05 61") },
        { "record length past the body", () => WireKit.Decode<InitGameDataResponse>("CA 06 09 0A 01 61") },
        { "string sent as varint", () => WireKit.Decode<LoginResponse>("18 01") },
        { "record sent as varint", () => WireKit.Decode<InitGameDataResponse>("C8 06 01") },
        { "invalid wire type", () => WireKit.Decode<LoginResponse>("0F") },
        { "varint of eleven bytes", () => WireKit.Decode<LoginResponse>("10 FF FF FF FF FF FF FF FF FF FF 01") },
        { "result code 4", () => WireKit.Decode<LoginResponse>("10 04") },
        { "friend state 6", () => WireKit.Decode<PlayerFriendMsgInfo>("18 06") },
        { "poster type 5", () => WireKit.Decode<ActivityPosterMsgInfo>("20 05") },
        { "cmd outside the catalogue", () => WireKit.Decode<HeartbeatResponse>("08 01") },
        { "member state 0 inside the room", () => WireKit.Decode<InitGameDataResponse>("CA 06 05 92 03 02 48 00") },
        { "boxes nested past any sane depth", () => WireKit.Decode<ChangeBalanceResponse>(WireKit.Hex(NestedBoxes(600))) },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void BadBodiesRaiseTheDecodeError(string name, Func<object> decode)
    {
        // Records the exception instead of using Assert.Throws, so a failure can name the case;
        // with no exception at all, the text after the colon is empty.
        var e = Record.Exception(decode);
        Assert.True(e is MessageDecodeException, name + ": " + e?.GetType().Name);
    }

    [Fact]
    public void EnumDecodeErrorNamesEnumAndValue()
    {
        var e = Assert.Throws<MessageDecodeException>(() => WireKit.Decode<LoginResponse>("10 04"));
        Assert.Contains("ErrorCode", e.Message);
        Assert.Contains("4", e.Message);
    }

    [Fact]
    public void MangledPayloadsEitherDecodeOrRaiseTheDecodeError()
    {
        var good = WireKit.Body(MessageSamples.RealisticPlayer());
        // The fixed seed repeats the same damage on each run, so the round number in a failure
        // message is enough to reproduce it.
        var rng = new Random(20240611);
        for (int round = 0; round < 1500; round++)
        {
            byte[] body = (byte[])good.Clone();
            // Every third round also cuts the body to a random shorter length, possibly zero,
            // which is why the loop below checks the length before choosing a byte.
            if (round % 3 == 0)
                Array.Resize(ref body, rng.Next(body.Length));
            int flips = 1 + rng.Next(3);
            for (int i = 0; i < flips && body.Length > 0; i++)
                body[rng.Next(body.Length)] = (byte)rng.Next(256);
            var e = Record.Exception(() => WireKit.Decode<InitGameDataResponse>(body));
            Assert.True(e == null || e is MessageDecodeException, "round " + round + ": " + e);
        }
    }

    // ChangeBalanceResponse.balanceMsgs -> boxInfos -> msgData -> boxInfos ...
    private static byte[] NestedBoxes(int depth)
    {
        // Builds from the inside out, since each length prefix needs the finished inner bytes. One
        // level gives 12 00 for the box, 42 02 12 00 around it and 1A 04 42 02 12 00 for the whole
        // body.
        byte[] cur = Array.Empty<byte>();
        for (int i = 0; i < depth; i++)
        {
            var box = Len(0x12, cur);
            cur = Len(0x42, box);
        }
        return Len(0x1A, cur);
    }

    private static byte[] Len(byte key, byte[] inner)
    {
        var l = new List<byte> { key };
        uint u = (uint)inner.Length;
        // Writes the length as a varint, seven bits at a time from the low end, with the top bit
        // marking that more follows: 127 is 7F, 128 is 80 01 and 300 is AC 02.
        while (u >= 0x80) { l.Add((byte)(u | 0x80)); u >>= 7; }
        l.Add((byte)u);
        l.AddRange(inner);
        return l.ToArray();
    }
}
