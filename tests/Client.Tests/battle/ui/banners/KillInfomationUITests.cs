/*
 * Sends kills through the battle's kill system and records how KillInfomationUI shows them line by
 * line. A kill is only queued when it happens; host frames bring it up, hold it for keepTime and
 * move on to the next. PlayOut turns the visible colours back into indexes and times each line, so
 * order, borders, streak and duration are checked together. The static StreakPicture and
 * StreakText are tested on their own, without the queue.
 */
using Client.Tests.battle.simulation.core;
using War;

namespace Client.Tests.battle.ui.banners;

/// <summary>The shipped kill feed over a six-seat battle of the test tables (even seats camp 0, the local camp).</summary>
public sealed class KillInfomationUITests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    private readonly TestGameMode mode;
    private readonly KillInfomationUI feed;

    public KillInfomationUITests()
    {
        host.Frames();
        mode = new WarFixture().Start(seats: 6);
        feed = KillInfomationUI.Create();
        host.Frames();
        feed.OnInit(0, mode.core, mode.killSystem);
    }

    public void Dispose() => host.Dispose();

    private void Kill(int killerSeat, int deadSeat) => mode.killSystem.OnKillRole(mode.Seat(killerSeat).index, deadSeat, null);

    /// <summary>
    /// Gives the first swatch with this colour, or -1 if none matches, so swatches have to differ
    /// in colour to be told apart.
    /// </summary>
    private static int Index(Engine.UI.Image[] swatches, Engine.Color32 c) => Array.FindIndex(swatches, s => s.Color == c);

    /// <summary>Each line as it comes up: the killer's border, the victim's border, the streak picture and count, and how long it stayed.</summary>
    private List<(int killer, int dead, int picture, string count, float seconds)> PlayOut()
    {
        var lines = new List<(int, int, int, string, float)>();
        float since = 0f;
        (int, int, int, string)? last = null;
        // At 0.1 s a frame, 400 frames cap the run at 40 s if the feed never hides.
        for (int i = 0; i < 400; i++)
        {
            host.Frames(1, 0.1f);
            bool shown = feed.uiSelf.ActiveSelf;
            var line = shown
                ? (Index(feed.campBorderSprite, feed.uiKillRoleBorder.Color), Index(feed.campBorderSprite, feed.uiDeadRoleBorder.Color),
                   Index(feed.killSprites, feed.uiKillSprite.Color), feed.uiKillCount.text)
                : ((int, int, int, string)?)null;
            // Closes the old line with its time. This has to come before the new line is added,
            // while lines[^1] is still the old one.
            if (line != last && last != null)
                lines[^1] = (lines[^1].Item1, lines[^1].Item2, lines[^1].Item3, lines[^1].Item4, since);
            if (line != last && line != null)
            {
                lines.Add((line.Value.Item1, line.Value.Item2, line.Value.Item3, line.Value.Item4, 0f));
                since = 0f;
            }
            // Added after the comparison, so a line first seen in one frame and gone 20 frames
            // later gets 2.0 s.
            since += 0.1f;
            last = line;
            // A hidden feed alone is not the end, as a kill may still be waiting to come up.
            if (!shown && feed.waiting == 0)
                break;
        }
        return lines;
    }

    [Fact]
    public void KillsShowOneAfterAnotherEachForItsKeepTimeWithItsCampsBordersAndItsStreakThenTheFeedHides()
    {
        Assert.False(feed.uiSelf.ActiveSelf);
        Kill(0, 1);
        Kill(0, 3);
        Kill(1, 2);                                  // the other camp kills
        Assert.Equal(3, feed.waiting);               // only queued: shown from the next rendered frame
        var lines = PlayOut();
        // Seat 0's second kill has picture 1 and count 2, while seat 1 of the other camp starts
        // again at picture 0 and count 1, with the borders swapped.
        Assert.Equal(new[] { (0, 1, 0, "1"), (0, 1, 1, "2"), (1, 0, 0, "1") }, lines.Select(l => (l.killer, l.dead, l.picture, l.count)));
        // Times are sampled in 0.1 s frames, so a line can measure about a frame longer than
        // keepTime; the upper margin allows for that.
        Assert.All(lines, l => Assert.InRange(l.seconds, feed.keepTime - 0.05f, feed.keepTime + 0.15f));
        Assert.False(feed.uiSelf.ActiveSelf);
        Assert.Equal(0, feed.waiting);
    }

    [Fact]
    public void AKillByNoRoleIsIgnoredAndADestroyedFeedNoLongerListens()
    {
        // No role has index -5, so the kill has no killer to show and nothing is queued.
        mode.killSystem.OnKillRole(-5, 1, null);
        Assert.Equal(0, feed.waiting);
        Engine.GameObject.Destroy(feed.GameObject);
        // The frame lets the destruction finish, so the kill that follows meets a feed that has
        // stopped listening.
        host.Frames();
        Kill(0, 1);
        Assert.Equal(0, feed.waiting);
    }

    /// <summary>
    /// The rows fit the streak divided by the range, rounded down and capped at the last picture: 5
    /// / 2 gives 2, and 40 / 2 gives 20, capped to 2.
    /// </summary>
    [Theory]
    // streak, kills per picture, pictures → entry
    [InlineData(1, 2, 3, 0)]
    [InlineData(2, 2, 3, 1)]
    [InlineData(5, 2, 3, 2)]
    [InlineData(40, 2, 3, 2)]         // past the last picture: the last
    [InlineData(7, 0, 3, 0)]          // no range: the first
    [InlineData(3, 2, 0, -1)]         // no pictures
    public void TheStreakPictureGrowsEveryFewKillsUpToTheLast(int streak, int range, int count, int entry) =>
        Assert.Equal(entry, KillInfomationUI.StreakPicture(streak, range, count));

    /// <summary>
    /// The limit itself already reads MAX: with a limit of 5, a streak of 4 shows its number and 5
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "4")]
    [InlineData(5, 5, "MAX")]
    [InlineData(9, 5, "MAX")]
    [InlineData(1, 5, "1")]
    public void TheStreakCountShowsMaxFromTheTopCount(int streak, int max, string text) =>
        Assert.Equal(text, KillInfomationUI.StreakText(streak, max));
}
