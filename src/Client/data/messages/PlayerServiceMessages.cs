using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.player;

/// <summary>Which ranking is asked for.</summary>
public enum RankType
{
    CUP_RANK = 1,
    UNION_RANK = 2,
    HERO_RANK = 3,
}

/// <summary>The two rewards of a VIP level.</summary>
public enum VIPRewardType
{
    LEVEL_REWARD = 1,
    WEEK_REWARD = 2,
}

/// <summary>What the player shared.</summary>
public enum ShareType
{
    ACTIVITY = 1,
    BATTLE_INFO = 2,
}

/// <summary>
/// Record. A gold pack of the shop: its id, the gold it gives, its price in diamonds and the bonus
/// gold.
/// </summary>
[ProtoContract]
public class GoldShopMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(2)]                   public int gold { get; set; }
    [ProtoMember(3)]                   public int diamond { get; set; }
    [ProtoMember(4)]                   public int give { get; set; }
}

/// <summary>Record. A diamond pack: its id, the diamonds it gives, its price in money and the bonus diamonds.</summary>
[ProtoContract]
public class DiamondShopMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(2)]                   public int diamond { get; set; }
    [ProtoMember(3)]                   public int money { get; set; }
    [ProtoMember(4)]                   public int give { get; set; }
}

/// <summary>Record. One goods group of the mystery shop with its gold price, free purchases left and total gold.</summary>
[ProtoContract]
public class PlayerMysteryShopItem : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string groupId { get; set; } = "";
    [ProtoMember(2)]                   public int gold { get; set; }
    [ProtoMember(3)]                   public int freeNum { get; set; }
    [ProtoMember(4)]                   public int totalGold { get; set; }
}

/// <summary>Record. One player of a ranking: id, name, level, head icon id and trophies.</summary>
[ProtoContract]
public class PlayerRankMsgInfo : Extensible
{
    [ProtoMember(2)]                   public string playerId { get; set; } // written even when empty: null until set
    [ProtoMember(3), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(4)]                   public int level { get; set; }
    [ProtoMember(5), DefaultValue("")] public string head { get; set; } = "";
    [ProtoMember(6)]                   public int cup { get; set; }
}

/// <summary>
/// Record. One clan of the clan ranking: id, name, leader's player id, description, badge id, trophies
/// of all members, member count and members online.
/// </summary>
[ProtoContract]
public class UnionRankMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string unionId { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string leaderId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string desc { get; set; } = "";
    [ProtoMember(5), DefaultValue("")] public string headId { get; set; } = "";
    [ProtoMember(6)]                   public int totalCup { get; set; }
    [ProtoMember(7)]                   public int memberNum { get; set; }
    [ProtoMember(8)]                   public int onlineNum { get; set; }
}

/// <summary>
/// Record. One reward of the trophy road: <c>id</c> names a row of the rank table; <c>state</c> 1 is
/// not yet claimed and 2 is claimed.
/// </summary>
[ProtoContract]
public class MyWayMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(6)]                   public int state { get; set; }
}

/// <summary>
/// Record. Reward state of one VIP level, for the one-time level reward and the weekly reward; 2 is
/// claimed.
/// </summary>
[ProtoContract]
public class VIPMsgInfo : Extensible
{
    [ProtoMember(1)] public int level { get; set; }
    [ProtoMember(2)] public int levelRewardState { get; set; }
    [ProtoMember(3)] public int weekRewardState { get; set; }
}

/// <summary>
/// Record. Progress <c>value</c> of one in-battle quest, named by its row id of the complicated-
/// condition table.
/// </summary>
[ProtoContract]
public class ConditionMsgInfo : Extensible
{
    [ProtoMember(1)] public int conditionId { get; set; }
    [ProtoMember(2)] public int value { get; set; }
}

