/*
 * Stages the older team room and the older chat in a real window, with players, rooms and messages
 * set up in code instead of coming from a server. One test checks pictures: it captures a blank
 * frame, then compares regions of later captures with it or with an earlier stage. The other
 * checks input: it clicks, types, pastes and presses keys, then reads what reached the scripted
 * connection. Both put the player, the managers and the connection in place before a screen opens,
 * run frames so that changes take effect, and clear the managers and the stored setting in a
 * finally block.
 */
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.chat;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The older team room while matching, its rules and talent help, and the older chat's world and
/// private channels drawn in the real window, each region against the blank frame. Pictures go to a
/// temporary folder, never into the repository.
/// </summary>
[Collection("ClientWindow")]
public class OlderRoomShotTests
{
    /// <summary>
    /// Shared by way of the xUnit collection, whose tests run one after another, so two tests do
    /// not drive the window at once.
    /// </summary>
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public OlderRoomShotTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    private static string Folder => Path.Combine(Path.GetTempPath(), "bugheroes-older-room-window");

    /// <summary>
    /// One client goes through room, rules, talent help, world chat and private chat, so the order
    /// matters: an earlier stage is closed, or its own picture becomes the reference for the next.
    /// </summary>
    [SkippableFact]
    public void The_room_while_matching_its_rules_and_help_and_the_older_chats_world_and_private_channels_are_drawn()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        host.RunFrame();
        client.Tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des1", 0.066f);
        var player = new GamePlayer { playerId = "p-me", roleName = "Me", heroId = "1001" };
        player.roomMsgInfo = new com.tavrin.message.RoomMsgInfo { leaderId = "p-me", warModeId = "1" };
        player.friendsManager.FriendInfoMap["p-f"] = new FriendInfo { PlayerId = "p-f", Name = "好友 Fay", State = 1, Level = 4 };
        player.friendsManager.FriendInfoMap["p-g"] = new FriendInfo { PlayerId = "p-g", Name = "Gus", State = 5, Level = 2 };
        client.Root.gamePlayer = player;
        client.Root.Settings.SetString("p-me", TeamRoomRules.VISITED);
        ChatManager.Single = new ChatManager();
        // Drops a manager left by an earlier test. The room code below uses RoomManager.Single
        // without assigning it, so it relies on an instance being there by then.
        RoomManager.Single = null;
        client.Root.netClient = new ScriptedConnection { Connected = true };
        for (int i = 0; i < 5; i++)
            host.RunFrame();
        // Taken with tables, player and connection in place but before a screen opens, so later
        // differences come from the screens. Its size also serves the bounds computed below.
        byte[] blank = window.Backend.CaptureScreen(out int w, out int h);
        try
        {
            // The room: A leading, a member ready, matching for a few seconds.
            var room = new RoomInfo { RoomID = "r-1", LeaderID = "p-me" };
            room.AddPlayer(0, new TeamPlayerInfo { PlayerID = "p-me", Name = "Me", Level = 12, IsReady = true, SeatID = 0 });
            room.AddPlayer(1, new TeamPlayerInfo { PlayerID = "p-f", Name = "好友 Fay", Level = 4, IsReady = true, SeatID = 1 });
            RoomManager.Single.Room = room;
            var screen = FriendModeUILogic.Open();
            screen.SetData_CreateRoom(0, room);
            for (int i = 0; i < 10; i++)
                host.RunFrame();
            RoomManager.Single.Response_NotifyMatch(null, 0);
            for (int i = 0; i < 5; i++)
                host.RunFrame();
            byte[] matching = client.Shoot("1-room-matching", output, Folder);
            foreach (var part in new[] { screen.Seat(0).GameObject, screen.Seat(1).GameObject, screen.uiPiPeiZhong, screen.BtnPiPei.GameObject })
                Assert.True(WindowPixels.Changed(matching, blank, w, h, WindowPixels.Bounds(part, w, h)) > 300, part.Name + " drawn");
            // The last digit is left open: 00:00:00 to 00:00:09 pass and 00:00:10 does not, which
            // tolerates slow frames up to that point.
            Assert.StartsWith("00:00:0", screen.MatchingTime.text);
            // Seats 0 and 1 were filled above. Seat 2 has no player, so its default picture has to
            // show.
            Rect empty = WindowPixels.Bounds(screen.Seat(2).Img_Def, w, h);
            Assert.True(WindowPixels.Changed(matching, blank, w, h, empty) > 300, "the empty seat drawn");

            var rules = screen.OpenRules();
            for (int i = 0; i < 4; i++)
                host.RunFrame();
            byte[] shownRules = client.Shoot("2-rules", output, Folder);
            Assert.True(WindowPixels.Changed(shownRules, blank, w, h, WindowPixels.Bounds(rules.btnRight, w, h)) > 200, "the rules' arrow drawn");
            // The room behind already differs from the blank frame, so the matching picture is the
            // reference that shows the panel itself was drawn.
            Assert.True(WindowPixels.Changed(shownRules, matching, w, h, WindowPixels.Bounds(rules.imgIcon.Transform.Parent.GameObject, w, h)) > 2000, "the rules' panel over the room");
            rules.OnBackClick();
            var help = screen.OpenTalentHelp();
            for (int i = 0; i < 4; i++)
                host.RunFrame();
            byte[] shownHelp = client.Shoot("3-talent-help", output, Folder);
            Assert.True(WindowPixels.Changed(shownHelp, matching, w, h, WindowPixels.Bounds(help.scrollTalent.Transform.GetChild(0).GameObject, w, h)) > 200, "the first heading drawn");
            help.OnBack();
            // The room has to be gone before the chat is captured, or its leftover pixels could
            // satisfy the comparisons with the blank frame.
            screen.CloseUI();
            for (int i = 0; i < 3; i++)
                host.RunFrame();

            // The older chat: own, other and CJK lines on the world channel, then the private channel.
            ChatManager.Single.WorldChatList.Add(new ChatInfo { type = 1, PlayerID = "p-me", Name = "Me", Content = "我的消息 my line", HeadIcon = "1" });
            ChatManager.Single.WorldChatList.Add(new ChatInfo { type = 1, PlayerID = "p-x", Name = "<color=red>Bo</color>", Content = "你好，一起玩吗？ a longer line from another player that wraps in its bubble", HeadIcon = "1", vipLevel = 2 });
            // Keyed by the friend's id. Fay gets a conversation; Gus has none and must still
            // appear in the friend list.
            ChatManager.Single.PrivateChatMap["p-f"] = new List<SecretChatInfo> { new() { PlayerID = "p-f", TargetID = "p-f", Name = "好友 Fay", Content = "私聊 hello", HeadIcon = "1" } };
            var chat = Chat.Open(ChatEntranceEnum.EntranceMainUI);
            for (int i = 0; i < 8; i++)
                host.RunFrame();
            byte[] world = client.Shoot("4-older-world", output, Folder);
            // The cast checks the channel as well: it throws if the main UI entrance did not open
            // the chat on the world channel.
            var rows = ((WorldChat_Content)chat.ScrollView).Rows.ShownRows();
            Assert.Equal(2, rows.Count);
            foreach (var row in rows)
                Assert.True(WindowPixels.Changed(world, blank, w, h, WindowPixels.Bounds(row.GameObject, w, h)) > 300, "row drawn");
            chat.Tog_PrivateChat.isOn = true;
            for (int i = 0; i < 8; i++)
                host.RunFrame();
            byte[] secret = client.Shoot("5-older-private", output, Folder);
            var conversation = (PrivateChatContent)chat.ScrollView;
            // No friend was clicked, so the channel has to come up on Fay, who has the stored
            // line, by itself.
            Assert.Equal("p-f", conversation.CurChatPlayerID);
            Assert.Equal(2, conversation.friendList.ChatFriendItemMap.Count);
            // Compared with the world picture, so pixels the chat had already drawn on the other
            // channel do not count.
            Assert.True(WindowPixels.Changed(secret, world, w, h, WindowPixels.Bounds(conversation.friendList.ChatFriendItemMap["p-g"].GameObject, w, h)) > 200, "the offline friend's row drawn");
            Assert.True(WindowPixels.Changed(secret, blank, w, h, WindowPixels.Bounds(conversation.Rows.ShownRows().Single().GameObject, w, h)) > 300, "the private line drawn");
            chat.OnCloseChat();
            host.RunFrame();
        }
        finally
        {
            // Runs after a failed assertion too, so the static managers and the setting stored
            // under the player's id do not reach the next test.
            client.Root.Settings.DeleteKey("p-me");
            ChatManager.Single = null;
            RoomManager.Single = null;
        }
    }
    /// <summary>
    /// One frame sees the key down and the next sees it up. Without the second frame, presses in a
    /// row, as with Escape below, could look like one long hold.
    /// </summary>
    private void Press(EngineHost host, Key key)
    {
        window.Backend.HoldKey(key, true);
        host.RunFrame();
        window.Backend.HoldKey(key, false);
        host.RunFrame();
    }

    /// <summary>
    /// Delivers a server reply by firing its command on the message map, bypassing the connection,
    /// and fails the test if FireEvent returns false.
    /// </summary>
    private static void Reply(ProtobufMessageCommand cmd, object msg)
    {
        var stream = Client.Tests.lobby.LobbyTestKit.Payload((int)cmd, msg, out int length);
        Assert.True(LogicSystem.Single.netMsgMap.FireEvent((int)cmd, stream, length));
    }

    /// <summary>Frames until <paramref name="done"/> holds (a closing box fades over a few frames), at most a few hundred.</summary>
    private static void Until(EngineHost host, Func<bool> done, string what)
    {
        // The condition is tested before a frame is run, so one that already holds costs no frame;
        // 300 frames without success end in the assertion below.
        for (int i = 0; i < 300 && !done(); i++)
            host.RunFrame();
        Assert.True(done(), what);
    }

    [SkippableFact]
    public void The_older_chat_takes_typed_and_pasted_chinese_and_enter_and_escape_closes_the_rules_the_box_the_chat_then_the_room()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        // The returned blank picture is dropped; this test needs the size, to turn captured bounds
        // into a mouse position.
        client.LoadTablesAndCaptureBlank("des1", out int w, out int h);
        var player = new GamePlayer { playerId = "p-me", roleName = "Me", heroId = "1001" };
        player.roomMsgInfo = new RoomMsgInfo { leaderId = "p-me", warModeId = "1" };
        client.Root.gamePlayer = player;
        client.Root.Settings.SetString("p-me", TeamRoomRules.VISITED);
        ChatManager.Single = new ChatManager();
        RoomManager.Single = null;
        var conn = new ScriptedConnection { Connected = true };
        client.Root.netClient = conn;
        client.Root.SetGameState(GameState.GAME_HOME);
        for (int i = 0; i < 5; i++)
            host.RunFrame();
        try
        {
            var room = new RoomInfo { RoomID = "r-1", LeaderID = "p-me" };
            room.AddPlayer(0, new TeamPlayerInfo { PlayerID = "p-me", Name = "Me", Level = 12, IsReady = true, SeatID = 0 });
            RoomManager.Single.Room = room;
            var screen = FriendModeUILogic.Open();
            screen.SetData_CreateRoom(0, room);
            for (int i = 0; i < 6; i++)
                host.RunFrame();

            // Baseline taken once the room is drawn, so glyphs missing there do not count. A
            // higher number later points to characters in the chat that have no glyph.
            int missingBefore = window.Backend.MissingGlyphCount;
            // The room's chat strip opens the older chat on the room channel.
            var strip = screen.GameObject.GetComponentInChildren<TeamChat>();
            Assert.NotNull(strip);
            strip.OnClick_SelectChat();
            for (int i = 0; i < 6; i++)
                host.RunFrame();
            // The strip's click returns nothing, so the chat is looked up in its layer. Children
            // without a Chat component give null and are filtered out, and Single insists on
            // exactly one live chat.
            var chat = UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy).Children.Select(t => t.GameObject.GetComponent<Chat>()).Single(c => c != null && !c.IsDestroyed);
            Assert.Equal(2, chat.CurrentChannl);

            // A click into the field, typed and pasted Chinese, Enter sends it on the room channel.
            void Focus()
            {
                Rect field = WindowPixels.Bounds(chat.Input_ChatText.GameObject, w, h);
                var (sw, sh) = ScreenSize.Current();
                // Bounds are in captured pixels and the mouse is in screen units, so the centre is
                // rescaled. A field at X 200, 100 wide, in a capture 1136 wide on a screen 568
                // wide, gives 250 * 568 / 1136 = 125.
                Vector2 at = new((field.X + field.Width / 2) * sw / w, (field.Y + field.Height / 2) * sh / h);
                window.Backend.HoldMouse(at, true);
                host.RunFrame();
                window.Backend.HoldMouse(at, false);
                host.RunFrame();
                window.Backend.ReleaseMouse();
                Assert.True(chat.Input_ChatText.IsFocused, "the chat's field took the click");
            }
            Focus();
            host.World.Input.TypeText("你好");
            host.RunFrame();
            host.World.Input.Clipboard = "世界";
            host.RunFrame();
            window.Backend.HoldKey(Key.LeftControl, true);
            window.Backend.HoldKey(Key.V, true);
            host.RunFrame();
            window.Backend.HoldKey(Key.V, false);
            window.Backend.HoldKey(Key.LeftControl, false);
            host.RunFrame();
            Assert.Equal("你好世界", chat.Input_ChatText.text);
            host.RunFrame();
            Assert.Equal(missingBefore, window.Backend.MissingGlyphCount);
            Press(host, Key.Enter);
            // A sent packet starts with its command number in four bytes, which picks the chat
            // request out of other traffic. Single also fails if the line was sent twice.
            var sent = new LocalPeers.PeerMessage(conn.Sent.Single(p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.ChatRequest)).Get<ChatRequest>();
            Assert.Equal((ChatType)2, sent.type);
            Assert.Equal("你好世界", sent.content);
            // The cooldown and the emptied field are checked after this reply, so the checks cover
            // the handling of the answer as well as the sending.
            Reply(ProtobufMessageCommand.ChatResponse, new ChatResponse());
            host.RunFrame();
            Assert.True(chat.isCooling);
            Assert.Equal(string.Empty, chat.Input_ChatText.text);

            // Another line during the cooldown: a box with the time left, and nothing sent.
            if (!chat.Input_ChatText.IsFocused)
                Focus();
            host.World.Input.TypeText("再来");
            host.RunFrame();
            Press(host, Key.Enter);
            // Still just the first request: a second line sent during the cooldown would make two
            // and fail here.
            Assert.Single(conn.Sent, p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.ChatRequest);
            var box = chat.Box;
            Assert.NotNull(box);
            Assert.StartsWith("00:00:", box.Text_Msg.text);

            // The rules over everything; Escape closes the rules, then the box, then the chat, then the room.
            var rules = screen.OpenRules();
            for (int i = 0; i < 3; i++)
                host.RunFrame();
            Press(host, Key.Escape);
            Until(host, () => rules.IsDestroyed || rules.GameObject.IsDestroyed, "Escape closed the rules");
            // The box fades while closing, so isClosing is checked too; IsDestroyed alone would
            // miss a box that had just begun to go.
            Assert.False(box.IsDestroyed || box.isClosing, "the box went with the rules");
            Assert.False(chat.IsDestroyed);
            Press(host, Key.Escape);
            Until(host, () => box.IsDestroyed || box.GameObject.IsDestroyed, "Escape closed the box");
            Assert.False(chat.IsDestroyed, "the chat went with the box");
            Press(host, Key.Escape);
            Until(host, () => chat.IsDestroyed, "Escape closed the chat");
            Assert.False(screen.IsDestroyed, "the room went with the chat");
            Press(host, Key.Escape);
            Until(host, () => screen.IsDestroyed || screen.GameObject.IsDestroyed, "Escape closed the room");
        }
        finally
        {
            client.Root.Settings.DeleteKey("p-me");
            ChatManager.Single = null;
            RoomManager.Single = null;
        }
    }
}
