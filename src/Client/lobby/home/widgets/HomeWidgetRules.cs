using System.Globalization;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using GameUtils;

namespace Home;

/// <summary>What a key box shows for a key total: openable boxes, the bar, its text and the badge.</summary>
public readonly record struct KeyBoxView(int Count, float Bar, int Shown, string Progress, string Badge)
{
    public bool CanOpen => Count >= 1;
}

/// <summary>The state of an advert button for its record and the server's now.</summary>
public enum AdvertState
{
    Hidden,
    Ready,
    Cooling,
}

/// <summary>What an advert button shows: hidden, or its claims left and either the reward or the grey countdown.</summary>
public readonly record struct AdvertView(AdvertState State, string ClaimsLeft, string Countdown, long CooldownEnd);

/// <summary>What the online button shows: hidden, or the entry's countdown or claimable text, red dot and count.</summary>
public readonly record struct OnlineButtonView(bool Visible, OnlineRewardMsgInfo Entry, bool Claimable, string Count);

/// <summary>The current level of the season pass for a medal total; <see cref="Level"/> 0 when no level is reached.</summary>
public readonly record struct SeasonLevel(int Level, bool IsMax, int Progress, int Span, float Bar, int Scroll);

/// <summary>
/// What the home screen's boxes, count-ups, adverts, medal and mode timers, season-pass button,
/// online button and advert strip reckon, and what the season pass and online windows draw, without
/// widgets. Pure functions of their arguments: the screens call them with the player record and the
/// server's now.
/// </summary>
public static class HomeWidgetRules
{
    public const string BADGE_MANY = "99+";
    public const string MANY_CURRENCY = "99999+";
    public const int MANY_CURRENCY_FROM = 1_000_000;
    public const string MEDAL_BELOW_CAP = "<#55B0FD>{0}</color>/{1}";
    public const string MEDAL_AT_CAP = "<#FF8523>{0}</color>/{1}";
    public const long HOUR_MS = 3_600_000;
    public const int CHALLENGE_STATE_COUNT = 6;
    public const int TEXT_TASK_CLAIMABLE = 130802;
    public const int TEXT_TASK_RECEIVED = 130801;
    public const int TEXT_TASK_OTHER = 130803;
    public const string ORANGE = "#FFA61A";
    public const string BLUE = "#33F5F0";
    public const int TEXT_NOT_ENOUGH_DIAMONDS = 101;
    public const int TEXT_NOT_REACHED = 181006;
    public const int TEXT_CLAIMED = 139040;
    public const int TEXT_GOLD_LOCKED = 181007;
    public const int TEXT_CLAIMABLE = 170006;
    public const int TEXT_LATER = 170007;
    public const int TEXT_RESET_AT = 190002;
    public const int TEXT_ONLINE_RULE = 190003;
    public const int SCROLL_STEP = 250;
    public const string MAX = "Max";
    public const string EPIC_BOX_ID = "100002";
    public const string RARE_BOX_ID = "100003";

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- key boxes ----

    /// <summary>A box for a key total with M keys a box; a modulus below 1 counts as 1.</summary>
    public static KeyBoxView Box(int keys, int modulus)
    {
        int m = Math.Max(modulus, 1);
        int count = Math.Max(keys, 0) / m;
        int r = Math.Max(keys, 0) % m;
        bool full = r == 0 && count >= 1;
        int shown = full ? m : r;
        float bar = full ? 1f : (float)r / m;
        return new KeyBoxView(count, bar, shown, BoxTexts.Progress(shown, m), BoxTexts.Badge(count));
    }

    /// <summary>The key total a box shows at start: the flight that follows adds the pending keys.</summary>
    public static int TotalBeforeFlight(int total, int pending) => total - pending;

    /// <summary>
    /// The top bar's experience: the bar's share and "exp / need"; a level row without a need (the
    /// last level, or none) shows a full bar rather than a division by zero.
    /// </summary>
    public static (float fill, string text) PlayerExp(int exp, int need)
    {
        float fill = need <= 0 ? 1f : Math.Clamp((float)exp / need, 0f, 1f);
        return (fill, N(exp) + " / " + N(need));
    }

    // ---- currency texts ----

    public static string CurrencyText(long value) => value >= MANY_CURRENCY_FROM ? MANY_CURRENCY : N(value);