/// <summary>
/// Record. One player's choice in a pre-battle hero selection that is being rejoined:
/// <c>playerState</c> 1 is still choosing and 2 has locked in; the skill groups are empty text when
/// none is chosen.
/// </summary>
[ProtoContract]
public class ReWarMemberMessage : Extensible
{
    [ProtoMember(2), DefaultValue("")]  public string playerId { get; set; } = "";
    [ProtoMember(3)]                    public int playerState { get; set; }
    [ProtoMember(10), DefaultValue("")] public string skillGroup1 { get; set; } = "";
    [ProtoMember(11), DefaultValue("")] public string skillGroup2 { get; set; } = "";
    [ProtoMember(12), DefaultValue("")] public string heroId { get; set; } = "";
}

/// <summary>Record. The players of one camp.</summary>
[ProtoContract]
public class ReWarSelectHeroSkillGroupMessage : Extensible
{
    [ProtoMember(20)] public List<ReWarMemberMessage> memberInfos { get; set; } = new();
}

/// <summary>
/// 30010 request. The name typed in the name dialog; also the first step of a login whose player has no
/// name.
/// </summary>
[ProtoContract]
public class ModifyNameRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyNameRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyNameRequest;
    [ProtoMember(2), DefaultValue("")] public string newName { get; set; } = "";
}

/// <summary>30011 reply.</summary>
[ProtoContract]
public class ModifyNameResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyNameResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyNameResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30005 request. Choose a head icon by id.</summary>
[ProtoContract]
public class ModifyHeadRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyHeadRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyHeadRequest;
    [ProtoMember(2), DefaultValue("")] public string newHead { get; set; } = "";
}

/// <summary>30006 reply.</summary>
[ProtoContract]
public class ModifyHeadResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyHeadResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyHeadResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30038 request. Choose a head frame by id.</summary>
[ProtoContract]
public class ModifyPhotoFrameRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyPhotoFrameRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyPhotoFrameRequest;
    [ProtoMember(2), DefaultValue("")] public string photoFrame { get; set; } = "";
}

/// <summary>30039 reply.</summary>
[ProtoContract]
public class ModifyPhotoFrameResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyPhotoFrameResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyPhotoFrameResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30050 notice. A room member changed the head frame; the lobby redraws that member's card.</summary>
[ProtoContract]
public class NotifyModifyPhotoFrameResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyModifyPhotoFrameResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyModifyPhotoFrameResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string photoFrame { get; set; } = "";
}

/// <summary>30016 request.</summary>
[ProtoContract]
public class ShopInfoRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopInfoRequest;
}

/// <summary>30017 reply. An empty list leaves the cached packs of that kind as they were.</summary>
[ProtoContract]
public class ShopInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopInfoResponse;
    [ProtoMember(2)] public List<GoldShopMsgInfo> goldInfos { get; set; } = new();
    [ProtoMember(3)] public List<DiamondShopMsgInfo> diamondInfos { get; set; } = new();
}

/// <summary>30018 request. Buy the gold pack <c>id</c>.</summary>
[ProtoContract]
public class PayGoldRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayGoldRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayGoldRequest;
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
}

/// <summary>30019 reply.</summary>
[ProtoContract]
public class PayGoldResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayGoldResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayGoldResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30020 request. Buy the diamond pack <c>id</c>; the client never sets <c>token</c>.</summary>
[ProtoContract]
public class PayDiamondRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayDiamondRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayDiamondRequest;
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string token { get; set; } = "";
}

/// <summary>30021 reply.</summary>
[ProtoContract]
public class PayDiamondResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayDiamondResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayDiamondResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30026 request.</summary>
[ProtoContract]
public class MysteryShopInfoRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MysteryShopInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MysteryShopInfoRequest;
}

/// <summary>30027 reply. The shop's goods groups and a time value that the client passes on to the shop screen.</summary>
[ProtoContract]
public class MysteryShopInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MysteryShopInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MysteryShopInfoResponse;
    [ProtoMember(2)]  public int time { get; set; }
    [ProtoMember(10)] public List<PlayerMysteryShopItem> itemInfos { get; set; } = new();
}

/// <summary>30028 request. Buy <c>buyNum</c> of one goods group.</summary>
[ProtoContract]
public class PayMysteryShopRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayMysteryShopRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayMysteryShopRequest;
    [ProtoMember(2), DefaultValue("")] public string groupId { get; set; } = "";
    [ProtoMember(3)]                   public int buyNum { get; set; }
}

