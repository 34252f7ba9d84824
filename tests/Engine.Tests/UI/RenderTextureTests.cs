/*
 * Checks render textures from two sides: a camera that draws its subtree into a pooled texture for
 * a raw image, and a raw image that merges its texture with a plain backdrop into one composed
 * copy. The camera test follows a texture out of the pool, back on disabling and out again. The
 * composing test draws one world twice through DrawLog, changes at most one thing between the two
 * frames and compares the logged draws as text. AddComponentDeferred lets the camera be set up
 * before it is enabled.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RenderTextureTests
{
    [Fact]
    public void ACameraRendersItsSubtreeIntoAPooledTextureThatARawImageShows()
    {
        using var ui = new UIKit();
        var shown = ui.Widget<RawImage>("portrait", size: new Vector2(128, 128));
        var rig = new GameObject("ModelCamera", ui.World);
        // The camera takes its texture when it is enabled, so the size and the output have to be
        // set before that, which is what the deferred add is for.
        var cam = rig.AddComponentDeferred<TextureCamera>(c =>
        {
            c.Width = 128;
            c.Height = 64;
            c.Output = shown;
        });
        var model = ui.Node("model", rig.Transform, size: new Vector2(40, 40));
        model.GameObject.AddComponent<Image>();
        var pool = UIResources.Of(ui.World).RenderTextures;

        // This counter is passed to the explicit Draw alone, so its quad count leaves out whatever
        // ui.Frame() drew, while RenderCount on the texture takes in both passes.
        var counter = new CountingRenderer();
        ui.Frame();
        var tex = cam.TargetTexture;
        Assert.NotNull(tex);
        Assert.Same(tex, shown.Texture);
        Assert.Equal((128, 64), (tex.Width, tex.Height));
        WorldDrawer.Draw(ui.World, counter);
        Assert.True(tex.RenderCount >= 2);
        // The model drew into the texture (one quad) and the raw image on screen (one more); the model's
        // node was placed against the texture: its centre is the texture's centre.
        Assert.Equal(2, counter.Quads);
        // A 40 by 40 node centred in a 128 by 64 texture starts at (128 - 40) / 2 = 44 and (64 -
        // 40) / 2 = 12. Placed against the 1136 by 640 screen it would start at 548, 300 instead.
        model.GetScreenBounds(out float x, out float y, out _, out _);
        Assert.Equal((44f, 12f), (x, y));

        // Disabling the camera hands its texture back, and the raw image must let go of it at the
        // same moment, because the pool may give that texture to another user.
        rig.SetActive(false);
        Assert.Null(shown.Texture);
        Assert.True(tex.Released);
        Assert.Equal(1, pool.FreeCount);
        rig.SetActive(true);
        Assert.Same(tex, cam.TargetTexture); // the same texture comes back from the pool
        Assert.Equal(1, pool.CreatedCount);
        // The rig is active here, so destroying it has to release the texture as disabling did.
        // One free out of one created means nothing leaked.
        GameObject.DestroyImmediate(rig);
        Assert.Equal(1, pool.FreeCount);
    }

    [Fact]
    public void RawImagesSkipReleasedTextures()
    {
        using var ui = new UIKit();
        var pool = new RenderTexturePool();
        var shown = ui.Widget<RawImage>("raw");
        shown.Texture = pool.Get(32, 32);
        // The raw image keeps its reference to the released texture, so the zero quads below come
        // from the released state and not from a missing texture.
        pool.Release((RenderTexture)shown.Texture);
        var counter = new CountingRenderer();
        ui.Canvas.Draw(counter);
        Assert.Equal(0, counter.Quads);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Get(0, 10));
    }
}

internal static class DeferredAdd
{
    /// <summary>Adds a component set up before it is enabled (as a template would).</summary>
    public static T AddComponentDeferred<T>(this GameObject obj, Action<T> setup) where T : Component, new()
    {
        // On an active object AddComponent would enable the component before setup had run.
        // Putting back the earlier state, instead of plain true, keeps an object that was inactive
        // inactive.
        bool was = obj.ActiveSelf;
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        setup(c);
        obj.SetActive(was);
        return c;
    }
}

/// <summary>A render texture shown over a plain opaque backdrop: composed once where that is exact, both drawn otherwise.</summary>
public class ComposedPictureTests
{
    /// <summary>Logs what reaches the screen and the textures drawn into, by the names of the textures.</summary>
    private sealed class DrawLog : IRenderer
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Called at the time of each draw, so it can name textures that did not exist when the log
        /// was made.
        /// </summary>
        public Func<Texture, string> Name = _ => "?";
        public int Width => 1136;
        public int Height => 640;
        public IGlyphSource Glyphs { get; } = new HeadlessGlyphs();
        public void Clear(Color32 color) { }
        public void FillRect(float x, float y, float width, float height, Color32 color) { }
        public void DrawText(string text, float x, float y, float size, Color32 color) { }
        /// <summary>
        /// A draw without a texture is a plain fill and is logged by its colour, alpha included
        /// when it is not full. The first corner alone is written, which is enough to tell the
        /// position.
        /// </summary>
        public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color) =>
            Lines.Add((texture == null ? color.ToHtml() : Name(texture)) + $" at {p0.X},{p0.Y}");
        public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color) { }
        public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color) { }
        public void SetGrey(bool grey) { }
        public void PushClip(float x, float y, float width, float height) { }
        public void PopClip() { }
        public void BeginRenderTexture(RenderTexture target, Color32 clear)
        {
            // The renderer keeps the count that tells users of a texture that its content is new.
            // The PictureChanged case relies on it: a higher count makes the raw image compose
            // again.
            target.RenderCount++;
            Lines.Add("into " + Name(target) + " cleared " + clear.ToHtml() + (target.Opaque ? " (opaque)" : ""));
        }
        public void EndRenderTexture() => Lines.Add("back");
    }

    /// <summary>
    /// WholePixels is the plain case. The names ending in Changed or Later, and
    /// MovedOffWholePixels, take effect before the second frame; the others shape the layout from
    /// the start.
    /// </summary>
    public enum Under
    {
        WholePixels,
        HalfPixels,
        TintedPicture,
        PictureBackdrop,
        SomethingBetween,
        Faded,
        PictureChanged,
        BackdropChanged,
        Turned,
        TintedLater,
        MovedOffWholePixels,
        BackdropDroppedLater,
    }

    /// <summary>
    /// Nodes here are 100 by 100 unless sized, centred on 1136 by 640, so the first corner lies at
    /// (1136 - 100) / 2 = 518 and (640 - 100) / 2 = 270. Draws between "into" and "back" land in
    /// the texture and use its coordinates, hence the picture at 0,0.
    /// </summary>
    public static TheoryData<Under, string, string> ComposeCases => new()
    {
        // the case, the first frame's draws, the second frame's
        { Under.WholePixels, "into composed cleared #1E3020 (opaque) | picture at 0,0 | back | composed at 518,270", "composed at 518,270" },
        { Under.PictureChanged, "into composed cleared #1E3020 (opaque) | picture at 0,0 | back | composed at 518,270", "into composed cleared #1E3020 (opaque) | picture at 0,0 | back | composed at 518,270" },
        { Under.BackdropChanged, "into composed cleared #1E3020 (opaque) | picture at 0,0 | back | composed at 518,270", "into composed cleared #203040 (opaque) | picture at 0,0 | back | composed at 518,270" },
        // Composed on one frame's layout, not on the next: both drawn again from that frame on.
        { Under.TintedLater, "into composed cleared #1E3020 (opaque) | picture at 0,0 | back | composed at 518,270", "#1E3020 at 518,270 | picture at 518,270" },
        { Under.MovedOffWholePixels, "into composed cleared #1E3020 (opaque) | picture at 0,0 | back | composed at 518,270", "#1E3020 at 518.5,270 | picture at 518.5,270" },
        { Under.BackdropDroppedLater, "into composed cleared #1E3020 (opaque) | picture at 0,0 | back | composed at 518,270", "#1E3020 at 518,270 | picture at 518,270" },
        // Off whole pixels, or anything that would make the screen differ from the composed picture: both drawn.
        { Under.HalfPixels, "#1E3020 at 518.5,270 | picture at 518.5,270", "#1E3020 at 518.5,270 | picture at 518.5,270" },
        { Under.TintedPicture, "#1E3020 at 518,270 | picture at 518,270", "#1E3020 at 518,270 | picture at 518,270" },
        { Under.PictureBackdrop, "backdrop picture at 518,270 | picture at 518,270", "backdrop picture at 518,270 | picture at 518,270" },
        { Under.SomethingBetween, "#1E3020 at 518,270 | #FF0000 at 518,270 | picture at 518,270", "#1E3020 at 518,270 | #FF0000 at 518,270 | picture at 518,270" },
        { Under.Faded, "#1E302080 at 518,270 | picture at 518,270", "#1E302080 at 518,270 | picture at 518,270" },
        // A wide picture turned a quarter still falls on whole pixels, but its composed copy would be cut to the turned box.
        { Under.Turned, "#1E3020 at 538,370 | picture at 538,370", "#1E3020 at 538,370 | picture at 538,370" },
    };

    [Theory]
    [MemberData(nameof(ComposeCases))]
    public void APictureOnWholePixelsIsComposedOverItsBackdropOnceAndShownAloneUntilEitherChanges(Under kind, string first, string second)
    {
        using var ui = new UIKit();
        var holder = ui.Node("holder", position: kind == Under.HalfPixels ? new Vector2(0.5f, 0f) : Vector2.Zero);
        if (kind == Under.Faded)
            holder.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // A quarter turn about the centre 568,320 takes the first corner of a 100 by 60 box from
        // 50 left and 30 up to 30 left and 50 down, which is the 538,370 in the table.
        if (kind == Under.Turned)
            holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The box must not be square: a square turned a quarter covers the same pixels and would
        // not show the cut.
        var size = kind == Under.Turned ? new Vector2(100, 60) : (Vector2?)null;
        var back = ui.Widget<Image>("back", holder.Transform, size: size);
        back.Color = new Color32(0x1E, 0x30, 0x20);
        var backdropPicture = new Sprite("backdrop picture", new ImageTexture("back.png", 8, 8), 0, 0, 8, 8);
        if (kind == Under.PictureBackdrop)
            back.Sprite = backdropPicture;
        if (kind == Under.SomethingBetween)
            ui.Widget<Image>("between", holder.Transform).Color = new Color32(255, 0, 0);
        var shown = ui.Widget<RawImage>("picture", holder.Transform, size: size);
        var source = new RenderTexture(64, 64);
        shown.Texture = source;
        shown.Backdrop = back;
        if (kind == Under.TintedPicture)
            shown.Color = new Color32(200, 200, 200);
        var log = new DrawLog();
        // Composed is read anew at each call, because the composed texture is made during the
        // first draw, after this lambda is set.
        log.Name = t => t == source ? "picture" : t == backdropPicture.Texture ? "backdrop picture" : t == shown.Composed ? "composed" : "other";
        for (int frame = 0; frame < 2; frame++)
        {
            // Raising the count by hand stands for a redraw of the source, with no need to draw
            // into it.
            if (frame == 1 && kind == Under.PictureChanged)
                source.RenderCount++;
            if (frame == 1 && kind == Under.BackdropChanged)
                back.Color = new Color32(0x20, 0x30, 0x40);
            if (frame == 1 && kind == Under.TintedLater)
                shown.Color = new Color32(200, 200, 200);
            if (frame == 1 && kind == Under.MovedOffWholePixels)
                holder.AnchoredPosition = new Vector2(0.5f, 0f);
            if (frame == 1 && kind == Under.BackdropDroppedLater)
                shown.Backdrop = null;
            // The log is emptied but the widgets are kept, so the second frame shows what the raw
            // image remembers from the first: "composed at 518,270" alone means the copy was
            // reused.
            log.Lines.Clear();
            WorldDrawer.Draw(ui.World, log);
            Assert.Equal(frame == 0 ? first : second, string.Join(" | ", log.Lines));
        }
    }
}
