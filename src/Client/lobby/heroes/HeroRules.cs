using System.Globalization;
using Engine;
using Logic;
using Table;

namespace Heroes;

/// <summary>
/// The reckoning the hero list, the hero detail and the talent panel share, without widgets: what a
/// screen shows is worked out here and only written by the screen.
/// </summary>
public static class HeroRules
{
    /// <summary>One placed element of the talent panel: a level header (index -1) or a talent item, at its position and height.</summary>
    public readonly record struct TalentPlace(int Level, int Index, int X, int Y, int Height);

    /// <summary>
    /// The talent panel's layout from the measured heights of each item's description, level by level:
    /// a header 40 below the content so far taking 80, an item 50 below it taking its description's
    /// height (whole units) + 60; the content is 630 wide and as high as all of it + 20.
    /// </summary>
    public static (List<TalentPlace> Places, int Width, int Height) TalentLayout(IReadOnlyList<IReadOnlyList<float>> descriptionHeights)
    {
        var places = new List<TalentPlace>();
        int sum = 0;
        for (int level = 0; level < (descriptionHeights?.Count ?? 0); level++)
        {
            places.Add(new TalentPlace(level, -1, 0, -(sum + 40), 80));
            sum += 80;
            IReadOnlyList<float> items = descriptionHeights[level] ?? Array.Empty<float>();
            for (int index = 0; index < items.Count; index++)
            {
                int height = (int)items[index] + 60;
                places.Add(new TalentPlace(level, index, 60, -(sum + 50), height));
                sum += height;
            }
        }
        return (places, 630, sum + 20);
    }

    /// <summary>
    /// The position chosen on a talent level: the list's entry as an integer; 0 (the first talent)
    /// when the list has no such entry or it is not a number (logged).
    /// </summary>
    public static int ChosenTalent(IReadOnlyList<string> talentList, int talentLv)
    {
        if (talentList == null || talentLv < 0 || talentLv >= talentList.Count)
            return 0;
        string entry = talentList[talentLv];
        if (int.TryParse(entry, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int chosen) && chosen >= 0)
            return chosen;
        PlatformLog.Warning("talent level " + talentLv + ": choice \"" + entry + "\" is not a position; the first talent is taken");
        return 0;
    }

    /// <summary>
    /// Writes a talent choice into the list being edited. A hero's list may be shorter than the mode's
    /// levels (a hero gained before the mode had them); it is padded with "0", the first talent of each
    /// missing level, to <paramref name="levelCount"/> levels (at least up to the level chosen).
    /// </summary>
    public static void ChooseTalent(List<string> talentList, int talentLv, int infoIndex, int levelCount)
    {
        if (talentList == null || talentLv < 0)
            return;
        int count = Math.Max(levelCount, talentLv + 1);
        while (talentList.Count < count)
            talentList.Add("0");
        talentList[talentLv] = infoIndex.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the hero list ----

    /// <summary>The level the list sorts an owned hero by; 0 for a hero not owned.</summary>
    public static int OwnedLevel(RoleTable.Config row, IReadOnlyDictionary<string, HeroInfo> owned) =>
        owned != null && owned.TryGetValue(row.id.ToString(CultureInfo.InvariantCulture), out var hero) && hero != null ? hero.level : 0;

    /// <summary>The trophies the list sorts an owned hero by; 0 for a hero not owned.</summary>
    public static int OwnedCups(RoleTable.Config row, IReadOnlyDictionary<string, HeroInfo> owned) =>
        owned != null && owned.TryGetValue(row.id.ToString(CultureInfo.InvariantCulture), out var hero) && hero != null ? hero.cup : 0;

    /// <summary>Quality order: higher quality first, then the higher owned level (0 not owned), then the higher id.</summary>
    public static int CompareQuality(RoleTable.Config a, RoleTable.Config b, IReadOnlyDictionary<string, HeroInfo> owned)
    {
        int c = b.Quality.CompareTo(a.Quality);
        if (c == 0)
            c = OwnedLevel(b, owned).CompareTo(OwnedLevel(a, owned));
        return c != 0 ? c : b.id.CompareTo(a.id);
    }

    /// <summary>Trophy order: more trophies first (0 not owned), then the quality order.</summary>
    public static int CompareTrophies(RoleTable.Config a, RoleTable.Config b, IReadOnlyDictionary<string, HeroInfo> owned)
    {
        int c = OwnedCups(b, owned).CompareTo(OwnedCups(a, owned));
        return c != 0 ? c : CompareQuality(a, b, owned);
    }

    public static void SortByQuality(List<RoleTable.Config> rows, IReadOnlyDictionary<string, HeroInfo> owned) =>
        rows.Sort((a, b) => CompareQuality(a, b, owned));

    public static void SortByTrophies(List<RoleTable.Config> rows, IReadOnlyDictionary<string, HeroInfo> owned) =>
        rows.Sort((a, b) => CompareTrophies(a, b, owned));

    /// <summary>The playable heroes of the role table (row kind 0), in table order.</summary>
    public static List<RoleTable.Config> PlayableHeroes(IEnumerable<RoleTable.Config> roles) =>
        roles == null ? new List<RoleTable.Config>() : roles.Where(r => r != null && r.type == 0).ToList();

    /// <summary>
    /// How many of the playable heroes the player owns. An owned hero whose id is not a number, or that
    /// is not a playable hero of the table, has no card: it is logged and left out.
    /// </summary>
    public static int OwnedCount(IReadOnlyList<RoleTable.Config> playable, IEnumerable<string> ownedIds)
    {
        var ids = new HashSet<int>(playable.Select(r => r.id));
        int count = 0;
        foreach (string text in ownedIds ?? Array.Empty<string>())
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
                PlatformLog.Warning("hero list: owned hero id \"" + text + "\" is not a number; skipped");
            else if (!ids.Contains(id))
                PlatformLog.Warning("hero list: owned hero " + id + " is not a playable hero of the role table; skipped");
            else
                count++;
        }
        return count;
    }

