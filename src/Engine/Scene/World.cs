namespace Engine;

/// <summary>
/// One engine instance's scene world: root objects, the component life cycle, timed callbacks,
/// routines, deferred destruction and scene loading. One world per main thread; tests make their own.
/// </summary>
public sealed class World
{
    [ThreadStatic]
    private static World current;

    private readonly List<GameObject> roots = new List<GameObject>();
    private readonly List<Component> components = new List<Component>();
    // The components whose type has an update or late update step of its own, in the order they
    // were added: the frame's steps walk these alone.
    private readonly List<Component> stepped = new List<Component>();
    private readonly List<Component> frameBuffer = new List<Component>();
    // Room for a screen or a battle view's worth of components starting in one frame.
    private readonly List<Component> startQueue = new List<Component>(256);
    private readonly List<GameObject> destroyObjects = new List<GameObject>();
    private readonly List<Component> destroyComponents = new List<Component>();
    private readonly Dictionary<string, Action<World>> scenes = new Dictionary<string, Action<World>>();
    private SceneLoadOperation pendingLoad;

    public World()
    {
        Clock = new FrameClock();
        Timers = new Timers(Clock);
        Coroutines = new Coroutines(Clock);
        Tweens = new TweenManager(Clock);
        Input = new InputState();
        scenes[EmptySceneName] = _ => { };
        ActiveSceneName = EmptySceneName;
    }

    public const string EmptySceneName = "EmptyScene";

    /// <summary>The world of the calling (main) thread.</summary>
    public static World Current => current;

    /// <summary>Makes this world the one that new objects on this thread join.</summary>
    public void MakeCurrent() => current = this;

    public FrameClock Clock { get; }

    public Timers Timers { get; }

    public Coroutines Coroutines { get; }

    public TweenManager Tweens { get; }

    public InputState Input { get; }

    /// <summary>The frame and update times of the last second; the host records one entry per frame.</summary>
    public FrameTimes FrameTimes { get; } = new FrameTimes();

    /// <summary>Where this world's audio sources play; the host sets it. Null plays nothing.</summary>
    public IAudioBackend Audio { get; set; }

