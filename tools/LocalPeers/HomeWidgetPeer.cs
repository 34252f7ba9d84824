/*
 * Serves the home screen's widget requests from a per-account widget row and player row, both read
 * and written through a store transaction. Install registers the handlers on the game peer; each
 * request then passes through Answer, which finds the logged-in user, runs one handler in one
 * transaction and sends the reply, then the balance change if there is one. Handlers begin with
 * WidgetsIn, or OnlineDayIn which wraps it, so they work on a row already brought up to the
 * present. They check their conditions before taking or granting anything, and most rewards go
 * through Grant, which also saves both rows. WidgetTables holds the tunable numbers and reward
 * strings the handlers read.
 */
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>What the home screen's widgets take from the shipped option and online-reward tables (defaults without them).</summary>
public sealed class WidgetTables
{
    /// <summary>
    /// Keys taken for one epic box; OpenBox treats a value below 1 as 1.
    /// </summary>
    public int EpicModulus = 3;
    public int RareModulus = 2;
    public int EpicKeysPerAdvert = 3;
    public int RareKeysPerAdvert = 2;
    public int MedalsPerAdvert = 2;
    /// <summary>
    /// Regeneration stops at this count, but it does not limit grants: an advert can lift the
    /// medals above it.
    /// </summary>
    public int MedalCap = 10;
    /// <summary>
    /// One entry per strip advert, taken in order by the account's count, so the length of the list
    /// is also the number of claims allowed.
    /// </summary>
    public List<string> AdRewards = new() { "currency#gold#50", "currency#diamond#2", "currency#gold#100" };
    public string AdFinalReward = "currency#gold#200,currency#diamond#5";
    /// <summary>
    /// Seconds count from the start of the account's online day, not from the previous reward: by
    /// default the three fall due 5, 15 and 30 minutes after it.
    /// </summary>
    public List<(int Id, string Reward, int Seconds)> Online = new()
    {
        (1, "currency#gold#100", 300), (2, "currency#gold#200", 900), (3, "currency#diamond#5", 1800),
    };

    /// <summary>
    /// Starts from the defaults and overwrites them with the table's values. The option table must
    /// have at least one row, since its first row is read without a check; the online table may be
    /// null.
    /// </summary>
    public static WidgetTables From(Table.OptionTable option, Table.RewardOnlineTable online)
    {
        var t = new WidgetTables();
        var row = option.configs[0];
        t.EpicModulus = option.GetEpicKeyConsumCount();
        t.RareModulus = option.GetRareKeyConsumCount();
        t.EpicKeysPerAdvert = row.epicKeyAdver;
        t.RareKeysPerAdvert = row.rareKeyAdver;
        t.MedalsPerAdvert = row.rareMedalAdver;
        t.MedalCap = row.winRareKeyTop;
        // An empty list would leave the strip with no claims at all, so the default rewards stay
        // in that case.
        if (row.adRewardList.Count > 0)
            t.AdRewards = new List<string>(row.adRewardList);
        if (!string.IsNullOrEmpty(row.adverFinalReward))
            t.AdFinalReward = row.adverFinalReward;
        // Sorting by id fixes the order in which OnlineList sends the rewards, whatever the order
        // of the table's rows.
        if (online != null && online.configs.Count > 0)
            t.Online = online.configs.OrderBy(c => c.id).Select(c => (c.id, c.reward, c.receiveTime)).ToList();
        return t;
    }
}

/// <summary>
/// The game server's side of the home screen's widgets, from the lobby store: the key boxes (30080:
/// a box takes its modulus of keys and grants its configured rewards), the medal adverts (30102:
/// claims left and a cooldown per advert), the rare medals regenerating to the cap (30088), the
/// challenge refresh time, the season pass (34052 to 34059: medals from battles, claims, levels for
/// diamonds, the gold track's unlock), the online rewards by the reward table (36011, 36013) and the
/// advert strip's count (30070). Every success that changes holdings is followed by the balance
/// change (30009). The unlock is a plain request, as the client makes no store purchase for it: the
/// local server charges nothing for it.
/// </summary>
public sealed class HomeWidgetPeer
{
    public const string EPIC_BOX = "100002";
    public const string RARE_BOX = "100003";
    public const int ADVERT_CLAIMS = 3;
    public const long ADVERT_COOLDOWN_MS = 120_000;
    public const long MEDAL_REGEN_MS = 600_000;
    public const int CHALLENGE_INTERVAL_HOURS = 24;
    public const int LEVEL_PRICE = 50;
    public const int SEASON_TITLE = 181001;
    public const string SEASON_NAME = "S1";
    public const string UNLOCK_REWARD = "currency#diamond#100,currency#gold#500,head#2#1";

