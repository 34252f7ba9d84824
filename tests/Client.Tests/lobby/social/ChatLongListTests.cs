using Engine;
using Engine.UI;
using Home;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>
/// A long chat history in the window: only the rows near the view exist, each shows its own entry at
/// that entry's place whatever row it was before, the list keeps at most the manager's cap, and the
/// newest row is in full view as soon as it is shown.
/// </summary>
public sealed class ChatLongListTests : IDisposable
{
    private const int LINES = 60;
    private readonly Rig rig;

    public ChatLongListTests()
    {
        ChatManager.Single = new ChatManager();
        ChatRules.modeRows = ChatRulesTests.ShippedModes;
        rig = new Rig();
    }

    public void Dispose()
    {
        rig.Dispose();
        ChatRules.modeRows = null;
        ChatManager.Single = null;
    }

    private static (float top, float bottom) Span(RectTransform rt)
    {
        rt.GetScreenBounds(out _, out float y, out _, out float h);
        return (y, y + h);
    }

    /// <summary>Lines of several heights and kinds: a long one that wraps every fourth, an invitation every seventh, own lines every fifth.</summary>
    private static ChatInfo Line(int i)
    {
        string text = (i % 4 == 0 ? new string('w', 90) + " " : "") + "line " + i.ToString("00");
        return new ChatInfo
        {
            type = 1, PlayerID = i % 5 == 0 ? "p-me" : "p-" + i, Name = "P" + i, Content = text, HeadIcon = i % 3 == 0 ? "" : "1",
            initialTime = DateTime.UtcNow, isInvite = i % 7 == 0, Cup = i, TeamNum = 1, ModeId = 2,
        };
    }

    private ChatUIPanel OpenFilled(int lines)
    {
        for (int i = 0; i < lines; i++)
            ChatManager.Single.WorldChatList.Add(Line(i));
        ChatUIPanel panel = ChatUIPanel.Open(1);
        rig.Host.Frames(1);
        rig.Host.Frames(ChatManager.Single.WorldChatList.Count + 1);
        Assert.False(panel.isFilling);
        return panel;
    }

