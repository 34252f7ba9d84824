/*
 * Defines the protobuf-net messages that carry friend and clan data between client and server: a
 * request class holds the parameters, the matching reply class holds a result code, records or
 * both, and the record classes are nested in the replies. No class has behaviour of its own; the
 * attributes drive the serializer. Members are identified on the wire by field number, so a number
 * must keep its meaning and type. A value equal to its declared default is not written, and a
 * field absent from the bytes keeps its initializer's value, so attribute and initializer must
 * change together.
 */
using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.friend;

/// <summary>How the other player was found.</summary>
public enum AddFriedType
{
    /// <summary>
    /// Numbering starts at 1, so an uninitialised 0 would match no member; the properties of this
    /// type therefore start at FIND explicitly. AddFriendMsgInfo.type and AddFriendRequest.addType
    /// share the enum, so a row's value can go into the request without translation.
    /// </summary>
    FIND = 1,
    FIGHTED = 2,
}

/// <summary>How players join a clan.</summary>
public enum UnionAddType
{
    /// <summary>
    /// The numbers travel in CreateUnionRequest.addType and UnionDetailMsgInfo.addType, so members
    /// may be renamed but not renumbered. FREEDOM is the declared default of both and is sent as an
    /// absent field; a peer built with another default would read that absence as a different rule.
    /// </summary>
    FREEDOM = 1,
    CANNOT = 2,
    AUDIT = 3,
}

/// <summary>Kind of a clan notice.</summary>
public enum UnionSysMsgType
{
    /// <summary>
    /// These numbers are matched against the "type" number inside the JSON texts of
    /// NotifyUnionSystemMsgResponse.systemMsgs, not against a protobuf field. Renumbering would
    /// thus break the reading of notices without any serializer error. JOIN is the kind that calls
    /// for an answer, through UnionFeedbackAddRequest.
    /// </summary>
    JOIN = 1,
    EXIT = 2,
    AGREE_JOIN = 3,
    REJECT_JOIN = 4,
    TITLE_LEVEL_UP = 5,
    TITLE_LEVEL_DOWN = 6,
    KICK_OUT = 7,
    CHAT = 8,
    PASS_IN = 9,
}

/// <summary>31001 request.</summary>
[ProtoContract]
public class PlayerFriendListRequest : Extensible
{
    /// <summary>
    /// DefaultValue only tells the serializer what to leave out; the initializer is what really
    /// sets the property. As the two agree, an untouched cmd adds no bytes, and this request
    /// serializes to an empty body. Code that has only the body therefore cannot rely on field 1 to
    /// learn which message it holds. The same holds for cmd in the other messages.
    /// </summary>
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PlayerFriendListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PlayerFriendListRequest;
}

/// <summary>31002 reply.</summary>
[ProtoContract]
public class PlayerFriendListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PlayerFriendListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PlayerFriendListResponse;
    /// <summary>
    /// Written as one field 2 entry per friend, so an empty list leaves no trace in the bytes. The
    /// initializer makes the reader see an empty list then, not null. Reading adds to the list
    /// already there, so merging a second reply into the same object would append to the first
    /// one's friends.
    /// </summary>
    [ProtoMember(2)] public List<PlayerFriendMsgInfo> friendInfos { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class PlayerFriendMsgInfo : Extensible
{
    /// <summary>
    /// With no declared default, an empty id is still written, as the two bytes 0A 00 (tag 1
    /// &lt;&lt; 3 | 2 = 10, then length 0). A null id is skipped and stays null at the reader, so
    /// null and empty remain distinct here, unlike in name below.
    /// </summary>
    [ProtoMember(1)]                                   public string playerId { get; set; } // written even when empty: null until set
    /// <summary>
    /// Null and "" both end up unwritten, and the reader gets "" for either. Code that reads a
    /// received record needs no null check here, but cannot tell a missing name from an empty one.
    /// </summary>
    [ProtoMember(2), DefaultValue("")]                 public string name { get; set; } = "";
    /// <summary>
    /// A record that arrives without a state reads as ONLINE, so absence must not be taken to mean
    /// offline or unknown. Any other state has to be written explicitly by the sender.
    /// </summary>
    [ProtoMember(3), DefaultValue(FriendState.ONLINE)] public FriendState state { get; set; } = FriendState.ONLINE;
    [ProtoMember(4), DefaultValue("")]                 public string head { get; set; } = "";
    [ProtoMember(5)]                                   public long time { get; set; }
    [ProtoMember(6)]                                   public int curCup { get; set; }
    [ProtoMember(7), DefaultValue("")]                 public string roomId { get; set; } = "";
    [ProtoMember(8)]                                   public int roomNum { get; set; }
    [ProtoMember(9)]                                   public bool doNotDisturb { get; set; }
}

/// <summary>31019 request. Asks for the live state of the listed players.</summary>
[ProtoContract]
public class UpdatePlayerStateRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UpdatePlayerStateRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UpdatePlayerStateRequest;
    /// <summary>
    /// An empty list writes nothing, so the request then names no players at all. Entries must not
    /// be null: a repeated field has no way to express a null element, and the serializer throws on
    /// one.
    /// </summary>
    [ProtoMember(2)] public List<string> playerIds { get; set; } = new();
}

