using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;

namespace Ostrik.Addressables;

/// <summary>
/// The addressable-asset loader: assets and scenes by key (address or label) from catalogues and bundles,
/// behind reference-counted operation handles; catalogue updates and bundle downloads from a content
/// network. Main thread only; completions arrive on the main thread.
/// </summary>
public static class AssetLoader
{
    /// <summary>Key of the main catalogue in the settings file.</summary>
    public const string MainCatalogKey = "MainCatalog";

    /// <summary>Key of the location of the main catalogue's remote hash file.</summary>
    public const string MainCatalogRemoteHashKey = MainCatalogKey + RemoteHashKeySuffix;

    /// <summary>Key of the location of the main catalogue's cached hash file (its cached copy lies beside it, ".json").</summary>
    public const string MainCatalogCacheHashKey = MainCatalogKey + CacheHashKeySuffix;

    internal const string RemoteHashKeySuffix = "RemoteHash";
    internal const string CacheHashKeySuffix = "CacheHash";

    public const string RuntimeFolderName = "aa";
    public const string SettingsFileName = "settings.json";

    private static readonly List<CatalogState> s_catalogs = new();
    private static readonly List<ResourceLocator> s_locators = new();
    private static readonly Dictionary<Scenoid, InstantiateOperation> s_instances = new(ReferenceEqualityComparer.Instance);
    private static OperationHandle<ResourceLocator> s_init;
    private static ECDsa? s_catalogKey;

    static AssetLoader()
    {
        Player.Resetting += Reset;
    }

    /// <summary>The loader's run-time folder inside the packaged data folder (its settings file and packaged catalogue).</summary>
    public static string RuntimePath => Application.streamingAssetsPath + "/" + RuntimeFolderName;

    public static string SettingsPath => RuntimePath + "/" + SettingsFileName;

    /// <summary>A transform applied to every internal id after the path variables (null: none).</summary>
    public static Func<string, string>? InternalIdTransform { get; set; }

    /// <summary>The locators of the loaded catalogues, in settings order.</summary>
    public static IReadOnlyList<ResourceLocator> ResourceLocators => s_locators;

    internal static IReadOnlyList<CatalogState> Catalogs => s_catalogs;

    public static bool IsInitialized => s_init.IsValid() && s_init.IsDone;

    /// <summary>Drops all loader state: catalogues, shared operations and instances (a new player started).</summary>
    public static void Reset()
    {
        s_catalogs.Clear();
        s_locators.Clear();
        s_instances.Clear();
        s_init = default;
        s_catalogKey?.Dispose();
        s_catalogKey = null;
        ResourceManager.Reset();
    }

    /// <summary>Reads the settings and catalogues; later calls return the same operation (with a new reference).</summary>
    public static OperationHandle<ResourceLocator> InitializeAsync()
    {
        if (s_init.IsValid())
            return s_init.Acquire();
        var op = new InitializeOperation();
        s_init = op.Handle;
        // The loader keeps one reference for itself; the caller gets another.
        var handle = op.Handle.Acquire();
        op.Execute();
        return handle;
    }

    /// <summary>The key of the settings file that catalogue signatures are checked with (set at start-up).</summary>
    internal static void SetCatalogKey(ECDsa key)
    {
        s_catalogKey?.Dispose();
        s_catalogKey = key;
    }

    /// <summary>Throws unless <paramref name="signatureFile"/> is a valid signature of <paramref name="catalog"/>.</summary>
    internal static void CheckSignature(string catalogPath, ReadOnlySpan<byte> catalog, ReadOnlySpan<byte> signatureFile)
    {
        if (s_catalogKey is null)
            throw new AssetOperationException($"catalogue {catalogPath} cannot be checked: the loader has no content-signing key");
        if (!CatalogSignature.Verify(catalog, signatureFile, s_catalogKey))
            throw new AssetOperationException($"catalogue {catalogPath} failed its signature check");
    }

    internal static void AddCatalog(CatalogState state)
    {
        s_catalogs.Add(state);
        s_locators.Add(state.Locator);
    }

    internal static void ReplaceLocator(CatalogState state, ResourceLocator locator)
    {
        var index = s_locators.IndexOf(state.Locator);
        if (index >= 0)
            s_locators[index] = locator;
        else
            s_locators.Add(locator);
        state.Locator = locator;
    }

    /// <summary>Applies the path variables and <see cref="InternalIdTransform"/> to an internal id.</summary>
    public static string ResolveInternalId(string internalId)
    {
        var resolved = PathVariables.Resolve(internalId ?? string.Empty);
        return InternalIdTransform is null ? resolved : InternalIdTransform(resolved);
    }

    /// <summary>The first location of a key that fits the type, over all locators.</summary>
    public static ResourceLocation? FirstLocation(object key, Type type)
    {
        for (var i = 0; i < s_locators.Count; i++)
        {
            if (s_locators[i].Locate(key, type, out var list) && list!.Count > 0)
                return list[0];
        }
        return null;
    }

    /// <summary>
    /// Logs content that was not taken: a warning when the network did not deliver it (callers handle that every
    /// day: the content in use stays), an error when it arrived and failed its checks.
    /// </summary>
    internal static void LogRefusal(string message, Exception cause)
    {
        if (cause is TransferFailedException)
            Debug.LogWarning(message);
        else
            Debug.LogError(message);
    }

    private static OperationHandle<T> Failed<T>(string message)
    {
        Debug.LogError(message);
        var op = new CompletedOperation<T>(default, new AssetOperationException(message));
        var handle = op.Handle;
        op.Execute();
        return handle;
    }

