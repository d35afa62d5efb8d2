/*
 * Picks the SendEvent overload that matches the usable length of an argument array;
 * BTreeState.SendBTreeEvent calls it after checking that the linked behaviour is alive.
 */
using Ostrik.BehaviorTrees;

namespace AIs.BTs;

/// <summary>Events with an argument array: the leading non-null entries are passed, at most three.</summary>
internal static class BTreeEventArgs
{
    public static void Send(BehaviorTree behavior, string eventName, object?[]? arguments)
    {
        var n = 0;
        // The first null ends the count, so { 5, null, 7 } sends only 5, and a null or empty array
        // sends the bare event.
        while (arguments is not null && n < 3 && n < arguments.Length && arguments[n] is not null)
            n++;
        switch (n)
        {
            case 0:
                behavior.SendEvent(eventName);
                break;
            case 1:
                behavior.SendEvent(eventName, arguments![0]);
                break;
            case 2:
                behavior.SendEvent(eventName, arguments![0], arguments[1]);
                break;
            default:
                behavior.SendEvent(eventName, arguments![0], arguments[1], arguments[2]);
                break;
        }
    }
}
