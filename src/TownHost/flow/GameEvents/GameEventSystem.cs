using System;
using System.Collections.Generic;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Tolva;

namespace Controllers.GameEvents;

/// <summary>The game-wide publish/subscribe hub: events by integer id, listeners by handle, for host code and scripts.</summary>
public class GameEventSystem : InitReleaseBehaviour
{
    private Dictionary<int, GameEvent>? _events;

    protected override void DoInit(Action finishInit)
    {
        GameGlobal.SetGlobal(this, true);
        _events = new Dictionary<int, GameEvent>(64);
        finishInit();
    }

    public GameEvent? GetGameEvent(int id, bool create)
    {
        if (_events is null)
            return null;
        if (_events.TryGetValue(id, out var e))
            return e;
        if (!create)
            return null;
        e = new GameEvent(id);
        _events.Add(id, e);
        return e;
    }

    /// <summary>Fires the event if anybody ever listened to it; other ids are ignored.</summary>
    public void FireGameEvent(int id, object? arg) => GetGameEvent(id, false)?.FireEvent(arg);

    /// <summary>Subscribes a Lua function, called as f(state, arg, handle); returns the handle, 0 when the hub has not started.</summary>
    public int ListenGameEvent(int eventId, LuaFunction? luaCallback, object? state) =>
        ListenerDataUtil.Listen(GetGameEvent(eventId, true), luaCallback, state);

    public void ReleaseHandle(int handleId) => ListenerDataUtil.Release(handleId);

    protected override void DoRelease()
    {
        if (_events is null)
            return;
        foreach (var e in _events.Values)
            e.Clear();
        _events.Clear();
    }
}
