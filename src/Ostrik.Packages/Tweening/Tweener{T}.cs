namespace Ostrik.Tweening;

/// <summary>A tween of a value of type <typeparamref name="T"/> (float, <see cref="Vector2"/>, <see cref="Vector3"/> or <see cref="Color"/>).</summary>
public sealed class Tweener<T> : Tweener
    where T : struct
{
    private static readonly ValueMath<T> s_math = ValueMath.For<T>();

    private readonly ValueAccess<T> _access;
    private T _endSetting;
    private T _start;
    private T _change;

    internal Tweener(ValueAccess<T> access, T endValue, float duration)
        : base(duration)
    {
        _access = access;
        _endSetting = endValue;
        Target = access.Target;
    }

    /// <summary>The value at the start; known once the tween has started (or From was set).</summary>
    public T StartValue => _start;

    /// <summary>The value at the end of one loop; for a relative tween it is known once the tween has started.</summary>
    public T EndValue => ValuesReady ? s_math.Add(_start, _change) : _endSetting;

    /// <summary>Starts the tween at <paramref name="fromValue"/> (counted from the current value when relative) instead of the current value.</summary>
    public Tweener<T> From(T fromValue, bool isRelative = false)
    {
        _endSetting = fromValue;
        FromCore(isRelative);
        return this;
    }

    private protected override void Startup()
    {
        if (ValuesReady)
            return;
        _start = _access.Get();
        var end = IsRelative ? s_math.Add(_start, _endSetting) : _endSetting;
        _change = s_math.Subtract(end, _start);
        ValuesReady = true;
    }

    private protected override bool ApplyFrom(bool isRelative)
    {
        var current = _access.Get();
        _start = isRelative ? s_math.Add(current, _endSetting) : _endSetting;
        _change = s_math.Subtract(current, _start);
        _access.Set(_start);
        return true;
    }

    private protected override void Apply(float progress, int cycles, int loop, bool callbacks) =>
        _access.Set(s_math.Evaluate(_start, _change, progress + cycles));
}
