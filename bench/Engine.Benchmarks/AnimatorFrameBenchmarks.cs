using System;
using BenchmarkDotNet.Attributes;
using Benchmarks.Shared;
using Ostrik;

namespace Engine.Benchmarks;

/// <summary>
/// One player frame with 1,000 residents (the town's figure: a model with body, head, two arms and two legs),
/// each playing the residents' controller from content/animations on two layers: the base layer's speed blend tree
/// (stand, walk, and the quick walk), half at 0.7 and half at 2.0 metres a second, and the gesture layer waving
/// (made to loop, so both layers sample in every frame). Against it, in the same run: the same frame with the
/// figures and no animation (the floor), and the same figures moved by one hand-written behaviour that samples the
/// same curves with precomputed bindings and blends them the same way (the peer).
/// </summary>
[MemoryDiagnoser]
public class AnimatorFrameBenchmarks
{
    public const int Figures = 1000;
    private const float FrameTime = 1f / 60f;

    public enum Mode
    {
        Floor,
        HandWritten,
        Animators,
    }

    [Params(Mode.Floor, Mode.HandWritten, Mode.Animators)]
    public Mode Case { get; set; }

    private Player _player = null!;
    private ManualClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = BenchPlayer.Create(out _clock);
        var controller = ResidentFigures.Controller();
        // The wave loops and the gesture layer starts in it, so the second layer samples every frame.
        var gesture = controller.layers[1].stateMachine;
        var wave = gesture.FindState("Wave")!;
        ((AnimationClip)wave.motion!).wrapMode = WrapMode.Loop;
        wave.transitions = Array.Empty<AnimatorStateTransition>();
        gesture.defaultState = wave;

        var roots = new Transform[Figures];
        for (var i = 0; i < Figures; i++)
        {
            roots[i] = ResidentFigures.Resident(i);
            if (Case == Mode.Animators)
                ResidentFigures.Animate(roots[i], controller, i);
        }
        if (Case == Mode.HandWritten)
            new Scenoid("HandWritten").AddComponent<HandWrittenAnimation>().Bind(roots, controller);
        for (var i = 0; i < 120; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "Player frame, 1,000 residents")]
    public void Frame()
    {
        _clock.Advance(FrameTime);
        _player.Step();
    }
}
