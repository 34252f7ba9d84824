using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.pvp;

/// <summary>Record. The players of one camp.</summary>
[ProtoContract]
public class BattleGroupMessage : Extensible
{
    [ProtoMember(20)] public List<BattleMemberMessage> memberInfos { get; set; } = new();
}

/// <summary>
/// Record. One player of a battle: whether it is a bot, its identity and looks, <c>uid</c> (the
/// player's battle id; the client stores its own <c>uid</c> as its battle role id, which goes into the
/// battle packets), <c>friendType</c> (copied into the battle's player data), its skill groups
/// (elements 0 and 1 are the two slots; every element's group and level also fill a map from group to
/// level) and its hero.
/// </summary>
[ProtoContract]
public class BattleMemberMessage : Extensible
{
    [ProtoMember(1)]                   public bool robot { get; set; }
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string head { get; set; } = "";
    [ProtoMember(5)]                   public int level { get; set; }
    [ProtoMember(6)]                   public int uid { get; set; }
    [ProtoMember(9), DefaultValue("")] public string photoFrame { get; set; } = "";
    [ProtoMember(14)]                  public int friendType { get; set; }
    [ProtoMember(20)]                  public List<MemberSkillMsgInfo> skillInfos { get; set; } = new();
    [ProtoMember(21)]                  public MemberHeroMsgInfo heroInfo { get; set; }
}

/// <summary>Record. One camp's result: its score, its win state and its players.</summary>
[ProtoContract]
public class WCBattleFinishGroupInfo : Extensible
{
    [ProtoMember(1)]  public int teamScore { get; set; }
    [ProtoMember(2)]  public int winState { get; set; }
    [ProtoMember(50)] public List<WCBattleFinishPlayerInfo> playerInfos { get; set; } = new();
}

/// <summary>
/// Record. One player's figures: kills, deaths, assists, score, damage dealt, damage taken, the longest
/// kill streak, and the player's place (1 is first) among all players by damage dealt and by damage
/// taken.
/// </summary>
[ProtoContract]
public class WCBattleFinishPlayerInfo : Extensible
{
    [ProtoMember(1)]                   public bool robot { get; set; }
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3)]                   public int killNum { get; set; }
    [ProtoMember(4)]                   public int deathNum { get; set; }
    [ProtoMember(5)]                   public int assistNum { get; set; }
    [ProtoMember(6)]                   public int score { get; set; }
    [ProtoMember(7)]                   public int damage { get; set; }
    [ProtoMember(8)]                   public int bearDamage { get; set; }
    [ProtoMember(9)]                   public int maxMultiKill { get; set; }
    [ProtoMember(13)]                  public int damageRank { get; set; }
    [ProtoMember(14)]                  public int bearDamageRank { get; set; }
}

/// <summary>
/// Record. What the battle earned the player: experience and trophies gained, three medal counts, the
/// player's level, experience and weekly experience after the battle, the player's trophies, and the
/// trophies and honour step of the hero played.
/// </summary>
[ProtoContract]
public class BattleBalanceMsgInfo : Extensible
{
    [ProtoMember(1)]  public int addExp { get; set; }
    [ProtoMember(2)]  public int addCup { get; set; }
    [ProtoMember(3)]  public int medal1 { get; set; }
    [ProtoMember(4)]  public int medal2 { get; set; }
    [ProtoMember(5)]  public int medal3 { get; set; }
    [ProtoMember(6)]  public int curLevel { get; set; }
    [ProtoMember(7)]  public int curExp { get; set; }
    [ProtoMember(8)]  public int weekExp { get; set; }
    [ProtoMember(9)]  public int curCup { get; set; }
    [ProtoMember(10)] public int heroCup { get; set; }
    [ProtoMember(11)] public int heroHonor { get; set; }
}

/// <summary>
/// Record. One past fight: battle-mode table id, start (server milliseconds since 1970-01-01), duration
/// shown as a time text, win state, trophies won, and both camps.
/// </summary>
[ProtoContract]
public class FightRecordMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string dataId { get; set; } = "";
    [ProtoMember(2)]                   public long startTime { get; set; }
    [ProtoMember(3)]                   public int useTime { get; set; }
    [ProtoMember(4)]                   public int winState { get; set; }
    [ProtoMember(5)]                   public int rewardCup { get; set; }
    [ProtoMember(100)]                 public FightGroupMessage groupInfos1 { get; set; }
    [ProtoMember(101)]                 public FightGroupMessage groupInfos2 { get; set; }
}

