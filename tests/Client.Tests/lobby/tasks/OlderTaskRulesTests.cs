using Home;

namespace Client.Tests.lobby.tasks;

/// <summary>What the older achievement, liveness and growth screens reckon: columns, stars, counts, thresholds, box clicks, the long press, growth cells and the growth bar.</summary>
public class OlderTaskRulesTests
{
    [Theory]
    [InlineData(15, new[] { 7, 7, 1 })]
    [InlineData(7, new[] { 7 })]
    [InlineData(8, new[] { 7, 1 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(0, new int[0])]
    public void GroupsFillColumnsOfSeven(int groups, int[] columns) => Assert.Equal(columns, OlderTaskRules.ColumnSizes(groups));

    [Theory]
    [InlineData(0, -1)]      // no stars: no picture at all
    [InlineData(-2, -1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, -1)]      // past the pictures there are
    public void AStarGradeShowsItsPictureAndGradeZeroNone(int star, int picture) => Assert.Equal(picture, OlderTaskRules.StarPicture(star, 4));

    [Theory]
    [InlineData("-1", "??")]
    [InlineData("3", "3")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void AnItemCountOfMinusOneShowsQuestionMarks(string count, string shown) => Assert.Equal(shown, OlderTaskRules.ItemCount(count));

    [Theory]
    [InlineData(40f, 40, true)]      // exactly the threshold counts as reached
    [InlineData(39.99f, 40, false)]
    [InlineData(100f, 40, true)]
    public void ALivenessValueReachesABoxAtItsThreshold(float liveness, int threshold, bool reached) =>
        Assert.Equal(reached, OlderTaskRules.Reached(liveness, threshold));

    [Theory]
    [InlineData(1, 0, 40, OlderTaskRules.BoxClick.Claim)]         // claimable claims, whatever the points say
    [InlineData(0, 39, 40, OlderTaskRules.BoxClick.NotEnough)]
    [InlineData(2, 39, 40, OlderTaskRules.BoxClick.NotEnough)]
    [InlineData(2, 40, 40, OlderTaskRules.BoxClick.Opened)]
    [InlineData(0, 40, 40, OlderTaskRules.BoxClick.Nothing)]
    public void ABoxClickClaimsOrTellsWhyNot(int state, int liveness, int threshold, OlderTaskRules.BoxClick click) =>
        Assert.Equal(click, OlderTaskRules.ClickBox(state, liveness, threshold));

    [Theory]
    [InlineData(0.3, false)]
    [InlineData(0.5, false)]     // held exactly the threshold: still a click
    [InlineData(0.6, true)]      // held longer: the tips, and no click at release
    [InlineData(2.0, true)]
    public void APressHeldLongerThanHalfASecondShowsTheTipsInsteadOfClicking(double held, bool tips)
    {
        var press = new LongPress();
        press.Down(10.0);
        int fired = 0;
        // Frames every 0.1 s while held, then the release.
        int frames = (int)Math.Round(held / 0.1);
        for (int k = 0; k <= frames; k++)
            fired += press.Tick(10.0 + k * 0.1) ? 1 : 0;
        press.Up();
        Assert.Equal(tips ? 1 : 0, fired);         // the long press fires once
        Assert.Equal(!tips, press.Clicks);
        Assert.False(press.Tick(20.0));            // nothing more once released
    }

    [Fact]
    public void AFreshPressForgetsTheLongPressBefore()
    {
        var press = new LongPress();
        press.Down(0);
        Assert.True(press.Tick(0.6));
        press.Up();
        press.Down(1.0);
        Assert.False(press.Tick(1.2));
        Assert.True(press.Clicks);
        press.Exit();
        Assert.False(press.Tick(5.0));             // a pointer that left holds nothing
    }

    [Theory]
    [InlineData("currency#gold#500,hero#1002#1,skillItem#30001#3", new[] { "X 500", "x1", "x3" }, true)]
    [InlineData("skillItem#30001#2", new[] { "x2" }, true)]
    [InlineData("hero#1002#1", new[] { "x1" }, true)]
    [InlineData("currency#heroExp#20,currency#diamond#5", new[] { "X 20", "X 5" }, false)]
    [InlineData("currency#seekKey#2,head#3#1", new string[] { null }, false)]    // another currency keeps the template's cell; a head has none
    public void GrowthRewardsShowTheirCountsAndAHeroOrSkillItemWidensTheStrip(string rewards, string[] counts, bool wide)
    {
        var cells = OlderTaskRules.GrowthRewards(rewards);
        Assert.Equal(counts, cells.Select(c => c.count));
        Assert.Equal(wide, cells.Any(c => c.wide));
    }

    [Theory]
    [InlineData(0, 0, 0f)]        // a level needing no experience: an empty bar, no division by zero
    [InlineData(50, 0, 0f)]
    [InlineData(0, 100, 0f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(150, 100, 1f)]
    public void TheGrowthBarFillsByTheExperienceTheLevelNeeds(int exp, int need, float fill)
    {
        float f = OlderTaskRules.GrowthFill(exp, need);
        Assert.False(float.IsNaN(f) || float.IsInfinity(f));
        Assert.Equal(fill, f);
    }

    [Theory]
    [InlineData(0, 0, OlderTaskRules.TaskFace.NotDone)]
    [InlineData(0, 5, OlderTaskRules.TaskFace.GoTo)]
    [InlineData(1, 5, OlderTaskRules.TaskFace.Claim)]
    [InlineData(2, 0, OlderTaskRules.TaskFace.Received)]
    [InlineData(7, 0, OlderTaskRules.TaskFace.None)]
    public void ALivenessTaskShowsOneFaceByStateAndGoTo(int state, int gotoType, OlderTaskRules.TaskFace face) =>
        Assert.Equal(face, OlderTaskRules.LivenessFace(state, gotoType));

    [Theory]
    [InlineData(2, 0, "")]                   // no target: no progress line
    [InlineData(2, 3, "Progress : 2/3")]
    public void ALivenessTaskShowsItsProgressOnlyWithATarget(int num, int total, string shown) =>
        Assert.Equal(shown, OlderTaskRules.Progress("Progress", num, total));
}