    /// <summary>The list's header: the label, then the owned and total counts in cyan.</summary>
    public static string HeroNumHeader(string label, int owned, int total) =>
        string.Format(CultureInfo.InvariantCulture, "{0}  <color=#00FCFFFF>{1} / {2}</color>", label, owned, total);

    /// <summary>Height of one row of three cards.</summary>
    public const int CARD_ROW_HEIGHT = 332;

    /// <summary>Height of a three-column grid of cards.</summary>
    public static int GridHeight(int cards) => (Math.Max(0, cards) + 2) / 3 * CARD_ROW_HEIGHT;

    /// <summary>The scrolled content's height (the not-owned grid and 100) and its parent's (both grids and 100).</summary>
    public static (int Content, int Parent) ContentHeights(int owned, int notOwned) =>
        (GridHeight(notOwned) + 100, GridHeight(owned) + GridHeight(notOwned) + 100);

    /// <summary>
    /// The honour bar's fill for the trophies at an honour level, with the table's thresholds: level 1
    /// fills toward the first threshold, a level inside the table between its two thresholds, a level
    /// above it between the last two. Kept within 0 to 1 as the bar shows it.
    /// </summary>
    public static float HonourFill(int cups, int honor, IReadOnlyList<int> honorList)
    {
        if (honorList == null || honorList.Count == 0)
            return 0f;
        float fill;
        if (honor <= 1 || honorList.Count < 2)
            fill = honorList[0] == 0 ? 1f : (float)cups / honorList[0];
        else
        {
            int h = Math.Min(honor, honorList.Count);
            int low = honorList[h - 2], high = honorList[h - 1];
            fill = high == low ? 1f : (float)(cups - low) / (high - low);
        }
        return Math.Clamp(fill, 0f, 1f);
    }

    /// <summary>The trophy threshold the detail shows for an honour level: the first for level 1, the level's own inside the table, the last above.</summary>
    public static int HonourThreshold(int honor, IReadOnlyList<int> honorList)
    {
        if (honorList == null || honorList.Count == 0)
            return 0;
        return honorList[Math.Clamp(honor, 1, honorList.Count) - 1];
    }

    // ---- the hero detail: stats ----

    /// <summary>A stat at a hero level: the base and one growth per level above the first.</summary>
    public static int Stat(int baseValue, int growth, int level) => baseValue + growth * (level - 1);

    /// <summary>
    /// The critical chance at a hero level as the detail shows it: in hundredths of a percent computed in
    /// single precision and rounded half to even, then as a percentage in its shortest form (0.05 → "5%",
    /// 0.0525 → "5.25%").
    /// </summary>
    public static string CritText(float crit, float critGrowth, int level)
    {
        float c = (float)((float)(crit + (float)(critGrowth * (level - 1))) * 100f * 100f);
        float percent = (float)Math.Round(c, MidpointRounding.ToEven) / 100f;
        return Number(percent) + "%";
    }

    /// <summary>The shortest general form of a number, up to seven significant digits.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The gain texts the level-up preview counts up: hit points, attack, critical chance (in percent) and defense per level.</summary>
    public static (string Hp, string Attack, string Crit, string Defense) Gains(RoleTable.Config row) =>
        ("+" + row.hpGrowth.ToString(CultureInfo.InvariantCulture), "+" + row.attackGrowth.ToString(CultureInfo.InvariantCulture),
            "+" + Number(row.critGrowth * 100f) + "%", "+" + row.defenseGrowth.ToString(CultureInfo.InvariantCulture));

    /// <summary>Seconds between two steps of a count-up.</summary>
    public const float COUNT_UP_STEP = 0.08f;

