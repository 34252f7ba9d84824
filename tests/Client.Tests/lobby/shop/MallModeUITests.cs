/*
 * Drives the five-tab shop screen on a test rig, with goods lists the tests fill themselves.
 * NewRig puts a fresh MallManager in place, the test adds goods to its lists, and Open then shows
 * the screen and answers its information request, so goods go in between those two calls. Tabs are
 * switched by setting isOn on an entry of ArrayList, and time passes only when a test runs frames.
 * Cells and On then read what the screen built, and rig.Shown compares a text with a text id.
 */
using Engine;
using Engine.UI;
using Home;
using KTUI;
using Logic;
using Shop;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.shop;

/// <summary>The older five-tab shop on the shipped content, on goods lists a test fills (nothing in the game fills them).</summary>
public class MallModeUITests
{
    /// <summary>
    /// The prepare callback runs after the default balances are set, so a test can override gold,
    /// diamonds or keys as well as add owned heroes and skins.
    /// </summary>
    private static Rig NewRig(Action<GamePlayer> prepare = null)
    {
        // Single is static and outlives a test, so it is replaced before the rig is built. Goods
        // added before this call would sit in the old manager and never reach the screen.
        MallManager.Single = new MallManager();
        return new Rig(p =>
        {
            p.gold = 1000;
            p.diamond = 100;
            p.seekKey = 20;
            prepare?.Invoke(p);
        });
    }

    /// <summary>
    /// Only the id and the two flags come from the test. The prices, names and unlock texts checked
    /// below are looked up in the shipped content by that id.
    /// </summary>
    private static GoodsInfo Goods(string id, bool sale = false, bool canBuy = true) => new() { id = id, isOnSale = sale, isCanBuy = canBuy };

