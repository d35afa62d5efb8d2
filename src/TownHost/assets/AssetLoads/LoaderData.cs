/*
 * Ties one loader operation to one script callback. InitData stores the operation and listens for
 * its end, call_state_completed then reports to Lua, and Clear lets go of the operation so the
 * record can take another. The callback, state and handle must be set before InitData, as
 * completion reads them from the record.
 */
using System;
using Ostrik.Addressables;

namespace AssetModules.AssetLoads;

/// <summary>A script load record holding the loader's operation for one loaded type.</summary>
public class LoaderData<TObject> : LoaderDataBase
{
    public OperationHandle<TObject> request;
    private readonly Action<OperationHandle<TObject>> _completed;

    public LoaderData()
    {
        _completed = call_state_completed;
    }

    public void InitData(string opPath, OperationHandle<TObject> operation)
    {
        path = opPath;
        OperationHandle<TObject>.Rebind(ref request, operation, _completed);
    }

    private void call_state_completed(OperationHandle<TObject> handle)
    {
        var callback = state_completed;
        if (callback is null || !callback.IsValid)
            return;
        // A failed load still calls the script, with the default value as result: null for an
        // asset type.
        var result = handle.Status == OperationStatus.Succeeded ? handle.Result : default;
        callback.Call(state, handleId, result);
    }

    public override void Clear()
    {
        if (request.IsValid())
        {
            // Unhooked before the release, so the old operation cannot call into this record once
            // it serves another load.
            request.Completed -= _completed;
            AssetLoader.Release(request);
        }
        request = default;
        base.Clear();
    }

    public override object? GetResult() => request.IsValid() ? request.Result : null;

    public override bool IsLoadDone() => request.IsDone;

    public override bool IsLoadValid() => request.IsValid();

    public override bool IsLoadSuccess() => request.IsDone && request.Status == OperationStatus.Succeeded;

    public override bool IsLoading() => request.IsValid() && request.Status == OperationStatus.None;

    public override float GetLoadProgress() => request.IsValid() ? request.PercentComplete : 0f;
}
