using Common;
using Engine;

namespace Home;

/// <summary>
/// The lobby footer's tabs. The bar itself is not drawn in this lobby; what stands is the shopping
/// tab, through which the lobby's go-to helper opens the shop. Main thread only.
/// </summary>
public sealed class PlayerFooterUI
{
    public const string SHOP_PATH = "UI/Mall/";
    public const string SHOP_NAME = "Panel_MallNew";

    private readonly HomeSystem system;

    private readonly BarSlide __slide;

    public PlayerFooterUI(HomeSystem system)
    {
        this.system = system;
        __slide = new BarSlide(null, up: false);
    }

    /// <summary>True while a full screen has the display and the footer is out of sight.</summary>
    public bool hidden => __slide.hidden;

    public void MoveHidden() => __slide.MoveHidden();

    public void MoveShow() => __slide.MoveShow();

    /// <summary>Every tab that is on goes off and takes presses again.</summary>
    public void ResetToggles()
    {
    }

    /// <summary>The skill tab: on, the skill pack opens on UI layer 1 (refused while the player is ready in a team room).</summary>
    public void OnValueCheanged_Prop(bool Check)
    {
        if (Check)
            TreeRoom.SkillPackUIMode.OpenFromLobby(changeMode: false);
    }

    /// <summary>The backpack tab turned on: the backpack on UI layer 1.</summary>
    public void OnValueCheanged_BackPack(bool check)
    {
        if (!check)
            return;
        AnalyticsMain.instance?.SendEvent("点击背包");
        TreeRoom.BackPack.OpenFromLobby();
    }

    /// <summary>The friend tab turned on: the friend screen (refused while ready in a team room).</summary>
    public void OnValueCheanged_Friend(bool check)
    {
        if (check)
            FriendUIPanel.Open();
    }

    /// <summary>The hero tab turned on: the hero list (refused while ready in a team room).</summary>
    public void OnValueCheanged_Hero(bool check)
    {
        if (check)
            HeroUIModeNew.Open(true);
    }

    /// <summary>
    /// The shopping tab turned on or off. On: the full screens on UI layer 1 go and the shop opens
    /// there unless it is open already (kept in the home screen's <c>panelStore</c>). The home screen
    /// hides while the tab is on, but only once a shop is open: without one it stays, so the player
    /// is never left with an empty lobby.
    /// </summary>
    public void OnValueCheanged_Shopping(bool check)
    {
        HomeRootPanelNew main = system?.mainPannel;
        if (check)
        {
            AnalyticsMain.instance?.SendEvent("点击商店");
            if (main == null || main.panelStore == null || main.panelStore.IsDestroyed)
            {
                var layer = MessageBox.Layer(CommStaticVariable.PopUp_FirstHierarchy);
                if (layer != null)
                    HomeCommMethod.DestroyInObj(layer.GameObject, false);
                // Not built yet: the table entry logs its name and gives nothing, and the home screen stays.
                Component shop = LobbyScreens.Shop.OpenScreen();
                if (main != null)
                    main.panelStore = shop?.GameObject;
            }
            if (main?.panelStore == null || main.panelStore.IsDestroyed)
                return;
        }
        system?.IsShowMainUI(check);
    }
}
