using System;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;

namespace Ostrik;

/// <summary>An engine operation that finishes on a later frame (scene loads and unloads, asset unloads).</summary>
public class AsyncOperation
{
    private readonly TaskCompletionSource _done = new();
    private Action<AsyncOperation>? _completed;
    private bool _allowSceneActivation = true;

    public bool isDone { get; private set; }

    /// <summary>0 to 1; a scene waiting for activation stays at 0.9.</summary>
    public float progress { get; internal set; }

    public int priority { get; set; }

    public bool allowSceneActivation
    {
        get => _allowSceneActivation;
        set => _allowSceneActivation = value;
    }

    /// <summary>Raised on completion; a handler added after completion is called at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null)
                return;
            if (isDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    public Task AsTask() => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal void Complete()
    {
        if (isDone)
            return;
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            try
            {
                handlers(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        _done.TrySetResult();
    }
}
