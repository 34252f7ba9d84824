/*
 * Checks the calculations behind the home screen's widgets without a server or a scene: keys,
 * balances, medals, states and times go in, and the texts, bars and decisions a widget would show
 * come out. Most tests call HomeWidgetRules directly with a table of inputs placed on and around
 * each threshold. The rest step small stateful objects (CurrencyCountUp, KeyCountUp, MedalQuery)
 * by handing them elapsed seconds, so the results don't depend on real time. In, Rows and Online
 * build the inputs relative to a fixed moment, from medal thresholds or from claim states. Each
 * test makes its own objects, so the order they run in doesn't matter.
 */
using com.tavrin.message.activity;
using com.tavrin.message.player;
using Home;

namespace Client.Tests.lobby.home;

/// <summary>What the home screen's widgets, the season pass and the online window reckon, on table vectors.</summary>
public class HomeWidgetRulesTests
{
    /// <summary>
    /// Read as wall-clock time at UTC+8, so noon here is 04:00 UTC, which is why In takes 8 hours
    /// off before counting from the epoch. Being fixed, it keeps the countdown texts the same on
    /// any machine.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0);

    /// <summary>Server milliseconds of <see cref="Now"/> plus some seconds (server times read as UTC+8).</summary>
    private static long In(double seconds) =>
        (long)(Now.AddHours(-8) - new DateTime(1970, 1, 1)).TotalMilliseconds + (long)(seconds * 1000);

    /// <summary>
    /// The count is keys divided by modulus and the bar is the remainder: 41 keys at 20 give 2
    /// boxes and 1/20 = 0.05. A remainder of zero shows a full bar only when there is a box to
    /// open, so 40 keys read 20/20 but 0 keys read 0/20. The badge gives the exact count up to 99
    /// and "99+" from 100.
    /// </summary>
    [Theory]
    [InlineData(40, 20, 2, 1f, "20/20", "2", true)]   // a whole number of boxes shows a full bar, not an empty one
    [InlineData(41, 20, 2, 0.05f, "1/20", "2", true)]
    [InlineData(19, 20, 0, 0.95f, "19/20", "0", false)]
    [InlineData(0, 20, 0, 0f, "0/20", "0", false)]
    [InlineData(20, 20, 1, 1f, "20/20", "1", true)]
    [InlineData(2000, 20, 100, 1f, "20/20", "99+", true)]
    [InlineData(1999, 20, 99, 0.95f, "19/20", "99", true)]
    [InlineData(5, 1, 5, 1f, "1/1", "5", true)]        // a missing option entry gives modulus 1
    [InlineData(5, 0, 5, 1f, "1/1", "5", true)]        // never a division by zero
    public void ABoxShowsItsOpenableCountBarAndBadge(int keys, int modulus, int count, float bar, string progress, string badge, bool canOpen)
    {
        var box = HomeWidgetRules.Box(keys, modulus);
        Assert.Equal((count, progress, badge, canOpen), (box.Count, box.Progress, box.Badge, box.CanOpen));
        Assert.Equal(bar, box.Bar, 4);
    }

    /// <summary>
    /// The switch is at exactly 1,000,000; the largest six-digit balance is still written out in
    /// full.
    /// </summary>
    [Theory]
    [InlineData(999_999, "999999")]
    [InlineData(1_000_000, "99999+")]
    [InlineData(0, "0")]
    public void ACurrencyOfAMillionOrMoreShowsAsManyPlus(long value, string text) =>
        Assert.Equal(text, HomeWidgetRules.CurrencyText(value));

    /// <summary>
    /// Start takes the balance already reached and the gain still to be shown, so the display
    /// begins at 1050 - 50 = 1000 and climbs back to the balance.
    /// </summary>
    [Fact]
    public void AGoldGainOfFiftyCountsUpInFiftyStepsWithAPauseAfterEach()
    {
        var up = new CurrencyCountUp();
        up.Start(1050, 50);
        Assert.Equal(1000, up.Shown);
        Assert.False(up.Advance(CurrencyCountUp.PAUSE / 2));   // the first pause comes before any step
        var shown = new List<long>();
        while (up.Running)
        {
            // Advance returns true only when a step was taken, so the list holds one value per
            // step.
            if (up.Advance(CurrencyCountUp.PAUSE))
                shown.Add(up.Shown);
        }
        Assert.Equal(Enumerable.Range(1001, 50).Select(v => (long)v), shown);   // one step each pause
        Assert.Equal(50, up.Pauses);
        Assert.Equal("1050", up.Text);
    }

