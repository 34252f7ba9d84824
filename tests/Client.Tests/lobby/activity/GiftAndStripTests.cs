/*
 * Drives the gift tabs, the first-charge window and the strip's buttons through a scripted server.
 * A test builds a rig, opens a window through its real entry point or presses a strip button,
 * fires a reply under its message id, steps a frame and then reads button flags, texts and the
 * requests sent. The rig callback replaces or resets process-wide singletons, so state one test
 * leaves there does not decide the next. Replies and clicks are followed by a frame before their
 * effect on the screen is read, because opening and destroying windows may need one to finish.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using Client.Tests.lobby.home;
using Engine;
using Home;
using Logic;

namespace Client.Tests.lobby.activity;

/// <summary>
/// The recharge gift tabs, the first-charge window and the activity strip on a headless host with the
/// shipped content (the recharge table's four gift rows) and a scripted connection.
/// </summary>
public class GiftAndStripTests
{
    /// <summary>
    /// The callback gets the player before the home screen is read. The manager and the red dot are
    /// static state shared between tests, so they are reset first; prepare runs last and can
    /// therefore override those values as well as set login fields on the player.
    /// </summary>
    private static HomeScreenTests.Rig Rig(Action<GamePlayer> prepare = null) => new(p =>
    {
        ActivityManager.Single = new ActivityManager();
        RedDotModel.Single.IsFirstChargeDot = false;
        prepare?.Invoke(p);
    });

    /// <summary>
    /// Opens the window on its first tab without any gift rows yet; states arrive with GiftList.
    /// The frame has zero length, so pending work runs while no animation time passes.
    /// </summary>
    private static ActivityModelUI OpenGifts(HomeScreenTests.Rig rig)
    {
        var gifts = LobbyScreens.RechargeGifts.Open();
        rig.Host.Frames(1, 0f);
        Assert.NotNull(gifts);
        return gifts;
    }

    /// <summary>
    /// Rows go into the reply in the order given, repeats and unknown ids included, because the
    /// tests depend on that order when one gift appears twice.
    /// </summary>
    private static void GiftList(HomeScreenTests.Rig rig, params (string Id, int State)[] gifts)
    {
        var reply = new RechargeListResponse();
        foreach (var (id, state) in gifts)
            reply.infos.Add(new RechargeMsgInfo { id = id, state = state });
        rig.Fire((int)ProtobufMessageCommand.RechargeListResponse, reply);
        rig.Host.Frames(1, 0f);
    }

    /// <summary>
    /// Reads the tab's own flags, so it also works for a tab that is not the open one: the month
    /// tab is checked this way while objActivityMonth is still inactive.
    /// </summary>
    private static (bool Buy, bool Claim, bool Have) Buttons(ActivityGiftTab tab) =>
        (tab.btnRecharge.ActiveSelf, tab.btnReceive.ActiveSelf, tab.textHave.ActiveSelf);

    /// <summary>
    /// An entry reads kind, id, count, and the id is matched at index 1. With "gold" asked for,
    /// currency/gold/500 gives "X500"; another id gives null, an entry without its third part gives
    /// null, and "gold" standing in the first place does not count as a match.
    /// </summary>
    [Theory]
    [InlineData(new[] { "currency", "gold", "500" }, "gold", "X500")]
    [InlineData(new[] { "currency", "gold", "500" }, "seekKey", null)]
    [InlineData(new[] { "currency", "diamond" }, "diamond", null)]
    [InlineData(new[] { "gold", "currency", "5" }, "gold", null)]
    public void AGiftCountShowsOnlyWhenTheEntrysIdPartIsTheNamedCurrency(string[] entry, string id, string shown) =>
        Assert.Equal(shown, ActivityRules.GiftCount(entry, id));

    /// <summary>
    /// State 0 shows the buy button, 1 the claim button and 2 the already-received text. The
    /// opening itself must send the list request, since no tab knows its state until the reply
    /// comes.
    /// </summary>
    [Fact]
    public void TheGiftListSetsEachTabsButtonsCountsAndPriceAndALaterRowOfAGiftWins()
    {
        using var rig = Rig();
        var gifts = OpenGifts(rig);
        Assert.Contains((int)ProtobufMessageCommand.RechargeListRequest, rig.SentIds());
        Assert.True(gifts.objActivityOne.ActiveSelf);
        Assert.False(gifts.objActivityMonth.ActiveSelf);
        Assert.False(gifts.ArrayList_[0].interactable);                        // the open tab cannot be pressed again
        // Kept from before the reply, so that the later comparison proves the text was left alone
        // rather than set to some particular value.
        string monthSeek = gifts.month.textSeekCount.text;

        // The month gift comes twice, as 1 and then 2, and must end as received. The unrelated id
        // must disturb no tab, and 5 is a state outside the three handled ones, yet its row still
        // binds the gift's id to the tab.
        GiftList(rig, (ActivityModelUI.GIFT_ONE, 0), (ActivityModelUI.GIFT_SIX, 1), (ActivityModelUI.GIFT_MONTH, 1), (ActivityModelUI.GIFT_MONTH, 2),
            ("com.bugheroes.other", 1), (ActivityModelUI.GIFT_PERMANENT, 5));
        Assert.Equal((true, false, false), Buttons(gifts.one));
        Assert.Equal((false, true, false), Buttons(gifts.six));
        Assert.Equal((false, false, true), Buttons(gifts.month));
        Assert.Equal(ActivityModelUI.GIFT_PERMANENT, gifts.vip.dataId);
        Assert.Equal((true, false, false), Buttons(gifts.vip));                // an unknown state leaves the template's buttons
        // The reply carried ids and states alone, so these counts and the price come from the
        // shipped recharge table; changing the four gift rows there changes what is expected here.
        Assert.Equal(("X500", "X2", "X100"), (gifts.one.textGoldCount.text, gifts.one.textSeekCount.text, gifts.one.textCloverCount.text));
        Assert.Equal(("X10", "X300", "₹299"), (gifts.month.textGemCount.text, gifts.month.textPromptlyCount.text, gifts.month.textManey.text));
        Assert.Equal(monthSeek, gifts.month.textSeekCount.text);              // its second daily entry is gold, not seek keys
        Assert.Equal(2, gifts.six.RewardData.Count);

        // Setting isOn is what a press does to the toggle. Index 2 is the month tab, and the
        // switch must also give the first toggle its interactable flag back, or the player could
        // not return to it.
        gifts.ArrayList_[2].isOn = true;
        Assert.True(gifts.objActivityMonth.ActiveSelf);
        Assert.False(gifts.objActivityOne.ActiveSelf);
        Assert.True(gifts.ArrayList_[0].interactable);
        Assert.False(gifts.ArrayList_[2].interactable);
    }

    /// <summary>
    /// The claim reply built here names no gift, so the tab that changes is the one whose claim was
    /// sent last. Both tabs start claimable: the permanent one is refused and keeps its claim
    /// button, then the month one succeeds.
    /// </summary>
    [Fact]
    public void AClaimShowsReceivedAndThenTheRewardsAndARefusalChangesNothing()
    {
        using var rig = Rig();
        var gifts = OpenGifts(rig);
        GiftList(rig, (ActivityModelUI.GIFT_MONTH, 1), (ActivityModelUI.GIFT_PERMANENT, 1));
        gifts.vip.OnBtnReceiveClick();
        Assert.Equal(ActivityModelUI.GIFT_PERMANENT, rig.LastSent<ReceiveRechargeRequest>((int)ProtobufMessageCommand.ReceiveRechargeRequest).id);
        rig.Fire((int)ProtobufMessageCommand.ReceiveRechargeResponse, new ReceiveRechargeResponse { state = ErrorCode.DATA_NOT_MACTH });
        rig.Host.Frames(1, 0f);
        Assert.Equal((false, true, false), Buttons(gifts.vip));

        gifts.month.OnBtnReceiveClick();
        // A reply whose state is left at its default counts as success.
        rig.Fire((int)ProtobufMessageCommand.ReceiveRechargeResponse, new ReceiveRechargeResponse());
        rig.Host.Frames(1, 0f);
        Assert.Equal((false, false, true), Buttons(gifts.month));
        // Rewards arrive apart from the claim's reply. The list is filled before the player update
        // is raised, so that the window this update opens has the 300 diamonds to show.
        UpdatePlayerDataModel.Single.RewardList.Add(new CoinBalanceInfo { type = BalanceMsgType.DIAMOND, Num = 300 });
        LogicSystem.Single.RaiseUpdateGamePlayer();
        rig.Host.Frames(1, 0f);
        Assert.NotNull(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<StoreSurplusDisplay>());
    }

    /// <summary>
    /// Buying sends the gift's own id as the store id. The second half closes the window first and
    /// then opens it again by its go-to number, the route a link elsewhere in the game would take.
    /// </summary>
    [Fact]
    public void TheMonthGiftIsBoughtThroughTheStoreRelayAndTheGoToTargetOpensTheWindow()
    {
        using var rig = Rig();
        var gifts = OpenGifts(rig);
        GiftList(rig, (ActivityModelUI.GIFT_MONTH, 0));
        gifts.month.OnBtnRechargeClick();
        rig.Host.Frames(1, 0f);
        Assert.Equal(ActivityModelUI.GIFT_MONTH, rig.LastSent<IAPBuyRequest>((int)ProtobufMessageCommand.IAPBuyRequest).iapid);

        gifts.buttonBackClick();
        rig.Host.Frames(1, 0f);
        Assert.True(gifts.IsDestroyed);
        var opened = HomeCommMethod.LoadUI(rig.Home, (int)GoToUI.ActivityRechargeUI);
        Assert.NotNull(opened?.GetComponent<ActivityModelUI>());
    }

    /// <summary>
    /// The window is opened directly by its path, because with state 2 the strip hides the button
    /// that normally leads here. State 0 offers the obtain button, 1 the receive button, and 2
    /// changes nothing, which leaves the same look as 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]    // the template's
    public void TheFirstChargeWindowsButtonsFollowTheState(int state, bool obtain, bool receive)
    {
        using var rig = Rig(p => p.FirstChargeState = state);
        var window = Common.UIScreens.Open<FirstChargeModeUI>(FirstChargeModeUI.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        rig.Host.Frames(1, 0f);
        Assert.Equal((obtain, receive), (window.btnObtain.ActiveSelf, window.btnReceive.ActiveSelf));
        // The table row and its three rewards do not depend on the state.
        Assert.Equal(1, window.firstChargeTable.id);
        Assert.Equal(3, window.RewardData.Count);
    }

    /// <summary>
    /// State 1 is needed at the start, as it makes the reward claimable while the strip still shows
    /// its button. The refusal comes first so that the same window can then be claimed again, which
    /// proves that a refusal leaves it usable.
    /// </summary>
    [Fact]
    public void AFirstChargeClaimClosesTheWindowAndHidesTheStripsButtonAndARefusalKeepsIt()
    {
        using var rig = Rig(p => p.FirstChargeState = 1);
        var strip = (GameActivity)rig.Home.panelActivity;
        Assert.True(strip.btnFirstCharge.ActiveSelf);
        strip.OnFirstChargeClick();
        rig.Host.Frames(1, 0f);
        var window = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<FirstChargeModeUI>();
        window.OnReceiveClick();
        Assert.Contains((int)ProtobufMessageCommand.ReceiveFirstChargeRequest, rig.SentIds());
        rig.Fire((int)ProtobufMessageCommand.ReceiveFirstChargeResponse, new ReceiveFirstChargeResponse { state = ErrorCode.DATA_NOT_MACTH });
        rig.Host.Frames(1, 0f);
        Assert.False(window.IsDestroyed);
        window.OnReceiveClick();
        rig.Fire((int)ProtobufMessageCommand.ReceiveFirstChargeResponse, new ReceiveFirstChargeResponse());
        rig.Host.Frames(1, 0f);
        Assert.True(window.IsDestroyed);
        Assert.False(strip.btnFirstCharge.ActiveSelf);
    }

    /// <summary>
    /// State 2 hides a button in all three columns and 1 shows it; the first-charge button is also
    /// checked with 0, which shows it too. The mixed rows make sure that one button does not follow
    /// another's state.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2, false, false, false)]
    [InlineData(0, 1, 2, true, true, false)]
    [InlineData(1, 2, 1, true, false, true)]
    public void TheStripShowsTheButtonsLoginBrought(int first, int seven, int week, bool showFirst, bool showSeven, bool showWeek)
    {
        // The states are set before the home screen exists, and no reply or frame follows, so the
        // strip must already be right when it is built.
        using var rig = Rig(p =>
        {
            p.FirstChargeState = first;
            p.SevenDayState = seven;
            p.WeekDayState = week;
        });
        var strip = (GameActivity)rig.Home.panelActivity;
        Assert.Equal((showFirst, showSeven, showWeek), (strip.btnFirstCharge.ActiveSelf, strip.btnSevenDays.ActiveSelf, strip.btnWeekDay.ActiveSelf));
    }

    /// <summary>
    /// The model's flag is set with no event raised, and the dot must still follow it on the next
    /// frame, in both directions.
    /// </summary>
    [Fact]
    public void TheRedDotFollowsTheModelWithinAFrameAndTwoClicksOpenTwoWindows()
    {
        using var rig = Rig(p => p.FirstChargeState = 0);
        var strip = (GameActivity)rig.Home.panelActivity;
        Assert.False(strip.imgFirstRot.ActiveSelf);
        RedDotModel.Single.IsFirstChargeDot = true;
        rig.Host.Frames(1, 0f);
        Assert.True(strip.imgFirstRot.ActiveSelf);
        RedDotModel.Single.IsFirstChargeDot = false;
        rig.Host.Frames(1, 0f);
        Assert.False(strip.imgFirstRot.ActiveSelf);

        strip.OnRechargeClick();
        strip.OnRechargeClick();
        rig.Host.Frames(1, 0f);
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy);
        // Other children of the layer lack the component and drop out. Children are listed in
        // opening order, so the second entry is the later window, and that is the one
        // panelActivityRecharge must hold.
        var both = Enumerable.Range(0, layer.ChildCount).Select(i => layer.GetChild(i).GameObject.GetComponent<ActivityModelUI>()).Where(g => g != null).ToList();
        Assert.Equal(2, both.Count);
        Assert.Same(both[1].GameObject, rig.Panel.panelActivityRecharge);

        strip.OnActivityClick();
        rig.Host.Frames(1, 0f);
        var screen = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).GameObject.GetComponentInChildren<ActivityUILogic>();
        Assert.NotNull(screen);
        Assert.Contains((int)ProtobufMessageCommand.ActivityListRequest, rig.SentIds());
    }

    /// <summary>
    /// Three windows are opened as activity screen, carousel, gifts, and the back key must close
    /// them in reverse, one for each press. The frame after a press lets the destruction finish
    /// before the next press looks for the top window.
    /// </summary>
    [Fact]
    public void EscapeClosesTheTopWindowTheGiftsThenTheCarouselThenTheActivityScreenOnceItsListCame()
    {
        using var rig = Rig();
        var strip = (GameActivity)rig.Home.panelActivity;
        strip.OnActivityClick();
        rig.Host.Frames(1, 0f);
        var screen = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).GameObject.GetComponentInChildren<ActivityUILogic>();
        // The carousel takes its pages from this list, so the poster has to be there before it
        // opens. Closing the carousel empties the list again.
        ActivityManager.Single.ActivityPosterInfo_List.Add(new ActivityPosterMsgInfo { id = "1", posterImage = "poster_1", linkPostion = 1 });
        var carousel = LobbyScreens.LoginPoster.Open();
        strip.OnRechargeClick();
        rig.Host.Frames(1, 0f);
        var gifts = rig.Panel.panelActivityRecharge.GetComponent<ActivityModelUI>();

        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(gifts.IsDestroyed);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(carousel.IsDestroyed);
        Assert.Empty(ActivityManager.Single.ActivityPosterInfo_List);

        rig.Home.OnBackKey();                                               // waits like the close button for the list
        rig.Host.Frames(1, 0f);
        Assert.True(screen.isShow);
        // Even an empty list counts as the answer the screen was waiting for; after it the same
        // key closes the screen.
        rig.Fire((int)ProtobufMessageCommand.ActivityListResponse, new ActivityListResponse());
        rig.Host.Frames(1, 0f);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.False(screen.isShow);
    }
}
