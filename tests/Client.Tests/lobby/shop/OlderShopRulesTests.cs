/*
 * Checks OlderShopRules on plain values: unlock texts, affordability, tab limits, offer texts and
 * the order of goods. No screen or server is involved, and each result depends on the arguments
 * and, for the confirmation, on the text table.
 */
using Logic;
using Shop;

namespace Client.Tests.lobby.shop;

/// <summary>What the older shops reckon without widgets.</summary>
public class OlderShopRulesTests
{
    /// <summary>
    /// Ways 1 to 6 have a text. Numbers on either side of that range give null, not a default text.
    /// </summary>
    [Theory]
    [InlineData(1, 130418)]
    [InlineData(2, 130414)]
    [InlineData(3, 130417)]
    [InlineData(4, 130415)]
    [InlineData(5, 130416)]
    [InlineData(6, 140067)]
    [InlineData(0, null)]
    [InlineData(7, null)]
    [InlineData(-1, null)]
    public void EachWayOfGettingAGoodsHasItsUnlockText(int getPath, int? text) => Assert.Equal(text, OlderShopRules.UnlockText(getPath));

    /// <summary>
    /// The price is read from the text on display. Spaces around it are accepted, but a letter O in
    /// "5O", an empty or null text and a negative number all count as not affordable.
    /// </summary>
    [Theory]
    [InlineData(50, "50", true)]
    [InlineData(49, "50", false)]
    [InlineData(0, "0", true)]
    [InlineData(100, " 50 ", true)]
    [InlineData(100, "5O", false)]
    [InlineData(100, "", false)]
    [InlineData(100, null, false)]
    [InlineData(100, "-5", false)]
    public void DiamondsEqualToTheShownPriceAreEnoughAndAPriceThatIsNoNumberIsNot(int diamonds, string shown, bool enough) =>
        Assert.Equal(enough, OlderShopRules.DiamondsCover(diamonds, shown));

    /// <summary>
    /// The smaller of the two numbers decides, and the offers keep their order: 5 offers with a
    /// limit of 3 show 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 3)]
    [InlineData(2, 3, 2)]
    [InlineData(9, 7, 7)]
    [InlineData(0, 7, 0)]
    public void ATabShowsTheFirstOffersUpToItsLimit(int offers, int max, int shown) =>
        Assert.Equal(Enumerable.Range(0, shown), OlderShopRules.Shown(Enumerable.Range(0, offers), max));

    [Fact]
    public void OffersReadAsAmountAndRupeesAndTheConfirmationJoinsItsTexts()
    {
        Assert.Equal(("X1500", "Rs.449"), (OlderShopRules.Amount(1500), OlderShopRules.Money(449)));
        // The expected text is put together from the same table entries, so this checks the
        // joining and not the wording.
        Assert.Equal(OlderShopRules.Text(130911) + "X1500" + OlderShopRules.Text(100000), OlderShopRules.GoldConfirmation("X1500"));
    }

    [Fact]
    public void HeroAndSkinGoodsSortBySortKeyThenByGoodsIdAsText()
    {
        var goods = new List<GoodsInfo>
        {
            new() { id = "2010" }, new() { id = "3000", sortValue = 1 }, new() { id = "2001" }, new() { id = "1500", sortValue = 2 }, new() { id = "10" },
        };
        // Sorts the list in place. "1500" has a lower id than "2001" but sort value 2, so it ends
        // up last.
        OlderShopRules.Sort(goods);
        Assert.Equal(new[] { "10", "2001", "2010", "3000", "1500" }, goods.Select(g => g.id));
    }
}