    /// <summary>
    /// A large gain takes bigger steps instead of more of them: 10,000 goes up by 100 at a time and
    /// is done after 100 pauses, where single steps would need 10,000.
    /// </summary>
    [Fact]
    public void AGainOfTenThousandCountsUpInBatchesOfAHundred()
    {
        var up = new CurrencyCountUp();
        up.Start(10_000, 10_000);
        var batches = new List<long>();
        while (up.Running)
        {
            if (up.Advance(CurrencyCountUp.PAUSE))
                batches.Add(up.Shown);
        }
        Assert.Equal(100, batches.Count);
        // The index is zero-based, so batch 0 must show 100 and batch 99 the full 10,000.
        Assert.All(batches.Select((v, i) => (v, i)), b => Assert.Equal((b.i + 1) * 100L, b.v));
        Assert.Equal(100, up.Pauses);
    }

    /// <summary>
    /// Steps follow elapsed time and not the number of calls, so a slow frame doesn't stretch the
    /// animation. One call of a second covers the whole gain of 200 and stops on the balance
    /// without overshooting.
    /// </summary>
    [Fact]
    public void ALongFrameTakesEveryStepItCoversAtOnce()
    {
        var up = new CurrencyCountUp();
        up.Start(200, 200);
        up.Advance(1f);
        Assert.False(up.Running);
        Assert.Equal(200, up.Shown);
    }

    /// <summary>
    /// The start is -3 - (-5) = 2, and five steps lead down to the balance of -3. Only the text is
    /// held at zero: the number keeps falling, so the last four texts all read "0" while the
    /// count-up is still running.
    /// </summary>
    [Fact]
    public void ANegativeDiamondGainCountsDownAndNeverShowsBelowZero()
    {
        var up = new CurrencyCountUp();
        up.Start(-3, -5);   // a balance that fell below what was shown
        Assert.True(up.Decreasing);
        Assert.Equal(2, up.Shown);
        var texts = new List<string>();
        while (up.Running)
        {
            if (up.Advance(CurrencyCountUp.PAUSE))
                texts.Add(up.Text);
        }
        Assert.Equal(new[] { "1", "0", "0", "0", "0" }, texts);
    }

    /// <summary>
    /// The last row starts at 1,002,000 - 5,000 = 997,000, so its text has to change form partway
    /// through.
    /// </summary>
    [Theory]
    [InlineData(10_000, 20_000, 1f / 60)]
    [InlineData(150, 1_000, 1f / 30)]
    [InlineData(-40, -10, 0.013f)]         // counting down below 0 reads "0"
    [InlineData(5_000, 1_002_000, 1f / 60)] // crossing a million reads "99999+"
    public void ACountUpsTextIsItsShownValuesAtEveryFrameHoweverTheFramesFall(int pending, long balance, float frame)
    {
        var up = new CurrencyCountUp();
        up.Start(-1, 4);                    // an earlier count-up's texts ("-5" … "-1") are not shown again
        up.Start(balance, pending);
        int frames = 0;
        // The frame limit turns a count-up that never finishes into a failed assertion below
        // instead of a hanging test.
        while (up.Running && frames++ < 10_000)
        {
            // The multiplier runs through 2, 3, 1, so frames differ in length and don't line up
            // with the pauses. The sign of the gain picks the expected format: counting down holds
            // the text at zero, counting up shortens it from a million.
            if (up.Advance(frame * (1 + frames % 3)))
                Assert.Equal(pending < 0 ? HomeWidgetRules.CountDownText(up.Shown) : HomeWidgetRules.CurrencyText(up.Shown), up.Text);
        }
        Assert.False(up.Running);
    }

