/*
 * Drives the login poster carousel and the single-poster popup, both fed from the poster list in
 * ActivityManager.Single. Open fills that list before the panel is created, since pages, dots and
 * views are built from it; Swipe, key presses or pointer moves then turn pages, and the tests read
 * which page each view holds, its position and its scale. The views change roles as pages turn, so
 * a test asks PageOf for the page behind adMain, adLeft, adRight or extraObj instead of keeping a
 * view. Time moves only when frames are stepped, so a turn needs enough of them to finish before
 * the next input.
 */
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.activity;
using Client.Tests.lobby.home;
using Engine;
using Engine.UI;
using Home;
using Logic;

namespace Client.Tests.lobby.activity;

/// <summary>
/// The login poster carousel on a headless host with the shipped content: its pages, dots and
/// side views, drags past and short of the threshold, the spare view over five pages, hidden posters,
/// the links (the centre page's, whichever button), the activity screen at a poster's activity, the
/// keys, and the poster list emptied when it goes.
/// </summary>
public class LoginPosterTests
{
    /// <summary>
    /// A new manager for each rig, as the static one would carry posters over from an earlier test.
    /// </summary>
    private static HomeScreenTests.Rig Rig() => new(p => ActivityManager.Single = new ActivityManager());

    /// <summary>
    /// The defaults give a visible poster whose link, 1, closes the carousel; tests override just
    /// what they are about.
    /// </summary>
    private static ActivityPosterMsgInfo Poster(string id, ActivityType type = ActivityType.NORMAL, int link = 1, string image = "poster_1") =>
        new() { id = id, type = type, linkPostion = link, posterImage = image };

    /// <summary>
    /// The list is replaced before the panel opens, because the panel reads it while building. The
    /// panel works on this same list and may remove entries from it, so tests look at the manager
    /// afterwards and not at the posters passed in.
    /// </summary>
    private static LoginAdPanel Open(HomeScreenTests.Rig rig, params ActivityPosterMsgInfo[] posters)
    {
        ActivityManager.Single.ActivityPosterInfo_List.Clear();
        ActivityManager.Single.ActivityPosterInfo_List.AddRange(posters);
        var panel = LobbyScreens.LoginPoster.Open();
        rig.Host.Frames(1, 0f);
        Assert.NotNull(panel);
        return panel;
    }

    /// <summary>A drag of steps, then its end, then the page tweens' time.</summary>
    private static void Swipe(HomeScreenTests.Rig rig, LoginAdPanel panel, params float[] steps)
    {
        panel.OnBeginDrag(new PointerEventData());
        foreach (float dx in steps)
            panel.DragStep(new Vector2(dx, 0f));
        panel.DragEnd();
        // Waits for isCanMove at most 40 frames of 0.05, two seconds, so a carousel that stays
        // locked fails an assertion instead of hanging the run. The eight frames after it, 0.4
        // seconds, also run when the loop ends at once, and let views still moving come to rest.
        for (int i = 0; i < 40 && !panel.isCanMove; i++)
            rig.Host.Frames(1, 0.05f);
        rig.Host.Frames(8, 0.05f);
    }

    private static float X(GameObject v) => v.GetComponent<RectTransform>().AnchoredPosition.X;

    /// <summary>
    /// Anything under 0.6 becomes 0.61 and anything over 1 becomes 1: 0.59 and -2 both give 0.61,
    /// and 1.3 gives 1. Exactly 0.6, the resting scale of a side view, passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.59f, 0.61f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1.3f, 1f)]
    [InlineData(-2f, 0.61f)]
    public void ASideScaleIsClampedJustAboveTheSideScaleAndAtMostOne(float v, float expected) =>
        Assert.Equal(expected, ActivityRules.ClampScale(v), 5);

