/*
 * Checks two reward windows by comparing screenshots with a blank frame captured before either
 * opens. The single test loads shipped content, puts a player, a fresh ActivityManager and a
 * silent connection in place, then fills each day list before opening the window that reads it.
 * Share turns an object's screen box into the fraction of its pixels that differ between two
 * frames. The first window must be closed and its pixels gone before the second opens, since both
 * are measured against the same blank frame.
 */
using com.tavrin.message.activity;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>The seven-day and weekly sign-in windows in the real window: their cells, covers, stamps and close buttons over a blank frame, and gone once closed.</summary>
[Collection("ClientWindow")]
public class DailyRewardWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public DailyRewardWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Clips the object's box to the frame and passes its edges as fractions of width and height.
    /// In a frame 1000 wide, a box at x = -50 with w = 200 is measured from 0 to 150 / 1000 = 0.15.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, GameObject obj)
    {
        RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float w, out float h);
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0f, x) / width, Math.Max(0f, y) / height,
            Math.Min(width, x + w) / width, Math.Min(height, y + h) / height);
    }

    private static void Frames(EngineHost host, int n)
    {
        for (int i = 0; i < n; i++)
            host.RunFrame();
    }

    [SkippableFact]
    public void TheSevenDayAndSignInWindowsDrawTheirCellsCoversStampsAndCloseButtonsOverTheBlankFrame()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);
        client.Root.gamePlayer = new GamePlayer { roleName = "Tester", gold = 1000, SevenDayState = 1, WeekDayState = 1 };
        ActivityManager.Single = new ActivityManager();
        // A link that takes the requests and answers none: the windows draw the login's days.
        client.Root.netClient = new ScriptedConnection { Connected = true };

        // Day 1 gets state 2, day 2 state 1 and days 3 to 7 state 0, so one opening shows the
        // three looks checked below: claimed stamp, highlight, and dimmed cell with information
        // button.
        ActivityManager.Single.SevenDayDataList = Enumerable.Range(1, 7).Select(d => new SevenDayMsgInfo { id = d.ToString(), state = d == 1 ? 2 : d == 2 ? 1 : 0 }).ToList();
        var seven = LobbyScreens.SevenDays.Open();
        seven.ShowClose();
        Frames(host, 3);
        byte[] shot = client.Shoot("seven-day-window", output);
        for (int i = 0; i < 7; i++)
            Assert.True(Share(shot, blank, width, height, seven.SevenDayObjList[i]) > 0.5f, "day " + (i + 1) + " is not drawn");
        Assert.True(Share(shot, blank, width, height, seven.Cell(0).Get) > 0.3f, "day 1's claimed stamp is not drawn");
        Assert.True(Share(shot, blank, width, height, seven.Cell(1).objCelebration) > 0.3f, "day 2's highlight is not drawn");
        Assert.True(Share(shot, blank, width, height, seven.Cell(2).objRewardMess) > 0.3f, "day 3's information button is not drawn");
        Assert.True(Share(shot, blank, width, height, seven.CLOSE) > 0.5f, "the close button is not drawn");
        Assert.True(Share(shot, blank, width, height, seven.Cell(0).Number_text.GameObject) > 0.02f, "day 1's count is not drawn");
        // The dimmed day 3 is darker than the claimable day 2 in the same place of its cell.
        byte[] lit = client.Backend.CaptureScreen(out _, out _);
        // Only the cover is switched off between the two captures, so a change over the icon comes
        // from the dimming. The blank frame could not show this, because the icon differs from it
        // with or without the cover.
        seven.Cell(2).Dark.SetActive(false);
        Frames(host, 2);
        byte[] undimmed = client.Backend.CaptureScreen(out _, out _);
        Assert.True(Share(lit, undimmed, width, height, seven.Cell(2).Icon.GameObject) > 0.5f, "day 3 is not dimmed");
        seven.OnBackClick();
        client.Root.DestroyLoading(true);                                   // the list asked on opening gets no answer here
        Frames(host, 3);
        client.AssertNothingLeft(blank, width, "the seven-day window is still drawn");

        // Five entries are supplied, while the loop below expects seven drawn cells, so days 6 and
        // 7 must appear without an entry of their own.
        ActivityManager.Single.SignInList = Enumerable.Range(1, 5).Select(d => new SignInMsgInfo { id = d.ToString(), state = d == 1 ? 2 : d == 2 ? 1 : 0 }).ToList();
        var sign = LobbyScreens.WeekDays.Open();
        sign.ShowClose();
        Frames(host, 3);
        shot = client.Shoot("sign-in-window", output);
        for (int i = 0; i < 7; i++)
            Assert.True(Share(shot, blank, width, height, sign.SignInList[i]) > 0.5f, "sign-in day " + (i + 1) + " is not drawn");
        Assert.True(Share(shot, blank, width, height, sign.Cell(0).Get) > 0.3f, "day 1's claimed stamp is not drawn");
        Assert.True(Share(shot, blank, width, height, sign.Cell(1).objCelebration) > 0.3f, "day 2's highlight is not drawn");
        Assert.True(Share(shot, blank, width, height, sign.Cell(0).Icon.GameObject) > 0.5f, "day 1's reward is not drawn");
        Assert.True(Share(shot, blank, width, height, sign.CLOSE) > 0.5f, "the close button is not drawn");
        // The component found on the fourth popup layer must be the instance that Open returned,
        // which ties the window to its layer.
        Assert.True(Common.UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<SignInScript>() == sign);
        sign.OnBackClick();
        // The loading display has to go before the comparison, or its pixels would count as
        // something left behind.
        client.Root.DestroyLoading(true);
        Frames(host, 3);
        client.AssertNothingLeft(blank, width, "the sign-in window is still drawn");
    }
}
