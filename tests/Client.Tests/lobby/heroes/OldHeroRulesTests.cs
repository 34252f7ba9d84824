/*
 * Checks the calculations and texts behind the older hero screens as plain function calls, with no
 * client, server or widgets running. Each theory feeds OldHeroRules small inputs chosen around a
 * boundary and compares the full result, including exact colour tags and spaces. Rules that need
 * translated text receive the lookup T as an argument, so the expected strings show text ids
 * instead of words.
 */
using Heroes;
using TreeRoom;

namespace Client.Tests.lobby.heroes;

/// <summary>What the older hero screen, its detail panel and the backpack's hero tab reckon.</summary>
public class OldHeroRulesTests
{
    /// <summary>
    /// Returns the id in brackets, so an expected string proves which text was requested without
    /// depending on any language table.
    /// </summary>
    private static string T(int id) => "[" + id + "]";

    [Theory]
    [InlineData(4, 4, OldHeroRules.TEXT_ALL)]
    [InlineData(1, 1, OldHeroRules.TEXT_SUPPORT)]
    [InlineData(2, 2, OldHeroRules.TEXT_FIGHTER)]
    [InlineData(3, 3, OldHeroRules.TEXT_SHOOTER)]
    public void EachFilterHasItsIconAndLabel(int type, int icon, int text) => Assert.Equal((icon, text), OldHeroRules.Filter(type));

    /// <summary>
    /// Filter 4 lets every type through; any other filter needs an equal type, so filter 2 hides
    /// type 1.
    /// </summary>
    [Theory]
    [InlineData(4, 1, true)]
    [InlineData(4, 3, true)]
    [InlineData(2, 2, true)]
    [InlineData(2, 1, false)]
    public void AFilterShowsItsTypeOrEverything(int filter, int type, bool shown) => Assert.Equal(shown, OldHeroRules.Shows(filter, type));

    [Fact]
    public void OwnedHeroesComeFirstEachGroupInTableOrder()
    {
        // The set is written as 3, 1 on purpose: the result 1, 3, 2, 4 shows that order comes from
        // the table and the set only decides the group.
        var owned = new HashSet<int> { 3, 1 };
        Assert.Equal(new[] { 1, 3, 2, 4 }, OldHeroRules.CardOrder(new[] { 1, 2, 3, 4 }, owned.Contains));
        Assert.Equal(new[] { 1, 2 }, OldHeroRules.CardOrder(new[] { 1, 2 }, _ => false)); // none owned: table order
    }

    /// <summary>
    /// Fill is have divided by need and is not capped, so 15 of 10 gives 1.5. A need of 0 gives 0
    /// instead of a division result, and counts as enough. Only the held amount turns red, not the
    /// need.
    /// </summary>
    [Theory]
    [InlineData(9, 10, "<color=#FF0000FF>9</color>/10", false, 0.9f)]
    [InlineData(10, 10, "10/10", true, 1f)] // equal is enough
    [InlineData(15, 10, "15/10", true, 1.5f)]
    [InlineData(0, 0, "0/0", true, 0f)]
    public void TheLevelBlockShowsShortExperienceInRed(int have, int need, string number, bool enough, float fill)
    {
        var block = OldHeroRules.Level(have, need, 100);
        Assert.Equal((number, enough, 100), (block.Number, block.Enough, block.Cost));
        Assert.Equal(fill, block.Fill, 3);
    }

    /// <summary>
    /// From level 50 up the result is null, meaning the caller has no text to set; 49 is the last
    /// level with a line. Unlike the level block, a short amount is not coloured here.
    /// </summary>
    [Theory]
    [InlineData(50, 5, 10, null)]
    [InlineData(60, 5, 10, null)]
    [InlineData(49, 5, 10, "[130208]5/10")]
    [InlineData(1, 0, 10, "[130208]0/10")]
    public void TheBackpacksHeroTabLeavesTheTopLevelAsBuilt(int level, int have, int need, string line) =>
        Assert.Equal(line, OldHeroRules.TabExperience(level, have, need, T));

