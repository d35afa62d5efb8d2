using Brindor.Events;
using Ostrik;

namespace Brindor.Objects.Behaviours;

/// <summary>
/// Sits on a model's animator object and turns the animator's events (the clips name <see cref="OnAnimEvent"/> as
/// their function) and the object's enabling and disabling into events that code and editor bindings can follow.
/// </summary>
public class AnimatorEventListener : ScriptBehaviour
{
    /// <summary>The clips' function name for animation events.</summary>
    public const string EventFunctionName = nameof(OnAnimEvent);

    public AnimNotifyEvent eAnimEvent = new();
    public BoolEvent eOnEnable = new();

    /// <summary>Called by the animator for every animation event of its clips that names this function.</summary>
    public void OnAnimEvent(AnimationEvent animEvent) => eAnimEvent.Invoke(animEvent);

    protected override void OnEnable() => eOnEnable.Invoke(true);

    protected override void OnDisable() => eOnEnable.Invoke(false);

    protected override void OnDestroy()
    {
        eAnimEvent.RemoveAllListeners();
        eOnEnable.RemoveAllListeners();
        eAnimEvent.Invoke(null);
        eOnEnable.Invoke(false);
    }
}
