/*
 * Runs one long test against a real client window and judges the drawing by counting changed or
 * coloured pixels in captured frames. The steps share one client, one chat manager and one capture
 * size, and each builds on the state left before it: chat tabs, drag, typed line, overlay, popup.
 * State is changed through the panels' own members or the backend's mouse and keys, then frames
 * are run, and only then is a frame captured and compared with an earlier one. A scripted
 * connection stands in for the server and keeps the packets that the Enter step reads back.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The chat window, the matchmaking overlay and the invitation popup drawn in the real window, each
/// region against the blank frame; then the chat by desktop input: a drag scrolls the lines, a click
/// focuses the input and Enter sends the typed line (Escape is the lobby's, tested headless). Pictures go to a temporary folder, never into the repository.
/// </summary>
[Collection("ClientWindow")]
public class ChatWindowShotTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public ChatWindowShotTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// The folder name is fixed, so a later run writes its numbered pictures over those of the run
    /// before.
    /// </summary>
    private static string Folder => Path.Combine(Path.GetTempPath(), "bugheroes-chat-window");

    private static ChatInfo Line(string from, string name, string text, int channel = 1) => new()
    {
        type = channel, PlayerID = from, Name = name, Content = text, HeadIcon = "1", initialTime = DateTime.UtcNow,
    };

    /// <summary>
    /// Counts the strongly red pixels of a region, where red must exceed 180 while green and blue
    /// both stay under 60: (200, 30, 30) counts, white (255, 255, 255) does not. The rectangle is
    /// in pixels of the capture, and w must be the width of that same capture.
    /// </summary>
    private static int Reddish(byte[] shot, int w, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
        {
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                var p = WindowPixels.At(shot, w, x, y);
                if (p.R > 180 && p.G < 60 && p.B < 60)
                    n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public void The_tabs_rows_overlay_and_popup_are_drawn_and_the_chat_takes_a_drag_a_click_and_enter()
    {
        // Has to come first, because the client below is built on the window's host.
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        host.RunFrame();
        // Kept in client.Tables because disposing the client destroys the tables found there.
        client.Tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des1", 0.066f);
        // The id matches the sender of the first chat line below, and a clan id is set for the
        // clan tab.
        var player = new GamePlayer { playerId = "p-me", roleName = "Me", heroId = "1001", unionId = "clan-1" };
        player.roomMsgInfo = new com.tavrin.message.RoomMsgInfo { leaderId = "p-me", warModeId = "1" };
        client.Root.gamePlayer = player;
        // A fresh manager means the lists hold only the entries added below, which the row counts
        // depend on. The finally block clears it again.
        ChatManager.Single = new ChatManager();
        var conn = new ScriptedConnection { Connected = true };
        client.Root.netClient = conn;
        for (int i = 0; i < 5; i++)
            host.RunFrame();
        // The frame just before the chat opens, with whatever the start scene has put up still in
        // it. Its w and h are reused for every later pixel position, so the window must keep its
        // size throughout the test.
        byte[] blank = window.Backend.CaptureScreen(out int w, out int h);

        try
        {
            var chat = ChatManager.Single;
            // Four kinds of entry go into the world list: an own line, another player's line, an
            // invitation and a notice. Each must give one row, hence the count of 4 below.
            chat.WorldChatList.Add(Line("p-me", "Me", "我的消息 my own line"));
            chat.WorldChatList.Add(Line("p-2", "<color=red>Bo</color>", "你好，一起玩吗？ a longer line from another player that wraps onto a second line of the bubble"));
            chat.WorldChatList.Add(new ChatInfo { type = 1, PlayerID = "p-3", Name = "Cy", HeadIcon = "1", isInvite = true, Cup = 1200, TeamNum = 2, ModeId = 1, initialTime = DateTime.UtcNow });
            chat.WorldChatList.Add(new ChatInfo { type = 1, InformType = 2, Name = "Dee" });
            // Clan entries are parsed from JSON by the chat manager's own reader. The type 2
            // notice must come first, since the clan tab's first row is the one checked for red;
            // the type 8 entry carries a written line.
            chat.unionSystemInfos.Add(ChatManager.ReadUnionNotice("{\"id\":\"a\",\"type\":2,\"time\":1,\"sysMsg\":{\"playerId\":\"p-2\",\"playerName\":\"Bo\"}}", out _));
            chat.unionSystemInfos.Add(ChatManager.ReadUnionNotice("{\"id\":\"b\",\"type\":8,\"time\":1,\"sysMsg\":{\"playerId\":\"p-2\",\"playerName\":\"Bo\",\"content\":\"战队集合 clan line\",\"playerHead\":\"1\"}}", out _));
            // Two friends who differ in DoNotDisturb: only Gus is expected to show the refusal
            // text on the friends tab.
            player.friendsManager.FriendInfoMap["p-f"] = new FriendInfo { PlayerId = "p-f", Name = "Fay", State = 1, RoomNum = 1, CurCup = 77 };
            player.friendsManager.FriendInfoMap["p-g"] = new FriendInfo { PlayerId = "p-g", Name = "Gus", State = 1, RoomNum = 1, DoNotDisturb = true };

            ChatUIPanel panel = ChatUIPanel.Open(1);
            Assert.NotNull(panel);
            for (int i = 0; i < 12; i++)
                host.RunFrame();
            byte[] world = client.Shoot("1-world", output, Folder);
            Rect panelRect = WindowPixels.Bounds(panel.obj_Friend.Transform.Parent.GameObject, w, h);
            // More than half as many pixels as the panel's area must differ; a panel of 800 by 600
            // would need over 240,000 of its 480,000.
            Assert.True(WindowPixels.Changed(world, blank, w, h, panelRect) > panelRect.Width * panelRect.Height * 0.5f, "the chat panel over the blank frame");
            var rows = panel.shownRows.Select(r => r.GameObject).ToList();
            Assert.Equal(4, rows.Count);
            foreach (var row in rows)
                Assert.True(WindowPixels.Changed(world, blank, w, h, WindowPixels.Bounds(row, w, h)) > 200, "row " + row.Name + " drawn");
            // The name written as markup is drawn as its characters: no red in the other's row.
            Assert.Equal(0, Reddish(world, w, WindowPixels.Bounds(rows[1], w, h)));

            // Setting the toggle is what switches the tab; the frames after it let the rows be
            // rebuilt before they are read. The clan tab reports itself as number 3.
            panel.tog_Team.isOn = true;
            for (int i = 0; i < 6; i++)
                host.RunFrame();
            byte[] clan = client.Shoot("2-clan", output, Folder);
            Assert.Equal(3, panel.shownTab);
            var clanRows = panel.shownRows.Select(r => r.GameObject).ToList();
            Assert.Equal(2, clanRows.Count);
            Assert.True(Reddish(clan, w, WindowPixels.Bounds(clanRows[0], w, h)) > 20, "the leaving notice in red");

            panel.tog_Troops.isOn = true;
            for (int i = 0; i < 4; i++)
                host.RunFrame();
            byte[] room = client.Shoot("3-room-alone", output, Folder);
            Assert.True(panel.obj_Null.ActiveSelf);
            // Compared with the world shot, since the panel alone would already make this region
            // differ from the blank frame.
            Assert.True(WindowPixels.Changed(room, world, w, h, WindowPixels.Bounds(panel.obj_Null, w, h)) > 100, "the room tab's empty text");

            panel.tog_Friend.isOn = true;
            for (int i = 0; i < 6; i++)
                host.RunFrame();
            client.Shoot("4-friends", output, Folder);
            // The dictionary is keyed by player id, so Gus is looked up by "p-g" and not by his
            // place in the list.
            Assert.Equal(2, panel.playerDic.Count);
            Assert.Equal(FriendInvideUIItem.TEXT_DO_NOT_DISTURB, panel.playerDic["p-g"].refusal);

            // Back to world, filled with enough lines to scroll; a drag up shows later lines.
            for (int i = 0; i < 30; i++)
                chat.WorldChatList.Add(Line("p-2", "Bo", "line " + i));
            panel.tog_Word.isOn = true;
            for (int i = 0; i < 40; i++)
                host.RunFrame();
            Rect lines = WindowPixels.Bounds(panel.scroll_Chat.GameObject, w, h);
            // 1 is the end of the range that the drag moves away from, so the position has to fall
            // as the lines move up. It is read back after a frame, so the comparison uses what the
            // scroll view really settled on.
            panel.scroll_Chat.verticalNormalizedPosition = 1f;
            host.RunFrame();
            float before = panel.scroll_Chat.verticalNormalizedPosition;
            var (sw, sh) = ScreenSize.Current();
            // Bounds are in capture pixels but the mouse works in screen units, so each axis is
            // scaled by screen size over capture size: with a capture 1600 wide and a screen 800
            // wide, x = 400 becomes 200. Starting 70% of the way down leaves room to drag upwards.
            Vector2 start = new((lines.X + lines.Width / 2) * sw / w, (lines.Y + lines.Height * 0.7f) * sh / h);
            window.Backend.HoldMouse(start, true);
            host.RunFrame();
            // Ten steps of 25 units with a frame after each, 250 in all. Y grows downwards, so
            // subtracting moves the pointer up.
            for (int i = 1; i <= 10; i++)
            {
                window.Backend.HoldMouse(start - new Vector2(0, i * 25), true);
                host.RunFrame();
            }
            // The button goes up at the point the last step reached, so letting go adds no
            // movement of its own.
            window.Backend.HoldMouse(start - new Vector2(0, 250), false);
            host.RunFrame();
            window.Backend.ReleaseMouse();
            host.RunFrame();
            output.WriteLine("scroll position before " + before + ", after the drag " + panel.scroll_Chat.verticalNormalizedPosition);
            Assert.True(panel.scroll_Chat.verticalNormalizedPosition < before - 0.05f, "the drag scrolled the lines");

            // Click into the input, type (CJK too), Enter sends the line and the field keeps it.
            Rect input = WindowPixels.Bounds(panel.inp_Chat.GameObject, w, h);
            Vector2 inputAt = new((input.X + input.Width / 2) * sw / w, (input.Y + input.Height / 2) * sh / h);
            // Press and release each get their own frame; within a single frame the input would
            // not see the button change twice.
            window.Backend.HoldMouse(inputAt, true);
            host.RunFrame();
            window.Backend.HoldMouse(inputAt, false);
            host.RunFrame();
            window.Backend.ReleaseMouse();
            Assert.True(panel.inp_Chat.IsFocused, "the input took the click");
            host.World.Input.TypeText("回车 enter");
            host.RunFrame();
            Assert.Equal("回车 enter", panel.inp_Chat.text);
            // Taken before the key press, so the count check below shows that something was sent
            // after this point and not by an earlier step.
            int sent = conn.Sent.Count;
            window.Backend.HoldKey(Key.Enter, true);
            host.RunFrame();
            window.Backend.HoldKey(Key.Enter, false);
            host.RunFrame();
            // The first four bytes of a packet hold its command number, which picks out the last
            // chat request among everything sent. With no such packet, Last throws and the test
            // fails here.
            var request = new LocalPeers.PeerMessage(conn.Sent.Last(p => BitConverter.ToInt32(p, 0) == (int)com.tavrin.message.ProtobufMessageCommand.ChatRequest)).Get<com.tavrin.message.chat.ChatRequest>();
            Assert.True(conn.Sent.Count > sent);
            // The type is WORLD because the world tab was switched back on before the drag.
            Assert.Equal((com.tavrin.message.chat.ChatType.WORLD, "回车 enter"), (request.type, request.content));
            client.Shoot("5-typed", output, Folder);
            panel.OnClickClose();
            host.RunFrame();

            // The matchmaking overlay, locked and then unlocked.
            var overlay = MatchPanelNew.Create();
            overlay.Init(null);
            for (int i = 0; i < 5; i++)
                host.RunFrame(0.1f);
            byte[] locked = client.Shoot("6-overlay-locked", output, Folder);
            Rect cancel = WindowPixels.Bounds(overlay.__btnCancel.GameObject, w, h);
            // Sampled 8 pixels in from the left edge at mid height, away from the button's centre.
            // Grey means green lies within 30 of both red and blue: (120, 125, 118) passes, (60,
            // 160, 60) does not.
            var grey = WindowPixels.At(locked, w, (int)(cancel.X + 8), (int)(cancel.Y + cancel.Height / 2));
            Assert.True(Math.Abs(grey.G - grey.R) < 30 && Math.Abs(grey.G - grey.B) < 30, "the locked cancel picture is grey: " + grey);
            Assert.Equal("5", overlay.__txtMeshCountDown.text);
            // The window's frames take real time: the sixth tick comes 5 s after opening.
            long deadline = Environment.TickCount64 + 30_000;
            while (!overlay.unlocked && Environment.TickCount64 < deadline)
                host.RunFrame();
            Assert.True(overlay.unlocked);
            // The extra frames make sure the capture shows the button as drawn after the unlock.
            for (int i = 0; i < 3; i++)
                host.RunFrame();
            byte[] open = client.Shoot("7-overlay-unlocked", output, Folder);
            var mid = WindowPixels.At(open, w, (int)(cancel.X + 8), (int)(cancel.Y + cancel.Height / 2));
            Assert.True(mid.G > mid.R + 40, "the enabled cancel picture is green: " + mid);
            Assert.True(WindowPixels.Changed(open, locked, w, h, cancel) > 200, "the button changed when it unlocked");
            // The overlay must be gone, and a frame run, before the next capture, which serves as
            // the popup's reference.
            GameObject.Destroy(overlay.GameObject);
            host.RunFrame();

            // The invitation popup over the frame without it.
            byte[] noPopup = window.Backend.CaptureScreen(out _, out _);
            var popup = LobbyScreens.TeamInvitation.Open();
            popup.Init(new TeamPlayerInfo { PlayerID = "p-7", Name = "邀请者 Inviter", Cup = 1500, Head = "1" }, true);
            for (int i = 0; i < 5; i++)
                host.RunFrame();
            byte[] invite = client.Shoot("8-invitation", output, Folder);
            // The buttons are looked up by child name beside the description text, so renaming
            // them in the template breaks this step.
            Transform panelOfPopup = popup.txt_Desc.Transform.Parent;
            Rect consent = WindowPixels.Bounds(panelOfPopup.Find("Consent").GameObject, w, h);
            Rect refuse = WindowPixels.Bounds(panelOfPopup.Find("Refuse").GameObject, w, h);
            var green = WindowPixels.At(invite, w, (int)(consent.X + 10), (int)(consent.Y + 10));
            var red = WindowPixels.At(invite, w, (int)(refuse.X + 10), (int)(refuse.Y + 10));
            Assert.True(green.G > green.R + 60 && green.G > green.B + 60, "accept green " + green);
            Assert.True(red.R > red.G + 50 && red.R > red.B + 50, "refuse red " + red);
            Assert.True(WindowPixels.Changed(invite, noPopup, w, h, WindowPixels.Bounds(popup.txt_Name.GameObject, w, h)) > 50, "the inviter's name drawn");
            popup.Destroy();
            host.RunFrame();
        }
        finally
        {
            // Also reached when an assertion fails halfway through a drag or click, so neither a
            // held mouse nor this chat manager carries over to the next test in the shared window.
            // It runs before the client is disposed.
            window.Backend.ReleaseMouse();
            ChatManager.Single = null;
        }
    }
}
