using com.tavrin.message;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>The older friend ranking in the real window: its rows and the player's own bar over a blank frame, and gone after its back button.</summary>
[Collection("ClientWindow")]
public class RankingWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public RankingWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    private static (int X, int Y, int W, int H) Bounds(Component c)
    {
        RectTransform.Of(c.GameObject).GetScreenBounds(out float x, out float y, out float w, out float h);
        return ((int)x, (int)y, (int)w, (int)h);
    }

    private static float Share(byte[] shot, byte[] other, int width, int height, (int X, int Y, int W, int H) b) =>
        WindowPixels.ShareChanged(shot, other, width, Math.Max(0, b.X) / (float)width, Math.Max(0, b.Y) / (float)height,
            Math.Min(width, b.X + b.W) / (float)width, Math.Min(height, b.Y + b.H) / (float)height);

    [SkippableFact]
    public void TheFriendRankingDrawsItsRowsAndTheOwnBarAndItsBackLeavesNothing()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des1", out int width, out int height);
        var player = new GamePlayer { playerId = "p-me", roleName = "Tester", level = 3, VipLevel = 2, CurtDan = new DanInfo { Level = 4, Star = 2 } };
        foreach (var (id, dan) in new[] { ("a", 7), ("b", 5), ("c", 2), ("d", 1) })
            player.friendsManager.FriendInfoMap["p-" + id] = new FriendInfo { PlayerId = "p-" + id, Name = "Friend " + id, Level = 5, Crown_Dan = dan, Crown_DanStars = 1 };
        client.Root.gamePlayer = player;

        var screen = UIScreens.Open<RankingModeUI>(RankingModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        Assert.NotNull(screen);
        host.RunFrame(0.05f);
        screen.OnFriendClick(true);
        for (int i = 0; i < 10; i++)
            host.RunFrame(0.05f);
        byte[] shot = client.Shoot("older-ranking", output);

        Assert.Equal(5, screen.rows.Count);
        foreach (var row in screen.rows)
            Assert.True(Share(shot, blank, width, height, Bounds(row)) > 0.5f, "a ranking row is not drawn: " + Bounds(row));
        Assert.True(Share(shot, blank, width, height, Bounds(screen.textNowRankingLv)) > 0.5f, "the own bar is not drawn");
        Assert.Equal("3", screen.textNowRankingLv.text);

        screen.buttonBackClick();
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the ranking left something on screen");
    }
}
