/*
 * Loads script text assets ahead of time and serves their bytes to require by module name.
 * asyncInit awaits preloadLuaCodeAssets before creating the environment; it starts one batch at a
 * time, polls batchDone once a frame and hands each handle to registerPreloaded. The shared
 * _preloadLuaCodeAssets maps module name to load handle: luaCodeFromAASLoader reads it and
 * releasePreloadedAssets empties it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Brindor.AASAssets;
using Brindor.Objects;
using Ostrik;

namespace Lua;

// The asset-system source of script code (LoadSource 1 or 2): every "LuaCode" text asset is preloaded in
// batches before the first chunk runs, require answers from the preloaded assets, and their handles are
// released after the environment is gone.
public partial class LuaManager
{
    private const string PreloadStatus = "预加载脚本";

    private async Task preloadLuaCodeAssets()
    {
        if (!AAS.GetResourceLocations("LuaCode", typeof(TextAsset), out var locations) || locations is null)
            return;
        var n = locations.Count;
        _preloadLuaCodeAssets = new Dictionary<string, int>(n);
        // At least 1, since a step of 0 would keep the loop below from advancing. With n = 10 and
        // step = 4 the batches hold 4, 4 and 2 assets.
        var step = Math.Max(1, LuaUtil.AASPreloadStepSize);
        var handles = new int[step];
        var previousSlice = QualitySettings.asyncUploadTimeSlice;
        QualitySettings.asyncUploadTimeSlice = LuaUtil.AASPreloadAUPTimeMS;
        for (var i = 0; i < n; i += step)
        {
            Array.Clear(handles);
            var m = Math.Min(step, n - i);
            for (var j = 0; j < m; j++)
                handles[j] = AAS.LoadAssetAsync<TextAsset>(locations[i + j].InternalId);
            while (!batchDone(handles, m))
            {
                // The fraction counts registered modules, so it moves only between batches.
                GameGlobal.FireModuleInitProgress("Tolva", PreloadStatus + Path.GetFileName(locations[i].InternalId), (float)_preloadLuaCodeAssets.Count / n);
                await Awaitable.NextFrame();
            }
            for (var j = 0; j < m; j++)
                registerPreloaded(handles[j]);
        }
        // Restored only while it still holds the value set above, so a different value set during
        // the awaits survives.
        if (QualitySettings.asyncUploadTimeSlice == LuaUtil.AASPreloadAUPTimeMS)
            QualitySettings.asyncUploadTimeSlice = previousSlice;
    }

    private static bool batchDone(int[] handles, int count)
    {
        for (var j = 0; j < count; j++)
        {
            // A handle without a record counts as done, so it cannot stall the wait;
            // registerPreloaded then logs it as failed.
            if (AAS.GetLoaderDataBase(handles[j]) is { } record && !record.IsLoadDone())
                return false;
        }
        return true;
    }

    private void registerPreloaded(int handle)
    {
        var record = AAS.GetLoaderDataBase(handle);
        if (record is null || !record.IsLoadSuccess())
        {
            Debug.LogErrorFormat("#Tolva# Preload Lua Code Files:{0} Failed.", record?.path);
            AAS.ReleaseHandle(handle);
            return;
        }
        var resolved = AAS.ResolveInternalId(record.path ?? string.Empty);
        if (string.IsNullOrEmpty(resolved) || !resolved.StartsWith(LuaUtil.AASGroupPrefix, StringComparison.Ordinal))
            return;
        var module = LuaUtil.ModuleNameOfAsset(resolved);
        // On a duplicate module name the later asset wins, and the older handle is released
        // because the map keeps one per module.
        if (_preloadLuaCodeAssets!.TryGetValue(module, out var older))
        {
            Debug.LogErrorFormat("Encounter TextAssets With Same LuaFilePath:{0}, {1}", record.path, AAS.GetLoaderDataBase(older)?.path);
            AAS.ReleaseHandle(older);
        }
        _preloadLuaCodeAssets[module] = handle;
    }

    private byte[]? luaCodeFromAASLoader(ref string filepath)
    {
        // The name is looked up exactly as require passes it, so it must match what
        // ModuleNameOfAsset produced.
        if (_preloadLuaCodeAssets is null || !_preloadLuaCodeAssets.TryGetValue(filepath, out var handle))
            return null;
        var asset = AAS.GetLoaderData<TextAsset>(handle)?.GetValidResult();
        return OstrikObject.IsAlive(asset) ? asset!.bytes : null;
    }

    private void releasePreloadedAssets()
    {
        if (_preloadLuaCodeAssets is null)
            return;
        foreach (var handle in _preloadLuaCodeAssets.Values)
            AAS.ReleaseHandle(handle);
        // Emptied so that a second call does not release the same handles again.
        _preloadLuaCodeAssets.Clear();
    }
}
