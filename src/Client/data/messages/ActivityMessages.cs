using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.activity;

/// <summary>Kind of an activity or login poster.</summary>
public enum ActivityType
{
    NORMAL = 1,
    WEEK_LOGIN = 2,
    SEVEN_LOGIN = 3,
    DROP = 4,
    HIDE = 999,
}

/// <summary>34015 request.</summary>
[ProtoContract]
public class ActivityListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ActivityListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ActivityListRequest;
}

/// <summary>34016 reply.</summary>
[ProtoContract]
public class ActivityListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ActivityListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ActivityListResponse;
    [ProtoMember(10)] public List<ActivityMsgInfo> activityList { get; set; } = new();
}

/// <summary>
/// Record. <c>name</c>, <c>title</c>, <c>desc</c> and <c>labelIcon</c> are language text ids;
/// <c>picture</c> is the name of a sprite resource; activities with the same <c>label</c> share one
/// tab, captioned by <c>labelIcon</c>; <c>order</c> sorts the activities; while <c>isStart</c> is false
/// nothing of the activity can be taken.
/// </summary>
[ProtoContract]
public class ActivityMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")]                  public string id { get; set; } = "";
    [ProtoMember(2), DefaultValue("")]                  public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")]                  public string title { get; set; } = "";
    [ProtoMember(4), DefaultValue("")]                  public string desc { get; set; } = "";
    [ProtoMember(5), DefaultValue(ActivityType.NORMAL)] public ActivityType type { get; set; } = ActivityType.NORMAL;
    [ProtoMember(6), DefaultValue("")]                  public string picture { get; set; } = "";
    [ProtoMember(7)]                                    public int label { get; set; }
    [ProtoMember(8), DefaultValue("")]                  public string labelIcon { get; set; } = "";
    [ProtoMember(9), DefaultValue("")]                  public string time { get; set; } = "";
    [ProtoMember(10)]                                   public int order { get; set; }
    [ProtoMember(11)]                                   public bool isStart { get; set; }
    [ProtoMember(50)]                                   public List<ActivityItemMsgInfo> itemList { get; set; } = new();
    [ProtoMember(51)]                                   public List<ActivityExchangeMsgInfo> exchangeList { get; set; } = new();
}

/// <summary>
/// Record. <c>id</c> is a decimal item id; <c>conditionId</c> is the decimal id of a
/// <c>ComplicatedConditionTable</c> row whose <c>value</c> is the target that <c>num</c> counts toward;
/// <c>desc</c> is a language text id; <c>state</c>; <c>order</c> sorts the items.
/// </summary>
[ProtoContract]
public class ActivityItemMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")]  public string id { get; set; } = "";
    [ProtoMember(2), DefaultValue("")]  public string conditionId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")]  public string desc { get; set; } = "";
    [ProtoMember(4)]                    public int order { get; set; }
    [ProtoMember(5)]                    public int state { get; set; }
    [ProtoMember(6)]                    public int num { get; set; }
    [ProtoMember(50), DefaultValue("")] public string rewardDatas { get; set; } = "";
}

/// <summary>
/// Record. One exchange: <c>consumeDatas</c> is what it costs, <c>rewardDatas</c> what it gives,
/// <c>num</c> how often it was made and <c>total</c> how often it may be made.
/// </summary>
[ProtoContract]
public class ActivityExchangeMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")]  public string id { get; set; } = "";
    [ProtoMember(2), DefaultValue("")]  public string desc { get; set; } = "";
    [ProtoMember(3)]                    public int order { get; set; }
    [ProtoMember(4), DefaultValue("")]  public string consumeDatas { get; set; } = "";
    [ProtoMember(5)]                    public int num { get; set; }
    [ProtoMember(6)]                    public int total { get; set; }
    [ProtoMember(50), DefaultValue("")] public string rewardDatas { get; set; } = "";
}

/// <summary>34017 request. Takes the reward of one item; <c>itemId</c> is the item's <c>id</c>.</summary>
[ProtoContract]
public class ReceiveActivityRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveActivityRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveActivityRequest;
    [ProtoMember(2), DefaultValue("")] public string itemId { get; set; } = "";
}