    /// <summary>A counting-down currency never shows below 0.</summary>
    public static string CountDownText(long value) => value < 0 ? "0" : CurrencyText(value);

    // ---- adverts ----

    /// <summary>
    /// An advert button: hidden without a record or without claims left; otherwise ready when its
    /// cooldown end is now or past, else cooling with the countdown to it.
    /// </summary>
    public static AdvertView Advert(MedalADMsgData entry, DateTime serverNow)
    {
        if (entry == null || entry.adCount < 1)
            return new AdvertView(AdvertState.Hidden, null, null, entry?.adCDTime ?? 0);
        string claims = N(entry.adCount);
        if (HomeCommMethod.TimeIsOver(entry.adCDTime, serverNow))
            return new AdvertView(AdvertState.Ready, claims, string.Empty, entry.adCDTime);
        return new AdvertView(AdvertState.Cooling, claims, Countdown(entry.adCDTime, serverNow), entry.adCDTime);
    }

    /// <summary>The whole seconds left to a server time (milliseconds since 1970, the server's zone).</summary>
    public static int SecondsLeft(long serverTimeMs, DateTime serverNow) =>
        HomeCommMethod.SecondsUntil(GameTools.GetServerTime(serverTimeMs), serverNow);

    /// <summary>The countdown text to a server time: "0" once less than a second is left.</summary>
    public static string Countdown(long serverTimeMs, DateTime serverNow) =>
        HomeCommMethod.TimeChangeLong(GameTools.GetServerTime(serverTimeMs), serverNow);

    public static string RewardAmount(int amount) => "×" + N(amount);

    // ---- medals ----

    public static string MedalCount(int medals, int cap) =>
        string.Format(CultureInfo.InvariantCulture, medals < cap ? MEDAL_BELOW_CAP : MEDAL_AT_CAP, medals, cap);

    // ---- game mode and challenge tasks ----

    /// <summary>The next refresh time after one that has come: the interval in hours later.</summary>
    public static long NextRefresh(long refreshTime, int intervalHours) => refreshTime + intervalHours * HOUR_MS;

    /// <summary>The challenge states after a refresh: six entries of 2.</summary>
    public static List<int> RefreshedStates() => Enumerable.Repeat(2, CHALLENGE_STATE_COUNT).ToList();

    /// <summary>
    /// The mode button's task description for the challenge states: (text id, colour), or null when
    /// the box is hidden; <paramref name="unchanged"/> when there is no list (nothing is redrawn).
    /// </summary>
    public static (int text, string color)? TaskDescription(IReadOnlyCollection<int> states, out bool unchanged)
    {
        unchanged = states == null;
        if (states == null)
            return null;
        if (states.Contains(1))
            return (TEXT_TASK_CLAIMABLE, ORANGE);
        if (states.Contains(2))
            return (TEXT_TASK_RECEIVED, ORANGE);
        if (states.Contains(3))
            return (TEXT_TASK_OTHER, BLUE);
        return null;
    }

    /// <summary>The mode tip opens the introduction only for modes "1" and "3".</summary>
    public static bool HasModeIntroduction(string warModeId) => warModeId == "1" || warModeId == "3";

    // ---- season pass ----

    /// <summary>
    /// The home button's level and bar for a medal total over the free rows' thresholds; null below
    /// the first threshold or without rows (the button keeps what it shows).
    /// </summary>
    public static (int level, float bar)? PassButton(int medal, IReadOnlyList<MedalRewardMsgInfo> rows)
    {
        if (rows == null)
            return null;
        int c = rows.Count;
        for (int i = 0; i < c; i++)
        {
            if (medal < rows[i].value)
                continue;
            if (i == c - 1)
                return (c, 1f);
            if (medal >= rows[i + 1].value)
                continue;
            return (i + 1, (float)(medal - rows[i].value) / (rows[i + 1].value - rows[i].value));
        }
        return null;
    }

