namespace Engine;

/// <summary>
/// Tweens, pauses and callbacks laid out on one timeline and played as one tween: it has its own
/// delay, loops, ease and callbacks, and the tweens in it are controlled only through it. Build it
/// completely before its first frame. Callbacks on the timeline fire when playback passes them going
/// forward (not when a yoyo plays back over them). Main thread only.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double Time;
        public Tween Tween;
        public Action Callback;
    }

    private readonly List<Item> items = new List<Item>();
    private double lastStart;

    /// <summary>Last shown time on the timeline; below zero when callbacks at time 0 are still to fire.</summary>
    private double shownTime = -1;

    internal Sequence()
        : base(Ease.Linear)
    {
    }

    /// <summary>Adds a tween after everything already on the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween that starts with the tween or callback added last.</summary>
    public Sequence Join(Tween tween) => Insert((float)lastStart, tween);

    /// <summary>Adds a tween that starts at <paramref name="atTime"/> seconds on the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this || tween.IsNested || tween.IsStarted || tween.IsKilled)
            throw new ArgumentException("only a fresh tween that is in no sequence can be added", nameof(tween));
        // Endless loops would make an endless timeline; inside a sequence they play once.
        if (tween.LoopCount < 0)
            tween.LoopCount = 1;
        tween.Parent = this;
        double at = Math.Max(0f, atTime);
        Add(new Item { Time = at, Tween = tween });
        Duration = (float)Math.Max(Duration, at + tween.FullDuration);
        return this;
    }

    /// <summary>Adds a pause after everything already on the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        lastStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a pause before everything already on the timeline.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureEditable();
        float shift = Math.Max(0f, seconds);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Time += shift;
            items[i] = item;
        }
        lastStart += shift;
        Duration += shift;
        return this;
    }

    /// <summary>Adds a callback after everything already on the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at <paramref name="atTime"/> seconds on the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        double at = Math.Max(0f, atTime);
        Add(new Item { Time = at, Callback = callback });
        Duration = (float)Math.Max(Duration, at);
        return this;
    }

    private void EnsureEditable()
    {
        if (IsStarted || IsKilled || IsNested)
            throw new InvalidOperationException("a sequence can only be built before it starts and while it is in no other sequence");
    }

    // Kept in time order (stable), so callbacks passed in one frame fire in timeline order.
    private void Add(Item item)
    {
        int at = items.Count;
        while (at > 0 && items[at - 1].Time > item.Time)
            at--;
        items.Insert(at, item);
        lastStart = item.Time;
    }

    internal override void Startup()
    {
    }

    internal override void Apply(float eased, float linear)
    {
        double time = eased >= 1f ? Duration : (double)eased * Duration;
        if (time >= shownTime)
        {
            // Bring the tweens up to each passed callback before firing it, so callbacks and tween
            // ends come in timeline order even when one long frame passes several of them.
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Callback == null || item.Time <= shownTime + Epsilon || item.Time > time + Epsilon)
                    continue;
                ShowTweens(item.Time, true);
                if (IsKilled)
                    return;
                try
                {
                    item.Callback();
                }
                catch (Exception ex)
                {
                    PlatformLog.Error("sequence callback failed: " + ex);
                }
                if (IsKilled)
                    return;
            }
            ShowTweens(time, true);
        }
        else
        {
            ShowTweens(time, false);
        }
        shownTime = time;
    }

    private void ShowTweens(double time, bool forward)
    {
        // Backward, the earliest tween of a property must be applied last so its value shows.
        int n = items.Count;
        for (int k = 0; k < n; k++)
        {
            var tween = items[forward ? k : n - 1 - k].Tween;
            if (tween == null || tween.IsKilled)
                continue;
            double local = time - items[forward ? k : n - 1 - k].Time;
            if (local < 0)
            {
                if (!tween.IsStarted)
                    continue;
                local = 0;
            }
            local = Math.Min(local, tween.FullDuration);
            if (tween.IsStarted && local == tween.Position)
                continue;
            tween.Render(local);
            if (IsKilled)
                return;
        }
    }

    internal override void BeginCycle(int cycle)
    {
        if (LoopKind == LoopType.Restart)
            RewindItems();
        else if ((cycle & 1) == 0)
            shownTime = -1;
    }

    internal override void Rewind()
    {
        RewindItems();
        Position = -1;
    }

    private void RewindItems()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var tween = items[i].Tween;
            if (tween != null && tween.IsStarted && !tween.IsKilled)
                tween.Render(0);
        }
        shownTime = -1;
    }
}
