using Client.Tests.login;
using Engine;
using Home;

namespace Client.Tests.lobby;

/// <summary>The go-to helper's shop value in a reached lobby: the footer's shopping tab, which opens the shop on UI layer 1.</summary>
public class HomeShopTests
{
    [Fact]
    public void TheShopValueClearsLayerOneOpensTheShopOverTheHomeScreenAndItsBackGivesTheHomeScreenBack() => LoginRoad.Run(road =>
    {
        HomeSystem home = road.ReachLobby();
        Assert.NotNull(home.panelFooterUI);
        var layer = MessageBox.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        var earlier = new GameObject("earlier full screen");
        earlier.Transform.SetParent(layer, false);
        bool closed = false;

        // The shop takes no close callback: the go-to value opens it through the footer's tab.
        Assert.Null(HomeCommMethod.LoadUI(home, (int)GoToUI.ShopUI, false, (Action)(() => closed = true)));
        road.Until(() => earlier.IsDestroyed, "layer 1 cleared");
        GameObject shop = home.mainPannel.panelStore;
        Assert.NotNull(shop);
        Assert.Equal(MallModeUINew.NAME + "(Clone)", shop.Name);
        road.Until(() => !home.mainPannel.GameObject.ActiveSelf, "the home screen hidden under the shop");

        // A second press keeps the one shop.
        home.panelFooterUI.OnValueCheanged_Shopping(true);
        Assert.Same(shop, home.mainPannel.panelStore);

        shop.GetComponent<MallModeUINew>().OnBackClick();
        road.Until(() => shop.IsDestroyed && home.mainPannel.GameObject.ActiveSelf, "the shop gone and the home screen back");
        Assert.Null(home.mainPannel.panelStore);
        Assert.False(closed);
    });
}
