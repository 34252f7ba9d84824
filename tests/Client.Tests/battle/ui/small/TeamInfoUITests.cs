using Table;
using War;

namespace Client.Tests.battle.ui.small;

public class TeamInfoUITests
{
    [Theory]
    // camps by player index, the local camp, rows → each player's row
    [InlineData(new[] { 0, 0, 0, 1, 1, 1 }, 0, 6, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 0, 0, 0, 1, 1, 1 }, 1, 6, new[] { 3, 4, 5, 0, 1, 2 })] // player 0 of the other camp: halves swap
    [InlineData(new[] { 0, 1 }, 1, 6, new[] { 3, 0 })]                         // one a side still fills the own half's first row
    [InlineData(new[] { 0 }, 1, 6, new[] { 0 })]                                // alone: the first row
    public void TheLocalCampAlwaysFillsTheOwnHalf(int[] camps, int selfCamp, int rowCount, int[] rows) =>
        Assert.Equal(rows, TeamInfoUI.RowsFor(camps, selfCamp, rowCount));

    [Fact]
    public void TalentPicturesAreTheHeldTalentBuffsInOrderAtMostFour()
    {
        BuffTable.Config Buff(int type, string icon) => new BuffTable.Config { type = type, icon = icon };
        var held = new[] { Buff(1, "a"), Buff(0, "skill"), null, Buff(1, "b"), Buff(1, "c"), Buff(2, "x"), Buff(1, "d"), Buff(1, "e") };
        Assert.Equal(new[] { "a", "b", "c", "d" }, TeamInfoUI.TalentIcons(held));
        Assert.Empty(TeamInfoUI.TalentIcons(new[] { Buff(0, "skill") }));
    }

    [Theory]
    [InlineData(4.4f, "4")]
    [InlineData(4.6f, "5")]
    [InlineData(0f, "0")]
    public void TheDeathCountDownShowsWholeSeconds(float left, string text) =>
        Assert.Equal(text, TeamInfoUI.DeadText(new FFloat(left)));
}
