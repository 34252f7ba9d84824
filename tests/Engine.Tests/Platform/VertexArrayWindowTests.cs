using System.Numerics;
using Raylib_cs;

namespace Engine.Tests.Platform;

/// <summary>
/// Quads written into the renderer's own vertex array and drawn a run of one texture at a time give
/// the very pixels that handing each corner to rlgl gives: colours, pictures, glyphs, clips, grey,
/// a render texture's pass, the ground's projected pass, and more quads and groups than one buffer holds.
/// </summary>
[Collection("Window")]
public class VertexArrayWindowTests : IDisposable
{
    private readonly WindowFixture window;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vertex-array-" + Guid.NewGuid().ToString("N"));

    public VertexArrayWindowTests(WindowFixture window)
    {
        this.window = window;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, true);

    private sealed class Drawn : Component, IDrawable
    {
        public Action<IRenderer> Paint;

        public void Draw(IRenderer renderer) => Paint?.Invoke(renderer);
    }

    private sealed class Pass : Component, IOffscreenPass
    {
        public Action<IRenderer> Paint;

        public void RenderOffscreen(IRenderer renderer) => Paint?.Invoke(renderer);
    }

    /// <summary>A 16 x 16 picture of four coloured quarters, half transparent on one side unless opaque.</summary>
    private ImageTexture Picture(string name, bool opaque)
    {
        var image = Raylib.GenImageColor(16, 16, new Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref image, 0, 0, 8, 8, new Color(230, 40, 40, 255));
        Raylib.ImageDrawRectangle(ref image, 8, 0, 8, 8, new Color(40, 230, 40, opaque ? 255 : 140));
        Raylib.ImageDrawRectangle(ref image, 0, 8, 8, 8, new Color(40, 40, 230, 255));
        Raylib.ImageDrawRectangle(ref image, 8, 8, 8, 8, new Color(240, 220, 30, opaque ? 255 : 60));
        string path = Path.Combine(folder, name + ".png");
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return new ImageTexture(path, 16, 16);
    }

    // The field (x, z) onto the screen in perspective: farther rows lie higher and smaller.
    private static readonly Matrix4x4 Perspective = new(2, 0, 0, 0, 0, 0, 0, 0, 0, 1.5f, 0, 0.004f, 80, 60, 0.5f, 1);

    private static void Fills(IRenderer r, int count, float x0, float y0)
    {
        for (int i = 0; i < count; i++)
        {
            float x = x0 + i % 20 * 13f, y = y0 + i / 20 * 9f;
            r.FillRect(x, y, 17f, 11f, new Color32((byte)(i * 37), (byte)(255 - i * 11), (byte)(i * 5), (byte)(90 + i * 7 % 166)));
        }
    }

