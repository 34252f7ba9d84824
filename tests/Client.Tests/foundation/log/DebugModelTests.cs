/*
 * Exercises the debug window and its line list against a fresh UIScene per test. OpenWindow turns
 * debug mode on, creates the window and runs a frame; the tests then feed it log lines, pings,
 * button clicks and hand-made pointer events. Flags, counts and positions are read straight after
 * an event, while labels and the visibility of the log view are read after scene.Frames. The lines
 * sit in the static DebugModel.mLines, reached through the type and not through a window.
 */
using System.Numerics;
using Client.Tests.foundation.ui;
using Common;
using Engine;
using Engine.UI;

namespace Client.Tests.foundation.log;

public class DebugModelTests
{
    private static PointerEventData At(Vector2 screen) => new PointerEventData { Position = screen };

    /// <summary>
    /// Debug mode is set before Create, and one frame runs before the window is handed over, so
    /// callers start from a window that has been through a frame.
    /// </summary>
    private static DebugModel OpenWindow(UIScene scene)
    {
        scene.Root.debugMode = true;
        var window = DebugModel.Create();
        Assert.NotNull(window);
        scene.Frames(1);
        return window;
    }

    /// <summary>
    /// Calls the button's click handler directly, with no frame between presses, so a whole run of
    /// presses falls within one frame.
    /// </summary>
    private static void Press(DebugModel window, int times)
    {
        var button = window.Transform.Find("BtnShowClose").GameObject.GetComponent<Button>();
        for (int i = 0; i < times; i++)
            button.OnPointerClick(new PointerEventData());
    }

    [Fact]
    public void WithDebugModeOffNothingIsKeptAndNoWindowExists()
    {
        using var scene = new UIScene();
        DebugModel.Log("登录 user");
        DebugModel.Log("another");
        Assert.Empty(DebugModel.mLines);
        Assert.Null(scene.Layer(6).GameObject.GetComponentInChildren<DebugModel>());
    }

    [Fact]
    public void WithDebugModeOnLinesAreKeptInOrderUntilClear()
    {
        using var scene = new UIScene();
        var window = OpenWindow(scene);
        DebugModel.Log("first");
        DebugModel.Log("second");
        Assert.Equal(new[] { "first", "second" }, DebugModel.mLines);

        Press(window, DebugModel.SHOW_CLOSE_PRESS_COUNT);
        scene.Frames(1);
        var gui = window.logGUI;
        Assert.True(gui.ActiveInHierarchy);
        // Each line is followed by \r\n, the last one too, so two lines give two line ends.
        Assert.Equal("first\r\nsecond\r\n", window.logText.Value);

        // The list is drawn over the layer, not inside the window.
        Assert.Same(scene.Layer(6), gui.Transform.Parent);
        var clear = gui.Transform.Find("Clear").GameObject;
        Assert.Equal(new Vector2(200, 30), RectTransform.Of(clear).rect.Size);
        clear.GetComponent<Button>().OnPointerClick(new PointerEventData());
        // The list is empty as soon as the click returns; the label is checked only after the next
        // frame.
        Assert.Empty(DebugModel.mLines);
        scene.Frames(1);
        Assert.Equal(string.Empty, window.logText.Value);

        // Lines after the clear are kept again; turning debug mode off keeps no more.
        DebugModel.Log("third");
        scene.Root.debugMode = false;
        DebugModel.Log("dropped");
        // Turning debug mode off stops new lines but does not empty the list, so "third" is still
        // there.
        Assert.Equal(new[] { "third" }, DebugModel.mLines);
    }

    [Fact]
    public void OnlyAChangedPingAddsALineAndUpdatesTheLabel()
    {
        using var scene = new UIScene();
        var window = OpenWindow(scene);
        Assert.Empty(DebugModel.mLines); // the measured ping starts at the window's 0

        scene.Root.tcppingv = 42;
        scene.Frames(3);
        // Three frames with the same ping give one line: the first sees 0 become 42, the next two
        // see no change.
        Assert.Equal(new[] { "消息ping=42ms" }, DebugModel.mLines);
        Assert.Equal("42ms", window.ping.Value);
        Assert.Equal(42, window.pingValue);

        scene.Root.tcppingv = 42;
        scene.Frames(2);
        Assert.Single(DebugModel.mLines);

        scene.Root.tcppingv = 7;
        scene.Frames(1);
        scene.Root.tcppingv = 42;
        scene.Frames(1);
        // A ping is compared with the one just before it, not with all seen so far, so 42 is
        // logged again after 7.
        Assert.Equal(new[] { "消息ping=42ms", "消息ping=7ms", "消息ping=42ms" }, DebugModel.mLines);
    }

