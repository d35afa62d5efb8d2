using System;
using BenchmarkDotNet.Attributes;
using Ostrik;
using Ostrik.Testing;

namespace Camera.Benchmarks;

/// <summary>
/// The fire channel's query: the camera's ray through the middle of a portrait screen against the town's 1,000
/// colliders, nearest hit, triggers ignored. The peer takes the first hit found instead (a one-element
/// non-allocating query, which can report a collider behind the nearest); the floor is the bare work every query
/// does, the ray against 1,000 boxes' world bounds.
/// </summary>
[MemoryDiagnoser]
public class FireRayBenchmarks
{
    private readonly RaycastHit[] _one = new RaycastHit[1];
    private TestPlayer? _player;
    private Bounds[] _bounds = Array.Empty<Bounds>();
    private Ray _ray;

    [GlobalSetup]
    public void GlobalSetup()
    {
        _player = new TestPlayer();
        Screen.SetSize(1080, 1920);
        var camera = new Scenoid("Main Camera") { tag = "MainCamera" }.AddComponent<Ostrik.Camera>();
        camera.transform.position = new Vector3(0, 9, -12);
        camera.transform.rotation = Quaternion.Euler(36.87f, 0, 0);
        var boxes = TownGrid.Build();
        _bounds = Array.ConvertAll(boxes, b => b.bounds);
        _player.Step();
        _ray = camera.ScreenPointToRay(new Vector2(540, 960));
        if (!Physics.Raycast(_ray, out _, 300f, -33, QueryTriggerInteraction.Ignore))
            throw new InvalidOperationException("the ray hits nothing");
    }

    [GlobalCleanup]
    public void GlobalCleanup() => _player?.Dispose();

    [Benchmark(Baseline = true)]
    public Collider? NearestHit() =>
        Physics.Raycast(_ray, out var hit, 300f, -33, QueryTriggerInteraction.Ignore) ? hit.collider : null;

    [Benchmark]
    public Collider? FirstHitFound() =>
        Physics.RaycastNonAlloc(_ray, _one, 300f, -33, QueryTriggerInteraction.Ignore) > 0 ? _one[0].collider : null;

    [Benchmark]
    public int BoundsOnly()
    {
        var n = 0;
        var bounds = _bounds;
        for (var i = 0; i < bounds.Length; i++)
        {
            if (bounds[i].IntersectRay(_ray, out var entry) && entry <= 300f)
                n++;
        }
        return n;
    }
}
