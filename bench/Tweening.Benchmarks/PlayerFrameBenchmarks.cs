using BenchmarkDotNet.Attributes;
using Ostrik;
using Ostrik.Testing;
using Ostrik.Tweening;

namespace Tweening.Benchmarks;

/// <summary>
/// A whole headless engine frame with 1,000 running tweens against the same frame with none: the difference is
/// what the tweens cost inside the real frame loop, and the allocation column shows the frame stays at zero.
/// </summary>
[MemoryDiagnoser]
public class PlayerFrameBenchmarks
{
    private const int Count = 1000;

    private TestPlayer? _player;

    [Params(0, Count)]
    public int TweenCount { get; set; }

    [GlobalSetup]
    public void GlobalSetup()
    {
        _player = new TestPlayer(1f / 60f);
        for (var i = 0; i < TweenCount; i++)
        {
            var t = new Scenoid("t" + i).transform;
            t.DoLocalRotate(new Vector3(0, 360, 0), 2f, RotateMode.FastBeyond360).SetLoops(-1, LoopType.Incremental);
            t.DoScale(1.5f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        _player.Step(10);
    }

    [GlobalCleanup]
    public void GlobalCleanup() => _player?.Dispose();

    [Benchmark]
    public void Frame() => _player!.Step();
}
