/*
 * Checks the purchase popup, the price filling that feeds it and the animation of a bought box.
 * The popup is opened for one goods id, its currency rows are filled, and a press sends a skin or
 * hero request or calls the opener's own buyer. A recording analytics service shows when a
 * purchase is reported, which must follow acceptance and not the press. Later classes feed mall
 * rows through the price filler and step the box's clips with fixed frame times. The goods id has
 * to be set before the popup's first frame.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Client.Tests.lobby.home;
using Home;
using KTUI;
using Logic;
using Shop;
using TreeRoom;

namespace Client.Tests.lobby.shop;

/// <summary>
/// The older purchase popup on a headless host with the shipped content: goods 801 gives skin 100102
/// for 300 diamonds, goods 806 hero 1002 for 4000 gold or 200 diamonds, goods 805 a head picture.
/// </summary>
public class MallCurrencyTests
{
    /// <summary>
    /// Records item purchases and ignores the other analytics calls, so a test can compare the
    /// exact reports.
    /// </summary>
    private sealed class Purchases : IAnalyticsService
    {
        public readonly List<string> Bought = new();

        public void Start(string appId, string channelId) { }
        public void End() { }
        public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null) { }
        public AnalyticsAccount CreateAccount(string accountId) => new AnalyticsAccount(accountId);
        public void ChargeRequest(string orderId, string productId, double money, string currencyType, double virtualCurrency, string paymentType) { }
        public void ChargeSuccess(string orderId) { }
        /// <summary>
        /// Flattens a report into one string. Goods 801 bought for 300 diamonds reads "801:Diamond
        /// x1 300", where the item name already carries the currency.
        /// </summary>
        public void ItemPurchase(string item, int count, double price) => Bought.Add(item + " x" + count + " " + price);
        public void MissionCompleted(string mission) { }
        public void ItemUse(string item, int count) { }
    }

    /// <summary>
    /// Opens the popup with a fresh recorder installed first, so reports made by this popup land in
    /// the returned list.
    /// </summary>
    private static (MallCurrency Popup, Purchases Analytics) Open(HomeScreenTests.Rig rig, string goodId)
    {
        var analytics = new Purchases();
        AnalyticsMain.instance.service = analytics;
        var popup = MallCurrency.Open(CommStaticVariable.PopUp_FourthHierarchy);
        Assert.NotNull(popup);
        // Set before the frame that starts the popup, so that its start already knows which goods
        // it is selling.
        popup.goodId = goodId;
        rig.Host.Frames(1, 0f);
        return (popup, analytics);
    }

    /// <summary>
    /// Counts requests by command, which lets the tests tell a blocked second press from a repeated
    /// purchase.
    /// </summary>
    private static int Sent(HomeScreenTests.Rig rig, ProtobufMessageCommand cmd) => rig.SentIds().Count(id => id == (int)cmd);

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)] // equal to the price is enough
    [InlineData(301, true)]
    public void ARowShowsItsPayButtonWhileTheBalanceCoversThePrice(int diamonds, bool pay)
    {
        using var rig = new HomeScreenTests.Rig(p => p.diamond = diamonds);
        var (popup, _) = Open(rig, "801");
        Assert.False(popup.btnLeftCost.ActiveSelf || popup.btnNoLeftCost.ActiveSelf); // unfilled rows stay hidden
        Assert.True(popup.SetRow(MallRules.DIAMOND, 300));
        // A row has two looks, a pay button and a not-enough twin, and exactly one shows. Both
        // carry the price, so the switch never shows an empty number. At 299 against 300 the twin
        // shows; at 300 and 301 the pay button does.
        Assert.Equal((pay, !pay, "300", "300"), (popup.btnLeftCost.ActiveSelf, popup.btnNoLeftCost.ActiveSelf, popup.textLeftCount.text, popup.textNoLeftCount.text));
        Assert.False(popup.btnCenterCost.ActiveSelf || popup.btnNoCenterCost.ActiveSelf);
        // An unknown currency is reported as false instead of being put into some default row.
        Assert.False(popup.SetRow("cups", 1));
    }

    [Fact]
    public void ASkinIsBoughtOnceAtThePressedRowAndOnlyTheAcceptedPurchaseIsReported()
    {
        // With 500 diamonds the price of 300 is covered, so the refusal below comes from the
        // server and not from the popup's own check.
        using var rig = new HomeScreenTests.Rig(p => p.diamond = 500);
        var (popup, analytics) = Open(rig, "801");
        popup.SetRow(MallRules.DIAMOND, 300);
        popup.OnLeftCostClick();
        popup.OnLeftCostClick(); // while the first is on its way: nothing more
        Assert.Equal(1, Sent(rig, ProtobufMessageCommand.PaySkinRequest));
        var sent = rig.LastSent<PaySkinRequest>((int)ProtobufMessageCommand.PaySkinRequest);
        // The request carries the skin's id from the goods row, 100102, and not the goods id, 801.
        Assert.Equal(("100102", BalanceMsgType.DIAMOND, 300), (sent.dataId, sent.currencyData.type, sent.currencyData.value));
        Assert.Empty(analytics.Bought);

        rig.Fire((int)ProtobufMessageCommand.PaySkinResponse, new PaySkinResponse { state = ErrorCode.DIAMOND_NOT_ENOUGH });
        rig.Host.Frames(1, 0f);
        // After a refusal the popup stays open with its error text, and nothing is reported.
        Assert.False(popup.GameObject.IsDestroyed);
        rig.Noticed((int)ErrorCode.DIAMOND_NOT_ENOUGH);
        Assert.Empty(analytics.Bought);

        popup.OnLeftCostClick(); // a refusal lets the player try again
        rig.Fire((int)ProtobufMessageCommand.PaySkinResponse, new PaySkinResponse { state = ErrorCode.SUCCESS });
        rig.Host.Frames(1, 0f);
        Assert.True(popup.GameObject.IsDestroyed);
        Assert.Equal(new[] { "801:Diamond x1 300" }, analytics.Bought);
        // Three presses made two requests: the refused one and the accepted one. The press made
        // while the first was pending added none.
        Assert.Equal(2, Sent(rig, ProtobufMessageCommand.PaySkinRequest));
    }

    [Fact]
    public void AHeroIsBoughtWithTheHeroPurchaseAndTheOlderHeroScreenHearsOfItAfterTheBalanceChange()
    {
        using var rig = new HomeScreenTests.Rig(p => p.gold = 4000);
        var (popup, _) = Open(rig, "806");
        var heard = new Heard();
        // Puts a listening component where the home panel keeps its hero screen, so the refresh
        // reaches it through the same interface the popup uses.
        var slot = new Engine.GameObject("older hero screen", rig.Panel.World);
        slot.AddComponent<HeardComponent>().heard = heard;
        rig.Panel.panelHeroUI = slot;
        popup.SetRow(MallRules.GOLD, 4000);
        popup.OnCenterCostClick();
        var sent = rig.LastSent<PayHeroRequest>((int)ProtobufMessageCommand.PayHeroRequest);
        Assert.Equal(("1002", BalanceMsgType.GOLD, 4000), (sent.dataId, sent.currencyData.type, sent.currencyData.value));
        rig.Fire((int)ProtobufMessageCommand.PayHeroResponse, new PayHeroResponse { state = ErrorCode.SUCCESS });
        rig.Host.Frames(1, 0f);
        Assert.Empty(heard.Heroes); // not before the balance change
        // The accepted reply alone does not refresh the hero screen, because the balance is
        // updated by a separate player change. The refresh waits for that event and then unhooks
        // itself, so the second raise adds nothing to the list.
        LogicSystem.Single.RaiseUpdateGamePlayer();
        LogicSystem.Single.RaiseUpdateGamePlayer(); // once only
        Assert.Equal(new[] { "1002" }, heard.Heroes);
    }

    /// <summary>
    /// Lives outside the component so that the test keeps hold of the results whatever happens to
    /// the game object.
    /// </summary>
    private sealed class Heard
    {
        public readonly List<string> Heroes = new();
        public readonly List<string> Skins = new();
    }

    private sealed class HeardComponent : Engine.Component, IMallBoughtRefresh
    {
        /// <summary>
        /// Must be assigned right after AddComponent, since both callbacks write to it without a
        /// null check.
        /// </summary>
        public Heard heard;
        public void HeroBought(string heroId) => heard.Heroes.Add(heroId);
        public void SkinBought(string skinId) => heard.Skins.Add(skinId);
    }

    [Theory]
    [InlineData(MallCurrency.Row.Diamond, MallCurrency.TEXT_NO_DIAMOND_PAY)]
    [InlineData(MallCurrency.Row.Key, MallCurrency.TEXT_NO_KEY)]
    [InlineData(MallCurrency.Row.Gold, MallCurrency.TEXT_NO_GOLD_PAY)]
    public void APressOverTheBalanceIsRefusedWithItsRowsText(MallCurrency.Row row, int text)
    {
        // Each balance is 10 and the price 11, the smallest shortfall, so one setup serves the
        // three currencies.
        using var rig = new HomeScreenTests.Rig(p => (p.gold, p.diamond, p.seekKey) = (10, 10, 10));
        var (popup, analytics) = Open(rig, "806");
        popup.SetRow(row switch { MallCurrency.Row.Diamond => MallRules.DIAMOND, MallCurrency.Row.Key => MallRules.SEEK_KEY, _ => MallRules.GOLD }, 11);
        // Calls Pay directly because the pay button is hidden when the balance is short; the check
        // inside must hold by itself.
        popup.Pay(row);
        rig.Noticed(text);
        Assert.Empty(rig.SentIds().Where(id => id == (int)ProtobufMessageCommand.PayHeroRequest));
        Assert.Empty(analytics.Bought);
    }

    [Fact]
    public void TheTwinsShowTheNotEnoughTextsAndTheTicketTwinNothing()
    {
        using var rig = new HomeScreenTests.Rig();
        var (popup, _) = Open(rig, "801");
        popup.OnNoLeftCostClick();
        popup.OnNoRightCostClick();
        popup.OnNoCenterCostClick();
        popup.OnNoTicketCostClick();
        // Four presses but three expected texts: the ticket twin has none.
        rig.Noticed(MallCurrency.TEXT_NO_DIAMOND, MallCurrency.TEXT_NO_KEY, MallCurrency.TEXT_NO_GOLD);
    }

    [Fact]
    public void GoodsWithoutAPurchaseShowNotAvailableAndReportNothingUnlessTheOpenerBuysThem()
    {
        using var rig = new HomeScreenTests.Rig(p => p.gold = 9000);
        var (popup, analytics) = Open(rig, "805"); // a head picture: no purchase request of its own
        popup.SetRow(MallRules.GOLD, 5000);
        popup.OnCenterCostClick();
        rig.Noticed(MallCurrency.TEXT_NOT_AVAILABLE);
        Assert.DoesNotContain(rig.SentIds(), id => id == (int)ProtobufMessageCommand.PayHeroRequest || id == (int)ProtobufMessageCommand.PaySkinRequest);

        var asked = new List<(BalanceMsgType, int)>();
        // With a buyer set, the popup hands the purchase to its opener and skips its own requests.
        // Returning true says that the request was taken, which blocks the second press.
        popup.buy = (p, currency, price) =>
        {
            asked.Add((currency, price));
            return true;
        };
        popup.OnCenterCostClick();
        popup.OnCenterCostClick(); // the opener's request is on its way
        Assert.Equal(new[] { (BalanceMsgType.GOLD, 5000) }, asked);
        Assert.Empty(analytics.Bought);
        // The opener reports the outcome through this call. Zero stands for success, so the popup
        // now closes and records the purchase it held back until then.
        popup.Single_BuyGoods_Event(0);
        rig.Host.Frames(1, 0f);
        Assert.True(popup.GameObject.IsDestroyed);
        Assert.Equal(new[] { "805:Gold x1 5000" }, analytics.Bought);
    }

    /// <summary>
    /// The flags have an order: with hot and sale both set the sale label wins, and with hot and
    /// new both set the new label does. With no flag set, neither a label nor the pointer arrow
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, "TextSale")]
    [InlineData(false, false, false, false, null)]
    [InlineData(true, true, false, false, "ImgNewBox")]
    public void OneFlagLabelShowsWithThePointer(bool hot, bool isNew, bool sale, bool time, string shown)
    {
        using var rig = new HomeScreenTests.Rig();
        var (popup, _) = Open(rig, "801");
        popup.SetActivityData(hot, isNew, sale, time);
        var labels = new[] { popup.imgHot, popup.imgNewBox, popup.textSale.GameObject, popup.textTime };
        Assert.Equal(shown == null ? Array.Empty<string>() : new[] { shown }, labels.Where(l => l.ActiveSelf).Select(l => l.Name));
        Assert.Equal(shown != null, popup.imgArrow.ActiveSelf);
        popup.textSale.text = "set by the opener";
        // A rate of 7500 leaves the opener's text alone, while 5000 replaces it with a digit
        // followed by the discount word. The first character is cut off before the word is
        // compared.
        popup.GetBoxSaleCount("7500");
        Assert.Equal("set by the opener", popup.textSale.text);
        popup.GetBoxSaleCount("5000");
        rig.Shown(MallRules.TEXT_DISCOUNT, popup.textSale.text[1..]);
    }
}

/// <summary>The older hero detail panel's and skin cell's prices in the purchase popup, from a mall row of their own.</summary>
public class MallCurrencyPriceRowsTests
{
    /// <summary>
    /// A row reads as currency, listed price and rate in ten-thousandths. Gold 1000 at 5000 gives
    /// 1000 * 5000 / 10000 = 500 with label 5, and 150 at 8000 gives 120 with label 8. A rate of
    /// 10000 is the full price.
    /// </summary>
    [Theory]
    [InlineData("currency#gold#1000#5000", false, "500", "5")]      // discounted with its label
    [InlineData("currency#gold#1000#10000", false, "1000", null)]   // the full price leaves the label
    [InlineData("currency#diamond#200#5000", false, "200", null)]   // the panel lists diamonds at the listed price
    [InlineData("currency#diamond#200#5000", true, "100", "5")]     // a skin cell discounts them
    [InlineData("currency#gold#150#8000", false, "120", "8")]
    public void ThePricesOfAMallRow(string consumeDatas, bool cell, string shown, string label)
    {
        using var rig = new HomeScreenTests.Rig(p => (p.gold, p.diamond) = (10000, 10000));
        var popup = MallCurrency.Open(CommStaticVariable.PopUp_FourthHierarchy);
        // A marker text, so that a label left untouched can be told from one that was rewritten.
        popup.textSale.text = "as opened";
        // The last argument says whether a skin cell or the detail panel is asking. It matters for
        // diamonds: 200 at 5000 costs 100 in a cell but 200 in the panel.
        TreeRoleFaceSkin.FillPrices(popup, new Table.MallTable.Config { id = 900, consumeDatas = consumeDatas }, cell);
        bool gold = consumeDatas.Contains("gold");
        Assert.Equal("900", popup.goodId);
        // Gold is written to the centre row and diamonds to the left one, so the currency decides
        // which text to read.
        Assert.Equal(shown, gold ? popup.textCenterCount.text : popup.textLeftCount.text);
        Assert.True(gold ? popup.btnCenterCost.ActiveSelf : popup.btnLeftCost.ActiveSelf);
        if (label == null)
            Assert.Equal("as opened", popup.textSale.text);
        else
        {
            Assert.StartsWith(label, popup.textSale.text);
            rig.Shown(MallRules.TEXT_DISCOUNT, popup.textSale.text[1..]);
            Assert.True(popup.textSale.GameObject.ActiveSelf);
        }
    }
}

/// <summary>The bought box's opening animation on the frame clock.</summary>
public class MallBoxActionTests
{
    [Fact]
    public void TheBoxOpensOnItsOpeningClipsEndShowingTheRewardsAndGoesWhenItHasVanished()
    {
        using var rig = new HomeScreenTests.Rig();
        var box = UIScreens.Open<MallBoxAction>(MallCurrency.BOX_ACTION_PATH, CommStaticVariable.PopUp_ThirdHierarchy);
        Assert.True(box.getBoxAction("Anim/MallBoxOpen"));
        // Five steps of 0.1 s reach 0.5 s, short of the clip's 0.6 s, so the background is still
        // up and no rewards exist yet.
        rig.Host.Frames(5, 0.1f); // half a second: still opening
        Assert.True(box.imgBJ.ActiveSelf);
        Assert.Null(box.rewards);
        // At 0.7 s the opening has ended: the rewards replace the background, but the box stays
        // alive for its vanishing clip.
        rig.Host.Frames(2, 0.1f); // the opening clip (0.6 s) has ended
        Assert.False(box.imgBJ.ActiveSelf);
        Assert.NotNull(box.rewards);
        Assert.False(box.GameObject.IsDestroyed);
        // Half a second more outlasts the 0.4 s vanishing clip, after which the box removes itself
        // without a call from outside.
        rig.Host.Frames(5, 0.1f); // and the vanishing clip (0.4 s)
        Assert.True(box.GameObject.IsDestroyed);
    }

    [Fact]
    public void ABoxWithoutItsModelIsLoggedAndShowsNothing()
    {
        using var rig = new HomeScreenTests.Rig();
        var box = UIScreens.Open<MallBoxAction>(MallCurrency.BOX_ACTION_PATH, CommStaticVariable.PopUp_ThirdHierarchy);
        // A missing model and the value "-1" both give false and leave the model null, so a caller
        // can tell from the result that no animation will run.
        Assert.False(box.getBoxAction("Anim/NoSuchBox"));
        Assert.False(box.getBoxAction("-1"));
        Assert.Null(box.model);
    }
}
