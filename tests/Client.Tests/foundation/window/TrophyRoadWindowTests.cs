using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>The trophy road in the real window: the statistics widget and the dans over a blank frame, and gone again after its close.</summary>
[Collection("ClientWindow")]
public class TrophyRoadWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public TrophyRoadWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    private static (int X, int Y, int W, int H) Bounds(Component c)
    {
        RectTransform.Of(c.GameObject).GetScreenBounds(out float x, out float y, out float w, out float h);
        return ((int)x, (int)y, (int)w, (int)h);
    }

    /// <summary>The share of a component's screen rectangle that differs between two frames.</summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, (int X, int Y, int W, int H) b) =>
        WindowPixels.ShareChanged(shot, other, width, Math.Max(0, b.X) / (float)width, Math.Max(0, b.Y) / (float)height,
            Math.Min(width, b.X + b.W) / (float)width, Math.Min(height, b.Y + b.H) / (float)height);

    [SkippableFact]
    public void TheRoadDrawsTheStatisticsAndTheDansOverTheBlankFrameAndItsCloseLeavesItBlank()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        var root = client.Root;
        // The login screen is not what this looks at: the blank frame is the window without it.
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);

        root.gamePlayer = new GamePlayer
        {
            roleName = "Tester", level = 3, exp = 50, curCup = 700, maxCup = 820, HeadImg = "0",
            pkNum = 20, windRate = 5234, mvpNum = 4, killNum = 50, assistNum = 60,
        };
        // Every dan listed: the first claimed, those up to 700 trophies claimable, the rest not reached.
        var infos = Table.GameTableManager.Get<Table.RankTable>().configs
            .Select(r => new MyWayMsgInfo { id = r.id.ToString(), state = r.id == 1 ? 2 : r.cupCount <= 700 ? 1 : 0 }).ToList();
        var panel = RoadToHonorPanel.Show(infos, toCurRank: false);
        Assert.NotNull(panel);
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        byte[] road = client.Shoot("trophy-road", output);

        // The widget, each of its cells, the first stretch and its reward stand out from the blank frame.
        var w = Bounds(panel.statistics);
        Assert.True(w.W > 100 && w.H > 100, "widget bounds " + w);
        Assert.True(Share(road, blank, width, height, w) > 0.9f, "the statistics widget is not drawn");
        foreach (var cell in panel.statistics.cells)
        {
            var c = Bounds(cell);
            Assert.True(Share(road, blank, width, height, c) > 0.9f, "a statistic cell is not drawn: " + c);
        }
        var first = Bounds(panel.segments[0].__imgFill);
        Assert.InRange(first.X + first.W, 0, width);
        Assert.True(Share(road, blank, width, height, first) > 0.9f, "the first stretch's fill is not drawn");
        var reward = Bounds(panel.segments[0].reward);
        Assert.True(Share(road, blank, width, height, reward) > 0.5f, "the first dan's reward is not drawn: " + reward);

        // Glided to the marker: the stretch of 700 trophies shows it on screen.
        panel.MoveToCurRank();
        for (int i = 0; i < 600 && panel.isMoving; i++)
            host.RunFrame();
        Assert.False(panel.isMoving);
        host.RunFrame();
        byte[] scrolled = client.Shoot("trophy-road-marker", output);
        Assert.True(Share(scrolled, road, width, height, w) > 0.2f, "the road did not scroll");
        var holder = panel.segments.Single(g => g.markerShown);
        Assert.Equal(8, holder.config.id);
        var marker = Bounds(holder.__objCurRank.GetComponent<Engine.UI.Image>());
        Assert.InRange(marker.X, 0, width - 1);
        Assert.True(Share(scrolled, blank, width, height, marker) > 0.5f, "the marker is not drawn: " + marker);

        // A reward's tip opens over the road.
        var claimable = (HonorRoadReward2CellItem)holder.reward;
        claimable.BtnTipClick();
        host.RunFrame();
        host.RunFrame();
        byte[] tipped = client.Shoot("trophy-road-tip", output);
        var tip = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).Children.Select(c => c.GameObject.GetComponent<HonorRoadRewardTip>()).Single(t => t != null);
        var bubble = Bounds(tip.__imgBg.GameObject.GetComponent<Engine.UI.Image>());
        Assert.True(Share(tipped, scrolled, width, height, bubble) > 0.5f, "the tip is not drawn: " + bubble);
        tip.OnClick(null);
        host.RunFrame();

        // A resized window keeps the road's close button and the marker on screen.
        var (startW, startH) = window.Backend.WindowSize;
        try
        {
            window.Resize(1280, 720);
            host.RunFrame();
            var (sw, sh) = ScreenSize.Current();
            foreach (var part in new Component[] { panel.__btnClose, holder.__txtMeshCurRank })
            {
                RectTransform.Of(part.GameObject).GetScreenBounds(out float x, out float y, out float bw, out float bh);
                Assert.True(x >= 0 && y >= 0 && x + bw <= sw && y + bh <= sh, part.GameObject.Name + " left the resized window: " + (x, y, bw, bh));
            }
        }
        finally
        {
            window.Resize(startW, startH);
        }

        panel.Btn_CloseClick();
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the road left something on screen");
    }
}
