using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A mask that skips what lies more than half its view outside it: a scrolled column of 40 rows in a 300-high view.</summary>
public class MaskSkipOutsideTests
{
    private const int ROWS = 40;
    private const float ROW = 60;

    private static (RectTransform content, List<RectTransform> marks) Build(UIKit ui, bool skip)
    {
        var view = ui.Node("view", anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(300, 300));
        view.GameObject.AddComponent<RectMask2D>().SkipOutside = skip;
        var content = ui.Node("content", view.Transform, anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(300, 0));
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var marks = new List<RectTransform>();
        for (int i = 0; i < ROWS; i++)
        {
            var row = ui.Node("row" + i, content.Transform, size: new Vector2(300, ROW));
            row.GameObject.AddComponent<Image>().RaycastTarget = false;
            var mark = ui.Node("mark" + i, row.Transform, anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), position: new Vector2(10, -20), size: new Vector2(40, 20));
            mark.GameObject.AddComponent<Image>();
            marks.Add(mark);
        }
        return (content, marks);
    }

    private static int Drawn(UIKit ui)
    {
        var r = new CountingRenderer();
        ui.Canvas.Draw(r);
        return r.Quads;
    }

    [Theory]
    [InlineData(false, ROWS * 2, ROWS * 2)]
    // Rows 0 to 7, then 27 to 37, reach into the view or the half view around it: their back and mark.
    [InlineData(true, 8 * 2, 11 * 2)]
    public void Rows_well_outside_a_skipping_mask_are_not_drawn_and_scrolled_in_they_are_placed_drawn_and_hit(bool skip, int atTop, int atRow30)
    {
        using var ui = new UIKit();
        var (content, marks) = Build(ui, skip);
        Drawn(ui);
        Assert.Equal(atTop, Drawn(ui));
        Assert.Equal(ROWS * ROW, content.Rect.Height);
        Assert.Equal(skip, RectTransform.Of(marks[20].Transform.Parent.GameObject).OutOfView);

        // Scrolled to row 30: it is laid out at the top of the view, as row 0 was.
        content.AnchoredPosition = new Vector2(0, 30 * ROW);
        Assert.Equal(atRow30, Drawn(ui));
        marks[30].GetScreenBounds(out float x, out float y, out float w, out float h);
        Assert.Equal((10f, 20f, 40f, 20f), (x, y, w, h));
        Assert.Same(marks[30].GameObject, EventSystem.Raycast(ui.World, new Vector2(x + 5, y + 5)));
        Assert.Equal(skip, RectTransform.Of(marks[0].Transform.Parent.GameObject).OutOfView);
    }
}