    /// <summary>The season's medal thresholds, one level each.</summary>
    public static readonly int[] SeasonThresholds = { 0, 5, 12, 20, 30, 45, 60, 80, 100, 130 };

    /// <summary>What each box grants.</summary>
    public static readonly IReadOnlyDictionary<string, string> BoxRewards = new Dictionary<string, string>
    {
        [EPIC_BOX] = "currency#gold#300,currency#diamond#10",
        [RARE_BOX] = "currency#gold#150",
    };

    /// <summary>
    /// Levels count from 1 and the amount grows with them: level 3 gives "currency#gold#150".
    /// </summary>
    public static string FreeReward(int level) => "currency#gold#" + (50 * level).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The gold track pays diamonds, 5 per level: level 3 gives "currency#diamond#15".
    /// </summary>
    public static string GoldReward(int level) => "currency#diamond#" + (5 * level).ToString(CultureInfo.InvariantCulture);

    private readonly LocalWorld world;

    /// <summary>The server's clock in milliseconds since 1970 (tests set it).</summary>
    public Func<long> Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Read from the world at each use rather than kept, so a replaced set of tables takes effect
    /// on the next request.
    /// </summary>
    private WidgetTables T => world.Tables.Widgets;

    private HomeWidgetPeer(LocalWorld world) => this.world = world;

