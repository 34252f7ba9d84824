using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class QuadBatcherTests
{
    private sealed class Recorder : IQuadSink
    {
        public readonly List<string> Seen = new List<string>();
        private uint group;

        // Marks a group handed on as opaque with "o" and its area, where asked to.
        public bool ShowOpaque;

        public void BeginGroup(uint texture, bool opaque, float area)
        {
            group = texture;
            Seen.Add(ShowOpaque && opaque ? "|o" + MathF.Round(area) : "|");
        }

        // Each quad names itself by its colour's red channel; a plain quad drawn on a texture's white texel says so.
        public void Quad(in QuadBatcher.Quad quad, Vector2 white, bool onWhite) =>
            Seen.Add(quad.Color.R + (onWhite ? "w" : string.Empty) + "@" + group
                + (quad.Piece ? $"[{Math.Min(quad.P0.X, quad.P2.X)},{Math.Min(quad.P0.Y, quad.P2.Y)},{Math.Max(quad.P0.X, quad.P2.X)},{Math.Max(quad.P0.Y, quad.P2.Y)}]" : string.Empty));
    }

    private static readonly Vector2 None = new Vector2(-1f, -1f);
    private static readonly Vector2 Page = new Vector2(0.01f, 0.01f);

    /// <summary>
    /// Quads as "id texture x y" with 10-pixel squares at (x, y); texture 0 is a plain colour, 9 a font
    /// page (it has a white texel). Expected: the groups handed on ("|" starts one), each quad as id@texture.
    /// </summary>
    [Theory]
    // Apart on the screen: the second quad of texture 1 joins the first, past the quad of texture 2.
    [InlineData(true, "1 1 0 0; 2 2 20 0; 3 1 40 0", "| 1@1 3@1 | 2@2")]
    // Over the quad of texture 2: it stays after it, a third draw.
    [InlineData(true, "1 1 0 0; 2 2 20 0; 3 1 25 5", "| 1@1 | 2@2 | 3@1")]
    // Edges that meet keep their order (the pixels along them are judged by rounding); a pixel apart they need none.
    [InlineData(true, "1 1 0 0; 2 2 10 0; 3 1 20 0", "| 1@1 | 2@2 | 3@1")]
    [InlineData(true, "1 1 0 0; 2 2 10 0; 3 1 21 0", "| 1@1 3@1 | 2@2")]
    // A blocker further back stops the search: 4 may not pass 3, which 1's group lies under.
    [InlineData(true, "1 1 0 0; 2 2 20 0; 3 3 40 0; 4 1 45 5", "| 1@1 | 2@2 | 3@3 | 4@1")]
    // Plain fills between texts are drawn on the page's white texel, in the same draw.
    [InlineData(true, "1 9 0 0; 2 0 5 5; 3 9 8 8", "| 1@9 2w@9 3@9")]
    // A group of plain fills takes on the page of a text that follows; another texture does not join it.
    [InlineData(true, "1 0 0 0; 2 9 5 5; 3 0 100 0; 4 1 100 100", "| 1w@9 2@9 3w@9 | 4@1")]
    // A plain fill cannot be drawn on a picture without a white texel.
    [InlineData(true, "1 1 0 0; 2 0 5 5", "| 1@1 | 2@0")]
    // In the order given: only neighbours of one texture share a draw.
    [InlineData(false, "1 1 0 0; 2 2 20 0; 3 1 40 0; 4 1 60 0", "| 1@1 | 2@2 | 3@1 4@1")]
    [InlineData(false, "1 9 0 0; 2 0 50 50; 3 9 80 80", "| 1@9 | 2@0 | 3@9")]
    public void QuadsAreGroupedByTextureWhereNothingBetweenOverlapsThem(bool reorder, string quads, string expected)
    {
        var batcher = new QuadBatcher { Reorder = reorder };
        foreach (var spec in quads.Split(';'))
        {
            var f = spec.Trim().Split(' ').Select(float.Parse).ToArray();
            uint texture = (uint)f[1];
            float x = f[2], y = f[3];
            batcher.Add(texture, texture == 9 ? Page : None,
                new Vector2(x, y), Vector2.Zero, new Vector2(x, y + 10), Vector2.UnitY, new Vector2(x + 10, y + 10), Vector2.One, new Vector2(x + 10, y), Vector2.UnitX,
                new Color32((byte)f[0], 0, 0));
        }
        var sink = new Recorder();
        batcher.Flush(sink);
        Assert.Equal(expected, string.Join(" ", sink.Seen));
        Assert.Equal(expected.Count(c => c == '|'), batcher.Draws);
        Assert.Equal(0, batcher.Pending);
    }

    [Fact]
    public void TheCountingRendererBreaksGroupsWhereTheWindowChangesStateAndCountsAFramesDraws()
    {
        var r = new NullRenderer();
        var a = new ImageTexture("a.png", 8, 8);
        var b = new ImageTexture("b.png", 8, 8);
        void Quad(Texture t, float x) => r.DrawQuad(t, new(x, 0), new(x + 10, 0), new(x + 10, 10), new(x, 10), Vector2.Zero, Vector2.One, Color32.White);
        r.BeginFrame();
        Quad(a, 0);
        Quad(b, 20);
        Quad(a, 40);
        // A clip is a change of the device's state: nothing is moved across it.
        r.PushClip(0, 0, 100, 100);
        Quad(a, 60);
        r.PopClip();
        // Nothing is drawn with no alpha.
        r.FillRect(0, 0, 5, 5, Color32.Clear);
        r.Flush();
        Assert.Equal(3, r.Draws);
        r.BeginFrame();
        Assert.Equal(0, r.Draws);
    }

    /// <summary>
    /// Quads as "id texture x y w h" (opaque when marked "o"; "r" gives the quad a slant) in the order
    /// drawn; expected: what is handed on, each as id@texture, a plain quad's strips left around an
    /// opaque cover with their rectangles. Groups stay those of the quads as given.
    /// </summary>
    [Theory]
    // A translucent frame under an opaque inset: only the ring around the inset is drawn.
    [InlineData("1 0 0 0 100 100; 2 0 20 20 60 60 o", "| 1@0[0,0,100,20] 1@0[0,80,100,100] 1@0[0,20,20,80] 1@0[80,20,100,80] 2@0")]
    // A strip left by one cover is itself left out under the next.
    [InlineData("1 0 0 0 100 100; 2 0 20 20 60 60 o; 3 0 0 0 100 20 o", "| 1@0[0,80,100,100] 1@0[0,20,20,80] 1@0[80,20,100,80] 2@0 3@0")]
    // Wholly under a later opaque picture, a plain quad and a picture are left out.
    [InlineData("1 0 10 10 20 20; 3 1 40 40 20 20; 2 2 0 0 100 100 o", "| | | 2@2")]
    // A picture only partly under the cover is drawn whole; so is a plain quad with little under it.
    [InlineData("3 1 0 0 50 50; 4 0 90 0 20 20; 2 2 40 0 60 60 o", "| 3@1 | 4@0 | 2@2")]
    // A quad drawn after the cover, a slanted cover and a translucent one hide nothing.
    [InlineData("2 2 0 0 100 100 o; 1 0 10 10 20 20", "| 2@2 | 1@0")]
    [InlineData("1 0 10 10 20 20; 2 2 0 0 100 100 or", "| 1@0 | 2@2")]
    [InlineData("1 0 10 10 20 20; 2 0 0 0 100 100", "| 1@0 2@0")]
    // A quad that joined a group far from the group's first: the cover cuts it all the same.
    [InlineData("1 0 0 0 100 100; 2 1 200 0 10 10; 3 0 300 300 100 100; 4 1 320 320 60 60 o", "| 1@0 3@0[300,300,400,320] 3@0[300,380,400,400] 3@0[300,320,320,380] 3@0[380,320,400,380] | 2@1 4@1")]
    // Quads of three groups, each wholly under one cover, and a group beside it.
    [InlineData("1 0 0 0 50 50; 2 1 60 0 50 50; 3 0 120 0 50 50; 5 2 0 60 10 10; 4 3 0 0 200 55 o", "| | | 5@2 | 4@3")]
    // Strips cut by one cover, in a group that took a quad after, are left out under the next; a later cover cuts that quad.
    [InlineData("1 0 0 0 100 100; 2 2 150 0 10 10; 6 0 150 150 40 40; 3 2 20 20 60 60 o; 4 3 0 0 200 30 o; 5 1 140 140 60 20 o", "| 1@0[0,80,100,100] 1@0[0,20,20,80] 1@0[80,20,100,80] 6@0[150,160,190,190] | 3@2 | 4@3 | 5@1")]
    public void WhatAnOpaqueUprightQuadPaintsOverIsNotDrawn(string quads, string expected)
    {
        Assert.Equal(expected, Drawn(quads, occlude: true, showOpaque: false, out int draws));
        Drawn(quads, occlude: false, showOpaque: false, out int drawsWithout);
        Assert.Equal(drawsWithout, draws);
    }

    /// <summary>
    /// Quads as in <see cref="WhatAnOpaqueUprightQuadPaintsOverIsNotDrawn"/>; expected: the groups
    /// handed on, an opaque one as "|o" with the area of the quads it hands on (each box grown by the
    /// margin, a strip by its own), a group with any quad that lets what lies under it show as "|".
    /// </summary>
    [Theory]
    [InlineData("1 1 0 0 10 10 o; 2 1 20 0 10 10 o", "|o201 1@1 2@1")]
    // One translucent quad makes its whole group blended, wherever it lies in it.
    [InlineData("1 1 0 0 10 10 o; 2 1 20 0 10 10", "| 1@1 2@1")]
    [InlineData("1 1 0 0 10 10; 2 1 20 0 10 10 o", "| 1@1 2@1")]
    // Groups of their own are judged each alone.
    [InlineData("1 1 0 0 10 10 o; 2 2 5 5 10 10; 3 1 10 10 10 10 o", "|o100 1@1 | 2@2 |o100 3@1")]
    // The strips of an opaque plain frame cut around an opaque inset stay opaque; those of a translucent one do not.
    [InlineData("1 0 0 0 100 100 o; 2 0 20 20 60 60 o", "|o10010 1@0[0,0,100,20] 1@0[0,80,100,100] 1@0[0,20,20,80] 1@0[80,20,100,80] 2@0")]
    [InlineData("1 0 0 0 100 100; 2 0 20 20 60 60 o", "| 1@0[0,0,100,20] 1@0[0,80,100,100] 1@0[0,20,20,80] 1@0[80,20,100,80] 2@0")]
    // A translucent quad left out under a later cover does not count against its group, nor does its area.
    [InlineData("1 2 10 10 20 20; 2 2 0 0 100 100 o", "|o10004 2@2")]
    public void AGroupIsHandedOnAsOpaqueOnlyWhenEveryQuadOfItReplacesWhatLiesUnderIt(string quads, string expected) =>
        Assert.Equal(expected, Drawn(quads, occlude: true, showOpaque: true, out _));

    private static string Drawn(string quads, bool occlude, bool showOpaque, out int draws)
    {
        {
            var batcher = new QuadBatcher { Occlude = occlude };
            foreach (var spec in quads.Split(';'))
            {
                var parts = spec.Trim().Split(' ');
                var f = parts.Take(6).Select(float.Parse).ToArray();
                string flags = parts.Length > 6 ? parts[6] : string.Empty;
                uint texture = (uint)f[1];
                float x = f[2], y = f[3], w = f[4], h = f[5];
                float slant = flags.Contains('r') ? 3f : 0f;
                Vector2 p0 = new(x, y), p1 = new(x + w, y + slant), p2 = new(x + w, y + h + slant), p3 = new(x, y + h);
                var box = QuadBatcher.BoxOf(p0, p1, p2, p3);
                var colour = new Color32((byte)f[0], 0, 0, flags.Contains('o') ? (byte)255 : (byte)128);
                if (flags.Contains('o'))
                    batcher.AddOpaque(texture, None, p0, Vector2.Zero, p1, Vector2.UnitX, p2, Vector2.One, p3, Vector2.UnitY, colour, box);
                else
                    batcher.Add(texture, None, p0, Vector2.Zero, p1, Vector2.UnitX, p2, Vector2.One, p3, Vector2.UnitY, colour, box);
            }
            var sink = new Recorder { ShowOpaque = showOpaque };
            batcher.Flush(sink);
            draws = batcher.Draws;
            return string.Join(" ", sink.Seen);
        }
    }
}
