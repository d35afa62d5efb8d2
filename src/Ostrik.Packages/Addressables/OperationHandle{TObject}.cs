using System;
using System.Threading.Tasks;

namespace Ostrik.Addressables;

/// <summary>
/// A handle on a running or finished asset operation. A handle turns invalid when its operation has been
/// released for the last time; the queries of an invalid handle give nothing (not done, status none, no result).
/// Two handles are equal when they refer to the same operation in the same life.
/// </summary>
public readonly struct OperationHandle<TObject> : IEquatable<OperationHandle<TObject>>
{
    internal readonly AsyncOperationBase<TObject>? _op;
    private readonly int _version;

    internal OperationHandle(AsyncOperationBase<TObject> op)
    {
        _op = op;
        _version = op.Version;
    }

    public bool IsValid() => _op is not null && _op.Version == _version && !_op.IsDestroyed;

    // The queries that do not need the result type are the typeless handle's.
    private OperationHandle Typeless => this;

    public bool IsDone => Typeless.IsDone;

    public OperationStatus Status => Typeless.Status;

    public float PercentComplete => Typeless.PercentComplete;

    public TObject? Result => IsValid() ? _op!.Result : default;

    public Exception? OperationException => Typeless.OperationException;

    public string DebugName => Typeless.DebugName;

    /// <summary>Completes with the operation (with the default result for an invalid handle).</summary>
    public Task<TObject?> Task => IsValid() ? _op!.Task : System.Threading.Tasks.Task.FromResult<TObject?>(default);

    /// <summary>Raised on completion, on the main thread; a listener added after completion is called at once.</summary>
    public event Action<OperationHandle<TObject>> Completed
    {
        add
        {
            if (value is not null && IsValid())
                _op!.AddCompleted(value);
        }
        remove
        {
            if (value is not null && IsValid())
                _op!.RemoveCompleted(value);
        }
    }

    public event Action<OperationHandle> CompletedTypeless
    {
        add => Typeless.Completed += value;
        remove => Typeless.Completed -= value;
    }

    /// <summary>Adds a reference; each acquire needs its own release.</summary>
    public OperationHandle<TObject> Acquire()
    {
        if (IsValid())
            _op!.Acquire();
        return this;
    }

    /// <summary>Drops this handle's reference; an invalid handle is reported and ignored.</summary>
    public void Release() => AssetLoader.Release(this);

    /// <summary>
    /// Moves a listener from the operation held in <paramref name="held"/> to <paramref name="next"/> (which is then
    /// held); the earlier operation is not released. An invalid <paramref name="next"/> leaves nothing held.
    /// </summary>
    public static void Rebind(ref OperationHandle<TObject> held, OperationHandle<TObject> next, Action<OperationHandle<TObject>> listener)
    {
        if (held.IsValid())
            held.Completed -= listener;
        held = default;
        if (!next.IsValid())
            return;
        held = next;
        held.Completed += listener;
    }

    public static implicit operator OperationHandle(OperationHandle<TObject> handle) =>
        handle._op is null ? default : new OperationHandle(handle._op, handle._version);

    public bool Equals(OperationHandle<TObject> other) => ReferenceEquals(_op, other._op) && _version == other._version;

    public override bool Equals(object? obj) => obj is OperationHandle<TObject> h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_op, _version);

    public static bool operator ==(OperationHandle<TObject> a, OperationHandle<TObject> b) => a.Equals(b);

    public static bool operator !=(OperationHandle<TObject> a, OperationHandle<TObject> b) => !a.Equals(b);

    public override string ToString() => DebugName;
}
