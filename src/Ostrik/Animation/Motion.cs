namespace Ostrik;

/// <summary>What an animator state plays: a clip or a blend tree of clips.</summary>
public abstract class Motion : OstrikObject
{
    /// <summary>True when the motion repeats by itself.</summary>
    public abstract bool isLooping { get; }

    /// <summary>Seconds one pass takes at speed 1 (for a blend tree, with every child weighted equally).</summary>
    public abstract float averageDuration { get; }
}
