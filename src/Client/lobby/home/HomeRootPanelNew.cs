using Engine;

namespace Home;

/// <summary>The lobby home panel: the player's name and currencies, the Battle button and the logout button.</summary>
public class HomeRootPanelNew : Component
{
    public GameObject textPlayerName;
    public GameObject textGold;
    public GameObject textDiamond;
    public GameObject textLevel;
    public GameObject buttonLogout;
    public GameObject buttonBattle;
    public GameObject textBattle;

    public const string BATTLE_TEXT = "对战  Battle";

    /// <summary>The Battle button's label: the plain label, or the players found so far and the way to cancel.</summary>
    public void ShowMatching(bool matching, int players)
    {
        Login.LoginWidgets.SetText(textBattle, matching
            ? "匹配中 " + players + "  Matching… (cancel)"
            : BATTLE_TEXT);
    }

    /// <summary>Asks for a match, or cancels the one running.</summary>
    public void OnBattleClick()
    {
        (GameRoot.instance?.currentGameState as HomeSystem)?.OnBattleButton();
    }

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
