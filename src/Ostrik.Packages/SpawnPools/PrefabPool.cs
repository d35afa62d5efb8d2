using System;
using System.Collections.Generic;

namespace Ostrik.SpawnPools;

/// <summary>
/// The instances of one template in a <see cref="SpawnPool"/>: those in use and those waiting, inactive, under
/// the pool. Settings are read when the pool is added to a <see cref="SpawnPool"/> and on every spawn.
/// </summary>
public sealed class PrefabPool
{
    /// <summary>The object copied for each instance; its name is the name the pool is spawned by.</summary>
    public Scenoid template;

    /// <summary>Instances made when the pool is added to a spawn pool.</summary>
    public int preloadAmount;

    /// <summary>At most <see cref="limitAmount"/> instances exist; a spawn beyond that fails or reuses the oldest (<see cref="limitFIFO"/>).</summary>
    public bool limitInstances;

    public int limitAmount = 100;

    /// <summary>At the limit, the instance spawned first is despawned and spawned again.</summary>
    public bool limitFIFO;

    private readonly List<Instance> _spawned = new();
    private readonly Stack<Instance> _despawned = new();
    private readonly Dictionary<Transform, Instance> _byTransform = new();
    private readonly List<ISpawnListener> _listenerScratch = new();

    public PrefabPool(Scenoid template)
    {
        ArgumentNullException.ThrowIfNull(template);
        this.template = template;
    }

    public SpawnPool? spawnPool { get; internal set; }

    public string templateName => template.name;

    public int spawnedCount => _spawned.Count;

    public int despawnedCount => _despawned.Count;

    public int totalCount => _spawned.Count + _despawned.Count;

    internal bool Owns(Transform instance) => _byTransform.ContainsKey(instance);

    internal bool IsSpawned(Transform instance) => _byTransform.TryGetValue(instance, out var i) && i.spawned;

    internal void Preload()
    {
        while (totalCount < preloadAmount && (!limitInstances || totalCount < limitAmount))
            _despawned.Push(Create());
    }

    /// <summary>An instance placed under <paramref name="parent"/> at the world pose, active; null at the limit without FIFO.</summary>
    internal Transform? Spawn(Vector3 position, Quaternion rotation, Transform? parent)
    {
        Instance? instance = null;
        while (_despawned.Count > 0 && instance is null)
        {
            var candidate = _despawned.Pop();
            if (OstrikObject.IsAlive(candidate.transform))
                instance = candidate;
            else
                _byTransform.Remove(candidate.transform);
        }
        if (instance is null)
        {
            DropDestroyedSpawned();
            if (limitInstances && totalCount >= limitAmount)
            {
                if (!limitFIFO || _spawned.Count == 0)
                    return null;
                instance = _spawned[0];
                Despawn(instance);
                _despawned.Pop();
            }
            else
            {
                instance = Create();
            }
        }
        var xf = instance.transform;
        xf.SetParent(parent, false);
        xf.SetPositionAndRotation(position, rotation);
        instance.spawned = true;
        _spawned.Add(instance);
        xf.scenoid.SetActive(true);
        foreach (var l in instance.listeners)
            l.OnSpawned(spawnPool!);
        return xf;
    }

    /// <summary>Puts a spawned instance back; false when it is not one of this pool's spawned instances.</summary>
    internal bool Despawn(Transform xf)
    {
        if (!_byTransform.TryGetValue(xf, out var instance) || !instance.spawned)
            return false;
        Despawn(instance);
        return true;
    }

    private void Despawn(Instance instance)
    {
        instance.spawned = false;
        _spawned.Remove(instance);
        foreach (var l in instance.listeners)
            l.OnDespawned(spawnPool!);
        var xf = instance.transform;
        if (OstrikObject.IsAlive(xf))
        {
            xf.scenoid.SetActive(false);
            xf.SetParent(spawnPool!.transform, false);
            _despawned.Push(instance);
        }
        else
        {
            _byTransform.Remove(xf);
        }
    }

    internal void DespawnAll()
    {
        for (var i = _spawned.Count - 1; i >= 0; i--)
            Despawn(_spawned[i]);
    }

    /// <summary>Destroys every instance, spawned or not.</summary>
    internal void DestroyAll()
    {
        foreach (var i in _byTransform.Values)
            OstrikObject.Destroy(i.transform.scenoid);
        _byTransform.Clear();
        _spawned.Clear();
        _despawned.Clear();
    }

    private void DropDestroyedSpawned()
    {
        for (var i = _spawned.Count - 1; i >= 0; i--)
        {
            if (!OstrikObject.IsAlive(_spawned[i].transform))
            {
                _byTransform.Remove(_spawned[i].transform);
                _spawned.RemoveAt(i);
            }
        }
    }

    private Instance Create()
    {
        var go = OstrikObject.Instantiate(template, spawnPool!.transform, false);
        go.name = template.name;
        go.SetActive(false);
        _listenerScratch.Clear();
        go.GetComponents(_listenerScratch);
        var instance = new Instance(go.transform, _listenerScratch.ToArray());
        _byTransform.Add(go.transform, instance);
        return instance;
    }

    private sealed class Instance
    {
        public readonly Transform transform;
        public readonly ISpawnListener[] listeners;
        public bool spawned;

        public Instance(Transform transform, ISpawnListener[] listeners)
        {
            this.transform = transform;
            this.listeners = listeners;
        }
    }
}
