using System.Globalization;
using Engine;

namespace Heroes;

/// <summary>
/// The reckoning the hero list, the hero detail and the talent panel share, without widgets: what a
/// screen shows is worked out here and only written by the screen.
/// </summary>
public static class HeroRules
{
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
}
