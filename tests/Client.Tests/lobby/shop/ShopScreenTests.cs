/*
 * Tests drive the shop screen by hand: NewRig builds a lobby with a prepared player, and Open
 * brings up the shop and plays the server's part by firing message 36002 once request 36001 has
 * gone out. State, Offer and Selection make up that answer, so a test decides which goods exist,
 * how many are left and how long they last. Presses are direct calls of the cells' click methods,
 * requests are read back from the rig by command number, and a reply comes only when a test fires
 * it. Countdowns are moved on with Host.Frames, given a number of frames and the seconds of one
 * frame. Cells reads the components out of the live object tree, so it must be called again after
 * cells have come or gone.
 */
using com.tavrin.message;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.shop;

/// <summary>The shop screen on the shipped content against a scripted game server: its sections, presses, replies, trials and Escape.</summary>
public class ShopScreenTests
{
    /// <summary>
    /// The prepare action runs after the defaults, so a test can override the 1000 gold and 100
    /// diamonds as well as add heroes or trial records.
    /// </summary>
    private static Rig NewRig(Action<GamePlayer> prepare = null)
    {
        // The goods manager sits in a static field that outlives a test. It is replaced before the
        // rig is built, so goods filed by a former test are not found by this one.
        ShopGoodsManager.Single = new ShopGoodsManager();
        return new Rig(p =>
        {
            p.gold = 1000;
            p.diamond = 100;
            prepare?.Invoke(p);
        });
    }

    /// <summary>
    /// Opens the shop over the lobby and answers its state request. The first frame lets the screen
    /// send 36001, which must be out before the reply is fired, and the second lets it settle on
    /// the state. Both frames last 0 seconds, so countdowns still stand at the values the test
    /// gave.
    /// </summary>
    private static MallModeUINew Open(Rig rig, MallInfoResponse state, bool resources = false)
    {
        var shop = MallModeUINew.Open(rig.Home, resources);
        rig.Host.Frames(1, 0f);
        Assert.Contains(36001, rig.SentIds());
        Assert.True(rig.Fire(36002, state));
        rig.Host.Frames(1, 0f);
        return shop;
    }

    /// <summary>
    /// Null offers become an empty list, while a null refresh is passed on as null, which is how a
    /// test makes a shop without a selection. The trailing strings are pack ids: "1", "3" gives two
    /// packs, and none gives an empty list.
    /// </summary>
    private static MallInfoResponse State(IEnumerable<ShopActivityMsgInfo> offers = null, ShopRefreshMessage refresh = null, params string[] packs) => new()
    {
        shopActivity = new ShopActivityMessage { goodsInfos = (offers ?? Array.Empty<ShopActivityMsgInfo>()).ToList() },
        shopRefresh = refresh,
        shopResource = new ShopResourceMessage { goodsInfos = packs.Select(p => new ShopResourceMsgInfo { goodsId = p }).ToList() },
    };

    /// <summary>
    /// Times are seconds left. An endTime of -1 means the offer has no end, whereas 0 means it is
    /// already over; an adCDTime of 0 means no wait before the next advert.
    /// </summary>
    private static ShopActivityMsgInfo Offer(string id, int buyCount = 1, int endTime = -1, int adCDTime = 0) =>
        new() { goodsId = id, buyCount = buyCount, endTime = endTime, adCDTime = adCDTime };

    /// <summary>
    /// Rewards and prices are written as kind#id#count, so "item#9001#2" is two of item 9001 and a
    /// price of "currency#gold#0" makes the goods free. refreshTime is in seconds, and one purchase
    /// is left of each goods.
    /// </summary>
    private static ShopRefreshMessage Selection(int refreshTime, params (string Id, string Item, string Price)[] goods) => new()
    {
        refreshTime = refreshTime,
        goodsInfos = goods.Select(g => new ShopRefreshMsgInfo { goodsId = g.Id, item = g.Item, price = g.Price, rewardIcon = "-1", buyCount = 1 }).ToList(),
    };

    /// <summary>
    /// Inactive cells are included, since a section may be hidden or out of view. Cells that are
    /// destroyed, or whose object is, are filtered out, so a list taken after a purchase holds only
    /// what is left. The result is a snapshot in tree order, which is what the order checks rely
    /// on.
    /// </summary>
    private static List<T> Cells<T>(MallModeUINew shop) where T : Component =>
        shop.GameObject.GetComponentsInChildren<T>(true).Where(c => !c.IsDestroyed && !c.GameObject.IsDestroyed).ToList();

