using System.Globalization;

namespace Home;

/// <summary>
/// What the older achievement, liveness and growth screens reckon, without widgets: where a group
/// toggle goes, its star picture, reward cells' texts, the liveness boxes' thresholds and clicks, a
/// box's long press, and the growth bar. Main thread only.
/// </summary>
public static class OlderTaskRules
{
    /// <summary>Group toggles stand in columns of this many cells.</summary>
    public const int COLUMN_CELLS = 7;

    /// <summary>Where the task screens' templates are.</summary>
    public const string UI_TASK = "UI/Task/";

    /// <summary>The reward strip's right padding once it holds a hero or a skill item.</summary>
    public const int WIDE_REWARD_PADDING = 102;

    /// <summary>A box claimed before its threshold, and an opened box.</summary>
    public const int TEXT_NOT_ENOUGH_LIVENESS = 913, TEXT_BOX_OPENED = 171;

    /// <summary>The challenge screen's go-to before its unlock, and a growth hero that is owned already.</summary>
    public const int TEXT_CHALLENGE_LOCKED = 140055, TEXT_HERO_OWNED = 130206;

    /// <summary>The word before a liveness task's progress.</summary>
    public const int TEXT_PROGRESS = 130815;

    /// <summary>The older challenge screen's help: title and body.</summary>
    public const int TEXT_HELP_TITLE = 241004, TEXT_HELP_BODY = 240004;

    /// <summary>The bar's tween to a new liveness value, in seconds.</summary>
    public const float BAR_SECONDS = 0.5f;

    /// <summary>A picture named by a table (a bundle name or a content path); null for a name that finds none, so the template's picture stays.</summary>
    public static Engine.UI.Sprite Picture(string name)
    {
        var sprite = HomeCommMethod.LoadSprite(name);
        return sprite == null || sprite.IsPlaceholder ? null : sprite;
    }

    /// <summary>The column and the cell in it of the group at <paramref name="index"/> in list order.</summary>
    public static (int column, int cell) Place(int index) => (index / COLUMN_CELLS, index % COLUMN_CELLS);

    /// <summary>How many toggles each column holds for <paramref name="groups"/> groups, first column first.</summary>
    public static List<int> ColumnSizes(int groups)
    {
        var sizes = new List<int>();
        for (int i = 0; i < groups; i++)
        {
            var (column, _) = Place(i);
            if (column == sizes.Count)
                sizes.Add(0);
            sizes[column]++;
        }
        return sizes;
    }

    /// <summary>The star picture's index for a grade; -1 for none (below 1, or past the pictures there are).</summary>
    public static int StarPicture(int star, int pictures) => star < 1 || star >= pictures ? -1 : star;

    /// <summary>An item reward's count as shown: "??" for "-1" (an amount the server decides).</summary>
    public static string ItemCount(string count) => count == "-1" ? "??" : count ?? string.Empty;

    /// <summary>A liveness task's progress line; empty for a task without a target.</summary>
    public static string Progress(string word, int num, int total) =>
        total < 1 ? string.Empty : word + " : " + num.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    /// <summary>What a liveness task row shows.</summary>
    public enum TaskFace
    {
        NotDone,
        GoTo,
        Claim,
        Received,
        /// <summary>A state the screen does not know: everything hidden.</summary>
        None,
    }

    public static TaskFace LivenessFace(int state, int gotoType) => state switch
    {
        0 => gotoType == 0 ? TaskFace.NotDone : TaskFace.GoTo,
        1 => TaskFace.Claim,
        2 => TaskFace.Received,
        _ => TaskFace.None,
    };

    /// <summary>A liveness value reaches a box at exactly its threshold.</summary>
    public static bool Reached(float liveness, int threshold) => liveness >= threshold;

    /// <summary>What a box's click does.</summary>
    public enum BoxClick
    {
        Claim,
        NotEnough,
        Opened,
        Nothing,
    }

