/*
 * Checks the fills, slicing, clipping, grey look and sprite loading of images by drawing a canvas
 * into CountingRenderer, which keeps the shapes it is handed instead of painting them. A test
 * makes an image, sets it up, calls Draw and reads the counts or corners back; each Draw uses a
 * new renderer, so the counts start from zero. The sprite tests write small pictures into
 * temporary folders and point the UI or a SpriteLibrary at them.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Counts what reaches the renderer so images can be checked without GL.</summary>
internal sealed class CountingRenderer : IRenderer
{
    public int Quads;
    public int Triangles;
    public List<(Vector2 A, Vector2 B, Vector2 C)> TriangleList = new();
    /// <summary>
    /// Each entry holds the four corners at 0 to 3, then the smallest and largest texture
    /// coordinates at 4 and 5. Corner 2 lies opposite corner 0, so their difference is the size of
    /// an upright quad.
    /// </summary>
    public List<Vector2[]> QuadList = new();
    public int Clips;
    /// <summary>
    /// Holds the last SetGrey value, so a quad counts as grey by when it is drawn; DrawQuad has no
    /// argument for it.
    /// </summary>
    public bool GreyOn;
    public int GreyQuads;

    public int Width => 1136;
    public int Height => 640;
    public IGlyphSource Glyphs { get; } = new HeadlessGlyphs();
    /// <summary>
    /// Clears, fills, text and glyphs leave no trace here, so the counts cover quads and triangles
    /// alone.
    /// </summary>
    public void Clear(Color32 color) { }
    public void FillRect(float x, float y, float width, float height, Color32 color) { }
    public void DrawText(string text, float x, float y, float size, Color32 color) { }

    public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        Quads++;
        if (GreyOn)
            GreyQuads++;
        QuadList.Add([p0, p1, p2, p3, uvMin, uvMax]);
    }

    public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        Triangles++;
        TriangleList.Add((a, b, c));
    }

    public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color) { }
    public void SetGrey(bool grey) => GreyOn = grey;
    /// <summary>
    /// Counts the clips opened, not how deep they nest: PopClip takes nothing off.
    /// </summary>
    public void PushClip(float x, float y, float width, float height) => Clips++;
    public void PopClip() { }
    public void BeginRenderTexture(RenderTexture target, Color32 clear) => target.RenderCount++;
    public void EndRenderTexture() { }

    /// <summary>
    /// Half the absolute cross product of two edges, so the winding does not matter: (0, 0), (50,
    /// 0), (0, 50) gives 2500 / 2 = 1250.
    /// </summary>
    public static float Area((Vector2 A, Vector2 B, Vector2 C) t) =>
        MathF.Abs((t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.C.X - t.A.X) * (t.B.Y - t.A.Y)) / 2;
}

public class ImageTests
{
    private static Image Make(UIKit ui, Vector2 size)
    {
        var img = ui.Widget<Image>("img", size: size);
        return img;
    }

    private static CountingRenderer Draw(UIKit ui)
    {
        var r = new CountingRenderer();
        ui.Canvas.Draw(r);
        return r;
    }

    [Theory]
    [InlineData(0.25f, 0, 2500f)]
    [InlineData(0.5f, 0, 5000f)]
    [InlineData(0.625f, 2, 6250f)]
    [InlineData(1f, 1, 10000f)]
    public void RadialFillCoversThatShareOfTheRectangle(float amount, int origin, float area)
    {
        // The rows use whole eighths of a turn, where the share of the angle equals the share of
        // the area: from the middle of an edge to a corner is 45 degrees and 50 x 50 / 2 = 1250,
        // so five eighths give 6250. A tenth of a turn would not do: 36 degrees cover about 908,
        // not 1000.
        using var ui = new UIKit();
        var img = Make(ui, new Vector2(100, 100));
        img.Type = Image.ImageType.Filled;
        img.Method = Image.FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var r = Draw(ui);
        Assert.Equal(area, r.TriangleList.Sum(CountingRenderer.Area), 1);
    }

    [Fact]
    public void RadialFillClockwiseFromTheBottomStartsOnTheLeftHalf()
    {
        using var ui = new UIKit();
        var img = Make(ui, new Vector2(100, 100));
        img.Type = Image.ImageType.Filled;
        img.Method = Image.FillMethod.Radial360;
        // A quarter turn, with origin and direction left at their defaults.
        img.FillAmount = 0.25f;
        var r = Draw(ui);
        // Clockwise on screen from the bottom centre sweeps to the left edge.
        Assert.All(r.TriangleList, t => Assert.True(t.A.X <= 568.01f && t.B.X <= 568.01f && t.C.X <= 568.01f));
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 518f, 320f - 50, 30f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f, 588f, 270f, 30f, 100f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.4f, 518f, 330f, 100f, 40f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.4f, 518f, 270f, 100f, 40f)]
    public void StraightFillsShrinkFromTheirOrigin(Image.FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        // The image spans x 518 to 618 and y 270 to 370, with y growing downward. Origin 0 is the
        // left or bottom edge, 1 the right or top: 0.3 from the right starts at 618 - 30 = 588,
        // and 0.4 from the bottom at 370 - 40 = 330.
        using var ui = new UIKit();
        var img = Make(ui, new Vector2(100, 100));
        img.Type = Image.ImageType.Filled;
        img.Method = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // Single throws unless there is exactly one quad, so a straight fill has to stay in one
        // piece.
        var q = Draw(ui).QuadList.Single();
        Assert.Equal(x, q[0].X, 2);
        Assert.Equal(y, q[0].Y, 2);
        Assert.Equal(w, q[2].X - q[0].X, 2);
        Assert.Equal(h, q[2].Y - q[0].Y, 2);
    }

    [Fact]
    public void SpritesLoadByPathAndMissingOnesWarnOncePerPath()
    {
        using var content = new TempFolder();
        PngWriter.Write(Path.Combine(content.Path, "Art", "frame.png"), 40, 20, (x, y) => (255, 255, 255, 255));
        File.WriteAllText(Path.Combine(content.Path, "Art", "frame.png.json"), """{ "border": [5, 5, 5, 5] }""");
        using var ui = new UIKit(content.Path);
        var img = Make(ui, new Vector2(10, 10));
        // The path is relative to the content folder and goes without its extension.
        img.SpritePath = "Art/frame";
        Assert.False(img.Sprite.IsPlaceholder);
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), img.RectTransform.SizeDelta);
        img.Type = Image.ImageType.Sliced;
        img.RectTransform.SizeDelta = new Vector2(200, 100);
        // Borders on all four sides cut the picture into three columns by three rows.
        Assert.Equal(9, Draw(ui).Quads);

        // A fresh name cannot have been warned about before, and searching the log for it leaves
        // out unrelated lines.
        string missing = "Art/nothing-" + Guid.NewGuid().ToString("N");
        using var log = PlatformLog.Capture();
        var other = ui.Widget<Image>("other");
        other.SpritePath = missing;
        var third = ui.Widget<Image>("third");
        third.SpritePath = missing;
        Assert.True(other.Sprite.IsPlaceholder);
        Assert.Equal(1, log.Lines.Count(l => l.Line.Contains(missing)));
        Assert.Equal(LogLevel.Warning, log.Lines.First(l => l.Line.Contains(missing)).Level);
        Assert.Equal(9 + 2, Draw(ui).Quads); // the placeholders still draw
        Assert.Null(UIResources.Of(ui.World).Sprites.TryLoad("../outside"));
    }

    // Rows name pictures that are not shipped, and screens ask for them at every refresh.
    [Theory]
    [InlineData("Art/nothing")]
    [InlineData("Art/nothing.png")]
    [InlineData("../outside")]
    public void AMissingPictureAskedForAgainBuildsNothingAndIsFoundOnceAFolderHasIt(string path)
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        PngWriter.Write(Path.Combine(second.Path, "Art", "nothing.png"), 4, 4, (x, y) => (255, 255, 255, 255));
        string root = first.Path;
        // The library asks for its root through the delegate, so assigning root later moves the
        // search to another folder without a new library.
        var sprites = new SpriteLibrary(() => root);
        // The first miss comes before the measuring, so what it allocates is not counted; the
        // repeats after it must allocate nothing.
        Assert.Null(sprites.TryLoad(path));
        int found = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            if (sprites.TryLoad(path) != null)
                found++;
        }
        // Read before the asserts, so that nothing they allocate is counted.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, found);
        Assert.Equal(0, made);
        root = second.Path;
        // Both spellings of the picture now lead to the file, so a remembered miss must not
        // outlast a change of root. The path that climbs out of the folder still gives null.
        Assert.Equal(!path.StartsWith("..", StringComparison.Ordinal), sprites.TryLoad(path) != null);
        Assert.Equal(0, sprites.WarningCount);
    }

    [Fact]
    public void GreyLookAndGroupAlphaReachTheRenderer()
    {
        using var ui = new UIKit();
        var img = Make(ui, new Vector2(50, 50));
        img.Grey = true;
        Assert.Equal(1, Draw(ui).GreyQuads);
        var group = img.GameObject.AddComponent<CanvasGroup>();
        // An alpha of 0 drops the quad altogether instead of drawing it transparent.
        group.Alpha = 0;
        Assert.Equal(0, Draw(ui).Quads);
    }

    [Fact]
    public void MasksClipTheirChildren()
    {
        using var ui = new UIKit();
        var view = Make(ui, new Vector2(50, 50));
        view.GameObject.AddComponent<RectMask2D>();
        // The child spans x 318 to 818 but the mask just 543 to 593. The point at x 768 is
        // therefore on the child and outside the mask, and a null there shows that clipping counts
        // in hit tests too.
        var child = ui.Widget<Image>("child", view.Transform, size: new Vector2(500, 50));
        ui.Frame();
        Assert.Equal(1, Draw(ui).Clips);
        Assert.Same(child.GameObject, EventSystem.Raycast(ui.World, new Vector2(568, 320)));
        Assert.Null(EventSystem.Raycast(ui.World, new Vector2(568 + 200, 320))); // the child is clipped there
        _ = child;
    }
}
