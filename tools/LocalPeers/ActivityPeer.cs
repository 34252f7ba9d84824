using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using LocalPeers.Store;
using Shop;

namespace LocalPeers;

/// <summary>One claim row of a local activity: its goal is the value of its condition row.</summary>
public sealed record ActivityClaim(string Id, string ConditionId, string Desc, int Order, string Reward);

/// <summary>One exchange row of a local activity: its cost, paid per exchange, up to <paramref name="Total"/> times.</summary>
public sealed record ActivityExchange(string Id, int Order, string Cost, int Total, string Reward);

/// <summary>One local activity: its texts are language ids.</summary>
public sealed record LocalActivity(string Id, int Label, string LabelIcon, string Name, string Title, string Desc, string Picture, string Time,
    int Order, bool Started, IReadOnlyList<ActivityClaim> Claims, IReadOnlyList<ActivityExchange> Exchanges);

/// <summary>
/// The game server's activities, from the lobby store: the activity list (34015) with each claim
/// row's progress by its condition (kills for a kill condition, wins for a win condition, 1 for the
/// login condition, battles played for any other) and state, and each exchange row's count; claims
/// (34017: 1 no such row, 2 not reached or not started, 142 claimed) and exchanges (34046: 206 used
/// up, 100/101/102 short) granting their rewards with the balance change; the recharge gifts (34042,
/// 34044: 0 to buy, 1 to claim, 2 claimed; a store order paid for a gift makes it 1, a claim grants
/// its rewards and makes it 2, and a month gift comes back to 1 each UTC day for
/// <see cref="MONTH_DAYS"/> days with its daily reward, a permanent one for good); the first charge
/// (0 until a store order is settled, 34040 grants the first-charge row's reward once); the
/// seven-day and sign-in days (one a server day, in order; an id that is no day's record id is refused); and the login posters. Handlers run on the
/// session's receive thread.
/// </summary>
public sealed class ActivityPeer
{
    public const string GIFT_ONE = "com.bugheroes.gift.one";
    public const string GIFT_SIX = "com.bugheroes.gift.six";
    public const string GIFT_MONTH = "com.bugheroes.gift.month";
    public const string GIFT_PERMANENT = "com.bugheroes.gift.permanent";
    public const int MONTH_DAYS = 30;
    public const string LOGIN_CONDITION = "8008";

    public static readonly IReadOnlyList<string> Gifts = new[] { GIFT_ONE, GIFT_SIX, GIFT_MONTH, GIFT_PERMANENT };

    /// <summary>The running activities (tests may replace them).</summary>
    public List<LocalActivity> Activities = new()
    {
        new("101", 1, "139101", "139102", "139103", "139104", "activity_login", "2026-12-01 ~ 2027-01-31", 1, true,
            new[] { new ActivityClaim("1011", LOGIN_CONDITION, "139105", 1, "currency#gold#200") },
            new[] { new ActivityExchange("1012", 2, "item#9003#5", 3, "currency#diamond#20") }),
        new("102", 1, "139101", "139106", "139107", "139108", "activity_battle", "2026-12-01 ~ 2027-01-31", 2, true,
            new[]
            {
                new ActivityClaim("1021", "8001", "139111", 1, "currency#gold#300"),
                new ActivityClaim("1022", "8004", "139112", 3, "currency#diamond#10"),
            },
            new[] { new ActivityExchange("1023", 2, "currency#gold#500", 5, "item#9002#1") }),
        new("201", 2, "139109", "139110", "139103", "139104", "activity_soon", "2027-02-01 ~ 2027-02-28", 1, false,
            new[] { new ActivityClaim("2011", LOGIN_CONDITION, "139105", 1, "currency#gold#100") },
            Array.Empty<ActivityExchange>()),
    };

    /// <summary>
    /// The posters sent at every login, in order: none unless set, so that the carousel they bring
    /// does not stand over the lobby of every test road; the servers' own start sets <see cref="DefaultPosters"/>.
    /// </summary>
    public List<ActivityPosterMsgInfo> Posters = new();

    public static List<ActivityPosterMsgInfo> DefaultPosters() => new()
    {
        new ActivityPosterMsgInfo { id = "102", type = ActivityType.NORMAL, posterImage = "poster_1", linkPostion = 8 },
        new ActivityPosterMsgInfo { id = "9", type = ActivityType.HIDE, posterImage = "poster_1", linkPostion = 1 },
        new ActivityPosterMsgInfo { id = "2", type = ActivityType.WEEK_LOGIN },
        new ActivityPosterMsgInfo { id = "3", type = ActivityType.SEVEN_LOGIN },
        new ActivityPosterMsgInfo { id = "4", type = ActivityType.DROP, posterImage = "poster_2", linkPostion = 5 },
    };

