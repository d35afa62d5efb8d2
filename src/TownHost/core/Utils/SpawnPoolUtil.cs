using Ostrik;
using Ostrik.SpawnPools;

namespace Brindor.Utils;

/// <summary>The spawn pools by name, for scripts: spawn a pool's template under a parent, despawn now or later.</summary>
public static class SpawnPoolUtil
{
    public static SpawnPool? GetSpawnPool(string? poolName) => PoolManager.Get(poolName);

    public static bool DestroySpawnPool(string? poolName) => PoolManager.Destroy(poolName);

    /// <summary>An instance of the pool's template named <paramref name="templateName"/> at the parent's origin; null when the pool or template is missing.</summary>
    public static Transform? SpawnTransform(string? poolName, string? templateName, Transform? parent)
    {
        if (templateName is null || !PoolManager.TryGet(poolName, out var pool))
            return null;
        return pool.Spawn(templateName, OstrikObject.IsAlive(parent) ? parent : null);
    }

    public static Transform? SpawnTransform(string? poolName, string? templateName, Scenoid? parent) =>
        SpawnTransform(poolName, templateName, OstrikObject.IsAlive(parent) ? parent!.transform : null);

    public static Scenoid? SpawnEntity(string? poolName, string? templateName, Transform? parent) => SpawnTransform(poolName, templateName, parent)?.scenoid;

    public static Scenoid? SpawnEntity(string? poolName, string? templateName, Scenoid? parent) => SpawnTransform(poolName, templateName, parent)?.scenoid;

    /// <summary>Returns the instance to the pool after <paramref name="delay"/> seconds when positive, else at once.</summary>
    public static void DespawnTransform(string? poolName, Transform? instance, float delay = 0f)
    {
        if (!OstrikObject.IsAlive(instance) || !PoolManager.TryGet(poolName, out var pool))
            return;
        if (delay > 0f)
            pool.Despawn(instance, delay);
        else
            pool.Despawn(instance);
    }

    public static void DespawnEntity(string? poolName, Scenoid? instance, float delay = 0f) =>
        DespawnTransform(poolName, OstrikObject.IsAlive(instance) ? instance!.transform : null, delay);

    public static void DespawnAll(string? poolName)
    {
        if (PoolManager.TryGet(poolName, out var pool))
            pool.DespawnAll();
    }
}
