using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;

namespace Logic;

/// <summary>
/// The home screen's own requests: opening a key box (30080), claiming a medal advert (30102) and
/// the rare-medal query (30088). A reply updates the player record on success and raises its event
/// with the reply's state (<see cref="LobbyRequest.NO_ANSWER"/> without a reply). One per process.
/// Main thread only.
/// </summary>
public class HomeWidgetManager
{
    [ThreadStatic]
    private static HomeWidgetManager __single;

    public static HomeWidgetManager Single
    {
        get => __single ??= new HomeWidgetManager();
        set => __single = value;
    }

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    public event Action<int> OpenBox_Event;

    /// <summary>The advert's state and, on success, the claims left and the cooldown end.</summary>
    public event Action<int, int, ReceiveMedalADResponse> MedalAD_Event;

    public event Action<int> RareMedal_Event;

    public void Request_OpenBox(string boxId)
    {
        var request = new OpenMainUIBoxRequest { boxId = boxId ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.OpenMainUIBoxResponse, Response_OpenBox,
            showLoading: true, failed: _ => OpenBox_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_OpenBox(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<OpenMainUIBoxResponse>(stream, length);
        OpenBox_Event?.Invoke((int)msg.state);
    }

    public void Request_MedalAD(int medalId)
    {
        var request = new ReceiveMedalADRequest { medalId = medalId };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ReceiveMedalADResponse,
            (s, n) => Response_MedalAD(medalId, s, n),
            showLoading: true, failed: _ => MedalAD_Event?.Invoke(LobbyRequest.NO_ANSWER, medalId, null));
    }

    /// <summary>On success the advert's record takes the claims left and the cooldown end.</summary>
    public void Response_MedalAD(int medalId, MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ReceiveMedalADResponse>(stream, length);
        var player = Player;
        if (msg.state == ErrorCode.SUCCESS && player != null)
        {
            if (!player.medalAdInfosDic.TryGetValue(medalId, out MedalADMsgData entry))
                player.medalAdInfosDic[medalId] = entry = new MedalADMsgData { medalId = medalId };
            entry.adCount = msg.adCount;
            entry.adCDTime = msg.adCDTime;
        }
        MedalAD_Event?.Invoke((int)msg.state, medalId, msg);
    }

    /// <summary>Asks for the rare medals; the home screen's countdown sends it without the loading indicator, once at a time.</summary>
    public void Request_RareMedal(bool showLoading = false)
    {
        var request = new RareMedalInfoRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.RareMedalInfoResponse, Response_RareMedal,
            showLoading, failed: _ => RareMedal_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    /// <summary>On success the player's medals and their next regeneration; a refusal changes nothing.</summary>
    public void Response_RareMedal(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<RareMedalInfoResponse>(stream, length);
        var player = Player;
        if (msg.state == ErrorCode.SUCCESS && player != null)
        {
            player.rareMedal = msg.rareMedal;
            player.rareMedalTime = msg.rareMedalTime;
        }
        RareMedal_Event?.Invoke((int)msg.state);
    }
}

/// <summary>
/// The season pass's requests (34052 to 34059): the season, a reward claim, a level bought with
/// diamonds and the gold track's unlock. The season's data lives with the pass screen; the manager
/// keeps none of it. One per process. Main thread only.
/// </summary>
public class MonthCardManager
{
    [ThreadStatic]
    private static MonthCardManager __single;

    public static MonthCardManager Single
    {
        get => __single ??= new MonthCardManager();
        set => __single = value;
    }

    /// <summary>The season's state and the reply (null without one).</summary>
    public event Action<int, MonthQuestListResponse> MonthQuestList_Event;

    /// <summary>A claim's state, the row's index and the track (0 free, 1 gold).</summary>
    public event Action<int, int, int> ReceiveMedalReward_Event;

    public event Action<int, BuyMedalHonorResponse> BuyMedalHonor_Event;

    public event Action<int> UnlockMedal_Event;

    public void Request_MonthQuestList()
    {
        var request = new MonthQuestListRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.MonthQuestListResponse, Response_MonthQuestList,
            showLoading: true, failed: _ => MonthQuestList_Event?.Invoke(LobbyRequest.NO_ANSWER, null));
    }

    /// <summary>On success the home button's rows and medals follow the season.</summary>
    public void Response_MonthQuestList(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<MonthQuestListResponse>(stream, length);
        var player = GameRoot.instance?.gamePlayer;
        if (msg.state == ErrorCode.SUCCESS && player != null)
        {
            player.freeMedals = new List<MedalRewardMsgInfo>(msg.freeMedals);
            player.monthCardMedal = msg.medal;
        }
        MonthQuestList_Event?.Invoke((int)msg.state, msg);
    }

    public void Request_ReceiveMedalReward(int index, int type)
    {
        var request = new ReceiveMedalRewardRequest { index = index, type = type };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ReceiveMedalRewardResponse,
            (s, n) => ReceiveMedalReward_Event?.Invoke((int)LobbyRequest.Receive<ReceiveMedalRewardResponse>(s, n).state, index, type),
            showLoading: true, failed: _ => ReceiveMedalReward_Event?.Invoke(LobbyRequest.NO_ANSWER, index, type));
    }

