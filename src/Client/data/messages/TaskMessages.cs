/*
 * Defines the protobuf-net messages with which the client lists achievements, challenge quests,
 * liveness quests and boxes, and growth quests, and claims their rewards. In each group a list
 * request brings back a reply holding records, and a record's id or position is what a later claim
 * request sends to name its target. Requests and replies carry their command in field 1, while the
 * nested records use field 1 for their id. The field numbers are the wire contract: renaming a
 * property leaves the encoding alone, but changing or reusing a number breaks the exchange with
 * the other side. The Extensible base keeps fields that a type does not declare, so they survive
 * being read and written again.
 */
using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.activity;

/// <summary>34009 request.</summary>
[ProtoContract]
public class AchievementListRequest : Extensible
{
    /// <summary>
    /// The declared default equals the initializer, so protobuf-net leaves an untouched cmd out of
    /// the data and a reader gets it back from the initializer. A fresh request of this type
    /// therefore encodes to zero bytes. The attribute and the initializer must name the same
    /// command; if they differed, an omitted value would read back as the wrong one.
    /// </summary>
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.AchievementListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.AchievementListRequest;
}

/// <summary>34010 reply.</summary>
[ProtoContract]
public class AchievementListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.AchievementListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.AchievementListResponse;
    /// <summary>
    /// Starts as an empty list, so a reply without entries reads as empty and not as null. Reading
    /// appends to the list already there, so decoding twice into one object would accumulate
    /// records.
    /// </summary>
    [ProtoMember(10)] public List<AchievementMsgInfo> achievementList { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class AchievementMsgInfo : Extensible
{
    /// <summary>
    /// An empty id is not written and reads back as empty through the initializer; a null one is
    /// also skipped, so it arrives as an empty string.
    /// </summary>
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    /// <summary>
    /// A plain integer in field 6, unlike the ErrorCode state in field 2 of the claim replies. With
    /// state 2 and num 150 the two fields encode as the bytes 30 02 38 96 01: key 6 shifted left by
    /// 3 is hex 30, key 7 gives 38, and 150 takes two varint bytes.
    /// </summary>
    [ProtoMember(6)]                   public int state { get; set; }
    [ProtoMember(7)]                   public int num { get; set; }
}

/// <summary>34011 request. Takes the reward of achievement <c>id</c>.</summary>
[ProtoContract]
public class ReceiveAchievementRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveAchievementRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveAchievementRequest;
    /// <summary>
    /// Must match the id of an AchievementMsgInfo from the list reply. The answer does not repeat
    /// it, so the sender has to remember which achievement it asked for.
    /// </summary>
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
}

/// <summary>34012 reply.</summary>
[ProtoContract]
public class ReceiveAchievementResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveAchievementResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveAchievementResponse;
    /// <summary>
    /// Has no initializer, so a reply that lacks field 2 reads as the ErrorCode whose value is 0;
    /// an absent result and a zero result look the same.
    /// </summary>
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34005 request.</summary>
[ProtoContract]
public class ChallengeQuestListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ChallengeQuestListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ChallengeQuestListRequest;
}

/// <summary>
/// 34006 reply. <c>updateTime</c> is the server time of the next refresh of the slots;
/// <c>adUpdateNum</c> counts the refreshes already paid by watching an advert.
/// </summary>
[ProtoContract]
public class ChallengeQuestListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ChallengeQuestListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ChallengeQuestListResponse;
    [ProtoMember(2)]  public long updateTime { get; set; }
    /// <summary>
    /// Comes only with the full list. The reply to a single slot refresh has no such count, which
    /// is why the client has to keep its own copy current between two list replies.
    /// </summary>
    [ProtoMember(3)]  public int adUpdateNum { get; set; }
    [ProtoMember(10)] public List<ChallengeQuestMsgInfo> questList { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class ChallengeQuestMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    /// <summary>
    /// The slot number by which the claim, remove, unlock and refresh requests address a quest;
    /// they send this and not the id. Zero is not written, so slot 0 and a missing position decode
    /// alike.
    /// </summary>
    [ProtoMember(2)]                   public int position { get; set; }
    [ProtoMember(3)]                   public int state { get; set; }
    [ProtoMember(4)]                   public int num { get; set; }
    /// <summary>
    /// Only true takes up space in the data; false is the implicit default and is left out.
    /// </summary>
    [ProtoMember(5)]                   public bool isNew { get; set; }
}

/// <summary>34007 request. Takes the reward of the quest in slot <c>position</c>.</summary>
[ProtoContract]
public class ReceiveChallengeQuestRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveChallengeQuestRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveChallengeQuestRequest;
    [ProtoMember(2)] public int position { get; set; }
}

/// <summary>34008 reply.</summary>
[ProtoContract]
public class ReceiveChallengeQuestResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveChallengeQuestResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveChallengeQuestResponse;
    /// <summary>
    /// The result is all that comes back: neither the slot nor its new content is included, so the
    /// caller must keep the position it sent.
    /// </summary>
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34013 request. No flow sends it.</summary>
[ProtoContract]
public class RemoveChallengeQuestRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RemoveChallengeQuestRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RemoveChallengeQuestRequest;
    [ProtoMember(2)] public int position { get; set; }
}

/// <summary>34014 reply. No flow handles it.</summary>
[ProtoContract]
public class RemoveChallengeQuestResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RemoveChallengeQuestResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RemoveChallengeQuestResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    /// <summary>
    /// A 32-bit number, whereas updateTime in the list reply is 64-bit; code that moves a value
    /// from one to the other must mind the range.
    /// </summary>
    [ProtoMember(3)] public int createTime { get; set; }
    /// <summary>
    /// Names the slot in the reply itself, which the claim and unlock replies do not do.
    /// </summary>
    [ProtoMember(4)] public int position { get; set; }
}

