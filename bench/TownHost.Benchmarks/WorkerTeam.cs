using System;
using System.Threading;

namespace TownHost.Benchmarks;

/// <summary>
/// A fixed set of threads that each run their part of the work once per <see cref="Run"/>, so that an
/// invocation measures the work and not thread start-up.
/// </summary>
internal sealed class WorkerTeam : IDisposable
{
    private readonly Thread[] _threads;
    private readonly Action<int> _work;
    private readonly Barrier _start;
    private readonly Barrier _done;
    private volatile bool _stopping;

    public WorkerTeam(int count, Action<int> work)
    {
        _work = work;
        _start = new Barrier(count + 1);
        _done = new Barrier(count + 1);
        _threads = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            var index = i;
            _threads[i] = new Thread(() => Loop(index)) { IsBackground = true, Name = "bench-worker-" + index };
            _threads[i].Start();
        }
    }

    /// <summary>Lets every thread run its part once and returns when all have finished.</summary>
    public void Run()
    {
        _start.SignalAndWait();
        _done.SignalAndWait();
    }

    private void Loop(int index)
    {
        while (true)
        {
            _start.SignalAndWait();
            if (_stopping)
                return;
            _work(index);
            _done.SignalAndWait();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _start.SignalAndWait();
        foreach (var thread in _threads)
            thread.Join();
        _start.Dispose();
        _done.Dispose();
    }
}
