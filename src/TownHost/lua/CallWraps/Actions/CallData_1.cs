using Ostrik.Events;

namespace Lua.CallWraps.Actions;

/// <summary>A script listening to an event with one argument: f(value, handle) or f(state, value, handle).</summary>
public sealed class CallData_1<T> : CallDataBase
{
    public OstrikEvent<T>? source_event;
    public readonly OskAction<T> action_wrap;

    public CallData_1() => action_wrap = state_callback;

    public void Listen(OstrikEvent<T> e)
    {
        source_event?.RemoveListener(action_wrap);
        source_event = e;
        e.AddListener(action_wrap);
    }

    private void state_callback(T value) => CallLua(value, handleId);

    public override void Clear()
    {
        source_event?.RemoveListener(action_wrap);
        source_event = null;
        base.Clear();
    }
}
