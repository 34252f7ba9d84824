/*
 * Checks the shop's calculations on their own: table rows are built by hand, balances are passed
 * as plain numbers, and no client, server or screen takes part. The press rules return an action
 * with a text id, where 100 refuses for too little gold, 101 for too few diamonds and 0 goes with
 * no refusal. Three helpers keep state between calls: ShopStrip is built once and then shortened,
 * and the two countdowns are started or answered and then ticked with elapsed seconds.
 */
using com.tavrin.message.mall;
using Shop;
using Table;

namespace Client.Tests.lobby.shop;

/// <summary>The shop's reckoning: order, widths, prices, what a press does, the cells' texts, countdowns and the skin trial.</summary>
public class ShopRulesTests
{
    /// <summary>
    /// Defaults to an undiscounted item for 150 gold, bought by way 1, so a test names only what it
    /// varies. Sale is in ten-thousandths of the price: 8000 means 80 percent is paid, and 0 means
    /// no discount.
    /// </summary>
    private static ShopActivityTable.Config Offer(int id, int display = 0, string item = "item#9001#3", int getWay = 1, string consume = "currency#gold#150", int sale = 0) =>
        new() { id = id, display = display, item = item, getWay = getWay, consume = consume, sale = sale, goodsPic = "-1" };

    /// <summary>
    /// Display runs 3 (0), 7 (1), then 9, 8 and 5, which share 2 and so go by falling id. Goods 404
    /// has no row; the lookup gives null for it and it is left out.
    /// </summary>
    [Fact]
    public void OffersGoByDisplayAscendingAndEqualDisplayPutsTheHigherIdFirstWhileGoodsWithoutARowAreDropped()
    {
        var rows = new Dictionary<string, ShopActivityTable.Config>
        {
            ["5"] = Offer(5, display: 2), ["7"] = Offer(7, display: 1), ["9"] = Offer(9, display: 2), ["3"] = Offer(3, display: 0), ["8"] = Offer(8, display: 2),
        };
        var goods = new[] { "5", "7", "404", "9", "3", "8" }.Select(id => new ShopActivityMsgInfo { goodsId = id });

        var ordered = ShopRules.OrderOffers(goods, id => rows.GetValueOrDefault(id));

        Assert.Equal(new[] { "3", "7", "9", "8", "5" }, ordered.Select(g => g.goodsId));
    }

    /// <summary>
    /// The id is compared as text, not as a number, so 01 is not a box.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("2", true)]
    [InlineData("3", false)]
    [InlineData("01", false)]
    [InlineData("", false)]
    public void OnlyGoodsOneAndTwoAreBoxes(string id, bool box) => Assert.Equal(box, ShopRules.IsBoxGoods(id));

    /// <summary>
    /// Offers stand in one row: 100 + 310 * n. Boxes and packs stand two to a column, so an odd
    /// count takes a full column: boxes are 45 + 321 * columns and packs 70 + 213 * columns. Five
    /// of them need three columns, giving 1008 and 709.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, 45f, 70f)]
    [InlineData(1, 410f, 366f, 283f)]
    [InlineData(2, 720f, 366f, 283f)]
    [InlineData(3, 1030f, 687f, 496f)]
    [InlineData(5, 1650f, 1008f, 709f)]
    public void SectionWidthsFollowTheirCounts(int n, float offers, float boxes, float packs)
    {
        Assert.Equal(offers, ShopRules.OfferSectionWidth(n));
        Assert.Equal(boxes, ShopRules.BoxSectionWidth(n));
        Assert.Equal(packs, ShopRules.PackSectionWidth(n));
    }

    /// <summary>
    /// The price is price * sale / 10000 with the fraction cut off, not rounded: 499 at 8000 is
    /// 399.2 and costs 399, and 7 at 3333 is 2.33 and costs 2. Both 0 and 10000 leave the full
    /// price.
    /// </summary>
    [Theory]
    [InlineData(150, 8000, 120)]
    [InlineData(150, 0, 150)]
    [InlineData(150, 10000, 150)]
    [InlineData(499, 8000, 399)]
    [InlineData(7, 3333, 2)]
    public void TheEffectivePriceIsTheWholePartOfTheSingleProduct(int price, int sale, int paid) =>
        Assert.Equal(paid, ShopRules.EffectivePrice(price, sale));