    /// <summary>
    /// Numbers 2 to 7 name a screen and are the ones with a target. 1 closes, 8 leads to the
    /// activity screen, and 0 and the unlisted 9 lead nowhere; all of these give GoToUI.None.
    /// </summary>
    [Theory]
    [InlineData(0, ActivityRules.PosterLink.Nothing, GoToUI.None)]
    [InlineData(1, ActivityRules.PosterLink.Close, GoToUI.None)]
    [InlineData(2, ActivityRules.PosterLink.GoTo, GoToUI.RecreationGame)]
    [InlineData(3, ActivityRules.PosterLink.GoTo, GoToUI.RankedGameUI)]
    [InlineData(4, ActivityRules.PosterLink.GoTo, GoToUI.ShopUI)]
    [InlineData(5, ActivityRules.PosterLink.GoTo, GoToUI.SkillPackUI)]
    [InlineData(6, ActivityRules.PosterLink.GoTo, GoToUI.HeroUI)]
    [InlineData(7, ActivityRules.PosterLink.GoTo, GoToUI.ChallengeTaskUI)]
    [InlineData(8, ActivityRules.PosterLink.Activity, GoToUI.None)]
    [InlineData(9, ActivityRules.PosterLink.Nothing, GoToUI.None)]
    public void APostersLinkNumberLeadsWhereItSays(int link, ActivityRules.PosterLink what, GoToUI target) =>
        Assert.Equal((what, target), ActivityRules.Link(link));

    /// <summary>
    /// The server's name is taken as a bare file name. A slash, a backslash, a colon or an empty
    /// name gives null instead of a path, so such a name cannot point to another folder.
    /// </summary>
    [Theory]
    [InlineData("poster_1", "UI/LoginAd/Posters/poster_1")]
    [InlineData("../Art/Bg/LOGOUT", null)]
    [InlineData("Posters/poster_1", null)]
    [InlineData("C:poster", null)]
    [InlineData("poster\\1", null)]
    [InlineData("", null)]
    public void AServerNamedPictureComesOnlyFromThePostersFolder(string name, string path) =>
        Assert.Equal(path, ActivityRules.PosterPath(name));

    /// <summary>
    /// Both drags of 300 are longer than a page turn needs, so it is the missing neighbour that
    /// keeps the page, and the view must return to 0.
    /// </summary>
    [Fact]
    public void OnePosterHasOneDotAndIgnoresDragsEitherWay()
    {
        using var rig = Rig();
        var panel = Open(rig, Poster("1"));
        Assert.Single(panel.bottomToggles);
        Assert.True(panel.bottomToggles[0].isOn);
        Assert.Null(panel.adRight);
        Swipe(rig, panel, -300f);
        Swipe(rig, panel, 300f);
        Assert.Equal(0, panel.curPageNum);
        Assert.Equal(0f, X(panel.adMain));
    }

    /// <summary>
    /// The threshold is 170 units, counted over the whole drag and not per step. -100 and -70 add
    /// up to exactly 170 and snap back; -100 and -71 make 171 and turn the page. A side view rests
    /// at 350 from the centre with scale 0.6.
    /// </summary>
    [Fact]
    public void PastTheThresholdTheNextPageComesAndShortOfItTheViewsSnapBack()
    {
        using var rig = Rig();
        var panel = Open(rig, Poster("0"), Poster("1"));
        Assert.Equal(1, panel.PageOf(panel.adRight));
        Assert.Equal((350f, 0.6f), (X(panel.adRight), panel.adRight.Transform.LocalScale.X));

        Swipe(rig, panel, -100f, -70f);                                        // exactly 170
        Assert.Equal(0, panel.curPageNum);
        Assert.Equal((0f, 1f), (X(panel.adMain), panel.adMain.Transform.LocalScale.X));
        Assert.Equal(350f, X(panel.adRight));

        Swipe(rig, panel, -100f, -71f);
        Assert.Equal(1, panel.curPageNum);
        // After the turn the roles have moved on: the former right view is the centre, and page 0
        // stands at the left.
        Assert.Equal(1, panel.PageOf(panel.adMain));
        Assert.Equal(0, panel.PageOf(panel.adLeft));
        Assert.NotNull(panel.extraObj);                                        // two pages: a hidden placeholder
        Assert.False(panel.extraObj.ActiveSelf);
        Assert.True(panel.bottomToggles[1].isOn);
        Assert.False(panel.bottomToggles[0].isOn);

        Swipe(rig, panel, -300f);                                             // the last page goes no further
        Assert.Equal(1, panel.curPageNum);
    }

