using Engine;

namespace Engine.Tests.Scene;

public class AllocationTallyTests
{
    private sealed class Allocating : Component
    {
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
        Assert.DoesNotContain(rows, r => r.Type == typeof(Quiet).FullName);
        Assert.Equal(rows.OrderByDescending(r => r.Bytes).Select(r => r.Bytes), rows.Select(r => r.Bytes));
    }

    private sealed class Slow : Component
    {
        // Runs until the clock has moved on, so its step takes time however fast the machine is.
        public override void Update()
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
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
}
