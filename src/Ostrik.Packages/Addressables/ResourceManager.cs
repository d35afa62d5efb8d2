using System;
using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>
/// Shares operations: a second load of the same location and type gets the running (or finished) operation
/// with one more reference instead of loading it again. Main thread only.
/// </summary>
internal static class ResourceManager
{
    private static readonly Dictionary<(ResourceLocation location, Type type), IOperation> s_cache = new();
    private static readonly Dictionary<IOperation, (ResourceLocation location, Type type)> s_keys = new(ReferenceEqualityComparer.Instance);

    internal static int CachedCount => s_cache.Count;

    internal static void Reset()
    {
        s_cache.Clear();
        s_keys.Clear();
    }

    internal static void Forget(IOperation op)
    {
        if (s_keys.Remove(op, out var key))
            s_cache.Remove(key);
    }

    private static bool TryShare<T>((ResourceLocation, Type) key, out OperationHandle<T> handle)
    {
        if (s_cache.TryGetValue(key, out var found) && found is AsyncOperationBase<T> op && !op.IsDestroyed)
        {
            op.Acquire();
            handle = op.Handle;
            return true;
        }
        handle = default;
        return false;
    }

    private static OperationHandle<T> Start<T>((ResourceLocation, Type) key, AsyncOperationBase<T> op)
    {
        s_cache[key] = op;
        s_keys[op] = key;
        // Take the handle before running: an operation that fails at once and is released by a listener stays observable.
        var handle = op.Handle;
        op.Execute();
        return handle;
    }

    public static OperationHandle<IBundleResource> ProvideBundle(ResourceLocation location)
    {
        var key = (location, typeof(IBundleResource));
        return TryShare<IBundleResource>(key, out var handle) ? handle : Start(key, new BundleOperation(location));
    }

    /// <summary>The loaded bundle of a location, when its load has finished successfully; no reference is taken.</summary>
    public static IBundleResource? LoadedBundle(ResourceLocation location) =>
        s_cache.TryGetValue((location, typeof(IBundleResource)), out var op) && op.IsDone && op.Status == OperationStatus.Succeeded
            ? op.ResultObject as IBundleResource
            : null;

    public static OperationHandle<T> ProvideAsset<T>(ResourceLocation location)
    {
        var key = (location, typeof(T));
        if (TryShare<T>(key, out var handle))
            return handle;
        AsyncOperationBase<T> op = location.ProviderId == ContentCatalog.SceneProvider
            ? new CompletedOperation<T>(default, new AssetOperationException($"{location.PrimaryKey} is a scene; load it as a scene"))
            : new AssetOperation<T>(location);
        return Start(key, op);
    }
}
