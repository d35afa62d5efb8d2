using Ostrik.Tweening;

namespace Lua.CallWraps.Tweens;

/// <summary>
/// A script listening to a tween's callback slots. Slot k of onPlay, onPause, onRewind, onUpdate, onStepComplete,
/// onComplete, onKill calls f(k, handle) (its position 0..6, not its bit); a waypoint change calls
/// f(128, waypointIndex, handle). A state table comes first when given.
/// </summary>
public sealed class CallData : CallDataBase
{
    public const int SlotCount = 7;
    public const int WaypointFlag = (int)CallbackFlag.onWaypointChange;

    public Tween? _tween;
    public int _flags;
    public readonly TweenCallback<int> _action_i_wrap;
    public readonly TweenCallback[] _action_wraps = new TweenCallback[SlotCount];

    public CallData()
    {
        for (var k = 0; k < SlotCount; k++)
        {
            var slot = k;
            _action_wraps[k] = () => state_callback(slot);
        }
        _action_i_wrap = waypoint => CallLua(WaypointFlag, waypoint, handleId);
    }

    /// <summary>Sets the tween's slots named by the bits of <paramref name="flags"/> to this record, replacing what they held.</summary>
    public void Listen(Tween tween, int flags)
    {
        _tween = tween;
        _flags = flags;
        for (var k = 0; k < SlotCount; k++)
        {
            if ((flags & (1 << k)) != 0)
                tween.SetCallback((TweenCallbackKind)k, _action_wraps[k]);
        }
        if ((flags & WaypointFlag) != 0)
            tween.WaypointChangeCallback = _action_i_wrap;
    }

    private void state_callback(int slot) => CallLua(slot, handleId);

    public override void Clear()
    {
        if (_tween is not null)
        {
            for (var k = 0; k < SlotCount; k++)
            {
                if ((_flags & (1 << k)) != 0)
                    _tween.SetCallback((TweenCallbackKind)k, null);
            }
            if ((_flags & WaypointFlag) != 0)
                _tween.WaypointChangeCallback = null;
            _tween = null;
            _flags = 0;
        }
        base.Clear();
    }
}