    /// <summary>
    /// Counts over everything the rig has recorded, so the expected numbers are totals for the test
    /// and not counts since the last press.
    /// </summary>
    private static int Sent(Rig rig, int cmd) => rig.SentIds().Count(id => id == cmd);

    [Fact]
    public void TheSectionsAreBuiltInShopOrderWithTheirWidthsAndAGoodsWithoutARowIsLeftOut()
    {
        using var rig = NewRig();
        // The offers are given out of order on purpose. One server list feeds two sections: 801,
        // 901 and 904 become offer cells, 1 and 2 become boxes. Offer 777 and pack 99 have no
        // table row and must be skipped without stopping the rest.
        var shop = Open(rig, State(new[] { Offer("904"), Offer("777"), Offer("901"), Offer("1", 99), Offer("2", 99), Offer("801") },
            Selection(600, ("r1", "currency#gold#100", "currency#gold#0"), ("r2", "hero#1001#20", "currency#gold#800")), "1", "3", "4", "99"));

        Assert.Equal(new[] { "801", "901", "904" }, Cells<MallActivityUIItem>(shop).Select(c => c.goods.goodsId));
        Assert.Equal(new[] { "1", "2" }, Cells<MallBoxUIItem>(shop).Select(c => c.goods.goodsId));
        // The offer width counts only the three cells that were built, not the skipped 777. It
        // fits 3 × 310 + 100, as the purchase test finds 310 less for one offer gone.
        Assert.Equal((1030f, 366f), (shop.strip.offers, shop.strip.boxes));
        Assert.Equal((283f, 283f), (shop.strip.diamondPacks, shop.strip.goldPacks));
        Assert.Equal(1030f, RectTransform.Of(shop.obj_Tehui).sizeDelta.X);
        // The scrolled object must be as wide as the computed total, or the scroll range would not
        // match the sections.
        Assert.Equal(shop.strip.all, RectTransform.Of(shop.obj_All).sizeDelta.X);
        // The kind in the reward string picks the cell type: r2 grants a hero and gets the hero
        // cell, r1 grants gold and gets the currency cell.
        Assert.Single(Cells<MallHeroAndSkillUIItem>(shop));
        Assert.Contains(rig.Log, l => l.Contains("777") && l.Contains("no table row"));
        Assert.Contains(rig.Log, l => l.Contains("pack 99"));
        // The first selection cell shows the countdown.
        var first = Cells<MallCurrencyUIItem>(shop).First(c => c.refreshGoods?.goodsId == "r1");
        Assert.True(first.obj_RefreshTime.ActiveSelf);
        // 600 seconds are 10 minutes and 0 seconds, and the zero seconds are still written.
        Assert.Equal("10m0s", first.txt_RefreshTime.text);
        Assert.Equal("100", first.txt_Num.text);
        // A hero reward of 20 is written with a plus sign, unlike the plain 100 of the currency
        // cell.
        Assert.Equal("+20", Cells<MallHeroAndSkillUIItem>(shop).Single().txt_Num.text);
    }