/// <summary>Record.</summary>
[ProtoContract]
public class FightGroupMessage : Extensible
{
    [ProtoMember(100)] public List<FightMemberMessage> memberInfos { get; set; } = new();
}

/// <summary>Record. One player of a past fight; <c>isMVP</c> marks the best player.</summary>
[ProtoContract]
public class FightMemberMessage : Extensible
{
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string head { get; set; } = "";
    [ProtoMember(5)]                   public int level { get; set; }
    [ProtoMember(6)]                   public bool isMVP { get; set; }
    [ProtoMember(100)]                 public List<MemberSkillMsgInfo> skillInfos { get; set; } = new();
    [ProtoMember(101)]                 public MemberHeroMsgInfo heroInfo { get; set; }
}

/// <summary>
/// 40034 notice. A battle starts: <c>dataId</c> is the battle-mode table id as decimal text,
/// <c>dataMapIndex</c> the map within that mode, <c>ip</c> and <c>port</c> the battle server to open
/// the KCP conversation with, <c>roomId</c> the battle's room number, and the two camps
/// (<c>groupInfos1</c> is camp 0, <c>groupInfos2</c> camp 1).
/// </summary>
[ProtoContract]
public class NotifyWarInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyWarInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyWarInfoResponse;
    [ProtoMember(3), DefaultValue("")] public string dataId { get; set; } = "";
    [ProtoMember(4)]                   public int dataMapIndex { get; set; }
    [ProtoMember(5), DefaultValue("")] public string ip { get; set; } = "";
    [ProtoMember(6)]                   public int port { get; set; }
    [ProtoMember(7)]                   public int roomId { get; set; }
    [ProtoMember(20)]                  public BattleGroupMessage groupInfos1 { get; set; }
    [ProtoMember(21)]                  public BattleGroupMessage groupInfos2 { get; set; }
}

/// <summary>
/// 2003 request. The client's report of a finished network battle, built when the game mode reports the
/// winning camp: <c>type</c> is the battle-mode table id, <c>roomId</c> and <c>pvpRoomId</c> identify
/// the battle, <c>time</c> is the battle time at the end as a whole number, <c>groupInfo1</c> holds
/// camp 0 and <c>groupInfo2</c> camp 1.
/// </summary>
[ProtoContract]
public class WCBattleFinishRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.WCBattleFinishRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.WCBattleFinishRequest;
    [ProtoMember(2)]                   public int type { get; set; }
    [ProtoMember(3)]                   public int roomId { get; set; }
    [ProtoMember(4), DefaultValue("")] public string pvpRoomId { get; set; } = "";
    [ProtoMember(5)]                   public int time { get; set; }
    [ProtoMember(50)]                  public WCBattleFinishGroupInfo groupInfo1 { get; set; }
    [ProtoMember(51)]                  public WCBattleFinishGroupInfo groupInfo2 { get; set; }
}

/// <summary>2004 reply. Its <c>state</c> is a plain int32, not an <c>ErrorCode</c>.</summary>
[ProtoContract]
public class WCBattleFinishResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.WCBattleFinishResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.WCBattleFinishResponse;
    [ProtoMember(2)] public int state { get; set; }
    [ProtoMember(3)] public int roomId { get; set; }
}

/// <summary>
/// 40007 notice. The game server's result of a battle over the TCP connection: the player's win state,
/// the battle report as the server accepted it (the result screens rank the best players from its
/// damage and damage-taken places) and the player's gains.
/// </summary>
[ProtoContract]
public class BattleFinishResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleFinishResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleFinishResponse;
    [ProtoMember(2)]  public int winState { get; set; }
    [ProtoMember(20)] public WCBattleFinishRequest finishReq { get; set; }
    [ProtoMember(22)] public BattleBalanceMsgInfo balanceMsgInfo { get; set; }
}

/// <summary>40014 request. Create a room for the given battle mode.</summary>
[ProtoContract]
public class CreateRoomRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.CreateRoomRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.CreateRoomRequest;
    [ProtoMember(3), DefaultValue("")] public string warModeId { get; set; } = "";
}

