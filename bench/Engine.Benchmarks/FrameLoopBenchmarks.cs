using BenchmarkDotNet.Attributes;
using Benchmarks.Shared;
using Ostrik;

namespace Engine.Benchmarks;

/// <summary>
/// One frame of the player with 10,000 script behaviours whose Update is empty, against a plain loop
/// that makes the same 10,000 virtual calls: the difference is what the engine's frame costs.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    public const int Behaviours = 10_000;

    private Player _player = null!;
    private ManualClock _clock = null!;
    private Plain[] _plain = null!;

    public sealed class Empty : ScriptBehaviour
    {
        protected override void Update()
        {
        }
    }

    public class Plain
    {
        public virtual void Update()
        {
        }
    }

    public sealed class PlainEmpty : Plain
    {
        public override void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _player = BenchPlayer.Create(out _clock);
        // 100 objects of 100 behaviours, under a few roots, as a scene would have them.
        for (var o = 0; o < Behaviours / 100; o++)
        {
            var go = new Scenoid("o" + o);
            for (var b = 0; b < 100; b++)
                go.AddComponent<Empty>();
        }
        _plain = new Plain[Behaviours];
        for (var i = 0; i < _plain.Length; i++)
            _plain[i] = new PlainEmpty();
        // Warm the loop: Start calls and the first compaction happen here, not in the measurement.
        for (var i = 0; i < 3; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "Player frame, 10k empty Updates", OperationsPerInvoke = 1)]
    public void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        _player.Step();
    }

    [Benchmark(Baseline = true, Description = "Plain loop, 10k virtual calls")]
    public void PlainLoop()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++)
            items[i].Update();
    }
}
