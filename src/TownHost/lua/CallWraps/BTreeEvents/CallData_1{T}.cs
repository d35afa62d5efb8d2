using System;
using Ostrik.BehaviorTrees;

namespace Lua.CallWraps.BTreeEvents;

/// <summary>A named event with one argument. Lua: f(treeName, eventName, a, handle), with a state f(state, treeName, eventName, a, handle).</summary>
public class CallData_1<T> : CallData
{
    public readonly Action<object?> action_wrap;

    public CallData_1() => action_wrap = state_callback;

    protected override void RegisterOn(BehaviorTree behavior, string eventName) => behavior.RegisterEvent(eventName, action_wrap);

    protected override void UnregisterFrom(BehaviorTree behavior, string eventName) => behavior.UnregisterEvent(eventName, action_wrap);

    private void state_callback(object? a)
    {
        var f = luaCallback;
        if (f is null)
            return;
        var value = a is T typed ? (object?)typed : null;
        if (state is null)
            f.Call(treeName, bt_event, value, handleId);
        else
            f.Call(state, treeName, bt_event, value, handleId);
    }
}
