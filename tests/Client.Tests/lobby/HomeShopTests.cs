using Client.Tests.login;
using Engine;
using Home;

namespace Client.Tests.lobby;

/// <summary>The go-to helper's shop value in a reached lobby: the footer's shopping tab, which opens the shop on UI layer 1.</summary>
public class HomeShopTests
{
    [Fact]
    public void TheShopValueClearsLayerOneAndWithoutAShopTemplateKeepsTheHomeScreen() => LoginRoad.Run(road =>
    {
        HomeSystem home = road.ReachLobby();
        Assert.NotNull(home.panelFooterUI);
        var layer = MessageBox.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        var earlier = new GameObject("earlier full screen");
        earlier.Transform.SetParent(layer, false);
        bool closed = false;

        Assert.Null(HomeCommMethod.LoadUI(home, (int)GoToUI.ShopUI, false, (Action)(() => closed = true)));
        road.Until(() => earlier.IsDestroyed, "layer 1 cleared");
        // This lobby ships no shop screen: nothing is stored, and the home screen stays on.
        Assert.Null(home.mainPannel.panelStore);
        Assert.True(home.mainPannel.GameObject.ActiveSelf);
        Assert.False(closed);

        home.IsShowMainUI(true);
        Assert.False(home.mainPannel.GameObject.ActiveSelf);
        home.panelFooterUI.OnValueCheanged_Shopping(false);      // the tab going off shows it again
        Assert.True(home.mainPannel.GameObject.ActiveSelf);
    });
}
