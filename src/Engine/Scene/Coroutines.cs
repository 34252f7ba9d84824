/*
 * Runs iterator methods in slices across frames, the value each one yields deciding when it goes
 * on. Start executes a routine up to its first yield; from then on Run checks its wait with Ready
 * and resumes it through Step, which turns the next yielded value into wait fields on the
 * Coroutine. Stopping, failing and ending just set IsFinished, and Run drops such entries from the
 * running list once its loop is over.
 */
using System.Collections;

namespace Engine;

/// <summary>Yielded by a routine to wait this many scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yielded by a routine to wait this many unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yielded by a routine to wait until the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> predicate)
    {
        Predicate = predicate;
    }

    public Func<bool> Predicate { get; }
}

/// <summary>Anything a routine can wait on until it reports done (scene loads, resource loads).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>A running per-frame routine; yielding it from another routine waits for its end.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The innermost iterator is on top: a yielded IEnumerator is pushed and must end before the
    /// one below it resumes.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new Stack<IEnumerator>();
    internal Component Owner;
    /// <summary>
    /// Negative infinity means no timed wait, since any clock time passes the test in Ready.
    /// </summary>
    internal double WaitUntilTime = double.NegativeInfinity;
    internal bool WaitRealtime;
    internal Func<bool> WaitPredicate;
    internal Coroutine WaitFor;
    internal IAsyncOperation WaitOperation;
    internal long StartFrame;

    public bool IsFinished { get; internal set; }
}

/// <summary>Steps every running routine once per rendered frame. Main thread only.</summary>
public sealed class Coroutines
{
    private readonly List<Coroutine> running = new List<Coroutine>();
    private readonly List<Coroutine> stepping = new List<Coroutine>();
    private readonly FrameClock clock;

    /// <summary>Routines running, for leak checks.</summary>
    public int Count => running.Count;

    internal Coroutines(FrameClock clock)
    {
        this.clock = clock;
    }

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { Owner = owner, StartFrame = clock.FrameCount };
        co.Stack.Push(routine);
        running.Add(co);
        // The routine runs up to its first yield at once, as the engine does.
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co == null)
            return;
        // Only marked; Run removes it later. A routine waiting on this one then sees it finished
        // and goes on.
        co.IsFinished = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in running)
        {
            if (co.Owner == owner)
                co.IsFinished = true;
        }
    }

    internal void Run()
    {
        stepping.Clear();
        // The loop goes over a copy because a stepped routine may call Start, which adds to
        // running.
        stepping.AddRange(running);
        foreach (var co in stepping)
        {
            // A routine started in frame 12 already had its first step there, so Run leaves it
            // alone until frame 13.
            if (co.IsFinished || co.StartFrame == clock.FrameCount)
                continue;
            // An object found inactive here loses its routines for good; disabling only the
            // component does not end them.
            if (co.Owner.Destroyed || !co.Owner.GameObject.ActiveInHierarchy)
            {
                co.IsFinished = true;
                continue;
            }
            if (!Ready(co))
                continue;
            Step(co);
        }
        running.RemoveAll(c => c.IsFinished);
    }

    private bool Ready(Coroutine co)
    {
        if (co.WaitFor != null)
        {
            if (!co.WaitFor.IsFinished)
                return false;
            co.WaitFor = null;
        }
        if (co.WaitOperation != null)
        {
            if (!co.WaitOperation.IsDone)
                return false;
            co.WaitOperation = null;
        }
        if (co.WaitPredicate != null)
        {
            if (!co.WaitPredicate())
                return false;
            co.WaitPredicate = null;
        }
        double now = co.WaitRealtime ? clock.UnscaledTime : clock.Time;
        // A half-second wait begun at 2.0 is due at 2.5, and a frame at 2.4999995 already passes
        // thanks to the slack, not one frame later. At time scale 0 only realtime waits run out.
        return now + FrameClock.Epsilon >= co.WaitUntilTime;
    }

    private void Step(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A throw from a nested iterator ends the whole stack; the outer iterators are not
                // resumed.
                PlatformLog.Error("routine failed: " + ex);
                co.IsFinished = true;
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            // Clears the previous timed wait; Ready has already cleared the other kinds as they
            // were met.
            co.WaitUntilTime = double.NegativeInfinity;
            co.WaitRealtime = false;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.WaitUntilTime = clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.WaitRealtime = true;
                    co.WaitUntilTime = clock.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    co.WaitPredicate = w.Predicate;
                    return;
                case Coroutine other:
                    co.WaitFor = other;
                    return;
                case IAsyncOperation op:
                    co.WaitOperation = op;
                    return;
                case IEnumerator nested:
                    // The loop goes straight on into the nested iterator, so entering it, or
                    // returning from it, costs no frame.
                    co.Stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        co.IsFinished = true;
    }
}