    /// <summary>
    /// The drag is not ended, so the views stay where the step put them. Half of the 350 distance
    /// gives t = -0.3: the centre shrinks from 1 to 0.7, the right view grows from 0.6 to 0.9 and
    /// moves from 350 to 175. The last check compares two comparisons, so the drawing order must
    /// agree with the scales whichever view is larger.
    /// </summary>
    [Fact]
    public void AMidSwipeScalesTheCentreDownAndTheNextViewUp()
    {
        using var rig = Rig();
        var panel = Open(rig, Poster("0"), Poster("1"), Poster("2"));
        panel.OnBeginDrag(new PointerEventData());
        panel.DragStep(new Vector2(-175f, 0f));
        float t = -175f * 0.6f / 350f;
        Assert.Equal(-175f, X(panel.adMain));
        Assert.Equal(1f - Math.Abs(t), panel.adMain.Transform.LocalScale.X, 4);
        Assert.Equal(175f, X(panel.adRight));
        Assert.Equal(ActivityRules.ClampScale(0.6f - t), panel.adRight.Transform.LocalScale.X, 4);
        // The larger view draws in front.
        Assert.True(panel.adRight.Transform.GetSiblingIndex() > panel.adMain.Transform.GetSiblingIndex() == panel.adRight.Transform.LocalScale.X > panel.adMain.Transform.LocalScale.X);
    }

    /// <summary>
    /// At most four views serve the five pages: centre, two sides and a spare. At the start the
    /// spare holds page 2, the one after the right view. Swiping forward reuses it on the other
    /// side, so at page 3 it holds page 1 and waits at -350, behind the left view.
    /// </summary>
    [Fact]
    public void FivePostersAfterThreeSwipesShowPageThreeWithTwoAndFourBesideAndOneAsSpare()
    {
        using var rig = Rig();
        var panel = Open(rig, Poster("0"), Poster("1"), Poster("2"), Poster("3"), Poster("4"));
        Assert.Equal(5, panel.bottomToggles.Count);
        Assert.Equal(2, panel.PageOf(panel.extraObj));
        for (int i = 0; i < 3; i++)
            Swipe(rig, panel, -200f);
        Assert.Equal(3, panel.curPageNum);
        Assert.Equal((3, 2, 4, 1), (panel.PageOf(panel.adMain), panel.PageOf(panel.adLeft), panel.PageOf(panel.adRight), panel.PageOf(panel.extraObj)));
        Assert.Equal(-350f, X(panel.extraObj));
        Assert.True(panel.bottomToggles[3].isOn);
        // Together with the line before, this proves that the dots of the pages passed on the way
        // were switched off.
        Assert.Equal(1, panel.bottomToggles.Count(t => t.isOn));

        Swipe(rig, panel, 200f);                                              // and back
        Assert.Equal((2, 1, 3), (panel.PageOf(panel.adMain), panel.PageOf(panel.adLeft), panel.PageOf(panel.adRight)));
    }

    /// <summary>
    /// Two hidden posters side by side are the hard case for removing entries during a walk through
    /// the list, because the second slides into the place of the first and is easily skipped.
    /// maxpageNum is the last page's index, so two remaining pages give 1.
    /// </summary>
    [Fact]
    public void HiddenPostersInARowAreBothRemovedFromTheManagersList()
    {
        using var rig = Rig();
        var panel = Open(rig, Poster("0"), Poster("h1", ActivityType.HIDE), Poster("h2", ActivityType.HIDE), Poster("3", (ActivityType)77));
        Assert.Equal(1, panel.maxpageNum);
        Assert.Equal(new[] { "0", "3" }, ActivityManager.Single.ActivityPosterInfo_List.Select(p => p.id));
        Assert.Equal(2, panel.bottomToggles.Count);                          // a page of an unknown kind keeps its dot
        Assert.Null(panel.adRight);                                           // but has no view
    }

