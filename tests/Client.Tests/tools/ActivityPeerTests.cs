/*
 * Plays a client against the local game server and checks activities, recharge gifts, the first
 * charge and the daily rewards by their replies, their balance notices and the stored player. Ask
 * sends a request and waits for its reply; after a claim or exchange that pays, Balance reads the
 * notice with the new totals. In the lists, state 0 means not yet available, 1 ready to claim and
 * 2 claimed. Time is the field now, which the tests move forward by hand, and a restart means
 * stopping the world and building another through World, which connects that clock again.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using Login;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>
/// The activities on the local game server, on a raw game connection with the shipped tables: the
/// list's progress and states, claims and exchanges with their balance changes and refusals, the
/// recharge gifts through a paid store order (0, 1, 2 and the month gift's next day), the first
/// charge, the seven-day days once a day, the login posters, and a restart that keeps it all.
/// </summary>
public sealed class ActivityPeerTests : IDisposable
{
    private readonly PeerFolder peers = new("activity-peer");
    /// <summary>
    /// Read as Unix milliseconds this is 08:00 UTC, so adding 86_400_000 lands at the same hour of
    /// the next day, well away from midnight.
    /// </summary>
    private long now = 1_800_000_000_000;

    public void Dispose() => peers.Dispose();

    private LocalWorld World()
    {
        var world = peers.World();
        // The lambda reads the field at each call, so changing now takes effect in a world that is
        // already running.
        world.Activities.Now = () => now;
        return world;
    }

    /// <summary>
    /// Returns an account whose login traffic is behind it. A test that wants to see the login's
    /// own pushes must not use this, since Forget drops them.
    /// </summary>
    private LobbyAccount LogIn(LocalWorld world, string userId)
    {
        var a = peers.Add(new LobbyAccount(world, userId));
        a.PlayerData();
        // The login's pushes end with the lobby message; what came before it is the login's, not a reply.
        a.Next<EnterHomePanelResponse>(ProtobufMessageCommand.EnterHomePanelResponse);
        a.Forget();
        return a;
    }

    /// <summary>
    /// Does not look at the reply's state, so a refusal comes back like any other reply and the
    /// caller asserts on it.
    /// </summary>
    private static T Ask<T>(LobbyAccount a, ProtobufMessageCommand request, object body, ProtobufMessageCommand reply) where T : class, new()
    {
        a.Send(request, body);
        return a.Next<T>(reply);
    }

    private static ActivityListResponse List(LobbyAccount a) =>
        Ask<ActivityListResponse>(a, ProtobufMessageCommand.ActivityListRequest, new ActivityListRequest(), ProtobufMessageCommand.ActivityListResponse);

    private static ErrorCode Claim(LobbyAccount a, string id) =>
        Ask<ReceiveActivityResponse>(a, ProtobufMessageCommand.ReceiveActivityRequest, new ReceiveActivityRequest { itemId = id }, ProtobufMessageCommand.ReceiveActivityResponse).state;

    private static ExchangeActivityResponse Exchange(LobbyAccount a, string id) =>
        Ask<ExchangeActivityResponse>(a, ProtobufMessageCommand.ExchangeActivityRequest, new ExchangeActivityRequest { itemId = id }, ProtobufMessageCommand.ExchangeActivityResponse);

    /// <summary>
    /// ToDictionary throws on a repeated id, so a gift listed twice fails the test here.
    /// </summary>
    private static Dictionary<string, int> Gifts(LobbyAccount a) =>
        Ask<RechargeListResponse>(a, ProtobufMessageCommand.RechargeListRequest, new RechargeListRequest(), ProtobufMessageCommand.RechargeListResponse)
            .infos.ToDictionary(i => i.id, i => i.state);

    private static ErrorCode ClaimGift(LobbyAccount a, string id) =>
        Ask<ReceiveRechargeResponse>(a, ProtobufMessageCommand.ReceiveRechargeRequest, new ReceiveRechargeRequest { id = id }, ProtobufMessageCommand.ReceiveRechargeResponse).state;

    /// <summary>
    /// Waits for a notice, so call it after a success; a refusal is not expected to send one.
    /// </summary>
    private static BalanceMsgData Balance(LobbyAccount a) =>
        a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;

    /// <summary>
    /// The value is the new total, which is why callers compare it with the old balance plus the
    /// reward. Single throws if the currency is missing or listed twice.
    /// </summary>
    private static int Currency(BalanceMsgData change, BalanceMsgType type) => change.currencys.Single(c => c.type == type).value;

    /// <summary>
    /// Searches the rows of all activities together, so the caller needs no activity id; Single
    /// demands that the row id occurs once among them.
    /// </summary>
    private static ActivityItemMsgInfo ClaimRow(ActivityListResponse l, string id) => l.activityList.SelectMany(x => x.itemList).Single(i => i.id == id);

    private static ActivityExchangeMsgInfo ExchangeRow(ActivityListResponse l, string id) => l.activityList.SelectMany(x => x.exchangeList).Single(i => i.id == id);

    /// <summary>Buys a gift through a store order the test store pays, as the client's purchase relay does.</summary>
    private static void Buy(LocalWorld world, LobbyAccount a, string gift)
    {
        // The order must come first: its id and token go into the payment, and again into the
        // settlement.
        var order = Ask<IAPBuyResponse>(a, ProtobufMessageCommand.IAPBuyRequest, new IAPBuyRequest { iapid = gift }, ProtobufMessageCommand.IAPBuyResponse);
        Assert.Equal(ErrorCode.SUCCESS, order.state);
        using var http = new HttpClient();
        using var body = new ByteArrayContent(new LocalStorePayRequest { orderId = order.orderId, token = order.token, iapid = gift }.ToJson());
        // The payment goes over HTTP to the world's own store, not over the game connection, and
        // blocks until it is answered.
        using var reply = http.PostAsync(world.Shop.Store.Url, body).GetAwaiter().GetResult();
        var paid = LocalStorePayResponse.Read(reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
        Assert.Equal(0, paid.state);
        // The receipt from the store goes back on the game connection, and this step settles the
        // order. The gift's reward is claimed separately, through ClaimGift.
        var settled = Ask<IAPPayFinishResponse>(a, ProtobufMessageCommand.IAPPayFinishRequest,
            new IAPPayFinishRequest { iapid = gift, orderId = order.orderId, token = order.token, mOriginalJson = paid.receipt }, ProtobufMessageCommand.IAPPayFinishResponse);
        Assert.Equal(ErrorCode.SUCCESS, settled.state);
    }

    [Fact]
    public void ClaimsFollowTheirConditionsAndExchangesTheirCostsAndLimitsAndARestartKeepsBoth()
    {
        var world = World();
        var a = LogIn(world, "act");
        var list = List(a);
        Assert.Equal(new[] { "101", "102", "201" }, list.activityList.Select(x => x.id));
        Assert.Equal((1, 1), (ClaimRow(list, "1011").state, ClaimRow(list, "1011").num));   // the login goal is met
        Assert.Equal((0, 0), (ClaimRow(list, "1021").state, ClaimRow(list, "1021").num));   // no kills yet
        Assert.False(list.activityList.Single(x => x.id == "201").isStart);

        // An existing row that cannot be claimed yet answers DATA_NOT_MACTH, whether its goal is
        // unmet or its activity has not started; an id with no row answers DATA_NOT_EXIST.
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Claim(a, "1021"));                            // not reached
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Claim(a, "2011"));                            // not started
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, Claim(a, "9999"));
        // Read before the claim, as the notice is checked against this amount plus 200.
        int gold = world.PlayerOf("act").Gold;
        Assert.Equal(ErrorCode.SUCCESS, Claim(a, "1011"));
        Assert.Equal(gold + 200, Currency(Balance(a), BalanceMsgType.GOLD));
        Assert.Equal(ErrorCode.QUEST_RECEIVED, Claim(a, "1011"));

        // Three battles with kills reach the kill goal (3).
        world.Store.Run(tx =>
        {
            // The kills of the two battles, 2 and 1, add up to the reported num of 3, so the goal
            // counts the sum and not the battles.
            tx.AddBattle("act", true, false, 2, 0);
            tx.AddBattle("act", false, false, 1, 0);
        });
        Assert.Equal((1, 3), (ClaimRow(List(a), "1021").state, ClaimRow(List(a), "1021").num));

        // Shards for diamonds: 25 shards pay five exchanges of 5, the limit is 3.
        int diamonds = world.PlayerOf("act").Diamond;
        // On the second round, for example, num is 2, the diamonds stand 2 * 20 = 40 above the
        // start, and 25 - 2 * 5 = 15 shards are left.
        for (int i = 1; i <= 3; i++)
        {
            var r = Exchange(a, "1012");
            Assert.Equal((ErrorCode.SUCCESS, i), (r.state, r.num));
            var change = Balance(a);
            Assert.Equal(diamonds + 20 * i, Currency(change, BalanceMsgType.DIAMOND));
            Assert.Equal(25 - 5 * i, change.items.Single(x => x.itemId == "9003").count);
        }
        // This sends two requests, one for each value compared. Both are refused and num stays at
        // 3, so a refused exchange does not count.
        Assert.Equal((ErrorCode.EXCHANGE_TIMES_MAX, 3), (Exchange(a, "1012").state, Exchange(a, "1012").num));

        // Gold for a tonic, refused when short, which changes nothing.
        var p = world.PlayerOf("act");
        // Sets the gold directly in the store, just too low for the exchange that follows.
        world.Store.Run(tx =>
        {
            var row = world.PlayerIn(tx, "act");
            row.Gold = 499;
            tx.SavePlayer(row);
        });
        Assert.Equal(ErrorCode.GOLD_NOT_ENOUGH, Exchange(a, "1023").state);
        // A refusal must not use up one of the limited exchanges.
        Assert.Equal(0, ExchangeRow(List(a), "1023").num);

        peers.Stop(world);
        world = World();
        var again = List(LogIn(world, "act"));
        Assert.Equal(2, ClaimRow(again, "1011").state);
        Assert.Equal(3, ExchangeRow(again, "1012").num);
        // Three exchanges of 5 took 15 of the 25 shards; the remaining 10 are read from the new
        // world's store.
        Assert.Equal(10, world.Store.Run(tx => tx.Items("act")["9003"]));
    }

    [Fact]
    public void AGiftIsBoughtByAPaidOrderClaimedOnceAndTheMonthGiftComesBackTheNextDayAndARestartKeepsIt()
    {
        var world = World();
        var a = LogIn(world, "gift");
        var states = Gifts(a);
        // Besides the ids, this compares the order in which the list gave them.
        Assert.Equal(new[] { ActivityPeer.GIFT_ONE, ActivityPeer.GIFT_SIX, ActivityPeer.GIFT_MONTH, ActivityPeer.GIFT_PERMANENT }, states.Keys);
        Assert.All(states.Values, s => Assert.Equal(0, s));
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, ClaimGift(a, ActivityPeer.GIFT_MONTH));     // not bought
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, ClaimGift(a, "com.bugheroes.diamond60"));   // no gift
        Assert.Equal(0, world.Activities.FirstChargeOf("gift"));

        Buy(world, a, ActivityPeer.GIFT_MONTH);
        Assert.Equal(1, Gifts(a)[ActivityPeer.GIFT_MONTH]);
        Assert.Equal(1, world.Activities.FirstChargeOf("gift"));                           // the first recharge
        // Taken after the purchase, so the difference checked below comes from the claim alone.
        int diamonds = world.PlayerOf("gift").Diamond;
        Assert.Equal(ErrorCode.SUCCESS, ClaimGift(a, ActivityPeer.GIFT_MONTH));
        Assert.Equal(diamonds + 300, Currency(Balance(a), BalanceMsgType.DIAMOND));
        Assert.Equal(2, Gifts(a)[ActivityPeer.GIFT_MONTH]);
        Assert.Equal(ErrorCode.QUEST_RECEIVED, ClaimGift(a, ActivityPeer.GIFT_MONTH));

        peers.Stop(world);
        // Moved while no world is running, so the new one starts on the next day and must work out
        // from what was kept that the gift is due again.
        now += 86_400_000;                                                                  // the next UTC day
        world = World();
        a = LogIn(world, "gift");
        Assert.Equal(1, Gifts(a)[ActivityPeer.GIFT_MONTH]);
        Assert.Equal(ErrorCode.SUCCESS, ClaimGift(a, ActivityPeer.GIFT_MONTH));
        var daily = Balance(a);
        // The base is still the balance before the first claim: 300 from that claim plus 10 for
        // this day.
        Assert.Equal(diamonds + 310, Currency(daily, BalanceMsgType.DIAMOND));               // the daily reward
        Assert.Equal(2, Gifts(a)[ActivityPeer.GIFT_MONTH]);

        // The L is needed because 31 * 86_400_000 = 2_678_400_000 does not fit an int. A new day
        // alone would turn the state back to 1, so the 2 that remains shows that the daily reward
        // has ended.
        now += 31L * 86_400_000;                                                            // the month is over
        Assert.Equal(2, Gifts(a)[ActivityPeer.GIFT_MONTH]);
    }

    [Fact]
    public void TheFirstChargeIsClaimedOnceAfterAPaidOrder()
    {
        var world = World();
        var a = LogIn(world, "first");
        ErrorCode ClaimFirst() => Ask<ReceiveFirstChargeResponse>(a, ProtobufMessageCommand.ReceiveFirstChargeRequest, new ReceiveFirstChargeRequest(),
            ProtobufMessageCommand.ReceiveFirstChargeResponse).state;
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, ClaimFirst());
        // The paid order alone opens the first charge; the gift itself is left unclaimed here.
        Buy(world, a, ActivityPeer.GIFT_PERMANENT);
        int diamonds = world.PlayerOf("first").Diamond;
        Assert.Equal(ErrorCode.SUCCESS, ClaimFirst());
        var change = Balance(a);
        Assert.Equal(diamonds + 100, Currency(change, BalanceMsgType.DIAMOND));              // hero#1003, diamond 100, two chests
        Assert.Contains(change.heroInfos, h => h.heroId == "1003");
        Assert.Equal(ErrorCode.QUEST_RECEIVED, ClaimFirst());
        // The stored value follows the same steps as the lists: 0 before a purchase, 1 once paid,
        // 2 when claimed.
        Assert.Equal(2, world.Activities.FirstChargeOf("first"));
    }

    [Fact]
    public void SevenDayDaysAreClaimedOneADayInOrder()
    {
        var world = World();
        var a = LogIn(world, "days");
        SevenDayListResponse Days() => Ask<SevenDayListResponse>(a, ProtobufMessageCommand.SevenDayListRequest, new SevenDayListRequest(), ProtobufMessageCommand.SevenDayListResponse);
        ErrorCode ClaimDay(string id) => Ask<ReceiveSevenDayResponse>(a, ProtobufMessageCommand.ReceiveSevenDayRequest, new ReceiveSevenDayRequest { id = id },
            ProtobufMessageCommand.ReceiveSevenDayResponse).state;
        // Day 1 is open from the start, without any time passing.
        Assert.Equal(new[] { 1, 0, 0 }, Days().msgList.Take(3).Select(d => d.state));
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, ClaimDay("2"));
        Assert.Equal(ErrorCode.SUCCESS, ClaimDay("1"));
        Balance(a);
        // Claiming day 1 does not open day 2; that takes a new day as well, so the next claim is
        // refused.
        Assert.Equal(new[] { 2, 0, 0 }, Days().msgList.Take(3).Select(d => d.state));        // one a day
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, ClaimDay("2"));
        // The world keeps running here, so the day change is picked up through the clock without a
        // restart or a new login.
        now += 86_400_000;
        Assert.Equal(new[] { 2, 1, 0 }, Days().msgList.Take(3).Select(d => d.state));
        Assert.Equal(ErrorCode.SUCCESS, ClaimDay("2"));
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, ClaimDay("x"));
    }

    /// <summary>The days of a kind (seven-day or sign-in) on the raw connection: its list and its claim.</summary>
    private sealed record DayKind(string Name, Func<LobbyAccount, List<int>> States, Func<LobbyAccount, string, ErrorCode> Claim);

    /// <summary>
    /// Puts the seven-day messages behind the same two functions as the sign-in ones, so that one
    /// test body can check both kinds. The states are in list order, with day 1 at index 0.
    /// </summary>
    private static readonly DayKind SevenKind = new("seven-day",
        a => Ask<SevenDayListResponse>(a, ProtobufMessageCommand.SevenDayListRequest, new SevenDayListRequest(), ProtobufMessageCommand.SevenDayListResponse).msgList.Select(d => d.state).ToList(),
        (a, id) => Ask<ReceiveSevenDayResponse>(a, ProtobufMessageCommand.ReceiveSevenDayRequest, new ReceiveSevenDayRequest { id = id }, ProtobufMessageCommand.ReceiveSevenDayResponse).state);

    private static readonly DayKind SignKind = new("sign-in",
        a => Ask<SignInListResponse>(a, ProtobufMessageCommand.SignInListRequest, new SignInListRequest(), ProtobufMessageCommand.SignInListResponse).msgList.Select(d => d.state).ToList(),
        (a, id) => Ask<ReceiveSignInResponse>(a, ProtobufMessageCommand.ReceiveSignInRequest, new ReceiveSignInRequest { id = id }, ProtobufMessageCommand.ReceiveSignInResponse).state);

    /// <summary>
    /// Theory data can hold only constants, so the tests pass a name and look the kind up here. Any
    /// name other than "seven-day" gives the sign-in kind, so a misspelt one would not fail.
    /// </summary>
    private static DayKind KindOf(string name) => name == SevenKind.Name ? SevenKind : SignKind;

    /// <summary>
    /// An id has to match a day's text exactly. Forms such as " 1", "01" and "+1" would pass a
    /// lenient number parse as 1, "0" and "8" lie just outside the seven days, and 99999999999 is
    /// too large for an int.
    /// </summary>
    [Theory]
    [InlineData("seven-day", "0")]
    [InlineData("seven-day", "8")]
    [InlineData("seven-day", "")]
    [InlineData("seven-day", " 1")]
    [InlineData("seven-day", "01")]
    [InlineData("sign-in", "+1")]
    [InlineData("sign-in", "-1")]
    [InlineData("sign-in", "1.0")]
    [InlineData("sign-in", "99999999999")]
    [InlineData("sign-in", null)]
    public void AnIdThatNamesNoDayIsRefusedAndPaysNothing(string kind, string id)
    {
        var world = World();
        var a = LogIn(world, "bad-" + kind);
        var k = KindOf(kind);
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, k.Claim(a, id));
        Assert.Equal(1, k.States(a)[0]);                                       // day 1 is still to claim
        // The real claim still works, so the refused id did not use up the day.
        Assert.Equal(ErrorCode.SUCCESS, k.Claim(a, "1"));
        Assert.NotNull(Balance(a));
    }

    [Theory]
    [InlineData("seven-day")]
    [InlineData("sign-in")]
    public void AClaimPaysByBalanceChangeTheMovedDayOpensTheNextAndARestartKeepsTheClaims(string kind)
    {
        var world = World();
        var k = KindOf(kind);
        var a = LogIn(world, "moved-" + kind);
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, k.Claim(a, "2"));                // not reached
        Assert.Equal(ErrorCode.SUCCESS, k.Claim(a, "1"));
        Assert.NotEmpty(Balance(a).currencys);                                  // both day 1 rewards are currencies
        Assert.Equal(ErrorCode.QUEST_RECEIVED, k.Claim(a, "1"));                // already claimed
        // Day 2 stays at 0 because the day itself has not changed yet.
        Assert.Equal(new[] { 2, 0, 0 }, k.States(a).Take(3));

        // Moves the day by a count of days while now stays as it is, so claims have to follow the
        // shifted day and not the bare clock.
        world.DayShift = 1;                                                     // the servers' day hook, the clock untouched
        Assert.Equal(new[] { 2, 1, 0 }, k.States(a).Take(3));
        Assert.Equal(ErrorCode.SUCCESS, k.Claim(a, "2"));
        Balance(a);

        peers.Stop(world);
        world = World();
        // Set on the new world before the login, so that it stands on the same day as the stopped
        // one. Days 1 and 2 then read as claimed, and day 3 waits for the next shift.
        world.DayShift = 1;
        var again = LogIn(world, "moved-" + kind);
        Assert.Equal(new[] { 2, 2, 0 }, k.States(again).Take(3));
        Assert.Equal(ErrorCode.QUEST_RECEIVED, k.Claim(again, "2"));
        world.DayShift = 2;
        // The shift from 1 to 2 opens the next day in order, which shows that the claims kept over
        // the restart still count.
        Assert.Equal(ErrorCode.SUCCESS, k.Claim(again, "3"));
    }

    [Fact]
    public void TheLoginBringsThePostersOfEveryKindInOrder()
    {
        var world = World();
        // Must be set before the login, because the posters are pushed during it.
        world.Activities.Posters = ActivityPeer.DefaultPosters();
        // Logs in by hand, since the LogIn helper reads on to the lobby message and then forgets
        // what came before, the posters included.
        var a = peers.Add(new LobbyAccount(world, "posters"));
        a.PlayerData();
        var posters = a.Next<ActivityPosterListResponse>(ProtobufMessageCommand.ActivityPosterListResponse).posterInfos;
        Assert.Equal(new[] { ActivityType.NORMAL, ActivityType.HIDE, ActivityType.WEEK_LOGIN, ActivityType.SEVEN_LOGIN, ActivityType.DROP }, posters.Select(p => p.type));
        Assert.Equal((8, "102"), (posters[0].linkPostion, posters[0].id));
    }
}
