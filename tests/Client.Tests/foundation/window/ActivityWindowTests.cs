/*
 * Opens four activity screens one after another in the same rendered client and judges each by
 * comparing a screenshot with one blank frame captured at the start. Share measures how much of an
 * object's rectangle differs between two captures, Deliver feeds server replies straight into the
 * handlers of ActivityManager, and Frames lets the host run so that opened, changed or closed
 * objects take effect. Order matters: the blank capture comes before the first screen opens, and a
 * screen has to be gone again before the next one opens, because they share that one reference
 * picture.
 */
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.activity;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>The activities in the real window: the poster carousel mid-swipe, the activity screen with its rows, the recharge gifts and the activity strip, each over a blank frame and gone once closed.</summary>
[Collection("ClientWindow")]
public class ActivityWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public ActivityWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Returns the fraction of pixels that differ inside the object's rectangle. The rectangle is
    /// clipped to the window and passed on as fractions of its size. In a window 1000 wide, an
    /// object at x = -50 with width 250 becomes the range 0 to 0.2: the right edge is taken from
    /// the unclipped x, so cutting off the left does not move it.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, GameObject obj)
    {
        RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float w, out float h);
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0f, x) / width, Math.Max(0f, y) / height,
            Math.Min(width, x + w) / width, Math.Min(height, y + h) / height);
    }

    /// <summary>
    /// Encodes the message as a peer would and calls the handler directly, so the reply arrives at
    /// a moment the test picks and goes through the handler's own decoding.
    /// </summary>
    private static void Deliver<T>(Action<MemoryStream, int> handler, int cmd, T msg)
    {
        byte[] payload = PeerMessage.Encode(cmd, msg);
        // The stream is read-only, but its last argument leaves the buffer visible; without it a
        // handler calling GetBuffer would get an exception.
        handler(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    private static void Frames(EngineHost host, int n)
    {
        for (int i = 0; i < n; i++)
            host.RunFrame();
    }

    [SkippableFact]
    public void TheCarouselMidSwipeTheActivityScreenTheGiftsAndTheStripAreDrawnOverTheBlankFrame()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        // Captured while no screen is open; the width and height from here scale the later
        // measurements too.
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);
        client.Root.gamePlayer = new GamePlayer { roleName = "Tester", gold = 1000, FirstChargeState = 0, SevenDayState = 1, WeekDayState = 1 };
        // A new manager replaces the shared one, so the posters added below do not join those of
        // an earlier test.
        ActivityManager.Single = new ActivityManager();
        // A link that takes the requests and answers none: the replies below are the test's.
        client.Root.netClient = new ScriptedConnection { Connected = true };

        // The carousel, half-way to the second poster.
        ActivityManager.Single.ActivityPosterInfo_List.AddRange(new[]
        {
            new ActivityPosterMsgInfo { id = "102", type = ActivityType.NORMAL, posterImage = "poster_1", linkPostion = 8 },
            new ActivityPosterMsgInfo { id = "4", type = ActivityType.DROP, posterImage = "poster_2", linkPostion = 5 },
            new ActivityPosterMsgInfo { id = "5", type = ActivityType.NORMAL, posterImage = "poster_1", linkPostion = 0 },
        });
        var carousel = LobbyScreens.LoginPoster.Open();
        Frames(host, 3);
        // The drag is begun and moved left twice, but DragEnd waits until after the screenshot;
        // ending it sooner would let the carousel leave the half-way position being tested.
        carousel.OnBeginDrag(new PointerEventData());
        carousel.DragStep(new Vector2(-90f, 0f));
        carousel.DragStep(new Vector2(-60f, 0f));
        Frames(host, 2);
        byte[] shot = client.Shoot("carousel-mid-swipe", output);
        Assert.True(Share(shot, blank, width, height, carousel.adMain) > 0.5f, "the centre poster is not drawn");
        Assert.True(Share(shot, blank, width, height, carousel.adRight) > 0.5f, "the next poster is not drawn");
        Assert.True(Share(shot, blank, width, height, carousel.bottomToggles[0].GameObject) > 0.3f, "the dots are not drawn");
        // Pixel shares cannot tell which of two overlapping posters is on top, so the order is
        // read from the sibling index, where the higher one is drawn later.
        Assert.True(carousel.adRight.Transform.GetSiblingIndex() > carousel.adMain.Transform.GetSiblingIndex(), "the larger next poster is not in front");
        carousel.DragEnd();
        carousel.CloseBtnClick();
        Frames(host, 3);
        client.AssertNothingLeft(blank, width, "the carousel is still drawn");

        // The activity screen with the local server's activities.
        var screen = ActivityUILogic.Open();
        // The first activity carries one item and one exchange, the second carries neither and
        // only adds a second tab.
        var list = new ActivityListResponse();
        list.activityList.Add(new ActivityMsgInfo
        {
            id = "101", label = 1, labelIcon = "139101", name = "139102", title = "139103", desc = "139104", picture = "activity_login", time = "2026-12-01 ~ 2027-01-31", order = 1, isStart = true,
            itemList = { new ActivityItemMsgInfo { id = "1011", conditionId = "8008", desc = "139105", order = 1, state = 1, num = 1, rewardDatas = "currency#gold#200" } },
            exchangeList = { new ActivityExchangeMsgInfo { id = "1012", order = 2, consumeDatas = "item#9003#5", num = 1, total = 3, rewardDatas = "currency#diamond#20" } },
        });
        list.activityList.Add(new ActivityMsgInfo { id = "201", label = 2, labelIcon = "139109", name = "139110", title = "139103", desc = "139104", order = 1 });
        // The screen runs two frames before the reply is delivered, so it is already open when the
        // list arrives and has to fill itself from it.
        Frames(host, 2);
        Deliver(ActivityManager.Single.Response_ActivityList, (int)ProtobufMessageCommand.ActivityListResponse, list);
        Frames(host, 4);
        shot = client.Shoot("activity-screen", output);
        // One item plus one exchange of the first activity gives two rows. The count also keeps
        // the loop below from passing on an empty list.
        Assert.Equal(2, screen.rows.Count);
        foreach (var row in screen.rows)
            Assert.True(Share(shot, blank, width, height, row.GameObject) > 0.5f, "row " + row.itemId + " is not drawn");
        Assert.True(Share(shot, blank, width, height, screen.topTabs[1].GameObject) > 0.5f, "the second tab is not drawn");
        Assert.True(Share(shot, blank, width, height, screen.uiPicture.GameObject) > 0.5f, "the picture is not drawn");
        Assert.True(Share(shot, blank, width, height, screen.rows[0].uiBtnResultState.GameObject) > 0.5f, "the claim button is not drawn");
        screen.OnCloseBtnClick();
        Frames(host, 3);
        client.AssertNothingLeft(blank, width, "the activity screen is still drawn");

        // The recharge gifts on the month tab.
        var gifts = LobbyScreens.RechargeGifts.Open();
        Frames(host, 2);
        var gl = new RechargeListResponse();
        gl.infos.Add(new RechargeMsgInfo { id = ActivityModelUI.GIFT_MONTH, state = 1 });
        gl.infos.Add(new RechargeMsgInfo { id = ActivityModelUI.GIFT_ONE, state = 0 });
        // The gift states are delivered before the tab is switched, so the month page already has
        // its state when it is shown.
        Deliver(ActivityManager.Single.Response_ActivityGiftList, (int)ProtobufMessageCommand.RechargeListResponse, gl);
        gifts.ArrayList_[2].isOn = true;
        Frames(host, 3);
        shot = client.Shoot("recharge-gifts", output);
        Assert.True(Share(shot, blank, width, height, gifts.month.btnReceive) > 0.5f, "the month gift's claim button is not drawn");
        // Glyphs cover little of a text's rectangle, so 2 percent is enough here, while buttons
        // and pictures have to change more than half of theirs.
        Assert.True(Share(shot, blank, width, height, gifts.month.textManey.GameObject) > 0.02f, "the price is not drawn");
        Assert.True(Share(shot, blank, width, height, gifts.ArrayList_[0].GameObject) > 0.5f, "the tabs are not drawn");
        gifts.buttonBackClick();
        Frames(host, 3);
        client.AssertNothingLeft(blank, width, "the gifts are still drawn");

        // The strip, with first charge, seven days and sign-in brought by login.
        var strip = Common.UIScreens.Open<GameActivity>(GameActivity.RES_PATH, CommStaticVariable.PopUp_ZeroHierarchy);
        // The flag is raised after the strip has opened, so the dot has to appear on a strip that
        // is already there.
        RedDotModel.Single.IsFirstChargeDot = true;
        Frames(host, 3);
        shot = client.Shoot("activity-strip", output);
        Assert.True(Share(shot, blank, width, height, strip.btnFirstCharge) > 0.5f, "the first-charge button is not drawn");
        Assert.True(Share(shot, blank, width, height, strip.imgFirstRot) > 0.5f, "the red dot is not drawn");
        Assert.True(Share(shot, blank, width, height, strip.btnWeekDay) > 0.5f, "the sign-in button is not drawn");
        // RedDotModel.Single outlives this test, so the flag is lowered again before the strip is
        // destroyed.
        RedDotModel.Single.IsFirstChargeDot = false;
        GameObject.Destroy(strip.GameObject);
        Frames(host, 3);
        client.AssertNothingLeft(blank, width, "the strip is still drawn");
    }
}
