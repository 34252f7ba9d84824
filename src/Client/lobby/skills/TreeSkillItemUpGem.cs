using Engine;
using Logic;

namespace Home;

/// <summary>The skill upgrade's short-of-gems notice: it leads to the gold and diamond shop or goes. Main thread only.</summary>
public class TreeSkillItemUpGem : Component
{
    public const string RES_PATH = CommStaticVariable.UI_SkillPack + "PanelSkillItemUpGem";

    public HomeSystem system { get; private set; }

    public override void Start() => system = GameRoot.instance?.GetGameStateSystem(GameState.GAME_HOME) as HomeSystem;

    /// <summary>Goes, and opens the gold and diamond shop (logged by name while it is not built).</summary>
    public void OnGoStore()
    {
        GameObject.Destroy(GameObject);
        LobbyScreens.GoldShop.OpenScreen();
    }

    public void OnButtonBackClick() => GameObject.Destroy(GameObject);
}