/// <summary>31020 reply.</summary>
[ProtoContract]
public class UpdatePlayerStateResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UpdatePlayerStateResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UpdatePlayerStateResponse;
    /// <summary>
    /// Each entry carries its own playerId, so results should be matched to players by that id and
    /// not by their position in the request's list.
    /// </summary>
    [ProtoMember(2)] public List<PlayerStateMsgInfo> playerStateInfos { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class PlayerStateMsgInfo : Extensible
{
    /// <summary>
    /// Numbering starts at 2 and skips 4, and it does not line up with PlayerFriendMsgInfo although
    /// the two share most of their data. Here the id is field 2, which is name there; state is 5
    /// here and 3 there. Bytes of one record can't be read as the other, so a state update has to
    /// be copied property by property.
    /// </summary>
    [ProtoMember(2)]                                   public string playerId { get; set; } // written even when empty: null until set
    [ProtoMember(3)]                                   public bool isDoNotDisturb { get; set; }
    [ProtoMember(5), DefaultValue(FriendState.ONLINE)] public FriendState state { get; set; } = FriendState.ONLINE;
    [ProtoMember(6)]                                   public long time { get; set; }
    /// <summary>
    /// The room pair keeps the numbers 7 and 8 in both this record and PlayerFriendMsgInfo. An
    /// absent roomId reads as "" and an absent roomNum as 0, so an update without them yields those
    /// values and not "unchanged".
    /// </summary>
    [ProtoMember(7), DefaultValue("")]                 public string roomId { get; set; } = "";
    [ProtoMember(8)]                                   public int roomNum { get; set; }
}

/// <summary>31003 request. Searches players by name.</summary>
[ProtoContract]
public class FindFriendRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FindFriendRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FindFriendRequest;
    [ProtoMember(2), DefaultValue("")] public string name { get; set; } = "";
}

/// <summary>31004 reply.</summary>
[ProtoContract]
public class FindFriendResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FindFriendResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FindFriendResponse;
    /// <summary>
    /// There is no result code in this reply, so an empty list is all the client sees when nothing
    /// comes back; the message itself can't tell a failed search from one without matches.
    /// FindUnionResponse, by contrast, has a state.
    /// </summary>
    [ProtoMember(2)] public List<AddFriendMsgInfo> friendInfos { get; set; } = new();
}

/// <summary>
/// Record. <c>type</c> picks the row's caption (language text 120014 for <c>FIND</c>, 120015 for
/// <c>FIGHTED</c>).
/// </summary>
[ProtoContract]
public class AddFriendMsgInfo : Extensible
{
    /// <summary>
    /// The record is shared by FindFriendResponse and by both lists of AddFriendListResponse, so a
    /// change to its fields affects all three.
    /// </summary>
    [ProtoMember(1)]                                  public string playerId { get; set; } // written even when empty: null until set
    [ProtoMember(2), DefaultValue("")]                public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")]                public string head { get; set; } = "";
    [ProtoMember(4)]                                  public int curCup { get; set; }
    [ProtoMember(5), DefaultValue(AddFriedType.FIND)] public AddFriedType type { get; set; } = AddFriedType.FIND;
}

/// <summary>31005 request. Asks <c>playerId</c> to become a friend.</summary>
[ProtoContract]
public class AddFriendRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.AddFriendRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.AddFriendRequest;
    [ProtoMember(2), DefaultValue("")]                public string playerId { get; set; } = "";
    /// <summary>
    /// An unset addType is not sent and reads as FIND. A request that starts from a FIGHTED row
    /// must set it explicitly, or the origin is lost without an error.
    /// </summary>
    [ProtoMember(3), DefaultValue(AddFriedType.FIND)] public AddFriedType addType { get; set; } = AddFriedType.FIND;
}

