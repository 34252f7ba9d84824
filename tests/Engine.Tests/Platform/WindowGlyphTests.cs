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
        Assert.Equal(codepoint, font.Glyphs[index].Value);
        var rec = font.Recs[index];
        Assert.InRange(rec.X + rec.Width, 0, font.Texture.Width);
        Assert.InRange(rec.Y + rec.Height, 0, font.Texture.Height);
    }

    [SkippableFact]
    public void LaterCharactersAreAddedWithoutRasterisingTheEarlierOnesAgain()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var glyphs = new RaylibGlyphs(() => null);
        string folder = Path.Combine(Path.GetTempPath(), "glyphs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The content's texts are read and rasterised while the window would open.
            File.WriteAllText(Path.Combine(folder, "panel.json"), "{ \"title\": \"背包 Bag\" }");
            glyphs.AddFolder(folder);
            glyphs.StartPreparing();
            Assert.True(glyphs.Rebuild());
            int first = glyphs.RasterisedCount;
            Skip.If(first == 0, "no font file on this machine");
            Assert.True(glyphs.Wanted.Contains('背'));
            float widthOfA = glyphs.Advance('A', 20);
            int pagesAtStart = glyphs.PageCount;
            Assert.False(glyphs.Rebuild());
            // A text of the content that shows later brings nothing new.
            glyphs.Require("背包");
            Assert.False(glyphs.Rebuild());
            Assert.Equal(first, glyphs.RasterisedCount);

            // Fifty-nine Chinese characters (two of them twice), one new character per text, as chat lines and names bring them.
            const string later = "虫英雄金币钻石玩家登录进入游戏好友聊天邮件商店任务活动排行设置公告签到奖励领取成功失败网络连接服务器版本更新资源下载加载完";
            foreach (char c in later)
            {
                glyphs.Require("Bob: " + c);
                glyphs.Rebuild();
            }
            Skip.If(!glyphs.HasGlyph('虫'), "no font file with Chinese characters on this machine");
            Assert.Equal(first + later.Distinct().Count(), glyphs.RasterisedCount);
            // Each font file keeps at most its first page and one growth page.
            Assert.InRange(glyphs.PageCount, pagesAtStart, pagesAtStart + 2);
            // The glyphs already there keep their metrics and their place in a page.
            Assert.Equal(widthOfA, glyphs.Advance('A', 20));
            foreach (int c in new[] { 'A', 'z', '虫', '完', 0xFFE5 })
                AssertGlyphInsideItsPage(glyphs, c);

            // A character no font has is looked for once.
            glyphs.Require("\U0010FFFD");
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
}
