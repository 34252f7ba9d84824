using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.activity;
using Engine;
using Table;

namespace Logic;

/// <summary>One running activity of an activity list reply, with its claim items in reply order.</summary>
public class ActivityInfo
{
    public string ActivityId { get; set; } = "";
    public string ActivityName { get; set; } = "";
    public string ActivityDesc { get; set; } = "";

    /// <summary>An <see cref="com.tavrin.message.activity.ActivityType"/> value.</summary>
    public int ActivityType { get; set; }

    /// <summary>Not sent with the list; stays 0.</summary>
    public int order { get; set; }

    public string ActivityTime { get; set; } = "";
    public List<ActivityItemInfo> activityItemInfoList { get; set; } = new List<ActivityItemInfo>();
}

/// <summary>One claim item of an activity; <see cref="ActivityItemId"/> is always a decimal integer.</summary>
public class ActivityItemInfo
{
    public string ActivityItemId { get; set; } = "";
    public string ActivityItemDesc { get; set; } = "";
    public int order { get; set; }
    public int state { get; set; }
    public int num { get; set; }

    /// <summary>Not sent with the list; stays 0.</summary>
    public int total { get; set; }

    /// <summary>A reward string.</summary>
    public string rewardDatas { get; set; } = "";
}

/// <summary>
/// One recharge gift: its store product id (the key of its recharge table row) and its state (0 to be
/// bought, 1 to be claimed, 2 received). The other fields are the table row's and stay empty here.
/// </summary>
public class ActivityGiftInfo
{
    public string ActivityId { get; set; } = "";
    public string ActivityBanner { get; set; } = "";
    public int ActivityType { get; set; }
    public int ActivityCurrencyType { get; set; }
    public int ActivityValue { get; set; }
    public string ActivityReward { get; set; } = "";
    public string ActivityRewardDisplay { get; set; } = "";
    public string ActivitydayRewardDisplay { get; set; } = "";
    public int state { get; set; }
}

/// <summary>A login poster's fields; the poster list keeps the message records themselves.</summary>
public class ActivityPosterInfo
{
    public string ID { get; set; } = "";
    public int Activity_Type { get; set; }
    public string ActivityPosterImage { get; set; } = "";
}

/// <summary>The first-charge gift's fields; the first-charge screen reads the table row instead.</summary>
public class FirstChargeInfo
{
    public string name { get; set; } = "";
    public string desc { get; set; } = "";
    public string banner { get; set; } = "";
    public string picture { get; set; } = "";
    public string reward { get; set; } = "";
    public int state { get; set; }
}

/// <summary>
/// The lobby's activity data and claims: the login posters, seven-day and sign-in days the login
/// fills, the recharge gifts of the last gift list, and the claim requests of the activity,
/// first-charge, seven-day, sign-in and recharge-gift screens. Every request goes through the lobby
/// request queue; a claim that gets no reply (none in time, or not sent) is answered with
/// <see cref="LobbyRequest.NO_ANSWER"/> as its state, a list that gets none leaves what the manager
/// holds and still raises its event, so no screen waits for ever. One per process. Main thread only.
/// </summary>
public class ActivityManager : BaseManager
{
    public delegate void ActivityList_EventHandler(List<ActivityInfo> list);
    public delegate void ActivityPosterList_EventHandler(List<ActivityPosterMsgInfo> list);

    [ThreadStatic]
    private static ActivityManager __single;

    public static ActivityManager Single
    {
        get => __single ??= new ActivityManager();
        set => __single = value;
    }

    /// <summary>The login posters in arrival order, until the poster carousel clears them.</summary>
    public List<ActivityPosterMsgInfo> ActivityPosterInfo_List = new List<ActivityPosterMsgInfo>();

    /// <summary>The recharge gifts of the last gift list reply.</summary>
    public List<ActivityGiftInfo> ActivityGiftInfoList = new List<ActivityGiftInfo>();

    public List<SevenDayMsgInfo> SevenDayDataList = new List<SevenDayMsgInfo>();
    public List<SignInMsgInfo> SignInList = new List<SignInMsgInfo>();

    /// <summary>Unused: the first-charge state the screens read is the player record's.</summary>
    public string FirstChargeID { get; set; } = "";

    /// <summary>Unused: the first-charge state the screens read is the player record's.</summary>
    public int FirstChargeState { get; set; }

    public event ActivityList_EventHandler ActivityList_Event;

