using System.Collections.Generic;
using Actors;
using BenchmarkDotNet.Attributes;
using Benchmarks.Shared;
using Ostrik;
using Tolva;

namespace TownHost.Benchmarks;

/// <summary>
/// One player frame with 1,000 residents playing the residents' controller from content/animations, each with a
/// logic actor bound to its own Lua table ("onStateChanged" and "onStateCompleted" present). The peer is the
/// same frame with the animators alone (no actors): the difference is the state watch. In the third case ten
/// residents a frame are sent between two states, so ten Lua callbacks run in every frame.
/// </summary>
[MemoryDiagnoser]
public class LogicActorFrameBenchmarks
{
    public const int Residents = 1000;
    private const int ChangesPerFrame = 10;
    private const float FrameTime = 1f / 60f;

    public enum Mode
    {
        Animators,
        Actors,
        ActorsChanging,
    }

    [Params(Mode.Animators, Mode.Actors, Mode.ActorsChanging)]
    public Mode Case { get; set; }

    private Player _player = null!;
    private ManualClock _clock = null!;
    private LuaEnv _env = null!;
    private readonly List<LogicActor> _actors = new();
    private int _next;
    private readonly int _locomotion = Animator.StringToHash("Locomotion");
    private readonly int _sit = Animator.StringToHash("Sit");

    [GlobalSetup]
    public void Setup()
    {
        _player = BenchPlayer.Create(out _clock);
        _env = new LuaEnv();
        var make = (LuaFunction)_env.DoString("""
            return function()
              local a = { changes = 0, completions = 0 }
              function a:onStateChanged(old, new) self.changes = self.changes + 1 end
              function a:onStateCompleted(h) self.completions = self.completions + 1 end
              return a
            end
            """)[0]!;
        var controller = ResidentFigures.Controller();
        for (var i = 0; i < Residents; i++)
        {
            var root = ResidentFigures.Resident(i);
            root.scenoid.SetActive(false);
            var animator = ResidentFigures.Animate(root, controller, i);
            if (Case != Mode.Animators)
            {
                var actor = root.scenoid.AddComponent<LogicActor>();
                actor.animator = animator;
                actor.modelObj = root.Find("Model")!.scenoid;
                actor.SetLuaActor(make.Func<LuaTable>());
                _actors.Add(actor);
            }
            root.scenoid.SetActive(true);
        }
        make.Dispose();
        for (var i = 0; i < 120; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _env.Dispose();
    }

    [Benchmark(Description = "Player frame, 1,000 residents")]
    public void Frame()
    {
        if (Case == Mode.ActorsChanging)
        {
            for (var i = 0; i < ChangesPerFrame; i++)
            {
                var actor = _actors[_next];
                actor.PlayAnimState(actor.GetCurAnimState() == _sit ? _locomotion : _sit, 0f);
                _next = (_next + 1) % _actors.Count;
            }
        }
        _clock.Advance(FrameTime);
        _player.Step();
    }
}
