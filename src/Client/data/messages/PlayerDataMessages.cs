using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.player;

/// <summary>What one balance entry changes.</summary>
public enum BalanceMsgType
{
    GOLD = 1,
    DIAMOND = 2,
    PLAYER_EXP = 3,
    ITEM = 4,
    SKILL_ITEM = 5,
    SKIN_TICKET = 6,
    HERO_EXP = 7,
    HERO = 8,
    SKIN = 9,
    SEEK_KEY = 10,
    LIVENESS = 11,
    VIP_EXP = 12,
    HEAD = 13,
    HEAD_BOX = 14,
    LIMIT_HERO = 15,
    LIMIT_SKIN = 16,
    BUG_EXP = 17,
    PROP_EXP = 18,
    EPIC_KEY = 19,
    RARE_KEY = 20,
    RARE_MEDAL = 21,
}

/// <summary>
/// Record. One set of changes; the receiver applies the lists in the order currencies, items, skill
/// items, data ids, experience, heroes, limited items, boxes.
/// </summary>
[ProtoContract]
public class BalanceMsgData : Extensible
{
    [ProtoMember(1)] public List<CurrencyMsgData> currencys { get; set; } = new();
    [ProtoMember(2)] public List<ItemMsgData> items { get; set; } = new();
    [ProtoMember(3)] public List<SkillItemMsgData> skillItems { get; set; } = new();
    [ProtoMember(4)] public List<ExpMsgData> exps { get; set; } = new();
    [ProtoMember(5)] public List<DataMsgData> datas { get; set; } = new();
    [ProtoMember(6)] public List<LimitDataMsgData> limitDatas { get; set; } = new();
    [ProtoMember(7)] public List<HeroMsgData> heroInfos { get; set; } = new();
    [ProtoMember(8)] public List<BalanceBoxMsgData> boxInfos { get; set; } = new();
}

/// <summary>Record. The new total of one currency, not a difference.</summary>
[ProtoContract]
public class CurrencyMsgData : Extensible
{
    [ProtoMember(1), DefaultValue(BalanceMsgType.GOLD)] public BalanceMsgType type { get; set; } = BalanceMsgType.GOLD;
    [ProtoMember(2)]                                    public int value { get; set; }
}

/// <summary>
/// Record. The new count of one backpack item (a count below 1 removes the item) and its time; entries
/// whose <c>type</c> is not <c>ITEM</c> are skipped.
/// </summary>
[ProtoContract]
public class ItemMsgData : Extensible
{
    [ProtoMember(1), DefaultValue(BalanceMsgType.ITEM)] public BalanceMsgType type { get; set; } = BalanceMsgType.ITEM;
    [ProtoMember(2), DefaultValue("")]                  public string itemId { get; set; } = "";
    [ProtoMember(3)]                                    public int count { get; set; }
    [ProtoMember(4)]                                    public long time { get; set; }
}

/// <summary>Record. The new level and experience of one skill group (a group not yet owned is added).</summary>
[ProtoContract]
public class SkillItemMsgData : Extensible
{
    [ProtoMember(1), DefaultValue(BalanceMsgType.SKILL_ITEM)] public BalanceMsgType type { get; set; } = BalanceMsgType.SKILL_ITEM;
    [ProtoMember(2), DefaultValue("")]                        public string groupId { get; set; } = "";
    [ProtoMember(3)]                                          public int level { get; set; }
    [ProtoMember(4)]                                          public int exp { get; set; }
}

/// <summary>
/// Record. The new level and experience of the player (<c>PLAYER_EXP</c>), of the hero level track
/// (<c>HERO_EXP</c>) or of the VIP track (<c>VIP_EXP</c>).
/// </summary>
[ProtoContract]
public class ExpMsgData : Extensible
{
    [ProtoMember(1), DefaultValue(BalanceMsgType.GOLD)] public BalanceMsgType type { get; set; } = BalanceMsgType.GOLD;
    [ProtoMember(2)]                                    public int level { get; set; }
    [ProtoMember(3)]                                    public int exp { get; set; }
}

