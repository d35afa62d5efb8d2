using System;
using System.Collections;

namespace Ostrik;

/// <summary>Base of the wait objects a routine can yield.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given seconds of game time (scaled by <see cref="Time.timeScale"/>).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}

/// <summary>Waits until the end of the frame, after the GUI pass.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>
/// A wait object polled once per frame by the routine scheduler: the routine resumes on the first frame
/// where <see cref="keepWaiting"/> is false. It can also be awaited from an asynchronous task.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset()
    {
    }

    /// <summary>Awaits the condition, polled once per frame on the main thread.</summary>
    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => Awaitable.Until(() => !keepWaiting).GetAwaiter();
}

/// <summary>
/// Waits the given seconds of real time. The object can be reused: once a wait has finished the next
/// yield starts a new one, and <see cref="waitTime"/> may be changed between waits.
/// </summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double _waitUntil = -1;

    public WaitForSecondsRealtime(float time)
    {
        waitTime = time;
    }

    public float waitTime { get; set; }

    public override bool keepWaiting
    {
        get
        {
            var now = Time.realtimeSinceStartupAsDouble;
            if (_waitUntil < 0)
                _waitUntil = now + waitTime;
            var wait = now < _waitUntil;
            if (!wait)
                Reset();
            return wait;
        }
    }

    public override void Reset() => _waitUntil = -1;
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool keepWaiting => _predicate();
}
