using System.Globalization;
using Engine;
using Heroes;
using Logic;
using Table;

namespace TreeRoom;

/// <summary>
/// What the skill pack, its cells, the upgrade details and the success popup reckon, without widgets:
/// the list and its filter, the change-mode slots, a cell's progress, the level description's lines,
/// the rarity header and the success popup's count. The screens only write what is worked out here.
/// </summary>
public static class SkillRules
{
    public const int FILTER_ALL = 0;
    public const int FILTER_COUNT = 4;

    public const int TEXT_ALREADY_CHOSEN = 927;
    public const int TEXT_COLLECTION = 130206;
    public const int TEXT_GREY_BUTTON = 102;

    /// <summary>Lines a level description may have (the panel has that many backgrounds and marks).</summary>
    public const int MAX_LINES = 7;

    /// <summary>The description's parent is this much taller than the description's text.</summary>
    public const float DESCRIPTION_PADDING = 276f;

    public const string ANI_UP_LOOP = "ItemUpLoop";
    public const string ANI_NULL = "ItemNull";

    public const string WHITE = "#FFFFFFFF";
    public const string YELLOW = "#FFF000FF";
    public const string RED = "#FF0000FF";

    /// <summary>A skill item as the list shows it: its first skill-item row and the owned item, if any.</summary>
    public readonly record struct ListEntry(SkillTable.Config Row, SkillItemInfo Owned)
    {
        public string GroupId => Row.groupId.ToString(CultureInfo.InvariantCulture);

        public bool IsOwned => Owned != null;
    }

    /// <summary>The list for a filter: owned items first, then the others, each part in sort order.</summary>
    public sealed record SkillList(List<ListEntry> Entries, int Listed, int NotOwned);

    /// <summary>Each skill group's first skill-item row, in table order.</summary>
    public static List<SkillTable.Config> FirstRows(IEnumerable<SkillTable.Config> rows)
    {
        var seen = new HashSet<int>();
        var first = new List<SkillTable.Config>();
        foreach (var row in rows ?? Array.Empty<SkillTable.Config>())
        {
            if (row != null && row.lType == SkillTable.Config.ITEM_SKILL && seen.Add(row.groupId))
                first.Add(row);
        }
        return first;
    }

    /// <summary>The owned level the list sorts by; 0 for a group not owned.</summary>
    public static int OwnedLevel(SkillTable.Config row, IReadOnlyDictionary<string, SkillItemInfo> owned) =>
        Owned(row, owned)?.Level ?? 0;

    private static SkillItemInfo Owned(SkillTable.Config row, IReadOnlyDictionary<string, SkillItemInfo> owned) =>
        owned != null && owned.TryGetValue(row.groupId.ToString(CultureInfo.InvariantCulture), out var item) ? item : null;

    /// <summary>Higher rarity first, then the higher owned level (0 not owned), then the lower group id.</summary>
    public static int Compare(SkillTable.Config x, SkillTable.Config y, IReadOnlyDictionary<string, SkillItemInfo> owned)
    {
        int c = y.raity.CompareTo(x.raity);
        if (c == 0)
            c = OwnedLevel(y, owned).CompareTo(OwnedLevel(x, owned));
        return c != 0 ? c : x.groupId.CompareTo(y.groupId);
    }

    /// <summary>
    /// The rows of a filter (0 every skill type, 1 to 3 one <c>propType</c>) in sort order, then split
    /// into the owned ones and the others. An owned item whose group has no skill-item row is not
    /// listed; it is logged.
    /// </summary>
    public static SkillList List(IEnumerable<SkillTable.Config> tableRows, int filter, IReadOnlyDictionary<string, SkillItemInfo> owned)
    {
        List<SkillTable.Config> first = FirstRows(tableRows);
        var rows = first.Where(r => filter == FILTER_ALL || r.propType == filter).ToList();
        rows.Sort((a, b) => Compare(a, b, owned));
        var entries = new List<ListEntry>(rows.Count);
        var others = new List<ListEntry>();
        foreach (var row in rows)
        {
            var item = Owned(row, owned);
            if (item != null)
                entries.Add(new ListEntry(row, item));
            else
                others.Add(new ListEntry(row, null));
        }
        int notOwned = others.Count;
        entries.AddRange(others);
        if (owned != null)
        {
            var groups = new HashSet<string>(first.Select(r => r.groupId.ToString(CultureInfo.InvariantCulture)), StringComparer.Ordinal);
            foreach (string key in owned.Keys)
            {
                if (!groups.Contains(key))
                    PlatformLog.Warning("skill pack: owned skill item " + key + " has no skill-item row; not listed");
            }
        }
        return new SkillList(entries, rows.Count, notOwned);
    }

