/*
 * Holds the module state of a component and passes it by reference to InitReleaseSteps, which
 * decides whether a step may run and updates the flags here. Init leads to DoInit, which must call
 * finishInit when its work ends, at once or frames later; an initError stored before that call
 * leaves the module uninitialised, so Init can be tried again. Release does nothing until
 * hasInited is set.
 */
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
    private readonly Action<Action> _doInit;
    private readonly Action _doRelease;

    protected InitReleaseBehaviour()
    {
        _finishInit = FinishInit;
        _doInit = DoInit;
        _doRelease = DoRelease;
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

    public virtual void Init() => InitReleaseSteps.Init(ref isIniting, ref hasInited, ref initError, _doInit, _finishInit);

    public virtual bool IsIniting() => isIniting;

    public virtual bool HasInited() => hasInited;

    public virtual string? GetInitError() => initError?.ToString();

    public virtual void Release() => InitReleaseSteps.Release(isIniting, ref hasInited, ref releaseError, _doRelease);

    protected abstract void DoInit(Action finishInit);

    /// <summary>
    /// Storing a reason in releaseError reports failure: hasInited then stays true and Release can
    /// run again.
    /// </summary>
    protected abstract void DoRelease();

    public void FinishInit() => InitReleaseSteps.FinishInit(ref isIniting, ref hasInited, initError);
}
