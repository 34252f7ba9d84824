namespace Engine;

/// <summary>One state of an <see cref="Animator"/>: a clip of a given length, its events and where it may go next.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds; a state of length 0 is over as soon as it is entered.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Poses the animated objects at a fraction (0 to 1) of the clip.</summary>
    public Action<float> Sample;

    internal readonly List<(float Time, string Name)> Events = new();
    internal readonly List<(string To, string Condition, bool AtEnd)> Transitions = new();

    /// <summary>Raises the named event when the clip passes <paramref name="time"/> seconds (at most its length).</summary>
    public AnimatorState AddEvent(float time, string name)
    {
        Events.Add((Math.Clamp(time, 0f, Length), name));
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>
    /// Goes to <paramref name="to"/> once the boolean parameter <paramref name="condition"/> is true
    /// (null: no condition) and, when <paramref name="atEnd"/>, the clip has played to its end.
    /// </summary>
    public AnimatorState AddTransition(string to, string condition = null, bool atEnd = true)
    {
        Transitions.Add((to, condition, atEnd));
        return this;
    }
}

/// <summary>
/// A small state-machine animator: plays one state's clip at a time on the frame clock, raises the
/// clip's events as it passes them and follows the transitions whose conditions hold. Each time the
/// object is enabled it starts over in the first state with every parameter false. Main thread only.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<AnimatorState> states = new();
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private AnimatorState current;
    private float time;
    private bool eventsAtStartPending;

    /// <summary>Playback rate; 0 holds the animation where it is.</summary>
    public float speed = 1f;

    /// <summary>When true the animation ignores the time scale.</summary>
    public bool UnscaledTime;

    /// <summary>Receives each event name as the clip passes it.</summary>
    public event Action<string> AnimationEvent;

    public AnimatorState CurrentState => current;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => time;

    public AnimatorState AddState(AnimatorState state)
    {
        states.Add(state);
        if (current == null && Enabled)
            Enter(state);
        return state;
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;

    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>Starts the named state from its beginning.</summary>
    public void Play(string stateName)
    {
        var s = Find(stateName);
        if (s != null)
            Enter(s);
    }

    public override void OnEnable() => Restart();

    /// <summary>Starts over in the first state with every parameter false.</summary>
    public void Restart()
    {
        bools.Clear();
        if (states.Count > 0)
            Enter(states[0]);
    }

    public override void Update()
    {
        if (current == null)
            return;
        if (eventsAtStartPending)
        {
            eventsAtStartPending = false;
            RaiseBetween(current, float.NegativeInfinity, 0f);
        }
        float dt = (UnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime) * speed;
        if (dt > 0f)
            Advance(dt);
        else
            FollowTransitions();
    }

    private void Advance(float dt)
    {
        // Bounded: each pass either ends the frame's time or changes state; zero-length loops stop it.
        for (int guard = 0; guard < 64 && current != null; guard++)
        {
            var state = current;
            float before = time;
            float after = time + dt;
            if (state.Loop && state.Length > 0f && after >= state.Length)
            {
                RaiseBetween(state, before, state.Length);
                if (current != state)
                    return;
                dt = after - state.Length;
                time = 0f;
                if (FollowTransitions())
                    continue;
                RaiseBetween(state, float.NegativeInfinity, 0f);
                continue;
            }
            time = state.Loop ? after : Math.Min(after, state.Length);
            dt = after - time;
            state.Sample?.Invoke(state.Length > 0f ? time / state.Length : 1f);
            RaiseBetween(state, before, time);
            if (current != state)
                return;
            if (!FollowTransitions() || dt <= 0f)
                return;
        }
    }

    private bool FollowTransitions()
    {
        var state = current;
        if (state == null)
            return false;
        foreach (var (to, condition, atEnd) in state.Transitions)
        {
            if (atEnd && (state.Loop || time < state.Length))
                continue;
            if (condition != null && !GetBool(condition))
                continue;
            var next = Find(to);
            if (next == null)
                continue;
            Enter(next);
            RaiseBetween(next, float.NegativeInfinity, 0f);
            eventsAtStartPending = false;
            return current == next;
        }
        return false;
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        time = 0f;
        eventsAtStartPending = true;
        state.Sample?.Invoke(0f);
    }

    /// <summary>Events in (from, to]; an event at 0 fires on entering the state.</summary>
    private void RaiseBetween(AnimatorState state, float from, float to)
    {
        foreach (var (t, name) in state.Events)
        {
            if (t > from && t <= to)
            {
                AnimationEvent?.Invoke(name);
                if (current != state)
                    return;
            }
        }
    }

    private AnimatorState Find(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }
}