/// <summary>31006 reply.</summary>
[ProtoContract]
public class AddFriendResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.AddFriendResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.AddFriendResponse;
    /// <summary>
    /// The reply does not repeat the playerId of the request. Whoever handles it must remember
    /// which player was asked if the outcome concerns a particular row. The other replies that hold
    /// only a state work the same way.
    /// </summary>
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31011 request.</summary>
[ProtoContract]
public class AddFriendListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.AddFriendListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.AddFriendListRequest;
}

/// <summary>31012 reply. The players who applied to the player, and players suggested to add.</summary>
[ProtoContract]
public class AddFriendListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.AddFriendListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.AddFriendListResponse;
    /// <summary>
    /// Applicants and suggestions use the same record type and are told apart only by the field
    /// they arrive in, 2 or 3. Only the applicants have something to answer with
    /// FeedbackAddFriendRequest; merging the lists would lose that distinction.
    /// </summary>
    [ProtoMember(2)] public List<AddFriendMsgInfo> addFriendInfos { get; set; } = new();
    [ProtoMember(3)] public List<AddFriendMsgInfo> recommendFriendInfos { get; set; } = new();
}

/// <summary>31009 request. Accepts (<c>agree</c> true) or refuses the application of <c>playerId</c>.</summary>
[ProtoContract]
public class FeedbackAddFriendRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FeedbackAddFriendRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FeedbackAddFriendRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    /// <summary>
    /// False is the implicit default and is not written, so a refusal and a request whose agree was
    /// never set give identical bytes. Forgetting to set it therefore refuses the applicant.
    /// </summary>
    [ProtoMember(3)]                   public bool agree { get; set; }
}

/// <summary>31010 reply.</summary>
[ProtoContract]
public class FeedbackAddFriendResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FeedbackAddFriendResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FeedbackAddFriendResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 31015 request. Takes <c>playerId</c> off the list of blocked applicants (the client reports the
/// reply's <c>state</c> as the result of unblocking).
/// </summary>
[ProtoContract]
public class RemoveFeedbackFriendRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RemoveFeedbackFriendRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RemoveFeedbackFriendRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>31016 reply.</summary>
[ProtoContract]
public class RemoveFeedbackFriendResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RemoveFeedbackFriendResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RemoveFeedbackFriendResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31013 request. Asks for the players whose friend applications the player blocks.</summary>
[ProtoContract]
public class ShieldAddListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShieldAddListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShieldAddListRequest;
}

/// <summary>31014 reply.</summary>
[ProtoContract]
public class ShieldAddListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShieldAddListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShieldAddListResponse;
    /// <summary>
    /// Blocked applicants come in the same record as friends in PlayerFriendListResponse. The state
    /// default applies here too: an entry sent without a state reads as ONLINE.
    /// </summary>
    [ProtoMember(2)] public List<PlayerFriendMsgInfo> friendInfos { get; set; } = new();
}

/// <summary>31007 request.</summary>
[ProtoContract]
public class DeleteFriendRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.DeleteFriendRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.DeleteFriendRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>31008 reply.</summary>
[ProtoContract]
public class DeleteFriendResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.DeleteFriendResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.DeleteFriendResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31021 request. Gives gold to the friend <c>playerId</c>.</summary>
[ProtoContract]
public class GiveFriendGoldRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.GiveFriendGoldRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.GiveFriendGoldRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>31022 reply.</summary>
[ProtoContract]
public class GiveFriendGoldResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.GiveFriendGoldResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.GiveFriendGoldResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31023 request. Sets the player's own do-not-disturb flag.</summary>
[ProtoContract]
public class SettingDoNotDisturbRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SettingDoNotDisturbRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SettingDoNotDisturbRequest;
    /// <summary>
    /// Switching the flag off sends no field 2, because false is not written; the receiver sees
    /// false from the absence. The request thus carries the wanted value and is not a toggle, so
    /// sending it twice has the same meaning as sending it once.
    /// </summary>
    [ProtoMember(2)] public bool isDoNotDisturb { get; set; }
}

