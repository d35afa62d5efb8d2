using System;

namespace Brindor.Objects;

/// <summary>
/// A plain-object module. Subclasses do their work in <see cref="DoInit"/> and call the callback exactly
/// once when done, after storing an error in <see cref="initError"/> to report a failure.
/// </summary>
public abstract class InitReleaseBase : IInitRelease
{
    public bool isIniting;
    public bool hasInited;
    public object? initError;
    public object? releaseError;
    private readonly Action _finishInit;
    private readonly Action<Action> _doInit;
    private readonly Action _doRelease;

    protected InitReleaseBase()
    {
        _finishInit = FinishInit;
        _doInit = DoInit;
        _doRelease = DoRelease;
    }

    public virtual void Init() => InitReleaseSteps.Init(ref isIniting, ref hasInited, ref initError, _doInit, _finishInit);

    public virtual bool IsIniting() => isIniting;

    public virtual bool HasInited() => hasInited;

    public virtual string? GetInitError() => initError?.ToString();

    public virtual void Release() => InitReleaseSteps.Release(isIniting, ref hasInited, ref releaseError, _doRelease);

    protected abstract void DoInit(Action finishInit);

    protected abstract void DoRelease();

    public void FinishInit() => InitReleaseSteps.FinishInit(ref isIniting, ref hasInited, initError);
}
