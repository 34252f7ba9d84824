/*
 * Pins the static helpers of HomeCommMethod to literal expected results, from countdown texts to
 * the opening of windows. The rank and shop tests register small tables in the kit and set its
 * player before the call, because the helpers take their rows, and in the shop's case the player,
 * from that shared state rather than from arguments. The window tests judge an opening by the
 * returned object, the children of numbered layers and the captured log.
 */
using Client.Tests.data.tables;
using Engine;
using GameUtils;
using Home;
using Logic;
using Table;

namespace Client.Tests.lobby;

/// <summary>The lobby screens' shared helpers: time texts, the dan of a cup count, shop conditions, navigation.</summary>
public class HomeCommMethodTests : IDisposable
{
    /// <summary>
    /// Handed to the time helpers as the current time, so their results don't depend on the
    /// machine's clock.
    /// </summary>
    private static readonly DateTime Now = new DateTime(2026, 5, 1, 12, 0, 0);

    private readonly LobbyTestKit kit = new();

    /// <summary>
    /// xunit builds a new instance for each case and disposes it afterwards, so tables and player
    /// values set on the kit belong to one case.
    /// </summary>
    public void Dispose() => kit.Dispose();

    /// <summary>
    /// At most the two largest units are shown and the rest is cut off: 90061 is 86400 + 3600 + 60
    /// + 1, which gives "1d1h". Zero and negative values give a bare "0" without a unit.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "0")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m0s")]
    [InlineData(3599, "59m59s")]
    [InlineData(3600, "1h0m")]
    [InlineData(86399, "23h59m")]
    [InlineData(86400, "1d0h")]
    [InlineData(90061, "1d1h")]
    public void CountdownTexts(int seconds, string text) => Assert.Equal(text, HomeCommMethod.TimeChange(seconds));

    /// <summary>
    /// A step can stand in for the text when asking whether a label has changed: 3600 and 3601 both
    /// read "1h0m" and must share a step, while 59 and 60 must not.
    /// </summary>
    [Fact]
    public void TwoCountdownsHaveTheSameStepExactlyWhenTheyShowTheSameText()
    {
        // Every second over two days and past, so each unit's boundary is crossed.
        for (int t = -3; t < 2 * 86400 + 90; t++)
        {
            bool sameText = HomeCommMethod.TimeChange(t) == HomeCommMethod.TimeChange(t + 1);
            bool sameStep = HomeCommMethod.TimeChangeStep(t) == HomeCommMethod.TimeChangeStep(t + 1);
            Assert.True(sameText == sameStep, t + " and " + (t + 1) + ": same text " + sameText + ", same step " + sameStep);
        }
    }

    /// <summary>
    /// Unlike the countdown, minutes are the smallest unit and anything below one is raised to
    /// "1m", even zero; 125 seconds drops its 5 and reads "2m".
    /// </summary>
    [Theory]
    [InlineData(0, "1m")]
    [InlineData(30, "1m")]
    [InlineData(125, "2m")]
    [InlineData(7260, "2h1m")]
    [InlineData(90000, "1d1h")]
    public void ElapsedTexts(int seconds, string text) => Assert.Equal(text, HomeCommMethod.TimeChangeFront(seconds));

    [Fact]
    public void UnderASecondAheadCountsDownToZeroWhileNotYetOver()
    {
        // TimeIsOver takes milliseconds, so Now is converted by measuring it from the date that
        // server time 0 stands for.
        long ms = (long)(Now - GameTools.GetServerTime(0)).TotalMilliseconds;
        Assert.Equal("0", HomeCommMethod.TimeChangeLong(Now.AddMilliseconds(900), Now));
        // The text is already "0" with 900 ms left, since whole seconds are cut off, so "0" alone
        // doesn't mean the time is over; that begins at the exact moment, as the next check shows.
        Assert.False(HomeCommMethod.TimeIsOver(ms + 900, Now));
        Assert.True(HomeCommMethod.TimeIsOver(ms, Now));
        // 65.7 seconds is cut to 65; rounding would show "1m6s".
        Assert.Equal("1m5s", HomeCommMethod.TimeChangeLong(Now.AddSeconds(65.7), Now));
    }