/// <summary>30029 reply. The group's new state, written over the cached group of the same <c>groupId</c>.</summary>
[ProtoContract]
public class PayMysteryShopResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayMysteryShopResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayMysteryShopResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string groupId { get; set; } = "";
    [ProtoMember(4)]                   public int gold { get; set; }
    [ProtoMember(5)]                   public int freeNum { get; set; }
    [ProtoMember(6)]                   public int totalGold { get; set; }
}

/// <summary>30041 request. Ask for one ranking; <c>heroId</c> names the hero for <c>HERO_RANK</c>.</summary>
[ProtoContract]
public class RankListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RankListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RankListRequest;
    [ProtoMember(2), DefaultValue(RankType.CUP_RANK)] public RankType type { get; set; } = RankType.CUP_RANK;
    [ProtoMember(3), DefaultValue("")]                public string heroId { get; set; } = "";
}

/// <summary>
/// 30042 reply. The player's own place <c>rank</c>, the list of the requested kind and, for the clan
/// ranking, the player's own clan.
/// </summary>
[ProtoContract]
public class RankListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RankListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RankListResponse;
    [ProtoMember(2)]  public ErrorCode state { get; set; }
    [ProtoMember(3)]  public int rank { get; set; }
    [ProtoMember(10)] public List<PlayerRankMsgInfo> rankInfoList { get; set; } = new();
    [ProtoMember(11)] public List<UnionRankMsgInfo> unionInfoList { get; set; } = new();
    [ProtoMember(12)] public UnionRankMsgInfo myUnionInfo { get; set; }
}

/// <summary>30082 request.</summary>
[ProtoContract]
public class MyWayRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MyWayRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MyWayRequest;
}

/// <summary>
/// 30083 reply. The player's career figures (times best player, battles, kills, assists, win rate,
/// highest trophies; the first five are stored on the player) and the trophy-road rewards.
/// </summary>
[ProtoContract]
public class MyWayResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MyWayResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MyWayResponse;
    [ProtoMember(2)]  public ErrorCode state { get; set; }
    [ProtoMember(3)]  public int mvpNum { get; set; }
    [ProtoMember(4)]  public int pkNum { get; set; }
    [ProtoMember(5)]  public int killNum { get; set; }
    [ProtoMember(6)]  public int assistNum { get; set; }
    [ProtoMember(7)]  public int winRate { get; set; }
    [ProtoMember(8)]  public int maxCup { get; set; }
    [ProtoMember(50)] public List<MyWayMsgInfo> infos { get; set; } = new();
}

/// <summary>30084 request. Claim the trophy-road reward <c>dataId</c> (a <c>MyWayMsgInfo.id</c>).</summary>
[ProtoContract]
public class ReceiveMyWayRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveMyWayRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveMyWayRequest;
    [ProtoMember(2), DefaultValue("")] public string dataId { get; set; } = "";
}

/// <summary>30085 reply. On success the client sets the reward's <c>state</c> to 2.</summary>
[ProtoContract]
public class ReceiveMyWayResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveMyWayResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveMyWayResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30061 request.</summary>
[ProtoContract]
public class VIPInfoRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.VIPInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.VIPInfoRequest;
}

/// <summary>30062 reply.</summary>
[ProtoContract]
public class VIPInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.VIPInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.VIPInfoResponse;
    [ProtoMember(2)]  public int vipLevel { get; set; }
    [ProtoMember(20)] public List<VIPMsgInfo> infos { get; set; } = new();
}

/// <summary>30063 request. Claim one reward of one VIP level.</summary>
[ProtoContract]
public class ReceiveVIPRewardRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveVIPRewardRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveVIPRewardRequest;
    [ProtoMember(2)]                                           public int vipLevel { get; set; }
    [ProtoMember(3), DefaultValue(VIPRewardType.LEVEL_REWARD)] public VIPRewardType type { get; set; } = VIPRewardType.LEVEL_REWARD;
}