    /// <summary>
    /// 0 means the level-up may go ahead. When both are short, as with 9 of 10 and 99 of 100, a
    /// combined text is given rather than one of the two single ones.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 100, 100, 0)]                                   // both exactly enough
    [InlineData(10, 10, 99, 100, OldHeroRules.TEXT_NO_GOLD)]            // 140021
    [InlineData(9, 10, 99, 100, OldHeroRules.TEXT_NO_GOLD_NOR_EXPERIENCE)] // 140022
    [InlineData(9, 10, 100, 100, OldHeroRules.TEXT_NO_EXPERIENCE)]      // 140023
    public void TheDirectLevelUpSaysWhatIsShort(int have, int need, int gold, int cost, int text) =>
        Assert.Equal(text, OldHeroRules.LevelUpPress(have, need, gold, cost));

    /// <summary>
    /// The text ids do not follow the path number: 3 gives 130417 while 4 gives 130415, so they
    /// cannot be computed by adding an offset.
    /// </summary>
    [Theory]
    [InlineData(-1, true, false, false, null)]
    [InlineData(0, false, true, false, null)]
    [InlineData(1, false, true, true, null)]
    [InlineData(2, false, false, false, 130414)]
    [InlineData(3, false, false, false, 130417)]
    [InlineData(4, false, false, false, 130415)]
    [InlineData(5, false, false, false, 130416)]
    [InlineData(9, false, true, false, null)] // outside -1..5: as 0
    public void TheObtainRule(int getPath, bool untouched, bool gold, bool buySkin, int? text) =>
        Assert.Equal(new OldHeroRules.Obtain(untouched, gold, buySkin, text), OldHeroRules.ObtainRule(getPath));

    /// <summary>
    /// Worked through: 0.1234 and 0.1244 become 12.34 and 12.44, the difference is 0.10, and ten
    /// times that is shown as 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.051f, "1")]     // 5.00 % and 5.10 %: ten times the difference
    [InlineData(0.05f, 0.05f, "0")]
    [InlineData(0.1234f, 0.1244f, "1")]  // rounded to two decimals first
    public void TheCritGainIsTenTimesTheDifferenceOfTheRoundedPercentages(float now, float next, string gain) =>
        Assert.Equal(gain, OldHeroRules.Number(OldHeroRules.CritGain(now, next)));

    /// <summary>
    /// A value of 0 replaces both property name and amount with text 139005. The name ids run
    /// against the property numbers, 2 giving 130301 and 1 giving 130302, and an unknown property
    /// such as 7 gives null.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "[130237][139005]")]
    [InlineData(2, 10, "[130237][130301]+<color=#85FF5AFF>10</color>")]
    [InlineData(1, 5, "[130237][130302]+<color=#85FF5AFF>5</color>")]
    [InlineData(7, 5, null)]
    public void ASkinsBonusLine(int property, int value, string line) => Assert.Equal(line, OldHeroRules.SkinBonus(property, value, T));

    [Fact]
    public void PropertyLinesAndTheSkillDescription()
    {
        // The bar separates entries and the hash attaches an addition to one, so this yields two
        // entries: 7 with 10 and +2, and 9 with 30.
        var entries = SkillRules.ParseLevelDesc("7:10#8:+2|9:30");
        Assert.Equal(("<color=#FFFFFFFF>[7]:</color><color=#FFF000FF> 10</color><color=#00ffa5FF>+2</color>", "[7]: <color=#6B005B>10+2</color>"),
            OldHeroRules.PropertyLine(entries[0], T));
        // Without an addition the second text is null, and the first has two spaces before the
        // number where the other entry has one.
        Assert.Equal(("<color=#FFFFFFFF>[9]:</color><color=#FFF000FF>  30</color>", (string)null), OldHeroRules.PropertyLine(entries[1], T));
        // Placeholders take the entries' base values by position, leaving out the +2. The
        // unmatched {2} stays as written, where string.Format would throw.
        Assert.Equal("deal 10 then 30 {2}", OldHeroRules.SkillDescription("deal {0} then {1} {2}", entries));
    }

    /// <summary>
    /// The id is the second entry plus level minus 1, so 10012 at level 3 gives 10014. A missing or
    /// non-numeric second entry gives null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("10011,10012", 1, 10012)]
    [InlineData("10011,10012", 3, 10014)]
    [InlineData("10011", 1, null)]
    [InlineData("a,b", 1, null)]
    public void TheHeroSkillIsTheSecondEntryAtTheAccountLevel(string skills, int level, int? id) => Assert.Equal(id, OldHeroRules.SkillAt(skills, level));
}