    /// <summary>
    /// The texts a count-up writes, in order, one every <see cref="COUNT_UP_STEP"/> seconds from the
    /// first at once: five steps each adding a fifth of the gain to a running value, then the exact
    /// gain. The gain is a sign, a number and an optional "%"; one that is not a number writes the base
    /// with the gain as it stands (logged).
    /// </summary>
    public static List<string> CountUp(string baseText, string gain)
    {
        const string format = "{0}<color=#00ffa5FF>{1}</color>";
        var texts = new List<string>(6);
        gain ??= string.Empty;
        string sign = gain.Length > 0 ? gain.Substring(0, 1) : string.Empty;
        string number = gain.Length > 1 ? gain.Substring(1) : string.Empty;
        string suffix = number.EndsWith("%", StringComparison.Ordinal) ? "%" : string.Empty;
        if (suffix.Length > 0)
            number = number.Substring(0, number.Length - 1);
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float g))
        {
            PlatformLog.Warning("count-up: gain \"" + gain + "\" is not a number");
            texts.Add(string.Format(CultureInfo.InvariantCulture, format, baseText, gain));
            return texts;
        }
        float running = 0f;
        for (int step = 0; step < 5; step++)
        {
            running += g / 5f;
            texts.Add(string.Format(CultureInfo.InvariantCulture, format, baseText, sign + Number(running) + suffix));
        }
        texts.Add(string.Format(CultureInfo.InvariantCulture, format, baseText, sign + Number(g) + suffix));
        return texts;
    }

    // ---- the hero detail: level-up ----

    public const int HINT_SHARED_COVERS = 330067;
    public const int HINT_SHARED_SHORT = 330070;
    public const int HINT_READY = 330068;
    public const int HINT_PREVIEW = 330069;
    public const int HINT_GOLD_SHORT = 140040;
    public const int MESSAGE_GOLD_SHORT = 100;

    /// <summary>What the level-up panels show for an owned hero (the detail's <c>SetBtnInfo</c>).</summary>
    public readonly record struct LevelUpState(
        bool TopUp, bool Max, bool IsCommon, bool IsCurrency, int Hint, string HintSuffix, bool HintYellow);

    /// <summary>
    /// The level-up panels for a hero's experience against its level's need and gold cost: the top-up
    /// panel while the experience is short (hint 330067 in yellow when the shared experience covers the
    /// gap, else 330070), the ready panel otherwise (330068 followed by "Lv" and the next level); a
    /// negative need is the top level; gold below the cost (equal is enough) turns the hint to 140040.
    /// </summary>
    public static LevelUpState LevelUp(int exp, int need, int cost, int heroPower, int gold, int level)
    {
        bool topUp = exp < need;
        bool isCommon = true;
        int hint;
        string suffix = string.Empty;
        bool yellow = false;
        if (topUp)
        {
            isCommon = heroPower >= need - exp;
            hint = isCommon ? HINT_SHARED_COVERS : HINT_SHARED_SHORT;
            yellow = isCommon;
        }
        else
        {
            hint = HINT_READY;
            suffix = "Lv" + (level + 1).ToString(CultureInfo.InvariantCulture);
        }
        bool isCurrency = gold >= cost;
        if (!isCurrency)
        {
            hint = HINT_GOLD_SHORT;
            suffix = string.Empty;
            yellow = false;
        }
        return new LevelUpState(topUp && need >= 0, need < 0, isCommon, isCurrency, hint, suffix, yellow);
    }

    /// <summary>What a press of the level-up button does.</summary>
    public enum LevelUpPress
    {
        /// <summary>Message 100: the gold is short (the press still counts).</summary>
        GoldShort,
        /// <summary>The first press: the gains preview and hint 330069.</summary>
        Preview,
        /// <summary>The second press: the request.</summary>
        Confirm,
        /// <summary>Pressed again while the request is on its way.</summary>
        Nothing,
    }

    public static LevelUpPress PressLevelUp(bool isCurrency, int clickNum) =>
        !isCurrency ? LevelUpPress.GoldShort : clickNum == 0 ? LevelUpPress.Preview : clickNum == 1 ? LevelUpPress.Confirm : LevelUpPress.Nothing;

    /// <summary>The digits of the level-up popup's two rows: the level before (one below) and the level now, each digit apart.</summary>
    public static (int[] Old, int[] New) LevelUpDigits(int heroLv) => (Digits(heroLv - 1), Digits(heroLv));

    private static int[] Digits(int value) =>
        value.ToString(CultureInfo.InvariantCulture).Where(char.IsDigit).Select(c => c - '0').ToArray();

    // ---- the hero detail: skins ----

    /// <summary>The skin arrows for the shown skin's position among the owned skins (-1 when not among them) and their count.</summary>
    public static (bool Left, bool Right) SkinArrows(int index, int count)
    {
        if (count < 2)
            return (false, false);
        if (index <= 0)
            return (false, true);
        return index < count - 1 ? (true, true) : (true, false);
    }

    /// <summary>The quality's name (language text) and colour; none for a quality outside 1 to 4.</summary>
    public static (int TextId, string Colour)? Quality(int quality) => quality switch
    {
        1 => (19991, "#1aff00"),
        2 => (19992, "#33F5F0"),
        3 => (19993, "#FF6ECF"),
        4 => (19994, "#FFA61A"),
        _ => null,
    };

    /// <summary>The reveal popup's line for a hero or skin received, for good or on trial.</summary>
    public static int RevealTextId(bool isExperience, bool isSkin) => (isExperience, isSkin) switch
    {
        (false, false) => 1000,
        (false, true) => 1100,
        (true, false) => 932,
        (true, true) => 933,
    };
}
