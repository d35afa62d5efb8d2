namespace Ostrik;

/// <summary>A clip of a blend tree: it has full weight when the blend parameter equals its threshold.</summary>
public struct ChildMotion
{
    public AnimationClip? motion;
    public float threshold;

    /// <summary>How fast this child plays relative to its clip (0 counts as 1).</summary>
    public float timeScale;
}
