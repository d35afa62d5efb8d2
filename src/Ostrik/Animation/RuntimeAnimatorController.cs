namespace Ostrik;

/// <summary>What an animator plays: a controller, or an override set that swaps some of a controller's clips.</summary>
public abstract class RuntimeAnimatorController : OstrikObject
{
    /// <summary>Every clip the controller's states play (after overrides), each once.</summary>
    public abstract AnimationClip[] animationClips { get; }

    /// <summary>The controller with every override set peeled off; null for an override set without a base.</summary>
    internal abstract AnimatorController? EffectiveController { get; }

    /// <summary>Grows whenever what animators must bind changes (states, clips, overrides).</summary>
    internal abstract int Version { get; }

    /// <summary>The clip that plays for a clip of the effective controller.</summary>
    internal abstract AnimationClip? Resolve(AnimationClip? clip);

    /// <summary>Parameter names already reported missing (one warning per name).</summary>
    internal readonly System.Collections.Generic.HashSet<int> warnedParameters = new();

    internal AnimatorPlan? plan;
}
