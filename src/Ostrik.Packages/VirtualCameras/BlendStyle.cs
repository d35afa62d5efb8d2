namespace Ostrik.VirtualCameras;

/// <summary>How a blend between two virtual cameras moves over its time. The numbers are stored by content.</summary>
public enum BlendStyle
{
    /// <summary>No blend: the new camera takes over at once.</summary>
    Cut = 0,
    EaseInOut = 1,
    EaseIn = 2,
    EaseOut = 3,
    Linear = 4,
}
