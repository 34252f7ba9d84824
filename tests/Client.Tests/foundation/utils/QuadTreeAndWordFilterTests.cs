/*
 * Checks the scene quad tree and the word filter. The tree is tested for the sizes it accepts, for
 * queries compared with a plain scan over the same rectangles, and for clamping at its edges. The
 * filter is tested on masking and on IllegalWords, which holds the matched text as it was written
 * in the input, not the dictionary entry.
 */
namespace Client.Tests.foundation.utils;

public class QuadTreeAndWordFilterTests
{
    /// <summary>
    /// Side 362 has a base-two log just under 8.5 and rounds to 8, while 363 is just over, rounds
    /// to 9 and is refused. A zero side is refused too.
    /// </summary>
    [Theory]
    [InlineData(16, 16, true, 4)]
    [InlineData(100, 30, true, 7)]
    [InlineData(256, 10, true, 8)]
    [InlineData(362, 10, true, 8)]
    [InlineData(363, 10, false, 0)]
    [InlineData(1024, 1024, false, 0)]
    [InlineData(0, 10, false, 0)]
    public void TheDepthIsTheRoundedLogOfTheLargerSideAndAtMostEight(int w, int h, bool ok, int depth)
    {
        var tree = new SceneQuadTree();
        Assert.Equal(ok, tree.Init(w, h));
        if (ok)
            Assert.Equal(depth, tree.depth);
    }

    [Theory]
    [InlineData(64, 64, 11)]
    [InlineData(300, 200, 12)]
    [InlineData(5, 3, 13)]
    public void QueriesFindExactlyTheRectanglesTheyMeetAsObjectsMoveAndLeave(int w, int h, int seed)
    {
        // A fixed seed repeats the same rectangles and moves on each run, so a failure can be
        // replayed.
        var rng = new Random(seed);
        var tree = new SceneQuadTree();
        Assert.True(tree.Init(w, h));
        var rects = new Dictionary<int, (int bx, int by, int ex, int ey)>();
        var handles = new Dictionary<int, SceneQuadTree.QuadTreeObject>();
        (int, int, int, int) RandomRect()
        {
            int bx = rng.Next(w), by = rng.Next(h);
            // About one rectangle in four may span much of the grid and the rest extend at most
            // three cells, so both large and small objects are covered. The ends are inclusive,
            // hence the limits w - 1 and h - 1.
            int size = rng.Next(4) == 0 ? rng.Next(w) : rng.Next(4);
            return (bx, by, Math.Min(w - 1, bx + rng.Next(size + 1)), Math.Min(h - 1, by + rng.Next(size + 1)));
        }
        for (int i = 0; i < 150; i++)
        {
            var r = RandomRect();
            rects[i] = r;
            handles[i] = tree.AddObject(i, r.Item1, r.Item2, r.Item3, r.Item4);
        }
        for (int round = 0; round < 120; round++)
        {
            int id = rng.Next(150);
            // Every third round moves an object if the drawn id is still present; other multiples
            // of seven remove one. rects is changed along with the tree, as it supplies the
            // expected answer.
            if (round % 3 == 0 && rects.ContainsKey(id))
            {
                var r = RandomRect();
                rects[id] = r;
                tree.MoveQuadTreeObject(handles[id], r.Item1, r.Item2, r.Item3, r.Item4);
            }
            else if (round % 7 == 0 && rects.Remove(id))
            {
                tree.RemoveObject(handles[id]);
            }
            var q = RandomRect();
            var found = tree.FindObjects(q.Item1, q.Item2, q.Item3, q.Item4).Cast<int>().OrderBy(x => x).ToArray();
            // Bounds are inclusive, so rectangles that share just an edge cell meet. Both sides
            // are sorted because the order of the tree's results is not part of the check.
            var expected = rects.Where(kv => kv.Value.bx <= q.Item3 && kv.Value.ex >= q.Item1 && kv.Value.by <= q.Item4 && kv.Value.ey >= q.Item2)
                .Select(kv => kv.Key).OrderBy(x => x).ToArray();
            Assert.Equal(expected, found);
        }
    }

    [Fact]
    public void OutOfGridRectanglesAreClampedAndTheResultListIsShared()
    {
        var tree = new SceneQuadTree();
        tree.Init(32, 32);
        // On a 32 by 32 grid this is clamped to x 31 to 31 and y 0 to 2, so the query of cell (31,
        // 0) finds it.
        tree.AddObject("edge", 40, -5, 50, 2);
        var first = tree.FindObjects(31, 0, 31, 0);
        Assert.Equal(new object[] { "edge" }, first);
        // The second query refills the same list, which empties the first result. A caller that
        // needs to keep a result must copy it before the next query.
        Assert.Same(first, tree.FindObjects(0, 20, 3, 25));
        Assert.Empty(first);
    }

    private static WordsFilter Filter(params string[] words)
    {
        var f = new WordsFilter();
        f.AddWords(words);
        return f;
    }

    /// <summary>
    /// Separators inside a match stay unmasked ("B.A.D" gives "*.*.*"), but a letter such as X
    /// breaks it. In "坏 人" the space is masked as well, because the dictionary holds that spelling
    /// beside "坏人" and the longer entry wins.
    /// </summary>
    [Theory]
    [InlineData("you are bad", "you are ***", "bad")]
    [InlineData("B.A.D luck", "*.*.* luck", "B.A.D")]
    [InlineData("ＢＡＤ", "***", "ＢＡＤ")]
    [InlineData("badge", "***ge", "bad")]
    [InlineData("ba d", "** *", "ba d")]
    [InlineData("bat", "bat", null)]
    [InlineData("坏蛋 坏 人", "** ***", "坏 人")]
    [InlineData("坏X人", "坏X人", null)]
    [InlineData("", "", null)]
    public void WordsAreMaskedAcrossSeparatorsWidthAndCase(string text, string expected, string illegal)
    {
        var f = Filter("BAD", "坏蛋", "坏人", "坏 人", "bad");
        Assert.Equal(expected, f.Filter(text, '*'));
        if (illegal == null)
            Assert.Empty(f.IllegalWords);
        else
            Assert.Contains(illegal, f.IllegalWords);
    }

    [Fact]
    public void TheDictionaryFileIsReadAndAMissingOneFiltersNothing()
    {
        Engine.PlatformLog.WriteToConsole = false;
        string file = Path.Combine(Path.GetTempPath(), "words-" + Guid.NewGuid().ToString("N") + ".txt");
        // Includes an empty line, a full-width repeat of foo and a full-width space, which must
        // match the ordinary space in the text below.
        File.WriteAllLines(file, new[] { "foo", "", "ＦＯＯ", "bar　baz" });
        try
        {
            var f = new WordsFilter(file);
            // A space inside a dictionary word is part of the word and is masked with it.
            Assert.Equal("*** and *******", f.Filter("foo and bar baz", '*'));
            Assert.Equal(new[] { "foo", "bar baz" }, f.IllegalWords);
        }
        finally
        {
            File.Delete(file);
        }
        // The file has been deleted by now: the constructor does not throw, and the text comes
        // back unchanged.
        Assert.Equal("foo", new WordsFilter(file).Filter("foo", '*'));
    }
}
