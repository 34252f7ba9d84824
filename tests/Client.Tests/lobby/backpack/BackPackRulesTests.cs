/*
 * Checks the backpack's arithmetic and lookups by calling the static BackPackRules methods with
 * plain values, so no host, screen or connection is needed. Most tests are tables of inputs and
 * expected results, with the limits on both sides of a boundary; the last one combines pack order,
 * row lookup and stacking in one call.
 */
using Logic;
using Table;
using TreeRoom;

namespace Client.Tests.lobby.backpack;

/// <summary>The backpack's stacks, slots, quantity, sale value and quality styles, without widgets.</summary>
public class BackPackRulesTests
{
    /// <summary>
    /// Full stacks come first and the remainder last. A ceiling of zero or less means no splitting,
    /// while a count of zero or less gives no stack.
    /// </summary>
    [Theory]
    [InlineData(25, 10, "10,10,5")]
    [InlineData(20, 10, "10,10")]     // an exact multiple leaves no empty stack
    [InlineData(10, 10, "10")]
    [InlineData(25, 0, "25")]         // no ceiling: one cell of the whole count
    [InlineData(25, -1, "25")]
    [InlineData(1, 999, "1")]
    [InlineData(0, 10, "")]           // nothing held: no cell
    [InlineData(-3, 10, "")]
    public void ACountSplitsIntoStacksOfTheCeiling(int count, int ceiling, string cells) =>
        Assert.Equal(cells, string.Join(",", BackPackRules.Stacks(count, ceiling)));

    /// <summary>
    /// Up to nine stacks the answer is nine or the next multiple of five, whichever is larger: 8
    /// gives 9, 9 gives 10 and 11 gives 15, which leaves 4 empty slots.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(8, 9)]
    [InlineData(9, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 15)]
    [InlineData(15, 15)]
    [InlineData(16, 20)]
    public void TheGridShowsAtLeastNineSlotsInWholeRowsOfFive(int stacks, int slots)
    {
        Assert.Equal(slots, BackPackRules.Slots(stacks));
        Assert.Equal(slots - stacks, BackPackRules.EmptySlots(stacks));
    }

    // Quantities: the owned count and the ceiling (99 for -1) cap it, 1 is the least.
    [Theory]
    [InlineData("add", 1, 5, 10, 2)]
    [InlineData("add", 5, 5, 10, 5)]     // at the owned count
    [InlineData("add", 10, 25, 10, 10)]  // at the ceiling
    [InlineData("add", 99, 200, -1, 99)] // -1 is a limit of 99
    [InlineData("add", 98, 200, -1, 99)]
    [InlineData("add", 1, 5, 0, 1)]      // a ceiling of 0 never takes the quantity below 1
    [InlineData("minus", 1, 5, 10, 1)]   // at 1
    [InlineData("minus", 4, 5, 10, 3)]
    [InlineData("max", 1, 25, 10, 10)]
    [InlineData("max", 1, 7, 10, 7)]
    [InlineData("max", 1, 500, -1, 99)]
    [InlineData("max", 3, 5, 0, 1)]
    public void TheQuantityStaysWithinTheOwnedCountAndTheLimit(string press, int num, int owned, int ceiling, int after)
    {
        // Minus needs no owned count or ceiling because it can only go down to 1, and Max ignores
        // the current quantity, so the num of the "max" rows has no effect.
        int result = press switch
        {
            "add" => BackPackRules.Add(num, owned, ceiling),
            "minus" => BackPackRules.Minus(num),
            _ => BackPackRules.Max(owned, ceiling),
        };
        Assert.Equal(after, result);
    }

    [Theory]
    [InlineData(10, 1, 10)]
    [InlineData(10, 7, 70)]
    [InlineData(0, 5, 0)]
    [InlineData(100000, 99, 9900000)]
    public void TheSaleIsWorthTheRowsGoldTimesTheQuantity(int sellGold, int num, long value) =>
        Assert.Equal(value, BackPackRules.Value(sellGold, num));

    [Theory]
    [InlineData(0, 101018, false, "SDF_64_Qlowest_white")]
    [InlineData(1, 19991, true, "SDF_24_0_gray")]
    [InlineData(2, 19992, true, "SDF_24_0_Blue")]
    [InlineData(3, 19993, true, "SDF_24_0_Purple")]
    [InlineData(4, 19994, true, "SDF_24_0_Orange")]
    public void EachQualityHasItsTextAndOnlyQualityZeroHidesTheLabel(int quality, int textId, bool shown, string material)
    {
        var style = BackPackRules.Style(quality);
        Assert.NotNull(style);
        Assert.Equal((textId, shown), (style.Value.TextId, style.Value.LabelShown));
        // Compares the end of the material name only, so the folder in front of it is not pinned
        // down.
        Assert.EndsWith(material, style.Value.Material);
    }

    /// <summary>
    /// These values lie just outside the known range of 0 to 4; a null style tells the caller to
    /// change nothing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AnyOtherQualityLeavesTheStyleAlone(int quality) => Assert.Null(BackPackRules.Style(quality));

    [Fact]
    public void TheCellsFollowThePackOrderSkippingEmptyEntriesAndItemsWithoutARow()
    {
        var rows = new Dictionary<string, ItemProperty.Config>
        {
            ["9001"] = new() { id = 9001, ceiling = 10 },
            ["9003"] = new() { id = 9003, ceiling = 999 },
        };
        var pack = new[]
        {
            new PackInfo { itemId = "9001", count = 25 },
            new PackInfo { itemId = "5001", count = 3 },  // no row: skipped
            new PackInfo { itemId = "9003", count = 0 },  // nothing held: no cell
            new PackInfo { itemId = "9003", count = 4 },
        };
        // The lookup returns null for an item without a row, which is what makes Cells skip 5001.
        // Entries are judged one by one, so the empty 9003 does not stop the later one with 4.
        var cells = BackPackRules.Cells(pack, id => rows.TryGetValue(id, out var r) ? r : null);
        Assert.Equal("9001x10,9001x10,9001x5,9003x4", string.Join(",", cells.Select(c => c.Info.itemId + "x" + c.Count)));
        // A cell's Count is the size of its stack, whereas Info stays the shared pack entry with
        // the full 25.
        Assert.All(cells.Take(3), c => Assert.Same(pack[0], c.Info)); // each stack of 25 reads the whole count
    }
}
