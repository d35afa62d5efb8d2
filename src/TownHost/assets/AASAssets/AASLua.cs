/*
 * Lets Lua scripts load, query and release assets and scenes through AAS handles. Loads start in
 * AAS without a C# callback, and track then files a Lua record under the same number. Releasing
 * goes the other way: ReleaseHandle calls AAS, whose event makes this class drop its record, so a
 * release from C# cleans up the Lua side too. Queries read the Lua record, so a handle created
 * directly through AAS is unknown to them.
 */
using System.Collections.Generic;
using Ostrik;
using Tolva;

namespace Brindor.AASAssets;

/// <summary>
/// The scripts' face of <see cref="AAS"/>: the same handles, with a Lua callback and an optional receiver
/// table per handle. A callback is called as f(self, handle, result), or f(handle, result) without a receiver.
/// </summary>
public static class AASLua
{
    public const int InvalidHandle = 0;

    /// <summary>
    /// Lua records by AAS handle; a subset of the live handles, as loads made from C# are not
    /// entered.
    /// </summary>
    private static readonly Dictionary<int, LoaderDataLua> _handleToData = new(128);

    static AASLua()
    {
        LoaderDataLua.InitLoaderDataCache(128);
        // Subscribed once for the life of the process; this is the path by which records leave the
        // table one at a time.
        AAS.eHandleWillRelease += onAASHandleWillRelease;
        // On a player reset the records and their pool are dropped together, so no Lua function or
        // table of the old run stays referenced from here.
        Player.Resetting += static () =>
        {
            _handleToData.Clear();
            LoaderDataLua.ClearLoaderDataCache();
        };
    }

    private static int track(int handle, LuaFunction? callback, LuaTable? self)
    {
        // A refused load has no record, and scripts receive 0 unchanged.
        if (handle != InvalidHandle)
            _handleToData[handle] = LoaderDataLua.NewLoaderData(handle, callback, self);
        return handle;
    }

    public static int LoadAssetAsync(string path, LuaFunction? callback = null, LuaTable? self = null) =>
        track(AAS.LoadAssetAsync<OstrikObject>(path), callback, self);

    public static int LoadAdditiveSceneAsync(string path, LuaFunction? callback, LuaTable? self = null, bool activateOnLoad = true, int priority = 100) =>
        track(AAS.LoadAdditiveSceneAsync(path, null, activateOnLoad, priority), callback, self);

    public static int LoadSingleSceneAsync(string path, LuaFunction? callback, LuaTable? self = null, bool activateOnLoad = true, int priority = 100) =>
        track(AAS.LoadSingleSceneAsync(path, null, activateOnLoad, priority), callback, self);

    public static int UnloadSceneAsync(int loadHandle, LuaFunction? callback = null, LuaTable? self = null) =>
        track(AAS.UnloadSceneAsync(loadHandle), callback, self);

    public static bool SetCallback(int handleId, LuaFunction? callback, LuaTable? self)
    {
        if (!_handleToData.TryGetValue(handleId, out var data))
            return false;
        data.SetCallback(callback, self);
        return true;
    }

    public static LoaderDataLua? GetLoaderData(int handleID) => _handleToData.GetValueOrDefault(handleID);

    public static string? GetLoadPath(int handleId) => GetLoaderData(handleId)?.GetLoadPath();

    public static float GetLoadProgress(int handleId, float defaultP = 0f)
    {
        // The default is returned for an unknown or released handle, which lets a script tell it
        // from a load still at 0.
        if (!_handleToData.TryGetValue(handleId, out var data))
            return defaultP;
        return data.IsLoadDone() ? 1f : data.GetLoadProgress();
    }

    /// <summary>
    /// Null covers an unknown handle and an unfinished load alike.
    /// </summary>
    public static object? GetLoadedAsset(int handleId) =>
        _handleToData.TryGetValue(handleId, out var data) && data.IsLoadDone() ? data.GetResultObject() : null;

    public static bool IsAnyLoading() => AAS.IsAnyLoading();

    public static bool ReleaseHandle(int handleID) => AAS.ReleaseHandle(handleID);

    private static void onAASHandleWillRelease(int handle)
    {
        // The event also fires for handles loaded from C#, which have no entry here and are
        // ignored.
        if (_handleToData.Remove(handle, out var data))
            data.ReleaseData();
    }
}