/// <summary>
/// Record. An id gained: a head icon (<c>HEAD</c>), a head frame (<c>HEAD_BOX</c>) or a permanent skin
/// (<c>SKIN</c>).
/// </summary>
[ProtoContract]
public class DataMsgData : Extensible
{
    [ProtoMember(1), DefaultValue(BalanceMsgType.GOLD)] public BalanceMsgType type { get; set; } = BalanceMsgType.GOLD;
    [ProtoMember(2), DefaultValue("")]                  public string dataId { get; set; } = "";
}

/// <summary>
/// Record. A hero (<c>LIMIT_HERO</c>, <c>dataId</c> the hero id) or skin (<c>LIMIT_SKIN</c>,
/// <c>dataId</c> the skin id) owned until <c>time</c>, a server time in milliseconds since 1970-01-01.
/// </summary>
[ProtoContract]
public class LimitDataMsgData : Extensible
{
    [ProtoMember(1), DefaultValue(BalanceMsgType.GOLD)] public BalanceMsgType type { get; set; } = BalanceMsgType.GOLD;
    [ProtoMember(2), DefaultValue("")]                  public string dataId { get; set; } = "";
    [ProtoMember(3)]                                    public long time { get; set; }
}

/// <summary>Record. A hero gained or its new level and experience.</summary>
[ProtoContract]
public class HeroMsgData : Extensible
{
    [ProtoMember(1), DefaultValue(BalanceMsgType.HERO)] public BalanceMsgType type { get; set; } = BalanceMsgType.HERO;
    [ProtoMember(2), DefaultValue("")]                  public string heroId { get; set; } = "";
    [ProtoMember(3)]                                    public int level { get; set; }
    [ProtoMember(4)]                                    public int exp { get; set; }
}

/// <summary>
/// Record. A box that was opened and its contents, themselves a balance set (nested sets are applied
/// the same way and their entries are shown as the box's contents).
/// </summary>
[ProtoContract]
public class BalanceBoxMsgData : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string boxId { get; set; } = "";
    [ProtoMember(2)]                   public BalanceMsgData msgData { get; set; }
}

/// <summary>
/// Record. An owned skin: skin id and the end of its ownership (server milliseconds since 1970-01-01;
/// -1 is permanent).
/// </summary>
[ProtoContract]
public class SkinInfoMsgData : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string index { get; set; } = "";
    [ProtoMember(2)]                   public long time { get; set; }
}

/// <summary>
/// Record. A skin trial offered for watching adverts: the shop goods id, the skin id and the server
/// time at which the next advert may be watched.
/// </summary>
[ProtoContract]
public class SkinADMsgData : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string goodsId { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string skinId { get; set; } = "";
    [ProtoMember(5)]                   public long adCDTime { get; set; }
}

/// <summary>
/// Record. Advert state of one medal reward: adverts watched and the server time at which the next may
/// be watched.
/// </summary>
[ProtoContract]
public class MedalADMsgData : Extensible
{
    [ProtoMember(1)] public int medalId { get; set; }
    [ProtoMember(2)] public int adCount { get; set; }
    [ProtoMember(3)] public long adCDTime { get; set; }
}

/// <summary>
/// Record. A level quest's name and its reward string; the client
/// does not read it.
/// </summary>
[ProtoContract]
public class LevelQuestMsgData : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string rewardDatas { get; set; } = "";
}

/// <summary>30001 request. Sent once per login after the game-server login succeeded and the player has a name.</summary>
[ProtoContract]
public class InitGameDataRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.InitGameDataRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.InitGameDataRequest;
}

