/*
 * Starts asset and scene loads, hands out an integer handle for each, and later waits on, queries
 * or releases them by that number. A load takes a fresh number, gets a record from the cache of
 * its result type, starts the loader operation and passes all three to Register, which makes the
 * handle live. ReleaseHandle undoes this and returns the record to its cache. The handle table,
 * the caches and the counter are statics shared by the whole class, so a number is valid from
 * Register until ReleaseHandle.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Brindor.AASAssets.Cache;
using Ostrik;
using Ostrik.Addressables;

namespace Brindor.AASAssets;

public static partial class AAS
{
    /// <summary>The last handle given out; setting it stands in for a long run of earlier handles (tests of the wrap).</summary>
    internal static int lastHandleID
    {
        get => _genUniqueID;
        set => _genUniqueID = value;
    }

    /// <summary>A handle that is not 0 and not live; the counter wraps past the largest value.</summary>
    public static int NextHandleID()
    {
        do
        {
            // Past int.MaxValue the counter goes on at int.MinValue, so handles can be negative.
            // From -1 the sum is 0, which means "no handle", so 1 is used instead; if 1 is still
            // live, the loop moves on to 2.
            _genUniqueID = unchecked(_genUniqueID + 1);
            if (_genUniqueID == 0)
                _genUniqueID = 1;
        }
        while (_handleToData.ContainsKey(_genUniqueID));
        return _genUniqueID;
    }

    public static LoaderDataCache<TObject> GetOrAddLoaderCache<TObject>()
    {
        // Caches are keyed by the exact type argument, and the entry is created below with that
        // same type, which is why the cast holds.
        if (_typeToLoaderCache.TryGetValue(typeof(TObject), out var cache))
            return (LoaderDataCache<TObject>)cache;
        var created = new LoaderDataCache<TObject>();
        _typeToLoaderCache.Add(typeof(TObject), created);
        return created;
    }

    public static DataCacheBase? GetLoaderCache(Type type) => _typeToLoaderCache.GetValueOrDefault(type);

    public static LoaderDataBase? GetLoaderDataBase(int handleID) => _handleToData.GetValueOrDefault(handleID);

    /// <summary>
    /// A live handle whose record is of another type gives null, not an exception.
    /// </summary>
    public static LoaderData<TObject>? GetLoaderData<TObject>(int handleID) => _handleToData.GetValueOrDefault(handleID) as LoaderData<TObject>;

    /// <summary>Loads an asset by address; 0 when the loader refuses the request.</summary>
    public static int LoadAssetAsync<TObject>(string path, Action<int, TObject?>? callback = null)
    {
        var handle = NextHandleID();
        var data = GetOrAddLoaderCache<TObject>().NewLoaderData(handle, path);
        // The loader has not been called yet, so a refused record leaves no operation behind.
        if (data is null)
            return InvalidHandle;
        return Register(handle, data, AssetLoader.LoadAssetAsync<TObject>(path), callback);
    }

    public static int LoadAdditiveSceneAsync(string path, Action<int, SceneInstance>? callback = null, bool activateOnLoad = true, int priority = 100) =>
        LoadSceneAsync(path, LoadSceneMode.Additive, callback, activateOnLoad, priority);

    public static int LoadSingleSceneAsync(string path, Action<int, SceneInstance>? callback = null, bool activateOnLoad = true, int priority = 100) =>
        LoadSceneAsync(path, LoadSceneMode.Single, callback, activateOnLoad, priority);

    private static int LoadSceneAsync(string path, LoadSceneMode mode, Action<int, SceneInstance>? callback, bool activateOnLoad, int priority)
    {
        var handle = NextHandleID();
        var data = GetOrAddLoaderCache<SceneInstance>().NewLoaderData(handle, path);
        if (data is null)
            return InvalidHandle;
        return Register(handle, data, AssetLoader.LoadSceneAsync(path, mode, activateOnLoad, priority), callback);
    }

    /// <summary>Unloads the scene of a live scene load; the load's handle stays live for the caller to release.</summary>
    public static int UnloadSceneAsync(int loadHandle, Action<int, SceneInstance>? callback = null)
    {
        // The handle must be live and belong to a scene record; anything else is refused before a
        // number is taken.
        if (GetLoaderData<SceneInstance>(loadHandle) is not { } load)
            return InvalidHandle;
        var handle = NextHandleID();
        var data = GetOrAddLoaderCache<SceneInstance>().NewLoaderData(handle, load.path);
        if (data is null)
            return InvalidHandle;
        // The unload has a handle of its own, separate from the load's, and it stays live until it
        // too is released.
        return Register(handle, data, AssetLoader.UnloadSceneAsync(load.request, false), callback);
    }

    /// <summary>
    /// Binds record, operation and callback, then makes the handle live; the shared last step of
    /// every load and unload here.
    /// </summary>
    private static int Register<TObject>(int handle, LoaderData<TObject> data, OperationHandle<TObject> operation, Action<int, TObject?>? callback)
    {
        if (!operation.IsValid())
        {
            // The record has already been taken from the cache, so it must be cleared and given
            // back here; ReleaseHandle could not do it, as the handle is not in the table.
            data.ReleaseData();
            GetOrAddLoaderCache<TObject>().ReturnDataToCache(handle);
            return InvalidHandle;
        }
        data.SetRequest(operation);
        if (callback is not null)
            data.SetCallback(callback);
        _handleToData.Add(handle, data);
        return handle;
    }

    /// <summary>
    /// The explicit type argument selects the generic overload; without it the call would resolve
    /// to this method again. A null callback stays null, so none is set.
    /// </summary>
    private static int Register(int handle, LoaderData<SceneInstance> data, OperationHandle<SceneInstance> operation, Action<int, SceneInstance>? callback) =>
        Register<SceneInstance>(handle, data, operation, callback is null ? null : (h, s) => callback(h, s));

    /// <summary>The loaded object once the load has finished, or nothing (also when the handle was released meanwhile).</summary>
    public static async Task<TObject?> WaitLoadedResultAsync<TObject>(int handle)
    {
        if (GetLoaderData<TObject>(handle) is not { } data || !data.request.IsValid())
            return default;
        await data.request.Task;
        // Records are pooled, so after the wait this one may serve another load. The result counts
        // only if the handle still maps to the same record: if handle 7 was released meanwhile,
        // the lookup fails and default is returned.
        if (data.IsLoadSuccess() && _handleToData.TryGetValue(handle, out var now) && ReferenceEquals(now, data))
            return data.GetValidResult();
        return default;
    }

    public static bool IsAnyLoading()
    {
        foreach (var data in _handleToData.Values)
        {
            if (data.IsLoading())
                return true;
        }
        return false;
    }

    /// <summary>Releases a live handle: listeners hear it first, then the load is released and the record pooled.</summary>
    public static bool ReleaseHandle(int handleID)
    {
        // Removing the entry first makes a second release return false, even one made by a
        // listener during the event below.
        if (!_handleToData.Remove(handleID, out var data))
            return false;
        // Listeners run before ReleaseData, while the record still holds its load, but the handle
        // can no longer be looked up.
        eHandleWillRelease?.Invoke(handleID);
        data.ReleaseData();
        // The result type is not known from the number, so the cache is found through the type
        // stored in the record.
        GetLoaderCache(data.type)?.ReturnDataToCache(handleID);
        return true;
    }
}
