using System;
using System.Threading.Tasks;
using System.Threading.Tasks.Sources;

namespace Citys;

/// <summary>
/// A task that one owner completes again and again without allocating: each run is reset, handed out as a
/// <see cref="ValueTask"/> and completed; every run's task is awaited at most once.
/// </summary>
internal sealed class ReusableTask : IValueTaskSource
{
    private ManualResetValueTaskSourceCore<bool> _core;

    public ReusableTask() => _core.RunContinuationsAsynchronously = false;

    /// <summary>The current run's task.</summary>
    public ValueTask Task => new(this, _core.Version);

    public void Reset() => _core.Reset();

    public void Complete() => _core.SetResult(true);

    public void GetResult(short token) => _core.GetResult(token);

    public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags);
}