    /// <summary>
    /// 15 cups reach the rows at 0 and 10, but the second has no icon, so icon, smallRank and index
    /// all stay with the first. Below the first row its icon is still returned, while the rank
    /// becomes 0 and the index -1.
    /// </summary>
    [Theory]
    [InlineData(15, "dan_1", 1, 0)]   // the second row's icon is "-1": the first row's stays
    [InlineData(25, "dan_3", 3, 2)]
    [InlineData(10, "dan_1", 1, 0)]   // reaching a row whose icon is "-1" changes nothing
    [InlineData(-1, "dan_1", 0, -1)]  // below the first row
    public void TheDanOfACupCountIsTheLastRowReachedThatHasAnIcon(int cups, string icon, int smallRank, int cupIndex)
    {
        kit.Tables.AddTable<RankTable>(LobbyTestKit.Table(new[] { "id", "cupCount", "icon", "smallRank" },
            new[] { "1", "0", "dan_1", "1" }, new[] { "2", "10", "-1", "2" }, new[] { "3", "20", "dan_3", "3" }));
        // No row yields 99, so a value left unwritten by DanIcon would show.
        kit.Player.smallRank = 99;
        kit.Player.cupindex = 99;
        Assert.Equal(icon, HomeCommMethod.DanIcon(cups, kit.Player));
        Assert.Equal((smallRank, cupIndex), (kit.Player.smallRank, kit.Player.cupindex));
    }

    [Theory]
    [InlineData(1, 0, true, "")]            // condition -1: always
    [InlineData(2, 0, false, "")]           // condition 0: never
    [InlineData(3, 2, false, "VIP above 2")]
    [InlineData(3, 3, true, "VIP above 2")]
    [InlineData(4, 0, true, "Needs Ant")]   // the skin's hero is owned
    [InlineData(5, 0, false, "Needs skin Gold")] // the skin is not owned
    [InlineData(42, 0, false, "")]          // no such row
    public void TheShopConditionOfARow(int mallId, int vip, bool canBuy, string reason)
    {
        // The first three rows are reason templates; 800 and 900 are the names put in place of
        // {0}.
        kit.Tables.AddTable<LanguageCnTable>(TableBytes.Language(
            ("280012", "", "VIP above {0}"), ("140065", "", "Needs {0}"), ("140066", "", "Needs skin {0}"),
            ("800", "", "Ant"), ("900", "", "Gold")));
        kit.Tables.AddTable<RoleTable>(LobbyTestKit.Table(new[] { "id", "nameIndex", "uiRes" }, new[] { "1001", "800", "100101" }));
        kit.Tables.AddTable<SkinShop>(LobbyTestKit.Table(new[] { "id", "heroId", "name" }, new[] { "100102", "1001", "900" }));
        // Row 3 needs a VIP level strictly above its parameter 2. Row 4 finds its skin through
        // relationid and row 5 through parameter.
        kit.Tables.AddTable<MallTable>(LobbyTestKit.Table(new[] { "id", "limitCondition", "relationid", "parameter" },
            new[] { "1", "-1", "1", "0" }, new[] { "2", "0", "2", "0" }, new[] { "3", "3", "3", "2" },
            new[] { "4", "1", "100102", "0" }, new[] { "5", "2", "5", "100102" }));
        kit.Player.VipLevel = vip;
        // The hero is owned but wears skin 100101, so the hero condition on skin 100102 passes and
        // the skin condition fails.
        kit.Player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101" };
        Assert.Equal(canBuy, HomeCommMethod.CheckBuyMall(mallId, out string why));
        // The reason is filled in even when buying is allowed, so callers must decide by the
        // returned bool, not by an empty text.
        Assert.Equal(reason, why);
    }

    [Fact]
    public void AClearFlagEmptiesLayerOneEvenForAValueThatOpensNothing()
    {
        var layer = Home.MessageBox.Layer(1);
        new GameObject("a").Transform.SetParent(layer, false);
        new GameObject("b").Transform.SetParent(layer, false);
        // Sits in layer two and must survive, which shows that the flag clears layer one only.
        var other = new GameObject("c");
        other.Transform.SetParent(Home.MessageBox.Layer(2), false);

        Assert.Null(HomeCommMethod.LoadUI(null, (int)GoToUI.MallUI, true, null));
        // The children are counted after a frame has run, which leaves the clearing until then to
        // take effect.
        kit.Host.Frames(1);
        Assert.Equal(0, layer.ChildCount);
        Assert.False(other.IsDestroyed);

        // Without the flag nothing is cleared; a value outside the list opens nothing.
        new GameObject("d").Transform.SetParent(layer, false);
        Assert.Null(HomeCommMethod.LoadUI(null, 99));
        kit.Host.Frames(1);
        Assert.Equal(1, layer.ChildCount);
    }

