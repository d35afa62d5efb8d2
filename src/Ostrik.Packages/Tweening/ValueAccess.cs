using System;

namespace Ostrik.Tweening;

/// <summary>Reads and writes the value a tween animates, and names the object that owns it.</summary>
internal abstract class ValueAccess<T>
{
    public abstract object? Target { get; }

    public abstract T Get();

    public abstract void Set(T value);
}

/// <summary>A value of a target object, read and written through static accessors, so no closure is made per tween.</summary>
internal sealed class TargetAccess<TTarget, T> : ValueAccess<T>
    where TTarget : class
{
    private readonly TTarget _target;
    private readonly Func<TTarget, T> _getter;
    private readonly Action<TTarget, T> _setter;

    public TargetAccess(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter)
    {
        _target = target;
        _getter = getter;
        _setter = setter;
    }

    public override object? Target => _target;

    public override T Get() => _getter(_target);

    public override void Set(T value) => _setter(_target, value);
}

/// <summary>A value behind a getter and a setter that know their object themselves.</summary>
internal sealed class DelegateAccess<T> : ValueAccess<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;

    public DelegateAccess(Func<T> getter, Action<T> setter)
    {
        _getter = getter;
        _setter = setter;
    }

    public override object? Target => null;

    public override T Get() => _getter();

    public override void Set(T value) => _setter(value);
}

/// <summary>Stands in for the value of a target that was gone when the tween was made.</summary>
internal sealed class InertAccess<T> : ValueAccess<T>
    where T : struct
{
    public override object? Target => null;

    public override T Get() => default;

    public override void Set(T value)
    {
    }
}