    /// <summary>Whether a press of a filter button rebuilds the list: only another valid filter does.</summary>
    public static bool FilterChanges(int current, int pressed) => pressed != current && pressed >= 0 && pressed < FILTER_COUNT;

    /// <summary>The collection counter: owned count, "/", listed count.</summary>
    public static string Counter(int listed, int notOwned) =>
        (listed - notOwned).ToString(CultureInfo.InvariantCulture) + "/" + listed.ToString(CultureInfo.InvariantCulture);

    // ---- change mode ----

    /// <summary>The outcome of putting a skill into the active slot.</summary>
    public readonly record struct SlotChoice(bool Refused, string Left, string Right, bool PickShown);

    /// <summary>
    /// A skill chosen for the active slot (1 left, 2 right): refused (927) when it is already in either
    /// slot; otherwise it goes into the active slot. Pick is offered only while both choices are owned.
    /// </summary>
    public static SlotChoice Choose(string left, string right, int activeSlot, string group, Func<string, bool> isOwned)
    {
        if (group == left || group == right)
            return new SlotChoice(true, left, right, BothOwned(left, right, isOwned));
        if (activeSlot == 1)
            left = group;
        else
            right = group;
        return new SlotChoice(false, left, right, BothOwned(left, right, isOwned));
    }

    public static bool BothOwned(string left, string right, Func<string, bool> isOwned) =>
        !string.IsNullOrEmpty(left) && !string.IsNullOrEmpty(right) && isOwned(left) && isOwned(right);

    // ---- a cell's progress ----

    /// <summary>A cell's progress: the text and its colour, the bar's fill (0 to 1) and the animation.</summary>
    public readonly record struct Progress(string Text, string Colour, float Fill, string Animation);

    /// <summary>
    /// Collected cards against the level's need: "e/need" in white, or "Max" in yellow for a negative
    /// need (the last level). The fill is e ÷ need in single precision, limited to 0..1; a full bar
    /// plays the loop.
    /// </summary>
    public static Progress CellProgress(float exp, int need, string expText = null)
    {
        float fill = (float)(exp / need);
        fill = float.IsNaN(fill) ? 0f : Math.Clamp(fill, 0f, 1f);
        string animation = fill >= 1f ? ANI_UP_LOOP : ANI_NULL;
        if (need < 0)
            return new Progress("Max", YELLOW, fill, animation);
        string text = (expText ?? exp.ToString(CultureInfo.InvariantCulture)) + "/" + need.ToString(CultureInfo.InvariantCulture);
        return new Progress(text, WHITE, fill, animation);
    }

    // ---- the details ----

    /// <summary>What the details panel shows for the selected cell.</summary>
    public enum DetailsKind
    {
        NotOwned,
        LastLevel,
        /// <summary>Cards missing: the top-up panel.</summary>
        TopUp,
        /// <summary>Cards enough: the upgrade panel.</summary>
        Upgrade,
    }

    public readonly record struct Details(DetailsKind Kind, HeroRules.LevelUpState Hints, float Fill, string ExpText, string CostText, string CostColour);

