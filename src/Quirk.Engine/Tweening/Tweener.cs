namespace Quirk.Engine.Tweening;

/// <summary>A tween of one value from where it stands when the tween starts to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T start = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        EndValue = endValue;
        this.duration = Math.Max(0f, duration);
    }

    public T EndValue { get; }

    public T StartValue => start;

    protected override void Begin() => start = getter();

    protected override void Apply(float t) => setter(lerp(start, EndValue, t));
}
