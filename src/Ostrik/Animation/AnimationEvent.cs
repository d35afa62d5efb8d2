namespace Ostrik;

/// <summary>
/// A call a clip makes at a point of its time: the components on the animator's object that have a public method
/// named <see cref="functionName"/> (taking this event, its float, int, string or object parameter, or nothing)
/// are called. The event an animator hands to receivers is its own scratch record, filled anew for every call:
/// copy what you keep.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float time;

    public string functionName = string.Empty;
    public float floatParameter;
    public int intParameter;
    public string stringParameter = string.Empty;
    public OstrikObject? objectReferenceParameter;

    /// <summary>The state that played the clip when the event fired (set by the animator).</summary>
    public AnimatorStateInfo animatorStateInfo;

    /// <summary>The clip and its weight in the blend when the event fired (set by the animator).</summary>
    public AnimatorClipInfo animatorClipInfo;

    /// <summary>True when an animator fired the event (always, for events that reach components).</summary>
    public bool isFiredByAnimator;

    public AnimationEvent()
    {
    }

    public AnimationEvent(AnimationEvent source)
    {
        System.ArgumentNullException.ThrowIfNull(source);
        CopyFrom(source);
        animatorStateInfo = source.animatorStateInfo;
        animatorClipInfo = source.animatorClipInfo;
        isFiredByAnimator = source.isFiredByAnimator;
    }

    internal void CopyFrom(AnimationEvent source)
    {
        time = source.time;
        functionName = source.functionName;
        floatParameter = source.floatParameter;
        intParameter = source.intParameter;
        stringParameter = source.stringParameter;
        objectReferenceParameter = source.objectReferenceParameter;
    }
}