    /// <summary>
    /// Creates the peer and binds its handlers to the world's game peer. GamePeer.On keeps one
    /// handler per command id, so this replaces answers registered earlier for the same ids, and a
    /// later On replaces these. Each registration also carries a refusal reply of the matching
    /// type, used when the session has no user.
    /// </summary>
    public static HomeWidgetPeer Install(LocalWorld world)
    {
        var p = new HomeWidgetPeer(world);
        var g = world.Game;
        g.On((int)ProtobufMessageCommand.OpenMainUIBoxRequest, (s, m) => p.Answer(s, m.Get<OpenMainUIBoxRequest>(), p.OpenBox,
            (int)ProtobufMessageCommand.OpenMainUIBoxResponse, () => new OpenMainUIBoxResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.ReceiveMedalADRequest, (s, m) => p.Answer(s, m.Get<ReceiveMedalADRequest>(), p.ClaimAdvert,
            (int)ProtobufMessageCommand.ReceiveMedalADResponse, () => new ReceiveMedalADResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.RareMedalInfoRequest, (s, m) => p.Answer(s, m.Get<RareMedalInfoRequest>(), p.Medals,
            (int)ProtobufMessageCommand.RareMedalInfoResponse, () => new RareMedalInfoResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.MonthQuestListRequest, (s, m) => p.Answer(s, m.Get<MonthQuestListRequest>(), (tx, u, _) => p.Season(tx, u),
            (int)ProtobufMessageCommand.MonthQuestListResponse, () => new MonthQuestListResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.ReceiveMedalRewardRequest, (s, m) => p.Answer(s, m.Get<ReceiveMedalRewardRequest>(), p.ClaimSeason,
            (int)ProtobufMessageCommand.ReceiveMedalRewardResponse, () => new ReceiveMedalRewardResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.BuyMedalHonorRequest, (s, m) => p.Answer(s, m.Get<BuyMedalHonorRequest>(), p.BuyLevel,
            (int)ProtobufMessageCommand.BuyMedalHonorResponse, () => new BuyMedalHonorResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.UnlockMedalRequest, (s, m) => p.Answer(s, m.Get<UnlockMedalRequest>(), p.Unlock,
            (int)ProtobufMessageCommand.UnlockMedalResponse, () => new UnlockMedalResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.OnlineRewardInfoRequest, (s, m) => p.Answer(s, m.Get<OnlineRewardInfoRequest>(), (tx, u, _) => p.OnlineList(tx, u),
            (int)ProtobufMessageCommand.OnlineRewardInfoResponse, () => new OnlineRewardInfoResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.ReceiveOnlineRewardRequest, (s, m) => p.Answer(s, m.Get<ReceiveOnlineRewardRequest>(), p.ClaimOnline,
            (int)ProtobufMessageCommand.ReceiveOnlineRewardResponse, () => new ReceiveOnlineRewardResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        g.On((int)ProtobufMessageCommand.HomeADRewardRequest, (s, m) => p.Answer(s, m.Get<HomeADRewardRequest>(), p.StripAdvert,
            (int)ProtobufMessageCommand.HomeADRewardResponse, () => new HomeADRewardResponse { state = ErrorCode.PLAYER_NOT_EXIST }));
        return p;
    }

    /// <summary>A reply, and the balance change it brings when it changed holdings.</summary>
    private readonly record struct Outcome(int ReplyId, object Reply, BalanceMsgData Change = null);

    /// <summary>
    /// A handler gets the open transaction and the logged-in user's id, and returns its reply
    /// instead of sending it, which leaves the sending to Answer after the store's run.
    /// </summary>
    private delegate Outcome Handler<T>(LobbyTransaction tx, string userId, T request);

    /// <summary>One request in one transaction; a session that has not logged in is refused (103).</summary>
    private void Answer<T>(PeerSession s, T request, Handler<T> handler, int replyId, Func<object> refusal)
    {
        // The user comes from the session's login and not from the request, so a handler only
        // touches the rows of the account logged in on that connection.
        if (!world.SessionUsers.TryGetValue(s, out string userId))
        {
            s.Send(replyId, refusal());
            return;
        }
        // Nothing is sent until the run has returned. If the handler throws, the client gets no
        // reply from here; the exception reaches the session's receive loop, which logs it and
        // goes on with the next frame.
        Outcome outcome = world.Store.Run(tx => handler(tx, userId, request));
        s.Send(outcome.ReplyId, outcome.Reply);
        // The reply goes first and the new totals after it. A null change means there is nothing
        // to announce, as with refusals and plain queries.
        if (outcome.Change != null)
            RewardPeer.SendBalance(s, outcome.Change);
    }

    // ---- the account's widget row ----

    /// <summary>The account's widgets, made on first use and brought up to now (medals regenerated, the refresh moved on).</summary>
    public WidgetRow WidgetsIn(LobbyTransaction tx, string userId)
    {
        world.PlayerIn(tx, userId);
        long now = Now();
        WidgetRow w = tx.FindWidgets(userId);
        if (w == null)
        {
            // A new account starts two medals below the cap, with the next due in one period: a
            // cap of 10 gives 8 medals and 10 minutes to wait. Math.Max keeps a cap below 2 from
            // giving a negative count.
            w = new WidgetRow
            {
                UserId = userId,
                RareMedal = Math.Max(0, T.MedalCap - 2),
                RareMedalTime = now + MEDAL_REGEN_MS,
                ChallengeTime = NextMidnight(now),
            };
            // Creates adverts 1 to 3, the ids ClaimAdvert can then find. A cooldown end of 0 lies
            // in the past, so the first claim of each is open at once.
            for (int id = 1; id <= 3; id++)
                tx.SetMedalAdvert(userId, id, ADVERT_CLAIMS, 0);
        }
        // Must run before a handler reads the medals, because regeneration has no timer: it is
        // worked out here from the time that has passed.
        Regenerate(w, now, T.MedalCap);
        // Moves on in whole 24-hour steps, so the refresh stays at midnight UTC however long the
        // account was away. A refresh due exactly now counts as past, which leaves the time
        // strictly in the future.
        while (w.ChallengeTime <= now)
            w.ChallengeTime += CHALLENGE_INTERVAL_HOURS * 3_600_000L;
        // Saves on every call, even for a plain query, so the regenerated medals and the times
        // moved on are kept.
        tx.SaveWidgets(w);
        return w;
    }

    /// <summary>One medal each period until the cap; at the cap there is no next regeneration (time 0).</summary>
    public static void Regenerate(WidgetRow w, long now, int cap)
    {
        // Medals above the cap, which adverts can bring, are left as they are; only the timer is
        // cleared.
        if (w.RareMedal >= cap)
        {
            w.RareMedalTime = 0;
            return;
        }
        // Below the cap with no timer running means the medals have only now been seen short of
        // it, so a full period starts here.
        if (w.RareMedalTime <= 0)
            w.RareMedalTime = now + MEDAL_REGEN_MS;
        // Catches up on each period missed and advances from the due time, not from now, so part
        // of a period is not lost. With 7 medals, a cap of 10 and a due time 650,000 ms ago, the
        // count goes to 8 and then 9, and the next medal is due in 550,000 ms.
        while (w.RareMedal < cap && w.RareMedalTime <= now)
        {
            w.RareMedal++;
            w.RareMedalTime += MEDAL_REGEN_MS;
        }
        // The loop may have reached the cap and left a future due time behind; clearing it
        // restores the rule that a full count has time 0.
        if (w.RareMedal >= cap)
            w.RareMedalTime = 0;
    }

    /// <summary>
    /// The start of the next UTC day in milliseconds since 1970. A time exactly at midnight gives
    /// the following midnight, so the result is later than the time passed in.
    /// </summary>
    private static long NextMidnight(long now) =>
        (DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime.Date.AddDays(1) - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Fills a login's player data with the account's keys, medals, adverts, the strip's count and the challenge refresh.</summary>
    public void Fill(LobbyTransaction tx, string userId, InitGameDataResponse data)
    {
        WidgetRow w = WidgetsIn(tx, userId);
        data.epicKey = w.EpicKey;
        data.rareKey = w.RareKey;
        data.rareMedal = w.RareMedal;
        data.rareMedalTime = w.RareMedalTime;
        data.challengeUpdateTime = w.ChallengeTime;
        data.challengeUpdateTimeInterval = CHALLENGE_INTERVAL_HOURS;
        data.adNum = w.AdNum;
        // Emptied first so that filling the same reply object again does not list the adverts
        // twice.
        data.medalAdDatas.Clear();
        foreach (var (id, (count, until)) in tx.MedalAdverts(userId))
            data.medalAdDatas.Add(new MedalADMsgData { medalId = id, adCount = count, adCDTime = until });
    }

    /// <summary>The keys and season medals a battle brings: its first medals as epic keys and season medals, its second as rare keys.</summary>
    public BalanceMsgData AfterBattle(string userId, int medal1, int medal2)
    {
        // Runs its own transaction and returns the change for the caller to send. Negative counts
        // add nothing. With medal1 = 4 and medal2 = 2 the account gains 4 epic keys, 4 season
        // medals and 2 rare keys; the change lists only the two key totals, not the season medals.
        return world.Store.Run(tx =>
        {
            WidgetRow w = WidgetsIn(tx, userId);
            w.EpicKey += Math.Max(0, medal1);
            w.RareKey += Math.Max(0, medal2);
            w.SeasonMedal += Math.Max(0, medal1);
            tx.SaveWidgets(w);
            var change = new BalanceMsgData();
            change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.EPIC_KEY, value = w.EpicKey });
            change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.RARE_KEY, value = w.RareKey });
            return change;
        });
    }

    // ---- rewards ----

    /// <summary>
    /// Grants a reward list ("kind#id#count" joined by ','): gold, diamonds, keys, rare medals and
    /// backpack items; returns the balance change with the new totals, or null when nothing changed.
    /// </summary>
    internal BalanceMsgData Grant(LobbyTransaction tx, PlayerRow p, WidgetRow w, string rewards, BalanceMsgData change = null)
    {
        // A null or empty list grants nothing but still reaches the saves below.
        foreach (string entry in (rewards ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = entry.Split('#');
            // Entries with fewer than three fields, or whose count is not a positive integer, are
            // skipped, and the rest of the list is still granted. A grant can therefore never
            // lower a holding.
            if (f.Length < 3 || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0)
                continue;
            // Created at the first entry with a valid count, before its kind is looked at; a
            // change passed in by the caller is extended instead, so totals already set there go
            // out together with these.
            change ??= new BalanceMsgData();
            if (f[0] == "currency")
            {
                // Each case adds to the row and then reports the new total, not the amount added.
                // Currency names not listed here change nothing.
                switch (f[1])
                {
                    case "gold": p.Gold += n; Set(change, BalanceMsgType.GOLD, p.Gold); break;
                    case "diamond": p.Diamond += n; Set(change, BalanceMsgType.DIAMOND, p.Diamond); break;
                    case "epicKey": w.EpicKey += n; Set(change, BalanceMsgType.EPIC_KEY, w.EpicKey); break;
                    case "rareKey": w.RareKey += n; Set(change, BalanceMsgType.RARE_KEY, w.RareKey); break;
                    case "rareMedal": w.RareMedal += n; Set(change, BalanceMsgType.RARE_MEDAL, w.RareMedal); break;
                }
            }
            else if (f[0] == "item")
            {
                // SetItem is given the whole count, so the number held is read first; an item not
                // yet held counts as 0.
                int held = tx.Items(p.UserId).TryGetValue(f[1], out int c) ? c : 0;
                tx.SetItem(p.UserId, f[1], held + n);
                change.items.Add(new ItemMsgData { type = BalanceMsgType.ITEM, itemId = f[1], count = held + n });
            }
        }
        // Both rows are saved even if nothing was granted. Callers rely on this: the keys OpenBox
        // takes, the unlock flag and the strip's count are set on the row before Grant and have no
        // save of their own.
        tx.SavePlayer(p);
        tx.SaveWidgets(w);
        return change;
    }

    /// <summary>
    /// Keeps one entry per currency, holding the latest total. When a list grants gold twice, 100
    /// and then 200 on top of 1,000, the change ends with the single value 1,300.
    /// </summary>
    private static void Set(BalanceMsgData change, BalanceMsgType type, int value)
    {
        change.currencys.RemoveAll(c => c.type == type);
        change.currencys.Add(new CurrencyMsgData { type = type, value = value });
    }

    // ---- key boxes ----

    private Outcome OpenBox(LobbyTransaction tx, string userId, OpenMainUIBoxRequest request)
    {
        const int reply = (int)ProtobufMessageCommand.OpenMainUIBoxResponse;
        WidgetRow w = WidgetsIn(tx, userId);
        bool epic = request.boxId == EPIC_BOX;
        // Only the two known ids pass, which the BoxRewards lookup below depends on.
        if (!epic && request.boxId != RARE_BOX)
            return new Outcome(reply, new OpenMainUIBoxResponse { state = ErrorCode.DATA_NOT_EXIST });
        // At least one key is taken: a table value of 0 would make the box free, and a negative
        // one would add keys.
        int modulus = Math.Max(1, epic ? T.EpicModulus : T.RareModulus);
        if ((epic ? w.EpicKey : w.RareKey) < modulus)
            return new Outcome(reply, new OpenMainUIBoxResponse { state = epic ? ErrorCode.EPIC_KEY_NOT_ENOUGH : ErrorCode.RARE_KEY_NOT_ENOUGH });
        var change = new BalanceMsgData();
        if (epic)
        {
            w.EpicKey -= modulus;
            Set(change, BalanceMsgType.EPIC_KEY, w.EpicKey);
        }
        else
        {
            w.RareKey -= modulus;
            Set(change, BalanceMsgType.RARE_KEY, w.RareKey);
        }
        // Passing the change along puts the keys left and the rewards into one balance message. An
        // account with 7 epic keys and a modulus of 3 ends with 4 keys, 300 more gold and 10 more
        // diamonds.
        Grant(tx, world.PlayerIn(tx, userId), w, BoxRewards[request.boxId], change);
        return new Outcome(reply, new OpenMainUIBoxResponse { state = 0 }, change);
    }

    // ---- medal adverts ----

    private Outcome ClaimAdvert(LobbyTransaction tx, string userId, ReceiveMedalADRequest request)
    {
        const int reply = (int)ProtobufMessageCommand.ReceiveMedalADResponse;
        WidgetRow w = WidgetsIn(tx, userId);
        var adverts = tx.MedalAdverts(userId);
        if (!adverts.TryGetValue(request.medalId, out var ad))
            return new Outcome(reply, new ReceiveMedalADResponse { state = ErrorCode.DATA_NOT_EXIST });
        long now = Now();
        // Checked before the cooldown, so an advert with no claims left reports the limit even
        // while it is still cooling down.
        if (ad.Count < 1)
            return new Outcome(reply, new ReceiveMedalADResponse { state = ErrorCode.AD_HOME_REWARD_MAX, adCount = 0, adCDTime = ad.CooldownUntil });
        // A cooldown that ends exactly now no longer blocks the claim.
        if (ad.CooldownUntil > now)
            return new Outcome(reply, new ReceiveMedalADResponse { state = ErrorCode.GOODS_AD_CDING, adCount = ad.Count, adCDTime = ad.CooldownUntil });
        int count = ad.Count - 1;
        long until = now + ADVERT_COOLDOWN_MS;
        // Advert counts are stored apart from the widget row, so this write is needed besides the
        // saves in Grant.
        tx.SetMedalAdvert(userId, request.medalId, count, until);
        // Builds a reward string so that the payout takes the same path as the others. The last
        // case covers id 3, since unknown ids were refused above.
        string reward = request.medalId switch
        {
            1 => "currency#epicKey#" + T.EpicKeysPerAdvert,
            2 => "currency#rareKey#" + T.RareKeysPerAdvert,
            _ => "currency#rareMedal#" + T.MedalsPerAdvert,
        };
        BalanceMsgData change = Grant(tx, world.PlayerIn(tx, userId), w, reward);
        return new Outcome(reply, new ReceiveMedalADResponse { state = 0, adCount = count, adCDTime = until }, change);
    }

    // ---- rare medals ----

    private Outcome Medals(LobbyTransaction tx, string userId, RareMedalInfoRequest _)
    {
        WidgetRow w = WidgetsIn(tx, userId);
        return new Outcome((int)ProtobufMessageCommand.RareMedalInfoResponse,
            new RareMedalInfoResponse { state = 0, rareMedal = w.RareMedal, rareMedalTime = w.RareMedalTime });
    }

    // ---- the season pass ----

    private static long SeasonEnd(long now)
    {
        // The season ends at the first moment of the next UTC month; AddMonths carries December
        // over into January of the next year.
        DateTime d = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime;
        return (new DateTime(d.Year, d.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1) - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
    }

    /// <summary>
    /// 2 is claimed, 1 can be claimed, 0 is not reached. The claim is tested first, or a claimed
    /// level would show as open again. With 12 medals and no claims, level 3 (threshold 12) is 1
    /// and level 4 (threshold 20) is 0.
    /// </summary>
    private static int RowState(int medal, int level, HashSet<int> claimed) =>
        claimed.Contains(level) ? 2 : medal >= SeasonThresholds[level - 1] ? 1 : 0;

    private static MedalRewardMsgInfo FreeRow(int medal, int level, HashSet<int> claimed) => new()
    {
        index = level, reward = FreeReward(level), value = SeasonThresholds[level - 1], state = RowState(medal, level, claimed),
    };

    /// <summary>
    /// The state reflects medals and claims only, not whether the track is unlocked; the season
    /// reply carries that separately, and ClaimSeason enforces it.
    /// </summary>
    private static MedalRewardMsgInfo GoldRow(int medal, int level, HashSet<int> claimed) => new()
    {
        index = level, reward = GoldReward(level), value = SeasonThresholds[level - 1], state = RowState(medal, level, claimed),
    };

    /// <summary>The season as the pass screen and the login get it.</summary>
    private Outcome Season(LobbyTransaction tx, string userId)
    {
        // Claims are kept per track, 0 for free and 1 for gold, the same numbers a claim request
        // sends as its type.
        WidgetRow w = WidgetsIn(tx, userId);
        var free = tx.SeasonClaims(userId, 0);
        var gold = tx.SeasonClaims(userId, 1);
        var reply = new MonthQuestListResponse
        {
            state = 0,
            unlock = w.SeasonUnlocked,
            endTime = SeasonEnd(Now()),
            medal = w.SeasonMedal,
            banner = string.Empty,
            title = SEASON_TITLE,
            levelPrice = LEVEL_PRICE,
            monthCardId = SEASON_NAME,
            unlockReward = UNLOCK_REWARD,
            icon = "month_1",
        };
        // Levels count from 1 while the thresholds are indexed from 0, hence the level - 1 in the
        // row helpers.
        for (int level = 1; level <= SeasonThresholds.Length; level++)
        {
            reply.freeMedals.Add(FreeRow(w.SeasonMedal, level, free));
            reply.goldMedals.Add(GoldRow(w.SeasonMedal, level, gold));
        }
        return new Outcome((int)ProtobufMessageCommand.MonthQuestListResponse, reply);
    }

    /// <summary>The season reply of a login.</summary>
    public MonthQuestListResponse SeasonOf(string userId) => (MonthQuestListResponse)world.Store.Run(tx => Season(tx, userId)).Reply;

    private Outcome ClaimSeason(LobbyTransaction tx, string userId, ReceiveMedalRewardRequest request)
    {
        const int reply = (int)ProtobufMessageCommand.ReceiveMedalRewardResponse;
        WidgetRow w = WidgetsIn(tx, userId);
        int level = request.index;
        // The range check must come before the threshold is looked up, as a level outside it would
        // index past the array.
        if (level < 1 || level > SeasonThresholds.Length || (request.type != 0 && request.type != 1))
            return new Outcome(reply, new ReceiveMedalRewardResponse { state = ErrorCode.DATA_NOT_EXIST });
        if (request.type == 1 && !w.SeasonUnlocked)
            return new Outcome(reply, new ReceiveMedalRewardResponse { state = ErrorCode.MEDAL_LOCKED });
        if (w.SeasonMedal < SeasonThresholds[level - 1])
            return new Outcome(reply, new ReceiveMedalRewardResponse { state = ErrorCode.DATA_NOT_MACTH });
        // Recording the claim comes last because it also writes: an earlier place would use up the
        // level for a request that is then refused. False means this level of this track was
        // already claimed.
        if (!tx.AddSeasonClaim(userId, request.type, level))
            return new Outcome(reply, new ReceiveMedalRewardResponse { state = ErrorCode.QUEST_RECEIVED });
        BalanceMsgData change = Grant(tx, world.PlayerIn(tx, userId), w, request.type == 0 ? FreeReward(level) : GoldReward(level));
        return new Outcome(reply, new ReceiveMedalRewardResponse { state = 0 }, change);
    }

    /// <summary>A level for diamonds: only the first level not reached, after a reached one; the medals rise to its threshold.</summary>
    private Outcome BuyLevel(LobbyTransaction tx, string userId, BuyMedalHonorRequest request)
    {
        const int reply = (int)ProtobufMessageCommand.BuyMedalHonorResponse;
        WidgetRow w = WidgetsIn(tx, userId);
        // Zero-based position of the level being bought. A request for level 4 gives 3, so the
        // medals must be from 12 to 19 and then rise to 20. Level 1 is refused, as no level comes
        // before it.
        int i = request.index - 1;
        if (i < 1 || i >= SeasonThresholds.Length || !(SeasonThresholds[i - 1] <= w.SeasonMedal && w.SeasonMedal < SeasonThresholds[i]))
            return new Outcome(reply, new BuyMedalHonorResponse { state = ErrorCode.DATA_NOT_MACTH, medal = w.SeasonMedal });
        PlayerRow p = world.PlayerIn(tx, userId);
        if (p.Diamond < LEVEL_PRICE)
            return new Outcome(reply, new BuyMedalHonorResponse { state = ErrorCode.DIAMOND_NOT_ENOUGH, medal = w.SeasonMedal });
        p.Diamond -= LEVEL_PRICE;
        // Set to the threshold and not increased by it, so medals already earned towards the level
        // are absorbed.
        w.SeasonMedal = SeasonThresholds[i];
        // No reward is granted here, so both rows are saved directly instead of through Grant.
        tx.SavePlayer(p);
        tx.SaveWidgets(w);
        var answer = new BuyMedalHonorResponse { state = 0, medal = w.SeasonMedal };
        // Sends back only the bought level's rows, built after the medals rose so that they show
        // it as reached.
        answer.freeMedals.Add(FreeRow(w.SeasonMedal, i + 1, tx.SeasonClaims(userId, 0)));
        answer.goldMedals.Add(GoldRow(w.SeasonMedal, i + 1, tx.SeasonClaims(userId, 1)));
        var change = new BalanceMsgData();
        Set(change, BalanceMsgType.DIAMOND, p.Diamond);
        return new Outcome(reply, answer, change);
    }

    private Outcome Unlock(LobbyTransaction tx, string userId, UnlockMedalRequest _)
    {
        const int reply = (int)ProtobufMessageCommand.UnlockMedalResponse;
        WidgetRow w = WidgetsIn(tx, userId);
        if (w.SeasonUnlocked)
            return new Outcome(reply, new UnlockMedalResponse { state = ErrorCode.MEDAL_UNLOCKED });
        // Set before Grant, which saves the row with the flag; a second request then stops at the
        // check above.
        w.SeasonUnlocked = true;
        BalanceMsgData change = Grant(tx, world.PlayerIn(tx, userId), w, UNLOCK_REWARD);
        return new Outcome(reply, new UnlockMedalResponse { state = 0 }, change);
    }

    // ---- online rewards ----

    private static string Day(long now) => DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day's online window starts at the account's first look that day (UTC).</summary>
    private WidgetRow OnlineDayIn(LobbyTransaction tx, string userId)
    {
        WidgetRow w = WidgetsIn(tx, userId);
        long now = Now();
        string day = Day(now);
        // The stored day differs on the first look of a new day, which restarts the window. Later
        // looks that day keep the start, so asking again does not push the rewards back.
        if (w.OnlineDay != day)
        {
            w.OnlineDay = day;
            w.OnlineStart = now;
            tx.SaveWidgets(w);
        }
        return w;
    }

    private Outcome OnlineList(LobbyTransaction tx, string userId)
    {
        WidgetRow w = OnlineDayIn(tx, userId);
        // Claims are looked up under the day's key, so those of earlier days no longer count and
        // each reward opens again.
        var claimed = tx.OnlineClaims(userId, w.OnlineDay);
        long now = Now();
        var reply = new OnlineRewardInfoResponse { state = 0, resetTime = "00:00 UTC" };
        foreach (var (id, reward, seconds) in T.Online)
        {
            // The 1000L makes the product a long before it is added to the millisecond clock: 300
            // seconds falls due 300,000 ms after the start.
            long time = w.OnlineStart + seconds * 1000L;
            reply.rewardInfos.Add(new OnlineRewardMsgInfo
            {
                index = id.ToString(CultureInfo.InvariantCulture),
                reward = reward,
                time = time,
                state = claimed.Contains(id) ? 2 : now >= time ? 1 : 0,
            });
        }
        return new Outcome((int)ProtobufMessageCommand.OnlineRewardInfoResponse, reply);
    }

    /// <summary>The online-reward reply of a login.</summary>
    public OnlineRewardInfoResponse OnlineOf(string userId) => (OnlineRewardInfoResponse)world.Store.Run(tx => OnlineList(tx, userId)).Reply;

    /// <summary>
    /// A claim may be the account's first look of the day, in which case OnlineDayIn starts the
    /// window now and a reward with a waiting time is refused as too early.
    /// </summary>
    private Outcome ClaimOnline(LobbyTransaction tx, string userId, ReceiveOnlineRewardRequest request)
    {
        const int reply = (int)ProtobufMessageCommand.ReceiveOnlineRewardResponse;
        WidgetRow w = OnlineDayIn(tx, userId);
        // The index arrives as text. Checking that the id exists here is also what lets First
        // below find a row without throwing.
        if (!int.TryParse(request.index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || T.Online.All(o => o.Id != id))
            return new Outcome(reply, new ReceiveOnlineRewardResponse { state = ErrorCode.DATA_NOT_EXIST });
        var row = T.Online.First(o => o.Id == id);
        if (Now() < w.OnlineStart + row.Seconds * 1000L)
            return new Outcome(reply, new ReceiveOnlineRewardResponse { state = ErrorCode.DATA_NOT_MACTH });
        // Recorded only once the time has come, so asking too early does not use up the day's
        // claim.
        if (!tx.AddOnlineClaim(userId, w.OnlineDay, id))
            return new Outcome(reply, new ReceiveOnlineRewardResponse { state = ErrorCode.QUEST_RECEIVED });
        BalanceMsgData change = Grant(tx, world.PlayerIn(tx, userId), w, row.Reward);
        return new Outcome(reply, new ReceiveOnlineRewardResponse { state = 0 }, change);
    }

    // ---- the advert strip ----

    /// <summary>The account's strip count.</summary>
    public int AdNumOf(string userId) => world.Store.Run(tx => WidgetsIn(tx, userId).AdNum);

    private Outcome StripAdvert(LobbyTransaction tx, string userId, HomeADRewardRequest _)
    {
        const int reply = (int)ProtobufMessageCommand.HomeADRewardResponse;
        WidgetRow w = WidgetsIn(tx, userId);
        int max = T.AdRewards.Count;
        // Using >= also covers a stored count above the limit, as after a change to a shorter
        // reward list, and keeps the index below in range.
        if (w.AdNum >= max)
            return new Outcome(reply, new HomeADRewardResponse { state = ErrorCode.AD_HOME_REWARD_MAX, adNum = w.AdNum });
        // The count before the increase is the index of this claim's reward: 0 for the first.
        string reward = T.AdRewards[w.AdNum];
        w.AdNum++;
        // The claim that completes the strip brings the final reward as well. With the defaults
        // the third claim grants 100 + 200 gold and 5 diamonds, and a fourth is refused.
        if (w.AdNum == max)
            reward += "," + T.AdFinalReward;
        BalanceMsgData change = Grant(tx, world.PlayerIn(tx, userId), w, reward);
        return new Outcome(reply, new HomeADRewardResponse { state = 0, adNum = w.AdNum }, change);
    }
}
