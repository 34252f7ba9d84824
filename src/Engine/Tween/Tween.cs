namespace Engine;

/// <summary>
/// One animation on the frame clock: a value tween (<see cref="Tweener{T}"/>) or a
/// <see cref="Sequence"/> of them. Waits out its delay, plays its cycles (looping restart or yoyo),
/// then completes and, unless told otherwise, is killed. A tween whose target object is destroyed
/// stops silently. A routine may yield a tween to wait for its end. Main thread only.
/// </summary>
public abstract class Tween : IAsyncOperation
{
    /// <summary>Slack for comparing times, so a tween whose length is a whole number of frames ends on that frame.</summary>
    internal const double Epsilon = 1e-6;

    internal TweenManager Manager;
    internal Sequence Parent;
    internal long CreatedFrame;
    internal double Elapsed;

    /// <summary>Last position rendered on this tween's own timeline (delay included); -1 before the first.</summary>
    internal double Position = -1;

    internal bool Playing = true;
    internal bool AutoKill = true;
    internal bool Unscaled;
    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal Ease EaseKind;
    internal Func<float, float> CustomEase;

    internal Action StartCallback;
    internal Action UpdateCallback;
    internal Action StepCompleteCallback;
    internal Action CompleteCallback;
    internal Action KillCallback;

    private int cyclesDone;
    private GameObject targetObject;
    private Component targetComponent;

    internal Tween(Ease ease)
    {
        EaseKind = ease;
    }

    /// <summary>Seconds of one cycle, delay and loops not included.</summary>
    public float Duration { get; internal set; }

    public float Delay => DelaySeconds;

    /// <summary>Number of cycles; -1 loops for ever.</summary>
    public int Loops => LoopCount;

    public object Id { get; internal set; }

    public object Target { get; private set; }

    /// <summary>Started: the delay is over and the start value was taken.</summary>
    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsKilled;

    public bool IsPlaying => !IsKilled && Playing && !IsComplete;

    /// <summary>Seconds played so far on this tween's own timeline, delay included.</summary>
    public float ElapsedSeconds => (float)Math.Max(0.0, Position);

    /// <summary>Delay plus every cycle; infinite for endless loops.</summary>
    public double FullDuration => LoopCount < 0 ? double.PositiveInfinity : DelaySeconds + (double)Duration * LoopCount;

    /// <summary>Killed or complete: what a routine yielding this tween waits for.</summary>
    public bool IsDone => IsKilled || IsComplete;

    internal bool IsNested => Parent != null;

    internal void SetTargetObject(object target)
    {
        Target = target;
        targetObject = null;
        targetComponent = null;
        switch (target)
        {
            case GameObject go:
                targetObject = go;
                break;
            case Transform t:
                targetObject = t.GameObject;
                break;
            case Component c:
                targetComponent = c;
                targetObject = c.GameObject;
                break;
        }
    }

    internal bool Matches(object targetOrId) =>
        targetOrId != null && (Equals(targetOrId, Id) || ReferenceEquals(targetOrId, Target) || ReferenceEquals(targetOrId, targetObject));

    internal bool TargetGone =>
        (targetObject != null && targetObject.IsDestroyed) || (targetComponent != null && targetComponent.IsDestroyed);

