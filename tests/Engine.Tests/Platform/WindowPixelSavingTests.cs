using System.Numerics;
using Raylib_cs;

namespace Engine.Tests.Platform;

/// <summary>
/// The window's ways of drawing fewer pixels give the picture drawn without them: pictures magnified
/// many times (so what bilinear filtering and the texture's wrapping reach shows widely), drawn with
/// their transparent margins and trimmed to their visible part, and plain quads under opaque ones.
/// </summary>
[Collection("Window")]
public class WindowPixelSavingTests : IDisposable
{
    private readonly WindowFixture window;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pixel-saving-" + Guid.NewGuid().ToString("N"));

    public WindowPixelSavingTests(WindowFixture window)
    {
        this.window = window;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>Pixels of two frames that differ by more than <paramref name="tolerance"/> in some channel.</summary>
    private static int Differing(byte[] a, byte[] b, int tolerance)
    {
        int n = 0;
        for (int i = 0; i + 3 < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) > tolerance || Math.Abs(a[i + 1] - b[i + 1]) > tolerance || Math.Abs(a[i + 2] - b[i + 2]) > tolerance)
                n++;
        }
        return n;
    }

    private sealed class Drawn : Component, IDrawable
    {
        public Action<IRenderer> Paint;

        public void Draw(IRenderer renderer) => Paint?.Invoke(renderer);
    }

    /// <summary>An 8 x 8 picture, transparent but for the texels listed as "x,y" (opaque white).</summary>
    private ImageTexture Picture(string name, string texels)
    {
        var image = Raylib.GenImageColor(8, 8, new Color(255, 255, 255, 0));
        foreach (var t in texels.Split(' '))
        {
            var xy = t.Split(',').Select(int.Parse).ToArray();
            Raylib.ImageDrawPixel(ref image, xy[0], xy[1], new Color(255, 255, 255, 255));
        }
        string path = Path.Combine(folder, name + ".png");
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return new ImageTexture(path, 8, 8);
    }

    public static TheoryData<string, string, float, float, float, float> Pictures => new()
    {
        // Visible in the middle: what the filter reaches around it is drawn, and nothing beyond.
        { "middle", "3,3 4,3 3,4 4,4", 0f, 0f, 1f, 1f },
        // Visible at the right edge: the left edge samples it as well (the texture repeats).
        { "right edge", "7,2 7,3 7,4 7,5", 0f, 0f, 1f, 1f },
        // Visible at the top: the bottom edge samples it.
        { "top edge", "2,0 3,0 4,0 5,0", 0f, 0f, 1f, 1f },
        // Part of the picture, and mirrored.
        { "part", "3,3 4,3 3,4 4,4", 0.25f, 0.125f, 0.875f, 0.75f },
        { "mirrored", "1,1 2,1 1,2", 1f, 0f, 0f, 1f },
    };

    [SkippableTheory]
    [MemberData(nameof(Pictures))]
    public void APictureTrimmedToItsVisiblePartLooksAsThePictureDrawnWhole(string name, string texels, float u0, float v0, float u1, float v1)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        window.Host.World.MakeCurrent();
        var picture = Picture(name.Replace(' ', '-'), texels);
        var obj = new GameObject("picture", window.Host.World);
        obj.AddComponent<Drawn>().Paint = r =>
        {
            // Magnified forty times, on a ground of its own so what it leaves shows.
            r.FillRect(40, 40, 400, 400, new Color32(30, 60, 90));
            r.DrawQuad(picture, new(80, 80), new(400, 80), new(400, 400), new(80, 400), new(u0, v0), new(u1, v1), new Color32(250, 200, 40, 200));
        };
        try
        {
            var tally = new PixelTally();
            byte[] Shot(bool trim)
            {
                window.Backend.TrimPictures = trim;
                window.Backend.Tally = trim ? tally : null;
                window.Host.RunFrame();
                window.Backend.Tally = null;
                return window.Backend.CaptureScreen(out _, out _);
            }
            byte[] whole = Shot(false);
            byte[] trimmed = Shot(true);
            Assert.Equal(0, Differing(whole, trimmed, 2));
            // The trim did cut the picture's quad.
            double drawn = tally.Draws.Where(d => d.Texture.StartsWith(name.Replace(' ', '-'))).Sum(d => d.Pixels);
            Assert.InRange(drawn, 1, 320 * 320 - 1);
        }
        finally
        {
            window.Backend.TrimPictures = true;
            GameObject.DestroyImmediate(obj);
        }
    }

    /// <summary>An 8 x 8 picture with the listed texels opaque, for its opaque inside.</summary>
    public static TheoryData<string, float, float, float, float, float, float> Insides => new()
    {
        // Transparent corners round an opaque middle, drawn on whole pixels and at fractions.
        { "1,1 2,1 3,1 4,1 5,1 6,1 1,2 2,2 3,2 4,2 5,2 6,2 1,3 2,3 3,3 4,3 5,3 6,3 1,4 2,4 3,4 4,4 5,4 6,4 1,5 2,5 3,5 4,5 5,5 6,5 1,6 2,6 3,6 4,6 5,6 6,6", 80f, 80f, 0f, 0f, 1f, 1f },
        { "1,1 2,1 3,1 4,1 5,1 6,1 1,2 2,2 3,2 4,2 5,2 6,2 1,3 2,3 3,3 4,3 5,3 6,3 1,4 2,4 3,4 4,4 5,4 6,4 1,5 2,5 3,5 4,5 5,5 6,5 1,6 2,6 3,6 4,6 5,6 6,6", 80.4f, 79.7f, 0f, 0f, 1f, 1f },
        // Mirrored, and a part of it.
        { "1,1 2,1 3,1 4,1 5,1 6,1 1,2 2,2 3,2 4,2 5,2 6,2 1,3 2,3 3,3 4,3 5,3 6,3 1,4 2,4 3,4 4,4 5,4 6,4 1,5 2,5 3,5 4,5 5,5 6,5 1,6 2,6 3,6 4,6 5,6 6,6", 80f, 80f, 1f, 0f, 0f, 1f },
        { "0,0 1,0 2,0 3,0 4,0 5,0 6,0 0,1 1,1 2,1 3,1 4,1 5,1 6,1 0,2 1,2 2,2 3,2 4,2 5,2 6,2 0,3 1,3 2,3 3,3 4,3 5,3 6,3 0,4 1,4 2,4 3,4 4,4 5,4 6,4 0,5 1,5 2,5 3,5 4,5 5,5 6,5 0,6 1,6 2,6 3,6 4,6 5,6 6,6", 80f, 80f, 0.125f, 0.125f, 1f, 0.875f },
    };

    [SkippableTheory]
    [MemberData(nameof(Insides))]
    public void WhatAPicturesOpaqueInsidePaintsOverIsLeftOutWithoutChangingAPixel(string texels, float x, float y, float u0, float v0, float u1, float v1)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        window.Host.World.MakeCurrent();
        var picture = Picture("inside-" + Guid.NewGuid().ToString("N"), texels);
        var obj = new GameObject("inside", window.Host.World);
        obj.AddComponent<Drawn>().Paint = r =>
        {
            // Translucent squares under the picture, magnified forty times and tinted (a fade would
            // leave nothing opaque), on a ground of its own.
            r.FillRect(40, 40, 400, 400, new Color32(30, 60, 90));
            r.FillRect(60, 60, 360, 360, new Color32(200, 40, 40, 128));
            r.FillRect(100, 100, 300, 300, new Color32(40, 200, 40, 200));
            r.DrawQuad(picture, new(x, y), new(x + 320, y), new(x + 320, y + 320), new(x, y + 320), new(u0, v0), new(u1, v1), new Color32(250, 200, 40));
        };
        try
        {
            (byte[] Shot, double Pixels) Shot(bool cover)
            {
                window.Backend.CoverWithOpaqueInsides = cover;
                var tally = new PixelTally();
                window.Backend.Tally = tally;
                window.Host.RunFrame();
                window.Backend.Tally = null;
                return (window.Backend.CaptureScreen(out _, out _), tally.TotalPixels);
            }
            var all = Shot(false);
            var covered = Shot(true);
            Assert.Equal(0, Differing(all.Shot, covered.Shot, 0));
            Assert.True(covered.Pixels < all.Pixels - 20_000, "covered " + covered.Pixels + " pixels, all drawn " + all.Pixels);
        }
        finally
        {
            window.Backend.CoverWithOpaqueInsides = true;
            GameObject.DestroyImmediate(obj);
        }
    }

    [SkippableFact]
    public void PlainQuadsUnderOpaqueOnesAreLeftOutWithoutChangingThePicture()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        window.Host.World.MakeCurrent();
        var obj = new GameObject("covers", window.Host.World);
        obj.AddComponent<Drawn>().Paint = r =>
        {
            // A translucent frame with an opaque inset, a translucent square wholly under an opaque
            // one, and a frame whose inset sits at fractional pixels.
            r.FillRect(40, 40, 200, 200, new Color32(200, 40, 40, 160));
            r.FillRect(60, 60, 160, 160, new Color32(40, 200, 40));
            r.FillRect(300, 60, 50, 50, new Color32(40, 40, 200, 90));
            r.FillRect(280, 40, 100, 100, new Color32(240, 240, 240));
            r.FillRect(420.5f, 40.25f, 150.5f, 120.75f, new Color32(200, 200, 40, 120));
            r.FillRect(440.3f, 60.6f, 90.2f, 70.7f, new Color32(40, 200, 200));
        };
        try
        {
            byte[] Shot(bool skip)
            {
                window.Backend.SkipPaintedOver = skip;
                window.Host.RunFrame();
                return window.Backend.CaptureScreen(out _, out _);
            }
            byte[] all = Shot(false);
            byte[] skipped = Shot(true);
            Assert.Equal(0, Differing(all, skipped, 1));
        }
        finally
        {
            window.Backend.SkipPaintedOver = true;
            GameObject.DestroyImmediate(obj);
        }
    }

    /// <summary>A 64 x 64 picture of every shade, magnified under the fills so that blending over it reaches many values.</summary>
    private ImageTexture Shades()
    {
        var image = Raylib.GenImageColor(64, 64, new Color(0, 0, 0, 255));
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)(x * 4 + 1), (byte)(y * 4 + 2), (byte)((x * 7 + y * 3) & 255), (byte)255));
        }
        string path = Path.Combine(folder, "shades-" + Guid.NewGuid().ToString("N") + ".png");
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return new ImageTexture(path, 64, 64);
    }

    private static void Glyphs(IRenderer r, float y, Color32 color)
    {
        for (int i = 0; i < 12; i++)
            r.DrawGlyph('A' + i, new Vector2(60 + i * 40, y), Vector2.UnitX, Vector2.UnitY, 48, color);
    }

    /// <summary>
    /// Frames with large plain fills over a picture of every shade: each drawn with the fills shaded
    /// by their colour alone and through the white texel, and whether the flat way is taken.
    /// </summary>
    private static readonly Dictionary<string, (Action<IRenderer, Texture> Paint, bool Flat)> Fills = new()
    {
        // The relive count-down's tint over the whole window, glyphs under and over it.
        ["a translucent tint over the whole window"] = ((r, t) =>
        {
            Glyphs(r, 100, new Color32(255, 208, 208));
            r.FillRect(0, 0, r.Width, r.Height, new Color32(0x40, 0, 0, 0x40));
            Glyphs(r, 120, Color32.White);
        }, true),
        // Glyphs of one page before and after the fill, all overlapping it: the fill keeps its place among them.
        ["a fill amid the glyphs of its group"] = ((r, t) =>
        {
            Glyphs(r, 200, new Color32(40, 200, 90, 180));
            r.FillRect(50, 150, 600, 300, new Color32(200, 120, 30, 129));
            Glyphs(r, 210, new Color32(250, 250, 250, 90));
        }, true),
        // Plain quads alone: a group drawn on the default white texture.
        ["fills with no picture in their group"] = ((r, t) =>
        {
            r.FillRect(20.5f, 30.25f, 700.5f, 400.75f, new Color32(17, 250, 3, 1));
            r.FillRect(100, 50, 500, 500, new Color32(255, 255, 255, 254));
        }, true),
        ["an opaque fill"] = ((r, t) => r.FillRect(300, 100, 400, 300, new Color32(91, 13, 222)), true),
        // Grey shades the fill through its own shader, which the flat one must not take over.
        ["a fill drawn grey"] = ((r, t) =>
        {
            r.SetGrey(true);
            r.FillRect(0, 0, r.Width, r.Height, new Color32(200, 30, 60, 100));
            r.SetGrey(false);
        }, false),
        ["a fill too small to pay for the switch"] = ((r, t) => r.FillRect(10, 10, 100, 100, new Color32(0x40, 0, 0, 0x40)), false),
    };

    public static TheoryData<string> FillNames => new(Fills.Keys);

    [SkippableTheory]
    [MemberData(nameof(FillNames))]
    public void APlainFillShadedByItsColourAloneLooksAsTheSameFillDrawnThroughTheWhiteTexel(string name)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        window.Host.World.MakeCurrent();
        var shades = Shades();
        var (paint, flat) = Fills[name];
        var obj = new GameObject("fills", window.Host.World);
        obj.AddComponent<Drawn>().Paint = r =>
        {
            r.DrawQuad(shades, new(0, 0), new(r.Width, 0), new(r.Width, r.Height), new(0, r.Height), Vector2.Zero, Vector2.One, Color32.White);
            paint(r, shades);
        };
        try
        {
            (byte[] Shot, bool Flat, int Counted, int Device, int Empty) Shot(bool on)
            {
                window.Backend.FlatFills = on;
                var tally = new PixelTally();
                window.Backend.Tally = tally;
                int device = window.Backend.VertexDraws;
                window.Host.RunFrame();
                device = window.Backend.VertexDraws - device;
                window.Backend.Tally = null;
                return (window.Backend.CaptureScreen(out _, out _), tally.Draws.Any(d => d.Texture == "plain fill (flat)"),
                    window.Backend.Draws, device, tally.Draws.Count(d => d.Quads == 0));
            }
            var through = Shot(false);
            var shaded = Shot(true);
            Assert.False(through.Flat, name + ": flat with the flat fills off");
            Assert.Equal(flat, shaded.Flat);
            Assert.Equal(0, Differing(through.Shot, shaded.Shot, 0));
            // A fill drawn flat splits its group: the frame's count of draws and the tally follow the device.
            Assert.Equal(shaded.Device - through.Device, shaded.Counted - through.Counted);
            Assert.Equal(through.Empty, shaded.Empty);
        }
        finally
        {
            window.Backend.FlatFills = true;
            GameObject.DestroyImmediate(obj);
        }
    }
}
