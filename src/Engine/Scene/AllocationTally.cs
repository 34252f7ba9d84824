namespace Engine;

/// <summary>
/// Bytes allocated on the main thread, added up by what allocated them (a component type and its
/// step, the drawing), and the time components' steps took: see <see cref="World.Allocations"/>.
/// Main thread only.
/// </summary>
public sealed class AllocationTally
{
    // Room for a screen's worth of component types up front, so the tally's own growth stays out of
    // the bytes it is asked to tell apart.
    private readonly Dictionary<(Type, string), long> bytes = new Dictionary<(Type, string), long>(512);

    private readonly Dictionary<(Type, string), long> ticks = new Dictionary<(Type, string), long>(512);

    // The keys' comparer is made at the first lookup, once per process: looked up here, so the
    // tally's own 24 B are not counted in the first frame that allocated in a step.
    public AllocationTally() => bytes.TryGetValue(default, out _);

    /// <param name="elapsedTicks">Stopwatch ticks the step took, when the caller timed it.</param>
    public void Add(Type type, string step, long allocated, long elapsedTicks = 0)
    {
        if (elapsedTicks > 0)
            ticks[(type, step)] = ticks.TryGetValue((type, step), out long t) ? t + elapsedTicks : elapsedTicks;
        if (allocated <= 0)
            return;
        bytes[(type, step)] = bytes.TryGetValue((type, step), out long b) ? b + allocated : allocated;
    }

    /// <summary>The longest sums of time first (components' updates and late updates): type name, step, Stopwatch ticks.</summary>
    public IEnumerable<(string Type, string Step, long Ticks)> Slowest(int count) =>
        ticks.OrderByDescending(kv => kv.Value).Take(count).Select(kv => (kv.Key.Item1.FullName, kv.Key.Item2, kv.Value));

    /// <summary>Adds what was allocated since <paramref name="since"/> (a reading of the thread's count) and gives the count now.</summary>
    public long AddSince(Type type, string step, long since)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        Add(type, step, now - since);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The bytes added for one type and step so far.</summary>
    public long Of(Type type, string step) => bytes.GetValueOrDefault((type, step));

    /// <summary>The largest sums first: type name, step, bytes.</summary>
    public IEnumerable<(string Type, string Step, long Bytes)> Largest(int count) =>
        bytes.OrderByDescending(kv => kv.Value).Take(count).Select(kv => (kv.Key.Item1.FullName, kv.Key.Item2, kv.Value));

    /// <summary>Adds every sum of <paramref name="other"/> to this tally's.</summary>
    public void AddFrom(AllocationTally other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var kv in other.bytes)
            Add(kv.Key.Item1, kv.Key.Item2, kv.Value);
        foreach (var kv in other.ticks)
            ticks[kv.Key] = ticks.GetValueOrDefault(kv.Key) + kv.Value;
    }

    public void Clear()
    {
        bytes.Clear();
        ticks.Clear();
    }
}
