using System.Collections.Generic;

namespace Brindor.AASAssets.Cache;

/// <summary>The records of one loaded type: live ones by handle, free ones in a queue for reuse.</summary>
public class LoaderDataCache<TObject> : DataCacheBase
{
    private Dictionary<int, LoaderData<TObject>>? _spawned;
    private Queue<LoaderData<TObject>>? _queue;

    public void InitLoaderDataCache(int capacity)
    {
        _spawned = new Dictionary<int, LoaderData<TObject>>(capacity);
        _queue = new Queue<LoaderData<TObject>>(capacity);
    }

    /// <summary>A free (or new) record made live under <paramref name="handleID"/>; nothing for an empty path.</summary>
    public LoaderData<TObject>? NewLoaderData(int handleID, string? opPath)
    {
        if (string.IsNullOrEmpty(opPath))
            return null;
        if (_spawned is null || _queue is null)
            InitLoaderDataCache(32);
        var data = _queue!.Count > 0 ? _queue.Dequeue() : new LoaderData<TObject>();
        data.InitData(handleID, opPath, typeof(TObject));
        _spawned![handleID] = data;
        return data;
    }

    public override void ReturnDataToCache(int id)
    {
        if (_spawned is not null && _spawned.Remove(id, out var data))
            _queue!.Enqueue(data);
    }

    public override int GetCacheSize() => _queue?.Count ?? 0;

    public override void ClearCache()
    {
        _spawned?.Clear();
        _queue?.Clear();
    }
}