    /// <summary>Each shown row shows the entry of its place, at that place, with what a fresh row would show.</summary>
    private static void AssertRowsShowTheirEntries(ChatUIPanel panel)
    {
        var list = panel.Lines;
        var (contentTop, _) = Span(RectTransform.Of(panel.obj_ChatParent));
        int shown = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var row = list.RowAt(i);
            if (row == null)
                continue;
            shown++;
            var entry = (ChatInfo)list.EntryAt(i);
            Assert.True(row.GameObject.ActiveSelf);
            Assert.Equal(contentTop + list.TopAt(i), Span(RectTransform.Of(row.GameObject)).top, 0.5f);
            switch (row)
            {
                case ChatLineItem line:
                    Assert.Same(entry, line.info);
                    Assert.Equal(entry.PlayerID == "p-me", line is ChatOneselfUIItem);
                    Assert.Equal(ChatText.Plain(entry.Content), line.txt_Desc.text);
                    Assert.Equal(line.height, list.HeightAt(i));
                    Assert.Equal(Span(line.retran_Bg).bottom, Span(RectTransform.Of(line.GameObject)).bottom, 0.5f);
                    // A head-less line is grey, any other white, whichever line the row showed before.
                    Assert.Equal(entry.HeadIcon == "" ? new Color32(90, 110, 140) : Color32.White, line.img_Icon.Color);
                    break;
                case FormTeamItem card:
                    Assert.Same(entry, card.info);
                    Assert.True(entry.isInvite);
                    Assert.Equal(entry.Cup.ToString(), card.txt_Cup.text);
                    break;
                default:
                    Assert.Fail("unexpected row " + row.GetType().Name);
                    break;
            }
        }
        Assert.True(shown > 0);
    }

    [Fact]
    public void Only_rows_near_the_view_exist_and_each_shows_its_own_entry_at_its_place_as_the_list_scrolls()
    {
        ChatUIPanel panel = OpenFilled(LINES);
        var list = panel.Lines;
        Assert.Equal(LINES, list.Count);
        var (viewTop, viewBottom) = Span(panel.scroll_Chat.Viewport);

        // Scrolled to the newest line at once: its row ends at the view's bottom.
        Assert.True(list.isPinned);
        Assert.NotNull(list.RowAt(LINES - 1));
        Assert.Equal(viewBottom, Span(RectTransform.Of(list.RowAt(LINES - 1).GameObject)).bottom, 0.5f);
        Assert.Null(list.RowAt(0));
        AssertRowsShowTheirEntries(panel);

        // The scroll range spans every entry at its own height.
        float sum = Enumerable.Range(0, LINES).Sum(i => list.HeightAt(i)) + ChatUIPanel.LINE_SPACING * (LINES - 1);
        Assert.Equal(sum, RectTransform.Of(panel.obj_ChatParent).Rect.Height, 0.5f);

        // Scrolling through the whole list in steps shows every entry in turn, on few rows made once.
        int made = list.rowsMade;
        var seen = Enumerable.Range(0, LINES).Where(i => list.RowAt(i) != null).ToHashSet();
        for (float at = 0.05f; at <= 1.0001f; at += 0.05f)
        {
            panel.scroll_Chat.verticalNormalizedPosition = at;
            rig.Host.Frames(1);
            Assert.False(list.isPinned, "the user's scroll unpins the list");
            AssertRowsShowTheirEntries(panel);
            for (int i = 0; i < LINES; i++)
            {
                if (list.RowAt(i) != null)
                    seen.Add(i);
            }
        }
        Assert.Equal(LINES, seen.Count);
        Assert.True(list.rowsMade <= made + 6, "rows are reused, not made anew: " + made + " then " + list.rowsMade);
        int rows = panel.obj_ChatParent.Transform.ChildCount;
        Assert.True(rows < LINES / 2, rows + " rows for " + LINES + " lines");

        // At the top: the oldest line at the view's top, the newest has no row.
        panel.scroll_Chat.verticalNormalizedPosition = 1f;
        rig.Host.Frames(1);
        Assert.NotNull(list.RowAt(0));
        Assert.Equal(viewTop, Span(RectTransform.Of(list.RowAt(0).GameObject)).top, 0.5f);
        Assert.Null(list.RowAt(LINES - 1));

        // A line arriving brings the view back to the newest line, in full.
        ChatManager.Single.AddChatEvent(Line(1001));
        rig.Host.Frames(1);
        Assert.True(list.isPinned);
        Assert.Null(list.RowAt(0));
        Assert.Equal(viewBottom, Span(RectTransform.Of(list.RowAt(LINES).GameObject)).bottom, 0.5f);
        AssertRowsShowTheirEntries(panel);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("a long line that wraps onto several lines of the bubble: wwwwwwwwwwwww wwwwwwwwwwwwwwwwww wwwwwwwwwwwwwwwww wwwwwwwwwwwwwwwwwwwww wwwwwwwwwwwwwwwwwwwwwwwww")]
    [InlineData("换行的中文消息，很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长")]
    public void A_line_arriving_at_the_bottom_is_in_full_view_in_the_first_frame_it_is_drawn(string text)
    {
        // Own lines only, so the arriving line is the first row of its kind: made now, never placed.
        for (int i = 0; i < 20; i++)
            ChatManager.Single.WorldChatList.Add(new ChatInfo { type = 1, PlayerID = "p-me", Name = "Me", Content = "mine " + i, HeadIcon = "1", initialTime = DateTime.UtcNow });
        ChatUIPanel panel = OpenFilled(0);
        var list = panel.Lines;
        ChatManager.Single.AddChatEvent(new ChatInfo { type = 1, PlayerID = "p-x", Name = "X", Content = text, HeadIcon = "1", initialTime = DateTime.UtcNow });
        rig.Host.Frames(1);
        var newest = (ChatLineItem)list.RowAt(list.Count - 1);
        Assert.Equal(text, newest.txt_Desc.text);
        Assert.Equal((int)MathF.Floor(newest.txt_Desc.preferredHeight) + 92, newest.height);
        var (_, viewBottom) = Span(panel.scroll_Chat.Viewport);
        Assert.Equal(viewBottom, Span(RectTransform.Of(newest.GameObject)).bottom, 0.5f);
        Assert.Equal(viewBottom, Span(newest.retran_Bg).bottom, 0.5f);
    }

    [Fact]
    public void The_list_keeps_the_managers_cap_of_lines_dropping_the_oldest()
    {
        ChatManager.Single.MaxChatCount = 10;
        ChatUIPanel panel = OpenFilled(0);
        for (int i = 0; i < 15; i++)
            ChatManager.Single.AddChatEvent(Line(i));
        rig.Host.Frames(1);
        var list = panel.Lines;
        Assert.Equal(10, list.Count);
        Assert.Equal(Enumerable.Range(5, 10).Select(i => Line(i).Content), Enumerable.Range(0, 10).Select(i => ((ChatInfo)list.EntryAt(i)).Content));
        Assert.Equal(0f, list.TopAt(0));
        AssertRowsShowTheirEntries(panel);
    }

    [Fact]
    public void A_clan_notice_body_shows_on_the_row_its_table_names_and_a_body_named_without_a_row_is_left_out()
    {
        rig.Player.unionId = "u-1";
        var shown = new List<UnionSystemInfo>();
        var before = ChatUIPanel.ClanRows[typeof(UnionAddSystemMsg)];
        ChatUIPanel.ClanRows[typeof(UnionAddSystemMsg)] = ReusedRowList.RowKind.Of<ChatSystemUIItem, UnionSystemInfo>(ChatUIPanel.SYSTEM_LINE_PATH, (row, n) =>
        {
            shown.Add(n);
            row.txt_Desc.text = "asks to join";
        });
        try
        {
            var chat = ChatManager.Single;
            chat.unionSystemInfos.Add(ChatManager.ReadUnionNotice("{\"id\":\"a\",\"type\":1,\"time\":1,\"sysMsg\":{\"playerId\":\"p-2\",\"playerName\":\"Bo\",\"addText\":\"hi\"}}", out _));
            chat.unionSystemInfos.Add(ChatManager.ReadUnionNotice("{\"id\":\"b\",\"type\":2,\"time\":1,\"sysMsg\":{\"playerId\":\"p-3\",\"playerName\":\"Cy\"}}", out _));
            ChatUIPanel panel = ChatUIPanel.Open(3);
            rig.Host.Frames(4);
            Assert.Equal(2, panel.Lines.Count);
            var rows = panel.shownRows.Cast<ChatSystemUIItem>().ToList();
            Assert.Equal("asks to join", rows[0].txt_Desc.text);
            Assert.Contains(shown, n => n.id == "a");
            Assert.Contains("Cy", rows[1].txt_Desc.text);

            ChatUIPanel.ClanRows[typeof(UnionAddSystemMsg)] = null;
            panel.OnClickClose();
            rig.Host.Frames(1);
            panel = ChatUIPanel.Open(3);
            rig.Host.Frames(4);
            Assert.Equal(1, panel.Lines.Count);
            Assert.Contains("Cy", panel.shownRows.Cast<ChatSystemUIItem>().Single().txt_Desc.text);
        }
        finally
        {
            ChatUIPanel.ClanRows[typeof(UnionAddSystemMsg)] = before;
        }
    }
}