/// <summary>
/// 30002 reply. The whole state of the logged-in player, copied into <c>GamePlayer</c> without looking
/// at <c>state</c>: identity (<c>playerId</c>, <c>name</c>, head icon <c>picture</c>, head frame
/// <c>photoFrame</c>), level and experience, the currencies (<c>gold</c>, <c>diamond</c>,
/// <c>seekKey</c>, <c>skinTicket</c>, <c>epicKey</c>, <c>rareKey</c>, <c>rareMedal</c> with its time
/// <c>rareMedalTime</c>, and <c>bugExp</c> and <c>propExp</c>, which the player data holds as hero
/// power and prop power), the selected hero <c>heroId</c> and the two selected skill groups, trophies
/// <c>curCup</c> and <c>maxCup</c>, the beginner-guide step <c>guideId</c> (step 1 starts the tutorial
/// battle), the VIP level, experience and hide flag, the clan <c>unionId</c>, its member limit and the
/// player's clan title <c>untionTitle</c>, the do-not-disturb flag, the daily box limit
/// <c>maxDayBox</c>, the friend-gold limits <c>dayReceiveGvieGoldMax</c> and <c>receiveGvieGoldNum</c>,
/// the rank protection score <c>danProtectScore</c>, the challenge refresh time
/// <c>challengeUpdateTime</c> (server milliseconds) and interval, the own invite code, the number of
/// skin adverts watched <c>adSkinCount</c>, and the current room <c>roomInfo</c>.
/// </summary>
[ProtoContract]
public class InitGameDataResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.InitGameDataResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.InitGameDataResponse;
    [ProtoMember(2, IsRequired = true)] public ErrorCode state { get; set; } // always written
    [ProtoMember(3)]                    public string playerId { get; set; } // written even when empty: null until set
    [ProtoMember(4)]                    public int level { get; set; }
    [ProtoMember(5)]                    public int exp { get; set; }
    [ProtoMember(6)]                    public int gold { get; set; }
    [ProtoMember(7)]                    public int diamond { get; set; }
    [ProtoMember(8)]                    public int seekKey { get; set; }
    [ProtoMember(9), DefaultValue("")]  public string name { get; set; } = "";
    [ProtoMember(10), DefaultValue("")] public string heroId { get; set; } = "";
    [ProtoMember(11), DefaultValue("")] public string picture { get; set; } = "";
    [ProtoMember(14)]                   public int skinTicket { get; set; }
    [ProtoMember(15), DefaultValue("")] public string photoFrame { get; set; } = "";
    [ProtoMember(16)]                   public int danProtectScore { get; set; }
    [ProtoMember(17)]                   public bool levelQuest { get; set; }
    [ProtoMember(18)]                   public int maxDayBox { get; set; }
    [ProtoMember(19)]                   public int weekMaxGold { get; set; }
    [ProtoMember(20)]                   public int weekMaxExp { get; set; }
    [ProtoMember(21)]                   public int dayReceiveGvieGoldMax { get; set; }
    [ProtoMember(22)]                   public int receiveGvieGoldNum { get; set; }
    [ProtoMember(23)]                   public int guideId { get; set; }
    [ProtoMember(24), DefaultValue("")] public string inviteCode { get; set; } = "";
    [ProtoMember(25), DefaultValue("")] public string bindInviteCode { get; set; } = "";
    [ProtoMember(27)]                   public int vipLevel { get; set; }
    [ProtoMember(28)]                   public int vipExp { get; set; }
    [ProtoMember(29)]                   public bool vipHide { get; set; }
    [ProtoMember(32)]                   public int bugExp { get; set; }
    [ProtoMember(33)]                   public int propExp { get; set; }
    [ProtoMember(34)]                   public int epicKey { get; set; }
    [ProtoMember(35)]                   public int rareKey { get; set; }
    [ProtoMember(36)]                   public int curCup { get; set; }
    [ProtoMember(37)]                   public int maxCup { get; set; }
    [ProtoMember(38), DefaultValue("")] public string skillGroupId { get; set; } = "";
    [ProtoMember(39), DefaultValue("")] public string skillGroupId2 { get; set; } = "";
    [ProtoMember(40)]                   public long challengeUpdateTime { get; set; }
    [ProtoMember(41)]                   public int challengeUpdateTimeInterval { get; set; }
    [ProtoMember(42)]                   public bool isDoNotDisturb { get; set; }
    [ProtoMember(43)]                   public int rareMedal { get; set; }
    [ProtoMember(44)]                   public long rareMedalTime { get; set; }
    [ProtoMember(45), DefaultValue("")] public string unionId { get; set; } = "";
    [ProtoMember(46)]                   public int unionMaxNum { get; set; }
    [ProtoMember(47)]                   public int untionTitle { get; set; }
    [ProtoMember(48)]                   public int adSkinCount { get; set; }
    // The home advert strip's count: without it the strip read 0 at every login until its first reward.
    [ProtoMember(49)]                   public int adNum { get; set; }
    [ProtoMember(100)]                  public List<HeroInfoMsgData> heroInfos { get; set; } = new();
    [ProtoMember(101)]                  public List<SkillMsgData> skillInfos { get; set; } = new();
    [ProtoMember(102)]                  public List<SkinInfoMsgData> skinInfos { get; set; } = new();
    [ProtoMember(103)]                  public List<string> headList { get; set; } = new();
    [ProtoMember(104)]                  public List<string> headBoxList { get; set; } = new();
    [ProtoMember(105)]                  public RoomMsgInfo roomInfo { get; set; }
    [ProtoMember(106)]                  public LevelQuestMsgData levelQuestData { get; set; }
    [ProtoMember(107)]                  public List<SkinADMsgData> skinADDatas { get; set; } = new();
    [ProtoMember(108)]                  public List<MedalADMsgData> medalAdDatas { get; set; } = new();
}

