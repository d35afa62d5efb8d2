using AIs.BTs;
using Brindor.Objects.Caches;
using Lua.CallWraps.BTreeEvents;
using Ostrik;
using Ostrik.BehaviorTrees;
using Tolva;

namespace Lua.CallWraps;

/// <summary>
/// Behaviour trees and scripts: named events (and the tree's start, restart and end) call Lua functions under
/// integer handles that the script releases with <see cref="ReleaseHandle"/>; scripts raise events and read
/// shared variables by name. Handles are this bridge's own.
/// </summary>
public static class BTreeCallUtil
{
    private static readonly DataCacheTypeMap<CallDataBase> s_callDatas = new(int.MaxValue, 8, 64);

    /// <summary>Drops every record without calling anything (the Lua environment they referred to is gone).</summary>
    [RuntimeInitialize(RuntimeInitializePhase.AfterAssembliesLoaded)]
    public static void InitEnterPlay() => s_callDatas.Clear();

    /// <summary>
    /// A named event without arguments, or "OnBehaviorStart", "OnBehaviorRestart", "OnBehaviorEnd" for the
    /// tree's start, restart or end: f(eventName, treeName, handle), with a state f(state, treeName, eventName, handle).
    /// 0 without a tree, an event name or a function.
    /// </summary>
    public static int Listen(BehaviorTree? behavior, string? eventName, LuaFunction? luaCallback, LuaTable? state = null) =>
        listen<CallData_0>(behavior, eventName, luaCallback, state);

    /// <summary>One argument: f([state,] treeName, eventName, a, handle).</summary>
    public static int Listen_object(BehaviorTree? behavior, string? eventName, LuaFunction? luaCallback, LuaTable? state = null) =>
        listen<CallData_1<object>>(behavior, eventName, luaCallback, state);

    /// <summary>Two arguments: f([state,] treeName, eventName, a, b, handle).</summary>
    public static int Listen_object_2(BehaviorTree? behavior, string? eventName, LuaFunction? luaCallback, LuaTable? state = null) =>
        listen<CallData_2<object, object>>(behavior, eventName, luaCallback, state);

    /// <summary>Three arguments: f([state,] treeName, eventName, a, b, c, handle).</summary>
    public static int Listen_object_3(BehaviorTree? behavior, string? eventName, LuaFunction? luaCallback, LuaTable? state = null) =>
        listen<CallData_3<object, object, object>>(behavior, eventName, luaCallback, state);

    /// <summary>Raises the event with the leading arguments that are not nothing, at most three.</summary>
    public static void SendEvent_object_any(BehaviorTree? behavior, string eventName, params object?[]? arguments)
    {
        if (!OstrikObject.IsAlive(behavior))
            return;
        BTreeEventArgs.Send(behavior!, eventName, arguments);
    }

    /// <summary>The shared variable's value when it is a string; nothing otherwise.</summary>
    public static string? GetVariableString(BehaviorTree? behavior, string name) => GetVariableObject(behavior, name) as string;

    public static object? GetVariableObject(BehaviorTree? behavior, string name) =>
        OstrikObject.IsAlive(behavior) ? behavior!.GetVariable(name)?.GetValue() : null;

    /// <summary>Ends the subscription; an unknown handle is logged as a bug.</summary>
    public static void ReleaseHandle(int handle) => s_callDatas.ReleaseLoadDataByHandleId(handle, CallDataBase.ClearData);

    /// <summary>The live handles, for tests and the debug view.</summary>
    internal static int LiveCount => s_callDatas.GetHandleCollection().Count;

    private static int listen<T>(BehaviorTree? behavior, string? eventName, LuaFunction? luaCallback, LuaTable? state)
        where T : CallData, new()
    {
        if (!OstrikObject.IsAlive(behavior) || string.IsNullOrEmpty(eventName) || luaCallback is null
            || CallDataBase.Take<T>(s_callDatas, luaCallback, state, out var handle) is not { } data)
            return 0;
        data.Listen(behavior!, eventName);
        return handle;
    }
}
