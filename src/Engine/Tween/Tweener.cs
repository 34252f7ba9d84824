namespace Engine;

/// <summary>
/// Shows a value between a start and an end through a setter: any property in getter/setter form
/// (a transform's position, an image's alpha or fill, a colour). The start value is read from the
/// getter when the delay is over. Main thread only.
/// </summary>
public sealed class Tweener<T> : Tween
{
    /// <summary>The value at eased progress <c>t</c> from <c>start</c> toward <c>end</c>.</summary>
    internal delegate T Evaluator(in T start, in T end, float t);

    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Evaluator evaluate;
    private bool hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Evaluator evaluate, Ease ease)
        : base(ease)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.evaluate = evaluate;
        EndValue = endValue;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    }

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    /// <summary>Plays from <paramref name="from"/> to the end value instead of from the current value.</summary>
    public Tweener<T> From(T from)
    {
        StartValue = from;
        hasFrom = true;
        return this;
    }

    /// <summary>Changes the end value; a started tween keeps its start value and its place in time.</summary>
    public Tweener<T> ChangeEndValue(T endValue)
    {
        EndValue = endValue;
        return this;
    }

    internal override void Startup()
    {
        if (!hasFrom)
            StartValue = getter();
    }

    internal override void Apply(float eased, float linear)
    {
        setter(evaluate(StartValue, EndValue, eased));
    }
}