    [Theory]
    [InlineData(50, 100, 0.5f, "50 / 100")]
    [InlineData(0, 100, 0f, "0 / 100")]
    [InlineData(30, 0, 1f, "30 / 0")]      // a level without a need: a full bar, no division by zero
    public void TheTopBarsExperienceIsTheShareOfTheLevelsNeed(int exp, int need, float fill, string text)
    {
        var (f, t) = HomeWidgetRules.PlayerExp(exp, need);
        Assert.Equal(text, t);
        Assert.Equal(fill, f, 4);
    }

    /// <summary>
    /// The first key shows without any wait, even for a frame of zero length; the others follow one
    /// by one, each a fifth of SPAN after the last for a gain of 5.
    /// </summary>
    [Fact]
    public void AKeyCountUpSpansOnePointThreeSecondsTheFirstAtOnce()
    {
        var up = new KeyCountUp();
        up.Start(45, 5);
        Assert.Equal(40, up.Shown);
        Assert.True(up.Advance(0f));
        Assert.Equal(41, up.Shown);
        float step = KeyCountUp.SPAN / 5;
        Assert.False(up.Advance(step * 0.9f));
        // Four more steps take the display from 41 to 45, and Running must end with the last of
        // them.
        for (int i = 0; i < 4; i++)
            up.Advance(step);
        Assert.Equal(45, up.Shown);
        Assert.False(up.Running);
    }

    /// <summary>
    /// The cooldown is an end time compared with the current one: an end exactly now already counts
    /// as ready. With no claims left the button is hidden although its cooldown is over, and the
    /// countdown is null rather than empty.
    /// </summary>
    [Theory]
    [InlineData(3, 90.0, AdvertState.Cooling, "1m30s")]
    [InlineData(3, 0.4, AdvertState.Cooling, "0")]          // less than a second left reads "0"
    [InlineData(3, 0.0, AdvertState.Ready, "")]
    [InlineData(3, -5.0, AdvertState.Ready, "")]
    [InlineData(0, -5.0, AdvertState.Hidden, null)]         // no claims left
    public void AnAdvertButtonIsHiddenReadyOrCoolingWithItsCountdown(int count, double cooldownIn, AdvertState state, string countdown)
    {
        var view = HomeWidgetRules.Advert(new MedalADMsgData { medalId = 1, adCount = count, adCDTime = In(cooldownIn) }, Now);
        Assert.Equal(state, view.State);
        Assert.Equal(countdown, view.Countdown);
        if (state != AdvertState.Hidden)
            Assert.Equal(count.ToString(), view.ClaimsLeft);
    }

    /// <summary>
    /// A missing record must hide the button, not throw.
    /// </summary>
    [Fact]
    public void AnAdvertIdWithoutARecordHidesItsButton() =>
        Assert.Equal(AdvertState.Hidden, HomeWidgetRules.Advert(null, Now).State);

    /// <summary>
    /// The colour changes when the count equals the cap. The count itself isn't clamped, so 6 of 5
    /// is shown as it is.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "<#55B0FD>4</color>/5")]
    [InlineData(5, 5, "<#FF8523>5</color>/5")]
    [InlineData(6, 5, "<#FF8523>6</color>/5")]
    public void TheMedalCountIsBlueBelowTheCapAndOrangeAtIt(int medals, int cap, string text) =>
        Assert.Equal(text, HomeWidgetRules.MedalCount(medals, cap));

