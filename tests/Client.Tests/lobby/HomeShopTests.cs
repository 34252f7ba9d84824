using Client.Tests.login;
using Engine;
using Home;

namespace Client.Tests.lobby;

/// <summary>The go-to helper's shop value in a reached lobby: the footer's shopping tab, which opens the shop on UI layer 1.</summary>
public class HomeShopTests
{
    private static HomeSystem ReachLobby(LoginRoad road)
    {
        road.Start();
        road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
        road.Panel.OnQuickLoginClick();
        road.Until(() => road.Active(road.Panel.enterGame), "the enter-game button");
        road.Panel.OnEnterGame();
        road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
        return (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
    }

    [Fact]
    public void TheShopValueClearsLayerOneAndWithoutAShopTemplateKeepsTheHomeScreen() => LoginRoad.Run(road =>
    {
        HomeSystem home = ReachLobby(road);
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