/// <summary>40015 reply.</summary>
[ProtoContract]
public class CreateRoomResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.CreateRoomResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.CreateRoomResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string roomId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string leaderId { get; set; } = "";
}

/// <summary>40016 request.</summary>
[ProtoContract]
public class EnterRoomRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.EnterRoomRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.EnterRoomRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>40017 reply. The room joined, which the home screen shows.</summary>
[ProtoContract]
public class EnterRoomResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.EnterRoomResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.EnterRoomResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public RoomMsgInfo roomInfo { get; set; }
}

/// <summary>40018 notice. A player joined the player's room; the member is appended to the current room.</summary>
[ProtoContract]
public class NotifyEnterRoomResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyEnterRoomResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyEnterRoomResponse;
    [ProtoMember(2)] public MemberMsgInfo playerInfo { get; set; }
}

/// <summary>40019 request.</summary>
[ProtoContract]
public class ExitRoomRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ExitRoomRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ExitRoomRequest;
}

/// <summary>40020 reply. The client reads only <c>state</c>.</summary>
[ProtoContract]
public class ExitRoomResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ExitRoomResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ExitRoomResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string newRoomId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string warModeId { get; set; } = "";
}

/// <summary>
/// 40021 notice. A member left; it is removed from the current room by <c>playerId</c>, and
/// <c>leaderId</c> names the room's leader afterwards.
/// </summary>
[ProtoContract]
public class NotifyExitRoomResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyExitRoomResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyExitRoomResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string leaderId { get; set; } = "";
}

/// <summary>40022 request. The leader removes a member.</summary>
[ProtoContract]
public class LeaderKickPlayerRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LeaderKickPlayerRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LeaderKickPlayerRequest;
    [ProtoMember(2), DefaultValue("")] public string roomId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string targetId { get; set; } = "";
}

/// <summary>40023 reply.</summary>
[ProtoContract]
public class LeaderKickPlayerResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LeaderKickPlayerResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LeaderKickPlayerResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 40024 notice. The player was removed from a room: the client empties its current room's member list
/// and makes <c>playerId</c> that room's leader.
/// </summary>
[ProtoContract]
public class NotifyKickRoomResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyKickRoomResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyKickRoomResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>40027 notice.</summary>
[ProtoContract]
public class NotifyChangeRoomLeaderResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyChangeRoomLeaderResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyChangeRoomLeaderResponse;
    [ProtoMember(2), DefaultValue("")] public string leaderId { get; set; } = "";
}

/// <summary>40030 request.</summary>
[ProtoContract]
public class RoomChangeReadyRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RoomChangeReadyRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RoomChangeReadyRequest;
    [ProtoMember(2), DefaultValue("")] public string roomId { get; set; } = "";
    [ProtoMember(3)]                   public bool isReady { get; set; }
}

/// <summary>40031 reply.</summary>
[ProtoContract]
public class RoomChangeReadyResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RoomChangeReadyResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RoomChangeReadyResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40032 notice. The member's <c>ready</c> flag is set in the current room.</summary>
[ProtoContract]
public class NotifyChangeRoomReadyResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyChangeRoomReadyResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyChangeRoomReadyResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3)]                   public bool ready { get; set; }
}

/// <summary>40035 request. Change the room's battle mode.</summary>
[ProtoContract]
public class BattleChangeModeRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleChangeModeRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleChangeModeRequest;
    [ProtoMember(2), DefaultValue("")] public string warModeId { get; set; } = "";
}

/// <summary>40036 reply. On success the client writes the chosen mode into its current room.</summary>
[ProtoContract]
public class BattleChangeModeResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleChangeModeResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleChangeModeResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40037 notice. The room's new battle mode, written into the current room.</summary>
[ProtoContract]
public class NotifyChangeModeResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyChangeModeResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyChangeModeResponse;
    [ProtoMember(2), DefaultValue("")] public string warModeId { get; set; } = "";
}

/// <summary>40008 request. Invite a player into the room.</summary>
[ProtoContract]
public class BattleInviteRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleInviteRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleInviteRequest;
    [ProtoMember(2), DefaultValue("")] public string inviteeId { get; set; } = "";
}