    /// <summary>
    /// The pass screen's current level: the highest level reached, its progress to the next and the
    /// scroll that brings its cell into view; level 0 below the first threshold.
    /// </summary>
    public static SeasonLevel Current(int medal, IReadOnlyList<MedalRewardMsgInfo> rows)
    {
        var result = new SeasonLevel(0, false, 0, 0, 0f, 0);
        if (rows == null)
            return result;
        for (int i = 0; i < rows.Count; i++)
        {
            if (medal < rows[i].value)
                continue;
            if (i == rows.Count - 1)
                result = new SeasonLevel(i + 1, true, 0, 0, 1f, result.Scroll + SCROLL_STEP * i);
            else if (medal < rows[i + 1].value)
            {
                int span = rows[i + 1].value - rows[i].value;
                int progress = medal - rows[i].value;
                result = new SeasonLevel(i + 1, false, progress, span, span > 0 ? (float)progress / span : 1f, result.Scroll + SCROLL_STEP * i);
            }
        }
        return result;
    }

    public static string LevelProgress(SeasonLevel level) => level.IsMax ? MAX : N(level.Progress) + "/" + N(level.Span);

    /// <summary>The bar of a cell, from its level to the next, clamped to 0..1; the last cell has none.</summary>
    public static float CellBar(int medal, IReadOnlyList<MedalRewardMsgInfo> rows, int i)
    {
        if (i >= rows.Count - 1)
            return 0f;
        int span = rows[i + 1].value - rows[i].value;
        return span <= 0 ? 1f : Math.Clamp((float)(medal - rows[i].value) / span, 0f, 1f);
    }

    /// <summary>A cell offers its level for diamonds only on the first level not reached after a reached one.</summary>
    public static bool CanBuy(int medal, IReadOnlyList<MedalRewardMsgInfo> rows, int i) =>
        i >= 1 && i < rows.Count && rows[i - 1].value <= medal && medal < rows[i].value;

    public static string TotalMedals(int medal, IReadOnlyList<MedalRewardMsgInfo> rows) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#FF7F00>{0}</color>/{1}", medal, rows.Count > 0 ? rows[^1].value : 0);

    /// <summary>
    /// A reward button's press: 0 sends the claim, otherwise the notice's text id (not reached,
    /// claimed, or the gold track still locked).
    /// </summary>
    public static int Claim(int state, bool goldTrack, bool unlocked)
    {
        if (goldTrack && !unlocked)
            return TEXT_GOLD_LOCKED;
        return state switch
        {
            1 => 0,
            2 => TEXT_CLAIMED,
            _ => TEXT_NOT_REACHED,
        };
    }

    /// <summary>A reward's count text: the count as written when it reads as 2 or more, else empty.</summary>
    public static string RewardCount(string reward)
    {
        string[] parts = (reward ?? string.Empty).Split('#');
        if (parts.Length < 3)
            return string.Empty;
        return int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 2 ? parts[2] : string.Empty;
    }

    /// <summary>The unlock window's price: the yuan sign and the option row's whole price.</summary>
    public static string UnlockPrice(int monthCardValue) => "￥" + N(monthCardValue);

    /// <summary>The unlock window's three lines.</summary>
    public static (string one, string head, string season) UnlockLines(Func<int, string> text, string monthCardId)
    {
        string marked = "<color=#F93D02><size=30>" + text(181002) + "</size></color>";
        string season = "3." + string.Format(CultureInfo.InvariantCulture, text(181010), monthCardId, marked, "\n") + " ";
        return ("1." + text(181008), "2." + text(181009), season);
    }

    /// <summary>The unlock rewards to show: (kind, id, count) per entry, only when the list has exactly three entries.</summary>
    public static IReadOnlyList<(string kind, string id, string count)> UnlockRewards(string unlockReward)
    {
        var shown = new List<(string, string, string)>();
        string[] entries = (unlockReward ?? string.Empty).Split(',');
        if (entries.Length != 3)
            return shown;
        foreach (string entry in entries)
        {
            string[] p = entry.Split('#');
            if (p.Length == 3)
                shown.Add((p[0], p[1], p[2]));
        }
        return shown;
    }

    // ---- online rewards ----

    /// <summary>The online button for the shared map in its order: the first entry not claimed, or hidden.</summary>
    public static OnlineButtonView OnlineButton(IEnumerable<OnlineRewardMsgInfo> entries)
    {
        foreach (var e in entries ?? Array.Empty<OnlineRewardMsgInfo>())
        {
            if (e == null || e.state == 2)
                continue;
            return new OnlineButtonView(true, e, e.state != 0, OnlineCount(e.reward));
        }
        return new OnlineButtonView(false, null, false, string.Empty);
    }

