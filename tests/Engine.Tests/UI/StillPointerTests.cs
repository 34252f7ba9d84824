/*
 * Checks that a pointer which never moves still gets enter and exit events when the screen changes
 * beneath it. Two Hover components, on a large panel and on a small one above it, write to one
 * shared log. The test settles the pointer on the centre, clears the log, makes a single change,
 * runs frames and compares the log with the expected events.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A pointer that stays where it is still enters and leaves whatever the screens bring under it or
/// take away: each change of the screens' layout, visibility or hit targets is heard in the next frame.
/// </summary>
public class StillPointerTests
{
    private sealed class Hover : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Log;

        public void OnPointerEnter(PointerEventData e) => Log.Add(GameObject.Name + " enter");

        public void OnPointerExit(PointerEventData e) => Log.Add(GameObject.Name + " exit");
    }

    /// <summary>A hit area that asks a flag of its own besides its rectangle.</summary>
    private sealed class Switchable : Graphic
    {
        /// <summary>
        /// A plain field that tells nobody when it changes, so the new answer is noticed only if
        /// HitTest is asked again while the pointer rests.
        /// </summary>
        public bool Catches = true;

        public override bool HitTest(Vector2 screen) => Catches && base.HitTest(screen);

        protected override void OnPaint(IRenderer renderer, float groupAlpha)
        {
        }
    }

    public enum Change
    {
        Nothing,
        MovedUnder,
        MovedAway,
        ShrunkToNothing,
        Opened,
        Closed,
        Hidden,
        ParentHidden,
        CanvasHidden,
        TargetOff,
        TargetOn,
        GraphicOff,
        GroupLetsThrough,
        SentBehind,
        ReparentedAway,
        OwnHitTestOff,
        AnotherCanvasOpened,
    }

    /// <summary>
    /// Closed, Hidden and ParentHidden expect no "over exit": the component that would log it is
    /// destroyed or inactive by then. CanvasHidden silences both panels for the same reason.
    /// AnotherCanvasOpened logs an exit and no enter, because the cover that takes the pointer has
    /// no Hover.
    /// </summary>
    public static TheoryData<Change, string> Cases => new()
    {
        // what changes while the pointer stays on the panel's centre, the enters and exits that follow
        { Change.Nothing, "" },
        { Change.MovedUnder, "under exit | over enter" },
        { Change.MovedAway, "over exit | under enter" },
        { Change.ShrunkToNothing, "over exit | under enter" },
        { Change.Opened, "under exit | over enter" },
        { Change.Closed, "under enter" },
        { Change.Hidden, "under enter" },
        { Change.ParentHidden, "under enter" },
        { Change.CanvasHidden, "" },
        { Change.TargetOff, "over exit | under enter" },
        { Change.TargetOn, "under exit | over enter" },
        { Change.GraphicOff, "over exit | under enter" },
        { Change.GroupLetsThrough, "over exit | under enter" },
        { Change.SentBehind, "over exit | under enter" },
        { Change.ReparentedAway, "over exit | under enter" },
        { Change.OwnHitTestOff, "over exit | under enter" },
        { Change.AnotherCanvasOpened, "over exit" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStillPointerEntersAndLeavesWhatTheScreensBringUnderItOrTakeAway(Change change, string expected)
    {
        using var ui = new UIKit();
        var log = new List<string>();
        var under = ui.Node("under", size: new Vector2(400, 400));
        under.GameObject.AddComponent<Image>();
        under.GameObject.AddComponent<Hover>().Log = log;
        var group = ui.Node("group", size: new Vector2(400, 400));
        var groupFade = group.GameObject.AddComponent<CanvasGroup>();
        // Moved 400 to the right, the 100 wide panel spans 918 to 1018 and is clear of the pointer
        // at 568, which then rests on "under", spanning 368 to 768.
        var startsAway = change is Change.MovedUnder;
        var over = ui.Node("over", group.Transform, position: startsAway ? new Vector2(400, 0) : Vector2.Zero, size: new Vector2(100, 100));
        Graphic overGraphic = change == Change.OwnHitTestOff ? over.GameObject.AddComponent<Switchable>() : over.GameObject.AddComponent<Image>();
        overGraphic.RaycastTarget = change != Change.TargetOn;
        over.GameObject.AddComponent<Hover>().Log = log;
        if (change == Change.Opened)
            over.GameObject.SetActive(false);
        // A later sibling than "under", so a child that stayed at the centre would still be on
        // top. ReparentedAway therefore depends on "over" moving along with its new parent, to
        // around x 168.
        var elsewhere = ui.Node("elsewhere", size: new Vector2(100, 100), position: new Vector2(-400, 0));
        var otherCanvas = new GameObject("Popup", ui.World);
        otherCanvas.AddComponent<Canvas>();
        var cover = new GameObject("cover", ui.World);
        cover.Transform.SetParent(otherCanvas.Transform);
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>();
        // The popup is built in full and then switched off, so that opening it later is a single
        // change.
        otherCanvas.SetActive(false);

        ui.PointerTo(new Vector2(568, 320));
        // These frames deliver the enter events of the starting layout, which are then cleared so
        // that the log holds just what the change causes.
        ui.Frame(2);
        log.Clear();

        switch (change)
        {
            case Change.MovedUnder: over.AnchoredPosition = Vector2.Zero; break;
            case Change.MovedAway: over.AnchoredPosition = new Vector2(400, 0); break;
            case Change.ShrunkToNothing: over.Transform.LocalScale = Vector3.Zero; break;
            case Change.Opened: over.GameObject.SetActive(true); break;
            // Destroy is used here and not DestroyImmediate, so the removal is left to the frames
            // that follow.
            case Change.Closed: GameObject.Destroy(over.GameObject); break;
            case Change.Hidden: over.GameObject.SetActive(false); break;
            case Change.ParentHidden: group.GameObject.SetActive(false); break;
            case Change.CanvasHidden: ui.Canvas.GameObject.SetActive(false); break;
            case Change.TargetOff: overGraphic.RaycastTarget = false; break;
            case Change.TargetOn: overGraphic.RaycastTarget = true; break;
            case Change.GraphicOff: overGraphic.Enabled = false; break;
            case Change.GroupLetsThrough: groupFade.BlocksRaycasts = false; break;
            // As first sibling the group is drawn and hit before "under", which then lies on top
            // of "over" although nothing has moved.
            case Change.SentBehind: group.Transform.SetAsFirstSibling(); break;
            case Change.ReparentedAway: over.Transform.SetParent(elsewhere.Transform); break;
            case Change.OwnHitTestOff: ((Switchable)overGraphic).Catches = false; break;
            case Change.AnotherCanvasOpened: otherCanvas.SetActive(true); break;
        }
        // More frames than the events need, so an enter or exit that was repeated would show up in
        // the log too.
        ui.Frame(3);
        Assert.Equal(expected, string.Join(" | ", log));
    }
}