/// <summary>34018 reply.</summary>
[ProtoContract]
public class ReceiveActivityResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveActivityResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveActivityResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34046 request. Makes one exchange; <c>itemId</c> is the exchange's <c>id</c>.</summary>
[ProtoContract]
public class ExchangeActivityRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ExchangeActivityRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ExchangeActivityRequest;
    [ProtoMember(2), DefaultValue("")] public string itemId { get; set; } = "";
}

/// <summary>34047 reply. <c>num</c> is the exchange's new count.</summary>
[ProtoContract]
public class ExchangeActivityResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ExchangeActivityResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ExchangeActivityResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public int num { get; set; }
}

/// <summary>34019 notice. Sent after login; the client appends the posters to the poster list it keeps.</summary>
[ProtoContract]
public class ActivityPosterListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ActivityPosterListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ActivityPosterListResponse;
    [ProtoMember(10)] public List<ActivityPosterMsgInfo> posterInfos { get; set; } = new();
}

/// <summary>
/// Record. <c>id</c> is the activity that the poster opens; <c>type</c> picks the poster's layout
/// (<c>HIDE</c> posters are dropped); <c>posterImage</c> is the name of a sprite resource;
/// <c>linkPostion</c> is a code for the screen that the poster's button opens.
/// </summary>
[ProtoContract]
public class ActivityPosterMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")]                  public string id { get; set; } = "";
    [ProtoMember(4), DefaultValue(ActivityType.NORMAL)] public ActivityType type { get; set; } = ActivityType.NORMAL;
    [ProtoMember(5), DefaultValue("")]                  public string posterImage { get; set; } = "";
    [ProtoMember(6)]                                    public int linkPostion { get; set; }
}

/// <summary>34001 request.</summary>
[ProtoContract]
public class LimitActivityDataRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LimitActivityDataRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LimitActivityDataRequest;
}

/// <summary>34002 reply.</summary>
[ProtoContract]
public class LimitActivityDataResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LimitActivityDataResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LimitActivityDataResponse;
    [ProtoMember(2)] public List<LimitActivityMsgInfo> msgInfos { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class LimitActivityMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string desc { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string startTime { get; set; } = "";
    [ProtoMember(5), DefaultValue("")] public string endTime { get; set; } = "";
    [ProtoMember(6)]                   public List<string> rewardDatas { get; set; } = new();
    [ProtoMember(7)]                   public List<string> consumeDatas { get; set; } = new();
    [ProtoMember(8), DefaultValue("")] public string remindTime { get; set; } = "";
}

/// <summary>34003 request.</summary>
[ProtoContract]
public class PayLimitActivityRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayLimitActivityRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayLimitActivityRequest;
    [ProtoMember(2), DefaultValue("")] public string dataId { get; set; } = "";
}

/// <summary>34004 reply.</summary>
[ProtoContract]
public class PayLimitActivityResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PayLimitActivityResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PayLimitActivityResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34038 request. No flow sends it.</summary>
[ProtoContract]
public class FirstChargeInfoRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FirstChargeInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FirstChargeInfoRequest;
}

/// <summary>34039 reply. <c>state</c> is the player's first-charge state.</summary>
[ProtoContract]
public class FirstChargeInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FirstChargeInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FirstChargeInfoResponse;
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(8)]                   public int state { get; set; }
}

/// <summary>34040 request. Takes the first-charge gift.</summary>
[ProtoContract]
public class ReceiveFirstChargeRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveFirstChargeRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveFirstChargeRequest;
}

/// <summary>34041 reply.</summary>
[ProtoContract]
public class ReceiveFirstChargeResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveFirstChargeResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveFirstChargeResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34042 request.</summary>
[ProtoContract]
public class RechargeListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RechargeListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RechargeListRequest;
}

/// <summary>34043 reply.</summary>
[ProtoContract]
public class RechargeListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RechargeListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RechargeListResponse;
    [ProtoMember(2)] public List<RechargeMsgInfo> infos { get; set; } = new();
}

