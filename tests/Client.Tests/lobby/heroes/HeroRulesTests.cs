using Heroes;
using Logic;
using Table;

namespace Client.Tests.lobby.heroes;

/// <summary>What the hero list, the hero detail and the reveal popups reckon, on table vectors.</summary>
public class HeroRulesTests
{
    private static RoleTable.Config Row(int id, int quality) => new() { id = id, Quality = quality };

    /// <summary>"id:level:cups" entries of owned heroes.</summary>
    private static Dictionary<string, HeroInfo> Owned(string entries) =>
        entries.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(':'))
            .ToDictionary(f => f[0], f => new HeroInfo { Index = f[0], level = int.Parse(f[1]), cup = int.Parse(f[2]) });

    // Rows "id:quality".
    [Theory]
    [InlineData("1:1,2:4,3:2,4:3", "", "2,4,3,1")]              // quality first
    [InlineData("5:2,6:2,7:2", "5:3:0,7:1:0", "5,7,6")]          // then owned level, a hero not owned at 0
    [InlineData("5:2,6:2,7:2", "", "7,6,5")]                     // then the higher id
    [InlineData("5:2,6:2,7:2", "5:1:0,6:1:0,7:1:0", "7,6,5")]
    [InlineData("8:1,9:4", "8:30:0", "9,8")]                     // a level never beats quality
    public void TheQualityOrderIsQualityThenOwnedLevelThenIdAllDescending(string rows, string owned, string order)
    {
        var list = rows.Split(',').Select(r => r.Split(':')).Select(f => Row(int.Parse(f[0]), int.Parse(f[1]))).ToList();
        HeroRules.SortByQuality(list, Owned(owned));
        Assert.Equal(order, string.Join(",", list.Select(r => r.id)));
    }

    [Theory]
    [InlineData("1:1,2:4,3:2", "1:1:50,3:1:50", "3,1,2")]        // trophies first, the tie in quality order
    [InlineData("1:1,2:4,3:2", "1:1:50", "1,2,3")]               // a hero not owned has 0
    [InlineData("1:2,2:2", "1:1:10,2:5:10", "2,1")]              // equal trophies and quality: the higher level
    public void TheTrophyOrderIsTrophiesThenTheQualityOrder(string rows, string owned, string order)
    {
        var list = rows.Split(',').Select(r => r.Split(':')).Select(f => Row(int.Parse(f[0]), int.Parse(f[1]))).ToList();
        HeroRules.SortByTrophies(list, Owned(owned));
        Assert.Equal(order, string.Join(",", list.Select(r => r.id)));
    }

    [Theory]
    [InlineData(500, 20, 1, 500)]   // level 1: the base
    [InlineData(500, 20, 2, 520)]
    [InlineData(500, 20, 10, 680)]
    public void AStatIsItsBasePlusOneGrowthPerLevelAboveTheFirst(int baseValue, int growth, int level, int stat) =>
        Assert.Equal(stat, HeroRules.Stat(baseValue, growth, level));

    [Theory]
    [InlineData(0.05f, 0f, 1, "5%")]
    [InlineData(0.0525f, 0f, 1, "5.25%")]
    [InlineData(0.05f, 0.005f, 3, "6%")]
    [InlineData(0.05f, 0.0025f, 2, "5.25%")]
    [InlineData(0.1f, 0f, 7, "10%")]
    [InlineData(0.0105f, 0f, 1, "1.05%")]  // 104.99999 hundredths in single precision: rounded, not cut
    public void TheCriticalChanceShowsAsAShortPercentage(float crit, float growth, int level, string text) =>
        Assert.Equal(text, HeroRules.CritText(crit, growth, level));

    [Fact]
    public void ACountUpOfPlusTwoOnTenStepsByAFifthThenWritesTheExactGain()
    {
        Assert.Equal(new[] { "+0.4", "+0.8", "+1.2", "+1.6", "+2", "+2" },
            HeroRules.CountUp("10", "+2").Select(t => t.Replace("10<color=#00ffa5FF>", string.Empty).Replace("</color>", string.Empty)));
        Assert.Equal("10<color=#00ffa5FF>+0.4</color>", HeroRules.CountUp("10", "+2")[0]);
        Assert.Equal(0.40f, 5 * HeroRules.COUNT_UP_STEP, 3); // the exact gain comes 0.08 s after the fifth step
        // A fifth of 0.7 adds up with single-precision noise that the shortest general form hides.
        Assert.Equal("10<color=#00ffa5FF>+0.42</color>", HeroRules.CountUp("10", "+0.7")[2]);
        Assert.Equal("+0.5%", HeroRules.Gains(new RoleTable.Config { critGrowth = 0.005f }).Crit);
        Assert.Equal("5%<color=#00ffa5FF>+0.5%</color>", HeroRules.CountUp("5%", "+0.5%")[5]);
        Assert.Equal("5%<color=#00ffa5FF>+0.1%</color>", HeroRules.CountUp("5%", "+0.5%")[0]);
    }

    // exp, need, cost, shared, gold, level → top-up panel, top level, isCommon, isCurrency, hint, suffix, yellow
    [Theory]
    [InlineData(30, 50, 100, 20, 500, 1, true, false, true, true, 330067, "", true)]    // the shared experience covers the gap
    [InlineData(30, 50, 100, 19, 500, 1, true, false, false, true, 330070, "", false)]  // one short
    [InlineData(50, 50, 100, 0, 500, 4, false, false, true, true, 330068, "Lv5", false)] // ready: the next level
    [InlineData(50, 50, 100, 0, 100, 4, false, false, true, true, 330068, "Lv5", false)] // gold equal to the cost is enough
    [InlineData(50, 50, 100, 0, 99, 4, false, false, true, false, 140040, "", false)]
    [InlineData(30, 50, 100, 20, 99, 1, true, false, true, false, 140040, "", false)]   // short of gold wins over the shared hint
    [InlineData(0, -1, 0, 0, 0, 10, false, true, true, true, 330068, "Lv11", false)]   // the top level
    public void TheLevelUpPanelsFollowExperienceSharedExperienceAndGold(int exp, int need, int cost, int shared, int gold, int level,
        bool topUp, bool max, bool isCommon, bool isCurrency, int hint, string suffix, bool yellow) =>
        Assert.Equal(new HeroRules.LevelUpState(topUp, max, isCommon, isCurrency, hint, suffix, yellow),
            HeroRules.LevelUp(exp, need, cost, shared, gold, level));

    [Theory]
    [InlineData(true, 0, HeroRules.LevelUpPress.Preview)]
    [InlineData(true, 1, HeroRules.LevelUpPress.Confirm)]
    [InlineData(true, 2, HeroRules.LevelUpPress.Nothing)]
    [InlineData(false, 0, HeroRules.LevelUpPress.GoldShort)]
    [InlineData(false, 1, HeroRules.LevelUpPress.GoldShort)]
    public void TwoPressesLevelUpAndAPressWithoutGoldIsRefused(bool isCurrency, int clickNum, HeroRules.LevelUpPress press) =>
        Assert.Equal(press, HeroRules.PressLevelUp(isCurrency, clickNum));

    [Theory]
    [InlineData(10, "9", "1,0")]
    [InlineData(2, "1", "2")]
    [InlineData(100, "9,9", "1,0,0")]
    public void TheLevelUpPopupShowsEachDigitOfTheOldAndNewLevel(int heroLv, string old, string now)
    {
        var (o, n) = HeroRules.LevelUpDigits(heroLv);
        Assert.Equal((old, now), (string.Join(",", o), string.Join(",", n)));
    }

    [Theory]
    [InlineData(-1, 1, false, false)]
    [InlineData(0, 1, false, false)]
    [InlineData(0, 3, false, true)]
    [InlineData(-1, 3, false, true)]  // not among the owned skins: right only
    [InlineData(1, 3, true, true)]
    [InlineData(2, 3, true, false)]
    public void TheSkinArrowsFollowThePositionAmongTheOwnedSkins(int index, int count, bool left, bool right) =>
        Assert.Equal((left, right), HeroRules.SkinArrows(index, count));

    [Theory]
    [InlineData(100, 1, 1f)]     // the first threshold reached: full
    [InlineData(50, 1, 0.5f)]
    [InlineData(150, 2, 0.5f)]   // between the first and second threshold
    [InlineData(350, 5, 0.5f)]   // above the table: the last segment
    [InlineData(50, 2, 0f)]      // below its segment: empty
    public void TheHonourBarFillsItsLevelsSegment(int cups, int honor, float fill) =>
        Assert.Equal(fill, HeroRules.HonourFill(cups, honor, new[] { 100, 200, 300, 400 }), 3);

    [Theory]
    [InlineData(false, false, 1000)]
    [InlineData(false, true, 1100)]
    [InlineData(true, false, 932)]
    [InlineData(true, true, 933)]
    public void TheRevealLineNamesWhatWasReceived(bool isExperience, bool isSkin, int text) =>
        Assert.Equal(text, HeroRules.RevealTextId(isExperience, isSkin));

    [Theory]
    [InlineData(0, 0, 0, 100, 100)]         // nothing owned: the owned grid has no height
    [InlineData(4, 0, 664, 100, 764)]       // four owned make two rows
    [InlineData(3, 7, 332, 1096, 1428)]
    public void TheGridsAreThreeCardsARowOf332(int owned, int notOwned, int ownedGrid, int content, int parent)
    {
        Assert.Equal(ownedGrid, HeroRules.GridHeight(owned));
        Assert.Equal((content, parent), HeroRules.ContentHeights(owned, notOwned));
    }

    [Fact]
    public void TheHeaderShowsOwnedOfAllInCyan() =>
        Assert.Equal("英雄  <color=#00FCFFFF>0 / 12</color>", HeroRules.HeroNumHeader("英雄", 0, 12));

    [Fact]
    public void TwoLevelsOfTwoOneLineTalentsFollowTheLayoutConstants()
    {
        var (places, width, height) = HeroRules.TalentLayout(new[] { new[] { 30.6f, 30.2f }, new[] { 30.9f, 61f } });
        Assert.Equal(new[]
        {
            new HeroRules.TalentPlace(0, -1, 0, -40, 80),
            new HeroRules.TalentPlace(0, 0, 60, -130, 90),
            new HeroRules.TalentPlace(0, 1, 60, -220, 90),
            new HeroRules.TalentPlace(1, -1, 0, -300, 80),
            new HeroRules.TalentPlace(1, 0, 60, -390, 90),
            new HeroRules.TalentPlace(1, 1, 60, -480, 121),
        }, places);
        Assert.Equal((630, 80 + 90 + 90 + 80 + 90 + 121 + 20), (width, height));
        Assert.Equal((630, 20), (HeroRules.TalentLayout(Array.Empty<float[]>()).Width, HeroRules.TalentLayout(Array.Empty<float[]>()).Height));
    }

    [Fact]
    public void OwnedHeroesWithoutAPlayableRowOrANumberIdAreSkippedFromTheCount()
    {
        var roles = new[] { new RoleTable.Config { id = 1001 }, new RoleTable.Config { id = 1002 }, new RoleTable.Config { id = 20001, type = 1 } };
        var playable = HeroRules.PlayableHeroes(roles);
        Assert.Equal(new[] { 1001, 1002 }, playable.Select(r => r.id));
        using Engine.LogCapture log = Engine.PlatformLog.Capture();
        Assert.Equal(1, HeroRules.OwnedCount(playable, new[] { "1001", "abc", "20001", "4242" }));
        Assert.True(log.Contains("owned hero id \"abc\" is not a number"));
        Assert.True(log.Contains("owned hero 20001 is not a playable hero"));
        Assert.True(log.Contains("owned hero 4242 is not a playable hero"));
    }
}
