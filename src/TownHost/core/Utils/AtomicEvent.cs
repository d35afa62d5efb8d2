/*
 * Keeps static events consistent when several threads subscribe at once, and raises them so that
 * one failing subscriber does not stop the rest. Add and Remove share Swap, which works on the
 * event's own field by reference. The Raise overloads take the delegate's value and run each
 * subscriber on the calling thread through Guard.
 */
using System;
using System.Threading;
using Ostrik;

namespace Brindor.Utils;

/// <summary>Static events that other threads may subscribe to: add and remove with a compare-and-swap loop.</summary>
internal static class AtomicEvent
{
    public static void Add<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, handler, add: true);

    public static void Remove<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, handler, add: false);

    private static void Swap<T>(ref T? field, T? handler, bool add)
        where T : Delegate
    {
        T? current = field, seen;
        do
        {
            // If another thread changes the field after this read, the exchange writes nothing and
            // returns the newer delegate; the next pass combines with that one, so neither
            // subscription is lost.
            seen = current;
            var next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            current = Interlocked.CompareExchange(ref field, next, seen);
        }
        while (current != seen);
    }

    // Every subscriber is called; one that throws is logged and the others still run.
    public static void Raise(Action? handlers)
    {
        if (handlers is null)
            return;
        // Delegates are immutable, so a handler that subscribes or unsubscribes here affects only
        // later raises.
        foreach (var handler in handlers.GetInvocationList())
            Guard(() => ((Action)handler)());
    }

    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
            Guard(() => ((Action<T>)handler)(arg));
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 arg1, T2 arg2)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
            Guard(() => ((Action<T1, T2>)handler)(arg1, arg2));
    }

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
