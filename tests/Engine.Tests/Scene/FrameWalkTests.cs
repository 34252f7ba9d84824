/*
 * Checks that components are stepped and drawn correctly although the frame skips whatever has no
 * part in it. The Logged kinds cover the ways a class can have a step: its own override, an
 * inherited one, one from a generic base, a hidden one or none. Named components then test the
 * order of steps while others are added, destroyed and disabled in mid-run. Last, a Marker that
 * counts its draws and a Pass that draws its own children are brought into the tree by each
 * Arrival, and the counts of the next frame are compared.
 */
namespace Engine.Tests.Scene;

/// <summary>
/// The frame's steps and the drawing walk only what can take part in them (components with steps of
/// their own, subtrees that hold something drawn or drawn into a texture). Whatever way a component
/// gets there, it must still be stepped and drawn from the next frame on, once.
/// </summary>
public class FrameWalkTests
{
    private abstract class Logged : Component
    {
        /// <summary>
        /// Set by the test after AddComponent but before the first frame; a step that ran earlier
        /// would fail on null.
        /// </summary>
        public List<string> Log;
    }

    private sealed class UpdatesOnly : Logged
    {
        public override void Update() => Log.Add("update");
    }

    private sealed class LateOnly : Logged
    {
        public override void LateUpdate() => Log.Add("late");
    }

    private class BaseWithUpdate : Logged
    {
        public override void Update() => Log.Add("update");
    }

    // Its step is its base class's.
    private sealed class InheritsUpdate : BaseWithUpdate
    {
    }

    private abstract class GenericBase<T> : Logged
    {
        /// <summary>
        /// The type argument's name is part of the entry, so FromGeneric, built on int, logs "late
        /// Int32".
        /// </summary>
        public override void LateUpdate() => Log.Add("late " + typeof(T).Name);
    }

    private sealed class FromGeneric : GenericBase<int>
    {
    }

    private class Plain : Logged
    {
    }

    // Hides the step instead of overriding it: the frame never calls it, before or now.
    private sealed class HidesUpdate : Plain
    {
        public new void Update() => Log.Add("hidden update");
    }

    private sealed class BothSteps : Logged
    {
        public override void Update() => Log.Add("update");

        public override void LateUpdate() => Log.Add("late");
    }

    /// <summary>
    /// The text is what one frame logs, with steps separated by spaces in running order; an empty
    /// text means the kind is not stepped.
    /// </summary>
    public static TheoryData<Type, string> StepsOfKinds => new()
    {
        { typeof(UpdatesOnly), "update" },
        { typeof(LateOnly), "late" },
        { typeof(InheritsUpdate), "update" },
        { typeof(FromGeneric), "late Int32" },
        { typeof(Plain), "" },
        { typeof(HidesUpdate), "" },
        { typeof(BothSteps), "update late" },
    };

    [Theory]
    [MemberData(nameof(StepsOfKinds))]
    public void EachKindGetsTheStepsItHas(Type kind, string steps)
    {
        using var t = new TestHost();
        var log = new List<string>();
        var c = (Logged)new GameObject("probe").AddComponent(kind);
        c.Log = log;
        t.Frames(2);
        // Two frames must log the steps twice: "update late" becomes "update late update late"
        // once the last space is trimmed. The empty case avoids a lone space and matches the join
        // of an empty log.
        string once = steps.Length == 0 ? "" : steps + " ";
        Assert.Equal((once + once).Trim(), string.Join(" ", log));
    }

    private sealed class Named : Component
    {
        public List<string> Log;
        public string Name;
        public Action<Named> OnUpdate;

        public override void Update()
        {
            Log.Add(Name);
            OnUpdate?.Invoke(this);
        }
    }