/// <summary>30064 reply.</summary>
[ProtoContract]
public class ReceiveVIPRewardResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveVIPRewardResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveVIPRewardResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30065 request. Hide or show the player's VIP level to others.</summary>
[ProtoContract]
public class ModifyVIPHideRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyVIPHideRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyVIPHideRequest;
    [ProtoMember(2)] public bool hide { get; set; }
}

/// <summary>30066 reply.</summary>
[ProtoContract]
public class ModifyVIPHideResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyVIPHideResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyVIPHideResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30047 request.</summary>
[ProtoContract]
public class RedDotRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RedDotRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RedDotRequest;
}

/// <summary>
/// 30048 reply. Which lobby features have something waiting: quests, the mail count, the number of
/// friend requests (a request dot shows when above 0), first charge, the states of the challenge
/// quests, a list of ids, free and advert goods of the shop, and the month card with its value; all go
/// to the red-dot model.
/// </summary>
[ProtoContract]
public class RedDotResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RedDotResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RedDotResponse;
    [ProtoMember(2)]  public bool levelQuest { get; set; }
    [ProtoMember(4)]  public bool livenessQuest { get; set; }
    [ProtoMember(5)]  public bool achievementQuest { get; set; }
    [ProtoMember(6)]  public int mail { get; set; }
    [ProtoMember(7)]  public int friendNum { get; set; }
    [ProtoMember(8)]  public bool firstCharge { get; set; }
    [ProtoMember(9)]  public List<int> challengeStates { get; set; } = new();
    [ProtoMember(10)] public List<string> rankIdList { get; set; } = new();
    [ProtoMember(11)] public bool shopFreeGoods { get; set; }
    [ProtoMember(12)] public bool shopAd { get; set; }
    [ProtoMember(13)] public bool monthCard { get; set; }
    [ProtoMember(14)] public int monthCardValue { get; set; }
}

/// <summary>30080 request. Open one key box of the main screen.</summary>
[ProtoContract]
public class OpenMainUIBoxRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.OpenMainUIBoxRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.OpenMainUIBoxRequest;
    [ProtoMember(2), DefaultValue("")] public string boxId { get; set; } = "";
}

/// <summary>
/// 30081 reply. On success the client lowers its own count of the key that the box takes (rare or epic)
/// by that box's key cost.
/// </summary>
[ProtoContract]
public class OpenMainUIBoxResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.OpenMainUIBoxResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.OpenMainUIBoxResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30070 request. No flow of the client sends it.</summary>
[ProtoContract]
public class HomeADRewardRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.HomeADRewardRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.HomeADRewardRequest;
}

/// <summary>30071 reply. The number of lobby adverts watched.</summary>
[ProtoContract]
public class HomeADRewardResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.HomeADRewardResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.HomeADRewardResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public int adNum { get; set; }
}

/// <summary>30072 request. No flow of the client sends it.</summary>
[ProtoContract]
public class BattleFinishADRewardRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleFinishADRewardRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleFinishADRewardRequest;
}

/// <summary>30073 reply. The number of result-screen adverts watched.</summary>
[ProtoContract]
public class BattleFinishADRewardResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BattleFinishADRewardResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BattleFinishADRewardResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public int adNum { get; set; }
}

/// <summary>30088 request.</summary>
[ProtoContract]
public class RareMedalInfoRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RareMedalInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RareMedalInfoRequest;
}

/// <summary>30089 reply. The rare-medal count and its time (server milliseconds), stored on the player.</summary>
[ProtoContract]
public class RareMedalInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RareMedalInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RareMedalInfoResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public int rareMedal { get; set; }
    [ProtoMember(4)] public long rareMedalTime { get; set; }
}

/// <summary>30102 request. Claim a medal reward after an advert.</summary>
[ProtoContract]
public class ReceiveMedalADRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveMedalADRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveMedalADRequest;
    [ProtoMember(2)] public int medalId { get; set; }
}

/// <summary>30103 reply. Written into the medal's advert record (<c>MedalADMsgData</c>).</summary>
[ProtoContract]
public class ReceiveMedalADResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveMedalADResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveMedalADResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public int adCount { get; set; }
    [ProtoMember(4)] public long adCDTime { get; set; }
}

