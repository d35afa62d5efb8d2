using Tolva;

namespace Controllers.GameEvents;

/// <summary>One subscription to a game event; pooled by <see cref="ListenerDataUtil"/>.</summary>
public class ListenerData
{
    /// <summary>The subscription handle; 0 while the record is free.</summary>
    public int handleId;

    public GameEvent? GameEvent;

    /// <summary>Passed back as the first argument.</summary>
    public object? state;

    public GameEventAction? callback;

    public LuaFunction? luaCallback;

    /// <summary>Calls the Lua function as f(state, arg, handle) (state even when nil), else the host callback.</summary>
    public void Invoke(object? arg)
    {
        if (luaCallback is not null)
            luaCallback.Call(state, arg, handleId);
        else
            callback?.Invoke(state, arg, handleId);
    }

    public virtual void Clear()
    {
        handleId = 0;
        GameEvent = null;
        state = null;
        callback = null;
        if (luaCallback is { IsValid: true })
            luaCallback.Dispose();
        luaCallback = null;
    }
}