/// <summary>30007 request. No flow of the client sends it.</summary>
[ProtoContract]
public class SyncBalanceRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SyncBalanceRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SyncBalanceRequest;
}

/// <summary>
/// 30008 reply. When one arrives in the lobby, the client decodes it and turns screen input back on; it
/// does not apply <c>balanceMsgs</c>.
/// </summary>
[ProtoContract]
public class SyncBalanceResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SyncBalanceResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SyncBalanceResponse;
    [ProtoMember(3)] public BalanceMsgData balanceMsgs { get; set; }
}

/// <summary>
/// 30009 notice. The server's notice of a change of the player's holdings; handled at all times by the
/// process-wide handlers and applied by.
/// </summary>
[ProtoContract]
public class ChangeBalanceResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ChangeBalanceResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ChangeBalanceResponse;
    [ProtoMember(3)] public BalanceMsgData balanceMsgs { get; set; }
}

/// <summary>
/// 30069 notice. Time-limited heroes and skins whose time ran out; the client removes them from its
/// hero and skin maps.
/// </summary>
[ProtoContract]
public class ExpireInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ExpireInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ExpireInfoResponse;
    [ProtoMember(2)] public List<string> heroIds { get; set; } = new();
    [ProtoMember(3)] public List<string> skinIds { get; set; } = new();
}

/// <summary>
/// 30003 request. Upgrade one skill group (the group id as an integer here, unlike the text ids
/// elsewhere).
/// </summary>
[ProtoContract]
public class SkillUpLevelRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SkillUpLevelRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SkillUpLevelRequest;
    [ProtoMember(2)] public int groupId { get; set; }
}

/// <summary>30004 reply.</summary>
[ProtoContract]
public class SkillUpLevelResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SkillUpLevelResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SkillUpLevelResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30045 request. Raise one hero's level.</summary>
[ProtoContract]
public class HeroUpLevelRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.HeroUpLevelRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.HeroUpLevelRequest;
    [ProtoMember(2), DefaultValue("")] public string heroId { get; set; } = "";
}

