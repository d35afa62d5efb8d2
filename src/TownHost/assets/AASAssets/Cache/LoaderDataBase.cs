using System;
using Ostrik;

namespace Brindor.AASAssets.Cache;

/// <summary>
/// The record behind one <see cref="AAS"/> handle: the address, the completion state and callbacks, and
/// (in <see cref="LoaderData{TObject}"/>) the loader operation. Pooled per loaded type.
/// </summary>
public abstract class LoaderDataBase
{
    protected int _handle;
    protected string? _path;
    protected bool _onCompleted;
    protected Type _type = typeof(object);
    protected Action<int, object?>? _callback_typeless_completed;

    public int handleID => _handle;

    public string? path => _path;

    public bool hasOnCompleted => _onCompleted;

    public Type type => _type;

    protected abstract void doOnComplete();

    protected abstract void doReleaseData();

    public abstract object? GetResultObject();

    public abstract bool IsLoadDone();

    public abstract bool IsLoadValid();

    public abstract bool IsLoadSuccess();

    public abstract bool IsLoading();

    public abstract float GetLoadProgress();

    public void InitData(int handle, string path, Type type)
    {
        _handle = handle;
        _path = path;
        _type = type;
    }

    /// <summary>Before completion the callback is kept (replacing an earlier one); after it, it runs at once.</summary>
    public void SetCallbackTypeless(Action<int, object?>? callback)
    {
        if (_onCompleted)
        {
            callback?.Invoke(_handle, GetResultObject());
            return;
        }
        _callback_typeless_completed = callback;
    }

    /// <summary>Runs the callbacks once: the typeless one, then the typed one.</summary>
    public void OnComplete()
    {
        if (_onCompleted)
        {
            Debug.LogFormat("Multiple Call On Complete: {0}", _handle);
            return;
        }
        _onCompleted = true;
        _callback_typeless_completed?.Invoke(_handle, GetResultObject());
        doOnComplete();
    }

    /// <summary>Releases the load in the loader and clears callbacks and path; handle and type stay.</summary>
    public void ReleaseData()
    {
        if (_path is not null)
            doReleaseData();
        _onCompleted = false;
        _callback_typeless_completed = null;
        _path = null;
    }
}
