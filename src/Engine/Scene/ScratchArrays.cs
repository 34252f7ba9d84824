using System.Numerics;

namespace Engine;

/// <summary>
/// Arrays lent to a walk over a copy of a list (an object's components and children while it is
/// switched on or off, the starts and destroys of a frame), kept per thread and per depth of nesting:
/// once each depth has had its largest array, a walk allocates nothing. The shared array pool does
/// not promise that: nested walks spill into stores kept per processor, which miss when the thread
/// moves to another core, and collections empty them. Each array must be given back, innermost first.
/// </summary>
internal static class ScratchArrays<T>
{
    [ThreadStatic]
    private static T[][] lent;

    [ThreadStatic]
    private static int depth;

    public static T[] Rent(int count)
    {
        var arrays = lent ??= new T[8][];
        if (depth == arrays.Length)
        {
            Array.Resize(ref lent, arrays.Length * 2);
            arrays = lent;
        }
        var a = arrays[depth];
        if (a == null || a.Length < count)
            arrays[depth] = a = new T[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)count))];
        depth++;
        return a;
    }

    /// <summary>Takes back the array lent last, cleared of its first <paramref name="used"/> items.</summary>
    public static void Return(T[] array, int used)
    {
        if (depth == 0 || !ReferenceEquals(lent[depth - 1], array))
            throw new InvalidOperationException("a scratch array was given back out of turn");
        Array.Clear(array, 0, used);
        depth--;
    }
}