/// <summary>30074 request. Open an order for the store product <c>iapid</c>.</summary>
[ProtoContract]
public class IAPBuyRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.IAPBuyRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.IAPBuyRequest;
    [ProtoMember(2), DefaultValue("")] public string iapid { get; set; } = "";
}

/// <summary>30075 reply. The order id and the order token that the client hands to the store call.</summary>
[ProtoContract]
public class IAPBuyResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.IAPBuyResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.IAPBuyResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string orderId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string token { get; set; } = "";
}

/// <summary>
/// 30076 request. A completed store purchase: the product, order id and token echoed from the store's
/// payload, and the store's own purchase record as JSON text.
/// </summary>
[ProtoContract]
public class IAPPayFinishRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.IAPPayFinishRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.IAPPayFinishRequest;
    [ProtoMember(2), DefaultValue("")] public string iapid { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string orderId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string token { get; set; } = "";
    [ProtoMember(5), DefaultValue("")] public string mOriginalJson { get; set; } = "";
}

/// <summary>30077 reply.</summary>
[ProtoContract]
public class IAPPayFinishResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.IAPPayFinishResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.IAPPayFinishResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 30078 request. A cancelled purchase of the open order, with the store's cancel text in
/// <c>mOriginalJson</c>.
/// </summary>
[ProtoContract]
public class IAPPayCancelRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.IAPPayCancelRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.IAPPayCancelRequest;
    [ProtoMember(2), DefaultValue("")] public string iapid { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string orderId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string token { get; set; } = "";
    [ProtoMember(5), DefaultValue("")] public string mOriginalJson { get; set; } = "";
}

/// <summary>30079 reply.</summary>
[ProtoContract]
public class IAPPayCancelResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.IAPPayCancelResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.IAPPayCancelResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 30058 request (no reply). Sent when a beginner-guide step is completed, with that step's number plus
/// 1.
/// </summary>
[ProtoContract]
public class UpdateGuideRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UpdateGuideRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UpdateGuideRequest;
    [ProtoMember(2)] public int nextGuideId { get; set; }
}

/// <summary>
/// 30036 request. The player's setting whether close friends may invite; sent by the settings screen's
/// toggle.
/// </summary>
[ProtoContract]
public class ModifyIntimacyInviteRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyIntimacyInviteRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyIntimacyInviteRequest;
    [ProtoMember(2)] public bool inviteFlag { get; set; }
}

/// <summary>30037 reply. No flow of the client handles it.</summary>
[ProtoContract]
public class ModifyIntimacyInviteResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ModifyIntimacyInviteResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ModifyIntimacyInviteResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30034 request. No flow of the client sends it.</summary>
[ProtoContract]
public class BindInviteCodeRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BindInviteCodeRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BindInviteCodeRequest;
    [ProtoMember(2), DefaultValue("")] public string inviteCode { get; set; } = "";
}

/// <summary>30035 reply.</summary>
[ProtoContract]
public class BindInviteCodeResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BindInviteCodeResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BindInviteCodeResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30067 request. No flow of the client sends it.</summary>
[ProtoContract]
public class ShareRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShareRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShareRequest;
    [ProtoMember(2), DefaultValue(ShareType.ACTIVITY)] public ShareType type { get; set; } = ShareType.ACTIVITY;
}

/// <summary>30068 reply.</summary>
[ProtoContract]
public class ShareResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShareResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShareResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30054 request. The progress of the in-battle quests, sent by the battle's quest manager.</summary>
[ProtoContract]
public class ComplicatedConditionInfoRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ComplicatedConditionInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ComplicatedConditionInfoRequest;
    [ProtoMember(2)] public List<ConditionMsgInfo> infos { get; set; } = new();
}

/// <summary>30055 reply. No flow of the client handles it.</summary>
[ProtoContract]
public class ComplicatedConditionInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ComplicatedConditionInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ComplicatedConditionInfoResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 30040 notice. The server's last message of the login sequence; the client then enters the lobby or
/// the beginner guide.
/// </summary>
[ProtoContract]
public class EnterHomePanelResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.EnterHomePanelResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.EnterHomePanelResponse;
}

