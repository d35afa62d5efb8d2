namespace Ostrik.VirtualCameras;

/// <summary>
/// A brain's blend under way: from a camera (or, when it cut into a blend already running, from the pose shown at
/// that moment) to the live camera.
/// </summary>
public sealed class CameraBlend
{
    internal CameraBlend(VirtualCameraBase? from, CameraState fromState, VirtualCameraBase to, BlendDefinition definition)
    {
        From = from;
        FromState = fromState;
        To = to;
        Definition = definition;
    }

    /// <summary>The camera blended away from, or null when the blend started from a frozen pose.</summary>
    public VirtualCameraBase? From { get; }

    /// <summary>The pose blended away from: the outgoing camera's latest state while it still updates.</summary>
    public CameraState FromState { get; internal set; }

    public VirtualCameraBase To { get; }

    public BlendDefinition Definition { get; }

    public float Duration => Definition.m_Time;

    public float TimeInBlend { get; internal set; }

    /// <summary>How much of the live camera shows now, 0 to 1.</summary>
    public float Weight => Definition.Weight(Duration > 0f ? TimeInBlend / Duration : 1f);

    public bool IsComplete => TimeInBlend >= Duration;

    /// <summary>The blended pose, given the live camera's state.</summary>
    public CameraState Evaluate(CameraState toState) => CameraState.Lerp(FromState, toState, Weight);

    public override string ToString() => $"{From?.Name ?? "(pose)"} -> {To.Name} {TimeInBlend:0.###}/{Duration:0.###} s";
}
