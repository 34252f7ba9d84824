using System.Globalization;
using com.tavrin.message.friend;
using Logic;

namespace Friends;

/// <summary>
/// What the friend screen, its rows, the quick-action popup and the player details reckon, without
/// widgets: state and offline texts, where the popup and its arrow go, the win rate and the trophy
/// bar. Main thread only.
/// </summary>
public static class FriendRules
{
    public const int TEXT_LIST_CAPTION = 130105;
    public const int TEXT_LIST_EMPTY = 130524;
    public const int TEXT_RECOMMEND_CAPTION = 120013;
    public const int TEXT_RECOMMEND_EMPTY = 130525;
    public const int TEXT_APPLY_CAPTION = 120016;
    public const int TEXT_APPLY_EMPTY = 130526;
    public const int TEXT_SEARCH_NONE = 120014;
    public const int TEXT_ONLINE = 130509;
    public const int TEXT_PLAYING = 130516;
    public const int TEXT_TEAMING = 130519;
    public const int TEXT_DAYS = 130518;
    public const int TEXT_HOURS = 130512;
    public const int TEXT_MINUTES = 130520;
    public const int TEXT_FOUGHT = 120015;
    public const int TEXT_FOUND = 120014;
    public const int TEXT_APPLIED = 155;
    public const int TEXT_SELF = 152;
    public const int TEXT_ALREADY_FRIEND = 153;
    public const int TEXT_REMOVE_ASK = 130603;
    public const int TEXT_GIFT_SENT = 907;

    public const float POPUP_X_OFFSET = -470f;
    public const float POPUP_MIN_Y = -270f;
    public const float ARROW_LIMIT = 66.5f;

    /// <summary>The caption of the friend list: "{0}({1})" with the list's text and the number of friends.</summary>
    public static string ListCaption(string title, int count) =>
        string.Format(CultureInfo.InvariantCulture, "{0}({1})", title, count);

    /// <summary>
    /// The state text's id and value for a friend: online, playing and teaming by their texts, offline
    /// by the time since <paramref name="stateTimeMs"/>; null for observer and unknown states, which keep
    /// the text the row had.
    /// </summary>
    public static (int Text, int Value)? StateText(int state, long stateTimeMs, DateTime serverNow) => (FriendState)state switch
    {
        FriendState.ONLINE => (TEXT_ONLINE, 0),
        FriendState.PLAYING => (TEXT_PLAYING, 0),
        FriendState.TEAMING => (TEXT_TEAMING, 0),
        FriendState.OFFLINE => OfflineTime(OfflineSeconds(stateTimeMs, serverNow)),
        _ => null,
    };

    /// <summary>Whole seconds from a server time stamp to now, never below 0 (a clock a little ahead reads as just now).</summary>
    public static long OfflineSeconds(long stateTimeMs, DateTime serverNow)
    {
        double s = (serverNow - GameUtils.GameTools.GetServerTime(stateTimeMs)).TotalSeconds;
        return s <= 0 ? 0 : (long)Math.Floor(s);
    }

    /// <summary>Days from a day on, hours from an hour on, else minutes, at least 1.</summary>
    public static (int Text, int Value) OfflineTime(long s)
    {
        if (s >= 86400)
            return (TEXT_DAYS, (int)(s / 86400));
        if (s >= 3600)
            return (TEXT_HOURS, (int)(s / 3600));
        if (s >= 60)
            return (TEXT_MINUTES, (int)(s / 60));
        return (TEXT_MINUTES, 1);
    }

    /// <summary>The quick-action popup's place beside a row: left of it, never below <see cref="POPUP_MIN_Y"/>.</summary>
    public static (float X, float Y) PopupPosition(float rowX, float rowY) =>
        (rowX + POPUP_X_OFFSET, Math.Max(rowY, POPUP_MIN_Y));

    /// <summary>The arrow's height in the popup: at the touch, kept on the popup's edge.</summary>
    public static float ArrowY(float touchY) => Math.Clamp(touchY, -ARROW_LIMIT, ARROW_LIMIT);

    /// <summary>The add row's kind: 2 an application (accept and refuse), 1 recommended, 0 a search result (add).</summary>
    public static AddFriedType AddTypeOf(int kind) => kind == 0 ? AddFriedType.FIND : AddFriedType.FIGHTED;

    /// <summary>The add row's state text by how the player was offered: fought with, found; 0 leaves the text.</summary>
    public static int OfferText(AddFriedType type) => type switch
    {
        AddFriedType.FIGHTED => TEXT_FOUGHT,
        AddFriedType.FIND => TEXT_FOUND,
        _ => 0,
    };

    /// <summary>
    /// Who the popup opened on a player id is: 1 already a friend, 2 the player, 0 anyone else; only 0
    /// may be asked to be a friend (1 refuses with 153, 2 with 152, nothing sent).
    /// </summary>
    public static int PlayerKind(string playerId, string ownId, IReadOnlyDictionary<string, FriendInfo> friends)
    {
        if (playerId != null && friends != null && friends.ContainsKey(playerId))
            return 1;
        return playerId != null && playerId == ownId ? 2 : 0;
    }

    /// <summary>The win rate in hundredths of a percent: "55%" for whole percents, else one decimal ("55.5%").</summary>
    public static string WinRate(int hundredths) => hundredths % 100 == 0
        ? string.Format(CultureInfo.InvariantCulture, "{0}%", hundredths / 100)
        : string.Format(CultureInfo.InvariantCulture, "{0:F1}%", hundredths / 100.0);

    /// <summary>
    /// The trophy bar: the next threshold is the first of <paramref name="thresholds"/> (table order)
    /// that is at least the cups; none, or one below 1, gives a full bar and "Max".
    /// </summary>
    public static (float Fill, string Text) CupBar(int cups, IEnumerable<int> thresholds)
    {
        int? next = null;
        if (thresholds != null)
        {
            foreach (int t in thresholds)
            {
                if (t >= cups)
                {
                    next = t;
                    break;
                }
            }
        }
        if (next is not int threshold || threshold < 1)
            return (1f, "Max");
        return (Math.Clamp((float)cups / threshold, 0f, 1f), string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cups, threshold));
    }

    /// <summary>Experience within the level; a level row without experience reads as a full bar instead of a division by zero.</summary>
    public static float ExpFill(int exp, int levelExp) => levelExp <= 0 ? 1f : Math.Clamp((float)exp / levelExp, 0f, 1f);
}