    [Fact]
    public void StepsKeepTheOrderComponentsWereAddedInAcrossAddsAndDestroys()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var holder = new GameObject("holder");
        // Puts a Plain, which has no step, before each Named on the same object, so the order must
        // hold with unstepped components in between.
        Named Add(string name)
        {
            holder.AddComponent<Plain>().Log = log;
            var n = holder.AddComponent<Named>();
            n.Log = log;
            n.Name = name;
            return n;
        }
        var a = Add("a");
        var b = Add("b");
        Add("c");
        // b adds d during its update, once, and destroys itself then: d steps from the next frame, after c.
        b.OnUpdate = self =>
        {
            // Cleared first so that the callback cannot add a second d if b is stepped again.
            self.OnUpdate = null;
            Add("d");
            GameObject.Destroy(self);
        };
        t.Frames(1);
        // b is still logged because it writes its name before the callback destroys it, while d,
        // added in the middle of this frame, has to wait.
        Assert.Equal("a b c", string.Join(" ", log));
        log.Clear();
        t.Frames(1);
        Assert.Equal("a c d", string.Join(" ", log));
        log.Clear();
        // Disabling only takes a out of the stepping; c and d keep their order.
        a.Enabled = false;
        t.Frames(1);
        Assert.Equal("c d", string.Join(" ", log));
    }

    private sealed class Marker : Component, IDrawable
    {
        public int Drawn;

        public void Draw(IRenderer renderer) => Drawn++;
    }

    // Draws its subtree itself, as a texture camera does.
    private sealed class Pass : Component, IOffscreenPass
    {
        public int Passes;

        /// <summary>
        /// Reaches the children by calling WorldDrawer itself. A marker below therefore counts one
        /// draw only if the frame's ordinary drawing leaves this subtree out; otherwise it would
        /// count two.
        /// </summary>
        public void RenderOffscreen(IRenderer renderer)
        {
            Passes++;
            for (int i = 0; i < Transform.ChildCount; i++)
                WorldDrawer.DrawObject(Transform.GetChild(i).GameObject, renderer);
        }
    }

    public enum Arrival
    {
        AddedDeepLater,
        MadeApartThenParentedDeep,
        SubtreeMovedToAnotherRoot,
        MovedOutOfAHiddenRoot,
        PassAddedAboveLater,
        PassMadeApartThenParentedAbove,
        UnderAHiddenParent,
    }

    /// <summary>
    /// The pass cases still expect one draw, since the marker is drawn by the pass instead of, not
    /// in addition to, the ordinary walk.
    /// </summary>
    public static TheoryData<Arrival, int, int> Arrivals => new()
    {
        // How the marker arrives; the marker's draws and the pass's passes in the next frame.
        { Arrival.AddedDeepLater, 1, 0 },
        { Arrival.MadeApartThenParentedDeep, 1, 0 },
        { Arrival.SubtreeMovedToAnotherRoot, 1, 0 },
        { Arrival.MovedOutOfAHiddenRoot, 1, 0 },
        { Arrival.PassAddedAboveLater, 1, 1 },
        { Arrival.PassMadeApartThenParentedAbove, 1, 1 },
        { Arrival.UnderAHiddenParent, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void SomethingDrawnIsDrawnOnceFromTheNextFrameHoweverItArrives(Arrival arrival, int draws, int passes)
    {
        // The host's frames draw the world, as a window's would.
        using var t = new TestHost();
        // Makes depth + 1 objects, each under the one before, and returns the deepest.
        // Chain("root", 3) gives root, root0, root1 and root2, and returns root2; callers get the
        // top through Transform.Root.
        GameObject Chain(string name, int depth)
        {
            var o = new GameObject(name);
            for (int i = 0; i < depth; i++)
            {
                var child = new GameObject(name + i);
                child.Transform.SetParent(o.Transform);
                o = child;
            }
            return o;
        }
        var deep = Chain("root", 3);
        var other = Chain("other", 2);
        var root = deep.Transform.Root.GameObject;
        var otherRoot = other.Transform.Root.GameObject;
        // Drawn a first time with nothing drawable anywhere.
        t.Frames(1);

        // Each case sets the marker, but only the two pass cases set the pass; a missing pass
        // counts as zero passes at the end.
        Marker marker = null;
        Pass pass = null;
        switch (arrival)
        {
            case Arrival.AddedDeepLater:
                marker = deep.AddComponent<Marker>();
                break;
            case Arrival.MadeApartThenParentedDeep:
            {
                var apart = Chain("apart", 2);
                marker = apart.AddComponent<Marker>();
                // The top of the separate chain is moved while the marker sits two levels below
                // it, so the move has to take account of the whole subtree and not just the object
                // moved.
                apart.Transform.Root.SetParent(deep.Transform);
                break;
            }
            case Arrival.SubtreeMovedToAnotherRoot:
                marker = other.AddComponent<Marker>();
                t.Frames(1);
                // Moves the middle of the other chain, with the marker below it, after a frame has
                // already drawn it in its old place. The old root is then switched off, so a draw
                // can only come from the new place, and the count is reset to leave out the
                // earlier frame.
                other.Transform.Parent.SetParent(deep.Transform);
                otherRoot.SetActive(false);
                marker.Drawn = 0;
                break;
            case Arrival.MovedOutOfAHiddenRoot:
                marker = other.AddComponent<Marker>();
                otherRoot.SetActive(false);
                // A frame runs while the marker is hidden, so the drawing has already passed it
                // over once. Its own object was never switched off, and it becomes visible just by
                // leaving the hidden root.
                t.Frames(1);
                other.Transform.SetParent(deep.Transform);
                break;
            case Arrival.PassAddedAboveLater:
                marker = deep.AddComponent<Marker>();
                pass = deep.Transform.Parent.GameObject.AddComponent<Pass>();
                break;
            case Arrival.PassMadeApartThenParentedAbove:
            {
                marker = deep.AddComponent<Marker>();
                var apart = new GameObject("apart");
                pass = apart.AddComponent<Pass>();
                // The pass is placed under the root before deep is moved under it, so the marker's
                // object ends up as a direct child that RenderOffscreen walks.
                apart.Transform.SetParent(root.Transform);
                deep.Transform.SetParent(apart.Transform);
                break;
            }
            case Arrival.UnderAHiddenParent:
                marker = deep.AddComponent<Marker>();
                // The marker's own object stays switched on; the parent's switch alone must keep
                // it from being drawn.
                deep.Transform.Parent.GameObject.SetActive(false);
                break;
        }
        t.Frames(1);
        Assert.Equal((draws, passes), (marker.Drawn, pass?.Passes ?? 0));
    }
}