    /// <summary>The server's clock in milliseconds since 1970 (tests set it).</summary>
    public Func<long> Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private readonly LocalWorld world;

    private ActivityPeer(LocalWorld world) => this.world = world;

    private string Today => world.DayOf(Now());

    public static ActivityPeer Install(LocalWorld world)
    {
        var p = new ActivityPeer(world);
        var g = world.Game;
        g.On((int)ProtobufMessageCommand.ActivityListRequest, (s, m) => p.Answer(s, (tx, u) => (p.List(tx, u), null),
            (int)ProtobufMessageCommand.ActivityListResponse, () => new ActivityListResponse()));
        g.On((int)ProtobufMessageCommand.ReceiveActivityRequest, (s, m) =>
        {
            string id = m.Get<ReceiveActivityRequest>().itemId;
            p.Answer(s, (tx, u) => p.Claim(tx, u, id), (int)ProtobufMessageCommand.ReceiveActivityResponse,
                () => new ReceiveActivityResponse { state = ErrorCode.PLAYER_NOT_EXIST });
        });
        g.On((int)ProtobufMessageCommand.ExchangeActivityRequest, (s, m) =>
        {
            string id = m.Get<ExchangeActivityRequest>().itemId;
            p.Answer(s, (tx, u) => p.Exchange(tx, u, id), (int)ProtobufMessageCommand.ExchangeActivityResponse,
                () => new ExchangeActivityResponse { state = ErrorCode.PLAYER_NOT_EXIST });
        });
        g.On((int)ProtobufMessageCommand.RechargeListRequest, (s, m) => p.Answer(s, (tx, u) => (p.GiftList(tx, u), null),
            (int)ProtobufMessageCommand.RechargeListResponse, () => new RechargeListResponse()));
        g.On((int)ProtobufMessageCommand.ReceiveRechargeRequest, (s, m) =>
        {
            string id = m.Get<ReceiveRechargeRequest>().id;
            p.Answer(s, (tx, u) => p.ClaimGift(tx, u, id), (int)ProtobufMessageCommand.ReceiveRechargeResponse,
                () => new ReceiveRechargeResponse { state = ErrorCode.PLAYER_NOT_EXIST });
        });
        g.On((int)ProtobufMessageCommand.ReceiveFirstChargeRequest, (s, m) => p.Answer(s, p.ClaimFirstCharge,
            (int)ProtobufMessageCommand.ReceiveFirstChargeResponse, () => new ReceiveFirstChargeResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.SevenDayListRequest, (s, m) => p.Answer(s, (tx, u) => (p.SevenDays(tx, u), null),
            (int)ProtobufMessageCommand.SevenDayListResponse, () => new SevenDayListResponse()));
        g.On((int)ProtobufMessageCommand.SignInListRequest, (s, m) => p.Answer(s, (tx, u) => (p.SignIns(tx, u), null),
            (int)ProtobufMessageCommand.SignInListResponse, () => new SignInListResponse()));
        g.On((int)ProtobufMessageCommand.ReceiveSevenDayRequest, (s, m) =>
        {
            string id = m.Get<ReceiveSevenDayRequest>().id;
            p.Answer(s, (tx, u) => p.ClaimDay(tx, u, SEVEN, id, world.Tables.SevenDayRewards, st => new ReceiveSevenDayResponse { state = st }),
                (int)ProtobufMessageCommand.ReceiveSevenDayResponse, () => new ReceiveSevenDayResponse { state = ErrorCode.PLAYER_NOT_EXIST });
        });
        g.On((int)ProtobufMessageCommand.ReceiveSignInRequest, (s, m) =>
        {
            string id = m.Get<ReceiveSignInRequest>().id;
            p.Answer(s, (tx, u) => p.ClaimDay(tx, u, SIGN, id, world.Tables.SignInRewards, st => new ReceiveSignInResponse { state = st }),
                (int)ProtobufMessageCommand.ReceiveSignInResponse, () => new ReceiveSignInResponse { state = ErrorCode.PLAYER_NOT_EXIST });
        });
        return p;
    }

    private const string SEVEN = "seven";
    private const string SIGN = "sign";

    /// <summary>One request in one transaction; a session that has not logged in is refused.</summary>
    private void Answer(PeerSession s, Func<LobbyTransaction, string, (object Reply, BalanceMsgData Change)> handler, int replyId, Func<object> refusal)
    {
        if (!world.SessionUsers.TryGetValue(s, out string userId))
        {
            s.Send(replyId, refusal());
            return;
        }
        var (reply, change) = world.Store.Run(tx => handler(tx, userId));
        s.Send(replyId, reply);
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }

    // ---- activities ----

    private int Goal(string conditionId)
    {
        var table = world.Tables.Conditions;
        if (table == null || !int.TryParse(conditionId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || !table.indexMap.TryGetValue(id, out int i))
            return 1;
        return table.configs[i].value;
    }

    /// <summary>A claim row's progress from the account's battle totals by its condition's kind.</summary>
    private int Progress(LobbyTransaction tx, string userId, string conditionId)
    {
        if (conditionId == LOGIN_CONDITION)
            return 1;
        var table = world.Tables.Conditions;
        int kind = table != null && int.TryParse(conditionId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && table.indexMap.TryGetValue(id, out int i)
            ? table.configs[i].type : 0;
        var t = tx.BattleTotals(userId);
        return kind switch
        {
            2006 => t.Kills,
            2014 => t.Wins,
            _ => t.Battles,
        };
    }

    private int ClaimState(LobbyTransaction tx, string userId, ActivityClaim c)
    {
        if (tx.ActivityClaimed(userId, c.Id))
            return 2;
        return Progress(tx, userId, c.ConditionId) >= Goal(c.ConditionId) ? 1 : 0;
    }

    public ActivityListResponse List(LobbyTransaction tx, string userId)
    {
        world.PlayerIn(tx, userId);
        var reply = new ActivityListResponse();
        foreach (var a in Activities)
        {
            var info = new ActivityMsgInfo
            {
                id = a.Id, name = a.Name, title = a.Title, desc = a.Desc, type = ActivityType.NORMAL, picture = a.Picture,
                label = a.Label, labelIcon = a.LabelIcon, time = a.Time, order = a.Order, isStart = a.Started,
            };
            foreach (var c in a.Claims)
            {
                info.itemList.Add(new ActivityItemMsgInfo
                {
                    id = c.Id, conditionId = c.ConditionId, desc = c.Desc, order = c.Order, rewardDatas = c.Reward,
                    state = ClaimState(tx, userId, c), num = Math.Min(Progress(tx, userId, c.ConditionId), Goal(c.ConditionId)),
                });
            }
            foreach (var e in a.Exchanges)
            {
                info.exchangeList.Add(new ActivityExchangeMsgInfo
                {
                    id = e.Id, order = e.Order, consumeDatas = e.Cost, total = e.Total, rewardDatas = e.Reward, num = tx.ActivityExchanges(userId, e.Id),
                });
            }
            reply.activityList.Add(info);
        }
        return reply;
    }

    private (object, BalanceMsgData) Claim(LobbyTransaction tx, string userId, string itemId)
    {
        var a = Activities.FirstOrDefault(x => x.Claims.Any(c => c.Id == itemId));
        if (a == null)
            return (new ReceiveActivityResponse { state = ErrorCode.DATA_NOT_EXIST }, null);
        var claim = a.Claims.First(c => c.Id == itemId);
        int state = ClaimState(tx, userId, claim);
        if (state == 2)
            return (new ReceiveActivityResponse { state = ErrorCode.QUEST_RECEIVED }, null);
        if (!a.Started || state != 1)
            return (new ReceiveActivityResponse { state = ErrorCode.DATA_NOT_MACTH }, null);
        var grant = new ShopPeer.Grant(world, tx, userId, world.PlayerIn(tx, userId));
        ErrorCode given = grant.Give(claim.Reward);
        if (given != ErrorCode.SUCCESS)
            return (new ReceiveActivityResponse { state = given }, null);
        tx.AddActivityClaim(userId, claim.Id);
        return (new ReceiveActivityResponse { state = ErrorCode.SUCCESS }, grant.Commit());
    }

    private (object, BalanceMsgData) Exchange(LobbyTransaction tx, string userId, string itemId)
    {
        var a = Activities.FirstOrDefault(x => x.Exchanges.Any(c => c.Id == itemId));
        if (a == null)
            return (new ExchangeActivityResponse { state = ErrorCode.DATA_NOT_EXIST }, null);
        var row = a.Exchanges.First(c => c.Id == itemId);
        int num = tx.ActivityExchanges(userId, row.Id);
        if (!a.Started)
            return (new ExchangeActivityResponse { state = ErrorCode.DATA_NOT_MACTH, num = num }, null);
        if (num >= row.Total)
            return (new ExchangeActivityResponse { state = ErrorCode.EXCHANGE_TIMES_MAX, num = num }, null);
        var grant = new ShopPeer.Grant(world, tx, userId, world.PlayerIn(tx, userId));
        foreach (string cost in row.Cost.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!ShopEntry.TryParse(cost, out var e))
                return (new ExchangeActivityResponse { state = ErrorCode.DATA_NOT_MACTH, num = num }, null);
            ErrorCode paid = e.Kind == "item" ? grant.PayItem(e.Id, e.Count) : grant.Pay(cost, 10000);
            if (paid != ErrorCode.SUCCESS)
                return (new ExchangeActivityResponse { state = paid, num = num }, null);
        }
        ErrorCode given = grant.Give(row.Reward);
        if (given != ErrorCode.SUCCESS)
            return (new ExchangeActivityResponse { state = given, num = num }, null);
        tx.SetActivityExchanges(userId, row.Id, num + 1);
        return (new ExchangeActivityResponse { state = ErrorCode.SUCCESS, num = num + 1 }, grant.Commit());
    }

    // ---- recharge gifts ----

    private Table.RechargeTable.Config GiftRowOf(string giftId) =>
        Gifts.Contains(giftId) ? world.Tables.Recharge.FirstOrDefault(r => r.id == giftId) : null;

    /// <summary>Whether a store product is one of the recharge gifts (a store order may be opened for it).</summary>
    public bool IsGift(string iapid) => GiftRowOf(iapid) != null;

    private static bool Daily(string giftId) => giftId == GIFT_MONTH || giftId == GIFT_PERMANENT;

    private int GiftState(GiftRow g)
    {
        if (g == null)
            return 0;
        if (g.ClaimedDay.Length == 0)
            return 1;
        if (!Daily(g.GiftId) || string.CompareOrdinal(g.ClaimedDay, Today) >= 0)
            return 2;
        if (g.GiftId == GIFT_MONTH && DaysBetween(g.BoughtDay, Today) >= MONTH_DAYS)
            return 2;
        return 1;
    }

    private static int DaysBetween(string from, string to) =>
        (int)(DateTime.ParseExact(to, "yyyy-MM-dd", CultureInfo.InvariantCulture) - DateTime.ParseExact(from, "yyyy-MM-dd", CultureInfo.InvariantCulture)).TotalDays;

    public RechargeListResponse GiftList(LobbyTransaction tx, string userId)
    {
        world.PlayerIn(tx, userId);
        var reply = new RechargeListResponse();
        foreach (string id in Gifts)
        {
            if (GiftRowOf(id) != null)
                reply.infos.Add(new RechargeMsgInfo { id = id, state = GiftState(tx.Gift(userId, id)) });
        }
        return reply;
    }

    /// <summary>A settled store order of a gift: the gift is bought (a month gift bought again starts its days again). Inside the settling transaction.</summary>
    public void Bought(LobbyTransaction tx, string userId, string giftId) =>
        tx.SaveGift(userId, new GiftRow(giftId, Today, ""));

    /// <summary>Any settled store order: the first charge becomes claimable. Inside the settling transaction.</summary>
    public void Recharged(LobbyTransaction tx, string userId)
    {
        if (tx.FirstCharge(userId) == 0)
            tx.SetFirstCharge(userId, 1);
    }

    private (object, BalanceMsgData) ClaimGift(LobbyTransaction tx, string userId, string giftId)
    {
        var row = GiftRowOf(giftId);
        if (row == null)
            return (new ReceiveRechargeResponse { state = ErrorCode.DATA_NOT_EXIST }, null);
        GiftRow g = tx.Gift(userId, giftId);
        int state = GiftState(g);
        if (state != 1)
            return (new ReceiveRechargeResponse { state = state == 0 ? ErrorCode.DATA_NOT_MACTH : ErrorCode.QUEST_RECEIVED }, null);
        string reward = g.ClaimedDay.Length == 0 ? row.reward : row.dayRewardDisplay;
        var grant = new ShopPeer.Grant(world, tx, userId, world.PlayerIn(tx, userId));
        ErrorCode given = grant.Give(reward);
        if (given != ErrorCode.SUCCESS)
            return (new ReceiveRechargeResponse { state = given }, null);
        tx.SaveGift(userId, g with { ClaimedDay = Today });
        return (new ReceiveRechargeResponse { state = ErrorCode.SUCCESS }, grant.Commit());
    }

    // ---- first charge ----

    public int FirstChargeOf(string userId) => world.Store.Run(tx => tx.FirstCharge(userId));

    private (object, BalanceMsgData) ClaimFirstCharge(LobbyTransaction tx, string userId)
    {
        int state = tx.FirstCharge(userId);
        if (state != 1)
            return (new ReceiveFirstChargeResponse { state = state == 0 ? ErrorCode.DATA_NOT_MACTH : ErrorCode.QUEST_RECEIVED }, null);
        var grant = new ShopPeer.Grant(world, tx, userId, world.PlayerIn(tx, userId));
        ErrorCode given = grant.Give(world.Tables.FirstChargeReward);
        if (given != ErrorCode.SUCCESS)
            return (new ReceiveFirstChargeResponse { state = given }, null);
        tx.SetFirstCharge(userId, 2);
        return (new ReceiveFirstChargeResponse { state = ErrorCode.SUCCESS }, grant.Commit());
    }

    // ---- seven-day and sign-in days ----

    /// <summary>The days of a kind: claimed 2; the first unclaimed 1 when nothing was claimed today; the others 0.</summary>
    private List<(int Day, string Reward, int State)> Days(LobbyTransaction tx, string userId, string kind, IReadOnlyList<string> rewards)
    {
        var claims = tx.DayClaims(userId, kind);
        bool today = claims.Values.Contains(Today);
        var days = new List<(int, string, int)>();
        bool next = true;
        for (int d = 1; d <= rewards.Count; d++)
        {
            int state = claims.ContainsKey(d) ? 2 : next && !today ? 1 : 0;
            if (!claims.ContainsKey(d))
                next = false;
            days.Add((d, rewards[d - 1], state));
        }
        return days;
    }

    public SevenDayListResponse SevenDays(LobbyTransaction tx, string userId)
    {
        var reply = new SevenDayListResponse();
        foreach (var (day, reward, state) in Days(tx, userId, SEVEN, world.Tables.SevenDayRewards))
            reply.msgList.Add(new SevenDayMsgInfo { id = day.ToString(CultureInfo.InvariantCulture), reward = reward, state = state });
        return reply;
    }

    public SignInListResponse SignIns(LobbyTransaction tx, string userId)
    {
        var reply = new SignInListResponse();
        foreach (var (day, reward, state) in Days(tx, userId, SIGN, world.Tables.SignInRewards))
            reply.msgList.Add(new SignInMsgInfo { id = day.ToString(CultureInfo.InvariantCulture), reward = reward, state = state });
        return reply;
    }

    private (object, BalanceMsgData) ClaimDay(LobbyTransaction tx, string userId, string kind, string dayId, IReadOnlyList<string> rewards, Func<ErrorCode, object> reply)
    {
        // The id must be a day's record id exactly: " 1", "+1" or "01" name no record.
        if (!int.TryParse(dayId, NumberStyles.None, CultureInfo.InvariantCulture, out int day) || day < 1 || day > rewards.Count
            || dayId != day.ToString(CultureInfo.InvariantCulture))
            return (reply(ErrorCode.DATA_NOT_EXIST), null);
        var state = Days(tx, userId, kind, rewards)[day - 1].State;
        if (state != 1)
            return (reply(state == 2 ? ErrorCode.QUEST_RECEIVED : ErrorCode.DATA_NOT_MACTH), null);
        var grant = new ShopPeer.Grant(world, tx, userId, world.PlayerIn(tx, userId));
        ErrorCode given = grant.Give(rewards[day - 1]);
        if (given != ErrorCode.SUCCESS)
            return (reply(given), null);
        tx.AddDayClaim(userId, kind, day, Today);
        return (reply(ErrorCode.SUCCESS), grant.Commit());
    }

    /// <summary>The login's seven-day and sign-in lists.</summary>
    public (SevenDayListResponse Seven, SignInListResponse Sign) DaysOf(string userId) =>
        world.Store.Run(tx => (SevenDays(tx, userId), SignIns(tx, userId)));
}
