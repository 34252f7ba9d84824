using System.ComponentModel;
using ProtoBuf;

namespace com.tavrin.message;

/// <summary>Online state of a player as friends and room members see it.</summary>
public enum FriendState
{
    ONLINE = 1,
    PLAYING = 2,
    OBSERVER = 3,
    TEAMING = 4,
    OFFLINE = 5,
}

/// <summary>Game mode a room is opened for; it names the mode locally and does not travel in any field.</summary>
public enum GameMode
{
    MATCH = 1,
    TAKE_FLAG = 2,
    FREEDOM = 4,
    TRY = 5,
    GUIDE = 6,
}

/// <summary>
/// Record. One team room: its id, the player id of its leader, the battle-mode table id chosen for it,
/// whether the room accepts invitations, and its members.
/// </summary>
[ProtoContract]
public class RoomMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string roomId { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string leaderId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string warModeId { get; set; } = "";
    [ProtoMember(4)]                   public bool isInvite { get; set; }
    [ProtoMember(50)]                  public List<MemberMsgInfo> playerInfos { get; set; } = new();
}

/// <summary>
/// Record. One room member: head icon id, head-frame id (a row of the head-frame table), ready flag,
/// online state, the two equipped skill groups (elements 0 and 1 are the first and second slot) and the
/// selected hero.
/// </summary>
[ProtoContract]
public class MemberMsgInfo : Extensible
{
    [ProtoMember(1)]                                   public string playerId { get; set; } // written even when empty: null until set
    [ProtoMember(2), DefaultValue("")]                 public string name { get; set; } = "";
    [ProtoMember(3)]                                   public int level { get; set; }
    [ProtoMember(4), DefaultValue("")]                 public string head { get; set; } = "";
    [ProtoMember(5), DefaultValue("")]                 public string headBox { get; set; } = "";
    [ProtoMember(8)]                                   public bool ready { get; set; }
    [ProtoMember(9), DefaultValue(FriendState.ONLINE)] public FriendState state { get; set; } = FriendState.ONLINE;
    [ProtoMember(50)]                                  public List<MemberSkillMsgInfo> skillInfos { get; set; } = new();
    [ProtoMember(51)]                                  public MemberHeroMsgInfo heroInfo { get; set; }
}

/// <summary>
/// Record. A member's hero: hero id (a row of the hero table), skin id, level, trophies, honour step
/// and the ids of the talents it carries; the battle set-up copies <c>skin</c> and <c>talentList</c>
/// into the member's battle data.
/// </summary>
[ProtoContract]
public class MemberHeroMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string heroId { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string skin { get; set; } = "";
    [ProtoMember(3)]                   public int level { get; set; }
    [ProtoMember(4)]                   public int cup { get; set; }
    [ProtoMember(5)]                   public int honor { get; set; }
    [ProtoMember(100)]                 public List<string> talentList { get; set; } = new();
}

/// <summary>Record. One equipped skill group of a member and its level.</summary>
[ProtoContract]
public class MemberSkillMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string groupId { get; set; } = "";
    [ProtoMember(2)]                   public int level { get; set; }
}

/// <summary>
/// Record. One hero that the player owns: <c>index</c> is the hero id as decimal text, <c>time</c> the
/// end of a time-limited hero's ownership in server milliseconds since 1970-01-01, then level,
/// experience, trophies, honour step and talents; the hero manager builds its hero map from the list in
/// the player data.
/// </summary>
[ProtoContract]
public class HeroInfoMsgData : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string index { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string skin { get; set; } = "";
    [ProtoMember(3)]                   public long time { get; set; }
    [ProtoMember(4)]                   public int level { get; set; }
    [ProtoMember(5)]                   public int exp { get; set; }
    [ProtoMember(6)]                   public int cup { get; set; }
    [ProtoMember(7)]                   public int honor { get; set; }
    [ProtoMember(100)]                 public List<string> talentList { get; set; } = new();
}

/// <summary>
/// Record. One skill item that the player owns: skill group id, level and experience; the item manager
/// builds its skill map from the list in the player data.
/// </summary>
[ProtoContract]
public class SkillMsgData : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string groupId { get; set; } = "";
    [ProtoMember(2)]                   public int level { get; set; }
    [ProtoMember(3)]                   public int exp { get; set; }
}

/// <summary>Record. A rank tier and its stars.</summary>
[ProtoContract]
public class DanMsgData : Extensible
{
    [ProtoMember(1)] public int level { get; set; }
    [ProtoMember(2)] public int star { get; set; }
}