    // The balance check of a discounted special offer: 8000 on 150 costs 120.
    [Theory]
    [InlineData("currency#gold#150", 8000, 120, 0, ShopAction.BuyNow, 0)]
    [InlineData("currency#gold#150", 8000, 119, 0, ShopAction.Refused, 100)]
    [InlineData("currency#diamond#150", 8000, 1000, 119, ShopAction.Refused, 101)]
    [InlineData("currency#diamond#150", 8000, 0, 120, ShopAction.BuyNow, 0)]
    [InlineData("currency#seekKey#150", 0, 0, 0, ShopAction.BuyNow, 0)]
    public void ASpecialOfferIsCheckedAgainstItsDiscountedPrice(string consume, int sale, int gold, int diamond, ShopAction action, int text)
    {
        // A balance equal to the discounted price is enough; 119 against 120 is refused. Only the
        // offer's own currency counts, so 1000 gold does not help with a diamond price. A price in
        // seekKey passes with both balances at zero, because it is not checked here.
        var d = ShopRules.PressOffer("10", Offer(10, consume: consume, sale: sale), gold, diamond);
        Assert.Equal(new ShopDecision(action, text), d);
    }

    /// <summary>
    /// The goods id is looked at first: boxes 1 and 2 confirm on way 1, show an advert on way 2 and
    /// do nothing on way 3. For other goods way 1 asks for confirmation when a hero or skin is
    /// included and buys at once otherwise, way 3 buys at once even for a skin, and ways 4 and 5 do
    /// nothing. Both balances are 1000, so no row is refused for its price.
    /// </summary>
    [Theory]
    [InlineData("1", "item#9001#1", 1, "currency#gold#10", ShopAction.Confirm)]
    [InlineData("2", "item#9001#1", 3, "99", ShopAction.Nothing)]
    [InlineData("2", "item#9001#1", 2, "currency#gold#0", ShopAction.Advert)]
    [InlineData("10", "hero#1004#1,skin#100401#1", 1, "currency#gold#10", ShopAction.HeroConfirm)]
    [InlineData("10", "skin#100102#1", 1, "currency#gold#10", ShopAction.HeroConfirm)]
    [InlineData("10", "skin#100102#1", 3, "499", ShopAction.BuyNow)]
    [InlineData("10", "skin#100102#1", 4, "499", ShopAction.Nothing)]
    [InlineData("10", "item#9001#3", 1, "currency#gold#10", ShopAction.BuyNow)]
    [InlineData("10", "currency#gold#500", 3, "99", ShopAction.BuyNow)]
    [InlineData("10", "item#9001#3", 5, "99", ShopAction.Nothing)]
    public void APressedOfferDecidesByItsGoodsAndWay(string id, string item, int getWay, string consume, ShopAction action) =>
        Assert.Equal(action, ShopRules.PressOffer(id, Offer(int.Parse(id), item: item, getWay: getWay, consume: consume), 1000, 1000).Action);

    /// <summary>
    /// The rows break one thing each: a missing count, a count that is no number, an entry without
    /// a kind, a price without an amount, a price without its leading kind, and no item at all. In
    /// the third row the first entry is well formed, yet the bad second one makes the whole offer
    /// unbuyable.
    /// </summary>
    [Theory]
    [InlineData("item#9001", "currency#gold#10")]
    [InlineData("item#9001#x", "currency#gold#10")]
    [InlineData("item#9001#3,#2#1", "currency#gold#10")]
    [InlineData("item#9001#3", "currency#gold")]
    [InlineData("item#9001#3", "gold#10")]
    [InlineData("", "currency#gold#10")]
    public void AnOfferWhoseTextsDoNotParseCannotBeBought(string item, string consume) =>
        Assert.Equal(ShopAction.Unbuyable, ShopRules.PressOffer("10", Offer(10, item: item, consume: consume), 1000, 1000).Action);

