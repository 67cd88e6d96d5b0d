namespace Kestrel.Engine.Tweening;

/// <summary>A tween of one value read and written through two functions, mixed by an unclamped interpolation.</summary>
internal sealed class ValueTween<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> mix, EngineObject? target)
    : Tween(duration, target)
{
    private T m_Start = default!;

    private protected override void Startup() => m_Start = getter();

    private protected override void Apply(float k) => setter(mix(m_Start, endValue, k));
}

/// <summary>A tween between two fixed values, handed to a function at every step.</summary>
internal sealed class FixedValueTween<T>(T from, T to, float duration, Action<T> onValue, Func<T, T, float, T> mix)
    : Tween(duration, null)
{
    private protected override void Startup() { }

    private protected override void Apply(float k) => onValue(mix(from, to, k));
}