    [Fact]
    public void AReplyActsOnTheCellOfTheGoodsItsRequestNamedNotOnTheOnePressedSince()
    {
        using var rig = NewRig(p => p.diamond = 1000);
        var shop = Open(rig, State(new[] { Offer("904"), Offer("901") },
            Selection(600, ("r1", "currency#gold#100", "currency#gold#0"), ("r2", "item#9001#2", "currency#gold#300"))));
        // The width is kept before the purchase, so the later check measures the change and does
        // not depend on the full layout.
        float offers = shop.strip.offers;

        // Offer 904 is bought without a confirmation: the press itself sends 36003.
        Cells<MallActivityUIItem>(shop).Single(c => c.goods.goodsId == "904").OnClick();
        Assert.Equal("904", rig.LastSent<ShopActivityBuyGoodsRequest>(36003).goodsId);
        // Pressed while that purchase is on its way: the hero offer's confirmation opens.
        Cells<MallActivityUIItem>(shop).Single(c => c.goods.goodsId == "901").OnClick();
        Assert.NotNull(shop.heroWindow);
        // The last pressed cell is now 901 while the purchase of 904 is still open. A reply
        // handler that went by the last press would remove the wrong cell.
        Assert.Equal("901", shop.lastPressed.GetComponent<MallActivityUIItem>().goods.goodsId);

        // The reply is built without a goods id, so the shop has to remember which goods its
        // request named. A buyCount of 0 means nothing is left to buy, which makes the cell of 904
        // go.
        rig.Fire(36004, new ShopActivityBuyGoodsResponse { state = 0, buyCount = 0 });
        rig.Host.Frames(1, 0f);

        Assert.Equal(new[] { "901" }, Cells<MallActivityUIItem>(shop).Select(c => c.goods.goodsId));
        // With one cell gone the section closes up by 310, so no gap stays in the strip.
        Assert.Equal(offers - 310f, shop.strip.offers);

        // The selection: the free goods goes at once; the priced one is confirmed; the reply marks the free one.
        var free = Cells<MallCurrencyUIItem>(shop).Single(c => c.refreshGoods?.goodsId == "r1");
        var priced = Cells<MallCurrencyUIItem>(shop).Single(c => c.refreshGoods?.goodsId == "r2");
        // The free goods sends 36007 on the press, while the priced one only asks for
        // confirmation. That is why the count is 1 after two presses, and why the reply can belong
        // only to r1.
        free.OnClick();
        priced.OnClick();
        Assert.Equal(1, Sent(rig, 36007));
        rig.Fire(36008, new ShopRefreshBuyGoodsResponse { state = 0 });
        Assert.True(free.isNo && free.obj_No.ActiveSelf);
        Assert.False(priced.isNo);
    }

    [Fact]
    public void RefusalsAreShownAsTheirTextsAndChangeNothing()
    {
        // 119 gold is one short of the box's 120, so the refusal is tested right at the limit.
        using var rig = NewRig(p => p.gold = 119);
        // The reward "item#9001" lacks its count, the third part, and so cannot be read.
        var shop = Open(rig, State(new[] { Offer("1", 99), Offer("904") }, Selection(600, ("r1", "item#9001#2", "currency#gold#300"), ("bad", "item#9001", "currency#gold#1")), "2"));

        // The box costs 120 after its sale: 119 gold is refused before any request.
        Cells<MallBoxUIItem>(shop).Single(c => c.goods.goodsId == "1").OnClick();
        Cells<MallCurrencyUIItem>(shop).Single(c => c.refreshGoods?.goodsId == "r1").OnClick();
        // One notice with text 100 is expected for each of the two presses: the box costs 120 and
        // r1 costs 300, both above 119.
        rig.Noticed(100, 100);
        Assert.Null(shop.plainWindow);
        rig.Notices.Clear();

        // A goods whose reward does not read is not sent.
        Cells<MallCurrencyUIItem>(shop).Where(c => c.refreshGoods?.goodsId == "bad").ToList().ForEach(c => c.OnClick());
        Assert.Equal(0, Sent(rig, 36007));

        // The server refuses a pack: its text, the window stays, and the kind may go again.
        Cells<MallCurrencyUIItem>(shop).Single(c => c.packGoods?.goodsId == "2").OnClick();
        rig.Notices.Clear();
        // The window is held in a variable because the check after the refusal is about this very
        // window.
        var window = shop.plainWindow;
        window.OnClickBuy();
        // The error code for missing diamonds has to come out as text 101.
        rig.Fire(36010, new ShopResourceBuyGoodsResponse { state = ErrorCode.DIAMOND_NOT_ENOUGH });
        rig.Noticed(101);
        Assert.False(window.IsDestroyed);
        // A request on its way blocks further ones of its kind. The refusal must lift that block,
        // or this second press would send nothing and the total would stay at 1.
        window.OnClickBuy();
        Assert.Equal(2, Sent(rig, 36009));
    }

    [Fact]
    public void AShopStateWithoutASelectionShowsNoneAndNeverAsksAgainByItself()
    {
        using var rig = NewRig();
        // The refresh is named as null, so "1" still counts as a pack and the rest of the shop has
        // content.
        var shop = Open(rig, State(new[] { Offer("904") }, refresh: null, "1"));
        Assert.Empty(Cells<MallCurrencyUIItem>(shop).Where(c => c.refreshGoods != null));
        Assert.Contains(rig.Log, l => l.Contains("no refreshing selection"));
        // 200 frames of 0.1 seconds make 20 seconds, in which a repeated request would show. The
        // single 36001 is the one from opening.
        rig.Host.Frames(200, 0.1f);
        Assert.Equal(1, Sent(rig, 36001));
    }