/// <summary>Record. One recharge gift: its id and state.</summary>
[ProtoContract]
public class RechargeMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(20)]                  public int state { get; set; }
}

/// <summary>34044 request. Takes the recharge gift <c>id</c>.</summary>
[ProtoContract]
public class ReceiveRechargeRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveRechargeRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveRechargeRequest;
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
}

/// <summary>34045 reply.</summary>
[ProtoContract]
public class ReceiveRechargeResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveRechargeResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveRechargeResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34030 request. No flow sends it; the list arrives after login.</summary>
[ProtoContract]
public class SevenDayListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SevenDayListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SevenDayListRequest;
}

/// <summary>34031 reply.</summary>
[ProtoContract]
public class SevenDayListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SevenDayListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SevenDayListResponse;
    [ProtoMember(10)] public List<SevenDayMsgInfo> msgList { get; set; } = new();
}

/// <summary>Record. <c>state</c>.</summary>
[ProtoContract]
public class SevenDayMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string desc { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string banner { get; set; } = "";
    [ProtoMember(5), DefaultValue("")] public string picture { get; set; } = "";
    [ProtoMember(6), DefaultValue("")] public string reward { get; set; } = "";
    [ProtoMember(7)]                   public int state { get; set; }
}

/// <summary>34032 request. Takes the reward of the day whose record has this <c>id</c>.</summary>
[ProtoContract]
public class ReceiveSevenDayRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveSevenDayRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveSevenDayRequest;
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
}

/// <summary>34033 reply.</summary>
[ProtoContract]
public class ReceiveSevenDayResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveSevenDayResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveSevenDayResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34034 request.</summary>
[ProtoContract]
public class SignInListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SignInListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SignInListRequest;
}

/// <summary>34035 reply.</summary>
[ProtoContract]
public class SignInListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SignInListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SignInListResponse;
    [ProtoMember(10)] public List<SignInMsgInfo> msgList { get; set; } = new();
}

/// <summary>Record. Same layout and <c>state</c> as <c>SevenDayMsgInfo</c>.</summary>
[ProtoContract]
public class SignInMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string id { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string name { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string desc { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string banner { get; set; } = "";
    [ProtoMember(5), DefaultValue("")] public string picture { get; set; } = "";
    [ProtoMember(6), DefaultValue("")] public string reward { get; set; } = "";
    [ProtoMember(7)]                   public int state { get; set; }
}

/// <summary>34036 request. Takes the reward of the day whose record has this <c>id</c>.</summary>
[ProtoContract]
public class ReceiveSignInRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveSignInRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveSignInRequest;
    [ProtoMember(2), DefaultValue("")] public string id { get; set; } = "";
}

/// <summary>34037 reply.</summary>
[ProtoContract]
public class ReceiveSignInResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveSignInResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveSignInResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34052 request.</summary>
[ProtoContract]
public class MonthQuestListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MonthQuestListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MonthQuestListRequest;
}

/// <summary>
/// 34053 reply. <c>unlock</c> tells that the paid track is bought; <c>endTime</c> is the season's end
/// as a server time; <c>medal</c> is the player's medal points; <c>banner</c> and <c>icon</c> name
/// images; <c>title</c> is a language text id; <c>levelPrice</c> is the diamond price of one level;
/// <c>monthCardId</c> and <c>unlockReward</c> are the purchase item and the reward that the purchase
/// window shows; <c>freeMedals</c> and <c>goldMedals</c> are the two tracks, level by level.
/// </summary>
[ProtoContract]
public class MonthQuestListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MonthQuestListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MonthQuestListResponse;
    [ProtoMember(2)]                    public ErrorCode state { get; set; }
    [ProtoMember(3)]                    public bool unlock { get; set; }
    [ProtoMember(4)]                    public long endTime { get; set; }
    [ProtoMember(5)]                    public int medal { get; set; }
    [ProtoMember(6), DefaultValue("")]  public string banner { get; set; } = "";
    [ProtoMember(7)]                    public int title { get; set; }
    [ProtoMember(8)]                    public int levelPrice { get; set; }
    [ProtoMember(9), DefaultValue("")]  public string monthCardId { get; set; } = "";
    [ProtoMember(10), DefaultValue("")] public string unlockReward { get; set; } = "";
    [ProtoMember(11), DefaultValue("")] public string icon { get; set; } = "";
    [ProtoMember(100)]                  public List<MedalRewardMsgInfo> freeMedals { get; set; } = new();
    [ProtoMember(101)]                  public List<MedalRewardMsgInfo> goldMedals { get; set; } = new();
}

