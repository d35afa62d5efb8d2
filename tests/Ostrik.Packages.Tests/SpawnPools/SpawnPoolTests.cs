/*
 * Checks a pool that hands out copies of a template and takes them back for reuse. The constructor
 * builds an inactive template named Coin that carries a listener, and Pool registers it in a pool
 * named Effects with optional preload and limit. The tests spawn and despawn, step the player
 * where delays or destruction need time, and compare instances by identity to tell reuse from a
 * new copy. The listener writes to a static log that the constructor clears.
 */
using System;
using System.Collections.Generic;
using Ostrik.SpawnPools;
using Ostrik.Testing;

namespace Ostrik.Packages.Tests.SpawnPools;

public sealed class SpawnPoolTests : IDisposable
{
    // Frames of 1/32 s add up exactly, so delays end on known frames.
    private readonly TestPlayer _player = new(1f / 32f);
    /// <summary>
    /// Spawn finds this template by its name, Coin, or by the object itself.
    /// </summary>
    private readonly Scenoid _template;
    private readonly List<string> _log = Notified.Log;

    public SpawnPoolTests()
    {
        _template = new Scenoid("Coin");
        // The list is static and still holds the entries of the test that ran before.
        _log.Clear();
        _template.AddComponent<Notified>();
        _template.SetActive(false);
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// A limit of 0 means no limit, because limitInstances is then false. A fifo value matters
    /// together with a limit.
    /// </summary>
    private SpawnPool Pool(int preload = 0, int limit = 0, bool fifo = false)
    {
        var pool = PoolManager.Create("Effects");
        pool.CreatePrefabPool(new PrefabPool(_template) { preloadAmount = preload, limitInstances = limit > 0, limitAmount = limit, limitFIFO = fifo });
        return pool;
    }

    [Fact]
    public void Preloaded_instances_wait_inactive_under_the_pool_and_are_reused_by_spawns()
    {
        var pool = Pool(preload: 2);
        Assert.Equal(2, pool.transform.childCount);
        var waiting = new[] { pool.transform.GetChild(0), pool.transform.GetChild(1) };
        var parent = new Scenoid("Parent").transform;
        parent.position = new Vector3(10, 0, 0);

        var a = pool.Spawn("Coin", new Vector3(1, 2, 3), Quaternion.identity, parent)!;
        var b = pool.Spawn("Coin", parent)!;
        // Both preloaded copies are in use by now, so this spawn has to make a third.
        var c = pool.Spawn("Coin", parent)!;

        // Transforms enumerate their children, so compare them as objects.
        Assert.Contains(waiting, w => w == a);
        Assert.Contains(waiting, w => w == b);
        Assert.DoesNotContain(waiting, w => w == c);
        // The position passed to Spawn is in world space: the parent at x = 10 does not shift it.
        // Without a position the instance sits at its parent, as b shows.
        Assert.Equal(new Vector3(1, 2, 3), a.position);
        Assert.Equal(new Vector3(10, 0, 0), b.position);
        Assert.Same(parent, a.parent);
        Assert.True(a.scenoid.activeSelf);
        Assert.Equal(3, pool.Count);
        Assert.Equal(new[] { "spawned", "spawned", "spawned" }, _log);

        Assert.True(pool.Despawn(a));
        // A second despawn of the same instance reports false and must not notify the listener
        // again, so the log below has a single "despawned".
        Assert.False(pool.Despawn(a));
        Assert.False(a.scenoid.activeSelf);
        Assert.Same(pool.transform, a.parent);
        Assert.Same(a, pool.Spawn("Coin", parent));
        Assert.Equal(new[] { "spawned", "spawned", "spawned", "despawned", "spawned" }, _log);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void At_the_limit_a_spawn_fails_or_reuses_the_oldest(bool fifo, bool expectReuse)
    {
        var pool = Pool(limit: 2, fifo: fifo);
        var first = pool.Spawn("Coin", null);
        pool.Spawn("Coin", null);

        var third = pool.Spawn("Coin", null);

        Assert.Equal(expectReuse, third is not null);
        if (expectReuse)
            Assert.Same(first, third);
        // Two instances are out in both cases: the failed spawn adds none, and the reused one was
        // already counted.
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void A_delayed_despawn_ends_after_its_game_time_and_a_later_one_replaces_it()
    {
        var pool = Pool();
        var a = pool.Spawn("Coin", null)!;
        var b = pool.Spawn("Coin", null)!;

        // 0.25 s is 8 frames of 1/32 s, so a is still out after 7 frames and gone after the 8th.
        // The second wait of b replaces its first and ends at frame 16, which is 7 + 1 + 8.
        pool.Despawn(a, 0.25f);
        pool.Despawn(b, 0.25f);
        pool.Despawn(b, 0.5f);
        _player.Step(7);
        Assert.True(pool.IsSpawned(a));
        _player.Step();
        Assert.False(pool.IsSpawned(a));
        Assert.True(pool.IsSpawned(b));
        _player.Step(8);
        Assert.False(pool.IsSpawned(b));
    }

    [Fact]
    public void Despawning_now_cancels_a_wait_and_despawn_all_empties_the_pool()
    {
        var pool = Pool();
        var a = pool.Spawn("Coin", null)!;
        pool.Spawn("Coin", null);
        pool.Despawn(a, 0.1f);
        pool.Despawn(a);
        // This spawn takes the copy of a again. If the cancelled wait of 0.1 s were still running,
        // it would despawn the copy at frame 4, within the 8 frames stepped below.
        pool.Spawn("Coin", null);

        _player.Step(8);
        Assert.Equal(2, pool.Count);
        pool.DespawnAll();

        Assert.Equal(0, pool.Count);
        // Despawned instances return under the pool. Two children for three spawns show that one
        // copy was used twice.
        Assert.Equal(2, pool.transform.childCount);
    }

    [Fact]
    public void A_destroyed_instance_is_not_handed_out_again()
    {
        var pool = Pool(preload: 1);
        var a = pool.Spawn("Coin", null)!;
        pool.Despawn(a);
        OstrikObject.DestroyImmediate(a.scenoid);

        var b = pool.Spawn("Coin", null)!;

        Assert.NotSame(a, b);
        Assert.True(OstrikObject.IsAlive(b));
        // The destroyed copy also has to leave the count, otherwise it would use up room under a
        // limit.
        Assert.Equal(1, pool.prefabPools[0].totalCount);
    }

    [Fact]
    public void Pools_are_found_by_name_and_destroying_one_destroys_its_instances()
    {
        var pool = Pool();
        // The instance sits under a parent outside the pool, so destroying the pool's own object
        // would not take it along. The pool has to destroy it itself.
        var spawned = pool.Spawn("Coin", new Scenoid("Elsewhere").transform)!;

        Assert.Same(pool, PoolManager.Get("Effects"));
        Assert.Same(pool, PoolManager.Create("Effects"));
        Assert.Null(pool.Spawn("Unknown", null));
        Assert.True(PoolManager.Destroy("Effects"));
        // The step gives the destruction a frame to take effect before the instance is checked.
        _player.Step();

        Assert.False(OstrikObject.IsAlive(spawned));
        Assert.Null(PoolManager.Get("Effects"));
        Assert.False(PoolManager.Destroy("Effects"));
    }

    [Fact]
    public void A_template_spawned_directly_gets_a_pool_of_its_own()
    {
        var pool = PoolManager.Create("Direct");
        var a = pool.Spawn(_template, Vector3.one, Quaternion.identity)!;
        pool.Despawn(a);

        // The first spawn registered the template without CreatePrefabPool. The second must find
        // that entry instead of adding another.
        Assert.Same(a, pool.Spawn(_template, Vector3.zero, Quaternion.identity));
        Assert.Single(pool.prefabPools);
    }

    private sealed class Notified : ScriptBehaviour, ISpawnListener
    {
        // Copies of a template get copies of its fields, so the record is shared here (one test of this class runs at a time).
        public static readonly List<string> Log = new();

        public void OnSpawned(SpawnPool pool) => Log.Add("spawned");

        public void OnDespawned(SpawnPool pool) => Log.Add("despawned");
    }
}
