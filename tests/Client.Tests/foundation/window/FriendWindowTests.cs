/*
 * Drives two friend screens through opening, server replies, clicks and closing, and checks the
 * result in screenshots and in the live objects. Each test captures a blank frame first, installs
 * a player and a connected scripted connection, then opens its screen. Replies do not travel over
 * that connection: Payload serialises a message and the test hands the stream to the player's
 * friendsManager, whose Response methods feed the open screen. Frames are run after each step so
 * that the screen can react before it is captured. Both tests end by closing the screen and
 * comparing with the blank frame.
 */
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The friend screen drawn in the real window: the list view, the applications view, the quick
/// actions beside a row and the player details, each region against the blank frame; the wheel
/// scrolls the list. Pictures go to a temporary folder, never into the repository.
/// </summary>
[Collection("ClientWindow")]
public class FriendWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public FriendWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    private static string Folder => Path.Combine(Path.GetTempPath(), "bugheroes-friend-window");

    /// <summary>
    /// Measures how much of the object's on-screen box differs between two frames. The size check
    /// comes first, so a collapsed object fails under its own name rather than as a poor share. The
    /// box is then clipped to the frame: at height 720, y = 700 with h = 40 is measured from 700 /
    /// 720 to 1.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, GameObject o)
    {
        RectTransform.Of(o).GetScreenBounds(out float x, out float y, out float w, out float h);
        Assert.True(w > 4 && h > 4, o.Name + " has no size on screen");
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0, x) / width, Math.Max(0, y) / height,
            Math.Min(width, x + w) / width, Math.Min(height, y + h) / height);
    }

    /// <summary>
    /// Length comes back beside the stream because the Response methods take both.
    /// </summary>
    private static MemoryStream Payload(ProtobufMessageCommand cmd, object msg, out int length) =>
        Client.Tests.lobby.LobbyTestKit.Payload((int)cmd, msg, out length);

    /// <summary>
    /// Walks one screen through its states in order: list, quick actions, details, applications.
    /// Each step starts from what the previous one left, so the scroll is undone and the details
    /// are closed before moving on.
    /// </summary>
    [SkippableFact]
    public void TheViewsTheQuickActionsAndTheDetailsAreDrawnAndTheWheelScrollsTheList()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);

        var player = new GamePlayer { playerId = "p-me", roleName = "Tester", heroId = "1001" };
        client.Root.gamePlayer = player;
        client.Root.netClient = new ScriptedConnection { Connected = true };
        var friends = player.friendsManager;

        var panel = FriendUIPanel.Open();
        Assert.NotNull(panel);
        host.RunFrame();
        var w = panel.__go;
        // Fourteen friends give the list enough rows to scroll. The first four are online, cups
        // run from 0 to 1300, and the first name carries colour markup to show how such a name is
        // kept.
        var list = new PlayerFriendListResponse();
        for (int i = 0; i < 14; i++)
            list.friendInfos.Add(new PlayerFriendMsgInfo { playerId = "p" + i, name = i == 0 ? "<color=red>Fay</color>" : "好友 Friend " + i, state = i < 4 ? FriendState.ONLINE : FriendState.OFFLINE, time = 1_700_000_000_000 + i, curCup = 100 * i, head = "1" });
        var stream = Payload(ProtobufMessageCommand.PlayerFriendListResponse, list, out int length);
        friends.Response_PlayerFriend(stream, length);
        // Two applications of different types are delivered while the list view is showing; they
        // feed the badge checked there and the two rows expected later in the applications view.
        var offers = new AddFriendListResponse();
        offers.addFriendInfos.Add(new AddFriendMsgInfo { playerId = "pa", name = "Ann", curCup = 40, head = "1", type = AddFriedType.FIGHTED });
        offers.addFriendInfos.Add(new AddFriendMsgInfo { playerId = "pb", name = "Bob", curCup = 50, head = "1", type = AddFriedType.FIND });
        stream = Payload(ProtobufMessageCommand.AddFriendListResponse, offers, out length);
        friends.Response_ApplyFriendList(stream, length);
        for (int i = 0; i < 6; i++)
            host.RunFrame();

        byte[] listShot = client.Shoot("1-list", output, Folder);
        Assert.Equal(14, w.friendCount);
        // The row objects may be fewer than the friends, so this accepts 1 to 14 while friendCount
        // must be exactly 14.
        Assert.InRange(w.__friendList.Count, 1, 14);
        Assert.True(Share(listShot, blank, width, height, w.__friendList[0].GameObject) > 0.5f, "the first friend row is not drawn");
        Assert.True(Share(listShot, blank, width, height, w.txt_Desc.GameObject) > 0.01f, "the caption is not drawn");
        Assert.True(Share(listShot, blank, width, height, w.obj_Apply) > 0.5f, "the applications badge is not drawn");
        // The name must reach the label with its markup characters unchanged; this compares the
        // string, not the drawn pixels.
        Assert.Equal("<color=red>Fay</color>", w.__friendList[0].txt_Name.text);

        // The wheel brings later rows up.
        var content = RectTransform.Of(w.sro_Friend.Content.GameObject);
        float before = content.AnchoredPosition.Y;
        // A negative wheel delta must increase the content's anchored Y, which moves the rows up.
        w.sro_Friend.OnScroll(new PointerEventData { ScrollDelta = new System.Numerics.Vector2(0, -3) });
        host.RunFrame();
        Assert.True(content.AnchoredPosition.Y > before, "the wheel did not scroll the list");
        // The opposite delta scrolls back before a row near the top is clicked.
        w.sro_Friend.OnScroll(new PointerEventData { ScrollDelta = new System.Numerics.Vector2(0, 3) });
        host.RunFrame();

        w.__friendList[1].OnClick();
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        // Single makes the test fail unless exactly one direct child of the layer holds the quick
        // actions.
        var popup = UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy).Children.Select(t => t.GameObject.GetComponent<FriendClickUIWindow>()).Single(p => p != null);
        byte[] popupShot = client.Shoot("2-quick-actions", output, Folder);
        // Compared with the list picture, not the blank frame: the list behind the popup already
        // differs from blank and would pass the check on its own.
        Assert.True(Share(popupShot, listShot, width, height, popup.GameObject) > 0.3f, "the quick actions are not drawn over the list");
        popup.OnClickInfo();
        for (int i = 0; i < 2; i++)
            host.RunFrame();

        // The details window is looked up before its reply is delivered, so the click on the
        // information button alone must have opened it.
        var details = UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy).Children.Select(t => t.GameObject.GetComponent<FriendInfoUIWindow>()).Single(d => d != null);
        var d = new PlayerDetailsMsgInfo { playerId = "p1", name = "Friend 1", level = 3, exp = 20, pkNum = 12, winRate = 5550, maxCup = 320, mvpNum = 2, killNum = 30, assistNum = 9, curCup = 150 };
        // Two heroes are sent, and entries must then count two.
        d.heroInfos.Add(new MemberHeroMsgInfo { heroId = "1001", level = 3, cup = 50, honor = 1 });
        d.heroInfos.Add(new MemberHeroMsgInfo { heroId = "1004", level = 1, cup = 10, honor = 1 });
        stream = Payload(ProtobufMessageCommand.PlayerDetailsResponse, new PlayerDetailsResponse { friendInfos = d }, out length);
        friends.Response_PlayerDetails(stream, length);
        for (int i = 0; i < 6; i++)
            host.RunFrame();
        byte[] detailShot = client.Shoot("3-details", output, Folder);
        Assert.Equal(2, details.entries.Count);
        Assert.True(Share(detailShot, blank, width, height, details.obj_ContentLift) > 0.2f, "the statistics are not drawn");
        Assert.True(Share(detailShot, blank, width, height, details.entries[0].GameObject) > 0.5f, "the first hero is not drawn");
        Assert.True(Share(detailShot, blank, width, height, details.txt_Name.GameObject) > 0.01f, "the name is not drawn");
        details.onBackClick();
        host.RunFrame();

        // Setting the toggle from code stands in for a press on the applications tab.
        w.tog_Request.isOn = true;
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        byte[] applyShot = client.Shoot("4-applications", output, Folder);
        // Rows of other types are filtered out, leaving the two applications sent earlier.
        var rows = w.shownRows.OfType<FriendAddUIItem>().ToList();
        Assert.Equal(2, rows.Count);
        Assert.True(Share(applyShot, blank, width, height, rows[0].obj_Request) > 0.5f, "the accept and refuse buttons are not drawn");

        panel.onBackClick();
        for (int i = 0; i < 2; i++)
            host.RunFrame();
        client.AssertNothingLeft(blank, width, "the friend screen left something behind", 0.02f);
    }

    /// <summary>
    /// Covers the other friend screen, which switches its content between a friend list and a
    /// search panel under the same Panel_List object.
    /// </summary>
    [SkippableFact]
    public void TheOlderFriendScreenDrawsItsHeaderTabsAndFriendRowsWithTheirIntimacyAndItsBackLeavesNothing()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);

        var player = new GamePlayer { playerId = "p-me", roleName = "Tester", heroId = "1001", level = 1 };
        client.Root.gamePlayer = player;
        client.Root.netClient = new ScriptedConnection { Connected = true };
        var friends = player.friendsManager;
        var screen = UIScreens.Open<FriendListModeUILogic>(FriendListModeUILogic.RES_PATH, CommStaticVariable.PopUp_SecondHierarchy);
        Assert.NotNull(screen);
        host.RunFrame();
        // Five friends, the first two online; the count gives both the five rows and the leading 5
        // in the "5/100" caption.
        var list = new PlayerFriendListResponse();
        for (int i = 0; i < 5; i++)
            list.friendInfos.Add(new PlayerFriendMsgInfo { playerId = "p" + i, name = i == 0 ? "<b>Fay</b>" : "好友 Friend " + i, state = i < 2 ? FriendState.ONLINE : FriendState.OFFLINE, time = i, head = "1" });
        var stream = Payload(ProtobufMessageCommand.PlayerFriendListResponse, list, out int length);
        friends.Response_PlayerFriend(stream, length);
        for (int i = 0; i < 8; i++)
            host.RunFrame();
        // The header is refreshed by hand once the reply has been taken in, and one more frame
        // runs before the picture.
        screen.SetData();
        host.RunFrame();

        byte[] shot = client.Shoot("5-older-list", output, Folder);
        var tabs = screen.GameObject.GetComponent<FriendLeftButton>();
        // Children of the scroll area without a FriendItem are dropped, so the count covers friend
        // rows only.
        var rows = tabs.Panel_List.GetComponent<FriendList>().scroll_FriendList.Transform.Children.Select(t => t.GameObject.GetComponent<FriendItem>()).Where(r => r != null).ToList();
        Assert.Equal(5, rows.Count);
        Assert.Equal("5/100", screen.Text_Friend_Num.text);
        Assert.True(Share(shot, blank, width, height, screen.Text_Friend_Num.GameObject) > 0.01f, "the friend count is not drawn");
        Assert.True(Share(shot, blank, width, height, tabs.Toggle_GameFriend.GameObject) > 0.5f, "the game-friend tab is not drawn");
        Assert.True(Share(shot, blank, width, height, rows[0].GameObject) > 0.5f, "the first friend row is not drawn");
        Assert.True(Share(shot, blank, width, height, rows[0].Img_Fill.GameObject) > 0.5f, "the intimacy bar is not drawn");
        Assert.Equal("<b>Fay</b>", rows[0].textFriendName.text);

        // Turning this tab on must bring a SearchFriend component onto Panel_List, so the lookup
        // waits until frames have run.
        tabs.Toggle_AddFriend.isOn = true;
        for (int i = 0; i < 2; i++)
            host.RunFrame();
        byte[] searchShot = client.Shoot("6-older-search", output, Folder);
        var search = tabs.Panel_List.GetComponent<SearchFriend>();
        Assert.NotNull(search);
        Assert.True(Share(searchShot, blank, width, height, search.inputSearchContent.GameObject) > 0.5f, "the search field is not drawn");

        screen.OnBackClick();
        for (int i = 0; i < 2; i++)
            host.RunFrame();
        client.AssertNothingLeft(blank, width, "the older friend screen left something behind", 0.02f);
    }
}