    [Fact]
    public void AScreenNotBuiltYetIsNamedInTheLogAndOpensNothing()
    {
        // Every go-to destination is built now; a line of the screens table that is not says so the same way.
        var line = LobbyScreen.NotBuilt("SomeScreen", "UI/Task/SomeScreen", 1);
        // Counts are compared before and after, so the check doesn't rely on these layers being
        // empty.
        int[] layers = { 1, 4 };
        int[] before = layers.Select(l => Home.MessageBox.Layer(l).ChildCount).ToArray();
        using var log = PlatformLog.Capture();

        Assert.Null(line.OpenScreen());

        Assert.Contains(log.Lines, l => l.Line.Contains("lobby screen SomeScreen (UI/Task/SomeScreen) is not built yet", StringComparison.Ordinal));
        Assert.Equal(before, layers.Select(l => Home.MessageBox.Layer(l).ChildCount).ToArray());
        // Adding a go-to destination whose screen isn't built fails here, with the screen's name
        // as the message.
        Assert.All(LobbyScreens.GoTo.Values, to => Assert.True(to.screen.built, to.screen.name));
    }

    [Fact]
    public void TheHelpersOtherOpenersGoThroughTheRouteAndNameWhatIsMissing()
    {
        using var log = PlatformLog.Capture();
        Assert.Null(HomeCommMethod.GetHelpClick(1, 2));
        Assert.True(log.Contains(LogLevel.Error, "window template " + HomeCommMethod.HELP_PATH + HomeCommMethod.HELP_NAME + " does not exist"));
        // The chat window and its line rows are built: they open through the same route.
        GameObject chat = HomeCommMethod.CreateChatUI();
        Assert.NotNull(chat.GetComponent<ChatUIPanel>());
        Assert.Same(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy), chat.Transform.Parent);
        Assert.NotNull(HomeCommMethod.CreateChatItemObj(new ChatInfo { PlayerID = "other" }).GetComponent<ChatElsePlayerUIItem>());
        // The row type follows from comparing the line's PlayerID with the player's own id, so the
        // id is set before the second row is made.
        kit.Player.playerId = "me";
        Assert.NotNull(HomeCommMethod.CreateChatItemObj(new ChatInfo { PlayerID = "me" }).GetComponent<ChatOneselfUIItem>());
        Assert.NotNull(HomeCommMethod.Create_PlayerLvUp_UI(3)?.GetComponent<PlayerLvUpScript>());
    }

    /// <summary>
    /// The argument holds the two characters backslash and n, not a line break; the lone backslash
    /// before c must stay.
    /// </summary>
    [Fact]
    public void HelpTextsTurnEachBackslashNIntoALineBreak() =>
        Assert.Equal("a\nb\n\\c", HomeCommMethod.HelpBody("a\\nb\\n\\c"));

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3, true, false)]
    [InlineData(3, false, true)]
    public void TheVipBadgeShowsOnlyForAShownLevelAboveZero(int level, bool hidden, bool shown)
    {
        var badge = new GameObject("vip");
        // The badge starts in the opposite state, so the case passes only if the helper really
        // sets it.
        badge.SetActive(!shown);
        HomeCommMethod.SetVipDate(level, badge, hidden);
        Assert.Equal(shown, badge.ActiveSelf);
    }

    [Fact]
    public void TheShopWithoutALobbyOpensNothing()
    {
        Assert.Null(HomeCommMethod.LoadUI(null, (int)GoToUI.ShopUI, false, (Action)(() => { })));
        // Nothing is asserted about the popup: this step passes when the call returns without an
        // exception.
        HeroInfomation.Show("Model/Ant", "Ant", false, false);   // the popup needs no lobby
    }
}