/// <summary>34048 request. Unlocks the locked slot <c>position</c>.</summary>
[ProtoContract]
public class OpenNewChallengeQuestRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.OpenNewChallengeQuestRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.OpenNewChallengeQuestRequest;
    [ProtoMember(2)] public int position { get; set; }
}

/// <summary>34049 reply.</summary>
[ProtoContract]
public class OpenNewChallengeQuestResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.OpenNewChallengeQuestResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.OpenNewChallengeQuestResponse;
    /// <summary>
    /// Reports only whether the unlock worked; the quest for the opened slot is not part of this
    /// reply.
    /// </summary>
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 34050 request. Replaces the quest in slot <c>position</c>; <c>refreshType</c> 0 pays by watching an
/// advert, 1 pays with diamonds.
/// </summary>
[ProtoContract]
public class UpdateChallengeQuestRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UpdateChallengeQuestRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UpdateChallengeQuestRequest;
    [ProtoMember(2)] public int position { get; set; }
    /// <summary>
    /// Zero is the implicit default and is not written, so an unset value is the same on the wire
    /// as a choice of the advert. For position 2 the body is 10 02 with type 0 and 10 02 18 01 with
    /// type 1.
    /// </summary>
    [ProtoMember(3)] public int refreshType { get; set; }
}

/// <summary>
/// 34051 reply. <c>questInfo</c> is the new quest of the slot; after a success with <c>refreshType</c>
/// 0 the client adds one to its copy of <c>adUpdateNum</c>.
/// </summary>
[ProtoContract]
public class UpdateChallengeQuestResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UpdateChallengeQuestResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UpdateChallengeQuestResponse;
    /// <summary>
    /// The reply does not repeat refreshType, so the handler needs the value from its own request
    /// to decide whether adUpdateNum goes up.
    /// </summary>
    [ProtoMember(2)]  public ErrorCode state { get; set; }
    /// <summary>
    /// Has no initializer, unlike the lists, and stays null when field 10 is absent, so check it
    /// before use. The record brings its own position, which tells the slot it belongs to.
    /// </summary>
    [ProtoMember(10)] public ChallengeQuestMsgInfo questInfo { get; set; }
}

/// <summary>34020 request.</summary>
[ProtoContract]
public class LivenessQuestListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LivenessQuestListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LivenessQuestListRequest;
}

/// <summary>34021 reply. <c>curLiveness</c> is the player's liveness points.</summary>
[ProtoContract]
public class LivenessQuestListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LivenessQuestListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LivenessQuestListResponse;
    [ProtoMember(2)]  public int curLiveness { get; set; }
    [ProtoMember(10)] public List<LivenessQuestMsgInfo> questList { get; set; } = new();
    /// <summary>
    /// Kept apart from questList by the field number alone. Both record types hold the id in field
    /// 1 and state in field 6, so swapping 10 and 11 would raise no decoding error: boxes would
    /// turn up as quests with num 0.
    /// </summary>
    [ProtoMember(11)] public List<LivenessBoxMsgInfo> boxList { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class LivenessQuestMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(6)]                   public int state { get; set; }
    /// <summary>
    /// Zero when the field is absent, as zero is never written.
    /// </summary>
    [ProtoMember(7)]                   public int num { get; set; }
}

/// <summary>Record.</summary>
[ProtoContract]
public class LivenessBoxMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(6)]                   public int state { get; set; }
}

/// <summary>34022 request.</summary>
[ProtoContract]
public class ReceiveLivenessQuestRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveLivenessQuestRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveLivenessQuestRequest;
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
}

/// <summary>34023 reply.</summary>
[ProtoContract]
public class ReceiveLivenessQuestResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveLivenessQuestResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveLivenessQuestResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34024 request.</summary>
[ProtoContract]
public class ReceiveLivenessBoxRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveLivenessBoxRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveLivenessBoxRequest;
    /// <summary>
    /// Takes the id of a LivenessBoxMsgInfo, not that of a quest; both are plain strings, so the
    /// compiler does not catch a mix-up.
    /// </summary>
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
}

/// <summary>34025 reply.</summary>
[ProtoContract]
public class ReceiveLivenessBoxResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveLivenessBoxResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveLivenessBoxResponse;
    /// <summary>
    /// Carries no liveness points and no box state, so the values from the last list reply remain
    /// the client's only copy until it changes them or asks again.
    /// </summary>
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34026 request.</summary>
[ProtoContract]
public class GrowQuestListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.GrowQuestListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.GrowQuestListRequest;
}

/// <summary>34027 reply.</summary>
[ProtoContract]
public class GrowQuestListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.GrowQuestListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.GrowQuestListResponse;
    [ProtoMember(10)] public List<GrowQuestMsgInfo> msgList { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class GrowQuestMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    /// <summary>
    /// Field 6, the same number as state in the achievement and liveness records; this record has
    /// no num beside it.
    /// </summary>
    [ProtoMember(6)]                   public int state { get; set; }
}

/// <summary>34028 request.</summary>
[ProtoContract]
public class ReceiveGrowQuestRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveGrowQuestRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveGrowQuestRequest;
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
}

/// <summary>34029 reply.</summary>
[ProtoContract]
public class ReceiveGrowQuestResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveGrowQuestResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveGrowQuestResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}
