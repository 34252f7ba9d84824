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
}