    [Fact]
    public void ShowHideNeedsItsPressesInARowAndADragRestartsTheCount()
    {
        using var scene = new UIScene();
        var window = OpenWindow(scene);
        int n = DebugModel.SHOW_CLOSE_PRESS_COUNT;

        Press(window, n - 1);
        Assert.False(window.isFlag);
        // The pointer starts on the window's own anchor point, turned into screen coordinates as a
        // real pointer event would carry it.
        var start = scene.Canvas.RectTransform.ToScreen(window.myRect.anchoredPosition);
        window.OnBeginDrag(At(start));
        window.OnDrag(At(start + new Vector2(10, 10)));
        window.OnEndDrag(At(start + new Vector2(10, 10)));
        Assert.Equal(0, window.count);

        // Had the drag left the earlier n - 1 presses counted, the first press here would complete
        // the run. Only the press after these n - 1 may flip the flag.
        Press(window, n - 1);
        Assert.False(window.isFlag);
        Press(window, 1);
        Assert.True(window.isFlag);
        // Reaching the limit also sets the count back to 0, so hiding the view again takes another
        // full n presses.
        Assert.Equal(0, window.count);
        scene.Frames(1);
        Assert.True(window.logGUI.ActiveSelf);

        Press(window, n);
        Assert.False(window.isFlag);
        scene.Frames(1);
        Assert.False(window.logGUI.ActiveSelf);
    }

    [Fact]
    public void DraggingMovesTheWindowByThePointerKeepingTheGrabOffset()
    {
        using var scene = new UIScene();
        var window = OpenWindow(scene);
        var canvas = scene.Canvas.RectTransform;
        var before = window.myRect.anchoredPosition;
        // One canvas unit is s screen pixels, so pointer moves are multiplied by s to give whole
        // canvas units in the expected positions.
        float s = scene.Canvas.ScaleFactor;

        // Grab 15 units right of and 5 below the window's anchor point; screen y runs downwards.
        var grab = canvas.ToScreen(before + new Vector2(15, -5));
        window.OnBeginDrag(At(grab));
        // The offset is window minus pointer: before - (before + (15, -5)) = (-15, 5). Adding it
        // to a later pointer position gives the window's new position.
        Assert.Equal(new Vector2(-15, 5), window.offset, new Vec2Comparer());
        window.OnDrag(At(grab + new Vector2(100 * s, 40 * s)));
        Assert.Equal(before + new Vector2(100, -40), window.myRect.anchoredPosition, new Vec2Comparer());
        // Moves count from the grab point, not from the last drag event: after (100, -40) this one
        // gives (-30, 0), not (70, -40).
        window.OnDrag(At(grab + new Vector2(-30 * s, 0)));
        Assert.Equal(before + new Vector2(-30, 0), window.myRect.anchoredPosition, new Vec2Comparer());
        window.OnEndDrag(At(grab));
        Assert.Equal(Vector2.Zero, window.offset);
        // The drag ends with the pointer back at the grab point, yet the window stays at the last
        // OnDrag position. Ending a drag clears the offset and moves nothing.
        Assert.Equal(before + new Vector2(-30, 0), window.myRect.anchoredPosition, new Vec2Comparer());
    }

    [Fact]
    public void SwitchingDebugModeOnKeepsLinesFromThenOnAndOpensTheWindow()
    {
        using var scene = new UIScene();
        DebugModel.Log("before");
        // This one call both sets the root's debugMode and returns the window. "before" was logged
        // while the mode was off, so it does not turn up in the list later.
        var window = DebugModel.SwitchOnDebugMode();
        Assert.True(scene.Root.debugMode);
        Assert.NotNull(window);
        Assert.Same(scene.Layer(6), window.Transform.Parent);
        DebugModel.Log("after");
        Assert.Equal(new[] { "after" }, DebugModel.mLines);
    }

    [Fact]
    public void WindowIsMadeOnLayerSixAndTakesItsRectangles()
    {
        using var scene = new UIScene();
        var window = OpenWindow(scene);
        Assert.Same(scene.Layer(6), window.Transform.Parent);
        Assert.Same(RectTransform.Of(window.GameObject), window.myRect);
        Assert.Same(RectTransform.Of(scene.Layer(6).GameObject), window.canvas);
        Assert.False(window.isFlag);
        Assert.False(window.logGUI.ActiveSelf);
    }

    /// <summary>
    /// Converting to screen coordinates and back leaves small float errors, so positions closer
    /// than 0.001 count as equal. The constant hash keeps the comparer's contract: two vectors that
    /// count as equal can't have different hashes.
    /// </summary>
    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
