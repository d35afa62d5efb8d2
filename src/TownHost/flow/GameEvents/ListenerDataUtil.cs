/*
 * Creates subscription records, attaches them to their event and recycles them by handle. Both
 * Listen overloads obtain a filled record from take, set one kind of callback and add it to the
 * event; Release undoes this in reverse.
 */
using Brindor.Objects.Caches;
using Tolva;

namespace Controllers.GameEvents;

/// <summary>The subscription records of all game events and their handle space.</summary>
public static class ListenerDataUtil
{
    private static readonly DataCache<ListenerData> _dataCache = new(static () => new ListenerData());

    public static int Listen(GameEvent? gameEvent, GameEventAction? callback, object? state)
    {
        var data = take(gameEvent, state);
        if (data is null)
            return 0;
        // Without a callback the event gets no listener, but the record is still taken, so its
        // handle needs releasing too.
        if (callback is not null)
        {
            data.callback = callback;
            gameEvent!.AddListener(data);
        }
        return data.handleId;
    }

    public static int Listen(GameEvent? gameEvent, LuaFunction? luaCallback, object? state)
    {
        var data = take(gameEvent, state);
        if (data is null)
            return 0;
        if (luaCallback is not null)
        {
            // The record now owns the Lua function: clearing it disposes the function.
            data.luaCallback = luaCallback;
            gameEvent!.AddListener(data);
        }
        return data.handleId;
    }

    private static ListenerData? take(GameEvent? gameEvent, object? state)
    {
        if (gameEvent is null)
            return null;
        var data = _dataCache.NewData(out var handleId);
        data.handleId = handleId;
        data.GameEvent = gameEvent;
        data.state = state;
        return data;
    }

    /// <summary>Ends a subscription and recycles its record; an unknown handle is ignored.</summary>
    public static void Release(int handleId) => _dataCache.ReleaseData(handleId, static data =>
    {
        // Has to come before Clear, which sets GameEvent to null. It is already null if the event
        // itself was cleared.
        data.GameEvent?.RemoveListener(data);
        data.Clear();
    });

    internal static bool IsLive(int handleId) => _dataCache.TryGetData(handleId, out _);
}