    /// <summary>
    /// The side button belongs to page 2, whose link 1 would destroy the panel and empty the list.
    /// The centre is page 0 with link 9, so the panel is merely hidden and all three posters stay.
    /// The true argument lets the search find the button that link 0 has switched off.
    /// </summary>
    [Fact]
    public void LinkZeroHasNoButtonNineOnlyHidesAndASideButtonFollowsTheCentresLink()
    {
        using var rig = Rig();
        var panel = Open(rig, Poster("0", link: 9), Poster("1", link: 0), Poster("2", link: 1));
        Assert.False(panel.adRight.GetComponentInChildren<Button>(true).GameObject.ActiveSelf);
        panel.extraObj.GetComponentInChildren<Button>(true).onClick.Invoke();  // page 2's close, but page 0 is shown
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.IsDestroyed);
        Assert.Equal(3, ActivityManager.Single.ActivityPosterInfo_List.Count);
    }

    /// <summary>
    /// The poster's id doubles as the id of the activity to show. The screen opens before its list
    /// is known, so the wanted activity can be selected only when the reply arrives.
    /// </summary>
    [Fact]
    public void LinkEightOpensTheActivityScreenAtThePostersActivityAndItsClosingBringsTheCarouselBack()
    {
        using var rig = Rig();
        var panel = Open(rig, Poster("b", link: 8), Poster("zz", link: 8));
        panel.adMain.GetComponentInChildren<Button>().onClick.Invoke();
        var screen = panel.activityUI;
        Assert.NotNull(screen);
        Assert.False(panel.GameObject.ActiveSelf);
        var reply = new ActivityListResponse();
        // "a" sits under label 1, where the screen would start by itself, and "b" under label 4,
        // so ending at 4 shows that the poster's id made the choice.
        reply.activityList.Add(new ActivityMsgInfo { id = "a", label = 1, order = 1, isStart = true });
        reply.activityList.Add(new ActivityMsgInfo { id = "b", label = 4, order = 1, isStart = true });
        rig.Fire((int)ProtobufMessageCommand.ActivityListResponse, reply);
        rig.Host.Frames(1, 0f);
        Assert.Equal((4, "b"), (screen.curTopLableId, screen.shown.msgInfo.id));
        screen.OnCloseBtnClick();
        rig.Host.Frames(1, 0f);
        Assert.True(panel.GameObject.ActiveSelf);

        // An id the list lacks: the screen stays on its first tab.
        Swipe(rig, panel, -200f);
        // The swipe has put "zz" in the centre, so this press asks for an activity that the same
        // reply does not contain.
        panel.adMain.GetComponentInChildren<Button>().onClick.Invoke();
        screen = panel.activityUI;
        rig.Fire((int)ProtobufMessageCommand.ActivityListResponse, reply);
        rig.Host.Frames(1, 0f);
        Assert.Equal((1, "a"), (screen.curTopLableId, screen.shown.msgInfo.id));
    }

    [Fact]
    public void LeftAndRightStepAPageAndClosingEmptiesThePosterList()
    {
        using var rig = Rig();
        var panel = Open(rig, Poster("0"), Poster("1"), Poster("2"));
        var input = rig.Host.Host.World.Input;
        // The key is down for one frame, which makes a single press. The 30 frames of 0.05 after
        // the release give the page 1.5 seconds to settle, so the next press does not meet a
        // carousel still in motion.
        void Press(Key k)
        {
            input.SetKey(k, true);
            rig.Host.Frames(1, 0.02f);
            input.SetKey(k, false);
            for (int i = 0; i < 30; i++)
                rig.Host.Frames(1, 0.05f);
        }
        Press(Key.Right);
        Assert.Equal(1, panel.curPageNum);
        // Two more presses from page 1 reach page 2 and then stop there, as it is the last.
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal(2, panel.curPageNum);
        Press(Key.Left);
        Assert.Equal(1, panel.curPageNum);

        panel.CloseBtnClick();
        rig.Host.Frames(1, 0f);
        Assert.True(panel.IsDestroyed);
        Assert.Empty(ActivityManager.Single.ActivityPosterInfo_List);
    }

    /// <summary>
    /// Sends real pointer input instead of calling the drag methods, so it also covers the way from
    /// window pixels to the carousel's units. The centre poster has link 1: if a drag were taken
    /// for a tap, the panel would close.
    /// </summary>
    [Fact]
    public void AMouseDragOnAPosterSwipesInTheContainersUnitsAndAShortOneDoesNot()
    {
        using var rig = Rig();
        var panel = Open(rig, Poster("0", link: 1), Poster("1"), Poster("2"));
        rig.Host.Frames(2, 0.05f);
        var input = rig.Host.Host.World.Input;
        var content = RectTransform.Of(panel.coutent);
        RectTransform.Of(panel.adMain).GetScreenBounds(out float x, out float y, out float w, out float h);
        // A point 30 percent into the poster's bounds, so that the press lands on the poster
        // itself.
        var start = new Vector2(x + w * 0.3f, y + h * 0.3f);
        // The pointer moves in window pixels; the carousel counts the container's units.
        content.ScreenToLocal(start, out var a);
        content.ScreenToLocal(start + new Vector2(-100f, 0f), out var b);
        // Container units covered by 100 pixels. If that were 50, a drag of 120 units would need
        // 120 / 50 * 100 = 240 pixels.
        float unitsPer100 = a.X - b.X;

        // Presses and steps a frame before moving, so the drag starts at the chosen point, then
        // moves in ten equal steps and releases. The later frames let the page come to rest. 120
        // units stay under the threshold of 170 and 260 pass it.
        void Drag(float canvasUnits)
        {
            input.PointerPosition = start;
            input.SetPointer(true);
            rig.Host.Frames(1, 0.02f);
            for (int i = 1; i <= 10; i++)
            {
                input.PointerPosition = start - new Vector2(canvasUnits / unitsPer100 * 100f * i / 10f, 0f);
                rig.Host.Frames(1, 0.02f);
            }
            input.SetPointer(false);
            for (int i = 0; i < 30; i++)
                rig.Host.Frames(1, 0.05f);
        }
        Drag(120f);
        Assert.Equal(0, panel.curPageNum);
        Assert.True(panel.GameObject.ActiveSelf);                          // a drag is no tap of the poster's button
        Drag(260f);
        Assert.Equal(1, panel.curPageNum);
    }

    /// <summary>
    /// The first frame has zero length, so the scale is still 0; ten frames of 0.05 then complete
    /// the growth to 1. The two posters use different pictures, so the change of sprite can be
    /// seen.
    /// </summary>
    [Fact]
    public void TheSinglePosterPopupShowsThePostersInTurnGrowingInAndClosesAfterTheLast()
    {
        using var rig = Rig();
        ActivityManager.Single.ActivityPosterInfo_List.AddRange(new[] { Poster("1", image: "poster_1"), Poster("2", image: "poster_2") });
        var popup = Common.UIScreens.Open<ActivityPoster>(ActivityPoster.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        rig.Host.Frames(1, 0f);
        Assert.Equal(0f, popup.Img_ActivityPoster.Transform.LocalScale.X);
        rig.Host.Frames(10, 0.05f);
        Assert.Equal(1f, popup.Img_ActivityPoster.Transform.LocalScale.X, 3);
        Assert.Same(ActivityRules.PosterSprite("poster_1"), popup.Img_ActivityPoster.sprite);
        popup.OnClick_BtnOK();
        Assert.Same(ActivityRules.PosterSprite("poster_2"), popup.Img_ActivityPoster.sprite);
        // Confirming a poster removes it from the manager's list, so only the one now on screen is
        // left. Confirming that one finds no successor, and the popup closes with the list empty.
        Assert.Equal("2", Assert.Single(ActivityManager.Single.ActivityPosterInfo_List).id);
        popup.OnClick_BtnOK();
        rig.Host.Frames(1, 0f);
        Assert.True(popup.IsDestroyed);
        Assert.Empty(ActivityManager.Single.ActivityPosterInfo_List);
    }
}