/// <summary>40009 reply.</summary>
[ProtoContract]
public class BattleInviteResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleInviteResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleInviteResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 40010 notice. The player is invited by the player described (id, name, head, trophies) into a room
/// of the given battle mode.
/// </summary>
[ProtoContract]
public class NotifyInviteResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyInviteResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyInviteResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string head { get; set; } = "";
    [ProtoMember(5)]                   public int cup { get; set; }
    [ProtoMember(6), DefaultValue("")] public string roomId { get; set; } = "";
    [ProtoMember(7), DefaultValue("")] public string warModeId { get; set; } = "";
}

/// <summary>40011 request. Answer an invitation; <c>shield</c> blocks further invitations from that player.</summary>
[ProtoContract]
public class FeedbackInviteRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FeedbackInviteRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FeedbackInviteRequest;
    [ProtoMember(2), DefaultValue("")] public string inviterId { get; set; } = "";
    [ProtoMember(3)]                   public bool isAgree { get; set; }
    [ProtoMember(4)]                   public bool shield { get; set; }
}

/// <summary>40012 reply.</summary>
[ProtoContract]
public class FeedbackInviteResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FeedbackInviteResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FeedbackInviteResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40013 notice. An invited player declined.</summary>
[ProtoContract]
public class NotifyRejectInviteResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyRejectInviteResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyRejectInviteResponse;
    [ProtoMember(2), DefaultValue("")] public string inviteeId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string inviteeName { get; set; } = "";
}

/// <summary>40044 request. Withdraw an invitation.</summary>
[ProtoContract]
public class CancelInviteRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.CancelInviteRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.CancelInviteRequest;
    [ProtoMember(2), DefaultValue("")] public string inviteeId { get; set; } = "";
}

/// <summary>40045 reply.</summary>
[ProtoContract]
public class CancelInviteResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.CancelInviteResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.CancelInviteResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40046 notice. An invitation to the player was withdrawn.</summary>
[ProtoContract]
public class NotifyCancelInviteResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyCancelInviteResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyCancelInviteResponse;
}

/// <summary>
/// 40053 notice. Another room member invited a player: <c>type</c> 0 adds the invitee to the room's
/// list of pending invitations and any other value removes it; <c>playerId</c> is not read.
/// </summary>
[ProtoContract]
public class NotifyOtherInviteResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyOtherInviteResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyOtherInviteResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string inviteeId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string inviteeName { get; set; } = "";
    [ProtoMember(5)]                   public int type { get; set; }
}

/// <summary>40038 request. Ask to join the room of the player <c>playerId</c>.</summary>
[ProtoContract]
public class BegEnterRoomRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BegEnterRoomRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BegEnterRoomRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>40039 reply.</summary>
[ProtoContract]
public class BegEnterRoomResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BegEnterRoomResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BegEnterRoomResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40040 notice. A player asks to join the player's room.</summary>
[ProtoContract]
public class NotifyBegEnterRoomResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyBegEnterRoomResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyBegEnterRoomResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string head { get; set; } = "";
    [ProtoMember(5)]                   public int cup { get; set; }
}

/// <summary>40041 request. Answer a request to join; <c>shield</c> blocks further requests from that player.</summary>
[ProtoContract]
public class FeedbackBegEnterRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FeedbackBegEnterRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FeedbackBegEnterRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3)]                   public bool isAgree { get; set; }
    [ProtoMember(4)]                   public bool shield { get; set; }
}

/// <summary>40042 reply.</summary>
[ProtoContract]
public class FeedbackBegEnterResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FeedbackBegEnterResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FeedbackBegEnterResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40043 notice. The request to join was declined.</summary>
[ProtoContract]
public class NotifyRejectBegEnterResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyRejectBegEnterResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyRejectBegEnterResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>40054 request. Whether the room accepts invitations.</summary>
[ProtoContract]
public class BattleInviteSettingRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleInviteSettingRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleInviteSettingRequest;
    [ProtoMember(2)] public bool isInvite { get; set; }
}

