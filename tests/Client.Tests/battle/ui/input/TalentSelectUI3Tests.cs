using Client.Tests.battle.simulation.core;
using KTUI;
using War;

namespace Client.Tests.battle.ui.input;

/// <summary>The shipped talent window over a one-seat battle whose mode row offers two talents at each of two levels.</summary>
public sealed class TalentSelectUI3Tests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost();
    private readonly RecordingFrameInput frame = new RecordingFrameInput();
    private readonly WarPlayer player;

    public TalentSelectUI3Tests()
    {
        host.Frames();
        TestGameMode mode = new WarFixture().Start(seats: 1);
        player = mode.Seat(0);
        mode.modeData.totalUserInfo = new[] { new WarGameMode.UserInfo() };
    }

    public void Dispose() => host.Dispose();

    private void Choose(params string[] talents) => player.mainLogic.warGameMode.modeData.totalUserInfo[0].talentList = talents.ToList();

    [Theory]
    [InlineData(new[] { "1", "0" }, "Talent 1")]
    [InlineData(new[] { "x" }, "Talent 0")]      // an unreadable choice falls back to the first talent
    [InlineData(new string[0], "Talent 0")]      // no choice for the level: the first talent
    public void ATalentPointAppliesTheLobbysChoiceForTheLevel(string[] talents, string sent)
    {
        Choose(talents);
        player.AddTalentPoint();
        var ui = TalentSelectUI3.Open(player, frame);
        Assert.True(ui.isShow);
        Assert.Equal(sent, frame.lastOther);
    }

    [Fact]
    public void TheWindowMovesToTheNextLevelWhilePointsAreLeftAndHidesWhenNoneAre()
    {
        Choose("1", "0");
        player.AddTalentPoint();
        player.AddTalentPoint();
        var ui = TalentSelectUI3.Open(player, frame);
        Assert.Equal("Talent 1", frame.lastOther);
        player.SetTalent(1);                        // the battle applied it: one point left, level 2
        Assert.Equal("Talent 0", frame.lastOther);
        Assert.True(ui.isShow);
        Assert.Single(ui.uiTalentIcon[0].Children);
        player.SetTalent(0);
        Assert.False(ui.isShow);
        Assert.Single(ui.uiTalentIcon[1].Children);
        Assert.Same(ui, UINodeSystem.instance.GetUINode<TalentSelectUI3>());
    }
}
