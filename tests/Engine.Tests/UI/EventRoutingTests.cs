/*
 * Checks how clicks, drags, hovers and wheel turns find their way to components, on a small UI
 * that each test builds through UIKit. A test makes its nodes, runs a frame, feeds in pointer
 * input at screen points, then compares what the listeners or a Recorder gathered with the exact
 * list expected, order included. MakeButton supplies buttons whose clicks land in a list, and
 * Recorder serves where the sequence of raw events matters. Screen points have y growing downward
 * while anchored positions have it growing upward, which the arithmetic of the list test depends
 * on.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// Writes every event it gets into one list, so a single comparison checks both which events
    /// came and in what order. Wheel events carry their vertical amount: a wheel of 2 reads "scroll
    /// 2".
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Log = new List<string>();

        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnScroll(PointerEventData e) => Log.Add("scroll " + e.ScrollDelta.Y);
    }

    /// <summary>
    /// The image gives the pointer something to hit, and the listener adds the button's own name,
    /// so the list shows which button was clicked and how often. The position counts from the
    /// middle of the parent: -300 puts the button around x 568 - 300 = 268, covering 168 to 368.
    /// </summary>
    private static (Button Button, List<string> Clicks) MakeButton(UIKit ui, string name, Transform parent = null, Vector2 pos = default)
    {
        var rt = ui.Node(name, parent, position: pos, size: new Vector2(200, 80));
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        var clicks = new List<string>();
        b.onClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    /// <summary>
    /// Middle of the 1136 x 640 screen, where a node given no position of its own sits.
    /// </summary>
    private static readonly Vector2 Centre = new(568, 320);

    [Fact]
    public void TheTopmostHitTargetGetsTheClickAndALabelOnTopPassesItToItsButton()
    {
        using var ui = new UIKit();
        var (_, under) = MakeButton(ui, "under");
        // Made second at the same place, so it lies on top of the first.
        var (over, above) = MakeButton(ui, "over");
        var label = ui.Widget<Text>("label", over.Transform);
        label.Value = "OK";
        ui.Frame();
        ui.Click(Centre);
        Assert.Equal(new[] { "over" }, above);
        Assert.Empty(under);

        // Without its hit-test flag the upper button's image lets the pointer through to the lower one.
        over.GetComponent<Image>().RaycastTarget = false;
        // The label has to let the pointer through too: it is a child of the upper button, so a
        // hit on it would still click that button.
        label.RaycastTarget = false;
        ui.Click(Centre);
        Assert.Equal(new[] { "under" }, under);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameWidget()
    {
        using var ui = new UIKit();
        var (_, left) = MakeButton(ui, "left", pos: new Vector2(-300, 0));
        var (_, right) = MakeButton(ui, "right", pos: new Vector2(300, 0));
        ui.Frame();
        // The press lands at x 268 and the release at x 868, both squarely on a button, so it is
        // the mismatch that keeps both lists empty.
        ui.Down(Centre + new Vector2(-300, 0));
        ui.Up(Centre + new Vector2(300, 0));
        Assert.Empty(left);
        Assert.Empty(right);
    }

    [Fact]
    public void GroupsBlockOrPassInput()
    {
        using var ui = new UIKit();
        var (_, under) = MakeButton(ui, "under");
        var panel = ui.Node("panel", size: new Vector2(400, 400));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var (over, above) = MakeButton(ui, "over", panel.Transform);
        ui.Frame();

        // The flag is set on the panel's group, yet it reaches the button inside, whose state
        // becomes Disabled with nothing set on the button itself.
        group.Interactable = false;
        ui.Click(Centre);
        Assert.Empty(above);
        Assert.Empty(under); // still caught, not passed on
        Assert.Equal(Selectable.State.Disabled, over.CurrentState);

        // Interactable is restored first, so the pass-through seen next comes from BlocksRaycasts
        // alone.
        group.Interactable = true;
        group.BlocksRaycasts = false;
        ui.Click(Centre);
        Assert.Empty(above);
        Assert.Equal(new[] { "under" }, under);
    }

    [Fact]
    public void SwitchingTheEventSystemObjectOffStopsAllInput()
    {
        using var ui = new UIKit();
        var (_, clicks) = MakeButton(ui, "b");
        ui.Frame();
        ui.EventSystemObject.SetActive(false);
        ui.Click(Centre);
        Assert.Empty(clicks);
        ui.EventSystemObject.SetActive(true);
        ui.Click(Centre);
        // Exactly one: the click made while the object was off is dropped, not held back and
        // delivered later.
        Assert.Single(clicks);
    }

    [Fact]
    public void DisablingInputMidPressLetsGo()
    {
        using var ui = new UIKit();
        var rt = ui.Node("r", size: new Vector2(300, 300));
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<Recorder>();
        ui.Frame();
        ui.Down(Centre);
        // A move of 40 is enough to turn the press into a drag and still ends inside the 300-wide
        // node, so the exit in the log comes from the switch-off and not from the move.
        ui.PointerTo(Centre + new Vector2(40, 0));
        ui.EventSystemObject.SetActive(false);
        // Switching off closes what was open: the drag, then the press, then the hover. No click
        // is given, and "end" comes before "up", whereas an ordinary release logs "up" first.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "end", "up", "exit" }, rec.Log);
    }

    [Fact]
    public void ADisabledComponentGetsNoPointerEventsAndTheNextHandlerUpTheTreeTakesThem()
    {
        using var ui = new UIKit();
        var outer = ui.Node("outer", size: new Vector2(400, 400));
        outer.GameObject.AddComponent<Image>();
        var outerRec = outer.GameObject.AddComponent<Recorder>();
        var inner = ui.Node("inner", outer.Transform, size: new Vector2(300, 300));
        inner.GameObject.AddComponent<Image>();
        // Two recorders share one object: the enabled one must get the events although its
        // neighbour is off.
        var on = inner.GameObject.AddComponent<Recorder>();
        var off = inner.GameObject.AddComponent<Recorder>();
        off.Enabled = false;
        ui.Frame();
        ui.PointerTo(Centre);
        ui.World.Input.Wheel = 1;
        ui.Frame();
        // Two steps give two "drag" entries. The end point is 40 from the centre, within the inner
        // node's half-width of 150, so no exit is logged.
        ui.Drag(Centre, Centre + new Vector2(40, 0), steps: 2);
        Assert.Empty(off.Log);
        Assert.Equal(new[] { "enter", "scroll 1", "down", "begin", "drag", "drag", "up", "end" }, on.Log);

        // With every handler of the inner node off, its events go to the outer node's handler.
        on.Enabled = false;
        // Both logs are emptied so that they hold just what arrives after the switch.
        on.Log.Clear();
        outerRec.Log.Clear();
        ui.Click(Centre);
        ui.World.Input.Wheel = 1;
        ui.Frame();
        Assert.Empty(on.Log);
        Assert.Empty(off.Log);
        Assert.Equal(new[] { "down", "up", "click", "scroll 1" }, outerRec.Log);
    }

    [Fact]
    public void EnterDragScrollAndExitReachTheHandler()
    {
        using var ui = new UIKit();
        var rt = ui.Node("r", size: new Vector2(300, 300));
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<Recorder>();
        ui.Frame();
        ui.PointerTo(Centre);
        ui.World.Input.Wheel = 2;
        ui.Frame();
        ui.Drag(Centre, Centre + new Vector2(60, 0), steps: 3);
        // The node spans 418 to 718 across and 170 to 470 down, so the drag's end, 60 from the
        // centre, was still inside and (5, 5) is what brings the exit.
        ui.PointerTo(new Vector2(5, 5));
        Assert.Equal(new[] { "enter", "scroll 2", "down", "begin", "drag", "drag", "drag", "up", "end", "exit" }, rec.Log);
    }

    [Fact]
    public void DraggingAListCancelsTheButtonUnderThePointer()
    {
        using var ui = new UIKit();
        var view = ui.Node("view", size: new Vector2(300, 200));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // With inertia off the content stays where the drag leaves it, so the positions below can
        // be exact.
        scroll.Inertia = false;
        // The height of 0 is replaced by the fitter: ten rows of 50 make 500, which leaves 500 -
        // 200 = 300 to scroll in the view.
        var content = ui.Node("content", view.Transform, anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(300, 0));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        var clicks = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // A copy for each turn: the lambdas would otherwise share the loop variable and all
            // add 10.
            int n = i;
            var row = ui.Node("row" + i, content.Transform, size: new Vector2(300, 50));
            row.GameObject.AddComponent<Image>();
            row.GameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add(n));
        }
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        ui.Frame(2);
        // One is the top of the list and zero the bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Rows start at the view's top (y 220): the second row is under y 295.
        ui.Click(new Vector2(568, 295));
        Assert.Equal(new[] { 1 }, clicks);

        // The pointer goes up 100 and the content follows. The same row is under it at both ends,
        // since 180 / 50 and (80 + 100) / 50 are both 3.6, so press and release share a button and
        // the click is withheld because the drag took over.
        ui.Drag(new Vector2(568, 400), new Vector2(568, 300), steps: 4);
        Assert.Equal(new[] { 1 }, clicks);
        Assert.Equal(100f, content.AnchoredPosition.Y, 1);
        Assert.NotEmpty(positions);
        Assert.Equal(1f - 100f / 300f, scroll.VerticalNormalizedPosition, 3);

        // Dragging far past the end stops at the bottom (clamped).
        ui.Drag(new Vector2(568, 400), new Vector2(568, 0), steps: 4);
        Assert.Equal(300f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // The wheel away from the user scrolls back up, 40 units a notch.
        ui.PointerTo(Centre);
        ui.World.Input.Wheel = 1;
        ui.Frame();
        Assert.Equal(260f, content.AnchoredPosition.Y, 1);
        // One frame uses the wheel turn up. A second notch here would leave the content at 220,
        // and the click below would hit row (75 + 220) / 50 = 5.
        ui.Frame();
        ui.Click(new Vector2(568, 295));
        Assert.Equal(6, clicks[^1]); // the content moved up 260: row (75 + 260) / 50 = 6
        _ = layout;
    }

    [Fact]
    public void TogglesInAGroupAndAllowAllOff()
    {
        using var ui = new UIKit();
        var groupObj = ui.Node("tabs", size: new Vector2(600, 100));
        var group = groupObj.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var rt = ui.Node("t" + i, groupObj.Transform, position: new Vector2(-200 + i * 200, 0));
            rt.GameObject.AddComponent<Image>();
            var check = ui.Widget<Image>("check", rt.Transform);
            // The tick lies over the toggle's image; kept out of hit tests, it leaves that image
            // as the target.
            check.RaycastTarget = false;
            var t = rt.GameObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            int n = i;
            t.onValueChanged.AddListener(on => changes.Add(n + (on ? "+" : "-")));
            toggles[i] = t;
        }
        // The listeners are already attached, so a change made from code is recorded too, as "0+".
        toggles[0].isOn = true;
        ui.Frame();
        ui.Click(new Vector2(568 + 200, 320));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // The toggle that loses its place reports before the one that takes it.
        Assert.Equal(new[] { "0+", "0-", "2+" }, changes);
        Assert.False(toggles[0].Graphic.Enabled);
        Assert.True(toggles[2].Graphic.Enabled);

        // Without allow-all-off the last one stays on; with it, it goes off.
        ui.Click(new Vector2(568 + 200, 320));
        Assert.True(toggles[2].isOn);
        group.AllowSwitchOff = true;
        ui.Click(new Vector2(568 + 200, 320));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SliderFollowsThePointerAndDrivesItsFill()
    {
        using var ui = new UIKit();
        var rt = ui.Node("slider", size: new Vector2(400, 30));
        rt.GameObject.AddComponent<Image>();
        var fill = ui.Node("fill", rt.Transform);
        fill.Stretch();
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.FillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        ui.Frame();
        // The track runs from x 368 to 768, so the press at 468 is 2.5 of 10, the middle step at
        // 568 is 5 and the end at 668 is 7.5. With whole numbers both halves go up, to 3 and 8.
        ui.Drag(new Vector2(368 + 100, 320), new Vector2(368 + 300, 320), steps: 2);
        Assert.Equal(8f, slider.Value);
        Assert.Equal(new[] { 3f, 5f, 8f }, values);
        ui.Frame();
        fill.GetScreenBounds(out float l, out _, out float w, out _);
        // A value of 8 out of 10 over 400 pixels fills 320, starting at the track's left edge.
        Assert.Equal((368f, 320f), (l, w));
    }
}
