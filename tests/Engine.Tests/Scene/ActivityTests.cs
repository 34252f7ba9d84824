/*
 * Checks that an object's stored ActiveInHierarchy stays equal to what its own and its parents'
 * switches give. One test makes seeded random switches, moves and destroys on a small forest and,
 * after each step, compares the stored value of each object with ActiveInHierarchyWalked. The
 * other test places a Reader on a middle object and a Listener on the object below it. The
 * Reader's OnEnable then records how the subtree looks while the change is still being announced.
 */
namespace Engine.Tests.Scene;

/// <summary>
/// An object's activity in the tree is kept as switches and moves happen, not worked out from its
/// parents at each read: it must always be what the parents' switches say, and be so already when
/// the components hear of a change.
/// </summary>
public class ActivityTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void TheKeptActivityIsTheParentsSwitchesAfterEverySwitchMoveAndDestroy(int seed)
    {
        using var t = new TestHost();
        var random = new Random(seed);
        var objects = new List<GameObject>();
        for (int i = 0; i < 24; i++)
        {
            var o = new GameObject("o" + i);
            // The first object has nothing to go under, and indexing the empty list would throw.
            // Later ones get a parent three times in four, chosen from earlier objects, so no loop
            // can arise here.
            if (i > 0 && random.Next(4) > 0)
                o.Transform.SetParent(objects[random.Next(objects.Count)].Transform);
            objects.Add(o);
        }
        for (int step = 0; step < 600; step++)
        {
            var o = objects[random.Next(objects.Count)];
            string what;
            // Of ten draws, five switch, three move under another object, one moves to the roots
            // and one may destroy. With the further one-in-four draw, 600 steps try about 15
            // destroys.
            switch (random.Next(10))
            {
                case < 5:
                    what = "switch " + o.Name;
                    o.SetActive(!o.ActiveSelf);
                    break;
                case < 8:
                {
                    var to = objects[random.Next(objects.Count)];
                    what = "move " + o.Name + " under " + to.Name;
                    bool loop = false;
                    // Climbs from the target to its root. Meeting o on the way, or at once when
                    // both are the same object, means the move would put o below itself, which
                    // SetParent refuses with an exception.
                    for (var p = to.Transform; p != null; p = p.Parent)
                        loop |= p == o.Transform;
                    if (!loop && !o.IsDestroyed && !to.IsDestroyed)
                        o.Transform.SetParent(to.Transform);
                    break;
                }
                case 8:
                    what = "move " + o.Name + " to the roots";
                    if (!o.IsDestroyed)
                        o.Transform.SetParent(null);
                    break;
                default:
                    what = "destroy " + o.Name;
                    if (random.Next(4) == 0)
                        GameObject.DestroyImmediate(o);
                    break;
            }
            // Destroyed objects stay in the list, so their two readings must agree as well.
            foreach (var each in objects)
                Assert.True(each.ActiveInHierarchy == each.ActiveInHierarchyWalked, $"step {step} ({what}): {each.Name}");
        }
    }

    private sealed class Reader : Component
    {
        public GameObject Below;
        public List<string> Heard;

        public override void OnEnable() =>
            Heard.Add(Below.ActiveInHierarchy + " " + Below.GetComponent<Listener>().IsActiveAndEnabled);
    }

    private sealed class Listener : Component
    {
    }

    public enum Change
    {
        SwitchedOn,
        MovedUnderAnActiveParent,
    }

    [Theory]
    [InlineData(Change.SwitchedOn)]
    [InlineData(Change.MovedUnderAnActiveParent)]
    public void ComponentsToldOfAChangeSeeTheSubtreeAsItIsNow(Change change)
    {
        using var t = new TestHost();
        var heard = new List<string>();
        var top = new GameObject("top");
        var middle = new GameObject("middle");
        middle.Transform.SetParent(top.Transform);
        var below = new GameObject("below");
        below.Transform.SetParent(middle.Transform);
        below.AddComponent<Listener>();
        var shelf = new GameObject("shelf");
        shelf.SetActive(false);
        if (change == Change.SwitchedOn)
            top.SetActive(false);
        else
            middle.Transform.SetParent(shelf.Transform);
        // The middle object is inactive by now in both cases, through top's switch or through the
        // shelf's. OnEnable therefore does not run on adding, and Below and Heard can be set
        // before it reads them.
        var reader = middle.AddComponent<Reader>();
        reader.Below = below;
        reader.Heard = heard;
        t.Frames(1);
        Assert.Empty(heard);

        if (change == Change.SwitchedOn)
            top.SetActive(true);
        else
            middle.Transform.SetParent(top.Transform);
        // A single entry shows OnEnable ran once; a "False" in it would mean the callback came
        // before the object below was brought up to date.
        Assert.Equal(new[] { "True True" }, heard);
    }
}
