using System.Globalization;
using com.tavrin.message.friend;

namespace Home;

/// <summary>
/// What the older friend screen reckons without widgets: the close-friend capacity of a level row,
/// the intimacy steps of the option row and where a friend's intimacy stands on them, and the state
/// text and head tint of a friend.
/// </summary>
public static class OlderFriendRules
{
    public const int TEXT_ONLINE = 130509;
    public const int TEXT_OFFLINE = 130510;
    public const int TEXT_PLAYING = 130516;
    public const int TEXT_OBSERVER = 130517;
    public const int TEXT_TEAMING = 130519;

    /// <summary>How a state tints the head: left as it is, white, or grey.</summary>
    public enum HeadTint
    {
        Unchanged,
        White,
        Grey,
    }

    /// <summary>Close friends a level allows by its row's feature stage: 3 below 4, 5 at 4 and 5, 10 from 6.</summary>
    public static int CloseFriendCapacity(int unlockLogic) => unlockLogic < 4 ? 3 : unlockLogic < 6 ? 5 : 10;

    /// <summary>The state's text and head tint; any state not named reads as offline and leaves the head.</summary>
    public static (int Text, HeadTint Tint) StateLook(int state) => (FriendState)state switch
    {
        FriendState.ONLINE => (TEXT_ONLINE, HeadTint.White),
        FriendState.PLAYING => (TEXT_PLAYING, HeadTint.Unchanged),
        FriendState.OBSERVER => (TEXT_OBSERVER, HeadTint.Unchanged),
        FriendState.TEAMING => (TEXT_TEAMING, HeadTint.Unchanged),
        FriendState.OFFLINE => (TEXT_OFFLINE, HeadTint.Grey),
        _ => (TEXT_OFFLINE, HeadTint.Unchanged),
    };

    /// <summary>
    /// The intimacy steps: pairs (threshold, percent), '#' between steps and ',' inside one ("50,5#100,10"
    /// gives (50, 5) and (100, 10)); a step that is not two whole numbers is left out.
    /// </summary>
    public static List<(int Threshold, int Percent)> Steps(string text)
    {
        var steps = new List<(int, int)>();
        if (string.IsNullOrWhiteSpace(text))
            return steps;
        foreach (string step in text.Split('#', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = step.Split(',');
            if (parts.Length == 2
                && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int threshold)
                && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
                steps.Add((threshold, percent));
        }
        return steps;
    }

    /// <summary>Where an intimacy stands: the bar's fill, its progress text and the bonus text, and whether the first step is reached.</summary>
    public readonly record struct IntimacyLook(float Fill, string Progress, string Percent, bool Reached);

    /// <summary>
    /// The intimacy bar of a friend. A value that has reached the first threshold is shown at it (the
    /// friend's own value stays as it is). Within the first step the bar fills toward its threshold;
    /// within a later step it fills over that step's span; the bonus is always the first step's. An
    /// empty span (a threshold of 0, or two equal thresholds) reads as a full bar. Null when no step
    /// holds the value (none, or a value below 0).
    /// </summary>
    public static IntimacyLook? Intimacy(int intimacy, IReadOnlyList<(int Threshold, int Percent)> steps)
    {
        if (steps == null || steps.Count == 0)
            return null;
        int first = steps[0].Threshold;
        bool reached = intimacy >= first;
        int shown = reached ? first : intimacy;
        string percent = string.Format(CultureInfo.InvariantCulture, "{0}%", steps[0].Percent);
        IntimacyLook? look = null;
        for (int k = 0; k < steps.Count; k++)
        {
            int low = k == 0 ? 0 : steps[k - 1].Threshold;
            int high = steps[k].Threshold;
            bool inStep = k == 0 ? shown >= 0 && shown <= high : shown > low && shown <= high;
            if (!inStep)
                continue;
            int into = k == 0 ? shown : shown - low;
            int span = k == 0 ? high : high - low;
            float fill = span <= 0 ? 1f : Math.Clamp((float)into / span, 0f, 1f);
            look = new IntimacyLook(fill, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", into, span), percent, reached);
        }
        return look;
    }
}
