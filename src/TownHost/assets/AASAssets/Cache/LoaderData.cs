using System;
using Ostrik;
using Ostrik.Addressables;

namespace Brindor.AASAssets.Cache;

/// <summary>A loader record for one loaded type, holding the loader's operation handle.</summary>
public class LoaderData<TObject> : LoaderDataBase
{
    protected Action<int, TObject?>? _callback_completed;
    public OperationHandle<TObject> request;
    protected readonly Action<OperationHandle<TObject>> _completed;

    public LoaderData()
    {
        _completed = onRequestCompleted;
    }

    private void onRequestCompleted(OperationHandle<TObject> handle) => OnComplete();

    /// <summary>Holds <paramref name="operation"/> and listens for its completion; an earlier request is detached, not released.</summary>
    public void SetRequest(OperationHandle<TObject> operation)
    {
        if (operation == request)
            return;
        OperationHandle<TObject>.Rebind(ref request, operation, _completed);
    }

    public void SetCallback(Action<int, TObject?>? callback)
    {
        if (_onCompleted)
        {
            callback?.Invoke(_handle, GetValidResult());
            return;
        }
        _callback_completed = callback;
    }

    /// <summary>The loaded object; nothing without a request or when the engine has destroyed it. A scene load gives its instance.</summary>
    public TObject? GetValidResult()
    {
        if (!request.IsValid())
            return default;
        var result = request.Result;
        if (result is OstrikObject o && !OstrikObject.IsAlive(o))
            return default;
        return result;
    }

    protected override void doOnComplete() => _callback_completed?.Invoke(_handle, GetValidResult());

    protected override void doReleaseData()
    {
        if (request.IsValid())
        {
            request.Completed -= _completed;
            AssetLoader.Release(request);
        }
        _callback_completed = null;
        request = default;
    }

    public override object? GetResultObject() => GetValidResult();

    public override bool IsLoadDone() => request.IsDone;

    public override bool IsLoadValid() => request.IsValid();

    public override bool IsLoadSuccess() => request.IsDone && request.Status == OperationStatus.Succeeded;

    public override bool IsLoading() => request.IsValid() && request.Status == OperationStatus.None;

    public override float GetLoadProgress() => request.IsValid() ? request.PercentComplete : 0f;
}
