using System.Collections.Generic;

namespace Ostrik.SpawnPools;

/// <summary>The spawn pools by name. A pool registers itself when created and leaves when destroyed.</summary>
public static class PoolManager
{
    private static readonly Dictionary<string, SpawnPool> s_pools = new();

    static PoolManager()
    {
        Player.Resetting += s_pools.Clear;
    }

    public static int Count => s_pools.Count;

    /// <summary>A new pool on a new scene object of that name (kept across scene loads), or the one already registered.</summary>
    public static SpawnPool Create(string poolName)
    {
        if (TryGet(poolName, out var existing))
            return existing;
        var go = new Scenoid(poolName);
        OstrikObject.DontDestroyOnLoad(go);
        var pool = go.AddComponent<SpawnPool>();
        return pool;
    }

    public static bool TryGet(string? poolName, out SpawnPool pool)
    {
        pool = null!;
        if (poolName is null || !s_pools.TryGetValue(poolName, out var p))
            return false;
        if (!OstrikObject.IsAlive(p))
        {
            s_pools.Remove(poolName);
            return false;
        }
        pool = p;
        return true;
    }

    public static SpawnPool? Get(string? poolName) => TryGet(poolName, out var p) ? p : null;

    /// <summary>Destroys the named pool with every instance it made; false when there is none.</summary>
    public static bool Destroy(string? poolName)
    {
        if (!TryGet(poolName, out var pool))
            return false;
        s_pools.Remove(poolName!);
        OstrikObject.Destroy(pool.scenoid);
        return true;
    }

    internal static void Register(SpawnPool pool)
    {
        if (s_pools.TryGetValue(pool.poolName, out var existing) && OstrikObject.IsAlive(existing) && existing != pool)
        {
            Debug.LogWarning($"A spawn pool named '{pool.poolName}' already exists; the new one is not registered.");
            return;
        }
        s_pools[pool.poolName] = pool;
    }

    internal static void Unregister(SpawnPool pool)
    {
        if (s_pools.TryGetValue(pool.poolName, out var p) && p == pool)
            s_pools.Remove(pool.poolName);
    }
}
