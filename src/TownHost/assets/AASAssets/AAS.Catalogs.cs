/*
 * Refreshes the loader's catalogues, finds and downloads the remote bundles they refer to, wipes
 * the local caches, and looks up the locations of a key. The update path is a chain: the locators
 * from UpdateCatalogs feed GetRemoteBundleLocations, and its set feeds DownloadRemoteBundles. A
 * null result can be passed straight down that chain, since the second step answers null with null
 * and the third answers null with false. The methods here hold no state of their own and work on
 * AssetLoader and on the files it caches.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Ostrik;
using Ostrik.Addressables;

namespace Brindor.AASAssets;

public static partial class AAS
{
    /// <summary>Updates the given catalogues; the result lists the new locators (empty or nothing on failure).</summary>
    public static async Task<List<ResourceLocator>?> UpdateCatalogs(IEnumerable<string>? catalogs = null)
    {
        var handle = AssetLoader.UpdateCatalogs(catalogs, false);
        await handle.Task;
        // The result is read before the release, because a released handle no longer stands for
        // the operation; the validity check keeps an already invalid handle from being released.
        var result = handle.Result;
        if (handle.IsValid())
            handle.Release();
        return result;
    }

    /// <summary>The remote bundles the locators' locations need: each location's remote dependencies, or the location itself when it has none.</summary>
    public static HashSet<ResourceLocation>? GetRemoteBundleLocations(IEnumerable<ResourceLocator>? locators)
    {
        if (locators is null)
            return null;
        // A set, because several keys and assets can lead to the same bundle, which should be
        // downloaded once.
        var result = new HashSet<ResourceLocation>();
        foreach (var locator in locators)
        {
            foreach (var key in locator.Keys)
            {
                // The null type places no type filter on the lookup; a key without locations is
                // passed over.
                if (!locator.Locate(key, null, out var locations) || locations is null)
                    continue;
                foreach (var location in locations)
                {
                    // An asset's location names its bundles as dependencies. A location without
                    // dependencies may itself be a bundle, so it is tested directly.
                    if (location.HasDependencies)
                    {
                        foreach (var dep in location.Dependencies)
                        {
                            if (IsResourceLocatorRemoteBundle(dep))
                                result.Add(dep);
                        }
                    }
                    else if (IsResourceLocatorRemoteBundle(location))
                    {
                        result.Add(location);
                    }
                }
            }
        }
        return result;
    }

    /// <summary>
    /// The id is resolved before the remote test, so the test sees the path the loader would use
    /// rather than the form written in the catalogue.
    /// </summary>
    public static bool IsResourceLocatorRemoteBundle(ResourceLocation location) =>
        location is not null && location.ResourceType == typeof(IBundleResource) && ResourcePath.IsRemote(ResolveInternalId(location.InternalId));

    /// <summary>Downloads the bundles into the bundle cache; with a progress callback it is told the fraction every frame and 1 at the end.</summary>
    public static async Task<bool> DownloadRemoteBundles(IEnumerable<ResourceLocation>? locations, Action<float>? onProgress = null)
    {
        if (locations is null)
            return false;
        var handle = AssetLoader.LoadAssetsAsync<IBundleResource>(new List<ResourceLocation>(locations), null, true);
        if (onProgress is not null)
        {
            // Polling once a frame stands in for awaiting the task, so the callback can run
            // between frames. An operation that is already done skips the loop and reports just
            // the final 1.
            while (!handle.IsDone)
            {
                onProgress(handle.PercentComplete);
                await Awaitable.NextFrame();
            }
            // 1 means finished, not successful: it is reported after a failure too, and the
            // returned bool tells the two apart.
            onProgress(1f);
        }
        else
        {
            await handle.Task;
        }
        // The status is copied out first because the handle is released before the method returns.
        var status = handle.Status;
        handle.Release();
        return status == OperationStatus.Succeeded;
    }

    /// <summary>Deletes the cached bundles, collects garbage and deletes the cached catalogue.</summary>
    public static void ClearAllBundleCache()
    {
        AssetLoader.ClearBundleCache();
        GC.Collect();
        DeleteCatalogRemoteCacheFile();
    }

    /// <summary>Deletes the cached main catalogue (its hash file, its JSON and its signature) named by the loader's settings file.</summary>
    public static bool DeleteCatalogRemoteCacheFile()
    {
        var path = ResolveInternalId(AssetLoader.RuntimePath + "/settings.json");
        if (!File.Exists(path))
        {
            Debug.LogWarning("Miss AAS setting File:" + path);
            return false;
        }
        var text = File.ReadAllText(path);
        RuntimeSettings? settings = null;
        try
        {
            settings = JsonUtility.FromJson<RuntimeSettings>(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidCastException or FormatException)
        {
            // Unreadable JSON is treated like an empty result, so both end in the one error below.
            settings = null;
        }
        if (settings is null)
        {
            LogError("Unable to load runtime data at location: {0}, json: {1}.", path, text);
            return false;
        }
        foreach (var location in settings.catalogLocations)
        {
            // Other catalogue entries in the settings are left alone; the key marks the location
            // of the cached hash file.
            if (!location.keys.Contains(AssetLoader.MainCatalogCacheHashKey))
                continue;
            var hashFile = ResolveInternalId(location.internalId);
            if (!File.Exists(hashFile))
                continue;
            File.Delete(hashFile);
            // The JSON lies beside the hash file under the same name, so a hash file "c.hash"
            // leads to "c.json". It and the signature are optional, and their absence does not
            // change the result.
            var catalog = Path.ChangeExtension(hashFile, ".json");
            if (File.Exists(catalog))
                File.Delete(catalog);
            var signature = CatalogSignature.PathOf(hashFile);
            if (File.Exists(signature))
                File.Delete(signature);
            // Stops at the first hash file deleted; false therefore means that no hash file was
            // found to delete.
            return true;
        }
        return false;
    }

    public static string ResolveInternalId(string internalID) => AssetLoader.ResolveInternalId(internalID);

    /// <summary>
    /// A key evaluator is replaced by its RuntimeKey; anything else, null included, passes through
    /// unchanged.
    /// </summary>
    public static object? EvaluateKey(object? obj) => obj is IKeyEvaluator k ? k.RuntimeKey : obj;

    /// <summary>The locations of a key over all locators, merged without duplicates; false when there are none.</summary>
    public static bool GetResourceLocations(object? key, Type? type, out IList<ResourceLocation>? locations)
    {
        key = EvaluateKey(key);
        locations = null;
        var locators = AssetLoader.ResourceLocators;
        if (key is null || locators is null)
            return false;
        HashSet<ResourceLocation>? merged = null;
        foreach (var locator in locators)
        {
            if (!locator.Locate(key, type, out var found) || found is null)
                continue;
            if (locations is null)
            {
                // With one matching locator its list is handed out as it came, without building a
                // set.
                locations = found;
                continue;
            }
            // The set is built at the second match and seeded with the first list. Lists [A, B]
            // and [B, C] give A, B and C, with B once.
            merged ??= new HashSet<ResourceLocation>(locations);
            merged.UnionWith(found);
        }
        if (merged is not null)
            locations = new List<ResourceLocation>(merged);
        return locations is not null;
    }
}
