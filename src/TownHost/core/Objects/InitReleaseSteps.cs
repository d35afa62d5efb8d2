using System;
using Ostrik;

namespace Brindor.Objects;

/// <summary>
/// The steps of the module contract, shared by the plain-object and the component variant so that both keep
/// their own fields and behave exactly alike.
/// </summary>
internal static class InitReleaseSteps
{
    /// <summary>Init: starts the subclass's work when it may start (not initing, not inited).</summary>
    internal static void Init(ref bool isIniting, ref bool hasInited, ref object? initError, Action<Action> doInit, Action finishInit)
    {
        if (BeginInit(ref isIniting, ref hasInited, ref initError))
            doInit(finishInit);
    }

    /// <summary>Release: runs the subclass's release of an inited module and keeps it inited when that reported an error.</summary>
    internal static void Release(bool isIniting, ref bool hasInited, ref object? releaseError, Action doRelease)
    {
        if (!BeginRelease(isIniting, hasInited, ref releaseError))
            return;
        doRelease();
        EndRelease(ref hasInited, releaseError);
    }

    /// <summary>True when initialisation may start; the flags are then set for it.</summary>
    private static bool BeginInit(ref bool isIniting, ref bool hasInited, ref object? initError)
    {
        if (isIniting || hasInited)
            return false;
        initError = null;
        isIniting = true;
        hasInited = false;
        return true;
    }

    internal static void FinishInit(ref bool isIniting, ref bool hasInited, object? initError)
    {
        if (!isIniting || hasInited)
        {
            Debug.LogError("Wrong Timing to Call FinishInit");
            return;
        }
        isIniting = false;
        if (initError is not null)
        {
            Debug.LogErrorFormat("Behaviour Init Error: {0}", initError);
            return;
        }
        hasInited = true;
    }

    /// <summary>True when release may run; the release error is cleared for it.</summary>
    private static bool BeginRelease(bool isIniting, bool hasInited, ref object? releaseError)
    {
        if (isIniting || !hasInited)
            return false;
        releaseError = null;
        return true;
    }

    private static void EndRelease(ref bool hasInited, object? releaseError)
    {
        if (releaseError is not null)
        {
            Debug.LogErrorFormat("Behaviour Release Error: {0}", releaseError);
            return;
        }
        hasInited = false;
    }
}