    public static BoxClick ClickBox(int state, int liveness, int threshold)
    {
        if (state == 1)
            return BoxClick.Claim;
        if (liveness < threshold)
            return BoxClick.NotEnough;
        return state == 2 ? BoxClick.Opened : BoxClick.Nothing;
    }

    /// <summary>The growth bar's fill; a level that needs no experience (or a missing row) shows an empty bar rather than dividing by zero.</summary>
    public static float GrowthFill(int exp, int need) => need <= 0 ? 0f : Math.Clamp(exp / (float)need, 0f, 1f);

    /// <summary>The growth number: the player's experience and what the level needs.</summary>
    public static string GrowthNumber(int exp, int need) =>
        exp.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture);

    /// <summary>A growth reward cell: its kind, id, count text, and whether it widens the strip.</summary>
    public readonly record struct GrowthReward(string kind, string id, string count, bool wide);

    /// <summary>
    /// The cells of a growth quest's rewards, in entry order: a currency shows "X " and its count
    /// (gold, hero experience and diamonds; other currencies keep the template's cell), a hero "x1",
    /// a skill item "x" and its count; a hero or skill item widens the strip. Other kinds have no cell.
    /// </summary>
    public static List<GrowthReward> GrowthRewards(string rewards)
    {
        var cells = new List<GrowthReward>();
        foreach (string entry in (rewards ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] p = entry.Split('#');
            string kind = p[0], id = p.Length > 1 ? p[1] : string.Empty, count = p.Length > 2 ? p[2] : string.Empty;
            switch (kind)
            {
                case "currency":
                    cells.Add(new GrowthReward(kind, id, IsGrowthCurrency(id) ? "X " + count : null, false));
                    break;
                case "hero":
                    cells.Add(new GrowthReward(kind, id, "x1", true));
                    break;
                case "skillItem":
                    cells.Add(new GrowthReward(kind, id, "x" + count, true));
                    break;
            }
        }
        return cells;
    }

    public static bool IsGrowthCurrency(string id) => id is "gold" or "heroExp" or "diamond";

    /// <summary>The kind of the last reward entry, which decides what a growth claim shows.</summary>
    public static string LastKind(string rewards)
    {
        string[] entries = (rewards ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries);
        return entries.Length == 0 ? string.Empty : entries[^1].Split('#')[0];
    }

    /// <summary>The currency icon a box's tips show for a currency id; null keeps the template's icon.</summary>
    public static string TipsCurrencyIcon(string id) => id switch
    {
        "gold" => "gold",
        "diamond" => "diamond",
        "magicfoundkey" => "MagicKey",
        _ => null,
    };

    /// <summary>The reward slot of a liveness task a currency id fills; null for the others.</summary>
    public static string LivenessSlot(string id) => id is "gold" or "liveness" or "exp" or "diamond" or "seekKey" ? id : null;
}

/// <summary>
/// A press that turns into a long press once held more than <see cref="durationThreshold"/> seconds:
/// the long press fires once, while held, and the click at release is swallowed; a shorter press is a
/// click. Times are the caller's clock in seconds. Main thread only.
/// </summary>
public sealed class LongPress
{
    public float durationThreshold = 0.5f;

    public bool isPointerDown { get; private set; }

    public bool longPressTriggered { get; private set; }

    public double timePressStarted { get; private set; }

    public void Down(double now)
    {
        isPointerDown = true;
        longPressTriggered = false;
        timePressStarted = now;
    }

    /// <summary>Once a frame: true on the frame the hold becomes a long press.</summary>
    public bool Tick(double now)
    {
        if (!isPointerDown || longPressTriggered || now - timePressStarted <= durationThreshold)
            return false;
        longPressTriggered = true;
        return true;
    }

    public void Up() => isPointerDown = false;

    public void Exit() => isPointerDown = false;

    /// <summary>True when a click at release counts (no long press came first).</summary>
    public bool Clicks => !longPressTriggered;
}