    /// <summary>
    /// A price of zero skips the confirmation. Otherwise the balance is checked before the window
    /// opens: exactly 50 is enough, 49 is refused, and 100 gold does not cover a price of 5
    /// diamonds.
    /// </summary>
    [Theory]
    [InlineData("currency#gold#0", 0, 0, ShopAction.BuyNow, 0)]
    [InlineData("currency#gold#50", 50, 0, ShopAction.Confirm, 0)]
    [InlineData("currency#gold#50", 49, 0, ShopAction.Refused, 100)]
    [InlineData("currency#diamond#5", 100, 4, ShopAction.Refused, 101)]
    [InlineData("currency#diamond", 100, 100, ShopAction.Unbuyable, 0)]
    public void ARefreshingGoodsIsFreeAtOnceOrConfirmedAfterTheBalanceCheck(string price, int gold, int diamond, ShopAction action, int text)
    {
        var goods = new ShopRefreshMsgInfo { goodsId = "r1", item = "currency#gold#100", price = price, buyCount = 1 };
        Assert.Equal(new ShopDecision(action, text), ShopRules.PressRefresh(goods, gold, diamond));
    }

    /// <summary>
    /// Way 1 checks the balance and then confirms. Way 3 goes to the store relay with no balance
    /// check, as real money pays for it, but needs a product id: -1 makes the pack unbuyable. Way 2
    /// does nothing for a pack.
    /// </summary>
    [Theory]
    [InlineData(1, "-1", "currency#diamond#10", 10, ShopAction.Confirm, 0)]
    [InlineData(1, "-1", "currency#diamond#10", 9, ShopAction.Refused, 101)]
    [InlineData(3, "store.pack", "currency#money#99", 0, ShopAction.Relay, 0)]
    [InlineData(3, "-1", "currency#money#99", 0, ShopAction.Unbuyable, 0)]
    [InlineData(2, "-1", "currency#diamond#10", 100, ShopAction.Nothing, 0)]
    public void APackIsConfirmedAfterItsCheckOrGoesToTheRelayUnchecked(int getWay, string product, string consume, int diamond, ShopAction action, int text)
    {
        var row = new ShopResourceTable.Config { id = 1, productId = product, item = "currency#gold#1000", getWay = getWay, consume = consume };
        Assert.Equal(new ShopDecision(action, text), ShopRules.PressPack(row, 0, diamond));
    }

    [Fact]
    public void TabsMoveTheStripToEachSectionsStartAndTheHighlightFollowsThePosition()
    {
        var strip = new ShopStrip();
        // Three offers take 1030 and the selection 900, so the later tabs start at 1030 and 1930.
        // The last three counts go through the box width (2 gives 366) and twice through the pack
        // width (3 gives 496, 2 gives 283).
        strip.Build(3, 900f, 2, 3, 2);
        Assert.Equal(1030f, strip.wide1);
        Assert.Equal(1930f, strip.wide2);
        Assert.Equal(1030f + 900f + 366f + 496f + 283f, strip.all);
        Assert.Equal(new[] { 0f, -1030f, -1930f }, new[] { ShopTab.Offers, ShopTab.Selection, ShopTab.Resources }.Select(t => ShopRules.TabX(t, strip.wide1, strip.wide2)));

        // The highlight changes 450 before a section's start reaches the strip's origin. For the
        // selection that is at -580: -579 still belongs to the offers, and the limit itself
        // already belongs to the later tab.
        Assert.Equal(ShopTab.Offers, ShopRules.TabAt(450f - 1030f + 1f, strip.wide1, strip.wide2));
        Assert.Equal(ShopTab.Selection, ShopRules.TabAt(450f - 1030f, strip.wide1, strip.wide2));
        Assert.Equal(ShopTab.Selection, ShopRules.TabAt(450f - 1930f + 1f, strip.wide1, strip.wide2));
        Assert.Equal(ShopTab.Resources, ShopRules.TabAt(450f - 1930f, strip.wide1, strip.wide2));
        Assert.Equal((25, 35, 0.3f), (ShopRules.CAPTION_SMALL, ShopRules.CAPTION_BIG, ShopRules.TAB_SECONDS));
    }

