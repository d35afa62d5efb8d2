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

    protected InitReleaseBase()
    {
        _finishInit = FinishInit;
    }

    public virtual void Init()
    {
        if (InitReleaseSteps.BeginInit(ref isIniting, ref hasInited, ref initError))
            DoInit(_finishInit);
    }

    public virtual bool IsIniting() => isIniting;

    public virtual bool HasInited() => hasInited;

    public virtual string? GetInitError() => initError?.ToString();

    public virtual void Release()
    {
        if (!InitReleaseSteps.BeginRelease(isIniting, hasInited, ref releaseError))
            return;
        DoRelease();
        InitReleaseSteps.EndRelease(ref hasInited, releaseError);
    }

    protected abstract void DoInit(Action finishInit);

    protected abstract void DoRelease();

    public void FinishInit() => InitReleaseSteps.FinishInit(ref isIniting, ref hasInited, initError);
}
