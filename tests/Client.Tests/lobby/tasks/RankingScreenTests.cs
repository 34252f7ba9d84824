/*
 * Plays the game server by hand: Open shows the ranking screen, Reply fires one list response and
 * runs frames, and Asked counts the list requests sent so far. The scripted replies name neither a
 * tab nor a hero, so the screen has to match them to its outstanding requests. For that reason a
 * test answers the trophy request made on opening before it scripts another tab. Frames matter
 * too, because new rows are built one a frame, and a reply with many rows needs enough frames
 * before they are counted.
 */
using Client.Tests.lobby.home;
using com.tavrin.message;
using com.tavrin.message.player;
using Common;
using Home;
using Table;

namespace Client.Tests.lobby.tasks;

/// <summary>The ranking screen against a scripted game server: each list asked once per opening, replies matched to their requests, rows and own strips.</summary>
public class RankingScreenTests
{
    private static PlayerRankMsgInfo P(int i, int cup) => new() { playerId = "p" + i, name = "Player " + i, head = "1", cup = cup };

    /// <summary>
    /// rank is the player's own place, separate from the rows. Players(0, 5) gives p0 to p4 with
    /// 1000 down to 996 trophies and no place for the player.
    /// </summary>
    private static RankListResponse Players(int rank, int count) =>
        new() { rank = rank, rankInfoList = Enumerable.Range(0, count).Select(i => P(i, 1000 - i)).ToList() };

    /// <summary>
    /// Counts list requests of every type together, so tests compare the number before and after a
    /// click rather than expect a fixed total.
    /// </summary>
    private static int Asked(HomeScreenTests.Rig rig) => rig.SentIds().Count(id => id == (int)ProtobufMessageCommand.RankListRequest);

    private static TopUIPanel Open(HomeScreenTests.Rig rig)
    {
        var screen = LobbyScreens.Ranking.Open();
        Assert.NotNull(screen);
        rig.Host.Frames(1);
        return screen;
    }

    /// <summary>
    /// With frames at 0 the test sees the screen as the reply left it, before any row could be
    /// built in a later frame.
    /// </summary>
    private static void Reply(HomeScreenTests.Rig rig, RankListResponse reply, int frames = 1)
    {
        rig.Fire((int)ProtobufMessageCommand.RankListResponse, reply);
        rig.Host.Frames(frames);
    }

    [Fact]
    public void TheTrophyBoardIsAskedOnOpeningAndItsRowsComeOneAFrameNumberedFromOneWithTheOwnPlace()
    {
        using var rig = new HomeScreenTests.Rig(p => p.curCup = 321);
        var screen = Open(rig);
        Assert.Equal(RankType.CUP_RANK, rig.LastSent<RankListRequest>((int)ProtobufMessageCommand.RankListRequest).type);
        Assert.True(FullScreen.IsStacked(screen.GameObject));
        Reply(rig, Players(0, 5), frames: 0);
        var list = screen.cupWidget;
        Assert.NotNull(list);
        Assert.Equal(TopUIPanel.TAB_CUPS, screen.shownTab);
        Assert.True(screen.img_CupYellow.ActiveSelf);
        rig.Host.Frames(2);
        Assert.InRange(list.rows.Count, 2, 3);   // one a frame
        rig.Host.Frames(5);
        var rows = list.rows.Cast<CupUIItem>().ToList();
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, rows.Select(r => r.txt_Top.text));
        Assert.Equal(new[] { "Art/Bg/Top/huang", "Art/Bg/Top/lan", "Art/Bg/Top/lv", "Art/Bg/Top/hui", "Art/Bg/Top/hui2" }, rows.Select(r => r.img_Bg.SpritePath));
        // Place 0 in the reply is written as a dash. The 321 trophies come from the player set up
        // in the rig, since the reply holds nothing about the player but the place.
        Assert.Equal(("-", "Me", "321"), (list.txt_Top.text, list.txt_Name.text, list.txt_Cup.text));
        Assert.False(list.obj_NoHave.ActiveSelf);