/// <summary>40055 reply.</summary>
[ProtoContract]
public class BattleInviteSettingResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleInviteSettingResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleInviteSettingResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40056 notice. The room's invitation setting changed.</summary>
[ProtoContract]
public class NotifyInviteSettingResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyInviteSettingResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyInviteSettingResponse;
    [ProtoMember(2)] public bool isInvite { get; set; }
}

/// <summary>40001 request. Start matchmaking for the current room.</summary>
[ProtoContract]
public class BattleMatchRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleMatchRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleMatchRequest;
}

/// <summary>40002 reply.</summary>
[ProtoContract]
public class BattleMatchResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleMatchResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleMatchResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40003 notice. Matchmaking started for the room.</summary>
[ProtoContract]
public class NotifyMatchResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyMatchResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyMatchResponse;
}

/// <summary>40004 request.</summary>
[ProtoContract]
public class BattleQuitMatchRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleQuitMatchRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleQuitMatchRequest;
}

/// <summary>40005 reply.</summary>
[ProtoContract]
public class BattleQuitMatchResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleQuitMatchResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleQuitMatchResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40006 notice. Matchmaking was stopped for the room.</summary>
[ProtoContract]
public class NotifyQuitMatchResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyQuitMatchResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyQuitMatchResponse;
}

/// <summary>40033 notice. The number of players matched so far, shown on the matching overlay.</summary>
[ProtoContract]
public class NotifyMatchResultResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyMatchResultResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyMatchResultResponse;
    [ProtoMember(2)] public int playerNum { get; set; }
}

/// <summary>40028 notice.</summary>
[ProtoContract]
public class NotifyBattleSelectHeroResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyBattleSelectHeroResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyBattleSelectHeroResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string heroId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string skinId { get; set; } = "";
}

/// <summary>40029 notice. An empty skill group stands for no group (-1).</summary>
[ProtoContract]
public class NotifyBattleSelectSkillResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyBattleSelectSkillResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyBattleSelectSkillResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string skillGroup1 { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string skillGroup2 { get; set; } = "";
}

/// <summary>
/// 40025 request (answered by the notice 40026). Praise one of the best players on the result screen:
/// <c>targetId</c> is that player and <c>playerIds</c> lists every player of the battle.
/// </summary>
[ProtoContract]
public class PraisePlayerRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PraisePlayerRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PraisePlayerRequest;
    [ProtoMember(2), DefaultValue("")] public string targetId { get; set; } = "";
    [ProtoMember(3)]                   public List<string> playerIds { get; set; } = new();
}

/// <summary>
/// 40026 notice. A praise for <c>targetId</c>, which the result screen shows with an effect;
/// <c>sourceId</c> is not read.
/// </summary>
[ProtoContract]
public class NotifyPraisePlayerResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyPraisePlayerResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyPraisePlayerResponse;
    [ProtoMember(2), DefaultValue("")] public string targetId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string sourceId { get; set; } = "";
}

/// <summary>40047 request. Play again with the same group.</summary>
[ProtoContract]
public class BattleAgainRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleAgainRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleAgainRequest;
}

/// <summary>40048 reply.</summary>
[ProtoContract]
public class BattleAgainResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleAgainResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleAgainResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 40049 notice. Another player chose to play again; marked on the result screen when <c>state</c> is
/// 0.
/// </summary>
[ProtoContract]
public class NotifyBattleAgainResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyBattleAgainResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyBattleAgainResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>40050 request. Leave the result screen for the lobby.</summary>
[ProtoContract]
public class BattleExitFinishRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleExitFinishRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleExitFinishRequest;
}

/// <summary>40051 reply.</summary>
[ProtoContract]
public class BattleExitFinishResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleExitFinishResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleExitFinishResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>40052 notice. Another player left the result screen; marked when <c>state</c> is 0.</summary>
[ProtoContract]
public class NotifyBattleExitFinishResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyBattleExitFinishResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyBattleExitFinishResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>40057 request.</summary>
[ProtoContract]
public class FightRecordListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FightRecordListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FightRecordListRequest;
}

/// <summary>40058 reply. The player's past fights for the record screen.</summary>
[ProtoContract]
public class FightRecordListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FightRecordListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FightRecordListResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public List<FightRecordMsgInfo> recordList { get; set; } = new();
}
