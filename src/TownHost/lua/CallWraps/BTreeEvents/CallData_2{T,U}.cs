using System;
using Ostrik.BehaviorTrees;

namespace Lua.CallWraps.BTreeEvents;

/// <summary>A named event with two arguments. Lua: f(treeName, eventName, a, b, handle), with a state f(state, treeName, eventName, a, b, handle).</summary>
public class CallData_2<T, U> : CallData
{
    public readonly Action<object?, object?> action_wrap;

    public CallData_2() => action_wrap = state_callback;

    protected override void RegisterOn(BehaviorTree behavior, string eventName) => behavior.RegisterEvent(eventName, action_wrap);

    protected override void UnregisterFrom(BehaviorTree behavior, string eventName) => behavior.UnregisterEvent(eventName, action_wrap);

    private void state_callback(object? a, object? b)
    {
        var f = luaCallback;
        if (f is null)
            return;
        object? first = a is T ta ? ta : null;
        object? second = b is U tb ? tb : null;
        if (state is null)
            f.Call(treeName, bt_event, first, second, handleId);
        else
            f.CallAll(state, treeName, bt_event, first, second, handleId);
    }
}
