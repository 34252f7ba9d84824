/*
 * Builds small node trees with UIKit, runs its layout and compares the resulting screen rectangles
 * with numbers worked out by hand. The canvas is 1136 x 640, so an unmoved, centred node has its
 * middle at (568, 320). Anchors, pivots and positions count y upwards, while screen bounds count
 * it downwards from the top. Bounds hold what the last layout left, so a test lays out again after
 * a change before it reads them. The last test lays out two hosts on two threads, and a pair of
 * events fixes the order in which they meet.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    // Screen rectangles (left, top, width, height) in window pixels of a 100 x 50 node under a 1136 x 640 canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 518f, 295f)] // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f)] // top-left anchor, top-left pivot
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f, 1036f, 590f)] // bottom-right anchor and pivot
    [InlineData(0f, 1f, 0.5f, 0.5f, 0f, 0f, -50f, -25f)] // pivot centred on the top-left corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 528f, 275f)] // moved right 10, up 20
    public void AnchorsAndPivotsPlaceTheRectangle(float ax, float ay, float px, float py, float x, float y, float left, float top)
    {
        using var ui = new UIKit();
        // Left is ax * 1136 + x - px * 100 and top is (1 - ay) * 640 - y - (1 - py) * 50. The
        // moved case gives 568 + 10 - 50 = 528 and 320 - 20 - 25 = 275: a positive y lowers the
        // top.
        var rt = ui.Node("n", anchor: new Vector2(ax, ay), pivot: new Vector2(px, py), position: new Vector2(x, y), size: new Vector2(100, 50));
        ui.Layout();
        rt.GetScreenBounds(out float l, out float t, out float w, out float h);
        Assert.Equal(left, l, 3);
        Assert.Equal(top, t, 3);
        Assert.Equal(100f, w, 3);
        Assert.Equal(50f, h, 3);
    }

    [Fact]
    public void StretchedNodesFollowTheParentAndNestedPlacementComposes()
    {
        using var ui = new UIKit();
        var panel = ui.Node("panel", size: new Vector2(400, 200));
        var inner = ui.Node("inner", panel.Transform);
        // The insets leave 400 - 10 - 30 = 360 across and 200 - 20 - 40 = 140 down.
        inner.Stretch(10, 20, 30, 40);
        // Pinned by its own top-right corner to that of the inner node, whose right edge is 378 +
        // 360 = 738, so its left is 738 - 10 = 728. This holds only if the inner node is placed
        // before its child.
        var corner = ui.Node("corner", inner.Transform, anchor: new Vector2(1, 1), pivot: new Vector2(1, 1), size: new Vector2(10, 10));
        ui.Layout();
        inner.GetScreenBounds(out float l, out float t, out float w, out float h);
        // The panel spans 368..768 x 220..420; the inset is 10 left, 20 bottom, 30 right, 40 top.
        Assert.Equal((378f, 260f, 360f, 140f), (l, t, w, h));
        corner.GetScreenBounds(out l, out t, out _, out _);
        Assert.Equal((728f, 260f), (l, t));
    }

    [Fact]
    public void AHiddenNodeIsPlacedWhereItWouldBeShownNotWhereItLastWas()
    {
        using var ui = new UIKit();
        var panel = ui.Node("panel", size: new Vector2(400, 200));
        var hiddenBranch = ui.Node("branch", panel.Transform, anchor: new Vector2(0, 0), pivot: new Vector2(0, 0), position: new Vector2(10, 10), size: new Vector2(100, 60));
        var leaf = ui.Node("leaf", hiddenBranch.Transform, anchor: new Vector2(1, 1), pivot: new Vector2(1, 1), size: new Vector2(20, 10));
        // The scale works around the top-right pivot, so the leaf covers 40 x 20 on screen and
        // grows left and down. The placed bounds must take this in as well as the offsets.
        leaf.Transform.LocalScale = new Vector3(2, 2, 1);
        var never = ui.Node("never", panel.Transform, anchor: new Vector2(1, 0), pivot: new Vector2(1, 0), size: new Vector2(30, 30));
        // Hidden before the first layout, so no earlier placement exists for the query to fall
        // back on.
        never.GameObject.SetActive(false);
        ui.Layout();
        // never laid out: its own rectangle is still the default one
        never.GetScreenBounds(out float l, out float t, out _, out _);
        Assert.Equal((-50f, -50f), (l, t));
        never.GetPlacedScreenBounds(out l, out t, out float w, out float h);
        // the panel spans 368..768 x 220..420: its bottom-right corner
        Assert.Equal((738f, 390f, 30f, 30f), (l, t, w, h));

        // The branch spans 378..478 x 350..410, so the leaf is shown at (438, 350), 40 x 20.
        leaf.GetScreenBounds(out float shownL, out float shownT, out float shownW, out float shownH);
        // The branch is hidden before its panel moves, so the layout that follows leaves the
        // leaf's own rectangle behind and only the placed bounds can tell the new position.
        hiddenBranch.GameObject.SetActive(false);
        panel.AnchoredPosition = new Vector2(-100, 50);
        ui.Layout();
        leaf.GetPlacedScreenBounds(out l, out t, out w, out h);
        // The panel went 100 left and 50 up, and up means a smaller top: (338, 300) with the size
        // unchanged.
        Assert.Equal((shownL - 100f, shownT - 50f, shownW, shownH), (l, t, w, h));
        // Shown and laid out for real, the leaf must land exactly where the query said while it
        // was hidden.
        hiddenBranch.GameObject.SetActive(true);
        ui.Layout();
        leaf.GetScreenBounds(out float nowL, out float nowT, out _, out _);
        Assert.Equal((nowL, nowT), (l, t));
        // For a node that is shown, the two queries must agree.
        leaf.GetPlacedScreenBounds(out float placedL, out _, out _, out _);
        Assert.Equal(nowL, placedL);
    }

    [Fact]
    public void ScaleAndRotationApplyAroundThePivot()
    {
        using var ui = new UIKit();
        var rt = ui.Node("n", size: new Vector2(100, 20));
        // Doubled around its centre, 100 x 20 becomes 200 x 40, from 568 - 100 = 468 and 320 - 20
        // = 300.
        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.Layout();
        rt.GetScreenBounds(out float l, out float t, out float w, out float h);
        Assert.Equal((468f, 300f, 200f, 40f), (l, t, w, h));
        // The scale is undone first, so that the next numbers come from the rotation alone.
        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalEulerZ = 90;
        ui.Layout();
        rt.GetScreenBounds(out l, out t, out w, out h);
        Assert.Equal(20f, w, 2);
        Assert.Equal(100f, h, 2);
        // Turned upright, the node spans 558..578 x 270..370. This point is inside only when
        // turned and the next one only when not, so a hit test that ignored the rotation would
        // fail both.
        Assert.True(rt.ContainsScreenPoint(new Vector2(568, 360)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(610, 320)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 5f, 10f)]
    [InlineData(TextAnchor.UpperCenter, 45f, 10f)]
    [InlineData(TextAnchor.MiddleRight, 85f, 10f)]
    public void VerticalGroupStacksChildrenTopDown(TextAnchor align, float firstLeft, float firstTop)
    {
        using var ui = new UIKit();
        var list = ui.Node("list", anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(200, 400));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // Leaves 200 - 5 - 5 = 190 across and 400 - 10 = 390 down. A child 110 wide then starts at
        // 5, at 5 + 80 / 2 = 45, or at 5 + 80 = 85.
        group.Padding = new Padding(5, 5, 10, 0);
        group.Spacing = 4;
        group.ChildAlignment = align;
        var a = ui.Node("a", list.Transform, size: new Vector2(110, 30));
        var b = ui.Node("b", list.Transform, size: new Vector2(110, 50));
        // Stands between b and c but is switched off, so it must add neither its 70 nor a spacing.
        var hidden = ui.Node("hidden", list.Transform, size: new Vector2(110, 70));
        hidden.GameObject.SetActive(false);
        var c = ui.Node("c", list.Transform, size: new Vector2(110, 20));
        ui.Layout();
        ui.Layout();
        a.GetScreenBounds(out float l, out float t, out _, out _);
        b.GetScreenBounds(out _, out float tb, out _, out _);
        c.GetScreenBounds(out _, out float tc, out _, out float hc);
        // The attribute's 10 does not hold for middle alignment: the three shown children and two
        // gaps take 108, so the first starts at 10 + (390 - 108) / 2 = 151.
        if (align == TextAnchor.MiddleRight)
            firstTop = 10 + (390 - (30 + 4 + 50 + 4 + 20)) / 2f;
        Assert.Equal(firstLeft, l, 2);
        Assert.Equal(firstTop, t, 2);
        Assert.Equal(firstTop + 34, tb, 2);
        // The third child starts 30 + 4 + 50 + 4 = 88 below the first, which leaves no room for
        // the hidden one.
        Assert.Equal(firstTop + 88, tc, 2);
        Assert.Equal(20f, hc, 2);
    }

    [Fact]
    public void HorizontalGroupControlsAndExpandsChildren()
    {
        using var ui = new UIKit();
        var row = ui.Node("row", anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(300, 50));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        // With control on, the group sets the children's sizes from their preferred ones, and
        // force expand then hands out what is left over.
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = true;
        var a = ui.Node("a", row.Transform);
        var b = ui.Node("b", row.Transform);
        var pref = b.GameObject.AddComponent<LayoutElement>();
        pref.PreferredWidth = 100;
        a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 60;
        ui.Layout();
        a.GetScreenBounds(out float la, out _, out float wa, out float ha);
        b.GetScreenBounds(out float lb, out _, out float wb, out _);
        // 300 - 10 spacing - 160 preferred = 130 extra, shared equally.
        Assert.Equal((0f, 125f, 50f), (la, wa, ha));
        // Each child gains 65: the first is 60 + 65 = 125 wide, and the second starts after the
        // gap at 135 and is 100 + 65 = 165 wide.
        Assert.Equal((135f, 165f), (lb, wb));
    }

    [Fact]
    public void GridFillsRowsAndFitterSizesContent()
    {
        using var ui = new UIKit();
        // The height starts at 0 and has to come from the fitter. In 330, three columns need 3 *
        // 100 + 2 * 10 = 320, while a fourth would need 430.
        var content = ui.Node("content", anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(330, 0));
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 40);
        grid.Spacing = new Vector2(10, 5);
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 7; i++)
            cells.Add(ui.Node("c" + i, content.Transform));
        ui.Layout();
        // Three columns fit in 330; seven cells make three rows: 3*40 + 2*5.
        Assert.Equal(130f, content.Rect.Height, 2);
        cells[4].GetScreenBounds(out float l, out float t, out float w, out float h);
        // Cell 4 is the second in the second row: one step of 100 + 10 across and one of 40 + 5
        // down.
        Assert.Equal((110f, 45f, 100f, 40f), (l, t, w, h));
        cells[6].GetScreenBounds(out l, out t, out _, out _);
        Assert.Equal((0f, 90f), (l, t));
    }

    [Fact]
    public void FitterSizesToTextAndNestedGroups()
    {
        using var ui = new UIKit();
        var column = ui.Node("column", anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(200, 0));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = true;
        group.Spacing = 2;
        group.Padding = new Padding(0, 0, 3, 3);
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The 10 given as height is replaced by the text's preferred height, because the group
        // controls its children's heights.
        var label = ui.Node("label", column.Transform, size: new Vector2(200, 10)).GameObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Value = "one two three four five six"; // 27 narrow characters at 10 px: two lines in 200
        // Names no preferred height, yet must keep its 30 and count towards the column's.
        var fixedRow = ui.Node("row", column.Transform, size: new Vector2(200, 30));
        ui.Layout();
        ui.Layout();
        Assert.Equal(2, label.LineCount);
        // Two lines at font size 20 take 25 each.
        Assert.Equal(50f, label.RectTransform.Rect.Height, 2);
        Assert.Equal(3 + 50 + 2 + 30 + 3, column.Rect.Height, 2);
        var widthFit = ui.Node("w", size: new Vector2(10, 30));
        var t = widthFit.GameObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Value = "abcd中文";
        widthFit.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Layout();
        // Each of the four Latin letters takes half the font size and each of the two Chinese
        // characters all of it, 80 together; the starting width of 10 is overwritten.
        Assert.Equal(4 * 10 + 2 * 20, widthFit.Rect.Width, 2);
        _ = fixedRow;
    }

    /// <summary>A graphic whose placement pass can be held, to stop a layout halfway through a mask.</summary>
    private sealed class HeldGraphic : Graphic
    {
        /// <summary>
        /// Both events stay null until the test sets them, and until then the placement pass goes
        /// straight through.
        /// </summary>
        public ManualResetEventSlim inside;
        public ManualResetEventSlim release;

        internal override void PrepareLayout(IGlyphSource glyphs)
        {
            if (inside == null)
                return;
            // Signals first and waits second: the other thread learns that this layout is now
            // inside the mask, and the layout stays there until released.
            inside.Set();
            release.Wait();
        }

        protected override void OnPaint(IRenderer renderer, float groupAlpha)
        {
        }
    }

    [Fact]
    public void AListMaskBeingLaidOutOnOneThreadHidesNothingOfAnotherHostsLayout()
    {
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Carries a failure over to the test's thread, since an exception left unhandled on a
        // plain thread would end the whole process.
        Exception failed = null;
        var other = new Thread(() =>
        {
            try
            {
                // A scrolled list's mask in the middle of the window, whose layout stops inside it.
                using var ui = new UIKit();
                var mask = ui.Node("Mask", size: new Vector2(100, 100));
                mask.GameObject.AddComponent<RectMask2D>().SkipOutside = true;
                var held = ui.Widget<HeldGraphic>("Row", mask.Transform);
                // Runs through unheld because the events are not set yet; only the layout after it
                // stops inside the mask.
                ui.Layout();
                (held.inside, held.release) = (inside, release);
                ui.Layout();
            }
            catch (Exception e)
            {
                failed = e;
                // Set on failure too, or the test's thread would wait for a signal that never
                // comes.
                inside.Set();
            }
        });
        other.Start();
        try
        {
            using var ui = new UIKit();
            // Spans 68..268 across, while the other host's mask covers only 518..618. Had the
            // mask's state leaked between threads, this button would count as out of view.
            var button = ui.Node("Button", position: new Vector2(-400, 0), size: new Vector2(200, 80));
            button.GameObject.AddComponent<Image>();
            int clicks = 0;
            button.GameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
            ui.Frame();
            // From here until the release, the other thread stands still in the middle of its
            // mask's layout.
            inside.Wait();
            Assert.Null(failed);

            // Far outside the other host's mask, on a canvas of its own: still laid out and hit.
            ui.Click(new Vector2(568 - 400, 320));
            // The click went to (168, 320), the button's centre.
            Assert.False(button.OutOfView);
            Assert.Equal(1, clicks);
        }
        finally
        {
            // Released before the join, and in the finally block, so that a failed assertion
            // cannot leave the join waiting for a held thread. Joining also keeps the events from
            // being disposed while that thread still uses them.
            release.Set();
            other.Join();
        }
        // Checked again after the join, to catch a failure in the part of the layout that ran
        // after the release.
        Assert.Null(failed);
    }
}
