/*
 * Pools the script callbacks that wait on AAS loads and passes each finished load on to Lua.
 * NewLoaderData takes a free record, binds it to an AAS handle and, through SetCallback, hooks it
 * to the loader record that AAS keeps under that handle. On completion, onSceneCompleted or
 * onObjectCompleted calls the script. ReleaseData queues the record for reuse and drops its Lua
 * references, but leaves the load itself to AAS. The static dictionary and queue are used without
 * a lock, so calls must come from one thread.
 */
using System;
using System.Collections.Generic;
using Brindor.AASAssets.Cache;
using Ostrik;
using Ostrik.Addressables;
using Tolva;

namespace Brindor.AASAssets;

/// <summary>
/// The Lua side of one <see cref="AAS"/> handle: the script's callback and optional receiver table. Pooled;
/// returned to the pool (and its Lua references disposed) when the handle is released.
/// </summary>
public class LoaderDataLua
{
    private static Dictionary<int, LoaderDataLua>? _spawned;
    private static Queue<LoaderDataLua>? _queue;

    private int _handleID;
    private LuaFunction? _callback;
    private LuaTable? _self;
    private readonly Action<int, SceneInstance> _onSceneCompleted;
    private readonly Action<int, object?> _onObjCompleted;

    public LoaderDataLua()
    {
        _onSceneCompleted = onSceneCompleted;
        _onObjCompleted = onObjectCompleted;
    }

    public int handleID => _handleID;

    public LuaFunction? callback => _callback;

    public LuaTable? self => _self;

    public static void InitLoaderDataCache(int capacity)
    {
        _spawned = new Dictionary<int, LoaderDataLua>(capacity);
        _queue = new Queue<LoaderDataLua>(capacity);
    }

    /// <summary>Forgets every record without disposing anything.</summary>
    public static void ClearLoaderDataCache()
    {
        _queue?.Clear();
        _spawned?.Clear();
    }

    public static LoaderDataLua NewLoaderData(int handleID, LuaFunction? callback, LuaTable? self)
    {
        if (_queue is null || _spawned is null)
            InitLoaderDataCache(128);
        var data = _queue!.Count > 0 ? _queue.Dequeue() : new LoaderDataLua();
        // The handle is set first because SetCallback finds the load through _handleID; a reused
        // record still holds the 0 left by its release.
        data._handleID = handleID;
        data.SetCallback(callback, self);
        _spawned![handleID] = data;
        return data;
    }

    private static void ReturnLoaderData(int handleID)
    {
        if (_spawned is not null && _spawned.Remove(handleID, out var data))
            _queue!.Enqueue(data);
        else
            Debug.LogWarningFormat("ReturnLoaderDataLua Handle: {0} Failed.", handleID);
    }

    /// <summary>Keeps the callback and receiver (earlier ones are replaced, not disposed) and hooks them to the load; after completion they run at once.</summary>
    public void SetCallback(LuaFunction? callback, LuaTable? self)
    {
        _callback = callback;
        _self = self;
        switch (AAS.GetLoaderDataBase(_handleID))
        {
            case null:
                return;
            // A scene load is hooked through its typed slot, so the script gets the SceneInstance.
            // The last case matches anything, null included, so it must stay below the other two.
            case LoaderData<SceneInstance> scene:
                scene.SetCallback(_onSceneCompleted);
                break;
            case var record:
                record.SetCallbackTypeless(_onObjCompleted);
                break;
        }
    }

    private void onObjectCompleted(int handle, object? obj)
    {
        if (_callback is null)
            return;
        // With a receiver the call is f(self, handle, obj), the shape of a Lua method; without one
        // it is f(handle, obj).
        if (_self is not null)
            _callback.Call(_self, handle, obj);
        else
            _callback.Call(handle, obj);
    }

    private void onSceneCompleted(int handle, SceneInstance sceneInstance)
    {
        if (_callback is null)
            return;
        if (_self is not null)
            _callback.Call(_self, handle, sceneInstance);
        else
            _callback.Call(handle, sceneInstance);
    }

    /// <summary>Back to the pool; the Lua references are disposed.</summary>
    public void ReleaseData()
    {
        // Runs before the handle is zeroed, since the handle is the key in _spawned. A second
        // release looks up 0 and, finding no record there, logs a warning.
        ReturnLoaderData(_handleID);
        _handleID = 0;
        _callback?.Dispose();
        _callback = null;
        _self?.Dispose();
        _self = null;
    }

    /// <summary>
    /// Looked up for each query instead of being kept; when the lookup finds nothing, the queries
    /// below answer null, false or 0.
    /// </summary>
    private LoaderDataBase? Record => AAS.GetLoaderDataBase(_handleID);

    public object? GetResultObject() => Record?.GetResultObject();

    public bool IsLoadDone() => Record?.IsLoadDone() ?? false;

    public bool IsLoadValid() => Record?.IsLoadValid() ?? false;

    public bool IsLoadSuccess() => Record?.IsLoadSuccess() ?? false;

    public bool IsLoading() => Record?.IsLoading() ?? false;

    public string? GetLoadPath() => Record?.path;

    public float GetLoadProgress() => Record?.GetLoadProgress() ?? 0f;
}
