using Engine;

namespace Home;

/// <summary>The lobby home panel: the player's name and currencies, and the logout button.</summary>
public class HomeRootPanelNew : Component
{
    public GameObject textPlayerName;
    public GameObject textGold;
    public GameObject textDiamond;
    public GameObject textLevel;
    public GameObject buttonLogout;

    public void Refresh(GamePlayer player)
    {
        if (player == null)
            return;
        Login.LoginWidgets.SetText(textPlayerName, player.roleName);
        Login.LoginWidgets.SetText(textLevel, "Lv." + player.level);
        Login.LoginWidgets.SetText(textGold, "金币 " + player.gold);
        Login.LoginWidgets.SetText(textDiamond, "钻石 " + player.diamond);
    }

    /// <summary>Logs out: closes the game-server connection and returns to the login state.</summary>
    public void OnLogoutClick()
    {
        var root = GameRoot.instance;
        if (root == null)
            return;
        root.netClient?.Close();
        root.SetGameState(GameState.GAME_LOGIN);
    }
}
