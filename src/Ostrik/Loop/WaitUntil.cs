/*
 * Holds a routine or awaiting task until the caller's predicate, evaluated again at each poll,
 * returns true.
 */
using System;

namespace Ostrik;

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool keepWaiting => !_predicate();
}
