using System.Globalization;
using Engine;
using War;

/// <summary>
/// The bytes a thread allocates per frame, with each frame sorted by what happened in it: a steady
/// frame (no event that puts a new object into the battle, nothing loaded for the first time) or a
/// frame of one event kind (a buff added, a bullet fired, a kill, a first picture, ...), or of several.
/// A steady frame must allocate nothing; an event's frame may make the objects the event needs, and
/// its bytes are given per event. The kinds are read off the battle's own counts
/// (<see cref="BattleEventCounts"/>) and the engine's (<see cref="FirstLoads"/>) around each frame.
/// </summary>
internal sealed class EventFrames
{
    public static readonly string[] Kinds =
    {
        "buff added", "bullet fired", "item placed", "kill", "skill bound", "revival", "talent point",
        "picture loaded", "sound loaded", "asset loaded",
    };

    private const int Several = -1;

    private readonly int[] before = new int[Kinds.Length];
    private readonly int[] after = new int[Kinds.Length];
    // Per kind: frames where it was the only kind, their bytes, and its events in all frames.
    private readonly long[] kindFrames = new long[Kinds.Length];
    private readonly long[] kindBytes = new long[Kinds.Length];
    private readonly long[] kindEvents = new long[Kinds.Length];
    private readonly long[] kindWorst = new long[Kinds.Length];
    private readonly long[] kindOwnEvents = new long[Kinds.Length];
    private long severalFrames, severalBytes;
    private long bytesBefore;
    private WarLogic logic;

    public long SteadyFrames { get; private set; }

    /// <summary>True when the frame ended last had no event and loaded nothing.</summary>
    public bool LastSteady { get; private set; }

    public long SteadyBytes { get; private set; }

    /// <summary>Steady frames that allocated anything at all, and the most one did.</summary>
    public long SteadyFramesWithBytes { get; private set; }

    public long SteadyWorst { get; private set; }

    public long Frames => SteadyFrames + severalFrames + kindFrames.Sum();

    public long Bytes => SteadyBytes + severalBytes + kindBytes.Sum();

    public long EventsOf(string kind) => kindEvents[Array.IndexOf(Kinds, kind)];

    /// <summary>Marks the start of a frame of <paramref name="battle"/> (none: only the first loads are read).</summary>
    public void Begin(WarLogic battle)
    {
        logic = battle;
        Read(before);
        bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// The tally the frame's steps were added to, if any: at each frame's end it is added to
    /// <see cref="Whole"/> and, for a steady frame, to <see cref="Steady"/>, then cleared.
    /// </summary>
    public AllocationTally Tally { get; init; }

    public AllocationTally Whole { get; init; }

    public AllocationTally Steady { get; init; }

    /// <summary>Marks the end of the frame begun last, and sorts its bytes.</summary>
    public void End()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Read(after);
        try
        {
            Sort(bytes);
        }
        finally
        {
            if (Tally != null)
            {
                Whole?.AddFrom(Tally);
                if (LastSteady)
                    Steady?.AddFrom(Tally);
                Tally.Clear();
            }
        }
    }

    private void Sort(long bytes)
    {
        int only = -2;
        for (int k = 0; k < Kinds.Length; k++)
        {
            int n = after[k] - before[k];
            if (n <= 0)
                continue;
            kindEvents[k] += n;
            only = only == -2 ? k : Several;
        }
        LastSteady = only == -2;
        if (only == -2)
        {
            SteadyFrames++;
            SteadyBytes += bytes;
            if (bytes > 0)
                SteadyFramesWithBytes++;
            SteadyWorst = Math.Max(SteadyWorst, bytes);
        }
        else if (only == Several)
        {
            severalFrames++;
            severalBytes += bytes;
        }
        else
        {
            kindFrames[only]++;
            kindOwnEvents[only] += after[only] - before[only];
            kindBytes[only] += bytes;
            kindWorst[only] = Math.Max(kindWorst[only], bytes);
        }
    }

    private void Read(int[] into)
    {
        BattleEventCounts c = logic?.eventCounts;
        into[0] = c?.buffsAdded ?? 0;
        into[1] = c?.bulletsFired ?? 0;
        into[2] = c?.itemsPlaced ?? 0;
        into[3] = c?.kills ?? 0;
        into[4] = c?.skillsBound ?? 0;
        into[5] = c?.revivals ?? 0;
        into[6] = c?.talentPoints ?? 0;
        into[7] = FirstLoads.Pictures;
        into[8] = FirstLoads.Sounds;
        into[9] = FirstLoads.Assets;
    }

    /// <summary>The steady frames' bytes, then a line per event kind seen: events, frames of it alone, their bytes.</summary>
    public void Print(TextWriter to, string frame, string indent = "  ")
    {
        to.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}steady: {1:0.000} B per {2} ({3} B over {4} {2}s; {5} of them allocated, the most {6} B)",
            indent, SteadyBytes / (double)Math.Max(1, SteadyFrames), frame, SteadyBytes, SteadyFrames, SteadyFramesWithBytes, SteadyWorst));
        for (int k = 0; k < Kinds.Length; k++)
        {
            if (kindEvents[k] == 0)
                continue;
            to.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}{1,-15} {2,6} events; {3,6} {4}s with it alone: {5,9} B ({6:0.0} B per event, the most in a {4} {7} B)",
                indent, Kinds[k], kindEvents[k], kindFrames[k], frame, kindBytes[k],
                kindBytes[k] / (double)Math.Max(1, kindOwnEvents[k]), kindWorst[k]));
        }
        if (severalFrames > 0)
            to.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}several kinds   {1,6} {2}s: {3,9} B", indent, severalFrames, frame, severalBytes));
    }
}