    [Fact]
    public void ABoughtOutOfferMakesTheStripAndBothLaterTabs310Shorter()
    {
        var strip = new ShopStrip();
        strip.Build(3, 900f, 2, 3, 2);
        // Copied first because OfferRemoved changes the strip itself. Afterwards the offers
        // measure 720, the same as a section built for two.
        float all = strip.all, wide1 = strip.wide1, wide2 = strip.wide2;

        strip.OfferRemoved();

        Assert.Equal((all - 310f, wide1 - 310f, wide2 - 310f, 720f), (strip.all, strip.wide1, strip.wide2, strip.offers));
    }

    /// <summary>
    /// Real money gets a dollar sign, no icon, and keeps its fraction: 499 at 80 percent shows
    /// 399.2. Game currency shows the whole price with its icon. The money amount may be a bare
    /// number or a currency#money text. Without a sale the discount is an empty text but the old
    /// price is null.
    /// </summary>
    [Theory]
    [InlineData(3, "499", 8000, false, "80%", "$499", "$399.2")]
    [InlineData(3, "499", 0, false, "", null, "$499")]
    [InlineData(3, "currency#money#99", 0, false, "", null, "$99")]
    [InlineData(1, "currency#gold#150", 8000, true, "80%", "150", "120")]
    [InlineData(1, "currency#diamond#150", 0, true, "", null, "150")]
    public void AnOffersPriceBlockShowsDiscountOldPriceAndPrice(int getWay, string consume, int sale, bool icon, string discount, string old, string price)
    {
        var block = ShopRules.OfferPrice(Offer(10, getWay: getWay, consume: consume, sale: sale));
        Assert.Equal((false, icon, discount, old, price), (block.Untouched, block.IconShown, block.Discount, block.OldPrice, block.Price));
    }

    [Fact]
    public void TheBoxConfirmationShowsTheFullPriceWhereTheCheckUsedTheDiscountedOneAndTheHeroConfirmationTheDiscounted()
    {
        var row = Offer(1, consume: "currency#gold#150", sale: 8000);
        // 120 gold is exactly the discounted price, so the press is let through although the
        // window then shows 150.
        Assert.Equal(ShopAction.Confirm, ShopRules.PressOffer("1", row, 120, 0).Action);
        Assert.Equal("150", ShopRules.BoxConfirmPrice(row));
        Assert.Equal("150", ShopRules.PlainPrice(row.getWay, row.consume).Price);
        Assert.Equal("120", ShopRules.HeroConfirmPrice(Offer(10, item: "hero#1004#1", consume: "currency#gold#150", sale: 8000)));
    }

    /// <summary>
    /// A currency count of 1 is left blank, while a hero's count keeps its plus sign even for 1.
    /// </summary>
    [Theory]
    [InlineData("1", "", "+1")]
    [InlineData("3", "3", "+3")]
    [InlineData("150", "150", "+150")]
    public void CountsShowNoneForOneCurrencyAndAlwaysWithPlusForHeroes(string count, string currency, string hero)
    {
        Assert.Equal(currency, ShopRules.CurrencyCount(count));
        Assert.Equal(hero, ShopRules.HeroCount(count));
    }

    /// <summary>
    /// Each entry is one frame of one second. From 2 the count stands at 1, then 0, and is over
    /// only on the third frame, when it would pass zero. The end is reported once: the fourth frame
    /// is false again.
    /// </summary>
    [Theory]
    [InlineData(0, true, new[] { true })]
    [InlineData(-1, false, new[] { false, false, false })]
    [InlineData(2, false, new[] { false, false, true, false })]
    public void AnEndCountdownOfZeroIsOverOnItsFirstFrameAndMinusOneNeverEnds(int endTime, bool firstOver, bool[] overByFrame)
    {
        var c = new ShopCountdown();
        c.Start(endTime);
        // ToArray runs the ticks once. A lazy sequence would tick the countdown again on each of
        // the two checks below.
        var seen = overByFrame.Select(_ => c.Tick(1f)).ToArray();
        Assert.Equal(firstOver, seen[0]);
        Assert.Equal(overByFrame, seen);
    }

