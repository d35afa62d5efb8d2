using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Ostrik.Addressables;

/// <summary>What every operation offers to handles and to operations that wait for it, whatever its result type.</summary>
internal interface IOperation
{
    int Version { get; }

    bool IsDestroyed { get; }

    bool IsDone { get; }

    OperationStatus Status { get; }

    Exception? OperationException { get; }

    object? ResultObject { get; }

    float PercentComplete { get; }

    string DebugName { get; }

    void Acquire();

    void Release();

    void AddTypelessListener(Action<OperationHandle> listener);

    void RemoveTypelessListener(Action<OperationHandle> listener);

    Task TaskTypeless { get; }
}

/// <summary>
/// The work behind a handle. Reference counted: created with one reference, each <see cref="Acquire"/> adds
/// one, each release removes one, and at zero the operation is destroyed (its assets unloaded, its
/// dependencies released) and every handle on it turns invalid. Completion is reported on the main thread.
/// </summary>
public abstract class AsyncOperationBase<TObject> : IOperation
{
    private readonly List<Action<OperationHandle<TObject>>> _completed = new(2);
    private readonly List<Action<OperationHandle>> _completedTypeless = new(1);
    private TaskCompletionSource<TObject?>? _task;
    private int _refCount = 1;
    private int _version;
    private bool _destroyed;

    protected AsyncOperationBase()
    {
        SyncContext = Player.Current?.Context ?? SynchronizationContext.Current;
    }

    /// <summary>The context completions are posted to (the main thread's), captured at construction.</summary>
    protected SynchronizationContext? SyncContext { get; }

    public int Version => _version;

    public int ReferenceCount => _refCount;

    public bool IsDone { get; private set; }

    public OperationStatus Status { get; private set; }

    public TObject? Result { get; private set; }

    public Exception? OperationException { get; private set; }

    public object? ResultObject => Result;

    public virtual string DebugName => GetType().Name;

    /// <summary>0 to 1; 1 once done.</summary>
    public float PercentComplete => IsDone ? 1f : Math.Clamp(Progress, 0f, 1f);

    /// <summary>The running operation's own estimate, 0 to 1.</summary>
    protected virtual float Progress => 0f;

    public OperationHandle<TObject> Handle => new(this);

    public Task<TObject?> Task
    {
        get
        {
            if (IsDone)
                return System.Threading.Tasks.Task.FromResult(Result);
            _task ??= new TaskCompletionSource<TObject?>(TaskCreationOptions.None);
            return _task.Task;
        }
    }

    public Task TaskTypeless => Task;

    public bool IsDestroyed => _destroyed;

    /// <summary>Starts the work; the operation must end with <see cref="Complete"/>.</summary>
    protected internal abstract void Execute();

    /// <summary>Unloads what the operation made and releases what it holds; called once, at the last release.</summary>
    protected virtual void Destroy()
    {
    }

    /// <summary>Ends the operation: sets the result and status and runs the completion listeners, typeless ones first.</summary>
    protected void Complete(TObject? result, bool success, Exception? exception)
    {
        if (IsDone || _destroyed)
            return;
        Result = result;
        Status = success ? OperationStatus.Succeeded : OperationStatus.Failed;
        OperationException = success ? null : exception ?? new AssetOperationException(DebugName + " failed.");
        IsDone = true;
        // Listeners may release the handle; keep the operation alive until they have all run.
        _refCount++;
        try
        {
            if (_completedTypeless.Count > 0)
            {
                var handle = new OperationHandle(this);
                for (var i = 0; i < _completedTypeless.Count; i++)
                    Notify(_completedTypeless[i], handle);
                _completedTypeless.Clear();
            }
            if (_completed.Count > 0)
            {
                var handle = Handle;
                for (var i = 0; i < _completed.Count; i++)
                    Notify(_completed[i], handle);
                _completed.Clear();
            }
            _task?.TrySetResult(result);
        }
        finally
        {
            Release();
        }
    }

    private static void Notify<THandle>(Action<THandle> listener, THandle handle)
    {
        try
        {
            listener(handle);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Completes with what <paramref name="work"/> yields, or fails with the exception it throws.</summary>
    protected void Run(Func<Task<TObject?>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        // A task, not an async void method, started under the main thread's own context: a wrapping context
        // that counts pending work (a test runner's) must not be left waiting for loads nobody awaits.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            RunAsync(work).Forget();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private async Task RunAsync(Func<Task<TObject?>> work)
    {
        TObject? result;
        try
        {
            result = await work();
        }
        catch (Exception e)
        {
            Complete(default, false, e);
            return;
        }
        Complete(result, true, null);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread (at once when already there).</summary>
    protected void OnMainThread(Action action)
    {
        var context = SyncContext;
        if (context is null || context == SynchronizationContext.Current)
            action();
        else
            context.Post(static s => ((Action)s!)(), action);
    }

    internal void AddCompleted(Action<OperationHandle<TObject>> listener)
    {
        if (IsDone)
            listener(Handle);
        else
            _completed.Add(listener);
    }

    internal void RemoveCompleted(Action<OperationHandle<TObject>> listener) => _completed.Remove(listener);

    public void AddTypelessListener(Action<OperationHandle> listener)
    {
        if (IsDone)
            listener(new OperationHandle(this));
        else
            _completedTypeless.Add(listener);
    }

    public void RemoveTypelessListener(Action<OperationHandle> listener) => _completedTypeless.Remove(listener);

    public void Acquire()
    {
        if (_destroyed)
            throw new InvalidOperationException($"{DebugName} was released and cannot be acquired again.");
        _refCount++;
    }

    public void Release()
    {
        if (_destroyed)
            return;
        if (--_refCount > 0)
            return;
        _destroyed = true;
        _version++;
        _completed.Clear();
        _completedTypeless.Clear();
        ResourceManager.Forget(this);
        try
        {
            Destroy();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        // A waiting task must not hang on an operation nobody can complete any more.
        _task?.TrySetResult(default);
    }
}
