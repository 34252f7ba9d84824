using System.Globalization;
using TreeRoom;

namespace Heroes;

/// <summary>
/// What the older hero screen, its detail panel and the backpack's hero tab reckon, without widgets:
/// the account-wide hero level block, the type filters, the level-up presses, the obtain rule, the
/// attribute gains and the skill's property lines.
/// </summary>
public static class OldHeroRules
{
    public const int TYPE_ALL = 4;
    public const int TEXT_ALL = 200005;
    public const int TEXT_SUPPORT = 139018;
    public const int TEXT_FIGHTER = 139016;
    public const int TEXT_SHOOTER = 139017;
    public const int TEXT_EXPERIENCE = 130208;
    public const int TEXT_CONFIRM_LEVEL_UP = 130236;
    public const int TEXT_NO_GOLD = 140021;
    public const int TEXT_NO_GOLD_NOR_EXPERIENCE = 140022;
    public const int TEXT_NO_EXPERIENCE = 140023;
    public const int TEXT_WORN = 911;
    public const int TEXT_SKIN_BONUS = 130237;
    public const int TEXT_NO_BONUS = 139005;
    public const int TEXT_BONUS_HP = 130301;
    public const int TEXT_BONUS_ATTACK = 130302;

    /// <summary>The hero level from which the backpack's hero tab leaves the level block as built.</summary>
    public const int TOP_LEVEL = 50;
    public const string TOP_LEVEL_LINE = "达到满级了";

    /// <summary>The hero id of the account-wide level-up (the game server raises the account's level for it).</summary>
    public const string ACCOUNT_HERO = "0";

    /// <summary>The filter of an operation type (1 support, 2 fighter, 3 shooter, 4 all): its icon entry and label text.</summary>
    public static (int Icon, int TextId) Filter(int type) => type switch
    {
        1 => (1, TEXT_SUPPORT),
        2 => (2, TEXT_FIGHTER),
        3 => (3, TEXT_SHOOTER),
        _ => (TYPE_ALL, TEXT_ALL),
    };

    /// <summary>Whether a card of an operation type shows under a filter.</summary>
    public static bool Shows(int filter, int operationType) => filter == TYPE_ALL || filter == operationType;

    /// <summary>The label of a hero's operation type; null (left as it is) for a type with none.</summary>
    public static int? TypeText(int operationType) => operationType switch
    {
        1 => TEXT_SUPPORT,
        2 => TEXT_FIGHTER,
        3 => TEXT_SHOOTER,
        _ => null,
    };

    /// <summary>The hero cards' order: the owned heroes, then the others, each in table order.</summary>
    public static List<T> CardOrder<T>(IEnumerable<T> rows, Func<T, bool> owned)
    {
        var list = rows.ToList();
        return list.Where(owned).Concat(list.Where(r => !owned(r))).ToList();
    }

    /// <summary>The level block of the account-wide hero level.</summary>
    public readonly record struct LevelBlock(string Number, bool Enough, float Fill, int Cost);

    /// <summary>
    /// The block at an experience against the level's need and gold cost: the experience short of the
    /// need in red, enough when equal; the bar filled by have ÷ need (empty for a need of 0 or less).
    /// </summary>
    public static LevelBlock Level(int have, int need, int cost)
    {
        string h = have.ToString(CultureInfo.InvariantCulture), n = need.ToString(CultureInfo.InvariantCulture);
        bool enough = have >= need;
        return new LevelBlock(enough ? h + "/" + n : "<color=#FF0000FF>" + h + "</color>/" + n, enough, need > 0 ? (float)have / need : 0f, cost);
    }

    /// <summary>The backpack hero tab's experience line; null at the top level, where the block stays as built.</summary>
    public static string TabExperience(int level, int have, int need, Func<int, string> text) =>
        level >= TOP_LEVEL ? null : text(TEXT_EXPERIENCE) + have.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The direct level-up press: 0 when it is sent (both enough at equal amounts), else the refusal's
    /// text: 140021 short of gold only, 140022 of both, 140023 of experience only.
    /// </summary>
    public static int LevelUpPress(int have, int need, int gold, int cost) =>
        (have >= need, gold >= cost) switch
        {
            (true, true) => 0,
            (true, false) => TEXT_NO_GOLD,
            (false, false) => TEXT_NO_GOLD_NOR_EXPERIENCE,
            _ => TEXT_NO_EXPERIENCE,
        };

