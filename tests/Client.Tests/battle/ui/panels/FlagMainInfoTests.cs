/*
 * Runs the two older score displays, FlagMainInfo for the flowers-and-boss battle and
 * FlagScoreboard for capture the flag, against real battle logic built by ScoredModes. A test
 * opens a display, binds it with OnInit, then drives the battle with Put and Run and reads the
 * widgets. Two clocks are involved: Run advances the battle by logic frames, while host.Frames
 * advances the window, where slides and object destruction play out. A test that checks a slide
 * therefore has to move both.
 */
using Common;
using War;
using War.GameMode;
using static Client.Tests.battle.ui.panels.ScoredModes;

namespace Client.Tests.battle.ui.panels;

/// <summary>The shipped older score bars on a headless window over small scored battles.</summary>
public sealed class FlagMainInfoTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);

    /// <summary>
    /// xUnit builds a new instance for each case, so the host and its window are not shared between
    /// tests.
    /// </summary>
    public FlagMainInfoTests() => host.Frames();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// OnInit comes last because it ties the created bar to the battle and to the local camp;
    /// frames run between the two steps. A score raised before this call would come before the bar
    /// is bound.
    /// </summary>
    private FlagMainInfo Open(BossGameMode mode, int selfCamp)
    {
        FlagMainInfo bar = FlagMainInfo.Create();
        host.Frames();
        bar.OnInit(mode, selfCamp);
        return bar;
    }

    private static bool[] Shown(Engine.GameObject[] icons) => icons.Select(i => i.ActiveSelf).ToArray();

    [Theory]
    // the local camp, the camp that scores → own or enemy side
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    public void EachTeamsScoreFillsItsSideTowardTheWinningScore(int selfCamp, int scorer, bool own)
    {
        BossGameMode mode = Boss();
        FlagMainInfo bar = Open(mode, selfCamp);
        // The fill is the score over maxScore, 300 in ScoredModes.Boss: 150 / 300 = 0.5.
        mode.AddTeamScore(scorer, 150);                 // half of 300
        (Engine.UI.Text text, Engine.UI.Image fill) side = own ? (bar.uiSelfScore, bar.uiSelfFront) : (bar.uiEnemyScore, bar.uiEnemyFront);
        (Engine.UI.Text text, Engine.UI.Image fill) other = own ? (bar.uiEnemyScore, bar.uiEnemyFront) : (bar.uiSelfScore, bar.uiSelfFront);
        Assert.Equal(("150", 0.5f), (side.text.text, side.fill.FillAmount));
        Assert.Equal(("0", 0f), (other.text.text, other.fill.FillAmount));
        // The total is now 150 + 400 = 550, well past 300, so an unclamped fill would be about
        // 1.83.
        mode.AddTeamScore(scorer, 400);
        Assert.Equal(1f, side.fill.FillAmount);         // past the winning score the bar stays full
    }

    [Fact]
    public void FlowersTakenInAWaveShowOnTheirSideThenTheBossSlidesOutWithItsSecondsAndBackWhenItEnds()
    {
        BossGameMode mode = Boss();
        FlagMainInfo bar = Open(mode, selfCamp: 1);
        // Taken before the battle moves, so the own side's boss icon can later be shown to have
        // stayed where it was.
        float rest = bar.uiEnemyBoss.AnchoredPosition.Y;
        Run(mode, 1);                                   // the first wave: nobody holds a flower
        Assert.Equal(new[] { false, false }, Shown(bar.uiSelfFlowers));
        Assert.Equal(new[] { false, false }, Shown(bar.uiEnemyFlowers));

        Put(mode, 0, FlowerA);                          // camp 0, the enemy here, takes a flower
        // At 10 percent a frame a flower needs about ten frames of standing on it; twelve leaves a
        // margin.
        Run(mode, 12);
        Assert.Equal(new[] { true, false }, Shown(bar.uiEnemyFlowers));
        Assert.Equal(new[] { false, false }, Shown(bar.uiSelfFlowers));

        Put(mode, 1, FlowerB);                          // its second flower summons its boss
        int frames = 0;
        // Stops in the first frame that has a boss, because the "3" below holds only while more
        // than 2 s remain. The limit of 20 frames turns a boss that never comes into a failed
        // assert instead of an endless loop.
        while (bar.bossCamp < 0 && frames++ < 20)
            Run(mode, 1);
        Assert.Equal(0, bar.bossCamp);
        Assert.Equal(new[] { false, false }, Shown(bar.uiEnemyFlowers));
        // Summon time left plus the keep time, rounded up: 0.5 + 2 → 3 in the boss's first frame.
        Assert.Equal(FlagMainInfo.BossSeconds((float)mode.bossLogic.GetCurrentBossLastTime()).ToString(), bar.uiEnemyBossTime.text);
        Assert.Equal("3", bar.uiEnemyBossTime.text);
        // Twenty frames of 0.05 s give the slide one second of window time; the boss's own time
        // moves with Run.
        host.Frames(20, 0.05f);
        Assert.Equal(bar.endBossIconY, bar.uiEnemyBoss.AnchoredPosition.Y, 2);
        Assert.Equal(rest, bar.uiSelfBoss.AnchoredPosition.Y, 2);

        Run(mode, 30);                                  // past its 2.5 s
        Assert.Equal(-1, bar.bossCamp);
        host.Frames(20, 0.05f);
        Assert.Equal(bar.startBossIconY, bar.uiEnemyBoss.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Any started second counts as a whole one, so 2.01 shows 3 while exactly 2 stays 2. Times
    /// below zero show 0.
    /// </summary>
    [Theory]
    [InlineData(2.01f, 3)]
    [InlineData(2f, 2)]
    [InlineData(0.2f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, 0)]
    public void TheBossSecondsAreRoundedUp(float lastTime, int shown) => Assert.Equal(shown, FlagMainInfo.BossSeconds(lastTime));

    [Fact]
    public void TheTimeLeftShowsEachLogicFrameAndTheDoubleScorePhaseChangesItsBackground()
    {
        BossGameMode mode = Boss(timeLimit: 125, multiAt: 1);
        FlagMainInfo bar = Open(mode, selfCamp: 0);
        Engine.UI.Sprite before = bar.uiTimeBk.Sprite;
        Run(mode, 1);
        Assert.Equal("2:04", bar.uiLastTime.text);      // 124.9 s left
        // Eleven frames of 0.1 s make 1.1 s, just past the multiAt of 1 s at which the double
        // score begins.
        Run(mode, 10);
        Assert.NotSame(before, bar.uiTimeBk.Sprite);
        Assert.Equal(bar.lastTimeSprite, bar.uiTimeBk.Sprite.Name);
    }

    [Fact]
    public void ADestroyedBarNoLongerListens()
    {
        BossGameMode mode = Boss();
        FlagMainInfo bar = Open(mode, selfCamp: 0);
        Engine.GameObject.Destroy(bar.GameObject);
        // The teardown gets its frames before the score changes; otherwise the bar might still be
        // listening when AddTeamScore raises its event.
        host.Frames();
        mode.AddTeamScore(0, 30);
        Run(mode, 3);                                   // no handler reaches the destroyed widgets
        Assert.Equal("0", bar.uiSelfScore.text);
    }

    [Theory]
    // the local camp → the side its score sits on (−1 left, 1 right)
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    public void TheFlagScoreboardShowsEachSidesDeliveriesAndTheTimeLeftBlinkingUnderThirtySeconds(int selfCamp, int ownSide)
    {
        TakeFlagGameMode mode = TakeFlag(timeLimit: 20);
        FlagScoreboard board = FlagScoreboard.Create(selfCamp);
        host.Frames();
        // The score text sits inside a side panel, so the sign of the parent's X tells left from
        // right.
        Assert.Equal(ownSide, MathF.Sign(board.selfScore.Transform.Parent.GameObject.GetComponent<Engine.UI.RectTransform>().AnchoredPosition.X));
        board.OnInit(mode, selfCamp);
        // The number passed is shown as it stands, not added up: 2 for the own side and 1 for the
        // other.
        mode.RaiseCampWin(selfCamp, 2);
        mode.RaiseCampWin(1 - selfCamp, 1);
        Assert.Equal(("2", "1"), (board.selfScore.text, board.enemyScore.text));
        Run(mode, 1);
        // Part seconds are cut off, not rounded, so anything from 19 up to just under 20 reads
        // 0:19.
        Assert.Equal("0:19", board.uiTimeLast.text);
        Assert.Equal(Engine.Color32.White, board.uiTimeLast.Color);             // 19.9 s left: late in its second
        Run(mode, 6);
        Assert.Equal(new Engine.Color32(255, 0, 0), board.uiTimeLast.Color);    // 19.3 s: early in its second
        Engine.GameObject.Destroy(board.GameObject);
        host.Frames();
        mode.RaiseCampWin(selfCamp, 3);
        Assert.Equal("2", board.selfScore.text);
    }
}
