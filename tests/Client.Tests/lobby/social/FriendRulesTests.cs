/*
 * Pins the calculations behind the friend screens with tables of inputs and expected results,
 * without a server or a lobby. Each test makes one FriendRules call and shares no state with the
 * others, so their order doesn't matter. The six-digit numbers are text ids, so a change of
 * wording doesn't touch these tests, while a change of unit or limit does.
 */
using com.tavrin.message.friend;
using Friends;
using Logic;

namespace Client.Tests.lobby.social;

/// <summary>What the friend screens reckon without widgets: state and offline texts, popup places, win rates, trophy bars.</summary>
public sealed class FriendRulesTests
{
    /// <summary>
    /// Whole units, rounded down: 3599 s is 59 minutes, 3600 s turns to 1 hour, and 200000 s is 2
    /// days (2.3). Below a minute the value is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 130520, 1)]
    [InlineData(59, 130520, 1)]
    [InlineData(60, 130520, 1)]
    [InlineData(3599, 130520, 59)]
    [InlineData(3600, 130512, 1)]
    [InlineData(86399, 130512, 23)]
    [InlineData(86400, 130518, 1)]
    [InlineData(90000, 130518, 1)]
    [InlineData(200000, 130518, 2)]
    public void OfflineTimeGivesDaysHoursOrMinutesAtLeastOne(long seconds, int text, int value) =>
        Assert.Equal((text, value), FriendRules.OfflineTime(seconds));

    /// <summary>
    /// OBSERVER and the undefined state 9 give null, which the test reads as 0: the caller then has
    /// no new text to show.
    /// </summary>
    [Theory]
    [InlineData(FriendState.ONLINE, 130509)]
    [InlineData(FriendState.PLAYING, 130516)]
    [InlineData(FriendState.TEAMING, 130519)]
    [InlineData(FriendState.OFFLINE, 130512)]
    [InlineData(FriendState.OBSERVER, 0)]
    [InlineData((FriendState)9, 0)]
    public void TheStateTextIsTheStatesOwnOrTheOfflineTimeAndObserverKeepsWhatWasShown(FriendState state, int text)
    {
        const long stamp = 1_777_000_000_000;
        // Now is built from the same stamp, so the gap is exactly two hours whatever time zone
        // GetServerTime uses.
        var now = GameUtils.GameTools.GetServerTime(stamp).AddHours(2);
        long twoHoursAgo = stamp;
        var shown = FriendRules.StateText((int)state, twoHoursAgo, now);
        Assert.Equal(text, shown?.Text ?? 0);
    }

    /// <summary>
    /// Three minutes ahead gives -180 seconds, which must end at the minimum of 1 minute and not at
    /// a negative count.
    /// </summary>
    [Fact]
    public void AStateTimeAheadOfTheClockReadsAsAMinuteAgo()
    {
        const long stamp = 1_777_000_000_000;
        var now = GameUtils.GameTools.GetServerTime(stamp).AddMinutes(-3);
        long ahead = stamp;
        Assert.Equal((130520, 1), FriendRules.StateText((int)FriendState.OFFLINE, ahead, now));
    }

    /// <summary>
    /// The popup's x is the row's minus 470 (100 gives -370); y is kept unless it lies below -270,
    /// as -300 does.
    /// </summary>
    [Theory]
    [InlineData(100, -300, -370, -270)]
    [InlineData(600, -270, 130, -270)]
    [InlineData(600, 120, 130, 120)]
    public void ThePopupGoesLeftOfItsRowAndNoLowerThanMinus270(float x, float y, float px, float py) =>
        Assert.Equal((px, py), FriendRules.PopupPosition(x, y));

    /// <summary>
    /// Limited to 66.5 either way; 12 lies inside and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(80, 66.5)]
    [InlineData(-80, -66.5)]
    [InlineData(12, 12)]
    public void TheArrowStaysOnThePopupsEdge(float touch, float y) => Assert.Equal(y, FriendRules.ArrowY(touch));

    /// <summary>
    /// The input is in hundredths of a percent. 5234 is 52.34 and rounds down, 5235 is 52.35 and
    /// rounds up to 52.4.
    /// </summary>
    [Theory]
    [InlineData(5500, "55%")]
    [InlineData(5550, "55.5%")]
    [InlineData(0, "0%")]
    [InlineData(10000, "100%")]
    [InlineData(5234, "52.3%")]
    [InlineData(5235, "52.4%")]
    public void TheWinRateShowsWholePercentsBareAndOthersWithOneDecimal(int hundredths, string shown) =>
        Assert.Equal(shown, FriendRules.WinRate(hundredths));

    /// <summary>
    /// The fill counts from zero and not from the threshold before: 150 cups towards 200 give 0.75.
    /// </summary>
    [Theory]
    [InlineData(100, 1f, "100/100")]     // at a threshold: that one is the next, the bar full
    [InlineData(150, 0.75f, "150/200")]
    [InlineData(0, 0f, "0/100")]
    [InlineData(301, 1f, "Max")]         // above every threshold
    public void TheTrophyBarGoesToTheFirstThresholdNotBelowTheCups(int cups, float fill, string text)
    {
        var (f, t) = FriendRules.CupBar(cups, new[] { 100, 200, 300 });
        Assert.Equal(fill, f, 3);
        Assert.Equal(text, t);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    public void ATableWithoutAUsableThresholdShowsMaxInsteadOfDividingByZero(int[] thresholds) =>
        Assert.Equal((1f, "Max"), FriendRules.CupBar(0, thresholds));

    /// <summary>
    /// 500 of 200 would be 2.5 and is capped at a full bar; a level that needs 0 also counts as
    /// full.
    /// </summary>
    [Theory]
    [InlineData(50, 200, 0.25f)]
    [InlineData(50, 0, 1f)]
    [InlineData(500, 200, 1f)]
    public void TheExperienceBarIsGuardedAgainstALevelWithoutExperience(int exp, int levelExp, float fill) =>
        Assert.Equal(fill, FriendRules.ExpFill(exp, levelExp), 3);

    /// <summary>
    /// Null must be caught before the friend lookup, because a Dictionary throws on a null key.
    /// </summary>
    [Theory]
    [InlineData("p-f", 1)]
    [InlineData("p-me", 2)]
    [InlineData("p-x", 0)]
    [InlineData(null, 0)]
    public void ThePopupOnAPlayerIdKnowsFriendsAndThePlayerHimself(string id, int kind)
    {
        var friends = new Dictionary<string, FriendInfo> { ["p-f"] = new FriendInfo { PlayerId = "p-f" } };
        Assert.Equal(kind, FriendRules.PlayerKind(id, "p-me", friends));
    }

    [Theory]
    [InlineData(0, AddFriedType.FIND)]
    [InlineData(1, AddFriedType.FIGHTED)]
    public void ARowAddsWithTheKindItCameFrom(int kind, AddFriedType type) => Assert.Equal(type, FriendRules.AddTypeOf(kind));
}
