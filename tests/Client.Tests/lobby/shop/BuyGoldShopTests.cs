/*
 * Exercises the gold and diamond shop and its two single-offer windows by pressing their handlers
 * and playing the server's replies by message number. A shared rig supplies the host, home screen,
 * player, log and recorded traffic, while the helpers here open the shop, build offers and list
 * the live cells. Gold goes through a confirmation box and a purchase request; diamonds go through
 * a store order that the scripted store completes or cancels. Opening the shop sends a request,
 * and its cells exist only after the reply and another frame. The confirmation box is shared with
 * other screens, so several tests check who still owns its answer.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using KTUI;
using Logic;
using Shop;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.shop;

/// <summary>The older gold and diamond shop and its single-offer windows on the shipped content against a scripted game server.</summary>
public class BuyGoldShopTests
{
    /// <summary>
    /// Replaces the shop singleton before the rig is built, so pending purchases and offers from
    /// another test cannot leak in. The default of 100 diamonds covers the gold offers the tests
    /// press, the dearest of which costs 30.
    /// </summary>
    private static Rig NewRig(int diamonds = 100)
    {
        ShopManager.Instance = new ShopManager();
        return new Rig(p =>
        {
            p.gold = 1000;
            p.diamond = diamonds;
        });
    }

    /// <summary>
    /// Builds offers whose numbers follow from their position, so a test can tell which one it
    /// sees. Gold offer 3 is id "3" with 3000 gold for 30 diamonds; diamond offer 2 is "gems_2"
    /// with 120 diamonds for 198. A count of zero leaves that list empty.
    /// </summary>
    private static ShopInfoResponse Offers(int gold, int gems)
    {
        var reply = new ShopInfoResponse();
        for (int i = 1; i <= gold; i++)
            reply.goldInfos.Add(new GoldShopMsgInfo { id = i.ToString(), gold = 1000 * i, diamond = 10 * i });
        for (int i = 1; i <= gems; i++)
            reply.diamondInfos.Add(new DiamondShopMsgInfo { id = "gems_" + i, diamond = 60 * i, money = 99 * i });
        return reply;
    }

    /// <summary>
    /// Opens the shop through the same loader the home screen uses, with the target choosing the
    /// tab. The first frame starts the window and sends its request, the reply is then fired, and
    /// the second frame lets the built cells settle. Both frames pass zero time.
    /// </summary>
    private static BuyGoldShop Open(Rig rig, GoToUI tab, ShopInfoResponse offers)
    {
        var shop = HomeCommMethod.LoadUI(rig.Home, (int)tab).GetComponent<BuyGoldShop>();
        rig.Host.Frames(1, 0f);
        // Exactly one request: a second would mean that choosing the tab at opening had asked
        // again.
        Assert.Equal(1, rig.SentIds().Count(id => id == 30016));
        Assert.True(rig.Fire(30017, offers));
        rig.Host.Frames(1, 0f);
        return shop;
    }

    /// <summary>
    /// Inactive cells count too, but destroyed ones are filtered out, since cells from a previous
    /// build can still be found in the hierarchy.
    /// </summary>
    private static List<T> Cells<T>(BuyGoldShop shop) where T : Component =>
        shop.scrollBuyShop.GetComponentsInChildren<T>(true).Where(c => !c.IsDestroyed && !c.GameObject.IsDestroyed).ToList();

    /// <summary>
    /// Gives the open confirmation box or null, treating a destroyed box like none. Tests use null
    /// to mean that no question is being asked.
    /// </summary>
    private static OKCancelMsgBox Box()
    {
        var box = Home.MessageBox.Instance().OKCancelBox;
        return box == null || box.IsDestroyed || box.GameObject.IsDestroyed ? null : box;
    }

    /// <summary>
    /// Lists the ids of the gold purchase requests in sending order, picked by the command in each
    /// packet's first four bytes.
    /// </summary>
    private static List<string> GoldBought(Rig rig) =>
        rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == 30018).Select(p => new LocalPeers.PeerMessage(p).Get<PayGoldRequest>().id).ToList();

    /// <summary>
    /// The first two cases offer more than a tab can show, so 5 gold offers are cut to 3 and 9
    /// diamond offers to 7. The third offers just 2, so a short list is shown whole and not padded.
    /// </summary>
    [Theory]
    [InlineData(GoToUI.GoldUI, 5, 9, 3, OlderShopRules.GOLD_TITLE)]
    [InlineData(GoToUI.GemUI, 5, 9, 7, OlderShopRules.GEM_TITLE)]
    [InlineData(GoToUI.GemUI, 2, 2, 2, OlderShopRules.GEM_TITLE)]
    public void EachTargetOpensItsTabWithAtMostThreeGoldOrSevenDiamondOffersInTheRepliesOrder(GoToUI target, int gold, int gems, int shown, int title)
    {
        using var rig = NewRig();
        var shop = Open(rig, target, Offers(gold, gems));
        bool goldTab = target == GoToUI.GoldUI;
        rig.Shown(title, shop.textShopName.text);
        Assert.Equal((goldTab, !goldTab), (shop.ArrayList_[0].isOn, shop.ArrayList_[1].isOn));
        // The open tab's toggle cannot be pressed.
        Assert.Equal((!goldTab, goldTab), (shop.ArrayList_[0].interactable, shop.ArrayList_[1].interactable));
        if (goldTab)
        {
            // Amounts and prices come from Offers: position 3 gives X3000 for 30 diamonds. The
            // order of the reply must survive into the cells.
            var cells = Cells<GoldItem>(shop);
            Assert.Equal(new[] { "1", "2", "3" }, cells.Select(c => c.goldItemId));
            Assert.Equal(new[] { "X1000", "X2000", "X3000" }, cells.Select(c => c.textCount.text));
            Assert.Equal(new[] { "10", "20", "30" }, cells.Select(c => c.textCostGem.text));
            Assert.Equal(cells, shop.goldCells.Values);
            Assert.Empty(Cells<GemItem>(shop));
        }
        else
        {
            var cells = Cells<GemItem>(shop);
            Assert.Equal(Enumerable.Range(1, shown).Select(i => "gems_" + i), cells.Select(c => c.gemItemId));
            // Index 1 is the second offer, so the amount is 60 * 2 = 120 and the price 99 * 2 =
            // 198.
            Assert.Equal("X120", cells[1].textCount.text);
            Assert.Equal("Rs.198", cells[1].textCostMoney.text);
            // An offer without its table row shows the diamond word, logged.
            rig.Shown(OlderShopRules.DIAMOND_WORD, cells[0].textGemName.text);
            Assert.Contains(rig.Log, l => l.Contains("diamond offer gems_1 has no table row"));
            Assert.Empty(Cells<GoldItem>(shop));
        }
    }

    [Fact]
    public void SwitchingTabsRebuildsFromAFreshReplyAndOnlyTheTabShownBuilds()
    {
        using var rig = NewRig();
        var shop = Open(rig, GoToUI.GoldUI, Offers(3, 4));
        // Setting the toggle runs the same change handler as a press, which asks the server again
        // instead of reusing the first reply.
        shop.ArrayList_[1].isOn = true;
        rig.Host.Frames(1, 0f);
        Assert.Equal(2, rig.SentIds().Count(id => id == 30016));
        Assert.Equal((true, false), (shop.ArrayList_[0].interactable, shop.ArrayList_[1].interactable));
        // Both tabs asked; the reply builds the diamond tab only.
        Assert.True(rig.Fire(30017, Offers(1, 4)));
        rig.Host.Frames(1, 0f);
        // The new reply holds one gold and four diamond offers; four diamond cells and no gold
        // cell show that the old cells were removed and the hidden tab was not filled.
        Assert.Equal(4, Cells<GemItem>(shop).Count);
        Assert.Empty(Cells<GoldItem>(shop));
        Assert.Equal(new[] { "gems_1", "gems_2", "gems_3", "gems_4" }, shop.gemCells.Keys);
    }

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    [InlineData(51, true)]
    public void DiamondsEqualToThePriceAreEnoughAndTooFewShowText101WithoutAsking(int diamonds, bool asked)
    {
        using var rig = NewRig(diamonds);
        // One offer at 50 diamonds sits between the cases: 49 is refused on the spot with a
        // notice, while 50 and 51 open the question.
        var shop = Open(rig, GoToUI.GoldUI, new ShopInfoResponse { goldInfos = { new GoldShopMsgInfo { id = "2", gold = 5500, diamond = 50 } } });
        Cells<GoldItem>(shop).Single().OnGoldItemClick();
        Assert.Equal(asked, Box() != null);
        Assert.Equal(!asked, rig.HasNotice(OlderShopRules.NOT_ENOUGH_DIAMONDS));
        // The question joins the confirm text, the amount with its X and the word for gold, so the
        // player reads the amount and not the offer's id.
        if (asked)
            Assert.Equal(rig.Text(OlderShopRules.CONFIRM_BUY) + "X5500" + rig.Text(OlderShopRules.GOLD_WORD), Box().Text_Msg.text);
    }

    [Fact]
    public void CancellingOneCellAndConfirmingAnotherBuysTheSecondOnce()
    {
        using var rig = NewRig();
        var shop = Open(rig, GoToUI.GoldUI, Offers(3, 0));
        var cells = Cells<GoldItem>(shop);

        cells[0].OnGoldItemClick();
        // Cancelling must release the first cell's hold on the box, or the next confirmation would
        // buy both offers.
        Box().OnCancel();
        rig.Host.Frames(1, 0f);
        cells[1].OnGoldItemClick();
        Box().OnOK();
        rig.Host.Frames(1, 0f);
        Assert.Equal(new[] { "2" }, GoldBought(rig));

        // Asked by one cell, then by another before an answer: the answer is the second's only.
        Assert.True(rig.Fire(30019, new PayGoldResponse { state = 0 }));
        // The success reply just fired ends the purchase of offer 2; without it the shop would
        // still be busy and refuse the next one.
        cells[0].OnGoldItemClick();
        cells[2].OnGoldItemClick();
        Box().OnOK();
        rig.Host.Frames(1, 0f);
        Assert.Equal(new[] { "2", "3" }, GoldBought(rig));

        // A question closed by Escape is no one's: another screen's box confirmed later buys nothing.
        Assert.True(rig.Fire(30019, new PayGoldResponse { state = 0 }));
        cells[0].OnGoldItemClick();
        // The back key is taken by the box alone, so the shop below stays open.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.Null(Box());
        Assert.False(shop.IsDestroyed);
        // Reuses the shared box with a question that has nothing to do with the shop. If the
        // closed question had left its callback behind, pressing OK would add offer 1 to the list.
        Home.MessageBox.Instance().ShowOKCancelMsgBox("another screen's question");
        Box().OnOK();
        Assert.Equal(new[] { "2", "3" }, GoldBought(rig));
    }

    [Fact]
    public void ThePurchaseIsRecordedAfterTheServersSuccessNeverOnThePressAndARefusalShowsItsText()
    {
        using var rig = NewRig();
        var shop = Open(rig, GoToUI.GoldUI, Offers(2, 0));
        var cell = Cells<GoldItem>(shop)[1];
        cell.OnGoldItemClick();
        Box().OnOK();
        // A second confirmation while the first purchase is on its way sends nothing.
        cell.OnGoldItemClick();
        // The question may be asked again during a pending purchase; it is the confirmation that
        // is turned away, with a line in the log.
        Box().OnOK();
        Assert.Single(GoldBought(rig));
        Assert.Contains(rig.Log, l => l.Contains(OlderShopRules.BUSY_LINE));
        Assert.DoesNotContain(rig.Log, l => l.Contains("analytics: item purchase 2:Gold"));

        // The refusal frees the shop for another attempt and shows its own text, and the purchase
        // stays out of the analytics.
        Assert.True(rig.Fire(30019, new PayGoldResponse { state = ErrorCode.DIAMOND_NOT_ENOUGH }));
        Assert.True(rig.HasNotice(101));
        Assert.DoesNotContain(rig.Log, l => l.Contains("analytics: item purchase 2:Gold"));

        cell.OnGoldItemClick();
        Box().OnOK();
        // The notice and the analytics entry appear with this reply. The entry names offer 2 and
        // its 2000 gold, and it must occur once although OK was pressed three times.
        Assert.True(rig.Fire(30019, new PayGoldResponse { state = 0 }));
        Assert.True(rig.HasNotice(OlderShopRules.GOLD_BOUGHT));
        Assert.Single(rig.Log, l => l.Contains("analytics: item purchase 2:Gold x2000"));
    }

    [Fact]
    public void ADiamondCellBuysThroughTheStoreOneOrderAtATime()
    {
        using var rig = NewRig();
        var store = new ScriptedStoreBridge();
        // The purchase singleton gets the scripted store, so the test decides when an order is
        // paid or cancelled.
        IAPPurchase.instance.store = store;
        var shop = Open(rig, GoToUI.GemUI, Offers(0, 2));
        var cells = Cells<GemItem>(shop);
        cells[1].OnGemItemClick();
        // This second press comes while the order for gems_2 is pending and must be dropped, not
        // queued.
        cells[0].OnGemItemClick();
        // Filtering for both numbers checks two things at once: one store order went out, and no
        // 30020 message went with it.
        Assert.Equal(new[] { 30074 }, rig.SentIds().Where(id => id == 30074 || id == 30020));
        Assert.Equal("gems_2", rig.LastSent<IAPBuyRequest>(30074).iapid);
        // The accepted order hands over to the store. Its cancellation is then confirmed by the
        // server, and that confirmation clears gemPending so another order can start.
        Assert.True(rig.Fire(30075, new IAPBuyResponse { orderId = "o", token = "t" }));
        store.Cancel();
        Assert.True(rig.Fire(30079, new IAPPayCancelResponse { state = 0 }));
        Assert.False(shop.gemPending);
        cells[0].OnGemItemClick();
        Assert.Equal("gems_1", rig.LastSent<IAPBuyRequest>(30074).iapid);
        Assert.DoesNotContain(30020, rig.SentIds());
    }

    [Fact]
    public void EscapeClosesTheConfirmationThenTheWindowAndTheBackGivesTheHomeScreenItsTabs()
    {
        using var rig = NewRig();
        var shop = Open(rig, GoToUI.GoldUI, Offers(1, 0));
        Cells<GoldItem>(shop)[0].OnGoldItemClick();
        // The first press closes the topmost thing, the question; the second, further down, closes
        // the shop itself.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.Null(Box());
        Assert.False(shop.IsDestroyed);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(shop.IsDestroyed);
        // A late reply finds no builder.
        rig.Fire(30017, Offers(3, 0));
        // Neither closing the question nor the late reply may be taken as consent to buy.
        Assert.Empty(GoldBought(rig));
    }

    [Fact]
    public void TheSingleGoldWindowAsksWithItsPriceAndGivesItsButtonBackAfterARefusal()
    {
        // Ten diamonds is exactly the window's price, so the affordable path is tested at its
        // limit.
        using var rig = NewRig(diamonds: 10);
        var window = UIScreens.Open<BuyGold>(BuyGold.RES_PATH, BuyGoldShop.LAYER);
        rig.Host.Frames(1, 0f);
        window.OnBuyGoldClick();
        // The button is locked from the press until there is an outcome, which keeps a second
        // question from being opened meanwhile.
        Assert.False(window.buttonBuyGold.interactable);
        Assert.Equal(string.Format(rig.Text(OlderShopRules.CONFIRM_GOLD_WINDOW), "10"), Box().Text_Msg.text);
        Box().OnCancel();
        Assert.True(window.buttonBuyGold.interactable);

        window.OnBuyGoldClick();
        Box().OnOK();
        Assert.Equal(new[] { "1" }, GoldBought(rig));
        // A refusal by the server hands the button back just as a cancel does, and the window
        // stays open for another try.
        Assert.True(rig.Fire(30019, new PayGoldResponse { state = ErrorCode.DIAMOND_NOT_ENOUGH }));
        Assert.True(window.buttonBuyGold.interactable);
        Assert.False(window.IsDestroyed);

        window.OnBuyGoldClick();
        Box().OnOK();
        Assert.True(rig.Fire(30019, new PayGoldResponse { state = 0 }));
        rig.Host.Frames(1, 0f);
        // Success closes the window, and it is gone after the next frame.
        Assert.True(window.IsDestroyed);
        Assert.Contains(rig.Log, l => l.Contains("analytics: event 点击购买金币"));

        // One diamond short of the price: the notice comes at once and no question is opened.
        rig.Player.diamond = 9;
        var poor = UIScreens.Open<BuyGold>(BuyGold.RES_PATH, BuyGoldShop.LAYER);
        poor.OnBuyGoldClick();
        Assert.True(rig.HasNotice(OlderShopRules.NOT_ENOUGH_DIAMONDS));
        Assert.Null(Box());
    }

    [Fact]
    public void TheSingleDiamondWindowBuysThroughTheStoreAndClosesOnlyOnceGranted()
    {
        using var rig = NewRig();
        var store = new ScriptedStoreBridge();
        IAPPurchase.instance.store = store;
        var window = UIScreens.Open<BuyGem>(BuyGem.RES_PATH, BuyGoldShop.LAYER);
        rig.Host.Frames(1, 0f);
        window.OnBuyGemClick();
        Assert.False(window.buttonBuyMoney.interactable);
        Assert.Equal("gems_60", rig.LastSent<IAPBuyRequest>(30074).iapid);
        // The order itself is refused here, before the store is involved, so the button returns
        // and no event is logged.
        Assert.True(rig.Fire(30075, new IAPBuyResponse { state = ErrorCode.DATA_NOT_EXIST }));
        Assert.True(window.buttonBuyMoney.interactable);
        Assert.False(window.IsDestroyed);
        Assert.DoesNotContain(rig.Log, l => l.Contains("analytics: event 点击购买钻石"));

        window.OnBuyGemClick();
        Assert.True(rig.Fire(30075, new IAPBuyResponse { orderId = "o", token = "t" }));
        store.Complete("{}");
        // Payment in the store is not the end: the window waits for the server's finish reply
        // before it closes and logs the event.
        Assert.True(rig.Fire(30077, new IAPPayFinishResponse { state = 0 }));
        rig.Host.Frames(1, 0f);
        Assert.True(window.IsDestroyed);
        Assert.Contains(rig.Log, l => l.Contains("analytics: event 点击购买钻石"));
    }

    [Fact]
    public void TheWheelScrollsSevenDiamondPacksSideways()
    {
        using var rig = NewRig();
        var shop = Open(rig, GoToUI.GemUI, Offers(0, 7));
        // A few frames let the layout place the seven packs, so the content's width and start
        // position are settled before scrolling.
        rig.Host.Frames(3, 0.05f);
        // The scroll view sits two levels above the content that holds the cells.
        var scroll = shop.scrollBuyShop.Transform.Parent.Parent.GameObject.GetComponent<ScrollRect>();
        var content = RectTransform.Of(shop.scrollBuyShop);
        Assert.Equal(0f, content.anchoredPosition.X);
        for (int i = 0; i < 5; i++)
        {
            // The wheel delta is purely vertical, yet the content must move along X; a negative
            // position means it slid left and brought later packs into view.
            scroll.OnScroll(new PointerEventData { ScrollDelta = new System.Numerics.Vector2(0f, 1f) });
            rig.Host.Frames(1, 0.02f);
        }
        Assert.True(content.anchoredPosition.X < 0f, "the wheel did not scroll: " + content.anchoredPosition.X);
    }
}
