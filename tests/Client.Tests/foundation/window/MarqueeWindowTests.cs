/*
 * Checks that a scrolling announcement paints only within its strip. The marquee is opened first
 * and the baseline captured with it already on screen, so the later pixel differences come from
 * the message. The frame is then split into strip, area above and area below, and counted
 * separately.
 */
using Engine;
using Engine.UI;
using Home;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

[Collection("ClientWindow")]
public class MarqueeWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public MarqueeWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    [SkippableFact]
    public void AnAnnouncementScrollsInsideTheStripAndLeavesTheRestOfTheScreenAlone()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        host.RunFrame();
        var marquee = UIScreens.Open<Marquee>(Marquee.Template, CommStaticVariable.PopUp_FourthHierarchy);
        Assert.NotNull(marquee);
        // Lets the freshly opened marquee settle before the baseline is taken.
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        var blank = window.Backend.CaptureScreen(out int w, out int h);

        // Faster than in play, so that the line is well inside the strip after a few frames.
        marquee.speed = 25;
        Marquee.AddMessage("公告 Announcement: the servers restart at noon", 1);
        for (int i = 0; i < 30; i++)
            host.RunFrame();
        // The line must still be rolling at capture time; once it had finished, the strip would
        // hold nothing to count.
        Assert.True(marquee.isRoll);
        string png = Path.Combine(Path.GetTempPath(), "marquee-" + Guid.NewGuid().ToString("N") + ".png");
        window.Backend.SaveScreenshot(png);
        output.WriteLine("screenshot: " + png);
        var shot = window.Backend.CaptureScreen(out _, out _);

        // The strip: the whole width, 96 to 140 design units from the top.
        float s = Math.Min(w / 1136f, h / 640f);
        // The smaller ratio keeps the 1136 by 640 design inside the window. At 1280 by 720 the
        // scale is 1.125, so the strip runs from pixel 108 to 157.
        int top = (int)(96 * s), bottom = (int)(140 * s);
        int inStrip = WindowPixels.Changed(shot, blank, w, h, 0, top, w, bottom - top);
        // Two pixels on each side of the strip are left out, so rounding or soft edges at its
        // border don't break the exact zero expected outside.
        int above = WindowPixels.Changed(shot, blank, w, h, 0, 0, w, top - 2);
        int below = WindowPixels.Changed(shot, blank, w, h, 0, bottom + 2, w, h - bottom - 2);
        output.WriteLine("changed pixels: strip " + inStrip + ", above " + above + ", below " + below);
        Assert.True(inStrip > 200, "the line shows in the strip: " + inStrip);
        Assert.Equal(0, above);
        Assert.Equal(0, below);
    }
}
