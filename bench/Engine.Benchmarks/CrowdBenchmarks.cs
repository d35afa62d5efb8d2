using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Benchmarks.Shared;
using Ostrik;
using Ostrik.AI;

namespace Engine.Benchmarks;

/// <summary>
/// A crowd of residents walking about the 100 x 100 benchmark town, each sent to another street point when
/// it gets near its destination (so the crowd stays under way and plans new paths all the time). One frame of
/// the player with the crowd driving the residents' transforms, against the floor: the same crowd stepped
/// alone (the native update and the copy of every agent's state), with nothing of the engine's frame around it.
/// </summary>
[MemoryDiagnoser]
public class CrowdBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private Player _player = null!;
    private ManualClock _clock = null!;
    private NavWorld _world = null!;
    private readonly List<NavMeshAgent> _agents = new();
    private List<Vector3> _targets = null!;
    private int _nextTarget;

    [Params(100, 1000, 5000)]
    public int Agents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _player = BenchPlayer.Create(out _clock);
        Time.maximumDeltaTime = 1f;
        BenchTown.Build();
        _world = NavMesh.Worlds[0];
        var starts = BenchTown.StreetPoints(Agents, 1);
        _targets = BenchTown.StreetPoints(4096, 2);
        for (var i = 0; i < Agents; i++)
        {
            var agent = BenchTown.Walker("Resident" + i, starts[i]);
            agent.speed = 1.5f;
            agent.stoppingDistance = 0.2f;
            agent.SetDestination(NextTarget());
            _agents.Add(agent);
        }
        // Into the steady state: paths planned, the crowd spread out and turning over its destinations.
        for (var i = 0; i < 600; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "Player frame, the crowd driving the residents")]
    public void Frame()
    {
        _clock.Advance(FrameTime);
        _player.Step();
        Retarget();
    }

    [Benchmark(Baseline = true, Description = "Crowd step alone (floor)")]
    public void CrowdStep()
    {
        _world.Update(FrameTime);
        Retarget();
    }

    // What a resident's behaviour would do: a new destination once near the old one (a straight-line test,
    // as the remaining path length is only exact near the end).
    private void Retarget()
    {
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.pathPending && (a.destination - a.nextPosition).sqrMagnitude < 1f)
                a.SetDestination(NextTarget());
        }
    }

    private Vector3 NextTarget()
    {
        _nextTarget = (_nextTarget + 1) % _targets.Count;
        return _targets[_nextTarget];
    }
}
