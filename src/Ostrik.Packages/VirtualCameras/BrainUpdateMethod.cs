namespace Ostrik.VirtualCameras;

/// <summary>When a brain moves its camera.</summary>
public enum BrainUpdateMethod
{
    /// <summary>Every frame, in the frame's camera phase, right after the scripts' LateUpdate.</summary>
    LateUpdate = 0,

    /// <summary>Only when <see cref="CameraBrain.ManualUpdate"/> is called.</summary>
    ManualUpdate = 1,
}
