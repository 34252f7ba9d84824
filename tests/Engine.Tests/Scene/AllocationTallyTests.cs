/*
 * Checks that AllocationTally sums bytes and stopwatch ticks by component type and step name and
 * lists the sums largest first. Two tests attach a tally through World.Allocations, run frames
 * with small probe components, detach it by setting null, and then read Largest or Slowest. The
 * third feeds two tallies by hand with Add and merges them with AddFrom, so it needs no host.
 */
using Engine;

namespace Engine.Tests.Scene;

public class AllocationTallyTests
{
    private sealed class Allocating : Component
    {
        /// <summary>
        /// Storing the array in a field makes it outlive Update, so the allocation cannot be
        /// optimised away.
        /// </summary>
        public object Kept;

        public override void Update() => Kept = new byte[1000];
    }

    private sealed class Quiet : Component
    {
        public int Ticks;

        public override void LateUpdate() => Ticks++;
    }

    [Fact]
    public void AFramesBytesAreAddedUpByTheComponentTypeAndStepThatAllocatedThem()
    {
        using var t = new TestHost();
        var obj = new GameObject("probe", t.World);
        obj.AddComponent<Allocating>();
        obj.AddComponent<Quiet>();
        // These frames run before a tally is attached, which keeps the components' first-frame
        // work out of the sums.
        t.Frames(2);
        var tally = new AllocationTally();
        t.World.Allocations = tally;
        t.Frames(3);
        t.World.Allocations = null;
        t.Frames(2);
        var rows = tally.Largest(50).ToList();
        var update = rows.Single(r => r.Type == typeof(Allocating).FullName && r.Step == "Update");
        // Three frames of a 1,000-byte array (and its header), none of the two frames after.
        Assert.InRange(update.Bytes, 3000, 3200);
        // Quiet only increments an int, so it allocates nothing, and a type without bytes must not
        // show up in Largest.
        Assert.DoesNotContain(rows, r => r.Type == typeof(Quiet).FullName);
        // Only the byte values are compared with a sorted copy, so rows with equal sums may come
        // in either order.
        Assert.Equal(rows.OrderByDescending(r => r.Bytes).Select(r => r.Bytes), rows.Select(r => r.Bytes));
    }

    private sealed class Slow : Component
    {
        // Runs until the clock has moved on, so its step takes time however fast the machine is.
        public override void Update()
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            // Frequency is ticks per second, so a thousandth of it is one millisecond: 10,000
            // ticks at a frequency of 10,000,000.
            while (System.Diagnostics.Stopwatch.GetTimestamp() - start < System.Diagnostics.Stopwatch.Frequency / 1000)
            {
            }
        }
    }

    [Fact]
    public void AFramesTimeIsAddedUpByTheComponentTypeAndStepThatTookIt()
    {
        using var t = new TestHost();
        var obj = new GameObject("probe", t.World);
        obj.AddComponent<Slow>();
        obj.AddComponent<Quiet>();
        var tally = new AllocationTally();
        t.World.Allocations = tally;
        t.Frames(3);
        t.World.Allocations = null;
        var rows = tally.Slowest(50).ToList();
        var slow = rows.Single(r => r.Type == typeof(Slow).FullName && r.Step == "Update");
        // At least the millisecond each of the three frames spun.
        Assert.True(slow.Ticks >= 3 * (System.Diagnostics.Stopwatch.Frequency / 1000), "ticks " + slow.Ticks);
        Assert.Equal(rows.OrderByDescending(r => r.Ticks).Select(r => r.Ticks), rows.Select(r => r.Ticks));
        Assert.DoesNotContain(rows, r => r.Type == typeof(Allocating).FullName);
        tally.Clear();
        Assert.Empty(tally.Slowest(50));
    }

    [Fact]
    public void ATallyAddedToAnotherAddsItsSumsToTheOthersAndLeavesItsOwn()
    {
        var whole = new AllocationTally();
        var frame = new AllocationTally();
        whole.Add(typeof(Quiet), "Update", 100, 5);
        frame.Add(typeof(Quiet), "Update", 40, 2);
        // No tick count is given here, and whole has no entry for this type yet, so AddFrom has to
        // create one.
        frame.Add(typeof(Allocating), "Update", 7);
        whole.AddFrom(frame);
        whole.AddFrom(frame);
        // The frame is added twice: 100 + 40 + 40 = 180 bytes and 5 + 2 + 2 = 9 ticks for Quiet,
        // and 7 + 7 = 14 bytes for Allocating.
        Assert.Equal(180, whole.Of(typeof(Quiet), "Update"));
        Assert.Equal(14, whole.Of(typeof(Allocating), "Update"));
        Assert.Equal(9, whole.Slowest(5).Single(r => r.Type == typeof(Quiet).FullName).Ticks);
        // AddFrom does not empty its source, so a caller that reuses a tally for the next frame
        // has to call Clear itself.
        Assert.Equal(40, frame.Of(typeof(Quiet), "Update"));
    }
}
