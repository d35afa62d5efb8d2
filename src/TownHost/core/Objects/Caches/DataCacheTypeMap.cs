using System;
using System.Collections.Generic;
using Brindor.Utils;
using Ostrik;

namespace Brindor.Objects.Caches;

/// <summary>
/// One <see cref="DataCache{T}"/> per concrete subtype of <typeparamref name="TypeBase"/>, all drawing their
/// handles from this map, so a handle is unique across subtypes. Handles run 1 … maxHandleId and wrap,
/// skipping live ones. Main thread only.
/// </summary>
public class DataCacheTypeMap<TypeBase>
    where TypeBase : class
{
    private readonly Dictionary<int, DataCache<TypeBase>> _dataCacheMap;
    private readonly Dictionary<int, int> _handleId_indice;
    private int _nextHandleId;
    private readonly int _maxHandleId;
    private readonly Func<int> _nextHandleIdFunc;

    public DataCacheTypeMap(int maxHandleId, int typeCapacity, int handleCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHandleId, 1);
        _dataCacheMap = new Dictionary<int, DataCache<TypeBase>>(typeCapacity);
        _handleId_indice = new Dictionary<int, int>(handleCapacity);
        _maxHandleId = maxHandleId;
        _nextHandleIdFunc = nextHandleId;
    }

    /// <summary>The next handle that is not live in this map, or 0 when every handle is live.</summary>
    public int nextHandleId()
    {
        if (isExhausted())
            return 0;
        do
        {
            _nextHandleId = (_nextHandleId % _maxHandleId) + 1;
        }
        while (_handleId_indice.ContainsKey(_nextHandleId));
        return _nextHandleId;
    }

    /// <summary>The cache of <typeparamref name="T"/>, created on first use; <paramref name="key"/> is T's type index.</summary>
    public DataCache<TypeBase> GetDataCache<T>(out int key)
        where T : class, TypeBase, new()
    {
        key = TypeCacheUtil.GetIndex(typeof(T));
        if (!_dataCacheMap.TryGetValue(key, out var cache))
        {
            cache = new DataCache<TypeBase>(static () => new T());
            _dataCacheMap.Add(key, cache);
        }
        return cache;
    }

    /// <summary>A free or new record of <typeparamref name="T"/> under a fresh handle; nothing (handle 0) when every handle is live.</summary>
    public T? NewLoadData<T>(out int handleId)
        where T : class, TypeBase, new()
    {
        var cache = GetDataCache<T>(out var key);
        if (isExhausted())
        {
            Debug.LogErrorFormat("DataCacheTypeMap has no free handle, MaxHandleId:{0}, Type:{1}", _maxHandleId, key);
            handleId = 0;
            return null;
        }
        var data = cache.NewData(_nextHandleIdFunc, out handleId);
        _handleId_indice.Add(handleId, key);
        return (T)data;
    }

    public DataCache<TypeBase>? GetDataCacheByHandleId(int handleId) =>
        _handleId_indice.TryGetValue(handleId, out var key) && _dataCacheMap.TryGetValue(key, out var cache) ? cache : null;

    public TypeBase? GetLoadDataByHandleId(int handleId) => GetDataCacheByHandleId(handleId)?.GetData(handleId);

    /// <summary>
    /// Calls <paramref name="clearFunc"/> on the record and returns it to its type's free queue. An unknown
    /// handle is a caller's bug: it is logged and gives false.
    /// </summary>
    public bool ReleaseLoadDataByHandleId(int handleId, Action<TypeBase>? clearFunc)
    {
        if (!_handleId_indice.TryGetValue(handleId, out var key))
        {
            Debug.LogErrorFormat("#BUG# ReleaseHandle Failed, HandleId:{0}, Type:{1}", handleId, key);
            return false;
        }
        if (_dataCacheMap.TryGetValue(key, out var cache))
            cache.ReleaseData(handleId, clearFunc);
        _handleId_indice.Remove(handleId);
        return true;
    }

    /// <summary>A live view of the live handles.</summary>
    public Dictionary<int, int>.KeyCollection GetHandleCollection() => _handleId_indice.Keys;

    /// <summary>Drops every cache and record without callbacks and restarts the handle counter.</summary>
    public void Clear()
    {
        _dataCacheMap.Clear();
        _handleId_indice.Clear();
        _nextHandleId = 0;
    }

    // With every handle live the search for a free one would never end.
    private bool isExhausted() => _handleId_indice.Count >= _maxHandleId;
}
