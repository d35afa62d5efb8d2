using System;
using Ostrik.BehaviorTrees;

namespace Lua.CallWraps.BTreeEvents;

/// <summary>A named event with three arguments. Lua: f(treeName, eventName, a, b, c, handle), with a state f(state, treeName, eventName, a, b, c, handle).</summary>
public class CallData_3<T, U, V> : CallData
{
    public readonly Action<object?, object?, object?> action_wrap;

    public CallData_3() => action_wrap = state_callback;

    protected override void RegisterOn(BehaviorTree behavior, string eventName) => behavior.RegisterEvent(eventName, action_wrap);

    protected override void UnregisterFrom(BehaviorTree behavior, string eventName) => behavior.UnregisterEvent(eventName, action_wrap);

    // Six or seven arguments go through the boxed call; events are rare next to frames.
    private void state_callback(object? a, object? b, object? c)
    {
        var f = luaCallback;
        if (f is null)
            return;
        object? first = a is T ta ? ta : null;
        object? second = b is U tb ? tb : null;
        object? third = c is V tc ? tc : null;
        if (state is null)
            f.CallAll(treeName, bt_event, first, second, third, handleId);
        else
            f.CallAll(state, treeName, bt_event, first, second, third, handleId);
    }
}