    [Fact]
    public void TheSelectionCountdownAsksOnceWhenItRunsOutAndAgainOnlyAfterAnAnswer()
    {
        var c = new RefreshCountdown();
        c.Answered(2, hasGoods: true);
        Assert.Equal("2s", c.Text);
        // Starting from 2, the third tick asks. The later ones stay silent while the answer is
        // pending, so one expiry sends one request.
        var asks = Enumerable.Range(0, 6).Select(_ => c.Tick(1f)).ToArray();
        Assert.Equal(new[] { false, false, true, false, false, false }, asks);

        // A refusal arms the countdown again with no time left, so even a tick of 0.1 seconds asks
        // once more.
        c.Refused();
        Assert.True(c.Tick(0.1f));
        c.Answered(60, hasGoods: true);
        Assert.False(c.Tick(1f));
        Assert.Equal("59s", c.Text);

        // With no goods to refresh, zero seconds left must not ask; otherwise an empty selection
        // would keep sending requests.
        c.Answered(0, hasGoods: false);
        Assert.DoesNotContain(true, Enumerable.Range(0, 5).Select(_ => c.Tick(1f)));
    }

    /// <summary>
    /// Level 20 still shows its numbers, and Max begins at 21. The bar does not follow the text: at
    /// level 21 with 3 of 10 it reads Max but is filled to 0.3. A need of -1 fills it completely.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 10, "7/10", false, 0.7f)]
    [InlineData(20, 10, 10, "10/10", false, 1f)]
    [InlineData(21, 3, 10, "Max", true, 0.3f)]
    [InlineData(30, 0, -1, "Max", true, 1f)]
    public void TheConfirmationsHeroPictureShowsMaxFromLevel21(int level, int exp, int need, string text, bool max, float fill)
    {
        var p = ShopRules.ConfirmHeroProgress(level, exp, need);
        Assert.Equal((text, max), (p.Text, p.IsMax));
        Assert.Equal(fill, p.Fill, 4);
    }

    /// <summary>
    /// Having no trials left comes before the cooldown, so 208 is given whether or not the wait is
    /// over. With trials left, an unfinished wait refuses with 245, and 0 means the trial may
    /// start.
    /// </summary>
    [Theory]
    [InlineData(0, true, ShopRules.TrialState.NoTrials, 208)]
    [InlineData(0, false, ShopRules.TrialState.NoTrials, 208)]
    [InlineData(2, false, ShopRules.TrialState.Cooling, 245)]
    [InlineData(2, true, ShopRules.TrialState.Ready, 0)]
    public void TheTrialBlocksStateAndRefusal(int left, bool over, ShopRules.TrialState state, int refusal)
    {
        Assert.Equal(state, ShopRules.Trial(left, over));
        Assert.Equal(refusal, ShopRules.TrialRefusal(left, over));
    }

    [Fact]
    public void AdvertAndTrialTextsAndTheirTextIds()
    {
        Assert.Equal("剩余:3", ShopRules.AdvertLeft("剩余", 3));
        Assert.Equal("30Min", Home.HomeRoleCardCellItem.TrialLength(1800));
        // Pins the text ids the screens pass on. The id 245 serves both the waiting advert and the
        // cooling trial, so changing that text touches both.
        Assert.Equal((130414, 130415, 245, 130413, 140035), (ShopRules.TEXT_ADVERT_LEFT, ShopRules.TEXT_ADVERT_READY, ShopRules.TEXT_ADVERT_WAITING, ShopRules.TEXT_SOLD_OUT, ShopRules.TEXT_TRIAL_TAKEN));
    }
}