    [Fact]
    public void AnAdvertOfferShowsItsClaimsAndWaitAndRefusesWhileWaiting()
    {
        using var rig = NewRig();
        // Offer 902 has 3 claims left and a wait of 30 seconds, so its first press falls into the
        // wait: notice 245 is shown and 36005 is not sent.
        var shop = Open(rig, State(new[] { Offer("902", 3, adCDTime: 30) }));
        var advert = Cells<MallActivityUIItem>(shop).Single();
        Assert.True(advert.obj_ADParent.ActiveSelf && !advert.obj_HeroParent.ActiveSelf);
        Assert.Equal(rig.Text(130414) + ":3", advert.txt_RemainNum.text);
        Assert.Equal("30s", advert.txt_Time.text);
        advert.OnClick();
        rig.Noticed(245);
        Assert.Equal(0, Sent(rig, 36005));

        // 31 seconds pass, one more than the wait, and the countdown gives way to text 130415.
        rig.Host.Frames(31, 1f);
        rig.Shown(130415, advert.txt_Time.text);
        advert.OnClick();
        // The cell takes both numbers from the reply: 2 claims left, and a new wait of 60 seconds
        // written as 1m0s.
        rig.Fire(36006, new ShopActivityADGoodsResponse { state = 0, buyCount = 2, adCDTime = 60 });
        Assert.Equal(rig.Text(130414) + ":2", advert.txt_RemainNum.text);
        Assert.Equal("1m0s", advert.txt_Time.text);
    }

    [Fact]
    public void AnOfferEndingAtZeroLeavesInItsFirstFrameAndOneWithoutAnEndStays()
    {
        using var rig = NewRig();
        // The three ends cover the cases: already over, no end, and 5 seconds left. Only the last
        // shows a countdown that runs out during the test.
        var shop = Open(rig, State(new[] { Offer("904", endTime: 0), Offer("801", endTime: -1), Offer("901", endTime: 5) }));
        rig.Host.Frames(2, 0.01f);
        Assert.Equal(new[] { "801", "901" }, Cells<MallActivityUIItem>(shop).Select(c => c.goods.goodsId));
        var ending = Cells<MallActivityUIItem>(shop).Single(c => c.goods.goodsId == "901");
        Assert.True(ending.obj_EndTime.ActiveSelf);
        // With the two short frames before, 7.02 seconds have passed, so the 5 seconds of 901 are
        // over. Offer 801 stays, as -1 is never counted down, and it shows no end time.
        rig.Host.Frames(7, 1f);
        Assert.Equal(new[] { "801" }, Cells<MallActivityUIItem>(shop).Select(c => c.goods.goodsId));
        Assert.False(Cells<MallActivityUIItem>(shop).Single().obj_EndTime.ActiveSelf);
    }

    /// <summary>
    /// The number of trials left belongs to the player and is shared by the skins, while the wait
    /// is kept per goods in skinIdADDic. Hero 1003 is added as owned so that offer 803, a skin of
    /// that hero, can show its trial block.
    /// </summary>
    private static Rig TrialRig(int trialsLeft) => NewRig(p =>
    {
        p.adSkinCount = trialsLeft;
        p.heroManager.HeroMap["1003"] = new HeroInfo { Index = "1003", Skin = "100301" };
        p.skinIdADDic["801"] = new SkinADMsgData { goodsId = "801", skinId = "100102" };
        p.skinIdADDic["803"] = new SkinADMsgData { goodsId = "803", skinId = "100302" };
    });