    /// <summary>"×" and the count when it is 2 or more, else empty.</summary>
    public static string OnlineCount(string reward)
    {
        string count = RewardCount(reward);
        return count.Length == 0 ? string.Empty : "×" + count;
    }

    /// <summary>The window's first line: the reset time in its colour.</summary>
    public static string ResetLine(string format, string resetTime) =>
        string.Format(CultureInfo.InvariantCulture, format, "<color=#FCD904>" + resetTime + "</color>");

    /// <summary>The window's second line: the first row's time in whole minutes and the row count.</summary>
    public static string RuleLine(string format, int firstReceiveSeconds, int rows) =>
        string.Format(CultureInfo.InvariantCulture, format, firstReceiveSeconds / 60, rows);

    /// <summary>The index of the entry whose countdown runs: the first one still counting down, or null.</summary>
    public static string FirstCountdown(IEnumerable<OnlineRewardMsgInfo> entries)
    {
        foreach (var e in entries ?? Array.Empty<OnlineRewardMsgInfo>())
        {
            if (e != null && e.state == 0)
                return e.index;
        }
        return null;
    }

    /// <summary>
    /// The entry whose countdown starts when the countdown of <paramref name="index"/> ends: the one
    /// with the next index, found by index rather than by position; null when there is none.
    /// </summary>
    public static string NextIndex(IReadOnlyDictionary<string, OnlineRewardMsgInfo> entries, string index)
    {
        if (!int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n == int.MaxValue)
            return null;
        string next = N(n + 1);
        return entries != null && entries.ContainsKey(next) ? next : null;
    }

    // ---- the advert strip ----

    /// <summary>The strip's progress text, or null when it goes: every advert rewarded or none configured.</summary>
    public static string StripProgress(int adNum, int max) => adNum >= max ? null : N(adNum) + "/" + N(max);
}

/// <summary>
/// The texts a key box shows: its progress "r/M" for each r up to the modulus and its badge, made
/// once per modulus (and once for the badges) so a box counting up makes no new text a frame.
/// </summary>
public static class BoxTexts
{
    /// <summary>Moduli above this get their progress text made each time rather than kept.</summary>
    public const int KEPT_MODULUS = 1000;

    private static readonly string[] Badges = MakeBadges();

    [ThreadStatic]
    private static Dictionary<int, string[]> __progress;

    private static string[] MakeBadges()
    {
        var badges = new string[100];
        for (int i = 0; i < badges.Length; i++)
            badges[i] = i.ToString(CultureInfo.InvariantCulture);
        return badges;
    }

    private static string Make(int shown, int modulus) =>
        shown.ToString(CultureInfo.InvariantCulture) + "/" + modulus.ToString(CultureInfo.InvariantCulture);

    public static string Progress(int shown, int modulus)
    {
        if (modulus > KEPT_MODULUS || shown < 0 || shown > modulus)
            return Make(shown, modulus);
        var kept = __progress ??= new Dictionary<int, string[]>();
        if (!kept.TryGetValue(modulus, out string[] texts))
        {
            texts = new string[modulus + 1];
            for (int i = 0; i <= modulus; i++)
                texts[i] = Make(i, modulus);
            kept[modulus] = texts;
        }
        return texts[shown];
    }

    public static string Badge(int count) => count < 0 ? count.ToString(CultureInfo.InvariantCulture) : count < Badges.Length ? Badges[count] : HomeWidgetRules.BADGE_MANY;
}

/// <summary>
/// A gold or diamond count-up: one unit a step from the shown value toward the player's value, in
/// about 100 batches with a 0.01 s pause after each (a pause after every step below 100 steps).
/// Driven by the frame time, so it allocates nothing once started. Main thread only.
/// </summary>
public sealed class CurrencyCountUp
{
    public const float PAUSE = 0.01f;

    private int __steps;
    private int __done;
    private float __batch;
    private int __sincepause;
    private float __wait;
    private readonly Dictionary<long, string> __texts = new();

    /// <summary>The value shown now.</summary>
    public long Shown { get; private set; }

    public bool Decreasing { get; private set; }

    public bool Running => __done < __steps;

    /// <summary>Pauses taken so far, the first before any step.</summary>
    public int Pauses { get; private set; }

