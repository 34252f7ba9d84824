using Engine;

namespace Home;

/// <summary>The home screen's side of the bars: the return from a full screen.</summary>
public partial class HomeRootPanelNew
{
    /// <summary>The friend window (a player's quick actions) while one is open.</summary>
    public GameObject friendUi { get; set; }

    // The screens the footer's tabs opened; null (or destroyed) while none is open. The shop is
    // panelStore, the skill pack panelSkillPack, the hero list panelTreeRoom, the backpack panelBackPack, the friend screen friendListPanel.
    public GameObject panelRanking { get; set; }
    public GameObject panelActivity { get; set; }

    /// <summary>The recharge gifts the activity strip opened, while open (the older shop asks it for the gifts again when it closes).</summary>
    public GameObject panelActivityRecharge { get; set; }
    public GameObject panelAchievementUI { get; set; }
    public GameObject panelTask { get; set; }

    /// <summary>The mail window of the head bar's mail button, and the chat window of its chat button.</summary>
    public GameObject mailPanel { get; set; }

    /// <summary>
    /// The return to the main view once a full screen has gone: the footer and top bar slide back,
    /// the tabs go off, the head bar's buttons take presses again and show instead of its back
    /// button, and the home screen is shown.
    /// </summary>
    public void OnOpenMainUI()
    {
        system_?.panelFooterUI?.MoveShow();
        system_?.panelTopUI?.MoveShow();
        ResetToggle();
        ResetButton();
        system_?.panelHeadUI?.SetBackMode(false);
        system_?.IsShowMainUI(false);
        Refresh(Player);
        UpdateCurrencyAni();
    }

    /// <summary>Every footer tab that is on goes off and takes presses again.</summary>
    public void ResetToggle() => system_?.panelFooterUI?.ResetToggles();

    /// <summary>The head bar's gem, gold, menu and mail buttons take presses again.</summary>
    public void ResetButton() => system_?.panelHeadUI?.ResetButtons();

    /// <summary>Closes the head bar's menu when it is open.</summary>
    public void CloseMenu() => HomeSettingUIWidget.CloseOpen();

    /// <summary>The chat window of the head bar's chat button; the open one while there is one.</summary>
    public ChatUIPanel OpenChat()
    {
        if (chatPanel != null)
            return chatPanel;
        chatPanel = LobbyScreens.FriendsInvite.Open();
        return chatPanel;
    }

    public void CloseFriendUi()
    {
        if (friendUi != null && !friendUi.IsDestroyed)
            GameObject.Destroy(friendUi);
        friendUi = null;
    }
}
