/*
 * Checks the two windows the lessons are made of, without any lesson running. The talk tests press
 * through OnBKClick and count frames to follow typing, delay and end handlers. The spotlight tests
 * place a target on a UI layer, let the opening close onto it over some frames, and then ask the
 * engine's ray cast who would receive a press. Each test starts its own host through Host, and
 * frame counts are chosen against the windows' own timings, so changing a delay or speed there
 * means changing the counts here.
 */
using System.Numerics;
using BeginnerGuide;
using Engine;
using Engine.UI;
using KTUI;
using Table;

namespace Client.Tests.lobby.home;

/// <summary>The guide's talk window and spotlight on a headless host with the shipped content, as the player sees them.</summary>
public class GuideWindowsTests
{
    /// <summary>
    /// Loads the tables before returning, because the talk window takes its text from them by id.
    /// The caller owns the host and disposes it.
    /// </summary>
    private static ClientTestHost Host()
    {
        var host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent, makeServices: ClientServices.CreateDefault);
        TableLoadResult tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des", 0.066f);
        Assert.True(tables.success, tables.Describe());
        host.Frames();
        return host;
    }

    /// <summary>
    /// Two lines take three presses here: one completes the first line, one moves on, and the
    /// second line is left to type itself out, so a single press ends the talk. The handler must
    /// run once, on that last press and not when the text is complete.
    /// </summary>
    [Fact]
    public void APressCompletesTheTypedLineTheNextShowsTheNextLineAndThePressAfterTheLastEndsTheTalk()
    {
        using var host = Host();
        int ended = 0;
        NPCTalkUI ui = NPCTalkUI.ShowTalkUI(new[] { 1100018, 1100001 }, () => ended++, false);
        Assert.True(ui.isShow);
        string first = CommMethod.GetStrLanguage(1100018), second = CommMethod.GetStrLanguage(1100001);
        // A missing text would make the prefix check below pass without showing anything, so the
        // line must have real content.
        Assert.False(string.IsNullOrWhiteSpace(first));
        host.Frames(3, 1f / 60f);
        // typing: at most one character a frame, and the "more" mark only once the line is whole
        Assert.InRange(ui.uiTalkText.text.Length, 1, 3);
        Assert.StartsWith(ui.uiTalkText.text, first);
        Assert.False(ui.uiMoreBtn.ActiveSelf);

        ui.OnBKClick();
        Assert.Equal(first, ui.uiTalkText.text);
        Assert.True(ui.uiMoreBtn.ActiveSelf);
        ui.OnBKClick();
        Assert.Equal(second, ui.showText);
        Assert.False(ui.uiMoreBtn.ActiveSelf);
        // At one character a frame the line needs as many frames as it has characters; two more
        // leave room for the start and for the mark.
        host.Frames(second.Length + 2, 1f / 10f);
        Assert.Equal(second, ui.uiTalkText.text);
        Assert.True(ui.uiMoreBtn.ActiveSelf);
        Assert.Equal(0, ended);
        ui.OnBKClick();
        Assert.Equal(1, ended);
        Assert.False(ui.isShow);
    }

    /// <summary>
    /// Twelve frames at 1/30 s are 0.4 s, still hidden; four more make about 0.53 s, just past the
    /// half second. The replaced talk's handler must never run, so the list ends up holding
    /// "second" alone, after one press.
    /// </summary>
    [Fact]
    public void ADelayedTalkShowsHalfASecondLaterAndANewTalkReplacesTheLinesAndEndOfAnOpenOne()
    {
        using var host = Host();
        var ends = new List<string>();
        NPCTalkUI ui = NPCTalkUI.ShowTalkUI(1100018, () => ends.Add("first"), true);
        Assert.False(ui.isShow);
        host.Frames(12, 1f / 30f);
        Assert.False(ui.isShow);
        host.Frames(4, 1f / 30f);
        Assert.True(ui.isShow);

        // an id without a text shows a single space and is complete at once
        Assert.Same(ui, NPCTalkUI.ShowTalkUI(999_999_999, () => ends.Add("second"), false));
        host.Frames(2);
        Assert.Equal(" ", ui.uiTalkText.text);
        ui.OnBKClick();
        Assert.Equal(new[] { "second" }, ends);
        Assert.False(ui.isShow);
    }

    /// <summary>
    /// The window is shared, so the handler reopens the very one that is closing. It must be hidden
    /// before the handler is called; hiding it afterwards would close the new talk at once.
    /// </summary>
    [Fact]
    public void AnEndHandlerThatShowsTheNextTalkLeavesItShown()
    {
        using var host = Host();
        NPCTalkUI ui = null;
        ui = NPCTalkUI.ShowTalkUI(1100002, () => NPCTalkUI.ShowTalkUI(1100003, null, false), false);
        ui.OnBKClick();
        ui.OnBKClick();
        Assert.True(ui.isShow);
        Assert.Equal(CommMethod.GetStrLanguage(1100003), ui.showText);
    }

    [Fact]
    public void TheSpotlightClosesFromTheWholeScreenOntoTheTargetAndOnlyTheTargetTakesPresses()
    {
        using var host = Host();
        // a target in the HUD layer: a 100 x 60 box 200 right and 100 down of the centre
        var targetObject = new GameObject("Target");
        targetObject.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy), false);
        var target = RectTransform.Of(targetObject);
        target.SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, -100), new Vector2(100, 60));
        host.Frames();

        // Created without a target and hidden, then given one with a 0.1 s delay. Until that has
        // passed the panel is fully transparent with no finger; four frames, about 0.13 s, take it
        // just beyond.
        GuidePannelAnim panel = GuidePannelAnim.Create(null, -1f);
        Assert.Null(panel.target);
        panel.ShowUI(false);
        panel.ResetDelayShow(target, 0.1f);
        Assert.Equal(0f, panel.alpha);
        Assert.False(panel.fingerNode.ActiveSelf);
        host.Frames(4, 1f / 30f);
        Assert.Same(target, panel.target);
        Assert.Equal(1f, panel.alpha);
        Assert.True(panel.fingerNode.ActiveSelf);
        var self = RectTransform.Of(panel.GameObject);
        // a target that takes presses (an image), as a button would
        targetObject.AddComponent<Image>();
        // the opening starts as large as the screen and closes down onto the target
        Assert.True(panel.opening.Width > 100 && panel.opening.Height > 60);
        // Twenty frames, about 0.67 s, let the opening finish closing. It must then match the
        // target's 100 x 60 box to within 1.
        host.Frames(20, 1f / 30f);
        Assert.Equal(100f, panel.opening.Width, 1f);
        Assert.Equal(60f, panel.opening.Height, 1f);

        target.GetScreenBounds(out float x, out float y, out float w, out float h);
        // Screen y grows downwards, so subtracting 40 gives a point above the target, although its
        // placement used -100 to mean down.
        Vector2 inside = new Vector2(x + w / 2, y + h / 2), outside = new Vector2(x - 40, y + h / 2), above = new Vector2(x + w / 2, y - 40);
        // The engine's own ray cast says what a press there would reach: the target inside, the panel elsewhere.
        GameObject Hit(Vector2 p) => EventSystem.Raycast(host.Host.World, p);
        Assert.Same(targetObject, Hit(inside));
        Assert.Same(panel.GameObject, Hit(outside));
        Assert.Same(panel.GameObject, Hit(above));
        Assert.True(RectTransform.Of(panel.fingerNode).ContainsScreenPoint(inside) || Vector2.Distance(RectTransform.Of(panel.fingerNode).ToScreen(Vector2.Zero), inside) < 2f);
        Assert.True(self.Rect.Width > 100);
    }

    /// <summary>
    /// Covers both ways of having no target: null passed in, and a circled object destroyed. The
    /// hole stays drawn where it was, but a press inside it must no longer reach what lies beneath.
    /// </summary>
    [Fact]
    public void WithoutATargetTheDarkPanelKeepsItsHoleAndTakesEveryPress()
    {
        using var host = Host();
        var targetObject = new GameObject("Target");
        targetObject.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy), false);
        targetObject.AddComponent<Image>();
        var target = RectTransform.Of(targetObject);
        target.SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(100, 60));
        host.Frames();
        GuidePannelAnim panel = GuidePannelAnim.Create(target, 0f);
        host.Frames(20, 1f / 30f);
        Rect opening = panel.opening;
        target.GetScreenBounds(out float x, out float y, out float w, out float h);
        var inside = new Vector2(x + w / 2, y + h / 2);
        // First shows that the hole lets the press through, so the later hits on the panel are due
        // to the missing target and not to a bad point.
        Assert.Same(targetObject, EventSystem.Raycast(host.Host.World, inside));

        panel.ResetShow(null);
        host.Frames(5, 1f / 30f);
        Assert.Equal(opening, panel.opening);
        Assert.Same(panel.GameObject, EventSystem.Raycast(host.Host.World, inside));

        // A circled object that goes leaves the panel taking every press too.
        panel.ResetShow(target);
        GameObject.Destroy(targetObject);
        host.Frames(2, 1f / 30f);
        Assert.Same(panel.GameObject, EventSystem.Raycast(host.Host.World, inside));
    }
}
