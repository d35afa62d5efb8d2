namespace Ostrik.BehaviorTrees;

/// <summary>How a <see cref="BehaviorManager"/> is stepped.</summary>
public enum UpdateMode
{
    /// <summary>Once per frame by itself, in the frame loop's packages phase.</summary>
    EveryFrame = 0,

    /// <summary>Only when its owner calls <see cref="BehaviorManager.Tick"/>.</summary>
    Manual = 1,
}