    /// <summary>The screen in the home screen's shop slot, its mall information answered.</summary>
    private static MallModeUI Open(Rig rig)
    {
        var screen = UIScreens.Open<MallModeUI>(MallModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        rig.Panel.panelStore = screen.GameObject;
        // The screen needs a frame to send request 36001, so the reply 36002 is fired only after
        // that request has been seen. The second frame lets the screen act on the answer.
        rig.Host.Frames(1, 0f);
        Assert.Contains(36001, rig.SentIds());
        Assert.True(rig.Fire(36002, new com.tavrin.message.mall.MallInfoResponse()));
        rig.Host.Frames(1, 0f);
        return screen;
    }

    /// <summary>
    /// Passing true brings in inactive cells too, while destroyed ones are dropped, so a count
    /// after a tab change covers only cells still alive. The order is that of the hierarchy, which
    /// is why tests can compare it with the expected display order.
    /// </summary>
    private static List<T> Cells<T>(GameObject parent) where T : Component =>
        parent.GetComponentsInChildren<T>(true).Where(c => !c.IsDestroyed && !c.GameObject.IsDestroyed).ToList();

    /// <summary>
    /// Reads the object's own flag, so a component under an inactive parent still counts as on.
    /// Null counts as off.
    /// </summary>
    private static bool On(Component c) => c != null && c.GameObject.ActiveSelf;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryEmptyListShowsTheEmptyNoteNoCellsAndNoWindow(int tab)
    {
        using var rig = NewRig();
        var screen = Open(rig);
        // NewRig left every goods list empty, so whichever tab is chosen has nothing to build.
        screen.ArrayList[tab].isOn = true;
        rig.Host.Frames(2, 0f);
        Assert.True(On(screen.textNull));
        // The tab that is on cannot be pressed again.
        Assert.False(screen.ArrayList[tab].interactable);
        Assert.False(On(screen.panelMallBoxInfomation) || On(screen.panelMallHeroInfomation) || On(screen.panelMallSkinInfomation) || On(screen.panelMallGroceriesInfomation));
        // The scroll contents are searched for any component and then narrowed to the four cell
        // types, so other children of the contents do not count as cells.
        Assert.Empty(Cells<Component>(screen.scrollBoxItem).Concat(Cells<Component>(screen.scrollHeroItem)).Concat(Cells<Component>(screen.scrollSkinItem)).Concat(Cells<Component>(screen.scrollGroceriesItem))
            .Where(c => c is PanelBoxItem or PanelHeroItem or PanelSkinItem or MallGroceriesItem));
    }

    /// <summary>
    /// The same two boxes in both orders. The sale flag stays with 1001 in each row, so a frame
    /// chosen by position instead of by goods id would fail one of them.
    /// </summary>
    [Theory]
    [InlineData("1001", "1002")]
    [InlineData("1002", "1001")]
    public void TheSecondBoxIsShownAndEachBoxsFrameFollowsItsOwnGoods(string first, string second)
    {
        using var rig = NewRig();
        var mall = MallManager.Single;
        mall.BoxList.Add(Goods(first, sale: first == "1001"));
        mall.BoxList.Add(Goods(second, sale: second == "1001"));
        var screen = Open(rig);

        var cells = Cells<PanelBoxItem>(screen.scrollBoxItem);
        Assert.Equal(new[] { first, second }, cells.Select(c => c.goodsInfo.id));
        var orange = cells.Single(c => c.goodsInfo.id == "1001");
        var purple = cells.Single(c => c.goodsInfo.id == "1002");
        // preBoxItem holds the selected cell. After the build that is the last of the two,
        // whichever goods it carries.
        Assert.Same(cells[1], screen.preBoxItem);
        var window = screen.panelMallBoxInfomation;
        Assert.True(On(window) && screen.scrollBox.ActiveSelf && !On(screen.textNull));
        // The selected cell hides imgBJ and shows the frame of its own goods, orange for 1001 and
        // purple for 1002. The other cell keeps imgBJ and no coloured frame.
        if (second == "1002")
        {
            Assert.Equal((false, false, true), (On(purple.imgBJ), orange.imgOrange.ActiveSelf, purple.imgPurple.ActiveSelf));
            Assert.True(On(orange.imgBJ));
            // The window shows real line breaks, so they are turned back into the two characters
            // \n before the comparison with the text's stored form.
            rig.Shown(130903, window.textDesc.text.Replace("\n", "\\n"));
        }
        else
        {
            Assert.Equal((false, true), (On(orange.imgBJ), orange.imgOrange.ActiveSelf));
            Assert.True(On(purple.imgBJ) && !purple.imgPurple.ActiveSelf);
            rig.Shown(130916, window.textMaybeGet.text);
        }
        // The first cell in the rare style.
        Assert.Equal(MallModeUI.boxColorBj, cells[0].imgShad.color);
        // Name colours go by position, unlike the frames: in the second row box 1002 comes first
        // and gets the red name.
        Assert.Equal((MallModeUI.materRed, MallModeUI.materPurple), (cells[0].textBoxName.color, cells[1].textBoxName.color));
        // 1001: 10 keys and 150 diamonds at rate 8000, on sale.
        Assert.Equal(("10", "150", "120"), (orange.textLeftCount.text, orange.textRightCount.text, orange.textBuySaleCount.text));
        Assert.True(orange.objCostGem.ActiveSelf);
        // The label counts tenths of the price: rate 8000 of 10000 gives "8" followed by text
        // 100017. The cell and the window must agree on it.
        Assert.Equal("8" + rig.Text(100017), orange.textSale.text);
        Assert.Equal("8" + rig.Text(100017), window.textSale.text);
        // Box 1002 is not on sale, so the field that holds the reduced price for 1001 shows the
        // full 80 diamonds here.
        Assert.Equal(("80", 80, 5), (purple.textBuySaleCount.text, purple.boxGem, purple.boxkey));
    }

    [Fact]
    public void HeroesGrowOneCellAFrameOwnedLastWithTheirUnlockTextsAndTheRoutineStopsWithTheTab()
    {
        // Goods 806 gives hero 1002, so holding that hero makes 806 an owned goods. It is added
        // first below, and the sort has to move it.
        using var rig = NewRig(p => p.heroManager.HeroMap["1002"] = new HeroInfo { Index = "1002", level = 1 });
        var mall = MallManager.Single;
        mall.HeroList.AddRange(new[] { Goods("806"), Goods("807"), Goods("808") });
        var screen = Open(rig);
        screen.ArrayList[2].isOn = true;
        // No frame has run since the tab was set, so the first cell is built within the tab change
        // itself. Each frame after that adds one more.
        var first = Cells<PanelHeroItem>(screen.scrollHeroItem);
        Assert.Single(first);
        // The first cell is selected as soon as it exists.
        Assert.Same(first[0], screen.preHeroItem);
        Assert.True(first[0].imgItemFrame.ActiveSelf);
        rig.Host.Frames(1, 0f);
        Assert.Equal(2, Cells<PanelHeroItem>(screen.scrollHeroItem).Count);
        rig.Host.Frames(2, 0f);
        var cells = Cells<PanelHeroItem>(screen.scrollHeroItem);
        // 807 and 808 keep sort value 0 and stand in id order; 806 is owned, has sort value 1 and
        // goes last.
        Assert.Equal(new[] { "807", "808", "806" }, cells.Select(c => c.goodsInfo.id));
        // 130414 and 130417 are the unlock texts for getPath 2 and 3. A hero with such a text
        // shows no price.
        rig.Shown(130414, cells[0].textJieSuo.text);
        Assert.False(cells[0].objCost.ActiveSelf);
        rig.Shown(130417, cells[1].textJieSuo.text);
        Assert.True(cells[2].imgHave.ActiveSelf && !cells[2].objCost.ActiveSelf);
        rig.Shown(OlderShopRules.OWNED, cells[2].textJieSuo.text);
        // The sort value is written to the goods in the manager's own list, not only to the cell.
        Assert.Equal(1, mall.HeroList.Single(g => g.id == "806").sortValue);

        // Selected again: its button rests; the window keeps the selection.
        cells[0].OnHeroClick();
        Assert.False(cells[0].btnHeroEable.interactable);
        // Selecting another cell gives the earlier one its button back, so it can be chosen again.
        cells[2].OnHeroClick();
        Assert.True(cells[0].btnHeroEable.interactable);
        Assert.False(screen.panelMallHeroInfomation.btnHeroBuy.ActiveSelf);
        rig.Shown(OlderShopRules.OWNED, screen.panelMallHeroInfomation.textJieSuo.text);

        // Another tab while the list is building: no hero cell comes after.
        screen.OnValueCheanged_Hero(true);
        rig.Host.Frames(1, 0f);
        Assert.Equal(2, Cells<PanelHeroItem>(screen.scrollHeroItem).Count);
        screen.ArrayList[3].isOn = true;
        // Four frames are more than the one missing cell needed, so a routine still running would
        // have shown itself.
        rig.Host.Frames(4, 0f);
        Assert.Empty(Cells<PanelHeroItem>(screen.scrollHeroItem));
    }

    [Fact]
    public void OwnedSkinsGoLastWithoutAPriceAndSelectingOneHidesTheBuyButton()
    {
        // Goods 802 gives skin 100202, which makes it the owned one. It is listed first so that
        // only the sort can put it last.
        using var rig = NewRig(p => p.heroManager.HeroSkinMap["100202"] = new HeroSkinInfo { SkinId = "100202", time = -1 });
        var mall = MallManager.Single;
        mall.SkinList.AddRange(new[] { Goods("802"), Goods("801", sale: true) });
        var screen = Open(rig);
        screen.ArrayList[3].isOn = true;
        rig.Host.Frames(1, 0f);
        var cells = Cells<PanelSkinItem>(screen.scrollSkinItem);
        Assert.Equal(new[] { "801", "802" }, cells.Select(c => c.goodsInfo.id));
        Assert.Same(cells[0], screen.preSkinItem);
        var window = screen.panelMallSkinInfomation;
        Assert.True(On(window));
        // getPath 2: the unlock text in place of the price, and no buy button in the window.
        rig.Shown(130414, cells[0].TextUnlockCondition.text);
        Assert.False(cells[0].objCost.ActiveSelf);
        Assert.False(window.btnSkinBuy.ActiveSelf);
        Assert.Equal(300, cells[0].skinCount);
        // An owned skin shows its owned mark alone: no price, no sale mark and no unlock text.
        Assert.True(cells[1].imgHave.ActiveSelf && !cells[1].objCost.ActiveSelf && !cells[1].objSkinSale.ActiveSelf && !On(cells[1].TextUnlockCondition));

        cells[1].OnSkinClick();
        Assert.False(window.btnSkinBuy.ActiveSelf);
        rig.Shown(OlderShopRules.OWNED, window.textJieSuo.text);
        // The first click selected the cell. The second lands on a cell already selected, and that
        // is what turns its button off.
        cells[1].OnSkinClick();
        Assert.False(cells[1].btnSkinEable.interactable);
    }

    [Fact]
    public void ASingleHeroSkinOrGroceriesGoodsFillsItsWindow()
    {
        using var rig = NewRig();
        var mall = MallManager.Single;
        mall.HeroList.Add(Goods("806"));
        mall.SkinList.Add(Goods("803"));
        mall.GroceriesList.Add(Goods("901", sale: true));
        var screen = Open(rig);
        // A single hero is selected and fills its window.
        screen.ArrayList[2].isOn = true;
        // No frame is needed before this: the first hero cell exists and is selected once the tab
        // is set.
        var hero = Cells<PanelHeroItem>(screen.scrollHeroItem).Single();
        Assert.Equal(hero.textName.text, screen.panelMallHeroInfomation.textHeroName.text);
        Assert.Equal("806", screen.panelMallHeroInfomation.goodId);
        screen.ArrayList[3].isOn = true;
        rig.Host.Frames(1, 0f);
        var skin = Cells<PanelSkinItem>(screen.scrollSkinItem).Single();
        Assert.Equal(skin.textName.text, screen.panelMallSkinInfomation.textSkinName.text);
        // The build selected this cell without a click, so its button stays usable.
        Assert.True(skin.btnSkinEable.interactable);

        screen.ArrayList[4].isOn = true;
        rig.Host.Frames(1, 0f);
        var item = Cells<MallGroceriesItem>(screen.scrollGroceriesItem).Single();
        var window = screen.panelMallGroceriesInfomation;
        // The goods is on sale, so both price fields are filled and the sale block is shown.
        Assert.Equal(("10", "20"), (item.textRightGemCount.text, item.textSaleRightGemCount.text));
        Assert.True(item.objCostSale.ActiveSelf);
        Assert.Equal(("901", item.textName.text), (window.goodId, window.textName.text));
        Assert.False(string.IsNullOrEmpty(window.textDesc.text));
    }

    [Fact]
    public void TheBoxWindowsBuyFillsThePopupsRowsAndItsNotEnoughNoticeOpensOnce()
    {
        // The balance equals the rig's default but is set here because the popup's expected
        // buttons depend on it: 100 diamonds must fall short of 120.
        using var rig = NewRig(p => p.diamond = 100);
        var mall = MallManager.Single;
        // 1001 is added second because the second box is the one selected, and so the one the
        // window offers.
        mall.BoxList.Add(Goods("1002"));
        mall.BoxList.Add(Goods("1001", sale: true));
        var screen = Open(rig);
        var window = screen.panelMallBoxInfomation;
        Assert.Equal("1001", window.goodId);
        window.OnBuyClick();
        var popup = window.popup;
        Assert.NotNull(popup);
        // 10 keys held 20: pay; 120 diamonds (150 at 8000) held 100: the twin.
        Assert.Equal(("10", true, false), (popup.textRightCount.text, popup.btnRightCost.ActiveSelf, popup.btnNoRightCost.ActiveSelf));
        Assert.Equal(("120", false, true), (popup.textLeftCount.text, popup.btnLeftCost.ActiveSelf, popup.btnNoLeftCost.ActiveSelf));
        Assert.Equal("1001", popup.goodId);

        window.OnBuyNoClick();
        var notice = window.Box;
        rig.Shown(OlderShopRules.BOX_NOT_ENOUGH, notice.Text_Msg.text);
        // Pressed again while its notice shows: no other notice.
        notice.Text_Msg.text = "still the first";
        window.OnBuyNoClick();
        Assert.Same(notice, window.Box);
        Assert.Equal("still the first", notice.Text_Msg.text);
        // The hero window's notice behaves differently: each press raises its own, so two presses
        // are counted as two.
        screen.panelMallHeroInfomation.OnNoBuyHeroClick();
        screen.panelMallHeroInfomation.OnNoBuyHeroClick();
        Assert.Equal(2, rig.Notices.Count(n => Rig.Is(OlderShopRules.NOT_ENOUGH_GOLD, n)));
    }

    [Fact]
    public void TheBackRunsTheCloseCallbacksOnceAndGivesTheHomeScreenBack()
    {
        using var rig = NewRig();
        var screen = Open(rig);
        int closed = 0;
        screen.CloseCb += () => closed++;
        screen.OnBackClick();
        rig.Host.Frames(1, 0f);
        Assert.Equal(1, closed);
        Assert.True(screen.IsDestroyed);
        // The callbacks are dropped once they have run, so nothing is left for a second back to
        // call.
        Assert.Null(screen.CloseCb);
    }

    [Fact]
    public void TheWheelAndADragScrollALongListAndEscapeClosesTheScreenByItsBack()
    {
        using var rig = NewRig();
        // Two ids alternate through 24 entries. The list keeps repeated ids as separate cells,
        // which makes it long enough to scroll.
        for (int i = 0; i < 24; i++)
            MallManager.Single.GroceriesList.Add(Goods(i % 2 == 0 ? "901" : "902"));
        var screen = Open(rig);
        int closed = 0;
        screen.CloseCb += () => closed++;
        screen.ArrayList[4].isOn = true;
        // Time moves on here, unlike the zero-length frames of the other tests, and the list gets
        // its frames to build before scrolling starts.
        rig.Host.Frames(3, 0.05f);
        var scroll = screen.scrollGroceries.GetComponent<ScrollRect>();
        var content = RectTransform.Of(screen.scrollGroceriesItem);
        Assert.Equal(0f, content.anchoredPosition.Y);

        // Wheel steps toward the player show what lies below.
        for (int i = 0; i < 5; i++)
        {
            // A negative wheel step moves the content up, so its anchored Y grows from 0.
            scroll.OnScroll(new PointerEventData { ScrollDelta = new System.Numerics.Vector2(0f, -1f) });
            rig.Host.Frames(1, 0.02f);
        }
        float wheeled = content.anchoredPosition.Y;
        Assert.True(wheeled > 0f, "the wheel did not scroll: " + wheeled);

        // The drag starts at the middle of the list's screen area, which keeps the press inside it
        // whatever the layout.
        RectTransform.Of(screen.scrollGroceries).GetScreenBounds(out float x, out float y, out float w, out float h);
        var from = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        var drag = new PointerEventData { PressPosition = from, Position = from };
        scroll.OnBeginDrag(drag);
        drag.Position = from + new System.Numerics.Vector2(0f, 120f);
        scroll.OnDrag(drag);
        scroll.OnEndDrag(drag);
        rig.Host.Frames(1, 0.02f);
        // Only a change of position is required of the drag; its direction and distance are left
        // open.
        Assert.NotEqual(wheeled, content.anchoredPosition.Y);

        // The home screen's back key reports that it handled the press. The close callback counted
        // below shows that it went through the shop's own close.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(screen.IsDestroyed);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// getPath is the VIP level a skin asks for in the first three rows: level 2 meets 2, while
    /// level 3 falls short of 5 and the text names Vip5. With getPath 6 neither the button nor the
    /// text changes.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true, null)]
    [InlineData(0, 2, false, "Vip2才可购买")]
    [InlineData(3, 5, false, "Vip5才可购买")]
    [InlineData(0, 6, false, null)]
    public void TheSkinsVipConditionShowsTheBuyButtonAtItsLevelAndOtherwiseTheLevelItNeeds(int vip, int getPath, bool buy, string needs)
    {
        using var rig = NewRig(p => p.VipLevel = vip);
        var screen = Open(rig);
        var window = screen.panelMallSkinInfomation;
        // The button is switched off and the text marked first, so the checks can tell what
        // getSkinPath wrote from what it left alone.
        window.btnSkinBuy.SetActive(false);
        window.textJieSuo.text = "unchanged";
        // A bare cell is enough, since the call is given both the config it reads and the window
        // it writes to.
        new GameObject("cell").AddComponent<PanelSkinItem>().getSkinPath(new Table.SkinShop.Config { getPath = getPath }, window);
        Assert.Equal(buy, window.btnSkinBuy.ActiveSelf);
        Assert.Equal(needs ?? "unchanged", window.textJieSuo.text);
    }
}
