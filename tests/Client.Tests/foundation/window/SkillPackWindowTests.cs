/*
 * Checks that the skill pack and its success popup put visible pixels where their objects are laid
 * out. The test gives the root a player with three skills and walks through one session: select a
 * skill, preview its upgrade, enter change mode, open the popup, close everything. Share compares
 * each stage with the blank frame, or with an earlier stage where being drawn at all would prove
 * nothing new. The stages share one open pack, so each starts from the state the one before it
 * left.
 */
using Engine;
using Engine.UI;
using Logic;
using Table;
using TreeRoom;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>The skill pack in the real window: the details, the preview while it counts up, change mode and the success popup, each over a blank frame.</summary>
[Collection("ClientWindow")]
public class SkillPackWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public SkillPackWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Cuts the object's bounds to the window and passes them on as fractions of its size, so only
    /// the on-screen part is compared. In a window 1000 wide, an object at x -20 with width 100
    /// becomes the range 0 to 0.08.
    /// </summary>
    private float Share(byte[] shot, byte[] other, int width, int height, GameObject obj)
    {
        RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float w, out float h);
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0f, x) / width, Math.Max(0f, y) / height,
            Math.Min(width, x + w) / width, Math.Min(height, y + h) / height);
    }

    [SkippableFact]
    public void TheDetailsThePreviewChangeModeAndTheSuccessPopupAreDrawnOverTheBlankFrame()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        var root = client.Root;
        // Taken before the player and the pack exist, as it is also the frame the screen must
        // return to after the last close.
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);

        // Skills 30001 and 30003 fill the two slots, and 30002 is owned but in neither.
        var player = new GamePlayer { roleName = "Tester", gold = 1000, propPower = 20, skillGroupId1 = "30001", skillGroupId2 = "30003" };
        player.itemManager.ItemSkillMap["30001"] = new SkillItemInfo { GroupItemID = "30001", Level = 1, Exp = 50 };
        player.itemManager.ItemSkillMap["30002"] = new SkillItemInfo { GroupItemID = "30002", Level = 1, Exp = 30 };
        player.itemManager.ItemSkillMap["30003"] = new SkillItemInfo { GroupItemID = "30003", Level = 2, Exp = 10 };
        root.gamePlayer = player;

        var pack = SkillPackUIMode.OpenFromLobby(changeMode: false);
        Assert.NotNull(pack);
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        pack.cells.First(c => c.group_SkillID == "30001").onSkillClick();
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        byte[] details = client.Shoot("skill-pack-details", output);
        Assert.True(Share(details, blank, width, height, pack.panelSkillItemUpInformation) > 0.9f, "the details are not drawn");
        Assert.True(Share(details, blank, width, height, pack.cells[0].GameObject) > 0.9f, "the first cell is not drawn");
        Assert.True(Share(details, blank, width, height, pack.obj_DebrisEnough) > 0.5f, "the upgrade panel is not drawn");

        // The first press: the preview's changes count up beside their values, with their green marks.
        pack.OnClickGreen();
        // One frame only, where the details step ran three, so that the count is caught under way.
        host.RunFrame();
        byte[] preview = client.Shoot("skill-pack-preview", output);
        var lines = pack.skillItemUpInfomation.lines;
        // Measured against the details, since the line was already drawn there and would pass
        // against the blank frame without any change. The limit is low because only a little text
        // is added: a line of 400 by 40 needs more than 80 changed pixels.
        Assert.True(Share(preview, details, width, height, lines[2].GameObject) > 0.005f, "the speed line shows no change");
        Assert.True(Share(preview, details, width, height, pack.obj_Greens[2]) > 0.5f, "the green mark is not lit");
        Assert.True(Share(preview, details, width, height, pack.obj_Describe) > 0.01f, "the hint did not change");

        // Change mode: the two slots with the player's pair, pick and try.
        pack.OnClickInfoChange();
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        byte[] change = client.Shoot("skill-pack-change", output);
        Assert.True(Share(change, blank, width, height, pack.obj_SkillChange) > 0.9f, "the change panel is not drawn");
        Assert.True(Share(change, details, width, height, pack.skillPropsItemLift.GameObject) > 0.3f, "the left slot is not drawn");
        Assert.True(Share(change, blank, width, height, pack.obj_Pick) > 0.9f, "the pick button is not drawn");

        // The success popup over it all, counting up.
        pack.OnClickSkillChange();
        var cell = pack.cells.First(c => c.group_SkillID == "30001");
        cell.onSkillClick();
        host.RunFrame();
        // Captured after the cell is selected and a frame has run, so that the selection is in
        // both pictures and does not count as part of the popup.
        byte[] underPopup = window.Backend.CaptureScreen(out _, out _);
        var popup = SkillItemUpSuccessInfomation.Open(cell, pack.skillItemUpInfomation);
        Assert.NotNull(popup);
        for (int i = 0; i < 6; i++)
            host.RunFrame();
        byte[] success = client.Shoot("skill-pack-success", output);
        var panel = popup.Transform.Find("Panel").GameObject;
        Assert.True(Share(success, underPopup, width, height, panel) > 0.5f, "the success popup is not drawn");
        Assert.True(Share(success, underPopup, width, height, popup.imgItemIcon.GameObject) > 0.3f, "the icon is not drawn");
        Assert.Equal(2, popup.lines.Count);

        popup.onBackClick();
        pack.onBackClick();
        // The closed screens get two frames to disappear before the comparison with the blank
        // frame.
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the skill pack left something on screen");
    }
}
