using Ostrik.Events;

namespace Lua.CallWraps.Actions;

/// <summary>A script listening to an event without argument: f(handle) or f(state, handle).</summary>
public sealed class CallData : CallDataBase
{
    public OstrikEvent? source_event;
    public readonly OskAction action_wrap;

    public CallData() => action_wrap = state_callback_0;

    /// <summary>Moves the subscription to <paramref name="e"/>, leaving the event listened to before.</summary>
    public void Listen(OstrikEvent e)
    {
        source_event?.RemoveListener(action_wrap);
        source_event = e;
        e.AddListener(action_wrap);
    }

    private void state_callback_0() => CallLua(handleId);

    public override void Clear()
    {
        source_event?.RemoveListener(action_wrap);
        source_event = null;
        base.Clear();
    }
}
