namespace Kite.Engine.Tweening;

/// <summary>Tweens one value, read and written through a getter and a setter, from its value when the tween
/// starts (after the delay) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "A duration is zero or more seconds.");
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = endValue;
        Duration = duration;
    }

    /// <summary>The value captured when the tween started.</summary>
    public T? StartValue { get; private set; }

    public T EndValue { get; }

    private protected override void Startup() => StartValue = _getter();

    private protected override void Apply(float progress) => _setter(_lerp(StartValue!, EndValue, progress));
}
