using Engine;
using War;
using War.GameMode;
using static Client.Tests.battle.ui.panels.ScoredModes;

namespace Client.Tests.battle.ui.panels;

/// <summary>The shipped score bar's boss and flower marks over a small flowers-and-boss battle.</summary>
public sealed class FlagMainInfo2MarksTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);

    public FlagMainInfo2MarksTests() => host.Frames();

    public void Dispose() => host.Dispose();

    private FlagMainInfo2 Open(AbstractCommonMode mode, int selfCamp)
    {
        FlagMainInfo2 bar = FlagMainInfo2.Create(selfCamp);
        host.Frames();
        bar.OnInit(mode, selfCamp);
        return bar;
    }

    [Theory]
    // local camp, camp → flower picture, camp node
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 1, 1, 1)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(1, 0, 1, 1)]
    [InlineData(0, 2, 2, 1)]
    [InlineData(1, 2, 2, 1)]
    public void AnOwnerCampPicksItsFlowerPictureAndCampNode(int selfCamp, int camp, int flower, int node)
    {
        FlagMainInfo2 bar = Open(Boss(), selfCamp);
        Assert.Equal((flower, node), (bar.ComputeFlowerCampIndex(camp), bar.ComputeCampIndexByCamp(camp)));
    }

    [Theory]
    [InlineData(0, 0)]      // the own camp's boss: the own node
    [InlineData(1, 1)]      // camp 0's boss seen from camp 1: the other node
    public void ABossGrowsItsCampsMarkWithItsSecondsLeftAndShrinksItWhenItEnds(int selfCamp, int node)
    {
        BossGameMode mode = Boss();
        FlagMainInfo2 bar = Open(mode, selfCamp);
        // Nothing in the battle connects the marks; the test connects them as a flow would.
        mode.bossStartHandler += bar.OnBossStart;
        mode.bossDeadHandler += bar.OnBossDead;
        Assert.Equal(-1, bar.currentBossCampIndex);
        Assert.Equal(0f, bar.uiBossAnimators[node].Transform.LocalScale.X);     // hidden at rest

        Run(mode, 1);
        Put(mode, 0, FlowerA);
        Put(mode, 1, FlowerB);                          // camp 0 takes both flowers and summons its boss
        int frames = 0;
        while (bar.currentBossCampIndex < 0 && frames++ < 30)
            Run(mode, 1);
        Assert.Equal(node, bar.currentBossCampIndex);
        Assert.Equal(ScoreBarClip.BOSS_SHOW, bar.uiBossAnimators[node].state);
        Assert.Null(bar.uiBossAnimators[1 - node].state);
        Assert.Equal("3", bar.uiBossLastTime[node].text);       // 0.5 s summon + 2 s, rounded up
        Assert.Equal("0", bar.uiBossLastTime[1 - node].text);
        host.Frames(20, 0.05f);
        Assert.Equal(1f, bar.uiBossAnimators[node].Transform.LocalScale.X, 3);
        Run(mode, 6);
        Assert.Equal("2", bar.uiBossLastTime[node].text);

        frames = 0;
        while (bar.currentBossCampIndex >= 0 && frames++ < 40)
            Run(mode, 1);
        Assert.Equal(-1, bar.currentBossCampIndex);
        Assert.Equal(ScoreBarClip.BOSS_OVER, bar.uiBossAnimators[node].state);
        string last = bar.uiBossLastTime[node].text;
        Run(mode, 10);
        Assert.Equal(last, bar.uiBossLastTime[node].text);       // the timer stopped with the boss
        host.Frames(20, 0.05f);
        Assert.Equal(0f, bar.uiBossAnimators[node].Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheFlowerMarksShowTheirOwnersGrowWhileTakenAndHideWithTheWave()
    {
        BossGameMode mode = Boss();
        FlagMainInfo2 bar = Open(mode, selfCamp: 1);
        Color32 own = bar.campFlowerIcon[0].Color, other = bar.campFlowerIcon[1].Color, nobody = bar.campFlowerIcon[2].Color;
        Assert.Equal(3, new HashSet<Color32> { own, other, nobody }.Count);
        Assert.All(bar.uiFlowerIcons, i => Assert.False(i.GameObject.ActiveSelf));

        Run(mode, 1);
        Put(mode, 3, FlowerA);                          // camp 1, the own camp here, takes flower 0
        Run(mode, 12);
        Assert.Equal(1, mode.flowerManager.currentFlowers[0].ownerCamp);
        bar.OnFlowerStartShow();
        Assert.All(bar.uiFlowerIcons, i => Assert.True(i.GameObject.ActiveSelf));
        // Flower 0 is the own camp's, flower 1 nobody's, and the third mark has no flower in this battle.
        Assert.Equal(new[] { own, nobody, nobody }, bar.uiFlowerIcons.Select(i => i.Color).ToArray());
        Assert.All(bar.uiFlowerAnimators, a => Assert.Equal(ScoreBarClip.FLOWER_SHOW, a.state));

        bar.OnFlowerOcc(1);
        Assert.Equal(ScoreBarClip.FLOWER_GROW, bar.uiFlowerAnimators[1].state);
        bar.OnFlowerCampChanged(1, 0);
        Assert.Equal(ScoreBarClip.FLOWER_GROW_FINISH, bar.uiFlowerAnimators[1].state);
        Assert.Equal(other, bar.uiFlowerIcons[1].Color);
        bar.OnFlowerCampChanged(0, BossGameMode.NON_ALIGNED_CAMP_INDEX);
        Assert.Equal(nobody, bar.uiFlowerIcons[0].Color);
        bar.OnFlowerOcc(7);                             // no such mark: nothing happens
        bar.OnFlowerCampChanged(-1, 0);
        host.Frames(20, 0.05f);
        Assert.All(bar.uiFlowerIcons, i => Assert.Equal(1f, i.Transform.LocalScale.X, 3));

        bar.OnFlowerHide();
        Assert.All(bar.uiFlowerIcons, i => Assert.False(i.GameObject.ActiveSelf));
    }

    [Fact]
    public void ACaptureTheFlagBarHasNoBossModeAndItsBossMarkNeverCounts()
    {
        TakeFlagGameMode mode = TakeFlag();
        FlagMainInfo2 bar = Open(mode, selfCamp: 0);
        Assert.Same(mode, bar.takeFlagMode);
        Assert.Null(bar.bossMode);
        bar.OnBossStart(99, 1);
        Run(mode, 3);
        Assert.Equal("0", bar.uiBossLastTime[1].text);
        bar.OnFlowerStartShow();                        // no flowers in this mode: every mark is nobody's
        Assert.All(bar.uiFlowerIcons, i => Assert.Equal(bar.campFlowerIcon[2].Color, i.Color));
    }
}
