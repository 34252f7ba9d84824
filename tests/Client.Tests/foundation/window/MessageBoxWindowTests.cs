/*
 * Opens the quit confirmation over the login state and checks it by sampling single pixels instead
 * of comparing frames. The texts are loaded first, then the box is shown with the root's own quit
 * and cancel callbacks, captured after a few frames, and finally cancelled to see that the root
 * lets go of it.
 */
using Engine;
using Engine.UI;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

[Collection("ClientWindow")]
public class MessageBoxWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public MessageBoxWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    [SkippableFact]
    public void TheQuitBoxDrawsOverTheLoginState()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        var services = client.Services;
        var root = client.Root;
        host.RunFrame();
        // Has to come before the box is opened, because the message is looked up at that moment.
        client.Tables = new LanguageController(host.Settings).LoadLocalTexts(new ContentFolderTableSource(ClientTestHost.ShippedContent), 0.066f);
        Assert.Equal(GameState.GAME_LOGIN, root.currentState);

        // What the back key does (the real window reads the keyboard itself, so the test opens it the same way).
        root.quitDialog = services.ShowOKCancelBox(root.languageController.GetStrLanguage(140070), root.OnQuitGame, root.OnCancelQuitGame);
        var box = Assert.IsType<Home.OKCancelMsgBox>(root.quitDialog);
        for (int i = 0; i < 20; i++)
            host.RunFrame();
        Assert.Equal(Logic.CommMethod.GetStrLanguage(140070), box.Text_Msg.text);
        // The equality above would also hold if both lookups returned the placeholder for a
        // missing text, so that case is ruled out here.
        Assert.False(box.Text_Msg.text.EndsWith(Logic.CommMethod.MISSING_TEXT_SUFFIX, StringComparison.Ordinal));

        string png = Path.Combine(Path.GetTempPath(), "quit-box-" + Guid.NewGuid().ToString("N") + ".png");
        window.Backend.SaveScreenshot(png);
        output.WriteLine("screenshot: " + png);
        Assert.True(File.Exists(png));
        var pixels = window.Backend.CaptureScreen(out int w, out int h);

        // The panel in the middle, green OK on the left and red Cancel on the right below the text.
        float s = Math.Min(w / 1136f, h / 640f);
        // Samples the panel left of centre, away from the middle of the text. At 1136 by 640 the
        // scale is 1 and the point is (278, 320).
        var centre = WindowPixels.At(pixels, w, (int)(w / 2 - 290 * s), h / 2);
        Assert.True(Math.Abs(centre.R - 0x3E) < 12 && Math.Abs(centre.G - 0x54) < 12 && Math.Abs(centre.B - 0x70) < 12, "panel colour " + centre);
        // Both buttons are sampled 98 design units below the centre and 140 to either side: (428,
        // 418) and (708, 418) at scale 1. The checks compare channels with each other, so shading
        // is tolerated as long as green or red clearly dominates.
        var ok = WindowPixels.At(pixels, w, (int)(w / 2 - 140 * s), (int)(h / 2 + (170 - 36 - 36) * s));
        var cancel = WindowPixels.At(pixels, w, (int)(w / 2 + 140 * s), (int)(h / 2 + (170 - 36 - 36) * s));
        Assert.True(ok.G > ok.R + 60 && ok.G > ok.B + 60, "OK button colour " + ok);
        Assert.True(cancel.R > cancel.G + 80 && cancel.R > cancel.B + 80, "Cancel button colour " + cancel);

        // Cancelling must clear the root's reference as well as close the box.
        box.OnCancel();
        host.RunFrame();
        Assert.Null(root.quitDialog);
    }
}
