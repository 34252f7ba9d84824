/*
 * Checks the score bar's static time helpers with plain numbers, so no window or battle is needed:
 * when the countdown sound is due, which colour the clock takes and how the time is written.
 */
using Engine;
using War;

namespace Client.Tests.battle.ui.panels;

public class FlagMainInfo2Tests
{
    [Theory]
    // time left, last play (−1 none), from → plays
    [InlineData(11f, -1f, 10f, false)]
    [InlineData(10f, -1f, 10f, true)]          // the first frame at the threshold
    [InlineData(9.5f, 10f, 10f, false)]
    [InlineData(9f, 10f, 10f, true)]           // a second after the last play
    [InlineData(8.99f, 9.5f, 10f, false)]
    [InlineData(40f, -1f, 10f, false)]
    public void TheCountDownSoundPlaysFromItsThresholdOnceASecond(float timeLeft, float last, float from, bool plays) =>
        Assert.Equal(plays, FlagMainInfo2.CountDownSounds(timeLeft, last, from));

    /// <summary>
    /// The fraction of the second picks the colour: 25.3 gives red and 25.7 white. At exactly 30
    /// the passed colour comes back, so the blink starts strictly below it.
    /// </summary>
    [Theory]
    [InlineData(25.3f, "red")]
    [InlineData(25.7f, "white")]
    [InlineData(0.1f, "red")]
    [InlineData(40f, "kept")]
    [InlineData(30f, "kept")]
    public void UnderThirtySecondsTheTimeBlinksRedForTheFirstPartOfEachSecond(float timeLeft, string colour)
    {
        var kept = new Color32(10, 20, 30);
        var expected = colour switch { "red" => new Color32(255, 0, 0), "white" => Color32.White, _ => kept };
        Assert.Equal(expected, FlagMainInfo2.TimeColour(timeLeft, kept));
    }

    [Theory]
    [InlineData(125f, "2:05")]
    [InlineData(59.9f, "0:59")]
    [InlineData(0f, "0:00")]
    public void TheTimeShowsMinutesAndSeconds(float timeLeft, string text) =>
        Assert.Equal(text, FlagMainInfo2.TimeText(timeLeft));

    [Fact]
    public void TheTimeTextsComeFromATableThatMatchesTheClockFormat()
    {
        // Runs from negative times to past 7200 s, so times beyond an hour must match too.
        // Substring(1) drops the first character of GetTimeText, which the bar's text does not
        // carry.
        for (float t = -2f; t < 7300f; t += 0.37f)
            Assert.Equal(GameUtils.GameTools.GetTimeText(t).Substring(1), FlagMainInfo2.TimeText(t));
        Assert.Same(FlagMainInfo2.TimeText(125.2f), FlagMainInfo2.TimeText(125.9f));     // made once
    }
}
