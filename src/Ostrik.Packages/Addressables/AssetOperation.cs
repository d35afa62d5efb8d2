/*
 * Builds one typed asset from a catalogue location. Execute asks the base class to load the
 * location's dependencies; OnBundlesDone then picks the bundle that holds the entry, finds the
 * reader for the resource type and runs it. Whatever the outcome, the operation ends in a single
 * Complete call, and a successful result stays owned by it until Destroy.
 */
using System;

namespace Ostrik.Addressables;

/// <summary>Loads one asset: its bundles first, then its entry through the reader of its resource type.</summary>
internal sealed class AssetOperation<TObject> : DependentOperation<TObject>
{
    private readonly ResourceLocation _location;

    public AssetOperation(ResourceLocation location) => _location = location;

    public override string DebugName => "Asset " + _location.PrimaryKey;

    protected internal override void Execute() => LoadBundles(_location.Dependencies);

    protected override void OnBundlesDone()
    {
        var failure = BundleFailure();
        if (failure is not null)
        {
            // Bypasses Fail: the bundle's exception is kept as the inner one, and nothing is
            // logged here.
            Complete(default, false, new AssetOperationException($"{_location.PrimaryKey} could not load: {failure.Message}", failure));
            return;
        }
        var bundle = BundleWith(_location.InternalId);
        var reader = AssetReaders.ReaderOf(_location.ResourceType);
        if (bundle is null || reader is null)
        {
            var why = bundle is null ? $"no bundle of it holds entry '{_location.InternalId}'" : $"no reader for {_location.ResourceType.Name}";
            Fail($"{_location.PrimaryKey} could not load: {why}");
            return;
        }
        object asset;
        try
        {
            asset = reader(new AssetReadContext(_location, bundle.ReadEntry(_location.InternalId)!, bundle, Resolver));
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException or System.Collections.Generic.KeyNotFoundException)
        {
            // These types are what readers throw for malformed content, such as
            // KeyNotFoundException for a missing JSON property; other exceptions are not turned
            // into a failure here.
            Fail($"{_location.InternalId} in bundle {bundle.BundleName}: {e.Message}");
            return;
        }
        if (asset is not TObject typed)
        {
            // This asset never becomes Result, so Destroy could not reach it later.
            DestroyAsset(asset);
            Fail($"{_location.PrimaryKey} is a {asset.GetType().Name}, not a {typeof(TObject).Name}");
            return;
        }
        Complete(typed, true, null);
    }

    private void Fail(string message)
    {
        Debug.LogError(message);
        Complete(default, false, new AssetOperationException(message));
    }

    protected override void Destroy()
    {
        // An operation released before it finished, or one that failed, has no asset to unload.
        if (IsDone && Status == OperationStatus.Succeeded)
            DestroyAsset(Result);
        base.Destroy();
    }

    private static void DestroyAsset(object? asset)
    {
        if (asset is OstrikObject o && OstrikObject.IsAlive(o))
            OstrikObject.DestroyImmediate(o);
    }
}