/// <summary>31024 reply.</summary>
[ProtoContract]
public class SettingDoNotDisturbResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SettingDoNotDisturbResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SettingDoNotDisturbResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31017 request.</summary>
[ProtoContract]
public class PlayerDetailsRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PlayerDetailsRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PlayerDetailsRequest;
    [ProtoMember(2)] public string playerId { get; set; } // written even when empty: null until set
}

/// <summary>31018 reply. One record, not a list, despite the name.</summary>
[ProtoContract]
public class PlayerDetailsResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PlayerDetailsResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PlayerDetailsResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    /// <summary>
    /// Stays null when the reply holds no field 3, as there is no initializer. Check it before
    /// reading any detail, for instance when state reports a failure; the lists in other replies
    /// are empty in that case, not null.
    /// </summary>
    [ProtoMember(3)] public PlayerDetailsMsgInfo friendInfos { get; set; }
}

/// <summary>Record. There is no field 1.</summary>
[ProtoContract]
public class PlayerDetailsMsgInfo : Extensible
{
    [ProtoMember(2)]                    public string playerId { get; set; } // written even when empty: null until set
    [ProtoMember(3), DefaultValue("")]  public string name { get; set; } = "";
    [ProtoMember(4)]                    public int level { get; set; }
    [ProtoMember(5), DefaultValue("")]  public string head { get; set; } = "";
    [ProtoMember(6)]                    public int exp { get; set; }
    [ProtoMember(7)]                    public int mvpNum { get; set; }
    [ProtoMember(8)]                    public int pkNum { get; set; }
    [ProtoMember(9)]                    public int killNum { get; set; }
    [ProtoMember(10)]                   public int assistNum { get; set; }
    [ProtoMember(11)]                   public int winRate { get; set; }
    [ProtoMember(12)]                   public int curCup { get; set; }
    [ProtoMember(13)]                   public int maxCup { get; set; }
    [ProtoMember(14), DefaultValue("")] public string unionId { get; set; } = "";
    [ProtoMember(15), DefaultValue("")] public string unionName { get; set; } = "";
    [ProtoMember(16), DefaultValue("")] public string unionHead { get; set; } = "";
    /// <summary>
    /// A plain int and not an enum, so the serializer accepts any number and 0 is what an absent
    /// field yields. UnionMemberMsgInfo.title is likewise an int, under number 7.
    /// </summary>
    [ProtoMember(17)]                   public int untionTitle { get; set; }
    /// <summary>
    /// The numbers jump from 17 to 100, which leaves room for further scalar fields before the two
    /// lists. Numbers above 15 need a longer tag: 100 &lt;&lt; 3 | 2 = 802 is written as A2 06
    /// before every entry, where fields 1 to 15 take one byte.
    /// </summary>
    [ProtoMember(100)]                  public List<MemberSkillMsgInfo> skillInfos { get; set; } = new();
    [ProtoMember(101)]                  public List<MemberHeroMsgInfo> heroInfos { get; set; } = new();
}

/// <summary>31025 request.</summary>
[ProtoContract]
public class CreateUnionRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.CreateUnionRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.CreateUnionRequest;
    [ProtoMember(2), DefaultValue("")]                   public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")]                   public string desc { get; set; } = "";
    [ProtoMember(4), DefaultValue("")]                   public string headId { get; set; } = "";
    [ProtoMember(5), DefaultValue(UnionAddType.FREEDOM)] public UnionAddType addType { get; set; } = UnionAddType.FREEDOM;
    /// <summary>
    /// A limit of 0 is not written and comes back as 0, so "no limit given" and "limit 0" are one
    /// and the same to the receiver.
    /// </summary>
    [ProtoMember(6)]                                     public int limitCup { get; set; }
}

/// <summary>31026 reply. The new clan's id, which the client stores as the player's clan.</summary>
[ProtoContract]
public class CreateUnionResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.CreateUnionResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.CreateUnionResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    /// <summary>
    /// The id is created on the server's side, so this reply has to carry it back, unlike the
    /// replies that hold only a state. It reads as "" when absent; look at state before storing it,
    /// or a failed creation would store an empty clan id.
    /// </summary>
    [ProtoMember(3), DefaultValue("")] public string unionId { get; set; } = "";
}

