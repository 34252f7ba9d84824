using Engine;
using Engine.UI;
using Home;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>
/// A long chat history in the window: rows well outside the scrolled view are only placed, and
/// scrolling to them lays them out and shows them as rows in view are shown.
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

    [Fact]
    public void Rows_far_outside_the_view_are_skipped_and_scrolling_to_them_lays_them_out_where_they_belong()
    {
        // Lines of two heights, the first a long one that wraps, so a row's place depends on the heights before it.
        for (int i = 0; i < LINES; i++)
        {
            string text = (i % 4 == 0 ? new string('w', 90) + " " : "") + "line " + i.ToString("00");
            ChatManager.Single.WorldChatList.Add(new ChatInfo { type = 1, PlayerID = "p-" + i, Name = "P" + i, Content = text, HeadIcon = "1", initialTime = DateTime.UtcNow });
        }
        ChatUIPanel panel = ChatUIPanel.Open(1);
        rig.Host.Frames(1);
        rig.Host.Frames(LINES);
        Assert.False(panel.isFilling);
        rig.Host.Frames(1);
        var rows = panel.obj_ChatParent.Transform.Children.Select(t => t.GameObject.GetComponent<ChatElsePlayerUIItem>()).ToList();
        Assert.Equal(LINES, rows.Count);
        var view = panel.scroll_Chat.Viewport;
        var (viewTop, viewBottom) = Span(view);
        float margin = (viewBottom - viewTop) * 0.5f;

        // Scrolled to the newest line: exactly the rows more than half a view above it are skipped.
        var skipped = rows.Select(r => RectTransform.Of(r.GameObject).OutOfView).ToList();
        var far = rows.Select(r => Span(RectTransform.Of(r.GameObject)).bottom < viewTop - margin).ToList();
        Assert.Equal(far, skipped);
        Assert.True(skipped[0], "the oldest row is far above the view");
        Assert.Contains(false, skipped);
        Assert.False(skipped[^1], "the newest row is in view");

        // The scroll range still spans every row at its own height.
        float spacing = panel.obj_ChatParent.GetComponent<VerticalLayoutGroup>().Spacing;
        Assert.Equal(rows.Sum(r => r.height) + spacing * (LINES - 1), RectTransform.Of(panel.obj_ChatParent).Rect.Height, 0.5f);

        // Scrolled to the oldest line: it sits at the top of the view, laid out as the newest was.
        var newest = rows[^4];
        var (newestTop, _) = Span(RectTransform.Of(newest.GameObject));
        float newestText = Span(newest.txt_Desc.RectTransform).top - newestTop;
        float newestName = Span(newest.txt_Name.RectTransform).top - newestTop;
        panel.scroll_Chat.verticalNormalizedPosition = 1f;
        rig.Host.Frames(1);
        var oldest = rows[0];
        var oldestRow = RectTransform.Of(oldest.GameObject);
        Assert.False(oldestRow.OutOfView);
        Assert.Equal(viewTop, Span(oldestRow).top, 0.5f);
        Assert.Equal(newest.height, oldest.height);
        Assert.Equal(newestText, Span(oldest.txt_Desc.RectTransform).top - viewTop, 0.5f);
        Assert.Equal(newestName, Span(oldest.txt_Name.RectTransform).top - viewTop, 0.5f);
        Assert.Equal(Span(oldest.retran_Bg).bottom, Span(oldestRow).bottom, 0.5f);
        Assert.True(RectTransform.Of(rows[^1].GameObject).OutOfView, "the newest row is far below the view now");
    }
}
