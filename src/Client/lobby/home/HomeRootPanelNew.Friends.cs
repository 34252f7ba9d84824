namespace Home;

/// <summary>The home screen's handle of the friend screen.</summary>
public partial class HomeRootPanelNew
{
    private FriendUIPanel __friendListPanel;

    /// <summary>The open friend screen; a destroyed one counts as none.</summary>
    public FriendUIPanel friendListPanel
    {
        get => __friendListPanel != null && !__friendListPanel.IsDestroyed ? __friendListPanel : null;
        set => __friendListPanel = value;
    }

    /// <summary>Closes the friend screen when one is open.</summary>
    public void CloseFriendPanel() => friendListPanel?.onBackClick();
}
