/*
 * Keeps a list of callbacks with due times on the scaled clock and fires them from Run. Each Run
 * first collects the due entries, then calls them, then removes the cancelled ones; cancelling
 * only sets a flag, so a callback may add or cancel timers, its own included.
 */
namespace Engine;

/// <summary>Named timed callbacks of components: once after a delay, or repeating. Main thread only.</summary>
public sealed class Timers
{
    private sealed class Entry
    {
        public Component Owner;
        public string Name;
        public Action Action;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new List<Entry>();
    private readonly List<Entry> firing = new List<Entry>();
    private readonly FrameClock clock;

    internal Timers(FrameClock clock)
    {
        this.clock = clock;
    }

    /// <summary>Timed callbacks waiting (cancelled ones until their removal), for leak checks.</summary>
    public int Count => entries.Count;

    /// <summary>
    /// A negative delay counts as zero, and even then the action waits for a Run. A rate of zero or
    /// less means a single call.
    /// </summary>
    internal void Add(Component owner, string name, Action action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = clock.Time + Math.Max(0f, delay),
            Rate = rate,
        });
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in entries)
        {
            // A null name matches all of the owner's entries.
            if (e.Owner == owner && (name == null || e.Name == name))
                e.Cancelled = true;
        }
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
        {
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name))
                return true;
        }
        return false;
    }

    internal void Run()
    {
        double now = clock.Time;
        firing.Clear();
        foreach (var e in entries)
        {
            if (!e.Cancelled && e.Due <= now + FrameClock.Epsilon)
                firing.Add(e);
        }
        foreach (var e in firing)
        {
            // Checked again because a callback earlier in this loop may have cancelled the entry
            // or destroyed its owner.
            if (e.Cancelled || e.Owner.Destroyed)
            {
                e.Cancelled = true;
                continue;
            }
            // Settled before the call, so a single timer is no longer pending inside its own
            // action. Repeats count from the due time, not from now: due at 1.0 with rate 0.5, a
            // Run at 2.2 fires once and leaves 1.5, which the next Run fires.
            if (e.Rate > 0f)
                e.Due += e.Rate;
            else
                e.Cancelled = true;
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                PlatformLog.Error("timed call " + e.Name + " failed: " + ex);
            }
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    internal void DropOwner(Component owner) => Cancel(owner, null);
}
