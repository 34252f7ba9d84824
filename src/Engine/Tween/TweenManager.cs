using System.Numerics;

namespace Engine;

/// <summary>
/// Creates and plays a world's tweens; stepped once per rendered frame after routines, on the scaled
/// frame time (or the unscaled one for tweens set so). A tween starts counting on the frame after the
/// one it was made in. Stepping allocates nothing. Main thread only.
/// </summary>
public sealed class TweenManager
{
    private static readonly Tweener<float>.Evaluator FloatLerp = TweenValues.Lerp;
    private static readonly Tweener<Vector2>.Evaluator Vector2Lerp = TweenValues.Lerp;
    private static readonly Tweener<Vector3>.Evaluator Vector3Lerp = TweenValues.Lerp;
    private static readonly Tweener<Color32>.Evaluator ColorLerp = TweenValues.Lerp;

    private readonly List<Tween> active = new List<Tween>();
    private readonly FrameClock clock;

    internal TweenManager(FrameClock clock)
    {
        this.clock = clock;
    }

    /// <summary>The ease new value tweens get (sequences play linearly unless told otherwise).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens playing, paused or waiting, not counting those inside sequences.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++)
            {
                if (!active[i].IsKilled && !active[i].IsNested)
                    n++;
            }
            return n;
        }
    }

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Track(new Tweener<float>(getter, setter, endValue, duration, FloatLerp, DefaultEase));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Track(new Tweener<Vector2>(getter, setter, endValue, duration, Vector2Lerp, DefaultEase));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Track(new Tweener<Vector3>(getter, setter, endValue, duration, Vector3Lerp, DefaultEase));

    public Tweener<Color32> To(Func<Color32> getter, Action<Color32> setter, Color32 endValue, float duration) =>
        Track(new Tweener<Color32>(getter, setter, endValue, duration, ColorLerp, DefaultEase));

    /// <summary>
    /// Punches a value: it swings toward start + <paramref name="punch"/> and back about
    /// <paramref name="vibrato"/> times a second, each swing past the start scaled by
    /// <paramref name="elasticity"/> (0 never passes the start, 1 swings as far the other way), and
    /// ends exactly at the start value.
    /// </summary>
    public Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        float safeDuration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        int swings = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * safeDuration));
        float bounce = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        Tweener<Vector3>.Evaluator evaluate = (in Vector3 start, in Vector3 p, float t) => TweenValues.Punch(start, p, t, swings, bounce);
        return Track(new Tweener<Vector3>(getter, setter, punch, safeDuration, evaluate, Ease.Linear));
    }

    /// <summary>Where shakes draw their directions: the screen's own randomness, never a battle's. Set a seeded one to repeat a run.</summary>
    public Random Random { get; set; } = new Random();

    /// <summary>
    /// Shakes a value about its start: <paramref name="vibrato"/> jolts a second to random offsets
    /// within <paramref name="strength"/> on each axis, each turning from the last by up to
    /// <paramref name="randomness"/> degrees (0 swings straight back and forth, 180 any way), fading
    /// toward the end, where it lands exactly on the start value.
    /// </summary>
    public Tweener<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10, float randomness = 90f)
    {
        float safeDuration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        Vector3[] jolts = TweenValues.ShakeOffsets(strength, Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * safeDuration)),
            float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 90f, Random);
        Tweener<Vector3>.Evaluator evaluate = (in Vector3 start, in Vector3 s, float t) => TweenValues.Shake(start, jolts, t);
        return Track(new Tweener<Vector3>(getter, setter, strength, safeDuration, evaluate, Ease.Linear));
    }

    /// <summary>A new empty sequence, played from the next frame once built.</summary>
    public Sequence Sequence() => Track(new Sequence());

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/> (a game object also matches tweens of its transform and components).</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.IsKilled && !t.IsNested && t.Matches(targetOrId))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.IsKilled && !t.IsNested)
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public int Pause(object targetOrId) => SetPlaying(targetOrId, false);

    public int Play(object targetOrId) => SetPlaying(targetOrId, true);

    /// <summary>True while a live tween (playing or paused) has this target or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsKilled && !t.IsNested && !t.IsComplete && t.Matches(targetOrId))
                return true;
        }
        return false;
    }

    private int SetPlaying(object targetOrId, bool playing)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsKilled && !t.IsNested && t.Matches(targetOrId))
            {
                if (playing)
                    t.Play();
                else
                    t.Pause();
                n++;
            }
        }
        return n;
    }

    private T Track<T>(T tween)
        where T : Tween
    {
        tween.Manager = this;
        tween.CreatedFrame = clock.FrameCount;
        active.Add(tween);
        return tween;
    }

    /// <summary>The frame a tween made now counts as made in: it plays from the next frame's step.</summary>
    internal long FrameNow => clock.FrameCount;

    internal void Run() => Step(clock.DeltaTime, clock.UnscaledDeltaTime, clock.FrameCount);

    internal void Step(float scaledDelta, float unscaledDelta, long frame)
    {
        // Tweens made by callbacks during this step are appended and wait for the next frame.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.IsKilled || t.IsNested)
                continue;
            if (t.TargetGone)
            {
                t.MarkKilled(false);
                continue;
            }
            if (t.IsComplete || !t.Playing || t.CreatedFrame >= frame)
                continue;
            t.Elapsed += t.Unscaled ? unscaledDelta : scaledDelta;
            try
            {
                t.Render(t.Elapsed);
            }
            catch (Exception ex)
            {
                PlatformLog.Error("tween stopped, its setter failed: " + ex);
                t.MarkKilled(false);
            }
        }
        int keep = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.IsKilled || t.IsNested)
                continue;
            active[keep++] = t;
        }
        if (keep < active.Count)
            active.RemoveRange(keep, active.Count - keep);
    }
}
