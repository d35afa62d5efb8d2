/*
 * Routes one script subscription either to a tree's named events or to one of its three lifecycle
 * events, chosen by the event name alone. Both routes end in state_callback, which calls the Lua
 * function. The inherited registered flag is set only on the named route; for a lifecycle
 * subscription, bt_event itself tells which event must be left. Listen and Clear therefore undo
 * the old subscription before they replace or null bt_behavior and bt_event.
 */
using System;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace Lua.CallWraps.BTreeEvents;

/// <summary>
/// A named event without arguments, or, for "OnBehaviorStart", "OnBehaviorRestart" and "OnBehaviorEnd", the
/// tree's start, restart or end. Lua: f(eventName, treeName, handle), with a state f(state, treeName, eventName, handle).
/// </summary>
public class CallData_0 : CallData
{
    public const string OnBehaviorStart = "OnBehaviorStart";
    public const string OnBehaviorRestart = "OnBehaviorRestart";
    public const string OnBehaviorEnd = "OnBehaviorEnd";

    public readonly Action action_wrap;
    public readonly BehaviorTree.BehaviorHandler action_handler_wrap;

    public CallData_0()
    {
        action_wrap = state_callback;
        action_handler_wrap = onBehaviorHandler;
    }

    public override void Listen(BehaviorTree behavior, string eventName)
    {
        if (!IsLifecycle(eventName))
        {
            // A record moving from "OnBehaviorEnd" to a plain name leaves the lifecycle event
            // here, while bt_event still holds the old name; the base undoes only named
            // registrations.
            RemoveLifecycleHandler();
            base.Listen(behavior, eventName);
            return;
        }
        RemoveLifecycleHandler();
        // Leaves registered false, so a later UnregisterNamed passes over this lifecycle
        // subscription.
        UnregisterNamed();
        bt_behavior = behavior;
        bt_event = eventName;
        switch (eventName)
        {
            case OnBehaviorStart:
                behavior.OnBehaviorStart += action_handler_wrap;
                break;
            case OnBehaviorRestart:
                behavior.OnBehaviorRestart += action_handler_wrap;
                break;
            // Only OnBehaviorEnd can arrive here, since IsLifecycle has let through just the three
            // names.
            default:
                behavior.OnBehaviorEnd += action_handler_wrap;
                break;
        }
    }

    public override void Clear()
    {
        // Must come first: base.Clear nulls the tree and the name that select the event to leave.
        RemoveLifecycleHandler();
        base.Clear();
    }

    protected override void RegisterOn(BehaviorTree behavior, string eventName) => behavior.RegisterEvent(eventName, action_wrap);

    protected override void UnregisterFrom(BehaviorTree behavior, string eventName) => behavior.UnregisterEvent(eventName, action_wrap);

    private static bool IsLifecycle(string eventName) => eventName is OnBehaviorStart or OnBehaviorRestart or OnBehaviorEnd;

    private void RemoveLifecycleHandler()
    {
        if (!OstrikObject.IsAlive(bt_behavior) || bt_event is null || !IsLifecycle(bt_event))
            return;
        switch (bt_event)
        {
            case OnBehaviorStart:
                bt_behavior!.OnBehaviorStart -= action_handler_wrap;
                break;
            case OnBehaviorRestart:
                bt_behavior!.OnBehaviorRestart -= action_handler_wrap;
                break;
            default:
                bt_behavior!.OnBehaviorEnd -= action_handler_wrap;
                break;
        }
    }

    /// <summary>
    /// The tree argument is dropped because state_callback takes the name from bt_behavior.
    /// </summary>
    private void onBehaviorHandler(BehaviorTree behavior) => state_callback();

    private void state_callback()
    {
        var f = luaCallback;
        if (f is null)
            return;
        if (state is null)
            f.Call(bt_event, treeName, handleId);
        else
            f.Call(state, treeName, bt_event, handleId);
    }
}
