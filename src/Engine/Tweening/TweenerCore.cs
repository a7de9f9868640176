namespace Engine.Tweening;

/// <summary>
/// A tween of a value of type <typeparamref name="T"/>: reads the start value through its getter when it first
/// plays, then writes the eased value through its setter on every update.
/// </summary>
public sealed class TweenerCore<T> : Tweener
{
    private readonly Func<T, T, float, T> lerp;

    internal TweenerCore(TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        Getter = getter;
        Setter = setter;
        EndValue = endValue;
        this.duration = duration < 0f ? 0f : duration;
        this.lerp = lerp;
    }

    /// <summary>Reads the animated property.</summary>
    public TweenGetter<T> Getter { get; }

    /// <summary>Writes the animated property.</summary>
    public TweenSetter<T> Setter { get; }

    /// <summary>The value read when the tween started; default until then.</summary>
    public T? StartValue { get; private set; }

    /// <summary>The value reached at the end.</summary>
    public T EndValue { get; private set; }

    /// <summary>
    /// Sets a new end value. With <paramref name="snapStartValue"/> the start value is read again from the
    /// property and the tween restarts its timing from there.
    /// </summary>
    public TweenerCore<T> ChangeEndValue(T newEndValue, bool snapStartValue = false)
    {
        EndValue = newEndValue;
        if (snapStartValue && started && active)
        {
            StartValue = Getter();
            position = 0f;
            completedLoops = 0;
            complete = false;
        }

        return this;
    }

    private protected override void Startup() => StartValue = Getter();

    private protected override void Render(float local) => Apply(local);

    private protected override void SeekRender(float local) => Apply(local);

    private void Apply(float local)
    {
        position = local;
        Setter(lerp(StartValue!, EndValue, Eased(LoopFraction(local))));
    }
}
