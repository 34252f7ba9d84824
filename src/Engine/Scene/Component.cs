using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Life cycle: Awake when added, OnEnable when it becomes
/// active, Start before its first Update, Update and LateUpdate once per rendered frame while active,
/// OnDisable, OnDestroy at the end of the frame it was destroyed in. Main thread only.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    protected Component()
    {
        Kinds = ComponentKinds.Of(GetType());
    }

    /// <summary>What the frame's walks look for in this component, worked out once per type.</summary>
    internal readonly ComponentKinds.Kind Kinds;

    public GameObject GameObject { get; internal set; }

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public bool IsDestroyed => Destroyed;

    internal bool Started;
    internal bool Destroyed;
    internal bool EnabledCalled;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            GameObject.NoteScreenChange();
            if (GameObject.ActiveInHierarchy)
                GameObject.World.NotifyEnabled(this, value);
        }
    }

    /// <summary>True while the object is active in the hierarchy and this component is enabled.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && GameObject.ActiveInHierarchy;

    public string name => GameObject.Name;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> scaled seconds, under a name.</summary>
    public void Invoke(string methodName, Action action, float delay) => World.Timers.Add(this, methodName, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, Action action, float delay, float rate) =>
        World.Timers.Add(this, methodName, action, delay, rate);

    public void CancelInvoke(string methodName) => World.Timers.Cancel(this, methodName);

    public void CancelInvoke() => World.Timers.Cancel(this, null);

    public bool IsInvoking(string methodName) => World.Timers.IsPending(this, methodName);

    /// <summary>Starts a routine that resumes once per rendered frame (yield null) or after a wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine coroutine) => World.Coroutines.Stop(coroutine);

    public void StopAllCoroutines() => World.Coroutines.StopAll(this);
}

/// <summary>
/// What a component type takes part in each frame: its own update and late update steps, drawing,
/// a texture pass of its own. Worked out once per type, so that the frame's loops and tree walks
/// test a flag instead of calling every component's empty step or asking each one its interfaces.
/// </summary>
internal static class ComponentKinds
{
    [Flags]
    internal enum Kind : byte
    {
        None = 0,
        Updates = 1,
        LateUpdates = 2,
        Drawable = 4,
        Offscreen = 8,
        WindowCover = 16,
        OpaqueCover = 32,
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Kind> byType = new();

    internal static Kind Of(Type type) => byType.GetOrAdd(type, static t => Find(t));

    private static Kind Find(Type type)
    {
        Kind k = Kind.None;
        if (Overrides(type, nameof(Component.Update)))
            k |= Kind.Updates;
        if (Overrides(type, nameof(Component.LateUpdate)))
            k |= Kind.LateUpdates;
        if (typeof(IDrawable).IsAssignableFrom(type))
            k |= Kind.Drawable;
        if (typeof(IOffscreenPass).IsAssignableFrom(type))
            k |= Kind.Offscreen;
        if (typeof(IWindowCover).IsAssignableFrom(type))
            k |= Kind.WindowCover;
        if (typeof(IOpaqueCover).IsAssignableFrom(type))
            k |= Kind.OpaqueCover;
        return k;
    }

    // Whether some class between the type and Component overrides the step (the world calls the
    // virtual step, so only an override can do anything).
    private static bool Overrides(Type type, string step)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(step, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
                | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        }
        return false;
    }
}
