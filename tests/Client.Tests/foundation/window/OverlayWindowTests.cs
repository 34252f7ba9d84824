/*
 * Checks by exact sample points that the loading progress bar draws over the start scene and that
 * the closed curtain draws over both. The start scene is built in the fixture's own host, so the
 * test destroys it again at the end. The curtain reports through events, so the test subscribes
 * first and then runs frames until the closed or opened flag is set, at most 600 each time.
 */
using Common;
using Engine;
using Logic;

namespace Client.Tests.foundation.window;

[Collection("ClientWindow")]
public class OverlayWindowTests
{
    private readonly ClientWindowFixture window;

    public OverlayWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>
    /// Four bytes per pixel, rows from the top; the fourth byte is ignored. For x 400, y 518 at
    /// width 1136 the index is (518 * 1136 + 400) * 4 = 2355392.
    /// </summary>
    private static (int R, int G, int B) Pixel(byte[] pixels, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>
    /// Expects the form #RRGGBB and allows a difference of 4 per channel. #7CC84A is 124, 200, 74,
    /// so a red from 120 to 128 passes.
    /// </summary>
    private static void AssertColour(string hex, (int R, int G, int B) actual, string what)
    {
        int r = Convert.ToInt32(hex.Substring(1, 2), 16), g = Convert.ToInt32(hex.Substring(3, 2), 16), b = Convert.ToInt32(hex.Substring(5, 2), 16);
        bool close = Math.Abs(actual.R - r) <= 4 && Math.Abs(actual.G - g) <= 4 && Math.Abs(actual.B - b) <= 4;
        Assert.True(close, what + ": expected " + hex + ", got " + actual);
    }

    [SkippableFact]
    public void TheProgressBarAndTheClosedCurtainDrawOverTheScreen()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        // Hosts of earlier tests that are still winding down write to the same log.
        using var log = PlatformLog.CaptureThisThread();
        var root = StartScene.Build(window.Host.World, ClientTestHost.DefaultConfig(), new GameRootServices());
        window.Host.RunFrame();

        var progress = CommonLoadProgressLogic.instance;
        progress.Show("");
        progress.SetProgress(0.5f);
        for (int i = 0; i < 3; i++)
            window.Host.RunFrame();
        var pixels = window.Backend.CaptureScreen(out int w, out int h);
        Skip.If(w != 1136 || h != 640, "the window is " + w + " × " + h);
        // The bar sits 100 units above the bottom edge; its fill covers the left half of the 512 units.
        AssertColour("#7CC84A", Pixel(pixels, w, 400, 518), "bar fill");
        // With the 512 units centred on 568, the bar runs from 312 to 824 and half progress ends
        // at 568: 400 lies in the fill, 700 beyond it.
        AssertColour("#0C1A12", Pixel(pixels, w, 700, 518), "empty part of the bar");
        AssertColour("#1E3428", Pixel(pixels, w, 568, 200), "panel background");

        bool covered = false;
        var curtain = ZhuanchangUILogic.Create();
        curtain.enterEvent += () => covered = true;
        for (int i = 0; i < 600 && !covered; i++)
            window.Host.RunFrame();
        Assert.True(covered, "the curtain never closed");
        window.Host.RunFrame();
        pixels = window.Backend.CaptureScreen(out w, out h);
        AssertColour("#16261D", Pixel(pixels, w, 300, 320), "left half of the curtain");
        AssertColour("#16261D", Pixel(pixels, w, 836, 320), "right half of the curtain");
        // This point had the bar's fill colour before, so the curtain's colour here shows which of
        // the two is on top.
        AssertColour("#16261D", Pixel(pixels, w, 400, 518), "curtain over the bar");

        bool opened = false;
        curtain.endCompleteEvent += () => opened = true;
        curtain.OnEnd();
        for (int i = 0; i < 600 && !opened; i++)
            window.Host.RunFrame();
        Assert.True(opened, "the curtain never opened");
        Assert.False(curtain.isShow);
        progress.Hide();
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        GameObject.Destroy(root.uiRoot);
        window.Host.RunFrame();
    }
}
