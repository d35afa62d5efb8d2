namespace Ostrik.VirtualCameras;

/// <summary>
/// A brain's blend under way: from a camera (or, when it cut into a blend already running, from the pose shown at
/// that moment) to the live camera. The brain reuses one for all its blends: read it while it is the active blend.
/// </summary>
public sealed class CameraBlend
{
    internal CameraBlend()
    {
    }

    /// <summary>The camera blended away from, or null when the blend started from a frozen pose.</summary>
    public VirtualCameraBase? From { get; private set; }

    /// <summary>The pose blended away from: the outgoing camera's latest state while it still updates.</summary>
    public CameraState FromState { get; internal set; }

    public VirtualCameraBase? To { get; private set; }

    public BlendDefinition Definition { get; private set; }

    public float Duration => Definition.m_Time;

    public float TimeInBlend { get; internal set; }

    /// <summary>How much of the live camera shows now, 0 to 1.</summary>
    public float Weight => Definition.Weight(Duration > 0f ? TimeInBlend / Duration : 1f);

    public bool IsComplete => TimeInBlend >= Duration;

    internal void Start(VirtualCameraBase? from, CameraState fromState, VirtualCameraBase to, BlendDefinition definition)
    {
        From = from;
        FromState = fromState;
        To = to;
        Definition = definition;
        TimeInBlend = 0f;
    }

    /// <summary>The blended pose, given the live camera's state.</summary>
    public CameraState Evaluate(CameraState toState) => CameraState.Lerp(FromState, toState, Weight);

    public override string ToString() => $"{From?.Name ?? "(pose)"} -> {To?.Name} {TimeInBlend:0.###}/{Duration:0.###} s";
}
