using System;
using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>An operation that first needs a set of bundles; it holds them until it is destroyed.</summary>
internal abstract class DependentOperation<TObject> : AsyncOperationBase<TObject>
{
    private readonly List<OperationHandle<IBundleResource>> _bundles = new();
    private readonly List<OperationHandle> _owned = new();
    private int _pending;

    protected IReadOnlyList<OperationHandle<IBundleResource>> Bundles => _bundles;

    protected override float Progress
    {
        get
        {
            if (_bundles.Count == 0)
                return 0f;
            var sum = 0f;
            foreach (var b in _bundles)
                sum += b.PercentComplete;
            return sum / _bundles.Count * 0.95f;
        }
    }

    /// <summary>Starts the bundle loads; <see cref="OnBundlesDone"/> runs once all have finished (at once when they have).</summary>
    protected void LoadBundles(IReadOnlyList<ResourceLocation> locations)
    {
        foreach (var l in locations)
            _bundles.Add(ResourceManager.ProvideBundle(l));
        _pending = _bundles.Count;
        if (_pending == 0)
        {
            OnBundlesDone();
            return;
        }
        foreach (var b in _bundles)
            b.Completed += OnBundleCompleted;
    }

    private void OnBundleCompleted(OperationHandle<IBundleResource> handle)
    {
        if (--_pending == 0 && !IsDestroyed)
            OnBundlesDone();
    }

    protected abstract void OnBundlesDone();

    /// <summary>The first failed bundle's error, or null when all succeeded.</summary>
    protected Exception? BundleFailure()
    {
        foreach (var b in _bundles)
        {
            if (b.Status != OperationStatus.Succeeded)
                return b.OperationException ?? new AssetOperationException(b.DebugName + " failed.");
        }
        return null;
    }

    /// <summary>The bundle among the loaded ones that holds <paramref name="entryName"/>.</summary>
    protected IBundleResource? BundleWith(string entryName)
    {
        foreach (var b in _bundles)
        {
            if (b.Result is { } bundle && bundle.HasEntry(entryName))
                return bundle;
        }
        return null;
    }

    /// <summary>Keeps a handle this operation took for something it built (an asset a document names).</summary>
    protected void Own(OperationHandle handle) => _owned.Add(handle);

    /// <summary>Resolves the addresses a document names from bundles that are already open, taking a reference on each.</summary>
    protected IAssetResolver Resolver => new OpenBundleResolver(this);

    protected override void Destroy()
    {
        foreach (var h in _owned)
            AssetLoader.Release(h);
        _owned.Clear();
        foreach (var b in _bundles)
        {
            b.Completed -= OnBundleCompleted;
            AssetLoader.Release(b);
        }
        _bundles.Clear();
    }

    private sealed class OpenBundleResolver : IAssetResolver
    {
        private readonly DependentOperation<TObject> _owner;

        public OpenBundleResolver(DependentOperation<TObject> owner) => _owner = owner;

        public object? Resolve(string address, Type type)
        {
            var location = AssetLoader.FirstLocation(address, type);
            if (location is null)
                return null;
            foreach (var dep in location.Dependencies)
            {
                // Documents may only name assets whose bundles are open: resolving never starts a download.
                if (ResourceManager.LoadedBundle(dep) is null)
                {
                    Debug.LogError($"{address} lives in bundle {dep.PrimaryKey}, which is not loaded for this document.");
                    return null;
                }
            }
            var handle = ResourceManager.ProvideAsset<object>(location);
            if (!handle.IsDone || handle.Status != OperationStatus.Succeeded)
            {
                AssetLoader.Release(handle);
                return null;
            }
            _owner.Own(handle);
            return handle.Result;
        }
    }
}
