/*
 * Presses the handlers of the purchase popup that HeroPurchase.buyRole opens, in a lobby rig whose
 * gold the tests choose. The outcome is read from the requests the rig recorded, the notices it
 * collected and whether the popup was destroyed. Server replies come in through rig.Fire, and a
 * frame is run before the popup's fate is checked.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Client.Tests.lobby.home;
using Home;
using KTUI;

namespace Client.Tests.lobby.heroes;

/// <summary>The hero purchase popup and the card's side of it on a headless host with the shipped content (hero 1002 costs 4000 gold).</summary>
public class BuyHeroTests
{
    private static int Sent(HomeScreenTests.Rig rig) => rig.SentIds().Count(id => id == (int)ProtobufMessageCommand.PayHeroRequest);

    /// <summary>
    /// The three rows sit on either side of the 4000 price: 3999 and 4000 are refused with a
    /// notice, 4001 sends one request.
    /// </summary>
    [Theory]
    [InlineData(4000, false)] // a price equal to the balance is refused
    [InlineData(3999, false)]
    [InlineData(4001, true)]
    public void ThePriceMustBeBelowTheGoldAndAPopupConfirmsOnce(int gold, bool sends)
    {
        using var rig = new HomeScreenTests.Rig(p => p.gold = gold);
        var card = new HeroPurchase();
        var popup = card.buyRole("1002", "Wasp");
        Assert.NotNull(popup);
        Assert.Same(UIScreens.Layer(BuyHero.LAYER), popup.Transform.Parent);
        Assert.Equal(("4000", "Wasp", "1002", 4000), (popup.textMoneyCount.text, popup.textName.text, popup.heroId, popup.costGold));

        popup.OnBuyHeroClick();
        Assert.Equal(sends ? 1 : 0, Sent(rig));
        if (sends)
        {
            var sent = rig.LastSent<PayHeroRequest>((int)ProtobufMessageCommand.PayHeroRequest);
            Assert.Equal(("1002", BalanceMsgType.GOLD, 4000), (sent.dataId, sent.currencyData.type, sent.currencyData.value));
            Assert.Empty(rig.Notices);
        }
        else
            rig.Noticed(BuyHero.TEXT_NO_GOLD);
        popup.OnBuyHeroClick(); // once per opening, refused or not
        Assert.Equal(sends ? 1 : 0, Sent(rig));
        Assert.False(popup.IsDestroyed);
    }

    [Fact]
    public void ARefusedPurchaseLeavesThePopupAndANewOpeningTriesAgainUntilTheServerAccepts()
    {
        using var rig = new HomeScreenTests.Rig(p => p.gold = 10000);
        var card = new HeroPurchase();
        var first = card.buyRole("1002", "Wasp");
        first.OnBuyHeroClick();
        // This state refuses the purchase. Unlike the local gold check, it leaves no notice, and
        // the popup stays open after a frame.
        rig.Fire((int)ProtobufMessageCommand.PayHeroResponse, new PayHeroResponse { state = ErrorCode.GOLD_NOT_ENOUGH });
        rig.Host.Frames(1, 0f);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Empty(rig.Notices);

        first.OnBackClick();
        rig.Host.Frames(1, 0f);
        Assert.True(first.GameObject.IsDestroyed);
        var second = card.buyRole("1002", "Wasp");
        second.OnBuyHeroClick();
        // Two requests, one from each popup of the same card, so the limit of one press belongs to
        // an opening and not to the card.
        Assert.Equal(2, Sent(rig));
        rig.Fire((int)ProtobufMessageCommand.PayHeroResponse, new PayHeroResponse { state = ErrorCode.SUCCESS });
        rig.Host.Frames(1, 0f);
        Assert.True(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheRefusalButtonShowsTheNotEnoughGoldText()
    {
        using var rig = new HomeScreenTests.Rig();
        var popup = new HeroPurchase().buyRole("1002", "Wasp");
        // The refusal button starts hidden, so the test calls its handler directly; no request or
        // reply is involved in the notice.
        Assert.False(popup.btnNoBuyHero.ActiveSelf);
        popup.OnNoBuyHeroClick();
        rig.Noticed(BuyHero.TEXT_NO_GOLD);
    }
}
