using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>
/// Loads a list of locations as one operation (the bundle download of the boot screen). Succeeds when every
/// part does; with release-on-failure, a failed group lets go of the parts that did load.
/// </summary>
internal sealed class GroupOperation<TObject> : AsyncOperationBase<IList<TObject>>
{
    private readonly List<OperationHandle<TObject>> _parts = new();
    private readonly IList<ResourceLocation> _locations;
    private readonly System.Action<TObject>? _each;
    private readonly bool _releaseOnFailure;
    private int _pending;

    public GroupOperation(IList<ResourceLocation> locations, System.Action<TObject>? each, bool releaseOnFailure)
    {
        _locations = locations;
        _each = each;
        _releaseOnFailure = releaseOnFailure;
    }

    public override string DebugName => $"Group of {_locations.Count}";

    protected override float Progress
    {
        get
        {
            long expected = 0, received = 0;
            var done = 0;
            foreach (var p in _parts)
            {
                if (p._op is BundleOperation b)
                {
                    expected += b.ExpectedDownloadBytes;
                    received += b.ExpectedDownloadBytes > 0 ? System.Math.Min(b.ReceivedBytes, b.ExpectedDownloadBytes) : 0;
                }
                if (p.IsDone)
                    done++;
            }
            if (expected > 0)
                return (float)received / expected;
            return _parts.Count == 0 ? 0f : (float)done / _parts.Count;
        }
    }

    protected internal override void Execute()
    {
        foreach (var l in _locations)
        {
            _parts.Add(typeof(TObject) == typeof(IBundleResource) && l.ProviderId == ContentCatalog.BundleProvider
                ? (OperationHandle<TObject>)(object)ResourceManager.ProvideBundle(l)
                : ResourceManager.ProvideAsset<TObject>(l));
        }
        _pending = _parts.Count;
        if (_pending == 0)
        {
            Finish();
            return;
        }
        // A part that is done already is heard at once, and the last one heard may finish the group and release
        // the parts: walk a copy.
        foreach (var p in _parts.ToArray())
            p.Completed += OnPartCompleted;
    }

    private void OnPartCompleted(OperationHandle<TObject> part)
    {
        if (part.Status == OperationStatus.Succeeded && part.Result is { } r && _each is not null)
            _each(r);
        if (--_pending == 0 && !IsDestroyed)
            Finish();
    }

    private void Finish()
    {
        var results = new List<TObject>(_parts.Count);
        System.Exception? failure = null;
        foreach (var p in _parts)
        {
            if (p.Status == OperationStatus.Succeeded)
                results.Add(p.Result!);
            else
                failure ??= p.OperationException;
        }
        if (failure is not null && _releaseOnFailure)
            ReleaseParts();
        Complete(results, failure is null, failure);
    }

    private void ReleaseParts()
    {
        foreach (var p in _parts)
            AssetLoader.Release(p);
        _parts.Clear();
    }

    protected override void Destroy() => ReleaseParts();
}
