using System.Numerics;

namespace Engine.Tests.Platform;

/// <summary>
/// Where a picture with transparent parts still paints opaque: the largest rectangle of opaque
/// texels, taken in by what bilinear sampling reaches, and that part mapped onto a quad's pixels.
/// </summary>
public class OpaqueInsideTests
{
    /// <summary>A picture of rows of '#' (opaque), '+' (nearly opaque) and '.' (transparent).</summary>
    private static (byte[] Rgba, int Width, int Height) Picture(string rows)
    {
        var lines = rows.Split('/');
        int w = lines[0].Length, h = lines.Length;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
                rgba[(y * w + x) * 4 + 3] = lines[y][x] switch { '#' => 255, '+' => 254, _ => 0 };
        }
        return (rgba, w, h);
    }

    /// <summary>Expected: the inside's opaque texel box "x0 y0 x1 y1" (inclusive), or "none".</summary>
    [Theory]
    // Rounded corners round an opaque middle: the whole middle block.
    [InlineData("........./.#######./.#######./.#######./.#######./.#######./.#######./.#######./.........", "1 1 7 7")]
    // Opaque throughout.
    [InlineData("######/######/######/######/######/######", "0 0 5 5")]
    // An L: the larger of its two arms wins, not their common box.
    [InlineData("######........../######........../################/################/################/################/################/################", "0 2 15 7")]
    // A texel short of full alpha breaks the rectangle as a transparent one does.
    [InlineData("############/############/############/##+#########/############/############/############/############/############/############/############/############", "3 0 11 11")]
    // Too narrow to leave anything inside the filter's reach, and nothing opaque.
    [InlineData("#####/#####/#####/#####/#####", "none")]
    [InlineData("......../......../......../........", "none")]
    public void TheInsideIsTheLargestOpaqueRectangleTakenInByWhatTheFilterReaches(string rows, string expected)
    {
        var (rgba, w, h) = Picture(rows);
        var inside = RaylibRenderer.OpaqueInside(rgba, w, h);
        if (expected == "none")
        {
            Assert.Null(inside);
            return;
        }
        var b = expected.Split(' ').Select(float.Parse).ToArray();
        Assert.NotNull(inside);
        // A sample reads the two texels round its point on each axis; a texel more is left for rounding.
        Assert.Equal(new TextureRegion((b[0] + 1.5f) / w, (b[1] + 1.5f) / h, (b[2] - 0.5f) / w, (b[3] - 0.5f) / h), inside.Value);
    }

    /// <summary>
    /// An inside of u and v 0.25 to 0.75 drawn on the quad (x, y, w, h) with texture coordinates
    /// uvMin to uvMax (corners top left, top right, bottom right, bottom left; "slant" moves the top
    /// right corner); expected: the screen rectangle "x0 y0 x1 y1" it paints opaque, or "none".
    /// </summary>
    [Theory]
    [InlineData(100, 50, 200, 100, 0f, 0f, 1f, 1f, 0f, "150 75 250 125")]
    // Mirrored: the same rectangle, found from the other side.
    [InlineData(100, 50, 200, 100, 1f, 1f, 0f, 0f, 0f, "150 75 250 125")]
    // A part of the picture: the inside clipped to it, then stretched over the quad.
    [InlineData(0, 0, 100, 100, 0.5f, 0f, 1f, 0.5f, 0f, "0 50 50 100")]
    // Beyond the inside, slanted, or repeating the picture: nothing.
    [InlineData(0, 0, 100, 100, 0.8f, 0f, 1f, 1f, 0f, "none")]
    [InlineData(0, 0, 100, 100, 0f, 0f, 1f, 1f, 3f, "none")]
    [InlineData(0, 0, 100, 100, 0f, 0f, 2f, 1f, 0f, "none")]
    public void TheInsideIsMappedOntoTheQuadsPixelsThroughItsTextureCoordinates(float x, float y, float w, float h, float u0, float v0, float u1, float v1, float slant, string expected)
    {
        var inside = new TextureRegion(0.25f, 0.25f, 0.75f, 0.75f);
        bool covers = RaylibRenderer.OpaqueCover(inside, new(x, y), new(x + w, y - slant), new(x + w, y + h), new(x, y + h), new(u0, v0), new(u1, v1), out var min, out var max);
        if (expected == "none")
        {
            Assert.False(covers);
            return;
        }
        var e = expected.Split(' ').Select(float.Parse).ToArray();
        Assert.True(covers);
        Assert.Equal(new Vector2(e[0], e[1]), min);
        Assert.Equal(new Vector2(e[2], e[3]), max);
    }
}
