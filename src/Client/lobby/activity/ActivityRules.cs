using System.Globalization;
using com.tavrin.message.activity;
using Engine;

namespace Home;

/// <summary>A row of the activity screen's centre in display order: its kind, its id and where it sits in its list.</summary>
public readonly record struct __OrderItem(int orderId, int id, int orderType, int index);

/// <summary>
/// One activity of the screen: the message as received (the screen updates its rows' state and count
/// in place after successful replies) and the display order of its claim and exchange rows.
/// </summary>
public sealed class ActivitySubMsgManager
{
    public const int CLAIM = 1;
    public const int EXCHANGE = 2;

    public ActivityMsgInfo msgInfo { get; }

    /// <summary>The claim and exchange rows interleaved by their order, ascending; a row whose id is no integer is left out.</summary>
    public List<__OrderItem> itemInfoLsit { get; } = new();

    public ActivitySubMsgManager(ActivityMsgInfo info)
    {
        msgInfo = info ?? new ActivityMsgInfo();
        __initOrder();
    }

    private void __initOrder()
    {
        var rows = new List<__OrderItem>();
        for (int i = 0; i < msgInfo.itemList.Count; i++)
        {
            var item = msgInfo.itemList[i];
            if (item != null && ActivityRules.TryId(item.id, "claim row of activity " + msgInfo.id, out int id))
                rows.Add(new __OrderItem(item.order, id, CLAIM, i));
        }
        for (int i = 0; i < msgInfo.exchangeList.Count; i++)
        {
            var item = msgInfo.exchangeList[i];
            if (item != null && ActivityRules.TryId(item.id, "exchange row of activity " + msgInfo.id, out int id))
                rows.Add(new __OrderItem(item.order, id, EXCHANGE, i));
        }
        // Stable, so rows of equal order keep the reply's order (claims first).
        itemInfoLsit.AddRange(rows.OrderBy(r => r.orderId));
    }

    /// <summary>The reward string of the first row of that kind and id; empty when there is none.</summary>
    public string GetReward(int orderType, int id)
    {
        foreach (var row in itemInfoLsit)
        {
            if (row.orderType != orderType || row.id != id)
                continue;
            return orderType == CLAIM ? msgInfo.itemList[row.index].rewardDatas ?? "" : msgInfo.exchangeList[row.index].rewardDatas ?? "";
        }
        return "";
    }

    /// <summary>The first claim row in display order with that id, or null.</summary>
    public ActivityItemMsgInfo ClaimRow(int id)
    {
        foreach (var row in itemInfoLsit)
        {
            if (row.orderType == CLAIM && row.id == id)
                return msgInfo.itemList[row.index];
        }
        return null;
    }

    /// <summary>The first exchange row in display order with that id, or null.</summary>
    public ActivityExchangeMsgInfo ExchangeRow(int id)
    {
        foreach (var row in itemInfoLsit)
        {
            if (row.orderType == EXCHANGE && row.id == id)
                return msgInfo.exchangeList[row.index];
        }
        return null;
    }
}

/// <summary>What a row's button and status text show: the button with its caption, or the status text; null leaves the template's look.</summary>
public readonly record struct ActivityRowLook(bool button, int caption, int status);

/// <summary>
/// What the activity screen, the recharge gifts and the poster carousel reckon, without widgets:
/// tabs and their order, the rows' looks, the gift counts and prices, the carousel's scales, places
/// and links. Ids and language ids from replies are read as invariant integers; an unreadable one is
/// logged, never guessed.
/// </summary>
public static class ActivityRules
{
    public const int TEXT_NOT_STARTED = 139049;
    public const int TEXT_NOT_REACHED = 139047;
    public const int TEXT_CLAIM = 130803;
    public const int TEXT_CLAIMED = 139040;
    public const int TEXT_EXCHANGE = 139048;
    public const int TEXT_USED_UP = 139050;
    public const int TEXT_EXCHANGE_FAILED = 140068;

