/*
 * Takes a guest client through the older shop against local servers, from the lobby to both
 * purchases and over a restart. Work on the client goes through Do, and Until waits for a result,
 * since offers and balances arrive some time after the click. The balances build on each other:
 * 1000 gold and 100 diamonds become 7000 and 50, then 7000 and 410, so the steps cannot be
 * reordered.
 */
using Client.Tests.lobby.room;
using Home;
using Login;
using Logic;
using Shop;

namespace Client.Tests.lobby.shop;

/// <summary>The older gold and diamond shop on the local servers: gold for diamonds, a diamond pack through the test store, and a restart.</summary>
public sealed class OlderShopRoadTests : IDisposable
{
    private readonly LobbyClients lobby = new("older-shop-road");

    /// <summary>
    /// xUnit disposes the test class after its test, which ends the clients and servers even when
    /// an assertion failed.
    /// </summary>
    public void Dispose() => lobby.Dispose();

    [Fact]
    public void GoldIsBoughtWithDiamondsADiamondPackThroughTheTestStoreAndARestartKeepsBoth()
    {
        // Holds the store's questions with their two callbacks, so the test can check the wording
        // before it decides.
        var asked = new List<(string Text, Action Ok, Action Cancel)>();
        var a = lobby.Client("A");
        a.Do(road =>
        {
            // The box is replaced before the lobby is reached. It shows nothing and only records
            // the question, so a payment waits until the test calls Ok.
            road.Adjust = s => s.ShowOKCancelBox = (text, ok, cancel) =>
            {
                asked.Add((text, ok, cancel));
                return null;
            };
            road.ReachLobbyAsGuest();
        });
        a.Do(road =>
        {
            var home = LobbyClients.Home(road);
            var player = road.Client.gamePlayer;
            Assert.Equal((1000, 100), (player.gold, player.diamond));
            // The purchase store is pointed at this world's own test store before the shop opens
            // and a pack can be clicked.
            IAPPurchase.instance.store = LocalTestStoreBridge.For(road.World.Shop.Store.Url);
            var shop = HomeCommMethod.LoadUI(home, (int)GoToUI.GoldUI).GetComponent<BuyGoldShop>();
            road.Until(() => shop.goldCells.Count == 3, "the gold offers");

            // 5500 gold and 500 more for 50 diamonds, after the confirmation.
            shop.goldCells["2"].OnGoldItemClick();
            // The gold confirmation comes through the home screen's message box, not through the
            // recorded questions.
            Home.MessageBox.Instance().OKCancelBox.OnOK();
            // 1000 + 5500 + 500 = 7000 gold and 100 - 50 = 50 diamonds. The notice is awaited as
            // well.
            road.Until(() => player.gold == 7000 && player.diamond == 50 && road.Notices.Contains(OlderShopRules.Text(OlderShopRules.GOLD_BOUGHT)), "the gold bought");

            shop.ArrayList_[1].isOn = true;
            road.Until(() => shop.gemCells.Count == 4, "the diamond offers");
            Assert.Equal("Rs.449", shop.gemCells["gems_330"].textCostMoney.text);
            shop.gemCells["gems_330"].OnGemItemClick();
            road.Until(() => asked.Count == 1, "the test store's question");
            Assert.Equal("pay Rs.449 with the local test store?", asked[0].Text);
            asked[0].Ok();
            // The 50 left, the pack's 330 and 30 more make the 410 expected again after the
            // restart.
            road.Until(() => player.diamond == 50 + 330 + 30 && road.Notices.Contains(OlderShopRules.Text(OlderShopRules.DIAMONDS_BOUGHT)), "the pack granted once paid");
            Assert.False(shop.gemPending);
        });

        lobby.Restart();
        // The client is fetched anew after the restart, under the same name, and must come back as
        // the same guest.
        a = lobby.Client("A");
        a.Do(road =>
        {
            road.ReachLobbyAsGuest();
            var player = road.Client.gamePlayer;
            road.Until(() => player.gold == 7000 && player.diamond == 410, "the gold and diamonds after the restart");
        });
    }
}
