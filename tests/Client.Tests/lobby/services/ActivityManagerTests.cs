/*
 * Runs an ActivityManager over the scripted connection of LobbyTestKit, where a test reads what
 * was sent and delivers the replies by hand. The constructor installs the manager as the static
 * ActivityManager.Single and collects the states of five claim events in one list, so a test can
 * compare their order. The claim theories reach the manager through Send, and use ReplyOf and
 * SentId to find the matching reply and sent id for a Claim. The other tests cover the list
 * requests, the pushed posters and the first charge table. Dispose must clear the static again
 * before the next test.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using Engine;
using Logic;
using Table;

namespace Client.Tests.lobby.services;

/// <summary>The activity manager's claims, lists and login posters against a scripted connection.</summary>
public class ActivityManagerTests : IDisposable
{
    private readonly LobbyTestKit kit = new();
    private readonly ActivityManager manager = new();
    private readonly List<int> states = new();

    public ActivityManagerTests()
    {
        ActivityManager.Single = manager;
        manager.receiveActivity_EventHandler += states.Add;
        manager.ReceiveFirstCharge_Event += states.Add;
        manager.ReceiveSevenDay_Complete_Event += states.Add;
        manager.ReceiveSignIn_Complete_Event += states.Add;
        manager.ReceiveRechargetCharge_Event += states.Add;
    }

    public void Dispose()
    {
        ActivityManager.Single = null;
        kit.Dispose();
    }

    public enum Claim { Activity, FirstCharge, SevenDay, SignIn, Recharge }

    /// <summary>
    /// Sends one claim with fixed arguments. The id column of the first theory repeats them, so 12,
    /// day3, sign5 and gift.month must change in both places.
    /// </summary>
    private void Send(Claim claim)
    {
        switch (claim)
        {
            case Claim.Activity: manager.ReceiveActivityRequest(12); break;
            case Claim.FirstCharge: manager.ReceiveFirstChargeRequest(); break;
            case Claim.SevenDay: manager.Request_ReceiveSevenDay("day3"); break;
            case Claim.SignIn: manager.Request_ReceiveSignIn("sign5"); break;
            default: manager.ReceiveRechargeChargeRequest("gift.month"); break;
        }
    }

    /// <summary>
    /// Pairs a claim with its reply command and a reply message carrying the given state. The
    /// message is typed as object so that one test body can deliver five message types.
    /// </summary>
    private static (ProtobufMessageCommand Reply, object Message) ReplyOf(Claim claim, ErrorCode state) => claim switch
    {
        Claim.Activity => (ProtobufMessageCommand.ReceiveActivityResponse, new ReceiveActivityResponse { state = state }),
        Claim.FirstCharge => (ProtobufMessageCommand.ReceiveFirstChargeResponse, new ReceiveFirstChargeResponse { state = state }),
        Claim.SevenDay => (ProtobufMessageCommand.ReceiveSevenDayResponse, new ReceiveSevenDayResponse { state = state }),
        Claim.SignIn => (ProtobufMessageCommand.ReceiveSignInResponse, new ReceiveSignInResponse { state = state }),
        _ => (ProtobufMessageCommand.ReceiveRechargeResponse, new ReceiveRechargeResponse { state = state }),
    };

    /// <summary>
    /// Reads the id from the first message sent, index 0, so it does not serve for a second claim
    /// in the same test. The first charge arm has no id to read and returns the constant its row
    /// expects.
    /// </summary>
    private string SentId(Claim claim) => claim switch
    {
        Claim.Activity => kit.Sent<ReceiveActivityRequest>(0).itemId,
        Claim.FirstCharge => "",
        Claim.SevenDay => kit.Sent<ReceiveSevenDayRequest>(0).id,
        Claim.SignIn => kit.Sent<ReceiveSignInRequest>(0).id,
        _ => kit.Sent<ReceiveRechargeRequest>(0).id,
    };

    /// <summary>
    /// The last column tells whether the loading indicator is up while the claim waits; the
    /// activity claim is the one that runs without it.
    /// </summary>
    [Theory]
    [InlineData(Claim.Activity, ProtobufMessageCommand.ReceiveActivityRequest, "12", false)]
    [InlineData(Claim.FirstCharge, ProtobufMessageCommand.ReceiveFirstChargeRequest, "", true)]
    [InlineData(Claim.SevenDay, ProtobufMessageCommand.ReceiveSevenDayRequest, "day3", true)]
    [InlineData(Claim.SignIn, ProtobufMessageCommand.ReceiveSignInRequest, "sign5", true)]
    [InlineData(Claim.Recharge, ProtobufMessageCommand.ReceiveRechargeRequest, "gift.month", true)]
    public void AClaimSendsItsIdAndPassesTheRepliesStateOnRefusalsIncluded(Claim claim, ProtobufMessageCommand request, string id, bool indicator)
    {
        Send(claim);
        Assert.Equal((int)request, kit.SentCmd(0));
        Assert.Equal(id, SentId(claim));
        kit.Host.Frames(2, 1f);
        Assert.Equal(indicator, kit.Host.Root.Loading?.ActiveSelf ?? false);

        var (reply, refusal) = ReplyOf(claim, ErrorCode.ITEM_NOT_ENOUGH);
        kit.Deliver((int)reply, refusal);
        // The refusal has used up the first request, so a second one must go out before the
        // success reply has a handler to reach.
        Send(claim);
        kit.Deliver((int)reply, ReplyOf(claim, ErrorCode.SUCCESS).Message);
        Assert.Equal(new[] { (int)ErrorCode.ITEM_NOT_ENOUGH, 0 }, states);
        Assert.False(kit.Host.Root.Loading?.ActiveSelf ?? false);
        Assert.False(kit.Map.HasEvent((int)reply));
    }

    /// <summary>
    /// Covers two ways a claim gets no reply: a wait that runs out and a request that cannot be
    /// sent. Both must raise the claim's event with NO_ANSWER, so a screen waiting for it is not
    /// left hanging.
    /// </summary>
    [Theory]
    [InlineData(Claim.Activity)]
    [InlineData(Claim.FirstCharge)]
    [InlineData(Claim.SevenDay)]
    [InlineData(Claim.SignIn)]
    [InlineData(Claim.Recharge)]
    public void AClaimWithoutAReplyOrNotSentIsAnsweredWithNoAnswerAndALateReplyIsDropped(Claim claim)
    {
        Send(claim);
        kit.Host.Frames(16, 1f);
        Assert.Equal(new[] { LobbyRequest.NO_ANSWER }, states);
        Assert.False(kit.Host.Root.Loading?.ActiveSelf ?? false);
        var (reply, message) = ReplyOf(claim, ErrorCode.SUCCESS);
        kit.Deliver((int)reply, message);
        Assert.Single(states);

        // Without a client nothing goes out, so Sent stays at one message. No frames run after
        // this Send, so the second NO_ANSWER has to be raised at once.
        kit.Host.Root.netClient = null;
        Send(claim);
        Assert.Single(kit.Conn.Sent);
        Assert.Equal(new[] { LobbyRequest.NO_ANSWER, LobbyRequest.NO_ANSWER }, states);
    }

    /// <summary>
    /// Guards the order inside the manager's reply handling. If the finished request were cleaned
    /// up after its event was raised, that clean-up could also remove the handler of the request
    /// sent from inside the event, and the second reply would be lost.
    /// </summary>
    [Fact]
    public void AClaimSentAgainFromItsOwnEventWaitsForTheNextReply()
    {
        int answered = 0;
        manager.ReceiveRechargetCharge_Event += _ =>
        {
            if (++answered == 1)
                manager.ReceiveRechargeChargeRequest("gift.perm");
        };
        manager.ReceiveRechargeChargeRequest("gift.month");
        kit.Deliver((int)ProtobufMessageCommand.ReceiveRechargeResponse, new ReceiveRechargeResponse());
        Assert.Equal("gift.perm", kit.Sent<ReceiveRechargeRequest>(1).id);
        kit.Deliver((int)ProtobufMessageCommand.ReceiveRechargeResponse, new ReceiveRechargeResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.Equal(new[] { 0, (int)ErrorCode.DATA_NOT_EXIST }, states);
    }

    /// <summary>
    /// The items arrive with order 2, 1 and 1 and must come out as they were sent, not sorted. An
    /// id is tested for being an integer but kept as text, so "007" stays as it is while "1o2",
    /// with a letter o, is dropped with a warning.
    /// </summary>
    [Fact]
    public void TheActivityListKeepsReplyOrderAndSkipsAnItemWhoseIdIsNoInteger()
    {
        var lists = new List<List<ActivityInfo>>();
        manager.ActivityList_Event += lists.Add;
        using var log = PlatformLog.Capture();
        manager.Request_ActivityList();
        kit.Host.Frames(2, 1f);
        Assert.Equal(0, kit.LoadingShown);
        kit.Deliver((int)ProtobufMessageCommand.ActivityListResponse, new ActivityListResponse
        {
            activityList =
            {
                new ActivityMsgInfo
                {
                    id = "a1", name = "n1", desc = "d1", type = ActivityType.DROP, time = "t1", order = 4,
                    itemList =
                    {
                        new ActivityItemMsgInfo { id = "101", desc = "x", order = 2, state = 1, num = 3, rewardDatas = "1|5" },
                        new ActivityItemMsgInfo { id = "1o2", order = 1 },
                        new ActivityItemMsgInfo { id = "007", order = 1 },
                    },
                },
                new ActivityMsgInfo { id = "a2", type = ActivityType.NORMAL },
            },
        });

        var list = Assert.Single(lists);
        Assert.Equal(new[] { "a1", "a2" }, list.Select(a => a.ActivityId));
        var first = list[0];
        // The message's order of 4 does not reach the record, whose order is expected to be 0; the
        // item checked below does keep its order of 2.
        Assert.Equal(("n1", "d1", (int)ActivityType.DROP, "t1", 0), (first.ActivityName, first.ActivityDesc, first.ActivityType, first.ActivityTime, first.order));
        Assert.Equal(new[] { "101", "007" }, first.activityItemInfoList.Select(i => i.ActivityItemId));
        var item = first.activityItemInfoList[0];
        Assert.Equal(("x", 2, 1, 3, 0, "1|5"), (item.ActivityItemDesc, item.order, item.state, item.num, item.total, item.rewardDatas));
        Assert.Empty(list[1].activityItemInfoList);
        Assert.True(log.Contains(LogLevel.Warning, "'1o2'"));

        manager.Request_ActivityList();
        kit.Deliver((int)ProtobufMessageCommand.ActivityListResponse, new ActivityListResponse());
        Assert.Empty(lists[1]);
    }

    /// <summary>
    /// The first reply holds gift.month and gift.one, the second gift.perm and one with an empty
    /// id. What remains is gift.perm alone, so the lists are not merged, and the event is raised
    /// for each reply.
    /// </summary>
    [Fact]
    public void EachGiftListReplacesTheLastAndAGiftWithoutAnIdIsSkipped()
    {
        int completed = 0;
        manager.ActivityGiftList_Complete_Event += () => completed++;
        manager.Request_ActivityGiftList();
        kit.Deliver((int)ProtobufMessageCommand.RechargeListResponse, new RechargeListResponse
        {
            infos = { new RechargeMsgInfo { id = "gift.month", state = 1 }, new RechargeMsgInfo { id = "gift.one" } },
        });
        manager.Request_ActivityGiftList();
        kit.Deliver((int)ProtobufMessageCommand.RechargeListResponse, new RechargeListResponse
        {
            infos = { new RechargeMsgInfo { id = "gift.perm", state = 2 }, new RechargeMsgInfo { id = "", state = 1 } },
        });
        Assert.Equal(2, completed);
        Assert.Equal(new[] { ("gift.perm", 2) }, manager.ActivityGiftInfoList.Select(g => (g.ActivityId, g.state)));

        // Without an answer the screen still hears back, over the gifts it had.
        manager.Request_ActivityGiftList();
        kit.Host.Frames(16, 1f);
        Assert.Equal(3, completed);
        Assert.Single(manager.ActivityGiftInfoList);
    }

    [Fact]
    public void TheSevenDayAndSignInListsAreReplacedByTheirReplies()
    {
        var done = new List<string>();
        manager.SevenDayDataList_Complete_Event += () => done.Add("seven");
        manager.SignInDataList_Complete_Event += () => done.Add("sign");
        // A leftover entry, so that the check below fails if the reply is added to the list
        // instead of replacing it.
        manager.SevenDayDataList.Add(new SevenDayMsgInfo { id = "old" });
        manager.Request_SevenDayList();
        kit.Deliver((int)ProtobufMessageCommand.SevenDayListResponse, new SevenDayListResponse { msgList = { new SevenDayMsgInfo { id = "d1", state = 1 } } });
        manager.Request_SignInList();
        kit.Deliver((int)ProtobufMessageCommand.SignInListResponse, new SignInListResponse());
        Assert.Equal(new[] { "seven", "sign" }, done);
        Assert.Equal(new[] { ("d1", 1) }, manager.SevenDayDataList.Select(d => (d.id, d.state)));
        Assert.Empty(manager.SignInList);
    }

    /// <summary>
    /// Posters are pushed without a request. The event hands over the whole list gathered so far,
    /// hence counts of 2 and then 3 for pushes of two posters and one.
    /// </summary>
    [Fact]
    public void TwoPosterPushesAreKeptInArrivalOrderUntilCleared()
    {
        var pushed = new List<int>();
        manager.ActivityPosterList_Event += l => pushed.Add(l.Count);
        Push(new ActivityPosterMsgInfo { id = "p1", type = ActivityType.NORMAL, posterImage = "a", linkPostion = 8 },
             new ActivityPosterMsgInfo { id = "p2", type = ActivityType.HIDE });
        Push(new ActivityPosterMsgInfo { id = "p3", type = ActivityType.DROP, linkPostion = 2 });
        Assert.Equal(new[] { 2, 3 }, pushed);
        Assert.Equal(new[] { "p1", "p2", "p3" }, manager.ActivityPosterInfo_List.Select(p => p.id));
        Assert.Equal((ActivityType.NORMAL, "a", 8), (manager.ActivityPosterInfo_List[0].type, manager.ActivityPosterInfo_List[0].posterImage, manager.ActivityPosterInfo_List[0].linkPostion));
        manager.ClearPosterInfo();
        Assert.Empty(manager.ActivityPosterInfo_List);
    }

    /// <summary>
    /// Encodes the posters as a payload stream and calls the manager's handler directly, past the
    /// kit's handler map, so no registration is needed. The stream is disposed once the handler
    /// returns.
    /// </summary>
    private void Push(params ActivityPosterMsgInfo[] posters)
    {
        var msg = new ActivityPosterListResponse();
        msg.posterInfos.AddRange(posters);
        using var stream = LobbyTestKit.Payload((int)ProtobufMessageCommand.ActivityPosterListResponse, msg, out int length);
        manager.Response_ActivityPosterList(stream, length);
    }

    /// <summary>
    /// Id 2 has no row in the one-row table, and the null-conditional access turns the missing
    /// model into the null that the case expects.
    /// </summary>
    [Theory]
    [InlineData(1, "first")]
    [InlineData(2, null)]
    public void TheFirstChargeRowIsTheTablesOrNone(int id, string name)
    {
        Assert.Null(manager.GetFirstChargeModel(1));   // no table loaded
        kit.Tables.AddTable<FirstChargeTable>(LobbyTestKit.Table(new[] { "id", "name", "describe", "banner", "picture", "reward" },
            new[] { "1", "first", "d", "b", "p", "1|100" }));
        Assert.Equal(name, manager.GetFirstChargeModel(id)?.name);
    }
}
