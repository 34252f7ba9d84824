/*
 * Opens the team invitation popup in a real window and judges it by pixels read back from the
 * screen. One frame is captured before the popup opens and one after, so the panel test can count
 * what the popup changed. The later checks read single points and a text strip of the second
 * capture, at places worked out from the window size. The captures must therefore keep this order
 * and share one size.
 */
using Engine;
using Engine.UI;
using KTUI;
using Logic;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>The team invitation popup drawn in the real window: its panel, its two answers and a name drawn as typed.</summary>
[Collection("ClientWindow")]
public class InvitationWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public InvitationWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    [SkippableFact]
    public void TheInvitationPopupDrawsItsPanelAnswersAndTheInvitersNameAsTyped()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        host.RunFrame();
        client.Tables = new LanguageController(host.Settings).LoadLocalTexts(new ContentFolderTableSource(ClientTestHost.ShippedContent), 0.066f);
        for (int i = 0; i < 10; i++)
            host.RunFrame();
        // Taken before the popup opens, so a difference in the later capture can be put down to
        // the popup.
        var blank = window.Backend.CaptureScreen(out int w, out int h);

        // A name written as markup: drawn as markup it would be red.
        const string name = "<color=red>RRRRR</color>";
        var popup = Home.LobbyScreens.TeamInvitation.Open();
        Assert.NotNull(popup);
        popup.Init(new TeamPlayerInfo { PlayerID = "p-7", Name = name, Cup = 1234 }, true);
        for (int i = 0; i < 10; i++)
            host.RunFrame();

        string png = Path.Combine(Path.GetTempPath(), "invitation-popup-" + Guid.NewGuid().ToString("N") + ".png");
        window.Backend.SaveScreenshot(png);
        output.WriteLine("screenshot: " + png);
        var shot = window.Backend.CaptureScreen(out int w2, out int h2);
        // Both captures are compared by the same pixel positions, and the layout below is computed
        // from w and h, so a resize in between would invalidate every sample point.
        Assert.Equal((w, h), (w2, h2));

        // Scales a 1136 by 640 layout to the window by its tighter side. At exactly that size s is
        // 1 and the 620 by 380 panel starts at left 258, top 130.
        float s = Math.Min(w / 1136f, h / 640f);
        float left = w / 2f - 310 * s, top = h / 2f - 190 * s;
        // the panel covers the middle of the frame
        Assert.True(WindowPixels.ShareChanged(shot, blank, w, (left + 20 * s) / w, (top + 20 * s) / h, (left + 600 * s) / w, (top + 360 * s) / h) > 0.5f, "the panel over the blank frame");
        // accept green on the right, refuse red on the left
        var consent = WindowPixels.At(shot, w, (int)(w / 2f + 140 * s + 95 * s), (int)(h / 2f + 130 * s));
        var refuse = WindowPixels.At(shot, w, (int)(w / 2f - 140 * s - 95 * s), (int)(h / 2f + 130 * s));
        Assert.True(consent.G > consent.R + 60 && consent.G > consent.B + 60, "accept colour " + consent);
        Assert.True(refuse.R > refuse.G + 60 && refuse.R > refuse.B + 60, "refuse colour " + refuse);
        // the name's line has text on it, and none of it red: the markup is drawn as its characters
        int x0 = (int)(left + 176 * s), y0 = (int)(top + 44 * s), x1 = (int)(left + 536 * s), y1 = (int)(top + 92 * s);
        // A reference for the panel's background, taken below the name's line (150 against a strip
        // ending at 92) so that no letter of the name falls on it.
        var panelOnly = WindowPixels.At(shot, w, (int)(left + 560 * s), (int)(top + 150 * s));
        int text = 0, red = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = WindowPixels.At(shot, w, x, y);
                if (Math.Abs(p.R - panelOnly.R) + Math.Abs(p.G - panelOnly.G) + Math.Abs(p.B - panelOnly.B) > 120)
                    text++;
                // Red must lead both other channels by more than 80, so white or grey letters
                // count as text but not as red.
                if (p.R > p.G + 80 && p.R > p.B + 80)
                    red++;
            }
        }
        output.WriteLine("name line: " + text + " text pixels, " + red + " red");
        Assert.True(text > 100, "the name is drawn");
        Assert.Equal(0, red);
        // The pixels only prove that something not red was drawn; this proves the tags themselves
        // are among the visible characters.
        Assert.Equal(name, popup.txt_Name.VisibleText);
        Assert.False(popup.txt_Desc.text.EndsWith(CommMethod.MISSING_TEXT_SUFFIX, StringComparison.Ordinal));
        popup.Destroy();
        host.RunFrame();
    }
}
