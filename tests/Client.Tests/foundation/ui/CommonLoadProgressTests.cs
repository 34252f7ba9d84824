/*
 * Follows the load-progress panel behind the shared CommonLoadProgressLogic instance as it is
 * made, filled, shown, hidden and remade. The tests open a UIScene or a ClientTestHost before they
 * reach for the instance, because the panel hangs under the UI root. The logic tracks isActive
 * apart from the panel, so it keeps working when the panel was destroyed or could not be made.
 */
using CommonUI;
using Engine;
using Logic;

namespace Client.Tests.foundation.ui;

public class CommonLoadProgressTests
{
    /// <summary>
    /// Nothing here calls Show: reaching for the instance and its progressPanel is enough to have a
    /// panel, and it must start hidden.
    /// </summary>
    [Fact]
    public void FirstUseMakesTheHiddenPanelOnLayerSix()
    {
        using var scene = new UIScene();
        var logic = CommonLoadProgressLogic.instance;
        Assert.Same(logic, CommonLoadProgressLogic.instance);
        var panel = logic.progressPanel;
        Assert.NotNull(panel);
        Assert.Same(scene.Layer(6), panel.Transform.Parent);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(logic.isActive);
    }

    [Fact]
    public void SetProgressBeforeShowFillsTheHiddenPanelAndShowResetsIt()
    {
        using var scene = new UIScene();
        var logic = CommonLoadProgressLogic.instance;
        logic.SetProgress(0.5f);
        var panel = logic.progressPanel;
        Assert.False(panel.GameObject.ActiveSelf);
        // The full bar is 512 wide, so 0.5 gives 256; the height of 35 does not follow the
        // fraction.
        Assert.Equal(256f, panel.progressWidth);
        Assert.Equal(35f, Engine.UI.RectTransform.Of(panel.__imgProgress.GameObject).sizeDelta.Y);

        logic.Show("");
        Assert.True(logic.isActive);
        Assert.True(panel.GameObject.ActiveSelf);
        // Show empties the bar again, so a fraction set before it is lost and has to be set once
        // more afterwards.
        Assert.Equal(0f, panel.progressWidth);
        Assert.Equal("", panel.__txtFileDesc.Value);

        logic.SetProgress(1f);
        Assert.Equal(512f, panel.progressWidth);
        // The bar may also shrink: after a full 512, a fraction of 0.25 takes it back to 128.
        logic.SetProgress(0.25f);
        Assert.Equal(128f, panel.progressWidth);
    }

    /// <summary>
    /// Fractions are held to the range 0 to 1 before they become a width. NaN needs its own row
    /// because it compares false with any number, so a clamp built from plain comparisons could let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 512f)]
    [InlineData(float.NaN, 0f)]
    public void FractionsOutsideTheBarStayInsideIt(float progress, float width)
    {
        using var scene = new UIScene();
        var logic = CommonLoadProgressLogic.instance;
        logic.Show("");
        logic.SetProgress(progress);
        Assert.Equal(width, logic.progressPanel.progressWidth);
    }

    [Fact]
    public void HideTwiceOrBeforeShowLeavesThePanelHidden()
    {
        using var scene = new UIScene();
        var logic = CommonLoadProgressLogic.instance;
        logic.Hide();
        Assert.False(logic.isActive);
        Assert.False(logic.progressPanel.GameObject.ActiveSelf);
        logic.Show("tip");
        Assert.Equal("tip", logic.progressPanel.__txtFileDesc.Value);
        logic.Hide();
        logic.Hide();
        Assert.False(logic.isActive);
        Assert.False(logic.progressPanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void ShowRemakesADestroyedPanel()
    {
        using var scene = new UIScene();
        var logic = CommonLoadProgressLogic.instance;
        var first = logic.progressPanel;
        GameObject.DestroyImmediate(first.GameObject);
        // DestroyImmediate takes effect without a frame, and progressPanel then reads as null
        // instead of handing out the dead panel. It is the later Show that puts a new one on the
        // same layer.
        Assert.Null(logic.progressPanel);
        logic.SetProgress(0.5f); // nothing to fill, and no failure
        logic.Show("");
        var second = logic.progressPanel;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Same(scene.Layer(6), second.Transform.Parent);
    }

    [Fact]
    public void WithoutAUIRootTheLogicStillTracksWhetherItIsShowing()
    {
        using var host = new ClientTestHost();
        using var capture = PlatformLog.Capture();
        // The UI root goes before the first use of the instance, as a panel could otherwise be
        // made under it. The missing panel is reported as a logged error, not an exception.
        GameObject.DestroyImmediate(host.Root.uiRoot);
        var logic = CommonLoadProgressLogic.instance;
        logic.Show("");
        logic.SetProgress(0.5f);
        Assert.True(logic.isActive);
        Assert.Null(logic.progressPanel);
        logic.Hide();
        Assert.False(logic.isActive);
        Assert.True(capture.Contains(LogLevel.Error, "load-progress panel"));
    }
}
