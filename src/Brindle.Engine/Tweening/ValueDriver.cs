namespace Brindle.Engine.Tweening;

/// <summary>Interpolates a value of type T from the getter's value at start to a fixed end.</summary>
internal sealed class ValueDriver<T> : ITweenDriver
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly T _end;
    private readonly Func<T, T, float, T> _interpolate;
    private T _start;

    public ValueDriver(Func<T> getter, Action<T> setter, T end, Func<T, T, float, T> interpolate)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _interpolate = interpolate;
        _start = end;
    }

    /// <summary>A driver with a fixed start value that never reads a getter.</summary>
    public ValueDriver(T start, Action<T> setter, T end, Func<T, T, float, T> interpolate)
    {
        _setter = setter;
        _end = end;
        _interpolate = interpolate;
        _start = start;
    }

    public void Capture()
    {
        if (_getter is not null) _start = _getter();
    }

    public void Apply(float eased) =>
        _setter(eased == 1f ? _end : eased == 0f ? _start : _interpolate(_start, _end, eased));
}
