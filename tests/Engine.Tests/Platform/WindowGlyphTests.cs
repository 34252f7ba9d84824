/*
 * Checks the glyph atlas behind the window's text: that it grows as new characters are asked for,
 * that glyphs keep separate places in a page, and that shown text survives the page being packed
 * again. Two tests build a RaylibGlyphs of their own and drive it by hand, calling Require to ask
 * for characters and then Rebuild to take them in. The third uses the atlas of the window's
 * backend, lets whole frames bring the characters in, and compares captured pixels. Without a
 * window, or a font that has the characters, the tests skip.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Platform;

/// <summary>The window font grows by the characters that appear later, without rasterising any glyph again.</summary>
[Collection("Window")]
public class WindowGlyphTests
{
    private readonly WindowFixture window;

    public WindowGlyphTests(WindowFixture window)
    {
        this.window = window;
    }

    private static unsafe void AssertGlyphInsideItsPage(RaylibGlyphs glyphs, int codepoint)
    {
        Assert.True(glyphs.TryGetGlyph(codepoint, out var font, out int index), "no glyph for U+" + codepoint.ToString("X4"));
        // An index that led to another character's glyph would fail here, even if its rectangle
        // lay well inside the page.
        Assert.Equal(codepoint, font.Glyphs[index].Value);
        var rec = font.Recs[index];
        Assert.InRange(rec.X + rec.Width, 0, font.Texture.Width);
        Assert.InRange(rec.Y + rec.Height, 0, font.Texture.Height);
    }

    [SkippableFact]
    public void LaterCharactersAreAddedWithoutRasterisingTheEarlierOnesAgain()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        // An atlas apart from the window's, so the counts below do not depend on what other tests
        // have shown.
        var glyphs = new RaylibGlyphs(() => null);
        string folder = Path.Combine(Path.GetTempPath(), "glyphs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The content's texts are read and rasterised while the window would open.
            File.WriteAllText(Path.Combine(folder, "panel.json"), "{ \"title\": \"背包 Bag\" }");
            // The folder is named after its file is written and before preparing starts, so the
            // first Rebuild can already hold the characters of panel.json.
            glyphs.AddFolder(folder);
            glyphs.StartPreparing();
            Assert.True(glyphs.Rebuild());
            int first = glyphs.RasterisedCount;
            Skip.If(first == 0, "no font file on this machine");
            Assert.True(glyphs.Wanted.Contains('背'));
            float widthOfA = glyphs.Advance('A', 20);
            int pagesAtStart = glyphs.PageCount;
            // Rebuild returns whether it took in anything newly wanted; with no Require since the
            // last call it must return false.
            Assert.False(glyphs.Rebuild());
            // A text of the content that shows later brings nothing new.
            glyphs.Require("背包");
            Assert.False(glyphs.Rebuild());
            Assert.Equal(first, glyphs.RasterisedCount);

            // Fifty-nine Chinese characters (two of them twice), one new character per text, as chat lines and names bring them.
            const string later = "虫英雄金币钻石玩家登录进入游戏好友聊天邮件商店任务活动排行设置公告签到奖励领取成功失败网络连接服务器版本更新资源下载加载完";
            foreach (char c in later)
            {
                // The characters of "Bob: " must be in the atlas from the start, or the count
                // checked after the loop would come out too high.
                glyphs.Require("Bob: " + c);
                glyphs.Rebuild();
            }
            Skip.If(!glyphs.HasGlyph('虫'), "no font file with Chinese characters on this machine");
            // The 61 characters hold 59 different ones, as 务 and 载 come twice. A total above first
            // + 59 would mean that a growth rasterised an earlier glyph again.
            Assert.Equal(first + later.Distinct().Count(), glyphs.RasterisedCount);
            // Each font file keeps at most its first page and one growth page.
            Assert.InRange(glyphs.PageCount, pagesAtStart, pagesAtStart + 2);
            // The glyphs already there keep their metrics and their place in a page.
            Assert.Equal(widthOfA, glyphs.Advance('A', 20));
            // Neither 'z' nor U+FFE5 is in the folder's text or required here, so both must come
            // from the set the atlas begins with.
            foreach (int c in new[] { 'A', 'z', '虫', '完', 0xFFE5 })
                AssertGlyphInsideItsPage(glyphs, c);

            // A character no font has is looked for once.
            glyphs.Require("\U0010FFFD");
            // True although no glyph is gained: a character not seen before counts as new work
            // even when the fonts lack it. The miss is then remembered, so requiring it again
            // gives false.
            Assert.True(glyphs.Rebuild());
            Assert.Equal(1, glyphs.MissingCount);
            glyphs.Require("\U0010FFFD");
            Assert.False(glyphs.Rebuild());
            Assert.Equal(first + later.Distinct().Count(), glyphs.RasterisedCount);
        }
        finally
        {
            glyphs.Dispose();
            Directory.Delete(folder, true);
        }
    }

    // Common characters the other window tests do not show, so each one is new to the atlas here.
    private const string Fresh = "了打败击杀守护者巢穴蜜蜂蝴蝶蚂蚁甲虫蜻蜓螳螂蟋蟀蝉萤火蜘蛛蜗牛瓢叶草花园林风雨雷电冰雪山河湖海岛桥城堡塔门窗墙路车船飞鸟鱼龙虎狮熊狼狐兔猫狗马羊猪鸡鸭";

    /// <summary>
    /// The codepoint just picks the page; the check then covers all glyphs on that page, comparing
    /// each with those before it so that a pair is tested once.
    /// </summary>
    private static unsafe void AssertEveryGlyphHasItsOwnPlace(RaylibGlyphs glyphs, int codepoint)
    {
        Assert.True(glyphs.TryGetGlyph(codepoint, out var font, out _));
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var a = font.Recs[i];
            var image = font.Glyphs[i].Image;
            string which = "U+" + font.Glyphs[i].Value.ToString("X4") + " of " + font.GlyphCount + " in a " + font.Texture.Width + "x" + font.Texture.Height + " page";
            // The place must match the rasterised image exactly, or the rectangle would take in a
            // neighbour's pixels or cut the glyph.
            Assert.True(a.Width == image.Width && a.Height == image.Height, which + " has a " + a.Width + "x" + a.Height + " place for its " + image.Width + "x" + image.Height + " image");
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= font.Texture.Width && a.Y + a.Height <= font.Texture.Height, which + " lies outside its page");
            for (int j = 0; j < i; j++)
            {
                var b = font.Recs[j];
                // Touching edges count as apart: a place from X 0 with width 10 and another from X
                // 10 pass, while one from X 9 in the same rows overlaps.
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                // A place of no width covers no pixels, so it may share a position with another
                // glyph.
                Assert.True(apart || a.Width == 0 || b.Width == 0, which + " overlaps U+" + font.Glyphs[j].Value.ToString("X4"));
            }
        }
    }

    [SkippableFact]
    public void EveryGlyphOfAGrowingPageKeepsAPlaceOfItsOwn()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var glyphs = new RaylibGlyphs(() => null);
        try
        {
            glyphs.StartPreparing();
            glyphs.Rebuild();
            Skip.If(glyphs.RasterisedCount == 0, "no font file on this machine");
            AssertEveryGlyphHasItsOwnPlace(glyphs, 'A');
            // One character at a time, so the growth page is packed at every size on the way.
            foreach (char c in Fresh)
            {
                glyphs.Require(c.ToString());
                // This needs characters that are new to the atlas and not repeated in Fresh. It
                // comes before the skip because a character missing from the fonts also gives true
                // the first time.
                Assert.True(glyphs.Rebuild());
                Skip.If(!glyphs.HasGlyph(c), "no font file with Chinese characters on this machine");
                AssertEveryGlyphHasItsOwnPlace(glyphs, c);
            }
        }
        finally
        {
            glyphs.Dispose();
        }
    }

    /// <summary>The RGB of a label's screen rectangle, row by row.</summary>
    private byte[] Region(Text label)
    {
        var pixels = window.Backend.CaptureScreen(out int w, out int h);
        // Label bounds are in renderer units and the capture in pixels. With a capture 1600 wide
        // and a renderer 800 wide, sx is 2 and x = 100 becomes column 200. The results are then
        // clamped to the capture.
        float sx = w / (float)window.Backend.Renderer.Width, sy = h / (float)window.Backend.Renderer.Height;
        label.RectTransform.GetScreenBounds(out float x, out float y, out float rw, out float rh);
        int x0 = Math.Max(0, (int)(x * sx)), x1 = Math.Min(w, (int)((x + rw) * sx));
        int y0 = Math.Max(0, (int)(y * sy)), y1 = Math.Min(h, (int)((y + rh) * sy));
        var region = new byte[(x1 - x0) * (y1 - y0) * 3];
        int k = 0;
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                // The capture has four bytes a pixel; the fourth is dropped, so a region has
                // three.
                int i = (py * w + px) * 4;
                region[k++] = pixels[i];
                region[k++] = pixels[i + 1];
                region[k++] = pixels[i + 2];
            }
        }
        return region;
    }

    /// <summary>
    /// Counts pixels whose three channel differences add up to more than 60: white against (235,
    /// 235, 235) gives 60 and passes, one step darker in a channel counts. Both regions must have
    /// the same size, as b is read at a's indices.
    /// </summary>
    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 3)
        {
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60)
                n++;
        }
        return n;
    }

    /// <summary>
    /// Counts bright pixels, whose channels add up to more than 400: grey 133 gives 399 and is not
    /// lit, grey 134 gives 402 and is.
    /// </summary>
    private static int Lit(byte[] a)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 3)
        {
            if (a[i] + a[i + 1] + a[i + 2] > 400)
                n++;
        }
        return n;
    }

    [SkippableFact]
    public void NewCharactersLookTheSameInTheirFirstFrameAsLaterAndSteadyTextsAllocateNothing()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var world = window.Host.World;
        world.MakeCurrent();
        var fonts = window.Backend.Fonts;
        // The backend's atlas is shared, so characters it already holds are left out: they would
        // not make it grow.
        var fresh = Fresh.Where(c => !fonts.HasGlyph(c)).ToArray();
        var canvasObj = new GameObject("GlyphCanvas", world);
        canvasObj.AddComponent<Canvas>();
        Text Label(string name, float y)
        {
            var obj = new GameObject(name, world);
            obj.Transform.SetParent(canvasObj.Transform, false);
            var rt = obj.AddComponent<RectTransform>();
            rt.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, y), new Vector2(400, 70));
            var t = obj.AddComponent<Text>();
            t.FontSize = 40;
            t.Color = new Color32(255, 255, 255);
            t.Alignment = TextAnchor.MiddleCenter;
            return t;
        }
        var banner = Label("banner", 80);
        var other = Label("other", -80);
        string dir = Environment.GetEnvironmentVariable("UI_SCREENSHOT_DIR");
        try
        {
            banner.Value = "Boss";
            other.Value = "";
            for (int i = 0; i < 3; i++)
                window.Host.RunFrame();
            // Tries one Chinese character by hand first, so a machine without such a font skips
            // before any pixels are compared.
            fonts.Require("的");
            fonts.Rebuild();
            Skip.If(!fonts.HasGlyph('的'), "no font file with Chinese characters on this machine");
            Skip.If(fresh.Length < 40, "the other window tests showed these characters already");
            // Two new characters in the banner, then one elsewhere: each growth packs the page again.
            for (int step = 0; step + 3 <= 39; step += 3)
            {
                // Steps run from 0 to 36, thirteen rounds of three characters, so the highest
                // index used is 38; hence the demand for 40 fresh ones above.
                banner.Value = "Boss" + fresh[step] + fresh[step + 1] + "！";
                window.Host.RunFrame();
                // Captured after a single frame: a glyph that arrived a frame late would be
                // missing here and show up as a difference below.
                var first = Region(banner);
                if (dir is { Length: > 0 } && step == 0)
                    window.Backend.SaveScreenshot(Path.Combine(dir, "glyphs-first-frame.png"));
                Assert.True(fonts.HasGlyph(fresh[step]), "U+" + ((int)fresh[step]).ToString("X4") + " is not in the atlas in its text's first frame");
                // The banner's text stays as it is while the atlas grows for the other label, so a
                // banner still drawn from old glyph places would change.
                other.Value = fresh[step + 2].ToString();
                window.Host.RunFrame();
                window.Host.RunFrame();
                var later = Region(banner);
                if (dir is { Length: > 0 } && step == 0)
                    window.Backend.SaveScreenshot(Path.Combine(dir, "glyphs-later-frame.png"));
                // Two empty regions would compare as equal, so the banner must be seen to be
                // drawn.
                Assert.True(Lit(later) > 100, "the banner is not drawn at step " + step);
                int differing = Differing(first, later);
                Assert.True(differing < 20, "\"" + banner.Value + "\" changed in " + differing + " pixels after its first frame");
            }

            // Once its characters are in, a text that stays (or comes back) costs the atlas nothing.
            string[] shown = { "Boss" + fresh[0] + "！", "Boss" + fresh[1] + "！" };
            // The strings are built and two frames run before measuring, so neither counts as
            // allocation of the loop.
            banner.Value = shown[0];
            other.Value = fresh[2].ToString();
            window.Host.RunFrame();
            window.Host.RunFrame();
            int version = fonts.Version;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                // The text changes on each frame, so coming back to a known text is measured too,
                // not just standing still.
                banner.Value = shown[i % 2];
                window.Host.RunFrame();
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(version, fonts.Version);
            // The limit is for the whole loop, about 68 bytes a frame, and covers this thread
            // alone.
            Assert.True(allocated < 4096, "60 frames allocated " + allocated + " bytes");
        }
        finally
        {
            // The window's world is shared, so the canvas with its labels must go even when the
            // test fails or skips.
            GameObject.DestroyImmediate(canvasObj);
        }
    }
}
