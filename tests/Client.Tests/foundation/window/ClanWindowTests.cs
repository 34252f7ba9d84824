/*
 * Drives the clan and friend screens in a real client window, with the test playing the server.
 * The first test opens each clan screen in turn, feeds it a reply or notice, runs frames and
 * measures what share of a node's rectangle changed. The second works by mouse and keyboard, then
 * decodes the packets kept by the scripted connection to see what was searched for. In both, a
 * screen is opened before its reply is fired, and frames are run before anything is captured or
 * read. Screens are closed again before the next ones open, as they share one window.
 */
using System.Numerics;
using System.Text.Json;
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The clan screens drawn in the real window: the clan page without a clan and with one, a clan's
/// details, the creation window with its emblem chooser and the join requests in the clan chat, each
/// region against the blank frame or the frame before it. Pictures go to a temporary folder, never
/// into the repository.
/// </summary>
[Collection("ClientWindow")]
public class ClanWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public ClanWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    private static string Folder => Path.Combine(Path.GetTempPath(), "bugheroes-clan-window");

    /// <summary>
    /// Gives the part of a node's rectangle, from 0 to 1, that differs between two frames. The
    /// rectangle is cut to the frame and passed on as fractions of it: in a frame 1000 wide, a node
    /// at x = -10 that is 110 wide covers 0 to 0.1. A node of 4 pixels or less on a side fails at
    /// once, as a share of almost nothing would say nothing.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, GameObject o)
    {
        RectTransform.Of(o).GetScreenBounds(out float x, out float y, out float w, out float h);
        Assert.True(w > 4 && h > 4, o.Name + " has no size on screen");
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0, x) / width, Math.Max(0, y) / height,
            Math.Min(width, x + w) / width, Math.Min(height, y + h) / height);
    }

    /// <summary>
    /// Plays the server: the message is encoded and fired through the client's own message map, so
    /// the handlers run as for a received packet. FireEvent must return true, or the test fails
    /// here and not later at a missing row.
    /// </summary>
    private static void Reply(ProtobufMessageCommand cmd, object msg)
    {
        var stream = Client.Tests.lobby.LobbyTestKit.Payload((int)cmd, msg, out int length);
        Assert.True(LogicSystem.Single.netMsgMap.FireEvent((int)cmd, stream, length));
    }

    /// <summary>
    /// Looks at direct children only, in child order, passing over destroyed ones and those without
    /// the component. The Single calls below rely on this to find a window right under its parent.
    /// </summary>
    private static List<T> Rows<T>(GameObject parent) where T : Component =>
        parent.Transform.Children.Where(t => !t.GameObject.IsDestroyed).Select(t => t.GameObject.GetComponent<T>()).Where(c => c != null).ToList();

    /// <summary>
    /// Members vary by index so the rows differ: cups rise by 100, titles cycle through 0 to 3 and
    /// even indexes are online. Member 5, for example, has 500 cups, title 1 and is offline.
    /// </summary>
    private static UnionDetailMsgInfo Detail(string id, string name, int members)
    {
        var d = new UnionDetailMsgInfo { unionId = id, name = name, desc = "我们一起战斗  We fight together", headId = "3", addType = UnionAddType.AUDIT, limitCup = 400 };
        for (int i = 0; i < members; i++)
            d.memberInfos.Add(new UnionMemberMsgInfo { playerId = "m" + i, name = "成员 Member " + i, headId = "1", cup = 100 * i, title = i % 4, state = i % 2 == 0 ? FriendState.ONLINE : FriendState.OFFLINE, time = 1_700_000_000_000 });
        return d;
    }

    /// <summary>
    /// Builds a join request as the JSON text the notice push carries. The action decides how it is
    /// shown: 0 is still waiting for an answer, 1 has been answered.
    /// </summary>
    private static string Application(string id, int action) => JsonSerializer.Serialize(new
    {
        id, unionId = "u1", type = 1, time = 1L,
        sysMsg = new { playerId = "p-" + id, playerName = "申请者 Applicant " + id, playerHead = "1", addText = "让我加入吧  Let me in", actionType = action, managerId = "p-me", managerName = "Tester" },
    });

    [SkippableFact]
    public void TheClanPageDetailsCreationAndJoinRequestsAreDrawn()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        // This also takes the login and the start's other screens away, so later differences come
        // from the clan screens alone.
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);

        // The clan id is left unset so that the page first opens in its state without a clan; it
        // is set further down.
        var player = new GamePlayer { playerId = "p-me", roleName = "Tester", heroId = "1001", unionMaxNum = 30, untionTitle = 3 };
        client.Root.gamePlayer = player;
        client.Root.netClient = new ScriptedConnection { Connected = true };

        var panel = FriendUIPanel.Open();
        host.RunFrame();
        panel.OnClickTeam();
        host.RunFrame();
        var tab = panel.__team;
        // Eight clans on the first of two pages, so exactly eight rows are expected.
        var page = new RecommendUnionListResponse { totalPage = 2 };
        for (int i = 0; i < 8; i++)
            page.unionInfos.Add(new UnionMsgInfo { unionId = "u" + i, name = "战队 Clan " + i, headId = "2", totalCup = 1000 * i, memberNum = i + 1, onlineNum = i % 3 });
        Reply(ProtobufMessageCommand.RecommendUnionListResponse, page);
        for (int i = 0; i < 10; i++)
            host.RunFrame();
        byte[] noClan = client.Shoot("1-clan-tab-without-clan", output, Folder);
        var rows = Rows<TeamUIItem>(tab.obj_Parent);
        Assert.Equal(8, rows.Count);
        Assert.True(Share(noClan, blank, width, height, rows[0].GameObject) > 0.5f, "the first clan row is not drawn");
        Assert.True(Share(noClan, blank, width, height, tab.obj_NoHave) > 0.3f, "the search and found buttons are not drawn");

        // The player joins a clan locally, and RefreshInfo makes the open tab take notice. The
        // detail reply then carries the same id, u1, and six members.
        player.unionId = "u1";
        tab.RefreshInfo();
        Reply(ProtobufMessageCommand.UnionDetailResponse, new UnionDetailResponse { unionInfo = Detail("u1", "<b>狼群 Wolves</b>", 6) });
        for (int i = 0; i < 8; i++)
            host.RunFrame();
        byte[] ownClan = client.Shoot("2-clan-tab-with-clan", output, Folder);
        var members = Rows<HeroTopUIItem>(tab.obj_Parent);
        Assert.Equal(6, members.Count);
        Assert.True(Share(ownClan, blank, width, height, members[0].GameObject) > 0.5f, "the member rows are not drawn");
        Assert.True(Share(ownClan, blank, width, height, tab.obj_Have) > 0.3f, "the own clan is not drawn");
        // The name holds markup on purpose: the text must keep the tags exactly as the server sent
        // them.
        Assert.Equal("<b>狼群 Wolves</b>", tab.txt_TeamName.text);

        // The details window is opened over the tab for u5, and the reply that follows uses the id
        // handed to Init.
        var details = UIScreens.Open<TeamInfoUIWindow>(TeamUIWidget.INFO_PATH, CommStaticVariable.PopUp_SecondHierarchy);
        details.Init("u5");
        host.RunFrame();
        Reply(ProtobufMessageCommand.UnionDetailResponse, new UnionDetailResponse { unionInfo = Detail("u5", "战队 Clan 5", 4) });
        for (int i = 0; i < 6; i++)
            host.RunFrame();
        byte[] detailShot = client.Shoot("3-clan-details", output, Folder);
        Assert.True(Share(detailShot, blank, width, height, Rows<HeroTopUIItem>(details.obj_Parent)[0].GameObject) > 0.5f, "the details' members are not drawn");
        // Text needs a far lower bar than a row, since the glyphs fill only a little of their
        // rectangle.
        Assert.True(Share(detailShot, blank, width, height, details.txt_TeamName.GameObject) > 0.01f, "the details' name is not drawn");
        details.OnClickClose();
        host.RunFrame();

        tab.OnClickCreat();
        host.RunFrame();
        // The creation window hangs directly under the tab, and the emblem chooser directly under
        // the creation window; Single fails if either is missing or there twice.
        var create = Rows<CreateTeamUIWindow>(tab.GameObject).Single();
        create.OnClickBrowse();
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        var chooser = Rows<SetTeamIconUIWindow>(create.GameObject).Single();
        byte[] emblems = client.Shoot("4-creation-and-emblems", output, Folder);
        Assert.Equal(45, chooser.cells.Count);
        // Measured against the clan page that was showing before, since against the blank frame
        // the page beneath could pass for the cells.
        Assert.True(Share(emblems, ownClan, width, height, chooser.cells[0].GameObject) > 0.5f, "the emblem cells are not drawn");
        // Emblem ids start at 1 while cells start at 0, so the cell at index 4 must give the id
        // "5".
        chooser.cells[4].OnClick();
        for (int i = 0; i < 2; i++)
            host.RunFrame();
        byte[] creation = client.Shoot("5-creation", output, Folder);
        Assert.Equal("5", create.__headId);
        Assert.True(Share(creation, ownClan, width, height, create.obj_Creat) > 0.3f, "the creation window is not drawn");
        // Closed from the inside out, first the creation window and then the friend panel holding
        // the tab, so that the chat opens on a clear window.
        create.OnClickClose();
        host.RunFrame();
        panel.onBackClick();
        host.RunFrame();

        // One answered and one waiting request, handed straight to the chat manager before the
        // chat opens, so the clan tab finds them when it builds its rows. The manager must already
        // exist, as this test does not create one.
        var push = new NotifyUnionSystemMsgResponse();
        push.systemMsgs.Add(Application("n2", 1));
        push.systemMsgs.Add(Application("n1", 0));
        var stream = Client.Tests.lobby.LobbyTestKit.Payload((int)ProtobufMessageCommand.NotifyUnionSystemMsgResponse, push, out int length);
        ChatManager.Single.OnNotifyUnionSystemMsgResponse(stream, length);
        var chat = ChatUIPanel.Open(ChatRules.TAB_CLAN);
        for (int i = 0; i < 6; i++)
            host.RunFrame();
        byte[] applications = client.Shoot("6-join-requests", output, Folder);
        var requests = chat.shownRows.OfType<TeamAddSysUIItem>().ToList();
        Assert.Equal(2, requests.Count);
        // The rows are told apart by their action and not by position, so the check holds whatever
        // order the chat lists them in.
        var waiting = requests.Single(r => r.__unionSystemInfo.sysMsg.actionType == 0);
        var answered = requests.Single(r => r.__unionSystemInfo.sysMsg.actionType == 1);
        Assert.True(Share(applications, blank, width, height, waiting.obj_Untreated) > 0.3f, "the waiting request is not drawn");
        Assert.True(Share(applications, blank, width, height, answered.txt_Desc1.GameObject) > 0.01f, "the answered request is not drawn");
        chat.OnClickClose();
        for (int i = 0; i < 2; i++)
            host.RunFrame();
        // With every screen closed, less than 2% of the window may still differ from the blank
        // frame; the helper's own default is 1%.
        client.AssertNothingLeft(blank, width, "the clan screens left something behind", 0.02f);
    }

    // A click in the middle of a node on the real window's mouse.
    private void Click(EngineHost host, GameObject go, int width, int height)
    {
        Rect r = WindowPixels.Bounds(go, width, height);
        var (sw, sh) = ScreenSize.Current();
        // The centre is worked out in capture pixels and scaled to the mouse's screen units: a
        // node at x = 300 that is 100 wide has its centre at 350, which becomes 175 when the
        // capture is 1400 wide and the screen 700.
        Vector2 at = new((r.X + r.Width / 2) * sw / width, (r.Y + r.Height / 2) * sh / height);
        // The press and the release each need a frame of their own to be seen. Callers can check
        // the focus straight after, as the release frame has already run.
        window.Backend.HoldMouse(at, true);
        host.RunFrame();
        window.Backend.HoldMouse(at, false);
        host.RunFrame();
        window.Backend.ReleaseMouse();
    }

    /// <summary>
    /// Expects a field that already has the focus. The typed text goes in first and the clipboard
    /// is pasted after it, so the field should end up with the two joined: "王" and "小明" give "王小明".
    /// Enter then submits it.
    /// </summary>
    private void PasteAndEnter(EngineHost host, string typed, string pasted)
    {
        host.World.Input.TypeText(typed);
        host.RunFrame();
        host.World.Input.Clipboard = pasted;
        host.RunFrame();
        // Control goes down before V and comes up after it, so that V is never seen on its own and
        // typed as a letter.
        window.Backend.HoldKey(Key.LeftControl, true);
        window.Backend.HoldKey(Key.V, true);
        host.RunFrame();
        window.Backend.HoldKey(Key.V, false);
        window.Backend.HoldKey(Key.LeftControl, false);
        host.RunFrame();
        window.Backend.HoldKey(Key.Enter, true);
        host.RunFrame();
        window.Backend.HoldKey(Key.Enter, false);
        host.RunFrame();
    }

    [SkippableFact]
    public void TheFriendListTakesADragAndBothSearchesTakeTypedAndPastedChineseAndEnter()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        // The captured frame is not needed here; the call is made for the tables and for removing
        // the login, which could otherwise take the clicks.
        client.LoadTablesAndCaptureBlank("des", out int width, out int height);
        var player = new GamePlayer { playerId = "p-me", roleName = "Tester", heroId = "1001", unionMaxNum = 30 };
        client.Root.gamePlayer = player;
        var conn = new ScriptedConnection { Connected = true };
        client.Root.netClient = conn;

        var panel = FriendUIPanel.Open();
        host.RunFrame();
        var list = new PlayerFriendListResponse();
        for (int i = 0; i < 20; i++)
            list.friendInfos.Add(new PlayerFriendMsgInfo { playerId = "p" + i, name = "好友 Friend " + i, state = FriendState.ONLINE, curCup = i, head = "1" });
        var stream = Client.Tests.lobby.LobbyTestKit.Payload((int)ProtobufMessageCommand.PlayerFriendListResponse, list, out int length);
        // Handed directly to the friends manager with the panel already open; twenty friends give
        // the list something to scroll.
        player.friendsManager.Response_PlayerFriend(stream, length);
        for (int i = 0; i < 6; i++)
            host.RunFrame();
        var w = panel.__go;

        // A drag up the list shows later friends.
        w.sro_Friend.verticalNormalizedPosition = 1f;
        host.RunFrame();
        // Read back after a frame, so the drag is measured from the position the list really
        // holds.
        float before = w.sro_Friend.verticalNormalizedPosition;
        Rect rows = WindowPixels.Bounds(w.sro_Friend.GameObject, width, height);
        var (sw, sh) = ScreenSize.Current();
        Vector2 start = new((rows.X + rows.Width / 2) * sw / width, (rows.Y + rows.Height * 0.7f) * sh / height);
        window.Backend.HoldMouse(start, true);
        host.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            // Each step moves the pointer 25 units further up and runs a frame, so the list sees a
            // steady drag of 250 units and not one jump.
            window.Backend.HoldMouse(start - new Vector2(0, i * 25), true);
            host.RunFrame();
        }
        window.Backend.HoldMouse(start - new Vector2(0, 250), false);
        host.RunFrame();
        window.Backend.ReleaseMouse();
        host.RunFrame();
        Assert.True(w.sro_Friend.verticalNormalizedPosition < before - 0.05f, "the drag scrolled the friends");

        // The friend search: a click into the field, typed and pasted Chinese, Enter searches.
        Click(host, w.input_Name.GameObject, width, height);
        Assert.True(w.input_Name.IsFocused, "the friend search took the click");
        PasteAndEnter(host, "王", "小明");
        // Packets begin with their command number as a four-byte integer; the last friend search
        // is found by it and decoded to read the name sent.
        var find = new LocalPeers.PeerMessage(conn.Sent.Last(p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.FindFriendRequest)).Get<FindFriendRequest>();
        Assert.Equal("王小明", find.name);
        // Each search is answered, as the server would: a request left unanswered puts the loading
        // cover over the screen 0.3 s on, which on slow frames comes before the next click.
        Reply(ProtobufMessageCommand.FindFriendResponse, new FindFriendResponse());
        host.RunFrame();

        // The clan search the same way.
        panel.OnClickTeam();
        host.RunFrame();
        panel.__team.OnClickSearch();
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        var search = Rows<SearchTeamUIWindow>(panel.__team.GameObject).Single();
        // Opening the search window asks for recommended clans by itself. That request is answered
        // with an empty list next, so that the loading cover does not come up over the field about
        // to be clicked.
        Assert.Contains(conn.Sent, p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.RecommendUnionListRequest);
        Reply(ProtobufMessageCommand.RecommendUnionListResponse, new RecommendUnionListResponse { totalPage = 1 });
        host.RunFrame();
        // A loading cover that has not been created at all passes as well; only one that is active
        // fails.
        Assert.False(client.Root.Loading?.ActiveSelf == true, "the loading cover is up over the clan search");
        Click(host, search.inp_Name.GameObject, width, height);
        Assert.True(search.inp_Name.IsFocused, "the clan search took the click");
        PasteAndEnter(host, "狼", "群");
        var findClan = new LocalPeers.PeerMessage(conn.Sent.Last(p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.FindUnionRequest)).Get<FindUnionRequest>();
        Assert.Equal("狼群", findClan.name);
        panel.onBackClick();
        host.RunFrame();
    }
}