    /// <summary>
    /// The interval is in hours and the times in milliseconds: 3 hours after 1,000 is 10,801,000.
    /// </summary>
    [Fact]
    public void ARefreshMovesByTheIntervalInHoursAndLeavesSixReceivedStates()
    {
        Assert.Equal(1000 + 3 * 3_600_000L, HomeWidgetRules.NextRefresh(1000, 3));
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 2 }, HomeWidgetRules.RefreshedStates());
    }

    /// <summary>
    /// State 1 wins over 2, and 2 over 3, wherever they stand in the list: "0,2,1" gives the text
    /// for 1 and "0,2,3" the text for 2. With only zeros, or nothing at all, there is no
    /// description.
    /// </summary>
    [Theory]
    [InlineData("0,2,1", 130802, "#FFA61A")]
    [InlineData("0,2,3", 130801, "#FFA61A")]
    [InlineData("3,0", 130803, "#33F5F0")]
    [InlineData("0,0", 0, null)]
    [InlineData("", 0, null)]
    public void TheTaskDescriptionFollowsTheBestChallengeState(string states, int text, string color)
    {
        // Dropping empty entries turns "" into an empty list; int.Parse would throw on it
        // otherwise.
        var list = states.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        var d = HomeWidgetRules.TaskDescription(list, out bool unchanged);
        Assert.False(unchanged);
        Assert.Equal(text, d?.text ?? 0);
        Assert.Equal(color, d?.color);
    }

    /// <summary>
    /// Null and an empty list both return no description, so the out flag is what tells them apart:
    /// null means keep what is drawn, empty means there is nothing to describe.
    /// </summary>
    [Fact]
    public void NoChallengeListRedrawsNothing()
    {
        Assert.Null(HomeWidgetRules.TaskDescription(null, out bool unchanged));
        Assert.True(unchanged);
    }

    /// <summary>
    /// The values are medal thresholds in ascending order. Indexes start at 100, so a level taken
    /// from the index instead of the row's position would fail the tests.
    /// </summary>
    private static List<MedalRewardMsgInfo> Rows(params int[] values) =>
        values.Select((v, i) => new MedalRewardMsgInfo { index = 100 + i, value = v, reward = "currency#gold#10" }).ToList();

    /// <summary>
    /// The level is the number of thresholds reached, and the bar is the share of the gap to the
    /// next one: 200 medals give (200 - 100) / (300 - 100) = 0.5. At or past the last threshold the
    /// bar stays full.
    /// </summary>
    [Theory]
    [InlineData(50, 1, 0.5f)]
    [InlineData(100, 2, 0f)]
    [InlineData(200, 2, 0.5f)]
    [InlineData(300, 3, 1f)]
    [InlineData(900, 3, 1f)]
    public void ThePassButtonShowsTheLevelReachedAndTheBarToTheNext(int medal, int level, float bar)
    {
        var shown = HomeWidgetRules.PassButton(medal, Rows(0, 100, 300));
        Assert.Equal(level, shown?.level);
        Assert.Equal(bar, shown.Value.bar, 4);
    }

    /// <summary>
    /// Null is the signal to leave the button as it is, so callers must check it before reading a
    /// level or a bar.
    /// </summary>
    [Fact]
    public void BelowTheFirstThresholdOrWithoutRowsThePassButtonKeepsWhatItShows()
    {
        Assert.Null(HomeWidgetRules.PassButton(5, Rows(10, 100)));
        Assert.Null(HomeWidgetRules.PassButton(5, null));
        Assert.Null(HomeWidgetRules.PassButton(5, Rows()));   // an empty season
    }

    /// <summary>
    /// Progress counts from the level's own threshold, not from zero: 100 medals are 0 of the 200
    /// between 100 and 300. The scroll moves 250 for each level after the first.
    /// </summary>
    [Theory]
    [InlineData(50, 1, "50/100", 0.5f, 0)]
    [InlineData(100, 2, "0/200", 0f, 250)]      // exactly a threshold: that level, empty bar
    [InlineData(300, 3, "Max", 1f, 500)]
    [InlineData(301, 3, "Max", 1f, 500)]
    public void TheCurrentLevelHasItsProgressAndScrollsIntoView(int medal, int level, string progress, float bar, int scroll)
    {
        var current = HomeWidgetRules.Current(medal, Rows(0, 100, 300));
        Assert.Equal((level, progress, scroll), (current.Level, HomeWidgetRules.LevelProgress(current), current.Scroll));
        Assert.Equal(bar, current.Bar, 4);
    }

    /// <summary>
    /// Level 0 stands for no current level. A level is for sale only when the one before it is
    /// reached, so the first row is never offered here.
    /// </summary>
    [Fact]
    public void BelowTheFirstThresholdNoLevelIsCurrentAndNoCellOffersItsLevel()
    {
        var rows = Rows(10, 100, 300);
        Assert.Equal(0, HomeWidgetRules.Current(5, rows).Level);
        Assert.Equal(0, HomeWidgetRules.Current(5, rows).Scroll);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(HomeWidgetRules.CanBuy(5, rows, i)));
    }

    /// <summary>
    /// Row i can be bought when row i - 1 is reached and row i is not. At 150 medals, rows 0 and 1
    /// (0 and 100) are reached, which leaves row 2.
    /// </summary>
    [Theory]
    [InlineData(50, "1")]        // the first level not reached after a reached one
    [InlineData(150, "2")]
    [InlineData(300, "")]        // every level reached: nothing to buy
    [InlineData(0, "1")]
    public void OnlyTheNextLevelIsForSale(int medal, string buyable)
    {
        var rows = Rows(0, 100, 300);
        // Joining every buyable row also catches a second one offered by mistake, which would read
        // "1,2".
        string got = string.Join(",", Enumerable.Range(0, 3).Where(i => HomeWidgetRules.CanBuy(medal, rows, i)));
        Assert.Equal(buyable, got);
    }

    /// <summary>
    /// A result of 0 lets the claim go ahead; any other number names the reason against it. The
    /// gold track's lock is checked before the state, so a locked reward in state 2 gives 181007
    /// and not 139040.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, 181006)]
    [InlineData(1, false, false, 0)]
    [InlineData(2, false, false, 139040)]
    [InlineData(1, true, false, 181007)]   // locked gold track, whatever the state
    [InlineData(2, true, false, 181007)]
    [InlineData(1, true, true, 0)]
    [InlineData(2, true, true, 139040)]
    public void ARewardPressClaimsOrNamesWhyNot(int state, bool gold, bool unlocked, int result) =>
        Assert.Equal(result, HomeWidgetRules.Claim(state, gold, unlocked));

    /// <summary>
    /// The count is the third part of the reward string. A missing part or one that isn't a number
    /// gives an empty text, the same as a count of 1.
    /// </summary>
    [Theory]
    [InlineData("currency#gold#1", "")]
    [InlineData("currency#gold#2", "2")]
    [InlineData("currency#gold#x", "")]
    [InlineData("hero#1001", "")]
    public void ARewardCountShowsFromTwo(string reward, string count) => Assert.Equal(count, HomeWidgetRules.RewardCount(reward));

    [Fact]
    public void TheUnlockWindowShowsTheYuanPriceAndThreeLines()
    {
        Assert.Equal("￥30", HomeWidgetRules.UnlockPrice(30));
        Assert.Equal("￥0", HomeWidgetRules.UnlockPrice(0));
        var texts = new Dictionary<int, string> { [181002] = "GOLD", [181008] = "a", [181009] = "b", [181010] = "{0}|{1}|{2}end" };
        var (one, head, season) = HomeWidgetRules.UnlockLines(id => texts[id], "S1");
        Assert.Equal("1.a", one);
        Assert.Equal("2.b", head);
        // The template's {0} takes the season's name, {1} the text of 181002 wrapped in colour and
        // size tags, and {2} a line break; the trailing space is part of the expected line.
        Assert.Equal("3.S1|<color=#F93D02><size=30>GOLD</size></color>|\nend ", season);
    }

    /// <summary>
    /// The number of entries is judged before they are parsed: with "bad" among three entries the
    /// list still qualifies, and only the malformed one is dropped, leaving 2.
    /// </summary>
    [Theory]
    [InlineData("currency#diamond#100,currency#gold#500,head#3#1", 3)]
    [InlineData("currency#diamond#100,currency#gold#500", 0)]
    [InlineData("currency#diamond#100,currency#gold#500,head#3#1,head#4#1", 0)]
    [InlineData("currency#diamond#100,bad,head#3#1", 2)]
    public void UnlockRewardsShowOnlyForExactlyThreeEntries(string rewards, int shown) =>
        Assert.Equal(shown, HomeWidgetRules.UnlockRewards(rewards).Count);

    /// <summary>
    /// Each entry's index is its position from 1, and its gold count is the same number, so a count
    /// shown also tells which entry was picked.
    /// </summary>
    private static Dictionary<string, OnlineRewardMsgInfo> Online(params int[] states) =>
        states.Select((s, i) => new OnlineRewardMsgInfo { index = (i + 1).ToString(), state = s, reward = "currency#gold#" + (i + 1) })
            .ToDictionary(e => e.index);

    /// <summary>
    /// Entries are taken in order and the first whose state isn't 2 is shown. Here that is the
    /// third, in state 0, so the button isn't claimable although the fourth is in state 1.
    /// </summary>
    [Fact]
    public void TheOnlineButtonShowsTheFirstEntryNotClaimed()
    {
        var view = HomeWidgetRules.OnlineButton(Online(2, 2, 0, 1).Values);
        Assert.True(view.Visible);
        Assert.Equal("3", view.Entry.index);
        Assert.False(view.Claimable);
        Assert.Equal("×3", view.Count);
        Assert.True(HomeWidgetRules.OnlineButton(Online(2, 1).Values).Claimable);
        Assert.False(HomeWidgetRules.OnlineButton(Online(2, 2).Values).Visible);
        Assert.Equal(string.Empty, HomeWidgetRules.OnlineButton(Online(0).Values).Count);   // a count of 1
    }

    [Fact]
    public void TheOnlineWindowsLinesCarryTheResetTimeAndTheRule()
    {
        Assert.Equal("reset <color=#FCD904>05:00</color>", HomeWidgetRules.ResetLine("reset {0}", "05:00"));
        // The interval comes in seconds and is cut to whole minutes: 359 s reads 5, not 6.
        Assert.Equal("every 5 min, 6 times", HomeWidgetRules.RuleLine("every {0} min, {1} times", 359, 6));
    }

    /// <summary>
    /// State 0 marks an entry still counting, and the first one found wins. The next index is the
    /// current one plus 1 and must exist in the map, so the last entry and an index that isn't a
    /// number both give null.
    /// </summary>
    [Fact]
    public void OnlyTheFirstCountingEntryCountsDownAndTheNextIsFoundByIndex()
    {
        var map = Online(1, 0, 0);
        Assert.Equal("2", HomeWidgetRules.FirstCountdown(map.Values));
        Assert.Null(HomeWidgetRules.FirstCountdown(Online(1, 2).Values));
        Assert.Equal("3", HomeWidgetRules.NextIndex(map, "2"));
        Assert.Null(HomeWidgetRules.NextIndex(map, "3"));
        Assert.Null(HomeWidgetRules.NextIndex(map, "x"));
        map.Remove("2");   // a gap: nothing is started by position
        Assert.Null(HomeWidgetRules.NextIndex(map, "1"));
    }

    /// <summary>
    /// Null is the signal to remove the strip, given once the rewarded count reaches or passes the
    /// maximum.
    /// </summary>
    [Theory]
    [InlineData(2, 5, "2/5")]
    [InlineData(5, 5, null)]
    [InlineData(6, 5, null)]
    [InlineData(0, 0, null)]    // an empty list removes the strip
    public void TheStripShowsItsProgressUntilEveryAdvertIsRewarded(int adNum, int max, string text) =>
        Assert.Equal(text, HomeWidgetRules.StripProgress(adNum, max));

    /// <summary>
    /// TrySend takes the seconds passed since the last call and returns true when a query may go
    /// out. It then refuses until Answered is called, so every true result must be followed by an
    /// answer.
    /// </summary>
    [Fact]
    public void AMedalQueryIsOneInFlightAndBacksOffAfterARefusal()
    {
        var q = new MedalQuery();
        Assert.True(q.TrySend(1f));
        Assert.False(q.TrySend(1f));        // still in flight
        q.Answered(false);
        // The second spent in flight doesn't count towards the wait, which starts at the refusal;
        // half a second is therefore still too early.
        Assert.False(q.TrySend(0.5f));
        Assert.True(q.TrySend(0.5f));       // 1 s later
        q.Answered(false);
        Assert.False(q.TrySend(1f));
        Assert.True(q.TrySend(1f));         // 2 s after the second refusal
        q.Answered(true);
        Assert.True(q.TrySend(0f));         // an accepted reply resets the wait
    }
}
