namespace Engine;

/// <summary>
/// Chained settings of tweens and sequences (<c>tween.SetEase(Ease.OutBack).SetDelay(0.1f).OnComplete(Close)</c>).
/// Timing settings (delay, loops, ease) must be given before the tween is put into a sequence. Main thread only.
/// </summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        EnsureTimingEditable(tween);
        tween.DelaySeconds = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (-1: for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        EnsureTimingEditable(tween);
        tween.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopKind = loopType;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        EnsureTimingEditable(tween);
        tween.EaseKind = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>A curve of our own: progress 0..1 in, eased progress out.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        EnsureTimingEditable(tween);
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>Runs on unscaled frame time, so it keeps playing while the game's time scale is 0.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true)
        where T : Tween
    {
        tween.Unscaled = unscaled;
        return tween;
    }

    /// <summary>Keeps a finished tween (so it can be restarted) instead of killing it.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill)
        where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    public static T SetId<T>(this T tween, object id)
        where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>The object the tween animates: kills by target find it, and a destroyed game object (or component) stops it silently.</summary>
    public static T SetTarget<T>(this T tween, object target)
        where T : Tween
    {
        tween.SetTargetObject(target);
        return tween;
    }

    /// <summary>Called once, when the delay is over and the tween starts.</summary>
    public static T OnStart<T>(this T tween, Action action)
        where T : Tween
    {
        tween.StartCallback = action;
        return tween;
    }

    /// <summary>Called every frame the tween shows a new value.</summary>
    public static T OnUpdate<T>(this T tween, Action action)
        where T : Tween
    {
        tween.UpdateCallback = action;
        return tween;
    }

    /// <summary>Called at the end of every cycle.</summary>
    public static T OnStepComplete<T>(this T tween, Action action)
        where T : Tween
    {
        tween.StepCompleteCallback = action;
        return tween;
    }

    /// <summary>Called once, when the last cycle ends (also by a kill that completes); not when the tween is killed early.</summary>
    public static T OnComplete<T>(this T tween, Action action)
        where T : Tween
    {
        tween.CompleteCallback = action;
        return tween;
    }

    /// <summary>Called when the tween is killed, whether it finished or not (not when its target was destroyed).</summary>
    public static T OnKill<T>(this T tween, Action action)
        where T : Tween
    {
        tween.KillCallback = action;
        return tween;
    }

    private static void EnsureTimingEditable(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsNested)
            throw new InvalidOperationException("the timing of a tween inside a sequence is fixed; set it before adding the tween");
    }
}
