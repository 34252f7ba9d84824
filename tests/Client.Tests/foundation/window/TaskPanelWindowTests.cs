using Engine;
using Engine.UI;
using Home;
using Logic;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>The task panel in the real window: every slot face over the blank frame, the task window over the panel, and nothing left after both close.</summary>
[Collection("ClientWindow")]
public class TaskPanelWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public TaskPanelWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>The share of an object's rectangle, in the frame's pixels, that differs between two frames.</summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, GameObject obj)
    {
        Rect b = WindowPixels.Bounds(obj, width, height);
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0f, b.X) / width, Math.Max(0f, b.Y) / height,
            Math.Min(width, b.XMax) / width, Math.Min(height, b.Y + b.Height) / height);
    }

    [SkippableFact]
    public void EverySlotFaceAndTheTaskWindowAreDrawnAndTheirCloseLeavesTheFrameBlank()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);
        client.Root.gamePlayer = new GamePlayer { playerId = "p", diamond = 50, roomMsgInfo = new RoomMsgInfo { leaderId = "p", warModeId = "1" } };
        TaskManager.Single = new TaskManager();
        // No server here: the panel's own list request fails; its notice is not what this looks at.
        client.Root.services.ShowNotice = _ => { };

        var panel = UIScreens.Open<TaskUIPanel>(TaskUIPanel.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        Assert.NotNull(panel);
        host.RunFrame();
        // Empty, locked, in progress (green), claimable (blue), in progress (violet), claimable (orange).
        panel.OnChallengeList(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 3_600_000L, new List<ChallengeTaskInfo>
        {
            new() { ID = "502", Position = 1, state = 0, isNew = true },
            new() { ID = "501", Position = 2, state = 0, Num = 1 },
            new() { ID = "502", Position = 3, state = 1, Num = 10 },
            new() { ID = "503", Position = 4, state = 0 },
            new() { ID = "505", Position = 5, state = 1, Num = 3 },
        }, 1);
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        byte[] slots = client.Shoot("task-panel-slots", output);
        Assert.Equal(new[] { TaskUIItem.EMPTY, TaskUIItem.LOCKED, TaskUIItem.IN_PROGRESS, TaskUIItem.CLAIMABLE, TaskUIItem.IN_PROGRESS, TaskUIItem.CLAIMABLE },
            panel.slots.Select(s => s.__type));
        foreach (var slot in panel.slots)
        {
            Rect b = WindowPixels.Bounds(slot.GameObject, width, height);
            Assert.True(b.Width > 100 && b.Height > 100 && b.XMax <= width + 1 && b.Y + b.Height <= height + 1, "slot bounds " + b);
            Assert.True(Share(slots, blank, width, height, slot.GameObject) > 0.9f, "slot " + slot.__index + " is not drawn: " + b);
        }
        // Two in-progress slots of other qualities have other backgrounds; the countdown runs.
        Assert.NotEqual(panel.slots[2].img_Bg.sprite, panel.slots[4].img_Bg.sprite);
        Assert.True(Share(slots, blank, width, height, panel.txt_time.GameObject) > 0.05f, "no countdown");

        panel.slots[2].OnClick();
        host.RunFrame();
        host.RunFrame();
        byte[] info = client.Shoot("task-panel-window", output);
        var infoWindow = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<TaskInfoUIWindow>();
        Assert.NotNull(infoWindow);
        var frame = infoWindow.txt_Desc.GameObject.Transform.Parent.GameObject;
        Assert.True(Share(info, slots, width, height, frame) > 0.5f, "the task window is not drawn");
        Assert.Equal("(2/3)", infoWindow.txt_ADNum.text);
        Assert.True(Share(info, slots, width, height, panel.slots[0].GameObject) > 0.5f, "the window's shade is not over the slots");

        infoWindow.OnClickClose();
        host.RunFrame();
        panel.onBackClick();
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the task panel left something on screen");
    }
}