    /// <summary>A decimal integer id from a reply; an unreadable one is logged with <paramref name="what"/> and gives false.</summary>
    public static bool TryId(string text, string what, out int id)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id))
            return true;
        PlatformLog.Warning(what + ": id '" + (text ?? "") + "' is no integer; skipped");
        return false;
    }

    /// <summary>The language text whose id a reply names; empty (logged) when the field is no integer.</summary>
    public static string Text(string languageId)
    {
        if (int.TryParse(languageId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            return Logic.CommMethod.GetStrLanguage(id);
        if (!string.IsNullOrEmpty(languageId))
            PlatformLog.Warning("activity text id '" + languageId + "' is no integer; nothing shown");
        return string.Empty;
    }

    /// <summary>The distinct labels of a list, ascending: the top tabs.</summary>
    public static List<int> Labels(IEnumerable<ActivityMsgInfo> list)
    {
        var labels = new List<int>();
        foreach (var a in list ?? Array.Empty<ActivityMsgInfo>())
        {
            if (a != null && !labels.Contains(a.label))
                labels.Add(a.label);
        }
        labels.Sort();
        return labels;
    }

    /// <summary>The activities by label, each list by the activities' order ascending; labels in the order they first appear.</summary>
    public static Dictionary<int, List<ActivitySubMsgManager>> Group(IEnumerable<ActivityMsgInfo> list)
    {
        var map = new Dictionary<int, List<ActivitySubMsgManager>>();
        foreach (var a in list ?? Array.Empty<ActivityMsgInfo>())
        {
            if (a == null)
                continue;
            if (!map.TryGetValue(a.label, out var group))
                map[a.label] = group = new List<ActivitySubMsgManager>();
            group.Add(new ActivitySubMsgManager(a));
        }
        foreach (var key in map.Keys.ToList())
            map[key] = map[key].OrderBy(m => m.msgInfo.order).ToList();
        return map;
    }

    /// <summary>A claim row's look; null for a state outside 0 to 2 of a running activity (the template's look stays).</summary>
    public static ActivityRowLook? ClaimLook(bool started, int state)
    {
        if (!started)
            return new ActivityRowLook(false, 0, TEXT_NOT_STARTED);
        return state switch
        {
            0 => new ActivityRowLook(false, 0, TEXT_NOT_REACHED),
            1 => new ActivityRowLook(true, TEXT_CLAIM, 0),
            2 => new ActivityRowLook(false, 0, TEXT_CLAIMED),
            _ => null,
        };
    }

    public static ActivityRowLook ExchangeLook(bool started, int num, int total)
    {
        if (!started)
            return new ActivityRowLook(false, 0, TEXT_NOT_STARTED);
        return num < total ? new ActivityRowLook(true, TEXT_EXCHANGE, 0) : new ActivityRowLook(false, 0, TEXT_USED_UP);
    }

    /// <summary>A row's progress text, "num/goal".</summary>
    public static string Progress(int num, int goal) =>
        num.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);

    /// <summary>A reward or cost string's entries, each split at '#'; every piece, an empty one too, is an entry.</summary>
    public static List<string[]> Entries(string rewards)
    {
        var list = new List<string[]>();
        foreach (string piece in (rewards ?? string.Empty).Split(','))
            list.Add(piece.Split('#'));
        return list;
    }

    // ---- the recharge gifts ----

    /// <summary>A gift count: "X" and the entry's count, only when the entry's id part is <paramref name="idPart"/>; else null (the template's text stays).</summary>
    public static string GiftCount(string[] entry, string idPart)
    {
        if (entry == null || entry.Length < 3 || entry[1] != idPart)
            return null;
        return "X" + entry[2];
    }

    /// <summary>A gift's price in rupees.</summary>
    public static string GiftPrice(int value) => "₹" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A gift's entries: a table cell split at ',' then '#'; "-1" or empty gives none.</summary>
    public static List<string[]> GiftEntries(string cell)
    {
        var list = new List<string[]>();
        if (string.IsNullOrEmpty(cell) || cell == "-1")
            return list;
        foreach (string piece in cell.Split(','))
            list.Add(piece.Split('#'));
        return list;
    }

    // ---- the poster carousel ----

    public const float MIN_SCALE = 0.6f;
    public const float MIN_POS = -350f;
    public const float MAX_POS = 350f;
    public const float MOVE_THRESHOLD = 170f;
    public const float RESET_TIME = 0.3f;

    /// <summary>A side view's scale never drops to the side scale itself while dragged: 0.61 below 0.6, at most 1.</summary>
    public static float ClampScale(float v) => v < MIN_SCALE ? MIN_SCALE + 0.01f : Math.Min(v, 1f);

    public static float ClampPosition(float x) => Math.Clamp(x, MIN_POS, MAX_POS);

    /// <summary>The link actions of a poster's button.</summary>
    public enum PosterLink
    {
        Nothing,
        Close,
        GoTo,
        Activity,
    }

    /// <summary>What a poster's link number does, and for a go-to the target.</summary>
    public static (PosterLink Action, Home.GoToUI Target) Link(int linkPostion) => linkPostion switch
    {
        1 => (PosterLink.Close, GoToUI.None),
        2 => (PosterLink.GoTo, GoToUI.RecreationGame),
        3 => (PosterLink.GoTo, GoToUI.RankedGameUI),
        4 => (PosterLink.GoTo, GoToUI.ShopUI),
        5 => (PosterLink.GoTo, GoToUI.SkillPackUI),
        6 => (PosterLink.GoTo, GoToUI.HeroUI),
        7 => (PosterLink.GoTo, GoToUI.ChallengeTaskUI),
        8 => (PosterLink.Activity, GoToUI.None),
        _ => (PosterLink.Nothing, GoToUI.None),
    };

    /// <summary>The folder of the posters' pictures in the content; a server names only a picture inside it.</summary>
    public const string POSTER_FOLDER = "UI/LoginAd/Posters/";

    /// <summary>
    /// The content path of a server-named poster picture, or null when the name could leave the
    /// posters' folder (a path separator, a parent step, a drive) or is empty.
    /// </summary>
    public static string PosterPath(string posterImage)
    {
        if (string.IsNullOrWhiteSpace(posterImage) || posterImage.Length > 64)
            return null;
        foreach (char c in posterImage)
        {
            if (c == '/' || c == '\\' || c == ':' || c == '.' || char.IsControl(c))
                return null;
        }
        return POSTER_FOLDER + posterImage;
    }

    /// <summary>The picture a server names, from the posters' folder only; null (logged) for a refused or missing name.</summary>
    public static Engine.UI.Sprite PosterSprite(string posterImage)
    {
        string path = PosterPath(posterImage);
        if (path == null)
        {
            if (!string.IsNullOrEmpty(posterImage))
                PlatformLog.Warning("poster picture '" + posterImage + "' refused: only a plain name in the posters' folder");
            return null;
        }
        return Common.RewardUi.Sprite(path);
    }
}
