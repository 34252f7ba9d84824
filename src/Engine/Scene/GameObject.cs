namespace Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, a placement and components.
/// Destruction is deferred to the end of the frame. Main thread only.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new List<Component>();
    private bool activeSelf = true;

    // Whether this object and every parent of it are switched on, kept as switches and moves happen
    // (before anyone is told of them), so the many reads a frame make walk no chain of parents.
    private bool activeInTree = true;

    public GameObject(string name = "GameObject", World world = null)
    {
        World = world ?? World.Current ?? throw new InvalidOperationException("no engine world on this thread");
        Name = name;
        Transform = new Transform(this);
        World.AddRoot(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string name
    {
        get => Name;
        set => Name = value;
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>Kept when a new scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending;

    /// <summary>
    /// The object is a screen node or holds one below it (it or a descendant was given a
    /// <see cref="UI.RectTransform"/>; never cleared): only such objects' changes can change what a
    /// pointer hits.
    /// </summary>
    internal bool HoldsScreens;

    /// <summary>Marks this object and its parents as holding screen nodes.</summary>
    internal void MarkHoldsScreens()
    {
        for (var t = Transform; t != null && !t.GameObject.HoldsScreens; t = t.Parent)
            t.GameObject.HoldsScreens = true;
    }

    /// <summary>
    /// The kinds of component (drawn, drawn into a texture of its own, covering) this object or an
    /// object below it was given; never cleared. The frame's walks skip subtrees without the kind
    /// they look for.
    /// </summary>
    internal ComponentKinds.Kind Holds;

    internal const ComponentKinds.Kind WalkedKinds = ComponentKinds.Kind.Drawable | ComponentKinds.Kind.Offscreen
        | ComponentKinds.Kind.WindowCover | ComponentKinds.Kind.OpaqueCover;

    /// <summary>Marks this object and its parents as holding components of these kinds.</summary>
    internal void MarkHolds(ComponentKinds.Kind kinds)
    {
        kinds &= WalkedKinds;
        for (var t = Transform; t != null && (t.GameObject.Holds & kinds) != kinds; t = t.Parent)
            t.GameObject.Holds |= kinds;
    }

    internal void NoteScreenChange()
    {
        if (HoldsScreens)
        {
            World.NoteScreenChange();
            NotePaintChange();
        }
    }

    /// <summary>
    /// What this object or one below it paints may have changed since the canvas last painted it:
    /// the canvas paints the object's subtree again rather than replaying the quads it kept.
    /// </summary>
    internal bool PaintChanged = true;

    // The quads the subtree painted, as a range of its canvas's kept list: valid for the canvas's
    // pass numbered PaintPass, for the group alpha it was painted with.
    internal int PaintPass = -1;
    internal int PaintStart;
    internal int PaintCount;
    internal float PaintAlpha;

    /// <summary>Marks this object and every parent as painting something other than what was kept.</summary>
    internal void NotePaintChange()
    {
        for (var t = Transform; t != null; t = t.Parent)
            t.GameObject.PaintChanged = true;
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInTree && !IsDestroyed;

    /// <summary>
    /// Works the activity out from the parents' switches, as the kept one must be: for comparisons
    /// and checks.
    /// </summary>
    internal bool ActiveInHierarchyWalked
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                    return false;
            }
            return !IsDestroyed;
        }
    }

    // Brings the kept activity of this object and of its subtree in line with the switches, after
    // this object's switch or parent changed.
    private void KeepActiveInTree()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.GameObject.activeInTree);
        if (now == activeInTree)
            return;
        SetActiveInTree(now);
    }

    private void SetActiveInTree(bool now)
    {
        activeInTree = now;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // Below a child switched off everything was and stays inactive.
            if (child.activeSelf)
                child.SetActiveInTree(now);
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        NoteScreenChange();
        OnHierarchyActiveChanged(was);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        KeepActiveInTree();
        bool now = ActiveInHierarchy;
        if (now == wasActive)
            return;
        PropagateActive(now, true);
    }

    private void PropagateActive(bool now, bool origin)
    {
        // A descendant that is itself switched off was inactive before and stays so.
        if (!origin && !activeSelf)
            return;
        // Copies (a handler may add or remove components and children), in arrays kept for the walk so a
        // switch on or off allocates nothing.
        int n = components.Count;
        Component[] cs = ScratchArrays<Component>.Rent(Math.Max(1, n));
        components.CopyTo(cs);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (cs[i].Enabled && !cs[i].Destroyed)
                    World.NotifyEnabled(cs[i], now);
            }
        }
        finally
        {
            ScratchArrays<Component>.Return(cs, n);
        }
        IReadOnlyList<Transform> children = Transform.Children;
        int m = children.Count;
        if (m == 0)
            return;
        Transform[] ts = ScratchArrays<Transform>.Rent(m);
        for (int i = 0; i < m; i++)
            ts[i] = children[i];
        try
        {
            for (int i = 0; i < m; i++)
                ts[i].GameObject.PropagateActive(now, false);
        }
        finally
        {
            ScratchArrays<Transform>.Return(ts, m);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type);
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere, running <paramref name="beforeAwake"/> on it before its Awake (window templates fill fields that way).</summary>
    internal void AttachComponent(Component c, Action<Component> beforeAwake)
    {
        if (IsDestroyed)
            throw new InvalidOperationException("cannot add a component to destroyed object " + Name);
        c.GameObject = this;
        beforeAwake?.Invoke(c);
        components.Add(c);
        if (c is UI.RectTransform or UI.Graphic or UI.Canvas)
            MarkHoldsScreens();
        MarkHolds(c.Kinds);
        NoteScreenChange();
        World.RegisterComponent(c);
        c.Awake();
        if (ActiveInHierarchy && c.Enabled && !c.Destroyed)
            World.NotifyEnabled(c, true);
    }

    private void AttachComponent(Component c) => AttachComponent(c, null);

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed)
                return t;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed)
                list.Add(t);
        }
        return list;
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
                return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed)
                list.Add(t);
        }
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    internal void RemoveComponentRecord(Component c) => components.Remove(c);

    /// <summary>Destroys the object (and its children) at the end of the current frame.</summary>
    public static void Destroy(GameObject obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public static void DestroyImmediate(GameObject obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        obj.World.DestroyNow(obj);
    }

    public static void Destroy(Component component)
    {
        if (component == null || component.Destroyed)
            return;
        component.World.QueueDestroy(component);
    }

    public static void DontDestroyOnLoad(GameObject obj)
    {
        obj.Transform.Root.GameObject.SurvivesSceneLoad = true;
    }

    /// <summary>True for null and for destroyed objects, like the engine's own null test.</summary>
    public static bool IsNull(GameObject obj) => obj == null || obj.IsDestroyed;

    public override string ToString() => Name;
}
