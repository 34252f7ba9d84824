using Engine;
using Engine.UI;
using Home;
using Logic;

namespace Client.Tests.lobby.home;

/// <summary>
/// Full screens taking the display from the home screen and giving it back, on the lobby of the
/// shipped content: the bars' slides and back mode, the head bar's back stack, Escape.
/// </summary>
public class FullScreenTests
{
    /// <summary>A full screen as the lobby's screens are: it takes the display when it starts.</summary>
    private class Screen : Component
    {
        public bool isSetUI = true;

        public override void Start() => FullScreen.Take(this, ref isSetUI);
    }

    private sealed class ScreenWithBack : Screen, IBackButtonScreen
    {
        public int backs;

        public void OnBackButton()
        {
            backs++;
            FullScreen.GiveBack(this);
        }
    }

    private static T Open<T>(string name, int layer = CommStaticVariable.PopUp_FirstHierarchy) where T : Component, new()
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(UIScreens.Layer(layer), false);
        return obj.AddComponent<T>();
    }

    private static int RedDotAsks(HomeScreenTests.Rig rig) => rig.SentIds().Count(id => id == (int)com.tavrin.message.ProtobufMessageCommand.RedDotRequest);

    private static float Y(Component bar) => RectTransform.Of(bar.GameObject).anchoredPosition.Y;

    private static void BackMode(HomeSystem home, bool back)
    {
        PlayerHeadUI head = home.panelHeadUI;
        Assert.Equal(!back, head.panelButton.ActiveSelf);
        Assert.Equal(back, head.panelBackMain.ActiveSelf);
        Assert.Equal(!back, head.panelGold.ActiveSelf);
        Assert.Equal(!back, head.panelGem.ActiveSelf);
        Assert.Equal(back, home.panelFooterUI.hidden);
        Assert.Equal(!back, home.mainPannel.GameObject.ActiveSelf);
        Assert.Equal(home.panelTopUI.oldPosition + (back ? BarSlide.DISTANCE : 0f), Y(home.panelTopUI), 3);
    }

    [Fact]
    public void ThreeFullScreensInARowGoWithOneBackPressAndTheBarsAreInPlaceAgain()
    {
        using var rig = new HomeScreenTests.Rig();
        var home = rig.Home;
        Assert.NotNull(home.panelHeadUI);
        Assert.NotNull(home.panelTopUI);
        float headY = Y(home.panelHeadUI), topY = Y(home.panelTopUI);
        BackMode(home, back: false);

        var screens = new[] { Open<Screen>("heroes"), Open<Screen>("hero"), Open<Screen>("skins") };
        rig.Host.Frames(10, 0.05f);                          // started, and the 0.2 s slides done
        Assert.All(screens, s => Assert.False(s.isSetUI));
        Assert.Equal(screens.Select(s => s.GameObject), home.panelHeadUI.objs);
        BackMode(home, back: true);
        // The head bar stays in its place in back mode; the top bar is out above it.
        Assert.Equal(headY, Y(home.panelHeadUI), 3);
        Assert.Equal(topY + BarSlide.DISTANCE, Y(home.panelTopUI), 3);

        PlayerFooterUI.InitTimeSpan = TimeSpan.Zero;
        int asked = RedDotAsks(rig);
        home.panelHeadUI.OnClickBackMain();
        rig.Host.Frames(10, 0.05f);
        Assert.All(screens, s => Assert.True(s.GameObject.IsDestroyed));
        Assert.Empty(home.panelHeadUI.objs);
        Assert.Null(FullScreen.Top());
        Assert.Equal(asked + 1, RedDotAsks(rig));              // the footer asked for the red dots again
        Assert.False(home.panelHeadUI.panelHero.ActiveSelf);
        Assert.Equal(topY, Y(home.panelTopUI), 3);
        BackMode(home, back: false);
        Assert.False(home.OnBackKey());                      // the bare home screen: the quit box's turn
    }

    [Fact]
    public void EscapeGivesBackTheNewestLiveScreenFirstAndTheBarsOnlyWithTheLast()
    {
        using var rig = new HomeScreenTests.Rig();
        var home = rig.Home;
        var first = Open<ScreenWithBack>("settings");
        var gone = Open<Screen>("destroyed elsewhere");
        rig.Host.Frames(1, 0f);
        // Opened over the settings screen with its flag already clear: it only stacks.
        var over = Open<Screen>("language list", CommStaticVariable.PopUp_ThirdHierarchy);
        over.isSetUI = false;
        GameObject.Destroy(gone.GameObject);
        rig.Host.Frames(10, 0.05f);
        Assert.Equal(new[] { first.GameObject, over.GameObject }, home.panelHeadUI.objs);   // the dead entry pruned
        BackMode(home, back: true);

        Assert.True(home.OnBackKey());                       // the language list by the full screens' back
        rig.Host.Frames(10, 0.05f);
        Assert.True(over.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
        BackMode(home, back: true);                          // the settings screen still has the display

        Assert.True(home.OnBackKey());                       // the settings screen by its own back button
        rig.Host.Frames(10, 0.05f);
        Assert.Equal(1, first.backs);
        Assert.True(first.GameObject.IsDestroyed);
        BackMode(home, back: false);
        Assert.False(home.OnBackKey());
    }

    [Fact]
    public void AScreenKeepingItsFlagGivesTheBarsBackOnlyWhenItTookThem()
    {
        using var rig = new HomeScreenTests.Rig();
        var home = rig.Home;
        var never = Open<Screen>("never took");
        never.isSetUI = true;
        never.Enabled = false;                                // does not start, so never takes the bars
        bool flag = never.isSetUI;
        FullScreen.GiveBack(never, ref flag);
        Assert.True(flag);
        rig.Host.Frames(1, 0f);
        Assert.True(never.GameObject.IsDestroyed);

        var took = Open<Screen>("took");
        rig.Host.Frames(10, 0.05f);
        BackMode(home, back: true);
        FullScreen.GiveBack(took, ref took.isSetUI);
        Assert.True(took.isSetUI);
        rig.Host.Frames(10, 0.05f);
        BackMode(home, back: false);
    }

    [Fact]
    public void TheTrophyRoadHidesTheHeadBarAndItsCloseGivesEverythingBack()
    {
        using var rig = new HomeScreenTests.Rig();
        var home = rig.Home;
        var road = RoadToHonorPanel.Show(new List<com.tavrin.message.player.MyWayMsgInfo>(), toCurRank: false);
        rig.Host.Frames(10, 0.05f);
        Assert.False(road.isSetUI);
        Assert.False(home.panelHeadUI.GameObject.ActiveSelf);
        Assert.Equal(new[] { road.GameObject }, home.panelHeadUI.objs);
        Assert.True(home.OnBackKey());
        rig.Host.Frames(10, 0.05f);
        Assert.True(road.GameObject.IsDestroyed);
        Assert.Null(home.roadToHonorPanel);
        Assert.True(home.panelHeadUI.GameObject.ActiveSelf);
        BackMode(home, back: false);
    }
}