    public void Request_BuyMedalHonor(int index)
    {
        var request = new BuyMedalHonorRequest { index = index };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.BuyMedalHonorResponse, (s, n) =>
            {
                var msg = LobbyRequest.Receive<BuyMedalHonorResponse>(s, n);
                var player = GameRoot.instance?.gamePlayer;
                if (msg.state == ErrorCode.SUCCESS && player != null)
                    player.monthCardMedal = msg.medal;
                BuyMedalHonor_Event?.Invoke((int)msg.state, msg);
            },
            showLoading: true, failed: _ => BuyMedalHonor_Event?.Invoke(LobbyRequest.NO_ANSWER, null));
    }

    public void Request_UnlockMedal()
    {
        var request = new UnlockMedalRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.UnlockMedalResponse,
            (s, n) => UnlockMedal_Event?.Invoke((int)LobbyRequest.Receive<UnlockMedalResponse>(s, n).state),
            showLoading: true, failed: _ => UnlockMedal_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }
}

/// <summary>
/// The online rewards' requests: the list (36011), which replaces the shared map in the order
/// received, and a claim (36013), which marks its entry claimed on success. One per process. Main
/// thread only.
/// </summary>
public class OnlineRewardManager
{
    [ThreadStatic]
    private static OnlineRewardManager __single;

    public static OnlineRewardManager Single
    {
        get => __single ??= new OnlineRewardManager();
        set => __single = value;
    }

    public event Action<int> OnlineRewardInfo_Event;

    /// <summary>A claim's state and its index.</summary>
    public event Action<int, string> ReceiveOnlineReward_Event;

    public void Request_OnlineRewardInfo()
    {
        var request = new OnlineRewardInfoRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.OnlineRewardInfoResponse, Response_OnlineRewardInfo,
            showLoading: true, failed: _ => OnlineRewardInfo_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_OnlineRewardInfo(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<OnlineRewardInfoResponse>(stream, length);
        var player = GameRoot.instance?.gamePlayer;
        if (msg.state == ErrorCode.SUCCESS && player != null)
        {
            player.rewardInfosDic.Clear();
            foreach (var r in msg.rewardInfos)
            {
                if (r?.index != null)
                    player.rewardInfosDic[r.index] = r;
            }
            player.resetTime = msg.resetTime;
        }
        OnlineRewardInfo_Event?.Invoke((int)msg.state);
    }

    public void Request_ReceiveOnlineReward(string index)
    {
        var request = new ReceiveOnlineRewardRequest { index = index ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ReceiveOnlineRewardResponse, (s, n) =>
            {
                var msg = LobbyRequest.Receive<ReceiveOnlineRewardResponse>(s, n);
                if (msg.state == ErrorCode.SUCCESS && GameRoot.instance?.gamePlayer?.rewardInfosDic.TryGetValue(index ?? string.Empty, out var e) == true)
                    e.state = 2;
                ReceiveOnlineReward_Event?.Invoke((int)msg.state, index);
            },
            showLoading: true, failed: _ => ReceiveOnlineReward_Event?.Invoke(LobbyRequest.NO_ANSWER, index));
    }
}

/// <summary>
/// The advert strip's reward request (30070), sent once a watched advert has ended: on success the
/// player's count of rewarded adverts takes the reply's. One per process. Main thread only.
/// </summary>
public class AdRewardManager
{
    [ThreadStatic]
    private static AdRewardManager __single;

    public static AdRewardManager Single
    {
        get => __single ??= new AdRewardManager();
        set => __single = value;
    }

    public event Action<int> HomeADReward_Event;

    public void Request_HomeADReward()
    {
        var request = new HomeADRewardRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.HomeADRewardResponse, Response_HomeADReward,
            showLoading: true, failed: _ => HomeADReward_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    /// <summary>The reply's count is kept whatever its state: a refusal at the last advert still says how many were rewarded.</summary>
    public void Response_HomeADReward(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<HomeADRewardResponse>(stream, length);
        var player = GameRoot.instance?.gamePlayer;
        if (player != null)
            player.adNum = msg.adNum;
        HomeADReward_Event?.Invoke((int)msg.state);
    }
}
