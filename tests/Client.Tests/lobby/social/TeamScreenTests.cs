/*
 * Drives the clan page and its windows through their click handlers and checks what they send,
 * show and close. Each test sets the player's clan and title on the rig, opens the screen, then
 * alternates between clicks, scripted replies and frames. The helpers at the top build clans,
 * members and notices, fire replies, and find live rows or windows, while the rig records the
 * requests and notices that the checks read. The player's clan must be set before the tab opens,
 * because it decides whether the tab asks for recommended clans or for the player's own.
 */
using System.Text.Json;
using Clans;
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Friends;
using Home;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>The clan page, its windows and the application rows on the shipped templates in a headless lobby, the server scripted.</summary>
public sealed class TeamScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own lobby, player and log
    /// of requests, and Dispose takes it down again.
    /// </summary>
    private readonly Rig rig;

    /// <summary>
    /// These two numbers come back in later checks: 30 is the right half of member counts such as
    /// "3/30", and 500 cups is what the join limits are compared with unless a test changes it.
    /// </summary>
    public TeamScreenTests() => rig = new Rig(p =>
    {
        p.unionMaxNum = 30;
        p.curCup = 500;
    });

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Goes the way a player does, from the footer to the friend screen to the team button, with a
    /// frame after each step. The friend panel and the rig's panel must both point to the same
    /// widget, since the tests reach the page through either.
    /// </summary>
    private TeamUIWidget OpenTab()
    {
        rig.Home.panelFooterUI.OnValueCheanged_Friend(true);
        FriendUIPanel panel = rig.Panel.friendListPanel;
        rig.Host.Frames(1);
        panel.OnClickTeam();
        rig.Host.Frames(1);
        Assert.NotNull(panel.__team);
        Assert.Same(panel.__team, rig.Panel.TeamUIWidget);
        return panel.__team;
    }

    /// <summary>
    /// Counts all sends of a command since the test began, so a check for "one more" has to note
    /// the count beforehand.
    /// </summary>
    private int Count(ProtobufMessageCommand cmd) => rig.SentIds().Count(i => i == (int)cmd);

    private T Last<T>(ProtobufMessageCommand cmd) where T : class, new() => rig.LastSent<T>((int)cmd);

    /// <summary>
    /// Delivers a server message and then runs frames. Rows and closing windows need frames to
    /// settle; passing 0 lets a test look at the state straight after the reply.
    /// </summary>
    private void Reply(ProtobufMessageCommand cmd, object reply, int frames = 1)
    {
        Assert.True(rig.Fire((int)cmd, reply));
        rig.Host.Frames(frames);
    }

    /// <summary>
    /// The numbers follow from i: Clan(1) has 100 cups and 1 member, which its row shows as "100"
    /// and "1/30".
    /// </summary>
    private static UnionMsgInfo Clan(int i, int online = 1) =>
        new() { unionId = "u" + i, name = "Clan" + i, headId = "2", totalCup = 100 * i, memberNum = i, onlineNum = online };

    private void Page(int totalPage, params UnionMsgInfo[] clans) => Page(totalPage, 1, clans);

    /// <summary>
    /// An int in second place picks this overload: Page(3, 0, ...) means three pages and no frames,
    /// while Page(3, Clan(4)) runs one frame.
    /// </summary>
    private void Page(int totalPage, int frames, params UnionMsgInfo[] clans)
    {
        var r = new RecommendUnionListResponse { totalPage = totalPage };
        r.unionInfos.AddRange(clans);
        Reply(ProtobufMessageCommand.RecommendUnionListResponse, r, frames);
    }

    /// <summary>
    /// Looks at direct children only and skips destroyed ones, so rows replaced by a newer reply
    /// are not counted. The order is that of the children, which the order checks rely on.
    /// </summary>
    private static List<T> Rows<T>(GameObject parent) where T : Component =>
        parent.Transform.Children.Where(t => !t.GameObject.IsDestroyed).Select(t => t.GameObject.GetComponent<T>()).Where(c => c != null).ToList();

    // The newest live screen of a kind on any UI layer.
    private static T Top<T>() where T : Component =>
        Enumerable.Range(0, 6).Select(UIScreens.Layer).Where(l => l != null)
            .SelectMany(l => l.Children).Select(t => t.GameObject).Where(g => !g.IsDestroyed)
            .Select(g => g.GetComponent<T>()).LastOrDefault(c => c != null);

    private static UnionMemberMsgInfo M(string id, int cup, int title = 0, FriendState state = FriendState.ONLINE) =>
        new() { playerId = id, name = "N" + id, cup = cup, title = title, state = state, headId = "1" };

    /// <summary>
    /// The leader is always "p-me", the id the tests use for the player, and the description is
    /// empty, so the page has to show its text for a missing one.
    /// </summary>
    private static UnionDetailMsgInfo Detail(string id, UnionAddType rule, int limit, params UnionMemberMsgInfo[] members)
    {
        var d = new UnionDetailMsgInfo { unionId = id, name = "Wolves", desc = "", headId = "7", addType = rule, limitCup = limit, leaderId = "p-me" };
        d.memberInfos.AddRange(members);
        return d;
    }

    [Fact]
    public void WithoutAClanTheTabPagesThroughTheRecommendedClansAndTheRefreshIsLockedForTwoSeconds()
    {
        TeamUIWidget tab = OpenTab();
        Assert.True(tab.obj_NoHave.ActiveSelf);
        Assert.False(tab.obj_Have.ActiveSelf);
        Assert.True(tab.obj_Refresh.ActiveSelf);
        rig.Shown(TeamRules.TEXT_RECOMMENDED, tab.txt_RightDes.text);
        Assert.Equal(0, Last<RecommendUnionListRequest>(ProtobufMessageCommand.RecommendUnionListRequest).page);

        // Rows come one a frame, in reply order.
        Page(3, 0, Clan(1), Clan(2, online: 2), Clan(3));
        // No frame has run since the reply, yet the first row is there. Each further frame adds
        // one, so three clans need at least two frames.
        Assert.Single(Rows<TeamUIItem>(tab.obj_Parent));
        rig.Host.Frames(1);
        Assert.Equal(2, Rows<TeamUIItem>(tab.obj_Parent).Count);
        rig.Host.Frames(3);
        var rows = Rows<TeamUIItem>(tab.obj_Parent);
        Assert.Equal(new[] { "Clan1", "Clan2", "Clan3" }, rows.Select(r => r.txt_Name.text));
        Assert.Equal(new[] { "1", "2", "3" }, rows.Select(r => r.txt_Index.text));
        Assert.Equal("1/30", rows[0].txt_Num.text);
        Assert.Equal("100", rows[0].txt_CupNum.text);
        Assert.StartsWith("1", rows[0].txt_OnLine.text);
        Assert.EndsWith(FriendTexts.Of(TeamRules.TEXT_ONLINE_ONE), rows[0].txt_OnLine.text);
        Assert.EndsWith(FriendTexts.Of(TeamRules.TEXT_ONLINE_MANY), rows[1].txt_OnLine.text);
        Assert.Equal(new[] { TeamRules.ROW_GREY, TeamRules.ROW_GREY2, TeamRules.ROW_GREY }, rows.Select(r => r.img_Bg.SpritePath));

        // Collects the page numbers asked for. With three pages the clicks must ask for 1, then 2,
        // then 0 again, the first request for page 0 having gone out when the tab opened.
        var asked = new List<int>();
        foreach (int total in new[] { 3, 3 })
        {
            tab.OnClickRefresh();
            asked.Add(Last<RecommendUnionListRequest>(ProtobufMessageCommand.RecommendUnionListRequest).page);
            // The count is taken after the first click, so an equal count after the second shows
            // that the lock held the request back.
            int sent = Count(ProtobufMessageCommand.RecommendUnionListRequest);
            tab.OnClickRefresh();
            Assert.Equal(sent, Count(ProtobufMessageCommand.RecommendUnionListRequest));
            Page(total, Clan(4));
            // 25 frames of 0.1 seconds make 2.5 seconds, which passes the two second lock before
            // the next click.
            rig.Host.Frames(25, 0.1f);
        }
        tab.OnClickRefresh();
        asked.Add(Last<RecommendUnionListRequest>(ProtobufMessageCommand.RecommendUnionListRequest).page);
        Assert.Equal(new[] { 1, 2, 0 }, asked);

        // A refused page changes nothing, the page to ask for included.
        Reply(ProtobufMessageCommand.RecommendUnionListResponse, new RecommendUnionListResponse { state = ErrorCode.DATA_NOT_MACTH, totalPage = 3 });
        Assert.Equal(0, tab.__page);
        // The single row is still Clan(4) from the last good reply.
        Assert.Single(Rows<TeamUIItem>(tab.obj_Parent));
    }

    [Fact]
    public void InAClanTheTabShowsItWithTheMembersByCupsAndKeepsTheButtonsToTheirTitles()
    {
        rig.Player.unionId = "u7";
        rig.Player.untionTitle = 1;
        TeamUIWidget tab = OpenTab();
        Assert.Equal("u7", Last<UnionDetailRequest>(ProtobufMessageCommand.UnionDetailRequest).unionId);
        // With a clan set, the tab asks for its details but keeps the clan view hidden until they
        // arrive.
        Assert.False(tab.obj_Have.ActiveSelf);

        Reply(ProtobufMessageCommand.UnionDetailResponse, new UnionDetailResponse
        {
            unionInfo = Detail("u7", UnionAddType.AUDIT, 200, M("p-b", 100, 0, FriendState.OFFLINE), M("p-me", 300, 3), M("p-a", 100, 2)),
        }, frames: 4);
        Assert.True(tab.obj_Have.ActiveSelf);
        Assert.False(tab.obj_NoHave.ActiveSelf);
        Assert.False(tab.obj_Refresh.ActiveSelf);
        Assert.Equal(FriendTexts.Of(TeamRules.TEXT_MEMBER) + "3/30", tab.txt_RightDes.text);
        // 300 + 100 + 100 cups. The members arrive unsorted; "p-a" and "p-b" tie at 100, so their
        // ids decide and "p-a" comes first.
        Assert.Equal("500", tab.txt_TeamCup.text);
        Assert.Equal("200", tab.txt_NeedCup.text);
        rig.Shown(TeamRules.TEXT_RULE_AUDIT, tab.txt_AddType.text);
        rig.Shown(TeamRules.TEXT_NO_DESC, tab.txt_TeamDesc.text);
        Assert.Equal("Art/BattleTeamIcon/7", tab.img_TeamIcon.SpritePath);
        var members = Rows<HeroTopUIItem>(tab.obj_Parent);
        Assert.Equal(new[] { "p-me", "p-a", "p-b" }, members.Select(m => m.__playerId));
        Assert.Equal(new[] { TeamRules.ROW_GREY, TeamRules.ROW_GREY2, TeamRules.ROW_GREY }, members.Select(m => m.bgPath));
        // The title texts follow the title number: 3 gives 132026, 2 gives 132025, and the
        // promoted member below, now 1, gives 132024.
        rig.Shown(132026, members[0].txt_Title.text);
        rig.Shown(132025, members[1].txt_Title.text);
        rig.Shown(FriendRules.TEXT_ONLINE, members[0].txt_StateTime.text);

        // A promotion notice moves the member's title.
        ChatManagerTests_Push(Notice("n5", 5, new { playerId = "p-me", playerName = "Me", targetId = "p-b", targetName = "Nb" }));
        // The row was fetched before the notice came, so this also shows that the existing row is
        // updated in place.
        rig.Shown(132024, members[2].txt_Title.text);

        // A title below 2 neither changes the settings nor mails; the refusal sends nothing and opens nothing.
        int sent = rig.SentIds().Count;
        tab.OnClickSetCreat();
        tab.OnClickMail();
        Assert.Equal(sent, rig.SentIds().Count);
        // One notice for each of the two clicks.
        Assert.Equal(2, rig.Notices.Count(n => Rig.Is(TeamRules.TEXT_NO_RIGHT, n)));
        Assert.Empty(Rows<CreateTeamUIWindow>(tab.GameObject));

        // A leader with members stays; alone it may open the quit window.
        rig.Player.untionTitle = 3;
        tab.OnClickExit();
        Assert.True(rig.HasNotice(TeamRules.TEXT_LEADER_STAYS));
        Assert.Empty(Rows<QuitTeamUIWindow>(tab.GameObject));
        // Cuts the page's own member list down to the first entry, so the next click on exit finds
        // the leader alone.
        tab.unionInfo.memberInfos.RemoveRange(1, 2);
        tab.OnClickExit();
        Assert.Single(Rows<QuitTeamUIWindow>(tab.GameObject));

        // A later detail with an emblem outside the map keeps the emblem shown; no members count 0.
        tab.RefreshInfo();
        // "46" is one past the last emblem, so the path lookup gives nothing and the picture of
        // "7" has to survive. With no members the cup sum is 0 and the count "0/30".
        var empty = Detail("u7", UnionAddType.FREEDOM, 0);
        empty.headId = "46";
        Reply(ProtobufMessageCommand.UnionDetailResponse, new UnionDetailResponse { unionInfo = empty });
        Assert.Equal("Art/BattleTeamIcon/7", tab.img_TeamIcon.SpritePath);
        Assert.Equal(("0", FriendTexts.Of(TeamRules.TEXT_MEMBER) + "0/30"), (tab.txt_TeamCup.text, tab.txt_RightDes.text));
    }

    /// <summary>
    /// Builds the JSON text of one clan notice. The body is declared as object, so the serializer
    /// writes the fields of its real type, and each notice type can bring its own. The clan is
    /// always "u7", so tests that push notices put the player in that clan.
    /// </summary>
    private static string Notice(string id, int type, object body, long time = long.MaxValue / 2) =>
        JsonSerializer.Serialize(new { id, unionId = "u7", type, time, sysMsg = body });

    /// <summary>
    /// Takes ready texts instead of objects, so one push can carry several notices, broken JSON
    /// among them.
    /// </summary>
    private void ChatManagerTests_Push(params string[] texts)
    {
        var push = new NotifyUnionSystemMsgResponse();
        push.systemMsgs.AddRange(texts);
        Reply(ProtobufMessageCommand.NotifyUnionSystemMsgResponse, push);
    }

    /// <summary>
    /// Opens the details window as a click on a clan row does: the click opens the window and
    /// requests the clan, and only the reply fills it. The row serves only for that click and is
    /// destroyed at the end. Three frames give the member rows time to appear.
    /// </summary>
    private TeamInfoUIWindow OpenDetails(UnionDetailMsgInfo detail)
    {
        var row = UIScreens.Open<TeamUIItem>(TeamUIWidget.ROW_PATH, (Transform)null);
        row.Init(new UnionMsgInfo { unionId = detail.unionId, name = detail.name }, 0, false);
        row.OmClick();
        rig.Host.Frames(1);
        var w = Assert.IsType<TeamInfoUIWindow>(Top<TeamInfoUIWindow>());
        Assert.Equal(detail.unionId, Last<UnionDetailRequest>(ProtobufMessageCommand.UnionDetailRequest).unionId);
        Reply(ProtobufMessageCommand.UnionDetailResponse, new UnionDetailResponse { unionInfo = detail }, frames: 3);
        GameObject.Destroy(row.GameObject);
        return w;
    }

    /// <summary>
    /// One row for each refusal made before anything is sent: already in this clan, in another
    /// clan, one cup short, and a closed rule. In the last one 500 cups meet the limit of 500, so
    /// only the rule can refuse.
    /// </summary>
    [Theory]
    [InlineData("u1", "u1", 500, 0, UnionAddType.FREEDOM, TeamRules.TEXT_IN_THIS_CLAN)]
    [InlineData("u2", "u1", 500, 0, UnionAddType.FREEDOM, TeamRules.TEXT_IN_OTHER_CLAN)]
    [InlineData(null, "u1", 499, 500, UnionAddType.FREEDOM, TeamRules.TEXT_FEW_CUPS)]
    [InlineData(null, "u1", 500, 500, UnionAddType.CANNOT, TeamRules.TEXT_RULE_CLOSED)]
    public void TheJoinButtonRefusesOnTheClientAndSendsNothing(string own, string shown, int cups, int limit, UnionAddType rule, int text)
    {
        rig.Player.unionId = own;
        rig.Player.curCup = cups;
        TeamInfoUIWindow w = OpenDetails(Detail(shown, rule, limit, M("p-x", 10)));
        w.OnClickAdd();
        Assert.Equal(0, Count(ProtobufMessageCommand.AddUnionRequest));
        Assert.True(rig.HasNotice(text));
    }

    [Fact]
    public void AnAuditedClanTakesAnApplicationTextOnceAndAFreeClanIsJoinedAtOnce()
    {
        TeamInfoUIWindow w = OpenDetails(Detail("u1", UnionAddType.AUDIT, 500, M("p-x", 10), M("p-y", 90)));
        Assert.Equal(new[] { "p-y", "p-x" }, Rows<HeroTopUIItem>(w.obj_Parent).Select(r => r.__playerId));
        Assert.True(w.isSetUI == false);

        w.OnClickAdd();
        var apply = Top<ApplyJoinTeamUIWindow>();
        Assert.NotNull(apply);
        apply.OnClickClose();
        rig.Host.Frames(1);
        // Closing the application window is a way out: it sends nothing, and the join button can
        // open it again.
        Assert.Equal(0, Count(ProtobufMessageCommand.AddUnionRequest));

        w.OnClickAdd();
        Top<ApplyJoinTeamUIWindow>().OnClick();
        var sent = Last<AddUnionRequest>(ProtobufMessageCommand.AddUnionRequest);
        Assert.Equal("u1", sent.unionId);
        // The text was left untouched, so the default application text goes to the server instead
        // of an empty one.
        Assert.True(Rig.Is(TeamRules.TEXT_APPLY_DEFAULT, sent.addText));
        Reply(ProtobufMessageCommand.AddUnionResponse, new AddUnionResponse());
        Assert.True(rig.HasNotice(TeamRules.TEXT_DONE));
        // An application does not make the player a member, so the window stays open and remembers
        // that it has applied. The next click is then refused on the client with the same text,
        // which gives two notices but still one request.
        Assert.True(w.__isAdd);
        Assert.False(w.IsDestroyed);
        w.OnClickAdd();
        Assert.Equal(1, Count(ProtobufMessageCommand.AddUnionRequest));
        Assert.Equal(2, rig.Notices.Count(n => Rig.Is(TeamRules.TEXT_DONE, n)));
        w.OnClickClose();
        rig.Host.Frames(1);

        // A free join from a search: the clan is the player's, the search and the ranking screen go and the clan page turns to it.
        var ranking = LobbyScreens.Ranking.Open();
        rig.Host.Frames(1);
        TeamUIWidget tab = OpenTab();
        Page(1, Clan(1));
        tab.OnClickSearch();
        rig.Host.Frames(1);
        Assert.NotNull(rig.Panel.SearchTeamUIWindow);
        TeamInfoUIWindow free = OpenDetails(Detail("u9", UnionAddType.FREEDOM, 0));
        // Noted after the details window has made its own request, so the one extra request
        // counted below comes from the clan page turning to the new clan.
        int details = Count(ProtobufMessageCommand.UnionDetailRequest);
        free.OnClickAdd();
        // A free clan opens no application window, so the request goes out at once with an empty
        // text.
        Assert.Equal(string.Empty, Last<AddUnionRequest>(ProtobufMessageCommand.AddUnionRequest).addText);
        Reply(ProtobufMessageCommand.AddUnionResponse, new AddUnionResponse());
        Assert.True(free.IsDestroyed);
        Assert.Equal("u9", rig.Player.unionId);
        Assert.True(rig.HasNotice(TeamRules.TEXT_JOINED));
        Assert.Null(rig.Panel.SearchTeamUIWindow);
        rig.Host.Frames(1);
        Assert.True(ranking.IsDestroyed);
        Assert.Equal(details + 1, Count(ProtobufMessageCommand.UnionDetailRequest));
        Assert.Equal("u9", Last<UnionDetailRequest>(ProtobufMessageCommand.UnionDetailRequest).unionId);
    }

    private TeamAddSysUIItem ApplicationRow(ChatUIPanel chat, string id)
    {
        // SingleOrDefault throws if two rows carry the same id, so this also catches a notice that
        // is listed twice.
        var row = chat.shownRows.OfType<TeamAddSysUIItem>().SingleOrDefault(r => r.__unionSystemInfo.id == id);
        Assert.NotNull(row);
        return row;
    }

    /// <summary>
    /// Action 0 is an application still waiting and 1 one that was accepted; the manager's name
    /// matters only once it is answered.
    /// </summary>
    private static object Application(int action, string manager = "") =>
        new { playerId = "p-b", playerName = "Bea", playerHead = "1", addText = "let me in", actionType = action, managerId = "", managerName = manager };

    [Fact]
    public void AnApplicationRowWaitsForAnOfficerAndTurnsWhenTheAnsweredNoticeComesBack()
    {
        rig.Player.unionId = "u7";
        rig.Player.untionTitle = 1;
        // The notice arrives before the chat is opened, so the row has to come from the stored
        // notices.
        ChatManagerTests_Push(Notice("n1", 1, Application(0)));
        var chat = ChatUIPanel.Open(ChatRules.TAB_CLAN);
        rig.Host.Frames(2);
        TeamAddSysUIItem row = ApplicationRow(chat, "n1");
        Assert.Equal(TeamAddSysUIItem.WAITING_HEIGHT, row.height);
        Assert.True(row.obj_Untreated.ActiveSelf);
        Assert.Equal(("Bea", "let me in"), (row.txt_Name.text, row.txt_Desc.text));

        row.OnCLickOk();
        // Title 1 may not answer: the click gives a notice, sends nothing and leaves the row at
        // its waiting height.
        Assert.Equal(0, Count(ProtobufMessageCommand.UnionFeedbackAddRequest));
        Assert.True(rig.HasNotice(TeamRules.TEXT_NO_RIGHT));
        Assert.Equal(TeamAddSysUIItem.WAITING_HEIGHT, row.height);

        rig.Player.untionTitle = 2;
        row.OnCLickOk();
        var sent = Last<UnionFeedbackAddRequest>(ProtobufMessageCommand.UnionFeedbackAddRequest);
        Assert.Equal(("n1", true), (sent.sysMsgId, sent.agree));
        Reply(ProtobufMessageCommand.UnionFeedbackAddResponse, new UnionFeedbackAddResponse());

        // A push without the row's notice leaves it waiting; one with a bad text, an unknown type and the answered notice twice turns it.
        ChatManagerTests_Push(Notice("n2", 1, Application(0)));
        // Still the first fill: neither the server's answer to the request nor a push about
        // another application touches this row. It turns only when its own notice comes back.
        Assert.Equal(1, row.fills);
        ChatManagerTests_Push("{not json", Notice("n3", 42, new { }), Notice("n1", 1, Application(1, "Al")), Notice("n1", 1, Application(1, "Al")));
        // One fill from opening plus one for each copy of "n1". The broken text and the unknown
        // type 42 come first in the push, so they must not stop the notices behind them.
        Assert.Equal(3, row.fills);
        Assert.Equal(TeamAddSysUIItem.ANSWERED_HEIGHT, row.height);
        Assert.False(row.obj_Untreated.ActiveSelf);
        Assert.True(row.img_Bg.GameObject.ActiveSelf);
        Assert.Equal(TeamRules.STAMP_AGREED, row.img_Bg.SpritePath);
        Assert.Equal("Bea", row.txt_Name1.text);
        Assert.Equal(FriendTexts.Of(TeamRules.TEXT_AGREED, "Al"), row.txt_Desc1.text);
        // Scrolled away and back, a row shows the newest stored notice, not the one the list first had.
        row.Init(new UnionSystemInfo<UnionAddSystemMsg> { id = "n1", type = 1, sysMsg = new UnionAddSystemMsg { playerName = "Bea", actionType = 0 } });
        Assert.Equal(TeamAddSysUIItem.ANSWERED_HEIGHT, row.height);
    }

    [Fact]
    public void TheCreationWindowFoundsWithItsChoicesAndTheSettingsSendTheClansOwnName()
    {
        TeamUIWidget tab = OpenTab();
        tab.OnClickCreat();
        rig.Host.Frames(1);
        var create = Rows<CreateTeamUIWindow>(tab.GameObject).Single();
        // A new clan starts with the first emblem, rule 1 and no cup limit.
        Assert.Equal((TeamRules.FIRST_EMBLEM, 1, 0), (create.__headId, create.__addType, create.__limitCup));
        Assert.True(create.obj_Creat.ActiveSelf);
        Assert.False(create.obj_Save.ActiveSelf);
        Assert.True(create.img_Creat.Grey);
        // Without a name the button is grey and its click sends nothing.
        create.OnClickCreat();
        Assert.Equal(0, Count(ProtobufMessageCommand.CreateUnionRequest));

        create.OnClickBrowse();
        rig.Host.Frames(1);
        var chooser = Rows<SetTeamIconUIWindow>(create.GameObject).Single();
        Assert.Equal(Enumerable.Range(1, 45).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), chooser.cells.Select(c => c.__id));
        // The cells count from 0 and the emblem ids from 1, so cell 11 is emblem "12". Picking one
        // closes the chooser and passes the id to the creation window.
        chooser.cells[11].OnClick();
        rig.Host.Frames(1);
        Assert.True(chooser.IsDestroyed);
        Assert.Equal("12", create.__headId);

        create.inp_Name.text = "Wolves";
        // The test calls the change handler itself after setting the text; with a name present the
        // button loses its grey look.
        create.OnChangeInpName();
        Assert.False(create.img_Creat.Grey);
        create.inp_Des.text = "d";
        // Two steps right take the rule from 1 to 3, the audited one, and one step left from a
        // limit of 0 wraps round to 15000.
        create.OnClickRightType();
        create.OnClickRightType();
        create.OnClickLiftCup();
        rig.Shown(TeamRules.TEXT_RULE_AUDIT, create.txt_Type.text);
        Assert.Equal("15000", create.txt_CupNum.text);
        create.OnClickCreat();
        var sent = Last<CreateUnionRequest>(ProtobufMessageCommand.CreateUnionRequest);
        Assert.Equal(("Wolves", "d", "12", UnionAddType.AUDIT, 15000), (sent.name, sent.desc, sent.headId, sent.addType, sent.limitCup));
        // A refused name leaves the window open with its choices and the player without a clan, so
        // the same click can try again.
        Reply(ProtobufMessageCommand.CreateUnionResponse, new CreateUnionResponse { state = ErrorCode.NAME_EXIST });
        Assert.False(create.IsDestroyed);
        Assert.Null(rig.Player.unionId);
        create.OnClickCreat();
        Reply(ProtobufMessageCommand.CreateUnionResponse, new CreateUnionResponse { unionId = "u5" });
        Assert.True(create.IsDestroyed);
        // Founding a clan makes the player its leader, title 3, and the page then asks for the new
        // clan's details.
        Assert.Equal(("u5", 3), (rig.Player.unionId, rig.Player.untionTitle));
        Assert.Equal("u5", Last<UnionDetailRequest>(ProtobufMessageCommand.UnionDetailRequest).unionId);
        Reply(ProtobufMessageCommand.UnionDetailResponse, new UnionDetailResponse { unionInfo = Detail("u5", UnionAddType.AUDIT, 15000, M("p-me", 10, 3)) });

        tab.OnClickSetCreat();
        rig.Host.Frames(1);
        var settings = Rows<CreateTeamUIWindow>(tab.GameObject).Single(w => !w.IsDestroyed);
        // The same window serves as settings: it has a save button instead of the create button,
        // shows the name as plain text that cannot be edited, and starts from the clan's emblem,
        // rule and limit.
        Assert.True(settings.obj_Save.ActiveSelf);
        Assert.False(settings.inp_Name.GameObject.ActiveSelf);
        Assert.Equal("Wolves", settings.txt_Name.text);
        Assert.Equal(("7", 3, 15000), (settings.__headId, settings.__addType, settings.__limitCup));
        settings.inp_Des.text = "";
        // One step right from 15000 wraps to 0, so the saved limit must be 0. The name sent is the
        // clan's own, as this form has no input for it.
        settings.OnClickRightCup();
        settings.OnClickCreat();
        sent = Last<CreateUnionRequest>(ProtobufMessageCommand.CreateUnionRequest);
        Assert.Equal(("Wolves", "", 0), (sent.name, sent.desc, sent.limitCup));
        Reply(ProtobufMessageCommand.CreateUnionResponse, new CreateUnionResponse { unionId = "u5" });
        Assert.Equal(("u5", 3), (rig.Player.unionId, rig.Player.untionTitle));
    }

    [Fact]
    public void TheSearchListsEveryMatchAtOnceOrItsHintAndEmptiesTheInputAfterAnAnswer()
    {
        TeamUIWidget tab = OpenTab();
        tab.OnClickSearch();
        rig.Host.Frames(1);
        var search = rig.Panel.SearchTeamUIWindow;
        // An empty name is not searched for.
        search.OnClickSearch();
        Assert.Equal(0, Count(ProtobufMessageCommand.FindUnionRequest));

        search.inp_Name.text = "Clan";
        search.OnClickSearch();
        Assert.Equal("Clan", Last<FindUnionRequest>(ProtobufMessageCommand.FindUnionRequest).name);
        Reply(ProtobufMessageCommand.FindUnionResponse, new FindUnionResponse { state = ErrorCode.DATA_NOT_MACTH });
        // After an error the typed name stays, so the next click can repeat the search without
        // typing it again.
        Assert.Equal("Clan", search.inp_Name.text);

        search.OnClickSearch();
        var found = new FindUnionResponse();
        found.unionInfos.AddRange(Enumerable.Range(1, 200).Select(i => Clan(i)));
        // Fires the reply without running a frame, unlike Reply. All 200 rows must be there at
        // once, whereas the clan page adds its rows one a frame.
        Assert.True(rig.Fire((int)ProtobufMessageCommand.FindUnionResponse, found));
        Assert.Equal(200, Rows<TeamUIItem>(search.obj_Content).Count);
        Assert.False(search.obj_Txt.ActiveSelf);
        Assert.Equal(string.Empty, search.inp_Name.text);

        search.inp_Name.text = "none";
        search.OnClickSearch();
        // An empty result has to clear the 200 rows of the last search and show the hint in their
        // place.
        Reply(ProtobufMessageCommand.FindUnionResponse, new FindUnionResponse());
        Assert.Empty(Rows<TeamUIItem>(search.obj_Content));
        Assert.True(search.obj_Txt.ActiveSelf);
        Assert.Equal(string.Empty, search.inp_Name.text);
    }

    [Fact]
    public void MailNeedsATextAndLeavingClearsTheClanAndItsNotices()
    {
        rig.Player.unionId = "u7";
        rig.Player.untionTitle = 2;
        TeamUIWidget tab = OpenTab();
        Reply(ProtobufMessageCommand.UnionDetailResponse, new UnionDetailResponse { unionInfo = Detail("u7", UnionAddType.FREEDOM, 0, M("p-me", 10, 2), M("p-x", 5)) });
        tab.OnClickMail();
        rig.Host.Frames(1);
        var mail = Top<TeamMailUIWindow>();
        // The text is checked on the client, so an empty mail only gives a notice.
        mail.OnClickSend();
        Assert.Equal(0, Count(ProtobufMessageCommand.UnionPublishMailRequest));
        Assert.True(rig.HasNotice(TeamRules.TEXT_MAIL_EMPTY));
        mail.inp_Desc.text = "meet at nine";
        mail.OnClickSend();
        Assert.Equal("meet at nine", Last<UnionPublishMailRequest>(ProtobufMessageCommand.UnionPublishMailRequest).content);
        // A refusal keeps the window and its text, so the mail can be sent again; only the
        // accepted answer closes it.
        Reply(ProtobufMessageCommand.UnionPublishMailResponse, new UnionPublishMailResponse { state = ErrorCode.UNION_PERMISSION_DENIED });
        Assert.False(mail.IsDestroyed);
        mail.OnClickSend();
        Reply(ProtobufMessageCommand.UnionPublishMailResponse, new UnionPublishMailResponse());
        Assert.True(mail.IsDestroyed);
        Assert.True(rig.HasNotice(TeamRules.TEXT_DONE));

        // Puts a notice in the store first, since otherwise the checks for an empty store after
        // leaving would prove nothing.
        ChatManagerTests_Push(Notice("n8", 8, new { playerId = "p-x", playerName = "X", content = "hi", playerHead = "1" }));
        Assert.NotEmpty(ChatManager.Single.unionSystemInfos);
        tab.OnClickExit();
        rig.Host.Frames(1);
        Rows<QuitTeamUIWindow>(tab.GameObject).Single().OnClickExit();
        Reply(ProtobufMessageCommand.UnionExitResponse, new UnionExitResponse());
        Assert.Null(rig.Player.unionId);
        // Leaving clears the clan id but not the title, so a title of 2 does not show that the
        // player is in a clan; the id has to be checked.
        Assert.Equal(2, rig.Player.untionTitle);
        Assert.Empty(ChatManager.Single.unionSystemInfos);
        Assert.Empty(ChatManager.Single.unionSystemInfosId);
        // Without a clan the page goes back to the recommended clans, from page 0.
        Assert.Equal(0, Last<RecommendUnionListRequest>(ProtobufMessageCommand.RecommendUnionListRequest).page);
    }

    [Fact]
    public void ANoticeThatThePlayerWasExpelledClearsTheClanAndClosesTheChatAndTheFriendScreen()
    {
        rig.Player.unionId = "u7";
        TeamUIWidget tab = OpenTab();
        var chat = ChatUIPanel.Open(ChatRules.TAB_CLAN);
        rig.Host.Frames(1);
        // The target is "p-me", the player, so this expulsion is the player's own. It closes both
        // screens that depend on the clan, without any click.
        ChatManagerTests_Push(Notice("n9", 7, new { playerId = "p-a", playerName = "Al", targetId = "p-me", targetName = "Me" }));
        Assert.Null(rig.Player.unionId);
        Assert.Empty(ChatManager.Single.unionSystemInfos);
        Assert.True(chat.IsDestroyed);
        Assert.True(tab.IsDestroyed);
        Assert.Null(rig.Panel.friendListPanel);
        Assert.True(rig.HasNotice(TeamRules.TEXT_REMOVED));
    }

    /// <summary>
    /// Opens a player's details and answers the request. By default the member shares clan "u7"
    /// with the player, which is what makes the management button possible; the title is the
    /// member's, not the player's.
    /// </summary>
    private FriendInfoUIWindow OpenMember(string id, int title, string unionId = "u7")
    {
        var w = FriendInfoUIWindow.Open(id, isMain: false);
        Reply(ProtobufMessageCommand.PlayerDetailsResponse, new PlayerDetailsResponse
        {
            friendInfos = new PlayerDetailsMsgInfo { playerId = id, name = "Bea", unionId = unionId, unionName = "Wolves", unionHead = "7", untionTitle = title },
        }, frames: 2);
        return w;
    }

    [Fact]
    public void AnOfficerManagesAMemberBelowItsTitleFromTheDetailsAfterAConfirmation()
    {
        rig.Player.unionId = "u7";
        rig.Player.untionTitle = 2;
        TeamUIWidget tab = OpenTab();
        Reply(ProtobufMessageCommand.UnionDetailResponse, new UnionDetailResponse { unionInfo = Detail("u7", UnionAddType.FREEDOM, 0, M("p-me", 10, 2), M("p-b", 5, 1)) });

        // An officer (2) over an elite (1): demote and expel, not promote.
        FriendInfoUIWindow w = OpenMember("p-b", 1);
        Assert.True(w.obj_TeamSet.ActiveSelf);
        w.OnClickSet();
        Assert.True(w.obj_Set.ActiveSelf);
        Assert.True(w.img_Up.Grey);
        Assert.False(w.img_Down.Grey);
        Assert.True(w.img_Remove.GameObject.ActiveSelf);
        int sent = rig.SentIds().Count;
        // The grey button still takes the click, but answers with a notice and sends nothing.
        w.OnClickUp();
        Assert.Equal(sent, rig.SentIds().Count);
        Assert.True(rig.HasNotice(FriendInfoUIWindow.TEXT_CANNOT_PROMOTE));

        w.OnClickDown();
        rig.Host.Frames(1);
        var confirm = Top<FriendInfoSetAffirmUIWindow>();
        // The question names the member and the title it would get: one step down from 1 is 0, a
        // plain member.
        Assert.Contains("Bea", confirm.txt_Desc.text);
        Assert.Contains(FriendTexts.Of(TeamRules.TEXT_MEMBER), confirm.txt_Desc.text);
        confirm.OnClick();
        var asked = Last<ModifyUnionTitleRequest>(ProtobufMessageCommand.ModifyUnionTitleRequest);
        // Action 0 stands for the demotion in this request.
        Assert.Equal(("p-b", 0), (asked.playerId, asked.action));
        Reply(ProtobufMessageCommand.ModifyUnionTitleResponse, new ModifyUnionTitleResponse { state = ErrorCode.UNION_PERMISSION_DENIED });
        Assert.False(w.IsDestroyed);
        int details = Count(ProtobufMessageCommand.UnionDetailRequest);
        // Sends the demotion again without the confirmation window. After the accepted answer the
        // details close and the clan page asks for the clan once more, so the new title shows.
        w.SendDown();
        Reply(ProtobufMessageCommand.ModifyUnionTitleResponse, new ModifyUnionTitleResponse());
        Assert.True(w.IsDestroyed);
        Assert.True(rig.HasNotice(140074));
        Assert.Equal(details + 1, Count(ProtobufMessageCommand.UnionDetailRequest));

        // An officer over another officer: nothing, and no expel button; the grey look stays.
        FriendInfoUIWindow peer = OpenMember("p-c", 2);
        peer.OnClickSet();
        Assert.True(peer.img_Up.Grey && peer.img_Down.Grey);
        Assert.False(peer.img_Remove.GameObject.ActiveSelf);
        // As leader the player could now promote and demote this officer, yet a second click on
        // the same window leaves both buttons grey.
        rig.Player.untionTitle = 3;
        peer.OnClickSet();
        Assert.True(peer.img_Up.Grey && peer.img_Down.Grey);
        peer.onBackClick();

        // The expulsion of a member, once confirmed.
        FriendInfoUIWindow plain = OpenMember("p-d", 0);
        plain.OnClickSet();
        plain.OnClickRemove();
        rig.Host.Frames(1);
        Top<FriendInfoSetAffirmUIWindow>().OnClick();
        Assert.Equal("p-d", Last<UnionKickRequest>(ProtobufMessageCommand.UnionKickRequest).playerId);
        Reply(ProtobufMessageCommand.UnionKickResponse, new UnionKickResponse());
        Assert.True(plain.IsDestroyed);
        Assert.True(rig.HasNotice(140075));

        // Another clan's player, or the player itself: no management.
        Assert.False(OpenMember("p-e", 0, unionId: "u8").obj_TeamSet.ActiveSelf);
        // By titles alone, 3 over 2 would allow management, so it is the player's own id that
        // hides the button here.
        Assert.False(OpenMember("p-me", 2).obj_TeamSet.ActiveSelf);
    }

    [Fact]
    public void EscapeClosesTheClanPagesNewestWindowFirstThenTheScreen()
    {
        TeamUIWidget tab = OpenTab();
        // The search opens before the creation window and the emblem chooser opens last, inside
        // the creation window. Each back key must close just one of them, the newest, and report
        // that it was used.
        tab.OnClickSearch();
        tab.OnClickCreat();
        rig.Host.Frames(1);
        var create = Rows<CreateTeamUIWindow>(tab.GameObject).Single();
        create.OnClickBrowse();
        rig.Host.Frames(1);
        var chooser = Rows<SetTeamIconUIWindow>(create.GameObject).Single();
        var search = rig.Panel.SearchTeamUIWindow;

        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1);
        Assert.True(chooser.IsDestroyed);
        Assert.False(create.IsDestroyed);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1);
        Assert.True(create.IsDestroyed);
        Assert.False(search.IsDestroyed);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1);
        Assert.True(search.IsDestroyed);
        Assert.NotNull(rig.Panel.friendListPanel);
        // With no window left on the page, the next back key closes the friend screen itself.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1);
        Assert.Null(rig.Panel.friendListPanel);
    }
}
