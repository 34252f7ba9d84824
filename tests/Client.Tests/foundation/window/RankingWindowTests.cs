/*
 * Draws the older friend ranking and the ranking screen with its cup, clan and hero boards in the
 * real window. The friend ranking takes its rows from the player's friend map, so that is filled
 * before the screen opens; the boards are fed by handing replies to the screen's own response
 * method. Rows and the player's own strip are measured against a blank frame captured beforehand,
 * and the same frame has to return after the back button.
 */
using com.tavrin.message;
using com.tavrin.message.player;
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

    /// <summary>
    /// Coordinates are divided as floats, since whole-number division would give 0 inside the
    /// picture. With y -20, height 100 and a picture 640 high, the measured part runs from 0 to 80
    /// / 640 = 0.125.
    /// </summary>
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
        // Four friends whose dan levels, 7, 5, 2 and 1, lie on both sides of the player's 4.
        // Together with the player they make the five rows expected below.
        foreach (var (id, dan) in new[] { ("a", 7), ("b", 5), ("c", 2), ("d", 1) })
            player.friendsManager.FriendInfoMap["p-" + id] = new FriendInfo { PlayerId = "p-" + id, Name = "Friend " + id, Level = 5, Crown_Dan = dan, Crown_DanStars = 1 };
        client.Root.gamePlayer = player;

        var screen = UIScreens.Open<RankingModeUI>(RankingModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        Assert.NotNull(screen);
        host.RunFrame(0.05f);
        screen.OnFriendClick(true);
        // Ten fixed steps of 0.05 seconds give the list half a second of game time, whatever the
        // real frame rate is.
        for (int i = 0; i < 10; i++)
            host.RunFrame(0.05f);
        byte[] shot = client.Shoot("older-ranking", output);

        Assert.Equal(5, screen.rows.Count);
        foreach (var row in screen.rows)
            Assert.True(Share(shot, blank, width, height, Bounds(row)) > 0.5f, "a ranking row is not drawn: " + Bounds(row));
        Assert.True(Share(shot, blank, width, height, Bounds(screen.textNowRankingLv)) > 0.5f, "the own bar is not drawn");
        // Equals the level set on the player, which differs from his VIP level of 2 and his dan
        // level of 4.
        Assert.Equal("3", screen.textNowRankingLv.text);

        screen.buttonBackClick();
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the ranking left something on screen");
    }

    [SkippableFact]
    public void EachBoardOfTheRankingScreenDrawsItsRowsAndOwnStripAndItsBackLeavesNothing()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des1", out int width, out int height);
        var player = new GamePlayer { playerId = "p-me", roleName = "Tester", curCup = 420, HeadImg = "1", unionMaxNum = 30 };
        // One owned hero, so that the hero board has a hero to select; its id is read back later
        // for the reply.
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, cup = 50 };
        client.Root.gamePlayer = player;
        var screen = UIScreens.Open<TopUIPanel>(TopUIPanel.RES_PATH, TopUIPanel.LAYER);
        Assert.NotNull(screen);
        host.RunFrame(0.05f);

        // Builds a reply already in descending order: six players get 900, 890, 880, 870, 860 and
        // 850 cups. The player's own rank is 2.
        RankListResponse Players(int n) => new()
        {
            rank = 2,
            rankInfoList = Enumerable.Range(0, n).Select(i => new com.tavrin.message.player.PlayerRankMsgInfo { playerId = "p" + i, name = "Player " + i, head = "1", cup = 900 - i * 10 }).ToList(),
        };

        // Runs 12 steps of 0.05 seconds before reading the rows, so rows placed meanwhile are
        // included. At most three are measured, since later ones may lie outside the view; an
        // empty list fails first.
        void Shows(string name, IEnumerable<Component> rows, Component strip)
        {
            for (int i = 0; i < 12; i++)
                host.RunFrame(0.05f);
            byte[] shot = client.Shoot("ranking-" + name, output);
            var list = rows.ToList();
            Assert.NotEmpty(list);
            foreach (var row in list.Take(3))
                Assert.True(Share(shot, blank, width, height, Bounds(row)) > 0.5f, name + ": a row is not drawn: " + Bounds(row));
            Assert.True(Share(shot, blank, width, height, Bounds(strip)) > 0.3f, name + ": the own strip is not drawn");
        }

        screen.OnRankListResponse(RankType.CUP_RANK, null, Players(6));
        Shows("cups", screen.cupWidget.rows, screen.cupWidget.txt_Top);

        // The same clan serves as the one listed entry and as the player's own, so the board gets
        // one row and the strip shows that clan too.
        var own = new com.tavrin.message.player.UnionRankMsgInfo { unionId = "u1", name = "Hive", headId = "1", totalCup = 1100, memberNum = 2, onlineNum = 1 };
        screen.OnRankListResponse(RankType.UNION_RANK, null, new RankListResponse { rank = 1, unionInfoList = { own }, myUnionInfo = own });
        // Clans are shown in the cup widget as well, so this reply has to replace the cup rows
        // drawn just before.
        Shows("clans", screen.cupWidget.rows, screen.cupWidget.txt_TeamName);

        screen.OnClickHero();
        host.RunFrame(0.05f);
        var heroes = screen.heroWidget;
        // The hero reply names the hero it belongs to. The id comes from the widget after its
        // frame, so it matches the current selection.
        screen.OnRankListResponse(RankType.HERO_RANK, heroes.selectedHeroId, Players(4));
        Shows("heroes", heroes.rows, heroes.txt_Top);

        // Goes back first and clears the notices afterwards, so notices raised up to then are
        // removed as well. The children are copied to an array because destroying them may change
        // the list being walked.
        screen.onBackClick();
        // The connection-failed notices of the requests this connection-less window could not send are not the screen's.
        foreach (int layer in new[] { CommStaticVariable.PopUp_FourthHierarchy, CommStaticVariable.PopUp_FifthHierarchy })
            foreach (var child in UIScreens.Layer(layer).Children.ToArray())
                GameObject.Destroy(child.GameObject);
        // Two frames let the closing and the destroyed notices take effect before the window is
        // compared with the blank frame.
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the ranking screen left something on screen");
    }
}
