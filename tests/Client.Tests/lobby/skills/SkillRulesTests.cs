/*
 * Checks the rules in SkillRules, and one press rule of HeroRules, by passing plain values in and
 * comparing what comes back, with no screen or connection set up. Row and Owned build the table
 * rows and the owned items for the list tests, and Groups joins the listed group ids so that an
 * order can be compared as one string. The later tests cover the slot choice, the cell and details
 * values, the parsing of level descriptions, and the texts and counting of the preview and the
 * success popup.
 */
using Heroes;
using Logic;
using Table;
using TreeRoom;

namespace Client.Tests.lobby.skills;

/// <summary>The skill pack's list, filter, slots, cell progress, details, lines and success count, without widgets.</summary>
public class SkillRulesTests
{
    /// <summary>
    /// The id is the group times ten plus the level, so group 30001 at level 2 gets 300012 and ids
    /// stay distinct for levels 0 to 9. A row is a level-1 skill item of prop type 1 unless a test
    /// says otherwise.
    /// </summary>
    private static SkillTable.Config Row(int group, int raity, int propType = 1, int level = 1, int lType = SkillTable.Config.ITEM_SKILL) =>
        new() { id = group * 10 + level, groupId = group, raity = raity, propType = propType, level = level, lType = lType };

    /// <summary>
    /// Keyed by the group id as text, the same value as GroupItemID. Naming a group twice makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, SkillItemInfo> Owned(params (int Group, int Level)[] items) =>
        items.ToDictionary(i => i.Group.ToString(), i => new SkillItemInfo { GroupItemID = i.Group.ToString(), Level = i.Level });

    private static string Groups(SkillRules.SkillList list) => string.Join(",", list.Entries.Select(e => e.GroupId));

    [Fact]
    public void OwnedItemsComeFirstEachPartByRarityThenLevelThenLowerGroup()
    {
        // Rarities 4, 4 and 2; the first rarity-4 group not owned, the second at level 3, the rarity-2 one at level 5.
        var rows = new[] { Row(30001, 4), Row(30002, 4), Row(30003, 2) };
        // Among the owned, rarity outranks level: 30002 (rarity 4, level 3) precedes 30003 (rarity
        // 2, level 5). 30001 also has rarity 4 but comes last because it is not owned.
        var list = SkillRules.List(rows, SkillRules.FILTER_ALL, Owned((30002, 3), (30003, 5)));
        Assert.Equal("30002,30003,30001", Groups(list));
        Assert.Equal((3, 1), (list.Listed, list.NotOwned));
        // The counter takes the total and the missing count, and shows owned over total: 3 - 1 =
        // 2, so "2/3".
        Assert.Equal("2/3", SkillRules.Counter(list.Listed, list.NotOwned));

        // Equal rarity and level: the lower group id first, whatever the table's order.
        var equal = SkillRules.List(new[] { Row(30009, 3), Row(30004, 3) }, 0, Owned((30009, 2), (30004, 2)));
        Assert.Equal("30004,30009", Groups(equal));
    }

    [Fact]
    public void EachGroupIsListedByItsFirstSkillItemRowAndTheFilterKeepsOnePropType()
    {
        var rows = new[]
        {
            Row(20012, 1, propType: 2, lType: SkillTable.Config.ACTIVE_SKILL), // a hero skill: never listed
            Row(30001, 2, propType: 3), Row(30001, 3, propType: 2, level: 2), // the level-2 row does not count
            Row(30002, 2, propType: 2), Row(30003, 2, propType: 1),
        };
        // None is owned and the first rows all have rarity 2, so the group id decides the order.
        // If the level-2 row of 30001 counted, its rarity 3 would not show here, but the filter
        // below would tell.
        Assert.Equal("30001,30002,30003", Groups(SkillRules.List(rows, 0, Owned())));
        var two = SkillRules.List(rows, 2, Owned());
        // Three rows have prop type 2, yet one group remains: 20012 is a hero skill, and 30001 is
        // judged by its first row, which has type 3.
        Assert.Equal("30002", Groups(two));
        // Both counts are taken after the filter, so the groups it hides are not in them.
        Assert.Equal((1, 1), (two.Listed, two.NotOwned));
    }

    [Fact]
    public void AnOwnedItemWithoutASkillRowIsNotListed()
    {
        var list = SkillRules.List(new[] { Row(30001, 2) }, 0, Owned((30001, 1), (99999, 4)));
        Assert.Equal("30001", Groups(list));
        Assert.Equal((1, 0), (list.Listed, list.NotOwned));
    }

