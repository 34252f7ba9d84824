using Utils;
using War.GameMode;

namespace Client.Tests.battle.simulation.game_modes;

/// <summary>
/// The skill-item queue's shuffle: its comparisons draw from the battle's generator, so every
/// client must make the same comparisons in the same order. Small sizes against their comparison
/// sequences written out; larger ones against a plain introspective sort written here.
/// </summary>
public class ShuffleSortTests
{
    /// <summary>A comparison that answers from a script and writes down what it compared.</summary>
    private sealed class Scripted
    {
        private readonly int[] __answers;
        private int __next;
        public readonly List<string> pairs = new List<string>();

        public Scripted(params int[] answers) => __answers = answers;

        public int Compare(string a, string b)
        {
            pairs.Add(a + b);
            return __answers[__next++];
        }
    }

    // Entries, the answers of the comparisons in turn, the pairs compared, the result.
    [Theory]
    [InlineData("ab", new[] { 1 }, "ab", "ba")]
    [InlineData("ab", new[] { -1 }, "ab", "ab")]
    // (0,1), (0,2), (1,2) by place: each pair is what lies there after the swaps before it.
    [InlineData("abc", new[] { 1, 1, 1 }, "ab bc ab", "cba")]
    [InlineData("abc", new[] { -1, 1, -1 }, "ab ac ba", "cba")]
    [InlineData("abc", new[] { 0, 0, 0 }, "ab ac bc", "abc")]
    // Insertion: each new entry against those before it, from the nearest back, until one is not greater.
    [InlineData("abcde", new[] { -1, 1, -1, -1, 1, -1, -1, -1, -1 }, "ba ca dc da db ec ea ed eb", "ebdac")]
    public void SmallQueuesCompareInTheirFixedOrder(string entries, int[] answers, string pairs, string result)
    {
        string[] keys = entries.Select(c => c.ToString()).ToArray();
        var compare = new Scripted(answers);
        ShuffleSort.Sort(keys, compare.Compare);
        Assert.Equal(pairs, string.Join(" ", compare.pairs));
        Assert.Equal(result, string.Concat(keys));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FewerThanTwoEntriesDrawNothing(int n)
    {
        var compare = new Scripted();
        ShuffleSort.Sort(new string[n], compare.Compare);
        Assert.Empty(compare.pairs);
    }

    // Sizes and seeds: the generator's order of draws decides the result; the reference must agree
    // on the result and leave the generator at the same place.
    [Theory]
    [InlineData(2, 1u)]
    [InlineData(3, 2u)]
    [InlineData(5, 3u)]
    [InlineData(16, 4u)]
    [InlineData(17, 5u)]
    [InlineData(20, 6u)]
    [InlineData(20, 7u)]
    [InlineData(64, 8u)]
    [InlineData(300, 9u)]   // deep enough for the heap sort past the depth limit with random answers
    public void RandomComparisonsShuffleLikeTheReference(int n, uint seed)
    {
        int[] keys = Enumerable.Range(0, n).ToArray();
        int[] reference = (int[])keys.Clone();
        var random = new MTRandom(seed);
        var mirror = new MTRandom(seed);
        ShuffleSort.Sort(keys, (a, b) => a == b ? 0 : (int)random.NextFloat(-2f, 2f));
        ReferenceIntroSort.Sort(reference, (a, b) => a == b ? 0 : (int)mirror.NextFloat(-2f, 2f));
        Assert.Equal(reference, keys);
        Assert.Equal(mirror.NextUnit(), random.NextUnit());
        Assert.Equal(Enumerable.Range(0, n), keys.OrderBy(k => k));
    }

    [Fact]
    public void AnOrderingComparisonSorts()
    {
        int[] keys = { 5, 3, 19, 0, 7, 7, 12, 1, 18, 2, 4, 16, 6, 8, 11, 10, 9, 13, 17, 15, 14 };
        ShuffleSort.Sort(keys, (a, b) => a.CompareTo(b));
        Assert.Equal(keys.OrderBy(k => k), keys);
    }

    /// <summary>The introspective sort as a textbook writes it, on array segments.</summary>
    private static class ReferenceIntroSort
    {
        public static void Sort(int[] a, Comparison<int> cmp)
        {
            if (a.Length < 2)
                return;
            int depth = 2 * ((int)Math.Floor(Math.Log2(a.Length)) + 1);
            Intro(new ArraySegment<int>(a), depth, cmp);
        }

        private static void Cas(ArraySegment<int> s, int i, int j, Comparison<int> cmp)
        {
            if (cmp(s[i], s[j]) > 0)
                (s[i], s[j]) = (s[j], s[i]);
        }

        private static void Intro(ArraySegment<int> s, int depth, Comparison<int> cmp)
        {
            while (s.Count > 1)
            {
                if (s.Count == 2)
                {
                    Cas(s, 0, 1, cmp);
                    return;
                }
                if (s.Count == 3)
                {
                    Cas(s, 0, 1, cmp);
                    Cas(s, 0, 2, cmp);
                    Cas(s, 1, 2, cmp);
                    return;
                }
                if (s.Count <= 16)
                {
                    for (int i = 1; i < s.Count; i++)
                    {
                        int t = s[i];
                        int j = i - 1;
                        for (; j >= 0 && cmp(t, s[j]) < 0; j--)
                            s[j + 1] = s[j];
                        s[j + 1] = t;
                    }
                    return;
                }
                if (depth == 0)
                {
                    Heap(s, cmp);
                    return;
                }
                depth--;
                int p = Partition(s, cmp);
                Intro(s.Slice(p + 1), depth, cmp);
                s = s.Slice(0, p);
            }
        }

        private static int Partition(ArraySegment<int> s, Comparison<int> cmp)
        {
            int hi = s.Count - 1, mid = hi / 2;
            Cas(s, 0, mid, cmp);
            Cas(s, 0, hi, cmp);
            Cas(s, mid, hi, cmp);
            int pivot = s[mid];
            (s[mid], s[hi - 1]) = (s[hi - 1], s[mid]);
            int l = 0, r = hi - 1;
            while (l < r)
            {
                // Each scan stops at the partition's end: the pivot's place on the left, the first entry on the right.
                while (l < hi - 1 && cmp(s[++l], pivot) < 0)
                {
                }
                while (r > 0 && cmp(pivot, s[--r]) < 0)
                {
                }
                if (l >= r)
                    break;
                (s[l], s[r]) = (s[r], s[l]);
            }
            if (l != hi - 1)
                (s[l], s[hi - 1]) = (s[hi - 1], s[l]);
            return l;
        }

        private static void Heap(ArraySegment<int> s, Comparison<int> cmp)
        {
            int n = s.Count;
            for (int i = n / 2; i >= 1; i--)
                Sift(s, i, n, cmp);
            for (int i = n; i > 1; i--)
            {
                (s[0], s[i - 1]) = (s[i - 1], s[0]);
                Sift(s, 1, i - 1, cmp);
            }
        }

        private static void Sift(ArraySegment<int> s, int i, int n, Comparison<int> cmp)
        {
            int d = s[i - 1];
            while (i <= n / 2)
            {
                int c = 2 * i;
                if (c < n && cmp(s[c - 1], s[c]) < 0)
                    c++;
                if (!(cmp(d, s[c - 1]) < 0))
                    break;
                s[i - 1] = s[c - 1];
                i = c;
            }
            s[i - 1] = d;
        }
    }
}
