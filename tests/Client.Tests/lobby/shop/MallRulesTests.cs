/*
 * Checks the sums and the text reading of MallRules on plain values, with no rig or screen. Rates
 * are strings in ten-thousandths, so "8000" means 80 percent, and price and result strings
 * separate their fields with #. Input that cannot be read gives the unchanged price, null or an
 * empty list, and the tests pin those results because no exception is expected.
 */
using com.tavrin.message.player;
using Shop;

namespace Client.Tests.lobby.shop;

/// <summary>What the older purchase popup and the older shop reckon alike: prices, discounts, flag labels.</summary>
public class MallRulesTests
{
    /// <summary>
    /// Paid is price × rate / 10000 with the fraction cut off: 999 × 0.3333 = 332.97 gives 332.
    /// </summary>
    [Theory]
    [InlineData(1000, "5000", 500)]
    [InlineData(150, "8000", 120)]   // single precision: 150 × 0.8 must not come out as 119
    [InlineData(1000, "10000", 1000)]
    [InlineData(999, "3333", 332)]   // truncated, not rounded
    [InlineData(300, "abc", 300)]    // a rate that is no number leaves the price
    public void TheDiscountedPriceIsTheIntegerPartOfPriceTimesRate(int price, string rate, int paid) =>
        Assert.Equal(paid, MallRules.DiscountedPrice(price, rate));

    /// <summary>
    /// A label needs a rate that is a whole number of thousands from 1000 to 9000, so 7500 and
    /// 10000 have none. The lookup answers "?" for any other text id, which would expose a wrong
    /// one.
    /// </summary>
    [Theory]
    [InlineData("5000", "5折")]
    [InlineData("1000", "1折")]
    [InlineData("9000", "9折")]
    [InlineData("10000", null)]
    [InlineData("7500", null)]
    [InlineData("800", null)]
    [InlineData("0000", null)]
    [InlineData(null, null)]
    public void OnlyWholeTenthsGetADiscountLabel(string rate, string label) =>
        Assert.Equal(label, MallRules.DiscountLabel(rate, id => id == MallRules.TEXT_DISCOUNT ? "折" : "?"));

    /// <summary>
    /// The result is the index of the flag in parameter order, 0 for hot up to 3 for time, and -1
    /// when none is set.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, -1)]
    [InlineData(true, false, false, false, 0)]
    [InlineData(true, false, true, false, 2)]  // hot and on sale: the sale label
    [InlineData(true, true, true, true, 3)]
    [InlineData(false, true, false, false, 1)]
    public void TheLastSetFlagWins(bool hot, bool isNew, bool sale, bool time, int shown) =>
        Assert.Equal(shown, MallRules.FlagShown(hot, isNew, sale, time));

    [Fact]
    public void OnlyCurrencyEntriesWithAnIntegerPriceAreRead()
    {
        // Five entries, of which the item and the price "x" are skipped. A missing rate reads as
        // 10000, so 3 keys cost 3, and the order of the entries is kept.
        var prices = MallRules.Prices("currency#gold#1000#5000,item#9001#1,currency#diamond#x,currency#seekKey#3,currency#diamond#200#10000");
        Assert.Equal(new[] { ("gold", 1000, "5000", 500), ("seekKey", 3, "10000", 3), ("diamond", 200, "10000", 200) },
            prices.Select(p => (p.Currency, p.Price, p.Rate, p.Paid)));
        Assert.Empty(MallRules.Prices("-1"));
        Assert.Empty(MallRules.Prices(null));
    }

    /// <summary>
    /// Kind and id must both be present. If either side of the # is empty, both come back null.
    /// </summary>
    [Theory]
    [InlineData("hero#1002", "hero", "1002")]
    [InlineData("item#9001", "item", "9001")]
    [InlineData("skin", null, null)]
    [InlineData("#5", null, null)]
    [InlineData("skin#", null, null)]
    public void WhatAGoodsGivesIsAKindAndAnId(string openResult, string kind, string id) =>
        Assert.Equal((kind, id), MallRules.OpenResult(openResult));

    /// <summary>
    /// A name that is not a known currency gives the zero value instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("gold", BalanceMsgType.GOLD)]
    [InlineData("diamond", BalanceMsgType.DIAMOND)]
    [InlineData("seekKey", BalanceMsgType.SEEK_KEY)]
    [InlineData("skinTicket", BalanceMsgType.SKIN_TICKET)]
    [InlineData("cups", (BalanceMsgType)0)]
    public void CurrencyNamesPayWithTheirBalance(string name, BalanceMsgType kind) => Assert.Equal(kind, MallRules.CurrencyKind(name));
}
