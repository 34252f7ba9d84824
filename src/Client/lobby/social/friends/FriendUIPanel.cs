using Common;
using Engine;
using Engine.UI;
using Friends;
using Home;

/// <summary>
/// The friend screen's shell: a full screen on UI layer 1 that hosts one page at a time, the friends
/// page (<see cref="FriendUIWidget"/>) or the clan page (<see cref="TeamUIWidget"/>). Opened by the
/// footer's friend tab into the home screen's <c>friendListPanel</c>. Main thread only.
/// </summary>
public class FriendUIPanel : Component, IBackButtonScreen
{
    public const string PATH = "UI/Friend/FriendUIPanel";
    public const string WIDGET_PATH = "UI/Friend/FriendUIWidget";

    public const int PAGE_NONE = 0;
    public const int PAGE_CLAN = 1;
    public const int PAGE_FRIENDS = 2;

    public GameObject img_BuleTeam;
    public GameObject img_YellowTeam;
    public GameObject img_BuleFriend;
    public GameObject img_YellowFriend;

    public HomeSystem system { get; private set; }

    /// <summary>The bars are still to be taken (false while this screen holds them).</summary>
    public bool isSetUI = true;

    public int __type { get; private set; }

    public FriendUIWidget __go { get; private set; }

    public TeamUIWidget __team { get; private set; }

    /// <summary>
    /// The footer's friend tab: refused with text 130126 while the player is ready in a team room;
    /// otherwise the open screen, or a new one on UI layer 1 kept in the home screen's handle.
    /// </summary>
    public static FriendUIPanel Open()
    {
        if (HomeRootPanelNew.RefusedWhileReady())
            return null;
        var main = HomeRootPanelNew.Current;
        if (main?.friendListPanel != null)
            return main.friendListPanel;
        var panel = LobbyScreens.Friends.Open();
        if (panel != null && main != null)
            main.friendListPanel = panel;
        return panel;
    }

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        FullScreen.Take(this, ref isSetUI);
        // A page chosen before the first frame stays.
        if (__type == PAGE_NONE)
            OnClickFriend();
    }

    public void __Init() => OnClickFriend();

    public void OnClickFriend()
    {
        if (__type == PAGE_FRIENDS)
            return;
        __type = PAGE_FRIENDS;
        img_BuleTeam?.SetActive(true);
        img_YellowFriend?.SetActive(true);
        img_YellowTeam?.SetActive(false);
        img_BuleFriend?.SetActive(false);
        ClearPage();
        __go = UIScreens.Open<FriendUIWidget>(WIDGET_PATH, Transform);
        CloseFriendUI();
    }

    public void OnClickTeam()
    {
        if (__type == PAGE_CLAN)
            return;
        __type = PAGE_CLAN;
        img_BuleTeam?.SetActive(false);
        img_YellowFriend?.SetActive(false);
        img_YellowTeam?.SetActive(true);
        img_BuleFriend?.SetActive(true);
        ClearPage();
        __team = UIScreens.Open<TeamUIWidget>(TeamUIWidget.PATH, Transform);
        CloseFriendUI();
    }

    private void ClearPage()
    {
        if (__go != null && !__go.IsDestroyed)
            GameObject.DestroyImmediate(__go.GameObject);
        if (__team != null && !__team.IsDestroyed)
            GameObject.DestroyImmediate(__team.GameObject);
        __go = null;
        __team = null;
    }

    public void CloseFriendUI() => HomeRootPanelNew.Current?.CloseFriendUi();

    public void onBackClick()
    {
        CloseFriendUI();
        var main = HomeRootPanelNew.Current;
        if (main != null && ReferenceEquals(main.friendListPanel, this))
            main.friendListPanel = null;
        FullScreen.GiveBack(this, ref isSetUI);
    }

    /// <summary>Escape: the clan page's newest window first (the emblem chooser before its creation window), then the screen.</summary>
    public void OnBackButton()
    {
        if (__team != null && !__team.IsDestroyed && __team.CloseTopWindow())
            return;
        onBackClick();
    }
}
