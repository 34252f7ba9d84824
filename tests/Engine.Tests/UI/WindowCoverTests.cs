using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// What lies under an opaque full-window image is not drawn, and the image's own fill is the window's
/// clear; anything less opaque, smaller, faded, masked or turned hides nothing.
/// </summary>
public class WindowCoverTests
{
    private static readonly Color32 Backdrop = new(200, 0, 0);
    private static readonly Color32 Before = new(0, 0, 200);
    private static readonly Color32 After = new(0, 200, 0);
    private static readonly Color32 ClearColour = new(1, 2, 3);

    /// <summary>Records the colours that reach the window in order; a clear as "clear:" and its colour.</summary>
    private sealed class ColourRecorder : IRenderer
    {
        public readonly List<(bool Clear, Color32 Colour)> Drawn = new();
        public int Width => 1136;
        public int Height => 640;
        public IGlyphSource Glyphs { get; } = new HeadlessGlyphs();
        public void Clear(Color32 color) => Drawn.Add((true, color));
        public void FillRect(float x, float y, float width, float height, Color32 color) => Drawn.Add((false, color));
        public void DrawText(string text, float x, float y, float size, Color32 color) { }
        public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color) => Drawn.Add((false, color with { A = 255 }));
        public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color) => Drawn.Add((false, color));
        public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color) { }
        public void SetGrey(bool grey) { }
        public void PushClip(float x, float y, float width, float height) { }
        public void PopClip() { }
        public void BeginRenderTexture(RenderTexture target, Color32 clear) { }
        public void EndRenderTexture() { }
    }

    public enum Cover
    {
        Opaque,
        Translucent,
        Faded,
        Masked,
        Rotated,
        Smaller,
        Hidden,
    }

    public static TheoryData<Cover, bool, string> Cases => new()
    {
        // the cover, whether a full-window backdrop root comes before the canvas, the colours drawn in order
        { Cover.Opaque, true, "clear:cover after" },
        { Cover.Opaque, false, "clear:cover after" },
        { Cover.Translucent, true, "clear:backdrop before cover after" },
        { Cover.Translucent, false, "clear:clear before cover after" },
        { Cover.Faded, true, "clear:backdrop before cover after" },
        { Cover.Masked, true, "clear:backdrop before cover after" },
        { Cover.Rotated, true, "clear:backdrop before cover after" },
        { Cover.Smaller, false, "clear:clear before cover after" },
        { Cover.Hidden, false, "clear:clear before after" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DrawingStartsAtTheLastThingThatCoversTheWindow(Cover kind, bool backdrop, string expected)
    {
        using var ui = new UIKit();
        var coverColour = new Color32(90, 90, 90);
        if (backdrop)
        {
            var root = new GameObject("Backdrop", ui.World);
            var fill = root.AddComponent<SolidRect>();
            fill.FillWindow = true;
            fill.Color = Backdrop;
            root.Transform.SetAsFirstSibling();
        }
        ui.Widget<Image>("before").Color = Before;
        var holder = ui.Node("holder", size: new Vector2(1136, 640));
        if (kind == Cover.Faded)
            holder.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        if (kind == Cover.Masked)
            holder.GameObject.AddComponent<RectMask2D>();
        var cover = ui.Node("cover", holder.Transform);
        cover.Stretch(kind == Cover.Smaller ? 10 : 0);
        if (kind == Cover.Rotated)
            cover.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        var image = cover.GameObject.AddComponent<Image>();
        image.Color = kind == Cover.Translucent ? coverColour with { A = 254 } : coverColour;
        if (kind == Cover.Hidden)
            cover.GameObject.SetActive(false);
        ui.Widget<Image>("after").Color = After;

        var recorder = new ColourRecorder();
        // Twice: the second frame must not reuse a stale layout or cover.
        for (int frame = 0; frame < 2; frame++)
        {
            recorder.Drawn.Clear();
            WorldDrawer.Draw(ui.World, recorder, ClearColour);
            var names = recorder.Drawn.Select(d => (d.Clear ? "clear:" : "") + (
                d.Colour == ClearColour ? "clear" : d.Colour == Backdrop ? "backdrop" : d.Colour == Before ? "before" : d.Colour == After ? "after" : d.Colour == coverColour ? "cover" : d.Colour.ToString()));
            Assert.Equal(expected, string.Join(" ", names));
        }
    }
}
