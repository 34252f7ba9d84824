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

    [Theory]
    [InlineData(0, "0%")]
    [InlineData(10000, "100%")]
    [InlineData(5200, "52%")]
    [InlineData(5250, "52.5%")]
    [InlineData(5234, "52.3%")]
    public void TheWinRateShowsWholePercentsAsSuchAndOtherwiseOneDecimal(int windRate, string text) =>
        Assert.Equal(text, PlayerStatisticsInfoWidget.WinRateText(windRate));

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

    private static MyWayResponse Reply(ErrorCode state = ErrorCode.SUCCESS) => new()
    {
        state = state, mvpNum = 4, pkNum = 20, killNum = 50, assistNum = 60, winRate = 5250, maxCup = 999,
        infos = { new MyWayMsgInfo { id = "1", state = 2 }, new MyWayMsgInfo { id = "2", state = 1 } },
    };

    [Fact]
    public void TheRoadReplyKeepsTheEntriesAndTheFiveCareerFiguresButNotTheBestTrophies()
    {
        using var kit = new LobbyTestKit();
        kit.Player.maxCup = 120;
        var road = HonorRoadDataManager.Single = new HonorRoadDataManager();
        var states = new List<int>();
        road.MyWay_Event += states.Add;
        road.Request_MyWay();
        Assert.Equal((int)ProtobufMessageCommand.MyWayRequest, kit.SentCmd(0));
        kit.Host.Frames(10, 0.05f);
        Assert.Equal(1, kit.LoadingShown);

        kit.Deliver((int)ProtobufMessageCommand.MyWayResponse, Reply());
        Assert.Equal(new[] { 0 }, states);
        Assert.Equal(new[] { "1", "2" }, road.msgInfos.Select(i => i.id));
        var p = kit.Player;
        Assert.Equal((4, 20, 50, 60, 5250, 120), (p.mvpNum, p.pkNum, p.killNum, p.assistNum, p.windRate, p.maxCup));
    }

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
        public readonly ScriptedConnection Conn = new() { Connected = true };
        public readonly ProtoMsgFunMap Map = new();
        public readonly List<string> Notices = new();
        private readonly TableLoadResult tables;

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
            HonorRoadDataManager.Single = new HonorRoadDataManager();
        }

        public HomeSystem Lobby => (HomeSystem)Host.Root.GetGameStateSystem(GameState.GAME_HOME);

        public void Deliver(int cmd, object msg)
        {
            ((MsgMapStateSystem)Host.Root.currentGameState).netMsgMap = Map;
            byte[] payload = PeerMessage.Encode(cmd, msg);
            Conn.PushData(cmd, payload.AsSpan(4).ToArray());
            Host.Frames(2);
        }

        public void Dispose()
        {
            tables?.manager?.Destroy();
            Host.Dispose();
        }
    }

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
        Assert.Same(panel.obj_Content.Transform, widget.Transform.Parent);
        Assert.Equal(RoadToHonorPanel.WidgetPosition, widget.GameObject.GetComponent<Engine.UI.RectTransform>().anchoredPosition);
        Assert.Equal(new[] { 330021, 330029, 330025, 330027, 330028, 330023 }.Select(CommMethod.GetStrLanguage), widget.cells.Select(c => c.txt_Des.text));
        Assert.Equal(new[] { "20", "52.5%", "820", "4", "50", "60" }, widget.cells.Select(c => c.txt_Content.text));
        Assert.All(widget.cells, c => Assert.Same(widget.obj_Content, c.Transform.Parent));
        Assert.Equal("Tester", widget.txt_Name.text);
        Assert.Equal("3", widget.txt_Lv.text);
        // level 3 of the shipped table needs 200 exp
        Assert.Equal(0.25f, widget.sld_Level.value);
        Assert.Equal("50/200", widget.txt_LvProgress.text);

        var ranks = GameTableManager.Get<RankTable>().configs;
        Assert.Equal(ranks.Select(r => r.id), panel.items.Select(i => i.id));
        Assert.Equal(ranks.Select(r => r.cupCount <= 700), panel.items.Select(i => i.reached));
        Assert.Equal(new[] { 2, 1 }, panel.items.Take(2).Select(i => i.state));
        Assert.True(panel.items[0].obj_Claimed.ActiveSelf);
        Assert.True(panel.items[1].obj_Reached.ActiveSelf);
        // 700 trophies: the dan of 600 to 700 is row 8, whose cell is scrolled into the middle
        Assert.Equal(ranks.FindLastIndex(r => r.cupCount <= 700), panel.CurRankIndex());
        Assert.True(panel.obj_Content.anchoredPosition.X < 0, "the road did not scroll to the rank");

        panel.SetZeroPos();
        Assert.Equal(0f, panel.obj_Content.anchoredPosition.X);
        panel.Btn_CloseClick();
        s.Host.Frames();
        Assert.True(panel.IsDestroyed || panel.GameObject.IsDestroyed);
        Assert.Null(s.Lobby.roadToHonorPanel);
    }

    [Fact]
    public void FewTrophiesOpenTheRoadAtItsStartEvenFromTheCupBar()
    {
        using var s = new Screen();
        s.Host.Root.gamePlayer.curCup = RoadToHonorPanel.SCROLL_MIN_CUPS;
        RoadToHonorPanel.Open(toCurRank: true);
        s.Deliver((int)ProtobufMessageCommand.MyWayResponse, Reply());
        Assert.Equal(0f, s.Lobby.roadToHonorPanel.obj_Content.anchoredPosition.X);
    }

    [Fact]
    public void ARefusedRoadShowsTheRefusalsTextAndOpensNothing()
    {
        using var s = new Screen();
        RoadToHonorPanel.Open(toCurRank: false);
        s.Deliver((int)ProtobufMessageCommand.MyWayResponse, Reply(ErrorCode.PLAYER_NOT_EXIST));
        Assert.Null(s.Lobby.roadToHonorPanel);
        Assert.Equal(new[] { Login.LoginNotices.GetText((int)ErrorCode.PLAYER_NOT_EXIST) }, s.Notices);
        Assert.Equal(0, s.Host.Root.gamePlayer.pkNum);
        Transform layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        Assert.DoesNotContain(layer.Children, c => c.GameObject.GetComponent<RoadToHonorPanel>() != null);
    }

    [Fact]
    public void TheReadyLockRefusesTheRoadWithoutAsking()
    {
        using var s = new Screen();
        RoadToHonorPanel.Open(toCurRank: false, isReady: () => true);
        Assert.Empty(s.Conn.Sent);
        Assert.Equal(new[] { Login.LoginNotices.GetText(RoadToHonorPanel.TEXT_READY) }, s.Notices);
    }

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
}