/// <summary>
/// Record. One level of a track: <c>index</c> names it, <c>value</c> is the medal points it needs,
/// <c>state</c>.
/// </summary>
[ProtoContract]
public class MedalRewardMsgInfo : Extensible
{
    [ProtoMember(1)]                   public int index { get; set; }
    [ProtoMember(2), DefaultValue("")] public string reward { get; set; } = "";
    [ProtoMember(3)]                   public int value { get; set; }
    [ProtoMember(4)]                   public int state { get; set; }
}

/// <summary>34058 request. Buys the paid track.</summary>
[ProtoContract]
public class UnlockMedalRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnlockMedalRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnlockMedalRequest;
}

/// <summary>34059 reply.</summary>
[ProtoContract]
public class UnlockMedalResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UnlockMedalResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UnlockMedalResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>34056 request. Buys level <c>index</c> with diamonds.</summary>
[ProtoContract]
public class BuyMedalHonorRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BuyMedalHonorRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BuyMedalHonorRequest;
    [ProtoMember(2)] public int index { get; set; }
}

/// <summary>
/// 34057 reply. The new medal points and the levels whose state changed, matched to the cached levels
/// by <c>index</c>.
/// </summary>
[ProtoContract]
public class BuyMedalHonorResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BuyMedalHonorResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BuyMedalHonorResponse;
    [ProtoMember(2)]  public ErrorCode state { get; set; }
    [ProtoMember(3)]  public int medal { get; set; }
    [ProtoMember(10)] public List<MedalRewardMsgInfo> freeMedals { get; set; } = new();
    [ProtoMember(11)] public List<MedalRewardMsgInfo> goldMedals { get; set; } = new();
}

/// <summary>
/// 34054 request. Takes the reward of level <c>index</c>; <c>type</c> 0 is the free track, 1 the paid
/// track.
/// </summary>
[ProtoContract]
public class ReceiveMedalRewardRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveMedalRewardRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveMedalRewardRequest;
    [ProtoMember(2)] public int index { get; set; }
    [ProtoMember(3)] public int type { get; set; }
}

/// <summary>34055 reply.</summary>
[ProtoContract]
public class ReceiveMedalRewardResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveMedalRewardResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveMedalRewardResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>36011 request.</summary>
[ProtoContract]
public class OnlineRewardInfoRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.OnlineRewardInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.OnlineRewardInfoRequest;
}

/// <summary>
/// 36012 reply. The client stores <c>resetTime</c> on the player as text and the rewards in a map by
/// <c>index</c>.
/// </summary>
[ProtoContract]
public class OnlineRewardInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.OnlineRewardInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.OnlineRewardInfoResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string resetTime { get; set; } = "";
    [ProtoMember(100)]                 public List<OnlineRewardMsgInfo> rewardInfos { get; set; } = new();
}

/// <summary>
/// Record. <c>index</c> is the reward's key; <c>time</c> is the server time at which it becomes due;
/// <c>state</c> (the client itself sets 1 when its countdown to <c>time</c> runs out).
/// </summary>
[ProtoContract]
public class OnlineRewardMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string index { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string reward { get; set; } = "";
    [ProtoMember(3)]                   public long time { get; set; }
    [ProtoMember(4)]                   public int state { get; set; }
}

/// <summary>36013 request.</summary>
[ProtoContract]
public class ReceiveOnlineRewardRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveOnlineRewardRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveOnlineRewardRequest;
    [ProtoMember(2), DefaultValue("")] public string index { get; set; } = "";
}

/// <summary>36014 reply.</summary>
[ProtoContract]
public class ReceiveOnlineRewardResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReceiveOnlineRewardResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReceiveOnlineRewardResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}
