using System;
using Ostrik;

namespace Brindor.Objects.Behaviours;

/// <summary>
/// The module contract on a component. With <see cref="initOnAwake"/> it initialises when created; when
/// destroyed after a successful initialisation it releases itself.
/// </summary>
public abstract class InitReleaseBehaviour : ScriptBehaviour, IInitRelease
{
    public bool initOnAwake;
    public bool isIniting;
    public bool hasInited;
    public object? initError;
    public object? releaseError;
    private readonly Action _finishInit;

    protected InitReleaseBehaviour()
    {
        _finishInit = FinishInit;
    }

    protected override void Awake()
    {
        if (initOnAwake)
            Init();
    }

    protected override void OnDestroy()
    {
        if (hasInited)
            Release();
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