    /// <summary>What the obtain rule shows for a <c>getPath</c>: the purchase button, the skin purchase button, and the obtain text (null hidden).</summary>
    public readonly record struct Obtain(bool Untouched, bool Gold, bool BuySkin, int? TextId);

    public static Obtain ObtainRule(int getPath) => getPath switch
    {
        -1 => new Obtain(true, false, false, null),
        1 => new Obtain(false, true, true, null),
        2 => new Obtain(false, false, false, 130414),
        3 => new Obtain(false, false, false, 130417),
        4 => new Obtain(false, false, false, 130415),
        5 => new Obtain(false, false, false, 130416),
        _ => new Obtain(false, true, false, null),
    };

    /// <summary>
    /// The critical chance's gain shown for the next level: ten times the difference of the two chances
    /// as percentages rounded to two decimals, as the game has always shown it.
    /// </summary>
    public static float CritGain(float critNow, float critNext)
    {
        float c1 = (float)Math.Round(critNow * 100f, 2), c2 = (float)Math.Round(critNext * 100f, 2);
        return (float)Math.Round((c2 - c1) * 10f, 2);
    }

    public static float CritPercent(float crit) => (float)Math.Round(crit * 100f, 2);

    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>A gain alone, as the attribute rows show it beside the bars.</summary>
    public static string Gain(string gain) => "  +" + gain;

    /// <summary>A value with its gain in green.</summary>
    public static string WithGain(string value, string gain) => value + "<color=#71FF13FF> +" + gain + "</color>";

    /// <summary>A skin's bonus line: none, hit points (2) or attack (1); null for another bonus kind (the line left empty).</summary>
    public static string SkinBonus(int property, int value, Func<int, string> text)
    {
        if (value == 0)
            return text(TEXT_SKIN_BONUS) + text(TEXT_NO_BONUS);
        int? kind = property switch { 2 => TEXT_BONUS_HP, 1 => TEXT_BONUS_ATTACK, _ => null };
        return kind == null ? null : text(TEXT_SKIN_BONUS) + text(kind.Value) + "+<color=#85FF5AFF>" + value.ToString(CultureInfo.InvariantCulture) + "</color>";
    }

    /// <summary>One property line of the hero skill: the shown text and the plain copy (null when the copy hides).</summary>
    public static (string Shown, string Copy) PropertyLine(SkillRules.Entry entry, Func<int, string> text)
    {
        string name = text(entry.NameId);
        if (entry.Changes)
            return ("<color=#FFFFFFFF>" + name + ":</color><color=#FFF000FF> " + entry.Now + "</color><color=#00ffa5FF>" + entry.Next + "</color>",
                name + ": <color=#6B005B>" + entry.Now + entry.Next + "</color>");
        return ("<color=#FFFFFFFF>" + name + ":</color><color=#FFF000FF>  " + entry.Now + "</color>", null);
    }

    /// <summary>The skill description with "{0}" to "{2}" replaced by the first three entries' values (fewer entries leave their marks).</summary>
    public static string SkillDescription(string description, IReadOnlyList<SkillRules.Entry> entries)
    {
        string shown = description ?? string.Empty;
        for (int i = 0; i < 3 && i < entries.Count; i++)
            shown = shown.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", entries[i].Now);
        return shown;
    }

    /// <summary>The hero skill's table id at a hero level: the second entry of the role's skills plus the level less one; null without one.</summary>
    public static int? SkillAt(string skillIndices, int level)
    {
        string[] ids = (skillIndices ?? string.Empty).Split(',');
        return ids.Length >= 2 && int.TryParse(ids[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int baseId) ? baseId + level - 1 : null;
    }
}
