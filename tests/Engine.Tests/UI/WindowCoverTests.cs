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

    /// <summary>Keeps the window pixels it was last told are covered later, and what each field drawing saw.</summary>
    private sealed class CoverListener : IRenderer
    {
        public PixelRect[] Told = Array.Empty<PixelRect>();
        public bool UsesCoveredLater { get; set; } = true;
        public int Width => 1136;
        public int Height => 640;
        public IGlyphSource Glyphs { get; } = new HeadlessGlyphs();
        public void CoveredLater(ReadOnlySpan<PixelRect> rects) => Told = rects.ToArray();
        public void Clear(Color32 color) { }
        public void FillRect(float x, float y, float width, float height, Color32 color) { }
        public void DrawText(string text, float x, float y, float size, Color32 color) { }
        public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color) { }
        public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color) { }
        public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color) { }
        public void SetGrey(bool grey) { }
        public void PushClip(float x, float y, float width, float height) { }
        public void PopClip() { }
        public void BeginRenderTexture(RenderTexture target, Color32 clear) { }
        public void EndRenderTexture() { }
    }

    /// <summary>A root drawn in the main pass that notes what it was told is covered after it.</summary>
    private sealed class Field : Component, IDrawable
    {
        public string Saw;

        public void Draw(IRenderer renderer) =>
            Saw = string.Join(" ", ((CoverListener)renderer).Told.Select(r => $"{r.X0},{r.Y0}-{r.X1},{r.Y1}"));
    }

    public enum Fill
    {
        Opaque,
        HalfPixels,
        Translucent,
        Picture,
        Grey,
        Filled,
        Faded,
        Masked,
        Rotated,
        Hidden,
        OutsideTheWindow,
        CanvasFirst,
        TwoFills,
        NotUsedByTheRenderer,
    }

    public static TheoryData<Fill, string> CoverCases => new()
    {
        // the screen's 100 x 100 fill, what the field drawn before it hears (pixels from, up to)
        { Fill.Opaque, "518,270-618,370" },
        // Only the pixels wholly inside: the fill's half-covered edges stay the field's.
        { Fill.HalfPixels, "519,270-618,369" },
        { Fill.Translucent, "" },
        { Fill.Picture, "" },
        { Fill.Grey, "" },
        { Fill.Filled, "" },
        { Fill.Faded, "" },
        { Fill.Masked, "" },
        { Fill.Rotated, "" },
        { Fill.Hidden, "" },
        { Fill.OutsideTheWindow, "1086,270-1136,370" },
        // A screen drawn before the field covers nothing of it.
        { Fill.CanvasFirst, "" },
        // Of a screen's fills only its largest is told: the renderer uses no other.
        { Fill.TwoFills, "468,220-668,420" },
        // A renderer that leaves nothing out is told nothing (and nothing is worked out for it).
        { Fill.NotUsedByTheRenderer, "" },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void WhatAScreenSurelyPaintsOpaqueIsToldToWhatIsDrawnBeforeItAndNothingElse(Fill kind, string expected)
    {
        using var ui = new UIKit();
        var fieldRoot = new GameObject("Field", ui.World);
        var field = fieldRoot.AddComponent<Field>();
        var after = new GameObject("After", ui.World).AddComponent<Field>();
        if (kind != Fill.CanvasFirst)
            fieldRoot.Transform.SetAsFirstSibling();
        var holder = ui.Node("holder", size: new Vector2(1136, 640));
        if (kind == Fill.Faded)
            holder.GameObject.AddComponent<CanvasGroup>().Alpha = 0.99f;
        if (kind == Fill.Masked)
            holder.GameObject.AddComponent<RectMask2D>();
        var position = kind switch
        {
            Fill.HalfPixels => new Vector2(0.5f, 0.25f),
            Fill.OutsideTheWindow => new Vector2(568f, 0f),
            _ => Vector2.Zero,
        };
        var node = ui.Node("fill", holder.Transform, position: position);
        if (kind == Fill.Rotated)
            node.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        var image = node.GameObject.AddComponent<Image>();
        image.Color = kind == Fill.Translucent ? new Color32(90, 90, 90, 254) : new Color32(90, 90, 90);
        if (kind == Fill.Picture)
            image.Sprite = new Sprite("picture", new ImageTexture("picture.png", 8, 8), 0, 0, 8, 8);
        image.Grey = kind == Fill.Grey;
        if (kind == Fill.Filled)
            image.Type = Image.ImageType.Filled;
        if (kind == Fill.Hidden)
            node.GameObject.SetActive(false);
        if (kind == Fill.TwoFills)
            ui.Node("larger", holder.Transform, size: new Vector2(200, 200)).GameObject.AddComponent<Image>().Color = new Color32(90, 90, 90);

        var listener = new CoverListener { UsesCoveredLater = kind != Fill.NotUsedByTheRenderer };
        // Twice: the second frame must not reuse a stale layout; and nothing is left told after the frame.
        for (int frame = 0; frame < 2; frame++)
        {
            field.Saw = after.Saw = null;
            WorldDrawer.Draw(ui.World, listener, ClearColour);
            Assert.Equal(expected, field.Saw);
            Assert.Equal("", after.Saw);
            Assert.Empty(listener.Told);
        }
    }
}
