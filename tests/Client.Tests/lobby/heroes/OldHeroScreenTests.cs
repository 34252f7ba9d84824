/*
 * Drives the hero list and its detail panel through a test rig, and checks what they show and
 * which requests they send. Each test shapes the player record in the rig's callback, opens the
 * screen with Open, then calls the click handlers directly. Server answers come from rig.Fire.
 * What a purchase or level-up changes is then written to rig.Player by hand and announced with
 * RaiseUpdateGamePlayer, so the order is reply, frame, record, raise, frame. Cards are looked up
 * in CommView.ItemRoleMap, which is reached through the type and not the screen, so look them up
 * after Open.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Client.Tests.lobby.home;
using Home;
using KTUI;
using Logic;
using Shop;
using TreeRoom;

namespace Client.Tests.lobby.heroes;

/// <summary>
/// The older hero screen and its detail panel on a headless host with the shipped content: player
/// heroes 1001 (support, owned, wearing 100101) to 1004 and then 1 to 4 in table order, 1002 a fighter sold by goods 806
/// for 4000 gold or 200 diamonds, skin 100102 of 1001 by goods 801 for 300 diamonds.
/// </summary>
public class OldHeroScreenTests
{
    // The login gives an owned hero its default skin; the rig's record is written by hand.
    private static void Owning(GamePlayer p, Action more)
    {
        // The default skin goes in before the test's own changes. A second skin of 1001 added by
        // `more` is then owned but not worn, which the wearing test relies on.
        p.heroManager.CreateHeroSkin("100101", -1);
        more();
    }

    /// <summary>
    /// Opens the screen by its go-to target, as a link elsewhere in the lobby would, and checks
    /// that the loaded object is the one the home panel keeps in panelHeroUI. Without a `closed`
    /// argument an empty action is passed, so the loader gets a callback either way.
    /// </summary>
    private static HeroUIMode Open(HomeScreenTests.Rig rig, Action closed = null)
    {
        var obj = HomeCommMethod.LoadUI(rig.Home, (int)GoToUI.HeroUI, false, closed ?? (() => { }));
        Assert.NotNull(obj);
        // Frames of zero length let pending per-frame work run without moving any timer on.
        rig.Host.Frames(2, 0f);
        var screen = obj.GetComponent<HeroUIMode>();
        Assert.Same(obj, rig.Panel.panelHeroUI);
        return screen;
    }

    /// <summary>
    /// Reads the ids in sibling order, which is the order on screen. Cards hidden by a filter are
    /// included, since nothing here looks at ActiveSelf.
    /// </summary>
    private static string[] CardOrder(HeroUIMode screen) =>
        screen.scrollRoleItem.Transform.Children.Select(c => c.GameObject.GetComponent<TreeRoleItem>().roleItemId).ToArray();

    /// <summary>
    /// Counts over the whole list of sent ids, which is not emptied between steps: a second request
    /// in one test gives 2, not 1.
    /// </summary>
    private static int Sent(HomeScreenTests.Rig rig, ProtobufMessageCommand cmd) => rig.SentIds().Count(id => id == (int)cmd);

    /// <summary>
    /// With 1001 and 1003 owned, those two lead and the rest keep table order: 1002, 1004, then 1
    /// to 4.
    /// </summary>
    [Fact]
    public void TheGoToTargetListsOwnedHeroesFirstSelectsTheFirstAndItsBackRunsTheCallbackOnce()
    {
        using var rig = new HomeScreenTests.Rig(p => Owning(p, () => p.heroManager.CreateHero("1003", -1)));
        int closed = 0;
        var screen = Open(rig, () => closed++);
        Assert.Equal(new[] { "1001", "1003", "1002", "1004", "1", "2", "3", "4" }, CardOrder(screen));
        Assert.Equal(8, CommView.ItemRoleMap.Count);
        Assert.Equal("1001", screen.preRoleItem.roleItemId);
        var detail = screen.Detail;
        Assert.Equal(("1001", "100101"), (detail.roleChooseId, detail.chooseSkinId));
        Assert.Equal(new[] { "100101", "100102" }, detail.SkinItemMap.Keys);
        Assert.True(detail.buttonChoose.ActiveSelf); // the worn skin
        Assert.True(detail.SkinItemMap["100101"].imgChooseOk.ActiveSelf);
        Assert.False(rig.Panel.GameObject.ActiveSelf);

        // The frame after the press is needed before the screen reads as destroyed and the home
        // panel as shown again.
        screen.onBackClick();
        rig.Host.Frames(1, 0f);
        Assert.Equal(1, closed);
        Assert.True(screen.GameObject.IsDestroyed);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// `type` picks the button: 1 equilibrium, 2 hurt, anything else full. `shown` is in ordinal
    /// string order, so "1" comes before "1001" and "1003" before "3"; it says nothing about the
    /// layout. `selected` is the first match in table order: type 1 gives 1001 although the ids "1"
    /// and "3" match too.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "1002", "2" }, "1002", OldHeroRulesTextFighter)]
    [InlineData(1, new[] { "1", "1001", "1003", "3" }, "1001", OldHeroRulesTextSupport)]
    [InlineData(4, new[] { "1", "1001", "1002", "1003", "1004", "2", "3", "4" }, "1001", OldHeroRulesTextAll)]
    public void AFilterShowsItsTypeAndSelectsItsFirstHeroInTableOrder(int type, string[] shown, string selected, int label)
    {
        // Hero 3 owned and listed first: a filter still selects by table order.
        using var rig = new HomeScreenTests.Rig(p => Owning(p, () => p.heroManager.CreateHero("3", -1)));
        var screen = Open(rig);
        screen.onAllClassifyClick();
        Assert.True(screen.objRarityItem.ActiveSelf);
        switch (type)
        {
            case 1: screen.onEquilibriumClick(); break;
            case 2: screen.onHurtClick(); break;
            default: screen.onFullClick(); break;
        }
        Assert.False(screen.objRarityItem.ActiveSelf);
        // A filter hides cards and does not remove them, so the visible ones are picked by
        // ActiveSelf and sorted to match the rows above.
        Assert.Equal(shown, screen.scrollRoleItem.Transform.Children.Where(c => c.GameObject.ActiveSelf)
            .Select(c => c.GameObject.GetComponent<TreeRoleItem>().roleItemId).OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal(selected, screen.preRoleItem.roleItemId);
        Assert.Equal(selected, screen.Detail.roleChooseId);
        rig.Shown(label, screen.textType.text);
    }

    /// <summary>
    /// Text ids expected on the filter's label. They are const because attribute arguments must be
    /// compile-time constants.
    /// </summary>
    private const int OldHeroRulesTextFighter = 139016;
    private const int OldHeroRulesTextSupport = 139018;
    private const int OldHeroRulesTextAll = 200005;

    [Fact]
    public void AHeroNotOwnedShowsHowItIsGotAndNoSkinPurchase()
    {
        using var rig = new HomeScreenTests.Rig(p => Owning(p, () => { }));
        var screen = Open(rig);
        var card = CommView.ItemRoleMap.Get<TreeRoleItem>("1003"); // obtained by its path 2
        card.OnRoleItemClick();
        var detail = screen.Detail;
        Assert.False(detail.buttonGold.ActiveSelf);
        Assert.True(detail.textGetActivity.GameObject.ActiveSelf);
        rig.Shown(130414, detail.textGetActivity.text);
        // Clicking a second card on the same screen also proves that the panel switches from the
        // activity text to the price; 4000 is the gold price of goods 806.
        CommView.ItemRoleMap.Get<TreeRoleItem>("1002").OnRoleItemClick(); // path 1: bought
        Assert.True(detail.buttonGold.ActiveSelf);
        Assert.False(detail.buttonBuySkin.ActiveSelf);
        Assert.Equal("4000", detail.textHeroGold.text);
    }

    /// <summary>
    /// The rows sit on the limits: exactly 10 experience and 100 gold is enough, and one less of
    /// either is refused by the client, with its own notice and no request.
    /// </summary>
    [Theory]
    [InlineData(10, 100, true, 0)]
    [InlineData(9, 100, false, 140023)]
    [InlineData(10, 99, false, 140021)]
    public void TheLevelUpAsksForTheAccountLevelAndShowsTheDigitsOnceItIsApplied(int exp, int gold, bool sends, int refusal)
    {
        using var rig = new HomeScreenTests.Rig(p => Owning(p, () => (p.heroExp, p.gold) = (exp, gold)));
        var screen = Open(rig);
        // The button's state follows experience alone. In the row with 99 gold it can still be
        // pressed, and the refusal comes from the press.
        Assert.Equal(exp >= 10, screen.imgHeroDi.interactable);
        Assert.Equal("100", screen.textOkRoleGold.text);
        screen.onRoleUpClick1();
        screen.onRoleUpClick1(); // on its way, or its refusal still shown
        if (!sends)
        {
            Assert.Equal(0, Sent(rig, ProtobufMessageCommand.HeroUpLevelRequest));
            Assert.True(rig.HasNotice(refusal));
            return;
        }
        // Two presses gave one request, because the first is still unanswered.
        Assert.Equal(1, Sent(rig, ProtobufMessageCommand.HeroUpLevelRequest));
        // The hero id is "0" and not the selected 1001: the level belongs to the account.
        Assert.Equal("0", rig.LastSent<HeroUpLevelRequest>((int)ProtobufMessageCommand.HeroUpLevelRequest).heroId);
        rig.Fire((int)ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse { state = ErrorCode.SUCCESS });
        rig.Host.Frames(1, 0f);
        // The success reply alone opens no popup. It waits for the changed record, from which it
        // takes the new level.
        Assert.Null(UINodeSystemOrLayer<HeroLevelUpSuccessInfomation>());
        (rig.Player.heroLv, rig.Player.heroExp, rig.Player.gold) = (2, 0, 0);
        // Raised after the record is written, so that listeners read level 2 and not the old one.
        LogicSystem.Single.RaiseUpdateGamePlayer();
        rig.Host.Frames(1, 0f);
        var popup = UINodeSystemOrLayer<HeroLevelUpSuccessInfomation>();
        Assert.NotNull(popup);
        Assert.Equal(new[] { 2 }, HeroLevelUpSuccessInfomation.DigitsOf(popup.objHeroLevel));
        // Level 2 asks for 20 experience and the player has 0, which is wrapped in a red colour
        // tag.
        Assert.Equal(("2", "<color=#FF0000FF>0</color>/20"), (screen.textLv1.text, screen.textNumber.text));
    }

    /// <summary>
    /// The record passes the client's own check, so the refusal here comes from the server. It must
    /// clear levelUpPending, or the second press would send nothing and the count would stay at 1.
    /// </summary>
    [Fact]
    public void ARefusedLevelUpShowsItsTextAndLetsThePlayerTryAgain()
    {
        using var rig = new HomeScreenTests.Rig(p => Owning(p, () => (p.heroExp, p.gold) = (10, 100)));
        var screen = Open(rig);
        screen.onRoleUpClick1();
        rig.Fire((int)ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse { state = ErrorCode.GOLD_NOT_ENOUGH });
        rig.Host.Frames(1, 0f);
        rig.Noticed((int)ErrorCode.GOLD_NOT_ENOUGH);
        Assert.False(screen.levelUpPending);
        screen.onRoleUpClick1();
        Assert.Equal(2, Sent(rig, ProtobufMessageCommand.HeroUpLevelRequest));
    }

    /// <summary>
    /// Finds a live component of type T among the direct children of the fourth popup layer.
    /// Children without a T give null and are skipped, as are destroyed ones. The result is null
    /// when none is left, which the tests use to assert that no popup is open.
    /// </summary>
    private static T UINodeSystemOrLayer<T>() where T : Engine.Component =>
        UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).Children.Select(c => c.GameObject.GetComponent<T>()).FirstOrDefault(c => c != null && !c.IsDestroyed);

    [Fact]
    public void WearingAnOwnedSkinMovesTheWornMarkOnceTheServerAccepts()
    {
        using var rig = new HomeScreenTests.Rig(p => Owning(p, () => p.heroManager.CreateHeroSkin("100102", -1)));
        var screen = Open(rig);
        var detail = screen.Detail;
        var cell = detail.SkinItemMap["100102"];
        // Choosing a cell only changes the buttons; the worn skin stays until the server accepts.
        cell.OnSkinItemClick();
        Assert.True(detail.buttonReplaceSkin.ActiveSelf);
        Assert.False(detail.buttonChoose.ActiveSelf);
        detail.buttonReplaceSkinClick();
        var sent = rig.LastSent<SelectHeroRequest>((int)ProtobufMessageCommand.SelectHeroRequest);
        Assert.Equal(("1001", "100102"), (sent.heroId, sent.skinId));

        rig.Fire((int)ProtobufMessageCommand.SelectHeroResponse, new SelectHeroResponse { state = ErrorCode.SKIN_NOT_EXIST });
        rig.Host.Frames(1, 0f);
        Assert.Equal("100101", rig.Player.heroManager.HeroMap["1001"].Skin); // a refusal changes nothing
        Assert.True(detail.SkinItemMap["100101"].imgChooseOk.ActiveSelf);

        // The choice survives the refusal, so the same button sends it again without a new click
        // on the cell.
        detail.buttonReplaceSkinClick();
        rig.Fire((int)ProtobufMessageCommand.SelectHeroResponse, new SelectHeroResponse { state = ErrorCode.SUCCESS });
        rig.Host.Frames(1, 0f);
        Assert.Equal("100102", rig.Player.heroManager.HeroMap["1001"].Skin);
        Assert.True(cell.imgChooseOk.ActiveSelf);
        Assert.False(detail.SkinItemMap["100101"].imgChooseOk.ActiveSelf);
        Assert.True(detail.buttonChoose.ActiveSelf);
        Assert.True(rig.HasNotice(911));
    }

    [Fact]
    public void TheHeroIsBoughtThroughThePurchasePopupAndSelectedOnceItsBalanceChangeIsIn()
    {
        using var rig = new HomeScreenTests.Rig(p => Owning(p, () => (p.gold, p.diamond) = (4000, 100)));
        var screen = Open(rig);
        CommView.ItemRoleMap.Get<TreeRoleItem>("1002").OnRoleItemClick();
        screen.Detail.buttonBuyHeroClick();
        var popup = screen.Detail.panelMallCurrency.GetComponent<MallCurrency>();
        Assert.Same(UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy), popup.Transform.Parent);
        // The centre price is gold and the left one diamonds. 4000 gold just covers the first,
        // while 100 diamonds fall short of 200, so btnNoLeftCost stands in for btnLeftCost.
        Assert.Equal(("806", "4000", true, "200", false, true), (popup.goodId, popup.textCenterCount.text, popup.btnCenterCost.ActiveSelf,
            popup.textLeftCount.text, popup.btnLeftCost.ActiveSelf, popup.btnNoLeftCost.ActiveSelf));
        rig.Shown(510012, popup.textName.text);

        popup.OnCenterCostClick();
        var sent = rig.LastSent<PayHeroRequest>((int)ProtobufMessageCommand.PayHeroRequest);
        // The request names the hero, 1002, and not the goods row 806 that the popup was opened
        // for.
        Assert.Equal(("1002", BalanceMsgType.GOLD, 4000), (sent.dataId, sent.currencyData.type, sent.currencyData.value));
        rig.Fire((int)ProtobufMessageCommand.PayHeroResponse, new PayHeroResponse { state = ErrorCode.SUCCESS });
        rig.Host.Frames(1, 0f);
        rig.Player.heroManager.CreateHero("1002", -1);
        LogicSystem.Single.RaiseUpdateGamePlayer();
        rig.Host.Frames(1, 0f);
        // 1002 follows 1001 in the table, so the list reads the same owned or not. This checks
        // that the redraw leaves one card for each hero.
        Assert.Equal(new[] { "1001", "1002", "1003", "1004", "1", "2", "3", "4" }, CardOrder(screen));
        // The redraw must keep the bought hero selected and not fall back to the first card.
        Assert.Equal("1002", screen.preRoleItem.roleItemId);
        Assert.Equal("1002", screen.Detail.roleChooseId);
        Assert.False(screen.Detail.buttonGold.ActiveSelf);
    }

    [Fact]
    public void ASkinIsBoughtFromItsCellWithTheSkinPurchaseAndTheSkinsAreRedrawn()
    {
        using var rig = new HomeScreenTests.Rig(p => Owning(p, () => p.diamond = 300));
        var screen = Open(rig);
        var detail = screen.Detail;
        var cell = detail.SkinItemMap["100102"];
        Assert.True(cell.btnPay.ActiveSelf);
        Assert.False(detail.SkinItemMap["100101"].btnPay.ActiveSelf);
        // The popup hangs on the cell's own panelMallCurrency here, while a hero purchase uses the
        // one of the detail panel.
        cell.OnPayClick();
        var popup = cell.panelMallCurrency.GetComponent<MallCurrency>();
        Assert.Equal(("801", "300", true), (popup.goodId, popup.textLeftCount.text, popup.btnLeftCost.ActiveSelf));
        popup.OnLeftCostClick();
        var sent = rig.LastSent<PaySkinRequest>((int)ProtobufMessageCommand.PaySkinRequest);
        Assert.Equal(("100102", BalanceMsgType.DIAMOND, 300), (sent.dataId, sent.currencyData.type, sent.currencyData.value));
        rig.Fire((int)ProtobufMessageCommand.PaySkinResponse, new PaySkinResponse { state = ErrorCode.SUCCESS });
        rig.Host.Frames(1, 0f);
        rig.Player.heroManager.CreateHeroSkin("100102", -1);
        LogicSystem.Single.RaiseUpdateGamePlayer();
        rig.Host.Frames(1, 0f);
        // The cell is looked up again because the skins are redrawn after the purchase, and the
        // earlier reference may be stale.
        Assert.False(detail.SkinItemMap["100102"].btnPay.ActiveSelf);
        Assert.Contains(rig.Log, l => l.Contains(MallCurrency.SKIN_BOUGHT_LINE));
    }
}