    /// <summary>
    /// The details of a skill item: not owned, at its last level (no next row), or with the top-up or
    /// upgrade panel and its hint, bar, cards "/" need and cost (the same rules as a hero's level-up).
    /// </summary>
    public static Details ForItem(bool owned, bool hasNext, int exp, int need, int cost, int propPower, int gold, int level)
    {
        if (!owned)
            return new Details(DetailsKind.NotOwned, default, 0f, string.Empty, string.Empty, WHITE);
        if (!hasNext)
            return new Details(DetailsKind.LastLevel, default, 0f, string.Empty, string.Empty, WHITE);
        var hints = HeroRules.LevelUp(exp, need, cost, propPower, gold, level);
        float fill = need == 0 ? 1f : Math.Clamp((float)exp / need, 0f, 1f);
        return new Details(exp < need ? DetailsKind.TopUp : DetailsKind.Upgrade, hints, fill,
            exp.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture),
            cost.ToString(CultureInfo.InvariantCulture), hints.IsCurrency ? WHITE : RED);
    }

    /// <summary>What a press of the top-up button does.</summary>
    public enum TopUpPress
    {
        /// <summary>Message 100: the gold is short.</summary>
        GoldShort,
        /// <summary>Message 330070: the shared experience does not cover the gap.</summary>
        SharedShort,
        /// <summary>Switch to the upgrade panel.</summary>
        Switch,
    }

    public static TopUpPress PressTopUp(bool isCurrency, bool isCommon) =>
        !isCurrency ? TopUpPress.GoldShort : !isCommon ? TopUpPress.SharedShort : TopUpPress.Switch;

    /// <summary>The rarity header: the rarity text (colour tag, language text id) and the background; none outside 1 to 4.</summary>
    public static (string Colour, int TextId, int Background)? RarityHeader(int raity) => raity switch
    {
        1 => ("<color=white>", 19991, 0),
        2 => ("<color=blue>", 19992, 1),
        3 => ("<color=#A557D1FF>", 19993, 2),
        4 => ("<color=#E83038FF>", 19994, 3),
        _ => null,
    };

    public static string RarityText(string colourTag, string name) => colourTag + name + "</color>";

    /// <summary>The description's parent height for the description text's preferred height.</summary>
    public static float DescriptionParentHeight(float textHeight) => textHeight + DESCRIPTION_PADDING;

    // ---- the level description ----

    /// <summary>One entry of a level description: a property (language id, value) and, for a changing one, the change at the next level.</summary>
    public sealed record Entry(int NameId, string Now, int NextNameId, string Next)
    {
        public bool Changes => Next != null;
    }

    /// <summary>
    /// The entries of a level description (at most seven); "-1" or empty has none. A description that
    /// does not parse (an entry without ':' or a language id that is not a number) is logged and has
    /// no entries: the panel shows no lines for it rather than half of them.
    /// </summary>
    public static List<Entry> ParseLevelDesc(string levelDesc, string where = null)
    {
        var entries = new List<Entry>();
        if (string.IsNullOrEmpty(levelDesc) || levelDesc == "-1")
            return entries;
        foreach (string part in levelDesc.Split('|'))
        {
            string[] pairs = part.Split('#');
            if (pairs.Length > 2 || !TryPair(pairs[0], out int id, out string now))
                return Unparsed(levelDesc, where);
            if (pairs.Length == 2)
            {
                if (!TryPair(pairs[1], out int nextId, out string next) || next.Length < 2)
                    return Unparsed(levelDesc, where);
                entries.Add(new Entry(id, now, nextId, next));
            }
            else
                entries.Add(new Entry(id, now, 0, null));
        }
        if (entries.Count > MAX_LINES)
            return Unparsed(levelDesc, where);
        return entries;
    }

    private static bool TryPair(string pair, out int id, out string value)
    {
        id = 0;
        value = null;
        int colon = pair.IndexOf(':');
        if (colon <= 0 || colon == pair.Length - 1)
            return false;
        value = pair.Substring(colon + 1);
        return int.TryParse(pair.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    private static List<Entry> Unparsed(string levelDesc, string where)
    {
        PlatformLog.Warning("skill pack: level description \"" + levelDesc + "\"" + (where == null ? string.Empty : " of " + where) + " does not parse; no lines shown");
        return new List<Entry>();
    }

    /// <summary>The language text shown instead of a fixed property's value, or none.</summary>
    public static int? SpecialValue(int nameId, string value) => (nameId, value) switch
    {
        (101005, "0") => 101018,
        (101005, "1") => 101019,
        (101005, "2") => 101020,
        (101005, "3") => 101021,
        (101005, "4") => 101022,
        (101003, "0") => 101015,
        (101003, "1") => 101016,
        (101003, "2") => 101017,
        (101001, "0") => 101022,
        _ => null,
    };

    public static string Line(string name, string now) =>
        "<color=#FFFFFFFF>" + name + ":</color><color=#FFF000FF>" + now + "</color>";

    public static string PreviewLine(string name, string now, string next) =>
        "<color=#FFFFFFFF>" + name + ":</color><color=#FFF000FF>" + now + "</color><color=#00ffa5FF>" + next + "</color>";

    public static string SpecialLine(string name, string text) =>
        "<color=#FFFFFFFF>" + name + ":</color><color=#00fcffFF>" + text + "</color>";

    /// <summary>The hidden copy of a line: name, ":  ", the value and the change.</summary>
    public static string HiddenCopy(string name, string now, string next = null) => name + ":  " + now + next;

    /// <summary>Seconds between two steps of the preview's count-up.</summary>
    public const float COUNT_UP_STEP = HeroRules.COUNT_UP_STEP;

    /// <summary>
    /// The changes the preview writes after the value, one every <see cref="COUNT_UP_STEP"/> from the
    /// first at once: five steps of a fifth each, then the exact change. A change whose number does not
    /// parse is written as it stands (logged).
    /// </summary>
    public static List<string> CountUpSteps(string change)
    {
        var steps = new List<string>(6);
        change ??= string.Empty;
        string sign = change.Length > 0 ? change.Substring(0, 1) : string.Empty;
        string number = change.Length > 1 ? change.Substring(1) : string.Empty;
        string suffix = string.Empty;
        int percent = number.IndexOf('%');
        if (percent >= 0)
        {
            number = number.Substring(0, percent);
            suffix = "%";
        }
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float g))
        {
            PlatformLog.Warning("skill pack: change \"" + change + "\" is not a number");
            steps.Add(change);
            return steps;
        }
        float running = 0f;
        for (int i = 0; i < 5; i++)
        {
            running += g / 5f;
            steps.Add(sign + HeroRules.Number(running) + suffix);
        }
        steps.Add(sign + HeroRules.Number(g) + suffix);
        return steps;
    }

    // ---- the success popup ----

    public const float SUCCESS_COUNT_SECONDS = 2.4f;

    /// <summary>How the success popup counts a current value: a whole percent, two decimals, or a whole number.</summary>
    public enum CountKind { Percent, Decimal, Whole }

    /// <summary>The target and kind of a current value; a value that does not parse counts to 0 (logged).</summary>
    public static (float Target, CountKind Kind) SuccessTarget(string now)
    {
        now ??= string.Empty;
        int percent = now.IndexOf('%');
        if (percent >= 0)
        {
            if (int.TryParse(now.AsSpan(0, percent), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int whole))
                return (whole, CountKind.Percent);
        }
        else if (now.Contains('.'))
        {
            if (float.TryParse(now, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                return (f, CountKind.Decimal);
        }
        else if (int.TryParse(now, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return (n, CountKind.Whole);
        PlatformLog.Warning("skill upgrade popup: value \"" + now + "\" is not a number; it counts to 0");
        return (0f, percent >= 0 ? CountKind.Percent : CountKind.Whole);
    }

    /// <summary>The counted value as the line writes it.</summary>
    public static string SuccessNumber(float value, CountKind kind) => kind switch
    {
        CountKind.Percent => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture) + "%",
        CountKind.Decimal => HeroRules.Number((float)Math.Round(value, 2, MidpointRounding.AwayFromZero)),
        _ => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture),
    };

    public static string SuccessLine(string name, string now, string next) =>
        "<color=#FFC017FF> " + name + ":  </color><color=#FFF000FF>" + now + "</color><color=#00ffa5FF>" + next + "</color>";
}