/// <summary>31027 request.</summary>
[ProtoContract]
public class FindUnionRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FindUnionRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FindUnionRequest;
    [ProtoMember(2), DefaultValue("")] public string name { get; set; } = "";
}

/// <summary>31028 reply.</summary>
[ProtoContract]
public class FindUnionResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FindUnionResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FindUnionResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public List<UnionMsgInfo> unionInfos { get; set; } = new();
}

/// <summary>31035 request. <c>page</c> counts from 0.</summary>
[ProtoContract]
public class RecommendUnionListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RecommendUnionListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RecommendUnionListRequest;
    /// <summary>
    /// Page 0 is the implicit default and is not written, so the first page is asked for with an
    /// empty body.
    /// </summary>
    [ProtoMember(2)] public int page { get; set; }
}

/// <summary>
/// 31036 reply. <c>totalPage</c> is the number of pages; the client asks for the next page each time
/// and starts again at 0 when the next page would not be below <c>totalPage</c>.
/// </summary>
[ProtoContract]
public class RecommendUnionListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RecommendUnionListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RecommendUnionListResponse;
    [ProtoMember(2)]  public ErrorCode state { get; set; }
    /// <summary>
    /// With totalPage 3 the client asks for pages 0, 1 and 2; the next would be 3, which is not
    /// below 3, so it returns to 0. With totalPage 0, also the value of an absent field, the next
    /// page 1 is not below 0 and the client stays on page 0.
    /// </summary>
    [ProtoMember(3)]  public int totalPage { get; set; }
    /// <summary>
    /// Numbers 4 to 9 are free in this reply. Should a peer send one of them, Extensible keeps it
    /// as unknown data and reading goes on.
    /// </summary>
    [ProtoMember(10)] public List<UnionMsgInfo> unionInfos { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class UnionMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string unionId { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string leaderId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string desc { get; set; } = "";
    [ProtoMember(5), DefaultValue("")] public string headId { get; set; } = "";
    /// <summary>
    /// The three figures arrive ready-made, because this summary record has no member list from
    /// which they could be counted. It serves both FindUnionResponse and
    /// RecommendUnionListResponse.
    /// </summary>
    [ProtoMember(6)]                   public int totalCup { get; set; }
    [ProtoMember(7)]                   public int memberNum { get; set; }
    [ProtoMember(8)]                   public int onlineNum { get; set; }
}

/// <summary>31033 request.</summary>
[ProtoContract]
public class UnionDetailRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionDetailRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionDetailRequest;
    [ProtoMember(2), DefaultValue("")] public string unionId { get; set; } = "";
}

/// <summary>31034 reply.</summary>
[ProtoContract]
public class UnionDetailResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionDetailResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionDetailResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    /// <summary>
    /// Null until the reply supplies field 3, so test it before use. The state alone doesn't create
    /// an empty clan record.
    /// </summary>
    [ProtoMember(3)] public UnionDetailMsgInfo unionInfo { get; set; }
}

/// <summary>Record.</summary>
[ProtoContract]
public class UnionDetailMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")]                   public string unionId { get; set; } = "";
    [ProtoMember(2), DefaultValue("")]                   public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")]                   public string leaderId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")]                   public string desc { get; set; } = "";
    [ProtoMember(5), DefaultValue("")]                   public string headId { get; set; } = "";
    [ProtoMember(6), DefaultValue(UnionAddType.FREEDOM)] public UnionAddType addType { get; set; } = UnionAddType.FREEDOM;
    [ProtoMember(7)]                                     public int limitCup { get; set; }
    /// <summary>
    /// The detailed record has no memberNum or onlineNum as UnionMsgInfo has; the number of members
    /// is to be taken from this list. It is empty, not null, when no member is sent.
    /// </summary>
    [ProtoMember(50)]                                    public List<UnionMemberMsgInfo> memberInfos { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class UnionMemberMsgInfo : Extensible
{
    /// <summary>
    /// Unlike playerId in PlayerFriendMsgInfo, this one declares "" as its default, so it is never
    /// null after reading and an empty id is not written. A test for a missing id must look for ""
    /// here and for null there.
    /// </summary>
    [ProtoMember(1), DefaultValue("")]                 public string playerId { get; set; } = "";
    [ProtoMember(2), DefaultValue("")]                 public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")]                 public string headId { get; set; } = "";
    [ProtoMember(4)]                                   public int cup { get; set; }
    /// <summary>
    /// As in the friend records, a member sent without a state counts as ONLINE, which matters when
    /// online members are counted from memberInfos.
    /// </summary>
    [ProtoMember(5), DefaultValue(FriendState.ONLINE)] public FriendState state { get; set; } = FriendState.ONLINE;
    [ProtoMember(6)]                                   public long time { get; set; }
    [ProtoMember(7)]                                   public int title { get; set; }
}

/// <summary>31029 request. Applies to (or joins) the clan; <c>addText</c> is the applicant's note.</summary>
[ProtoContract]
public class AddUnionRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.AddUnionRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.AddUnionRequest;
    [ProtoMember(2), DefaultValue("")] public string unionId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string addText { get; set; } = "";
}

