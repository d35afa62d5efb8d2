using System.Collections.Generic;

namespace Ostrik;

public sealed partial class Animator
{
    private readonly AnimationEvent _event = new();
    private HashSet<string>? _eventsWithoutReceiver;

    /// <summary>Calls every component on this object that receives the event's function (reporting once a function nobody receives).</summary>
    internal void Deliver(AnimationEvent definition, AnimationClip clip, float weight, AnimatorStateInfo state)
    {
        var components = scenoid.Components;
        var received = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c._destroyed)
                continue;
            var call = AnimationEventReceivers.Find(c.GetType(), definition.functionName);
            if (call is null)
                continue;
            // Refilled for every receiver, so one that changes the record does not change what the next one sees.
            _event.CopyFrom(definition);
            _event.animatorStateInfo = state;
            _event.animatorClipInfo = new AnimatorClipInfo(clip, weight);
            _event.isFiredByAnimator = true;
            received = true;
            try
            {
                call(c, _event);
            }
            catch (System.Exception e)
            {
                Debug.LogException(e, c);
            }
        }
        if (!received && (_eventsWithoutReceiver ??= new HashSet<string>(System.StringComparer.Ordinal)).Add(definition.functionName))
            Debug.LogWarning($"Animation event '{definition.functionName}' of clip '{clip.name}' has no receiver on '{name}'.");
    }
}
