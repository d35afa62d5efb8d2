using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Benchmarks.Shared;
using Ostrik;
using Ostrik.AI;

namespace Engine.Benchmarks;

/// <summary>
/// Path queries on the 100 x 100 benchmark town between street points drawn once (a round of 256 pairs):
/// an agent's SetDestination with the crowd's planning until the path is there, against its peer, the
/// same search as one NavMesh.CalculatePath, and the floor, the nearest-point lookup both start with.
/// </summary>
[MemoryDiagnoser]
public class PathQueryBenchmarks
{
    private const int Pairs = 256;

    private Player _player = null!;
    private NavWorld _world = null!;
    private NavMeshAgent _agent = null!;
    private readonly NavMeshPath _path = new();
    private List<Vector3> _from = null!;
    private List<Vector3> _to = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _player = BenchPlayer.Create(out _);
        BenchTown.Build();
        _world = NavMesh.Worlds[0];
        _from = BenchTown.StreetPoints(Pairs, 3);
        _to = BenchTown.StreetPoints(Pairs, 4);
        _agent = BenchTown.Walker("Walker", _from[0]);
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "SetDestination, planned by the crowd")]
    public bool SetDestination()
    {
        var i = Next();
        _agent.Warp(_from[i]);
        var sent = _agent.SetDestination(_to[i]);
        do
            _world.Update(1f / 60f);
        while ((_world.States[_agent.Slot].flags & NavNative.AgentFlags.Pending) != 0);
        return sent;
    }

    [Benchmark(Baseline = true, Description = "NavMesh.CalculatePath (peer)")]
    public int CalculatePath()
    {
        var i = Next();
        NavMesh.CalculatePath(_from[i], _to[i], NavMesh.AllAreas, _path);
        return _path.cornerCount;
    }

    [Benchmark(Description = "NavMesh.SamplePosition (floor)")]
    public bool SamplePosition()
    {
        var i = Next();
        return NavMesh.SamplePosition(_to[i], out _, 1f, NavMesh.AllAreas);
    }

    private int Next() => _next = (_next + 1) % Pairs;
}
