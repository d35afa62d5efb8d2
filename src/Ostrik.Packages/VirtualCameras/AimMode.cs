namespace Ostrik.VirtualCameras;

/// <summary>How a virtual camera turns.</summary>
public enum AimMode
{
    /// <summary>Keep the camera object's own rotation.</summary>
    DoNothing = 0,

    /// <summary>Look straight at the look-at target.</summary>
    HardLookAt = 1,

    /// <summary>Take the follow target's rotation.</summary>
    SameAsFollowTarget = 2,
}