    /// <summary>Starts from the player's value less the pending amount; the first pause comes before any step.</summary>
    public void Start(long playerValue, int pending)
    {
        Decreasing = pending < 0;
        __steps = Math.Abs(pending);
        __done = 0;
        __batch = __steps / 100f;
        __sincepause = 0;
        Shown = playerValue - pending;
        __wait = PAUSE;
        Pauses = 1;
        PrepareTexts();
    }

    public void Stop() => __steps = __done;

    /// <summary>The text of the shown value: "99999+" from 1,000,000 while increasing, never below 0 while decreasing.</summary>
    public string Text => __texts.TryGetValue(Shown, out string text) ? text : Format(Shown);

    private string Format(long value) => Decreasing ? HomeWidgetRules.CountDownText(value) : HomeWidgetRules.CurrencyText(value);

    // A frame always ends on a pause or on the last step, so the values shown are the start, the value
    // at each pause and the end: their texts are made now, and the frames that show them make none.
    private void PrepareTexts()
    {
        __texts.Clear();
        long v = Shown;
        Keep(v);
        int since = 0;
        for (int done = 1; done <= __steps; done++)
        {
            v += Decreasing ? -1 : 1;
            since++;
            if (since >= __batch)
            {
                since = 0;
                Keep(v);
            }
        }
        Keep(v);
    }

    private void Keep(long value) => __texts.TryAdd(value, Format(value));

    /// <summary>Advances by a frame's time; true when the shown value changed.</summary>
    public bool Advance(float seconds)
    {
        if (!Running)
            return false;
        __wait -= seconds;
        bool changed = false;
        while (__wait <= 0f && Running)
        {
            Shown += Decreasing ? -1 : 1;
            __done++;
            __sincepause++;
            changed = true;
            if (__sincepause >= __batch)
            {
                __sincepause = 0;
                if (Running)
                {
                    __wait += PAUSE;
                    Pauses++;
                }
            }
        }
        return changed;
    }
}

/// <summary>
/// A key count-up: from the player's total less the pending keys, one key a step, the first at
/// once and then every 1.3 ÷ n seconds, so the whole count-up spans 1.3 s.
/// </summary>
public sealed class KeyCountUp
{
    public const float SPAN = 1.3f;

    private int __steps;
    private int __done;
    private float __wait;

    public int Shown { get; private set; }

    public bool Running => __done < __steps;

    private readonly Dictionary<int, string> __texts = new();

    public void Start(int total, int pending)
    {
        __steps = Math.Max(pending, 0);
        __done = 0;
        __wait = 0f;
        Shown = total - __steps;
        __texts.Clear();
    }

    /// <summary>Makes the texts of every value this count-up will show now, so that its frames make none.</summary>
    public void PrepareTexts()
    {
        for (int v = Shown; v <= Shown + __steps - __done; v++)
            __texts.TryAdd(v, v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The shown value as text (one made before the count-up started when <see cref="PrepareTexts"/> was called).</summary>
    public string Text => __texts.TryGetValue(Shown, out string text) ? text : Shown.ToString(CultureInfo.InvariantCulture);

    public bool Advance(float seconds)
    {
        if (!Running)
            return false;
        __wait -= seconds;
        bool changed = false;
        while (__wait <= 0f && Running)
        {
            Shown++;
            __done++;
            changed = true;
            __wait += SPAN / __steps;
        }
        return changed;
    }
}

/// <summary>
/// The rare-medal regeneration request: at most one in flight, and after a refused or unanswered
/// one the next waits longer (1, 2, 4 … up to 60 s) instead of going out every second.
/// </summary>
public sealed class MedalQuery
{
    public const float MAX_BACKOFF = 60f;

    private float __backoff = 1f;
    private float __wait;

    public bool InFlight { get; private set; }

    /// <summary>Whether a request may go out now, <paramref name="seconds"/> after the last call; takes the slot when it may.</summary>
    public bool TrySend(float seconds)
    {
        __wait -= seconds;
        if (InFlight || __wait > 0f)
            return false;
        InFlight = true;
        return true;
    }

    public void Answered(bool accepted)
    {
        InFlight = false;
        if (accepted)
        {
            __backoff = 1f;
            __wait = 0f;
            return;
        }
        __wait = __backoff;
        __backoff = Math.Min(__backoff * 2f, MAX_BACKOFF);
    }
}
