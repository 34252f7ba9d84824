using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Heroes;
using Home;
using Logic;

namespace TreeRoom;

/// <summary>
/// The backpack: a full screen with four tabs (heroes, skills, items, emoticons), each building its
/// panel under <see cref="panelBackPack"/> and destroying the others': the older hero screen, the skill
/// pack and the item grid <see cref="BackPack"/>; emoticons have none. Opened by the footer's backpack
/// tab on the hero tab (or the tab an opener chose before the first frame). Escape closes a popup first, then the item grid, then the backpack. Main
/// thread only.
/// </summary>
public class BackPackUIMode : Component, IBackButtonScreen
{
    public const string RES_PATH = CommStaticVariable.UI_BackPack + "PanelBackPack";
    public const int LAYER = CommStaticVariable.PopUp_FirstHierarchy;

    // Bound by the template.
    public GameObject panelBackPack;
    public GameObject imgUp, imgDown;
    public Toggle toggleHero, toggleSkill, toggleBox, toggleEmoticon;

    public HomeSystem System { get; private set; }

    public GameObject panelHeroUI { get; private set; }
    public GameObject panelBackPackUI { get; private set; }
    public GameObject panel_SkillPack { get; private set; }

    /// <summary>The item grid while its tab is open, else null.</summary>
    public BackPack Grid => Live(panelBackPackUI)?.GetComponent<BackPack>();

    public HeroUIMode HeroScreen => Live(panelHeroUI)?.GetComponent<HeroUIMode>();

    public SkillPackUIMode SkillPack => Live(panel_SkillPack)?.GetComponent<SkillPackUIMode>();

    private bool isSetUI = true;

    private static GameObject Live(GameObject obj) => obj is { IsDestroyed: false } ? obj : null;

    /// <summary>
    /// The backpack from the footer: the full screens on layer 1 go first; a backpack still open is
    /// kept as it is. The home screen keeps its handle.
    /// </summary>
    public static BackPackUIMode OpenFromLobby()
    {
        var main = HomeRootPanelNew.Current;
        if (main?.panelBackPack is { } open)
            return open.GetComponent<BackPackUIMode>();
        HomeCommMethod.DestroyInObj(UIScreens.Layer(LAYER)?.GameObject, false);
        var pack = LobbyScreens.BackPack.Open();
        if (main != null && pack != null)
            main.panelBackPack = pack.GameObject;
        return pack;
    }

    public override void Start()
    {
        System = GameRoot.instance?.GetGameStateSystem(GameState.GAME_HOME) as HomeSystem;
        FullScreen.Take(this, ref isSetUI);
        // An opener that chose a tab before the first frame keeps it.
        if (Live(panelBackPackUI) != null || Live(panel_SkillPack) != null)
            return;
        toggleHero?.SetIsOnWithoutNotify(true);
        OnValueChanged_Hero(true);
    }

    public void OnValueChanged_Hero(bool Check)
    {
        if (!Check)
            return;
        Close(panelBackPackUI);
        Close(panel_SkillPack);
        if (Live(panelHeroUI) != null)
            return;
        imgUp?.SetActive(true);
        imgDown?.SetActive(true);
        var screen = HeroUIMode.Open(panelBackPack?.Transform, insideBackPack: true);
        panelHeroUI = screen?.GameObject;
        if (screen != null)
            screen.started = HeroLevel;
    }

    // The hero tab's level block: left as built from the top level on.
    private static void HeroLevel(HeroUIMode screen)
    {
        var player = GameRoot.instance?.gamePlayer;
        if (player == null)
            return;
        int need = player.itemManager?.GetHeroExpModel(player.heroLv)?.exp1 ?? 0;
        string line = OldHeroRules.TabExperience(player.heroLv, player.heroExp, need, CommMethod.GetStrLanguage);
        if (line == null)
        {
            PlatformLog.Info(OldHeroRules.TOP_LEVEL_LINE);
            return;
        }
        screen.heroLv = player.heroLv;
        if (screen.textLv1 != null)
            screen.textLv1.text = player.heroLv.ToString(CultureInfo.InvariantCulture);
        if (screen.textNumber != null)
            screen.textNumber.text = line;
    }

    public void OnValueChanged_Skill(bool Check)
    {
        if (!Check)
            return;
        Close(panelBackPackUI);
        Close(panelHeroUI);
        if (Live(panel_SkillPack) != null)
            return;
        imgUp?.SetActive(false);
        imgDown?.SetActive(false);
        var pack = UIScreens.Open<SkillPackUIMode>(SkillPackUIMode.RES_PATH, panelBackPack?.Transform);
        pack?.OpenInside();
        panel_SkillPack = pack?.GameObject;
    }

    public void OnValueChanged_Box(bool Check)
    {
        if (!Check)
            return;
        Close(panelHeroUI);
        Close(panel_SkillPack);
        if (Live(panelBackPackUI) != null)
            return;
        imgUp?.SetActive(true);
        imgDown?.SetActive(true);
        var grid = UIScreens.Open<BackPack>(BackPack.RES_PATH, panelBackPack?.Transform);
        if (grid != null)
            grid.insideContainer = true;
        panelBackPackUI = grid?.GameObject;
    }

    public void OnValueChanged_Emoticon(bool Check)
    {
    }

    private static void Close(GameObject panel)
    {
        if (Live(panel) != null)
            GameObject.DestroyImmediate(panel);
    }

    /// <summary>Escape: the item grid first, then the backpack.</summary>
    public void OnBackButton()
    {
        if (Grid is BackPack grid)
        {
            grid.OnBackClick();
            return;
        }
        onBackClick();
    }

    public void onBackClick()
    {
        Close(panelBackPackUI);
        Close(panel_SkillPack);
        Close(panelHeroUI);
        RedDotModel.Single.IsRefRedDot = true;
        FullScreen.GiveBack(this);
    }
}