    /// <summary>
    /// A rebuild needs a filter that is both different and existing: 0 to 2 and 3 to 0 qualify, 4
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)] // the filter in force
    [InlineData(2, 2, false)]
    [InlineData(0, 2, true)]
    [InlineData(3, 0, true)]
    [InlineData(0, 4, false)] // no such filter
    public void OnlyAnotherFilterRebuildsTheList(int current, int pressed, bool changes) =>
        Assert.Equal(changes, SkillRules.FilterChanges(current, pressed));

    // left, right, active slot, chosen → refused, left, right, pick shown
    [Theory]
    [InlineData("30001", "30002", 1, "30002", true, "30001", "30002", true)]   // already in the other slot: 927
    [InlineData("30001", "30002", 2, "30002", true, "30001", "30002", true)]   // already in this slot
    [InlineData("30001", "30002", 1, "30003", false, "30003", "30002", true)]
    [InlineData("30001", "30002", 2, "30009", false, "30001", "30009", false)] // not owned: no pick, try still open
    [InlineData("", "30002", 1, "30001", false, "30001", "30002", true)]
    public void AChoiceGoesIntoTheActiveSlotUnlessItIsAlreadyChosen(string left, string right, int slot, string group,
        bool refused, string newLeft, string newRight, bool pick)
    {
        // 30009 is left out so that one case chooses an item the player lacks: it still fills slot
        // 2 in the result, but the pick is not shown. Slot 1 is the left one and slot 2 the right.
        var owned = new HashSet<string> { "30001", "30002", "30003" };
        Assert.Equal(new SkillRules.SlotChoice(refused, newLeft, newRight, pick), SkillRules.Choose(left, right, slot, group, owned.Contains));
    }

    /// <summary>
    /// The fill is cards over need, held at 1: 3 of 10 gives 0.3 and 12 of 10 gives 1, while the
    /// text keeps the real 12/10. The loop animation starts once the cards reach the need, and a
    /// need of -1 marks the last level.
    /// </summary>
    [Theory]
    [InlineData(12, 10, "12/10", SkillRules.WHITE, 1f, "ItemUpLoop")]
    [InlineData(10, 10, "10/10", SkillRules.WHITE, 1f, "ItemUpLoop")]
    [InlineData(3, 10, "3/10", SkillRules.WHITE, 0.3f, "ItemNull")]
    [InlineData(7, -1, "Max", SkillRules.YELLOW, 0f, "ItemNull")]  // the last level: an empty bar
    public void ACellsProgressIsCardsOverNeedOrMaxAtTheLastLevel(int exp, int need, string text, string colour, float fill, string animation)
    {
        var progress = SkillRules.CellProgress(exp, need);
        Assert.Equal((text, colour, animation), (progress.Text, progress.Colour, progress.Animation));
        Assert.Equal(fill, progress.Fill, 4);
    }

    // exp, need, cost, shared, gold, kind, hint, suffix, yellow, cost colour
    [Theory]
    [InlineData(30, 50, 300, 20, 1000, SkillRules.DetailsKind.TopUp, 330067, "", true, SkillRules.WHITE)]
    [InlineData(30, 50, 300, 19, 1000, SkillRules.DetailsKind.TopUp, 330070, "", false, SkillRules.WHITE)]
    [InlineData(50, 50, 300, 0, 1000, SkillRules.DetailsKind.Upgrade, 330068, "Lv3", false, SkillRules.WHITE)]
    [InlineData(50, 50, 300, 0, 300, SkillRules.DetailsKind.Upgrade, 330068, "Lv3", false, SkillRules.WHITE)] // gold equal to the cost
    [InlineData(50, 50, 300, 0, 299, SkillRules.DetailsKind.Upgrade, 140040, "", false, SkillRules.RED)]
    [InlineData(30, 50, 300, 20, 299, SkillRules.DetailsKind.TopUp, 140040, "", false, SkillRules.RED)]
    public void TheDetailsHintFollowsCardsSharedExperienceAndGold(int exp, int need, int cost, int shared, int gold,
        SkillRules.DetailsKind kind, int hint, string suffix, bool yellow, string costColour)
    {
        // The two flags say that the item is owned and has a next level. The final 2 is the
        // current level, which is why the upgrade hint ends in "Lv3".
        var details = SkillRules.ForItem(true, true, exp, need, cost, shared, gold, 2);
        // Cards against need choose the panel, and gold below the cost overrides either panel's
        // hint with 140040 and a red cost. With gold enough, 30 of 50 cards leaves 20 to cover: 20
        // shared gives the yellow 330067, 19 gives 330070.
        Assert.Equal((kind, hint, suffix, yellow, costColour), (details.Kind, details.Hints.Hint, details.Hints.HintSuffix, details.Hints.HintYellow, details.CostColour));
        Assert.Equal(exp + "/" + need, details.ExpText);
    }

    [Fact]
    public void AnItemAtItsLastLevelOrNotOwnedShowsNeitherPanel()
    {
        Assert.Equal(SkillRules.DetailsKind.LastLevel, SkillRules.ForItem(true, false, 5, -1, 0, 0, 0, 3).Kind);
        // Not being owned decides the kind even though the second flag says there is a next level.
        Assert.Equal(SkillRules.DetailsKind.NotOwned, SkillRules.ForItem(false, true, 0, 50, 300, 0, 0, 1).Kind);
        // The top-up button: gold first, then the shared experience.
        Assert.Equal(SkillRules.TopUpPress.GoldShort, SkillRules.PressTopUp(false, true));
        // The arguments are enough gold, then enough shared experience. Gold is short in the case
        // above, and that is the answer although the experience would do.
        Assert.Equal(SkillRules.TopUpPress.SharedShort, SkillRules.PressTopUp(true, false));
        Assert.Equal(SkillRules.TopUpPress.Switch, SkillRules.PressTopUp(true, true));
        // Two presses, and a press refused for lack of gold counts as one.
        Assert.Equal(HeroRules.LevelUpPress.GoldShort, HeroRules.PressLevelUp(false, 0));
        // The second argument counts the earlier presses, so this is the second press and it
        // confirms.
        Assert.Equal(HeroRules.LevelUpPress.Confirm, HeroRules.PressLevelUp(true, 1));
    }

    /// <summary>
    /// The text id is 19990 plus the rarity and the background index is the rarity less one: rarity
    /// 3 gives 19993 and 2.
    /// </summary>
    [Theory]
    [InlineData(1, "<color=white>", 19991, 0)]
    [InlineData(2, "<color=blue>", 19992, 1)]
    [InlineData(3, "<color=#A557D1FF>", 19993, 2)]
    [InlineData(4, "<color=#E83038FF>", 19994, 3)]
    public void TheRarityHeaderHasItsColourTextAndBackground(int raity, string colour, int text, int background) =>
        Assert.Equal((colour, text, background), SkillRules.RarityHeader(raity));

    [Fact]
    public void ARarityOutsideOneToFourHasNoHeader()
    {
        // 0 and 5 are the nearest values outside the range; the answer is null, not an exception.
        Assert.Null(SkillRules.RarityHeader(0));
        Assert.Null(SkillRules.RarityHeader(5));
        Assert.Equal(300f, SkillRules.DescriptionParentHeight(24f));
    }

    /// <summary>
    /// Within its range a value is added to a base text id: 101018 for 101005 (0 to 4) and 101015
    /// for 101003 (0 to 2). 101001 knows only "0", which shares text 101022 with value 4 of 101005.
    /// Anything else gives null.
    /// </summary>
    [Theory]
    [InlineData(101005, "0", 101018)]
    [InlineData(101005, "1", 101019)]
    [InlineData(101005, "2", 101020)]
    [InlineData(101005, "3", 101021)]
    [InlineData(101005, "4", 101022)]
    [InlineData(101003, "0", 101015)]
    [InlineData(101003, "1", 101016)]
    [InlineData(101003, "2", 101017)]
    [InlineData(101001, "0", 101022)]
    [InlineData(101005, "5", null)]
    [InlineData(101003, "3", null)]
    [InlineData(101001, "1", null)]
    [InlineData(101002, "0", null)]
    public void SomeFixedPropertiesShowATextForTheirValue(int nameId, string value, int? text) =>
        Assert.Equal(text, SkillRules.SpecialValue(nameId, value));

    [Fact]
    public void ALevelDescriptionHasFixedAndChangingEntriesAndOneThatDoesNotParseHasNone()
    {
        // "|" separates entries, "#" splits the present value from its change, and ":" splits a
        // name id from its value. An entry without a change gets 0 and null for that half.
        var entries = SkillRules.ParseLevelDesc("101005:3|101010:20%#101011:+5%|101012:15#101013:-3");
        Assert.Equal(new[]
        {
            new SkillRules.Entry(101005, "3", 0, null),
            new SkillRules.Entry(101010, "20%", 101011, "+5%"),
            new SkillRules.Entry(101012, "15", 101013, "-3"),
        }, entries);
        Assert.Empty(SkillRules.ParseLevelDesc("-1"));
        Assert.Empty(SkillRules.ParseLevelDesc(""));
        // One bad entry empties the whole result, as in "101005:3|x:1", where the first entry is
        // sound. The others have a name that is no number, a missing value, a change without a
        // value, a third "#" part, and eight entries, which is too many.
        foreach (string bad in new[] { "v:10", "101005", "101005:3|x:1", "101010:20#101011", "101010:20#101011:+5%#1:2", "1:1|2:2|3:3|4:4|5:5|6:6|7:7|8:8" })
            Assert.Empty(SkillRules.ParseLevelDesc(bad));
    }

    [Fact]
    public void TheLinesShowNameValueAndInThePreviewTheChange()
    {
        // Compared letter for letter, so the mixed case of the colour codes counts as well.
        Assert.Equal("<color=#FFFFFFFF>Range:</color><color=#FFF000FF>20%</color>", SkillRules.Line("Range", "20%"));
        Assert.Equal("<color=#FFFFFFFF>Range:</color><color=#FFF000FF>20%</color><color=#00ffa5FF>+5%</color>", SkillRules.PreviewLine("Range", "20%", "+5%"));
        Assert.Equal("<color=#FFFFFFFF>Kind:</color><color=#00fcffFF>Trap</color>", SkillRules.SpecialLine("Kind", "Trap"));
        // The hidden copy has no colour tags and puts two spaces after the colon.
        Assert.Equal("Range:  20%+5%", SkillRules.HiddenCopy("Range", "20%", "+5%"));
    }

    /// <summary>
    /// Each step adds a fifth of the change, keeping the sign and any "%", and the full change is
    /// repeated at the end: -3 moves by 0.6 and gives six texts.
    /// </summary>
    [Theory]
    [InlineData("+5%", "+1%,+2%,+3%,+4%,+5%,+5%")]
    [InlineData("-3", "-0.6,-1.2,-1.8,-2.4,-3,-3")]
    [InlineData("+0.7", "+0.14,+0.28,+0.42,+0.56,+0.7,+0.7")]
    [InlineData("+x", "+x")] // not a number: as it stands
    public void ThePreviewCountsTheChangeUpInFifths(string change, string steps) =>
        Assert.Equal(steps, string.Join(",", SkillRules.CountUpSteps(change)));

    /// <summary>
    /// A percent sign gives Percent and a decimal point gives Decimal. Text that is no number
    /// counts to 0 as Whole.
    /// </summary>
    [Theory]
    [InlineData("20%", 20f, SkillRules.CountKind.Percent)]
    [InlineData("1.5", 1.5f, SkillRules.CountKind.Decimal)]
    [InlineData("15", 15f, SkillRules.CountKind.Whole)]
    [InlineData("fast", 0f, SkillRules.CountKind.Whole)]
    public void TheSuccessPopupCountsToTheCurrentValue(string now, float target, SkillRules.CountKind kind) =>
        Assert.Equal((target, kind), SkillRules.SuccessTarget(now));

    /// <summary>
    /// Percent and Whole round to a whole number (10.4 to "10%", 7.6 to "8"). Decimal keeps at most
    /// two places without padding, so 1.254 gives "1.25" and 1.5 stays "1.5".
    /// </summary>
    [Theory]
    [InlineData(0f, SkillRules.CountKind.Percent, "0%")]
    [InlineData(10.4f, SkillRules.CountKind.Percent, "10%")]
    [InlineData(20f, SkillRules.CountKind.Percent, "20%")]
    [InlineData(1.25f, SkillRules.CountKind.Decimal, "1.25")]
    [InlineData(1.254f, SkillRules.CountKind.Decimal, "1.25")]
    [InlineData(1.5f, SkillRules.CountKind.Decimal, "1.5")]
    [InlineData(7.6f, SkillRules.CountKind.Whole, "8")]
    public void TheSuccessPopupWritesTheCountedNumberByItsKind(float value, SkillRules.CountKind kind, string text) =>
        Assert.Equal(text, SkillRules.SuccessNumber(value, kind));

    /// <summary>
    /// The line as it stands when the count begins, at 0 in the value's own kind. The space before
    /// the name and the two after the colon lie inside the colour tag.
    /// </summary>
    [Fact]
    public void TheSuccessLineHasTheNameTheCountedValueAndTheChange() =>
        Assert.Equal("<color=#FFC017FF> Range:  </color><color=#FFF000FF>0%</color><color=#00ffa5FF>+5%</color>",
            SkillRules.SuccessLine("Range", SkillRules.SuccessNumber(0f, SkillRules.CountKind.Percent), "+5%"));
}
