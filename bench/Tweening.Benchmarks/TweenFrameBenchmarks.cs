using System;
using BenchmarkDotNet.Attributes;
using Ostrik;
using Ostrik.Testing;
using Ostrik.Tweening;

namespace Tweening.Benchmarks;

/// <summary>
/// One frame of 1,000 running tweens of local positions, in steady state (endless yoyo loops, so none ever ends).
/// Times are per tween (1,000 operations per call). The peer is the same motion written by hand: a loop that
/// eases and sets each position directly, the least any tween system must do.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private const int Count = 1000;
    private const float FrameTime = 1f / 60f;

    private TestPlayer? _player;
    private Transform[] _transforms = Array.Empty<Transform>();
    private Vector3[] _ends = Array.Empty<Vector3>();
    private float _handTime;

    public enum Kind
    {
        Tweeners,
        Sequences,
    }

    [Params(Kind.Tweeners, Kind.Sequences)]
    public Kind Setup { get; set; }

    [GlobalSetup]
    public void GlobalSetup()
    {
        _player = new TestPlayer(FrameTime);
        _transforms = new Transform[Count];
        _ends = new Vector3[Count];
        for (var i = 0; i < Count; i++)
        {
            _transforms[i] = new Scenoid("t" + i).transform;
            _ends[i] = new Vector3(i, 1, 0);
        }

        if (Setup == Kind.Tweeners)
        {
            for (var i = 0; i < Count; i++)
                _transforms[i].DoLocalMove(_ends[i], 1f + i % 7 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).OnUpdate(Nothing);
        }
        else
        {
            // 250 sequences of four tweens each: a move, a joined scale, an interval and a move back.
            for (var i = 0; i < Count; i += 4)
            {
                var s = Tweens.Sequence();
                for (var j = i; j < i + 4; j += 2)
                {
                    s.Append(_transforms[j].DoLocalMove(_ends[j], 0.5f).SetEase(Ease.OutQuad))
                        .Join(_transforms[j + 1].DoScale(2f, 0.5f))
                        .AppendInterval(0.1f);
                }
                s.SetLoops(-1, LoopType.Yoyo);
            }
        }
        // Let every tween start and read its start value, so the measured frames are steady state.
        for (var i = 0; i < 10; i++)
            Tweens.ManualUpdate(FrameTime, FrameTime);
    }

    [GlobalCleanup]
    public void GlobalCleanup() => _player?.Dispose();

    private static void Nothing()
    {
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void TweenFrame() => Tweens.ManualUpdate(FrameTime, FrameTime);

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void HandWrittenFrame()
    {
        _handTime += FrameTime;
        for (var i = 0; i < Count; i++)
        {
            var duration = 1f + i % 7 * 0.1f;
            var t = Mathf.PingPong(_handTime, duration) / duration;
            var eased = Easing.Evaluate(Ease.InOutSine, t);
            _transforms[i].localPosition = Vector3.LerpUnclamped(Vector3.zero, _ends[i], eased);
        }
    }
}