    private void Paint(string kind, IRenderer r, ImageTexture picture, ImageTexture solid, ImageTexture last, RenderTexture target)
    {
        switch (kind)
        {
            case "colours":
                // Opaque fills amid blended ones, in one group.
                Fills(r, 60, 20, 20);
                r.FillRect(100, 40, 80, 60, new Color32(10, 200, 180));
                Fills(r, 30, 60, 50);
                r.FillRect(150, 70, 90, 70, new Color32(200, 20, 180));
                Fills(r, 20, 140, 90);
                break;
            case "pictures":
                // Two pictures taken in turn, overlapping, so the groups keep an order; rotated, stretched,
                // and some not parallelograms, so the cut into two triangles shows.
                for (int i = 0; i < 12; i++)
                {
                    var p = new Vector2(30 + i * 21, 30 + i * 7);
                    r.DrawQuad(i % 2 == 0 ? picture : solid, p, p + new Vector2(60, 10), p + new Vector2(i % 4 == 1 ? 66 : 50, 70), p + new Vector2(-10, 60),
                        new Vector2(-0.5f, 0.25f), new Vector2(1.5f, 1.75f), new Color32(255, (byte)(255 - i * 15), 255, (byte)(255 - i * 9)));
                    r.FillRect(p.X + 20, p.Y + 20, 9, 9, new Color32(250, 250, 250, 200));
                }
                r.DrawTriangle(picture, new(300, 200), new(420, 230), new(330, 320), new(0, 0), new(1, 0), new(0, 1), new Color32(200, 255, 255));
                // Large opaque pictures drawn opaque over blended quads, the last one last: groups
                // drawn unblended and blended in turn.
                r.DrawQuad(solid, new(250, 60), new(330, 60), new(330, 140), new(250, 140), Vector2.Zero, Vector2.One, Color32.White);
                Fills(r, 20, 240, 100);
                r.DrawQuad(last, new(280, 120), new(360, 120), new(360, 200), new(280, 200), Vector2.Zero, Vector2.One, Color32.White);
                break;
            case "glyphs":
                // Plain fills amid a font page's glyphs sample its white texel.
                for (int i = 0; i < 30; i++)
                {
                    var o = new Vector2(20 + i % 10 * 28, 30 + i / 10 * 40);
                    r.DrawGlyph("Ag背$e"[i % 5], o, Vector2.UnitX, Vector2.UnitY, 26, new Color32((byte)(i * 8), 240, 90));
                    r.FillRect(o.X + 5, o.Y + 28, 14, 3, new Color32(255, 255, 255, 180));
                }
                break;
            case "clips":
                r.PushClip(37.5f, 22.25f, 140.5f, 90f);
                Fills(r, 40, 20, 20);
                r.PushClip(60, 50, 40, 300);
                r.DrawQuad(picture, new(40, 40), new(200, 40), new(200, 200), new(40, 200), Vector2.Zero, Vector2.One, Color32.White);
                r.PopClip();
                r.FillRect(0, 0, 400, 30, new Color32(200, 0, 200, 120));
                r.PopClip();
                r.FillRect(10, 150, 60, 60, new Color32(0, 90, 250, 160));
                break;
            case "grey":
                Fills(r, 20, 10, 10);
                r.SetGrey(true);
                r.DrawQuad(picture, new(40, 40), new(200, 40), new(200, 200), new(40, 200), Vector2.Zero, Vector2.One, new Color32(255, 200, 100));
                Fills(r, 20, 150, 60);
                r.SetGrey(false);
                r.FillRect(220, 20, 50, 50, new Color32(250, 30, 30, 220));
                break;
            case "a render texture's pass":
                r.FillRect(20, 20, 300, 200, new Color32(60, 40, 20));
                r.DrawQuad(target, new(30, 30), new(290, 30), new(290, 190), new(30, 190), Vector2.Zero, Vector2.One, Color32.White);
                r.FillRect(100, 100, 40, 40, new Color32(255, 255, 0, 128));
                break;
            case "the ground's projected pass":
                r.FillRect(0, 0, 300, 20, new Color32(90, 90, 90));
                Assert.True(r.BeginProjected(Perspective));
                for (int i = 0; i < 10; i++)
                {
                    var a = new Vector3(i * 18f, 0, 0);
                    var b = new Vector3(i * 18f + 18f, 0, 0);
                    var c = new Vector3(i * 18f, 0, 90f + i * 10f);
                    // Opaque untinted (no blending, the plain shader), tinted, and blended pictures in turn, the
                    // last blended one straight before an opaque one with the same shader.
                    var tex = i % 3 == 0 ? solid : picture;
                    var tint = i % 3 == 1 ? new Color32(255, 180, 120) : Color32.White;
                    r.DrawProjectedTriangle(tex, a, b, c, new(0, 0), new(2, 0), new(0, 3), tint);
                    r.DrawProjectedTriangle(tex, b, c + new Vector3(18f, 0, 0), c, new(2, 0), new(2, 3), new(0, 3), tint);
                }
                r.EndProjected();
                r.FillRect(40, 40, 30, 30, new Color32(255, 0, 0, 150));
                break;
            case "raylib's own text amid quads":
                // Drawn through rlgl's batch: what it holds goes before the quads that follow.
                Fills(r, 20, 10, 10);
                r.DrawText("Rlgl", 30, 20, 40, new Color32(250, 250, 250));
                r.FillRect(40, 30, 60, 20, new Color32(0, 0, 0, 200));
                r.DrawText("batch", 60, 40, 30, new Color32(255, 60, 60));
                break;
            case "more than one buffer holds":
                // Many small groups: two pictures and fills overlapping in turn, over several buffers' worth.
                for (int i = 0; i < 300; i++)
                {
                    var p = new Vector2(10 + i % 25 * 17, 10 + i / 25 * 19);
                    r.DrawQuad(i % 3 == 0 ? picture : solid, p, p + new Vector2(24, 0), p + new Vector2(24, 24), p + new Vector2(0, 24), Vector2.Zero, Vector2.One, new Color32(255, 255, 255, (byte)(120 + i % 130)));
                    r.FillRect(p.X + 4, p.Y + 4, 20, 20, new Color32((byte)i, 100, 200, 100));
                }
                break;
        }
    }

