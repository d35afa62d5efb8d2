using Brindor.Objects;
using Ostrik;

namespace Brindor.AsyncAwaitUtil;

/// <summary>
/// Waits while the module exists and has not initialised; with no module it does not wait. A failed
/// initialisation keeps it waiting: watch <see cref="IInit.IsIniting"/> too if that matters.
/// Yield it from a routine or await it from a task.
/// </summary>
public class WaitUtilInited : CustomYieldInstruction
{
    protected IInit? m_iInit;

    public WaitUtilInited(IInit? iInit)
    {
        m_iInit = iInit;
    }

    public override bool keepWaiting => m_iInit is not null && !m_iInit.HasInited();
}