/// <summary>30059 request. Sent when the player logs out or changes the language.</summary>
[ProtoContract]
public class Back2LoginRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.Back2LoginRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.Back2LoginRequest;
}

/// <summary>30060 reply. The lobby returns to the login state when it arrives.</summary>
[ProtoContract]
public class Back2LoginResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.Back2LoginResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.Back2LoginResponse;
}

/// <summary>
/// 30049 notice. The account logged in elsewhere; the client shows the text of <c>state</c> in an OK
/// box and returns to login.
/// </summary>
[ProtoContract]
public class NotifyUserOtherLoginResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyUserOtherLoginResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyUserOtherLoginResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30024 request. No flow of the client sends it.</summary>
[ProtoContract]
public class ChangePlayerStateRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ChangePlayerStateRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ChangePlayerStateRequest;
    [ProtoMember(2), DefaultValue(FriendState.ONLINE)] public FriendState state { get; set; } = FriendState.ONLINE;
}

/// <summary>30025 reply. No flow of the client handles it.</summary>
[ProtoContract]
public class ChangePlayerStateResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ChangePlayerStateResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ChangePlayerStateResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>30099 notice. A room member's online state changed; the lobby stores it in the member's room record.</summary>
[ProtoContract]
public class NotifyPlayerStateResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifyPlayerStateResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifyPlayerStateResponse;
    [ProtoMember(2)]                                   public string playerId { get; set; } // written even when empty: null until set
    [ProtoMember(3), DefaultValue(FriendState.ONLINE)] public FriendState state { get; set; } = FriendState.ONLINE;
}

/// <summary>30104 notice. No flow of the client handles it.</summary>
[ProtoContract]
public class FitnessGameNotifyResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FitnessGameNotifyResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FitnessGameNotifyResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public long enterTime { get; set; }
}

/// <summary>
/// 30022 request. Sent on a new connection after a reconnect succeeded, with the player's ids and login
/// token; <c>flag</c> says where the client was: 0 in the lobby, 2 in the pre-battle hero selection, 3
/// in a battle.
/// </summary>
[ProtoContract]
public class ReconnectRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReconnectRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReconnectRequest;
    [ProtoMember(2), DefaultValue("")] public string userId { get; set; } = "";
    [ProtoMember(3)]                   public string playerId { get; set; } // written even when empty: null until set
    [ProtoMember(4)]                   public int flag { get; set; }
    [ProtoMember(5), DefaultValue("")] public string token { get; set; } = "";
}

/// <summary>30023 reply. A non-zero <c>state</c> is shown as text.</summary>
[ProtoContract]
public class ReconnectResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReconnectResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReconnectResponse;
    [ProtoMember(2, IsRequired = true)] public ErrorCode state { get; set; } // always written
}

/// <summary>
/// 30057 notice. The answer to a battle rejoin: on 0 the battle goes on; otherwise the text is shown
/// and the battle is left.
/// </summary>
[ProtoContract]
public class ReWarInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReWarInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReWarInfoResponse;
    [ProtoMember(2, IsRequired = true)] public ErrorCode state { get; set; } // always written
}

/// <summary>
/// 30056 notice. The state of a pre-battle hero selection being rejoined: seconds left, the player's
/// skin id (empty when none) and both camps' choices.
/// </summary>
[ProtoContract]
public class ReWarSelectHeroSkillResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReWarSelectHeroSkillResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReWarSelectHeroSkillResponse;
    [ProtoMember(2, IsRequired = true)] public ErrorCode state { get; set; } // always written
    [ProtoMember(3)]                    public int time { get; set; }
    [ProtoMember(4), DefaultValue("")]  public string skinId { get; set; } = "";
    [ProtoMember(20)]                   public ReWarSelectHeroSkillGroupMessage groupInfos1 { get; set; }
    [ProtoMember(21)]                   public ReWarSelectHeroSkillGroupMessage groupInfos2 { get; set; }
}
