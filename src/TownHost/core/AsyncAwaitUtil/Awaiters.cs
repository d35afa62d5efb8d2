/*
 * Builds a fresh wait object on each call, ready to yield.
 */
using Brindor.Objects;

namespace Brindor.AsyncAwaitUtil;

/// <summary>The awaiting helpers.</summary>
public static class Awaiters
{
    public static WaitUtilInited UntilInited(IInit? iInit) => new(iInit);
}