    [Fact]
    public void EveryTrialAnswerReachesEverySkinCellARefusalIsShownOnceAndTheLastTrialGreysThemAll()
    {
        using var rig = TrialRig(2);
        var shop = Open(rig, State(new[] { Offer("801"), Offer("803"), Offer("904") }));
        // The same cell objects are used to the end of the test, so the answers must update them
        // in place. Offer 904 has no trial record and drops out here.
        var cells = Cells<MallActivityUIItem>(shop).Where(c => c.obj_Try.ActiveSelf).ToList();
        Assert.Equal(new[] { "801", "803" }, cells.Select(c => c.goods.goodsId));
        Assert.Equal("30Min", cells[0].txt_SkinTime.text);
        Assert.All(cells, c => Assert.Equal("2", c.txt_ADNum.text));

        cells[0].OnClickSkinAD();
        // The second press comes while the first is unanswered and must not send another 30100.
        cells[0].OnClickSkinAD();
        Assert.Equal(1, Sent(rig, 30100));
        // Both cells take part in the answer, yet the refusal may be shown just once; and the
        // pending mark has to go, or no later press would get through.
        rig.Fire(30101, new ReceiveHeroSkinTryResponse { state = ErrorCode.GOODS_AD_CDING, goodsId = "801" });
        rig.Noticed(245);
        Assert.All(cells, c => Assert.False(c.trialPending));

        rig.Notices.Clear();
        // A trial's wait is a point in time in Unix milliseconds, not seconds left as with advert
        // offers. A day ahead keeps it running for the whole test.
        long cooling = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds();
        cells[0].OnClickSkinAD();
        rig.Fire(30101, new ReceiveHeroSkinTryResponse { state = 0, goodsId = "801", adCount = 1, adCDTime = cooling });
        rig.Noticed(140035);
        Assert.Equal((1, cooling), (rig.Player.adSkinCount, rig.Player.skinIdADDic["801"].adCDTime));
        Assert.True(cells[0].img_ADIcon.Grey && cells[0].img_ADCd.ActiveSelf && cells[0].txt_ADCd.text != string.Empty);
        // A trial used on 801 lowers the shared count on 803 as well, but the wait is only 801's,
        // so 803 stays lit and can be pressed.
        Assert.Equal(("1", false), (cells[1].txt_ADNum.text, cells[1].img_ADIcon.Grey));
        // The home card redrew from the same record.
        Assert.Equal("1", rig.Panel.roleCardCenter.txt_ADNum.text);

        rig.Notices.Clear();
        cells[1].OnClickSkinAD();
        rig.Fire(30101, new ReceiveHeroSkinTryResponse { state = 0, goodsId = "803", adCount = 0, adCDTime = cooling });
        Assert.All(cells, c => Assert.True(c.img_ADIcon.Grey && c.img_ADCd.ActiveSelf));
        // With no trials left the countdown text of 801 is emptied although its wait still runs,
        // since waiting would not bring a trial back. A press is then answered with text 208.
        Assert.Equal(string.Empty, cells[0].txt_ADCd.text);
        cells[0].OnClickSkinAD();
        Assert.Contains(rig.Notices, n => Rig.Is(208, n));
    }

    [Fact]
    public void ASkinWhoseHeroIsNotOwnedOrWithoutATrialRecordHasNoTrialBlock()
    {
        // Offer 801 gets its trial record and nothing is added for 803, so the two cells show the
        // block present and absent side by side.
        using var rig = NewRig(p => p.skinIdADDic["801"] = new SkinADMsgData { goodsId = "801", skinId = "100102" });
        var shop = Open(rig, State(new[] { Offer("801"), Offer("803") }));
        var cells = Cells<MallActivityUIItem>(shop);
        Assert.True(cells.Single(c => c.goods.goodsId == "801").obj_Try.ActiveSelf);
        Assert.False(cells.Single(c => c.goods.goodsId == "803").obj_Try.ActiveSelf);
    }