    public string ActiveSceneName { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Raised after a scene finished loading, with its name.</summary>
    public event Action<string> SceneLoaded;

    /// <summary>
    /// Counts the changes to what a pointer's hit test over the screens reads: the activity, components,
    /// order and parents of objects that hold screen nodes, those nodes' enabled flags and hit flags, and
    /// the places of the nodes that catch pointers. While it and the pointer stay, so does the hit.
    /// </summary>
    internal int ScreenChanges { get; private set; }

    internal void NoteScreenChange() => ScreenChanges++;

    internal void AddRoot(GameObject obj) => roots.Add(obj);

    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    internal int RootIndexOf(GameObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    internal void RegisterComponent(Component c)
    {
        components.Add(c);
        if (HasSteps(c))
            stepped.Add(c);
        // The frame's copy of the stepped list grows with it here, where the component is made,
        // rather than at the next frame's steps.
        if (frameBuffer.Capacity < stepped.Capacity)
            frameBuffer.Capacity = stepped.Capacity;
    }

    private static bool HasSteps(Component c) => (c.Kinds & (ComponentKinds.Kind.Updates | ComponentKinds.Kind.LateUpdates)) != 0;

    /// <summary>
    /// Makes the frame's steps walk every component, calling the empty steps too, as before they
    /// walked only the components with steps of their own: for comparisons in benchmarks.
    /// </summary>
    public static bool StepEveryComponent { get; set; }

    internal void NotifyEnabled(Component c, bool enabled)
    {
        if (enabled)
        {
            if (c.EnabledCalled)
                return;
            c.EnabledCalled = true;
            Safe(c, Step.OnEnable);
            if (!c.Started && !startQueue.Contains(c))
                startQueue.Add(c);
        }
        else
        {
            if (!c.EnabledCalled)
                return;
            c.EnabledCalled = false;
            Safe(c, Step.OnDisable);
        }
    }

    /// <summary>Finds a root object by name, or by a '/'-separated path from a root.</summary>
    public GameObject Find(string path)
    {
        string first = path;
        string rest = null;
        int slash = path.IndexOf('/');
        if (slash >= 0)
        {
            first = path[..slash];
            rest = path[(slash + 1)..];
        }
        foreach (var r in roots)
        {
            if (r.Name != first || r.IsDestroyed)
                continue;
            if (rest == null)
                return r;
            var t = r.Transform.Find(rest);
            if (t != null)
                return t.GameObject;
        }
        return null;
    }

    public void RegisterScene(string name, Action<World> build) => scenes[name] = build;

    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame: every root not kept across loads is destroyed.</summary>
    public void LoadScene(string name) => LoadSceneAsync(name);

    public IAsyncOperation LoadSceneAsync(string name)
    {
        if (!scenes.ContainsKey(name))
            throw new ArgumentException("no scene named " + name, nameof(name));
        pendingLoad = new SceneLoadOperation(name);
        return pendingLoad;
    }

    private sealed class SceneLoadOperation : IAsyncOperation
    {
        public SceneLoadOperation(string name)
        {
            Name = name;
        }

        public string Name { get; }

        public bool IsDone { get; set; }
    }

    /// <summary>
    /// While set, the bytes each step of a frame allocates on the main thread are added up here
    /// (updates and late updates by component type, timers, routines, tweens), with the time each
    /// component's steps took: a tool's way to find what a steady frame allocates and where its step
    /// goes. Null (the default) costs one check a step.
    /// </summary>
    public AllocationTally Allocations { get; set; }

    /// <summary>One rendered frame of the world's logic: start, update, timers, routines, tweens, late update, destruction, scene load.</summary>
    public void Tick(float unscaledDelta)
    {
        MakeCurrent();
        Clock.Advance(unscaledDelta);
        RunStarts();
        Snapshot(StepEveryComponent ? components : stepped);
        var tally = Allocations;
        foreach (var c in frameBuffer)
        {
            if ((StepEveryComponent || (c.Kinds & ComponentKinds.Kind.Updates) != 0) && c.Started && c.IsActiveAndEnabled)
            {
                long before = tally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                long started = tally != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                Safe(c, Step.Update);
                tally?.Add(c.GetType(), "Update", GC.GetAllocatedBytesForCurrentThread() - before, System.Diagnostics.Stopwatch.GetTimestamp() - started);
            }
        }
        long at = tally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        Timers.Run();
        at = tally?.AddSince(typeof(Timers), "Run", at) ?? 0;
        Coroutines.Run();
        at = tally?.AddSince(typeof(Coroutines), "Run", at) ?? 0;
        Tweens.Run();
        tally?.AddSince(typeof(TweenManager), "Run", at);
        Snapshot(StepEveryComponent ? components : stepped);
        foreach (var c in frameBuffer)
        {
            if ((StepEveryComponent || (c.Kinds & ComponentKinds.Kind.LateUpdates) != 0) && c.Started && c.IsActiveAndEnabled)
            {
                long before = tally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                long started = tally != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                Safe(c, Step.LateUpdate);
                tally?.Add(c.GetType(), "LateUpdate", GC.GetAllocatedBytesForCurrentThread() - before, System.Diagnostics.Stopwatch.GetTimestamp() - started);
            }
        }
        FlushDestroys();
        if (pendingLoad != null)
        {
            var load = pendingLoad;
            pendingLoad = null;
            foreach (var r in roots.ToArray())
            {
                if (!r.SurvivesSceneLoad)
                    DestroyNow(r);
            }
            ActiveSceneName = load.Name;
            scenes[load.Name](this);
            load.IsDone = true;
            SceneLoaded?.Invoke(load.Name);
        }
        Input.EndFrame();
    }

    private void RunStarts()
    {
        // Starts may add more components; keep going until none is waiting.
        while (startQueue.Count > 0)
        {
            WalkCopy(startQueue, true, static (_, c) =>
            {
                if (c.Started || c.Destroyed || !c.IsActiveAndEnabled)
                    return;
                c.Started = true;
                Safe(c, Step.Start);
            });
        }
    }

    private void Snapshot(List<Component> of)
    {
        frameBuffer.Clear();
        frameBuffer.AddRange(of);
    }

    /// <summary>Tells every component of every object that the application paused or resumed.</summary>
    public void BroadcastPause(bool paused)
    {
        Snapshot(components);
        foreach (var c in frameBuffer)
        {
            if (!c.Destroyed)
                Safe(c, () => c.OnApplicationPause(paused), "OnApplicationPause");
        }
    }

    public void BroadcastQuit()
    {
        Snapshot(components);
        foreach (var c in frameBuffer)
        {
            if (!c.Destroyed)
                Safe(c, Step.OnApplicationQuit);
        }
    }

    internal void QueueDestroy(GameObject obj)
    {
        if (!obj.DestroyPending)
        {
            obj.DestroyPending = true;
            destroyObjects.Add(obj);
        }
    }

    internal void QueueDestroy(Component c)
    {
        if (!destroyComponents.Contains(c))
            destroyComponents.Add(c);
    }

    private void FlushDestroys()
    {
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            WalkCopy(destroyComponents, true, static (w, c) => w.DestroyComponentNow(c));
            WalkCopy(destroyObjects, true, static (w, o) => w.DestroyNow(o));
        }
    }

    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
            return;
        WalkCopy(obj.Transform.Children, false, static (w, t) => w.DestroyNow(t.GameObject));
        WalkCopy(obj.Components, false, static (w, c) => w.DestroyComponentNow(c));
        obj.IsDestroyed = true;
        if (obj.HoldsScreens)
            ScreenChanges++;
        if (obj.Transform.Parent == null)
            roots.Remove(obj);
        else
            obj.Transform.DetachForDestroy();
    }

