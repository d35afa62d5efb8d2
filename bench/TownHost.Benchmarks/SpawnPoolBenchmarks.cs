using BenchmarkDotNet.Attributes;
using Benchmarks.Shared;
using Ostrik;
using Ostrik.SpawnPools;

namespace TownHost.Benchmarks;

/// <summary>
/// Getting a copy of a small template (a coin: an object with a child and two components) and putting it away:
/// from a spawn pool against instantiating and destroying it, with switching a kept copy on and off as the floor.
/// </summary>
[MemoryDiagnoser]
public class SpawnPoolBenchmarks
{
    private Player _player = null!;
    private SpawnPool _pool = null!;
    private Scenoid _template = null!;
    private Scenoid _kept = null!;
    private Transform _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = BenchPlayer.Create(out _);
        _template = new Scenoid("Coin");
        _template.AddComponent<MeshRenderer>();
        new Scenoid("Shine").transform.SetParent(_template.transform, false);
        _template.SetActive(false);
        _parent = new Scenoid("Parent").transform;
        _pool = PoolManager.Create("Effects");
        _pool.CreatePrefabPool(new PrefabPool(_template) { preloadAmount = 4 });
        _kept = OstrikObject.Instantiate(_template, _parent, false);
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "Spawn and despawn from a pool")]
    public void SpawnDespawn() => _pool.Despawn(_pool.Spawn("Coin", _parent));

    [Benchmark(Baseline = true, Description = "Instantiate and destroy (peer)")]
    public void InstantiateDestroy() => OstrikObject.DestroyImmediate(OstrikObject.Instantiate(_template, _parent, false));

    [Benchmark(Description = "Switch a kept copy on and off (floor)")]
    public void Toggle()
    {
        _kept.SetActive(true);
        _kept.SetActive(false);
    }
}