    private static bool Refuse(object? key, string what)
    {
        if (key is null || (key is string s && string.IsNullOrWhiteSpace(s)))
            return true;
        if (s_catalogs.Count > 0)
            return false;
        Debug.LogError($"{what} {key}: the asset loader has no catalogue loaded (initialise it first).");
        return true;
    }

    /// <summary>
    /// Loads an asset by key. An empty key, or a loader without catalogues, gives an invalid handle; an
    /// unknown key gives a failed operation. A key loaded before gets the same operation with one more reference.
    /// </summary>
    public static OperationHandle<TObject> LoadAssetAsync<TObject>(object key)
    {
        if (Refuse(key, "Load"))
            return default;
        var location = FirstLocation(key, typeof(TObject));
        return location is null
            ? Failed<TObject>($"No asset of type {typeof(TObject).Name} at key '{key}'.")
            : ResourceManager.ProvideAsset<TObject>(location);
    }

    /// <summary>Loads a list of locations as one operation; with <paramref name="releaseDependenciesOnFailure"/> a failure keeps nothing loaded.</summary>
    public static OperationHandle<IList<TObject>> LoadAssetsAsync<TObject>(IList<ResourceLocation> locations, Action<TObject>? callback, bool releaseDependenciesOnFailure)
    {
        ArgumentNullException.ThrowIfNull(locations);
        var op = new GroupOperation<TObject>(locations, callback, releaseDependenciesOnFailure);
        var handle = op.Handle;
        op.Execute();
        return handle;
    }

    public static OperationHandle<SceneInstance> LoadSceneAsync(object key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        if (Refuse(key, "Scene load"))
            return default;
        var location = FirstLocation(key, typeof(SceneInstance));
        if (location is null)
            return Failed<SceneInstance>($"No scene at key '{key}'.");
        var op = new SceneLoadOperation(location, mode, activateOnLoad, priority);
        var handle = op.Handle;
        op.Execute();
        return handle;
    }

    /// <summary>Unloads the scene of a scene load. With <paramref name="autoReleaseHandle"/> the unload handle releases itself when done.</summary>
    public static OperationHandle<SceneInstance> UnloadSceneAsync(OperationHandle<SceneInstance> sceneLoad, bool autoReleaseHandle = true)
    {
        if (!sceneLoad.IsValid())
            return default;
        var op = new SceneUnloadOperation(sceneLoad);
        var handle = op.Handle;
        if (autoReleaseHandle)
            op.Handle.Completed += static h => h.Release();
        op.Execute();
        return handle;
    }

    /// <summary>Loads a template and instantiates it; release the instance with <see cref="ReleaseInstance(Scenoid)"/>.</summary>
    public static OperationHandle<Scenoid> InstantiateAsync(object key, Transform? parent = null, bool instantiateInWorldSpace = false)
    {
        var template = LoadAssetAsync<Scenoid>(key);
        if (!template.IsValid())
            return default;
        var op = new InstantiateOperation(template, parent, instantiateInWorldSpace);
        var handle = op.Handle;
        op.Execute();
        return handle;
    }

    internal static void TrackInstance(Scenoid instance, InstantiateOperation op) => s_instances[instance] = op;

    internal static void ForgetInstance(Scenoid instance) => s_instances.Remove(instance);

    /// <summary>Destroys an instance made by <see cref="InstantiateAsync"/> and releases its template; false for other objects.</summary>
    public static bool ReleaseInstance(Scenoid instance)
    {
        if (instance is null || !s_instances.TryGetValue(instance, out var op))
            return false;
        op.Release();
        return true;
    }

    public static bool ReleaseInstance(OperationHandle<Scenoid> handle)
    {
        if (!handle.IsValid())
            return false;
        Release(handle);
        return true;
    }

    public static void Release<TObject>(OperationHandle<TObject> handle)
    {
        if (!handle.IsValid())
        {
            Debug.LogError("Attempting to release an invalid operation handle.");
            return;
        }
        handle._op!.Release();
    }

    public static void Release(OperationHandle handle)
    {
        if (!handle.IsValid())
        {
            Debug.LogError("Attempting to release an invalid operation handle.");
            return;
        }
        handle._op!.Release();
    }

    /// <summary>Asks the content network for each catalogue's hash; the result lists the catalogues that changed.</summary>
    public static OperationHandle<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
    {
        var op = new CheckCatalogsOperation();
        var handle = op.Handle;
        if (autoReleaseHandle)
            op.Handle.Completed += static h => h.Release();
        op.Execute();
        return handle;
    }

    /// <summary>Updates the named catalogues (null: those the last check found changed); the result lists the new locators.</summary>
    public static OperationHandle<List<ResourceLocator>> UpdateCatalogs(IEnumerable<string>? catalogs = null, bool autoReleaseHandle = true)
    {
        var op = new UpdateCatalogsOperation(catalogs);
        var handle = op.Handle;
        if (autoReleaseHandle)
            op.Handle.Completed += static h => h.Release();
        op.Execute();
        return handle;
    }

    /// <summary>Deletes the downloaded bundles (loaded ones stay usable: they live in memory).</summary>
    public static bool ClearBundleCache() => BundleCache.ClearCache();

    /// <summary>The cached catalogue files of the catalogue cache (for diagnostics).</summary>
    public static IEnumerable<string> CachedCatalogFiles()
    {
        foreach (var c in s_catalogs)
        {
            if (c.CacheHashId is null)
                continue;
            var hash = ResolveInternalId(c.CacheHashId);
            if (File.Exists(hash))
                yield return hash;
        }
    }
}
