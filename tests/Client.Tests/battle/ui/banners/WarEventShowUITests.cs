using Client.Tests.data.tables;
using War;

namespace Client.Tests.battle.ui.banners;

/// <summary>The shipped banner on a headless window; each banner stays 2.5 s between 0.25 s fades.</summary>
public sealed class WarEventShowUITests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost();
    private readonly WarEventShowUI ui;

    public WarEventShowUITests()
    {
        host.Frames();
        ui = WarEventShowUI.Create();
        host.Frames();
        ui.Init(null, selfCamp: 0);
    }

    public void Dispose() => host.Dispose();

    /// <summary>Runs until the banner on screen changes; the ids in the order they were on screen.</summary>
    private List<int> PlayOut()
    {
        var seen = new List<int> { ui.current };
        for (int i = 0; i < 400 && ui.showObject.ActiveSelf; i++)
        {
            host.Frames(1, 0.05f);
            if (ui.current != -1 && ui.current != seen[^1])
                seen.Add(ui.current);
        }
        return seen;
    }

    [Theory]
    // the first id goes on screen at once; the rest wait and play lowest first
    [InlineData(new[] { 0, 3, 1 }, new[] { 0, 1, 3 })]
    [InlineData(new[] { 5, 3, 3, 9, 4 }, new[] { 5, 3, 4, 9 })]      // an id already waiting is not queued twice
    [InlineData(new[] { 14, 0 }, new[] { 14, 0 })]                   // a lower id does not push the one on screen away
    [InlineData(new[] { 2, 20, -1 }, new[] { 2 })]                   // ids without a type are ignored
    public void BannersPlayOneAtATimeLowestWaitingIdFirst(int[] pushed, int[] played)
    {
        foreach (int id in pushed)
            ui.PushNode(id);
        Assert.Equal(played, PlayOut());
        Assert.False(ui.showObject.ActiveSelf);
    }

    [Fact]
    public void ABannerShowsItsTypesTextAndColourAndDeliveriesCarryTheirPoints()
    {
        string id = ui.typeConfigs[WarEventShowUI.OUR_FLAG_DELIVERED].languagteId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        new Table.GameTableManager("des1", 0.066f).AddTable<Table.LanguageCnTable>(TableBytes.Language((id, "送回，+{0}", "Delivered, +{0}")));
        ui.PushNode(WarEventShowUI.OUR_FLAG_DELIVERED);
        Assert.Equal("Delivered, +100", ui.uiText.text);
        Assert.Equal(ui.typeConfigs[WarEventShowUI.OUR_FLAG_DELIVERED].color, ui.uiText.Color);
    }

    [Theory]
    [InlineData(15, 12)]
    [InlineData(7, 5)]          // 5.6 truncated
    [InlineData(100, 80)]
    [InlineData(1, 0)]
    public void TheNearVictoryScoreIsFourFifthsOfTheWinningScoreTruncated(int maxScore, int hint) =>
        Assert.Equal(hint, WarEventShowUI.HintScore(maxScore));

    [Theory]
    // (camp, score) changes in order → the one banner raised
    [InlineData(new[] { 0, 11, 1, 12, 0, 13 }, WarEventShowUI.ENEMY_VICTORY)]
    [InlineData(new[] { 0, 12, 1, 12 }, WarEventShowUI.OUR_VICTORY)]
    [InlineData(new[] { 1, 11, 0, 11 }, -1)]
    public void OnlyTheFirstCampToReachTheNearVictoryScoreRaisesItsBanner(int[] changes, int banner)
    {
        ui.hintScore = 12;
        for (int i = 0; i < changes.Length; i += 2)
            ui.OnTeamScoreChanged(changes[i], changes[i + 1]);
        Assert.Equal(banner, ui.current);
        Assert.Empty(ui.waiting);
    }
    /// <summary>Every banner id shown or waiting, in the order it first appeared, while the battle runs.</summary>
    private List<int> Raised(War.WarGameMode mode, int frames)
    {
        var seen = new List<int>();
        void Note()
        {
            foreach (int id in ui.current >= 0 ? ui.waiting.Prepend(ui.current) : ui.waiting)
                if (!seen.Contains(id))
                    seen.Add(id);
        }
        for (int i = 0; i < frames; i++)
        {
            mode.mainLogic.RunLogic();
            Note();
        }
        return seen;
    }

    [Fact]
    public void TheFlowersAndBossBattleRaisesTheFlowerCountDownTheBossAndTheComingEnd()
    {
        var mode = Client.Tests.battle.ui.panels.ScoredModes.Boss(timeLimit: 33);
        ui.Init(mode, selfCamp: 1);
        Client.Tests.battle.ui.panels.ScoredModes.Put(mode, 0, Client.Tests.battle.ui.panels.ScoredModes.FlowerA);
        Client.Tests.battle.ui.panels.ScoredModes.Put(mode, 1, Client.Tests.battle.ui.panels.ScoredModes.FlowerB);
        // The wave's count-down at once, camp 0 (the enemy here) summons its boss, 30 s before the end the warning.
        Assert.Equal(new[] { WarEventShowUI.FLOWER_COUNT_DOWN, WarEventShowUI.ENEMY_SUPPORT, WarEventShowUI.GAME_END_SOON }, Raised(mode, 40));
    }

    [Fact]
    public void CaptureTheFlagRaisesTakenDeliveredAndHomeForTheFlagsOwnerCamp()
    {
        var mode = Client.Tests.battle.ui.panels.ScoredModes.TakeFlag();
        ui.Init(mode, selfCamp: 0);
        Client.Tests.battle.ui.panels.ScoredModes.Put(mode, 3, Client.Tests.battle.ui.panels.ScoredModes.Home0);
        var taken = Raised(mode, 12);                                 // camp 1 takes our flag
        Client.Tests.battle.ui.panels.ScoredModes.Put(mode, 3, Client.Tests.battle.ui.panels.ScoredModes.Home1);
        var delivered = Raised(mode, 8);                              // and brings it home
        Assert.Equal(new[] { WarEventShowUI.OUR_FLAG_TAKEN }, taken);
        Assert.Contains(WarEventShowUI.OUR_FLAG_DELIVERED, delivered);
    }
}