        // the hero tab and back: the kept trophy list shows again without a request
        screen.OnClickHero();
        rig.Host.Frames(1);
        // Counted after the hero tab has opened, because that tab sends a request of its own; from
        // here on the number must stand still.
        int asked = Asked(rig);
        screen.OnClickCup();
        rig.Host.Frames(6);
        Assert.Equal(asked, Asked(rig));
        Assert.Equal(5, screen.cupWidget.rows.Count);
    }

    [Fact]
    public void AnEmptyBoardShowsItsMarkerAndARefusalKeepsTheScreenAsItWasAndTheClanTabAsksAgain()
    {
        using var rig = new HomeScreenTests.Rig();
        var screen = Open(rig);
        Reply(rig, Players(3, 0), frames: 2);
        Assert.True(screen.cupWidget.obj_NoHave.ActiveSelf);
        Assert.Empty(screen.cupWidget.rows);
        // The own place comes from the reply's rank, so it is shown even when the list has no
        // rows.
        Assert.Equal("3", screen.cupWidget.txt_Top.text);

        screen.OnClickTeam();
        Assert.Equal(RankType.UNION_RANK, rig.LastSent<RankListRequest>((int)ProtobufMessageCommand.RankListRequest).type);
        // The tab changes on a good reply, not on the click, so after a refusal the trophy tab is
        // still the shown one. Nothing is kept for the clan tab, which is why the next click sends
        // one more request.
        Reply(rig, new RankListResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.Equal(TopUIPanel.TAB_CUPS, screen.shownTab);
        Assert.Single(rig.Notices);
        int asked = Asked(rig);
        screen.OnClickTeam();
        Assert.Equal(asked + 1, Asked(rig));
    }

    [Theory]
    [InlineData(1, 132027)]
    [InlineData(2, 132028)]
    public void TheClanBoardShowsTheOwnClanWithItsMembersOnline(int online, int text)
    {
        using var rig = new HomeScreenTests.Rig(p => p.unionMaxNum = 30);
        var screen = Open(rig);
        Reply(rig, Players(1, 1));
        screen.OnClickTeam();
        // The same object serves as a row and as the player's own clan. Its 4 members are shown
        // against the player's unionMaxNum of 30, hence "4/30", and the reply's rank of 2 becomes
        // the strip's index.
        var own = new UnionRankMsgInfo { unionId = "u1", name = "Ours", headId = "1", totalCup = 900, memberNum = 4, onlineNum = online };
        Reply(rig, new RankListResponse { rank = 2, unionInfoList = { new UnionRankMsgInfo { unionId = "u2", name = "Theirs", totalCup = 1200 }, own }, myUnionInfo = own }, frames: 4);
        var list = screen.cupWidget;
        Assert.Equal(TopUIPanel.TAB_CLANS, screen.shownTab);
        Assert.True(list.obj_Team.ActiveSelf);
        Assert.False(list.obj_Cup.ActiveSelf);
        Assert.Equal(("2", "Ours", "4/30", "900"), (list.txt_Index.text, list.txt_TeamName.text, list.txt_Num.text, list.txt_CupNum.text));
        // The count is written in front of the text, and the text depends on it: one member online
        // uses 132027, two use 132028.
        Assert.Equal(online + Friends.FriendTexts.Of(text), list.txt_OnLine.text);
        Assert.Equal(2, list.rows.Count);
        Assert.Equal("u2", Assert.IsType<TeamUIItem>(list.rows[0]).__unionInfos.unionId);
    }

    [Fact]
    public void AClanBoardWithoutAnOwnClanShowsTheNoClanStrip()
    {
        using var rig = new HomeScreenTests.Rig();
        var screen = Open(rig);
        Reply(rig, Players(1, 1));
        screen.OnClickTeam();
        // myUnionInfo is left unset while the list has a clan in it, so the strip must follow the
        // missing own clan and not an empty board.
        Reply(rig, new RankListResponse { unionInfoList = { new UnionRankMsgInfo { unionId = "u2", name = "Theirs" } } }, frames: 2);
        Assert.True(screen.cupWidget.obj_NoTeam.ActiveSelf);
        Assert.False(screen.cupWidget.obj_Team.ActiveSelf);
    }

    [Fact]
    public void EachHerosBoardIsAskedOnceKeptAndShownInRowsReusedAcrossHeroes()
    {
        using var rig = new HomeScreenTests.Rig();
        var screen = Open(rig);
        Reply(rig, Players(1, 1));
        screen.OnClickHero();
        rig.Host.Frames(1);
        var widget = screen.heroWidget;
        Assert.NotNull(widget);
        // Hero icons stand for the role rows of type 0, in table order, so heroes[0] is the icon
        // chosen when the tab opens.
        var heroes = GameTableManager.Get<RoleTable>().configs.Where(r => r.type == 0).ToList();
        Assert.Equal(heroes.Count, widget.icons.Count);
        // the first hero is chosen at once and its board asked for
        string first = heroes[0].id.ToString();
        var sent = rig.LastSent<RankListRequest>((int)ProtobufMessageCommand.RankListRequest);
        Assert.Equal((RankType.HERO_RANK, first), (sent.type, sent.heroId));
        Reply(rig, Players(0, 10), frames: 12);
        Assert.Equal(10, widget.rows.Count);
        // the player owns hero 1001 with 50 cups (the rig's)
        Assert.Equal(heroes[0].id == 1001 ? "50" : "0", widget.txt_Cup.text);

        var second = widget.icons[1];
        second.OnClick();
        Reply(rig, Players(4, 3), frames: 2);
        // Going from 10 rows to 3 hides the seven left over and keeps them for a longer board.
        Assert.Equal(10, widget.rows.Count);
        Assert.Equal(3, widget.rows.Count(r => r.GameObject.ActiveSelf));
        Assert.Equal("4", widget.txt_Top.text);

        var third = widget.icons[2];
        third.OnClick();
        // Twelve rows are ready after four frames because ten are reused; just two have to be
        // built.
        Reply(rig, Players(0, 12), frames: 4);
        Assert.Equal(12, widget.rows.Count);
        Assert.All(widget.rows, r => Assert.True(r.GameObject.ActiveSelf));

        // a hero seen before: its kept board without a request; the one chosen again: nothing
        int asked = Asked(rig);
        second.OnClick();
        Assert.Equal(asked, Asked(rig));
        Assert.Equal(3, widget.rows.Count(r => r.GameObject.ActiveSelf));
        second.OnClick();
        Assert.Equal(asked, Asked(rig));
    }

    [Fact]
    public void TwoHeroBoardsAskedBeforeEitherReplyEachLandUnderItsOwnHero()
    {
        using var rig = new HomeScreenTests.Rig();
        var screen = Open(rig);
        // Answers the trophy request first, so that the next two replies can go to the two hero
        // requests.
        Reply(rig, Players(1, 1));
        screen.OnClickHero();
        rig.Host.Frames(1);
        var widget = screen.heroWidget;
        string a = widget.icons[0].config.id.ToString(), b = widget.icons[1].config.id.ToString();
        widget.icons[1].OnClick();
        // the first hero's reply comes first, then the second's: each is kept under the hero it asked for
        Reply(rig, Players(7, 2));
        Reply(rig, Players(9, 5), frames: 6);
        Assert.Equal((7, 2), (screen.heroRankDic[a].rank, screen.heroRankDic[a].rankInfoList.Count));
        Assert.Equal((9, 5), (screen.heroRankDic[b].rank, screen.heroRankDic[b].rankInfoList.Count));
        // The widget shows the hero chosen last, although the first hero's reply arrived in
        // between and was stored.
        Assert.Equal("9", widget.txt_Top.text);
    }

    [Fact]
    public void ARowOpensThePlayersQuickActionsLeftOfItAndTheBackButtonGivesTheBarsBack()
    {
        using var rig = new HomeScreenTests.Rig();
        var screen = Open(rig);
        Reply(rig, Players(1, 3), frames: 4);
        var row = (CupUIItem)screen.cupWidget.rows[1];
        row.OnClick();
        var popup = rig.Panel.friendUi;
        Assert.NotNull(popup);
        var rowPos = Logic.CommMethod.GetRelativePos(row.Transform, UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy));
        Assert.Equal(rowPos.X + CupUIItem.QUICK_ACTIONS_X, popup.Transform.LocalPosition.X);
        // The popup takes the row's height but goes no lower than -270: a row at -400 puts it at
        // -270, a row at 100 leaves it at 100.
        Assert.Equal(Math.Max(rowPos.Y, -270f), popup.Transform.LocalPosition.Y);

        screen.onBackClick();
        rig.Host.Frames(1);
        Assert.True(screen.IsDestroyed);
        // The popup may be forgotten by the panel or still referenced but destroyed; either counts
        // as gone.
        Assert.True(rig.Panel.friendUi == null || rig.Panel.friendUi.IsDestroyed);
        Assert.Null(rig.Panel.TopUIPanel);
    }
}