    // The starts and destroys walk copies (a step may add to the list or take from it), in arrays kept
    // for the walk so that making and destroying objects in a frame allocates nothing for it.
    // A queue the walk drains is emptied before its first step, so what the steps queue waits its turn.
    private void WalkCopy<T>(IReadOnlyList<T> list, bool drain, Action<World, T> step)
    {
        int n = list.Count;
        if (n == 0)
            return;
        T[] copy = ScratchArrays<T>.Rent(n);
        for (int i = 0; i < n; i++)
            copy[i] = list[i];
        if (drain)
            ((ICollection<T>)list).Clear();
        try
        {
            for (int i = 0; i < n; i++)
                step(this, copy[i]);
        }
        finally
        {
            ScratchArrays<T>.Return(copy, n);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed)
            return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Safe(c, Step.OnDisable);
        }
        c.Destroyed = true;
        if (c.GameObject.HoldsScreens)
        {
            ScreenChanges++;
            c.GameObject.NotePaintChange();
        }
        Safe(c, Step.OnDestroy);
        Timers.DropOwner(c);
        Coroutines.StopAll(c);
        components.Remove(c);
        if (HasSteps(c))
            stepped.Remove(c);
        startQueue.Remove(c);
        c.GameObject.RemoveComponentRecord(c);
    }

    private enum Step
    {
        Start,
        Update,
        LateUpdate,
        OnEnable,
        OnDisable,
        OnDestroy,
        OnApplicationQuit,
    }

    private static void Safe(Component c, Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            PlatformLog.Error(c.GetType().Name + "." + what + " on " + c.GameObject.Name + " failed: " + ex);
        }
    }

    // A step is named rather than passed as a delegate (a method group makes a new one each call), so
    // a steady frame, and an object switched on or off in it, allocates nothing.
    private static void Safe(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Start:
                    c.Start();
                    break;
                case Step.Update:
                    c.Update();
                    break;
                case Step.LateUpdate:
                    c.LateUpdate();
                    break;
                case Step.OnEnable:
                    c.OnEnable();
                    break;
                case Step.OnDisable:
                    c.OnDisable();
                    break;
                case Step.OnDestroy:
                    c.OnDestroy();
                    break;
                default:
                    c.OnApplicationQuit();
                    break;
            }
        }
        catch (Exception ex)
        {
            PlatformLog.Error(c.GetType().Name + "." + step + " on " + c.GameObject.Name + " failed: " + ex);
        }
    }
}
