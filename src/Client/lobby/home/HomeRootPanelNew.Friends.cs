namespace Home;

/// <summary>The home screen's handles of the friend screen and its clan page.</summary>
public partial class HomeRootPanelNew
{
    private FriendUIPanel __friendListPanel;

    /// <summary>The open friend screen; a destroyed one counts as none.</summary>
    public FriendUIPanel friendListPanel
    {
        get => __friendListPanel != null && !__friendListPanel.IsDestroyed ? __friendListPanel : null;
        set => __friendListPanel = value;
    }

    private TeamUIWidget __teamUIWidget;
    private SearchTeamUIWindow __searchTeamUIWindow;

    /// <summary>The open clan page of the friend screen; a destroyed one counts as none.</summary>
    public TeamUIWidget TeamUIWidget
    {
        get => __teamUIWidget != null && !__teamUIWidget.IsDestroyed ? __teamUIWidget : null;
        set => __teamUIWidget = value;
    }

    /// <summary>The open clan search, which a join closes; a destroyed one counts as none.</summary>
    public SearchTeamUIWindow SearchTeamUIWindow
    {
        get => __searchTeamUIWindow != null && !__searchTeamUIWindow.IsDestroyed ? __searchTeamUIWindow : null;
        set => __searchTeamUIWindow = value;
    }

    /// <summary>Closes the friend screen when one is open.</summary>
    public void CloseFriendPanel() => friendListPanel?.onBackClick();
}
