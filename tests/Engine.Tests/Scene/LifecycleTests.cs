/*
 * Checks the life of components and objects: the order of callbacks, deferred destruction, lookup
 * by name, timed callbacks, coroutines and scene loading. A Recorder lists its callbacks as they
 * come, and a Timed component holds the frame numbers at which its callbacks and coroutine ran.
 * Each test creates a TestHost, builds its objects and then advances time explicitly with Frames,
 * so the expected values can be worked out from a fixed step of 0.1 s.
 */
using System.Collections;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public Action OnUpdate;

        public override void Awake() => Calls.Add("Awake");
        public override void OnEnable() => Calls.Add("OnEnable");
        public override void Start() => Calls.Add("Start");
        public override void Update()
        {
            Calls.Add("Update");
            OnUpdate?.Invoke();
        }
        public override void OnDisable() => Calls.Add("OnDisable");
        public override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void StartRunsBeforeTheFirstUpdateAndDestroyWaitsForTheEndOfTheFrame()
    {
        using var t = new TestHost();
        var obj = new GameObject("a");
        var r = obj.AddComponent<Recorder>();
        // Awake and OnEnable have run by the time AddComponent returns, while Start waits for the
        // first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        t.Frames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, r.Calls);

        r.OnUpdate = () =>
        {
            GameObject.Destroy(obj);
            Assert.False(obj.IsDestroyed);
        };
        t.Frames(1);
        Assert.True(obj.IsDestroyed);
        // Skips the five calls checked above. The object gets its Update in full, and OnDisable
        // comes before OnDestroy.
        Assert.Equal(new[] { "Update", "OnDisable", "OnDestroy" }, r.Calls.Skip(5));
        t.Frames(1);
        // Five earlier calls and three from the last frame make eight; a destroyed component must
        // add no more.
        Assert.Equal(8, r.Calls.Count);
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildrenAndInactiveObjectsDoNotUpdate()
    {
        using var t = new TestHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // Switched off before any frame has run: OnEnable was already called on adding, so
        // OnDisable follows, but Start has not happened and must not happen while the parent is
        // off.
        parent.SetActive(false);
        t.Frames(1);
        Assert.DoesNotContain("Start", r.Calls);
        Assert.Contains("OnDisable", r.Calls);
        parent.SetActive(true);
        t.Frames(1);
        Assert.Contains("Update", r.Calls);
        GameObject.Destroy(parent);
        t.Frames(1);
        Assert.True(child.IsDestroyed);
        Assert.Equal("OnDestroy", r.Calls[^1]);
        Assert.DoesNotContain(parent, t.World.Roots);
    }

    [Fact]
    public void LaterSiblingsAndPathsAreFoundByName()
    {
        using var t = new TestHost();
        var root = new GameObject("UIRoot");
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        // Find follows the path one child at a time, so "UIRoot/B" gives null because B is a
        // grandchild. FindDeep finds B by its name alone, below the direct children too.
        Assert.Same(b, t.World.Find("UIRoot/A/B"));
        Assert.Null(t.World.Find("UIRoot/B"));
        Assert.Same(b.Transform, root.Transform.FindDeep("B"));
        // B is below root, so this move would close a loop and is refused.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(b.Transform));
    }

    private sealed class Timed : Component
    {
        /// <summary>
        /// The lists hold frame counts, not times.
        /// </summary>
        public readonly List<long> Once = new();
        public readonly List<long> Repeat = new();
        public readonly List<long> Routine = new();

        public IEnumerator Steps()
        {
            Routine.Add(World.Clock.FrameCount);
            yield return null;
            Routine.Add(World.Clock.FrameCount);
            // Reached in frame 2, at 0.2 s, so the wait ends at 0.45 s and the first frame past
            // that is frame 5, at 0.5 s.
            yield return new WaitForSeconds(0.25f);
            Routine.Add(World.Clock.FrameCount);
        }
    }

    [Fact]
    public void TimedCallbacksAndRoutinesFireOnTheRightFrames()
    {
        using var t = new TestHost();
        var c = new GameObject("t").AddComponent<Timed>();
        t.Frames(1); // frame 1: started at time 0.1
        c.Invoke("once", () => c.Once.Add(t.World.Clock.FrameCount), 0.3f);
        c.InvokeRepeating("rep", () => c.Repeat.Add(t.World.Clock.FrameCount), 0.1f, 0.2f);
        c.StartCoroutine(c.Steps());
        t.Frames(6);
        // Scheduled at 0.1: once is due at 0.4 (frame 4); repeat at 0.2, 0.4, 0.6 (frames 2, 4, 6).
        Assert.Equal(new long[] { 4 }, c.Once);
        Assert.Equal(new long[] { 2, 4, 6 }, c.Repeat);
        // The routine runs to its first yield at once, resumes the next frame, then waits 0.25 s.
        Assert.Equal(new long[] { 1, 2, 5 }, c.Routine);

        // Without the cancel, the next calls would fall due at 0.8 and 1.0 s, both within the four
        // frames that follow.
        c.CancelInvoke("rep");
        t.Frames(4);
        Assert.Equal(3, c.Repeat.Count);
    }

    [Fact]
    public void CancelledCallbackNeverRunsAndTimeScaleStretchesDelays()
    {
        using var t = new TestHost();
        var c = new GameObject("t").AddComponent<Timed>();
        // At half speed each 0.1 s frame advances the clock by 0.05 s. After five frames 0.25 s
        // have passed, and the 0.3 s delay is reached in the sixth.
        t.World.Clock.TimeScale = 0.5f;
        c.Invoke("x", () => c.Once.Add(t.World.Clock.FrameCount), 0.3f);
        t.Frames(5);
        Assert.Empty(c.Once);
        t.Frames(1);
        Assert.Equal(new long[] { 6 }, c.Once);
        // The value -1 can be no frame count, so finding it would prove that the cancelled
        // callback ran. Five frames at half speed are more than its delay of 0.1 s.
        c.Invoke("y", () => c.Once.Add(-1), 0.1f);
        Assert.True(c.IsInvoking("y"));
        c.CancelInvoke("y");
        t.Frames(5);
        Assert.DoesNotContain(-1L, c.Once);
    }

    [Fact]
    public void LoadingASceneKeepsOnlyObjectsMarkedToSurvive()
    {
        using var t = new TestHost();
        var keep = new GameObject("keep");
        GameObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("drop");
        bool built = false;
        // The builder receives the world and runs when the scene loads, not when it is registered.
        t.World.RegisterScene("Battle", w => { built = true; new GameObject("arena", w); });
        var op = t.World.LoadSceneAsync("Battle");
        // The load is only requested here; the next frame destroys the unmarked objects and builds
        // the scene.
        Assert.False(op.IsDone);
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.True(built);
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(t.World.Find("arena"));
        Assert.Equal("Battle", t.World.ActiveSceneName);
        Assert.Throws<ArgumentException>(() => t.World.LoadScene("Nowhere"));
    }
}
