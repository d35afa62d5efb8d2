using Brindor.Objects.Caches;
using Lua.CallWraps.Actions;
using Ostrik;
using Ostrik.Events;
using Ostrik.UI;
using Tolva;

namespace Lua.CallWraps;

/// <summary>
/// Engine events to Lua: each listen keeps one pooled record and gives the script a handle, which
/// <see cref="ReleaseHandle"/> ends (the delegate leaves the event and the Lua references are disposed).
/// Without a state table the function is called as f(handle), f(value, handle); with one as f(state, handle),
/// f(state, value, handle).
/// </summary>
public static class ActionCallUtil
{
    private static readonly DataCacheTypeMap<CallDataBase> s_cache = new(int.MaxValue, 8, 64);

    // A new player brings a new Lua environment: records of the old one are dropped, not called.
    static ActionCallUtil() => Player.Resetting += s_cache.Clear;

    /// <summary>0 for a missing event; a record without a function does nothing until released.</summary>
    public static int Listen(OstrikEvent? source_event, LuaFunction? luaCallback, LuaTable? state)
    {
        if (source_event is null || CallDataBase.Take<CallData>(s_cache, luaCallback, state, out var handle) is not { } data)
            return 0;
        if (luaCallback is not null)
            data.Listen(source_event);
        return handle;
    }

    public static int Listen_float(OstrikEvent<float>? source_event, LuaFunction? luaCallback, LuaTable? state) => Listen_1(source_event, luaCallback, state);

    public static int Listen_int(OstrikEvent<int>? source_event, LuaFunction? luaCallback, LuaTable? state) => Listen_1(source_event, luaCallback, state);

    public static int Listen_bool(OstrikEvent<bool>? source_event, LuaFunction? luaCallback, LuaTable? state) => Listen_1(source_event, luaCallback, state);

    /// <summary>0 and an error with the Lua traceback for a missing event.</summary>
    public static int Listen_1<T>(OstrikEvent<T>? source_event, LuaFunction? luaCallback, LuaTable? state)
    {
        if (source_event is null)
        {
            Debug.LogErrorFormat("OskAction is null.\n{0}", LuaUtil.GetTraceBack());
            return 0;
        }
        if (CallDataBase.Take<CallData_1<T>>(s_cache, luaCallback, state, out var handle) is not { } data)
            return 0;
        if (luaCallback is not null)
            data.Listen(source_event);
        return handle;
    }

    /// <summary>Picks the listen for the event's kind: none, float, bool, 2D vector, int, scene object or UI event data; 0 and an error for others.</summary>
    public static int ListenAny(object? source_event, LuaFunction? luaCallback, LuaTable? state)
    {
        switch (source_event)
        {
            case OstrikEvent e:
                return Listen(e, luaCallback, state);
            case OstrikEvent<float> e:
                return Listen_float(e, luaCallback, state);
            case OstrikEvent<bool> e:
                return Listen_1(e, luaCallback, state);
            case OstrikEvent<Vector2> e:
                return Listen_1(e, luaCallback, state);
            case OstrikEvent<int> e:
                return Listen_1(e, luaCallback, state);
            case OstrikEvent<Scenoid> e:
                return Listen_1(e, luaCallback, state);
            case OstrikEvent<BaseEventData> e:
                return Listen_1(e, luaCallback, state);
            default:
                Debug.LogErrorFormat("Not Support OstrikEvent: {0}", source_event?.GetType().Name ?? "null");
                return 0;
        }
    }

    /// <summary>Ends a subscription; an unknown handle is reported as a bug.</summary>
    public static void ReleaseHandle(int handle) => s_cache.ReleaseLoadDataByHandleId(handle, CallDataBase.ClearData);
}