/// <summary>31030 reply.</summary>
[ProtoContract]
public class AddUnionResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.AddUnionResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.AddUnionResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31041 request. Answers the application whose <c>JOIN</c> notice has the id <c>sysMsgId</c>.</summary>
[ProtoContract]
public class UnionFeedbackAddRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionFeedbackAddRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionFeedbackAddRequest;
    /// <summary>
    /// Takes the id of the notice, not of the applicant or the clan. It has to be read from the
    /// JSON text in NotifyUnionSystemMsgResponse.systemMsgs, so the notice must be kept until the
    /// application is answered.
    /// </summary>
    [ProtoMember(2), DefaultValue("")] public string sysMsgId { get; set; } = "";
    /// <summary>
    /// An unset value means refusal, since false is not written and absence reads as false.
    /// </summary>
    [ProtoMember(3)]                   public bool agree { get; set; }
}

/// <summary>31042 reply.</summary>
[ProtoContract]
public class UnionFeedbackAddResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionFeedbackAddResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionFeedbackAddResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31031 request. <c>action</c> 1 raises the member's title by one, 0 lowers it by one.</summary>
[ProtoContract]
public class ModifyUnionTitleRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyUnionTitleRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyUnionTitleRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    /// <summary>
    /// The value 0 is not written, so a request that leaves action unset is a valid order to lower
    /// the title. Set it on purpose in both cases. It is a step and not a target: sending 1 twice
    /// asks for two raises.
    /// </summary>
    [ProtoMember(3)]                   public int action { get; set; }
}

/// <summary>31032 reply.</summary>
[ProtoContract]
public class ModifyUnionTitleResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyUnionTitleResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyUnionTitleResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31039 request.</summary>
[ProtoContract]
public class UnionKickRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionKickRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionKickRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>31040 reply.</summary>
[ProtoContract]
public class UnionKickResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionKickResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionKickResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31037 request.</summary>
[ProtoContract]
public class UnionExitRequest : Extensible
{
    /// <summary>
    /// With nothing but cmd, the message names neither player nor clan; the server must know the
    /// sender by other means than this body.
    /// </summary>
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionExitRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionExitRequest;
}

/// <summary>31038 reply.</summary>
[ProtoContract]
public class UnionExitResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionExitResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionExitResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>31044 request. Sends <c>content</c> as mail to the clan's members.</summary>
[ProtoContract]
public class UnionPublishMailRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionPublishMailRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionPublishMailRequest;
    /// <summary>
    /// No clan or recipients are named, so they too must follow from who the sender is. An empty
    /// text is not written and arrives as "".
    /// </summary>
    [ProtoMember(2), DefaultValue("")] public string content { get; set; } = "";
}

/// <summary>31045 reply.</summary>
[ProtoContract]
public class UnionPublishMailResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnionPublishMailResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnionPublishMailResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 310043 notice. Clan notices: each entry is one JSON text whose number "type" is a
/// <c>UnionSysMsgType</c>; the rest of each JSON layout (an id, a time, the clan and the player
/// concerned) is read by the lobby's chat service.
/// </summary>
[ProtoContract]
public class NotifyUnionSystemMsgResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyUnionSystemMsgResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyUnionSystemMsgResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    /// <summary>
    /// Protobuf sees only opaque strings, so a malformed or unknown notice passes deserialization
    /// and shows up only when the JSON is parsed. One message may hold several notices of different
    /// kinds, so "type" must be looked at for each entry.
    /// </summary>
    [ProtoMember(3)] public List<string> systemMsgs { get; set; } = new();
}
