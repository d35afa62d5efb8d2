using System;
using Tolva;

namespace Lua.CallWraps;

/// <summary>
/// One script subscription of a callback bridge: its handle, the Lua function and the optional state table
/// passed back first. Records are pooled; <see cref="Clear"/> undoes the subscription and disposes the
/// references before a record goes back.
/// </summary>
public class CallDataBase
{
    /// <summary>The subscription handle; 0 while the record is free.</summary>
    public int handleId;
    public LuaTable? state;
    public LuaFunction? luaCallback;

    /// <summary>The clear function handed to the record stores.</summary>
    public static readonly Action<CallDataBase> ClearData = static data => data.Clear();

    /// <summary>Subclasses first undo their own subscription, then call this.</summary>
    public virtual void Clear()
    {
        handleId = 0;
        if (state is not null && state.IsValid)
            state.Dispose();
        state = null;
        if (luaCallback is not null && luaCallback.IsValid)
            luaCallback.Dispose();
        luaCallback = null;
    }
}
