using System;
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Vek;

namespace Publisher.Benchmarks;

/// <summary>
/// The SDK's main-thread dispatchers: hand 100 actions over and pump them once, as one frame does, against a
/// plain concurrent queue drained the same way; and the pump of an idle frame, which runs every frame.
/// </summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    private const int Actions = 100;
    private static int s_count;
    private static readonly Action s_action = static () => s_count++;

    private readonly MainThreadPump _pump = MainThreadPump.ForBenchmarks;
    private readonly ConcurrentQueue<Action> _queue = new();

    [Benchmark(Baseline = true, OperationsPerInvoke = Actions)]
    public int ConcurrentQueue_enqueue_and_drain()
    {
        for (var i = 0; i < Actions; i++)
            _queue.Enqueue(s_action);
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
            a();
        return s_count;
    }

    [Benchmark(OperationsPerInvoke = Actions)]
    public int Dispatcher_post_and_pump()
    {
        for (var i = 0; i < Actions; i++)
            MainThreadDispatcher.Post(s_action);
        _pump.Tick();
        return s_count;
    }

    [Benchmark(OperationsPerInvoke = Actions)]
    public int Queue_on_main_thread_and_pump()
    {
        for (var i = 0; i < Actions; i++)
            MainThreadQueue.QueueOnMainThread(s_action);
        _pump.Tick();
        return s_count;
    }

    [Benchmark]
    public int Idle_pump()
    {
        _pump.Tick();
        return s_count;
    }
}
