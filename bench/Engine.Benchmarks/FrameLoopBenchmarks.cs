using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Benchmarks.Shared;
using Ostrik;

namespace Engine.Benchmarks;

/// <summary>
/// One frame of the player with 10,000 script behaviours whose Update is empty, against a plain loop that makes
/// the same 10,000 virtual calls; with 0 behaviours, the frame's fixed steps alone. Both sides call
/// through four types in turn, with bodies the JIT may not inline, so dynamic PGO cannot fold either into a
/// single guarded type and neither side measures a call that is not made. Run with PGO on and off.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PgoJobs))]
public class FrameLoopBenchmarks
{
    public const int Behaviours = 10_000;

    private Player _player = null!;
    private ManualClock _clock = null!;
    private Plain[] _plain = null!;

    /// <summary>Behaviours in the scene and calls of the plain loop; 0 gives the frame's fixed steps alone.</summary>
    [Params(0, Behaviours)]
    public int Count { get; set; }

    private sealed class PgoJobs : ManualConfig
    {
        public PgoJobs()
        {
            AddJob(Job.ShortRun.WithId("PGO on"));
            AddJob(Job.ShortRun.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0")).WithId("PGO off"));
        }
    }

    // Four kinds by a type argument each; value types, so each closed type gets code of its own, as four
    // hand-written classes would.
    public struct KindA;

    public struct KindB;

    public struct KindC;

    public struct KindD;

    public sealed class Empty<TKind> : ScriptBehaviour
        where TKind : struct
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        protected override void Update()
        {
        }
    }

    public abstract class Plain
    {
        public abstract void Update();
    }

    public sealed class Plain<TKind> : Plain
        where TKind : struct
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _player = BenchPlayer.Create(out _clock);
        // 100 objects of 100 behaviours, the four types in turn, as a scene would mix them.
        for (var o = 0; o < Count / 100; o++)
        {
            var go = new Scenoid("o" + o);
            for (var b = 0; b < 100; b++)
            {
                _ = (b % 4) switch
                {
                    0 => (ScriptBehaviour)go.AddComponent<Empty<KindA>>(),
                    1 => go.AddComponent<Empty<KindB>>(),
                    2 => go.AddComponent<Empty<KindC>>(),
                    _ => go.AddComponent<Empty<KindD>>(),
                };
            }
        }
        _plain = new Plain[Count];
        for (var i = 0; i < _plain.Length; i++)
        {
            _plain[i] = (i % 4) switch
            {
                0 => new Plain<KindA>(),
                1 => new Plain<KindB>(),
                2 => new Plain<KindC>(),
                _ => new Plain<KindD>(),
            };
        }
        // Warm the loop: Start calls and the first compaction happen here, not in the measurement.
        for (var i = 0; i < 3; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "Player frame, empty Updates of 4 types")]
    public void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        _player.Step();
    }

    [Benchmark(Baseline = true, Description = "Plain loop, virtual calls through 4 types (peer)")]
    public void PlainLoop()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++)
            items[i].Update();
    }
}
