/*
 * Draws the older achievement, liveness and growth screens in the real window from replies built
 * in the test. Lobby installs a message map, a player and a TaskManager; after a screen has opened
 * and run a frame, Fire delivers an encoded reply through that map. The tests then run frames
 * until rows and tweens have settled, capture the window and compare control rectangles with a
 * blank frame taken before the screen opened. Each test ends by closing its screen and checking
 * that the blank frame is back.
 */
using Client.Tests.lobby.tasks;
using com.tavrin.message;
using com.tavrin.message.activity;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The older achievement screen and the older liveness and growth screen in the real window: group
/// toggles, stars, detail rows, the liveness bar with its boxes and a box's tips, the growth rows,
/// each over a blank frame; their closing leaves nothing.
/// </summary>
[Collection("ClientWindow")]
public class OlderTaskWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public OlderTaskWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    private static (int X, int Y, int W, int H) Bounds(Component c) => Bounds(c.GameObject);

    /// <summary>
    /// The casts cut the fraction off, so an x of 10.9 becomes 10. Whole numbers are enough here
    /// and keep the failure text readable.
    /// </summary>
    private static (int X, int Y, int W, int H) Bounds(GameObject o)
    {
        RectTransform.Of(o).GetScreenBounds(out float x, out float y, out float w, out float h);
        return ((int)x, (int)y, (int)w, (int)h);
    }

    /// <summary>
    /// The float casts matter: 284 / 1136 is 0 in whole numbers but 0.25 as a fraction. Parts
    /// outside the picture are cut off before dividing.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, (int X, int Y, int W, int H) b) =>
        WindowPixels.ShareChanged(shot, other, width, Math.Max(0, b.X) / (float)width, Math.Max(0, b.Y) / (float)height,
            Math.Min(width, b.X + b.W) / (float)width, Math.Min(height, b.Y + b.H) / (float)height);

    /// <summary>
    /// The default asks for more than 0.3 of the rectangle to differ. Callers pass a lower share
    /// for controls that cover little of theirs.
    /// </summary>
    private static void Drawn(byte[] shot, byte[] blank, int width, int height, GameObject o, string what, float share = 0.3f) =>
        Assert.True(Share(shot, blank, width, height, Bounds(o)) > share, what + " is not drawn: " + Bounds(o));

    /// <summary>
    /// Stands in for the logged-in state. The map is installed before the TaskManager and the
    /// screens are created, so the handlers they register land on it; create a Lobby before opening
    /// a screen.
    /// </summary>
    private sealed class Lobby
    {
        public readonly ProtoMsgFunMap Map = new();

        public Lobby(GameRoot root)
        {
            root.netClient = new ScriptedConnection { Connected = true };
            root.gamePlayer = new GamePlayer { playerId = "p-me", roleName = "Tester", level = 2, exp = 90 };
            LogicSystem.Single.netMsgMap = Map;
            TaskManager.Single = new TaskManager();
        }

        /// <summary>
        /// Sends the message in encoded form, so the handler's decoding runs too. The test fails
        /// here if FireEvent returns false, before a drawing check can mislead.
        /// </summary>
        public void Fire(int cmd, object msg)
        {
            byte[] payload = PeerMessage.Encode(cmd, msg);
            Assert.True(Map.FireEvent(cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length));
        }
    }

    [SkippableFact]
    public void TheAchievementScreenDrawsItsGroupsStarsAndRowsAndItsBackLeavesNothing()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des1", out int width, out int height);
        var lobby = new Lobby(client.Root);
        // The table and the reply below use the same number of groups, 15, which is also the
        // number of toggles expected on the screen.
        OlderTaskScreenTests.AchievementTable(15);

        var screen = UIScreens.Open<TaskModeUI>(TaskModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        host.RunFrame(0.05f);
        lobby.Fire((int)ProtobufMessageCommand.AchievementListResponse, OlderTaskScreenTests.AchievementList(15));
        var tab = screen.panel_Achievement_UI.GetComponent<AchievementScript>();
        // The window's frames take their own time: wait for the toggles, a frame each, then two more frames.
        for (int i = 0; i < 600 && tab.placing; i++)
            host.RunFrame();
        host.RunFrame();
        host.RunFrame();
        byte[] shot = client.Shoot("older-achievements", output);

        // All 15 toggles must exist, though just the first eight are checked for drawing: seven in
        // the first column and one in the second.
        Assert.Equal(15, tab.Items.Count);
        // The first column's seven toggles and the second column's first are in view.
        foreach (var item in tab.Items.Take(8))
            Drawn(shot, blank, width, height, item.GameObject, "group toggle " + item.GroupItem.GroupID);
        // Looked up by group id rather than by position. The lower share allows for star shapes
        // that leave much of their rectangle free.
        var stars = tab.Items.Single(i => i.GroupItem.GroupID == 3).Img_Star;
        Drawn(shot, blank, width, height, stars.GameObject, "the two-star picture", 0.1f);
        foreach (var row in tab.Right.Rows)
            Drawn(shot, blank, width, height, row.GameObject, "achievement row " + row.Info.ID);

        screen.buttonBackClick();
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the achievement screen left something on screen");
    }

    [SkippableFact]
    public void TheLivenessTabDrawsItsBarBoxesRowsAndABoxsTipsAndTheGrowthTabItsRows()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des1", out int width, out int height);
        var lobby = new Lobby(client.Root);

        var screen = UIScreens.Open<TaskMainUIScript>(TaskMainUIScript.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        host.RunFrame(0.05f);
        // The 50 is the liveness value, which the number text has to show below; the pairs
        // describe the two quest rows.
        lobby.Fire((int)ProtobufMessageCommand.LivenessQuestListResponse, OlderTaskScreenTests.LivenessList(50, ("1", 2), ("2", 1)));
        var live = screen.Panel_LivenessTask;
        // Until the bar's tween and the rows are done, by the window's own frame times.
        for (int i = 0; i < 600 && (host.World.Tweens.IsTweening(live.LivenessSlider) || live.placing); i++)
            host.RunFrame();
        // The index counts from 0, so 4 is the fifth box, called box 5 in the failure text.
        var box = live.LivenessBoxes[4];
        // The long press itself is the headless tests' business; here its tips are drawn.
        box.ShowTips();
        // Three steps of 0.1 seconds give the tips 0.3 seconds of game time before the capture.
        for (int i = 0; i < 3; i++)
            host.RunFrame(0.1f);
        Assert.True(box.LivenessBoxTips.ActiveSelf);
        byte[] shot = client.Shoot("older-liveness", output);

        Assert.Equal("50", live.CurLivenessNumText.text);
        Drawn(shot, blank, width, height, live.LivenessSlider.FillRect.GameObject, "the bar's fill");
        foreach (var b in live.LivenessBoxes)
            Drawn(shot, blank, width, height, b.BoxComplete_Icon.GameObject, "box " + b.Index);
        Drawn(shot, blank, width, height, box.LivenessBoxTips, "box 5's tips");
        foreach (var row in live.ItemList)
            Drawn(shot, blank, width, height, row.GameObject, "liveness row " + row.Info.ID);
        // Lifting the pointer has to hide the tips at once, as no frame runs before the check. It
        // comes after the capture, which needs them visible.
        box.OnPointerUp(new PointerEventData());
        Assert.False(box.LivenessBoxTips.ActiveSelf);

        // The tab is switched on and given a frame before its reply arrives, the same order as
        // when the screen opened.
        screen.Tog_GrowUpTask.isOn = true;
        host.RunFrame(0.05f);
        var reply = new GrowQuestListResponse();
        // The three quests carry the states 1, 0 and 2, so a row in each of these states is drawn.
        reply.msgList.Add(new GrowQuestMsgInfo { id = "701", state = 1 });
        reply.msgList.Add(new GrowQuestMsgInfo { id = "702", state = 0 });
        reply.msgList.Add(new GrowQuestMsgInfo { id = "703", state = 2 });
        lobby.Fire((int)ProtobufMessageCommand.GrowQuestListResponse, reply);
        var growth = screen.Panel_GrowUpTask;
        for (int i = 0; i < 600 && growth.placing; i++)
            host.RunFrame();
        // Two more frames after the last row is placed, so that the capture shows the finished
        // layout.
        host.RunFrame();
        host.RunFrame();
        shot = client.Shoot("older-growth", output);
        Assert.Equal(3, growth.rows.Count);
        Drawn(shot, blank, width, height, growth.imgFilled.GameObject, "the experience bar", 0.1f);
        foreach (var row in growth.rows)
            Drawn(shot, blank, width, height, row.GameObject, "growth row " + row.Info.ID);

        screen.OnClike_Close();
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the task screen left something on screen");
    }
}
