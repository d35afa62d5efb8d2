namespace Ostrik.VirtualCameras;

/// <summary>The frame a follow body's offset and damping are taken in.</summary>
public enum BindingMode
{
    /// <summary>World axes: the offset ignores how the target turns.</summary>
    WorldSpace = 0,

    /// <summary>The target's heading only (its turn about the world up).</summary>
    LockToTargetWithWorldUp = 1,

    /// <summary>The target's full rotation.</summary>
    LockToTarget = 2,
}