    [Fact]
    public void EscapeClosesTheConfirmationFirstThenTheShop()
    {
        using var rig = NewRig();
        var shop = Open(rig, State(new[] { Offer("1", 99) }));
        Cells<MallBoxUIItem>(shop).Single().OnClick();
        var window = shop.plainWindow;
        Assert.NotNull(window);

        // A true result means the key was used. The frame after it is needed before the checks,
        // because closing takes effect at the frame's end. One press may close one layer only: the
        // window goes and the shop stays.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(window.IsDestroyed);
        Assert.False(shop.IsDestroyed);

        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(shop.IsDestroyed);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void BackFromAShopOpenedOverTheSkillPackGivesTheSkillPackTheDisplayAgain()
    {
        using var rig = NewRig();
        // The skill pack has to be opened first, so that the shop is stacked above it and both are
        // on the full-screen stack.
        var pack = TreeRoom.SkillPackUIMode.OpenFromLobby(false);
        Assert.NotNull(pack);
        rig.Host.Frames(2, 0f);
        var shop = Open(rig, State(new[] { Offer("904") }));
        rig.Host.Frames(1, 0f);
        Assert.True(FullScreen.IsStacked(shop.GameObject) && FullScreen.IsStacked(pack.GameObject));

        shop.OnBackClick();
        rig.Host.Frames(1, 0f);

        Assert.True(shop.IsDestroyed);
        Assert.False(pack.IsDestroyed);
        Assert.Same(pack.GameObject, FullScreen.Top());
        // The home panel stays hidden because the pack, not the lobby, is what lies under the
        // shop. Only panelStore is cleared.
        Assert.False(rig.Panel.GameObject.ActiveSelf);
        Assert.True(rig.Home.panelHeadUI.panelProp.ActiveSelf);
        Assert.Null(rig.Panel.panelStore);
    }

    [Fact]
    public void TheWheelScrollsTheStripSidewaysAndTheCaptionFollowsTheSectionShown()
    {
        using var rig = NewRig();
        var shop = Open(rig, State(new[] { Offer("904"), Offer("901"), Offer("801") },
            Selection(600, ("r1", "currency#gold#100", "currency#gold#0")), "1", "3"));
        // One and a half seconds let the strip come to rest at 0 before the wheel is used.
        rig.Host.Frames(30, 0.05f);
        var strip = RectTransform.Of(shop.obj_All);
        Assert.Equal((0f, Shop.ShopTab.Offers), (strip.anchoredPosition.X, shop.tab));
        Assert.Equal(ShopRulesCaptions(shop), (35, 25, 25));

        // Wheel steps away from the player move the strip left until the selection's caption is lit.
        for (int i = 0; i < 100 && shop.tab == Shop.ShopTab.Offers; i++)
        {
            shop.scroll_All.OnScroll(new PointerEventData { ScrollDelta = new System.Numerics.Vector2(0f, 1f) });
            rig.Host.Frames(1, 0.02f);
        }
        Assert.True(strip.anchoredPosition.X < 0f);
        Assert.Equal(Shop.ShopTab.Selection, shop.tab);
        // The caption may change only when the strip has gone left by at least __wide1 less 450.
        Assert.True(strip.anchoredPosition.X <= 450f - shop.__wide1);
        Assert.Equal(ShopRulesCaptions(shop), (25, 35, 25));
    }

    [Fact]
    public void MailAttachmentsShowUnownedHeroesAtLevelOneAndRefusePresses()
    {
        using var rig = NewRig();
        // These cells are made without a shop around them, as a mail would hold them, so they must
        // work with no shop screen to turn to.
        var parent = new GameObject("mail attachments");
        var hero = MallArt.Cell<MallHeroAndSkillUIItem>(MallHeroAndSkillUIItem.NAME, parent);
        hero.InitMail("hero#1002#3", isExtract: false);
        var gold = MallArt.Cell<MallCurrencyUIItem>(MallCurrencyUIItem.NAME, parent);
        // isExtract marks the attachment as taken: the cell then shows text 139040 and its mark. A
        // count of 1 is left unwritten.
        gold.InitMail("currency#gold#1", isExtract: true);

        // Hero 1002 is of quality 2: level 1 needs 15, and an unowned hero has none of it.
        Assert.Equal(("+3", "0/15"), (hero.txt_Num.text, hero.txt_Exp.text));
        rig.Shown(130422, hero.txt_CurrencyNum.text);
        Assert.False(hero.obj_No.ActiveSelf);
        Assert.Equal(string.Empty, gold.txt_Num.text);
        rig.Shown(139040, gold.txt_CurrencyNum.text);
        Assert.True(gold.obj_No.ActiveSelf);
        hero.OnClick();
        gold.OnClick();
        Assert.Empty(rig.Notices);
        Assert.DoesNotContain(36007, rig.SentIds());
    }

    /// <summary>
    /// The lit caption has font size 35 and the others 25, so the three sizes tell which section is
    /// shown.
    /// </summary>
    private static (int, int, int) ShopRulesCaptions(MallModeUINew shop) => (shop.txt_Tehui.FontSize, shop.txt_Jingxuan.FontSize, shop.txt_Resource.FontSize);
}