    /// <summary>The activity list reply as received (labels, exchanges and all), for the activity screen; empty when none came.</summary>
    public event Action<ActivityListResponse> ActivityListReply_Event;

    /// <summary>An exchange's outcome: the reply's state and the exchange count after it.</summary>
    public event Action<int, int> ExchangeActivity_Event;
    public event ActivityPosterList_EventHandler ActivityPosterList_Event;
    public event LogicSystem.Int_EventHandler receiveActivity_EventHandler;
    public event LogicSystem.Int_EventHandler ReceiveFirstCharge_Event;
    public event LogicSystem.None_EventHandler SevenDayDataList_Complete_Event;
    public event LogicSystem.Int_EventHandler ReceiveSevenDay_Complete_Event;
    public event LogicSystem.None_EventHandler SignInDataList_Complete_Event;
    public event LogicSystem.Int_EventHandler ReceiveSignIn_Complete_Event;
    public event LogicSystem.None_EventHandler ActivityGiftList_Complete_Event;
    public event LogicSystem.Int_EventHandler ReceiveRechargetCharge_Event;

    /// <summary>Asks for the running activities, without the loading indicator; no answer raises the event with an empty list.</summary>
    public void Request_ActivityList()
    {
        LobbyRequest.Send((int)ProtobufMessageCommand.ActivityListRequest, new ActivityListRequest(),
            (int)ProtobufMessageCommand.ActivityListResponse, Response_ActivityList, false,
            _ =>
            {
                ActivityList_Event?.Invoke(new List<ActivityInfo>());
                ActivityListReply_Event?.Invoke(new ActivityListResponse());
            });
    }

