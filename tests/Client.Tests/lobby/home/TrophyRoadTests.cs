/*
 * Tests the trophy road on three levels. The rules and texts are called directly with small
 * tables; the manager's request and reply run on LobbyTestKit; the panel itself runs on the
 * shipped content inside Screen, with a scripted connection. In the panel tests the order matters:
 * the player's trophies are set first, Open sends the request, and the panel comes into being when
 * Deliver brings the reply. HonorRoadDataManager.Single is shared by the panel and its cells, so
 * it is replaced with a new one where a test uses it.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Common;
using Engine;
using Home;
using LocalPeers;
using Logic;
using Table;

namespace Client.Tests.lobby.home;

/// <summary>
/// The trophy road: its marks from the rank table, the statistics texts, the road request and its
/// reply on the player record, and the screen on the shipped content against a scripted game server.
/// </summary>
public class TrophyRoadTests
{
    // Rank rows of 10, 100, 200 and 300 trophies (ids 1 to 4).
    private static void Ranks(LobbyTestKit kit) =>
        kit.Tables.AddTable<RankTable>(LobbyTestKit.Table(new[] { "id", "cupCount" },
            new[] { "1", "10" }, new[] { "2", "100" }, new[] { "3", "200" }, new[] { "4", "300" }));

    /// <summary>
    /// The index counts rows from one and so equals the row's id here: 101 trophies are past the
    /// rows of 10 and 100, stop at 200 and give index 3, with 100 as the mark before.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1)]      // below the first row: the first row, and no row before it
    [InlineData(10, 0, 10, 1)]     // exactly the first row's trophies
    [InlineData(11, 10, 100, 2)]   // one more moves on to the next row
    [InlineData(100, 10, 100, 2)]  // exact threshold: that row is still the next reward (a full bar)
    [InlineData(101, 100, 200, 3)]
    [InlineData(300, 200, 300, 4)]
    public void TheMarksAreTheFirstRankRowWithAtLeastTheTrophiesAndTheRowBeforeIt(int cups, int pre, int next, int index)
    {
        using var kit = new LobbyTestKit();
        Ranks(kit);
        var road = new HonorRoadDataManager();
        road.UpdateRewardCup(cups);
        Assert.Equal((pre, next, index), (road.preRewardCup, road.nextRewardCup, road.nextRewardConfigIndex));
    }

    /// <summary>
    /// The first call sets marks so that there is something to keep. No row has 301 or more, so the
    /// second call finds nothing and changes none of the three; their values therefore depend on
    /// the earlier call.
    /// </summary>
    [Fact]
    public void TrophiesPastTheLastRowLeaveTheMarksAsTheyWere()
    {
        using var kit = new LobbyTestKit();
        Ranks(kit);
        var road = new HonorRoadDataManager();
        road.UpdateRewardCup(150);
        road.UpdateRewardCup(301);
        Assert.Equal((100, 200, 3), (road.preRewardCup, road.nextRewardCup, road.nextRewardConfigIndex));
    }

    /// <summary>
    /// The rate comes in hundredths of a percent: 5250 is 52.50 and shows "52.5%", 5200 is a whole
    /// 52 and loses its decimal, and 5234 is cut to one decimal.
    /// </summary>
    [Theory]
    [InlineData(0, "0%")]
    [InlineData(10000, "100%")]
    [InlineData(5200, "52%")]
    [InlineData(5250, "52.5%")]
    [InlineData(5234, "52.3%")]
    public void TheWinRateShowsWholePercentsAsSuchAndOtherwiseOneDecimal(int windRate, string text) =>
        Assert.Equal(text, PlayerStatisticsInfoWidget.WinRateText(windRate));

    /// <summary>
    /// The six figures differ from one another, so a label paired with the wrong field shows up as
    /// a wrong number in that place.
    /// </summary>
    [Fact]
    public void TheCellsComeInTheirFixedOrderWithTheirValues()
    {
        Assert.Equal(new[] { 330021, 330029, 330025, 330027, 330028, 330023 }, PlayerStatisticsInfoWidget.Cells.Select(c => c.label));
        var player = new GamePlayer { pkNum = 1, windRate = 5234, maxCup = 3, mvpNum = 4, killNum = 5, assistNum = 6 };
        Assert.Equal(new[] { "1", "52.3%", "3", "4", "5", "6" }, PlayerStatisticsInfoWidget.Cells.Select(c => c.value(player)));
    }

    [Fact]
    public void FiftyOfTwoHundredExpFillsAQuarterOfTheLevelBar() =>
        Assert.Equal(0.25f, PlayerStatisticsInfoWidget.LevelFill(50, 200));

    /// <summary>
    /// The figures differ, so a mixed-up field is noticed. The best count of 999 matches no player
    /// used here, which makes it visible if the reply's value were taken over. Dan 1 is claimed
    /// (state 2) and dan 2 can be claimed (state 1).
    /// </summary>
    private static MyWayResponse Reply(ErrorCode state = ErrorCode.SUCCESS) => new()
    {
        state = state, mvpNum = 4, pkNum = 20, killNum = 50, assistNum = 60, winRate = 5250, maxCup = 999,
        infos = { new MyWayMsgInfo { id = "1", state = 2 }, new MyWayMsgInfo { id = "2", state = 1 } },
    };

    /// <summary>
    /// Five career figures go from the reply to the player record, while the best trophies stay at
    /// the player's own 120 in spite of the 999 in the reply.
    /// </summary>
    [Fact]
    public void TheRoadReplyKeepsTheEntriesAndTheFiveCareerFiguresButNotTheBestTrophies()
    {
        using var kit = new LobbyTestKit();
        kit.Player.maxCup = 120;
        // The instance placed in Single is also the one the test subscribes to, so the event and
        // the entries are read from the manager in use.
        var road = HonorRoadDataManager.Single = new HonorRoadDataManager();
        var states = new List<int>();
        road.MyWay_Event += states.Add;
        road.Request_MyWay();
        Assert.Equal((int)ProtobufMessageCommand.MyWayRequest, kit.SentCmd(0));
        // Half a second (10 * 0.05) goes by without an answer, and the loading sign must have come
        // up once by then.
        kit.Host.Frames(10, 0.05f);
        Assert.Equal(1, kit.LoadingShown);

        kit.Deliver((int)ProtobufMessageCommand.MyWayResponse, Reply());
        Assert.Equal(new[] { 0 }, states);
        Assert.Equal(new[] { "1", "2" }, road.msgInfos.Select(i => i.id));
        var p = kit.Player;
        Assert.Equal((4, 20, 50, 60, 5250, 120), (p.mvpNum, p.pkNum, p.killNum, p.assistNum, p.windRate, p.maxCup));
    }

    /// <summary>
    /// The refused reply carries the full set of figures, so 7 battles and a rate of 0 show that
    /// they were ignored, not that they were missing. Same checks that the list is the very object
    /// given to Init, not an equal copy.
    /// </summary>
    [Fact]
    public void ARefusedRoadReplyChangesNothingAndReportsItsState()
    {
        using var kit = new LobbyTestKit();
        var road = HonorRoadDataManager.Single = new HonorRoadDataManager();
        var kept = new List<MyWayMsgInfo>();
        road.Init(kept);
        kit.Player.pkNum = 7;
        var states = new List<int>();
        road.MyWay_Event += states.Add;
        road.Request_MyWay();
        kit.Deliver((int)ProtobufMessageCommand.MyWayResponse, Reply(ErrorCode.PLAYER_NOT_EXIST));
        Assert.Equal(new[] { (int)ErrorCode.PLAYER_NOT_EXIST }, states);
        Assert.Same(kept, road.msgInfos);
        Assert.Equal((7, 0), (kit.Player.pkNum, kit.Player.windRate));
    }

    // ---- the screen on the shipped content ----

    private sealed class Screen : IDisposable
    {
        public readonly ClientTestHost Host;
        /// <summary>
        /// Marked as connected from the start, so that the panel's requests end up in Sent, where
        /// the tests read them.
        /// </summary>
        public readonly ScriptedConnection Conn = new() { Connected = true };
        public readonly ProtoMsgFunMap Map = new();
        public readonly List<string> Notices = new();
        private readonly TableLoadResult tables;

        /// <summary>
        /// The tables are loaded and checked before the first frame; the connection, the player and
        /// the message map are put in after it. The player's 700 trophies and best count of 820 are
        /// what the panel tests expect unless they set their own.
        /// </summary>
        public Screen()
        {
            Host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent, makeServices: ClientServices.CreateDefault);
            Host.Services.ShowNotice = Notices.Add;
            tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des", 0.066f);
            Assert.True(tables.success, tables.Describe());
            Host.Frames();
            Host.Root.netClient = Conn;
            Host.Root.gamePlayer = new GamePlayer { roleName = "Tester", level = 3, exp = 50, curCup = 700, maxCup = 820, HeadImg = "0" };
            LogicSystem.Single.netMsgMap = Map;
            // The manager is static, so a new one drops the entries an earlier test received.
            HonorRoadDataManager.Single = new HonorRoadDataManager();
        }

        public HomeSystem Lobby => (HomeSystem)Host.Root.GetGameStateSystem(GameState.GAME_HOME);

        /// <summary>
        /// Puts the scripted map on the current state, then hands over the message as if it had
        /// come from the server. The first four bytes of the payload are the command id, which
        /// PushData takes as its own argument. The two frames let the reply be handled and the
        /// panel be built.
        /// </summary>
        public void Deliver(int cmd, object msg)
        {
            ((MsgMapStateSystem)Host.Root.currentGameState).netMsgMap = Map;
            byte[] payload = PeerMessage.Encode(cmd, msg);
            Conn.PushData(cmd, payload.AsSpan(4).ToArray());
            Host.Frames(2);
        }

        /// <summary>
        /// The tables are reached through a static manager, so they are destroyed along with the
        /// host and the next Screen loads its own.
        /// </summary>
        public void Dispose()
        {
            tables?.manager?.Destroy();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Follows one visit from the request to the close. The lobby has no panel until the reply
    /// arrives, which is why the field is checked both before and after it.
    /// </summary>
    [Fact]
    public void TheRoadOpensAfterItsReplyWithTheStatisticsAndTheDansScrolledToTheRankAndItsCloseGivesTheDisplayBack()
    {
        using var s = new Screen();
        RoadToHonorPanel.Open(toCurRank: true);
        Assert.Equal((int)ProtobufMessageCommand.MyWayRequest, BitConverter.ToInt32(s.Conn.Sent[0], 0));
        Assert.Null(s.Lobby.roadToHonorPanel);

        s.Deliver((int)ProtobufMessageCommand.MyWayResponse, Reply());
        var panel = s.Lobby.roadToHonorPanel;
        Assert.NotNull(panel);
        Assert.Empty(s.Notices);

        var widget = panel.statistics;
        Assert.NotNull(widget);
        Assert.Same(panel.__objContent.Transform, widget.Transform.Parent);
        Assert.Equal(RoadToHonorPanel.WidgetPosition, widget.GameObject.GetComponent<Engine.UI.RectTransform>().anchoredPosition);
        Assert.Equal(new[] { 330021, 330029, 330025, 330027, 330028, 330023 }.Select(CommMethod.GetStrLanguage), widget.cells.Select(c => c.txt_Des.text));
        // The third figure is the player's own best count of 820, not the reply's 999; the other
        // five are the reply's.
        Assert.Equal(new[] { "20", "52.5%", "820", "4", "50", "60" }, widget.cells.Select(c => c.txt_Content.text));
        Assert.All(widget.cells, c => Assert.Same(widget.obj_Content, c.Transform.Parent));
        Assert.Equal("Tester", widget.txt_Name.text);
        Assert.Equal("3", widget.txt_Lv.text);
        // level 3 of the shipped table needs 200 exp
        Assert.Equal(0.25f, widget.sld_Level.value);
        Assert.Equal("50/200", widget.txt_LvProgress.text);

        // the first two dans have their entries (claimed, claimable); the rest come without and get no stretch
        Assert.Equal(new[] { 1, 2 }, panel.segments.Select(g => g.config.id));
        Assert.IsType<HonorRoadReward1CellItem>(panel.segments[0].reward);
        Assert.IsType<HonorRoadReward2CellItem>(panel.segments[1].reward);
        // 700 trophies are past both: full bars, no marker; the road glides to the player's trophies
        Assert.All(panel.segments, g => Assert.Equal(g.imgFillMaxWidht, g.fillWidth));
        Assert.True(panel.isMoving);
        // One second (20 * 0.05) is enough for the glide to finish.
        s.Host.Frames(20, 0.05f);
        Assert.False(panel.isMoving);
        // Scrolling right moves the content left, so the place of the rank appears with its sign
        // turned.
        Assert.Equal(-panel.curRankPos, panel.__objContent.anchoredPosition.X);

        panel.SetZeroPos();
        Assert.Equal(0f, panel.__objContent.anchoredPosition.X);
        panel.Btn_CloseClick();
        s.Host.Frames();
        // Either the component or its object may carry the mark of destruction, and the lobby must
        // have let go of its reference as well.
        Assert.True(panel.IsDestroyed || panel.GameObject.IsDestroyed);
        Assert.Null(s.Lobby.roadToHonorPanel);
    }

    /// <summary>
    /// Uses the limit itself, so it shows that having exactly that many trophies is not enough to
    /// start the glide although the caller asked for the rank.
    /// </summary>
    [Fact]
    public void FewTrophiesOpenTheRoadAtItsStartEvenFromTheCupBar()
    {
        using var s = new Screen();
        s.Host.Root.gamePlayer.curCup = RoadToHonorPanel.SCROLL_MIN_CUPS;
        RoadToHonorPanel.Open(toCurRank: true);
        s.Deliver((int)ProtobufMessageCommand.MyWayResponse, Reply());
        Assert.Equal(0f, s.Lobby.roadToHonorPanel.__objContent.anchoredPosition.X);
        Assert.False(s.Lobby.roadToHonorPanel.isMoving);
    }

    /// <summary>
    /// The refused reply still holds 20 battles, so a player with 0 shows that the figures were
    /// dropped.
    /// </summary>
    [Fact]
    public void ARefusedRoadShowsTheRefusalsTextAndOpensNothing()
    {
        using var s = new Screen();
        RoadToHonorPanel.Open(toCurRank: false);
        s.Deliver((int)ProtobufMessageCommand.MyWayResponse, Reply(ErrorCode.PLAYER_NOT_EXIST));
        Assert.Null(s.Lobby.roadToHonorPanel);
        Assert.Equal(new[] { Login.LoginNotices.GetText((int)ErrorCode.PLAYER_NOT_EXIST) }, s.Notices);
        Assert.Equal(0, s.Host.Root.gamePlayer.pkNum);
        // The lobby's field could be null while a panel had been built and left behind, so the
        // layer is searched as well.
        Transform layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        Assert.DoesNotContain(layer.Children, c => c.GameObject.GetComponent<RoadToHonorPanel>() != null);
    }

    /// <summary>
    /// The lock is asked before the request is made: the notice comes at once and nothing is sent,
    /// so no reply is delivered here.
    /// </summary>
    [Fact]
    public void TheReadyLockRefusesTheRoadWithoutAsking()
    {
        using var s = new Screen();
        RoadToHonorPanel.Open(toCurRank: false, isReady: () => true);
        Assert.Empty(s.Conn.Sent);
        Assert.Equal(new[] { Login.LoginNotices.GetText(RoadToHonorPanel.TEXT_READY) }, s.Notices);
    }

    /// <summary>
    /// Modes "1" and "3" have an introduction with their own title and pictures. For mode "2" Show
    /// gives null, so callers have to expect that no window comes.
    /// </summary>
    [Theory]
    [InlineData("1", 120101, "Art/PlayInfo/Play11")]
    [InlineData("3", 120102, "Art/PlayInfo/Play21")]
    public void TheModeIntroductionShowsItsModesTexts(string mode, int title, string picture)
    {
        using var s = new Screen();
        var window = PlayInfo1UiWindow.Show(mode);
        Assert.NotNull(window);
        Assert.Equal(CommMethod.GetStrLanguage(title), window.txt_Title.text);
        Assert.All(window.txt_Texts, t => Assert.False(string.IsNullOrEmpty(t.text)));
        Assert.Same(RewardUi.Sprite(picture), window.img_Pictures[0].sprite);
        window.OnClickClose();
        s.Host.Frames();
        Assert.True(window.GameObject.IsDestroyed);
        Assert.Null(PlayInfo1UiWindow.Show("2"));
    }

    /// <summary>
    /// The badge shows when the level is not zero and the hidden flag is off; the flag wins over
    /// the level. The text is compared with "3" because the one row that shows the badge has that
    /// level.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3, true, false)]
    [InlineData(3, false, true)]
    public void TheVipBadgeShowsTheLevelUnlessZeroOrHidden(int level, bool hidden, bool shown)
    {
        using var s = new Screen();
        var badge = UIScreens.Open<PlayerVip>(PlayerVip.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        Assert.NotNull(badge);
        HomeCommMethod.SetVipDate(level, badge.GameObject, hidden);
        Assert.Equal(shown, badge.GameObject.ActiveSelf);
        if (shown)
            Assert.Equal("3", badge.textVipLv.text);
    }
    // ---- the road's arithmetic ----

    // Dans of 0, 100 and 200 trophies (ids 1 to 3), bars 392 long.
    private static readonly RankTable.Config[] Dans =
    {
        new() { id = 1, cupCount = 0 }, new() { id = 2, cupCount = 100 }, new() { id = 3, cupCount = 200 },
    };

    /// <summary>
    /// The bar covers the distance from the previous dan's trophies to its own. For 50 of the way
    /// from 0 to 100 that is 50 / 100 * 392 = 196, less 12 = 184. The 12 come off just where the
    /// marker stands; a dan already passed gets the full 392.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f, false)]      // no trophies: every bar empty, no marker
    [InlineData(0, 2, 0f, false)]
    [InlineData(50, 1, 392f, false)]   // a dan passed: full
    [InlineData(50, 2, 184f, true)]    // half way to 100: half the bar less 12, with the marker
    [InlineData(100, 2, 380f, true)]   // exactly the threshold: the bar less 12, with the marker
    [InlineData(100, 3, 0f, false)]    // ... and the next one empty
    [InlineData(300, 3, 392f, false)]  // above the last: full, no marker on any
    public void ASegmentFillsUpToThePlayersTrophiesAndTheOneHoldingThemShowsTheMarker(int cups, int id, float fill, bool marker)
    {
        var p = HonorRoadRules.Fill(Dans, Dans[id - 1], cups, 392f);
        Assert.Equal((fill, marker), (p.fillWidth, p.holdsCups));
    }

    /// <summary>
    /// Row 9 is not in the table, so there is no row before it to count from and zero is used: 100
    /// / 400 * 392 = 98, less 12 = 86. It still holds the marker, and the log names the dan.
    /// </summary>
    [Fact]
    public void ADanWhosePreviousRowIsOutsideTheTableCountsFromZeroAndIsLogged()
    {
        using var log = PlatformLog.Capture();
        var p = HonorRoadRules.Fill(Dans, new RankTable.Config { id = 9, cupCount = 400 }, 100, 392f);
        Assert.Equal((86f, true), (p.fillWidth, p.holdsCups));
        Assert.True(log.Contains("dan 9"));
    }

    /// <summary>
    /// With a width of 1136 the half is 568, so the bubble stays between 250 - 568 = -318 and 568 -
    /// 50 = 518. For a touch at -400 the arrow gets -400 + 318 + 100 = 18, and for -1000 the same
    /// sum would be -582, so it stops at -133. Past the right bound the arrow stays at 0.
    /// </summary>
    [Theory]
    [InlineData(-1000f, -318f, -133f)] // far left: the bubble stops at 250 - W/2, the arrow at its leftmost
    [InlineData(-400f, -318f, 18f)]    // left of the bound: the arrow points back at the touch
    [InlineData(0f, 0f, 0f)]
    [InlineData(600f, 518f, 0f)]       // right of W/2 - 50
    public void ATipKeepsItsBubbleOnScreenAndPointsItsArrowAtTheTouch(float touch, float bubble, float arrow) =>
        Assert.Equal((bubble, arrow), HonorRoadRules.TipPlacement(touch, 1136, -100f, -133f));

    /// <summary>
    /// States 0 and 1 share a cell for the small kind, so the cell's type does not tell whether the
    /// reward was reached; the entry's state does. An unknown state gives no cell. The big kind
    /// keeps its one cell even when claimed.
    /// </summary>
    [Theory]
    [InlineData(1, 0, HonorRoadRules.Cell.SmallClaimable)]
    [InlineData(1, 1, HonorRoadRules.Cell.SmallClaimable)]
    [InlineData(1, 2, HonorRoadRules.Cell.SmallClaimed)]
    [InlineData(1, 5, HonorRoadRules.Cell.None)]
    [InlineData(2, 2, HonorRoadRules.Cell.Big)]
    public void TheRewardCellGoesByItsKindAndTheEntrysState(int kind, int state, HonorRoadRules.Cell cell) =>
        Assert.Equal(cell, HonorRoadRules.CellOf(kind, state));

    // The shipped dans of 0 to 800 trophies, the first claimed, those reached claimable; and an entry naming no dan.
    private static MyWayResponse AllDans(int cups)
    {
        // With 700 trophies dan 1 is claimed, dans up to 8 get state 1 and dan 9, at 800, gets 0.
        // The rows come from the loaded table, so a Screen must exist before this is called.
        var reply = new MyWayResponse();
        reply.infos.AddRange(GameTableManager.Get<RankTable>().configs
            .Select(r => new MyWayMsgInfo { id = r.id.ToString(), state = r.id == 1 ? 2 : r.cupCount <= cups ? 1 : 0 }));
        reply.infos.Add(new MyWayMsgInfo { id = "x" });
        return reply;
    }

    /// <summary>
    /// The trophies are set before opening because the panel reads them when it is built. The same
    /// number goes into the reply, so the entries' states and the bars agree.
    /// </summary>
    private static RoadToHonorPanel OpenAt(Screen s, int cups, bool toCurRank)
    {
        s.Host.Root.gamePlayer.curCup = cups;
        RoadToHonorPanel.Open(toCurRank);
        s.Deliver((int)ProtobufMessageCommand.MyWayResponse, AllDans(cups));
        return s.Lobby.roadToHonorPanel;
    }

    /// <summary>
    /// Goes through a whole opening at 700 trophies: first the layout of the stretches, then the
    /// bars and the marker, then the cells, and at the end the glide to the marker and back.
    /// </summary>
    [Fact]
    public void TheRoadLaysEachDanEndToEndFillsItToTheTrophiesAndGlidesToTheMarker()
    {
        using var s = new Screen();
        // Capturing starts before the panel opens, since the entry that names no dan is reported
        // while the road is being built.
        using var log = PlatformLog.Capture();
        var panel = OpenAt(s, 700, toCurRank: true);
        var ranks = GameTableManager.Get<RankTable>().configs;
        // the entry naming no dan gets no stretch; each stretch starts 20 short of the previous one's end
        Assert.Equal(ranks.Select(r => r.id), panel.segments.Select(g => g.config.id));
        Assert.True(log.Contains("entry x"));
        // Repeats the layout sum alongside the panel: it starts behind the player's statistics,
        // and a stretch adds its length less the overlap. After the loop x is where one more
        // stretch would begin, and the tail is added to that for the width.
        float x = HonorRoadRules.PLAYER_INFO_WIDTH;
        foreach (var g in panel.segments)
        {
            Assert.Equal(x, Engine.UI.RectTransform.Of(g.GameObject).anchoredPosition.X);
            x += g.config.calculateLength * panel.lengthOne - HonorRoadRules.SEGMENT_OVERLAP;
        }
        Assert.Equal(new System.Numerics.Vector2(x + RoadToHonorPanel.CONTENT_TAIL, RoadToHonorPanel.CONTENT_HEIGHT), panel.__objContent.sizeDelta);
        // 700 is dan 8's threshold: its bar is full less 12 and holds the marker; dan 9's is empty
        var holder = Assert.Single(panel.segments, g => g.markerShown);
        Assert.Equal(8, holder.config.id);
        Assert.Equal(holder.imgFillMaxWidht - 12, holder.fillWidth);
        // Dan ids start at one and the list at zero, so index 8 is dan 9.
        Assert.Equal(0f, panel.segments[8].fillWidth);
        Assert.Equal("700", holder.__txtMeshCurRank.text);
        // The place to glide to is the left edge of the stretch holding the marker plus the filled
        // part of its bar.
        Assert.Equal(Engine.UI.RectTransform.Of(holder.GameObject).anchoredPosition.X + holder.fillWidth, panel.curRankPos);
        Assert.False(panel.__btnRoleInfo.GameObject.ActiveSelf);
        // the cells: claimed small, claimable small, big
        Assert.IsType<HonorRoadReward1CellItem>(panel.segments[0].reward);
        Assert.IsType<HonorRoadReward2CellItem>(panel.segments[1].reward);
        Assert.IsType<HonorRoadReward3CellItem>(panel.segments[2].reward);
        Assert.Equal(RoadToHonorPanel.NOT_RECEIVE_BG, panel.segments[1].reward.GetComponent<HonorRoadReward2CellItem>().__imgBg.sprite?.Name);

        // the glide: the mask is up and the buttons do nothing until it ends
        Assert.True(panel.isMoving);
        Assert.True(panel.__imgMoveMask.ActiveSelf);
        // 0.2 seconds in, the glide is under way but not over. The click that follows would send
        // the road back to its start, so the end place checked further down shows that it was
        // ignored.
        s.Host.Frames(4, 0.05f);
        float mid = panel.__objContent.anchoredPosition.X;
        panel.Btn_RoleInfoClick();
        s.Host.Frames(20, 0.05f);
        Assert.False(panel.isMoving);
        Assert.False(panel.__imgMoveMask.ActiveSelf);
        Assert.True(mid > -panel.curRankPos && mid < 0, "no glide under way: " + mid);
        // to the marker, or as far as the road goes when the marker is within a view of its end
        float view = panel.__scroRect.Viewport.rect.Width;
        // The content may not move further left than the view less the content's width. With a
        // marker at 3000, a road of 3800 and a view of 1000, that is Max(-3000, -2800) = -2800.
        Assert.Equal(Math.Max(-panel.curRankPos, view - panel.__objContent.sizeDelta.X), panel.__objContent.anchoredPosition.X);

        // back to the start, stopped half way by a touch
        panel.Btn_RoleInfoClick();
        s.Host.Frames(4, 0.05f);
        // The touch stops the glide where it is; the further second of frames must not move the
        // road, and it ends neither at the marker nor at the start.
        panel.OnPointDown(null);
        float stopped = panel.__objContent.anchoredPosition.X;
        s.Host.Frames(20, 0.05f);
        Assert.Equal(stopped, panel.__objContent.anchoredPosition.X);
        Assert.True(stopped > -panel.curRankPos && stopped < 0);
        Assert.False(panel.isMoving);
    }

    /// <summary>
    /// Builds the panel with Create and Init directly, without the request and the lobby's opening,
    /// so the place checked is the one Init itself chooses.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]  // at the second dan's threshold: still the road's opening place
    public void FewTrophiesPutTheRoadHalfAScreenInWithBothButtonsHiddenAndNoMarker(int cups)
    {
        using var s = new Screen();
        s.Host.Root.gamePlayer.curCup = cups;
        var panel = RoadToHonorPanel.Create();
        panel.Init(AllDans(cups).infos);
        s.Host.Frames(1);
        // The cast comes before the division, so half of an odd width is rounded down, and the
        // expected position is a whole number.
        int half = (int)Engine.UI.RectTransform.Of(UIScreens.Layer(RoadToHonorPanel.LAYER).GameObject).rect.Width / 2;
        Assert.Equal(-half, panel.__objContent.anchoredPosition.X);
        Assert.Equal(half, panel.curRankPos);
        Assert.False(panel.__btnRoleInfo.GameObject.ActiveSelf);
        Assert.False(panel.__btnCurRank.GameObject.ActiveSelf);
        // Without trophies no stretch holds the marker. With 100, the second dan's threshold, one
        // stretch does, although the road's place and the buttons are the same as for 0.
        Assert.Equal(cups == 0 ? 0 : 1, panel.segments.Count(g => g.markerShown));
        if (cups == 0)
            Assert.All(panel.segments.Skip(1), g => Assert.Equal(0f, g.fillWidth));
        // This panel was not opened through the lobby, so the test removes it itself.
        GameObject.Destroy(panel.GameObject);
    }

    /// <summary>
    /// 14 and 15 lie on either side of the limit: 14 leaves the road at its start even though the
    /// rank was asked for, and 15 starts the glide.
    /// </summary>
    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void AskedForTheRankTheRoadGlidesOnlyPastFourteenTrophies(int cups, bool glides)
    {
        using var s = new Screen();
        var panel = OpenAt(s, cups, toCurRank: true);
        Assert.Equal(glides, panel.isMoving);
        if (!glides)
            Assert.Equal(0f, panel.__objContent.anchoredPosition.X);
    }

    /// <summary>
    /// With 5000 trophies the bars are full, and by the fill rule no dan holds the marker. The
    /// panel then gives it to the last stretch and takes the fixed farthest place instead of
    /// working one out from a bar.
    /// </summary>
    [Fact]
    public void TrophiesPastTheLastDanPutTheMarkerOnTheLastStretchAtTheFarthestPlace()
    {
        using var s = new Screen();
        var panel = OpenAt(s, 5000, toCurRank: false);
        Assert.Equal(HonorRoadRules.MAX_RANK_POS, panel.curRankPos);
        Assert.Same(panel.segments[^1], Assert.Single(panel.segments, g => g.markerShown));
        Assert.All(panel.segments, g => Assert.Equal(g.imgFillMaxWidht, g.fillWidth));
    }

    // ---- claims ----

    private static int Claims(Screen s) => s.Conn.Sent.Count(b => BitConverter.ToInt32(b, 0) == (int)ProtobufMessageCommand.ReceiveMyWayRequest);

    /// <summary>
    /// Tries a claim in four conditions: not reached, during a drag, while the cell's own claim is
    /// unanswered, and from a second cell meanwhile. Just the first valid click on a cell may send
    /// a request.
    /// </summary>
    [Fact]
    public void AClaimGoesOnlyForAReachedUnclaimedRewardNotDuringADragAndOnlyOnceAtATime()
    {
        using var s = new Screen();
        var panel = OpenAt(s, 700, toCurRank: false);
        var far = (HonorRoadReward2CellItem)panel.segments[8 - 1 + 0].reward;
        // The last big reward is dan 9's. It needs 800 trophies, so at 700 its entry has state 0
        // and the click sends nothing.
        var notReached = panel.segments.Select(g => g.reward).OfType<HonorRoadReward3CellItem>().Last();
        notReached.BtnReceiveClick();                 // dan 9: 800 trophies
        var cell = (HonorRoadReward2CellItem)panel.segments[1].reward;
        // A drag that starts on the cell scrolls the road, so the click that comes before its end
        // must not count as a claim. Once the drag has ended, the same click does.
        cell.OnBeginDragBg(null);
        cell.BtnBgClick();                            // a drag that began on the cell
        Assert.Equal(0, Claims(s));
        cell.OnEndDragBg(null);
        cell.BtnBgClick();
        cell.BtnBgClick();                            // its claim is out
        Assert.Equal(1, Claims(s));
        Assert.Equal("2", new PeerMessage(s.Conn.Sent.Last()).Get<ReceiveMyWayRequest>().dataId);
        // The wait for an answer belongs to one cell, so dan 8 can claim while dan 2's request is
        // still out.
        far.BtnBgClick();                             // dan 8: 700 trophies, exactly enough
        Assert.Equal(2, Claims(s));
        Assert.Equal("8", new PeerMessage(s.Conn.Sent.Last()).Get<ReceiveMyWayRequest>().dataId);
    }

    /// <summary>
    /// The replies do not name a dan, so they are matched to the claims in the order these were
    /// sent: the refusal belongs to dan 2 and the success to dan 8.
    /// </summary>
    [Fact]
    public void EachReplyAnswersItsOwnCellARefusalKeepsItClaimableAndASuccessBringsThePopupAfterTheBalance()
    {
        using var s = new Screen();
        var panel = OpenAt(s, 700, toCurRank: false);
        RedDotModel.Single.rankIdList = new List<string> { "2", "8" };
        var first = (HonorRoadReward2CellItem)panel.segments[1].reward;
        var second = (HonorRoadReward2CellItem)panel.segments[7].reward;
        first.BtnBgClick();
        second.BtnBgClick();
        var entries = HonorRoadDataManager.Single.msgInfos;

        s.Deliver((int)ProtobufMessageCommand.ReceiveMyWayResponse, new ReceiveMyWayResponse { state = ErrorCode.GOLD_NOT_ENOUGH });
        Assert.Equal(new[] { Login.LoginNotices.GetText((int)ErrorCode.GOLD_NOT_ENOUGH) }, s.Notices);
        Assert.False(first.IsDestroyed);
        // The refusal frees the first cell for another try, while the second still waits for its
        // own answer.
        Assert.False(first.isReceiveRequest);
        Assert.True(second.isReceiveRequest);
        Assert.Equal(1, entries.Single(e => e.id == "2").state);

        s.Deliver((int)ProtobufMessageCommand.ReceiveMyWayResponse, new ReceiveMyWayResponse { state = ErrorCode.SUCCESS });
        Assert.True(second.IsDestroyed);
        Assert.Equal(2, entries.Single(e => e.id == "8").state);
        // The old cell can still be listed among the children after it was destroyed, so destroyed
        // ones are left out; exactly one claimed cell must remain in its place.
        Assert.IsType<HonorRoadReward1CellItem>(panel.segments[7].__objItemPos.Transform.Children.Single(c => !c.GameObject.IsDestroyed).GameObject.GetComponent<HonorRoadReward1CellItem>());
        // The claimed dan leaves the red dot list; the refused one stays, as its reward is still
        // to be had.
        Assert.Equal(new[] { "2" }, RedDotModel.Single.rankIdList);
        Transform popups = UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy);
        Assert.DoesNotContain(popups.Children, c => c.GameObject.GetComponent<CommonUI.CommonRewardPanel>() != null);
        // The popup waits for this balance change, so it is looked for once before and once after
        // it.
        var change = new BalanceMsgData();
        change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = 1600 });
        s.Deliver((int)ProtobufMessageCommand.ChangeBalanceResponse, new ChangeBalanceResponse { balanceMsgs = change });
        Assert.Contains(popups.Children, c => c.GameObject.GetComponent<CommonUI.CommonRewardPanel>() != null);

        // the refused cell may claim again
        first.BtnBgClick();
        // The two claims above and this repeated one make three requests.
        Assert.Equal(3, Claims(s));
    }

    /// <summary>
    /// Begins with a road at its start that does not glide, so the key steps can be counted from
    /// zero. It goes on to a glide stopped by a key, and ends with Escape on a tip and then on the
    /// road.
    /// </summary>
    [Fact]
    public void RightAndLeftScrollTheRoadAndStopAGlideAndEscapeClosesATipBeforeTheRoad()
    {
        using var s = new Screen();
        var panel = OpenAt(s, 700, toCurRank: false);
        var input = s.Host.Host.World.Input;
        Assert.Equal(0f, panel.__objContent.anchoredPosition.X);
        void Press(Engine.Key key)
        {
            // The key is held for one frame and let go for the next, so two calls in a row count
            // as two presses.
            input.SetKey(key, true);
            s.Host.Frames(1, 0.05f);
            input.SetKey(key, false);
            s.Host.Frames(1, 0.05f);
        }
        Press(Engine.Key.Right);
        Press(Engine.Key.Right);
        Assert.Equal(-2 * RoadToHonorPanel.KEY_STEP, panel.__objContent.anchoredPosition.X);
        // Two steps to the right were made, so the third press to the left would go one step past
        // the start; the road has to stop at 0.
        for (int i = 0; i < 3; i++)
            Press(Engine.Key.Left);
        Assert.Equal(0f, panel.__objContent.anchoredPosition.X);   // not past the start

        panel.Btn_CurRankClick();
        s.Host.Frames(2, 0.05f);
        Assert.True(panel.isMoving);
        // The key ends the glide, as a touch does.
        Press(Engine.Key.Left);
        Assert.False(panel.isMoving);

        ((HonorRoadReward2CellItem)panel.segments[1].reward).BtnTipClick();
        s.Host.Frames(1);
        Transform tips = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy);
        Assert.Contains(tips.Children, c => c.GameObject.GetComponent<HonorRoadRewardTip>() != null);
        panel.OnBackButton();
        s.Host.Frames(1);
        // The pattern matches a tip that exists and is not destroyed, so a closed tip still listed
        // in the layer does not count. The road must outlive this first press and go with the
        // second.
        Assert.DoesNotContain(tips.Children, c => c.GameObject.GetComponent<HonorRoadRewardTip>() is { IsDestroyed: false });
        Assert.False(panel.IsDestroyed);
        panel.OnBackButton();
        s.Host.Frames(1);
        Assert.True(panel.IsDestroyed);
    }
}