    /// <summary>Stops the tween where it is, or first jumps to its end (end value, completion callback).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
            return;
        if (complete && !IsComplete && !TargetGone)
            Complete();
        MarkKilled(true);
    }

    /// <summary>Jumps to the end: end value, step and completion callbacks. An endless loop ends after its current cycle.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete || IsNested)
            return;
        if (LoopCount < 0)
            LoopCount = cyclesDone + 1;
        Elapsed = FullDuration;
        Render(Elapsed);
    }

    public void Pause() => Playing = false;

    public void Play() => Playing = true;

    public void TogglePause() => Playing = !Playing;

    /// <summary>Plays again from the start, delay included, keeping the start value taken the first time.</summary>
    public void Restart()
    {
        if (IsKilled || IsNested)
            return;
        if (IsStarted)
            Rewind();
        Elapsed = 0;
        cyclesDone = 0;
        IsComplete = false;
        Playing = true;
    }

    /// <summary>
    /// Plays again from the start as the same tween made now would: shown at its start at once, then
    /// played from the next frame's step, keeping the start value taken the first time. Lets an
    /// animation played again and again keep one tween (made with auto-kill off) instead of a new one
    /// per play. False, and nothing done, for a killed or nested tween.
    /// </summary>
    public bool Replay()
    {
        if (IsKilled || IsNested || Manager == null)
            return false;
        Restart();
        CreatedFrame = Manager.FrameNow;
        return true;
    }

    /// <summary>Moves to a position on this tween's own timeline and shows it, firing the callbacks passed on the way.</summary>
    internal void Render(double full)
    {
        if (IsKilled)
            return;
        if (TargetGone)
        {
            MarkKilled(false);
            return;
        }
        if (full < 0)
            full = 0;
        if (!IsStarted)
        {
            if (full + Epsilon < DelaySeconds)
                return;
            IsStarted = true;
            Startup();
            Invoke(StartCallback);
            if (IsKilled)
                return;
        }
        Position = full;
        double local = Math.Max(0.0, full - DelaySeconds);
        int cycle;
        double cyclePos;
        bool done = false;
        if (Duration <= 0f)
        {
            done = true;
            cycle = Math.Max(0, LoopCount - 1);
            cyclePos = 0;
        }
        else if (LoopCount > 0 && local + Epsilon >= (double)Duration * LoopCount)
        {
            done = true;
            cycle = LoopCount - 1;
            cyclePos = Duration;
        }
        else
        {
            cycle = (int)Math.Floor((local + Epsilon) / Duration);
            cyclePos = Math.Max(0.0, local - (double)cycle * Duration);
        }

        if (cycle < cyclesDone || (!done && IsComplete))
        {
            // Only a tween inside a yoyo or restarting sequence is ever taken backwards.
            cyclesDone = cycle;
            IsComplete = false;
        }
        while (cyclesDone < cycle)
        {
            ShowCycle(cyclesDone, Duration);
            if (IsKilled)
                return;
            cyclesDone++;
            Invoke(StepCompleteCallback);
            if (IsKilled)
                return;
            BeginCycle(cyclesDone);
        }
        ShowCycle(cycle, cyclePos);
        if (IsKilled)
            return;
        Invoke(UpdateCallback);
        if (done && !IsComplete && !IsKilled)
        {
            IsComplete = true;
            Invoke(StepCompleteCallback);
            Invoke(CompleteCallback);
            if (AutoKill && !IsNested)
                MarkKilled(true);
        }
    }

    private void ShowCycle(int cycle, double cyclePos)
    {
        float progress = Duration > 0f ? (float)Math.Clamp(cyclePos / Duration, 0.0, 1.0) : 1f;
        if (LoopKind == LoopType.Yoyo && (cycle & 1) == 1)
            progress = 1f - progress;
        float eased = progress <= 0f ? 0f : progress >= 1f ? 1f : CustomEase != null ? CustomEase(progress) : Easing.Evaluate(EaseKind, progress);
        Apply(eased, progress);
    }

    internal void MarkKilled(bool runKillCallback)
    {
        if (IsKilled)
            return;
        IsKilled = true;
        if (runKillCallback)
            Invoke(KillCallback);
    }

    private void Invoke(Action callback)
    {
        if (callback == null)
            return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            PlatformLog.Error("tween callback failed: " + ex);
        }
    }

    /// <summary>Reads what the tween needs when its delay is over (a value tween's start value).</summary>
    internal abstract void Startup();

    /// <summary>Shows the tween at eased progress 0..1 of a cycle (may leave 0..1 for overshooting curves).</summary>
    internal abstract void Apply(float eased, float linear);

    /// <summary>Called as a new cycle begins.</summary>
    internal virtual void BeginCycle(int cycle)
    {
    }

    /// <summary>Shows the start again before a restart.</summary>
    internal virtual void Rewind()
    {
        Position = -1;
        Apply(0f, 0f);
    }
}