    public void Response_ActivityList(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ActivityListResponse>(stream, length, false);
        var list = new List<ActivityInfo>(msg.activityList.Count);
        foreach (var entry in msg.activityList)
        {
            var info = new ActivityInfo
            {
                ActivityId = entry.id ?? "",
                ActivityName = entry.name ?? "",
                ActivityDesc = entry.desc ?? "",
                ActivityType = (int)entry.type,
                ActivityTime = entry.time ?? "",
            };
            foreach (var item in entry.itemList)
            {
                // A claim row sends its id back as an integer: one that is none could never be claimed.
                if (!int.TryParse(item.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    PlatformLog.Warning("activity " + info.ActivityId + ": item id '" + item.id + "' is not an integer; the item is skipped");
                    continue;
                }
                info.activityItemInfoList.Add(new ActivityItemInfo
                {
                    ActivityItemId = item.id,
                    ActivityItemDesc = item.desc ?? "",
                    order = item.order,
                    state = item.state,
                    num = item.num,
                    rewardDatas = item.rewardDatas ?? "",
                });
            }
            list.Add(info);
        }
        ActivityList_Event?.Invoke(list);
        ActivityListReply_Event?.Invoke(msg);
    }

    /// <summary>Exchanges once on an activity's exchange row, without the loading indicator; the id goes out in decimal.</summary>
    public void ExchangeActivityRequest(int itemId)
    {
        var request = new ExchangeActivityRequest { itemId = itemId.ToString(CultureInfo.InvariantCulture) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ExchangeActivityResponse, (s, l) =>
            {
                var reply = LobbyRequest.Receive<ExchangeActivityResponse>(s, l, false);
                ExchangeActivity_Event?.Invoke((int)reply.state, reply.num);
            }, false,
            _ => ExchangeActivity_Event?.Invoke(LobbyRequest.NO_ANSWER, 0));
    }

    /// <summary>Claims an activity item, without the loading indicator; the id goes out in decimal.</summary>
    public void ReceiveActivityRequest(int itemId)
    {
        var request = new ReceiveActivityRequest { itemId = itemId.ToString(CultureInfo.InvariantCulture) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ReceiveActivityResponse,
            (s, l) => receiveActivity_EventHandler?.Invoke((int)LobbyRequest.Receive<ReceiveActivityResponse>(s, l, false).state), false,
            _ => receiveActivity_EventHandler?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void ReceiveFirstChargeRequest()
    {
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveFirstChargeRequest, new ReceiveFirstChargeRequest(),
            (int)ProtobufMessageCommand.ReceiveFirstChargeResponse,
            (s, l) => ReceiveFirstCharge_Event?.Invoke((int)LobbyRequest.Receive<ReceiveFirstChargeResponse>(s, l).state), true,
            _ => ReceiveFirstCharge_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Request_SevenDayList()
    {
        LobbyRequest.Send((int)ProtobufMessageCommand.SevenDayListRequest, new SevenDayListRequest(),
            (int)ProtobufMessageCommand.SevenDayListResponse, (s, l) =>
            {
                SevenDayDataList = new List<SevenDayMsgInfo>(LobbyRequest.Receive<SevenDayListResponse>(s, l).msgList);
                SevenDayDataList_Complete_Event?.Invoke();
            }, true, _ => SevenDayDataList_Complete_Event?.Invoke());
    }

    public void Request_ReceiveSevenDay(string dayId)
    {
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveSevenDayRequest, new ReceiveSevenDayRequest { id = dayId ?? "" },
            (int)ProtobufMessageCommand.ReceiveSevenDayResponse,
            (s, l) => ReceiveSevenDay_Complete_Event?.Invoke((int)LobbyRequest.Receive<ReceiveSevenDayResponse>(s, l).state), true,
            _ => ReceiveSevenDay_Complete_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Request_SignInList()
    {
        LobbyRequest.Send((int)ProtobufMessageCommand.SignInListRequest, new SignInListRequest(),
            (int)ProtobufMessageCommand.SignInListResponse, (s, l) =>
            {
                SignInList = new List<SignInMsgInfo>(LobbyRequest.Receive<SignInListResponse>(s, l).msgList);
                SignInDataList_Complete_Event?.Invoke();
            }, true, _ => SignInDataList_Complete_Event?.Invoke());
    }

    public void Request_ReceiveSignIn(string dayId)
    {
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveSignInRequest, new ReceiveSignInRequest { id = dayId ?? "" },
            (int)ProtobufMessageCommand.ReceiveSignInResponse,
            (s, l) => ReceiveSignIn_Complete_Event?.Invoke((int)LobbyRequest.Receive<ReceiveSignInResponse>(s, l).state), true,
            _ => ReceiveSignIn_Complete_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    /// <summary>Asks for the recharge gifts; the reply replaces <see cref="ActivityGiftInfoList"/>.</summary>
    public void Request_ActivityGiftList()
    {
        LobbyRequest.Send((int)ProtobufMessageCommand.RechargeListRequest, new RechargeListRequest(),
            (int)ProtobufMessageCommand.RechargeListResponse, Response_ActivityGiftList, true,
            _ => ActivityGiftList_Complete_Event?.Invoke());
    }

    public void Response_ActivityGiftList(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<RechargeListResponse>(stream, length);
        ActivityGiftInfoList.Clear();
        foreach (var gift in msg.infos)
        {
            // The id is the key of the gift's table row; without one the gift has nothing to show or buy.
            if (string.IsNullOrEmpty(gift.id))
            {
                PlatformLog.Warning("recharge gift without an id; skipped");
                continue;
            }
            ActivityGiftInfoList.Add(new ActivityGiftInfo { ActivityId = gift.id, state = gift.state });
        }
        ActivityGiftList_Complete_Event?.Invoke();
    }

    /// <summary>Claims a bought recharge gift by its id.</summary>
    public void ReceiveRechargeChargeRequest(string giftId)
    {
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveRechargeRequest, new ReceiveRechargeRequest { id = giftId ?? "" },
            (int)ProtobufMessageCommand.ReceiveRechargeResponse,
            (s, l) => ReceiveRechargetCharge_Event?.Invoke((int)LobbyRequest.Receive<ReceiveRechargeResponse>(s, l).state), true,
            _ => ReceiveRechargetCharge_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    /// <summary>The poster push of the login: its posters join the list after those already held.</summary>
    public void Response_ActivityPosterList(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<ActivityPosterListResponse>(stream, length);
        ActivityPosterInfo_List.AddRange(msg.posterInfos);
        ActivityPosterList_Event?.Invoke(ActivityPosterInfo_List);
    }

    public void ClearPosterInfo() => ActivityPosterInfo_List.Clear();

    /// <summary>The first-charge table row of that id, or null when the table lacks it.</summary>
    public FirstChargeTable.Config GetFirstChargeModel(int boxId)
    {
        var table = GameTableManager.Get<FirstChargeTable>();
        if (table == null || !table.indexMap.TryGetValue(boxId, out int index) || index < 0 || index >= table.configs.Count)
            return null;
        return table.configs[index];
    }
}