    public static TheoryData<string> Kinds => new()
    {
        "colours", "pictures", "glyphs", "clips", "grey", "a render texture's pass", "the ground's projected pass", "raylib's own text amid quads", "more than one buffer holds",
    };

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void QuadsFromTheRenderersOwnVertexArrayLookAsQuadsHandedToRlglCornerByCorner(string kind)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        window.Host.World.MakeCurrent();
        var picture = Picture("picture", false);
        var solid = Picture("solid", true);
        var last = Picture("last", true);
        var target = new RenderTexture(64, 48);
        var backend = window.Backend;
        var renderer = (RaylibRenderer)backend.Renderer;
        var drawn = new GameObject("vertex array drawn", window.Host.World);
        var paint = drawn.AddComponent<Drawn>();
        // The object of a pass is not drawn on the screen.
        var passing = new GameObject("vertex array pass", window.Host.World);
        var pass = passing.AddComponent<Pass>();
        byte[] Shot(bool managed, string what)
        {
            paint.Paint = what == null ? null : r => Paint(what, r, picture, solid, last, target);
            pass.Paint = what == "a render texture's pass" ? r =>
            {
                r.BeginRenderTexture(target, new Color32(20, 30, 40, 200));
                Fills(r, 24, 0, 0);
                r.DrawQuad(picture, new(10, 5), new(50, 5), new(50, 40), new(10, 40), Vector2.Zero, Vector2.One, Color32.White);
                r.EndRenderTexture();
            } : null;
            backend.ManagedVertices = managed;
            window.Host.RunFrame();
            return backend.CaptureScreen(out _, out _);
        }
        int quads = renderer.VertexBatchQuads;
        try
        {
            // A small buffer, so a frame fills it several times over and runs are cut at its end.
            if (kind == "more than one buffer holds")
                renderer.VertexBatchQuads = 64;
            var blank = Shot(true, null);
            var corners = Shot(false, kind);
            int uploads = backend.VertexUploads;
            var own = Shot(true, kind);
            int uploaded = backend.VertexUploads - uploads;
            Assert.False(blank.AsSpan().SequenceEqual(corners), kind + ": nothing was drawn");
            Assert.True(uploaded >= (kind == "more than one buffer holds" ? 600 / 64 : 1), kind + ": " + uploaded + " uploads of the vertex array");
            int differing = 0;
            for (int i = 0; i < own.Length; i += 4)
            {
                if (own[i] != corners[i] || own[i + 1] != corners[i + 1] || own[i + 2] != corners[i + 2] || own[i + 3] != corners[i + 3])
                    differing++;
            }
            Assert.True(differing == 0, kind + ": " + differing + " pixels differ");
        }
        finally
        {
            backend.ManagedVertices = true;
            renderer.VertexBatchQuads = quads;
            GameObject.DestroyImmediate(drawn);
            GameObject.DestroyImmediate(passing);
        }
    }
}
