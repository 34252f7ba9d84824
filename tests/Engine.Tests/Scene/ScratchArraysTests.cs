namespace Engine.Tests.Scene;

/// <summary>
/// Switching objects on and off walks copies of their components and children: the arrays for the
/// walk are kept, so a switch made again allocates nothing, however deep the nesting and whatever
/// the collector did meanwhile.
/// </summary>
public class ScratchArraysTests
{
    private sealed class Switches : Component
    {
        public GameObject other;
        public int enabled;

        // A handler that switches another tree inside the walk: the walks nest.
        public override void OnEnable()
        {
            enabled++;
            other?.SetActive(!other.ActiveSelf);
        }
    }

    private static GameObject Tree(World world, string name, int depth, int width)
    {
        var root = new GameObject(name, world);
        for (int i = 0; i < width && depth > 0; i++)
            Tree(world, name + i, depth - 1, width).Transform.SetParent(root.Transform, false);
        root.AddComponent<Switches>();
        return root;
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(4, 2, false)]
    [InlineData(4, 2, true)]
    [InlineData(2, 20, true)]
    public void SwitchingATreeOnAndOffAgainAllocatesNothing(int depth, int width, bool collect)
    {
        using var t = new TestHost();
        var other = Tree(t.World, "other", depth, width);
        var tree = Tree(t.World, "tree", depth, width);
        tree.GetComponent<Switches>().other = other;
        tree.SetActive(false);
        tree.SetActive(true);
        t.Frames(1);
        if (collect)
        {
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
        }
        int before = tree.GetComponent<Switches>().enabled;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            tree.SetActive(false);
            tree.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(before + 10, tree.GetComponent<Switches>().enabled);
        Assert.False(other.ActiveSelf);     // switched eleven times, once in the warm-up
    }

    [Fact]
    public void AnArrayGivenBackOutOfTurnIsRefused()
    {
        var outer = ScratchArrays<string>.Rent(3);
        var inner = ScratchArrays<string>.Rent(40);
        Assert.NotSame(outer, inner);
        Assert.True(inner.Length >= 40);
        Assert.Throws<InvalidOperationException>(() => ScratchArrays<string>.Return(outer, 0));
        ScratchArrays<string>.Return(inner, 0);
        ScratchArrays<string>.Return(outer, 0);
        Assert.Same(outer, ScratchArrays<string>.Rent(2));
        ScratchArrays<string>.Return(outer, 0);
    }
}
