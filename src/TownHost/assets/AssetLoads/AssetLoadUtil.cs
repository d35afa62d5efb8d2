/*
 * Gives scripts integer handles for asset and scene loads, with 0 meaning that no load was
 * recorded. A load starts the operation in AssetLoader, takes a record from _dataCacheMap and
 * gives it the operation through InitData, which listens for completion; the record then calls the
 * script. The queries find the record by handle and answer with a neutral value when there is
 * none. A handle stays in use until ReleaseHandle is called or the player resets, so scripts must
 * release what they load.
 */
using System;
using Brindor.Objects.Caches;
using Lua;
using Ostrik;
using Ostrik.Addressables;
using Tolva;

namespace AssetModules.AssetLoads;

/// <summary>
/// The scripts' own loader with its own handle space (1 … 2147483647, wrapping): each load is a record with
/// a state value and a Lua callback, called as f(state, handle, result) when the load completes.
/// </summary>
public static class AssetLoadUtil
{
    private static readonly DataCacheTypeMap<LoaderDataBase> _dataCacheMap = new(int.MaxValue, 8, 64);
    private static readonly Action<LoaderDataBase> _clearDataFunc = static d => LoaderDataBase.ClearData(d);

    static AssetLoadUtil()
    {
        // Field initialisers run before this constructor, so the map exists when it is hooked
        // here. A player reset clears the map without going through ReleaseHandle.
        Player.Resetting += _dataCacheMap.Clear;
    }

    public static int LoadObjectAsync(string path, LuaFunction? callback, object? state) => load<OstrikObject>(path, callback, state);

    public static int LoadTemplateAsync(string path, LuaFunction? callback, object? state) => load<Scenoid>(path, callback, state);

    public static int LoadSpriteAtlasAsync(string path, LuaFunction? callback, object? state) => load<SpriteAtlas>(path, callback, state);

    public static int LoadAudioClipAsync(string path, LuaFunction? callback, object? state) => load<AudioClip>(path, callback, state);

    private static int load<TObject>(string path, LuaFunction? callback, object? state)
    {
        var operation = AssetLoader.LoadAssetAsync<TObject>(path);
        if (!operation.IsValid())
            return 0;
        var data = _dataCacheMap.NewLoadData<LoaderData<TObject>>(out var handleId);
        if (data is null)
            return 0;
        // Set before InitData for the same reason as the callback: the record passes its own
        // handleId to the script, and a finished load may call at once.
        data.handleId = handleId;
        // The callback is in place before the record listens, so a load that is already complete still calls it.
        data.state = state;
        data.state_completed = callback;
        data.InitData(path, operation);
        return handleId;
    }

    /// <summary>
    /// Takes no callback: the script polls the handle, or calls SetCallback before the load
    /// completes. Single mode replaces the loaded scenes, additive mode keeps them.
    /// </summary>
    public static int LoadSceneAsync(string path, bool isSingle = true, bool activateOnLoad = true, int priority = 100)
    {
        var operation = AssetLoader.LoadSceneAsync(path, isSingle ? LoadSceneMode.Single : LoadSceneMode.Additive, activateOnLoad, priority);
        return operation.IsValid() ? record(path, operation) : 0;
    }

    /// <summary>
    /// The unload gets a record and handle of its own, under the path of the load. If unloading 7
    /// returns 8, progress is read from 8, while 7 stays in the map until it is released itself. An
    /// unknown handle, or one of an asset load, gives 0.
    /// </summary>
    public static int UnloadSceneAsync(int loadHandleId)
    {
        if (_dataCacheMap.GetLoadDataByHandleId(loadHandleId) is not LoaderData<SceneInstance> load)
            return 0;
        var operation = AssetLoader.UnloadSceneAsync(load.request, true);
        return operation.IsValid() ? record(load.path ?? string.Empty, operation) : 0;
    }

    private static int record(string path, OperationHandle<SceneInstance> operation)
    {
        var data = _dataCacheMap.NewLoadData<LoaderData<SceneInstance>>(out var handleId);
        if (data is null)
            return 0;
        data.handleId = handleId;
        data.InitData(path, operation);
        return handleId;
    }

    /// <summary>Sets the callback and state of a load; a callback set after the load has completed is not called.</summary>
    public static void SetCallback(int handleId, LuaFunction? callback, object? state)
    {
        if (_dataCacheMap.GetLoadDataByHandleId(handleId) is not { } data)
            return;
        data.state_completed = callback;
        data.state = state;
    }

    /// <summary>
    /// The done check is made here because the record's GetResult tests only that the request is
    /// valid.
    /// </summary>
    public static object? GetLoadedAsset(int handleId) =>
        _dataCacheMap.GetLoadDataByHandleId(handleId) is { } data && data.IsLoadDone() ? data.GetResult() : null;

    public static Scene GetScene(int handleId) =>
        _dataCacheMap.GetLoadDataByHandleId(handleId) is LoaderData<SceneInstance> { request: var r } && r.IsValid() ? r.Result.Scene : default;

    /// <summary>
    /// False also for an unknown or released handle, so a script that waits for true on such a
    /// handle would wait forever.
    /// </summary>
    public static bool IsLoadDone(int handleId) => _dataCacheMap.GetLoadDataByHandleId(handleId)?.IsLoadDone() ?? false;

    public static bool IsLoadValid(int handleId) => _dataCacheMap.GetLoadDataByHandleId(handleId)?.IsLoadValid() ?? false;

    public static bool IsLoadSuccess(int handleId) => _dataCacheMap.GetLoadDataByHandleId(handleId)?.IsLoadSuccess() ?? false;

    public static float GetLoadProgress(int handleId) => _dataCacheMap.GetLoadDataByHandleId(handleId)?.GetLoadProgress() ?? 0f;

    public static string? GetLoadPath(int handleId) => _dataCacheMap.GetLoadDataByHandleId(handleId)?.path;

    public static bool IsAnyLoading()
    {
        foreach (var handle in _dataCacheMap.GetHandleCollection())
        {
            // A handle without a record yields null, which is not equal to true, so it counts as
            // not loading.
            if (_dataCacheMap.GetLoadDataByHandleId(handle)?.IsLoading() == true)
                return true;
        }
        return false;
    }

    public static void ReleaseHandle(int handleId)
    {
        // The Lua stack is logged because the handle alone does not show which script made the
        // failed release.
        if (!_dataCacheMap.ReleaseLoadDataByHandleId(handleId, _clearDataFunc))
            Debug.LogErrorFormat("AssetLoadUtil.ReleaseHandle Error Happened, HandleId:{0}, LuaTraceBack:\n {1}", handleId, LuaUtil.GetTraceBack());
    }

    public static void Release(int handleId)
    {
        // The error is logged on each call, yet the handle is still released, so the caller must
        // not release it again.
        Debug.LogError("Use ReleaseHandle Instead");
        ReleaseHandle(handleId);
    }
}
