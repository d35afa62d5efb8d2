/*
 * Polls the caller's predicate through keepWaiting, so the wait lasts while it returns true.
 */
using System;

namespace Ostrik;

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool keepWaiting => _predicate();
}
