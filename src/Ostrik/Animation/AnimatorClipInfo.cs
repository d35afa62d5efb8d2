namespace Ostrik;

/// <summary>A clip an animator layer plays and its weight in the blend.</summary>
public readonly struct AnimatorClipInfo
{
    public AnimatorClipInfo(AnimationClip clip, float weight)
    {
        this.clip = clip;
        this.weight = weight;
    }

    public AnimationClip? clip { get; }

    public float weight { get; }
}
