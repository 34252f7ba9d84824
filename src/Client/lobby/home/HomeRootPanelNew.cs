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

    public static GameObject Build()
    {
        var go = new GameObject("HomeRootPanelNew(Clone)");
        Label(go, "textPlayerName", 24, 80, 32);
        Label(go, "textLevel", 24, 124, 22);
        Label(go, "textGold", 760, 24, 22);
        Label(go, "textDiamond", 960, 24, 22);
        var logout = Label(go, "buttonLogout", 24, 590, 22);
        logout.GetComponent<PlainText>().Text = "退出登录 / Log out";
        return go;
    }

    private static GameObject Label(GameObject parent, string name, float x, float y, float size)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        var t = child.AddComponent<PlainText>();
        t.X = x;
        t.Y = y;
        t.Size = size;
        return child;
    }

    public void Bind()
    {
        textPlayerName ??= Transform.FindDeep("textPlayerName")?.GameObject;
        textGold ??= Transform.FindDeep("textGold")?.GameObject;
        textDiamond ??= Transform.FindDeep("textDiamond")?.GameObject;
        textLevel ??= Transform.FindDeep("textLevel")?.GameObject;
        buttonLogout ??= Transform.FindDeep("buttonLogout")?.GameObject;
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
