/*
 * Runs four managers through LobbyTestKit: a test calls a Request method, reads the sent message
 * back by its position, and has the kit deliver a reply. The managers then write to the shared
 * kit.Player and raise events, and the tests check both. Most replies come in an accepted and a
 * refused form, because what may be stored on refusal differs from one request to another.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using Logic;

namespace Client.Tests.lobby.services;

/// <summary>The home widgets', season pass's, online rewards' and advert strip's requests against a scripted connection.</summary>
public class HomeWidgetManagerTests : IDisposable
{
    private readonly LobbyTestKit kit = new();

    public HomeWidgetManagerTests()
    {
        // The managers are reached through static Single fields that outlive a test, so new ones
        // are put in place to keep events and pending state of an earlier test out. The kit
        // already exists here, as field initializers run before the constructor body.
        HomeWidgetManager.Single = new HomeWidgetManager();
        MonthCardManager.Single = new MonthCardManager();
        OnlineRewardManager.Single = new OnlineRewardManager();
        AdRewardManager.Single = new AdRewardManager();
    }

    public void Dispose() => kit.Dispose();

    [Theory]
    [InlineData(ErrorCode.SUCCESS, 1, 555L)]
    [InlineData(ErrorCode.GOODS_AD_CDING, 3, 7L)]   // a refusal leaves the record as it was
    public void AnAdvertClaimStoresTheClaimsLeftAndTheCooldownOnlyOnSuccess(ErrorCode state, int count, long until)
    {
        // The record before the claim. Both cases get a reply with 1 and 555, so finding 3 and 7
        // afterwards shows that a refused reply's values were not copied.
        kit.Player.medalAdInfosDic[2] = new MedalADMsgData { medalId = 2, adCount = 3, adCDTime = 7 };
        var events = new List<(int, int)>();
        HomeWidgetManager.Single.MedalAD_Event += (s, id, _) => events.Add((s, id));
        HomeWidgetManager.Single.Request_MedalAD(2);
        Assert.Equal(2, kit.Sent<ReceiveMedalADRequest>(0).medalId);
        kit.Reply((int)ProtobufMessageCommand.ReceiveMedalADResponse, new ReceiveMedalADResponse { state = state, adCount = 1, adCDTime = 555 });
        Assert.Equal((count, until), (kit.Player.medalAdInfosDic[2].adCount, kit.Player.medalAdInfosDic[2].adCDTime));
        // The event comes on refusal too. The reply names no medal, so the 2 is the id given with
        // the request.
        Assert.Equal(new[] { ((int)state, 2) }, events);
    }

    [Theory]
    [InlineData(ErrorCode.SUCCESS, 9, 77L)]
    [InlineData(ErrorCode.DATA_NOT_EXIST, 4, 1L)]
    public void TheMedalQueryStoresMedalsAndTheirTimeOnlyOnSuccess(ErrorCode state, int medals, long time)
    {
        kit.Player.rareMedal = 4;
        kit.Player.rareMedalTime = 1;
        HomeWidgetManager.Single.Request_RareMedal();
        // This request is recognised by its command number alone, since there is no field to
        // check.
        Assert.Equal((int)ProtobufMessageCommand.RareMedalInfoRequest, kit.SentCmd(0));
        // The reply carries 9 and 77 in both cases; the refused one must leave the 4 and 1 set
        // above.
        kit.Reply((int)ProtobufMessageCommand.RareMedalInfoResponse, new RareMedalInfoResponse { state = state, rareMedal = 9, rareMedalTime = 77 });
        Assert.Equal((medals, time), (kit.Player.rareMedal, kit.Player.rareMedalTime));
    }

    [Fact]
    public void ABoxRequestNamesItsBoxAndAConnectionThatTakesNothingAnswersAtOnce()
    {
        var states = new List<int>();
        HomeWidgetManager.Single.OpenBox_Event += states.Add;
        HomeWidgetManager.Single.Request_OpenBox("100003");
        Assert.Equal("100003", kit.Sent<OpenMainUIBoxRequest>(0).boxId);
        kit.Reply((int)ProtobufMessageCommand.OpenMainUIBoxResponse, new OpenMainUIBoxResponse { state = ErrorCode.RARE_KEY_NOT_ENOUGH });
        // From here the kit has no usable connection: it is marked as down and the client is
        // removed.
        kit.Conn.Connected = false;
        kit.Host.Root.netClient = null;
        HomeWidgetManager.Single.Request_OpenBox("100002");
        // The first state comes from the server's refusal. The second is NO_ANSWER, raised by the
        // request itself, as no reply is delivered after it.
        Assert.Equal(new[] { (int)ErrorCode.RARE_KEY_NOT_ENOUGH, LobbyRequest.NO_ANSWER }, states);
    }

    [Fact]
    public void TheSeasonReplyGivesTheHomeButtonItsRowsAndMedalsAndALevelBoughtItsMedals()
    {
        var seasons = new List<MonthQuestListResponse>();
        MonthCardManager.Single.MonthQuestList_Event += (_, r) => seasons.Add(r);
        MonthCardManager.Single.Request_MonthQuestList();
        kit.Reply((int)ProtobufMessageCommand.MonthQuestListResponse, new MonthQuestListResponse
        {
            medal = 12,
            freeMedals = { new MedalRewardMsgInfo { index = 1, value = 0 }, new MedalRewardMsgInfo { index = 2, value = 10 } },
        });
        // The reply sets no state, which counts as success, so its 12 medals and two free rows are
        // stored.
        Assert.Equal((12, 2), (kit.Player.monthCardMedal, kit.Player.freeMedals.Count));
        Assert.Single(seasons);

        MonthCardManager.Single.Request_MonthQuestList();
        kit.Reply((int)ProtobufMessageCommand.MonthQuestListResponse, new MonthQuestListResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.Equal((12, 2), (kit.Player.monthCardMedal, kit.Player.freeMedals.Count));   // a refusal keeps the button's data

        MonthCardManager.Single.Request_BuyMedalHonor(3);
        // Position 2, because the two season list requests above were sent first.
        Assert.Equal(3, kit.Sent<BuyMedalHonorRequest>(2).index);
        kit.Reply((int)ProtobufMessageCommand.BuyMedalHonorResponse, new BuyMedalHonorResponse { medal = 20 });
        Assert.Equal(20, kit.Player.monthCardMedal);
    }

    [Fact]
    public void ClaimsCarryTheirIndexAndTrackBackToTheCell()
    {
        var claims = new List<(int, int, int)>();
        MonthCardManager.Single.ReceiveMedalReward_Event += (s, i, t) => claims.Add((s, i, t));
        // Both claims are sent before either is answered, so the manager has to keep the index and
        // track of each one.
        MonthCardManager.Single.Request_ReceiveMedalReward(4, 1);
        MonthCardManager.Single.Request_ReceiveMedalReward(5, 0);
        Assert.Equal((4, 1), (kit.Sent<ReceiveMedalRewardRequest>(0).index, kit.Sent<ReceiveMedalRewardRequest>(0).type));
        kit.Reply((int)ProtobufMessageCommand.ReceiveMedalRewardResponse, new ReceiveMedalRewardResponse { state = ErrorCode.MEDAL_LOCKED });
        kit.Reply((int)ProtobufMessageCommand.ReceiveMedalRewardResponse, new ReceiveMedalRewardResponse());
        // The replies carry no index or track and are matched in sending order: the refusal goes
        // to (4, 1) and the success to (5, 0). Matching them to the latest claim would report cell
        // 5 first.
        Assert.Equal(new[] { ((int)ErrorCode.MEDAL_LOCKED, 4, 1), (0, 5, 0) }, claims);
    }

    [Fact]
    public void TheOnlineListReplacesTheSharedMapInOrderAndAClaimMarksItsEntry()
    {
        // A leftover entry that the new list does not contain; it has to be gone after the reply.
        kit.Player.rewardInfosDic["9"] = new OnlineRewardMsgInfo { index = "9" };
        OnlineRewardManager.Single.Request_OnlineRewardInfo();
        kit.Reply((int)ProtobufMessageCommand.OnlineRewardInfoResponse, new OnlineRewardInfoResponse
        {
            resetTime = "05:00",
            rewardInfos = { new OnlineRewardMsgInfo { index = "1", state = 1 }, new OnlineRewardMsgInfo { index = "2" } },
        });
        // The keys are compared without sorting, so the order of the server's list counts as well.
        Assert.Equal(new[] { "1", "2" }, kit.Player.rewardInfosDic.Keys);
        Assert.Equal("05:00", kit.Player.resetTime);

        OnlineRewardManager.Single.Request_ReceiveOnlineReward("1");
        kit.Reply((int)ProtobufMessageCommand.ReceiveOnlineRewardResponse, new ReceiveOnlineRewardResponse());
        OnlineRewardManager.Single.Request_ReceiveOnlineReward("2");
        kit.Reply((int)ProtobufMessageCommand.ReceiveOnlineRewardResponse, new ReceiveOnlineRewardResponse { state = ErrorCode.DATA_NOT_MACTH });
        // Entry "1" goes from state 1 to 2 on its accepted claim. Entry "2" keeps 0, because its
        // claim was refused.
        Assert.Equal(new[] { 2, 0 }, kit.Player.rewardInfosDic.Values.Select(e => e.state));
    }

    [Fact]
    public void TheStripsReplyCountIsKeptEvenWhenRefused()
    {
        var states = new List<int>();
        AdRewardManager.Single.HomeADReward_Event += states.Add;
        AdRewardManager.Single.Request_HomeADReward();
        kit.Reply((int)ProtobufMessageCommand.HomeADRewardResponse, new HomeADRewardResponse { adNum = 2 });
        Assert.Equal(2, kit.Player.adNum);
        AdRewardManager.Single.Request_HomeADReward();
        // A refusal with a new count: adNum must go from 2 to 3 here, unlike the medal advert
        // claim, where a refused reply changes nothing.
        kit.Reply((int)ProtobufMessageCommand.HomeADRewardResponse, new HomeADRewardResponse { state = ErrorCode.AD_HOME_REWARD_MAX, adNum = 3 });
        Assert.Equal(3, kit.Player.adNum);
        // The event is raised for both replies, with the state as a number, so a listener can tell
        // the refusal from the success.
        Assert.Equal(new[] { 0, (int)ErrorCode.AD_HOME_REWARD_MAX }, states);
    }
}
