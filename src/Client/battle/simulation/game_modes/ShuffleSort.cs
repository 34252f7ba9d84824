/*
 * Sorts an array in place by a caller's comparison, with Sort as the way in. It checks its
 * arguments and passes the whole range to __IntroSort, which partitions large ranges and finishes
 * small or too deeply split ones with the other helpers. Each helper works on a stretch that
 * begins at lo and counts its offsets from there. Because the comparison may draw random numbers,
 * changing the order or number of compare calls changes the resulting permutation, even where a
 * sorted result would be the same.
 */
namespace War.GameMode
{
    /// <summary>
    /// An in-place introspective sort whose sequence of comparisons is fixed, so a comparison that
    /// draws from the battle's generator shuffles alike on every client: compare-and-swap for two
    /// and three entries, insertion sort up to sixteen, above that median-of-three partitioning with
    /// heapsort past a depth limit of 2 × (⌊log2 n⌋ + 1). The partition scans stop at the
    /// partition's ends, so a comparison that contradicts itself cannot run off the array.
    /// </summary>
    public static class ShuffleSort
    {
        public const int INTROSORT_SIZE_THRESHOLD = 16;

        public static void Sort<T>(T[] keys, Comparison<T> compare)
        {
            ArgumentNullException.ThrowIfNull(keys);
            ArgumentNullException.ThrowIfNull(compare);
            // With fewer than two entries compare is not called, so nothing is drawn from a
            // generator behind it.
            if (keys.Length < 2)
                return;
            // For 20 entries the logarithm rounds down to 4, so ranges may be split 2 × (4 + 1) =
            // 10 levels deep before heapsort takes over.
            __IntroSort(keys, 0, keys.Length, 2 * (__Log2(keys.Length) + 1), compare);
        }

        /// <summary>
        /// Counts the halvings until zero: 20, 10, 5, 2, 1 gives 4.
        /// </summary>
        private static int __Log2(int n)
        {
            int r = 0;
            while ((n >>= 1) != 0)
                r++;
            return r;
        }

        private static void __IntroSort<T>(T[] keys, int lo, int length, int depthLimit, Comparison<T> compare)
        {
            int partitionSize = length;
            while (partitionSize > 1)
            {
                if (partitionSize <= INTROSORT_SIZE_THRESHOLD)
                {
                    if (partitionSize == 2)
                    {
                        __SwapIfGreater(keys, compare, lo, lo + 1);
                        return;
                    }
                    if (partitionSize == 3)
                    {
                        // The first two steps bring the smallest entry to the front, and the third
                        // orders the remaining pair.
                        __SwapIfGreater(keys, compare, lo, lo + 1);
                        __SwapIfGreater(keys, compare, lo, lo + 2);
                        __SwapIfGreater(keys, compare, lo + 1, lo + 2);
                        return;
                    }
                    __InsertionSort(keys, lo, partitionSize, compare);
                    return;
                }
                if (depthLimit == 0)
                {
                    __HeapSort(keys, lo, partitionSize, compare);
                    return;
                }
                depthLimit--;
                int p = __PickPivotAndPartition(keys, lo, partitionSize, compare);
                // The right part is sorted by recursion and the left part by the next turn of the
                // loop. With 20 entries and the pivot at 8, the recursion takes 11 entries from lo
                // + 9 and the loop goes on with 8; the pivot itself is already in place.
                __IntroSort(keys, lo + p + 1, partitionSize - (p + 1), depthLimit, compare);
                partitionSize = p;
            }
        }

        private static void __SwapIfGreater<T>(T[] keys, Comparison<T> compare, int i, int j)
        {
            // Only a strictly greater result swaps, so entries that compare equal stay where they
            // are.
            if (compare(keys[i], keys[j]) > 0)
                __Swap(keys, i, j);
        }

        private static void __Swap<T>(T[] keys, int i, int j)
        {
            T t = keys[i];
            keys[i] = keys[j];
            keys[j] = t;
        }

        /// <summary>Returns the pivot's place relative to lo.</summary>
        private static int __PickPivotAndPartition<T>(T[] keys, int lo, int length, Comparison<T> compare)
        {
            int hi = length - 1;
            int middle = hi >> 1;
            // These three steps put the median of first, middle and last in the middle. It is then
            // parked next to the end, out of the way of the scans.
            __SwapIfGreater(keys, compare, lo, lo + middle);
            __SwapIfGreater(keys, compare, lo, lo + hi);
            __SwapIfGreater(keys, compare, lo + middle, lo + hi);
            T pivot = keys[lo + middle];
            __Swap(keys, lo + middle, lo + hi - 1);
            int left = 0, right = hi - 1;
            while (left < right)
            {
                // Both scans step before they compare, so they start at offsets 1 and hi - 2. The
                // bounds hi - 1 and 0 end them even if compare keeps answering "less".
                while (left < hi - 1 && compare(keys[lo + ++left], pivot) < 0)
                {
                }
                while (right > 0 && compare(pivot, keys[lo + --right]) < 0)
                {
                }
                if (left >= right)
                    break;
                __Swap(keys, lo + left, lo + right);
            }
            // Moves the parked pivot to where the scans met. If that is its parking place already,
            // no swap is needed.
            if (left != hi - 1)
                __Swap(keys, lo + left, lo + hi - 1);
            return left;
        }

        private static void __HeapSort<T>(T[] keys, int lo, int n, Comparison<T> compare)
        {
            // The heap counts its nodes from 1, so node i sits at lo + i - 1 and has children 2i
            // and 2i + 1. Nodes past n / 2 have no children, so for 5 entries building starts at
            // node 2.
            for (int i = n >> 1; i >= 1; i--)
                __DownHeap(keys, lo, i, n, compare);
            // Each turn moves the largest remaining entry behind the heap, then restores the heap
            // over one entry fewer.
            for (int i = n; i > 1; i--)
            {
                __Swap(keys, lo, lo + i - 1);
                __DownHeap(keys, lo, 1, i - 1, compare);
            }
        }

        private static void __DownHeap<T>(T[] keys, int lo, int i, int n, Comparison<T> compare)
        {
            T d = keys[lo + i - 1];
            while (i <= n >> 1)
            {
                int child = 2 * i;
                // Picks the larger child; the test child < n makes sure that there is a second one
                // to compare with.
                if (child < n && compare(keys[lo + child - 1], keys[lo + child]) < 0)
                    child++;
                if (!(compare(d, keys[lo + child - 1]) < 0))
                    break;
                keys[lo + i - 1] = keys[lo + child - 1];
                i = child;
            }
            // The sinking entry was held aside while larger children moved up, and is written
            // once, where it comes to rest.
            keys[lo + i - 1] = d;
        }

        private static void __InsertionSort<T>(T[] keys, int lo, int length, Comparison<T> compare)
        {
            for (int i = 0; i < length - 1; i++)
            {
                T t = keys[lo + i + 1];
                int j = i;
                // Stops at the first entry that is not greater than t, so equal entries are not
                // passed. If t goes before all of them, j ends at -1 and t lands at lo.
                while (j >= 0 && compare(t, keys[lo + j]) < 0)
                {
                    keys[lo + j + 1] = keys[lo + j];
                    j--;
                }
                keys[lo + j + 1] = t;
            }
        }
    }
}
