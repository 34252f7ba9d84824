/*
 * Pins the exact bytes that messages encode to and the values the encoder refuses. Golden pairs a
 * message builder with the hex its body must have, and BodyIsByteExact compares the two. Refused
 * pairs a builder with text the error must contain, and OutsideValuesAreRefusedByName checks that
 * a MessageEncodeException carries it. Both tables store functions, so each message is built
 * inside the test that uses it. Only bodies are covered here, so no expected string starts with a
 * message id.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using com.tavrin.message.general;
using com.tavrin.message.mail;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using com.tavrin.message.pvp;

/// <summary>
/// A field equal to its declared default is left out unless it is required, and that default need
/// not be zero: buyNum defaults to 1, so 1 is omitted while 0 is written as 18 00. Null strings are
/// left out, but whether an empty one is written depends on the field: in LoginGameRequest an empty
/// version gives 22 00 and an empty token gives nothing. Negative numbers are sign-extended to 64
/// bits, so -201 takes ten bytes. A nested record that is set is written even when empty, as 9A 03
/// 00 shows for winState 0.
/// </summary>
public class EncodingRuleTests
{
    // Bodies as the server expects them, byte for byte (the 4-byte id is covered by the payload tests).
    public static TheoryData<string, Func<object>, string> Golden => new()
    {
        { "constructed request has an empty body", () => new HeartbeatRequest(), "" },
        { "login request always carries route and device", () => new LoginRequest(), "28 00 30 00" },
        { "guest login with empty password", () => new LoginRequest { userName = "g1", password = "", version = "1.0", channelType = 0, deviceType = 1, deviceName = "pc" },
            "12 02 67 31 1A 00 22 03 31 2E 30 28 00 30 01 3A 02 70 63" },
        { "game login as the client sends it", () => new LoginGameRequest { userId = "u1", token = "tk", version = "1.0" }, "12 02 75 31 1A 02 74 6B 22 03 31 2E 30 30 00" },
        { "game login leaves an empty token out", () => new LoginGameRequest { userId = "u1", token = "", version = "" }, "12 02 75 31 22 00 30 00" },
        { "string set to empty is written", () => new FrameInfoRequest { info = "" }, "12 00" },
        { "string never set is absent", () => new FrameInfoRequest(), "" },
        { "negative result code takes ten bytes", () => new LoginResponse { state = ErrorCode.LOST_CENTER_ERROR }, "10 B7 FE FF FF FF FF FF FF FF 01" },
        { "changed cmd is written", () => new HeartbeatRequest { cmd = ProtobufMessageCommand.HeartbeatResponse }, "08 8C A4 01" },
        { "player data always carries state", () => new InitGameDataResponse(), "10 00" },
        { "reconnect reply always carries state", () => new ReconnectResponse(), "10 00" },
        { "rejoin reply always carries state", () => new ReWarInfoResponse(), "10 00" },
        { "rejoin selection always carries state", () => new ReWarSelectHeroSkillResponse(), "10 00" },
        { "trophy ranking without hero", () => new RankListRequest { type = RankType.CUP_RANK, heroId = "" }, "" },
        { "gold of 0 is an empty record", () => new CurrencyMsgData { type = BalanceMsgType.GOLD, value = 0 }, "" },
        { "currency other than gold", () => new CurrencyMsgData { type = BalanceMsgType.DIAMOND, value = 5 }, "08 02 10 05" },
        { "item record defaults to ITEM", () => new ItemMsgData(), "" },
        { "item record typed GOLD is written", () => new ItemMsgData { type = BalanceMsgType.GOLD }, "08 01" },
        { "member online leaves state out", () => new MemberMsgInfo(), "" },
        { "member id set to empty", () => new MemberMsgInfo { playerId = "" }, "0A 00" },
        { "member offline", () => new MemberMsgInfo { state = FriendState.OFFLINE }, "48 05" },
        { "camp 1 wins: winner's state left out", () => new WCBattleFinishRequest { groupInfo1 = new() { winState = 1 }, groupInfo2 = new() { winState = 0 } },
            "92 03 02 10 01 9A 03 00" },
        { "draw", () => new WCBattleFinishRequest { groupInfo1 = new() { winState = 2 }, groupInfo2 = new() { winState = 2 } }, "92 03 02 10 02 9A 03 02 10 02" },
        { "local tutorial announcement", () => new NotifyWarInfoResponse { dataId = "5" }, "1A 01 35" },
        { "normal poster carries no type", () => new ActivityPosterMsgInfo { type = ActivityType.NORMAL }, "" },
        { "hidden poster travels as 999", () => new ActivityPosterMsgInfo { type = ActivityType.HIDE }, "20 E7 07" },
        { "hidden activity travels as 999", () => new ActivityMsgInfo { type = ActivityType.HIDE }, "28 E7 07" },
        { "season tracks under 100 and 101", () => new MonthQuestListResponse { freeMedals = { new() }, goldMedals = { new() } }, "A2 06 00 AA 06 00" },
        { "bought honour tracks under 10 and 11", () => new BuyMedalHonorResponse { freeMedals = { new() }, goldMedals = { new() } }, "52 00 5A 00" },
        { "recharge state is field 20", () => new RechargeMsgInfo { state = 2 }, "A0 01 02" },
        { "first charge state is field 8", () => new FirstChargeInfoResponse { state = 2 }, "40 02" },
        { "friend id set to empty", () => new PlayerFriendMsgInfo { playerId = "" }, "0A 00" },
        { "friend online, no id", () => new PlayerFriendMsgInfo { state = FriendState.ONLINE }, "" },
        { "player state online", () => new PlayerStateMsgInfo { state = FriendState.ONLINE }, "" },
        { "details of an empty id still sent", () => new PlayerDetailsRequest { playerId = "" }, "12 00" },
        { "first clan page", () => new RecommendUnionListRequest { page = 0 }, "" },
        { "world chat carries no channel", () => new ChatRequest { type = ChatType.WORLD, content = "hi" }, "1A 02 68 69" },
        { "one goods bought by default", () => new ShopRefreshBuyGoodsRequest { goodsId = "7" }, "12 01 37" },
        { "zero goods is written", () => new ShopRefreshBuyGoodsRequest { goodsId = "7", buyNum = 0 }, "12 01 37 18 00" },
        { "removed mail ids, empty one included", () => new RemoveMailResponse { mailIds = { "m1", "" } }, "12 02 6D 31 12 00" },
        { "open-ended offer", () => new ShopActivityMsgInfo { endTime = -1 }, "18 FF FF FF FF FF FF FF FF FF 01" },
        { "first challenge slot left out", () => new ChallengeQuestMsgInfo { id = "3", position = 0 }, "0A 01 33" },
        { "achievement in progress is its id alone", () => new AchievementMsgInfo { id = "1" }, "0A 01 31" },
        { "repeated int32 is unpacked", () => new RedDotResponse { challengeStates = { 1, 2 } }, "48 01 48 02" },
        { "mall sections absent", () => new MallInfoResponse(), "" },
        { "box with nested items", () => new BalanceMsgData { boxInfos = { new() { boxId = "9", msgData = new() { items = { new() { itemId = "4", count = 2 } } } } } },
            "42 0C 0A 01 39 12 07 12 05 12 01 34 18 02" },
    };

    /// <summary>
    /// Keys can be read by hand when a row fails. The key is the field number times 8 plus the wire
    /// type, itself a varint: A2 06 is 34 + 6 * 128 = 802, which is field 100 with type 2, and A0
    /// 01 is 160, field 20 with type 0. In the box row, 42 0C opens a box of twelve bytes holding
    /// its id (0A 01 39) and a seven-byte msgData. Changing a field number or a default in a
    /// message class breaks the matching row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void BodyIsByteExact(string name, Func<object> build, string hex)
    {
        // Norm lets the table keep its spaced hex while Hex prints without spaces. The message is
        // built and encoded again for the failure text, so a builder must return a fresh, equal
        // message on each call.
        Assert.True(WireKit.Norm(hex) == WireKit.Hex(WireKit.Body(build())), name + ": " + WireKit.Hex(WireKit.Body(build())));
    }

    /// <summary>
    /// Rows cover enum values outside their enum at the top level and deep inside, a null list
    /// element, and an object that is not a message. The third column is a fragment of the error
    /// text. In the player data row, element 0 keeps its valid default and element 1 is set to 0,
    /// so the expected path proves that the error gives the property names and the list index of
    /// the failing element.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Refused => new()
    {
        { "friend state 0", () => new PlayerFriendMsgInfo { state = 0 }, "FriendState" },
        { "balance type 0", () => new CurrencyMsgData { type = 0 }, "BalanceMsgType" },
        { "poster type 5", () => new ActivityPosterMsgInfo { type = (ActivityType)5 }, "ActivityType" },
        { "result code 4", () => new LoginResponse { state = (ErrorCode)4 }, "ErrorCode" },
        { "id that names no message", () => new HeartbeatRequest { cmd = (ProtobufMessageCommand)31043 }, "ProtobufMessageCommand" },
        { "member deep in the player data",
            () => new InitGameDataResponse { roomInfo = new() { playerInfos = { new(), new() { state = 0 } } } }, "roomInfo.playerInfos[1].state: 0 is not a member of FriendState" },
        { "box inside a box", () => new ChangeBalanceResponse { balanceMsgs = new() { boxInfos = { new() { msgData = new() { exps = { new() { type = (BalanceMsgType)22 } } } } } } },
            "BalanceMsgType" },
        { "missing list element", () => new RemoveMailRequest { mailIds = { "a", null } }, "mailIds[1]" },
        { "not a message class", () => new object(), "not a message class" },
    };

    /// <summary>
    /// The text matters as much as the refusal: with deeply nested data, the type name or path is
    /// what leads a caller to the bad field. Rewording the encoder's messages can therefore break
    /// these rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void OutsideValuesAreRefusedByName(string name, Func<object> build, string expected)
    {
        // Throws wants this exact exception type, so a null element or a foreign object must not
        // surface as a NullReferenceException or a protobuf-net error.
        var e = Assert.Throws<MessageEncodeException>(() => WireKit.Body(build()));
        Assert.True(e.Message.Contains(expected), name + ": " + e.Message);
    }

    /// <summary>
    /// The table above mostly checks names, so this adds the number: an error for ShareType 77 must
    /// show both the enum and the value that was set.
    /// </summary>
    [Fact]
    public void EnumErrorNamesTheValue()
    {
        var e = Assert.Throws<MessageEncodeException>(() => WireKit.Body(new ShareRequest { type = (ShareType)77 }));
        Assert.Contains("77", e.Message);
        Assert.Contains("ShareType", e.Message);
    }
}
