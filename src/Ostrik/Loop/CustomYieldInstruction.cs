using System.Collections;

namespace Ostrik;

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
