namespace Engine.UI;

/// <summary>
/// A list of callbacks a widget calls (a button's click, a toggle's change). Callbacks added or removed
/// while it is being invoked take effect from the next invocation. Main thread only.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new List<Action>();
    private Action[] snapshot = Array.Empty<Action>();
    private bool dirty;

    public int Count => listeners.Count;

    public void AddListener(Action action)
    {
        if (action == null)
            return;
        listeners.Add(action);
        dirty = true;
    }

    public void RemoveListener(Action action)
    {
        if (listeners.Remove(action))
            dirty = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    public void Invoke()
    {
        if (dirty)
        {
            snapshot = listeners.ToArray();
            dirty = false;
        }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
            list[i]();
    }
}

/// <summary>A list of callbacks with one argument (a new value).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new List<Action<T>>();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool dirty;

    public int Count => listeners.Count;

    public void AddListener(Action<T> action)
    {
        if (action == null)
            return;
        listeners.Add(action);
        dirty = true;
    }

    public void RemoveListener(Action<T> action)
    {
        if (listeners.Remove(action))
            dirty = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    public void Invoke(T value)
    {
        if (dirty)
        {
            snapshot = listeners.ToArray();
            dirty = false;
        }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
            list[i](value);
    }
}