/// <summary>30046 reply.</summary>
[ProtoContract]
public class HeroUpLevelResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.HeroUpLevelResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.HeroUpLevelResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30012 request. Make a hero, in a skin, the selected one.</summary>
[ProtoContract]
public class SelectHeroRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SelectHeroRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SelectHeroRequest;
    [ProtoMember(2), DefaultValue("")] public string heroId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string skinId { get; set; } = "";
}

/// <summary>30013 reply.</summary>
[ProtoContract]
public class SelectHeroResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SelectHeroResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SelectHeroResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30014 request. Set the skill groups of the first and second slot.</summary>
[ProtoContract]
public class SelectSkillRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SelectSkillRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SelectSkillRequest;
    [ProtoMember(2), DefaultValue("")] public string skillGroupId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string skillGroupId2 { get; set; } = "";
}

/// <summary>30015 reply.</summary>
[ProtoContract]
public class SelectSkillResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SelectSkillResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SelectSkillResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 30030 request. Buy the hero <c>dataId</c>, paying the currency and price named in
/// <c>currencyData</c> (the shop sends <c>GOLD</c> and the hero's coin price).
/// </summary>
[ProtoContract]
public class PayHeroRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayHeroRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayHeroRequest;
    [ProtoMember(2), DefaultValue("")] public string dataId { get; set; } = "";
    [ProtoMember(3)]                   public CurrencyMsgData currencyData { get; set; }
}

/// <summary>30031 reply.</summary>
[ProtoContract]
public class PayHeroResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayHeroResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayHeroResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30032 request. Buy a skin with the given payment; no flow of the client sends it.</summary>
[ProtoContract]
public class PaySkinRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PaySkinRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PaySkinRequest;
    [ProtoMember(2), DefaultValue("")] public string dataId { get; set; } = "";
    [ProtoMember(3)]                   public CurrencyMsgData currencyData { get; set; }
}

/// <summary>30033 reply.</summary>
[ProtoContract]
public class PaySkinResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PaySkinResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PaySkinResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30043 request. Replace the talents that a hero carries by the ids listed.</summary>
[ProtoContract]
public class ModifyHeroTalentRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyHeroTalentRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyHeroTalentRequest;
    [ProtoMember(2), DefaultValue("")] public string heroId { get; set; } = "";
    [ProtoMember(100)]                 public List<string> talentList { get; set; } = new();
}

/// <summary>30044 reply.</summary>
[ProtoContract]
public class ModifyHeroTalentResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyHeroTalentResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyHeroTalentResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30100 request. Claim a skin trial after watching an advert, by the shop goods id.</summary>
[ProtoContract]
public class ReceiveHeroSkinTryRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveHeroSkinTryRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveHeroSkinTryRequest;
    [ProtoMember(2), DefaultValue("")] public string goodsId { get; set; } = "";
}

/// <summary>
/// 30101 reply. On success the client stores <c>adCount</c> as the player's skin adverts watched and
/// <c>adCDTime</c> as the goods' next advert time.
/// </summary>
[ProtoContract]
public class ReceiveHeroSkinTryResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveHeroSkinTryResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveHeroSkinTryResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3)]                   public int adCount { get; set; }
    [ProtoMember(4)]                   public long adCDTime { get; set; }
    [ProtoMember(5), DefaultValue("")] public string goodsId { get; set; } = "";
}

/// <summary>
/// 30086 notice. A room member <c>playerId</c> selected another hero; the lobby puts <c>heroInfo</c>
/// into that member's room record.
/// </summary>
[ProtoContract]
public class NotifySelectHeroResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifySelectHeroResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifySelectHeroResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(50)]                  public MemberHeroMsgInfo heroInfo { get; set; }
}

/// <summary>30087 notice. A room member selected other skill groups; the lobby shows them on that member's card.</summary>
[ProtoContract]
public class NotifySelectSkillResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifySelectSkillResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifySelectSkillResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(50)]                  public List<MemberSkillMsgInfo> skillInfos { get; set; } = new();
}
