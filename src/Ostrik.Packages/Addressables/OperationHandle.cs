/*
 * Pairs an operation with the version it had when the handle was made, and checks that pair again
 * on every query. Once the version moves on or the operation is destroyed, queries fall back to
 * neutral values and listener changes do nothing. Copies of the struct share the one operation, so
 * copying a handle takes no reference.
 */
using System;
using System.Threading.Tasks;

namespace Ostrik.Addressables;

/// <summary>A handle without its result type, for code that only waits, counts or releases.</summary>
public readonly struct OperationHandle : IEquatable<OperationHandle>
{
    internal readonly IOperation? _op;
    private readonly int _version;

    internal OperationHandle(IOperation op)
        : this(op, op.Version)
    {
    }

    /// <summary>
    /// The typed handle converts through here with its stored version; reading the operation's
    /// current version instead would make a stale handle valid again.
    /// </summary>
    internal OperationHandle(IOperation op, int version)
    {
        _op = op;
        _version = version;
    }

    /// <summary>
    /// The null test comes first because a default handle has no operation; the members below rely
    /// on this check before they dereference it.
    /// </summary>
    public bool IsValid() => _op is not null && _op.Version == _version && !_op.IsDestroyed;

    public bool IsDone => IsValid() && _op!.IsDone;

    public OperationStatus Status => IsValid() ? _op!.Status : OperationStatus.None;

    public float PercentComplete => IsValid() ? _op!.PercentComplete : 0f;

    public object? Result => IsValid() ? _op!.ResultObject : null;

    public Exception? OperationException => IsValid() ? _op!.OperationException : null;

    public string DebugName => IsValid() ? _op!.DebugName : "InvalidHandle";

    /// <summary>
    /// Already completed for an invalid handle, although IsDone is then false: awaiting returns at
    /// once, while polling IsDone would not end.
    /// </summary>
    public Task Task => IsValid() ? _op!.TaskTypeless : System.Threading.Tasks.Task.CompletedTask;

    public event Action<OperationHandle> Completed
    {
        add
        {
            if (value is not null && IsValid())
                _op!.AddTypelessListener(value);
        }
        remove
        {
            if (value is not null && IsValid())
                _op!.RemoveTypelessListener(value);
        }
    }

    /// <summary>The typed handle, when the operation has that result type; otherwise an invalid one.</summary>
    public OperationHandle<T> Convert<T>() =>
        IsValid() && _op is AsyncOperationBase<T> typed ? new OperationHandle<T>(typed) : default;

    public OperationHandle Acquire()
    {
        if (IsValid())
            _op!.Acquire();
        return this;
    }

    public void Release() => AssetLoader.Release(this);

    /// <summary>
    /// Validity plays no part: two handles at version 3 stay equal after release, but versions 3
    /// and 4 of one operation differ.
    /// </summary>
    public bool Equals(OperationHandle other) => ReferenceEquals(_op, other._op) && _version == other._version;

    public override bool Equals(object? obj) => obj is OperationHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_op, _version);

    public static bool operator ==(OperationHandle a, OperationHandle b) => a.Equals(b);

    public static bool operator !=(OperationHandle a, OperationHandle b) => !a.Equals(b);

    public override string ToString() => DebugName;
}
