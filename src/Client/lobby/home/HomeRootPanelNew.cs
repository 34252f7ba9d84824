using Engine;

namespace Home;

/// <summary>
/// The lobby home panel: the player's name and currencies, the Battle button, the Try button for the
/// player's first hero (shown only when the player has one) and the logout button.
/// </summary>
public partial class HomeRootPanelNew : Component
{
    public GameObject textPlayerName;
    public GameObject textGold;
    public GameObject textDiamond;
    public GameObject textLevel;
    public GameObject buttonLogout;
    public GameObject buttonBattle;
    public GameObject textBattle;
    public GameObject buttonTry;
    public GameObject textTry;

    /// <summary>The shop opened by the footer's shopping tab; null (or destroyed) while none is open.</summary>
    public GameObject panelStore { get; set; }

    /// <summary>The hero the Try button plays; 0 when the player has none.</summary>
    public int tryHeroId { get; private set; }

    public const string BATTLE_TEXT = "对战  Battle";

    /// <summary>The Battle button's label: the plain label, or the players found so far and the way to cancel.</summary>
    public void ShowMatching(bool matching, int players)
    {
        Login.LoginWidgets.SetText(textBattle, matching
            ? "匹配中 " + players + "  Matching… (cancel)"
            : BATTLE_TEXT);
    }

    /// <summary>The matchmaking overlay closed on a stopped match: the Battle button is a plain Battle button again.</summary>
    public void CancelMatching() => ShowMatching(false, 0);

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
        tryHeroId = FirstHero(player);
        buttonTry?.SetActive(tryHeroId != 0);
        if (tryHeroId != 0)
            Login.LoginWidgets.SetText(textTry, "试玩 " + HeroName(tryHeroId) + "  Try");
    }

    /// <summary>The first hero of the player's list whose id is a number; 0 when none.</summary>
    public static int FirstHero(GamePlayer player)
    {
        var heroes = player?.heroManager?.HeroMap;
        if (heroes == null)
            return 0;
        foreach (var pair in heroes)
        {
            if (War.ClientMode.WarRoster.TryParseId(pair.Key, out int id) && id != 0)
                return id;
        }
        return 0;
    }

    private static string HeroName(int heroId)
    {
        var roles = Table.GameTableManager.instance?.GetTable<Table.RoleTable>();
        return roles != null && roles.indexMap.TryGetValue(heroId, out int row)
            ? CommMethod.GetStrLanguage(roles.configs[row].nameIndex)
            : heroId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Plays a trial of the player's first hero, with its worn skin and the player's skill groups;
    /// nothing while a match is being looked for (its announcement would come into the trial).
    /// </summary>
    public void OnTryClick()
    {
        if (tryHeroId == 0 || GameRoot.instance?.currentGameState is not HomeSystem home || home.isMatching)
            return;
        War.Try.TrySystem.Create().OnStart(tryHeroId, 0, null, null);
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
