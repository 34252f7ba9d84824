/*
 * Exercises the shared helpers of GameTools and CommMethod: time texts, HUD slots, string cutting
 * and parsing, transform positions, the reconnect request and animation lengths. Many tests are
 * tables of input and expected result; those that need engine objects or client state open a host
 * or a kit first. The relative-time cases come from RelativeCases, and ServerMs turns their
 * wall-clock instants into the milliseconds the helpers take.
 */
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using GameUtils;
using Logic;

namespace Client.Tests.foundation.tools;

public class SharedToolsTests
{
    /// <summary>
    /// Fractions of a second are cut, not rounded, so 59.9 shows 00:59, and negative times show
    /// 00:00. Minutes are counted within the hour: 3725 s is 1 h 2 min 5 s and shows 02:05, which
    /// also means that exactly 3600 s looks like zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(-5f, "00:00")]
    [InlineData(61f, "01:01")]
    [InlineData(3600f, "00:00")]
    [InlineData(3725f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(9f, "00:09")]
    [InlineData(600f, "10:00")]
    [InlineData(3599.5f, "59:59")]
    [InlineData(7322f, "02:02")]
    public void CountdownShowsMinutesAndSecondsWithWholeHoursDropped(float seconds, string text)
    {
        Assert.Equal(text, GameTools.GetTimeText(seconds));
    }

    [Fact]
    public void ServerTimeIsTheUtcPlusEightWallClock()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), GameTools.GetServerTime(0));
        // 12:30 UTC reads as 20:30 and the half second survives. DateTime equality compares ticks
        // and ignores Kind, so the Kind of the result is not checked here.
        Assert.Equal(new DateTime(2024, 3, 1, 20, 30, 0, 500), GameTools.GetServerTime(new DateTimeOffset(2024, 3, 1, 12, 30, 0, 500, TimeSpan.Zero).ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// With 4 players in 6 slots a camp has 2 players but 3 slots, so player 2, the first of the
    /// second camp, goes to slot 3, or to slot 0 when inverted. With 6 players the camps are full
    /// and the index stays as it is unless inverted. A lone player stays in slot 0 even when
    /// inverted.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 6, true, 0)]
    [InlineData(0, 6, 6, true, 3)]
    [InlineData(0, 6, 6, false, 0)]
    [InlineData(3, 6, 6, false, 3)]
    [InlineData(5, 6, 6, false, 5)]
    [InlineData(1, 4, 6, false, 1)]
    [InlineData(2, 4, 6, false, 3)]
    [InlineData(2, 4, 6, true, 0)]
    [InlineData(0, 1, 6, true, 0)]
    [InlineData(0, 1, 1, false, 0)]
    public void HudSlotsSwapTheCampsHalvesWhenInverted(int player, int players, int slots, bool invert, int slot)
    {
        Assert.Equal(slot, GameTools.GetUISlotIndexForPlayerIndex(player, players, slots, invert));
    }

    /// <summary>
    /// The reverse of the UTC+8 conversion: a wall clock of 12:00 is 04:00 UTC, counted in
    /// milliseconds from the 1970 epoch. The cast drops any part of a millisecond.
    /// </summary>
    private static long ServerMs(DateTime wallClockUtc8) =>
        (long)(wallClockUtc8.AddHours(-8) - new DateTime(1970, 1, 1)).TotalMilliseconds;

    /// <summary>
    /// The rows sit on and beside the points where the text changes: 59 s is still 0 minutes and 60
    /// s is 1, 59.9 minutes stay 59 and 60 become 1 hour, 23.99 hours stay 23 and 24 become 1 day.
    /// Parts of a unit are cut, and an instant in the future counts as 0 minutes.
    /// </summary>
    public static IEnumerable<object[]> RelativeCases()
    {
        var now = new DateTime(2024, 5, 10, 12, 0, 0);
        // ago, expected (kind, number): kind m = minutes text, h = hours text, d = days text
        yield return new object[] { now, TimeSpan.FromSeconds(-30), "m", 0 };   // in the future
        yield return new object[] { now, TimeSpan.Zero, "m", 0 };
        yield return new object[] { now, TimeSpan.FromSeconds(59), "m", 0 };
        yield return new object[] { now, TimeSpan.FromSeconds(60), "m", 1 };
        yield return new object[] { now, TimeSpan.FromMinutes(59.9), "m", 59 };
        yield return new object[] { now, TimeSpan.FromMinutes(60), "h", 1 };
        yield return new object[] { now, TimeSpan.FromHours(23.99), "h", 23 };
        yield return new object[] { now, TimeSpan.FromHours(24), "d", 1 };
        yield return new object[] { now, TimeSpan.FromDays(3.5), "d", 3 };
    }

    [Theory]
    [MemberData(nameof(RelativeCases))]
    public void RelativeTimesAcrossTheirBoundaries(DateTime now, TimeSpan ago, string kind, int number)
    {
        using var kit = new lobby.services.balance.RewardTestKit();
        // The current time is handed in, so the result does not depend on when the test runs.
        string text = CommMethod.GetServerTime(ServerMs(now - ago), now);
        string unit = kind switch { "m" => "minutes", "h" => "hours", _ => "days" };
        Assert.Equal(number + " " + unit + " ago", text);

        // An offline friend gets the "since" forms, an online one the plain forms.
        var friend = new PlayerFriendMsgInfo { time = ServerMs(now - ago), state = FriendState.OFFLINE };
        Assert.Equal("Online " + number + " " + unit + " ago", CommMethod.GetOnlineStateTime(friend, now));
        friend.state = FriendState.ONLINE;
        Assert.Equal(text, CommMethod.GetOnlineStateTime(friend, now));
    }

    /// <summary>
    /// An exact multiple gets no trailing separator: 9 characters cut by 3 must split into three
    /// pieces, where a separator at the end would add a fourth of length 0. Empty text splits into
    /// one empty piece, hence the single 0.
    /// </summary>
    [Theory]
    [InlineData(40, 16, "\r\n", new[] { 16, 16, 8 })]
    [InlineData(16, 16, "\r\n", new[] { 16 })]
    [InlineData(17, 16, "|", new[] { 16, 1 })]
    [InlineData(0, 16, "\r\n", new[] { 0 })]
    [InlineData(9, 3, "-", new[] { 3, 3, 3 })]
    public void IntervalStringCutsIntoPiecesWithNothingAfterTheLast(int length, int num, string sep, int[] pieces)
    {
        // The text repeats a to z and so holds none of the separators; taking them out again must
        // give back the source, which would show a lost or doubled character.
        string text = new string(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)).ToArray());
        string cut = CommMethod.GetIntervalString(text, num, sep);
        Assert.Equal(pieces, cut.Split(sep).Select(p => p.Length));
        Assert.Equal(text, cut.Replace(sep, string.Empty));
    }

    [Fact]
    public void StrArrayReadsPairsAndRejectsBrokenEntries()
    {
        Assert.Null(CommMethod.GetStrArray(null, ',', '#'));
        Assert.Null(CommMethod.GetStrArray(string.Empty, ',', '#'));
        // The third field of "30#-4#9" is ignored. An entry with fewer than two fields, or with
        // one that is no number, throws instead of being skipped, unlike null or empty text, which
        // gives null.
        var pairs = CommMethod.GetStrArray("1#2,30#-4#9", ',', '#');
        Assert.Equal(new[] { new[] { 1, 2 }, new[] { 30, -4 } }, pairs);
        Assert.Throws<FormatException>(() => CommMethod.GetStrArray("1#2,3", ',', '#'));
        Assert.Throws<FormatException>(() => CommMethod.GetStrArray("1#x", ',', '#'));
    }

    [Fact]
    public void GameModeNamesAreEmpty()
    {
        Assert.Equal(string.Empty, CommMethod.GetGameMode(1));
        Assert.Equal(string.Empty, CommMethod.GetGameMode(99));
    }

    [Fact]
    public void RelativePositionSumsLocalPositionsUpToTheRoot()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var world = host.World;
        var top = new GameObject("top", world);
        var root = new GameObject("root", world);
        // The object above the root shows where the sum ends: for b it is (10+1, 20+2, 0+3), with
        // neither the root's own 100 nor the 1000 above it. With a null root both count, and x
        // becomes 1000+100+10+1 = 1111.
        root.Transform.SetParent(top.Transform);
        var a = new GameObject("a", world);
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b", world);
        b.Transform.SetParent(a.Transform);
        top.Transform.LocalPosition = new Vector3(1000, 0, 0);
        root.Transform.LocalPosition = new Vector3(100, 0, 0);
        a.Transform.LocalPosition = new Vector3(10, 20, 0);
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(11, 22, 3), CommMethod.GetRelativePos(b.Transform, root.Transform));
        // Without the root on the way the walk stops at the top.
        Assert.Equal(new Vector3(1111, 22, 3), CommMethod.GetRelativePos(b.Transform, null));
    }

    [Fact]
    public void TheReconnectRequestCarriesThePlayerAndBlocksInput()
    {
        using var kit = new lobby.services.balance.RewardTestKit();
        var connection = new ScriptedConnection { Connected = true };
        // The request goes out through the root's netClient, so the scripted connection and the
        // player's fields must be in place before the call.
        kit.Host.Root.netClient = connection;
        kit.Player.userId = "u1";
        kit.Player.playerId = "p1";
        kit.Player.token = "t1";
        kit.Host.Frames(1);
        GameTools.SendReconnctRequest(2);
        var msg = new LocalPeers.PeerMessage(Assert.Single(connection.Sent)).Get<com.tavrin.message.player.ReconnectRequest>();
        Assert.Equal((2, "u1", "p1", "t1"), (msg.flag, msg.userId, msg.playerId, msg.token));
        Assert.False(kit.Host.Root.IsEventEnabled());
        // Input is switched back on by hand, since the first call left it off; after that, the
        // second call, with false, can be seen to leave it on.
        kit.Host.Root.SetEventEnable(true);
        GameTools.SendReconnctRequest(1, false);
        Assert.True(kit.Host.Root.IsEventEnabled());
    }

    [Fact]
    public void AnAnimationLastsAsLongAsItsLongestClip()
    {
        using var host = new ClientTestHost();
        var world = host.Host.World;
        Assert.Equal(0f, CommMethod.GetAnimatorLength(null));
        var anim = new GameObject("anim", world);
        Assert.Equal(0f, CommMethod.GetAnimatorLength(anim));
        anim.AddComponent<UIClipLand>();
        var child = new GameObject("glow", world);
        child.Transform.SetParent(anim.Transform, false);
        child.AddComponent<UIClipIdle>();
        var pop = new GameObject("pop", world);
        pop.Transform.SetParent(anim.Transform, false);
        pop.AddComponent<UIClipPop>();
        // The longest clip sits on a child, beside shorter ones on the object itself and on
        // another child, so the result shows that children are searched and that the maximum is
        // taken, not the sum. The expected value is read from a new clip and follows any change to
        // its length.
        Assert.Equal(new UIClipIdle().length, CommMethod.GetAnimatorLength(anim));
    }
}
