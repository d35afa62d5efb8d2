using System.Collections.Generic;

namespace Ostrik.SpawnPools;

/// <summary>
/// A named set of <see cref="PrefabPool"/>s on a scene object: instances are spawned by template name (or by
/// template, which adds a pool for it on first use), despawned now or after a delay of game time, or all at
/// once. Despawned instances wait inactive under this object. The pool registers itself in
/// <see cref="PoolManager"/> under <see cref="poolName"/> (its object's name when empty) when created.
/// </summary>
public sealed class SpawnPool : ScriptBehaviour
{
    public string poolName = string.Empty;

    /// <summary>Template pools authored on the object; added when the pool is created.</summary>
    public List<PrefabPool> perPrefabPoolOptions = new();

    private readonly List<PrefabPool> _pools = new();
    private readonly Dictionary<string, PrefabPool> _byName = new();
    private readonly List<(Transform instance, float dueTime)> _delayed = new();

    public IReadOnlyList<PrefabPool> prefabPools => _pools;

    /// <summary>Spawned instances over all templates.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _pools.Count; i++)
                n += _pools[i].spawnedCount;
            return n;
        }
    }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(poolName))
            poolName = scenoid.name;
        PoolManager.Register(this);
        foreach (var p in perPrefabPoolOptions)
            CreatePrefabPool(p);
    }

    /// <summary>Adds a template pool and makes its preloaded instances; a template name already here keeps the first pool.</summary>
    public PrefabPool CreatePrefabPool(PrefabPool pool)
    {
        if (_byName.TryGetValue(pool.templateName, out var existing))
            return existing;
        pool.spawnPool = this;
        _pools.Add(pool);
        _byName.Add(pool.templateName, pool);
        pool.Preload();
        return pool;
    }

    public PrefabPool? GetPrefabPool(string templateName) => _byName.GetValueOrDefault(templateName);

    /// <summary>An instance of the named template at the parent's origin (local zero, no rotation); null for an unknown name or at the limit.</summary>
    public Transform? Spawn(string templateName, Transform? parent)
    {
        var xf = Spawn(templateName, Vector3.zero, Quaternion.identity, parent);
        if (xf is not null)
        {
            xf.localPosition = Vector3.zero;
            xf.localRotation = Quaternion.identity;
        }
        return xf;
    }

    /// <summary>An instance of the named template at a world pose under <paramref name="parent"/>; null for an unknown name or at the limit.</summary>
    public Transform? Spawn(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        _byName.TryGetValue(templateName, out var pool) ? pool.Spawn(position, rotation, parent) : null;

    /// <summary>An instance of the template, adding a pool for it (no preload, no limit) the first time.</summary>
    public Transform? Spawn(Scenoid template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!_byName.TryGetValue(template.name, out var pool))
            pool = CreatePrefabPool(new PrefabPool(template));
        return pool.Spawn(position, rotation, parent);
    }

    public bool IsSpawned(Transform? instance)
    {
        if (instance is null)
            return false;
        for (var i = 0; i < _pools.Count; i++)
        {
            if (_pools[i].IsSpawned(instance))
                return true;
        }
        return false;
    }

    /// <summary>Returns an instance to its template pool now; false when it is not spawned from this pool.</summary>
    public bool Despawn(Transform? instance)
    {
        if (instance is null)
            return false;
        CancelDelayed(instance);
        for (var i = 0; i < _pools.Count; i++)
        {
            if (_pools[i].Despawn(instance))
                return true;
        }
        return false;
    }

    /// <summary>Returns an instance after <paramref name="delay"/> seconds of game time (at once for 0 or less); a later call replaces the wait.</summary>
    public void Despawn(Transform? instance, float delay)
    {
        if (delay <= 0f)
        {
            Despawn(instance);
            return;
        }
        if (instance is null || !IsSpawned(instance))
            return;
        CancelDelayed(instance);
        _delayed.Add((instance, Time.time + delay));
    }

    public void DespawnAll()
    {
        _delayed.Clear();
        for (var i = 0; i < _pools.Count; i++)
            _pools[i].DespawnAll();
    }

    protected override void Update()
    {
        var now = Time.time;
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            var (instance, due) = _delayed[i];
            if (now < due)
                continue;
            _delayed.RemoveAt(i);
            for (var p = 0; p < _pools.Count; p++)
            {
                if (_pools[p].Despawn(instance))
                    break;
            }
        }
    }

    protected override void OnDestroy()
    {
        _delayed.Clear();
        foreach (var p in _pools)
            p.DestroyAll();
        PoolManager.Unregister(this);
    }

    private void CancelDelayed(Transform instance)
    {
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].instance == instance)
                _delayed.RemoveAt(i);
        }
    }
}
