/*
 * Measures one rendered frame of a long ranking list that is kept in motion. Setup opens the
 * screen chosen by the list parameter, fills it, runs frames until building is over, and leaves
 * behind the three things the measured method needs: the content to move, the step per frame and
 * the distance at which to turn round. ScrollFrame then works on either screen without knowing
 * which one it has. Its position carries over from call to call, so successive calls sweep the
 * list up and down.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;

/// <summary>
/// Headless frames of the ranking screens while they scroll: the trophy board with 10,000 players
/// (every row built), and the whole trophy road (every dan listed, the player at 700 trophies). Each
/// frame moves the list a step; once built a frame should take well under 2 ms and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RankingBenchmarks
{
    public const int BOARD_ROWS = 10_000;

    private ClientTestHost host;
    private RectTransform content;
    private Vector2 step;
    /// <summary>
    /// Scroll distance at which the direction turns, in the same units as the content's anchored
    /// position.
    /// </summary>
    private float far;

    [Params("board", "road")]
    public string list;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        host.Frames(1, 0f);
        var player = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001", curCup = 700, HeadImg = "1" };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, cup = 50, honor = 1 };
        player.roomMsgInfo = new RoomMsgInfo { leaderId = "me" };
        host.Root.gamePlayer = player;
        host.Root.SetGameState(GameState.GAME_HOME);
        host.Frames(2, 1f / 60f);
        if (list == "board")
        {
            var screen = LobbyScreens.Ranking.Open() ?? throw new InvalidOperationException("no ranking screen");
            host.Frames(2, 1f / 60f);
            var reply = new RankListResponse { rank = 42 };
            // Cups run from 20,000 down to 10,001, so the reply is already in descending order.
            for (int i = 0; i < BOARD_ROWS; i++)
                reply.rankInfoList.Add(new PlayerRankMsgInfo { playerId = "p" + i, name = "Player " + i, head = "1", cup = 20_000 - i });
            screen.OnRankListResponse(RankType.CUP_RANK, null, reply);
            // The widget fills over several frames; waiting here keeps row building out of the
            // measured frames.
            while (screen.cupWidget.filling)
                host.Frames(1, 1f / 60f);
            content = RectTransform.Of(screen.cupWidget.obj_Content.GameObject);
            step = new Vector2(0f, 37f);
            // Counts 80 units a row, so 10,000 rows give 800,000; at 37 a frame one sweep takes
            // about 21,600 frames.
            far = BOARD_ROWS * 80f;
        }
        else
        {
            // State is 1 for each dan whose cupCount is at most 700, matching the player's curCup
            // above, and 0 for the rest.
            var dans = GameTableManager.Get<RankTable>().configs
                .Select(r => new MyWayMsgInfo { id = r.id.ToString(), state = r.cupCount <= 700 ? 1 : 0 }).ToList();
            var road = RoadToHonorPanel.Show(dans, toCurRank: false) ?? throw new InvalidOperationException("no trophy road");
            content = road.__objContent;
            step = new Vector2(-23f, 0f);
            far = road.curSize;
        }
        host.Frames(60, 1f / 60f);
    }

    [Benchmark]
    public void ScrollFrame()
    {
        Vector2 p = content.anchoredPosition;
        // The road scrolls by moving its content to negative X, so the sign is flipped to make the
        // distance grow from 0 on both screens. At X = -230 the road is 230 along.
        float along = step.X != 0 ? -p.X : p.Y;
        // The overshoot is less than one step, so a single reversed step brings the list back in
        // range. On the board, 800,014 turns the step to -37 and the next position is 799,977.
        if (along > far || along < 0f)
            step = -step;
        content.anchoredPosition = p + step;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
